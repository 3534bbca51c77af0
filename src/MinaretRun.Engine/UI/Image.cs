namespace MinaretRun.Engine.UI;

public enum FillMethod
{
    /// <summary>The whole sprite is drawn.</summary>
    None,

    /// <summary>A part of the width is drawn, from the left (origin 0) or the right (origin 1).</summary>
    Horizontal,

    /// <summary>A part of the height is drawn, from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,

    /// <summary>A pie slice swept about the centre from the bottom (0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>
/// A sprite (or, without one, a plain rectangle) in the image's colour, optionally filled only in part:
/// the progress bars and hold-to-charge rings of the HUD.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/> for the meaning per method.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise on screen when set, counter-clockwise otherwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>How much is drawn, 0 to 1; values outside are clamped (a bar asked for 1.08 shows full), NaN reads as 0.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Draw the sprite at its own proportions, as large as fits, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// For <see cref="FillMethod.None"/>, Horizontal and Vertical: the part of the rectangle to draw, as
    /// fractions of it (0,0 its bottom-left, y up). The sprite's UVs are cut in the same proportions.
    /// </summary>
    public Rect GetFillRect()
    {
        float a = _fillAmount;
        return FillMethod switch
        {
            FillMethod.Horizontal => FillOrigin == 1 ? new Rect(1f - a, 0f, a, 1f) : new Rect(0f, 0f, a, 1f),
            FillMethod.Vertical => FillOrigin == 1 ? new Rect(0f, 1f - a, 1f, a) : new Rect(0f, 0f, 1f, a),
            _ => Rect.Unit,
        };
    }

    /// <summary>
    /// For <see cref="FillMethod.Radial360"/>: the filled slice as a triangle fan in fractions of the
    /// rectangle (0,0 its bottom-left, y up). Point 0 is the centre; the others follow the sweep
    /// along the rectangle's edge. Returns how many points were written (0 when nothing is filled, at
    /// most 7, so a span of 7 always suffices).
    /// </summary>
    public int GetRadialFillFan(Span<Vector2> points) => RadialFan(FillOrigin, FillClockwise, _fillAmount, points);

    /// <summary>The size to draw the sprite at inside a rectangle of <paramref name="rectSize"/>, honouring <see cref="PreserveAspect"/>.</summary>
    public Vector2 GetDrawSize(Vector2 rectSize)
    {
        if (!PreserveAspect || Sprite is null || Sprite.Size.X <= 0f || Sprite.Size.Y <= 0f || rectSize.X <= 0f || rectSize.Y <= 0f) return rectSize;
        float spriteAspect = Sprite.Size.X / Sprite.Size.Y;
        return rectSize.X / rectSize.Y > spriteAspect ? new Vector2(rectSize.Y * spriteAspect, rectSize.Y) : new Vector2(rectSize.X, rectSize.X / spriteAspect);
    }

    internal static int RadialFan(int origin, bool clockwise, float amount, Span<Vector2> points)
    {
        if (amount <= 0f || points.Length < 2) return 0;
        float start = origin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = amount * 360f * (clockwise ? -1f : 1f);
        int n = 0;
        points[n++] = new Vector2(0.5f, 0.5f);
        points[n++] = EdgePoint(start);
        // Every start is mid-edge, so the k-th corner passed lies 45° + (k - 1)·90° along the sweep.
        for (int k = 0; k < 4 && n < points.Length - 1; k++)
        {
            float travelled = 45f + 90f * k;
            if (travelled >= MathF.Abs(sweep)) break;
            points[n++] = EdgePoint(start + (clockwise ? -travelled : travelled));
        }
        if (n < points.Length) points[n++] = EdgePoint(start + sweep);
        return n;
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> (counter-clockwise from +x) leaves the unit square.</summary>
    private static Vector2 EdgePoint(float degrees)
    {
        (float sin, float cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        float scale = 0.5f / MathF.Max(MathF.Abs(cos), MathF.Abs(sin));
        return new Vector2(0.5f + cos * scale, 0.5f + sin * scale);
    }
}
