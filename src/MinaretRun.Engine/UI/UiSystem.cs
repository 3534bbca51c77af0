using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.UI;

/// <summary>
/// The world's UI layer: the screen size the host reports, the canvases, the layout pass that places
/// every element and lists what to draw, hit testing, and the input queue (<c>UiSystem.Input.cs</c>).
/// Screen positions are pixels with the origin at the top-left corner, y down — the window's own
/// convention; each canvas converts them into its space.
/// </summary>
public sealed partial class UiSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new(32);
    private readonly List<Canvas> _sorted = new(32);
    private readonly List<Graphic> _drawList = new(256);
    private Vector2 _screenSize = new(1920f, 1080f);
    private int _enableSequence;

    internal UiSystem(World world) => _world = world;

    /// <summary>The window's drawable size in pixels, set by the host (headless: 1920×1080). A change lays the UI out again at once.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            Vector2 size = Vector2.Max(value, Vector2.One);
            if (size == _screenSize) return;
            _screenSize = size;
            UpdateLayout();
        }
    }

    /// <summary>Root canvases in draw order as of the last layout pass.</summary>
    public IReadOnlyList<Canvas> Canvases => _sorted;

    /// <summary>
    /// Every graphic to draw, back to front, as of the last layout pass: canvases by sort order, and within
    /// a canvas the hierarchy depth first, a parent before its children and siblings in order.
    /// </summary>
    public IReadOnlyList<Graphic> DrawList => _drawList;

    /// <summary>
    /// Lays every active canvas out for the current screen size and rebuilds <see cref="DrawList"/>.
    /// Runs before each pointer press and release is delivered; the window calls it once per frame
    /// before drawing. Allocates nothing once the lists have grown.
    /// </summary>
    public void UpdateLayout()
    {
        for (int i = 0; i < _drawList.Count; i++)
        {
            _drawList[i].DrawOrder = -1;
            _drawList[i].Canvas = null;
        }
        _drawList.Clear();
        SortCanvases();
        for (int i = 0; i < _sorted.Count; i++)
        {
            Canvas canvas = _sorted[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot) continue;
            canvas.PlaceTransform();
            Visit(canvas.Owner, canvas, canvas.Size, new Vector2(0.5f, 0.5f), isCanvasRoot: true);
        }
    }

    /// <summary>The top-most raycast target under a screen pixel after a fresh layout, or null.</summary>
    public Graphic? Raycast(Vector2 screenPosition)
    {
        UpdateLayout();
        return RaycastCurrent(screenPosition);
    }

    /// <summary>
    /// As <see cref="Raycast"/>, against the layout of the last <see cref="UpdateLayout"/>: for a caller
    /// probing many pixels in a row with nothing changed in between, which would otherwise lay out each time.
    /// </summary>
    public Graphic? RaycastLaidOut(Vector2 screenPosition) => RaycastCurrent(screenPosition);

    /// <summary>Every raycast target under a screen pixel after a fresh layout, top-most first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<Graphic> results)
    {
        UpdateLayout();
        for (int i = _drawList.Count - 1; i >= 0; i--)
            if (Hits(_drawList[i], screenPosition)) results.Add(_drawList[i]);
    }

    internal void Register(Canvas canvas)
    {
        canvas.EnableSequence = ++_enableSequence;
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    private Graphic? RaycastCurrent(Vector2 screenPosition)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
            if (Hits(_drawList[i], screenPosition)) return _drawList[i];
        return null;
    }

    private static bool Hits(Graphic g, Vector2 screenPosition)
        => g.RaycastTarget && g.Canvas is not null && g.CanvasQuad.Contains(g.Canvas.ScreenToCanvas(screenPosition));

    private void Visit(SceneObject obj, Canvas canvas, Vector2 parentSize, Vector2 parentPivot, bool isCanvasRoot)
    {
        if (!obj.ActiveInHierarchy) return;
        Vector2 size = parentSize, pivot = parentPivot;
        UiRect? rect = obj.GetBehaviour<UiRect>();
        if (isCanvasRoot)
        {
            size = canvas.Size;
            pivot = new Vector2(0.5f, 0.5f);
        }
        else if (rect is not null)
        {
            size = rect.Layout(parentSize, parentPivot);
            pivot = rect.Pivot;
        }
        if (rect is not null)
        {
            IReadOnlyList<Behaviour> behaviours = obj.Behaviours;
            for (int i = 0; i < behaviours.Count; i++)
            {
                if (behaviours[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
                g.Canvas = canvas;
                g.CanvasQuad = rect.QuadFromTransform(new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y));
                g.DrawOrder = _drawList.Count;
                _drawList.Add(g);
            }
        }
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).Owner, canvas, size, pivot, isCanvasRoot: false);
    }

    /// <summary>Sort order, then the order the canvases were enabled in; insertion sort keeps it stable and allocation-free.</summary>
    private void SortCanvases()
    {
        _sorted.Clear();
        _sorted.AddRange(_canvases);
        for (int i = 1; i < _sorted.Count; i++)
        {
            Canvas c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _sorted[j]))
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.EnableSequence < b.EnableSequence;
}
