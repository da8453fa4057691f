/*
 * Runs interstitials, rewarded videos and a banner through the same two private methods: Load
 * checks the device, app id and ad unit before filling a slot, and Show empties the slot and puts
 * up a card. Results come back through shared events that carry the format, so Failed can mean a
 * failed load or a failed show. Initialize comes before any load, and an interstitial or banner
 * must be created before it is loaded. Nothing is loaded again after a show; the caller has to
 * ask.
 */
namespace DrivingSchool.Platform.Ads;

/// <summary>Ad network A played in the game window: loads take a while and may bring nothing, shows may fail.</summary>
public sealed class SimulatedNetworkA : IAdNetworkA
{
    public const string Name = "Network A";

    /// <summary>What a rewarded video of this network grants.</summary>
    public static readonly NetworkAReward Reward = new(100, "coins");

    readonly AdSimulation _simulation;
    readonly Random _random;
    readonly AdSlot _interstitial;
    readonly AdSlot _rewarded;
    readonly AdSlot _bannerLoad;
    string? _interstitialUnit;
    string? _rewardedUnit;
    AdBanner? _banner;
    /// <summary>
    /// Whether the banner should be visible once its ad is there. It lets ShowBanner and HideBanner
    /// be called while the load is still running.
    /// </summary>
    bool _bannerWanted;

    public SimulatedNetworkA(AdSimulation simulation)
    {
        _simulation = simulation ?? throw new ArgumentNullException(nameof(simulation));
        _random = simulation.RandomFor(1);
        _interstitial = new AdSlot(simulation, () => simulation.Settings.NetworkA, _random);
        _rewarded = new AdSlot(simulation, () => simulation.Settings.NetworkA, _random);
        _bannerLoad = new AdSlot(simulation, () => simulation.Settings.NetworkA, _random);
    }

    public string? AppId { get; private set; }

    public bool IsInterstitialLoaded => _interstitial.IsReady;

    public bool IsRewardedVideoLoaded => _rewarded.IsReady;

    /// <summary>The banner strip, once created; for the screen and for tests.</summary>
    public AdBanner? Banner => _banner;

    public event Action<NetworkAFormat>? Loaded;
    public event Action<NetworkAFormat, string>? Failed;
    public event Action<NetworkAFormat>? Opened;
    public event Action<NetworkAFormat>? Started;
    public event Action<NetworkAFormat>? Closed;
    public event Action<NetworkAReward>? Rewarded;
    public event Action<NetworkAFormat>? LeftApplication;

    public void Initialize(string appId) => AppId = appId;

    public void CreateInterstitial(string unitId)
    {
        _interstitialUnit = unitId;
        // A new unit starts with an empty slot: a waiting ad is forgotten, and a load under way
        // ends without raising Loaded or Failed.
        _interstitial.Clear();
    }

    public void LoadInterstitial() => Load(_interstitial, NetworkAFormat.Interstitial, _interstitialUnit);

    public void ShowInterstitial() => Show(_interstitial, NetworkAFormat.Interstitial, "Interstitial", _simulation.Settings.InterstitialSeconds, rewarded: false);

    public void LoadRewardedVideo(string unitId)
    {
        _rewardedUnit = unitId;
        Load(_rewarded, NetworkAFormat.RewardedVideo, unitId);
    }

    public void ShowRewardedVideo() => Show(_rewarded, NetworkAFormat.RewardedVideo, "Rewarded video", _simulation.Settings.RewardedSeconds, rewarded: true);

    public void CreateBanner(string unitId, AdPosition position)
    {
        // Also clears the banner's load, so the new strip needs its own LoadBanner before it can
        // show.
        DestroyBanner();
        _banner = _simulation.Screen.AddBanner(Name, AdSimulation.PickCreative(_random), position);
        _banner.Clicked += () => LeftApplication?.Invoke(NetworkAFormat.Banner);
        _bannerWanted = true;
    }

    public void LoadBanner()
    {
        if (_banner == null)
        {
            Failed?.Invoke(NetworkAFormat.Banner, "no banner was created");
            return;
        }
        // The text "banner" only has to pass Load's null check. The callback runs before Loaded is
        // raised, so a wanted strip is already told to show when listeners hear of it. After
        // create, load and hide, the ad arrives but the strip stays hidden until ShowBanner.
        Load(_bannerLoad, NetworkAFormat.Banner, "banner", () =>
        {
            if (_bannerWanted) _banner?.Show();
        });
    }

    public void SetBannerPosition(AdPosition position)
    {
        if (_banner != null) _banner.Position = position;
    }

    public void ShowBanner()
    {
        _bannerWanted = true;
        if (_bannerLoad.IsReady) _banner?.Show();
    }

    public void HideBanner()
    {
        _bannerWanted = false;
        _banner?.Hide();
    }

    public void DestroyBanner()
    {
        _banner?.Destroy();
        _banner = null;
        _bannerLoad.Clear();
    }

    /// <summary>
    /// Asking again while the slot is loading or holds an ad starts nothing and raises no further
    /// event.
    /// </summary>
    void Load(AdSlot slot, NetworkAFormat format, string? unit, Action? then = null)
    {
        if (!_simulation.OnDevice) return;
        if (AppId == null || unit == null)
        {
            Failed?.Invoke(format, AppId == null ? "the network was not initialized" : "no ad unit was set up");
            return;
        }
        slot.Load(() =>
        {
            then?.Invoke();
            Loaded?.Invoke(format);
        }, reason => Failed?.Invoke(format, reason));
    }

    void Show(AdSlot slot, NetworkAFormat format, string kind, float seconds, bool rewarded)
    {
        // Showing with nothing loaded is silent, so Failed is raised here only when another ad is
        // on screen, which keeps this one, or when it cannot play, which uses it up. With the
        // default failure chance of 0.05, a draw of 0.03 fails and a draw of 0.05 plays.
        if (!slot.IsReady) return;
        if (!slot.TryTake(out string failure))
        {
            Failed?.Invoke(format, failure);
            return;
        }
        var card = _simulation.Screen.ShowCard(new AdCardRequest
        {
            Network = Name,
            Kind = kind,
            Creative = AdSimulation.PickCreative(_random),
            Seconds = seconds,
            Skippable = rewarded,
            Rewarded = rewarded,
            Played = rewarded ? () => Rewarded?.Invoke(Reward) : null,
            Closed = _ => Closed?.Invoke(format),
            Clicked = () => LeftApplication?.Invoke(format),
        });
        // Opened and Started are raised only for a card that really came up.
        if (card == null) return;
        Opened?.Invoke(format);
        if (rewarded) Started?.Invoke(format);
    }
}
