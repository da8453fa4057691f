using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.scenes.gameplay;

/// <summary>
/// What <see cref="HudBuilder.Build"/> made: the HUD controller with its panels and labels, the
/// driving controls and every control the tutorial points at. Paths are under "Canvas/".
/// </summary>
public sealed class Hud
{
    public required SceneObject Canvas { get; init; }
    public required UIManager Manager { get; init; }

    // ---- labels and panels -----------------------------------------------------------------------

    /// <summary>"Canvas/Top/Time/Text".</summary>
    public required UiText TimeText { get; init; }

    /// <summary>"Canvas/Top/Money/Text": "$" followed by the earning.</summary>
    public required UiText EarningText { get; init; }

    /// <summary>"Canvas/Fine": the fine label, parked off-screen; slide it to (0, 0, 0) to show it.</summary>
    public required SceneObject FineLabel { get; init; }

    /// <summary>"Canvas/Fine/Amount": "-20" by default.</summary>
    public required UiText FineText { get; init; }

    /// <summary>"Canvas/Fine/Total": the money after the fine, for the examiner to fill in.</summary>
    public required UiText FineTotalText { get; init; }

    /// <summary>"Canvas/Instructions": the instruction line with its typewriter, font size 50.</summary>
    public required Typing1 InstructionsText { get; init; }

    /// <summary>"Canvas/Fuel": the fuel gauge's group, hidden until the game set-up shows it in free ride.</summary>
    public required SceneObject FuelGauge { get; init; }

    /// <summary>"Canvas/Fuel/Fill": the gauge (its parent is <see cref="FuelGauge"/>).</summary>
    public required UiImage FuelImage { get; init; }

    /// <summary>"Canvas/Parking/Fill": the parking progress ring, empty at start.</summary>
    public required UiImage ParkingImage { get; init; }

    /// <summary>"Canvas/BoundaryCountdown": the big boundary countdown number.</summary>
    public required UiText CountDownText { get; init; }

    /// <summary>"Canvas/LevelComplete", parked above the screen; slide it to (0, 0, 0).</summary>
    public required SceneObject GameComplete { get; init; }

    /// <summary>"Canvas/LevelFailed", parked below the screen; slide it to (0, 0, 0).</summary>
    public required SceneObject GameFailed { get; init; }

    public required SceneObject PauseMenu { get; init; }
    public required SceneObject ExitPanel { get; init; }
    public required SceneObject Loading { get; init; }

    /// <summary>"Canvas/HelpOverlay": the list of every key, toggled by F1 and the help button.</summary>
    public required SceneObject HelpOverlay { get; init; }

    /// <summary>"Canvas/Tutorial": an empty layer above the controls for the tutorial's backdrop and pictures.</summary>
    public required SceneObject TutorialLayer { get; init; }

    /// <summary>"Canvas/Hints/SeatBelt": the bubble asking to fasten the belt (hidden).</summary>
    public required SceneObject SeatbeltBubbleMessage { get; init; }

    /// <summary>"Canvas/Hints/StartEngine": the bubble asking to start the engine (hidden).</summary>
    public required SceneObject StartEngineBubbleMessage { get; init; }

    // ---- controls ---------------------------------------------------------------------------------

    /// <summary>"Canvas/Controls": the controls group, with a <see cref="UiCanvasGroup"/> to lock it.</summary>
    public required SceneObject Controls { get; init; }

    public required UiCanvasGroup ControlsGroup { get; init; }
    public required DrivingControls Driving { get; init; }
    public required VehicleDashboard Dashboard { get; init; }

    public required UiButton Record { get; init; }
    public required UiButton Play { get; init; }
    public required UiButton Stop { get; init; }

    /// <summary>"Canvas/Controls/Rewind": held to rewind; its <see cref="HoldControl.HeldChanged"/> tells when.</summary>
    public required HoldControl Rewind { get; init; }

    public required UiButton Pause { get; init; }
    public required UiButton Camera { get; init; }
    public required UiButton Radio { get; init; }
    public required UiButton Horn { get; init; }

    /// <summary>"Canvas/Controls/Indicators", holding IndicatorLeft and IndicatorRight.</summary>
    public required SceneObject Indicators { get; init; }

    public required UiButton IndicatorLeft { get; init; }
    public required UiButton IndicatorRight { get; init; }
    public required HoldControl Gas { get; init; }
    public required HoldControl Brake { get; init; }
    public required HoldControl Handbrake { get; init; }
    public required HoldControl Left { get; init; }
    public required HoldControl Right { get; init; }
    public required SteeringWheelControl SteeringWheel { get; init; }
    public required JoystickControl Joystick { get; init; }
    public required TiltControl Tilt { get; init; }

    /// <summary>"Canvas/Controls/Dashboard/Dials/Speedometer".</summary>
    public required UiButton Speedometer { get; init; }

    /// <summary>"Canvas/Controls/Dashboard/Dials/RevCounter".</summary>
    public required UiButton RevCounter { get; init; }

    /// <summary>"Canvas/Controls/Help": shows the key list; the tutorial adds its mission listener here.</summary>
    public required UiButton Help { get; init; }

    /// <summary>"Canvas/Controls/SeatBelt": the tutorial's belt button.</summary>
    public required UiButton SeatBelt { get; init; }

    /// <summary>"Canvas/Controls/Dashboard/EngineStart": the dashboard's start button.</summary>
    public required UiButton EngineStart { get; init; }

    /// <summary>
    /// The controls the tutorial highlights, in its order: record, play, stop, rewind, pause, camera,
    /// radio, horn, gas, brake, handbrake, speedometer, rev counter, left, right, help, seat belt,
    /// engine on/off, indicators. Each carries a stopped <c>BubbleFast</c> pulse.
    /// </summary>
    public required IReadOnlyList<SceneObject> TutorialControls { get; init; }
}
