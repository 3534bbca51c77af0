/*
 * Checks the racer's animator controller, first by inspecting its states and then by playing it on
 * a real runner prefab. The playing tests act as the game does: they set Bools and Integers such
 * as "stateNum" between frames, step the world and read the current state of layer 0. A move has
 * two sides that must fit together: its Bool starts the clip, and callbacks on the states clear
 * that Bool again and record or complete the move. The posture must be set after the runner's
 * first frame, because its start puts it in the run posture.
 */
using MinaretRun.Content.Prefabs;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Game.Character;

namespace MinaretRun.Content.Tests.Prefabs;

public class RacerControllerTests
{
    /// <summary>
    /// Looks a state up in the first layer of the runner's controller, not the opponent's. A
    /// missing state fails with its name, which says more than a null reference in the calling
    /// test.
    /// </summary>
    private static AnimatorState State(string name)
    {
        AnimatorLayer layer = RacerAnimation.Controller(opponent: false).Layers[0];
        AnimatorState? state = layer.States.FirstOrDefault(s => s.Name == name);
        Assert.True(state is not null, $"no state {name}");
        return state!;
    }

    /// <summary>
    /// These lists come from RacerAnimation, so a state added there is tested here as well.
    /// </summary>
    public static TheoryData<string> ActionStates => new(RacerAnimation.ActionStates);

    public static TheoryData<string> LoopingStates => new(RacerAnimation.LoopingStates);

    /// <summary>
    /// ActionComplete clears the move's Bool towards the end of the clip. A state without it would
    /// leave the Bool up after the move.
    /// </summary>
    [Theory]
    [MemberData(nameof(ActionStates))]
    public void Every_action_state_completes_the_action(string name)
        => Assert.Contains(typeof(ActionComplete), State(name).BehaviourTypes);

    [Theory]
    [MemberData(nameof(LoopingStates))]
    public void A_looping_posture_or_climb_completes_nothing(string name)
        => Assert.DoesNotContain(typeof(ActionComplete), State(name).BehaviourTypes);

    /// <summary>
    /// Jump and WallJump share one callback type; StepUp and HangExit each need their own.
    /// </summary>
    [Theory]
    [InlineData("StepUp", typeof(StepUpStateReset))]
    [InlineData("Jump", typeof(JumpStateReset))]
    [InlineData("WallJump", typeof(JumpStateReset))]
    [InlineData("HangExit", typeof(BracedHangExit))]
    public void The_named_callbacks_sit_on_their_states(string name, Type behaviour)
        => Assert.Contains(behaviour, State(name).BehaviourTypes);

    [Fact]
    public void Speed_scaled_clips_play_at_the_multiplier_and_last_a_second()
    {
        foreach (string name in RacerAnimation.SpeedScaledStates)
        {
            AnimatorState state = State(name);
            Assert.Equal("speedMultiplier", state.SpeedParameter);
            // With a clip of exactly one second, the multiplier alone sets the duration: 2 plays
            // it in half a second, 0.5 in two.
            Assert.Equal(1f, ((AnimationClip)state.Motion!).LengthSeconds);
        }
    }

