using System.Diagnostics;
using System.Globalization;
using MinaretRun.Autoplay;
using MinaretRun.Cli;
using MinaretRun.Content;
using MinaretRun.Content.Levels;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game;
using MinaretRun.Game.Race;
using MinaretRun.Hosting;

namespace MinaretRun.Bench;

/// <summary>
/// The <c>level</c> verb: how fast level 1 and the longest level play headless with the built-in
/// player (game seconds per wall-clock second, and the bytes allocated per frame: of the race, and of
/// every frame after the level's start through the finish and the result screens),
/// how long each level scene takes to build from its file, the wall clock of a whole-game
/// <c>--continue</c> run, and the working set over repeated whole-game runs.
/// </summary>
public static class LevelMeasurement
{
    private const int PlayRuns = 9;
    private const int WarmUpPlays = 3;
    private const double WarmUpSeconds = 1.5;
    private const int BuildRuns = 5;
    private const int SoakSets = 4;

    public static void Run()
    {
        MeasurePlay(1);
        MeasurePlay(LongestLevel());
        MeasureBuild();
        MeasureWholeGame();
    }

    /// <summary>The <c>play</c> verb: plays one level headless again and again, for a profiler to watch.</summary>
    public static void RunPlayLoop(string[] args)
    {
        int level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        int runs = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 50;
        GameOptions options = MinaretRun.Cli.CommandLine.Parse(["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--autoplay"]);
        double wall = 0, game = 0;
        for (int i = 0; i < runs; i++)
        {
            PlayFigures figures = PlayOnce(options);
            wall += figures.WallSeconds;
            game += figures.GameSeconds;
        }
        Console.WriteLine($"play: Level{level} {runs} times, {game / wall:F0} game s per wall s overall");
    }

    /// <summary>
    /// The <c>steady</c> verb: each level from the first to the last given (all by default) played once to
    /// warm and once measured, with its steady frames' allocation; a level whose steady frames allocate is listed with them.
    /// </summary>
    public static void RunSteadyLoop(string[] args)
    {
        int from = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        int to = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : LevelLibrary.LevelCount;
        int clean = 0;
        for (int level = from; level <= to; level++)
        {
            GameOptions options = MinaretRun.Cli.CommandLine.Parse(["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--autoplay"]);
            PlayOnce(options);
            PlayFigures figures = PlayOnce(options);
            if (figures.SteadyAllocatingFrames == 0) clean++;
            Console.WriteLine($"steady: Level{level,-2} {figures.SteadyFrames} frames, {figures.SteadyAllocatingFrames} allocated, "
                + $"{figures.SteadyTotalBytes} B in all, max {figures.SteadyMaxBytes} B");
        }
        Console.WriteLine($"steady: {clean} of {to - from + 1} levels with no allocating steady frame");
    }

    private static int LongestLevel()
    {
        int longest = 1;
        float length = 0f;
        for (int level = 1; level <= LevelLibrary.LevelCount; level++)
        {
            LevelDefinition? definition = LevelLibrary.Load(level).Level;
            if (definition is null || definition.Track.Length <= length) continue;
            length = definition.Track.Length;
            longest = level;
        }
        return longest;
    }

    private static void MeasurePlay(int level)
    {
        GameOptions options = MinaretRun.Cli.CommandLine.Parse(["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--autoplay"]);
        // Warm-up: the JIT's tiers settle and the content's shared meshes and textures are made.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < WarmUpPlays || warm.Elapsed.TotalSeconds < WarmUpSeconds; i++) PlayOnce(options);

        var rates = new double[PlayRuns];
        var raceBytes = new double[PlayRuns];
        var plays = new PlayFigures[PlayRuns];
        for (int i = 0; i < PlayRuns; i++)
        {
            plays[i] = PlayOnce(options);
            rates[i] = plays[i].GameSeconds / plays[i].WallSeconds;
            raceBytes[i] = plays[i].RaceBytesPerFrame;
        }
        Array.Sort(rates);
        Array.Sort(raceBytes);
        PlayFigures last = plays[^1];
        PlayFigures worst = plays[0];
        for (int i = 1; i < PlayRuns; i++)
            if (plays[i].SteadyMaxBytes > worst.SteadyMaxBytes || (plays[i].SteadyMaxBytes == worst.SteadyMaxBytes && plays[i].SteadyTotalBytes > worst.SteadyTotalBytes)) worst = plays[i];
        Console.WriteLine($"level: headless Level{level}, built-in player, 60 frames a game second");
        Console.WriteLine($"  {last.GameSeconds:F1} s of game clock in {last.WallSeconds * 1000:F0} ms of wall clock (last run); median {rates[PlayRuns / 2]:F0} game s per wall s "
            + $"(min {rates[0]:F0}, max {rates[^1]:F0}, goal >= 500)");
        Console.WriteLine($"  race frames allocate a median {raceBytes[PlayRuns / 2]:F1} bytes each (race flag to first finish, mean over the race)");
        Console.WriteLine($"  steady frames (the whole level after its start: start screen, race, finish, result screens; goal 0 B each), worst of {PlayRuns} plays: "
            + $"{worst.SteadyFrames} frames, median {worst.SteadyMedianBytes} B, max {worst.SteadyMaxBytes} B, {worst.SteadyAllocatingFrames} frames allocated, "
            + $"{worst.SteadyTotalBytes} B in all");
        Console.WriteLine($"  level start (the frame that builds the scene and the next, whose physics steps first meet it): {last.LevelStartBytes / 1048576.0:F1} MB");
        Console.WriteLine("  " + last.Result.ToJsonLine());
    }

