/*
 * Drives the gearbox model with made-up speeds and pedal positions and reads back the gear, engine
 * speed, drive force and brake demand. Step takes the time step, whether the engine runs, the
 * forward speed in m/s, the accelerator and the brake. The model remembers its gear and how long
 * the brake has been held, so the order and number of steps matter. Two tests close the loop by
 * computing the speed from the returned force, to find where it levels off.
 */
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Platform.Tests.Vehicles;

/// <summary>The gearbox and engine on their own, without wheels or physics.</summary>
public sealed class DrivetrainTests
{
    const float Dt = 0.02f;

    /// <summary>
    /// The single step with the engine on and both pedals released takes the drivetrain out of
    /// neutral, so a test that counts gear changes starts from first.
    /// </summary>
    static Drivetrain Running(VehicleTuning tuning, float speed = 0f)
    {
        var d = new Drivetrain(tuning, 9.81f);
        d.Step(Dt, true, speed, 0f, 0f);
        return d;
    }

    [Fact]
    public void With_the_engine_off_it_is_in_neutral_and_passes_the_brake_through()
    {
        var d = new Drivetrain(VehicleTuning.SmallCar(), 9.81f);
        d.Step(Dt, false, 5f, 1f, 0.4f);
        Assert.Equal(0, d.Gear);
        Assert.Equal(0f, d.DriveForce);
        Assert.Equal(0f, d.Rpm);
        Assert.Equal(0.4f, d.BrakeDemand);
    }

    [Theory]
    [InlineData("SmallCar")]
    [InlineData("SportsCar")]
    [InlineData("Bus")]
    [InlineData("Truck")]
    public void Flat_out_it_changes_up_through_every_gear_once_and_never_over_revs(string preset)
    {
        var tuning = VehicleDrivingTests.Preset(preset);
        var d = Running(tuning);
        int upshifts = 0;
        int downshifts = 0;
        int gear = d.Gear;
        float top = tuning.TopSpeedKmh / 3.6f;
        // The speed is imposed, not derived from DriveForce: 0.05 m/s per 0.02 s step is a steady
        // 2.5 m/s² up to top speed.
        for (float v = 0f; v < top; v += 0.05f)
        {
            d.Step(Dt, true, v, 1f, 0f);
            if (d.Gear > gear) upshifts++;
            if (d.Gear < gear) downshifts++;
            gear = d.Gear;
            // The lower bound holds from standstill on, where the road speed alone would turn the
            // engine at zero.
            Assert.InRange(d.Rpm, tuning.IdleRpm, tuning.MaxRpm * 1.05f);
        }
        // Going from first to the last gear takes one change fewer than there are gears. Exactly
        // that many, with no downshift, rules out hunting between two gears.
        Assert.Equal(tuning.Gears - 1, upshifts);
        Assert.Equal(0, downshifts);
        Assert.Equal(tuning.Gears, d.Gear);
    }

    [Fact]
    public void Slowing_down_it_changes_down_to_first()
    {
        var tuning = VehicleTuning.SmallCar();
        var d = Running(tuning);
        // 40 m/s is 144 km/h, enough to be in fourth or higher before the slowdown begins.
        for (float v = 0f; v < 40f; v += 0.05f) d.Step(Dt, true, v, 1f, 0f);
        Assert.True(d.Gear >= 4);
        for (float v = 40f; v > 0f; v -= 0.05f) d.Step(Dt, true, v, 0f, 1f);
        Assert.Equal(1, d.Gear);
    }

    [Theory]
    [InlineData(0.28f, 1)]
    [InlineData(0.32f, -1)]
    public void The_brake_held_at_a_standstill_selects_reverse_after_a_moment(float heldSeconds, int expectedGear)
    {
        var d = Running(VehicleTuning.SmallCar());
        // The small margin keeps float rounding from adding a step: 0.28 s gives 14 steps and 0.32
        // s gives 16, so reverse must engage on the 15th or 16th.
        for (float t = 0f; t < heldSeconds - 1e-4f; t += Dt) d.Step(Dt, true, 0f, 0f, 1f);
        Assert.Equal(expectedGear, d.Gear);
    }

