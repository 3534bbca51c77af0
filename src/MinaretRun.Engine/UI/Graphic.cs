using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Engine.UI;

/// <summary>
/// Something the UI draws in its object's <see cref="UiRect"/> (one is added on creation if missing).
/// Graphics are drawn in hierarchy order after the canvases' sort order, so a later sibling covers an
/// earlier one, and the pointer hits the top-most graphic that is a <see cref="RaycastTarget"/> —
/// whatever its alpha, so an invisible full-screen image still catches touches.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The graphic's colour; alpha 0 hides it without stopping touches.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A multiplier a control applies on top of <see cref="Color"/> (a button's pressed or disabled shade).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour to draw with: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The layout rectangle of this object.</summary>
    public UiRect UiRect => Owner.GetBehaviour<UiRect>() ?? Owner.AddBehaviour<UiRect>();

    /// <summary>The root canvas found by the last layout pass; null when the graphic is not drawn.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The rectangle's corners in canvas space as of the last layout pass.</summary>
    public UiQuad CanvasQuad { get; internal set; }

    /// <summary>The corners in screen pixels (top-left origin, y down) as of the last layout pass.</summary>
    public UiQuad ScreenQuad => Canvas is null ? CanvasQuad : Canvas.CanvasToScreen(CanvasQuad);

    /// <summary>Position in the last layout pass's draw list, -1 when not drawn.</summary>
    public int DrawOrder { get; internal set; } = -1;

    protected internal override void OnCreate()
    {
        if (Owner.GetBehaviour<UiRect>() is null) Owner.AddBehaviour<UiRect>();
    }
}

/// <summary>A picture cut from a texture: a pixel rectangle of it (top-left origin, y down).</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? pixelRect = null, string? name = null)
    {
        Texture = texture;
        PixelRect = pixelRect ?? new Rect(0f, 0f, texture.Width, texture.Height);
        Name = name ?? texture.Name;
    }

    public string Name { get; }

    public Texture2D Texture { get; }

    public Rect PixelRect { get; }

    /// <summary>The pixel rectangle as fractions of the texture, in the texture's top-left-origin UV space.</summary>
    public Rect UvRect => new(PixelRect.X / Texture.Width, PixelRect.Y / Texture.Height, PixelRect.Width / Texture.Width, PixelRect.Height / Texture.Height);

    public Vector2 Size => PixelRect.Size;

    public override string ToString() => Name;
}

/// <summary>A whole texture, or the <see cref="UvRect"/> part of it, stretched over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture shown, in its top-left-origin UV space; (0, 0, 1, 1) shows all of it.</summary>
    public Rect UvRect { get; set; } = Rect.Unit;
}