    /// <summary>Sets one action Bool on a running racer and steps until it is back in the run.</summary>
    [Theory]
    [InlineData("vaultJump", "Vault")]
    [InlineData("vaultJump2", "Vault2")]
    [InlineData("vaultJump3", "Vault3")]
    [InlineData("wallRun", "WallRun")]
    [InlineData("stepUp", "StepUp")]
    [InlineData("jumpChar", "Jump")]
    [InlineData("hangHopUp", "HopUp", 1)]
    [InlineData("hangHopLeft", "HopLeft", 1)]
    [InlineData("dropToFreeHang", "DropToFreeHang", 1)]
    public void An_action_bool_plays_its_clip_clears_at_the_exit_time_and_returns_to_the_run(string flag, string stateName, int posture = 0)
    {
        var world = new World();
        SceneObject runner = world.Instantiate(RacerPrefabs.Runner());
        Animator animator = runner.GetBehaviourInChildren<Animator>()!;
        animator.SetBool("moveChar", true);
        animator.SetBool("run", true);
        world.Frame(1f / 60f);
        // Set only after the first frame; set earlier, it would be overwritten when the runner
        // starts in the run posture. The half second that follows lets the runner settle in the
        // posture.
        animator.SetInteger("stateNum", posture);
        for (int i = 0; i < 30; i++) world.Frame(1f / 60f);
        // A move started on foot ends in the run, one started from posture 1 ends back in the
        // braced hang.
        string back = posture == 0 ? "Run" : "BracedHang";

        animator.SetBool("animTransforming", true);
        animator.SetBool(flag, true);
        var seen = new List<string>();
        // The runner is already in the state it must come back to, so the loop may stop there only
        // once the move's clip has been seen. The limit of 600 frames is ten seconds.
        for (int i = 0; i < 600 && !(seen.Contains(stateName) && animator.GetCurrentStateInfo(0).Name == back); i++)
        {
            world.Frame(1f / 60f);
            seen.Add(animator.GetCurrentStateInfo(0).Name);
        }

        Assert.Contains(stateName, seen);
        Assert.Equal(back, animator.GetCurrentStateInfo(0).Name);
        // The test itself clears neither Bool, so both must have been lowered by the callbacks
        // while the clip played.
        Assert.False(animator.GetBool(flag));
        Assert.False(animator.GetBool("animTransforming"));
    }

    /// <summary>
    /// Gives a runner that has settled in the wanted posture: one frame for its start, then the two
    /// Integers, then half a second for the transitions. HangType picks the variant of posture 1,
    /// for example 2 for the rope, and may be left at 0 where it does not matter.
    /// </summary>
    private static (World World, SceneObject Runner, Animator Animator) RunnerIn(int posture, int hangType = 0)
    {
        var world = new World();
        SceneObject runner = world.Instantiate(RacerPrefabs.Runner());
        Animator animator = runner.GetBehaviourInChildren<Animator>()!;
        animator.SetBool("moveChar", true);
        animator.SetBool("run", true);
        world.Frame(1f / 60f);
        animator.SetInteger("stateNum", posture);
        animator.SetInteger("HangType", hangType);
        for (int i = 0; i < 30; i++) world.Frame(1f / 60f);
        return (world, runner, animator);
    }

