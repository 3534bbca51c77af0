/*
 * Checks how a level ends: the complete, game over and time-out screens, what they store, which
 * analytics events they send, and when their controls wake. A test starts a level, calls the HUD's
 * show method and runs the host's clock through the timed sequence, looking just before and just
 * after the controls become usable. Continue and restart load another scene, so a further step is
 * needed before the result can be read. The loss count is static on UiManager and lasts from one
 * attempt to the next.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;
using MinaretRun.Game.Flow;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.UI;

public class ResultScreenTests
{
    private static (HeadlessHost Host, UiManager Hud) RacingLevel(int level)
    {
        HeadlessHost host = HudKit.Host();
        host.World.Prefs.SetInt("currentLevel", level);
        host.Start("Level" + level);
        UiManager hud = UiManager.instance!;
        hud.startButtonPressed();
        host.RunFor(0.5f);
        return (host, hud);
    }

    /// <summary>
    /// True when all buttons can be pressed, so a false result tells no more than that at least one
    /// is still asleep.
    /// </summary>
    private static bool ControlsActive(UiManager hud) => hud._buttons.All(b => b!.Interactable);

    [Theory]
    [InlineData(1, "25% Completed")]
    [InlineData(4, "100% Completed")]
    [InlineData(7, "75% Completed")]
    [InlineData(8, "100% Completed")]
    public void The_level_complete_screen_stores_the_stars_and_its_controls_wake_after_its_sequence(int level, string stamp)
    {
        var (host, hud) = RacingLevel(level);
        // The running count and the stored one both start above zero, otherwise their reset would
        // not be noticed.
        UiManager.lossCount = 2;
        host.World.Prefs.SetInt("lossCount", 5);

        hud.showLevelCompleteUI();
        Assert.Equal(3, host.World.Prefs.GetInt("starsOfLevel" + level));
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, host.World.Prefs.GetInt("lossCount", -1));
        Assert.Equal(0, UiManager.lossCount);
        Assert.Equal(1, UiManager.playerRank);
        Assert.True(hud.levelCompleteUI!.Owner.ActiveSelf);
        Assert.Equal(new ProgressionEvent(ProgressionStatus.Complete, "Level_" + level + " Completed"), HudKit.Analytics(host).Events[^1]);
        Assert.False(ControlsActive(hud));
        // The powers open after levels 4 and 8; their message is up while the screen waits for the player.
        Assert.Equal(level is 4 or 8, hud._resueText!.Owner.ActiveSelf);

        // The controls are asleep at 2.1 s and awake at 2.3 s, which brackets the length of the
        // sequence.
        host.RunFor(2.1f);
        Assert.False(ControlsActive(hud));
        host.RunFor(0.2f);
        Assert.True(ControlsActive(hud));
        Assert.True(hud.ResultControlsActive);
        Assert.True(hud.NextImage!.ActiveSelf);
        Assert.Equal(stamp, hud.finishStamp!.Value);
        Assert.True(hud.levelCompleteUI.Color.A > 0.9f);
    }

    [Fact]
    public void Stars_are_never_lowered()
    {
        var (host, hud) = RacingLevel(2);
        host.World.Prefs.SetInt("starsOfLevel2", 3);
        hud.showLevelCompleteUI(true, 1);
        Assert.Equal(3, host.World.Prefs.GetInt("starsOfLevel2"));
    }

    [Fact]
    public void Continue_stores_the_progress_and_leaves_for_the_map_with_a_second_complete_event()
    {
        var (host, hud) = RacingLevel(2);
        hud.showLevelCompleteUI();
        // Long enough for the controls to wake, as a player could not press continue earlier.
        host.RunFor(2.5f);

        hud.levelCompleteContinue();
        host.Step();
        Assert.Equal("LevelProgression", host.World.Scenes.ActiveScene!.Name);
        Assert.Equal(3, host.World.Prefs.GetInt("currentLevel"));
        // One event comes from showing the screen and the second from continue.
        Assert.Equal(2, HudKit.Analytics(host).Events.Count(e => e.Name == "Level_2 Completed"));
    }

    [Fact]
    public void A_game_over_counts_a_loss_sends_the_fail_event_twice_and_restart_replays_the_level_storing_nothing()
    {
        var (host, hud) = RacingLevel(3);
        // A crash in slow motion: the sequence waits in game time and ends at normal speed.
        host.World.Time.TimeScale = 0.5f;

        hud.showGameOverUI(0);
        Assert.Equal(1, UiManager.lossCount);
        Assert.False(hud.gameplayUI!.ActiveSelf);
        Assert.True(hud.gameOverUI!.Owner.ActiveSelf);
        Assert.False(ControlsActive(hud));

        // At half speed the sequence's 3 s of game time take 6 s of the host's time, so the
        // controls sleep at 5.9 s and are awake at 6.1 s.
        host.RunFor(5.9f);
        Assert.False(ControlsActive(hud));
        host.RunFor(0.2f);
        Assert.True(ControlsActive(hud));
        Assert.True(hud.crashedBtn!.ActiveSelf);
        Assert.False(hud.go_skipImage!.ActiveSelf);
        Assert.Equal(1f, host.World.Time.TimeScale);
        Assert.Equal(2, HudKit.Analytics(host).Events.Count(e => e == new ProgressionEvent(ProgressionStatus.Fail, "Level_3 Crashed")));

        hud.gameOverRestart();
        host.Step();
        Assert.Equal("Level3", host.World.Scenes.ActiveScene!.Name);
        // Restart builds the level again with a new HUD; the old variable must not be used for the
        // new attempt.
        Assert.NotSame(hud, UiManager.instance);
        Assert.Equal(3, host.World.Prefs.GetInt("currentLevel"));
        Assert.False(host.World.Prefs.HasKey("isLevelComplete"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_ends_once_whichever_of_the_crash_and_the_finish_comes_first(bool finishFirst)
    {
        var (host, hud) = RacingLevel(3);
        var race = Game.Race.TweenController.instance!;
        // The second comes while the first is still on its way: inside the finish's 1.5 s, or just after the crash.
        if (finishFirst) race.finishRace();
        else hud.showGameOverUI(0);
        // Half a second falls inside the 1.5 s that the finish takes to reach its screen, so the
        // crash arrives while no result is showing yet.
        host.RunFor(0.5f);
        if (finishFirst) hud.showGameOverUI(0);
        else race.finishRace();
        // Enough for either sequence to run out, so a second ending that was merely delayed would
        // show up in the checks below.
        host.RunFor(6f);

        Assert.Equal(finishFirst, hud.levelCompleteUI!.Owner.ActiveSelf);
        Assert.Equal(!finishFirst, hud.gameOverUI!.Owner.ActiveSelf);
        Assert.Equal(finishFirst, host.World.Prefs.HasKey("starsOfLevel3"));
        Assert.Equal(finishFirst ? 0 : 1, UiManager.lossCount);
        var events = HudKit.Analytics(host).Events;
        Assert.Equal(finishFirst ? 1 : 0, events.Count(e => e.Status == ProgressionStatus.Complete));
        // A single game over sends two fail events, hence 2 and not 1.
        Assert.Equal(finishFirst ? 0 : 2, events.Count(e => e.Status == ProgressionStatus.Fail));
    }

    [Fact]
    public void The_fourth_game_over_in_a_row_offers_the_skip_and_a_completion_resets_the_count()
    {
        HeadlessHost host = HudKit.Host();
        host.Start("Level2");
        for (int loss = 1; loss <= 4; loss++)
        {
            // The instance is fetched anew in each round because the restart at the end of the
            // round replaces the HUD, while the static loss count goes on rising.
            UiManager.instance!.showGameOverUI(0);
            host.RunFor(3.1f);
            // Losses 1 to 3 keep the skip hidden and the fourth brings it up.
            Assert.Equal(loss == 4, UiManager.instance.go_skipImage!.ActiveSelf);
            UiManager.instance.gameOverRestart();
            host.Step();
        }
        UiManager.instance!.showLevelCompleteUI();
        Assert.Equal(0, UiManager.lossCount);
    }

    [Theory]
    [InlineData(0, 0.8f, 1.0f, 100f)]
    [InlineData(1, 0.0f, 0.2f, 25f)]
    [InlineData(2, 0.2f, 0.4f, 50f)]
    [InlineData(3, 0.4f, 0.6f, 75f)]
    public void The_stamp_fills_by_the_position_of_the_level_in_its_set(int k, float from, float to, float percent)
    {
        var (f, t, p) = UiManager.StampValues(k);
        Assert.Equal(from, f, 4);
        Assert.Equal(to, t, 4);
        Assert.Equal(percent, p);
    }

    [Theory]
    [InlineData(1, 1, 1, 0.2f)] // lock 0 opens, the second label turns red
    [InlineData(4, 3, -1, 1.0f)] // the set is done: no new lock, no red label
    public void The_set_display_opens_the_locks_reds_the_next_label_and_fills_the_stamp(int level, int openLocks, int redLabel, float fill)
    {
        var (host, hud) = RacingLevel(level);
        // The stamp picture must be attached before the screen is shown, as the sequence fills it.
        hud.achivementStamp = HudKit.Child(host.World, "stamp picture", hud.levelCompleteUI!.Transform).AddBehaviour<MinaretRun.Engine.UI.Image>();

        hud.showLevelCompleteUI();
        host.RunFor(1.5f);
        // Midway the fill has to lie within the level's own band, for level 1 above 0 and up to
        // 0.2. The 1e-4 allows for float rounding.
        Assert.True(hud.achivementStamp.FillAmount > fill - 0.2f && hud.achivementStamp.FillAmount <= fill + 1e-4f);
        host.RunFor(1f);
        Assert.Equal(fill, hud.achivementStamp.FillAmount, 3);
        // An open lock is one whose component is disabled.
        Assert.Equal(openLocks, hud.locks.Count(l => !l!.Enabled));
        // A redLabel of -1 matches no index, so for a finished set no label may be red.
        for (int i = 0; i < hud.levelsNumber.Length; i++)
            Assert.Equal(i == redLabel, hud.levelsNumber[i]!.Color == MinaretRun.Engine.Rendering.Color.Red);
    }

    [Fact]
    public void The_next_control_and_the_rank_panel_spring_into_their_places()
    {
        var (host, hud) = RacingLevel(2);
        hud.RankPallete = HudKit.Child(host.World, "ranks", hud.levelCompleteUI!.Transform);
        // Both places are noted before the screen is shown, because the sequence first moves the
        // objects away and then lets them spring back.
        Vector3 ranksHome = hud.RankPallete.Transform.LocalPosition;
        Vector3 nextHome = hud.NextImage!.Transform.LocalPosition;

        hud.showLevelCompleteUI();
        // At 1.05 s the rank panel is still more than 100 below its place, and at 2.25 s the next
        // control is more than 30 to the right. By 3.75 s both are exactly home, so the springs
        // must end on the stored place and not merely near it.
        host.RunFor(1.05f);
        Assert.True(hud.RankPallete.Transform.LocalPosition.Y < ranksHome.Y - 100f);
        host.RunFor(1.2f);
        Assert.True(hud.NextImage.Transform.LocalPosition.X > nextHome.X + 30f);
        host.RunFor(1.5f);
        Assert.Equal(ranksHome, hud.RankPallete.Transform.LocalPosition);
        Assert.Equal(nextHome, hud.NextImage.Transform.LocalPosition);
        Assert.Equal(Vector3.One, hud.finishStamp!.Transform.LocalScale);
    }

    [Fact]
    public void A_time_out_shows_its_pictures_counts_no_loss_and_sends_one_fail_event()
    {
        var (host, hud) = RacingLevel(2);
        // The picture object is added here so that the test can see its sprite being replaced by
        // the time-out one.
        hud.crashedImg = HudKit.Child(host.World, "crash picture", hud.gameOverUI!.Transform);
        var picture = hud.crashedImg.AddBehaviour<MinaretRun.Engine.UI.Image>();
        hud.TimoutSprite = new MinaretRun.Engine.UI.Sprite(new MinaretRun.Engine.Rendering.Texture2D(1, 1, "hourglass"));
        var prefsBefore = host.World.Prefs.GetInt("currentLevel");

        hud.timeOutUI();
        host.RunFor(3.1f);
        // Unlike a crash, a time-out leaves the loss count at 0, so it does not bring the skip
        // offer nearer, and it sends one fail event where a crash sends two.
        Assert.Equal(0, UiManager.lossCount);
        Assert.Same(hud.TimoutSprite, picture.Sprite);
        Assert.Equal(Vector3.One, hud.crashedImg.Transform.LocalScale);
        Assert.True(ControlsActive(hud));
        Assert.Equal(1, HudKit.Analytics(host).Events.Count(e => e.Status == ProgressionStatus.Fail));
        Assert.Equal(prefsBefore, host.World.Prefs.GetInt("currentLevel"));
        Assert.False(host.World.Prefs.HasKey("starsOfLevel2"));
    }
}
