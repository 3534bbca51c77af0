/*
 * Calls the race controller's operations directly on a level that has been through its start, then
 * checks the racers' flags, speed and animator values. Some effects show at once and others need
 * time, so several tests assert both straight after the call and again after some frames. The
 * first racer is taken from the controller's own array, which is shuffled, whenever the operation
 * acts on whichever opponent comes first there.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Tests.Race;

public class RaceOperationsTests
{
    [Fact]
    public void A_fight_draws_the_sword_slows_the_runner_once_and_halts_the_first_opponent()
    {
        RaceLevel level = new RaceLevel().Started();
        level.Pad.touchPadDown();
        level.Step(20);
        TweenController.OppCar first = level.Controller.oppCars[0];
        var firstAnimator = first.charState!.characterAnimController!.charAnimator!;
        // Opponents run from the start on their controller's own default; nothing in the race sets it.
        firstAnimator.SetBool("moveChar", true);

        level.Controller.DistanceTriggered();
        // The repeated call must change nothing. One slow-down takes the speed from 5 to 5 × 0.2 =
        // 1; a second would leave 0.2 and fail the speed check below.
        level.Controller.DistanceTriggered();

        Assert.Equal(1, level.Controller.plrCollideFlag);
        Assert.True(level.Player.charState!.sword!.ActiveSelf);
        Assert.Equal(RaceLevel.PlayerSpeed * 0.2f, level.Player.carSpeed, 5);
        Assert.Equal(5, level.PlayerAnimator.GetInteger("stateNum"));
        Assert.Equal(1, level.PlayerAnimator.GetInteger("attack"));
        Assert.True(firstAnimator.GetBool("moveChar"));

        // The opponent's halt is delayed: moveChar is still true right after the call and must be
        // false 12 frames later.
        level.Run(0.24f);
        Assert.Equal(2, firstAnimator.GetInteger("IdleDirection"));
        Assert.False(firstAnimator.GetBool("moveChar"));
    }

    [Fact]
    public void Opponents_start_and_stop_only_when_they_are_not_already_so()
    {
        RaceLevel level = new RaceLevel(opponents: 1).Started();
        TweenController.OppCar opp = level.Opponents[0];
        level.Step();

        level.Controller.stopOppMovement(opp, instanStop: true);
        Assert.False(opp.carPos!.isRunning || opp.carPos.allowMove);
        // With the start lerp back at zero as well as both flags down, the opponent does not
        // coast: its path percentage stays exactly equal over ten frames.
        Assert.Equal(0f, opp.carStartLerp);
        float at = opp.pathPercentage;
        level.Step(10);
        Assert.Equal(at, opp.pathPercentage);

        // The opponent is already stopped, so isRunning is false. Raising allowMove by hand gives
        // the next stop request something to disturb, and finding it still true shows that the
        // request was passed over.
        opp.carPos.allowMove = true;
        level.Controller.stopOppMovement(opp, instanStop: false);
        Assert.True(opp.carPos.allowMove);

        level.Controller.allowOppMove(opp);
        Assert.True(opp.carPos.isRunning);
        level.Step(5);
        Assert.True(opp.pathPercentage > at);
    }

    [Fact]
    public void The_monkey_swap_shows_one_of_companion_and_racer_and_keeps_the_runners_place()
    {
        RaceLevel level = new RaceLevel().Started();
        SceneObject companion = level.World.CreateObject("Companion", level.Runner.Transform);
        level.Player.charState!._monkey = companion;
        // No frame runs after this assignment, so the percentage handed to the opponent can be
        // compared exactly.
        level.Player.pathPercentage = 0.4f;
        TweenController.OppCar first = level.Controller.oppCars[0];

        level.Controller.SetActiveMonkey(true);
        Assert.True(companion.ActiveSelf);
        Assert.False(first.car!.ActiveSelf);
        Assert.Equal(0.4f, first.pathPercentage);

        level.Controller.SetActiveMonkey(false);
        Assert.False(companion.ActiveSelf);
        Assert.True(first.car.ActiveSelf);
    }

    [Fact]
    public void ChangeTargetPos_slides_the_follow_targets_local_depth()
    {
        RaceLevel level = new RaceLevel().Started();
        SceneObject follow = level.World.CreateObject("Follow");
        SmoothFollow.instance = follow.AddBehaviour<SmoothFollow>();
        Transform target = level.World.CreateObject("Target").Transform;
        target.LocalPosition = new Vector3(1f, 2f, 3f);
        SmoothFollow.instance.target = target;

        level.Controller.ChangeTargetPos(-4f, 0.5f);
        level.Run(0.1f);
        Assert.InRange(target.LocalPosition.Z, -4f, 3f);
        // The slide lasts 0.5 s and 0.6 s have now run, which leaves five spare frames for it to
        // settle on exactly -4 with x and y untouched.
        level.Run(0.5f);

        Assert.Equal(new Vector3(1f, 2f, -4f), target.LocalPosition);
    }
}
