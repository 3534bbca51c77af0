/*
 * Checks that reading a curve with a remembered key index gives what a fresh search gives, and
 * that played poses match the keys. Curve builds a small uneven clip and Expected works out its
 * value independently. The hint passed by ref is state carried from one sample to the next, so the
 * order of the sampled times is part of each case. Rotations are compared bit for bit against
 * Quaternion.Slerp. Two further tests run whole animators, one through many loops and one holding
 * a constant pose.
 */
using System.Numerics;
using System.Runtime.Intrinsics;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using static MinaretRun.Engine.Tests.Animation.AnimationKit;

namespace MinaretRun.Engine.Tests.Animation;

public class SamplingTests
{
    // Uneven keys, so a search that lands one pair off gives a visibly wrong value.
    private static readonly float[] KeyTimes = [0f, 0.25f, 0.5f, 1f];
    /// <summary>
    /// The slopes between the keys are 4, 8 and 2 per second, so the wrong pair is also the wrong
    /// line.
    /// </summary>
    private static readonly float[] KeyX = [0f, 1f, 3f, 4f];

    private static ClipCurve Curve()
    {
        var clip = new AnimationClip("uneven", 1f, loop: true);
        for (int k = 0; k < KeyTimes.Length; k++) clip.OffsetKey("Hips", KeyTimes[k], new Vector3(KeyX[k], 0f, 0f));
        // The controller is dropped; the build comes before the read of Curves so that the curve
        // comes from a clip that has been through Build, as one in play has.
        new AnimatorControllerBuilder("Uneven").State("Play", clip).Build();
        return clip.Curves[0];
    }

    /// <summary>The curve's value worked out by hand: linear between the pair of keys around the time.</summary>
    private static float Expected(float t)
    {
        // Times before the first key take its value and times after the last take the last, so no
        // wrapping happens at this level. For 0.3 the pair is 0.25 and 0.5: 1 + 2 * 0.05 / 0.25 =
        // 1.4.
        if (t <= KeyTimes[0]) return KeyX[0];
        for (int k = 1; k < KeyTimes.Length; k++)
            if (t < KeyTimes[k]) return KeyX[k - 1] + (KeyX[k] - KeyX[k - 1]) * (t - KeyTimes[k - 1]) / (KeyTimes[k] - KeyTimes[k - 1]);
        return KeyX[^1];
    }

