/*
 * Checks how opponents react to traps, bumps, lane moves and the pacer that holds or releases
 * them. Most tests start from StandingOpponent, which turns the race flag off after the start so
 * that opponents do not advance, then place tagged trigger boxes with Box and step the physics
 * until contacts are reported. Results are read from the opponent's carPos flags, its carSpeed,
 * its animator and the local position of its lane transform. Contacts need a step to be noticed,
 * while direct calls on the controller, the lane mover or the pacer can be checked at once or
 * after their tweens have run.
 */
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Character;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Tests.Race;

public class OpponentMannersTests
{
    /// <summary>
    /// The tag decides how a racer reacts to the volume, and IsTrigger makes it report contacts
    /// without pushing anything.
    /// </summary>
    private static SceneObject Box(RaceLevel level, string name, string tag, Vector3 at, Vector3 size)
    {
        SceneObject volume = level.World.CreateObject(name);
        volume.Tag = tag;
        volume.Transform.Position = at;
        BoxCollider box = volume.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return volume;
    }

    /// <summary>A started level with one opponent, held still (no race steps) so contacts are all the test's.</summary>
    private static (RaceLevel Level, TweenController.OppCar Opp) StandingOpponent()
    {
        RaceLevel level = new RaceLevel(opponents: 1).Started();
        // Turning the flag off leaves isRunning and allowMove as they were, so a test can still
        // see a trap switch them off.
        level.Controller.race = false;
        // The runner waits well behind, out of the opponent's way.
        level.Runner.Transform.Position = new Vector3(0f, 0f, -40f);
        return (level, level.Opponents[0]);
    }

    /// <summary>
    /// Raised by 1 because the racer's origin is at its feet: a box 2 high centred here reaches
    /// from the ground to height 2.
    /// </summary>
    private static Vector3 At(TweenController.OppCar opp) => opp.car!.Transform.Position + new Vector3(0f, 1f, 0f);

    // Traps

    [Fact]
    public void An_opponent_waits_while_a_trap_volume_touches_it_and_runs_on_once_the_danger_has_moved_away()
    {
        RaceLevel level = new RaceLevel(opponents: 1).Started();
        TweenController.OppCar opp = level.Opponents[0];
        // The volume travelling with a blade that sweeps across the path, standing in it for now.
        SceneObject danger = Box(level, "Blade", "trap", new Vector3(0f, 1f, 12f), new Vector3(8f, 3f, 1f));

        // The opponent has to run into the volume by itself, so the wait is open-ended up to the
        // limit of 20.
        level.RunUntil(() => !opp.carPos!.isRunning, 20f);
        float waitingAt = opp.pathPercentage;
        Assert.False(opp.carPos!.allowMove);
        level.Run(1f);
        Assert.Equal(waitingAt, opp.pathPercentage);

        // The box is 8 wide, so at x = 12 it covers 8 to 16 and no longer touches a racer near x =
        // 0. No exit is signalled by hand; the opponent has to find out that the danger is gone.
        level.World.Tweens.MoveTo(danger, new Vector3(12f, 1f, 12f)).Time(0.3f).Ease(Ease.Linear);
        level.RunUntil(() => opp.carPos!.isRunning, 2f);
        level.Run(0.5f);
        Assert.True(opp.pathPercentage > waitingAt);
        Assert.True(opp.charState!.characterAnimController!.charAnimator!.GetBool("moveChar"));
    }

    [Fact]
    public void Leaving_one_of_two_trap_volumes_while_the_other_still_touches_does_not_restart_the_opponent()
    {
        var (level, opp) = StandingOpponent();
        SceneObject first = Box(level, "Trap A", "trap", At(opp), new Vector3(3f, 3f, 3f));
        SceneObject second = Box(level, "Trap B", "trap", At(opp), new Vector3(3f, 3f, 3f));
        level.Step(2);
        Assert.False(opp.carPos!.isRunning);

        // Not even for a step: the later volume's exit comes after the other's stay in the same step.
        second.SetActive(false);
        // Ten steps (0.2 s) are well past the re-check delay, and checking after each one catches
        // even a one-step restart.
        for (int i = 0; i < 10; i++)
        {
            level.Step();
            Assert.False(opp.carPos.isRunning || opp.carPos.allowMove);
        }

        first.SetActive(false);
        // Once the last volume is gone the opponent still waits after two steps (0.04 s) and runs
        // by the fourth (0.08 s), so the restart comes from a delayed re-check and not from the
        // exit itself.
        level.Step(2);
        Assert.False(opp.carPos.isRunning);
        level.Step(2);
        Assert.True(opp.carPos.isRunning);
        Assert.True(opp.carPos.allowMove);
    }

