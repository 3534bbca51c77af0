using System.Collections;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;
using P = MinaretRun.Game.Character.RacerParameters;

namespace MinaretRun.Game.Character;

/// <summary>
/// A racer's animation driver: the only thing that turns the racer's actions into animator
/// parameters. It also reports the end of animation-driven actions to the state machine, times
/// speed-scaled clips to the distance they cover, fades the body while another racer overlaps it,
/// and ends the race on the finish landings.
/// </summary>
/// <remarks>
/// Trigger contacts: when the driver sits on a child of the racer root (the usual figure layout) the
/// root's <see cref="CharStateScript"/> hands its contacts on through <see cref="RacerTriggerEnter"/>,
/// <see cref="RacerTriggerStay"/> and <see cref="RacerTriggerExit"/>; on the root itself it hears them directly.
/// </remarks>
public class CharacterAnimController : Behaviour
{
    private const float FadedAlpha = 0.65f;

    /// <summary>How fast the speed recovery after a hang brings the player's record back, per second of game time.</summary>
    private const float SpeedRecoveryPerSecond = 6f;

    public Animator? charAnimator;

    /// <summary>Kept for the scene editor; nothing reads it.</summary>
    public Transform? animatingTransform;
    public CharStateScript? charState;
    public AnimStates currentState;
    public int pervStats;
    public Vector3 initialPos;
    public Vector3 endPos;

    /// <summary>An animation-driven action runs; cleared only when the animator Bool of that name has gone false.</summary>
    public bool animTransforming;

    /// <summary>The body mesh; without it the racer never fades.</summary>
    public MeshRenderer? _body;
    public Material? _material;

    /// <summary>0 opaque, 1 fading out or faded, 2 fading back in.</summary>
    public int fadingFlag;

    /// <summary>The finish bonus collected; non-zero blocks both finish landings.</summary>
    public int gotScore;
    public float _time;

    private TweenController.TweenCar? Record => charState?.tweenCar;

    protected override void OnStart()
    {
        while (_speedUps.Count < 2) _speedUps.Push(new SpeedUp(this));
        charState ??= GetBehaviourInParent<CharStateScript>();
        charAnimator?.SetInteger(P.stateNum, 0);
        currentState = AnimStates.RUN;
        animTransforming = false;
        if (_body is not null) _material = _body.Material;
    }


    /// <summary>Completion polling: the animator Bool going false ends the action, reported once.</summary>
    protected override void OnUpdate()
    {
        if (animTransforming && charAnimator is not null && !charAnimator.GetBool(P.animTransforming))
        {
            animTransforming = false;
            animTransformComplete();
        }
    }

    private void animTransformComplete() => charState?.actionComplete();

    // Locomotion

    /// <summary>Leaves the idle pose; a second request while already moving does nothing.</summary>
    public void moveChar()
    {
        if (charAnimator is null || charAnimator.GetBool(P.moveChar)) return;
        charAnimator.SetBool(P.moveChar, true);
        if (TweenController.instance is { } controller) controller.allowRun = true;
        if (charState is not null)
        {
            charState.allowRun = true;
            charState.prevAnimation = "moveChar";
        }
    }

    public void RunChar()
    {
        if (charAnimator is null || charAnimator.GetBool(P.run)) return;
        charAnimator.SetBool(P.run, true);
        if (TweenController.instance is { } controller) controller.allowRun = true;
        if (charState is not null) charState.prevAnimation = "run";
    }

    public void stopChar()
    {
        charAnimator?.SetBool(P.moveChar, false);
        charAnimator?.SetBool(P.run, false);
    }

    public void StopRun()
    {
        if (TweenController.instance is { } controller) controller.allowRun = false;
        if (charState is not null) charState.allowRun = false;
        charAnimator?.SetBool(P.run, false);
    }

    // Posture

    /// <summary>Writes a posture to "stateNum"; the posture already current changes nothing, not even the run flags.</summary>
    public void setCharAnimState(AnimStates animState)
    {
        if (animState == currentState) return;
        currentState = animState;
        pervStats = (int)animState;
        charAnimator?.SetInteger(P.stateNum, (int)animState);
        TweenController? controller = TweenController.instance;
        if (animState != AnimStates.RUN)
        {
            if (controller is not null) controller.allowRun = false;
            charAnimator?.SetBool(P.run, false);
        }
        else
        {
            if (charState is not null)
            {
                charState.prevAnimation = "moveChar";
                charState.allowRun = true;
            }
            if (controller is not null) controller.allowRun = true;
        }
    }

    /// <summary>Restores a posture without the comparison or the run flags (an opponent's respawn).</summary>
    public void setPervCharAnimState(int animState)
    {
        currentState = (AnimStates)animState;
        charAnimator?.SetInteger(P.stateNum, animState);
    }

