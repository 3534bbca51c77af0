using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tweening;

/// <summary>
/// The world's tweening facility (<c>world.Tweens</c>): timed moves, rotations, scales, shakes,
/// punches, path rides and value animations of scene objects. Each starting call returns a
/// <see cref="Tween"/> to configure in a chain:
/// <code>
/// world.Tweens.MoveTo(obj, position).Time(0.5f).Delay(0.1f).Ease(Ease.EaseOutCubic).Local()
///     .OnUpdate("rotateWheels").OnComplete("startEffect", controllerObject);
/// world.Tweens.Value(Owner, cam.FieldOfView, 70f).Ease(Ease.Linear).OnUpdate("ChangeFOV");
/// world.Tweens.ShakeRotation(text, new Vector3(0, 0, 10)).Time(0.25f).OwnAxes();
/// </code>
/// Defaults: 1 s, no delay, <see cref="Ease.EaseOutExpo"/>, no loop, world space.
/// </summary>
/// <remarks>
/// <para><b>When.</b> Tweens advance once per frame, after calls by name and timed routines and before
/// animators and after-frame updates, in the order they were started. A tween started during a frame
/// counts time from that moment (one started in a frame update shows its first value in that same
/// frame). A tween started from a tween callback is stepped in the same pass, at once; one started
/// from a completion callback is dated back to the instant the finished tween ended, so chains such
/// as there-and-back shuttles keep exact time at any frame rate.</para>
/// <para><b>Start values.</b> To, by and add tweens read the object's placement when their first
/// delay ends; from tweens jump at once (before the starting call returns) and return to where the
/// object was. Loops repeat the same start and end.</para>
/// <para><b>Conflicts.</b> When a move, rotate or scale tween begins, it ends (silently) any older
/// move, rotate or scale tween of the same object and the same property that is already moving: the
/// newer motion wins. Shakes, punches and value tweens never conflict.</para>
/// <para><b>Objects.</b> A tween of a destroyed object ends silently. A tween of an inactive object
/// pauses (no time passes for it, nothing is written, no callback runs) and resumes when the object is
/// active again, so a chain of completion callbacks is never lost while the object is hidden.</para>
/// <para><b>Rotations.</b> Rotate-to interpolates each Euler angle the shorter way round: from yaw 0 to
/// yaw 270 it turns −90°, and from 0 to 180 it turns +180°. To turn the long way, rotate-add 270 or
/// rotate-by 0.75 turns, which go exactly as far as asked.</para>
/// <para><b>Cost.</b> Stepping allocates nothing: tweens are pooled and kept in one list walked by index;
/// callbacks by name go through cached compiled calls.</para>
/// </remarks>
public sealed class TweenSystem
{
    /// <summary>Tweens started by tween callbacks in one frame beyond this wait for the next frame (a zero-length chain would spin forever).</summary>
    private const int MaxChainedPerAdvance = 4096;

    private readonly World _world;
    private readonly List<TweenState> _tweens = new();
    private readonly Stack<TweenState> _pool = new();
    private bool _needsCompaction;
    private int _aliveCount;
    private double _carrySeconds;

    internal TweenSystem(World world) => _world = world;

    /// <summary>Tweens not yet ended, paused ones included.</summary>
    public int Count => _aliveCount;

    // Moves

    /// <summary>Moves to <paramref name="position"/> (world, or local with <see cref="Tween.Local"/>).</summary>
    public Tween MoveTo(SceneObject target, Vector3 position) => Start(target, TweenProperty.Position, TweenMotion.To, position);

    /// <summary>Puts the object at <paramref name="position"/> at once and moves it back to where it was.</summary>
    public Tween MoveFrom(SceneObject target, Vector3 position) => StartFrom(target, TweenProperty.Position, position);

    /// <summary>Moves by <paramref name="offset"/>: along world axes, the parent's (<see cref="Tween.Local"/>) or the object's own (<see cref="Tween.OwnAxes"/>).</summary>
    public Tween MoveBy(SceneObject target, Vector3 offset) => Start(target, TweenProperty.Position, TweenMotion.By, offset);

    /// <summary>The same motion as <see cref="MoveBy"/>, under the name level files may use.</summary>
    public Tween MoveAdd(SceneObject target, Vector3 offset) => Start(target, TweenProperty.Position, TweenMotion.By, offset);

    // Paths

