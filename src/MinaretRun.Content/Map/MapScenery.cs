/*
 * Builds the painted landscape behind the map's trail of stops as a few large meshes, one per set
 * of four stops and one for the stepping stones. Build is the way in: it fetches or makes the
 * meshes and hangs each on its own object under the given root. For each set, Meshes lays ground
 * bands, then patches, then scattered models into one batch, passing along a single seeded random
 * generator. The trail runs down negative Y, and smaller Z is nearer the camera.
 */
using System.Numerics;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Map;

/// <summary>
/// The landscape under the trail, seen from above like a painted map: a ground band per set of four
/// levels (city walls, bazaar, rooftops, gardens, desert, oasis, ruins, caves, harbour, peaks, palace,
/// palace heights) with models standing out of it toward the camera. One mesh per set.
/// </summary>
internal static class MapScenery
{
    /// <summary>
    /// Whatever lies on the ground takes a Z slightly below this to show in front of it: patches go
    /// from 0.98 down to 0.938, and stepping stones are centred at 0.92.
    /// </summary>
    public const float GroundZ = 1f;

    /// <summary>Models lean back a little from straight at the camera, so roofs and a glimpse of their fronts show.</summary>
    private static readonly Quaternion Stand = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -70f * MathF.PI / 180f);

    /// <summary>
    /// Indexed by set number, in the same order as Grounds and the cases in Models, so moving or
    /// inserting a set here means doing the same in both.
    /// </summary>
    public static readonly string[] SetNames =
    [
        "The City Walls", "The Great Bazaar", "The Rooftops", "The Sultan's Gardens", "The Desert Road", "The Oasis",
        "The Old Ruins", "The Caves of Echoes", "The Harbour", "The Mountain Pass", "The Palace", "The Palace Heights",
    ];

    private static readonly Color[] Grounds =
    [
        new(0.86f, 0.68f, 0.48f), new(0.8f, 0.55f, 0.4f), new(0.74f, 0.56f, 0.46f), new(0.42f, 0.62f, 0.32f),
        new(0.95f, 0.78f, 0.5f), new(0.62f, 0.72f, 0.4f), new(0.7f, 0.58f, 0.46f), new(0.32f, 0.26f, 0.3f),
        new(0.3f, 0.55f, 0.68f), new(0.6f, 0.58f, 0.6f), new(0.82f, 0.74f, 0.62f), new(0.72f, 0.62f, 0.8f),
    ];

    /// <summary>
    /// Needs at least two stops, because TrailX reads a stop and the one after it. Stop i must lie
    /// at Y = -i * spacing, since set edges and the trail lookup are worked out from spacing alone.
    /// </summary>
    public static void Build(World world, Transform root, Func<int, Vector3> stopAt, int stops, float spacing)
    {
        Mesh[] meshes;
        // The landscape is the same on every visit: build its meshes once and share them.
        lock (Built)
        {
            // Building inside the lock makes a second caller wait instead of repeating the work.
            // stopAt is not part of the key, so a later call with equal stops and spacing gets the
            // trail of the first.
            if (!Built.TryGetValue((stops, spacing), out meshes!))
                Built[(stops, spacing)] = meshes = Meshes(stopAt, stops, spacing);
        }
        for (int i = 0; i < meshes.Length; i++)
        {
            // Meshes puts the path last, so the final index takes that name and those before it
            // count up from Set 1.
            SceneObject obj = world.CreateObject(i < meshes.Length - 1 ? "Set " + (i + 1) : "Path", root);
            var r = obj.AddBehaviour<MeshRenderer>();
            r.Mesh = meshes[i];
            r.SharedMaterial = Material;
        }
    }

    /// <summary>
    /// Guarded by locking on itself. Entries are kept for good and their meshes are shared between
    /// callers, so a mesh must not be altered once it is in here.
    /// </summary>
    private static readonly Dictionary<(int, float), Mesh[]> Built = new();

    /// <summary>One mesh per set, then the path.</summary>
    private static Mesh[] Meshes(Func<int, Vector3> stopAt, int stops, float spacing)
    {
        // Rounds up so that a last set with fewer than four stops still gets its land: 46 stops
        // give 49 / 4 = 12 sets.
        int sets = (stops + 3) / 4;
        var meshes = new Mesh[sets + 1];
        for (int s = 0; s < sets; s++)
        {
            // Neighbouring sets meet halfway between two stops. With spacing 4.6, set 0 ends at
            // -13.8 - 2.3 = -16.1 and set 1 starts at -18.4 + 2.3 = -16.1. The first and last sets
            // run 16 units past the end stops.
            float top = s == 0 ? 16f : -spacing * (4 * s) + spacing * 0.5f;
            float bottom = s == sets - 1 ? -spacing * (stops - 1) - 16f : -spacing * (4 * s + 3) - spacing * 0.5f;
            var b = new MeshBatch("Map set " + (s + 1));
            Ground(b, s, top, bottom, sets);
            // A fixed seed per set repeats the same layout. Patches and models draw from it in
            // turn, so an added, removed or reordered draw shifts everything placed after it in
            // that set, but leaves the other sets alone.
            var rng = new Random(1000 + s);
            Func<float, float> trail = y => TrailX(stopAt, stops, spacing, y);
            Patches(b, rng, top, bottom, Grounds[s % Grounds.Length]);
            Models(b, s, top, bottom, rng, trail);
            meshes[s] = b.ToMesh();
        }
        meshes[sets] = Path(stopAt, stops);
        return meshes;
    }

    /// <summary>
    /// One material serves all the meshes, since the colours are given per shape as the batches are
    /// filled.
    /// </summary>
    private static readonly Material Material = new("Map scenery");

    // Unit shapes, sized and tinted where they are placed.
    private static readonly Mesh Disc20 = MeshShapes.Cylinder(0.5f, 1f, Color32.White, 20);
    /// <summary>
    /// Radius 0.5 and height 1 fill a unit cube, so the scale passed when placing a shape is its
    /// finished size: Column's (0.7, h, 0.7) is 0.7 across and h high.
    /// </summary>
    private static readonly Mesh Drum8 = MeshShapes.Cylinder(0.5f, 1f, Color32.White, 8);
    private static readonly Mesh Drum12 = MeshShapes.Cylinder(0.5f, 1f, Color32.White, 12);
    private static readonly Mesh Mound = MeshShapes.Sphere(0.5f, Color32.White, 16, 10);
    private static readonly Mesh Puff = MeshShapes.Sphere(0.5f, Color32.White, 12, 8);
    private static readonly Mesh Boulder = MeshShapes.Flatten(MeshShapes.Sphere(0.5f, Color32.White, 6, 4));
    private static readonly Mesh Cone8 = MeshShapes.Cone(0.5f, 1f, Color32.White, 8, Shading.Flat);
    private static readonly Mesh Cone7 = MeshShapes.Cone(0.5f, 1f, Color32.White, 7, Shading.Flat);
    private static readonly Mesh Sail = MeshShapes.Cone(0.5f, 1f, Color32.White, 3, Shading.Flat);

    /// <summary>Where the trail runs at a height, between the stops above and below it.</summary>
    private static float TrailX(Func<int, Vector3> stopAt, int stops, float spacing, float y)
    {
        // With spacing 4.6, y = -6.9 gives f = 1.5, halfway between stops 1 and 2. Heights beyond
        // either end take the X of the end stop.
        float f = Math.Clamp(-y / spacing, 0f, stops - 1);
        // At the last stop f is stops - 1, so i is held one lower to keep i + 1 in range; the
        // blend is then 1 and gives the last stop's X.
        int i = Math.Min((int)f, stops - 2);
        return Mathx.Lerp(stopAt(i).X, stopAt(i + 1).X, f - i);
    }

    /// <summary>Stepping stones from stop to stop, a little wavy, with a lantern between each pair.</summary>
    private static Mesh Path(Func<int, Vector3> stopAt, int stops)
    {
        var b = new MeshBatch("Map path");
        var stone = new Color(0.98f, 0.9f, 0.72f);
        var edge = new Color(0.5f, 0.3f, 0.2f);
        for (int i = 0; i + 1 < stops; i++)
        {
            Vector3 a = stopAt(i), c = stopAt(i + 1);
            // A unit vector square to the line between the stops, used for the sideways wave. Two
            // stops at the same X and Y would have no direction and give NaN.
            Vector3 side = Vector3.Normalize(new Vector3(-(c.Y - a.Y), c.X - a.X, 0f));
            int n = 9;
            // Running from 1 to 8 leaves out t = 0 and t = 1, so no stone lies on a stop.
            for (int k = 1; k < n; k++)
            {
                float t = k / (float)n;
                // One full sine wave per pair: the stones swing up to 0.7 to one side, cross the
                // line at the middle and swing to the other, coming back to the line at each stop.
                Vector3 p = Vector3.Lerp(a, c, t) + side * (MathF.Sin(t * MathF.PI * 2f) * 0.7f);
                p.Z = GroundZ - 0.08f;
                // The darker box is 0.12 wider but thinner and set 0.02 further back, so it shows
                // only as a rim 0.06 wide round the stone. Both take the same turn to stay lined
                // up.
                b.Box(p + new Vector3(0f, 0f, 0.02f), new Vector3(0.62f, 0.62f, 0.1f), Mathx.FromEuler(0f, 0f, k * 23f), edge);
                b.Box(p, new Vector3(0.5f, 0.5f, 0.14f), Mathx.FromEuler(0f, 0f, k * 23f), stone);
            }
        }
        return b.ToMesh();
    }

    private static void Ground(MeshBatch b, int set, float top, float bottom, int sets)
    {
        const float halfWidth = 40f;
        // The last set has no successor, so the index is held at sets - 1 and it blends into its
        // own colour.
        Color from = Grounds[set % Grounds.Length], to = Grounds[Math.Min(set + 1, sets - 1) % Grounds.Length];
        const int bands = 6;
        for (int k = 0; k < bands; k++)
        {
            float y0 = Mathx.Lerp(top, bottom, k / (float)bands), y1 = Mathx.Lerp(top, bottom, (k + 1) / (float)bands);
            // The last third blends into the next set's ground.
            float t = Math.Max(0f, (k + 0.5f) / bands - 0.66f) * 1.5f;
            // Only the last two of the six bands change: band 4 gives t = 0.135 and band 5 gives
            // 0.385, which after halving mix in about 7% and 19% of the next colour.
            Color c = Color.Lerp(from, to, t * 0.5f);
            b.Quad(new Vector3(-halfWidth, y1, GroundZ), new Vector3(halfWidth, y1, GroundZ), new Vector3(halfWidth, y0, GroundZ), new Vector3(-halfWidth, y0, GroundZ), c);
        }
    }

    private static void Models(MeshBatch b, int set, float top, float bottom, Random rng, Func<float, float> trail)
    {
        // Sets 0, 9, 10 and 11 fall through to the palace colours.
        ThemePalette p = set switch
        {
            1 => ThemePalette.Bazaar,
            2 or 8 => ThemePalette.Rooftops,
            3 or 5 => ThemePalette.Garden,
            4 or 6 => ThemePalette.Desert,
            7 => ThemePalette.Dungeon,
            _ => ThemePalette.Palace,
        };
        var bark = new Color(0.45f, 0.3f, 0.18f);
        var frond = new Color(0.2f, 0.55f, 0.22f);
        var water = new Color(0.2f, 0.55f, 0.8f);
        var rock = new Color(0.55f, 0.45f, 0.4f);

        switch (set % 12)
        {
            case 0:
                // The wall of the city across the top, the trail leaving through its gate.
                Wall(b, top - 9.5f, trail(0f), p);
                // The set starts at 16, so the wall stands at 6.5, with the halls above it between
                // 16 and 8 and the houses below it from 5 down.
                Scatter(b, rng, 8, top, top - 8f, trail, (m, q) => Props.DomeHall(m, q, 1.4f, p.Wall, p.Dome, p.DomeBand));
                Scatter(b, rng, 22, top - 11f, bottom, trail, (m, q) => House(m, q, rng, p));
                Scatter(b, rng, 6, top - 6f, bottom, trail, (m, q) => Props.Palm(m, q, 2.6f, 10f, rng.Next(360), bark, frond));
                break;
            case 1:
                Scatter(b, rng, 20, top, bottom, trail, (m, q) => Props.Stall(m, q, rng.Next(4) * 90f, bark, p.Awning, p.AwningStripe, p.Dome));
                Scatter(b, rng, 12, top, bottom, trail, (m, q) => House(m, q, rng, p));
                Scatter(b, rng, 8, top, bottom, trail, (m, q) => Props.Lantern(m, q, 0f, new Color(0.4f, 0.3f, 0.15f), p.LanternGlass));
                break;
            case 2:
                Scatter(b, rng, 34, top, bottom, trail, (m, q) => House(m, q, rng, p));
                Scatter(b, rng, 5, top, bottom, trail, (m, q) => Props.DomeHall(m, q, 1.2f, p.Wall, p.Dome, p.DomeBand));
                break;
            case 3:
                // The model callbacks draw from the same generator as Scatter, so sizes and turns
                // are part of the repeatable sequence too.
                Scatter(b, rng, 22, top, bottom, trail, (m, q) => Props.Palm(m, q, 2.4f + (float)rng.NextDouble(), 12f, rng.Next(360), bark, frond));
                Scatter(b, rng, 5, top, bottom, trail, (m, q) => Pool(m, q, 1.6f, water, p.WallTop));
                Scatter(b, rng, 10, top, bottom, trail, (m, q) => m.Box(q + new Vector3(0f, 0.3f, 0f), new Vector3(2.4f, 0.6f, 0.6f), Quaternion.Identity, new Color(0.16f, 0.42f, 0.18f)));
                break;
            case 4:
                Scatter(b, rng, 16, top, bottom, trail, (m, q) => Dune(m, q, rng, new Color(0.96f, 0.8f, 0.52f)));
                Scatter(b, rng, 6, top, bottom, trail, (m, q) => Rock(m, q, rng, rock));
                Scatter(b, rng, 3, top, bottom, trail, (m, q) => Tent(m, q, p.Awning, p.AwningStripe));
                break;
            case 5:
                Scatter(b, rng, 3, top, bottom, trail, (m, q) => Pool(m, q, 3f, water, new Color(0.9f, 0.8f, 0.55f)));
                Scatter(b, rng, 24, top, bottom, trail, (m, q) => Props.Palm(m, q, 2.8f, 14f, rng.Next(360), bark, frond));
                Scatter(b, rng, 5, top, bottom, trail, (m, q) => Tent(m, q, new Color(0.85f, 0.78f, 0.62f), p.Awning));
                break;
            case 6:
                Scatter(b, rng, 14, top, bottom, trail, (m, q) => Column(m, q, rng, p.WallTop));
                Scatter(b, rng, 14, top, bottom, trail, (m, q) => Rock(m, q, rng, rock));
                break;
            case 7:
                Scatter(b, rng, 26, top, bottom, trail, (m, q) => Rock(m, q, rng, new Color(0.24f, 0.2f, 0.24f)));
                Scatter(b, rng, 10, top, bottom, trail, (m, q) => Props.Lantern(m, q, 0f, new Color(0.2f, 0.15f, 0.1f), new Color(1f, 0.55f, 0.2f)));
                break;
            case 8:
                Scatter(b, rng, 12, top, bottom, trail, (m, q) => Boat(m, q, rng, bark, p.AwningStripe));
                Scatter(b, rng, 10, top, bottom, trail, (m, q) => House(m, q, rng, p));
                break;
            case 9:
                Scatter(b, rng, 18, top, bottom, trail, (m, q) => Peak(m, q, rng));
                Scatter(b, rng, 8, top, bottom, trail, (m, q) => Rock(m, q, rng, rock));
                break;
            case 10:
                Scatter(b, rng, 7, top, bottom, trail, (m, q) => Props.DomeHall(m, q, 1.4f, p.Wall, p.Dome, p.DomeBand));
                Scatter(b, rng, 8, top, bottom, trail, (m, q) => Props.Minaret(m, q, 4.5f, p.Wall, p.Dome, p.DomeBand));
                Scatter(b, rng, 10, top, bottom, trail, (m, q) => Props.Palm(m, q, 2.4f, 8f, rng.Next(360), bark, frond));
                break;
            // The remainder runs from 0 to 11, so this case is set 11.
            default:
                Scatter(b, rng, 8, top, bottom, trail, (m, q) => Props.DomeHall(m, q, 1.7f, new Color(0.96f, 0.92f, 0.98f), new Color(1f, 0.8f, 0.3f), p.DomeBand));
                Scatter(b, rng, 10, top, bottom, trail, (m, q) => Props.Minaret(m, q, 5.5f, new Color(0.96f, 0.92f, 0.98f), new Color(1f, 0.8f, 0.3f), p.DomeBand));
                Scatter(b, rng, 10, top, bottom, trail, (m, q) => Cloud(m, q, rng));
                break;
        }
    }

    /// <summary>Puts <paramref name="count"/> models on free ground beside the trail, each built upright and stood on the map.</summary>
    private static void Scatter(MeshBatch b, Random rng, int count, float top, float bottom, Func<float, float> trail, Action<MeshBatch, Vector3> model)
    {
        // The gap to the trail is the only spacing rule; models are not tested against each other
        // and may overlap.
        for (int n = 0; n < count; n++)
        {
            float y = Mathx.Lerp(top, bottom, (float)rng.NextDouble());
            float side = rng.Next(2) == 0 ? -1f : 1f;
            float x = trail(y) + side * (6.2f + (float)rng.NextDouble() * 11f);
            // A model past 19 goes to the other side of the trail with a shorter reach. With the
            // trail at 5 and an offset of 15, x = 20 is dropped for a value between -9.2 and -1.2.
            if (MathF.Abs(x) > 19f) x = trail(y) - side * (6.2f + (float)rng.NextDouble() * 8f);
            // Each model is built at the origin with its foot at Y = 0, so shrinking and leaning
            // turn about the foot and it lands on the ground at (x, y).
            var piece = new MeshBatch("piece");
            model(piece, Vector3.Zero);
            if (piece.IsEmpty) continue;
            // The leftmost matrix applies first: scale, lean, then move. Moving earlier would
            // scale and tilt the map position as well.
            Matrix4x4 place = Matrix4x4.CreateScale(ModelScale) * Matrix4x4.CreateFromQuaternion(Stand) * Matrix4x4.CreateTranslation(new Vector3(x, y, GroundZ));
            b.Add(piece.ToMesh(), place, Color.White);
        }
    }

    /// <summary>The city's models are made at racing size; on the map they stand smaller than a stop.</summary>
    private const float ModelScale = 0.6f;

    /// <summary>Lighter and darker patches on the ground, so a band of one colour reads as land.</summary>
    private static void Patches(MeshBatch b, Random rng, float top, float bottom, Color ground)
    {
        // Turns a disc's axis toward the camera. In the product below, the random spin on the
        // right acts first, so it turns the oval within the ground plane; half a turn covers every
        // direction.
        Quaternion flat = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI * 0.5f);
        for (int n = 0; n < 22; n++)
        {
            float y = Mathx.Lerp(top, bottom, (float)rng.NextDouble());
            float x = -22f + 44f * (float)rng.NextDouble();
            float w = 3f + 7f * (float)rng.NextDouble();
            float shade = 0.86f + 0.22f * (float)rng.NextDouble();
            // Shade runs from 0.86 to 1.08, so bright channels need the cap: 0.95 * 1.08 would
            // pass 1.
            var c = new Color(Math.Min(1f, ground.R * shade), Math.Min(1f, ground.G * shade), Math.Min(1f, ground.B * shade));
            // Each patch sits 0.002 nearer than the one before, so overlapping patches never share
            // a plane and flicker.
            b.Add(Disc20, new Vector3(x, y, GroundZ - 0.02f - 0.002f * n), flat * Mathx.FromEuler(0f, rng.Next(180), 0f), new Vector3(w, 0.02f, w * 0.55f), c);
        }
    }

    private static void House(MeshBatch m, Vector3 q, Random rng, ThemePalette p)
    {
        // Gives houses 1.6 to 3.2 wide, 1.2 to 3 high and 1.6 to 3 deep, before ModelScale shrinks
        // them.
        var size = new Vector3(1.6f + (float)rng.NextDouble() * 1.6f, 1.2f + (float)rng.NextDouble() * 1.8f, 1.6f + (float)rng.NextDouble() * 1.4f);
        Props.House(m, q, size, rng.Next(4) * 90f, p.Wall, p.WallTop, p.Niche);
    }

    private static void Wall(MeshBatch b, float y, float gateX, ThemePalette p)
    {
        var piece = new MeshBatch("wall");
        for (float x = -36f; x <= 36f; x += 2f)
        {
            // Leaves the opening for the gate. With gateX = 0 the blocks at -2, 0 and 2 are
            // skipped, and those at -4 and 4 end at -3 and 3.
            if (MathF.Abs(x - gateX) < 2.5f) continue;
            piece.Box(new Vector3(x, 1.2f, 0f), new Vector3(2f, 2.4f, 1.2f), Quaternion.Identity, p.Wall);
            // Two battlements 0.6 wide per 2-unit block leave even gaps of 0.4, also across block
            // joints. They sink 0.05 into the wall top so no slit shows.
            piece.Box(new Vector3(x - 0.5f, 2.6f, 0f), new Vector3(0.6f, 0.5f, 1.2f), Quaternion.Identity, p.WallTop);
            piece.Box(new Vector3(x + 0.5f, 2.6f, 0f), new Vector3(0.6f, 0.5f, 1.2f), Quaternion.Identity, p.WallTop);
        }
        Props.Gate(piece, new Vector3(gateX, 0f, 0f), Vector3.UnitZ, Vector3.UnitX, 4.4f, 3.6f, p.Wall, p.Trim, p.Dome, domes: true);
        Matrix4x4 place = Matrix4x4.CreateScale(ModelScale) * Matrix4x4.CreateFromQuaternion(Stand) * Matrix4x4.CreateTranslation(new Vector3(0f, y, GroundZ));
        b.Add(piece.ToMesh(), place, Color.White);
    }

    private static void Pool(MeshBatch m, Vector3 q, float radius, Color water, Color rim)
    {
        // The rim is wider but its top is at 0.16, below the water's 0.22, so the water covers the
        // middle and the rim shows as a ring.
        m.Add(Disc20, q + new Vector3(0f, 0.08f, 0f), Quaternion.Identity, new Vector3(radius * 2.2f, 0.16f, radius * 2.2f), rim);
        m.Add(Disc20, q + new Vector3(0f, 0.12f, 0f), Quaternion.Identity, new Vector3(radius * 2f, 0.2f, radius * 2f), water);
    }

    private static void Dune(MeshBatch m, Vector3 q, Random rng, Color sand)
    {
        float w = 3f + (float)rng.NextDouble() * 3f;
        // Centred on the ground, so only the upper half, 0.6 high, rises out of it.
        m.Add(Mound, q, Mathx.FromEuler(0f, rng.Next(180), 0f), new Vector3(w, 1.2f, w * 0.45f), sand);
    }

    private static void Rock(MeshBatch m, Vector3 q, Random rng, Color color)
    {
        float s = 0.6f + (float)rng.NextDouble() * 1.1f;
        // The centre is at 0.4 of the height rather than half, which sinks the boulder a little so
        // that a tilted one does not hover.
        m.Add(Boulder, q + new Vector3(0f, s * 0.4f, 0f), Mathx.FromEuler(rng.Next(40), rng.Next(360), 0f), new Vector3(s * 1.3f, s, s), color);
    }

    private static void Tent(MeshBatch m, Vector3 q, Color cloth, Color stripe)
    {
        m.Add(Cone8, q + new Vector3(0f, 0.8f, 0f), Quaternion.Identity, new Vector3(2.2f, 1.6f, 2.2f), cloth);
        // At height 0.7 the cone is about 1.24 across, so a band of 1.4 stands just proud of the
        // cloth.
        m.Add(Drum8, q + new Vector3(0f, 0.7f, 0f), Quaternion.Identity, new Vector3(1.4f, 0.12f, 1.4f), stripe);
    }

    private static void Column(MeshBatch m, Vector3 q, Random rng, Color stone)
    {
        float h = 0.8f + (float)rng.NextDouble() * 2.4f;
        m.Add(Drum12, q + new Vector3(0f, h * 0.5f, 0f), Quaternion.Identity, new Vector3(0.7f, h, 0.7f), stone);
        m.Box(q + new Vector3(0f, 0.1f, 0f), new Vector3(1f, 0.2f, 1f), Quaternion.Identity, stone);
    }

    private static void Boat(MeshBatch m, Vector3 q, Random rng, Color wood, Color sail)
    {
        // Drawn once and shared, so hull, mast and sail face the same way.
        Quaternion r = Mathx.FromEuler(0f, rng.Next(360), 0f);
        m.Box(q + new Vector3(0f, 0.3f, 0f), new Vector3(1f, 0.5f, 2.8f), r, wood);
        m.Box(q + new Vector3(0f, 1.4f, 0f), new Vector3(0.1f, 2.2f, 0.1f), r, wood);
        m.Add(Sail, q + new Vector3(0f, 1.6f, 0.3f), r, new Vector3(0.2f, 1.8f, 1.4f), sail);
    }

    private static void Peak(MeshBatch m, Vector3 q, Random rng)
    {
        float h = 2.5f + (float)rng.NextDouble() * 3f;
        float w = h * 0.9f;
        m.Add(Cone7, q + new Vector3(0f, h * 0.5f, 0f), Mathx.FromEuler(0f, rng.Next(360), 0f), new Vector3(w, h, w), new Color(0.48f, 0.44f, 0.5f));
        // The snow cap has the cone's proportions at 0.32 of its size, so it fits closely over the
        // tip: for h = 4 it spans 2.76 to 4.04.
        m.Add(Cone7, q + new Vector3(0f, h * 0.85f, 0f), Mathx.FromEuler(0f, rng.Next(360), 0f), new Vector3(w * 0.32f, h * 0.32f, w * 0.32f), new Color(0.96f, 0.96f, 1f));
    }

    private static void Cloud(MeshBatch m, Vector3 q, Random rng)
    {
        for (int k = 0; k < 4; k++)
        {
            float s = 0.8f + (float)rng.NextDouble() * 0.8f;
            // Puffs are at least 1.12 wide and 0.9 apart, so their widths overlap into one cloud.
            // The 2.5 lifts them off the ground toward the camera.
            m.Add(Puff, q + new Vector3(k * 0.9f - 1.3f, 2.5f, (float)rng.NextDouble() * 0.6f), Quaternion.Identity, new Vector3(s * 1.4f, s, s), new Color(1f, 0.96f, 0.98f));
        }
    }
}
