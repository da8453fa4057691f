namespace DrivingSchool.Platform.Vehicles;

/// <summary>The driving controls a player can put on keys and gamepad buttons of their choice.</summary>
public enum DriveAction
{
    Accelerate,
    BrakeReverse,
    SteerLeft,
    SteerRight,
    Handbrake,
    Horn,
    EngineStartStop,
    HeadLights,
    IndicatorLeft,
    IndicatorRight,
    HazardLights,
    Camera,
}

/// <summary>
/// The keys and gamepad buttons of each <see cref="DriveAction"/> and how the steering answers them,
/// one table per engine. <see cref="KeyboardGamepadInput"/>, the camera rig and the HUD read it; the
/// controls settings write it. The defaults are the layout of <see cref="VehicleKeys"/>.
/// </summary>
/// <remarks>
/// Each action keeps the same key array for the whole run and rebinding writes into it, so a reader may
/// hold on to <see cref="Keys"/> (the HUD's pedal buttons do).
/// </remarks>
public sealed class VehicleBindings
{
    /// <summary>Keys an action may hold at most (a main key and a second one).</summary>
    public const int KeysPerAction = 2;

    public const float MinSensitivity = 0.5f;
    public const float MaxSensitivity = 2f;

    static readonly EngineLocal<VehicleBindings> s_current = new();

    /// <summary>Keys the window and the game keep for themselves: never bound to driving.</summary>
    public static readonly IReadOnlySet<Key> ReservedKeys = new HashSet<Key>
    {
        Key.None, Key.Escape, Key.Enter, Key.KeypadEnter, Key.Tab, Key.F1, Key.F5, Key.F6, Key.F7, Key.F11, Key.F12,
        Key.B, Key.M, Key.R, Key.V, Key.N, Key.P, Key.Y,
    };

    /// <summary>Gamepad buttons the HUD keeps for itself (seat belt, radio, rewind, pause).</summary>
    public static readonly IReadOnlySet<GamepadButton> ReservedButtons = new HashSet<GamepadButton>
    {
        GamepadButton.DpadDown, GamepadButton.DpadRight, GamepadButton.DpadLeft, GamepadButton.Back, GamepadButton.Guide,
    };

    /// <summary>Every action in the order a help overlay lists them.</summary>
    public static readonly DriveAction[] Actions = Enum.GetValues<DriveAction>();

    readonly Key[][] _keys = new Key[Actions.Length][];
    readonly GamepadButton?[] _buttons = new GamepadButton?[Actions.Length];
    float _sensitivity = 1f;

    public VehicleBindings()
    {
        for (int i = 0; i < _keys.Length; i++)
            _keys[i] = new Key[KeysPerAction];
        ResetToDefaults();
    }

    /// <summary>The table of the engine that runs on this thread (created with the defaults on first use).</summary>
    public static VehicleBindings Current => s_current.Value ??= new VehicleBindings();

    /// <summary>
    /// How quickly the steering keys turn the wheel in and out, and how strongly a part-way stick steers: 1 is the standard
    /// feel, 0.5 gentle, 2 sharp. Set values are clamped to that range.
    /// </summary>
    public float SteeringSensitivity
    {
        get => _sensitivity;
        set => _sensitivity = float.IsNaN(value) ? 1f : Math.Clamp(value, MinSensitivity, MaxSensitivity);
    }

    /// <summary>Whether the steering keys turn the wheel more slowly the faster the car goes (on by default); off, at the standstill rate.</summary>
    public bool SpeedSensitiveSteering { get; set; } = true;

    /// <summary>The keys of an action (unused slots hold <see cref="Key.None"/>); the same array for the whole run.</summary>
    public Key[] Keys(DriveAction action) => _keys[(int)action];

    /// <summary>The gamepad button of an action, or null (the pedals and steering use the triggers and the stick).</summary>
    public GamepadButton? Button(DriveAction action) => _buttons[(int)action];

