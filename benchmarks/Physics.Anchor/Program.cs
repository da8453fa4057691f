/*
 * Reads a physics dump, rebuilds its world in Jitter2 and prints the median and 99th percentile
 * wall time of a fixed step. Main reads the dump once and calls Create for the warm-up copies and
 * again for the world it times. Create installs a TriggerPairs as the broad-phase filter, then
 * Build turns the dump's bodies, statics and triggers into Jitter2 bodies. Step runs one world
 * step and then EndStep, in that order, so that the overlap count in the report belongs to the
 * last finished step.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using DrivingSchool.Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace DrivingSchool.PhysicsAnchor;

/// <summary>
/// Builds the dumped world the way a bare Jitter2 program would (statics as static bodies, things that
/// spin or move as kinematic bodies, triggers as shapes whose pairs a broad-phase filter notes instead of
/// solving) and times its fixed steps.
/// </summary>
public static class Program
{
    const double WarmUpSeconds = 3;

    const string Usage = """
        usage: PhysicsAnchor --dump FILE [--warmup STEPS] [--steps STEPS]

          --dump FILE      a physics world written by the game's --dump-physics
          --warmup STEPS   steps run before timing, after 3 s of steps on a copy (default 500)
          --steps STEPS    steps timed (default 3000)
          --seconds S      game time timed instead, in steps of the dumped fixed step
        """;

    public static int Main(string[] args)
    {
        string? path = null;
        int warmUp = 500, steps = 3000;
        double? seconds = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own i, so the loop goes on after the value: with "--steps 100"
            // at 0 and 1, it returns args[1] and the next option read is args[2].
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--dump": path = Next(); break;
                case "--warmup": warmUp = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--steps": steps = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (path == null || steps < 1 || warmUp < 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        PhysicsDump dump;
        using (var file = File.OpenRead(path)) dump = PhysicsDump.Read(file);
        // A positive --seconds overrides --steps wherever it stands on the command line: 8 s at a
        // fixed step of 0.02 gives 400 steps. Zero or less leaves the step count as it was.
        if (seconds is { } s && s > 0) steps = Math.Max(1, (int)Math.Round(s / StepOf(dump)));
        // A throwaway copy is stepped for a few seconds first, so the runtime has compiled the step's hot
        // code fully (as in a long drive); the world timed then starts from the dumped moment.
        var warming = Stopwatch.StartNew();
        // A copy is replaced after 1000 steps, so the warm-up keeps returning to the dumped
        // moment.
        while (warming.Elapsed.TotalSeconds < WarmUpSeconds)
        {
            var (copy, copyTriggers) = Create(dump);
            using (copy)
                for (int i = 0; i < 1000 && warming.Elapsed.TotalSeconds < WarmUpSeconds; i++) Step(copy, copyTriggers, dump);
        }
        var (world, triggers) = Create(dump);
        using var owned = world;
        for (int i = 0; i < warmUp; i++) Step(world, triggers, dump);
        var times = new double[steps];
        for (int i = 0; i < steps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Step(world, triggers, dump);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(times);
        // Picks from the sorted times by truncated rank: with 400 steps, P(0.5) is times[200] and
        // P(0.99) is times[396]. The Min keeps the index inside the array.
        double P(double q) => times[Math.Min(steps - 1, (int)(q * steps))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"anchor physics: {dump.Statics.Count} statics, {dump.Triggers.Count} triggers, {dump.Bodies.Count} bodies; step us median {P(0.5):0.0}, p99 {P(0.99):0.0} over {steps} steps after {warmUp} (and {WarmUpSeconds} s on a copy); {dump.Bodies.Count(b => b.Kinematic)} of the bodies kinematic, {world.RigidBodies.ActiveCount} bodies awake and {world.RawData.ActiveContacts.Length} contacts and {triggers.Overlaps} trigger overlaps at the end"));
        return 0;
    }

    static (World, TriggerPairs) Create(PhysicsDump dump)
    {
        var world = new World { Gravity = dump.Gravity };
        var triggers = new TriggerPairs();
        world.BroadPhaseFilter = triggers;
        Build(world, dump, triggers);
        return (world, triggers);
    }

    static void Step(World world, TriggerPairs triggers, PhysicsDump dump)
    {
        // The false keeps the step on the calling thread. TriggerPairs relies on that, as Filter
        // adds to a plain HashSet without a lock.
        world.Step(StepOf(dump), false);
        triggers.EndStep();
    }

    /// <summary>
    /// Falls back to 0.02 s when the dump holds no positive step. Main converts --seconds with the
    /// same value, so step count and game time agree.
    /// </summary>
    static float StepOf(PhysicsDump dump) => dump.FixedStep > 0 ? dump.FixedStep : 0.02f;

    static void Build(World world, PhysicsDump dump, TriggerPairs triggers)
    {
        // Kept in the dump's order, because a trigger names its carrier by index into this list.
        var bodies = new List<RigidBody>();
        foreach (var b in dump.Bodies)
        {
            var body = Place(world.CreateRigidBody(), b.Motion);
            // Preserve leaves mass and inertia alone while shapes are added; a dynamic body gets
            // them once, below.
            foreach (var s in b.Shapes) body.AddShape(Shape(s), MassInertiaUpdateMode.Preserve);
            body.MotionType = b.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (!b.Kinematic)
            {
                // With shapes, the inertia follows from them for the given mass. Without, there is
                // nothing to derive it from, so a diagonal of a tenth of the mass is set: 10 for a
                // mass of 100.
                if (b.Shapes.Count > 0) body.SetMassInertia(b.Mass);
                else body.SetMassInertia(JSymmetricMatrix.Identity * (0.1f * b.Mass), b.Mass, false);
            }
            body.AffectedByGravity = b.UseGravity;
            body.DeactivationTime = b.AllowSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
            body.Damping = (b.LinearDamping, b.AngularDamping);
            body.Friction = b.Friction;
            body.Restitution = b.Restitution;
            body.Velocity = b.Motion.Velocity;
            body.AngularVelocity = b.Motion.AngularVelocity;
            bodies.Add(body);
        }
        foreach (var s in dump.Statics)
        {
            var body = Place(world.CreateRigidBody(), s.Motion);
            foreach (var shape in s.Shapes)
            {
                if (shape.Kind == DumpShapeKind.Mesh)
                {
                    // The mesh becomes one shape per triangle, all on one body. Shape throws on a
                    // mesh, so one in a body or a trigger stops the build.
                    var vertices = Array.ConvertAll(shape.Vertices, v => (JVector)v);
                    body.AddShapes(TriangleShape.CreateAllShapes(new TriangleMesh(vertices, shape.Indices, true)), MassInertiaUpdateMode.Preserve);
                }
                else
                {
                    body.AddShape(Shape(shape), MassInertiaUpdateMode.Preserve);
                }
            }
            Hold(body, s.Motion);
            body.Friction = s.Friction;
            body.Restitution = s.Restitution;
        }
        foreach (var t in dump.Triggers)
        {
            var shape = Shape(t.Shape);
            triggers.Add(shape);
            // An index of zero or more hangs the trigger on that dumped body, where it moves along
            // without changing the mass. A negative one gives it a body of its own at its dumped
            // place.
            if (t.Body >= 0)
            {
                bodies[t.Body].AddShape(shape, MassInertiaUpdateMode.Preserve);
                continue;
            }
            var body = Place(world.CreateRigidBody(), t.Motion);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            Hold(body, t.Motion);
        }
    }

    static RigidBody Place(RigidBody body, in DumpMotion m)
    {
        body.Position = m.Position;
        body.Orientation = new JQuaternion(m.Orientation.X, m.Orientation.Y, m.Orientation.Z, m.Orientation.W);
        return body;
    }

    /// <summary>Static, or kinematic at its own velocity when the game moves or spins it.</summary>
    static void Hold(RigidBody body, in DumpMotion m)
    {
        // A static body returns before velocities are set. A moving one becomes kinematic, so it
        // keeps the given velocity and contacts do not push it.
        if (!m.Moves)
        {
            body.MotionType = MotionType.Static;
            return;
        }
        body.MotionType = MotionType.Kinematic;
        body.Velocity = m.Velocity;
        body.AngularVelocity = m.AngularVelocity;
    }

    static RigidBodyShape Shape(DumpShape s)
    {
        RigidBodyShape bare = s.Kind switch
        {
            DumpShapeKind.Box => new BoxShape(s.Size),
            DumpShapeKind.Sphere => new SphereShape(s.Size.X),
            DumpShapeKind.Capsule => new CapsuleShape(s.Size.X, s.Size.Y),
            _ => throw new InvalidDataException($"a {s.Kind} shape is only for static solids"),
        };
        if (!s.Transformed) return bare;
        var l = s.Linear;
        var linear = new JMatrix(l[0], l[1], l[2], l[3], l[4], l[5], l[6], l[7], l[8]);
        JVector translation = s.Translation;
        return new TransformedShape(bare, in translation, in linear);
    }
}

/// <summary>
/// Pairs with a trigger shape are tested for overlap and noted instead of solved; the overlaps of each
/// step replace the last step's, so entries and exits would be the difference.
/// </summary>
internal sealed class TriggerPairs : IBroadPhaseFilter
{
    readonly HashSet<ulong> _triggers = new();
    HashSet<(ulong, ulong)> _now = new();
    HashSet<(ulong, ulong)> _last = new();

    /// <summary>
    /// Counts the finished step; pairs noted since the last EndStep are not in it yet.
    /// </summary>
    public int Overlaps => _last.Count;

    public void Add(RigidBodyShape shape) => _triggers.Add(shape.ShapeId);

    /// <summary>
    /// True passes the pair on to be solved, false drops it. A pair with a trigger ends in false
    /// whether or not it overlaps, so a trigger exerts no force.
    /// </summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        bool ta = _triggers.Contains(a.ShapeId), tb = _triggers.Contains(b.ShapeId);
        if (!ta && !tb) return true;
        // Left untested are shapes without a body, two shapes of one body, and two triggers on
        // static bodies, as neither of those can move.
        if (a.RigidBody is { } ba && b.RigidBody is { } bb && ba != bb && !(ta && tb && ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static))
        {
            var oa = ba.Orientation;
            var ob = bb.Orientation;
            var pa = ba.Position;
            var pb = bb.Position;
            // The smaller id goes first, so a pair met as (9, 4) or (4, 9) is stored once, as (4,
            // 9).
            if (NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb)) _now.Add(a.ShapeId < b.ShapeId ? (a.ShapeId, b.ShapeId) : (b.ShapeId, a.ShapeId));
        }
        return false;
    }

    /// <summary>
    /// Swaps the two sets so that their storage is reused. Clear has to follow the swap, when _now
    /// is the set from the step before; without this call the overlaps of several steps would pile
    /// up in _now.
    /// </summary>
    public void EndStep()
    {
        (_last, _now) = (_now, _last);
        _now.Clear();
    }
}
