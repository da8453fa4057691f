/*
 * Checks which ad each placement of the AdsLoader shows, and when it shows none. A placement's
 * counter picks the source it asks first, and a source without an ad passes the request down a
 * chain. The tests call placements by name through one table, then read the result from the card
 * on screen, the counters, the log or the preferences. AdsGame supplies the running game and
 * decides which networks have ads to give.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.monetization;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.Online;

namespace DrivingSchool.Game.Tests.Monetization;

/// <summary>The placements' rotations, the remote switch, and where nothing may show.</summary>
public sealed class AdPlacementTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the theories pass a method name and look up the
    /// call here. The tests that need every placement loop over the values.
    /// </summary>
    static readonly Dictionary<string, Action<AdsLoader>> s_placements = new()
    {
        [nameof(AdsLoader.MainMenu_Ads)] = static l => l.MainMenu_Ads(),
        [nameof(AdsLoader.PauseMenuAds)] = static l => l.PauseMenuAds(),
        [nameof(AdsLoader.Pause_RestartAds)] = static l => l.Pause_RestartAds(),
        [nameof(AdsLoader.Pause_HomeAds)] = static l => l.Pause_HomeAds(),
        [nameof(AdsLoader.GameOver_HomeAds)] = static l => l.GameOver_HomeAds(),
        [nameof(AdsLoader.GameOver_NextAds)] = static l => l.GameOver_NextAds(),
        [nameof(AdsLoader.GameOver_RestartAds)] = static l => l.GameOver_RestartAds(),
    };

    /// <summary>
    /// Gives the counters in a fixed order, one for each placement in the table. The expected
    /// arrays below have seven entries to match, so a new placement means changing all of them.
    /// </summary>
    static int[] Counters(AdsLoader l) =>
        [l.mainMenuCounter, l.pauseCounter, l.pauseRestartCounter, l.pauseHomeCounter, l.GOhomeCounter, l.GONextCounter, l.GOrestartCounter];

    // Every network fills, so each call shows the source its step names first; the fifth call starts the cycle again.
    [Theory]
    [InlineData(nameof(AdsLoader.MainMenu_Ads), "A Interstitial|B Interstitial|B Interstitial|A Interstitial|A Interstitial")]
    [InlineData(nameof(AdsLoader.PauseMenuAds), "A Interstitial|B Interstitial|A Interstitial|C Video|A Interstitial")]
    [InlineData(nameof(AdsLoader.Pause_RestartAds), "A Rewarded video|B Rewarded interstitial|C Rewarded video|A Interstitial|A Rewarded video")]
    [InlineData(nameof(AdsLoader.Pause_HomeAds), "A Interstitial|A Interstitial|B Interstitial|C Video|A Interstitial")]
    [InlineData(nameof(AdsLoader.GameOver_HomeAds), "A Interstitial|B Interstitial|A Interstitial|C Video|A Interstitial")]
    [InlineData(nameof(AdsLoader.GameOver_NextAds), "A Interstitial|C Video|B Interstitial|A Interstitial|A Interstitial")]
    [InlineData(nameof(AdsLoader.GameOver_RestartAds), "C Rewarded video|A Rewarded video|A Rewarded video|B Rewarded interstitial|C Rewarded video")]
    public void Five_calls_of_a_placement_try_its_four_sources_in_turn(string placement, string sources)
    {
        using var ads = new AdsGame();
        var shown = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            s_placements[placement](ads.Loader);
            // Watch also closes the card, which leaves the screen free for the next call. If
            // nothing showed it returns "none", so a missed step appears at its own place in the
            // list.
            shown.Add(ads.Watch());
        }
        Assert.Equal(sources.Split('|'), shown);
    }

    [Fact]
    public void A_source_without_an_ad_hands_the_request_down_its_chain()
    {
        // Only the mediation service fills: the interstitial chain A, B, mediation and the rewarded chain A, C, B, mediation both end there.
        using var ads = new AdsGame("M");
        ads.Loader.PauseMenuAds();
        Assert.Equal("M Interstitial", ads.Watch());
        ads.Loader.Pause_RestartAds();
        Assert.Equal("M Rewarded video", ads.Watch());
        // Both messages come from sources that had nothing to give, which shows that the request
        // went through the chain before the mediation service answered.
        Assert.Contains("Interstitial is not ready yet", ads.Game.Log.Lines.Select(Message));
        Assert.Contains("Reward based video ad is not ready yet", ads.Game.Log.Lines.Select(Message));
        Assert.Contains("Showing interstitial ad", ads.Game.Log.Lines.Select(Message));
    }

    /// <summary>
    /// The switch is checked before anything else moves: the counters stay at 0, and FreeCash
    /// neither counts a request nor marks one as open.
    /// </summary>
    [Fact]
    public void With_AdsStatus_false_no_placement_moves_its_counter_or_shows_anything()
    {
        using var ads = new AdsGame();
        RemoteConfiguration.For(ads.Engine).SetBool(AdsLoader.AdsStatusFlag, false);
        try
        {
            foreach (var place in s_placements.Values) place(ads.Loader);
            ads.Loader.FreeCash();
            ads.Game.Frames(1);

            Assert.Equal(new int[7], Counters(ads.Loader));
            Assert.Equal("none", ads.Shown);
            Assert.Equal(0, ads.Prefs.ReadInt(PrefKeys.FreeCash));
            Assert.Equal("", ads.Prefs.ReadText(PrefKeys.IsFreeCash));
            Assert.False(ads.Loader.OffersFreeCash);
        }
        finally
        {
            // Done in finally so that a failed assertion does not leave the switch off.
            RemoteConfiguration.For(ads.Engine).SetBool(AdsLoader.AdsStatusFlag, true);
        }
    }

    [Theory]
    [InlineData(nameof(AdsLoader.Pause_RestartAds))]
    [InlineData(nameof(AdsLoader.GameOver_RestartAds))]
    public void A_restart_placement_is_no_free_cash_request_and_an_empty_chain_tells_the_player_nothing(string placement)
    {
        using var ads = new AdsGame("");
        ads.Loader.FreeCash();
        Assert.Equal(FilesAdsManager.NoVideoMessage, ads.Engine.Ui.CurrentToast?.Message);
        // Three seconds let the toast from FreeCash run out. A toast seen after the placement call
        // could then only come from that call.
        ads.Game.Seconds(3);
        Assert.Null(ads.Engine.Ui.CurrentToast);

        s_placements[placement](ads.Loader);

        Assert.Equal(AdsLoader.No, ads.Prefs.ReadText(PrefKeys.IsFreeCash));
        Assert.Null(ads.Engine.Ui.CurrentToast);
        // One line comes from FreeCash and one from the placement, so both reached the end of the
        // rewarded chain. Only the first told the player, and the free cash count below stays at
        // 1.
        Assert.Equal(2, ads.Game.Log.Lines.Count(l => Message(l) == "FilesAdsManager --> showRewardedVideoAdVantril() no rewarded available"));
        Assert.Equal(1, ads.Prefs.ReadInt(PrefKeys.FreeCash));
    }

    /// <summary>
    /// Unlike the remote switch, the desktop still lets each counter move to 1. There is no ad
    /// simulation here, so the test must not use Watch or Shown, which read its screen.
    /// </summary>
    [Fact]
    public void On_the_desktop_placements_turn_but_nothing_shows_and_no_network_starts()
    {
        using var ads = new AdsGame(platform: PlatformKind.Desktop);
        foreach (var place in s_placements.Values) place(ads.Loader);
        ads.Loader.ShowBanner_Top();
        ads.Loader.ShowNetworkBBannerAd();
        ads.Game.Frames(1);

        Assert.Equal([1, 1, 1, 1, 1, 1, 1], Counters(ads.Loader));
        Assert.Null(Platform.Ads.AdSimulation.For(ads.Engine));
        Assert.Null(NetworkAAdsScript.instance);
        Assert.False(ads.Loader.OffersFreeCash);
        Assert.Null(ads.Engine.Ui.CurrentToast);
    }

    /// <summary>
    /// Cuts a log line after its first space, which drops the leading word. Without a space IndexOf
    /// gives -1, the cut starts at 0 and the whole line is kept.
    /// </summary>
    static string Message(string line) => line[(line.IndexOf(' ', StringComparison.Ordinal) + 1)..];
}
