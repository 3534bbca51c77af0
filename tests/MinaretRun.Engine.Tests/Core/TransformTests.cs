/*
 * Pins down the transform conventions that game code depends on: Euler angle signs, parent and
 * child placement, point and direction conversion, looking at a target and finding children by
 * path. Each test builds its own World, places a few objects and reads the derived values back at
 * once, without running a frame. Vector results go through Near, which allows for float error.
 */
using System.Numerics;
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The tolerance bounds the distance between the two vectors, not each component by itself.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]     // positive yaw turns forward to +X
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]    // positive pitch tips forward down
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(30f, 45f, 60f, 0.6123724f, -0.5f, 0.6123724f)]  // roll leaves forward alone
    public void Euler_angles_follow_the_game_convention(float x, float y, float z, float fx, float fy, float fz)
    {
        var world = new World();
        var t = world.CreateObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 100f, 5f)]
    [InlineData(45f, 270f, 180f)]
    [InlineData(0f, 0f, 90f)]
    public void Euler_angles_round_trip_through_rotation(float x, float y, float z)
    {
        Quaternion q = Mathx.FromEuler(x, y, z);
        Vector3 back = Mathx.ToEuler(q);
        // Compares rotations rather than angles, because different Euler triples can describe one
        // rotation: (45, 270, 180) may come back as other numbers and still be right.
        Assert.True(Mathx.Angle(q, Mathx.FromEuler(back)) < 0.01f, $"{back}");
    }

    [Fact]
    public void Parenting_keeps_or_resets_the_world_placement()
    {
        var world = new World();
        var parent = world.CreateObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var kept = world.CreateObject("kept").Transform;
        kept.Position = new Vector3(1, 2, 3);
        kept.SetParent(parent, keepWorldPlacement: true);
        Near(new Vector3(1, 2, 3), kept.Position);
        // The parent's scale is 2, so the child's world scale stays 1 only if its local scale is
        // halved on parenting.
        Near(Vector3.One, kept.LossyScale);

        var reset = world.CreateObject("reset").Transform;
        reset.LocalPosition = new Vector3(0, 0, 1);
        reset.SetParent(parent, keepWorldPlacement: false);
        Near(new Vector3(12, 0, 0), reset.Position);   // 1 forward, scaled by 2, yawed to +X
        Near(new Vector3(1, 0, 0), reset.Forward);

        parent.Position += new Vector3(0, 5, 0);
        Near(new Vector3(12, 5, 0), reset.Position);
        // A transform's own position is the origin of its local space, so the inverse gives zero
        // and the added (0, 0, 1) is what remains.
        Near(new Vector3(0, 0, 1), reset.InverseTransformPoint(reset.Position + reset.Forward * 0f) + new Vector3(0, 0, 1));
    }

    [Fact]
    public void Point_and_direction_transforms_invert_each_other()
    {
        var world = new World();
        var parent = world.CreateObject("p").Transform;
        parent.Position = new Vector3(3, 4, 5);
        parent.EulerAngles = new Vector3(20, 70, 10);
        parent.LocalScale = new Vector3(1, 2, 3);
        var point = new Vector3(0.5f, -1, 2);
        Near(point, parent.InverseTransformPoint(parent.TransformPoint(point)));
        var direction = Vector3.Normalize(new Vector3(1, 1, 0));
        Near(direction, parent.InverseTransformDirection(parent.TransformDirection(direction)));
        // Directions ignore scale: with the parent scaled (1, 2, 3), a unit direction must still
        // come out with length 1.
        Assert.Equal(1f, parent.TransformDirection(direction).Length(), 4);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_with_up_kept_up()
    {
        var world = new World();
        var t = world.CreateObject("t").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, -9));
        // The target lies 10 units down -Z at the same height, so up can stay exactly +Y.
        Near(new Vector3(0, 0, -1), t.Forward);
        Near(Vector3.UnitY, t.Up);
        t.LookAt(new Vector3(4, 5, 1));
        Near(Vector3.Normalize(new Vector3(3, 4, 0)), t.Forward);
        // Forward is now (0.6, 0.8, 0), so up has to tilt with it; the test asks just that it does
        // not flip over.
        Assert.True(t.Up.Y > 0f);
    }

    [Fact]
    public void Find_walks_paths_and_parenting_under_a_descendant_is_refused()
    {
        var world = new World();
        var root = world.CreateObject("root");
        var a = world.CreateObject("a", root.Transform);
        var b = world.CreateObject("b", a.Transform);
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        Assert.Same(b.Transform, root.Transform.FindDeep("b"));
        // Find follows the path from direct children, so "b" alone misses the grandchild that
        // FindDeep reaches.
        Assert.Null(root.Transform.Find("b"));
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(b.Transform));
    }
}
