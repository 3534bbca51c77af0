/*
 * Tests what AnimatorControllerBuilder rejects and what a built controller guarantees. Mistakes in
 * how declarations are written throw at the offending call, while the broken definitions in the
 * table are run through Build and must produce a message naming the controller and the fault. The
 * remaining tests assign one controller to two animators and check that definitions are shared
 * while parameters and state callbacks stay separate.
 */
using System.Numerics;
using MinaretRun.Engine.Animation;
using static MinaretRun.Engine.Tests.Animation.AnimationKit;

namespace MinaretRun.Engine.Tests.Animation;

public class ControllerBuilderTests
{
    /// <summary>
    /// Returns a new builder per call, so a declaration made in one case cannot leak into another.
    /// The four parameters cover Bool, Integer, Float and Trigger, which the type-mismatch cases
    /// rely on.
    /// </summary>
    private static AnimatorControllerBuilder Base() => new AnimatorControllerBuilder("Racer")
        .Bool("run").Integer("stateNum").Float("playerSpeed").Trigger("hit");

    /// <summary>
    /// Rows hold a label for the failure text, a factory and a message fragment. The factory delays
    /// the faulty chain until the test invokes it inside Assert.Throws.
    /// </summary>
    public static TheoryData<string, Func<AnimatorControllerBuilder>, string> Broken => new()
    {
        { "unknown parameter", () => Base().State("Idle").State("Run").Transition("Idle", "Run").When("runn", true), "no parameter 'runn'" },
        { "equals on a Bool", () => Base().State("Idle").State("Run").Transition("Idle", "Run").WhenEquals("run", 1), "does not apply to Bool" },
        { "greater on a Bool", () => Base().State("Idle").State("Run").Transition("Idle", "Run").WhenGreater("run", 0f), "does not apply to Bool" },
        { "false on a trigger", () => Base().State("Idle").State("Run").Transition("Idle", "Run").When("hit", false), "does not apply to Trigger" },
        { "unknown destination", () => Base().State("Idle").Transition("Idle", "Sprint").When("run", true), "no state 'Sprint'" },
        { "unknown source", () => Base().State("Idle").Transition("Walk", "Idle").When("run", true), "no state 'Walk'" },
        { "nothing to wait for", () => Base().State("Idle").State("Run").Transition("Idle", "Run"), "needs a condition or an exit time" },
        { "speed parameter not Float", () => Base().State("Idle").SpeedParameter("stateNum"), "is Integer, not Float" },
        { "blend on a missing Float", () => Base().State("Run", new BlendTree1D("speed").Add(0f, Still("a"))), "no parameter 'speed'" },
        { "empty layer", () => Base().State("Idle").Layer("Upper"), "layer Upper has no states" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Build_names_the_faulty_part(string because, Func<AnimatorControllerBuilder> builder, string fragment)
    {
        var error = Assert.Throws<InvalidOperationException>(() => builder().Build());
        // The message must also start with the controller's name, so that a fault can be traced to
        // its controller when several are built.
        Assert.True(error.Message.Contains(fragment) && error.Message.StartsWith("Racer"), $"{because}: {error.Message}");
    }

    [Fact]
    public void Misplaced_or_duplicate_declarations_fail_where_they_are_written()
    {
        // None of these cases calls Build, so the exception has to come from the declaring call
        // itself.
        Assert.Throws<ArgumentException>(() => Base().Bool("run"));
        Assert.Throws<ArgumentException>(() => Base().State("Idle").State("Idle"));
        // When needs an open transition, and here just a state has been declared.
        Assert.Throws<InvalidOperationException>(() => Base().State("Idle").When("run", true));
        // Speed is refused here because the chain has moved on from the state to a transition.
        Assert.Throws<InvalidOperationException>(() => Base().State("Idle").State("Run").Transition("Idle", "Run").Speed(2f));
        Assert.Throws<InvalidOperationException>(() => Base().State("Idle").State("Run").Transition("Idle", "Run").CanTransitionToSelf());
        Assert.Throws<ArgumentOutOfRangeException>(() => Base().State("Idle").State("Run").Transition("Idle", "Run").Blend(-1f));
        // A key must lie within the clip: 1.5 is past the length of 1 second.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("short", 1f).RotationKey("Spine", 1.5f, Quaternion.Identity));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("zero", 0f));
    }

    [Fact]
    public void A_built_controller_is_shared_and_its_clips_are_frozen()
    {
        var clip = Yaw("idle", "Spine", 10f);
        // Default applies to the state declared last before it, so Run becomes the starting state
        // although Idle was declared first.
        var controller = Base().State("Idle", clip).State("Run").Default()
            .Transition("Run", "Idle").When("run", false).ExitTime(0.9f).Blend(0.2f)
            .Build();

        Assert.True(clip.IsFrozen);
        // The key time of 0.5 is valid for this clip, so the exception comes from the freeze and
        // not from the range check.
        Assert.Throws<InvalidOperationException>(() => clip.RotationKey("Spine", 0.5f, Quaternion.Identity));
        Assert.True(controller.HasParameter("playerSpeed", AnimatorParameterType.Float));
        Assert.False(controller.HasParameter("playerSpeed", AnimatorParameterType.Bool));
        Assert.Equal("Run", controller.Layers[0].DefaultState.Name);
        AnimatorTransition t = Assert.Single(controller.Layers[0].FindState("Run")!.Transitions);
        Assert.Equal((true, 0.9f, 0.2f, "Idle"), (t.HasExitTime, t.ExitTime, t.BlendSeconds, t.Destination.Name));

        var (world, first) = Spawn(controller);
        var second = world.CreateObject("Opponent").AddBehaviour<Animator>();
        second.Controller = controller;
        first.SetBool("run", true);
        // Parameter values belong to the animator: setting run on the first leaves the second at
        // false, even though both use the same controller.
        Assert.False(second.GetBool("run"));
        // No frame has been stepped, so assigning the controller is enough to put the animator in
        // its default state.
        Assert.Equal("Run", StateOf(second));
    }

    [Fact]
    public void Each_animator_gets_its_own_state_callback_instances()
    {
        var journals = new List<List<Seen>>();
        // The configure callback runs for each created Probe, and adding its Journal by reference
        // lets the test read entries written later.
        var controller = new AnimatorControllerBuilder("Own")
            .State("Idle").Behaviour<Probe>(p => journals.Add(p.Journal))
            .Build();
        var (world, _) = Spawn(controller);
        world.CreateObject("Other").AddBehaviour<Animator>().Controller = controller;
        world.Frame(Dt);

        Assert.Equal(2, journals.Count);
        Assert.NotSame(journals[0], journals[1]);
        // One frame gives an enter and an update. Idle has no transitions, so no exit can add a
        // third entry, and a Probe shared by both animators would have mixed their entries.
        Assert.All(journals, j => Assert.Equal(2, j.Count));
    }
}
