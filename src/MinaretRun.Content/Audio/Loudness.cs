namespace MinaretRun.Content.Audio;

/// <summary>
/// How loud a sound is, in dB of full scale after the usual loudness weighting (a shelf that lifts the
/// presence band the ear is most sensitive to, and a high-pass under the bass), so a bright blip and a
/// low thud of the same reading sound about as loud. A full-scale 1 kHz sine reads about -3.
/// </summary>
internal static class Loudness
{
    /// <summary>The window of <see cref="Of"/>: long enough to hear a sound as loud, short enough for a click.</summary>
    public const float WindowSeconds = 0.1f;

    private const double Floor = -120;

    /// <summary>The loudest <see cref="WindowSeconds"/> of <paramref name="samples"/>: how loud a short effect sounds.</summary>
    public static double Of(ReadOnlySpan<float> samples, int rate) => ToDb(Measure(samples, rate, windowed: true));

    /// <summary>The whole of <paramref name="samples"/> at once: how loud a piece of music sounds.</summary>
    public static double Integrated(ReadOnlySpan<float> samples, int rate) => ToDb(Measure(samples, rate, windowed: false));

    /// <summary>Plain root-mean-square level in dB of full scale, unweighted.</summary>
    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        for (int i = 0; i < samples.Length; i++) sum += (double)samples[i] * samples[i];
        return sum > 0 ? 10 * Math.Log10(sum / samples.Length) : Floor;
    }

    private static double ToDb(double meanSquare) => meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : Floor;

    /// <summary>
    /// The mean square of the weighted samples: over the loudest window, or over all of them. The two
    /// filters are written out in the loop, which runs over a minute and a half of music.
    /// </summary>
    private static double Measure(ReadOnlySpan<float> samples, int rate, bool windowed)
    {
        Biquad shelf = Biquad.HighShelf(rate, 1681.974450955533, 3.999843853973347, 0.7071752369554196);
        Biquad low = Biquad.HighPass(rate, 38.13547087602444, 0.5003270373238773);
        double sb0 = shelf.B0, sb1 = shelf.B1, sb2 = shelf.B2, sa1 = shelf.A1, sa2 = shelf.A2;
        double la1 = low.A1, la2 = low.A2;
        double x1 = 0, x2 = 0, s1 = 0, s2 = 0, y1 = 0, y2 = 0;
        int window = Math.Max(1, (int)(rate * WindowSeconds));
        int hop = Math.Max(1, window / 4);
        double[]? recent = windowed ? new double[window] : null;
        double best = 0, sum = 0;
        int slot = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double x = samples[i];
            double s = sb0 * x + sb1 * x1 + sb2 * x2 - sa1 * s1 - sa2 * s2;
            // The high-pass's numerator is 1, -2, 1.
            double y = s - 2 * s1 + s2 - la1 * y1 - la2 * y2;
            x2 = x1; x1 = x; s2 = s1; s1 = s; y2 = y1; y1 = y;
            double square = y * y;
            if (recent is null)
            {
                sum += square;
                continue;
            }
            // A running sum over the window, read every hop; sounds shorter than the window count their silence.
            sum += square - recent[slot];
            recent[slot] = square;
            if (++slot == window) slot = 0;
            if (i % hop == hop - 1 || i == samples.Length - 1) best = Math.Max(best, sum / window);
        }
        return windowed ? best : (samples.Length > 0 ? sum / samples.Length : 0);
    }

    private readonly record struct Biquad(double B0, double B1, double B2, double A1, double A2)
    {
        public static Biquad HighShelf(int rate, double f0, double gainDb, double q)
        {
            double k = Math.Tan(Math.PI * f0 / rate);
            double vh = Math.Pow(10, gainDb / 20);
            double vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }

        public static Biquad HighPass(int rate, double f0, double q)
        {
            double k = Math.Tan(Math.PI * f0 / rate);
            double a0 = 1 + k / q + k * k;
            return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }
    }
}
