namespace MinaretRun.Game.Monetization;

public enum RewardVideoStatus
{
    none = 0,
    completeWatched = 1,
    inCompleteWatched = 2,
    giveReward = 3,
    dontGiveReward = 4,
}

public delegate void ContinueAdRewarded();

/// <summary>
/// The static switchboard between the game and the ads: the game raises launch requests here and the
/// ad handler listens. Creating the behaviour resets the request flags.
/// </summary>
public class NuvixBridge : Behaviour
{
    public static int lbNumber;
    public static int lbScore;
    public static bool lbLaunch;
    public static bool achLaunch;
    public static bool interstitialLaunch;
    public static bool rewardvideoAdLaunched;
    public static int isVideoWatched;
    public static int rewardFlag;
    public static bool IsVideoAvaliable;
    public static RewardVideoStatus rewardVideoStatus;

    private static ContinueAdRewarded? continueAdRewarded;

    /// <summary>For a monetization layer outside the game; nothing in the game raises it.</summary>
    public static event ContinueAdRewarded? OnContinueAdRewarded
    {
        add => continueAdRewarded += value;
        remove => continueAdRewarded -= value;
    }

    /// <summary>Raised by <see cref="LaunchAdInterstitial"/>; starts with one empty handler.</summary>
    public static event Action OnLaunchAdInterstitial = Nothing;

    /// <summary>Raised by <see cref="LaunchRewardVideoAd"/>; starts with one empty handler.</summary>
    public static event Action OnLaunchRewardVideoAd = Nothing;

    // The one empty handler both events start with, so raising them with no listener does nothing.
    private static void Nothing() { }

    public static void LaunchAdInterstitial() => OnLaunchAdInterstitial();

    public static void LaunchRewardVideoAd() => OnLaunchRewardVideoAd();

    public static void SubmitScore(int leaderboardNumber, int score)
    {
        lbNumber = leaderboardNumber;
        lbScore = score;
    }

    public static void LaunchLeaderboards() => lbLaunch = true;

    public static void LaunchAchievements() => achLaunch = true;

    public static void AddContinueAdRewarded(ContinueAdRewarded handler) => OnContinueAdRewarded += handler;

    public static void RemoveContinueAdRewarded(ContinueAdRewarded handler) => OnContinueAdRewarded -= handler;

    public static void AddLaunchAdInterstitial(Action handler) => OnLaunchAdInterstitial += handler;

    public static void RemoveLaunchAdInterstitial(Action handler) => OnLaunchAdInterstitial -= handler;

    public static void AddLaunchRewardVideoAd(Action handler) => OnLaunchRewardVideoAd += handler;

    public static void RemoveLaunchRewardVideoAd(Action handler) => OnLaunchRewardVideoAd -= handler;

    /// <summary>Every request flag and listener back to its app-start state; the listeners of an earlier world go.</summary>
    internal static void ResetStatics()
    {
        lbNumber = 0;
        lbScore = 0;
        lbLaunch = false;
        achLaunch = false;
        interstitialLaunch = false;
        rewardvideoAdLaunched = false;
        isVideoWatched = 0;
        rewardFlag = 0;
        IsVideoAvaliable = false;
        rewardVideoStatus = RewardVideoStatus.none;
        continueAdRewarded = null;
        OnLaunchAdInterstitial = Nothing;
        OnLaunchRewardVideoAd = Nothing;
    }

    protected override void OnCreate()
    {
        lbNumber = 0;
        lbScore = 0;
        lbLaunch = false;
        achLaunch = false;
        interstitialLaunch = false;
        rewardFlag = 0;
    }
}
