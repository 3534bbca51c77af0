/*
 * Checks rides along a curve given as points or as transforms: position, facing, duration by
 * speed, and how first and later legs begin. Tests step a fresh World with Run or world.Frame and
 * compare the rider with PathCurve or with hand-worked points. Straight two-point lines serve
 * where the expected place should be plain arithmetic, the bent Corner path where the shape of the
 * curve counts.
 */
using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Tweening;
using static MinaretRun.Engine.Tests.Tweening.TweenKit;

namespace MinaretRun.Engine.Tests.Tweening;

public class TweenPathTests
{
    private static readonly Vector3[] Corner = { new(0, 0, 0), new(0, 0, 10), new(10, 0, 10) };

    private static float Yaw(Transform t) => Mathx.ToEuler(t.Rotation).Y;

    [Fact]
    public void A_ride_follows_the_path_curve_facing_ahead_and_ends_on_the_last_point()
    {
        var world = new World();
        var rider = world.CreateObject("rider");
        world.Tweens.MoveToPath(rider, Corner).Time(2f).Ease(Ease.Linear).OrientToPath();

        Run(world, 0.5f);
        AssertNear(PathCurve.Point(Corner, 0.25f), rider.Transform.Position);
        // Taken as a difference from 0, because a heading just left of +Z may read as 359.
        Assert.InRange(MathF.Abs(Mathx.DeltaAngle(0f, Yaw(rider.Transform))), 0f, 10f); // heading up +Z

        Run(world, 1.5f);
        AssertNear(Corner[^1], rider.Transform.Position, 1e-4f);
        Assert.InRange(Yaw(rider.Transform), 85f, 95f); // along the last stretch, +X
        Assert.False(world.Tweens.IsTweening(rider));
    }

    [Fact]
    public void The_way_back_of_a_ping_pong_ride_faces_the_way_it_travels()
    {
        var world = new World();
        var rider = world.CreateObject("rider");
        Vector3[] straight = { new(0, 0, 0), new(0, 0, 10) };
        world.Tweens.MoveToPath(rider, straight).Time(1f).Ease(Ease.Linear).OrientToPath().Loop(LoopType.PingPong);
        Run(world, 0.5f);
        AssertRotation(Quaternion.Identity, rider.Transform.Rotation);
        Run(world, 1f);
        // At 1.5 s the rider is half way back, at the same z 5 as on the way out, so the facing
        // alone tells the two legs apart.
        AssertNear(new Vector3(0, 0, 5), rider.Transform.Position);
        AssertRotation(Mathx.FromEuler(0, 180, 0), rider.Transform.Rotation);
    }

    [Fact]
    public void Riding_by_speed_takes_the_arc_length_over_the_speed()
    {
        var world = new World();
        var rider = world.CreateObject("rider");
        world.Tweens.MoveToPath(rider, Corner).Speed(5f).Ease(Ease.Linear);
        float seconds = PathCurve.ArcLength(Corner) / 5f;
        // The checks fall 0.125 s before and after the computed end, eight frames either way,
        // since the arc length need not give a whole number of frames.
        Run(world, seconds - 0.125f, 1f / 64f);
        Assert.True(world.Tweens.IsTweening(rider));
        Run(world, 0.25f, 1f / 64f);
        Assert.False(world.Tweens.IsTweening(rider));
    }

    [Fact]
    public void Moving_to_the_path_start_first_glides_in_instead_of_jumping_and_only_on_the_first_leg()
    {
        var world = new World();
        var glider = world.CreateObject("glider");
        var jumper = world.CreateObject("jumper");
        glider.Transform.Position = new Vector3(-5, 0, 0);
        jumper.Transform.Position = new Vector3(-5, 0, 0);
        Vector3[] line = { new(0, 0, 0), new(0, 0, 10) };
        world.Tweens.MoveToPath(glider, line).Time(1f).Ease(Ease.Linear).MoveToPathStart().Loop(LoopType.Loop);
        world.Tweens.MoveToPath(jumper, line).Time(1f).Ease(Ease.Linear).Loop(LoopType.Loop);

        world.Frame(1f / 64f);
        // The glider's first leg starts where it stood, at x −5, whereas the jumper is on the
        // path's first point after one frame.
        Assert.InRange(glider.Transform.Position.X, -5f, -4f);
        Assert.InRange(jumper.Transform.Position.X, -0.01f, 0.01f);

        Run(world, 1f - 1f / 64f, 1f / 64f);
        AssertNear(new Vector3(0, 0, 0), glider.Transform.Position); // the second leg starts on the path
        Run(world, 0.5f, 1f / 64f);
        AssertNear(new Vector3(0, 0, 5), glider.Transform.Position);
    }

    [Fact]
    public void A_ride_through_transforms_reads_them_when_it_begins_and_works_in_local_space()
    {
        var world = new World();
        var holder = world.CreateObject("holder");
        var points = new List<Transform>();
        foreach (Vector3 p in Corner)
        {
            var point = world.CreateObject("point", holder.Transform);
            point.Transform.LocalPosition = p;
            points.Add(point.Transform);
        }
        var parent = world.CreateObject("enemyRoot");
        parent.Transform.Position = new Vector3(3, 0, 0);
        parent.Transform.LocalRotation = Mathx.FromEuler(0, 90, 0);
        var enemy = world.CreateObject("enemy", parent.Transform);

        // The points are read when the ride begins, 0.5 s later, so the holder's move lifts them
        // to y 1. They are places in the world even with Local(): taken as coordinates under the
        // turned parent at x 3, the last one would land at (13, 1, −10).
        world.Tweens.MoveToPath(enemy, points).Local().Delay(0.5f).Time(1f).Ease(Ease.Linear).OrientToPath();
        holder.Transform.Position = new Vector3(0, 1, 0); // moved before the ride begins
        Run(world, 1.5f);

        AssertNear(new Vector3(10, 1, 10), enemy.Transform.Position);
        Assert.InRange(Yaw(enemy.Transform), 85f, 95f);
    }

    /// <summary>
    /// With equal first and last points the straight distance is zero, yet the ride must still run
    /// and end on p, away from the origin where the pointer was created.
    /// </summary>
    [Fact]
    public void A_ride_through_the_same_point_at_both_ends_loops_round_a_closed_curve()
    {
        var world = new World();
        var pointer = world.CreateObject("pointer");
        var p = new Vector3(2, 0, 2);
        Vector3[] bounce = { p, p + new Vector3(0, 0, -2.5f), p };
        world.Tweens.MoveToPath(pointer, bounce).Time(2f).Ease(Ease.EaseInCirc);
        Run(world, 2f);
        AssertNear(p, pointer.Transform.Position);
    }
}
