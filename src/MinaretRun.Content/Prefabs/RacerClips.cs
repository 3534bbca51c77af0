using System.Numerics;
using MinaretRun.Engine.Animation;
using B = MinaretRun.Content.Prefabs.Figure.Bones;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// A whole-body pose of the racer figure: joint angles in degrees (local Euler) and the hips' lift.
/// Signs follow the rig: a negative pitch swings a limb forward, a positive shin pitch folds the knee,
/// a positive spine pitch leans the body forward, and an arm's roll away from zero raises it sideways.
/// </summary>
internal sealed record Pose
{
    public Vector3 Hips { get; init; }
    public Vector3 Lift { get; init; } = new(0f, -0.01f, 0f);
    public Vector3 Spine { get; init; }
    public Vector3 Chest { get; init; }
    public Vector3 Neck { get; init; }
    public Vector3 ArmL { get; init; } = new(4f, 0f, -7f);
    public Vector3 ArmR { get; init; } = new(4f, 0f, 7f);
    public Vector3 ForearmL { get; init; } = new(-14f, 0f, 0f);
    public Vector3 ForearmR { get; init; } = new(-14f, 0f, 0f);
    public Vector3 ThighL { get; init; }
    public Vector3 ThighR { get; init; }
    public Vector3 ShinL { get; init; } = new(4f, 0f, 0f);
    public Vector3 ShinR { get; init; } = new(4f, 0f, 0f);
    public Vector3 FootL { get; init; }
    public Vector3 FootR { get; init; }

    public static readonly Pose Stand = new();

    /// <summary>Both arms straight up over the head, the hands together: the grip of every hang.</summary>
    public static readonly Pose ArmsUp = new()
    {
        ArmL = new(-172f, 0f, -8f), ArmR = new(-172f, 0f, 8f),
        ForearmL = new(-6f, 0f, 0f), ForearmR = new(-6f, 0f, 0f),
    };

    /// <summary>A deep crouch, as before a jump or after a landing.</summary>
    public static readonly Pose Crouch = new()
    {
        Lift = new(0f, -0.34f, 0f), Spine = new(32f, 0f, 0f), Neck = new(-22f, 0f, 0f),
        ThighL = new(-62f, 0f, -4f), ThighR = new(-62f, 0f, 4f), ShinL = new(100f, 0f, 0f), ShinR = new(100f, 0f, 0f),
        FootL = new(-30f, 0f, 0f), FootR = new(-30f, 0f, 0f),
        ArmL = new(30f, 0f, -12f), ArmR = new(30f, 0f, 12f), ForearmL = new(-30f, 0f, 0f), ForearmR = new(-30f, 0f, 0f),
    };

    /// <summary>Knees drawn to the chest in the air.</summary>
    public static readonly Pose Tuck = new()
    {
        Spine = new(22f, 0f, 0f), Neck = new(-14f, 0f, 0f),
        ThighL = new(-105f, 0f, -6f), ThighR = new(-105f, 0f, 6f), ShinL = new(120f, 0f, 0f), ShinR = new(120f, 0f, 0f),
        ArmL = new(-40f, 0f, -20f), ArmR = new(-40f, 0f, 20f), ForearmL = new(-70f, 0f, 0f), ForearmR = new(-70f, 0f, 0f),
    };

    public void Key(AnimationClip clip, float t)
    {
        clip.RotationKey(B.Hips, t, Hips);
        clip.OffsetKey(B.Hips, t, Lift);
        clip.RotationKey(B.Spine, t, Spine);
        clip.RotationKey(B.Chest, t, Chest);
        clip.RotationKey(B.Neck, t, Neck);
        clip.RotationKey(B.ArmL, t, ArmL);
        clip.RotationKey(B.ArmR, t, ArmR);
        clip.RotationKey(B.ForearmL, t, ForearmL);
        clip.RotationKey(B.ForearmR, t, ForearmR);
        clip.RotationKey(B.ThighL, t, ThighL);
        clip.RotationKey(B.ThighR, t, ThighR);
        clip.RotationKey(B.ShinL, t, ShinL);
        clip.RotationKey(B.ShinR, t, ShinR);
        clip.RotationKey(B.FootL, t, FootL);
        clip.RotationKey(B.FootR, t, FootR);
    }

    /// <summary>The same pose with left and right swapped, for the other half of a cycle.</summary>
    public Pose Mirror() => this with
    {
        Hips = Flip(Hips), Spine = Flip(Spine), Chest = Flip(Chest), Neck = Flip(Neck),
        ArmL = Flip(ArmR), ArmR = Flip(ArmL), ForearmL = Flip(ForearmR), ForearmR = Flip(ForearmL),
        ThighL = Flip(ThighR), ThighR = Flip(ThighL), ShinL = Flip(ShinR), ShinR = Flip(ShinL), FootL = Flip(FootR), FootR = Flip(FootL),
    };

    private static Vector3 Flip(Vector3 e) => new(e.X, -e.Y, -e.Z);
}

/// <summary>
/// The racer's action, posture, fight and finish clips, keyframed from poses. Clips that the game
/// plays at a computed rate ("speedMultiplier") last one second, so the rate is their passes per second.
/// </summary>
internal static class RacerClips
{
    /// <summary>Where a move's clip calls its starter: just after it begins.</summary>
    private const float StarterAt = 0.02f;

    internal static AnimationClip Clip(string name, float seconds, bool loop, params (float At, Pose Pose)[] frames)
    {
        var clip = new AnimationClip(name, seconds, loop);
        foreach ((float at, Pose pose) in frames) pose.Key(clip, at * seconds);
        return clip;
    }

    internal static readonly Pose Stride = new()
    {
        Spine = new(12f, 0f, 0f), Neck = new(-8f, 0f, 0f),
        ThighL = new(-45f, 0f, 0f), ThighR = new(28f, 0f, 0f), ShinL = new(20f, 0f, 0f), ShinR = new(60f, 0f, 0f),
        ArmL = new(40f, 0f, -8f), ArmR = new(-40f, 0f, 8f), ForearmL = new(-60f, 0f, 0f), ForearmR = new(-70f, 0f, 0f),
    };

