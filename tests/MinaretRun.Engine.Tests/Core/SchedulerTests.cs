/*
 * Checks calls scheduled by method name on a behaviour, driving a World frame by frame with
 * hand-picked time steps. Setup supplies a fresh world and Recorder, each test schedules and
 * advances, and Pings counts the journal entries that result. Time moves on only through Frame, so
 * delays are exact sums of the steps.
 */
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tests.Core;

public class SchedulerTests
{
    private static (World, Recorder) Setup()
    {
        var world = new World();
        var r = world.CreateObject("a").AddBehaviour<Recorder>();
        // Runs one frame before clearing, so start-up entries do not stay in the journal.
        world.Frame(0.01f);
        r.Journal.Clear();
        return (world, r);
    }

    private static int Pings(Recorder r) => r.Journal.Count(j => j == "r.ping");

    [Fact]
    public void A_call_by_name_fires_once_when_its_scaled_time_comes()
    {
        var (world, r) = Setup();
        r.Invoke(nameof(Recorder.Ping), 0.1f);
        Assert.True(r.IsInvoking(nameof(Recorder.Ping)));
        for (int i = 0; i < 9; i++) world.Frame(0.01f);
        Assert.Equal(0, Pings(r));
        // Nine frames reach 0.09; 0.011 more makes 0.101, past the delay despite float rounding.
        world.Frame(0.011f);
        Assert.Equal(1, Pings(r));
        Assert.False(r.IsInvoking(nameof(Recorder.Ping)));
        for (int i = 0; i < 20; i++) world.Frame(0.01f);
        Assert.Equal(1, Pings(r));
    }

    [Fact]
    public void Cancel_then_reschedule_keeps_only_the_new_call()
    {
        var (world, r) = Setup();
        r.Invoke(nameof(Recorder.Ping), 0.05f);
        world.Frame(0.03f);
        r.CancelInvoke(nameof(Recorder.Ping));
        r.Invoke(nameof(Recorder.Ping), 0.05f);
        world.Frame(0.03f);
        Assert.Equal(0, Pings(r));
        // The cancelled call was due at 0.05, the new one at 0.03 + 0.05 = 0.08. At 0.06 neither
        // has fired; 0.09 brings the new one.
        world.Frame(0.03f);
        Assert.Equal(1, Pings(r));
        world.Frame(0.1f);
        Assert.Equal(1, Pings(r));
    }

    [Fact]
    public void Calls_wait_while_time_is_stopped_and_end_with_their_behaviour()
    {
        var (world, r) = Setup();
        r.Invoke(nameof(Recorder.Ping), 0.01f);
        world.Time.TimeScale = 0f;
        world.Frame(1f);
        Assert.Equal(0, Pings(r));
        world.Time.TimeScale = 1f;
        world.Destroy(r.Owner);
        world.Frame(0.05f);
        Assert.Equal(0, Pings(r));
        Assert.Equal(0, world.Scheduler.Count);
    }

    [Fact]
    public void Repeating_calls_fire_at_their_rate_and_unknown_names_only_warn()
    {
        var (world, r) = Setup();
        r.InvokeRepeating(nameof(Recorder.Ping), 0f, 0.1f);
        for (int i = 0; i < 35; i++) world.Frame(0.01f);
        // Due at 0, 0.1, 0.2 and 0.3 within 0.35 seconds.
        Assert.Equal(4, Pings(r));
        r.Invoke("NoSuchMethod", 0f);
        world.Frame(0.01f);
        Assert.Equal(0, world.Log.ExceptionCount);
        Assert.Contains(world.Log.Recent, l => l.Contains("NoSuchMethod"));
    }
}
