/*
 * Checks what tweens do to an object's position, rotation and scale, and which values value tweens
 * hand out. Tests build a fresh World, start tweens through world.Tweens, shape them with chained
 * calls, then advance time with Run or world.Frame and compare the object with hand-worked
 * numbers. Halfway points are checked as well as ends, because a wrong route can still reach the
 * right end; linear easing keeps those halfway values plain averages. Two of the shake and punch
 * tests share the Jolts table and a fixed seed.
 */
using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Tweening;
using static MinaretRun.Engine.Tests.Tweening.TweenKit;

namespace MinaretRun.Engine.Tests.Tweening;

public class TweenMotionTests
{
    /// <summary>A child under a parent at (10, 0, 0), turned 90° right and scaled 2; the child itself is turned 90° right.</summary>
    private static SceneObject ChildOfTurnedParent(World world)
    {
        var parent = world.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Mathx.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // The child's local position is left as created, so it starts at world (10, 0, 0). With
        // the two 90° turns, world, parent and own axes all differ, and a mix-up of spaces shows.
        var child = world.CreateObject("child", parent.Transform);
        child.Transform.LocalRotation = Mathx.FromEuler(0, 90, 0);
        return child;
    }

    // Parent +Z points to world +X and its units are 2 long; the child's own +Z points to world −Z.
    [Theory]
    [InlineData("to", TweenSpace.World, 0f, 0f, 5f, 5f, 0f, 2.5f, 0f, 0f, 5f)]
    [InlineData("to", TweenSpace.Local, 1f, 0f, 0f, 10f, 0f, -1f, 10f, 0f, -2f)]
    [InlineData("by", TweenSpace.World, 0f, 0f, 1f, 10f, 0f, 0.5f, 10f, 0f, 1f)]
    [InlineData("by", TweenSpace.Local, 0f, 0f, 1f, 11f, 0f, 0f, 12f, 0f, 0f)]
    [InlineData("by", TweenSpace.Self, 0f, 0f, 1f, 10f, 0f, -0.5f, 10f, 0f, -1f)]
    [InlineData("from", TweenSpace.Local, 0f, 1f, 0f, 10f, 1f, 0f, 10f, 0f, 0f)]
    public void Moves_read_and_write_in_their_space_under_a_turned_scaled_parent(
        string kind, TweenSpace space, float x, float y, float z, float midX, float midY, float midZ, float endX, float endY, float endZ)
    {
        var world = new World();
        var child = ChildOfTurnedParent(world);
        var v = new Vector3(x, y, z);
        // The last arm is "from", where v is the start and the placed position is the end. In the
        // local row v = (0, 1, 0) starts at world y 2, because parent units are 2 long, so the
        // child passes y 1 at half time and ends at y 0.
        Tween tween = kind switch
        {
            "to" => world.Tweens.MoveTo(child, v),
            "by" => world.Tweens.MoveBy(child, v),
            _ => world.Tweens.MoveFrom(child, v),
        };
        tween.InSpace(space).Time(1f).Ease(Ease.Linear);
        Run(world, 0.5f);
        // A local move to (1, 0, 0) goes one parent unit along parent +X, which is world −Z, so it
        // ends at z −2 and is at −1 here. A self move by (0, 0, 1) ends at z −1: the child's own
        // axes give the direction, but the parent's scale does not stretch the distance.
        AssertNear(new Vector3(midX, midY, midZ), child.Transform.Position);
        Run(world, 0.5f);
        AssertNear(new Vector3(endX, endY, endZ), child.Transform.Position);
    }