    // Vaults: the hands go down on the block, the legs tuck over it. Vaults are run through at speed, so a
    // level puts the block where the racer is when the clip is over it, about a third of the way in.

    /// <summary>A kong vault: a gather, both hands on the block at 0.3, tucked over it at 0.38, down by 0.5.</summary>
    public static readonly AnimationClip Vault = Clip("Vault", 1.1f, false,
        (0f, Stride),
        (0.16f, Stride.Mirror()),
        (0.24f, Pose.Crouch with { Lift = new(0f, -0.18f, 0f), Spine = new(40f, 0f, 0f), ArmL = new(35f, 0f, -12f), ArmR = new(35f, 0f, 12f) }),
        (0.28f, Pose.Stand with { Lift = new(0f, 0.25f, 0f), Spine = new(50f, 0f, 0f), Neck = new(-45f, 0f, 0f), ArmL = new(-72f, 0f, -12f), ArmR = new(-72f, 0f, 12f), ForearmL = new(-4f, 0f, 0f), ForearmR = new(-4f, 0f, 0f), ThighL = new(-10f, 0f, 0f), ThighR = new(25f, 0f, 0f), ShinL = new(20f, 0f, 0f), ShinR = new(40f, 0f, 0f) }),
        (0.31f, Pose.Stand with { Lift = new(0f, 0.36f, 0f), Spine = new(55f, 0f, 0f), Neck = new(-45f, 0f, 0f), ArmL = new(-48f, 0f, -12f), ArmR = new(-48f, 0f, 12f), ForearmL = new(-2f, 0f, 0f), ForearmR = new(-2f, 0f, 0f), ThighL = new(-60f, 0f, -4f), ThighR = new(-30f, 0f, 4f), ShinL = new(80f, 0f, 0f), ShinR = new(70f, 0f, 0f) }),
        (0.34f, Pose.Tuck with { Lift = new(0f, 0.6f, 0f), Spine = new(45f, 0f, 0f), Neck = new(-40f, 0f, 0f), ArmL = new(-28f, 0f, -14f), ArmR = new(-28f, 0f, 14f), ForearmL = new(-2f, 0f, 0f), ForearmR = new(-2f, 0f, 0f), ThighL = new(-125f, 0f, -6f), ThighR = new(-125f, 0f, 6f), ShinL = new(145f, 0f, 0f), ShinR = new(145f, 0f, 0f) }),
        (0.37f, Pose.Tuck with { Lift = new(0f, 0.7f, 0f), Spine = new(35f, 0f, 0f), Neck = new(-30f, 0f, 0f), ArmL = new(10f, 0f, -22f), ArmR = new(10f, 0f, 22f), ThighL = new(-120f, 0f, -6f), ThighR = new(-120f, 0f, 6f), ShinL = new(135f, 0f, 0f), ShinR = new(135f, 0f, 0f) }),
        (0.4f, Pose.Tuck with { Lift = new(0f, 0.66f, 0f), Spine = new(28f, 0f, 0f), Neck = new(-25f, 0f, 0f), ArmL = new(15f, 0f, -25f), ArmR = new(15f, 0f, 25f) }),
        (0.43f, Pose.Tuck with { Lift = new(0f, 0.5f, 0f), Spine = new(20f, 0f, 0f), ArmL = new(-30f, 0f, -35f), ArmR = new(-30f, 0f, 35f), ThighL = new(-80f, 0f, -4f), ThighR = new(-70f, 0f, 4f), ShinL = new(60f, 0f, 0f), ShinR = new(50f, 0f, 0f) }),
        (0.5f, Pose.Stand with { Lift = new(0f, 0.1f, 0f), Spine = new(15f, 0f, 0f), ArmL = new(-60f, 0f, -35f), ArmR = new(-60f, 0f, 35f), ThighL = new(-40f, 0f, 0f), ThighR = new(-20f, 0f, 0f), ShinL = new(35f, 0f, 0f), ShinR = new(30f, 0f, 0f) }),
        (0.58f, Pose.Crouch with { Lift = new(0f, -0.22f, 0f) }),
        (0.74f, Stride),
        (0.88f, Stride.Mirror()),
        (1f, Stride));

    /// <summary>A speed vault: the left hand on the block at 0.32, the legs swung together over it to the right, down by 0.5.</summary>
    public static readonly AnimationClip Vault2 = Clip("Vault2", 1f, false,
        (0f, Stride),
        (0.18f, Stride.Mirror()),
        (0.26f, Pose.Crouch with { Lift = new(0f, -0.12f, 0f), Spine = new(30f, 0f, 0f), ArmL = new(-40f, 0f, -20f), ForearmL = new(-5f, 0f, 0f) }),
        (0.33f, Pose.Stand with { Hips = new(0f, 0f, 30f), Lift = new(0f, 0.45f, 0f), Spine = new(30f, 0f, -10f), ArmL = new(-20f, 0f, -25f), ForearmL = new(0f, 0f, 0f), ArmR = new(-90f, 0f, 55f), ThighL = new(-85f, 0f, 30f), ThighR = new(-80f, 0f, 35f), ShinL = new(25f, 0f, 0f), ShinR = new(20f, 0f, 0f) }),
        (0.4f, Pose.Stand with { Hips = new(0f, 0f, 20f), Lift = new(0f, 0.5f, 0f), Spine = new(20f, 0f, -5f), ArmL = new(10f, 0f, -30f), ArmR = new(-80f, 0f, 60f), ThighL = new(-70f, 0f, 20f), ThighR = new(-60f, 0f, 20f), ShinL = new(40f, 0f, 0f), ShinR = new(30f, 0f, 0f) }),
        (0.48f, Pose.Stand with { Hips = new(0f, 0f, 5f), Lift = new(0f, 0.12f, 0f), ThighL = new(-40f, 0f, 5f), ThighR = new(-20f, 0f, 5f), ShinL = new(40f, 0f, 0f), ShinR = new(25f, 0f, 0f), ArmL = new(-40f, 0f, -40f), ArmR = new(-40f, 0f, 40f) }),
        (0.56f, Pose.Crouch with { Lift = new(0f, -0.2f, 0f) }),
        (0.72f, Stride),
        (0.86f, Stride.Mirror()),
        (1f, Stride));

