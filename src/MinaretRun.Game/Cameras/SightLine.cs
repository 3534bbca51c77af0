using MinaretRun.Engine.Rendering;

namespace MinaretRun.Game.Cameras;

/// <summary>The tests the occlusion check makes along the line from the camera to the runner; pure, so tests call them.</summary>
public static class SightLine
{
    /// <summary>The shortest distance between segment <paramref name="a0"/>–<paramref name="a1"/> and segment <paramref name="b0"/>–<paramref name="b1"/>.</summary>
    public static float SegmentDistance(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1) => SegmentDistance(a0, a1, b0, b1, out _);

    /// <summary>As <see cref="SegmentDistance(Vector3, Vector3, Vector3, Vector3)"/>; <paramref name="along"/> is where on the first segment (0 to 1) the closest point lies.</summary>
    public static float SegmentDistance(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1, out float along)
    {
        Vector3 d1 = a1 - a0, d2 = b1 - b0, r = a0 - b0;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        along = 0f;
        if (a <= 1e-8f && e <= 1e-8f) return r.Length();
        if (a <= 1e-8f)
        {
            s = 0f;
            t = Mathx.Clamp01(f / e);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-8f)
            {
                t = 0f;
                s = Mathx.Clamp01(-c / a);
            }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > 1e-8f ? Mathx.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Mathx.Clamp01(-c / a);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Mathx.Clamp01((b - c) / a);
                }
            }
        }
        along = s;
        return Vector3.Distance(a0 + d1 * s, b0 + d2 * t);
    }

    /// <summary>Whether segment <paramref name="from"/>–<paramref name="to"/> passes through <paramref name="box"/> (slab test).</summary>
    public static bool SegmentHitsBox(Vector3 from, Vector3 to, BoundingBox box)
    {
        Vector3 d = to - from, min = box.Min, max = box.Max;
        float enter = 0f, exit = 1f;
        return Slab(from.X, d.X, min.X, max.X, ref enter, ref exit)
            && Slab(from.Y, d.Y, min.Y, max.Y, ref enter, ref exit)
            && Slab(from.Z, d.Z, min.Z, max.Z, ref enter, ref exit);
    }

    private static bool Slab(float origin, float direction, float min, float max, ref float enter, ref float exit)
    {
        if (MathF.Abs(direction) < 1e-8f) return origin >= min && origin <= max;
        float t0 = (min - origin) / direction, t1 = (max - origin) / direction;
        if (t0 > t1) (t0, t1) = (t1, t0);
        enter = MathF.Max(enter, t0);
        exit = MathF.Min(exit, t1);
        return enter <= exit;
    }
}
