using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using MinaretRun.Engine.Audio;
using MinaretRun.Engine.Core;
using Raylib_cs;

namespace MinaretRun.Sound;

/// <summary>
/// The engine's audio sources played through Raylib's audio device. Everything is mixed by a
/// <see cref="SoundMixer"/> into one Raylib audio stream, which the device's own thread fills through a
/// callback whenever it needs more: loops wrap inside the mix, so they join without a gap however long
/// a frame takes, and the sum is limited before it leaves. With no audio device, every call does
/// nothing after one log line.
/// </summary>
/// <remarks>
/// Threads: requests come on the game thread and the callback runs on the device's; both take the
/// mixer's lock, held only for one request or one block of frames. Requests allocate only when a
/// source first plays; the callback allocates nothing.
/// </remarks>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>The mix rate: the rate every clip of the game is made at.</summary>
    public const int SampleRate = 22050;

    /// <summary>The mix's peak ceiling: 1 dB under full scale, for the device's resampling.</summary>
    public const float Ceiling = 0.89f;

    // The backend the device's callback feeds from; there is one device, so one at a time.
    private static RaylibAudioBackend? _feeding;

    private readonly SoundMixer _mixer = new(SampleRate, Ceiling);
    private readonly Dictionary<AudioSource, MixerChannel> _channels = new();
    private readonly Log _log;
    private AudioStream _stream;
    private bool _hostPaused;
    private Exception? _callbackFault;
    private bool _faultReported;

    private RaylibAudioBackend(Log log, bool ready)
    {
        _log = log;
        IsReady = ready;
    }

    public bool IsReady { get; }

    /// <summary>Opens the default audio device and starts the stream; without one the game runs silent and says so once.</summary>
    public static RaylibAudioBackend Open(Log log)
    {
        // Raylib's own warning would repeat the line below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) log.Warning("No audio device could be opened; the game runs without sound.");
        var backend = new RaylibAudioBackend(log, ready);
        if (ready) backend.StartStream();
        return backend;
    }

    /// <summary>Makes this the backend of every audio source in <paramref name="world"/>; call before scenes load.</summary>
    public void Attach(World world) => AudioSystem.For(world).Backend = this;

    private void StartStream()
    {
        _stream = Raylib.LoadAudioStream(SampleRate, 32, 1);
        _feeding = this;
        Raylib.SetAudioStreamCallback(_stream, &Feed);
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>The device asks for <paramref name="frames"/> mono float frames; runs on its thread.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Feed(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        RaylibAudioBackend? backend = _feeding;
        if (backend is null)
        {
            output.Clear();
            return;
        }
        try
        {
            lock (backend._mixer) backend._mixer.Render(output);
        }
        catch (Exception e)
        {
            // Nothing may cross into native code: play silence and let the game thread report it.
            output.Clear();
            backend._callbackFault ??= e;
        }
    }

    // The engine's requests

    public void Play(AudioSource source, AudioClip clip, float fromSeconds)
    {
        if (!IsReady) return;
        lock (_mixer)
        {
            MixerChannel channel = ChannelOf(source);
            channel.Set(source.EffectiveVolume, source.Pitch, source.Loop);
            channel.Play(clip, fromSeconds, source.Loop);
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!IsReady) return;
        lock (_mixer)
        {
            MixerChannel channel = ChannelOf(source);
            channel.Set(source.EffectiveVolume, source.Pitch, source.Loop);
            channel.PlayOneShot(clip, volumeScale);
        }
    }

    public void Stop(AudioSource source)
    {
        if (!IsReady) return;
        lock (_mixer) if (_channels.TryGetValue(source, out MixerChannel? channel)) channel.Stop();
    }

    public void Pause(AudioSource source)
    {
        if (!IsReady) return;
        lock (_mixer) if (_channels.TryGetValue(source, out MixerChannel? channel)) channel.Pause();
    }

    public void Resume(AudioSource source)
    {
        if (!IsReady) return;
        lock (_mixer) if (_channels.TryGetValue(source, out MixerChannel? channel)) channel.Resume();
    }

    public void SettingsChanged(AudioSource source)
    {
        if (!IsReady) return;
        lock (_mixer) if (_channels.TryGetValue(source, out MixerChannel? channel)) channel.Set(source.EffectiveVolume, source.Pitch, source.Loop);
    }

    public void Release(AudioSource source)
    {
        if (!IsReady) return;
        lock (_mixer) if (_channels.Remove(source, out MixerChannel? channel)) channel.Release();
    }

    // The host

    /// <summary>Once per window frame: holds the mix while the window is paused, and pitches it with the time scale. Allocates nothing.</summary>
    private float _timePitch = 1f;

    public void Update(bool hostPaused, float timeScale = 1f)
    {
        if (!IsReady) return;
        // A stopped clock (0) is a pause of the game, not a slow motion: the sounds keep their pitch.
        float pitch = timeScale > 0f ? Math.Clamp(timeScale, SoundMixer.MinTimePitch, 1f) : 1f;
        if (pitch != _timePitch)
        {
            _timePitch = pitch;
            lock (_mixer) _mixer.TimePitch = pitch;
        }
        if (hostPaused != _hostPaused)
        {
            _hostPaused = hostPaused;
            lock (_mixer) _mixer.HostPaused = hostPaused;
        }
        if (_callbackFault is { } fault && !_faultReported)
        {
            _faultReported = true;
            _log.Exception("RaylibAudioBackend", "mix", fault);
        }
    }

    /// <summary>Silences everything without touching the sources (focus lost).</summary>
    public void SetMuted(bool muted)
    {
        if (!IsReady) return;
        lock (_mixer) _mixer.Muted = muted;
    }

    private MixerChannel ChannelOf(AudioSource source)
    {
        if (!_channels.TryGetValue(source, out MixerChannel? channel))
        {
            channel = _mixer.AddChannel();
            _channels.Add(source, channel);
        }
        return channel;
    }

    public void Dispose()
    {
        if (!IsReady) return;
        // Once the stream is unloaded the device no longer calls back.
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        if (_feeding == this) _feeding = null;
        lock (_mixer) _channels.Clear();
    }
}
