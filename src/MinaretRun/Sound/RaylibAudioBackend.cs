using MinaretRun.Engine.Audio;
using MinaretRun.Engine.Core;
using Raylib_cs;

namespace MinaretRun.Sound;

/// <summary>
/// The engine's audio sources played through Raylib's audio device. Each clip is loaded once as a
/// Raylib sound; every source plays its main sound and its one-shots on aliases of it (aliases share
/// the samples), so sources and overlapping one-shots mix independently. Raylib sounds do not loop,
/// so a looping main sound is started again by <see cref="Update"/> when it runs out. With no audio
/// device, every call does nothing after one log line.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int MaxOneShotsPerSource = 12;

    private readonly Dictionary<int, Raylib_cs.Sound> _clips = new();
    private readonly Dictionary<AudioSource, SourceVoices> _sources = new();
    private readonly List<SourceVoices> _active = new();
    private bool _hostPaused;

    /// <summary>The sounds one source has made: a main voice and a pool of one-shot voices.</summary>
    private sealed class SourceVoices(AudioSource source)
    {
        public readonly AudioSource Source = source;
        public Raylib_cs.Sound Main;
        public int MainClipId = -1;
        public bool MainWanted;
        public readonly List<Voice> OneShots = new();
        public bool Paused;
    }

    private struct Voice
    {
        public Raylib_cs.Sound Sound;
        public int ClipId;
        public float VolumeScale;
    }

    private RaylibAudioBackend(bool ready) => IsReady = ready;

    public bool IsReady { get; }

    /// <summary>Opens the default audio device; without one the game runs silent and says so once.</summary>
    public static RaylibAudioBackend Open(Log log)
    {
        // Raylib's own warning would repeat the line below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) log.Warning("No audio device could be opened; the game runs without sound.");
        return new RaylibAudioBackend(ready);
    }

    /// <summary>Makes this the backend of every audio source in <paramref name="world"/>; call before scenes load.</summary>
    public void Attach(World world) => AudioSystem.For(world).Backend = this;

    // The engine's requests

    public void Play(AudioSource source, AudioClip clip, float fromSeconds)
    {
        if (!IsReady) return;
        // Raylib sounds start at their beginning; the offset of a resumed start is not kept.
        _ = fromSeconds;
        SourceVoices voices = VoicesOf(source);
        if (voices.MainClipId != clip.Id)
        {
            if (voices.MainClipId >= 0) { Raylib.StopSound(voices.Main); Raylib.UnloadSoundAlias(voices.Main); }
            voices.Main = Raylib.LoadSoundAlias(SoundOf(clip));
            voices.MainClipId = clip.Id;
        }
        else
        {
            Raylib.StopSound(voices.Main);
        }
        voices.MainWanted = true;
        voices.Paused = false;
        Apply(voices.Main, source, 1f);
        if (!_hostPaused) Raylib.PlaySound(voices.Main);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!IsReady) return;
        SourceVoices voices = VoicesOf(source);
        voices.Paused = false;
        int free = -1;
        for (int i = 0; i < voices.OneShots.Count; i++)
        {
            if (voices.OneShots[i].ClipId == clip.Id && !Raylib.IsSoundPlaying(voices.OneShots[i].Sound)) { free = i; break; }
        }
        if (free < 0)
        {
            if (voices.OneShots.Count >= MaxOneShotsPerSource) free = OldestOneShot(voices);
            else
            {
                voices.OneShots.Add(new Voice { Sound = Raylib.LoadSoundAlias(SoundOf(clip)), ClipId = clip.Id });
                free = voices.OneShots.Count - 1;
            }
        }
        Voice voice = voices.OneShots[free];
        if (voice.ClipId != clip.Id)
        {
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
            voice.Sound = Raylib.LoadSoundAlias(SoundOf(clip));
            voice.ClipId = clip.Id;
        }
        voice.VolumeScale = volumeScale;
        voices.OneShots[free] = voice;
        Apply(voice.Sound, source, volumeScale);
        if (!_hostPaused) Raylib.PlaySound(voice.Sound);
    }

    public void Stop(AudioSource source)
    {
        if (!IsReady || !_sources.TryGetValue(source, out SourceVoices? voices)) return;
        voices.MainWanted = false;
        voices.Paused = false;
        if (voices.MainClipId >= 0) Raylib.StopSound(voices.Main);
        for (int i = 0; i < voices.OneShots.Count; i++) Raylib.StopSound(voices.OneShots[i].Sound);
    }

    public void Pause(AudioSource source)
    {
        if (!IsReady || !_sources.TryGetValue(source, out SourceVoices? voices)) return;
        voices.Paused = true;
        PauseVoices(voices);
    }

    public void Resume(AudioSource source)
    {
        if (!IsReady || !_sources.TryGetValue(source, out SourceVoices? voices)) return;
        voices.Paused = false;
        if (!_hostPaused) ResumeVoices(voices);
    }

    public void SettingsChanged(AudioSource source)
    {
        if (!IsReady || !_sources.TryGetValue(source, out SourceVoices? voices)) return;
        if (voices.MainClipId >= 0) Apply(voices.Main, source, 1f);
        for (int i = 0; i < voices.OneShots.Count; i++) Apply(voices.OneShots[i].Sound, source, voices.OneShots[i].VolumeScale);
    }

    public void Release(AudioSource source)
    {
        if (!IsReady || !_sources.Remove(source, out SourceVoices? voices)) return;
        _active.Remove(voices);
        UnloadVoices(voices);
    }

    // The host

    /// <summary>Once per window frame: restarts looping main sounds that ran out. Allocates nothing.</summary>
    public void Update(bool hostPaused)
    {
        if (!IsReady) return;
        if (hostPaused != _hostPaused) SetHostPaused(hostPaused);
        if (_hostPaused) return;
        for (int i = 0; i < _active.Count; i++)
        {
            SourceVoices v = _active[i];
            if (v.MainWanted && !v.Paused && v.Source.Loop && v.MainClipId >= 0 && !Raylib.IsSoundPlaying(v.Main))
                Raylib.PlaySound(v.Main);
        }
    }

    /// <summary>Silences everything without touching the sources (focus lost).</summary>
    public void SetMuted(bool muted)
    {
        if (IsReady) Raylib.SetMasterVolume(muted ? 0f : 1f);
    }

    private void SetHostPaused(bool paused)
    {
        _hostPaused = paused;
        for (int i = 0; i < _active.Count; i++)
        {
            if (_active[i].Paused) continue;
            if (paused) PauseVoices(_active[i]);
            else ResumeVoices(_active[i]);
        }
    }

    // Helpers

    private SourceVoices VoicesOf(AudioSource source)
    {
        if (!_sources.TryGetValue(source, out SourceVoices? voices))
        {
            voices = new SourceVoices(source);
            _sources.Add(source, voices);
            _active.Add(voices);
        }
        return voices;
    }

    private Raylib_cs.Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.Id, out Raylib_cs.Sound sound)) return sound;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            // Raylib converts the samples into its own buffer; the managed array is not kept.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        _clips.Add(clip.Id, sound);
        return sound;
    }

    private static void Apply(Raylib_cs.Sound sound, AudioSource source, float volumeScale)
    {
        Raylib.SetSoundVolume(sound, Math.Clamp(source.EffectiveVolume * volumeScale, 0f, 1f));
        Raylib.SetSoundPitch(sound, MathF.Max(0.01f, source.Pitch));
    }

    private static int OldestOneShot(SourceVoices voices)
    {
        // The pool is full: reuse the first voice; the new sound matters more than the oldest.
        Raylib.StopSound(voices.OneShots[0].Sound);
        return 0;
    }

    private static void PauseVoices(SourceVoices voices)
    {
        if (voices.MainClipId >= 0 && Raylib.IsSoundPlaying(voices.Main)) Raylib.PauseSound(voices.Main);
        for (int i = 0; i < voices.OneShots.Count; i++)
            if (Raylib.IsSoundPlaying(voices.OneShots[i].Sound)) Raylib.PauseSound(voices.OneShots[i].Sound);
    }

    private static void ResumeVoices(SourceVoices voices)
    {
        // Resuming a sound that was not paused does nothing in Raylib, so everything can be resumed.
        if (voices.MainClipId >= 0 && voices.MainWanted) Raylib.ResumeSound(voices.Main);
        for (int i = 0; i < voices.OneShots.Count; i++) Raylib.ResumeSound(voices.OneShots[i].Sound);
    }

    private static void UnloadVoices(SourceVoices voices)
    {
        if (voices.MainClipId >= 0)
        {
            Raylib.StopSound(voices.Main);
            Raylib.UnloadSoundAlias(voices.Main);
            voices.MainClipId = -1;
        }
        for (int i = 0; i < voices.OneShots.Count; i++)
        {
            Raylib.StopSound(voices.OneShots[i].Sound);
            Raylib.UnloadSoundAlias(voices.OneShots[i].Sound);
        }
        voices.OneShots.Clear();
    }

    public void Dispose()
    {
        if (!IsReady) return;
        foreach (SourceVoices voices in _sources.Values) UnloadVoices(voices);
        _sources.Clear();
        _active.Clear();
        foreach (Raylib_cs.Sound sound in _clips.Values) Raylib.UnloadSound(sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
