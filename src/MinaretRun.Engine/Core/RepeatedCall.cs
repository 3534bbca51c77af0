using System.Collections;
using System.Runtime.CompilerServices;

namespace MinaretRun.Engine.Core;

/// <summary>
/// The pooled body of <see cref="Behaviour.StartRoutineRepeating{T}"/>: waits seconds of scaled time and
/// calls back with the count of calls so far, a set number of times. It runs as
/// <c>for (int k = 0; k &lt; count; k++) { yield return new WaitSeconds(s); step(owner, k); }</c> would,
/// at the same stages of the same frames, without a new iterator each time it starts.
/// </summary>
internal sealed class RepeatedCall : IPooledRoutineBody
{
    private readonly Stack<RepeatedCall> _pool;
    private Behaviour _owner = null!;
    private Delegate _step = null!;
    private float _seconds;
    private int _count;
    private int _done;
    private bool _waiting;

    internal RepeatedCall(Stack<RepeatedCall> pool) => _pool = pool;

    public object? Current => _waiting ? WaitSeconds.For(_seconds) : null;

    /// <summary><paramref name="owner"/> must be a <typeparamref name="T"/>: the call is made through a non-generic view of <paramref name="step"/>.</summary>
    internal void Begin<T>(T owner, float seconds, int count, Action<T, int> step) where T : Behaviour
    {
        _owner = owner;
        _step = step;
        _seconds = seconds;
        _count = count;
        _done = 0;
        _waiting = false;
    }

    public bool MoveNext()
    {
        if (_waiting)
        {
            // Counted before the call: the callback may stop this routine or start the next one.
            int k = _done++;
            _waiting = false;
            // Sound for reference types: the owner is the T that the Action<T, int> was given with.
            Unsafe.As<Action<Behaviour, int>>(_step)(_owner, k);
        }
        if (_step is null || _done >= _count) return false;
        _waiting = true;
        return true;
    }

    public void Reset() => throw new NotSupportedException();

    public void Release()
    {
        _waiting = false;
        _count = 0;
        _owner = null!;
        _step = null!;
        _pool.Push(this);
    }
}
