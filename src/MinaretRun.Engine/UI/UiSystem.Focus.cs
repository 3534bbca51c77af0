using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.UI;

/// <summary>Where the keyboard or a pad moves the focus: a direction on screen, or on in reading order.</summary>
public enum FocusMove
{
    Left,
    Right,
    Up,
    Down,
    /// <summary>Tab: the next control in reading order (rows top to bottom, each left to right), round to the first.</summary>
    Next,
    /// <summary>Shift+Tab: the one before, round to the last.</summary>
    Previous,
}

/// <summary>The key that asks for a press: each presses a different control (see <see cref="UiSystem.QueueSubmit"/>).</summary>
public enum SubmitKey
{
    Enter,
    GamepadA,
    /// <summary>The run key: it presses the screen's main control, wherever the focus is.</summary>
    Space,
}

// The focus of keyboard and pad: which control Enter presses, drawn with a ring by the window.
public sealed partial class UiSystem
{
    private Button? _focus;
    // A focused control a panel has covered: the focus goes back to it when the panel goes.
    private Button? _coveredFocus;

    /// <summary>
    /// The control that Enter and a pad's A press, as of the last layout pass. A screen is a menu while a
    /// <see cref="DefaultControl"/> button on it can be reached (shown, interactable and not covered at
    /// its centre); the focus starts there, moves with <see cref="QueueNavigate"/>, follows the mouse
    /// over the controls and goes to a control when it is pressed. Null while no menu is on show (a
    /// race), so the run keys keep to running.
    /// </summary>
    /// <remarks>Cost: a pass over the draw list and a few hit tests; allocates nothing.</remarks>
    public Button? FocusedButton
    {
        get
        {
            Button? home = TopMarked<DefaultControl>();
            if (home is null)
            {
                _focus = _coveredFocus = null;
                return null;
            }
            if (_focus is not null && Focusable(_focus)) return _focus;
            if (_focus is not null && Shown(_focus)) _coveredFocus = _focus;
            if (_coveredFocus is not null && Focusable(_coveredFocus))
            {
                _focus = _coveredFocus;
                _coveredFocus = null;
                return _focus;
            }
            if (_coveredFocus is not null && !Shown(_coveredFocus)) _coveredFocus = null;
            _focus = home;
            return home;
        }
    }

    /// <summary>The control Esc and a pad's B press now, as of the last layout pass: the top-most reachable <see cref="CancelControl"/> button, or null.</summary>
    public Button? CancelTarget => TopMarked<CancelControl>();

    /// <summary>
    /// A focus move while no menu is on show, for a scene that keeps its own focus among 3D objects (a
    /// map's stops). Called on the input stage; null ignores such moves.
    /// </summary>
    public Action<FocusMove>? UnclaimedNavigate { get; set; }

    /// <summary>
    /// Enter or a pad's A while no menu is on show, asked before Enter falls back to the one button on
    /// show; true means the scene took the press. Called on the input stage.
    /// </summary>
    public Func<SubmitKey, bool>? UnclaimedSubmit { get; set; }

    /// <summary>Moves the focus on the next input stage.</summary>
    public void QueueNavigate(FocusMove move) => _queue.Add(new(InputKind.Navigate, (int)move, default, 0f, default, false));

    /// <summary>
    /// A press by key on the next input stage. Enter presses the focused control (outside menus, the one
    /// button on show, see <see cref="DefaultControl.Find"/>); a pad's A only the focused control; Space
    /// the screen's main control, so the run key also starts the race.
    /// </summary>
    public void QueueSubmit(SubmitKey key) => _queue.Add(new(InputKind.Submit, (int)key, default, 0f, default, false));

    /// <summary>Presses <see cref="CancelTarget"/> on the next input stage, if one is on show then.</summary>
    public void QueueCancel() => _queue.Add(new(InputKind.Cancel, 0, default, 0f, default, false));

    private void Navigate(FocusMove move)
    {
        UpdateLayout();
        Button? from = FocusedButton;
        if (from is null)
        {
            UnclaimedNavigate?.Invoke(move);
            return;
        }
        Button? to = move is FocusMove.Next or FocusMove.Previous ? InReadingOrder(from, move == FocusMove.Next) : Towards(from, move);
        if (to is not null) _focus = to;
    }

