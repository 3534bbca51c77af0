using System.Collections;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Audio;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Character;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;
using P = MinaretRun.Game.Character.RacerParameters;
using E = MinaretRun.Game.Combat.EnemyParameters;

namespace MinaretRun.Game.Combat;

/// <summary>
/// The sword fight the palace guard (<see cref="EnemyHealth"/>) and the dragon (<see cref="DragonHealth"/>)
/// share. The runner enters the fighter's range and draws its sword; the fighter alerts, advances 2.5 s
/// later until it is within striking distance, where the runner is held and a clash of
/// <see cref="fihgtStamina"/> seconds begins. When the clash ends, a held screen strikes the fighter (a
/// hit point off, knocked back 6 units, the runner pushed forward) and a free one lets the fighter
/// strike (a health point of the runner off, the runner thrown back). Then it advances again.
/// </summary>
/// <remarks>
/// <para>Content: put the fighter on a top-level object. The runner finds it on the root of the volume it
/// touches, and distances are taken between local positions. The object's first collider is its range
/// trigger (switched off when it dies). <see cref="fightLine"/> is the way the track runs through the
/// fight: the fighter advances against it, is knocked back along it, and a blow only lands while it is
/// still ahead of the runner along it. The stretch should be straight, or the fighter leaves the path.</para>
/// <para>This file holds the fields, the engagement, the every-frame advance and knock-back, the clash,
/// the decision and the reactions; the blows, pushes, recovery and death are in <c>SwordEnemy.Blows.cs</c>.</para>
/// </remarks>
public abstract partial class SwordEnemy : Behaviour
{
    // Editor fields

    /// <summary>Hit points.</summary>
    public int health = 3;

    /// <summary>Seconds of one sword clash; a clang every 0.5 s of it.</summary>
    public float fihgtStamina = 2.5f;

    /// <summary>Local yaw, degrees, turned to when the patrol stops.</summary>
    public float _startAngle = -90f;

    /// <summary>The fighter's animator; its controller declares the Integer "enmAttack" and the Bool "StopEnm".</summary>
    public Animator? animator;

    /// <summary>Loose boxes with rigid bodies, thrown out where the fighter dies.</summary>
    public Prefab? crashBoxesPrefab;

    /// <summary>What is seen of the fighter (and any body volume that holds the runner): hidden when it dies.</summary>
    public SceneObject[] _renderers = Array.Empty<SceneObject>();

    /// <summary>The way the track runs through the fight: a horizontal unit vector in world space, +x by default.</summary>
    public Vector3 fightLine = Vector3.UnitX;

    /// <summary>Effect restarted on the fighter when the runner's blow lands.</summary>
    public SceneObject? hitSpark;

    /// <summary>Clang of a clash, the fighter's death, the runner's death, the fighter hurt, the runner hurt.</summary>
    public AudioClip? swordHit, enmDead, plrDead, enmGotHit, plrGotHit;

    // State

    /// <summary>A blow of the runner is being resolved.</summary>
    public bool attacked;

    /// <summary>Set to 1 while the fighter's weapon ("enmAttack" volume) touches the runner; nothing reads it.</summary>
    public int attackPlayerFlag;

    /// <summary>Advance per 1/60 s of frame time (0.1: 6 units a second).</summary>
    public float spd;

    public bool isDead;

    /// <summary>The clang routine of the clash in progress.</summary>
    public Routine? sparkEff;

    /// <summary>Place along <see cref="fightLine"/> at which a knock-back ends.</summary>
    public float hitPos;

    /// <summary>The runner has entered the range: the fight is on. Never clears.</summary>
    public bool inRange;

    /// <summary>Last distance measured to the runner.</summary>
    public float distPlrOpp;

    /// <summary>The fighter's own audio source; without one it fights silently.</summary>
    public AudioSource? _audio;

    /// <summary>0 idle, 1 alerted, 2 advancing, −2 knocked back, −22 waiting.</summary>
    public int activeMode;

    /// <summary>1 from a clash's start until the fighter may start another.</summary>
    public int attackFlag;

    private protected const float ClangSeconds = 0.5f;

    // A burst holds four crates; sized here so the first burst does not grow it mid-race.
    private readonly List<RigidBody> _burstBodies = new(8);

