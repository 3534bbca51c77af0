using System.Collections;
using System.Runtime.CompilerServices;

namespace MinaretRun.Engine.Core;

/// <summary>
/// The pooled body of <see cref="Behaviour.StartRoutineAfter{T}"/>: waits seconds of scaled time, then
/// calls back once. It runs as <c>yield return new WaitSeconds(s); then(owner);</c> would, at the same
/// stage of the same frame, without a new iterator and wait each time it starts.
/// </summary>
internal sealed class DelayedCall : IPooledRoutineBody
{
    private readonly Stack<DelayedCall> _pool;
    private Behaviour _owner = null!;
    private Delegate _then = null!;
    private object? _argument;
    private bool _hasArgument;
    private float _seconds;
    private int _step = 2;

    internal DelayedCall(Stack<DelayedCall> pool) => _pool = pool;

    public object? Current => _step == 1 ? WaitSeconds.For(_seconds) : null;

    /// <summary><paramref name="owner"/> must be a <typeparamref name="T"/>: the call is made through a non-generic view of <paramref name="then"/>.</summary>
    internal void Begin<T>(T owner, float seconds, Action<T> then) where T : Behaviour
    {
        _owner = owner;
        _then = then;
        _argument = null;
        _hasArgument = false;
        _seconds = seconds;
        _step = 0;
    }

    /// <summary>As the other <c>Begin</c>, with an argument handed to <paramref name="then"/> as given.</summary>
    internal void Begin<T, TArgument>(T owner, float seconds, TArgument argument, Action<T, TArgument> then) where T : Behaviour where TArgument : class?
    {
        _owner = owner;
        _then = then;
        _argument = argument;
        _hasArgument = true;
        _seconds = seconds;
        _step = 0;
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
                // Sound for reference types: the owner is the T that the Action<T> was given with.
                if (_hasArgument) Unsafe.As<Action<Behaviour, object?>>(_then)(_owner, _argument);
                else Unsafe.As<Action<Behaviour>>(_then)(_owner);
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
        _argument = null;
        _pool.Push(this);
    }
}
