/*
 * Builds a coloured, jointed humanoid from the look of an outfit. Look.For picks the colours and
 * headwear; Build makes a tree of empty joint objects under a new root and queues primitive meshes
 * on one Dressing, to which BuildHead, Arm and Leg add their share. Only the closing
 * Dressing.Finish call creates renderers, one per joint that was given pieces, so every Part call
 * has to come before it. The names passed to Joint and the paths in Bones describe the same tree
 * and must change together.
 */
using System.Numerics;
using MinaretRun.Content.Levels;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Prefabs;

/// <summary>What a figure wears on its head.</summary>
internal enum Headwear { Turban, Fez, Wrap, TallTurban, Hood }

/// <summary>The colours and cut of one outfit.</summary>
internal sealed record Look(
    Color Skin,
    Color Top,
    Color Trim,
    Color Shirt,
    Color Sleeves,
    Color Sash,
    Color Trousers,
    Color Boots,
    Headwear Head,
    Color HeadMain,
    Color HeadAccent,
    Color Hair,
    bool Beard)
{
    /// <summary>
    /// These tones are shared between outfits, so changing one recolours several. Tan is the skin
    /// of Indigo, Saffron and the runner, and also Saffron's sleeves, which is why its arms look
    /// bare.
    /// </summary>
    private static readonly Color Tan = new(0.82f, 0.58f, 0.42f);
    private static readonly Color Brown = new(0.6f, 0.4f, 0.28f);
    private static readonly Color Dark = new(0.22f, 0.14f, 0.1f);

    /// <summary>
    /// The arguments are positional and nearly all of one type, so two swapped colours still
    /// compile; check them against the record's order. The last arm serves the runner and also any
    /// outfit value not listed above it.
    /// </summary>
    public static Look For(Outfit outfit) => outfit switch
    {
        Outfit.Crimson => new(Brown, new Color(0.78f, 0.12f, 0.12f), new Color(0.95f, 0.75f, 0.3f), new Color(0.3f, 0.1f, 0.1f), new Color(0.78f, 0.12f, 0.12f),
            new Color(0.12f, 0.1f, 0.1f), new Color(0.3f, 0.22f, 0.2f), Dark, Headwear.Wrap, new Color(0.8f, 0.15f, 0.15f), new Color(0.95f, 0.75f, 0.3f), Dark, false),
        Outfit.Indigo => new(Tan, new Color(0.18f, 0.22f, 0.6f), new Color(0.85f, 0.85f, 0.95f), new Color(0.85f, 0.85f, 0.95f), new Color(0.18f, 0.22f, 0.6f),
            new Color(0.85f, 0.65f, 0.2f), new Color(0.92f, 0.92f, 0.95f), Dark, Headwear.Fez, new Color(0.75f, 0.1f, 0.12f), new Color(0.1f, 0.1f, 0.12f), Dark, true),
        Outfit.Emerald => new(Brown, new Color(0.1f, 0.5f, 0.3f), new Color(0.95f, 0.8f, 0.35f), new Color(0.9f, 0.85f, 0.7f), new Color(0.9f, 0.85f, 0.7f),
            new Color(0.6f, 0.2f, 0.1f), new Color(0.5f, 0.35f, 0.22f), Dark, Headwear.Wrap, new Color(0.88f, 0.82f, 0.65f), new Color(0.1f, 0.5f, 0.3f), Dark, true),
        Outfit.Saffron => new(Tan, new Color(0.95f, 0.55f, 0.1f), new Color(0.55f, 0.15f, 0.45f), new Color(0.98f, 0.92f, 0.8f), Tan,
            new Color(0.15f, 0.55f, 0.35f), new Color(0.96f, 0.93f, 0.85f), Dark, Headwear.TallTurban, new Color(0.98f, 0.62f, 0.15f), new Color(0.55f, 0.15f, 0.45f), Dark, false),
        Outfit.Ebony => new(Brown, new Color(0.16f, 0.16f, 0.2f), new Color(0.7f, 0.1f, 0.1f), new Color(0.25f, 0.25f, 0.3f), new Color(0.16f, 0.16f, 0.2f),
            new Color(0.7f, 0.1f, 0.1f), new Color(0.12f, 0.12f, 0.15f), new Color(0.08f, 0.08f, 0.1f), Headwear.Hood, new Color(0.16f, 0.16f, 0.2f), new Color(0.7f, 0.1f, 0.1f), Dark, false),
        // The runner: a white turban with a jewel and plume, a red vest with gold trim over a cream shirt, a gold sash.
        _ => new(Tan, new Color(0.72f, 0.12f, 0.12f), new Color(0.98f, 0.76f, 0.28f), new Color(0.96f, 0.92f, 0.82f), new Color(0.96f, 0.92f, 0.82f),
            new Color(0.98f, 0.74f, 0.28f), new Color(0.93f, 0.9f, 0.82f), new Color(0.35f, 0.2f, 0.12f), Headwear.Turban, new Color(0.97f, 0.95f, 0.9f), new Color(0.85f, 0.1f, 0.2f), Dark, true),
    };
}

