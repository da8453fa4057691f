using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Platform.Tests.Vehicles;

/// <summary>
/// A headless engine with one vehicle built in code on a big flat ground box (top face at y = 0):
/// a root with a rigid body, a chassis box and the controller, and four empty wheel pivots.
/// </summary>
internal sealed class VehicleRig : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    /// <param name="slopeDegrees">Tilts ground and vehicle about the origin, nose up for a positive angle.</param>
    public VehicleRig(VehicleTuning tuning, Vector3 spawn = default, float groundFromX = -500f, float groundToX = 500f, float slopeDegrees = 0f)
    {
        Input = new ScriptedInput();
        Engine = new GameEngine(new EngineOptions { Input = Input });
        var tilt = Quaternion.CreateFromAxisAngle(Axes.Right, slopeDegrees * Rotations.DegToRad);
        Ground = AddStaticBox("ground", Vector3.Transform(new Vector3((groundFromX + groundToX) * 0.5f, -0.5f, -3900f), tilt), new Vector3(groundToX - groundFromX, 1f, 8000f));
        Ground.Transform.Rotation = tilt;
        Root = new SceneObject("Vehicle");
        Root.Transform.Position = Vector3.Transform(spawn, tilt);
        Root.Transform.Rotation = tilt;
        Body = Root.AddBehaviour<RigidBody>();
        var box = Root.AddBehaviour<BoxCollider>();
        box.Size = tuning.ChassisSize;
        float bottom = tuning.WheelRadius + 0.05f;
        box.Center = new Vector3(0f, bottom + tuning.ChassisSize.Y * 0.5f, 0f);
        for (int i = 0; i < 4; i++)
        {
            bool left = i is 0 or 1;
            bool front = i is 1 or 3;
            var pivot = new SceneObject(VehicleController.WheelNames[i], Root);
            pivot.Transform.LocalPosition = new Vector3((left ? -0.5f : 0.5f) * tuning.TrackWidth, tuning.WheelRadius, (front ? -0.5f : 0.5f) * tuning.WheelBase);
        }
        foreach (var name in new[] { "Head Lights", "Brake Lights", "Reverse Lights", "Indicator Left", "Indicator Right" })
            new SceneObject(name, Root);
        Vehicle = Root.AddBehaviour<VehicleController>();
        Tuning = tuning;
        Vehicle.InputEnabled = false;
        Engine.Step(Frame);
    }

    public GameEngine Engine { get; }
    public ScriptedInput Input { get; }
    public SceneObject Ground { get; }
    public SceneObject Root { get; }
    public RigidBody Body { get; }
    public VehicleController Vehicle { get; }

    /// <summary>The vehicle's numbers (the controller's property of the same job).</summary>
    public VehicleTuning Tuning
    {
        get => Vehicle.Tuning;
        set => Vehicle.Tuning = value;
    }

    public Vector3 Position => Root.Transform.Position;

    public float Time => (float)Engine.Time.Time;

    public SceneObject AddStaticBox(string name, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = centre;
        o.AddBehaviour<BoxCollider>().Size = size;
        return o;
    }

    public void Seconds(double seconds) => Engine.Run(seconds, Frame);

    /// <summary>Runs frames until the condition holds or the time runs out; returns the seconds it took (or −1).</summary>
    public float RunUntil(Func<bool> done, double maxSeconds)
    {
        double start = Engine.Time.Time;
        while (Engine.Time.Time - start < maxSeconds)
        {
            Engine.Step(Frame);
            if (done())
                return (float)(Engine.Time.Time - start);
        }
        return -1f;
    }

    public void Dispose() => Engine.Dispose();
}
