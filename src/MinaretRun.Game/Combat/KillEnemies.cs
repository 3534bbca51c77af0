using System.Collections;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Combat;

/// <summary>
/// The drone ally: an object tagged "Enemy" entering this object's trigger once the race has started
/// is struck by a lightning beam from the drone, blown into boxes a second later, and the drone flies
/// out to it and back home. One per level that has the drone.
/// </summary>
/// <remarks>
/// Content: this object's trigger collider must travel with the runner (on an object that follows it,
/// with a kinematic rigid body so that its contacts with the still targets are found). Targets
/// further apart than the drone's second of work each get their blast; a second target within that
/// second takes the first one's place.
/// </remarks>
public class KillEnemies : Behaviour
{
    public static KillEnemies? instance;

    // Editor fields

    /// <summary>The flyer that strikes; its <c>originalHomeTarget</c> is where it returns to.</summary>
    public RandomFlyer? drone;

    /// <summary>Burst shown where a target is blown up; hidden on creation.</summary>
    public SceneObject? blastParticle;

    /// <summary>Loose boxes with rigid bodies, thrown out where a target is blown up.</summary>
    public Prefab? crashBoxesPrefab;

    /// <summary>The lightning, from the drone (its start object) to the target; switched off in content.</summary>
    public LineBeam? beam;

    // State

    /// <summary>The target being destroyed.</summary>
    public SceneObject? hideObject;

    // A burst holds four crates; sized here so the first burst does not grow it mid-race.
    private readonly List<RigidBody> _burstBodies = new(8);

    /// <summary>Set by content: the targets the drone has, each getting its burst of boxes built at the start.</summary>
    public int targetCount = 1;

    // The strikes' boxes, built at the start and switched off.
    private readonly Stack<SceneObject> _builtBursts = new(4);

    protected override void OnStart()
    {
        for (int i = 0; i < targetCount; i++)
            if (CombatEffects.BuildBurst(this, crashBoxesPrefab) is { } burst) _builtBursts.Push(burst);
    }

    protected override void OnCreate()
    {
        instance = this;
        blastParticle?.SetActive(false);
        while (_windDowns.Count < 2) _windDowns.Push(new WindDownSteps(this));
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        SceneObject target = other.Owner;
        if (!target.CompareTag("Enemy") || UiManager.instance is not { startRace: true }) return;
        if (drone is not null)
        {
            drone.homeTarget = target.Transform;
            drone.returnToBase = true;
        }
        hideObject = target;
        if (beam is not null)
        {
            beam.EndObject = target;
            beam.Enabled = true;
        }
        SetActiveGunMans();
        StartRoutine(WindDown());
    }

    private void SetActiveGunMans()
    {
        CancelInvoke(nameof(BlastEffect));
        Invoke(nameof(BlastEffect), 1f);
    }

    /// <summary>The struck target is gone in a burst of boxes.</summary>
    private void BlastEffect()
    {
        SceneObject? target = hideObject is { IsDestroyed: false } ? hideObject : null;
        // The burst plays where the target stood, whichever target it was.
        if (blastParticle is not null && target is not null) blastParticle.Transform.Position = target.Transform.Position;
        CombatEffects.Restart(blastParticle);
        if (target is null) return;
        target.SetActive(false);
        SceneObject? built = _builtBursts.Count > 0 ? _builtBursts.Pop() : null;
        CombatEffects.BurstBoxes(this, crashBoxesPrefab, ref built, target.Transform.Position, 1.5f, 1500f, _burstBodies);
    }

    public void StopAnim() { }

    /// <summary>The beam goes out after a second, and the drone turns for home.</summary>
    private IEnumerator WindDown() => _windDowns.Count > 0 ? _windDowns.Pop().Begin() : new WindDownSteps(this).Begin();

    private void WindDownStep(int step)
    {
        switch (step)
        {
            case 0:
                SoundManager.PlaySfx(SoundManager.instance?.enemyDie, 0.2f);
                if (beam is not null)
                {
                    beam.Enabled = false;
                    beam.EndObject = beam.StartObject;
                }
                if (drone is not null)
                {
                    drone.turnSpeed = 73f;
                    drone.returnToBase = false;
                    drone.homeTarget = drone.originalHomeTarget;
                }
                break;
            case 1:
                if (drone is not null) drone.returnToBase = true;
                break;
            default:
                if (drone is not null) drone.returnToBase = false;
                break;
        }
    }

    // Two made with the drone: a strike winds down over 3 s and the next may come before it ends.
    private readonly Stack<WindDownSteps> _windDowns = new(2);

    /// <summary>The wind-down after a strike, pooled: three waits of 1 s, each followed by its step.</summary>
    private sealed class WindDownSteps(KillEnemies owner) : IPooledRoutineBody
    {
        private int _waited;

        public object? Current => WaitSeconds.For(1f);

        public WindDownSteps Begin()
        {
            _waited = -1;
            return this;
        }

        public bool MoveNext()
        {
            if (_waited >= 0) owner.WindDownStep(_waited);
            _waited++;
            return _waited < 3;
        }

        public void Reset() => throw new NotSupportedException();

        public void Release() => owner._windDowns.Push(this);
    }
}
