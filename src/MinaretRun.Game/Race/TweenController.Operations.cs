using System.Collections;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Character;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.UI;
using P = MinaretRun.Game.Character.RacerParameters;

namespace MinaretRun.Game.Race;

public partial class TweenController
{
    /// <summary>The camera the game treats as main: the one tagged so, else the rig's.</summary>
    private Camera? MainCamera => Camera.Main(World) ?? CamPathScript.instance?.mainCamTransform?.Owner.GetBehaviour<Camera>();

    private Transform? MainCameraTransform => Camera.Main(World)?.Transform ?? CamPathScript.instance?.mainCamTransform;

    // Start

    /// <summary>Runs once: ends the start-point moves a second later. The player's start-point move calls it first.</summary>
    public void startEffect()
    {
        if (startEffectCalled) return;
        startEffectCalled = true;
        startDriveTime = 1f;
        // A pooled delayed call rather than a new iterator at each race's start.
        StartRoutineAfter<TweenController>(1f, static race => race.StopStartMoves());
    }

    private void StopStartMoves()
    {
        if (playerCar.car is { } runner) World.Tweens.StopAll(runner);
        for (int i = 0; i < oppCars.Length; i++)
            if (oppCars[i].car is { } racer) World.Tweens.StopAll(racer);
    }

    public void startOpponents()
    {
        for (int i = 0; i < oppCars.Length; i++) oppCars[i].Driver?.moveChar();
    }

    // Finish

    /// <summary>
    /// The first finisher ends the level: finish stance, score saved, and the level-complete screen 1.5 s
    /// later. Runs once, and never after the game-over screen has opened: a lost level stays lost.
    /// </summary>
    public void finishRace()
    {
        if (UiManager.instance is { GameOverShown: true }) return;
        if (!isLevelComplete)
        {
            playFinishStance(playerCar, true);
            ScoreManager.instance?.saveScore();
            StartRoutine(_finishRoutine ?? FinishRoutine());
            _finishRoutine = null;
        }
        isLevelComplete = true;
    }

    // Made at level start, not yet run (an iterator runs nothing until its first step), so the finish allocates no routine.
    private IEnumerator? _finishRoutine;

    private IEnumerator FinishRoutine()
    {
        UiManager? ui = UiManager.instance;
        if (ui?.winParticles is { } particles && MainCameraTransform is { } cam)
        {
            particles.SetParent(cam, keepWorldPlacement: false);
            particles.LocalPosition = ui.winParticle_Prefab?.Transform.Position ?? Vector3.Zero;
            particles.LocalRotation = Quaternion.Identity;
            particles.Owner.SetActive(true);
        }
        World.Services.Haptics.Heavy();
        ui?.finishPointReached();
        yield return WaitSeconds.For(1.5f);
        yield return null;
        UiManager.instance?.showLevelCompleteUI(true, 3);
    }

    /// <summary>Plays a racer's finish dance, once per racer.</summary>
    public void playFinishStance(TweenCar car, bool isPlayer = false)
    {
        _ = isPlayer;
        if (car.finishReached) return;
        car.finishReached = true;
        car.Driver?.raceFinishAnim();
    }

    // Fights

    /// <summary>An enemy has come within fighting distance: halt the first opponent and, once, draw the runner's sword.</summary>
    public void DistanceTriggered()
    {
        StartRoutineAfter(0.2f, static (TweenController t) => t.stopMonkey());
        if (plrCollideFlag != 0) return;
        plrCollideFlag = 1;
        CharStateScript? state = playerCar.charState;
        state?.sword?.SetActive(true);
        if (state is not null) World.Tweens.StopAll(state.Owner);
        playerCar.carSpeed = playerCar.actualSpeed * 0.2f;
        PlayerDriver?.setCharAnimState(AnimStates.FIGHT);
        PlayerAnimator?.SetInteger(P.attack, 1);
    }

    /// <summary>Halts the first opponent 0.2 s after a fight starts.</summary>
    public void stopMonkey()
    {
        if (oppCars.Length == 0) return;
        OppCar first = oppCars[0];
        first.Animator?.SetInteger(P.IdleDirection, 2);
        first.Driver?.stopChar();
        first.Driver?.StopRun();
    }

    public void TouchDely() { }

    // One opponent

    public void allowOppMove(TweenCar oppCar)
    {
        CarPositionStatus? pos = oppCar.carPos;
        if (pos is null || pos.isRunning) return;
        pos.isRunning = true;
        oppCar.Driver?.moveChar();
        pos.allowMove = true;
    }

    /// <summary>Stops a running opponent; with <paramref name="instanStop"/> it stands still in this very step.</summary>
    public void stopOppMovement(TweenCar oppCar, bool instanStop)
    {
        CarPositionStatus? pos = oppCar.carPos;
        if (pos is null || !pos.isRunning) return;
        pos.isRunning = false;
        oppCar.Driver?.stopChar();
        pos.allowMove = false;
        if (instanStop) oppCar.carStartLerp = 0f;
    }

