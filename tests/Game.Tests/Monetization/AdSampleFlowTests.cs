/*
 * Opens the ad sample scene in a full TestGame, clicks one button per row and checks two effects:
 * the placement's counter has moved once and the expected screen is current. Each row starts a new
 * game, so a counter of 1 means exactly one call. The scene itself must stay the same, because the
 * flow only switches screens inside it.
 */
using DrivingSchool.Game.monetization;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Monetization;

/// <summary>The developer screen of the ad sample flow: each handler calls its placement, then moves on.</summary>
public sealed class AdSampleFlowTests
{
    /// <summary>
    /// The last arm takes every name not listed above it, GameOver_RestartAds among them. A new
    /// placement needs its own arm, or its row would read the restart counter.
    /// </summary>
    static int Counter(AdsLoader l, string placement) => placement switch
    {
        nameof(AdsLoader.MainMenu_Ads) => l.mainMenuCounter,
        nameof(AdsLoader.PauseMenuAds) => l.pauseCounter,
        nameof(AdsLoader.Pause_HomeAds) => l.pauseHomeCounter,
        nameof(AdsLoader.Pause_RestartAds) => l.pauseRestartCounter,
        nameof(AdsLoader.GameOver_HomeAds) => l.GOhomeCounter,
        nameof(AdsLoader.GameOver_NextAds) => l.GONextCounter,
        _ => l.GOrestartCounter,
    };

    /// <summary>
    /// On the pause screen, Next and Restart use the same placement and differ only in the screen
    /// that follows.
    /// </summary>
    [Theory]
    [InlineData(AdSampleFlow.MainMenu, "Play", nameof(AdsLoader.MainMenu_Ads), AdSampleFlow.Pause)]
    [InlineData(AdSampleFlow.Pause, "Resume", nameof(AdsLoader.PauseMenuAds), AdSampleFlow.Pause)]
    [InlineData(AdSampleFlow.Pause, "Home", nameof(AdsLoader.Pause_HomeAds), AdSampleFlow.MainMenu)]
    [InlineData(AdSampleFlow.Pause, "Restart", nameof(AdsLoader.Pause_RestartAds), AdSampleFlow.Pause)]
    [InlineData(AdSampleFlow.Pause, "Next", nameof(AdsLoader.Pause_RestartAds), AdSampleFlow.GameOver)]
    [InlineData(AdSampleFlow.GameOver, "Home", nameof(AdsLoader.GameOver_HomeAds), AdSampleFlow.MainMenu)]
    [InlineData(AdSampleFlow.GameOver, "Next", nameof(AdsLoader.GameOver_NextAds), AdSampleFlow.MainMenu)]
    [InlineData(AdSampleFlow.GameOver, "Restart", nameof(AdsLoader.GameOver_RestartAds), AdSampleFlow.GameOver)]
    public void Each_handler_calls_its_placement_then_opens_its_screen(string screen, string button, string placement, string next)
    {
        using var game = new TestGame();
        game.Open(SceneNames.AdSample);
        game.Frames(1);
        var flow = game.Engine.FindBehaviour<AdSampleFlow>()!;
        // The button's path contains the screen name, so the row's screen is opened before the
        // click.
        flow.Open(screen);

        game.Click($"Canvas/Screens/{screen}/{button}");

        Assert.Equal(1, Counter(AdsLoader.instance!, placement));
        Assert.Equal(next, flow.Current);
        Assert.Equal(SceneNames.AdSample, game.Engine.Scenes.Active!.Name);
    }
}
