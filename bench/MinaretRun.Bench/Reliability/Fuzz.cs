using System.Diagnostics;
using System.Text;
using MinaretRun.Content;
using MinaretRun.Content.Levels;
using MinaretRun.Content.Scenes;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Storage;

namespace MinaretRun.Bench.Reliability;

/// <summary>
/// A mutation fuzzer of our own for the two readers that take files from outside: the level loader and
/// the store's reader. It starts from the level files and a few stores, flips, inserts, deletes, repeats
/// and splices bytes and JSON tokens, and treats as a finding any exception that escapes, any report of
/// the loader's own fault ("could not be read"), and any input that takes longer than a second. Inputs
/// the loader accepts join the corpus, so later mutations go deeper into files it understands, and one
/// in a few thousand of them is built into its scene, which must build without a fault and in a second.
/// </summary>
internal static class Fuzz
{
    private const double SlowSeconds = 1.0;

    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "-0", "1e309", "-1e309", "1e-45", "NaN",
        "9999999999", "-2147483648", "0.1", "\"\\ud800\"", "\"\\u0000\"", "//", "/*", "*/", "\"type\"", "\"at\"",
        "\"length\"", "\"count\"", "\"segments\"", "\"placements\"", "\"ints\"", "\"floats\"", "\"strings\"",
    ];

    public static int Run(string[] args)
    {
        double seconds = Options.Number(args, "--seconds", 20);
        int seed = (int)Options.Number(args, "--seed", Environment.TickCount);
        string findings = Options.Text(args, "--findings", "fuzz-findings");
        // Building a scene costs some ten thousand reads: one accepted level in this many is built.
        int buildOneIn = Math.Max(1, (int)Options.Number(args, "--build-one-in", 4000));
        var random = new Random(seed);

        var levels = new List<byte[]>();
        for (int level = 1; level <= LevelLibrary.LevelCount; level++)
            if (LevelLibrary.ReadFile(level) is { } file) levels.Add(file);
        var stores = new List<byte[]> { SampleStore(), Encoding.UTF8.GetBytes("{\"ints\":{},\"floats\":{},\"strings\":{}}") };

        Console.WriteLine($"fuzz: seed {seed}, {seconds:0} s, {levels.Count} level files and {stores.Count} stores to start from");
        var clock = Stopwatch.StartNew();
        long runs = 0, accepted = 0;
        // Once before the clock matters, so the first measured build is not the one that compiles the builders.
        _ = TryBuild(levels[0]);
        int found = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            bool level = (runs & 1) == 0;
            List<byte[]> corpus = level ? levels : stores;
            byte[] input = Mutate(random, corpus[random.Next(corpus.Count)], corpus[random.Next(corpus.Count)]);
            string? fault = level ? TryLevel(input, out bool ok) : TryStore(input, out ok);
            runs++;
            if (ok && level)
            {
                accepted++;
                if (corpus.Count < 400) corpus.Add(input);
                if (random.Next(buildOneIn) == 0) fault ??= TryBuild(input);
            }
            if (fault is null) continue;
            found++;
            Directory.CreateDirectory(findings);
            string path = Path.Combine(findings, $"{(level ? "level" : "prefs")}-{seed}-{runs}.json");
            File.WriteAllBytes(path, input);
            Console.WriteLine($"FINDING {path}: {fault}");
        }
        Console.WriteLine($"fuzz: {runs} inputs in {clock.Elapsed.TotalSeconds:0.0} s, {accepted} levels accepted, {found} findings");
        return found == 0 ? 0 : 1;
    }

    private static string? TryLevel(byte[] input, out bool accepted)
    {
        accepted = false;
        var watch = Stopwatch.StartNew();
        try
        {
            LevelLoadResult result = LevelLoader.Load("fuzz.json", input, 0);
            accepted = result.Succeeded;
            if (watch.Elapsed.TotalSeconds > SlowSeconds) return $"the loader took {watch.Elapsed.TotalSeconds:0.00} s";
            foreach (LevelError error in result.Errors)
                if (error.Message.StartsWith("could not be read", StringComparison.Ordinal)) return "the loader failed inside: " + error.Message;
            return null;
        }
        catch (Exception e)
        {
            return "escaped the loader: " + e;
        }
    }


    /// <summary>Builds an accepted level's scene as the game does, headless.</summary>
    private static string? TryBuild(byte[] input)
    {
        try
        {
            Game.GameStatics.ResetForNewRun();
            LevelLoadResult loaded = LevelLoader.Load("fuzz.json", input, 0);
            int number = loaded.Level!.Level;
            var list = new BuildList()
                .Add(GameBuildList.StartupScene, FrameScenes.Startup)
                .Add(GameBuildList.SharedScene, FrameScenes.Shared)
                .Add(Game.Flow.LevelManager.MapSceneName, FrameScenes.Map)
                .Add(GameBuildList.LevelSceneName(number), scene => LevelScene.Build(scene, number, loaded));
            var host = new HeadlessHost(list);
            var watch = Stopwatch.StartNew();
            host.Start(GameBuildList.LevelSceneName(number));
            if (host.World.Log.ExceptionCount > 0) return "the level's scene threw while building: " + host.World.Log.Recent.Last().Split('\n')[0];
            return watch.Elapsed.TotalSeconds > SlowSeconds ? $"the level's scene took {watch.Elapsed.TotalSeconds:0.00} s to build" : null;
        }
        catch (Exception e)
        {
            return "escaped the scene builder: " + e;
        }
    }

    private static string? TryStore(byte[] input, out bool accepted)
    {
        accepted = false;
        var watch = Stopwatch.StartNew();
        try
        {
            using var stream = new MemoryStream(input, writable: false);
            accepted = PrefsJson.TryRead(stream, new PrefsData(), new List<string>(), out _);
            return watch.Elapsed.TotalSeconds > SlowSeconds ? $"the store reader took {watch.Elapsed.TotalSeconds:0.00} s" : null;
        }
        catch (Exception e)
        {
            return "escaped the store reader: " + e;
        }
    }

    /// <summary>One to four edits of <paramref name="input"/>; <paramref name="other"/> gives material to splice in.</summary>
    private static byte[] Mutate(Random random, byte[] input, byte[] other)
    {
        var bytes = new List<byte>(input);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(8))
            {
                case 0 when bytes.Count > 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1 when bytes.Count > 0: bytes[at] = (byte)random.Next(256); break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                case 3 when bytes.Count > 0: bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(64))); break;
                case 4: bytes.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)])); break;
                case 5 when bytes.Count > 0:
                {
                    // Repeat a stretch: long arrays, deep nesting, big numbers.
                    int length = Math.Min(bytes.Count - at, 1 + random.Next(128));
                    byte[] chunk = bytes.GetRange(at, length).ToArray();
                    int times = 1 + random.Next(random.Next(2) == 0 ? 4 : 200);
                    for (int i = 0; i < times && bytes.Count < 4_000_000; i++) bytes.InsertRange(at, chunk);
                    break;
                }
                case 6 when other.Length > 0:
                {
                    int from = random.Next(other.Length);
                    int length = Math.Min(other.Length - from, 1 + random.Next(512));
                    bytes.InsertRange(at, new ArraySegment<byte>(other, from, length));
                    break;
                }
                default:
                {
                    // A number somewhere: replace a digit run with an edge value.
                    int digit = bytes.FindIndex(at, b => b is >= (byte)'0' and <= (byte)'9');
                    if (digit < 0) break;
                    int end = digit;
                    while (end < bytes.Count && bytes[end] is >= (byte)'0' and <= (byte)'9' or (byte)'.') end++;
                    bytes.RemoveRange(digit, end - digit);
                    string[] edges = ["0", "-1", "1e38", "3.4028236e38", "1e-40", "2147483648", "99999", "0.000001", "-0.0", "4000"];
                    bytes.InsertRange(digit, Encoding.UTF8.GetBytes(edges[random.Next(edges.Length)]));
                    break;
                }
            }
        }
        return bytes.ToArray();
    }

    private static byte[] SampleStore()
    {
        var data = new PrefsData();
        data.Ints["currentLevel"] = 7;
        data.Ints["DisplayLevel"] = 8;
        data.Floats["musicVolume"] = 0.8f;
        data.Strings["installId"] = "abc-123";
        return PrefsJson.Write(data);
    }
}

/// <summary>The harness's few command-line options.</summary>
internal static class Options
{
    public static double Number(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out double v) ? v : fallback;
    }

    public static string Text(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
