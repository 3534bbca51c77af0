using MinaretRun.Engine.Tweening;

namespace MinaretRun.Game.Character;

/// <summary>
/// Nods a figure's head forward or back with an elastic swing, then eases it back to rest. Sits on
/// the joint that turns, which must be one the figure's clips leave alone, or the animator would
/// write over the nod every frame. Content calls the nods (animation events, a beat).
/// </summary>
public class NeckScript : Behaviour
{
    private const float NodDegrees = 20f;
    private const float SwingOutSeconds = 0.55f;
    private const float EaseBackSeconds = 1f;

    /// <summary>The last one created.</summary>
    public static NeckScript? instance;

    public Transform? neck;
    public Quaternion initialLocalRotation = Quaternion.Identity;

    /// <summary>Easing back to rest, before every drawn frame (headless runs never ease back).</summary>
    public bool resetRotation;

    // The pending delayResetRotation as two times on the game clock (NaN: none). Spectators nod all
    // race long, and a timer costs nothing where a routine is built for every nod.
    private float _easeFrom = float.NaN;
    private float _restAt = float.NaN;

    protected override void OnCreate()
    {
        instance = this;
        neck = Transform;
    }

    protected override void OnStart()
    {
        if (neck is not null) initialLocalRotation = neck.LocalRotation;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void bobbleAhead() => Bobble(NodDegrees);

    public void bobbleBehind() => Bobble(-NodDegrees);

    // Twenty degrees from level, give or take the quaternion's x component (under a degree), whatever the head's tilt.
    private void Bobble(float degrees)
    {
        if (neck is null) return;
        // A return already due lands first, as the drawn frames before would have landed it.
        delayResetRotation();
        stopReset();
        World.Tweens.RotateTo(neck.Owner, x: degrees + neck.LocalRotation.X).Local().Time(0.5f).Ease(Ease.EaseOutElastic);
        _easeFrom = Time.Time + SwingOutSeconds;
        _restAt = _easeFrom + EaseBackSeconds;
    }

    /// <summary>The return after a nod: easing back from the end of the swing, at rest a second later.</summary>
    private void delayResetRotation()
    {
        if (float.IsNaN(_restAt)) return;
        float now = Time.Time;
        if (now >= _restAt)
        {
            _easeFrom = _restAt = float.NaN;
            resetRotation = false;
            if (neck is not null) neck.LocalRotation = initialLocalRotation;
        }
        else if (now >= _easeFrom && !resetRotation)
        {
            resetRotation = true;
        }
    }

    /// <summary>A new nod takes over: the swing in progress and the pending return are dropped.</summary>
    private void stopReset()
    {
        if (neck is not null) World.Tweens.StopAll(neck.Owner);
        _easeFrom = _restAt = float.NaN;
        resetRotation = false;
    }

    // The return only shapes the picture: drawn frames alone pay for it.
    protected override void OnBeforeDraw()
    {
        delayResetRotation();
        if (resetRotation && neck is not null)
            neck.LocalRotation = Mathx.Slerp(neck.LocalRotation, initialLocalRotation, Mathx.DampOverTicks(5f, Time.DeltaTime, Time.FrameTicks));
    }
}
