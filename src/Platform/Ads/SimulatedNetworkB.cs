/*
 * Simulates an ad network with three slots (interstitial, rewarded interstitial, banner) that
 * share one random source. The game sets a key, calls Initialize, then loads and shows; the
 * outcomes come back as texts through the single receiver. Load and Show hold the common flow, and
 * the public methods differ only in the slot, timing and event names they pass. A full-screen ad
 * takes its slot's loaded ad, and closing it starts the next load, whereas a banner stays up and
 * is moved by later calls.
 */
using System.Globalization;

namespace DrivingSchool.Platform.Ads;

/// <summary>Ad network B played in the game window, telling the game everything as event texts.</summary>
public sealed class SimulatedNetworkB : IAdNetworkB
{
    public const string Name = "Network B";

    /// <summary>What a rewarded interstitial of this network grants.</summary>
    public const int RewardAmount = 100;

    public const string RewardCurrency = "Cash";

    readonly AdSimulation _simulation;
    readonly Random _random;
    readonly AdSlot _interstitial;
    readonly AdSlot _rewarded;
    readonly AdSlot _bannerLoad;
    Action<string>? _receiver;
    string? _key;
    AdBanner? _banner;

    public SimulatedNetworkB(AdSimulation simulation)
    {
        _simulation = simulation ?? throw new ArgumentNullException(nameof(simulation));
        _random = simulation.RandomFor(2);
        // The settings are read through a delegate, so the slot looks them up when it asks instead
        // of keeping the object seen at construction.
        _interstitial = new AdSlot(simulation, () => simulation.Settings.NetworkB, _random);
        _rewarded = new AdSlot(simulation, () => simulation.Settings.NetworkB, _random);
        _bannerLoad = new AdSlot(simulation, () => simulation.Settings.NetworkB, _random);
    }

    public bool IsInitialized { get; private set; }

    public string? RewardedUserName { get; private set; }

    public bool HasInterstitial => _interstitial.IsReady;

    public bool IsRewardedInterstitialReady => _rewarded.IsReady;

    public AdBanner? Banner => _banner;

    public void SetSdkKey(string key) => _key = key;

    public void Initialize()
    {
        // With no key set beforehand this returns without an event; the game first hears of it
        // when a load on a device fails with "not initialized".
        if (string.IsNullOrEmpty(_key)) return;
        IsInitialized = true;
    }

    public void SetEventReceiver(Action<string> receiver) => _receiver = receiver;

    public void SetRewardedUserName(string userName) => RewardedUserName = userName;

    public void PreloadInterstitial() =>
        Load(_interstitial, NetworkBEvents.InterstitialReady, NetworkBEvents.InterstitialFailed);

    public void ShowInterstitial() =>
        Show(_interstitial, "Interstitial", _simulation.Settings.InterstitialSeconds, rewarded: false,
            NetworkBEvents.InterstitialShown, NetworkBEvents.InterstitialClosed, NetworkBEvents.InterstitialFailed, NetworkBEvents.InterstitialReady);

    public void LoadRewardedInterstitial() =>
        Load(_rewarded, NetworkBEvents.RewardedReady, NetworkBEvents.RewardedFailed);

    public void ShowRewardedInterstitial() =>
        Show(_rewarded, "Rewarded interstitial", _simulation.Settings.RewardedSeconds, rewarded: true,
            NetworkBEvents.RewardedShown, NetworkBEvents.RewardedClosed, NetworkBEvents.RewardedFailed, NetworkBEvents.RewardedReady);

    public void ShowBanner(AdPosition position)
    {
        if (_banner is { IsDestroyed: false })
        {
            _banner.Position = position;
            // A banner that is still loading is only moved here; the load's own callback shows it
            // on success.
            if (_bannerLoad.IsReady) _banner.Show();
            return;
        }
        _banner = _simulation.Screen.AddBanner(Name, AdSimulation.PickCreative(_random), position);
        _banner.Clicked += () => Tell(NetworkBEvents.Clicked);
        // Nothing here takes from this slot as Show does with the others, so it is cleared by
        // hand; otherwise IsReady could still answer for the previous banner.
        _bannerLoad.Clear();
        Load(_bannerLoad, NetworkBEvents.BannerShown, NetworkBEvents.BannerFailed, () => _banner?.Show());
    }

    /// <summary>
    /// Texts sent while no receiver is set are dropped, not queued.
    /// </summary>
    void Tell(string text) => _receiver?.Invoke(text);

    void Load(AdSlot slot, string ready, string failed, Action? then = null)
    {
        // Off a device a load ends here silently, with neither a ready nor a failed text.
        if (!_simulation.OnDevice) return;
        if (!IsInitialized)
        {
            Tell(NetworkBEvents.With(failed, "not initialized"));
            return;
        }
        slot.Load(() =>
        {
            // Runs before the ready text, so a banner has been told to show by the time the game
            // hears of it.
            then?.Invoke();
            Tell(ready);
        }, reason => Tell(NetworkBEvents.With(failed, reason)));
    }

    void Show(AdSlot slot, string kind, float seconds, bool rewarded, string shown, string closed, string failed, string ready)
    {
        if (!slot.TryTake(out string failure))
        {
            Tell(NetworkBEvents.With(failed, failure));
            return;
        }
        // The invariant culture keeps the amount's text the same whatever the player's locale.
        string amount = RewardAmount.ToString(CultureInfo.InvariantCulture);
        var card = _simulation.Screen.ShowCard(new AdCardRequest
        {
            Network = Name,
            Kind = kind,
            Creative = AdSimulation.PickCreative(_random),
            Seconds = seconds,
            Skippable = rewarded,
            Rewarded = rewarded,
            Played = rewarded ? () => Tell(NetworkBEvents.With(NetworkBEvents.RewardApproved, amount, RewardCurrency)) : null,
            Closed = _ =>
            {
                // Told before the reload, so the game hears of the close ahead of any ready or
                // failed text for the next ad.
                Tell(closed);
                // The network keeps the next one coming by itself.
                Load(slot, ready, failed);
            },
            Clicked = () => Tell(NetworkBEvents.Clicked),
        });
        if (card != null) Tell(shown);
    }
}