    /// <summary>A dive vault: the body flies level at 0.28, the hands meet the block at 0.34, the legs tuck through, down by 0.5.</summary>
    public static readonly AnimationClip Vault3 = Clip("Vault3", 1.2f, false,
        (0f, Stride),
        (0.14f, Stride.Mirror()),
        (0.21f, Pose.Crouch with { Lift = new(0f, -0.15f, 0f), ArmL = new(-110f, 0f, -10f), ArmR = new(-110f, 0f, 10f), ForearmL = new(0f, 0f, 0f), ForearmR = new(0f, 0f, 0f) }),
        (0.28f, Pose.Stand with { Lift = new(0f, 0.75f, 0f), Hips = new(60f, 0f, 0f), Spine = new(15f, 0f, 0f), Neck = new(-60f, 0f, 0f), ArmL = new(-105f, 0f, -10f), ArmR = new(-105f, 0f, 10f), ForearmL = new(0f, 0f, 0f), ForearmR = new(0f, 0f, 0f), ThighL = new(10f, 0f, 0f), ThighR = new(20f, 0f, 0f), ShinL = new(30f, 0f, 0f), ShinR = new(30f, 0f, 0f) }),
        (0.34f, Pose.Stand with { Lift = new(0f, 0.72f, 0f), Hips = new(55f, 0f, 0f), Spine = new(15f, 0f, 0f), Neck = new(-55f, 0f, 0f), ArmL = new(-45f, 0f, -12f), ArmR = new(-45f, 0f, 12f), ForearmL = new(0f, 0f, 0f), ForearmR = new(0f, 0f, 0f), ThighL = new(-20f, 0f, 0f), ThighR = new(-10f, 0f, 0f), ShinL = new(60f, 0f, 0f), ShinR = new(60f, 0f, 0f) }),
        (0.41f, Pose.Tuck with { Lift = new(0f, 0.55f, 0f), ArmL = new(10f, 0f, -30f), ArmR = new(10f, 0f, 30f) }),
        (0.5f, Pose.Crouch with { Lift = new(0f, -0.22f, 0f) }),
        (0.7f, Stride),
        (0.85f, Stride.Mirror()),
        (1f, Stride));

    /// <summary>A slide: the body drops low and leans back, the lead leg forward along the ground, the other folded under.</summary>
    public static readonly AnimationClip Slide = Clip("Slide", 1f, false,
        (0f, Stride),
        (0.15f, Pose.Stand with { Lift = new(0f, -0.6f, 0f), Spine = new(-35f, 0f, 0f), Neck = new(25f, 0f, 0f), ThighL = new(-85f, 0f, 0f), ShinL = new(8f, 0f, 0f), ThighR = new(-40f, 0f, 10f), ShinR = new(110f, 0f, 0f), ArmL = new(30f, 0f, -40f), ArmR = new(30f, 0f, 40f), ForearmL = new(-20f, 0f, 0f), ForearmR = new(-20f, 0f, 0f) }),
        (0.7f, Pose.Stand with { Lift = new(0f, -0.66f, 0f), Spine = new(-42f, 0f, 0f), Neck = new(30f, 0f, 0f), ThighL = new(-88f, 0f, 0f), ShinL = new(4f, 0f, 0f), ThighR = new(-45f, 0f, 10f), ShinR = new(115f, 0f, 0f), ArmL = new(35f, 0f, -45f), ArmR = new(35f, 0f, 45f), ForearmL = new(-15f, 0f, 0f), ForearmR = new(-15f, 0f, 0f) }),
        (0.9f, Pose.Crouch with { Lift = new(0f, -0.25f, 0f) }),
        (1f, Stride));

    // Jumps: crouch, extend, tuck, land.

    public static readonly AnimationClip Jump = Clip("Jump", 0.9f, false,
        (0f, Pose.Crouch),
        (0.2f, Pose.Stand with { Lift = new(0f, 0.25f, 0f), Spine = new(8f, 0f, 0f), ArmL = new(-150f, 0f, -15f), ArmR = new(-150f, 0f, 15f), ThighL = new(15f, 0f, 0f), ThighR = new(10f, 0f, 0f), FootL = new(40f, 0f, 0f), FootR = new(40f, 0f, 0f) }),
        (0.5f, Pose.Tuck with { Lift = new(0f, 0.6f, 0f) }),
        (0.8f, Pose.Stand with { Lift = new(0f, 0.2f, 0f), ThighL = new(-30f, 0f, 0f), ThighR = new(-20f, 0f, 0f), ShinL = new(30f, 0f, 0f), ShinR = new(30f, 0f, 0f), ArmL = new(-60f, 0f, -40f), ArmR = new(-60f, 0f, 40f) }),
        (1f, Pose.Crouch with { Lift = new(0f, -0.2f, 0f) }));

    public static readonly AnimationClip HighJump = Clip("HighJump", 1f, false,
        (0f, Pose.Crouch with { Lift = new(0f, -0.4f, 0f) }),
        (0.15f, Pose.Stand with { Lift = new(0f, 0.4f, 0f), Spine = new(5f, 0f, 0f), Neck = new(-15f, 0f, 0f), ArmL = new(-165f, 0f, -12f), ArmR = new(-165f, 0f, 12f), ThighL = new(18f, 0f, 0f), ThighR = new(-70f, 0f, 0f), ShinR = new(90f, 0f, 0f), FootL = new(45f, 0f, 0f) }),
        (0.45f, Pose.Tuck with { Lift = new(0f, 1.4f, 0f), Spine = new(30f, 0f, 0f) }),
        (0.75f, Pose.Stand with { Lift = new(0f, 0.8f, 0f), Spine = new(10f, 0f, 0f), ThighL = new(-45f, 0f, 0f), ThighR = new(-35f, 0f, 0f), ShinL = new(40f, 0f, 0f), ShinR = new(50f, 0f, 0f), ArmL = new(-90f, 0f, -50f), ArmR = new(-90f, 0f, 50f) }),
        (0.9f, Pose.Crouch with { Lift = new(0f, -0.3f, 0f) }),
        (1f, Stride));

