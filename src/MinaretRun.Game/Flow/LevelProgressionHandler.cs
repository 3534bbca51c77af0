using System.Collections;
using MinaretRun.Engine.Audio;
using MinaretRun.Engine.Tweening;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Flow;

/// <summary>
/// The level map of the "LevelProgression" scene: a trail of stops viewed by a camera on a holder.
/// Passing through after a completion it lands the stars and stamp, unlocks the next stop, flies the
/// camera there and loads that level; opened browsable it lets the player drag along the trail, replay
/// an unlocked level or go back to the one last played.
/// </summary>
public class LevelProgressionHandler : Behaviour
{
    public const int LastLevel = 48;
    private const float HolderZ = -16f;

    public static LevelProgressionHandler? instance;

    /// <summary>Never set: the cover is always shown.</summary>
    private static readonly bool firstTime = false;

    public Transform? camHolder;
    public Transform? mainCamTransform;
    public Transform?[] mapParts = Array.Empty<Transform?>();
    public LP_PointerScript?[] LP_Pointers = Array.Empty<LP_PointerScript?>();
    public LP_PointerScript?[] extra_LP_Pointers = Array.Empty<LP_PointerScript?>();
    public Sprite? unlockedLevelPic;
    public Sprite? lockedLevelPic;
    public Sprite? lockSprite;
    public Sprite? unlockSprite;
    public SceneObject? splashScreen;
    public TouchpadHorizontal? touchPad;
    public SceneObject? backButton;
    public SceneObject? popLockedDialog;

    /// <summary>Editor aid: forget every stored key when the map opens.</summary>
    public bool deletePrefs;

    /// <summary>The map's own tune, played through the sound manager's music source.</summary>
    public AudioClip? mapMusic;

    /// <summary>Desktop scrolling (wheel, vertical drag) added to the drag pad's value; see <see cref="MapScrollInput"/>.</summary>
    public MapScrollInput? scrollInput;

    /// <summary>Shows which stop the arrow keys have reached; Enter plays it.</summary>
    public SceneObject? focusMarker;

    public int pointerNumber;
    public bool levelChanged;
    public bool selectableLevels;
    public float touchValue;

    private readonly List<LP_PointerScript> allPointers = new();
    private int currentLevelNumber;
    private int previousPointerNum;
    private int camFocusPointer;
    private float initYValue = 0f;
    private float farEndY;
    private int focusedPointer;
    private Action<FocusMove>? navigateHandler;
    private Func<SubmitKey, bool>? submitHandler;

    public IReadOnlyList<LP_PointerScript> AllPointers => allPointers;

    public int CurrentLevelNumber => currentLevelNumber;

    public int PreviousPointerNum => previousPointerNum;

    public int CamFocusPointer => camFocusPointer;

    /// <summary>The holder height the trail springs back to below its far end.</summary>
    public float FarEndY => farEndY;

    public float InitYValue => initYValue;

    public LP_PointerScript? PreviousPointer => At(previousPointerNum);

    /// <summary>The stop the arrow keys have reached.</summary>
    public int FocusedPointer => focusedPointer;

    /// <summary>The stop of a level number, or null.</summary>
    public LP_PointerScript? PointerOfLevel(int level) => At(level - 1);

