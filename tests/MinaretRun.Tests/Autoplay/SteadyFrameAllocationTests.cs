using MinaretRun.Autoplay;
using MinaretRun.Cli;
using MinaretRun.Engine.Core;
using MinaretRun.Hosting;

namespace MinaretRun.Tests.Autoplay;

/// <summary>
/// Bytes allocated by the frames of a level played headless by the built-in player, from its start
/// screen through the race, the finish and the result screen. Allocation is behaviour, not timing:
/// the same play allocates the same on any machine once the process is warm.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class SteadyFrameAllocationTests
{
    /// <summary>The frame that loads a scene and the next (its first physics steps build the collision tree) are the level's start.</summary>
    private const int LevelStartFrames = 2;

    private static (List<long> Steady, int Starts, LevelResult Result) Play(int level)
    {
        using var play = new HeadlessPlay(CommandLine.Parse(["--headless", "--level", level.ToString(), "--autoplay"]), null, logToConsole: false);
        World world = play.Host.World;
        world.Scenes.Load(GameSetup.StartIndex(world.Scenes.BuildList, CommandLine.Parse(["--headless", "--level", level.ToString(), "--autoplay"])));
        var steady = new List<long>(20_000);
        int startFramesLeft = 0, starts = 0;
        while (!play.Session.Finished)
        {
            Scene? before = world.Scenes.ActiveScene;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            play.Host.Step();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (world.Scenes.ActiveScene != before) { startFramesLeft = LevelStartFrames; starts++; }
            if (startFramesLeft > 0) startFramesLeft--;
            else steady.Add(bytes);
        }
        return (steady, starts, Assert.Single(play.Session.Results));
    }

    /// <summary>
    /// What still allocates is a few frames of the rigid bodies: the simulation takes its counterparts
    /// and most of its structures warmed at scene load, but some of Jitter's own buffers still grow on a
    /// race's first crash-box burst (by a frame more or less from run to run). Everything else of a level, from the start
    /// screen's press to the result screen, allocates nothing: the moves of five or six racers, fights,
    /// traps blown up, the finish and its bonus. A per-event allocation anywhere else puts a level over
    /// its ceiling; the goal is none.
    /// </summary>
    [Theory]
    [InlineData(1, 2000, 6)]
    [InlineData(12, 4000, 8)]
    [InlineData(27, 3000, 4)]
    [InlineData(36, 4000, 3)]
    [InlineData(48, 6000, 3)]
    public void Steady_frames_allocate_nothing_but_the_rigid_bodies(int level, int atLeastFrames, int mostAllocating)
    {
        Play(level); // warm: process-wide caches of calls by name, type names and the content's meshes
        (List<long> steady, int starts, LevelResult result) = Play(level);

        Assert.Equal(LevelOutcome.Completed, result.Outcome);
        Assert.Equal(1, starts);
        Assert.True(steady.Count > atLeastFrames, $"only {steady.Count} steady frames");
        int allocating = 0;
        for (int i = 0; i < steady.Count; i++)
            if (steady[i] > 0) allocating++;
        // A per-frame allocation anywhere (an update, a routine, a tween, the player) makes most frames allocate.
        steady.Sort();
        Assert.Equal(0, steady[steady.Count / 2]);
        Assert.Equal(0, steady[steady.Count * 9 / 10]);
        Assert.InRange(allocating, 0, mostAllocating);
    }
}
