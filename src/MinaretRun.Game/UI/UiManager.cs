using System.Collections;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.UI;

/// <summary>
/// The level's HUD manager: owns every on-screen element of a level. This file holds its fields, its
/// creation and its start; the start control and countdown, the pops, the result screens, the power
/// buttons and the settings live in the other parts of the class.
/// </summary>
public partial class UiManager : Behaviour
{
    // Statics that outlive the level scene while the app runs.

    public static UiManager? instance;

    /// <summary>Losses since the last win, counted in memory only.</summary>
    public static int lossCount;

    /// <summary>False until the first HUD of the run has started: only that one shows the splash cover and starts the music from silence.</summary>
    public static bool firstTime;

    public static int playerRank;

    /// <summary>Base fill of the set progress bar for the current level.</summary>
    public static float pervBarValue;

    /// <summary>Near misses counted toward the next bomb; carries over between levels.</summary>
    public static float hurdleCrossCount;

    // Scene-editor fields, in the order the HUD layout lists them.

    public SceneObject? startUI;
    public SceneObject? gameplayUI;
    public TouchpadController? touchPad;
    public RawImage? levelCompleteUI;
    public RawImage? gameOverUI;
    public SceneObject? splashScreen;
#pragma warning disable CS0169 // part of the HUD's layout; nothing reads it
    private int levelNum;
#pragma warning restore CS0169
    public SceneObject? pointingFinger;
    public SceneObject? pedal;
    public SceneObject? tapToContinue;
    public Text? winText;
    public SceneObject? firstRank;
    public SceneObject? secondRank;
    public SceneObject? thirdRank;
    public SceneObject? NextImage;
    public SceneObject? LooseImage;
    public SceneObject? LooseText;
    public SceneObject? RetryImage;
    public SceneObject? RankPallete;
    public Text? coinsEarned;
    public SceneObject? ls_skipImage;
    private int lossesToSkip = 3;
    public SceneObject? go_skipImage;
    public SceneObject? crashedImg;
    public SceneObject? crashMsg;
    public SceneObject? crashTip2;
    public SceneObject? crashedBtn;
    public Sprite? TimoutSprite;
    public Sprite? TimoutInfoSprite;
    public Text? currentLevelNum;
    public Text? nextLevelNum;
    public Image? fillBar;
    public Image? settingsButton;
    public Sprite? settingsOn;
    public Sprite? settingsOff;
    public SceneObject? settingsPanel;
    public RawImage? soundOnButton;
    public RawImage? musicOnButton;
    public Texture2D?[] soundTexture = Array.Empty<Texture2D?>();
    public Texture2D?[] musicTexture = Array.Empty<Texture2D?>();
    public Text? LevelNumText;
    public SceneObject? helpUI;
    public SceneObject? helpBG;
    public SceneObject? driftHelpFinger;
    public SceneObject? flipHelpFinger;
    public SceneObject? inZoneHelp;
    public SceneObject? preDriftHelp;
    public SceneObject? incompleteDriftHelp;
    public SceneObject? postDriftHelp;
    public Text? perfectText;
    private string[] perfectStrings =
    {
        "BRAVO!", "EXCELLENT!", "GREAT!", "GOOD!", "MAGNIFICENT!", "OUTSTANDING!", "SKILLFUL!",
        "STERLING!", "SUPERB!", "INCOMPARABLE!", "FIRST-CLASS!", "TOP-NOTCH!", "WORLD-CLASS!",
        "STRIKING!", "SUPREME!", "PRICELESS!", "PERFECT!", "FOOLPROOF!", "SPLENDID!",
    };
    public Color[] perfectColors = Array.Empty<Color>();
    private Outline? outline;
    public SceneObject? nearMissText;
    private float textOrginalX;
    public SceneObject? driftText;
    public SceneObject? flipText;
    public Text? score;
    public SceneObject? countDownReady;
    public SceneObject? countDownGo;
    private float countDownTimer;
    private int localScore;

