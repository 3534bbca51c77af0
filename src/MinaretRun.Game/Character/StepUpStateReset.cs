using MinaretRun.Engine.Animation;
using P = MinaretRun.Game.Character.RacerParameters;

namespace MinaretRun.Game.Character;

/// <summary>On the step-up state: lets go of "stepUp" at 90 % of the clip.</summary>
public class StepUpStateReset : StateBehaviour
{
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        float t = stateInfo.NormalizedTime - MathF.Floor(stateInfo.NormalizedTime);
        if (t > 0.9f) animator.SetBool(P.stepUp, false);
    }
}
