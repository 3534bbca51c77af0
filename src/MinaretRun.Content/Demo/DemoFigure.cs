/*
 * Builds a low-poly figure as a tree of empty joint objects with visible parts hanging from them.
 * Build places a root in the world, then chains hips, spine and neck below it; Joint makes the
 * pivots and Limb adds two-segment arms and legs. Offsets and rotations below the root are
 * relative to the parent joint, so turning the hips carries the whole body along. Parents must
 * exist before their children, which sets the order of the steps.
 */
using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Demo;

/// <summary>
/// A jointed low-poly runner: every limb hangs from a joint object, so a pose is a set of joint
/// rotations (the same rig the animator drives). Built in a mid-stride pose.
/// </summary>
internal static class DemoFigure
{
    /// <summary>
    /// The position is the ground point under the figure. With the joints unrotated, a leg ends at
    /// 1.0 - 0.08 - 0.45 - 0.45 = 0.02 above it, so changing a leg length means moving the hips
    /// too.
    /// </summary>
    public static SceneObject Build(World world, Vector3 position, float yawDegrees, Material tunic, Material skin, Material cloth, Material turban, Material boots)
    {
        SceneObject root = world.CreateObject("Runner");
        root.Transform.Position = position;
        root.Transform.EulerAngles = new Vector3(0f, yawDegrees, 0f);

        SceneObject hips = Joint(world, "Hips", root.Transform, new Vector3(0f, 1.0f, 0f), new Vector3(8f, 0f, 0f));
        // The pelvis alone asks for a blob shadow, which gives the figure one shadow instead of a
        // cluster of overlapping ones.
        DemoProps.Part(world, "Pelvis", hips.Transform, MeshShapes.Box(new Vector3(0.42f, 0.22f, 0.26f), Color32.White), cloth, Vector3.Zero, shadow: true);

        SceneObject spine = Joint(world, "Spine", hips.Transform, new Vector3(0f, 0.1f, 0f), new Vector3(10f, -8f, 0f));
        DemoProps.Part(world, "Chest", spine.Transform, MeshShapes.Box(new Vector3(0.46f, 0.55f, 0.28f), Color32.White), tunic, new Vector3(0f, 0.3f, 0f));
        DemoProps.Part(world, "Sash", spine.Transform, MeshShapes.Box(new Vector3(0.48f, 0.08f, 0.3f), Color32.White), turban, new Vector3(0f, 0.06f, 0f));

        // Pitches add up along the chain: hips 8 and spine 10 lean the body forward, and -12 here
        // brings the head back to about 6 degrees.
        SceneObject neck = Joint(world, "Neck", spine.Transform, new Vector3(0f, 0.6f, 0f), new Vector3(-12f, 6f, 0f));
        DemoProps.Part(world, "Head", neck.Transform, MeshShapes.Sphere(0.15f, Color32.White, 12, 8), skin, new Vector3(0f, 0.17f, 0.01f));
        // The squash is set on the part, not on the neck joint, so the face and plume keep their
        // shape.
        DemoProps.Part(world, "Turban", neck.Transform, MeshShapes.Sphere(0.17f, Color32.White, 12, 8), turban, new Vector3(0f, 0.27f, -0.01f), default, new Vector3(1f, 0.75f, 1f));
        // A face: eyes and a nose on the head's front (+Z), so the runner reads as looking somewhere.
        DemoProps.Part(world, "EyeL", neck.Transform, MeshShapes.Sphere(0.022f, Color32.White, 6, 4), boots, new Vector3(-0.055f, 0.2f, 0.135f));
        // An eye's centre lies about 0.14 from the head's centre, inside its 0.15 radius, so a
        // 0.022 eye shows as a shallow bump.
        DemoProps.Part(world, "EyeR", neck.Transform, MeshShapes.Sphere(0.022f, Color32.White, 6, 4), boots, new Vector3(0.055f, 0.2f, 0.135f));
        DemoProps.Part(world, "Nose", neck.Transform, MeshShapes.Sphere(0.03f, Color32.White, 6, 4), skin, new Vector3(0f, 0.15f, 0.15f));
        DemoProps.Part(world, "Beard", neck.Transform, MeshShapes.Sphere(0.08f, Color32.White, 8, 6), boots, new Vector3(0f, 0.07f, 0.09f), default, new Vector3(1f, 0.8f, 0.7f));
        DemoProps.Part(world, "Plume", neck.Transform, MeshShapes.Cone(0.04f, 0.14f, Color32.White, 6), tunic, new Vector3(0f, 0.4f, 0.02f));

        Limb(world, "ArmL", spine.Transform, new Vector3(-0.3f, 0.52f, 0f), new Vector3(-45f, 0f, -8f), new Vector3(-70f, 0f, 0f), 0.27f, 0.26f, 0.06f, tunic, skin);
        Limb(world, "ArmR", spine.Transform, new Vector3(0.3f, 0.52f, 0f), new Vector3(50f, 0f, 8f), new Vector3(-40f, 0f, 0f), 0.27f, 0.26f, 0.06f, tunic, skin);
        // The lower angle is relative to the upper one: this shin ends at -40 + 25 = -15 degrees
        // from the hips, the other at 35 + 70 = 105, folded up behind.
        Limb(world, "LegL", hips.Transform, new Vector3(-0.12f, -0.08f, 0f), new Vector3(-40f, 0f, 0f), new Vector3(25f, 0f, 0f), 0.45f, 0.45f, 0.085f, cloth, boots);
        Limb(world, "LegR", hips.Transform, new Vector3(0.12f, -0.08f, 0f), new Vector3(35f, 0f, 0f), new Vector3(70f, 0f, 0f), 0.45f, 0.45f, 0.085f, cloth, boots);
        return root;
    }

    private static SceneObject Joint(World world, string name, Transform parent, Vector3 localPosition, Vector3 eulerDegrees)
    {
        SceneObject joint = world.CreateObject(name, parent);
        joint.Transform.LocalPosition = localPosition;
        joint.Transform.LocalEulerAngles = eulerDegrees;
        return joint;
    }

    /// <summary>An upper and a lower segment hanging down from a joint; pitch swings them forward (negative) or back.</summary>
    private static void Limb(World world, string name, Transform parent, Vector3 at, Vector3 upperEuler, Vector3 lowerEuler,
        float upperLength, float lowerLength, float radius, Material upper, Material lower)
    {
        SceneObject top = Joint(world, name, parent, at, upperEuler);
        // The capsule is centred half-way down and made longer than the joint spacing, so the two
        // segments overlap and leave no gap when the limb bends.
        DemoProps.Part(world, name + "Upper", top.Transform, MeshShapes.Capsule(radius, upperLength + radius, Color32.White, 8, 4), upper, new Vector3(0f, -upperLength * 0.5f, 0f));
        SceneObject bend = Joint(world, name + "Bend", top.Transform, new Vector3(0f, -upperLength, 0f), lowerEuler);
        DemoProps.Part(world, name + "Lower", bend.Transform, MeshShapes.Capsule(radius * 0.85f, lowerLength + radius, Color32.White, 8, 4), lower, new Vector3(0f, -lowerLength * 0.5f, 0f));
    }
}
