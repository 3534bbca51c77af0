/*
 * Checks what the HUD shows before and at the start of a race: the set of four levels, its locks,
 * texts and progress bar, the intro voice, the splash cover and the hand-over of the touch pad.
 * HudKit.Host builds the scenes, with a Boot scene added where a SoundManager is needed, and the
 * tests then step game time and read UiManager.instance and TweenController.instance. Levels count
 * from 1 and sets from 0, so most expected values follow from (level - 1) / 4 and its remainder.
 */
using MinaretRun.Engine.Audio;
using MinaretRun.Engine.Core;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.UI;

public class StartScreenTests
{
    /// <summary>
    /// For level 47, 46 / 4 gives set 11 with remainder 2: the numbers run from 45 to 48, two locks
    /// are open and the bar stands at 0.08 + 2 * 0.25 = 0.58. The story shows only when the
    /// remainder is 0.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "1", "2", "3", "4" }, 0, true, 0.08f, 0)]
    [InlineData(2, new[] { "1", "2", "3", "4" }, 1, false, 0.33f, 0)]
    [InlineData(5, new[] { "5", "6", "7", "8" }, 0, true, 0.08f, 1)]
    [InlineData(8, new[] { "5", "6", "7", "8" }, 3, false, 0.83f, 1)]
    [InlineData(47, new[] { "45", "46", "47", "48" }, 2, false, 0.58f, 11)]
    public void The_start_screen_shows_the_set_of_the_level(int level, string[] numbers, int openLocks, bool storyShown, float bar, int set)
    {
        HeadlessHost host = HudKit.Host();
        host.Start("Level" + level);
        UiManager hud = UiManager.instance!;

        Assert.True(hud.startUI!.ActiveSelf);
        Assert.Equal(numbers, hud.levelsNumber.Select(t => t!.Value));
        for (int i = 0; i < 4; i++)
        {
            // Only levels before the current one in the set are open. On level 2 that is just the
            // first, so the current level still wears its lock.
            bool open = i < openLocks;
            Assert.Equal(!open, hud.locks[i]!.Enabled);
            Assert.Equal(open ? hud.unlockSprite : null, hud.levelNumsRI[i]!.Sprite);
        }
        Assert.Equal(storyShown, hud.story!.Owner.ActiveSelf);
        Assert.Equal(bar, UiManager.pervBarValue, 5);
        Assert.Equal(bar, hud.fillBar!.FillAmount, 5);
        Assert.Equal(LevelDiscription.levleDiscription[set], hud.lvlDiscription!.Value);
        Assert.Equal(LevelDiscription.levelHeading[set], hud.headingText!.Value);
        Assert.Equal(LevelDiscription.levelHeading[set], hud.lvlCompleteHeading!.Value);
        Assert.Same(hud.themeSprite[set], hud.themeImage!.Sprite);
        Assert.Equal("LEVEL : " + level, hud.LevelNumText!.Value);
        Assert.Equal("0", hud.score!.Value);
    }

    [Fact]
    public void The_set_texts_are_the_twelve_stories_and_sixteen_headings()
    {
        // Twelve stories cover sets 0 to 11, that is levels 1 to 48. The headings go on past them,
        // so an index that is valid for a heading need not be valid for a story.
        Assert.Equal(12, LevelDiscription.levleDiscription.Length);
        Assert.Equal(16, LevelDiscription.levelHeading.Length);
        Assert.StartsWith("Your friend Bomber Monkey who was trying", LevelDiscription.levleDiscription[0]);
        Assert.Equal("Egg-stra Protection", LevelDiscription.levelHeading[15]);
    }

