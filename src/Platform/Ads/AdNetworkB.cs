namespace DrivingSchool.Platform.Ads;

/// <summary>
/// Ad network B: an interstitial, a rewarded interstitial and a banner. It reports everything as one
/// line of text to the receiver the game registers: a word in capitals, then any values after "|"
/// (<see cref="NetworkBEvents"/>).
/// </summary>
public interface IAdNetworkB
{
    /// <summary>The key the network knows this game by; needed before <see cref="Initialize"/>.</summary>
    void SetSdkKey(string key);

    void Initialize();

    /// <summary>Where the network's event texts go from now on.</summary>
    void SetEventReceiver(Action<string> receiver);

    /// <summary>The user name rewarded videos are credited to.</summary>
    void SetRewardedUserName(string userName);

    /// <summary>Asks for an interstitial ahead of time; nothing happens while one is loading or waiting.</summary>
    void PreloadInterstitial();

    bool HasInterstitial { get; }

    void ShowInterstitial();

    /// <summary>Asks for a rewarded interstitial; nothing happens while one is loading or waiting.</summary>
    void LoadRewardedInterstitial();

    bool IsRewardedInterstitialReady { get; }

    void ShowRewardedInterstitial();

    /// <summary>Loads a banner and shows it at <paramref name="position"/>.</summary>
    void ShowBanner(AdPosition position);
}

/// <summary>The event texts of ad network B.</summary>
public static class NetworkBEvents
{
    public const string InterstitialReady = "INTERSTITIALREADY";
    public const string InterstitialShown = "INTERSTITIALSHOWN";
    public const string InterstitialClosed = "INTERSTITIALCLOSED";
    public const string InterstitialFailed = "INTERSTITIALFAILED";
    public const string RewardedReady = "REWARDEDREADY";
    public const string RewardedShown = "REWARDEDSHOWN";
    public const string RewardedClosed = "REWARDEDCLOSED";
    public const string RewardedFailed = "REWARDEDFAILED";
    public const string BannerShown = "BANNERSHOWN";
    public const string BannerFailed = "BANNERFAILED";
    public const string Clicked = "CLICKED";

    /// <summary>A rewarded interstitial was watched to the end: "REWARDAPPROVEDINFO|amount|currency".</summary>
    public const string RewardApproved = "REWARDAPPROVEDINFO";

    /// <summary>An event with values: the word and each value joined by "|".</summary>
    public static string With(string word, params string[] values) => values.Length == 0 ? word : word + "|" + string.Join('|', values);
}
