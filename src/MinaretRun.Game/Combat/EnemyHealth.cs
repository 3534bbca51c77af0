using System.Collections;
using MinaretRun.Game.Character;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;
using P = MinaretRun.Game.Character.RacerParameters;

namespace MinaretRun.Game.Combat;

/// <summary>
/// A palace guard: the sword fight of <see cref="SwordEnemy"/> with a striking distance of 7.5 units,
/// the fight alert in the player's first five fights, and death by a bomb.
/// </summary>
/// <remarks>
/// Content beside the fighter's own fields: the range trigger on this object, tag "Untagged" (an
/// "enemy" tag there would hold the runner from the range's edge). An optional body volume tagged
/// "enemy" on a child lets the runner's body strike while armed and holds the runner while it
/// touches; list it among <see cref="SwordEnemy._renderers"/> so it goes with the guard. The weapon's
/// volume is tagged "enmAttack".
/// </remarks>
public class EnemyHealth : SwordEnemy
{
    /// <summary>Stored key of <see cref="countFightAlert"/>.</summary>
    public const string FightAlertKey = "countFightAlert";

    /// <summary>Fights that have shown the fight alert, over the game's life; the race controller loads it at start.</summary>
    public static int countFightAlert;

    protected override float StrikeDistance => 7.5f;

    private protected override bool SkipsBlow => attacked || isDead;

    /// <summary>The alert shows in the first five fights ever, and the count is stored while it does.</summary>
    private protected override void OnEngaged()
    {
        countFightAlert += 1;
        if (countFightAlert > 5) return;
        UiManager.instance?.fightAlert?.Owner.SetActive(true);
        World.Prefs.SetInt(FightAlertKey, countFightAlert);
    }

    /// <summary>Cancels a pending re-arm of the clash.</summary>
    public void cancel() => CancelInvoke(nameof(ResetAndAttack));

    private protected override IEnumerator Die()
    {
        Fall();
        SetRunnerAttack(5);
        if (Controller is { } race) race.plrCollideFlag = 0;

        yield return WaitSeconds.For(2f);
        RunnerDriver?.setCharAnimState(AnimStates.RUN);
        if (Controller is { } after) after.allowRun = true;
        FreeRunner();
        attacked = false;
    }

    /// <summary>What every death of a guard does: sound, the alert away, the runner healed, boxes, the guard gone.</summary>
    private void Fall()
    {
        _audio?.PlayOneShot(enmDead);
        World.Services.Haptics.Medium();
        UiManager.instance?.fightAlert?.Owner.SetActive(false);
        if (Controller is { } race)
        {
            race.PlayerHealth = race.fullHealth;
            FirstOpponentIdle(race);
        }
        isDead = true;
        cancel();
        DisableCollider();
        BurstBoxes();
        HideRenderers();
    }

    private void FreeRunner()
    {
        CharStateScript? state = RunnerState;
        state?.sword?.SetActive(false);
        SetRunnerAttack(0);
        if (RunnerStatus is { } status) status.inTrapZone = false;
        if (Controller is { } race) state?.ChangePlayerSpeed(race.playerCar.actualSpeed);
    }

    private static void FirstOpponentIdle(TweenController race)
    {
        if (race.oppCars.Length > 0) race.oppCars[0].Animator?.SetInteger(P.IdleDirection, 0);
    }

    // Bombs

    /// <summary>The trap blast's way in: it has already set <see cref="SwordEnemy.isDead"/> and cleared <see cref="SwordEnemy.attacked"/>.</summary>
    public void DestroyWithBomb() => StartRoutine(DestroyWithBombDelay());

    /// <summary>
    /// Blown up at once: no camera shake, the runner out of the fight 0.2 s later. A clash in progress
    /// is called off, so its decision cannot leave the runner's <c>attack</c> at 3 behind a dead guard.
    /// </summary>
    public IEnumerator DestroyWithBombDelay()
    {
        health = 0;
        DisableCollider();
        Fall();
        CancelInvoke(nameof(CheckAttack));
        RunnerDriver?.setCharAnimState(AnimStates.RUN);
        if (Controller is { } race)
        {
            FirstOpponentIdle(race);
            race.allowRun = false;
            race.plrCollideFlag = 0;
        }
        if (RunnerStatus is { } status) status.allowMove = false;
        SetRunnerAttack(-5);

        yield return WaitSeconds.For(0.2f);
        RunnerDriver?.setCharAnimState(AnimStates.RUN);
        if (Controller is { } after) after.allowRun = true;
        FreeRunner();
    }
}
