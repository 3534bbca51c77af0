/*
 * Exercises the character state code through a fresh RacerRig per test and reads the outcome from
 * the animator, the race, the player and the character's transforms. The table test fires one
 * action per row and checks the state straight after the call, before simulated time passes. The
 * other tests advance the rig with Step or Run so that tweens and delayed work can finish before
 * they assert. They cover pace changes, hangs, landing, crashes, the companion and the run blend.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Game.Character;

namespace MinaretRun.Game.Tests.Character;

public class StateMachineTests
{
    /// <summary>
    /// A null in the third column makes the test skip the Bool check; it does not claim that no
    /// Bool is raised. The StepUp row, for example, demands posture 0, stepUp raised, animTrans
    /// true, jump flag 0 and the end point 0.4 stored.
    /// </summary>
    public static TheoryData<ActionCatalogue, int, string?, bool, int, bool> Actions => new()
    {
        // action, posture, Bool raised, animTrans after, jump flag, end point stored
        { ActionCatalogue.RunState, 0, "moveChar", false, 0, false },
        { ActionCatalogue.BracedHangState, 1, "climbX", false, 0, false },
        { ActionCatalogue.FreeHangState, 2, null, false, 0, false },
        { ActionCatalogue.CrouchState, 3, null, false, 0, false },
        { ActionCatalogue.CrawlState, 4, null, false, 0, false },
        { ActionCatalogue.StepUp, 0, "stepUp", true, 0, true },
        { ActionCatalogue.Jump, 0, "jumpChar", false, 0, false },
        { ActionCatalogue.HangMoveSideWays, 0, "climbX", false, 0, false },
        { ActionCatalogue.HangClimbUpLadder, 0, "climbLadder", false, 0, false },
        { ActionCatalogue.HangClimbUpWall, 0, "climbWall", false, 0, false },
        { ActionCatalogue.HangHopRight, 0, "hangHopRight", true, 2, true },
        { ActionCatalogue.HangHopLeft, 0, "hangHopLeft", true, 2, true },
        { ActionCatalogue.TurnRightOnLedge, 0, null, true, 0, false },
        { ActionCatalogue.ClimbUpFromBracedHang, 0, "climbOutOfHang", true, 2, true },
        { ActionCatalogue.DropToFreeHang, 2, "dropToFreeHang", true, 0, true },
        { ActionCatalogue.DropOutOfBracedHang, 0, "dropOutOfHang", true, 2, true },
        { ActionCatalogue.DropOutOfFreeHang, 0, "dropOutOfFreeHang", true, 2, true },
        { ActionCatalogue.WallJump, 0, "jumpChar", true, 0, true },
        { ActionCatalogue.WallRun, 0, "wallRun", true, 0, true },
        { ActionCatalogue.VaultJump, 0, "vaultJump", true, 0, true },
        { ActionCatalogue.HangHopUp, 0, "hangHopUp", true, 0, true },
        // The speed-scaled start after the task drops animTrans again.
        { ActionCatalogue.HighJump, 0, "highJump", false, 1, true },
        { ActionCatalogue.jumpOver, 0, "slide", true, 2, true },
        { ActionCatalogue.VaultJump2, 0, "vaultJump2", true, 0, true },
        { ActionCatalogue.VaultJump3, 0, "vaultJump3", true, 0, true },
        { ActionCatalogue.ropeUp, 0, "ropeUp", false, 0, false },
        { ActionCatalogue.JumpFromWall, 0, "JumpFromWall", false, 2, true },
        { ActionCatalogue.RopeHangState, 1, "climbX", false, 0, false },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void Each_action_sets_its_posture_bool_flags_and_end_point(ActionCatalogue action, int posture, string? raised, bool animTrans, int jumpFlag, bool storesEnd)
    {
        var rig = new RacerRig();
        rig.State.PerformAction(action, 0.4f, null, 0, false, 0f, 0.1f, true, 1f, 0f);

        // No step lies between the call and these checks, so they see only what PerformAction does
        // at once. A Bool that is lowered some frames later still counts as raised here.
        Assert.Equal(posture, rig.Animator.GetInteger("stateNum"));
        if (raised is not null) Assert.True(rig.Animator.GetBool(raised));
        Assert.Equal(animTrans, rig.State.animTrans);
        Assert.Equal(jumpFlag, rig.State.jumpFlag);
        Assert.Equal(jumpFlag, rig.Race.jumpFlag);
        // The 0.4 is the second argument of the call. Rows that store no end must leave the field
        // at 0.
        Assert.Equal(storesEnd ? 0.4f : 0f, rig.State.animTransEndPathPercentage);
        Assert.Equal(1, rig.State.actionsPerformed);
    }

    [Fact]
    public void A_run_after_a_crawl_brings_the_racer_that_crawled_back_to_its_own_pace()
    {
        var rig = new RacerRig();
        CharStateScript opponent = rig.Opponent.GetBehaviour<CharStateScript>()!;
        Game.Race.TweenController.TweenCar record = rig.Race.oppCars[0];
        // Both paces are read before any action, so the closing checks compare each racer with its
        // own start value instead of a fixed number.
        float pace = record.actualSpeed, runnerPace = rig.Player.carSpeed;

        opponent.PerformAction(ActionCatalogue.CrawlState, 0.4f, null, 0, false, 0f, 0.1f, true, 1f, 0f);
        rig.Run(0.3f);
        // The crawl needs the 0.3 s just run before the record's speed is compared; the run below
        // gets the same time to undo it.
        Assert.Equal(10f, record.carSpeed, 2);

        opponent.PerformAction(ActionCatalogue.RunState, 0.5f, null, 0, false, 0f, 0.1f, true, 1f, 0f);
        rig.Run(0.3f);
        // The opponent, not the runner: before, a crawling opponent kept double speed to the finish.
        Assert.Equal(pace, record.carSpeed, 2);
        Assert.Equal(runnerPace, rig.Player.carSpeed, 2);
    }

    [Theory]
    [InlineData(ActionCatalogue.BracedHangState, 1)]
    [InlineData(ActionCatalogue.RopeHangState, 2)]
    public void A_hang_sets_its_type_for_a_moment(ActionCatalogue action, int type)
    {
        // HangType acts as a pulse: it holds the type directly after the call and must be back at
        // 0 after 0.4 s, without a second action to clear it.
        var rig = new RacerRig();
        rig.State.PerformAction(action, 0.4f, null, 0, false, 0f, 0.1f, true, 1f, 0f);
        Assert.Equal(type, rig.Animator.GetInteger("HangType"));
        rig.Run(0.4f);
        Assert.Equal(0, rig.Animator.GetInteger("HangType"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(29)]
    public void A_finished_racer_or_an_unknown_action_only_gets_the_end_step(int code)
    {
        var rig = new RacerRig();
        // Running is switched off first, so that finding it on again can only be the work of the
        // end step.
        rig.Race.allowRun = false;
        // The last argument, 9, is the speed the player must have after the end step; the other
        // tests pass 0 there.
        rig.State.PerformAction((ActionCatalogue)code, 0.4f, null, 0, false, 0f, 0.1f, true, 1f, 9f);
        rig.Run(0.3f);
        Assert.Equal(0, rig.State.actionsPerformed);
        Assert.True(rig.Race.allowRun);
        Assert.Equal(9f, rig.Player.carSpeed, 3);

        // The finish flag is tested with a valid action: VaultJump raises its Bool in the table
        // above, so a lowered Bool here shows that the call was turned away.
        rig.Player.finishReached = true;
        rig.State.PerformAction(ActionCatalogue.VaultJump, 0.4f, null, 0, false, 0f, 0.1f, true, 1f, 0f);
        Assert.False(rig.Animator.GetBool("vaultJump"));
    }

    [Fact]
    public void An_action_without_an_end_of_its_own_pulls_towards_the_last_stored_end()
    {
        var rig = new RacerRig();
        rig.State.PerformAction(ActionCatalogue.VaultJump, 0.3f, null, 0, false, 0f, 0.1f, true, 1f, 0f);
        // Jump stores no end (false in the last column of the table), so the 0.9 given here must
        // not replace the 0.3 left by the vault.
        rig.State.PerformAction(ActionCatalogue.Jump, 0.9f, null, 0, false, 0f, 0.1f, true, 1f, 0f);
        Assert.Equal(0.3f, rig.State.animTransEndPathPercentage);

        rig.Run(0.85f);
        // The upper bound is the stored end itself: a pull towards 0.9 could carry the player past
        // 0.3.
        Assert.InRange(rig.Player.pathPercentage, 0.05f, 0.3f);
    }

    [Fact]
    public void A_braced_hang_lowers_the_body_and_keeps_it_lowered_a_free_hang_raises_it_again()
    {
        var rig = new RacerRig();
        SceneObject wall = rig.World.CreateObject("Wall");
        // The wall is turned by 90 degrees and the racer must end up facing 180, a quarter turn
        // beyond the wall's own angle.
        wall.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        Transform body = rig.State.movingCharacter!;

        rig.State.PerformAction(ActionCatalogue.BracedHangState, 0.4f, wall.Transform, 1, true, 0f, 0.1f, true, 1f, 0f);
        rig.Run(1f);
        Assert.Equal(-3f, body.LocalPosition.Y, 2);
        Assert.True(rig.State.stopLookAt);
        Assert.Equal(180f, rig.State.directionToFace.Y, 2);

        // StepUp sets posture 0, so this shows that leaving the hang posture is not enough to
        // raise the body: it stays at -3.
        rig.State.PerformAction(ActionCatalogue.StepUp, 0.4f, null, 0, false, 0f, 0.1f, true, 1f, 0f);
        rig.Run(1f);
        Assert.Equal(-3f, body.LocalPosition.Y, 2);

        // The free hang is set on the driver by hand before the next action is performed. A second
        // later the body must be back at 0 and stopLookAt cleared.
        rig.Driver.setCharAnimState(AnimStates.HANG_FREE);
        rig.State.PerformAction(ActionCatalogue.CrouchState, 0.4f, null, 0, false, 0f, 0.1f, true, 1f, 0f);
        rig.Run(1f);
        Assert.Equal(0f, body.LocalPosition.Y, 2);
        Assert.False(rig.State.stopLookAt);
    }

    [Fact]
    public void A_jump_lands_once_at_its_end()
    {
        var rig = new RacerRig();
        rig.Pad.touchPadDown();
        rig.State.PerformAction(ActionCatalogue.jumpOver, 0.05f, null, 0, false, 0f, 0.05f, true, 1f, 0f);
        Assert.True(rig.Player.carPos!.jumpNow);
        // The player is still short of the end at 0.05, so a step must not land the jump yet.
        rig.Step();
        Assert.True(rig.Player.carPos.jumpNow);

        // Moving the player by hand to 0.06, just beyond the end at 0.05, makes the very next step
        // the landing, with no need to wait for the run to get there.
        rig.Player.pathPercentage = 0.06f;
        rig.Step();
        Assert.False(rig.Player.carPos.jumpNow);
        Assert.True(rig.State.landEffect!.ActiveSelf);
        Assert.False(rig.Animator.GetBool("slide"));
        Assert.True(rig.Animator.GetBool("run"));

        // A jump section of its own afterwards is not landed by the old end point.
        rig.Player.carPos.jumpNow = true;
        rig.Step(5);
        Assert.True(rig.Player.carPos.jumpNow);
        // The landing effect is shown for a limited time; by now it must have switched itself off.
        rig.Run(0.6f);
        Assert.False(rig.State.landEffect.ActiveSelf);
    }

    /// <summary>
    /// The shift is 0.025 of the path. A player 0.02 ahead or 0.05 behind sends the opponent back,
    /// 0.5 to 0.475; a player 0.1 ahead sends it forward to 0.525. In the last row 0.01 - 0.025
    /// would be negative, so the result stops at 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.52f, 0.475f)]
    [InlineData(0.5f, 0.45f, 0.475f)]
    [InlineData(0.5f, 0.6f, 0.525f)]
    [InlineData(0.01f, 0f, 0f)]
    public void A_crashed_opponent_respawns_a_little_behind_or_ahead(float at, float player, float expected)
    {
        var rig = new RacerRig();
        var opp = rig.Race.oppCars[0];
        opp.pathPercentage = at;
        rig.Player.pathPercentage = player;
        CharStateScript state = opp.charState!;

        state.boxCrash();
        Assert.True(state.crashed);
        Assert.False(state.movingCharacter!.Owner.ActiveSelf);
        // The respawn comes in two stages: after about a second the crash flag clears and the
        // position changes, and only within the next 0.3 s must the body be visible and allowed to
        // move.
        rig.Run(1.05f);
        Assert.False(state.crashed);
        Assert.Equal(expected, opp.pathPercentage, 4);
        rig.Run(0.3f);
        Assert.True(state.movingCharacter.Owner.ActiveSelf);
        Assert.True(opp.carPos!.allowMove);
    }

    [Fact]
    public void The_player_stays_down_after_a_crash()
    {
        var rig = new RacerRig();
        Transform body = rig.State.movingCharacter!;
        // Vector3 is a struct, so this keeps the position from before the crash while the body is
        // thrown.
        Vector3 standing = body.LocalPosition;
        rig.State.boxCrash();
        rig.Run(2f);
        Assert.True(rig.State.crashed);
        // Still in sight: thrown back along the track and lying on its back, not vanished.
        Assert.True(body.Owner.ActiveInHierarchy);
        Assert.True(body.LocalPosition.Z < standing.Z - 1f, $"thrown back only to {body.LocalPosition.Z - standing.Z:0.00}");
        // Turning the unit up vector by the body's rotation gives Y = 1 when upright and about 0
        // when lying flat. A limit of 0.3 demands a tilt of more than about 72 degrees.
        Vector3 up = Vector3.Transform(Vector3.UnitY, body.Rotation);
        Assert.True(up.Y < 0.3f, $"still upright: its up points {up}");
    }

    /// <summary>
    /// Levels 4 and 5 sit on either side of the first boundary, 34 lies inside the excluded stretch
    /// and 37 is the first level after it.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(34, false)]
    [InlineData(37, true)]
    public void The_companion_rides_only_from_level_five_and_outside_levels_33_to_36(int level, bool companion)
    {
        var rig = new RacerRig(level: level);
        // The field holds an object in both cases, so its name, not a null check, tells whether
        // the companion was chosen.
        Assert.Equal(companion, rig.State._monkey!.Name == "Monkey");
        // A chosen companion must start hidden. For any other object this check passes whatever
        // its active state.
        Assert.False(rig.State._monkey.ActiveSelf && rig.State._monkey.Name == "Monkey");
    }

    [Fact]
    public void The_speed_tween_drives_the_run_blend()
    {
        var rig = new RacerRig();
        rig.State.ChangePlayerSpeed(2.5f);
        rig.Run(0.3f);
        Assert.Equal(2.5f, rig.Player.carSpeed, 3);
        // Only the pair 2.5 to 0.75 is pinned here, read once the speed change has had 0.3 s to
        // finish.
        Assert.Equal(0.75f, rig.Animator.GetFloat("playerSpeed"), 3);
    }
}
