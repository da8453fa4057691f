using DrivingSchool.Engine;
using DrivingSchool.Platform.Ads;

namespace DrivingSchool.Game.monetization;

/// <summary>
/// Builds the ads object, kept across scene loads for the whole run: the ids, the placement manager,
/// the reward payer and the analytics. On a phone or tablet it also carries the four network adapters,
/// each over its network (simulated in the game window); on the desktop there are no networks to start.
/// </summary>
public static class AdsSetup
{
    /// <summary>The name of the object that carries it all.</summary>
    public const string ObjectName = "Ads";

    // The ids and keys the networks know the game by.
    const string NetworkAAppId = "cds-a-app-4102";
    const string NetworkABannerId = "cds-a-banner-main";
    const string NetworkAInterstitialId = "cds-a-interstitial-main";
    const string NetworkARewardedVideoId = "cds-a-rewarded-freecash";
    const string NetworkCGameId = "4827193";
    const string MediationAppKey = "cds-mediation-7f3a";
    const string NetworkBSdkKey = "cdsBd94637d48ca626c0aeda0ee5968f46cbebdd9d3e327d198bd7e1662ec66386b69b088b85e181cacbec";

    /// <summary>Builds the ads object of <paramref name="engine"/> once; later calls return the placement manager already there.</summary>
    public static AdsLoader Install(GameEngine engine, AdSimulationSettings? simulation = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (GameEngine.CurrentOrNull != engine) engine.MakeCurrent();
        if (AdsLoader.instance is { } running) return running;

        var root = new SceneObject(ObjectName);
        root.KeepAcrossLoads();
        // Built inactive, so that every behaviour is set up before any of them is created.
        root.SetActive(false);
        var ids = root.AddBehaviour<AdIds>();
        ids.NetworkAAppId = NetworkAAppId;
        ids.NetworkABannerId = NetworkABannerId;
        ids.NetworkAInterstitialId = NetworkAInterstitialId;
        ids.NetworkARewardedVideoId = NetworkARewardedVideoId;
        ids.NetworkCAdId = NetworkCGameId;
        ids.MediationAdId = MediationAppKey;
        root.AddBehaviour<OnRewardedComplete>();
        var analytics = root.AddBehaviour<UAnalytical>();
        var loader = root.AddBehaviour<AdsLoader>();
        loader.Analyticals = analytics;

        if (engine.App.IsMobile)
        {
            var networks = AdSimulation.Start(engine, simulation);
            new SceneObject("Network A", root).AddBehaviour<NetworkAAdsScript>().network = new SimulatedNetworkA(networks);
            var b = new SceneObject("Network B", root).AddBehaviour<NetworkBController>();
            b.network = new SimulatedNetworkB(networks);
            b.sdkKey = NetworkBSdkKey;
            var c = new SceneObject("Network C", root).AddBehaviour<NetworkCAdsHelper>();
            c.network = new SimulatedNetworkC(networks);
            new SceneObject("Mediation", root).AddBehaviour<FilesAdsManager>().sdk = new SimulatedMediation(networks);
        }
        root.SetActive(true);
        return loader;
    }
}
