using MinaretRun.Engine.Audio;
using MinaretRun.Engine.Core;
using MinaretRun.Game.Flow;
using static MinaretRun.Content.Audio.Synth;

namespace MinaretRun.Content.Audio;

/// <summary>
/// Every sound of the game. The effects and the finish loop are synthesised on first use and kept for
/// the rest of the run; each set's level music is built when a level of the set loads (the next set's
/// in the background meanwhile), and only the pieces in use are kept.
/// </summary>
/// <remarks>
/// Levels: each clip is set to a loudness (dB, as <see cref="Loudness"/> reads it) for how loud it is
/// heard, so a clip the game plays at a fraction of full volume is made louder by as much; no clip's
/// peak goes over <see cref="Ceiling"/>, leaving headroom for the clips that sound together.
/// </remarks>
public sealed class GameSounds
{
    /// <summary>How many intro cues and level pieces there are: one per set of four levels.</summary>
    public const int SetCount = 12;

    /// <summary>The highest peak of any clip: 1 dB under full scale.</summary>
    public const float Ceiling = 0.89f;

    private static readonly Lazy<GameSounds> Built = new(() => new GameSounds());

    // The hijaz scale on D, in semitones above the tonic.
    private static readonly int[] Hijaz = [0, 1, 4, 5, 7, 8, 10, 12, 13, 16];

    // Semitones of D4 from A4.
    private const float D4 = -7f;

    // Loudness of the level music as a whole, and of each kind of effect at its loudest.
    private const float MusicLevel = -20f;
    private const float Impact = -11f;
    private const float Cue = -13f;
    private const float Accent = -15f;

    // The stored level the start-up loader opens.
    private const string StoredLevelKey = "currentLevel";

    private readonly object _musicLock = new();
    private readonly WeakReference<AudioClip>?[] _music = new WeakReference<AudioClip>?[SetCount];
    private readonly Task<AudioClip>?[] _building = new Task<AudioClip>?[SetCount];
    // The two pieces asked for last stay alive even while nothing plays them.
    private AudioClip? _current, _previous;

    internal GameSounds()
    {
        var jobs = new List<(string Name, Func<float[]> Build, float Loudness, bool Loop)>
        {
            ("Music_FinishLoop", FinishMusic, MusicLevel + 1f, true),
            // Played at a quarter of full volume (12 dB down) and heard about 8 dB under the impacts.
            ("Fx_CoinCollect", CoinSound, -7f, false),
            ("Fx_SwordClang", SwordSound, Cue, false),
            // Played at a half and a quarter.
            ("Fx_Stamp", StampSound, Impact + 2f, false),
            ("Fx_starShot", StarShotSound, Cue - 1f, false),
            ("Fx_Crash", CrashSound, Impact, false),
            ("FX_Hit", HitSound, Impact - 1f, false),
            ("FX_DestroyBall", OrbSound, Impact - 1f, false),
            // Played at a fifth: as loud as its peak allows.
            ("enemyDie", EnemyDeathSound, -4f, false),
            ("Fx_UiFlash", WhooshSound, Accent - 1f, false),
            // Played at three quarters.
            ("Fx_Perfect", ChimeSound, Accent + 2.5f, false),
            ("Fx_LevelCompleteFlash", FanfareSound, Impact - 1f, false),
            // Played on the background source, at about two thirds.
            ("commonButtonSound", ClickSound, Accent - 1f, false),
        };
        for (int i = 0; i < 3; i++)
        {
            int which = i;
            jobs.Add(("goodLuckOfficer_" + i, () => StingSound(which), Cue, false));
        }
        for (int i = 0; i < SetCount; i++)
        {
            int set = i;
            jobs.Add(("LevelIntroFX_" + i, () => IntroSound(set), Cue, false));
        }
        // Each clip is its own pure function: build them side by side, so start-up waits for the longest only.
        var clips = new AudioClip[jobs.Count];
        Parallel.For(0, jobs.Count, i => clips[i] = Clip(jobs[i].Name, jobs[i].Build(), jobs[i].Loudness, jobs[i].Loop));
        Dictionary<string, AudioClip> named = clips.ToDictionary(c => c.Name);

        FinishLoop = named["Music_FinishLoop"];
        Coin = named["Fx_CoinCollect"];
        SwordClang = named["Fx_SwordClang"];
        Stamp = named["Fx_Stamp"];
        StarShot = named["Fx_starShot"];
        CrashThud = named["Fx_Crash"];
        Hit = named["FX_Hit"];
        DestroyOrb = named["FX_DestroyBall"];
        EnemyDeath = named["enemyDie"];
        UiFlash = named["Fx_UiFlash"];
        Perfect = named["Fx_Perfect"];
        LevelCompleteFlash = named["Fx_LevelCompleteFlash"];
        ButtonClick = named["commonButtonSound"];
        GoodLuck = [.. Enumerable.Range(0, 3).Select(i => named["goodLuckOfficer_" + i])];
        LevelIntro = [.. Enumerable.Range(0, SetCount).Select(i => named["LevelIntroFX_" + i])];
    }

