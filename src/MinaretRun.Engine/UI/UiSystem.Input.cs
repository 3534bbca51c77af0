using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.UI;

public sealed partial class UiSystem
{
    private enum InputKind { Down, Move, Up, Scroll, Key, Navigate, Submit, Cancel }

    private readonly record struct InputEvent(InputKind Kind, int PointerId, Vector2 Position, float Amount, UiKey Key, bool KeyDown);

    /// <summary>What one pointer is doing and which objects its press went to.</summary>
    private sealed class PointerState
    {
        public int Id;
        public bool IsDown;
        public Vector2 Position;
        public Vector2 PressPosition;
        public SceneObject? DownTarget;
        public SceneObject? UpTarget;
        public SceneObject? ClickTarget;
        public SceneObject? DragTarget;
        public SceneObject? WorldTarget;

        public void ClearPress()
        {
            IsDown = false;
            DownTarget = UpTarget = ClickTarget = DragTarget = WorldTarget = null;
        }
    }

    private static readonly int KeyCount = Enum.GetValues<UiKey>().Length;

    // Sized up front, and the first pointer's state made with them, so the first press of a level allocates nothing.
    private readonly List<InputEvent> _queue = new(64);
    private readonly List<PointerState> _pointers = new(8) { new PointerState { Id = 0 } };
    // States for the next pointers to appear (a host's touches, the built-in player's two hands), made with the world so their first press allocates nothing.
    private readonly Stack<PointerState> _sparePointers = new([new PointerState(), new PointerState(), new PointerState(), new PointerState()]);
    private readonly PointerEvent _event = new();
    private readonly bool[] _keysHeld = new bool[KeyCount];
    private readonly bool[] _keysPressed = new bool[KeyCount];
    private readonly bool[] _keysReleased = new bool[KeyCount];
    private readonly bool[] _keysDownThisStage = new bool[KeyCount];
    private readonly List<int> _pressedThisStage = new(8);

    /// <summary>
    /// Picks the 3D object under a screen pixel (top-left origin, y down), for taps on scene objects: the
    /// host or the game sets it, typically from the main camera's ray and a physics ray cast. A press
    /// that starts on no UI target picks an object; when the release picks the same one, every
    /// behaviour on it gets <c>OnTap</c> on the input stage.
    /// </summary>
    public Func<Vector2, SceneObject?>? WorldPick { get; set; }

    /// <summary>Pick 3D objects even when the press lands on a UI target (a see-through drag pad over a tappable map).</summary>
    public bool PickWorldThroughUi { get; set; }

    // Queueing, from the host between frames

    /// <summary>A press at a screen pixel, delivered on the next input stage.</summary>
    public void QueuePointerDown(Vector2 screenPosition, int pointerId = 0) => _queue.Add(new(InputKind.Down, pointerId, screenPosition, 0f, default, false));

    /// <summary>The pointer moved; a held press turns it into a drag, a free one moves a menu's focus to the control under it.</summary>
    public void QueuePointerMove(Vector2 screenPosition, int pointerId = 0) => _queue.Add(new(InputKind.Move, pointerId, screenPosition, 0f, default, false));

    public void QueuePointerUp(Vector2 screenPosition, int pointerId = 0) => _queue.Add(new(InputKind.Up, pointerId, screenPosition, 0f, default, false));

    /// <summary>The wheel turned by <paramref name="amount"/> notches over the last known position of pointer 0.</summary>
    public void QueueScroll(float amount) => _queue.Add(new(InputKind.Scroll, -1, default, amount, default, false));

    public void QueueScroll(float amount, Vector2 screenPosition) => _queue.Add(new(InputKind.Scroll, 0, screenPosition, amount, default, false));

    public void QueueKey(UiKey key, bool down) => _queue.Add(new(InputKind.Key, 0, default, 0f, key, down));

    // Reading, from behaviours

    /// <summary>Whether the pointer is pressed, as of the last input stage.</summary>
    public bool IsPointerDown(int pointerId = 0) => FindPointer(pointerId)?.IsDown ?? false;

    /// <summary>The pointer's last known screen position.</summary>
    public Vector2 PointerPosition(int pointerId = 0) => FindPointer(pointerId)?.Position ?? default;

    public bool IsKeyHeld(UiKey key) => _keysHeld[(int)key];

    /// <summary>The key went down on this frame's input stage.</summary>
    public bool WasKeyPressed(UiKey key) => _keysPressed[(int)key];

    public bool WasKeyReleased(UiKey key) => _keysReleased[(int)key];

    // Delivery

