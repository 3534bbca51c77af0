using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;

namespace MinaretRun.Content.Hud;

/// <summary>
/// Keeps a panel inside a band of its parent: above <see cref="Bottom"/> (the top of the controls
/// under it) and <see cref="TopMargin"/> under the parent's top edge. Where the band is tall enough the
/// panel stays where it was placed; otherwise it shrinks as a whole, text and all, and centres in the band,
/// so short, wide windows never stack it onto the start control.
/// </summary>
public sealed class FitBetween : Behaviour
{
    public float Bottom = 230f;
    public float TopMargin = 170f;

    private UiRect? _rect;
    private Vector2 _designPosition;
    private float _height = -1f;

    protected override void OnStart()
    {
        _rect = Owner.GetBehaviour<UiRect>();
        if (_rect is not null) _designPosition = _rect.AnchoredPosition;
        Layout();
    }

    protected override void OnUpdate() => Layout();

    private void Layout()
    {
        if (_rect?.Parent is not { } parent) return;
        float height = parent.Size.Y;
        if (height == _height) return;
        _height = height;

        float band = MathF.Max(1f, height - TopMargin - Bottom);
        float panel = _rect.SizeDelta.Y;
        float scale = MathF.Min(1f, band / panel);
        // Measured from the parent's bottom edge: where the pivot was placed, and the panel's middle then and now.
        float pivotY = height * (_rect.AnchorMin.Y + _rect.AnchorMax.Y) * 0.5f + _designPosition.Y;
        float designMiddle = pivotY + (0.5f - _rect.Pivot.Y) * panel;
        float half = panel * scale * 0.5f;
        float middle = Math.Clamp(designMiddle, Bottom + half, MathF.Max(Bottom + half, height - TopMargin - half));
        float newPivotY = middle - (0.5f - _rect.Pivot.Y) * panel * scale;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        _rect.AnchoredPosition = new Vector2(_designPosition.X, _designPosition.Y + newPivotY - pivotY);
    }
}
