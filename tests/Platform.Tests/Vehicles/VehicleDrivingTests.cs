/*
 * Drives the preset vehicles through the physics world and holds the results against ranges
 * instead of exact figures. The usual path is to let the car settle, start the engine, set
 * Controls directly and run time with Seconds or RunUntil, then read speed, position, gear or
 * lamps. RunUntil gives the simulated seconds until its condition holds, or a negative number when
 * the limit runs out, which is why its result is compared with zero. The car starts out facing
 * negative Z, with X to its right. Distances are in metres and body velocities in metres per
 * second.
 */
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Platform.Tests.Vehicles;

/// <summary>The vehicle on the real physics world: standing, rolling, driving, braking, hitting a wall.</summary>
public sealed class VehicleDrivingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Theory rows can only carry constants, so they name a preset and this turns the name into a
    /// fresh tuning. An unknown name throws rather than testing the wrong vehicle.
    /// </summary>
    public static VehicleTuning Preset(string name) => name switch
    {
        "SmallCar" => VehicleTuning.SmallCar(),
        "SportsCar" => VehicleTuning.SportsCar(),
        "Bus" => VehicleTuning.Bus(),
        "Truck" => VehicleTuning.Truck(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Leaves the engine running and the throttle fully open on return, so callers that want to
    /// coast or brake must set Throttle to 0 themselves. It fails the test if the speed is not
    /// reached within 90 simulated seconds.
    /// </summary>
    static void Launch(VehicleRig rig, float kmh)
    {
        rig.Vehicle.StartEngine();
        rig.Vehicle.Controls.Throttle = 1f;
        Assert.True(rig.RunUntil(() => rig.Vehicle.SpeedKmh >= kmh, 90) >= 0f, $"reaches {kmh} km/h");
    }

    [Theory]
    [InlineData("SmallCar")]
    [InlineData("Bus")]
    public void Dropped_half_a_metre_it_settles_without_bouncing_and_then_stands_still(string preset)
    {
        using var rig = new VehicleRig(Preset(preset), new Vector3(0f, 0.5f, 0f));
        float lowest = float.MaxValue;
        float highestAfterLowest = float.MinValue;
        rig.RunUntil(() =>
        {
            float y = rig.Position.Y;
            // A new lowest point restarts the search for the highest, so the height of the drop
            // itself is not taken for a bounce. Heights of 0.5, 0.1 and 0.12 leave lowest at 0.1
            // and highest at 0.12.
            if (y < lowest)
            {
                lowest = y;
                highestAfterLowest = y;
            }
            highestAfterLowest = Math.Max(highestAfterLowest, y);
            // Returning false keeps RunUntil going for its full two seconds, so the callback
            // serves as a probe during the run.
            return false;
        }, 2.0);
        var settled = rig.Position;
        rig.Seconds(10);

        // The rebound is measured from the settled height, not from the lowest point, so rising
        // out of a compressed suspension back to ride height does not count as a bounce.
        float rebound = highestAfterLowest - settled.Y;
        output.WriteLine($"{preset}: sank to {lowest:0.000} m, rebound above the ride height {rebound * 1000:0.0} mm, drift over 10 s {Vector3.Distance(settled, rig.Position) * 1000:0.00} mm");
        Assert.True(rebound < 0.01f, $"no rebound above the ride height (rose {rebound * 1000:0} mm)");
        Assert.True(Vector3.Distance(settled, rig.Position) < 0.005f, "no creeping at rest");
        Assert.True(rig.Vehicle.SpeedKmh < 0.05f);
        Assert.Equal(4, rig.Vehicle.GroundedWheelCount);
    }

    [Fact]
    public void With_the_engine_off_the_throttle_does_nothing_and_the_car_only_rolls()
    {
        using var rig = new VehicleRig(VehicleTuning.SmallCar());
        var v = rig.Vehicle;
        rig.Seconds(1);
        v.Controls.Throttle = 1f;
        rig.Seconds(3);
        Assert.True(v.SpeedKmh < 0.1f, $"stood still, {v.SpeedKmh} km/h");
        Assert.Equal(0, v.Gear);
        Assert.Equal(0f, v.EngineRpm, 0.5f);

        // The body is pushed directly, because the engine is off and cannot do it. From 10 m/s the
        // car may lose at most 1.5 m/s in two seconds, which allows for slight drag but no hidden
        // braking.
        rig.Body.Velocity = rig.Root.Transform.Forward * 10f;
        rig.Seconds(2);
        Assert.InRange(v.SignedForwardSpeed, 8.5f, 10f);

        v.Controls.Brake = 1f;
        Assert.True(rig.RunUntil(() => v.SpeedKmh < 0.2f, 4) >= 0f, "the brakes still work");
    }

    [Fact]
    public void Starting_the_engine_makes_the_throttle_pull_and_the_revs_rise()
    {
        using var rig = new VehicleRig(VehicleTuning.SmallCar());
        var v = rig.Vehicle;
        rig.Seconds(0.5);
        v.StartEngine();
        rig.Seconds(0.5);
        // The half second before this lets the revs settle at idle; 50 rpm either way is accepted.
        Assert.InRange(v.EngineRpm, rig.Tuning.IdleRpm - 50f, rig.Tuning.IdleRpm + 50f);
        v.Controls.Throttle = 1f;
        rig.Seconds(3);
        Assert.True(v.SignedForwardSpeed > 7f, $"accelerates forwards ({v.SignedForwardSpeed:0.0} m/s after 3 s)");
        Assert.True(v.Gear >= 1);
        Assert.True(v.EngineRpm > rig.Tuning.IdleRpm * 2f);
    }

    [Fact]
    public void The_speed_reading_is_the_speed_over_the_ground_in_km_per_h()
    {
        using var rig = new VehicleRig(VehicleTuning.SmallCar());
        rig.Seconds(0.5);
        Launch(rig, 40f);
        // Turning makes the car's velocity differ from its forward direction, so the total speed
        // and the forward part can be told apart. The factor 3.6 turns metres per second into
        // km/h: 10 becomes 36.
        rig.Vehicle.Controls.Steer = 1f;
        rig.Seconds(1);
        var velocity = rig.Body.Velocity;
        Assert.Equal(velocity.Length() * 3.6f, rig.Vehicle.SpeedKmh, 0.01f);
        Assert.Equal(Vector3.Dot(velocity, rig.Root.Transform.Forward), rig.Vehicle.SignedForwardSpeed, 0.01f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_wheel_reports_its_own_ground_contact_over_an_edge(bool leftOverTheEdge)
    {
        // The ground ends at x = 0; the car straddles the edge, one side's wheels over nothing.
        var tuning = VehicleTuning.SmallCar();
        // An offset of 0.2 m keeps the middle of the car above the ground while the wheels on one
        // side hang beyond the edge.
        float x = leftOverTheEdge ? 0.2f : -0.2f;
        using var rig = new VehicleRig(tuning, new Vector3(x, 0f, 0f), groundFromX: leftOverTheEdge ? 0f : -500f, groundToX: leftOverTheEdge ? 500f : 0f);
        var v = rig.Vehicle;
        // The run is short because a car held up on one side soon begins to tip, which would
        // change the contacts.
        rig.Seconds(0.05);
        Assert.Equal(!leftOverTheEdge, v.IsWheelGrounded(WheelPosition.RearLeft));
        Assert.Equal(!leftOverTheEdge, v.IsWheelGrounded(WheelPosition.FrontLeft));
        Assert.Equal(leftOverTheEdge, v.IsWheelGrounded(WheelPosition.RearRight));
        Assert.Equal(leftOverTheEdge, v.IsWheelGrounded(WheelPosition.FrontRight));
        Assert.Equal(2, v.GroundedWheelCount);
        // A wheel over nothing must carry no load at all, so this is an exact zero.
        Assert.Equal(0f, v.WheelLoad(leftOverTheEdge ? WheelPosition.FrontLeft : WheelPosition.FrontRight));
    }

    [Fact]
    public void Holding_the_brake_at_rest_selects_reverse_and_the_throttle_then_brakes()
    {
        using var rig = new VehicleRig(VehicleTuning.SmallCar());
        var v = rig.Vehicle;
        var reverseLights = rig.Root.Find("Reverse Lights")!;
        rig.Seconds(0.5);
        v.StartEngine();
        v.Controls.Brake = 1f;
        rig.Seconds(0.1);
        // After a tenth of a second the pedal is still just a brake and the gear is 1; reverse
        // comes when it is held on at a standstill.
        Assert.Equal(1, v.Gear);
        rig.Seconds(3);
        Assert.Equal(-1, v.Gear);
        Assert.True(v.IsReversing);
        Assert.True(reverseLights.ActiveSelf);
        Assert.True(v.SignedForwardSpeed < -3f, $"drives backwards ({v.SignedForwardSpeed:0.0} m/s)");
        // Reverse has its own speed limit, and the half km/h leaves room for small overshoot.
        Assert.True(v.SpeedKmh <= rig.Tuning.ReverseTopSpeedKmh + 0.5f);

        v.Controls.Brake = 0f;
        v.Controls.Throttle = 1f;
        float stopped = rig.RunUntil(() => v.SpeedKmh < 0.5f, 3);
        // The lower bound matters too: a timeout gives a negative number and would otherwise pass
        // as a very quick stop.
        Assert.True(stopped is > 0f and < 1.5f, $"throttle brakes the reversing car ({stopped:0.00} s)");
        Assert.True(rig.RunUntil(() => v.Gear == 1 && v.SignedForwardSpeed > 1f, 3) >= 0f, "then drives forwards again");
        Assert.False(reverseLights.ActiveSelf);
    }

    [Theory]
    [InlineData("SmallCar", 7f, 16f)]
    [InlineData("SportsCar", 3f, 8f)]
    [InlineData("Bus", 15f, 45f)]
    [InlineData("Truck", 15f, 45f)]
    public void Acceleration_and_top_speed_fit_the_class(string preset, float fastest, float slowest)
    {
        var tuning = Preset(preset);
        using var rig = new VehicleRig(tuning);
        var v = rig.Vehicle;
        rig.Seconds(0.5);
        v.StartEngine();
        v.Controls.Throttle = 1f;
        float to100 = rig.RunUntil(() => v.SpeedKmh >= 100f, 60);
        // The car goes on at full throttle after reaching 100 km/h, long enough to level out at
        // its top speed. The two heavy vehicles get ten seconds more.
        rig.Seconds(preset is "Bus" or "Truck" ? 50 : 40);
        float top = v.SpeedKmh;
        output.WriteLine($"{preset}: 0-100 km/h {to100:0.0} s, top speed {top:0.0} km/h (set {tuning.TopSpeedKmh}), gear {v.Gear}, {v.EngineRpm:0} rpm");
        // If 100 km/h was never reached, the time is negative and falls outside the range here,
        // after the figures have been printed.
        Assert.InRange(to100, fastest, slowest);
        // The window runs from 3% below the set top speed to 1% above: a setting of 200 would
        // accept 194 to 202.
        Assert.InRange(top, tuning.TopSpeedKmh * 0.97f, tuning.TopSpeedKmh * 1.01f);
    }

    [Theory]
    [InlineData("SmallCar", 12f, 25f)]
    [InlineData("SportsCar", 8f, 20f)]
    [InlineData("Bus", 12f, 30f)]
    [InlineData("Truck", 12f, 30f)]
    public void Braking_from_50_stops_within_a_realistic_distance(string preset, float shortest, float longest)
    {
        using var rig = new VehicleRig(Preset(preset));
        var v = rig.Vehicle;
        rig.Seconds(0.5);
        Launch(rig, 50f);
        v.Controls.Throttle = 0f;
        v.Controls.Brake = 1f;
        // The position is taken at the moment the pedals change, so the distance includes the
        // first 0.05 s spent checking the brake lights.
        var from = rig.Position;
        var brakeLights = rig.Root.Find("Brake Lights")!;
        rig.Seconds(0.05);
        Assert.True(brakeLights.ActiveSelf);
        float seconds = rig.RunUntil(() => v.SpeedKmh < 0.5f, 10);
        float distance = Vector3.Distance(from, rig.Position);
        output.WriteLine($"{preset}: 50-0 km/h in {distance:0.0} m, {seconds:0.00} s");
        Assert.InRange(distance, shortest, longest);
        // The car began facing along Z, so any change in X is sideways drift.
        Assert.True(MathF.Abs(rig.Position.X - from.X) < 0.3f, "stops in a straight line");
    }

    [Fact]
    public void Driven_into_a_wall_it_stops_at_the_wall_and_never_passes_through()
    {
        using var rig = new VehicleRig(VehicleTuning.SportsCar());
        var tuning = rig.Tuning;
        const float wallFace = -40f;
        // The wall is 1 m thick and centred half a metre beyond wallFace, which puts the near side
        // exactly at -40.
        rig.AddStaticBox("wall", new Vector3(0f, 2f, wallFace - 0.5f), new Vector3(20f, 4f, 1f));
        rig.Seconds(0.5);
        rig.Vehicle.StartEngine();
        rig.Vehicle.Controls.Throttle = 1f;
        float nose = float.MaxValue;
        float impact = 0f;
        rig.RunUntil(() =>
        {
            // The car travels towards negative Z, so the nose is half a chassis length below the
            // centre and the smallest value is the deepest point reached.
            nose = Math.Min(nose, rig.Position.Z - tuning.ChassisSize.Z * 0.5f);
            // The highest speed of the run stands for the impact speed, since the car accelerates
            // until it hits.
            impact = Math.Max(impact, rig.Vehicle.SpeedKmh);
            return false;
        }, 10);
        output.WriteLine($"wall: hit at {impact:0} km/h, nose got to {nose:0.00} (wall face {wallFace}), speed after {rig.Vehicle.SpeedKmh:0.0} km/h");
        Assert.True(impact > 60f, "it was going properly fast");
        float restingNose = rig.Position.Z - tuning.ChassisSize.Z * 0.5f;
        output.WriteLine($"wall: resting nose at {restingNose:0.00}");
        // During the crash the nose may dip up to half the wall's thickness past the face, but at
        // rest just 5 cm is allowed.
        Assert.True(nose > wallFace - 0.5f, $"the nose stopped at the wall ({nose:0.00})");
        Assert.True(restingNose > wallFace - 0.05f, "and came to rest in front of it");
        Assert.True(rig.Vehicle.SpeedKmh < 5f);
    }

    [Fact]
    public void A_handbrake_pull_at_speed_stops_the_rear_wheels_and_slows_the_car()
    {
        using var rig = new VehicleRig(VehicleTuning.SmallCar());
        var v = rig.Vehicle;
        rig.Seconds(0.5);
        Launch(rig, 40f);
        v.Controls.Throttle = 0f;
        v.Controls.Handbrake = true;
        float before = v.SpeedKmh;
        rig.Seconds(1);
        Assert.True(v.SpeedKmh < before - 10f, $"slowed from {before:0} to {v.SpeedKmh:0}");
        // The handbrake counts as braking although the foot brake stays at 0.
        Assert.True(v.IsBraking);
    }

    [Fact]
    public void Steering_turns_the_car_the_way_the_wheel_points()
    {
        using var rig = new VehicleRig(VehicleTuning.SmallCar());
        var v = rig.Vehicle;
        rig.Seconds(0.5);
        Launch(rig, 30f);
        // Some throttle is kept on so that the car does not lose its speed through the bend.
        v.Controls.Throttle = 0.3f;
        v.Controls.Steer = 1f;
        rig.Seconds(2);
        Assert.True(v.SteerAngle > 5f);
        Assert.True(rig.Position.X > 3f, $"went right ({rig.Position.X:0.0})");
        // The up direction has a Y of 1 on level wheels; 0.98 is a lean of about 11 degrees.
        Assert.True(rig.Root.Transform.Up.Y > 0.98f, "stays upright");
        Assert.Equal(4, v.GroundedWheelCount);
    }
}

/// <summary>Standing and rolling on a hill.</summary>
public sealed class VehicleSlopeTests
{
    /// <summary>
    /// Both brakes are tried separately with the engine off. The first second lets the suspension
    /// settle, then the car may move less than 1 cm in five seconds.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_a_steep_hill_the_foot_brake_or_the_handbrake_holds_without_creeping(bool handbrake)
    {
        using var rig = new VehicleRig(VehicleTuning.SmallCar(), slopeDegrees: 8f);
        var v = rig.Vehicle;
        if (handbrake) v.Controls.Handbrake = true;
        else v.Controls.Brake = 1f;
        rig.Seconds(1);
        var held = rig.Position;
        rig.Seconds(5);
        Assert.True(Vector3.Distance(held, rig.Position) < 0.01f, $"moved {Vector3.Distance(held, rig.Position) * 1000:0} mm");
    }

    [Fact]
    public void Let_go_with_the_engine_off_it_rolls_down_backwards()
    {
        using var rig = new VehicleRig(VehicleTuning.SmallCar(), slopeDegrees: 8f);
        rig.Seconds(2);
        // The car faces uphill, so rolling down gives a negative forward speed.
        Assert.True(rig.Vehicle.SignedForwardSpeed < -2f, $"rolls back ({rig.Vehicle.SignedForwardSpeed:0.0} m/s)");
    }
}