    public static TheoryData<string, float[]> Walks() => new()
    {
        { "forwards in small steps across every key", [0.01f, 0.1f, 0.24f, 0.26f, 0.49f, 0.51f, 0.75f, 0.99f] },
        { "round a loop and on", [0.6f, 0.95f, 0.05f, 0.3f, 0.7f, 0.02f] },
        { "landing exactly on keys", [0.25f, 0.5f, 0.25f, 0f, 0.5f, 1f, 0.25f] },
        { "backwards", [0.99f, 0.7f, 0.45f, 0.3f, 0.2f, 0.01f] },
        { "past both ends and back in", [1.5f, 0.6f, -0.5f, 0.4f, 1f, 0f, 0.9f] },
        { "skipping whole pairs of keys", [0.05f, 0.8f, 0.1f, 0.6f] },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_key_search_started_from_the_last_key_finds_the_pair_a_fresh_search_finds(string walk, float[] times)
    {
        ClipCurve curve = Curve();
        // Declared outside the loop on purpose: each search starts from where the previous one
        // ended.
        int hint = 0;
        foreach (float t in times)
        {
            float x = curve.Sample(t, ref hint).X;
            Assert.True(MathF.Abs(Expected(t) - x) < 1e-5f, $"{walk}: at {t} gave {x}, expected {Expected(t)}");
            // The second sample at the same time starts from a hint that is already right, and
            // must equal the search without a hint exactly.
            Assert.Equal(curve.Sample(t), curve.Sample(t, ref hint));
        }
    }

    [Fact]
    public void A_hint_left_by_a_longer_curve_is_not_trusted()
    {
        ClipCurve curve = Curve();
        // Four keys make pairs 0 to 2. The stale values lie below that range, just past it, well
        // past it, and where adding one would overflow an int.
        foreach (int stale in new[] { -1, 3, 9, int.MaxValue })
        {
            int hint = stale;
            Assert.Equal(Expected(0.3f), curve.Sample(0.3f, ref hint).X, 5);
            // The hint is the index of the pair's lower key: 0.3 lies after key 1 at 0.25.
            Assert.Equal(1, hint);
        }
    }

    [Fact]
    public void Rotation_keys_join_exactly_as_a_slerp_between_them_would_even_where_neighbours_nearly_match()
    {
        // Turns of every size, one a hair from its neighbour (where a slerp joins linearly), several the long way round.
        var eulers = new Vector3[41];
        var times = new float[eulers.Length];
        for (int k = 0; k < eulers.Length; k++)
        {
            eulers[k] = new Vector3(MathF.Sin(k * 1.7f) * 170f, MathF.Cos(k * 2.3f) * 175f, k * 37f % 360f);
            times[k] = k / (eulers.Length - 1f);
        }
        // This must come after the loop that fills the angles and before the one that turns them
        // into keys, since both the expected keys and the clip read the array there.
        eulers[20] = eulers[19] + new Vector3(0f, 0.0001f, 0f);
        var clip = new AnimationClip("turns", 1f);
        var keys = new Quaternion[eulers.Length];
        for (int k = 0; k < keys.Length; k++)
        {
            keys[k] = Quaternion.Normalize(Mathx.FromEuler(eulers[k]));
            // A quaternion and its negative are the same rotation, so flipping on a negative dot
            // product makes the slerp take the short way. The test is against the previous key as
            // already flipped, so the signs carry along the chain. The clip gets plain angles and
            // must arrive at the same signs by itself.
            if (k > 0 && Quaternion.Dot(keys[k - 1], keys[k]) < 0f) keys[k] = -keys[k];
            clip.RotationKey("Spine", times[k], eulers[k]);
        }
        new AnimatorControllerBuilder("Turns").State("Play", clip).Build();
        ClipCurve curve = clip.Curves[0];

        int hint = 0;
        // Starting at 1 and stopping at 3999 keeps t strictly between the first and last keys, so
        // lo + 1 is a valid index.
        for (int i = 1; i < 4000; i++)
        {
            float t = i / 4000f;
            int lo = Array.FindLastIndex(times, key => key <= t);
            Quaternion q = Quaternion.Slerp(keys[lo], keys[lo + 1], (t - times[lo]) / (times[lo + 1] - times[lo]));
            // To the bit: a bone posed a hair differently would be a different race.
            Assert.Equal(new Vector4(q.X, q.Y, q.Z, q.W).AsVector128().AsInt32(), curve.Sample(t, ref hint).AsVector128().AsInt32());
        }
    }

    [Fact]
    public void A_looping_clip_played_through_many_passes_at_uneven_steps_poses_as_its_curves_say()
    {
        var clip = new AnimationClip("bob", 1f, loop: true);
        for (int k = 0; k < KeyTimes.Length; k++) clip.OffsetKey("Hips", KeyTimes[k], new Vector3(KeyX[k], 0f, 0f));
        var (world, animator, hips, _) = SpawnRig(new AnimatorControllerBuilder("Bob").State("Play", clip).Build());
        // One round of these steps adds up to 0.1091 s, so 400 frames play about 8.7 passes and
        // meet the loop boundary at differing offsets.
        float[] steps = [0.05f, 0.013f, 0.02f, 0.0071f, 0.019f];
        for (int i = 0; i < 400; i++)
        {
            world.Frame(steps[i % steps.Length]);
            double time = animator.GetCurrentStateInfo(0).NormalizedTime;
            // The normalised time goes on past 1, so its fraction is the place within the current
            // pass. The hips rest at x = 0, so their x is the curve's value itself.
            float pass = (float)(time - Math.Floor(time));
            Assert.True(MathF.Abs(Expected(pass) - hips.LocalPosition.X) < 1e-4f, $"frame {i} at {pass}");
        }
    }

    [Fact]
    public void A_held_pose_leaves_its_bones_unmarked_yet_puts_back_a_bone_something_else_moved()
    {
        var (world, _, hips, spine) = SpawnRig(new AnimatorControllerBuilder("Hold").State("Hold", Yaw("hold", "Spine", 40f)).Build());
        // The first frames bind and pose the bones; the versions are read only after that change
        // is done.
        Run(world, 0.1f);
        int spineVersion = spine.Version, hipsVersion = hips.Version;

        Run(world, 0.5f);
        // An unchanged Version over half a second shows that holding a pose does not mark the bone
        // as changed each frame.
        Assert.Equal(spineVersion, spine.Version);
        Assert.Equal(hipsVersion, hips.Version);

        // The clip's output is the same as before, so an update that compared only its own last
        // pose would leave this outside change in place.
        spine.LocalRotation = Quaternion.Identity;
        world.Frame(Dt);
        Assert.Equal(40f, YawOf(spine), 3);
    }
}
