/*
 * Draws a scene as one palette index per pixel and passes it to the encoder as GIF or PNG. Both
 * public methods go through Scene, which paints back to front: sky, sun, skyline, then carpet,
 * each covering what lies beneath. Only the carpet depends on the phase, so frames of one
 * animation differ in nothing else.
 */
namespace MinaretRun.PromoServer;

/// <summary>Generated artwork for the sample apps: a dusk skyline with a carpet flying across it.</summary>
public static class SampleArtwork
{
    /// <summary>
    /// Scene writes positions in this table, from 1 to 11, so reordering entries recolours the
    /// pictures.
    /// </summary>
    private static readonly uint[] Palette =
    [
        0x1B1030, 0x2E1A4A, 0x5A2A66, 0x9A3B6A, 0xD45B5B, 0xF08A4B, 0xF7C26B, 0xFFE9A8,
        0x140A22, 0x3FA7A0, 0xE8C547, 0xB8322E, 0xFFFFFF, 0x6B4FA0, 0x24123A, 0x000000,
    ];

    /// <summary>An animated GIF of <paramref name="frames"/> frames, 80 ms each.</summary>
    public static byte[] AnimatedGif(int width, int height, int frames, int hue)
    {
        var list = new List<byte[]>(frames);
        // The phase starts at 0 and stays below 1: 16 frames run from 0 to 0.9375, so the loop
        // does not show its starting point twice. The cast avoids integer division, which would
        // give 0 for each frame.
        for (int f = 0; f < frames; f++) list.Add(Scene(width, height, f / (float)frames, hue));
        return ArtworkEncoder.Gif(width, height, Palette, list, 8);
    }

    /// <summary>A still PNG of the same scene.</summary>
    public static byte[] StillPng(int width, int height, int hue)
    {
        byte[] indices = Scene(width, height, 0.35f, hue);
        var rgba = new uint[indices.Length];
        // Moves the colour up one byte and sets the lowest byte to full: 0xFFE9A8 becomes
        // 0xFFE9A8FF.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (Palette[indices[i]] << 8) | 0xFF;
        return ArtworkEncoder.Png(width, height, rgba);
    }

    private static byte[] Scene(int width, int height, float phase, int hue)
    {
        var p = new byte[width * height];
        float horizon = height * 0.68f;
        for (int y = 0; y < height; y++)
        {
            // Sky bands from night purple to sunset orange; the hue shifts the bands per app.
            int band = Math.Clamp((int)(y / horizon * 6f) + (hue % 2), 0, 6);
            // With height 160 the horizon is 108.8, so for an even hue row 0 gets index 1, row 100
            // gets 6, and rows below the horizon are clamped to 7. An odd hue starts one band
            // further on.
            byte sky = (byte)(1 + band);
            for (int x = 0; x < width; x++) p[y * width + x] = sky;
        }
        // Sun.
        Disc(p, width, height, width * 0.72f, horizon - height * 0.12f, height * 0.13f, 7);
        // Skyline of blocks, domes and minarets.
        var rng = new Random(1234 + hue);
        // The seed depends on the hue alone, so each frame redraws the same skyline. Adding,
        // removing or reordering random calls changes it. Each step moves x by at least 8, so the
        // loop ends.
        for (int x = 0; x < width;)
        {
            int w = Math.Max(6, (int)(width * (0.08f + rng.NextSingle() * 0.1f)));
            int h = (int)(height * (0.12f + rng.NextSingle() * 0.18f));
            // The extra 8% of height carries the block down to the bottom edge.
            Box(p, width, height, x, height - h - (int)(height * 0.08f), w, h + (int)(height * 0.08f), 8);
            // The centre lies on the roof line, so the lower half merges into the block and a dome
            // remains.
            if (rng.Next(3) == 0) Disc(p, width, height, x + w / 2f, height - h - height * 0.08f, w * 0.45f, 8);
            // The tower's foot is sunk into the block: at height 160 it is 48 tall, with 12 inside
            // and 36 above the roof.
            if (rng.Next(3) == 0) Box(p, width, height, x + w / 2 - 2, height - h - (int)(height * 0.3f), 4, (int)(height * 0.3f), 8);
            x += w + rng.Next(2, 8);
        }
        // A carpet flying across, bobbing.
        float cx = -0.2f * width + phase * 1.4f * width;
        // The carpet bobs twice per loop. Its left edge runs from -0.2 to 1.2 widths; at width 240
        // it starts at -48 and is 40 wide, so it is out of sight where the loop restarts.
        float cy = height * 0.35f + MathF.Sin(phase * MathF.Tau * 2f) * height * 0.05f;
        Box(p, width, height, (int)cx, (int)cy, Math.Max(8, width / 6), Math.Max(3, height / 30), (byte)(hue % 2 == 0 ? 11 : 9));
        // Its lower edge meets the carpet's top, so it stands on the carpet.
        Box(p, width, height, (int)cx + width / 24, (int)cy - height / 14, Math.Max(3, width / 40), height / 14, 10);
        return p;
    }

    /// <summary>
    /// Clips to the picture, so a shape partly outside neither leaves the array nor wraps into the
    /// next row.
    /// </summary>
    private static void Box(byte[] p, int width, int height, int x0, int y0, int w, int h, byte c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(width, x0 + w); x++) p[y * width + x] = c;
    }

    private static void Disc(byte[] p, int width, int height, float cx, float cy, float r, byte c)
    {
        // Scans only the clipped square around the disc; the + 1 keeps the last row and column, as
        // the upper bound is exclusive.
        for (int y = Math.Max(0, (int)(cy - r)); y < Math.Min(height, (int)(cy + r) + 1); y++)
            for (int x = Math.Max(0, (int)(cx - r)); x < Math.Min(width, (int)(cx + r) + 1); x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) p[y * width + x] = c;
    }
}
