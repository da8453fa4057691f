using DrivingSchool.Game.monetization;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Gameplay;

namespace DrivingSchool.Game.Tests.Monetization;

/// <summary>Where play asks for ads: each moment reaches the engine's installed placements once.</summary>
public sealed class AdSeamTests
{
    sealed class RecordingAds : IAdPlacements
    {
        public List<string> Asked { get; } = [];

        public void MainMenu_Ads() => Asked.Add(nameof(MainMenu_Ads));

        public void PauseMenuAds() => Asked.Add(nameof(PauseMenuAds));

        public void Pause_RestartAds() => Asked.Add(nameof(Pause_RestartAds));

        public void ShowNetworkA_Onnly() => Asked.Add(nameof(ShowNetworkA_Onnly));
    }

    [Fact]
    public void The_hud_asks_at_pause_restart_and_both_ways_back_to_the_menu()
    {
        var ads = new RecordingAds();
        using var s = new UIManagerTestScene(beforeOpen: g => Ads.Install(g.Engine, ads));

        s.Manager.pauseFunction();
        s.Manager.RestartFun();
        s.Manager.MenuFun();
        s.Manager.Yes();

        Assert.Equal([nameof(ads.PauseMenuAds), nameof(ads.Pause_RestartAds), nameof(ads.MainMenu_Ads), nameof(ads.MainMenu_Ads)], ads.Asked);
    }

    [Fact]
    public void The_result_screen_asks_for_an_interstitial_when_it_opens_and_on_Home()
    {
        var ads = new RecordingAds();
        using var game = new ResultScreenGame();
        Ads.Install(game.Engine, ads);
        game.Attempt(PrefValues.Training, PrefValues.LevelComplete).OpenResult();
        Assert.Equal([nameof(ads.ShowNetworkA_Onnly)], ads.Asked);

        game.Controller.HomeBtnFun();
        Assert.Equal([nameof(ads.ShowNetworkA_Onnly), nameof(ads.ShowNetworkA_Onnly)], ads.Asked);
    }
}
