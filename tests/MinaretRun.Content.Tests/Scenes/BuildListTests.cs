/*
 * Checks the order of the game's scene list and, by running scenes in a HeadlessHost, start-up
 * into the stored level, a filled race controller, the switch to the map and the error screen for
 * a broken level. Those tests pick a start scene, step frames so that loads can take effect, then
 * read the world and the static instance fields. They also require an exception count of zero, so
 * a failure that was only logged still fails them.
 */
using System.Reflection;
using MinaretRun.Content.Levels;
using MinaretRun.Content.Scenes;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;
using MinaretRun.Game;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Content.Tests.Scenes;

public class BuildListTests
{
    /// <summary>
    /// Three fixed scenes come first, so level n stands at index n + 2: Level8 at 10 and Level48 at
    /// 50, which makes 51 entries.
    /// </summary>
    [Theory]
    [InlineData(0, "Startup")]
    [InlineData(1, "Shared")]
    [InlineData(2, "LevelProgression")]
    [InlineData(3, "Level1")]
    [InlineData(10, "Level8")]
    [InlineData(50, "Level48")]
    public void Scenes_stand_at_their_build_positions(int index, string name)
    {
        BuildList list = GameBuildList.Create();

        Assert.Equal(51, list.Count);
        Assert.Equal(name, list.NameAt(index));
    }

    [Fact]
    public void The_start_up_scene_opens_the_stored_level_and_the_shared_scene_comes_beside_it()
    {
        var host = new HeadlessHost(GameBuildList.Create());
        // The preference must be stored before Start, because the start-up scene at index 0
        // chooses the level from it.
        host.World.Prefs.SetInt("currentLevel", 3);
        host.Start(0);
        host.Step(3);

        Assert.Equal("Level3", host.World.Scenes.ActiveScene!.Name);
        Assert.NotNull(host.World.Scenes.Find("Shared"));
        Assert.NotNull(RenderingSystem.For(host.World).MainLight);
        Assert.NotNull(Camera.Main(host.World));
        Assert.NotNull(SoundManager.instance);
        Assert.Equal(0, host.World.Log.ExceptionCount);
    }

    [Fact]
    public void A_level_scene_fills_the_race_controller()
    {
        var host = new HeadlessHost(GameBuildList.Create());
        host.Start("Level2");
        host.Step(2);

        TweenController race = TweenController.instance!;
        LevelDefinition level = LevelLibrary.Load(2).Level!;
        // The opponents, then the pacer's racer.
        Assert.Equal(level.RacerCount - 1, race.oppCars.Length);
        Assert.All(race.oppCars, o => Assert.Equal("opponent", o.car!.Tag));
        Assert.Equal("Player", race.playerCar.car!.Tag);
        Assert.True(race.waypoints.Length >= 2);
        Assert.InRange(race.finishPercentage, 0.5f, 0.99f);
        Assert.NotNull(race.touchpad);
        Assert.Equal(2, LevelManager.instance!.levelNum);
        Assert.Equal(0, host.World.Log.ExceptionCount);
    }

    [Fact]
    public void On_the_map_no_level_behaviour_is_reachable_and_the_run_wide_ones_still_are()
    {
        GameStatics.ResetForNewRun();
        var host = new HeadlessHost(GameBuildList.Create());
        host.Start("Level1");
        host.Step(3);
        Assert.NotNull(TweenController.instance);
        // Kept from before the load, so the later check proves that it is the same instance and
        // not a new one.
        SoundManager sound = SoundManager.instance!;

        host.World.Scenes.Load(LevelManager.MapSceneName);
        // The map asks for the next level on its start; until that load, it is the only scene.
        host.Step();
        Assert.Equal([LevelManager.MapSceneName], host.World.Scenes.Loaded.Select(s => s.Name));

        Assert.Null(TweenController.instance);
        Assert.Null(UiManager.instance);
        Assert.Null(LevelManager.instance);
        Assert.Same(sound, SoundManager.instance);
        // Reflection finds public static fields named instance whose type derives from Behaviour,
        // so a new singleton of that form is covered without touching this test. Null passes and
        // so does a live object; a destroyed one fails.
        var instances = typeof(GameStatics).Assembly.GetTypes()
            .Select(t => t.GetField("instance", BindingFlags.Static | BindingFlags.Public))
            .Where(f => f is not null && f.FieldType.IsSubclassOf(typeof(Behaviour)));
        Assert.All(instances, f => Assert.False(f!.GetValue(null) is Behaviour { IsDestroyed: true }, f.DeclaringType!.Name + " points at a destroyed object"));
        Assert.Equal(0, host.World.Log.ExceptionCount);
    }

    private const string Broken = "{ \"format\": 1, \"level\": 2, \"name\": \"Broken\", \"set\": 1, \"theme\": \"palace\",\n  \"track\": { \"segments\": [ { \"type\": \"straight\", \"lenght\": 50 } ] } }";

    [Fact]
    public void A_broken_level_shows_its_errors_and_lets_the_player_go_on()
    {
        // Level1 stays valid here because the previous-level button must have a level to open.
        var list = new BuildList()
            .Add("Startup", FrameScenes.Startup)
            .Add("Shared", FrameScenes.Shared)
            .Add("LevelProgression", FrameScenes.Map)
            .Add("Level1", scene => LevelScene.Build(scene, 1))
            .Add("Level2", scene => LevelScene.Build(scene, 2, LevelLoader.Load("level02.json", Broken, 2)));
        var host = new HeadlessHost(list);
        host.Start("Level2");
        host.Step(2);

        LevelErrorScreen screen = host.World.FindBehaviour<LevelErrorScreen>()!;
        Assert.Contains("level02.json:2:50: track.segments[0].lenght: unknown field", screen.report);
        Assert.Contains("racers: missing required field", screen.report);
        Assert.Contains(host.World.Log.Recent, line => line.Contains("track.segments[0].lenght"));
        Assert.Equal(0, host.World.Log.ExceptionCount);

        Button previous = FindButton(screen.Owner, nameof(LevelErrorScreen.PreviousLevel));
        host.Click(previous.Owner);
        host.Step(2);
        Assert.Equal("Level1", host.World.Scenes.ActiveScene!.Name);
        Assert.Equal(1, host.World.Prefs.GetInt("playingFromLS", 0));
    }

    private static Button FindButton(SceneObject root, string method)
    {
        var buttons = new List<Button>();
        root.GetBehavioursInChildren(buttons);
        // Single throws unless exactly one button calls the method.
        return buttons.Single(b => b.ClickMethod == method);
    }
}