    [Fact]
    public void In_reverse_the_brake_pedal_pulls_backwards_and_the_accelerator_brakes()
    {
        var tuning = VehicleTuning.SmallCar();
        var d = Running(tuning);
        // 20 steps are 0.4 s of held brake, longer than the delay before reverse is selected.
        for (int i = 0; i < 20; i++) d.Step(Dt, true, 0f, 0f, 1f);
        Assert.Equal(-1, d.Gear);
        d.Step(Dt, true, -2f, 0f, 1f);
        Assert.True(d.DriveForce < 0f);
        Assert.Equal(0f, d.BrakeDemand);
        // The pedals swap roles in reverse: the accelerator now becomes brake demand, and the gear
        // stays in reverse while the car still rolls backwards.
        d.Step(Dt, true, -2f, 1f, 0f);
        Assert.Equal(0f, d.DriveForce);
        Assert.Equal(1f, d.BrakeDemand);
        Assert.Equal(-1, d.Gear);
        // Dividing by -3.6 converts km/h to m/s and makes the speed a backward one; at that limit
        // the pull must be gone.
        d.Step(Dt, true, tuning.ReverseTopSpeedKmh / -3.6f, 0f, 1f);
        Assert.Equal(0f, d.DriveForce);
    }

    [Fact]
    public void Braking_while_rolling_forwards_never_selects_reverse()
    {
        var d = Running(VehicleTuning.SmallCar());
        // Two seconds of braking, far beyond the reverse delay, but at 3 m/s the car is not
        // standing, so the delay must not count.
        for (int i = 0; i < 100; i++) d.Step(Dt, true, 3f, 0f, 1f);
        Assert.Equal(1, d.Gear);
        Assert.Equal(1f, d.BrakeDemand);
    }

    [Theory]
    [InlineData("SmallCar")]
    [InlineData("SportsCar")]
    [InlineData("Bus")]
    [InlineData("Truck")]
    public void A_point_mass_on_the_flat_tops_out_at_the_set_speed(string preset)
    {
        var tuning = VehicleDrivingTests.Preset(preset);
        var d = Running(tuning);
        float v = 0f;
        // 20000 steps are 400 s, time for the speed to settle where the drive force equals rolling
        // resistance plus drag, which grows with the square of the speed.
        for (int i = 0; i < 20000; i++)
        {
            d.Step(Dt, true, v, 1f, 0f);
            float resistance = d.RollingForce + d.DragCoefficient * v * v;
            v += (d.DriveForce - resistance) / tuning.Mass * Dt;
        }
        Assert.Equal(tuning.TopSpeedKmh, v * 3.6f, tuning.TopSpeedKmh * 0.01f);
    }

    [Fact]
    public void From_rest_first_gear_pulls_the_set_engine_force()
    {
        var tuning = VehicleTuning.Truck();
        var d = Running(tuning);
        d.Step(Dt, true, 0f, 1f, 0f);
        Assert.Equal(tuning.MaxEngineForce, d.DriveForce, tuning.MaxEngineForce * 0.001f);
    }

    [Fact]
    public void A_single_ratio_electric_drive_pulls_its_full_force_from_rest_and_still_tops_out()
    {
        var tuning = VehicleTuning.Bus();
        // Set before the drivetrain is built from this tuning. With one gear there is no shift to
        // help, so the same ratio must give full force at rest and still reach top speed.
        tuning.Gears = 1;
        var d = Running(tuning);
        d.Step(Dt, true, 0f, 1f, 0f);
        Assert.Equal(tuning.MaxEngineForce, d.DriveForce, tuning.MaxEngineForce * 0.001f);

        float v = 0f;
        for (int i = 0; i < 20000; i++)
        {
            d.Step(Dt, true, v, 1f, 0f);
            v += (d.DriveForce - d.RollingForce - d.DragCoefficient * v * v) / tuning.Mass * Dt;
        }
        Assert.Equal(tuning.TopSpeedKmh, v * 3.6f, tuning.TopSpeedKmh * 0.01f);
    }
}