/// <summary>The joints of a built figure that the rest of a prefab hangs things on.</summary>
internal sealed record FigureJoints(SceneObject Root, Transform Hips, Transform Chest, Transform Head, Transform HandL, Transform HandR, Material Body, MeshRenderer Torso);

/// <summary>
/// A jointed low-poly humanoid about 1.8 units tall, feet on its origin, facing +Z. Every limb hangs
/// from a joint object with no mesh of its own, so a pose is a set of joint rotations, the rig the
/// racer clips animate (<see cref="Bones"/>). All parts share one material: the colours are in the
/// vertex colours, so fading the body fades the whole figure.
/// </summary>
internal static class Figure
{
    /// <summary>Joint paths below the figure's root, as the clips name them.</summary>
    public static class Bones
    {
        /// <summary>
        /// Each path is the chain of names given to Joint below the root, joined by slashes: "Arm"
        /// + "L" under Chest gives the ArmL path. Renaming or reparenting a joint in Build leaves
        /// its path here pointing at nothing.
        /// </summary>
        public const string Hips = "Hips";
        public const string Spine = "Hips/Spine";
        public const string Chest = "Hips/Spine/Chest";
        public const string Neck = "Hips/Spine/Chest/Neck";
        public const string Head = "Hips/Spine/Chest/Neck/Head";
        public const string ArmL = "Hips/Spine/Chest/ArmL";
        public const string ForearmL = "Hips/Spine/Chest/ArmL/ForearmL";
        public const string HandL = "Hips/Spine/Chest/ArmL/ForearmL/HandL";
        public const string ArmR = "Hips/Spine/Chest/ArmR";
        public const string ForearmR = "Hips/Spine/Chest/ArmR/ForearmR";
        public const string HandR = "Hips/Spine/Chest/ArmR/ForearmR/HandR";
        public const string ThighL = "Hips/ThighL";
        public const string ShinL = "Hips/ThighL/ShinL";
        public const string FootL = "Hips/ThighL/ShinL/FootL";
        public const string ThighR = "Hips/ThighR";
        public const string ShinR = "Hips/ThighR/ShinR";
        public const string FootR = "Hips/ThighR/ShinR/FootR";

        /// <summary>
        /// Parents come before their children.
        /// </summary>
        public static readonly string[] All =
            [Hips, Spine, Chest, Neck, Head, ArmL, ForearmL, HandL, ArmR, ForearmR, HandR, ThighL, ShinL, FootL, ThighR, ShinR, FootR];
    }

    /// <summary>
    /// Set by the leg chain: 0.96 less 0.04 to the thigh joint, 0.44 to the shin and 0.42 to the
    /// foot leaves the foot joint 0.06 above the root, room for the boot. Change a leg length and
    /// this must follow.
    /// </summary>
    public const float HipHeight = 0.96f;

