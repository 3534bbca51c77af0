namespace MinaretRun.Engine.Rendering;

/// <summary>An axis-aligned box given by its centre and half size, in whatever space its producer says.</summary>
public readonly struct BoundingBox : IEquatable<BoundingBox>
{
    public readonly Vector3 Center;
    public readonly Vector3 Extents;

    public BoundingBox(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = Vector3.Abs(size) * 0.5f;
    }

    public static BoundingBox FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size => Extents * 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public bool Contains(Vector3 point)
    {
        Vector3 d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public BoundingBox Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>The box around this one after a row-vector transform (rotation and scale make it grow to stay axis-aligned).</summary>
    public BoundingBox Transformed(in Matrix4x4 matrix)
    {
        Vector3 center = Vector3.Transform(Center, matrix);
        // Each output extent is the sum of the absolute matrix terms times the input extents.
        var e = new Vector3(
            MathF.Abs(matrix.M11) * Extents.X + MathF.Abs(matrix.M21) * Extents.Y + MathF.Abs(matrix.M31) * Extents.Z,
            MathF.Abs(matrix.M12) * Extents.X + MathF.Abs(matrix.M22) * Extents.Y + MathF.Abs(matrix.M32) * Extents.Z,
            MathF.Abs(matrix.M13) * Extents.X + MathF.Abs(matrix.M23) * Extents.Y + MathF.Abs(matrix.M33) * Extents.Z);
        return new BoundingBox(center, e * 2f);
    }

    public bool Equals(BoundingBox other) => Center == other.Center && Extents == other.Extents;

    public override bool Equals(object? obj) => obj is BoundingBox other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Center, Extents);

    public static bool operator ==(BoundingBox a, BoundingBox b) => a.Equals(b);

    public static bool operator !=(BoundingBox a, BoundingBox b) => !a.Equals(b);

    public override string ToString() => $"BoundingBox(center {Center}, size {Size})";
}

/// <summary>A half-line in world space: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;

    /// <summary>The direction is normalised here; a zero direction stays zero.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float length = direction.Length();
        Direction = length > 1e-12f ? direction / length : Vector3.Zero;
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
