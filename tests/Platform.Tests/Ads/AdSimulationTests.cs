/*
 * Drives the simulated ad networks through an engine with scripted input and checks what they
 * report. A network is initialised and asked to load, engine steps deliver the load, and showing
 * puts a card on the simulation's shared screen. The card is then played by running time and
 * closed through its button or the back key. Events are collected in lists and compared whole, so
 * their order counts as much as their presence. xUnit builds a new instance for each test case, so
 * engine, input and simulation start afresh.
 */
using DrivingSchool.Platform.Ads;

namespace DrivingSchool.Platform.Tests.Ads;

/// <summary>The simulated networks: fill and latency from a seeded random, cards that hold the game, each network's own events.</summary>
public sealed class AdSimulationTests : IDisposable
{
    const double Frame = 1.0 / 60.0;
    /// <summary>
    /// Serves both to click the button and to look the object up, so it must match the names in the
    /// card's scene hierarchy.
    /// </summary>
    const string ClosePath = "Ad Screen/Cards/Card/Close";

    /// <summary>
    /// Handed to the engine as its input source, so scripted clicks and keys take the engine's own
    /// input path and take effect when it steps.
    /// </summary>
    readonly ScriptedInput _input = new();
    readonly GameEngine _engine;
    readonly AdSimulation _ads;

    public AdSimulationTests() : this(PlatformKind.Android, 12345)
    {
    }

