namespace MinaretRun.Engine.Platform;

/// <summary>
/// Where the cross-promotion service and the app stores are. With no base address (the default) the
/// promotion panel stays hidden and nothing is sent.
/// </summary>
public sealed class PromoSettings
{
    public const string FileName = "promo.json";

    /// <summary>The service's base address for the Android build, ending in '/'; empty means off.</summary>
    public string AndroidBaseUrl { get; init; } = "";

    public string IosBaseUrl { get; init; } = "";

    public string AndroidStorePrefix { get; init; } = "https://play.google.com/store/apps/details?id=";

    public string IosStorePrefix { get; init; } = "https://apps.apple.com/app/id";

    public string AndroidDefaultApp { get; init; } = "com_DOT_minaretrun_DOT_rooftops";

    public string IosDefaultApp { get; init; } = "1000000000";

    /// <summary>
    /// Settings pointing both platforms at <paramref name="baseUrl"/>, or null with <paramref name="reason"/>
    /// when it is not an absolute http or https address.
    /// </summary>
    public static PromoSettings? ForService(string baseUrl, out string reason)
    {
        if (!WebAddress.TryParse(baseUrl, out Uri address, out reason)) return null;
        string text = address.AbsoluteUri;
        if (!text.EndsWith('/')) text += "/";
        return new PromoSettings { AndroidBaseUrl = text, IosBaseUrl = text };
    }
}
