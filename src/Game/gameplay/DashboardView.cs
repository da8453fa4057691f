using System.Globalization;
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// Draws the dashboard from the player vehicle every frame: the speedometer and rev-counter needles,
/// the digital speed, the gear, the blinking indicator lamps and the lit start button while the engine
/// runs. Sits on the dashboard's object, beside its <see cref="VehicleDashboard"/>.
/// </summary>
public sealed class DashboardView : Behaviour
{
    /// <summary>Needle angle at the bottom of a scale, degrees clockwise from straight up; the top is the mirror.</summary>
    public const float NeedleSweep = 120f;

    /// <summary>Indicator lamps blink this many times a second.</summary>
    public const float BlinkRate = 1.5f;

    public SceneObject? speedNeedle;
    public SceneObject? rpmNeedle;
    public UiText? speedText;
    public UiText? gearText;
    public UiImage? indicatorLeftLamp;
    public UiImage? indicatorRightLamp;

    /// <summary>The start button's face, lit while the engine runs.</summary>
    public UiImage? startFace;

    public Rgba lampOn = Rgba.FromHex("#30A46C");
    public Rgba lampOff = Rgba.FromHex("#FFFFFF80");
    public Rgba engineOn = Rgba.FromHex("#30A46C");
    public Rgba engineOff = Rgba.FromHex("#E5484D");

    VehicleDashboard? _dashboard;
    int _shownSpeed = int.MinValue;
    string? _shownGear;

    // Digital speeds already written out: the readout changes nearly every frame while the car speeds up.
    static readonly string?[] s_speedLabels = new string?[400];

    /// <summary>The digital readout's text for a speed in whole km/h.</summary>
    public static string SpeedLabel(int kmh) =>
        kmh >= 0 && kmh < s_speedLabels.Length
            ? s_speedLabels[kmh] ??= kmh.ToString(CultureInfo.InvariantCulture)
            : kmh.ToString(CultureInfo.InvariantCulture);

    /// <summary>The needle's angle for a share of its scale (0..1).</summary>
    public static float NeedleAngle(float fraction) => -NeedleSweep + 2f * NeedleSweep * Math.Clamp(fraction, 0f, 1f);

    protected override void OnCreated() => _dashboard = GetBehaviour<VehicleDashboard>();

    protected override void OnFrame()
    {
        var vehicle = VehicleController.Player;
        float speed = _dashboard?.SpeedFraction ?? 0f;
        float rpm = _dashboard?.RpmFraction ?? 0f;
        if (speedNeedle != null) speedNeedle.Transform.LocalEulerAngles = new Vector3(0, 0, NeedleAngle(speed));
        if (rpmNeedle != null) rpmNeedle.Transform.LocalEulerAngles = new Vector3(0, 0, NeedleAngle(rpm));

        int readout = _dashboard?.SpeedReadout ?? 0;
        if (speedText != null && readout != _shownSpeed)
        {
            _shownSpeed = readout;
            speedText.Text = SpeedLabel(readout);
        }
        string gear = _dashboard?.GearText ?? "N";
        if (gearText != null && gear != _shownGear)
        {
            _shownGear = gear;
            gearText.Text = gear;
        }

        bool blinkLit = (Engine.Time.UnscaledTime * BlinkRate) % 1.0 < 0.5;
        if (indicatorLeftLamp != null) indicatorLeftLamp.Color = vehicle is { LeftIndicator: true } && blinkLit ? lampOn : lampOff;
        if (indicatorRightLamp != null) indicatorRightLamp.Color = vehicle is { RightIndicator: true } && blinkLit ? lampOn : lampOff;
        if (startFace != null) startFace.Color = vehicle is { EngineRunning: true } ? engineOn : engineOff;
    }
}
