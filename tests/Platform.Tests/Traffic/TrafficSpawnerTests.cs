/*
 * Runs the traffic spawner in a small city and checks how many cars it keeps, where it puts them,
 * and how it reacts when its target jumps, it is switched off or it has no templates. The Spawner
 * helper wires one to the scene's road network; a test then advances the engine and reads the
 * spawner's car list and counters. Cars are placed while the engine steps, so the scene has to run
 * before there is anything to check. Two tests have no event to listen to and recognise a
 * placement by a jump in a car's position between two steps.
 */
using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Platform.Tests.Traffic;

public sealed class TrafficSpawnerTests
{
    static CityLayout City() => new()
    {
        Columns = 6,
        Rows = 6,
        Junctions = [new JunctionInfo(2, 2, JunctionControl.Stop), new JunctionInfo(3, 3, JunctionControl.Yield)],
    };

    /// <summary>
    /// The scene must be created first, since the objects made here join its engine. The target
    /// starts at crossing (1, 1) and is returned so that a test can move it far off to (5, 5).
    /// </summary>
    static (TrafficSpawner Spawner, Transform Target) Spawner(TrafficScene scene, int count)
    {
        var template = TrafficScene.CarModel("Sedan", active: false);
        var target = new SceneObject("Target").Transform;
        target.Position = scene.Network.Layout.CrossingPosition(1, 1);
        var spawner = new SceneObject("trafficSpawner").AddBehaviour<TrafficSpawner>();
        spawner.CarCount = count;
        spawner.Network = scene.Network;
        spawner.Target = target;
        spawner.Templates.Add(template);
        return (spawner, target);
    }

    [Fact]
    public void KeepsTheCountAwayFromTheTargetWithoutOverlaps()
    {
        using var scene = new TrafficScene(City());
        var (spawner, target) = Spawner(scene, 20);
        // At one placement per physics step, this half second must contain at least 20 steps for
        // the full count to be reached.
        scene.Seconds(0.5);

        Assert.Equal(20, spawner.ActiveCount);
        Assert.Equal(20, spawner.Cars.Count);
        foreach (var car in spawner.Cars)
        {
            Assert.Equal(TrafficCar.CarTag, car.Object.Tag);
            // Distance is taken on the ground plane; height plays no part in it.
            float away = Vector2.Distance(new(car.Transform.Position.X, car.Transform.Position.Z), new(target.Position.X, target.Position.Z));
            // The metre of slack at both ends covers what a car has driven since it was put down.
            Assert.InRange(away, spawner.MinSpawnDistance - 1f, spawner.SpawnRadius + 1f);
            foreach (var other in spawner.Cars)
            {
                if (other != car)
                    Assert.True(Vector3.Distance(car.Transform.Position, other.Transform.Position) >= spawner.Clearance, "cars never appear on top of each other");
            }
        }

        // A longer run brings out cars that sink, bounce or tip over. An Up.Y of 0.99 is a lean of
        // about 8 degrees.
        scene.Seconds(20);
        Assert.Equal(20, spawner.ActiveCount);
        foreach (var car in spawner.Cars)
        {
            Assert.InRange(car.Transform.Position.Y, -0.02f, 0.02f);
            Assert.InRange(car.Transform.Up.Y, 0.99f, 1.01f);
        }
        // Reads the engine's own exception count, so an error raised inside a behaviour during the
        // run fails the test too.
        Assert.Equal(0, scene.Engine.ExceptionCount);
    }

    [Fact]
    public void RecyclesCarsLeftFarBehindInsteadOfMakingNewOnes()
    {
        using var scene = new TrafficScene(City());
        var (spawner, target) = Spawner(scene, 12);
        scene.Seconds(0.5);
        // A copy is taken because comparing the spawner's list with itself later would pass
        // whatever had happened to it.
        var made = new List<TrafficCar>(spawner.Cars);

        target.Position = scene.Network.Layout.CrossingPosition(5, 5);
        scene.Seconds(3);

        Assert.Equal(12, spawner.ActiveCount);
        // Compares element by element, so the same cars must still be there in the same order.
        Assert.Equal(made, spawner.Cars);
        Assert.True(spawner.RecycledCount > 0);
        foreach (var car in spawner.Cars)
            Assert.True(Vector3.Distance(car.Transform.Position, target.Position) <= spawner.RecycleDistance, "every car drives near the target again");
    }

