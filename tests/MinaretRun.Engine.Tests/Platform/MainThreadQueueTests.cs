/*
 * Checks the contract of MainThreadQueue: Post only stores an action, from whichever thread, and
 * Pump runs the stored ones on its caller's thread and returns how many it ran.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;

namespace MinaretRun.Engine.Tests.Platform;

public class MainThreadQueueTests
{
    [Fact]
    public void Actions_run_in_order_only_when_pumped_and_later_posts_wait_a_frame()
    {
        var queue = new MainThreadQueue(new Log());
        var ran = new List<string>();
        queue.Post(() => ran.Add("a"));
        queue.Post(() =>
        {
            ran.Add("b");
            // Posted while Pump is running, so it must wait for the next call. Otherwise an action
            // that reposts itself would keep one pump going without end. The expected counts are
            // therefore 2, 1 and 0.
            queue.Post(() => ran.Add("posted during pump"));
        });

        Assert.Empty(ran);
        Assert.Equal(2, queue.Pump());
        Assert.Equal(new[] { "a", "b" }, ran);
        Assert.Equal(1, queue.Pump());
        Assert.Equal(0, queue.Pump());
        Assert.Equal(new[] { "a", "b", "posted during pump" }, ran);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_rest_still_run()
    {
        var log = new Log();
        var queue = new MainThreadQueue(log);
        int ran = 0;
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() => ran++);

        queue.Pump();

        Assert.Equal(1, ran);
        Assert.Equal(1, log.ExceptionCount);
        Assert.Contains(log.Recent, line => line.Contains("boom"));
    }

    [Fact]
    public void Posts_from_many_threads_all_run_once_on_the_pumping_thread()
    {
        var queue = new MainThreadQueue(new Log());
        int gameThread = Environment.CurrentManagedThreadId;
        int ran = 0;
        bool offThread = false;

        // Parallel.For returns only after all 2000 posts are made, so one Pump must find them all.
        // The plain ran++ gives an exact count only if the actions run one at a time.
        Parallel.For(0, 2000, _ => queue.Post(() =>
        {
            ran++;
            if (Environment.CurrentManagedThreadId != gameThread) offThread = true;
        }));
        queue.Pump();

        Assert.Equal(2000, ran);
        Assert.False(offThread);
    }
}
