/*
 * Checks routines, which are iterators or delayed and repeated callbacks that a behaviour starts
 * and the world resumes as frames pass. Tests start them on a bare host behaviour, advance the
 * world with fixed frame lengths and compare a log of strings. They cover the kinds of wait, the
 * stage of the frame at which each resumes, what stops a routine, and handles that outlive their
 * routine. Callback routines are held to the same frames as an equivalent iterator, and must cost
 * no allocation once warm.
 */
using System.Collections;
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    /// <summary>
    /// Gives each test its own world and log, so frame counts and pooled state start afresh.
    /// </summary>
    private static (World, Host, List<string>) Setup()
    {
        var world = new World();
        var host = world.CreateObject("host").AddBehaviour<Host>();
        return (world, host, new List<string>());
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_resumes_next_frame()
    {
        var (world, host, log) = Setup();
        IEnumerator Body() { log.Add("a"); yield return null; log.Add("b"); yield return null; log.Add("c"); }
        var routine = host.StartRoutine(Body());
        // The first entry is there before any frame has run, because starting executes the body up
        // to its first yield.
        Assert.Equal(new[] { "a" }, log);
        world.Frame(0.01f);
        Assert.Equal(new[] { "a", "b" }, log);
        world.Frame(0.01f);
        Assert.Equal(new[] { "a", "b", "c" }, log);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Scaled_waits_stop_with_time_and_real_waits_do_not()
    {
        var (world, host, log) = Setup();
        IEnumerator Scaled() { yield return new WaitSeconds(0.5f); log.Add("scaled"); }
        IEnumerator Real() { yield return new WaitRealSeconds(0.5f); log.Add("real"); }
        host.StartRoutine(Scaled());
        host.StartRoutine(Real());
        world.Time.TimeScale = 0f;
        // Forty frames of 0.02 s make 0.8 s of real time, past the 0.5 s wait, while scaled time
        // stands still.
        for (int i = 0; i < 40; i++) world.Frame(0.02f);
        Assert.Equal(new[] { "real" }, log);
        world.Time.TimeScale = 1f;
        // Twenty-six more frames give 0.52 s of scaled time, just enough for the wait that had
        // been held up.
        for (int i = 0; i < 26; i++) world.Frame(0.02f);
        Assert.Equal(new[] { "real", "scaled" }, log);
    }

    [Fact]
    public void Nested_routines_run_inline_and_a_started_routine_can_be_awaited()
    {
        var (world, host, log) = Setup();
        IEnumerator Inner(string name) { log.Add(name + "1"); yield return new WaitSeconds(0.1f); log.Add(name + "2"); }
        IEnumerator Outer()
        {
            // Yielding an iterator runs it as part of this routine, while the later yield of a
            // started routine waits for a separate one to end. Both must hold back the line that
            // follows.
            yield return Inner("i");
            log.Add("after inner");
            yield return host.StartRoutine(Inner("j"));
            log.Add("after j");
        }
        host.StartRoutine(Outer());
        // 0.3 s in all, enough for the two 0.1 s waits one after the other.
        for (int i = 0; i < 30; i++) world.Frame(0.01f);
        Assert.Equal(new[] { "i1", "i2", "after inner", "j1", "j2", "after j" }, log);
    }

    [Fact]
    public void Physics_step_and_end_of_frame_waits_resume_at_their_stages()
    {
        var (world, host, log) = Setup();
        var watcher = host.Owner.AddBehaviour<StageWatcher>();
        watcher.Journal = log;
        IEnumerator Physics() { yield return WaitPhysicsStep.Instance; log.Add("physics wait"); }
        IEnumerator End() { yield return WaitEndOfFrame.Instance; log.Add("end wait"); }
        // A very short frame gets the watcher through its first frame, and its entries are then
        // cleared so the log holds just the measured frame.
        world.Frame(0.001f);
        log.Clear();
        host.StartRoutine(Physics());
        host.StartRoutine(End());
        world.Frame(0.02f);
        // Each wait resumes after the behaviours' own hooks of its stage: the physics wait after
        // the physics step, the end wait after the after-updates.
        Assert.Equal(new[] { "physics", "physics wait", "update", "after", "end wait" }, log);
    }

    [Fact]
    public void Deactivation_and_destruction_stop_routines_but_disabling_does_not()
    {
        var (world, host, log) = Setup();
        IEnumerator Ticker(string name) { while (true) { log.Add(name); yield return null; } }
        var first = host.StartRoutine(Ticker("t"));
        host.Enabled = false;
        world.Frame(0.01f);
        Assert.True(first.IsRunning);
        host.Owner.SetActive(false);
        // Checked without a frame in between: deactivation ends the routine at once.
        Assert.False(first.IsRunning);
        host.Owner.SetActive(true);
        var second = host.StartRoutine(Ticker("u"));
        world.Destroy(host.Owner);
        // For destruction the check comes after a frame, and the count below then shows that no
        // further tick is logged.
        world.Frame(0.01f);
        Assert.False(second.IsRunning);
        int count = log.Count;
        world.Frame(0.01f);
        Assert.Equal(count, log.Count);
    }

    [Fact]
    public void Stop_one_or_all()
    {
        var (world, host, log) = Setup();
        IEnumerator Ticker(string name) { while (true) { log.Add(name); yield return null; } }
        var a = host.StartRoutine(Ticker("a"));
        host.StartRoutine(Ticker("b"));
        host.StopRoutine(a);
        world.Frame(0.01f);
        // Both log once on starting. After the stop only "b" is resumed by the frame, which gives
        // a, b, b.
        Assert.Equal(new[] { "a", "b", "b" }, log);
        host.StopAllRoutines();
        world.Frame(0.01f);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void A_handle_of_an_ended_routine_cannot_stop_the_routine_that_reuses_its_state()
    {
        var (world, host, log) = Setup();
        IEnumerator Once() { yield return null; }
        IEnumerator Ticker() { while (true) { log.Add("t"); yield return null; } }
        Routine ended = host.StartRoutine(Once());
        world.Frame(0.01f);
        // The first frame resumes the body past its only wait and ends it. The state is then free
        // for the next routine to take.
        world.Frame(0.01f);
        Assert.False(ended.IsRunning);
        Routine next = host.StartRoutine(Ticker());
        // Both ways of stopping are tried with the old handle, and neither may touch the new
        // routine even if it occupies the same state.
        ended.Stop();
        host.StopRoutine(ended);
        Assert.True(next.IsRunning);
        Assert.False(ended.IsRunning);
        Assert.Null(ended.Owner);
        Assert.NotEqual(ended, next);
        world.Frame(0.01f);
        // One entry from starting and one from the frame, so the new routine was still alive.
        Assert.Equal(new[] { "t", "t" }, log);
        Assert.False(default(Routine).IsRunning);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    [InlineData(0.5f)]
    public void A_delayed_call_acts_in_the_same_frame_as_an_iterator_of_one_wait(float seconds)
    {
        var (world, host, log) = Setup();
        IEnumerator Iterator() { yield return new WaitSeconds(seconds); log.Add("iterator " + world.Time.FrameCount); }
        host.StartRoutine(Iterator());
        // The parameter type is written out because the compiler infers the generic behaviour type
        // from it.
        Routine delayed = host.StartRoutineAfter(seconds, (Host h) => log.Add("delayed " + h.World.Time.FrameCount));
        Assert.True(delayed.IsRunning);
        for (int i = 0; i < 40; i++) world.Frame(1f / 60f);
        Assert.Equal(2, log.Count);
        // The iterator was started first and so logs first. Swapping the word leaves the frame
        // number as the only thing that can differ.
        Assert.Equal(log[0].Replace("iterator", "delayed", StringComparison.Ordinal), log[1]);
        Assert.False(delayed.IsRunning);
    }

    [Fact]
    public void A_delayed_call_stops_with_its_object_and_never_runs_on_an_inactive_one()
    {
        var (world, host, log) = Setup();
        Routine delayed = host.StartRoutineAfter(0.1f, (Host _) => log.Add("ran"));
        host.Owner.SetActive(false);
        Assert.False(delayed.IsRunning);
        // Starting on an inactive object gives back a handle that is not running, with no
        // exception.
        Assert.False(host.StartRoutineAfter(0.1f, (Host _) => log.Add("ran")).IsRunning);
        host.Owner.SetActive(true);
        // 0.4 s after reactivation is well past the 0.1 s delay, so a call merely paused by the
        // deactivation would show up here.
        for (int i = 0; i < 20; i++) world.Frame(0.02f);
        Assert.Empty(log);
    }

    [Fact]
    public void A_delayed_call_may_stop_its_routines_and_start_the_next_from_its_callback()
    {
        var (world, host, log) = Setup();
        // Stopping everything comes before starting the next call, otherwise the new one would be
        // stopped too. With log counts of 1 and 2 the chain goes on, and at 3 it ends.
        void Chain(Host h)
        {
            log.Add("step " + log.Count);
            h.StopAllRoutines();
            if (log.Count < 3) h.StartRoutineAfter(0.05f, (Action<Host>)Chain);
        }
        host.StartRoutineAfter(0.05f, (Action<Host>)Chain);
        for (int i = 0; i < 30; i++) world.Frame(0.02f);
        Assert.Equal(new[] { "step 0", "step 1", "step 2" }, log);
    }

    /// <summary>The pooled bodies run on the frames their iterators would: a repeated call, a delayed call with an argument.</summary>
    [Theory]
    [InlineData(0.05f, 0)]
    [InlineData(0.05f, 1)]
    [InlineData(0.1f, 4)]
    [InlineData(0.35f, 3)]
    public void Pooled_bodies_resume_on_the_frames_their_iterators_would(float seconds, int count)
    {
        var (world, host, log) = Setup();
        IEnumerator Repeat()
        {
            // A count of zero never waits, so the iterator ends at once; the repeated call must
            // likewise return a handle that is not running.
            for (int k = 0; k < count; k++) { yield return new WaitSeconds(seconds); log.Add("iterator " + k + " " + world.Time.FrameCount); }
        }
        IEnumerator Once(string argument) { yield return new WaitSeconds(seconds); log.Add("iterator " + argument + " " + world.Time.FrameCount); }
        host.StartRoutine(Repeat());
        Routine repeated = host.StartRoutineRepeating(seconds, count, (Host h, int k) => log.Add("pooled " + k + " " + h.World.Time.FrameCount));
        host.StartRoutine(Once("x"));
        host.StartRoutineAfter(seconds, "x", (Host h, string argument) => log.Add("pooled " + argument + " " + h.World.Time.FrameCount));
        Assert.Equal(count > 0, repeated.IsRunning);
        // Two seconds, longer than the slowest case of 3 x 0.35 = 1.05 s.
        for (int i = 0; i < 120; i++) world.Frame(1f / 60f);

        // Each family logs count repeats and one delayed call. For a count of 4 that is 2 x 5 =
        // 10.
        Assert.Equal(2 * (count + 1), log.Count);
        // The families are compared apart, so their interleaving within a frame does not matter,
        // but step number, argument, frame number and order within a family do.
        var iterators = log.Where(l => l.StartsWith("iterator", StringComparison.Ordinal)).Select(l => l["iterator".Length..]);
        var pooled = log.Where(l => l.StartsWith("pooled", StringComparison.Ordinal)).Select(l => l["pooled".Length..]);
        Assert.Equal(iterators, pooled);
        Assert.False(repeated.IsRunning);
    }

    [Fact]
    public void A_repeated_call_stopped_from_its_own_step_steps_no_more_and_its_body_serves_the_next()
    {
        var (world, host, log) = Setup();
        // Assigned before the lambda because the callback reads this variable, which receives the
        // real handle only when the start returns.
        Routine first = default;
        first = host.StartRoutineRepeating(0.05f, 5, (Host h, int k) =>
        {
            log.Add("first " + k);
            if (k == 1) first.Stop();
        });
        // 0.6 s would fit all five steps of 0.05 s, so the missing ones are due to the stop.
        for (int i = 0; i < 30; i++) world.Frame(0.02f);
        // Its steps must count from 0 again, with nothing carried over from the stopped call.
        host.StartRoutineRepeating(0.05f, 2, (Host h, int k) => log.Add("second " + k));
        for (int i = 0; i < 30; i++) world.Frame(0.02f);
        Assert.Equal(new[] { "first 0", "first 1", "second 0", "second 1" }, log);
    }

    [Fact]
    public void Routines_started_again_and_again_allocate_nothing_once_warm()
    {
        var (world, host, _) = Setup();
        var counter = host.Owner.AddBehaviour<Counter>();
        // Static lambdas held in locals capture nothing and are created once, so the measured
        // cycles make no delegates of their own.
        Action<Counter> bump = static c => c.Count++;
        Action<Counter, Counter> bumpOther = static (_, other) => other.Count++;
        Action<Counter, int> bumpStep = static (c, _) => c.Count++;
        // Warm-up: the pools, lists and JIT reach their size.
        for (int i = 0; i < 60; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Each cycle adds 4: one per delayed call and two from the repeated one. 120 cycles make
        // 480, which also proves that the calls really ran.
        Assert.Equal(480, counter.Count);

        // Two frames of 0.02 s cover the 0.03 s delays, so the routines end within the cycle and
        // their state can be reused by the next.
        void Cycle()
        {
            counter.StartRoutineAfter(0.03f, bump);
            counter.StartRoutineAfter(0.03f, counter, bumpOther);
            counter.StartRoutineRepeating(0.01f, 2, bumpStep);
            world.Frame(0.02f);
            world.Frame(0.02f);
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Count;
    }

    private sealed class StageWatcher : Behaviour
    {
        public List<string> Journal = new();
        protected internal override void OnPhysicsStep() => Journal.Add("physics");
        protected internal override void OnUpdate() => Journal.Add("update");
        protected internal override void OnAfterUpdate() => Journal.Add("after");
    }
}
