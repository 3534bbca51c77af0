/*
 * Tests ClipPlayer on a small rig of real transforms: naming and replacing clips, looping,
 * stopping, preparing, events and allocation. Most tests build a fresh world with Rig, add clips
 * under a name, call Play, and step the world with Run before reading the spine's yaw or the hips'
 * height. Rotation keys set the bone's local rotation, while offset keys are added to a rest
 * position, so the expected height starts from the hips' rest of 1. Kit frames last 1/64 second,
 * which makes the tested durations whole numbers of frames.
 */
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using static MinaretRun.Engine.Tests.Animation.AnimationKit;

namespace MinaretRun.Engine.Tests.Animation;

public class ClipPlayerTests
{
    /// <summary>A figure with Hips (resting one unit up) and Spine under it, and a clip player on the root.</summary>
    private static (World World, ClipPlayer Player, Transform Hips, Transform Spine) Rig()
    {
        var world = new World();
        SceneObject root = world.CreateObject("Figure");
        Transform hips = world.CreateObject("Hips", root.Transform).Transform;
        hips.LocalPosition = new Vector3(0f, 1f, 0f);
        Transform spine = world.CreateObject("Spine", hips).Transform;
        return (world, root.AddBehaviour<ClipPlayer>(), hips, spine);
    }

    /// <summary>Spine yaw 0 → 90 over one second, hips rising by half a unit; reached by the bare name "Spine".</summary>
    private static AnimationClip Turn(bool loop) => new AnimationClip("Turn", 1f, loop)
        .RotationKey("Spine", 0f, Vector3.Zero).RotationKey("Spine", 1f, new Vector3(0f, 90f, 0f))
        .OffsetKey("Hips", 0f, Vector3.Zero).OffsetKey("Hips", 1f, new Vector3(0f, 0.5f, 0f));

    /// <summary>
    /// A looping clip wraps, so 1.25 seconds samples 0.25 and gives 0.25 * 90 = 22.5 degrees.
    /// Without looping, 1.5 seconds is held at the end, giving 90 degrees and IsPlaying false.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f, 22.5f, true)]
    [InlineData(false, 0.75f, 67.5f, true)]
    [InlineData(false, 1.5f, 90f, false)]
    [InlineData(true, 1.25f, 22.5f, true)]
    [InlineData(true, 2.75f, 67.5f, true)]
    public void A_named_clip_is_sampled_onto_the_rig_looping_or_holding_its_end(bool loop, float seconds, float yaw, bool playing)
    {
        var (world, player, hips, spine) = Rig();
        player.AddClip(Turn(loop), "turn");
        Assert.True(player.Play("turn"));

        Run(world, seconds);

        Assert.Equal(yaw, YawOf(spine), 2);
        // The rise runs in step with the yaw, so height follows from it: at 22.5 degrees it is 1 +
        // 0.5 * 0.25 = 1.125.
        Assert.Equal(1f + 0.5f * yaw / 90f, hips.LocalPosition.Y, 3);
        Assert.Equal(playing, player.IsPlaying);
        // The name survives a clip that ran to its end; Stop, in contrast, clears it.
        Assert.Equal("turn", player.CurrentClipName);
    }

    [Fact]
    public void A_prepared_clip_binds_the_rest_of_the_moment_it_was_prepared_and_its_play_binds_nothing()
    {
        var (world, player, hips, spine) = Rig();
        // Prepare reports false for a name that has not been added yet, and the same call succeeds
        // after AddClip.
        Assert.False(player.Prepare("turn"));
        player.AddClip(Turn(loop: false), "turn");
        Assert.True(player.Prepare("turn"));
        // Prepared at rest: the hips move after it, the offsets still start from where they rested.
        hips.LocalPosition = new Vector3(0f, 3f, 0f);
        // Preparing must not pose the rig: the spine is still at 0 here.
        Assert.Equal(0f, YawOf(spine), 3);

        // Play runs between the two readings, so any binding work it still had to allocate for
        // would show up as bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(player.Play("turn"));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The first key's offset is zero, so the hips return to the captured rest of 1 rather than
        // staying at 3.
        Assert.Equal(1f, hips.LocalPosition.Y, 3);

        Run(world, 0.5f);
        Assert.Equal(45f, YawOf(spine), 2);
        Assert.Equal(1.25f, hips.LocalPosition.Y, 3);
    }

