namespace MinaretRun.Engine.Physics;

/// <summary>Exact overlap tests between placed shapes; touching counts as overlapping.</summary>
internal static class ShapeOverlap
{
    public static bool Test(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == ShapeKind.Box) return b.Kind == ShapeKind.Box ? BoxBox(a, b) : RoundBox(b, a);
        if (b.Kind == ShapeKind.Box) return RoundBox(a, b);
        return RoundRound(a, b);
    }

    /// <summary>Sphere–sphere, sphere–capsule and capsule–capsule: the distance between their segments.</summary>
    public static bool RoundRound(in WorldShape a, in WorldShape b)
    {
        float reach = a.Radius + b.Radius;
        return Geometry.SegmentSegmentDistanceSquared(a.PointA, a.PointB, b.PointA, b.PointB) <= reach * reach;
    }

    /// <summary>Sphere–box and capsule–box, worked in the box's frame.</summary>
    public static bool RoundBox(in WorldShape round, in WorldShape box)
    {
        Vector3 a = box.ToBoxLocal(round.PointA);
        float radiusSquared = round.Radius * round.Radius;
        if (Geometry.PointBoxDistanceSquared(a, box.HalfExtents) <= radiusSquared) return true;
        if (round.Kind == ShapeKind.Sphere) return false;
        Vector3 b = box.ToBoxLocal(round.PointB);
        // Clear of the box along one of its own axes by more than the radius: apart, without the twelve
        // edge distances. The slack keeps this to gaps the full test could never round to a touch.
        Vector3 h = box.HalfExtents;
        float reach = round.Radius + 1e-3f + 1e-5f * MathF.Max(h.X, MathF.Max(h.Y, h.Z));
        Vector3 gap = Vector3.Max(Vector3.Min(a, b) - h, -h - Vector3.Max(a, b));
        if (gap.X > reach || gap.Y > reach || gap.Z > reach) return false;
        return Geometry.SegmentBoxDistanceSquared(a, b, h) <= radiusSquared;
    }

    /// <summary>Separating-axis test of two oriented boxes: 3 + 3 face axes and 9 edge-pair axes.</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        // Nearly parallel edges make a cross product of ~zero length; the epsilon keeps that axis from
        // reporting a false separation.
        const float epsilon = 1e-5f;
        Vector3 offset = b.Center - a.Center;
        Vector3 t = new(Vector3.Dot(offset, a.AxisX), Vector3.Dot(offset, a.AxisY), Vector3.Dot(offset, a.AxisZ));
        Vector3 ea = a.HalfExtents;
        // Either centre inside the other box settles it without the axes: the epsilon below leaves every
        // axis a margin far wider than rounding, so the full test could only agree. A wide trigger holding
        // small boxes meets this most of the time.
        if (MathF.Abs(t.X) <= ea.X && MathF.Abs(t.Y) <= ea.Y && MathF.Abs(t.Z) <= ea.Z) return true;
        Vector3 eb = b.HalfExtents;
        Vector3 u = new(Vector3.Dot(offset, b.AxisX), Vector3.Dot(offset, b.AxisY), Vector3.Dot(offset, b.AxisZ));
        if (MathF.Abs(u.X) <= eb.X && MathF.Abs(u.Y) <= eb.Y && MathF.Abs(u.Z) <= eb.Z) return true;
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        {
            Vector3 ai = Axis(a, i);
            for (int j = 0; j < 3; j++)
            {
                float value = Vector3.Dot(ai, Axis(b, j));
                r[i * 3 + j] = value;
                absR[i * 3 + j] = MathF.Abs(value) + epsilon;
            }
        }

        for (int i = 0; i < 3; i++)
        {
            float ra = Geometry.At(ea, i);
            float rb = eb.X * absR[i * 3] + eb.Y * absR[i * 3 + 1] + eb.Z * absR[i * 3 + 2];
            if (MathF.Abs(Geometry.At(t, i)) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea.X * absR[j] + ea.Y * absR[3 + j] + ea.Z * absR[6 + j];
            float rb = Geometry.At(eb, j);
            float distance = t.X * r[j] + t.Y * r[3 + j] + t.Z * r[6 + j];
            if (MathF.Abs(distance) > ra + rb) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3;
            int i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3;
                int j2 = (j + 2) % 3;
                float ra = Geometry.At(ea, i1) * absR[i2 * 3 + j] + Geometry.At(ea, i2) * absR[i1 * 3 + j];
                float rb = Geometry.At(eb, j1) * absR[i * 3 + j2] + Geometry.At(eb, j2) * absR[i * 3 + j1];
                float distance = Geometry.At(t, i2) * r[i1 * 3 + j] - Geometry.At(t, i1) * r[i2 * 3 + j];
                if (MathF.Abs(distance) > ra + rb) return false;
            }
        }
        return true;
    }

    private static Vector3 Axis(in WorldShape box, int index) => index == 0 ? box.AxisX : index == 1 ? box.AxisY : box.AxisZ;
}
