namespace MinaretRun.Drawing;

/// <summary>What the GPU holds for one engine resource; stamped with the frame it was last drawn in.</summary>
internal abstract class GpuEntry
{
    public int LastUsedFrame;

    /// <summary>The keep round that last held this entry; an entry of the current round is never released.</summary>
    public int KeptRound = -1;

    /// <summary>Back to empty, as new, once what the GPU held for it has been released.</summary>
    public abstract void Reset();
}

/// <summary>
/// The GPU copies of engine resources, by resource id. Each use stamps the entry with the frame; every
/// 120 frames, entries unused for 600 frames are released, so a level's meshes leave with the level.
/// Entries held by <see cref="Keep"/> in the current round stay however long they go unseen: a scene's
/// meshes are uploaded when it loads and must still be there when the camera reaches them.
/// Entries are kept for reuse and a stock of them is made up front: a mesh first seen mid-race costs
/// its upload, not an allocation.
/// </summary>
internal sealed class GpuResidency<TEntry> where TEntry : GpuEntry, new()
{
    private const int EvictAfterFrames = 600;

    private const int SpareEntries = 256;

    private readonly Dictionary<int, TEntry> _entries = new(2 * SpareEntries);
    private readonly Stack<TEntry> _spare = new(SpareEntries);
    private readonly List<int> _evict = new();
    private readonly Action<TEntry> _release;
    private int _frame;
    private int _keepRound;

    /// <param name="release">Frees what the GPU holds for an entry (it may hold nothing yet).</param>
    public GpuResidency(Action<TEntry> release)
    {
        _release = release;
        for (int i = 0; i < SpareEntries; i++) _spare.Push(new TEntry());
    }

    public int Count => _entries.Count;

    /// <summary>The entry for <paramref name="id"/>, made empty on first use, stamped as used this frame.</summary>
    public TEntry Use(int id)
    {
        if (!_entries.TryGetValue(id, out TEntry? entry))
        {
            entry = _spare.Count > 0 ? _spare.Pop() : new TEntry();
            _entries.Add(id, entry);
        }
        entry.LastUsedFrame = _frame;
        return entry;
    }

    /// <summary>Starts a new keep round: entries kept before it may be released again once unused.</summary>
    public void BeginKeepRound() => _keepRound++;

    /// <summary>The entry for <paramref name="id"/>, as <see cref="Use"/>, held for the current keep round.</summary>
    public TEntry Keep(int id)
    {
        TEntry entry = Use(id);
        entry.KeptRound = _keepRound;
        return entry;
    }

    /// <summary>Called once per drawn frame: releases entries unused for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _evict.Clear();
        foreach (var (id, entry) in _entries)
            if (_frame - entry.LastUsedFrame > EvictAfterFrames && entry.KeptRound != _keepRound) _evict.Add(id);
        for (int i = 0; i < _evict.Count; i++)
        {
            TEntry entry = _entries[_evict[i]];
            _release(entry);
            _entries.Remove(_evict[i]);
            entry.Reset();
            entry.KeptRound = -1;
            _spare.Push(entry);
        }
    }

    public void Clear()
    {
        foreach (TEntry entry in _entries.Values)
        {
            _release(entry);
            entry.Reset();
            entry.KeptRound = -1;
            _spare.Push(entry);
        }
        _entries.Clear();
    }
}
