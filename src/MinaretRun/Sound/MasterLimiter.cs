namespace MinaretRun.Sound;

/// <summary>
/// The last stage of the mix: a look-ahead peak limiter that keeps every sample within
/// <see cref="Ceiling"/> without clipping. It sees a peak <see cref="LatencyFrames"/> frames before it
/// plays it and brings the gain down over that time in a straight line, so the peak is met exactly and
/// the gain never jumps; afterwards the gain recovers over <c>releaseSeconds</c>. Below the ceiling the
/// sound passes through unchanged, only later by the latency.
/// </summary>
/// <remarks>
/// How the ceiling is kept: each frame needs a gain of at most ceiling / |x|. The gain used is the mean,
/// over the last L frames, of the least gain needed in the L frames before each of them; every term of
/// that mean covers the frame being played, which is L - 1 frames behind the input. Allocation-free.
/// </remarks>
internal sealed class MasterLimiter
{
    private readonly int _window;
    private readonly float[] _delay;
    private readonly float[] _boxValues;
    private readonly long[] _minTimes;
    private readonly float[] _minValues;
    private readonly double _releaseCoefficient;
    private int _delayAt;
    private int _boxAt;
    private int _boxBelowOne;
    private double _boxSum;
    private int _minHead, _minCount;
    private long _time;
    private double _gain = 1;

    public MasterLimiter(int sampleRate, float ceiling, float lookaheadSeconds = 0.0015f, float releaseSeconds = 0.08f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!(ceiling > 0f)) throw new ArgumentOutOfRangeException(nameof(ceiling), ceiling, "The ceiling must be positive.");
        Ceiling = ceiling;
        _window = Math.Max(2, (int)MathF.Round(lookaheadSeconds * sampleRate));
        _delay = new float[_window - 1];
        _boxValues = new float[_window];
        Array.Fill(_boxValues, 1f);
        _boxSum = _window;
        _minTimes = new long[_window];
        _minValues = new float[_window];
        _releaseCoefficient = 1 - Math.Exp(-1.0 / (releaseSeconds * sampleRate));
    }

    /// <summary>No output sample is larger than this.</summary>
    public float Ceiling { get; }

    /// <summary>How many frames later a sample comes out than it went in.</summary>
    public int LatencyFrames => _delay.Length;

    /// <summary>The gain applied to the last sample out: 1 when nothing is being limited.</summary>
    public float Gain => (float)_gain;

    /// <summary>Limits <paramref name="samples"/> in place (mono), carrying its state on to the next call.</summary>
    public void Process(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            if (float.IsNaN(x)) x = 0f;
            float level = MathF.Abs(x);
            float need = level > Ceiling ? Ceiling / level : 1f;

            PushMinimum(need);
            float least = _minValues[_minHead];

            // The mean of the window minima, exact while no term is below one.
            float leaving = _boxValues[_boxAt];
            if (leaving < 1f) _boxBelowOne--;
            if (least < 1f) _boxBelowOne++;
            _boxValues[_boxAt] = least;
            _boxAt = (_boxAt + 1) % _window;
            _boxSum += least - leaving;
            if (_boxBelowOne == 0) _boxSum = _window;
            double target = _boxSum / _window;

            if (target <= _gain) _gain = target;
            else
            {
                _gain += (target - _gain) * _releaseCoefficient;
                if (target - _gain < 1e-6) _gain = target;
            }

            float delayed = _delay[_delayAt];
            _delay[_delayAt] = x;
            _delayAt = (_delayAt + 1) % _delay.Length;
            float y = (float)(delayed * _gain);
            // Rounding alone could step a hair over the ceiling.
            samples[i] = Math.Clamp(y, -Ceiling, Ceiling);
            _time++;
        }
    }

    /// <summary>Adds the newest need to the sliding minimum over the last window of frames.</summary>
    private void PushMinimum(float need)
    {
        long now = _time;
        // Drop the oldest entry once it has left the window.
        if (_minCount > 0 && now - _minTimes[_minHead] >= _window)
        {
            _minHead = (_minHead + 1) % _window;
            _minCount--;
        }
        // Entries no smaller than the new one can never be the minimum again.
        while (_minCount > 0)
        {
            int last = (_minHead + _minCount - 1) % _window;
            if (_minValues[last] < need) break;
            _minCount--;
        }
        int slot = (_minHead + _minCount) % _window;
        _minTimes[slot] = now;
        _minValues[slot] = need;
        _minCount++;
    }
}
