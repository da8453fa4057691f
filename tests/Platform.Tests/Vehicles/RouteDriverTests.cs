/*
 * Lets the line-following driver steer a simulated vehicle along a list of points and checks how
 * closely it keeps to the line, where it stops and which way it then faces. Bend builds the line,
 * and Drive connects a driver to a running vehicle as its input. From then on the tests just
 * advance the rig and watch the driver's progress, offset and arrival. The caller of Drive
 * disposes the rig.
 */
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Platform.Tests.Vehicles;

/// <summary>The line-following driver on the real vehicle physics.</summary>
public sealed class RouteDriverTests
{
    /// <summary>30 m ahead, a right-hand quarter circle of 12 m, then 25 m straight on.</summary>
    static List<Vector3> Bend()
    {
        var points = new List<Vector3>();
        for (int i = 0; i <= 15; i++)
            points.Add(new Vector3(0f, 0f, -2f * i));
        var centre = new Vector3(12f, 0f, -30f);
        // Starts at 1 because k = 0 would repeat the last straight point (0, 0, -30). At k = 12
        // the angle is 90 degrees and the point is (12, 0, -42), where the final straight takes
        // over, again from 1.
        for (int k = 1; k <= 12; k++)
        {
            float a = k / 12f * MathF.PI / 2f;
            points.Add(centre + new Vector3(-12f * MathF.Cos(a), 0f, -12f * MathF.Sin(a)));
        }
        for (int i = 1; i <= 12; i++)
            points.Add(new Vector3(12f + 25f * i / 12f, 0f, -42f));
        return points;
    }

    static (VehicleRig Rig, RouteDriver Driver) Drive(VehicleTuning tuning, IReadOnlyList<Vector3> line)
    {
        var rig = new VehicleRig(tuning);
        var driver = new RouteDriver(line);
        rig.Vehicle.InputEnabled = true;
        rig.Vehicle.DriverInput = driver;
        rig.Vehicle.StartEngine();
        return (rig, driver);
    }

    [Theory]
    [InlineData("SmallCar")]
    [InlineData("Bus")]
    [InlineData("Truck")]
    public void It_follows_a_bend_and_stops_on_the_last_point_facing_along_the_line(string preset)
    {
        var line = Bend();
        var (rig, driver) = Drive(VehicleDrivingTests.Preset(preset), line);
        using var _ = rig;
        float worst = 0f;
        float took = rig.RunUntil(() =>
        {
            // Updated inside the condition, which is evaluated while the rig runs, so it ends up
            // as the largest offset of the drive and not just the last one.
            worst = MathF.Max(worst, driver.Offset);
            return driver.Arrived;
        }, 60);

        // A positive result is the time taken; the test treats anything else as not arriving
        // within the limit of 60.
        Assert.True(took > 0f, $"{preset} did not arrive (at {driver.Progress:0.0} of {driver.Length:0.0} m)");
        // The line lies at height 0, so the body's own height is removed before measuring.
        var end = rig.Position with { Y = 0f };
        Assert.True(Vector3.Distance(end, line[^1]) < 0.6f, $"{preset} stopped at {end}");
        var forward = Vector3.Normalize(rig.Root.Transform.Forward with { Y = 0f });
        // Within the parking check's 5 degrees, even for the bus after two of its lengths of straight.
        Assert.True(Vector3.Dot(forward, Axes.Right) > MathF.Cos(5f * MathF.PI / 180f), $"{preset} faces {forward}");
        Assert.True(worst < 1.5f, $"{preset} swung {worst:0.0} m off the line");
        rig.Seconds(2);
        Assert.True(rig.Vehicle.SpeedKmh < 0.5f, "it stays put at the end");
    }

    [Fact]
    public void A_stop_set_by_its_owner_halts_it_short_and_lifting_it_lets_it_go_on()
    {
        var (rig, driver) = Drive(VehicleTuning.SmallCar(), Bend());
        using var _ = rig;
        // A distance along the line: 20 m is still on the first 30 m straight, and 12 s is ample
        // time to get there and wait.
        driver.StopAt = 20f;
        rig.Seconds(12);
        Assert.InRange(driver.Progress, 18.5f, 20.6f);
        Assert.True(rig.Vehicle.SpeedKmh < 0.5f);
        // Holding the brake at a standstill is what selects reverse in the gearbox, so the driver
        // has to wait without triggering that.
        Assert.False(rig.Vehicle.IsReversing, "waiting does not select reverse");

        // Infinity lies beyond the end of the line, so no stop is left but the last point.
        driver.StopAt = float.PositiveInfinity;
        Assert.True(rig.RunUntil(() => driver.Arrived, 40) > 0f);
    }

    [Fact]
    public void A_line_of_fewer_than_two_points_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new RouteDriver([Vector3.Zero]));
        // The line itself is valid here, with two points, so the zero cruise speed is what must be
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RouteDriver([Vector3.Zero, Axes.Forward], cruiseSpeed: 0f));
    }
}
