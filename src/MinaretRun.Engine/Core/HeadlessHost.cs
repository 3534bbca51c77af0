namespace MinaretRun.Engine.Core;

/// <summary>
/// Runs a world with no window: frames of a fixed length on a stepped clock, as fast as the machine
/// allows. Tests, benchmarks and the command line's headless mode drive the game through it.
/// </summary>
public sealed partial class HeadlessHost
{
    public HeadlessHost(BuildList buildList, int seed = 1, float frameSeconds = 1f / 60f)
    {
        World = new World(buildList, seed);
        FrameSeconds = frameSeconds;
    }

    public World World { get; }

    /// <summary>The length of every frame in seconds of host time.</summary>
    public float FrameSeconds { get; set; }

    public int FramesRun { get; private set; }

    /// <summary>
    /// Runs every frame as a drawn one, with a draw that does nothing: the picture stage
    /// (<see cref="Behaviour.OnBeforeDraw"/>) runs as in the window. Off by default, as headless play skips it.
    /// </summary>
    public bool DrawsFrames { get; set; }

    /// <summary>Asks for the scene at <paramref name="buildIndex"/> and runs the first frame, which loads it.</summary>
    public void Start(int buildIndex = 0)
    {
        World.Scenes.Load(buildIndex);
        Step();
    }

    public void Start(string sceneName)
    {
        World.Scenes.Load(sceneName);
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Frame(FrameSeconds, DrawsFrames ? World.DrawNothing : null);
            FramesRun++;
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of host time have passed.</summary>
    public void RunFor(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f)));

    /// <summary>Runs frames until the condition holds (checked after each frame) or the host time limit passes.</summary>
    public bool RunUntil(Func<bool> condition, float timeLimitSeconds)
    {
        int limit = Math.Max(1, (int)MathF.Ceiling(timeLimitSeconds / FrameSeconds));
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }
}
