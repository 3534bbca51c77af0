/*
 * Checks the link between animator states and the racer's action flags: when an action counts as
 * finished, what gets cleared, and what follows in the race. Some tests let RacerRig's world run
 * so that clips, contacts and timers act together; others call a state callback directly with a
 * chosen normalized time to hit an exact moment. In a full action the clip's last tenth clears the
 * animator bools, and the driver then sees animTransforming fall and releases the racer's own
 * flags. Further tests cover the fading of overlapped racers and the landings that end a race.
 */
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Character;
using MinaretRun.Game.Hazards;

namespace MinaretRun.Game.Tests.Character;

public class AnimationDriverTests
{
    [Fact]
    public void The_action_state_clears_the_action_bools_past_nine_tenths_on_every_loop()
    {
        var rig = new RacerRig();
        Animator a = rig.Animator;
        a.SetBool("climbX", true);
        a.SetBool("animTransforming", true);
        a.SetBool("vaultJump", true);
        rig.Step();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Vault"));

        // Stops short of nine tenths of the clip, so the action must still be on.
        rig.Run(0.8f);
        Assert.True(a.GetBool("vaultJump"));
        Assert.InRange(a.GetFloat("currentActionTime"), 0.7f, 0.9f);

        // Carries the clip over the nine-tenths mark but not past its end.
        rig.Run(0.14f);
        Assert.False(a.GetBool("vaultJump"));
        Assert.False(a.GetBool("animTransforming"));
        // A shimmy outlives the end of a clip other than the climb out of the hang.
        Assert.True(a.GetBool("climbX"));

    }

    [Fact]
    public void A_looping_action_state_completes_on_each_pass_through_its_last_tenth()
    {
        World world = new();
        Animator a = world.CreateObject("Figure").AddBehaviour<Animator>();
        var b = new AnimatorControllerBuilder("Loop");
        // The controller is built by hand, so the parameters the action state works with are
        // declared here before the state is added.
        foreach (string name in RacerRig.ActionBools) b.Bool(name);
        b.Integer("attack").Float("currentActionTime");
        a.Controller = b.State("Shimmy", new AnimationClip("Shimmy", 1f, loop: true)).Behaviour<ActionComplete>().Build();

        for (int pass = 0; pass < 3; pass++)
        {
            a.SetBool("stepUp", true);
            a.SetBool("climbX", true);
            // Only the last of the three passes includes the climb out of the hang, so the first
            // two must keep climbX and the third must drop it.
            a.SetBool("climbOutOfHang", pass == 2);
            // Forty frames stop short of the last tenth and the ten below cross it. The bools are
            // set again at the top of each pass, so a state that completed only once would fail on
            // the second.
            for (int i = 0; i < 40; i++) world.Frame(RacerRig.Frame);
            Assert.True(a.GetBool("stepUp"));
            for (int i = 0; i < 10; i++) world.Frame(RacerRig.Frame);
            Assert.False(a.GetBool("stepUp"));
            // The shimmy goes only with the climb out of the hang.
            Assert.Equal(pass != 2, a.GetBool("climbX"));
            Assert.False(a.GetBool("climbOutOfHang"));
        }
    }

