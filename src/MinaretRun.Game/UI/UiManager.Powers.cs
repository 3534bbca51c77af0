using System.Collections;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Character;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.UI;

// The two powers, bombs and flying-carpet flights: their counts, which buttons a level has, the panel
// that slides in when a trap is ahead, the bomb that blows the trap ahead up, the flight over the
// hurdles and its landing, the bomb bar fed by near misses, the flights earned by holding, the pop of
// a new power and the double score.
//
// Content for the powers: powerButton with an Animator whose controller declares the Bool
// "ShowBoostButton" (true slides the panel in); powerButtons and powerButtonsBg, [0] the bomb and [1]
// the carpet, the buttons' clicks bound to ActivatePower and ActivateFlyingPower; boostImage and
// jetPackImage with boostSprite and jetpackSprite ([0] the spent look, [1] the ready look) and the
// optional boostAnim and jetPackAnim; BlastPowerCountText, FlyingPowerCountText; fevefillBar and
// fevefillBarIndicator (filled images); _powerIndicator (the charge ring, a filled image); powerImage
// with powerTexture ([0] bomb, [1] carpet); powerAlert with powerAlertText, bombArrow, jetPackArrow;
// blastPwrIndicator and jetpackPwrIndicator. The runner's state brings mat (the carpet, under the
// body), FlyingCharacter (the part that carries the visible runner up), movingCharacter, paracute, and
// an animator declaring the Bools "matAnimation" and "highJump".
public partial class UiManager
{
    private const string ShowBoostButtonParameter = "ShowBoostButton";

    private const float TrapHideSeconds = 0.3f;
    private static readonly int MatAnimation = Animator.StringToId("matAnimation");
    private static readonly int HighJump = Animator.StringToId("highJump");

    /// <summary>Bombs thrown and flights taken since the app started; headless summaries read them.</summary>
    public static int bombsUsed, flights;

    /// <summary>Reads the stored counts and dresses the buttons (on creation).</summary>
    private void LoadPowerCounts()
    {
        FlyingPowerCount = World.Prefs.GetInt("FlyingPowerCount", 1);
        BlastPowerCount = World.Prefs.GetInt("BlastPowerCount", 1);
        powerButtonAnim = powerButton?.GetBehaviour<Animator>();
        if (jetPackImage is not null) jetPackImage.Sprite = At(jetpackSprite, FlyingPowerCount > 0 ? 1 : 0);
        if (boostImage is not null) boostImage.Sprite = At(boostSprite, BlastPowerCount > 0 ? 1 : 0);
        UpdatePowerLabels();
    }

    private void StorePowerCounts()
    {
        World.Prefs.SetInt("BlastPowerCount", BlastPowerCount);
        World.Prefs.SetInt("FlyingPowerCount", FlyingPowerCount);
    }

    private void UpdatePowerLabels()
    {
        if (BlastPowerCountText is not null) BlastPowerCountText.Value = BlastPowerCount.ToString();
        if (FlyingPowerCountText is not null) FlyingPowerCountText.Value = FlyingPowerCount.ToString();
    }

    private static int CurrentLevelNumber() => LevelManager.instance is { IsDestroyed: false } lm ? lm.CurrentLevel : 1;