    /// <summary>A jump off a wall: a push back with the legs, arms thrown out, a tuck, then a landing.</summary>
    public static readonly AnimationClip JumpFromWall = Clip("JumpFromWall", 1f, false,
        (0f, Pose.ArmsUp with { Lift = new(0f, 0.2f, 0f), ThighL = new(-70f, 0f, 0f), ThighR = new(-70f, 0f, 0f), ShinL = new(90f, 0f, 0f), ShinR = new(90f, 0f, 0f) }),
        (0.25f, Pose.Stand with { Lift = new(0f, 0.6f, 0f), Spine = new(-25f, 0f, 0f), Neck = new(15f, 0f, 0f), ArmL = new(-90f, 0f, -80f), ArmR = new(-90f, 0f, 80f), ThighL = new(10f, 0f, 0f), ThighR = new(5f, 0f, 0f) }),
        (0.55f, Pose.Tuck with { Lift = new(0f, 0.6f, 0f) }),
        (0.88f, Pose.Crouch with { Lift = new(0f, -0.25f, 0f) }),
        (1f, Stride));

    /// <summary>Up onto a low step and down again, run through at speed: the lead foot lands on it at 0.33, off it by 0.55.</summary>
    public static readonly AnimationClip StepUp = Clip("StepUp", 0.7f, false,
        (0f, Stride),
        (0.2f, Stride.Mirror()),
        (0.3f, Stride with { Lift = new(0f, 0.1f, 0f), ThighL = new(-95f, 0f, 0f), ShinL = new(100f, 0f, 0f), Spine = new(25f, 0f, 0f) }),
        (0.38f, Stride with { Lift = new(0f, 0.42f, 0f), ThighL = new(-50f, 0f, 0f), ShinL = new(45f, 0f, 0f), ThighR = new(20f, 0f, 0f), ShinR = new(70f, 0f, 0f), Spine = new(18f, 0f, 0f) }),
        (0.47f, Stride.Mirror() with { Lift = new(0f, 0.48f, 0f), Spine = new(14f, 0f, 0f) }),
        (0.58f, Stride with { Lift = new(0f, 0.12f, 0f), ThighL = new(-30f, 0f, 0f), ShinL = new(20f, 0f, 0f) }),
        (0.75f, Stride.Mirror()),
        (1f, Stride));

    // Wall moves

    /// <summary>Three strides along a wall, the body tilted away from it and the outer arm out for balance.</summary>
    public static readonly AnimationClip WallRun = BuildWallRun();

    private static AnimationClip BuildWallRun()
    {
        var clip = new AnimationClip("WallRun", 1.5f);
        Pose tilt = Stride with { Hips = new(0f, 0f, -28f), Lift = new(0f, 0.45f, 0f), ArmR = new(-30f, 0f, 75f), ForearmR = new(-10f, 0f, 0f) };
        Pose other = tilt.Mirror() with { Hips = tilt.Hips, ArmR = tilt.ArmR, ForearmR = tilt.ForearmR, ArmL = new(-40f, 0f, -8f) };
        Stride.Key(clip, 0f);
        for (int k = 1; k <= 6; k++) (k % 2 == 0 ? tilt : other).Key(clip, k * 0.2f);
        Pose.Crouch.Key(clip, 1.38f);
        Stride.Key(clip, 1.5f);
        return clip;
    }

    public static readonly AnimationClip WallJump = Clip("WallJump", 0.9f, false,
        (0f, Pose.Crouch),
        (0.25f, Pose.Stand with { Hips = new(0f, 0f, -20f), Lift = new(0f, 0.5f, 0f), ThighL = new(-80f, 0f, 0f), ShinL = new(60f, 0f, 0f), ArmL = new(-150f, 0f, -10f), ArmR = new(-40f, 0f, 70f) }),
        (0.55f, Pose.Tuck with { Hips = new(0f, 0f, 15f), Lift = new(0f, 0.7f, 0f) }),
        (0.88f, Pose.Crouch with { Lift = new(0f, -0.2f, 0f) }),
        (1f, Stride));

    // Hangs. The body hangs 3 units below the track, so every hanging pose is lifted by HangLift to put
    // the hands on the edge of the track's height, the arms angled forward to the wall or bar in front.

    /// <summary>Lift of the hips in a hang that brings the hands to the track's height with the body 3 below.</summary>
    public const float HangLift = 0.92f;

    private static readonly Vector3 Hung = new(0f, HangLift, 0f);

    /// <summary>Both hands forward and up on the edge in front: the grip of every hang.</summary>
    private static readonly Pose Grip = Pose.ArmsUp with
    {
        Lift = Hung, ArmL = new(-158f, 0f, -9f), ArmR = new(-158f, 0f, 9f), ForearmL = new(-8f, 0f, 0f), ForearmR = new(-8f, 0f, 0f), Neck = new(-12f, 0f, 0f),
    };

    /// <summary>The feet braced on the wall under the hands.</summary>
    private static readonly Pose Braced = Grip with { ThighL = new(-40f, 0f, 0f), ThighR = new(-34f, 0f, 0f), ShinL = new(62f, 0f, 0f), ShinR = new(56f, 0f, 0f) };

    /// <summary>Hanging free under a bar: the arms straighter, the legs loose.</summary>
    private static readonly Pose Hanging = Grip with
    {
        ArmL = new(-166f, 0f, -9f), ArmR = new(-166f, 0f, 9f), ThighL = new(-12f, 0f, 0f), ThighR = new(-6f, 0f, 0f), ShinL = new(15f, 0f, 0f), ShinR = new(10f, 0f, 0f),
    };

    private static Vector3 Up(float lift) => new(0f, HangLift + lift, 0f);

    public static readonly AnimationClip BracedHang = Clip("BracedHang", 1.6f, true,
        (0f, Braced),
        (0.5f, Braced with { Lift = Up(0.03f), ThighL = new(-44f, 0f, 0f), ThighR = new(-44f, 0f, 0f), ShinL = new(58f, 0f, 0f), ShinR = new(58f, 0f, 0f) }),
        (1f, Braced));

