/*
 * Runs the level map on a headless host and checks its two ways of working: passing through, where
 * it shows a completion and flies on to load the next level, and browsing, where it waits for
 * taps, drags, the wheel or keys. The stored keys choose between them, so they are set before the
 * scene opens, by AfterCompleting for the first way and Browsing for the second. Map and Stop,
 * from MapKit, reach the live map and its stop for a level number. The timed tests step to points
 * on the world clock and look at the state just before and just after an event is due.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Flow;
using MinaretRun.Game.UI;
using static MinaretRun.Game.Tests.Flow.MapKit;

namespace MinaretRun.Game.Tests.Flow;

public class LevelMapTests
{
    /// <summary>The keys the level-complete screen and its continue control leave after level <paramref name="level"/> of the chain.</summary>
    private static HeadlessHost AfterCompleting(int level, int stars)
        => Open(p =>
        {
            // The furthest level is already one past the finished one: AfterCompleting(3, 3)
            // stores currentLevel 4, three stars for level 3 and two each for levels 1 and 2.
            p.Set("currentLevel", level + 1);
            p.Set("SelectedLevel", level + 1);
            p.Set("isLevelComplete", 1);
            p.Set("starsOfLevel" + level, stars);
            for (int n = 1; n < level; n++) p.Set("starsOfLevel" + n, 2);
        });

    /// <summary>
    /// Tweened positions are floats, so a place counts as reached within 0.01 units.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.01f;

    private static float Clock(HeadlessHost host) => host.World.Time.Time;

    /// <summary>
    /// The time is a point on the world clock, not a length, so calls must go up in time; one that
    /// is already past steps nothing. It may overrun by a part of a frame.
    /// </summary>
    private static void RunTo(HeadlessHost host, float seconds)
    {
        while (Clock(host) < seconds) host.Step();
    }

    /// <summary>
    /// The map opens in the state before the completion, although the prefs already hold the new
    /// one: level 3 shows no stars and level 4 is locked until the sequence changes them. Level 2
    /// was finished earlier, so its two stars show at once.
    /// </summary>
    [Fact]
    public void Completing_level_3_lands_its_stars_and_stamp_unlocks_level_4_flies_there_and_loads_it()
    {
        HeadlessHost host = AfterCompleting(3, stars: 3);
        LP_PointerScript done = Stop(3), next = Stop(4);
        Assert.Equal("target!", done.Owner.Name);
        Assert.All(done.stars, s => Assert.False(s!.ActiveSelf));
        Assert.True(next.isLocked);
        Assert.True(next.lockImg!.ActiveSelf);
        Assert.True(Stop(2).isCompleted);
        Assert.Equal(2, Stop(2).stars.Count(s => s!.ActiveSelf));
        Assert.True(Stop(5).isLocked);
        Assert.False(Map.backButton!.ActiveSelf);
        Assert.False(Map.touchPad!.Owner.ActiveSelf);
        Assert.Equal(0, host.World.Prefs.GetInt("playingFromLS", -1));
        // Both places are taken before any frame runs, as later checks measure the flight and the
        // bounce against them.
        Vector3 holderStart = Map.camHolder!.Position;
        Vector3 picture4 = next.locationPic!.Transform.Position;

        // (time, stars in place, stamp in place, lock of level 4 open, cover up, camera moving)
        var table = new (float At, int Stars, bool Stamp, bool Unlocked, bool Cover, bool Flying)[]
        {
            (0.9f, 0, false, false, true, false),
            (1.45f, 0, false, false, true, false),
            (1.6f, 0, false, false, false, false),
            (1.8f, 1, false, false, false, false),
            (2.3f, 2, false, false, false, false),
            (2.6f, 2, false, true, false, false),
            (2.8f, 3, false, true, false, false),
            (3.4f, 3, false, true, false, false),
            (3.6f, 3, false, true, false, true),
            (3.8f, 3, true, true, false, true),
        };
        // The parts overlap, so their order matters: the lock is open at 2.6 s, before the third
        // star has landed at 2.8 s, and the camera has left by 3.6 s, before the stamp is down at
        // 3.8 s. A star counts only when it is active and at its rest place, so one still in the
        // air is not counted.
        foreach (var row in table)
        {
            RunTo(host, row.At);
            int landed = Enumerable.Range(0, 3).Count(s => done.stars[s]!.ActiveSelf && Near(done.stars[s]!.Transform.Position, RestOf(3, s)));
            Assert.True(row.Stars == landed, $"at {row.At} s: {landed} stars landed");
            Assert.Equal(row.Stamp, done.completeStamp!.ActiveSelf && Near(done.completeStamp.Transform.LocalPosition, new Vector3(1f, 0f, 0f)));
            Assert.Equal(row.Unlocked, !next.isLocked);
            Assert.Equal(row.Cover, Map.splashScreen!.ActiveSelf);
            Assert.Equal(row.Flying, !Near(Map.camHolder.Position, holderStart));
        }
        Assert.True(done.isCompleted);
        Assert.False(next.lockImg.ActiveSelf);

        // The flight lasts 2 s, with the stop bouncing toward the camera meanwhile, then the shake and the load.
        RunTo(host, 4.5f);
        Assert.NotEqual(picture4.Z, next.locationPic.Transform.Position.Z);
        RunTo(host, 5.6f);
        // The holder stops level with the picture in x and y but at z = -5, which keeps the camera
        // back from it.
        Assert.True(Near(Map.camHolder.Position, new Vector3(picture4.X, picture4.Y, -5f)));
        Assert.True(host.World.Tweens.IsTweening(Map.mainCamTransform!.Owner));
        RunTo(host, 6.1f);
        Assert.Equal("LevelProgression", host.World.Scenes.ActiveScene!.Name);
        RunTo(host, 6.35f);
        Assert.Equal("Level4", host.World.Scenes.ActiveScene!.Name);
        Assert.Equal(4, host.World.Prefs.GetInt("currentLevel"));
    }

    /// <summary>
    /// Without isLevelComplete there are no stars, lock or stamp to wait for. The flight starts
    /// between 1.45 and 1.7 s, not between 3.4 and 3.6 s, and the load comes about 2 s sooner as
    /// well.
    /// </summary>
    [Fact]
    public void Passing_through_without_a_completion_flies_at_once_after_the_cover()
    {
        HeadlessHost host = Open(p => p.Set("SelectedLevel", 7));
        Vector3 start = Map.camHolder!.Position;
        RunTo(host, 1.45f);
        Assert.True(Near(Map.camHolder.Position, start));
        RunTo(host, 1.7f);
        Assert.False(Near(Map.camHolder.Position, start));
        RunTo(host, 4.1f);
        Assert.Equal("LevelProgression", host.World.Scenes.ActiveScene!.Name);
        RunTo(host, 4.4f);
        Assert.Equal("Level7", host.World.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void After_level_48_nothing_unlocks_the_camera_flies_to_the_first_extra_stop_and_level_1_loads()
    {
        HeadlessHost host = AfterCompleting(48, stars: 2);
        // AllPointers counts from 0, so index 48 is the stop after level 48, labelled 49.
        LP_PointerScript extra = Map.AllPointers[48];
        Assert.Equal("49", extra.locationLevelNumber!.text);
        Assert.Equal(Map.FarEndY, Map.camHolder!.Position.Y);
        Vector3 last = Stop(48).locationPic!.Transform.Position;
        Vector3 target = extra.locationPic!.Transform.Position;

        RunTo(host, 3f);
        // By 3 s the sequence after level 3 had long opened its next stop; here the stop has no
        // level behind it and stays locked.
        Assert.True(extra.isLocked);
        Assert.Equal(2, Stop(48).stars.Count(s => s!.ActiveSelf));
        // No stop bounces, so the shake follows the start of the flight at once and level 1 loads 0.7 s later.
        Vector3 holderStart = Map.camHolder.Position;
        RunTo(host, 4.1f);
        // Level 1 loads before the flight is over, so the camera is only checked to have come
        // nearer, not to have arrived.
        Assert.True(Vector3.Distance(Map.camHolder.Position, target) < Vector3.Distance(holderStart, target));
        Assert.True(Near(Stop(48).locationPic!.Transform.Position, last), "no bounce after the last level");
        Assert.Equal("LevelProgression", host.World.Scenes.ActiveScene!.Name);
        RunTo(host, 4.4f);
        Assert.Equal("Level1", host.World.Scenes.ActiveScene!.Name);
        Assert.Equal(1, host.World.Prefs.GetInt("currentLevel"));
        Assert.Equal(2, host.World.Prefs.GetInt("starsOfLevel48"));
    }

    /// <summary>
    /// Level 10 is opened directly while the furthest level is 12. The map centres on level 10 and
    /// shows it as the stop being played: unlocked, not completed and without its three stored
    /// stars. Level 9 shows its stars, and level 13 lies past the furthest level and is locked.
    /// </summary>
    [Fact]
    public void The_level_selection_control_of_level_10_opens_the_map_browsable_and_back_reloads_level_10()
    {
        HeadlessHost host = MapKit.Host();
        var prefs = host.World.Prefs;
        prefs.SetInt("currentLevel", 12);
        prefs.SetInt("SelectedLevel", 12);
        for (int n = 1; n <= 11; n++) prefs.SetInt("starsOfLevel" + n, 3);
        host.Start("Level10");
        host.Step();
        UiManager.instance!.levelSelectionButtonPressed();
        host.Step(2);

        Assert.Equal("LevelProgression", host.World.Scenes.ActiveScene!.Name);
        Assert.True(Map.selectableLevels);
        // The pointer number counts from 0, so 9 is level 10.
        Assert.Equal(9, Map.pointerNumber);
        LP_PointerScript ten = Stop(10);
        Assert.False(ten.isCompleted);
        Assert.False(ten.isLocked);
        Assert.All(ten.stars, s => Assert.False(s!.ActiveSelf));
        Assert.False(ten.completeStamp!.ActiveSelf);
        Assert.Equal(3, Stop(9).stars.Count(s => s!.ActiveSelf));
        Assert.True(Stop(13).isLocked);
        Assert.True(Map.backButton!.ActiveSelf);
        Assert.Equal(1, prefs.GetInt("playingFromLS"));
        Assert.Equal(ten.locationPic!.Transform.Position.Y, Map.camHolder!.Position.Y, 0.5f);

        host.RunFor(10f);
        Assert.Equal("LevelProgression", host.World.Scenes.ActiveScene!.Name);
        Map.backButtonPressed();
        host.Step();
        Assert.Equal("Level10", host.World.Scenes.ActiveScene!.Name);
        // Opening the map set this to 1, and going back must store 0 again; the default of -1
        // would show up a key that was merely missing.
        Assert.Equal(0, prefs.GetInt("playingFromLS", -1));
        Assert.Equal(12, prefs.GetInt("currentLevel"));
    }

    /// <summary>
    /// A stop before the furthest level is a replay and stores 1. Level 12 is itself the furthest,
    /// so it goes on with the chain and stores 0. currentLevel stays 12 either way.
    /// </summary>
    [Theory]
    [InlineData(5, "Level5", 1)]
    [InlineData(12, "Level12", 0)]
    public void A_tap_on_an_unlocked_stop_plays_it_and_marks_a_replay(int level, string scene, int playingFromLS)
    {
        HeadlessHost host = Browsing(furthest: 12, lastPlayed: 10);
        // Through the UI's tap on a 3D object, as the window delivers it.
        host.World.Ui.WorldPick = _ => Stop(level).Owner;
        host.Tap(new Vector2(640f, 360f));
        host.Step();
        Assert.Equal(scene, host.World.Scenes.ActiveScene!.Name);
        Assert.Equal(playingFromLS, host.World.Prefs.GetInt("playingFromLS", -1));
        Assert.Equal(12, host.World.Prefs.GetInt("currentLevel"));
    }

    [Fact]
    public void A_locked_stop_opens_the_dialog_which_holds_off_taps_until_turned_off()
    {
        HeadlessHost host = Browsing(furthest: 12, lastPlayed: 12);
        SceneObject dialog = Map.popLockedDialog!;
        Stop(20).Tapped();
        Assert.True(dialog.ActiveSelf);
        host.Step(10);
        Assert.True(dialog.Transform.LocalScale.X is > 0.5f and < 1f, "it grows from half its width");

        // The wait is longer than the half second that must lie between taps, so it is the open
        // dialog that holds off the next one.
        host.RunFor(1f);
        Stop(3).Tapped();
        host.Step();
        Assert.Equal("LevelProgression", host.World.Scenes.ActiveScene!.Name);

        Map.turnOffDialog();
        Assert.False(dialog.ActiveSelf);
        Assert.Equal(Vector3.One, dialog.Transform.LocalScale);
        // Again past the half second, so this tap can only be held off if the dialog was not let
        // go.
        host.RunFor(0.6f);
        Stop(3).Tapped();
        host.Step();
        Assert.Equal("Level3", host.World.Scenes.ActiveScene!.Name);
    }

    /// <summary>
    /// The first two rows try the drag alone, in both directions, and the third the short gap
    /// alone. The last has a gap of 0.6 s and a drag of 0.05, small enough to pass as a tap.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, false)]
    [InlineData(-0.5f, 0f, false)]
    [InlineData(0f, 0.3f, false)]
    [InlineData(0.05f, 0.6f, true)]
    public void Taps_during_a_drag_or_within_half_a_second_of_the_last_are_ignored(float drag, float sinceLastTap, bool opens)
    {
        HeadlessHost host = Browsing(furthest: 12, lastPlayed: 12);
        LP_PointerScript locked = Stop(30);
        locked.Tapped();
        // Closed again, so that an open dialog at the end can only come from the second tap.
        Map.turnOffDialog();
        host.RunFor(sinceLastTap);
        // The drag rows must not fail for the short gap, so they wait it out here.
        if (sinceLastTap == 0f) host.RunFor(0.6f);

        Map.touchValue = drag;
        locked.Tapped();
        Assert.Equal(opens, Map.popLockedDialog!.ActiveSelf);
    }

    /// <summary>
    /// On the trail, at 0, -40 or -400, movement is open both ways. At 0.5, above the top end, the
    /// low limit becomes 0 and only positive movement is left.
    /// </summary>
    [Theory]
    [InlineData(0f, -100f, 100f)]
    [InlineData(-40f, -100f, 100f)]
    [InlineData(-400f, -100f, 100f)]
    [InlineData(0.5f, 0f, 100f)]
    public void The_drag_range_lets_the_top_end_of_the_trail_go_only_back_into_it(float y, float low, float high)
    {
        Browsing(furthest: 12, lastPlayed: 12);
        Assert.Equal((low, high), Map.DragRange(y));
    }

    /// <summary>
    /// The holder is put outside the trail by hand, above the top with 6 and below the far end with
    /// -1000, and must be back within 1.5 s. At the top it rests 0.1 above InitYValue, at the
    /// bottom on FarEndY.
    /// </summary>
    [Theory]
    [InlineData(6f)]
    [InlineData(-1000f)]
    public void Past_either_end_the_trail_springs_back(float y)
    {
        HeadlessHost host = Browsing(furthest: 12, lastPlayed: 12);
        Transform holder = Map.camHolder!;
        holder.Position = holder.Position with { Y = y };
        host.RunFor(1.5f);
        float end = y > 0f ? Map.InitYValue + 0.1f : Map.FarEndY;
        Assert.Equal(end, holder.Position.Y, 0.2f);
    }

    [Fact]
    public void A_drag_and_the_wheel_move_along_the_trail_and_the_arrows_and_enter_play_a_stop()
    {
        HeadlessHost host = Browsing(furthest: 20, lastPlayed: 10);
        Transform holder = Map.camHolder!;
        float y0 = holder.Position.Y;

        // Pulling the trail up, sideways or up-down, goes on along it (the camera goes down).
        host.PointerDown(new Vector2(640f, 600f));
        // One step for each move lets the map see a drag spread over 30 frames. The pointer goes
        // 240 units in x and in y, ending at (880, 360), where it is released without a further
        // jump.
        for (int i = 1; i <= 30; i++)
        {
            host.PointerMove(new Vector2(640f + 8f * i, 600f - 8f * i));
            host.Step();
        }
        host.PointerUp(new Vector2(880f, 360f));
        host.Step();
        float y1 = holder.Position.Y;
        Assert.True(y1 < y0 - 1f, $"dragged from {y0} to {y1}");

        // Time for what is left of the drag's movement to run out, so that y2 is a steady start
        // for the wheel.
        host.RunFor(2f);
        float y2 = holder.Position.Y;
        for (int i = 0; i < 10; i++)
        {
            host.World.Ui.QueueScroll(1f, new Vector2(640f, 360f));
            host.Step();
        }
        host.RunFor(1f);
        Assert.True(holder.Position.Y > y2 + 1f, "the wheel turned away from the player goes back up the trail");

        // The focus starts on level 10; two steps down is level 12, and Enter plays it.
        host.World.Ui.QueueNavigate(FocusMove.Down);
        host.World.Ui.QueueNavigate(FocusMove.Down);
        host.Step();
        // Both moves are queued before a single step and must both count: the focus goes from
        // index 9, level 10, to index 11, level 12.
        Assert.Equal(11, Map.FocusedPointer);
        Assert.Equal(Stop(12).locationPic!.Transform.Position.X, Map.focusMarker!.Transform.Position.X, 0.01f);
        // The marker is on the stop at once, but the camera needs time to follow it.
        host.RunFor(1f);
        Assert.Equal(Stop(12).locationPic!.Transform.Position.Y, holder.Position.Y, 0.3f);
        host.World.Ui.QueueSubmit(SubmitKey.Enter);
        host.Step(2);
        Assert.Equal("Level12", host.World.Scenes.ActiveScene!.Name);
    }

    /// <summary>
    /// Opens the map as the level selection control leaves it: levelSelection makes it wait for a
    /// choice, and lastPlayed sets the stop it opens on.
    /// </summary>
    private static HeadlessHost Browsing(int furthest, int lastPlayed)
    {
        HeadlessHost host = Open(p =>
        {
            p.Set("currentLevel", furthest);
            p.Set("SelectedLevel", furthest);
            p.Set("levelSelection", 1);
            p.Set("lastPlayedLevel", lastPlayed);
        });
        // By 1.6 s the cover is down, and input can reach the map.
        host.RunFor(1.6f);
        return host;
    }
}
