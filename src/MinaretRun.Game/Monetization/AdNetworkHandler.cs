using MinaretRun.Engine.Platform;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Monetization;

/// <summary>Where the banner sits.</summary>
public enum BannerPos
{
    LowerCenter = 0,
    LowerLeft = 1,
    LowerRight = 2,
    UpperCenter = 3,
    UpperLeft = 4,
    UpperRight = 5,
    none = 6,
}

/// <summary>
/// The one ad handler of a run: keeps a banner, an interstitial and the rewarded video loaded through
/// the world's ad network (retrying every few seconds), shows them when the bridge asks, and reports
/// their closing. No full-screen ad opens while a race runs, and the banner is only up on the map and
/// the result screens.
/// </summary>
public class AdNetworkHandler : Behaviour
{
    public static AdNetworkHandler? instance;

    private string adId = "";
    private string instertialAdId = "";
    private string bannerAdId = "";
    private string rewardVideoId = "";

    public BannerPos bannerPos = BannerPos.LowerCenter;
    public int INVOKE_REWARD_AD_TIME = 5;

    public IInterstitialAd? interstitial;
    public IRewardedVideoAd? rewardBasedVideo;
    private IBannerAd? bannerView;
    private float _time;
    // Not read by the game; kept for a monetization layer outside it.
    internal static int isInterstialAdLoaded;

    private IAdNetwork? _network;
    private bool _bannerUp;

    /// <summary>Raised when a rewarded video closes (read <see cref="NuvixBridge.rewardVideoStatus"/>); starts with one empty handler.</summary>
    public static event Action OnRewardVideoClosed = Nothing;

    /// <summary>Raised when an interstitial closes, or at once when there is none to show; starts with one empty handler.</summary>
    public static event Action OnInterstatialAdClosed = Nothing;

    private static void Nothing() { }

    /// <summary>The banner of this run, or null (none made yet, or <see cref="BannerPos.none"/>).</summary>
    public IBannerAd? Banner => bannerView;

    // One delegate for every interstitial's close, so unhooking it at a result screen allocates nothing.
    private Action? _interstitialClosed;

    protected override void OnCreate()
    {
        _interstitialClosed = HandleInterstitialClosed;
        if (instance is not null && !instance.IsDestroyed && instance.World == World && instance != this)
        {
            Destroy(Owner);
            return;
        }
        instance = this;
        World.KeepAcrossLoads(Owner);
    }

    protected override void OnStart()
    {
        if (instance != this) return;
        AdSettings settings = World.Services.AdSettings;
        adId = settings.ApplicationId;
        instertialAdId = settings.InterstitialId;
        bannerAdId = settings.BannerId;
        rewardVideoId = settings.RewardedVideoId;

        _network = World.Services.Ads;
        _network.Initialize(adId);
        rewardBasedVideo = _network.GetRewardedVideo(rewardVideoId);
        Log.Info("rewardBasedVideo " + rewardBasedVideo.UnitId);

        LaodInstertialAd();
        CreateBannerAd();

        LoadRewardVideoAd();
        rewardBasedVideo.Opened += HandleRewardBasedVideoOpened;
        rewardBasedVideo.Rewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.Closed += HandleRewardBasedVideoClosed;

        NuvixBridge.AddLaunchAdInterstitial(ShowInstertialAd);
        NuvixBridge.AddLaunchRewardVideoAd(ShowRewardVideoAd);
    }

    protected override void OnUpdate()
    {
        if (instance != this || _network is null) return;
        _time += Time.DeltaTime;
        if (_time > INVOKE_REWARD_AD_TIME)
        {
            _time = 0f;
            LoadRewardVideoAd();
            LaodInstertialAd();
            CreateBannerAd();
        }
        KeepBannerOffRaces();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        NuvixBridge.RemoveLaunchAdInterstitial(ShowInstertialAd);
        NuvixBridge.RemoveLaunchRewardVideoAd(ShowRewardVideoAd);
        if (rewardBasedVideo is not null)
        {
            rewardBasedVideo.Opened -= HandleRewardBasedVideoOpened;
            rewardBasedVideo.Rewarded -= HandleRewardBasedVideoRewarded;
            rewardBasedVideo.Closed -= HandleRewardBasedVideoClosed;
        }
        instance = null;
    }

    public void LaodInstertialAd()
    {
        if (_network is null || interstitial is { IsLoaded: true }) return;
        // One that never filled is let go, so its late events cannot reach this handler.
        if (interstitial is { } stale)
        {
            stale.Closed -= _interstitialClosed;
            stale.Destroy();
        }
        IInterstitialAd ad = _network.CreateInterstitial(instertialAdId);
        interstitial = ad;
        ad.Closed += _interstitialClosed;
        ad.Load();
    }

