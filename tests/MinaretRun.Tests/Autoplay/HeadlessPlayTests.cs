/*
 * Plays whole levels without a window, from the start screen to the result, and checks what they
 * report. The Play helper turns command-line arguments into a HeadlessPlay, runs it to its end and
 * returns the results together with the play, which the caller must dispose. Tests then read the
 * results, the static instances the run left behind, or the files written to a temporary folder.
 * Because those statics belong to the process, the test classes that play levels join one
 * collection that runs serially. LevelOneWithADeadlyBlock builds a track on which the runner
 * crashes.
 */
using MinaretRun.Game;
using System.Text.Json;
using MinaretRun.Autoplay;
using MinaretRun.Cli;
using MinaretRun.Content;
using MinaretRun.Content.Levels;
using MinaretRun.Content.Scenes;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;
using MinaretRun.Hosting;

namespace MinaretRun.Tests.Autoplay;

/// <summary>The game keeps level instances in statics, so level runs in this process go one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    /// <summary>
    /// The definition and the Collection attributes must carry the same name: a class naming
    /// another collection could run beside these and overwrite the statics they read.
    /// </summary>
    public const string Name = "Game statics";
}

/// <summary>Levels of the real build list played headless through the start screen, the race and the result screen.</summary>
[Collection(GameStaticsCollection.Name)]
public class HeadlessPlayTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so a case starts with an empty store and
    /// deletes only its own folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("mr-play-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static (IReadOnlyList<LevelResult> Results, HeadlessPlay Play) Play(BuildList? buildList, params string[] args)
    {
        var play = new HeadlessPlay(CommandLine.Parse(["--headless", .. args]), buildList, logToConsole: false);
        return (play.Play(), play);
    }

    [Fact]
    public void Autoplay_plays_level_one_from_the_start_screen_to_the_finish()
    {
        var (results, play) = Play(null, "--level", "1", "--autoplay");
        using (play)
        {
            LevelResult result = Assert.Single(results);
            Assert.Equal("Level1", result.Scene);
            Assert.Equal(LevelOutcome.Completed, result.Outcome);
            Assert.Equal("player", result.FirstFinisher);
            Assert.InRange(result.RaceSeconds!.Value, 5f, 120f);
            Assert.Equal(0, result.Exceptions);

            // The start screen was left by its control, and the run stopped on the live level-complete screen.
            UiManager hud = UiManager.instance!;
            Assert.False(hud.startUI!.ActiveSelf);
            Assert.True(hud.startRace);
            Assert.True(hud.ResultControlsActive);
            Assert.True(hud.levelCompleteUI!.Owner.ActiveInHierarchy);
            Assert.True(TweenController.instance!.playerCar.carPos!.trackFinished);
            Assert.Equal(0, play.Host.World.Log.ExceptionCount);
        }
    }

    [Theory]
    [InlineData("--autoplay")]
    [InlineData("--hold", "0-3,5-9.5")]
    public void The_same_seed_and_player_give_the_same_line(params string[] player)
    {
        string[] args = ["--level", "1", "--seed", "5", .. player];
        var (first, a) = Play(null, args);
        var (second, b) = Play(null, args);
        // The second run starts before the first is disposed, so only the returned results are
        // compared: a static instance read here could belong to either run.
        a.Dispose();
        b.Dispose();
        Assert.Equal(Assert.Single(first).ToJsonLine(), Assert.Single(second).ToJsonLine());
    }

    [Fact]
    public void A_player_who_never_holds_watches_an_opponent_finish_first()
    {
        var (results, play) = Play(null, "--level", "1", "--hold", "");
        play.Dispose();
        LevelResult result = Assert.Single(results);
        Assert.Equal("opponent", result.FirstFinisher);
        Assert.NotNull(result.RaceSeconds);
        // The static race is still readable after the play is disposed. The comparison rounds to
        // two decimals, so a runner less than about half a percent along the path counts as not
        // having moved.
        Assert.Equal(0f, TweenController.instance!.playerCar.pathPercentage, 2);
    }

    [Fact]
    public void A_level_still_running_at_the_limit_times_out()
    {
        var (results, play) = Play(null, "--level", "1", "--hold", "", "--max-seconds", "6");
        play.Dispose();
        LevelResult result = Assert.Single(results);
        Assert.Equal(LevelOutcome.Timeout, result.Outcome);
        Assert.Null(result.FirstFinisher);
        Assert.Null(result.RaceSeconds);
        // The limit is measured on the world's unscaled clock, and the 0.1 s above it leaves room
        // for the step that passes it.
        Assert.InRange(play.Host.World.Time.UnscaledTime, 6f, 6.1f);
    }

    [Fact]
    public void A_deadly_contact_on_the_track_ends_the_level_as_a_crash()
    {
        var (results, play) = Play(LevelOneWithADeadlyBlock(), "--level", "1", "--autoplay");
        play.Dispose();
        LevelResult result = Assert.Single(results);
        Assert.Equal(LevelOutcome.Crashed, result.Outcome);
        Assert.Null(result.FirstFinisher);
        Assert.True(UiManager.instance!.gameOverUI!.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void A_continuing_player_restarts_after_a_game_over_and_nothing_is_stored()
    {
        // The limit of two counts plays, not different levels: the crash and the crash after the
        // restart use it up, both on level 1.
        var (results, play) = Play(LevelOneWithADeadlyBlock(), "--level", "1", "--autoplay", "--continue", "--levels", "2", "--data-dir", _folder);
        play.Dispose();
        Assert.Equal(["Level1", "Level1"], results.Select(r => r.Scene));
        Assert.All(results, r => Assert.Equal(LevelOutcome.Crashed, r.Outcome));
        string analytics = File.ReadAllText(Path.Combine(_folder, "analytics.jsonl"));
        Assert.Equal(2, analytics.Split('\n').Count(line => line.Contains("Level_1 Start")));
        // Reading the file also demands that prefs.json was written, so this checks for a saved
        // store without stars, not for a missing store.
        Assert.DoesNotContain("starsOfLevel1", File.ReadAllText(Path.Combine(_folder, "prefs.json")));
    }

    [Fact]
    public void Continue_goes_through_the_map_to_the_next_level_and_keeps_the_progress()
    {
        // No level is given, so the start comes from the options and the empty store, which must
        // lead to level 1.
        var (results, play) = Play(null, "--autoplay", "--continue", "--levels", "2", "--data-dir", _folder);
        play.Dispose();
        Assert.Equal(["Level1", "Level2"], results.Select(r => r.Scene));
        Assert.All(results, r => Assert.Equal(LevelOutcome.Completed, r.Outcome));

        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, "prefs.json")));
        Assert.Contains("\"currentLevel\"", prefs.RootElement.GetRawText());
        string analytics = File.ReadAllText(Path.Combine(_folder, "analytics.jsonl"));
        Assert.Contains("Level_1 Start", analytics);
        Assert.Contains("Level_2 Start", analytics);
        Assert.Contains("Level_1 Completed", analytics);
    }

    [Fact]
    public void Near_miss_and_praise_pops_of_the_level_are_counted()
    {
        // A player who never holds meets no trap: the only pops are the ones made here.
        GameOptions options = CommandLine.Parse(["--headless", "--level", "1", "--hold", ""]);
        using var play = new HeadlessPlay(options, logToConsole: false);
        play.Host.World.Scenes.Load(GameSetup.StartIndex(play.Host.World.Scenes.BuildList, options));
        bool popped = false;
        while (!play.Session.Finished)
        {
            play.Host.Step();
            // Waits for a live race and its screen, then makes the pops in one step; without the
            // flag they would be repeated on each later step.
            if (popped || TweenController.instance is not { race: true } || UiManager.instance is not { } hud) continue;
            popped = true;
            hud.popNearMiss();
            hud.popNearMiss();
            hud.popPerfect(0);
            // The finish bonus uses the same pop and is no perfect crossing.
            hud.popPerfect(250);
        }
        LevelResult result = Assert.Single(play.Session.Results);
        // Two near misses and popPerfect(0) give (2, 1); had popPerfect(250) been counted too, the
        // pair would be (2, 2).
        Assert.Equal((2, 1), (result.NearMisses, result.Perfects));
    }

    /// <summary>The game's frame scenes and level 1 with a block tagged "dead" across the track a third of the way along.</summary>
    internal static BuildList LevelOneWithADeadlyBlock()
    {
        // Level 1 is the only level registered, so the list suits runs that crash there; a run
        // going on to level 2 would find no scene for it.
        var list = new BuildList()
            .Add(GameBuildList.StartupScene, FrameScenes.Startup)
            .Add(GameBuildList.SharedScene, FrameScenes.Shared)
            .Add(LevelManager.MapSceneName, FrameScenes.Map);
        // The block is made inside the scene's builder so that a restarted level has it again,
        // which the restart test depends on.
        list.Add(GameBuildList.LevelSceneName(1), scene =>
        {
            BuiltLevel level = LevelScene.Assemble(scene.World, LevelLibrary.Load(1).Level!);
            Transform[] path = level.Track.Waypoints;
            SceneObject block = scene.World.CreateObject("Deadly block");
            block.Tag = "dead";
            // Integer division picks the waypoint by count, not by distance: of 31 waypoints it
            // takes index 10.
            block.Transform.Position = path[path.Length / 3].Position;
            BoxCollider box = block.AddBehaviour<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(20f, 4f, 1f);
        });
        return list;
    }
}
