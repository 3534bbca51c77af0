/*
 * Checks the bone transforms that clips, blend trees, cross-fades and layers produce. Each test
 * builds a controller, puts it on a rig whose hips rest at (0, 1, 0) with a spine below them,
 * steps the world and reads yaw, position or scale from the bones. Offset keys add to the rest
 * pose, which is why heights are expected as 1 plus the key. Many clips have a single key per
 * bone, so their pose does not change with time and the expected mix follows from the weights
 * alone.
 */
using System.Numerics;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using static MinaretRun.Engine.Tests.Animation.AnimationKit;

namespace MinaretRun.Engine.Tests.Animation;

public class PoseTests
{
    private static AnimatorController Single(Motion motion) => new AnimatorControllerBuilder("Pose").State("Play", motion).Build();

    [Theory]
    [InlineData("Hips/Spine")]
    [InlineData("Spine")]
    public void A_clip_slerps_bone_rotations_onto_the_rig_found_by_path_or_name(string bonePath)
    {
        var clip = new AnimationClip("turn", 1f)
            .RotationKey(bonePath, 0f, Quaternion.Identity)
            .RotationKey(bonePath, 1f, new Vector3(0f, 90f, 0f));
        var (world, _, _, spine) = SpawnRig(Single(clip));

        // A quarter of the one-second clip gives a quarter of 90 degrees.
        Run(world, 0.25f);
        Assert.Equal(22.5f, YawOf(spine), 2);
        Run(world, 0.25f);
        Assert.Equal(45f, YawOf(spine), 2);
        // 1.5 s have now run, past the end of a clip that does not loop, so the last key holds.
        Run(world, 1f);
        Assert.Equal(90f, YawOf(spine), 2);
    }

    [Theory]
    [InlineData(CurveInterpolation.Linear, 1.25f)]
    [InlineData(CurveInterpolation.Smooth, 1.15625f)]
    public void Position_keys_are_offsets_from_the_rest_pose(CurveInterpolation interpolation, float expectedHeight)
    {
        var clip = new AnimationClip("bob", 1f) { VectorInterpolation = interpolation }
            .OffsetKey("Hips", 0f, Vector3.Zero)
            .OffsetKey("Hips", 0.5f, Vector3.UnitY)
            .OffsetKey("Hips", 1f, Vector3.Zero);
        var (world, _, hips, _) = SpawnRig(Single(clip));

        // 0.125 s is a quarter of the way from the first key to the second. Linear adds 0.25;
        // Smooth adds 3 * 0.25² - 2 * 0.25³ = 0.15625.
        world.Frame(0.125f);

        Assert.Equal(expectedHeight, hips.LocalPosition.Y, 4);
    }

    [Fact]
    public void Scale_keys_and_a_looping_clip_wrap_back_to_the_start()
    {
        var clip = new AnimationClip("pulse", 1f, loop: true)
            .ScaleKey("Spine", 0f, Vector3.One)
            .ScaleKey("Spine", 1f, new Vector3(3f));
        var (world, _, _, spine) = SpawnRig(Single(clip));
        // 1.5 s wraps to 0.5, halfway from scale 1 to 3. Without wrapping the clip would hold at
        // 3.
        Run(world, 1.5f);
        Assert.Equal(2f, spine.LocalScale.X, 4);
    }

    [Fact]
    public void Missing_bones_are_skipped_and_the_rest_still_animates()
    {
        var clip = new AnimationClip("tail", 1f)
            .RotationKey("Tail", 0f, new Vector3(0f, 30f, 0f))
            .RotationKey("Hips/Nope", 0f, new Vector3(0f, 30f, 0f))
            .RotationKey("Spine", 0f, new Vector3(0f, 30f, 0f));
        var (world, animator, _, spine) = SpawnRig(Single(clip));
        world.Frame(Dt);
        // Neither a missing name nor a path whose last part is missing may count as bound, which
        // leaves the Spine channel.
        Assert.Equal(1, animator.BoundChannelCount);
        Assert.Equal(30f, YawOf(spine), 2);
        Assert.Equal(0, world.Log.ExceptionCount);
    }

