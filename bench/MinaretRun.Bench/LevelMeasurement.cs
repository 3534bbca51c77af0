using System.Diagnostics;
using MinaretRun.Autoplay;
using MinaretRun.Cli;
using MinaretRun.Content;
using MinaretRun.Content.Levels;
using MinaretRun.Engine.Core;
using MinaretRun.Game;
using MinaretRun.Game.Race;
using MinaretRun.Hosting;

namespace MinaretRun.Bench;

/// <summary>
/// The <c>level</c> verb: how fast level 1 plays headless with the built-in player (game seconds per
/// wall-clock second, and the bytes allocated per frame of the race itself), and how long a level
/// scene takes to build from its file.
/// </summary>
public static class LevelMeasurement
{
    private const int PlayRuns = 9;
    private const int BuildRuns = 10;
    private static readonly int[] BuildLevels = [1, 2, 3, 4, 20, 48];

    public static void Run()
    {
        MeasurePlay();
        MeasureBuild();
    }

    private static void MeasurePlay()
    {
        GameOptions options = MinaretRun.Cli.CommandLine.Parse(["--headless", "--level", "1", "--autoplay"]);
        PlayOnce(options); // warm-up: the JIT and the content's cached textures and meshes

        var rates = new double[PlayRuns];
        var raceBytes = new double[PlayRuns];
        LevelResult? last = null;
        double wall = 0, game = 0;
        for (int i = 0; i < PlayRuns; i++)
        {
            (last, wall, game, raceBytes[i]) = PlayOnce(options);
            rates[i] = game / wall;
        }
        Array.Sort(rates);
        Array.Sort(raceBytes);
        Console.WriteLine("level: headless Level1, built-in player, 60 frames a game second");
        Console.WriteLine($"  {game:F1} s of game clock in {wall * 1000:F0} ms of wall clock (last run); median {rates[PlayRuns / 2]:F0} game s per wall s "
            + $"(min {rates[0]:F0}, max {rates[^1]:F0}, goal >= 100)");
        Console.WriteLine($"  race frames allocate a median {raceBytes[PlayRuns / 2]:F1} bytes each");
        Console.WriteLine("  " + last!.ToJsonLine());
    }

    /// <summary>Plays level 1 start to result screen; the race's frames (race flag to first finish) are counted apart for allocation.</summary>
    private static (LevelResult Result, double WallSeconds, double GameSeconds, double RaceBytesPerFrame) PlayOnce(GameOptions options)
    {
        using var play = new HeadlessPlay(options, logToConsole: false);
        World world = play.Host.World;
        world.Scenes.Load(GameSetup.StartIndex(world.Scenes.BuildList, options));
        long raceStartBytes = -1, raceEndBytes = -1;
        int raceFrames = 0;
        var watch = Stopwatch.StartNew();
        while (!play.Session.Finished)
        {
            play.Host.Step();
            if (raceEndBytes >= 0 || TweenController.instance is not { race: true } race) continue;
            if (raceStartBytes < 0) raceStartBytes = GC.GetAllocatedBytesForCurrentThread();
            else if (race.isLevelComplete) raceEndBytes = GC.GetAllocatedBytesForCurrentThread();
            else raceFrames++;
        }
        watch.Stop();
        double perFrame = raceFrames > 0 && raceEndBytes >= 0 ? (raceEndBytes - raceStartBytes) / (double)raceFrames : double.NaN;
        return (play.Session.Results[0], watch.Elapsed.TotalSeconds, world.Time.UnscaledTime, perFrame);
    }

    private static void MeasureBuild()
    {
        Console.WriteLine("level scene build from its file (goal < 50 ms): read and check the file, then the frame that builds, creates and starts the scene");
        BuildList buildList = GameBuildList.Create();
        for (int n = 0; n < BuildLevels.Length; n++)
        {
            int level = BuildLevels[n];
            var read = new double[BuildRuns];
            var load = new double[BuildRuns];
            double coldRead = 0, coldLoad = 0;
            for (int i = -1; i < BuildRuns; i++)
            {
                (double r, double l) = BuildOnce(buildList, level);
                if (i < 0) (coldRead, coldLoad) = (r, l);
                else (read[i], load[i]) = (r, l);
            }
            Array.Sort(read);
            Array.Sort(load);
            string file = LevelLibrary.HasFile(level) ? "file" : "generated";
            Console.WriteLine($"  Level{level,-2} ({file,-9}) read {read[BuildRuns / 2]:F2} ms, scene {load[BuildRuns / 2]:F2} ms median "
                + $"(first {coldRead:F2} + {coldLoad:F2} ms, max {read[^1] + load[^1]:F2} ms)");
        }
    }

    /// <summary>Times the file's load and check, then the load frame of the level scene in a fresh world.</summary>
    private static (double ReadMs, double LoadMs) BuildOnce(BuildList buildList, int level)
    {
        GameStatics.ResetForNewRun();
        var watch = Stopwatch.StartNew();
        LevelLoadResult file = LevelLibrary.Load(level);
        double readMs = watch.Elapsed.TotalMilliseconds;
        if (!file.Succeeded) throw new InvalidOperationException($"Level {level} did not load: {file.Errors[0]}");

        var host = new HeadlessHost(buildList);
        host.World.Scenes.Load(GameBuildList.LevelSceneName(level));
        watch.Restart();
        host.Step();
        double loadMs = watch.Elapsed.TotalMilliseconds;
        if (host.World.Log.ExceptionCount > 0) throw new InvalidOperationException($"Level {level} threw while loading.");
        return (readMs, loadMs);
    }
}
