using MinaretRun.Engine.Audio;
using MinaretRun.Game.Flow;
using static MinaretRun.Content.Audio.Synth;

namespace MinaretRun.Content.Audio;

/// <summary>
/// Every sound of the game, synthesised on first use and kept for the rest of the run: the two music
/// loops (hijaz melody on an oud-like pluck over a drone and a goblet-drum rhythm) and the effects.
/// </summary>
public sealed class GameSounds
{
    /// <summary>How many intro cues there are: one per set of four levels.</summary>
    public const int SetCount = 12;

    private static readonly Lazy<GameSounds> Built = new(() => new GameSounds());

    // The hijaz scale on D, in semitones above the tonic.
    private static readonly int[] Hijaz = [0, 1, 4, 5, 7, 8, 10, 12, 13, 16];

    // Semitones of D4 from A4.
    private const float D4 = -7f;

    internal GameSounds()
    {
        LevelLoop = Clip("Music_LevelLoop", LevelMusic(), 0.55f, loop: true);
        FinishLoop = Clip("Music_FinishLoop", FinishMusic(), 0.55f, loop: true);
        Coin = Clip("Fx_CoinCollect", CoinSound(), 0.8f);
        SwordClang = Clip("Fx_SwordClang", SwordSound(), 0.85f);
        Stamp = Clip("Fx_Stamp", StampSound(), 0.9f);
        StarShot = Clip("Fx_starShot", StarShotSound(), 0.8f);
        CrashThud = Clip("Fx_Crash", CrashSound(), 0.95f);
        Hit = Clip("FX_Hit", HitSound(), 0.9f);
        DestroyOrb = Clip("FX_DestroyBall", OrbSound(), 0.85f);
        EnemyDeath = Clip("enemyDie", EnemyDeathSound(), 0.9f);
        UiFlash = Clip("Fx_UiFlash", WhooshSound(), 0.7f);
        Perfect = Clip("Fx_Perfect", ChimeSound(), 0.8f);
        LevelCompleteFlash = Clip("Fx_LevelCompleteFlash", FanfareSound(), 0.85f);
        ButtonClick = Clip("commonButtonSound", ClickSound(), 0.7f);
        GoodLuck = new AudioClip[3];
        for (int i = 0; i < GoodLuck.Length; i++) GoodLuck[i] = Clip("goodLuckOfficer_" + i, StingSound(i), 0.85f);
        LevelIntro = new AudioClip[SetCount];
        for (int i = 0; i < LevelIntro.Length; i++) LevelIntro[i] = Clip("LevelIntroFX_" + i, IntroSound(i), 0.8f);
    }

    /// <summary>The sounds of this run, built by the first call.</summary>
    public static GameSounds Instance => Built.Value;

    public AudioClip LevelLoop { get; }
    public AudioClip FinishLoop { get; }
    public AudioClip Coin { get; }
    public AudioClip SwordClang { get; }
    public AudioClip Stamp { get; }
    public AudioClip StarShot { get; }
    public AudioClip CrashThud { get; }
    public AudioClip Hit { get; }
    public AudioClip DestroyOrb { get; }
    public AudioClip EnemyDeath { get; }
    public AudioClip UiFlash { get; }
    public AudioClip Perfect { get; }
    public AudioClip LevelCompleteFlash { get; }
    public AudioClip ButtonClick { get; }
    public AudioClip[] GoodLuck { get; }
    public AudioClip[] LevelIntro { get; }

    /// <summary>Gives a sound manager its clips (a duplicate that removed itself takes them harmlessly).</summary>
    public static SoundManager Assign(SoundManager sound)
    {
        GameSounds s = Instance;
        sound.Bg1 = s.LevelLoop;
        sound.FinishBGM = s.FinishLoop;
        sound.Fx_LevelCompleteFlash = s.LevelCompleteFlash;
        sound.Fx_Perfect = s.Perfect;
        sound.Fx_UiFlash = s.UiFlash;
        sound.Fx_Stamp = s.Stamp;
        sound.Fx_starShot = s.StarShot;
        sound.Fx_CoinCollect = s.Coin;
        sound.Fx_Crash = s.CrashThud;
        sound.FX_Hit = s.Hit;
        sound.FX_DestroyBall = s.DestroyOrb;
        sound.enemyDie = s.EnemyDeath;
        sound.LevelIntroFX = [.. s.LevelIntro];
        sound.goodLuckOfficer = [.. s.GoodLuck];
        sound.commonButtonSound = s.ButtonClick;
        // Not played by the game, but kept filled so nothing ever plays a missing clip.
        sound.Fx_CrashThud = s.CrashThud;
        sound.Fx_Land = s.Stamp;
        sound.Fx_starLaunch = s.StarShot;
        sound.Fx_SmallPop = s.ButtonClick;
        sound.Fx_LargePop = s.UiFlash;
        sound.Fx_Obstacle = [s.SwordClang];
        return sound;
    }

