using DrivingSchool.Engine;

namespace DrivingSchool.Game.monetization;

/// <summary>
/// The ids and keys the ad networks know this game by, one set for every platform, set where the ads
/// object is built and never written by code. The adapters read them as they start.
/// </summary>
public sealed class AdIds : Behaviour
{
    static readonly EngineLocal<AdIds> s_instance = new();

    /// <summary>The live instance; null before one is created.</summary>
    public static AdIds? _instance => s_instance.Value is { IsDestroyed: false } ids ? ids : null;

    /// <summary>Application id given to ad network A as it starts.</summary>
    public string NetworkAAppId = "";

    public string NetworkABannerId = "";

    public string NetworkAInterstitialId = "";

    public string NetworkARewardedVideoId = "";

    /// <summary>Game id given to ad network C as it starts.</summary>
    public string NetworkCAdId = "";

    /// <summary>Application key given to the ad-mediation service as it starts.</summary>
    public string MediationAdId = "";

    protected override void OnCreated()
    {
        if (_instance is { } other && other != this)
        {
            Object.Destroy();
            return;
        }
        s_instance.Value = this;
    }
}
