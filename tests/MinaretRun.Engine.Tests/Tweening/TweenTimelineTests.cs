/*
 * Checks when tweens start, repeat, report, pause, give way and end. Tests start tweens through
 * world.Tweens in a fresh World and step time with Run or world.Frame; expected numbers follow
 * from leg length, delay and the 1/64 s frame that Run takes by default. TweenProbe records
 * callbacks, which are found by method name on the tweened object or on another object given for
 * them. Two small behaviours at the end start tweens from inside a frame update and from a
 * completion callback.
 */
using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Tweening;
using static MinaretRun.Engine.Tests.Tweening.TweenKit;

namespace MinaretRun.Engine.Tests.Tweening;

public class TweenTimelineTests
{
    /// <summary>A one-second linear move from x 0 to x 10, sampled as (time, x) pairs.</summary>
    public static TheoryData<LoopType, float, float[]> Legs() => new()
    {
        { LoopType.None, 0f, new[] { 0.5f, 5f, 1f, 10f, 1.5f, 10f, 3f, 10f } },
        // A new loop leg begins the instant the last one ends, back at the start.
        { LoopType.Loop, 0f, new[] { 0.5f, 5f, 0.875f, 8.75f, 1f, 0f, 1.25f, 2.5f, 2.5f, 5f } },
        { LoopType.PingPong, 0f, new[] { 0.5f, 5f, 1f, 10f, 1.25f, 7.5f, 2f, 0f, 2.5f, 5f, 3f, 10f, 3.75f, 2.5f } },
        // The delay comes before every leg: the object rests at the end, then jumps back.
        { LoopType.Loop, 0.5f, new[] { 0.25f, 0f, 1f, 5f, 1.5f, 10f, 1.75f, 10f, 2f, 0f, 2.5f, 5f, 3f, 10f, 3.25f, 10f } },
        { LoopType.PingPong, 0.5f, new[] { 1f, 5f, 1.5f, 10f, 1.875f, 10f, 2.5f, 5f, 3f, 0f, 3.375f, 0f, 4f, 5f } },
    };

    /// <summary>
    /// Ping-pong with a 0.5 s delay, traced: out from 0.5 to 1.5 s, rest at 10 until 2 s, back
    /// until 3 s, rest at 0 until 3.5 s, then out again, so x is 5 at 4 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Legs))]
    public void Loops_repeat_legs_with_the_delay_before_each(LoopType loop, float delay, float[] samples)
    {
        var world = new World();
        var obj = world.CreateObject("o");
        world.Tweens.MoveTo(obj, new Vector3(10, 0, 0)).Time(1f).Delay(delay).Ease(Ease.Linear).Loop(loop);

        float now = 0f;
        for (int i = 0; i < samples.Length; i += 2)
        {
            // Samples hold times since the start, but Run takes a span, so the time already
            // covered is subtracted. The times are multiples of 1/8 s and fall on whole frames.
            Run(world, samples[i] - now);
            now = samples[i];
            Assert.True(MathF.Abs(obj.Transform.Position.X - samples[i + 1]) < 1e-3f, $"at {now}s x = {obj.Transform.Position.X}, expected {samples[i + 1]}");
        }
    }

    [Fact]
    public void The_way_back_of_a_ping_pong_retraces_the_eased_curve()
    {
        var world = new World();
        var obj = world.CreateObject("o");
        world.Tweens.MoveTo(obj, new Vector3(10, 0, 0)).Time(1f).Ease(Ease.EaseInCirc).Loop(LoopType.PingPong);
        Run(world, 0.25f);
        float there = obj.Transform.Position.X;
        Run(world, 1.5f); // 1.75 s: a quarter of a leg before the start again
        // The way back runs the curve in reverse, so a quarter leg before the start gives the same
        // x as a quarter leg after it, about 0.32 with 1 − √(1 − t²). Easing afresh from the far
        // end would give about 6.6.
        Assert.Equal(there, obj.Transform.Position.X, 4);
        Assert.Equal(10f * Eases.Evaluate(Ease.EaseInCirc, 0.25f), there, 4);
    }

