namespace MinaretRun.Engine.Core;

/// <summary>
/// The world's time. The host hands each frame its real duration; the clock clamps it, splits it into
/// ticks of at most one physics step, scales each by <see cref="TimeScale"/> and exposes both views.
/// Every stage of the world sees a tick as a frame: <see cref="DeltaTime"/> and <see cref="FrameCount"/>
/// count ticks. Inside a physics step <see cref="DeltaTime"/> is the
/// fixed step and <see cref="Time"/> the fixed time, so physics-step code can use either. In the
/// picture stage before drawing, the delta times span the whole frame (<see cref="InPictureStage"/>).
/// </summary>
public sealed class Clock
{
    /// <summary>The fixed physics step in seconds of scaled time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A frame longer than this (a stall, a breakpoint) counts as this long.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;

    /// <summary>
    /// At most this many physics steps (and ticks) run in one frame; the rest of a long frame is dropped.
    /// With the default step and <see cref="MaxDeltaTime"/> it binds only above normal speed.
    /// </summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 20;

    /// <summary>Shared global time scale: 0 stops physics steps, scaled waits and scaled tweens.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    private float _timeScale = 1f;
    private float _frameDelta;
    // Sums are kept in doubles: a float sum of 1/60 s frames drifts enough to land a wait a frame late.
    private double _frameTime;
    private double _unscaledTime;
    private double _fixedTime;
    private double _realFrame;
    private double _realTick;
    // What the frame's ticks added up to, for the picture stage that runs once after them.
    private float _frameScaledSum;
    private float _frameUnscaledSum;
    private float _lastTickUnscaled;
    private float _lastTickScaled;

    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>True while the behaviours' picture stage runs, right before a frame is drawn.</summary>
    public bool InPictureStage { get; private set; }

    /// <summary>Scaled seconds since start-up.</summary>
    public float Time => InPhysicsStep ? FixedTime : (float)_frameTime;

    public float UnscaledTime => (float)_unscaledTime;

    /// <summary>Scaled time of the physics step in progress (or the last one).</summary>
    public float FixedTime => (float)_fixedTime;

    /// <summary>Seconds since start-up as the host measured them, unclamped and unscaled.</summary>
    public double RealTimeSinceStartup { get; private set; }

    public float RealTime => (float)RealTimeSinceStartup;

    public int FrameCount { get; private set; }

    /// <summary>How many ticks the current frame is simulated in (see <see cref="TicksFor"/>).</summary>
    public int FrameTicks { get; private set; } = 1;

    public bool InPhysicsStep { get; private set; }

    /// <summary>
    /// The part of a physics step (0 to 1) of scaled time that has passed since the last one, as of the
    /// end of the last tick: how far drawing blends between the last two step placements.
    /// </summary>
    public float FixedStepFraction { get; internal set; }

    /// <summary>
    /// Starts a host frame: counts its real length and returns the unscaled seconds the world will
    /// simulate for it, clamped to <see cref="MaxDeltaTime"/> and to <see cref="MaxPhysicsStepsPerFrame"/>
    /// steps of scaled time. Past the clamp a slow machine slows the whole game alike, frame updates
    /// and physics together.
    /// </summary>
    internal float BeginFrame(float realDeltaSeconds)
    {
        if (realDeltaSeconds < 0f || float.IsNaN(realDeltaSeconds)) realDeltaSeconds = 0f;
        _realFrame = realDeltaSeconds;
        _frameScaledSum = 0f;
        _frameUnscaledSum = 0f;
        float simulated = MathF.Min(realDeltaSeconds, MaxDeltaTime);
        if (_timeScale > 0f) simulated = MathF.Min(simulated, MaxPhysicsStepsPerFrame * FixedDeltaTime / _timeScale);
        return simulated;
    }

    /// <summary>
    /// The number of ticks a frame of <paramref name="unscaledSeconds"/> is simulated in: enough that no
    /// tick holds more than one physics step of scaled time.
    /// </summary>
    internal int TicksFor(float unscaledSeconds)
    {
        float scaled = unscaledSeconds * _timeScale;
        // The slack keeps a frame of exactly one step at one tick despite float rounding.
        int ticks = Math.Clamp((int)MathF.Ceiling(scaled / FixedDeltaTime - 1e-4f), 1, Math.Max(1, MaxPhysicsStepsPerFrame));
        _realTick = _realFrame / ticks;
        FrameTicks = ticks;
        return ticks;
    }

    /// <summary>Starts one tick of a frame: every system sees it as a frame of <paramref name="unscaledSeconds"/>.</summary>
    internal void BeginTick(float unscaledSeconds)
    {
        // Real time is shared out over the ticks too, so real-seconds waits keep tick granularity.
        RealTimeSinceStartup += _realTick;
        UnscaledDeltaTime = unscaledSeconds;
        _unscaledTime += UnscaledDeltaTime;
        _frameDelta = UnscaledDeltaTime * _timeScale;
        _frameTime += _frameDelta;
        _frameScaledSum += _frameDelta;
        _frameUnscaledSum += UnscaledDeltaTime;
        FrameCount++;
    }

    /// <summary>The picture stage sees the frame as one: its delta times are the sums over the frame's ticks.</summary>
    internal void BeginPictureStage()
    {
        _lastTickUnscaled = UnscaledDeltaTime;
        _lastTickScaled = _frameDelta;
        _frameDelta = _frameScaledSum;
        UnscaledDeltaTime = _frameUnscaledSum;
        InPictureStage = true;
    }

    /// <summary>Back to the last tick's deltas, which end-of-frame routines have always seen.</summary>
    internal void EndPictureStage()
    {
        InPictureStage = false;
        UnscaledDeltaTime = _lastTickUnscaled;
        _frameDelta = _lastTickScaled;
    }

    internal void BeginPhysicsStep()
    {
        _fixedTime += FixedDeltaTime;
        InPhysicsStep = true;
    }

    internal void EndPhysicsStep() => InPhysicsStep = false;
}
