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
/// all at once: pedals and steering take the strongest of them. The layout is <see cref="VehicleKeys"/>.
/// </summary>
public sealed class KeyboardGamepadInput : IVehicleInput
{
    const float StickDeadZone = 0.12f;
    const float TriggerDeadZone = 0.05f;

    bool _bumpersHeld;

    /// <summary>
    /// Called instead of switching the engine when the engine key or button is pressed, so a scene can
    /// send it through its own start button; null switches the engine directly.
    /// </summary>
    public Action<VehicleController>? EngineKeyPressed { get; set; }

    /// <summary>Whether the on-screen controls are merged in.</summary>
    public bool UseMobileInput { get; set; } = true;

    public void Update(VehicleController vehicle, float deltaTime)
    {
        var input = vehicle.Engine.Input;
        float throttle = VehicleKeys.AnyHeld(input, VehicleKeys.Accelerate) ? 1f : 0f;
        float brake = VehicleKeys.AnyHeld(input, VehicleKeys.BrakeReverse) ? 1f : 0f;
        float steer = (VehicleKeys.AnyHeld(input, VehicleKeys.SteerRight) ? 1f : 0f) - (VehicleKeys.AnyHeld(input, VehicleKeys.SteerLeft) ? 1f : 0f);
        bool handbrake = input.KeyHeld(VehicleKeys.Handbrake);

        if (input.GamepadConnected)
        {
            throttle = Math.Max(throttle, Trigger(input.GamepadAxisValue(VehicleKeys.GamepadAccelerate)));
            brake = Math.Max(brake, Trigger(input.GamepadAxisValue(VehicleKeys.GamepadBrakeReverse)));
            steer += Stick(input.GamepadAxisValue(VehicleKeys.GamepadSteer));
            handbrake |= input.GamepadHeld(VehicleKeys.GamepadHandbrake);
        }

        if (UseMobileInput && MobileInput.Current is { } mobile)
        {
            if (mobile.Gas) throttle = 1f;
            if (mobile.Brake) brake = 1f;
            throttle = Math.Max(throttle, mobile.PedalAxis);
            brake = Math.Max(brake, -mobile.PedalAxis);
            steer += (mobile.SteerRight ? 1f : 0f) - (mobile.SteerLeft ? 1f : 0f) + mobile.SteerAxis;
            handbrake |= mobile.Handbrake;
        }

        vehicle.Controls.Set(throttle, brake, steer, handbrake);
        Switches(vehicle, input);
    }

    void Switches(VehicleController vehicle, InputState input)
    {
        bool pad = input.GamepadConnected;
        if (input.KeyPressed(VehicleKeys.Horn) || (pad && input.GamepadPressed(VehicleKeys.GamepadHorn)))
            vehicle.SoundHorn();
        if (input.KeyPressed(VehicleKeys.EngineStartStop) || (pad && input.GamepadPressed(VehicleKeys.GamepadEngine)))
        {
            if (EngineKeyPressed is { } handler)
                handler(vehicle);
            else
                vehicle.ToggleEngine();
        }
        if (input.KeyPressed(VehicleKeys.HeadLights) || (pad && input.GamepadPressed(VehicleKeys.GamepadHeadLights)))
            vehicle.HeadLights = !vehicle.HeadLights;

        bool bothBumpers = pad && input.GamepadHeld(VehicleKeys.GamepadIndicatorLeft) && input.GamepadHeld(VehicleKeys.GamepadIndicatorRight);
        if (input.KeyPressed(VehicleKeys.HazardLights) || (bothBumpers && !_bumpersHeld))
        {
            bool on = !(vehicle.LeftIndicator && vehicle.RightIndicator);
            vehicle.LeftIndicator = vehicle.RightIndicator = on;
        }
        else if (!bothBumpers)
        {
            if (input.KeyPressed(VehicleKeys.IndicatorLeft) || (pad && input.GamepadPressed(VehicleKeys.GamepadIndicatorLeft)))
                Indicate(vehicle, left: true);
            if (input.KeyPressed(VehicleKeys.IndicatorRight) || (pad && input.GamepadPressed(VehicleKeys.GamepadIndicatorRight)))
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
