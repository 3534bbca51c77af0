/*
 * Software painter behind the HUD's icons and pictures. The public shape methods describe a shape
 * as a bounding box, a signed distance function and a colour per row, then pass these to Shape,
 * which blends them into a float buffer. Calls return the painter so they can be chained, and
 * their order matters because later shapes lie over earlier ones. When painting is done, WriteTo
 * converts the buffer to 32-bit colours, either directly or through ToTexture.
 */
using System.Numerics;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Hud;

/// <summary>
/// Paints anti-aliased shapes into an RGBA buffer from their signed distances: the HUD's frames,
/// icons and pictures are made this way. Coordinates are pixels, y down, (0, 0) the top-left corner.
/// Each shape touches only the pixels of its bounding box.
/// </summary>
internal sealed class Painter
{
    /// <summary>
    /// Row by row, pixel (x, y) at y * Width + x, with colour not multiplied by alpha. It starts as
    /// zeros, which is fully transparent, and stays in floats so that repeated blending does not
    /// round at each step.
    /// </summary>
    private readonly Vector4[] _pixels;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Vector4[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows blend from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public Painter Gradient(Color top, Color bottom)
    {
        // Overwrites instead of blending, so it erases anything painted before it.
        for (int y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 gives the first row exactly the top colour and the last row
            // exactly the bottom one; a one-row picture would divide zero by zero, hence the test.
            Vector4 c = Color.Lerp(top, bottom, Height > 1 ? y / (float)(Height - 1) : 0f).ToVector4();
            for (int x = 0; x < Width; x++) _pixels[y * Width + x] = c;
        }
        return this;
    }

    /// <summary>A rectangle with rounded corners; with <paramref name="bottomColor"/>, filled with a vertical gradient.</summary>
    public Painter RoundedBox(float x0, float y0, float x1, float y1, float radius, Color color, Color? bottomColor = null)
    {
        Vector2 centre = new((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        Vector2 half = new((x1 - x0) * 0.5f, (y1 - y0) * 0.5f);
        // A radius above half the shorter side is cut down to it: a 100 × 40 box asked for 30 gets
        // 20 and becomes a pill.
        float r = MathF.Min(radius, MathF.Min(half.X, half.Y));
        Shape(x0, y0, x1, y1, p =>
        {
            // Folds the box into one quadrant, measured from the centre of its corner arc. Beyond
            // that centre on both axes the distance is to the arc; elsewhere it is to the nearest
            // straight side.
            Vector2 q = Vector2.Abs(p - centre) - half + new Vector2(r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        }, y => bottomColor is { } b ? Color.Lerp(color, b, (y - y0) / MathF.Max(1f, y1 - y0)) : color);
        return this;
    }

    /// <summary>A framed panel: a border colour, then the fill inset by <paramref name="border"/>.</summary>
    public Painter Frame(float radius, float border, Color borderColor, Color fillTop, Color fillBottom)
    {
        RoundedBox(0f, 0f, Width, Height, radius, borderColor);
        // Taking the border off the radius keeps both corner arcs on one centre, so the border is
        // equally wide around the bend: with radius 26 and border 5, both arcs centre on (26, 26).
        RoundedBox(border, border, Width - border, Height - border, MathF.Max(0f, radius - border), fillTop, fillBottom);
        return this;
    }

    public Painter Circle(float cx, float cy, float radius, Color color)
    {
        var c = new Vector2(cx, cy);
        Shape(cx - radius, cy - radius, cx + radius, cy + radius, p => Vector2.Distance(p, c) - radius, _ => color);
        return this;
    }

    public Painter Ring(float cx, float cy, float radius, float thickness, Color color)
    {
        var c = new Vector2(cx, cy);
        // The radius runs to the middle of the band: radius 46 with thickness 16 covers 38 to 54.
        float o = radius + thickness * 0.5f;
        Shape(cx - o, cy - o, cx + o, cy + o, p => MathF.Abs(Vector2.Distance(p, c) - radius) - thickness * 0.5f, _ => color);
        return this;
    }

    /// <summary>A stroke with round ends from a to b.</summary>
    public Painter Line(float ax, float ay, float bx, float by, float thickness, Color color)
    {
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);
        float r = thickness * 0.5f;
        Shape(MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r, p =>
        {
            Vector2 pa = p - a, ba = b - a;
            // h is how far along the stroke the nearest point lies, clamped to its ends, which is
            // what rounds them. The small floor on the divisor lets a stroke of no length paint a
            // dot.
            float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, ba.LengthSquared()), 0f, 1f);
            return (pa - ba * h).Length() - r;
        }, _ => color);
        return this;
    }

    /// <summary>A filled polygon (any winding, simple).</summary>
    public Painter Polygon(Color color, params Vector2[] points)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (Vector2 v in points)
        {
            minX = MathF.Min(minX, v.X); minY = MathF.Min(minY, v.Y);
            maxX = MathF.Max(maxX, v.X); maxY = MathF.Max(maxY, v.Y);
        }
        Shape(minX, minY, maxX, maxY, p => PolygonDistance(points, p), _ => color);
        return this;
    }

