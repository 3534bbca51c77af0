namespace MinaretRun.Engine.Core;

/// <summary>Yield from a timed routine: resume once this many seconds of scaled time have passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a timed routine: resume after this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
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
