/*
 * Exercises the vehicle controller from outside, through its properties, its events and the named
 * child objects it drives. Most tests build a VehicleRig, change a switch or a control, run
 * simulated time and then read lamps, sound sources or wheel transforms, which are updated while
 * the engine runs. Two tests build their scene by hand instead, to see how the controller copes
 * when the body and wheels are absent or a wheel pivot arrives after it.
 */
using DrivingSchool.Testing;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Platform.Tests.Vehicles;

/// <summary>The controller's surface: tuning, copies, lights, sounds, wheel pivots, missing parts.</summary>
public sealed class VehicleControllerTests
{
    [Theory]
    [InlineData("Mass", 0f)]
    [InlineData("Mass", float.NaN)]
    [InlineData("WheelRadius", -0.3f)]
    [InlineData("Gears", 0f)]
    [InlineData("IdleRpm", 9000f)]
    public void Numbers_that_cannot_make_a_vehicle_are_rejected_and_the_old_ones_kept(string field, float value)
    {
        using var rig = new VehicleRig(VehicleTuning.SmallCar());
        // The reference is kept, not a copy of the values, because the last check asks for the
        // very same tuning object after the failed assignment.
        var before = rig.Tuning;
        var bad = VehicleTuning.SmallCar();
        // Each case spoils one number of an otherwise valid preset, so the rejection can only come
        // from that field. IdleRpm takes the default branch, and a new field needs its own case or
        // it would silently change IdleRpm instead.
        switch (field)
        {
            case "Mass": bad.Mass = value; break;
            case "WheelRadius": bad.WheelRadius = value; break;
            case "Gears": bad.Gears = (int)value; break;
            default: bad.IdleRpm = value; break;
        }
        var e = Assert.Throws<ArgumentException>(() => rig.Tuning = bad);
        // The message has to name the field, so that whoever set the tuning can tell which number
        // was refused.
        Assert.Contains(field, e.Message, StringComparison.Ordinal);
        Assert.Same(before, rig.Tuning);
    }

    [Fact]
    public void New_numbers_retune_the_body()
    {
        using var rig = new VehicleRig(VehicleTuning.SmallCar());
        rig.Tuning = VehicleTuning.Truck();
        // The mass is read from the physics body, which shows that the setter passes new numbers
        // on rather than just storing them.
        Assert.Equal(VehicleTuning.Truck().Mass, rig.Body.Mass);
        Assert.False(rig.Body.AllowSleep);
    }

    [Fact]
    public void Without_a_body_or_wheels_the_controller_does_no_harm()
    {
        using var engine = new GameEngine();
        var bare = new SceneObject("Template").AddBehaviour<VehicleController>();
        bare.InputEnabled = false;
        bare.StartEngine();
        bare.Controls.Throttle = 1f;
        engine.Run(0.5);
        // The engine keeps a count of exceptions, so a run that returns normally is not enough
        // proof and the count is checked as well.
        Assert.Equal(0, engine.ExceptionCount);
        Assert.Equal(0f, bare.SpeedKmh);
        Assert.Equal(0, bare.GroundedWheelCount);
        // With no separate camera target to offer, the controller falls back to its own transform,
        // so a camera still has something to follow.
        Assert.Same(bare.Transform, bare.CameraTarget);
    }

    [Fact]
    public void A_copy_of_a_live_vehicle_drives_on_its_own()
    {
        using var rig = new VehicleRig(VehicleTuning.SmallCar());
        rig.Seconds(0.5);
        var copyRoot = rig.Engine.Instantiate(rig.Root);
        // The copy is moved 10 m aside, because two bodies in the same place would push each other
        // and spoil the check that the first car stays put.
        copyRoot.Transform.Position = new Vector3(10f, 0f, 0f);
        var copy = copyRoot.GetBehaviour<VehicleController>()!;
        // Sharing one Controls object would make the throttle set on the copy drive the first car
        // too.
        Assert.NotSame(rig.Vehicle.Controls, copy.Controls);
        copy.InputEnabled = false;
        copy.StartEngine();
        copy.Controls.Throttle = 1f;
        rig.Seconds(2);
        Assert.True(copy.SpeedKmh > 10f);
        Assert.True(rig.Vehicle.SpeedKmh < 0.1f, "the original stays put");
        Assert.False(rig.Vehicle.EngineRunning);
        Assert.Equal(0, rig.Engine.ExceptionCount);
    }

