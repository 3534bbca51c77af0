/*
 * Builds small scenery pieces by placing scaled, tinted primitives into two shared mesh batches,
 * one for ordinary surfaces and one for parts that should look bright. Scenery calls Piece with a
 * kind, and its switch hands the work to one private builder; torches, parapet crystals and
 * pennants have public entry points of their own. Builders return nothing and keep no state: their
 * result is the geometry added to the batches. Heights are measured up from the foot point. Random
 * numbers come from the caller's stream, so the number and order of draws in a builder decide how
 * everything placed after it looks.
 */
using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Track;

/// <summary>
/// The pieces of scenery that belong to one part of the city: carpets on lines, hedges and
/// fountains, dunes and tents, broken columns and rubble, pools, brass spheres, mirrors, chains,
/// spires, urns and the glowing bits (flames, crystals, shimmer) that go into the unlit batch.
/// Each takes a foot point on a roof or the ground, a yaw and the palette.
/// </summary>
internal static class ThemeDressing
{
    /// <summary>
    /// These shapes are one unit across and one unit high, centred on their origin, so the scale
    /// given to Add is the finished size and a piece standing on the ground needs its centre raised
    /// by half its height. They are white so that the colour passed with each use decides the tint.
    /// They are shared by all pieces and must not be altered.
    /// </summary>
    private static readonly Mesh Disc = MeshShapes.Cylinder(0.5f, 1f, Color32.White, 14, Shading.Flat);
    private static readonly Mesh Ball = MeshShapes.Sphere(0.5f, Color32.White, 12, 8, Shading.Flat);
    private static readonly Mesh Cone = MeshShapes.Cone(0.5f, 1f, Color32.White, 10, Shading.Flat);
    /// <summary>
    /// Four sides turn the cone into a square pyramid; its users turn it by 45 degrees to bring a
    /// flat side, not a corner, to the front.
    /// </summary>
    private static readonly Mesh Pyramid = MeshShapes.Cone(0.5f, 1f, Color32.White, 4, Shading.Flat);
    private static readonly Mesh Post = MeshShapes.Cylinder(0.5f, 1f, Color32.White, 8, Shading.Flat);
    private static readonly Mesh Gem = MeshShapes.Cone(0.5f, 1f, Color32.White, 5, Shading.Flat);

    private static Quaternion Yaw(float degrees) => Mathx.FromEuler(0f, degrees, 0f);

    /// <summary>One piece of <paramref name="kind"/>; <paramref name="scale"/> from 0 up makes it bigger or taller.</summary>
    public static void Piece(MeshBatch b, MeshBatch glow, ThemeProps kind, Vector3 foot, float yaw, float scale, ThemePalette p, Random random)
    {
        // Matches single flags only: None or a combination of flags adds nothing. Scale matters to
        // cypresses, dunes, columns, armillaries, spires and urns; the other kinds have a fixed
        // size and ignore it.
        switch (kind)
        {
            case ThemeProps.Carpets: CarpetLine(b, foot, yaw, p, random); break;
            case ThemeProps.Hedges: Hedge(b, foot, yaw, p); break;
            case ThemeProps.Fountains: Fountain(b, glow, foot, p); break;
            // Scenery adds a quarter of the deck's height above ground to the scale, and the
            // factor 4 turns it back into full height. With the deck 6 up and a draw of 0.5, scale
            // is 0.5 + 1.5 = 2 and the height 5 + 8 = 13, which is 5 + 2 plus the deck's 6.
            case ThemeProps.Cypresses: Cypress(b, foot, 5f + scale * 4f, p); break;
            case ThemeProps.Dunes: Dune(b, foot, 8f + scale * 10f, yaw, p); break;
            case ThemeProps.Tents: Tent(b, foot, yaw, p); break;
            // Where the theme's domes are broken the test stops early and takes no random number;
            // otherwise one draw breaks about three columns in ten. Either way this is settled
            // before Column makes its own draws.
            case ThemeProps.Columns: Column(b, foot, 4f + scale * 4f, p, broken: p.Domes == DomeShape.Broken || random.NextDouble() < 0.3, random); break;
            case ThemeProps.Rubble: Rubble(b, foot, p, random); break;
            case ThemeProps.Pools: Pool(b, foot, yaw, p); break;
            case ThemeProps.Armillaries: Armillary(b, foot, 1.4f + scale, p); break;
            case ThemeProps.Mirrors: Mirror(b, glow, foot, yaw, p); break;
            case ThemeProps.Shimmer: Shimmer(glow, foot, p, random); break;
            case ThemeProps.Chains: Gibbet(b, foot, yaw, p); break;
            case ThemeProps.Spires: Spire(b, glow, foot, 12f + scale * 14f, p); break;
            case ThemeProps.Crystals: Crystals(b, glow, foot, p, random); break;
            case ThemeProps.Urns: Urn(b, foot, 0.8f + scale * 0.5f, p); break;
            case ThemeProps.Lanterns: Lanterns(b, glow, foot, yaw, p); break;
        }
    }

