namespace MinaretRun.Engine.Platform;

/// <summary>
/// The desktop's own ads, drawn by the game: every load fills at once, and a shown full-screen ad stays
/// <see cref="OnScreen"/> until the player closes it or, for the rewarded video, its countdown ends. The
/// host advances it with real time, draws it and routes the player's input to it. With
/// <see cref="CloseAtOnce"/> (headless runs) a shown ad closes inside its show call (the video as
/// watched), so nothing ever waits on one.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    /// <summary>Seconds before a full-screen ad can be closed, so a press meant for the screen beneath does not close it unseen.</summary>
    public const double CloseDelaySeconds = 1.0;

    /// <summary>Length of the rewarded "video".</summary>
    public const double VideoSeconds = 5.0;

    private readonly Dictionary<string, HouseRewardedVideo> _videos = new(StringComparer.Ordinal);

    public HouseAdNetwork(bool closeAtOnce) => CloseAtOnce = closeAtOnce;

    public bool CloseAtOnce { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>The full-screen ad on show, or null.</summary>
    public HouseFullScreenAd? OnScreen { get; private set; }

    /// <summary>The latest banner created and not destroyed, or null.</summary>
    public HouseBanner? Banner { get; private set; }

    /// <summary>What the interstitial card promotes: a headline and a line beneath it (the game sets them).</summary>
    public string Headline { get; set; } = "More rooftops await";

    public string Detail { get; set; } = "Every set of four levels opens a new part of the city.";

    public void Initialize(string applicationId) => IsInitialized = true;

    public IBannerAd CreateBanner(string unitId, BannerPosition position) => Banner = new HouseBanner(this, unitId, position);

    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitial(this, unitId);

    public IRewardedVideoAd GetRewardedVideo(string unitId)
    {
        if (!_videos.TryGetValue(unitId, out var video)) _videos.Add(unitId, video = new HouseRewardedVideo(this, unitId));
        return video;
    }

    /// <summary>Moves the ad on show on by <paramref name="realSeconds"/>; the video ends itself as watched.</summary>
    public void Advance(double realSeconds)
    {
        if (OnScreen is null || realSeconds <= 0) return;
        OnScreen.Elapsed += realSeconds;
        if (OnScreen is HouseRewardedVideo video && video.Elapsed >= VideoSeconds) video.Finish(watched: true);
    }

    /// <summary>True once the ad on show has been up for <see cref="CloseDelaySeconds"/>.</summary>
    public bool CanClose => OnScreen is { Elapsed: >= CloseDelaySeconds };

    /// <summary>The player's close control: closes the ad on show (a video closed early is skipped, with no reward).</summary>
    public void CloseOnScreen()
    {
        if (!CanClose) return;
        OnScreen!.Finish(watched: false);
    }

    internal bool TryOpen(HouseFullScreenAd ad)
    {
        if (OnScreen is not null) return false;
        OnScreen = ad;
        ad.Elapsed = 0;
        return true;
    }

    internal void Left(HouseFullScreenAd ad)
    {
        if (OnScreen == ad) OnScreen = null;
    }

    internal void Forget(HouseBanner banner)
    {
        if (Banner == banner) Banner = null;
    }
}

/// <summary>One house placement: loads fill at once.</summary>
public abstract class HouseAd : IAdUnit
{
    private protected HouseAd(HouseAdNetwork network, string unitId)
    {
        Network = network;
        UnitId = unitId;
    }

    public string UnitId { get; }

    public bool IsLoaded { get; private protected set; }

    public bool IsShowing { get; private protected set; }

    public bool IsDestroyed { get; private protected set; }

    private protected HouseAdNetwork Network { get; }

    public event Action? Loaded;

    public event Action<string>? FailedToLoad { add { } remove { } }

    public event Action? Opened;

    public event Action? Closed;

    public void Load()
    {
        if (IsDestroyed || IsLoaded) return;
        IsLoaded = true;
        Loaded?.Invoke();
        AfterLoad();
    }

    public abstract void Show();

    private protected virtual void AfterLoad() { }

    private protected void RaiseOpened() => Opened?.Invoke();

    private protected void RaiseClosed() => Closed?.Invoke();
}

/// <summary>A full-screen house ad: the interstitial card or the rewarded video.</summary>
public abstract class HouseFullScreenAd : HouseAd
{
    private protected HouseFullScreenAd(HouseAdNetwork network, string unitId) : base(network, unitId) { }

    /// <summary>Real seconds since it opened.</summary>
    public double Elapsed { get; internal set; }

    public override void Show()
    {
        if (IsDestroyed || !IsLoaded || IsShowing || !Network.TryOpen(this)) return;
        IsShowing = true;
        RaiseOpened();
        if (Network.CloseAtOnce) Finish(watched: true);
    }

    internal virtual void Finish(bool watched)
    {
        if (!IsShowing) return;
        IsShowing = false;
        IsLoaded = false;
        Network.Left(this);
        RaiseClosed();
    }
}

/// <summary>The house interstitial: a card promoting more of the game.</summary>
public sealed class HouseInterstitial : HouseFullScreenAd, IInterstitialAd
{
    internal HouseInterstitial(HouseAdNetwork network, string unitId) : base(network, unitId) { }

    public void Destroy()
    {
        if (IsShowing) Finish(watched: false);
        IsDestroyed = true;
        IsLoaded = false;
    }
}

/// <summary>The house rewarded video: a short animated card with a countdown; watched to the end it rewards.</summary>
public sealed class HouseRewardedVideo : HouseFullScreenAd, IRewardedVideoAd
{
    internal HouseRewardedVideo(HouseAdNetwork network, string unitId) : base(network, unitId) { }

    public event Action<AdReward>? Rewarded;

    /// <summary>Whole seconds left on the countdown, for the card.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0, HouseAdNetwork.VideoSeconds - Elapsed));

    internal override void Finish(bool watched)
    {
        if (!IsShowing) return;
        if (watched) Rewarded?.Invoke(new AdReward("continue", 1));
        base.Finish(watched);
    }
}

/// <summary>The house banner: a strip at its position, on show from its load until hidden.</summary>
public sealed class HouseBanner : HouseAd, IBannerAd
{
    private bool _hidden;

    internal HouseBanner(HouseAdNetwork network, string unitId, BannerPosition position) : base(network, unitId) => Position = position;

    public BannerPosition Position { get; }

    public override void Show()
    {
        _hidden = false;
        if (IsDestroyed || !IsLoaded || IsShowing) return;
        IsShowing = true;
        RaiseOpened();
    }

    public void Hide()
    {
        _hidden = true;
        IsShowing = false;
    }

    public void Destroy()
    {
        IsDestroyed = true;
        IsLoaded = false;
        IsShowing = false;
        Network.Forget(this);
    }

    private protected override void AfterLoad()
    {
        if (!_hidden) Show();
    }
}