    public void allowOppMoveAfterCrash(TweenCar oppCar, string animName)
    {
        if (oppCar.carPos is { } pos) pos.isRunning = true;
        if (oppCar.Driver is { } driver) driver.setPervCharAnimState(driver.pervStats);
        oppCar.Animator?.SetBool(animName, true);
        if (oppCar.carPos is { } p) p.allowMove = true;
    }

    /// <summary>Lets the player and the next opponent go, once per <see cref="IncrementOpp"/>.</summary>
    public void MoveOpponentToTarget()
    {
        if (allowMoveFlag != 0) return;
        allowMoveFlag = 1;
        if (playerCar.carPos is { } pos) pos.allowMove = true;
        allowOppMove(playerCar);
        PlayerDriver?.moveChar();
        World.Services.Haptics.Light();
        if (MainCameraTransform?.Parent is { } rig)
        {
            World.Tweens.ShakePosition(rig.Owner, new Vector3(0.2f, 0.25f, 1f))
                .Time(0.5f).Ease(Ease.Linear).OnComplete(nameof(ResetCam), Owner);
        }
    }

    public void ResetCam()
    {
        if (MainCameraTransform is { } cam) cam.LocalPosition = Vector3.Zero;
    }

    public void IncrementOpp()
    {
        if (allowMoveFlag == 1 && currentOpp < oppCars.Length - 1)
        {
            currentOpp += 1;
            allowMoveFlag = 0;
        }
        else if (currentOpp >= oppCars.Length - 1 && fevermodeFlag == 2) fevermodeFlag = -1;
    }

    // Camera, companion and speed effects

    /// <summary>End-of-boss zoom to a field of view of 50, then the finish.</summary>
    public void CameraFov()
    {
        float from = MainCamera?.FieldOfView ?? 60f;
        World.Tweens.Value(Owner, from, 50f).Time(2.5f).Delay(0.24f).OnUpdate(nameof(ZoomCamera), Owner);
        CancelInvoke(nameof(finishRace));
        Invoke(nameof(finishRace), playerCar.carSpeed / 12f * 1.5f);
    }

    public void ZoomCamera(float val)
    {
        if (MainCamera is { } cam) cam.FieldOfView = val;
    }

    /// <summary>Slides the follow camera's target along its local z to <paramref name="value"/> over <paramref name="dur"/> seconds.</summary>
    public void ChangeTargetPos(float value, float dur)
    {
        if (SmoothFollow.instance?.target is not { } target) return;
        World.Tweens.Value(Owner, target.LocalPosition.Z, value).Time(dur).OnUpdate(nameof(changeMotionBlur), Owner);
    }

    /// <summary>
    /// Each step of the camera slide: the target's local z follows, and the picture blurs with the slide's
    /// speed. The blur goes off shortly after the last step, when the slide has ended.
    /// </summary>
    public void changeMotionBlur(float val)
    {
        if (SmoothFollow.instance?.target is not { } target) return;
        Vector3 local = target.LocalPosition;
        float dt = Time.DeltaTime;
        _slideBlur = dt > 0f ? MathF.Min(1f, MathF.Abs(val - local.Z) / dt * SlideBlurPerUnitSpeed) : _slideBlur;
        target.LocalPosition = new Vector3(local.X, local.Y, val);
        ApplyMotionBlur();
        CancelInvoke(nameof(EndSlideBlur));
        Invoke(nameof(EndSlideBlur), 0.1f);
    }

    /// <summary>How much blur one unit a second of camera slide gives.</summary>
    private const float SlideBlurPerUnitSpeed = 0.12f;

    private float _slideBlur;
    private float _boostBlur;

    public void EndSlideBlur()
    {
        _slideBlur = 0f;
        ApplyMotionBlur();
    }

    private void ApplyMotionBlur()
    {
        if (MainCamera is { } cam) cam.MotionBlur = MathF.Max(_slideBlur, _boostBlur);
    }

    /// <summary>Swaps the runner's companion and the monkey racer: one shows while the other hides, and the racer keeps the runner's place.</summary>
    public void SetActiveMonkey(bool stats)
    {
        playerCar.charState?._monkey?.SetActive(stats);
        if (oppCars.Length == 0) return;
        OppCar first = oppCars[0];
        first.car?.SetActive(!stats);
        first.pathPercentage = playerCar.pathPercentage;
    }

    /// <summary>A nitro boost starts or ends. It changes no speed, so no outcome: the picture blurs while it lasts.</summary>
    public void boostPlayer(bool switchOn)
    {
        _boostBlur = switchOn ? 0.45f : 0f;
        ApplyMotionBlur();
    }
}
