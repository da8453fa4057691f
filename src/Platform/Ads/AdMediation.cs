namespace DrivingSchool.Platform.Ads;

/// <summary>The kinds of ad the mediation service is started for.</summary>
public enum MediationAdUnit
{
    Interstitial,
    RewardedVideo,
}

/// <summary>Banner sizes of the mediation service; smart adapts to the screen.</summary>
public enum MediationBannerSize
{
    Smart,
}

/// <summary>A failure the mediation service reports, with its code.</summary>
public sealed record MediationError(int Code, string Description)
{
    public override string ToString() => $"code {Code}: {Description}";
}

/// <summary>The placement a rewarded video was watched in, and what it grants.</summary>
public sealed record MediationPlacement(string Name, string RewardName, int RewardAmount)
{
    public override string ToString() => $"{Name} ({RewardAmount} {RewardName})";
}

/// <summary>
/// The ad-mediation service: it picks among many sources for the game and serves a banner, an
/// interstitial and a rewarded video, reporting each step as one of twenty events.
/// </summary>
public interface IAdMediation
{
    /// <summary>Starts the service for the application key <paramref name="appKey"/> with the kinds of ad it is to serve.</summary>
    void Initialize(string appKey, params MediationAdUnit[] units);

    /// <summary>Loads a banner of <paramref name="size"/> at <paramref name="position"/>; it shows when <see cref="DisplayBanner"/> is called.</summary>
    void LoadBanner(MediationBannerSize size, AdPosition position);

    void DisplayBanner();

    void HideBanner();

    void DestroyBanner();

    /// <summary>Asks for an interstitial; nothing happens while one is loading or waiting.</summary>
    void LoadInterstitial();

    bool IsInterstitialReady { get; }

    void ShowInterstitial();

    /// <summary>True while a rewarded video is loaded; the service loads the next one by itself.</summary>
    bool IsRewardedVideoAvailable { get; }

    void ShowRewardedVideo();

    /// <summary>The application was paused (true) or resumed (false).</summary>
    void SetPaused(bool paused);

    event Action? BannerLoaded;
    event Action<MediationError>? BannerLoadFailed;
    event Action? BannerClicked;
    event Action? BannerScreenPresented;
    event Action? BannerScreenDismissed;
    event Action? BannerLeftApplication;
    event Action? InterstitialReady;
    event Action<MediationError>? InterstitialLoadFailed;
    event Action? InterstitialShowSucceeded;
    event Action<MediationError>? InterstitialShowFailed;
    event Action? InterstitialClicked;
    event Action? InterstitialOpened;
    event Action? InterstitialClosed;
    event Action? RewardedVideoOpened;
    event Action? RewardedVideoClosed;
    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action? RewardedVideoStarted;
    event Action? RewardedVideoEnded;
    event Action<MediationPlacement>? RewardedVideoRewarded;
    event Action<MediationError>? RewardedVideoShowFailed;
}
