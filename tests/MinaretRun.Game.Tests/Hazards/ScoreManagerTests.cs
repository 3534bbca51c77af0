/*
 * Follows the coin total from the stored "totalCoins" value, through additions in memory, to the
 * store again. Each test writes the preference before starting a level on a headless host, since
 * the ScoreManager takes its starting total from there. Only saveScore writes the total back in
 * these tests, so a lost level falls back to the stored amount.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;
using MinaretRun.Game.Tests.UI;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.Hazards;

public class ScoreManagerTests
{
    [Theory]
    [InlineData(null, 0)]
    [InlineData(140, 140)]
    public void The_total_starts_from_the_stored_coins(int? stored, int expected)
    {
        HeadlessHost host = HudKit.Host();
        // A null row leaves the key unset, which must read as a total of 0.
        if (stored is { } coins) host.World.Prefs.SetInt("totalCoins", coins);
        host.Start("Level1");

        Assert.Equal(expected, ScoreManager.instance!.totalCoins);
        Assert.Equal(0f, ScoreManager.instance.currentCoinScore);
    }

    [Fact]
    public void Coins_reach_the_store_only_when_the_race_finishes()
    {
        HeadlessHost host = HudKit.Host();
        host.World.Prefs.SetInt("totalCoins", 10);
        host.Start("Level1");
        ScoreManager keeper = ScoreManager.instance!;

        keeper.updateTotalScore(1);
        keeper.updateTotalScore(200);
        // 10 + 1 + 200 = 211 in memory, while the store still holds 10 until saveScore is called.
        Assert.Equal(211, keeper.totalCoins);
        Assert.Equal(10, host.World.Prefs.GetInt("totalCoins"));

        keeper.saveScore();
        Assert.Equal(211, host.World.Prefs.GetInt("totalCoins"));
    }

    [Fact]
    public void Coins_of_a_level_lost_are_not_kept()
    {
        HeadlessHost host = HudKit.Host();
        host.World.Prefs.SetInt("totalCoins", 50);
        host.Start("Level2");
        UiManager.instance!.startButtonPressed();
        host.RunFor(0.5f);
        ScoreManager.instance!.updateTotalScore(30);

        UiManager.instance.showGameOverUI(0);
        // Lets the game-over sequence play for 3.2 s before the restart is pressed.
        host.RunFor(3.2f);
        UiManager.instance.gameOverRestart();
        host.Step();

        Assert.Equal(50, host.World.Prefs.GetInt("totalCoins"));
        // The instance is read again after the restart: its total is the stored 50, not the 80
        // reached before the loss.
        Assert.Equal(50, ScoreManager.instance.totalCoins);
        Assert.False(TweenController.instance!.race);
    }
}
