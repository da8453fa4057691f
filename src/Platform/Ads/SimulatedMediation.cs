/*
 * Drives three ad formats through one AdSlot each: the slot decides whether and when an ad is
 * ready, the simulation's timeline delivers the answer later, and its screen draws the banner
 * strip or card. Initialize must come first, on a phone or tablet, because loads are refused until
 * a key is set. A show takes the ad out of its slot, then puts up a card whose callbacks raise the
 * closing, click and reward events. The slots and the creative picks draw from one Random, so
 * adding or reordering a draw changes every later outcome of a seeded run.
 */
namespace DrivingSchool.Platform.Ads;

/// <summary>
/// The ad-mediation service played in the game window. A loaded banner waits, hidden, until it is
/// displayed (shown at once it would cover whatever the screen keeps at that edge); the rewarded video
/// is loaded again by the service itself after every show.
/// </summary>
public sealed class SimulatedMediation : IAdMediation
{
    public const string Name = "Mediation";

    /// <summary>The placement rewarded videos are watched in, with what it grants.</summary>
    public static readonly MediationPlacement RewardedPlacement = new("DefaultRewardedVideo", "Cash", 100);

    /// <summary>Real seconds before the service asks again for a rewarded video that did not come.</summary>
    public const double RetrySeconds = 5;

    /// <summary>
    /// Sent for every load that brings nothing; the slot's own reason text is dropped in favour of
    /// this fixed error.
    /// </summary>
    static readonly MediationError s_noFill = new(509, "no ads to show");
    static readonly MediationError s_notStarted = new(510, "the service was not initialized");

    readonly AdSimulation _simulation;
    readonly Random _random;
    readonly AdSlot _interstitial;
    readonly AdSlot _rewarded;
    readonly AdSlot _bannerLoad;
    readonly HashSet<MediationAdUnit> _units = new();
    AdBanner? _banner;
    /// <summary>
    /// The availability last announced, not the slot's state. It starts false, so a first load that
    /// brings nothing raises no availability event.
    /// </summary>
    bool _rewardedAvailable;

    public SimulatedMediation(AdSimulation simulation)
    {
        _simulation = simulation ?? throw new ArgumentNullException(nameof(simulation));
        _random = simulation.RandomFor(4);
        // The settings are read through a lambda at the start of a load, when it is decided and at
        // a show, so a change to Settings.Mediation takes effect without rebuilding the slots.
        _interstitial = new AdSlot(simulation, () => simulation.Settings.Mediation, _random);
        _rewarded = new AdSlot(simulation, () => simulation.Settings.Mediation, _random);
        _bannerLoad = new AdSlot(simulation, () => simulation.Settings.Mediation, _random);
    }

