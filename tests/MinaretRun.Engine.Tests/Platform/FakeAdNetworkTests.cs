/*
 * Checks the in-memory ad network that plays out loads, shows and closes without a real one. A
 * test drives both sides: the ad interfaces, as a game would call them, and the fake's own
 * handles, through which it finishes a load or closes an ad. Watch turns the events into strings,
 * so their order can be compared as one list.
 */
using MinaretRun.Engine.Platform;

namespace MinaretRun.Engine.Tests.Platform;

public class FakeAdNetworkTests
{
    /// <summary>
    /// Call this before the first Load: events raised earlier are not recorded, and with the
    /// default script the ad is loaded by the time Load returns.
    /// </summary>
    private static List<string> Watch(IAdUnit ad)
    {
        var events = new List<string>();
        ad.Loaded += () => events.Add("loaded");
        ad.FailedToLoad += reason => events.Add("failed: " + reason);
        ad.Opened += () => events.Add("opened");
        ad.Closed += () => events.Add("closed");
        if (ad is IRewardedVideoAd video) video.Rewarded += reward => events.Add($"rewarded {reward.Type} {reward.Amount}");
        return events;
    }

    [Fact]
    public void An_interstitial_loads_shows_once_and_is_used_up_when_closed()
    {
        var network = new FakeAdNetwork();
        network.Initialize("app-id");
        var ad = network.CreateInterstitial("unit");
        var events = Watch(ad);

        ad.Show(); // nothing loaded: nothing happens
        ad.Load();
        ad.Show();
        ad.Show(); // already on screen
        network.LastInterstitial!.Close();

        Assert.Equal(new[] { "loaded", "opened", "closed" }, events);
        Assert.False(ad.IsLoaded);
        Assert.Equal(1, network.LastInterstitial.OpenCount);
        // All three Show calls are counted, but only the middle one opens the ad: the first comes
        // before loading and the last while it is on screen.
        Assert.Equal(3, network.LastInterstitial.ShowCalls);
        Assert.Equal("app-id", network.ApplicationId);
    }

    [Fact]
    public void Failed_and_pending_loads_follow_the_script()
    {
        var network = new FakeAdNetwork { InterstitialLoads = FakeLoadOutcome.Fail, FailureReason = "offline" };
        var ad = network.CreateInterstitial("unit");
        var events = Watch(ad);

        ad.Load();
        // The ad already exists, so this works only because the outcome is looked up at each Load
        // and not when the ad is created.
        network.InterstitialLoads = FakeLoadOutcome.Pending;
        ad.Load();
        ad.Load(); // still loading: not a second request
        Assert.False(ad.IsLoaded);
        network.LastInterstitial!.CompleteLoad();

        Assert.Equal(new[] { "failed: offline", "loaded" }, events);
        Assert.True(ad.IsLoaded);
        Assert.Equal(2, network.LastInterstitial.LoadCount);
    }

    [Fact]
    public void A_rewarded_video_rewards_only_when_watched_and_is_shared_per_unit()
    {
        var network = new FakeAdNetwork();
        var video = network.GetRewardedVideo("rewarded");
        Assert.Same(video, network.GetRewardedVideo("rewarded"));
        var events = Watch(video);

        video.Load();
        video.Show();
        network.RewardedVideo("rewarded").Close(); // closed early
        video.Load();
        video.Show();
        network.RewardedVideo("rewarded").WatchToEnd("coins", 5);

        // The first viewing ends without a reward. In the second, WatchToEnd raises the reward
        // before the close, and the handlers attached once see both rounds.
        Assert.Equal(new[] { "loaded", "opened", "closed", "loaded", "opened", "rewarded coins 5", "closed" }, events);
    }

    [Fact]
    public void A_banner_appears_when_loaded_hides_and_ignores_calls_once_destroyed()
    {
        var network = new FakeAdNetwork();
        var banner = network.CreateBanner("banner", BannerPosition.Bottom);

        banner.Load();
        // A loaded banner is visible without a call to Show, unlike an interstitial.
        Assert.True(banner.IsShowing);
        banner.Hide();
        Assert.False(banner.IsShowing);
        banner.Show();
        Assert.True(banner.IsShowing);

        banner.Destroy();
        banner.Load();
        banner.Show();
        Assert.False(banner.IsShowing);
        // The Load after Destroy is not counted, so the number stays at one.
        Assert.Equal(1, network.Banners[0].LoadCount);
        Assert.Equal(BannerPosition.Bottom, network.Banners[0].Position);
    }
}
