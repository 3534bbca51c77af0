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
    private readonly HttpWebClient? _web;
    private readonly EvdevRumble? _rumble;

    private DesktopServices(World world, string dataFolder, bool online)
    {
        _world = world;
        DataFolder = dataFolder;
        world.Prefs = new PrefsStore(dataFolder, world.Log);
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
            UseConfiguredAds(world, Path.GetDirectoryName(WindowSettings.DefaultPath())!);
        }
        services.DeviceId = DeviceIdentity.GetOrCreate(dataFolder, world.Log);
    }

    public string DataFolder { get; }

    /// <summary>Connects <paramref name="world"/> to the data folder (the <c>--data-dir</c> option, or the user's data home).</summary>
    public static DesktopServices Attach(World world, string? dataDir, bool online = true)
    {
        string folder;
        try { folder = Engine.Storage.DataFolder.Resolve(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"the data folder {dataDir ?? "in the user's data home"} cannot be used: {e.Message}");
        }
        return new DesktopServices(world, folder, online);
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

    /// <summary>Saves the store; the host calls it on the way out.</summary>
    public void Dispose()
    {
        _world.Prefs.SaveIfChanged();
        _web?.Dispose();
        _rumble?.Dispose();
    }
}