    private static AudioClip Clip(string name, float[] samples, float peak, bool loop = false)
        => new(name, Finish(samples, peak, loop), 1, Rate);

    private static float Degree(int degree, float octave = 0f) => Note(D4 + Hijaz[degree] + 12f * octave);

    // Music

    private static float[] LevelMusic()
    {
        const float eighth = 0.3f; // 100 beats a minute
        float[] buf = Buffer(eighth * 32f);
        uint seed = 0x1234567u;
        LoopDrone(buf, Note(D4 - 24f), 0.12f);

        // Maqsum: doum tek . tek doum . tek .
        for (int bar = 0; bar < 4; bar++)
        {
            float b = bar * 8 * eighth;
            Doum(buf, b, 0.55f, wrap: true);
            Tek(buf, b + eighth, 0.3f, ref seed, wrap: true);
            Tek(buf, b + 3 * eighth, 0.3f, ref seed, wrap: true);
            Doum(buf, b + 4 * eighth, 0.5f, wrap: true);
            Tek(buf, b + 6 * eighth, 0.3f, ref seed, wrap: true);
            if (bar == 3) Tek(buf, b + 7 * eighth, 0.2f, ref seed, wrap: true);
        }

        // A winding phrase that climbs through the augmented second and falls home.
        int[] melody =
        [
            0, -1, 1, 2, 3, -1, 2, 1,
            2, 3, 4, 5, 4, -1, 3, 2,
            4, 5, 6, 7, 6, 5, 4, 3,
            2, 3, 2, 1, 0, -1, -1, -1,
        ];
        for (int i = 0; i < melody.Length; i++)
        {
            if (melody[i] < 0) continue;
            Pluck(buf, i * eighth, Degree(melody[i]), 0.9f, 0.35f, wrap: true);
        }
        // The drone's octave pulses on the bar.
        for (int bar = 0; bar < 4; bar++) Pluck(buf, bar * 8 * eighth, Degree(0, -1f), 1.4f, 0.25f, wrap: true, brightness: 0.5f);
        return buf;
    }

    private static float[] FinishMusic()
    {
        const float eighth = 0.25f; // 120 beats a minute, brighter and busier
        float[] buf = Buffer(eighth * 32f);
        uint seed = 0x7654321u;
        LoopDrone(buf, Note(D4 - 19f), 0.1f);
        for (int bar = 0; bar < 4; bar++)
        {
            float b = bar * 8 * eighth;
            Doum(buf, b, 0.55f, wrap: true);
            Tek(buf, b + eighth, 0.28f, ref seed, wrap: true);
            Tek(buf, b + 1.5f * eighth, 0.18f, ref seed, wrap: true);
            Tek(buf, b + 3 * eighth, 0.28f, ref seed, wrap: true);
            Doum(buf, b + 4 * eighth, 0.5f, wrap: true);
            Doum(buf, b + 5 * eighth, 0.35f, wrap: true);
            Tek(buf, b + 6 * eighth, 0.28f, ref seed, wrap: true);
            Tek(buf, b + 7 * eighth, 0.2f, ref seed, wrap: true);
        }
        int[] melody =
        [
            7, 6, 7, 4, 5, 4, 2, 4,
            7, 8, 9, 8, 7, -1, 6, 5,
            4, 5, 6, 7, 4, 3, 2, 1,
            2, 4, 3, 2, 1, 2, 0, -1,
        ];
        for (int i = 0; i < melody.Length; i++)
        {
            if (melody[i] < 0) continue;
            Pluck(buf, i * eighth, Degree(melody[i]), 0.7f, 0.32f, wrap: true);
        }
        // A held reed line over the top, one note a bar.
        int[] held = [7, 5, 4, 2];
        for (int bar = 0; bar < 4; bar++) Reed(buf, bar * 8 * eighth, Degree(held[bar], 1f), 8 * eighth, 0.07f, ref seed, wrap: true);
        return buf;
    }

