/*
 * Builds the scene's props as small trees of objects with generated meshes, and paints their
 * textures from formulas. The builders put their visible pieces together through Part, which sets
 * the transform and the renderer in one place. Arch, DomeHall, Minaret and Palm hang their pieces
 * from an empty root, Carpet and Pot use their first piece as the root, and House adds to a parent
 * the caller gives. Materials come from the caller, so several props can share one. Nothing here
 * draws on random state, so equal arguments give equal shapes and patterns.
 */
using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Demo;

/// <summary>Low-poly props of the Arabian-nights city for the demo scene, built from the engine's primitives.</summary>
internal static class DemoProps
{
    public static readonly Color Sand = new(0.86f, 0.67f, 0.44f);
    public static readonly Color Sandstone = new(0.88f, 0.62f, 0.42f);
    public static readonly Color Plaster = new(0.93f, 0.84f, 0.7f);
    public static readonly Color Gold = new(0.98f, 0.74f, 0.28f);
    public static readonly Color Teal = new(0.15f, 0.52f, 0.55f);
    public static readonly Color Bark = new(0.45f, 0.3f, 0.18f);
    public static readonly Color Frond = new(0.3f, 0.55f, 0.22f);
    public static readonly Color Clay = new(0.72f, 0.38f, 0.24f);
    public static readonly Color Shadowed = new(0.45f, 0.3f, 0.35f);

    /// <summary>One material per colour; renderers share it.</summary>
    public static Material Solid(Color color, string name)
        => new(name) { Color = color };

    /// <summary>
    /// Position and rotation are read in the parent's frame; with a null parent the callers pass
    /// world coordinates.
    /// </summary>
    public static SceneObject Part(World world, string name, Transform? parent, Mesh mesh, Material material,
        Vector3 localPosition, Vector3 eulerDegrees = default, Vector3? scale = null, bool shadow = false)
    {
        SceneObject obj = world.CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalEulerAngles = eulerDegrees;
        // Scale is nullable because a default Vector3 is zero, which would flatten the part to
        // nothing; leaving it out gives one instead.
        obj.Transform.LocalScale = scale ?? Vector3.One;
        var renderer = obj.AddBehaviour<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        renderer.CastsBlobShadow = shadow;
        return obj;
    }

    /// <summary>
    /// A ground plane whose texture repeats every <paramref name="tileSize"/> units, with a broad
    /// darker tint in patches so the repeat does not show.
    /// </summary>
    public static Mesh TiledPlane(float width, float depth, float tileSize, int cells, Color tint, Color patchTint)
    {
        Mesh mesh = MeshShapes.Plane(width, depth, Color32.White, cells);
        Vector3[] positions = mesh.Positions;
        // Both arrays are sized from the mesh's positions, because there must be one entry per
        // vertex.
        var uvs = new Vector2[positions.Length];
        var colors = new Color32[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 p = positions[i];
            // Coordinates come from position, not from the plane's size, so the texture keeps its
            // scale on a plane of any size: with a tile of 3, x = 6 gives u = 2. Values run
            // outside 0 to 1, so the texture has to wrap, and tileSize must not be zero.
            uvs[i] = new Vector2(p.X / tileSize, p.Z / tileSize);
            // The product of the waves lies in -1 to 1, so patch stays in 0 to 1. One wave is
            // about 70 units in x and 57 in z. The tint is set per vertex, so the cells must be
            // much smaller than that for patches to show.
            float patch = 0.5f + 0.5f * MathF.Sin(p.X * 0.09f + 1.3f) * MathF.Cos(p.Z * 0.11f);
            colors[i] = Color.Lerp(tint, patchTint, patch).ToColor32();
        }
        mesh.Uvs = uvs;
        mesh.Colors = colors;
        return mesh;
    }

