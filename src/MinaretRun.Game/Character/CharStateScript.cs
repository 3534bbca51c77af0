using System.Collections;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Race;
using P = MinaretRun.Game.Character.RacerParameters;

namespace MinaretRun.Game.Character;

/// <summary>
/// A racer's action state machine. Action triggers hand it a move with its geometry; it asks the
/// animation driver for the posture and clip, turns the racer to its wall, tweens its speed, pulls it
/// along the path to the move's end while the clip plays and lands it there. It also crashes racers
/// into boxes, respawns opponents, and reacts to the pre-finish, flight-end, lane and enemy volumes.
/// </summary>
/// <remarks>
/// This file holds the fields, the start and the actions with their facing, speed and timed parts;
/// the after-frame pull and landing, the crash and respawn and the contacts are in <c>CharStateScript.Motion.cs</c>.
/// </remarks>
public partial class CharStateScript : Behaviour
{
    private const float HangDrop = -3f;

    public CharacterAnimController? characterAnimController;

    /// <summary>Loose boxes with a rigid body, burst on a crash and on the bonus landing.</summary>
    public Prefab? crashBoxesPrefab;

    /// <summary>World Euler angles (degrees) the racer turns towards while <see cref="rotatePlayer"/> is set.</summary>
    public Vector3 directionToFace;

    /// <summary>Slerp factor per frame for that turn.</summary>
    public float rotateSpeed = 0.5f;
    public OppXmovementScript? oppXmovemntScript;
    public SceneObject? FlyingCharacter;

    /// <summary>The visible body: carries the lane offset, is lowered in hangs and hidden on a crash.</summary>
    public Transform? movingCharacter;

    public bool allowRun = true;
    public bool crashed;
    public bool stopLookAt;
    public bool rotatePlayer;
    public bool setBackRotation;
    public bool animTrans;

    /// <summary>Path fraction at which the current animation-driven action ends.</summary>
    public float animTransEndPathPercentage;
    public TweenController.TweenCar? tweenCar;
    public string prevAnimation = "";
    public int climbXFlag;
    public float prevYAngle;
    public SceneObject? paracute;
    public SceneObject? sword;
    public SceneObject? startJumpEff;
    public SceneObject? landEffect;
    public float startJumpEffYPos;
    public float landEffectYPos;
    public SceneObject? runEffect;
    public SceneObject? runStopEffect;
    public SceneObject? spark;
    public SceneObject? sparkDown;
    public SceneObject? sparkHit;

    /// <summary>The point the follow camera tracks.</summary>
    public Transform? targetToFollow;

    /// <summary>The flying carpet under the runner.</summary>
    public SceneObject? mat;
    public bool isPlayer = true;

    /// <summary>0 no jump, 1 a high jump, 2 another speed-scaled action.</summary>
    public int jumpFlag;
    public SceneObject? _monkey;

    /// <summary>Last value written to "playerSpeed".</summary>
    public float animSpd;

    /// <summary>Actions performed since the level started; the headless summary reports the runner's.</summary>
    public int actionsPerformed;

    // A jump this state machine started lands at the action's end; a bare jump section runs to its own end volume.
    private bool _landingPending;

    private TweenController? Controller => TweenController.instance;

    private CharacterAnimController? Driver => characterAnimController;

    private AnimStates Posture => characterAnimController?.currentState ?? AnimStates.RUN;

    protected override void OnStart()
    {
        _builtBurst = Combat.CombatEffects.BuildBurst(this, crashBoxesPrefab);
        _monkey?.SetActive(false);
        int level = World.Prefs.GetInt("currentLevel", 1);
        // The companion joins from level 5 and sits out levels 33 to 36.
        if (level < 5 || (level >= 33 && level <= 36)) _monkey = World.CreateObject("MonkeyPlaceholder", Transform);
        mat?.SetActive(false);
        stopLookAt = false;
        rotatePlayer = false;
        setBackRotation = false;
        animTrans = false;
        directionToFace = Transform.EulerAngles;
        rotateSpeed = 0.5f;
        if (startJumpEff is not null) startJumpEffYPos = startJumpEff.Transform.LocalPosition.Y;
        if (landEffect is not null) landEffectYPos = landEffect.Transform.LocalPosition.Y;
        paracute?.SetActive(false);
        sword?.SetActive(false);
    }

    // Actions

