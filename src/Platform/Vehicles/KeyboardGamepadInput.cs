namespace DrivingSchool.Platform.Vehicles;

/// <summary>
/// Where a vehicle's driver sits: something that, once per frame, sets the vehicle's
/// <see cref="VehicleController.Controls"/> and works its switches (horn, lights, engine).
/// </summary>
public interface IVehicleInput
{
    void Update(VehicleController vehicle, float deltaTime);
}

/// <summary>
/// The player at the keyboard, a gamepad and the on-screen controls (<see cref="MobileInput.Current"/>),
/// all at once: pedals and steering take the strongest of them, and all of them pass the engine's
/// <see cref="DriverInputGate"/>. The layout is the engine's <see cref="VehicleBindings"/> (by default
/// <see cref="VehicleKeys"/>).
/// </summary>
public sealed class KeyboardGamepadInput : IVehicleInput
{
    const float StickDeadZone = 0.12f;
    const float TriggerDeadZone = 0.05f;

    bool _bumpersHeld;
    // Where the steering keys and on-screen arrows hold the wheel now, eased (−1..1).
    float _keySteer;

    /// <summary>
    /// Called instead of switching the engine when the engine key or button is pressed, so a scene can
    /// send it through its own start button; null switches the engine directly.
    /// </summary>
    public Action<VehicleController>? EngineKeyPressed { get; set; }

    /// <summary>Whether the on-screen controls are merged in.</summary>
    public bool UseMobileInput { get; set; } = true;

    public void Update(VehicleController vehicle, float deltaTime)
    {
        if (!DriverInputGate.Current.IsOpen)
        {
            // Locked: no device drives or works a switch.
            vehicle.Controls.Clear();
            _keySteer = 0f;
            return;
        }
        var input = vehicle.Engine.Input;
        var bind = VehicleBindings.Current;
        float throttle = bind.Held(input, DriveAction.Accelerate) ? 1f : 0f;
        float brake = bind.Held(input, DriveAction.BrakeReverse) ? 1f : 0f;
        // Keys and on-screen arrows are on or off, so they are eased in and out; a stick, the wheel and
        // the tilt are already where the player's hand puts them and go straight through.
        float keys = (bind.Held(input, DriveAction.SteerRight) ? 1f : 0f) - (bind.Held(input, DriveAction.SteerLeft) ? 1f : 0f);
        float analogue = 0f;
        bool handbrake = bind.Held(input, DriveAction.Handbrake);
        float sensitivity = bind.SteeringSensitivity;

        if (input.GamepadConnected)
        {
            throttle = Math.Max(throttle, Trigger(input.GamepadAxisValue(VehicleKeys.GamepadAccelerate)));
            brake = Math.Max(brake, Trigger(input.GamepadAxisValue(VehicleKeys.GamepadBrakeReverse)));
            analogue += VehicleBindings.ShapeSteer(Stick(input.GamepadAxisValue(VehicleKeys.GamepadSteer)), sensitivity);
        }

        if (UseMobileInput && MobileInput.Current is { } mobile)
        {
            if (mobile.Gas) throttle = 1f;
            if (mobile.Brake) brake = 1f;
            throttle = Math.Max(throttle, mobile.PedalAxis);
            brake = Math.Max(brake, -mobile.PedalAxis);
            keys += (mobile.SteerRight ? 1f : 0f) - (mobile.SteerLeft ? 1f : 0f);
            analogue += VehicleBindings.ShapeSteer(mobile.SteerAxis, sensitivity);
            handbrake |= mobile.Handbrake;
        }

        _keySteer = Steering.KeyEase(_keySteer, Math.Clamp(keys, -1f, 1f), deltaTime, MathF.Abs(vehicle.SignedForwardSpeed), sensitivity, bind.SpeedSensitiveSteering);
        vehicle.Controls.Set(throttle, brake, _keySteer + analogue, handbrake);
        Switches(vehicle, input, bind);
    }

    void Switches(VehicleController vehicle, InputState input, VehicleBindings bind)
    {
        bool pad = input.GamepadConnected;
        if (bind.Pressed(input, DriveAction.Horn))
            vehicle.SoundHorn();
        if (bind.Pressed(input, DriveAction.EngineStartStop))
        {
            if (EngineKeyPressed is { } handler)
                handler(vehicle);
            else
                vehicle.ToggleEngine();
        }
        if (bind.Pressed(input, DriveAction.HeadLights))
            vehicle.HeadLights = !vehicle.HeadLights;

        bool bothBumpers = pad && bind.Button(DriveAction.IndicatorLeft) is { } lb && bind.Button(DriveAction.IndicatorRight) is { } rb
            && input.GamepadHeld(lb) && input.GamepadHeld(rb);
        if (bind.Pressed(input, DriveAction.HazardLights) || (bothBumpers && !_bumpersHeld))
        {
            bool on = !(vehicle.LeftIndicator && vehicle.RightIndicator);
            vehicle.LeftIndicator = vehicle.RightIndicator = on;
        }
        else if (!bothBumpers)
        {
            if (bind.Pressed(input, DriveAction.IndicatorLeft))
                Indicate(vehicle, left: true);
            if (bind.Pressed(input, DriveAction.IndicatorRight))
                Indicate(vehicle, left: false);
        }
        _bumpersHeld = bothBumpers;
    }

    /// <summary>One indicator on (the other off), or off when it was already on.</summary>
    static void Indicate(VehicleController vehicle, bool left)
    {
        bool wasOn = left ? vehicle.LeftIndicator && !vehicle.RightIndicator : vehicle.RightIndicator && !vehicle.LeftIndicator;
        vehicle.LeftIndicator = left && !wasOn;
        vehicle.RightIndicator = !left && !wasOn;
    }

    static float Trigger(float v) => v > TriggerDeadZone ? Math.Min(1f, v) : 0f;

    static float Stick(float v)
    {
        float a = MathF.Abs(v);
        if (a < StickDeadZone)
            return 0f;
        return MathF.Sign(v) * Math.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone));
    }
}
