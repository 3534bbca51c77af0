using System.Text;
using System.Text.Json;

namespace MinaretRun.Autoplay;

internal enum LevelOutcome { Completed, Crashed, Timeout }

/// <summary>How one level played by a scripted or built-in player ended; printed as one JSON line. A value, so ending a level allocates nothing.</summary>
internal readonly record struct LevelResult
{
    /// <summary>The level scene's name, or the scene on show when no level came up in time.</summary>
    public required string Scene { get; init; }

    public required LevelOutcome Outcome { get; init; }

    /// <summary>"player" or "opponent": the first racer to touch the finish; null when nobody did.</summary>
    public string? FirstFinisher { get; init; }

    /// <summary>Game seconds from the race flag to the first finish contact; null without a finish.</summary>
    public float? RaceSeconds { get; init; }

    /// <summary>What the score keeper's total grew by during the level: coins collected and the bonuses paid.</summary>
    public int Coins { get; init; }

    public int NearMisses { get; init; }

    public int Perfects { get; init; }

    /// <summary>Bombs thrown and flying-carpet flights taken during the level.</summary>
    public int BombsUsed { get; init; }

    public int Flights { get; init; }

    /// <summary>Parkour actions the player's runner performed.</summary>
    public int Actions { get; init; }

    /// <summary>Guards and dragons killed.</summary>
    public int EnemiesDefeated { get; init; }

    /// <summary>The dragon's orbs broken.</summary>
    public int OrbsSmashed { get; init; }

    /// <summary>Health points the runner lost to fighters' blows.</summary>
    public int BlowsTaken { get; init; }

    /// <summary>Behaviour callbacks that threw during the level.</summary>
    public int Exceptions { get; init; }

    public static string OutcomeName(LevelOutcome outcome) => outcome switch
    {
        LevelOutcome.Completed => "completed",
        LevelOutcome.Crashed => "crashed",
        _ => "timeout",
    };

    /// <summary>The fields in a fixed order; seconds rounded to hundredths so equal runs print equal lines.</summary>
    public string ToJsonLine()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("scene", Scene);
            json.WriteString("outcome", OutcomeName(Outcome));
            if (FirstFinisher is null) json.WriteNull("firstFinisher");
            else json.WriteString("firstFinisher", FirstFinisher);
            if (RaceSeconds is { } seconds) json.WriteNumber("raceSeconds", Math.Round((double)seconds, 2));
            else json.WriteNull("raceSeconds");
            json.WriteNumber("coins", Coins);
            json.WriteNumber("nearMisses", NearMisses);
            json.WriteNumber("perfects", Perfects);
            json.WriteNumber("bombsUsed", BombsUsed);
            json.WriteNumber("flights", Flights);
            json.WriteNumber("actions", Actions);
            json.WriteNumber("enemiesDefeated", EnemiesDefeated);
            json.WriteNumber("orbsSmashed", OrbsSmashed);
            json.WriteNumber("blowsTaken", BlowsTaken);
            json.WriteNumber("exceptions", Exceptions);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