    [Fact]
    public void A_move_from_jumps_before_the_call_returns_even_when_the_space_comes_later_in_the_chain()
    {
        var world = new World();
        var obj = world.CreateObject("panel");
        var parent = world.CreateObject("canvas");
        parent.Transform.Position = new Vector3(100, 0, 0);
        obj.Transform.SetParent(parent.Transform);
        obj.Transform.LocalPosition = new Vector3(5, 0, 0);

        world.Tweens.MoveFrom(obj, new Vector3(-95, 0, 0)).Local().Delay(1f).Time(1f).Ease(Ease.EaseOutElastic);
        // No frame has run yet. MoveFrom cannot know that Local() will follow, so the position
        // must be right again once the space is set: read as a world place, −95 under a parent at
        // x 100 would be local x −195.
        AssertNear(new Vector3(-95, 0, 0), obj.Transform.LocalPosition);
        Run(world, 0.5f);
        AssertNear(new Vector3(-95, 0, 0), obj.Transform.LocalPosition); // rests there through the delay
        Run(world, 1.5f);
        AssertNear(new Vector3(5, 0, 0), obj.Transform.LocalPosition);
    }

    /// <summary>
    /// Rows hold the start yaw, the target yaw and the yaw at half time. The last one tells the
    /// routes apart: from 0 to 270 the short way passes −45, which is 315, while the long way would
    /// pass 135.
    /// </summary>
    public static TheoryData<float, float, float> YawTurns() => new()
    {
        { 0f, 90f, 45f },
        { 0f, 270f, 315f },  // the short way: −90
        { 350f, 10f, 0f },   // across north
        { 0f, 180f, 90f },   // a half turn goes the positive way
        { 200f, 200f, 200f },
    };

    [Theory]
    [MemberData(nameof(YawTurns))]
    public void Rotate_to_turns_each_angle_the_shorter_way(float fromYaw, float toYaw, float midYaw)
    {
        var world = new World();
        var obj = world.CreateObject("o");
        obj.Transform.EulerAngles = new Vector3(0, fromYaw, 0);
        world.Tweens.RotateTo(obj, new Vector3(0, toYaw, 0)).Time(1f).Ease(Ease.Linear);
        Run(world, 0.5f);
        AssertRotation(Mathx.FromEuler(0, midYaw, 0), obj.Transform.Rotation);
        Run(world, 0.5f);
        AssertRotation(Mathx.FromEuler(0, toYaw, 0), obj.Transform.Rotation);
    }

    /// <summary>
    /// With just y given, x and z are read from the object when the tween begins, at 0.5 s. The x
    /// 20 and z 5 it had at the time of the call must not come back.
    /// </summary>
    [Fact]
    public void Rotate_to_one_axis_keeps_the_others_as_they_are_when_it_begins()
    {
        var world = new World();
        var parent = world.CreateObject("p");
        parent.Transform.LocalRotation = Mathx.FromEuler(0, 45, 0);
        var obj = world.CreateObject("o", parent.Transform);
        obj.Transform.LocalEulerAngles = new Vector3(20, 10, 5);
        world.Tweens.RotateTo(obj, y: 100f).Local().Time(0.5f).Delay(0.5f);
        Run(world, 0.25f);
        obj.Transform.LocalEulerAngles = new Vector3(30, 10, 0); // changed before the tween begins
        Run(world, 1f);
        AssertRotation(Mathx.FromEuler(30, 100, 0), obj.Transform.LocalRotation);
    }

    [Fact]
    public void Rotate_from_jumps_to_the_angles_and_returns_to_the_placed_rotation()
    {
        var world = new World();
        var obj = world.CreateObject("o");
        obj.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        world.Tweens.RotateFrom(obj, new Vector3(0, 300, 0)).Local().Time(1f).Ease(Ease.Linear);
        AssertRotation(Mathx.FromEuler(0, 300, 0), obj.Transform.LocalRotation);
        Run(world, 0.5f);
        AssertRotation(Mathx.FromEuler(0, 345, 0), obj.Transform.LocalRotation); // 300 → 390 the short way
        Run(world, 0.5f);
        AssertRotation(Mathx.FromEuler(0, 30, 0), obj.Transform.LocalRotation);
    }

