/*
 * Answers whether any one of a control's keys or pad buttons is active, checking keys first.
 */
using DrivingSchool.Engine;

namespace DrivingSchool.Game.gameplay;

/// <summary>Keys and gamepad buttons that stand for a HUD control.</summary>
public readonly record struct KeyBinding(Key[] Keys, GamepadButton[] Pads)
{
    /// <summary>
    /// Empty arrays make both queries return false; use this for "no binding", since
    /// default(KeyBinding) has null arrays and the loops would throw.
    /// </summary>
    public static readonly KeyBinding None = new([], []);

    public bool Held(InputState input)
    {
        foreach (var k in Keys)
            if (input.KeyHeld(k)) return true;
        foreach (var p in Pads)
            if (input.GamepadHeld(p)) return true;
        return false;
    }

    public bool Pressed(InputState input)
    {
        foreach (var k in Keys)
            if (input.KeyPressed(k)) return true;
        foreach (var p in Pads)
            if (input.GamepadPressed(p)) return true;
        return false;
    }
}
