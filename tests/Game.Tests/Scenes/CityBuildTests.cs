/*
 * Builds the whole city from the shipped content and checks the objects that come out: holders,
 * spawn and parking points, trigger zones, traffic lights, walls and meshes. The constructor opens
 * a scene whose callback runs CityBuilder.Build, and the tests then search the resulting tree by
 * tag or through the holders in CityResult. Positions and directions are checked against a
 * RoadNetwork made from the same road data. Only the signal test moves time forward, by stepping
 * the engine.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.scenes.city;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Game.Tests.Scenes;

public sealed class CityBuildTests : IDisposable
{
    const string SceneName = "City Fixture";

    readonly TestGame _game = new();
    readonly CityResult _city;

    /// <summary>
    /// The build has to run inside the scene callback, so the result is null until Open returns.
    /// xUnit calls this constructor for each test, so a test that steps the engine or changes
    /// objects does not affect the next.
    /// </summary>
    public CityBuildTests()
    {
        CityResult? built = null;
        _game.Engine.Scenes.Register(SceneName, _ => built = CityBuilder.Build(TestGame.Content.City, TestGame.Content.Levels));
        _game.Open(SceneName);
        _city = built!;
    }

    public void Dispose() => _game.Dispose();

    static CityData Data => TestGame.Content.City;

    /// <summary>
    /// The visit has to reach inactive objects too: the coins hang under a holder that starts
    /// inactive, and the tag test expects to find them.
    /// </summary>
    List<SceneObject> All()
    {
        var list = new List<SceneObject>();
        _city.Root.Visit(list.Add);
        return list;
    }

    List<SceneObject> Tagged(string tag) => All().FindAll(o => o.Tag == tag);

    [Fact]
    public void The_holders_have_one_point_per_level_and_the_names_the_scene_looks_for()
    {
        // The names are compared letter for letter, including their uneven capitals, so renaming a
        // holder in the builder fails here.
        Assert.Equal("ground", _city.Ground.Name);
        Assert.Equal("Walls", _city.Walls.Name);
        Assert.Equal("coinsandGasHolder", _city.CoinsAndGas.Name);
        Assert.Equal(20, _city.SpawnPoints.ChildCount);
        Assert.Equal(20, _city.ParkingPoints.ChildCount);
        Assert.Equal(TestGame.Content.Levels.CarrierStartPoints.Count, _city.CarrierSpawnPoints.ChildCount);
        Assert.True(_city.CarrierSpawnPoints.ChildCount >= 20);
        Assert.All(_city.ParkingPoints.Children, p => Assert.Equal("Parking", p.Tag));
    }

    [Fact]
    public void The_first_pickup_child_holds_the_coins_and_the_others_are_gas_cans()
    {
        var holder = _city.CoinsAndGas;
        Assert.False(holder.ActiveSelf);
        Assert.True(holder.GetChild(0).ChildCount >= 20);
        Assert.All(holder.GetChild(0).Children, c => Assert.Equal("Coin", c.Tag));
        Assert.True(holder.ChildCount >= 2);
        // Child 0 is the group of coins, not a gas can, so the loop starts at 1. Putting anything
        // before the coin group would break both halves of this rule.
        for (int i = 1; i < holder.ChildCount; i++)
            Assert.Equal("Gas", holder.GetChild(i).Tag);
    }

    [Theory]
    [InlineData("Stop")]
    [InlineData("Yield")]
    [InlineData("SpeedLimit")]
    [InlineData("No U Turn")]
    [InlineData("Double Solid Yellow Line")]
    [InlineData("Signal")]
    [InlineData("Two Way")]
    [InlineData("Cross Road")]
    [InlineData("Signal Ahead")]
    [InlineData("T Junction")]
    [InlineData("Boundary")]
    [InlineData("Entrance")]
    [InlineData("Coin")]
    [InlineData("Gas")]
    [InlineData("Water")]
    [InlineData("Parking")]
    [InlineData("No Parking")]
    public void Every_tag_the_examiner_knows_is_on_trigger_zones(string tag)
    {
        // Every object with the tag is checked, not just one, so a tag also put on something
        // without a trigger collider, such as a sign post, fails the test.
        var zones = Tagged(tag);
        Assert.NotEmpty(zones);
        foreach (var z in zones)
        {
            var collider = z.GetBehaviour<Collider>();
            Assert.NotNull(collider);
            Assert.True(collider.IsTrigger, $"{z} is a trigger");
        }
    }

    [Fact]
    public void Every_training_start_lies_on_a_lane_facing_its_direction_of_travel()
    {
        var network = new RoadNetwork(Data.Roads);
        foreach (var start in _city.SpawnPoints.Children.Concat(_city.CarrierSpawnPoints.Children))
        {
            // Height is removed here and from the lane point, so the distance is measured in the
            // ground plane only.
            var ground = start.Transform.Position with { Y = 0 };
            var lane = network.Nearest(ground, streetsOnly: true);
            Assert.True(Vector3.Distance(lane.Point with { Y = 0 }, ground) < 0.05f, $"{start} lies on a lane");
            // A dot product above 0.999 allows about 2.5 degrees between the two directions; a
            // start facing against the traffic would give about -1.
            Assert.True(Vector3.Dot(lane.Direction, start.Transform.Forward) > 0.999f, $"{start} faces along its lane");
            Assert.InRange(start.Transform.Position.Y, 0.1f, 1f);
        }
    }

    [Fact]
    public void Every_parking_point_lies_in_a_parking_lot_facing_along_its_row()
    {
        float h = Data.Roads.HalfRoadWidth;
        foreach (var bay in _city.ParkingPoints.Children)
        {
            var p = bay.Transform.Position;
            // SingleOrDefault returns null when no lot holds the point and throws when two do, so
            // each bay must lie in exactly one lot.
            var lot = Data.ParkingLots.SingleOrDefault(l =>
            {
                // The crossing is the block's corner with the lowest X and Z. Half a road and the
                // margin come off each side: a block of 100 with h at 5 and a margin of 2 would
                // leave 7 to 93 from that corner.
                var nw = Data.Roads.CrossingPosition(l.Block[0], l.Block[1]);
                return p.X > nw.X + h + ParkingGeometry.Margin && p.X < nw.X + Data.Roads.BlockSize - h - ParkingGeometry.Margin
                    && p.Z > nw.Z + h + ParkingGeometry.Margin && p.Z < nw.Z + Data.Roads.BlockSize - h - ParkingGeometry.Margin;
            });
            Assert.True(lot != null, $"{bay} at {p} lies in a lot");
            // The absolute value accepts both ways along Z, since a bay may face either one.
            Assert.True(MathF.Abs(bay.Transform.Forward.Z) > 0.999f, $"{bay} faces north or south like its row");
            var box = bay.GetBehaviour<BoxCollider>()!;
            // Centre plus half the height is the top of the box, measured from the bay's own
            // origin.
            Assert.InRange(box.Center.Y + box.Size.Y / 2, 0.05f, 1f);
        }
    }

    [Fact]
    public void Rule_and_notice_zones_face_the_lane_they_lie_on()
    {
        var network = new RoadNetwork(Data.Roads);
        // Only zones that lie on a lane belong in this list. A tag with no zones would pass the
        // loop unnoticed, but the tag test already requires at least one of each.
        string[] acrossTheLane = ["Stop", "Yield", "SpeedLimit", "Signal", "Two Way", "Cross Road", "Signal Ahead", "T Junction"];
        foreach (var tag in acrossTheLane)
        {
            foreach (var zone in Tagged(tag))
            {
                var lane = network.Nearest(zone.Transform.Position with { Y = 0 }, streetsOnly: true);
                Assert.True(Vector3.Dot(lane.Direction, zone.Transform.Forward) > 0.999f, $"{zone} at {zone.Transform.Position} faces its lane's direction");
            }
        }
    }

    [Fact]
    public void Every_signal_zone_belongs_to_a_light_controller_of_its_approach()
    {
        var signals = Tagged("Signal");
        Assert.Equal(_city.TrafficLights.Count, signals.Count);
        foreach (var zone in signals)
        {
            // The controller is searched for up through the parents, so zones have to stay below
            // their controller in the tree.
            var controller = zone.GetBehaviourInParents<TrafficLightController>();
            Assert.NotNull(controller);
            Assert.Equal(JunctionControl.Signals, Data.Roads.ControlAt(controller.Column, controller.Row));
            Assert.True(Vector3.Dot(RoadNetwork.Direction(controller.Heading), zone.Transform.Forward) > 0.999f);
            // The order matters as well as the set: currentLightIndex points into this list.
            Assert.Equal([LightType.Green, LightType.Yellow, LightType.Red], controller.lights.Select(l => l.Type));
            Assert.All(controller.lights, l => Assert.NotNull(l.Lamp));
        }
    }

    [Fact]
    public void Crossing_approaches_of_a_signal_never_show_green_together()
    {
        var lights = _city.TrafficLights;
        int greenSeen = 0;
        // 140 steps of 0.25 seconds run the lights through 35 seconds of game time.
        for (int step = 0; step < 140; step++)
        {
            _game.Engine.Step(0.25);
            foreach (var a in lights)
            {
                if (a.CurrentType == LightType.Green)
                    greenSeen++;
                foreach (var b in lights)
                {
                    // The lowest bit of the heading tells the axis: 0 and 2 share one, 1 and 3 the
                    // other. So 0 against 1 is a crossing pair, while 0 against 2, or a light
                    // against itself, is not and may be green together.
                    bool crossing = a.Column == b.Column && a.Row == b.Row && ((int)a.Heading & 1) != ((int)b.Heading & 1);
                    if (crossing)
                        Assert.False(a.CurrentType == LightType.Green && b.CurrentType == LightType.Green, $"{a.Object} and {b.Object} green together");
                }
                // Only the lamp of the light now playing is lit.
                for (int i = 0; i < a.lights.Count; i++)
                    Assert.Equal(i == a.currentLightIndex, a.lights[i].Lamp!.ActiveSelf);
            }
        }
        // Without this the test would also pass if there were no lights, or none ever turned
        // green.
        Assert.True(greenSeen > 0);
    }

    [Fact]
    public void The_walls_hold_the_boundary_and_the_entrances_and_the_lake_is_water()
    {
        // Assert.Single both requires exactly one boundary and returns it for the checks below.
        var boundary = Assert.Single(Tagged("Boundary"));
        Assert.Same(_city.Walls, boundary.Parent);
        Assert.All(Tagged("Entrance"), e => Assert.Same(_city.Walls, e.Parent));
        Assert.Contains(_city.Walls.Behaviours, b => b is BoxCollider { IsTrigger: false });
        // Every career start lies inside the boundary zone.
        var box = boundary.GetBehaviour<BoxCollider>()!;
        var c = boundary.Transform.Position;
        foreach (var start in _city.CarrierSpawnPoints.Children)
        {
            // Taking absolute offsets lets one comparison with half the size cover both sides.
            // Height is left out, so only X and Z decide.
            var d = Vector3.Abs(start.Transform.Position - c);
            Assert.True(d.X < box.Size.X / 2 && d.Z < box.Size.Z / 2, $"{start} lies inside the boundary");
        }
        var water = Assert.Single(Tagged("Water"));
        Assert.True(water.Transform.Position.Y < 0, "the water lies below the road");
    }

    [Fact]
    public void The_city_draws_in_a_few_hundred_meshes()
    {
        int views = All().Count(o => o.GetBehaviour<MeshView>() != null);
        // The upper limit guards the batching: giving many props a mesh object of their own would
        // push the count past 400. The lower one catches a city that is mostly missing.
        Assert.InRange(views, 50, 400);
        // The ground boxes are counted on the Ground object itself, so moving them to child
        // objects would fail here.
        Assert.True(_city.Ground.Behaviours.OfType<BoxCollider>().Count() > 50, "roads and blocks have ground boxes");
    }
}
