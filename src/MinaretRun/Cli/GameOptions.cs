namespace MinaretRun.Cli;

/// <summary>What the command line asked for. Defaults are a plain windowed run.</summary>
internal sealed record GameOptions
{
    public int? Width { get; init; }

    public int? Height { get; init; }

    public bool Fullscreen { get; init; }

    public string? DataDir { get; init; }

    /// <summary>The cross-promotion service's base address, already checked to be http or https.</summary>
    public string? PromoUrl { get; init; }

    public bool ShowHelp { get; init; }

    public bool ShowVersion { get; init; }

    /// <summary>Print the table of the levels (docs/levels.md keeps it) and exit.</summary>
    public bool LevelTable { get; init; }

    /// <summary>Full path of the PNG to write after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public bool Stats { get; init; }

    /// <summary>The folder the contact sheet's shots and set pictures go to (made when missing).</summary>
    public string? ContactSheetDir { get; init; }

    /// <summary>Also draw the same meshes with a bare Raylib loop and print the frame-time ratio.</summary>
    public bool CompareBare { get; init; }

    public bool Headless { get; init; }

    /// <summary>A scene to start at instead of build position 0.</summary>
    public string? Scene { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Start at "Level" + this number (1 to 48) instead of the start-up scene.</summary>
    public int? Level { get; init; }

    /// <summary>A scripted player: when the screen is held, from the race flag on.</summary>
    public Autoplay.HoldSchedule? Hold { get; init; }

    /// <summary>The built-in player.</summary>
    public bool Autoplay { get; init; }

    /// <summary>The built-in player lets go at the end of every sword clash, so the fighters win.</summary>
    public bool LoseFights { get; init; }

    /// <summary>The built-in player presses continue on the level-complete screen and plays the next level.</summary>
    public bool Continue { get; init; }

    /// <summary>With <see cref="Continue"/>: stop after this many levels.</summary>
    public int? Levels { get; init; }

    /// <summary>Headless level runs: seconds of game clock a level may take before it counts as timed out (null: the default).</summary>
    public float? MaxSeconds { get; init; }

    public const float DefaultMaxSeconds = 300f;

    /// <summary>Headless runs: frames per second of the stepped clock (every frame is 1/fps seconds long).</summary>
    public int Fps { get; init; } = DefaultFps;

    public const int DefaultFps = 60;

    internal bool FpsGiven { get; init; }

    /// <summary>A player plays levels (<c>--hold</c> or <c>--autoplay</c>).</summary>
    public bool HasPlayer => Hold is not null || Autoplay;

    /// <summary>Pause and mute when the window loses focus; never during screenshot runs.</summary>
    public bool? PauseOnFocusLoss { get; init; }
}
