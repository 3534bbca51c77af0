using MinaretRun.Engine.Platform;
using MinaretRun.Engine.UI;

namespace MinaretRun.Game.Monetization;

public delegate void adReady(int index);

/// <summary>
/// One promotion slot: registers the game and the device with the promotion service, fetches the list of
/// apps to promote, picks one, learns its artwork address and orientation, hands the artwork to the GIF
/// player of the raw image for that orientation, counts impressions and clicks, and opens the promoted
/// app's store page on a tap. With no service address set it sends nothing.
/// </summary>
public class AppPromoButton : Behaviour
{
    public static readonly string IsDeviceRegistered = "IsDeviceRegistered";
    public static readonly string IsNewAppIDRegistered = "IsNewAppIDRegistered";
    public static readonly string AppIDPlayerPrefs = "AppIDPlayerPrefs";

    /// <summary>The apps to promote, shared by every slot for the whole run (null until the first list arrives).</summary>
    public static List<string>? splittedAppIDsArray;

    public static event adReady? adReadyEvent;

    /// <summary>Where slots wait while not on show: far outside any screen.</summary>
    public static readonly Vector3 OffScreen = new(3453f, 3453f, 3455f);

    public int adNumber;
    public RawImage? RimagePortrait;
    public RawImage? RimageLandScape;
    public Graphic? RimageLandScapeBackground;
    public Graphic? RimagePortraitBackground;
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
    public Transform? currentTransform;
    public string savePath = "";

    private string _deviceId = "";
    private bool _artworkOnItsWay;
    private bool _orientationKnown;
    private string? _refusedArtwork;
    private (string Url, byte[] Bytes)? _pendingArtwork;
    private float _width;
    private float _height;

    /// <summary>The artwork is on one of the slot's raw images: the panel may show this slot.</summary>
    public bool IsReady => Player(RimagePortrait)?.FrameTexture is not null || Player(RimageLandScape)?.FrameTexture is not null;

    private static GifPlayer? Player(RawImage? image) => image?.Owner.GetBehaviour<GifPlayer>();

