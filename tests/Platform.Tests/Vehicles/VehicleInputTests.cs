/*
 * Follows player input from the device to the car's Controls and switches. Keys, gamepad axes and
 * the on-screen controls are set on the rig or on MobileInput.Current, one engine step merges
 * them, and the tests read the Controls object, which stays the same instance from step to step.
 * Pedals and switches respond within a step, while a steering key eases the wheel over time, so
 * steering tests run further before expecting full lock. Another test shows how registering a
 * player vehicle decides which of two cars listens.
 */
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Platform.Tests.Vehicles;

/// <summary>The player's keyboard, gamepad and on-screen controls reaching the vehicle.</summary>
public sealed class VehicleInputTests(ITestOutputHelper output)
{
    /// <summary>
    /// Switches driver input on, without which keys would not reach Controls. The caller disposes
    /// the rig.
    /// </summary>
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
    public void Held_keys_set_the_pedals_at_once_and_ease_the_wheel_to_full_lock_and_back(Key key, float throttle, float brake, float steer)
    {
        using var rig = Rig();
        rig.Input.Hold(key);
        rig.Engine.Step(VehicleRig.Frame);
        var c = rig.Vehicle.Controls;
        Assert.Equal((throttle, brake), (c.Throttle, c.Brake));
        // One frame turns the wheel a little the key's way, not all the way.
        Assert.Equal(MathF.Sign(steer), MathF.Sign(c.Steer));
        // The bounds scale with the expected steer. For a steering key one frame gives 1% to 10%
        // of full lock; for a pedal key both bounds are 0, so the wheel must stay exactly centred.
        Assert.InRange(MathF.Abs(c.Steer), MathF.Abs(steer) * 0.01f, MathF.Abs(steer) * 0.1f);
        rig.Seconds(Steering.KeyTurnSecondsAtRest);
        Assert.Equal(steer, c.Steer);

        rig.Input.Release(key);
        rig.Engine.Step(VehicleRig.Frame);
        Assert.Equal((0f, 0f), (c.Throttle, c.Brake));
        // One frame after release the wheel must already be at least 5% back from full lock,
        // though it may still be far from centre.
        Assert.InRange(MathF.Abs(c.Steer), 0f, 0.95f);
        rig.Seconds(Steering.KeyTurnSecondsAtRest);
        Assert.Equal(0f, c.Steer);
    }

    [Fact]
    public void The_gamepad_and_the_on_screen_controls_merge_with_the_keyboard()
    {
        using var rig = Rig();
        rig.Input.GamepadConnected = true;
        rig.Input.SetAxis(GamepadAxis.RightTrigger, 0.5f);
        // A stick this close to the centre must not steer. The sums below leave it out, and the
        // final steer of exactly 0 is reached while it is still at -0.04.
        rig.Input.SetAxis(GamepadAxis.LeftX, -0.04f);
        rig.Input.Hold(Key.D);
        var mobile = MobileInput.Current;
        mobile.Handbrake = true;
        mobile.SteerAxis = 0.5f;
        rig.Engine.Step(VehicleRig.Frame);
        var c = rig.Vehicle.Controls;
        Assert.Equal(0.5f, c.Throttle);
        // The on-screen wheel goes straight through; the key adds its first eased frame.
        Assert.Equal(0.5f + Steering.KeyEase(0f, 1f, (float)VehicleRig.Frame, 0f), c.Steer, 4);
        rig.Seconds(Steering.KeyTurnSecondsAtRest);
        // The screen's 0.5 and the fully eased key's 1 add up to 1.5, which is limited to 1.
        Assert.Equal(1f, c.Steer);
        Assert.True(c.Handbrake);

        rig.Input.Release(Key.D);
        mobile.Release();
        // A negative pedal axis is braking, so -0.6 becomes brake 0.6, while the trigger still
        // holds the throttle at 0.5.
        mobile.PedalAxis = -0.6f;
        rig.Seconds(Steering.KeyTurnSecondsAtRest);
        Assert.Equal((0.5f, 0.6f, 0f, false), (c.Throttle, c.Brake, c.Steer, c.Handbrake));
    }

    [Fact]
    public void A_closed_gate_keeps_every_device_from_the_vehicle_until_it_opens()
    {
        using var rig = Rig();
        bool locked = true;
        // The gate gets a function, not a value, so changing the local variable later opens it
        // without setting it again.
        DriverInputGate.Current.LockedWhen = () => locked;
        rig.Input.GamepadConnected = true;
        rig.Input.Hold(Key.W);
        rig.Input.SetAxis(GamepadAxis.RightTrigger, 1f);
        MobileInput.Current.Gas = true;
        MobileInput.Current.SteerAxis = 1f;
        // A pressed switch is tried along with the held controls, because the gate has to stop the
        // engine key as well as the pedals.
        rig.Input.Press(VehicleKeys.EngineStartStop);
        rig.Engine.Step(VehicleRig.Frame);
        var c = rig.Vehicle.Controls;
        Assert.Equal((0f, 0f, 0f, false), (c.Throttle, c.Brake, c.Steer, c.Handbrake));
        Assert.False(rig.Vehicle.EngineRunning);

        locked = false;
        rig.Engine.Step(VehicleRig.Frame);
        // The devices are still held from before, so the first open frame passes them on without a
        // new press.
        Assert.Equal((1f, 1f), (c.Throttle, c.Steer));
    }

