using System.Numerics;
using Xunit;
using static DrivingSchool.Engine.Tests.Physics.PhysicsFixtures;

namespace DrivingSchool.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>A floating car driving along +X at 10 m/s from x = -5 through a 2 m zone at the origin.</summary>
    static (RigidBody Car, BoxCollider Zone) Crossing()
    {
        var zone = StaticBox("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var car = Crate("car", new Vector3(-5, 1, 0), gravity: false);
        car.Velocity = new Vector3(10, 0, 0);
        return (car, zone);
    }

    [Fact]
    public void A_body_passing_through_a_zone_enters_and_leaves_once()
    {
        using var e = new GameEngine();
        var (car, zone) = Crossing();
        var atZone = Record(zone.Object);
        var atCar = Record(car.Object);

        e.Run(0.5, Step);
        Assert.Equal(["enter:car"], atZone.Events);
        Assert.Equal(["enter:zone"], atCar.Events);

        e.Run(1, Step);
        Assert.Equal(["enter:car", "exit:car"], atZone.Events);
        Assert.Equal(["enter:zone", "exit:zone"], atCar.Events);
        Assert.Equal(0, e.Physics.TriggerPairCount);
    }

    [Fact]
    public void A_switched_off_zone_reports_nothing_and_switched_on_again_reports_a_new_entry()
    {
        using var e = new GameEngine();
        var zone = StaticBox("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var car = Crate("car", new Vector3(0, 1, 0), gravity: false);
        var atZone = Record(zone.Object);
        var atCar = Record(car.Object);
        e.Step(Step);
        Assert.Equal(["enter:car"], atZone.Events);

        zone.Enabled = false;
        e.Run(0.5, Step);
        car.Velocity = new Vector3(1, 0, 0); // moving inside a switched-off zone reports nothing either
        e.Run(0.5, Step);
        Assert.Equal(["enter:car"], atZone.Events);
        Assert.Equal(["enter:zone"], atCar.Events);

        zone.Enabled = true;
        e.Step(Step);
        Assert.Equal(["enter:car", "enter:car"], atZone.Events);
        Assert.Equal(["enter:zone", "enter:zone"], atCar.Events);
    }

    [Fact]
    public void A_zone_switched_off_by_its_own_entry_callback_drops_the_pair()
    {
        using var e = new GameEngine();
        var (car, zone) = Crossing();
        zone.Object.AddBehaviour<SwitchOffOnEntry>();
        var atCar = Record(car.Object);

        e.Run(2, Step);

        Assert.Equal(["enter:zone"], atCar.Events);
        Assert.False(zone.Enabled);
    }

    sealed class SwitchOffOnEntry : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => GetBehaviour<Collider>()!.Enabled = false;
    }

    [Fact]
    public void A_collider_destroyed_inside_a_zone_leaves_without_a_callback()
    {
        using var e = new GameEngine();
        var zone = StaticBox("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var car = Crate("car", new Vector3(0, 1, 0), gravity: false);
        var atZone = Record(zone.Object);
        e.Step(Step);

        car.Object.Destroy();
        e.Run(0.2, Step);

        Assert.Equal(["enter:car"], atZone.Events);
        Assert.Equal(0, e.Physics.TriggerPairCount);
    }

    [Fact]
    public void The_body_object_hears_about_its_child_collider()
    {
        using var e = new GameEngine();
        StaticBox("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(-5, 1, 0);
        var body = car.AddBehaviour<RigidBody>();
        body.UseGravity = false;
        var shell = new SceneObject("shell", car);
        shell.AddBehaviour<BoxCollider>();
        var atCar = Record(car);
        var atShell = Record(shell);
        body.Velocity = new Vector3(10, 0, 0);

        e.Run(0.5, Step);

        Assert.Equal(["enter:zone"], atCar.Events);
        Assert.Equal(["enter:zone"], atShell.Events);
    }

    [Fact]
    public void Static_colliders_never_enter_static_zones_but_a_moving_zone_finds_them()
    {
        using var e = new GameEngine();
        var wall = StaticBox("wall", new Vector3(0, 1, 0), new Vector3(1, 2, 1));
        var atWall = Record(wall.Object);
        StaticBox("zone", new Vector3(0, 1, 0), new Vector3(3, 3, 3), trigger: true);
        var sensor = new SceneObject("sensor");
        sensor.Transform.Position = new Vector3(-5, 1, 0);
        var body = sensor.AddBehaviour<RigidBody>();
        body.UseGravity = false;
        sensor.AddBehaviour<SphereCollider>().IsTrigger = true;
        body.Velocity = new Vector3(10, 0, 0);

        e.Run(0.46, Step);

        Assert.Equal(["enter:sensor"], atWall.Events);
        Assert.Equal(2, e.Physics.TriggerPairCount); // sensor in wall, sensor in zone
    }
}