    /// <summary>
    /// Rides the <see cref="PathCurve"/> through <paramref name="points"/> (world, or local with
    /// <see cref="Tween.Local"/>), copied now. Fraction 0 … 1 of the curve follows the eased time; with
    /// <see cref="Tween.Speed"/> the duration is the arc length over the speed. One point is a move to
    /// it; none leaves the object in place (callbacks still run).
    /// </summary>
    public Tween MoveToPath(SceneObject target, ReadOnlySpan<Vector3> points)
    {
        Tween tween = Start(target, TweenProperty.Position, TweenMotion.Path, Vector3.Zero, out TweenState state);
        state.SetPath(points);
        return tween;
    }

    public Tween MoveToPath(SceneObject target, Vector3[] points) => MoveToPath(target, points.AsSpan());

    public Tween MoveToPath(SceneObject target, IReadOnlyList<Vector3> points)
    {
        Tween tween = Start(target, TweenProperty.Position, TweenMotion.Path, Vector3.Zero, out TweenState state);
        state.SetPath(points);
        return tween;
    }

    /// <summary>Rides the curve through the transforms' positions, read when the ride begins (after the delay).</summary>
    public Tween MoveToPath(SceneObject target, IReadOnlyList<Transform> points)
    {
        Tween tween = Start(target, TweenProperty.Position, TweenMotion.Path, Vector3.Zero, out TweenState state);
        state.SetPath(points);
        return tween;
    }

    // Rotations

    /// <summary>Rotates to Euler angles in degrees (world, or local), each axis the shorter way round.</summary>
    public Tween RotateTo(SceneObject target, Vector3 eulerDegrees) => Start(target, TweenProperty.Rotation, TweenMotion.To, eulerDegrees);

    /// <summary>Rotates the given axes to their angles in degrees; an axis left out keeps the angle it has when the tween begins.</summary>
    public Tween RotateTo(SceneObject target, float? x = null, float? y = null, float? z = null)
        => Start(target, TweenProperty.Rotation, TweenMotion.To, new Vector3(x ?? float.NaN, y ?? float.NaN, z ?? float.NaN));

    /// <summary>Turns to <paramref name="eulerDegrees"/> at once and rotates back to where it was, the shorter way round.</summary>
    public Tween RotateFrom(SceneObject target, Vector3 eulerDegrees) => StartFrom(target, TweenProperty.Rotation, eulerDegrees);

    /// <summary>Rotates by full turns per axis (1 = 360°), about world axes, the parent's or the object's own.</summary>
    public Tween RotateBy(SceneObject target, Vector3 turns) => Start(target, TweenProperty.Rotation, TweenMotion.By, turns * 360f);

    /// <summary>Rotates by degrees per axis, about world axes, the parent's or the object's own.</summary>
    public Tween RotateAdd(SceneObject target, Vector3 degrees) => Start(target, TweenProperty.Rotation, TweenMotion.By, degrees);

    // Scales: always the local scale

    public Tween ScaleTo(SceneObject target, Vector3 scale) => Start(target, TweenProperty.Scale, TweenMotion.To, scale);

    /// <summary>Sets the local scale to <paramref name="scale"/> at once and scales back to what it was.</summary>
    public Tween ScaleFrom(SceneObject target, Vector3 scale) => StartFrom(target, TweenProperty.Scale, scale);

    /// <summary>Multiplies the local scale by <paramref name="factor"/> per axis.</summary>
    public Tween ScaleBy(SceneObject target, Vector3 factor) => Start(target, TweenProperty.Scale, TweenMotion.Multiply, factor);

    /// <summary>Adds <paramref name="amount"/> to the local scale.</summary>
    public Tween ScaleAdd(SceneObject target, Vector3 amount) => Start(target, TweenProperty.Scale, TweenMotion.By, amount);

    // Values

    /// <summary>
    /// Animates a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to
    /// <paramref name="onValue"/> and to the <see cref="Tween.OnUpdate(string, SceneObject?)"/> method
    /// (a method taking a float) on every step. It belongs to <paramref name="owner"/>: it pauses, stops
    /// and ends with that object.
    /// </summary>
    public Tween Value(SceneObject owner, float from, float to, Action<float>? onValue = null)
    {
        Tween tween = StartValue(owner, ValueKind.Float, new Vector4(from, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f), out TweenState state);
        state.FloatUpdate = onValue;
        return tween;
    }