    [Fact]
    public void A_trap_volume_back_within_the_re_check_keeps_the_opponent_waiting()
    {
        var (level, opp) = StandingOpponent();
        SceneObject trap = Box(level, "Trap", "trap", At(opp), new Vector3(3f, 3f, 3f));
        level.Step(2);

        trap.SetActive(false);
        // The gap of one step, 0.02 s, is shorter than the re-check delay. The 0.3 s that follow
        // outlast it, so a restart left pending by the exit would show.
        level.Step();
        trap.SetActive(true);
        level.Run(0.3f);
        Assert.False(opp.carPos!.isRunning);
    }

    // Bumps

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.2f, false)]
    [InlineData(0.3f, true)]
    [InlineData(1.1f, true)]
    public void The_runner_bumping_an_opponent_past_a_fifth_of_the_path_makes_it_stumble(float pathCovered, bool stumbles)
    {
        var (level, opp) = StandingOpponent();
        opp.pathPercentage = pathCovered;
        float speed = opp.carSpeed;
        Box(level, "Runner's shoulder", "Player", At(opp), new Vector3(1f, 2f, 1f));
        level.Step(2);

        // An opponent with a speed of 4.25 drops to somewhere between 1.7 and 2.125.
        if (stumbles) Assert.InRange(opp.carSpeed / speed, 0.4f, 0.5f);
        else Assert.Equal(speed, opp.carSpeed);
    }

    /// <summary>A speed brought back during the stumble (a landing's tween, say) is not doubled past the opponent's own.</summary>
    [Theory]
    [InlineData(1.5f, 3f)]
    [InlineData(2.125f, 4.25f)]
    [InlineData(3f, 4.25f)]
    [InlineData(4.25f, 4.25f)]
    public void A_second_bump_during_a_stumble_does_nothing_and_the_stumble_ends_by_doubling_the_speed_it_then_has(float then, float after)
    {
        var (level, opp) = StandingOpponent();
        opp.pathPercentage = 0.5f;
        SceneObject runner = Box(level, "Runner's shoulder", "Player", At(opp), new Vector3(1f, 2f, 1f));
        level.Step(2);
        float slowed = opp.carSpeed;

        // Still touching, and touched again: the stumble is already on.
        level.Run(0.5f);
        runner.SetActive(false);
        level.Step();
        runner.SetActive(true);
        level.Run(0.5f);
        Assert.Equal(slowed, opp.carSpeed);

        // Taken away before the stumble ends, or the lasting contact could slow the opponent again
        // and hide the restored speed.
        runner.SetActive(false);
        Assert.Equal(4.25f, opp.actualSpeed);
        opp.carSpeed = then;
        level.Run(1.1f);
        Assert.Equal(after, opp.carSpeed);
    }

    [Fact]
    public void A_racer_whose_state_machine_is_not_flagged_as_a_player_ignores_traps_and_bumps()
    {
        var (level, opp) = StandingOpponent();
        opp.charState!.isPlayer = false;
        // Past a fifth of the path, so a bump would count if the isPlayer flag did not rule it
        // out.
        opp.pathPercentage = 0.5f;
        float speed = opp.carSpeed;
        Box(level, "Trap", "trap", At(opp), new Vector3(3f, 3f, 3f));
        Box(level, "Runner's shoulder", "Player", At(opp), new Vector3(1f, 2f, 1f));
        level.Run(0.2f);

        Assert.True(opp.carPos!.isRunning);
        Assert.Equal(speed, opp.carSpeed);
    }

    // The controller's operations on one opponent

    [Fact]
    public void allowOppMove_on_a_running_opponent_changes_nothing()
    {
        var (level, opp) = StandingOpponent();
        Animator animator = opp.charState!.characterAnimController!.charAnimator!;
        // isRunning stays true while these two are switched off, so a call that did its work would
        // visibly turn them on again. The early way out depends on isRunning, not on allowMove.
        opp.carPos!.allowMove = false;
        animator.SetBool("moveChar", false);

        level.Controller.allowOppMove(opp);

        Assert.False(opp.carPos.allowMove);
        Assert.False(animator.GetBool("moveChar"));
    }

    [Fact]
    public void A_respawned_opponent_runs_again_in_the_posture_it_had_with_the_animation_it_was_in()
    {
        var (level, opp) = StandingOpponent();
        CharacterAnimController driver = opp.charState!.characterAnimController!;
        driver.setCharAnimState(AnimStates.CROUCH);
        // The instant form clears the running state without waiting, so the call below has a
        // stopped opponent to bring back.
        level.Controller.stopOppMovement(opp, instanStop: true);
        driver.setPervCharAnimState(0);

        // The string names the animator parameter to turn on again; the posture comes from the
        // state held before the stop.
        level.Controller.allowOppMoveAfterCrash(opp, "moveChar");

        Assert.True(opp.carPos!.isRunning && opp.carPos.allowMove);
        Assert.Equal((int)AnimStates.CROUCH, driver.charAnimator!.GetInteger("stateNum"));
        Assert.True(driver.charAnimator.GetBool("moveChar"));
    }

    // Lanes

    public static TheoryData<string, float, float, float, float> LaneMoves => new()
    {
        // operation, seconds, expected local x, y, z — from a lane at (-1.5, 0.7, 0.4)
        { "merge", 0.1f, -0.9f, 0.42f, 0.24f },
        { "merge", 0.3f, 0f, 0f, 0f },
        { "reset", 0.3f, -0.6f, 0.7f, 0.16f },
        { "reset", 0.6f, 0f, 0.7f, 0f },
        { "zero z", 0.06f, -1.5f, 0.7f, 0.16f },
        { "zero z", 0.2f, -1.5f, 0.7f, 0f },
    };

    [Theory]
    [MemberData(nameof(LaneMoves))]
    public void Lane_moves_go_linearly_in_local_space(string operation, float seconds, float x, float y, float z)
    {
        RaceLevel level = new RaceLevel(opponents: 1);
        Transform lane = level.Opponents[0].car!.GetBehaviour<CharStateScript>()!.movingCharacter!;
        // Placed before Started, so the level starts with the lane already off the centre line.
        lane.LocalPosition = new Vector3(-1.5f, 0.7f, 0.4f);
        level.Started();
        level.Controller.race = false;
        AwayFromTheRunner(level);
        OppXmovementScript mover = lane.Owner.GetBehaviour<OppXmovementScript>()!;

        switch (operation)
        {
            case "merge": mover.MergeOpponent(); break;
            case "reset": mover.ResetTransform(); break;
            default: mover.SetZValueZero(); break;
        }
        level.Run(seconds);

        Vector3 at = lane.LocalPosition;
        Assert.Equal(x, at.X, 3);
        Assert.Equal(y, at.Y, 3);
        Assert.Equal(z, at.Z, 3);
    }

    [Fact]
    public void Separating_after_a_merge_returns_to_the_lane_at_height_0_whatever_the_height_at_start()
    {
        RaceLevel level = new RaceLevel(opponents: 1);
        TweenController.OppCar opp = level.Opponents[0];
        Transform lane = opp.car!.GetBehaviour<CharStateScript>()!.movingCharacter!;
        lane.LocalPosition = new Vector3(-1.5f, 0.7f, 0.4f);
        level.Started();
        level.Controller.race = false;
        AwayFromTheRunner(level);

        // A merge volume passed through, as the state machine hears it (staying in one would merge again on every step).
        SceneObject merge = Box(level, "Merge", "merge", At(opp), new Vector3(3f, 3f, 3f));
        level.Step();
        // Removed after one step, so the merge is triggered once and can finish within the 0.3 s.
        merge.SetActive(false);
        level.Run(0.3f);
        Assert.Equal(Vector3.Zero, lane.LocalPosition);

        lane.Owner.GetBehaviour<OppXmovementScript>()!.SeperateOpponent();
        level.Run(0.3f);
        // Three fifths of the way back to -1.5 after 0.3 s, which makes the whole move 0.5 s long.
        Assert.Equal(-0.9f, lane.LocalPosition.X, 3);
        level.Run(0.3f);
        // Sideways and forward offsets return to their starting values, but the height of 0.7 does
        // not.
        Assert.Equal(new Vector3(-1.5f, 0f, 0.4f), lane.LocalPosition);
    }

    [Fact]
    public void An_action_start_or_a_hang_during_a_merge_leaves_the_sideways_move_running()
    {
        RaceLevel level = new RaceLevel(opponents: 1);
        Transform lane = level.Opponents[0].car!.GetBehaviour<CharStateScript>()!.movingCharacter!;
        lane.LocalPosition = new Vector3(-1.5f, 0f, 0.4f);
        level.Started();
        level.Controller.race = false;
        AwayFromTheRunner(level);
        OppXmovementScript mover = lane.Owner.GetBehaviour<OppXmovementScript>()!;

        mover.MergeOpponent();
        level.Run(0.1f);
        // Called 0.1 s into the merge, when x is still -0.9. Had either call cancelled the
        // sideways tween, x would stay there instead of reaching 0.
        mover.SetZValueZero();
        mover.SlideHeight(-3f, 0.1f);
        level.Run(0.3f);

        // The merge also heads for height 0, so -3 shows that the later height slide wins on that
        // axis.
        Assert.Equal(new Vector3(0f, -3f, 0f), lane.LocalPosition);
    }

    [Fact]
    public void Merging_level_with_the_runner_stops_a_body_width_off_the_line_and_counts_as_a_bump()
    {
        RaceLevel level = new RaceLevel(opponents: 1);
        TweenController.OppCar opp = level.Opponents[0];
        Transform lane = opp.car!.GetBehaviour<CharStateScript>()!.movingCharacter!;
        lane.LocalPosition = new Vector3(-1.5f, 0f, 0f);
        level.Started();
        level.Controller.race = false;
        // Same place and facing as the runner, so only the lane offset of 1.5 keeps the two apart
        // and a full merge would end inside the runner.
        opp.car.Transform.Position = level.Runner.Transform.Position;
        opp.car.Transform.Rotation = level.Runner.Transform.Rotation;
        // Bumps count past a fifth of the path, so without this the speed would not drop.
        opp.pathPercentage = 0.5f;
        float speed = opp.carSpeed;

        lane.Owner.GetBehaviour<OppXmovementScript>()!.MergeOpponent();
        level.Run(0.5f);

        Assert.Equal(-OppXmovementScript.SideGap, lane.LocalPosition.X, 3);
        Assert.InRange(opp.carSpeed, speed * 0.4f, speed * 0.5f);
    }

    /// <summary>The runner far off along the path, so no body is in the way of the lane moves.</summary>
    private static void AwayFromTheRunner(RaceLevel level) => level.Runner.Transform.Position += new Vector3(0f, 0f, 40f);

    // The pacer

    /// <summary>A pacer driving the level's opponent, its "dublicatePlayer" volume under it, placed under a parent somewhere else.</summary>
    private static (RaceLevel Level, TweenController.OppCar Opp, DuplicatePlayer Pacer) Pacer()
    {
        var (level, opp) = StandingOpponent();
        SceneObject holder = level.World.CreateObject("PacerHolder");
        // The holder and the local offset put the pacer away from its racer, so the position
        // assert cannot pass by accident.
        holder.Transform.Position = new Vector3(5f, 0f, 5f);
        SceneObject pacerObject = level.World.CreateObject("Pacer", holder.Transform);
        pacerObject.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var pacer = pacerObject.AddBehaviour<DuplicatePlayer>();
        pacer.charStateScript = opp.charState;
        SceneObject volume = level.World.CreateObject("PacerVolume", pacerObject.Transform);
        volume.Tag = "dublicatePlayer";
        BoxCollider box = volume.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 1f, 0f);
        box.Size = new Vector3(2f, 2f, 2f);
        return (level, opp, pacer);
    }

    [Fact]
    public void The_pacer_leaves_its_parent_rides_with_its_racer_and_holds_it_until_the_runner_has_left_its_volume()
    {
        var (level, opp, pacer) = Pacer();
        Animator animator = opp.charState!.characterAnimController!.charAnimator!;
        level.Step();
        Assert.Null(pacer.Transform.Parent);
        Assert.Equal(opp.charState.Transform.Position, pacer.Transform.Position);
        // Not yet told to follow: the racer's run is switched off every frame.
        Assert.False(animator.GetBool("moveChar"));

        // The runner steps into the volume and out again.
        level.Runner.Transform.Position = opp.car!.Transform.Position;
        // The runner's body has to enter the volume first, because the racer is let go by the
        // runner leaving it.
        level.Step(2);
        Assert.False(opp.carPos!.allowMove);
        // The volume reaches 1 to either side of the pacer, so 10 back is clearly outside.
        level.Runner.Transform.Position = opp.car.Transform.Position + new Vector3(0f, 0f, -10f);
        level.Step(2);

        Assert.True(pacer.MoveFlag);
        Assert.True(opp.carPos.allowMove);
        Assert.True(animator.GetBool("moveChar") && animator.GetBool("run"));
        Assert.Equal(0, animator.GetInteger("IdleDirection"));
    }

    /// <summary>
    /// The run is timed from FollowPlayer(true), and the change of pose lies between 0.5 s and 1.2
    /// s. The asserts follow the stopping call without a step, so it must act immediately.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(1.2f, 2)]
    public void Stopped_by_the_runner_the_racer_takes_the_stop_pose_for_how_long_it_ran(float ranSeconds, int idleDirection)
    {
        var (level, opp, pacer) = Pacer();
        Animator animator = opp.charState!.characterAnimController!.charAnimator!;
        level.Step();
        pacer.FollowPlayer(true);
        level.Run(ranSeconds);

        pacer.FollowPlayer(false);

        Assert.Equal(idleDirection, animator.GetInteger("IdleDirection"));
        Assert.False(opp.carPos!.allowMove);
        Assert.False(animator.GetBool("moveChar") || animator.GetBool("run"));
        Assert.False(pacer.MoveFlag);
    }

    /// <summary>
    /// One case meets the three conditions and the others break one each. They decide the run
    /// animation alone: moveChar and allowMove come on, and jumpFlag is cleared, in every case.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0, true)]
    [InlineData(1, true, 0, false)]
    [InlineData(0, false, 0, false)]
    [InlineData(0, true, 3, false)]
    public void Let_go_the_racer_runs_unless_it_is_jumping_barred_from_running_or_out_of_its_upright_posture(int jumpFlag, bool allowRun, int stateNum, bool runs)
    {
        var (level, opp, pacer) = Pacer();
        CharStateScript state = opp.charState!;
        Animator animator = state.characterAnimController!.charAnimator!;
        level.Step();
        state.jumpFlag = jumpFlag;
        state.allowRun = allowRun;
        animator.SetInteger("stateNum", stateNum);
        // Switched on beforehand, so a false result proves that the call turned it off.
        animator.SetBool("run", true);

        pacer.FollowPlayer(true);

        Assert.Equal(runs, animator.GetBool("run"));
        Assert.True(animator.GetBool("moveChar"));
        Assert.Equal(0, state.jumpFlag);
        Assert.True(opp.carPos!.allowMove);
    }

    /// <summary>
    /// The player is told apart by name: the second wall has the right layer and place but "Player"
    /// in its name, and is passed over.
    /// </summary>
    [Theory]
    [InlineData("Wall", true)]
    [InlineData("Player Wall", false)]
    public void Something_on_layer_9_ahead_lets_the_racer_go_unless_it_is_the_player(string name, bool letsGo)
    {
        var (level, opp, pacer) = Pacer();
        level.Step();
        // Cleared first, so a true value afterwards can only come from the look ahead.
        opp.carPos!.allowMove = false;
        SceneObject wall = level.World.CreateObject(name);
        wall.Layer = 9;
        wall.Transform.Position = pacer.Transform.Position + pacer.Transform.Forward * 6f + new Vector3(0f, 2f, 0f);
        wall.AddBehaviour<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        // The same wall on another layer is not looked for.
        SceneObject other = level.World.CreateObject("Wall");
        other.Transform.Position = pacer.Transform.Position + pacer.Transform.Forward * 3f + new Vector3(0f, 2f, 0f);
        other.AddBehaviour<BoxCollider>().Size = new Vector3(4f, 4f, 1f);

        level.Step();

        Assert.Equal(letsGo, opp.carPos.allowMove);
    }
}
