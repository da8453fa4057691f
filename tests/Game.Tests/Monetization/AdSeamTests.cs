/*
 * Checks at which moments the game asks for an ad, without showing any. A RecordingAds takes the
 * place of the real placements through Ads.Install and notes each request by name. The tests then
 * compare the whole list, so an extra, missing or misplaced request fails them.
 */
using DrivingSchool.Game.monetization;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Gameplay;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Monetization;

/// <summary>Where play asks for ads: each moment reaches the engine's installed placements once.</summary>
public sealed class AdSeamTests
{
    /// <summary>
    /// Keeps the requests in call order and does nothing else, so no card opens and no time scale
    /// changes because of it.
    /// </summary>
    sealed class RecordingAds : IAdPlacements
    {
        public List<string> Asked { get; } = [];

        public void MainMenu_Ads() => Asked.Add(nameof(MainMenu_Ads));

        public void PauseMenuAds() => Asked.Add(nameof(PauseMenuAds));

        public void Pause_RestartAds() => Asked.Add(nameof(Pause_RestartAds));

        public void Pause_HomeAds() => Asked.Add(nameof(Pause_HomeAds));

        public void GameOver_HomeAds() => Asked.Add(nameof(GameOver_HomeAds));

        public void GameOver_NextAds() => Asked.Add(nameof(GameOver_NextAds));

        public void GameOver_RestartAds() => Asked.Add(nameof(GameOver_RestartAds));

        public void ShowNetworkA_Onnly() => Asked.Add(nameof(ShowNetworkA_Onnly));

        public void FreeCash() => Asked.Add(nameof(FreeCash));

        public bool OffersFreeCash => true;
    }

    [Fact]
    public void The_hud_asks_at_pause_restart_and_both_ways_back_to_the_menu()
    {
        var ads = new RecordingAds();
        // Installed before the scene opens, so that requests made during opening would be recorded
        // too.
        using var s = new UIManagerTestScene(beforeOpen: g => Ads.Install(g.Engine, ads));

        s.Manager.pauseFunction();
        s.Manager.RestartFun();
        s.Manager.MenuFun();
        s.Manager.Yes();

        // The four calls give four entries in the same order. MenuFun and Yes each ask for the
        // main menu ad, which is why it stands twice.
        Assert.Equal([nameof(ads.PauseMenuAds), nameof(ads.Pause_RestartAds), nameof(ads.MainMenu_Ads), nameof(ads.MainMenu_Ads)], ads.Asked);
    }

    [Fact]
    public void The_result_screen_asks_for_an_interstitial_when_it_opens_and_on_Home()
    {
        var ads = new RecordingAds();
        using var game = new ResultScreenGame();
        Ads.Install(game.Engine, ads);
        game.Attempt(PrefValues.Training, PrefValues.LevelComplete).OpenResult();
        // Checked before Home is clicked, to tie the first request to the opening. The list is
        // never cleared, so the second check expects both entries.
        Assert.Equal([nameof(ads.ShowNetworkA_Onnly)], ads.Asked);

        game.Controller.HomeBtnFun();
        Assert.Equal([nameof(ads.ShowNetworkA_Onnly), nameof(ads.ShowNetworkA_Onnly)], ads.Asked);
    }

    /// <summary>
    /// Each row gets a new game and a new recorder, so the single entry belongs to that one button.
    /// </summary>
    [Theory]
    [InlineData("Training")]
    [InlineData("Carrier")]
    [InlineData("FreeRide")]
    [InlineData("Multi")]
    public void Each_mode_button_asks_for_an_interstitial(string mode)
    {
        var ads = new RecordingAds();
        using var game = new TestGame();
        Ads.Install(game.Engine, ads);
        game.Open(SceneNames.ModeSelection);
        game.Frames(1);

        game.Click("Canvas/Modes/" + mode);

        Assert.Equal([nameof(ads.ShowNetworkA_Onnly)], ads.Asked);
    }
}
