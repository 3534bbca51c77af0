namespace MinaretRun.Engine.Physics;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A collider's placed geometry in world space, worked out once each time its transform or its own
/// settings change. Spheres and capsules are both "round" shapes: every point within
/// <see cref="Radius"/> of the segment <see cref="PointA"/>–<see cref="PointB"/> (a sphere's segment is a
/// single point), so one set of tests serves both.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;

    /// <summary>Box centre, sphere centre or capsule mid-point.</summary>
    public Vector3 Center;

    /// <summary>Box orientation; for a capsule, the rotation that takes local +Y onto its axis.</summary>
    public Quaternion Rotation;

    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;

    /// <summary>Half the box's size along its own axes (boxes only).</summary>
    public Vector3 HalfExtents;

    public float Radius;
    public Vector3 PointA;
    public Vector3 PointB;
    public Bounds Bounds;

    public readonly bool IsRound => Kind != ShapeKind.Box;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var shape = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            Rotation = rotation,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            HalfExtents = halfExtents,
            PointA = center,
            PointB = center,
        };
        Vector3 extent = Vector3.Abs(shape.AxisX) * halfExtents.X + Vector3.Abs(shape.AxisY) * halfExtents.Y + Vector3.Abs(shape.AxisZ) * halfExtents.Z;
        shape.Bounds = Bounds.FromCenterExtents(center, extent);
        return shape;
    }

    public static WorldShape Sphere(Vector3 center, float radius) => new()
    {
        Kind = ShapeKind.Sphere,
        Center = center,
        Rotation = Quaternion.Identity,
        Radius = radius,
        PointA = center,
        PointB = center,
        Bounds = Bounds.FromCenterExtents(center, new Vector3(radius)),
    };

    /// <summary>A capsule around segment a–b; <paramref name="rotation"/> takes local +Y onto the axis from a to b.</summary>
    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius, Quaternion rotation) => new()
    {
        Kind = ShapeKind.Capsule,
        Center = (a + b) * 0.5f,
        Rotation = rotation,
        Radius = radius,
        PointA = a,
        PointB = b,
        Bounds = new Bounds(Vector3.Min(a, b) - new Vector3(radius), Vector3.Max(a, b) + new Vector3(radius)),
    };

    /// <summary>The point of the shape nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 point)
    {
        if (Kind == ShapeKind.Box)
        {
            Vector3 local = ToBoxLocal(point);
            Vector3 clamped = Vector3.Clamp(local, -HalfExtents, HalfExtents);
            return Center + AxisX * clamped.X + AxisY * clamped.Y + AxisZ * clamped.Z;
        }
        Vector3 onSegment = Geometry.ClosestPointOnSegment(point, PointA, PointB);
        Vector3 offset = point - onSegment;
        float distanceSquared = offset.LengthSquared();
        if (distanceSquared <= Radius * Radius) return point;
        return onSegment + offset * (Radius / MathF.Sqrt(distanceSquared));
    }

    /// <summary>A world point in the box's own frame (centre at the origin, axes along X, Y, Z).</summary>
    public readonly Vector3 ToBoxLocal(Vector3 point)
    {
        Vector3 d = point - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }
}