    private readonly record struct PlayFigures(
        LevelResult Result, double WallSeconds, double GameSeconds, double RaceBytesPerFrame,
        int SteadyFrames, long SteadyMedianBytes, long SteadyMaxBytes, int SteadyAllocatingFrames, long SteadyTotalBytes, long LevelStartBytes);

    /// <summary>
    /// Plays a level start to result screen, counting the bytes each frame allocates on this thread. A
    /// scene load's frame and the frame after it are the level's start (the scene built, its objects
    /// created and started, the static collision tree built on the first physics step); every later
    /// frame, up to the result screen's controls, is a steady frame. The race's frames (race flag to
    /// first finish) are also counted apart, as before.
    /// </summary>
    private static PlayFigures PlayOnce(GameOptions options)
    {
        using var play = new HeadlessPlay(options, logToConsole: false);
        World world = play.Host.World;
        world.Scenes.Load(GameSetup.StartIndex(world.Scenes.BuildList, options));
        long raceStartBytes = -1, raceEndBytes = -1;
        int raceFrames = 0;
        var steady = new List<long>(16384);
        long levelStart = 0;
        int startFramesLeft = 0;
        var watch = Stopwatch.StartNew();
        while (!play.Session.Finished)
        {
            Scene? before = world.Scenes.ActiveScene;
            long frameStart = GC.GetAllocatedBytesForCurrentThread();
            play.Host.Step();
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - frameStart;
            if (world.Scenes.ActiveScene != before) startFramesLeft = 2;
            if (startFramesLeft > 0) { startFramesLeft--; levelStart += frameBytes; }
            else steady.Add(frameBytes);

            if (raceEndBytes >= 0 || TweenController.instance is not { race: true } race) continue;
            if (raceStartBytes < 0) raceStartBytes = GC.GetAllocatedBytesForCurrentThread();
            else if (race.isLevelComplete) raceEndBytes = GC.GetAllocatedBytesForCurrentThread();
            else raceFrames++;
        }
        watch.Stop();
        double perFrame = raceFrames > 0 && raceEndBytes >= 0 ? (raceEndBytes - raceStartBytes) / (double)raceFrames : double.NaN;
        long total = 0, max = 0;
        int allocating = 0;
        for (int i = 0; i < steady.Count; i++)
        {
            total += steady[i];
            if (steady[i] > 0) allocating++;
            if (steady[i] > max) max = steady[i];
        }
        steady.Sort();
        long median = steady.Count > 0 ? steady[steady.Count / 2] : 0;
        return new PlayFigures(play.Session.Results[0], watch.Elapsed.TotalSeconds, world.Time.UnscaledTime, perFrame,
            steady.Count, median, max, allocating, total, levelStart);
    }

