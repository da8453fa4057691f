/*
 * Checks when trigger zones report entries and exits, to whom, and in what order. Tests create an
 * engine, place zones and bodies, attach recorders, run steps and compare the logged lists
 * exactly, so a repeated or missing callback fails them. Several also read the world's count of
 * live trigger pairs, which shows whether a pair was dropped even where no exit is reported. The
 * pickup test works out its expected steps from geometry of its own and compares them with the
 * engine's log.
 */
using System.Numerics;
using Xunit;
using static DrivingSchool.Engine.Tests.Physics.PhysicsFixtures;

namespace DrivingSchool.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>A floating car driving along +X at 10 m/s from x = -5 through a 2 m zone at the origin.</summary>
    static (RigidBody Car, BoxCollider Zone) Crossing()
    {
        // The zone spans x from -1 to 1 and the car reaches 0.5 m ahead of its centre, so they
        // meet at x = -1.5 after about 0.35 s and part at x = 1.5 after about 0.65 s.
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

        // At 0.5 s the car is centred in the zone, so the entry has come and the exit has not. One
        // second more takes it far past.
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

        // Switching the zone off ends the pair silently: no exit is logged on either side.
        zone.Enabled = false;
        e.Run(0.5, Step);
        car.Velocity = new Vector3(1, 0, 0); // moving inside a switched-off zone reports nothing either
        e.Run(0.5, Step);
        Assert.Equal(["enter:car"], atZone.Events);
        Assert.Equal(["enter:zone"], atCar.Events);

        // The car has drifted only about 0.5 m and the zone reaches 2 m from its centre, so it is
        // still inside. The old pair was forgotten, so this counts as a new entry.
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

        // Two seconds carry the car to about x = 15, far out of the zone, yet no exit may follow,
        // because the pair ended when the callback switched the zone off.
        e.Run(2, Step);

        Assert.Equal(["enter:zone"], atCar.Events);
        Assert.False(zone.Enabled);
    }

    sealed class SwitchOffOnEntry : Behaviour
    {
        /// <summary>
        /// The lookup by base type finds the zone's own collider, not the one that entered. It
        /// needs a collider on the same object, since the result is used without a null check.
        /// </summary>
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
        // The pair must go with the destroyed collider, so the count falls to zero although the
        // zone hears no exit.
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
        // The body sits on the parent and the only collider on the child. An entry must reach both
        // objects, once each.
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
        // The wall stands inside the static zone from the start, so a pair between the two would
        // show up in the wall's log as "enter:zone".
        var wall = StaticBox("wall", new Vector3(0, 1, 0), new Vector3(1, 2, 1));
        var atWall = Record(wall.Object);
        StaticBox("zone", new Vector3(0, 1, 0), new Vector3(3, 3, 3), trigger: true);
        var sensor = new SceneObject("sensor");
        sensor.Transform.Position = new Vector3(-5, 1, 0);
        var body = sensor.AddBehaviour<RigidBody>();
        body.UseGravity = false;
        sensor.AddBehaviour<SphereCollider>().IsTrigger = true;
        body.Velocity = new Vector3(10, 0, 0);

        // About 23 steps at 10 m/s bring the sensor to x = -0.4, inside both the wall and the
        // zone. A count of two then also shows that wall and zone form no pair.
        e.Run(0.46, Step);

        Assert.Equal(["enter:sensor"], atWall.Events);
        Assert.Equal(2, e.Physics.TriggerPairCount); // sensor in wall, sensor in zone
    }

    /// <summary>Turns its object about the up axis and bobs it, every fixed step before the physics step, as a pickup does.</summary>
    sealed class Spinner : Behaviour
    {
        /// <summary>
        /// NaN means the base height is not yet known; the first fixed step takes it from wherever
        /// the object then stands.
        /// </summary>
        float _baseY = float.NaN;
        float _t;

        protected internal override void OnFixedStep()
        {
            var t = Transform;
            if (float.IsNaN(_baseY)) _baseY = t.LocalPosition.Y;
            float dt = Engine.Time.FixedDeltaTime;
            _t += dt;
            t.Rotate(Axes.Up, 120f * dt);
            // The height is worked out from the base each time, not added to the last one, so it
            // cannot drift and stays within 0.15 m of the base. The first 0.02 s step gives
            // sin(0.05) × 0.15, about 0.0075 m.
            t.LocalPosition = t.LocalPosition with { Y = _baseY + MathF.Sin(_t * 2.5f) * 0.15f };
        }
    }

    /// <summary>Logs enters and leaves with the number of the step they came in.</summary>
    sealed class StepLog : Behaviour
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// The test sets this before it runs a step, because the callbacks arrive during the step
        /// and would otherwise carry the previous number.
        /// </summary>
        public int StepNumber;

        protected internal override void OnTriggerEnter(Collider other) => Events.Add($"enter@{StepNumber}");

        protected internal override void OnTriggerExit(Collider other) => Events.Add($"exit@{StepNumber}");
    }

    [Theory]
    [InlineData("ball")]
    [InlineData("box")]
    public void A_spinning_bobbing_pickup_reports_entry_and_exit_at_the_steps_its_shape_meets_the_body(string kind)
    {
        // A ball creeps over the pickup's top, so the bob and (for the box) the turn decide the steps.
        using var e = new GameEngine();
        var pickup = new SceneObject("pickup");
        pickup.Transform.Position = new Vector3(0, 1, 0);
        Collider trigger;
        if (kind == "ball")
        {
            var sphere = pickup.AddBehaviour<SphereCollider>();
            sphere.Radius = 0.9f;
            trigger = sphere;
        }
        else
        {
            var box = pickup.AddBehaviour<BoxCollider>();
            box.Size = new Vector3(1.4f, 1.6f, 1.4f);
            trigger = box;
        }
        trigger.IsTrigger = true;
        pickup.AddBehaviour<Spinner>();
        var log = pickup.AddBehaviour<StepLog>();

        var car = new SceneObject("car");
        // The height of the pickup's top before any bobbing: 1 + 0.9 for the ball, 1 + 0.8 for the
        // box with half of its 1.6 m height.
        float top = kind == "ball" ? 1.9f : 1.8f;
        // The car's ball dips just 0.05 m below that top, less than the 0.15 m bob, so the pickup
        // can sink away from it and rise back into it.
        car.Transform.Position = new Vector3(-1.2f, top + 0.5f - 0.05f, 0.3f);
        car.AddBehaviour<SphereCollider>().Radius = 0.5f;
        var body = car.AddBehaviour<RigidBody>();
        body.UseGravity = false;
        body.Interpolate = false;
        body.AllowSleep = false; // this slow, it would rest
        body.Velocity = new Vector3(0.2f, 0, 0);

        var expected = new List<string>();
        bool inside = false;
        // 300 steps are 6 s, in which the car creeps 1.2 m to about x = 0 while the bob goes
        // through more than two periods of about 2.5 s.
        for (int step = 1; step <= 300; step++)
        {
            log.StepNumber = step;
            e.Step(Step);
            // The overlap is measured after the step, from where both shapes then stand, so the
            // engine must report a change in that very step, neither one earlier nor one later.
            bool now = Overlapping(pickup.Transform, kind, car.GetBehaviour<RigidBody>()!.WorldCenterOfMass, 0.5f);
            if (now != inside) expected.Add($"{(now ? "enter" : "exit")}@{step}");
            inside = now;
        }

        // Guards the comparison below: had the shapes hardly met, two nearly empty lists would
        // agree and prove little.
        Assert.True(expected.Count >= 3, $"the slow drive should meet the bobbing top more than once: {string.Join(", ", expected)}");
        Assert.Equal(expected, log.Events);
    }

    /// <summary>The pickup's shape as its transform now stands, against a ball at <paramref name="centre"/>.</summary>
    static bool Overlapping(Transform pickup, string kind, Vector3 centre, float radius)
    {
        // A ball looks the same however it is turned, so the distance between centres is enough.
        // The 0.9 must match the radius given to the pickup.
        if (kind == "ball") return Vector3.Distance(pickup.Position, centre) <= 0.9f + radius;
        var local = pickup.InverseTransformPoint(centre);
        // Half of the pickup's 1.4 by 1.6 by 1.4 box; change the two together.
        var half = new Vector3(0.7f, 0.8f, 0.7f);
        // Clamping gives the point of the box nearest to the ball's centre, or the centre itself
        // when it is inside, where the distance is zero. Distances in local space equal world ones
        // because the pickup is not scaled.
        var nearest = Vector3.Clamp(local, -half, half);
        return Vector3.Distance(nearest, local) <= radius;
    }

    [Fact]
    public void A_body_asleep_in_a_zone_stays_in_it_until_the_zone_or_the_body_moves()
    {
        using var e = new GameEngine();
        Ground();
        var zone = StaticBox("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var crate = Crate("crate", new Vector3(0, 0.5f, 0));
        var atZone = Record(zone.Object);

        // Three seconds let the resting crate fall asleep. Its pair must outlast that, with no
        // exit and no second entry.
        e.Run(3, Step);
        Assert.False(crate.IsAwake);
        Assert.Equal(["enter:crate"], atZone.Events);
        Assert.Equal(1, e.Physics.TriggerPairCount);

        // The zone moves off the sleeping crate and back: it leaves and enters without waking it.
        zone.Transform.Position = new Vector3(10, 1, 0);
        e.Step(Step);
        Assert.Equal(["enter:crate", "exit:crate"], atZone.Events);
        zone.Transform.Position = new Vector3(0, 1, 0);
        e.Step(Step);
        Assert.Equal(["enter:crate", "exit:crate", "enter:crate"], atZone.Events);
        Assert.False(crate.IsAwake);

        // A zone from far off put over it finds it too.
        var far = StaticBox("far", new Vector3(0, 1, 40), new Vector3(3, 3, 3), trigger: true);
        var atFar = Record(far.Object);
        // This step lets the far zone join the world 40 m away, so what follows tests a zone that
        // moves onto a sleeper, not one created over it.
        e.Step(Step);
        far.Transform.Position = new Vector3(0, 1, 0);
        e.Step(Step);
        Assert.Equal(["enter:crate"], atFar.Events);
        far.Enabled = false;

        // Switched off and on around the sleeper: a fresh entry, as for a body awake.
        zone.Enabled = false;
        e.Step(Step);
        zone.Enabled = true;
        e.Run(0.5, Step);
        Assert.Equal(["enter:crate", "exit:crate", "enter:crate", "enter:crate"], atZone.Events);

        // Woken and sent out, it leaves once.
        crate.Velocity = new Vector3(8, 0, 0);
        // Setting the velocity wakes the crate. It has to travel 2.5 m to clear the zone: the
        // zone's 2 m half width plus its own 0.5 m.
        e.Run(1, Step);
        Assert.Equal(["enter:crate", "exit:crate", "enter:crate", "enter:crate", "exit:crate"], atZone.Events);
        Assert.Equal(0, e.Physics.TriggerPairCount);
    }

    [Fact]
    public void A_body_entering_several_zones_in_one_step_hears_them_in_the_order_they_joined_the_world()
    {
        using var e = new GameEngine();
        // The zones share one place and size, so geometry suggests no order, and the names are
        // neither sorted nor reverse sorted, so only the order of joining gives the expected list.
        foreach (var name in new[] { "c", "a", "d", "b" }) StaticBox(name, new Vector3(0, 1, 0), new Vector3(3, 3, 3), trigger: true);
        var car = Crate("car", new Vector3(-10, 1, 0), gravity: false);
        var atCar = Record(car.Object);
        e.Step(Step);

        // Moving the transform puts the car into the four zones at once, so their entries fall in
        // the same step. The step before it had the car outside them.
        car.Transform.Position = new Vector3(0, 1, 0);
        e.Step(Step);

        Assert.Equal(["enter:c", "enter:a", "enter:d", "enter:b"], atCar.Events);
    }
}
