namespace MinaretRun.Engine.Core;

/// <summary>
/// Calls by method name after a delay of scaled time, kept per behaviour. They fire at the
/// calls-by-name stage of the frame whose time has reached them, whether or not their behaviour is
/// enabled, and end with the behaviour's destruction. Scheduling the same name again adds a second
/// call: the game cancels before it reschedules.
/// </summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Method = "";
        public Action<object>? Call;
        public float DueTime;
        public float RepeatSeconds;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private readonly Stack<Entry> _pool = new();
    private bool _needsCompaction;

    internal Scheduler(World world) => _world = world;

    public int Count => _entries.Count;

    internal void Schedule(Behaviour owner, string method, float delaySeconds, float repeatSeconds)
    {
        if (owner.IsDestroyed) return;
        Action<object>? call = MessageCache.Find(owner.GetType(), method);
        if (call is null)
        {
            _world.Log.Warning($"{owner.Owner.Name}: no method {method} to call on {owner.GetType().Name}.");
            return;
        }
        Entry entry = _pool.Count > 0 ? _pool.Pop() : new Entry();
        entry.Owner = owner;
        entry.Method = method;
        entry.Call = call;
        entry.DueTime = _world.Time.Time + MathF.Max(delaySeconds, 0f);
        entry.RepeatSeconds = repeatSeconds;
        entry.Cancelled = false;
        _entries.Add(entry);
    }

    /// <summary>Tops the pool up to <paramref name="count"/> calls, so that a level's calls are scheduled without growing it.</summary>
    internal void Reserve(int count)
    {
        _entries.EnsureCapacity(2 * count);
        while (_pool.Count + _entries.Count < count) _pool.Push(new Entry());
    }

    internal void Cancel(Behaviour owner, string method)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (!e.Cancelled && e.Owner == owner && e.Method == method) { e.Cancelled = true; _needsCompaction = true; }
        }
    }

    internal void CancelAll(Behaviour owner)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (!e.Cancelled && e.Owner == owner) { e.Cancelled = true; _needsCompaction = true; }
        }
    }

    internal bool IsScheduled(Behaviour owner, string? method)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (!e.Cancelled && e.Owner == owner && (method is null || e.Method == method)) return true;
        }
        return false;
    }

    /// <summary>Fires every call whose time has come. Calls scheduled while this runs wait for the next frame.</summary>
    internal void RunDue()
    {
        float now = _world.Time.Time;
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            Entry e = _entries[i];
            if (e.Cancelled || e.DueTime > now) continue;
            if (e.RepeatSeconds > 0f) e.DueTime += e.RepeatSeconds;
            else { e.Cancelled = true; _needsCompaction = true; }
            try { e.Call!(e.Owner); }
            catch (Exception ex) { _world.Log.Exception(e.Owner.Owner.Name, e.Method, ex); }
        }
        if (_needsCompaction) Compact();
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _entries.Count; read++)
        {
            Entry e = _entries[read];
            if (e.Cancelled) { e.Owner = null!; e.Call = null; _pool.Push(e); }
            else _entries[write++] = e;
        }
        _entries.RemoveRange(write, _entries.Count - write);
        _needsCompaction = false;
    }
}