    /// <summary>Sand: warm grain with soft ripples the wind left, repeating seamlessly.</summary>
    public static Texture2D SandTexture()
    {
        const int n = 128;
        var t = Texture2D.FromFunction(n, n, (x, y) =>
        {
            // Across the texture u and v make one full turn, and the ripple uses them only in
            // whole multiples, so it meets itself at the opposite edge. A fractional multiple
            // would leave a visible seam.
            float u = x / (float)n * MathF.Tau, v = y / (float)n * MathF.Tau;
            float ripple = 0.5f + 0.5f * MathF.Sin(3f * u + 2f * v + 0.9f * MathF.Sin(2f * v));
            // Half the grain changes with every texel and half with blocks of 4 by 4, mixing fine
            // and coarse noise.
            float grain = Hash(x, y) * 0.5f + Hash(x / 4, y / 4) * 0.5f;
            // Ripple adds 0 to 0.08 and grain shifts by up to 0.04 either way, so shade stays
            // between 0.82 and 0.98 and no channel is clipped.
            float shade = 0.86f + 0.08f * ripple + 0.08f * (grain - 0.5f);
            return new Color(shade, shade * 0.96f, shade * 0.9f).ToColor32();
        }, "sand");
        t.Wrap = TextureWrap.Repeat;
        return t;
    }

    /// <summary>Worn square paving stones with darker joints, one stone per texture.</summary>
    public static Texture2D PavingTexture()
    {
        const int n = 64;
        var t = Texture2D.FromFunction(n, n, (x, y) =>
        {
            // Joints are drawn on the two low edges only; the next repeat of the texture closes
            // the other two sides. Drawing all four would double the joint width.
            bool joint = x < 3 || y < 3;
            float wear = 0.9f + 0.1f * Hash(x / 3, y / 3);
            return joint ? new Color(0.55f, 0.38f, 0.28f).ToColor32() : new Color(0.92f * wear, 0.76f * wear, 0.58f * wear).ToColor32();
        }, "paving");
        t.Wrap = TextureWrap.Repeat;
        return t;
    }

