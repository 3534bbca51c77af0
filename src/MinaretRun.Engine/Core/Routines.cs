using System.Collections;

namespace MinaretRun.Engine.Core;

/// <summary>
/// A handle to a timed routine: a C# iterator that yields waits. Yield <c>null</c> for the next frame,
/// <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitEndOfFrame"/>,
/// <see cref="WaitPhysicsStep"/>, <see cref="WaitUntil"/>, another iterator (run inside this one)
/// or a <see cref="Routine"/> (wait for it to end).
/// </summary>
/// <remarks>
/// The routine's state is pooled: once it has ended, the runner reuses it for a later routine, and a
/// handle kept from before sees its routine as ended (its stop does nothing) rather than the new one.
/// The default handle is of a routine that never ran.
/// </remarks>
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RoutineState? _state;
    private readonly int _generation;

    internal Routine(RoutineState state)
    {
        _state = state;
        _generation = state.Generation;
    }

    /// <summary>The behaviour that started it, while it runs; null once it has ended.</summary>
    public Behaviour? Owner => IsRunning ? _state!.Owner : null;

    public bool IsRunning => _state is not null && _state.Generation == _generation && _state.IsRunning;

    public void Stop()
    {
        if (IsRunning) _state!.Stop();
    }

    public bool Equals(Routine other) => _state == other._state && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Routine other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_state, _generation);

    public static bool operator ==(Routine left, Routine right) => left.Equals(right);

    public static bool operator !=(Routine left, Routine right) => !left.Equals(right);
}

/// <summary>
/// A routine body that the runner hands back when its routine ends or stops, so that a behaviour's
/// often-started routines can come from a pool instead of a new iterator each time.
/// </summary>
public interface IPooledRoutineBody : IEnumerator
{
    /// <summary>Called once when the routine that ran this body has ended or been stopped.</summary>
    void Release();
}

/// <summary>The pooled state behind a <see cref="Routine"/> handle.</summary>
internal sealed class RoutineState
{
    internal enum WaitKind { None, NextFrame, Seconds, RealSeconds, EndOfFrame, PhysicsStep, Until, Routine }

    // Room for a routine and two nested ones, made with the pooled state so a routine's start allocates nothing.
    internal readonly Stack<IEnumerator> Stack = new(4);
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal int WaitFrame;
    internal Func<bool>? Condition;
    internal Routine WaitingOn;

    /// <summary>Counts the routines this state has carried; a handle of an earlier one no longer matches.</summary>
    internal int Generation;

    internal Behaviour Owner = null!;

    internal bool IsRunning;

    internal void Begin(Behaviour owner)
    {
        Owner = owner;
        IsRunning = true;
        Wait = WaitKind.None;
    }

    internal void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        while (Stack.Count > 0)
            if (Stack.Pop() is IPooledRoutineBody pooled) pooled.Release();
        Condition = null;
        WaitingOn = default;
    }
}

