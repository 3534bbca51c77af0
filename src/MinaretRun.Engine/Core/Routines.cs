using System.Collections;

namespace MinaretRun.Engine.Core;

/// <summary>
/// A running timed routine: a C# iterator that yields waits. Yield <c>null</c> for the next frame,
/// <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitEndOfFrame"/>,
/// <see cref="WaitPhysicsStep"/>, <see cref="WaitUntil"/>, another iterator (run inside this one)
/// or a <see cref="Routine"/> (wait for it to end).
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, Seconds, RealSeconds, EndOfFrame, PhysicsStep, Until, Routine }

    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal int WaitFrame;
    internal Func<bool>? Condition;
    internal Routine? WaitingOn;

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Stack.Clear();
        Condition = null;
        WaitingOn = null;
    }
}

/// <summary>All timed routines of a world, resumed at the stage their wait names.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private bool _needsCompaction;

    internal RoutineRunner(World world) => _world = world;

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner);
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            // Like starting one on a switched-off object: it never runs.
            routine.Stop();
            return routine;
        }
        routine.Stack.Push(body);
        _routines.Add(routine);
        Advance(routine);
        return routine;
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
            Routine r = _routines[i];
            if (!r.IsRunning) { _needsCompaction = true; continue; }
            bool due = r.Wait switch
            {
                Routine.WaitKind.NextFrame => frame > r.WaitFrame,
                Routine.WaitKind.Seconds => now >= r.WaitUntilTime,
                Routine.WaitKind.RealSeconds => real >= r.WaitUntilTime,
                Routine.WaitKind.Until => Check(r),
                Routine.WaitKind.Routine => r.WaitingOn is null || !r.WaitingOn.IsRunning,
                _ => false,
            };
            if (due) Advance(r);
        }
        Compact();
    }

    internal void ResumeKind(bool physicsStep)
    {
        Routine.WaitKind kind = physicsStep ? Routine.WaitKind.PhysicsStep : Routine.WaitKind.EndOfFrame;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (r.IsRunning && r.Wait == kind) Advance(r);
        }
    }

    private bool Check(Routine r)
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
    private void Advance(Routine r)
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
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.Stop(); _needsCompaction = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Wait = Routine.WaitKind.NextFrame;
                    r.WaitFrame = _world.Time.FrameCount;
                    return;
                case WaitSeconds s:
                    r.Wait = Routine.WaitKind.Seconds;
                    r.WaitUntilTime = _world.Time.Time + s.Seconds;
                    return;
                case WaitRealSeconds s:
                    r.Wait = Routine.WaitKind.RealSeconds;
                    r.WaitUntilTime = _world.Time.RealTimeSinceStartup + s.Seconds;
                    return;
                case WaitEndOfFrame:
                    r.Wait = Routine.WaitKind.EndOfFrame;
                    return;
                case WaitPhysicsStep:
                    r.Wait = Routine.WaitKind.PhysicsStep;
                    return;
                case WaitUntil u:
                    r.Wait = Routine.WaitKind.Until;
                    r.Condition = u.Condition;
                    if (Check(r)) continue;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Wait = Routine.WaitKind.Routine;
                    r.WaitingOn = other;
                    return;
                default:
                    // Any other value waits one frame, as null does.
                    r.Wait = Routine.WaitKind.NextFrame;
                    r.WaitFrame = _world.Time.FrameCount;
                    return;
            }
        }
    }

    private void Compact()
    {
        if (!_needsCompaction) return;
        _routines.RemoveAll(static r => !r.IsRunning);
        _needsCompaction = false;
    }
}