    public Tween Value(SceneObject owner, Vector3 from, Vector3 to, Action<Vector3>? onValue = null)
    {
        Tween tween = StartValue(owner, ValueKind.Vector3, new Vector4(from, 0f), new Vector4(to, 0f), out TweenState state);
        state.Vector3Update = onValue;
        return tween;
    }

    /// <summary>Four components at once, such as a colour (r, g, b, a).</summary>
    public Tween Value(SceneObject owner, Vector4 from, Vector4 to, Action<Vector4>? onValue = null)
    {
        Tween tween = StartValue(owner, ValueKind.Vector4, from, to, out TweenState state);
        state.Vector4Update = onValue;
        return tween;
    }

    // Shakes and punches: offsets around where the object is when they begin; they end exactly there.

    /// <summary>
    /// Off: a shake or punch of an object that carries a camera (on itself or below it) keeps its time
    /// and callbacks but does not move it, for players who cannot bear the camera jolting.
    /// </summary>
    public bool CameraShakes { get; set; } = true;

    private Vector3 Steady(SceneObject target, Vector3 amount)
        => CameraShakes || target.GetBehaviourInChildren<Rendering.Camera>(includeInactive: true) is null ? amount : Vector3.Zero;

    /// <summary>Random jitter of up to <paramref name="amount"/> per axis (world units, or local / own axes), dying away linearly.</summary>
    public Tween ShakePosition(SceneObject target, Vector3 amount) => Start(target, TweenProperty.Position, TweenMotion.Shake, Steady(target, amount));

    /// <summary>Random jitter of up to <paramref name="amount"/> degrees per axis, dying away linearly.</summary>
    public Tween ShakeRotation(SceneObject target, Vector3 amount) => Start(target, TweenProperty.Rotation, TweenMotion.Shake, Steady(target, amount));

    public Tween ShakeScale(SceneObject target, Vector3 amount) => Start(target, TweenProperty.Scale, TweenMotion.Shake, Steady(target, amount));

    /// <summary>A blow: out by <paramref name="amount"/>, back past the start and settling like a spring.</summary>
    public Tween PunchPosition(SceneObject target, Vector3 amount) => Start(target, TweenProperty.Position, TweenMotion.Punch, Steady(target, amount));

    /// <summary>A blow of <paramref name="amount"/> degrees per axis, settling like a spring.</summary>
    public Tween PunchRotation(SceneObject target, Vector3 amount) => Start(target, TweenProperty.Rotation, TweenMotion.Punch, Steady(target, amount));

    public Tween PunchScale(SceneObject target, Vector3 amount) => Start(target, TweenProperty.Scale, TweenMotion.Punch, Steady(target, amount));

    // Stopping and asking

