using System.Collections;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;
using E = MinaretRun.Game.Combat.EnemyParameters;

namespace MinaretRun.Game.Combat;

// The runner's blows, the pushes along the path, the recovery after them, and the operations that
// nothing in the game calls but scene events may.
public abstract partial class SwordEnemy
{
    /// <summary>A blow is skipped while another is being resolved (and, for a guard, once it is dead).</summary>
    private protected virtual bool SkipsBlow => attacked;

    /// <summary>
    /// Resolves one blow of the runner: started by the decision of a clash, and by the runner's body
    /// staying in the fighter while armed. The last hit point takes 0.85 s to land, the others 0.5 s; a
    /// blow that lands once the runner has passed the fighter does nothing.
    /// </summary>
    public IEnumerator ReduceHealth()
    {
        if (!BeginBlow()) yield break;
        yield return WaitSeconds.For(BlowLandsAfterSeconds);
        if (LandBlow()) yield return Death();
    }

    /// <summary>
    /// <see cref="ReduceHealth"/> as a pooled delayed call, for the clash decided every few seconds of
    /// a fight: the same steps, the death then running as a routine of its own.
    /// </summary>
    private protected void StartBlow()
    {
        if (!BeginBlow()) return;
        StartRoutineAfter(BlowLandsAfterSeconds, static (SwordEnemy e) =>
        {
            if (e.LandBlow()) e.StartRoutine(e.Death());
        });
    }

    private float BlowLandsAfterSeconds => health == 1 ? 0.85f : 0.5f;

    private bool BeginBlow()
    {
        if (SkipsBlow) return false;
        attacked = true;
        return true;
    }

    /// <summary>The blow lands, or misses once the runner has passed; true when it kills and the death is to follow.</summary>
    private bool LandBlow()
    {
        SceneObject? runner = Controller?.playerCar.car;
        if (runner is null || !(Vector3.Dot(Transform.Position - runner.Transform.Position, fightLine) > 0f))
        {
            attacked = false;
            return false;
        }

        health -= 1;
        CombatEffects.ShakeMainCamera(World, new Vector3(0.25f, 0.25f, 0.25f), 0.5f, Owner);
        if (health <= 0) return true;

        CancelInvoke(nameof(ResetAndAttack));
        if (_audio is not null)
        {
            _audio.PlayOneShot(enmGotHit);
            World.Services.Haptics.Medium();
        }
        if (Controller is { } race)
        {
            float x = PathPush(race, 0.01f);
            Log.Info("disCov ", x);
            MovePlayerXValue(0f, x, 0.2f, true);
        }
        activeMode = -2;
        hitPos = Vector3.Dot(Transform.LocalPosition, fightLine) + 6f;
        attacked = false;
        return false;
    }

    /// <summary>The fighter's death by the runner's last blow, and what follows it.</summary>
    private protected abstract IEnumerator Die();

    // The death's routine, made at the fighter's start (an iterator runs nothing until its first step):
    // a fighter dies once, and the last blow should not allocate. A second death gets a new one.
    private IEnumerator? _death;

    private IEnumerator Death()
    {
        IEnumerator death = _death ?? Die();
        _death = null;
        return death;
    }

    // Pushes and recovery

    /// <summary>
    /// Pushes the runner <paramref name="xValue"/> of the path (never below its start) after
    /// <paramref name="delay"/> seconds, over <paramref name="_time"/> seconds. A push that is not the
    /// runner's own blow frees it for the next clash when it ends.
    /// </summary>
    public void MovePlayerXValue(float delay, float xValue, float _time, bool playerHit)
    {
        if (Controller is not { } race) return;
        float from = race.playerCar.pathPercentage;
        float target = from + xValue;
        if (target <= 0f) target = 0f;
        Tween push = World.Tweens.Value(Owner, from, target).Delay(delay).Time(_time).OnUpdate(nameof(ChangePlayerXValue), Owner);
        if (!playerHit) push.OnComplete(nameof(AllowPlayerMoveAndAttack), Owner);
    }

    private void ChangePlayerXValue(float val)
    {
        if (Controller is { } race) race.playerCar.pathPercentage = val;
    }

    private void AllowPlayerMove()
    {
        if (RunnerStatus is { } status) status.inTrapZone = false;
        SetRunnerAttack(1);
    }

    private void AllowPlayerMoveAndAttack()
    {
        AllowPlayerMove();
        attackFlag = 0;
        CancelInvoke(nameof(CheckPlayerMoving));
        Invoke(nameof(CheckPlayerMoving), 2f);
    }

    /// <summary>Two seconds after the runner is free: advance, unless a clash has begun since.</summary>
    private void CheckPlayerMoving()
    {
        if (attackFlag == 0) ActiveMove();
    }

    // Operations for scene events

    /// <summary>Re-arms the clash at once; nothing schedules it.</summary>
    private protected void ResetAndAttack()
    {
        if (isDead || activeMode == -2) return;
        if (RunnerStatus is { } status) status.inTrapZone = false;
        attackFlag = 0;
        Attack();
    }

    /// <summary>Stops the patrol (the tweens of the object carrying the patrol motion) and turns to face the track.</summary>
    public void RotateTowardsPlayer()
    {
        SceneObject patrol = GetBehaviourInChildren<TrapTweenScript>(includeInactive: true)?.Owner ?? Owner;
        World.Tweens.StopAll(patrol);
        animator?.SetBool(E.StopEnm, true);
        World.Tweens.RotateTo(patrol, y: _startAngle).Time(0.2f).Ease(Ease.Linear).Local();
    }

    /// <summary>A second after it is started: the runner crashes and the game is over. Nothing starts it.</summary>
    private IEnumerator AttackToPlayer()
    {
        yield return WaitSeconds.For(1f);
        RunnerState?.boxCrash();
        UiManager.instance?.showGameOverUI(1);
    }

    /// <summary>Completion of a camera shake: the camera back on its rig.</summary>
    public void ResetCam() => CombatEffects.ResetMainCamera(World);
}
