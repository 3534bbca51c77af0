namespace MinaretRun.Content.Audio;

/// <summary>
/// A small offline synthesiser: every voice is written straight into a mono float buffer. Nothing here
/// keeps state between calls, so the same call always writes the same samples.
/// </summary>
internal static class Synth
{
    public const int Rate = 22050;

    private const float TwoPi = MathF.PI * 2f;

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    public static int Samples(float seconds) => (int)(seconds * Rate);

    /// <summary>Frequency of a note given in semitones from A4 (440 Hz).</summary>
    public static float Note(float semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>
    /// A plucked string (oud-like): a few harmonics, the higher ones dying faster. With <paramref name="wrap"/>
    /// the tail past the end of the buffer continues at its start, which is how the loops stay seamless.
    /// </summary>
    public static void Pluck(float[] buf, float start, float freq, float length, float gain, bool wrap = false, float brightness = 1f)
    {
        int s0 = Samples(start), n = Samples(length);
        for (int i = 0; i < n; i++)
        {
            int at = s0 + i;
            if (at >= buf.Length) { if (!wrap) break; at %= buf.Length; }
            float t = i / (float)Rate;
            float attack = MathF.Min(1f, t * 400f);
            float w = TwoPi * freq * t;
            float v = MathF.Sin(w) * MathF.Exp(-t * 3.5f)
                + 0.5f * brightness * MathF.Sin(2f * w) * MathF.Exp(-t * 6f)
                + 0.3f * brightness * MathF.Sin(3f * w + 0.3f) * MathF.Exp(-t * 9f)
                + 0.15f * brightness * MathF.Sin(5f * w) * MathF.Exp(-t * 14f);
            buf[at] += gain * attack * v;
        }
    }

    /// <summary>A sustained reed voice (ney-like): breathy sine with a slow vibrato, soft attack and release.</summary>
    public static void Reed(float[] buf, float start, float freq, float length, float gain, ref uint seed, bool wrap = false)
    {
        int s0 = Samples(start), n = Samples(length);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            int at = s0 + i;
            if (at >= buf.Length) { if (!wrap) break; at %= buf.Length; }
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t * 12f) * MathF.Min(1f, (length - t) * 10f);
            float f = freq * (1f + 0.006f * MathF.Sin(TwoPi * 5.5f * t) * MathF.Min(1f, t * 3f));
            phase += TwoPi * f / Rate;
            float v = MathF.Sin(phase) + 0.25f * MathF.Sin(2f * phase) + 0.04f * Noise(ref seed);
            buf[at] += gain * env * v;
        }
    }

    /// <summary>A pitched tone with an exponential decay and an optional glide (bells, blips, sweeps).</summary>
    public static void Tone(float[] buf, float start, float freq, float endFreq, float length, float gain, float decay, Wave wave = Wave.Sine)
    {
        int s0 = Samples(start), n = Samples(length);
        float phase = 0f;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float f = freq + (endFreq - freq) * (t / length);
            phase += f / Rate;
            phase -= MathF.Floor(phase);
            float env = MathF.Min(1f, t * 600f) * MathF.Exp(-t * decay) * MathF.Min(1f, (length - t) * 80f);
            buf[s0 + i] += gain * env * Shape(wave, phase);
        }
    }

    /// <summary>A noise burst through a one-pole low-pass whose cut-off glides from <paramref name="cutFrom"/> to <paramref name="cutTo"/> (0..1).</summary>
    public static void NoiseBurst(float[] buf, float start, float length, float gain, float decay, float cutFrom, float cutTo, ref uint seed, bool highPass = false, bool wrap = false)
    {
        int s0 = Samples(start), n = Samples(length);
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            int at = s0 + i;
            if (at >= buf.Length) { if (!wrap) break; at %= buf.Length; }
            float t = i / (float)Rate;
            float k = cutFrom + (cutTo - cutFrom) * (t / length);
            float x = Noise(ref seed);
            low += k * (x - low);
            float v = highPass ? x - low : low;
            float env = MathF.Min(1f, t * 800f) * MathF.Exp(-t * decay);
            buf[at] += gain * env * v;
        }
    }

    /// <summary>The deep "doum" of a goblet drum: a sine falling in pitch.</summary>
    public static void Doum(float[] buf, float start, float gain, bool wrap = false)
    {
        int s0 = Samples(start), n = Samples(0.35f);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            int at = s0 + i;
            if (at >= buf.Length) { if (!wrap) break; at %= buf.Length; }
            float t = i / (float)Rate;
            phase += TwoPi * (70f + 60f * MathF.Exp(-t * 30f)) / Rate;
            buf[at] += gain * MathF.Min(1f, t * 900f) * MathF.Exp(-t * 9f) * MathF.Sin(phase);
        }
    }

    /// <summary>The sharp "tek" of a goblet drum rim: high-passed noise and a short ring.</summary>
    public static void Tek(float[] buf, float start, float gain, ref uint seed, bool wrap = false)
    {
        NoiseBurst(buf, start, 0.09f, gain, 45f, 0.35f, 0.35f, ref seed, highPass: true, wrap: wrap);
        int s0 = Samples(start), n = Samples(0.06f);
        for (int i = 0; i < n; i++)
        {
            int at = s0 + i;
            if (at >= buf.Length) { if (!wrap) break; at %= buf.Length; }
            float t = i / (float)Rate;
            buf[at] += gain * 0.35f * MathF.Exp(-t * 60f) * MathF.Sin(TwoPi * 1150f * t);
        }
    }

    /// <summary>Metal: inharmonic partials with long, different decays over a bright noise strike.</summary>
    public static void Metal(float[] buf, float start, float baseFreq, float length, float gain, ref uint seed)
    {
        ReadOnlySpan<float> ratios = [1f, 2.76f, 5.4f, 8.93f, 13.34f];
        ReadOnlySpan<float> decays = [4f, 6f, 9f, 14f, 20f];
        int s0 = Samples(start), n = Samples(length);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            for (int p = 0; p < ratios.Length; p++) v += MathF.Sin(TwoPi * baseFreq * ratios[p] * t) * MathF.Exp(-t * decays[p]) / (p + 1);
            buf[s0 + i] += gain * MathF.Min(1f, t * 2000f) * v;
        }
        NoiseBurst(buf, start, 0.05f, gain * 0.8f, 60f, 0.6f, 0.6f, ref seed, highPass: true);
    }

    /// <summary>
    /// A drone whose frequencies are rounded to whole cycles of the buffer, so its end meets its start.
    /// </summary>
    public static void LoopDrone(float[] buf, float freq, float gain)
    {
        float seconds = buf.Length / (float)Rate;
        float f1 = MathF.Round(freq * seconds) / seconds;
        float f5 = MathF.Round(freq * 1.5f * seconds) / seconds;
        float swell = 1f / seconds * MathF.Max(1f, MathF.Round(seconds / 4f));
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float am = 0.8f + 0.2f * MathF.Sin(TwoPi * swell * t);
            buf[i] += gain * am * (MathF.Sin(TwoPi * f1 * t) + 0.4f * MathF.Sin(TwoPi * 2f * f1 * t) + 0.45f * MathF.Sin(TwoPi * f5 * t));
        }
    }

    /// <summary>Scales the buffer to <paramref name="peak"/> and rounds the ends of a one-off sound.</summary>
    public static float[] Finish(float[] buf, float peak, bool loop = false)
    {
        float max = 0f;
        for (int i = 0; i < buf.Length; i++) max = MathF.Max(max, MathF.Abs(buf[i]));
        float k = max > 0f ? peak / max : 0f;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        if (!loop)
        {
            int fade = Math.Min(buf.Length / 4, Samples(0.01f));
            for (int i = 0; i < fade; i++) buf[buf.Length - 1 - i] *= i / (float)fade;
        }
        return buf;
    }

    public enum Wave { Sine, Triangle, Square, Saw }

    private static float Shape(Wave wave, float phase) => wave switch
    {
        Wave.Triangle => 4f * MathF.Abs(phase - 0.5f) - 1f,
        Wave.Square => phase < 0.5f ? 0.6f : -0.6f,
        Wave.Saw => 2f * phase - 1f,
        _ => MathF.Sin(TwoPi * phase),
    };

    /// <summary>White noise in -1..1 from a xorshift generator: the seed makes every clip repeatable.</summary>
    public static float Noise(ref uint seed)
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / 8388608f - 1f;
    }
}