    [Fact]
    public void Engine_events_and_sounds_follow_the_switch()
    {
        using var rig = new VehicleRig(VehicleTuning.SmallCar());
        var v = rig.Vehicle;
        var changes = new List<bool>();
        v.EngineChanged += changes.Add;
        var sounds = rig.Root.Find("Vehicle Sounds")!;
        var sources = new List<SoundSource>();
        sounds.GetBehaviours(sources);
        // Single also asserts that exactly one source loops; it throws if there are none or
        // several.
        var hum = sources.Single(s => s.Loop);

        v.StartEngine();
        Assert.Equal("engine start", rig.Engine.Audio.LastClipName);
        // A second start while the engine runs must raise no event; the list at the end would
        // otherwise hold an extra true.
        v.StartEngine();
        rig.Seconds(0.2);
        Assert.True(hum.IsPlaying);
        v.StopEngine();
        Assert.Equal("engine stop", rig.Engine.Audio.LastClipName);
        v.StartEngine();
        // The count is taken after the start sound, so any sound played by KillEngine would show
        // as a difference.
        int plays = rig.Engine.Audio.PlayCount;
        v.KillEngine();
        Assert.Equal(plays, rig.Engine.Audio.PlayCount);
        // The hum is checked one step later, which gives the controller a frame to silence its
        // source.
        rig.Engine.Step(VehicleRig.Frame);
        Assert.False(hum.IsPlaying);
        Assert.Equal([true, false, true, false], changes);
    }

    [Fact]
    public void The_hum_rises_with_the_revs()
    {
        using var rig = new VehicleRig(VehicleTuning.SmallCar());
        var v = rig.Vehicle;
        var sources = new List<SoundSource>();
        rig.Root.Find("Vehicle Sounds")!.GetBehaviours(sources);
        var hum = sources.Single(s => s.Loop);
        v.StartEngine();
        rig.Seconds(0.5);
        var idleClip = hum.Clip;
        float idleVolume = hum.Volume;
        v.Controls.Throttle = 1f;
        rig.Seconds(4);
        // Rising revs change the clip itself as well as the volume, so the idle clip is remembered
        // by reference.
        Assert.NotSame(idleClip, hum.Clip);
        Assert.True(hum.Volume > idleVolume);
    }

    [Fact]
    public void Indicators_blink_one_and_a_half_times_a_second()
    {
        using var rig = new VehicleRig(VehicleTuning.SmallCar());
        var lamp = rig.Root.Find("Indicator Left")!;
        rig.Vehicle.LeftIndicator = true;
        int changes = 0;
        bool last = lamp.ActiveSelf;
        for (int i = 0; i < 120; i++)
        {
            rig.Engine.Step(VehicleRig.Frame);
            if (lamp.ActiveSelf != last) changes++;
            last = lamp.ActiveSelf;
        }
        // A full blink is two changes, on and off. Three blinks make six changes, and one either
        // way is allowed for where the counting starts and ends.
        Assert.InRange(changes, 5, 7);
        Assert.False(rig.Root.Find("Indicator Right")!.ActiveSelf);
        rig.Vehicle.LeftIndicator = false;
        rig.Engine.Step(VehicleRig.Frame);
        Assert.False(lamp.ActiveSelf);
    }