    public static readonly AnimationClip FreeHang = Clip("FreeHang", 1.8f, true,
        (0f, Hanging with { ThighL = new(-22f, 0f, 0f), ThighR = new(-16f, 0f, 0f) }),
        (0.5f, Hanging with { ThighL = new(10f, 0f, 0f), ThighR = new(14f, 0f, 0f), ShinL = new(25f, 0f, 0f), ShinR = new(20f, 0f, 0f) }),
        (1f, Hanging with { ThighL = new(-22f, 0f, 0f), ThighR = new(-16f, 0f, 0f) }));

    /// <summary>On a rope in front: one hand high, the other lower with the elbow bent, the legs wrapped round it.</summary>
    private static readonly Pose RopeGrip = Pose.ArmsUp with
    {
        Lift = Hung, ArmL = new(-165f, 0f, 26f), ArmR = new(-142f, 0f, -24f), ForearmL = new(-6f, 0f, 0f), ForearmR = new(-45f, 0f, 0f),
        ThighL = new(-40f, 0f, 12f), ThighR = new(-25f, 0f, -12f), ShinL = new(70f, 0f, 0f), ShinR = new(45f, 0f, 0f), Neck = new(-15f, 0f, 0f),
    };

    public static readonly AnimationClip RopeHang = Clip("RopeHang", 2f, true,
        (0f, RopeGrip), (0.5f, RopeGrip with { Hips = new(0f, 12f, 0f) }), (1f, RopeGrip));

    /// <summary>Sideways along a ledge: the hands walk over each other, the feet step along the wall.</summary>
    public static readonly AnimationClip Shimmy = Clip("Shimmy", 1f, true,
        (0f, Braced with { ArmL = new(-158f, 0f, -24f), ArmR = new(-158f, 0f, 4f), ThighL = new(-48f, 0f, -8f) }),
        (0.5f, Braced with { ArmL = new(-158f, 0f, -4f), ArmR = new(-158f, 0f, 24f), ThighR = new(-48f, 0f, 8f), ThighL = new(-40f, 0f, 0f) }),
        (1f, Braced with { ArmL = new(-158f, 0f, -24f), ArmR = new(-158f, 0f, 4f), ThighL = new(-48f, 0f, -8f) }));

    /// <summary>A hop along the wall across a break: a dip, the hands off at 0.22, across, the hands back on by 0.8.</summary>
    private static AnimationClip Hop(string name, float side) => Clip(name, 1f, false,
        (0f, Braced),
        (0.15f, Braced with { Lift = Up(-0.15f), ArmL = new(-150f, 0f, -10f), ArmR = new(-150f, 0f, 10f), ForearmL = new(-55f, 0f, 0f), ForearmR = new(-55f, 0f, 0f), ThighL = new(-60f, 0f, 0f), ThighR = new(-60f, 0f, 0f), ShinL = new(95f, 0f, 0f), ShinR = new(95f, 0f, 0f) }),
        (0.45f, Grip with { Lift = Up(0.35f), Hips = new(0f, 0f, 12f * side), ArmL = new(-165f, 0f, -8f - 25f * MathF.Max(0f, -side)), ArmR = new(-165f, 0f, 8f + 25f * MathF.Max(0f, side)), ThighL = new(5f, 0f, 0f), ThighR = new(5f, 0f, 0f), ShinL = new(10f, 0f, 0f), ShinR = new(10f, 0f, 0f) }),
        (0.8f, Braced with { Lift = Up(0.05f) }),
        (1f, Braced));

    // Each move's clip calls the starter of its move as it begins, so what the starter does beside its flag
    // (the run stopped, the move remembered for a respawn, the shimmy let go, the speed recovered) happens
    // however the move was begun.
    public static readonly AnimationClip HopLeft = Hop("HopLeft", -1f).AddEvent(StarterAt, "hangHopLeft");
    public static readonly AnimationClip HopRight = Hop("HopRight", 1f).AddEvent(StarterAt, "hangHopRight");

    /// <summary>
    /// A hop up over a bracket on the ledge. The state machine pulls the racer past it through the middle
    /// of the clip, so the hands are up over the bracket from 0.28 to 0.45 and back on the ledge by 0.55.
    /// </summary>
    public static readonly AnimationClip HopUp = Clip("HopUp", 1f, false,
        (0f, Braced),
        (0.18f, Braced with { Lift = Up(-0.18f), ForearmL = new(-60f, 0f, 0f), ForearmR = new(-60f, 0f, 0f), ThighL = new(-62f, 0f, 0f), ThighR = new(-62f, 0f, 0f), ShinL = new(95f, 0f, 0f), ShinR = new(95f, 0f, 0f) }),
        (0.3f, Grip with { Lift = Up(0.6f), ArmL = new(-170f, 0f, -12f), ArmR = new(-170f, 0f, 12f), ThighL = new(0f, 0f, 0f), ThighR = new(8f, 0f, 0f), ShinL = new(15f, 0f, 0f), ShinR = new(10f, 0f, 0f) }),
        (0.42f, Grip with { Lift = Up(0.55f), ThighL = new(-20f, 0f, 0f), ThighR = new(-15f, 0f, 0f), ShinL = new(30f, 0f, 0f), ShinR = new(25f, 0f, 0f) }),
        (0.55f, Braced with { Lift = Up(0.04f) }),
        (1f, Braced));

    // Climbs: hand over hand, knee over knee, on the face in front.

    private static AnimationClip Climb(string name, float seconds, float reach, float knee, float spread) => Clip(name, seconds, true,
        (0f, Braced with { ArmL = new(-166f, 0f, -spread), ArmR = new(-166f + reach, 0f, spread), ForearmR = new(-reach, 0f, 0f), ThighL = new(-knee, 0f, -spread * 0.5f), ShinL = new(knee * 1.4f, 0f, 0f), ThighR = new(-25f, 0f, spread * 0.5f), ShinR = new(35f, 0f, 0f), Spine = new(-5f, 0f, 0f), Neck = new(-20f, 0f, 0f) }),
        (0.5f, Braced with { ArmL = new(-166f + reach, 0f, -spread), ForearmL = new(-reach, 0f, 0f), ArmR = new(-166f, 0f, spread), ThighR = new(-knee, 0f, spread * 0.5f), ShinR = new(knee * 1.4f, 0f, 0f), ThighL = new(-25f, 0f, -spread * 0.5f), ShinL = new(35f, 0f, 0f), Spine = new(-5f, 0f, 0f), Neck = new(-20f, 0f, 0f) }),
        (1f, Braced with { ArmL = new(-166f, 0f, -spread), ArmR = new(-166f + reach, 0f, spread), ForearmR = new(-reach, 0f, 0f), ThighL = new(-knee, 0f, -spread * 0.5f), ShinL = new(knee * 1.4f, 0f, 0f), ThighR = new(-25f, 0f, spread * 0.5f), ShinR = new(35f, 0f, 0f), Spine = new(-5f, 0f, 0f), Neck = new(-20f, 0f, 0f) }));