    /// <summary>Ends every tween of the object (and, if asked, of its descendants) silently: no completion callbacks.</summary>
    public void StopAll(SceneObject target, bool includeChildren = false)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            TweenState s = _tweens[i];
            if (!s.Alive) continue;
            if (s.Target == target || (includeChildren && s.Target.Transform.IsChildOf(target.Transform))) Kill(s);
        }
    }

    /// <summary>Ends the object's tweens of this name silently.</summary>
    public void Stop(SceneObject target, string name)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            TweenState s = _tweens[i];
            if (s.Alive && s.Target == target && s.Name == name) Kill(s);
        }
    }

    /// <summary>Ends every tween of this name, on any object, silently.</summary>
    public void Stop(string name)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            TweenState s = _tweens[i];
            if (s.Alive && s.Name == name) Kill(s);
        }
    }

    /// <summary>The object has a tween that has not ended: waiting out a delay, moving, or paused.</summary>
    public bool IsTweening(SceneObject target)
    {
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].Alive && _tweens[i].Target == target) return true;
        return false;
    }

    public bool IsTweening(SceneObject target, string name)
    {
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].Alive && _tweens[i].Target == target && _tweens[i].Name == name) return true;
        return false;
    }

    /// <summary>The object has a tween past its delay and in the middle of a leg (a looping tween resting between legs does not count).</summary>
    public bool IsMoving(SceneObject target)
    {
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].IsMoving && _tweens[i].Target == target) return true;
        return false;
    }

    /// <summary>Adds a handle for each tween of the object that has not ended, in start order; returns how many.</summary>
    public int GetTweens(SceneObject target, List<Tween> results)
    {
        int found = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (!_tweens[i].Alive || _tweens[i].Target != target) continue;
            results.Add(new Tween(_tweens[i]));
            found++;
        }
        return found;
    }

    // The frame

    /// <summary>Called once per frame by the world, after calls by name and timed routines, before animators.</summary>
    internal void Advance(float scaledDeltaSeconds, float unscaledDeltaSeconds)
    {
        if (_needsCompaction) Compact();
        Clock clock = _world.Time;
        int limit = _tweens.Count + MaxChainedPerAdvance;
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (i >= limit)
            {
                _world.Log.Warning("Tween callbacks started too many tweens in one frame; the rest wait for the next frame.");
                break;
            }
            TweenState s = _tweens[i];
            if (!s.Alive) continue;
            SceneObject target = s.Target;
            if (target.IsDestroyed) { Kill(s); continue; }
            if (!target.ActiveInHierarchy)
            {
                // Paused: the time between its start and now is not its to use.
                s.Fresh = false;
                continue;
            }

            double seconds;
            if (s.Fresh)
            {
                s.Fresh = false;
                seconds = s.IgnoreTimeScale ? clock.UnscaledTime - s.CreatedUnscaled : clock.Time - s.CreatedScaled;
                if (seconds < 0) seconds = 0;
            }
            else seconds = s.IgnoreTimeScale ? unscaledDeltaSeconds : scaledDeltaSeconds;

            try { s.Step(seconds); }
            catch (Exception e)
            {
                _world.Log.Exception(target.Name, "tween", e);
                Kill(s);
            }
        }
        if (_needsCompaction) Compact();
    }

    /// <summary>Tops the pool up to <paramref name="count"/> tweens, so that a level's tweens start without growing it.</summary>
    internal void Reserve(int count)
    {
        _tweens.EnsureCapacity(2 * count);
        while (_pool.Count + _tweens.Count < count) _pool.Push(new TweenState(this));
    }

    // Internals

    private Tween Start(SceneObject target, TweenProperty property, TweenMotion motion, Vector3 argument)
        => Start(target, property, motion, argument, out _);

    private Tween Start(SceneObject target, TweenProperty property, TweenMotion motion, Vector3 argument, out TweenState state)
    {
        ArgumentNullException.ThrowIfNull(target);
        state = _pool.Count > 0 ? _pool.Pop() : new TweenState(this);
        state.Begin(target, property, motion, argument);
        // Started from a completion callback: it began when the finished tween ended, a little before now.
        state.Elapsed = _carrySeconds;
        state.CreatedScaled = _world.Time.Time;
        state.CreatedUnscaled = _world.Time.UnscaledTime;
        _tweens.Add(state);
        _aliveCount++;
        return new Tween(state);
    }

    private Tween StartFrom(SceneObject target, TweenProperty property, Vector3 from)
    {
        Tween tween = Start(target, property, TweenMotion.From, from, out TweenState state);
        state.FromJump();
        return tween;
    }

    private Tween StartValue(SceneObject owner, ValueKind kind, Vector4 from, Vector4 to, out TweenState state)
    {
        Tween tween = Start(owner, TweenProperty.Value, TweenMotion.Value, Vector3.Zero, out state);
        state.ValueKind = kind;
        state.FromValue = from;
        state.ToValue = to;
        return tween;
    }

    internal void Kill(TweenState state)
    {
        if (!state.Alive) return;
        state.Alive = false;
        state.Generation++;
        _aliveCount--;
        _needsCompaction = true;
    }

    /// <summary>Runs a leg's completion callbacks; tweens they start are dated back by <paramref name="overshootSeconds"/>.</summary>
    internal void RunCompletion(TweenState state, double overshootSeconds)
    {
        double previous = _carrySeconds;
        _carrySeconds = overshootSeconds;
        try { state.SendCompletion(); }
        finally { _carrySeconds = previous; }
    }

    /// <summary>A move, rotate or scale beginning ends older ones of the same object and property that are moving.</summary>
    internal void EndConflicting(TweenState beginning)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            TweenState s = _tweens[i];
            if (s == beginning || !s.IsMoving || s.Target != beginning.Target) continue;
            if (s.Property == beginning.Property && s.IsBaseMotion) Kill(s);
        }
    }

    /// <summary>Drops ended tweens, keeping start order, and returns them to the pool.</summary>
    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _tweens.Count; read++)
        {
            TweenState s = _tweens[read];
            if (s.Alive) _tweens[write++] = s;
            else
            {
                s.Clear();
                _pool.Push(s);
            }
        }
        _tweens.RemoveRange(write, _tweens.Count - write);
        _needsCompaction = false;
    }
}
