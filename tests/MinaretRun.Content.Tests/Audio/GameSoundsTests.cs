using System.Diagnostics;
using MinaretRun.Content.Audio;
using MinaretRun.Engine.Audio;
using MinaretRun.Engine.Core;
using MinaretRun.Game.Flow;
using Xunit.Abstractions;

namespace MinaretRun.Content.Tests.Audio;

public class GameSoundsTests(ITestOutputHelper output)
{
    private static AudioClip[] OneOffs(GameSounds s) =>
    [
        s.Coin, s.SwordClang, s.Stamp, s.StarShot, s.CrashThud, s.Hit, s.DestroyOrb, s.EnemyDeath, s.UiFlash,
        s.Perfect, s.LevelCompleteFlash, s.ButtonClick, .. s.GoodLuck, .. s.LevelIntro,
    ];

    private static IEnumerable<AudioClip> Loops(GameSounds s)
    {
        yield return s.FinishLoop;
        for (int set = 0; set < GameSounds.SetCount; set++) yield return s.LevelMusic(set);
    }

    [Fact]
    public void Every_clip_is_repeatable_clean_and_under_the_ceiling()
    {
        GameSounds first = GameSounds.Instance;
        GameSounds again = new();
        Assert.Same(first, GameSounds.Instance);
        Assert.Equal(GameSounds.SetCount, first.LevelIntro.Length);

        AudioClip[] a = [.. OneOffs(first), first.FinishLoop, first.LevelMusic(0), first.LevelMusic(11)];
        AudioClip[] b = [.. OneOffs(again), again.FinishLoop, again.LevelMusic(0), again.LevelMusic(11)];
        for (int i = 0; i < a.Length; i++)
        {
            Assert.Equal(1, a[i].Channels);
            Assert.Equal(Synth.Rate, a[i].SampleRate);
            float peak = a[i].Samples.Max(MathF.Abs);
            Assert.True(peak is > 0.2f and <= GameSounds.Ceiling, a[i].Name + " peak " + peak);
            double mean = a[i].Samples.Average(x => (double)x);
            Assert.True(Math.Abs(mean) < 1e-3, a[i].Name + " DC " + mean);
            Assert.Equal(a[i].Samples, b[i].Samples);
        }
        // Every intro cue is its own.
        Assert.Equal(first.LevelIntro.Length, first.LevelIntro.Select(c => c.Samples[Synth.Samples(0.6f)]).Distinct().Count());
    }

    /// <summary>The largest step between neighbours of a cyclic signal within <paramref name="radius"/> of <paramref name="at"/>, the step into it excluded.</summary>
    private static float LocalStep(float[] x, int at, int radius)
    {
        float most = 0f;
        for (int d = -radius; d <= radius; d++)
        {
            if (d == 0) continue;
            int i = ((at + d) % x.Length + x.Length) % x.Length;
            int prev = (i - 1 + x.Length) % x.Length;
            most = MathF.Max(most, MathF.Abs(x[i] - x[prev]));
        }
        return most;
    }

    /// <summary>A loop joins when the step from its last sample to its first is no bigger than the steps around it.</summary>
    private static bool JoinsSeamlessly(float[] x)
    {
        int radius = Synth.Samples(0.01f);
        float seam = MathF.Abs(x[0] - x[^1]);
        return seam <= LocalStep(x, 0, radius);
    }

    [Fact]
    public void Every_loop_joins_sample_exactly_and_the_check_sees_a_cut()
    {
        foreach (AudioClip loop in Loops(GameSounds.Instance))
        {
            Assert.True(JoinsSeamlessly(loop.Samples), loop.Name);
            // Rotated, the seam moves inside: the piece carries on over its old end as anywhere else.
            float[] rotated = [.. loop.Samples[(loop.Samples.Length / 2)..], .. loop.Samples[..(loop.Samples.Length / 2)]];
            Assert.True(JoinsSeamlessly(rotated), loop.Name + " rotated");
        }

        // A tone stopped mid-cycle, as a loop cut at the wrong length would be, is caught.
        float[] cut = new float[Synth.Samples(1f) + 37];
        for (int i = 0; i < cut.Length; i++) cut[i] = 0.5f * MathF.Sin(2f * MathF.PI * 220f * i / Synth.Rate);
        Assert.False(JoinsSeamlessly(cut));
    }

