using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>The raw state of the input devices at the start of one frame, as a source reports it.</summary>
public sealed class InputFrame
{
    public const int KeyCount = (int)Key.KeypadMinus + 1;
    public const int ButtonCount = (int)GamepadButton.DpadRight + 1;
    public const int AxisCount = (int)GamepadAxis.RightTrigger + 1;

    public readonly bool[] KeysDown = new bool[KeyCount];

    /// <summary>Keys that went down and up again within the frame (a fast tap); they still count as pressed.</summary>
    public readonly bool[] KeysTapped = new bool[KeyCount];

    public Vector2 PointerPosition;
    public bool PointerDown;

    /// <summary>The pointer went down and up within one frame (a quick click).</summary>
    public bool PointerTapped;

    public float WheelDelta;

    /// <summary>Characters typed this frame, for text-entry fields.</summary>
    public readonly List<char> TypedCharacters = new();

    public bool GamepadConnected;
    public readonly bool[] GamepadButtons = new bool[ButtonCount];
    public readonly float[] GamepadAxes = new float[AxisCount];

    /// <summary>Device tilt for the tilt control scheme, −1..1 (0 on the desktop unless emulated).</summary>
    public float Tilt;

    public void CopyTo(InputFrame other)
    {
        Array.Copy(KeysDown, other.KeysDown, KeyCount);
        Array.Copy(KeysTapped, other.KeysTapped, KeyCount);
        other.PointerPosition = PointerPosition;
        other.PointerDown = PointerDown;
        other.PointerTapped = PointerTapped;
        other.WheelDelta = WheelDelta;
        other.TypedCharacters.Clear();
        other.TypedCharacters.AddRange(TypedCharacters);
        other.GamepadConnected = GamepadConnected;
        Array.Copy(GamepadButtons, other.GamepadButtons, ButtonCount);
        Array.Copy(GamepadAxes, other.GamepadAxes, AxisCount);
        other.Tilt = Tilt;
    }
}

/// <summary>Where input comes from: the window's devices, or a script for tests and automation.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the state at the start of the frame beginning at <paramref name="unscaledTime"/>.</summary>
    void Poll(InputFrame frame, double unscaledTime);
}
