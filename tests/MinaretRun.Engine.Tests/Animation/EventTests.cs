/*
 * Checks which clip events reach a sink on the animated object, and how often. Spawn plays one
 * clip as the sole state and adds an EventSink beside the animator; Run steps the world, and the
 * sink's Calls list keeps the calls in order. Event times are fractions of a pass, not seconds, so
 * the expected counts follow from the passes played.
 */
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using static MinaretRun.Engine.Tests.Animation.AnimationKit;

namespace MinaretRun.Engine.Tests.Animation;

public class EventTests
{
    private static (World, Animator, EventSink) Spawn(AnimationClip clip, float speed = 1f)
    {
        var controller = new AnimatorControllerBuilder("Events").State("Play", clip).Speed(speed).Build();
        var (world, animator) = AnimationKit.Spawn(controller);
        // The sink is added before the first frame, so an event at time 0 finds it there.
        var sink = animator.Owner.AddBehaviour<EventSink>();
        return (world, animator, sink);
    }

    private static int Count(EventSink sink, string call) => sink.Calls.Count(c => c == call);

    [Fact]
    public void A_looping_clip_fires_each_event_once_per_pass_including_one_at_the_start()
    {
        var clip = Still("run", 1f, loop: true).AddEvent(0f, "Begin").AddEvent(0.5f, "Step");
        var (world, _, sink) = Spawn(clip);

        // 0.4375 s is 28 frames and stops short of 0.5, so only the event at the start is due.
        Run(world, 0.4375f);
        Assert.Equal(new[] { "Begin" }, sink.Calls);

        // In total 2.75 s have run: Begin was due at 0, 1 and 2, Step at 0.5, 1.5 and 2.5.
        Run(world, 2.3125f);
        Assert.Equal(3, Count(sink, "Begin"));
        Assert.Equal(3, Count(sink, "Step"));
        Assert.Equal(new[] { "Begin", "Step", "Begin", "Step", "Begin", "Step" }, sink.Calls);
    }

    [Fact]
    public void A_clip_that_does_not_loop_fires_its_events_once_even_as_the_state_lingers()
    {
        // Land is added first but lies at the end of the pass, so the expected order comes from
        // event times, not from the order of adding. Its argument shows up in the recorded call as
        // "Land 2.5".
        var clip = Still("land", 0.5f).AddEvent(1f, "Land", 2.5f).AddEvent(0.5f, "Step");
        var (world, _, sink) = Spawn(clip);
        Run(world, 3f);
        Assert.Equal(new[] { "Step", "Land 2.5" }, sink.Calls);
    }

    [Fact]
    public void An_update_that_spans_several_passes_fires_an_event_once()
    {
        // A pass lasts 1/128 s: 1/256 s of clip at half speed.
        var clip = Still("spin", 1f / 256f, loop: true).AddEvent(0.5f, "Step");
        var (world, _, sink) = Spawn(clip, speed: 0.5f);
        // 0.125 s in steps of 1/512 s gives 64 updates, four to a pass, hence 16 passes with one
        // Step each.
        Run(world, 0.125f, dt: 1f / 512f);
        Assert.Equal(16, Count(sink, "Step"));

        // One update of 1/64 s spans two passes.
        sink.Calls.Clear();
        world.Frame(Dt);
        Assert.Equal(1, Count(sink, "Step"));

        // A frame of 1/16 s is four updates of 1/64 s: once in each.
        sink.Calls.Clear();
        world.Frame(0.0625f);
        Assert.Equal(4, Count(sink, "Step"));
    }

    [Fact]
    public void Events_of_a_blend_tree_come_from_its_heavier_clip_only()
    {
        var walk = Still("walk", 1f, loop: true).AddEvent(0.25f, "Step");
        var sprint = Still("sprint", 1f, loop: true).AddEvent(0.25f, "Begin");
        var controller = new AnimatorControllerBuilder("Tree").Float("speed")
            .State("Move", new BlendTree1D("speed").Add(0f, walk).Add(1f, sprint))
            .Build();
        var (world, animator) = AnimationKit.Spawn(controller);
        var sink = animator.Owner.AddBehaviour<EventSink>();

        // At 0.4 the weights are 0.6 for walk and 0.4 for sprint; at 0.6 they swap. Each
        // one-second run covers 0.25 once, so each yields one event, from the heavier clip.
        animator.SetFloat("speed", 0.4f);
        Run(world, 1f);
        animator.SetFloat("speed", 0.6f);
        Run(world, 1f);

        Assert.Equal(new[] { "Step", "Begin" }, sink.Calls);
    }
}
