using DrivingSchool.Engine;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// What this game adds to the dashboard's start button. After the press has toggled the player
/// vehicle's engine it hides the tutorial's engine hint, locks the button (it works once per
/// attempt), starts the countdown and, in free ride, the fuel drain. Sits on the dashboard's object.
/// </summary>
public sealed class DashboardStart : Behaviour
{
    /// <summary>The tutorial's "start the engine" speech bubble.</summary>
    public SceneObject? startEngineBubbleMessage;

    VehicleDashboard? _dashboard;

    protected override void OnCreated()
    {
        _dashboard = GetBehaviour<VehicleDashboard>();
        if (_dashboard == null)
        {
            Engine.Log.Error($"DashboardStart on '{Object.Path}' needs a VehicleDashboard on the same object");
            return;
        }
        _dashboard.StartPressed += OnStartPressed;
    }

    protected override void OnDestroyed()
    {
        if (_dashboard != null) _dashboard.StartPressed -= OnStartPressed;
    }

    void OnStartPressed(VehicleController vehicle)
    {
        startEngineBubbleMessage?.SetActive(false);
        if (_dashboard?.startButton is { } button) button.Interactable = false;
        if (UIManager.instance is not { } hud) return;
        hud.isMissionStart = true;
        if (Engine.Preferences.ReadText(PrefKeys.Mode) == PrefValues.FreeRide) hud.isFuel = true;
    }
}
