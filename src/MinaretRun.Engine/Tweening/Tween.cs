using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tweening;

/// <summary>
/// A handle to one running tween, and the builder that sets it up. Every setter returns the same
/// handle, so a tween reads as one chain from the starting call of <see cref="TweenSystem"/>:
/// <code>
/// world.Tweens.MoveTo(runner, startPoint)
///     .Time(startDriveTime).Ease(Ease.EaseOutCubic)
///     .OnUpdate("rotateWheels")
///     .OnComplete("startEffect", controller.Owner);
///
/// world.Tweens.MoveTo(part, part.Transform.LocalPosition + m).Local()
///     .Delay(pingDelay).Time(moveDelay).Ease(Ease.Linear)
///     .OnComplete("movePong", m);
/// </code>
/// Settings are read when they matter: start values, duration by speed and the space when the
/// first leg begins (after its delay), the rest on every step. Give them in the starting chain.
/// Once the tween has ended — completed, stopped, or its object destroyed — the handle goes stale:
/// <see cref="IsActive"/> is false and setters do nothing, even after the pool reuses the tween.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenState? _state;
    private readonly int _generation;

    internal Tween(TweenState state)
    {
        _state = state;
        _generation = state.Generation;
    }

    private TweenState? Live => _state is not null && _state.Generation == _generation && _state.Alive ? _state : null;

    /// <summary>Not yet ended: waiting out a delay, moving, or paused on an inactive object.</summary>
    public bool IsActive => Live is not null;

    /// <summary>Past the delay of a leg and before its end (a looping tween between legs is not moving).</summary>
    public bool IsMoving => Live?.IsMoving ?? false;

    /// <summary>The object this tween drives (for a value tween, the object it belongs to); null once ended.</summary>
    public SceneObject? Target => Live?.Target;

    /// <summary>The name given with <see cref="Named"/>, or null.</summary>
    public string? Name => Live?.Name;

    /// <summary>Ends the tween where it is, silently: no completion callback.</summary>
    public void Stop()
    {
        TweenState? s = Live;
        if (s is not null) s.System.Kill(s);
    }

    // Timing

    /// <summary>Duration of one leg in seconds (default 1). Replaces a speed given before.</summary>
    public Tween Time(float seconds)
    {
        if (Live is { } s) { s.Duration = MathF.Max(0f, seconds); s.Speed = 0f; }
        return this;
    }

    /// <summary>
    /// Goes by speed instead of time: the duration of each leg is its distance divided by this —
    /// units per second along a move or path (paths by their estimated arc length), degrees per second
    /// of Euler angle for rotations, units per second for scales and values. Shakes and punches ignore it.
    /// </summary>
    public Tween Speed(float unitsPerSecond)
    {
        if (Live is { } s) s.Speed = MathF.Max(0f, unitsPerSecond);
        return this;
    }

    /// <summary>Seconds to wait before each leg, the first and every loop repeat (default 0).</summary>
    public Tween Delay(float seconds)
    {
        if (Live is { } s) s.Delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>The easing curve (default <see cref="Tweening.Ease.EaseOutExpo"/>). Shakes and punches keep their own envelope.</summary>
    public Tween Ease(Ease ease)
    {
        if (Live is { } s) s.Ease = ease;
        return this;
    }

    /// <summary>
    /// Repeats (default <see cref="LoopType.None"/>). A looping tween never ends by itself; its start
    /// callback runs at the beginning of every leg and its completion callback at the end of every leg
    /// (for ping-pong, each way counts as a leg).
    /// </summary>
    public Tween Loop(LoopType loop)
    {
        if (Live is { } s) s.Loop = loop;
        return this;
    }

    /// <summary>Advances by unscaled time, so it runs at full speed in slow motion and while the time scale is 0.</summary>
    public Tween IgnoreTimeScale(bool ignore = true)
    {
        if (Live is { } s) s.IgnoreTimeScale = ignore;
        return this;
    }

    // Space

    /// <summary>Positions and rotations in world space, offsets along world axes. The default.</summary>
    public Tween World() => InSpace(TweenSpace.World);

    /// <summary>Local position and rotation, relative to the parent; offsets along the parent's axes.</summary>
    public Tween Local() => InSpace(TweenSpace.Local);

    /// <summary>By/add, shake and punch offsets along the object's own axes (to, from and path tweens take this as local).</summary>
    public Tween OwnAxes() => InSpace(TweenSpace.Self);

    /// <summary>Sets the space; a from tween that has not begun jumps again in the new space.</summary>
    public Tween InSpace(TweenSpace space)
    {
        Live?.SetSpace(space);
        return this;
    }

    /// <summary>A name to find or stop this tween by (<see cref="TweenSystem.Stop(string)"/>, <see cref="TweenSystem.IsTweening(SceneObject, string)"/>).</summary>
    public Tween Named(string name)
    {
        if (Live is { } s) s.Name = name;
        return this;
    }

    // Callbacks by name: SendMessage on the target, which ignores a target without the method or one that is inactive.

    /// <summary>Calls <paramref name="method"/> (no argument) on <paramref name="target"/> (default: the tweened object) when each leg's delay has passed, before its first step.</summary>
    public Tween OnStart(string method, SceneObject? target = null)
    {
        if (Live is { } s) { s.StartMethod = method; s.StartTarget = target; s.StartArgument = default; }
        return this;
    }

    /// <summary>As <see cref="OnStart(string, SceneObject?)"/>, passing <paramref name="argument"/> to a method taking a <typeparamref name="T"/>.</summary>
    public Tween OnStart<T>(string method, T argument, SceneObject? target = null)
    {
        if (Live is { } s) { s.StartMethod = method; s.StartTarget = target; s.StartArgument = CallbackArgument.Of(argument); }
        return this;
    }

    /// <summary>
    /// Calls <paramref name="method"/> on <paramref name="target"/> (default: the tweened object) on every
    /// step of a moving leg, after the new value is written, the last step included. A value tween passes
    /// its value (float, Vector3 or Vector4); other tweens pass nothing. In the frame where a looping
    /// tween turns, it runs twice: with the end value of one leg, then the first of the next.
    /// </summary>
    public Tween OnUpdate(string method, SceneObject? target = null)
    {
        if (Live is { } s) { s.UpdateMethod = method; s.UpdateTarget = target; }
        return this;
    }

    /// <summary>
    /// Calls <paramref name="method"/> (no argument) on <paramref name="target"/> (default: the tweened
    /// object) when a leg ends: once for a tween without loop, after every leg for a looping one. A
    /// tween without loop has already ended when this runs (<see cref="TweenSystem.IsTweening(SceneObject)"/>
    /// no longer counts it). A tween started from here begins at once, as if it had started the moment
    /// this one ended.
    /// </summary>
    public Tween OnComplete(string method, SceneObject? target = null)
    {
        if (Live is { } s) { s.CompleteMethod = method; s.CompleteTarget = target; s.CompleteArgument = default; }
        return this;
    }

    /// <summary>As <see cref="OnComplete(string, SceneObject?)"/>, passing <paramref name="argument"/> to a method taking a <typeparamref name="T"/>.</summary>
    public Tween OnComplete<T>(string method, T argument, SceneObject? target = null)
    {
        if (Live is { } s) { s.CompleteMethod = method; s.CompleteTarget = target; s.CompleteArgument = CallbackArgument.Of(argument); }
        return this;
    }

    // Callbacks as delegates: same moments as by name, run after the named call. Allocate them once, not per frame.

    public Tween OnStart(Action callback)
    {
        if (Live is { } s) s.StartAction = callback;
        return this;
    }

    public Tween OnUpdate(Action callback)
    {
        if (Live is { } s) s.UpdateAction = callback;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        if (Live is { } s) s.CompleteAction = callback;
        return this;
    }

    // Facing

    /// <summary>
    /// While a move runs, turns the object (world rotation) from its rotation at the leg's start to face
    /// <paramref name="target"/>, reaching it after <paramref name="lookTimeSeconds"/> and tracking it after.
    /// </summary>
    public Tween LookAt(Transform target, float lookTimeSeconds)
    {
        if (Live is { } s) { s.HasLook = true; s.LookTransform = target; s.LookTime = lookTimeSeconds; }
        return this;
    }

    /// <summary>As <see cref="LookAt(Transform, float)"/> towards a fixed world point.</summary>
    public Tween LookAt(Vector3 worldPoint, float lookTimeSeconds)
    {
        if (Live is { } s) { s.HasLook = true; s.LookTransform = null; s.LookPoint = worldPoint; s.LookTime = lookTimeSeconds; }
        return this;
    }

    /// <summary>
    /// Path rides: faces the way of travel, along the chord to the point <paramref name="lookAhead"/> of
    /// the path ahead (behind, on the way back of a ping-pong); near the end, along the last stretch.
    /// </summary>
    public Tween OrientToPath(float lookAhead = 0.05f)
    {
        if (Live is { } s) { s.OrientToPath = true; s.LookAhead = Math.Clamp(lookAhead, 0.0001f, 1f); }
        return this;
    }

    /// <summary>
    /// Path rides: the first leg starts from where the object is, the curve running through its
    /// position before the given points, instead of jumping to the first point. Later legs ride the
    /// points alone.
    /// </summary>
    public Tween MoveToPathStart(bool enabled = true)
    {
        if (Live is { } s) s.MoveToPathStart = enabled;
        return this;
    }

    public bool Equals(Tween other) => _state == other._state && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_state, _generation);

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);
}