    /// <summary>Where the finish particles sit; the race controller reads its world position at the finish.</summary>
    public SceneObject? winParticle_Prefab;

    /// <summary>The template the finish particles are built from at start (a burst of the level's theme).</summary>
    public Prefab? winParticleTemplate;

    /// <summary>The finish particles built at start; the race controller parents them to the camera.</summary>
    public Transform? winParticles;

    public AnimationClip?[] winAnimationClips = Array.Empty<AnimationClip?>();
    public AnimationClip?[] looseAnimationClips = Array.Empty<AnimationClip?>();

    /// <summary>The player has started the race with the start control; traps, enemies and the race controller read it.</summary>
    public bool startRace;

    private bool countDownReadySet;
    private bool countDownGoSet;
    private bool crashFade;
    private bool levelCompleteFade;
    public Button?[] _buttons = Array.Empty<Button?>();
    public Text? lvlDiscription;
    public Text? headingText;

    /// <summary>Base scale of the floating total.</summary>
    public Vector3 actualScale = Vector3.One;

    public Image? _fillBar;
    public Image? fevefillBar;
    public Image? fevefillBarIndicator;
    public Text?[] _scoreTexts = Array.Empty<Text?>();
    public Text? tempTotalScore;
    public int countTempScore;
    public bool doubleScoreFlag;
    public Text?[] levelsNumber = Array.Empty<Text?>();
    public Transform? story;
    public Image?[] levelNumsRI = Array.Empty<Image?>();
    public Image?[] locks = Array.Empty<Image?>();
    public Sprite? lockSprite;
    public Sprite? unlockSprite;
    public Image? themeImage;
    public Sprite?[] themeSprite = Array.Empty<Sprite?>();
    public Texture2D?[] themeShadow = Array.Empty<Texture2D?>();
    public string[] achvStrings = Array.Empty<string>();
    public Image? achivementStamp;
    public RawImage? achivementShadow;
    public Text? achievementText;
    public Transform?[] achvStaff = Array.Empty<Transform?>();
    public Text? lvlCompleteHeading;
    public Text? finishStamp;
    public bool setScoreFlag;
    private float feverModeValue = 3f;
    public Button? boostButton;
    public Button? JetPackButton;
    public UiRect? tapIndicator;
    public int levelSet = 3;
    public SceneObject? powerButton;
    private Animator? powerButtonAnim;
    public Text? BlastPowerCountText;
    public int BlastPowerCount;
    public Text? FlyingPowerCountText;
    public int FlyingPowerCount = 5;
    public RawImage? hapticRawImage;
    public Texture2D? hapticOnn;
    public Texture2D? hapticOff;
    public Image? boostImage;
    public Image? jetPackImage;
    public Sprite?[] boostSprite = Array.Empty<Sprite?>();
    public Sprite?[] jetpackSprite = Array.Empty<Sprite?>();
    public Animator? boostAnim;
    public Animator? jetPackAnim;

    /// <summary>The fight warning; enemies show and hide it.</summary>
    public Transform? fightAlert;

    public Image? _powerIndicator;
    private float _holdDuration;
    public RawImage? powerImage;
    public Texture2D?[] powerTexture = Array.Empty<Texture2D?>();
    public Text? _powerText;
    public Button?[] powerButtons = Array.Empty<Button?>();
    public Transform?[] powerButtonsBg = Array.Empty<Transform?>();

    /// <summary>The unlock message after levels 4 and 8.</summary>
    public Text? _resueText;

    private bool isButtonActive;
    public Transform? powerAlert;
    public Transform? bombArrow;
    public Transform? jetPackArrow;
    public Text? powerAlertText;
    public Transform?[] blastPwrIndicator = Array.Empty<Transform?>();
    public Transform?[] jetpackPwrIndicator = Array.Empty<Transform?>();

    /// <summary>The "hold to run" hint; the race controller hides it once the runner may move.</summary>
    public Transform? _alertSpl;

    private bool isBlastPowerEnabled = true;