    /// <summary>
    /// Runs one catalogue action. <paramref name="endPathPercentage"/> is the path fraction where it
    /// ends; <paramref name="wall"/> the wall or ledge to face, turned by <paramref name="direction"/>
    /// quarter turns; <paramref name="distance"/> what a speed-scaled clip must cover;
    /// <paramref name="spd"/> the speed to tween to afterwards (0 keeps it).
    /// </summary>
    public void PerformAction(ActionCatalogue selectAction, float endPathPercentage, Transform? wall, int direction, bool allowRotation,
        float turnOffAnimDelay, float distance, bool animTransforming, float spdMultiplier, float spd)
    {
        oppXmovemntScript?.SetZValueZero();
        // A range check: Enum.IsDefined fills a cache on its first call, mid-race.
        if (tweenCar is { finishReached: true } || selectAction is < ActionCatalogue.RunState or > ActionCatalogue.RopeHangState)
        {
            EndStep(spd);
            return;
        }
        actionsPerformed++;

        CharacterAnimController? driver = Driver;
        TweenController? controller = Controller;
        void Task(bool facing, int mode) => CommonTask(facing, mode, endPathPercentage, wall, direction, allowRotation, turnOffAnimDelay, distance, animTransforming);
        void Scaled(string name)
        {
            driver?.SetAnimWithSpeed(distance, name, spdMultiplier);
            _landingPending = true;
        }
        // The braced and rope hangs from the posture on: the body hangs, the shimmy starts, the racer slows.
        void Hang()
        {
            driver?.setCharAnimState(AnimStates.HANG_BRACED);
            driver?.hangMoveOn_Xaxis();
            Task(true, 0);
            ChangePlayerSpeed(5f);
            if (controller is not null) controller.allowRun = true;
        }

        switch (selectAction)
        {
            case ActionCatalogue.RunState:
                driver?.moveChar();
                driver?.setCharAnimState(AnimStates.RUN);
                CommonTask(false, 1, endPathPercentage, wall, direction, allowRotation, turnOffAnimDelay, distance, false);
                // Back to this racer's own pace: an opponent coming out of a crawl (speed 10) or a hang would
                // otherwise keep that speed to the finish.
                if (tweenCar is not null) ChangePlayerSpeed(tweenCar.actualSpeed);
                Companion(false);
                break;
            case ActionCatalogue.BracedHangState:
                Companion(true);
                SetHangType(1);
                Hang();
                return;
            case ActionCatalogue.FreeHangState:
                Companion(true);
                driver?.setCharAnimState(AnimStates.HANG_FREE);
                Task(true, 0);
                break;
            case ActionCatalogue.CrouchState:
                driver?.setCharAnimState(AnimStates.CROUCH);
                Task(false, 1);
                break;
            case ActionCatalogue.CrawlState:
                driver?.setCharAnimState(AnimStates.CRAWL);
                Task(false, 1);
                ChangePlayerSpeed(10f);
                if (controller is not null) controller.allowRun = true;
                return;
            case ActionCatalogue.StepUp:
                driver?.stepUpChar();
                Task(false, 3);
                break;
            case ActionCatalogue.Jump:
                driver?.jumpChar();
                Task(true, 0);
                break;
            case ActionCatalogue.HangMoveSideWays:
                Companion(true);
                driver?.hangMoveOn_Xaxis();
                Task(false, 0);
                break;
            case ActionCatalogue.HangClimbUpLadder:
                Companion(true);
                driver?.hangClimbLadder();
                Task(false, 0);
                break;
            case ActionCatalogue.HangClimbUpWall:
                Companion(true);
                driver?.hangClimbWall();
                Task(false, 0);
                break;
            case ActionCatalogue.HangHopRight:
            case ActionCatalogue.HangHopLeft:
                Companion(true);
                JumpFlags(2);
                driver?.SetOfClimbX();
                Scaled(selectAction == ActionCatalogue.HangHopRight ? "hangHopRight" : "hangHopLeft");
                climbXFlag = 1;
                Task(false, 2);
                break;
            case ActionCatalogue.TurnRightOnLedge:
                animTrans = true;
                directionToFace += new Vector3(0f, -90f, 0f);
                StartRoutineAfter(0.5f, static (CharStateScript s) => s.waitAndResest());
                Task(false, 0);
                break;
            case ActionCatalogue.TurnLeftOnLedge:
                animTrans = true;
                rotatePlayer = true;
                directionToFace += new Vector3(0f, 90f, 0f);
                StartRoutineAfter(0.5f, static (CharStateScript s) => s.waitAndResest());
                Task(false, 0);
                break;
            case ActionCatalogue.ClimbUpFromBracedHang:
                Companion(false);
                JumpFlags(2);
                Scaled("climbOutOfHang");
                driver?.setCharAnimState(AnimStates.RUN);
                Task(false, 3);
                break;
            case ActionCatalogue.DropToFreeHang:
                Companion(true);
                driver?.dropToFreeHang();
                driver?.setCharAnimState(AnimStates.HANG_FREE);
                Task(false, 2);
                stopLookAt = true;
                if (wall is not null) directionToFace = wall.EulerAngles + new Vector3(0f, direction * 90f, 0f);
                setBackRotation = true;
                break;
            case ActionCatalogue.DropOutOfBracedHang:
                Companion(false);
                JumpFlags(2);
                driver?.setCharAnimState(AnimStates.RUN);
                Scaled("dropOutOfHang");
                Task(false, 3);
                break;
            case ActionCatalogue.DropOutOfFreeHang:
                Log.Info("Drop out of HAng");
                Companion(false);
                JumpFlags(2);
                driver?.setCharAnimState(AnimStates.RUN);
                Scaled("dropOutOfFreeHang");
                Task(true, 3);
                break;
            case ActionCatalogue.WallJump:
                driver?.jumpChar();
                Task(true, 2);
                break;
            case ActionCatalogue.WallRun:
                driver?.wallRun();
                Task(true, 2);
                break;
            case ActionCatalogue.VaultJump:
                driver?.vaultJumpChar("vaultJump");
                Task(true, 2);
                break;
            case ActionCatalogue.HangHopUp:
                driver?.hangHopUp();
                Task(false, 2);
                break;
            case ActionCatalogue.HighJump:
                JumpFlags(1);
                stopLookAt = false;
                ShowAtFeet(startJumpEff, startJumpEffYPos);
                Task(true, 2);
                Scaled("highJump");
                break;
            case ActionCatalogue.jumpOver:
                JumpFlags(2);
                Scaled("slide");
                Task(true, 2);
                break;
            case ActionCatalogue.VaultJump2:
                driver?.vaultJumpChar("vaultJump2");
                Task(true, 2);
                break;
            case ActionCatalogue.VaultJump3:
                driver?.vaultJumpChar("vaultJump3");
                Task(true, 2);
                break;
            case ActionCatalogue.ropeUp:
                Companion(true);
                driver?.hangClimbRope();
                Task(false, 0);
                break;
            case ActionCatalogue.JumpFromWall:
                stopLookAt = false;
                JumpFlags(2);
                if (tweenCar is not null) tweenCar.carSpeed = tweenCar.actualSpeed;
                Task(true, 2);
                Scaled("JumpFromWall");
                driver?.charAnimator?.SetBool(P.climbLadder, false);
                driver?.charAnimator?.SetBool(P.moveChar, false);
                break;
            case ActionCatalogue.RopeHangState:
                Companion(true);
                Invoke(nameof(ResetHangType), 0.35f);
                SetHangType(2);
                Hang();
                return;
        }
        EndStep(spd);
    }

