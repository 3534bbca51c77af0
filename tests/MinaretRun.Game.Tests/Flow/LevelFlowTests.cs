/*
 * Plays whole scenes in a headless host to check how a level takes its number from the scene name
 * and how progress passes from level to map to level through stored keys. The tests write prefs
 * before host.Start, because the scene reads them as it starts. A level is ended by calling
 * advanceToNextLevel, which writes the keys for the map; the next host.Step brings the map scene
 * in, and the map then either runs on to a level by itself or waits for a choice.
 * LevelManager.instance is static and stands for the level now loaded, so what it refers to
 * changes with the scene.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Tests.UI;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.Flow;

public class LevelFlowTests
{
    private const string BombyMonkey = "Now That you have unlocked Bomby Monkey.\nYou can destroy hurdles with bomb powers.";
    private const string FlyingCarpet = "Now That you have unlocked Flying Carpet.\nYou can fly over the hurdles.";

    /// <summary>
    /// The playing number counts on through the loops of 48 levels: loopCount * 48 + levelNum.
    /// Level7 in loop 1 gives 48 + 7 = 55, and Level48 in loop 2 gives 96 + 48 = 144. The start
    /// event carries this number, while CurrentLevel stays within the loop.
    /// </summary>
    [Theory]
    [InlineData("Level1", 0, 1, 1)]
    [InlineData("Level7", 0, 7, 7)]
    [InlineData("Level12", 0, 12, 12)]
    [InlineData("Level48", 0, 48, 48)]
    [InlineData("Level7", 1, 7, 55)]
    [InlineData("Level48", 2, 48, 144)]
    public void A_level_reads_its_number_from_the_scene_name_and_reports_its_start(string scene, int loopCount, int levelNum, int playingLevelNum)
    {
        HeadlessHost host = HudKit.Host();
        host.World.Prefs.SetInt("loopCount", loopCount);
        host.Start(scene);

        LevelManager level = LevelManager.instance!;
        Assert.Equal(scene, level.levelName);
        Assert.Equal(levelNum, level.levelNum);
        Assert.Equal(playingLevelNum, level.playingLevelNum);
        Assert.Equal(playingLevelNum + 1, level.nextLevelNum);
        Assert.Equal(levelNum, level.CurrentLevel);
        Assert.Equal(48, level.noOfGameplayLevels);
        // The build holds the 48 gameplay levels and 3 other scenes, 51 together.
        Assert.Equal(51, level.noOfLevelsInBuild);
        Assert.Equal(3, level.noOfNonGameplayLevels);
        Assert.Equal(new[] { new ProgressionEvent(ProgressionStatus.Start, "Level_" + playingLevelNum + " Start") }, HudKit.Analytics(host).Events);
    }

    [Fact]
    public void A_scene_name_without_digits_runs_as_level_zero()
    {
        // This host is built directly, not through HudKit.Host, so the statics are reset here
        // first.
        HudKit.ResetStatics();
        var host = new HeadlessHost(new BuildList().Add("Bazaar", scene => HudKit.BuildLevel(scene)));
        host.Start("Bazaar");

        Assert.Equal(0, LevelManager.instance!.levelNum);
        Assert.Equal("Level_0 Start", Assert.Single(HudKit.Analytics(host).Events).Name);
    }

    /// <summary>
    /// Only the rows that finish level 4 or 8 expect an unlock message, which speaks of what level
    /// 5 or 9 brings. In the other rows the text object must stay inactive.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "")]
    [InlineData(3, 4, "")]
    [InlineData(4, 5, BombyMonkey)]
    [InlineData(5, 6, "")]
    [InlineData(8, 9, FlyingCarpet)]
    [InlineData(9, 10, "")]
    [InlineData(47, 48, "")]
    public void Completing_a_level_of_the_chain_stores_the_next_one_and_the_map_opens_it(int level, int next, string message)
    {
        HeadlessHost host = HudKit.Host();
        host.World.Prefs.SetInt("currentLevel", level);
        host.Start("Level" + level);
        host.Step();
        UiManager hud = UiManager.instance!;

        LevelManager.instance!.advanceToNextLevel();

        var prefs = host.World.Prefs;
        Assert.Equal(next, prefs.GetInt("currentLevel"));
        Assert.Equal(next, prefs.GetInt("SelectedLevel"));
        Assert.Equal(level + 1, prefs.GetInt("DisplayLevel"));
        Assert.Equal(1, prefs.GetInt("isLevelComplete"));
        // HasKey tells a missing key from a stored 0. In the chain the key must not be written at
        // all, since the map opens browsable when it is 1.
        Assert.False(prefs.HasKey("levelSelection"));
        Assert.Equal(message != "", hud._resueText!.Owner.ActiveSelf);
        if (message != "") Assert.Equal(message, hud._resueText.Value);

        host.Step();
        Assert.Equal("LevelProgression", host.World.Scenes.ActiveScene!.Name);
        // The map clears the completion flag as soon as it opens, so a later visit does not play
        // the same completion again.
        Assert.Equal(0, prefs.GetInt("isLevelComplete"));
        // Long enough for the stars, the unlock, the flight and the load, all without input.
        host.RunFor(6.5f);
        Assert.Equal("Level" + next, host.World.Scenes.ActiveScene!.Name);
        Assert.Equal(0, prefs.GetInt("playingFromLS"));
        Assert.Equal(
            new[] { "Level_" + level + " Start", "Level_" + level + " Completed", "Level_" + next + " Start" },
            HudKit.Analytics(host).Events.Select(e => e.Name));
    }

    /// <summary>
    /// The chain passes through a stored value of 49, which has no level scene. It stands only
    /// between the end of level 48 and the map's load of Level1, which brings currentLevel back to
    /// 1. Stars stored earlier must outlive the wrap.
    /// </summary>
    [Fact]
    public void Completing_level_48_wraps_the_chain_to_level_1_through_the_map()
    {
        HeadlessHost host = HudKit.Host();
        host.World.Prefs.SetInt("currentLevel", 48);
        host.World.Prefs.SetInt("starsOfLevel12", 3);
        host.Start("Level48");
        host.Step();

        LevelManager.instance!.advanceToNextLevel();
        var prefs = host.World.Prefs;
        Assert.Equal(49, prefs.GetInt("currentLevel"));
        Assert.Equal(49, prefs.GetInt("SelectedLevel"));
        Assert.Equal(1, prefs.GetInt("Newlevel"));
        // With a default of -1 this passes only if 0 was really stored. That agrees with the last
        // event, which is Level_1 Start and not Level_49 Start.
        Assert.Equal(0, prefs.GetInt("loopCount", -1));
        Assert.Equal(1, LevelManager.instance.CurrentLevel);
        Assert.False(UiManager.instance!._resueText!.Owner.ActiveSelf);

        host.Step();
        host.RunFor(6.5f);
        Assert.Equal("Level1", host.World.Scenes.ActiveScene!.Name);
        Assert.Equal(1, prefs.GetInt("currentLevel"));
        Assert.Equal(3, prefs.GetInt("starsOfLevel12"));
        Assert.Equal("Level_1 Start", HudKit.Analytics(host).Events[^1].Name);
    }

    /// <summary>
    /// With playingFromLS at 1, finishing level 3 leaves currentLevel and SelectedLevel at 10. Only
    /// DisplayLevel follows the level played, 3 + 1 = 4, and levelSelection tells the map to wait
    /// for a choice.
    /// </summary>
    [Fact]
    public void Replaying_an_earlier_level_from_the_map_keeps_the_furthest_level()
    {
        HeadlessHost host = HudKit.Host();
        var prefs = host.World.Prefs;
        prefs.SetInt("currentLevel", 10);
        prefs.SetInt("playingFromLS", 1);
        host.Start("Level3");
        host.Step();
        Assert.True(LevelManager.instance!.playingFromLS);

        LevelManager.instance.advanceToNextLevel();
        Assert.Equal(10, prefs.GetInt("currentLevel"));
        Assert.Equal(10, prefs.GetInt("SelectedLevel"));
        Assert.Equal(4, prefs.GetInt("DisplayLevel"));
        Assert.Equal(1, prefs.GetInt("levelSelection"));
        Assert.Equal(3, prefs.GetInt("lastPlayedLevel"));

        // The map reads and clears its keys and waits, browsable; the furthest level is chosen on it.
        host.Step();
        Assert.Equal("LevelProgression", host.World.Scenes.ActiveScene!.Name);
        Assert.True(LevelProgressionHandler.instance!.selectableLevels);
        Assert.Equal(0, prefs.GetInt("levelSelection"));
        // Longer than the 6.5 s in which a completion in the chain has loaded its next level, so
        // still being on the map shows that it waits.
        host.RunFor(8f);
        Assert.Equal("LevelProgression", host.World.Scenes.ActiveScene!.Name);
        LevelProgressionHandler.instance.levelTabClicked(10, isLocked: false);
        host.Step();
        Assert.Equal("Level10", host.World.Scenes.ActiveScene!.Name);
        // Level 10 is the furthest level, so choosing it goes on with the chain and is no replay.
        // The instance read here belongs to the newly loaded scene.
        Assert.False(LevelManager.instance.playingFromLS);
    }

    /// <summary>
    /// The number is read from a static member, so it can still be had once the scene change has
    /// destroyed the manager that played the level.
    /// </summary>
    [Fact]
    public void The_last_level_played_stays_readable_after_its_scene_is_gone()
    {
        HeadlessHost host = HudKit.Host();
        host.World.Prefs.SetInt("currentLevel", 5);
        host.Start("Level5");
        LevelManager played = LevelManager.instance!;

        played.advanceToNextLevel();
        host.Step();
        Assert.Equal("LevelProgression", host.World.Scenes.ActiveScene!.Name);
        Assert.True(played.IsDestroyed);
        Assert.Equal(5, LevelManager.lastPlayingLevelNum);
    }

    /// <summary>
    /// A stored level of 0 stands for no key at all and opens Level1, as does 99, which is past the
    /// last level. With resetStoredKeys on, the stored 7 is passed over for Level36 and the stars
    /// are wiped. In every row the loader sets home to 1 and playingFromLS to 0.
    /// </summary>
    [Theory]
    [InlineData(0, false, "Level1")]
    [InlineData(7, false, "Level7")]
    [InlineData(7, true, "Level36")]
    [InlineData(99, false, "Level1")]
    public void The_loader_opens_the_furthest_level(int storedLevel, bool resetStoredKeys, string expectedScene)
    {
        HeadlessHost host = HudKit.Host(boot: scene => scene.World.CreateObject("loader").AddBehaviour<LevelLoaderScript>().resetStoredKeys = resetStoredKeys);
        var prefs = host.World.Prefs;
        if (storedLevel > 0) prefs.SetInt("currentLevel", storedLevel);
        prefs.SetInt("playingFromLS", 1);
        prefs.SetInt("starsOfLevel2", 2);

        host.Start("Boot");
        host.Step();

        Assert.Equal(expectedScene, host.World.Scenes.ActiveScene!.Name);
        Assert.Equal(1, prefs.GetInt("home"));
        Assert.Equal(0, prefs.GetInt("playingFromLS", -1));
        Assert.Equal(resetStoredKeys ? 0 : 2, prefs.GetInt("starsOfLevel2"));
    }
}
