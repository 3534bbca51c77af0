using System.Runtime.CompilerServices;
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Audio;

/// <summary>A world's audio: the backend its sources talk to and the sources alive in it.</summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<World, AudioSystem> Systems = new();

    private readonly List<AudioSource> _sources = new();
    private IAudioBackend _backend = NullAudioBackend.Instance;

    private AudioSystem(World world) => World = world;

    /// <summary>The audio of <paramref name="world"/>, made on first use.</summary>
    public static AudioSystem For(World world) => Systems.GetValue(world, static w => new AudioSystem(w));

    public World World { get; }

    /// <summary>
    /// Where sources send their requests; <see cref="NullAudioBackend"/> until the host sets one (null
    /// sets it back). Set it before scenes load: a source already playing is not replayed on the new one.
    /// </summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? NullAudioBackend.Instance;
    }

    /// <summary>
    /// Nothing this world plays is ever heard: a host with no sound device (headless play) says so, and
    /// content may then spare itself sound that takes long to make, such as composed music.
    /// </summary>
    public bool Inaudible { get; set; }

    /// <summary>Every source created and not yet destroyed, in creation order.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Add(AudioSource source) => _sources.Add(source);

    internal void Remove(AudioSource source) => _sources.Remove(source);
}