    protected override void OnStart()
    {
        currentTransform = Transform;
        Transform.Position = OffScreen;
        SizeParts();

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
            // Escaped, so an identifier from the service can only ever be the page's identifier.
            resultString = BaseUrlForApp + Uri.EscapeDataString(FromWire(ClickedAppID));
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
            // Without an answer the artwork shows as landscape.
            if (result.Succeeded)
            {
                isPortrait = result.Text!.Replace("\"", "") == "Portrait";
                portraitButton?.SetActive(isPortrait);
                LandScapeButton?.SetActive(!isPortrait);
            }
            _orientationKnown = true;
            if (_pendingArtwork is { } pending)
            {
                _pendingArtwork = null;
                ApplyArtwork(pending.Url, pending.Bytes);
            }
        }, ("PromoAppID", APPID));
    }

    /// <summary>
    /// Downloads the artwork and hands it to the GIF player of the raw image for its orientation (a still
    /// goes to both). Whether the bytes are a GIF is told by their signature, not by the address; an
    /// address that is not http or https is refused by the web client. One download at a time per slot.
    /// </summary>
    public void GetTexture(string URL, int PromoAppDetailsIndex)
    {
        imageURL = URL;
        PromoAppDetailsIndex1 = PromoAppDetailsIndex;
        // Bytes the decoder refused stay refused: fetching them again would only repeat the refusal.
        if (_artworkOnItsWay || string.IsNullOrEmpty(URL) || URL == _refusedArtwork) return;
        _artworkOnItsWay = true;
        World.Services.Web.GetBytes(URL, result =>
        {
            _artworkOnItsWay = false;
            if (IsDestroyed || !result.Succeeded) return;
            // The orientation decides which image shows the artwork; it may still be on its way.
            if (_orientationKnown) ApplyArtwork(URL, result.Bytes!);
            else _pendingArtwork = (URL, result.Bytes!);
        });
    }

    private void ApplyArtwork(string url, byte[] bytes)
    {
        ShowImages(true);
        isGifReady = ImageDecoder.IsGif(bytes);
        if (isGifReady)
        {
            SetUp(isPortrait ? RimagePortrait : RimageLandScape, url, bytes);
        }
        else
        {
            // A still shows on both images; only one is ever in sight.
            SetUp(RimagePortrait, url, bytes);
            SetUp(RimageLandScape, url, bytes);
            // The slot stays where the cycle put it: bringing it back here would raise a second
            // promotion over the one on show whenever a still is fetched again.
        }
        SetSize(Owner, isPortrait ? new Vector2(_width - _width / 3f, _height) : new Vector2(_width, _height - _height / 3f));
        portraitButton?.SetActive(isPortrait);
        LandScapeButton?.SetActive(!isPortrait);
    }

    private void SetUp(RawImage? image, string url, byte[] bytes)
    {
        if (Player(image) is not { } player) return;
        player.File = url;
        player.AutoPlay = true;
        player.OnReady -= GifReady;
        player.OnReady += GifReady;
        player.OnFailed -= ArtworkRefused;
        player.OnFailed += ArtworkRefused;
        player.Load(bytes);
    }

    private void ArtworkRefused(string reason) => _refusedArtwork = imageURL;

    /// <summary>The artwork's first frame is up: tell the panel, and refresh the frame's layout.</summary>
    public void GifReady()
    {
        adReadyEvent?.Invoke(adNumber);
        if (Transform.Parent?.Owner is { } parent)
        {
            parent.SetActive(false);
            parent.SetActive(true);
        }
    }

    /// <summary>Shows the artwork and the background of the promoted app's orientation (a still sits on both images, so the other must stay hidden).</summary>
    public void ShowImages(bool shown)
    {
        RimagePortrait?.Owner.SetActive(shown && isPortrait);
        RimageLandScape?.Owner.SetActive(shown && !isPortrait);
        RimagePortraitBackground?.Owner.SetActive(shown && isPortrait);
        RimageLandScapeBackground?.Owner.SetActive(shown && !isPortrait);
    }

    /// <summary>The slot's parts sized from its parent's rectangle, as the registration starts.</summary>
    private void SizeParts()
    {
        Vector2 size = Transform.Parent?.Owner.GetBehaviour<UiRect>()?.Size ?? Owner.GetBehaviour<UiRect>()?.Size ?? Vector2.Zero;
        _width = size.X;
        _height = size.Y;
        var portrait = new Vector2(_width - _width / 3f, _height);
        var landscape = new Vector2(_width, _height - _height / 3f);
        SetSize(RimagePortrait?.Owner, portrait);
        SetSize(portraitButton, portrait);
        SetSize(RimageLandScape?.Owner, landscape);
        SetSize(RimageLandScapeBackground?.Owner, landscape);
        SetSize(RimagePortraitBackground?.Owner, landscape);
        SetSize(LandScapeButton, landscape);
    }

    internal static void SetSize(SceneObject? part, Vector2 size)
    {
        if (part?.GetBehaviour<UiRect>() is { } rect) rect.SetSize(size);
    }

    public void IncreaseImpressionCount()
        => Get("appidimpressioncount", _ => { }, ("AppID", AppID), ("PromoAppID", ClickedAppID), ("DeviceID", _deviceId));

    public void IncreaseClickCount()
        => Get("appidclickcount", _ => didOpenURL = false, ("AppID", AppID), ("PromoAppID", ClickedAppID), ("DeviceID", _deviceId));

    public void SetAppID_DeviceIDForConversionCount()
        => Get("appiddeviceidconversioncount", _ => { }, ("AppID", AppID), ("PromoAppID", ClickedAppID), ("DeviceID", _deviceId));

    /// <summary>The tap: counted once while its click is on its way, and the store page opened through the safe opener.</summary>
    public void OpenURL()
    {
        // Before the service has named any page there is nothing to open or count.
        if (didOpenURL || string.IsNullOrEmpty(BaseUrl) || string.IsNullOrEmpty(resultString)) return;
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
