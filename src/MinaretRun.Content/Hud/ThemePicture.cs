/*
 * Paints the picture for one set, or the matching shadow of its emblem, and returns it as a new
 * texture. Paint works from back to front on a Painter: gold frame, sky, sun, skyline, then the
 * emblem. For a shadow it skips the scenery, leaving the background transparent, and passes one
 * translucent black in place of the emblem's three colours. The set number picks both the sky and
 * the emblem, so the Skies table and the switch in Emblem have to keep the same order.
 */
using System.Numerics;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Hud;

/// <summary>
/// The start screen's picture of a set: a sky in the set's own dusk colours, a sun, the city's
/// skyline of domes and minarets, and the set's emblem in gold (the monkey, the carpet, the crystal …).
/// </summary>
internal static class ThemePicture
{
    /// <summary>The side of a set picture, in pixels.</summary>
    public const int Size = 256;

    /// <summary>
    /// Twelve pairs, indexed by set. Emblem has cases 0 to 10 and a default that draws set 11, so a
    /// pair added at the end would also need its own case, or it would show the heart.
    /// </summary>
    private static readonly (Color Top, Color Bottom)[] Skies =
    [
        (new Color(0.2f, 0.12f, 0.38f), new Color(0.98f, 0.58f, 0.36f)),
        (new Color(0.1f, 0.18f, 0.42f), new Color(0.95f, 0.5f, 0.45f)),
        (new Color(0.08f, 0.28f, 0.36f), new Color(0.7f, 0.85f, 0.75f)),
        (new Color(0.1f, 0.3f, 0.18f), new Color(0.95f, 0.8f, 0.4f)),
        (new Color(0.28f, 0.1f, 0.18f), new Color(1f, 0.75f, 0.3f)),
        (new Color(0.14f, 0.1f, 0.3f), new Color(0.85f, 0.45f, 0.6f)),
        (new Color(0.06f, 0.2f, 0.3f), new Color(0.55f, 0.9f, 0.8f)),
        (new Color(0.2f, 0.06f, 0.3f), new Color(0.6f, 0.45f, 0.95f)),
        (new Color(0.25f, 0.14f, 0.05f), new Color(1f, 0.7f, 0.25f)),
        (new Color(0.05f, 0.05f, 0.2f), new Color(0.5f, 0.4f, 0.7f)),
        (new Color(0.3f, 0.05f, 0.05f), new Color(0.95f, 0.35f, 0.2f)),
        (new Color(0.25f, 0.08f, 0.28f), new Color(1f, 0.6f, 0.75f)),
    ];

    /// <summary>
    /// Paints at once and keeps no cache, so each call costs a full repaint and yields a separate
    /// texture.
    /// </summary>
    public static Engine.Rendering.Texture2D Paint(int set, bool shadow)
    {
        // Out-of-range numbers fall to the nearest end: -1 paints set 0 and 20 paints set 11. This
        // must come before the Skies lookup.
        set = Math.Clamp(set, 0, Skies.Length - 1);
        var p = new Painter(Size, Size);
        // In the picture, ink is the opaque dark of fine details. In the shadow it is black at
        // 0.55, and overlapping shapes build up: two layers reach 1 - 0.45 × 0.45, about 0.8.
        var ink = shadow ? new Color(0f, 0f, 0f, 0.55f) : new Color(0.16f, 0.06f, 0.14f);
        if (!shadow)
        {
            p.RoundedBox(0f, 0f, Size, Size, 28f, HudArt.Gold);
            // Inset by 6 on each side, so the gold box beneath remains visible as a border.
            p.RoundedBox(6f, 6f, Size - 6f, Size - 6f, 23f, Skies[set].Top, Skies[set].Bottom);
            p.Circle(186f, 86f, 30f, new Color(1f, 0.9f, 0.6f, 0.9f));
            // The wider, faint disc shows as a glow between radius 30 and 40; over the sun itself
            // it adds a slight tint.
            p.Circle(186f, 86f, 40f, new Color(1f, 0.9f, 0.6f, 0.2f));
            // After the sun, so that the buildings stand in front of it.
            Skyline(p, new Color(0.2f, 0.08f, 0.16f, 0.85f));
        }
        Emblem(p, set, shadow ? ink : HudArt.Gold, shadow ? ink : HudArt.GoldDeep, ink);
        return p.ToTexture(shadow ? "theme shadow" : "theme");
    }

