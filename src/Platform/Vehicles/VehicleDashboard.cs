namespace DrivingSchool.Platform.Vehicles;

/// <summary>What the on-screen dashboard shows.</summary>
public enum DashboardDisplay
{
    /// <summary>Speedometer, rev counter, gear and the start button.</summary>
    Full = 0,

    /// <summary>The gauges are hidden; the start button stays.</summary>
    Off = 1,
}

/// <summary>
/// The player vehicle's on-screen dashboard: speedometer, rev counter, gear and the engine start button.
/// It reads the registered player vehicle every frame; the gauges' needles and labels are drawn by
/// whoever builds the HUD, from <see cref="SpeedFraction"/>, <see cref="RpmFraction"/> and <see cref="GearText"/>.
/// </summary>
public sealed class VehicleDashboard : Behaviour
{
    /// <summary>The top of the speedometer's scale, km/h.</summary>
    public const float SpeedometerMaxKmh = 200f;

    static readonly EngineLocal<VehicleDashboard> s_current = new();

    DashboardDisplay _display = DashboardDisplay.Full;

    /// <summary>The dashboard of the engine running on this thread, registered on creation.</summary>
    public static VehicleDashboard? Current => s_current.Value is { IsDestroyed: false } d ? d : null;

    /// <summary>The group holding the gauges; hidden while the display is <see cref="DashboardDisplay.Off"/>.</summary>
    public SceneObject? gauges;

    /// <summary>The engine start button.</summary>
    public UiButton? startButton;

    /// <summary>Raised after a press of the start button has toggled the player vehicle's engine.</summary>
    public event Action<VehicleController>? StartPressed;

    public DashboardDisplay DisplayMode
    {
        get => _display;
        set
        {
            _display = value;
            gauges?.SetActive(value == DashboardDisplay.Full);
        }
    }

    /// <summary>The vehicle the dashboard shows: the registered player vehicle.</summary>
    public static VehicleController? Vehicle => VehicleController.Player;

    /// <summary>Speed as a share of the speedometer's scale, 0..1.</summary>
    public float SpeedFraction => Vehicle is { } v ? Math.Clamp(v.SpeedKmh / SpeedometerMaxKmh, 0f, 1f) : 0f;

    /// <summary>Engine speed as a share of the rev counter's scale, 0..1.</summary>
    public float RpmFraction => Vehicle is { } v && v.MaxRpm > 0f ? Math.Clamp(v.EngineRpm / v.MaxRpm, 0f, 1f) : 0f;

    /// <summary>Speed in whole km/h, as the digital readout shows it.</summary>
    public int SpeedReadout => Vehicle is { } v ? (int)MathF.Round(v.SpeedKmh) : 0;

    /// <summary>"R", "N" or the forward gear's number.</summary>
    public string GearText => GearName(Vehicle?.Gear ?? 0);

    /// <summary>The gear indicator's text for a gear number (−1 reverse, 0 neutral, 1.. forward).</summary>
    public static string GearName(int gear) => gear switch
    {
        < 0 => "R",
        0 => "N",
        1 => "1",
        2 => "2",
        3 => "3",
        4 => "4",
        5 => "5",
        6 => "6",
        _ => gear.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>Flips between the full dashboard and the gauges hidden.</summary>
    public void ToggleDisplay() => DisplayMode = _display == DashboardDisplay.Full ? DashboardDisplay.Off : DashboardDisplay.Full;

    /// <summary>
    /// The start button: toggles the player vehicle's engine and tells the listeners. Without a
    /// registered player vehicle it does nothing and returns false.
    /// </summary>
    public bool PressStart()
    {
        var vehicle = Vehicle;
        if (vehicle == null) return false;
        vehicle.ToggleEngine();
        StartPressed?.Invoke(vehicle);
        return true;
    }

    protected override void OnCreated()
    {
        s_current.Value = this;
        _routeEngineKey = RouteEngineKey;
        gauges?.SetActive(_display == DashboardDisplay.Full);
    }

    Action<VehicleController>? _routeEngineKey;

    protected override void OnFrame()
    {
        // The engine key and button go through the start button, so they count as pressing it.
        if (Vehicle?.DriverInput is KeyboardGamepadInput keys && keys.EngineKeyPressed == null) keys.EngineKeyPressed = _routeEngineKey;
    }

    void RouteEngineKey(VehicleController vehicle)
    {
        if (vehicle != Vehicle) return;
        if (startButton != null) startButton.Click();
        else PressStart();
    }
}
