using MinaretRun.Engine.UI;

namespace MinaretRun.Game.Flow;

/// <summary>
/// Desktop scrolling on the map's drag pad, beside its sideways drag: an up-down drag and the mouse
/// wheel give a value per frame in the pad's sense (positive goes on along the trail). Like the pad, a
/// resting pointer reports 0.
/// </summary>
public class MapScrollInput : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IScrollHandler
{
    /// <summary>Value per screen pixel of up-down drag.</summary>
    public float dragSpeed = 1f;

    /// <summary>Value of one wheel notch, for the frame it turns.</summary>
    public float wheelStep = 60f;

    private float value;
    private bool moved;
    private bool pressed;

    public float Value => value;

    public bool IsPressed => pressed;

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => pressed = true;

    void IPointerUpHandler.OnPointerUp(PointerEvent e)
    {
        pressed = false;
        value = 0f;
    }

    // Screen y grows downward: pulling the trail up goes on along it.
    void IDragHandler.OnDrag(PointerEvent e)
    {
        moved = true;
        value = -e.Delta.Y * dragSpeed;
    }

    // A wheel turned toward the player (negative) goes on along the trail.
    void IScrollHandler.OnScroll(PointerEvent e)
    {
        moved = true;
        value = -e.ScrollDelta * wheelStep;
    }

    protected override void OnUpdate()
    {
        if (!moved) value = 0f;
        moved = false;
    }
}
