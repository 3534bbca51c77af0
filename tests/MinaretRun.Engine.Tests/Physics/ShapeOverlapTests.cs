using System.Numerics;
using MinaretRun.Engine.Physics;

namespace MinaretRun.Engine.Tests.Physics;

/// <summary>Exact tests, mostly where the world boxes around the shapes overlap but the shapes do not.</summary>
public class ShapeOverlapTests
{
    private static readonly Quaternion Turn45Y = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
    private static readonly Quaternion Turn45X = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f);
    private static readonly Quaternion Turn45Z = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);

    private static WorldShape UnitBox(Vector3 center, Quaternion rotation) => WorldShape.Box(center, rotation, new Vector3(0.5f));

    private static WorldShape UprightCapsule(Vector3 center, float halfSegment = 0.5f, float radius = 0.5f)
        => WorldShape.Capsule(center - new Vector3(0f, halfSegment, 0f), center + new Vector3(0f, halfSegment, 0f), radius, Quaternion.Identity);

    private static WorldShape Tilted(WorldShape box)
    {
        Quaternion tilt = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 1f, 0.6f)), 0.9f);
        return WorldShape.Box(Vector3.Transform(box.Center, tilt), tilt * box.Rotation, box.HalfExtents);
    }

    /// <summary>A capsule lying along (1, 0, -1) that passes <paramref name="distance"/> from the Y axis.</summary>
    private static WorldShape LyingDiagonal(float distance, float radius)
    {
        float c = distance * MathF.Sqrt(2f) / 2f;
        return WorldShape.Capsule(new Vector3(c - 2f, 0f, c + 2f), new Vector3(c + 2f, 0f, c - 2f), radius, Quaternion.Identity);
    }

    /// <summary>A capsule of radius 0.3 lying along a long turned box's length, <paramref name="gap"/> clear of its side.</summary>
    private static WorldShape AlongsideLongBox(WorldShape box, float gap)
    {
        Vector3 side = box.AxisZ * (box.HalfExtents.Z + 0.3f + gap);
        return WorldShape.Capsule(box.Center + side - box.AxisX * 2f, box.Center + side + box.AxisX * 2f, 0.3f, Quaternion.Identity);
    }

    public static IEnumerable<object[]> Cases()
    {
        float diagonal = MathF.Sqrt(0.5f); // half the diagonal of a unit box seen from above

        // Box–box: a box turned 45° reaches sqrt(0.5) along X instead of 0.5.
        yield return new object[] { "aligned boxes touching", UnitBox(Vector3.Zero, Quaternion.Identity), UnitBox(new Vector3(1f, 0f, 0f), Quaternion.Identity), true };
        // A box turned 45° presents a face at 0.5 along (1, 0, 1); the other box's corner comes at it.
        yield return new object[] { "corner against a turned face", UnitBox(Vector3.Zero, Turn45Y), UnitBox(new Vector3(0.8f, 0f, 0.8f), Quaternion.Identity), true };
        yield return new object[] { "corner short of a turned face", UnitBox(Vector3.Zero, Turn45Y), UnitBox(new Vector3(0.9f, 0f, 0.9f), Quaternion.Identity), false };
        // A vertical edge against a skew horizontal one: only an edge-pair axis (world X) separates them.
        // Tilted as a pair so that their world boxes overlap.
        yield return new object[] { "skew edges apart", Tilted(UnitBox(Vector3.Zero, Turn45Y)), Tilted(UnitBox(new Vector3(2f * diagonal + 0.02f, 0f, 0f), Turn45Z)), false };
        yield return new object[] { "skew edges meeting", Tilted(UnitBox(Vector3.Zero, Turn45Y)), Tilted(UnitBox(new Vector3(2f * diagonal - 0.02f, 0f, 0f), Turn45Z)), true };

        // Box–box where one centre lies inside the other box: settled before the separating axes.
        WorldShape wide = WorldShape.Box(new Vector3(1f, 2f, 3f), Turn45Y, new Vector3(5f, 2f, 1f));
        yield return new object[] { "small turned box inside a wide one", wide, UnitBox(new Vector3(2f, 2.5f, 3.5f), Turn45X), true };
        // Centred on the wide box's +X face, sticking out half its size.
        Vector3 onFace = wide.Center + wide.AxisX * 5f;
        yield return new object[] { "box centred on a wide box's face", wide, UnitBox(onFace, Quaternion.Identity), true };
        yield return new object[] { "box just off a wide box's face", wide, UnitBox(wide.Center + wide.AxisX * 5.75f, Turn45Y), false };

        // Sphere–box: near a corner the box's world box overlaps, the box itself does not.
        yield return new object[] { "sphere off a corner", WorldShape.Sphere(new Vector3(0.9f, 0.9f, 0.9f), 0.5f), UnitBox(Vector3.Zero, Quaternion.Identity), false };
        yield return new object[] { "sphere on a corner", WorldShape.Sphere(new Vector3(0.75f, 0.75f, 0.75f), 0.5f), UnitBox(Vector3.Zero, Quaternion.Identity), true };
        yield return new object[] { "sphere inside a box", WorldShape.Sphere(Vector3.Zero, 0.1f), UnitBox(Vector3.Zero, Quaternion.Identity), true };
        yield return new object[] { "sphere beside a turned box", WorldShape.Sphere(new Vector3(0.95f, 0f, 0.95f), 0.5f), UnitBox(Vector3.Zero, Turn45Y), false };

        // Sphere–sphere.
        yield return new object[] { "spheres touching", WorldShape.Sphere(Vector3.Zero, 0.5f), WorldShape.Sphere(new Vector3(0f, 0.999f, 0f), 0.5f), true };
        yield return new object[] { "spheres apart", WorldShape.Sphere(Vector3.Zero, 0.5f), WorldShape.Sphere(new Vector3(0.6f, 0.6f, 0.6f), 0.5f), false };

        // Capsule–sphere: beside the middle of the segment, and past its end.
        yield return new object[] { "sphere beside a capsule", UprightCapsule(Vector3.Zero, 2f), WorldShape.Sphere(new Vector3(0.95f, 1.5f, 0f), 0.5f), true };
        yield return new object[] { "sphere past a capsule's end", UprightCapsule(Vector3.Zero, 2f), WorldShape.Sphere(new Vector3(0.75f, 2.75f, 0f), 0.5f), false };

        // Capsule–capsule: parallel, crossed, and skew lines whose closest points are inside both segments.
        yield return new object[] { "parallel capsules", UprightCapsule(Vector3.Zero), UprightCapsule(new Vector3(0.99f, 0.3f, 0f)), true };
        yield return new object[] { "crossed capsules", UprightCapsule(Vector3.Zero, 2f, 0.2f), LyingDiagonal(0.39f, 0.2f), true };
        yield return new object[] { "crossed capsules apart", UprightCapsule(Vector3.Zero, 2f, 0.2f), LyingDiagonal(0.41f, 0.2f), false };
        yield return new object[] { "capsules end past end", UprightCapsule(Vector3.Zero), UprightCapsule(new Vector3(0.8f, 1.8f, 0f)), false };

        // Capsule–box: a lying capsule over a box's top edge, and one whose segment pierces the box.
        yield return new object[] { "capsule over an edge", WorldShape.Capsule(new Vector3(0.8f, 0.8f, -2f), new Vector3(0.8f, 0.8f, 2f), 0.4f, Quaternion.Identity), UnitBox(Vector3.Zero, Quaternion.Identity), false };
        yield return new object[] { "capsule grazing an edge", WorldShape.Capsule(new Vector3(0.75f, 0.75f, -2f), new Vector3(0.75f, 0.75f, 2f), 0.4f, Quaternion.Identity), UnitBox(Vector3.Zero, Quaternion.Identity), true };
        yield return new object[] { "capsule piercing a box", WorldShape.Capsule(new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f), 0.01f, Quaternion.Identity), UnitBox(Vector3.Zero, Turn45X), true };
        WorldShape beam = WorldShape.Box(Vector3.Zero, Turn45Y, new Vector3(4f, 0.5f, 0.5f));
        yield return new object[] { "capsule alongside a beam, clear", AlongsideLongBox(beam, 0.01f), beam, false };
        yield return new object[] { "capsule alongside a beam, a hair clear", AlongsideLongBox(beam, 2e-4f), beam, false };
        yield return new object[] { "capsule alongside a beam, touching", AlongsideLongBox(beam, -0.01f), beam, true };
        yield return new object[] { "capsule beside a turned box", UprightCapsule(new Vector3(0.6f, 0f, 0.6f), 1f, 0.3f), UnitBox(Vector3.Zero, Turn45Y), false };
        yield return new object[] { "capsule against a turned box", UprightCapsule(new Vector3(0.6f, 0f, 0.6f), 1f, 0.4f), UnitBox(Vector3.Zero, Turn45Y), true };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shapes_overlap_exactly(string name, object first, object second, bool expected)
    {
        var a = (WorldShape)first;
        var b = (WorldShape)second;
        // Every case sits where the world boxes overlap, so the exact test decides.
        Assert.True(a.Bounds.Intersects(b.Bounds), name);
        Assert.Equal(expected, ShapeOverlap.Test(a, b));
        Assert.Equal(expected, ShapeOverlap.Test(b, a));
    }

    [Fact]
    public void The_tests_agree_with_sampled_points_on_random_pairs()
    {
        var random = new Random(7);
        for (int n = 0; n < 400; n++)
        {
            WorldShape a = RandomShape(random);
            WorldShape b = RandomShape(random);
            // A sampled point inside both proves an overlap; the exact test must then agree.
            if (SharesAPoint(random, a, b)) Assert.True(ShapeOverlap.Test(a, b), $"pair {n}");
            // Separated shapes leave a gap of the shapes' own closest-point distance.
            if (!ShapeOverlap.Test(a, b))
            {
                Vector3 p = a.ClosestPoint(b.Center);
                Assert.False(Inside(b, p, -1e-3f), $"pair {n}");
            }
        }
    }

    private static WorldShape RandomShape(Random random)
    {
        Vector3 center = new((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f);
        Quaternion rotation = Quaternion.Normalize(new Quaternion((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
        float size = 0.2f + (float)random.NextDouble() * 0.6f;
        return random.Next(3) switch
        {
            0 => WorldShape.Box(center, rotation, new Vector3(size, size * 0.5f, size * 1.5f)),
            1 => WorldShape.Sphere(center, size),
            _ => WorldShape.Capsule(center - Vector3.Transform(Vector3.UnitY, rotation) * size, center + Vector3.Transform(Vector3.UnitY, rotation) * size, size * 0.5f, rotation),
        };
    }

    private static bool SharesAPoint(Random random, WorldShape a, WorldShape b)
    {
        for (int i = 0; i < 300; i++)
        {
            Vector3 extent = a.Bounds.Extents;
            Vector3 p = a.Bounds.Center + new Vector3(
                ((float)random.NextDouble() * 2f - 1f) * extent.X,
                ((float)random.NextDouble() * 2f - 1f) * extent.Y,
                ((float)random.NextDouble() * 2f - 1f) * extent.Z);
            if (Inside(a, p, 0f) && Inside(b, p, 0f)) return true;
        }
        return false;
    }

    /// <summary>Point containment, grown (or shrunk, when negative) by <paramref name="margin"/>.</summary>
    private static bool Inside(WorldShape shape, Vector3 p, float margin)
    {
        if (shape.Kind == ShapeKind.Box)
        {
            Vector3 local = shape.ToBoxLocal(p);
            Vector3 h = shape.HalfExtents + new Vector3(margin);
            return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
        }
        Vector3 axis = shape.PointB - shape.PointA;
        float t = axis.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - shape.PointA, axis) / axis.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, shape.PointA + axis * t) <= shape.Radius + margin;
    }
}