    public string? AppKey { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsInterstitialReady => _interstitial.IsReady;

    public bool IsRewardedVideoAvailable => _rewarded.IsReady;

    public AdBanner? Banner => _banner;

    public event Action? BannerLoaded;
    public event Action<MediationError>? BannerLoadFailed;
    public event Action? BannerClicked;
#pragma warning disable CS0067 // The simulation never opens a page from its banner, nor sends the player away.
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;
    public event Action? BannerLeftApplication;
#pragma warning restore CS0067
    public event Action? InterstitialReady;
    public event Action<MediationError>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<MediationError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<MediationPlacement>? RewardedVideoRewarded;
    public event Action<MediationError>? RewardedVideoShowFailed;

    public void Initialize(string appKey, params MediationAdUnit[] units)
    {
        ArgumentNullException.ThrowIfNull(units);
        // Off a device the key stays null, which keeps later loads from starting. Once a key is
        // set, further calls are ignored together with their units.
        if (!_simulation.OnDevice || AppKey != null) return;
        AppKey = appKey;
        _units.UnionWith(units);
        if (_units.Contains(MediationAdUnit.RewardedVideo)) LoadRewarded();
    }

    public void LoadBanner(MediationBannerSize size, AdPosition position)
    {
        if (!Started(BannerLoadFailed)) return;
        _banner?.Destroy();
        _banner = _simulation.Screen.AddBanner(Name, AdSimulation.PickCreative(_random), position);
        _banner.Clicked += () => BannerClicked?.Invoke();
        // A slot loads only when empty, so without this a second LoadBanner would do nothing while
        // the first was loading or ready. Clearing also drops a load under way, which then raises
        // neither banner event.
        _bannerLoad.Clear();
        _bannerLoad.Load(() => BannerLoaded?.Invoke(), reason => BannerLoadFailed?.Invoke(s_noFill));
    }

    public void DisplayBanner()
    {
        // A call made before the load has finished is not remembered; the caller has to ask again
        // once BannerLoaded is raised. The slot stays ready afterwards, so hiding and displaying
        // again needs no new load.
        if (_bannerLoad.IsReady) _banner?.Show();
    }

    public void HideBanner() => _banner?.Hide();

    public void DestroyBanner()
    {
        _banner?.Destroy();
        _banner = null;
        _bannerLoad.Clear();
    }

    public void LoadInterstitial()
    {
        if (!Started(InterstitialLoadFailed)) return;
        if (!_units.Contains(MediationAdUnit.Interstitial))
        {
            InterstitialLoadFailed?.Invoke(s_notStarted);
            return;
        }
        _interstitial.Load(() => InterstitialReady?.Invoke(), reason => InterstitialLoadFailed?.Invoke(s_noFill));
    }

    public void ShowInterstitial()
    {
        if (!_interstitial.TryTake(out string failure))
        {
            InterstitialShowFailed?.Invoke(new MediationError(520, failure));
            return;
        }
        var card = _simulation.Screen.ShowCard(new AdCardRequest
        {
            Network = Name,
            Kind = "Interstitial",
            Creative = AdSimulation.PickCreative(_random),
            Seconds = _simulation.Settings.InterstitialSeconds,
            Closed = _ => InterstitialClosed?.Invoke(),
            Clicked = () => InterstitialClicked?.Invoke(),
        });
        // The ad has already left its slot by now, so another show needs another load whether or
        // not a card came up.
        if (card == null) return;
        InterstitialOpened?.Invoke();
        InterstitialShowSucceeded?.Invoke();
    }

    public void ShowRewardedVideo()
    {
        if (!_rewarded.TryTake(out string failure))
        {
            RewardedVideoShowFailed?.Invoke(new MediationError(520, failure));
            // The slot tells the failures apart. If another ad was on screen the video is still
            // ready and nothing changes; if it failed to play the slot is empty, so false is
            // announced and a new load starts. If a load was already running, LoadRewarded has no
            // effect.
            Available(_rewarded.IsReady);
            if (!_rewarded.IsReady) LoadRewarded();
            return;
        }
        Available(false);
        var card = _simulation.Screen.ShowCard(new AdCardRequest
        {
            Network = Name,
            Kind = "Rewarded video",
            Creative = AdSimulation.PickCreative(_random),
            Seconds = _simulation.Settings.RewardedSeconds,
            Skippable = true,
            Rewarded = true,
            Played = () =>
            {
                // The reward hangs on Played rather than Closed, and listeners hear that the video
                // ended before they hear of the reward.
                RewardedVideoEnded?.Invoke();
                RewardedVideoRewarded?.Invoke(RewardedPlacement);
            },
            Closed = _ =>
            {
                RewardedVideoClosed?.Invoke();
                LoadRewarded();
            },
        });
        if (card == null) return;
        RewardedVideoOpened?.Invoke();
        RewardedVideoStarted?.Invoke();
    }

    public void SetPaused(bool paused) => IsPaused = paused;

    /// <summary>
    /// Off a device a refusal is silent; on one without a key it is reported to the handlers passed
    /// in, which may be null when nobody has subscribed.
    /// </summary>
    bool Started(Action<MediationError>? failed)
    {
        if (!_simulation.OnDevice) return false;
        if (AppKey != null) return true;
        failed?.Invoke(s_notStarted);
        return false;
    }

    /// <summary>
    /// Retries for as long as loads bring nothing. With the default 0.5 to 3 second load, the next
    /// answer comes roughly 5.5 to 8 real seconds after a miss. If a show has started a load in the
    /// meantime, the timed retry finds the slot occupied and does nothing.
    /// </summary>
    void LoadRewarded() => _rewarded.Load(() => Available(true), _ =>
    {
        Available(false);
        _simulation.Timeline.After(RetrySeconds, LoadRewarded);
    });

    // The service tells of availability only when it changes.
    void Available(bool available)
    {
        if (available == _rewardedAvailable) return;
        _rewardedAvailable = available;
        RewardedVideoAvailabilityChanged?.Invoke(available);
    }
}
