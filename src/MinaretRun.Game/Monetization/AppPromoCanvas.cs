using System.Collections;

namespace MinaretRun.Game.Monetization;

/// <summary>
/// The run's promotion overlay: three frames, each with one slot, and the anchors where menus want a
/// promotion (lost, won, pause, crash). The first one made lives for the whole run; a later copy
/// removes itself before its slots start, so they never register twice. Menus show a promotion at an
/// anchor with <see cref="ShowAd(Transform?)"/>, the placeholder cycle with <see cref="ShowAd()"/>, and
/// hide it with <see cref="HideAd"/>; the player can close it with the frame's close control.
/// </summary>
public class AppPromoCanvas : Behaviour
{
    public static AppPromoCanvas? instance;

    /// <summary>Set by the start control: the player has left the start screen.</summary>
    public static bool MenuButtonsClicked;

    public Transform? gameLostTransform;
    public Transform? gameWonTransform;
    public Transform? gamePauseTransform;
    public Transform? gameCrashTransform;
    public SceneObject?[] appPromoFrames = Array.Empty<SceneObject?>();
    public bool isAdShowing;

    protected override void OnCreate()
    {
        if (instance is not null && !instance.IsDestroyed && instance.World == World && instance != this)
        {
            Destroy(Owner);
            return;
        }
        instance = this;
        World.KeepAcrossLoads(Owner);
    }

    // Kept across loads, so only the end of the world (or a duplicate, which was never stored) gets here.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void HideAd()
    {
        if (MenuButtonsClicked) AppPromoTransform.isAdActive = false;
        StopAllRoutines();
        AppPromoTransform.instance?.StopMyCoroutine();
        MoveFrames(AppPromoButton.OffScreen);
        if (AppPromoTransform.isAdReadyStatic) Owner.SetActive(false);
        else AppPromoTransform.hideAfterAdReady = true;
    }

    /// <summary>Lets the placeholder cycle show again in the current menu's placeholder.</summary>
    public void ShowAd()
    {
        HideAd();
        AppPromoTransform.isAdActive = true;
        Owner.SetActive(true);
        foreach (SceneObject? frame in AppPromoTransform.appPromoFramesStatic ?? [])
        {
            if (frame?.GetBehaviourInChildren<AppPromoButton>(includeInactive: true) is { } slot) slot.Transform.LocalPosition = Vector3.Zero;
        }
        if (AppPromoTransform.instance is { } placeholder)
        {
            placeholder.StopMyCoroutine();
            StartRoutine(placeholder.changeAD(AppPromoTransform.ShowAdNumber, 0f));
        }
    }

    /// <summary>Shows one promotion at a menu's anchor, as soon as one is ready.</summary>
    public void ShowAd(Transform? adTransform)
    {
        HideAd();
        AppPromoTransform.isAdActive = false;
        Owner.SetActive(true);
        isAdShowing = false;
        StartRoutine(changeAD(AppPromoTransform.ShowAdNumber, 0f, adTransform));
    }

    /// <summary>
    /// The menu display: tries the next frame after <paramref name="delay"/> seconds of real time. A frame
    /// whose artwork is not in yet is fetched again and the next one tried a second later; once one is on
    /// show it stays until the menu hides it, so a menu shows one promotion.
    /// </summary>
    public IEnumerator changeAD(int index, float delay, Transform? adTransform)
    {
        yield return StaticCoroutine.WaitForRealTime(World, delay);
        if (AppPromoTransform.isAdActive || isAdShowing) yield break;
        AppPromoTransform.ShowAdNumber = (AppPromoTransform.ShowAdNumber + 1) % 3;
        if (!Owner.ActiveSelf)
        {
            StartRoutine(changeAD(AppPromoTransform.ShowAdNumber, 1f, adTransform));
            yield break;
        }
        AppPromoTransform.MoveSlots(AppPromoTransform.appPromoFramesStatic, AppPromoButton.OffScreen);
        if (AppPromoTransform.Slot(AppPromoTransform.ShowAdNumber) is { IsReady: true } slot)
        {
            isAdShowing = true;
            slot.ShowImages(true);
            AppPromoTransform.Layout(AppPromoTransform.Frame(AppPromoTransform.ShowAdNumber), AppPromoTransform.Anchor(adTransform));
            slot.IncreaseImpressionCount();
            AppPromoTransform.isAdReadyStatic = true;
        }
        else
        {
            if (AppPromoTransform.Slot(AppPromoTransform.ShowAdNumber) is { } waiting) waiting.GetTexture(waiting.imageURL, waiting.PromoAppDetailsIndex1);
            StartRoutine(changeAD(AppPromoTransform.ShowAdNumber, 1f, adTransform));
        }
    }

    /// <summary>A pause between promotions; nothing starts it today.</summary>
    public IEnumerator giveDelayBetweenAds()
    {
        yield return StaticCoroutine.WaitForRealTime(World, AppPromoTransform.delayBetweenAdSecondsStatic);
    }

    /// <summary>The cycle after that pause; nothing starts it today.</summary>
    public IEnumerator showAdsAfterDelay()
    {
        yield return giveDelayBetweenAds();
        ShowAd();
    }

    /// <summary>The frame's close control: the promotion goes away until a menu asks for one again.</summary>
    public void CloseAd()
    {
        isAdShowing = true;
        AppPromoTransform.isAdActive = false;
        StopAllRoutines();
        AppPromoTransform.instance?.StopMyCoroutine();
        MoveFrames(AppPromoButton.OffScreen);
    }

    /// <summary>The frame on show, or null.</summary>
    public SceneObject? ShownFrame
    {
        get
        {
            if (!Owner.ActiveInHierarchy) return null;
            foreach (SceneObject? frame in AppPromoTransform.appPromoFramesStatic ?? [])
            {
                if (frame is { ActiveInHierarchy: true } && frame.Transform.Position.X < 3000f
                    && frame.GetBehaviourInChildren<AppPromoButton>(includeInactive: true) is { } slot && slot.Transform.Position.X < 3000f) return frame;
            }
            return null;
        }
    }

    private static void MoveFrames(Vector3 local)
    {
        foreach (SceneObject? frame in AppPromoTransform.appPromoFramesStatic ?? [])
        {
            if (frame is not null) frame.Transform.LocalPosition = local;
        }
    }
}