    private static void Skyline(Painter p, Color c)
    {
        // The ground band keeps within the 6-pixel border. The buildings below run down to y =
        // 210, ten pixels into the band, so no gap opens at their feet.
        p.RoundedBox(6f, 200f, Size - 6f, Size - 6f, 20f, c);
        // A hall, its dome and a spire. The spire's base at y = 150 lies below the dome's top at
        // 168 - 22 = 146, so the two join up; the larger hall on the right is put together the
        // same way.
        p.RoundedBox(20f, 170f, 70f, 210f, 2f, c).Circle(45f, 168f, 22f, c).Polygon(c, new(40, 150), new(50, 150), new(45, 128));
        p.RoundedBox(80f, 110f, 92f, 210f, 2f, c).Polygon(c, new(78, 112), new(94, 112), new(86, 88));
        p.RoundedBox(170f, 160f, 236f, 210f, 2f, c).Circle(203f, 158f, 30f, c).Polygon(c, new(196, 132), new(210, 132), new(203, 104));
        p.RoundedBox(120f, 185f, 160f, 210f, 2f, c);
    }

    /// <summary>
    /// Most emblems paint a shape in deep and then a smaller one in main over it, which leaves a
    /// darker rim. Swapping the two calls would hide the inner shape.
    /// </summary>
    private static void Emblem(Painter p, int set, Color main, Color deep, Color ink)
    {
        // The emblem's centre, four pixels below the middle of the 256-pixel picture. The shapes
        // are offsets from it, so changing it moves the whole emblem.
        const float cx = 128f, cy = 132f;
        switch (set)
        {
            case 0: // the bomber monkey's face
                p.Circle(cx - 44f, cy - 20f, 20f, deep).Circle(cx + 44f, cy - 20f, 20f, deep);
                p.Circle(cx, cy, 46f, deep).Circle(cx, cy + 10f, 32f, main);
                p.Circle(cx - 16f, cy - 8f, 7f, ink).Circle(cx + 16f, cy - 8f, 7f, ink);
                p.Line(cx - 14f, cy + 22f, cx + 14f, cy + 22f, 5f, ink);
                break;
            case 1: // the flying carpet
                p.Polygon(deep, new(cx - 80, cy + 20), new(cx + 40, cy + 36), new(cx + 84, cy - 18), new(cx - 36, cy - 34));
                p.Polygon(main, new(cx - 66, cy + 14), new(cx + 36, cy + 27), new(cx + 70, cy - 12), new(cx - 32, cy - 25));
                // Six fringe threads along the lower edge. That edge falls 16 over 120 pixels, and
                // the step of 3 per 20 stays close to it: the last thread starts at cy + 35, where
                // the edge is at about cy + 33.
                for (int i = 0; i < 6; i++) p.Line(cx - 80f + i * 20f, cy + 20f + i * 3f, cx - 84f + i * 20f, cy + 34f + i * 3f, 3f, deep);
                break;
            case 2: // the genie's crystal
                p.Polygon(deep, new(cx, cy - 62), new(cx + 44, cy - 10), new(cx, cy + 62), new(cx - 44, cy - 10));
                p.Polygon(main, new(cx, cy - 50), new(cx + 32, cy - 10), new(cx, cy + 48), new(cx - 32, cy - 10));
                p.Line(cx - 32f, cy - 10f, cx + 32f, cy - 10f, 3f, deep);
                break;
            case 3: // the parrot in its cage
                p.Ring(cx, cy, 52f, 5f, deep);
                // Five bars, 20 apart, from cx - 40 to cx + 40. They come before the bird, which
                // therefore sits in front of them.
                for (int i = -2; i <= 2; i++) p.Line(cx + i * 20f, cy - 48f, cx + i * 20f, cy + 48f, 3f, deep);
                p.Circle(cx, cy, 24f, main).Polygon(deep, new(cx + 20, cy - 8), new(cx + 40, cy), new(cx + 20, cy + 8));
                p.Circle(cx + 6f, cy - 8f, 4f, ink);
                break;
            case 4: // the treasure chest
                p.RoundedBox(cx - 60f, cy - 10f, cx + 60f, cy + 50f, 6f, deep).RoundedBox(cx - 54f, cy - 4f, cx + 54f, cy + 44f, 4f, main);
                // The lid reaches two pixels into the body, which begins at cy - 10, so no seam
                // shows. The lock comes last because it lies across both.
                p.RoundedBox(cx - 60f, cy - 46f, cx + 60f, cy - 8f, 18f, deep).RoundedBox(cx - 10f, cy - 16f, cx + 10f, cy + 14f, 3f, ink);
                break;
            case 5: // the miracle ring
                // Both bands share the middle radius 46: the wide one covers 38 to 54 and the
                // narrow one 41.5 to 50.5, leaving a 3.5-pixel rim on either side.
                p.Ring(cx, cy + 10f, 46f, 16f, deep).Ring(cx, cy + 10f, 46f, 9f, main);
                p.Polygon(main, new(cx, cy - 62), new(cx + 18, cy - 40), new(cx, cy - 24), new(cx - 18, cy - 40));
                break;
            case 6: // the elixir
                p.Circle(cx, cy + 20f, 44f, deep).Circle(cx, cy + 20f, 36f, main);
                // The neck ends at cy - 16, inside the bowl whose top is at cy - 24, so the two
                // outlines merge.
                p.RoundedBox(cx - 14f, cy - 56f, cx + 14f, cy - 16f, 4f, deep).RoundedBox(cx - 18f, cy - 64f, cx + 18f, cy - 52f, 4f, ink);
                break;
            case 7: // the magic ball
                p.Circle(cx, cy - 6f, 52f, deep).Circle(cx, cy - 6f, 44f, main).Circle(cx - 16f, cy - 24f, 10f, new Color(1f, 1f, 1f, 0.6f));
                p.RoundedBox(cx - 40f, cy + 40f, cx + 40f, cy + 60f, 6f, deep);
                break;
            case 8: // the lamp
                p.Polygon(deep, new(cx - 70, cy + 10), new(cx - 30, cy - 20), new(cx + 40, cy - 20), new(cx + 80, cy - 40), new(cx + 60, cy + 10), new(cx + 20, cy + 36), new(cx - 40, cy + 36));
                p.Polygon(main, new(cx - 58, cy + 10), new(cx - 26, cy - 12), new(cx + 36, cy - 12), new(cx + 62, cy - 26), new(cx + 50, cy + 6), new(cx + 16, cy + 28), new(cx - 36, cy + 28));
                p.RoundedBox(cx - 30f, cy + 36f, cx + 30f, cy + 48f, 4f, deep);
                break;
            case 9: // the sultan's crown
                // The notches make this outline concave, which Polygon accepts as long as its
                // edges do not cross.
                p.Polygon(deep, new(cx - 64, cy + 40), new(cx - 64, cy - 30), new(cx - 32, cy), new(cx, cy - 50), new(cx + 32, cy), new(cx + 64, cy - 30), new(cx + 64, cy + 40));
                p.Polygon(main, new(cx - 56, cy + 32), new(cx - 56, cy - 14), new(cx - 30, cy + 10), new(cx, cy - 36), new(cx + 30, cy + 10), new(cx + 56, cy - 14), new(cx + 56, cy + 32));
                p.Circle(cx, cy + 16f, 8f, HudArt.Ruby);
                break;
            case 10: // the vezir's wand
                p.Line(cx - 50f, cy + 56f, cx + 30f, cy - 24f, 12f, deep);
                // The star is centred just past the stick's upper end and hides it.
                p.Star(cx + 36f, cy - 30f, 36f, 15f, deep).Star(cx + 36f, cy - 30f, 28f, 12f, main);
                break;
            default: // the princess's heart
                // Two discs make the lobes and a triangle the point. The second set repeats this
                // with radius 24 instead of 32, leaving a rim of 8 around the lobes.
                p.Circle(cx - 26f, cy - 16f, 32f, deep).Circle(cx + 26f, cy - 16f, 32f, deep).Polygon(deep, new(cx - 56, cy - 4), new(cx + 56, cy - 4), new(cx, cy + 60));
                p.Circle(cx - 26f, cy - 16f, 24f, main).Circle(cx + 26f, cy - 16f, 24f, main).Polygon(main, new(cx - 46, cy - 6), new(cx + 46, cy - 6), new(cx, cy + 48));
                break;
        }
    }
}
