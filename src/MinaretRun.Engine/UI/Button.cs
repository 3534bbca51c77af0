using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Engine.UI;

/// <summary>
/// A clickable control: shades its graphic when pressed or not interactable, and on a click raises
/// <see cref="OnClick"/> and then sends <see cref="ClickMethod"/> to <see cref="ClickTarget"/>'s behaviours.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;

    /// <summary>Raised on a click while interactable, on the input stage.</summary>
    public event Action? OnClick;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) IsPressed = false;
            ApplyTint();
        }
    }

    /// <summary>The graphic shaded by the button's state; by default the first graphic on the button's object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ??= Owner.GetBehaviour<Graphic>();
        set
        {
            if (_targetGraphic is not null && _targetGraphic != value) _targetGraphic.Tint = Color.White;
            _targetGraphic = value;
            ApplyTint();
        }
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>An object whose behaviours get <see cref="ClickMethod"/> by name on a click.</summary>
    public SceneObject? ClickTarget { get; set; }

    public string? ClickMethod { get; set; }

    public bool IsPressed { get; private set; }

    /// <summary>How round the face is at its corners, from 0 (square) to 1 (a pill): the focus ring follows it.</summary>
    public float FaceRoundness { get; set; } = 0.4f;

    /// <summary>Clicks the button from code, as a press and release over it would, if it is interactable and active.</summary>
    public void Click()
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        OnClick?.Invoke();
        if (ClickTarget is not null && !string.IsNullOrEmpty(ClickMethod)) ClickTarget.SendMessage(ClickMethod);
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        if (!_interactable) return;
        IsPressed = true;
        ApplyTint();
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e)
    {
        IsPressed = false;
        ApplyTint();
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Click();

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        Graphic? g = TargetGraphic;
        if (g is null) return;
        g.Tint = !_interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}
