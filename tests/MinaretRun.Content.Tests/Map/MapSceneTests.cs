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
            int stars = level <= 5 ? level % 3 + 1 : 0;
            Assert.Equal(stars, p.stars.Count(s => s!.ActiveSelf));
            Assert.Equal(level > 6, p.lockImg!.ActiveSelf);
            Assert.Equal(level <= 5, p.completeStamp!.ActiveSelf);
        }
        Assert.True(map.backButton!.ActiveSelf);
        Assert.Equal(0, host.World.Log.ExceptionCount);
    }
}
