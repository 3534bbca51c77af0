/*
 * Starts the game headless with three level scenes and checks which set's clip ends up in the
 * sound manager's Bg1. One test enters through Startup with a stored level and then changes level,
 * the other opens a level scene directly. Both read the static SoundManager.instance, so each
 * clears it before building its host and again at its end.
 */
using MinaretRun.Content.Audio;
using MinaretRun.Content.Scenes;
using MinaretRun.Engine.Audio;
using MinaretRun.Engine.Core;
using MinaretRun.Game.Flow;

namespace MinaretRun.Content.Tests.Audio;

public class LevelMusicTests
{
    /// <summary>The game's frame scenes with real levels standing in for levels of later sets.</summary>
    private static BuildList Levels() => new BuildList()
        .Add("Startup", FrameScenes.Startup)
        .Add("Shared", FrameScenes.Shared)
        .Add("LevelProgression", FrameScenes.Map)
        .Add("Level1", scene => LevelScene.Build(scene, 1))
        .Add("Level6", scene => LevelScene.Build(scene, 2))
        .Add("Level10", scene => LevelScene.Build(scene, 3));

    [Fact]
    public void A_level_plays_the_music_of_its_set_from_start_up_and_after_a_change_of_set()
    {
        SoundManager.instance = null;
        var host = new HeadlessHost(Levels());
        var calls = new RecordingAudioBackend();
        AudioSystem.For(host.World).Backend = calls;
        // Stored before Start because Startup goes on to the level named here, which the scene
        // name asserted below confirms.
        host.World.Prefs.SetInt("currentLevel", 6);
        host.Start("Startup");
        host.Step(3);

        Assert.Equal("Level6", host.World.Scenes.ActiveScene!.Name);
        Assert.Same(GameSounds.Instance.LevelMusic(1), SoundManager.instance!.Bg1);
        // Bg1 shows only which clip was assigned; the recorded call shows that it was also played.
        // Clip names count sets from 1, so LevelMusic(1) is Music_Set2.
        Assert.Contains(calls.Calls, c => c.Kind == AudioCallKind.Play && c.Clip == "Music_Set2");

        host.World.Scenes.Load("Level1");
        host.Step(3);
        Assert.Same(GameSounds.Instance.LevelMusic(0), SoundManager.instance!.Bg1);
        Assert.Equal(0, host.World.Log.ExceptionCount);
        SoundManager.instance = null;
    }

    [Fact]
    public void A_level_opened_straight_away_gets_its_sets_music_when_the_sound_player_arrives()
    {
        SoundManager.instance = null;
        var host = new HeadlessHost(Levels());
        host.Start("Level10");
        host.Step(3);

        Assert.Same(GameSounds.Instance.LevelMusic(2), SoundManager.instance!.Bg1);
        Assert.Equal(0, host.World.Log.ExceptionCount);
        SoundManager.instance = null;
    }
}
