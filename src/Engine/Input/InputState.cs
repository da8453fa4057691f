using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>
/// What the game reads of the input devices: held keys, keys pressed or released this frame, the
/// primary pointer (mouse or first touch) and a gamepad. Polled once at the start of every frame.
/// </summary>
public sealed class InputState
{
    InputFrame _now = new();
    InputFrame _before = new();
    readonly List<IInputSource> _extra = new();
    readonly InputFrame _scratch = new();

    internal InputState(IInputSource source) => Source = source;

    /// <summary>The main source (the window's devices or a script).</summary>
    public IInputSource Source { get; set; }

    /// <summary>Adds a source whose keys and pointer are merged over the main one (a script during a windowed run).</summary>
    public void AddSource(IInputSource source) => _extra.Add(source);

    internal void BeginFrame(GameClock clock)
    {
        (_before, _now) = (_now, _before);
        Array.Clear(_now.KeysDown);
        Array.Clear(_now.KeysTapped);
        _now.TypedCharacters.Clear();
        _now.PointerTapped = false;
        _now.WheelDelta = 0;
        Source.Poll(_now, clock.UnscaledTime);
        foreach (var extra in _extra)
        {
            Array.Clear(_scratch.KeysDown);
            Array.Clear(_scratch.KeysTapped);
            _scratch.TypedCharacters.Clear();
            _scratch.PointerDown = false;
            _scratch.PointerTapped = false;
            _scratch.PointerPosition = _now.PointerPosition;
            extra.Poll(_scratch, clock.UnscaledTime);
            for (int i = 0; i < InputFrame.KeyCount; i++)
            {
                _now.KeysDown[i] |= _scratch.KeysDown[i];
                _now.KeysTapped[i] |= _scratch.KeysTapped[i];
            }
            if (_scratch.PointerDown || _scratch.PointerTapped || _scratch.PointerPosition != _now.PointerPosition)
            {
                _now.PointerPosition = _scratch.PointerPosition;
                _now.PointerDown |= _scratch.PointerDown;
                _now.PointerTapped |= _scratch.PointerTapped;
            }
            _now.TypedCharacters.AddRange(_scratch.TypedCharacters);
        }
    }

    /// <summary>The back key (Escape) went down this frame.</summary>
    public bool BackPressed => KeyPressed(Key.Escape);

    public bool KeyHeld(Key key) => _now.KeysDown[(int)key];

    public bool KeyPressed(Key key) => (_now.KeysDown[(int)key] && !_before.KeysDown[(int)key]) || _now.KeysTapped[(int)key];

    public bool KeyReleased(Key key) => (!_now.KeysDown[(int)key] && _before.KeysDown[(int)key]) || _now.KeysTapped[(int)key];

    public bool AnyKeyPressed
    {
        get
        {
            for (int i = 1; i < InputFrame.KeyCount; i++)
                if (KeyPressed((Key)i)) return true;
            return false;
        }
    }

    /// <summary>Primary pointer position in window pixels, top-left origin.</summary>
    public Vector2 PointerPosition => _now.PointerPosition;

    public bool PointerHeld => _now.PointerDown;

    public bool PointerPressed => (_now.PointerDown && !_before.PointerDown) || _now.PointerTapped;

    public bool PointerReleased => (!_now.PointerDown && _before.PointerDown) || _now.PointerTapped;

    public Vector2 PointerDelta => _now.PointerPosition - _before.PointerPosition;

    public float WheelDelta => _now.WheelDelta;

    public IReadOnlyList<char> TypedCharacters => _now.TypedCharacters;

    public bool GamepadConnected => _now.GamepadConnected;

    public bool GamepadHeld(GamepadButton button) => _now.GamepadButtons[(int)button];

    public bool GamepadPressed(GamepadButton button) => _now.GamepadButtons[(int)button] && !_before.GamepadButtons[(int)button];

    public float GamepadAxisValue(GamepadAxis axis) => _now.GamepadAxes[(int)axis];

    public float Tilt => _now.Tilt;
}
