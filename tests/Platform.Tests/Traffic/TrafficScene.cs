using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Platform.Tests.Traffic;

/// <summary>A headless engine with a flat static ground and a city's lanes, for traffic cars to drive on.</summary>
public sealed class TrafficScene : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public TrafficScene(CityLayout layout)
    {
        Engine = new GameEngine();
        Network = new RoadNetwork(layout);
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = ground.AddBehaviour<BoxCollider>();
        box.Size = new Vector3(4000f, 1f, 4000f);
    }

    public GameEngine Engine { get; }

    public RoadNetwork Network { get; }

    /// <summary>Three crossings in a row along X (row 0), with a second row so the grid is valid.</summary>
    public static CityLayout Street(JunctionControl middle = JunctionControl.Signals) => new()
    {
        Columns = 3,
        Rows = 2,
        Junctions = middle == JunctionControl.Uncontrolled ? [] : [new JunctionInfo(1, 0, middle)],
    };

    /// <summary>A car body like the game's: 1.2 t, a 1.8 × 1.4 × 4.2 m box riding just above the ground.</summary>
    public static SceneObject CarModel(string name = "Car", bool active = true)
    {
        var car = new SceneObject(name);
        if (!active)
            car.SetActive(false);
        var body = car.AddBehaviour<RigidBody>();
        body.Mass = 1200f;
        var box = car.AddBehaviour<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.4f, 4.2f);
        box.Center = new Vector3(0f, 0.75f, 0f);
        box.Friction = 0f;
        return car;
    }

    public TrafficCar AddCar(Lane lane, float distance, float speed = 0f)
    {
        var car = CarModel().AddBehaviour<TrafficCar>();
        car.Place(Network, new LanePosition(lane, distance), speed);
        return car;
    }

    /// <summary>
    /// The player's vehicle standing at a place, facing a heading: a chassis box of that size under a
    /// vehicle controller that reads no input, handed to the traffic as the game hands it over.
    /// </summary>
    public DrivingSchool.Platform.Vehicles.VehicleController AddPlayer(Vector3 position, Heading facing, Vector3 size)
    {
        var player = new SceneObject("Player");
        player.Transform.Position = position;
        player.Transform.Rotation = Rotations.LookRotation(RoadNetwork.Direction(facing), Axes.Up);
        var box = player.AddBehaviour<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, size.Y / 2f + 0.05f, 0f);
        var vehicle = player.AddBehaviour<DrivingSchool.Platform.Vehicles.VehicleController>();
        vehicle.Tuning = new DrivingSchool.Platform.Vehicles.VehicleTuning { ChassisSize = size };
        vehicle.InputEnabled = false;
        Network.Player = new VehicleRoadUser(vehicle);
        return vehicle;
    }

    /// <summary>The player's vehicle as a body without physics driving a straight line at a steady speed from now on, handed to the traffic.</summary>
    public ScriptedRoadUser AddDrivingPlayer(Vector3 start, Heading heading, float kmh, Vector3 size)
    {
        var player = new ScriptedRoadUser(Engine, start, RoadNetwork.Direction(heading), kmh / 3.6f, size);
        Network.Player = player;
        return player;
    }

    /// <summary>A signal for one approach that shows red until told otherwise.</summary>
    public TrafficLightController Signal(int column, int row, Heading heading)
    {
        var signal = new SceneObject($"Signal {column} {row} {heading}").AddBehaviour<TrafficLightController>();
        signal.Column = column;
        signal.Row = row;
        signal.Heading = heading;
        signal.lights.Add(new SignalLight { Type = LightType.Green, Duration = 1000f });
        signal.lights.Add(new SignalLight { Type = LightType.Yellow, Duration = 3f });
        signal.lights.Add(new SignalLight { Type = LightType.Red, Duration = 1000f });
        signal.StartOffset = 1003f;
        return signal;
    }

    public void Seconds(double seconds) => Engine.Run(seconds, Frame);

    public void Dispose() => Engine.Dispose();
}
