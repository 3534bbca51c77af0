/*
 * Dispatches a ray to a slab test for boxes or to a combined sphere and cylinder test for spheres
 * and capsules. The round path rejects an origin inside the whole shape, then keeps the nearest
 * entry among the end spheres and the cylinder side and derives the normal from the winning point.
 * Both paths return world-space results and share no state, so calls are independent. Distances
 * equal ray parameters only because the direction has unit length.
 */
namespace MinaretRun.Engine.Physics;

/// <summary>
/// Ray tests against placed shapes. The direction is a unit vector. A ray that starts inside a shape does
/// not hit it: only surfaces entered from outside count, so a ray cast from inside a trigger finds what
/// lies beyond it.
/// </summary>
internal static class ShapeRaycast
{
    public static bool Test(in WorldShape shape, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
        => shape.Kind == ShapeKind.Box
            ? Box(shape, origin, direction, maxDistance, out distance, out normal)
            : Round(shape, origin, direction, maxDistance, out distance, out normal);

    private static bool Box(in WorldShape box, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        Vector3 o = box.ToBoxLocal(origin);
        Vector3 d = new(Vector3.Dot(direction, box.AxisX), Vector3.Dot(direction, box.AxisY), Vector3.Dot(direction, box.AxisZ));
        float enter = float.NegativeInfinity;
        float exit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        // Each axis narrows the interval in which the ray lies between that pair of faces; the ray
        // is in the box where all three overlap. With half = 1, oa = -5 and da = 1, the interval
        // is 4 to 6 and the entered face is the negative one.
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = Geometry.At(o, axis);
            float da = Geometry.At(d, axis);
            float half = Geometry.At(box.HalfExtents, axis);
            // A ray parallel to these faces never crosses them, so it either misses outright or
            // leaves the interval unchanged; this also avoids dividing by nearly zero.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -half || oa > half) return false;
                continue;
            }
            float t1 = (-half - oa) / da;
            float t2 = (half - oa) / da;
            // The face met first faces against the ray.
            float sign = da > 0f ? -1f : 1f;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter)
            {
                enter = t1;
                enterAxis = axis;
                enterSign = sign;
            }
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        // A negative entry means the origin is already inside or the box lies behind it.
        if (enterAxis < 0 || enter < 0f || enter > maxDistance) return false;
        distance = enter;
        normal = (enterAxis == 0 ? box.AxisX : enterAxis == 1 ? box.AxisY : box.AxisZ) * enterSign;
        return true;
    }

    private static bool Round(in WorldShape shape, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        float r = shape.Radius;
        Vector3 nearest = Geometry.ClosestPointOnSegment(origin, shape.PointA, shape.PointB);
        // This must cover the whole capsule: from its middle, a ray along the axis would otherwise
        // report the end sphere's surface buried inside the shape.
        if ((origin - nearest).LengthSquared() <= r * r) return false;

        float best = float.PositiveInfinity;
        if (Sphere(shape.PointA, r, origin, direction, out float t)) best = t;
        if (shape.Kind == ShapeKind.Capsule)
        {
            if (Sphere(shape.PointB, r, origin, direction, out t) && t < best) best = t;
            if (Cylinder(shape.PointA, shape.PointB, r, origin, direction, out t) && t < best) best = t;
        }
        if (best > maxDistance) return false;
        distance = best;
        Vector3 point = origin + direction * best;
        // The nearest axis point gives a radial normal on the side and one from the end centre on
        // a cap. With almost no radius that offset vanishes, so the normal falls back to facing
        // the ray.
        Vector3 axisPoint = Geometry.ClosestPointOnSegment(point, shape.PointA, shape.PointB);
        Vector3 outward = point - axisPoint;
        normal = outward.LengthSquared() > 1e-12f ? Vector3.Normalize(outward) : -direction;
        return true;
    }

    /// <summary>Entry distance of a ray into a sphere whose surface lies ahead of the origin.</summary>
    private static bool Sphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, out float t)
    {
        t = 0f;
        Vector3 m = origin - center;
        float b = Vector3.Dot(m, direction);
        float c = m.LengthSquared() - radius * radius;
        if (c > 0f && b > 0f) return false;
        float discriminant = b * b - c;
        if (discriminant < 0f) return false;
        // The smaller root is the entry. For a centre 5 ahead and radius 1, b = -5 and c = 24,
        // giving t = 4.
        t = -b - MathF.Sqrt(discriminant);
        return t >= 0f;
    }

    /// <summary>Entry distance into the side of the cylinder around segment a–b, between its end caps.</summary>
    private static bool Cylinder(Vector3 a, Vector3 b, float radius, Vector3 origin, Vector3 direction, out float t)
    {
        t = 0f;
        Vector3 axis = b - a;
        float length = axis.Length();
        if (length < 1e-6f) return false;
        axis /= length;
        Vector3 m = origin - a;
        // Removing the axial parts reduces the problem to a ray against a circle.
        Vector3 dp = direction - axis * Vector3.Dot(direction, axis);
        Vector3 mp = m - axis * Vector3.Dot(m, axis);
        float qa = dp.LengthSquared();
        // A ray parallel to the axis can only enter through the end spheres, which are tested
        // separately.
        if (qa < 1e-12f) return false;
        float qb = 2f * Vector3.Dot(mp, dp);
        float qc = mp.LengthSquared() - radius * radius;
        float discriminant = qb * qb - 4f * qa * qc;
        if (discriminant < 0f) return false;
        t = (-qb - MathF.Sqrt(discriminant)) / (2f * qa);
        if (t < 0f) return false;
        // Hits beyond either end belong to the infinite cylinder, not the capsule's side.
        float along = Vector3.Dot(m + direction * t, axis);
        return along >= 0f && along <= length;
    }
}