    /// <summary>
    /// A 50 ms tap on a steering key turns the car by a fraction of a degree at any speed, while the key
    /// held on brings the wheel to the full lock the speed allows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.01f)]
    [InlineData(30f, 1f)]
    [InlineData(60f, 1f)]
    public void A_short_tap_on_a_steering_key_turns_the_car_a_little_and_a_held_key_reaches_full_lock(float kmh, float mostDegrees)
    {
        using var rig = Rig();
        var v = rig.Vehicle;
        v.StartEngine();
        // The gas key held and let go as the speed passes the mark, like a driver keeping to it.
        void Frames(double seconds, Key? steer = null)
        {
            // The small margin keeps rounding in the summed frame times from adding one frame too
            // many.
            for (double t = 0; t < seconds - 1e-9; t += VehicleRig.Frame)
            {
                if (v.SpeedKmh < kmh - 0.5f) rig.Input.Hold(Key.W); else rig.Input.Release(Key.W);
                // The steering key is held just for the step and released after it, so it never
                // stays down beyond the call.
                if (steer is { } k) rig.Input.Hold(k);
                rig.Engine.Step(VehicleRig.Frame);
                if (steer is { } r) rig.Input.Release(r);
            }
        }
        // A target of 0 km/h skips the run-up. Otherwise the condition itself steps the engine
        // through Frames, which keeps the gas key regulated until the speed is within 1 km/h of
        // the target.
        Assert.True(kmh == 0f || rig.RunUntil(() => { Frames(VehicleRig.Frame); return v.SpeedKmh >= kmh - 1f; }, 30) >= 0f, $"reaches {kmh} km/h");
        Frames(1.0);
        float before = Heading(rig);
        Frames(0.05, Key.D);
        Frames(2.0);
        // Brings the difference into -180 to 180 before taking its size, so crossing north does
        // not look like a full turn. From 350 to 10 the difference is -340; adding 540 gives 200,
        // and taking away 180 leaves 20 degrees.
        float turned = MathF.Abs(((Heading(rig) - before) % 360f + 540f) % 360f - 180f);
        output.WriteLine($"50 ms tap at {kmh} km/h: turned {turned:0.000} degrees");
        Assert.InRange(turned, 0f, mostDegrees);
        Assert.InRange(v.SpeedKmh, kmh - 2f, kmh + 2f);

        // The lock depends on speed, so it is worked out from the present speed just before the
        // key is held. The 10% tolerance below covers speed changes during the turn.
        float lockNow = Steering.LockAt(rig.Tuning.SteerLockDegrees, MathF.Abs(v.SignedForwardSpeed));
        Frames(Steering.KeyTurnSecondsMost + 0.1, Key.D);
        Assert.Equal(1f, v.Controls.Steer);
        Assert.Equal(lockNow, v.SteerAngle, lockNow * 0.1f);
    }

    static float Heading(VehicleRig rig) => Rotations.YawOf(rig.Root.Transform.Forward);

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
        // At least two new sounds are asked for, so another sound in the same frame would not
        // break the check.
        Assert.True(rig.Engine.Audio.PlayCount >= plays + 2, "starter and horn sounded");

        // Pressing the other side moves the signal across, pressing the same side again cancels
        // it, and the hazard key lights both. The order of presses matters, as each check builds
        // on the state left by the one before.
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
        // With a handler set, the key press is handed over with the vehicle and the engine stays
        // off, leaving the decision to the handler.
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
        // A key is held against the value set by hand: if input were still read, the brake would
        // become 1 and the throttle 0.
        rig.Input.Hold(Key.S);
        rig.Engine.Step(VehicleRig.Frame);
        Assert.Equal((0.7f, 0f), (rig.Vehicle.Controls.Throttle, rig.Vehicle.Controls.Brake));
    }

    [Fact]
    public void The_help_list_names_every_key_once()
    {
        var keys = VehicleKeys.All.SelectMany(b => b.Keys).ToList();
        // The keys of all entries are flattened into one list, so a key listed under two actions
        // makes the distinct count smaller.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Contains(VehicleKeys.Camera, keys);
        Assert.All(VehicleKeys.All, b => Assert.False(string.IsNullOrWhiteSpace(b.Action)));
    }
}

/// <summary>
/// Two cars have input enabled and one key is held, so registration alone decides which one moves.
/// The original was enabled first, which shows that order gives no claim to the keys.
/// </summary>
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
        // The result is read after a second frame, so it reflects the lasting state rather than
        // the frame in which the registration first takes part.
        rig.Engine.Step(VehicleRig.Frame);
        Assert.Equal(1f, other.Controls.Throttle);
        Assert.Equal(0f, rig.Vehicle.Controls.Throttle);
    }
}
