using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Track;

/// <summary>
/// Low-poly pieces of the city written straight into a <see cref="MeshBatch"/>: arches, lanterns,
/// palms, houses, market stalls and gates. Each takes a placement (a point and a yaw) and the palette.
/// </summary>
internal static class Props
{
    private static readonly Mesh Disc = MeshShapes.Cylinder(0.5f, 1f, Color32.White, 12, Shading.Flat);
    private static readonly Mesh Ball = MeshShapes.Sphere(0.5f, Color32.White, 10, 6, Shading.Flat);
    private static readonly Mesh Cone = MeshShapes.Cone(0.5f, 1f, Color32.White, 8, Shading.Flat);
    private static readonly Mesh Post = MeshShapes.Cylinder(0.5f, 1f, Color32.White, 6, Shading.Flat);

    public static Quaternion Yaw(float degrees) => Mathx.FromEuler(0f, degrees, 0f);

    /// <summary>
    /// A round-topped arch opening drawn as a dark panel on a wall face: <paramref name="centre"/> is
    /// the middle of the panel's bottom edge, <paramref name="outward"/> the wall's outward normal.
    /// </summary>
    public static void ArchPanel(MeshBatch b, Vector3 bottomCentre, Vector3 outward, float width, float height, Color dark, Color rim)
    {
        Quaternion face = Mathx.LookRotation(outward);
        float straight = MathF.Max(0f, height - width * 0.5f);
        Vector3 up = Vector3.UnitY;
        b.Box(bottomCentre + up * (straight * 0.5f), new Vector3(width, straight, 0.08f), face, dark);
        // The round top: a disc whose axis points out of the wall.
        Quaternion disc = face * Mathx.FromEuler(90f, 0f, 0f);
        b.Add(Disc, bottomCentre + up * straight, disc, new Vector3(width, 0.08f, width), dark);
        // A thin lighter rim around the opening.
        b.Add(Disc, bottomCentre + up * straight - outward * 0.02f, disc, new Vector3(width + 0.3f, 0.06f, width + 0.3f), rim);
        b.Box(bottomCentre + up * (straight * 0.5f) - outward * 0.02f, new Vector3(width + 0.3f, straight, 0.06f), face, rim);
    }

    /// <summary>A hanging lantern on a short post: a brass frame around warm glass.</summary>
    public static void Lantern(MeshBatch b, Vector3 foot, float yaw, Color metal, Color glass)
    {
        Quaternion r = Yaw(yaw);
        b.Add(Post, foot + new Vector3(0f, 0.9f, 0f), r, new Vector3(0.09f, 1.8f, 0.09f), metal);
        b.Box(foot + new Vector3(0f, 1.95f, 0f), new Vector3(0.34f, 0.06f, 0.34f), r, metal);
        b.Box(foot + new Vector3(0f, 2.2f, 0f), new Vector3(0.26f, 0.42f, 0.26f), r, glass);
        b.Add(Cone, foot + new Vector3(0f, 2.55f, 0f), r, new Vector3(0.42f, 0.3f, 0.42f), metal);
        b.Add(Ball, foot + new Vector3(0f, 2.74f, 0f), r, new Vector3(0.1f, 0.1f, 0.1f), metal);
    }