    /// <summary>
    /// Amounts are whole turns, so the expected yaw is turns × time × 360, wrapped: 2 × 0.375 × 360
    /// = 270, and −1 × 0.25 × 360 = −90, which is 270.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 90f)]
    [InlineData(1f, 0.5f, 180f)]
    [InlineData(1f, 0.75f, 270f)]
    [InlineData(2f, 0.25f, 180f)]
    [InlineData(2f, 0.375f, 270f)]
    [InlineData(-1f, 0.25f, 270f)]
    public void Rotate_by_turns_goes_the_whole_way_round(float turns, float time, float expectedYaw)
    {
        var world = new World();
        var obj = world.CreateObject("o");
        world.Tweens.RotateBy(obj, new Vector3(0, turns, 0)).Time(1f).Ease(Ease.Linear);
        Run(world, time);
        AssertRotation(Mathx.FromEuler(0, expectedYaw, 0), obj.Transform.Rotation);
        Run(world, 1f - time);
        // Whole turns end where they began. A blend between start and end rotation would find no
        // difference and stand still, so the sample before this one carries the proof.
        AssertRotation(Quaternion.Identity, obj.Transform.Rotation);
        Assert.False(world.Tweens.IsTweening(obj));
    }

    /// <summary>
    /// RotateAdd takes degrees. A turn about world axes is multiplied on the left of the starting
    /// rotation, one about own axes on the right. The 90° roll makes the two products differ.
    /// </summary>
    [Fact]
    public void Rotate_add_goes_as_far_as_asked_about_world_or_own_axes()
    {
        var world = new World();
        Quaternion rolled = Mathx.FromEuler(0, 0, 90);
        Quaternion yaw = Mathx.FromEuler(0, 270, 0);
        var aboutWorld = world.CreateObject("w");
        var aboutOwn = world.CreateObject("s");
        aboutWorld.Transform.Rotation = rolled;
        aboutOwn.Transform.Rotation = rolled;
        world.Tweens.RotateAdd(aboutWorld, new Vector3(0, 270, 0)).Time(1f).Ease(Ease.Linear);
        world.Tweens.RotateAdd(aboutOwn, new Vector3(0, 270, 0)).Time(1f).Ease(Ease.Linear).OwnAxes();
        Run(world, 0.5f);
        AssertRotation(Mathx.FromEuler(0, 135, 0) * rolled, aboutWorld.Transform.Rotation); // the long way, not −45
        Run(world, 0.5f);
        AssertRotation(yaw * rolled, aboutWorld.Transform.Rotation);
        AssertRotation(rolled * yaw, aboutOwn.Transform.Rotation);
    }

    /// <summary>
    /// Rows hold the amount, then the scale at half time and at the end, starting from 1. "by"
    /// multiplies and "add" adds, so on z both 1 × 0.5 and 1 + (−0.5) pass 0.75 and end at 0.5.
    /// </summary>
    [Theory]
    [InlineData("to", 3f, 2f, 1f, 2f, 1.5f, 1f, 3f, 2f, 1f)]
    [InlineData("from", 3f, 3f, 3f, 2f, 2f, 2f, 1f, 1f, 1f)]
    [InlineData("by", 2f, 3f, 0.5f, 1.5f, 2f, 0.75f, 2f, 3f, 0.5f)]
    [InlineData("add", 1f, 0f, -0.5f, 1.5f, 1f, 0.75f, 2f, 1f, 0.5f)]
    public void Scales_work_on_the_local_scale(string kind, float x, float y, float z, float midX, float midY, float midZ, float endX, float endY, float endZ)
    {
        var world = new World();
        var parent = world.CreateObject("p");
        // A parent scale of 4 would show in the numbers if the tweens worked on world scale.
        parent.Transform.LocalScale = new Vector3(4, 4, 4);
        var obj = world.CreateObject("o", parent.Transform);
        var v = new Vector3(x, y, z);
        Tween tween = kind switch
        {
            "to" => world.Tweens.ScaleTo(obj, v),
            "from" => world.Tweens.ScaleFrom(obj, v),
            "by" => world.Tweens.ScaleBy(obj, v),
            _ => world.Tweens.ScaleAdd(obj, v),
        };
        tween.Time(1f).Ease(Ease.Linear);
        Run(world, 0.5f);
        AssertNear(new Vector3(midX, midY, midZ), obj.Transform.LocalScale);
        Run(world, 0.5f);
        AssertNear(new Vector3(endX, endY, endZ), obj.Transform.LocalScale);
    }

