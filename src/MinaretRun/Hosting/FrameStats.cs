namespace MinaretRun.Hosting;

/// <summary>
/// Frame-time, draw-call and allocation figures of a run. Times and draw calls are gathered after a
/// warm-up so that start-up loading and the first uploads do not count. Allocations are counted on every
/// steady frame, warm-up included: only a level's start is set apart (the frame that loads a scene and
/// the next, whose physics steps first meet it), and its bytes are summed on their own. Recording
/// allocates nothing once the buffers exist.
/// </summary>
internal sealed class FrameStats
{
    private readonly double[] _frameMs;
    private readonly int[] _drawCalls;
    private readonly long[] _allocated;
    private int _count;
    private int _allocatedCount;
    private int _maxAllocatedFrame;
    private int _levelStartFramesLeft;
    private long _lastAllocated;
    private bool _haveLast;

    public FrameStats(int warmupFrames = 60, int capacity = 100_000)
    {
        WarmupFrames = warmupFrames;
        _frameMs = new double[capacity];
        _drawCalls = new int[capacity];
        _allocated = new long[capacity];
    }

    public int WarmupFrames { get; }

    public int FramesSeen { get; private set; }

    public int Count => _count;

    /// <summary>Frames set apart as a level's start, and the managed bytes they allocated.</summary>
    public int LevelStartFrames { get; private set; }

    public long LevelStartBytes { get; private set; }

    /// <summary>
    /// Records one frame: its work time, its draw calls and the managed bytes this thread has allocated
    /// since the last record. <paramref name="sceneLoaded"/> says this frame loaded a scene.
    /// </summary>
    public void Record(double frameMilliseconds, int drawCalls, bool sceneLoaded = false)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        FramesSeen++;
        if (sceneLoaded) _levelStartFramesLeft = 2;
        if (_haveLast)
        {
            long bytes = allocated - _lastAllocated;
            if (_levelStartFramesLeft > 0)
            {
                LevelStartFrames++;
                LevelStartBytes += bytes;
            }
            else if (_allocatedCount < _allocated.Length)
            {
                if (_allocatedCount == 0 || bytes > _allocated[_maxAllocatedFrame]) _maxAllocatedFrame = _allocatedCount;
                _allocated[_allocatedCount++] = bytes;
            }
        }
        if (_levelStartFramesLeft > 0) _levelStartFramesLeft--;
        if (FramesSeen > WarmupFrames && _count < _frameMs.Length && _haveLast)
        {
            _frameMs[_count] = frameMilliseconds;
            _drawCalls[_count] = drawCalls;
            _count++;
        }
        _lastAllocated = allocated;
        _haveLast = true;
    }

    /// <summary>What this thread allocated since the last record is not the game's (the bare loop's frames in between).</summary>
    public void SetAsideAllocations() => _lastAllocated = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Steady frames whose allocation was counted.</summary>
    public int AllocationFrames => _allocatedCount;

    public double MedianMs => Percentile(_frameMs, 0.5);

    public double P99Ms => Percentile(_frameMs, 0.99);

    public double MeanDrawCalls => Mean(_drawCalls);

    public double MeanAllocatedBytes
    {
        get
        {
            if (_allocatedCount == 0) return 0;
            double sum = 0;
            for (int i = 0; i < _allocatedCount; i++) sum += _allocated[i];
            return sum / _allocatedCount;
        }
    }

    /// <summary>The median frame's allocation: what a steady frame costs, apart from one-offs.</summary>
    public long MedianAllocatedBytes
    {
        get
        {
            if (_allocatedCount == 0) return 0;
            var sorted = new long[_allocatedCount];
            Array.Copy(_allocated, sorted, _allocatedCount);
            Array.Sort(sorted);
            return sorted[(_allocatedCount - 1) / 2];
        }
    }

    /// <summary>Frames that allocated anything at all.</summary>
    public int FramesThatAllocated
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _allocatedCount; i++)
                if (_allocated[i] > 0) n++;
            return n;
        }
    }

    public int MaxDrawCalls
    {
        get
        {
            int max = 0;
            for (int i = 0; i < _count; i++) max = Math.Max(max, _drawCalls[i]);
            return max;
        }
    }

    public long MaxAllocatedBytes => _allocatedCount == 0 ? 0 : _allocated[_maxAllocatedFrame];

    /// <summary>Which steady frame (counted from 1, level-start frames left out) allocated the most.</summary>
    public int MaxAllocatedFrame => _allocatedCount == 0 ? 0 : _maxAllocatedFrame + 1;

    public string Summary(string title)
        => _count == 0
            ? $"{title}: no frames measured (warm-up is {WarmupFrames} frames)"
            : $"{title}: {_count} frames after {WarmupFrames} warm-up; frame time median {MedianMs:0.000} ms, "
              + $"99th percentile {P99Ms:0.000} ms; draw calls per frame {MeanDrawCalls:0.0} (max {MaxDrawCalls}); "
              + $"managed bytes allocated per steady frame ({AllocationFrames} frames, warm-up included): median {MedianAllocatedBytes}, "
              + $"mean {MeanAllocatedBytes:0.0}, max {MaxAllocatedBytes} (steady frame {MaxAllocatedFrame}); {FramesThatAllocated} frames allocated; "
              + $"level start apart ({LevelStartFrames} frames: a scene's load and the next): {LevelStartBytes} bytes";

    private double Percentile(double[] values, double p)
    {
        if (_count == 0) return 0;
        var sorted = new double[_count];
        Array.Copy(values, sorted, _count);
        Array.Sort(sorted);
        int index = (int)Math.Ceiling(p * _count) - 1;
        return sorted[Math.Clamp(index, 0, _count - 1)];
    }

    private double Mean(int[] values)
    {
        if (_count == 0) return 0;
        double sum = 0;
        for (int i = 0; i < _count; i++) sum += values[i];
        return sum / _count;
    }

}