    public static FigureJoints Build(World world, string name, Transform parent, Look look)
    {
        // A new material for each figure, though the merged meshes may be shared between figures:
        // fading this one leaves the others as they are.
        var body = new Material("Body");
        SceneObject root = world.CreateObject(name, parent);
        var d = new Dressing();

        // Dressing.Finish looks for the name "Hips" to choose the one renderer that casts the blob
        // shadow, so the name matters beyond the clip paths.
        Transform hips = Joint(world, "Hips", root.Transform, new Vector3(0f, HipHeight, 0f));
        d.Part(hips, Shapes.Box(new Vector3(0.34f, 0.2f, 0.22f), C(look.Trousers)), Vector3.Zero);
        // The sash hides the waist seam: it spans 0.05 to 0.15 above the hips, and the shirt piece
        // on the spine starts at 0.12 + 0.1 - 0.11 = 0.11.
        d.Part(hips, Shapes.Box(new Vector3(0.38f, 0.1f, 0.26f), C(look.Sash)), new Vector3(0f, 0.1f, 0f));
        d.Part(hips, Shapes.Box(new Vector3(0.07f, 0.26f, 0.04f), C(look.Sash)), new Vector3(-0.14f, -0.05f, 0.12f), new Vector3(0f, 0f, 8f));

        Transform spine = Joint(world, "Spine", hips, new Vector3(0f, 0.12f, 0f));
        d.Part(spine, Shapes.Box(new Vector3(0.31f, 0.22f, 0.2f), C(look.Shirt)), new Vector3(0f, 0.1f, 0f));

        Transform chest = Joint(world, "Chest", spine, new Vector3(0f, 0.2f, 0f));
        d.Part(chest, Shapes.Box(new Vector3(0.42f, 0.34f, 0.24f), C(look.Top)), new Vector3(0f, 0.15f, 0f));
        // An open vest: the shirt shows down the front between two trimmed edges.
        d.Part(chest, Shapes.Box(new Vector3(0.13f, 0.3f, 0.02f), C(look.Shirt)), new Vector3(0f, 0.14f, 0.12f));
        // The trim's front lies at 0.122 + 0.0125 = 0.1345, just ahead of the shirt's 0.13, so the
        // two never share a plane where they overlap and the trim covers the shirt's edge.
        d.Part(chest, Shapes.Box(new Vector3(0.03f, 0.32f, 0.025f), C(look.Trim)), new Vector3(-0.075f, 0.14f, 0.122f));
        d.Part(chest, Shapes.Box(new Vector3(0.03f, 0.32f, 0.025f), C(look.Trim)), new Vector3(0.075f, 0.14f, 0.122f));
        d.Part(chest, Shapes.Box(new Vector3(0.44f, 0.05f, 0.26f), C(look.Trim)), new Vector3(0f, 0.31f, 0f));

        Transform neck = Joint(world, "Neck", chest, new Vector3(0f, 0.33f, 0f));
        d.Part(neck, Shapes.Cylinder(0.06f, 0.12f, C(look.Skin), 8), new Vector3(0f, 0.04f, 0f));
        Transform head = Joint(world, "Head", neck, new Vector3(0f, 0.08f, 0f));
        BuildHead(d, head, look);

        Transform handL = Arm(world, d, chest, "L", -1f, look);
        Transform handR = Arm(world, d, chest, "R", 1f, look);
        Leg(world, d, hips, "L", -1f, look);
        Leg(world, d, hips, "R", 1f, look);

        // Renderers exist only from here on; a piece queued after this call would not be drawn.
        d.Finish(world, body);
        // RendererOf finds nothing before Finish, or for a joint without pieces. The chest always
        // has its vest pieces, so the result here is not null.
        return new FigureJoints(root, hips, chest, head, handL, handR, body, d.RendererOf(chest)!);
    }

