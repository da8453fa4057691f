/*
 * Checks the force that HandleTyreGrip puts on a vehicle against its speeds, its time in the air
 * and its orientation, and the grip values chosen per vehicle kind. Vehicle builds a floating body
 * whose wheel contacts come from an array that the test edits, and Frame sets the velocity and
 * steps the engine once. As a step uses the wheel state of the frame before, a test needs one
 * frame to establish a state and another to read the force from it.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Gameplay;

public sealed class TyreGripTests
{
    // One physics step per frame, so every frame's step sees the wheel count of the frame before.
    const double FrameSeconds = GameClock.DefaultFixedStep;
    const float Dt = GameClock.DefaultFixedStep;

    /// <summary>
    /// Sideways force is speed * tireGrip * -140 * Dt, against the slide: 2 m/s at grip 100 gives
    /// -28000 * Dt. Downforce takes the size of the forward speed, so 10 and -10 m/s give the same.
    /// Above 0.3 s in the air both give way to a pull of two weights.
    /// </summary>
    public static TheoryData<string, float, int, bool, float, float, float, float, float, float> Cases => new()
    {
        // name, seconds airborne, frames they take, one wheel lands after, sideways m/s, forward m/s,
        // tireGrip, expected sideways force, expected downforce, expected pull in weights
        { "at rest", 0f, 0, false, 0f, 0f, 100f, 0f, 0f, 0f },
        { "driving forward", 0f, 0, false, 0f, 10f, 100f, 0f, 10f * -55000f * Dt, 0f },
        { "reversing", 0f, 0, false, 0f, -10f, 100f, 0f, 10f * -55000f * Dt, 0f },
        { "sliding sideways", 0f, 0, false, 2f, 10f, 100f, 2f * 100f * -140f * Dt, 10f * -55000f * Dt, 0f },
        { "0.2 s in the air", 0.2f, 10, false, 2f, 10f, 100f, 2f * 100f * -140f * Dt, 10f * -55000f * Dt, 0f },
        // One long frame makes the air time exactly the limit: neither grip nor pull.
        { "exactly 0.3 s in the air", 0.3f, 1, false, 2f, 10f, 100f, 0f, 0f, 0f },
        { "0.4 s in the air", 0.4f, 20, false, 2f, 10f, 100f, 0f, 0f, 2f },
        { "one wheel lands after 0.4 s", 0.4f, 20, true, 2f, 10f, 100f, 2f * 100f * -140f * Dt, 10f * -55000f * Dt, 0f },
        { "no tyre grip", 0f, 0, false, 2f, 10f, 0f, 0f, 10f * -55000f * Dt, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Force_follows_the_speeds_and_the_time_in_the_air(
        string name, float airSeconds, int airFrames, bool landOneWheel, float sideways, float forward, float tireGrip,
        float expectedSideways, float expectedDownforce, float weightsOfPull)
    {
        _ = name;
        using var engine = new GameEngine();
        // Raises the cap on frame time so that the single 0.3 s frame counts in full.
        engine.Time.MaxDeltaTime = 1f;
        var grounded = new bool[4];
        var (vehicle, grip) = Vehicle(grounded);
        grip.tireGrip = tireGrip;
        var velocity = Axes.Right * sideways + Axes.Forward * forward;

        // Starts with all wheels down, so that the air time is counted from zero.
        Array.Fill(grounded, true);
        Frame(engine, vehicle, velocity);
        if (airSeconds > 0f)
        {
            Array.Fill(grounded, false);
            for (int i = 0; i < airFrames; i++) Frame(engine, vehicle, velocity, airSeconds / airFrames);
            Assert.Equal(airSeconds, grip.AirTime, 1e-4f);
        }
        if (landOneWheel)
        {
            // A single wheel is enough to reset the air time, which brings back full grip and
            // downforce in the next frame.
            grounded[(int)WheelPosition.FrontLeft] = true;
            Frame(engine, vehicle, velocity);
            Assert.Equal(0f, grip.AirTime);
            Assert.Equal(1, grip.TiresOnGround);
        }

        // The frame that is measured: its step works with the contacts and air time set up above.
        Frame(engine, vehicle, velocity);

        Assert.Equal(forward, grip.zVel, 1e-3f);
        Assert.Equal(sideways, grip.SidewaysSpeed, 1e-3f);
        Assert.Equal(expectedSideways, grip.LastForce.X, 0.5f);
        var body = vehicle.GetBehaviour<RigidBody>()!;
        // The pull is given in weights, so it is scaled by the body's mass and takes its downward
        // sign from gravity.
        float expectedVertical = expectedDownforce + weightsOfPull * engine.Physics.Gravity.Y * body.Mass;
        Assert.Equal(expectedVertical, grip.LastForce.Y, 0.5f);
        Assert.Equal(0f, grip.LastForce.Z, 0.5f);
        Assert.Equal(0, engine.ExceptionCount);
    }

    /// <summary>
    /// Sliding along its own right side after a quarter turn, the vehicle must be pushed back along
    /// that side and not along a world axis. With no forward speed there is no downforce, and
    /// tireGrip is left at its initial value, expected to be 100.
    /// </summary>
    [Fact]
    public void Forces_turn_with_the_vehicle()
    {
        using var engine = new GameEngine();
        var grounded = new[] { true, true, true, true };
        var (vehicle, grip) = Vehicle(grounded);
        vehicle.Transform.Rotation = Rotations.FromEulerDegrees(0f, 90f, 0f);
        var right = vehicle.Transform.Right;
        var velocity = right * 3f;

        // The first frame registers the wheels, the second applies the force.
        Frame(engine, vehicle, velocity);
        Frame(engine, vehicle, velocity);

        Assert.Equal(3f, grip.SidewaysSpeed, 1e-3f);
        Assert.Equal(0f, grip.zVel, 1e-3f);
        var expected = vehicle.Transform.Right * (3f * 100f * -140f * Dt);
        Assert.True(Vector3.Distance(expected, grip.LastForce) < 0.5f, $"force {grip.LastForce}, expected {expected}");
    }

    /// <summary>
    /// Pure arithmetic without an engine. Mass must cancel out: a vehicle twice as heavy as the
    /// small car with equal Grip needs twice its tireGrip to slow its slide at the same rate.
    /// </summary>
    [Theory]
    [InlineData("small car")]
    [InlineData("sports car")]
    [InlineData("bus")]
    [InlineData("truck")]
    public void Every_vehicle_loses_its_slide_at_the_rate_its_tyres_allow(string kind)
    {
        // The small car is reached through the default arm, so a misspelt kind would test it too.
        var vehicle = kind switch
        {
            "sports car" => VehicleTuning.SportsCar(),
            "bus" => VehicleTuning.Bus(),
            "truck" => VehicleTuning.Truck(),
            _ => VehicleTuning.SmallCar(),
        };
        var car = VehicleTuning.SmallCar();

        // Sideways deceleration per m/s of slide: the grip force over the vehicle's mass.
        float rate = HandleTyreGrip.TireGripFor(vehicle) * -HandleTyreGrip.GripFactor * Dt / vehicle.Mass;
        float carRate = HandleTyreGrip.DefaultTireGrip * -HandleTyreGrip.GripFactor * Dt / car.Mass;

        Assert.Equal(carRate * vehicle.Grip / car.Grip, rate, 1e-4f);
    }

    /// <summary>
    /// Without gravity, sleep or ground below, the grip behaviour's force is not mixed with others.
    /// The lambda reads the caller's array on each call, so tests change contacts by editing it in
    /// place.
    /// </summary>
    static (SceneObject Vehicle, HandleTyreGrip Grip) Vehicle(bool[] grounded)
    {
        var vehicle = new SceneObject("Player Car");
        vehicle.Transform.Position = new Vector3(0f, 50f, 0f);
        var body = vehicle.AddBehaviour<RigidBody>();
        body.UseGravity = false;
        body.AllowSleep = false;
        vehicle.AddBehaviour<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        vehicle.AddBehaviour<VehicleController>();
        var grip = vehicle.AddBehaviour<HandleTyreGrip>();
        grip.WheelGrounded = wheel => grounded[(int)wheel];
        return (vehicle, grip);
    }

    /// <summary>Holds the vehicle at one velocity and upright, then runs a frame.</summary>
    static void Frame(GameEngine engine, SceneObject vehicle, Vector3 velocity, double seconds = FrameSeconds)
    {
        // The force of the last step has changed the body's motion, so both velocities are set
        // again before each step.
        var body = vehicle.GetBehaviour<RigidBody>()!;
        body.Velocity = velocity;
        body.AngularVelocity = Vector3.Zero;
        engine.Step(seconds);
    }
}