    public void CreateBannerAd()
    {
        if (_network is null || bannerView is not null) return;
        BannerPosition position;
        switch (bannerPos)
        {
            case BannerPos.LowerCenter: position = BannerPosition.Bottom; break;
            case BannerPos.LowerLeft: position = BannerPosition.BottomLeft; break;
            case BannerPos.LowerRight: position = BannerPosition.BottomRight; break;
            case BannerPos.UpperCenter: position = BannerPosition.Top; break;
            case BannerPos.UpperLeft: position = BannerPosition.TopLeft; break;
            case BannerPos.UpperRight: position = BannerPosition.TopRight; break;
            default: return;
        }
        bannerView = _network.CreateBanner(bannerAdId, position);
        _bannerUp = true;
        bannerView.Load();
        KeepBannerOffRaces();
    }

    public void LoadRewardVideoAd()
    {
        if (rewardBasedVideo is null || rewardBasedVideo.IsLoaded) return;
        rewardBasedVideo.Load();
    }

    /// <summary>The bridge's interstitial request. During a race nothing opens and the request reports closed.</summary>
    public void ShowInstertialAd()
    {
        Log.Info("LaunchAdInterstitial ");
        if (interstitial is { } ad && !RaceRunning())
        {
            if (_network is HouseAdNetwork house) PromoteNextSet(house);
            ad.Show();
            // On screen, or already closed inside the call (which reported it).
            if (ad.IsShowing || interstitial != ad) return;
            // Not loaded yet: the network ignores the show, and the flow must not wait on a close that never comes.
        }
        OnInterstatialAdClosed();
    }

    /// <summary>The house card promotes the set after the one being played (or the furthest reached, if that is further on).</summary>
    private void PromoteNextSet(HouseAdNetwork house)
    {
        int level = Math.Max(World.Prefs.GetInt("currentLevel", 1), Flow.LevelManager.instance is { IsDestroyed: false } lm ? lm.CurrentLevel : 1);
        int set = Math.Clamp((level - 1) / 4 + 1, 1, 12);
        int next = set % 12 + 1;
        house.Headline = SetHeadlines[next - 1];
        house.Detail = SetDetails[next - 1];
    }

    // The card's texts for each of the 12 sets, made once rather than at each result screen.
    private static readonly string[] SetHeadlines = MakeSetTexts(static next => "Set " + next + ": " + Flow.LevelDiscription.levelHeading[next - 1]);
    private static readonly string[] SetDetails = MakeSetTexts(static next => "Levels " + (next * 4 - 3) + " to " + (next * 4) + " await: new places, new traps, new rescues.");

    private static string[] MakeSetTexts(Func<int, string> text)
    {
        var texts = new string[12];
        for (int i = 0; i < texts.Length; i++) texts[i] = text(i + 1);
        return texts;
    }

    /// <summary>The bridge's rewarded-video request: shows it when it is loaded, otherwise nothing.</summary>
    public void ShowRewardVideoAd()
    {
        if (rewardBasedVideo is { IsLoaded: true } && !RaceRunning()) rewardBasedVideo.Show();
    }

    private void HandleInterstitialClosed()
    {
        IInterstitialAd? closed = interstitial;
        if (closed is not null) closed.Closed -= _interstitialClosed;
        OnInterstatialAdClosed();
        closed?.Destroy();
        interstitial = null;
    }

    private void HandleRewardBasedVideoOpened() => NuvixBridge.rewardVideoStatus = RewardVideoStatus.none;

    private void HandleRewardBasedVideoRewarded(AdReward reward)
    {
        Log.Info("reward " + reward.Type + " " + reward.Amount);
        NuvixBridge.rewardVideoStatus = RewardVideoStatus.completeWatched;
    }

    private void HandleRewardBasedVideoClosed()
    {
        NuvixBridge.rewardVideoStatus = NuvixBridge.rewardVideoStatus == RewardVideoStatus.completeWatched
            ? RewardVideoStatus.giveReward
            : RewardVideoStatus.dontGiveReward;
        OnRewardVideoClosed();
    }

    /// <summary>The banner is up on the map and the result screens only; a race always plays without it.</summary>
    private void KeepBannerOffRaces()
    {
        if (bannerView is null) return;
        bool want = OnMap() || OnResultScreen();
        if (want == _bannerUp) return;
        _bannerUp = want;
        if (want) bannerView.Show();
        else bannerView.Hide();
    }

    private bool OnMap() => World.Scenes.ActiveScene?.Name == LevelManager.MapSceneName;

    private static bool OnResultScreen()
        => UiManager.instance is { IsDestroyed: false, GameOverShown: true } || TweenController.instance is { IsDestroyed: false, isLevelComplete: true };

    /// <summary>True from the start control until the race ends in a finish or a crash.</summary>
    public static bool RaceRunning() => UiManager.instance is { IsDestroyed: false, startRace: true } && !OnResultScreen();

    /// <summary>Every static back to its app-start state, for a new world.</summary>
    internal static void ResetStatics()
    {
        instance = null;
        isInterstialAdLoaded = 0;
        OnRewardVideoClosed = Nothing;
        OnInterstatialAdClosed = Nothing;
    }

    public static void AddRewardVideoClosed(Action handler) => OnRewardVideoClosed += handler;

    public static void RemoveRewardVideoClosed(Action handler) => OnRewardVideoClosed -= handler;
}
