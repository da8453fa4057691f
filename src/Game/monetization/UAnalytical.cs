using System.Globalization;
using DrivingSchool.Engine;
using DrivingSchool.Platform.Online;

namespace DrivingSchool.Game.monetization;

/// <summary>
/// Counts play time and sends the analytics events: the standard game-start event when the game
/// starts, "GameQuit_GameplayTime: " with the play time when it quits, and the custom events of its
/// other operations (which no game code calls yet).
/// </summary>
public sealed class UAnalytical : Behaviour
{
    /// <summary>Seconds of game time since it was created (the sum of frame times).</summary>
    public float TotalGamePlayTime;

    string Time => AnalyticsTexts.GameTime(TotalGamePlayTime);

    // In the first frame rather than at creation: whatever carries the events is installed by then.
    protected override void OnSceneStart() => Analytics.For(Engine).GameStart();

    protected override void OnAfterFrame() => TotalGamePlayTime += Engine.Time.DeltaTime;

    protected override void OnQuit() => GameQuitLogEvent();

    /// <summary>Sends <paramref name="text"/> as a custom event.</summary>
    public void CustomEvent(string text) => Analytics.For(Engine).CustomEvent(text);

    public void GameQuitLogEvent() => CustomEvent(AnalyticsTexts.GameQuit(Time));

    public void OpenGarageEventLog() => CustomEvent(AnalyticsTexts.OpenGarage(Time));

    public void OpenShopEventLog() => CustomEvent(AnalyticsTexts.OpenShop(Time));

    public void MissionOrLevelStartedEventLog(int MissionNumber) => CustomEvent(AnalyticsTexts.MissionStarted(MissionNumber, Time));

    public void MissionResultEventLog(int LevelScore, bool IsMissionSuccessful) => CustomEvent(AnalyticsTexts.MissionResult(LevelScore, IsMissionSuccessful));

    public void ItemPurchaseEventLog(string ItemName, int ItemPrice) => CustomEvent(AnalyticsTexts.ItemPurchase(ItemName, ItemPrice));

    public void PauseEventLog() => CustomEvent(AnalyticsTexts.Pause(Time));

    public void BackToMenuFromPauseEventLog() => CustomEvent(AnalyticsTexts.BackToMenuFromPause(Time));

    public void BackToMenuFromMissionResultEventLog() => CustomEvent(AnalyticsTexts.BackToMenuFromMissionResult(Time));

    public void NextFromMissionResultEventLog() => CustomEvent(AnalyticsTexts.NextFromMissionResult(Time));
}

/// <summary>The analytics event texts, exactly as the dashboards expect them, odd spellings included.</summary>
public static class AnalyticsTexts
{
    /// <summary>
    /// Play time as hours, minutes and seconds, each whole (fractions cut off) after the larger units
    /// are taken out, joined by ":" without leading zeros: 3725.9 s is "1:2:5".
    /// </summary>
    public static string GameTime(float seconds)
    {
        long whole = float.IsFinite(seconds) && seconds > 0 ? (long)Math.Floor((double)seconds) : 0;
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 3600}:{whole % 3600 / 60}:{whole % 60}");
    }

    public static string GameQuit(string time) => "GameQuit_GameplayTime: " + time;

    public static string OpenGarage(string time) => "GarageOpened_GamePlayTime:" + time;

    public static string OpenShop(string time) => "ShopOpened_GameTime:" + time;

    public static string MissionStarted(int missionNumber, string time) => "MissionStarted_MissionNumber:" + Number(missionNumber) + "_GameTime" + time;

    /// <summary>The placement manager's form, which leaves the mission number out.</summary>
    public static string MissionStarted(string time) => "MissionStarted_GameTime" + time;

    public static string MissionResult(int score, bool successful) =>
        "MissionComplete_Score:" + Number(score) + "Mission Status:" + (successful ? " Successfull" : " Failed");

    public static string ItemPurchase(string name, int price) => "ItemPurchased_Name:" + name + "_ItemPrice:" + Number(price);

    public static string Pause(string time) => "GamePaused_AtGameTime:" + time;

    public static string BackToMenuFromPause(string time) => "BackToMenuFromPause_GameTime:" + time;

    public static string BackToMenuFromMissionResult(string time) => "BackToMenuFromMission_GameTime:" + time;

    public static string NextFromMissionResult(string time) => "NextMissionFromGameOver_GameTime" + time;

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
