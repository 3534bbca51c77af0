using System.Text;
using System.Text.Json;

namespace MinaretRun.Content.Levels;

/// <summary>
/// Writes level files for the levels that have no hand-made one yet: tracks that grow longer and
/// twistier with the level number, with slopes and gaps, a field of opponents and rows of coins.
/// Deterministic: the same level number always gives the same text. The track keeps its heading
/// within 75° of the start's, so it always moves on and never crosses itself.
/// </summary>
public static class PlaceholderLevels
{
    private const float MaxHeading = 75f;

    private static readonly string[] Themes = ["palace", "bazaar", "rooftops", "garden", "desert", "dungeon"];
    private static readonly string[] Outfits = ["crimson", "indigo", "emerald", "saffron", "ebony"];
    private static readonly string[] Names =
    [
        "Gate", "Courtyard", "Arcade", "Terrace", "Colonnade", "Souk", "Rampart", "Cistern", "Bridge", "Cloister", "Hall", "Spire",
    ];

    private static readonly string[] SetNames =
    [
        "Bomber Monkey", "Flying Carpet", "Crystal", "Parrot", "Treasure", "Miracle Ring", "Elixir", "Magic Ball", "Lamp", "Sultan", "Vezir", "Yasmine",
    ];

    /// <summary>The JSON text of level <paramref name="level"/> (1 … 48).</summary>
    public static string Generate(int level)
    {
        var random = new Random(level * 7919 + 17);
        int set = (level - 1) / 4 + 1;
        float difficulty = (level - 1) / 47f;

        var segments = new List<Action<Utf8JsonWriter>>();
        float length = 0f, heading = 0f, height = 0f;
        var gaps = new List<(float Start, float End)>();
        float target = 300f + difficulty * 380f;

        void Straight(float l)
        {
            segments.Add(w => { w.WriteStartObject(); w.WriteString("type", "straight"); w.WriteNumber("length", l); w.WriteEndObject(); });
            length += l;
        }

        Straight(26f);
        bool lastWasGap = false;
        while (length < target)
        {
            double pick = random.NextDouble();
            if (pick < 0.34 - difficulty * 0.1)
            {
                Straight(MathF.Round(12f + (float)random.NextDouble() * 26f));
                lastWasGap = false;
            }
            else if (pick < 0.7)
            {
                float angle = MathF.Round(20f + (float)random.NextDouble() * (30f + difficulty * 45f));
                // Turn back towards the start's heading when a turn the other way would go too far.
                bool right = random.NextDouble() < 0.5;
                if (heading + angle > MaxHeading) right = false;
                if (heading - angle < -MaxHeading) right = true;
                angle = MathF.Min(angle, right ? MaxHeading - heading : MaxHeading + heading);
                if (angle < 10f)
                {
                    Straight(MathF.Round(12f + (float)random.NextDouble() * 20f));
                    continue;
                }
                float radius = MathF.Round(16f + (float)random.NextDouble() * 24f - difficulty * 6f);
                string direction = right ? "right" : "left";
                float a = angle, r = radius;
                segments.Add(w => { w.WriteStartObject(); w.WriteString("type", "turn"); w.WriteString("direction", direction); w.WriteNumber("angle", a); w.WriteNumber("radius", r); w.WriteEndObject(); });
                heading += right ? angle : -angle;
                length += radius * angle * MathF.PI / 180f;
                lastWasGap = false;
            }
            else if (pick < 0.88 || level < 6 || lastWasGap)
            {
                float l = MathF.Round(16f + (float)random.NextDouble() * 16f);
                float h = MathF.Round((1.5f + (float)random.NextDouble() * (2f + difficulty * 3f)) * 2f) / 2f;
                bool up = height < 0f || (height < 8f && random.NextDouble() < 0.55);
                segments.Add(w => { w.WriteStartObject(); w.WriteString("type", "slope"); w.WriteString("direction", up ? "up" : "down"); w.WriteNumber("length", l); w.WriteNumber("height", h); w.WriteEndObject(); });
                height += up ? h : -h;
                length += l;
                lastWasGap = false;
            }
            else
            {
                float l = MathF.Round(3f + (float)random.NextDouble() * (1.5f + difficulty * 2.5f));
                segments.Add(w => { w.WriteStartObject(); w.WriteString("type", "gap"); w.WriteNumber("length", l); w.WriteEndObject(); });
                gaps.Add((length, length + l));
                length += l;
                Straight(12f);
                lastWasGap = true;
            }
        }
        Straight(44f);
        float finish = MathF.Round(length - 30f);

        int opponents = level < 9 ? 3 : level < 25 ? 4 : 5;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", LevelReader.FormatVersion);
            w.WriteNumber("level", level);
            w.WriteString("name", $"{SetNames[set - 1]}: {Names[random.Next(Names.Length)]} {(level - 1) % 4 + 1}");
            w.WriteNumber("set", set);
            w.WriteString("theme", Themes[(set - 1) % Themes.Length]);
            w.WriteStartObject("track");
            w.WriteNumber("width", 7);
            w.WriteStartArray("segments");
            foreach (Action<Utf8JsonWriter> segment in segments) segment(w);
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteStartObject("racers");
            w.WriteNumber("playerSpeed", 5);
            w.WriteNumber("startPercentage", 0.5);
            w.WriteStartArray("opponents");
            float[] lanes = [-1.6f, 1.6f, -0.8f, 0.8f, 0f];
            for (int i = 0; i < opponents; i++)
            {
                w.WriteStartObject();
                w.WriteString("outfit", Outfits[(i + level) % Outfits.Length]);
                w.WriteNumber("lane", lanes[i]);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteStartObject("finish");
            w.WriteNumber("at", finish);
            w.WriteEndObject();

            w.WriteStartArray("placements");
            foreach ((float start, float end) in gaps)
            {
                // The jump over each gap, for the issue that brings the jump sections.
                w.WriteStartObject();
                w.WriteString("type", "jump");
                w.WriteNumber("at", MathF.Round(start - 2f));
                w.WriteNumber("endAt", MathF.Round(end + 2f));
                w.WriteEndObject();
            }
            for (float s = 40f; s < finish - 20f; s += 45f + (float)random.NextDouble() * 30f)
            {
                if (NearGap(gaps, s, 14f)) continue;
                w.WriteStartObject();
                w.WriteString("type", "coins");
                w.WriteNumber("at", MathF.Round(s));
                w.WriteNumber("offset", MathF.Round(((float)random.NextDouble() * 4f - 2f) * 2f) / 2f);
                w.WriteNumber("count", 5);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static bool NearGap(List<(float Start, float End)> gaps, float s, float margin)
    {
        foreach ((float start, float end) in gaps)
            if (s > start - margin && s < end + margin) return true;
        return false;
    }
}
