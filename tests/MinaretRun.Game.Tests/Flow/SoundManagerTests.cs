/*
 * Exercises SoundManager through its static calls and its instance, covering lifetime, effect
 * sources, on/off switches and volume fades. Host builds a Boot scene that creates a manager,
 * stores the two preferences, starts the game and returns the static instance. The last test goes
 * without Host, to cover calls made while no manager exists.
 */
using MinaretRun.Engine.Audio;
using MinaretRun.Engine.Core;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Tests.UI;

namespace MinaretRun.Game.Tests.Flow;

public class SoundManagerTests
{
    /// <summary>
    /// A preference of 1 means on and 0 means off. They are stored before the start because the
    /// manager reads them at scene loads, not at each request.
    /// </summary>
    private static HeadlessHost Host(out SoundManager sound, int music = 1, int effects = 1)
    {
        HeadlessHost host = HudKit.Host(boot: scene => scene.World.CreateObject("sound").AddBehaviour<SoundManager>());
        host.World.Prefs.SetInt("MusicPreference", music);
        host.World.Prefs.SetInt("SoundPreference", effects);
        host.Start("Boot");
        sound = SoundManager.instance!;
        return host;
    }

    [Fact]
    public void The_sound_manager_survives_level_loads_and_a_later_one_destroys_itself()
    {
        HeadlessHost host = Host(out SoundManager first);
        host.World.Scenes.Load("Level1");
        host.Step();
        Assert.False(first.IsDestroyed);

        // Loading Boot again runs its builder, which adds a second manager. Two frames let it come
        // up and remove itself, leaving one persistent root.
        host.World.Scenes.Load("Boot");
        host.Step(2);
        Assert.Same(first, SoundManager.instance);
        Assert.Equal(1, host.World.Scenes.Persistent.RootCount);
    }

    [Fact]
    public void Rapid_repeated_effects_spread_over_the_two_cone_sources_then_the_effects_source()
    {
        Host(out SoundManager sound);
        AudioClip clip = AudioClip.Silent("coin", 1f);
        // The clip lasts a second and no frame runs between the calls, so each request finds the
        // sources used before it still busy.
        for (int i = 0; i < 3; i++) SoundManager.PlayConeSfx(clip, 0.25f);

        Assert.Equal(1, sound.coneAudioSource!.OneShotCount);
        Assert.Equal(1, sound.coneAudioSource2!.OneShotCount);
        Assert.Equal(1, sound.soundFx!.OneShotCount);
    }

    [Fact]
    public void Switches_off_silence_their_requests()
    {
        HeadlessHost host = Host(out SoundManager sound, music: 0, effects: 0);
        host.Step();
        sound.Bg1 = AudioClip.Silent("music", 10f);

        SoundManager.PlayMusic(sound.Bg1);
        SoundManager.PlaySfx(AudioClip.Silent("pop", 1f), 0.75f);
        sound.MusicValue(1f);

        Assert.False(sound.musicAudio!.IsPlaying);
        Assert.Equal(0, sound.soundFx!.OneShotCount);
        Assert.Equal(0f, sound.bgAudio!.Volume);
        // No tween means that MusicValue did not even start a glide while music is off.
        Assert.Equal(0, host.World.Tweens.Count);

        sound.ToggleMusic();
        Assert.True(sound.musicAudio.IsPlaying);
        Assert.Equal(1, host.World.Prefs.GetInt("MusicPreference"));
    }

    [Fact]
    public void Crash_fades_the_music_out_in_real_time_and_a_glide_brings_it_back()
    {
        HeadlessHost host = Host(out SoundManager sound);
        host.Step();
        SoundManager.MusicVolume = 0.6f;
        // Slowed time tells real from scaled fading: half a real second takes 0.6 down to about
        // 0.3, whereas a scaled fade would have lost only about 0.03.
        host.World.Time.TimeScale = 0.1f;
        sound.fadeOutSound = true;
        host.RunFor(0.5f);
        Assert.InRange(SoundManager.MusicVolume, 0.28f, 0.32f);
        host.RunFor(0.6f);
        Assert.Equal(0f, SoundManager.MusicVolume);
        Assert.False(sound.fadeOutSound);

        host.World.Time.TimeScale = 1f;
        sound.MusicValue(1f);
        host.RunFor(1.1f);
        Assert.Equal(1f, SoundManager.MusicVolume, 3);
    }

    [Fact]
    public void The_switches_are_read_again_after_each_scene_load()
    {
        HeadlessHost host = Host(out _);
        host.World.Prefs.SetInt("SoundPreference", 0);
        // The new value is stored but not yet seen; it takes effect with the load below.
        Assert.False(SoundManager.IsSoundOff());
        host.World.Scenes.Load("Level1");
        host.Step();
        Assert.True(SoundManager.IsSoundOff());
    }

    [Fact]
    public void Requests_before_a_sound_manager_exists_do_nothing()
    {
        // Clears the static instance that an earlier test may have left, so the calls below really
        // run without a manager.
        HudKit.ResetStatics();
        AudioClip clip = AudioClip.Silent("x", 1f);
        SoundManager.PlayMusic(clip);
        SoundManager.PlaySfx(clip);
        SoundManager.PlayConeSfx(clip, 1f);
        SoundManager.StopMusic(clip);
        SoundManager.StopBgAudio(clip);
        SoundManager.PlayBgAudioOneShot(clip, 1f);
        Assert.Equal(0f, SoundManager.MusicVolume);
    }
}