    // Filling the city and following a target that jumped far away both place cars one a physics
    // step, so that no single step pays for many of them; the count is still reached as before.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlacesAtMostOneCarAStep(bool targetJumps)
    {
        using var scene = new TrafficScene(City());
        var (spawner, target) = Spawner(scene, 20);
        // In the jump case the city fills up first and then the target leaves; otherwise the loop
        // below watches the city fill from the start.
        if (targetJumps)
        {
            scene.Seconds(1);
            target.Position = scene.Network.Layout.CrossingPosition(5, 5);
        }
        float step = scene.Engine.Time.FixedDeltaTime;
        var seen = new Dictionary<TrafficCar, Vector3>();
        // Cars that already exist are noted with their positions, so they count as placed only
        // once they jump. A car missing from the dictionary counts the first time it is seen
        // active.
        foreach (var car in spawner.Cars)
            seen[car] = car.Transform.Position;
        int placed = 0;
        for (int i = 0; i < 240; i++)
        {
            // Advances by exactly one fixed step, so the count of each pass is the count for one
            // physics step.
            scene.Engine.Step(step);
            int now = 0;
            foreach (var car in spawner.Cars)
            {
                // A switched-off car keeps its last known position in the dictionary, so it counts
                // as placed if it comes back more than 5 m from there.
                if (!car.Object.ActiveSelf)
                    continue;
                var at = car.Transform.Position;
                // Driving cannot cover 5 m in one step: with a step of 0.02 s that would take 250
                // m/s. A larger move is therefore a placement.
                if (!seen.TryGetValue(car, out var before) || Vector3.Distance(before, at) > 5f)
                    now++;
                seen[car] = at;
            }
            Assert.True(now <= 1, $"{now} cars placed in step {i}");
            placed += now;
        }
        Assert.Equal(20, spawner.ActiveCount);
        // Without this the limit of one per step would also hold for a spawner that placed
        // nothing.
        Assert.True(placed >= 20, $"every car was placed near the target ({placed} placements)");
        foreach (var car in spawner.Cars)
            Assert.True(Vector3.Distance(car.Transform.Position, target.Position) <= spawner.RecycleDistance, "every car drives near the target");
    }

    [Fact]
    public void DeactivatingTheSpawnerTakesItsCarsAway()
    {
        using var scene = new TrafficScene(City());
        var (spawner, _) = Spawner(scene, 8);
        scene.Seconds(0.5);
        Assert.Equal(8, spawner.ActiveCount);

        spawner.Object.SetActive(false);
        scene.Seconds(0.5);
        // ActiveInHierarchy is also false for a car that is switched off through a parent, which
        // ActiveSelf would not show.
        foreach (var car in spawner.Cars)
            Assert.False(car.Object.ActiveInHierarchy);
        // The cars must leave the road network as well, and this still checks something if the
        // spawner's own list is empty.
        Assert.Empty(scene.Network.Cars);

        spawner.Object.SetActive(true);
        scene.Seconds(0.5);
        Assert.Equal(8, spawner.ActiveCount);
    }

    [Fact]
    public void WithoutTemplatesThereIsNoTrafficAndOneWarning()
    {
        using var scene = new TrafficScene(City());
        var (spawner, _) = Spawner(scene, 5);
        spawner.Templates.Clear();
        // Two seconds give the spawner many steps in which it could repeat itself; Assert.Single
        // demands exactly one matching line.
        scene.Seconds(2);
        Assert.Equal(0, spawner.ActiveCount);
        Assert.Single(scene.Engine.Log.Lines, l => l.Contains("no car templates", StringComparison.Ordinal));
    }
    // A car put down standing in the lane ahead of the player driving at the limit pulls out right
    // in front of it: no new car goes on the player's side within six seconds of its travel.
    [Fact]
    public void NoCarAppearsInTheLaneAheadOfThePlayerDrivingTowardIt()
    {
        // The long block keeps the player on one straight: 12 s at 50 km/h is about 167 m, and it
        // starts 10 m past the crossing.
        using var scene = new TrafficScene(new CityLayout { Columns = 2, Rows = 2, BlockSize = 300f });
        var layout = scene.Network.Layout;
        var east = RoadNetwork.Direction(Heading.East);
        var right = RoadNetwork.RightOf(Heading.East);
        var player = scene.AddDrivingPlayer(layout.CrossingPosition(0, 0) + east * 10f + right * (layout.LaneWidth / 2f), Heading.East, 50f, new Vector3(1.9f, 1.5f, 4.4f));
        // Built by hand because no Target is set here, unlike in the Spawner helper; the scene has
        // handed the network a Player instead.
        var spawner = new SceneObject("trafficSpawner").AddBehaviour<TrafficSpawner>();
        spawner.CarCount = 20;
        spawner.Network = scene.Network;
        spawner.Templates.Add(TrafficScene.CarModel("Sedan", active: false));

        var seen = new Dictionary<TrafficCar, Vector3>();
        int placed = 0;
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            scene.Engine.Step(TrafficScene.Frame);
            foreach (var car in spawner.Cars)
            {
                if (!car.Object.ActiveSelf)
                {
                    // Forgetting a switched-off car makes its next appearance count as fresh even
                    // at the same spot, which matters here because every appearance has to be
                    // checked.
                    seen.Remove(car);
                    continue;
                }
                var at = car.Transform.Position;
                bool fresh = !seen.TryGetValue(car, out var before) || Vector3.Distance(before, at) > 5f;
                seen[car] = at;
                if (!fresh)
                    continue;
                placed++;
                var d = at - player.Position;
                float ahead = Vector3.Dot(d, east), side = Vector3.Dot(d, right);
                // A dot product above 0.7 means heading within about 45 degrees of east, so
                // oncoming cars on the other side are left out.
                bool sameWay = Vector3.Dot(car.Transform.Forward, east) > 0.7f;
                // 50 km/h is 13.9 m/s, so six seconds reach about 83 m beyond the player's front
                // end. A car behind the player, or further off to the side than half the road, is
                // allowed.
                Assert.False(sameWay && ahead > 0f && ahead < player.HalfLength + player.Speed * 6f && MathF.Abs(side) < layout.HalfRoadWidth,
                    $"a car appeared {ahead:0} m ahead in the player's lanes");
            }
        }
        Assert.True(placed >= 20, $"the spawner filled up ({placed} placed)");
    }
}
