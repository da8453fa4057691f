using System.Globalization;
using DrivingSchool.Engine;
using DrivingSchool.Platform.Ads;

namespace DrivingSchool.Game.monetization;

/// <summary>
/// The adapter of ad network A: starts it, keeps an interstitial and a rewarded video loaded, hands a
/// request on when its ad is not ready, keeps the banner (hidden until the placement manager places
/// it), and pays the free-cash reward when a rewarded video was watched.
/// </summary>
public sealed class NetworkAAdsScript : Behaviour
{
    static readonly EngineLocal<NetworkAAdsScript> s_instance = new();

    public static NetworkAAdsScript? instance => s_instance.Value is { IsDestroyed: false } a ? a : null;

    /// <summary>The network, set where the ads object is built.</summary>
    public IAdNetworkA? network;

    protected override void OnSceneStart()
    {
        // A second copy goes at the end of the frame; its start-up still runs, as the network allows.
        if (instance is { } other && other != this) Object.Destroy();
        else s_instance.Value = this;
        if (network == null || AdIds._instance is not { } ids) return;

        network.Initialize(ids.NetworkAAppId);
        network.Rewarded += HandleRewardBasedVideoRewarded;
        network.Failed += HandleFailed;
        network.CreateInterstitial(ids.NetworkAInterstitialId);
        network.CreateBanner(ids.NetworkABannerId, AdPosition.Bottom);
        network.LoadBanner();
        network.HideBanner();
        RequestRewardBasedVideo();
        RequestInterstitial();
    }

    protected override void OnDestroyed()
    {
        if (s_instance.Value == this) s_instance.Value = null;
        if (network == null) return;
        network.Rewarded -= HandleRewardBasedVideoRewarded;
        network.Failed -= HandleFailed;
    }

    /// <summary>Shows the interstitial and asks for the next; without one, asks for one and hands over to network B.</summary>
    public void ShowInterstitial()
    {
        if (network == null) return;
        if (network.IsInterstitialLoaded)
        {
            network.ShowInterstitial();
            RequestInterstitial();
        }
        else
        {
            RequestInterstitial();
            AdsLoader.instance?.ShowNetworkBInterstitialAd();
            Engine.Log.Info("Interstitial is not ready yet");
        }
    }

    /// <summary>Shows the rewarded video and asks for the next; without one, asks for one and hands over to network C.</summary>
    public void ShowRewardedVideo()
    {
        if (network == null) return;
        if (network.IsRewardedVideoLoaded)
        {
            network.ShowRewardedVideo();
            RequestRewardBasedVideo();
        }
        else
        {
            RequestRewardBasedVideo();
            AdsLoader.instance?.ShowNetworkC_RewardedVideo();
            Engine.Log.Info("Reward based video ad is not ready yet");
        }
    }

    /// <summary>Places the banner and shows it.</summary>
    public void ShowBannerAt(AdPosition position)
    {
        network?.SetBannerPosition(position);
        network?.ShowBanner();
    }

    public void ShowBanner() => network?.ShowBanner();

    public void HideBanner() => network?.HideBanner();

    public void DestroyBanner() => network?.DestroyBanner();

    void RequestInterstitial() => network?.LoadInterstitial();

    void RequestRewardBasedVideo()
    {
        if (network != null && AdIds._instance is { } ids) network.LoadRewardedVideo(ids.NetworkARewardedVideoId);
    }

    void HandleRewardBasedVideoRewarded(NetworkAReward reward)
    {
        Engine.Log.Info("HandleRewardBasedVideoRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        OnRewardedComplete.instance?.GiveReward();
    }

    void HandleFailed(NetworkAFormat format, string reason) => Engine.Log.Info($"Network A: {format} failed: {reason}");
}
