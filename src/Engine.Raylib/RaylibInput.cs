/*
 * Fills the engine's InputFrame from raylib's keyboard, pointer, text and gamepad state. A frame
 * normally starts with BeginFrame, which empties raylib's queue of pressed keys into a table;
 * host-key checks through WasPressed and the later Poll both read that table, because the queue
 * can be emptied only once. Poll consumes the sample, or takes one itself if nobody has, and then
 * writes the frame. Keys claimed with Suppress are left out until they are released. Key
 * translation in both directions rests on one table built at start-up.
 */
using System.Numerics;
using Raylib_cs;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;

namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>
/// The window's devices as the engine reads them: keyboard, mouse (or the first touch), wheel,
/// typed characters and the first gamepad. Polled by the engine at the start of each frame.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Indexed by the engine's Key value. Entries nobody filled stay KeyboardKey.Null, and index 0
    /// is skipped by the loops because IndexOf uses 0 for "not found".
    /// </summary>
    static readonly KeyboardKey[] s_keys = BuildKeyMap();
    /// <summary>
    /// Buttons missing from this table are not written by Poll. The analog triggers are absent
    /// because they are read as axes.
    /// </summary>
    static readonly (GamepadButton Ours, RlGamepadButton Theirs)[] s_buttons =
    [
        (GamepadButton.South, RlGamepadButton.RightFaceDown),
        (GamepadButton.East, RlGamepadButton.RightFaceRight),
        (GamepadButton.West, RlGamepadButton.RightFaceLeft),
        (GamepadButton.North, RlGamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RlGamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RlGamepadButton.RightTrigger1),
        (GamepadButton.Back, RlGamepadButton.MiddleLeft),
        (GamepadButton.Start, RlGamepadButton.MiddleRight),
        (GamepadButton.Guide, RlGamepadButton.Middle),
        (GamepadButton.LeftStick, RlGamepadButton.LeftThumb),
        (GamepadButton.RightStick, RlGamepadButton.RightThumb),
        (GamepadButton.DpadUp, RlGamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, RlGamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, RlGamepadButton.LeftFaceRight),
    ];

    /// <summary>
    /// Keys taken from the pressed queue at the last drain, by engine key; each drain starts by
    /// clearing it.
    /// </summary>
    readonly bool[] _queued = new bool[InputFrame.KeyCount];
    readonly bool[] _suppressed = new bool[InputFrame.KeyCount];
    /// <summary>
    /// True between a drain and the Poll that uses it. It stops Poll from draining a second time,
    /// which would wipe the presses already collected.
    /// </summary>
    bool _sampled;

    /// <summary>Which gamepad is read (0 is the first one connected).</summary>
    public int GamepadIndex { get; set; }

    /// <summary>Stick movement below this is reported as 0.</summary>
    public float StickDeadZone { get; set; } = 0.12f;

    /// <summary>False stops reading the devices; the frame then keeps what other sources put in it.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Reads the keys pressed since the last frame; the window calls it before its own host keys.</summary>
    internal void BeginFrame()
    {
        DrainPressedQueue();
        _sampled = true;
    }

    /// <summary>True when the key went down since the last frame, also when it came up again already.</summary>
    internal bool WasPressed(Key key)
    {
        // Samples on demand when BeginFrame has not run. An unmapped or out-of-range key gives
        // Null, and the test below then stops before it indexes the table. Suppressed keys are
        // still reported here; only Poll hides them.
        if (!_sampled) BeginFrame();
        var k = ToRaylib(key);
        return k != KeyboardKey.Null && (_queued[(int)key] || Raylib.IsKeyPressed(k));
    }

    /// <summary>Hides a key from the game until it is released (a host key such as Alt+Enter used it).</summary>
    internal void Suppress(Key key) => _suppressed[(int)key] = true;

    void DrainPressedQueue()
    {
        // Keys that went down and up again between two polls only show up in the pressed queue.
        Array.Clear(_queued);
        // GetKeyPressed returns 0 once the queue is empty; the guard bounds the loop regardless.
        // Keys without an engine counterpart are taken off the queue and dropped.
        for (int guard = 0; guard < 64; guard++)
        {
            int code = Raylib.GetKeyPressed();
            if (code == 0) break;
            int ours = IndexOf((KeyboardKey)code);
            if (ours > 0) _queued[ours] = true;
        }
    }

    /// <summary>
    /// Keys, taps, typed characters and the wheel are merged into what the frame already holds,
    /// while the pointer position and gamepad state are overwritten. With reading disabled or no
    /// window, the frame is left untouched.
    /// </summary>
    public void Poll(InputFrame frame, double unscaledTime)
    {
        if (!Enabled || !Raylib.IsWindowReady()) return;
        if (!_sampled) DrainPressedQueue();
        _sampled = false;

        for (int i = 1; i < s_keys.Length; i++)
        {
            var k = s_keys[i];
            if (k == KeyboardKey.Null) continue;
            bool down = Raylib.IsKeyDown(k);
            bool pressed = _queued[i] || Raylib.IsKeyPressed(k);
            if (_suppressed[i])
            {
                // The poll that sees the key up lifts the suppression but still reports nothing,
                // so the release of a host key cannot show up as a tap. The next press is reported
                // normally.
                if (!down) _suppressed[i] = false;
                continue;
            }
            // Or-ed in, so a key held by another source stays down even when the keyboard has it
            // up.
            frame.KeysDown[i] |= down;
            // A tap marks a key that was pressed but is up again by now; without it a quick press
            // between two frames would be lost. A key still held is reported through KeysDown
            // alone.
            if (pressed && !down) frame.KeysTapped[i] = true;
        }

        for (int guard = 0; guard < 64; guard++)
        {
            int cp = Raylib.GetCharPressed();
            if (cp == 0) break;
            AddCodepoint(frame.TypedCharacters, cp);
        }

        // A touch takes the place of the mouse: while a finger is down, the mouse position and
        // buttons are not read.
        if (Raylib.GetTouchPointCount() > 0)
        {
            frame.PointerPosition = Raylib.GetTouchPosition(0);
            frame.PointerDown = true;
        }
        else
        {
            frame.PointerPosition = Raylib.GetMousePosition();
            frame.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
            // As with keys, a click that began and ended between two polls is passed on as a tap.
            if (!frame.PointerDown && Raylib.IsMouseButtonPressed(MouseButton.Left)) frame.PointerTapped = true;
        }
        frame.WheelDelta += Raylib.GetMouseWheelMove();

        int pad = GamepadIndex;
        frame.GamepadConnected = Raylib.IsGamepadAvailable(pad);
        if (frame.GamepadConnected)
        {
            foreach (var (ours, theirs) in s_buttons) frame.GamepadButtons[(int)ours] = Raylib.IsGamepadButtonDown(pad, theirs);
            frame.GamepadAxes[(int)GamepadAxis.LeftX] = Stick(Raylib.GetGamepadAxisMovement(pad, RlGamepadAxis.LeftX));
            frame.GamepadAxes[(int)GamepadAxis.LeftY] = Stick(Raylib.GetGamepadAxisMovement(pad, RlGamepadAxis.LeftY));
            frame.GamepadAxes[(int)GamepadAxis.RightX] = Stick(Raylib.GetGamepadAxisMovement(pad, RlGamepadAxis.RightX));
            frame.GamepadAxes[(int)GamepadAxis.RightY] = Stick(Raylib.GetGamepadAxisMovement(pad, RlGamepadAxis.RightY));
            frame.GamepadAxes[(int)GamepadAxis.LeftTrigger] = Trigger(Raylib.GetGamepadAxisMovement(pad, RlGamepadAxis.LeftTrigger));
            frame.GamepadAxes[(int)GamepadAxis.RightTrigger] = Trigger(Raylib.GetGamepadAxisMovement(pad, RlGamepadAxis.RightTrigger));
        }
        else
        {
            // Clears the last readings, so a pad unplugged with a button held or a stick pushed
            // does not leave them stuck.
            Array.Clear(frame.GamepadButtons);
            Array.Clear(frame.GamepadAxes);
        }
    }

    /// <summary>
    /// Values outside the dead zone pass through without rescaling: with the default 0.12, an input
    /// of 0.11 gives 0 and 0.13 gives 0.13, a small step at the edge.
    /// </summary>
    float Stick(float v) => MathF.Abs(v) < StickDeadZone ? 0f : Math.Clamp(v, -1f, 1f);

    // Triggers rest at −1 and travel to +1.
    static float Trigger(float v) => Math.Clamp((v + 1f) * 0.5f, 0f, 1f);

    /// <summary>
    /// Appends one typed code point as UTF-16, which takes one or two chars.
    /// </summary>
    static void AddCodepoint(List<char> chars, int cp)
    {
        // Drops control characters, delete and values beyond Unicode's range; negative values fall
        // under the first test.
        if (cp < 0x20 || cp == 0x7F || cp > 0x10FFFF) return;
        if (cp < 0x10000)
        {
            // Surrogate values are not characters by themselves, and adding one would leave the
            // text with an unpaired half.
            if (cp is >= 0xD800 and <= 0xDFFF) return;
            chars.Add((char)cp);
            return;
        }
        // Splits the rest into two 10-bit halves: 0x1F600 becomes 0xF600, giving 0xD83D and
        // 0xDE00.
        cp -= 0x10000;
        chars.Add((char)(0xD800 + (cp >> 10)));
        chars.Add((char)(0xDC00 + (cp & 0x3FF)));
    }

    /// <summary>The raylib key for one of ours (<see cref="KeyboardKey.Null"/> when unmapped).</summary>
    public static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)s_keys.Length ? s_keys[(int)key] : KeyboardKey.Null;

    /// <summary>
    /// Reverse lookup by linear search, run only for keys that come out of the pressed queue.
    /// Returns 0 for a key the map does not contain.
    /// </summary>
    static int IndexOf(KeyboardKey key)
    {
        for (int i = 1; i < s_keys.Length; i++)
            if (s_keys[i] == key) return i;
        return 0;
    }

    static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[InputFrame.KeyCount];
        // These three loops rely on letters, digits and function keys being consecutive and in the
        // same order in both enums; Key.A + 2 must be C on either side.
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        // The remaining keys are paired one by one. A key added to the engine's enum needs an
        // entry here, otherwise Poll skips it and WasPressed always answers false.
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Insert] = KeyboardKey.Insert;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.PageUp] = KeyboardKey.PageUp;
        map[(int)Key.PageDown] = KeyboardKey.PageDown;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.Minus] = KeyboardKey.Minus;
        map[(int)Key.Equal] = KeyboardKey.Equal;
        map[(int)Key.Comma] = KeyboardKey.Comma;
        map[(int)Key.Period] = KeyboardKey.Period;
        map[(int)Key.Slash] = KeyboardKey.Slash;
        map[(int)Key.Semicolon] = KeyboardKey.Semicolon;
        map[(int)Key.Apostrophe] = KeyboardKey.Apostrophe;
        map[(int)Key.LeftBracket] = KeyboardKey.LeftBracket;
        map[(int)Key.RightBracket] = KeyboardKey.RightBracket;
        map[(int)Key.Backslash] = KeyboardKey.Backslash;
        map[(int)Key.Grave] = KeyboardKey.Grave;
        map[(int)Key.KeypadEnter] = KeyboardKey.KpEnter;
        map[(int)Key.KeypadPlus] = KeyboardKey.KpAdd;
        map[(int)Key.KeypadMinus] = KeyboardKey.KpSubtract;
        return map;
    }
}
