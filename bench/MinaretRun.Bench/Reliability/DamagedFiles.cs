/*
 * Builds a table of damage cases and runs them one at a time, printing a Markdown row for each and
 * returning exit code 1 if any row is a fault. FileDamage yields actions that create something bad
 * at a given path, which Store and Window wrap into a case that reads it back; LevelDamage yields
 * bytes that go straight to the level loader without touching the disk. Row runs every case under
 * the same time limit and decides what counts as a fault. An unexpected but prompt outcome is only
 * printed, so the table still has to be read.
 */
using System.Diagnostics;
using System.Text;
using MinaretRun.Content.Levels;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Storage;
using MinaretRun.Hosting;

namespace MinaretRun.Bench.Reliability;

/// <summary>
/// Puts each kind of damage into <c>prefs.json</c>, <c>window.json</c> and a level file and prints what
/// the game's own readers make of it, as the game runs them at start: the store, the window settings and
/// the level loader. Every row should end in the defaults (or the backup) and a file set aside, or in a
/// clean error for a level; a row that hangs, throws or takes long is a fault.
/// </summary>
internal static class DamagedFiles
{
    /// <summary>
    /// The limit for calling a case hung. A case that finishes sooner but takes over a second is
    /// still a fault in Row.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Receives a path where nothing exists yet and puts the damaged file, folder, link or pipe
    /// there.
    /// </summary>
    private delegate void Damage(string path);

    public static int Run(string[] args)
    {
        // The process id keeps two runs at the same time out of each other's folders.
        string root = Path.Combine(Path.GetTempPath(), $"minaret-damaged-{Environment.ProcessId}");
        int faults = 0;
        Console.WriteLine("| file | damage | what the game does | ms |");
        Console.WriteLine("|---|---|---|---|");
        foreach ((string kind, Damage damage) in FileDamage())
        {
            faults += Row("prefs.json", kind, Store(root, damage));
            faults += Row("window.json", kind, Window(root, damage));
        }
        // A refusal is a good outcome here, and so is acceptance; only an exception, a hang or
        // slowness makes the row a fault.
        foreach ((string kind, byte[] text) in LevelDamage())
            faults += Row("level01.json", kind, () =>
            {
                LevelLoadResult result = LevelLoader.Load("level01.json", text, 1);
                return result.Succeeded ? "accepted" : $"refused: {result.Errors[0]}" + (result.Errors.Count > 1 ? $" (+{result.Errors.Count - 1} more)" : "");
            });
        Directory.Delete(root, recursive: true);
        Console.WriteLine(faults == 0 ? "damaged: every kind handled" : $"damaged: {faults} kinds not handled");
        return faults == 0 ? 0 : 1;
    }

    /// <summary>
    /// Returns the case without running it, so the folder, the damage and the read all happen
    /// inside Row's task, under its time limit and in its milliseconds.
    /// </summary>
    private static Func<string> Store(string root, Damage damage) => () =>
    {
        string folder = Fresh(root);
        damage(Path.Combine(folder, "prefs.json"));
        var log = new Log();
        var store = new PrefsStore(folder, log);
        // A set-aside file is recognised by its name, the original plus the damaged suffix and
        // whatever follows it.
        string aside = Directory.GetFiles(folder, "prefs.json" + StoredFile.DamagedSuffix + "*").Length > 0 ? "set aside, " : "";
        string said = log.Recent.Count > 0 ? Shorten(log.Recent.Last()) : "nothing logged";
        // Progress counts as kept if the key exists at all; its value is not compared with the 5
        // that was written.
        return $"{aside}{(store.HasKey("currentLevel") ? "kept progress" : "defaults")}; {said}";
    };

    private static Func<string> Window(string root, Damage damage) => () =>
    {
        string folder = Fresh(root);
        string path = Path.Combine(folder, "window.json");
        damage(path);
        string said = "nothing reported";
        // The callback overwrites the text each time, so the row shows the last message reported.
        WindowSettings settings = WindowSettings.Load(path, message => said = Shorten(message));
        string aside = Directory.GetFiles(folder, "window.json" + StoredFile.DamagedSuffix + "*").Length > 0 ? "set aside, " : "";
        return $"{aside}{settings.Width}x{settings.Height}; {said}";
    };