    /// <summary>Two poles and a line with carpets hung over it.</summary>
    private static void CarpetLine(MeshBatch b, Vector3 foot, float yaw, ThemePalette p, Random random)
    {
        Quaternion r = Yaw(yaw);
        // The line's own sideways direction in the world; poles and carpets are spaced along it so
        // that they turn together with the yaw.
        Vector3 x = Vector3.Transform(Vector3.UnitX, r);
        const float span = 4.4f, height = 2.8f;
        for (int side = -1; side <= 1; side += 2)
            b.Add(Post, foot + x * (side * span * 0.5f) + Vector3.UnitY * (height * 0.5f), r, new Vector3(0.1f, height, 0.1f), p.Metal);
        b.Box(foot + Vector3.UnitY * height, new Vector3(span, 0.04f, 0.04f), r, p.Metal);
        Color[] cloths = [p.Awning, p.Trim, p.Dome, p.AwningStripe];
        for (int i = 0; i < 3; i++)
        {
            // One draw for each carpet, with repeats allowed, so neighbours may share a colour.
            Color cloth = cloths[random.Next(cloths.Length)];
            // Centres 1.35 apart with cloths 1.1 wide leave gaps of 0.25, and the outer edges at
            // 1.9 stay inside the poles at 2.2. A cloth 1.6 tall centred 0.8 below the line has
            // its top edge just on the line.
            Vector3 c = foot + x * (-1.35f + i * 1.35f) + Vector3.UnitY * (height - 0.8f);
            b.Box(c, new Vector3(1.1f, 1.6f, 0.05f), r, cloth);
            // The end stripes are slightly wider and thicker than the cloth, so they stand out on
            // both faces instead of sharing a surface with it. On a carpet that already has the
            // stripe colour they blend in.
            b.Box(c + Vector3.UnitY * 0.55f, new Vector3(1.12f, 0.12f, 0.07f), r, Color.Lerp(cloth, p.AwningStripe, 0.6f));
            b.Box(c - Vector3.UnitY * 0.55f, new Vector3(1.12f, 0.12f, 0.07f), r, Color.Lerp(cloth, p.AwningStripe, 0.6f));
        }
    }

    /// <summary>
    /// Stacks a stone trough, the leaves, a paler top and a clipped ball. Each layer starts a
    /// little below the top of the one under it (the leaves at 0.45 in a trough 0.5 high), which
    /// hides the joints; keep that overlap when changing a height.
    /// </summary>
    private static void Hedge(MeshBatch b, Vector3 foot, float yaw, ThemePalette p)
    {
        Quaternion r = Yaw(yaw);
        b.Box(foot + new Vector3(0f, 0.25f, 0f), new Vector3(4.2f, 0.5f, 1.4f), r, p.WallTop);
        b.Box(foot + new Vector3(0f, 1.05f, 0f), new Vector3(3.9f, 1.2f, 1.1f), r, p.Foliage);
        b.Box(foot + new Vector3(0f, 1.7f, 0f), new Vector3(3.7f, 0.16f, 0.9f), r, Color.Lerp(p.Foliage, Color.White, 0.15f));
        b.Add(Ball, foot + new Vector3(0f, 2.1f, 0f), r, new Vector3(0.9f, 0.9f, 0.9f), Color.Lerp(p.Foliage, Color.Black, 0.1f));
    }

