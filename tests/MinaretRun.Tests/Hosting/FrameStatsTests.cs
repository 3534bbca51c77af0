/*
 * Checks how FrameStats sums up frame times, draw calls and the bytes allocated between one Record
 * call and the next. The allocation tests create arrays of known size between calls, after a first
 * Record that sets the starting point. GC.KeepAlive keeps those arrays in use, so that the
 * allocations really happen.
 */
using MinaretRun.Hosting;

namespace MinaretRun.Tests.Hosting;

public class FrameStatsTests
{
    [Fact]
    public void Warm_up_frames_are_left_out_and_percentiles_come_from_the_rest()
    {
        var stats = new FrameStats(warmupFrames: 3);
        // The three 100s are warm-up. The rest sort to 1, 2, 3, 4, 5, giving a median of 3 and a
        // 99th percentile of 5.
        foreach (double ms in new double[] { 100, 100, 100, 5, 1, 3, 2, 4 }) stats.Record(ms, drawCalls: 10);
        Assert.Equal(5, stats.Count);
        Assert.Equal(3, stats.MedianMs);
        Assert.Equal(5, stats.P99Ms);
        Assert.Equal(10, stats.MeanDrawCalls);
    }

    [Fact]
    public void Recording_allocates_nothing()
    {
        var stats = new FrameStats(warmupFrames: 0, capacity: 1000);
        // One call before measuring, so that first-call costs stay out of the count.
        stats.Record(1, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) stats.Record(i, i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_few_allocating_frames_show_in_the_max_and_the_count_but_not_the_median()
    {
        var stats = new FrameStats(warmupFrames: 0, capacity: 100);
        stats.Record(1, 1);
        byte[]? kept = null;
        for (int i = 0; i < 9; i++)
        {
            // True for i = 0, 4 and 8: three frames of nine allocate, so the median stays 0.
            if (i % 4 == 0) kept = new byte[4000];
            stats.Record(1, i);
        }
        GC.KeepAlive(kept);
        Assert.Equal(0, stats.MedianAllocatedBytes);
        Assert.Equal(3, stats.FramesThatAllocated);
        Assert.InRange(stats.MaxAllocatedBytes, 4000, 4200);
        Assert.Equal(8, stats.MaxDrawCalls);
    }

    [Fact]
    public void What_is_set_aside_between_frames_is_not_a_frame_s_allocation()
    {
        var stats = new FrameStats(warmupFrames: 0, capacity: 100);
        stats.Record(1, 1);
        byte[]? kept = null;
        for (int i = 0; i < 5; i++)
        {
            stats.Record(1, 1);
            kept = new byte[100_000]; // the bare loop's frame in between
            // Moves the starting point past the 100,000 bytes, so the next Record does not count
            // them.
            stats.SetAsideAllocations();
        }
        GC.KeepAlive(kept);
        Assert.Equal(0, stats.FramesThatAllocated);
    }

    [Fact]
    public void A_scene_load_and_the_frame_after_it_are_set_apart_and_warm_up_frames_still_count_allocations()
    {
        var stats = new FrameStats(warmupFrames: 5, capacity: 100);
        stats.Record(1, 1);
        byte[]? kept = new byte[1000];
        stats.Record(1, 1); // warm-up, but a steady frame for allocations
        kept = new byte[50_000];
        stats.Record(1, 1, sceneLoaded: true);
        kept = new byte[20_000];
        stats.Record(1, 1);
        for (int i = 0; i < 6; i++) stats.Record(1, 1);
        GC.KeepAlive(kept);
        Assert.Equal(2, stats.LevelStartFrames);
        Assert.InRange(stats.LevelStartBytes, 70_000, 71_000);
        // Ten calls, less the first, which only sets the starting point, and the two level-start
        // frames.
        Assert.Equal(7, stats.AllocationFrames);
        Assert.Equal(1, stats.FramesThatAllocated);
        // Frames are numbered from 0, so this is the second Record, the one after the 1,000-byte
        // array.
        Assert.Equal(1, stats.MaxAllocatedFrame);
        Assert.InRange(stats.MaxAllocatedBytes, 1000, 1100);
        Assert.Equal(5, stats.Count);
    }
}
