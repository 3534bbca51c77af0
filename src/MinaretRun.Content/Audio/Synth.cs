namespace MinaretRun.Content.Audio;

/// <summary>
/// A small offline synthesiser: every voice is written straight into a mono float buffer. Nothing here
/// keeps state between calls, so the same call always writes the same samples.
/// </summary>
/// <remarks>
/// Sharp edges, all kept by every voice: nothing is written at or above <see cref="HarmonicTop"/>, so no
/// partial folds back below the Nyquist frequency as an off-pitch tone; every voice ends in a release of
/// at least <see cref="MinRelease"/> seconds, so a voice cut short by its length fades instead of
/// clicking. With <c>wrap</c>, the part of a voice that runs past the end of the buffer continues at its
/// start, which is how the music loops stay seamless.
/// </remarks>
internal static class Synth
{
    public const int Rate = 22050;

    /// <summary>No partial at or above this frequency is written: a little under half the rate.</summary>
    public const float HarmonicTop = 0.45f * Rate;

    /// <summary>The shortest release any voice ends with, in seconds.</summary>
    public const float MinRelease = 0.02f;

    // Partials between here and the top fade out, so a glide does not switch harmonics on and off.
    private const float HarmonicFadeFrom = 0.38f * Rate;

    private const float TwoPi = MathF.PI * 2f;

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    public static int Samples(float seconds) => (int)(seconds * Rate);

    /// <summary>Frequency of a note given in semitones from A4 (440 Hz); fractions give quarter tones.</summary>
    public static float Note(float semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>1 until the last <paramref name="release"/> seconds of a voice, then a raised-cosine fall to 0 at its end.</summary>
    public static float ReleaseGain(float t, float length, float release)
    {
        float left = length - t;
        if (left >= release) return 1f;
        if (left <= 0f) return 0f;
        return 0.5f - 0.5f * MathF.Cos(MathF.PI * left / release);
    }

    /// <summary>How much of a partial at <paramref name="freq"/> Hz is kept: 1 well below the top, 0 at and above it.</summary>
    public static float PartialWeight(float freq)
    {
        if (freq <= HarmonicFadeFrom) return 1f;
        if (freq >= HarmonicTop) return 0f;
        return 0.5f + 0.5f * MathF.Cos(MathF.PI * (freq - HarmonicFadeFrom) / (HarmonicTop - HarmonicFadeFrom));
    }

    /// <summary>Where sample <paramref name="index"/> of a voice goes: wrapped, or -1 past the end without wrap.</summary>
    private static int At(float[] buf, int index, bool wrap)
    {
        if (index < buf.Length) return index;
        return wrap ? index % buf.Length : -1;
    }

    /// <summary>
    /// A plucked string (oud-like): six harmonics, the higher ones dying faster, and a slight fall in pitch
    /// as the string settles. The partials run as rotating phasors, cheap enough for a minute of music.
    /// </summary>
    public static void Pluck(float[] buf, float start, float freq, float length, float gain, bool wrap = false, float brightness = 1f)
    {
        ReadOnlySpan<float> amps = [1f, 0.55f, 0.32f, 0.18f, 0.12f, 0.07f];
        ReadOnlySpan<float> decays = [3.2f, 5.5f, 8f, 11f, 14f, 18f];
        const int partials = 6;
        Span<double> re = stackalloc double[partials];
        Span<double> im = stackalloc double[partials];
        Span<double> stepRe = stackalloc double[partials];
        Span<double> stepIm = stackalloc double[partials];
        Span<double> amp = stackalloc double[partials];
        Span<double> fall = stackalloc double[partials];
        int count = 0;
        for (int h = 0; h < partials; h++)
        {
            float weight = PartialWeight(freq * (h + 1) * 1.004f);
            if (weight <= 0f) break;
            re[h] = 1; im[h] = 0;
            amp[h] = amps[h] * weight * (h == 0 ? 1f : brightness);
            fall[h] = Math.Exp(-decays[h] / Rate);
            count = h + 1;
        }
        float release = MathF.Max(MinRelease, MathF.Min(0.12f, length * 0.3f));
        int s0 = Samples(start), n = Samples(length);
        for (int i = 0; i < n; i++)
        {
            int at = At(buf, s0 + i, wrap);
            if (at < 0) break;
            float t = i / (float)Rate;
            if ((i & 255) == 0)
            {
                // The pitch starts a few cents sharp and settles within 60 ms; it is updated, and the
                // phasors renormalised against rounding, every few milliseconds.
                double f = freq * (1 + 0.004 * Math.Exp(-t * 50f));
                for (int h = 0; h < count; h++)
                {
                    double m = Math.Sqrt(re[h] * re[h] + im[h] * im[h]);
                    re[h] /= m; im[h] /= m;
                    stepRe[h] = Math.Cos(TwoPi * f * (h + 1) / Rate);
                    stepIm[h] = Math.Sin(TwoPi * f * (h + 1) / Rate);
                }
            }
            double v = 0;
            for (int h = 0; h < count; h++)
            {
                v += amp[h] * im[h];
                amp[h] *= fall[h];
                double r = re[h] * stepRe[h] - im[h] * stepIm[h];
                im[h] = re[h] * stepIm[h] + im[h] * stepRe[h];
                re[h] = r;
            }
            float attack = MathF.Min(1f, t * 400f);
            buf[at] += gain * attack * ReleaseGain(t, length, release) * (float)v;
        }
    }

    /// <summary>A sustained reed voice (ney-like): a breathy sine with a slow vibrato, soft attack and release.</summary>
    public static void Reed(float[] buf, float start, float freq, float length, float gain, ref uint seed, bool wrap = false)
    {
        int s0 = Samples(start), n = Samples(length);
        float release = MathF.Max(MinRelease, MathF.Min(0.15f, length * 0.3f));
        float second = 0.25f * PartialWeight(freq * 2f);
        float phase = 0f, breath = 0f;
        for (int i = 0; i < n; i++)
        {
            int at = At(buf, s0 + i, wrap);
            if (at < 0) break;
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t * 12f) * ReleaseGain(t, length, release);
            float f = freq * (1f + 0.006f * MathF.Sin(TwoPi * 5.5f * t) * MathF.Min(1f, t * 3f));
            phase += TwoPi * f / Rate;
            if (phase > TwoPi) phase -= TwoPi;
            // Breath: noise through a gentle low-pass, loudest at the start of the note.
            breath += 0.3f * (Noise(ref seed) - breath);
            float v = MathF.Sin(phase) + second * MathF.Sin(2f * phase) + (0.05f + 0.1f * MathF.Exp(-t * 8f)) * breath;
            buf[at] += gain * env * v;
        }
    }

