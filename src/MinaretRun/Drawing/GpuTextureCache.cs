using Raylib_cs;
using EngineTexture = MinaretRun.Engine.Rendering.Texture2D;

namespace MinaretRun.Drawing;

/// <summary>
/// Engine textures uploaded to the GPU, keyed by texture id; a changed version of the same size
/// updates the pixels in place, another size reloads. The engine's rows run top down, as Raylib's do,
/// so pixels go up as they are.
/// </summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private readonly GpuResidency<Entry> _entries = new(static entry => { if (entry.Gpu.Id != 0) Raylib.UnloadTexture(entry.Gpu); });
    private readonly bool _mipmaps;
    private readonly bool _premultiply;
    private Engine.Rendering.Color32[] _scratch = [];

    /// <param name="mipmaps">Build mipmaps for smooth textures (the 3D view); the UI draws near 1:1 and needs none.</param>
    /// <param name="premultiply">Upload colours times alpha, for drawing with the premultiplied blend.</param>
    public GpuTextureCache(bool mipmaps = false, bool premultiply = false)
    {
        _mipmaps = mipmaps;
        _premultiply = premultiply;
    }

    private sealed class Entry : GpuEntry
    {
        public Raylib_cs.Texture2D Gpu;
        public int Version = int.MinValue;

        public override void Reset()
        {
            Gpu = default;
            Version = int.MinValue;
        }
    }

    public Raylib_cs.Texture2D Get(EngineTexture texture) => Refresh(_entries.Use(texture.Id), texture);

    /// <summary>Starts holding a new set of textures (<see cref="Keep"/>); those held before may be unloaded again once unused.</summary>
    public void BeginKeepRound() => _entries.BeginKeepRound();

    /// <summary>Uploads <paramref name="texture"/> now and holds it until the next keep round, however long it goes unseen.</summary>
    public void Keep(EngineTexture texture) => Refresh(_entries.Keep(texture.Id), texture);

    private Raylib_cs.Texture2D Refresh(Entry entry, EngineTexture texture)
    {
        if (entry.Version == texture.Version) return entry.Gpu;

        fixed (Engine.Rendering.Color32* pixels = _premultiply ? Premultiplied(texture.Pixels) : texture.Pixels)
        {
            if (entry.Gpu.Id != 0 && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                Raylib.UpdateTexture(entry.Gpu, pixels);
            }
            else
            {
                if (entry.Gpu.Id != 0) Raylib.UnloadTexture(entry.Gpu);
                var image = new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry.Gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        bool smooth = texture.Filter != Engine.Rendering.TextureFilter.Point;
        // Mipmaps keep repeated ground textures from shimmering into noise in the distance.
        if (smooth && _mipmaps) Raylib.GenTextureMipmaps(ref entry.Gpu);
        Raylib.SetTextureFilter(entry.Gpu, !smooth ? TextureFilter.Point : _mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(entry.Gpu, texture.Wrap == Engine.Rendering.TextureWrap.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        entry.Version = texture.Version;
        return entry.Gpu;
    }

    /// <summary>The pixels with their colour times alpha, in a buffer reused from one upload to the next.</summary>
    private Engine.Rendering.Color32[] Premultiplied(Engine.Rendering.Color32[] pixels)
    {
        if (_scratch.Length < pixels.Length) _scratch = new Engine.Rendering.Color32[pixels.Length];
        for (int i = 0; i < pixels.Length; i++)
        {
            Engine.Rendering.Color32 c = pixels[i];
            _scratch[i] = new Engine.Rendering.Color32(BatchVertices.Times(c.R, c.A), BatchVertices.Times(c.G, c.A), BatchVertices.Times(c.B, c.A), c.A);
        }
        return _scratch;
    }

    /// <summary>Called once per drawn frame: unloads textures unused for a while.</summary>
    public void EndFrame() => _entries.EndFrame();

    public void Dispose() => _entries.Clear();
}