    [Fact]
    public void Wheel_pivots_steer_spin_and_follow_the_suspension()
    {
        using var rig = new VehicleRig(VehicleTuning.SmallCar(), new Vector3(0f, 0.5f, 0f));
        var frontLeft = rig.Root.Find("Wheel FL")!.Transform;
        var rearLeft = rig.Root.Find("Wheel RL")!.Transform;
        var rest = frontLeft.LocalPosition;
        rig.Seconds(0.1);
        // With no ground under it the wheel drops away from the chassis, so its local height falls
        // below the rest position; once landed it returns to within 1 cm.
        Assert.True(frontLeft.LocalPosition.Y < rest.Y - 0.05f, "hangs down in the air");
        rig.Seconds(2);
        Assert.Equal(rest.Y, frontLeft.LocalPosition.Y, 0.01f);

        rig.Vehicle.StartEngine();
        rig.Vehicle.Controls.Set(0.5f, 0f, -1f, false);
        rig.Seconds(1);
        var wheelAxle = Vector3.Transform(Axes.Right, frontLeft.LocalRotation);
        // Forward is negative Z, so turning left swings the axle's right end towards negative Z. A
        // value of -0.1 is about 6 degrees of steering. Spin does not disturb this, because it
        // turns the wheel about that same axle.
        Assert.True(wheelAxle.Z < -0.1f, "the front wheel turned left");
        var rearAxle = Vector3.Transform(Axes.Right, rearLeft.LocalRotation);
        Assert.Equal(1f, rearAxle.X, 0.01f);
        // The axle still points along X but the rotation is not identity, which leaves rolling as
        // the only turn the rear wheel has made.
        Assert.NotEqual(Quaternion.Identity, rearLeft.LocalRotation);
    }

    [Fact]
    public void Driving_with_input_lights_and_sound_allocates_nothing_per_frame()
    {
        using var rig = new VehicleRig(VehicleTuning.SmallCar());
        rig.Vehicle.InputEnabled = true;
        rig.Vehicle.StartEngine();
        rig.Vehicle.LeftIndicator = true;
        rig.Input.Hold(Key.W);
        rig.Input.Hold(Key.D);
        // Two seconds of driving come first, so one-off work at the start stays out of the
        // measured second.
        rig.Seconds(2);
        Assert.Equal(0, AllocationProbe.Steady(() => rig.Seconds(1), 1));
    }
}

/// <summary>
/// Builds the car by hand in the order that matters here: body, collider and controller first, the
/// wheel pivot last. A controller that looked for its pivots just once, when added, would miss this
/// one.
/// </summary>
public sealed class LateModelTests
{
    [Fact]
    public void Wheel_pivots_added_after_the_controller_are_found_and_driven()
    {
        using var engine = new GameEngine();
        var ground = new SceneObject("ground");
        // The slab is 1 m thick and centred at -0.5, which puts its top at height 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddBehaviour<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        var root = new SceneObject("Vehicle");
        var tuning = VehicleTuning.SmallCar();
        root.AddBehaviour<RigidBody>();
        var box = root.AddBehaviour<BoxCollider>();
        box.Size = tuning.ChassisSize;
        // Adding half the height to 0.2 keeps the underside of the box 0.2 m above the root,
        // whatever the chassis size.
        box.Center = new Vector3(0f, 0.2f + tuning.ChassisSize.Y / 2f, 0f);
        var vehicle = root.AddBehaviour<VehicleController>();
        vehicle.InputEnabled = false;
        var pivot = new SceneObject("Wheel FL", root);
        pivot.Transform.LocalPosition = new Vector3(-0.75f, tuning.WheelRadius, -1.25f);
        vehicle.Controls.Steer = 1f;
        engine.Run(1);
        Assert.NotEqual(Quaternion.Identity, pivot.Transform.LocalRotation);
        // Four wheels touch the ground although one pivot exists, so ground contact does not
        // depend on the visible wheels.
        Assert.Equal(4, vehicle.GroundedWheelCount);
    }
}