    public static readonly AnimationClip LadderClimb = Climb("LadderClimb", 0.9f, 35f, 70f, 12f);
    public static readonly AnimationClip WallClimb = Climb("WallClimb", 1.1f, 40f, 80f, 22f);
    public static readonly AnimationClip RopeClimb = Climb("RopeClimb", 1f, 30f, 55f, 3f);

    /// <summary>
    /// Out of a braced hang onto the top. The body rises the 3 units to the track in the first third while
    /// the racer is pulled onto the far side: elbows press down, a knee comes up over the edge, the body stands.
    /// </summary>
    public static readonly AnimationClip ClimbOut = Clip("ClimbOut", 1f, false,
        (0f, Braced),
        (0.15f, Braced with { Lift = Up(-0.2f), ForearmL = new(-70f, 0f, 0f), ForearmR = new(-70f, 0f, 0f) }),
        (0.32f, Pose.Stand with { Lift = new(0f, 0.15f, 0f), Spine = new(40f, 0f, 0f), ArmL = new(-45f, 0f, -20f), ArmR = new(-45f, 0f, 20f), ForearmL = new(-90f, 0f, 0f), ForearmR = new(-90f, 0f, 0f), ThighL = new(-20f, 0f, 0f), ThighR = new(-100f, 0f, 0f), ShinR = new(120f, 0f, 0f) }),
        (0.5f, Pose.Crouch with { Lift = new(0f, 0.05f, 0f), ArmL = new(10f, 0f, -20f), ArmR = new(10f, 0f, 20f) }),
        (0.75f, Pose.Crouch with { Lift = new(0f, -0.1f, 0f) }),
        (1f, Stride)).AddEvent(StarterAt, "climbOutOfHangToRun");

    /// <summary>Out of a hang onto the far side: a swing of the legs forward and up, the hands let go, a landing.</summary>
    private static AnimationClip Drop(string name, Pose from) => Clip(name, 1f, false,
        (0f, from),
        (0.2f, Grip with { Lift = Up(-0.2f), Hips = new(-25f, 0f, 0f), ThighL = new(-60f, 0f, 0f), ThighR = new(-55f, 0f, 0f), ShinL = new(20f, 0f, 0f), ShinR = new(25f, 0f, 0f) }),
        (0.42f, Pose.Stand with { Lift = new(0f, 0.3f, 0f), Spine = new(-10f, 0f, 0f), ArmL = new(-120f, 0f, -50f), ArmR = new(-120f, 0f, 50f), ThighL = new(-55f, 0f, 0f), ThighR = new(-45f, 0f, 0f), ShinL = new(35f, 0f, 0f), ShinR = new(30f, 0f, 0f) }),
        (0.62f, Pose.Crouch with { Lift = new(0f, -0.3f, 0f), ArmL = new(-50f, 0f, -40f), ArmR = new(-50f, 0f, 40f) }),
        (0.82f, Pose.Crouch with { Lift = new(0f, -0.1f, 0f) }),
        (1f, Stride));

    // The drop out of a hang lets go of the rope climb and the shimmy (and brings the player's runner back to speed).
    public static readonly AnimationClip DropOutOfHang = Drop("DropOutOfHang", RopeGrip).AddEvent(StarterAt, "dropOutOfHangToRun");
    public static readonly AnimationClip DropOutOfBracedHang = Drop("DropOutOfBracedHang", Braced).AddEvent(StarterAt, "dropOutOfBracedHang");
    public static readonly AnimationClip DropOutOfFreeHang = Drop("DropOutOfFreeHang", Hanging).AddEvent(StarterAt, "dropOutOfFreeHang");

    /// <summary>From a braced hang the feet come off the wall at 0.3 and swing down under the hands.</summary>
    public static readonly AnimationClip DropToFreeHang = Clip("DropToFreeHang", 0.8f, false,
        (0f, Braced),
        (0.3f, Grip with { ThighL = new(25f, 0f, 0f), ThighR = new(30f, 0f, 0f), ShinL = new(10f, 0f, 0f), ShinR = new(10f, 0f, 0f) }),
        (0.65f, Hanging with { ThighL = new(-30f, 0f, 0f), ThighR = new(-25f, 0f, 0f) }),
        (1f, Hanging with { ThighL = new(-22f, 0f, 0f), ThighR = new(-16f, 0f, 0f) }));

    /// <summary>
    /// The short recovery after leaving a hang: a step and straighten into the run. Back on its feet the
    /// racer's move counts as done, even a drop begun on the waypoints that waits for no clip, so a turn
    /// held since the drop to a free hang is given back.
    /// </summary>
    public static readonly AnimationClip HangExit = Clip("HangExit", 0.35f, false,
        (0f, Pose.Crouch with { Lift = new(0f, -0.15f, 0f) }), (1f, Stride)).AddEvent(StarterAt, "TransformWithoutAnim");

    // Postures

    public static readonly AnimationClip CrouchRun = BuildLowCycle("CrouchRun", 0.7f, Pose.Crouch with { Lift = new(0f, -0.3f, 0f), ShinL = new(80f, 0f, 0f), ShinR = new(80f, 0f, 0f), ThighL = new(-70f, 0f, 0f), ThighR = new(-20f, 0f, 0f) });

