/*
 * Checks the follow cameras and the volume that shifts the look-ahead point, by running a small
 * world for a fixed number of frames and comparing the result with a pose worked out by hand.
 * Target places what is followed, and Behind computes the expected position separately from the
 * cameras under test. The constructor resets static state first, because SmoothFollow.instance and
 * TweenController.instance are static and would carry over between tests.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Race;
using MinaretRun.Game.Tests.UI;

namespace MinaretRun.Game.Tests.Cameras;

public class FollowCameraTests
{
    private const float Frame = 1f / 60f;

    public FollowCameraTests() => HudKit.ResetStatics();

    private static Transform Target(World world, Vector3 position, float yaw)
    {
        Transform target = world.CreateObject("target").Transform;
        target.Position = position;
        target.EulerAngles = new Vector3(0f, yaw, 0f);
        return target;
    }

    /// <summary>
    /// Steps back from the target along the flat direction of the yaw, then replaces the height
    /// with y. With yaw 0 and distance 10, a target at z = 20 gives z = 10.
    /// </summary>
    private static Vector3 Behind(Vector3 target, float yaw, float distance, float y)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, Mathx.FromEuler(0f, yaw, 0f));
        Vector3 p = target - forward * distance;
        return new Vector3(p.X, y, p.Z);
    }

    /// <summary>
    /// Compares by distance, not by component, and prints both points when it fails.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, was {actual}");

    [Fact]
    public void Smooth_follow_without_damping_keeps_its_own_yaw_and_height_and_stands_behind_the_target()
    {
        var world = new World();
        Transform target = Target(world, new Vector3(10f, 0f, 10f), yaw: 90f);
        SmoothFollow follow = world.CreateObject("camera").AddBehaviour<SmoothFollow>();
        follow.Transform.Position = new Vector3(0f, 3f, -4f);
        follow.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        follow.target = target;

        for (int i = 0; i < 30; i++) world.Frame(Frame, World.DrawNothing);

        // The damping values are left as created, so the camera keeps its own yaw of 30 and height
        // of 3 instead of taking the target's 90 and 0. Only its place changes, to 10 units behind
        // the target along that yaw.
        AssertNear(Behind(target.Position, 30f, 10f, 3f), follow.Transform.Position);
        Assert.Equal(30f, follow.Transform.EulerAngles.Y, 2);
        Assert.Same(follow, SmoothFollow.instance);
    }

    [Fact]
    public void Smooth_follow_with_damping_settles_behind_and_above_the_target()
    {
        var world = new World();
        Transform target = Target(world, new Vector3(0f, 1f, 20f), yaw: 90f);
        SmoothFollow follow = world.CreateObject("camera").AddBehaviour<SmoothFollow>();
        follow.rotationDamping = 3f;
        follow.heightDamping = 2f;
        follow.target = target;

        // Ten seconds of frames let the damped yaw and height settle. The expected height of 6 is
        // 5 above the target's 1, and the looser tolerance allows for what a damped approach still
        // has to go.
        for (int i = 0; i < 600; i++) world.Frame(Frame, World.DrawNothing);

        AssertNear(Behind(target.Position, 90f, 10f, 6f), follow.Transform.Position, 0.01f);
    }

    [Fact]
    public void Perfect_bursts_overlap_and_each_hides_the_effect_when_its_own_second_ends()
    {
        var world = new World();
        SceneObject burst = world.CreateObject("burst");
        SmoothFollow follow = world.CreateObject("camera").AddBehaviour<SmoothFollow>();
        follow.perfectBlast = burst;
        follow.PerfectDriftBlast();
        Assert.True(burst.ActiveSelf);

        for (int i = 0; i < 30; i++) world.Frame(Frame, World.DrawNothing);
        follow.PerfectDriftBlast();
        // Now 63 frames, or 1.05 seconds, after the first burst but only 0.55 after the second.
        // The first burst's end hides the effect although the second is still running.
        for (int i = 0; i < 33; i++) world.Frame(Frame, World.DrawNothing);
        Assert.False(burst.ActiveSelf);
        // Takes the second burst past its own end as well, which must leave the effect hidden.
        for (int i = 0; i < 30; i++) world.Frame(Frame, World.DrawNothing);
        Assert.False(burst.ActiveSelf);

        // With no effect assigned, the call must simply not throw.
        follow.perfectBlast = null;
        follow.PerfectDriftBlast();
    }

    /// <summary>
    /// At speed 0 the view stays at 60. At speed 10 it gains 8.5 degrees in half a second, which is
    /// 17 a second, and at 40 it has already stopped at the limit of 80.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(10f, 68.5f)]
    [InlineData(40f, 80f)]
    public void Custom_follow_widens_the_view_toward_80_degrees_at_a_rate_set_by_the_runner_speed(float speed, float fovAfterHalfASecond)
    {
        var world = new World();
        TweenController.instance = new TweenController();
        TweenController.instance.playerCar.carSpeed = speed;
        SceneObject camera = world.CreateObject("camera");
        Camera cam = camera.AddBehaviour<Camera>();
        cam.FieldOfView = 60f;
        CustomFollow follow = camera.AddBehaviour<CustomFollow>();
        follow.cam = cam;
        // Slow motion does not slow it: the rate is per second of real time.
        world.Time.TimeScale = 0.1f;

        for (int i = 0; i < 30; i++) world.Frame(Frame, World.DrawNothing);

        Assert.Equal(fovAfterHalfASecond, cam.FieldOfView, 2);
    }

    [Fact]
    public void Camera_follow_keeps_its_start_offset_flat()
    {
        var world = new World();
        Transform target = Target(world, new Vector3(1f, 0f, 2f), yaw: 0f);
        CameraFollow follow = world.CreateObject("camera").AddBehaviour<CameraFollow>();
        follow.Transform.Position = new Vector3(4f, 7f, -3f);
        follow.target = target;
        world.Frame(Frame, World.DrawNothing);
        // The offsets are taken from the starting places: 4 - 1 = 3 across and -3 - 2 = -5 along.
        Assert.Equal(3f, follow.XOffset, 4);
        Assert.Equal(-5f, follow.ZOffset, 4);

        target.Position = new Vector3(11f, 9f, 12f);
        for (int i = 0; i < 120; i++) world.Frame(Frame, World.DrawNothing);
        // 11 + 3 = 14 and 12 - 5 = 7, while the height stays at the camera's own 7 although the
        // target rose to 9.
        AssertNear(new Vector3(14f, 7f, 7f), follow.Transform.Position);
    }

    [Theory]
    [InlineData("Player", 4f)]
    [InlineData("opponent", 0f)]
    [InlineData("Untagged", 0f)]
    public void A_camera_value_volume_moves_the_look_ahead_point_only_for_the_runner(string tag, float expectedZ)
    {
        var world = new World();
        world.CreateObject("race").AddBehaviour<TweenController>();
        Transform lookAhead = world.CreateObject("look ahead", world.CreateObject("runner body").Transform).Transform;
        world.CreateObject("camera").AddBehaviour<SmoothFollow>().target = lookAhead;

        SceneObject volume = world.CreateObject("camera value");
        volume.AddBehaviour<BoxCollider>().IsTrigger = true;
        CameraValue value = volume.AddBehaviour<CameraValue>();
        value.targetValue = 4f;
        value.duration = 0.25f;

        SceneObject mover = world.CreateObject("mover");
        mover.Tag = tag;
        // Starts ten units away and gets one frame there, so that the later move to the origin is
        // an entry into the volume.
        mover.Transform.Position = new Vector3(0f, 0f, -10f);
        mover.AddBehaviour<BoxCollider>();
        mover.AddBehaviour<RigidBody>().IsKinematic = true;
        world.Frame(Frame, World.DrawNothing);

        mover.Transform.Position = Vector3.Zero;
        // One second, well over the 0.25 the change takes, so the final value is what gets
        // compared.
        for (int i = 0; i < 60; i++) world.Frame(Frame, World.DrawNothing);

        // Only the Player tag brings the point to 4; an opponent or an untagged object crossing
        // the same volume leaves it at 0.
        Assert.Equal(expectedZ, lookAhead.LocalPosition.Z, 3);
    }
}