    protected override void OnCreate()
    {
        instance = this;
        var prefs = World.Prefs;
        if (deletePrefs) prefs.DeleteAll();

        if (GetBehaviour<AudioSource>() is { } source && SoundManager.instance is not null)
            source.Enabled = !SoundManager.IsMusicOff();

        allPointers.Clear();
        Append(LP_Pointers);
        Append(extra_LP_Pointers);

        currentLevelNumber = prefs.GetInt("SelectedLevel", 1);
        Log.Info("SelectedLevel Num :" + currentLevelNumber);
        levelChanged = prefs.GetInt("isLevelComplete", 0) != 0;
        prefs.SetInt("isLevelComplete", 0);
        selectableLevels = prefs.GetInt("levelSelection", 0) == 1;
        prefs.SetInt("levelSelection", 0);

        pointerNumber = currentLevelNumber - 1;
        Log.Info("Pointer Num : " + pointerNumber);
        if (selectableLevels) pointerNumber = prefs.GetInt("lastPlayedLevel", currentLevelNumber) - 1;
        previousPointerNum = (pointerNumber == 0 ? LP_Pointers.Length : pointerNumber) - 1;
        Log.Info("previousPointerNum Num : " + previousPointerNum);

        if (!firstTime) splashScreen?.SetActive(true);
        touchValue = 0f;
        camFocusPointer = pointerNumber;
        focusedPointer = Math.Max(0, pointerNumber);
        popLockedDialog?.SetActive(false);
        backButton?.SetActive(selectableLevels);
        touchPad?.Owner.SetActive(selectableLevels);
        prefs.SetInt("playingFromLS", selectableLevels ? 1 : 0);

        int count = allPointers.Count;
        for (int i = 0; i < count; i++)
        {
            LP_PointerScript p = allPointers[i];
            if (p.locationLevelNumber is not null) p.locationLevelNumber.text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            p.isCompleted = i + 1 < currentLevelNumber;
            p.isLocked = i + 1 > currentLevelNumber;
            if (i == currentLevelNumber) PlaceHolder(PictureY(p));
        }

        if (levelChanged)
        {
            if (At(pointerNumber) is { } next)
            {
                next.isCompleted = false;
                next.isLocked = true;
            }
            if (At(previousPointerNum) is { } done)
            {
                done.isCompleted = false;
                done.isLocked = false;
                Log.Info("prev " + PictureY(done));
                Log.Info("p " + previousPointerNum);
                done.Owner.Name = "target!";
            }
            if (At(currentLevelNumber) is { } after) PlaceHolder(PictureY(after));
        }

        farEndY = count >= 3 ? (PictureY(allPointers[count - 3]) + PictureY(allPointers[count - 2])) * 0.5f : initYValue;
        // Browsing opens on the stop it focuses: the level just replayed or the one the control was pressed in.
        if (selectableLevels && At(pointerNumber) is { } focused) PlaceHolder(PictureY(focused));
        if (currentLevelNumber < 4 && !(selectableLevels && pointerNumber >= 3)) PlaceHolder(0f);
        else if (currentLevelNumber > count - 3 && count >= 3) PlaceHolder(farEndY);
    }

    protected override void OnEnable()
    {
        navigateHandler ??= MoveFocus;
        submitHandler ??= PlayFocused;
        World.Ui.UnclaimedNavigate = navigateHandler;
        World.Ui.UnclaimedSubmit = submitHandler;
        // The drag pad covers the screen: a tap through it still reaches the stops.
        if (selectableLevels) World.Ui.PickWorldThroughUi = true;
        PlaceFocusMarker();
    }

