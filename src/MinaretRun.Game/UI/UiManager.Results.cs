using System.Collections;
using MinaretRun.Engine.Platform;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Monetization;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.UI;

// The result screens: the level-complete and game-over sequences, what they store and send, and the
// controls that leave them.
public partial class UiManager
{
    /// <summary>The result screen's controls are active: the player may continue or restart.</summary>
    public bool ResultControlsActive { get; private set; }

    /// <summary>
    /// The game-over screen has opened: the level is lost, and no later finish (an opponent coasting
    /// over the line behind the crash screen) may turn it into a completion.
    /// </summary>
    public bool GameOverShown { get; private set; }

    private static bool RaceFinished => TweenController.instance is { isLevelComplete: true, IsDestroyed: false };

    /// <summary>The runner reached the finish: the finish music starts and the pad goes away.</summary>
    public void finishPointReached()
    {
        if (SoundManager.instance is { } sound)
        {
            sound.fadeOutSound = false;
            SoundManager.MusicVolume = 0f;
            SoundManager.PlaySfx(sound.Fx_LevelCompleteFlash);
            SoundManager.StopMusic(sound.Bg1);
            sound.MusicValue(1f);
            SoundManager.PlayBgAudio(sound.FinishBGM);
        }
        Show(touchPad, false);
    }

    public void showLevelCompleteUI() => showLevelCompleteUI(true, 3);

    /// <summary>Opens the level-complete screen; its controls become active once its sequence has run.</summary>
    public void showLevelCompleteUI(bool win, int starsEarned)
    {
        if (GameOverShown) return;
        win = true;
        World.Prefs.SetInt("lossCount", 0);
        playerRank = 1;
        Log.Info(win ? "win True playerRank" : "win False playerRank", playerRank);

        if (coinsEarned is not null)
        {
            coinsEarned.Value = (ScoreManager.instance?.totalCoins ?? 0).ToString();
            coinsEarned.Transform.Parent?.Owner.SetActive(false);
        }
        startUI?.SetActive(false);
        Show(levelCompleteUI, true);
        lossCount = 0;
        LooseImage?.SetActive(false);
        LooseText?.SetActive(false);
        RetryImage?.SetActive(false);
        ls_skipImage?.SetActive(false);

        // Stars are never lowered.
        string starsKey = StarsKey(LevelManager.instance?.CurrentLevel ?? PlayingLevelNumber());
        LP_PointerScript.starsIncreased = starsEarned >= World.Prefs.GetInt(starsKey, 0);
        if (LP_PointerScript.starsIncreased) World.Prefs.SetInt(starsKey, starsEarned);

        World.Services.Analytics.Progression(ProgressionStatus.Complete, CompletedEvent(PlayingLevelNumber()));
        AppPromoCanvas.instance?.ShowAd(AppPromoCanvas.instance.gameLostTransform);
        NextImage?.SetActive(false);
        // Continue loads the map at once, so a power this completion opens is told here, while the screen waits.
        LevelManager.ShowUnlockMessage((LevelManager.instance?.CurrentLevel ?? PlayingLevelNumber()) + 1);
        IEnumerator rankDisplay = _rankDisplay is not null && _rankDisplayStars == starsEarned ? _rankDisplay : delayRankDisplay(starsEarned);
        _rankDisplay = null;
        StartRoutine(rankDisplay);
    }

    // The result screen's strings and routines, made at level start: its frames then allocate nothing.
    // Each string is kept with the number it was made for and made again should that number differ.
    private IEnumerator? _rankDisplay, _adAfterResults;
    private int _rankDisplayStars = -1;
    private string? _starsKey, _completedEvent, _stampText;
    private int _starsKeyLevel = -1, _completedEventLevel = -1;
    private float _stampPercent = float.NaN;

    /// <summary>At level start: the result screen's texts for this level, its routines and the start press's, not yet started (an iterator runs nothing until its first step).</summary>
    private void PrepareResults()
    {
        StarsKey(LevelManager.instance?.CurrentLevel ?? PlayingLevelNumber());
        CompletedEvent(PlayingLevelNumber());
        StampText(StampValues(PlayingLevelNumber() % 4).Percent);
        // The level-complete screen is always shown with three stars.
        _rankDisplayStars = 3;
        _rankDisplay = delayRankDisplay(_rankDisplayStars);
        _adAfterResults = showAd();
        _raceStart = RaceStart();
        _bonusPoints.Clear();
        World.FindBehaviours(_bonusPoints);
        _bonusTexts.Clear();
        for (int i = 0; i < _bonusPoints.Count; i++) _bonusTexts.Add("Bonus\n" + _bonusPoints[i].bonusScore);
    }

