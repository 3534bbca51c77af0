using MinaretRun.Engine.Audio;

namespace MinaretRun.Game.Flow;

/// <summary>The one sound player of the game; lives for the whole run.</summary>
public class SoundManager : Behaviour
{
    public static SoundManager? instance;

    public AudioSource? bgAudio;
}
