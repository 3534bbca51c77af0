using System.Numerics;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;

namespace MinaretRun.Content.Hud;

/// <summary>
/// The power panel's slide: in while its animator's "ShowBoostButton" is set (a deadly object in range),
/// otherwise resting half out past the screen's right edge, where the badges still show what each
/// button does. Eased on unscaled time, so a slow-motion crossing slides it at the same pace.
/// </summary>
public sealed class PowerPanelSlide : Behaviour
{
    public const string ShowParameter = "ShowBoostButton";
    private static readonly int ShowId = Animator.StringToId(ShowParameter);

    /// <summary>Canvas units the panel moves right when it rests.</summary>
    public float RestOffset { get; set; } = 120f;

    private const float Rate = 10f;

    private Animator? _animator;
    private Vector3 _in;
    private float _out;
    private bool _started;

    /// <summary>The controller the panel's animator needs: the one Bool and a state for each side.</summary>
    public static AnimatorController Controller() => new AnimatorControllerBuilder("PowerPanel")
        .Bool(ShowParameter)
        .State("Out").Default()
        .State("In")
        .Transition("Out", "In").When(ShowParameter, true)
        .Transition("In", "Out").When(ShowParameter, false)
        .Build();

    protected override void OnUpdate()
    {
        if (!_started)
        {
            _animator = GetBehaviour<Animator>();
            _in = Transform.LocalPosition;
            _out = 1f;
            _started = true;
        }
        float target = _animator is not null && _animator.GetBool(ShowId) ? 0f : 1f;
        _out += (target - _out) * MathF.Min(1f, Time.UnscaledDeltaTime * Rate);
        Transform.LocalPosition = _in + new Vector3(RestOffset * _out, 0f, 0f);
    }
}