    /// <summary>
    /// Once a clip has passed nine tenths its callback has cleared every move's Bool, and clears any set
    /// before it ends: the next move, asked for at any frame from then until the clip has faded out, still
    /// plays, whatever the frame length.
    /// </summary>
    [Theory]
    [InlineData("dropToFreeHang", "DropToFreeHang", 2, "dropOutOfFreeHang", 0, "DropOutOfFreeHang")]
    [InlineData("hangHopLeft", "HopLeft", 1, "dropToFreeHang", 2, "DropToFreeHang")]
    [InlineData("hangHopUp", "HopUp", 1, "hangHopRight", 1, "HopRight")]
    [InlineData("vaultJump2", "Vault2", 0, "stepUp", 0, "StepUp")]
    public void A_move_asked_for_in_the_last_stretch_of_the_clip_before_it_plays_at_any_frame_rate(
        string first, string firstState, int posture, string next, int nextPosture, string nextState)
    {
        foreach (float frame in new[] { 1f / 15f, 1f / 30f, 1f / 60f, 1f / 144f })
        {
            // Tries every possible delay, one frame more each time, until the first clip is no
            // longer the current state; the break below is the only normal way out. Each delay
            // gets a new world, so one attempt cannot affect the next.
            for (int late = 0; ; late++)
            {
                var (world, _, animator) = RunnerIn(posture);
                animator.SetBool("animTransforming", true);
                animator.SetBool(first, true);
                int guard = 0;
                // Stops at the first frame past nine tenths, the earliest moment from which the
                // next move has to be accepted. The guard counts frames, so it allows 40 seconds
                // at 15 fps but only about 4 at 144.
                while (!(animator.GetCurrentStateInfo(0).Name == firstState && animator.GetCurrentStateInfo(0).NormalizedTime > 0.9f) && guard++ < 600)
                    world.Frame(frame);
                // At 60 fps, late = 3 asks for the next move 0.05 seconds after that moment.
                for (int i = 0; i < late; i++) world.Frame(frame);
                // Past the clip and its fade out, the posture's own moves take it from there.
                if (animator.GetCurrentStateInfo(0).Name != firstState) break;

                // The posture and both Bools are set between two frames, so the animator sees the
                // whole request at once.
                animator.SetInteger("stateNum", nextPosture);
                animator.SetBool("animTransforming", true);
                animator.SetBool(next, true);
                var seen = new List<string>();
                // About one second at each rate, for instance 60 frames at 60 fps, so a slow frame
                // rate gets no more time than a fast one.
                for (int i = 0; i < MathF.Ceiling(1f / frame); i++)
                {
                    world.Frame(frame);
                    seen.Add(animator.GetCurrentStateInfo(0).Name);
                }
                Assert.True(seen.Contains(nextState), $"{1f / frame:0} fps, {late} frames late: {string.Join(",", seen.Distinct())}");
            }
        }
    }

    /// <summary>
    /// "climbWall" is never cleared: the climb starts when the shimmy lets go as it is set, and a later
    /// hang, its shimmy, a free hang or a ladder play as their own while it stays up.
    /// </summary>
    [Fact]
    public void The_wall_climb_starts_from_the_shimmy_and_never_takes_over_a_later_hang()
    {
        // The steps below form one story on a single animator: each starts from the state the one
        // before it left, so their order matters. "climbWall" goes up in the second step and stays
        // up to the end.
        var (world, _, animator) = RunnerIn(1);
        (Action Set, float Seconds, string State)[] steps =
        [
            (() => animator.SetBool("climbX", true), 1.5f, "Shimmy"),
            (() => { animator.SetBool("climbX", false); animator.SetBool("climbWall", true); }, 1.5f, "WallClimb"),
            (() => animator.SetBool("climbX", true), 1.5f, "Shimmy"),
            (() => animator.SetBool("climbX", false), 1.5f, "WallClimb"),
            (() => animator.SetInteger("stateNum", 0), 1.5f, "Run"),
            (() => animator.SetInteger("stateNum", 1), 1.5f, "BracedHang"),
            (() => animator.SetBool("climbX", true), 1.5f, "Shimmy"),
            (() => { animator.SetBool("climbX", false); animator.SetBool("hangHopLeft", true); }, 0.5f, "HopLeft"),
            (() => { }, 1.5f, "BracedHang"),
            (() => animator.SetBool("climbLadder", true), 1.5f, "LadderClimb"),
            (() => { animator.SetBool("climbLadder", false); animator.SetInteger("stateNum", 2); }, 1.5f, "FreeHang"),
        ];
        foreach ((Action set, float seconds, string expected) in steps)
        {
            set();
            // 1.5 seconds are 90 frames, enough for a state to settle. The hop gets only 30, so
            // that it is still playing when it is checked, and the empty step after it lets it run
            // out into the hang.
            for (int i = 0; i < seconds * 60f; i++) world.Frame(1f / 60f);
            Assert.Equal(expected, animator.GetCurrentStateInfo(0).Name);
        }
        // Shows that the later hangs, the hop, the ladder and the free hang were all checked with
        // the Bool still up.
        Assert.True(animator.GetBool("climbWall"));
    }

