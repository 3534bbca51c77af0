/*
 * Checks how fast a state's clock runs and what may stop, scale or interrupt it. Most tests build
 * a looping one-state controller, run the world for a known time and compare NormalizedTime, which
 * counts passes played and does not wrap at 1. The expected value is seconds times the speeds,
 * divided by the clip's length. The last group uses state behaviours that throw, or swap the
 * controller in mid-update, to check that the animator and its other callbacks carry on.
 */
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using static MinaretRun.Engine.Tests.Animation.AnimationKit;

namespace MinaretRun.Engine.Tests.Animation;

public class TimingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_update_callback_reads_passes_played_so_far_past_one(bool loop)
    {
        var journal = new List<Seen>();
        var controller = new AnimatorControllerBuilder("Cycle")
            .State("Run", Still("run", 1f, loop)).Behaviour<Probe>(p => p.Journal = journal)
            .Build();
        var (world, _) = Spawn(controller);

        Run(world, 2.5f);

        // Entry is recorded before the first update, at time 0.
        Assert.Equal(new Seen("enter", "Run", 0f, 0), journal[0]);
        Seen last = journal[^1];
        Assert.Equal("update", last.Callback);
        // The state's time reaches 2.5 even without looping: the pose may hold at the end, but the
        // count of passes does not.
        Assert.Equal(2.5f, last.Time, 4);
        // One update per frame (160 frames of 1/64 s), growing steadily through the loop boundaries.
        float[] times = journal.Where(s => s.Callback == "update").Select(s => s.Time).ToArray();
        Assert.Equal(160, times.Length);
        for (int i = 1; i < times.Length; i++) Assert.Equal(Dt, times[i] - times[i - 1], 4);
    }

    /// <summary>
    /// The rate is state speed * multiplier * animator speed / clip seconds: 2 * 1.5 * 1 / 1 = 3
    /// passes, or 1 / 2 = 0.5 for the two-second clip. A zero multiplier holds the state and a
    /// negative speed takes the time below 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 1f)]
    [InlineData(2f, 1f, 1f, 1f, 2f)]
    [InlineData(1f, 0.5f, 1f, 1f, 0.5f)]
    [InlineData(2f, 1.5f, 1f, 1f, 3f)]
    [InlineData(1f, 1f, 0.5f, 1f, 0.5f)]
    [InlineData(1f, 1f, 1f, 2f, 0.5f)]
    [InlineData(1f, 0f, 1f, 1f, 0f)]
    [InlineData(-1f, 1f, 1f, 1f, -1f)]
    public void State_speed_speed_parameter_and_animator_speed_multiply(float stateSpeed, float multiplier, float animatorSpeed, float clipSeconds, float expectedAfterOneSecond)
    {
        var controller = new AnimatorControllerBuilder("Speed").Float("mult", 1f)
            .State("Act", Still("act", clipSeconds, loop: true)).Speed(stateSpeed).SpeedParameter("mult")
            .Build();
        var (world, animator) = Spawn(controller);
        animator.SetFloat("mult", multiplier);
        animator.Speed = animatorSpeed;

        Run(world, 1f);

        AnimatorStateInfo info = animator.GetCurrentStateInfo(0);
        Assert.Equal(expectedAfterOneSecond, info.NormalizedTime, 4);
        // The info reports the state's speed and its multiplier separately, and leaves the
        // animator's own speed out of both.
        Assert.Equal((stateSpeed, multiplier, clipSeconds), (info.Speed, info.SpeedMultiplier, info.LengthSeconds));
    }

    [Fact]
    public void A_multiplier_change_applies_from_the_next_update_on()
    {
        var controller = new AnimatorControllerBuilder("Speed").Float("mult", 1f)
            .State("Act", Still("act", 1f, loop: true)).SpeedParameter("mult")
            .Build();
        var (world, animator) = Spawn(controller);
        Run(world, 0.5f);
        // The half second already played keeps its pace: 0.5 * 1 + 0.5 * 3 = 2. Applying the new
        // multiplier to the whole time would give 3.
        animator.SetFloat("mult", 3f);
        Run(world, 0.5f);
        Assert.Equal(2f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    /// <summary>A blend of a 1 s and a 3 s pass lasts as long as the blend between them, from the update after each change.</summary>
    [Fact]
    public void A_blend_change_sets_the_pace_from_the_next_update_on()
    {
        var controller = new AnimatorControllerBuilder("Pace").Float("mix")
            .State("Run", new BlendTree1D("mix").Add(0f, Still("short", 1f, loop: true)).Add(1f, Still("long", 3f, loop: true)))
            .Build();
        var (world, animator) = Spawn(controller);
        Run(world, 0.5f);
        animator.SetFloat("mix", 0.5f);
        Run(world, 1f);
        animator.SetFloat("mix", 1f);
        Run(world, 1.5f);
        // Setting the same value again in mid-run must leave the pace alone.
        animator.SetFloat("mix", 1f);
        Run(world, 1.5f);
        // 0.5 s at 1 pass a second, 1 s at a pass of 2 s, 3 s at a pass of 3 s.
        Assert.Equal(0.5f + 0.5f + 1f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    /// <summary>
    /// With infinity the action must get past its exit time of 0.9 and return to Idle. With NaN it
    /// makes no progress, never reaches the exit and stays in Action.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, "Idle")]
    [InlineData(float.NaN, "Action")]
    public void A_runaway_multiplier_plays_the_action_through_and_a_missing_one_holds_it(float multiplier, string expected)
    {
        var controller = new AnimatorControllerBuilder("Runaway").Bool("act").Float("speedMultiplier", 1f)
            .State("Idle", Still("idle", 1f, loop: true))
            .State("Action", Still("act", 1f)).SpeedParameter("speedMultiplier")
            .Transition("Idle", "Action").When("act", true)
            .Transition("Action", "Idle").ExitTime(0.9f)
            .Build();
        var (world, animator) = Spawn(controller);
        animator.SetFloat("speedMultiplier", multiplier);
        animator.SetBool("act", true);
        world.Frame(Dt);
        // The flag is cleared once Action has begun, so a quick return to Idle is not followed by
        // a second start.
        animator.SetBool("act", false);
        Run(world, 3 * Dt);

        Assert.Equal(expected, StateOf(animator));
        // Neither multiplier may leak into the clock, as an infinite or NaN time would never
        // recover by adding to it.
        Assert.True(float.IsFinite(animator.GetCurrentStateInfo(0).NormalizedTime));
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.5f)]
    public void Update_mode_picks_scaled_or_unscaled_time(AnimatorUpdateMode mode, float expected)
    {
        var controller = new AnimatorControllerBuilder("Mode").State("Loop", Still("loop", 1f, loop: true)).Build();
        var (world, animator) = Spawn(controller);
        animator.UpdateMode = mode;
        // A time scale of 0 freezes scaled time, so only the unscaled mode sees the half second
        // pass.
        world.Time.TimeScale = 0f;
        Run(world, 0.5f);
        Assert.Equal(expected, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void A_disabled_animator_holds_its_state_and_a_destroyed_one_leaves_the_system()
    {
        var controller = new AnimatorControllerBuilder("Hold").State("Loop", Still("loop", 1f, loop: true)).Build();
        var (world, animator) = Spawn(controller);
        Run(world, 0.25f);
        animator.Enabled = false;
        Run(world, 0.5f);
        Assert.Equal(0.25f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
        // A disabled animator is also taken out of the world's list, not merely skipped.
        Assert.Equal(0, world.Animators.Count);

        // Enabling resumes from the held 0.25 and does not restart the state, hence 0.5 after
        // another quarter second.
        animator.Enabled = true;
        Run(world, 0.25f);
        Assert.Equal(0.5f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);

        world.Destroy(animator.Owner);
        // The count is read after one more frame, so the test does not demand that Destroy removes
        // the animator at once.
        world.Frame(Dt);
        Assert.Equal(0, world.Animators.Count);
    }

    // Callbacks that misbehave

    private sealed class Thrower : StateBehaviour
    {
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
            => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run()
    {
        var journal = new List<Seen>();
        // Thrower is registered ahead of Probe, so an exception that escaped its own callback
        // would keep the probe from being called.
        var controller = new AnimatorControllerBuilder("Throw")
            .State("Loop", Still("loop", 1f, loop: true)).Behaviour<Thrower>().Behaviour<Probe>(p => p.Journal = journal)
            .Build();
        var (world, animator) = Spawn(controller);
        Run(world, 0.25f);
        // 16 updates of 1/64 s: each throws once and is still seen by the probe.
        Assert.Equal(16, world.Log.ExceptionCount);
        Assert.Equal(16, journal.Count(s => s.Callback == "update"));
        // The state's clock must advance fully in the updates that threw.
        Assert.Equal(0.25f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    private sealed class Swapper : StateBehaviour
    {
        /// <summary>
        /// Set through the builder's configure callback, so the replacement controller has to be
        /// built first.
        /// </summary>
        public AnimatorController? Replacement;

        /// <summary>
        /// The swap happens while the animator is still in the update that enters this state, so
        /// that update must not go on with the old controller's states.
        /// </summary>
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
            => animator.Controller = Replacement;
    }

    [Fact]
    public void A_callback_that_swaps_the_controller_stops_the_old_update_cleanly()
    {
        var other = new AnimatorControllerBuilder("Other").State("Elsewhere", Still("e", 1f, loop: true)).Build();
        var controller = new AnimatorControllerBuilder("Swap").Bool("go")
            .State("Idle").State("Swap").Behaviour<Swapper>(s => s.Replacement = other)
            .Transition("Idle", "Swap").When("go", true)
            .Build();
        var (world, animator) = Spawn(controller);
        animator.SetBool("go", true);
        // This one frame takes the transition, enters Swap and so replaces the controller.
        world.Frame(Dt);
        Assert.Same(other, animator.Controller);

        Run(world, 0.25f);
        Assert.Equal(0, world.Log.ExceptionCount);
        Assert.Equal("Elsewhere", StateOf(animator));
        // The frame of the swap must add no time to the new state: 16 updates give 0.25, while a
        // seventeenth would give 0.2656.
        Assert.Equal(0.25f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
    }
}