    protected override void OnDisable()
    {
        if (World.Ui.UnclaimedNavigate == navigateHandler) World.Ui.UnclaimedNavigate = null;
        if (World.Ui.UnclaimedSubmit == submitHandler) World.Ui.UnclaimedSubmit = null;
        if (selectableLevels) World.Ui.PickWorldThroughUi = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Arrows and the pad walk the focus from stop to stop, the camera gliding along.</summary>
    private void MoveFocus(FocusMove move)
    {
        if (!selectableLevels || allPointers.Count == 0 || (popLockedDialog?.ActiveSelf ?? false)) return;
        int step = move switch
        {
            FocusMove.Down or FocusMove.Right or FocusMove.Next => 1,
            FocusMove.Up or FocusMove.Left or FocusMove.Previous => -1,
            _ => 0,
        };
        focusedPointer = Math.Clamp(focusedPointer + step, 0, allPointers.Count - 1);
        // A key press stops what is left of a drag's glide.
        touchValue = 0f;
        PlaceFocusMarker();
        if (camHolder is null) return;
        float y = Math.Clamp(PictureY(allPointers[focusedPointer]), farEndY, initYValue);
        World.Tweens.MoveTo(camHolder.Owner, new Vector3(0f, y, camHolder.Position.Z)).Time(0.4f).Ease(Ease.EaseOutCubic).Named("spring");
    }

    /// <summary>Enter plays the focused stop, as a tap on it would.</summary>
    private bool PlayFocused(SubmitKey key)
    {
        if (!selectableLevels || At(focusedPointer) is not { } p) return false;
        p.Tapped();
        return true;
    }

    private void PlaceFocusMarker()
    {
        if (focusMarker is null) return;
        LP_PointerScript? p = selectableLevels ? At(focusedPointer) : null;
        focusMarker.SetActive(p is not null);
        if (p is not null) focusMarker.Transform.Position = PicturePosition(p) + new Vector3(0f, 0f, 0.05f);
    }

    protected override void OnStart()
    {
        if (mapMusic is not null && !SoundManager.IsMusicOff())
        {
            SoundManager.PlayMusic(mapMusic);
            SoundManager.instance?.MusicValue(0.65f);
        }
        StartRoutine(startRoutine());
    }

    private IEnumerator startRoutine()
    {
        float wait = 1f;
        if (!selectableLevels && levelChanged)
        {
            Log.Info("levelCompleteTransition");
            StartRoutine(levelCompleteTransition());
            wait = 5f;
        }
        yield return WaitSeconds.For(1.5f);
        splashScreen?.SetActive(false);
        if (!selectableLevels) StartRoutine(goToLevel(wait));
        else if (levelChanged)
        {
            yield return WaitSeconds.For(1f);
            At(pointerNumber)?.transitionToCompleted();
        }
    }

    private IEnumerator levelCompleteTransition()
    {
        yield return WaitSeconds.For(1f);
        At(previousPointerNum)?.transitionToCompleted();
        yield return WaitSeconds.For(1.5f);
        if (currentLevelNumber <= LastLevel) At(pointerNumber)?.transitionToUnlocked();
    }

    /// <summary>Flies the camera to the next stop, bounces the stop toward it, shakes and loads the level.</summary>
    public IEnumerator goToLevel(float w)
    {
        Log.Info("waitBeforeLoadingLevel " + w);
        if (w - 3f > 0f) yield return WaitSeconds.For(w - 3f);
        SoundManager.instance?.MusicValue(0f);
        LP_PointerScript? focus = At(camFocusPointer);
        if (camHolder is not null && focus is not null)
        {
            Vector3 p = PicturePosition(focus);
            World.Tweens.MoveTo(camHolder.Owner, new Vector3(p.X, p.Y, -5f)).Time(2f).Ease(Ease.EaseInCirc);
        }
        yield return null;
        if (currentLevelNumber > LastLevel) camFocusPointer -= 1;

        if (currentLevelNumber > LastLevel || At(camFocusPointer) is not { } bounce)
        {
            camShake2();
            yield break;
        }
        SceneObject picture = bounce.locationPic?.Owner ?? bounce.Owner;
        Vector3 at = picture.Transform.Position;
        World.Tweens.MoveToPath(picture, new[] { at, at + new Vector3(0f, 0f, -2.5f), at })
            .Time(2f).World().Ease(Ease.EaseInCirc).OnComplete(nameof(camShake2), Owner);
    }

    public void camShake2()
    {
        SoundManager.PlaySfx(SoundManager.instance?.Fx_Stamp, 0.25f);
        if (mainCamTransform is null)
        {
            Invoke(nameof(loadScene), 0.5f);
            return;
        }
        World.Tweens.ShakePosition(mainCamTransform.Owner, new Vector3(0.3f, 0.2f, 0.2f)).Time(0.5f).OnComplete(nameof(loadScene), Owner);
    }

    public void loadScene() => StartRoutine(loadSceneAfterPause());

    private IEnumerator loadSceneAfterPause()
    {
        yield return WaitSeconds.For(0.2f);
        if (currentLevelNumber > LastLevel)
        {
            // Past the last level the chain starts again; the stars of every level stay.
            World.Prefs.SetInt("currentLevel", 1);
            currentLevelNumber = 1;
        }
        LevelLoaderScript.LoadLevel(World, currentLevelNumber);
    }

    protected override void OnUpdate()
    {
        if (!selectableLevels || camHolder is null) return;
        float dt = Time.DeltaTime;
        float pad = (touchPad?.HorizontalValue ?? 0f) + (scrollInput?.Value ?? 0f);
        touchValue += (pad - touchValue) * Math.Clamp(2f * dt, 0f, 1f);

        Vector3 pos = camHolder.Position;
        (float low, float high) = DragRange(pos.Y);
        var target = new Vector3(0f, pos.Y - Math.Clamp(touchValue, low, high), pos.Z);
        camHolder.Position = Vector3.Lerp(pos, target, Math.Clamp(dt, 0f, 1f));

        bool pressed = (touchPad?.IsPressed ?? false) || (scrollInput?.IsPressed ?? false);
        float y = camHolder.Position.Y;
        if (y >= initYValue + 0.1f && !pressed) SpringTo(initYValue + 0.1f);
        else if (y < farEndY) SpringTo(farEndY);
    }

    /// <summary>The drag values allowed at a holder height: past the start of the trail only back into it.</summary>
    public (float Low, float High) DragRange(float y)
    {
        if (y <= initYValue) return (-100f, 100f);
        return y < farEndY ? (-100f, 0f) : (0f, 100f);
    }

    private void SpringTo(float y)
    {
        if (camHolder is null || World.Tweens.IsTweening(camHolder.Owner, "spring")) return;
        Vector3 pos = camHolder.Position;
        World.Tweens.MoveTo(camHolder.Owner, new Vector3(pos.X, y, pos.Z)).Time(0.75f).Ease(Ease.EaseOutElastic).Named("spring");
    }

    /// <summary>A stop was tapped: play an unlocked level, or say that a locked one is locked.</summary>
    public void levelTabClicked(int levelNumber, bool isLocked)
    {
        if (!selectableLevels || (popLockedDialog?.ActiveSelf ?? false)) return;
        if (!isLocked)
        {
            World.Prefs.SetInt("playingFromLS", levelNumber != World.Prefs.GetInt("currentLevel") ? 1 : 0);
            LevelLoaderScript.LoadLevel(World, levelNumber);
            return;
        }
        if (popLockedDialog is null) return;
        Vector3 scale = popLockedDialog.Transform.LocalScale;
        popLockedDialog.SetActive(true);
        World.Tweens.ScaleFrom(popLockedDialog, new Vector3(0.5f, scale.Y, scale.Z)).Time(1f);
    }

    public void turnOffDialog()
    {
        if (popLockedDialog is null) return;
        popLockedDialog.SetActive(false);
        popLockedDialog.Transform.LocalScale = Vector3.One;
    }

    public void backButtonPressed()
    {
        World.Prefs.SetInt("playingFromLS", 0);
        int level = LevelManager.lastPlayingLevelNum;
        // Opened without a level before it (a test, the command line): the stop in focus.
        if (level <= 0) level = pointerNumber + 1;
        LevelLoaderScript.LoadLevel(World, level);
    }

    private LP_PointerScript? At(int index) => (uint)index < (uint)allPointers.Count ? allPointers[index] : null;

    private void Append(LP_PointerScript?[] pointers)
    {
        for (int i = 0; i < pointers.Length; i++)
            if (pointers[i] is { } p) allPointers.Add(p);
    }

    private static Vector3 PicturePosition(LP_PointerScript p) => (p.locationPic?.Transform ?? p.Transform).Position;

    private static float PictureY(LP_PointerScript p) => PicturePosition(p).Y;

    private void PlaceHolder(float y)
    {
        if (camHolder is not null) camHolder.Position = new Vector3(0f, y, HolderZ);
    }
}
