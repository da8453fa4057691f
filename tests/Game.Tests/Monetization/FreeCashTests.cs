/*
 * Follows a free-cash request from the button or the loader's call to the money in the
 * preferences. Each test starts an ads game in which the chosen networks have videos, makes the
 * request, then watches or skips what is shown and reads three values: wallet, attempt earnings
 * and the open-request mark. The mark is 1 from the request until it is paid and is then 0, which
 * is what stops a second payment.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.monetization;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.Tests.Monetization;

/// <summary>The free-cash request: paid once, 100 into the wallet and the attempt, by whichever rewarded video finishes first.</summary>
public sealed class FreeCashTests
{
    /// <summary>
    /// The two amounts differ so that a mix-up would show: after one payment the wallet must be 350
    /// and the attempt 140.
    /// </summary>
    const int Wallet = 250, Earning = 40;

    /// <summary>
    /// The money is written through the before hook, so it is in the preferences when the ads game
    /// starts up. A load time of 0 leaves the videos ready for a request made straight away.
    /// </summary>
    static AdsGame WithMoney(string filling, double loadSeconds = 0) => new(filling, loadSeconds, before: g =>
    {
        g.Prefs.WriteInt(PrefKeys.TotalEarning, Wallet);
        g.Prefs.WriteInt(PrefKeys.Earning, Earning);
    });

    static (int Wallet, int Earning, int FreeCash) Money(AdsGame ads) =>
        (ads.Prefs.ReadInt(PrefKeys.TotalEarning), ads.Prefs.ReadInt(PrefKeys.Earning), ads.Prefs.ReadInt(PrefKeys.FreeCash));

    // The rewarded chain is A, C, B, mediation: with one network filling, the request walks down to it.
    [Theory]
    [InlineData("A", "A Rewarded video", "HandleRewardBasedVideoRewarded event received for 100 coins")]
    [InlineData("C", "C Rewarded video", "The ad was successfully shown.")]
    [InlineData("B", "B Rewarded interstitial", "Rewarded 100 Cash")]
    [InlineData("M", "M Rewarded video", "FilesAdsManager --> Callback: RewardedVideoAdRewardedEvent() placement: DefaultRewardedVideo (100 Cash)")]
    public void A_watched_free_cash_video_pays_100_once_into_the_wallet_and_the_attempt(string filling, string shown, string logged)
    {
        using var ads = WithMoney(filling);
        ads.Loader.FreeCash();
        // The request leaves two marks, a text and a number, before the video ends. The payment
        // depends on finding the request open, so they are checked ahead of Watch.
        Assert.Equal((AdsLoader.Yes, 1), (ads.Prefs.ReadText(PrefKeys.IsFreeCash), ads.Prefs.ReadInt(PrefKeys.FreeCash)));
        Assert.Equal(shown, ads.Watch());

        Assert.Equal((Wallet + 100, Earning + 100, 0), Money(ads));
        Assert.Contains(ads.Game.Log.Lines, l => l.EndsWith(logged, StringComparison.Ordinal));

        // Another rewarded video, and another reward event, for the same request pay nothing more.
        ads.Loader.ShowNetworkA_Rewarded();
        ads.Watch();
        // The reward is also raised directly, without a video, to show that the closed request
        // blocks the payment and not the way the reward arrives.
        OnRewardedComplete.instance!.GiveReward();
        Assert.Equal((Wallet + 100, Earning + 100, 0), Money(ads));
    }

    [Fact]
    public void A_skipped_free_cash_video_pays_nothing_and_the_request_stays_open()
    {
        using var ads = WithMoney("A");
        ads.Loader.FreeCash();
        Assert.Equal("A Rewarded video", ads.Skip());
        // Skipping leaves the mark at 1, so a later rewarded video can still pay this request.
        Assert.Equal((Wallet, Earning, 1), Money(ads));
    }

    // Free cash pressed while every video is still loading finds none; the next rewarded video that
    // finishes through A, B or C, here one of the pause menu's restart, pays the open request.
    [Theory]
    [InlineData("A", "A Rewarded video")]
    [InlineData("C", "C Rewarded video")]
    [InlineData("B", "B Rewarded interstitial")]
    public void A_request_that_found_no_video_is_paid_by_a_later_rewarded_video(string filling, string shown)
    {
        // Videos need 2 s to load, so the request on the next line comes too early and gets the
        // "no video" toast. Waiting 2.5 s then puts the restart's video past the loading time.
        using var ads = WithMoney(filling, loadSeconds: 2);
        ads.Loader.FreeCash();
        Assert.Equal("none", ads.Shown);
        Assert.Equal(FilesAdsManager.NoVideoMessage, ads.Engine.Ui.CurrentToast?.Message);
        Assert.Equal((Wallet, Earning, 1), Money(ads));

        ads.Game.Seconds(2.5);
        ads.Loader.Pause_RestartAds();
        Assert.Equal(shown, ads.Watch());

        Assert.Equal((Wallet + 100, Earning + 100, 0), Money(ads));
        Assert.Equal(AdsLoader.No, ads.Prefs.ReadText(PrefKeys.IsFreeCash));
    }

    [Fact]
    public void A_finished_plain_video_of_network_C_pays_nothing_even_with_a_request_open()
    {
        using var ads = WithMoney("C", loadSeconds: 2);
        ads.Loader.FreeCash();
        ads.Game.Seconds(2.5);

        // The pause placement's interstitial chain ends at network C's plain video.
        ads.Loader.PauseMenuAds();
        Assert.Equal("C Video", ads.Watch());

        // The request is still open and the video ran to its end, so the unchanged money shows
        // that network C's plain and rewarded videos are told apart.
        Assert.Equal((Wallet, Earning, 1), Money(ads));
        Assert.Contains(ads.Game.Log.Lines, l => l.EndsWith("The ad was successfully shown.", StringComparison.Ordinal));
        Assert.False(NetworkCAdsHelper.instance!.isNative);
    }

    [Fact]
    public void Network_B_pays_nothing_while_the_internet_cannot_be_reached()
    {
        using var ads = WithMoney("B");
        // The check is replaced before the request, yet the video still plays; it is the payment
        // at the end that is held back.
        ads.Game.App.InternetCheck = () => false;
        ads.Loader.FreeCash();
        Assert.Equal("B Rewarded interstitial", ads.Watch());

        Assert.Equal((Wallet, Earning, 1), Money(ads));
        // The network did report its reward of 100, so the missing money comes from the connection
        // check and not from a missing event.
        Assert.Contains(ads.Game.Log.Lines, l => l.EndsWith("REWARDAPPROVEDINFO|100|Cash", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PlatformKind.Android, true)]
    [InlineData(PlatformKind.IPhone, true)]
    [InlineData(PlatformKind.Desktop, false)]
    public void The_free_cash_buttons_show_only_where_a_video_can_play(PlatformKind platform, bool shown)
    {
        using var ads = new AdsGame(platform: platform);
        ads.Game.Open(SceneNames.ModeSelection);
        Assert.Equal(shown, ads.Game.Find("Canvas/" + scenes.FreeCashButton.ObjectName).ActiveSelf);
        // The game-over scene is opened with a crash recorded as the way the attempt ended, so
        // that the second button is looked up on a result screen.
        ads.Prefs.WriteText(PrefKeys.GameOver, PrefValues.Crash);
        ads.Game.Open(SceneNames.GameOver);
        Assert.Equal(shown, ads.Game.Find("Canvas/Result/Wallet/" + scenes.FreeCashButton.ObjectName).ActiveSelf);
    }

    [Fact]
    public void The_main_menu_button_plays_a_video_and_the_wallet_on_screen_shows_the_money()
    {
        using var ads = WithMoney("A");
        ads.Game.Open(SceneNames.ModeSelection);
        ads.Game.Frames(2);
        var amount = ads.Game.Find("Canvas/Wallet/Amount").GetBehaviour<UiText>()!;
        Assert.Equal("$250", amount.Text);

        ads.Game.Click("Canvas/" + scenes.FreeCashButton.ObjectName);
        Assert.Equal("A Rewarded video", ads.Watch());

        // This is the same text object read before the click, so the amount on screen is updated
        // in place, without the menu being opened again.
        Assert.Equal("$350", amount.Text);
        Assert.Equal(SceneNames.ModeSelection, ads.Engine.Scenes.Active!.Name);
        // The time scale must be back at normal after the video, or the menu would stay frozen or
        // slowed.
        Assert.Equal(1f, ads.Engine.Time.TimeScale);
    }
}
