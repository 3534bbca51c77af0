namespace MinaretRun.Game.Monetization;

/// <summary>
/// The cross-promotion overlay the menus ask to show or hide. Until the promotion panel exists this
/// keeps only the calls and anchors the menus use, so the result screens run the same either way.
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

    public void ShowAd() => isAdShowing = true;

    /// <summary>Shows one promotion at a menu's anchor.</summary>
    public void ShowAd(Transform? adTransform) => isAdShowing = true;

    public void HideAd() => isAdShowing = false;

    protected override void OnStart()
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
}
