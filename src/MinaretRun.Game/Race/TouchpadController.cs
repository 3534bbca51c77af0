namespace MinaretRun.Game.Race;

/// <summary>The hold-to-run pad: knows only whether a finger is down on it.</summary>
public class TouchpadController : Behaviour
{
    private bool touching;

    public bool Touching => touching;

    public void touchPadDown() => touching = true;

    public void touchPadUp() => touching = false;
}
