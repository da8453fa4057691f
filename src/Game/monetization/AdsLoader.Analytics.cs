/*
 * Each public method has AnalyticsTexts build one event text and passes it to Send; neither the
 * remote ads flag nor the platform is checked here, so switching ads off does not stop the events.
 */
namespace DrivingSchool.Game.monetization;

// The analytics operations, timed by the placement manager's own play time and sent through Analyticals.
public sealed partial class AdsLoader
{
    /// <summary>
    /// Formatted anew on each read from the seconds OnFrame has added up.
    /// </summary>
    string Time => AnalyticsTexts.GameTime(TotalGamePlayTime);

    /// <summary>
    /// While Analyticals is null the event is dropped silently; AdsSetup assigns it before
    /// activating the object.
    /// </summary>
    void Send(string text) => Analyticals?.CustomEvent(text);

    public void GameQuitLogEvent() => Send(AnalyticsTexts.GameQuit(Time));

    public void OpenGarageEventLog() => Send(AnalyticsTexts.OpenGarage(Time));

    public void OpenShopEventLog() => Send(AnalyticsTexts.OpenShop(Time));

    /// <summary>"MissionStarted_GameTime" and the time: this form leaves the number out.</summary>
    public void MissionOrLevelStartedEventLog(int MissionNumber) => Send(AnalyticsTexts.MissionStarted(Time));

    /// <summary>
    /// Takes the score and outcome only; no play time goes in.
    /// </summary>
    public void MissionResultEventLog(int LevelScore, bool IsMissionSuccessful) => Send(AnalyticsTexts.MissionResult(LevelScore, IsMissionSuccessful));

    /// <summary>
    /// Untimed too: just the item's name and price.
    /// </summary>
    public void ItemPurchaseEventLog(string ItemName, int ItemPrice) => Send(AnalyticsTexts.ItemPurchase(ItemName, ItemPrice));

    public void PauseEventLog() => Send(AnalyticsTexts.Pause(Time));

    public void BackToMenuFromPauseEventLog() => Send(AnalyticsTexts.BackToMenuFromPause(Time));

    public void BackToMenuFromMissionResultEventLog() => Send(AnalyticsTexts.BackToMenuFromMissionResult(Time));

    public void NextFromMissionResultEventLog() => Send(AnalyticsTexts.NextFromMissionResult(Time));
}