    /// <summary>
    /// Between the thresholds 0 and 1 the value is the weight of the fast clip; outside them it
    /// clamps to the nearer clip. The length mixes likewise: at 0.25 it is 1 + 0.25 * (3 - 1) = 1.5
    /// s.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 45f, 0.5f, 2f)]
    [InlineData(0.25f, 22.5f, 0.25f, 1.5f)]
    [InlineData(-1f, 0f, 0f, 1f)]
    [InlineData(2f, 90f, 1f, 3f)]
    public void A_blend_tree_mixes_its_two_neighbouring_clips_by_the_float(float value, float expectedYaw, float expectedLift, float expectedLength)
    {
        var slow = new AnimationClip("slow", 1f, loop: true)
            .RotationKey("Spine", 0f, Quaternion.Identity)
            .OffsetKey("Hips", 0f, Vector3.Zero);
        var fast = new AnimationClip("fast", 3f, loop: true)
            .RotationKey("Spine", 0f, new Vector3(0f, 90f, 0f))
            .OffsetKey("Hips", 0f, Vector3.UnitY);
        // The clips are added with the higher threshold first, so the neighbours must be found by
        // threshold and not by the order of adding.
        var controller = new AnimatorControllerBuilder("Locomotion").Float("playerSpeed")
            .State("Move", new BlendTree1D("playerSpeed").Add(1f, fast).Add(0f, slow))
            .Build();
        var (world, animator, hips, spine) = SpawnRig(controller);
        animator.SetFloat("playerSpeed", value);

        world.Frame(Dt);

        Assert.Equal(expectedYaw, YawOf(spine), 2);
        Assert.Equal(1f + expectedLift, hips.LocalPosition.Y, 4);
        Assert.Equal(expectedLength, animator.GetCurrentStateInfo(0).LengthSeconds, 4);
    }

    [Fact]
    public void A_cross_fade_blends_the_two_states_and_bones_the_new_state_leaves_go_back_to_rest()
    {
        var left = Yaw("left", "Spine", 0f).OffsetKey("Hips", 0f, Vector3.UnitZ);
        // This clip has no key for the hips, so the fade has to take them from Left's offset to
        // their rest position.
        var right = Yaw("right", "Spine", 90f);
        var controller = new AnimatorControllerBuilder("Fade").Bool("turn")
            .State("Left", left).State("Right", right)
            .Transition("Left", "Right").When("turn", true).Blend(0.5f)
            .Build();
        var (world, animator, hips, spine) = SpawnRig(controller);
        world.Frame(Dt);
        Assert.Equal(new Vector3(0f, 1f, 1f), hips.LocalPosition);

        // The fade starts in the frame that asks for it.
        animator.SetBool("turn", true);
        // 0.25 s is half of the 0.5 s fade: the yaw is halfway to 90 and half of Left's offset
        // remains.
        Run(world, 0.25f);
        Assert.Equal(45f, YawOf(spine), 2);
        Assert.Equal(0.5f, hips.LocalPosition.Z, 4);

        // At 0.75 s the fade is over. The hips must then be exactly at rest, with no trace of the
        // old state.
        Run(world, 0.5f);
        Assert.Equal(90f, YawOf(spine), 2);
        Assert.Equal(new Vector3(0f, 1f, 0f), hips.LocalPosition);
    }

    [Fact]
    public void A_second_layer_overrides_only_the_bones_it_animates_by_its_weight()
    {
        var body = Yaw("body", "Spine", 40f).RotationKey("Hips", 0f, new Vector3(0f, 10f, 0f));
        var arms = Yaw("arms", "Spine", 80f);
        var controller = new AnimatorControllerBuilder("Layers")
            .State("Body", body)
            .Layer("Upper", 0.5f).State("Arms", arms)
            .Build();
        var (world, animator, hips, spine) = SpawnRig(controller);

        world.Frame(Dt);
        // Half weight moves the spine from 40 halfway to 80. The hips keep their 10 degrees
        // because the upper layer has no channel for them.
        Assert.Equal(60f, YawOf(spine), 2);
        Assert.Equal(10f, YawOf(hips), 2);

        // Layer 0 is the one the builder starts with, so index 1 is "Upper".
        animator.SetLayerWeight(1, 1f);
        world.Frame(Dt);
        Assert.Equal(80f, YawOf(spine), 2);
        Assert.Equal(2, animator.LayerCount);
    }

    [Fact]
    public void Changing_the_controller_puts_the_bones_back_at_rest()
    {
        var (world, animator, hips, spine) = SpawnRig(Single(Yaw("turned", "Spine", 70f).OffsetKey("Hips", 0f, Vector3.UnitX)));
        world.Frame(Dt);
        Assert.Equal(70f, YawOf(spine), 2);

        // No frame runs between this and the assertions, so the setter itself has to put the bones
        // back.
        animator.Controller = null;

        Assert.Equal(0f, YawOf(spine), 2);
        Assert.Equal(new Vector3(0f, 1f, 0f), hips.LocalPosition);
    }

    [Fact]
    public void Bones_created_after_the_controller_is_set_are_bound_at_the_first_update()
    {
        var world = new World();
        var root = world.CreateObject("Runner");
        var animator = root.AddBehaviour<Animator>();
        // The root has no children yet, so there is nothing to bind when the controller is set.
        // Arm is then made two levels down and has to be found by its bare name in the first
        // frame.
        animator.Controller = Single(Yaw("turned", "Arm", 30f));
        var arm = world.CreateObject("Arm", world.CreateObject("Shoulder", root.Transform).Transform).Transform;

        world.Frame(Dt);

        Assert.Equal(30f, YawOf(arm), 2);
    }
}
