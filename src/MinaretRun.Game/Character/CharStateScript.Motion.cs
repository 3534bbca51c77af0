using System.Collections;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Combat;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;
using P = MinaretRun.Game.Character.RacerParameters;

namespace MinaretRun.Game.Character;

public partial class CharStateScript
{
    // After every frame: the pull along the path, the landing and the turn

    protected override void OnAfterUpdate()
    {
        TweenController? controller = Controller;
        TweenController.TweenCar? record = tweenCar;
        CarPositionStatus? pos = record?.carPos;
        // A jump that ended at its end volume has nothing left to land.
        if (pos is { jumpNow: false }) _landingPending = false;
        if (record is not null && Driver is { animTransforming: true, charAnimator: { } animator })
        {
            float t = animator.GetFloat(P.currentActionTime);
            // "A part of the way each frame", paced by the clock so a fast display does not pull harder.
            if (t > 0.2f) record.pathPercentage = Mathx.Lerp(record.pathPercentage, animTransEndPathPercentage, Mathx.FrameBlend(t - 0.2f, Time.DeltaTime));
        }

        if (record is not null && pos is { jumpNow: true } && controller is { tempJumpFlag: 1 }
            && record.pathPercentage >= 0.95f * animTransEndPathPercentage)
            controller.tempJumpFlag = 0;

        TweenController.TweenCar? player = controller?.playerCar;
        bool landed = (_landingPending && record is not null && pos is { jumpNow: true } && record.pathPercentage >= animTransEndPathPercentage)
            || player is { isPrefinished: -1 };
        if (landed)
        {
            // The flight carries the runner over everything: no landing and no turn until it ends.
            if (controller is { flyingPower: true }) return;
            Land(controller, record, pos, player);
        }

        if (rotatePlayer) Transform.Rotation = Mathx.Slerp(Transform.Rotation, Mathx.FromEuler(directionToFace), Mathx.FrameBlend(rotateSpeed, Time.DeltaTime));
    }

    private void Land(TweenController? controller, TweenController.TweenCar? record, CarPositionStatus? pos, TweenController.TweenCar? player)
    {
        controller?.TouchDely();
        if (record is not null && controller is { plrCollideFlag: 0 })
            World.Tweens.Value(Owner, record.carSpeed, record.actualSpeed).Time(0.5f).OnUpdate(nameof(ChangeSpd), Owner);
        if (pos is not null) pos.jumpNow = false;
        _landingPending = false;
        if (player is { isPrefinished: 0 })
        {
            Driver?.OffAllAnimation(true);
            if (controller is { oppCars.Length: > 0 }) controller.oppCars[0].charState?.characterAnimController?.OffAllAnimation(true);
        }
        if (player is { isPrefinished: -1 }) player.isPrefinished = -100;

        CancelInvoke(nameof(DeactiveEff));
        ShowAtFeet(landEffect, landEffectYPos);
        Invoke(nameof(DeactiveEff), 0.5f);
    }

    private void DeactiveEff()
    {
        landEffect?.SetActive(false);
        startJumpEff?.SetActive(false);
        if (startJumpEff is not null)
        {
            startJumpEff.Transform.SetParent(Transform, keepWorldPlacement: false);
            startJumpEff.Transform.LocalPosition = new Vector3(0f, startJumpEffYPos, 0f);
        }
        if (landEffect is not null)
        {
            landEffect.Transform.SetParent(Transform, keepWorldPlacement: false);
            landEffect.Transform.LocalPosition = new Vector3(0f, landEffectYPos, 0f);
        }
    }

    // Crash and respawn

    // A burst holds four crates; sized here so the first burst does not grow it mid-race.
    private readonly List<RigidBody> _burstBodies = new(8);

    // The first burst's boxes (a racer's crash or its finish), built at the start and switched off.
    private SceneObject? _builtBurst;

    /// <summary>
    /// A burst of boxes 3 units above the body, thrown by an impulse of (500, 500, 500) and gone 4 s
    /// later; the crash and the finish bonus both use it. Every box of the burst gets the impulse.
    /// </summary>
    public void BurstBoxes(float scale)
    {
        if (crashBoxesPrefab is null) return;
        Vector3 at = (movingCharacter ?? Transform).Position + new Vector3(0f, 3f, 0f);
        SceneObject burst = CombatEffects.PlaceBurst(this, crashBoxesPrefab, ref _builtBurst, at);
        if (scale != 1f) burst.Transform.LocalScale = new Vector3(scale, scale, scale);
        _burstBodies.Clear();
        burst.GetBehavioursInChildren(_burstBodies);
        for (int i = 0; i < _burstBodies.Count; i++) _burstBodies[i].AddForce(new Vector3(500f, 500f, 500f), ForceMode.Impulse);
        Destroy(burst, 4f);
    }

    /// <summary>Crash into a burst of boxes: the player stays down; an opponent stands a second and runs on.</summary>
    public void boxCrash()
    {
        if (crashed) return;
        crashed = true;
        BurstBoxes(1f);
        if (Owner.CompareTag("Player"))
        {
            KnockBack();
            if (SoundManager.instance is { } sound)
            {
                sound.fadeInSound = false;
                sound.fadeOutSound = true;
                sound.MusicValue(0f);
                SoundManager.PlayCoinsSound(sound.Fx_Crash, 1f);
            }
            return;
        }
        movingCharacter?.Owner.SetActive(false);
        if (tweenCar is not null) Controller?.stopOppMovement(tweenCar, true);
        prevYAngle = Transform.LocalEulerAngles.Y;
        StartRoutine(waitAndRespawn());
    }

