using Raylib_cs;

namespace MinaretRun.UiDrawing;

/// <summary>
/// The game's font rasterised by Raylib at a few sizes, each with mipmaps and trilinear filtering, so
/// any text size draws from the nearest larger atlas and stays crisp. Glyph metrics are copied into
/// managed arrays once, so measuring and laying out text never crosses into native code.
/// </summary>
internal sealed unsafe class UiFont : IGlyphMetrics, IDisposable
{
    public const string EmbeddedName = "MinaretRun.Fonts.DejaVuSans-Bold.ttf";
    private static readonly int[] AtlasSizes = [24, 48, 96];

    private readonly Raylib_cs.Font[] _atlases;
    private readonly int[] _glyphIndex;
    private readonly float[] _advance;
    private readonly int _fallback;
    private readonly bool _ownsAtlases;

    private UiFont(Raylib_cs.Font[] atlases, bool ownsAtlases)
    {
        _atlases = atlases;
        _ownsAtlases = ownsAtlases;
        Raylib_cs.Font basis = atlases[^1];
        int maxCodepoint = 0;
        for (int g = 0; g < basis.GlyphCount; g++) maxCodepoint = Math.Max(maxCodepoint, basis.Glyphs[g].Value);
        _glyphIndex = new int[maxCodepoint + 1];
        Array.Fill(_glyphIndex, -1);
        _advance = new float[Math.Max(1, basis.GlyphCount)];
        for (int g = 0; g < basis.GlyphCount; g++)
        {
            GlyphInfo glyph = basis.Glyphs[g];
            if (glyph.Value >= 0) _glyphIndex[glyph.Value] = g;
            float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : basis.Recs[g].Width;
            _advance[g] = advance / basis.BaseSize;
        }
        _fallback = '?' < _glyphIndex.Length && _glyphIndex['?'] >= 0 ? _glyphIndex['?'] : 0;
    }

    /// <summary>Loads the TrueType font embedded in this program; falls back to Raylib's built-in font if it is missing.</summary>
    public static UiFont LoadEmbedded()
    {
        using Stream? stream = typeof(UiFont).Assembly.GetManifestResourceStream(EmbeddedName);
        if (stream is null) return FromTrueType(null);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return FromTrueType(bytes);
    }

    /// <summary>Rasterises <paramref name="trueType"/> at every atlas size; null gives Raylib's built-in font.</summary>
    public static UiFont FromTrueType(byte[]? trueType)
    {
        if (trueType is null) return new UiFont([Raylib.GetFontDefault()], ownsAtlases: false);
        int[] codepoints = Codepoints();
        var atlases = new Raylib_cs.Font[AtlasSizes.Length];
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            atlases[i] = Raylib.LoadFontFromMemory(".ttf", trueType, AtlasSizes[i], codepoints, codepoints.Length);
            Raylib.GenTextureMipmaps(ref atlases[i].Texture);
            Raylib.SetTextureFilter(atlases[i].Texture, TextureFilter.Trilinear);
        }
        return new UiFont(atlases, ownsAtlases: true);
    }

    /// <summary>Printable ASCII, Latin-1 and the few symbols the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (char c in "–—‘’“”•…★☆✓×€") list.Add(c);
        return list.ToArray();
    }

    /// <summary>Advance of a codepoint in multiples of the font size.</summary>
    public float Advance(int codepoint) => _advance[GlyphOf(codepoint)];

    /// <summary>The codepoint drawn for <paramref name="codepoint"/>: itself, or '?' when the font lacks it.</summary>
    public int Drawable(int codepoint)
        => codepoint >= 0 && codepoint < _glyphIndex.Length && _glyphIndex[codepoint] >= 0 ? codepoint : '?';

    /// <summary>The atlas to draw at <paramref name="pixelSize"/>: the smallest at least that big.</summary>
    public Raylib_cs.Font AtlasFor(float pixelSize)
    {
        for (int i = 0; i < _atlases.Length; i++)
            if (_atlases[i].BaseSize >= pixelSize) return _atlases[i];
        return _atlases[^1];
    }

    /// <summary>Width of a run of text in multiples of the font size.</summary>
    public float Measure(ReadOnlySpan<char> text)
    {
        float width = 0f;
        for (int i = 0; i < text.Length; i++) width += Advance(text[i]);
        return width;
    }

    public void DrawGlyph(int codepoint, Vector2 topLeft, float pixelSize, Raylib_cs.Color color)
        => Raylib.DrawTextCodepoint(AtlasFor(pixelSize), Drawable(codepoint), topLeft, pixelSize, color);

    private int GlyphOf(int codepoint)
        => codepoint >= 0 && codepoint < _glyphIndex.Length && _glyphIndex[codepoint] >= 0 ? _glyphIndex[codepoint] : _fallback;

    public void Dispose()
    {
        if (!_ownsAtlases) return;
        for (int i = 0; i < _atlases.Length; i++) Raylib.UnloadFont(_atlases[i]);
    }
}
