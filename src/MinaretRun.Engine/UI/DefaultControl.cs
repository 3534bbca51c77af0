using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.UI;

/// <summary>
/// Marks the main control of a screen (start, next, try again): while one is on show the screen is a
/// menu, where the keyboard and the pad move a focus between its controls, starting here (see
/// <see cref="UiSystem.FocusedButton"/>). Without any marked button, Enter presses the button of the
/// top-most canvas when that canvas shows exactly one interactable button.
/// </summary>
public sealed class DefaultControl : Behaviour
{
    /// <summary>
    /// The button Enter presses now: the top-most marked, active, interactable button in the UI's draw
    /// list, else the single interactable button of the top-most canvas that has any, else null.
    /// </summary>
    public static Button? Find(UiSystem ui)
    {
        IReadOnlyList<Graphic> drawList = ui.DrawList;
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            Button? button = Usable(drawList[i]);
            if (button is not null && button.Owner.GetBehaviour<DefaultControl>() is { IsActiveAndEnabled: true }) return button;
        }

        Canvas? canvas = null;
        Button? only = null;
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            Graphic g = drawList[i];
            if (canvas is not null && g.Canvas != canvas) break;
            Button? button = Usable(g);
            if (button is null || button == only) continue;
            if (only is not null) return null;
            only = button;
            canvas = g.Canvas;
        }
        return only;
    }

    internal static Button? Usable(Graphic g)
    {
        Button? button = g.Owner.GetBehaviour<Button>();
        return button is not null && button.IsActiveAndEnabled && button.Interactable && button.TargetGraphic == g ? button : null;
    }
}
