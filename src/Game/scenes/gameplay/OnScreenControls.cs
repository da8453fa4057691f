using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.scenes.gameplay;

/// <summary>
/// When the HUD's controls are locked: a live canvas group on the control or above it lets touches
/// through (the narrator's mission screen, a success or failure panel sliding in) or is not
/// interactable. The keys, the gamepad and the pointer all ask this one test, so no device gets
/// round a lock the others keep.
/// </summary>
public static class ControlsLock
{
    public static bool IsLocked(SceneObject control)
    {
        for (var o = control; o != null; o = o.Parent)
        {
            var behaviours = o.Behaviours;
            for (int i = 0; i < behaviours.Count; i++)
                if (behaviours[i] is UiCanvasGroup { IsLive: true } group && (!group.BlocksTouches || !group.Interactable))
                    return true;
        }
        return false;
    }
}

/// <summary>
/// A key and gamepad shortcut for a HUD button: pressing it clicks the button, as long as the button
/// could be clicked (shown, interactable, not locked by its group). Shortcuts rest while the pause menu
/// or the exit panel is open, unless told otherwise.
/// </summary>
public sealed class HudShortcut : Behaviour
{
    public UiButton? button;
    public KeyBinding binding = KeyBinding.None;

    /// <summary>Run instead of clicking <see cref="button"/>.</summary>
    public Action? action;

    /// <summary>Also works while the game is paused or the exit panel is open.</summary>
    public bool whilePaused;

    protected override void OnFrame()
    {
        if (!binding.Pressed(Engine.Input)) return;
        if (!whilePaused && UIManager.instance is { } hud && (hud.isPause || hud.isExit)) return;
        if (ControlsLock.IsLocked(button?.Object ?? Object)) return;
        if (action != null) action();
        else button?.Click();
    }
}

/// <summary>
/// A control held down to drive: a pedal, the handbrake, a steering arrow, the rewind. It is held while
/// the pointer is down on it or one of its keys is held, and shows it by darkening.
/// </summary>
public sealed class HoldControl : Behaviour, IPointerTarget
{
    static readonly Rgba HeldTint = new(0.72f, 0.72f, 0.72f);

    public KeyBinding binding = KeyBinding.None;

    /// <summary>A gamepad trigger that holds the control when pulled past half way.</summary>
    public GamepadAxis? trigger;

    public UiImage? image;

    bool _pointer;
    bool _tinted;
    bool _wasHeld;
    Rgba _color;

    /// <summary>Raised in the frame step when the control becomes held (true) or is let go (false).</summary>
    public event Action<bool>? HeldChanged;

    /// <summary>The pointer is down on the control.</summary>
    public bool IsPointerHeld => _pointer;

    /// <summary>Held by the pointer, a key or the trigger; never while the controls are locked.</summary>
    public bool IsHeld
    {
        get
        {
            if (ControlsLock.IsLocked(Object)) return false;
            if (_pointer) return true;
            var input = Engine.Input;
            if (binding.Held(input)) return true;
            return trigger is { } t && input.GamepadAxisValue(t) > 0.5f;
        }
    }

    public void PointerDown(PointerEvent e) => _pointer = true;

    public void PointerUp(PointerEvent e) => _pointer = false;

    protected override void OnFrame()
    {
        bool held = IsHeld;
        if (held != _wasHeld)
        {
            _wasHeld = held;
            HeldChanged?.Invoke(held);
        }
        if (image == null || held == _tinted) return;
        if (held) _color = image.Color;
        image.Color = held ? new Rgba(_color.R * HeldTint.R, _color.G * HeldTint.G, _color.B * HeldTint.B, _color.A) : _color;
        _tinted = held;
    }
}

/// <summary>The steering wheel: dragged round by the pointer, it springs back to straight when let go.</summary>
public sealed class SteeringWheelControl : Behaviour, IPointerTarget
{
    /// <summary>Wheel turn, degrees either way, that gives full lock.</summary>
    public const float MaxAngle = 180f;