    private static void MeasureBuild()
    {
        Console.WriteLine("level scene build from its file (goal < 30 ms): read and check the file (once per run), the frame that builds, creates and starts the scene, then placing its merged meshes as a window's first frame does");
        BuildList buildList = GameBuildList.Create();
        double worst = 0;
        int worstLevel = 0;
        for (int level = 1; level <= LevelLibrary.LevelCount; level++)
        {
            var read = new double[BuildRuns];
            var load = new double[BuildRuns];
            var placed = new double[BuildRuns];
            double coldRead = 0, coldLoad = 0;
            for (int i = -1; i < BuildRuns; i++)
            {
                (double r, double l, double p) = BuildOnce(buildList, level);
                if (i < 0) (coldRead, coldLoad) = (r, l);
                else (read[i], load[i], placed[i]) = (r, l, p);
            }
            Array.Sort(read);
            Array.Sort(load);
            Array.Sort(placed);
            string file = LevelLibrary.HasFile(level) ? "file" : "generated";
            // A window also places the merged scenery the first time it draws it; that belongs to the build too.
            double median = read[BuildRuns / 2] + load[BuildRuns / 2] + placed[BuildRuns / 2];
            if (median > worst) (worst, worstLevel) = (median, level);
            Console.WriteLine($"  Level{level,-2} ({file,-9}) read {read[BuildRuns / 2]:F2} ms, scene {load[BuildRuns / 2]:F2} ms + meshes placed {placed[BuildRuns / 2]:F2} ms median "
                + $"(first {coldRead:F2} + {coldLoad:F2} ms, max {read[^1] + load[^1] + placed[^1]:F2} ms)");
        }
        Console.WriteLine($"  slowest: Level{worstLevel} at {worst:F2} ms median");
    }

    /// <summary>
    /// The whole game played with <c>--continue</c>, as the command line runs it, then again in the same
    /// process: the first set's wall clock, and the working set after each set (after a full collection).
    /// </summary>
    private static void MeasureWholeGame()
    {
        GameOptions options = MinaretRun.Cli.CommandLine.Parse(["--headless", "--level", "1", "--autoplay", "--continue",
            "--levels", LevelLibrary.LevelCount.ToString(CultureInfo.InvariantCulture)]);
        Console.WriteLine($"whole game: {LevelLibrary.LevelCount} levels with --continue, {SoakSets} sets in one process (goals: < 15 s a set; working set within 10 % of the first set's)");
        long first = 0;
        double worstDrift = 0;
        for (int set = 1; set <= SoakSets; set++)
        {
            var watch = Stopwatch.StartNew();
            int completed = 0;
            using (var play = new HeadlessPlay(options, logToConsole: false))
            {
                foreach (LevelResult result in play.Play())
                    if (result.Outcome == LevelOutcome.Completed) completed++;
            }
            watch.Stop();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long workingSet = Environment.WorkingSet;
            if (set == 1) first = workingSet;
            else worstDrift = Math.Max(worstDrift, Math.Abs(workingSet - first) / (double)first);
            Console.WriteLine($"  set {set}: {watch.Elapsed.TotalSeconds:F1} s wall, {completed} levels completed, working set {workingSet / 1048576.0:F0} MB, "
                + $"managed heap {GC.GetTotalMemory(false) / 1048576.0:F0} MB");
        }
        Console.WriteLine($"  working set after the first set moved at most {worstDrift * 100:F1} %");
    }

    /// <summary>Times the file's load and check (once per run), then the load frame of the level scene in a fresh world.</summary>
    private static (double ReadMs, double LoadMs, double PlaceMs) BuildOnce(BuildList buildList, int level)
    {
        GameStatics.ResetForNewRun();
        var watch = Stopwatch.StartNew();
        // The file itself, not the library's kept result: a run reads each file once, and this is that once.
        LevelLoadResult file = LevelLoader.Load(LevelLibrary.FileName(level), LevelLibrary.ReadFile(level)!, level);
        double readMs = watch.Elapsed.TotalMilliseconds;
        if (!file.Succeeded) throw new InvalidOperationException($"Level {level} did not load: {file.Errors[0]}");

        var host = new HeadlessHost(buildList);
        host.World.Scenes.Load(GameBuildList.LevelSceneName(level));
        watch.Restart();
        host.Step();
        double loadMs = watch.Elapsed.TotalMilliseconds;
        if (host.World.Log.ExceptionCount > 0) throw new InvalidOperationException($"Level {level} threw while loading.");

        // Headless runs never read merged meshes; a window reads every one on its first frame.
        var renderers = new List<MeshRenderer>();
        host.World.FindBehaviours(renderers);
        watch.Restart();
        for (int i = 0; i < renderers.Count; i++) _ = renderers[i].Mesh?.Positions;
        double placeMs = watch.Elapsed.TotalMilliseconds;
        return (readMs, loadMs, placeMs);
    }
}