    /// <summary>Runs one case with a time limit; prints its row and returns 1 for a fault.</summary>
    private static int Row(string file, string kind, Func<string> run)
    {
        var watch = Stopwatch.StartNew();
        Task<string> task = Task.Run(run);
        string outcome;
        bool fault = false;
        try
        {
            // Wait returns false when the time is up but does not stop the task, which is why the
            // case runs on another thread: a stuck read cannot hold up the rows after it.
            if (!task.Wait(Patience))
            {
                outcome = $"HANGS (still running after {Patience.TotalSeconds:0} s)";
                fault = true;
            }
            else outcome = task.Result;
        }
        catch (AggregateException e)
        {
            // Wait wraps whatever the case threw in an AggregateException, so the inner exception
            // is the one worth naming.
            outcome = $"THROWS {e.InnerException!.GetType().Name}: {Shorten(e.InnerException.Message)}";
            fault = true;
        }
        long ms = watch.ElapsedMilliseconds;
        // Slowness only replaces a normal outcome; a case that hung or threw keeps its own label
        // and is counted once.
        if (ms > 1000 && !fault)
        {
            outcome = "SLOW: " + outcome;
            fault = true;
        }
        // A bar inside the outcome would split the table cell.
        Console.WriteLine($"| {file} | {kind} | {outcome.Replace('|', '/')} | {ms} |");
        return fault ? 1 : 0;
    }

    /// <summary>
    /// Each action is run twice by Run, once for each file, so it must work from the path alone.
    /// </summary>
    private static IEnumerable<(string, Damage)> FileDamage()
    {
        // One text serves both files: the store reads the three maps, the window settings the
        // width and height.
        byte[] good = Encoding.UTF8.GetBytes("{\"ints\":{\"currentLevel\":5},\"floats\":{},\"strings\":{},\"width\":1280,\"height\":720}");
        yield return ("empty", p => File.WriteAllBytes(p, []));
        yield return ("cut in half", p => File.WriteAllBytes(p, good[..(good.Length / 2)]));
        yield return ("not JSON", p => File.WriteAllText(p, "hello, world"));
        yield return ("an array at the top", p => File.WriteAllText(p, "[1, 2, 3]"));
        yield return ("values of the wrong type", p => File.WriteAllText(p, "{\"ints\":{\"currentLevel\":\"five\"},\"floats\":[],\"strings\":7,\"width\":\"wide\"}"));
        // U+00FF encodes as the bytes C3 BF; turning C3 into FF leaves a byte that can never occur
        // in UTF-8.
        yield return ("an invalid UTF-8 byte in a key", p => File.WriteAllBytes(p, Encoding.UTF8.GetBytes("{\"ints\":{\"cur\u00ffLevel\":5}}").Select(b => b == 0xC3 ? (byte)0xFF : b).ToArray()));
        yield return ("a lone \\ud800 escape", p => File.WriteAllText(p, "{\"ints\":{\"\\ud800\":5},\"strings\":{\"k\":\"\\ud800\"}}"));
        // Recursive parsing without a depth limit could exhaust the stack here, which would end
        // the whole process rather than throw.
        yield return ("nested 100 000 deep", p => File.WriteAllText(p, new string('[', 100_000) + new string(']', 100_000)));
        yield return ("a number past every type", p => File.WriteAllText(p, "{\"ints\":{\"currentLevel\":1e400},\"width\":99999999999}"));
        yield return ("zeros, 64 MB", p => File.WriteAllBytes(p, new byte[64 << 20]));
        yield return ("random bytes", p => File.WriteAllBytes(p, RandomBytes(4096)));
        yield return ("a folder", p => Directory.CreateDirectory(p));
        // This device and the next never reach an end of file, so a reader that reads to the end
        // without a size limit would not return.
        yield return ("a link to /dev/zero", p => File.CreateSymbolicLink(p, "/dev/zero"));
        yield return ("a link to /dev/urandom", p => File.CreateSymbolicLink(p, "/dev/urandom"));
        yield return ("a link to nowhere", p => File.CreateSymbolicLink(p, p + ".missing"));
        // Opening a pipe for reading normally blocks until something opens it for writing, and
        // here nothing does, so a plain open would hang.
        yield return ("a FIFO", p => MakeFifo(p));
    }