    [Fact]
    public void Value_tweens_hand_every_value_to_the_named_method_and_the_delegate()
    {
        var world = new World();
        var owner = world.CreateObject("rig");
        var probe = owner.AddBehaviour<TweenProbe>();
        var receiver = world.CreateObject("controller").AddBehaviour<TweenProbe>();
        var seen = new List<float>();
        var colours = new List<Vector4>();
        // Three value tweens run side by side on one owner without replacing one another. This one
        // reports each value twice, to the delegate and by name to a behaviour on the owner.
        world.Tweens.Value(owner, 60f, 70f, seen.Add).Time(0.5f).Ease(Ease.Linear).OnUpdate("ValueChanged");
        // With an object given, the named method is looked for there and not on the owner, which
        // is why probe.Vectors stays empty.
        world.Tweens.Value(owner, Vector3.Zero, new Vector3(2, 4, 6)).Time(0.25f).Ease(Ease.Linear).OnUpdate("VectorChanged", receiver.Owner);
        world.Tweens.Value(owner, new Vector4(1, 1, 1, 1), new Vector4(1, 0, 0, 0.5f), colours.Add).Time(0.25f).Ease(Ease.Linear);
        // The tweens were started between frames, so the first frame already moves them on by 1/64
        // s and the first value is 60.3125, not 60. These steps have exact binary forms, which
        // allows exact comparison.
        Run(world, 1f);

        // One value a frame while each runs: 32 frames of 1/64 s for the first, 16 for the others.
        Assert.Equal(Enumerable.Range(1, 32).Select(k => 60f + 10f * k / 32f), probe.Values);
        Assert.Equal(probe.Values, seen);
        Assert.Equal(Enumerable.Range(1, 16).Select(k => new Vector3(2, 4, 6) * (k / 16f)), receiver.Vectors);
        Assert.Empty(probe.Vectors);
        Assert.Equal(new Vector4(1, 0, 0, 0.5f), colours[^1]);
        Assert.False(world.Tweens.IsTweening(owner));
    }

    /// <summary>
    /// The duration is the distance divided by the speed in units or degrees per second. The checks
    /// at 0.75, 1.625 and 2.125 s fall just after the turn (0.5 s), the move (1.5 s) and the value
    /// (2 s) should have ended.
    /// </summary>
    [Fact]
    public void Speed_sets_the_duration_from_the_distance()
    {
        var world = new World();
        var mover = world.CreateObject("m");
        var turner = world.CreateObject("t");
        var owner = world.CreateObject("v");
        world.Tweens.MoveTo(mover, new Vector3(0, 0, 6)).Speed(4f).Ease(Ease.Linear);  // 1.5 s
        world.Tweens.RotateAdd(turner, new Vector3(0, 90, 0)).Speed(180f);             // 0.5 s
        world.Tweens.Value(owner, 10f, 0f).Speed(5f);                                  // 2 s
        Run(world, 0.75f);
        AssertNear(new Vector3(0, 0, 3), mover.Transform.Position);
        Assert.False(world.Tweens.IsTweening(turner));
        Run(world, 0.875f);
        Assert.False(world.Tweens.IsTweening(mover));
        Assert.True(world.Tweens.IsTweening(owner));
        Run(world, 0.5f);
        Assert.False(world.Tweens.IsTweening(owner));
    }

