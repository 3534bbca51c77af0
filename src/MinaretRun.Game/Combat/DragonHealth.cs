using System.Collections;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Combat;

/// <summary>
/// The dragon at the end of a track. A <see cref="DragonBall"/> volume wakes it and it raises its
/// first orb; each orb smashed raises the next, and from the second on the dragon retreats 10 units
/// as it does. Once the last orb is up, the runner entering its range fights it by the sword-fight
/// rules of <see cref="SwordEnemy"/>, clashing at <see cref="stopDistance"/>. Its death sends the
/// runner on to the finish and stops it with the rescue finish. No bomb can destroy it.
/// </summary>
/// <remarks>
/// Content: as for any fighter (a top-level object, its range trigger first, its <c>fightLine</c> the
/// way the track runs); <see cref="balls"/> are objects each carrying a <see cref="HealthHolder"/> with
/// <see cref="HealthHolder.isDragonBall"/> set, hidden and scaled down until raised.
/// </remarks>
public class DragonHealth : SwordEnemy
{
    // Editor fields

    /// <summary>The orbs, in the order they are raised.</summary>
    public Transform[] balls = Array.Empty<Transform>();

    /// <summary>Shown for 1 s whenever an orb is raised; hidden at start.</summary>
    public SceneObject? ballParticleEffect;

    // State

    /// <summary>Orb steps taken: raised orbs, plus one after the last orb is smashed.</summary>
    public int countBalls;

    /// <summary>Declared; nothing uses it.</summary>
    public bool isBallActive;

    /// <summary>Distance at which the dragon stops and clashes; set to 10 at start.</summary>
    public float stopDistance;

    /// <summary>The first orb has been raised by a wake volume.</summary>
    public bool onceFlag;

    protected override float StrikeDistance => stopDistance;

    /// <summary>The fight waits for the last orb to be up.</summary>
    protected override bool MayEngage => countBalls >= balls.Length;

    protected override void OnStart()
    {
        base.OnStart();
        ballParticleEffect?.SetActive(false);
        stopDistance = 10f;
        HealthHolder.OnBallDestroy += OnBallDestroy;
        DragonBall.OnBallTrigger += OnBallTrigger;
    }

    protected override void OnDestroy()
    {
        HealthHolder.OnBallDestroy -= OnBallDestroy;
        DragonBall.OnBallTrigger -= OnBallTrigger;
    }

    // Orbs

    private void OnBallTrigger()
    {
        if (onceFlag) return;
        CheckBall();
        onceFlag = true;
    }

    private void OnBallDestroy() => CheckBall();

    /// <summary>Raises the next orb and holds the runner in front of it; after the last orb it only counts.</summary>
    private void CheckBall()
    {
        if (countBalls < balls.Length)
        {
            Log.Info("checking");
            ballParticleEffect?.SetActive(true);
            Transform? ball = balls[countBalls];
            if (ball is not null)
            {
                ball.Owner.SetActive(true);
                World.Tweens.ScaleTo(ball.Owner, Vector3.One).Time(0.25f).Ease(Ease.Linear);
            }
            if (RunnerStatus is { } status) status.inTrapZone = true;
            if (countBalls != 0)
            {
                World.Tweens.MoveTo(Owner, Transform.Position + fightLine * 10f).Time(0.25f).Ease(Ease.Linear);
            }
            CancelInvoke(nameof(DeactiveBallEffect));
            Invoke(nameof(DeactiveBallEffect), 1f);
        }
        countBalls += 1;
    }

    private void DeactiveBallEffect() => ballParticleEffect?.SetActive(false);

    // How the dragon's fight differs from a guard's

    /// <summary>Each clang logged and heard; sparks even after death, and the odd clangs only put the lower spark out.</summary>
    private protected override void SparkEffect(int k)
    {
        if (_audio is not null)
        {
            Log.Info("t : ", k);
            _audio.PlayOneShot(swordHit);
            World.Services.Haptics.Light();
        }
        if (k % 2 == 0) CombatEffects.Restart(RunnerState?.spark);
        else RunnerState?.sparkDown?.SetActive(false);
    }

    private protected override void CheckAttack()
    {
        if (Touching)
        {
            SetRunnerAttack(3);
            StartReaction(1);
            StartBlow();
        }
        else
        {
            SetEnmAttack(4);
            StartReaction(-1);
        }
    }

    private protected override bool StrikesWhenDead => true;

    private protected override void RunnerKilledFeedback()
    {
        _audio?.PlayOneShot(plrDead);
        World.Services.Haptics.Heavy();
    }

    private protected override void RunnerHurtFeedback()
    {
        _audio?.PlayOneShot(plrGotHit);
        World.Services.Haptics.Light();
    }

    private protected override IEnumerator Die()
    {
        if (_audio is not null)
        {
            _audio.PlayOneShot(enmDead);
            World.Services.Haptics.Medium();
        }
        CombatEffects.ShakeMainCamera(World, new Vector3(2f, 1f, 1f), 0.25f, Owner);
        TweenController? race = Controller;
        if (race is not null) race.PlayerHealth = race.fullHealth;
        isDead = true;
        CancelInvoke(nameof(ResetAndAttack));
        DisableCollider();
        BurstBoxes();
        HideRenderers();
        SetRunnerAttack(5);
        if (race is not null) race.plrCollideFlag = 0;

        yield return WaitSeconds.For(2f);
        RunnerState?.sword?.SetActive(false);
        SetRunnerAttack(0);
        if (Controller is { } after)
        {
            after.CameraFov();
            after.moveToEnd = true;
        }
        SoundManager.PlaySfx(SoundManager.instance?.FX_DestroyBall, 1f);

        yield return WaitSeconds.For(0.3f);
        RunnerState?.sword?.SetActive(false);
        RunnerStatus?.RescueFinish();
        attacked = false;
    }
}
