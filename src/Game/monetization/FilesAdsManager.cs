using DrivingSchool.Engine;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.Ads;

namespace DrivingSchool.Game.monetization;

/// <summary>
/// The adapter of the ad-mediation service: starts it, keeps an interstitial loading, shows the
/// mediation step of both chains (the end of the rewarded chain, where a free-cash request that found
/// no video tells the player "Sorry! No Video Available."), controls its banner, and logs its twenty
/// events while it is enabled. A rewarded video watched through it pays a pending free-cash request
/// like the other networks' do.
/// </summary>
public sealed class FilesAdsManager : Behaviour
{
    /// <summary>The one message the ads ever show the player.</summary>
    public const string NoVideoMessage = "Sorry! No Video Available.";

    const string Files = "FilesAdsManager --> ";
    const string Vantril = "VantrilAdsManager --> ";

    static readonly EngineLocal<FilesAdsManager> s_instance = new();

    public static FilesAdsManager? instance => s_instance.Value is { IsDestroyed: false } m ? m : null;

    /// <summary>The service, set where the ads object is built.</summary>
    public IAdMediation? sdk;

    /// <summary>Set when the banner reports loaded, cleared when it is destroyed.</summary>
    public bool _isBannerAvailable;

    /// <summary>
    /// The twenty event handlers, in the order they are registered when the adapter is enabled and
    /// removed when it is disabled: the handler's name, then how it is added and taken off.
    /// </summary>
    internal static readonly (string Handler, Action<IAdMediation, FilesAdsManager> Add, Action<IAdMediation, FilesAdsManager> Remove)[] Handlers =
    [
        (nameof(BannerAdLoadedEvent), static (s, m) => s.BannerLoaded += m.BannerAdLoadedEvent, static (s, m) => s.BannerLoaded -= m.BannerAdLoadedEvent),
        (nameof(BannerAdLoadFailedEvent), static (s, m) => s.BannerLoadFailed += m.BannerAdLoadFailedEvent, static (s, m) => s.BannerLoadFailed -= m.BannerAdLoadFailedEvent),
        (nameof(BannerAdClickedEvent), static (s, m) => s.BannerClicked += m.BannerAdClickedEvent, static (s, m) => s.BannerClicked -= m.BannerAdClickedEvent),
        (nameof(BannerAdScreenPresentedEvent), static (s, m) => s.BannerScreenPresented += m.BannerAdScreenPresentedEvent, static (s, m) => s.BannerScreenPresented -= m.BannerAdScreenPresentedEvent),
        (nameof(BannerAdScreenDismissedEvent), static (s, m) => s.BannerScreenDismissed += m.BannerAdScreenDismissedEvent, static (s, m) => s.BannerScreenDismissed -= m.BannerAdScreenDismissedEvent),
        (nameof(BannerAdLeftApplicationEvent), static (s, m) => s.BannerLeftApplication += m.BannerAdLeftApplicationEvent, static (s, m) => s.BannerLeftApplication -= m.BannerAdLeftApplicationEvent),
        (nameof(InterstitialAdReadyEvent), static (s, m) => s.InterstitialReady += m.InterstitialAdReadyEvent, static (s, m) => s.InterstitialReady -= m.InterstitialAdReadyEvent),
        (nameof(InterstitialAdLoadFailedEvent), static (s, m) => s.InterstitialLoadFailed += m.InterstitialAdLoadFailedEvent, static (s, m) => s.InterstitialLoadFailed -= m.InterstitialAdLoadFailedEvent),
        (nameof(InterstitialAdShowSucceededEvent), static (s, m) => s.InterstitialShowSucceeded += m.InterstitialAdShowSucceededEvent, static (s, m) => s.InterstitialShowSucceeded -= m.InterstitialAdShowSucceededEvent),
        (nameof(InterstitialAdShowFailedEvent), static (s, m) => s.InterstitialShowFailed += m.InterstitialAdShowFailedEvent, static (s, m) => s.InterstitialShowFailed -= m.InterstitialAdShowFailedEvent),
        (nameof(InterstitialAdClickedEvent), static (s, m) => s.InterstitialClicked += m.InterstitialAdClickedEvent, static (s, m) => s.InterstitialClicked -= m.InterstitialAdClickedEvent),
        (nameof(InterstitialAdOpenedEvent), static (s, m) => s.InterstitialOpened += m.InterstitialAdOpenedEvent, static (s, m) => s.InterstitialOpened -= m.InterstitialAdOpenedEvent),
        (nameof(InterstitialAdClosedEvent), static (s, m) => s.InterstitialClosed += m.InterstitialAdClosedEvent, static (s, m) => s.InterstitialClosed -= m.InterstitialAdClosedEvent),
        (nameof(RewardedVideoAdOpenedEvent), static (s, m) => s.RewardedVideoOpened += m.RewardedVideoAdOpenedEvent, static (s, m) => s.RewardedVideoOpened -= m.RewardedVideoAdOpenedEvent),
        (nameof(RewardedVideoAdClosedEvent), static (s, m) => s.RewardedVideoClosed += m.RewardedVideoAdClosedEvent, static (s, m) => s.RewardedVideoClosed -= m.RewardedVideoAdClosedEvent),
        (nameof(RewardedVideoAvailabilityChangedEvent), static (s, m) => s.RewardedVideoAvailabilityChanged += m.RewardedVideoAvailabilityChangedEvent, static (s, m) => s.RewardedVideoAvailabilityChanged -= m.RewardedVideoAvailabilityChangedEvent),
        (nameof(RewardedVideoAdStartedEvent), static (s, m) => s.RewardedVideoStarted += m.RewardedVideoAdStartedEvent, static (s, m) => s.RewardedVideoStarted -= m.RewardedVideoAdStartedEvent),
        (nameof(RewardedVideoAdEndedEvent), static (s, m) => s.RewardedVideoEnded += m.RewardedVideoAdEndedEvent, static (s, m) => s.RewardedVideoEnded -= m.RewardedVideoAdEndedEvent),
        (nameof(RewardedVideoAdRewardedEvent), static (s, m) => s.RewardedVideoRewarded += m.RewardedVideoAdRewardedEvent, static (s, m) => s.RewardedVideoRewarded -= m.RewardedVideoAdRewardedEvent),
        (nameof(RewardedVideoAdShowFailedEvent), static (s, m) => s.RewardedVideoShowFailed += m.RewardedVideoAdShowFailedEvent, static (s, m) => s.RewardedVideoShowFailed -= m.RewardedVideoAdShowFailedEvent),
    ];