    /// <summary>Index of the level's set of four (0 for levels 1–4).</summary>
    private int setIndex;

    // Creation and start

    protected override void OnCreate()
    {
        Show(powerAlert, false);
        Show(bombArrow, false);
        Show(jetPackArrow, false);
        ShowAll(blastPwrIndicator, false);
        ShowAll(jetpackPwrIndicator, false);
        Show(_resueText, false);
        Show(powerImage, false);
        Show(fightAlert, false);

        LoadPowerCounts();

        Show(lvlCompleteHeading, false);
        Show(finishStamp, false);
        SoundManager.instance?.MusicValue(1f);
        ShowAll(achvStaff, false);

        instance = this;
        Show(touchPad, false);
        pointingFinger?.SetActive(false);
        pedal?.SetActive(false);

        if (firstTime) splashScreen?.SetActive(false);
        else if (splashScreen is not null)
        {
            splashScreen.SetActive(true);
            StartRoutine(HideSplash());
        }
        StartRoutine(HandPadToRace());
    }

    protected override void OnStart()
    {
        Show(jetPackArrow, false);
        Show(bombArrow, false);
        hideBoostButton();
        if (_powerIndicator is not null) _powerIndicator.FillAmount = 0f;
        outline = perfectText?.Owner.GetBehaviour<Outline>();

        World.Services.Haptics.Enabled = World.Prefs.GetInt("haptic", 0) == 0;
        setHapticButton();
        applyComfortSettings();

        playerRank = 0;
        PrepareResults();
        countDownTimer = 0.1f;
        gameplayUI?.SetActive(false);
        Show(levelCompleteUI, false);
        Show(gameOverUI, false);
        if (gameOverUI is not null) gameOverUI.Color = gameOverUI.Color.WithAlpha(0f);
        if (levelCompleteUI is not null) levelCompleteUI.Color = levelCompleteUI.Color.WithAlpha(0f);

        RankPallete?.SetActive(false);
        tapToContinue?.SetActive(false);
        Show(winText, false);
        firstRank?.SetActive(false);
        secondRank?.SetActive(false);
        thirdRank?.SetActive(false);
        NextImage?.SetActive(false);
        LooseImage?.SetActive(false);
        LooseText?.SetActive(false);
        RetryImage?.SetActive(false);
        ls_skipImage?.SetActive(false);
        go_skipImage?.SetActive(false);
        helpUI?.SetActive(false);
        helpBG?.SetActive(false);
        driftHelpFinger?.SetActive(false);
        flipHelpFinger?.SetActive(false);
        inZoneHelp?.SetActive(false);
        preDriftHelp?.SetActive(false);
        incompleteDriftHelp?.SetActive(false);
        postDriftHelp?.SetActive(false);
        countDownReady?.SetActive(false);
        countDownGo?.SetActive(false);
        Show(perfectText, false);
        nearMissText?.SetActive(false);
        startRace = false;

        if (perfectText is not null) textOrginalX = perfectText.Transform.LocalPosition.X;
        startUI?.SetActive(true);
        settingsPanel?.SetActive(false);
        if (score is not null) score.Value = "0";
        localScore = 0;
        countDownReadySet = false;
        countDownGoSet = false;
        crashFade = false;
        levelCompleteFade = false;

        int n = PlayingLevelNumber();
        int r = (n - 1) / 4;
        int k = (n - 1) % 4;
        setIndex = r;
        ShowSetDisplay(r, k);

        if (winParticleTemplate is not null)
        {
            SceneObject particles = Instantiate(winParticleTemplate);
            particles.Transform.Rotation = Quaternion.Identity;
            particles.SetActive(false);
            winParticles = particles.Transform;
        }

        if (SoundManager.instance is { } sound)
        {
            sound.fadeInSound = false;
            sound.fadeOutSound = false;
            // The first level after launch starts the music from silence; the glide asked on creation brings it up.
            if (!firstTime) SoundManager.MusicVolume = 0f;
            SoundManager.PlayMusic(sound.Bg1);
        }
        setSoundButton();
        setMusicButton();

        if (LevelNumText is not null) LevelNumText.Value = "LEVEL : " + n;
        firstTime = true;

        if (lvlDiscription is not null) lvlDiscription.Value = At(LevelDiscription.levleDiscription, r) ?? "";
        string heading = At(LevelDiscription.levelHeading, r) ?? "";
        if (headingText is not null) headingText.Value = heading;
        if (lvlCompleteHeading is not null) lvlCompleteHeading.Value = heading;

        if (fevefillBar is not null) fevefillBar.FillAmount = 0f;
        if (k == 0) Invoke(nameof(PlayLevelIntro), 3f);
    }