    [Fact]
    public void Each_set_has_its_own_piece_of_a_minute_or_more_that_never_repeats_a_stretch()
    {
        GameSounds s = GameSounds.Instance;
        var starts = new HashSet<float>();
        for (int set = 0; set < GameSounds.SetCount; set++)
        {
            float[] x = s.LevelMusic(set).Samples;
            Assert.True(x.Length >= 60 * Synth.Rate, "set " + set + ": " + x.Length / (float)Synth.Rate + " s");
            Assert.True(starts.Add(x[Synth.Samples(20f)]), "set " + set + " repeats another set");

            // Shifted by any whole number of bars up to half its length, the piece is far from itself:
            // a short loop repeated, or a section played twice unchanged, would match at its period.
            int bar = (int)MathF.Round(SetMusic.BarSeconds(set) * Synth.Rate);
            double energy = 0;
            for (int i = 0; i < x.Length; i += 3) energy += x[i] * x[i];
            for (int lag = bar; lag <= x.Length / 2; lag += bar)
            {
                double diff = 0;
                for (int i = 0; i < x.Length; i += 3)
                {
                    float d = x[i] - x[(i + lag) % x.Length];
                    diff += d * d;
                }
                Assert.True(diff / energy > 0.4, $"set {set}: matches itself {lag / bar} bars on ({diff / energy:0.00})");
            }
        }
    }

    [Fact]
    public void A_piece_builds_quickly_and_only_when_asked()
    {
        var sounds = new GameSounds();
        var clock = Stopwatch.StartNew();
        AudioClip first = sounds.LevelMusic(3);
        double ms = clock.Elapsed.TotalMilliseconds;
        output.WriteLine($"set 4: {first.LengthSeconds:0.0} s of music built in {ms:0} ms, {first.Samples.Length * 4 / 1e6:0.0} MB");
        Assert.True(ms < 3000, ms + " ms");

        // Asked again, it is the same clip; a prefetched piece is the one handed out later.
        Assert.Same(first, sounds.LevelMusic(3));
        sounds.PrefetchLevelMusic(4);
        AudioClip next = sounds.LevelMusic(4);
        Assert.Same(next, sounds.LevelMusic(4));
        Assert.Equal(SetMusic.Compose(4).Length, next.Samples.Length);
    }

    // What the game plays each clip at (the source's volume times the call's), to read the levels as heard.
    private static readonly (string Clip, float Volume)[] PlayedAt =
    [
        ("Fx_CoinCollect", 0.25f), ("enemyDie", 0.2f), ("Fx_Perfect", 0.75f), ("Fx_Stamp", 0.5f), ("commonButtonSound", 0.65f),
    ];

    private static float VolumeOf(string name) => PlayedAt.FirstOrDefault(p => p.Clip == name).Volume is var v and > 0 ? v : 1f;

