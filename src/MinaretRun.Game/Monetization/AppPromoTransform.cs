using System.Collections;
using MinaretRun.Engine.UI;

namespace MinaretRun.Game.Monetization;

/// <summary>
/// The placeholder frame a menu holds for the promotion panel. Its settings are copied into the
/// statics that every slot reads; at start it creates the run's overlay (a later copy removes itself)
/// and then cycles the three promotions in its own rectangle while the panel may show.
/// </summary>
public class AppPromoTransform : Behaviour
{
    public static int ShowAdNumber = 2;
    public static AppPromoTransform? instance;
    public static SceneObject?[]? appPromoFramesStatic;
    public static SceneObject? appPromoCanvas;
    public static bool isAppAndroid = true;
    public static float width;
    public static float height;
    public static string AppIDStatic = "com.minaretrun.game";
    public static Transform? framePosition;
    public static int changeAdAfterSecondsStatic = 5;
    public static int delayBetweenAdSecondsStatic;
    public static bool DeletePrefsStatic;
    public static bool isAdActive = true;
    public static bool isAdReadyStatic;
    public static bool hideAfterAdReady;

    public Prefab? overlayTemplate;
    public bool isAndroid = true;
    public int changeAdAfterSeconds = 5;
    public string AppID = "com.minaretrun.game";
    public int delayBetweenAdSeconds;
    public bool DeletePrefs;
    public bool showingAds;

    // One pending step of the cycle at a time: scheduling again replaces it.
    private Routine? _step;

    protected override void OnCreate()
    {
        instance = this;
        delayBetweenAdSecondsStatic = delayBetweenAdSeconds;
        isAppAndroid = isAndroid;
        changeAdAfterSecondsStatic = changeAdAfterSeconds;
        AppIDStatic = AppID;
        DeletePrefsStatic = DeletePrefs;
    }

    // One handler for every subscribe and unsubscribe: a hide mid-level makes no new delegate.
    private MinaretRun.Game.Monetization.adReady? _onAdReady;

    protected override void OnEnable() => AppPromoButton.adReadyEvent += _onAdReady ??= adReady;

    protected override void OnDisable() => AppPromoButton.adReadyEvent -= _onAdReady ??= adReady;