    protected override void OnCreated()
    {
        // Not kept across loads by itself: it lives as long as the object that carries it.
        if (instance is { } other && other != this)
        {
            Object.Destroy();
            return;
        }
        s_instance.Value = this;
    }

    protected override void OnDestroyed()
    {
        if (s_instance.Value == this) s_instance.Value = null;
    }

    protected override void OnEnabled()
    {
        if (sdk == null || IsDestroyed || instance != this) return;
        foreach (var handler in Handlers) handler.Add(sdk, this);
    }

    protected override void OnDisabled()
    {
        if (sdk == null || instance != this) return;
        foreach (var handler in Handlers) handler.Remove(sdk, this);
    }

    protected override void OnSceneStart()
    {
        if (sdk == null) return;
        sdk.Initialize(AdIds._instance?.MediationAdId ?? "", MediationAdUnit.Interstitial, MediationAdUnit.RewardedVideo);
        sdk.LoadBanner(MediationBannerSize.Smart, AdPosition.Bottom);
        sdk.LoadInterstitial();
    }

    protected override void OnPause(bool paused) => sdk?.SetPaused(paused);

    // ---- the chains ---------------------------------------------------------------------------------

    /// <summary>Shows the ready interstitial; without one, starts loading one and hands over to network C's plain video.</summary>
    public void showInterstitialAd()
    {
        if (sdk == null) return;
        if (sdk.IsInterstitialReady)
        {
            sdk.ShowInterstitial();
        }
        else
        {
            sdk.LoadInterstitial();
            AdsLoader.instance?.ShowNetworkC_VideoAd();
        }
    }