    /// <summary>Whether any key of the action is held.</summary>
    public bool Held(InputState input, DriveAction action)
    {
        var keys = _keys[(int)action];
        for (int i = 0; i < keys.Length; i++)
            if (keys[i] != Key.None && input.KeyHeld(keys[i]))
                return true;
        return input.GamepadConnected && _buttons[(int)action] is { } b && input.GamepadHeld(b);
    }

    /// <summary>Whether a key or the gamepad button of the action went down this frame.</summary>
    public bool Pressed(InputState input, DriveAction action)
    {
        var keys = _keys[(int)action];
        for (int i = 0; i < keys.Length; i++)
            if (keys[i] != Key.None && input.KeyPressed(keys[i]))
                return true;
        return input.GamepadConnected && _buttons[(int)action] is { } b && input.GamepadPressed(b);
    }

    /// <summary>The action that uses a key, if any.</summary>
    public DriveAction? ActionOfKey(Key key)
    {
        if (key == Key.None) return null;
        for (int a = 0; a < _keys.Length; a++)
            if (Array.IndexOf(_keys[a], key) >= 0)
                return (DriveAction)a;
        return null;
    }

    /// <summary>The action that uses a gamepad button, if any.</summary>
    public DriveAction? ActionOfButton(GamepadButton button)
    {
        for (int a = 0; a < _buttons.Length; a++)
            if (_buttons[a] == button)
                return (DriveAction)a;
        return null;
    }

    /// <summary>Raised after a key or button is bound or the layout is reset (screens that list the keys refresh then).</summary>
    public event Action? Changed;

