/*
 * Turns the argument list into one GameOptions value, or stops at the first mistake with a
 * CommandLineException whose message is a single line. Parse walks the arguments left to right; an
 * option that takes a value fetches it through Value, which also moves the loop index, and hands
 * the text to a small parser for its kind. Once all arguments are read, the rules between options
 * are checked, and only then are missing frame counts filled in. Nothing here starts a run or
 * writes to disk; the path parsers only look at what already exists.
 */
using System.Globalization;

namespace MinaretRun.Cli;

/// <summary>A bad command line: the message is printed as one line and the program exits non-zero.</summary>
internal sealed class CommandLineException(string message) : Exception(message);

/// <summary>Parses the command line into <see cref="GameOptions"/>; every error names the argument at fault.</summary>
internal static class CommandLine
{
    /// <summary>
    /// The smallest accepted window, inclusive: 640x360 passes, 639x360 does not.
    /// </summary>
    public const int MinWidth = 640;
    public const int MinHeight = 360;
    /// <summary>
    /// Inclusive, and applied to width and height separately, so 16384x16384 is still accepted.
    /// </summary>
    private const int MaxSide = 16384;
    private const int DefaultHeadlessFrames = 600;

    /// <summary>
    /// Plain text, not built from the constants: a change to the minimum size, the default frame
    /// counts, the level range or the fps range has to be made here by hand as well.
    /// </summary>
    public const string HelpText =
        """
        Minaret Run: a racing-and-parkour game.

        Usage: MinaretRun [options]

          --size WxH            window size in pixels (at least 640x360; default 1280x720 or the last size used)
          --fullscreen          start in borderless full screen (F11 or Alt+Enter toggles it)
          --data-dir DIR        keep saved progress and logs in DIR
          --promo-url URL       the cross-promotion service's base address (http or https; window runs
                                only; overrides promo.json in the config folder)
          --scene NAME          start at the scene NAME instead of the start-up scene
          --screenshot FILE     save a PNG of the window to FILE after --frames frames (default 120), then exit
          --frames N            run N frames, then exit
          --stats               print frame time (median, 99th percentile), draw calls and managed
                                bytes allocated per frame at exit (vsync is off for the run)
          --compare-bare        with --stats: also draw the same meshes in a bare Raylib loop and print the ratio
          --headless            run the same scenes with no window and no audio for --frames frames (default 600);
                                exits with 1 if a behaviour threw. With a player (--hold or --autoplay) it
                                plays levels instead and prints one JSON line per level
          --level N             start at level N (1 to 48) instead of the start-up scene
          --hold SPEC           a scripted player: holds the screen during the intervals of SPEC, such as
                                "0-4.5,6-30", in game seconds since the race started; "" never holds
          --autoplay            the built-in player: starts the race and runs it to the finish
          --continue            with --autoplay: press continue on the level-complete screen and play on
          --lose-fights         with --autoplay: let go at the end of every sword clash (the fights are lost)
          --levels K            with --continue: stop after K levels (default: to the last level)
          --max-seconds S       with --headless and a player: a level still running after S seconds of
                                game clock ends as a timeout (default 300)
          --fps N               with --headless: frames of 1/N s of game clock (1 to 1000, default 60)
          --contact-sheet DIR   in the window: play each level with the built-in player to half-way and save
                                a screenshot of it into DIR (levelNN.png), then one picture per set with its
                                four levels (setNN.png); all 48 levels, or --level N alone, or --levels K
                                levels from --level N (default 1)
          --seed N              seed of the game's random source (default 1)
          --no-focus-pause      keep running and playing sound when the window loses focus
          --help                show this text
          --version             show the version
          --level-table         print the table of the 48 levels, as docs/levels.md keeps it

        Keys: hold the left mouse button, a touch, Space or a gamepad's A button to run; Enter presses the
        highlighted control; Esc pauses; F11 or Alt+Enter toggles full screen.

        Exit codes: 0 done; 1 a behaviour threw in a headless or screenshot run, or the data folder
        cannot be used; 2 bad command line; 3 no window could be opened (no display, or one without OpenGL);
        4 the run went on but not one save of the progress reached the disk (full or read-only).
        """;

