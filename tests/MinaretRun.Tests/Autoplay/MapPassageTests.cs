/*
 * Follows the built-in player across the level map that lies between two levels, then uses the map
 * by hand. The first test records scene loads and map state through world events while Play runs,
 * and judges them afterwards. The second lets the run stop on level 2's result screen, then clicks
 * and steps the host itself to replay level 1.
 */
using MinaretRun.Autoplay;
using MinaretRun.Cli;
using MinaretRun.Engine.Core;
using MinaretRun.Game.Flow;
using MinaretRun.Hosting;

namespace MinaretRun.Tests.Autoplay;

/// <summary>The built-in player going on from level 1 through the real map to level 2.</summary>
[Collection(GameStaticsCollection.Name)]
public class MapPassageTests
{
    [Fact]
    public void After_level_1_the_map_lands_its_stars_unlocks_level_2_and_opens_it_about_six_seconds_later()
    {
        using var play = new HeadlessPlay(CommandLine.Parse(["--headless", "--autoplay", "--continue", "--levels", "2"]), logToConsole: false);
        World world = play.Host.World;
        var loads = new List<(string Scene, float At)>();
        world.Scenes.SceneLoaded += (scene, _) => loads.Add((scene.Name, world.Time.Time));
        int starsShown = 0;
        bool unlocked = false;
        // The map is gone when Play returns, so its state is gathered after each tick: the most
        // stars seen at once, and whether level 2 was ever shown unlocked.
        world.TickEnded += () =>
        {
            // The static can still point to a destroyed map after the next scene has loaded, so
            // that case is passed over.
            if (LevelProgressionHandler.instance is not { IsDestroyed: false } map) return;
            if (map.PointerOfLevel(1) is { } one) starsShown = Math.Max(starsShown, one.stars.Count(s => s is { ActiveSelf: true }));
            if (map.PointerOfLevel(2) is { isLocked: false, lockImg.ActiveSelf: false }) unlocked = true;
        };

        IReadOnlyList<LevelResult> results = play.Play();

        Assert.Equal(["Level1", "Level2"], results.Select(r => r.Scene));
        // Single also demands that the map was loaded exactly once in the run.
        float mapAt = loads.Single(l => l.Scene == "LevelProgression").At;
        float nextAt = loads.Last(l => l.Scene == "Level2").At;
        Assert.InRange(nextAt - mapAt, 6f, 6.6f);
        Assert.Equal(world.Prefs.GetInt("starsOfLevel1"), starsShown);
        Assert.True(starsShown > 0);
        Assert.True(unlocked);
        Assert.Equal(2, world.Prefs.GetInt("currentLevel"));
        Assert.Equal(0, world.Log.ExceptionCount);
    }

    [Fact]
    public void The_map_control_of_a_result_screen_opens_the_map_browsable_and_a_tapped_stop_replays_its_level()
    {
        using var play = new HeadlessPlay(CommandLine.Parse(["--headless", "--autoplay", "--continue", "--levels", "2"]), logToConsole: false);
        HeadlessHost host = play.Host;
        play.Play();
        Assert.Equal(2, host.World.Prefs.GetInt("currentLevel"));

        host.Click(host.World.FindObject("LevelComplete")!.Transform.Find("LevelSelection")!.Owner);
        host.Step();
        LevelProgressionHandler map = LevelProgressionHandler.instance!;
        Assert.Equal("LevelProgression", host.World.Scenes.ActiveScene!.Name);
        Assert.True(map.selectableLevels);
        Assert.Equal(1, map.pointerNumber);
        host.RunFor(3f);
        Assert.Equal("LevelProgression", host.World.Scenes.ActiveScene!.Name);
        // Level 2 has been completed but currentLevel is still 2, so the stop for level 3 stays
        // locked.
        Assert.True(map.PointerOfLevel(3)!.isLocked);

        Assert.True(MapTaps.TapLevel(host, 1), "level 1 shows above level 2");
        host.Step();
        Assert.Equal("Level1", host.World.Scenes.ActiveScene!.Name);
        Assert.Equal(1, host.World.Prefs.GetInt("playingFromLS"));
        // Replaying an earlier level must not set the progress back: the replay is marked by
        // playingFromLS while currentLevel keeps the furthest level.
        Assert.Equal(2, host.World.Prefs.GetInt("currentLevel"));
        Assert.Equal(0, host.World.Log.ExceptionCount);
    }
}
