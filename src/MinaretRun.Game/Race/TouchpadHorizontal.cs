using MinaretRun.Engine.UI;

namespace MinaretRun.Game.Race;

/// <summary>
/// A drag pad: turns a finger's sideways drag into a signed value per frame (screen pixels moved
/// since the previous drag event × <see cref="speed"/>, positive to the right). A resting finger
/// reports 0; the value is the movement of one frame, not an offset from the press.
/// </summary>
public class TouchpadHorizontal : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public float speed = 1f;

    private bool isPressed;
    private float horizontalValue;
    private bool isDragged;

    /// <summary>This frame's drag along x; drags arrive on the input stage, before frame updates.</summary>
    public float HorizontalValue => horizontalValue;

    public bool IsPressed => isPressed;

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => isPressed = true;

    void IDragHandler.OnDrag(PointerEvent e)
    {
        isDragged = true;
        horizontalValue = e.Delta.X * speed;
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e)
    {
        isPressed = false;
        horizontalValue = 0f;
    }

    protected override void OnUpdate()
    {
        if (!isDragged) horizontalValue = 0f;
        isDragged = false;
    }
}
