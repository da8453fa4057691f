using System.Globalization;
using DrivingSchool.Engine;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.Ads;

namespace DrivingSchool.Game.monetization;

/// <summary>
/// The adapter of ad network B: starts it, keeps an interstitial and a rewarded interstitial loaded,
/// hands a request on when its ad is not ready, and reads the network's event texts, paying the
/// free-cash reward on "REWARDAPPROVEDINFO|amount|currency" while the internet can be reached.
/// </summary>
public sealed class NetworkBController : Behaviour
{
    /// <summary>The user name rewarded videos are credited to.</summary>
    public const string RewardedUserName = "demo_user";

    static readonly EngineLocal<NetworkBController> s_instance = new();

    public static NetworkBController? instance => s_instance.Value is { IsDestroyed: false } b ? b : null;

    /// <summary>The network, set where the ads object is built.</summary>
    public IAdNetworkB? network;

    /// <summary>The key the network knows the game by (86 characters), set where the ads object is built.</summary>
    public string sdkKey = "";

    protected override void OnSceneStart()
    {
        if (instance is { } other && other != this) Object.Destroy();
        else s_instance.Value = this;
        if (network == null) return;
        network.SetSdkKey(sdkKey);
        network.Initialize();
        network.SetEventReceiver(OnNetworkEvent);
        network.SetRewardedUserName(RewardedUserName);
        network.PreloadInterstitial();
        network.LoadRewardedInterstitial();
    }

    protected override void OnDestroyed()
    {
        if (s_instance.Value == this) s_instance.Value = null;
    }

    /// <summary>Shows the preloaded interstitial; without one, preloads one and hands over to the mediation service.</summary>
    public void ShowInterstitial()
    {
        try
        {
            Engine.Log.Info("Showing interstitial ad");
            if (network == null) return;
            if (network.HasInterstitial)
            {
                network.ShowInterstitial();
            }
            else
            {
                network.PreloadInterstitial();
                AdsLoader.instance?.ShowMediationInterstitial();
            }
        }
        catch (Exception e)
        {
            Engine.Log.Error($"Network B interstitial failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Shows the rewarded interstitial; without one, loads one and hands over to the mediation service.</summary>
    public void ShowRewardedInterstitial()
    {
        try
        {
            if (network == null) return;
            if (network.IsRewardedInterstitialReady)
            {
                network.ShowRewardedInterstitial();
            }
            else
            {
                network.LoadRewardedInterstitial();
                AdsLoader.instance?.ShowMediationRewarded();
            }
        }
        catch (Exception e)
        {
            Engine.Log.Error($"Network B rewarded interstitial failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The banner at the bottom centre.</summary>
    public void ShowBanner() => network?.ShowBanner(AdPosition.Bottom);

    /// <summary>One event text of the network: logged; a reward approval pays the free-cash reward and loads the next.</summary>
    public void OnNetworkEvent(string text)
    {
        Engine.Log.Info(text);
        if (!Engine.App.InternetReachable || !text.Contains(NetworkBEvents.RewardApproved, StringComparison.Ordinal)) return;
        var pieces = text.Split('|');
        if (pieces.Length < 3 || !double.TryParse(pieces[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double amount))
        {
            Engine.Log.Warn($"Network B: a reward without a readable amount is not paid: '{Printable.Of(text)}'");
            return;
        }
        Engine.Log.Info("Rewarded " + amount.ToString(CultureInfo.InvariantCulture) + " " + pieces[2]);
        OnRewardedComplete.instance?.GiveReward();
        network?.LoadRewardedInterstitial();
    }
}
