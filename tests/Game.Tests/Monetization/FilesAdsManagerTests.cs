/*
 * Tests the adapter between the game and an ad mediation service by putting a recording service in
 * its place. The recorder keeps one journal of subscriptions, removals and method calls, so order
 * can be checked across all three, and it can raise an event by name. Adapter builds the game, the
 * adapter and the recorder, with the twenty handlers already registered. From there the tests
 * switch the adapter off, compare the log line written for an event, or follow the calls the
 * adapter makes in answer to events.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.monetization;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Ads;

namespace DrivingSchool.Game.Tests.Monetization;

/// <summary>The mediation adapter's twenty event handlers: registered exactly while it is enabled, each with its log line.</summary>
public sealed class FilesAdsManagerTests
{
    /// <summary>A mediation service that records who subscribes to what, in order, and raises its events on demand.</summary>
    sealed class RecordingMediation : IAdMediation
    {
        /// <summary>
        /// Holds the combined handlers of each event under the event's name. An entry becomes null
        /// when its last handler is removed, and a name never subscribed has no entry; Raise treats
        /// both alike.
        /// </summary>
        readonly Dictionary<string, Delegate?> _handlers = new();

        public List<string> Journal { get; } = [];

        public bool IsInterstitialReady => false;

        public bool IsRewardedVideoAvailable => false;

        /// <summary>
        /// Journals first, then chains the handler onto those already there, so a double
        /// registration would show in the journal and also make the event run twice.
        /// </summary>
        void Add(string name, Delegate? handler)
        {
            Journal.Add("+" + name);
            _handlers[name] = Delegate.Combine(_handlers.GetValueOrDefault(name), handler);
        }

        /// <summary>
        /// Journals the removal even if the handler was never added. Delegate.Remove then leaves
        /// the chain unchanged, so the journal shows the request and the stored chain shows its
        /// effect.
        /// </summary>
        void Remove(string name, Delegate? handler)
        {
            Journal.Add("-" + name);
            _handlers[name] = Delegate.Remove(_handlers.GetValueOrDefault(name), handler);
        }

        /// <summary>
        /// The arguments must fit the handler's parameters, or DynamicInvoke throws. With no
        /// handler nothing is invoked and the arguments are not looked at.
        /// </summary>
        public void Raise(string name, params object[] args) => _handlers.GetValueOrDefault(name)?.DynamicInvoke(args);

        /// <summary>
        /// The accessors are written out so that each += and -= reaches the journal. Taking the key
        /// from nameof keeps it equal to the event's name, which the tests pass to Raise as plain
        /// text.
        /// </summary>
        public event Action? BannerLoaded { add => Add(nameof(BannerLoaded), value); remove => Remove(nameof(BannerLoaded), value); }
        public event Action<MediationError>? BannerLoadFailed { add => Add(nameof(BannerLoadFailed), value); remove => Remove(nameof(BannerLoadFailed), value); }
        public event Action? BannerClicked { add => Add(nameof(BannerClicked), value); remove => Remove(nameof(BannerClicked), value); }
        public event Action? BannerScreenPresented { add => Add(nameof(BannerScreenPresented), value); remove => Remove(nameof(BannerScreenPresented), value); }
        public event Action? BannerScreenDismissed { add => Add(nameof(BannerScreenDismissed), value); remove => Remove(nameof(BannerScreenDismissed), value); }
        public event Action? BannerLeftApplication { add => Add(nameof(BannerLeftApplication), value); remove => Remove(nameof(BannerLeftApplication), value); }
        public event Action? InterstitialReady { add => Add(nameof(InterstitialReady), value); remove => Remove(nameof(InterstitialReady), value); }
        public event Action<MediationError>? InterstitialLoadFailed { add => Add(nameof(InterstitialLoadFailed), value); remove => Remove(nameof(InterstitialLoadFailed), value); }
        public event Action? InterstitialShowSucceeded { add => Add(nameof(InterstitialShowSucceeded), value); remove => Remove(nameof(InterstitialShowSucceeded), value); }
        public event Action<MediationError>? InterstitialShowFailed { add => Add(nameof(InterstitialShowFailed), value); remove => Remove(nameof(InterstitialShowFailed), value); }
        public event Action? InterstitialClicked { add => Add(nameof(InterstitialClicked), value); remove => Remove(nameof(InterstitialClicked), value); }
        public event Action? InterstitialOpened { add => Add(nameof(InterstitialOpened), value); remove => Remove(nameof(InterstitialOpened), value); }
        public event Action? InterstitialClosed { add => Add(nameof(InterstitialClosed), value); remove => Remove(nameof(InterstitialClosed), value); }
        public event Action? RewardedVideoOpened { add => Add(nameof(RewardedVideoOpened), value); remove => Remove(nameof(RewardedVideoOpened), value); }
        public event Action? RewardedVideoClosed { add => Add(nameof(RewardedVideoClosed), value); remove => Remove(nameof(RewardedVideoClosed), value); }
        public event Action<bool>? RewardedVideoAvailabilityChanged { add => Add(nameof(RewardedVideoAvailabilityChanged), value); remove => Remove(nameof(RewardedVideoAvailabilityChanged), value); }
        public event Action? RewardedVideoStarted { add => Add(nameof(RewardedVideoStarted), value); remove => Remove(nameof(RewardedVideoStarted), value); }
        public event Action? RewardedVideoEnded { add => Add(nameof(RewardedVideoEnded), value); remove => Remove(nameof(RewardedVideoEnded), value); }
        public event Action<MediationPlacement>? RewardedVideoRewarded { add => Add(nameof(RewardedVideoRewarded), value); remove => Remove(nameof(RewardedVideoRewarded), value); }
        public event Action<MediationError>? RewardedVideoShowFailed { add => Add(nameof(RewardedVideoShowFailed), value); remove => Remove(nameof(RewardedVideoShowFailed), value); }

        /// <summary>
        /// This and the methods below do nothing but leave their name in the journal. No event
        /// follows by itself, so a test decides when a banner has loaded or an interstitial has
        /// closed.
        /// </summary>
        public void Initialize(string appKey, params MediationAdUnit[] units) => Journal.Add("Initialize");

        public void LoadBanner(MediationBannerSize size, AdPosition position) => Journal.Add("LoadBanner");

        public void DisplayBanner() => Journal.Add("DisplayBanner");

        public void HideBanner() => Journal.Add("HideBanner");

        public void DestroyBanner() => Journal.Add("DestroyBanner");

        public void LoadInterstitial() => Journal.Add("LoadInterstitial");

        public void ShowInterstitial() => Journal.Add("ShowInterstitial");

        public void ShowRewardedVideo() => Journal.Add("ShowRewardedVideo");

        public void SetPaused(bool paused) => Journal.Add("SetPaused " + paused);
    }

    /// <summary>The service's events in the order the adapter registers its handlers.</summary>
    static readonly string[] s_events =
    [
        "BannerLoaded", "BannerLoadFailed", "BannerClicked", "BannerScreenPresented", "BannerScreenDismissed", "BannerLeftApplication",
        "InterstitialReady", "InterstitialLoadFailed", "InterstitialShowSucceeded", "InterstitialShowFailed", "InterstitialClicked",
        "InterstitialOpened", "InterstitialClosed", "RewardedVideoOpened", "RewardedVideoClosed", "RewardedVideoAvailabilityChanged",
        "RewardedVideoStarted", "RewardedVideoEnded", "RewardedVideoRewarded", "RewardedVideoShowFailed",
    ];

    /// <summary>
    /// The log lines show it as "code 606: no fill", so both the number and the text have to reach
    /// the log.
    /// </summary>
    static readonly MediationError s_error = new(606, "no fill");

    static (TestGame Game, FilesAdsManager Manager, RecordingMediation Sdk) Adapter()
    {
        // On the desktop the ads object carries no adapters, so this one is the only one.
        var game = new TestGame();
        var sdk = new RecordingMediation();
        var o = new SceneObject("Mediation");
        // The object is switched off before the adapter is added, so the adapter is not enabled
        // before it has its service. Switching the object on after sdk is set makes it register
        // its handlers on the recorder.
        o.SetActive(false);
        var manager = o.AddBehaviour<FilesAdsManager>();
        manager.sdk = sdk;
        o.SetActive(true);
        return (game, manager, sdk);
    }

    [Fact]
    public void Enabling_registers_the_twenty_handlers_and_disabling_removes_them_in_the_same_order()
    {
        var (game, manager, sdk) = Adapter();
        // A deconstructed tuple cannot be declared with using, so the game gets a second name here
        // that disposes it at the end of the test.
        using var _ = game;
        // The whole journal is compared, so enabling must register each handler once, in this
        // order, and call nothing else on the service.
        Assert.Equal(s_events.Select(e => "+" + e), sdk.Journal);

        sdk.Journal.Clear();
        // Disabling just the behaviour is enough to remove the handlers; the object it sits on
        // stays active.
        manager.Enabled = false;
        Assert.Equal(s_events.Select(e => "-" + e), sdk.Journal);

        int lines = game.Log.Lines.Count;
        // Events that carry an error or a placement are raised without arguments here. That works
        // because no handler is left to receive them; one still registered would either throw or
        // add a log line.
        foreach (string e in s_events) sdk.Raise(e);
        Assert.Equal(lines, game.Log.Lines.Count);
    }

    /// <summary>
    /// The expected texts are exact, uneven as they are: five of the six banner lines start with
    /// another name than the rest, and the line for a failed interstitial load leaves out the error
    /// it was given. The placement line puts the amount before the reward's name, "(100 Cash)".
    /// </summary>
    public static TheoryData<string, object[], string> Lines => new()
    {
        { "BannerLoaded", [], "FilesAdsManager --> Callback: BannerAdLoadedEvent()" },
        { "BannerLoadFailed", [s_error], "VantrilAdsManager --> Callback: BannerAdLoadFailedEvent() error: code 606: no fill" },
        { "BannerClicked", [], "VantrilAdsManager --> Callback: BannerAdClickedEvent()" },
        { "BannerScreenPresented", [], "VantrilAdsManager --> Callback: BannerAdScreenPresentedEvent()" },
        { "BannerScreenDismissed", [], "VantrilAdsManager --> Callback: BannerAdScreenDismissedEvent()" },
        { "BannerLeftApplication", [], "VantrilAdsManager --> Callback: BannerAdLeftApplicationEvent()" },
        { "InterstitialReady", [], "FilesAdsManager --> Callback: InterstitialAdReadyEvent()" },
        { "InterstitialLoadFailed", [s_error], "FilesAdsManager --> Callback: InterstitialAdLoadFailedEvent()" },
        { "InterstitialShowSucceeded", [], "FilesAdsManager --> Callback: InterstitialAdShowSucceededEvent()" },
        { "InterstitialShowFailed", [s_error], "FilesAdsManager --> Callback: InterstitialAdShowFailedEvent() error: code 606: no fill" },
        { "InterstitialClicked", [], "FilesAdsManager --> Callback: InterstitialAdClickedEvent()" },
        { "InterstitialOpened", [], "FilesAdsManager --> Callback: InterstitialAdOpenedEvent()" },
        { "InterstitialClosed", [], "FilesAdsManager --> Callback: InterstitialAdClosedEvent()" },
        { "RewardedVideoOpened", [], "FilesAdsManager --> Callback: RewardedVideoAdOpenedEvent()" },
        { "RewardedVideoClosed", [], "FilesAdsManager --> Callback: RewardedVideoAdClosedEvent()" },
        { "RewardedVideoAvailabilityChanged", [true], "FilesAdsManager --> Callback: RewardedVideoAvailabilityChangedEvent() available:True" },
        { "RewardedVideoStarted", [], "FilesAdsManager --> Callback: RewardedVideoAdStartedEvent()" },
        { "RewardedVideoEnded", [], "FilesAdsManager --> Callback: RewardedVideoAdEndedEvent()" },
        { "RewardedVideoRewarded", [new MediationPlacement("DefaultRewardedVideo", "Cash", 100)], "FilesAdsManager --> Callback: RewardedVideoAdRewardedEvent() placement: DefaultRewardedVideo (100 Cash)" },
        { "RewardedVideoShowFailed", [s_error], "FilesAdsManager --> Callback: RewardedVideoAdShowFailedEvent() error: code 606: no fill" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_event_writes_its_line(string e, object[] args, string line)
    {
        var (game, _, sdk) = Adapter();
        using var _game = game;
        // Building the adapter may have logged already, so lines up to here are skipped. What
        // follows must be exactly one line with the info prefix, so a handler that logs twice or
        // at another level fails.
        int before = game.Log.Lines.Count;
        sdk.Raise(e, args);
        Assert.Equal([GameLog.InfoPrefix + line], game.Log.Lines.Skip(before));
    }

    [Fact]
    public void A_loaded_banner_is_displayed_on_request_and_a_closed_interstitial_loads_the_next()
    {
        var (game, manager, sdk) = Adapter();
        using var _ = game;
        // The first call finds no banner and loads one. After the loaded event the second call
        // displays it. Destroying it makes the adapter forget that it was loaded, so the third
        // call loads again instead of displaying.
        manager.showBannerAd();
        sdk.Raise("BannerLoaded");
        manager.showBannerAd();
        manager.destroyBannerAd();
        manager.showBannerAd();
        // The first twenty journal entries are the registrations made by Adapter, so they are
        // skipped.
        Assert.Equal(["LoadBanner", "DisplayBanner", "DestroyBanner", "LoadBanner"], sdk.Journal.Skip(s_events.Length));

        sdk.Journal.Clear();
        int before = game.Log.Lines.Count;
        sdk.Raise("InterstitialClosed");
        // Closing an interstitial must ask for the next one exactly once and write its one
        // callback line, without showing anything by itself.
        Assert.Equal(["LoadInterstitial"], sdk.Journal);
        Assert.Equal(before + 1, game.Log.Lines.Count);
    }
}
