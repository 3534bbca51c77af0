namespace MinaretRun.Engine.Core;

/// <summary>Yield from a timed routine: resume once this many seconds of scaled time have passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    [ThreadStatic] private static WaitSeconds? _reused;

    public float Seconds { get; private set; } = seconds;

    /// <summary>
    /// A wait shared by every routine on this thread, set to <paramref name="seconds"/>: the runner reads
    /// it the moment it is yielded, so yield it at once and keep none. It saves a new wait per yield.
    /// </summary>
    public static WaitSeconds For(float seconds)
    {
        WaitSeconds wait = _reused ??= new WaitSeconds(0f);
        wait.Seconds = seconds;
        return wait;
    }
}

/// <summary>Yield from a timed routine: resume after this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    [ThreadStatic] private static WaitRealSeconds? _reused;

    public float Seconds { get; private set; } = seconds;

    /// <summary>As <see cref="WaitSeconds.For"/>: a shared wait to yield at once, never to keep.</summary>
    public static WaitRealSeconds For(float seconds)
    {
        WaitRealSeconds wait = _reused ??= new WaitRealSeconds(0f);
        wait.Seconds = seconds;
        return wait;
    }
}

/// <summary>Yield from a timed routine: resume after this frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
    private WaitEndOfFrame() { }
}

/// <summary>Yield from a timed routine: resume at the next physics step, after its callbacks and contacts.</summary>
public sealed class WaitPhysicsStep
{
    public static readonly WaitPhysicsStep Instance = new();
    private WaitPhysicsStep() { }
}

/// <summary>Yield from a timed routine: resume at the first routine stage where the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