    // Action starters

    public void jumpChar() => Start(P.jumpChar, null);

    public void vaultJumpChar(string animName)
    {
        StopRun();
        charAnimator?.SetBool(animName, true);
    }

    public void stepUpChar() => Start(P.stepUp, "stepUp");

    public void hangMoveOn_Xaxis() => Start(P.climbX, "climbX");

    public void hangClimbLadder()
    {
        StopRun();
        charAnimator?.SetBool(P.climbX, false);
        charAnimator?.SetBool(P.climbLadder, true);
        if (charState is not null) charState.animTrans = false;
    }

    public void hangClimbWall()
    {
        StopRun();
        charAnimator?.SetBool(P.climbX, false);
        charAnimator?.SetBool(P.climbWall, true);
    }

    public void hangClimbRope()
    {
        StopRun();
        charAnimator?.SetBool(P.climbX, false);
        charAnimator?.SetBool(P.ropeUp, true);
    }

    public void hangHopUp() => Start(P.hangHopUp, "hangHopUp");

    /// <summary>Called by content (animation events).</summary>
    public void hangHopRight() => StartOffShimmy(P.hangHopRight, "hangHopRight");

    /// <summary>Called by content (animation events).</summary>
    public void hangHopLeft() => StartOffShimmy(P.hangHopLeft, "hangHopLeft");

    public void dropToFreeHang() => Start(P.dropToFreeHang, "dropToFreeHang");

    public void wallRun() => Start(P.wallRun, "wallRun");

    /// <summary>Called by content (animation events).</summary>
    public void dropOutOfFreeHang() => Start(P.dropOutOfFreeHang, "dropOutOfFreeHang");

    /// <summary>Called by content (animation events).</summary>
    public void dropOutOfBracedHang() => Start(P.dropOutOfBracedHang, "dropOutOfBracedHang");

    /// <summary>Called by content (animation events): climbs out of a hang and brings the runner back to speed.</summary>
    public void climbOutOfHangToRun()
    {
        StartRoutine(speedUp());
        Start(P.climbOutOfHang, "climbOutOfHang");
    }

    /// <summary>Called by content (animation events): drops out of a hang onto the track and brings the runner back to speed.</summary>
    public void dropOutOfHangToRun()
    {
        StopRun();
        charAnimator?.SetBool(P.climbX, false);
        charAnimator?.SetBool(P.ropeUp, false);
        charAnimator?.SetBool(P.moveChar, false);
        charAnimator?.SetBool(P.dropOutOfHang, true);
        if (charState is not null) charState.prevAnimation = "dropOutOfHang";
        StartRoutine(speedUp());
    }

    public void SetOfClimbX() => charAnimator?.SetBool(P.climbX, false);

    private void Start(int parameter, string? remembered)
    {
        StopRun();
        charAnimator?.SetBool(parameter, true);
        if (remembered is not null && charState is not null) charState.prevAnimation = remembered;
    }

    private void StartOffShimmy(int parameter, string remembered)
    {
        StopRun();
        charAnimator?.SetBool(P.climbX, false);
        charAnimator?.SetBool(parameter, true);
        if (charState is not null) charState.prevAnimation = remembered;
    }

    /// <summary>
    /// Starts an action whose clip must end after 80 % of the time the racer needs for
    /// <paramref name="distance"/> at its present speed, scaled by <paramref name="spdMultiplier"/>;
    /// the racer is put into a jump until it lands at the action's end.
    /// </summary>
    public void SetAnimWithSpeed(float distance, string animName, float spdMultiplier)
    {
        if (charState is not null) charState.animTrans = false;
        CharacterAnimController self = charState?.characterAnimController ?? this;
        self.stopChar();
        StopRun();
        if (Record?.carPos is { } pos) pos.jumpNow = true;
        _time = Time.RealTime;
        charAnimator?.SetBool(animName, true);
        float carSpeed = Record?.carSpeed ?? 0f;
        charAnimator?.SetFloat(P.speedMultiplier, spdMultiplier / (distance / carSpeed * 0.8f));
        if (TweenController.instance is { } controller) controller.tempJumpFlag = controller.jumpFlag;
    }

    public void animTransformStart(bool stats)
    {
        charAnimator?.SetFloat(P.currentActionTime, 0f);
        animTransforming = stats;
        charAnimator?.SetBool(P.animTransforming, stats);
    }

    /// <summary>Called by content: the action counts as done on the next frame, the animator Bool untouched.</summary>
    public void TransformWithoutAnim()
    {
        charAnimator?.SetFloat(P.currentActionTime, 0f);
        animTransforming = true;
    }

