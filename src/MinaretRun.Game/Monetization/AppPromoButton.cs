using MinaretRun.Engine.Platform;

namespace MinaretRun.Game.Monetization;

public delegate void adReady(int index);

/// <summary>
/// One promotion slot: registers the game and the device with the promotion service, fetches the list of
/// apps to promote, picks one, learns its artwork address and orientation, counts impressions and clicks,
/// and opens the promoted app's store page on a tap. With no service address set it sends nothing.
/// </summary>
public class AppPromoButton : Behaviour
{
    public static readonly string IsDeviceRegistered = "IsDeviceRegistered";
    public static readonly string IsNewAppIDRegistered = "IsNewAppIDRegistered";
    public static readonly string AppIDPlayerPrefs = "AppIDPlayerPrefs";

    /// <summary>The apps to promote, shared by every slot for the whole run (null until the first list arrives).</summary>
    public static List<string>? splittedAppIDsArray;

    public static event adReady? adReadyEvent;

    public int adNumber;
    public SceneObject? portraitButton;
    public SceneObject? LandScapeButton;
    public bool isGifReady;
    public string resultString = "";
    public string ClickedAppID = "";
    public string AppID = "";
    public string BaseUrl = "";
    public string BaseUrlForApp = "";
    public string defaultAppID = "";
    public bool isAdEnabled;
    public string savedURLKey = "PromoStoreUrl";
    public bool isPortrait;
    public string imageURL = "";
    public int PromoAppDetailsIndex1;
    public bool didOpenURL;

    private string _deviceId = "";

    /// <summary>The artwork bytes last downloaded for this slot (decoding and display are the canvas's).</summary>
    public byte[]? artworkBytes;

    protected override void OnStart()
    {
        PromoSettings settings = World.Services.Promo;
        BaseUrl = AppPromoTransform.isAppAndroid ? settings.AndroidBaseUrl : settings.IosBaseUrl;
        BaseUrlForApp = AppPromoTransform.isAppAndroid ? settings.AndroidStorePrefix : settings.IosStorePrefix;
        defaultAppID = AppPromoTransform.isAppAndroid ? settings.AndroidDefaultApp : settings.IosDefaultApp;
        AppID = ToWire(AppPromoTransform.AppIDStatic);
        _deviceId = AlphanumericOnly(World.Services.DeviceId);
        // No service configured: the slot stays hidden and nothing leaves the machine.
        if (string.IsNullOrEmpty(BaseUrl)) return;

        var prefs = World.Prefs;
        if (prefs.GetInt(IsNewAppIDRegistered, 0) == 0) RegisterNewAppID();
        else if (prefs.GetInt(IsDeviceRegistered, 0) == 0) RegisterDeviceID_AppID();
        else GetIsAdEnabled(adNumber);
    }

    /// <summary>"." travels as "_DOT_".</summary>
    public static string ToWire(string appId) => appId.Replace(".", "_DOT_");

    public static string FromWire(string appId) => appId.Replace("_DOT_", ".");

    private void Get(string path, Action<WebResult> onDone, params (string Key, string Value)[] query)
        => World.Services.Web.GetText(WebQuery.Build(BaseUrl + path, query), result =>
        {
            if (!IsDestroyed) onDone(result);
        });

    public void RegisterNewAppID()
    {
        Get("registernewappid", result =>
        {
            if (!result.Succeeded || result.Text != "1") return;
            World.Prefs.SetInt(IsNewAppIDRegistered, 1);
            if (World.Prefs.GetInt(IsDeviceRegistered, 0) == 0)
            {
                RegisterDeviceID_AppID();
                World.Prefs.SetString(AppIDPlayerPrefs, AppID);
            }
        }, ("AppID", AppID));
    }

    public void RegisterDeviceID_AppID()
    {
        Get("registerappiddeviceid", result =>
        {
            if (!result.Succeeded) return;
            World.Prefs.SetInt(IsDeviceRegistered, 1);
            GetIsAdEnabled(adNumber);
        }, ("AppID", AppID), ("DeviceID", _deviceId));
    }

    public void GetIsAdEnabled(int index)
    {
        Get("getisadenabledfromappid", result =>
        {
            if (!result.Succeeded) return;
            if (result.Text == "1")
            {
                isAdEnabled = true;
                GetCategoryIDFromAppID(AppID, index);
            }
            else
            {
                isAdEnabled = false;
                portraitButton?.SetActive(false);
                LandScapeButton?.SetActive(false);
            }
        }, ("AppID", AppID));
    }

    public void GetCategoryIDFromAppID(string APPID, int index)
    {
        Get("getcategoryidfromourappid", result =>
        {
            if (result.Succeeded) GetAllAppIDsFromDeviceID(result.Text!.Replace("\"", ""));
        }, ("AppID", APPID));
    }

