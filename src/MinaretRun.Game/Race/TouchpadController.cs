using MinaretRun.Engine.UI;

namespace MinaretRun.Game.Race;

/// <summary>
/// The hold-to-run pad, an invisible UI element: it only knows whether a finger is down on it. The
/// pad's pointer down and up are bound to <see cref="touchPadDown"/> and <see cref="touchPadUp"/>;
/// the last event wins, with no debounce and no counting of fingers.
/// </summary>
public class TouchpadController : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool touching;

    /// <summary>A finger is down on the pad, as of the last input stage.</summary>
    public bool Touching => touching;

    protected override void OnStart() => touching = false;

    public void touchPadDown() => touching = true;

    public void touchPadUp() => touching = false;

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => touchPadDown();

    void IPointerUpHandler.OnPointerUp(PointerEvent e) => touchPadUp();
}
