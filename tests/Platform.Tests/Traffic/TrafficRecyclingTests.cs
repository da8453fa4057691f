/*
 * Moves the spawner's target from one corner region of a six by six city to the opposite one, so
 * that the cars around the old place are left behind and must be relocated. One test checks that
 * they stay active and registered on the way, the other that the relocation allocates no memory.
 */
using DrivingSchool.Testing;
using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Platform.Tests.Traffic;

public sealed class TrafficRecyclingTests
{
    static (TrafficSpawner Spawner, Transform Target) Spawner(TrafficScene scene, int count)
    {
        var target = new SceneObject("Target").Transform;
        target.Position = scene.Network.Layout.CrossingPosition(1, 1);
        var spawner = new SceneObject("trafficSpawner").AddBehaviour<TrafficSpawner>();
        spawner.CarCount = count;
        spawner.Network = scene.Network;
        spawner.Target = target;
        spawner.Templates.Add(TrafficScene.CarModel("Sedan", active: false));
        return (spawner, target);
    }

    static CityLayout City() => new() { Columns = 6, Rows = 6 };

    [Fact]
    public void CarsLeftBehindAreMovedWithoutLeavingTheRoad()
    {
        using var scene = new TrafficScene(City());
        var (spawner, target) = Spawner(scene, 12);
        scene.Seconds(0.5);

        target.Position = scene.Network.Layout.CrossingPosition(5, 5);
        // 180 frames of 1/60 s make 3 s. The check runs after every frame because a car switched
        // off and on again would look right at the end.
        for (int frame = 0; frame < 180; frame++)
        {
            scene.Seconds(TrafficScene.Frame);
            foreach (var car in spawner.Cars)
                Assert.True(car.Object.ActiveSelf, "a moved car stays switched on, with its physics body");
        }
        // A lower bound, since a car may be moved more than once.
        Assert.True(spawner.RecycledCount >= 12);
        Assert.Equal(12, scene.Network.Cars.Count);
    }

    [Fact]
    public void MovingCarsMakesNoGarbage()
    {
        using var scene = new TrafficScene(City());
        var (spawner, target) = Spawner(scene, 12);
        scene.Seconds(0.5);
        target.Position = scene.Network.Layout.CrossingPosition(5, 5);
        // This first check runs outside the measurement, so what it allocates once is not counted.
        spawner.Maintain();
        int moved = spawner.RecycledCount;

        long bytes = AllocationProbe.Steady(spawner.Maintain, 2);

        // Zero bytes would prove nothing if no car had moved while the probe was measuring.
        Assert.True(spawner.RecycledCount > moved, "the second and third checks move cars too");
        Assert.Equal(0, bytes);
    }
}
