using MinaretRun.Engine.Audio;

namespace MinaretRun.Game.Flow;

/// <summary>
/// The one sound player of the game; lives for the whole run. Other behaviours hold no audio sources
/// for its sounds: they call the static operations with one of its clip fields, and every request
/// respects the player's music and sound switches.
/// </summary>
public class SoundManager : Behaviour
{
    public const string SOUND_PREF_KEY = "SoundPreference";
    public const int SOUND_OFF = 0;
    public const int SOUND_ON = 1;
    public const string MUSIC_PREF_KEY = "MusicPreference";
    public const int MUSIC_OFF = 0;
    public const int MUSIC_ON = 1;

    public static SoundManager? instance;

    /// <summary>1 on, 0 off; both on until the stored switches are read.</summary>
    public static int soundValue = SOUND_ON;
    public static int musicValue = MUSIC_ON;

    public AudioSource? musicAudio;
    public AudioSource? bgAudio;
    public AudioSource? soundFx;
    public AudioSource? coinSoundSource;
    public AudioSource? coneAudioSource;
    public AudioSource? coneAudioSource2;

    public bool fadeOutSound;
    public bool fadeInSound;

    public AudioClip? Bg1;
    public AudioClip? FinishBGM;
    public AudioClip? BgDriveSound;
    public AudioClip? Fx_LevelCompleteFlash;
    public AudioClip? Fx_Perfect;
    public AudioClip? Fx_UiFlash;
    public AudioClip? Fx_Stamp;
    public AudioClip? Fx_starShot;
    public AudioClip? Fx_CoinCollect;
    public AudioClip? Fx_Crash;
    public AudioClip? FX_Hit;
    public AudioClip? FX_DestroyBall;
    public AudioClip? enemyDie;
    public AudioClip?[] LevelIntroFX = Array.Empty<AudioClip?>();
    public AudioClip?[] goodLuckOfficer = Array.Empty<AudioClip?>();
    public AudioClip? commonButtonSound;
    public AudioClip? Fx_Land;
    public AudioClip? Fx_CrashThud;
    public AudioClip? Fx_ShakePic;
    public AudioClip? Fx_Burnout;
    public AudioClip? Fx_SmallPop;
    public AudioClip? Fx_LargePop;
    public AudioClip? Fx_Accelerate;
    public AudioClip? Fx_starLaunch;
    public AudioClip? Fx_Brake;
    public AudioClip?[] Fx_Obstacle = Array.Empty<AudioClip?>();

    // Where the "no sound manager" lines go once the manager has gone: the world that last had one.
    internal static World? lastWorld;

    private float bgMusicValue;
    private Action<Scene, SceneLoadMode>? sceneLoadedHandler;

    // Volumes of the three main sources; 0 without a sound manager.

    public static float MusicVolume
    {
        get => instance?.musicAudio?.Volume ?? 0f;
        set { if (instance?.musicAudio is { } s) s.Volume = value; }
    }

    public static float SoundVolume
    {
        get => instance?.soundFx?.Volume ?? 0f;
        set { if (instance?.soundFx is { } s) s.Volume = value; }
    }

    public static float BgAudioVolume
    {
        get => instance?.bgAudio?.Volume ?? 0f;
        set { if (instance?.bgAudio is { } s) s.Volume = value; }
    }

    public static bool IsSoundOff() => soundValue == SOUND_OFF;

    public static bool IsMusicOff() => musicValue == MUSIC_OFF;

    // Play requests. Each is skipped while its switch is off or before a sound manager exists.

    /// <summary>One-shot on the effects source at its current volume.</summary>
    public static void PlaySfx(AudioClip? clip)
    {
        if (IsSoundOff() || instance?.soundFx is not { } source) return;
        source.PlayOneShot(clip, source.Volume);
    }

    /// <summary>One-shot on the effects source at <paramref name="volume"/>.</summary>
    public static void PlaySfx(AudioClip? clip, float volume)
    {
        if (IsSoundOff() || instance?.soundFx is not { } source) return;
        source.PlayOneShot(clip, volume);
    }

    /// <summary>One-shot on the crash-thud source.</summary>
    public static void PlayCoinsSound(AudioClip? clip, float volume)
    {
        if (IsSoundOff() || instance?.coinSoundSource is not { } source) return;
        source.PlayOneShot(clip, volume);
    }

    /// <summary>Rapid repeated effects: the first cone source if idle, else the second, else the effects source.</summary>
    public static void PlayConeSfx(AudioClip? nameSound, float volume)
    {
        if (IsSoundOff() || instance is not { } sm) return;
        AudioSource? source;
        if (sm.coneAudioSource is { IsPlaying: false }) source = sm.coneAudioSource;
        else if (sm.coneAudioSource2 is null || sm.coneAudioSource2.IsPlaying) source = sm.soundFx;
        else source = sm.coneAudioSource2;
        source?.PlayOneShot(nameSound, volume);
    }

    public static void StopBgAudio(AudioClip? clip)
    {
        if (Missing("No SoundManager Found")) return;
        if (instance?.bgAudio is { IsPlaying: true } source) source.Stop();
    }

    public static void StopSfx(AudioClip? clip)
    {
        if (Missing("No SoundManager Found")) return;
        if (instance?.soundFx is { IsPlaying: true } source) source.Stop();
    }

    public static void StopMusic(AudioClip? clip)
    {
        if (Missing("No SoundManager Found") || IsMusicOff()) return;
        if (instance?.musicAudio is { IsPlaying: true } source) source.Stop();
    }

