using MinaretRun.Engine.UI;
using Raylib_cs;

namespace MinaretRun.UiDrawing;

/// <summary>
/// Each text drawn once into a texture of its own and then shown as one quad per frame, until it
/// changes: its string or version, its box, its scale or its colours. An outlined title costs five
/// glyph passes only when it changes, not every frame. The texture holds premultiplied colour, which
/// keeps the soft glyph edges right when it is blended over the scene.
/// </summary>
internal sealed class TextImages : IDisposable
{
    private const int EvictAfterFrames = 300;
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly Dictionary<Text, Image> _images = new();
    private readonly List<Text> _drop = new();

    /// <summary>
    /// Everything that decides what a text's picture looks like. Compared field by field: Raylib's
    /// colour is not equatable, and the default record equality would box it on every comparison.
    /// </summary>
    public readonly struct Look(int version, float width, float height, float scale,
        Color main, Color shade, Vector2 outline, bool outlined)
    {
        private readonly int _version = version;
        private readonly Vector4 _box = new(width, height, scale, outlined ? 1f : 0f);
        private readonly uint _main = Pack(main);
        private readonly uint _shade = Pack(shade);
        private readonly Vector2 _outline = outline;

        public bool SameAs(in Look other)
            => _version == other._version && _box == other._box
               && _main == other._main && _shade == other._shade && _outline == other._outline;

        private static uint Pack(Color c) => (uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24));
    }

    public sealed class Image
    {
        private RenderTexture2D _target;
        private Look _look;
        private bool _valid;
        private Vector2 _offset;
        private int _width, _height;

        public int LastFrame;

        public uint TextureId => _target.Texture.Id;

        public bool Shows(in Look look) => _valid && look.SameAs(_look);

        /// <summary>Starts drawing into the picture; glyph positions are then relative to its top-left corner.</summary>
        public void BeginRender(in Look look, int width, int height, Vector2 offset)
        {
            width = Math.Max(1, width);
            height = Math.Max(1, height);
            // Room to grow, so a counter ticking up a digit does not reallocate every time.
            if (_target.Id == 0 || _target.Texture.Width < width || _target.Texture.Height < height
                || _target.Texture.Width > width * 3 + 64 || _target.Texture.Height > height * 3 + 64)
            {
                if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
                _target = Raylib.LoadRenderTexture(RoundUp(width), RoundUp(height));
                Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            }
            _look = look;
            _valid = true;
            _offset = offset;
            _width = width;
            _height = height;
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        }

        public void EndRender()
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Raylib.EndTextureMode();
        }

        /// <summary>
        /// Shows the picture with its box's top-left corner at <paramref name="boxTopLeft"/>, on whole
        /// pixels. Its colours are premultiplied: the caller draws it in the premultiplied blend.
        /// </summary>
        public void Draw(Vector2 boxTopLeft)
        {
            if (!_valid) return;
            Vector2 at = new(MathF.Round(boxTopLeft.X + _offset.X), MathF.Round(boxTopLeft.Y + _offset.Y));
            // Render textures come out upside down: the source rectangle runs up.
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0f, _target.Texture.Height - _height, _width, -_height),
                new Rectangle(at.X, at.Y, _width, _height), Vector2.Zero, 0f, Color.White);
        }

        public void Unload()
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = default;
            _valid = false;
        }

        private static int RoundUp(int n) => (n + 31) & ~31;
    }

    public Image For(Text text, int frame)
    {
        if (!_images.TryGetValue(text, out Image? image))
        {
            image = new Image();
            _images.Add(text, image);
        }
        image.LastFrame = frame;
        return image;
    }

    /// <summary>Frees the pictures of texts not drawn for a while (hidden or destroyed).</summary>
    public void DropUnused(int frame)
    {
        _drop.Clear();
        foreach (KeyValuePair<Text, Image> pair in _images)
            if (frame - pair.Value.LastFrame > EvictAfterFrames || pair.Key.IsDestroyed) _drop.Add(pair.Key);
        for (int i = 0; i < _drop.Count; i++)
        {
            _images[_drop[i]].Unload();
            _images.Remove(_drop[i]);
        }
        _drop.Clear();
    }

    public void Dispose()
    {
        foreach (Image image in _images.Values) image.Unload();
        _images.Clear();
    }
}