    public static readonly AnimationClip Crawl = BuildLowCycle("Crawl", 1f, Pose.Stand with
    {
        Lift = new(0f, -0.5f, 0f), Hips = new(62f, 0f, 0f), Spine = new(15f, 0f, 0f), Neck = new(-65f, 0f, 0f),
        ArmL = new(-95f, 0f, -6f), ArmR = new(-60f, 0f, 6f), ForearmL = new(-5f, 0f, 0f), ForearmR = new(-5f, 0f, 0f),
        ThighL = new(-80f, 0f, 0f), ThighR = new(-50f, 0f, 0f), ShinL = new(95f, 0f, 0f), ShinR = new(95f, 0f, 0f),
    });

    private static AnimationClip BuildLowCycle(string name, float seconds, Pose pose)
        => Clip(name, seconds, true, (0f, pose), (0.5f, pose.Mirror()), (1f, pose));

    // Fight and rescue

    internal static readonly Pose Guard = Pose.Stand with
    {
        Lift = new(0f, -0.12f, 0f), Hips = new(0f, 25f, 0f), Chest = new(0f, -15f, 0f), Spine = new(8f, 0f, 0f),
        ThighL = new(-30f, 0f, -8f), ThighR = new(20f, 0f, 8f), ShinL = new(30f, 0f, 0f), ShinR = new(30f, 0f, 0f),
        ArmR = new(-70f, 0f, 25f), ForearmR = new(-40f, 0f, 0f), ArmL = new(-30f, 0f, -35f), ForearmL = new(-80f, 0f, 0f),
    };

    public static readonly AnimationClip FightIdle = Clip("FightIdle", 1.2f, true,
        (0f, Guard), (0.5f, Guard with { Lift = new(0f, -0.16f, 0f) }), (1f, Guard));

    /// <summary>A slash: the sword arm goes up and back, then cuts down and across.</summary>
    public static readonly AnimationClip Strike = Clip("Strike", 0.7f, true,
        (0f, Guard),
        (0.35f, Guard with { ArmR = new(-170f, 0f, 40f), ForearmR = new(-50f, 0f, 0f), Chest = new(0f, 20f, 0f) }),
        (0.6f, Guard with { ArmR = new(-40f, 0f, -20f), ForearmR = new(-10f, 0f, 0f), Chest = new(10f, -30f, 0f), Spine = new(20f, 0f, 0f) }),
        (1f, Guard));

    public static readonly AnimationClip HeavyStrike = Clip("HeavyStrike", 1f, false,
        (0f, Guard),
        (0.3f, Guard with { Lift = new(0f, 0.3f, 0f), ArmR = new(-175f, 0f, 5f), ArmL = new(-175f, 0f, -5f), ForearmR = new(-20f, 0f, 0f), ForearmL = new(-20f, 0f, 0f) }),
        (0.6f, Guard with { Lift = new(0f, -0.3f, 0f), Spine = new(40f, 0f, 0f), ArmR = new(-60f, 0f, 5f), ArmL = new(-60f, 0f, -5f), ForearmR = new(0f, 0f, 0f), ForearmL = new(0f, 0f, 0f) }),
        (1f, Guard));

    public static readonly AnimationClip KnockedBack = Clip("KnockedBack", 0.9f, false,
        (0f, Guard),
        (0.3f, Pose.Stand with { Lift = new(0f, 0.05f, 0f), Spine = new(-35f, 0f, 0f), Neck = new(25f, 0f, 0f), ArmL = new(-80f, 0f, -70f), ArmR = new(-80f, 0f, 70f), ThighL = new(-40f, 0f, 0f), ShinL = new(20f, 0f, 0f) }),
        (0.7f, Pose.Crouch),
        (1f, Guard));

    public static readonly AnimationClip Victory = Clip("Victory", 1f, true,
        (0f, Pose.Stand with { ArmR = new(-10f, 0f, 165f), ForearmR = new(-10f, 0f, 0f), ArmL = new(0f, 0f, -20f), ForearmL = new(-90f, 0f, 0f) }),
        (0.5f, Pose.Stand with { Lift = new(0f, 0.05f, 0f), ArmR = new(-10f, 0f, 150f), ForearmR = new(-25f, 0f, 0f), ArmL = new(0f, 0f, -20f), ForearmL = new(-90f, 0f, 0f) }),
        (1f, Pose.Stand with { ArmR = new(-10f, 0f, 165f), ForearmR = new(-10f, 0f, 0f), ArmL = new(0f, 0f, -20f), ForearmL = new(-90f, 0f, 0f) }));

    /// <summary>
    /// The armed strike at a target held in front (<c>attack</c> 1 out of a fight): the blade drawn back
    /// over the shoulder, then a lunge that cuts it down through the space ahead and back out. It loops
    /// while the runner stays armed, so a cut that misses comes round again.
    /// </summary>
    public static readonly AnimationClip Smash = Clip("Smash", 0.9f, true,
        (0f, Guard),
        (0.35f, Guard with { Lift = new(0f, -0.05f, -0.15f), Spine = new(-8f, 0f, 0f), ArmR = new(-175f, 0f, 15f), ForearmR = new(-35f, 0f, 0f) }),
        (0.55f, Guard with { Lift = new(0f, -0.22f, 0.4f), Spine = new(32f, 0f, 0f), ArmR = new(-95f, 0f, 0f), ForearmR = new(-5f, 0f, 0f), ThighL = new(-70f, 0f, 0f), ShinL = new(70f, 0f, 0f) }),
        (0.72f, Guard with { Lift = new(0f, -0.24f, 0.4f), Spine = new(38f, 0f, 0f), ArmR = new(-45f, 0f, -10f), ForearmR = new(0f, 0f, 0f), ThighL = new(-70f, 0f, 0f), ShinL = new(70f, 0f, 0f) }),
        (1f, Guard));

    /// <summary>Crouched with the arms held out to whoever is being freed.</summary>
    public static readonly AnimationClip Rescue = Clip("Rescue", 1.4f, true,
        (0f, Pose.Crouch with { ArmL = new(-80f, 0f, -10f), ArmR = new(-80f, 0f, 10f), ForearmL = new(-20f, 0f, 0f), ForearmR = new(-20f, 0f, 0f) }),
        (0.5f, Pose.Crouch with { Lift = new(0f, -0.3f, 0f), ArmL = new(-95f, 0f, -20f), ArmR = new(-95f, 0f, 20f), ForearmL = new(-10f, 0f, 0f), ForearmR = new(-10f, 0f, 0f) }),
        (1f, Pose.Crouch with { ArmL = new(-80f, 0f, -10f), ArmR = new(-80f, 0f, 10f), ForearmL = new(-20f, 0f, 0f), ForearmR = new(-20f, 0f, 0f) }));

