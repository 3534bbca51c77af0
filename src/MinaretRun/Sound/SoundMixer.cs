using MinaretRun.Engine.Audio;

namespace MinaretRun.Sound;

/// <summary>
/// Mixes every source's sounds into one mono stream at <see cref="SampleRate"/>, the way the audio
/// device pulls it: a block of frames at a time, from any thread. A looping sound wraps inside the
/// block it reaches its end in, so a loop joins sample-exactly whatever the block sizes; stops, pauses
/// and volume changes ramp over a few milliseconds instead of clicking; the sum goes through a
/// <see cref="MasterLimiter"/> last.
/// </summary>
/// <remarks>
/// Not thread-safe: the owner serialises calls (the window backend takes a lock around each request and
/// around <see cref="Render"/>). <see cref="Render"/> allocates nothing; adding a channel does.
/// </remarks>
internal sealed class SoundMixer
{
    /// <summary>How long a stop, a pause or a change of volume takes, in seconds.</summary>
    public const float RampSeconds = 0.005f;

    // Blocks are mixed in pieces of at most this many frames, the size of the gain scratch.
    private const int Piece = 256;

    private readonly List<MixerChannel> _channels = new();
    private readonly float[] _gains = new float[Piece];
    private float _master = 1f;

    public SoundMixer(int sampleRate, float ceiling)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
        RampStep = 1f / MathF.Max(1f, RampSeconds * sampleRate);
        Limiter = new MasterLimiter(sampleRate, ceiling);
    }

    /// <summary>Frames per second of the mix.</summary>
    public int SampleRate { get; }

    public MasterLimiter Limiter { get; }

    /// <summary>Everything holds where it is (the window's pause); positions do not move until it is cleared.</summary>
    public bool HostPaused { get; set; }

    /// <summary>
    /// A pitch over every sound, the game's time scale: slow motion is heard as well as seen. Sources
    /// count their sounds' lengths at their own pitch, so in slow motion a sound is heard a little
    /// longer than its source counts it playing.
    /// </summary>
    public float TimePitch
    {
        get => _timePitch;
        set => _timePitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinTimePitch, 1f);
    }

    /// <summary>The deepest the time pitch goes: below this speech and music turn to rumble.</summary>
    public const float MinTimePitch = 0.35f;

    private float _timePitch = 1f;

    /// <summary>Silences the whole mix without holding it (the window lost focus).</summary>
    public bool Muted { get; set; }

    /// <summary>How much a ramping gain moves per frame.</summary>
    internal float RampStep { get; }

    /// <summary>A new channel for one source; it lives until <see cref="MixerChannel.Release"/> and has died away.</summary>
    public MixerChannel AddChannel()
    {
        var channel = new MixerChannel(this);
        _channels.Add(channel);
        return channel;
    }

    /// <summary>Channels still mixed (a released one stays until its sounds have faded).</summary>
    public int ChannelCount => _channels.Count;

    /// <summary>Fills <paramref name="output"/> with the next frames of the mix.</summary>
    public void Render(Span<float> output)
    {
        for (int start = 0; start < output.Length; start += Piece)
        {
            Span<float> piece = output.Slice(start, Math.Min(Piece, output.Length - start));
            piece.Clear();
            for (int c = 0; c < _channels.Count; c++) _channels[c].MixInto(piece, _gains, HostPaused);
            float masterTarget = Muted ? 0f : 1f;
            if (_master != masterTarget || masterTarget != 1f)
            {
                for (int i = 0; i < piece.Length; i++)
                {
                    _master = Toward(_master, masterTarget, RampStep);
                    piece[i] *= _master;
                }
            }
        }
        for (int c = _channels.Count - 1; c >= 0; c--)
        {
            if (_channels[c].Finished) _channels.RemoveAt(c);
        }
        Limiter.Process(output);
    }

    internal static float Toward(float value, float target, float step)
    {
        if (value < target) return MathF.Min(target, value + step);
        if (value > target) return MathF.Max(target, value - step);
        return value;
    }
}
