namespace MinaretRun.Engine.Platform;

/// <summary>
/// One ad placement of an ad network (a banner, an interstitial or the rewarded video). Loads may fail
/// silently apart from <see cref="FailedToLoad"/>; the caller retries. Every event is raised on the game
/// thread (a network that works on other threads delivers through <see cref="MainThreadQueue"/>); it may
/// come later or from inside the call that caused it (a house ad loads at once), so handlers must not
/// assume either.
/// </summary>
public interface IAdUnit
{
    /// <summary>The network's identifier of this placement (configuration).</summary>
    string UnitId { get; }

    /// <summary>True from a successful load until the ad has been shown and closed.</summary>
    bool IsLoaded { get; }

    /// <summary>True while the ad is on screen (for full-screen ads: between opened and closed).</summary>
    bool IsShowing { get; }

    /// <summary>Asks for an ad; nothing happens if one is loaded or loading already.</summary>
    void Load();

    /// <summary>Shows the loaded ad; does nothing when nothing is loaded.</summary>
    void Show();

    /// <summary>An ad arrived; <see cref="IsLoaded"/> is now true.</summary>
    event Action? Loaded;

    /// <summary>The load failed; the argument is the network's reason, for the log only.</summary>
    event Action<string>? FailedToLoad;

    /// <summary>The ad appeared on screen.</summary>
    event Action? Opened;

    /// <summary>The ad left the screen (the player closed it); a full-screen ad must be loaded again.</summary>
    event Action? Closed;
}

/// <summary>A banner: appears at its position once loaded and stays until hidden or destroyed.</summary>
public interface IBannerAd : IAdUnit
{
    BannerPosition Position { get; }

    /// <summary>Takes the banner off screen; <see cref="IAdUnit.Show"/> brings it back.</summary>
    void Hide();

    /// <summary>Removes the banner for good; later calls do nothing.</summary>
    void Destroy();
}

/// <summary>A full-screen ad shown between screens; used once, then destroyed and created anew.</summary>
public interface IInterstitialAd : IAdUnit
{
    /// <summary>Frees the ad; later calls do nothing.</summary>
    void Destroy();
}

/// <summary>
/// The rewarded video. <see cref="Rewarded"/> is raised when the player has watched enough to earn the
/// reward, before <see cref="IAdUnit.Closed"/>; a video closed early raises only Closed.
/// </summary>
public interface IRewardedVideoAd : IAdUnit
{
    event Action<AdReward>? Rewarded;
}

/// <summary>The reward a network grants for a watched video (its own type name and amount).</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    Bottom,
    BottomLeft,
    BottomRight,
    Top,
    TopLeft,
    TopRight,
}