/// <summary>All timed routines of a world, resumed at the stage their wait names.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<RoutineState> _routines = new();
    private readonly Stack<RoutineState> _pool = new();
    private readonly Stack<DelayedCall> _delayedCalls = new();
    private readonly Stack<RepeatedCall> _repeatedCalls = new();
    private bool _needsCompaction;

    internal RoutineRunner(World world) => _world = world;

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            // Like starting one on a switched-off object: it never runs.
            if (body is IPooledRoutineBody pooled) pooled.Release();
            return default;
        }
        RoutineState routine = _pool.Count > 0 ? _pool.Pop() : new RoutineState();
        routine.Begin(owner);
        var handle = new Routine(routine);
        routine.Stack.Push(body);
        _routines.Add(routine);
        Advance(routine);
        return handle;
    }

    internal Routine StartAfter<T>(T owner, float seconds, Action<T> then) where T : Behaviour
    {
        DelayedCall call = _delayedCalls.Count > 0 ? _delayedCalls.Pop() : new DelayedCall(_delayedCalls);
        call.Begin(owner, seconds, then);
        return Start(owner, call);
    }

    internal Routine StartAfter<T, TArgument>(T owner, float seconds, TArgument argument, Action<T, TArgument> then) where T : Behaviour where TArgument : class?
    {
        DelayedCall call = _delayedCalls.Count > 0 ? _delayedCalls.Pop() : new DelayedCall(_delayedCalls);
        call.Begin(owner, seconds, argument, then);
        return Start(owner, call);
    }

    internal Routine StartRepeating<T>(T owner, float seconds, int count, Action<T, int> step) where T : Behaviour
    {
        RepeatedCall call = _repeatedCalls.Count > 0 ? _repeatedCalls.Pop() : new RepeatedCall(_repeatedCalls);
        call.Begin(owner, seconds, count, step);
        return Start(owner, call);
    }

    /// <summary>Tops the pools up to <paramref name="count"/> routines and delayed calls (and a quarter as many repeated calls), so that a level's routines start without growing them.</summary>
    internal void Reserve(int count)
    {
        _routines.EnsureCapacity(2 * count);
        while (_pool.Count + _routines.Count < count) _pool.Push(new RoutineState());
        while (_delayedCalls.Count < count) _delayedCalls.Push(new DelayedCall(_delayedCalls));
        while (_repeatedCalls.Count < count / 4) _repeatedCalls.Push(new RepeatedCall(_repeatedCalls));
    }

    internal void StopAllOf(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner && _routines[i].IsRunning) { _routines[i].Stop(); _needsCompaction = true; }
    }

    internal void StopAllOfObject(SceneObject target)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner.Owner == target && _routines[i].IsRunning) { _routines[i].Stop(); _needsCompaction = true; }
    }

    /// <summary>Resumes routines waiting for a frame, seconds, real seconds, a condition or another routine.</summary>
    internal void ResumeFrameWaits()
    {
        int frame = _world.Time.FrameCount;
        float now = _world.Time.Time;
        double real = _world.Time.RealTimeSinceStartup;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            RoutineState r = _routines[i];
            if (!r.IsRunning) { _needsCompaction = true; continue; }
            bool due = r.Wait switch
            {
                RoutineState.WaitKind.NextFrame => frame > r.WaitFrame,
                RoutineState.WaitKind.Seconds => now >= r.WaitUntilTime,
                RoutineState.WaitKind.RealSeconds => real >= r.WaitUntilTime,
                RoutineState.WaitKind.Until => Check(r),
                RoutineState.WaitKind.Routine => !r.WaitingOn.IsRunning,
                _ => false,
            };
            if (due) Advance(r);
        }
        Compact();
    }

    internal void ResumeKind(bool physicsStep)
    {
        RoutineState.WaitKind kind = physicsStep ? RoutineState.WaitKind.PhysicsStep : RoutineState.WaitKind.EndOfFrame;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            RoutineState r = _routines[i];
            if (r.IsRunning && r.Wait == kind) Advance(r);
        }
    }

    private bool Check(RoutineState r)
    {
        try { return r.Condition!(); }
        catch (Exception e)
        {
            _world.Log.Exception(r.Owner.Owner.Name, "routine condition", e);
            r.Stop();
            return false;
        }
    }

    /// <summary>Runs the routine until its next wait; nested iterators run inline.</summary>
    private void Advance(RoutineState r)
    {
        while (r.IsRunning)
        {
            IEnumerator top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _world.Log.Exception(r.Owner.Owner.Name, "routine " + top.GetType().Name, e);
                r.Stop();
                _needsCompaction = true;
                return;
            }
            if (!r.IsRunning) return;
            if (!more)
            {
                if (r.Stack.Pop() is IPooledRoutineBody pooled) pooled.Release();
                if (r.Stack.Count == 0) { r.Stop(); _needsCompaction = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Wait = RoutineState.WaitKind.NextFrame;
                    r.WaitFrame = _world.Time.FrameCount;
                    return;
                case WaitSeconds s:
                    r.Wait = RoutineState.WaitKind.Seconds;
                    r.WaitUntilTime = _world.Time.Time + s.Seconds;
                    return;
                case WaitRealSeconds s:
                    r.Wait = RoutineState.WaitKind.RealSeconds;
                    r.WaitUntilTime = _world.Time.RealTimeSinceStartup + s.Seconds;
                    return;
                case ReusedWait w when w.Real:
                    r.Wait = RoutineState.WaitKind.RealSeconds;
                    r.WaitUntilTime = _world.Time.RealTimeSinceStartup + w.Seconds;
                    return;
                case ReusedWait w:
                    // Summed in float, as a WaitSeconds is: the same instant to the last bit.
                    r.Wait = RoutineState.WaitKind.Seconds;
                    r.WaitUntilTime = _world.Time.Time + w.Seconds;
                    return;
                case WaitEndOfFrame:
                    r.Wait = RoutineState.WaitKind.EndOfFrame;
                    return;
                case WaitPhysicsStep:
                    r.Wait = RoutineState.WaitKind.PhysicsStep;
                    return;
                case WaitUntil u:
                    r.Wait = RoutineState.WaitKind.Until;
                    r.Condition = u.Condition;
                    if (Check(r)) continue;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Wait = RoutineState.WaitKind.Routine;
                    r.WaitingOn = other;
                    return;
                default:
                    // Any other value waits one frame, as null does.
                    r.Wait = RoutineState.WaitKind.NextFrame;
                    r.WaitFrame = _world.Time.FrameCount;
                    return;
            }
        }
    }

    private void Compact()
    {
        if (!_needsCompaction) return;
        int write = 0;
        for (int read = 0; read < _routines.Count; read++)
        {
            RoutineState r = _routines[read];
            if (r.IsRunning) { _routines[write++] = r; continue; }
            // Handles of the ended routine stop matching before the state is handed out again.
            r.Generation++;
            r.Owner = null!;
            _pool.Push(r);
        }
        _routines.RemoveRange(write, _routines.Count - write);
        _needsCompaction = false;
    }
}