    /// <summary>
    /// Private because xUnit accepts a single public constructor on a test class. Tests that need
    /// another platform or seed build a second instance through it and must dispose that one
    /// themselves.
    /// </summary>
    AdSimulationTests(PlatformKind platform, int seed)
    {
        _engine = new GameEngine(new EngineOptions { Input = _input, App = new AppServices { Platform = platform }, RandomSeed = seed });
        _ads = AdSimulation.Start(_engine, Certain());
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Takes chance out of loading and makes each kind of card last one second. Closing after 0.2 s
    /// is therefore early, while 1.05 s, or 63 frames, is past the end.
    /// </summary>
    static AdSimulationSettings Certain() => new()
    {
        NetworkA = AdFill.Always(),
        NetworkB = AdFill.Always(),
        NetworkC = AdFill.Always(),
        Mediation = AdFill.Always(),
        InterstitialSeconds = 1f,
        VideoSeconds = 1f,
        RewardedSeconds = 1f,
    };

    void Seconds(double seconds) => _engine.Run(seconds, Frame);

    /// <summary>
    /// The click is acted on during the step, so the card has gone and its closing events have been
    /// raised when this returns. The assert stops a missing button from passing as a card that
    /// would not close.
    /// </summary>
    void ClickClose()
    {
        Assert.True(_input.ClickControl(ClosePath), "the close button is on screen");
        _engine.Step(Frame);
    }

    /// <summary>
    /// Loads both formats in the order the network is used: initialise, create, load. One step
    /// delivers them under the certain settings. Handlers added by a test afterwards do not see
    /// these loads.
    /// </summary>
    SimulatedNetworkA ReadyNetworkA()
    {
        var a = new SimulatedNetworkA(_ads);
        a.Initialize("app");
        a.CreateInterstitial("interstitial");
        a.LoadInterstitial();
        a.LoadRewardedVideo("rewarded");
        _engine.Step(Frame);
        return a;
    }

    [Fact]
    public void A_load_takes_its_latency_in_real_time_even_while_the_game_is_paused()
    {
        // Equal bounds fix the latency at exactly one second. Counted in game time at the scale
        // below it would take 1000 s, so being loaded after 1.1 s shows that real time is used.
        _ads.Settings.NetworkA = new AdFill { Chance = 1, ShowFailureChance = 0, MinLoadSeconds = 1, MaxLoadSeconds = 1 };
        _engine.Time.TimeScale = 0.001f;
        var a = new SimulatedNetworkA(_ads);
        var loaded = new List<NetworkAFormat>();
        a.Loaded += loaded.Add;
        a.Initialize("app");
        a.CreateInterstitial("interstitial");
        a.LoadInterstitial();

        // The two checks bracket the latency: nothing at 0.9 s, loaded at 1.1 s.
        Seconds(0.9);
        Assert.False(a.IsInterstitialLoaded);
        Seconds(0.2);
        Assert.True(a.IsInterstitialLoaded);
        Assert.Equal([NetworkAFormat.Interstitial], loaded);
    }

    [Fact]
    public void A_card_holds_the_game_and_gives_back_what_the_game_asked_for_meanwhile()
    {
        var a = ReadyNetworkA();
        // The key goes down before the ad and is not released, so the test can see it vanish under
        // the card and return without a new press.
        _input.Hold(Key.W);
        _engine.Step(Frame);
        Assert.True(_engine.Input.KeyHeld(Key.W));

        a.ShowInterstitial();
        // What a pause button does after asking for its ad: the card keeps time standing meanwhile.
        _engine.Time.TimeScale = 0.001f;
        _engine.Step(Frame);
        // Exactly 0 rather than the 0.001 just asked for: the card overrides the game's value
        // while it is up.
        Assert.Equal(0f, _engine.Time.TimeScale);
        Assert.Equal(0f, _engine.Audio.ListenerVolume);
        Assert.False(_engine.Input.KeyHeld(Key.W), "keys do not reach the game under the card");
        Assert.False(_ads.Screen.Card!.CanClose);
        Assert.False(_engine.FindByName(ClosePath)!.ActiveSelf, "an interstitial can be closed only once it has played");

        Seconds(1.05);
        ClickClose();
        Assert.Null(_ads.Screen.Card);
        // What comes back is the scale set while the card was showing, not the one in force when
        // it opened. Restoring the earlier value would undo a pause made at the same moment as the
        // ad.
        Assert.Equal(0.001f, _engine.Time.TimeScale);
        Assert.Equal(1f, _engine.Audio.ListenerVolume);
        _engine.Step(Frame);
        Assert.True(_engine.Input.KeyHeld(Key.W));
    }

    /// <summary>
    /// With a one-second video, closing at 0.2 s is a skip and at 1.1 s a finish, for the rewarded
    /// placement as well. In the last row a failure chance of 1 keeps the card from opening, so its
    /// closing time is not used.
    /// </summary>
    [Theory]
    [InlineData(0.2, false, 0.0, AdShowResult.Skipped)]
    [InlineData(1.1, false, 0.0, AdShowResult.Finished)]
    [InlineData(1.1, true, 0.0, AdShowResult.Finished)]
    [InlineData(0.0, false, 1.0, AdShowResult.Failed)]
    public void Network_C_tells_how_a_placement_ended(double closeAfter, bool rewarded, double failureChance, AdShowResult expected)
    {
        _ads.Settings.NetworkC.ShowFailureChance = failureChance;
        var c = new SimulatedNetworkC(_ads);
        c.Initialize("game", testMode: true);
        // The network takes up to MaxStartSeconds to start, and its placements are not relied on
        // before that; the extra 0.1 s clears the upper bound whatever latency was drawn.
        Seconds(SimulatedNetworkC.MaxStartSeconds + 0.1);
        string placement = rewarded ? SimulatedNetworkC.RewardedVideo : SimulatedNetworkC.Video;
        Assert.True(c.IsReady(placement));
        var results = new List<AdShowResult>();

        c.Show(placement, results.Add);
        // A failed show has no card to play or close. Its result must already be in the list when
        // Show returns, since no step runs before the check.
        if (expected != AdShowResult.Failed)
        {
            Assert.True(_ads.Screen.Card!.Request.TestAd);
            Seconds(closeAfter);
            ClickClose();
        }

        Assert.Equal([expected], results);
        Assert.Null(_ads.Screen.Card);
        // No load is requested here; one step is enough for the refill, after a failure as well as
        // after a finished video.
        _engine.Step(Frame);
        Assert.True(c.IsReady(placement), "the placement fills again by itself");
    }

    [Fact]
    public void Network_B_tells_everything_as_texts_and_approves_a_watched_reward()
    {
        var b = new SimulatedNetworkB(_ads);
        var texts = new List<string>();
        b.SetSdkKey(new string('k', 86));
        b.Initialize();
        // The receiver must be in place before the load, or the ready text would be missed.
        b.SetEventReceiver(texts.Add);
        b.LoadRewardedInterstitial();
        _engine.Step(Frame);

        b.ShowRewardedInterstitial();
        Seconds(1.05);
        ClickClose();

        // The approval has to come before the closing text, so a receiver that resumes the game on
        // closing already knows about the reward.
        Assert.Equal([NetworkBEvents.RewardedReady, NetworkBEvents.RewardedShown, "REWARDAPPROVEDINFO|100|Cash", NetworkBEvents.RewardedClosed], texts);
    }

    [Fact]
    public void A_rewarded_video_skipped_early_grants_nothing()
    {
        var a = ReadyNetworkA();
        var rewards = new List<NetworkAReward>();
        var closed = new List<NetworkAFormat>();
        a.Rewarded += rewards.Add;
        a.Closed += closed.Add;

        a.ShowRewardedVideo();
        // Checked straight after the show, with no time run: unlike the interstitial, this card
        // may be closed from the start. Closing it then raises Closed without Rewarded.
        Assert.True(_ads.Screen.Card!.CanClose, "a rewarded video can be skipped at any time");
        ClickClose();

        Assert.Empty(rewards);
        Assert.Equal([NetworkAFormat.RewardedVideo], closed);
    }

    [Fact]
    public void The_mediation_service_reports_a_rewarded_video_step_by_step_and_loads_the_next()
    {
        var m = new SimulatedMediation(_ads);
        var events = new List<string>();
        m.RewardedVideoAvailabilityChanged += available => events.Add("available " + available);
        m.RewardedVideoOpened += () => events.Add("opened");
        m.RewardedVideoStarted += () => events.Add("started");
        m.RewardedVideoEnded += () => events.Add("ended");
        m.RewardedVideoRewarded += placement => events.Add("rewarded " + placement.Name);
        m.RewardedVideoClosed += () => events.Add("closed");
        m.Initialize("key", MediationAdUnit.Interstitial, MediationAdUnit.RewardedVideo);
        _engine.Step(Frame);

        m.ShowRewardedVideo();
        Seconds(1.05);
        ClickClose();
        // Gives the automatic reload its frame; the last "available True" follows with no second
        // load call.
        _engine.Step(Frame);

        // Availability drops before the video opens, so a button bound to it is off while the ad
        // shows. The reward arrives between the end and the closing.
        Assert.Equal(["available True", "available False", "opened", "started", "ended", "rewarded DefaultRewardedVideo", "closed", "available True"], events);
    }

    [Fact]
    public void A_loaded_mediation_banner_waits_hidden_until_displayed()
    {
        var m = new SimulatedMediation(_ads);
        int loaded = 0;
        m.BannerLoaded += () => loaded++;
        m.Initialize("key");
        m.LoadBanner(MediationBannerSize.Smart, AdPosition.Bottom);
        _engine.Step(Frame);
        Assert.Equal(1, loaded);
        // Loading creates the banner but leaves it hidden. Displaying and destroying act at once,
        // with no step in between.
        Assert.False(m.Banner!.IsVisible);

        m.DisplayBanner();
        Assert.True(m.Banner.IsVisible);
        m.DestroyBanner();
        Assert.Null(m.Banner);
    }

    [Fact]
    public void The_same_seed_fills_the_same_way()
    {
        // Makes 40 load attempts in a simulation of its own and returns one character for each, 1
        // for filled and 0 for not, so that two runs can be compared as texts.
        static string Fills(int seed)
        {
            using var t = new AdSimulationTests(PlatformKind.Android, seed);
            // Zero latency settles each attempt within one step, and a show failure chance of 0
            // guarantees the card that is used below.
            t._ads.Settings.NetworkB = new AdFill { Chance = 0.5, ShowFailureChance = 0, MinLoadSeconds = 0, MaxLoadSeconds = 0 };
            var b = new SimulatedNetworkB(t._ads);
            var texts = new List<string>();
            b.SetSdkKey("key");
            b.Initialize();
            b.SetEventReceiver(texts.Add);
            var fills = new System.Text.StringBuilder();
            for (int i = 0; i < 40; i++)
            {
                texts.Clear();
                b.PreloadInterstitial();
                t._engine.Step(Frame);
                fills.Append(b.HasInterstitial ? '1' : '0');
                if (b.HasInterstitial)
                {
                    // Showing uses up the loaded ad. Left in place, it would make the next attempt
                    // read as filled whatever was drawn.
                    b.ShowInterstitial();
                    // Moves the card on directly, without engine frames; 2 s is past its
                    // one-second length, so it may be closed.
                    t._ads.Screen.Card!.Advance(2f);
                    t._ads.Screen.Card!.Close();
                }
            }
            return fills.ToString();
        }

        Assert.Equal(Fills(7), Fills(7));
        Assert.NotEqual(Fills(7), Fills(8));
        // Both outcomes must occur, otherwise equal texts could simply mean that loads never fill
        // or never fail.
        Assert.Contains('0', Fills(7));
        Assert.Contains('1', Fills(7));
    }

    [Fact]
    public void On_the_desktop_the_networks_load_nothing()
    {
        using var desktop = new AdSimulationTests(PlatformKind.Desktop, 1);
        var a = new SimulatedNetworkA(desktop._ads);
        var c = new SimulatedNetworkC(desktop._ads);
        a.Initialize("app");
        a.CreateInterstitial("interstitial");
        a.LoadInterstitial();
        c.Initialize("game", testMode: false);
        desktop.Seconds(2);

        Assert.False(a.IsInterstitialLoaded);
        Assert.False(c.IsSupported);
        Assert.False(c.IsInitialized);
        // Nothing was even queued, which tells a network that ignores loads from one whose loads
        // are still waiting.
        Assert.Equal(0, desktop._ads.Timeline.Pending);
    }

    [Fact]
    public void The_back_key_closes_a_card_once_it_may_be_closed_and_the_game_never_sees_it()
    {
        var a = ReadyNetworkA();
        a.ShowInterstitial();
        // Pressed while the interstitial is still playing: the card stays, and the game is not
        // told of the key either.
        _input.Press(Key.Escape);
        _engine.Step(Frame);
        Assert.NotNull(_ads.Screen.Card);
        Assert.False(_engine.Input.BackPressed);

        Seconds(1.05);
        _input.Press(Key.Escape);
        _engine.Step(Frame);
        Assert.Null(_ads.Screen.Card);
        // The press that closes the card is withheld in that same frame, so one press cannot both
        // close the ad and act as back in the game.
        Assert.False(_engine.Input.BackPressed);
    }
}
