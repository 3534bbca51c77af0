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
    public IEnumerator ReduceHealth()
    {
        yield return WaitSeconds.For(0.3f);
        health -= 1f;
        TweenController? race = TweenController.instance;
        CharacterAnimController? driver = race?.playerCar.charState?.characterAnimController;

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
                yield return WaitSeconds.For(0.3f);
                race?.playerCar.charState?.sword?.SetActive(false);
                driver?.setCharAnimState(AnimStates.RUN);
                driver?.charAnimator?.SetBool(P.run, true);
                FreeRunner(race);
                // The level is over: the strike is left as it was, not re-armed.
                yield break;
            }

            OnBallDestroy();
            if (race is not null) race.plrCollideFlag = 0;
            yield return WaitSeconds.For(0.5f);
            driver?.setCharAnimState(AnimStates.RUN);
            if (race?.touchpad is { Touching: true }) driver?.charAnimator?.SetBool(P.run, true);
            FreeRunner(race);
        }
        else
        {
            CombatEffects.ShakeMainCamera(World, new Vector3(1f, 1f, 1f), 0.25f, Owner);
            SoundManager.PlaySfx(SoundManager.instance?.FX_Hit, 1f);
            hitEffect?.SetActive(true);
            yield return WaitSeconds.For(0.3f);
            hitEffect?.SetActive(false);
        }

        // Disarmed: another second of holding in the zone arms the next blow.
        if (race is not null) race.attackDur = 0f;
        driver?.charAnimator?.SetInteger(P.attack, 0);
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