    /// <summary>Shows the rewarded video; without one the rewarded chain ends, telling a free-cash request so.</summary>
    public void showRewardedVideoAd()
    {
        if (sdk is { IsRewardedVideoAvailable: true })
        {
            sdk.ShowRewardedVideo();
            return;
        }
        Engine.Log.Info(Files + "showRewardedVideoAdVantril() no rewarded available");
        if (Engine.Preferences.ReadText(PrefKeys.IsFreeCash) == AdsLoader.Yes) Engine.Ui.ShowToast(NoVideoMessage);
    }

    // ---- the banner ---------------------------------------------------------------------------------

    public void showBannerAd()
    {
        if (sdk == null) return;
        if (_isBannerAvailable) sdk.DisplayBanner();
        else sdk.LoadBanner(MediationBannerSize.Smart, AdPosition.Bottom);
    }

    public void hideBannerAd() => sdk?.HideBanner();

    public void destroyBannerAd()
    {
        sdk?.DestroyBanner();
        _isBannerAvailable = false;
    }

    // ---- the twenty events ---------------------------------------------------------------------------

    void Log(string line) => Engine.Log.Info(line);

    public void BannerAdLoadedEvent()
    {
        Log(Files + "Callback: BannerAdLoadedEvent()");
        _isBannerAvailable = true;
    }

    public void BannerAdLoadFailedEvent(MediationError error) => Log(Vantril + "Callback: BannerAdLoadFailedEvent() error: " + error);

    public void BannerAdClickedEvent() => Log(Vantril + "Callback: BannerAdClickedEvent()");

    public void BannerAdScreenPresentedEvent() => Log(Vantril + "Callback: BannerAdScreenPresentedEvent()");

    public void BannerAdScreenDismissedEvent() => Log(Vantril + "Callback: BannerAdScreenDismissedEvent()");

    public void BannerAdLeftApplicationEvent() => Log(Vantril + "Callback: BannerAdLeftApplicationEvent()");

    public void InterstitialAdReadyEvent() => Log(Files + "Callback: InterstitialAdReadyEvent()");

    /// <summary>Logged without the error, as the dashboards have always read it.</summary>
    public void InterstitialAdLoadFailedEvent(MediationError error) => Log(Files + "Callback: InterstitialAdLoadFailedEvent()");

    public void InterstitialAdShowSucceededEvent() => Log(Files + "Callback: InterstitialAdShowSucceededEvent()");

    public void InterstitialAdShowFailedEvent(MediationError error) => Log(Files + "Callback: InterstitialAdShowFailedEvent() error: " + error);

    public void InterstitialAdClickedEvent() => Log(Files + "Callback: InterstitialAdClickedEvent()");

    public void InterstitialAdOpenedEvent() => Log(Files + "Callback: InterstitialAdOpenedEvent()");

    public void InterstitialAdClosedEvent()
    {
        Log(Files + "Callback: InterstitialAdClosedEvent()");
        sdk?.LoadInterstitial();
    }

    public void RewardedVideoAdOpenedEvent() => Log(Files + "Callback: RewardedVideoAdOpenedEvent()");

    public void RewardedVideoAdClosedEvent() => Log(Files + "Callback: RewardedVideoAdClosedEvent()");

    public void RewardedVideoAvailabilityChangedEvent(bool available) => Log(Files + "Callback: RewardedVideoAvailabilityChangedEvent() available:" + available);

    public void RewardedVideoAdStartedEvent() => Log(Files + "Callback: RewardedVideoAdStartedEvent()");

    public void RewardedVideoAdEndedEvent() => Log(Files + "Callback: RewardedVideoAdEndedEvent()");

    public void RewardedVideoAdRewardedEvent(MediationPlacement placement)
    {
        Log(Files + "Callback: RewardedVideoAdRewardedEvent() placement: " + placement);
        OnRewardedComplete.instance?.GiveReward();
    }

    public void RewardedVideoAdShowFailedEvent(MediationError error) => Log(Files + "Callback: RewardedVideoAdShowFailedEvent() error: " + error);
}