    /// <summary>
    /// The kind strings are matched by the switches in both tests that use this table. Their last
    /// arm takes whatever is left over, so a misspelt kind would run as a punch of scale.
    /// </summary>
    public static TheoryData<string, TweenSpace> Jolts() => new()
    {
        { "shake position", TweenSpace.World },
        { "shake position", TweenSpace.Self },
        { "shake rotation", TweenSpace.Self },
        { "shake rotation", TweenSpace.World },
        { "shake scale", TweenSpace.Local },
        { "punch position", TweenSpace.Local },
        { "punch rotation", TweenSpace.Self },
        { "punch scale", TweenSpace.World },
    };

    [Theory]
    [MemberData(nameof(Jolts))]
    public void Shakes_and_punches_move_the_object_and_leave_it_exactly_where_it_was(string kind, TweenSpace space)
    {
        var world = new World(seed: 7);
        var parent = world.CreateObject("p");
        parent.Transform.LocalRotation = Mathx.FromEuler(10, 30, 0);
        var obj = world.CreateObject("o", parent.Transform);
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);
        obj.Transform.LocalRotation = Mathx.FromEuler(0, 40, 20);
        obj.Transform.LocalScale = new Vector3(1, 2, 1);
        Vector3 position = obj.Transform.LocalPosition;
        Quaternion rotation = obj.Transform.LocalRotation;
        Vector3 scale = obj.Transform.LocalScale;

        var amount = new Vector3(0.5f, 0.25f, 10f);
        Tween tween = kind switch
        {
            "shake position" => world.Tweens.ShakePosition(obj, amount),
            "shake rotation" => world.Tweens.ShakeRotation(obj, amount),
            "shake scale" => world.Tweens.ShakeScale(obj, amount),
            "punch position" => world.Tweens.PunchPosition(obj, amount),
            "punch rotation" => world.Tweens.PunchRotation(obj, amount),
            _ => world.Tweens.PunchScale(obj, amount),
        };
        tween.InSpace(space).Time(0.5f);

        // Each case changes one of the three properties, so adding the two distances and the angle
        // lets a single number serve them all.
        float largest = 0f;
        for (int i = 0; i < 10; i++)
        {
            world.Frame(1f / 60f);
            largest = MathF.Max(largest, Vector3.Distance(position, obj.Transform.LocalPosition)
                + Mathx.Angle(rotation, obj.Transform.LocalRotation) + Vector3.Distance(scale, obj.Transform.LocalScale));
        }
        Assert.True(largest > 0.05f, $"{kind} barely moved ({largest})");
        // The amount is about 10.02 long, √(0.25 + 0.0625 + 100), so 11 leaves a little room above
        // a full swing.
        Assert.True(largest < 11f, $"{kind} went too far ({largest})");

