/*
 * Provides ad objects that never load or show, so callers can use the same interfaces without
 * checking whether ads are turned off. A Load call answers through FailedToLoad, while Show, Hide
 * and Destroy do nothing. Banners and interstitials are created per request, but rewarded videos
 * are kept by unit id.
 */
namespace MinaretRun.Engine.Platform;

/// <summary>
/// The network for a player who wants no ads: every load fails, so nothing is ever on show and an
/// interstitial request finds none and reports closed at once.
/// </summary>
public sealed class NoneAdNetwork : IAdNetwork
{
    /// <summary>
    /// Asking twice for the same id must return the same object, so handlers added through one
    /// reference also hear a Load made through another.
    /// </summary>
    private readonly Dictionary<string, EmptyRewardedVideo> _videos = new(StringComparer.Ordinal);

    public bool IsInitialized { get; private set; }

    public void Initialize(string applicationId) => IsInitialized = true;

    public IBannerAd CreateBanner(string unitId, BannerPosition position) => new EmptyBanner(unitId, position);

    public IInterstitialAd CreateInterstitial(string unitId) => new EmptyInterstitial(unitId);

    public IRewardedVideoAd GetRewardedVideo(string unitId)
    {
        if (!_videos.TryGetValue(unitId, out var video)) _videos.Add(unitId, video = new EmptyRewardedVideo(unitId));
        return video;
    }

    private abstract class EmptyAd : IAdUnit
    {
        protected EmptyAd(string unitId) => UnitId = unitId;

        public string UnitId { get; }

        public bool IsLoaded => false;

        public bool IsShowing => false;

        /// <summary>
        /// Never raised, so the empty accessors drop the handlers instead of storing them.
        /// </summary>
        public event Action? Loaded { add { } remove { } }

        public event Action<string>? FailedToLoad;

        public event Action? Opened { add { } remove { } }

        public event Action? Closed { add { } remove { } }

        /// <summary>
        /// Raised before Load returns, so a handler has to be attached beforehand to hear it.
        /// </summary>
        public void Load() => FailedToLoad?.Invoke("no fill");

        public void Show() { }
    }

    private sealed class EmptyBanner(string unitId, BannerPosition position) : EmptyAd(unitId), IBannerAd
    {
        public BannerPosition Position { get; } = position;

        public void Hide() { }

        public void Destroy() { }
    }

    private sealed class EmptyInterstitial(string unitId) : EmptyAd(unitId), IInterstitialAd
    {
        public void Destroy() { }
    }

    private sealed class EmptyRewardedVideo(string unitId) : EmptyAd(unitId), IRewardedVideoAd
    {
        public event Action<AdReward>? Rewarded { add { } remove { } }
    }
}
