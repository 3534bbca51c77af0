using System.Collections;
using MinaretRun.Engine.Physics;
using MinaretRun.Game.Character;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Race;
using P = MinaretRun.Game.Character.RacerParameters;

namespace MinaretRun.Game.Combat;

/// <summary>
/// A breakable target struck by the runner's weapon (<see cref="Attack"/>): a crystal, a cage with a
/// prisoner, a guarded magic object, or one of the dragon's orbs. Each blow takes a hit point; the
/// last one breaks it. A plain target's last blow ends the level: the runner runs on to the finish on
/// its own (the race controller's <c>moveToEnd</c> and <c>CameraFov</c>), so plain targets stand at
/// the end of a track.
/// </summary>
/// <remarks>
/// Content: the holder's collider (a trigger) is what the weapon must enter; the runner is held in
/// front of it by a volume of the level (an "enmTrap" zone, say), and an orb by its own collider
/// tagged "enemy", which goes off with the last blow.
/// </remarks>
public class HealthHolder : Behaviour
{
    /// <summary>Raised when an orb breaks; the dragon raises the next one.</summary>
    public static event Action OnBallDestroy = Nothing;

    /// <summary>Hit points.</summary>
    public float health = 1f;

    /// <summary>Shown for 0.3 s on each blow but the last; hidden at start.</summary>
    public SceneObject? hitEffect;

    /// <summary>Shown by the last blow; hidden at start.</summary>
    public SceneObject? finalHitEffect;

    /// <summary>Hidden by the last blow: the crystal, the cage bars, the orb.</summary>
    public SceneObject[] hideAfterFinalHit = Array.Empty<SceneObject>();

    /// <summary>What the last blow frees (the prisoner); hidden at start.</summary>
    public SceneObject? rescueObject;

    /// <summary>One of the dragon's orbs.</summary>
    public bool isDragonBall;

    protected override void OnStart()
    {
        hitEffect?.SetActive(false);
        finalHitEffect?.SetActive(false);
        rescueObject?.SetActive(false);
    }

    /// <summary>One blow, started by the runner's weapon and owned by it.</summary>
    /// <remarks>
    /// A pooled body rather than an iterator, as blows come every second of a held strike: 0.3 s, the
    /// hit point off, then 0.3 s (a hit, or a plain target's last blow) or 0.5 s (an orb's) and what
    /// follows each.
    /// </remarks>
    public IEnumerator ReduceHealth() => (_blows.Count > 0 ? _blows.Pop() : new Blow()).Begin(this);

    // Two made with the target (an orb starts only when raised, mid-fight); a blow lasts 0.6 s at most and
    // the next needs another second of holding.
    private readonly Stack<Blow> _blows = new([new Blow(), new Blow()]);

    private enum BlowStep { Start, Land, Hit, LastOfTarget, LastOfOrb, Done }

    private sealed class Blow : IPooledRoutineBody
    {
        private HealthHolder _owner = null!;
        private BlowStep _step;
        private float _waitSeconds;
        private TweenController? _race;
        private CharacterAnimController? _driver;

        public object? Current => WaitSeconds.For(_waitSeconds);

        public Blow Begin(HealthHolder holder)
        {
            _owner = holder;
            _step = BlowStep.Start;
            _race = null;
            _driver = null;
            return this;
        }

        public bool MoveNext()
        {
            // Read into locals: a step may switch off the weapon that owns this routine, which stops it
            // and hands this body back mid-step, and the step must go on as an iterator's would.
            TweenController? race = _race;
            CharacterAnimController? driver = _driver;
            switch (_step)
            {
                case BlowStep.Start:
                    return Wait(0.3f, BlowStep.Land);
                case BlowStep.Land:
                    _race = TweenController.instance;
                    _driver = _race?.playerCar.charState?.characterAnimController;
                    return Wait(_owner.Land(_race), _owner.health > 0f ? BlowStep.Hit : _owner.isDragonBall ? BlowStep.LastOfOrb : BlowStep.LastOfTarget);
                case BlowStep.Hit:
                    _owner.hitEffect?.SetActive(false);
                    Disarm(race, driver);
                    break;
                case BlowStep.LastOfTarget:
                    race?.playerCar.charState?.sword?.SetActive(false);
                    driver?.setCharAnimState(AnimStates.RUN);
                    driver?.charAnimator?.SetBool(P.run, true);
                    FreeRunner(race);
                    // The level is over: the strike is left as it was, not re-armed.
                    break;
                case BlowStep.LastOfOrb:
                    driver?.setCharAnimState(AnimStates.RUN);
                    if (race?.touchpad is { Touching: true }) driver?.charAnimator?.SetBool(P.run, true);
                    FreeRunner(race);
                    Disarm(race, driver);
                    break;
            }
            _step = BlowStep.Done;
            return false;
        }

        private bool Wait(float seconds, BlowStep next)
        {
            _waitSeconds = seconds;
            _step = next;
            return true;
        }

        /// <summary>Disarmed: another second of holding in the zone arms the next blow.</summary>
        private static void Disarm(TweenController? race, CharacterAnimController? driver)
        {
            if (race is not null) race.attackDur = 0f;
            driver?.charAnimator?.SetInteger(P.attack, 0);
        }

        public void Reset() => throw new NotSupportedException();

        public void Release()
        {
            _race = null;
            _driver = null;
            _owner._blows.Push(this);
        }
    }

    /// <summary>The blow lands: a hit point off and its effects; the seconds until what follows.</summary>
    private float Land(TweenController? race)
    {
        health -= 1f;
        if (health <= 0f)
        {
            if (GetBehaviour<Collider>() is { } box) box.Enabled = false;
            DeactiveSelf();
            rescueObject?.SetActive(true);
            finalHitEffect?.SetActive(true);
            if (!isDragonBall)
            {
                CombatEffects.ShakeMainCamera(World, new Vector3(2f, 1f, 1f), 0.25f, Owner);
                if (race is not null)
                {
                    race.CameraFov();
                    race.moveToEnd = true;
                }
                SoundManager.PlaySfx(SoundManager.instance?.FX_DestroyBall, 1f);
                return 0.3f;
            }

            OnBallDestroy();
            if (race is not null) race.plrCollideFlag = 0;
            return 0.5f;
        }
        CombatEffects.ShakeMainCamera(World, new Vector3(1f, 1f, 1f), 0.25f, Owner);
        SoundManager.PlaySfx(SoundManager.instance?.FX_Hit, 1f);
        hitEffect?.SetActive(true);
        return 0.3f;
    }

    /// <summary>Hides what the last blow breaks.</summary>
    public void DeactiveSelf()
    {
        for (int i = 0; i < hideAfterFinalHit.Length; i++) hideAfterFinalHit[i]?.SetActive(false);
    }

    private static void FreeRunner(TweenController? race)
    {
        if (race is null) return;
        race.allowRun = true;
        if (race.playerCar.carPos is { } status) status.inTrapZone = false;
    }

    internal static void ResetStatics() => OnBallDestroy = Nothing;

    private static void Nothing() { }
}