    // The finish zones' bonus captions, made at level start so the bonus landing allocates nothing.
    private readonly List<Character.BonusPoint> _bonusPoints = new();
    private readonly List<string> _bonusTexts = new();

    private string BonusText(int score)
    {
        for (int i = 0; i < _bonusPoints.Count; i++)
            if (_bonusPoints[i].bonusScore == score) return _bonusTexts[i];
        return "Bonus\n" + score;
    }

    private string StarsKey(int level)
    {
        if (_starsKey is null || _starsKeyLevel != level) (_starsKey, _starsKeyLevel) = ("starsOfLevel" + level, level);
        return _starsKey;
    }

    private string CompletedEvent(int level)
    {
        if (_completedEvent is null || _completedEventLevel != level) (_completedEvent, _completedEventLevel) = ("Level_" + level + " Completed", level);
        return _completedEvent;
    }

    private string StampText(float percent)
    {
        if (_stampText is null || !_stampPercent.Equals(percent)) (_stampText, _stampPercent) = (percent.ToString("0") + "% Completed", percent);
        return _stampText;
    }

    /// <summary>Where the set's stamp fills from and to after the level at position <paramref name="k"/> (N mod 4) of its set, and the percentage it reads.</summary>
    public static (float From, float To, float Percent) StampValues(int k)
    {
        float c = k * 0.25f;
        float percent = c == 0f ? 100f : c * 100f;
        float to = c == 0f ? 1f : c * 0.8f;
        return (to - 0.2f, to, percent);
    }

    private IEnumerator delayRankDisplay(int starsEarned)
    {
        int k = PlayingLevelNumber() % 4;
        (float from, float to, float percent) = StampValues(k);
        Log.Info("completePercentage ", percent);
        if (achivementStamp is not null) achivementStamp.FillAmount = pervBarValue;
        // The levels done in this set open their locks, and the next level's label turns red.
        for (int i = 0; i < k; i++)
        {
            if (At(locks, i) is { } lockImage) lockImage.Enabled = false;
            if (At(levelsNumber, k) is { } label) label.Color = Color.Red;
        }
        SetButtonsActive(false);
        yield return WaitSeconds.For(1f);

        if (RankPallete is not null)
        {
            SlideFrom(RankPallete, new Vector3(0f, -300f, 0f), 1.25f, withFlash: true);
            RankPallete.SetActive(true);
        }
        Show(achievementText, true);
        score?.Transform.Parent?.Owner.SetActive(false);
        levelCompleteFade = true;
        SceneObject? badge = starsEarned switch { 3 => firstRank, 2 => secondRank, 1 => thirdRank, _ => null };
        if (badge is not null)
        {
            badge.SetActive(true);
            SlideFrom(badge, new Vector3(0f, -300f, 0f), 1.25f, withFlash: false);
        }
        tapToContinue?.SetActive(true);
        if (coinsEarned?.Transform.Parent?.Owner is { } coinsPanel)
        {
            SlideFrom(coinsPanel, new Vector3(300f, 0f, 0f), 1f, withFlash: true);
            coinsPanel.SetActive(true);
        }
        World.Tweens.Value(Owner, from, to).Time(1f).OnUpdate(nameof(LerpAchivement));
        ShowAll(achvStaff, true);
        yield return WaitSeconds.For(1.2f);

        SoundManager.instance?.MusicValue(0f);
        levelCompleteFade = true;
        StartRoutine(_adAfterResults ?? showAd());
        _adAfterResults = null;
        if (finishStamp is not null)
        {
            finishStamp.Value = StampText(percent);
            finishStamp.Owner.SetActive(true);
            finishStamp.Transform.LocalScale = new Vector3(6f, 6f, 6f);
            World.Tweens.ScaleTo(finishStamp.Owner, Vector3.One).Time(0.2f).Ease(Ease.EaseOutSine).Local();
        }
        if (NextImage is not null)
        {
            NextImage.SetActive(true);
            SlideFrom(NextImage, new Vector3(300f, 0f, 0f), 1f, withFlash: false);
        }
    }

