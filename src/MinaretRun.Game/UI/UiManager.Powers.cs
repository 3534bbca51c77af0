using MinaretRun.Engine.UI;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.UI;

// The two powers, bombs and flying-carpet flights: their counts, which buttons a level has, the panel
// that slides in when a trap is ahead, the bomb bar fed by near misses and the pop of a new power.
// Using a power (what the bomb blows up, the flight and its descent) is not wired yet: the handlers
// keep their guards and do nothing more.
public partial class UiManager
{
    private const string ShowBoostButtonParameter = "ShowBoostButton";

    /// <summary>Reads the stored counts and dresses the buttons (on creation).</summary>
    private void LoadPowerCounts()
    {
        FlyingPowerCount = World.Prefs.GetInt("FlyingPowerCount", 1);
        BlastPowerCount = World.Prefs.GetInt("BlastPowerCount", 1);
        powerButtonAnim = powerButton?.GetBehaviour<Engine.Animation.Animator>();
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
        if (TweenController.instance?.TrapToBlast is { } trap)
        {
            bool enemyAhead = trap.GetBehaviourInChildren<Combat.EnemyHealth>(includeInactive: true) is not null;
            if (FlyingPowerCount > 0 && !enemyAhead) EnableJetpack();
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

    /// <summary>The bomb button; a press is accepted at most once every 3 s. Blowing up the trap ahead is not wired yet.</summary>
    public void ActivatePower()
    {
        if (!isBlastPowerEnabled) return;
        isBlastPowerEnabled = false;
        Invoke(nameof(EnableBlastPower), 3f);
    }

    public void EnableBlastPower() => isBlastPowerEnabled = true;

    /// <summary>The carpet button. The flight is not wired yet.</summary>
    public void ActivateFlyingPower() { }

    /// <summary>The runner met the descent marker of a flight.</summary>
    public void DeActivateFlyingPower(TweenController.TweenCar opp) { }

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
        if (SmoothFollow.instance is { } follow) follow.StartRoutine(follow.PerfectDriftBlast());
        ActivePower(0);
    }

    public void increaseFlyingPowerCount(int n)
    {
        FlyingPowerCount += n;
        UpdatePowerLabels();
        if (SmoothFollow.instance is { } follow) follow.StartRoutine(follow.PerfectDriftBlast());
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
