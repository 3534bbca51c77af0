namespace MinaretRun.Engine.Core;

/// <summary>Yield from a timed routine: resume once this many seconds of scaled time have passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;

    /// <summary>
    /// A wait of <paramref name="seconds"/> shared by every routine on this thread: the runner reads it the
    /// moment it is yielded, so yield it at once and keep none. It saves a new wait per yield.
    /// </summary>
    public static object For(float seconds) => ReusedWait.Set(real: false, seconds);
}

/// <summary>Yield from a timed routine: resume after this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;

    /// <summary>As <see cref="WaitSeconds.For"/>: a shared wait of real time to yield at once, never to keep.</summary>
    public static object For(float seconds) => ReusedWait.Set(real: true, seconds);
}

/// <summary>The one wait per thread that <see cref="WaitSeconds.For"/> and <see cref="WaitRealSeconds.For"/> hand out, set anew each time.</summary>
internal sealed class ReusedWait
{
    [ThreadStatic] private static ReusedWait? _scaled;
    [ThreadStatic] private static ReusedWait? _real;

    internal float Seconds;

    internal bool Real;

    internal static ReusedWait Set(bool real, float seconds)
    {
        ReusedWait wait = real ? (_real ??= new ReusedWait { Real = true }) : (_scaled ??= new ReusedWait());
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
