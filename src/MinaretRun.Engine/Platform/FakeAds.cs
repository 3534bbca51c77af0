namespace MinaretRun.Engine.Platform;

/// <summary>
/// A fake ad placement: follows its network's outcome setting on load and lets a test finish a pending
/// load, and close the ad as the player would. Events are raised inside the call that causes them.
/// </summary>
public abstract class FakeAd : IAdUnit
{
    private protected FakeAd(FakeAdNetwork network, string unitId)
    {
        Network = network;
        UnitId = unitId;
    }

    public string UnitId { get; }

    public bool IsLoaded { get; private protected set; }

    public bool IsShowing { get; private protected set; }

    /// <summary>True while a <see cref="FakeLoadOutcome.Pending"/> load waits for the test.</summary>
    public bool IsLoading { get; private set; }

    public bool IsDestroyed { get; private protected set; }

    /// <summary>Loads that reached the network (calls while loaded, loading or destroyed are not counted).</summary>
    public int LoadCount { get; private set; }

    /// <summary>Every call to <see cref="Show"/>, including those that did nothing.</summary>
    public int ShowCalls { get; private set; }

    /// <summary>Times the ad actually went on screen.</summary>
    public int OpenCount { get; private set; }

    private protected FakeAdNetwork Network { get; }

    private protected abstract FakeLoadOutcome Outcome { get; }

    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action? Opened;

    public event Action? Closed;

    public void Load()
    {
        if (IsDestroyed || IsLoaded || IsLoading) return;
        LoadCount++;
        IsLoading = true;
        switch (Outcome)
        {
            case FakeLoadOutcome.Succeed: CompleteLoad(); break;
            case FakeLoadOutcome.Fail: FailLoad(Network.FailureReason); break;
        }
    }

    /// <summary>Test: the pending load succeeds now.</summary>
    public void CompleteLoad()
    {
        if (!IsLoading) return;
        IsLoading = false;
        IsLoaded = true;
        OnLoaded();
        Loaded?.Invoke();
    }

    /// <summary>Test: the pending load fails now with <paramref name="reason"/>.</summary>
    public void FailLoad(string reason)
    {
        if (!IsLoading) return;
        IsLoading = false;
        FailedToLoad?.Invoke(reason);
    }

    public virtual void Show()
    {
        ShowCalls++;
        if (IsDestroyed || !IsLoaded || IsShowing) return;
        IsShowing = true;
        OpenCount++;
        Opened?.Invoke();
    }

    /// <summary>Test: the player closes the ad on screen. A full-screen ad is then used up (not loaded).</summary>
    public virtual void Close()
    {
        if (!IsShowing) return;
        IsShowing = false;
        IsLoaded = false;
        RaiseClosed();
    }

    private protected void RaiseClosed() => Closed?.Invoke();

    private protected virtual void OnLoaded()
    {
    }

    private protected void MarkDestroyed()
    {
        IsDestroyed = true;
        IsLoaded = false;
        IsShowing = false;
        IsLoading = false;
    }
}

/// <summary>A fake banner: on screen as soon as it loads, unless hidden.</summary>
public sealed class FakeBannerAd : FakeAd, IBannerAd
{
    private bool _hidden;

    internal FakeBannerAd(FakeAdNetwork network, string unitId, BannerPosition position)
        : base(network, unitId)
    {
        Position = position;
    }

    public BannerPosition Position { get; }

    private protected override FakeLoadOutcome Outcome => Network.BannerLoads;

    public void Hide()
    {
        _hidden = true;
        IsShowing = false;
    }

    /// <summary>Shows the banner, or brings a hidden one back.</summary>
    public override void Show()
    {
        _hidden = false;
        base.Show();
    }

    /// <summary>Test: the player comes back from the banner's page; the banner stays loaded and on screen.</summary>
    public override void Close()
    {
        if (IsShowing) RaiseClosed();
    }

    public void Destroy() => MarkDestroyed();

    private protected override void OnLoaded()
    {
        if (!_hidden) Show();
    }
}

/// <summary>A fake interstitial.</summary>
public sealed class FakeInterstitialAd : FakeAd, IInterstitialAd
{
    internal FakeInterstitialAd(FakeAdNetwork network, string unitId)
        : base(network, unitId)
    {
    }

    private protected override FakeLoadOutcome Outcome => Network.InterstitialLoads;

    public void Destroy() => MarkDestroyed();
}

/// <summary>A fake rewarded video.</summary>
public sealed class FakeRewardedVideoAd : FakeAd, IRewardedVideoAd
{
    internal FakeRewardedVideoAd(FakeAdNetwork network, string unitId)
        : base(network, unitId)
    {
    }

    private protected override FakeLoadOutcome Outcome => Network.RewardedVideoLoads;

    public event Action<AdReward>? Rewarded;

    /// <summary>Test: the video on screen grants its reward (the player keeps watching until <see cref="FakeAd.Close"/>).</summary>
    public void GrantReward(string type = "reward", double amount = 1)
    {
        if (IsShowing) Rewarded?.Invoke(new AdReward(type, amount));
    }

    /// <summary>Test: the player watches the video to the end: reward, then close.</summary>
    public void WatchToEnd(string type = "reward", double amount = 1)
    {
        GrantReward(type, amount);
        Close();
    }
}
