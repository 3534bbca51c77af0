namespace MinaretRun.Cli;

/// <summary>What the command line asked for. Defaults are a plain windowed run.</summary>
internal sealed record GameOptions
{
    public int? Width { get; init; }

    public int? Height { get; init; }

    public bool Fullscreen { get; init; }

    public string? DataDir { get; init; }

    public bool ShowHelp { get; init; }

    public bool ShowVersion { get; init; }

    /// <summary>Full path of the PNG to write after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public bool Stats { get; init; }

    /// <summary>Also draw the same meshes with a bare Raylib loop and print the frame-time ratio.</summary>
    public bool CompareBare { get; init; }

    public bool Headless { get; init; }

    /// <summary>A scene to start at instead of build position 0.</summary>
    public string? Scene { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Pause and mute when the window loses focus; never during screenshot runs.</summary>
    public bool? PauseOnFocusLoss { get; init; }
}