    /// <summary>
    /// A pitched tone with an exponential decay and an optional glide (bells, blips, sweeps). Square, saw
    /// and triangle are summed from their harmonics below the top, so they never alias.
    /// </summary>
    public static void Tone(float[] buf, float start, float freq, float endFreq, float length, float gain, float decay, Wave wave = Wave.Sine)
    {
        int s0 = Samples(start), n = Samples(length);
        float release = MathF.Max(MinRelease, MathF.Min(0.05f, length * 0.25f));
        double phase = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float f = freq + (endFreq - freq) * (t / length);
            phase += f / (double)Rate;
            phase -= Math.Floor(phase);
            float env = MathF.Min(1f, t * 600f) * MathF.Exp(-t * decay) * ReleaseGain(t, length, release);
            buf[s0 + i] += gain * env * Shape(wave, phase, f);
        }
    }

    /// <summary>
    /// A noise burst through a one-pole low-pass whose cut-off glides from <paramref name="cutFrom"/> to
    /// <paramref name="cutTo"/> (0..1); with <paramref name="highPass"/>, what the low-pass takes away.
    /// </summary>
    public static void NoiseBurst(float[] buf, float start, float length, float gain, float decay, float cutFrom, float cutTo, ref uint seed, bool highPass = false, bool wrap = false)
    {
        int s0 = Samples(start), n = Samples(length);
        float release = MathF.Max(MinRelease, MathF.Min(0.08f, length * 0.3f));
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            int at = At(buf, s0 + i, wrap);
            if (at < 0) break;
            float t = i / (float)Rate;
            float k = cutFrom + (cutTo - cutFrom) * (t / length);
            float x = Noise(ref seed);
            low += k * (x - low);
            float v = highPass ? x - low : low;
            float env = MathF.Min(1f, t * 800f) * MathF.Exp(-t * decay) * ReleaseGain(t, length, release);
            buf[at] += gain * env * v;
        }
    }

    /// <summary>The deep "doum" of a goblet drum: a sine falling in pitch.</summary>
    public static void Doum(float[] buf, float start, float gain, bool wrap = false)
    {
        const float length = 0.45f;
        int s0 = Samples(start), n = Samples(length);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            int at = At(buf, s0 + i, wrap);
            if (at < 0) break;
            float t = i / (float)Rate;
            phase += TwoPi * (70f + 60f * MathF.Exp(-t * 30f)) / Rate;
            float env = MathF.Min(1f, t * 900f) * MathF.Exp(-t * 9f) * ReleaseGain(t, length, 0.1f);
            buf[at] += gain * env * MathF.Sin(phase);
        }
    }

    /// <summary>The sharp "tek" of a goblet drum rim: high-passed noise and a short ring.</summary>
    public static void Tek(float[] buf, float start, float gain, ref uint seed, bool wrap = false)
    {
        const float ring = 0.08f;
        NoiseBurst(buf, start, 0.1f, gain, 45f, 0.35f, 0.35f, ref seed, highPass: true, wrap: wrap);
        int s0 = Samples(start), n = Samples(ring);
        for (int i = 0; i < n; i++)
        {
            int at = At(buf, s0 + i, wrap);
            if (at < 0) break;
            float t = i / (float)Rate;
            buf[at] += gain * 0.35f * MathF.Exp(-t * 60f) * ReleaseGain(t, ring, MinRelease) * MathF.Sin(TwoPi * 1150f * t);
        }
    }

    /// <summary>Metal: inharmonic partials with long, different decays over a bright noise strike.</summary>
    public static void Metal(float[] buf, float start, float baseFreq, float length, float gain, ref uint seed)
    {
        ReadOnlySpan<float> ratios = [1f, 2.76f, 5.4f, 8.93f, 13.34f];
        ReadOnlySpan<float> decays = [4f, 6f, 9f, 14f, 20f];
        Span<float> weights = stackalloc float[ratios.Length];
        for (int p = 0; p < ratios.Length; p++) weights[p] = PartialWeight(baseFreq * ratios[p]) / (p + 1);
        float release = MathF.Max(MinRelease, MathF.Min(0.25f, length * 0.3f));
        int s0 = Samples(start), n = Samples(length);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            for (int p = 0; p < ratios.Length; p++)
            {
                if (weights[p] > 0f) v += weights[p] * MathF.Sin(TwoPi * baseFreq * ratios[p] * t) * MathF.Exp(-t * decays[p]);
            }
            buf[s0 + i] += gain * MathF.Min(1f, t * 2000f) * ReleaseGain(t, length, release) * v;
        }
        NoiseBurst(buf, start, 0.06f, gain * 0.8f, 60f, 0.6f, 0.6f, ref seed, highPass: true);
    }

    /// <summary>
    /// A drone whose frequencies are rounded to whole cycles of the buffer, so its end meets its start.
    /// <paramref name="barLevels"/> splits the buffer into equal bars, each with its level; the level
    /// glides to the next bar's over the last quarter of a bar, the last bar's into the first.
    /// </summary>
    public static void LoopDrone(float[] buf, float freq, float gain, ReadOnlySpan<float> barLevels)
    {
        double seconds = buf.Length / (double)Rate;
        int bars = barLevels.Length;
        // Root, octave and fifth.
        ReadOnlySpan<double> ratios = [1, 2, 1.5];
        ReadOnlySpan<float> amps = [1f, 0.4f, 0.45f];
        var weights = new float[ratios.Length];
        var steps = new double[ratios.Length];
        for (int p = 0; p < ratios.Length; p++)
        {
            double cycles = Math.Max(1, Math.Round(freq * ratios[p] * seconds));
            steps[p] = TwoPi * cycles / buf.Length;
            weights[p] = gain * amps[p] * PartialWeight((float)(cycles / seconds));
        }
        for (int bar = 0; bar < bars; bar++)
        {
            int from = (int)((long)buf.Length * bar / bars), to = (int)((long)buf.Length * (bar + 1) / bars);
            int blendFrom = from + (to - from) * 3 / 4;
            float level = barLevels[bar], next = barLevels[(bar + 1) % bars];
            for (int p = 0; p < ratios.Length; p++)
            {
                double w = steps[p];
                float weight = weights[p];
                double re = 0, im = 0, stepRe = Math.Cos(w), stepIm = Math.Sin(w);
                for (int i = from; i < to; i++)
                {
                    // Exact values every so often keep the turning phasor from drifting.
                    if (i == from || (i & 1023) == 0) { re = Math.Cos(w * i); im = Math.Sin(w * i); }
                    float l = level;
                    if (i >= blendFrom) l += (next - level) * (0.5f - 0.5f * MathF.Cos(MathF.PI * (i - blendFrom) / (to - blendFrom)));
                    buf[i] += weight * l * (float)im;
                    double r = re * stepRe - im * stepIm;
                    im = re * stepIm + im * stepRe;
                    re = r;
                }
            }
        }
    }

    /// <summary>Adds a voice rendered once (<paramref name="shape"/>) at <paramref name="start"/>, scaled by <paramref name="gain"/>.</summary>
    public static void Add(float[] buf, float start, float[] shape, float gain, bool wrap = false)
    {
        int s0 = Samples(start);
        if (s0 >= buf.Length && !wrap) return;
        s0 %= buf.Length;
        int first = Math.Min(shape.Length, buf.Length - s0);
        for (int i = 0; i < first; i++) buf[s0 + i] += gain * shape[i];
        if (!wrap) return;
        for (int i = first; i < shape.Length; i++) buf[(s0 + i) % buf.Length] += gain * shape[i];
    }

    /// <summary>
    /// Makes a clip of a mix: takes out any DC (around the loop too, for a loop), sets its level to
    /// <paramref name="loudness"/> (dB, as <see cref="Loudness.Of"/> reads it) unless that would push its peak
    /// over <paramref name="ceiling"/>, and rounds the end of a one-off sound.
    /// </summary>
    public static float[] Finish(float[] buf, float loudness, float ceiling, bool loop = false)
    {
        RemoveDc(buf, loop);
        if (!loop)
        {
            int fade = Math.Min(buf.Length / 4, Samples(0.01f));
            for (int i = 0; i < fade; i++) buf[buf.Length - 1 - i] *= i / (float)fade;
        }
        float peak = 0f;
        for (int i = 0; i < buf.Length; i++) peak = MathF.Max(peak, MathF.Abs(buf[i]));
        if (peak <= 0f) return buf;
        double measured = loop ? Loudness.Integrated(buf, Rate) : Loudness.Of(buf, Rate);
        float k = (float)Math.Pow(10, (loudness - measured) / 20);
        k = MathF.Min(k, ceiling / peak);
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        return buf;
    }

    /// <summary>
    /// A one-pole high-pass near 10 Hz. A loop first runs it over its last half second, so the filter
    /// meets the start of the loop in the state its end leaves it in (the filter forgets in about 16 ms).
    /// </summary>
    private static void RemoveDc(float[] buf, bool loop)
    {
        const double r = 1 - TwoPi * 10.0 / Rate;
        double lastIn = 0, lastOut = 0;
        if (loop && buf.Length > 0)
        {
            int from = Math.Max(0, buf.Length - Samples(0.5f));
            lastIn = buf[from];
            for (int i = from; i < buf.Length; i++)
            {
                lastOut = buf[i] - lastIn + r * lastOut;
                lastIn = buf[i];
            }
        }
        for (int i = 0; i < buf.Length; i++)
        {
            double x = buf[i];
            lastOut = x - lastIn + r * lastOut;
            lastIn = x;
            buf[i] = (float)lastOut;
        }
    }

    public enum Wave { Sine, Triangle, Square, Saw }

    /// <summary>One sample of <paramref name="wave"/> at <paramref name="phase"/> (0..1) for a tone of <paramref name="freq"/> Hz, from its harmonics below the top.</summary>
    private static float Shape(Wave wave, double phase, float freq)
    {
        double theta = TwoPi * phase;
        if (wave == Wave.Sine) return (float)Math.Sin(theta) * PartialWeight(freq);
        // Chebyshev recurrence: sin((k+1)x) = 2 cos x sin(kx) - sin((k-1)x), the same for cosines.
        double c2 = 2 * Math.Cos(theta);
        double prevS = 0, s = Math.Sin(theta);
        double prevC = 1, c = Math.Cos(theta);
        double sum = 0;
        for (int k = 1; ; k++)
        {
            float weight = PartialWeight(freq * k);
            if (weight <= 0f) break;
            switch (wave)
            {
                case Wave.Square when (k & 1) == 1: sum += weight * s / k; break;
                case Wave.Saw: sum += weight * s / k; break;
                case Wave.Triangle when (k & 1) == 1: sum += weight * c / (k * k); break;
            }
            double ns = c2 * s - prevS; prevS = s; s = ns;
            double nc = c2 * c - prevC; prevC = c; c = nc;
        }
        return wave switch
        {
            // The same levels as the naive shapes: a square of ±0.6, a saw and a triangle of ±1.
            Wave.Square => (float)(0.6 * 4 / Math.PI * sum),
            Wave.Saw => (float)(-2 / Math.PI * sum),
            _ => (float)(8 / (Math.PI * Math.PI) * sum),
        };
    }

    /// <summary>White noise in -1..1 from a xorshift generator: the seed makes every clip repeatable.</summary>
    public static float Noise(ref uint seed)
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / 8388608f - 1f;
    }
}
