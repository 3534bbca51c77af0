using MinaretRun.Engine.Animation;
using P = MinaretRun.Game.Character.RacerParameters;

namespace MinaretRun.Game.Character;

/// <summary>
/// On an action state of the racer controller: publishes how far the clip is and, past
/// <see cref="actionExitTime"/>, clears the action Bools, which ends the animation-driven action.
/// </summary>
public class ActionComplete : StateBehaviour
{
    /// <summary>Fraction of the clip after which the action counts as complete.</summary>
    public float actionExitTime = 0.9f;

    /// <summary>The state's normalised time at its last update, to see a long frame step over the last stretch.</summary>
    private float _lastTime;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.SetFloat(P.currentActionTime, 0f);
        _lastTime = stateInfo.NormalizedTime;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // The fractional part, so a looping state completes on every pass through its last stretch.
        float time = stateInfo.NormalizedTime;
        float t = time - MathF.Floor(time);
        animator.SetFloat(P.currentActionTime, t);
        // A frame long enough to carry a fast clip from before its exit time to past its end still completes it.
        bool steppedOver = MathF.Floor(time - actionExitTime) > MathF.Floor(_lastTime - actionExitTime);
        _lastTime = time;
        if (t <= actionExitTime && !steppedOver) return;
        int[] first = P.clearedOnCompleteFirst;
        for (int i = 0; i < first.Length; i++) animator.SetBool(first[i], false);
        // A shimmy outlives the end of any clip but the climb out of the hang.
        if (animator.GetBool(P.climbOutOfHang))
        {
            animator.SetBool(P.climbOutOfHang, false);
            animator.SetBool(P.climbX, false);
        }
        int[] second = P.clearedOnCompleteSecond;
        for (int i = 0; i < second.Length; i++) animator.SetBool(second[i], false);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.SetInteger(P.attack, 0);
        if (animator.GetBool(P.enmAttack)) animator.SetBool(P.enmAttack, false);
    }
}
