/*
 * Checks a ParticleSystem inside a stepping engine: hits on colliders, running dry after Stop,
 * allocation per frame and repeatable seeds. Hose builds an emitter aimed at the ground and puts a
 * HitLog on the same object. During the run the engine calls HitLog back for an object that was
 * hit, HitLog asks the system for the matching events, and the tests read the log afterwards.
 */
using DrivingSchool.Testing;
using System.Numerics;
using Xunit;
using static DrivingSchool.Engine.Tests.Physics.PhysicsFixtures;

namespace DrivingSchool.Engine.Tests.Particles;

public sealed class ParticleSystemTests
{
    const double Frame = 1.0 / 60.0;

    /// <summary>A hose 3 m up, pointing straight down, with a listener on its object.</summary>
    static (ParticleSystem System, HitLog Log) Hose(float spread = 5f, int seed = 0)
    {
        var o = new SceneObject("hose");
        o.Transform.Position = new Vector3(0, 3, 0);
        // A pitch of −90 turns forward from −Z to −Y.
        o.Transform.Rotation = Rotations.FromEulerDegrees(-90, 0, 0);
        var ps = o.AddBehaviour<ParticleSystem>();
        ps.EmissionRate = 120;
        ps.StartSpeed = 6;
        ps.Spread = spread;
        // Starting 3 m up at 6 m/s, a particle lands after about 0.4 s, well within its life.
        ps.Lifetime = 2;
        ps.GravityScale = 1;
        ps.Collides = true;
        ps.Seed = seed;
        ps.Play();
        return (ps, o.AddBehaviour<HitLog>());
    }

    public static TheoryData<string> Targets => new() { "box", "mesh" };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Particles_stop_on_a_collider_and_report_where_it_was_hit(string target)
    {
        using var e = new GameEngine();
        SceneObject hitObject = target == "box" ? Ground("ground").Object : MeshRoad(Vector3.Zero).Object;
        var (ps, log) = Hose();

        e.Run(1, Frame);

        Assert.NotEmpty(log.Hits);
        Assert.All(log.Hits, h => Assert.Same(hitObject, h.Other));
        var first = log.Hits[0];
        // The number of events written equals the count the system announces, so none were cut off
        // by the buffer.
        Assert.True(first.Events.Length > 0 && first.Events.Length == first.Safe);
        Assert.All(first.Events, ev =>
        {
            Assert.Equal(0f, ev.Intersection.Y, 0.01f);
            Assert.True(Vector3.Distance(new Vector3(0, 1, 0), ev.Normal) < 0.01f, $"normal {ev.Normal}");
            // The reported velocity is the one on arrival, still downwards, not that of the
            // stopped particle.
            Assert.True(ev.Velocity.Y < 0);
        });
        foreach (var p in ps.Particles) Assert.True(p.Position.Y > -0.01f, $"a particle went through at {p.Position}");
    }

    [Fact]
    public void The_query_for_an_object_that_was_not_hit_writes_nothing()
    {
        using var e = new GameEngine();
        Ground("ground");
        var (ps, log) = Hose();
        e.Run(1, Frame);
        Assert.NotEmpty(log.Hits);

        var slots = new ParticleCollisionEvent[8];
        // Asks about the emitter's own object while hits on the ground exist: the result is 0 and
        // the slots keep their default value.
        Assert.Equal(0, ps.GetCollisionEvents(ps.Object, slots));
        Assert.All(slots, s => Assert.Null(s.Other));
    }

    [Fact]
    public void A_stopped_system_makes_no_new_particles_and_its_old_ones_run_out()
    {
        using var e = new GameEngine();
        var (ps, _) = Hose();
        e.Run(0.5, Frame);
        Assert.True(ps.IsPlaying);
        Assert.True(ps.ParticleCount > 0);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        // Slightly longer than the 2 s lifetime, so even a particle made just before Stop has
        // expired.
        e.Run(2.1, Frame);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void The_pool_allocates_nothing_per_frame_while_particles_live_and_collide()
    {
        using var e = new GameEngine();
        Ground("ground");
        var (ps, log) = Hose(spread: 30f);
        ps.Capacity = 150;
        // 400 a second over a 2 s life could ask for 800 particles, far above the capacity of 150.
        ps.EmissionRate = 400;
        // Keeping hits would grow the list and slice new arrays, and those allocations would be
        // counted against the pool.
        log.Keep = false;
        e.Run(2, Frame);
        Assert.True(ps.ParticleCount > 50);

        long allocated = AllocationProbe.Steady(() => e.Step(Frame), 100);

        Assert.Equal(0, allocated);
        Assert.True(log.Calls > 0);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        static Vector3[] Run(int seed)
        {
            // The system's own seed stays 0 in these runs, so the engine's seed is what makes 7
            // and 8 differ.
            using var e = new GameEngine(new EngineOptions { RandomSeed = seed });
            var (ps, _) = Hose(spread: 40f);
            e.Run(0.5, Frame);
            return ps.Particles.ToArray().Select(p => p.Position).ToArray();
        }

        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    sealed class HitLog : Behaviour
    {
        public readonly List<(SceneObject Other, int Safe, ParticleCollisionEvent[] Events)> Hits = new();
        public bool Keep = true;
        public int Calls;
        /// <summary>
        /// Reused by each callback, so that asking for events allocates nothing.
        /// </summary>
        readonly ParticleCollisionEvent[] _buffer = new ParticleCollisionEvent[ParticleSystem.MaxCollisionEvents];

        protected internal override void OnParticleCollision(SceneObject other)
        {
            Calls++;
            var ps = GetBehaviour<ParticleSystem>()!;
            int n = ps.GetCollisionEvents(other, _buffer);
            // Slicing an array copies it, so later callbacks that overwrite the buffer leave
            // stored hits alone.
            if (Keep) Hits.Add((other, ps.SafeCollisionEventCount, _buffer[..n]));
        }
    }
}
