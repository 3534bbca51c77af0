using System.Collections;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Monetization;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.UI;

// The start control, the countdown and what the HUD does every frame of the race.
public partial class UiManager
{
    /// <summary>Set when the countdown has handed the race to the racers without a go sign in the layout.</summary>
    private bool raceStartedWithoutSign;

    /// <summary>The start control: leaves the start screen and, one frame later, starts the countdown. Ignored once the start screen is gone.</summary>
    public void startButtonPressed()
    {
        if (startUI is not null && !startUI.ActiveSelf) return;
        if (startUI is null && startRace) return;

        if (SoundManager.instance is { } sound)
        {
            SoundManager.StopSfx(null);
            if (sound.goodLuckOfficer.Length > 0)
                SoundManager.PlaySfx(sound.goodLuckOfficer[Random.Range(0, sound.goodLuckOfficer.Length)]);
        }
        AppPromoCanvas.MenuButtonsClicked = true;
        AppPromoCanvas.instance?.HideAd();
        SoundManager.instance?.MusicValue(0.1f);

        startUI?.SetActive(false);
        score?.Transform.Parent?.Owner.SetActive(true);
        TweenController.instance?.startEffect();
        IEnumerator raceStart = _raceStart ?? RaceStart();
        _raceStart = null;
        StartRoutine(raceStart);
    }

    /// <summary>Made at level start with the result screen's routines, so the start press allocates nothing.</summary>
    private IEnumerator? _raceStart;

    private IEnumerator RaceStart()
    {
        yield return null;
        startRace = true;
        gameplayUI?.SetActive(true);
        SetUpPowersForLevel();
    }

    protected override void OnUpdate()
    {
        Countdown();

        driftText?.SetActive(false);
        flipText?.SetActive(false);

        if (ScoreManager.instance is { } keeper && keeper.totalCoins != localScore)
        {
            localScore = keeper.totalCoins;
            score?.SetNumber(localScore);
        }

        float u = Time.UnscaledDeltaTime;
        if (crashFade && gameOverUI is not null) gameOverUI.Color = FadeIn(gameOverUI.Color, u * 0.5f);
        if (levelCompleteFade && levelCompleteUI is not null) levelCompleteUI.Color = FadeIn(levelCompleteUI.Color, u * 3f);
    }

    protected override void OnAfterUpdate()
    {
        // Each level fills a quarter of the set's bar; the 0.08 offset shows a sliver at the first level.
        if (fillBar is null || TweenController.instance is not { race: true } race) return;
        fillBar.FillAmount = pervBarValue + race.playerCar.pathPercentage / race.finishPercentage * 0.25f;
    }

    /// <summary>
    /// The "ready" sign while more than 0.75 s remain, then "go"; the clock runs only once the race is
    /// started. With the 0.1 s start value only "go" ever shows: its routine already runs before the start
    /// control (the sign then waits in the hidden panel), and the racers may move 0.1 s after the start.
    /// </summary>
    private void Countdown()
    {
        if (countDownTimer > 0f)
        {
            if (startRace) countDownTimer -= Time.DeltaTime;
            if (countDownTimer > 0.75f)
            {
                if (!countDownReadySet) StartRoutine(ShowCountdownSign(countDownReady, new Vector3(2f, 2f, 2f), isGo: false));
            }
            else
            {
                countDownReady?.SetActive(false);
                if (!countDownGoSet) StartRoutine(ShowCountdownSign(countDownGo, new Vector3(3f, 3f, 3f), isGo: true));
            }
            return;
        }

        bool goShown = countDownGo is not null ? countDownGo.ActiveSelf : !raceStartedWithoutSign;
        if (!goShown) return;
        raceStartedWithoutSign = true;
        countDownReady?.SetActive(false);
        countDownGo?.SetActive(false);
        CamPathScript.instance?.resetToNormalCam();
        if (TweenController.instance is { } race) race.race = true;
    }

    private IEnumerator ShowCountdownSign(SceneObject? sign, Vector3 punch, bool isGo)
    {
        if (isGo) countDownGoSet = true;
        else countDownReadySet = true;
        if (sign is not null) World.Tweens.PunchScale(sign, punch).Time(0.25f);
        yield return WaitSeconds.For(0.1f);
        sign?.SetActive(true);
    }

    private static Color FadeIn(Color color, float t) => Color.Lerp(color, color.WithAlpha(1f), t);
}
