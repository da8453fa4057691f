namespace DrivingSchool.Platform.Ads;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
    TopLeft,
    TopRight,
    Bottom,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>The kinds of ad ad network A serves; its events say which one they are about.</summary>
public enum NetworkAFormat
{
    Interstitial,
    RewardedVideo,
    Banner,
}

/// <summary>What ad network A grants for a rewarded video watched to the end.</summary>
public readonly record struct NetworkAReward(double Amount, string Type);

/// <summary>
/// Ad network A: one interstitial, one rewarded video and one banner, each loaded ahead and shown when
/// ready. Its events arrive on the game thread.
/// </summary>
public interface IAdNetworkA
{
    /// <summary>Starts the network for the application <paramref name="appId"/>.</summary>
    void Initialize(string appId);

    /// <summary>Sets up the interstitial of the ad unit <paramref name="unitId"/>; it still has to be loaded.</summary>
    void CreateInterstitial(string unitId);

    /// <summary>Asks for an interstitial; <see cref="Loaded"/> or <see cref="Failed"/> tells how it went. Nothing happens while one is loading or waiting.</summary>
    void LoadInterstitial();

    bool IsInterstitialLoaded { get; }

    /// <summary>Shows the loaded interstitial; without one nothing happens.</summary>
    void ShowInterstitial();

    /// <summary>Asks for a rewarded video of the ad unit <paramref name="unitId"/>.</summary>
    void LoadRewardedVideo(string unitId);

    bool IsRewardedVideoLoaded { get; }

    /// <summary>Shows the loaded rewarded video; <see cref="Rewarded"/> follows when it is watched to the end.</summary>
    void ShowRewardedVideo();

    /// <summary>Sets up the banner of the ad unit <paramref name="unitId"/> at <paramref name="position"/>; it shows once loaded unless hidden.</summary>
    void CreateBanner(string unitId, AdPosition position);

    void LoadBanner();

    void SetBannerPosition(AdPosition position);

    void ShowBanner();

    void HideBanner();

    /// <summary>Removes the banner; a new one has to be created and loaded.</summary>
    void DestroyBanner();

    /// <summary>An ad of the format is loaded and ready.</summary>
    event Action<NetworkAFormat>? Loaded;

    /// <summary>An ad of the format could not be loaded or played, with the network's reason.</summary>
    event Action<NetworkAFormat, string>? Failed;

    /// <summary>A full-screen ad covers the game.</summary>
    event Action<NetworkAFormat>? Opened;

    /// <summary>A rewarded video started playing.</summary>
    event Action<NetworkAFormat>? Started;

    /// <summary>A full-screen ad was closed; the game is back.</summary>
    event Action<NetworkAFormat>? Closed;

    /// <summary>A rewarded video was watched to the end.</summary>
    event Action<NetworkAReward>? Rewarded;

    /// <summary>The player followed an ad out of the game.</summary>
    event Action<NetworkAFormat>? LeftApplication;
}