    /// <summary>One frame after the start control: the bomb button exists from level 5, the carpet from level 9.</summary>
    private void SetUpPowersForLevel()
    {
        int level = CurrentLevelNumber();
        Button? bomb = At(powerButtons, 0);
        Button? carpet = At(powerButtons, 1);
        if (level <= 4)
        {
            powerButton?.SetActive(false);
            Show(bomb, false);
            Show(At(powerButtonsBg, 0), false);
        }
        if (level <= 8)
        {
            Show(carpet, false);
            Show(At(powerButtonsBg, 1), false);
        }
        if (level > 4)
        {
            powerButton?.SetActive(true);
            Show(bomb, true);
            if (level == 5)
            {
                Show(powerAlert, true);
                Show(bombArrow, true);
                if (powerAlertText is not null) powerAlertText.Value = "Now you can use this bomb to destroy hurdles.";
            }
            else
            {
                hideJetPackButton();
            }
            if (level == 9)
            {
                Show(jetPackArrow, true);
                Show(powerAlert, true);
                if (powerAlertText is not null) powerAlertText.Value = "Now you can use this carpet to flying over hurdles.";
            }
            ShowAll(blastPwrIndicator, true);
        }
        if (level > 8)
        {
            powerButton?.SetActive(true);
            Show(carpet, true);
            ShowAll(jetpackPwrIndicator, true);
        }
    }

    // The panel

    public void showJetPackButton()
    {
        if ((TweenController.instance?.flyingPower ?? false) || isButtonActive) return;
        isButtonActive = true;
        powerButtonAnim?.SetBool(ShowBoostButtonParameter, true);
        SetPowerButtonsEnabled(true);
        if (TweenController.instance?.TrapToBlast is { } target)
        {
            if (FlyingPowerCount > 0 && !GuardAhead(target)) EnableJetpack();
            else JetPackDisable();
        }
        if (BlastPowerCount <= 0) BoostDisable();
        else EnableBoost();
    }

    public void showBoostButton()
    {
        SetPowerButtonsEnabled(true);
        if (boostImage is not null) boostImage.Enabled = true;
        if (jetPackImage is not null) jetPackImage.Enabled = true;
    }

    public void hideBoostButton()
    {
        powerButtonAnim?.SetBool(ShowBoostButtonParameter, false);
        SetPowerButtonsEnabled(false);
        if (boostImage is not null) boostImage.Enabled = false;
        if (jetPackImage is not null) jetPackImage.Enabled = false;
        isButtonActive = false;
    }

    public void hideJetPackButton()
    {
        powerButtonAnim?.SetBool(ShowBoostButtonParameter, false);
        isButtonActive = false;
    }

    public void SetBlastButtonOff() => powerButtonAnim?.SetBool(ShowBoostButtonParameter, false);

    public void hidePowerButton() => powerButtonAnim?.SetBool(ShowBoostButtonParameter, false);

    public void showPowerButton() => Log.Info(ShowBoostButtonParameter);

    private void SetPowerButtonsEnabled(bool enabled)
    {
        for (int i = 0; i < powerButtons.Length; i++)
        {
            if (powerButtons[i] is { } button) button.Enabled = enabled;
        }
    }

    public void EnableBoost()
    {
        if (boostAnim is not null) boostAnim.Enabled = true;
        if (boostImage is not null) boostImage.Sprite = At(boostSprite, 1);
    }

    public void BoostDisable()
    {
        if (boostImage is null) return;
        boostImage.Sprite = At(boostSprite, 0);
        if (boostAnim is not null) boostAnim.Enabled = false;
        TurnDisabledLook(boostImage.Transform);
    }

    public void EnableJetpack()
    {
        if (jetPackAnim is not null) jetPackAnim.Enabled = true;
        if (jetPackImage is not null) jetPackImage.Sprite = At(jetpackSprite, 1);
    }

    public void JetPackDisable()
    {
        if (jetPackImage is null) return;
        jetPackImage.Sprite = At(jetpackSprite, 0);
        if (jetPackAnim is not null) jetPackAnim.Enabled = false;
        TurnDisabledLook(jetPackImage.Transform);
    }

    private static void TurnDisabledLook(Transform picture)
    {
        Vector3 e = picture.LocalEulerAngles;
        picture.LocalEulerAngles = new Vector3(e.X, e.Y, 90f);
    }

    // Using the powers

    /// <summary>An enemy's blast record: flights are not allowed against guards.</summary>
    private static bool GuardAhead(SceneObject target) => target.GetBehaviour<TrapParentObject>()?.enemyHealth is not null;

