using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Rendering;

/// <summary>
/// A beam drawn between two objects' world positions, straight or jagged like lightning. The jagged
/// shape is a function of the scaled game time, so the window and a headless run see the same points.
/// Listed in <see cref="RenderingSystem.Beams"/> while enabled on an active object.
/// </summary>
public sealed class LineBeam : Behaviour, ISlotted
{
    private RenderingSystem? _system;
    private uint _seed = 1;
    private int _slot = -1;

    int ISlotted.Slot { get => _slot; set => _slot = value; }

    /// <summary>Where the beam starts; it is not drawn without both ends.</summary>
    public SceneObject? StartObject { get; set; }

    public SceneObject? EndObject { get; set; }

    /// <summary>Width in world units.</summary>
    public float Width { get; set; } = 0.15f;

    public Color Color { get; set; } = new(0.6f, 0.8f, 1f);

    /// <summary>Pieces the beam is drawn in; 1 is a straight line.</summary>
    public int Segments { get; set; } = 1;

    /// <summary>Largest sideways offset of an inner point in world units; 0 keeps the beam straight.</summary>
    public float JitterAmplitude { get; set; }

    /// <summary>How long one jagged shape lasts before the next, in scaled seconds.</summary>
    public float JitterIntervalSeconds { get; set; } = 0.05f;

    /// <summary>Points the beam passes through: <see cref="Segments"/> + 1.</summary>
    public int PointCount => Math.Max(1, Segments) + 1;

    /// <summary>Enabled on an active object with both ends present.</summary>
    public bool IsVisible => IsActiveAndEnabled && HasEnd(StartObject) && HasEnd(EndObject);

    /// <summary>
    /// Writes the world-space points from start to end into <paramref name="points"/> and returns how many
    /// were written (at most <see cref="PointCount"/>; 0 without both ends).
    /// </summary>
    public int GetPoints(Span<Vector3> points)
    {
        if (!HasEnd(StartObject) || !HasEnd(EndObject) || points.Length == 0) return 0;
        Vector3 a = StartObject!.Transform.Position, b = EndObject!.Transform.Position;
        int segments = Math.Max(1, Segments);
        int count = Math.Min(points.Length, segments + 1);
        Vector3 axis = b - a;
        Vector3 side = Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.99f * axis.Length() ? Vector3.UnitY : Vector3.UnitX);
        side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
        Vector3 other = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Vector3.Cross(axis, side)) : Vector3.UnitZ;
        uint bucket = (uint)(int)MathF.Floor(Time.Time / MathF.Max(JitterIntervalSeconds, 1e-3f));
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)segments;
            Vector3 p = Vector3.Lerp(a, b, t);
            if (i > 0 && i < segments && JitterAmplitude > 0f)
            {
                // Offsets taper to nothing at the ends, which stay on the objects.
                float taper = MathF.Sin(MathF.PI * t);
                p += side * (Noise(bucket, (uint)i, 0u) * JitterAmplitude * taper);
                p += other * (Noise(bucket, (uint)i, 1u) * JitterAmplitude * taper);
            }
            points[i] = p;
        }
        return count;
    }

    protected internal override void OnCreate() => _seed = (_system ??= RenderingSystem.For(World)).NextEffectSeed();

    protected internal override void OnEnable() => (_system ??= RenderingSystem.For(World)).Add(this);

    protected internal override void OnDisable() => _system?.Remove(this);

    private static bool HasEnd(SceneObject? end) => end is not null && !end.IsDestroyed;

    /// <summary>A value in [-1, 1) from integer inputs, the same every time.</summary>
    private float Noise(uint bucket, uint index, uint channel)
    {
        uint h = _seed ^ (bucket * 0x9E3779B1u) ^ (index * 0x85EBCA77u) ^ (channel * 0xC2B2AE3Du);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) / 8388608f - 1f;
    }
}
