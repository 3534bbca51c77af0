using MinaretRun.Game;
using MinaretRun.Autoplay;
using MinaretRun.Cli;
using MinaretRun.Engine.Core;

namespace MinaretRun.Hosting;

/// <summary>
/// <c>--headless</c> with a player: levels played on a stepped clock (60 frames a second unless <c>--fps</c> says otherwise), as fast
/// as the machine runs them, with one JSON line per level on standard output (the log goes to
/// standard error). The data folder, when named, keeps the store and the analytics log as a window
/// run would; the web stays offline so the same seed and player always give the same lines.
/// </summary>
internal sealed class HeadlessPlay : IDisposable
{
    private readonly DesktopServices? _services;
    private readonly int _startIndex;

    /// <param name="buildList">The scenes to play; the game's own when null (tests pass small ones).</param>
    public HeadlessPlay(GameOptions options, BuildList? buildList = null, bool logToConsole = true)
    {
        if (!options.HasPlayer) throw new ArgumentException("A headless level run needs a player.", nameof(options));
        GameStatics.ResetForNewRun();
        buildList ??= GameSetup.CreateBuildList();
        _startIndex = GameSetup.StartIndex(buildList, options);
        Host = new HeadlessHost(buildList, options.Seed, 1f / options.Fps);
        if (logToConsole) Host.World.Log.AddSpanSink(Log.ConsoleSink);
        DesktopServices.UseHeadlessAds(Host.World);
        Engine.Audio.AudioSystem.For(Host.World).Inaudible = true;
        if (options.DataDir is not null) _services = DesktopServices.Attach(Host.World, options.DataDir, online: false);
        Session = new PlaySession(Host.World, Player.For(options), options.MaxSeconds ?? GameOptions.DefaultMaxSeconds, options.Levels);
    }

    public HeadlessHost Host { get; }

    public PlaySession Session { get; }

    /// <summary>Loads the first scene and plays until the session has nothing left to play.</summary>
    public IReadOnlyList<LevelResult> Play()
    {
        Host.World.Scenes.Load(_startIndex);
        while (!Session.Finished) Host.Step();
        // The store is written even when nothing in it changed, so a run always leaves its prefs.json.
        if (_services is not null) Host.World.Prefs.Save();
        return Session.Results;
    }

    public void Dispose()
    {
        _services?.Dispose();
        Host.World.Physics.ReleaseSimulation();
    }

    /// <summary>After <see cref="Dispose"/>: 1 if a behaviour threw, 4 if no save reached the disk, else 0.</summary>
    public int ExitCode()
    {
        int code = Host.World.Log.ExceptionCount == 0 ? ExitCodes.Ok : ExitCodes.Failed;
        return _services?.ExitCode(code) ?? code;
    }

    /// <summary>The command line's entry: prints each level's line as it ends; see <see cref="ExitCode"/>.</summary>
    public static int Run(GameOptions options)
    {
        var play = new HeadlessPlay(options);
        play.Session.LevelEnded += result => Console.Out.WriteLine(result.ToJsonLine());
        try
        {
            play.Play();
        }
        finally
        {
            play.Dispose();
        }
        return play.ExitCode();
    }
}
