namespace MinaretRun.Hosting;

/// <summary>
/// Frame-time, draw-call and allocation figures of a run, gathered after a warm-up so that start-up
/// loading and the first uploads do not count. Recording allocates nothing once the buffers exist.
/// </summary>
internal sealed class FrameStats
{
    private readonly double[] _frameMs;
    private readonly int[] _drawCalls;
    private readonly long[] _allocated;
    private int _count;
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

    /// <summary>Records one frame: its work time, its draw calls and the managed bytes this thread has allocated so far.</summary>
    public void Record(double frameMilliseconds, int drawCalls)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        FramesSeen++;
        if (FramesSeen > WarmupFrames && _count < _frameMs.Length && _haveLast)
        {
            _frameMs[_count] = frameMilliseconds;
            _drawCalls[_count] = drawCalls;
            _allocated[_count] = allocated - _lastAllocated;
            _count++;
        }
        _lastAllocated = allocated;
        _haveLast = true;
    }

    public double MedianMs => Percentile(_frameMs, 0.5);

    public double P99Ms => Percentile(_frameMs, 0.99);

    public double MeanDrawCalls => Mean(_drawCalls);

    public double MeanAllocatedBytes => Mean(_allocated);

    /// <summary>The median frame's allocation: what a steady frame costs, apart from one-offs.</summary>
    public long MedianAllocatedBytes
    {
        get
        {
            if (_count == 0) return 0;
            var sorted = new long[_count];
            Array.Copy(_allocated, sorted, _count);
            Array.Sort(sorted);
            return sorted[(_count - 1) / 2];
        }
    }

    /// <summary>Frames that allocated anything at all.</summary>
    public int FramesThatAllocated
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++)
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

    public long MaxAllocatedBytes
    {
        get
        {
            long max = 0;
            for (int i = 0; i < _count; i++) max = Math.Max(max, _allocated[i]);
            return max;
        }
    }

    public string Summary(string title)
        => _count == 0
            ? $"{title}: no frames measured (warm-up is {WarmupFrames} frames)"
            : $"{title}: {_count} frames after {WarmupFrames} warm-up; frame time median {MedianMs:0.000} ms, "
              + $"99th percentile {P99Ms:0.000} ms; draw calls per frame {MeanDrawCalls:0.0} (max {MaxDrawCalls}); "
              + $"managed bytes allocated per frame: median {MedianAllocatedBytes}, mean {MeanAllocatedBytes:0.0}, max {MaxAllocatedBytes}; "
              + $"{FramesThatAllocated} frames allocated";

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

    private double Mean(long[] values)
    {
        if (_count == 0) return 0;
        double sum = 0;
        for (int i = 0; i < _count; i++) sum += values[i];
        return sum / _count;
    }
}
