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

    /// <summary>
    /// Pointers from this id up are a script's (the built-in player's), which holds as a finger does:
    /// toggle mode is for people, and the script's hold must mean the same whatever the player chose.
    /// </summary>
    public const int FirstScriptedPointer = 200;

    /// <summary>Toggle mode (a setting): one press starts running, the next stops, and letting go does nothing.</summary>
    public bool toggleMode;

    /// <summary>A finger is down on the pad, as of the last input stage.</summary>
    public bool Touching => touching;

    protected override void OnStart() => touching = false;

    public void touchPadDown() => touching = true;

    public void touchPadUp() => touching = false;

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        if (toggleMode && e.PointerId < FirstScriptedPointer) touching = !touching;
        else touchPadDown();
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e)
    {
        if (toggleMode && e.PointerId < FirstScriptedPointer) return;
        touchPadUp();
    }
}
