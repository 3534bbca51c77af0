namespace MinaretRun.Engine.Platform;

/// <summary>
/// An ad network: on the desktop a local "house ad" network, in tests <see cref="FakeAdNetwork"/>.
/// All calls and events happen on the game thread.
/// </summary>
public interface IAdNetwork
{
    /// <summary>True once <see cref="Initialize"/> ran.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the network with the application's identifier (configuration).</summary>
    void Initialize(string applicationId);

    /// <summary>Creates a banner for <paramref name="unitId"/>; call <see cref="IAdUnit.Load"/> to fill it.</summary>
    IBannerAd CreateBanner(string unitId, BannerPosition position);

    /// <summary>Creates a fresh interstitial for <paramref name="unitId"/>; each is shown at most once.</summary>
    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>
    /// The rewarded video of <paramref name="unitId"/>. The same object is returned on every call: it is
    /// loaded, shown and loaded again rather than recreated.
    /// </summary>
    IRewardedVideoAd GetRewardedVideo(string unitId);
}
