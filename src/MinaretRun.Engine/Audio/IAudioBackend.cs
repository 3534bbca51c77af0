namespace MinaretRun.Engine.Audio;

/// <summary>
/// What actually makes sound: the window's audio device, or nothing. Sources call it only when their
/// state changes, so a window needs a native call per change and none per frame. The backend reads the
/// source's <see cref="AudioSource.EffectiveVolume"/>, <see cref="AudioSource.Loop"/> and
/// <see cref="AudioSource.Pitch"/> whenever it needs them. Whether a source is playing is the source's
/// own reckoning from clip lengths and the clock, never the backend's.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Start the source's main sound from <paramref name="fromSeconds"/> into <paramref name="clip"/>, replacing any it had.</summary>
    void Play(AudioSource source, AudioClip clip, float fromSeconds);

    /// <summary>Mix one more sound on the source at its volume times <paramref name="volumeScale"/>; earlier ones keep playing.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);

    /// <summary>Silence the source: its main sound and its one-shots.</summary>
    void Stop(AudioSource source);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    /// <summary>Volume, mute, loop or pitch changed: apply them to everything the source is playing.</summary>
    void SettingsChanged(AudioSource source);

    /// <summary>The source is gone; free what was kept for it.</summary>
    void Release(AudioSource source);
}

/// <summary>No sound at all: headless runs, tests, and windows without an audio device.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    public void Play(AudioSource source, AudioClip clip, float fromSeconds) { }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) { }

    public void Stop(AudioSource source) { }

    public void Pause(AudioSource source) { }

    public void Resume(AudioSource source) { }

    public void SettingsChanged(AudioSource source) { }

    public void Release(AudioSource source) { }
}

public enum AudioCallKind { Play, PlayOneShot, Stop, Pause, Resume, SettingsChanged, Release }

/// <summary>One request a source made of its backend, with the source's object name and the effective volume at the time.</summary>
public readonly record struct AudioCall(AudioCallKind Kind, string Source, string? Clip, float Volume);

/// <summary>A backend that only writes down what it was asked, for tests of what the game plays.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioCall> _calls = new();

    public IReadOnlyList<AudioCall> Calls => _calls;

    public void Clear() => _calls.Clear();

    public void Play(AudioSource source, AudioClip clip, float fromSeconds) => Add(AudioCallKind.Play, source, clip, source.EffectiveVolume);

    /// <summary>Recorded with the volume the one-shot is heard at: the source's effective volume times the scale.</summary>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => Add(AudioCallKind.PlayOneShot, source, clip, source.EffectiveVolume * volumeScale);

    public void Stop(AudioSource source) => Add(AudioCallKind.Stop, source, null, source.EffectiveVolume);

    public void Pause(AudioSource source) => Add(AudioCallKind.Pause, source, null, source.EffectiveVolume);

    public void Resume(AudioSource source) => Add(AudioCallKind.Resume, source, null, source.EffectiveVolume);

    public void SettingsChanged(AudioSource source) => Add(AudioCallKind.SettingsChanged, source, null, source.EffectiveVolume);

    public void Release(AudioSource source) => Add(AudioCallKind.Release, source, null, 0f);

    private void Add(AudioCallKind kind, AudioSource source, AudioClip? clip, float volume)
        => _calls.Add(new AudioCall(kind, source.Owner.Name, clip?.Name, volume));
}