    /// <summary>The sounds of this run, built by the first call.</summary>
    public static GameSounds Instance => Built.Value;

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

    /// <summary>The level map's own tune, built the first time the map asks for it.</summary>
    public AudioClip MapMusic => _mapMusic.Value;

    /// <summary>The map's tune for <paramref name="world"/>: the quiet stand-in where nobody hears it.</summary>
    public static AudioClip MapMusicFor(World world) => AudioSystem.For(world).Inaudible ? UnheardMusic : Instance.MapMusic;

    private readonly Lazy<AudioClip> _mapMusic = new(() => Clip("Music_Map", MapTune(), MusicLevel, loop: true));

    /// <summary>The set (0 to 11) of level <paramref name="level"/>: levels come in sets of four.</summary>
    public static int SetOf(int level) => Math.Clamp((level - 1) / 4, 0, SetCount - 1);

    /// <summary>
    /// The level music of set <paramref name="set"/> (0 to 11), built now unless it is built or being built
    /// already; a build under way in the background is waited for rather than done twice.
    /// </summary>
    public AudioClip LevelMusic(int set)
    {
        set = Math.Clamp(set, 0, SetCount - 1);
        Task<AudioClip> task;
        bool mine = false;
        lock (_musicLock)
        {
            if (_music[set] is { } weak && weak.TryGetTarget(out AudioClip? clip)) return Keep(clip);
            task = _building[set] ?? (_building[set] = NewBuild(set));
            mine = task.Status == TaskStatus.Created;
        }
        if (mine) task.RunSynchronously();
        AudioClip built = task.GetAwaiter().GetResult();
        lock (_musicLock)
        {
            _music[set] = new WeakReference<AudioClip>(built);
            if (_building[set] == task) _building[set] = null;
            return Keep(built);
        }
    }

    /// <summary>Starts building set <paramref name="set"/>'s music on a worker thread, unless it is there or on its way.</summary>
    public void PrefetchLevelMusic(int set)
    {
        if (set < 0 || set >= SetCount) return;
        lock (_musicLock)
        {
            if (_music[set] is { } weak && weak.TryGetTarget(out _)) return;
            if (_building[set] is not null) return;
            Task<AudioClip> task = NewBuild(set);
            _building[set] = task;
            task.Start(TaskScheduler.Default);
        }
    }

    /// <summary>A build not yet started: the caller runs it here or on a worker.</summary>
    private static Task<AudioClip> NewBuild(int set)
        => new(() => Clip("Music_Set" + (set + 1), SetMusic.Compose(set), MusicLevel, loop: true));

    private AudioClip Keep(AudioClip clip)
    {
        if (clip != _current)
        {
            _previous = _current;
            _current = clip;
        }
        return clip;
    }

