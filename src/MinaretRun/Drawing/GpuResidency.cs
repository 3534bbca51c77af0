namespace MinaretRun.Drawing;

/// <summary>What the GPU holds for one engine resource; stamped with the frame it was last drawn in.</summary>
internal abstract class GpuEntry
{
    public int LastUsedFrame;
}

/// <summary>
/// The GPU copies of engine resources, by resource id. Each use stamps the entry with the frame; every
/// 120 frames, entries unused for 600 frames are released, so a level's meshes leave with the level.
/// </summary>
internal sealed class GpuResidency<TEntry> where TEntry : GpuEntry, new()
{
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<int, TEntry> _entries = new();
    private readonly List<int> _evict = new();
    private readonly Action<TEntry> _release;
    private int _frame;

    /// <param name="release">Frees what the GPU holds for an entry (it may hold nothing yet).</param>
    public GpuResidency(Action<TEntry> release) => _release = release;

    public int Count => _entries.Count;

    /// <summary>The entry for <paramref name="id"/>, made empty on first use, stamped as used this frame.</summary>
    public TEntry Use(int id)
    {
        if (!_entries.TryGetValue(id, out TEntry? entry))
        {
            entry = new TEntry();
            _entries.Add(id, entry);
        }
        entry.LastUsedFrame = _frame;
        return entry;
    }

    /// <summary>Called once per drawn frame: releases entries unused for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _evict.Clear();
        foreach (var (id, entry) in _entries)
            if (_frame - entry.LastUsedFrame > EvictAfterFrames) _evict.Add(id);
        for (int i = 0; i < _evict.Count; i++)
        {
            _release(_entries[_evict[i]]);
            _entries.Remove(_evict[i]);
        }
    }

    public void Clear()
    {
        foreach (TEntry entry in _entries.Values) _release(entry);
        _entries.Clear();
    }
}
