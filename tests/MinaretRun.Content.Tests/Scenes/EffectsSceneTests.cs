/*
 * Assembles levels 1 and 2 straight into a world, with no host and no frame run, and counts the
 * effect behaviours that the build alone has put there. The controllers are reached through static
 * instances, which outlive a world, so the game's statics are reset before each assembly.
 */
using MinaretRun.Content.Levels;
using MinaretRun.Content.Scenes;
using MinaretRun.Engine.Core;
using MinaretRun.Game;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Race;

namespace MinaretRun.Content.Tests.Scenes;

public class EffectsSceneTests
{
    private static int Count<T>(World world) where T : class
    {
        var found = new List<T>();
        world.FindBehaviours(found);
        return found.Count;
    }

    [Fact]
    public void The_set_one_levels_build_their_effects_and_the_keeper_only_beside_drift_zones()
    {
        GameStatics.ResetForNewRun();
        var world = new World(seed: 1);
        BuiltLevel one = LevelScene.Assemble(world, LevelLibrary.Load(1).Level!);
        Assert.Equal(1, Count<DriftAreaTrigger>(world));
        Assert.Equal(3, Count<FeverLamp>(world));
        Assert.Equal(1, Count<TimeManipulator>(world));
        Assert.NotNull(TimeBarController.instance);
        Assert.NotNull(HelpHandler.instance);
        Assert.NotNull(BoostController.instance);
        _ = one;

        GameStatics.ResetForNewRun();
        // A fresh world keeps level 1's behaviours out of the counts for level 2.
        world = new World(seed: 1);
        LevelScene.Assemble(world, LevelLibrary.Load(2).Level!);
        Assert.Equal(1, Count<SlowMotion>(world));
        Assert.Equal(0, Count<TimeManipulator>(world));
    }
}
