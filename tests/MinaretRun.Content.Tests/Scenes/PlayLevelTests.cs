using MinaretRun.Content.Scenes;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Content.Tests.Scenes;

public class PlayLevelTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(29)]
    [InlineData(48)]
    public void A_level_is_played_from_the_start_screen_to_the_finish(int level)
    {
        var host = new HeadlessHost(GameBuildList.Create());
        host.World.Ui.ScreenSize = new Vector2(1280f, 720f);
        host.Start(GameBuildList.LevelSceneName(level));
        host.RunFor(1.5f);

        UiManager ui = UiManager.instance!;
        Button start = ui.startUI!.GetBehaviourInChildren<Button>()!;
        host.Click(start.Owner);
        Assert.False(ui.startUI.ActiveSelf);

        host.PointerDown(host.World.Ui.ScreenSize * 0.5f);
        // A finger that never lifts would die in the first trap: fever mode lets it through, the run is what is under test.
        TweenController race = TweenController.instance!;
        race.playerCar.carPos!.inRageMode = true;
        bool finished = host.RunUntil(() => ui.ResultControlsActive, 150f);

        Assert.True(finished, $"no result screen; the runner is at {race.playerCar.pathPercentage:0.000} of the path");
        Assert.True(race.isLevelComplete);
        // Level 2 ends on its ground landing before the line, and levels 3 and 4 on a broken cage or orb (the
        // result comes as the runner runs on to the line), so the runner takes no rank there.
        Assert.Equal(level is 2 or 3 or 4 ? "Player" : "Rank 1", race.playerCar.car!.Name);
        Assert.Equal(0, host.World.Log.ExceptionCount);
    }
}