    [Fact]
    public void Callbacks_by_name_run_after_the_delay_on_every_step_and_at_each_leg_end()
    {
        var world = new World();
        var obj = world.CreateObject("o");
        var probe = obj.AddBehaviour<TweenProbe>();
        var other = world.CreateObject("other").AddBehaviour<TweenProbe>();
        world.Tweens.MoveTo(obj, new Vector3(0, 4, 0)).Time(1f).Delay(0.5f).Loop(LoopType.PingPong)
            .OnStart("Started").OnUpdate("Updated").OnComplete("Done", other.Owner);

        Run(world, 0.375f);
        Assert.Empty(probe.Calls);
        Assert.Equal(0, probe.Updates);

        Run(world, 3.125f); // to 3.5 s: legs end at 1.5 and 3.0, the third has just begun
        Assert.Equal(new[] { "start@0.5", "start@2", "start@3.5" }, probe.Calls);
        // Completion goes to the object given for it and not to the tweened one, so starts and
        // ends land in different lists.
        Assert.Equal(new[] { "done@1.5", "done@3" }, other.Calls);
        // Steps while moving: 0.5 … 1.5 and 2.0 … 3.0 (65 frames of 1/64 s each) and the one at 3.5.
        Assert.Equal(65 + 65 + 1, probe.Updates);
    }

    /// <summary>
    /// Two ways to find nothing are covered: a behaviour that lacks the method, and an object
    /// without any behaviour. Both the exception count and the collected complaints must stay
    /// empty.
    /// </summary>
    [Fact]
    public void A_callback_to_an_object_without_the_method_is_ignored_without_complaint()
    {
        var world = new World();
        var complaints = Complaints(world);
        var obj = world.CreateObject("o");
        var bare = world.CreateObject("bare");
        bare.AddBehaviour<TweenProbe>();
        var empty = world.CreateObject("empty");
        world.Tweens.MoveTo(obj, Vector3.One).Time(0.25f).OnStart("NoSuchStart", bare).OnUpdate("NoSuchUpdate", bare).OnComplete("startEffect", bare);
        world.Tweens.Value(obj, 0f, 1f).Time(0.25f).OnUpdate("ZoomCamera", empty).OnComplete<Vector3>("movePong", Vector3.One, empty);
        world.Tweens.MoveTo(obj, Vector3.Zero).Time(0.25f).OnComplete("Done"); // obj has no behaviour at all
        Run(world, 1f);
        Assert.Equal(0, world.Log.ExceptionCount);
        Assert.Empty(complaints);
        Assert.Empty(bare.GetBehaviour<TweenProbe>()!.Calls);
    }

    [Fact]
    public void Completion_callbacks_carry_an_argument_of_any_type()
    {
        var world = new World();
        var probe = world.CreateObject("o").AddBehaviour<TweenProbe>();
        // The named method receives the argument with its own type, a Vector3 here and a string
        // below. A move and a turn are different properties, so neither tween replaces the other.
        world.Tweens.MoveBy(probe.Owner, Vector3.UnitX).Time(0.25f).OnComplete("DoneWith", new Vector3(1, -2, 3));
        world.Tweens.RotateAdd(probe.Owner, Vector3.UnitY).Time(0.5f).OnComplete("DoneWithText", "score text");
        Run(world, 1f);
        Assert.Equal(new[] { "done 1,-2,3@0.25", "done score text@0.5" }, probe.Calls);
    }

