/*
 * Checks the short-lived messages the HUD puts up during a race, and the score text beside them.
 * RacingLevel starts a level on a headless host, then a test calls a pop method on the HUD and
 * moves the host's clock forward to see what is still showing. The time limits bracket a timer,
 * with one check shortly before it ends and one shortly after, so a change to a HUD duration can
 * break them.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.UI;

public class PopTests
{
    /// <summary>
    /// The praise word may be any of these, so the test checks membership; a new word in the HUD
    /// must be added here too.
    /// </summary>
    private static readonly string[] PraiseWords =
    {
        "BRAVO!", "EXCELLENT!", "GREAT!", "GOOD!", "MAGNIFICENT!", "OUTSTANDING!", "SKILLFUL!",
        "STERLING!", "SUPERB!", "INCOMPARABLE!", "FIRST-CLASS!", "TOP-NOTCH!", "WORLD-CLASS!",
        "STRIKING!", "SUPREME!", "PRICELESS!", "PERFECT!", "FOOLPROOF!", "SPLENDID!",
    };

    private static (HeadlessHost Host, UiManager Hud) RacingLevel(int level = 1)
    {
        HeadlessHost host = HudKit.Host();
        host.World.Prefs.SetInt("currentLevel", level);
        host.Start("Level" + level);
        UiManager hud = UiManager.instance!;
        hud.startButtonPressed();
        host.RunFor(0.5f);
        return (host, hud);
    }

    [Fact]
    public void A_finish_bonus_stays_up_at_double_size_under_the_level_heading()
    {
        var (host, hud) = RacingLevel();
        Text pop = hud.perfectText!;
        SceneObject scorePanel = hud.score!.Transform.Parent!.Owner;

        hud.popPerfect(200);
        Assert.Equal("Bonus\n200", pop.Value);
        Assert.True(pop.Owner.ActiveSelf);
        Assert.True(hud.lvlCompleteHeading!.Owner.ActiveSelf);
        Assert.False(scorePanel.ActiveSelf);

        // By 0.65 s the zoom is over and rests at 2. The further 3 s go well past the moment when
        // a praise word would have been hidden.
        host.RunFor(0.65f);
        Assert.Equal(new Vector3(2f, 2f, 1f), pop.Transform.LocalScale);
        host.RunFor(3f);
        Assert.True(pop.Owner.ActiveSelf);
    }

    [Fact]
    public void A_praise_word_zooms_in_and_goes_after_its_hide_timer()
    {
        var (host, hud) = RacingLevel();
        Text pop = hud.perfectText!;

        hud.popPerfect(0);
        Assert.Contains(pop.Value, PraiseWords);
        Assert.Contains(pop.Owner.GetBehaviour<Outline>()!.EffectColor, HudKit.PopColors);
        Assert.True(pop.Transform.LocalScale.X > 1.5f);
        Assert.False(hud.lvlCompleteHeading!.Owner.ActiveSelf);

        host.RunFor(0.65f);
        Assert.Equal(Vector3.One, pop.Transform.LocalScale);
        // The word is up at 1.65 s and gone at 1.85 s, so the hide timer ends between the two.
        host.RunFor(1f);
        Assert.True(pop.Owner.ActiveSelf);
        host.RunFor(0.2f);
        Assert.False(pop.Owner.ActiveSelf);
    }

    [Fact]
    public void A_second_pop_restarts_the_hide_timer()
    {
        var (host, hud) = RacingLevel();
        hud.popPerfect(0);
        host.RunFor(1f);
        hud.popPerfect(0);
        // Now 2 s after the first pop, whose own timer would have ended by 1.85 s; the text is up
        // because the second pop began the wait again.
        host.RunFor(1f);
        Assert.True(hud.perfectText!.Owner.ActiveSelf);
        host.RunFor(0.85f);
        Assert.False(hud.perfectText.Owner.ActiveSelf);

        hud.popNearMiss();
        host.RunFor(1f);
        hud.popNearMiss();
        host.RunFor(1f);
        Assert.True(hud.nearMissText!.ActiveSelf);
        host.RunFor(0.85f);
        Assert.False(hud.nearMissText.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 0f, 1f, 1)]
    [InlineData(4, 2f, 3f, 1)]
    [InlineData(5, 0f, 1f, 1)]
    [InlineData(5, 2f, 0f, 2)]
    [InlineData(6, 5f, 0f, 2)]
    public void Near_misses_count_toward_a_bomb_from_level_5(int level, float counted, float countAfter, int bombsAfter)
    {
        var (_, hud) = RacingLevel(level);
        UiManager.hurdleCrossCount = counted;

        hud.popNearMiss();
        Assert.True(hud.nearMissText!.ActiveSelf);
        Assert.Equal(countAfter, UiManager.hurdleCrossCount);
        Assert.Equal(bombsAfter, hud.BlastPowerCount);
    }

    [Fact]
    public void The_score_follows_the_coin_total_and_a_floating_score_adds_to_it()
    {
        var (host, hud) = RacingLevel();
        ScoreManager.instance!.updateTotalScore(7);
        host.Step();
        Assert.Equal("7", hud.score!.Value);

        // Zero and negative amounts add nothing, so the total is 7 + 25 = 32.
        hud.SetScore(0);
        hud.SetScore(-3);
        hud.SetScore(25);
        host.Step();
        Assert.Equal(32, ScoreManager.instance.totalCoins);
        Assert.Equal("32", hud.score.Value);
    }
}
