/*
 * Checks that an animator set to SampleWhenSeen writes its bones only in frames where a camera
 * sees its mesh, while its clock, state callbacks and clip events keep running. Spawn builds a
 * separate world with a rig, a box mesh on the spine and a camera facing it; Frames then steps
 * that world with or without drawing. Several tests step an AlwaysSample twin by the same frame
 * counts and compare the two, so both figures must get equal numbers of frames. The others compare
 * the spine with the rest rotation read before the first frame.
 */
using System.Numerics;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using static MinaretRun.Engine.Tests.Animation.AnimationKit;

namespace MinaretRun.Engine.Tests.Animation;

public class CullingTests
{
    /// <summary>A spine that swings its yaw through a loop, with an event and a probe to show time moving.</summary>
    private static AnimatorController Swing(List<Seen> journal) => new AnimatorControllerBuilder("Swing")
        .State("Swing", new AnimationClip("swing", 1f, loop: true)
            .RotationKey("Spine", 0f, new Vector3(0f, 0f, 0f))
            .RotationKey("Spine", 0.3f, new Vector3(0f, 70f, 0f))
            .RotationKey("Spine", 1f, new Vector3(0f, 0f, 0f))
            .OffsetKey("Hips", 0f, Vector3.Zero)
            .OffsetKey("Hips", 0.5f, new Vector3(0f, 0.2f, 0f))
            .OffsetKey("Hips", 1f, Vector3.Zero)
            .AddEvent(0.5f, nameof(EventSink.Step)))
        .Behaviour<Probe>(p => p.Journal = journal)
        .Build();

    /// <summary>
    /// Each figure holds its own world and journal, so stepping one cannot move the other.
    /// </summary>
    private sealed record Figure(World World, Animator Animator, Transform Hips, Transform Spine, EventSink Events, Camera Camera, List<Seen> Journal);

    /// <summary>A rig with a box mesh on its spine, five units in front of a main camera looking down +Z.</summary>
    private static Figure Spawn(AnimatorCulling culling)
    {
        var journal = new List<Seen>();
        var (world, animator, hips, spine) = SpawnRig(Swing(journal));
        animator.Culling = culling;
        // Five units is also what the far clip test relies on: a FarClip of 2 ends short of the
        // figure and one of 100 reaches it.
        animator.Transform.Position = new Vector3(0f, 0f, 5f);
        // The mesh sits on the spine, a bone the clip turns, and gives the camera something to
        // see. The last test uses SpawnRig without this step to get a figure that cannot be seen.
        var body = spine.Owner.AddBehaviour<MeshRenderer>();
        body.Mesh = MeshShapes.Box(new Vector3(0.4f, 1f, 0.3f), new Color32(200, 180, 160, 255));
        body.SharedMaterial = new Material("Body");
        var events = animator.Owner.AddBehaviour<EventSink>();
        SceneObject eye = world.CreateObject("Eye");
        eye.Tag = Camera.MainCameraTag;
        eye.Transform.Position = new Vector3(0f, 1f, 0f);
        return new Figure(world, animator, hips, spine, events, eye.AddBehaviour<Camera>(), journal);
    }

    private static void Frames(Figure f, int count, bool drawn)
    {
        // A null second argument makes a frame without drawing, so no camera looks at the figure;
        // World.DrawNothing makes it a drawn frame, in which the cameras count.
        for (int i = 0; i < count; i++) f.World.Frame(Dt, drawn ? World.DrawNothing : null);
    }

