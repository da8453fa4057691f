/*
 * Checks the wording and timing of the analytics events. A recording implementation is installed
 * into a headless game's engine, so whatever the game sends lands in one ordered list that the
 * tests compare whole, which also catches extra or repeated events. The play time's formatting is
 * tested directly, without a game.
 */
using DrivingSchool.Game.monetization;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Online;

namespace DrivingSchool.Game.Tests.Monetization;

/// <summary>The analytics events: play time as hours, minutes and seconds, the start and quit events, and the texts' exact forms.</summary>
public sealed class AnalyticsEventTests
{
    sealed class RecordingAnalytics : IAnalytics
    {
        public List<string> Sent { get; } = [];

        public void GameStart() => Sent.Add("(game start)");

        public void CustomEvent(string text) => Sent.Add(text);
    }

    /// <summary>
    /// 3725.9 s is 3600 + 2 × 60 + 5.9, so the fraction is dropped and the text is 1:2:5. Hours do
    /// not wrap at a day: 90061 s gives 25. Negative and NaN times count as zero.
    /// </summary>
    [Theory]
    [InlineData(3725.9f, "1:2:5")]
    [InlineData(0f, "0:0:0")]
    [InlineData(59.99f, "0:0:59")]
    [InlineData(60f, "0:1:0")]
    [InlineData(90061f, "25:1:1")]
    [InlineData(-4f, "0:0:0")]
    [InlineData(float.NaN, "0:0:0")]
    public void Play_time_is_whole_hours_minutes_and_seconds_without_leading_zeros(float seconds, string text) =>
        Assert.Equal(text, AnalyticsTexts.GameTime(seconds));

    [Fact]
    public void The_game_start_is_sent_in_the_first_frame_and_a_quit_sends_the_play_time()
    {
        using var game = new TestGame();
        var analytics = new RecordingAnalytics();
        Analytics.Install(game.Engine, analytics);
        game.Frames(3);
        Assert.Equal(["(game start)"], analytics.Sent);

        // The play time is set by hand, so the quit text can be predicted without running an hour
        // of frames.
        game.Engine.FindBehaviour<UAnalytical>()!.TotalGamePlayTime = 3725.9f;
        game.App.Quit();

        Assert.Equal(["(game start)", "GameQuit_GameplayTime: 1:2:5"], analytics.Sent);
    }

    [Fact]
    public void The_placement_manager_sends_the_same_texts_through_the_analytics_except_the_mission_start()
    {
        using var game = new TestGame();
        var analytics = new RecordingAnalytics();
        Analytics.Install(game.Engine, analytics);
        var loader = AdsLoader.instance!;
        var own = loader.Analyticals!;
        // The loader and its own analytics object each hold a play time. Both are set to 65 s,
        // which reads 0:1:5 in the texts below.
        loader.TotalGamePlayTime = own.TotalGamePlayTime = 65f;

        own.MissionOrLevelStartedEventLog(3);
        // The same call with the same mission number as on the line above, but the loader's text
        // leaves the number out.
        loader.MissionOrLevelStartedEventLog(3);
        loader.MissionResultEventLog(120, true);
        loader.MissionResultEventLog(0, false);
        loader.ItemPurchaseEventLog("Bus2", 1500);
        loader.NextFromMissionResultEventLog();
        loader.OpenGarageEventLog();

        Assert.Equal(
        [
            "MissionStarted_MissionNumber:3_GameTime0:1:5",
            "MissionStarted_GameTime0:1:5",
            "MissionComplete_Score:120Mission Status: Successfull",
            "MissionComplete_Score:0Mission Status: Failed",
            "ItemPurchased_Name:Bus2_ItemPrice:1500",
            "NextMissionFromGameOver_GameTime0:1:5",
            "GarageOpened_GamePlayTime:0:1:5",
        ], analytics.Sent);
    }
}
