namespace MinaretRun.Engine.Physics;

/// <summary>An axis-aligned box in world space, given by its corners.</summary>
public readonly struct Bounds
{
    public Bounds(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public Vector3 Min { get; }

    public Vector3 Max { get; }

    public Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>Half the size along each axis.</summary>
    public Vector3 Extents => (Max - Min) * 0.5f;

    public Vector3 Size => Max - Min;

    public static Bounds FromCenterExtents(Vector3 center, Vector3 extents) => new(center - extents, center + extents);

    /// <summary>True when the boxes overlap or touch.</summary>
    public bool Intersects(in Bounds other)
        => Min.X <= other.Max.X && Max.X >= other.Min.X
        && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y
        && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    public bool Contains(Vector3 point)
        => point.X >= Min.X && point.X <= Max.X
        && point.Y >= Min.Y && point.Y <= Max.Y
        && point.Z >= Min.Z && point.Z <= Max.Z;

    public static Bounds Union(in Bounds a, in Bounds b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    /// <summary>
    /// Slab test of a ray given by its origin and the reciprocal of its unit direction: true when the ray
    /// meets the box between distance 0 and <paramref name="maxDistance"/>.
    /// </summary>
    internal bool IntersectsRay(Vector3 origin, Vector3 inverseDirection, float maxDistance)
    {
        Vector3 t1 = (Min - origin) * inverseDirection;
        Vector3 t2 = (Max - origin) * inverseDirection;
        Vector3 near = Vector3.Min(t1, t2);
        Vector3 far = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxDistance));
        return enter <= exit;
    }

    public override string ToString() => $"[{Min} .. {Max}]";
}
