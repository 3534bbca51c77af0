using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> screen pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps the reference resolution's proportions: width, height or a blend of both is matched.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a UI hierarchy drawn over the 3D view. Canvas space has its origin at the screen's
/// bottom-left corner, y up, in canvas units; a canvas unit is <see cref="ScaleFactor"/> screen pixels.
/// The canvas places its own transform at the centre of that space each layout, so the world position
/// of any UI object under it is its position in canvas space. Canvases draw in <see cref="SortOrder"/>
/// (higher on top); a canvas under another canvas is laid out and drawn as part of that one.
/// </summary>
public sealed class Canvas : Behaviour
{
    private Vector2 _referenceResolution = new(1920f, 1080f);

    internal int EnableSequence { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The screen size the layout is designed for.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = Vector2.Max(value, Vector2.One);
    }

    /// <summary>0 matches the reference width, 1 the height; values between blend the two logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Screen pixels per canvas unit with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>Draw order among canvases: higher draws later, on top, and is hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit for the host's current <see cref="UiSystem.ScreenSize"/>.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return MathF.Max(ConstantScaleFactor, 1e-4f);
            Vector2 screen = World.Ui.ScreenSize;
            float logWidth = MathF.Log2(screen.X / _referenceResolution.X);
            float logHeight = MathF.Log2(screen.Y / _referenceResolution.Y);
            float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
        }
    }

    /// <summary>The canvas's size in canvas units: the screen divided by <see cref="ScaleFactor"/>.</summary>
    public Vector2 Size => World.Ui.ScreenSize / ScaleFactor;

    /// <summary>No canvas switched on above it: it has its own space and sort order.</summary>
    public bool IsRoot
    {
        get
        {
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                Canvas? above = t.Owner.GetBehaviour<Canvas>();
                if (above is not null && above.Enabled) return false;
            }
            return true;
        }
    }

    /// <summary>A screen pixel (top-left origin, y down) in this canvas's space (bottom-left origin, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float s = ScaleFactor;
        return new Vector2(screen.X / s, (World.Ui.ScreenSize.Y - screen.Y) / s);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        float s = ScaleFactor;
        return new Vector2(canvas.X * s, World.Ui.ScreenSize.Y - canvas.Y * s);
    }

    /// <summary>A quad in this canvas's space moved to screen pixels; the corner names stay with the rectangle's corners.</summary>
    public UiQuad CanvasToScreen(in UiQuad quad)
        => new(CanvasToScreen(quad.BottomLeft), CanvasToScreen(quad.BottomRight), CanvasToScreen(quad.TopRight), CanvasToScreen(quad.TopLeft));

    protected internal override void OnCreate()
    {
        if (Owner.GetBehaviour<UiRect>() is null) Owner.AddBehaviour<UiRect>();
    }

    protected internal override void OnEnable()
    {
        World.Ui.Register(this);
        PlaceTransform();
    }

    protected internal override void OnDisable() => World.Ui.Unregister(this);

    /// <summary>Puts the transform at the centre of canvas space, unrotated and unscaled, writing only what changed.</summary>
    internal void PlaceTransform()
    {
        if (!IsRoot) return;
        Vector2 size = Size;
        var centre = new Vector3(size.X * 0.5f, size.Y * 0.5f, 0f);
        if (Transform.Position != centre) Transform.Position = centre;
        if (Transform.Rotation != Quaternion.Identity) Transform.Rotation = Quaternion.Identity;
        if (Transform.Parent is null && Transform.LocalScale != Vector3.One) Transform.LocalScale = Vector3.One;
    }
}
