using System.Collections;
using System.Globalization;
using DrivingSchool.Engine;
using DrivingSchool.Platform.Ads;

namespace DrivingSchool.Game.monetization;

/// <summary>
/// The adapter of ad network C: starts it and shows its two placements, "video" (the end of the
/// interstitial chain, which never pays) and "rewardedVideo" (which pays a pending free-cash request
/// when it finishes, and hands over to network B when it is not ready).
/// </summary>
public sealed class NetworkCAdsHelper : Behaviour
{
    public const string VideoPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    static readonly EngineLocal<NetworkCAdsHelper> s_instance = new();

    public static NetworkCAdsHelper? instance => s_instance.Value is { IsDestroyed: false } c ? c : null;

    /// <summary>The network, set where the ads object is built.</summary>
    public IAdNetworkC? network;

    /// <summary>Serve test ads (set where the ads object is built).</summary>
    public bool enableTestMode;

    /// <summary>True while the last placement asked for is the plain "video": its finish pays nothing.</summary>
    public bool isNative;

    protected override void OnSceneStart()
    {
        if (instance is { } other && other != this) Object.Destroy();
        else s_instance.Value = this;
        if (network == null) return;
        if (!network.IsSupported)
        {
            Engine.Log.Warn("Network C is not supported on this platform");
            return;
        }
        if (network.IsInitialized)
        {
            Engine.Log.Info("Network C is already initialized");
            return;
        }
        string gameId = AdIds._instance?.NetworkCAdId ?? "";
        if (gameId.Length == 0)
        {
            Engine.Log.Error("Network C has no game id: it is not started");
            return;
        }
        network.Initialize(gameId, enableTestMode);
        StartRoutine(WaitForStart());
    }

    protected override void OnDestroyed()
    {
        if (s_instance.Value == this) s_instance.Value = null;
    }

    IEnumerator WaitForStart()
    {
        double began = Engine.Time.UnscaledTime;
        while (network is { IsInitialized: false }) yield return null;
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "Network C started in {0:F1} s", Engine.Time.UnscaledTime - began));
    }

    /// <summary>The plain video; without one ready the chain ends with nothing shown.</summary>
    public void ShowVideoAd()
    {
        isNative = true;
        if (network == null || !network.IsReady(VideoPlacement)) return;
        Engine.Log.Info("Showing ad now...");
        ShowAd(VideoPlacement);
    }

    /// <summary>The rewarded video; without one ready, network B's rewarded interstitial.</summary>
    public void ShowRewardedVideo()
    {
        isNative = false;
        if (network != null && network.IsReady(RewardedPlacement))
        {
            Engine.Log.Info("Showing ad now...");
            ShowAd(RewardedPlacement);
        }
        else
        {
            AdsLoader.instance?.ShowNetworkBRewarded();
        }
    }

    /// <summary>
    /// Shows a placement ("" for the network's default) when it is ready, with the standard result
    /// handling and then <paramref name="completed"/>; logs a warning when it is not ready.
    /// </summary>
    public void ShowAd(string placement = "", Action<AdShowResult>? completed = null)
    {
        if (network == null) return;
        if (!network.IsReady(placement))
        {
            Engine.Log.Warn(string.Format(CultureInfo.InvariantCulture, "Unable to show ad. The ad placement zone {0} is not ready.", placement.Length == 0 ? "default" : placement));
            return;
        }
        network.Show(placement, result =>
        {
            HandleShowResult(result);
            completed?.Invoke(result);
        });
    }

    /// <summary>How any shown placement ended: logged; a finished rewarded one pays a pending free-cash request.</summary>
    public void HandleShowResult(AdShowResult result)
    {
        switch (result)
        {
            case AdShowResult.Finished:
                Engine.Log.Info("The ad was successfully shown.");
                if (isNative) isNative = false;
                else OnRewardedComplete.instance?.GiveReward();
                break;
            case AdShowResult.Skipped:
                Engine.Log.Warn("The ad was skipped before reaching the end.");
                break;
            default:
                Engine.Log.Error("The ad failed to be shown.");
                break;
        }
    }
}