    /// <summary>Drops the animator's action flag; the field follows on the next frame's polling.</summary>
    public void ManuallyAnimOff() => charAnimator?.SetBool(P.animTransforming, false);

    /// <summary>Clears every action; with <paramref name="checkPressed"/> a held screen keeps the racer running, a released one stops the player.</summary>
    public void OffAllAnimation(bool checkPressed)
    {
        if (charState is not null) charState.animTrans = false;
        if (charAnimator is not null)
        {
            int[] cleared = P.clearedByOffAll;
            for (int i = 0; i < cleared.Length; i++) charAnimator.SetBool(cleared[i], false);
        }
        if (checkPressed)
        {
            TweenController? controller = TweenController.instance;
            if (controller?.touchpad is { Touching: true })
            {
                charAnimator?.SetBool(P.run, true);
                moveChar();
            }
            else controller?.StopPlayerMovement();
        }
        if (charState is not null && charState.climbXFlag == 1)
        {
            charAnimator?.SetBool(P.climbX, true);
            charState.climbXFlag = 0;
        }
    }

    /// <summary>The finish dance: a number chosen before (by a rescue finish) is kept.</summary>
    public void raceFinishAnim()
    {
        OffAllAnimation(false);
        if (charAnimator is null) return;
        charAnimator.SetBool(P.raceFinish, true);
        if (charAnimator.GetInteger(P.danceNumber) == 0) charAnimator.SetInteger(P.danceNumber, Random.Range(1, 6));
    }

    /// <summary>
    /// After leaving a hang the player's record regains its speed a little each frame: 0.1 a frame at
    /// 60 frames a second, by the game clock, so a slow or a fast screen gets it back in the same time.
    /// </summary>
    private IEnumerator speedUp() => _speedUps.Count > 0 ? _speedUps.Pop().Begin() : new SpeedUp(this).Begin();

    // Two per racer made with it; hangs end often in a race, and each climb out starts one.
    private readonly Stack<SpeedUp> _speedUps = new(2);

    /// <summary>
    /// The player's runner back up to its speed a frame at a time, pooled: as the iterator
    /// <c>while (carSpeed &lt; actualSpeed) { yield return null; carSpeed += 6 * dt; }</c> on the
    /// player's car as it was at the start. Several may run at once, each adding its share.
    /// </summary>
    private sealed class SpeedUp(CharacterAnimController owner) : IPooledRoutineBody
    {
        private TweenController.TweenCar? _player;
        private bool _started;

        public object? Current => null;

        public SpeedUp Begin()
        {
            _player = TweenController.instance?.playerCar;
            _started = false;
            return this;
        }

        public bool MoveNext()
        {
            if (_player is null) return false;
            if (_started) _player.carSpeed += SpeedRecoveryPerSecond * owner.Time.DeltaTime;
            _started = true;
            return _player.carSpeed < _player.actualSpeed;
        }

        public void Reset() => throw new NotSupportedException();

        public void Release()
        {
            _player = null;
            owner._speedUps.Push(this);
        }
    }

    // Render modes and the body fade

    /// <summary>Switches <paramref name="standardShaderMaterial"/> between opaque, cut-out, fade and premultiplied transparent.</summary>
    public void ChangeRenderMode(Material? standardShaderMaterial, BlendMode blendMode) => standardShaderMaterial?.SetBlendMode(blendMode);

    private void FadeOut()
    {
        if (_material is null) return;
        ChangeRenderMode(_material, BlendMode.Fade);
        World.Tweens.Value(Owner, _material.Color.A, FadedAlpha)
            .Time(0.5f).Ease(Ease.Linear)
            .OnUpdate(nameof(changeMotionBlur), Owner)
            .OnComplete(nameof(FadeIn), Owner);
    }

    private void FadeIn()
    {
        if (_material is null) return;
        World.Tweens.Value(Owner, _material.Color.A, 1f)
            .Time(0.65f).Delay(1f).Ease(Ease.Linear)
            .OnUpdate(nameof(changeMotionBlur), Owner)
            .OnComplete(nameof(ResetFadeFlag), Owner);
    }

    private void ResetFadeFlag()
    {
        fadingFlag = 0;
        if (!seeThrough) ChangeRenderMode(_material, BlendMode.Opaque);
    }

    private void changeMotionBlur(float newValue)
    {
        if (_material is null) return;
        Color c = _material.Color;
        _material.Color = new Color(c.R, c.G, c.B, seeThrough ? MathF.Min(newValue, SeeThroughAlpha) : newValue);
    }

    /// <summary>Alpha of a racer standing between the camera and the runner: the runner shows through it.</summary>
    public const float SeeThroughAlpha = 0.3f;