    [Fact]
    public void Play_shows_the_first_pose_at_once_and_an_unknown_name_changes_nothing()
    {
        var (world, player, _, spine) = Rig();
        spine.LocalEulerAngles = new Vector3(0f, 40f, 0f);
        // The bone is addressed by its path here, where Turn uses the bare name. A single key
        // holds its value for the whole clip.
        player.AddClip(new AnimationClip("Still", 1f).RotationKey("Hips/Spine", 0f, new Vector3(0f, 10f, 0f)), "still");

        Assert.False(player.Play("missing"));
        Assert.False(player.IsPlaying);
        Assert.Equal(40f, YawOf(spine), 3);

        Assert.True(player.Play("still"));
        // No frame has run since Play, so the pose must have been applied inside that call.
        Assert.Equal(10f, YawOf(spine), 3);
        Run(world, 0.5f);
        Assert.Equal(10f, YawOf(spine), 3);
    }

    [Fact]
    public void Stop_freezes_the_pose_and_a_clip_added_again_under_its_name_replaces_the_first()
    {
        var (world, player, _, spine) = Rig();
        player.AddClip(Turn(loop: true), "move");
        player.Play("move");
        Run(world, 0.5f);
        player.Stop();
        Run(world, 0.5f);
        // Half of the turn is 45 degrees, and the further half second after Stop must leave it
        // there.
        Assert.Equal(45f, YawOf(spine), 2);
        Assert.Null(player.CurrentClipName);

        player.AddClip(Yaw("Other", "Spine", -30f), "move");
        // Names are unique keys: adding under a used name swaps the clip instead of adding a
        // second entry.
        Assert.Equal(1, player.ClipCount);
        player.Play("move");
        Run(world, 0.25f);
        Assert.Equal(-30f, YawOf(spine), 2);
    }

    [Fact]
    public void Offsets_are_from_the_rest_the_bone_had_when_first_bound_not_from_where_a_clip_left_it()
    {
        var (world, player, hips, _) = Rig();
        player.AddClip(Turn(loop: false), "turn");
        player.AddClip(new AnimationClip("Sit", 1f).OffsetKey("Hips", 0f, new Vector3(0f, -0.25f, 0f)), "sit");
        player.Play("turn");
        Run(world, 2f);
        Assert.Equal(1.5f, hips.LocalPosition.Y, 3);

        player.Play("sit");
        // Measured from the rest, 1 - 0.25 = 0.75; measured from where the turn ended, it would
        // have been 1.25.
        Assert.Equal(0.75f, hips.LocalPosition.Y, 3);
    }

    [Fact]
    public void Events_fire_once_per_pass_and_a_missing_bone_is_skipped()
    {
        var (world, player, _, spine) = Rig();
        var sink = player.Owner.AddBehaviour<EventSink>();
        AnimationClip clip = Yaw("Steps", "Spine", 15f, 1f, loop: true)
            .RotationKey("Tail", 0f, new Vector3(0f, 5f, 0f))
            .AddEvent(0f, "Begin").AddEvent(0.5f, "Step");
        player.AddClip(clip, "steps");
        player.Play("steps");

        Run(world, 2.25f);

        // The passes start at 0, 1 and 2 seconds and the midpoints fall at 0.5 and 1.5, so 2.25
        // seconds yields three Begin and two Step calls.
        Assert.Equal(new[] { "Begin", "Step", "Begin", "Step", "Begin" }, sink.Calls);
        Assert.Equal(15f, YawOf(spine), 3);
        Assert.True(clip.IsFrozen);
    }

    [Fact]
    public void Playing_allocates_nothing_per_frame_once_warm()
    {
        var (world, player, _, _) = Rig();
        var beats = player.Owner.AddBehaviour<BeatCounter>();
        player.AddClip(Turn(loop: true).AddEvent(0.5f, "Begin"), "turn");
        player.Play("turn");
        Run(world, 2f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // 18.75 seconds is 1200 frames, and the clip has to loop to keep playing through them.
        Run(world, 18.75f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(player.IsPlaying);
        // The warm-up covers just two beats, at 0.5 and 1.5 seconds, so a count above 15 shows
        // that events also fired while allocation was measured.
        Assert.True(beats.Count > 15);
    }

    /// <summary>
    /// Counts in an integer because EventSink's growing list would itself allocate and spoil the
    /// measurement.
    /// </summary>
    private sealed class BeatCounter : Behaviour
    {
        public int Count;

        public void Begin() => Count++;
    }
}