    private void Submit(SubmitKey key)
    {
        UpdateLayout();
        if (key != SubmitKey.Space && FocusedButton is null && UnclaimedSubmit is { } claim && claim(key)) return;
        Button? target = key switch
        {
            SubmitKey.Enter => FocusedButton ?? DefaultControl.Find(this),
            SubmitKey.GamepadA => FocusedButton,
            _ => TopMarked<DefaultControl>(),
        };
        target?.Click();
    }

    private void Cancel()
    {
        UpdateLayout();
        CancelTarget?.Click();
    }

    /// <summary>A press or the mouse passing over a control of a menu moves the focus to it.</summary>
    private void FocusUnder(Vector2 position)
    {
        if (_focus is null && TopMarked<DefaultControl>() is null) return;
        Graphic? hit = RaycastCurrent(position);
        if (hit is null) return;
        SceneObject? owner = FindHandler<IPointerClickHandler>(hit.Owner);
        Button? button = owner?.GetBehaviour<Button>();
        if (button is not null && Focusable(button)) _focus = button;
    }

    private Button? TopMarked<T>() where T : Behaviour
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            Button? button = DefaultControl.Usable(_drawList[i]);
            if (button is not null && button.Owner.GetBehaviour<T>() is { IsActiveAndEnabled: true } && Reachable(button)) return button;
        }
        return null;
    }

    /// <summary>The nearest control whose centre lies that way (within about 60° of it), favouring those in line.</summary>
    private Button? Towards(Button from, FocusMove move)
    {
        Vector2 direction = move switch
        {
            FocusMove.Left => new Vector2(-1f, 0f),
            FocusMove.Right => new Vector2(1f, 0f),
            FocusMove.Up => new Vector2(0f, -1f),
            _ => new Vector2(0f, 1f),
        };
        Vector2 origin = Centre(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _drawList.Count; i++)
        {
            Button? candidate = DefaultControl.Usable(_drawList[i]);
            if (candidate is null || candidate == from || !Reachable(candidate)) continue;
            Vector2 d = Centre(candidate) - origin;
            float along = Vector2.Dot(d, direction);
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            if (along < 1f || along < 0.5f * across) continue;
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        return best;
    }

    private Button? InReadingOrder(Button from, bool forward)
    {
        Button? best = null, wrap = null;
        for (int i = 0; i < _drawList.Count; i++)
        {
            Button? c = DefaultControl.Usable(_drawList[i]);
            if (c is null || !Reachable(c)) continue;
            if (c != from && (forward ? ReadsBefore(from, c) : ReadsBefore(c, from))
                && (best is null || (forward ? ReadsBefore(c, best) : ReadsBefore(best, c)))) best = c;
            if (wrap is null || (forward ? ReadsBefore(c, wrap) : ReadsBefore(wrap, c))) wrap = c;
        }
        return best ?? wrap;
    }

    /// <summary>Rows top to bottom, left to right within a row; two controls share a row when their centres are within half the lower one's height.</summary>
    private static bool ReadsBefore(Button a, Button b)
    {
        Vector2 ca = Centre(a), cb = Centre(b);
        float rowSlack = 0.5f * MathF.Min(a.TargetGraphic!.ScreenQuad.Height, b.TargetGraphic!.ScreenQuad.Height);
        if (MathF.Abs(ca.Y - cb.Y) > rowSlack) return ca.Y < cb.Y;
        if (ca.X != cb.X) return ca.X < cb.X;
        return a.TargetGraphic.DrawOrder < b.TargetGraphic.DrawOrder;
    }

    private static Vector2 Centre(Button b) => b.TargetGraphic!.ScreenQuad.Center;

    /// <summary>Shown and pressable: active, interactable and drawn, whether or not something covers it.</summary>
    private static bool Shown(Button b) => b.IsActiveAndEnabled && b.Interactable && b.TargetGraphic is { DrawOrder: >= 0, Canvas: not null } g && DefaultControl.Usable(g) == b;

    private bool Focusable(Button b) => Shown(b) && Reachable(b);

    /// <summary>A press at the control's centre would land on it: nothing that takes touches covers it there.</summary>
    private bool Reachable(Button b)
    {
        Graphic? g = b.TargetGraphic;
        if (g is null || g.Canvas is null || g.DrawOrder < 0) return false;
        Graphic? hit = RaycastCurrent(g.ScreenQuad.Center);
        return hit is not null && FindHandler<IPointerClickHandler>(hit.Owner) == b.Owner;
    }
}
