using DrivingSchool.Engine;
using DrivingSchool.Game.monetization;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.menus;

/// <summary>
/// The main menu: four mode buttons that write "Mode", open the garage and ask for an interstitial,
/// an exit dialog on the back key, and two buttons that open web pages (the maker's games, the game's
/// store page). More Games opens the cross-promotion panel instead while that has an app to offer.
/// </summary>
public sealed class ModeSelection : Behaviour
{
    /// <summary>The loading panel shown before the garage opens.</summary>
    public SceneObject? loading;

    /// <summary>The exit confirmation dialog.</summary>
    public SceneObject? exitDlg;

    /// <summary>The cross-promotion panel, when the menu has one.</summary>
    public CatalogueHandler? promotion;

    bool isExit;

    /// <summary>True while the exit dialog is shown.</summary>
    public bool IsExitShown => isExit;

    protected override void OnSceneStart()
    {
        Engine.App.NeverSleep = true;
        Engine.Time.TimeScale = 1f;
    }

    protected override void OnFrame()
    {
        if (!Engine.Input.BackPressed) return;
        if (promotion is { IsPanelShown: true })
        {
            promotion.ClosePanel();
            return;
        }
        if (!isExit)
        {
            exitDlg?.SetActive(true);
            isExit = true;
        }
        else
        {
            exitDlg?.SetActive(false);
            isExit = false;
        }
    }

    /// <summary>Marks the exit dialog as shown (the menu's exit button opens it like the back key).</summary>
    public void ShowExitDialog()
    {
        exitDlg?.SetActive(true);
        isExit = true;
    }

    public void YesExit() => Engine.App.Quit();

    public void NoExit()
    {
        exitDlg?.SetActive(false);
        isExit = false;
    }

    public void TrainingMode() => PickMode(PrefValues.Training);

    public void FreeRideMode() => PickMode(PrefValues.FreeRide);

    public void CarrierMode() => PickMode(PrefValues.Carrier);

    public void MultiplayerMode() => PickMode(PrefValues.Multi);

    /// <summary>The free-ride card's "Quick drive": the car picker, whose Play goes straight onto the road.</summary>
    public void QuickDrive() => PickMode(PrefValues.FreeRide, SceneNames.CarPicker);

    /// <summary>Opens the maker's list of games.</summary>
    public void MoreApps(string moreApps) => Engine.App.OpenUrl(moreApps);

    /// <summary>The More Games button: the cross-promotion panel when it has an app to offer, else the maker's list of games.</summary>
    public void MoreGames(string moreApps)
    {
        if (promotion?.ShowPanel() != true) MoreApps(moreApps);
    }

    /// <summary>Opens the game's own store page.</summary>
    public void Rateus(string rateUs) => Engine.App.OpenUrl(rateUs);

    void PickMode(string mode, string next = SceneNames.VehicleSelection)
    {
        Engine.Preferences.WriteText(PrefKeys.Mode, mode);
        LoadingManager.LoadBehind(loading, Engine, next);
        // An interstitial while the next screen loads behind it.
        Ads.For(Engine).ShowNetworkA_Onnly();
    }
}
