/*
 * Checks the JSON line that a LevelResult writes for one played level. The tests fix the field
 * names and order, the rounding of the race time, and the nulls written when nobody finished.
 */
using System.Text.Json;
using MinaretRun.Autoplay;

namespace MinaretRun.Tests.Autoplay;

public class LevelResultTests
{
    [Fact]
    public void A_finished_level_is_one_line_with_the_fields_in_order()
    {
        var result = new LevelResult
        {
            Scene = "Level1", Outcome = LevelOutcome.Completed, FirstFinisher = "player", RaceSeconds = 41.2f,
            Coins = 3, NearMisses = 2, Perfects = 1, BombsUsed = 2, Flights = 1, Actions = 4, EnemiesDefeated = 2, OrbsSmashed = 3, BlowsTaken = 1, Exceptions = 0,
        };
        // The whole string is compared, so renaming, adding or reordering a field breaks this
        // test, as it would a reader of the lines.
        Assert.Equal(
            """{"scene":"Level1","outcome":"completed","firstFinisher":"player","raceSeconds":41.2,"coins":3,"nearMisses":2,"perfects":1,"bombsUsed":2,"flights":1,"actions":4,"enemiesDefeated":2,"orbsSmashed":3,"blowsTaken":1,"exceptions":0}""",
            result.ToJsonLine());
    }

    [Fact]
    public void Seconds_are_rounded_to_hundredths()
    {
        var result = new LevelResult { Scene = "Level2", Outcome = LevelOutcome.Completed, FirstFinisher = "opponent", RaceSeconds = 60.96666f };
        Assert.Equal(60.97, JsonDocument.Parse(result.ToJsonLine()).RootElement.GetProperty("raceSeconds").GetDouble());
    }

    [Theory]
    [InlineData(true, "crashed")]
    [InlineData(false, "timeout")]
    public void Without_a_finish_the_finisher_and_time_are_null(bool crashed, string name)
    {
        LevelOutcome outcome = crashed ? LevelOutcome.Crashed : LevelOutcome.Timeout;
        // FirstFinisher and RaceSeconds are left unset here, yet must still be written:
        // GetProperty throws for a missing field, so leaving nulls out would fail too.
        string line = new LevelResult { Scene = "Level7", Outcome = outcome, Exceptions = 2 }.ToJsonLine();
        JsonElement root = JsonDocument.Parse(line).RootElement;
        Assert.Equal(name, root.GetProperty("outcome").GetString());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("firstFinisher").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("raceSeconds").ValueKind);
        Assert.Equal(2, root.GetProperty("exceptions").GetInt32());
        // A line break inside the record would split it for readers that take one record per line.
        Assert.DoesNotContain('\n', line);
    }
}
