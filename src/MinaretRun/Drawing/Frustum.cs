namespace MinaretRun.Drawing;

/// <summary>The six planes of a view · projection (row-vector form), for skipping what the camera cannot see.</summary>
internal sealed class Frustum
{
    private readonly Vector4[] _planes = new Vector4[6];

    public void Set(in Matrix4x4 m)
    {
        // clip = p · M, so each clip coordinate is p dotted with a column of M.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = Normalised(w + x);
        _planes[1] = Normalised(w - x);
        _planes[2] = Normalised(w + y);
        _planes[3] = Normalised(w - y);
        _planes[4] = Normalised(w + z);
        _planes[5] = Normalised(w - z);
    }

    /// <summary>False only when the sphere lies wholly outside one plane.</summary>
    public bool Intersects(Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            Vector4 p = _planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>
    /// False only when the axis-aligned box lies wholly outside one plane; <paramref name="inside"/> tells
    /// whether it lies wholly inside all six.
    /// </summary>
    public bool Intersects(Vector3 centre, Vector3 extents, out bool inside)
    {
        inside = true;
        for (int i = 0; i < 6; i++)
        {
            Vector4 p = _planes[i];
            float distance = p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W;
            float reach = MathF.Abs(p.X) * extents.X + MathF.Abs(p.Y) * extents.Y + MathF.Abs(p.Z) * extents.Z;
            if (distance < reach) inside = false;
            if (distance < -reach) return false;
        }
        return true;
    }

    private static Vector4 Normalised(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 1e-12f ? plane / length : plane;
    }
}
