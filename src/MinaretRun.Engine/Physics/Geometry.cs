namespace MinaretRun.Engine.Physics;

/// <summary>Distance helpers on points, segments and boxes centred at the origin.</summary>
internal static class Geometry
{
    private const float Epsilon = 1e-12f;

    public static float At(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    public static Vector3 ClosestPointOnSegment(Vector3 point, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float lengthSquared = ab.LengthSquared();
        if (lengthSquared <= Epsilon) return a;
        float t = Math.Clamp(Vector3.Dot(point - a, ab) / lengthSquared, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Squared distance between segments p1–q1 and p2–q2 (either may be a single point).</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        Vector3 d1 = q1 - p1;
        Vector3 d2 = q2 - p2;
        Vector3 r = p1 - p2;
        float a = Vector3.Dot(d1, d1);
        float e = Vector3.Dot(d2, d2);
        float f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a <= Epsilon && e <= Epsilon)
        {
            s = 0f;
            t = 0f;
        }
        else if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denominator = a * e - b * b;
                // Parallel segments: any s works, the clamps below find the nearest t for it.
                s = denominator > Epsilon * a * e ? Math.Clamp((b * f - c * e) / denominator, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        Vector3 between = p1 + d1 * s - (p2 + d2 * t);
        return between.LengthSquared();
    }

    /// <summary>Squared distance from a point to the box [-h, h] (0 inside).</summary>
    public static float PointBoxDistanceSquared(Vector3 p, Vector3 h)
    {
        Vector3 outside = Vector3.Max(Vector3.Abs(p) - h, Vector3.Zero);
        return outside.LengthSquared();
    }

    /// <summary>True when segment p–q passes through the box [-h, h] (or touches it).</summary>
    public static bool SegmentTouchesBox(Vector3 p, Vector3 q, Vector3 h)
    {
        Vector3 d = q - p;
        float enter = 0f;
        float exit = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float origin = At(p, axis);
            float delta = At(d, axis);
            float half = At(h, axis);
            if (MathF.Abs(delta) < 1e-9f)
            {
                if (origin < -half || origin > half) return false;
                continue;
            }
            float t1 = (-half - origin) / delta;
            float t2 = (half - origin) / delta;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        return true;
    }

    /// <summary>
    /// Squared distance from segment p–q to the box [-h, h]. When the segment misses the box, the nearest
    /// pair of points lies at an end of the segment or on one of the box's twelve edges.
    /// </summary>
    public static float SegmentBoxDistanceSquared(Vector3 p, Vector3 q, Vector3 h)
    {
        if (SegmentTouchesBox(p, q, h)) return 0f;
        float best = MathF.Min(PointBoxDistanceSquared(p, h), PointBoxDistanceSquared(q, h));
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3;
            int v = (axis + 2) % 3;
            for (int corner = 0; corner < 4; corner++)
            {
                float su = (corner & 1) == 0 ? -1f : 1f;
                float sv = (corner & 2) == 0 ? -1f : 1f;
                Vector3 start = Compose(axis, -At(h, axis), u, su * At(h, u), v, sv * At(h, v));
                Vector3 end = Compose(axis, At(h, axis), u, su * At(h, u), v, sv * At(h, v));
                best = MathF.Min(best, SegmentSegmentDistanceSquared(p, q, start, end));
            }
        }
        return best;
    }

    private static Vector3 Compose(int axisA, float a, int axisB, float b, int axisC, float c)
    {
        Vector3 v = default;
        Set(ref v, axisA, a);
        Set(ref v, axisB, b);
        Set(ref v, axisC, c);
        return v;
    }

    private static void Set(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
    }
}
