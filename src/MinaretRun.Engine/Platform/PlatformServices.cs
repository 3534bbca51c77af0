using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Platform;

/// <summary>
/// The outside services a world talks to. A new world gets the headless set (recording haptics and
/// analytics, a fake ad network, an offline web client, a recording URL opener); the desktop host
/// swaps in the real ones at start-up.
/// </summary>
public sealed class PlatformServices
{
    public PlatformServices(Log log)
    {
        MainThread = new MainThreadQueue(log);
        Haptics = new HeadlessHaptics();
        Analytics = new RecordingAnalytics();
        Ads = new FakeAdNetwork();
        Web = new ScriptedWebClient(MainThread);
        UrlOpener = new RecordingUrlOpener(log);
    }

    /// <summary>Results of work done off the game thread, run once per frame at the calls-by-name stage.</summary>
    public MainThreadQueue MainThread { get; }

    public IHaptics Haptics { get; set; }

    public IAnalytics Analytics { get; set; }

    public IAdNetwork Ads { get; set; }

    /// <summary>The ad provider and the network's identifiers (the config folder's ads.json on the desktop).</summary>
    public AdSettings AdSettings { get; set; } = new();

    /// <summary>The cross-promotion service's addresses; none by default, so nothing is sent.</summary>
    public PromoSettings Promo { get; set; } = new();

    public IWebClient Web { get; set; }

    public IUrlOpener UrlOpener { get; set; }

    /// <summary>A random identifier of this installation, not of the hardware.</summary>
    public string DeviceId { get; set; } = "headless";
}