    /// <summary>Degrees per second the wheel turns back by itself.</summary>
    public const float ReturnSpeed = 400f;

    /// <summary>The picture that turns.</summary>
    public SceneObject? wheel;

    bool _held;
    float _angle;
    float _lastPointerAngle;

    /// <summary>−1 (full left) .. 1 (full right).</summary>
    public float Axis => _angle / MaxAngle;

    public void PointerDown(PointerEvent e)
    {
        _held = true;
        _lastPointerAngle = PointerAngle(e.Position);
    }

    public void PointerUp(PointerEvent e) => _held = false;

    protected override void OnFrame()
    {
        if (_held)
        {
            float a = PointerAngle(Engine.Input.PointerPosition);
            float delta = a - _lastPointerAngle;
            if (delta > 180f) delta -= 360f;
            else if (delta < -180f) delta += 360f;
            _lastPointerAngle = a;
            _angle = Math.Clamp(_angle + delta, -MaxAngle, MaxAngle);
        }
        else if (_angle != 0f)
        {
            float step = ReturnSpeed * Engine.Time.UnscaledDeltaTime;
            _angle = MathF.Abs(_angle) <= step ? 0f : _angle - MathF.Sign(_angle) * step;
        }
        if (wheel != null) wheel.Transform.LocalEulerAngles = new Vector3(0, 0, _angle);
    }

    /// <summary>Clockwise degrees on screen of the pointer around the wheel's centre, from straight up.</summary>
    float PointerAngle(Vector2 pointer)
    {
        var centre = Object.Rect?.ScreenCenter ?? pointer;
        var d = pointer - centre;
        return MathF.Atan2(d.X, -d.Y) * (180f / MathF.PI);
    }
}

/// <summary>The joystick: the knob follows the pointer within its ring; right steers right, up drives forward.</summary>
public sealed class JoystickControl : Behaviour, IPointerTarget
{
    /// <summary>The knob that follows the pointer.</summary>
    public SceneObject? knob;

    /// <summary>How far the knob may travel from the centre, in canvas units.</summary>
    public float radius = 110f;

    bool _held;
    Vector2 _value;

    /// <summary>−1..1, right is +1.</summary>
    public float Steer => _value.X;

    /// <summary>−1..1, forward (up the screen) is +1.</summary>
    public float Pedal => -_value.Y;

    public void PointerDown(PointerEvent e) => _held = true;

    public void PointerUp(PointerEvent e) => _held = false;

    protected override void OnFrame()
    {
        _value = Vector2.Zero;
        var rect = Object.Rect;
        if (_held && rect != null && radius > 0f)
        {
            float pixels = radius * rect.PixelsPerUnit;
            var d = (Engine.Input.PointerPosition - rect.ScreenCenter) / pixels;
            if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
            _value = d;
        }
        if (knob?.Rect is { } k) k.AnchoredPosition = _value * radius;
    }
}

/// <summary>
/// Tilt steering. Phones tilt; a desktop has no gyroscope, so while the pointer is held on the driving
/// area its horizontal position stands in for the tilt: the middle of the screen is straight, the
/// edges (and beyond three quarters of the way out) full lock.
/// </summary>
public sealed class TiltControl : Behaviour, IPointerTarget
{
    /// <summary>Share of the half screen width that gives full lock.</summary>
    public const float FullLockAt = 0.75f;

    /// <summary>Marks how far the steering is turned (moves along the bottom of the screen).</summary>
    public SceneObject? marker;

    /// <summary>How far the marker travels either way, in canvas units.</summary>
    public float markerTravel = 400f;

    bool _held;
    float _axis;

    /// <summary>−1..1, right is +1.</summary>
    public float Axis => _axis;

    public void PointerDown(PointerEvent e) => _held = true;

    public void PointerUp(PointerEvent e) => _held = false;