    private static Transform? MainCameraTransform(World world) => Camera.Main(world)?.Transform ?? CamPathScript.instance?.mainCamTransform;

    /// <summary>
    /// The bomb button: blows up the trap ahead (the race controller's <c>TrapToBlast</c>), or the guard
    /// ahead through its blast record. A press is taken at most once every 3 s. With no bomb left the
    /// press shows the spent look and does nothing, unless the bomb bar is full: then the bar pays for it.
    /// </summary>
    public void ActivatePower()
    {
        if (!isBlastPowerEnabled) return;
        isBlastPowerEnabled = false;
        CancelInvoke(nameof(EnableBlastPower));
        Invoke(nameof(EnableBlastPower), 3f);

        if (hurdleCrossCount < feverModeValue && BlastPowerCount <= 0)
        {
            BoostDisable();
            Log.Info("blast zero");
            return;
        }
        World.Services.Haptics.Heavy();
        // A full bar with no bomb counted pays for this one; the count never goes below zero.
        if (BlastPowerCount > 0) BlastPowerCount -= 1;
        UpdatePowerLabels();
        if (BlastPowerCount <= 0)
        {
            if (fevefillBar is not null) fevefillBar.FillAmount = 0f;
            if (fevefillBarIndicator is not null) fevefillBarIndicator.FillAmount = 0f;
        }
        hurdleCrossCount = 0f;
        bombsUsed++;

        if (MainCameraTransform(World)?.Parent is { } rig)
            World.Tweens.ShakePosition(rig.Owner, new Vector3(0.5f, 0.5f, 0.5f)).Time(1f).Ease(Ease.Linear).OnComplete(nameof(ResetCam), Owner);

        if (TweenController.instance?.TrapToBlast?.GetBehaviour<TrapParentObject>() is not { } blast) return;
        blast.BlastEffect();
        if (blast.trapParent is not null) HideTrapAfterSeconds();
        blast.blastTrapEffect?.SetActive(true);
        if (BlastPowerCount <= 0) BoostDisable();
    }

    public void EnableBlastPower() => isBlastPowerEnabled = true;

    /// <summary>After the bomb's shake: the main camera back on its rig.</summary>
    public void ResetCam()
    {
        if (MainCameraTransform(World) is { } cam) cam.LocalPosition = Vector3.Zero;
    }

    /// <summary>0.3 s after a blast: the trap blown up goes (a guard removes itself), with its other parts, and the panel slides out.</summary>
    private void HideTrapAfterSeconds()
    {
        SceneObject? trap = TweenController.instance?.TrapToBlast?.GetBehaviour<TrapParentObject>()?.trapParent;
        // A pooled delayed call: a bomb goes off a few times a race.
        StartRoutineAfter(TrapHideSeconds, trap, static (UiManager ui, SceneObject? blown) => ui.HideTrap(blown));
    }

    private void HideTrap(SceneObject? trap)
    {
        if (trap is not null && trap.GetBehaviour<Combat.EnemyHealth>() is null) trap.SetActive(false);
        if (TweenController.instance?.TrapToBlast?.GetBehaviour<TrapParentObject>() is { } current)
        {
            for (int i = 0; i < current.objGroups.Length; i++) current.objGroups[i]?.SetActive(false);
        }
        Log.Info("HideTrapAfterSeconds");
        hideBoostButton();
        hideJetPackButton();
    }

