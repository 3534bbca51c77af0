/*
 * Plays AppPromoButton's chain of web requests in a real World, with a scripted web client and a
 * recording URL opener in place of the network and the browser. Service builds the world and its
 * canned answers, Slot adds a button, Settle runs frames so the answers arrive, and Sent counts
 * the requests by path. Answers and stored preferences have to be changed before Settle, because
 * the chain runs during those frames. The list of promoted apps is a static shared by the slots,
 * so slots created one after another draw from the same list.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;
using MinaretRun.Game.Monetization;

namespace MinaretRun.Game.Tests.Monetization;

public class AppPromoButtonTests
{
    private const string Base = "http://127.0.0.1:9/promo/";
    /// <summary>
    /// The game's own id in the form the requests carry, with _DOT_ between its parts; the same
    /// form is expected in the store under AppIDPlayerPrefs.
    /// </summary>
    private const string A = "com_DOT_minaretrun_DOT_game";
    /// <summary>
    /// What remains of the device id "abc-123_XYZ!" set in Service once everything but letters and
    /// digits is dropped; the scripted addresses match only in this form.
    /// </summary>
    private const string D = "abc123XYZ";

    /// <summary>A world on a scripted service that answers every step of a happy chain; <paramref name="apps"/> is the app list's body.</summary>
    private static (World World, ScriptedWebClient Web, RecordingUrlOpener Opener) Service(string apps = "[\"com.one\",\"com.two\"]", string baseUrl = Base)
    {
        // Statics outlive a World, so they are reset before the new one is built; a test that
        // calls Service twice thereby gets a second run.
        GameStatics.ResetForNewRun();
        var world = new World();
        var web = new ScriptedWebClient(world.Services.MainThread);
        var opener = new RecordingUrlOpener();
        world.Services.Web = web;
        world.Services.UrlOpener = opener;
        world.Services.DeviceId = "abc-123_XYZ!";
        // An empty address skips this assignment and leaves the world's initial Promo in place,
        // which is how a test gets a game without a service.
        if (baseUrl.Length > 0) world.Services.Promo = PromoSettings.ForService(baseUrl, out _)!;
        web.AnswerText(Base + "registernewappid?AppID=" + A, "1");
        web.AnswerText(Base + "registerappiddeviceid?AppID=" + A + "&DeviceID=" + D, "ok");
        web.AnswerText(Base + "getisadenabledfromappid?AppID=" + A, "1");
        // The body holds 7 in quotes while the list address below has CategoryID=7 without them,
        // so the button must strip the quotes for its next request to be answered.
        web.AnswerText(Base + "getcategoryidfromourappid?AppID=" + A, "\"7\"");
        web.AnswerText(Base + "getallappidsfromdeviceid?DeviceID=" + D + "&CategoryID=7", apps);
        return (world, web, opener);
    }

    private static AppPromoButton Slot(World world, int adNumber)
    {
        var slot = world.CreateObject("slot " + adNumber).AddBehaviour<AppPromoButton>();
        // The fields are filled after AddBehaviour and before the first frame, so the button can
        // rely on them only from its first frame on.
        slot.adNumber = adNumber;
        slot.savedURLKey = "promoUrl" + adNumber;
        return slot;
    }

    private static void Settle(World world)
    {
        // Ten frames of 0.02 s leave room for five chained requests, where each step waits for the
        // answer to the one before.
        for (int i = 0; i < 10; i++) world.Frame(0.02f);
    }

    /// <summary>
    /// Matching by prefix lets a bare path count requests with any query, while a path with its
    /// query also pins the identifiers sent.
    /// </summary>
    private static int Sent(ScriptedWebClient web, string path) => web.Requests.Count(r => r.StartsWith(Base + path, StringComparison.Ordinal));

    [Fact]
    public void A_first_run_registers_the_game_and_the_device_once_and_a_later_run_goes_straight_to_the_list()
    {
        var (world, web, _) = Service();
        AppPromoButton slot = Slot(world, 0);
        Settle(world);
        Assert.Equal(1, Sent(web, "registernewappid"));
        Assert.Equal(1, Sent(web, "registerappiddeviceid"));
        Assert.Equal(1, world.Prefs.GetInt(AppPromoButton.IsNewAppIDRegistered));
        Assert.Equal(1, world.Prefs.GetInt(AppPromoButton.IsDeviceRegistered));
        Assert.Equal(A, world.Prefs.GetString(AppPromoButton.AppIDPlayerPrefs));
        Assert.True(slot.isAdEnabled);
        Assert.Equal("com.one", slot.ClickedAppID);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.one", slot.resultString);

        // The next run keeps the store and sends no registration at all.
        var (again, web2, _) = Service();
        // Only the two flags are written, not the stored app id, so the flags alone must be enough
        // to skip both registrations.
        again.Prefs.SetInt(AppPromoButton.IsNewAppIDRegistered, 1);
        again.Prefs.SetInt(AppPromoButton.IsDeviceRegistered, 1);
        Slot(again, 0);
        Settle(again);
        Assert.Equal(0, Sent(web2, "registernewappid") + Sent(web2, "registerappiddeviceid"));
        Assert.Equal(1, Sent(web2, "getallappidsfromdeviceid"));
    }

    /// <summary>
    /// With two apps the first slot takes com.one and removes it, so the second finds com.two. With
    /// one app nothing is removed and both slots show com.solo. The third list has no brackets, a
    /// line break and an empty entry between two commas, and must still read as the same two apps.
    /// </summary>
    [Theory]
    [InlineData("[\"com.one\",\"com.two\"]", "com.one", "com.two")]
    [InlineData("[\"com.solo\"]", "com.solo", "com.solo")]
    [InlineData("\"com.one\",\n,\"com.two\"", "com.one", "com.two")]
    public void The_first_slot_takes_the_first_app_and_leaves_the_rest_a_single_app_is_never_removed(string list, string first, string second)
    {
        var (world, _, _) = Service(list);
        AppPromoButton a = Slot(world, 0);
        Settle(world);
        // Created only after the first slot has settled, so which slot picks first is certain.
        AppPromoButton b = Slot(world, 1);
        Settle(world);
        Assert.Equal(first, a.ClickedAppID);
        Assert.Equal(second, b.ClickedAppID);
        Assert.Single(AppPromoButton.splittedAppIDsArray!);
    }

    [Fact]
    public void Two_taps_before_the_click_answer_open_the_store_page_once_and_counts_carry_every_identifier()
    {
        var (world, web, opener) = Service();
        AppPromoButton slot = Slot(world, 0);
        Settle(world);
        slot.OpenURL();
        // No frame runs between the two taps, so the first click is still unanswered when the
        // second arrives.
        slot.OpenURL();
        Assert.Single(opener.Opened);
        Assert.Equal(1, Sent(web, "appidclickcount?AppID=" + A + "&PromoAppID=com.one&DeviceID=" + D));
        Assert.Equal(1, Sent(web, "appiddeviceidconversioncount?AppID=" + A + "&PromoAppID=com.one&DeviceID=" + D));
        Settle(world);
        // Service scripts no answer for the click count, yet this tap opens the page again: the
        // block on taps has to end in that case too.
        slot.OpenURL();
        Assert.Equal(2, opener.Opened.Count);
    }

    [Fact]
    public void Without_the_list_a_tap_opens_the_stored_page_or_else_the_default_apps()
    {
        var (world, web, opener) = Service();
        web.Forget(Base + "getallappidsfromdeviceid?DeviceID=" + D + "&CategoryID=7");
        AppPromoButton slot = Slot(world, 0);
        Settle(world);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.minaretrun.rooftops", slot.resultString);

        var (stored, web2, _) = Service();
        web2.Forget(Base + "getallappidsfromdeviceid?DeviceID=" + D + "&CategoryID=7");
        // The stray quote and bracket in front of the stored page must be gone from resultString.
        stored.Prefs.SetString("promoUrl0", "\"[https://play.google.com/store/apps/details?id=com.kept");
        AppPromoButton kept = Slot(stored, 0);
        Settle(stored);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.kept", kept.resultString);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void A_stored_page_that_is_not_http_is_refused_on_a_tap_and_artwork_from_such_an_address_is_never_fetched(string hostile)
    {
        var (world, web, opener) = Service();
        web.Forget(Base + "getallappidsfromdeviceid?DeviceID=" + D + "&CategoryID=7");
        world.Prefs.SetString("promoUrl0", hostile);
        AppPromoButton slot = Slot(world, 0);
        Settle(world);
        slot.OpenURL();
        Assert.Empty(opener.Opened);
        // The tap does reach the opener with the stored address, and it is the opener that turns
        // it down.
        Assert.Single(opener.Refused);

        slot.GetTexture(hostile, 0);
        Settle(world);
        Assert.False(slot.IsReady);
    }

    [Fact]
    public void With_no_service_address_nothing_is_sent_and_a_tap_opens_nothing()
    {
        var (world, web, opener) = Service(baseUrl: "");
        AppPromoButton slot = Slot(world, 0);
        Settle(world);
        slot.OpenURL();
        // Checked after the tap, so this covers the click and conversion counts as well as the
        // start-up chain.
        Assert.Empty(web.Requests);
        Assert.Empty(opener.Opened);
    }

    [Fact]
    public void A_disabled_game_hides_both_tap_areas_and_asks_for_nothing_more()
    {
        var (world, web, _) = Service();
        // Replaces the "1" that Service scripted for the same address, and has to do so before the
        // first frame.
        web.AnswerText(Base + "getisadenabledfromappid?AppID=" + A, "0");
        AppPromoButton slot = Slot(world, 0);
        slot.portraitButton = world.CreateObject("portrait");
        slot.LandScapeButton = world.CreateObject("landscape");
        Settle(world);
        Assert.False(slot.isAdEnabled);
        Assert.False(slot.portraitButton.ActiveSelf);
        Assert.False(slot.LandScapeButton.ActiveSelf);
        // The category is the step after the enabled check, so a count of zero shows that the
        // chain stopped there.
        Assert.Equal(0, Sent(web, "getcategoryidfromourappid"));
    }

    [Theory]
    [InlineData("GIF89a....", true)]
    [InlineData("GIF87a", true)]
    [InlineData("GIF8", false)]
    [InlineData("\u0089PNG\r\n", false)]
    public void Artwork_is_a_gif_by_its_signature(string start, bool gif)
        => Assert.Equal(gif, ImageDecoder.IsGif(start.Select(c => (byte)c).ToArray()));
}