    /// <summary>A palm: a trunk of tapering, leaning pieces and a crown of drooping fronds.</summary>
    public static void Palm(MeshBatch b, Vector3 foot, float height, float leanDegrees, float yaw, Color bark, Color frond)
    {
        const int pieces = 5;
        float piece = height / pieces;
        Quaternion heading = Yaw(yaw);
        Vector3 p = foot;
        Quaternion bend = heading;
        for (int i = 0; i < pieces; i++)
        {
            bend = heading * Mathx.FromEuler(leanDegrees * (i + 1) / pieces, 0f, 0f);
            Vector3 axis = Vector3.Transform(Vector3.UnitY, bend);
            float r = 0.3f - i * 0.035f;
            Color shade = Color.Lerp(bark, Color.Black, (i % 2) * 0.12f);
            b.Add(Post, p + axis * (piece * 0.5f), bend, new Vector3(r * 2f, piece * 1.06f, r * 2f), shade);
            p += axis * piece;
        }
        for (int i = 0; i < 9; i++)
        {
            Quaternion arm = Yaw(yaw + i * 40f + 7f) * Mathx.FromEuler(-24f + (i % 3) * 12f, 0f, 0f);
            Vector3 dir = Vector3.Transform(Vector3.UnitZ, arm);
            b.Box(p + dir * 1.2f, new Vector3(0.6f, 0.06f, 2.5f), arm, frond);
            Quaternion droop = arm * Mathx.FromEuler(32f, 0f, 0f);
            Vector3 tipDir = Vector3.Transform(Vector3.UnitZ, droop);
            b.Box(p + dir * 2.4f + tipDir * 0.7f, new Vector3(0.4f, 0.05f, 1.5f), droop, Color.Lerp(frond, Color.Black, 0.15f));
        }
        b.Add(Ball, p - new Vector3(0f, 0.2f, 0f), heading, new Vector3(0.6f, 0.5f, 0.6f), bark);
    }

    /// <summary>A flat-roofed house with a parapet, a door and two small windows on its front (+Z after the yaw).</summary>
    public static void House(MeshBatch b, Vector3 foot, Vector3 size, float yaw, Color wall, Color top, Color dark)
    {
        Quaternion r = Yaw(yaw);
        Vector3 f = Vector3.Transform(Vector3.UnitZ, r);
        Vector3 x = Vector3.Transform(Vector3.UnitX, r);
        b.Box(foot + new Vector3(0f, size.Y * 0.5f, 0f), size, r, wall);
        b.Box(foot + new Vector3(0f, size.Y + 0.15f, 0f), new Vector3(size.X + 0.3f, 0.3f, size.Z + 0.3f), r, top);
        Vector3 front = foot + f * (size.Z * 0.5f + 0.01f);
        b.Box(front + new Vector3(0f, 0.9f, 0f), new Vector3(0.9f, 1.8f, 0.05f), r, dark);
        if (size.Y > 3f)
        {
            b.Box(front + x * (size.X * 0.28f) + new Vector3(0f, size.Y * 0.7f, 0f), new Vector3(0.6f, 0.8f, 0.05f), r, dark);
            b.Box(front - x * (size.X * 0.28f) + new Vector3(0f, size.Y * 0.7f, 0f), new Vector3(0.6f, 0.8f, 0.05f), r, dark);
        }
    }

    /// <summary>A market stall: a counter, two poles and a striped awning sloping towards the front.</summary>
    public static void Stall(MeshBatch b, Vector3 foot, float yaw, Color wood, Color cloth, Color stripe, Color goods)
    {
        Quaternion r = Yaw(yaw);
        Vector3 f = Vector3.Transform(Vector3.UnitZ, r);
        Vector3 x = Vector3.Transform(Vector3.UnitX, r);
        b.Box(foot + new Vector3(0f, 0.5f, 0f), new Vector3(2.6f, 1f, 1.1f), r, wood);
        b.Box(foot + new Vector3(0f, 1.1f, 0f), new Vector3(2.3f, 0.2f, 0.9f), r, goods);
        for (int side = -1; side <= 1; side += 2)
            b.Add(Post, foot + x * (side * 1.25f) + f * 0.7f + new Vector3(0f, 1.2f, 0f), r, new Vector3(0.08f, 2.4f, 0.08f), wood);
        Quaternion slope = r * Mathx.FromEuler(18f, 0f, 0f);
        for (int i = 0; i < 5; i++)
        {
            Vector3 c = foot + x * (-1.2f + i * 0.6f) + f * 0.35f + new Vector3(0f, 2.45f, 0f);
            b.Box(c, new Vector3(0.6f, 0.05f, 1.9f), slope, i % 2 == 0 ? cloth : stripe);
        }
    }

