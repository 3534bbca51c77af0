namespace MinaretRun.Game.Monetization;

/// <summary>
/// The placeholder frame a menu holds for the promotion panel. Its settings are copied into the
/// statics that every slot reads.
/// </summary>
public class AppPromoTransform : Behaviour
{
    public static int ShowAdNumber = 2;
    public static AppPromoTransform? instance;
    public static bool isAppAndroid = true;
    public static string AppIDStatic = "com.minaretrun.game";
    public static int changeAdAfterSecondsStatic = 5;
    public static int delayBetweenAdSecondsStatic;
    public static bool DeletePrefsStatic;
    public static bool isAdActive = true;
    public static bool isAdReadyStatic;
    public static bool hideAfterAdReady;

    public bool isAndroid = true;
    public int changeAdAfterSeconds = 5;
    public string AppID = "com.minaretrun.game";
    public int delayBetweenAdSeconds;
    public bool DeletePrefs;
    public bool showingAds;

    protected override void OnCreate()
    {
        instance = this;
        delayBetweenAdSecondsStatic = delayBetweenAdSeconds;
        isAppAndroid = isAndroid;
        changeAdAfterSecondsStatic = changeAdAfterSeconds;
        AppIDStatic = AppID;
        DeletePrefsStatic = DeletePrefs;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    internal static void ResetStatics()
    {
        ShowAdNumber = 2;
        instance = null;
        isAppAndroid = true;
        AppIDStatic = "com.minaretrun.game";
        changeAdAfterSecondsStatic = 5;
        delayBetweenAdSecondsStatic = 0;
        DeletePrefsStatic = false;
        isAdActive = true;
        isAdReadyStatic = false;
        hideAfterAdReady = false;
    }
}
