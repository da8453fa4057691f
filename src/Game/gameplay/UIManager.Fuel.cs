using DrivingSchool.Engine;
using DrivingSchool.Game.sounds;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// One warning of a running-down tank: at <paramref name="Share"/> of the gauge or less the gauge
/// blinks at <paramref name="BlinkRate"/> times a second, <paramref name="Sound"/> plays once and
/// <paramref name="Message"/> is typed into the instruction line in <paramref name="TextColour"/>.
/// </summary>
public sealed record FuelWarning(float Share, string Message, Rgba TextColour, Func<AudioClip> Sound, float BlinkRate);

// The fuel gauge: the drain, and the warnings as the tank runs low.
public sealed partial class UIManager
{
    public const string FuelLowMessage = "Fuel is low! The nearest gas can is on the map.";
    public const string FuelVeryLowMessage = "Almost out of fuel! Get to a gas can now.";

    /// <summary>Size of the instruction line's fuel warnings, as the examiner's messages.</summary>
    public const float FuelMessageFontSize = 50f;

    /// <summary>Start delay of the fuel warnings on the instruction line, as the examiner's messages.</summary>
    const float FuelMessageDelay = 0.1f;

    /// <summary>Colour of the gauge's fill on a blink while a warning is on.</summary>
    public static readonly Rgba FuelAlarmColour = Rgba.FromHex("#E5484D");

    /// <summary>The warnings, fullest first. Each speaks once each time the tank falls to it; a refill above it arms it again.</summary>
    public static readonly IReadOnlyList<FuelWarning> FuelWarnings =
    [
        new(0.25f, FuelLowMessage, Rgba.White, () => GameSounds.FuelLow, 2f),
        new(0.10f, FuelVeryLowMessage, Rgba.Red, () => GameSounds.FuelVeryLow, 4f),
    ];

    /// <summary>The instruction line the fuel warnings are typed into (the narrator's).</summary>
    public Typing1? instructionsText;

    readonly bool[] _fuelWarned = new bool[FuelWarnings.Count];
    Rgba _fuelColour;

    /// <summary>The lowest warning the tank has fallen to, or null while it is above them all.</summary>
    public FuelWarning? FuelWarningOn { get; private set; }

    /// <summary>Raised when <see cref="FuelWarningOn"/> changes: a warning starts, a lower one takes over, or a refill ends it.</summary>
    public event Action<FuelWarning?>? FuelWarningChanged;

    void Fuel()
    {
        if (!isFuel || fuelImage == null) return;
        fuelImage.FillAmount -= FuelPerSecond * Engine.Time.DeltaTime;
        WatchFuel(fuelImage);
        if (fuelImage.FillAmount == 0f) gameOver = true;
    }

    void WatchFuel(UiImage gauge)
    {
        float left = gauge.FillAmount;
        FuelWarning? on = null;
        for (int i = 0; i < FuelWarnings.Count; i++)
        {
            var warning = FuelWarnings[i];
            if (left > warning.Share)
            {
                // Refilled above it: the next fall warns again.
                _fuelWarned[i] = false;
                continue;
            }
            on = warning;
            if (_fuelWarned[i]) continue;
            _fuelWarned[i] = true;
            // Only the lowest warning reached speaks, so a tank found nearly empty does not chime twice.
            if (i + 1 < FuelWarnings.Count && left <= FuelWarnings[i + 1].Share) continue;
            SoundFuelWarning(warning);
        }

        if (on != FuelWarningOn)
        {
            if (FuelWarningOn == null) _fuelColour = gauge.Color;
            FuelWarningOn = on;
            if (on == null) gauge.Color = _fuelColour;
            FuelWarningChanged?.Invoke(on);
        }
        if (on != null)
            gauge.Color = (Engine.Time.UnscaledTime * on.BlinkRate) % 1.0 < 0.5 ? FuelAlarmColour : _fuelColour;
    }

    void SoundFuelWarning(FuelWarning warning)
    {
        Engine.Audio.PlayOnce(warning.Sound(), 1f, SoundGroup.Effects);
        if (instructionsText == null) return;
        if (instructionsText.textComp is { } line)
        {
            line.Color = warning.TextColour;
            line.FontSize = FuelMessageFontSize;
        }
        instructionsText.Typer(warning.Message, FuelMessageDelay);
    }
}
