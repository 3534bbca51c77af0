using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.UI;

/// <summary>
/// Rectangle layout of a UI object inside its parent's rectangle. The anchors are fractions of the
/// parent's rectangle (0,0 its bottom-left, 1,1 its top-right): apart they stretch the element with the
/// parent, together they pin it to a point. <see cref="SizeDelta"/> is the size beyond the anchors'
/// span, <see cref="Pivot"/> the point of the element (in fractions of its own size) that sits at
/// <see cref="AnchoredPosition"/> from the anchor point, in canvas units.
/// <para>
/// The object's <see cref="Transform"/> carries the result: its local x and y are the pivot's position
/// relative to the parent's pivot, and its local scale and rotation scale and turn the element about the
/// pivot, so tweens that move, scale or rotate UI objects need nothing special. Moving the transform
/// directly moves the anchored position with it, and so does re-parenting; when the parent's size
/// changes (a new screen size), the anchored position is kept and the transform follows at the next
/// layout. The local z is left alone.
/// </para>
/// Every object between a canvas and its elements should carry a UiRect; an object without one passes
/// its parent's rectangle through and should sit at its parent's origin.
/// </summary>
public sealed class UiRect : Behaviour
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private Vector2 _writtenLocal;
    private Vector2 _writtenReference;
    private Transform? _writtenParent;
    private bool _hasWritten;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { SyncFromTransform(); _anchorMin = value; ResolveNow(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { SyncFromTransform(); _anchorMax = value; ResolveNow(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { SyncFromTransform(); _pivot = value; ResolveNow(); }
    }

    /// <summary>Size in canvas units added to the span of the anchors (the whole size when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { SyncFromTransform(); _sizeDelta = value; ResolveNow(); }
    }

    /// <summary>Offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get { SyncFromTransform(); return _anchoredPosition; }
        set { _anchoredPosition = value; ResolveNow(); }
    }

    /// <summary>The resolved width and height in canvas units (before the transform's scale).</summary>
    public Vector2 Size
    {
        get
        {
            if (IsCanvasRoot(out Canvas? canvas)) return canvas!.Size;
            ParentContext(out Vector2 parentSize, out _);
            return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in the object's own space: the pivot at the origin.</summary>
    public Rect LocalRect
    {
        get
        {
            Vector2 size = Size;
            Vector2 pivot = EffectivePivot;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The nearest UiRect above this one, or null at the top.</summary>
    public UiRect? Parent
    {
        get
        {
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                UiRect? r = t.Owner.GetBehaviour<UiRect>();
                if (r is not null) return r;
            }
            return null;
        }
    }

    /// <summary>The root canvas this element belongs to, or null outside any canvas.</summary>
    public Canvas? Canvas => FindRootCanvas(Owner);

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        SyncFromTransform();
        _anchorMin = min;
        _anchorMax = max;
        ResolveNow();
    }

    /// <summary>Anchors on the parent's corners with no margin: the element fills its parent.</summary>
    public void Stretch()
    {
        SyncFromTransform();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        ResolveNow();
    }

    /// <summary>Sets <see cref="SizeDelta"/> so that the resolved size is <paramref name="size"/> with the current anchors and parent.</summary>
    public void SetSize(Vector2 size)
    {
        ParentContext(out Vector2 parentSize, out _);
        SizeDelta = size - parentSize * (_anchorMax - _anchorMin);
    }

    /// <summary>The four corners in the root canvas's space, after every transform above; brings the layout up to date first.</summary>
    public UiQuad GetCanvasQuad()
    {
        Canvas? canvas = Canvas;
        canvas?.PlaceTransform();
        ResolveChain();
        return QuadFromTransform(LocalRect);
    }

    /// <summary>The four corners in screen pixels (top-left origin, y down); outside a canvas, the canvas-space corners.</summary>
    public UiQuad GetScreenQuad()
    {
        UiQuad quad = GetCanvasQuad();
        Canvas? canvas = Canvas;
        return canvas is null ? quad : canvas.CanvasToScreen(quad);
    }

    // Layout

    /// <summary>
    /// Lays this rectangle out in a parent of <paramref name="parentSize"/> whose pivot is at
    /// <paramref name="parentPivot"/>, moving the transform if needed; returns this rectangle's size.
    /// The layout pass calls it top-down, so each parent is done before its children.
    /// </summary>
    internal Vector2 Layout(Vector2 parentSize, Vector2 parentPivot)
    {
        if (IsCanvasRoot(out Canvas? canvas)) return canvas!.Size;
        SyncFromTransform();
        Vector2 reference = Reference(parentSize, parentPivot);
        Vector2 target = reference + _anchoredPosition;
        Vector3 local = Transform.LocalPosition;
        if (local.X != target.X || local.Y != target.Y) Transform.LocalPosition = new Vector3(target.X, target.Y, local.Z);
        _writtenLocal = target;
        _writtenReference = reference;
        _writtenParent = Transform.Parent;
        _hasWritten = true;
        return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    internal Vector2 EffectivePivot => IsCanvasRoot(out _) ? new Vector2(0.5f, 0.5f) : _pivot;

    /// <summary>Maps a rectangle of the object's own space to canvas space through its world matrix.</summary>
    internal UiQuad QuadFromTransform(in Rect local)
    {
        Matrix4x4 m = Transform.LocalToWorld;
        return new UiQuad(
            ToCanvas(new Vector3(local.X, local.Y, 0f), m),
            ToCanvas(new Vector3(local.X + local.Width, local.Y, 0f), m),
            ToCanvas(new Vector3(local.X + local.Width, local.Y + local.Height, 0f), m),
            ToCanvas(new Vector3(local.X, local.Y + local.Height, 0f), m));
    }

    /// <summary>
    /// The top-most canvas switched on above or on <paramref name="obj"/>. Whether its object is active
    /// does not matter here, so the layout is right while a scene or prefab is still being built.
    /// </summary>
    internal static Canvas? FindRootCanvas(SceneObject obj)
    {
        Canvas? root = null;
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            Canvas? c = t.Owner.GetBehaviour<Canvas>();
            if (c is not null && c.Enabled) root = c;
        }
        return root;
    }

    private static Vector2 ToCanvas(Vector3 p, in Matrix4x4 m)
    {
        Vector3 w = Vector3.Transform(p, m);
        return new Vector2(w.X, w.Y);
    }

    private bool IsCanvasRoot(out Canvas? canvas)
    {
        canvas = Owner.GetBehaviour<Canvas>();
        return canvas is not null && canvas.Enabled && canvas.IsRoot;
    }

    /// <summary>
    /// The size and pivot of the rectangle this one lays out in: the nearest UiRect above, or a root
    /// canvas met first (with or without a UiRect of its own); nothing above gives a zero size.
    /// </summary>
    private void ParentContext(out Vector2 size, out Vector2 pivot)
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            Canvas? c = t.Owner.GetBehaviour<Canvas>();
            if (c is not null && c.Enabled && c.IsRoot)
            {
                size = c.Size;
                pivot = new Vector2(0.5f, 0.5f);
                return;
            }
            UiRect? r = t.Owner.GetBehaviour<UiRect>();
            if (r is not null)
            {
                size = r.Size;
                pivot = r.EffectivePivot;
                return;
            }
        }
        size = Vector2.Zero;
        pivot = Vector2.Zero;
    }

    /// <summary>
    /// A move of the transform since the last layout becomes a move of the anchored position. After a
    /// change of parent the local position is read against the new parent, so the element stays where
    /// the re-parenting put it.
    /// </summary>
    private void SyncFromTransform()
    {
        if (!_hasWritten) return;
        Vector3 local = Transform.LocalPosition;
        if (Transform.Parent != _writtenParent)
        {
            ParentContext(out Vector2 size, out Vector2 pivot);
            _writtenReference = Reference(size, pivot);
            _writtenParent = Transform.Parent;
            _anchoredPosition = new Vector2(local.X, local.Y) - _writtenReference;
            _writtenLocal = new Vector2(local.X, local.Y);
        }
        else if (local.X != _writtenLocal.X || local.Y != _writtenLocal.Y)
        {
            _anchoredPosition = new Vector2(local.X, local.Y) - _writtenReference;
            _writtenLocal = new Vector2(local.X, local.Y);
        }
    }

    /// <summary>The anchor point, where the pivot sits with a zero anchored position, relative to the parent's pivot.</summary>
    private Vector2 Reference(Vector2 parentSize, Vector2 parentPivot) => parentSize * (Vector2.Lerp(_anchorMin, _anchorMax, _pivot) - parentPivot);

    /// <summary>Lays this rectangle out now against its parent as it currently is.</summary>
    private void ResolveNow()
    {
        ParentContext(out Vector2 size, out Vector2 pivot);
        Layout(size, pivot);
    }

    /// <summary>Lays out every rectangle from the top down to this one, so a query after a resize sees current positions.</summary>
    private void ResolveChain()
    {
        Parent?.ResolveChain();
        ResolveNow();
    }
}
