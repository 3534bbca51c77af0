using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;

namespace MinaretRun.Autoplay;

/// <summary>
/// The built-in player's finger: presses go into the world's UI queue as pointer events at screen
/// pixels, so they reach controls and the hold pad by the same hit testing as a player's. A tap is a
/// press before one tick and the release before the next. Call <see cref="BeforeTick"/> once
/// before every world tick, ahead of any other call.
/// </summary>
internal sealed class BotHands
{
    /// <summary>Pointer ids of their own, so a player's mouse in the window never cancels the bot's presses.</summary>
    public const int HoldPointer = 200;
    public const int TapPointer = 201;

    // Where on a target a press is tried: the centre first, then rings outward.
    private static readonly float[] Spread = [0.5f, 0.3f, 0.7f, 0.1f, 0.9f];

    private readonly World _world;
    private bool _tapUpPending;
    private Vector2 _tapPoint;
    private Vector2 _holdPoint;

    public BotHands(World world) => _world = world;

    /// <summary>The hold pointer is down.</summary>
    public bool Holding { get; private set; }

    /// <summary>Lifts the finger of last tick's tap.</summary>
    public void BeforeTick()
    {
        if (!_tapUpPending) return;
        _tapUpPending = false;
        _world.Ui.QueuePointerUp(_tapPoint, TapPointer);
    }

    /// <summary>
    /// Presses a control as a player would: a tap on a visible part of it, or, when something covers
    /// it all and <paramref name="allowEnter"/> is set, Enter if it is the control Enter presses now.
    /// False when neither reaches it (a cover, or the control is not interactable), so the caller tries
    /// again on a later frame.
    /// </summary>
    public bool Press(Button button, bool allowEnter)
    {
        if (_tapUpPending || !button.IsActiveAndEnabled || !button.Interactable) return false;
        UiSystem ui = _world.Ui;
        if (button.TargetGraphic is { } graphic && FindReachablePoint(ui, graphic, button.Owner, clickTarget: true, out Vector2 point))
        {
            ui.QueuePointerDown(point, TapPointer);
            _tapPoint = point;
            _tapUpPending = true;
            return true;
        }
        // Enter: the host presses the default control between frames, as the window's key mapping does.
        if (!allowEnter) return false;
        ui.UpdateLayout();
        if (DefaultControl.Find(ui) != button) return false;
        button.Click();
        return true;
    }

    /// <summary>Puts the hold finger down on <paramref name="pad"/>; false while no visible part of the pad takes a press.</summary>
    public bool Hold(SceneObject pad)
    {
        if (Holding) return true;
        UiSystem ui = _world.Ui;
        Graphic? graphic = pad.GetBehaviour<Graphic>() ?? pad.GetBehaviourInChildren<Graphic>();
        if (graphic is null || !pad.ActiveInHierarchy) return false;
        if (!FindReachablePoint(ui, graphic, pad, clickTarget: false, out Vector2 point)) return false;
        ui.QueuePointerDown(point, HoldPointer);
        _holdPoint = point;
        Holding = true;
        return true;
    }

    public void Release()
    {
        if (!Holding) return;
        Holding = false;
        _world.Ui.QueuePointerUp(_holdPoint, HoldPointer);
    }

    /// <summary>
    /// A screen point inside <paramref name="graphic"/> where a press lands on <paramref name="target"/>:
    /// the top-most raycast target there belongs to it, with no other handler of the press on the way up.
    /// </summary>
    private static bool FindReachablePoint(UiSystem ui, Graphic graphic, SceneObject target, bool clickTarget, out Vector2 point)
    {
        ui.UpdateLayout();
        point = default;
        if (graphic.Canvas is null || !graphic.IsActiveAndEnabled) return false;
        UiQuad quad = graphic.ScreenQuad;
        for (int y = 0; y < Spread.Length; y++)
        {
            for (int x = 0; x < Spread.Length; x++)
            {
                Vector2 bottom = Vector2.Lerp(quad.BottomLeft, quad.BottomRight, Spread[x]);
                Vector2 top = Vector2.Lerp(quad.TopLeft, quad.TopRight, Spread[x]);
                Vector2 p = Vector2.Lerp(bottom, top, Spread[y]);
                // Laid out once above: nothing moves between these probes.
                if (HandlerUnder(ui.RaycastLaidOut(p), clickTarget) == target)
                {
                    point = p;
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>The object that would take a press on <paramref name="hit"/>: the nearest one up the hierarchy with an enabled handler.</summary>
    private static SceneObject? HandlerUnder(Graphic? hit, bool clickTarget)
    {
        for (Transform? t = hit?.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Behaviour> behaviours = t.Owner.Behaviours;
            for (int i = 0; i < behaviours.Count; i++)
            {
                Behaviour b = behaviours[i];
                if (!b.IsActiveAndEnabled) continue;
                if (clickTarget ? b is IPointerClickHandler : b is IPointerDownHandler) return t.Owner;
            }
        }
        return null;
    }
}