    protected override void OnFrame()
    {
        if (_held)
        {
            float half = Math.Max(1, Engine.Ui.ScreenSize.Width) * 0.5f;
            _axis = Math.Clamp((Engine.Input.PointerPosition.X - half) / (half * FullLockAt), -1f, 1f);
        }
        else
        {
            _axis = Math.Clamp(Engine.Input.Tilt, -1f, 1f);
        }
        if (marker?.Rect is { } m) m.AnchoredPosition = new Vector2(_axis * markerTravel, m.AnchoredPosition.Y);
    }
}

/// <summary>
/// The driving controls as a whole: shows the controls of the chosen scheme ("Controls" 0..3, as the
/// settings set it) and writes what the pointer holds on them into <see cref="MobileInput.Current"/>
/// every frame. The driving keys light the controls up but are not written: the vehicle reads them
/// itself. Sits on the controls group, and closes the engine's <see cref="DriverInputGate"/> while
/// that group is locked (<see cref="ControlsLock"/>), so the vehicle then ignores every device.
/// </summary>
public sealed class DrivingControls : Behaviour
{
    public HoldControl? gas;
    public HoldControl? brake;
    public HoldControl? handbrake;
    public HoldControl? left;
    public HoldControl? right;
    public SteeringWheelControl? steeringWheel;
    public JoystickControl? joystick;
    public TiltControl? tilt;

    ControlScheme? _shown;
    Func<bool>? _locked;

    /// <summary>The scheme whose controls are on screen.</summary>
    public ControlScheme? ShownScheme => _shown;

    /// <summary>Whether the controls are locked now.</summary>
    public bool IsLocked => !IsDestroyed && ControlsLock.IsLocked(Object);

    protected override void OnCreated()
    {
        _locked = () => IsLocked;
        DriverInputGate.Current.LockedWhen = _locked;
    }

    protected override void OnDestroyed()
    {
        if (DriverInputGate.Current.LockedWhen == _locked) DriverInputGate.Current.LockedWhen = null;
    }

    protected override void OnFrame()
    {
        var input = MobileInput.Current;
        var scheme = input.Scheme;
        if (scheme != _shown) Show(scheme);

        // Only what the pointer holds: the vehicle reads the keys and the gamepad itself.
        input.Gas = gas?.IsPointerHeld ?? false;
        input.Brake = brake?.IsPointerHeld ?? false;
        input.Handbrake = handbrake?.IsPointerHeld ?? false;
        input.SteerLeft = left?.IsPointerHeld ?? false;
        input.SteerRight = right?.IsPointerHeld ?? false;
        input.SteerAxis = 0f;
        input.PedalAxis = 0f;
        switch (scheme)
        {
            case ControlScheme.SteeringWheel when steeringWheel != null:
                input.SteerAxis = steeringWheel.Axis;
                break;
            case ControlScheme.Joystick when joystick != null:
                input.SteerAxis = joystick.Steer;
                input.PedalAxis = joystick.Pedal;
                if (joystick.Pedal > 0.3f) input.Gas = true;
                if (joystick.Pedal < -0.3f) input.Brake = true;
                break;
            case ControlScheme.Tilt when tilt != null:
                input.SteerAxis = tilt.Axis;
                break;
        }
    }

    protected override void OnDisabled() => MobileInput.Current.Release();

    /// <summary>Shows the controls of one scheme and hides the others'.</summary>
    public void Show(ControlScheme scheme)
    {
        _shown = scheme;
        bool arrows = scheme == ControlScheme.TouchButtons;
        left?.Object.SetActive(arrows);
        right?.Object.SetActive(arrows);
        steeringWheel?.Object.SetActive(scheme == ControlScheme.SteeringWheel);
        joystick?.Object.SetActive(scheme == ControlScheme.Joystick);
        tilt?.Object.SetActive(scheme == ControlScheme.Tilt);
        bool pedals = scheme != ControlScheme.Joystick;
        gas?.Object.SetActive(pedals);
        brake?.Object.SetActive(pedals);
    }
}
