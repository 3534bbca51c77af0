/*
 * Checks the traces of a headless level beyond its result record: stored coins and stars,
 * analytics events, what the closing screen shows, and the music. Play runs the level to its end
 * and returns it still open, so a test can read the live world or step it further, and disposes it
 * when done. Only fetches the single result. Index and Overlap serve the check that nothing covers
 * the unlock message.
 */
using System.Text.Json;
using MinaretRun.Autoplay;
using MinaretRun.Cli;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;
using MinaretRun.Hosting;

namespace MinaretRun.Tests.Autoplay;

/// <summary>What a level played headless leaves behind: the store, the analytics log, the result screen and the sound.</summary>
[Collection(GameStaticsCollection.Name)]
public class PlayedLevelRecordTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mr-record-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static HeadlessPlay Play(BuildList? buildList, params string[] args)
    {
        var play = new HeadlessPlay(CommandLine.Parse(["--headless", .. args]), buildList, logToConsole: false);
        play.Play();
        return play;
    }

    /// <summary>
    /// Fails unless the session holds exactly one result, so a test also notices a level that was
    /// recorded twice or not at all.
    /// </summary>
    private static LevelResult Only(HeadlessPlay play) => Assert.Single(play.Session.Results);

    [Fact]
    public void An_opponent_finishing_after_the_crash_completes_nothing()
    {
        using HeadlessPlay play = Play(HeadlessPlayTests.LevelOneWithADeadlyBlock(), "--level", "1", "--hold", "0-300");
        Assert.Equal(LevelOutcome.Crashed, Only(play).Outcome);
        World world = play.Host.World;
        TweenController race = TweenController.instance!;

        // The world runs on behind the crash screen until the opponents have crossed the line, and past the finish's 1.5 s.
        Assert.True(play.Host.RunUntil(() => race.oppCars.Any(o => o.carPos is { trackFinished: true }), 120f));
        // Waiting past the delayed finish steps matters: checked at the crossing itself, a wrongly
        // started completion would not have shown yet.
        play.Host.RunFor(5f);

        UiManager hud = UiManager.instance!;
        Assert.False(race.isLevelComplete);
        Assert.False(hud.levelCompleteUI!.Owner.ActiveInHierarchy);
        Assert.True(hud.gameOverUI!.Owner.ActiveInHierarchy);
        Assert.False(world.Prefs.HasKey("starsOfLevel1"));
        Assert.False(world.Prefs.HasKey(ScoreManager.TotalCoinsKey));
        // One game-over sequence: the fail as the screen opens and again at its last step, no completion.
        Assert.Equal(
            [
                new ProgressionEvent(ProgressionStatus.Start, "Level_1 Start"),
                new ProgressionEvent(ProgressionStatus.Fail, "Level_1 Crashed"),
                new ProgressionEvent(ProgressionStatus.Fail, "Level_1 Crashed"),
            ],
            ((RecordingAnalytics)world.Services.Analytics).Events);
    }

    [Fact]
    public void The_finish_bonus_is_stored_with_the_total_the_result_screen_shows()
    {
        using HeadlessPlay play = Play(null, "--level", "1", "--autoplay", "--data-dir", _folder);
        Assert.Equal(LevelOutcome.Completed, Only(play).Outcome);
        int bonus = TweenController.instance!.playerCar.charState!.characterAnimController!.gotScore;
        // Without a bonus above zero, the comparison of the total with the bonus below would prove
        // nothing.
        Assert.True(bonus > 0, "the runner landed on the bonus zone");

        int total = ScoreManager.instance!.totalCoins;
        // The total may exceed the bonus by the other coins of the run, so only a lower bound is
        // set.
        Assert.InRange(total, bonus, int.MaxValue);
        Assert.Equal(total.ToString(), UiManager.instance!.coinsEarned!.Value);
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, "prefs.json")));
        // The file is read while the play is still open, so the total has to be saved by the
        // finish and not by disposal.
        Assert.Equal(total, prefs.RootElement.GetProperty("ints").GetProperty(ScoreManager.TotalCoinsKey).GetInt32());
        // Level 1 opens no power: no unlock message.
        Assert.False(UiManager.instance._resueText!.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void The_bomb_unlock_is_told_on_the_level_complete_screen_over_everything_else()
    {
        using HeadlessPlay play = Play(null, "--level", "4", "--autoplay");
        Assert.Equal(LevelOutcome.Completed, Only(play).Outcome);
        UiManager hud = UiManager.instance!;

        // The run ends as the screen's controls come alive: the message has been up since the screen opened.
        Text message = hud._resueText!;
        Assert.True(message.Owner.ActiveInHierarchy);
        Assert.Equal("Now That you have unlocked Bomby Monkey.\nYou can destroy hurdles with bomb powers.", message.Value);

        UiSystem ui = play.Host.World.Ui;
        // Layout is brought up to date before the draw order and screen quads are read, so that
        // the checks see current positions.
        ui.UpdateLayout();
        IReadOnlyList<Graphic> drawn = ui.DrawList;
        // A message missing from the draw list gives -1, which fails the next check.
        int at = Index(drawn, message);
        Assert.True(at > Index(drawn, hud.levelCompleteUI!), "drawn over the screen's cover");
        Rect box = message.ScreenQuad.Bounds;
        Assert.True(box.X >= 0f && box.Y >= 0f && box.Max.X <= ui.ScreenSize.X && box.Max.Y <= ui.ScreenSize.Y, $"on screen: {box}");
        // Later entries are drawn on top, so only those after the message can hide it; the ones
        // before it may overlap freely.
        for (int i = at + 1; i < drawn.Count; i++)
            Assert.False(Overlap(box, drawn[i].ScreenQuad.Bounds), $"{drawn[i].Owner.Name} is drawn over the message");
    }

    [Fact]
    public void A_level_opened_directly_plays_its_music_from_the_start()
    {
        GameOptions options = CommandLine.Parse(["--headless", "--level", "2", "--hold", ""]);
        using var play = new HeadlessPlay(options, logToConsole: false);
        // The scene is loaded and stepped by hand because the check belongs to the opening
        // moments, which a call to Play would run past.
        play.Host.World.Scenes.Load(GameSetup.StartIndex(play.Host.World.Scenes.BuildList, options));
        Assert.True(play.Host.RunUntil(() => UiManager.instance is { IsStarted: true }, 2f));

        SoundManager sound = SoundManager.instance!;
        // The static instance must belong to this world and not be one left behind by an earlier
        // test in the process.
        Assert.Same(play.Host.World, sound.World);
        Assert.True(sound.musicAudio!.IsPlaying);
        Assert.Same(sound.Bg1, sound.musicAudio.Clip);
        var managers = new List<SoundManager>();
        play.Host.World.FindBehaviours(managers);
        // A second manager in the world could play its own music over the first.
        Assert.Single(managers);
    }

    private static int Index(IReadOnlyList<Graphic> list, Graphic g)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == g) return i;
        return -1;
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: one ending at x = 10
    /// and one starting at x = 10 are apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Max.X && b.X < a.Max.X && a.Y < b.Max.Y && b.Y < a.Max.Y;
}