    /// <summary>The fill of the set's stamp, written by its tween each update.</summary>
    public void LerpAchivement(float value)
    {
        if (achivementStamp is not null) achivementStamp.FillAmount = value;
    }

    /// <summary>The whoosh of a result-screen slide as it starts.</summary>
    public void playUiFlashSound() => SoundManager.PlaySfx(SoundManager.instance?.Fx_UiFlash, 1f);

    /// <summary>Springs a piece into its place from <paramref name="offset"/> away (local units).</summary>
    private void SlideFrom(SceneObject piece, Vector3 offset, float seconds, bool withFlash)
    {
        Tween slide = World.Tweens.MoveFrom(piece, piece.Transform.LocalPosition + offset).Local().Time(seconds).Ease(Ease.EaseOutElastic);
        if (withFlash) slide.OnStart(nameof(playUiFlashSound), Owner);
    }

    /// <summary>
    /// Opens the game-over screen after a deadly contact or a lost fight, unless a racer has already
    /// finished: the level ends once, the first way it ends.
    /// </summary>
    public void showGameOverUI(int postOrPreDrift)
    {
        if (RaceFinished) return;
        GameOverShown = true;
        // The runner's own crash (it does nothing if the runner has already crashed).
        TweenController.instance?.playerCar.charState?.Owner.SendMessage("boxCrash");
        SetButtonsActive(false);
        lossCount += 1;
        startUI?.SetActive(false);
        gameplayUI?.SetActive(false);
        Show(touchPad, false);
        helpUI?.SetActive(false);
        Show(levelCompleteUI, false);
        World.Services.Analytics.Progression(ProgressionStatus.Fail, "Level_" + PlayingLevelNumber() + " Crashed");
        crashMsg?.SetActive(false);
        crashedImg?.SetActive(false);
        crashTip2?.SetActive(false);
        Show(gameOverUI, true);
        StartRoutine(delayCrashScreenFade());
        SoundManager.BgAudioVolume = 0f;
    }

    /// <summary>The game-over screen with the time-out pictures; counts no loss and sends no event of its own.</summary>
    public void timeOutUI()
    {
        if (RaceFinished) return;
        GameOverShown = true;
        startUI?.SetActive(false);
        gameplayUI?.SetActive(false);
        Show(levelCompleteUI, false);
        if (crashedImg?.GetBehaviour<Engine.UI.Image>() is { } crashPicture) crashPicture.Sprite = TimoutSprite;
        if (crashMsg?.GetBehaviour<Engine.UI.Image>() is { } messagePicture) messagePicture.Sprite = TimoutInfoSprite;
        crashTip2?.SetActive(false);
        crashMsg?.SetActive(false);
        crashedImg?.SetActive(false);
        Show(gameOverUI, true);
        StartRoutine(delayCrashScreenFade());
    }

    private IEnumerator delayCrashScreenFade()
    {
        crashedBtn?.SetActive(false);
        World.Services.Haptics.Heavy();
        World.Services.Haptics.Failure();
        if (SmoothFollow.instance is { } follow) follow.Enabled = false;
        yield return WaitSeconds.For(0.5f);
        if (crashedImg is not null)
        {
            Vector3 size = crashedImg.Transform.LocalScale;
            World.Tweens.ScaleFrom(crashedImg, new Vector3(1.75f * size.X, 1.75f * size.Y, size.Z)).Time(1f).Ease(Ease.EaseOutElastic);
            crashedImg.SetActive(true);
        }
        AppPromoCanvas.instance?.ShowAd(AppPromoCanvas.instance.gameCrashTransform);
        yield return WaitSeconds.For(1f);
        GrowIn(crashMsg);
        yield return WaitSeconds.For(0.25f);
        GrowIn(crashTip2);
        yield return WaitSeconds.For(1.25f);

        crashFade = true;
        Time.TimeScale = 1f;
        World.Services.Analytics.Progression(ProgressionStatus.Fail, "Level_" + PlayingLevelNumber() + " Crashed");
        StartRoutine(_adAfterResults ?? showAd());
        _adAfterResults = null;
        if (crashedBtn is not null)
        {
            crashedBtn.SetActive(true);
            World.Tweens.MoveFrom(crashedBtn, crashedBtn.Transform.LocalPosition + new Vector3(300f, 0f, 0f)).Local().Time(0.5f).Ease(Ease.EaseOutElastic);
        }
        if (lossCount > lossesToSkip) go_skipImage?.SetActive(true);
    }

