namespace MinaretRun.Engine.Audio;

/// <summary>A sound held in memory: PCM samples from -1 to 1, channels interleaved (L, R, L, R… for stereo).</summary>
public sealed class AudioClip
{
    private static int _nextId;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip needs at least one channel.");
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels.", nameof(samples));
        Id = Interlocked.Increment(ref _nextId);
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>Unique for the run of the process; the window's cache key.</summary>
    public int Id { get; }

    public string Name { get; }

    public float[] Samples { get; }

    public int Channels { get; }

    /// <summary>Frames (one sample per channel) per second.</summary>
    public int SampleRate { get; }

    public int FrameCount => Samples.Length / Channels;

    /// <summary>Duration at normal pitch, in seconds.</summary>
    public float LengthSeconds => FrameCount / (float)SampleRate;

    /// <summary>A mono clip of silence: a stand-in where content has no sound yet.</summary>
    public static AudioClip Silent(string name, float seconds, int sampleRate = 22050)
        => new(name, new float[Math.Max(0, (int)MathF.Round(seconds * sampleRate))], 1, sampleRate);

    public override string ToString() => $"{Name} ({LengthSeconds:0.###} s)";
}