        Run(world, 0.5f, 1f / 60f);
        // Compared exactly, not with AssertNear: the end must bring back the very same floats, or
        // rounding leftovers would build up over repeated jolts.
        Assert.Equal(position, obj.Transform.LocalPosition);
        Assert.Equal(rotation, obj.Transform.LocalRotation);
        Assert.Equal(scale, obj.Transform.LocalScale);
    }

    [Theory]
    [MemberData(nameof(Jolts))]
    public void With_camera_shakes_off_a_jolt_of_a_camera_rig_keeps_its_time_but_does_not_move_it(string kind, TweenSpace space)
    {
        var world = new World(seed: 7);
        // The rig itself has no Camera; the one on its child is what makes it count as a camera
        // rig.
        world.Tweens.CameraShakes = false;
        var rig = world.CreateObject("rig");
        world.CreateObject("camera", rig.Transform).AddBehaviour<MinaretRun.Engine.Rendering.Camera>();
        var prop = world.CreateObject("prop");
        var amount = new Vector3(0.5f, 0.25f, 10f);
        // The plain prop gets the same jolt as a control: if it stood still too, the motionless
        // rig would prove nothing.
        foreach (SceneObject target in new[] { rig, prop })
        {
            Tween tween = kind switch
            {
                "shake position" => world.Tweens.ShakePosition(target, amount),
                "shake rotation" => world.Tweens.ShakeRotation(target, amount),
                "shake scale" => world.Tweens.ShakeScale(target, amount),
                "punch position" => world.Tweens.PunchPosition(target, amount),
                "punch rotation" => world.Tweens.PunchRotation(target, amount),
                _ => world.Tweens.PunchScale(target, amount),
            };
            tween.InSpace(space).Time(0.5f);
        }

        bool rigMoved = false, propMoved = false;
        for (int i = 0; i < 10; i++)
        {
            world.Frame(1f / 60f);
            Assert.True(world.Tweens.IsTweening(rig));
            rigMoved |= rig.Transform.LocalPosition != Vector3.Zero || rig.Transform.LocalRotation != Quaternion.Identity || rig.Transform.LocalScale != Vector3.One;
            propMoved |= prop.Transform.LocalPosition != Vector3.Zero || prop.Transform.LocalRotation != Quaternion.Identity || prop.Transform.LocalScale != Vector3.One;
        }
        Assert.False(rigMoved, $"{kind} moved the camera rig");
        Assert.True(propMoved, $"{kind} left a plain object alone");
    }

    /// <summary>
    /// A punch adds its amount to the start, so the peak is 1 + 2 = 3, and the swing back must go
    /// below 1. Frames of 0.01 s may step over the very top, hence the lower bound of 2.95.
    /// </summary>
    [Fact]
    public void A_punch_overshoots_to_the_full_amount_then_springs_back_past_the_start()
    {
        var world = new World();
        var obj = world.CreateObject("o");
        world.Tweens.PunchScale(obj, new Vector3(2, 2, 2)).Time(1f);
        float highest = float.MinValue, lowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            world.Frame(0.01f);
            highest = MathF.Max(highest, obj.Transform.LocalScale.X);
            lowest = MathF.Min(lowest, obj.Transform.LocalScale.X);
        }
        Assert.InRange(highest, 2.95f, 3.001f);
        Assert.True(lowest < 0.8f);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void Shakes_repeat_exactly_with_the_same_seed()
    {
        // Samples during the shake, at 0.125 s of 0.5 s. After the end both seeds would be back at
        // the start, and the inequality below would fail.
        static Vector3 Sample(int seed)
        {
            var world = new World(seed: seed);
            var obj = world.CreateObject("cam");
            world.Tweens.ShakePosition(obj, new Vector3(0.3f, 0.2f, 0.2f)).Time(0.5f);
            Run(world, 0.125f, 1f / 60f);
            return obj.Transform.Position;
        }
        Assert.Equal(Sample(3), Sample(3));
        Assert.NotEqual(Sample(3), Sample(4));
    }

    /// <summary>
    /// At 0.25 s the rig is at z 2.5 and the target lies at about 53°, atan2(10, 7.5). Half of the
    /// look time has passed, so only part of that turn is accepted. From the end point (0, 0, 10)
    /// the target is straight along +X, yaw 90.
    /// </summary>
    [Fact]
    public void A_move_can_look_at_a_target_turning_over_the_look_time()
    {
        var world = new World();
        var rig = world.CreateObject("rig");
        var target = world.CreateObject("target");
        target.Transform.Position = new Vector3(10, 0, 10);
        world.Tweens.MoveTo(rig, new Vector3(0, 0, 10)).Time(1f).Ease(Ease.Linear).LookAt(target.Transform, 0.5f);
        Run(world, 0.25f);
        float halfTurned = Mathx.Angle(Quaternion.Identity, rig.Transform.Rotation);
        Run(world, 0.75f);
        AssertRotation(Mathx.FromEuler(0, 90, 0), rig.Transform.Rotation, 0.1f);
        Assert.InRange(halfTurned, 10f, 40f);
    }
}
