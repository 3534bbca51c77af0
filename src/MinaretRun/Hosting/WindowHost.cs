using System.Diagnostics;
using MinaretRun.Autoplay;
using MinaretRun.Cli;
using MinaretRun.Drawing;
using MinaretRun.Engine.Core;
using MinaretRun.Input;
using MinaretRun.Sound;
using MinaretRun.UiDrawing;
using Raylib_cs;

namespace MinaretRun.Hosting;

/// <summary>
/// The desktop window: opens it, runs the world one frame per window frame with the real frame time,
/// draws the 3D view and the UI inside the world's drawing stage, maps the devices to UI events and
/// plays the world's sounds. Esc (or losing focus) pauses at the host: the world's clock gets no time
/// and no frame runs, so the game's own time scale stays as the level set it.
/// </summary>
internal sealed class WindowHost : IDisposable
{
    private const string Title = "Minaret Run";

    private readonly GameOptions _options;
    private readonly WindowSettings _settings;
    private readonly string _settingsPath;
    private readonly World _world;
    private readonly SceneRenderer _scene;
    private readonly MotionBlurPass _blur = new();
    private readonly EdgeSmoothingPass _edges = new();
    private readonly UiRenderer _ui;
    private readonly PauseOverlay _pause;
    private readonly InputMapper _mapper = new();
    private readonly InputState _input = new();
    private readonly RaylibInputSource _source = new(Console.Error.WriteLine);
    private readonly UiInputSink _sink;
    private readonly RaylibAudioBackend _audio;
    private readonly Action _drawWorld;
    private readonly FrameStats? _stats;
    private readonly DesktopServices _services;
    private readonly PlaySession? _session;
    private readonly HouseAdOverlay? _ads;
    private int _width;
    private int _height;
    private bool _pausedByUser;
    private bool _focusLost;
    private int _windowedWidth;
    private int _windowedHeight;
    private bool _quit;
    private bool _overlayOpen;

    private WindowHost(GameOptions options, WindowSettings settings, string settingsPath)
    {
        _options = options;
        _settings = settings;
        _settingsPath = settingsPath;

        BuildList buildList = GameSetup.CreateBuildList();
        int start = GameSetup.StartIndex(buildList, options);
        _world = new World(buildList, options.Seed);
        _world.Log.AddSpanSink(Log.ConsoleSink);
        _services = DesktopServices.Attach(_world, options.DataDir, promoUrl: options.PromoUrl);

        _scene = new SceneRenderer();
        if (!_scene.ShaderLoaded) _world.Log.Warning("The lit shader did not compile; meshes are drawn with Raylib's default shader.");
        _ui = new UiRenderer(UiFont.LoadEmbedded());
        _pause = new PauseOverlay(_ui.Font);
        _sink = new UiInputSink(_world);
        _scene.GroundProbe = UiInputSink.GroundHeight;
        _audio = RaylibAudioBackend.Open(_world.Log);
        _audio.Attach(_world);
        _drawWorld = DrawWorld;
        if (options.Stats) _stats = new FrameStats();
        if (options.HasPlayer) _session = CreateSession(options);
        if (_world.Services.Ads is Engine.Platform.HouseAdNetwork house) _ads = new HouseAdOverlay(house, _ui.Font);

        _world.Scenes.Load(start);
    }