    /// <summary>
    /// Offsets are in the head joint's space, where the skull's centre is 0.12 up. The hair colour
    /// is used only by the beard and under the fez; the other headwear shows no hair.
    /// </summary>
    private static void BuildHead(Dressing d, Transform head, Look look)
    {
        d.Part(head, Shapes.Sphere(0.13f, C(look.Skin), 12, 8), new Vector3(0f, 0.12f, 0.01f));
        // A face, so the figure reads as looking somewhere: eyes, a nose, maybe a beard.
        var eye = C(new Color(0.1f, 0.07f, 0.06f));
        // The skull's surface here is at a depth of about 0.129, so an eye centred at 0.125 with
        // radius 0.02 is mostly sunk and stands out by about 0.016.
        d.Part(head, Shapes.Sphere(0.02f, eye, 6, 4), new Vector3(-0.048f, 0.14f, 0.125f));
        d.Part(head, Shapes.Sphere(0.02f, eye, 6, 4), new Vector3(0.048f, 0.14f, 0.125f));
        d.Part(head, Shapes.Sphere(0.026f, C(look.Skin), 6, 4), new Vector3(0f, 0.1f, 0.14f));
        if (look.Beard) d.Part(head, Shapes.Sphere(0.075f, C(look.Hair), 8, 6), new Vector3(0f, 0.03f, 0.08f), default, new Vector3(1f, 0.8f, 0.7f));

        switch (look.Head)
        {
            case Headwear.Turban:
                d.Part(head, Shapes.Sphere(0.16f, C(look.HeadMain), 12, 8), new Vector3(0f, 0.22f, -0.005f), default, new Vector3(1f, 0.72f, 1f));
                d.Part(head, Shapes.Cylinder(0.145f, 0.07f, C(look.HeadMain), 12), new Vector3(0f, 0.17f, 0f));
                // The jewel is centred on the turban's front: the sphere reaches -0.005 + 0.16 =
                // 0.155 at this same height. Resize the turban and the jewel sinks or floats.
                d.Part(head, Shapes.Sphere(0.028f, C(look.HeadAccent), 6, 4), new Vector3(0f, 0.22f, 0.155f));
                d.Part(head, Shapes.Cone(0.03f, 0.16f, C(look.HeadAccent), 6), new Vector3(0f, 0.31f, 0.13f), new Vector3(-20f, 0f, 0f));
                break;
            case Headwear.Fez:
                d.Part(head, Shapes.Cylinder(0.1f, 0.13f, C(look.HeadMain), 10), new Vector3(0f, 0.26f, -0.01f), new Vector3(-6f, 0f, 0f));
                d.Part(head, Shapes.Box(new Vector3(0.015f, 0.1f, 0.015f), C(look.HeadAccent)), new Vector3(0.06f, 0.26f, -0.09f));
                // Hair is a sphere barely larger than the skull, moved 0.02 up and 0.025 back. It
                // covers the crown and the back, while at eye height the skin still lies in front,
                // at about 0.138 against 0.117.
                d.Part(head, Shapes.Sphere(0.132f, C(look.Hair), 10, 6), new Vector3(0f, 0.14f, -0.015f));
                break;
            case Headwear.Wrap:
                d.Part(head, Shapes.Sphere(0.15f, C(look.HeadMain), 12, 8), new Vector3(0f, 0.17f, -0.01f), default, new Vector3(1f, 0.9f, 1.02f));
                d.Part(head, Shapes.Cylinder(0.152f, 0.04f, C(look.HeadAccent), 12), new Vector3(0f, 0.2f, 0f));
                d.Part(head, Shapes.Box(new Vector3(0.16f, 0.26f, 0.03f), C(look.HeadMain)), new Vector3(0f, 0.02f, -0.13f), new Vector3(12f, 0f, 0f));
                break;
            case Headwear.TallTurban:
                d.Part(head, Shapes.Cylinder(0.15f, 0.1f, C(look.HeadMain), 12), new Vector3(0f, 0.2f, 0f));
                d.Part(head, Shapes.Sphere(0.15f, C(look.HeadMain), 12, 8), new Vector3(0f, 0.28f, -0.01f), default, new Vector3(0.95f, 1.1f, 0.95f));
                // Sits on the front rim of the band, whose radius is also 0.15 and which reaches
                // up to 0.25.
                d.Part(head, Shapes.Sphere(0.03f, C(look.HeadAccent), 6, 4), new Vector3(0f, 0.24f, 0.15f));
                d.Part(head, Shapes.Box(new Vector3(0.03f, 0.22f, 0.01f), C(look.HeadAccent)), new Vector3(0.03f, 0.42f, 0.06f), new Vector3(-15f, 0f, -12f));
                break;
            default:
                // A hood that falls to the shoulders, and a dark mask across the face.
                d.Part(head, Shapes.Sphere(0.165f, C(look.HeadMain), 12, 8), new Vector3(0f, 0.14f, -0.025f), default, new Vector3(1f, 1.05f, 1.05f));
                d.Part(head, Shapes.Box(new Vector3(0.24f, 0.06f, 0.03f), C(look.HeadAccent)), new Vector3(0f, 0.075f, 0.12f));
                break;
        }
    }