    /// <summary>
    /// Gives a sound manager its clips (a duplicate that removed itself takes them harmlessly). The one
    /// that stays gets the music of the level loaded now, and of every level loaded after; it has none
    /// before the first level loads.
    /// </summary>
    public static SoundManager Assign(SoundManager sound)
    {
        GameSounds s = Instance;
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

        // Which manager stays is settled once its scene is built, so the choice waits for the scene's load.
        World world = sound.World;
        Action<Scene, SceneLoadMode>? handler = null;
        handler = (scene, _) =>
        {
            if (sound.IsDestroyed)
            {
                world.Scenes.SceneLoaded -= handler;
                return;
            }
            if (SoundManager.instance != sound) return;
            int level = LevelNumberOf(scene);
            // The shared scene comes in beside a level already loaded.
            for (int i = 0; level == 0 && i < world.Scenes.Loaded.Count; i++) level = LevelNumberOf(world.Scenes.Loaded[i]);
            // Nobody hears a world with no sound device: a second of quiet stands in for the composed music.
            if (AudioSystem.For(world).Inaudible) { if (level > 0) sound.Bg1 = UnheardMusic; }
            else if (level > 0) s.ChooseMusic(sound, level);
            // At start-up and on the map: the level the player goes to next builds its music meanwhile.
            else s.PrefetchLevelMusic(SetOf(world.Prefs.GetInt(StoredLevelKey, 1)));
        };
        world.Scenes.SceneLoaded += handler;
        return sound;
    }

    private static readonly AudioClip UnheardMusic = AudioClip.Silent("Music_Unheard", 1f);

    /// <summary>The level music for level <paramref name="level"/>, and the next set's on its way.</summary>
    private void ChooseMusic(SoundManager sound, int level)
    {
        int set = SetOf(level);
        sound.Bg1 = LevelMusic(set);
        PrefetchLevelMusic(set + 1);
    }

    /// <summary>The number of a level scene ("Level" and its number), or 0 for any other scene.</summary>
    private static int LevelNumberOf(Scene scene)
    {
        const string prefix = "Level";
        string name = scene.Name;
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return 0;
        return int.TryParse(name.AsSpan(prefix.Length), System.Globalization.NumberStyles.None, null, out int n) && n > 0 ? n : 0;
    }

    private static AudioClip Clip(string name, float[] samples, float loudness, bool loop = false)
        => new(name, Finish(samples, loudness, Ceiling, loop), 1, Rate);

    private static float Degree(int degree, float octave = 0f) => Note(D4 + Hijaz[degree] + 12f * octave);

    // Music

    /// <summary>
    /// A slow, wandering tune for looking over the road: an oud walking up and down the scale over the
    /// drone, a soft doum on each bar and a reed answering every other bar, eight bars that loop.
    /// </summary>
    private static float[] MapTune()
    {
        const float eighth = 60f / 84f / 2f;
        float[] buf = Buffer(eighth * 64f);
        uint seed = 0x5EED0F1u;
        LoopDrone(buf, Note(D4 - 24f), 0.1f, [0.9f, 1f, 0.9f, 1f, 0.9f, 1f, 0.85f, 1f]);
        int[] walk =
        [
            0, 2, 4, 2, 4, 5, 4, -1,
            2, 4, 5, 7, 5, 4, 2, -1,
            4, 5, 7, 8, 7, 5, 4, 5,
            7, -1, 5, 4, 2, 1, 0, -1,
            0, 1, 2, 4, 2, 1, 0, -1,
            4, 2, 4, 5, 7, 5, 4, -1,
            5, 4, 2, 4, 5, 4, 2, 1,
            0, -1, 2, 1, 0, -1, -1, -1,
        ];
        for (int i = 0; i < walk.Length; i++)
            if (walk[i] >= 0) Pluck(buf, i * eighth, Degree(walk[i]), 1.1f, i % 8 == 0 ? 0.32f : 0.24f, wrap: true, brightness: 0.8f);
        for (int bar = 0; bar < 8; bar++)
        {
            Doum(buf, bar * 8 * eighth, 0.3f, wrap: true);
            Tek(buf, bar * 8 * eighth + 6 * eighth, 0.12f, ref seed, wrap: true);
        }
        int[] answer = [4, 7, 5, 2];
        for (int k = 0; k < 4; k++) Reed(buf, (k * 2 + 1) * 8 * eighth, Degree(answer[k], 1f), 7 * eighth, 0.06f, ref seed, wrap: true);
        return buf;
    }

