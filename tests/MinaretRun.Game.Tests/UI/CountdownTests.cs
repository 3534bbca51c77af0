/*
 * Follows a level from its start screen to the moment the racers may move. Pressing the start
 * control swaps the screens at once, the HUD's own race flag follows on the next frame, and the
 * controller's race flag comes after a short wait. The tests time that wait and cover a level
 * where nobody presses, a second press, and a layout that lacks the signs.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Game.Monetization;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.UI;

public class CountdownTests
{
    [Fact]
    public void The_racers_may_move_0_1_s_after_the_race_is_started()
    {
        // Millisecond frames show the countdown's length rather than the frame rate's.
        HeadlessHost host = HudKit.Host(frameSeconds: 0.001f);
        host.Start("Level1");
        host.RunFor(0.5f);
        UiManager hud = UiManager.instance!;
        TweenController race = TweenController.instance!;

        hud.startButtonPressed();
        Assert.False(hud.startUI!.ActiveSelf);
        Assert.True(hud.score!.Transform.Parent!.Owner.ActiveSelf);
        Assert.True(race.startEffectCalled);
        Assert.True(AppPromoCanvas.MenuButtonsClicked);
        Assert.False(hud.startRace);

        host.Step();
        Assert.True(hud.startRace);
        Assert.True(hud.gameplayUI!.ActiveSelf);
        // The clock is read once startRace is up, so the time measured covers the wait up to the
        // controller's flag and not the press itself.
        float startedAt = host.World.Time.Time;

        Assert.True(host.RunUntil(() => race.race, 1f));
        float waited = host.World.Time.Time - startedAt;
        // With frames of 0.001 s the upper bound allows about three frames of overshoot.
        Assert.InRange(waited, 0.1f, 0.103f);
        Assert.False(hud.countDownGo!.ActiveSelf);
        Assert.False(hud.countDownReady!.ActiveSelf);
    }

    [Fact]
    public void Without_the_start_control_nobody_races_and_only_the_go_sign_waits_in_the_hidden_panel()
    {
        HeadlessHost host = HudKit.Host();
        host.Start("Level1");
        host.RunFor(3f);
        UiManager hud = UiManager.instance!;

        Assert.False(TweenController.instance!.race);
        Assert.False(hud.startRace);
        // ActiveSelf is the sign's own switch. The sign sits under the gameplay panel, which is
        // inactive, so it is set but not on show.
        Assert.True(hud.countDownGo!.ActiveSelf);
        Assert.False(hud.countDownReady!.ActiveSelf);
        Assert.False(hud.gameplayUI!.ActiveInHierarchy);
    }

    [Fact]
    public void A_second_press_of_the_start_control_does_nothing()
    {
        HeadlessHost host = HudKit.Host();
        host.Start("Level1");
        host.Step();
        UiManager hud = UiManager.instance!;
        SceneObject scorePanel = hud.score!.Transform.Parent!.Owner;

        hud.startButtonPressed();
        host.RunFor(0.5f);
        Assert.True(TweenController.instance!.race);
        // The first press turned this panel on. Hiding it by hand makes it a probe: if the second
        // press ran the start again, the panel would come back.
        scorePanel.SetActive(false);

        hud.startButtonPressed();
        host.RunFor(0.5f);
        Assert.False(scorePanel.ActiveSelf);
        Assert.False(hud.startUI!.ActiveSelf);
    }

    [Fact]
    public void A_layout_without_countdown_signs_still_starts_the_race()
    {
        // The pieces are set to null while the scene is being built, so the HUD never has them
        // during the countdown.
        HeadlessHost host = HudKit.Host(level: scene =>
        {
            UiManager hud = HudKit.BuildLevel(scene);
            hud.countDownGo = null;
            hud.countDownReady = null;
            hud.startUI = null;
        });
        host.Start("Level1");
        UiManager.instance!.startButtonPressed();
        host.RunFor(0.3f);
        Assert.True(TweenController.instance!.race);
    }
}
