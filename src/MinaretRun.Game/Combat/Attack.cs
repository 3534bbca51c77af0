using MinaretRun.Engine.Physics;
using MinaretRun.Game.Character;
using P = MinaretRun.Game.Character.RacerParameters;

namespace MinaretRun.Game.Combat;

/// <summary>
/// The runner's weapon trigger: a breakable target entering it while the runner is armed
/// (<c>attack</c> 1) takes a blow. Content puts it on the sword's collider, which must leave the
/// target between blows and enter it in the strike that <c>attack</c> 1 plays.
/// </summary>
public class Attack : Behaviour
{
    /// <summary>The runner's animation driver, whose animator carries <c>attack</c>.</summary>
    public CharacterAnimController? characterAnimController;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.GetBehaviour<HealthHolder>() is not { } holder) return;
        if (characterAnimController?.charAnimator is not { } animator || animator.GetInteger(P.attack) != 1) return;
        animator.SetInteger(P.attack, 2);
        StartRoutine(holder.ReduceHealth());
    }
}
