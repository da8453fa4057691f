using DrivingSchool.Platform.Ads;

namespace DrivingSchool.Game.monetization;

// The show operations that make the chains, and the banners: each acts only on a phone or tablet,
// except DestroyBanners.
public sealed partial class AdsLoader
{
    /// <summary>An interstitial of ad network A; without one ready, network B's.</summary>
    public void ShowNetworkA_Onnly()
    {
        if (OnDevice) NetworkAAdsScript.instance?.ShowInterstitial();
    }

    /// <summary>A rewarded video of ad network A; without one ready, network C's.</summary>
    public void ShowNetworkA_Rewarded()
    {
        if (OnDevice) NetworkAAdsScript.instance?.ShowRewardedVideo();
    }

    /// <summary>The plain video of ad network C; without one ready the interstitial chain ends.</summary>
    public void ShowNetworkC_VideoAd()
    {
        if (OnDevice) NetworkCAdsHelper.instance?.ShowVideoAd();
    }

    /// <summary>The rewarded video of ad network C; without one ready, network B's rewarded interstitial.</summary>
    public void ShowNetworkC_RewardedVideo()
    {
        if (OnDevice) NetworkCAdsHelper.instance?.ShowRewardedVideo();
    }

    /// <summary>Ad network B's banner at the bottom centre.</summary>
    public void ShowNetworkBBannerAd()
    {
        try
        {
            if (OnDevice) NetworkBController.instance?.ShowBanner();
        }
        catch (Exception e)
        {
            Engine.Log.Error($"{nameof(ShowNetworkBBannerAd)} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>An interstitial of ad network B; without one ready, the mediation service's.</summary>
    public void ShowNetworkBInterstitialAd()
    {
        if (OnDevice) NetworkBController.instance?.ShowInterstitial();
    }

    /// <summary>A rewarded interstitial of ad network B; without one ready, the mediation service's rewarded video.</summary>
    public void ShowNetworkBRewarded()
    {
        if (OnDevice) NetworkBController.instance?.ShowRewardedInterstitial();
    }

    /// <summary>An interstitial of the mediation service; without one ready, network C's plain video.</summary>
    public void ShowMediationInterstitial()
    {
        if (OnDevice) FilesAdsManager.instance?.showInterstitialAd();
    }

    /// <summary>A rewarded video of the mediation service, the end of the rewarded chain.</summary>
    public void ShowMediationRewarded()
    {
        if (OnDevice) FilesAdsManager.instance?.showRewardedVideoAd();
    }

    // ---- network A's banner -------------------------------------------------------------------------

    public void ShowBanner_Top() => PlaceBanner(AdPosition.Top);

    public void ShowBanner_TopLeft() => PlaceBanner(AdPosition.TopLeft);

    public void ShowBanner_TopRight() => PlaceBanner(AdPosition.TopRight);

    public void ShowBanner_Bottom() => PlaceBanner(AdPosition.Bottom);

    public void ShowBanner_BottomLeft() => PlaceBanner(AdPosition.BottomLeft);

    public void ShowBanner_BottomRight() => PlaceBanner(AdPosition.BottomRight);

    public void ShowBanner_Center() => PlaceBanner(AdPosition.Center);

    public void HideBanner()
    {
        if (OnDevice) NetworkAAdsScript.instance?.HideBanner();
    }

    public void ShowBanner()
    {
        if (OnDevice) NetworkAAdsScript.instance?.ShowBanner();
    }

    /// <summary>Removes network A's banner, on any platform.</summary>
    public void DestroyBanners() => NetworkAAdsScript.instance?.DestroyBanner();

    void PlaceBanner(AdPosition position)
    {
        if (OnDevice) NetworkAAdsScript.instance?.ShowBannerAt(position);
    }
}
