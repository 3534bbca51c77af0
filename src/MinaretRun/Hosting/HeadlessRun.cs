using MinaretRun.Game;
using System.Diagnostics;
using MinaretRun.Cli;
using MinaretRun.Engine.Core;

namespace MinaretRun.Hosting;

/// <summary>
/// <c>--headless</c>: the same scenes with no window and no audio, on a stepped clock (60 frames a
/// second unless <c>--fps</c> says otherwise), as fast as the machine runs them; prints a one-line summary. Exits non-zero when a
/// behaviour threw, so scripted runs notice.
/// </summary>
internal static class HeadlessRun
{
    public static int Run(GameOptions options)
    {
        if (options.HasPlayer) return HeadlessPlay.Run(options);
        GameStatics.ResetForNewRun();
        BuildList buildList = GameSetup.CreateBuildList();
        int start = GameSetup.StartIndex(buildList, options);
        var host = new HeadlessHost(buildList, options.Seed, 1f / options.Fps);
        host.World.Log.AddSpanSink(Log.ConsoleSink);
        DesktopServices.UseHeadlessAds(host.World);
        // Headless runs keep the store in memory unless a data folder is named, so bots and tests leave no trace.
        DesktopServices? services = options.DataDir is null ? null : DesktopServices.Attach(host.World, options.DataDir, online: false);
        int frames = options.Frames ?? 600;
        var stats = options.Stats ? new FrameStats(warmupFrames: Math.Min(60, frames / 4)) : null;

        var clock = Stopwatch.StartNew();
        host.Start(start);
        for (int i = 1; i < frames; i++)
        {
            long before = Stopwatch.GetTimestamp();
            Scene? sceneBefore = host.World.Scenes.ActiveScene;
            host.Step();
            stats?.Record(Stopwatch.GetElapsedTime(before).TotalMilliseconds, 0, sceneLoaded: host.World.Scenes.ActiveScene != sceneBefore);
        }
        clock.Stop();

        World world = host.World;
        Console.WriteLine($"headless: {host.FramesRun} frames, {world.Time.Time:0.00} s of game time in "
            + $"{clock.Elapsed.TotalSeconds:0.00} s; scene {world.Scenes.ActiveScene?.Name ?? "none"}; "
            + $"exceptions logged {world.Log.ExceptionCount}");
        if (stats is not null) Console.WriteLine(stats.Summary("headless frames"));
        int code = world.Log.ExceptionCount == 0 ? ExitCodes.Ok : ExitCodes.Failed;
        if (services is null) return code;
        services.Dispose();
        return services.ExitCode(code);
    }
}
