using System.Diagnostics;
using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Platform.Tests.Traffic;

/// <summary>
/// What thirty or a hundred and twenty traffic cars around the player's parked vehicle cost per
/// physics step: the whole step with the cars driving, against the same bodies coasting with their
/// drivers switched off, and the drivers' own work alone. Run on request, in Release, one case a
/// process so neither warms the runtime up for the other:
/// <c>dotnet test -c Release --filter "DisplayName~count: 120" --logger "console;verbosity=detailed" -- xUnit.Explicit=only</c>.
/// </summary>
public sealed class TrafficCostBenchmark
{
    [Theory(Explicit = true)]
    [InlineData(30)]
    [InlineData(120)]
    public void CarsPerPhysicsStep(int count)
    {
        var layout = new CityLayout
        {
            Columns = 6,
            Rows = 6,
            Junctions = [new JunctionInfo(1, 1, JunctionControl.Signals), new JunctionInfo(2, 2, JunctionControl.Stop), new JunctionInfo(3, 3, JunctionControl.Yield)],
        };
        using var scene = new TrafficScene(layout);
        for (int h = 0; h < 4; h++)
        {
            var signal = new SceneObject("Signal").AddBehaviour<TrafficLightController>();
            signal.Column = 1;
            signal.Row = 1;
            signal.Heading = (Heading)h;
            signal.lights.Add(new SignalLight { Type = LightType.Green, Duration = 12f });
            signal.lights.Add(new SignalLight { Type = LightType.Yellow, Duration = 3f });
            signal.lights.Add(new SignalLight { Type = LightType.Red, Duration = 15f });
            signal.StartOffset = h % 2 == 0 ? 0f : 15f;
        }
        var target = new SceneObject("Target").Transform;
        target.Position = layout.CrossingPosition(2, 2);
        var spawner = new SceneObject("trafficSpawner").AddBehaviour<TrafficSpawner>();
        spawner.Network = scene.Network;
        spawner.Target = target;
        spawner.Templates.Add(TrafficScene.CarModel("Sedan", active: false));
        spawner.CarCount = count;
        // The player's car parked at the kerb by the stop crossing: every car near it checks it each step.
        var kerb = scene.Network.Arriving(2, 2, Heading.North)!;
        scene.AddPlayer(kerb.PointAt(kerb.Length - 20f) + RoadNetwork.RightOf(Heading.North) * 3f, Heading.North, new Vector3(1.9f, 1.5f, 4.4f));
        // Long enough for the runtime to have compiled the drivers' code in full, whichever case runs first.
        scene.Seconds(60);

        const int steps = 1500;
        var (driving, drivingBytes) = Measure(scene, steps);

        // The drivers alone: every car's step, again and again on the same frozen scene.
        float dt = scene.Engine.Time.FixedDeltaTime;
        var cars = spawner.Cars;
        var watch = new Stopwatch();
        long driverBytes = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (int i = 0; i < steps; i++)
        {
            for (int c = 0; c < cars.Count; c++)
                cars[c].DriveOnce(dt);
        }
        watch.Stop();
        driverBytes = GC.GetAllocatedBytesForCurrentThread() - driverBytes;

        foreach (var car in spawner.Cars)
            car.Enabled = false;
        var (coasting, coastingBytes) = Measure(scene, steps);

        var output = TestContext.Current.TestOutputHelper!;
        output.WriteLine($"{spawner.ActiveCount} cars, {steps} steps of {scene.Engine.Time.FixedDeltaTime * 1000f:F0} ms");
        output.WriteLine($"whole step with drivers: {driving * 1000.0:F3} ms, allocated {drivingBytes / (double)steps:F1} B/step");
        output.WriteLine($"whole step without drivers: {coasting * 1000.0:F3} ms, allocated {coastingBytes / (double)steps:F1} B/step");
        output.WriteLine($"difference: {(driving - coasting) * 1000.0:F3} ms per step");
        output.WriteLine($"drivers alone: {watch.Elapsed.TotalMilliseconds / steps:F3} ms per step for all cars, allocated {driverBytes} B in all");
    }

    static (double SecondsPerStep, long Bytes) Measure(TrafficScene scene, int steps)
    {
        float dt = scene.Engine.Time.FixedDeltaTime;
        scene.Engine.Step(dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
            scene.Engine.Step(dt);
        watch.Stop();
        return (watch.Elapsed.TotalSeconds / steps, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }
}