    /// <summary>Distance at which the fighter stops, holds the runner and clashes.</summary>
    protected abstract float StrikeDistance { get; }

    /// <summary>Whether a runner entering the range now starts the fight.</summary>
    protected virtual bool MayEngage => true;

    private protected static TweenController? Controller => TweenController.instance;

    private protected static CharStateScript? RunnerState => Controller?.playerCar.charState;

    private protected static CarPositionStatus? RunnerStatus => Controller?.playerCar.carPos;

    private protected static CharacterAnimController? RunnerDriver => Controller?.playerCar.charState?.characterAnimController;

    private protected static Animator? RunnerAnimator => Controller?.playerCar.charState?.characterAnimController?.charAnimator;

    private protected static bool Touching => Controller?.touchpad is { Touching: true };

    private protected void SetRunnerAttack(int value) => RunnerAnimator?.SetInteger(P.attack, value);

    private protected void SetEnmAttack(int value) => animator?.SetInteger(E.enmAttack, value);

    protected override void OnStart()
    {
        _audio = GetBehaviour<AudioSource>();
        spd = 0.1f;
        _death = Die();
        _builtBurst = CombatEffects.BuildBurst(this, crashBoxesPrefab);
    }

    // The boxes of the death's burst, built at the start and switched off.
    private SceneObject? _builtBurst;

    // Engagement

    protected override void OnTriggerEnter(Collider other)
    {
        if (inRange || !other.Owner.CompareTag("Player") || !MayEngage) return;
        inRange = true;
        Controller?.DistanceTriggered();
        OnDistanceTriggered();
        OnEngaged();
    }

    /// <summary>After the runner and the fighter have been set for the fight (the guard's alert count).</summary>
    private protected virtual void OnEngaged() { }

    private void OnDistanceTriggered()
    {
        SetEnmAttack(1);
        activeMode = 1;
        CancelInvoke(nameof(ActiveMove));
        Invoke(nameof(ActiveMove), 2.5f);
    }

    private void ActiveMove()
    {
        activeMode = 2;
        attackFlag = 0;
        SetEnmAttack(2);
    }

    // Every frame: hold the runner when close, slide back after a blow, advance, clash when in reach.

    protected override void OnUpdate()
    {
        if (!inRange || isDead || Controller?.playerCar.car is not { } runner) return;
        float reach = StrikeDistance;
        Transform self = Transform;
        distPlrOpp = Vector3.Distance(self.LocalPosition, runner.Transform.LocalPosition);
        if (distPlrOpp <= reach && RunnerStatus is { } status) status.inTrapZone = true;

        float frames = Time.DeltaTime * 60f;
        if (activeMode == -2)
        {
            Vector3 local = self.LocalPosition;
            float left = hitPos - Vector3.Dot(local, fightLine);
            if (left > 0f)
            {
                float step = MathF.Min(left, spd * 1.25f * frames);
                self.LocalPosition = local + fightLine * step;
                left -= step;
            }
            if (left <= 0f)
            {
                activeMode = -22;
                CancelInvoke(nameof(AllowPlayerMove));
                Invoke(nameof(AllowPlayerMove), 0.1f);
                CancelInvoke(nameof(ActiveMove));
                Invoke(nameof(ActiveMove), 0.5f);
            }
        }
        else if (activeMode == 2 && distPlrOpp > reach)
        {
            self.LocalPosition -= fightLine * (spd * frames);
        }

        distPlrOpp = Vector3.Distance(self.LocalPosition, runner.Transform.LocalPosition);
        if (distPlrOpp <= reach) Attack();
    }

    // The clash

    private void Attack()
    {
        if (attackFlag != 0) return;
        CancelInvoke(nameof(ActiveMove));
        attackFlag = 1;
        RunnerStatus?.NearTrigger();
        SetEnmAttack(3);
        CancelInvoke(nameof(CheckAttack));
        Invoke(nameof(CheckAttack), fihgtStamina);
        if (sparkEff is not null) StopRoutine(sparkEff);
        // A clang every 0.5 s of the clash (truncated: 2.4 s gives four), from a pool: a fight clashes every few seconds.
        sparkEff = StartRoutineRepeating(ClangSeconds, (int)(2f * fihgtStamina), static (SwordEnemy e, int k) => e.SparkEffect(k));
    }

