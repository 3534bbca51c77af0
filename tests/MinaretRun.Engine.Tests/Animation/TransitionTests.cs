/*
 * Checks when an animator leaves a state and what its callbacks see on the way. Each test builds a
 * small controller, spawns an animator in its own world, writes parameters and then steps the
 * world by Dt, so a write is judged by the frames that follow it. The states' callbacks either
 * raise and clear parameters themselves or write what they saw to a journal, which is read back
 * for order and times. Clips given a length here last 1 s, so normalized time and seconds are the
 * same number in the expected values.
 */
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using static MinaretRun.Engine.Tests.Animation.AnimationKit;

namespace MinaretRun.Engine.Tests.Animation;

public class TransitionTests
{
    // Conditions by parameter type

    private static AnimatorController ConditionController() => new AnimatorControllerBuilder("Conditions")
        .Bool("go").Bool("armed", true).Integer("num").Integer("mode").Integer("level").Integer("depth")
        .Float("speed").Float("temp").Trigger("jump").Bool("a").Bool("b")
        .State("Idle")
        .State("BoolTrue").State("BoolFalse").State("IntEquals").State("IntNotEquals").State("IntGreater")
        .State("IntLess").State("FloatGreater").State("FloatLess").State("Trigger").State("Both")
        .Transition("Idle", "BoolTrue").When("go", true)
        .Transition("Idle", "BoolFalse").When("armed", false)
        .Transition("Idle", "IntEquals").WhenEquals("num", 3)
        .Transition("Idle", "IntNotEquals").WhenNotEquals("mode", 0)
        .Transition("Idle", "IntGreater").WhenGreater("level", 5)
        .Transition("Idle", "IntLess").WhenLess("depth", -2)
        .Transition("Idle", "FloatGreater").WhenGreater("speed", 0.5f)
        .Transition("Idle", "FloatLess").WhenLess("temp", -1f)
        .Transition("Idle", "Trigger").When("jump")
        .Transition("Idle", "Both").When("a", true).When("b", true)
        .Build();

