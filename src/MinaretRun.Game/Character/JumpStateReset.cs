using MinaretRun.Engine.Animation;
using P = MinaretRun.Game.Character.RacerParameters;

namespace MinaretRun.Game.Character;

/// <summary>On the jump state: lets go of "jumpChar" when the jump is left.</summary>
public class JumpStateReset : StateBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.Log.Info("Exited");
        animator.SetBool(P.jumpChar, false);
    }
}
