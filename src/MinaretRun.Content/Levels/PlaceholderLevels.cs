using System.Text;
using System.Text.Json;

namespace MinaretRun.Content.Levels;

/// <summary>
/// Writes level files for the levels that have no hand-made one yet: tracks that grow longer and
/// twistier with the level number, with slopes and gaps, a field of opponents, rows of coins, and on
/// the longer straights a trap or a parkour obstacle — more of them, and quicker traps, as the levels go on.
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
        var straights = new List<(float Start, float End)>();
        float target = 300f + difficulty * 380f;

        void Straight(float l)
        {
            segments.Add(w => { w.WriteStartObject(); w.WriteString("type", "straight"); w.WriteNumber("length", l); w.WriteEndObject(); });
            straights.Add((length, length + l));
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
                // Room out of the bend for a trap or an obstacle.
                if (random.NextDouble() < 0.5) Straight(26f);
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
        List<Feature> features = PickFeatures(random, level, difficulty, straights, gaps, finish);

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
                // A jump section over each gap: inside it the runner keeps going even when the screen is let go.
                w.WriteStartObject();
                w.WriteString("type", "jump");
                w.WriteNumber("at", MathF.Round(start - 2f));
                w.WriteNumber("endAt", MathF.Round(end + 2f));
                w.WriteEndObject();
            }
            foreach (Feature feature in features) feature.Write(w);
            for (float s = 40f; s < finish - 20f; s += 45f + (float)random.NextDouble() * 30f)
            {
                if (NearGap(gaps, s, 14f) || NearFeature(features, s, 12f)) continue;
                w.WriteStartObject();
                w.WriteString("type", "coins");
                w.WriteNumber("at", MathF.Round(s));
                // Drawn and dropped, so the rest of the level's scatter stays as it was: coins lie on the runner's line.
                _ = random.NextDouble();
                w.WriteNumber("count", 5);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A trap or an obstacle to move over, placed at the middle of a straight.</summary>
    private sealed record Feature(float At, float Length, Action<Utf8JsonWriter, float> Writer)
    {
        public void Write(Utf8JsonWriter w) => Writer(w, At);
    }

    // The traps of the palace in the order the levels bring them in, each with a motion the lamps read
    // well and a runner can time: doors and a portcullis first, blades and crushers later.
    private static readonly string[] TrapOrder = ["trap1", "trap3", "trap6", "trap8", "trapPipe", "trap7", "trap23", "trap26", "trap13", "trap10"];

    private static List<Feature> PickFeatures(Random random, int level, float difficulty, List<(float Start, float End)> straights,
        List<(float Start, float End)> gaps, float finish)
    {
        var features = new List<Feature>();
        // One more kind with each set: the doors and the portcullis first, every kind from set 10.
        int trapKinds = Math.Min(TrapOrder.Length, 2 + (level - 5) / 4);
        // Quicker traps as the game goes on; never so quick that a clear spell is shorter than a crossing.
        float pace = 1f - difficulty * 0.3f;
        float last = float.NegativeInfinity;
        foreach ((float start, float end) in straights)
        {
            if (end - start < 24f) continue;
            float at = MathF.Round((start + end) * 0.5f);
            if (at < 50f || at > finish - 40f || at - last < 40f || NearGap(gaps, at, 20f)) continue;
            last = at;
            if (random.NextDouble() < 0.6)
            {
                string mechanism = TrapOrder[random.Next(trapKinds)];
                features.Add(new Feature(at, 6f, (w, a) => WriteTrap(w, a, mechanism, pace)));
            }
            else
            {
                int kind = random.Next(level < 12 ? 2 : 4);
                features.Add(new Feature(at, 10f, (w, a) => WriteMove(w, a, kind)));
            }
        }
        return features;
    }

    private static void WriteTrap(Utf8JsonWriter w, float at, string mechanism, float pace)
    {
        w.WriteStartObject();
        w.WriteString("type", "trap");
        w.WriteNumber("at", at);
        w.WriteString("mechanism", mechanism);
        if (mechanism == "trap26") w.WriteBoolean("killOnlyOnRed", true);
        if (mechanism == "trapPipe") w.WriteNumber("parts", 3);
        w.WriteStartObject("motion");
        switch (mechanism)
        {
            case "trap1": Motion(w, null, "forward", 3f, 2.2f * pace, 1.4f * pace); break;
            case "trap3": Motion(w, null, "up", -8f, 1.6f * pace, 1.4f * pace); break;
            case "trap6": Motion(w, "rotate", null, null, 1.6f * pace, null); break;
            case "trap7": Motion(w, "rotate", null, null, 4f * pace, null); break;
            case "trap8": Motion(w, null, "up", 2.4f, 1.6f * pace, 1.2f * pace); break;
            case "trap10": Motion(w, null, null, null, 2.4f * pace, 1.2f * pace); break;
            case "trap13": Motion(w, "rotate", null, null, 5f * pace, null); break;
            case "trap23": Motion(w, null, null, 1.3f, 1.6f * pace, 1.2f * pace); break;
            case "trap26": Motion(w, "scale", null, null, 1.6f * pace, 1.4f * pace); break;
            // A row of pipes needs its whole clear spell to cross: it keeps the first set's pace.
            case "trapPipe": Motion(w, null, "up", -3.5f, 2f, 1.2f); break;
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void Motion(Utf8JsonWriter w, string? tween, string? move, float? distance, float time, float? delay)
    {
        if (tween is not null) w.WriteString("tween", tween);
        if (move is not null) w.WriteString("move", move);
        if (distance is { } d) w.WriteNumber("distance", d);
        w.WriteNumber("time", MathF.Round(time * 10f) / 10f);
        if (delay is { } pause) w.WriteNumber("delay", MathF.Round(pause * 10f) / 10f);
    }

    // The single moves of the first set: a vault over a block, a slide under a bar, and later the
    // two other vaults. Each leaves the runner back on its feet and running.
    private static void WriteMove(Utf8JsonWriter w, float at, int kind)
    {
        w.WriteStartObject();
        w.WriteString("type", "action");
        w.WriteNumber("at", at);
        w.WriteNumber("endAt", at + (kind == 1 ? 7f : 6f));
        w.WriteString("action", kind switch { 0 => "VaultJump", 1 => "jumpOver", 2 => "VaultJump2", _ => "VaultJump3" });
        w.WriteBoolean("waypointMove", true);
        if (kind == 1) w.WriteNumber("speedMultiplier", 1.25);
        w.WriteStartObject("geometry");
        w.WriteString("kind", kind == 1 ? "bar" : "block");
        w.WriteStartArray("size");
        w.WriteNumberValue(7);
        w.WriteNumberValue(kind == 1 ? 0.3 : 1);
        w.WriteNumberValue(kind == 1 ? 0.3 : 0.9);
        w.WriteEndArray();
        if (kind == 1) w.WriteNumber("elevation", 1.2);
        w.WriteEndObject();
        w.WriteEndObject();

        // Back into the run clip a stride after landing, while the screen is held.
        float end = at + (kind == 1 ? 7f : 6f);
        w.WriteStartObject();
        w.WriteString("type", "action");
        w.WriteNumber("at", end + 1.5f);
        w.WriteNumber("endAt", end + 2.5f);
        w.WriteString("action", "RunState");
        w.WriteBoolean("waypointMove", true);
        w.WriteEndObject();
    }

    private static bool NearFeature(List<Feature> features, float s, float margin)
    {
        foreach (Feature f in features)
            if (s > f.At - margin && s < f.At + f.Length + margin) return true;
        return false;
    }

    private static bool NearGap(List<(float Start, float End)> gaps, float s, float margin)
    {
        foreach ((float start, float end) in gaps)
            if (s > start - margin && s < end + margin) return true;
        return false;
    }
}
