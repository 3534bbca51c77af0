using MinaretRun.Content.Prefabs;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;
using MinaretRun.Engine.UI;
using MinaretRun.Game;
using MinaretRun.Game.Monetization;

namespace MinaretRun.PromoServer.Tests;

/// <summary>
/// The game's promotion client in a headless world: two menu scenes that each hold the start screen's
/// placeholder under a HUD-like canvas, the real web client, and a recording URL opener. Game time is
/// stepped; answers from the network arrive in wall-clock time, so the waits poll with a deadline.
/// </summary>
public sealed class PromoRig : IDisposable
{
    public const string MenuA = "MenuA";
    public const string MenuB = "MenuB";

    private readonly HttpWebClient _web;

    public PromoRig(string? baseUrl, TimeSpan? timeout = null, int maxBytes = 1024 * 1024, bool registered = false)
    {
        GameStatics.ResetForNewRun();
        var list = new BuildList().Add(MenuA, BuildMenu).Add(MenuB, BuildMenu);
        Host = new HeadlessHost(list, seed: 3, frameSeconds: 0.02f);
        World.Ui.ScreenSize = new Vector2(1920f, 1080f);
        _web = new HttpWebClient(World.Services.MainThread, timeout ?? TimeSpan.FromSeconds(5), maxBytes);
        World.Services.Web = _web;
        World.Services.UrlOpener = Opener;
        World.Services.DeviceId = "install-1234-abcd";
        if (registered)
        {
            // A later run: every slot goes straight to the app list, so all three get an app.
            World.Prefs.SetInt(AppPromoButton.IsNewAppIDRegistered, 1);
            World.Prefs.SetInt(AppPromoButton.IsDeviceRegistered, 1);
        }
        if (baseUrl is not null) World.Services.Promo = PromoSettings.ForService(baseUrl, out _)!;
        World.Log.AddSink((level, message) => { if (level >= LogLevel.Warning) Warnings.Add(message); });
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public RecordingUrlOpener Opener { get; } = new();

    public List<string> Warnings { get; } = new();

    public AppPromoCanvas? Overlay => AppPromoCanvas.instance;

    public AppPromoButton Slot(int index) => AppPromoTransform.Slot(index)!;

    private static void BuildMenu(Scene scene)
    {
        World world = scene.World;
        SceneObject hud = world.CreateObject("HUD");
        var canvas = hud.AddBehaviour<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.MatchWidthOrHeight = 0.5f;
        PromoPrefab.Placeholder(world, hud.Transform);
    }

    public void Start(string scene = MenuA) => Host.Start(scene);

    /// <summary>Steps frames (sleeping a little between them) until <paramref name="done"/> holds; false after the wall-clock limit.</summary>
    public bool StepUntil(Func<bool> done, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) return false;
            Host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of wall-clock time.</summary>
    public void StepFor(double seconds) => StepUntil(() => false, seconds);

    /// <summary>Every slot has its artwork on a raw image.</summary>
    public bool AllReady => AppPromoTransform.appPromoFramesStatic is not null && Enumerable.Range(0, 3).All(i => AppPromoTransform.Slot(i)?.IsReady == true);

    public void Dispose() => _web.Dispose();
}
