/*
 * Checks how pressing and releasing the touch pad starts and stops the runner, and how the race,
 * fight, jump and flying flags change that. A test builds a RaceLevel, acts on its pad or its
 * controller, advances the simulation and reads path fractions, allowMove and animator parameters.
 * A pad call takes effect in a later step, so asserts placed between steps depend on the exact
 * step count. One step lasts 0.02 s, which turns the counts below into hold times: 50 steps are a
 * hold of 1 s.
 */
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Tests.Race;

public class HoldToRunTests
{
    [Fact]
    public void Holding_before_the_race_flag_moves_nobody()
    {
        var level = new RaceLevel();
        level.Run(1.5f);
        float player = level.Player.pathPercentage;
        float opponent = level.Opponents[0].pathPercentage;
        Vector3 where = level.Runner.Transform.Position;

        // The pad is still held when the flag goes up further down, so the same press must start
        // the runner without being repeated.
        level.Pad.touchPadDown();
        level.Run(2f);

        Assert.Equal(player, level.Player.pathPercentage);
        Assert.Equal(opponent, level.Opponents[0].pathPercentage);
        Assert.Equal(where, level.Runner.Transform.Position);
        Assert.False(level.Player.carPos!.allowMove);

        level.Controller.race = true;
        level.Run(1f);
        Assert.True(level.Player.pathPercentage > player);
        Assert.True(level.Opponents[0].pathPercentage > opponent);
    }

    [Fact]
    public void A_release_stops_the_runner_a_hundredth_of_a_second_later()
    {
        RaceLevel level = new RaceLevel().Started();
        // Hold ends with the pad let go but the release not yet processed, which is why the runner
        // may still move here.
        level.Hold(50);
        CarPositionStatus pos = level.Player.carPos!;
        Assert.True(pos.allowMove);
        Assert.True(level.PlayerAnimator.GetBool("moveChar"));

        level.Step();
        Assert.True(level.Controller.playerStopFlag);
        Assert.True(level.Controller.IsInvoking(nameof(TweenController.StopAfterDelay)));
        Assert.True(pos.allowMove);

        // The 0.01 s delay is shorter than a step, so the stop scheduled in the previous step
        // lands in this one.
        level.Step();
        Assert.False(pos.allowMove);
        Assert.False(level.PlayerAnimator.GetBool("moveChar"));
        float stoppedAt = level.Player.pathPercentage;
        level.Run(0.5f);
        Assert.Equal(stoppedAt, level.Player.pathPercentage);
    }

    [Fact]
    public void A_press_inside_the_stop_delay_only_renews_the_move_and_the_next_step_restarts_in_full()
    {
        RaceLevel level = new RaceLevel().Started();
        level.Hold(50);
        level.Step();                  // the release is seen; the stop is pending

        level.Pad.touchPadDown();
        level.Step();                  // the press finds allowMove still set; then the pending stop lands
        Assert.True(level.Controller.playerStopFlag);
        Assert.False(level.Player.carPos!.allowMove);
        // The hold lasted 50 steps, or 1 s, so the late stop takes the bigger pose, 2; the full
        // start afterwards puts it back to 0.
        Assert.Equal(2, level.PlayerAnimator.GetInteger("IdleDirection"));

        level.Step();                  // a full start
        Assert.False(level.Controller.playerStopFlag);
        Assert.True(level.Player.carPos.allowMove);
        Assert.Equal(0, level.PlayerAnimator.GetInteger("IdleDirection"));
    }

    /// <summary>
    /// The two poses part between 0.84 s and 0.86 s of holding. A set jumpFlag overrides the
    /// length: 43 steps would give pose 2, but give 1 and skip the delay. The flag reads 0
    /// afterwards in the three cases.
    /// </summary>
    [Theory]
    [InlineData(42, 0, 1, false)]      // 0.84 s: a short stop, 0.01 s later
    [InlineData(43, 0, 2, false)]      // 0.86 s: the bigger stop
    [InlineData(43, 1, 1, true)]       // during a jump: the short pose, and at once
    public void The_stop_pose_follows_the_length_of_the_hold(int heldSteps, int jumpFlag, int idleDirection, bool stoppedAtOnce)
    {
        RaceLevel level = new RaceLevel().Started();
        level.Hold(heldSteps);
        level.Controller.jumpFlag = jumpFlag;

        level.Step();

        Assert.Equal(idleDirection, level.PlayerAnimator.GetInteger("IdleDirection"));
        Assert.Equal(stoppedAtOnce, !level.Player.carPos!.allowMove);
        Assert.Equal(0, level.Controller.jumpFlag);
    }

    [Fact]
    public void During_a_fight_opponents_stand_and_a_release_stops_the_runner_at_once()
    {
        RaceLevel level = new RaceLevel().Started();
        level.Pad.touchPadDown();
        level.Step(25);
        // Set by hand in place of a real collision. It freezes the opponents while the held runner
        // keeps advancing.
        level.Controller.plrCollideFlag = 1;
        float opponent = level.Opponents[0].pathPercentage;
        float player = level.Player.pathPercentage;

        level.Step(25);
        Assert.Equal(opponent, level.Opponents[0].pathPercentage);
        Assert.True(level.Player.pathPercentage > player);

        level.Pad.touchPadUp();
        // One step is enough here, whereas an ordinary release still has allowMove set after its
        // first step.
        level.Step();
        Assert.False(level.Player.carPos!.allowMove);

        level.Controller.plrCollideFlag = 0;
        level.Step(10);
        Assert.True(level.Opponents[0].pathPercentage > opponent);
    }

    [Fact]
    public void With_the_flying_power_on_holding_and_releasing_change_nothing()
    {
        RaceLevel level = new RaceLevel().Started();
        level.Controller.flyingPower = true;
        // Both the press and the release fall under the flying power, so neither may start the
        // runner nor leave a stop pending.
        level.Hold(30);
        level.Step(5);
        Assert.False(level.Player.carPos!.allowMove);

        level.Controller.flyingPower = false;
        level.Pad.touchPadDown();
        level.Step();
        Assert.True(level.Player.carPos.allowMove);

        level.Controller.flyingPower = true;
        level.Pad.touchPadUp();
        // Five steps are 0.1 s, ten times the usual stop delay, so a release that had been noticed
        // would have stopped the runner by now.
        level.Step(5);
        Assert.True(level.Player.carPos.allowMove);
    }

    [Fact]
    public void The_runner_answers_to_whichever_pad_the_controller_holds_now()
    {
        RaceLevel level = new RaceLevel().Started();
        TouchpadController pedal = level.World.CreateObject("Pedal").AddBehaviour<TouchpadController>();
        // Stepping with the first pad before the swap shows that the controller's field is read
        // again later, not remembered from the start.
        level.Step();
        level.Controller.touchpad = pedal;

        level.Pad.touchPadDown();
        level.Step(10);
        Assert.False(level.Player.carPos!.allowMove);

        pedal.touchPadDown();
        level.Step();
        Assert.True(level.Player.carPos.allowMove);
    }

    [Fact]
    public void The_run_animation_starts_a_tenth_of_a_second_into_the_hold()
    {
        RaceLevel level = new RaceLevel().Started();
        level.Pad.touchPadDown();
        // After 4 steps (0.08 s) the run animation is still off; after 7 (0.14 s) it is on.
        level.Step(4);
        Assert.False(level.PlayerAnimator.GetBool("run"));
        level.Step(3);
        Assert.True(level.PlayerAnimator.GetBool("run"));
    }
}
