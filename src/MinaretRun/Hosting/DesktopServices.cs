using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;
using MinaretRun.Engine.Storage;
using MinaretRun.Input;
using Raylib_cs;

namespace MinaretRun.Hosting;

/// <summary>
/// The real services of a desktop run, swapped in for a new world's headless ones: the saved store,
/// the analytics log and the install identifier in the data folder, the HTTP client and the desktop
/// URL opener, and haptics that play on a gamepad's rumble when the window is open and a pad has one. The ads follow the config folder's ads.json (house ads unless it says none). Offline (headless runs) the web client and
/// the URL opener stay the world's own stand-ins, so nothing from the network changes a scripted run.
/// </summary>
internal sealed class DesktopServices : IDisposable
{
    private readonly World _world;
    private readonly PrefsStore _prefs;
    private readonly HttpWebClient? _web;
    private readonly EvdevRumble? _rumble;

    private DesktopServices(World world, string dataFolder, bool online, string? promoUrl)
    {
        _world = world;
        DataFolder = dataFolder;
        _prefs = new PrefsStore(dataFolder, world.Log);
        world.Prefs = _prefs;
        PlatformServices services = world.Services;
        // Pads are Raylib's to find, so there is rumble only beside a window.
        if (OperatingSystem.IsLinux() && Raylib.IsWindowReady()) _rumble = new EvdevRumble();
        services.Haptics = new DesktopHaptics(_rumble);
        services.Analytics = new JsonLinesAnalytics(dataFolder, world.Log);
        if (online)
        {
            _web = new HttpWebClient(services.MainThread);
            services.Web = _web;
            services.UrlOpener = new DesktopUrlOpener(world.Log);
            string configFolder = Path.GetDirectoryName(WindowSettings.DefaultPath())!;
            UseConfiguredAds(world, configFolder);
            UseConfiguredPromo(world, configFolder, promoUrl);
        }
        services.DeviceId = DeviceIdentity.GetOrCreate(dataFolder, world.Log);
    }

    public string DataFolder { get; }

    /// <summary>Connects <paramref name="world"/> to the data folder (the <c>--data-dir</c> option, or the user's data home).</summary>
    public static DesktopServices Attach(World world, string? dataDir, bool online = true, string? promoUrl = null)
    {
        string folder;
        try { folder = Engine.Storage.DataFolder.Resolve(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"the data folder {dataDir ?? "in the user's data home"} cannot be used: {e.Message}");
        }
        return new DesktopServices(world, folder, online, promoUrl);
    }

    /// <summary>Headless runs: the house ads, closing inside their show call, so no run waits on one.</summary>
    public static void UseHeadlessAds(World world) => world.Services.Ads = new HouseAdNetwork(closeAtOnce: true);

    /// <summary>The window's ads: the provider and identifiers of ads.json in <paramref name="configFolder"/>, house by default.</summary>
    public static void UseConfiguredAds(World world, string configFolder)
    {
        var problems = new List<string>();
        AdSettings settings = AdSettings.Load(configFolder, problems);
        foreach (string problem in problems) world.Log.Warning(problem);
        world.Services.AdSettings = settings;
        world.Services.Ads = settings.Provider == AdProvider.None ? new NoneAdNetwork() : new HouseAdNetwork(closeAtOnce: false);
    }

    /// <summary>
    /// The promotion service: <paramref name="promoUrl"/>, else the "baseUrl" of promo.json in
    /// <paramref name="configFolder"/>, else none (nothing is sent).
    /// </summary>
    public static void UseConfiguredPromo(World world, string configFolder, string? promoUrl)
    {
        string? url = promoUrl ?? ReadPromoFile(Path.Combine(configFolder, PromoSettings.FileName), world.Log);
        if (url is null) return;
        if (PromoSettings.ForService(url, out string reason) is { } settings) world.Services.Promo = settings;
        else world.Log.Warning(PromoSettings.FileName + ": baseUrl: " + reason + "; the promotion stays off");
    }

    private static string? ReadPromoFile(string path, Log log)
    {
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && document.RootElement.TryGetProperty("baseUrl", out var value) && value.ValueKind == System.Text.Json.JsonValueKind.String)
                return value.GetString();
            log.Warning(path + ": expected { \"baseUrl\": \"http://...\" }; the promotion stays off");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            log.Warning(path + ": cannot be read (" + e.GetType().Name + "); the promotion stays off");
        }
        return null;
    }

    /// <summary>
    /// The run's exit code once the services are disposed: <paramref name="code"/>, except that a run
    /// that would exit 0 exits <see cref="ExitCodes.SavesFailed"/> when no save of the store reached the disk.
    /// </summary>
    public int ExitCode(int code) => code == ExitCodes.Ok && _prefs.EverySaveFailed ? ExitCodes.SavesFailed : code;

    /// <summary>Saves the store; the host calls it on the way out.</summary>
    public void Dispose()
    {
        _prefs.SaveIfChanged();
        if (_prefs.EverySaveFailed)
            _world.Log.Error($"None of this run's {_prefs.SavesFailed} saves reached '{_prefs.FilePath}'; its progress is lost.");
        _web?.Dispose();
        _rumble?.Dispose();
    }
}