    /// <summary>Seated cross-legged on the carpet, leaning into the flight.</summary>
    public static readonly AnimationClip CarpetRide = Clip("CarpetRide", 2f, true,
        (0f, Pose.Stand with { Lift = new(0f, -0.7f, 0f), Spine = new(10f, 0f, 0f), ThighL = new(-90f, 0f, -40f), ThighR = new(-90f, 0f, 40f), ShinL = new(130f, 20f, 0f), ShinR = new(130f, -20f, 0f), ArmL = new(-30f, 0f, -20f), ArmR = new(-30f, 0f, 20f), ForearmL = new(-50f, 0f, 0f), ForearmR = new(-50f, 0f, 0f) }),
        (0.5f, Pose.Stand with { Lift = new(0f, -0.67f, 0f), Spine = new(14f, 0f, 4f), ThighL = new(-90f, 0f, -40f), ThighR = new(-90f, 0f, 40f), ShinL = new(130f, 20f, 0f), ShinR = new(130f, -20f, 0f), ArmL = new(-30f, 0f, -30f), ArmR = new(-30f, 0f, 30f), ForearmL = new(-50f, 0f, 0f), ForearmR = new(-50f, 0f, 0f) }),
        (1f, Pose.Stand with { Lift = new(0f, -0.7f, 0f), Spine = new(10f, 0f, 0f), ThighL = new(-90f, 0f, -40f), ThighR = new(-90f, 0f, 40f), ShinL = new(130f, 20f, 0f), ShinR = new(130f, -20f, 0f), ArmL = new(-30f, 0f, -20f), ArmR = new(-30f, 0f, 20f), ForearmL = new(-50f, 0f, 0f), ForearmR = new(-50f, 0f, 0f) }));

    // Finish dances, by "danceNumber" 1 to 5.

    public static readonly AnimationClip[] Dances =
    [
        // A hip sway with the arms waving overhead.
        Clip("Dance1", 1.2f, true,
            (0f, Pose.Stand with { Hips = new(0f, 0f, 10f), ArmL = new(0f, 0f, -150f), ArmR = new(0f, 0f, 120f) }),
            (0.5f, Pose.Stand with { Hips = new(0f, 0f, -10f), ArmL = new(0f, 0f, -120f), ArmR = new(0f, 0f, 150f) }),
            (1f, Pose.Stand with { Hips = new(0f, 0f, 10f), ArmL = new(0f, 0f, -150f), ArmR = new(0f, 0f, 120f) })),
        // Knee lifts, left and right, hands on the hips.
        Clip("Dance2", 1f, true,
            (0f, Pose.Stand with { ThighL = new(-80f, 0f, 0f), ShinL = new(90f, 0f, 0f), ArmL = new(10f, 0f, -40f), ArmR = new(10f, 0f, 40f), ForearmL = new(-100f, 0f, 0f), ForearmR = new(-100f, 0f, 0f) }),
            (0.5f, Pose.Stand with { ThighR = new(-80f, 0f, 0f), ShinR = new(90f, 0f, 0f), ArmL = new(10f, 0f, -40f), ArmR = new(10f, 0f, 40f), ForearmL = new(-100f, 0f, 0f), ForearmR = new(-100f, 0f, 0f) }),
            (1f, Pose.Stand with { ThighL = new(-80f, 0f, 0f), ShinL = new(90f, 0f, 0f), ArmL = new(10f, 0f, -40f), ArmR = new(10f, 0f, 40f), ForearmL = new(-100f, 0f, 0f), ForearmR = new(-100f, 0f, 0f) })),
        // A spin on the spot.
        Clip("Dance3", 1.6f, true,
            (0f, Pose.Stand with { Hips = new(0f, 0f, 0f), ArmL = new(0f, 0f, -90f), ArmR = new(0f, 0f, 90f) }),
            (0.33f, Pose.Stand with { Hips = new(0f, 120f, 0f), ArmL = new(0f, 0f, -90f), ArmR = new(0f, 0f, 90f), Lift = new(0f, 0.05f, 0f) }),
            (0.66f, Pose.Stand with { Hips = new(0f, 240f, 0f), ArmL = new(0f, 0f, -90f), ArmR = new(0f, 0f, 90f) }),
            (1f, Pose.Stand with { Hips = new(0f, 360f, 0f), ArmL = new(0f, 0f, -90f), ArmR = new(0f, 0f, 90f) })),
        // Jumping jacks.
        Clip("Dance4", 0.8f, true,
            (0f, Pose.Stand),
            (0.5f, Pose.Stand with { Lift = new(0f, 0.12f, 0f), ArmL = new(0f, 0f, -165f), ArmR = new(0f, 0f, 165f), ThighL = new(0f, 0f, -18f), ThighR = new(0f, 0f, 18f) }),
            (1f, Pose.Stand)),
        // A bow and a flourish.
        Clip("Dance5", 2f, true,
            (0f, Pose.Stand with { ArmR = new(-20f, 0f, 60f) }),
            (0.4f, Pose.Stand with { Spine = new(45f, 0f, 0f), Neck = new(10f, 0f, 0f), ArmR = new(-60f, 0f, 10f), ForearmR = new(-100f, 0f, 0f), ArmL = new(30f, 0f, -40f), ThighR = new(15f, 0f, 0f) }),
            (0.7f, Pose.Stand with { Spine = new(45f, 0f, 0f), Neck = new(10f, 0f, 0f), ArmR = new(-60f, 0f, 10f), ForearmR = new(-100f, 0f, 0f), ArmL = new(30f, 0f, -40f), ThighR = new(15f, 0f, 0f) }),
            (1f, Pose.Stand with { ArmR = new(-20f, 0f, 60f) })),
    ];
}
