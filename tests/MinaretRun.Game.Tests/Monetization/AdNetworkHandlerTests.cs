/*
 * Drives the ad handler inside a headless level and checks when ads load, open, close and pay a
 * reward. Level starts a scene holding the HUD and the handler on a given ad network, either a
 * fake whose ads the test loads and closes itself or one of the game's own providers. Requests
 * mostly go in through the static NuvixBridge, and some come from the HUD's own flow. Outcomes are
 * read from the network's ad objects, the handler's static close events and
 * NuvixBridge.rewardVideoStatus.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;
using MinaretRun.Game.Monetization;
using MinaretRun.Game.Tests.UI;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.Monetization;

public class AdNetworkHandlerTests
{
    /// <summary>A level with the ad handler beside its HUD, on <paramref name="network"/>; started on its start screen.</summary>
    private static (HeadlessHost Host, AdNetworkHandler Ads) Level(IAdNetwork network, BannerPos bannerPos = BannerPos.LowerCenter, float frameSeconds = 1f / 60f)
    {
        HeadlessHost host = HudKit.Host(frameSeconds, level: scene =>
        {
            HudKit.BuildLevel(scene);
            var ads = scene.World.CreateObject("ads").AddBehaviour<AdNetworkHandler>();
            ads.bannerPos = bannerPos;
        });
        // The network has to be in place before Start, because the handler initializes it and
        // loads its ads as the level comes up.
        host.World.Services.Ads = network;
        host.Start("Level2");
        host.Step();
        return (host, AdNetworkHandler.instance!);
    }

    /// <summary>
    /// Counts how often an event fires while act runs. The listener is removed in a finally block
    /// because the events are static: one left behind by a failing act would stay subscribed into
    /// later tests. Removing works because both conversions of Count give delegates that compare
    /// equal.
    /// </summary>
    private static int Raised(Action<Action> add, Action<Action> remove, Action act)
    {
        int count = 0;
        void Count() => count++;
        add(Count);
        try { act(); }
        finally { remove(Count); }
        return count;
    }

    /// <summary>
    /// Code outside the handler can only use += and -= on its event, so the two operations are
    /// passed as lambdas.
    /// </summary>
    private static int InterstitialCloses(Action act)
        => Raised(h => AdNetworkHandler.OnInterstatialAdClosed += h, h => AdNetworkHandler.OnInterstatialAdClosed -= h, act);

    [Fact]
    public void Start_loads_all_three_and_an_interstitial_shown_closes_is_destroyed_and_is_replaced_by_the_next_retry()
    {
        var network = new FakeAdNetwork();
        var (host, ads) = Level(network);
        Assert.True(network.IsInitialized);
        Assert.Single(network.Interstitials);
        Assert.True(network.LastInterstitial!.IsLoaded);
        Assert.Single(network.Banners);
        Assert.True(ads.rewardBasedVideo!.IsLoaded);

        // Kept in a variable because LastInterstitial refers to the replacement once the retry has
        // made one.
        FakeInterstitialAd first = network.LastInterstitial;
        NuvixBridge.LaunchAdInterstitial();
        Assert.True(first.IsShowing);
        Assert.Equal(1, InterstitialCloses(first.Close));
        Assert.True(first.IsDestroyed);

        // Just over the five-second retry interval, so one replacement has been made and there has
        // been no time for another.
        host.RunFor(5.2f);
        Assert.Equal(2, network.Interstitials.Count);
        Assert.True(network.LastInterstitial!.IsLoaded);
    }

    [Fact]
    public void Every_provider_lets_the_result_flow_go_on_at_once_except_the_windowed_house_ad_which_waits_for_its_close_control()
    {
        // None: nothing fills, so the request reports closed at once.
        var (_, _) = Level(new NoneAdNetwork());
        Assert.Equal(1, InterstitialCloses(NuvixBridge.LaunchAdInterstitial));

        // Headless house: shown and closed inside the request.
        var headless = new HouseAdNetwork(closeAtOnce: true);
        Level(headless);
        Assert.Equal(1, InterstitialCloses(NuvixBridge.LaunchAdInterstitial));
        Assert.Null(headless.OnScreen);

        // Windowed house: on screen; the close control does nothing in its first second.
        var house = new HouseAdNetwork(closeAtOnce: false);
        Level(house);
        // The request alone reports nothing closed here, so whoever waits for the close event
        // stays waiting until the player closes the ad.
        Assert.Equal(0, InterstitialCloses(NuvixBridge.LaunchAdInterstitial));
        Assert.IsType<HouseInterstitial>(house.OnScreen);
        house.Advance(0.9);
        Assert.Equal(0, InterstitialCloses(house.CloseOnScreen));
        // 0.9 + 0.2 = 1.1 s on screen, past the first second in which the control is ignored.
        house.Advance(0.2);
        Assert.Equal(1, InterstitialCloses(house.CloseOnScreen));
        Assert.Null(house.OnScreen);
    }

    [Theory]
    [InlineData(1, 1, "Set 2: Flying Carpet")]
    [InlineData(1, 21, "Set 7: Elixir of Life")]
    [InlineData(30, 2, "Set 9: Find the Lamp")]
    [InlineData(48, 48, "Set 1: Bomber Monkey")]
    public void The_house_card_promotes_the_set_after_the_one_played_or_reached(int reached, int playing, string headline)
    {
        var house = new HouseAdNetwork(closeAtOnce: true);
        var (host, _) = Level(house);
        // Both values are set after the handler has loaded its ads, so the headline must follow
        // the levels at the time of the request. The cases fit four levels to a set, counted from
        // the higher level: 21 is in set 6 and promotes 7, 30 is in set 8 and promotes 9, and 48
        // wraps round to set 1.
        host.World.Prefs.SetInt("currentLevel", reached);
        Game.Flow.LevelManager.instance!.CurrentLevel = playing;
        NuvixBridge.LaunchAdInterstitial();
        Assert.Equal(headline, house.Headline);
    }

    [Fact]
    public void Failed_loads_are_retried_only_once_more_than_five_seconds_have_passed_at_any_frame_rate()
    {
        // A slow and a fast frame rate give the same counts only if the retry timer adds up
        // seconds rather than frames.
        foreach (float frame in new[] { 1f / 15f, 1f / 144f })
        {
            var network = new FakeAdNetwork { InterstitialLoads = FakeLoadOutcome.Fail, RewardedVideoLoads = FakeLoadOutcome.Fail };
            var (host, ads) = Level(network, frameSeconds: frame);
            var video = network.RewardedVideo(ads.rewardBasedVideo!.UnitId);
            Assert.Single(network.Interstitials);
            // The handler has run two frames already.
            host.RunFor(4.7f);
            // At 1/15 s a frame, the two earlier frames add 0.13 s, making about 4.83 s: still too
            // soon. The next 0.5 s brings it to 5.33 s, past the limit.
            Assert.Single(network.Interstitials);
            host.RunFor(0.5f);
            Assert.Equal(2, network.Interstitials.Count);
            // The retries differ in kind: each interstitial attempt makes a new object, while the
            // rewarded video is one object that is loaded again.
            Assert.Equal(2, video.LoadCount);
            host.RunFor(5.1f);
            Assert.Equal(3, network.Interstitials.Count);
            // A banner that filled is never made again.
            Assert.Single(network.Banners);
        }
    }

    [Theory]
    [InlineData(true, RewardVideoStatus.giveReward)]
    [InlineData(false, RewardVideoStatus.dontGiveReward)]
    public void A_rewarded_video_watched_to_its_reward_gives_it_and_one_closed_early_does_not(bool watched, RewardVideoStatus expected)
    {
        var network = new FakeAdNetwork();
        var (_, ads) = Level(network);
        var video = network.RewardedVideo(ads.rewardBasedVideo!.UnitId);
        NuvixBridge.LaunchRewardVideoAd();
        Assert.True(video.IsShowing);
        // The status stays at none while the video is on screen; the outcome is settled only by
        // the time it closes.
        Assert.Equal(RewardVideoStatus.none, NuvixBridge.rewardVideoStatus);

        int closes = Raised(h => AdNetworkHandler.OnRewardVideoClosed += h, h => AdNetworkHandler.OnRewardVideoClosed -= h, () =>
        {
            if (watched) video.WatchToEnd();
            else video.Close();
        });
        // The close event fires once either way, so a listener has to read rewardVideoStatus to
        // tell a watched video from an abandoned one.
        Assert.Equal(1, closes);
        Assert.Equal(expected, NuvixBridge.rewardVideoStatus);
    }

    [Fact]
    public void The_house_video_counts_down_and_reports_watched_at_its_end_or_skipped_when_closed()
    {
        var house = new HouseAdNetwork(closeAtOnce: false);
        Level(house);
        NuvixBridge.LaunchRewardVideoAd();
        var video = Assert.IsType<HouseRewardedVideo>(house.OnScreen);
        Assert.Equal(5, video.SecondsLeft);
        house.Advance(2.5);
        // The countdown rounds up: 5 - 2.5 = 2.5 s remaining is shown as 3.
        Assert.Equal(3, video.SecondsLeft);
        house.Advance(2.5);
        Assert.Null(house.OnScreen);
        Assert.Equal(RewardVideoStatus.giveReward, NuvixBridge.rewardVideoStatus);

        // The same video object is loaded again by hand before its second showing. Closing it at
        // 1.5 s, ahead of the 5 s end, must replace the giveReward left by the first.
        video.Load();
        NuvixBridge.LaunchRewardVideoAd();
        house.Advance(1.5);
        house.CloseOnScreen();
        Assert.Equal(RewardVideoStatus.dontGiveReward, NuvixBridge.rewardVideoStatus);
    }

    [Fact]
    public void With_no_banner_position_no_banner_is_made_now_or_by_a_retry()
    {
        var network = new FakeAdNetwork();
        var (host, _) = Level(network, BannerPos.none);
        // Long enough for two rounds of the five-second retry, either of which could have made a
        // banner.
        host.RunFor(11f);
        Assert.Empty(network.Banners);
    }

    [Fact]
    public void A_second_handler_removes_itself_and_the_bridge_still_reaches_the_first()
    {
        var network = new FakeAdNetwork();
        var (host, first) = Level(network);
        var second = host.World.CreateObject("later ads").AddBehaviour<AdNetworkHandler>();
        host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, AdNetworkHandler.instance);

        NuvixBridge.LaunchAdInterstitial();
        Assert.Equal(1, network.LastInterstitial!.OpenCount);
        // Still a single interstitial, so the second handler loaded none of its own before it was
        // removed.
        Assert.Single(network.Interstitials);
    }

    [Fact]
    public void During_a_race_no_ad_opens_and_the_banner_is_down_it_comes_up_on_the_result_screen()
    {
        var network = new FakeAdNetwork();
        var (host, ads) = Level(network);
        UiManager.instance!.startButtonPressed();
        host.RunFor(0.5f);

        // A request refused during the race still reports closed once, so a caller waiting on the
        // event can carry on.
        Assert.Equal(1, InterstitialCloses(NuvixBridge.LaunchAdInterstitial));
        NuvixBridge.LaunchRewardVideoAd();
        Assert.Equal(0, network.LastInterstitial!.ShowCalls);
        Assert.Equal(0, network.RewardedVideo(ads.rewardBasedVideo!.UnitId).ShowCalls);
        Assert.False(ads.Banner!.IsShowing);

        Game.Race.TweenController.instance!.finishRace();
        host.RunFor(1.6f);
        Assert.True(ads.Banner.IsShowing);
        host.RunFor(3f);
        // The test makes no request after the finish, so this one opening comes from the game's
        // own result flow.
        Assert.Equal(1, network.LastInterstitial.OpenCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_skip_offer_completes_the_level_and_continues_only_after_a_watched_video(bool watched)
    {
        var network = new FakeAdNetwork();
        var (host, ads) = Level(network);
        host.World.Prefs.SetInt("currentLevel", 2);
        UiManager hud = UiManager.instance!;
        hud.startButtonPressed();
        host.RunFor(0.5f);
        hud.showGameOverUI(0);
        host.RunFor(3.2f);

        hud.skipLevelClicked();
        // The second click lands while the first one's video is open and must not open another,
        // hence an OpenCount of 1.
        hud.skipLevelClicked();
        var video = network.RewardedVideo(ads.rewardBasedVideo!.UnitId);
        Assert.Equal(1, video.OpenCount);
        if (watched) video.WatchToEnd();
        else video.Close();
        // The scene change is looked for only after another frame has run.
        host.Step();

        Assert.Equal(watched ? "LevelProgression" : "Level2", host.World.Scenes.ActiveScene!.Name);
        Assert.Equal(watched ? 3 : 2, host.World.Prefs.GetInt("currentLevel"));
    }

    [Fact]
    public void A_skip_with_no_video_loaded_does_nothing_and_can_be_tried_again()
    {
        // A pending load neither fills nor fails until CompleteLoad is called, which gives the
        // test a period with no video ready.
        var network = new FakeAdNetwork { RewardedVideoLoads = FakeLoadOutcome.Pending };
        var (host, ads) = Level(network);
        UiManager hud = UiManager.instance!;
        hud.showGameOverUI(0);
        host.RunFor(3.2f);
        hud.skipLevelClicked();
        Assert.Equal("Level2", host.World.Scenes.ActiveScene!.Name);

        var video = network.RewardedVideo(ads.rewardBasedVideo!.UnitId);
        video.CompleteLoad();
        // The earlier click must not have left the skip marked as in progress, or this one would
        // be ignored like a double click.
        hud.skipLevelClicked();
        video.WatchToEnd();
        host.Step();
        Assert.Equal("LevelProgression", host.World.Scenes.ActiveScene!.Name);
    }
}