    public static int Run(GameOptions options)
    {
        string settingsPath = WindowSettings.DefaultPath();
        var settings = WindowSettings.Load(settingsPath, message => Console.Error.WriteLine(message));
        bool measuring = options.Stats || options.CompareBare;
        int width = options.Width ?? settings.Width;
        int height = options.Height ?? settings.Height;
        if (options.ScreenshotPath is not null && options.Width is null)
        {
            // Screenshots are reproducible: always the default size unless asked otherwise.
            width = WindowSettings.DefaultWidth;
            height = WindowSettings.DefaultHeight;
        }

        // Timing runs measure the frame's work, not the wait for the display.
        OpenWindow(width, height, vsync: !measuring);
        try
        {
            Raylib.SetWindowMinSize(CommandLine.MinWidth, CommandLine.MinHeight);
            Raylib.SetExitKey(KeyboardKey.Null);
            GamepadMappings.Load(Console.Error.WriteLine);
            var host = new WindowHost(options, settings, settingsPath);
            int code;
            try
            {
                host._windowedWidth = width;
                host._windowedHeight = height;
                if (options.Fullscreen || (settings.Fullscreen && options.Width is null && options.ScreenshotPath is null)) host.ToggleFullscreen();
                code = host.Loop();
            }
            finally
            {
                host.Dispose();
            }
            // The store's last save happens in Dispose, so only now is it known whether any save worked.
            return host._services.ExitCode(code);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void OpenWindow(int width, int height, bool vsync)
    {
        // Held until the window has its own connection, so the X server does not reset in between.
        using DisplayProbe display = DisplayProbe.Open(out string noWindow)
            ?? throw new StartupException(noWindow + "; try xvfb-run, or --headless", ExitCodes.NoWindow);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        // No GL call (CloseWindow included) may follow a start that did not make a window.
        if (!Raylib.IsWindowReady())
            throw new StartupException("could not open a window (is there a display? try xvfb-run, or --headless)", ExitCodes.NoWindow);
    }

    private int Loop()
    {
        int frameLimit = _options.Frames ?? int.MaxValue;
        bool pauseOnFocus = (_options.PauseOnFocusLoss ?? _settings.PauseOnFocusLoss) && _options.ScreenshotPath is null && _options.Frames is null;
        int frame = 0;
        BareLoop? bare = null;
        while (!_quit && !Raylib.WindowShouldClose())
        {
            long frameStart = Stopwatch.GetTimestamp();
            _width = Raylib.GetScreenWidth();
            _height = Raylib.GetScreenHeight();
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowFullscreen())
            {
                _windowedWidth = _width;
                _windowedHeight = _height;
            }
            _sink.SetScreen(_width, _height);

            if (pauseOnFocus) TrackFocus();
            _source.Read(_input);
            _pause.SetScreen(_width, _height);
            _ads?.Update(_world, _width, _height, Paused ? 0f : Raylib.GetFrameTime(), AdPlayer);
            HostCommands commands = _mapper.Update(_input, _ads is { TakesInput: true } ? _ads : _sink, Paused ? _pause : null);
            if ((commands & HostCommands.ToggleFullscreen) != 0) ToggleFullscreen();
            if ((commands & HostCommands.TogglePause) != 0) SetUserPause(!_pausedByUser);
            if (Paused && !_overlayOpen) _pause.Open();
            _overlayOpen = Paused;
            if (Paused)
            {
                PauseOverlay.Choice choice = _pause.TakeChoice();
                if (choice == PauseOverlay.Choice.Resume) SetUserPause(false);
                else if (choice == PauseOverlay.Choice.Quit) _quit = true;
            }

            float delta = Raylib.GetFrameTime();
            Scene? sceneBefore = _world.Scenes.ActiveScene;
            Raylib.BeginDrawing();
            if (Paused) DrawWorld();
            else _world.Frame(delta, _drawWorld);
            if (Paused) _pause.Draw(_width, _height, _focusLost && !_pausedByUser, Raylib.GetTime());
            frame++;
            if (frame >= frameLimit && _options.ScreenshotPath is not null) Screenshot.Save(_options.ScreenshotPath, Console.Error.WriteLine);
            Raylib.EndDrawing();
            if (frame == 1 && _stats is not null) ReportStartUp();
            _audio.Update(Paused, _world.Time.TimeScale);

            // Each frame is timed on its own, so the bare loop's frames in between do not count.
            _stats?.Record(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds, _scene.DrawCalls + _ui.DrawCalls,
                sceneLoaded: _world.Scenes.ActiveScene != sceneBefore);
            if (frame >= frameLimit) break;
            if (_options.CompareBare)
            {
                // Only after the game's warm-up: before it, start-up loading would pass for the level.
                if (bare is null && _stats!.FramesSeen > _stats.WarmupFrames)
                    bare = BareLoop.Prepare(_scene, _world, _width, _height, _stats.WarmupFrames);
                bare?.Frame();
                // The bare loop's own meshes and frames are not the game's allocations.
                _stats!.SetAsideAllocations();
            }
        }
        if (_stats is not null) Console.WriteLine(_stats.Summary("window frames"));
        if (bare is not null) bare.Report(_stats!);
        else if (_options.CompareBare) BareLoop.ReportNothing();
        return _world.Log.ExceptionCount == 0 || _options.ScreenshotPath is null ? ExitCodes.Ok : ExitCodes.Failed;
    }

    private bool Paused => _pausedByUser || _focusLost;

    /// <summary>How long the player looked at nothing: from the process's start to the first frame on screen.</summary>
    private static void ReportStartUp()
    {
        using Process self = Process.GetCurrentProcess();
        double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Console.WriteLine($"start-up: first frame drawn {ms:0} ms after the process started");
    }

    // A built-in player closes a house ad as a player would; in a screenshot run it keeps it until the
    // next scene, so the picture does not hang on how fast the frames came.
    private HouseAdOverlay.Player AdPlayer => _session is null ? HouseAdOverlay.Player.None
        : _options.ScreenshotPath is null ? HouseAdOverlay.Player.ClosesAfterReading : HouseAdOverlay.Player.ClosesOnLeaving;

    /// <summary>
    /// <c>--hold</c> or <c>--autoplay</c> in the window: the player presses through the same UI queue as
    /// the mouse (with pointers of its own), for watching the bot and for screenshots mid-race. Levels
    /// never time out here; each one's line still goes to standard output.
    /// </summary>
    private PlaySession CreateSession(GameOptions options)
    {
        var session = new PlaySession(_world, Player.For(options), float.PositiveInfinity, options.Levels);
        session.LevelEnded += result => Console.Out.WriteLine(result.ToJsonLine());
        return session;
    }

    /// <summary>Called inside the world's drawing stage: the 3D view, then the UI over it.</summary>
    private void DrawWorld()
    {
        _ui.Prepare(_world);
        float blur = MotionBlurPass.StrengthFor(_world);
        _blur.Begin(blur, _width, _height);
        // The blur draws the view into a texture of its own already.
        bool smooth = blur <= 0f;
        _edges.Begin(smooth, _width, _height);
        _scene.Draw(_world, _width, _height);
        _edges.End();
        _blur.End(blur, Raylib.GetFrameTime());
        _ui.Draw(_world, _width, _height);
        _ads?.Draw(_world, Raylib.GetTime());
    }

    private void TrackFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        if (!focused && !_focusLost)
        {
            _focusLost = true;
            _audio.SetMuted(true);
        }
        else if (focused && _focusLost)
        {
            _focusLost = false;
            _audio.SetMuted(false);
            // Coming back finds the game paused, so nothing happens before the player is ready.
            _pausedByUser = true;
        }
    }

    private void SetUserPause(bool paused) => _pausedByUser = paused;

    private void ToggleFullscreen()
    {
        bool wasFull = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        Raylib.ToggleBorderlessWindowed();
        if (wasFull && _windowedWidth > 0) Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
    }

    public void Dispose()
    {
        if (_options.ScreenshotPath is null && !_options.CompareBare)
        {
            _settings.Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            _settings.Width = Math.Max(CommandLine.MinWidth, _windowedWidth);
            _settings.Height = Math.Max(CommandLine.MinHeight, _windowedHeight);
            _settings.Save(_settingsPath, Console.Error.WriteLine);
        }
        _services.Dispose();
        _audio.Dispose();
        _pause.Dispose();
        _ui.Dispose();
        _edges.Dispose();
        _blur.Dispose();
        _scene.Dispose();
        _world.Physics.ReleaseSimulation();
    }
}
