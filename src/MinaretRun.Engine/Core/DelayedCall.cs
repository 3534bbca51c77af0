using System.Collections;

namespace MinaretRun.Engine.Core;

/// <summary>
/// The pooled body of <see cref="Behaviour.StartRoutineAfter{T}"/>: waits seconds of scaled time, then
/// calls back once. It runs as <c>yield return WaitSeconds.For(s); then(owner);</c> would, at the same
/// stage of the same frame, without a new iterator and wait each time it starts.
/// </summary>
internal sealed class DelayedCall<T> : IPooledRoutineBody where T : Behaviour
{
    // Per thread: worlds on other threads (parallel tests) keep their own.
    [ThreadStatic] private static Stack<DelayedCall<T>>? _pool;

    private T _owner = null!;
    private Action<T> _then = null!;
    private float _seconds;
    private int _step;

    public object? Current => _step == 1 ? WaitSeconds.For(_seconds) : null;

    internal static DelayedCall<T> Rent(T owner, float seconds, Action<T> then)
    {
        Stack<DelayedCall<T>> pool = _pool ??= new Stack<DelayedCall<T>>();
        DelayedCall<T> call = pool.Count > 0 ? pool.Pop() : new DelayedCall<T>();
        call._owner = owner;
        call._then = then;
        call._seconds = seconds;
        call._step = 0;
        return call;
    }

    public bool MoveNext()
    {
        switch (_step)
        {
            case 0:
                _step = 1;
                return true;
            case 1:
                // Done before the call: the callback may stop this routine or start the next one.
                _step = 2;
                _then(_owner);
                return false;
            default:
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException();

    public void Release()
    {
        _step = 2;
        _owner = null!;
        _then = null!;
        (_pool ??= new Stack<DelayedCall<T>>()).Push(this);
    }
}