    protected override void OnStart()
    {
        ShowAdNumber = (ShowAdNumber + 1) % 3;
        StartRoutine(setFrame());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Lets the cycle show again.</summary>
    public void showAd() => isAdActive = true;

    public void HideAd() => isAdActive = false;

    public void StopMyCoroutine()
    {
        StopAllRoutines();
        _step = null;
    }

    /// <summary>The placeholder's rectangle in canvas units.</summary>
    public Vector2 Size => GetBehaviour<UiRect>()?.Size ?? Vector2.Zero;

    public IEnumerator setFrame()
    {
        yield return WaitSeconds.For(0.3f);
        // Without a service there is nothing to show and nothing may be sent.
        if (overlayTemplate is null || string.IsNullOrEmpty(World.Services.Promo.AndroidBaseUrl + World.Services.Promo.IosBaseUrl)) yield break;

        SceneObject overlay = Instantiate(overlayTemplate);
        appPromoCanvas = overlay;
        overlay.SetActive(true);
        framePosition = Transform;
        Vector2 size = Size;
        width = size.X;
        height = size.Y;
        SceneObject?[] frames = overlay.GetBehaviour<AppPromoCanvas>()?.appPromoFrames ?? [];

        if (appPromoFramesStatic is null)
        {
            appPromoFramesStatic = frames;
            MoveSlots(frames, AppPromoButton.OffScreen);
        }
        else if (Slot(ShowAdNumber) is { IsReady: true })
        {
            MoveSlots(frames, Vector3.Zero);
            AppPromoCanvas.instance?.ShowAd();
            Log.Info("Ad Ready");
        }
    }

    /// <summary>A slot has its artwork.</summary>
    public void adReady(int index)
    {
        AppPromoCanvas? overlay = AppPromoCanvas.instance;
        if (!hideAfterAdReady) overlay?.HideAd();
        if (overlay is null || !overlay.Owner.ActiveSelf)
        {
            Schedule(ShowAdNumber, changeAdAfterSeconds);
            return;
        }
        if (index == ShowAdNumber && isAdActive && !showingAds && Slot(index) is { IsReady: true })
        {
            showingAds = true;
            Layout(Frame(index), Anchor(framePosition));
            Slot(index)?.IncreaseImpressionCount();
            Schedule(ShowAdNumber, changeAdAfterSeconds);
            isAdReadyStatic = true;
        }
        else if (!showingAds)
        {
            showingAds = true;
            if (Slot(index) is { } slot) slot.GetTexture(slot.imageURL, slot.PromoAppDetailsIndex1);
            Schedule(ShowAdNumber, 0);
        }
    }

    /// <summary>Starts <see cref="changeAD"/> on this placeholder, replacing a step still waiting.</summary>
    private void Schedule(int index, float delay)
    {
        _step?.Stop();
        _step = StartRoutine(changeAD(index, delay));
    }

    public IEnumerator changeAD(int index, float delay)
    {
        if (delay > 0f) yield return WaitSeconds.For(delay);
        AppPromoCanvas? overlay = AppPromoCanvas.instance;
        if (!hideAfterAdReady) overlay?.HideAd();
        if (!isAdActive) yield break;
        if (overlay is null || !overlay.Owner.ActiveSelf)
        {
            Schedule(ShowAdNumber, changeAdAfterSeconds);
            yield break;
        }
        ShowAdNumber = (ShowAdNumber + 1) % 3;
        MoveSlots(appPromoFramesStatic, AppPromoButton.OffScreen);
        if (Slot(ShowAdNumber) is { IsReady: true } ready)
        {
            ready.ShowImages(true);
            framePosition = Transform;
            Layout(Frame(ShowAdNumber), Anchor(framePosition));
            Schedule(ShowAdNumber, changeAdAfterSeconds);
            ready.IncreaseImpressionCount();
            isAdReadyStatic = true;
        }
        else
        {
            if (Slot(ShowAdNumber) is { } slot) slot.GetTexture(slot.imageURL, slot.PromoAppDetailsIndex1);
            Schedule(ShowAdNumber, 1);
        }
    }

    // Frames and layout, shared with the overlay's menu display

    public static SceneObject? Frame(int index)
        => appPromoFramesStatic is { } frames && index >= 0 && index < frames.Length ? frames[index] : null;

    public static AppPromoButton? Slot(int index) => Frame(index)?.GetBehaviourInChildren<AppPromoButton>(includeInactive: true);

    internal static void MoveSlots(SceneObject?[]? frames, Vector3 worldPosition)
    {
        if (frames is null) return;
        foreach (SceneObject? frame in frames)
        {
            if (frame?.GetBehaviourInChildren<AppPromoButton>(includeInactive: true) is { } slot) slot.Transform.Position = worldPosition;
        }
    }

    /// <summary>The centre of an anchor in canvas space (its world position), brought up to date with the layout.</summary>
    public static Vector3 Anchor(Transform? anchor)
    {
        if (anchor is null) return AppPromoButton.OffScreen;
        if (anchor.Owner.GetBehaviour<UiRect>() is { } rect)
        {
            UiQuad quad = rect.GetCanvasQuad();
            Vector2 centre = (quad.BottomLeft + quad.TopRight) * 0.5f;
            return new Vector3(centre.X, centre.Y, 0f);
        }
        return anchor.Position;
    }

    /// <summary>
    /// Lays out a shown frame at <paramref name="at"/>, W × H being the placeholder's size: the artwork a
    /// third narrower (portrait) or lower (landscape) than the frame, its background a little larger and
    /// set down a touch, so the caption strip beneath the art has room.
    /// </summary>
    internal static void Layout(SceneObject? frame, Vector3 at)
    {
        if (frame is null || frame.GetBehaviourInChildren<AppPromoButton>(includeInactive: true) is not { } slot) return;
        float w = width, hgt = height;
        var portrait = new Vector2(w - w / 3f, hgt);
        var landscape = new Vector2(w, hgt - hgt / 3f);
        float h = hgt - hgt / 3f;

        AppPromoButton.SetSize(frame, new Vector2(w, hgt));
        frame.Transform.Position = at;
        AppPromoButton.SetSize(slot.Owner, new Vector2(w, hgt));
        slot.Transform.LocalPosition = Vector3.Zero;
        Place(slot.portraitButton, portrait, Vector3.Zero);
        Place(slot.RimagePortrait?.Owner, portrait, Vector3.Zero);
        Place(slot.LandScapeButton, landscape, Vector3.Zero);
        Place(slot.RimageLandScape?.Owner, landscape, Vector3.Zero);
        Place(slot.RimageLandScapeBackground?.Owner, new Vector2(1.1f * w, 1.35f * h), new Vector3(0f, -0.25f * (1.08f * h - h), 0f));
        Place(slot.RimagePortraitBackground?.Owner, new Vector2(1.2f * (w - w / 3f), 1.23f * hgt), new Vector3(0f, -0.25f * (1.12f * h - h), 0f));
        frame.SetActive(false);
        frame.SetActive(true);
    }

    private static void Place(SceneObject? part, Vector2 size, Vector3 local)
    {
        if (part is null) return;
        AppPromoButton.SetSize(part, size);
        part.Transform.LocalPosition = local;
    }

    internal static void ResetStatics()
    {
        ShowAdNumber = 2;
        instance = null;
        appPromoFramesStatic = null;
        appPromoCanvas = null;
        isAppAndroid = true;
        width = 0f;
        height = 0f;
        AppIDStatic = "com.minaretrun.game";
        framePosition = null;
        changeAdAfterSecondsStatic = 5;
        delayBetweenAdSecondsStatic = 0;
        DeletePrefsStatic = false;
        isAdActive = true;
        isAdReadyStatic = false;
        hideAfterAdReady = false;
    }
}