    // Effects

    private static float[] CoinSound()
    {
        float[] buf = Buffer(0.28f);
        Tone(buf, 0f, 1976f, 1976f, 0.08f, 0.6f, 20f, Wave.Square);
        Tone(buf, 0.07f, 2637f, 2637f, 0.21f, 0.6f, 14f, Wave.Square);
        return buf;
    }

    private static float[] SwordSound()
    {
        float[] buf = Buffer(0.8f);
        uint seed = 0xC1A46u;
        Metal(buf, 0f, 620f, 0.8f, 0.6f, ref seed);
        Metal(buf, 0.012f, 905f, 0.6f, 0.3f, ref seed);
        return buf;
    }

    private static float[] StampSound()
    {
        float[] buf = Buffer(0.4f);
        uint seed = 0x57A3Bu;
        Tone(buf, 0f, 150f, 55f, 0.3f, 1f, 14f);
        NoiseBurst(buf, 0f, 0.18f, 0.7f, 30f, 0.5f, 0.08f, ref seed);
        NoiseBurst(buf, 0f, 0.03f, 0.4f, 90f, 0.6f, 0.6f, ref seed, highPass: true);
        return buf;
    }

    private static float[] StarShotSound()
    {
        float[] buf = Buffer(0.6f);
        uint seed = 0x5AA5u;
        Tone(buf, 0f, 500f, 1700f, 0.25f, 0.45f, 3f, Wave.Triangle);
        NoiseBurst(buf, 0f, 0.25f, 0.25f, 6f, 0.05f, 0.5f, ref seed, highPass: true);
        Tone(buf, 0.22f, Note(D4 + 24f + 7f), Note(D4 + 24f + 7f), 0.38f, 0.4f, 9f);
        Tone(buf, 0.28f, Note(D4 + 36f), Note(D4 + 36f), 0.32f, 0.3f, 11f);
        return buf;
    }

    private static float[] CrashSound()
    {
        float[] buf = Buffer(0.7f);
        uint seed = 0xC8A54u;
        Tone(buf, 0f, 110f, 38f, 0.5f, 1f, 7f);
        NoiseBurst(buf, 0f, 0.7f, 0.9f, 6f, 0.25f, 0.03f, ref seed);
        NoiseBurst(buf, 0.02f, 0.15f, 0.35f, 25f, 0.5f, 0.5f, ref seed, highPass: true);
        return buf;
    }

    private static float[] HitSound()
    {
        float[] buf = Buffer(0.35f);
        uint seed = 0x417u;
        Tone(buf, 0f, 240f, 90f, 0.2f, 0.8f, 20f);
        NoiseBurst(buf, 0f, 0.12f, 0.8f, 35f, 0.55f, 0.2f, ref seed);
        Metal(buf, 0.005f, 980f, 0.3f, 0.25f, ref seed);
        return buf;
    }

    private static float[] OrbSound()
    {
        float[] buf = Buffer(0.9f);
        uint seed = 0x0A1Bu;
        NoiseBurst(buf, 0f, 0.5f, 0.6f, 9f, 0.7f, 0.7f, ref seed, highPass: true);
        Tone(buf, 0f, 90f, 45f, 0.3f, 0.7f, 10f);
        // Glassy fragments falling away.
        for (int i = 0; i < 6; i++) Tone(buf, 0.03f + i * 0.07f, Degree(9 - i, 1f), Degree(9 - i, 1f) * 0.97f, 0.4f, 0.3f, 10f);
        return buf;
    }

    private static float[] EnemyDeathSound()
    {
        float[] buf = Buffer(0.9f);
        uint seed = 0xDEADu;
        Tone(buf, 0f, 320f, 90f, 0.85f, 0.5f, 2.5f, Wave.Saw);
        Tone(buf, 0f, 160f, 60f, 0.85f, 0.5f, 3f, Wave.Triangle);
        NoiseBurst(buf, 0f, 0.8f, 0.2f, 4f, 0.1f, 0.02f, ref seed);
        return buf;
    }