    /// <summary>The clash's clang number <paramref name="k"/>, with the runner's sparks.</summary>
    private protected virtual void SparkEffect(int k)
    {
        if (_audio is not null)
        {
            _audio.PlayOneShot(swordHit);
            World.Services.Haptics.Light();
        }
        if (!isDead) CombatEffects.Restart(k % 2 == 0 ? RunnerState?.spark : RunnerState?.sparkDown);
    }

    /// <summary>The end of a clash: a held screen is the runner's blow, a free one the fighter's.</summary>
    private protected virtual void CheckAttack()
    {
        if (Touching)
        {
            SetRunnerAttack(3);
            if (!Owner.ActiveInHierarchy) return;
            StartReaction(1);
            StartBlow();
        }
        else if (Owner.ActiveInHierarchy && !isDead)
        {
            SetEnmAttack(4);
            StartReaction(-1);
        }
    }

    // Reactions

    /// <summary>The dragon strikes even once it is dead; a guard does not.</summary>
    private protected virtual bool StrikesWhenDead => false;

    /// <summary>Sound and pulse of the blow that kills the runner.</summary>
    private protected virtual void RunnerKilledFeedback()
    {
        if (_audio is null) return;
        _audio.PlayOneShot(plrDead);
        World.Services.Haptics.Heavy();
    }

    /// <summary>Sound and pulse of a blow the runner survives.</summary>
    private protected virtual void RunnerHurtFeedback()
    {
        if (_audio is null) return;
        _audio.PlayOneShot(plrGotHit);
        World.Services.Haptics.Medium();
    }

    /// <summary>0.55 s after the decision: the fighter reels (1), or strikes and throws the runner back (−1).</summary>
    private protected void StartReaction(int stats)
    {
        // Pooled delayed calls rather than a routine: a fight decides a clash every few seconds.
        if (stats == 1) StartRoutineAfter(0.55f, static (SwordEnemy e) => e.React(1));
        else StartRoutineAfter(0.55f, static (SwordEnemy e) => e.React(-1));
    }

    private void React(int stats)
    {
        if (stats == 1)
        {
            SetEnmAttack(-4);
            CombatEffects.Restart(hitSpark);
            return;
        }
        if (isDead && !StrikesWhenDead) return;
        activeMode = -22;
        if (Controller is { } race)
        {
            race.PlayerHealth -= 1;
            if (race.PlayerHealth <= 0)
            {
                UiManager.instance?.showGameOverUI(1);
                isDead = true;
                RunnerKilledFeedback();
            }
            else
            {
                RunnerHurtFeedback();
                float x = PathPush(race, -0.02f);
                Log.Info("disCov ", x);
                MovePlayerXValue(0.1f, x, 0.5f, false);
                SetRunnerAttack(-3);
                // The lunge: 2 units further along the line of approach.
                World.Tweens.MoveTo(Owner, Transform.LocalPosition - fightLine * 2f).Time(0.2f).Ease(Ease.Linear).Local();
            }
        }
        StartRoutineAfter(0.1f, static (SwordEnemy _) => CombatEffects.Restart(RunnerState?.sparkHit));
    }

    /// <summary>
    /// A push along the path as a fraction of it: <paramref name="share"/> of 67 waypoints' worth, scaled
    /// by the runner's segment factor, so the distance pushed is about the same on any track.
    /// </summary>
    private protected static float PathPush(TweenController race, float share)
    {
        int n = race.waypoints.Length;
        return n == 0 ? 0f : race.playerCar.speedControlFactor * (67f / n * share);
    }

    private protected void BurstBoxes() => CombatEffects.BurstBoxes(this, crashBoxesPrefab, ref _builtBurst, Transform.Position + new Vector3(0f, 3f, 0f), 1f, 500f, _burstBodies);

    private protected void HideRenderers()
    {
        for (int i = 0; i < _renderers.Length; i++) _renderers[i]?.SetActive(false);
    }

    private protected void DisableCollider()
    {
        if (GetBehaviour<Collider>() is { } range) range.Enabled = false;
    }
}
