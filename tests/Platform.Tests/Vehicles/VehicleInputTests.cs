using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Platform.Tests.Vehicles;

/// <summary>The player's keyboard, gamepad and on-screen controls reaching the vehicle.</summary>
public sealed class VehicleInputTests
{
    static VehicleRig Rig()
    {
        var rig = new VehicleRig(VehicleTuning.SmallCar());
        rig.Vehicle.InputEnabled = true;
        return rig;
    }

    [Theory]
    [InlineData(Key.W, 1f, 0f, 0f)]
    [InlineData(Key.Up, 1f, 0f, 0f)]
    [InlineData(Key.S, 0f, 1f, 0f)]
    [InlineData(Key.Down, 0f, 1f, 0f)]
    [InlineData(Key.A, 0f, 0f, -1f)]
    [InlineData(Key.Right, 0f, 0f, 1f)]
    public void Held_keys_set_the_pedals_and_the_wheel(Key key, float throttle, float brake, float steer)
    {
        using var rig = Rig();
        rig.Input.Hold(key);
        rig.Engine.Step(VehicleRig.Frame);
        var c = rig.Vehicle.Controls;
        Assert.Equal((throttle, brake, steer), (c.Throttle, c.Brake, c.Steer));
        rig.Input.Release(key);
        rig.Engine.Step(VehicleRig.Frame);
        Assert.Equal((0f, 0f, 0f), (c.Throttle, c.Brake, c.Steer));
    }

    [Fact]
    public void The_gamepad_and_the_on_screen_controls_merge_with_the_keyboard()
    {
        using var rig = Rig();
        rig.Input.GamepadConnected = true;
        rig.Input.SetAxis(GamepadAxis.RightTrigger, 0.5f);
        rig.Input.SetAxis(GamepadAxis.LeftX, -0.04f);
        rig.Input.Hold(Key.D);
        var mobile = MobileInput.Current;
        mobile.Handbrake = true;
        mobile.SteerAxis = 0.5f;
        rig.Engine.Step(VehicleRig.Frame);
        var c = rig.Vehicle.Controls;
        Assert.Equal(0.5f, c.Throttle);
        Assert.Equal(1f, c.Steer);
        Assert.True(c.Handbrake);

        rig.Input.Release(Key.D);
        mobile.Release();
        mobile.PedalAxis = -0.6f;
        rig.Engine.Step(VehicleRig.Frame);
        Assert.Equal((0.5f, 0.6f, 0f, false), (c.Throttle, c.Brake, c.Steer, c.Handbrake));
    }

    [Fact]
    public void A_closed_gate_keeps_every_device_from_the_vehicle_until_it_opens()
    {
        using var rig = Rig();
        bool locked = true;
        DriverInputGate.Current.LockedWhen = () => locked;
        rig.Input.GamepadConnected = true;
        rig.Input.Hold(Key.W);
        rig.Input.SetAxis(GamepadAxis.RightTrigger, 1f);
        MobileInput.Current.Gas = true;
        MobileInput.Current.SteerAxis = 1f;
        rig.Input.Press(VehicleKeys.EngineStartStop);
        rig.Engine.Step(VehicleRig.Frame);
        var c = rig.Vehicle.Controls;
        Assert.Equal((0f, 0f, 0f, false), (c.Throttle, c.Brake, c.Steer, c.Handbrake));
        Assert.False(rig.Vehicle.EngineRunning);

        locked = false;
        rig.Engine.Step(VehicleRig.Frame);
        Assert.Equal((1f, 1f), (c.Throttle, c.Steer));
    }

    [Fact]
    public void Switch_keys_work_the_engine_horn_lights_and_indicators()
    {
        using var rig = Rig();
        var v = rig.Vehicle;
        int plays = rig.Engine.Audio.PlayCount;
        rig.Input.Press(VehicleKeys.EngineStartStop);
        rig.Input.Press(VehicleKeys.Horn);
        rig.Input.Press(VehicleKeys.HeadLights);
        rig.Input.Press(VehicleKeys.IndicatorLeft);
        rig.Engine.Step(VehicleRig.Frame);
        Assert.True(v.EngineRunning);
        Assert.True(v.HornSounding);
        Assert.True(v.HeadLights);
        Assert.True(rig.Root.Find("Head Lights")!.ActiveSelf);
        Assert.True(v.LeftIndicator && !v.RightIndicator);
        Assert.True(rig.Engine.Audio.PlayCount >= plays + 2, "starter and horn sounded");

        rig.Input.Press(VehicleKeys.IndicatorRight);
        rig.Engine.Step(VehicleRig.Frame);
        Assert.True(!v.LeftIndicator && v.RightIndicator);
        rig.Input.Press(VehicleKeys.IndicatorRight);
        rig.Engine.Step(VehicleRig.Frame);
        Assert.False(v.RightIndicator);
        rig.Input.Press(VehicleKeys.HazardLights);
        rig.Engine.Step(VehicleRig.Frame);
        Assert.True(v.LeftIndicator && v.RightIndicator);

        rig.Seconds(0.5);
        Assert.False(v.HornSounding, "the horn is a short beep");
    }

    [Fact]
    public void The_engine_key_can_be_routed_through_the_scene_instead()
    {
        using var rig = Rig();
        var routed = new List<VehicleController>();
        ((KeyboardGamepadInput)rig.Vehicle.DriverInput!).EngineKeyPressed = routed.Add;
        rig.Input.Press(VehicleKeys.EngineStartStop);
        rig.Engine.Step(VehicleRig.Frame);
        Assert.Equal([rig.Vehicle], routed);
        Assert.False(rig.Vehicle.EngineRunning);
    }

    [Fact]
    public void With_input_disabled_the_controls_are_left_to_whoever_drives()
    {
        using var rig = Rig();
        rig.Vehicle.InputEnabled = false;
        rig.Vehicle.Controls.Throttle = 0.7f;
        rig.Input.Hold(Key.S);
        rig.Engine.Step(VehicleRig.Frame);
        Assert.Equal((0.7f, 0f), (rig.Vehicle.Controls.Throttle, rig.Vehicle.Controls.Brake));
    }

    [Fact]
    public void The_help_list_names_every_key_once()
    {
        var keys = VehicleKeys.All.SelectMany(b => b.Keys).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Contains(VehicleKeys.Camera, keys);
        Assert.All(VehicleKeys.All, b => Assert.False(string.IsNullOrWhiteSpace(b.Action)));
    }
}

public sealed class PlayerInputTests
{
    [Fact]
    public void Once_a_player_vehicle_is_registered_only_it_listens_to_the_keys()
    {
        using var rig = new VehicleRig(VehicleTuning.SmallCar());
        rig.Vehicle.InputEnabled = true;
        var copy = rig.Engine.Instantiate(rig.Root);
        copy.Transform.Position = new Vector3(10f, 0f, 0f);
        var other = copy.GetBehaviour<VehicleController>()!;
        other.InputEnabled = true;
        other.RegisterAsPlayer();
        rig.Input.Hold(Key.W);
        rig.Engine.Step(VehicleRig.Frame);
        rig.Engine.Step(VehicleRig.Frame);
        Assert.Equal(1f, other.Controls.Throttle);
        Assert.Equal(0f, rig.Vehicle.Controls.Throttle);
    }
}
