/*
 * Runs the real level map in a headless host and checks its stops and its keyboard handling. Each
 * test clears the static game state, writes the saved progress into the prefs and only then starts
 * the "LevelProgression" scene, so the map comes up with that progress. The map is then reached
 * through its static instance, which is read after the scene has run.
 */
using MinaretRun.Content.Map;
using MinaretRun.Engine.Core;
using MinaretRun.Game;
using MinaretRun.Game.Flow;

namespace MinaretRun.Content.Tests.Map;

public class MapSceneTests
{
    [Fact]
    public void Every_stop_of_the_built_map_is_wired_and_shows_its_state()
    {
        GameStatics.ResetForNewRun();
        var host = new HeadlessHost(GameBuildList.Create());
        var prefs = host.World.Prefs;
        prefs.SetInt("currentLevel", 6);
        prefs.SetInt("SelectedLevel", 6);
        prefs.SetInt("levelSelection", 1);
        prefs.SetInt("lastPlayedLevel", 6);
        // Gives levels 1 to 5 the stars 2, 3, 1, 2, 3, so every count from one to three occurs.
        for (int n = 1; n <= 5; n++) prefs.SetInt("starsOfLevel" + n, n % 3 + 1);
        host.Start("LevelProgression");
        host.Step(2);

        LevelProgressionHandler map = LevelProgressionHandler.instance!;
        Assert.Equal(MapScene.Levels + MapScene.Extras, map.AllPointers.Count);
        for (int i = 0; i < map.AllPointers.Count; i++)
        {
            LP_PointerScript p = map.AllPointers[i];
            int level = i + 1;
            Assert.Equal(level, p.LevelNum);
            Assert.NotNull(p.locationPic?.Material?.MainTexture);
            // Level 6 is the current one: open, without stars or stamp. Levels above it are
            // locked.
            int stars = level <= 5 ? level % 3 + 1 : 0;
            Assert.Equal(stars, p.stars.Count(s => s!.ActiveSelf));
            Assert.Equal(level > 6, p.lockImg!.ActiveSelf);
            Assert.Equal(level <= 5, p.completeStamp!.ActiveSelf);
        }
        Assert.True(map.backButton!.ActiveSelf);
        Assert.Equal(0, host.World.Log.ExceptionCount);
    }

    [Fact]
    public void On_the_built_map_enter_on_a_locked_stop_opens_the_dialog_esc_closes_it_and_esc_again_goes_back()
    {
        GameStatics.ResetForNewRun();
        var host = new HeadlessHost(GameBuildList.Create());
        var prefs = host.World.Prefs;
        prefs.SetInt("currentLevel", 6);
        prefs.SetInt("SelectedLevel", 6);
        prefs.SetInt("levelSelection", 1);
        prefs.SetInt("lastPlayedLevel", 6);
        host.Start("LevelProgression");
        host.RunFor(1.6f);
        LevelProgressionHandler map = LevelProgressionHandler.instance!;

        host.World.Ui.QueueNavigate(Engine.UI.FocusMove.Down);
        host.World.Ui.QueueSubmit(Engine.UI.SubmitKey.Enter);
        host.Step();
        // FocusedPointer counts from zero, so 6 is level 7, the first locked stop, one step on
        // from the current level.
        Assert.Equal(6, map.FocusedPointer);
        Assert.True(map.popLockedDialog!.ActiveSelf);

        host.World.Ui.QueueCancel();
        host.Step();
        Assert.False(map.popLockedDialog.ActiveSelf);
        Assert.Equal("LevelProgression", host.World.Scenes.ActiveScene!.Name);

        host.World.Ui.QueueCancel();
        host.Step(2);
        Assert.Equal("Level6", host.World.Scenes.ActiveScene!.Name);
        // The fallback of -1 tells a missing key from a stored 0, so this passes only if the key
        // was written.
        Assert.Equal(0, prefs.GetInt("playingFromLS", -1));
    }
}