    /// <summary>
    /// The carpet button: the runner sits on the carpet, lifts off to the race controller's
    /// <c>flyingHeight</c> and is carried along the path without a finger until a "goDown" marker. Not
    /// during a flight, not without a flight left, not with no trap ahead or a guard ahead.
    /// </summary>
    public void ActivateFlyingPower()
    {
        if (TweenController.instance is not { IsDestroyed: false } race || race.flyingPower) return;
        if (FlyingPowerCount <= 0)
        {
            JetPackDisable();
            return;
        }
        if (race.TrapToBlast is not { } target || GuardAhead(target)) return;

        Log.Info("FlyingPowerCount");
        FlyingPowerCount -= 1;
        UpdatePowerLabels();
        race.flyingPower = true;
        flights++;
        CharStateScript? runner = race.playerCar.charState;
        runner?.characterAnimController?.stopChar();

        if (runner?.mat is { } carpet)
        {
            World.Tweens.StopAll(carpet);
            carpet.SetActive(true);
            carpet.Transform.LocalPosition = Vector3.Zero;
            carpet.Transform.LocalEulerAngles = new Vector3(25f, 0f, 0f);
            World.Tweens.MoveFrom(carpet, new Vector3(-0.6f, 3f, -4.16f)).Time(0.5f).Local().OnComplete(nameof(AllowMovePlayer), Owner);
            World.Tweens.RotateTo(carpet, Vector3.Zero).Time(1f).Local();
        }
        CancelInvoke(nameof(AllowMovePlayer));
        Invoke(nameof(AllowMovePlayer), 0.5f);
        hideJetPackButton();

        if (runner?.FlyingCharacter is { } lifted)
        {
            World.Tweens.StopAll(lifted);
            World.Tweens.MoveTo(lifted, new Vector3(0f, race.flyingHeight, 0f)).Time(0.4f).Delay(0.5f).Ease(Ease.Linear).Local()
                .OnComplete(nameof(MoveUpEffect), Owner);
        }
        if (FlyingPowerCount <= 0) JetPackDisable();
    }

    /// <summary>The carpet is under the runner: it moves on by itself, in the carpet pose.</summary>
    public void AllowMovePlayer()
    {
        // A landing before this call (a marker right after the press) keeps the runner on its feet.
        if (TweenController.instance is not { IsDestroyed: false, flyingPower: true } race) return;
        race.AllowPlayerMove();
        race.playerCar.charState?.characterAnimController?.stopChar();
        race.playerCar.Animator?.SetBool(MatAnimation, true);
    }

    public void MoveUpEffect()
    {
        if (TweenController.instance is { IsDestroyed: false } race) race.flyingEffect = true;
    }

    /// <summary>The runner met the descent marker of a flight: it comes down in 0.7 s and lands.</summary>
    public void DeActivateFlyingPower(TweenController.TweenCar opp)
    {
        CharStateScript? state = opp.charState;
        if (state?.FlyingCharacter is { } lifted)
        {
            World.Tweens.StopAll(lifted);
            World.Tweens.MoveTo(lifted, Vector3.Zero).Time(0.7f).Ease(Ease.Linear).Local()
                .OnComplete(nameof(DeActivateFlyingPowerOnComplete), opp, Owner);
        }
        else DeActivateFlyingPowerOnComplete(opp);
        // Whatever shape the racer's collider has, it takes part in the contacts again.
        if (state?.GetBehaviour<Collider>() is { } body) body.Enabled = true;
    }

    /// <summary>Landed: back on foot, the carpet slides away, and the runner waits for the next hold.</summary>
    public void DeActivateFlyingPowerOnComplete(TweenController.TweenCar opp)
    {
        TweenController? race = TweenController.instance is { IsDestroyed: false } live ? live : null;
        opp.charState?.movingCharacter?.Owner.SetActive(true);
        if (race is not null)
        {
            race.playerCar.Animator?.SetBool(HighJump, false);
            if (race.oppCars.Length > 0) race.oppCars[0].Animator?.SetBool(HighJump, false);
            race.flyingPower = false;
        }
        CharStateScript? runner = race?.playerCar.charState;
        runner?.paracute?.SetActive(false);
        if (runner?.mat is { } carpet)
        {
            World.Tweens.StopAll(carpet);
            World.Tweens.MoveTo(carpet, new Vector3(0f, 1f, 10f)).Time(0.5f).Local().OnComplete(nameof(DeactiveMat), Owner);
        }
        race?.playerCar.Animator?.SetBool(MatAnimation, false);
        race?.StopPlayerMovement();
    }