    /// <summary>
    /// Round, so it takes no yaw. The water's surface lies at 0.61, just over the basin's top at
    /// 0.6; level with it or lower, the solid disc of the basin would hide it.
    /// </summary>
    private static void Fountain(MeshBatch b, MeshBatch glow, Vector3 foot, ThemePalette p)
    {
        Quaternion r = Quaternion.Identity;
        b.Add(Disc, foot + new Vector3(0f, 0.3f, 0f), r, new Vector3(3.6f, 0.6f, 3.6f), p.WallTop);
        b.Add(Disc, foot + new Vector3(0f, 0.58f, 0f), r, new Vector3(3.1f, 0.06f, 3.1f), p.Water);
        b.Add(Post, foot + new Vector3(0f, 1.1f, 0f), r, new Vector3(0.35f, 1.4f, 0.35f), p.WallTop);
        b.Add(Disc, foot + new Vector3(0f, 1.85f, 0f), r, new Vector3(1.4f, 0.2f, 1.4f), p.WallTop);
        // The jet and its spray, pale and bright.
        Color spray = Color.Lerp(p.Water, Color.White, 0.6f);
        glow.Add(Post, foot + new Vector3(0f, 2.5f, 0f), r, new Vector3(0.12f, 1.2f, 0.12f), spray);
        // Turned upside down, the cone opens upwards like falling spray around the jet.
        glow.Add(Cone, foot + new Vector3(0f, 2.2f, 0f), Mathx.FromEuler(180f, 0f, 0f), new Vector3(1.3f, 0.8f, 1.3f), Color.Lerp(spray, p.Water, 0.4f));
    }

    /// <summary>
    /// The crown runs from 0.8 to 0.8 + 0.9 of the height, and the cone starts inside it to draw it
    /// out to a point at 0.8 + 1.025 of the height. A height of 5 therefore reaches about 5.9. The
    /// trunk keeps its size whatever the height.
    /// </summary>
    private static void Cypress(MeshBatch b, Vector3 foot, float height, ThemePalette p)
    {
        Quaternion r = Quaternion.Identity;
        b.Add(Post, foot + new Vector3(0f, 0.5f, 0f), r, new Vector3(0.3f, 1f, 0.3f), p.Bark);
        b.Add(Ball, foot + new Vector3(0f, 0.8f + height * 0.45f, 0f), r, new Vector3(1.5f, height * 0.9f, 1.5f), Color.Lerp(p.Foliage, Color.Black, 0.25f));
        b.Add(Cone, foot + new Vector3(0f, 0.8f + height * 0.85f, 0f), r, new Vector3(0.9f, height * 0.35f, 0.9f), Color.Lerp(p.Foliage, Color.Black, 0.2f));
    }

    /// <summary>
    /// The flattened balls are centred on the foot, so their lower halves are buried and only half
    /// of the vertical size shows. Size 8 gives a mound 17.6 long and 2.2 high. The length of 2.2
    /// times the size is why Scenery sets dunes much further from the walkway than other pieces.
    /// </summary>
    private static void Dune(MeshBatch b, Vector3 foot, float size, float yaw, ThemePalette p)
    {
        Quaternion r = Yaw(yaw);
        b.Add(Ball, foot, r, new Vector3(size * 2.2f, size * 0.55f, size), Color.Lerp(p.Sand, Color.White, 0.08f));
        // The offset is turned by the yaw too, so the smaller mound keeps its place on the flank
        // of the larger one.
        b.Add(Ball, foot + Vector3.Transform(new Vector3(size * 0.7f, 0f, size * 0.2f), r), r, new Vector3(size * 1.3f, size * 0.4f, size * 0.8f), Color.Lerp(p.Sand, p.Niche, 0.08f));
    }

    private static void Tent(MeshBatch b, Vector3 foot, float yaw, ThemePalette p)
    {
        // The extra 45 degrees brings a flat side of the pyramid to the front. With corners 2.2
        // from the centre, that side is 2.2 × 0.707 = 1.56 away at the ground, so the dark doorway
        // at 1.6, placed with the plain yaw, stands just in front of it.
        Quaternion r = Yaw(yaw + 45f);
        b.Add(Pyramid, foot + new Vector3(0f, 1.4f, 0f), r, new Vector3(4.4f, 2.8f, 4.4f), p.AwningStripe);
        b.Add(Pyramid, foot + new Vector3(0f, 2.3f, 0f), r, new Vector3(2.6f, 1.4f, 2.6f), p.Awning);
        b.Add(Post, foot + new Vector3(0f, 3.1f, 0f), r, new Vector3(0.08f, 0.8f, 0.08f), p.Bark);
        b.Box(foot + Vector3.Transform(new Vector3(0f, 0.6f, 1.6f), Yaw(yaw)), new Vector3(0.9f, 1.2f, 0.05f), Yaw(yaw), p.Niche);
    }