    /// <summary>A fast clip at a low frame rate can step from before its exit time to past its end in one update.</summary>
    [Theory]
    [InlineData(0.85f, 1.05f, true)]
    [InlineData(1.85f, 2.05f, true)]
    [InlineData(0.5f, 0.85f, false)]
    [InlineData(1.05f, 1.4f, false)]
    public void An_update_that_steps_over_the_last_tenth_still_completes_the_action(float before, float after, bool completes)
    {
        var rig = new RacerRig();
        Animator a = rig.Animator;
        var complete = new ActionComplete();
        complete.OnStateEnter(a, new AnimatorStateInfo("Vault", 0f), 0);
        // Gives the callback its earlier time. The bools are set after this call, so only the
        // second update can be what clears them.
        complete.OnStateUpdate(a, new AnimatorStateInfo("Vault", before), 0);
        a.SetBool("vaultJump", true);
        a.SetBool("animTransforming", true);

        // From 0.85 to 1.05 the update jumps over 0.9, and from 1.85 to 2.05 over 1.9, so both
        // complete. From 0.5 to 0.85 it has not got there yet, and from 1.05 to 1.4 it starts
        // after one mark and stops before the next.
        complete.OnStateUpdate(a, new AnimatorStateInfo("Vault", after), 0);

        Assert.Equal(!completes, a.GetBool("vaultJump"));
        Assert.Equal(!completes, a.GetBool("animTransforming"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_an_action_state_disarms_and_clears_enmAttack_only_where_declared(bool declared)
    {
        // The controller is built with or without enmAttack, since not every animator has that
        // parameter.
        var rig = new RacerRig(declareEnmAttack: declared);
        Animator a = rig.Animator;
        a.SetInteger("attack", 2);
        a.SetBool("enmAttack", true);

        new ActionComplete().OnStateExit(a, new AnimatorStateInfo("Vault", 0.95f), 0);

        Assert.Equal(0, a.GetInteger("attack"));
        Assert.False(a.GetBool("enmAttack"));
        // In the undeclared case this shows that neither setting nor clearing the bool added the
        // parameter to the animator.
        Assert.Equal(declared, a.HasParameter("enmAttack", AnimatorParameterType.Bool));
    }

    [Fact]
    public void The_hang_callbacks_let_go_of_their_bools()
    {
        var rig = new RacerRig();
        Animator a = rig.Animator;
        a.SetBool("climbOutOfHang", true);
        a.SetBool("dropOutOfHang", true);
        a.SetBool("climbX", true);
        a.SetBool("stepUp", true);
        a.SetBool("jumpChar", true);

        // Normalized time counts loops in its whole part, so 1.85 is 0.85 of the second pass. The
        // bool survives there and is gone at 1.95, so the clearing point lies between the two.
        new StepUpStateReset().OnStateUpdate(a, new AnimatorStateInfo("StepUp", 1.85f), 0);
        Assert.True(a.GetBool("stepUp"));
        new StepUpStateReset().OnStateUpdate(a, new AnimatorStateInfo("StepUp", 1.95f), 0);
        Assert.False(a.GetBool("stepUp"));
        new JumpStateReset().OnStateExit(a, new AnimatorStateInfo("Jump", 0.5f), 0);
        Assert.False(a.GetBool("jumpChar"));
        // Entering the exit state is enough to drop all three hang bools; no update is needed.
        new BracedHangExit().OnStateEnter(a, new AnimatorStateInfo("HangExit", 0f), 0);
        Assert.False(a.GetBool("climbOutOfHang"));
        Assert.False(a.GetBool("dropOutOfHang"));
        Assert.False(a.GetBool("climbX"));
    }

    [Fact]
    public void The_falling_edge_of_animTransforming_completes_the_action_exactly_once()
    {
        var rig = new RacerRig();
        CharStateScript state = rig.State;
        rig.Animator.SetBool("vaultJump", true);
        state.animTrans = true;
        state.setBackRotation = true;
        // Three sides have to agree from here: the clip started by vaultJump, the driver's
        // animTransforming and the racer's animTrans. The driver ends the action when the
        // animator's flag falls near the end of the clip.
        rig.Driver.animTransformStart(true);

        // Half a second is inside the clip, so nothing may be released yet.
        rig.Run(0.5f);
        Assert.True(rig.Driver.animTransforming);
        Assert.True(state.animTrans);

        rig.Run(0.5f);
        Assert.False(rig.Driver.animTransforming);
        Assert.False(state.animTrans);
        Assert.False(state.setBackRotation);

        // Reported once: a later action flag is left alone by the same falling edge.
        state.animTrans = true;
        rig.Run(0.5f);
        Assert.True(state.animTrans);
    }

    [Fact]
    public void Without_the_animator_flag_an_action_completes_on_the_next_frame()
    {
        var rig = new RacerRig();
        rig.State.animTrans = true;
        // The animator's own flag stays down here, so there is no clip to wait for and the next
        // frame already finds the action over.
        rig.Driver.TransformWithoutAnim();
        Assert.True(rig.Driver.animTransforming);
        rig.Step();
        Assert.False(rig.Driver.animTransforming);
        Assert.False(rig.State.animTrans);
    }

    [Fact]
    public void The_timed_switch_off_ends_an_action_the_clip_would_not()
    {
        var rig = new RacerRig();
        rig.State.PerformAction(ActionCatalogue.WallRun, 0.5f, null, 0, false, 0.3f, 0.5f, true, 1f, 0f);
        Assert.True(rig.State.animTrans);
        // The action is still on after 0.2 seconds and off after 0.4, on either side of the 0.3
        // passed above.
        rig.Run(0.2f);
        Assert.True(rig.Driver.animTransforming);
        rig.Run(0.2f);
        Assert.False(rig.Driver.animTransforming);
        Assert.False(rig.State.animTrans);
    }

    /// <summary>
    /// The expected value is speed times multiplier divided by 0.8 of the distance: 5 * 1 / 0.08 =
    /// 62.5, and 10 * 1.5 / 0.04 = 375. Doubling both distance and multiplier changes nothing, and
    /// a standing runner gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 5f, 1f, 62.5f)]
    [InlineData(0.2f, 5f, 2f, 62.5f)]
    [InlineData(0.05f, 10f, 1.5f, 375f)]
    [InlineData(0.1f, 0f, 1f, 0f)]
    public void A_speed_scaled_action_plays_its_clip_in_eighty_percent_of_the_run(float distance, float carSpeed, float multiplier, float expected)
    {
        var rig = new RacerRig();
        rig.Player.carSpeed = carSpeed;
        // A recognisable value, expected back in tempJumpFlag, which shows that the call saves the
        // jump flag.
        rig.Race.jumpFlag = 2;
        rig.State.animTrans = true;
        rig.Animator.SetBool("run", true);

        rig.Driver.SetAnimWithSpeed(distance, "highJump", multiplier);

        Assert.Equal(expected, rig.Animator.GetFloat("speedMultiplier"), 3);
        Assert.True(rig.Animator.GetBool("highJump"));
        Assert.False(rig.Animator.GetBool("run"));
        // Besides the clip speed, the call hands control over to the jump: the action flag and
        // running go off and jumpNow goes on.
        Assert.False(rig.State.animTrans);
        Assert.True(rig.Player.carPos!.jumpNow);
        Assert.Equal(2, rig.Race.tempJumpFlag);
        Assert.False(rig.Race.allowRun);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clearing_all_actions_keeps_a_held_runner_running_and_stops_a_released_one(bool held)
    {
        var rig = new RacerRig();
        Animator a = rig.Animator;
        // Every action bool starts as true, so whatever is still true afterwards was left alone on
        // purpose or set again.
        for (int i = 0; i < RacerRig.ActionBools.Length; i++) a.SetBool(RacerRig.ActionBools[i], true);
        // The held pad is the only difference between the two cases, and it decides whether run
        // and moveChar survive the clearing.
        if (held) rig.Pad.touchPadDown();
        rig.Player.carPos!.allowMove = true;

        rig.Driver.OffAllAnimation(true);

        Assert.Equal(held, a.GetBool("run"));
        Assert.Equal(held, a.GetBool("moveChar"));
        Assert.False(a.GetBool("vaultJump"));
        Assert.False(a.GetBool("animTransforming"));
        Assert.False(a.GetBool("climbX"));
        // Left to the controller to leave on its own.
        Assert.True(a.GetBool("climbWall"));
        Assert.True(a.GetBool("ropeUp"));
        Assert.True(a.GetBool("raceFinish"));
        // Letting go of the pad means stopping, so the stop flag is the opposite of held.
        Assert.Equal(!held, rig.Race.playerStopFlag);
    }

    /// <summary>The climb out of a hang brings the player back to speed by the game clock, whatever the frame length.</summary>
    [Theory]
    [InlineData(1f / 15f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void The_climb_out_recovers_the_players_speed_in_the_same_time_at_any_frame_rate(float frame)
    {
        var rig = new RacerRig();
        // Well below running speed, so that the recovery can be measured.
        rig.Player.carSpeed = 0.5f;

        rig.Driver.climbOutOfHangToRun();
        Assert.True(rig.Animator.GetBool("climbOutOfHang"));
        Assert.Equal("climbOutOfHang", rig.State.prevAnimation);
        // Whole frames up to half a second (1/15 f does not divide 0.5 exactly in floats).
        for (int i = 0; i < MathF.Ceiling(0.5f / frame - 1e-3f); i++) rig.World.Frame(frame);
        Assert.InRange(rig.Player.carSpeed, 3.3f, 3.8f);

        // One more second at each rate, 15, 60 or 144 frames. By then the speed must have levelled
        // off just above 5 instead of climbing on.
        for (int i = 0; i < MathF.Round(1f / frame); i++) rig.World.Frame(frame);
        Assert.InRange(rig.Player.carSpeed, 5f, 5.5f);
    }

    [Fact]
    public void After_a_sideways_hop_clearing_all_actions_resumes_the_shimmy()
    {
        var rig = new RacerRig();
        // A set flag means a hop has interrupted the shimmy. Clearing all actions would normally
        // drop climbX; here it turns it back on and uses up the flag, so the next clearing is an
        // ordinary one.
        rig.State.climbXFlag = 1;
        rig.Driver.OffAllAnimation(false);
        Assert.True(rig.Animator.GetBool("climbX"));
        Assert.Equal(0, rig.State.climbXFlag);
    }

    /// <summary>
    /// The columns follow the parameters of the test below. Fade and Transparent share destination,
    /// depth write and queue, and differ only in the source factor and the keyword, so mixing them
    /// up shows in those columns alone.
    /// </summary>
    public static TheoryData<BlendMode, int, int, int, bool, bool, bool, int> RenderModes => new()
    {
        { BlendMode.Opaque, 1, 0, 1, false, false, false, -1 },
        { BlendMode.Cutout, 1, 0, 1, true, false, false, 2450 },
        { BlendMode.Fade, 5, 10, 0, false, true, false, 3000 },
        { BlendMode.Transparent, 1, 10, 0, false, false, true, 3000 },
    };

    [Theory]
    [MemberData(nameof(RenderModes))]
    public void Each_render_mode_sets_blend_depth_keywords_and_queue(BlendMode mode, int src, int dst, int zWrite, bool test, bool blend, bool premultiply, int queue)
    {
        var rig = new RacerRig();
        var material = new Material("m");
        // From a different mode first, so nothing is left over from the start.
        rig.Driver.ChangeRenderMode(material, mode == BlendMode.Fade ? BlendMode.Cutout : BlendMode.Fade);
        rig.Driver.ChangeRenderMode(material, mode);

        Assert.Equal(src, material.GetInt("_SrcBlend"));
        Assert.Equal(dst, material.GetInt("_DstBlend"));
        Assert.Equal(zWrite, material.GetInt("_ZWrite"));
        Assert.Equal(test, material.IsKeywordEnabled("_ALPHATEST_ON"));
        Assert.Equal(blend, material.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Equal(premultiply, material.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
        Assert.Equal(queue, material.RenderQueue);
    }

    [Fact]
    public void The_player_overlapping_an_opponent_fades_it_and_it_comes_back_opaque()
    {
        var rig = new RacerRig();
        CharacterAnimController opp = rig.OpponentDriver;
        Material body = opp._material!;

        rig.Opponent.Transform.Position = rig.Runner.Transform.Position;
        // Two frames let the contact be noticed and the fade begin: the flag becomes 1 and the
        // material is already blending before its alpha has come down.
        rig.Step(2);
        Assert.Equal(1, opp.fadingFlag);
        Assert.True(body.AlphaBlend);
        rig.Run(0.5f);
        Assert.Equal(0.65f, body.Color.A, 2);

        // The runner leaves: the flag goes to 2; a second toucher now would not restart the fade.
        rig.Opponent.Transform.Position = new Vector3(30f, 0f, 0f);
        rig.Step(2);
        Assert.Equal(2, opp.fadingFlag);

        // Long enough to fade back in. The flag then returns to 0 and the material to opaque with
        // its queue at -1, so a later contact can start over.
        rig.Run(2f);
        Assert.Equal(0, opp.fadingFlag);
        Assert.Equal(1f, body.Color.A, 2);
        Assert.False(body.AlphaBlend);
        Assert.Equal(-1, body.RenderQueue);
        // The other racers' material instances are their own.
        Assert.Equal(1f, rig.Driver._material!.Color.A, 3);
    }

    [Fact]
    public void A_faded_racer_is_not_faded_again_while_fading()
    {
        var rig = new RacerRig();
        CharacterAnimController opp = rig.OpponentDriver;
        // Puts the racer in the fading-back stage by hand; a contact now must change neither the
        // flag nor the material.
        opp.fadingFlag = 2;
        rig.Opponent.Transform.Position = rig.Runner.Transform.Position;
        rig.Step(2);
        Assert.Equal(2, opp.fadingFlag);
        Assert.False(opp._material!.AlphaBlend);
    }

    [Fact]
    public void A_racer_without_a_body_keeps_its_flag_and_never_fades()
    {
        var rig = new RacerRig();
        CharacterAnimController opp = rig.OpponentDriver;
        // Contact still raises the flag to 1, but with no material there is nothing to fade, and
        // three seconds later the flag has not moved on.
        opp._material = null;
        rig.Opponent.Transform.Position = rig.Runner.Transform.Position;
        rig.Run(3f);
        Assert.Equal(1, opp.fadingFlag);
    }

    /// <summary>The landings finish the player's race: an opponent reaching one first must not win it for the player.</summary>
    [Theory]
    [InlineData("Ground", false)]
    [InlineData("FinishScore", true)]
    public void An_opponent_in_a_landing_zone_lands_nobody(string tag, bool opponentFinished)
    {
        var rig = new RacerRig();
        rig.Step();
        // Each row sets the opponent up as the player would be when that zone counts: not yet
        // finished for the ground, already finished for the bonus. Only who is landing keeps the
        // race from ending.
        rig.Race.oppCars[0].finishReached = opponentFinished;
        SceneObject zone = rig.Volume(tag, rig.Opponent.Transform.Position + new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 4f));
        zone.AddBehaviour<BonusPoint>().bonusScore = 50;
        rig.Run(0.3f);

        Assert.False(rig.Race.isLevelComplete);
        Assert.Equal(0, rig.Player.isPrefinished);
        Assert.False(rig.Player.carPos!.trackFinished);
        Assert.Equal(0, rig.OpponentDriver.gotScore);
    }

    [Fact]
    public void Landing_on_the_ground_ends_the_race_once()
    {
        var rig = new RacerRig();
        rig.Pad.touchPadDown();
        // The landing sets the speed to 5, so it starts at another value; jumpNow starts as true
        // for the same reason.
        rig.Player.carSpeed = 1f;
        rig.Player.carPos!.jumpNow = true;
        rig.Volume("Ground", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 4f));
        rig.Step(2);

        Assert.True(rig.Race.isLevelComplete);
        Assert.True(rig.Player.finishReached);
        Assert.True(rig.Player.carPos.trackFinished);
        Assert.False(rig.Player.carPos.jumpNow);
        Assert.Equal(5f, rig.Player.carSpeed);
        Assert.True(rig.Animator.GetBool("raceFinish"));
        // The after-frame landing takes the -1 once and marks it done.
        Assert.Equal(-100, rig.Player.isPrefinished);
    }

    [Fact]
    public void The_bonus_landing_scores_once_and_blocks_the_ground_landing()
    {
        var rig = new RacerRig();
        SceneObject scoreKeeper = rig.World.CreateObject("Score");
        ScoreManager score = scoreKeeper.AddBehaviour<ScoreManager>();
        // The score keeper gets a frame to start before its total is read, so the comparison is
        // with a settled number.
        rig.Step();
        int before = score.totalCoins;
        // The bonus landing counts after the finish is reached, while the ground landing counts
        // before it.
        rig.Player.finishReached = true;
        SceneObject zone = rig.Volume("FinishScore", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 4f));
        zone.AddBehaviour<BonusPoint>().bonusScore = 50;
        rig.State.paracute!.SetActive(true);

        // The runner stays in the zone for many frames, yet the 50 points must be added once.
        rig.Run(0.3f);
        Assert.Equal(50, rig.Driver.gotScore);
        Assert.Equal(before + 50, score.totalCoins);
        Assert.False(rig.State.paracute.ActiveSelf);
        Assert.True(rig.Race.isLevelComplete);
        Assert.True(rig.Player.carPos!.trackFinished);

        // A later ground contact does nothing.
        rig.Player.finishReached = false;
        // Just a marker: a ground landing would overwrite it, so finding 7 afterwards proves that
        // none took place.
        rig.Player.isPrefinished = 7;
        rig.Volume("Ground", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 4f));
        rig.Step(2);
        Assert.Equal(7, rig.Player.isPrefinished);
        Assert.Equal(before + 50, score.totalCoins);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_dance_keeps_a_number_chosen_before(int chosen)
    {
        var rig = new RacerRig();
        rig.Animator.SetInteger("danceNumber", chosen);
        rig.Driver.raceFinishAnim();
        int dance = rig.Animator.GetInteger("danceNumber");
        // Zero stands for no dance chosen, so the driver picks one from 1 to 5; a number already
        // set must not be replaced.
        if (chosen != 0) Assert.Equal(chosen, dance);
        else Assert.InRange(dance, 1, 5);
        Assert.True(rig.Animator.GetBool("raceFinish"));
    }
}