    /// <summary>A value in [0, 1) from two integers, the same every time.</summary>
    private static float Hash(int x, int y)
    {
        // The products are meant to overflow and wrap, so this needs unchecked arithmetic. Input
        // (0, 0) gives exactly 0.
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u;
        h ^= h >> 13;
        h *= 0x5BD1E995u;
        h ^= h >> 15;
        // Keeping 24 bits lets a float hold the number exactly, so the largest result is 16777215
        // / 16777216, still below 1. More bits could round up to 1.
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>Two pillars and a round arch of stones between them, with a flat top course.</summary>
    public static SceneObject Arch(World world, Vector3 position, float span, float height, Material stone, Material trim)
    {
        SceneObject root = world.CreateObject("Arch");
        root.Transform.Position = position;
        Transform t = root.Transform;
        // The span is measured between pillar centres, so the clear width is less: a span of 4.4
        // leaves 3.2 between the pillars and 2.9 between the capitals.
        Mesh pillar = MeshShapes.Box(new Vector3(1.2f, height, 1.4f), Color32.White);
        Mesh capital = MeshShapes.Box(new Vector3(1.5f, 0.3f, 1.7f), Color32.White);
        float half = span * 0.5f;
        Part(world, "PillarL", t, pillar, stone, new Vector3(-half, height * 0.5f, 0f));
        Part(world, "PillarR", t, pillar, stone, new Vector3(half, height * 0.5f, 0f));
        Part(world, "CapitalL", t, capital, trim, new Vector3(-half, height + 0.15f, 0f));
        Part(world, "CapitalR", t, capital, trim, new Vector3(half, height + 0.15f, 0f));

        // Voussoirs around a half circle from one capital to the other.
        const int stones = 11;
        float radius = half;
        // The Y size runs along the curve: a half circle's length shared among the stones, plus 8
        // percent so that neighbours overlap. At radius 2.2 that is 0.628 stretched to 0.679.
        Mesh voussoir = MeshShapes.Box(new Vector3(1.2f, radius * MathF.PI / stones * 1.08f, 1.4f), Color32.White);
        for (int i = 0; i < stones; i++)
        {
            // The half step centres each stone in its slice: the first sits at about 8 degrees,
            // the sixth at exactly 90. An odd count is what puts a single stone at the crown, here
            // in the trim material.
            float a = MathF.PI * (i + 0.5f) / stones;
            var p = new Vector3(-MathF.Cos(a) * radius, height + 0.3f + MathF.Sin(a) * radius, 0f);
            // Each stone's long side follows the curve: a roll about the arch's axis.
            Part(world, "Stone", t, voussoir, i % 2 == 0 ? stone : trim, p, new Vector3(0f, 0f, -a * Mathx.Rad2Deg));
        }
        // The slab's underside is 0.05 above the circle's radius, so it buries the outer ends of
        // the crown stones, and its 1.6 depth covers their 1.4.
        Mesh top = MeshShapes.Box(new Vector3(span + 2.4f, 0.9f, 1.6f), Color32.White);
        Part(world, "Top", t, top, stone, new Vector3(0f, height + 0.3f + radius + 0.5f, 0f));
        Mesh crenel = MeshShapes.Box(new Vector3(0.5f, 0.5f, 1.6f), Color32.White);
        // Seven blocks leave six gaps: for a span of 4.4 they run from -3.1 to 3.1, about 1.03
        // apart. Their centres are 0.7 above the slab's, which is half of each height, so they
        // rest on it.
        for (int i = 0; i < 7; i++)
            Part(world, "Crenel", t, crenel, trim, new Vector3(-(span + 1.8f) * 0.5f + i * (span + 1.8f) / 6f, height + 0.3f + radius + 1.2f, 0f));
        return root;
    }

    /// <summary>A round hall: a drum, a golden onion dome and a finial.</summary>
    public static SceneObject DomeHall(World world, Vector3 position, float radius, Material wall, Material dome, Material band)
    {
        SceneObject root = world.CreateObject("DomeHall");
        root.Transform.Position = position;
        Transform t = root.Transform;
        // Every size below is a multiple of the radius, so the hall keeps its proportions. The
        // base reaches 0.9 and the drum 2.2 radii: 2.88 and 7.04 for a radius of 3.2.
        float drum = radius * 1.3f;
        Part(world, "Base", t, MeshShapes.Box(new Vector3(radius * 2.6f, radius * 0.9f, radius * 2.6f), Color32.White), wall, new Vector3(0f, radius * 0.45f, 0f));
        Part(world, "Drum", t, MeshShapes.Cylinder(radius, drum, Color32.White, 24), wall, new Vector3(0f, radius * 0.9f + drum * 0.5f, 0f));
        Part(world, "Band", t, MeshShapes.Cylinder(radius * 1.05f, radius * 0.15f, Color32.White, 24), band, new Vector3(0f, radius * 0.9f + drum, 0f));
        // An onion: a sphere stretched up, with a cone drawing it to a point.
        float domeBase = radius * 0.9f + drum;
        // The dome's centre is above the drum's top, so its lower part is hidden inside. It leaves
        // the drum about 0.94 radii wide and swells to 1.05 higher up, which makes the onion
        // bulge.
        Part(world, "Dome", t, MeshShapes.Sphere(radius * 1.05f, Color32.White, 24, 16), dome, new Vector3(0f, domeBase + radius * 0.55f, 0f), default, new Vector3(1f, 1.15f, 1f));
        // The cone starts inside the dome, whose top is about 1.76 radii above the drum, and ends
        // at 2.45, where the finial covers its point.
        Part(world, "Tip", t, MeshShapes.Cone(radius * 0.45f, radius * 1.2f, Color32.White, 16), dome, new Vector3(0f, domeBase + radius * 1.85f, 0f));
        Part(world, "Finial", t, MeshShapes.Sphere(radius * 0.12f, Color32.White, 10, 8), band, new Vector3(0f, domeBase + radius * 2.5f, 0f));
        return root;
    }

    /// <summary>A slim tower with a balcony and a pointed cap.</summary>
    public static SceneObject Minaret(World world, Vector3 position, float height, Material wall, Material cap, Material band)
    {
        SceneObject root = world.CreateObject("Minaret");
        root.Transform.Position = position;
        Transform t = root.Transform;
        // Only heights follow the height argument; the widths are fixed. The shaft is the main
        // height, and the upper part and cap come on top: 13 gives 13 * 1.18 + 2.6 = 17.94 in all.
        Part(world, "Shaft", t, MeshShapes.Cylinder(0.9f, height, Color32.White, 12, Shading.Flat), wall, new Vector3(0f, height * 0.5f, 0f));
        Part(world, "Balcony", t, MeshShapes.Cylinder(1.35f, 0.35f, Color32.White, 12, Shading.Flat), band, new Vector3(0f, height * 0.78f, 0f));
        Part(world, "Upper", t, MeshShapes.Cylinder(0.7f, height * 0.18f, Color32.White, 12, Shading.Flat), wall, new Vector3(0f, height + height * 0.09f, 0f));
        Part(world, "Cap", t, MeshShapes.Cone(0.95f, 2.6f, Color32.White, 12, Shading.Flat), cap, new Vector3(0f, height * 1.18f + 1.3f, 0f));
        return root;
    }

    /// <summary>A leaning trunk of tapering pieces and a crown of drooping fronds.</summary>
    public static SceneObject Palm(World world, Vector3 position, float height, float leanDegrees, float yawDegrees, Material bark, Material frond)
    {
        SceneObject root = world.CreateObject("Palm");
        root.Transform.Position = position;
        root.Transform.EulerAngles = new Vector3(0f, yawDegrees, 0f);
        const int pieces = 6;
        float piece = height / pieces;
        Transform parent = root.Transform;
        // Each joint hangs from the one before, so the small pitches add up to a curve: a lean of
        // 16 bends about 2.7 degrees per piece and reaches 16 at the top. The root's yaw picks the
        // direction of the lean.
        for (int i = 0; i < pieces; i++)
        {
            SceneObject joint = world.CreateObject("TrunkJoint", parent);
            joint.Transform.LocalPosition = i == 0 ? Vector3.Zero : new Vector3(0f, piece, 0f);
            joint.Transform.LocalEulerAngles = new Vector3(leanDegrees / pieces, 0f, 0f);
            float r = 0.28f - i * 0.025f;
            // The 5 percent of extra length hides the cracks that open where two pieces meet at an
            // angle.
            Part(world, "Trunk", joint.Transform, MeshShapes.Cylinder(r, piece * 1.05f, Color32.White, 8, Shading.Flat), bark, new Vector3(0f, piece * 0.5f, 0f));
            parent = joint.Transform;
        }
        // After the loop, parent is the last trunk joint, so the crown sits at the end of the
        // curve and takes on its lean.
        SceneObject crown = world.CreateObject("Crown", parent);
        crown.Transform.LocalPosition = new Vector3(0f, piece, 0f);
        Mesh leaf = MeshShapes.Box(new Vector3(0.55f, 0.05f, 2.6f), Color32.White);
        Mesh tip = MeshShapes.Box(new Vector3(0.35f, 0.05f, 1.6f), Color32.White);
        for (int i = 0; i < 8; i++)
        {
            SceneObject arm = world.CreateObject("Frond", crown.Transform);
            // Eight arms at 45 degree steps go once round the trunk. Pitch alternates between -20
            // and -8, so neighbouring fronds rise by different amounts.
            arm.Transform.LocalEulerAngles = new Vector3(-20f + (i % 2) * 12f, i * 45f + 10f, 0f);
            Part(world, "Leaf", arm.Transform, leaf, frond, new Vector3(0f, 0f, 1.2f));
            // The 28 degree pitch turns the outer piece downward, ending 8 or 20 degrees below
            // level. Its inner end tucks just under the leaf, so offset and angle must change
            // together.
            Part(world, "LeafTip", arm.Transform, tip, frond, new Vector3(0f, -0.45f, 2.9f), new Vector3(28f, 0f, 0f));
        }
        Part(world, "Dates", crown.Transform, MeshShapes.Sphere(0.3f, Color32.White, 8, 6), bark, new Vector3(0f, -0.25f, 0f));
        return root;
    }

    /// <summary>A flat-roofed house block of the far city, a silhouette in the haze.</summary>
    public static void House(World world, Transform parent, Vector3 position, Vector3 size, Material wall, Material roof)
    {
        // The position is the centre of the footprint in the parent's space; half the height is
        // added because the box is placed by its middle.
        Part(world, "House", parent, MeshShapes.Box(size, Color32.White), wall, position + new Vector3(0f, size.Y * 0.5f, 0f));
        Part(world, "Parapet", parent, MeshShapes.Box(new Vector3(size.X + 0.3f, 0.3f, size.Z + 0.3f), Color32.White), roof, position + new Vector3(0f, size.Y + 0.15f, 0f));
    }

    /// <summary>A flying carpet: a thin woven slab with a golden border and tassels, hovering tilted.</summary>
    public static SceneObject Carpet(World world, Vector3 position, Vector3 eulerDegrees, Material weave, Material tassel)
    {
        // The slab itself is the root, so the tassels follow its tilt and anything that later
        // moves the returned object.
        SceneObject carpet = Part(world, "Carpet", null, MeshShapes.Box(new Vector3(1.5f, 0.05f, 2.3f), Color32.White), weave, position, eulerDegrees, shadow: true);
        Mesh knot = MeshShapes.Sphere(0.05f, Color32.White, 6, 4);
        for (int i = 0; i < 4; i++)
        {
            float x = -0.6f + i * 0.4f;
            Part(world, "Tassel", carpet.Transform, knot, tassel, new Vector3(x, 0f, 1.2f));
            Part(world, "Tassel", carpet.Transform, knot, tassel, new Vector3(x, 0f, -1.2f));
        }
        return carpet;
    }

    /// <summary>A woven pattern: a red field, a golden border and rows of diamonds.</summary>
    public static Texture2D CarpetTexture()
    {
        const int w = 48, h = 72;
        return Texture2D.FromFunction(w, h, (x, y) =>
        {
            // Distance in texels to the nearest side: 0 to 2 is the outer border, 3 and 4 the
            // inner one, and the field starts at 5.
            int edge = Math.Min(Math.Min(x, w - 1 - x), Math.Min(y, h - 1 - y));
            if (edge < 3) return new Color(0.95f, 0.72f, 0.25f).ToColor32();
            if (edge < 5) return new Color(0.2f, 0.12f, 0.35f).ToColor32();
            // The field is cut into cells of 19 by 21 texels, with cx and cy counted from the
            // cell's centre. The border returns above must come first, as they keep x - 5 and y -
            // 5 from being negative. Texel (14, 15) gives (0, 0), a diamond's heart; (19, 15)
            // gives (5, 0), its rim.
            int cx = (x - 5) % 19 - 9, cy = (y - 5) % 21 - 10;
            int diamond = Math.Abs(cx) + Math.Abs(cy);
            if (diamond < 4) return new Color(0.95f, 0.72f, 0.25f).ToColor32();
            if (diamond < 6) return new Color(0.15f, 0.45f, 0.5f).ToColor32();
            return new Color(0.62f, 0.1f, 0.12f).ToColor32();
        }, "carpet");
    }

    /// <summary>A round clay pot.</summary>
    public static void Pot(World world, Vector3 position, float size, Material clay)
    {
        // The squashed sphere is 0.45 of the size from centre to bottom, the same as the lift, so
        // the pot just touches the ground.
        SceneObject pot = Part(world, "Pot", null, MeshShapes.Sphere(size * 0.5f, Color32.White, 12, 8), clay, position + new Vector3(0f, size * 0.45f, 0f), default, new Vector3(1f, 0.9f, 1f), shadow: true);
        // The neck inherits the body's 0.9 squash, so its offset of 0.5 becomes 0.45 of the size,
        // right at the body's top.
        Part(world, "Neck", pot.Transform, MeshShapes.Cylinder(size * 0.2f, size * 0.35f, Color32.White, 10), clay, new Vector3(0f, size * 0.5f, 0f));
    }
}