    public void GetAllAppIDsFromDeviceID(string CategoryID)
    {
        Get("getallappidsfromdeviceid", result =>
        {
            if (!result.Succeeded)
            {
                resultString = World.Prefs.GetString(savedURLKey, BaseUrlForApp + FromWire(defaultAppID)).Replace("\"", "").Replace("[", "");
                return;
            }
            if (splittedAppIDsArray is null)
            {
                string[] pieces = result.Text!.Replace("\"", "").Replace("[", "").Replace("]", "").Split(',');
                var list = new List<string>(pieces);
                for (int i = 0; i < list.Count; i++)
                {
                    Log.Info(list[i]);
                    if (list[i] == "\n") list.RemoveAt(i--);
                }
                splittedAppIDsArray = list;
            }
            List<string> apps = splittedAppIDsArray;
            if (apps.Count == 0) return;
            // Among 0 … n − 2, so the last entry is never taken while others remain.
            int k = apps.Count > 1 ? World.Random.Range(0, apps.Count - 1) : 0;
            ClickedAppID = apps[k];
            if (apps.Count > 1) apps.RemoveAt(k);
            if (ClickedAppID.Length > 0 && ClickedAppID != "0") GetImageURL(ClickedAppID, adNumber);
            GetOrientation(ClickedAppID, adNumber);
            resultString = BaseUrlForApp + FromWire(ClickedAppID);
            World.Prefs.SetString(savedURLKey, resultString);
        }, ("DeviceID", _deviceId), ("CategoryID", CategoryID));
    }

    public void GetImageURL(string APPID, int PromoAppDetailsIndex)
    {
        Get("getimagefromappid", result =>
        {
            if (result.Succeeded) GetTexture(result.Text!.Replace("\"", ""), PromoAppDetailsIndex);
        }, ("PromoAppID", APPID));
    }

    public void GetOrientation(string APPID, int PromoAppDetailsIndex)
    {
        Get("getorientationfromappid", result =>
        {
            if (!result.Succeeded) return;
            isPortrait = result.Text!.Replace("\"", "") == "Portrait";
            portraitButton?.SetActive(isPortrait);
            LandScapeButton?.SetActive(!isPortrait);
        }, ("PromoAppID", APPID));
    }

    /// <summary>Downloads the artwork; an address that is not http or https is refused by the web client.</summary>
    public void GetTexture(string URL, int PromoAppDetailsIndex)
    {
        imageURL = URL;
        PromoAppDetailsIndex1 = PromoAppDetailsIndex;
        World.Services.Web.GetBytes(URL, result =>
        {
            if (IsDestroyed || !result.Succeeded) return;
            artworkBytes = result.Bytes;
            isGifReady = GifSignature(result.Bytes!);
            adReadyEvent?.Invoke(adNumber);
        });
    }

    /// <summary>Bytes are a GIF by their signature, whatever the address says.</summary>
    public static bool GifSignature(ReadOnlySpan<byte> bytes)
        => bytes.Length >= 6 && bytes[0] == 'G' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == '8' && (bytes[4] == '7' || bytes[4] == '9') && bytes[5] == 'a';

    public void IncreaseImpressionCount()
        => Get("appidimpressioncount", _ => { }, ("AppID", AppID), ("PromoAppID", ClickedAppID), ("DeviceID", _deviceId));

    public void IncreaseClickCount()
        => Get("appidclickcount", _ => didOpenURL = false, ("AppID", AppID), ("PromoAppID", ClickedAppID), ("DeviceID", _deviceId));

    public void SetAppID_DeviceIDForConversionCount()
        => Get("appiddeviceidconversioncount", _ => { }, ("AppID", AppID), ("PromoAppID", ClickedAppID), ("DeviceID", _deviceId));

    /// <summary>The tap: counted once while its click is on its way, and the store page opened through the safe opener.</summary>
    public void OpenURL()
    {
        if (didOpenURL || string.IsNullOrEmpty(BaseUrl)) return;
        didOpenURL = true;
        IncreaseClickCount();
        SetAppID_DeviceIDForConversionCount();
        World.Services.UrlOpener.Open(resultString);
    }

    public void deletePrefs() { }

    /// <summary>The run's shared list and listeners back to their app-start state.</summary>
    internal static void ResetStatics()
    {
        splittedAppIDsArray = null;
        adReadyEvent = null;
    }

    /// <summary>The identifier with every character outside 0-9, a-z and A-Z removed.</summary>
    public static string AlphanumericOnly(string text)
    {
        var kept = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (char.IsAsciiLetterOrDigit(c)) kept.Append(c);
        }
        return kept.ToString();
    }
}
