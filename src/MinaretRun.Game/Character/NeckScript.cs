using System.Collections;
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
    private static readonly WaitSeconds SwingOut = new(0.55f);
    private static readonly WaitSeconds EaseBack = new(1f);

    /// <summary>The last one created.</summary>
    public static NeckScript? instance;

    public Transform? neck;
    public Quaternion initialLocalRotation = Quaternion.Identity;

    /// <summary>Easing back to rest, after every frame.</summary>
    public bool resetRotation;

    private Routine? resetRoutine;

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
        stopReset();
        World.Tweens.RotateTo(neck.Owner, x: degrees + neck.LocalRotation.X).Local().Time(0.5f).Ease(Ease.EaseOutElastic);
        resetRoutine = StartRoutine(delayResetRotation());
    }

    private IEnumerator delayResetRotation()
    {
        yield return SwingOut;
        resetRotation = true;
        yield return EaseBack;
        resetRotation = false;
        if (neck is not null) neck.LocalRotation = initialLocalRotation;
    }

    /// <summary>A new nod takes over: the swing in progress and the pending return are dropped.</summary>
    private void stopReset()
    {
        if (neck is not null) World.Tweens.StopAll(neck.Owner);
        StopRoutine(resetRoutine);
        resetRoutine = null;
        resetRotation = false;
    }

    protected override void OnAfterUpdate()
    {
        if (resetRotation && neck is not null)
            neck.LocalRotation = Mathx.Slerp(neck.LocalRotation, initialLocalRotation, Time.DeltaTime * 5f);
    }
}
