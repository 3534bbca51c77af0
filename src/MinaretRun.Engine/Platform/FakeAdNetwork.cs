namespace MinaretRun.Engine.Platform;

/// <summary>What a fake ad's <see cref="IAdUnit.Load"/> does.</summary>
public enum FakeLoadOutcome
{
    /// <summary>Loads at once, raising Loaded inside the call.</summary>
    Succeed,

    /// <summary>Fails at once, raising FailedToLoad inside the call.</summary>
    Fail,

    /// <summary>Stays loading until the test calls <see cref="FakeAd.CompleteLoad"/> or <see cref="FakeAd.FailLoad"/>.</summary>
    Pending,
}

/// <summary>
/// A scriptable ad network for tests and headless runs. Each format's loads follow its outcome setting;
/// the test plays the player's part through the created ads (<see cref="FakeAd.Close"/>,
/// <see cref="FakeRewardedVideoAd.WatchToEnd"/>). Every ad created is kept for inspection.
/// </summary>
public sealed class FakeAdNetwork : IAdNetwork
{
    private readonly List<FakeBannerAd> _banners = new();
    private readonly List<FakeInterstitialAd> _interstitials = new();
    private readonly Dictionary<string, FakeRewardedVideoAd> _rewardedVideos = new(StringComparer.Ordinal);

    public bool IsInitialized { get; private set; }

    /// <summary>The identifier given to <see cref="Initialize"/>, or null.</summary>
    public string? ApplicationId { get; private set; }

    public FakeLoadOutcome BannerLoads { get; set; } = FakeLoadOutcome.Succeed;

    public FakeLoadOutcome InterstitialLoads { get; set; } = FakeLoadOutcome.Succeed;

    public FakeLoadOutcome RewardedVideoLoads { get; set; } = FakeLoadOutcome.Succeed;

    /// <summary>The reason passed with FailedToLoad when an outcome is <see cref="FakeLoadOutcome.Fail"/>.</summary>
    public string FailureReason { get; set; } = "no fill";

    /// <summary>Every banner created, in order.</summary>
    public IReadOnlyList<FakeBannerAd> Banners => _banners;

    /// <summary>Every interstitial created, in order (destroyed ones included).</summary>
    public IReadOnlyList<FakeInterstitialAd> Interstitials => _interstitials;

    /// <summary>The latest interstitial created, or null.</summary>
    public FakeInterstitialAd? LastInterstitial => _interstitials.Count == 0 ? null : _interstitials[^1];

    public void Initialize(string applicationId)
    {
        ApplicationId = applicationId;
        IsInitialized = true;
    }

    public IBannerAd CreateBanner(string unitId, BannerPosition position)
    {
        var banner = new FakeBannerAd(this, unitId, position);
        _banners.Add(banner);
        return banner;
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var interstitial = new FakeInterstitialAd(this, unitId);
        _interstitials.Add(interstitial);
        return interstitial;
    }

    public IRewardedVideoAd GetRewardedVideo(string unitId) => RewardedVideo(unitId);

    /// <summary>The fake rewarded video of <paramref name="unitId"/> (created on first use).</summary>
    public FakeRewardedVideoAd RewardedVideo(string unitId)
    {
        if (!_rewardedVideos.TryGetValue(unitId, out var video))
        {
            video = new FakeRewardedVideoAd(this, unitId);
            _rewardedVideos.Add(unitId, video);
        }
        return video;
    }
}