    private bool seeThrough;

    /// <summary>Whether the camera sees through this racer (it stands in the way of the runner).</summary>
    public bool SeeThrough => seeThrough;

    /// <summary>
    /// The camera's fade: while on, the body is drawn at <see cref="SeeThroughAlpha"/> at most, over any contact
    /// fade in progress; off, it goes back to what the contact fade wants (opaque when none runs).
    /// </summary>
    public void SetSeeThrough(bool on)
    {
        _material ??= _body?.Material;
        if (seeThrough == on || _material is null) return;
        seeThrough = on;
        Color c = _material.Color;
        if (on)
        {
            ChangeRenderMode(_material, BlendMode.Fade);
            _material.Color = new Color(c.R, c.G, c.B, MathF.Min(c.A, SeeThroughAlpha));
        }
        else if (fadingFlag == 0)
        {
            _material.Color = new Color(c.R, c.G, c.B, 1f);
            ChangeRenderMode(_material, BlendMode.Opaque);
        }
        else _material.Color = new Color(c.R, c.G, c.B, FadedAlpha);
    }

    // Contacts

    protected override void OnTriggerEnter(Collider other) => RacerTriggerEnter(other);

    protected override void OnTriggerStay(Collider other) => RacerTriggerStay(other);

    protected override void OnTriggerExit(Collider other) => RacerTriggerExit(other);

    /// <summary>A collider entered the racer's trigger: the "Ground" finish landing (the player's runner only), then the body fade.</summary>
    public void RacerTriggerEnter(Collider other)
    {
        SceneObject volume = other.Owner;
        TweenController.TweenCar? record = Record;
        // The landings end the player's race, so only the player's runner lands: an opponent gliding
        // through the zone first would otherwise finish the race for the player.
        if (volume.CompareTag("Ground") && record is { finishReached: false } && gotScore == 0 && RacerRoot.CompareTag("Player"))
        {
            Land(opponentFirst: false);
        }

        if (record is not { finishReached: false }) return;
        bool playerTouch = volume.CompareTag("Player") && fadingFlag == 0;
        bool opponentTouch = !playerTouch && RacerRoot.CompareTag("opponent") && volume.CompareTag("opponent")
            && fadingFlag == 0 && DriverOf(volume) is { fadingFlag: 0 };
        if (playerTouch || opponentTouch)
        {
            fadingFlag = 1;
            FadeOut();
        }
    }

    /// <summary>A collider stays in the racer's trigger: the player's bonus landing on a "FinishScore" zone, once.</summary>
    public void RacerTriggerStay(Collider other)
    {
        SceneObject volume = other.Owner;
        if (!volume.CompareTag("FinishScore") || Record is not { finishReached: true } || gotScore != 0 || !RacerRoot.CompareTag("Player")) return;
        gotScore = volume.GetBehaviour<BonusPoint>()?.bonusScore ?? 0;
        charState?.paracute?.SetActive(false);
        UiManager.instance?.popPerfect(gotScore);
        ScoreManager.instance?.updateTotalScore(gotScore);
        charState?.BurstBoxes(4f);
        Log.Info("SCRRRRRRR ", gotScore);
        Land(opponentFirst: true);
    }

    /// <summary>The player's runner leaving an overlap brings the body back.</summary>
    public void RacerTriggerExit(Collider other)
    {
        if (!other.Owner.CompareTag("Player") || fadingFlag != 1) return;
        fadingFlag = 2;
        FadeIn();
    }

    /// <summary>Both finish landings: the player is down, every action cleared, the race ends.</summary>
    private void Land(bool opponentFirst)
    {
        TweenController? controller = TweenController.instance;
        TweenController.TweenCar? player = controller?.playerCar;
        if (player is not null) player.isPrefinished = -1;
        Log.Info("Ground");
        CharacterAnimController? first = controller is { oppCars.Length: > 0 } ? controller.oppCars[0].charState?.characterAnimController : null;
        if (opponentFirst) first?.OffAllAnimation(true);
        OffAllAnimation(true);
        if (!opponentFirst) first?.OffAllAnimation(true);
        if (player is null) return;
        player.carSpeed = player.actualSpeed;
        if (player.carPos is { } pos)
        {
            pos.jumpNow = false;
            pos.trackFinished = true;
        }
        controller!.finishRace();
    }

    private SceneObject RacerRoot => charState?.Owner ?? Transform.Root.Owner;

    private static CharacterAnimController? DriverOf(SceneObject racer)
        => racer.GetBehaviour<CharStateScript>()?.characterAnimController ?? racer.GetBehaviourInChildren<CharacterAnimController>();
}