    /// <summary>
    /// The bar adds a quarter of the race's progress to the level's starting value: level 5 at
    /// half-way gives 0.08 + 0.25 * 0.5 = 0.205.
    /// </summary>
    [Theory]
    [InlineData(5, 0.5f, 0.205f)]
    [InlineData(8, 1f, 1f)]
    [InlineData(1, 0f, 0.08f)]
    public void The_set_bar_fills_a_quarter_over_the_race(int level, float fractionOfFinish, float expectedFill)
    {
        HeadlessHost host = HudKit.Host();
        host.Start("Level" + level);
        TweenController race = TweenController.instance!;
        race.finishPercentage = 0.75f;
        // Progress is measured against finishPercentage, not against the whole path: 0.375 of 0.75
        // counts as half.
        race.playerCar.pathPercentage = 0.75f * fractionOfFinish;

        // The car already has a path position here, yet the bar must keep its starting value until
        // race is set.
        host.Step();
        Assert.Equal(UiManager.pervBarValue, UiManager.instance!.fillBar!.FillAmount, 5);

        race.race = true;
        host.Step();
        // Level 8 reaches 1.08 at the finish, which the bar shows full.
        Assert.Equal(expectedFill, UiManager.instance.fillBar.FillAmount, 4);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void The_intro_voice_of_a_set_plays_after_3_s_on_its_first_level(int level, bool plays)
    {
        HeadlessHost host = HudKit.Host(boot: scene =>
        {
            SoundManager sound = scene.World.CreateObject("sound").AddBehaviour<SoundManager>();
            // Only set 2 has a voice, so a one-shot proves the right entry was picked.
            sound.LevelIntroFX = new AudioClip?[] { null, AudioClip.Silent("intro 2", 5f), null };
        });
        host.Start("Boot");
        host.World.Scenes.Load("Level" + level);
        host.Step();
        AudioSource effects = SoundManager.instance!.soundFx!;

        // The two waits straddle the 3 s mark, so the voice may come neither early nor much late.
        host.RunFor(2.9f);
        Assert.Equal(0, effects.OneShotCount);
        host.RunFor(0.2f);
        // Level 6 belongs to the same set as level 5, so its 0 shows that the voice is tied to the
        // set's first level.
        Assert.Equal(plays ? 1 : 0, effects.OneShotCount);
    }

    [Fact]
    public void Pressing_start_before_3_s_skips_the_intro_voice()
    {
        // Set 1 does have a voice here, so silence can only come from the early press.
        HeadlessHost host = HudKit.Host(boot: scene =>
            scene.World.CreateObject("sound").AddBehaviour<SoundManager>().LevelIntroFX = new AudioClip?[] { AudioClip.Silent("intro 1", 5f) });
        host.Start("Boot");
        host.World.Scenes.Load("Level1");
        host.Step();

        host.RunFor(1f);
        UiManager.instance!.startButtonPressed();
        // Ends 3.5 s in, past the moment the voice would have played.
        host.RunFor(2.5f);
        Assert.Equal(0, SoundManager.instance!.soundFx!.OneShotCount);
    }

    [Fact]
    public void Only_the_first_level_after_launch_shows_the_splash_cover()
    {
        SceneObject? cover = null;
        HeadlessHost host = HudKit.Host(level: scene =>
        {
            UiManager hud = HudKit.BuildLevel(scene);
            // Runs again for the next level and points cover at that level's own object, so the
            // last check is about the second cover and not the first.
            cover = hud.splashScreen = scene.World.CreateObject("splash");
        });
        host.Start("Level1");
        Assert.True(cover!.ActiveSelf);
        host.RunFor(1.05f);
        Assert.False(cover.ActiveSelf);
        // Static, so it outlives the scene and lets the next level know that the cover has had its
        // turn.
        Assert.True(UiManager.firstTime);

        host.World.Scenes.Load("Level2");
        host.Step();
        Assert.False(cover.ActiveSelf);
    }

    [Fact]
    public void One_frame_after_creation_the_HUD_pad_becomes_the_race_input()
    {
        HeadlessHost host = HudKit.Host();
        host.Start("Level1");
        UiManager hud = UiManager.instance!;
        // The hand-over is checked after one more frame, not straight after Start.
        host.Step();

        Assert.Same(hud.touchPad, TweenController.instance!.touchpad);
        Assert.True(hud.touchPad!.Owner.ActiveSelf);
        Assert.True(hud.pedal!.ActiveSelf);
        Assert.True(hud.pointingFinger!.ActiveSelf);
    }
}
