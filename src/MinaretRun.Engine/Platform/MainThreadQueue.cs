using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Platform;

/// <summary>
/// Hands work from background threads to the game thread. Any thread may <see cref="Post"/>; the engine
/// calls <see cref="Pump"/> once per frame on the game thread, and the posted actions run there in the
/// order they were posted. Pumping allocates nothing.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _gate = new();
    private readonly Log _log;
    private List<Action> _pending = new();
    private List<Action> _running = new();
    private bool _pumping;
    // Posts so far, read without the lock: most frames nothing was posted, and those need not take it.
    private int _posted;
    private int _pumped;

    public MainThreadQueue(Log log)
    {
        _log = log;
    }

    /// <summary>Actions posted and not yet run.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate) return _pending.Count;
        }
    }

    /// <summary>Queues <paramref name="action"/> for the next <see cref="Pump"/>. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            _pending.Add(action);
            Volatile.Write(ref _posted, _posted + 1);
        }
    }

    /// <summary>
    /// Runs, on the calling (game) thread, every action posted before this call; actions they post wait
    /// for the next frame, so a chain of callbacks cannot stall a frame. An action that throws is logged
    /// and the rest still run. Returns how many ran. A nested call from inside an action does nothing.
    /// </summary>
    public int Pump()
    {
        if (_pumping || Volatile.Read(ref _posted) == _pumped) return 0;
        lock (_gate)
        {
            _pumped = _posted;
            if (_pending.Count == 0) return 0;
            (_pending, _running) = (_running, _pending);
        }

        _pumping = true;
        int count = _running.Count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                try
                {
                    _running[i]();
                }
                catch (Exception exception)
                {
                    _log.Exception(nameof(MainThreadQueue), "posted action", exception);
                }
            }
        }
        finally
        {
            _running.Clear();
            _pumping = false;
        }
        return count;
    }
}
