/*
 * Checks how long an audio source counts as playing and which calls it passes to its backend. A
 * recording backend stands in for sound output, so playback is judged by IsPlaying after frames of
 * 0.1 s and by the list of recorded calls. Clip lengths mostly fall between two frames, which
 * keeps rounding from deciding whether the last frame still plays.
 */
using MinaretRun.Engine.Audio;
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the world and the recorded calls
    /// start empty every time.
    /// </summary>
    private readonly World _world = new();
    private readonly RecordingAudioBackend _backend = new();

    /// <summary>
    /// The backend has to be in place before a test plays anything, since the tests count calls
    /// from index 0.
    /// </summary>
    public AudioSourceTests() => AudioSystem.For(_world).Backend = _backend;

    private static AudioClip Clip(string name, float seconds) => AudioClip.Silent(name, seconds, 1000);

    /// <summary>
    /// Runs one frame before handing the source over, so its first frame in the world is already
    /// behind it when a test starts to count.
    /// </summary>
    private AudioSource Source(string name = "sfx")
    {
        AudioSource source = _world.CreateObject(name).AddBehaviour<AudioSource>();
        _world.Frame(0.1f);
        return source;
    }

    /// <summary>Runs frames of 0.1 s and notes IsPlaying after each.</summary>
    private string Trace(AudioSource source, int frames)
    {
        // Mark i is taken after its frame, so it tells whether the source still plays 0.1 × (i +
        // 1) s after the call.
        var marks = new char[frames];
        for (int i = 0; i < frames; i++)
        {
            _world.Frame(0.1f);
            marks[i] = source.IsPlaying ? '#' : '.';
        }
        return new string(marks);
    }

    [Fact]
    public void A_clip_plays_for_its_length_in_real_time_whatever_the_time_scale()
    {
        AudioSource source = Source();
        source.Clip = Clip("Fx_Perfect", 0.45f);
        source.Play();
        Assert.True(source.IsPlaying);
        // With scaled time stopped the clip still has to end. At 0.4 s it is playing and at 0.5 s
        // it is past its 0.45 s, hence four marks.
        _world.Time.TimeScale = 0f;
        Assert.Equal("####.....", Trace(source, 9));
        Assert.Equal(AudioCallKind.Play, _backend.Calls[0].Kind);
        Assert.Equal("Fx_Perfect", _backend.Calls[0].Clip);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped_and_its_position_wraps()
    {
        AudioSource music = Source("music");
        music.Clip = Clip("Bg1", 0.25f);
        music.Loop = true;
        music.Play();
        Assert.Equal("##########", Trace(music, 10));
        // Ten frames make 1.0 s, four full rounds of 0.25 s, so the position is back at the start.
        Assert.Equal(0f, music.PlaybackSeconds, 3);

        _world.Frame(0.1f);
        music.Loop = false;
        // The current round (0.1 s in) finishes, then the music stops.
        Assert.Equal("#..", Trace(music, 3));

        music.Loop = true;
        music.Play();
        music.Stop();
        Assert.False(music.IsPlaying);
        Assert.Equal(AudioCallKind.Stop, _backend.Calls[^1].Kind);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip_and_stop_all_cuts_them()
    {
        AudioSource sfx = Source();
        sfx.Volume = 0.8f;
        // The scale multiplies the source's volume: 0.8 × 0.25 = 0.2 in the first recorded call.
        // The second one-shot gives no scale and is recorded at 0.8.
        sfx.PlayOneShot(Clip("Fx_CoinCollect", 0.35f), 0.25f);
        _world.Frame(0.1f);
        sfx.PlayOneShot(Clip("Fx_starShot", 0.35f));
        Assert.Equal(2, sfx.OneShotCount);
        // The first one-shot started 0.1 s earlier. After these frames it is 0.4 s old and over,
        // while the second is 0.3 s old and has 0.05 s left.
        Assert.Equal("###", Trace(sfx, 3));
        Assert.Equal(1, sfx.OneShotCount);
        Assert.Equal(".", Trace(sfx, 1));
        Assert.Equal(0, sfx.OneShotCount);

        Assert.Equal(0.2f, _backend.Calls[0].Volume, 5);
        Assert.Equal(0.8f, _backend.Calls[1].Volume, 5);

        sfx.Clip = Clip("LevelIntro", 5f);
        sfx.Play();
        sfx.PlayOneShot(Clip("goodLuck", 0.2f));
        sfx.Stop();
        Assert.False(sfx.IsPlaying);
        Assert.Equal(0, sfx.OneShotCount);
    }

    [Fact]
    public void A_muted_source_keeps_playing_silently()
    {
        AudioSource music = Source("music");
        music.Clip = Clip("Bg1", 0.25f);
        music.Play();
        music.Mute = true;
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.EffectiveVolume);
        Assert.Equal(new AudioCall(AudioCallKind.SettingsChanged, "music", null, 0f), _backend.Calls[^1]);
        music.PlayOneShot(Clip("click", 0.1f));
        Assert.Equal(0f, _backend.Calls[^1].Volume);
        // Muting does not hold the position: the 0.25 s clip is still playing at 0.2 s and over at
        // 0.3 s, just as it would be aloud.
        Assert.Equal("##.", Trace(music, 3));
        music.Mute = false;
        Assert.Equal(1f, music.EffectiveVolume);
    }

    [Fact]
    public void Pause_holds_the_position_and_pitch_changes_the_length()
    {
        AudioSource sfx = Source();
        sfx.Clip = Clip("Fx_Crash", 0.45f);
        sfx.Play();
        _world.Frame(0.1f);
        sfx.Pause();
        Assert.False(sfx.IsPlaying);
        Assert.Equal("...", Trace(sfx, 3));
        sfx.UnPause();
        // 0.1 s was played before the pause, so 0.35 s is left: three frames play and the fourth
        // ends it. Had the pause counted, the clip would have ended sooner.
        Assert.Equal("###.", Trace(sfx, 4));

        sfx.Pitch = 2f;
        sfx.Play();
        // Double pitch halves the length to 0.225 s, so two frames play.
        Assert.Equal("##.", Trace(sfx, 3));
    }

    [Fact]
    public void A_disabled_or_hidden_source_plays_nothing_and_hiding_stops_it()
    {
        AudioSource sfx = Source();
        sfx.Clip = Clip("Fx_Hit", 1f);
        sfx.Enabled = false;
        sfx.Play();
        sfx.PlayOneShot(sfx.Clip);
        Assert.False(sfx.IsPlaying);
        // While disabled, neither Play nor PlayOneShot reaches the backend, so the list checked
        // below starts with the Play made after enabling.
        Assert.Empty(_backend.Calls);

        sfx.Enabled = true;
        sfx.Play();
        sfx.Owner.SetActive(false);
        Assert.False(sfx.IsPlaying);
        Assert.Equal(new[] { AudioCallKind.Play, AudioCallKind.Stop }, _backend.Calls.Select(c => c.Kind));

        // Reactivating the object now starts the clip with no call to Play, and without waiting
        // for a frame.
        sfx.PlayOnEnable = true;
        sfx.Owner.SetActive(true);
        Assert.True(sfx.IsPlaying);
    }

    [Fact]
    public void Sources_are_listed_while_alive_and_released_when_destroyed()
    {
        AudioSource a = Source("a");
        Source("b");
        AudioSystem audio = AudioSystem.For(_world);
        Assert.Equal(new[] { "a", "b" }, audio.Sources.Select(s => s.Name));
        _world.Destroy(a.Owner);
        // Destroy is deferred, so the source leaves the list and is released when a frame runs.
        _world.Frame(0.1f);
        Assert.Equal(new[] { "b" }, audio.Sources.Select(s => s.Name));
        Assert.Equal(new AudioCall(AudioCallKind.Release, "a", null, 0f), _backend.Calls[^1]);
    }
}