    /// <summary>
    /// A gate over the track: two pillars, a beam, a round arch of voussoirs between them and, for the
    /// finish, golden domes on the pillars. <paramref name="centre"/> is the middle of the track under the beam.
    /// </summary>
    public static void Gate(MeshBatch b, Vector3 centre, Vector3 forward, Vector3 right, float span, float height, Color stone, Color trim, Color gold, bool domes)
    {
        Quaternion r = Mathx.LookRotation(forward);
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 foot = centre + right * (side * (span * 0.5f + 0.6f));
            b.Box(foot + new Vector3(0f, height * 0.5f, 0f), new Vector3(1.1f, height, 1.1f), r, stone);
            b.Box(foot + new Vector3(0f, height + 0.15f, 0f), new Vector3(1.4f, 0.3f, 1.4f), r, trim);
            if (domes)
            {
                b.Add(Ball, foot + new Vector3(0f, height + 0.85f, 0f), r, new Vector3(1.2f, 1.4f, 1.2f), gold);
                b.Add(Cone, foot + new Vector3(0f, height + 1.75f, 0f), r, new Vector3(0.4f, 0.8f, 0.4f), gold);
            }
        }
        b.Box(centre + new Vector3(0f, height - 0.4f, 0f), new Vector3(span + 2.4f, 0.8f, 0.9f), r, stone);
        b.Box(centre + new Vector3(0f, height + 0.1f, 0f), new Vector3(span + 2.8f, 0.2f, 1.1f), r, trim);
        // Voussoirs on a half circle springing from the pillars' inner faces, each along its tangent.
        const int stones = 13;
        float radius = span * 0.5f;
        float spring = MathF.Max(1f, height - 0.8f - radius);
        for (int i = 0; i < stones; i++)
        {
            float a = MathF.PI * (i + 0.5f) / stones;
            Vector3 p = centre - right * (MathF.Cos(a) * radius) + Vector3.UnitY * (spring + MathF.Sin(a) * radius);
            Vector3 tangent = right * MathF.Sin(a) + Vector3.UnitY * MathF.Cos(a);
            b.Box(p, new Vector3(0.45f, radius * MathF.PI / stones * 1.06f, 0.7f), Mathx.LookRotation(forward, tangent), i % 2 == 0 ? stone : Color.Lerp(stone, Color.White, 0.3f));
        }
    }

    private static readonly Mesh Drum = MeshShapes.Cylinder(0.5f, 1f, Color32.White, 20);
    private static readonly Mesh Onion = MeshShapes.Sphere(0.5f, Color32.White, 20, 12);
    private static readonly Mesh Spire = MeshShapes.Cone(0.5f, 1f, Color32.White, 14);
    private static readonly Mesh Shaft = MeshShapes.Cylinder(0.5f, 1f, Color32.White, 12, Shading.Flat);
    private static readonly Mesh Cap = MeshShapes.Cone(0.5f, 1f, Color32.White, 12, Shading.Flat);

    /// <summary>A round hall: a square base, a drum, a band and a dome of the theme's shape with a finial.</summary>
    public static void DomeHall(MeshBatch b, Vector3 foot, float radius, Color wall, Color dome, Color band, DomeShape shape = DomeShape.Onion)
    {
        Quaternion r = Quaternion.Identity;
        float drum = radius * 1.3f;
        b.Box(foot + new Vector3(0f, radius * 0.45f, 0f), new Vector3(radius * 2.6f, radius * 0.9f, radius * 2.6f), r, wall);
        b.Add(Drum, foot + new Vector3(0f, radius * 0.9f + drum * 0.5f, 0f), r, new Vector3(radius * 2f, drum, radius * 2f), wall);
        b.Add(Drum, foot + new Vector3(0f, radius * 0.9f + drum, 0f), r, new Vector3(radius * 2.1f, radius * 0.15f, radius * 2.1f), band);
        float domeBase = radius * 0.9f + drum;
        switch (shape)
        {
            case DomeShape.Onion:
                b.Add(Onion, foot + new Vector3(0f, domeBase + radius * 0.55f, 0f), r, new Vector3(radius * 2.1f, radius * 2.42f, radius * 2.1f), dome);
                b.Add(Spire, foot + new Vector3(0f, domeBase + radius * 1.85f, 0f), r, new Vector3(radius * 0.9f, radius * 1.2f, radius * 0.9f), dome);
                b.Add(Ball, foot + new Vector3(0f, domeBase + radius * 2.5f, 0f), r, new Vector3(radius * 0.24f, radius * 0.24f, radius * 0.24f), band);
                break;
            case DomeShape.Round:
                b.Add(Onion, foot + new Vector3(0f, domeBase, 0f), r, new Vector3(radius * 2f, radius * 2f, radius * 2f), dome);
                b.Add(Ball, foot + new Vector3(0f, domeBase + radius * 1.08f, 0f), r, new Vector3(radius * 0.2f, radius * 0.2f, radius * 0.2f), band);
                break;
            case DomeShape.Pointed:
                b.Add(Spire, foot + new Vector3(0f, domeBase + radius * 1.4f, 0f), r, new Vector3(radius * 2.05f, radius * 2.8f, radius * 2.05f), dome);
                b.Add(Ball, foot + new Vector3(0f, domeBase + radius * 2.85f, 0f), r, new Vector3(radius * 0.18f, radius * 0.18f, radius * 0.18f), band);
                break;
            case DomeShape.Broken:
                // The crown has fallen in: a ring of shell fragments standing round the dark hollow of the
                // drum, some tall, some snapped low, and their pieces lying on the base.
                b.Add(Drum, foot + new Vector3(0f, domeBase + 0.02f, 0f), r, new Vector3(radius * 1.9f, 0.04f, radius * 1.9f), Color.Lerp(wall, Color.Black, 0.75f));
                for (int i = 0; i < 9; i++)
                {
                    float a = i / 9f * MathF.Tau;
                    float h = radius * (i % 3 == 0 ? 1.05f : i % 3 == 1 ? 0.55f : 0.8f);
                    Vector3 at = new(MathF.Sin(a) * radius * 0.82f, domeBase + h * 0.45f, MathF.Cos(a) * radius * 0.82f);
                    // Each piece leans in as the dome's curve did.
                    Quaternion lean = Yaw(a * Mathx.Rad2Deg) * Mathx.FromEuler(-16f - h / radius * 14f, 0f, 0f);
                    b.Box(foot + at, new Vector3(radius * 0.62f, h, radius * 0.22f), lean, dome);
                }
                b.Box(foot + new Vector3(radius * 1.1f, radius * 0.95f, radius * 0.9f), new Vector3(radius * 0.7f, radius * 0.3f, radius * 0.5f), Mathx.FromEuler(20f, 30f, 10f), dome);
                b.Box(foot + new Vector3(-radius * 0.9f, radius * 0.98f, radius * 1.1f), new Vector3(radius * 0.5f, radius * 0.25f, radius * 0.4f), Mathx.FromEuler(-15f, 70f, 25f), dome);
                return;
            case DomeShape.Flat:
                for (int i = 0; i < 10; i++)
                {
                    float a = i / 10f * MathF.Tau;
                    b.Box(foot + new Vector3(MathF.Sin(a) * radius * 0.92f, domeBase + radius * 0.25f, MathF.Cos(a) * radius * 0.92f), new Vector3(radius * 0.35f, radius * 0.5f, radius * 0.35f), Yaw(a * Mathx.Rad2Deg), wall);
                }
                break;
        }
        // Four small corner turrets on the base.
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1f : 1f) * radius * 1.15f, z = (i < 2 ? -1f : 1f) * radius * 1.15f;
            b.Add(Shaft, foot + new Vector3(x, radius * 0.9f + radius * 0.3f, z), r, new Vector3(radius * 0.3f, radius * 0.6f, radius * 0.3f), wall);
            if (shape != DomeShape.Flat)
                b.Add(Cap, foot + new Vector3(x, radius * 1.5f + radius * 0.2f, z), r, new Vector3(radius * 0.36f, radius * 0.4f, radius * 0.36f), dome);
        }
    }

    /// <summary>A slim tower with a balcony, an upper storey and a cap of the theme's shape.</summary>
    public static void Minaret(MeshBatch b, Vector3 foot, float height, Color wall, Color cap, Color band, DomeShape shape = DomeShape.Onion)
    {
        Quaternion r = Quaternion.Identity;
        if (shape == DomeShape.Broken)
        {
            // Snapped off above the balcony, its top course ragged.
            float h = height * 0.62f;
            b.Add(Shaft, foot + new Vector3(0f, h * 0.5f, 0f), r, new Vector3(1.8f, h, 1.8f), wall);
            b.Add(Shaft, foot + new Vector3(0f, height * 0.4f, 0f), r, new Vector3(2f, 0.3f, 2f), band);
            for (int i = 0; i < 5; i++)
            {
                float a = i / 5f * MathF.Tau;
                b.Box(foot + new Vector3(MathF.Sin(a) * 0.7f, h + 0.3f + (i % 2) * 0.4f, MathF.Cos(a) * 0.7f), new Vector3(0.5f, 0.6f + (i % 3) * 0.4f, 0.5f), Yaw(a * Mathx.Rad2Deg), wall);
            }
            return;
        }
        b.Add(Shaft, foot + new Vector3(0f, height * 0.5f, 0f), r, new Vector3(1.8f, height, 1.8f), wall);
        b.Add(Shaft, foot + new Vector3(0f, height * 0.4f, 0f), r, new Vector3(2f, 0.3f, 2f), band);
        b.Add(Shaft, foot + new Vector3(0f, height * 0.78f, 0f), r, new Vector3(2.7f, 0.35f, 2.7f), band);
        b.Add(Shaft, foot + new Vector3(0f, height * 1.09f, 0f), r, new Vector3(1.4f, height * 0.18f, 1.4f), wall);
        float top = height * 1.18f;
        switch (shape)
        {
            case DomeShape.Round:
                b.Add(Onion, foot + new Vector3(0f, top, 0f), r, new Vector3(1.6f, 1.8f, 1.6f), cap);
                b.Add(Ball, foot + new Vector3(0f, top + 1f, 0f), r, new Vector3(0.3f, 0.3f, 0.3f), band);
                break;
            case DomeShape.Pointed:
                b.Add(Cap, foot + new Vector3(0f, top + 3f, 0f), r, new Vector3(1.7f, 6f, 1.7f), cap);
                break;
            case DomeShape.Flat:
                for (int i = 0; i < 6; i++)
                {
                    float a = i / 6f * MathF.Tau;
                    b.Box(foot + new Vector3(MathF.Sin(a) * 0.65f, top + 0.2f, MathF.Cos(a) * 0.65f), new Vector3(0.45f, 0.6f, 0.45f), Yaw(a * Mathx.Rad2Deg), wall);
                }
                break;
            default:
                b.Add(Cap, foot + new Vector3(0f, top + 1.3f, 0f), r, new Vector3(1.9f, 2.6f, 1.9f), cap);
                b.Add(Ball, foot + new Vector3(0f, top + 2.75f, 0f), r, new Vector3(0.35f, 0.35f, 0.35f), band);
                break;
        }
    }

    /// <summary>A coin standing on its edge, facing along <paramref name="yaw"/>.</summary>
    public static Mesh CoinMesh(Color gold, Color rim)
    {
        var b = new MeshBatch("coin");
        Quaternion edge = Mathx.FromEuler(90f, 0f, 0f);
        b.Add(Disc, Vector3.Zero, edge, new Vector3(0.7f, 0.12f, 0.7f), rim);
        b.Add(Disc, Vector3.Zero, edge, new Vector3(0.5f, 0.16f, 0.5f), gold);
        return b.ToMesh();
    }
}