    public static void PlayMusic(AudioClip? nameMusic)
    {
        if (Missing("No SoundManager found") || IsMusicOff() || instance?.musicAudio is not { } source) return;
        source.Clip = nameMusic;
        source.Play();
    }

    public static void PlayBgAudio(AudioClip? nameMusic)
    {
        if (IsMusicOff() || instance?.bgAudio is not { } source) return;
        source.Clip = nameMusic;
        source.Play();
    }

    public static void PlayBgAudioOneShot(AudioClip? nameMusic)
    {
        if (Missing("No SoundManager found") || IsSoundOff() || instance?.bgAudio is not { } source) return;
        source.Clip = nameMusic;
        source.Play();
    }

    public static void PlayBgAudioOneShot(AudioClip? nameMusic, float volume) => PlayBgAudioOneShot(nameMusic);

    /// <summary>True, with a log line, while no sound manager exists.</summary>
    private static bool Missing(string message)
    {
        if (instance is { IsDestroyed: false }) return false;
        lastWorld?.Log.Info(message);
        return true;
    }

    // Instance operations

    public void ButtonSound()
    {
        if (IsSoundOff() || bgAudio is null) return;
        bgAudio.PlayOneShot(commonButtonSound, SoundVolume);
    }

    /// <summary>Glides the music volume to <paramref name="val"/> over 1 s (nothing while music is off).</summary>
    public void MusicValue(float val)
    {
        if (IsMusicOff()) return;
        World.Tweens.Value(Owner, MusicVolume, val).Time(1f).OnUpdate(nameof(LerpMusicVal));
    }

    public void LerpMusicVal(float value) => MusicVolume = value;

    public void ToggleMusic()
    {
        if (IsMusicOff())
        {
            musicValue = MUSIC_ON;
            World.Prefs.SetInt(MUSIC_PREF_KEY, MUSIC_ON);
            if (musicAudio is not null) musicAudio.Mute = false;
            MusicValue(1f);
            PlayMusic(Bg1);
        }
        else
        {
            musicValue = MUSIC_OFF;
            World.Prefs.SetInt(MUSIC_PREF_KEY, MUSIC_OFF);
            if (musicAudio is not null) musicAudio.Mute = true;
        }
    }

    public void ToggleSound()
    {
        if (IsSoundOff())
        {
            soundValue = SOUND_ON;
            World.Prefs.SetInt(SOUND_PREF_KEY, SOUND_ON);
            SoundVolume = 1f;
        }
        else
        {
            soundValue = SOUND_OFF;
            World.Prefs.SetInt(SOUND_PREF_KEY, SOUND_OFF);
            SoundVolume = 0f;
        }
    }

    // Lifecycle

    protected override void OnCreate()
    {
        lastWorld = World;
        // A stale instance from an earlier world (a test, a restart of the host) does not count.
        if (instance is not null && !instance.IsDestroyed && instance.World == World && instance != this)
        {
            Destroy(Owner);
            return;
        }
        instance = this;
        World.KeepAcrossLoads(Owner);
        ReadSwitches();

        bgMusicValue = 0.65f;
        bgAudio = CreateSource(bgMusicValue, loop: true);
        musicAudio = CreateSource(bgMusicValue, loop: true);
        soundFx = CreateSource(1f, loop: false);
        coneAudioSource = CreateSource(1f, loop: false);
        coneAudioSource2 = Owner.AddBehaviour<AudioSource>();
        coinSoundSource = CreateSource(1f, loop: false);

        sceneLoadedHandler = (_, _) => ReadSwitches();
        World.Scenes.SceneLoaded += sceneLoadedHandler;
    }

    protected override void OnStart()
    {
        fadeOutSound = false;
        fadeInSound = false;
        if (musicAudio is not null) musicAudio.Volume = IsMusicOff() ? 0f : bgMusicValue;
        if (bgAudio is not null) bgAudio.Volume = IsSoundOff() ? 0f : bgMusicValue;
        if (soundFx is not null) soundFx.Volume = IsSoundOff() ? 0f : 1f;
    }

    protected override void OnAfterUpdate()
    {
        // Fades run in real time: a crash in slow motion still fades the music at the normal rate.
        float dt = Time.UnscaledDeltaTime;
        if (fadeOutSound && !IsMusicOff())
        {
            fadeInSound = false;
            float v = MusicVolume - 0.6f * dt;
            if (v <= 0f) { v = 0f; fadeOutSound = false; }
            MusicVolume = v;
        }
        if (fadeInSound && !IsMusicOff())
        {
            fadeOutSound = false;
            float v = MusicVolume + 0.6f * dt;
            if (v > 0.95f) { v = 1f; fadeInSound = false; }
            MusicVolume = v;
        }
    }

    protected override void OnDestroy()
    {
        if (sceneLoadedHandler is not null) World.Scenes.SceneLoaded -= sceneLoadedHandler;
        if (instance == this) instance = null;
    }

    private void ReadSwitches()
    {
        musicValue = World.Prefs.GetInt(MUSIC_PREF_KEY, MUSIC_ON);
        soundValue = World.Prefs.GetInt(SOUND_PREF_KEY, SOUND_ON);
    }

    private AudioSource CreateSource(float volume, bool loop)
    {
        var source = Owner.AddBehaviour<AudioSource>();
        source.Volume = volume;
        source.Loop = loop;
        return source;
    }
}
