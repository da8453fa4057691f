/*
 * Checks the callbacks for colliders that start and stop touching. Record puts a listener on an
 * object that notes "touch:" and "untouch:" events with the other collider's name, plus the
 * contact details; it is attached before the contact under test so that nothing is missed.
 */
using System.Numerics;
using Xunit;
using static DrivingSchool.Engine.Tests.Physics.PhysicsFixtures;

namespace DrivingSchool.Engine.Tests.Physics;

public sealed class CollisionTests
{
    [Fact]
    public void Both_sides_of_a_landing_hear_about_the_other_collider()
    {
        using var e = new GameEngine();
        var ground = Ground();
        var crate = Crate("crate", new Vector3(0, 2, 0));
        var atGround = Record(ground.Object);
        var atCrate = Record(crate.Object);

        e.Run(1.5, Step);

        // The crate goes on resting after it lands, yet the touch is reported once.
        Assert.Equal(["touch:ground"], atCrate.Events);
        Assert.Equal(["touch:crate"], atGround.Events);
        var landing = atCrate.Touches[0];
        Assert.Same(ground, landing.Other);
        // The normal points from the other collider towards the listener, so the crate gets up and
        // the ground gets down for the same contact.
        Assert.Equal(Axes.Up, landing.Normal, new Vector3Tolerance(0.01f));
        Assert.Equal(0f, landing.Point.Y, 0.05f);
        // Falling 1.5 m: about 5.4 m/s at the touch.
        Assert.InRange(landing.RelativeSpeed, 4.5f, 6f);
        Assert.Equal(-Axes.Up, atGround.Touches[0].Normal, new Vector3Tolerance(0.01f));
    }

    [Fact]
    public void A_body_lifted_away_ends_the_touch()
    {
        using var e = new GameEngine();
        Ground();
        var crate = Crate("crate", new Vector3(0, 0.5f, 0));
        var atCrate = Record(crate.Object);
        e.Run(0.5, Step);

        crate.UseGravity = false;
        // At 3 m/s without gravity it rises 1.5 m in the half second and cannot fall back into a
        // second touch.
        crate.Velocity = new Vector3(0, 3, 0);
        e.Run(0.5, Step);

        Assert.Equal(["touch:ground", "untouch:ground"], atCrate.Events);
    }

    [Fact]
    public void Two_bodies_meeting_report_each_other_once()
    {
        using var e = new GameEngine();
        var a = Crate("a", new Vector3(-3, 1, 0), gravity: false);
        var b = Crate("b", new Vector3(3, 1, 0), gravity: false);
        // The faces start 5 m apart and close at 8 m/s, so they meet after about 0.63 s, within
        // the run.
        a.Velocity = new Vector3(4, 0, 0);
        b.Velocity = new Vector3(-4, 0, 0);
        var atA = Record(a.Object);
        var atB = Record(b.Object);

        e.Run(1, Step);

        // The prefix drops "untouch" events, so the test does not depend on whether the crates
        // part again.
        Assert.Equal(["touch:b"], atA.Events.Where(x => x.StartsWith("touch", StringComparison.Ordinal)));
        Assert.Equal(["touch:a"], atB.Events.Where(x => x.StartsWith("touch", StringComparison.Ordinal)));
        Assert.Equal(-Vector3.UnitX, atA.Touches[0].Normal, new Vector3Tolerance(0.05f));
        Assert.InRange(atA.Touches[0].RelativeSpeed, 7.5f, 8.5f);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run()
    {
        using var e = new GameEngine();
        var ground = Ground();
        var crate = Crate("crate", new Vector3(0, 1, 0));
        // The failing listener sits on the crate and the recorder on the ground, so one contact
        // has to reach both.
        crate.Object.AddBehaviour<Throws>();
        var atGround = Record(ground.Object);

        e.Run(1, Step);

        // The exception is counted and does not escape from Run.
        Assert.Equal(1, e.ExceptionCount);
        Assert.Equal(["touch:crate"], atGround.Events);
    }

    sealed class Throws : Behaviour
    {
        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }
}