    /// <summary>
    /// Called on every tick's input stage, after the physics steps: delivers the queued events in order.
    /// A press goes to the top-most raycast target under it, or rather to the nearest object from there
    /// up the hierarchy that handles it; the release goes to the object that took the press, then a
    /// click if the release is over the same click handler; moves while pressed are drags to the object
    /// that took the press. Events queued by handlers wait for the next input stage.
    /// </summary>
    /// <remarks>
    /// A release of a pointer or key pressed on this same stage (a tap that began and ended between two
    /// frames) waits, with everything queued after it, for the next input stage: whatever reads the held
    /// state in between, such as the hold pad on the next physics step, sees the press once.
    /// </remarks>
    internal void DeliverInput()
    {
        Array.Clear(_keysPressed);
        Array.Clear(_keysReleased);
        int count = _queue.Count;
        if (count == 0) return;
        Array.Clear(_keysDownThisStage);
        _pressedThisStage.Clear();
        int delivered = 0;
        for (; delivered < count; delivered++)
        {
            InputEvent e = _queue[delivered];
            if (e.Kind == InputKind.Up && _pressedThisStage.Contains(e.PointerId)) break;
            if (e.Kind == InputKind.Key && !e.KeyDown && (uint)e.Key < (uint)KeyCount && _keysDownThisStage[(int)e.Key]) break;
            switch (e.Kind)
            {
                case InputKind.Down:
                    Down(e.PointerId, e.Position);
                    _pressedThisStage.Add(e.PointerId);
                    break;
                case InputKind.Move: Move(Pointer(e.PointerId), e.Position); break;
                case InputKind.Up: Up(e.PointerId, e.Position); break;
                case InputKind.Scroll: Scroll(e); break;
                case InputKind.Key:
                    Key(e.Key, e.KeyDown);
                    if (e.KeyDown && (uint)e.Key < (uint)KeyCount) _keysDownThisStage[(int)e.Key] = true;
                    break;
                case InputKind.Navigate: Navigate((FocusMove)e.PointerId); break;
                case InputKind.Submit: Submit((SubmitKey)e.PointerId); break;
                case InputKind.Cancel: Cancel(); break;
            }
        }
        _queue.RemoveRange(0, delivered);
    }

    private void Down(int pointerId, Vector2 position)
    {
        PointerState p = Pointer(pointerId);
        if (p.IsDown) Release(p, p.Position, allowClick: false);
        UpdateLayout();
        Graphic? hit = RaycastCurrent(position);
        p.IsDown = true;
        p.Position = p.PressPosition = position;
        if (hit is not null)
        {
            SceneObject start = hit.Owner;
            p.DownTarget = FindHandler<IPointerDownHandler>(start);
            p.UpTarget = FindHandler<IPointerUpHandler>(start);
            p.ClickTarget = FindHandler<IPointerClickHandler>(start);
            p.DragTarget = FindHandler<IDragHandler>(start);
        }
        if (hit is null || PickWorldThroughUi) p.WorldTarget = PickWorld(position);
        if (p.ClickTarget is not null) FocusUnder(position);
        if (p.DownTarget is not null)
            Dispatch<IPointerDownHandler>(p.DownTarget, Prepare(p, p.DownTarget, position, Vector2.Zero, hit), static (h, e) => h.OnPointerDown(e), nameof(IPointerDownHandler.OnPointerDown));
    }

    private void Move(PointerState p, Vector2 position)
    {
        Vector2 delta = position - p.Position;
        p.Position = position;
        if (!p.IsDown && delta != Vector2.Zero) FocusUnder(position);
        if (!p.IsDown || p.DragTarget is null || delta == Vector2.Zero) return;
        Dispatch<IDragHandler>(p.DragTarget, Prepare(p, p.DragTarget, position, delta, null), static (h, e) => h.OnDrag(e), nameof(IDragHandler.OnDrag));
    }

    private void Up(int pointerId, Vector2 position)
    {
        PointerState? p = FindPointer(pointerId);
        if (p is null || !p.IsDown) return;
        // A release away from the last known position is a last bit of drag first.
        if (position != p.Position) Move(p, position);
        Release(p, position, allowClick: true);
    }

    private void Release(PointerState p, Vector2 position, bool allowClick)
    {
        SceneObject? up = p.UpTarget, click = p.ClickTarget, world = p.WorldTarget;
        p.ClearPress();
        Graphic? hit = null;
        if (allowClick && (click is not null || up is not null))
        {
            UpdateLayout();
            hit = RaycastCurrent(position);
        }
        if (up is not null)
            Dispatch<IPointerUpHandler>(up, Prepare(p, up, position, Vector2.Zero, hit), static (h, e) => h.OnPointerUp(e), nameof(IPointerUpHandler.OnPointerUp));
        if (allowClick && click is not null && hit is not null && FindHandler<IPointerClickHandler>(hit.Owner) == click)
            Dispatch<IPointerClickHandler>(click, Prepare(p, click, position, Vector2.Zero, hit), static (h, e) => h.OnPointerClick(e), nameof(IPointerClickHandler.OnPointerClick));
        if (allowClick && world is not null && !world.IsDestroyed && PickWorld(position) == world) Tap(world);
    }

