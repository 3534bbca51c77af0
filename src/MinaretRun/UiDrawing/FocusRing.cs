using Raylib_cs;

namespace MinaretRun.UiDrawing;

/// <summary>
/// The ring round the control that Enter presses: a crisp cream line hugging the control inside a soft
/// gold glow that breathes slowly, so the eye finds it over any scene. Shared by the game's UI and the
/// host's pause panel, so both look alike.
/// </summary>
internal static class FocusRing
{
    public static readonly Color Core = new(255, 236, 170, 255);
    private static readonly Color Glow = new(255, 184, 60, 255);
    private const int GlowLayers = 12;
    private const int Segments = 10;

    /// <summary>Draws round <paramref name="r"/> (window pixels); <paramref name="roundness"/> is the control's own corner rounding, 0 to 1.</summary>
    public static void Draw(Rectangle r, float roundness, double seconds)
    {
        float side = MathF.Min(r.Width, r.Height);
        if (side <= 0f) return;
        float unit = Math.Clamp(side * 0.05f, 2f, 7f);
        float radius = roundness * side * 0.5f;
        float breath = 0.75f + 0.25f * MathF.Sin((float)(seconds % 1000.0) * 4f);

        for (int k = GlowLayers - 1; k >= 0; k--)
        {
            // Thin overlapping bands whose alpha falls off with the square of the distance: a soft edge, no steps.
            float t = (k + 1) / (float)GlowLayers;
            float pad = unit * (0.6f + k * 0.4f);
            byte alpha = (byte)(46f * (1f - t) * (1f - t) * breath + 4f);
            Outline(r, radius, pad, unit * 0.9f, new Color(Glow.R, Glow.G, Glow.B, alpha));
        }
        Outline(r, radius, unit * 0.5f, unit * 0.9f, Core);
    }

    /// <summary>A rounded outline <paramref name="pad"/> pixels outside the rectangle, its corners following the control's.</summary>
    private static void Outline(Rectangle r, float radius, float pad, float thickness, Color color)
    {
        var grown = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2f * pad, r.Height + 2f * pad);
        float side = MathF.Min(grown.Width, grown.Height);
        float roundness = Math.Clamp(2f * (radius + pad) / side, 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(grown, roundness, Segments, thickness, color);
    }
}
