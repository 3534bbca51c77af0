using System.Collections;
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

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
        for (int i = 0; i < 40; i++) world.Frame(0.02f);
        Assert.Equal(new[] { "real" }, log);
        world.Time.TimeScale = 1f;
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
            yield return Inner("i");
            log.Add("after inner");
            yield return host.StartRoutine(Inner("j"));
            log.Add("after j");
        }
        host.StartRoutine(Outer());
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
        world.Frame(0.001f);
        log.Clear();
        host.StartRoutine(Physics());
        host.StartRoutine(End());
        world.Frame(0.02f);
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
        Assert.False(first.IsRunning);
        host.Owner.SetActive(true);
        var second = host.StartRoutine(Ticker("u"));
        world.Destroy(host.Owner);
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
        Assert.Equal(new[] { "a", "b", "b" }, log);
        host.StopAllRoutines();
        world.Frame(0.01f);
        Assert.Equal(3, log.Count);
    }

    private sealed class StageWatcher : Behaviour
    {
        public List<string> Journal = new();
        protected internal override void OnPhysicsStep() => Journal.Add("physics");
        protected internal override void OnUpdate() => Journal.Add("update");
        protected internal override void OnAfterUpdate() => Journal.Add("after");
    }
}
