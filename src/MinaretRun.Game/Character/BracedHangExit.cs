using MinaretRun.Engine.Animation;
using P = MinaretRun.Game.Character.RacerParameters;

namespace MinaretRun.Game.Character;

/// <summary>On the hang-exit state: the climb-out, the drop-out and the shimmy are over once it starts.</summary>
public class BracedHangExit : StateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.SetBool(P.climbOutOfHang, false);
        animator.SetBool(P.dropOutOfHang, false);
        animator.SetBool(P.climbX, false);
    }
}