    /// <summary>Each move's clip calls its starter, which remembers the move for an opponent's respawn.</summary>
    [Theory]
    [InlineData(1, 1, "climbOutOfHang", "ClimbOut", "climbOutOfHang")]
    [InlineData(1, 1, "hangHopLeft", "HopLeft", "hangHopLeft")]
    [InlineData(1, 1, "hangHopRight", "HopRight", "hangHopRight")]
    [InlineData(2, 0, "dropOutOfFreeHang", "DropOutOfFreeHang", "dropOutOfFreeHang")]
    [InlineData(1, 1, "dropOutOfHang", "DropOutOfBracedHang", "dropOutOfBracedHang")]
    [InlineData(1, 2, "dropOutOfHang", "DropOutOfHang", "dropOutOfHang")]
    public void A_moves_clip_calls_its_starter(int posture, int hangType, string flag, string stateName, string remembered)
    {
        // HangType decides which clip answers "dropOutOfHang": 1 plays DropOutOfBracedHang, 2
        // plays DropOutOfHang, and each is remembered under its own name.
        var (world, runner, animator) = RunnerIn(posture, hangType);
        CharStateScript state = runner.GetBehaviour<CharStateScript>()!;
        // Emptied so that the loop below ends at the first frame in which the starter writes a
        // name.
        state.prevAnimation = "";
        // Raised just before the move, so finding it down at the end shows that the move's start
        // cleared it.
        animator.SetBool("run", true);
        animator.SetBool(flag, true);
        var seen = new List<string>();
        for (int i = 0; i < 30 && state.prevAnimation == ""; i++)
        {
            world.Frame(1f / 60f);
            // The clip speaks from the start of the fade into it.
            seen.Add(animator.IsInTransition(0) ? animator.GetNextStateInfo(0).Name : animator.GetCurrentStateInfo(0).Name);
        }

        // The last entry is the state of the very frame in which the name was written, so this
        // ties the starter to its own clip and not to a neighbour.
        Assert.Equal(stateName, seen[^1]);
        Assert.Equal(remembered, state.prevAnimation);
        Assert.False(animator.GetBool("run"));
    }

    /// <summary>Back on its feet after leaving a hang the move counts as done, even one that waited for no clip.</summary>
    [Fact]
    public void The_step_out_of_a_hang_completes_the_move_and_gives_back_a_held_turn()
    {
        var (world, runner, animator) = RunnerIn(2);
        CharStateScript state = runner.GetBehaviour<CharStateScript>()!;
        // Stands for a turn the move is holding back; the loop runs until the end of the move
        // gives it up, for two seconds at most.
        state.setBackRotation = true;
        animator.SetInteger("stateNum", 0);
        animator.SetBool("dropOutOfFreeHang", true);
        var seen = new List<string>();
        for (int i = 0; i < 120 && state.setBackRotation; i++)
        {
            world.Frame(1f / 60f);
            seen.Add(animator.IsInTransition(0) ? animator.GetNextStateInfo(0).Name : animator.GetCurrentStateInfo(0).Name);
        }

        Assert.False(state.setBackRotation);
        // Distinct keeps the order of first appearance. The list therefore also demands that the
        // drop begins in the first frame, that the exit follows it, and that the turn is given
        // back before the run is reached.
        Assert.Equal(["DropOutOfFreeHang", "HangExit"], seen.Distinct());
    }

    [Theory]
    [InlineData(1, "BracedHang")]
    [InlineData(2, "FreeHang")]
    [InlineData(3, "Crouch")]
    [InlineData(4, "Crawl")]
    [InlineData(5, "Fight")]
    [InlineData(6, "Rescue")]
    public void A_posture_is_held_while_stateNum_asks_for_it_and_left_for_the_run(int stateNum, string stateName)
    {
        var world = new World();
        Animator animator = world.Instantiate(RacerPrefabs.Runner()).GetBehaviourInChildren<Animator>()!;
        animator.SetBool("moveChar", true);
        animator.SetBool("run", true);
        // The driver puts the racer in the run posture when it starts.
        world.Frame(1f / 60f);
        animator.SetInteger("stateNum", stateNum);
        // 40 frames, two thirds of a second, are the time allowed for the change into the posture,
        // and below for the change back.
        for (int i = 0; i < 40; i++) world.Frame(1f / 60f);
        Assert.Equal(stateName, animator.GetCurrentStateInfo(0).Name);

        animator.SetInteger("stateNum", 0);
        for (int i = 0; i < 40; i++) world.Frame(1f / 60f);
        Assert.Equal("Run", animator.GetCurrentStateInfo(0).Name);
    }