    private static void Column(MeshBatch b, Vector3 foot, float height, ThemePalette p, bool broken, Random random)
    {
        Quaternion r = Quaternion.Identity;
        // A broken shaft keeps 35 to 75 percent of its height: a height of 8 with a draw of 0.5
        // leaves 8 × 0.55 = 4.4. An intact column takes no draw here, so the two cases use up
        // different amounts of the random stream.
        float h = broken ? height * (0.35f + 0.4f * (float)random.NextDouble()) : height;
        b.Box(foot + new Vector3(0f, 0.25f, 0f), new Vector3(1.5f, 0.5f, 1.5f), r, p.WallTop);
        b.Add(Post, foot + new Vector3(0f, 0.5f + h * 0.5f, 0f), r, new Vector3(0.9f, h, 0.9f), p.Wall);
        if (!broken)
        {
            // The capital's underside is at 0.5 + h, exactly where the shaft ends.
            b.Box(foot + new Vector3(0f, 0.65f + h, 0f), new Vector3(1.4f, 0.3f, 1.4f), r, p.Trim);
            return;
        }
        // The fallen drum lies beside its stump.
        float a = (float)random.NextDouble() * 360f;
        // The drum is first tipped onto its side, then turned to the chosen direction; the
        // right-hand rotation is applied first, so swapping the factors would change the result.
        Quaternion lying = Yaw(a) * Mathx.FromEuler(90f, 0f, 0f);
        // Raised by 0.45, its own radius, the drum rests on the ground. Its near side is 1.15 from
        // the column's centre, beyond the base's corners at 1.06, so it clears the base at any
        // angle.
        b.Add(Post, foot + Vector3.Transform(new Vector3(1.6f, 0.45f, 0f), Yaw(a)), lying, new Vector3(0.9f, height * 0.4f, 0.9f), Color.Lerp(p.Wall, p.Niche, 0.15f));
    }

    /// <summary>
    /// Draws seven numbers for each of the six blocks, in the order written. Centres stay at 0.2
    /// whatever the size, so larger blocks sit partly sunk: a flat one with s at 1 is 0.7 tall and
    /// goes 0.15 below the surface.
    /// </summary>
    private static void Rubble(MeshBatch b, Vector3 foot, ThemePalette p, Random random)
    {
        for (int i = 0; i < 6; i++)
        {
            var offset = new Vector3(((float)random.NextDouble() - 0.5f) * 3f, 0.2f, ((float)random.NextDouble() - 0.5f) * 3f);
            float s = 0.4f + (float)random.NextDouble() * 0.7f;
            Quaternion tumble = Mathx.FromEuler((float)random.NextDouble() * 40f, (float)random.NextDouble() * 360f, (float)random.NextDouble() * 40f);
            b.Box(foot + offset, new Vector3(s * 1.3f, s * 0.7f, s), tumble, Color.Lerp(p.Wall, p.Niche, (float)random.NextDouble() * 0.3f));
        }
    }

    private static void Pool(MeshBatch b, Vector3 foot, float yaw, ThemePalette p)
    {
        Quaternion r = Yaw(yaw);
        // The second component is the pool's depth along local Z, not a height.
        var size = new Vector2(4.5f, 3f);
        b.Box(foot + new Vector3(0f, 0.12f, 0f), new Vector3(size.X + 0.6f, 0.24f, size.Y + 0.6f), r, p.WallTop);
        // The tops rise in small steps, 0.24 for the rim, 0.285 for the water and 0.295 for the
        // bright patch, so that no two surfaces coincide and flicker.
        b.Box(foot + new Vector3(0f, 0.26f, 0f), new Vector3(size.X, 0.05f, size.Y), r, p.Water);
        b.Box(foot + new Vector3(0f, 0.28f, 0f), new Vector3(size.X * 0.6f, 0.03f, size.Y * 0.35f), r, Color.Lerp(p.Water, Color.White, 0.3f));
    }

    /// <summary>Brass rings round a ball on a pillar: the astronomers' sphere.</summary>
    private static void Armillary(MeshBatch b, Vector3 foot, float radius, ThemePalette p)
    {
        Quaternion r = Quaternion.Identity;
        b.Add(Post, foot + new Vector3(0f, 0.8f, 0f), r, new Vector3(0.5f, 1.6f, 0.5f), p.Wall);
        // Adding the radius keeps the lowest point of the largest ring at 1.8, above the pillar's
        // top at 1.6, however large the sphere gets.
        Vector3 centre = foot + new Vector3(0f, 1.8f + radius, 0f);
        b.Add(Ball, centre, r, new Vector3(radius * 0.5f, radius * 0.5f, radius * 0.5f), p.DomeBand);
        // The three rings shrink from full radius to 0.95 and 0.9, so they nest inside one another
        // where they cross.
        Ring(b, centre, radius, Quaternion.Identity, p.Metal);
        Ring(b, centre, radius * 0.95f, Mathx.FromEuler(90f, 0f, 0f), p.Metal);
        Ring(b, centre, radius * 0.9f, Mathx.FromEuler(66f, 0f, 23f), Color.Lerp(p.Metal, Color.White, 0.2f));
        b.Add(Post, centre, Mathx.FromEuler(0f, 0f, 23f), new Vector3(0.06f, radius * 2.5f, 0.06f), p.Metal);
    }