    private void SetHangType(int type)
    {
        if (type == 1) Invoke(nameof(ResetHangType), 0.35f);
        Driver?.charAnimator?.SetInteger(P.HangType, type);
    }

    private void EndStep(float spd)
    {
        if (spd != 0f) ChangePlayerSpeed(spd);
        if (Controller is { } controller) controller.allowRun = true;
    }

    private void Companion(bool shown) => Controller?.SetActiveMonkey(shown);

    private void JumpFlags(int flag)
    {
        if (Controller is { } controller) controller.jumpFlag = flag;
        jumpFlag = flag;
    }

    /// <summary>Shows an effect at the racer's feet and leaves it in the world where it started.</summary>
    private void ShowAtFeet(SceneObject? effect, float height)
    {
        if (effect is null) return;
        effect.Transform.SetParent(Transform, keepWorldPlacement: false);
        effect.Transform.LocalPosition = new Vector3(0f, height, 0f);
        effect.SetActive(true);
        effect.Transform.SetParent(null, keepWorldPlacement: true);
    }

    private void CommonTask(bool isFacingToWall, int lookAtConditionNum, float endPathPercentage, Transform? wall, int direction,
        bool allowRotation, float turnOffAnimDelay, float distance, bool animTransforming)
    {
        _ = distance;
        switch (lookAtConditionNum)
        {
            case 1:
                StartRoutineAfter(0.1f, static (CharStateScript s) => s.ResumeLookAt());
                break;
            case 2:
                animTrans = animTransforming;
                animTransEndPathPercentage = endPathPercentage;
                if (!stopLookAt) StartRoutineAfter(0.01f, static (CharStateScript s) => s.StopLookAt());
                break;
            case 3:
                animTrans = animTransforming;
                animTransEndPathPercentage = endPathPercentage;
                StartRoutineAfter(0.1f, static (CharStateScript s) => s.ResumeLookAt());
                break;
        }
        if (isFacingToWall && wall is not null) faceWall(wall, direction, 0.3f, 0.5f, allowRotation);
        if (turnOffAnimDelay != 0f)
        {
            CancelInvoke(nameof(AutoTurnOffAnimTransform));
            Invoke(nameof(AutoTurnOffAnimTransform), turnOffAnimDelay);
        }
        Driver?.animTransformStart(animTransforming);
    }