    /// <summary>The speed-scaled jumps hold their last pose until the landing lets go of their Bool.</summary>
    [Theory]
    [InlineData("slide", "Slide")]
    [InlineData("highJump", "HighJump")]
    [InlineData("JumpFromWall", "JumpFromWall")]
    public void A_speed_scaled_jump_waits_for_its_landing(string flag, string stateName)
    {
        var world = new World();
        Animator animator = world.Instantiate(RacerPrefabs.Runner()).GetBehaviourInChildren<Animator>()!;
        animator.SetBool("run", true);
        for (int i = 0; i < 30; i++) world.Frame(1f / 60f);
        animator.SetFloat("speedMultiplier", 2f);
        animator.SetBool(flag, true);
        // At a multiplier of 2 the one-second clip is over after half a second. After 1.5 seconds
        // the state can only still be current because it waits for its Bool.
        for (int i = 0; i < 90; i++) world.Frame(1f / 60f);
        Assert.Equal(stateName, animator.GetCurrentStateInfo(0).Name);

        animator.SetBool(flag, false);
        for (int i = 0; i < 30; i++) world.Frame(1f / 60f);
        Assert.Equal("Run", animator.GetCurrentStateInfo(0).Name);
    }

    [Theory]
    [InlineData(0, "Finish")]
    [InlineData(1, "Dance1")]
    [InlineData(5, "Dance5")]
    public void The_finish_dances_by_danceNumber(int dance, string stateName)
    {
        var world = new World();
        Animator animator = world.Instantiate(RacerPrefabs.Runner()).GetBehaviourInChildren<Animator>()!;
        // The number and "raceFinish" are set with no frame between them, so the dance is already
        // chosen when the finish begins. 0 gives the plain Finish state, and 1 and 5 give the
        // dance of that number.
        animator.SetInteger("danceNumber", dance);
        animator.SetBool("raceFinish", true);
        for (int i = 0; i < 40; i++) world.Frame(1f / 60f);
        Assert.Equal(stateName, animator.GetCurrentStateInfo(0).Name);
    }

    /// <summary>
    /// A move's start clears "run" and a held screen never raises it again; the racer runs on at full speed,
    /// so it must stay in the run blend rather than drop to the jog until the finger lifts.
    /// </summary>
    [Fact]
    public void A_racer_still_moving_without_run_keeps_the_run_blend_and_stops_when_moveChar_goes()
    {
        var world = new World();
        Animator animator = world.Instantiate(RacerPrefabs.Runner()).GetBehaviourInChildren<Animator>()!;
        animator.SetBool("moveChar", true);
        animator.SetBool("run", true);
        for (int i = 0; i < 30; i++) world.Frame(1f / 60f);
        Assert.Equal("Run", animator.GetCurrentStateInfo(0).Name);

        animator.SetBool("run", false);
        // A full second without "run", long enough for a fall back to the jog to show.
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
        Assert.Equal("Run", animator.GetCurrentStateInfo(0).Name);

        animator.SetBool("moveChar", false);
        animator.SetInteger("IdleDirection", 1);
        // Only 0.2 seconds are allowed, so the stop has to begin promptly once "moveChar" is down.
        for (int i = 0; i < 12; i++) world.Frame(1f / 60f);
        Assert.Equal("StopShort", animator.GetCurrentStateInfo(0).Name);
    }

