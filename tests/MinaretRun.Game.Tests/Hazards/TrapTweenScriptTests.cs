/*
 * Runs a single TrapTweenScript through its moves, path rides, rotations and scale pulses and
 * compares its transform with values worked out by hand. Motion builds a TrapRig, applies the
 * test's settings while the part is still disabled, enables it and steps one frame. At then runs
 * the world to a time counted from that frame, so times in the test data are seconds since the
 * part started. The clock only goes forward, so calls to At within a test must be in rising order.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Hazards;

namespace MinaretRun.Game.Tests.Hazards;

public class TrapTweenScriptTests
{
    /// <summary>
    /// Shared by the position and scale checks. A stroke of 4 units in 1 s covers 0.08 per frame on
    /// average, so around mid-stroke a motion one frame early or late falls outside it.
    /// </summary>
    private const float Tolerance = 0.03f;

    /// <summary>A configured part whose start routine ran in the frame just stepped; <see cref="At"/> counts from that frame.</summary>
    private static (TrapRig Rig, TrapTweenScript Part) Motion(Action<TrapTweenScript> configure)
    {
        // The rig leaves the part disabled, so the settings are in place before its start routine
        // runs. Enabling it before configure would risk starting the motion from unset fields.
        var rig = new TrapRig();
        TrapTweenScript part = rig.Part;
        configure(part);
        part.Enabled = true;
        rig.Step();
        return (rig, part);
    }

    /// <summary>Runs to <paramref name="seconds"/> after the part started.</summary>
    private static void At(TrapRig rig, float seconds) => rig.RunUntil(TrapRig.Frame + seconds);

    /// <summary>
    /// tweenTime 2 gives 1-second strokes, 4 along −z: out after a 0.5 s pause (0.5–1.5), back after
    /// a 0.3 s one (1.8–2.8), out again (3.3–4.3).
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0f)]
    [InlineData(1.0f, -2f)]
    [InlineData(1.5f, -4f)]
    [InlineData(1.7f, -4f)]
    [InlineData(2.3f, -2f)]
    [InlineData(2.8f, 0f)]
    [InlineData(3.2f, 0f)]
    [InlineData(3.8f, -2f)]
    [InlineData(4.3f, -4f)]
    public void A_shuttle_strokes_in_half_its_tween_time_after_each_pause(float time, float z)
    {
        var (rig, part) = Motion(p =>
        {
            p.moveType = TrapTweenScript.MoveType.forward;
            p.moveDistance = 4f;
            p.tweenTime = 2f;
            p.pingDelay = 0.5f;
            p.pongDelay = 0.3f;
            p.loopTween = LoopType.PingPong;
        });
        At(rig, time);

        // The script works out moveDelay itself: half of tweenTime, here 2 / 2 = 1 s for each
        // stroke.
        Assert.Equal(1f, part.moveDelay);
        Assert.Equal(z, part.Transform.LocalPosition.Z, Tolerance);
        // Clearing z leaves x and y, which must be exactly zero: the stroke may not drift off its
        // axis.
        Assert.Equal(Vector3.Zero, part.Transform.LocalPosition with { Z = 0f });
    }

    /// <summary>
    /// Turning shuttle: pauses of 0.5 s configured, yaw 90 on the way out and 0 on the way back.
    /// First pause 0.5 (turn 0.3–0.5), stroke to 1.5; then pauses of 0.7: turn 2.0–2.2, stroke to
    /// 3.2; turn 3.7–3.9, stroke to 4.9.
    /// </summary>
    [Theory]
    [InlineData(0.28f, 0f, 0f)]
    [InlineData(0.4f, 45f, 0f)]
    [InlineData(0.5f, 90f, 0f)]
    [InlineData(1.5f, 90f, -4f)]
    [InlineData(1.98f, 90f, -4f)]
    [InlineData(2.1f, 45f, -4f)]
    [InlineData(2.2f, 0f, -4f)]
    [InlineData(3.2f, 0f, 0f)]
    [InlineData(3.8f, 45f, 0f)]
    [InlineData(4.4f, 90f, -2f)]
    public void A_turning_shuttle_turns_in_the_last_fifth_of_a_second_before_each_stroke(float time, float yaw, float z)
    {
        var (rig, part) = Motion(p =>
        {
            p.moveType = TrapTweenScript.MoveType.forward;
            p.moveDistance = 4f;
            p.tweenTime = 2f;
            p.pingDelay = 0.5f;
            p.pongDelay = 0.5f;
            p.loopTween = LoopType.PingPong;
            p.isTurnablee = true;
            // The part is placed at yaw 0, turns to _startAngle before the outward stroke and to
            // _endAngle before the return, so the very first pause already contains a turn.
            p._startAngle = 90f;
            p._endAngle = 0f;
        });
        At(rig, time);

        // The script has added the 0.2 s turn to the configured 0.5 s pause. The first pause has
        // passed at 0.5 s all the same, and the longer one applies from the second: the stroke
        // ending at 1.5 is followed by one starting at 2.2.
        Assert.Equal(0.7f, part.pingDelay, 4);
        Assert.Equal(yaw, part.Transform.LocalEulerAngles.Y, 1f);
        Assert.Equal(z, part.Transform.LocalPosition.Z, Tolerance);
    }

    [Fact]
    public void Stopping_a_shuttle_lets_the_stroke_in_progress_finish()
    {
        var (rig, part) = Motion(p =>
        {
            // A shuttle's outward stroke goes to the side a move-from of the same type would start
            // on, so "down" travels to y = +2 and would come back down from there.
            p.moveType = TrapTweenScript.MoveType.down;
            p.moveDistance = 2f;
            p.tweenTime = 2f;
            p.loopTween = LoopType.PingPong;
        });
        At(rig, 0.6f);
        // Set at 0.6 s, inside the 1 s outward stroke. The flag does not cut that stroke short; it
        // only keeps the next one from starting, so the part rests at the far end.
        part.stopItweeen = true;
        At(rig, 1.1f);
        Assert.Equal(2f, part.Transform.LocalPosition.Y, Tolerance);
        Assert.False(rig.World.Tweens.IsTweening(part.Owner));

        // Three more seconds leave ample time for a return stroke, so an unchanged y shows that
        // none was queued.
        rig.RunFor(3f);
        Assert.Equal(2f, part.Transform.LocalPosition.Y, Tolerance);
    }

    [Fact]
    public void Stopping_all_tweens_of_the_part_ends_a_shuttle()
    {
        var (rig, part) = Motion(p =>
        {
            p.moveDistance = 2f;
            p.tweenTime = 2f;
            p.loopTween = LoopType.PingPong;
        });
        At(rig, 0.5f);
        // Unlike stopItweeen, this halts the part where it is, in mid-stroke. The y read straight
        // afterwards must then hold exactly, which also shows that the shuttle does not start
        // itself again.
        rig.World.Tweens.StopAll(part.Owner);
        float y = part.Transform.LocalPosition.Y;
        rig.RunFor(3f);

        Assert.Equal(y, part.Transform.LocalPosition.Y);
    }

    /// <summary>A move-from starts moveDistance off its placed position (3, 5, 7) and returns to it over tweenTime.</summary>
    [Theory]
    [InlineData(TrapTweenScript.MoveType.up, 0f, -2f, 0f)]
    [InlineData(TrapTweenScript.MoveType.down, 0f, 2f, 0f)]
    [InlineData(TrapTweenScript.MoveType.right, -2f, 0f, 0f)]
    [InlineData(TrapTweenScript.MoveType.left, 2f, 0f, 0f)]
    [InlineData(TrapTweenScript.MoveType.forward, 0f, 0f, -2f)]
    [InlineData(TrapTweenScript.MoveType.reverse, 0f, 0f, 2f)]
    public void A_move_from_starts_shifted_on_one_axis_and_moves_into_place(TrapTweenScript.MoveType type, float dx, float dy, float dz)
    {
        Vector3 placed = new(3f, 5f, 7f);
        var (rig, part) = Motion(p =>
        {
            p.Transform.LocalPosition = placed;
            p.moveType = type;
            p.moveDistance = 2f;
            p.tweenTime = 1f;
        });
        Vector3 shift = new(dx, dy, dz);
        // The shift is applied in the frame the motion starts. For "up" the part goes from the
        // placed (3, 5, 7) to (3, 3, 7), is at (3, 4, 7) after half the time and ends back at (3,
        // 5, 7).
        AssertNear(placed + shift, part.Transform.LocalPosition);

        At(rig, 0.5f);
        AssertNear(placed + shift * 0.5f, part.Transform.LocalPosition);
        At(rig, 1.2f);
        AssertNear(placed, part.Transform.LocalPosition);
        Assert.False(rig.World.Tweens.IsTweening(part.Owner));
    }

    [Fact]
    public void The_motion_waits_for_its_start_delay()
    {
        var (rig, part) = Motion(p =>
        {
            p.moveDistance = 2f;
            p.tweenTime = 1f;
            p.startDelay = 0.5f;
        });
        At(rig, 0.4f);
        // During the delay the part stays at its placed position; the jump to the shifted start
        // comes only when the delay ends.
        Assert.Equal(0f, part.Transform.LocalPosition.Y);
        Assert.False(part.activeTween.IsActive);

        At(rig, 0.55f);
        Assert.True(part.activeTween.IsActive);
        // 0.05 s into a 1 s move that starts at y = -2, so the part has barely begun its way back.
        // No move type is set, which shows that the default one comes in from below.
        Assert.True(part.Transform.LocalPosition.Y < -1.5f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_path_ride_with_fewer_than_two_points_leaves_the_part_in_place_and_says_so_once(int points)
    {
        var (rig, part) = Motion(p =>
        {
            p.moveType = TrapTweenScript.MoveType.onPath;
            p.tweenSpeed = 5f;
            // With 0 points the parent exists but has no children; with 1 its only point lies at
            // the world origin. A part that jumped to that point would fail the position check.
            p.tweenPathParent = PathParent(p.World, new Vector3(10f, 0f, 0f), points);
            p.Transform.Position = new Vector3(1f, 2f, 3f);
        });
        rig.RunFor(1f);
        // A second attempt by direct call. It must be refused as well, but without repeating the
        // message, so the count below stays at 1.
        part.playTween();

        Assert.Equal(new Vector3(1f, 2f, 3f), part.Transform.Position);
        Assert.False(rig.World.Tweens.IsTweening(part.Owner));
        Assert.Equal(1, Count(rig, "a path ride needs at least two points"));
    }

    [Fact]
    public void A_path_ride_goes_through_every_point_under_the_parent_by_speed()
    {
        var (rig, part) = Motion(p =>
        {
            p.moveType = TrapTweenScript.MoveType.onPath;
            p.tweenSpeed = 10f;
            p.tweenEaseType = Ease.Linear;
            Transform parent = PathParent(p.World, new Vector3(0f, 0f, 10f), 2);
            // A point nested under another point still counts, after it.
            SceneObject nested = p.World.CreateObject("nested", parent.GetChild(1));
            // This is a world position, 20 beyond the point it hangs under. The path runs z = 0,
            // 10, 30, which at speed 10 takes about 3 s: near 10 after 1 s and at rest on 30 by 4
            // s.
            nested.Transform.Position = new Vector3(0f, 0f, 30f);
            p.tweenPathParent = parent;
        });
        At(rig, 1f);
        Assert.True(part.Transform.Position.Z is > 5f and < 15f, $"z {part.Transform.Position.Z}");

        At(rig, 4f);
        AssertNear(new Vector3(0f, 0f, 30f), part.Transform.Position);
    }

    [Fact]
    public void A_move_type_outside_the_list_does_nothing()
    {
        var (rig, part) = Motion(p =>
        {
            p.moveType = (TrapTweenScript.MoveType)42;
            p.moveDistance = 3f;
            p.tweenTime = 1f;
        });
        rig.RunFor(0.5f);
        // The first half second runs with loopTween as it stood; switching to PingPong and playing
        // again puts the unknown type through the shuttle case too.
        part.loopTween = LoopType.PingPong;
        part.playTween();
        rig.RunFor(0.5f);

        Assert.Equal(Vector3.Zero, part.Transform.LocalPosition);
        Assert.False(rig.World.Tweens.IsTweening(part.Owner));
        Assert.Equal(0, rig.World.Log.ExceptionCount);
    }

    /// <summary>
    /// Yaw reached at a time, for each rotation type, from yaw 0: one turn per 50 s, the angle 60 over
    /// 1 s, a quarter turn over 1 s.
    /// </summary>
    [Theory]
    [InlineData(TrapTweenScript.RotateType.constantRotation, 12.5f, 90f)]
    [InlineData(TrapTweenScript.RotateType.toAnAngle, 0.5f, 30f)]
    [InlineData(TrapTweenScript.RotateType.toAnAngle, 1.2f, 60f)]
    [InlineData(TrapTweenScript.RotateType.fromAnAngle, 0f, 60f)]
    [InlineData(TrapTweenScript.RotateType.fromAnAngle, 0.5f, 30f)]
    [InlineData(TrapTweenScript.RotateType.RotateBy, 0.5f, 45f)]
    [InlineData(TrapTweenScript.RotateType.RotateBy, 1.2f, 90f)]
    public void Rotations_turn_as_their_type_says(TrapTweenScript.RotateType type, float time, float yaw)
    {
        var (rig, part) = Motion(p =>
        {
            p.tweenType = TrapTweenScript.TweenType.rotate;
            p.rotationType = type;
            // Settings for all the rotation types are filled in together and rotationType picks
            // which are used. Speed 1 is 360 / 50 = 7.2 degrees a second, so 12.5 s gives 90;
            // y_RotateBy counts whole turns, so 0.25 is 90 degrees.
            p.yRotationSpeed = 1f;
            p.angle_Y = 60f;
            p.y_RotateBy = 0.25f;
            p.tweenTime = 1f;
        });
        At(rig, time);

        Assert.Equal(yaw, Normalized(part.Transform.LocalEulerAngles.Y), 1f);
    }

    [Fact]
    public void A_scale_pulse_jumps_to_its_scale_and_returns_to_the_placed_one()
    {
        var (rig, part) = Motion(p =>
        {
            p.tweenType = TrapTweenScript.TweenType.scale;
            p.scale_X = 3f;
            p.scale_Y = 1f;
            p.scale_Z = 2f;
            p.tweenTime = 1f;
        });
        // The scale jumps in the starting frame and then eases back to the placed (1, 1, 1).
        // Halfway, x is (3 + 1) / 2 = 2 and z is (2 + 1) / 2 = 1.5, while y has no distance to
        // cover.
        AssertNear(new Vector3(3f, 1f, 2f), part.Transform.LocalScale);
        At(rig, 0.5f);
        AssertNear(new Vector3(2f, 1f, 1.5f), part.Transform.LocalScale);
        At(rig, 1.1f);
        AssertNear(Vector3.One, part.Transform.LocalScale);
    }

    private static Transform PathParent(World world, Vector3 step, int points)
    {
        SceneObject parent = world.CreateObject("path");
        // The parent stands far from its points, so a ride that counted the parent itself as a
        // point would miss the expected positions. The points are given world positions, which
        // this offset does not shift.
        parent.Transform.Position = new Vector3(0f, 0f, -100f);
        for (int i = 0; i < points; i++)
            world.CreateObject("point " + i, parent.Transform).Transform.Position = step * i;
        return parent.Transform;
    }

    /// <summary>
    /// Brings an angle into the range from -180 up to but not including 180, so that readings on
    /// either side of a full turn compare as neighbours: 350 gives (350 + 540) % 360 - 180 = -10.
    /// The first remainder keeps the sum positive for negative input.
    /// </summary>
    private static float Normalized(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    private static int Count(TrapRig rig, string text)
    {
        int n = 0;
        foreach (string line in rig.World.Log.Recent)
            if (line.Contains(text, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Compares the straight-line distance, so errors on the three axes count together against the
    /// tolerance.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, was {actual}");
}
