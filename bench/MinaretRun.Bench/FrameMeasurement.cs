/*
 * Runs the level-sized scene without BenchmarkDotNet and prints frame times, allocation and
 * garbage collections. The world is built and warmed up first, then timed frame by frame. The
 * closing line reports trigger entries and exceptions, which show whether the scene really did its
 * work.
 */
using System.Diagnostics;
using MinaretRun.Engine.Core;

namespace MinaretRun.Bench;

/// <summary>Steps the level-sized scene at 60 frames a second and reports time and allocation per steady frame.</summary>
public static class FrameMeasurement
{
    public static void Run(int warmupFrames = 600, int measuredFrames = 3000)
    {
        World world = LevelSizedScene.Build();
        const float frameSeconds = 1f / 60f;
        for (int i = 0; i < warmupFrames; i++) world.Frame(frameSeconds);

        // Made before the byte counter is read, so this array is not charged to the frames.
        var times = new double[measuredFrames];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var watch = new Stopwatch();
        for (int i = 0; i < measuredFrames; i++)
        {
            watch.Restart();
            world.Frame(frameSeconds);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        // Read before the sort and the printing, whose own allocations would otherwise count.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        int collections = GC.CollectionCount(0) - gcBefore;

        // Sorting turns positions into percentiles: with 3000 frames the median is index 1500, p99
        // index 2970 and the maximum index 2999. At least one measured frame is needed.
        Array.Sort(times);
        Console.WriteLine($"frame: {LevelSizedScene.StaticTriggers} static triggers, {LevelSizedScene.Movers} movers, {LevelSizedScene.Tweens} tweens, {LevelSizedScene.Animators} animators");
        Console.WriteLine($"  median {times[measuredFrames / 2]:F4} ms, p99 {times[(int)(measuredFrames * 0.99)]:F4} ms, max {times[^1]:F4} ms");
        Console.WriteLine($"  allocated {allocated / (double)measuredFrames:F1} bytes/frame over {measuredFrames} frames, gen0 collections {collections}");
        var runners = new List<LevelSizedScene.Runner>();
        world.FindBehaviours(runners);
        int hits = 0;
        // Hits accumulate from the world's first step, so the warm-up's entries are included.
        foreach (var runner in runners) hits += runner.Hits;
        Console.WriteLine($"  trigger entries {hits}, exceptions {world.Log.ExceptionCount}, tweens running {world.Tweens.Count}, animators {world.Animators.Count}");
    }
}