    [Fact]
    public void The_clips_sit_at_sensible_levels_as_heard()
    {
        GameSounds s = GameSounds.Instance;
        var heard = new Dictionary<string, double>();
        output.WriteLine($"{"clip",-24}{"seconds",8}{"peak dB",9}{"rms dB",8}{"loud dB",9}{"heard dB",10}");
        foreach (AudioClip clip in OneOffs(s).Append(s.FinishLoop).Append(s.LevelMusic(0)))
        {
            float peak = clip.Samples.Max(MathF.Abs);
            bool loop = clip == s.FinishLoop || clip.Name.StartsWith("Music_", StringComparison.Ordinal);
            double loud = loop ? Loudness.Integrated(clip.Samples, Synth.Rate) : Loudness.Of(clip.Samples, Synth.Rate);
            heard[clip.Name] = loud + 20 * Math.Log10(VolumeOf(clip.Name));
            output.WriteLine($"{clip.Name,-24}{clip.LengthSeconds,8:0.00}{20 * Math.Log10(peak),9:0.0}{Loudness.Rms(clip.Samples),8:0.0}{loud,9:0.0}{heard[clip.Name],10:0.0}");
        }

        // The coin, heard at every pick-up, sits under the impacts and cues and over the music's level.
        double coin = heard["Fx_CoinCollect"];
        foreach (string louder in new[] { "Fx_Crash", "FX_Hit", "FX_DestroyBall", "Fx_LevelCompleteFlash", "goodLuckOfficer_0", "Fx_starShot" })
            Assert.True(heard[louder] - coin >= 4, $"{louder} {heard[louder]:0.0} vs coin {coin:0.0}");
        Assert.True(coin > heard["Music_Set1"], $"coin {coin:0.0} under the music {heard["Music_Set1"]:0.0}");
        // Nothing stands out far from the rest: every effect within 14 dB of the crash.
        foreach ((string name, double level) in heard)
            Assert.True(Math.Abs(level - heard["Fx_Crash"]) <= 14, $"{name} {level:0.0}");
    }

    [Fact]
    public void One_off_clips_die_away_before_they_end()
    {
        foreach (AudioClip clip in OneOffs(GameSounds.Instance))
        {
            float[] x = clip.Samples;
            float peak = x.Max(MathF.Abs);
            // The 30 ms before the last 10 ms (where every clip is rounded off anyway) are 40 dB down.
            int end = x.Length - Synth.Samples(0.01f), from = end - Synth.Samples(0.03f);
            float tail = 0f;
            for (int i = from; i < end; i++) tail = MathF.Max(tail, MathF.Abs(x[i]));
            Assert.True(tail <= peak * 0.01f, $"{clip.Name}: tail at {20 * MathF.Log10(tail / peak):0} dB");
        }
    }

    /// <summary>Each voice on its own, given a length it cannot decay within, so only a release can end it quietly.</summary>
    public static TheoryData<string> Voices => ["pluck", "reed", "sine", "square", "saw", "triangle", "noise", "noise high", "doum", "tek", "metal"];

    private static (float[] Buffer, int End) Render(string voice)
    {
        float[] buf = Synth.Buffer(2f);
        uint seed = 99;
        const float length = 0.3f;
        float end = 0.1f + length;
        switch (voice)
        {
            case "pluck": Synth.Pluck(buf, 0.1f, 330f, length, 1f); break;
            case "reed": Synth.Reed(buf, 0.1f, 330f, length, 1f, ref seed); break;
            case "sine": Synth.Tone(buf, 0.1f, 330f, 330f, length, 1f, 0f); break;
            case "square": Synth.Tone(buf, 0.1f, 330f, 330f, length, 1f, 0f, Synth.Wave.Square); break;
            case "saw": Synth.Tone(buf, 0.1f, 330f, 330f, length, 1f, 0f, Synth.Wave.Saw); break;
            case "triangle": Synth.Tone(buf, 0.1f, 330f, 330f, length, 1f, 0f, Synth.Wave.Triangle); break;
            case "noise": Synth.NoiseBurst(buf, 0.1f, length, 1f, 0f, 0.3f, 0.3f, ref seed); break;
            case "noise high": Synth.NoiseBurst(buf, 0.1f, length, 1f, 0f, 0.3f, 0.3f, ref seed, highPass: true); break;
            case "doum": Synth.Doum(buf, 0.1f, 1f); end = 0.1f + 0.45f; break;
            case "tek": Synth.Tek(buf, 0.1f, 1f, ref seed); end = 0.1f + 0.1f; break;
            case "metal": Synth.Metal(buf, 0.1f, 620f, length, 1f, ref seed); break;
        }
        return (buf, Synth.Samples(end));
    }

    [Theory]
    [MemberData(nameof(Voices))]
    public void Every_voice_ends_in_a_release(string voice)
    {
        (float[] x, int end) = Render(voice);
        float peak = x.Max(MathF.Abs);
        float lastMs = 0f;
        for (int i = end - Synth.Samples(0.001f); i < end; i++) lastMs = MathF.Max(lastMs, MathF.Abs(x[i]));
        Assert.True(lastMs <= peak * 0.03f, $"{voice}: its last millisecond at {lastMs / peak:P0} of its peak");
        Assert.All(x[(end + 1)..], v => Assert.Equal(0f, v));
    }

