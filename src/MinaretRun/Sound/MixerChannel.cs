using MinaretRun.Engine.Audio;

namespace MinaretRun.Sound;

/// <summary>
/// One source's sounds in the mix: a main sound (which may loop) and up to
/// <see cref="MaxOneShots"/> one-shots over it, all at the channel's volume and pitch.
/// </summary>
internal sealed class MixerChannel
{
    /// <summary>One-shots sounding at once; one more stops the oldest.</summary>
    public const int MaxOneShots = 12;

    // Room beyond the one-shots for sounds fading out after a stop, a replacement or a steal.
    private const int Slots = MaxOneShots + 8;

    private struct Voice
    {
        public float[] Samples;
        public int Channels;
        public int Frames;
        public double Position;
        public double Step;
        public float Scale;
        public float Fade;
        public bool Loop;
        public bool Stopping;
    }

    private readonly SoundMixer _mixer;
    private readonly Voice[] _voices = new Voice[Slots];
    private int _count;
    private bool _hasMain;
    private Voice _main;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _gain;
    private bool _paused;
    private bool _released;

    internal MixerChannel(SoundMixer mixer) => _mixer = mixer;

    /// <summary>Something is still audible or on its way out.</summary>
    public bool IsSounding => _hasMain || _count > 0;

    /// <summary>One-shots playing, fading ones included.</summary>
    public int OneShotCount => _count;

    /// <summary>Frames into the main sound's clip, or -1 without one.</summary>
    public double MainPosition => _hasMain ? _main.Position : -1;

    internal bool Finished => _released && !IsSounding;

    /// <summary>Volume (0 to 1), pitch and looping from now on; loop applies to the main sound.</summary>
    public void Set(float volume, float pitch, bool loop)
    {
        _volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        _pitch = float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, 0.01f, 3f);
        if (_hasMain) _main.Loop = loop;
    }

    /// <summary>Starts <paramref name="clip"/> as the main sound from <paramref name="fromSeconds"/>; a main sound already playing fades out.</summary>
    public void Play(AudioClip clip, double fromSeconds, bool loop)
    {
        WakeGain();
        if (_hasMain) Retire(_main);
        _main = VoiceOf(clip, 1f);
        _main.Loop = loop;
        if (fromSeconds > 0 && _main.Frames > 0)
        {
            double position = fromSeconds * clip.SampleRate;
            _main.Position = loop ? position % _main.Frames : Math.Min(position, _main.Frames);
            // Starting inside the sound: fade in rather than jump to its level.
            _main.Fade = 0f;
        }
        _hasMain = _main.Frames > 0;
        _paused = false;
    }

    /// <summary>Adds <paramref name="clip"/> over the rest at <paramref name="volumeScale"/> of the channel's volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale)
    {
        WakeGain();
        Voice voice = VoiceOf(clip, float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f));
        if (voice.Frames == 0) return;
        int live = 0, oldest = -1;
        for (int i = 0; i < _count; i++)
        {
            if (_voices[i].Stopping) continue;
            live++;
            if (oldest < 0) oldest = i;
        }
        if (live >= MaxOneShots) _voices[oldest].Stopping = true;
        Add(voice);
    }

    /// <summary>A channel that was silent starts at its volume: only changes while it sounds are ramped.</summary>
    private void WakeGain()
    {
        if (!IsSounding) _gain = _volume;
        _paused = false;
    }

    /// <summary>Fades out everything the channel plays.</summary>
    public void Stop()
    {
        if (_hasMain) { Retire(_main); _hasMain = false; }
        for (int i = 0; i < _count; i++) _voices[i].Stopping = true;
        _paused = false;
    }

    /// <summary>Fades to silence and then holds every position until <see cref="Resume"/>.</summary>
    public void Pause() => _paused = true;

    public void Resume() => _paused = false;

    /// <summary>The source is gone: fade out, and leave the mix once silent.</summary>
    public void Release()
    {
        Stop();
        _released = true;
    }

    /// <summary>Adds this channel's next <paramref name="output"/>.Length frames; <paramref name="gains"/> is scratch.</summary>
    internal void MixInto(Span<float> output, float[] gains, bool hostPaused)
    {
        if (!IsSounding) return;
        float target = _paused || hostPaused ? 0f : _volume;
        // Fully paused: nothing sounds and nothing moves.
        if (target == 0f && _gain == 0f && (_paused || hostPaused)) return;
        float step = _mixer.RampStep;
        Span<float> g = gains.AsSpan(0, output.Length);
        for (int i = 0; i < g.Length; i++)
        {
            _gain = SoundMixer.Toward(_gain, target, step);
            g[i] = _gain;
        }

        if (_hasMain && !Mix(ref _main, output, g, step)) _hasMain = false;
        int kept = 0;
        for (int v = 0; v < _count; v++)
        {
            if (!Mix(ref _voices[v], output, g, step)) continue;
            if (kept != v) _voices[kept] = _voices[v];
            kept++;
        }
        for (int v = kept; v < _count; v++) _voices[v] = default;
        _count = kept;
    }

    /// <summary>Mixes one voice; false once it has ended or faded out.</summary>
    private bool Mix(ref Voice voice, Span<float> output, ReadOnlySpan<float> gains, float rampStep)
    {
        double advance = voice.Step * _pitch * _mixer.TimePitch;
        float[] x = voice.Samples;
        int channels = voice.Channels, frames = voice.Frames;
        for (int i = 0; i < output.Length; i++)
        {
            voice.Fade = SoundMixer.Toward(voice.Fade, voice.Stopping ? 0f : 1f, rampStep);
            if (voice.Stopping && voice.Fade == 0f) return false;
            int at = (int)voice.Position;
            double frac = voice.Position - at;
            float s = Frame(x, channels, at);
            if (frac > 0)
            {
                int next = at + 1;
                float s1 = next < frames ? Frame(x, channels, next) : voice.Loop ? Frame(x, channels, 0) : 0f;
                s += (float)((s1 - s) * frac);
            }
            output[i] += s * gains[i] * voice.Scale * voice.Fade;
            voice.Position += advance;
            if (voice.Position >= frames)
            {
                if (!voice.Loop) return false;
                voice.Position -= frames;
                // A pitch far above the clip's length would wrap more than once.
                if (voice.Position >= frames) voice.Position %= frames;
            }
        }
        return true;
    }

    private static float Frame(float[] x, int channels, int frame)
    {
        if (channels == 1) return x[frame];
        float sum = 0f;
        int at = frame * channels;
        for (int c = 0; c < channels; c++) sum += x[at + c];
        return sum / channels;
    }

    private Voice VoiceOf(AudioClip clip, float scale) => new()
    {
        Samples = clip.Samples,
        Channels = clip.Channels,
        Frames = clip.FrameCount,
        Step = clip.SampleRate / (double)_mixer.SampleRate,
        Scale = scale,
        Fade = 1f,
    };

    /// <summary>Keeps a replaced or stopped main sound long enough to fade out.</summary>
    private void Retire(Voice voice)
    {
        voice.Stopping = true;
        Add(voice);
    }

    private void Add(Voice voice)
    {
        if (_count == Slots)
        {
            // Every slot is taken: the oldest sound goes at once.
            Array.Copy(_voices, 1, _voices, 0, Slots - 1);
            _count--;
        }
        _voices[_count++] = voice;
    }
}