    /// <summary>
    /// Approximates a circle with 16 straight boxes laid out flat and then tilted as a whole.
    /// </summary>
    private static void Ring(MeshBatch b, Vector3 centre, float radius, Quaternion tilt, Color color)
    {
        const int pieces = 16;
        // Each box is 5 percent longer than its share of the circumference, so neighbours overlap
        // and leave no gaps at the bends. At radius 2 the share is 0.785 and the box 0.825.
        float length = radius * MathF.Tau / pieces * 1.05f;
        for (int i = 0; i < pieces; i++)
        {
            float a = i / (float)pieces * MathF.Tau;
            Vector3 local = new(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            // The negative angle points the box's long Z side along the circle's tangent: at angle
            // 0 it lies at +X and runs along Z. The tilt comes first in the product because it
            // must act last.
            Quaternion along = tilt * Yaw(-a * Mathx.Rad2Deg);
            b.Box(centre + Vector3.Transform(local, tilt), new Vector3(0.1f, 0.1f, length), along, color);
        }
    }

    private static void Mirror(MeshBatch b, MeshBatch glow, Vector3 foot, float yaw, ThemePalette p)
    {
        Quaternion r = Yaw(yaw);
        // The bright layers are pushed out along this direction. The frame's face is at 0.1, the
        // glass fills 0.10 to 0.12 and the streak 0.12 to 0.13, so each lies on top of the one
        // before and none is hidden.
        Vector3 front = Vector3.Transform(Vector3.UnitZ, r);
        b.Box(foot + new Vector3(0f, 2.4f, 0f), new Vector3(2.2f, 4.8f, 0.2f), r, p.Metal);
        b.Add(Ball, foot + new Vector3(0f, 4.95f, 0f), r, new Vector3(0.5f, 0.5f, 0.5f), p.Metal);
        // The glass catches the sky: bright, a little of the haze in it.
        glow.Box(foot + new Vector3(0f, 2.45f, 0f) + front * 0.11f, new Vector3(1.8f, 4.2f, 0.02f), r, Color.Lerp(p.Horizon, Color.White, 0.55f));
        glow.Box(foot + new Vector3(-0.3f, 3f, 0f) + front * 0.125f, new Vector3(0.25f, 2.4f, 0.01f), r * Mathx.FromEuler(0f, 0f, 20f), Color.White);
    }

    /// <summary>
    /// Adds only to the glow batch: four gems floating 3 to 8 above the foot, with nothing holding
    /// them up.
    /// </summary>
    private static void Shimmer(MeshBatch glow, Vector3 foot, ThemePalette p, Random random)
    {
        for (int i = 0; i < 4; i++)
        {
            var at = foot + new Vector3(((float)random.NextDouble() - 0.5f) * 4f, 3f + (float)random.NextDouble() * 5f, ((float)random.NextDouble() - 0.5f) * 4f);
            float s = 0.3f + (float)random.NextDouble() * 0.4f;
            Color c = Color.Lerp(p.LanternGlass, Color.White, (float)random.NextDouble() * 0.5f);
            Quaternion spin = Yaw((float)random.NextDouble() * 90f);
            // Two cones base to base make one diamond, 2s tall and centred on the point. The lower
            // one is flipped first and then given the same spin.
            glow.Add(Gem, at + new Vector3(0f, s * 0.5f, 0f), spin, new Vector3(s, s, s), c);
            glow.Add(Gem, at - new Vector3(0f, s * 0.5f, 0f), spin * Mathx.FromEuler(180f, 0f, 0f), new Vector3(s, s, s), c);
        }
    }

    /// <summary>A post and arm with a chain and an empty cage hanging from it.</summary>
    private static void Gibbet(MeshBatch b, Vector3 foot, float yaw, ThemePalette p)
    {
        Quaternion r = Yaw(yaw);
        Vector3 x = Vector3.Transform(Vector3.UnitX, r);
        const float height = 5f;
        b.Box(foot + new Vector3(0f, height * 0.5f, 0f), new Vector3(0.3f, height, 0.3f), r, p.Bark);
        b.Box(foot + x * 1f + new Vector3(0f, height - 0.15f, 0f), new Vector3(2.2f, 0.25f, 0.25f), r, p.Bark);
        // The chain hangs from just under the arm, 1.9 out, a little short of the arm's end at
        // 2.1.
        Vector3 top = foot + x * 1.9f + new Vector3(0f, height - 0.3f, 0f);
        for (int i = 0; i < 7; i++)
        {
            // Every other link is turned a quarter, as in a real chain. Links are 0.24 long at
            // steps of 0.22, so they overlap slightly.
            Quaternion link = r * Mathx.FromEuler(0f, i % 2 == 0 ? 0f : 90f, 0f);
            b.Box(top - new Vector3(0f, 0.2f + i * 0.22f, 0f), new Vector3(0.14f, 0.24f, 0.04f), link, p.Metal);
        }
        Vector3 cage = top - new Vector3(0f, 2.5f, 0f);
        for (int i = 0; i < 6; i++)
        {
            float a = i / 6f * MathF.Tau;
            // The bars stand in a circle of radius 0.45, just inside the edge of the two discs of
            // radius 0.5 that close the cage.
            b.Box(cage + new Vector3(MathF.Cos(a) * 0.45f, 0f, MathF.Sin(a) * 0.45f), new Vector3(0.05f, 1.3f, 0.05f), r, p.Metal);
        }
        b.Add(Disc, cage + new Vector3(0f, 0.65f, 0f), r, new Vector3(1f, 0.08f, 1f), p.Metal);
        b.Add(Disc, cage - new Vector3(0f, 0.65f, 0f), r, new Vector3(1f, 0.08f, 1f), p.Metal);
    }

    /// <summary>A dark, narrow spire with a green witch-light at its tip.</summary>
    private static void Spire(MeshBatch b, MeshBatch glow, Vector3 foot, float height, ThemePalette p)
    {
        Quaternion r = Quaternion.Identity;
        b.Box(foot + new Vector3(0f, 1f, 0f), new Vector3(2.4f, 2f, 2.4f), r, p.Wall);
        b.Add(Pyramid, foot + new Vector3(0f, 2f + height * 0.5f, 0f), Yaw(45f), new Vector3(1.9f, height, 1.9f), p.Dome);
        // At 35 percent of its height the pyramid has narrowed to 0.65 × 1.9 = 1.24 corner to
        // corner, so a band 1.3 across just encloses it. This holds for any height; moving the
        // band up or down needs a new width.
        b.Add(Post, foot + new Vector3(0f, 2f + height * 0.35f, 0f), r, new Vector3(1.3f, 0.3f, 1.3f), p.DomeBand);
        // The ball's radius of 0.3 is added to the tip's height of 2 + height, so it rests on the
        // point.
        glow.Add(Ball, foot + new Vector3(0f, 2.3f + height, 0f), r, new Vector3(0.6f, 0.6f, 0.6f), p.LanternGlass);
    }

    private static void Crystals(MeshBatch b, MeshBatch glow, Vector3 foot, ThemePalette p, Random random)
    {
        b.Add(Disc, foot + new Vector3(0f, 0.2f, 0f), Quaternion.Identity, new Vector3(1.8f, 0.4f, 1.8f), p.WallTop);
        for (int i = 0; i < 5; i++)
        {
            float h = 1f + (float)random.NextDouble() * 1.6f;
            Quaternion lean = Mathx.FromEuler(((float)random.NextDouble() - 0.5f) * 40f, (float)random.NextDouble() * 360f, ((float)random.NextDouble() - 0.5f) * 40f);
            Vector3 axis = Vector3.Transform(Vector3.UnitY, lean);
            Vector3 at = foot + new Vector3(((float)random.NextDouble() - 0.5f) * 0.9f, 0.4f, ((float)random.NextDouble() - 0.5f) * 0.9f);
            Color c = Color.Lerp(p.LanternGlass, Color.White, (float)random.NextDouble() * 0.45f);
            // Moving the centre half the length along the leaning axis keeps the crystal's foot on
            // the base's top at 0.4, whatever its length or lean.
            glow.Add(Gem, at + axis * (h * 0.5f), lean, new Vector3(0.45f, h, 0.45f), c);
        }
    }

    /// <summary>
    /// The pedestal has a fixed size, while the vessel above 1.1 grows with the size. The belly
    /// spans 1.1 to 1.1 + 1.1 × size, and the neck begins slightly inside it so that no gap opens
    /// at any size.
    /// </summary>
    private static void Urn(MeshBatch b, Vector3 foot, float size, ThemePalette p)
    {
        Quaternion r = Quaternion.Identity;
        b.Box(foot + new Vector3(0f, 0.5f, 0f), new Vector3(1.2f, 1f, 1.2f), r, p.Wall);
        b.Add(Disc, foot + new Vector3(0f, 1.08f, 0f), r, new Vector3(0.6f * size, 0.16f, 0.6f * size), p.Metal);
        b.Add(Ball, foot + new Vector3(0f, 1.1f + size * 0.55f, 0f), r, new Vector3(size, size * 1.1f, size), p.Metal);
        b.Add(Post, foot + new Vector3(0f, 1.1f + size * 1.2f, 0f), r, new Vector3(size * 0.35f, size * 0.4f, size * 0.35f), p.Metal);
        b.Add(Disc, foot + new Vector3(0f, 1.1f + size * 1.42f, 0f), r, new Vector3(size * 0.6f, 0.08f, size * 0.6f), p.Metal);
    }

    private static void Lanterns(MeshBatch b, MeshBatch glow, Vector3 foot, float yaw, ThemePalette p)
    {
        Quaternion r = Yaw(yaw);
        Vector3 x = Vector3.Transform(Vector3.UnitX, r);
        for (int side = -1; side <= 1; side += 2)
        {
            // Post, glass and cap overlap in height (the glass starts at 2.35 on a post 2.4 high),
            // so the lantern looks like one object though its glass goes into another batch.
            Vector3 f = foot + x * (side * 1.2f);
            b.Add(Post, f + new Vector3(0f, 1.2f, 0f), r, new Vector3(0.1f, 2.4f, 0.1f), p.Metal);
            b.Add(Cone, f + new Vector3(0f, 3.05f, 0f), r, new Vector3(0.55f, 0.35f, 0.55f), p.Metal);
            glow.Add(Ball, f + new Vector3(0f, 2.65f, 0f), r, new Vector3(0.5f, 0.6f, 0.5f), p.LanternGlass);
        }
    }

    /// <summary>A torch on the parapet: an iron bracket, a bowl and a flickering-shaped flame.</summary>
    public static void Torch(MeshBatch b, MeshBatch glow, Vector3 foot, float yaw, ThemePalette p)
    {
        Quaternion r = Yaw(yaw);
        b.Add(Post, foot + new Vector3(0f, 0.6f, 0f), r, new Vector3(0.1f, 1.2f, 0.1f), p.Metal);
        // The upturned cone serves as the bowl, with its open side at 1.45, where the flames
        // begin.
        b.Add(Cone, foot + new Vector3(0f, 1.32f, 0f), Mathx.FromEuler(180f, 0f, 0f), new Vector3(0.42f, 0.26f, 0.42f), Color.Lerp(p.Metal, Color.Black, 0.3f));
        // Tongues of flame round a bright heart.
        Color outer = Color.Lerp(p.LanternGlass, new Color(0.9f, 0.25f, 0.05f), 0.35f);
        for (int i = 0; i < 3; i++)
        {
            Quaternion lean = r * Mathx.FromEuler(14f, i * 120f, 0f);
            // Three tongues, 120 degrees apart and set 0.06 off the centre, shrink from 0.55 to
            // 0.47 and 0.39 so that the flame looks uneven without using random numbers.
            glow.Add(Gem, foot + new Vector3(0f, 1.62f, 0f) + Vector3.Transform(new Vector3(0f, 0f, 0.06f), Yaw(yaw + i * 120f)), lean, new Vector3(0.2f, 0.55f - i * 0.08f, 0.2f), outer);
        }
        glow.Add(Gem, foot + new Vector3(0f, 1.66f, 0f), r, new Vector3(0.2f, 0.6f, 0.2f), p.LanternGlass);
        glow.Add(Ball, foot + new Vector3(0f, 1.46f, 0f), r, new Vector3(0.26f, 0.18f, 0.26f), Color.Lerp(p.LanternGlass, Color.White, 0.6f));
    }

    /// <summary>
    /// The market's pennants: poles on both parapets with a line of coloured flags strung from each to
    /// the next, wherever the walkway runs on unbroken.
    /// </summary>
    public static void Pennants(TrackBuilder.Chunks chunks, TrackPath path, ThemePalette p, float top, float parapet)
    {
        const float spacing = 6f, pole = 2.4f;
        Color[] flags = [p.Awning, p.AwningStripe, p.Dome, p.DomeBand, p.Trim];
        for (int side = -1; side <= 1; side += 2)
        {
            // The two sides start at different colours, so the flags facing each other across the
            // walkway do not match.
            int flag = side > 0 ? 2 : 0;
            // The margin keeps the last span's far end more than 3 short of the track's end. A
            // length of 60 gives starts from 6 to 48, eight spans a side.
            for (float s = 6f; s + spacing < path.Length - 3f; s += spacing)
            {
                // Ground is tested at the start, middle and end of the span; if it is missing at
                // any of them the whole span is skipped, pole included.
                if (!path.HasGround(s) || !path.HasGround(s + spacing * 0.5f) || !path.HasGround(s + spacing)) continue;
                TrackFrame a = path.FrameAt(s), c = path.FrameAt(s + spacing);
                // Half the width plus half the parapet puts the pole on the parapet's middle. Each
                // end uses its own frame's width, so the line follows a walkway that widens or
                // narrows.
                Vector3 from = a.At(side * (a.Width * 0.5f + parapet * 0.5f), top), to = c.At(side * (c.Width * 0.5f + parapet * 0.5f), top);
                // The whole span goes into the chunk of its starting distance, even when its far
                // end lies in the next one.
                MeshBatch b = chunks.Stone(s);
                Quaternion r = Yaw(a.Yaw);
                b.Add(Post, from + Vector3.UnitY * (pole * 0.5f), r, new Vector3(0.08f, pole, 0.08f), p.Curb);
                b.Add(Ball, from + Vector3.UnitY * (pole + 0.05f), r, new Vector3(0.16f, 0.16f, 0.16f), p.DomeBand);
                Vector3 hang = Vector3.UnitY * (pole - 0.1f);
                Vector3 along = to - from;
                // Needs the two ends to be apart, since a zero vector has no direction to
                // normalize.
                Quaternion line = Mathx.LookRotation(Vector3.Normalize(along));
                // The line sags a little between its poles.
                const int pieces = 6;
                for (int i = 0; i < pieces; i++)
                {
                    float t0 = i / (float)pieces, t1 = (i + 1) / (float)pieces, tm = (t0 + t1) * 0.5f;
                    Vector3 p0 = from + along * t0 + hang - Vector3.UnitY * Sag(t0), p1 = from + along * t1 + hang - Vector3.UnitY * Sag(t1);
                    // Each segment joins two points on the sagging curve and is as long as the
                    // distance between them, so the six pieces meet end to end.
                    b.Box((p0 + p1) * 0.5f, new Vector3(0.03f, 0.03f, Vector3.Distance(p0, p1)), Mathx.LookRotation(Vector3.Normalize(p1 - p0)), p.Curb);
                    Vector3 at = from + along * tm + hang - Vector3.UnitY * (Sag(tm) + 0.2f);
                    // Turned by 45 degrees, the square hangs as a diamond reaching 0.24 from its
                    // centre; hung 0.2 below the line, its top corner touches it. Six flags a span
                    // over five colours make each span start one colour further on.
                    b.Box(at, new Vector3(0.02f, 0.34f, 0.34f), line * Mathx.FromEuler(45f, 0f, 0f), flags[flag++ % flags.Length]);
                }
            }
        }
    }

    /// <summary>
    /// A parabola that is 0 at both poles and deepest, 0.5, halfway. At t = 1/6 it gives 2 × 1/6 ×
    /// 5/6 = 0.28. The zero ends keep the line tied to the poles.
    /// </summary>
    private static float Sag(float t) => 0.5f * 4f * t * (1f - t);

    /// <summary>A crystal on the parapet, glinting.</summary>
    public static void ParapetCrystal(MeshBatch b, MeshBatch glow, Vector3 foot, float yaw, ThemePalette p)
    {
        Quaternion r = Yaw(yaw + 20f);
        b.Box(foot + new Vector3(0f, 0.1f, 0f), new Vector3(0.5f, 0.2f, 0.5f), r, p.WallTop);
        glow.Add(Gem, foot + new Vector3(0f, 0.75f, 0f), r, new Vector3(0.4f, 1.1f, 0.4f), p.LanternGlass);
        // A short upturned gem, reaching from inside the block to 0.35, forms a pale collar round
        // the foot of the tall one, which starts at the block's top at 0.2.
        glow.Add(Gem, foot + new Vector3(0f, 0.2f, 0f), r * Mathx.FromEuler(180f, 0f, 0f), new Vector3(0.4f, 0.3f, 0.4f), Color.Lerp(p.LanternGlass, Color.White, 0.4f));
    }
}