    // Facing

    /// <summary>Holds the racer's facing on a wall (<paramref name="faceDirection"/> quarter turns off its yaw) and lowers the body in a hang.</summary>
    public void faceWall(Transform wallTrans, int faceDirection, float moveTime, float rotSpeed, bool allowRotate)
    {
        stopLookAt = true;
        if (allowRotate) rotatePlayer = true;
        AnimStates posture = Posture;
        if ((posture == AnimStates.HANG_BRACED || posture == AnimStates.HANG_FREE) && movingCharacter is { } body)
        {
            Vector3 local = body.LocalPosition;
            if (oppXmovemntScript is not null) oppXmovemntScript.SlideHeight(HangDrop, moveTime);
            else World.Tweens.MoveTo(body.Owner, new Vector3(local.X, HangDrop, local.Z)).Time(moveTime).Delay(0f).Local();
        }
        rotateSpeed = rotSpeed;
        directionToFace = wallTrans.EulerAngles + new Vector3(0f, faceDirection * 90f, 0f);
    }

    private void StopLookAt() => stopLookAt = true;

    /// <summary>Gives the facing back to the path (0.1 s after the action asks) and raises the body, except from a braced hang.</summary>
    public void ResumeLookAt()
    {
        stopLookAt = false;
        rotatePlayer = false;
        if (Posture != AnimStates.HANG_BRACED && movingCharacter is { } body)
        {
            Vector3 local = body.LocalPosition;
            if (oppXmovemntScript is not null) oppXmovemntScript.SlideHeight(0f, 0.3f);
            else if (local.Y != 0f) World.Tweens.MoveTo(body.Owner, new Vector3(local.X, 0f, local.Z)).Time(0.3f).Delay(0f).Local();
        }
    }

    // Speed

    /// <summary>Tweens this racer's speed to <paramref name="spd"/> over 0.2 s.</summary>
    public void ChangePlayerSpeed(float spd)
    {
        if (tweenCar is null) return;
        World.Tweens.Value(Owner, tweenCar.carSpeed, spd).Time(0.2f).OnUpdate(nameof(ChangeSpd), Owner);
    }

    private void ChangeSpd(float spd)
    {
        if (tweenCar is null) return;
        tweenCar.carSpeed = spd;
        if (tweenCar.actualSpeed > 0f) animSpd = MathF.Min(spd * 1.5f / tweenCar.actualSpeed, 1f);
        Driver?.charAnimator?.SetFloat(P.playerSpeed, animSpd);
    }

    private void ChangeFOV(float val)
    {
        if (Camera.Main(World) is { } cam) cam.FieldOfView = val;
    }

    // Timed switch-offs

    private void AutoTurnOffAnimTransform()
    {
        animTrans = false;
        Driver?.ManuallyAnimOff();
    }

    private void ResetHangType() => Driver?.charAnimator?.SetInteger(P.HangType, 0);

    private void waitAndResest() => animTrans = false;

    /// <summary>Called by the animation driver when an animation-driven action has ended.</summary>
    public void actionComplete()
    {
        animTrans = false;
        if (!setBackRotation) return;
        setBackRotation = false;
        World.Tweens.RotateTo(Owner, directionToFace).Time(0.2f);
    }
}