    private static float[] FinishMusic()
    {
        const float eighth = 0.25f; // 120 beats a minute, brighter and busier
        float[] buf = Buffer(eighth * 32f);
        uint seed = 0x7654321u;
        LoopDrone(buf, Note(D4 - 19f), 0.1f, [0.8f, 1f, 0.85f, 1f]);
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

    /// <summary>Two square-wave blips a fourth apart; at these pitches only the first harmonics fit under the top.</summary>
    private static float[] CoinSound()
    {
        float[] buf = Buffer(0.34f);
        Tone(buf, 0f, 1976f, 1976f, 0.08f, 0.6f, 20f, Wave.Square);
        Tone(buf, 0.07f, 2637f, 2637f, 0.21f, 0.6f, 14f, Wave.Square);
        return buf;
    }

    private static float[] SwordSound()
    {
        float[] buf = Buffer(1.3f);
        uint seed = 0xC1A46u;
        // Long enough for the ring to die away in its release.
        Metal(buf, 0f, 620f, 1.25f, 0.6f, ref seed);
        Metal(buf, 0.012f, 905f, 0.9f, 0.3f, ref seed);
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
        float[] buf = Buffer(0.75f);
        uint seed = 0x5AA5u;
        Tone(buf, 0f, 500f, 1700f, 0.25f, 0.45f, 3f, Wave.Triangle);
        NoiseBurst(buf, 0f, 0.25f, 0.25f, 6f, 0.05f, 0.5f, ref seed, highPass: true);
        Tone(buf, 0.22f, Note(D4 + 24f + 7f), Note(D4 + 24f + 7f), 0.5f, 0.4f, 9f);
        Tone(buf, 0.28f, Note(D4 + 36f), Note(D4 + 36f), 0.45f, 0.3f, 11f);
        return buf;
    }

    private static float[] CrashSound()
    {
        float[] buf = Buffer(0.9f);
        uint seed = 0xC8A54u;
        Tone(buf, 0f, 110f, 38f, 0.6f, 1f, 7f);
        NoiseBurst(buf, 0f, 0.88f, 0.9f, 6f, 0.25f, 0.03f, ref seed);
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
        float[] buf = Buffer(0.5f);
        uint seed = 0x3005u;
        // A band of air rising and falling, gone before the end of the clip.
        int n = Samples(0.45f);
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
        float[] buf = Buffer(0.85f);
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
        float[] buf = Buffer(0.09f);
        uint seed = 0xC11Cu;
        Tone(buf, 0f, 1400f, 900f, 0.05f, 0.8f, 80f);
        NoiseBurst(buf, 0f, 0.015f, 0.4f, 200f, 0.7f, 0.7f, ref seed, highPass: true);
        return buf;
    }

    /// <summary>Short "good luck" flourishes: a drum strike and a rising pluck figure, each its own.</summary>
    private static float[] StingSound(int which)
    {
        float[] buf = Buffer(1.25f);
        uint seed = 0x600Du + (uint)which * 7919u;
        Doum(buf, 0f, 0.7f);
        Tek(buf, 0.12f, 0.4f, ref seed);
        int[][] figures = [[0, 2, 4, 7], [4, 5, 7, 9], [2, 1, 4, 7]];
        int[] figure = figures[which % figures.Length];
        for (int i = 0; i < figure.Length; i++) Pluck(buf, 0.1f + i * 0.09f, Degree(figure[i]), 0.8f, 0.4f);
        Doum(buf, 0.46f, 0.5f);
        return buf;
    }

    /// <summary>Each set's opening cue: a reed phrase over a drum roll, in the key and maqam of the set's music.</summary>
    private static float[] IntroSound(int set)
    {
        float[] buf = Buffer(2.4f);
        uint seed = 0x1A7Bu + (uint)set * 104729u;
        for (int i = 0; i < 6; i++) Tek(buf, i * 0.06f, 0.12f + i * 0.04f, ref seed);
        Doum(buf, 0.36f, 0.8f);
        int[] phrase = [set % 3, 1 + set % 4, 4, 3 + set % 3, 2];
        for (int i = 0; i < phrase.Length; i++)
        {
            float len = i == phrase.Length - 1 ? 1.0f : 0.26f;
            Reed(buf, 0.38f + i * 0.24f, SetMusic.Pitch(set, phrase[i], 1f), len, 0.3f, ref seed);
        }
        Pluck(buf, 1.34f, SetMusic.Pitch(set, 2), 1.0f, 0.35f);
        return buf;
    }
}
