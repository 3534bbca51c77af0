using MinaretRun.Engine.UI;

namespace MinaretRun.Engine.Core;

/// <summary>Pointer input for tests and the autoplay bot, in screen pixels (top-left origin, y down) of <see cref="UiSystem.ScreenSize"/>.</summary>
public sealed partial class HeadlessHost
{
    /// <summary>Queues a press; it is delivered on the next frame's input stage.</summary>
    public void PointerDown(Vector2 screenPosition, int pointerId = 0) => World.Ui.QueuePointerDown(screenPosition, pointerId);

    /// <summary>Queues a move; while pressed it is a drag.</summary>
    public void PointerMove(Vector2 screenPosition, int pointerId = 0) => World.Ui.QueuePointerMove(screenPosition, pointerId);

    /// <summary>Queues a release; it is delivered on the next frame's input stage.</summary>
    public void PointerUp(Vector2 screenPosition, int pointerId = 0) => World.Ui.QueuePointerUp(screenPosition, pointerId);

    /// <summary>A press, one frame, a release, and one more frame so the release has been delivered when this returns.</summary>
    public void Tap(Vector2 screenPosition, int pointerId = 0)
    {
        PointerDown(screenPosition, pointerId);
        Step();
        PointerUp(screenPosition, pointerId);
        Step();
    }

    /// <summary>Presses, holds for <paramref name="seconds"/> of host time, releases and runs the frame that delivers the release.</summary>
    public void Hold(Vector2 screenPosition, float seconds, int pointerId = 0)
    {
        PointerDown(screenPosition, pointerId);
        RunFor(seconds);
        PointerUp(screenPosition, pointerId);
        Step();
    }

    /// <summary>
    /// Taps the centre of a UI object's rectangle as laid out now. Whatever is top-most there gets the
    /// press, as a player's finger would: a cover over the control takes it instead.
    /// </summary>
    public void Click(SceneObject uiObject)
    {
        UiRect rect = uiObject.GetBehaviour<UiRect>() ?? throw new ArgumentException($"{uiObject.Name} has no UiRect.", nameof(uiObject));
        Tap(rect.GetScreenQuad().Center);
    }
}