    /// <summary>Energy of a Hann-windowed stretch per frequency bin (a plain radix-2 transform).</summary>
    private static double[] Spectrum(ReadOnlySpan<float> x, int size)
    {
        var re = new double[size];
        var im = new double[size];
        for (int i = 0; i < Math.Min(size, x.Length); i++) re[i] = x[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1)));
        for (int i = 1, j = 0; i < size; i++)
        {
            int bit = size >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= size; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < size; i += len)
            {
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(ang * k), wi = Math.Sin(ang * k);
                    int a = i + k, b = i + k + len / 2;
                    double tr = re[b] * wr - im[b] * wi, ti = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                }
            }
        }
        var power = new double[size / 2];
        for (int i = 0; i < power.Length; i++) power[i] = re[i] * re[i] + im[i] * im[i];
        return power;
    }

    /// <summary>The loudest energy more than <paramref name="slackHz"/> from every multiple of the given pitches, in dB under the loudest bin.</summary>
    private static double OffHarmonicDb(ReadOnlySpan<float> x, float[] pitches, float slackHz)
    {
        const int size = 16384;
        double[] power = Spectrum(x, size);
        double top = power.Max(), worst = 0;
        for (int bin = 1; bin < power.Length; bin++)
        {
            double hz = bin * (double)Synth.Rate / size;
            bool near = false;
            foreach (float f in pitches)
            {
                double k = Math.Round(hz / f);
                if (k >= 1 && Math.Abs(hz - k * f) <= slackHz) near = true;
            }
            if (!near) worst = Math.Max(worst, power[bin]);
        }
        return 10 * Math.Log10(worst / top);
    }

    [Theory]
    [InlineData("Square", 1976f)]
    [InlineData("Square", 2637f)]
    [InlineData("Saw", 320f)]
    [InlineData("Saw", 90f)]
    [InlineData("Triangle", 1700f)]
    public void Waves_hold_only_their_own_harmonics(string wave, float freq)
    {
        float[] buf = Synth.Buffer(0.7f);
        Synth.Tone(buf, 0f, freq, freq, 0.7f, 0.5f, 0f, Enum.Parse<Synth.Wave>(wave));
        // Harmonics folded back from above half the rate land between the true ones.
        Assert.True(OffHarmonicDb(buf, [freq], 25f) < -60, wave + " " + freq);
    }

    [Fact]
    public void The_coins_ring_holds_only_its_notes_harmonics()
    {
        // The second note (E7) once the first has gone: folded harmonics of a plain square would sit between.
        float[] coin = GameSounds.Instance.Coin.Samples[Synth.Samples(0.15f)..Synth.Samples(0.25f)];
        double db = OffHarmonicDb(coin, [2637f], 100f);
        Assert.True(db < -50, db.ToString("0"));
    }

    [Fact]
    public void A_sound_manager_gets_a_clip_for_everything_the_game_plays()
    {
        var world = new World();
        SoundManager sound = GameSounds.Assign(world.CreateObject("sound").AddBehaviour<SoundManager>());
        AudioClip?[] played =
        [
            sound.FinishBGM, sound.Fx_LevelCompleteFlash, sound.Fx_Perfect, sound.Fx_UiFlash, sound.Fx_Stamp,
            sound.Fx_starShot, sound.Fx_CoinCollect, sound.Fx_Crash, sound.FX_Hit, sound.FX_DestroyBall, sound.enemyDie,
            sound.commonButtonSound,
        ];
        Assert.All(played, Assert.NotNull);
        Assert.Equal(12, sound.LevelIntroFX.Length);
        Assert.All(sound.LevelIntroFX, Assert.NotNull);
        Assert.NotEmpty(sound.goodLuckOfficer);
        Assert.All(sound.goodLuckOfficer, Assert.NotNull);
        SoundManager.instance = null;
    }
}