    private static IEnumerable<(string, byte[])> LevelDamage()
    {
        byte[] good = LevelLibrary.ReadFile(1)!;
        string text = Encoding.UTF8.GetString(good);
        yield return ("empty", []);
        yield return ("cut in half", good[..(good.Length / 2)]);
        yield return ("a byte-order mark", [0xEF, 0xBB, 0xBF, .. good]);
        yield return ("an invalid UTF-8 byte", good.Select((b, i) => i == good.Length / 3 ? (byte)0xFF : b).ToArray());
        yield return ("a lone \\ud800 escape in the name", Encoding.UTF8.GetBytes(ReplaceName(text, "\\ud800")));
        yield return ("nested 100 000 deep", Encoding.UTF8.GetBytes(new string('[', 100_000)));
        // This and the duplicate key below depend on the level file spelling the format entry with
        // exactly this spacing; otherwise Replace changes nothing and the row tests an intact
        // file.
        yield return ("a number past every type", Encoding.UTF8.GetBytes(text.Replace("\"format\": 1", "\"format\": 1e400")));
        yield return ("a duplicate key", Encoding.UTF8.GetBytes(text.Replace("\"format\": 1,", "\"format\": 1, \"format\": 1,")));
        yield return ("zeros, 16 MB", new byte[16 << 20]);
        yield return ("random bytes", RandomBytes(4096));
        // The 299 repeats follow LongTrack's opening straight of 100, giving 300 segments and a
        // length of 100 + 299 × 2000 = 598,100.
        yield return ("300 straights of 2000", Encoding.UTF8.GetBytes(LongTrack("{ \"type\": \"straight\", \"length\": 2000 }", 299)));
        yield return ("300 half-turns of radius 500", Encoding.UTF8.GetBytes(LongTrack("{ \"type\": \"turn\", \"direction\": \"left\", \"angle\": 180, \"radius\": 500 }", 299)));
    }

    /// <summary>
    /// Apart from its track the level is small and plain, so the size of the track is what the row
    /// puts to the test.
    /// </summary>
    private static string LongTrack(string segment, int count)
        => "{ \"format\": 1, \"level\": 1, \"name\": \"Long\", \"set\": 1, \"theme\": \"palace\", \"track\": { \"segments\": [ { \"type\": \"straight\", \"length\": 100 }, "
           + string.Join(", ", Enumerable.Repeat(segment, count)) + " ] }, \"racers\": { \"playerSpeed\": 5 }, \"finish\": { \"at\": 60 } }";

    private static string ReplaceName(string text, string name)
    {
        int at = text.IndexOf("\"name\":", StringComparison.Ordinal);
        if (at < 0) return text;
        // The search starts 7 characters on, just past the key and its colon, so the next quote
        // opens the value. The value is taken to end at the following quote, so it must hold no
        // escaped quotes.
        int open = text.IndexOf('"', at + 7), close = text.IndexOf('"', open + 1);
        return text[..(open + 1)] + name + text[close..];
    }

    private static void MakeFifo(string path)
    {
        using Process? mkfifo = Process.Start("mkfifo", path);
        mkfifo?.WaitForExit();
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on every run, so a row can be compared between runs.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    private static string Fresh(string root)
    {
        // A new folder for every case keeps files set aside by one case from being seen by the
        // next.
        string folder = Path.Combine(root, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string Shorten(string message)
    {
        // Only the first line is kept, since a line break would end the table row.
        string line = message.Split('\n')[0];
        return line.Length <= 150 ? line : line[..150] + "…";
    }
}
