/*
 * Checks how rigid bodies follow their scene objects and the reverse: falling, teleporting,
 * forces, compound colliders, hiding, scene loads, copying and allocation. Tests create an engine,
 * then build the world with the helpers from PhysicsFixtures, then advance time with Run or Step.
 * A crate weighs 10 kg and rests with its centre at 0.5 above ground level 0; Step works out as
 * 0.02 s. Expected positions and speeds follow from these figures, with tolerances for what the
 * solver adds.
 */
using DrivingSchool.Testing;
using System.Numerics;
using Xunit;
using static DrivingSchool.Engine.Tests.Physics.PhysicsFixtures;

namespace DrivingSchool.Engine.Tests.Physics;

public sealed class BodyTests
{
    [Fact]
    public void A_box_falls_onto_the_ground_and_rests()
    {
        using var e = new GameEngine();
        Ground();
        var crate = Crate("crate", new Vector3(0, 3, 0));

        e.Run(3, Step);

        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.03f);
        Assert.True(crate.Velocity.Length() < 0.05f, $"still moving at {crate.Velocity}");
        Assert.Equal(0f, crate.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void Moving_the_transform_moves_the_body()
    {
        using var e = new GameEngine();
        Ground();
        var crate = Crate("crate", new Vector3(0, 0.5f, 0));
        e.Run(0.5, Step);

        crate.Transform.Position = new Vector3(10, 5, 0);
        e.Step(Step);

        Assert.Equal(10f, crate.Transform.Position.X, 0.01f);
        // One step of falling costs a few millimetres, so a height near 5 proves the body started
        // from the new place and not from its old rest at 0.5.
        Assert.InRange(crate.Transform.Position.Y, 4.5f, 5f);
        e.Run(3, Step);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void A_body_starts_at_its_object_pose_and_keeps_a_set_velocity()
    {
        using var e = new GameEngine();
        var crate = Crate("crate", new Vector3(1, 2, 3), gravity: false);
        // Set after the body was added but before the first step, so the body must pick up this
        // pose when it starts.
        crate.Transform.Rotation = Rotations.FromEulerDegrees(0, 90, 0);
        crate.Velocity = new Vector3(5, 0, 0);
        // Read the stepped pose between frames, not the pose it is drawn at.
        crate.Interpolate = false;

        e.Run(1, Step);

        // Start 1 plus 5 m/s for 1 s.
        Assert.Equal(6f, crate.Transform.Position.X, 0.05f);
        Assert.Equal(new Vector3(5, 0, 0), crate.Velocity);
        Assert.Equal(90f, crate.Transform.EulerAngles.Y, 0.5f);
    }

    [Fact]
    public void Forces_act_over_the_next_step_and_BeforeStep_runs_first()
    {
        using var e = new GameEngine();
        var crate = Crate("crate", Vector3.Zero, gravity: false);
        int steps = 0;
        // The event comes before the step is solved, so a force added here already counts in that
        // step.
        crate.BeforeStep += dt =>
        {
            steps++;
            if (steps == 1) crate.AddForce(new Vector3(100, 0, 0)); // 10 kg: 10 m/s² for one step
        };

        e.Step(Step);
        Assert.Equal(1, steps);
        Assert.Equal(0.2f, crate.Velocity.X, 0.001f);

        e.Step(Step);
        Assert.Equal(2, steps);
        // The force does not carry over; if it did, the speed would now be 0.4.
        Assert.Equal(0.2f, crate.Velocity.X, 0.001f);
    }

    [Fact]
    public void A_force_off_the_centre_also_turns_the_body()
    {
        using var e = new GameEngine();
        var crate = Crate("crate", Vector3.Zero, gravity: false);
        crate.AngularDamping = 0;
        // 50 N towards −Z, acting 0.5 m to the +X side of the centre, gives a torque of 25 N·m
        // about +Y. The push itself gives 50 / 10 × 0.02 = 0.1 m/s.
        crate.AddForceAtPosition(new Vector3(0, 0, -50), new Vector3(0.5f, 0, 0));

        e.Step(Step);

        Assert.Equal(-0.1f, crate.Velocity.Z, 0.001f);
        Assert.True(crate.AngularVelocity.Y > 0.1f, $"spin {crate.AngularVelocity}");
    }

    [Fact]
    public void Colliders_of_children_move_with_the_parent_body()
    {
        using var e = new GameEngine();
        var car = new SceneObject("car");
        var body = car.AddBehaviour<RigidBody>();
        body.UseGravity = false;
        // Read the stepped pose between frames, not the pose it is drawn at.
        body.Interpolate = false;
        var bumper = new SceneObject("bumper", car);
        bumper.Transform.LocalPosition = new Vector3(0, 0, -2);
        // The bumper has no body of its own, so its collider joins the car's: two colliders, one
        // body.
        bumper.AddBehaviour<BoxCollider>();
        car.AddBehaviour<BoxCollider>();
        body.Velocity = new Vector3(3, 0, 0);

        e.Run(1, Step);

        // After 1 s at 3 m/s the bumper is at (3, 0, −2), straight below the start of the ray.
        Assert.True(e.Physics.Raycast(new Vector3(3, 5, -2), -Axes.Up, 10, out var hit));
        Assert.Equal("bumper", hit.Collider.Name);
        Assert.Same(body, hit.Collider.AttachedBody);
        Assert.Equal(1, e.Physics.BodyCount);
        Assert.Equal(new Vector3(3, 0, -2), bumper.Transform.Position, new Vector3Tolerance(0.05f));
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_pushes_a_dynamic_one()
    {
        using var e = new GameEngine();
        Ground();
        var pusher = Crate("pusher", new Vector3(-2, 0.5f, 0));
        pusher.IsKinematic = true;
        var crate = Crate("crate", new Vector3(0, 0.5f, 0));

        for (int i = 0; i < 100; i++)
        {
            // 2 m/s over 100 steps of 0.02 s carries the pusher from −2 to about 2, through the
            // place where the crate stood.
            pusher.Velocity = new Vector3(2, 0, 0);
            e.Step(Step);
        }

        Assert.Equal(0.5f, pusher.Transform.Position.Y, 0.01f);
        Assert.True(crate.Transform.Position.X > 0.8f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void A_hidden_object_leaves_the_world_and_comes_back_where_it_now_is()
    {
        using var e = new GameEngine();
        var crate = Crate("crate", Vector3.Zero, gravity: false);
        crate.Velocity = new Vector3(1, 0, 0);

        crate.Object.SetActive(false);
        Assert.Equal(0, e.Physics.BodyCount);
        Assert.False(e.Physics.Raycast(new Vector3(0, 5, 0), -Axes.Up, 10, out _));
        // Moved while out of the world; on return the body must appear here and not where it was
        // hidden.
        crate.Transform.Position = new Vector3(0, 0, 8);
        crate.Object.SetActive(true);
        e.Step(Step);

        // One step at 1 m/s has moved it 0.02 m. The velocity set before hiding survives as well.
        Assert.True(e.Physics.Raycast(new Vector3(0.02f, 5, 8), -Axes.Up, 10, out var hit));
        Assert.Same(crate, hit.Collider.AttachedBody);
        Assert.Equal(new Vector3(1, 0, 0), crate.Velocity);
    }

    [Fact]
    public void Setting_the_same_centre_of_mass_keeps_the_body_and_its_touches()
    {
        using var e = new GameEngine();
        Ground();
        var crate = Crate("crate", new Vector3(0, 0.5f, 0));
        var atCrate = Record(crate.Object);
        e.Run(0.5, Step);

        // A vehicle is re-tuned with the figures it already has: nothing about the body changes.
        crate.CenterOfMass = crate.CenterOfMass;
        e.Run(0.5, Step);

        // Rebuilding the body would end the touch and start a new one, which would show up as
        // extra events.
        Assert.Equal(["touch:ground"], atCrate.Events);
    }

    [Fact]
    public void Without_its_body_a_collider_stays_behind_as_a_static_one()
    {
        using var e = new GameEngine();
        var crate = Crate("crate", new Vector3(0, 5, 0));

        // The body leaves the world but its collider remains, so rays still hit the crate while
        // nothing pulls it down.
        crate.Enabled = false;
        e.Run(1, Step);

        Assert.Equal(5f, crate.Transform.Position.Y, 0.001f);
        Assert.True(e.Physics.Raycast(new Vector3(0, 10, 0), -Axes.Up, 10, out var hit));
        Assert.Equal("crate", hit.Object.Name);
        Assert.Equal(0, e.Physics.BodyCount);

        crate.Enabled = true;
        e.Run(0.5, Step);
        // Half a second of free fall is about 1.2 m, so the crate is near 3.8 by now.
        Assert.True(crate.Transform.Position.Y < 4.5f);
    }

    [Fact]
    public void Bad_mass_is_refused_and_the_old_mass_kept()
    {
        using var e = new GameEngine();
        var crate = Crate("crate", Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => crate.Mass = 0);
        // NaN needs its own case because a plain check for zero or less lets it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => crate.Mass = float.NaN);
        Assert.Equal(10f, crate.Mass);
    }

    [Fact]
    public void Two_engines_keep_their_own_worlds()
    {
        using var a = new GameEngine();
        // New objects join the engine created last, so this crate belongs to a and must be made
        // before b exists.
        Crate("falling", new Vector3(0, 10, 0));
        using var b = new GameEngine();
        var still = Crate("floating", new Vector3(0, 10, 0), gravity: false);

        a.Run(1, Step);
        b.Run(1, Step);

        Assert.Equal(10f, still.Transform.Position.Y, 0.001f);
        Assert.Equal(1, a.Physics.BodyCount);
        Assert.Equal(1, b.Physics.BodyCount);
        b.MakeCurrent();
        // The ray may hit b's own crate or nothing; it must not find the one falling in a.
        Assert.False(b.Physics.Raycast(new Vector3(0, 20, 0), -Axes.Up, 30, out var hit) && hit.Object.Name == "falling");
    }

    [Fact]
    public void Loading_another_scene_removes_its_bodies_and_keeps_the_kept_ones()
    {
        using var e = new GameEngine();
        e.Scenes.Register("City", _ =>
        {
            Ground();
            Crate("crate", new Vector3(0, 2, 0));
            StaticBox("zone", new Vector3(5, 1, 0), new Vector3(2, 2, 2), trigger: true);
        });
        e.Scenes.Register("Menu", _ => { });
        // The counts are read after a step has followed the load.
        e.Scenes.Load("City");
        e.Step(Step);
        var kept = Crate("kept", new Vector3(20, 5, 0), gravity: false);
        kept.Object.KeepAcrossLoads();
        e.Step(Step);
        Assert.Equal(2, e.Physics.BodyCount);
        // Ground, crate, zone and kept: a trigger counts as a collider but adds no body.
        Assert.Equal(4, e.Physics.ColliderCount);

        e.Scenes.Load("Menu");
        e.Step(Step);

        Assert.Equal(1, e.Physics.BodyCount);
        Assert.Equal(1, e.Physics.ColliderCount);
        // Looks down where the ground and the crate of the old scene used to be.
        Assert.False(e.Physics.Raycast(new Vector3(0, 10, 0), -Axes.Up, 20, out _));
        Assert.True(e.Physics.Raycast(new Vector3(20, 10, 0), -Axes.Up, 20, out var hit));
        Assert.Equal("kept", hit.Object.Name);
    }

    [Fact]
    public void A_copy_of_a_body_gets_its_own_body()
    {
        using var e = new GameEngine();
        var template = Crate("car", new Vector3(0, 0, 0), gravity: false);
        var copy = e.Instantiate(template.Object);
        // The copy starts at the template's position, so it is moved before the first step;
        // otherwise the two boxes would overlap and push each other apart.
        copy.Transform.Position = new Vector3(5, 0, 0);
        e.Step(Step);

        Assert.Equal(2, e.Physics.BodyCount);
        Assert.Equal(0f, template.Transform.Position.X, 0.001f);
        Assert.Equal(5f, copy.Transform.Position.X, 0.001f);
    }

    [Fact]
    public void A_step_in_steady_state_allocates_nothing()
    {
        using var e = new GameEngine();
        Ground();
        for (int i = 0; i < 10; i++) StaticBox("zone" + i, new Vector3(i * 3, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var crates = new List<RigidBody>();
        for (int i = 0; i < 5; i++) crates.Add(Crate("crate" + i, new Vector3(i * 3, 0.5f, 2)));
        var sweeper = Crate("sweeper", new Vector3(-2, 1, 0), gravity: false);
        sweeper.IsKinematic = true;
        var hits = new List<RayHit>();
        // The work of one step: a kinematic sweep through the triggers, a force and two kinds of
        // ray. It calls FixedStep directly, so the rest of the engine's frame is not measured, and
        // reuses one hit list.
        void Drive()
        {
            sweeper.Velocity = new Vector3(1, 0, 0);
            crates[0].AddForce(new Vector3(0, 0, 1));
            e.Physics.FixedStep(0.02f);
            hits.Clear();
            e.Physics.Raycast(new Vector3(1, 5, 0), -Axes.Up, 10, out _);
            e.Physics.RaycastAll(new Vector3(1, 5, 0), -Axes.Up, 10, hits, hitTriggers: true);
        }
        // Warm-up: 4 m of travel takes the sweeper through the first zone and into the second, so
        // first-time allocations for triggers happen before measuring.
        for (int i = 0; i < 200; i++) Drive();

        long allocated = AllocationProbe.Steady(Drive, 100);

        Assert.True(allocated == 0, $"{allocated} bytes in 100 steps");
    }
}

/// <summary>
/// Lets Assert.Equal accept vectors whose distance is within the tolerance, rather than comparing
/// component by component.
/// </summary>
internal sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash code, and nearby values would hash
    /// differently, so the hash is constant.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
