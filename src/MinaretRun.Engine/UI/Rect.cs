namespace MinaretRun.Engine.UI;

/// <summary>
/// An axis-aligned rectangle: a corner (<see cref="X"/>, <see cref="Y"/>) and a size. In canvas space the
/// corner is the bottom-left one (y up); in texture and sprite space it is the top-left one (y down).
/// </summary>
public readonly struct Rect : IEquatable<Rect>
{
    public readonly float X;
    public readonly float Y;
    public readonly float Width;
    public readonly float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>The unit rectangle (0, 0, 1, 1): a whole texture in UV terms.</summary>
    public static Rect Unit => new(0f, 0f, 1f, 1f);

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Edges included.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    public bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;

    public override bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override string ToString() => $"Rect({X:0.##}, {Y:0.##}, {Width:0.##}×{Height:0.##})";
}

/// <summary>
/// A UI rectangle after its object's position, rotation and scale (and those of its parents) are
/// applied: four corners named after the rectangle's own corners, so <see cref="BottomLeft"/> is the
/// corner at the local minimum even when the element is rotated or mirrored.
/// </summary>
public readonly struct UiQuad
{
    public readonly Vector2 BottomLeft;
    public readonly Vector2 BottomRight;
    public readonly Vector2 TopRight;
    public readonly Vector2 TopLeft;

    public UiQuad(Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, Vector2 topLeft)
    {
        BottomLeft = bottomLeft;
        BottomRight = bottomRight;
        TopRight = topRight;
        TopLeft = topLeft;
    }

    public Vector2 Center => (BottomLeft + BottomRight + TopRight + TopLeft) * 0.25f;

    /// <summary>Length of the bottom edge.</summary>
    public float Width => Vector2.Distance(BottomLeft, BottomRight);

    /// <summary>Length of the left edge.</summary>
    public float Height => Vector2.Distance(BottomLeft, TopLeft);

    /// <summary>Angle of the bottom edge from the +x axis in degrees, counter-clockwise in a y-up space.</summary>
    public float RotationDegrees
    {
        get
        {
            Vector2 d = BottomRight - BottomLeft;
            return MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        }
    }

    /// <summary>The axis-aligned box around the four corners.</summary>
    public Rect Bounds => Rect.FromMinMax(
        Vector2.Min(Vector2.Min(BottomLeft, BottomRight), Vector2.Min(TopRight, TopLeft)),
        Vector2.Max(Vector2.Max(BottomLeft, BottomRight), Vector2.Max(TopRight, TopLeft)));

    /// <summary>Inside or on an edge; a quad squashed to no area contains nothing.</summary>
    public bool Contains(Vector2 point)
    {
        float d0 = Side(BottomLeft, BottomRight, point);
        float d1 = Side(BottomRight, TopRight, point);
        float d2 = Side(TopRight, TopLeft, point);
        float d3 = Side(TopLeft, BottomLeft, point);
        float area = Side(BottomLeft, BottomRight, TopRight) + Side(BottomLeft, TopRight, TopLeft);
        if (MathF.Abs(area) < 1e-9f) return false;
        // Mirrored quads wind the other way: every edge must agree with the quad's own orientation.
        return area > 0f
            ? d0 >= 0f && d1 >= 0f && d2 >= 0f && d3 >= 0f
            : d0 <= 0f && d1 <= 0f && d2 <= 0f && d3 <= 0f;
    }

    public override string ToString() => $"Quad({BottomLeft}, {BottomRight}, {TopRight}, {TopLeft})";

    private static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
