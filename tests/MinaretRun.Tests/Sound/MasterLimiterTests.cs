using MinaretRun.Sound;

namespace MinaretRun.Tests.Sound;

public class MasterLimiterTests
{
    private const int Rate = 22050;

    private static float[] Sine(int frames, float amplitude, float hz = 220f)
    {
        var x = new float[frames];
        for (int i = 0; i < frames; i++) x[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / Rate);
        return x;
    }

    [Fact]
    public void Under_the_ceiling_the_sound_passes_unchanged_only_later()
    {
        var limiter = new MasterLimiter(Rate, 0.9f);
        float[] input = Sine(5000, 0.85f);
        float[] output = (float[])input.Clone();
        // In uneven blocks, as the device asks.
        limiter.Process(output.AsSpan(0, 1234));
        limiter.Process(output.AsSpan(1234));

        int latency = limiter.LatencyFrames;
        Assert.All(output[..latency], v => Assert.Equal(0f, v));
        for (int i = latency; i < input.Length; i++) Assert.Equal(input[i - latency], output[i]);
    }

    [Theory]
    [InlineData(1.2f)]
    [InlineData(4f)]
    [InlineData(40f)]
    public void Overs_are_brought_down_smoothly_and_the_gain_recovers(float overAmplitude)
    {
        var limiter = new MasterLimiter(Rate, 0.9f, releaseSeconds: 0.05f);
        // Quiet, a loud burst that starts at full level on one sample, then quiet again.
        float[] input = [.. Sine(2000, 0.5f), .. Sine(3000, overAmplitude), .. Sine(Rate, 0.5f)];
        float[] output = (float[])input.Clone();
        var gains = new float[input.Length];
        for (int i = 0; i < input.Length; i++)
        {
            limiter.Process(output.AsSpan(i, 1));
            gains[i] = limiter.Gain;
        }

        Assert.All(output, v => Assert.InRange(v, -0.9f, 0.9f));
        // The gain glides over the look-ahead rather than jumping, so the burst's onset does not click.
        float steepest = 0f;
        for (int i = 1; i < gains.Length; i++) steepest = MathF.Max(steepest, gains[i - 1] - gains[i]);
        Assert.True(steepest <= 1f / limiter.LatencyFrames, "gain fell by " + steepest + " in one frame");
        // The burst is only turned down, never squared off: it stays a scaled copy of the input.
        int latency = limiter.LatencyFrames;
        for (int i = 2000 + latency; i < 5000; i++) Assert.Equal(input[i - latency] * gains[i], output[i], 1e-6f);
        // Within a second of it the sound is back to passing unchanged.
        for (int i = 5000 + Rate * 8 / 10; i < input.Length; i++) Assert.Equal(input[i - latency], output[i]);
    }
}
