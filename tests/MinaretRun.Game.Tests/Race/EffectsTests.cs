/*
 * Runs the effects around a race frame by frame in a RaceLevel: fever, slow motion, the time
 * keeper, nitro, camera blur and zoom, drift floors, the time bar and tutorial mode. Trigger
 * volumes are moved onto a racer rather than the racer steered into them, so the moment of contact
 * is known. Time then advances through the level's Step, Run and RunUntil, or through World.Frame
 * where a test picks its own frame rate. Slow motion and the time keeper write the same clock's
 * TimeScale, and the camera effects act on the camera tagged MainCamera, so tests set these up by
 * hand.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.Race;

public class EffectsTests
{
    /// <summary>
    /// Builds a trigger box centred on a point. Tests make a racer enter or leave it by moving the
    /// returned object's Transform.
    /// </summary>
    private static SceneObject Volume(World world, string name, Vector3 at, Vector3 size)
    {
        SceneObject volume = world.CreateObject(name);
        volume.Transform.Position = at;
        BoxCollider box = volume.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return volume;
    }

    /// <summary>
    /// The gauge is the fever's own fill bar, so a test can read the fever's level from FillAmount
    /// or set it there directly. The tests call this before Started, so the fields are wired by the
    /// time the level runs.
    /// </summary>
    private static (FeverMode Fever, Image Gauge) Fever(RaceLevel level)
    {
        Image gauge = level.World.CreateObject("Gauge").AddBehaviour<Image>();
        FeverMode fever = level.World.CreateObject("Fever").AddBehaviour<FeverMode>();
        fever.fillBar = gauge;
        fever.aura = level.World.CreateObject("Aura");
        return (fever, gauge);
    }

    [Fact]
    public void Fever_shields_the_runner_from_a_deadly_contact_until_the_gauge_drains()
    {
        RaceLevel level = new RaceLevel(opponents: 0);
        UiManager hud = level.World.CreateObject("HUD").AddBehaviour<UiManager>();
        (FeverMode fever, Image gauge) = Fever(level);
        level.Started();
        Assert.Equal(0f, gauge.FillAmount);

        // One fill of 0.6 leaves the gauge short of full and no fever starts; the second would
        // bring it to 1.2, past the full mark of 1.
        fever.addFever(0.6f);
        level.Step();
        Assert.False(level.Player.carPos!.inRageMode);
        fever.addFever(0.6f);
        level.Step();
        Assert.True(level.Player.carPos.inRageMode);
        Assert.True(fever.aura!.ActiveInHierarchy);
        // Fever hangs the aura under the runner, so it moves along with him.
        Assert.Equal(level.Runner.Transform, fever.aura.Transform.Parent);

        // A blade across the runner: no game over while fever lasts.
        Vector3 at = level.Runner.Transform.Position;
        // Six units across and centred on the runner, so he stays in contact during the three
        // steps that follow.
        SceneObject blade = Volume(level.World, "Blade", at, new Vector3(6f, 6f, 6f));
        blade.Tag = "dead";
        level.Step(3);
        Assert.False(hud.GameOverShown);
        // Switched off before the shield runs out, as a blade still touching the runner would then
        // end the game in the middle of the drain check.
        blade.SetActive(false);

        // The drain starts slow and speeds up: a while yet, then gone within seconds.
        level.Run(1f);
        Assert.True(gauge.FillAmount > 0.5f);
        level.RunUntil(() => !level.Player.carPos.inRageMode, 8f);
        Assert.False(fever.RagingNow);
        Assert.False(fever.aura.ActiveSelf);
        Assert.True(gauge.FillAmount <= 0.01f);

        // The same blade goes to where the runner is now. That it ends the game this time proves
        // the fever, and not a harmless blade, prevented it before.
        blade.Transform.Position = level.Runner.Transform.Position;
        blade.SetActive(true);
        level.Step(3);
        Assert.True(hud.GameOverShown);
    }

    [Fact]
    public void Fever_neither_starts_nor_drains_while_the_runner_has_crashed()
    {
        RaceLevel level = new RaceLevel(opponents: 0);
        (FeverMode fever, Image gauge) = Fever(level);
        level.Started();
        level.Player.charState!.crashed = true;
        // The gauge is full while the runner is down, so only the crash holds the fever back; it
        // starts on the first step after the flag is cleared.
        gauge.FillAmount = 1f;
        level.Run(1f);
        Assert.False(level.Player.carPos!.inRageMode);

        level.Player.charState.crashed = false;
        level.Step();
        Assert.True(level.Player.carPos.inRageMode);
        level.Run(1f);
        // Taken one second into the fever, with the drain under way, and compared exactly after
        // two crashed seconds: the drain must stand still, not merely slow down.
        float held = gauge.FillAmount;
        level.Player.charState.crashed = true;
        level.Run(2f);
        Assert.Equal(held, gauge.FillAmount);
    }

    /// <summary>The fever lasts as long at any frame rate: the drain is paced by time, not by frames.</summary>
    [Theory]
    [InlineData(15f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void Fever_lasts_the_same_at_any_frame_rate(float fps)
    {
        RaceLevel level = new RaceLevel(opponents: 0);
        (_, Image gauge) = Fever(level);
        level.Started();
        gauge.FillAmount = 1f;
        // One step at the level's own rate starts the fever, so the loop below times only how long
        // it lasts.
        level.Step();
        float seconds = 0f;
        // The 20 s limit makes a fever that never ends fail the range check instead of looping for
        // ever.
        while (level.Player.carPos!.inRageMode && seconds < 20f)
        {
            level.World.Frame(1f / fps);
            seconds += 1f / fps;
        }
        // The 0.7 s of slack covers the rounding to whole frames, which is 0.067 s at 15 fps. A
        // drain counted in frames would miss it by far: 4.5 s at 60 fps would become 18 s at 15
        // fps and about 1.9 s at 144.
        Assert.InRange(seconds, 4.2f, 4.9f);
    }

    private static (RaceLevel Level, SlowMotion Slow, SceneObject Volume) SlowLevel(float timeScale)
    {
        RaceLevel level = new RaceLevel(opponents: 0).Started();
        // The volume waits 30 units down the track until a test moves it onto the runner.
        SceneObject volume = Volume(level.World, "Slow", new Vector3(0f, 1f, 30f), new Vector3(20f, 4f, 2f));
        SlowMotion slow = volume.AddBehaviour<SlowMotion>();
        slow.timeScale = timeScale;
        // A fall from 1 to 0.3 in steps of 0.01 takes 0.7 / 0.01 = 70 steps, which is where the 70
        // reference frames in the timing test come from.
        slow.speed = 0.01f;
        slow.duration = 1f;
        return (level, slow, volume);
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void Slow_motion_falls_in_70_reference_frames_at_any_rate_holds_and_comes_back_once(float fps)
    {
        (RaceLevel level, _, SceneObject volume) = SlowLevel(0.3f);
        Clock clock = level.World.Time;
        // The runner steps into the volume.
        volume.Transform.Position = level.Runner.Transform.Position;
        level.World.Frame(1f / fps);
        // Read after the frame in which the volume reaches the runner, and on the unscaled clock,
        // because the scaled one slows down with the effect being measured.
        float startReal = clock.UnscaledTime;
        while (clock.TimeScale > 0.3f && clock.UnscaledTime - startReal < 5f) level.World.Frame(1f / fps);
        // 70 frames of a 60 Hz display, within a frame of this rate.
        Assert.InRange(clock.UnscaledTime - startReal, 70f / 60f - 1f / fps - 0.02f, 70f / 60f + 1f / fps + 0.02f);
        // Exact equality: the last step has to land on the target and not pass below it.
        Assert.Equal(0.3f, clock.TimeScale);

        // One scaled second at 0.3: about 3.3 real seconds.
        float slowAt = clock.UnscaledTime;
        while (clock.TimeScale < 1f && clock.UnscaledTime - slowAt < 6f) level.World.Frame(1f / fps);
        // The upper bound also rules out a gradual return: climbing back by the same 70 steps
        // would add about 1.17 s and end near 4.5 s.
        Assert.InRange(clock.UnscaledTime - slowAt, 3.1f, 3.6f);

        // Out and back in: the volume has fired for this level.
        volume.Transform.Position = new Vector3(0f, 1f, 500f);
        level.World.Frame(1f / fps);
        volume.Transform.Position = level.Runner.Transform.Position;
        // Thirty frames last 2 s at 15 fps and about 0.2 s at 144, enough at either rate for a
        // second fall to show.
        for (int i = 0; i < 30; i++) level.World.Frame(1f / fps);
        Assert.Equal(1f, clock.TimeScale);
    }

    /// <summary>A level whose one opponent stands far down the track from the runner.</summary>
    private static RaceLevel AwayOpponent()
    {
        RaceLevel level = new RaceLevel(opponents: 1).Started();
        // Only the opponent is moved along the path. The two steps carry the new fraction over to
        // its car's position, which the tests then use to place their volumes.
        level.Opponents[0].pathPercentage = 0.6f;
        level.Step(2);
        // A volume laid on the opponent must not reach the runner as well, or the tests that use
        // this level would prove nothing; the widest one is 8 units across.
        Assert.True(Vector3.Distance(level.Opponents[0].car!.Transform.Position, level.Runner.Transform.Position) > 20f);
        return level;
    }

    [Fact]
    public void Slow_motion_ignores_opponents()
    {
        RaceLevel level = AwayOpponent();
        SceneObject volume = Volume(level.World, "Slow", level.Opponents[0].car!.Transform.Position, new Vector3(3f, 4f, 3f));
        volume.AddBehaviour<SlowMotion>().timeScale = 0.3f;
        level.Step(10);
        Assert.Equal(1f, level.World.Time.TimeScale);
    }

    [Fact]
    public void The_keeper_holds_1_in_a_race_outside_tutorial_mode_and_stops_at_once_without_drift_entries()
    {
        RaceLevel level = new RaceLevel(opponents: 0);
        TimeManipulator holding = level.World.CreateObject("Keeper").AddBehaviour<TimeManipulator>();
        // The single entry is what tells this keeper from the one below, which has none and is
        // expected to switch itself off.
        holding.driftEntries = [level.World.CreateObject("Entry").Transform];
        TimeManipulator once = level.World.CreateObject("Once").AddBehaviour<TimeManipulator>();
        level.Run(1.5f);
        Clock clock = level.World.Time;

        clock.TimeScale = 0.5f;
        level.Step();
        // Before the race neither keeper touches the clock, and the one without entries is still
        // enabled: it gives up only once race is set.
        Assert.Equal(0.5f, clock.TimeScale);
        Assert.True(once.Enabled);

        level.Controller.race = true;
        level.Step();
        Assert.Equal(1f, clock.TimeScale);
        Assert.False(once.Enabled);

        clock.TimeScale = 0.5f;
        level.Step();
        Assert.Equal(1f, clock.TimeScale);

        // Tutorial mode makes the keeper let go even though the race is on, so a scale set from
        // elsewhere stays.
        level.Controller.driftHelpEnabled = true;
        clock.TimeScale = 0.5f;
        level.Step();
        Assert.Equal(0.5f, clock.TimeScale);
    }

    [Fact]
    public void A_kept_race_never_reaches_a_slow_motion_target()
    {
        (RaceLevel level, _, SceneObject volume) = SlowLevel(0.3f);
        // Without an entry the keeper would disable itself and the slow motion would run its full
        // course.
        level.World.CreateObject("Keeper").AddBehaviour<TimeManipulator>().driftEntries = [level.World.CreateObject("Entry").Transform];
        volume.Transform.Position = level.Runner.Transform.Position;
        float lowest = 1f;
        for (int i = 0; i < 200; i++)
        {
            level.Step();
            // Sampled after each step, since the keeper's correction hides a dip from a single
            // reading at the end.
            lowest = MathF.Min(lowest, level.World.Time.TimeScale);
        }
        // Each frame lowers it by a step and the keeper puts it back: it never gets below one step down.
        Assert.InRange(lowest, 0.98f, 1f);
    }

    [Fact]
    public void The_nitro_shows_after_a_fill_boosts_after_three_and_empties_again()
    {
        RaceLevel level = new RaceLevel(opponents: 0);
        BoostController boost = level.World.CreateObject("Nitro").AddBehaviour<BoostController>();
        boost.bar = level.World.CreateObject("Bar").AddBehaviour<Image>();
        boost.nitroImg = level.World.CreateObject("Icon").AddBehaviour<Image>();
        boost.boostBG = level.World.CreateObject("Back").AddBehaviour<RawImage>();
        level.Started();
        // With nothing filled yet, all three parts of the display are hidden by the level's start.
        Assert.False(boost.bar.Owner.ActiveSelf || boost.nitroImg.Owner.ActiveSelf || boost.boostBG.Owner.ActiveSelf);

        boost.fillBoost();
        level.Step();
        Assert.True(boost.bar.Owner.ActiveSelf && boost.nitroImg.Owner.ActiveSelf && boost.boostBG.Owner.ActiveSelf);
        boost.fillBoost();
        level.Run(2f);
        // Two fills are not enough, however long they stand: two seconds later there is still no
        // boost. The third fill sets it off.
        Assert.False(boost.boosting);

        boost.fillBoost();
        level.RunUntil(() => boost.boosting, 3f);
        // Filling during a boost must not bring the gauge back to full, or the boost could be
        // prolonged without end.
        boost.fillBoost();
        Assert.True(boost.fillValue < 1f);
        Camera cam = level.World.CreateObject("Cam").AddBehaviour<Camera>();
        cam.Owner.Tag = "MainCamera";
        // The camera was created after the boost had begun, so the boost is applied again by hand
        // to put the blur on it.
        level.Controller.boostPlayer(true);
        Assert.True(cam.MotionBlur > 0f);

        level.RunUntil(() => !boost.boosting, 10f);
        Assert.Equal(0f, cam.MotionBlur);
        // The blur is gone as soon as boosting ends, while hiding the bar is given one more step.
        level.Step();
        Assert.False(boost.bar.Owner.ActiveSelf);
    }

    [Fact]
    public void A_camera_slide_blurs_while_it_moves_and_not_after()
    {
        RaceLevel level = new RaceLevel(opponents: 0).Started();
        Camera cam = level.World.CreateObject("Cam").AddBehaviour<Camera>();
        cam.Owner.Tag = "MainCamera";
        SmoothFollow.instance = level.World.CreateObject("Follow").AddBehaviour<SmoothFollow>();
        // The follower is published through its static instance and given a target before the
        // slide is requested.
        SmoothFollow.instance.target = level.World.CreateObject("Target").Transform;

        level.Controller.ChangeTargetPos(-6f, 1f);
        level.Step(3);
        // Three steps in, the camera is still sliding and the blur is well above zero; 1.3 s later
        // it must be exactly zero, not just faint.
        Assert.True(cam.MotionBlur > 0.2f);
        level.Run(1.3f);
        Assert.Equal(0f, cam.MotionBlur);
    }

    [Fact]
    public void CameraFov_zooms_to_50_and_finishes_after_the_runners_pace()
    {
        RaceLevel level = new RaceLevel(opponents: 0).Started();
        Camera cam = level.World.CreateObject("Cam").AddBehaviour<Camera>();
        cam.Owner.Tag = "MainCamera";
        cam.FieldOfView = 70f;

        level.Controller.CameraFov();
        // Still inside the 0.625 s wait, so the view must not have changed at all. The next 0.5 s
        // brings the total to 0.7 s, just past the wait, where the zoom has begun and the level is
        // complete.
        level.Run(0.2f);
        Assert.Equal(70f, cam.FieldOfView);
        // carSpeed 5 / 12 × 1.5 = 0.625 s.
        level.Run(0.5f);
        Assert.True(cam.FieldOfView < 70f);
        Assert.True(level.Controller.isLevelComplete);
        level.Run(2.2f);
        Assert.Equal(50f, cam.FieldOfView, 3);
    }

    /// <summary>
    /// Places the floor's renderer and its trigger on one object. The two materials are separate
    /// instances, so Assert.Same can tell which one the renderer shows; the first is put on by the
    /// trigger itself during a later step.
    /// </summary>
    private static (DriftAreaTrigger Zone, MeshRenderer Floor, Material Before, Material After) DriftZone(RaceLevel level, Vector3 at)
    {
        SceneObject floor = Volume(level.World, "DriftFloor", at, new Vector3(8f, 4f, 4f));
        MeshRenderer renderer = floor.AddBehaviour<MeshRenderer>();
        var before = new Material { Color = Color.Red };
        var after = new Material { Color = Color.Green };
        DriftAreaTrigger zone = floor.AddBehaviour<DriftAreaTrigger>();
        zone.pre_DriftMat = before;
        zone.post_DriftMat = after;
        return (zone, renderer, before, after);
    }

    [Fact]
    public void A_drift_floor_swaps_its_look_once_035s_after_the_runner_even_if_it_leaves_at_once()
    {
        RaceLevel level = new RaceLevel(opponents: 0).Started();
        var (zone, floor, before, after) = DriftZone(level, new Vector3(0f, 1f, 300f));
        level.Step();
        Assert.Same(before, floor.SharedMaterial);

        zone.Transform.Position = level.Runner.Transform.Position;
        level.Step();
        // One frame of contact is enough: moving the floor away must not cancel the swap. The
        // checks at about 0.3 s and 0.4 s enclose the 0.35 s delay.
        zone.Transform.Position = new Vector3(0f, 1f, 300f);
        level.Run(0.3f);
        Assert.Same(before, floor.SharedMaterial);
        level.Run(0.1f);
        Assert.Same(after, floor.SharedMaterial);

        // Back in and out again: nothing more happens.
        floor.SharedMaterial = before;
        zone.Transform.Position = level.Runner.Transform.Position;
        // A full second is well beyond the 0.35 s delay, so a second swap would have happened by
        // now.
        level.Run(1f);
        Assert.Same(before, floor.SharedMaterial);
    }

    [Fact]
    public void An_opponent_in_a_drift_zone_leaves_its_look()
    {
        RaceLevel level = AwayOpponent();
        var (_, floor, before, _) = DriftZone(level, level.Opponents[0].car!.Transform.Position);
        level.Run(1f);
        Assert.Same(before, floor.SharedMaterial);
    }

    [Fact]
    public void The_time_bar_starts_full_and_drops_in_only_once_the_race_has_started()
    {
        RaceLevel level = new RaceLevel(opponents: 0);
        UiManager hud = level.World.CreateObject("HUD").AddBehaviour<UiManager>();
        SceneObject holder = level.World.CreateObject("TimeBarHolder");
        // The holder's resting place. The bar is its child, and it is the holder that moves, so
        // the position is read from there throughout.
        holder.Transform.Position = new Vector3(5f, 7f, 0f);
        SceneObject barObject = level.World.CreateObject("TimeBar", holder.Transform);
        TimeBarController timeBar = barObject.AddBehaviour<TimeBarController>();
        timeBar.timeBar = barObject.AddBehaviour<Image>();
        level.Step();
        Assert.Equal(1f, timeBar.timeBar.FillAmount);

        // The drop-in belongs to enabling the bar, so switching it off and on replays that moment;
        // with the race not started the holder stays where it is.
        barObject.SetActive(false);
        barObject.SetActive(true);
        level.Step(5);
        Assert.Equal(new Vector3(5f, 7f, 0f), holder.Transform.Position);

        // Set before the bar is enabled again, because that is when it counts.
        hud.startRace = true;
        barObject.SetActive(false);
        barObject.SetActive(true);
        level.Step();
        // The holder is first thrown far above its place of 7, then comes down within 1.1 s to
        // exactly where it was.
        Assert.True(holder.Transform.Position.Y > 20f);
        level.Run(1.1f);
        Assert.Equal(new Vector3(5f, 7f, 0f), holder.Transform.Position);
    }

    /// <summary>
    /// A null leaves the key out of the store. Level 1 or a missing level means tutorial mode; from
    /// level 2 on the losses decide, with 2 losses still too few and 3 enough.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData(1, 0, true)]
    [InlineData(2, 0, false)]
    [InlineData(2, 2, false)]
    [InlineData(2, 3, true)]
    [InlineData(9, 5, true)]
    public void Tutorial_mode_on_a_fresh_store_or_after_many_losses(int? displayLevel, int? losses, bool tutorial)
    {
        RaceLevel level = new RaceLevel(opponents: 0);
        if (displayLevel is { } d) level.World.Prefs.SetInt("DisplayLevel", d);
        if (losses is { } l) level.World.Prefs.SetInt("lossCount", l);
        HelpHandler help = level.World.CreateObject("Help").AddBehaviour<HelpHandler>();
        // The mode is on as soon as the handler exists. Its first step reads the store and either
        // leaves both the mode and itself on or turns both off.
        Assert.True(level.Controller.driftHelpEnabled);
        level.Step();
        Assert.Equal(tutorial, level.Controller.driftHelpEnabled);
        Assert.Equal(tutorial, help.Enabled);
    }
}
