using MinaretRun.Drawing;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using Raylib_cs;
using Image = MinaretRun.Engine.UI.Image;
using EngineColor = MinaretRun.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace MinaretRun.UiDrawing;

/// <summary>
/// Draws a world's UI over the 3D view in the UI's draw order (canvases by sort order, then the
/// hierarchy): images with their sprite, colour and fill, raw images, and texts with their outline.
/// Quads follow the elements' transforms, so scaled and turned elements draw as they are laid out.
/// Text layouts are cached per text and rebuilt only when the text's version or width changes.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly UiFont _defaultFont;
    private readonly Dictionary<int, UiFont> _fonts = new();
    private readonly Dictionary<Text, TextLayout> _layouts = new();
    private readonly List<Text> _stale = new();
    // Everything in the UI is drawn premultiplied, text images included, so one blend serves it all
    // and nothing ends Raylib's batch but a change of texture.
    private readonly GpuTextureCache _textures = new(premultiply: true);
    private readonly UiUploads _uploads = new();
    private readonly Vector2[] _fan = new Vector2[8];
    private readonly TextImages _images = new();
    private float[] _lineX = new float[8];
    private int _frame;
    private bool _laidOut;
    private bool _drawing;

    public UiRenderer(UiFont defaultFont) => _defaultFont = defaultFont;

    public UiFont Font => _defaultFont;

    /// <summary>
    /// GPU draws of the last frame. Raylib's quad batch sends consecutive quads of one texture as one
    /// draw, so images and texts count when their texture differs from the last one's.
    /// </summary>
    public int DrawCalls { get; private set; }

    private uint _batchTexture = NoTexture;
    private const uint NoTexture = uint.MaxValue;

    /// <summary>
    /// Before anything of the frame is drawn: lays the UI out and draws anew the text images whose look
    /// changed. Drawing into a text's texture in the middle of the UI would make a software rasteriser
    /// finish the 3D view and the UI so far, then load the whole screen back to go on.
    /// </summary>
    public void Prepare(World world)
    {
        UiSystem ui = world.Ui;
        ui.UpdateLayout();
        _laidOut = true;
        IReadOnlyList<Graphic> drawList = ui.DrawList;
        for (int i = 0; i < drawList.Count; i++)
        {
            if (drawList[i] is not Text text) continue;
            EngineColor color = text.DrawColor;
            if (color.A > 0.001f) RenderText(text, color, out _);
        }
    }

    public void Draw(World world, int width, int height)
    {
        _ = width;
        _ = height;
        DrawCalls = 0;
        _batchTexture = NoTexture;
        UiSystem ui = world.Ui;
        _uploads.Update(world, _textures);
        // Nothing moves the UI between Prepare and here: the 3D view is drawn in between.
        if (!_laidOut) ui.UpdateLayout();
        _laidOut = false;
        IReadOnlyList<Graphic> drawList = ui.DrawList;
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _drawing = true;
        for (int i = 0; i < drawList.Count; i++)
        {
            Graphic g = drawList[i];
            EngineColor color = g.DrawColor;
            if (color.A <= 0.001f) continue;
            switch (g)
            {
                case Image image: DrawImage(image, color); break;
                case RawImage raw: DrawRaw(raw, color); break;
                case Text text: DrawText(text, color); break;
            }
        }
        _drawing = false;
        Raylib.EndBlendMode();
        DrawFocus(ui);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        _textures.EndFrame();
        _frame++;
        if (_frame % 300 == 0) DropStaleLayouts();
        if (_frame % 120 == 0) _images.DropUnused(_frame);
    }

    /// <summary>The ring round the control Enter presses, over everything, while a menu is on show.</summary>
    private void DrawFocus(UiSystem ui)
    {
        Button? focused = ui.FocusedButton;
        Graphic? face = focused?.TargetGraphic;
        if (face is null) return;
        UiQuad q = face.ScreenQuad;
        Vector2 min = Vector2.Min(Vector2.Min(q.BottomLeft, q.BottomRight), Vector2.Min(q.TopLeft, q.TopRight));
        Vector2 max = Vector2.Max(Vector2.Max(q.BottomLeft, q.BottomRight), Vector2.Max(q.TopLeft, q.TopRight));
        // Shapes draw untextured; the batch switches texture for them.
        FocusRing.Draw(new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y), focused!.FaceRoundness, Raylib.GetTime());
        CountDraw(Rlgl.GetTextureIdDefault());
    }

    // Images

    private void DrawImage(Image image, EngineColor color)
    {
        UiQuad quad = image.ScreenQuad;
        Sprite? sprite = image.Sprite;
        uint texture = sprite is null ? Rlgl.GetTextureIdDefault() : _textures.Get(sprite.Texture).Id;
        Rect uv = sprite?.UvRect ?? Rect.Unit;
        RlColor c = Premultiplied(color);

        // Where the sprite sits inside the rectangle, as fractions of it.
        Rect area = Rect.Unit;
        if (image.PreserveAspect && sprite is not null)
        {
            Vector2 size = new(image.CanvasQuad.Width, image.CanvasQuad.Height);
            Vector2 draw = image.GetDrawSize(size);
            if (size.X > 0f && size.Y > 0f)
            {
                Vector2 f = draw / size;
                area = new Rect((1f - f.X) * 0.5f, (1f - f.Y) * 0.5f, f.X, f.Y);
            }
        }

        if (image.FillMethod == FillMethod.Radial360)
        {
            int n = image.GetRadialFillFan(_fan);
            if (n < 3) return;
            // Textured triangles go through Raylib's quad batch, as its own shapes do: a triangle is a
            // quad with its last corner repeated.
            CountDraw(texture);
            Rlgl.SetTexture(texture);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int k = 1; k + 1 < n; k++)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                FanVertex(quad, area, uv, _fan[0]);
                FanVertex(quad, area, uv, _fan[k]);
                FanVertex(quad, area, uv, _fan[k + 1]);
                FanVertex(quad, area, uv, _fan[k + 1]);
            }
            Rlgl.End();
            return;
        }

        Rect fill = image.FillMethod == FillMethod.None ? Rect.Unit : image.GetFillRect();
        if (fill.Width <= 0f || fill.Height <= 0f) return;
        var part = new Rect(area.X + fill.X * area.Width, area.Y + fill.Y * area.Height, fill.Width * area.Width, fill.Height * area.Height);
        // The sprite is cut in the same proportions as the rectangle.
        var uvPart = new Rect(uv.X + fill.X * uv.Width, uv.Y + (1f - fill.Y - fill.Height) * uv.Height, fill.Width * uv.Width, fill.Height * uv.Height);
        CountDraw(texture);
        Quad(quad, part, uvPart, texture, c);
    }

    private void DrawRaw(RawImage raw, EngineColor color)
    {
        if (raw.Texture is null) return;
        uint texture = _textures.Get(raw.Texture).Id;
        CountDraw(texture);
        Quad(raw.ScreenQuad, Rect.Unit, raw.UvRect, texture, Premultiplied(color));
    }

    /// <summary>A tint for the premultiplied blend: its colour times its alpha.</summary>
    private static RlColor Premultiplied(EngineColor color)
    {
        RlColor c = SceneRenderer.ToRaylib(color);
        return new RlColor(BatchVertices.Times(c.R, c.A), BatchVertices.Times(c.G, c.A), BatchVertices.Times(c.B, c.A), c.A);
    }

    private void CountDraw(uint texture)
    {
        if (texture == _batchTexture) return;
        DrawCalls++;
        _batchTexture = texture;
    }

    /// <summary>The part <paramref name="part"/> (fractions, y up) of a screen quad, textured with <paramref name="uv"/> (top-left origin).</summary>
    private static void Quad(in UiQuad quad, Rect part, Rect uv, uint texture, RlColor c)
    {
        // Texture first, then Begin, as Raylib's own drawing does: everything here is quads, so Begin
        // never opens a new batch entry that would drop the texture.
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Corner(quad, part.X, part.Y + part.Height, uv.X, uv.Y);
        Corner(quad, part.X, part.Y, uv.X, uv.Y + uv.Height);
        Corner(quad, part.X + part.Width, part.Y, uv.X + uv.Width, uv.Y + uv.Height);
        Corner(quad, part.X + part.Width, part.Y + part.Height, uv.X + uv.Width, uv.Y);
        Rlgl.End();
    }

    private static void FanVertex(in UiQuad quad, Rect area, Rect uv, Vector2 f)
    {
        float fx = area.X + f.X * area.Width, fy = area.Y + f.Y * area.Height;
        Corner(quad, fx, fy, uv.X + f.X * uv.Width, uv.Y + (1f - f.Y) * uv.Height);
    }

    /// <summary>A vertex at fractions (fx, fy) of the quad (0,0 bottom-left, y up).</summary>
    private static void Corner(in UiQuad quad, float fx, float fy, float u, float v)
    {
        Vector2 p = quad.BottomLeft + (quad.BottomRight - quad.BottomLeft) * fx + (quad.TopLeft - quad.BottomLeft) * fy;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // Texts

    private void DrawText(Text text, EngineColor color)
    {
        TextImages.Image? image = RenderText(text, color, out Vector2 topLeft);
        if (image is null) return;
        CountDraw(image.TextureId);
        image.Draw(topLeft);
    }

    /// <summary>
    /// The text's image, drawn anew first if its look changed; null when there is nothing to show.
    /// <paramref name="topLeft"/> is where its box starts on the screen.
    /// </summary>
    private TextImages.Image? RenderText(Text text, EngineColor color, out Vector2 topLeft)
    {
        topLeft = default;
        // Read as characters: a number label keeps its digits in a buffer, not a string per change.
        ReadOnlySpan<char> value = text.Chars;
        if (value.Length == 0) return null;
        // Laid out in the text's own unscaled box: a scaled text or panel grows its letters with it
        // instead of wrapping into a narrower column.
        Vector2 box = text.UiRect.Size;
        UiQuad screen = text.ScreenQuad;
        float scale = box.X > 0f ? screen.Width / box.X : 1f;
        if (scale <= 0f) return null;
        float left = MathF.Min(screen.TopLeft.X, screen.BottomLeft.X);
        float top = MathF.Min(screen.TopLeft.Y, screen.TopRight.Y);
        topLeft = new Vector2(left, top);

        Outline? outline = text.Outline;
        bool outlined = outline is not null && outline.IsActiveAndEnabled;
        RlColor main = SceneRenderer.ToRaylib(color);
        RlColor shade = default;
        Vector2 d = Vector2.Zero;
        if (outlined)
        {
            // The outline is in the text's own units, so it grows with the letters.
            EngineColor oc = outline!.EffectColor;
            shade = SceneRenderer.ToRaylib(oc.WithAlpha(oc.A * color.A));
            d = outline.EffectDistance * scale;
        }

        var look = new TextImages.Look(text.Version, box.X, box.Y, scale, main, shade, d, outlined);
        TextImages.Image image = _images.For(text, _frame);
        // A steady text is one quad: its layout and glyphs are gone over only when its look changes.
        if (!image.Shows(look))
        {
            UiFont font = FontOf(text.Font);
            if (!_layouts.TryGetValue(text, out TextLayout? layout))
            {
                layout = new TextLayout();
                _layouts.Add(text, layout);
            }
            if (!layout.Matches(text.Version, box.X))
                layout.Build(value, text.Version, text.FontSize, box.X, text.Wrap, font);

            float pixelSize = text.FontSize * scale;
            float lineHeight = pixelSize * text.LineSpacing;
            IReadOnlyList<TextLayout.Line> lines = layout.Lines;
            float blockHeight = (lines.Count - 1) * lineHeight + pixelSize;
            float boxHeight = box.Y * scale;
            float boxWidth = box.X * scale;
            int column = (int)text.Alignment % 3;
            int row = (int)text.Alignment / 3;
            float y = top + row switch { 0 => 0f, 1 => (boxHeight - blockHeight) * 0.5f, _ => boxHeight - blockHeight };

            // Where each line starts, and the block's extent, in window pixels.
            if (_lineX.Length < lines.Count) _lineX = new float[Math.Max(lines.Count, _lineX.Length * 2)];
            float minX = float.MaxValue, maxX = float.MinValue;
            for (int l = 0; l < lines.Count; l++)
            {
                float lineWidth = lines[l].Width * scale;
                float x = left + column switch { 0 => 0f, 1 => (boxWidth - lineWidth) * 0.5f, _ => boxWidth - lineWidth };
                _lineX[l] = x;
                minX = MathF.Min(minX, x);
                maxX = MathF.Max(maxX, x + lineWidth);
            }

            int margin = (int)MathF.Ceiling(pixelSize * 0.3f + MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)) + 2f);
            var origin = new Vector2(MathF.Floor(minX) - margin, MathF.Floor(y) - margin);
            int w = (int)MathF.Ceiling(maxX - origin.X) + margin;
            int h = (int)MathF.Ceiling(y + blockHeight - origin.Y) + margin;
            image.BeginRender(look, w, h, origin - new Vector2(left, top));
            float lineY = y - origin.Y;
            for (int l = 0; l < lines.Count; l++)
            {
                float x = _lineX[l] - origin.X;
                if (outlined)
                {
                    // Four copies around the glyphs; screen y runs down, the distance's y runs up.
                    DrawRun(font, value, lines[l], new Vector2(x + d.X, lineY - d.Y), pixelSize, shade);
                    DrawRun(font, value, lines[l], new Vector2(x - d.X, lineY - d.Y), pixelSize, shade);
                    DrawRun(font, value, lines[l], new Vector2(x + d.X, lineY + d.Y), pixelSize, shade);
                    DrawRun(font, value, lines[l], new Vector2(x - d.X, lineY + d.Y), pixelSize, shade);
                }
                DrawRun(font, value, lines[l], new Vector2(x, lineY), pixelSize, main);
                lineY += lineHeight;
            }
            image.EndRender();
            // Drawing the text's picture left the plain blend on.
            if (_drawing) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        }
        return image;
    }

    private static void DrawRun(UiFont font, ReadOnlySpan<char> value, TextLayout.Line line, Vector2 at, float pixelSize, RlColor color)
    {
        float x = at.X;
        int end = line.Start + line.Length;
        for (int i = line.Start; i < end; i++)
        {
            char c = value[i];
            if (c != ' ') font.DrawGlyph(c, new Vector2(x, at.Y), pixelSize, color);
            x += font.Advance(c) * pixelSize;
        }
    }

    private UiFont FontOf(Engine.UI.Font? font)
    {
        if (font?.TrueTypeData is null) return _defaultFont;
        if (!_fonts.TryGetValue(font.Id, out UiFont? loaded))
        {
            loaded = UiFont.FromTrueType(font.TrueTypeData);
            _fonts.Add(font.Id, loaded);
        }
        return loaded;
    }

    private void DropStaleLayouts()
    {
        _stale.Clear();
        foreach (KeyValuePair<Text, TextLayout> pair in _layouts)
            if (pair.Key.IsDestroyed) _stale.Add(pair.Key);
        for (int i = 0; i < _stale.Count; i++) _layouts.Remove(_stale[i]);
        _stale.Clear();
    }

    public void Dispose()
    {
        _images.Dispose();
        foreach (UiFont f in _fonts.Values) f.Dispose();
        _defaultFont.Dispose();
        _textures.Dispose();
    }
}