    /// <summary>Widens a piece from nothing to its own scale in 1 s, with the tweens' default ease.</summary>
    private void GrowIn(SceneObject? piece)
    {
        if (piece is null) return;
        Vector3 size = piece.Transform.LocalScale;
        World.Tweens.ScaleFrom(piece, new Vector3(0f, size.Y, size.Z)).Time(1f);
        piece.SetActive(true);
    }

    /// <summary>Asks for an interstitial and, one frame later, lets the player use the screen's controls.</summary>
    private IEnumerator showAd()
    {
        yield return null;
        NuvixBridge.LaunchAdInterstitial();
        SetButtonsActive(true);
    }

    private void SetButtonsActive(bool active)
    {
        ResultControlsActive = active;
        for (int i = 0; i < _buttons.Length; i++)
        {
            if (_buttons[i] is { } button) button.Interactable = active;
        }
    }

    // Controls

    /// <summary>Continue on the level-complete screen: stores the progress and leaves for the map.</summary>
    public void levelCompleteContinue()
    {
        SoundManager.StopBgAudio(SoundManager.instance?.FinishBGM);
        startUI?.SetActive(false);
        gameplayUI?.SetActive(false);
        Show(touchPad, false);
        Time.TimeScale = 1f;
        AppPromoCanvas.instance?.HideAd();
        LevelManager.instance?.advanceToNextLevel();
    }

    /// <summary>Restart on the game-over screen: the level again, from its start screen.</summary>
    public void gameOverRestart()
    {
        if (CamPathScript.instance is { } rig) rig.Enabled = false;
        if (TweenController.instance is { } race) race.Enabled = false;
        Time.TimeScale = 1f;
        if (World.Scenes.ActiveScene is { BuildIndex: >= 0 } scene) World.Scenes.Load(scene.BuildIndex);
        AppPromoCanvas.instance?.HideAd();
    }

    /// <summary>Opens the map browsable, centred on this level.</summary>
    public void levelSelectionButtonPressed()
    {
        World.Prefs.SetInt("levelSelection", 1);
        World.Prefs.SetInt("lastPlayedLevel", LevelManager.instance?.levelNum ?? 0);
        if (World.Scenes.Exists(LevelManager.MapSceneName)) World.Scenes.Load(LevelManager.MapSceneName);
    }

    /// <summary>
    /// The skip offer: a rewarded video, and the level counted as complete if it is watched to the end.
    /// With no video loaded nothing happens, and the offer stays for another try.
    /// </summary>
    public void skipLevelClicked()
    {
        if (_skipWaiting) return;
        _skipWaiting = true;
        _skipOnVideoClosed ??= OnRewardVideoClosed;
        AdNetworkHandler.AddRewardVideoClosed(_skipOnVideoClosed);
        NuvixBridge.rewardVideoStatus = RewardVideoStatus.none;
        NuvixBridge.LaunchRewardVideoAd();
        // Nothing opened: no video to watch, so stop listening.
        if (NuvixBridge.rewardVideoStatus == RewardVideoStatus.none && !(AdNetworkHandler.instance?.rewardBasedVideo?.IsShowing ?? false))
            StopWaitingForSkip();
    }

    private bool _skipWaiting;
    private Action? _skipOnVideoClosed;

    /// <summary>Complete the level and continue, when the skip's video was watched.</summary>
    private void OnRewardVideoClosed()
    {
        StopWaitingForSkip();
        if (IsDestroyed || NuvixBridge.rewardVideoStatus != RewardVideoStatus.giveReward) return;
        ls_skipImage?.SetActive(false);
        go_skipImage?.SetActive(false);
        levelCompleteContinue();
    }

    private void StopWaitingForSkip()
    {
        _skipWaiting = false;
        if (_skipOnVideoClosed is not null) AdNetworkHandler.RemoveRewardVideoClosed(_skipOnVideoClosed);
    }
}
