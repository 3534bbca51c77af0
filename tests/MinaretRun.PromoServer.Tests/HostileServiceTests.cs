using System.Diagnostics;
using MinaretRun.Engine.Platform;
using MinaretRun.Game.Monetization;

namespace MinaretRun.PromoServer.Tests;

/// <summary>
/// The game's client against a service that misbehaves in every way the hostile server knows: each
/// request ends in an answer, a timeout or a refusal, memory stays bounded, nothing but a store page
/// is ever opened, and the game keeps running.
/// </summary>
public class HostileServiceTests
{
    private const string StorePrefix = "https://play.google.com/store/apps/details?id=";

    public static TheoryData<string> Modes => new(HostileServer.Modes);

    /// <summary>Modes whose artwork may come up: sound files, and a GIF cut after whole frames, which keeps them.</summary>
    private static readonly HashSet<string> MayShow = ["badid", "nolist", "truncgif"];

    [Theory]
    [MemberData(nameof(Modes))]
    public async Task Every_request_to_a_hostile_service_ends_within_the_deadline(string mode)
    {
        await using var server = new HostileServer { DripInterval = TimeSpan.FromMilliseconds(200) };
        var queue = new MainThreadQueue(new Engine.Core.Log());
        using var web = new HttpWebClient(queue, TimeSpan.FromSeconds(1), 256 * 1024);
        var results = new List<WebResult>();
        var clock = Stopwatch.StartNew();
        web.GetText(server.BaseUrl + mode + "/getallappidsfromdeviceid?DeviceID=d&CategoryID=c", results.Add);
        web.GetBytes(server.BaseUrl + mode + "/art.gif", results.Add);
        while (results.Count < 2 && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            queue.Pump();
            Thread.Sleep(5);
        }
        Assert.Equal(2, results.Count);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2.5), $"{mode}: {clock.Elapsed}");
        if (mode is "slow" or "never" or "hugelength" or "endless" or "reset" or "garbage" or "redirectloop" or "redirectfile" or "redirectjs")
            Assert.All(results, r => Assert.False(r.Succeeded, mode + ": " + r));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public async Task The_panel_stays_bounded_and_opens_nothing_but_a_store_page(string mode)
    {
        await using var server = new HostileServer { DripInterval = TimeSpan.FromMilliseconds(200) };
        long memoryBefore = GC.GetTotalMemory(forceFullCollection: true);
        using var rig = new PromoRig(server.BaseUrl + mode + "/", timeout: TimeSpan.FromSeconds(1), maxBytes: 256 * 1024, registered: true);
        rig.Start();
        rig.StepFor(2.0);
        for (int i = 0; i < 3; i++) AppPromoTransform.Slot(i)?.OpenURL();
        rig.StepFor(0.3);
        // The game went on: a menu can still ask for a promotion, and frames keep coming.
        rig.Overlay?.ShowAd(rig.Overlay.gameCrashTransform);
        int frames = rig.Host.FramesRun;
        rig.StepFor(0.3);

        Assert.True(rig.Host.FramesRun > frames + 20, "the game stalled");
        Assert.Equal(0, rig.World.Log.ExceptionCount);
        Assert.All(rig.Opener.Opened, url => Assert.StartsWith(StorePrefix, url));
        Assert.Empty(rig.Opener.Refused);
        if (!MayShow.Contains(mode))
            Assert.All(Enumerable.Range(0, 3), i => Assert.False(AppPromoTransform.Slot(i)?.IsReady ?? false, mode + " artwork was shown"));
        long grown = GC.GetTotalMemory(forceFullCollection: true) - memoryBefore;
        Assert.True(grown < 48L * 1024 * 1024, $"{mode}: memory grew by {grown / 1024} KB");
    }

    [Fact]
    public async Task An_app_named_like_a_script_only_ever_opens_its_escaped_store_page()
    {
        await using var server = new HostileServer();
        using var rig = new PromoRig(server.BaseUrl + "badid/", registered: true);
        rig.Start();
        Assert.True(rig.StepUntil(() => AppPromoTransform.Slot(0)?.ClickedAppID.Length > 0));
        AppPromoTransform.Slot(0)!.OpenURL();
        Assert.Equal([StorePrefix + "javascript%3Aalert%281%29"], rig.Opener.Opened);
    }
}
