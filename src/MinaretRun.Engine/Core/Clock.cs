namespace MinaretRun.Engine.Core;

/// <summary>
/// The world's time. The host hands each frame its real duration; the clock clamps it, scales it by
/// <see cref="TimeScale"/> and exposes both views. Inside a physics step <see cref="DeltaTime"/> is the
/// fixed step and <see cref="Time"/> the fixed time, so physics-step code can use either.
/// </summary>
public sealed class Clock
{
    /// <summary>The fixed physics step in seconds of scaled time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A frame longer than this (a stall, a breakpoint) counts as this long.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;

    /// <summary>At most this many physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 5;

    /// <summary>Shared global time scale: 0 stops physics steps, scaled waits and scaled tweens.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    private float _timeScale = 1f;
    private float _frameDelta;
    private float _frameTime;

    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up.</summary>
    public float Time => InPhysicsStep ? FixedTime : _frameTime;

    public float UnscaledTime { get; private set; }

    /// <summary>Scaled time of the physics step in progress (or the last one).</summary>
    public float FixedTime { get; private set; }

    /// <summary>Seconds since start-up as the host measured them, unclamped and unscaled.</summary>
    public double RealTimeSinceStartup { get; private set; }

    public float RealTime => (float)RealTimeSinceStartup;

    public int FrameCount { get; private set; }

    public bool InPhysicsStep { get; private set; }

    internal void BeginFrame(float realDeltaSeconds)
    {
        if (realDeltaSeconds < 0f || float.IsNaN(realDeltaSeconds)) realDeltaSeconds = 0f;
        RealTimeSinceStartup += realDeltaSeconds;
        UnscaledDeltaTime = MathF.Min(realDeltaSeconds, MaxDeltaTime);
        UnscaledTime += UnscaledDeltaTime;
        _frameDelta = UnscaledDeltaTime * _timeScale;
        _frameTime += _frameDelta;
        FrameCount++;
    }

    internal void BeginPhysicsStep()
    {
        FixedTime += FixedDeltaTime;
        InPhysicsStep = true;
    }

    internal void EndPhysicsStep() => InPhysicsStep = false;
}
