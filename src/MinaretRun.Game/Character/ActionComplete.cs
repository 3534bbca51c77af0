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

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        => animator.SetFloat(P.currentActionTime, 0f);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // The fractional part, so a looping state completes on every pass through its last stretch.
        float t = stateInfo.NormalizedTime - MathF.Floor(stateInfo.NormalizedTime);
        animator.SetFloat(P.currentActionTime, t);
        if (t <= actionExitTime) return;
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
