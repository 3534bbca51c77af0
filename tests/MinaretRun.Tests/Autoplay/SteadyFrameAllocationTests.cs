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

    [Fact]
    public void Steady_frames_of_level_one_allocate_nothing_but_a_few_one_offs()
    {
        Play(1); // warm: process-wide caches of calls by name, type names and the content's meshes
        (List<long> steady, int starts, LevelResult result) = Play(1);

        Assert.Equal(LevelOutcome.Completed, result.Outcome);
        Assert.Equal(1, starts);
        Assert.True(steady.Count > 2000, $"only {steady.Count} steady frames");
        int allocating = 0;
        for (int i = 0; i < steady.Count; i++)
            if (steady[i] > 0) allocating++;
        // A per-frame allocation anywhere (an update, a routine, a tween, the player) makes most frames allocate.
        steady.Sort();
        Assert.Equal(0, steady[steady.Count / 2]);
        Assert.Equal(0, steady[steady.Count * 9 / 10]);
        // What still allocates is a handful of events, nearly all of them the rigid bodies: two knocked
        // obstacles and the crash boxes at the finish each become bodies (the simulation's own structures
        // grow with them over the next steps, by a few frames more or less from run to run), the boxes are
        // built, a move's first run on an opponent, the first press of the start screen. Each removed lowers
        // this; the goal is none.
        Assert.InRange(allocating, 0, 26);
    }
}
