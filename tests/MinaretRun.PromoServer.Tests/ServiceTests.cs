/*
 * Runs the promotion client against a real loopback PromoService and compares what the client
 * stored, showed and opened with what the service counted. A test builds a PromoRig on the
 * service's address, starts it, waits with StepUntil for the slots and then acts on a slot or on
 * the overlay. Counts reach the service some time after the action, so a test polls for them or
 * waits briefly before it checks that none came in excess. Passing registered: true skips
 * registration, so that all three slots get an app.
 */
using MinaretRun.Game.Monetization;

namespace MinaretRun.PromoServer.Tests;

/// <summary>The game's promotion client against the real service on the loopback, end to end.</summary>
public class ServiceTests
{
    /// <summary>
    /// Identifiers in the form used on the wire, with _DOT_ for each dot; AppPromoButton.FromWire
    /// turns them back for a store address.
    /// </summary>
    private const string Rooftops = "com_DOT_minaretrun_DOT_rooftops";
    private const string Carpet = "com_DOT_minaretrun_DOT_carpetrace";
    private const string StorePrefix = "https://play.google.com/store/apps/details?id=";

    [Fact]
    public async Task A_first_run_registers_the_game_and_the_device_and_a_second_run_sends_no_registration()
    {
        await using var service = new PromoService();
        int registrations;
        // The block ends the first run before the second rig is built, whose constructor resets
        // the game's statics.
        using (var first = new PromoRig(service.BaseUrl))
        {
            first.Start();
            // On a first run a slot whose game registration is answered after another slot has
            // registered the device stops there for the run, so only some slots need to come up.
            Assert.True(first.StepUntil(() => Enumerable.Range(0, 3).Any(i => AppPromoTransform.Slot(i)?.IsReady == true)), "the artwork never arrived");
            // Leaves time for registrations still on their way, so the total taken below is final.
            first.StepFor(0.5);
            Assert.Equal(1, first.World.Prefs.GetInt(AppPromoButton.IsNewAppIDRegistered));
            Assert.Equal(1, first.World.Prefs.GetInt(AppPromoButton.IsDeviceRegistered));
            Assert.Equal("com_DOT_minaretrun_DOT_game", first.World.Prefs.GetString(AppPromoButton.AppIDPlayerPrefs));
            // Both kinds are added up, since the second run must send neither. The exact number
            // isn't fixed, because several slots may register on a first run.
            registrations = service.Count("registernewappid") + service.Count("registerappiddeviceid");
            Assert.True(service.Count("registernewappid") >= 1 && service.Count("registerappiddeviceid") >= 1);
            // The device travels as the install identifier without its dashes.
            Assert.Contains(service.Requests, r => r.Contains("DeviceID=install1234abcd", StringComparison.Ordinal));
        }

        using var second = new PromoRig(service.BaseUrl, registered: true);
        // The rig has already set both flags through registered: true, so these lines only restate
        // the precondition.
        second.World.Prefs.SetInt(AppPromoButton.IsNewAppIDRegistered, 1);
        second.World.Prefs.SetInt(AppPromoButton.IsDeviceRegistered, 1);
        second.Start();
        Assert.True(second.StepUntil(() => second.AllReady));
        // The total is unchanged although all three slots came up, so the second run went straight
        // to the app list.
        Assert.Equal(registrations, service.Count("registernewappid") + service.Count("registerappiddeviceid"));
    }

