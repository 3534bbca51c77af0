/*
 * Checks the bomb and carpet powers: when their buttons appear, how they are earned, what using
 * them costs, and when the panel offers them. PowerKit builds the levels and the traps, and most
 * tests begin with its Racing, which returns a HUD whose race has started. Some tests set
 * TweenController.TrapToBlast by hand to try the bomb alone, while others move a trap up to the
 * blast detector at the origin and let physics contacts choose the target. The near-miss count is
 * static on UiManager and outlives a scene, but the HUD object does not, so it is read again after
 * a load.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Combat;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.UI;

public class PowerButtonTests
{
    private const string BombIntro = "Now you can use this bomb to destroy hurdles.";
    private const string CarpetIntro = "Now you can use this carpet to flying over hurdles.";

    [Theory]
    [InlineData(4, false, false, false, null)]
    [InlineData(5, true, true, false, BombIntro)]
    [InlineData(8, true, true, false, null)]
    [InlineData(9, true, true, true, CarpetIntro)]
    [InlineData(10, true, true, true, null)]
    public void Each_power_has_its_button_from_its_first_level_and_is_introduced_there(int level, bool panel, bool bomb, bool carpet, string? intro)
    {
        var (_, hud) = PowerKit.Racing(level);

        Assert.Equal(panel, hud.powerButton!.ActiveSelf);
        // Button and back are compared as a pair, so a back left showing without its button fails
        // as well.
        Assert.Equal((bomb, bomb), (hud.powerButtons[0]!.Owner.ActiveSelf, hud.powerButtonsBg[0]!.Owner.ActiveSelf));
        Assert.Equal((carpet, carpet), (hud.powerButtons[1]!.Owner.ActiveSelf, hud.powerButtonsBg[1]!.Owner.ActiveSelf));
        Assert.Equal((bomb, carpet), (hud.blastPwrIndicator[0]!.Owner.ActiveSelf, hud.jetpackPwrIndicator[0]!.Owner.ActiveSelf));
        Assert.Equal(intro is not null, hud.powerAlert!.Owner.ActiveSelf);
        if (intro is not null) Assert.Equal(intro, hud.powerAlertText!.Value);
        Assert.Equal((level == 5, level == 9), (hud.bombArrow!.Owner.ActiveSelf, hud.jetPackArrow!.Owner.ActiveSelf));
    }

    [Fact]
    public void Near_misses_before_level_5_carry_over_and_the_third_grants_a_bomb_that_the_next_level_still_shows()
    {
        var (host, hud) = PowerKit.Racing(3);
        hud.popNearMiss();
        hud.popNearMiss();
        Assert.Equal((2f, 1), (UiManager.hurdleCrossCount, hud.BlastPowerCount));

        // The same host goes on to the next level, which keeps the static near-miss count; a new
        // host would not show that it carries over.
        host.World.Prefs.SetInt("currentLevel", 5);
        host.World.Scenes.Load("Level5");
        host.Step(2);
        // The loaded scene has its own HUD, and the old reference would still point at the one
        // from level 3.
        hud = UiManager.instance!;
        hud.startButtonPressed();
        host.RunFor(0.5f);
        Assert.Equal(2f, UiManager.hurdleCrossCount);

        // The third near miss takes the count from 2 to 3, which grants a bomb (1 to 2) and sets
        // the count back to 0. The bar is nevertheless shown full at first, and empties together
        // with the granted picture within 1.1 s.
        hud.popNearMiss();
        Assert.Equal((0f, 2, "2"), (UiManager.hurdleCrossCount, hud.BlastPowerCount, hud.BlastPowerCountText!.Value));
        Assert.Equal(1f, hud.fevefillBarIndicator!.FillAmount);
        Assert.True(hud.powerImage!.Owner.ActiveSelf);
        Assert.Same(PowerKit.BombPop, hud.powerImage.Texture);
        host.RunFor(1.1f);
        Assert.Equal(0f, hud.fevefillBarIndicator.FillAmount);
        Assert.False(hud.powerImage.Owner.ActiveSelf);

        host.World.Scenes.Load("Level6");
        host.Step(2);
        hud = UiManager.instance!;
        // Read before start is pressed, so the number comes from setting up the level and not from
        // a new grant.
        Assert.Equal("2", hud.BlastPowerCountText!.Value);
        hud.startButtonPressed();
        host.RunFor(0.5f);
        hud.popNearMiss();
        hud.popNearMiss();
        Assert.Equal(2, hud.BlastPowerCount);
        hud.popNearMiss();
        Assert.Equal(3, hud.BlastPowerCount);
    }

    public enum Runner { Free, InTrapZone, PastPreFinish, Released }

    [Theory]
    [InlineData(7, Runner.Free, 12f, 0, 0f)]
    [InlineData(8, Runner.Free, 12f, 2, 0.4f)]
    [InlineData(8, Runner.Released, 4f, 0, 0f)]
    [InlineData(9, Runner.InTrapZone, 12f, 0, 0f)]
    [InlineData(9, Runner.PastPreFinish, 12f, 0, 0f)]
    public void Twelve_seconds_of_holding_grant_two_flights_from_level_8(int level, Runner runner, float seconds, int flightsGained, float ring)
    {
        var (host, hud) = PowerKit.Racing(level);
        TweenController race = TweenController.instance!;
        // The runner's position status is made here so that the trap zone flag has an object to
        // sit on; it must be in place before the holding starts.
        race.playerCar.carPos = host.World.CreateObject("runner").AddBehaviour<CarPositionStatus>();
        race.playerCar.carPos.inTrapZone = runner == Runner.InTrapZone;
        if (runner == Runner.PastPreFinish) race.playerCar.isPrefinished = 1;
        // The gain is measured against the stock at the start, so the test does not depend on how
        // many flights a level begins with.
        int before = hud.FlyingPowerCount;

        hud.touchPad!.touchPadDown();
        host.RunFor(seconds);
        if (runner == Runner.Released)
        {
            // Letting go empties the ring: the 4 s already held are lost and the expected fill is
            // 0. The step gives the HUD a frame to show it.
            hud.touchPad.touchPadUp();
            host.Step();
        }

        Assert.Equal(flightsGained, hud.FlyingPowerCount - before);
        Assert.Equal(ring, hud._powerIndicator!.FillAmount, 0.01f);
        Assert.Equal(runner != Runner.PastPreFinish, hud.powerButton!.ActiveSelf);
        if (flightsGained > 0) Assert.Same(PowerKit.CarpetPop, hud.powerImage!.Texture);
    }

    public enum Target { Trap, Guard }

    [Theory]
    [InlineData(1, 0f, Target.Trap, 0, true)]
    [InlineData(0, 1f, Target.Trap, 0, false)]
    [InlineData(0, 3f, Target.Trap, 0, true)]
    [InlineData(2, 0f, Target.Guard, 1, true)]
    public void A_bomb_blows_up_the_target_ahead_when_one_is_owned_or_the_bar_is_full(int bombs, float bar, Target target, int bombsAfter, bool blown)
    {
        var (host, hud) = PowerKit.Racing(5);
        // Set after the level has started, so these values replace whatever the start gave the
        // player.
        hud.BlastPowerCount = bombs;
        UiManager.hurdleCrossCount = bar;
        SceneObject group = host.World.CreateObject("crossed volume");
        TrapParentObject trap = PowerKit.Trap(host.World, "blade", new Vector3(0f, 0f, 300f), group);
        if (target == Target.Guard) trap.enemyHealth = trap.trapParent!.AddBehaviour<EnemyHealth>();
        // The trap stands 300 away, out of the detector's range, so the target is handed over
        // directly and the test covers the blast without the detection.
        TweenController.instance!.TrapToBlast = trap.Owner;

        hud.ActivatePower();
        host.RunFor(0.4f);

        Assert.Equal(bombsAfter, hud.BlastPowerCount);
        if (blown) Assert.Equal(bombsAfter.ToString(), hud.BlastPowerCountText!.Value);
        Assert.Equal(blown, trap.blastTrapEffect!.ActiveSelf);
        // The group stands for other objects tied to the trap; a blast must switch it off too, for
        // a guard as well as for a trap.
        Assert.Equal(blown, !group.ActiveSelf);
        // A guard goes through its own bomb death; a trap is hidden.
        Assert.Equal(blown && target == Target.Trap, !trap.trapParent!.ActiveSelf);
        if (target == Target.Guard) Assert.True(trap.enemyHealth!.isDead);
        if (blown) Assert.Equal(0f, UiManager.hurdleCrossCount);
        if (bombsAfter == 0) Assert.Same(PowerKit.BombSpent, hud.boostImage!.Sprite);
    }

    [Fact]
    public void A_press_within_three_seconds_of_the_last_does_nothing()
    {
        var (host, hud) = PowerKit.Racing(5);
        hud.BlastPowerCount = 3;
        TweenController race = TweenController.instance!;
        TrapParentObject first = PowerKit.Trap(host.World, "first", new Vector3(0f, 0f, 300f));
        TrapParentObject second = PowerKit.Trap(host.World, "second", new Vector3(0f, 0f, 400f));
        race.TrapToBlast = first.Owner;
        // The accepted press, at time 0: it takes the bombs from 3 to 2 and starts the
        // three-second wait.
        hud.ActivatePower();
        host.RunFor(1f);
        race.TrapToBlast = second.Owner;

        // Presses at 1 s and 2.9 s are refused and cost no bomb. The one at 3.3 s works, which
        // also shows that a refused press does not restart the wait, as the last refusal was just
        // 0.4 s earlier.
        hud.ActivatePower();
        host.RunFor(1.9f);
        hud.ActivatePower();
        host.RunFor(0.4f);
        Assert.Equal(2, hud.BlastPowerCount);
        Assert.True(second.trapParent!.ActiveSelf);

        hud.ActivatePower();
        host.RunFor(0.4f);
        Assert.Equal(1, hud.BlastPowerCount);
        Assert.False(second.trapParent.ActiveSelf);
    }

    /// <summary>Two physics steps: the contact's enter, then its stay.</summary>
    private static void Step(HeadlessHost host) => host.Step(2);

    [Fact]
    public void The_panel_is_in_only_while_a_deadly_object_is_in_range_and_the_latest_to_come_is_the_target()
    {
        var (host, hud) = PowerKit.Racing(9);
        TweenController race = TweenController.instance!;
        TrapParentObject a = PowerKit.Trap(host.World, "a", new Vector3(0f, 0f, 300f));
        TrapParentObject b = PowerKit.Trap(host.World, "b", new Vector3(0f, 0f, 300f));
        // Both traps start 300 away, so neither touches the detector and the panel must be out
        // with its buttons disabled.
        Step(host);
        Assert.False(PowerKit.PanelIn(hud));
        Assert.False(hud.powerButtons[0]!.Enabled);

        a.Transform.Position = new Vector3(0f, 1f, 5f);
        Step(host);
        Assert.Same(a.Owner, race.TrapToBlast);
        Assert.Equal("_Dead", a.Owner.Name);
        Assert.True(PowerKit.PanelIn(hud));
        Assert.True(hud.powerButtons[0]!.Enabled && hud.powerButtons[1]!.Enabled);
        Assert.Equal((PowerKit.BombReady, PowerKit.CarpetReady), (hud.boostImage!.Sprite, hud.jetPackImage!.Sprite));

        // The second trap enters while the first stays in contact; the target moves to the
        // newcomer.
        b.Transform.Position = new Vector3(4f, 1f, 9f);
        Step(host);
        Assert.Same(b.Owner, race.TrapToBlast);

        // Leaving, the second takes the panel out although the first is still in range; the first's next stay brings it back.
        b.Transform.Position = new Vector3(0f, 0f, 300f);
        // Single steps on purpose: the panel is out for one step, and the two-step helper would
        // run past it.
        host.Step();
        Assert.False(PowerKit.PanelIn(hud));
        host.Step();
        Assert.True(PowerKit.PanelIn(hud));
        // The first trap's stay brings the panel back but does not take over as target; that still
        // is the trap which entered last, although it has left.
        Assert.Same(b.Owner, race.TrapToBlast);

        a.Transform.Position = new Vector3(0f, 0f, 300f);
        Step(host);
        Assert.False(PowerKit.PanelIn(hud));
        Assert.False(hud.powerButtons[0]!.Enabled);
    }

    [Fact]
    public void Nothing_is_picked_or_offered_before_the_start_or_during_a_flight_and_a_guard_spends_the_carpet()
    {
        // Built by hand because PowerKit.Racing would press start, and the first half needs a
        // level that is still waiting.
        HeadlessHost host = PowerKit.Host();
        host.Start("Level9");
        host.Step(3);
        UiManager hud = UiManager.instance!;
        TweenController race = TweenController.instance!;
        TrapParentObject trap = PowerKit.Trap(host.World, "trap", new Vector3(0f, 0f, 300f));
        trap.Transform.Position = new Vector3(0f, 1f, 5f);
        Step(host);
        Assert.Null(race.TrapToBlast);
        Assert.False(PowerKit.PanelIn(hud));

        hud.startButtonPressed();
        host.RunFor(0.5f);
        race.flyingPower = true;
        // The trap is taken out and brought in again so that a fresh contact begins under the new
        // state; the same is done once more after the flight ends.
        trap.Transform.Position = new Vector3(0f, 0f, 300f);
        Step(host);
        trap.Transform.Position = new Vector3(0f, 1f, 5f);
        Step(host);
        Assert.Null(race.TrapToBlast);
        Assert.False(PowerKit.PanelIn(hud));

        race.flyingPower = false;
        // With EnemyHealth attached the trap counts as a guard: the panel still comes in for the
        // bomb, but the carpet shows its spent picture.
        trap.enemyHealth = trap.trapParent!.AddBehaviour<EnemyHealth>();
        trap.Transform.Position = new Vector3(0f, 0f, 300f);
        Step(host);
        trap.Transform.Position = new Vector3(0f, 1f, 5f);
        Step(host);
        Assert.True(PowerKit.PanelIn(hud));
        Assert.Same(PowerKit.CarpetSpent, hud.jetPackImage!.Sprite);

        // The press must be refused before a guard: no flight begins and the one flight in stock
        // is kept.
        hud.ActivateFlyingPower();
        Assert.False(race.flyingPower);
        Assert.Equal(1, hud.FlyingPowerCount);
    }
}