    /// <summary>
    /// The sign mirrors the arm: -1 puts the shoulder at x = -0.26 with a roll of -6, +1 at 0.26
    /// with a roll of 6. The joints below are centred on the arm and need no mirroring, as they
    /// inherit its tilt. The hand joint is returned so that things can be hung on it.
    /// </summary>
    private static Transform Arm(World world, Dressing d, Transform chest, string side, float sign, Look look)
    {
        Transform arm = Joint(world, "Arm" + side, chest, new Vector3(sign * 0.26f, 0.28f, 0f), new Vector3(0f, 0f, sign * 6f));
        d.Part(arm, Shapes.Sphere(0.075f, C(look.Top), 8, 6), Vector3.Zero);
        d.Part(arm, Shapes.Capsule(0.055f, 0.33f, C(look.Sleeves), 8, 4), new Vector3(0f, -0.14f, 0f));
        Transform forearm = Joint(world, "Forearm" + side, arm, new Vector3(0f, -0.27f, 0f), new Vector3(-12f, 0f, 0f));
        d.Part(forearm, Shapes.Capsule(0.047f, 0.29f, C(look.Sleeves == look.Skin ? look.Skin : look.Sleeves), 8, 4), new Vector3(0f, -0.12f, 0f));
        d.Part(forearm, Shapes.Cylinder(0.052f, 0.05f, C(look.Trim), 8), new Vector3(0f, -0.22f, 0f));
        Transform hand = Joint(world, "Hand" + side, forearm, new Vector3(0f, -0.25f, 0f));
        d.Part(hand, Shapes.Sphere(0.05f, C(look.Skin), 8, 6), new Vector3(0f, -0.04f, 0f), default, new Vector3(0.9f, 1.2f, 0.8f));
        return hand;
    }

    /// <summary>
    /// Only the hip offset depends on the sign, since both legs hang straight and use the same
    /// pieces. Nothing is returned because no caller hangs anything on a foot.
    /// </summary>
    private static void Leg(World world, Dressing d, Transform hips, string side, float sign, Look look)
    {
        Transform thigh = Joint(world, "Thigh" + side, hips, new Vector3(sign * 0.1f, -0.04f, 0f));
        // Wide trousers: a thick thigh and a shin that narrows into the boot.
        d.Part(thigh, Shapes.Capsule(0.09f, 0.5f, C(look.Trousers), 8, 4), new Vector3(0f, -0.21f, 0f));
        Transform shin = Joint(world, "Shin" + side, thigh, new Vector3(0f, -0.44f, 0f));
        d.Part(shin, Shapes.Capsule(0.075f, 0.3f, C(look.Trousers), 8, 4), new Vector3(0f, -0.1f, 0f));
        // The boot starts at or above -0.19, inside the wider trouser leg that reaches down to at
        // least -0.25, so the overlap hides its top edge.
        d.Part(shin, Shapes.Capsule(0.06f, 0.22f, C(look.Boots), 8, 4), new Vector3(0f, -0.3f, 0f));
        Transform foot = Joint(world, "Foot" + side, shin, new Vector3(0f, -0.42f, 0f));
        d.Part(foot, Shapes.Box(new Vector3(0.1f, 0.07f, 0.24f), C(look.Boots)), new Vector3(0f, -0.015f, 0.05f));
        // Slippers with turned-up toes.
        d.Part(foot, Shapes.Cone(0.035f, 0.09f, C(look.Boots), 6), new Vector3(0f, 0.01f, 0.19f), new Vector3(60f, 0f, 0f));
    }

    /// <summary>
    /// The pose is relative to the parent, so moving a joint carries everything below it. The name
    /// becomes one segment of a clip path and the stem of the name of the mesh object Dressing
    /// adds.
    /// </summary>
    public static Transform Joint(World world, string name, Transform parent, Vector3 localPosition, Vector3 euler = default)
    {
        SceneObject joint = world.CreateObject(name, parent);
        joint.Transform.LocalPosition = localPosition;
        joint.Transform.LocalEulerAngles = euler;
        return joint.Transform;
    }

    /// <summary>
    /// Shapes caches its meshes by this converted colour, so two colours that convert to the same
    /// value share one primitive.
    /// </summary>
    private static Color32 C(Color c) => c.ToColor32();
}