    /// <summary>
    /// Puts <paramref name="key"/> in slot <paramref name="slot"/> of an action. When another action used
    /// it, that action takes this slot's old key instead (a swap); <paramref name="swappedWith"/> names it.
    /// Reserved keys are refused.
    /// </summary>
    /// <returns>False when the key is reserved or the slot is out of range; nothing changes then.</returns>
    public bool BindKey(DriveAction action, int slot, Key key, out DriveAction? swappedWith)
    {
        swappedWith = null;
        if (slot < 0 || slot >= KeysPerAction || ReservedKeys.Contains(key) || !Enum.IsDefined(key)) return false;
        var keys = _keys[(int)action];
        Key old = keys[slot];
        if (old == key) return true;
        int dup = Array.IndexOf(keys, key);
        if (dup >= 0)
        {
            keys[dup] = old;
        }
        else if (ActionOfKey(key) is { } other)
        {
            var otherKeys = _keys[(int)other];
            otherKeys[Array.IndexOf(otherKeys, key)] = old;
            swappedWith = other;
        }
        keys[slot] = key;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Gives an action a gamepad button; another action using it takes this action's old button (or none).</summary>
    /// <returns>False when the button is one the HUD keeps; nothing changes then.</returns>
    public bool BindButton(DriveAction action, GamepadButton? button, out DriveAction? swappedWith)
    {
        swappedWith = null;
        if (button is { } wanted && (ReservedButtons.Contains(wanted) || !Enum.IsDefined(wanted))) return false;
        var old = _buttons[(int)action];
        if (old == button) return true;
        if (button is { } b && ActionOfButton(b) is { } other)
        {
            _buttons[(int)other] = old;
            swappedWith = other;
        }
        _buttons[(int)action] = button;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Back to the standard layout and steering feel.</summary>
    public void ResetToDefaults()
    {
        foreach (var action in Actions)
        {
            var keys = _keys[(int)action];
            Array.Fill(keys, Key.None);
            var d = DefaultKeys(action);
            for (int i = 0; i < d.Length && i < keys.Length; i++) keys[i] = d[i];
            _buttons[(int)action] = DefaultButton(action);
        }
        _sensitivity = 1f;
        SpeedSensitiveSteering = true;
        Changed?.Invoke();
    }

    /// <summary>The standard keys of an action.</summary>
    public static Key[] DefaultKeys(DriveAction action) => action switch
    {
        DriveAction.Accelerate => VehicleKeys.Accelerate,
        DriveAction.BrakeReverse => VehicleKeys.BrakeReverse,
        DriveAction.SteerLeft => VehicleKeys.SteerLeft,
        DriveAction.SteerRight => VehicleKeys.SteerRight,
        DriveAction.Handbrake => [VehicleKeys.Handbrake],
        DriveAction.Horn => [VehicleKeys.Horn],
        DriveAction.EngineStartStop => [VehicleKeys.EngineStartStop],
        DriveAction.HeadLights => [VehicleKeys.HeadLights],
        DriveAction.IndicatorLeft => [VehicleKeys.IndicatorLeft],
        DriveAction.IndicatorRight => [VehicleKeys.IndicatorRight],
        DriveAction.HazardLights => [VehicleKeys.HazardLights],
        DriveAction.Camera => [VehicleKeys.Camera],
        _ => [],
    };

    /// <summary>The standard gamepad button of an action (none for the pedals, the steering and the hazard lights).</summary>
    public static GamepadButton? DefaultButton(DriveAction action) => action switch
    {
        DriveAction.Handbrake => VehicleKeys.GamepadHandbrake,
        DriveAction.Horn => VehicleKeys.GamepadHorn,
        DriveAction.EngineStartStop => VehicleKeys.GamepadEngine,
        DriveAction.HeadLights => VehicleKeys.GamepadHeadLights,
        DriveAction.IndicatorLeft => VehicleKeys.GamepadIndicatorLeft,
        DriveAction.IndicatorRight => VehicleKeys.GamepadIndicatorRight,
        DriveAction.Camera => VehicleKeys.GamepadCamera,
        _ => null,
    };

    /// <summary>What an action does, as the lists show it.</summary>
    public static string Label(DriveAction action) => action switch
    {
        DriveAction.Accelerate => "Accelerate",
        DriveAction.BrakeReverse => "Brake / reverse",
        DriveAction.SteerLeft => "Steer left",
        DriveAction.SteerRight => "Steer right",
        DriveAction.Handbrake => "Handbrake",
        DriveAction.Horn => "Horn",
        DriveAction.EngineStartStop => "Engine start / stop",
        DriveAction.HeadLights => "Headlights",
        DriveAction.IndicatorLeft => "Left indicator",
        DriveAction.IndicatorRight => "Right indicator",
        DriveAction.HazardLights => "Hazard lights",
        DriveAction.Camera => "Camera",
        _ => action.ToString(),
    };

    /// <summary>The keys of an action in words ("W, Up").</summary>
    public string KeysText(DriveAction action)
    {
        var keys = _keys[(int)action];
        string text = "";
        foreach (var k in keys)
        {
            if (k == Key.None) continue;
            text = text.Length == 0 ? KeyName(k) : text + ", " + KeyName(k);
        }
        return text.Length == 0 ? "-" : text;
    }

    /// <summary>The gamepad input of an action in words.</summary>
    public string GamepadText(DriveAction action) => action switch
    {
        DriveAction.Accelerate when _buttons[(int)action] == null => "right trigger",
        DriveAction.BrakeReverse when _buttons[(int)action] == null => "left trigger",
        DriveAction.SteerLeft or DriveAction.SteerRight when _buttons[(int)action] == null => "left stick",
        DriveAction.HazardLights when _buttons[(int)action] == null => "both bumpers",
        _ => _buttons[(int)action] is { } b ? ButtonName(b) : "-",
    };

    public static string KeyName(Key key) => key switch
    {
        Key.Comma => "<",
        Key.Period => ">",
        _ => key.ToString(),
    };

    public static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "left bumper",
        GamepadButton.RightShoulder => "right bumper",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        GamepadButton.LeftStick => "left stick press",
        GamepadButton.RightStick => "right stick press",
        _ => button.ToString(),
    };

    /// <summary>
    /// A part-way stick or wheel after the sensitivity: sharper settings reach full lock sooner,
    /// gentler ones later. Full deflection stays full.
    /// </summary>
    public static float ShapeSteer(float value, float sensitivity)
    {
        float a = Math.Min(1f, MathF.Abs(value));
        if (a == 0f || sensitivity == 1f) return Math.Clamp(value, -1f, 1f);
        return MathF.Sign(value) * MathF.Pow(a, 1f / sensitivity);
    }
}