    /// <summary>
    /// A hang lowers the body 3 below the track; every hanging pose must then put the hands on the track's
    /// height, where the hang wall, the bar or the rope's grip is built.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false, "BracedHang")]
    [InlineData(1, 1, true, "Shimmy")]
    [InlineData(2, 0, false, "FreeHang")]
    [InlineData(1, 2, false, "RopeHang")]
    public void A_hanging_pose_puts_the_hands_on_the_edge_of_the_track(int stateNum, int hangType, bool shimmy, string stateName)
    {
        var world = new World();
        SceneObject runner = world.Instantiate(RacerPrefabs.Runner());
        Animator animator = runner.GetBehaviourInChildren<Animator>()!;
        animator.SetBool("run", true);
        world.Frame(1f / 60f);
        animator.SetInteger("stateNum", stateNum);
        animator.SetInteger("HangType", hangType);
        animator.SetBool("climbX", shimmy);
        // No race code runs here to lower the body, so the test does it. The root stays at the
        // track's height.
        runner.GetBehaviour<CharStateScript>()!.movingCharacter!.LocalPosition = new Vector3(0f, -3f, 0f);
        for (int i = 0; i < 60; i++)
        {
            world.Frame(1f / 60f);
            // The first half second is for reaching the pose. Each of the 30 frames after it is
            // checked, so the hands must stay on the edge while the pose moves and not just at one
            // instant.
            if (i < 30) continue;
            Assert.Equal(stateName, animator.GetCurrentStateInfo(0).Name);
            // Heights are measured from the root, so a hand on the edge gives about 0; up to 0.12
            // below and 0.08 above are accepted. Both hands are checked, since a shimmy moves them
            // in turn.
            foreach (string hand in new[] { Figure.Bones.HandL, Figure.Bones.HandR })
                Assert.InRange(animator.Transform.Find(hand)!.Position.Y - runner.Transform.Position.Y, -0.12f, 0.08f);
        }
    }

    /// <summary>
    /// A looping hang state would clear the Bool of a move started in the last tenth of its loop if it carried
    /// the action-complete callback; the rope climb lets the drop in wherever its loop stands.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.95f)]
    public void A_move_out_of_a_looping_climb_starts_wherever_the_loop_stands(float loopAt)
    {
        var world = new World();
        Animator animator = world.Instantiate(RacerPrefabs.Runner()).GetBehaviourInChildren<Animator>()!;
        animator.SetBool("run", true);
        world.Frame(1f / 60f);
        animator.SetInteger("stateNum", 1);
        animator.SetBool("ropeUp", true);
        int guard = 0;
        // The remainder of NormalizedTime is the place within the current round, and the part
        // above 1 skips the first round. For loopAt 0.95 the wait therefore ends near 1.95, not at
        // 0.95.
        while (!(animator.GetCurrentStateInfo(0).Name == "RopeClimb" && animator.GetCurrentStateInfo(0).NormalizedTime % 1f >= loopAt
            && animator.GetCurrentStateInfo(0).NormalizedTime > 1f) && guard++ < 600)
            world.Frame(1f / 60f);

        animator.SetInteger("stateNum", 0);
        animator.SetBool("dropOutOfHang", true);
        world.Frame(1f / 60f);
        world.Frame(1f / 60f);
        // After two frames the request must either still be waiting or have become the drop. If
        // neither holds, a callback has cleared the Bool before the move could start.
        Assert.True(animator.GetBool("dropOutOfHang") || animator.GetCurrentStateInfo(0).Name == "DropOutOfHang", "the drop was cleared before it began");
        for (int i = 0; i < 12; i++) world.Frame(1f / 60f);
        // By now 14 frames have passed since the request, so the drop must have taken over from
        // the climb, not merely be pending.
        Assert.Equal("DropOutOfHang", animator.GetCurrentStateInfo(0).Name);
    }
}