    private void Scroll(in InputEvent e)
    {
        Vector2 position = e.PointerId < 0 ? PointerPosition(0) : e.Position;
        UpdateLayout();
        Graphic? hit = RaycastCurrent(position);
        if (hit is null) return;
        SceneObject? target = FindHandler<IScrollHandler>(hit.Owner);
        if (target is null) return;
        PointerEvent pe = Prepare(Pointer(0), target, position, Vector2.Zero, hit);
        pe.ScrollDelta = e.Amount;
        Dispatch<IScrollHandler>(target, pe, static (h, ev) => h.OnScroll(ev), nameof(IScrollHandler.OnScroll));
    }

    private void Key(UiKey key, bool down)
    {
        int k = (int)key;
        if ((uint)k >= (uint)KeyCount || _keysHeld[k] == down) return;
        _keysHeld[k] = down;
        if (down) _keysPressed[k] = true;
        else _keysReleased[k] = true;
    }

    private SceneObject? PickWorld(Vector2 position)
    {
        if (WorldPick is null) return null;
        try { return WorldPick(position); }
        catch (Exception e)
        {
            _world.Log.Exception("UI", nameof(WorldPick), e);
            return null;
        }
    }

    /// <summary>Calls <c>OnTap</c> on every enabled behaviour of the tapped object that has one.</summary>
    private void Tap(SceneObject target)
    {
        if (!target.ActiveInHierarchy) return;
        IReadOnlyList<Behaviour> behaviours = target.Behaviours;
        int count = behaviours.Count;
        for (int i = 0; i < count && i < behaviours.Count; i++)
        {
            Behaviour b = behaviours[i];
            if ((b.Hooks & BehaviourHooks.Tap) == 0 || !b.IsActiveAndEnabled) continue;
            _world.SafeCall(b, nameof(Behaviour.OnTap), static x => x.OnTap());
        }
    }

    private PointerEvent Prepare(PointerState p, SceneObject receiver, Vector2 position, Vector2 delta, Graphic? hit)
    {
        PointerEvent e = _event;
        e.PointerId = p.Id;
        e.ScreenPosition = position;
        e.Delta = delta;
        e.PressScreenPosition = p.PressPosition;
        e.Hit = hit;
        e.ScrollDelta = 0f;
        Canvas? canvas = UiRect.FindRootCanvas(receiver);
        e.Position = canvas is null ? position : canvas.ScreenToCanvas(position);
        return e;
    }

    /// <summary>The object itself or the nearest one above it with an enabled behaviour handling <typeparamref name="T"/>.</summary>
    private static SceneObject? FindHandler<T>(SceneObject start) where T : class
    {
        for (Transform? t = start.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Behaviour> behaviours = t.Owner.Behaviours;
            for (int i = 0; i < behaviours.Count; i++)
                if (behaviours[i] is T && behaviours[i].IsActiveAndEnabled) return t.Owner;
        }
        return null;
    }

    /// <summary>Hands the event to every enabled handler on <paramref name="target"/>; a handler that throws is logged and the rest still run.</summary>
    private void Dispatch<T>(SceneObject target, PointerEvent e, Action<T, PointerEvent> call, string callback) where T : class
    {
        if (target.IsDestroyed) return;
        IReadOnlyList<Behaviour> behaviours = target.Behaviours;
        int count = behaviours.Count;
        for (int i = 0; i < count && i < behaviours.Count; i++)
        {
            Behaviour b = behaviours[i];
            if (b is not T handler || !b.IsActiveAndEnabled) continue;
            try { call(handler, e); }
            catch (Exception ex) { _world.Log.Exception(target.Name, b.GetType().Name + "." + callback, ex); }
        }
    }

    private PointerState? FindPointer(int pointerId)
    {
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i].Id == pointerId) return _pointers[i];
        return null;
    }

    private PointerState Pointer(int pointerId)
    {
        PointerState? p = FindPointer(pointerId);
        if (p is not null) return p;
        p = _sparePointers.Count > 0 ? _sparePointers.Pop() : new PointerState();
        p.Id = pointerId;
        _pointers.Add(p);
        return p;
    }
}
