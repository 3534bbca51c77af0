using MinaretRun.Engine.UI;

namespace MinaretRun.Game.Race;

/// <summary>
/// The upright twin of <see cref="TouchpadHorizontal"/>: the drag of one frame along the screen's
/// vertical × <see cref="speed"/>, positive upwards (canvas space), 0 for a resting finger.
/// </summary>
public class TouchpadVertical : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public float speed = 1f;

    private bool isPressed;
    private float verticalValue;
    private bool isDragged;

    /// <summary>This frame's drag along y, up positive; drags arrive on the input stage, before frame updates.</summary>
    public float VerticalValue => verticalValue;

    public bool IsPressed => isPressed;

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => isPressed = true;

    void IDragHandler.OnDrag(PointerEvent e)
    {
        isDragged = true;
        // Screen pixels grow downwards; the pad reports up as positive, as the canvas does.
        verticalValue = -e.Delta.Y * speed;
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e)
    {
        isPressed = false;
        verticalValue = 0f;
    }

    protected override void OnUpdate()
    {
        if (!isDragged) verticalValue = 0f;
        isDragged = false;
    }
}