    /// <summary>Seconds the runner takes to be thrown back and land on its back.</summary>
    public const float KnockBackSeconds = 0.7f;

    /// <summary>
    /// The runner stays in sight when it crashes: thrown back off its feet onto its back among the flying
    /// crates, the pose frozen, so the player sees what stopped the run before the game-over panel.
    /// </summary>
    private void KnockBack()
    {
        if (movingCharacter is not { } body) return;
        if (Driver?.charAnimator is { } animator) animator.Speed = 0f;
        World.Tweens.StopAll(body.Owner);
        Vector3 yaw = new(0f, body.LocalEulerAngles.Y, 0f);
        World.Tweens.MoveTo(body.Owner, body.LocalPosition + new Vector3(0f, 0f, -1.6f)).Local().Time(KnockBackSeconds).Ease(Ease.EaseOutCirc);
        World.Tweens.RotateTo(body.Owner, yaw + new Vector3(-82f, 0f, 0f)).Local().Time(KnockBackSeconds).Ease(Ease.EaseOutBounce);
    }

    public void crashCharacter() => crashed = true;

    /// <summary>A second after its crash an opponent comes back a little behind (if at or ahead of the player) or ahead of where it fell.</summary>
    private IEnumerator waitAndRespawn()
    {
        yield return WaitSeconds.For(1f);
        crashed = false;
        if (tweenCar is not null)
        {
            float playerAt = Controller?.playerCar.pathPercentage ?? 0f;
            if (tweenCar.pathPercentage >= playerAt - 0.05f) tweenCar.pathPercentage = MathF.Max(0f, tweenCar.pathPercentage - 0.025f);
            else tweenCar.pathPercentage += 0.025f;
        }
        yield return WaitSeconds.For(0.1f);
        crashed = true;
        movingCharacter?.Owner.SetActive(true);
        crashed = false;
        yield return WaitSeconds.For(0.1f);
        if (tweenCar is not null) Controller?.allowOppMoveAfterCrash(tweenCar, prevAnimation);
    }

    // Contacts

    protected override void OnTriggerEnter(Collider other)
    {
        SceneObject volume = other.Owner;
        TweenController? controller = Controller;
        if (volume.CompareTag("goDown") && controller is { flyingPower: true })
        {
            volume.Tag = SceneObject.Untagged;
            Log.Info("goDown..............");
            if (tweenCar is not null) UiManager.instance?.DeActivateFlyingPower(tweenCar);
        }
        // The glide, the companion's swap and the camera are the runner's: racers ahead pass the marker first.
        else if (volume.CompareTag("PreFinished") && Owner.CompareTag("Player")) PreFinish(controller);

        if (!Owner.CompareTag("Player")) LaneVolume(volume);
        ForwardToDriver(other, 0);
    }

    protected override void OnTriggerStay(Collider other)
    {
        SceneObject volume = other.Owner;
        if (volume.CompareTag("enemy"))
        {
            Engine.Animation.Animator? animator = Driver?.charAnimator;
            if (animator is not null && animator.GetInteger(P.attack) == 1
                && volume.Transform.Root.Owner.GetBehaviour<EnemyHealth>() is { attacked: false } enemy)
            {
                animator.SetInteger(P.attack, 2);
                StartRoutine(enemy.ReduceHealth());
            }
        }
        else if (volume.CompareTag("enmAttack"))
        {
            if (volume.Transform.Root.Owner.GetBehaviour<EnemyHealth>() is { } enemy) enemy.attackPlayerFlag = 1;
        }
        else LaneVolume(volume);
        ForwardToDriver(other, 1);
    }

    protected override void OnTriggerExit(Collider other) => ForwardToDriver(other, 2);

    private void PreFinish(TweenController? controller)
    {
        controller?.SetActiveMonkey(true);
        if (controller is not null) controller.playerCar.isPrefinished = 1;
        // Every fourth level ends on a boss camera of its own.
        if (LevelManager.instance is { } level && level.playingLevelNum % 4 != 0 && Camera.Main(World) is { } cam)
            World.Tweens.Value(Owner, cam.FieldOfView, 70f).Time(1f).Ease(Ease.Linear).OnUpdate(nameof(ChangeFOV), Owner);
    }

    private void LaneVolume(SceneObject volume)
    {
        if (oppXmovemntScript is null) return;
        if (volume.CompareTag("merge")) oppXmovemntScript.MergeOpponent();
        else if (volume.CompareTag("seperate")) oppXmovemntScript.SeperateOpponent();
    }

    /// <summary>The driver sits on the figure, a child that hears no contacts of its own: it gets the root's.</summary>
    private void ForwardToDriver(Collider other, int phase)
    {
        if (Driver is not { } driver || driver.Owner == Owner) return;
        if (phase == 0) driver.RacerTriggerEnter(other);
        else if (phase == 1) driver.RacerTriggerStay(other);
        else driver.RacerTriggerExit(other);
    }
}