    [Fact]
    public void Delegate_callbacks_run_at_the_same_moments_and_a_throwing_one_is_logged()
    {
        var world = new World();
        var obj = world.CreateObject("o");
        var journal = new List<string>();
        world.Tweens.ScaleTo(obj, new Vector3(2, 2, 2)).Time(0.5f).Delay(0.25f)
            .OnStart(() => journal.Add($"start {world.Time.Time}"))
            .OnUpdate(() => journal.Add("update"))
            .OnComplete(() => journal.Add($"done {world.Time.Time}"));
        // Throws at 0.25 s, while the tween above is running. The exception must be logged once
        // and must not stop that tween, whose journal and end scale are checked below.
        world.Tweens.MoveBy(obj, Vector3.One).Time(0.25f).OnComplete(() => throw new InvalidOperationException("boom"));
        Run(world, 1f);
        // One update a frame from 0.25 s to 0.75 s: 33 frames of 1/64 s.
        string[] expected = ["start 0.25", .. Enumerable.Repeat("update", 33), "done 0.75"];
        Assert.Equal(expected, journal);
        Assert.Equal(1, world.Log.ExceptionCount);
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);
    }

    [Fact]
    public void Ignoring_the_time_scale_keeps_a_tween_going_when_time_stands_still()
    {
        var world = new World();
        var frozen = world.CreateObject("frozen");
        var free = world.CreateObject("free");
        world.Tweens.MoveTo(frozen, new Vector3(8, 0, 0)).Time(1f).Ease(Ease.Linear);
        world.Tweens.MoveTo(free, new Vector3(8, 0, 0)).Time(1f).Ease(Ease.Linear).IgnoreTimeScale();
        world.Time.TimeScale = 0f;
        Run(world, 0.5f);
        Assert.Equal(0f, frozen.Transform.Position.X);
        Assert.Equal(4f, free.Transform.Position.X, 4);

        world.Time.TimeScale = 0.5f;
        // Half speed gives the scaled tween 0.25 s, a quarter of the way to 8, so x 2. The other
        // gets the full 0.5 s and finishes.
        Run(world, 0.5f);
        Assert.Equal(2f, frozen.Transform.Position.X, 4);
        Assert.Equal(8f, free.Transform.Position.X, 4);
    }

    [Fact]
    public void Stopping_ends_tweens_silently_and_is_tweening_follows()
    {
        var world = new World();
        var a = world.CreateObject("a");
        var b = world.CreateObject("b");
        var probe = a.AddBehaviour<TweenProbe>();
        // Still in its delay when queried at 0.25 s, which shows that IsTweening and GetTweens
        // count a tween that has not begun.
        world.Tweens.MoveTo(a, Vector3.One).Delay(0.5f).OnComplete("Done");
        world.Tweens.RotateTo(a, new Vector3(0, 90, 0)).OnComplete("Done");
        Tween named = world.Tweens.ScaleTo(b, Vector3.One * 3).Named("pulse");
        Tween other = world.Tweens.MoveTo(b, Vector3.One).Named("slide");

        Run(world, 0.25f);
        Assert.True(world.Tweens.IsTweening(a));
        Assert.True(world.Tweens.IsTweening(b, "pulse"));
        Assert.True(named.IsActive && named.IsMoving && named.Target == b && named.Name == "pulse");
        var found = new List<Tween>();
        Assert.Equal(2, world.Tweens.GetTweens(a, found));

        world.Tweens.StopAll(a);
        Assert.False(world.Tweens.IsTweening(a));
        world.Tweens.Stop("pulse");
        Assert.False(world.Tweens.IsTweening(b, "pulse"));
        Assert.True(world.Tweens.IsTweening(b));
        other.Stop();
        Assert.False(world.Tweens.IsTweening(b));
        // The count drops at once, with no frame in between.
        Assert.Equal(0, world.Tweens.Count);

        Vector3 whereStopped = a.Transform.Position;
        Run(world, 2f);
        Assert.Empty(probe.Calls);
        Assert.Equal(whereStopped, a.Transform.Position);
        Assert.False(found[0].IsActive);
    }

    [Fact]
    public void Stopping_with_children_reaches_the_whole_subtree()
    {
        var world = new World();
        var root = world.CreateObject("root");
        var child = world.CreateObject("child", root.Transform);
        world.Tweens.MoveTo(root, Vector3.One);
        world.Tweens.MoveTo(child, Vector3.One);
        // By default the children's tweens run on, so a caller has to ask for them to be stopped.
        world.Tweens.StopAll(root);
        Assert.True(world.Tweens.IsTweening(child));
        world.Tweens.StopAll(root, includeChildren: true);
        Assert.False(world.Tweens.IsTweening(child));
    }

    [Fact]
    public void A_stale_handle_does_not_touch_the_tween_that_reuses_its_slot()
    {
        var world = new World();
        var obj = world.CreateObject("o");
        Tween first = world.Tweens.MoveTo(obj, Vector3.One).Time(1f);
        first.Stop();
        world.Frame(0.125f); // the slot goes back to the pool
        Tween second = world.Tweens.MoveTo(obj, new Vector3(4, 0, 0)).Time(0.5f).Ease(Ease.Linear);
        // These calls go through a handle whose tween is gone and must do nothing. If they reached
        // the new tween, it would get a 5 s delay and a 100 s duration, and x would not be 4 after
        // 0.5 s.
        first.Time(100f).Delay(5f);
        first.Stop();
        Assert.False(first.IsActive);
        Assert.True(second.IsActive);
        Assert.NotEqual(first, second);
        Run(world, 0.5f);
        Assert.Equal(4f, obj.Transform.Position.X, 4);
    }

    [Fact]
    public void Is_moving_is_false_while_a_delay_runs_before_any_leg()
    {
        var world = new World();
        var obj = world.CreateObject("o");
        Tween tween = world.Tweens.MoveTo(obj, Vector3.One).Time(1f).Delay(0.5f).Loop(LoopType.Loop);
        var seen = new List<(float, bool, bool)>();
        for (int i = 0; i < 14; i++)
        {
            Run(world, 0.25f);
            seen.Add((world.Time.Time, tween.IsMoving, world.Tweens.IsMoving(obj)));
        }
        foreach (var (time, moving, objectMoving) in seen)
        {
            // One cycle is delay plus leg, 1.5 s. At 0.5 s the leg has begun and counts as moving;
            // at 1.5 s the remainder is 0 and the tween rests again. Multiples of 0.25 s are exact
            // floats, so the remainder is exact too.
            float intoLeg = time % 1.5f;
            bool expected = intoLeg >= 0.5f; // legs rest for 0.5 s out of every 1.5 s
            Assert.True(expected == moving, $"at {time}s moving = {moving}");
            Assert.Equal(moving, objectMoving);
        }
        Assert.True(world.Tweens.IsTweening(obj));
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_end_without_callbacks()
    {
        var world = new World();
        var obj = world.CreateObject("o");
        // The receiver is a separate object that stays alive, so its silence comes from the ended
        // tween and not from a missing receiver.
        var watcher = world.CreateObject("watcher").AddBehaviour<TweenProbe>();
        Tween tween = world.Tweens.MoveTo(obj, Vector3.One).Time(1f).OnComplete("Done", watcher.Owner);
        Run(world, 0.5f);
        world.Destroy(obj);
        Run(world, 1f);
        Assert.False(tween.IsActive);
        Assert.Equal(0, world.Tweens.Count);
        Assert.Empty(watcher.Calls);
    }

    [Fact]
    public void Tweens_of_an_inactive_object_pause_and_resume_where_they_were()
    {
        var world = new World();
        var obj = world.CreateObject("o");
        var probe = obj.AddBehaviour<TweenProbe>();
        world.Tweens.MoveTo(obj, new Vector3(10, 0, 0)).Time(1f).Ease(Ease.Linear).OnComplete("Done");
        Run(world, 0.5f);
        obj.SetActive(false);
        Run(world, 2f);
        Assert.Equal(5f, obj.Transform.Position.X, 4);
        Assert.True(world.Tweens.IsTweening(obj));

        obj.SetActive(true);
        Run(world, 0.25f);
        Assert.Equal(7.5f, obj.Transform.Position.X, 4);
        Run(world, 0.25f);
        // The world clock runs on through the pause: 0.5 s moving, 2 s inactive and 0.5 s moving
        // end at 3 s.
        Assert.Equal(new[] { "done@3" }, probe.Calls);
    }

    [Fact]
    public void A_tween_started_while_its_object_is_inactive_waits_for_it()
    {
        var world = new World();
        var obj = world.CreateObject("o");
        obj.SetActive(false);
        world.Tweens.MoveTo(obj, new Vector3(10, 0, 0)).Time(1f).Ease(Ease.Linear);
        // This is as long as the whole tween, so if inactive time counted, x would be 10 at the
        // check.
        Run(world, 1f);
        obj.SetActive(true);
        Run(world, 0.5f);
        Assert.Equal(5f, obj.Transform.Position.X, 4);
    }

    [Fact]
    public void A_tween_started_in_a_frame_update_shows_its_first_value_in_that_frame()
    {
        var world = new World();
        var starter = world.CreateObject("starter").AddBehaviour<StartsOnFirstUpdate>();
        world.Frame(1f / 64f);
        // Tweens step after the frame updates, and one begun there is not given that frame's time,
        // so it reports its start value 2. A tween started between frames would already have moved
        // on.
        Assert.Equal(new[] { 2f }, starter.Probe.Values);
        world.Frame(1f / 64f);
        Assert.Equal(new[] { 2f, 2f + 2f / 64f }, starter.Probe.Values);
    }

    [Fact]
    public void A_tween_started_from_a_completion_callback_begins_at_once_from_the_moment_the_other_ended()
    {
        var world = new World();
        var chain = world.CreateObject("chain").AddBehaviour<ChainsOnDone>();
        world.Tweens.MoveTo(chain.Owner, new Vector3(10, 0, 0)).Time(1f).Ease(Ease.Linear).OnComplete("Next");
        for (int i = 0; i < 4; i++) world.Frame(0.3f); // 1.2 s: the first ended 0.2 s ago
        // The second tween starts from x 10, where the first ended at 1 s, and is credited the 0.2
        // s left over: 10 + 0.2 × 10 = 12. Without that credit each link of a chain would lag by
        // part of a frame.
        Assert.Equal(12f, chain.Transform.Position.X, 3);
        Assert.True(chain.Second.IsMoving);
    }

    [Fact]
    public void A_newer_motion_of_the_same_property_replaces_an_older_one_when_it_begins()
    {
        var world = new World();
        var obj = world.CreateObject("o");
        Tween older = world.Tweens.MoveTo(obj, new Vector3(10, 0, 0)).Time(2f).Ease(Ease.Linear);
        Tween scale = world.Tweens.ScaleTo(obj, new Vector3(3, 3, 3)).Time(2f);
        Tween shake = world.Tweens.ShakeRotation(obj, new Vector3(0, 0, 5)).Time(2f);
        // Replacement comes when the newer tween begins, not when it is made, and covers the same
        // property alone: the scale and the rotation shake run on. By then the older move has
        // brought x to about 2.5, and the newer one carries on from there.
        Tween newer = world.Tweens.MoveTo(obj, new Vector3(0, 5, 0)).Time(1f).Delay(0.5f).Ease(Ease.Linear);
        Run(world, 0.375f);
        Assert.True(older.IsActive); // the newer is still waiting out its delay
        Run(world, 0.125f);
        Assert.False(older.IsActive);
        Assert.True(scale.IsActive && shake.IsActive && newer.IsActive);
        Run(world, 1f);
        AssertNear(new Vector3(0, 5, 0), obj.Transform.Position);
    }

    [Fact]
    public void A_zero_length_tween_completes_on_its_first_step()
    {
        var world = new World();
        var probe = world.CreateObject("o").AddBehaviour<TweenProbe>();
        // A duration of zero must neither break the progress calculation nor wait for a second
        // frame: one step writes the target and reports completion once.
        world.Tweens.MoveTo(probe.Owner, new Vector3(3, 0, 0)).Time(0f).OnComplete("Done");
        world.Frame(0.125f);
        Assert.Equal(new Vector3(3, 0, 0), probe.Transform.Position);
        Assert.Single(probe.Calls);
    }

    [Fact]
    public void Stepping_running_tweens_allocates_nothing()
    {
        var world = new World();
        var shuttle = world.CreateObject("shuttle").AddBehaviour<Shuttle>();
        shuttle.pingDelay = 0.1f;
        shuttle.pongDelay = 0.1f;
        shuttle.moveDelay = 0.3f;
        shuttle.Begin(new Vector3(0, 0, 2));
        var listener = world.CreateObject("listener").AddBehaviour<TweenProbe>();
        world.Tweens.Value(listener.Owner, 0f, 1f).Loop(LoopType.PingPong).OnUpdate("Updated");
        world.Tweens.ShakePosition(world.CreateObject("shaken"), Vector3.One).Time(0.7f).Loop(LoopType.Loop).OnComplete("Done");
        world.Tweens.MoveToPath(world.CreateObject("rider"), new[] { Vector3.Zero, new Vector3(0, 0, 5), new Vector3(5, 0, 5) })
            .Speed(10f).OrientToPath().Loop(LoopType.PingPong);
        world.Tweens.RotateBy(world.CreateObject("spinner"), new Vector3(0, 1, 0)).Time(0.4f).Ease(Ease.Linear).Loop(LoopType.Loop).OwnAxes();
        // Two seconds of running first let one-time allocations, such as growing lists, happen
        // outside the measurement.
        for (int i = 0; i < 120; i++) world.Frame(1f / 60f);
        listener.Updates = 0;

        // The counter is per thread, so tests running in parallel do not disturb it, but work
        // moved to another thread would go unnoticed. The asserts wait until after the second
        // reading because they may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) world.Frame(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(listener.Updates >= 600); // every frame, and the end value again at each turn
        // Guards against a hollow pass: a world whose tweens had stopped could allocate nothing
        // too.
        Assert.True(shuttle.Strokes > 20);
    }

    /// <summary>
    /// Starts a tween from inside OnUpdate. Probe is null until OnCreate has run, and it sits on
    /// the same object so that the tween's named callback finds it.
    /// </summary>
    private sealed class StartsOnFirstUpdate : Behaviour
    {
        public TweenProbe Probe = null!;
        /// <summary>
        /// Without this guard each frame would start another tween, and their values would mix in
        /// Probe.Values.
        /// </summary>
        private bool _started;

        protected internal override void OnCreate() => Probe = Owner.AddBehaviour<TweenProbe>();

        protected internal override void OnUpdate()
        {
            if (_started) return;
            _started = true;
            World.Tweens.Value(Owner, 2f, 4f).Time(1f).Ease(Ease.Linear).OnUpdate("ValueChanged");
        }
    }

    private sealed class ChainsOnDone : Behaviour
    {
        public Tween Second;

        /// <summary>
        /// Called through its name in a string. Renaming it would still compile, and because a
        /// missing method is ignored without complaint, the second tween would simply not start.
        /// </summary>
        public void Next() => Second = World.Tweens.MoveTo(Owner, new Vector3(20, 0, 0)).Time(1f).Ease(Ease.Linear);
    }
}