    protected override void OnDestroy()
    {
        StorePowerCounts();
        if (instance == this) instance = null;
    }

    /// <summary>The level numbers, theme, story, locks and bar of the set on the start screen.</summary>
    private void ShowSetDisplay(int r, int k)
    {
        for (int i = 0; i < levelsNumber.Length; i++)
        {
            if (levelsNumber[i] is { } label) label.Value = (r * 4 + 1 + i).ToString();
        }
        Sprite? theme = At(themeSprite, r);
        if (themeImage is not null) themeImage.Sprite = theme;
        if (achivementStamp is not null) achivementStamp.Sprite = theme;
        if (achivementShadow is not null) achivementShadow.Texture = At(themeShadow, r);
        if (achievementText is not null)
        {
            achievementText.Value = At(achvStrings, r) ?? "";
            achievementText.Owner.SetActive(false);
        }
        story?.Owner.SetActive(k == 0);

        pervBarValue = k * 0.25f + 0.08f;
        for (int i = 0; i < k; i++)
        {
            if (At(locks, i) is { } lockImage) lockImage.Enabled = false;
            if (At(levelNumsRI, i) is { } mark) mark.Sprite = unlockSprite;
        }
        if (fillBar is not null) fillBar.FillAmount = pervBarValue;
    }

    /// <summary>The set's intro voice, 3 s after the first level of a set opens, if the start screen is still up.</summary>
    public void PlayLevelIntro()
    {
        if (startUI is not null && !startUI.ActiveSelf) return;
        if (SoundManager.instance is not { } sound) return;
        SoundManager.PlaySfx(At(sound.LevelIntroFX, setIndex));
    }

    private IEnumerator HideSplash()
    {
        yield return WaitSeconds.For(1f);
        splashScreen?.SetActive(false);
    }

    /// <summary>One frame after creation, when the race controller exists: the HUD's pad becomes its input and the pedal bounces in.</summary>
    private IEnumerator HandPadToRace()
    {
        yield return null;
        pointingFinger?.SetActive(true);
        if (touchPad is not null && TweenController.instance is { } race) race.touchpad = touchPad;
        if (pedal is not null)
        {
            World.Tweens.MoveFrom(pedal, pedal.Transform.Position - new Vector3(0f, 300f, 0f))
                .Time(0.75f).Ease(Ease.EaseOutBounce);
            pedal.SetActive(true);
        }
        Show(touchPad, true);
        pointingFinger?.SetActive(true);
    }

    /// <summary>N of the level being played; level 1 when the scene has no level manager.</summary>
    private static int PlayingLevelNumber() => LevelManager.instance is { IsDestroyed: false } lm ? lm.playingLevelNum : 1;

    // Small helpers over optional references: a missing piece of the layout is skipped.

    private static void Show(Behaviour? part, bool shown) => part?.Owner.SetActive(shown);

    private static void Show(Transform? part, bool shown) => part?.Owner.SetActive(shown);

    private static void ShowAll(Transform?[] parts, bool shown)
    {
        for (int i = 0; i < parts.Length; i++) parts[i]?.Owner.SetActive(shown);
    }

    private static T? At<T>(T[] array, int index) where T : class?
        => index >= 0 && index < array.Length ? array[index] : null;
}