    /// <summary>
    /// Each row holds a failure label, the writes to make and the state expected one frame later.
    /// The starting values must keep every way out of Idle shut: "armed" starts true for that
    /// reason, and "mode" has to start at 0, the value its condition excludes. Rows that write the
    /// threshold itself (5, -2, 0.5) expect Idle, because greater and less are strict. In "first
    /// declared wins" the IntLess condition is written first but BoolTrue is declared first, so
    /// declaration order decides, not write order.
    /// </summary>
    public static TheoryData<string, Action<Animator>, string> Conditions => new()
    {
        { "nothing set", _ => { }, "Idle" },
        { "bool true", a => a.SetBool("go", true), "BoolTrue" },
        { "bool false", a => a.SetBool("armed", false), "BoolFalse" },
        { "int equals", a => a.SetInteger("num", 3), "IntEquals" },
        { "int equals, other value", a => a.SetInteger("num", 4), "Idle" },
        { "int not equals", a => a.SetInteger("mode", -1), "IntNotEquals" },
        { "int greater", a => a.SetInteger("level", 6), "IntGreater" },
        { "int greater is strict", a => a.SetInteger("level", 5), "Idle" },
        { "int less", a => a.SetInteger("depth", -3), "IntLess" },
        { "int less is strict", a => a.SetInteger("depth", -2), "Idle" },
        { "float greater", a => a.SetFloat("speed", 0.51f), "FloatGreater" },
        { "float greater is strict", a => a.SetFloat("speed", 0.5f), "Idle" },
        { "float less", a => a.SetFloat("temp", -1.5f), "FloatLess" },
        { "trigger", a => a.SetTrigger("jump"), "Trigger" },
        { "one of two conditions", a => a.SetBool("a", true), "Idle" },
        { "both conditions", a => { a.SetBool("a", true); a.SetBool("b", true); }, "Both" },
        { "first declared wins", a => { a.SetInteger("depth", -9); a.SetBool("go", true); }, "BoolTrue" },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Each_condition_type_fires_its_transition_and_only_it(string because, Action<Animator> set, string expected)
    {
        var (world, animator) = Spawn(ConditionController());
        // This frame runs on the starting values alone, so a change of state in the next frame
        // comes from the write between them.
        world.Frame(Dt);
        set(animator);
        world.Frame(Dt);
        // The row's label goes into the message, since a bare state name would not tell which of
        // the rows expecting "Idle" has failed.
        Assert.True(expected == StateOf(animator), $"{because}: {StateOf(animator)}");
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_it_fires()
    {
        // Both directions wait for the same trigger. If the first transition left it set, the way
        // back from Jump would be open on the next frame and the animator would swing between the
        // two states.
        var controller = new AnimatorControllerBuilder("T").Trigger("jump")
            .State("Idle").State("Jump")
            .Transition("Idle", "Jump").When("jump")
            .Transition("Jump", "Idle").When("jump")
            .Build();
        var (world, animator) = Spawn(controller);
        animator.SetTrigger("jump");
        Run(world, 4 * Dt);
        Assert.Equal("Jump", StateOf(animator));
        Assert.False(animator.IsTriggerSet("jump"));
    }

    /// <summary>Raises "go" once the pass is past half way.</summary>
    private sealed class GoAtHalf : StateBehaviour
    {
        /// <summary>
        /// The test is strict, so "go" is still down at exactly 0.5 and goes up in the first update
        /// beyond it.
        /// </summary>
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            if (stateInfo.NormalizedTime > 0.5f) animator.SetBool("go", true);
        }
    }

    /// <summary>Raises "go" from an animation event, as a clip's footstep would set a flag.</summary>
    public sealed class GoOnEvent : Behaviour
    {
        /// <summary>
        /// The event calls this by its method name, and it looks up the Animator on its own object,
        /// so the two behaviours have to sit on the same object.
        /// </summary>
        public void Go() => GetBehaviour<Animator>()!.SetBool("go", true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_parameter_raised_by_the_states_own_callback_or_event_is_taken_up_in_that_same_update(bool byCallback)
    {
        // A length of 1 s puts the event at 0.5 s on the same point as the callback's threshold of
        // 0.5 normalized time.
        var wait = Still("wait", 1f, loop: true);
        if (!byCallback) wait.AddEvent(0.5f, nameof(GoOnEvent.Go));
        var builder = new AnimatorControllerBuilder("Go").Bool("go").State("Wait", wait);
        if (byCallback) builder.Behaviour<GoAtHalf>();
        var (world, animator) = Spawn(builder.State("Gone").Transition("Wait", "Gone").When("go", true).Build());
        // Added in both cases, though just the event case calls it; in the callback case GoAtHalf
        // raises the flag.
        animator.Owner.AddBehaviour<GoOnEvent>();

        while (animator.GetCurrentStateInfo(0).NormalizedTime <= 0.5f && StateOf(animator) == "Wait") world.Frame(Dt);

        // The loop stops after the first frame that passes 0.5 or leaves Wait. Were the flag taken
        // up one frame later, the loop would end with Wait still playing and this would fail.
        Assert.Equal("Gone", StateOf(animator));
        // The flag went up after the frame's time had been spent on Wait, so Gone is entered with
        // none of it left and stands at 0. A request made before the frame gives Dt instead, as
        // the chained move below shows.
        Assert.Equal(0f, animator.GetCurrentStateInfo(0).NormalizedTime);
    }

    // Exit time

    /// <summary>Clears the action Bool once the pass is past 90 %, as the game's action-complete callback does.</summary>
    private sealed class ClearAtNinety : StateBehaviour
    {
        /// <summary>
        /// The flags to clear. A test that chains moves replaces the array so that the callback
        /// drops the next move's flag too.
        /// </summary>
        public string[] Flags = ["act"];

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            // Takes the position within the current pass, because normalized time keeps counting:
            // 2.95 gives 0.95 and clears the flags, while 1.05 gives 0.05 and does not.
            float t = stateInfo.NormalizedTime - MathF.Floor(stateInfo.NormalizedTime);
            if (t <= 0.9f) return;
            foreach (string flag in Flags) animator.SetBool(flag, false);
        }
    }

    /// <summary>
    /// The way back has an exit time and no condition, while the way in stays open as long as "act"
    /// is true. ClearAtNinety therefore has to drop "act" before Idle is current again, or Idle
    /// would start the action a second time.
    /// </summary>
    private static AnimatorController ActionController(float blendSeconds, List<Seen> journal) => new AnimatorControllerBuilder("Action")
        .Bool("act")
        .State("Idle", Still("idle", 1f, loop: true))
        .State("Action", Still("vault", 1f)).Behaviour<Probe>(p => p.Journal = journal).Behaviour<ClearAtNinety>()
        .Transition("Idle", "Action").When("act", true)
        .Transition("Action", "Idle").ExitTime(0.9f).Blend(blendSeconds)
        .Build();

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void An_action_state_returns_to_idle_at_its_exit_time_and_its_callbacks_see_the_end(float blendSeconds)
    {
        var journal = new List<Seen>();
        var (world, animator) = Spawn(ActionController(blendSeconds, journal));
        world.Frame(Dt);
        animator.SetBool("act", true);
        world.Frame(Dt);
        Assert.Equal("Action", StateOf(animator));

        // Two seconds outlast the longer case, which leaves Action at about 0.9 + 0.25 = 1.15 s,
        // and leave room for an unwanted second entry to show up in the journal.
        Run(world, 2f);

        Assert.Equal("Idle", StateOf(animator));
        Assert.False(animator.IsInTransition(0));
        Assert.False(animator.GetBool("act"));
        Seen exit = Assert.Single(journal, s => s.Callback == "exit");
        // The exit callback comes when the blend ends, not when it starts. With a blend of 0.25
        // the state is left between 1.15 and 1.15 + Dt, past the clip's own end at 1; with no
        // blend it is left within one frame of 0.9.
        Assert.InRange(exit.Time, 0.9f + blendSeconds, 0.9f + blendSeconds + Dt);
        // The update that reached 90 % ran before the state could be left.
        Assert.Contains(journal, s => s.Callback == "update" && s.Time >= 0.9f && journal.IndexOf(s) < journal.IndexOf(exit));
        // A second "enter" would mean that "act" was still set when Idle took over.
        Assert.Single(journal, s => s.Callback == "enter");
    }

    /// <summary>
    /// The next move is asked for in the frame whose update takes the clip past 90 %, where its
    /// callback clears every move's flag: the request is seen first, and the move plays from that frame.
    /// </summary>
    [Fact]
    public void A_request_is_taken_before_the_playing_states_callbacks_can_clear_it()
    {
        // The callback clears "next" as well as "act", so a request looked at after the state's
        // update would already be gone. The exit to Idle waits until 1, which keeps it out of the
        // frame under test.
        var controller = new AnimatorControllerBuilder("Chain").Bool("act").Bool("next")
            .State("Idle", Still("idle", 1f, loop: true))
            .State("Action", Still("vault", 1f)).Behaviour<ClearAtNinety>(c => c.Flags = ["act", "next"])
            .State("Next", Still("roll", 1f))
            .Transition("Idle", "Action").When("act", true)
            .Transition("Action", "Next").When("next", true)
            .Transition("Action", "Idle").ExitTime(1f)
            .Build();
        var (world, animator) = Spawn(controller);
        animator.SetBool("act", true);
        // Stops at the first frame that reaches 0.875; the count of 128 ends the loop if the time
        // never gets there. Idle loops over a 1 s clip too, so the next line checks that it is
        // Action that has been timed.
        for (int i = 0; i < 128 && animator.GetCurrentStateInfo(0).NormalizedTime < 0.875f; i++) world.Frame(Dt);
        Assert.Equal("Action", StateOf(animator));
        // The case depends on this position: the next frame has to carry the clip past 0.9, where
        // the flags are cleared. That needs a Dt above 0.025 that also divides 0.875 evenly, so
        // take care when changing it.
        Assert.Equal(0.875f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);

        animator.SetBool("next", true);
        world.Frame(Dt);

        Assert.Equal("Next", StateOf(animator));
        // Next stands at Dt, not 0: the transition was taken before the frame's time was spent, so
        // the whole frame went to the new state.
        Assert.Equal(Dt, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void On_a_looping_state_an_exit_time_below_one_is_a_point_of_every_pass()
    {
        var controller = new AnimatorControllerBuilder("Loop").Bool("go")
            .State("Loop", Still("cycle", 1f, loop: true)).State("Out")
            .Transition("Loop", "Out").ExitTime(0.5f).When("go", true)
            .Build();
        var (world, animator) = Spawn(controller);
        Run(world, 0.75f);
        // Raised at 0.75, after this pass has gone by its exit point at 0.5. The transition has to
        // wait for the same point of the next pass, at 1.5.
        animator.SetBool("go", true);

        Run(world, 0.75f - Dt);
        Assert.Equal("Loop", StateOf(animator));
        // Normalized time is not wrapped on a looping state: 0.75 + 0.75 - Dt reads as 1.5 - Dt,
        // one frame short of the second exit point.
        Assert.Equal(1.5f - Dt, animator.GetCurrentStateInfo(0).NormalizedTime, 4);

        world.Frame(Dt);
        Assert.Equal("Out", StateOf(animator));
    }

    [Fact]
    public void A_blended_transition_reports_both_states_until_it_ends()
    {
        var journal = new List<Seen>();
        var controller = new AnimatorControllerBuilder("Fade").Bool("go")
            .State("A", Still("a", 1f, loop: true)).Behaviour<Probe>(p => p.Journal = journal)
            .State("B", Still("b", 1f, loop: true)).Behaviour<Probe>(p => p.Journal = journal)
            .Transition("A", "B").When("go", true).Blend(0.25f)
            .Build();
        var (world, animator) = Spawn(controller);
        world.Frame(Dt);
        animator.SetBool("go", true);
        // This frame both starts the blend and advances it by Dt, which is why the run below is
        // two frames short of 0.25 and not one.
        world.Frame(Dt);

        Assert.True(animator.IsInTransition(0));
        // During the blend the state being left stays the current one, and the state being entered
        // is reported as the next.
        Assert.Equal("A", StateOf(animator));
        Assert.Equal("B", animator.GetNextStateInfo(0).Name);
        // Brings the blend to Dt + 0.25 - 2 Dt = 0.25 - Dt, the last frame in which it is still
        // running.
        Run(world, 0.25f - 2 * Dt);
        Assert.True(animator.IsInTransition(0));
        world.Frame(Dt);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal("B", StateOf(animator));
        // B has been playing since the blend began, so it becomes current at 0.25 rather than at
        // 0.
        Assert.Equal(0.25f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.False(animator.GetNextStateInfo(0).IsValid);

        // Repeated updates collapse to their first occurrence, so the list shows the order in
        // which each kind of callback first appeared. B is entered and updated before A is left.
        string[] order = journal.Select(s => $"{s.Callback} {s.State}").Distinct().ToArray();
        Assert.Equal(new[] { "enter A", "update A", "enter B", "update B", "exit A" }, order);
    }

    // Any state

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void An_any_state_transition_restarts_its_own_state_only_when_allowed(bool canReEnter, int expectedEnters)
    {
        // Three hits come 0.25 s apart. With re-entry each one starts Hit again, giving 3 entries
        // and a last pass of 0.25 s. Without it the first entry plays on for 0.75 s.
        var journal = new List<Seen>();
        var controller = new AnimatorControllerBuilder("Any").Trigger("hit").Bool("stun")
            .State("Idle", Still("idle", 1f, loop: true))
            .State("Hit", Still("hit", 1f, loop: true)).Behaviour<Probe>(p => p.Journal = journal)
            .State("Stunned")
            .AnyState("Hit").When("hit").CanTransitionToSelf(canReEnter)
            .AnyState("Stunned").When("stun", true)
            .Build();
        var (world, animator) = Spawn(controller);
        for (int i = 0; i < 3; i++)
        {
            animator.SetTrigger("hit");
            Run(world, 0.25f);
        }

        Assert.Equal("Hit", StateOf(animator));
        Assert.Equal(expectedEnters, journal.Count(s => s.Callback == "enter"));
        // Each entry plays from the frame that asked for it.
        Assert.Equal(canReEnter ? 0.25f : 0.75f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
        // A refused re-entry leaves the trigger waiting.
        Assert.Equal(!canReEnter, animator.IsTriggerSet("hit"));

        // Without re-entry "hit" is still set here, and its transition is declared before this
        // one. The refused transition must not keep the later one from being taken.
        animator.SetBool("stun", true);
        world.Frame(Dt);
        Assert.Equal("Stunned", StateOf(animator));
        // Leaving for Stunned closes the last entry, so exits now match entries: 1 without
        // re-entry, and 2 restarts plus this exit, 3, with it.
        Assert.Equal(expectedEnters, journal.Count(s => s.Callback == "exit"));
    }

    [Fact]
    public void Any_state_transitions_are_checked_before_the_playing_states_own()
    {
        // Both ways out open on the same flag, and Idle's own is declared first. Declaration order
        // alone would give "Own", so reaching "Any" shows that any-state transitions come first.
        var controller = new AnimatorControllerBuilder("Priority").Bool("go")
            .State("Idle").State("Own").State("Any")
            .Transition("Idle", "Own").When("go", true)
            .AnyState("Any").When("go", true)
            .Build();
        var (world, animator) = Spawn(controller);
        animator.SetBool("go", true);
        world.Frame(Dt);
        Assert.Equal("Any", StateOf(animator));
    }
    // A state found shut stays shut only while nothing its ways out test has moved

    /// <summary>
    /// Two layers share the parameters: "blend" is written every frame but no condition reads it, the
    /// upper layer tests "gear", and a trigger is used up by the base layer's any-state transition.
    /// </summary>
    private static AnimatorController SharedController() => new AnimatorControllerBuilder("Shared")
        .Float("blend").Bool("go").Integer("gear").Trigger("hop")
        .State("Idle", Still("idle", 1f, loop: true))
        .State("Run", new BlendTree1D("blend").Add(0f, Still("jog", 1f, loop: true)).Add(1f, Still("sprint", 1f, loop: true)))
        .State("Hop", Still("hop", 1f, loop: true))
        .Transition("Idle", "Run").When("go", true)
        .Transition("Run", "Idle").When("go", false)
        .Transition("Hop", "Run").When("go", true)
        .AnyState("Hop").When("hop")
        .Layer("Upper")
        .State("Rest").State("Wave")
        .Transition("Rest", "Wave").WhenEquals("gear", 2)
        .Transition("Wave", "Rest").WhenNotEquals("gear", 2)
        .Build();

    /// <summary>
    /// The rows are steps of one run and their order matters: each starts from the states and
    /// parameter values the row before left behind. After "the trigger", for example, "go" is still
    /// false, so Hop holds until the last row raises it. The two rows that change a value and put
    /// it back before a frame runs expect both layers to stay where they were.
    /// </summary>
    public static TheoryData<string, Action<Animator>, string, string> SharedSteps => new()
    {
        { "only the untested blend moves", _ => { }, "Idle", "Rest" },
        { "go", a => a.SetBool("go", true), "Run", "Rest" },
        { "the upper layer's own parameter", a => a.SetInteger("gear", 2), "Run", "Wave" },
        { "go dropped and raised within one frame", a => { a.SetBool("go", false); a.SetBool("go", true); }, "Run", "Wave" },
        { "go dropped", a => a.SetBool("go", false), "Idle", "Wave" },
        { "the trigger", a => a.SetTrigger("hop"), "Hop", "Wave" },
        { "gear away and back", a => { a.SetInteger("gear", 1); a.SetInteger("gear", 2); }, "Hop", "Wave" },
        { "gear away", a => a.SetInteger("gear", 0), "Hop", "Rest" },
        { "go once more", a => a.SetBool("go", true), "Run", "Rest" },
    };

    [Fact]
    public void A_state_found_shut_opens_as_soon_as_a_parameter_its_ways_out_test_changes()
    {
        var (world, animator) = Spawn(SharedController());
        int frame = 0;
        // The rows are walked here rather than passed to a theory, because a theory would give
        // each row a fresh animator and lose the states the next row builds on.
        foreach (object[] step in SharedSteps)
        {
            var (because, set, baseState, upperState) = ((string)step[0], (Action<Animator>)step[1], (string)step[2], (string)step[3]);
            set(animator);
            // The first frame may take the transition; the two after it show that the state then
            // holds while the tested parameters rest.
            for (int i = 0; i < 3; i++)
            {
                // Cycles through 0, 1/7 … 6/7, so "blend" has a new value in each frame. A write
                // to a parameter no condition reads must neither open a way out nor hide a later
                // change to one that is read.
                animator.SetFloat("blend", (frame++ % 7) / 7f);
                world.Frame(Dt);
            }
            Assert.True(baseState == StateOf(animator) && upperState == StateOf(animator, 1),
                $"{because}: {StateOf(animator)} / {StateOf(animator, 1)}");
        }
    }
}
