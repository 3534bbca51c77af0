using MinaretRun.Engine.Animation;
using MinaretRun.Game.Race;
using P = MinaretRun.Game.Character.RacerParameters;

namespace MinaretRun.Game.Character;

/// <summary>
/// A racer's animation driver: turns locomotion and posture requests into the racer animator's
/// parameters, and keeps the race controller's and the state machine's <c>allowRun</c> in step.
/// Only the locomotion, posture, clear-all and finish operations are here yet; the action starters,
/// the body fade and the finish landings come with the parkour moves.
/// </summary>
public class CharacterAnimController : Behaviour
{
    public Animator? charAnimator;
    public CharStateScript? charState;
    public AnimStates currentState;
    public int pervStats;
    public bool animTransforming;

    protected override void OnStart()
    {
        charState ??= GetBehaviourInParent<CharStateScript>();
        charAnimator?.SetInteger(P.stateNum, 0);
        currentState = AnimStates.RUN;
        animTransforming = false;
    }

    // Locomotion

    /// <summary>Leaves the idle pose; a second request while already moving does nothing.</summary>
    public void moveChar()
    {
        if (charAnimator is null || charAnimator.GetBool(P.moveChar)) return;
        charAnimator.SetBool(P.moveChar, true);
        if (TweenController.instance is { } controller) controller.allowRun = true;
        if (charState is not null)
        {
            charState.allowRun = true;
            charState.prevAnimation = "moveChar";
        }
    }

    public void RunChar()
    {
        if (charAnimator is null || charAnimator.GetBool(P.run)) return;
        charAnimator.SetBool(P.run, true);
        if (TweenController.instance is { } controller) controller.allowRun = true;
        if (charState is not null) charState.prevAnimation = "run";
    }

    public void stopChar()
    {
        charAnimator?.SetBool(P.moveChar, false);
        charAnimator?.SetBool(P.run, false);
    }

    public void StopRun()
    {
        if (TweenController.instance is { } controller) controller.allowRun = false;
        if (charState is not null) charState.allowRun = false;
        charAnimator?.SetBool(P.run, false);
    }

    // Posture

    /// <summary>Writes a posture to "stateNum"; the posture already current changes nothing, not even the run flags.</summary>
    public void setCharAnimState(AnimStates animState)
    {
        if (animState == currentState) return;
        currentState = animState;
        pervStats = (int)animState;
        charAnimator?.SetInteger(P.stateNum, (int)animState);
        TweenController? controller = TweenController.instance;
        if (animState != AnimStates.RUN)
        {
            if (controller is not null) controller.allowRun = false;
            charAnimator?.SetBool(P.run, false);
        }
        else
        {
            if (charState is not null)
            {
                charState.prevAnimation = "moveChar";
                charState.allowRun = true;
            }
            if (controller is not null) controller.allowRun = true;
        }
    }

    /// <summary>Restores a posture without the comparison or the run flags (an opponent's respawn).</summary>
    public void setPervCharAnimState(int animState)
    {
        currentState = (AnimStates)animState;
        charAnimator?.SetInteger(P.stateNum, animState);
    }

    // Actions

    public void animTransformStart(bool stats)
    {
        charAnimator?.SetFloat(P.currentActionTime, 0f);
        animTransforming = stats;
        charAnimator?.SetBool(P.animTransforming, stats);
    }

    public void ManuallyAnimOff() => charAnimator?.SetBool(P.animTransforming, false);

    /// <summary>Clears every action; with <paramref name="checkPressed"/> a held screen keeps the racer running, a released one stops the player.</summary>
    public void OffAllAnimation(bool checkPressed)
    {
        if (charState is not null) charState.animTrans = false;
        if (charAnimator is not null)
        {
            int[] cleared = P.clearedByOffAll;
            for (int i = 0; i < cleared.Length; i++) charAnimator.SetBool(cleared[i], false);
        }
        if (checkPressed)
        {
            TweenController? controller = TweenController.instance;
            if (controller?.touchpad is { Touching: true })
            {
                charAnimator?.SetBool(P.run, true);
                moveChar();
            }
            else controller?.StopPlayerMovement();
        }
        if (charState is not null && charState.climbXFlag == 1)
        {
            charAnimator?.SetBool(P.climbX, true);
            charState.climbXFlag = 0;
        }
    }

    /// <summary>The finish dance: a number chosen before (by a rescue finish) is kept.</summary>
    public void raceFinishAnim()
    {
        OffAllAnimation(false);
        if (charAnimator is null) return;
        charAnimator.SetBool(P.raceFinish, true);
        if (charAnimator.GetInteger(P.danceNumber) == 0) charAnimator.SetInteger(P.danceNumber, Random.Range(1, 6));
    }
}