    /// <summary>A five-pointed star.</summary>
    public Painter Star(float cx, float cy, float outer, float inner, Color color)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is straight up with y down, and steps by 36, so even
            // points are tips and odd ones notches.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polygon(color, points);
    }

    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(Width, Height, name);
        WriteTo(texture.Pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>The painted pixels as colours, into an array of <see cref="Width"/> × <see cref="Height"/>.</summary>
    public void WriteTo(Color32[] pixels)
    {
        // Checks the total count, not the shape of the picture.
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"{pixels.Length} pixels for a {Width}×{Height} picture.", nameof(pixels));
        for (int i = 0; i < _pixels.Length; i++)
        {
            Vector4 v = _pixels[i];
            pixels[i] = new Color(v.X, v.Y, v.Z, v.W).ToColor32();
        }
    }

    /// <summary>Covers the pixels where the distance is below zero, with a one-pixel soft edge, blending over what is there.</summary>
    private void Shape(float x0, float y0, float x1, float y1, Func<Vector2, float> distance, Func<float, Color> colorAtRow)
    {
        // One pixel wider than the shape to leave room for the soft edge, then clipped to the
        // buffer. A shape wholly outside leaves an empty range and paints nothing.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) + 1);
        for (int y = iy0; y <= iy1; y++)
        {
            Vector4 c = colorAtRow(y + 0.5f).ToVector4();
            for (int x = ix0; x <= ix1; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                // Distances are taken at pixel centres: on the outline d = 0 gives half coverage,
                // half a pixel inside gives full and half a pixel outside gives none.
                float coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage <= 0f) continue;
                float a = c.W * coverage;
                ref Vector4 dst = ref _pixels[y * Width + x];
                float outA = a + dst.W * (1f - a);
                // Guards the division below when a transparent colour meets a transparent pixel.
                if (outA <= 1e-6f) continue;
                // Weights both colours by alpha and divides it out again, so a half-covered white
                // edge over an empty pixel stays white at alpha 0.5 and gets no dark fringe.
                var rgb = (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - a)) / outA;
                dst = new Vector4(rgb, outA);
            }
        }
    }

    private static float PolygonDistance(Vector2[] v, Vector2 p)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        // j trails i and begins at the last point, so the outline closes itself. The list must not
        // repeat its first point at the end, because an edge's squared length is a divisor below.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            Vector2 e = v[j] - v[i], w = p - v[i];
            Vector2 b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            // Tests whether this edge crosses the horizontal line through p on one chosen side.
            // Using >= at one end and < at the other counts a shared corner once. An odd number of
            // crossings leaves the sign negative, meaning inside, whichever way the points wind.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        // Squared lengths are enough for finding the nearest edge, so one root at the end will do.
        return s * MathF.Sqrt(d);
    }
}