    /// <summary>
    /// Throws CommandLineException for any argument it refuses, and returns only options that have
    /// passed both the single-value checks and the pairing checks. An empty list yields the
    /// defaults of GameOptions. Help and version are only flags here: reading goes on after them,
    /// so "--help --bogus" is still an error.
    /// </summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        // Each option replaces this value with a changed copy, so when an option is repeated the
        // last one wins: "--level 3 --level 5" starts at 5. The earlier value must still be valid,
        // since it was parsed on the way.
        var options = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Names are matched whole and by case. "--size=1280x720" is therefore an unknown
            // option; the value has to be the next argument.
            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    options = options with { ShowHelp = true };
                    break;
                case "--version":
                    options = options with { ShowVersion = true };
                    break;
                case "--level-table":
                    options = options with { LevelTable = true };
                    break;
                case "--fullscreen":
                    options = options with { Fullscreen = true };
                    break;
                case "--stats":
                    options = options with { Stats = true };
                    break;
                case "--compare-bare":
                    // Implies --stats, as the comparison is part of that report; the user need not
                    // give both.
                    options = options with { CompareBare = true, Stats = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--no-focus-pause":
                    options = options with { PauseOnFocusLoss = false };
                    break;
                case "--size":
                {
                    var (w, h) = ParseSize(Value(args, ref i));
                    options = options with { Width = w, Height = h };
                    break;
                }
                case "--data-dir":
                    options = options with { DataDir = ParseDirectory(Value(args, ref i)) };
                    break;
                case "--promo-url":
                {
                    string url = Value(args, ref i);
                    // The settings built here are thrown away: the call serves as the validity
                    // test, null meaning refused with a reason to show. What is kept is the
                    // address as typed.
                    if (Engine.Platform.PromoSettings.ForService(url, out string reason) is null)
                        throw new CommandLineException("--promo-url: " + reason);
                    options = options with { PromoUrl = url };
                    break;
                }
                case "--scene":
                    options = options with { Scene = Value(args, ref i) };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = ParseScreenshotPath(Value(args, ref i)) };
                    break;
                case "--contact-sheet":
                    options = options with { ContactSheetDir = ParseSheetFolder(Value(args, ref i)) };
                    break;
                case "--frames":
                    options = options with { Frames = ParseInt(arg, Value(args, ref i), 1, int.MaxValue) };
                    break;
                case "--seed":
                    // The whole int range is allowed, so a negative seed such as "--seed -5"
                    // works; Value lets it through because it starts with one dash, not two.
                    options = options with { Seed = ParseInt(arg, Value(args, ref i), int.MinValue, int.MaxValue) };
                    break;
                case "--level":
                    options = options with { Level = ParseLevel(Value(args, ref i)) };
                    break;
                case "--hold":
                    options = options with { Hold = ParseHold(Value(args, ref i)) };
                    break;
                case "--autoplay":
                    options = options with { Autoplay = true };
                    break;
                case "--lose-fights":
                    options = options with { LoseFights = true };
                    break;
                case "--continue":
                    options = options with { Continue = true };
                    break;
                case "--levels":
                    options = options with { Levels = ParseInt(arg, Value(args, ref i), 1, int.MaxValue) };
                    break;
                case "--max-seconds":
                    options = options with { MaxSeconds = ParseSeconds(arg, Value(args, ref i)) };
                    break;
                case "--fps":
                    // FpsGiven records that the option was typed. Fps alone could not tell "--fps
                    // 60" from the default of 60, and CheckPlayer must refuse the first in a
                    // window run.
                    options = options with { Fps = ParseInt(arg, Value(args, ref i), 1, 1000), FpsGiven = true };
                    break;
                default:
                    throw new CommandLineException(arg.StartsWith('-')
                        ? $"unknown option '{arg}' (see --help)"
                        : $"unexpected argument '{arg}' (see --help)");
            }
        }

        // Pairings are checked after the loop, when every option is known, so the order in which
        // the user typed them does not matter.
        if (options.Headless && options.ScreenshotPath is not null)
            throw new CommandLineException("--screenshot needs a window; it cannot be used with --headless");
        if (options.CompareBare && options.Headless)
            throw new CommandLineException("--compare-bare needs a window; it cannot be used with --headless");
        // One check or the other, not both: CheckPlayer demands --continue beside --levels, while
        // a contact sheet takes --levels on its own and refuses --continue.
        if (options.ContactSheetDir is not null) CheckContactSheet(options);
        else CheckPlayer(options);
        // Without a count a screenshot run would have no frame to shoot at. This and the next
        // default cannot both apply, since --screenshot with --headless was refused above.
        if (options.ScreenshotPath is not null && options.Frames is null) options = options with { Frames = 120 };
        // A headless run with a player keeps Frames null: it ends by its levels or by
        // --max-seconds, and CheckPlayer has refused an explicit --frames there.
        if (options.Headless && !options.HasPlayer && options.Frames is null) options = options with { Frames = DefaultHeadlessFrames };
        return options;
    }

    /// <summary>The player options make sense only together in certain ways; each wrong pairing is named.</summary>
    private static void CheckPlayer(GameOptions options)
    {
        // The first broken rule is the one reported, so the order of these tests decides which
        // message a user sees when several apply.
        if (options.Hold is not null && options.Autoplay)
            throw new CommandLineException("--hold and --autoplay are two players; choose one");
        if (options.LoseFights && !options.Autoplay)
            throw new CommandLineException("--lose-fights needs --autoplay");
        if (options.Continue && !options.Autoplay)
            throw new CommandLineException("--continue needs --autoplay");
        // Tested after --continue's own need for --autoplay, so the chain is closed: "--levels 3
        // --continue" has already failed above for want of --autoplay, and "--levels 3" alone
        // fails here.
        if (options.Levels is not null && !options.Continue)
            throw new CommandLineException("--levels needs --continue");
        if (options.Level is not null && options.Scene is not null)
            throw new CommandLineException("--level and --scene both choose where to start; give one");
        if (options.MaxSeconds is not null && !(options.Headless && options.HasPlayer))
            throw new CommandLineException("--max-seconds applies to --headless runs with a player (--hold or --autoplay)");
        if (options.Headless && options.Level is not null && !options.HasPlayer)
            throw new CommandLineException("--level with --headless needs a player: --autoplay or --hold SPEC");
        if (options.FpsGiven && !options.Headless)
            throw new CommandLineException("--fps sets the stepped clock of --headless runs; the window runs at the display's rate");
        if (options.Headless && options.HasPlayer && options.Frames is not null)
            throw new CommandLineException("--frames does not apply when a player plays headless; use --max-seconds");
    }

    /// <summary>The contact sheet plays and shoots by itself; only the levels, the seed and the size are its to choose.</summary>
    private static void CheckContactSheet(GameOptions options)
    {
        // The arms are tried from the top and the first match is named, so only one clash is
        // reported at a time. A new option that does not suit the contact sheet needs an arm here,
        // or it is accepted without a word.
        string? clash = options switch
        {
            { Headless: true } => "--headless",
            { ScreenshotPath: not null } => "--screenshot",
            { Hold: not null } => "--hold",
            { Autoplay: true } => "--autoplay",
            { Continue: true } => "--continue",
            { LoseFights: true } => "--lose-fights",
            { Scene: not null } => "--scene",
            { Frames: not null } => "--frames",
            { Stats: true } => "--stats",
            { MaxSeconds: not null } => "--max-seconds",
            { FpsGiven: true } => "--fps",
            { Fullscreen: true } => "--fullscreen",
            _ => null,
        };
        if (clash is not null)
            throw new CommandLineException($"--contact-sheet plays each level with the built-in player by itself; {clash} does not go with it");
        // The last level played is start + count - 1, with the start at 1 when --level is absent.
        // From level 45, four levels end at 48 and pass; five would end at 49 and are refused.
        if (options.Levels is { } count && (options.Level ?? 1) + count - 1 > 48)
            throw new CommandLineException($"--levels {count} from level {options.Level ?? 1} goes past level 48");
    }

    /// <summary>
    /// The folder itself may be missing, but its parent must exist, which catches a mistyped path
    /// before any level is played. Nothing is created here.
    /// </summary>
    private static string ParseSheetFolder(string text)
    {
        string full = FullPath("--contact-sheet", text);
        if (File.Exists(full)) throw new CommandLineException($"--contact-sheet '{text}' is a file, not a folder");
        // A trailing separator has to go first: GetDirectoryName of "/a/sheet/" is "/a/sheet", the
        // folder itself, while "/a/sheet" gives the parent "/a". A null parent, as for a root,
        // skips the test.
        string? parent = Path.GetDirectoryName(full.TrimEnd(Path.DirectorySeparatorChar));
        if (parent is not null && !Directory.Exists(parent))
            throw new CommandLineException($"--contact-sheet: the folder that would hold '{text}' does not exist");
        return full;
    }

    private static int ParseLevel(string text)
    {
        // Text that is no number, a number too big for an int and one outside 1 to 48 all get the
        // same message. A leading sign is parsed, so "-3" fails on the range.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int level) || level < 1 || level > 48)
            throw new CommandLineException($"--level wants a level number from 1 to 48, not '{text}'");
        return level;
    }

    private static Autoplay.HoldSchedule ParseHold(string text)
    {
        // The schedule's own exception is turned into the command line's, so that a bad SPEC is
        // reported like any other bad argument, with the option's name in front.
        try { return Autoplay.HoldSchedule.Parse(text); }
        catch (Autoplay.HoldScheduleException e) { throw new CommandLineException("--hold: " + e.Message); }
    }

    private static float ParseSeconds(string name, string text)
    {
        const float max = 86400f;
        // Digits and a decimal point only: "2.5" passes, "1e3" and "-1" do not, and the point is a
        // dot in any locale. The test is written as !(seconds > 0f) because "NaN" can parse, and
        // NaN would slip past seconds <= 0f.
        if (!float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float seconds) || !(seconds > 0f) || seconds > max)
            throw new CommandLineException($"{name} wants a number of seconds above 0 and up to {max:0}, not '{text}'");
        return seconds;
    }

    /// <summary>
    /// On entry i is at the option, on return at its value, so the loop's own i++ moves on to the
    /// next option.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        // A following "--" word counts as the next option, so "--size --headless" complains about
        // --size instead of swallowing --headless. A path that really starts with two dashes can
        // be given as "./--name".
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new CommandLineException($"{name} needs a value (see --help)");
        return args[++i];
    }

    internal static (int Width, int Height) ParseSize(string text)
    {
        int x = text.IndexOfAny(['x', 'X']);
        // The position tests come first because slicing with x = -1 would throw. They refuse a
        // missing, leading or trailing x; in "1280x720" x is 4, giving 1280 and 720.
        // NumberStyles.None takes digits only, so signs and spaces fail, and so does a second x.
        if (x <= 0 || x == text.Length - 1
            || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new CommandLineException($"--size wants WIDTHxHEIGHT such as 1280x720, not '{text}'");
        if (w < MinWidth || h < MinHeight)
            throw new CommandLineException($"--size {w}x{h} is smaller than the minimum {MinWidth}x{MinHeight}");
        if (w > MaxSide || h > MaxSide)
            throw new CommandLineException($"--size {w}x{h} is larger than {MaxSide} pixels a side");
        return (w, h);
    }

    private static int ParseInt(string name, string text, int min, int max)
    {
        // Overflow makes TryParse return false, so "3000000000" is refused like any other bad
        // text. Both bounds are inclusive.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
            throw new CommandLineException(min == 1 ? $"{name} wants a positive whole number, not '{text}'" : $"{name} wants a whole number, not '{text}'");
        return value;
    }

    /// <summary>
    /// A folder that does not exist yet is accepted, and is not created here; only a path already
    /// taken by a file is refused.
    /// </summary>
    private static string ParseDirectory(string text)
    {
        string full = FullPath("--data-dir", text);
        if (File.Exists(full)) throw new CommandLineException($"--data-dir '{text}' is a file, not a folder");
        return full;
    }

    private static string ParseScreenshotPath(string text)
    {
        // Made absolute before the other tests, so a bare "shot.png" has a folder to check: the
        // current directory.
        string full = FullPath("--screenshot", text);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new CommandLineException($"--screenshot writes PNG files; '{text}' should end in .png");
        string? folder = Path.GetDirectoryName(full);
        if (folder is null || !Directory.Exists(folder))
            throw new CommandLineException($"--screenshot: the folder of '{text}' does not exist");
        // A folder may itself be called "x.png" and so pass the tests above. An existing file of
        // that name is not refused.
        if (Directory.Exists(full)) throw new CommandLineException($"--screenshot '{text}' is a folder");
        return full;
    }

    /// <summary>
    /// Relative paths are resolved against the current directory at parse time, so a later change
    /// of directory does not move them.
    /// </summary>
    private static string FullPath(string name, string text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.IndexOf('\0') >= 0)
            throw new CommandLineException($"{name} wants a path");
        // Only the exceptions that mean a malformed path become a command-line error; any other
        // goes on to the caller.
        try { return Path.GetFullPath(text); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new CommandLineException($"{name}: '{text}' is not a usable path");
        }
    }
}