    [Fact]
    public void Unseen_in_frames_that_draw_nothing_the_bones_rest_while_time_callbacks_and_events_go_on()
    {
        Figure always = Spawn(AnimatorCulling.AlwaysSample);
        Figure culled = Spawn(AnimatorCulling.SampleWhenSeen);
        // The rest pose must be read before the first frame, since a posed bone no longer holds
        // it.
        Quaternion rest = culled.Spine.LocalRotation;
        Vector3 hipsRest = culled.Hips.LocalPosition;

        // 150 frames of 1/64 s make 2.34 s. The event at 0.5 has then fired in two passes and not
        // yet in the third, and the clip stands at 0.34, just past its 70 degree key, so the
        // sampled spine is far from rest.
        Frames(always, 150, drawn: false);
        Frames(culled, 150, drawn: false);

        Assert.Equal(rest, culled.Spine.LocalRotation);
        Assert.Equal(hipsRest, culled.Hips.LocalPosition);
        Assert.True(culled.Animator.IsPoseStale);
        Assert.NotEqual(rest, always.Spine.LocalRotation);
        Assert.Equal(always.Animator.GetCurrentStateInfo(0).NormalizedTime, culled.Animator.GetCurrentStateInfo(0).NormalizedTime);
        Assert.Equal(always.Events.Calls, culled.Events.Calls);
        Assert.Equal(2, culled.Events.Calls.Count);
        // Comparing whole journals checks the order, state and time of the callbacks as well as
        // their number.
        Assert.Equal(always.Journal, culled.Journal);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(37)]
    [InlineData(150)]
    public void Seen_again_in_a_drawn_frame_the_pose_is_the_one_it_would_have_had_all_along(int unseenFrames)
    {
        Figure always = Spawn(AnimatorCulling.AlwaysSample);
        Figure culled = Spawn(AnimatorCulling.SampleWhenSeen);
        Frames(always, unseenFrames, drawn: false);
        Frames(culled, unseenFrames, drawn: false);

        // Both figures get the same extra frame, so both stand at unseenFrames + 1 updates. For 37
        // that is 38/64 = 0.594 s, beyond the 0.3 s key, so a pose resumed from where sampling
        // stopped would differ.
        Frames(always, 1, drawn: true);
        Frames(culled, 1, drawn: true);

        Assert.False(culled.Animator.IsPoseStale);
        // There is no tolerance here: the culled pose must come from the very same clip time, not
        // from catching up in steps that round differently.
        Assert.Equal(always.Spine.LocalRotation, culled.Spine.LocalRotation);
        Assert.Equal(always.Hips.LocalPosition, culled.Hips.LocalPosition);
    }

    /// <summary>
    /// The bool says whether the figure should be posed. The 48 degree row depends on the camera's
    /// width of view and on the box size and distance set in Spawn, so a change to those can flip
    /// it.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Views() => new()
    {
        { "facing it", Vector3.Zero, true },
        { "turned away", new Vector3(0f, 180f, 0f), false },
        { "turned just far enough that its edge still shows", new Vector3(0f, 48f, 0f), true },
        { "turned well past it", new Vector3(0f, 90f, 0f), false },
        { "looking at the sky", new Vector3(-80f, 0f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_drawn_frame_poses_the_figure_only_when_the_drawing_camera_sees_it(string view, Vector3 cameraEuler, bool posed)
    {
        Figure culled = Spawn(AnimatorCulling.SampleWhenSeen);
        culled.Camera.Transform.EulerAngles = cameraEuler;
        Quaternion rest = culled.Spine.LocalRotation;

        // 20 frames reach 0.3125 s, just past the 70 degree key, so a posed spine cannot be
        // mistaken for one at rest.
        Frames(culled, 20, drawn: true);

        // Comparing the two bools tests both directions with one assertion; view names the failing
        // row.
        Assert.True(posed == (culled.Spine.LocalRotation != rest), view);
        Assert.Equal(!posed, culled.Animator.IsPoseStale);
    }

    [Fact]
    public void The_camera_turning_to_a_figure_poses_it_in_that_very_frame_and_far_or_missing_cameras_see_nothing()
    {
        Figure culled = Spawn(AnimatorCulling.SampleWhenSeen);
        Quaternion rest = culled.Spine.LocalRotation;
        // The camera still faces the figure, so distance alone hides it here.
        culled.Camera.FarClip = 2f;
        Frames(culled, 10, drawn: true);
        Assert.Equal(rest, culled.Spine.LocalRotation);

        culled.Camera.Enabled = false;
        Frames(culled, 10, drawn: true);
        Assert.Equal(rest, culled.Spine.LocalRotation);

        culled.Camera.Enabled = true;
        culled.Camera.FarClip = 100f;
        // A single frame has to be enough, which means visibility is settled before the bones are
        // posed for that same frame.
        Frames(culled, 1, drawn: true);
        Assert.NotEqual(rest, culled.Spine.LocalRotation);
    }

    [Fact]
    public void A_figure_with_no_mesh_to_see_is_never_posed_and_one_always_sampled_ignores_the_camera()
    {
        var (world, animator, _, spine) = SpawnRig(Swing(new List<Seen>()));
        animator.Culling = AnimatorCulling.SampleWhenSeen;
        Quaternion rest = spine.LocalRotation;
        world.CreateObject("Eye").AddBehaviour<Camera>();
        for (int i = 0; i < 20; i++) world.Frame(Dt, World.DrawNothing);
        Assert.Equal(rest, spine.LocalRotation);

        Figure always = Spawn(AnimatorCulling.AlwaysSample);
        // The camera is turned away and the frames are not drawn, so neither condition may hold
        // back AlwaysSample.
        always.Camera.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        Frames(always, 20, drawn: false);
        Assert.NotEqual(rest, always.Spine.LocalRotation);
        Assert.False(always.Animator.IsPoseStale);
    }
}
