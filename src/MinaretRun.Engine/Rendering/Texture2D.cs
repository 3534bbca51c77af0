namespace MinaretRun.Engine.Rendering;

public enum TextureFilter { Point, Bilinear }

public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// RGBA pixels on the CPU, row-major from the top row down: (0, 0) is the top-left pixel, the order of
/// image files and of Raylib's images, so <see cref="Pixels"/> uploads as it is. <see cref="Version"/>
/// is bumped by every change made through this class; after writing into <see cref="Pixels"/>
/// directly, call <see cref="Apply"/>.
/// <para>
/// A texture made by <see cref="Deferred"/> knows its size at once and paints its pixels when they are
/// first read: headless runs never draw, and painting the HUD's pictures was most of a first level's build.
/// </para>
/// </summary>
public sealed class Texture2D
{
    private static int _nextId;

    // One lock for every deferred paint, as for deferred meshes: a shared picture may be read first by two
    // worlds on two threads at once.
    private static readonly object PaintLock = new();

    private Color32[] _pixels;
    private int _version;
    private volatile Action<Color32[]>? _paint;
    private bool _painting;

    public Texture2D(int width, int height, string name = "texture")
        : this(width, height, name, allocate: true)
    {
    }

    private Texture2D(int width, int height, string name, bool allocate)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}×{height}.");
        Id = Interlocked.Increment(ref _nextId);
        Width = width;
        Height = height;
        Name = name;
        _pixels = allocate ? new Color32[width * height] : [];
    }

    /// <summary>
    /// A texture of this size whose pixels <paramref name="paint"/> writes, into a cleared array of
    /// width × height, when any of them is first read. The paint must give the same pixels whenever it runs.
    /// </summary>
    public static Texture2D Deferred(int width, int height, string name, Action<Color32[]> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new Texture2D(width, height, name, allocate: false) { _paint = paint };
    }

    /// <summary>Whether the pixels are there, or still wait for their first reader.</summary>
    public bool HasPixels => _paint is null;

    /// <summary>Unique for the run of the process; a renderer's cache key.</summary>
    public int Id { get; }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    public Color32[] Pixels
    {
        get
        {
            EnsurePixels();
            return _pixels;
        }
    }

    public int Version
    {
        get
        {
            EnsurePixels();
            return _version;
        }
    }

    /// <summary>A sampling hint: nearest pixel for crisp pixel art, bilinear for everything else.</summary>
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    public Color32 GetPixel(int x, int y) => Pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color32 color)
    {
        Pixels[Index(x, y)] = color;
        _version++;
    }

    public void Fill(Color32 color)
    {
        Array.Fill(Pixels, color);
        _version++;
    }

    /// <summary>Marks the pixels changed after direct writes into <see cref="Pixels"/>.</summary>
    public void Apply()
    {
        EnsurePixels();
        _version++;
    }

    public override string ToString() => $"{Name} ({Width}×{Height})";

    // Generated textures

    public static Texture2D Solid(Color32 color, int width = 1, int height = 1, string name = "solid")
    {
        var t = new Texture2D(width, height, name);
        t.Fill(color);
        return t;
    }

    /// <summary>Squares of <paramref name="cell"/> pixels alternating from <paramref name="a"/> at the top-left.</summary>
    public static Texture2D Checker(int width, int height, int cell, Color32 a, Color32 b, string name = "checker")
    {
        cell = Math.Max(1, cell);
        return FromFunction(width, height, (x, y) => ((x / cell + y / cell) & 1) == 0 ? a : b, name);
    }

    /// <summary>A blend from <paramref name="top"/> in the first row to <paramref name="bottom"/> in the last.</summary>
    public static Texture2D VerticalGradient(int width, int height, Color top, Color bottom, string name = "gradient")
        => FromFunction(width, height, (_, y) => Color.Lerp(top, bottom, height == 1 ? 0f : y / (float)(height - 1)), name);

    /// <summary>Every pixel from a function of its column and row (row 0 at the top).</summary>
    public static Texture2D FromFunction(int width, int height, Func<int, int, Color32> pixel, string name = "generated")
    {
        var t = new Texture2D(width, height, name);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.Pixels[y * width + x] = pixel(x, y);
        t.Apply();
        return t;
    }

    private void EnsurePixels()
    {
        if (_paint is not null) PaintNow();
    }

    private void PaintNow()
    {
        lock (PaintLock)
        {
            Action<Color32[]>? paint = _paint;
            if (paint is null) return;
            if (_painting) throw new InvalidOperationException($"{Name}: a deferred texture's paint read the texture it paints.");
            _painting = true;
            var pixels = new Color32[Width * Height];
            try { paint(pixels); }
            finally { _painting = false; }
            _pixels = pixels;
            _version++;
            // Last, so another thread that sees no paint waiting sees the pixels.
            _paint = null;
        }
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}×{Height}.");
        return y * Width + x;
    }
}
