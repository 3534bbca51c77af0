using MinaretRun.Content.Demo;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Track;

/// <summary>
/// The walkway's materials, one per paving pattern. Apart from the palace's warm sandstone the
/// patterns are near-white, so the theme's paving colour (baked into the vertex colours) shows true.
/// </summary>
internal static class PavingTextures
{
    private const int Size = 64;

    private static readonly Lazy<Material>[] Materials =
    [
        new(() => Make("Paving", DemoProps.PavingTexture())),
        new(() => Make("Paving Tiles", Generate(Tiles, "paving-tiles"))),
        new(() => Make("Paving Flagstones", Generate(Flagstones, "paving-flagstones"))),
        new(() => Make("Paving Marble", Generate(Marble, "paving-marble"))),
    ];

    public static Material For(PavingPattern pattern) => Materials[(int)pattern].Value;

    private static Material Make(string name, Texture2D texture) => new(name) { MainTexture = texture };

    private static Texture2D Generate(Func<int, int, float> shade, string name)
    {
        var t = Texture2D.FromFunction(Size, Size, (x, y) =>
        {
            float v = shade(x, y);
            return new Color(v, v, v).ToColor32();
        }, name);
        t.Wrap = TextureWrap.Repeat;
        return t;
    }

    /// <summary>Glazed square tiles, four to a repeat, with a small inlaid diamond where four meet.</summary>
    private static float Tiles(int x, int y)
    {
        int tx = x % 32, ty = y % 32;
        if (tx < 2 || ty < 2) return 0.5f;
        int cx = Math.Min(tx, 32 - tx), cy = Math.Min(ty, 32 - ty);
        if (cx + cy < 8) return 0.68f;
        return 0.9f + 0.1f * Hash(x / 32, y / 32) - 0.04f * Hash(x / 4, y / 4);
    }

    /// <summary>Rough stones in courses of four, each course broken at its own places.</summary>
    private static float Flagstones(int x, int y)
    {
        int row = y / 16;
        if (y % 16 < 2) return 0.42f;
        // Each course has three stones, joints shifted by the course.
        int shift = (int)(Hash(row, 7) * 64f);
        int u = (x + shift) % Size;
        int first = 18 + (int)(Hash(row, 1) * 10f), second = first + 18 + (int)(Hash(row, 2) * 10f);
        if (Math.Abs(u - first) < 1 || Math.Abs(u - second) < 1 || u < 1) return 0.42f;
        int stone = u < first ? 0 : u < second ? 1 : 2;
        return 0.72f + 0.2f * Hash(row * 3 + stone, 11) - 0.07f * Hash(x / 3, y / 3);
    }

    /// <summary>Large polished slabs with thin pale joints and soft grey veins.</summary>
    private static float Marble(int x, int y)
    {
        if (x % 32 == 0 || y % 32 == 0) return 0.82f;
        float slab = Hash(x / 32, y / 32);
        float vein = MathF.Abs(MathF.Sin((x + y * (0.6f + slab)) * 0.21f + MathF.Sin(y * 0.17f + slab * 6f) * 2.2f));
        return 0.97f - 0.12f * MathF.Pow(1f - vein, 6f) - 0.03f * slab;
    }

    private static float Hash(int x, int y)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u;
        h ^= h >> 13;
        h *= 0x5BD1E995u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777216f;
    }
}