    private static float[] WhooshSound()
    {
        float[] buf = Buffer(0.45f);
        uint seed = 0x3005u;
        // A band of air rising and falling.
        int n = buf.Length;
        float low = 0f, lower = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n;
            float k = 0.03f + 0.4f * MathF.Sin(MathF.PI * x);
            low += k * (Noise(ref seed) - low);
            lower += k * 0.5f * (low - lower);
            buf[i] = (low - lower) * MathF.Sin(MathF.PI * x);
        }
        Tone(buf, 0.05f, Degree(7), Degree(7), 0.4f, 0.05f, 8f);
        return buf;
    }

    private static float[] ChimeSound()
    {
        float[] buf = Buffer(0.8f);
        int[] notes = [4, 7, 9];
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Degree(notes[i], 1f);
            Tone(buf, i * 0.07f, f, f, 0.8f - i * 0.07f, 0.4f, 6f);
            Tone(buf, i * 0.07f, f * 2.01f, f * 2.01f, 0.5f - i * 0.07f, 0.12f, 10f);
        }
        return buf;
    }

    private static float[] FanfareSound()
    {
        float[] buf = Buffer(1.6f);
        uint seed = 0xFA4Fu;
        Doum(buf, 0f, 0.8f);
        NoiseBurst(buf, 0f, 1.2f, 0.25f, 3f, 0.6f, 0.6f, ref seed, highPass: true);
        int[] run = [0, 2, 4, 7];
        for (int i = 0; i < run.Length; i++) Pluck(buf, i * 0.08f, Degree(run[i], 1f), 1.3f, 0.35f);
        // A final chord of tonic, fifth and octave.
        Reed(buf, 0.32f, Degree(0, 1f), 1.25f, 0.25f, ref seed);
        Reed(buf, 0.32f, Degree(4, 1f), 1.25f, 0.2f, ref seed);
        Reed(buf, 0.32f, Degree(7, 1f), 1.25f, 0.2f, ref seed);
        return buf;
    }

    private static float[] ClickSound()
    {
        float[] buf = Buffer(0.06f);
        uint seed = 0xC11Cu;
        Tone(buf, 0f, 1400f, 900f, 0.05f, 0.8f, 80f);
        NoiseBurst(buf, 0f, 0.015f, 0.4f, 200f, 0.7f, 0.7f, ref seed, highPass: true);
        return buf;
    }

    /// <summary>Short "good luck" flourishes: a drum strike and a rising pluck figure, each its own.</summary>
    private static float[] StingSound(int which)
    {
        float[] buf = Buffer(1.1f);
        uint seed = 0x600Du + (uint)which * 7919u;
        Doum(buf, 0f, 0.7f);
        Tek(buf, 0.12f, 0.4f, ref seed);
        int[][] figures = [[0, 2, 4, 7], [4, 5, 7, 9], [2, 1, 4, 7]];
        int[] figure = figures[which % figures.Length];
        for (int i = 0; i < figure.Length; i++) Pluck(buf, 0.1f + i * 0.09f, Degree(figure[i]), 0.8f, 0.4f);
        Doum(buf, 0.46f, 0.5f);
        return buf;
    }

    /// <summary>Each set's opening cue: a reed phrase over a drum roll, on a root and a turn of its own.</summary>
    private static float[] IntroSound(int set)
    {
        float[] buf = Buffer(2.4f);
        uint seed = 0x1A7Bu + (uint)set * 104729u;
        int[] roots = [0, 2, -2, 3, 5, -4, 1, -3, 4, -1, 6, -5];
        float root = roots[set % roots.Length];
        for (int i = 0; i < 6; i++) Tek(buf, i * 0.06f, 0.12f + i * 0.04f, ref seed);
        Doum(buf, 0.36f, 0.8f);
        int[] phrase = [set % 3, 1 + set % 4, 4, 3 + set % 3, 2];
        for (int i = 0; i < phrase.Length; i++)
        {
            float f = Note(D4 + root + Hijaz[phrase[i]] + 12f);
            float len = i == phrase.Length - 1 ? 1.0f : 0.26f;
            Reed(buf, 0.38f + i * 0.24f, f, len, 0.3f, ref seed);
        }
        Pluck(buf, 1.34f, Note(D4 + root + Hijaz[2]), 1.0f, 0.35f);
        return buf;
    }
}
