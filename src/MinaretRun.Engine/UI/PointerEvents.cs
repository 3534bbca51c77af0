using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.UI;

/// <summary>
/// What a pointer handler is told. One instance is reused for every event of a frame: read it during
/// the call and keep nothing of it.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>Which finger or button: 0 for the mouse or the first touch.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Where the pointer is, in screen pixels (top-left origin, y down).</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Where the pointer is in the receiving object's canvas space (bottom-left origin, y up).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since this pointer's previous event, in screen pixels (x right, y down).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the press began, in screen pixels.</summary>
    public Vector2 PressScreenPosition { get; internal set; }

    /// <summary>The graphic under the pointer when the event was raised (for an up, the one under the release point).</summary>
    public Graphic? Hit { get; internal set; }

    /// <summary>Scroll-wheel movement for a scroll event: positive away from the user.</summary>
    public float ScrollDelta { get; internal set; }
}

/// <summary>Told on the input stage when a press starts on this object's graphic or on a child's that has no handler of its own.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

/// <summary>Told when a press that started on this object ends, wherever the pointer then is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

/// <summary>Told after the up when the press ends over the same object it started on.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

/// <summary>Told on every movement of a press that started on this object, with the movement in <see cref="PointerEvent.Delta"/>.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}

/// <summary>Told when the scroll wheel turns over this object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEvent e);
}

/// <summary>Keys the host reports; the window maps its keyboard and gamepad onto them.</summary>
public enum UiKey
{
    Space,
    Enter,
    Escape,
    Back,
    Left,
    Right,
    Up,
    Down,
    GamepadA,
    GamepadB,
    GamepadStart,
}