    public void DeactiveMat() => TweenController.instance?.playerCar.charState?.mat?.SetActive(false);

    // Earning powers

    /// <summary>From level 8, every 5 s of holding outside a trap zone grants a flight.</summary>
    protected override void OnPhysicsStep()
    {
        if (TweenController.instance is not { } race) return;
        if (PlayingLevelNumber() <= 7 || (race.playerCar.carPos?.inTrapZone ?? false)) return;
        if (startRace && (race.touchpad?.Touching ?? false))
        {
            if (race.playerCar.isPrefinished != 0)
            {
                powerButton?.SetActive(false);
                return;
            }
            _holdDuration += Time.DeltaTime;
            if (_holdDuration >= 5f)
            {
                _holdDuration = 0f;
                increaseFlyingPowerCount(1);
            }
        }
        else
        {
            _holdDuration = 0f;
        }
        if (_powerIndicator is not null) _powerIndicator.FillAmount = _holdDuration / 5f;
    }

    /// <summary>After each near miss: from level 5 every <see cref="feverModeValue"/> near misses grant a bomb.</summary>
    public void FevefillBar()
    {
        if (CurrentLevelNumber() < 5) return;
        if (fevefillBarIndicator is not null) fevefillBarIndicator.FillAmount = hurdleCrossCount / feverModeValue;
        if (hurdleCrossCount < feverModeValue) return;
        increaseBlastPowerCount(1);
        Invoke(nameof(ResetBlastBar), 1f);
        hurdleCrossCount = 0f;
    }

    public void ResetBlastBar()
    {
        if (fevefillBarIndicator is not null) fevefillBarIndicator.FillAmount = 0f;
    }

    public void increaseBlastPowerCount(int n)
    {
        BlastPowerCount += n;
        UpdatePowerLabels();
        if (SmoothFollow.instance is { } follow) follow.PerfectDriftBlast();
        ActivePower(0);
    }

    public void increaseFlyingPowerCount(int n)
    {
        FlyingPowerCount += n;
        UpdatePowerLabels();
        if (SmoothFollow.instance is { } follow) follow.PerfectDriftBlast();
        ActivePower(1);
    }

    /// <summary>The picture of a power just granted (0 bomb, 1 carpet) shrinks in and goes after 1 s.</summary>
    public void ActivePower(int n)
    {
        if (powerImage is null) return;
        World.Tweens.Value(Owner, 3f, 1f).Time(0.5f).OnUpdate(nameof(ScaleValue));
        powerImage.Texture = At(powerTexture, n);
        powerImage.Owner.SetActive(true);
        CancelInvoke(nameof(DeactivePowerImage));
        Invoke(nameof(DeactivePowerImage), 1f);
    }

    public void ScaleValue(float t)
    {
        if (powerImage is not null) powerImage.Transform.LocalScale = new Vector3(t, t, 1f);
    }

    public void DeactivePowerImage() => Show(powerImage, false);

    /// <summary>Shows the floating sum doubled for 6 s; new floating scores add to it unseen meanwhile.</summary>
    public void DoubleScore()
    {
        if (countTempScore <= 0) return;
        for (int i = 0; i < _scoreTexts.Length; i++) Show(_scoreTexts[i], false);
        doubleScoreFlag = true;
        if (tempTotalScore is not null)
        {
            tempTotalScore.Owner.SetActive(true);
            tempTotalScore.Value = countTempScore + "X 2";
        }
        Invoke(nameof(ResetDoubleScore), 6f);
    }

    public void ResetDoubleScore()
    {
        doubleScoreFlag = false;
        Show(tempTotalScore, false);
        for (int i = 0; i < _scoreTexts.Length; i++) Show(_scoreTexts[i], false);
    }
}