    [Fact]
    public async Task Of_two_apps_the_first_slot_takes_the_first_and_leaves_the_second_and_one_app_is_never_removed()
    {
        await using (var two = new PromoService(apps: [new(Rooftops, false, true, 0), new(Carpet, true, true, 1)]))
        using (var rig = new PromoRig(two.BaseUrl, registered: true))
        {
            rig.Start();
            Assert.True(rig.StepUntil(() => rig.AllReady));
            // Whichever slot asked first took the first app; every later one the second, which stays.
            Assert.Equal([Carpet], AppPromoButton.splittedAppIDsArray);
            // Exactly one slot may hold the first app; its index is left open, as it depends on
            // whose answer came first.
            Assert.Equal(1, Enumerable.Range(0, 3).Count(i => rig.Slot(i).ClickedAppID == Rooftops));
        }

        await using var one = new PromoService(apps: [new(Carpet, true, false, 1)]);
        using var single = new PromoRig(one.BaseUrl, registered: true);
        single.Start();
        Assert.True(single.StepUntil(() => single.AllReady));
        // Taking an app normally removes it from the shared list, but the last one stays. That is
        // how all three slots below can show the same app.
        Assert.Equal([Carpet], AppPromoButton.splittedAppIDsArray);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(Carpet, single.Slot(i).ClickedAppID));
    }

    [Fact]
    public async Task Two_taps_before_the_click_answer_open_the_store_once_and_count_one_click()
    {
        // The delay keeps the first tap unanswered while the second one arrives a frame later.
        await using var service = new PromoService { ClickDelay = TimeSpan.FromMilliseconds(600) };
        using var rig = new PromoRig(service.BaseUrl, registered: true);
        rig.Start();
        Assert.True(rig.StepUntil(() => rig.AllReady));
        AppPromoButton slot = rig.Slot(0);
        slot.OpenURL();
        rig.Host.Step();
        slot.OpenURL();
        // didOpenURL stays true from the tap to its answer and makes OpenURL ignore further taps
        // in between.
        Assert.True(rig.StepUntil(() => !slot.didOpenURL), "the click was never answered");

        Assert.Equal([StorePrefix + AppPromoButton.FromWire(slot.ClickedAppID)], rig.Opener.Opened);
        Assert.Equal(1, service.Count("appidclickcount", slot.ClickedAppID));
        // The conversion is counted apart from the click, and it too must not double.
        Assert.Equal(1, service.Count("appiddeviceidconversioncount", slot.ClickedAppID));

        // Once answered, a new tap counts again.
        slot.OpenURL();
        Assert.True(rig.StepUntil(() => service.Count("appidclickcount", slot.ClickedAppID) == 2));
    }

    [Fact]
    public async Task The_menu_shows_one_promotion_at_its_anchor_counted_once_and_hides_when_the_level_starts()
    {
        await using var service = new PromoService();
        using var rig = new PromoRig(service.BaseUrl, registered: true);
        rig.Start();
        Assert.True(rig.StepUntil(() => rig.AllReady));
        AppPromoCanvas overlay = rig.Overlay!;
        // The player presses start: the start screen's cycle stops and nothing shows.
        AppPromoCanvas.MenuButtonsClicked = true;
        overlay.HideAd();
        rig.StepFor(0.2);
        Assert.Null(overlay.ShownFrame);
        // Taken after the start screen's cycle has stopped, so the only increase to come is from
        // the menu's promotion.
        int before = service.Count("appidimpressioncount");

        overlay.ShowAd(overlay.gameCrashTransform);
        Assert.True(rig.StepUntil(() => overlay.ShownFrame is not null));
        var shown = overlay.ShownFrame!;
        Vector3 anchor = AppPromoTransform.Anchor(overlay.gameCrashTransform);
        Assert.True(Vector3.Distance(anchor, shown.Transform.Position) < 0.5f, $"shown at {shown.Transform.Position}, anchor {anchor}");
        string app = shown.GetBehaviourInChildren<AppPromoButton>()!.ClickedAppID;

        // It stays put for the menu: no second promotion, one impression for the one shown.
        rig.Host.RunFor(15f);
        // First waits for the expected impression, then 0.3 s more so that a surplus one could
        // land before the exact count is checked. The 15 s of game time before it would have been
        // enough for two changes of the 6 s cycle.
        Assert.True(rig.StepUntil(() => service.Count("appidimpressioncount") > before));
        rig.StepFor(0.3);
        Assert.Same(shown, overlay.ShownFrame);
        Assert.Equal(before + 1, service.Count("appidimpressioncount"));
        // At least one, not exactly one: the same app may already have been counted on the start
        // screen.
        Assert.True(service.Count("appidimpressioncount", app) >= 1);

        overlay.HideAd();
        rig.Host.Step();
        Assert.Null(overlay.ShownFrame);
    }

    [Fact]
    public async Task The_store_page_comes_from_the_list_else_the_stored_page_else_the_default_app()
    {
        await using var service = new PromoService();
        using (var rig = new PromoRig(service.BaseUrl, registered: true))
        {
            rig.Start();
            Assert.True(rig.StepUntil(() => rig.AllReady));
            AppPromoButton slot = rig.Slot(0);
            Assert.Equal(StorePrefix + AppPromoButton.FromWire(slot.ClickedAppID), slot.resultString);
            // The page is also stored under the slot's own key, which is where a later run finds
            // it when the list fails.
            Assert.Equal(slot.resultString, rig.World.Prefs.GetString(slot.savedURLKey));
        }

        // A service that fails the app list: the stored page, and without one the default app.
        await using var broken = new HostileServer();
        using var offline = new PromoRig(broken.BaseUrl + "nolist/", registered: true);
        offline.World.Prefs.SetString("promoStorePage1", "\"[https://example.org/kept");
        offline.Start();
        // Waits for both slots, as they settle on their addresses independently.
        Assert.True(offline.StepUntil(() => AppPromoTransform.Slot(0)?.resultString.Length > 0 && AppPromoTransform.Slot(1)?.resultString.Length > 0));
        Assert.Equal(StorePrefix + "com.minaretrun.rooftops", offline.Slot(0).resultString);
        Assert.Equal("https://example.org/kept", offline.Slot(1).resultString);
    }

    [Fact]
    public async Task With_no_address_the_game_sends_nothing_and_shows_nothing()
    {
        await using var service = new PromoService();
        // The service runs only so that its connection count can be read; the rig isn't told its
        // address.
        using var rig = new PromoRig(baseUrl: null);
        rig.Start();
        // Wall-clock time first, for a request to show itself, then 20 s of game time, for a cycle
        // to start.
        rig.StepFor(1.5);
        rig.Host.RunFor(20f);
        // Without an address not even the overlay is created.
        Assert.Null(rig.Overlay);
        Assert.Equal(0, service.Connections);
    }

    [Fact]
    public async Task The_overlay_lives_on_across_scenes_and_a_later_placeholder_registers_nothing_twice()
    {
        await using var service = new PromoService();
        using var rig = new PromoRig(service.BaseUrl, registered: true);
        rig.Start();
        Assert.True(rig.StepUntil(() => rig.AllReady));
        AppPromoCanvas overlay = rig.Overlay!;
        // Baseline of list requests; it must not grow when the second menu brings its own
        // placeholder.
        int lists = service.Count("getallappidsfromdeviceid");

        rig.World.Scenes.Load(PromoRig.MenuB);
        rig.StepFor(1.0);
        // The same object must survive the scene change: a second overlay would replace the
        // instance, and one destroyed with its scene would fail the next check.
        Assert.Same(overlay, AppPromoCanvas.instance);
        Assert.False(overlay.IsDestroyed);
        Assert.Equal(lists, service.Count("getallappidsfromdeviceid"));
        // The new menu's placeholder cycles the same three frames.
        Assert.True(rig.StepUntil(() => overlay.ShownFrame is not null));
    }
}
