/*
 * Checks that a changed control layout takes effect in the running car as well as in the stored
 * settings. A test builds a rig with driver input on, fetches the shared VehicleBindings.Current,
 * changes it, then holds a key or button and steps the engine, because Controls pick up input
 * during a step. The two theories need no rig and call the steering functions directly with plain
 * numbers.
 */
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Platform.Tests.Vehicles;

/// <summary>Rebound keys and buttons reaching the car, and the steering feel settings.</summary>
public sealed class VehicleBindingsTests
{
    /// <summary>
    /// Input is switched on here because these tests send keys through the rig and read Controls
    /// afterwards. The caller owns the rig and disposes it.
    /// </summary>
    static VehicleRig Rig()
    {
        var rig = new VehicleRig(VehicleTuning.SmallCar());
        rig.Vehicle.InputEnabled = true;
        return rig;
    }

    [Fact]
    public void A_rebound_key_drives_the_car_and_the_old_one_no_longer_does()
    {
        using var rig = Rig();
        var bindings = VehicleBindings.Current;
        Assert.True(bindings.BindKey(DriveAction.Accelerate, 0, Key.I, out var swapped));
        // Key.I belonged to no control, so nothing was swapped and the out value is null.
        Assert.Null(swapped);

        // The old key is tried alone first; with both keys down, a throttle of 1 would not show
        // which one drove the car.
        rig.Input.Hold(Key.W);
        rig.Engine.Step(VehicleRig.Frame);
        Assert.Equal(0f, rig.Vehicle.Controls.Throttle);
        rig.Input.Release(Key.W);
        rig.Input.Hold(Key.I);
        rig.Engine.Step(VehicleRig.Frame);
        Assert.Equal(1f, rig.Vehicle.Controls.Throttle);
        // The second key of the control is untouched.
        Assert.Equal([Key.I, Key.Up], bindings.Keys(DriveAction.Accelerate));
    }

    [Fact]
    public void A_key_of_another_control_swaps_and_a_reserved_key_is_refused()
    {
        using var rig = Rig();
        var bindings = VehicleBindings.Current;
        Assert.True(bindings.BindKey(DriveAction.Horn, 0, Key.W, out var swapped));
        Assert.Equal(DriveAction.Accelerate, swapped);
        Assert.Equal(Key.W, bindings.Keys(DriveAction.Horn)[0]);
        // The horn's old key H lands in slot 0, the slot W came from, while Up keeps slot 1.
        Assert.Equal([Key.H, Key.Up], bindings.Keys(DriveAction.Accelerate));

        Assert.False(bindings.BindKey(DriveAction.Horn, 0, Key.Escape, out _));
        Assert.False(bindings.BindKey(DriveAction.Horn, 0, Key.P, out _));
        // A refused key must leave the earlier binding in place, so W is still there after both
        // attempts.
        Assert.Equal(Key.W, bindings.Keys(DriveAction.Horn)[0]);

        // The horn now sounds on W and the car accelerates on H.
        rig.Input.Hold(Key.H);
        rig.Engine.Step(VehicleRig.Frame);
        Assert.Equal(1f, rig.Vehicle.Controls.Throttle);
    }

    [Fact]
    public void A_gamepad_button_swaps_and_reset_brings_back_the_standard_layout()
    {
        using var rig = Rig();
        var bindings = VehicleBindings.Current;
        Assert.True(bindings.BindButton(DriveAction.Horn, GamepadButton.South, out var swapped));
        Assert.Equal(DriveAction.Handbrake, swapped);
        Assert.Equal(GamepadButton.West, bindings.Button(DriveAction.Handbrake));
        Assert.False(bindings.BindButton(DriveAction.Horn, GamepadButton.DpadDown, out _));

        rig.Input.GamepadConnected = true;
        rig.Input.SetButton(GamepadButton.West, true);
        rig.Engine.Step(VehicleRig.Frame);
        Assert.True(rig.Vehicle.Controls.Handbrake);

        // A second key slot, the sensitivity and the speed option are moved too, so the reset has
        // more to restore than the button swap.
        bindings.BindKey(DriveAction.Camera, 1, Key.G, out _);
        bindings.SteeringSensitivity = 2f;
        bindings.SpeedSensitiveSteering = false;
        bindings.ResetToDefaults();
        foreach (var action in VehicleBindings.Actions)
        {
            // Empty slots read as Key.None and are filtered out, so a control with fewer default
            // keys than slots still compares equal.
            Assert.Equal(VehicleBindings.DefaultKeys(action), bindings.Keys(action).Where(k => k != Key.None));
            Assert.Equal(VehicleBindings.DefaultButton(action), bindings.Button(action));
        }
        Assert.Equal((1f, true), (bindings.SteeringSensitivity, bindings.SpeedSensitiveSteering));
    }

    [Theory]
    [InlineData(0.25f, 1f, 0.25f)]
    [InlineData(0.25f, 2f, 0.5f)]
    [InlineData(0.25f, 0.5f, 0.0625f)]
    [InlineData(-0.25f, 2f, -0.5f)]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(-1f, 2f, -1f)]
    [InlineData(0f, 2f, 0f)]
    public void Sensitivity_shapes_a_part_way_stick_and_keeps_full_lock_full(float stick, float sensitivity, float expected)
    {
        // The rows fit the stick's size raised to 1 / sensitivity with its sign kept: 0.25 at 2
        // gives 0.5, and 0.25 at 0.5 gives 0.0625. Both 0 and 1 map to themselves at any such
        // power.
        Assert.Equal(expected, VehicleBindings.ShapeSteer(stick, sensitivity), 4);
    }

    [Fact]
    public void Sensitivity_is_clamped_and_reaches_the_stick_steering()
    {
        using var rig = Rig();
        var bindings = VehicleBindings.Current;
        bindings.SteeringSensitivity = 9f;
        Assert.Equal(VehicleBindings.MaxSensitivity, bindings.SteeringSensitivity);
        // NaN needs its own case, since it fails every range comparison and would slip through a
        // plain clamp.
        bindings.SteeringSensitivity = float.NaN;
        Assert.Equal(1f, bindings.SteeringSensitivity);

        MobileInput.Current.SteerAxis = 0.25f;
        bindings.SteeringSensitivity = 2f;
        rig.Engine.Step(VehicleRig.Frame);
        Assert.Equal(0.5f, rig.Vehicle.Controls.Steer, 4);
    }

    [Theory]
    [InlineData(1f, true, 0f)]
    [InlineData(2f, true, 1f)]
    [InlineData(1f, false, 1f)]
    public void Turn_in_at_speed_follows_sensitivity_and_the_speed_option(float sensitivity, bool speedSensitive, float fasterThanStandard)
    {
        // One step of turning in at 30 m/s, against the standard feel.
        float standard = Steering.Ease(0f, 1f, 0.02f, 30f);
        float step = Steering.Ease(0f, 1f, 0.02f, 30f, sensitivity, speedSensitive);
        // The ratio less one is the gain over the standard step: 0 means equal, 1 means twice as
        // far in the same time.
        Assert.Equal(fasterThanStandard, step / standard - 1f, 3);
    }
}
