using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;
using MinaretRun.Game.Flow;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.UI;

public class ResultScreenTests
{
    private static (HeadlessHost Host, UiManager Hud) RacingLevel(int level)
    {
        HeadlessHost host = HudKit.Host();
        host.World.Prefs.SetInt("currentLevel", level);
        host.Start("Level" + level);
        UiManager hud = UiManager.instance!;
        hud.startButtonPressed();
        host.RunFor(0.5f);
        return (host, hud);
    }

    private static bool ControlsActive(UiManager hud) => hud._buttons.All(b => b!.Interactable);

    [Theory]
    [InlineData(1, "25% Completed")]
    [InlineData(4, "100% Completed")]
    [InlineData(7, "75% Completed")]
    public void The_level_complete_screen_stores_the_stars_and_its_controls_wake_after_its_sequence(int level, string stamp)
    {
        var (host, hud) = RacingLevel(level);
        UiManager.lossCount = 2;
        host.World.Prefs.SetInt("lossCount", 5);

        hud.showLevelCompleteUI();
        Assert.Equal(3, host.World.Prefs.GetInt("starsOfLevel" + level));
        Assert.Equal(0, host.World.Prefs.GetInt("lossCount", -1));
        Assert.Equal(0, UiManager.lossCount);
        Assert.Equal(1, UiManager.playerRank);
        Assert.True(hud.levelCompleteUI!.Owner.ActiveSelf);
        Assert.Equal(new ProgressionEvent(ProgressionStatus.Complete, "Level_" + level + " Completed"), HudKit.Analytics(host).Events[^1]);
        Assert.False(ControlsActive(hud));

        host.RunFor(2.1f);
        Assert.False(ControlsActive(hud));
        host.RunFor(0.2f);
        Assert.True(ControlsActive(hud));
        Assert.True(hud.ResultControlsActive);
        Assert.True(hud.NextImage!.ActiveSelf);
        Assert.Equal(stamp, hud.finishStamp!.Value);
        Assert.True(hud.levelCompleteUI.Color.A > 0.9f);
    }

    [Fact]
    public void Stars_are_never_lowered()
    {
        var (host, hud) = RacingLevel(2);
        host.World.Prefs.SetInt("starsOfLevel2", 3);
        hud.showLevelCompleteUI(true, 1);
        Assert.Equal(3, host.World.Prefs.GetInt("starsOfLevel2"));
    }

    [Fact]
    public void Continue_stores_the_progress_and_leaves_for_the_map_with_a_second_complete_event()
    {
        var (host, hud) = RacingLevel(2);
        hud.showLevelCompleteUI();
        host.RunFor(2.5f);

        hud.levelCompleteContinue();
        host.Step();
        Assert.Equal("LevelProgression", host.World.Scenes.ActiveScene!.Name);
        Assert.Equal(3, host.World.Prefs.GetInt("currentLevel"));
        Assert.Equal(2, HudKit.Analytics(host).Events.Count(e => e.Name == "Level_2 Completed"));
    }

    [Fact]
    public void A_game_over_counts_a_loss_sends_the_fail_event_twice_and_restart_replays_the_level_storing_nothing()
    {
        var (host, hud) = RacingLevel(3);
        // A crash in slow motion: the sequence waits in game time and ends at normal speed.
        host.World.Time.TimeScale = 0.5f;

        hud.showGameOverUI(0);
        Assert.Equal(1, UiManager.lossCount);
        Assert.False(hud.gameplayUI!.ActiveSelf);
        Assert.True(hud.gameOverUI!.Owner.ActiveSelf);
        Assert.False(ControlsActive(hud));

        host.RunFor(5.9f);
        Assert.False(ControlsActive(hud));
        host.RunFor(0.2f);
        Assert.True(ControlsActive(hud));
        Assert.True(hud.crashedBtn!.ActiveSelf);
        Assert.False(hud.go_skipImage!.ActiveSelf);
        Assert.Equal(1f, host.World.Time.TimeScale);
        Assert.Equal(2, HudKit.Analytics(host).Events.Count(e => e == new ProgressionEvent(ProgressionStatus.Fail, "Level_3 Crashed")));

        hud.gameOverRestart();
        host.Step();
        Assert.Equal("Level3", host.World.Scenes.ActiveScene!.Name);
        Assert.NotSame(hud, UiManager.instance);
        Assert.Equal(3, host.World.Prefs.GetInt("currentLevel"));
        Assert.False(host.World.Prefs.HasKey("isLevelComplete"));
    }

    [Fact]
    public void The_fourth_game_over_in_a_row_offers_the_skip_and_a_completion_resets_the_count()
    {
        HeadlessHost host = HudKit.Host();
        host.Start("Level2");
        for (int loss = 1; loss <= 4; loss++)
        {
            UiManager.instance!.showGameOverUI(0);
            host.RunFor(3.1f);
            Assert.Equal(loss == 4, UiManager.instance.go_skipImage!.ActiveSelf);
            UiManager.instance.gameOverRestart();
            host.Step();
        }
        UiManager.instance!.showLevelCompleteUI();
        Assert.Equal(0, UiManager.lossCount);
    }
}
