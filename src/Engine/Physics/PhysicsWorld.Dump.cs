using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace DrivingSchool.Engine;

/// <summary>Writing the world to a <see cref="PhysicsDump"/> for the bare physics benchmark.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Game time over which code-moved statics and triggers are watched to find their motion.</summary>
    const float DumpWatchSeconds = 0.1f;

    string? _dumpPath;
    Dictionary<ColliderEntry, Matrix4x4>? _dumpBefore;
    float _dumpWatched;
    Action<string>? _dumpDone;

    /// <summary>
    /// Writes the world to <paramref name="path"/> over the next few fixed steps: the first notes where
    /// code-moved statics and triggers stand, and a tenth of a second later (code may move them per
    /// frame, not per step) the world is written with their motion; <paramref name="done"/> gets a
    /// one-line summary (or the error) once written.
    /// </summary>
    public void DumpOverNextSteps(string path, Action<string> done)
    {
        _dumpPath = path;
        _dumpBefore = null;
        _dumpDone = done;
    }

    /// <summary>True while a dump asked for has not been written (no steps ran with physics content).</summary>
    public bool DumpPending => _dumpPath != null;

    void StepDump(float dt)
    {
        if (_dumpBefore == null)
        {
            _dumpBefore = new Dictionary<ColliderEntry, Matrix4x4>();
            foreach (var e in _statics) _dumpBefore[e] = Frame(e.StaticBody!);
            foreach (var e in _triggers) if (!e.Moves) _dumpBefore[e] = e.Local;
            _dumpWatched = 0;
            return;
        }
        _dumpWatched += dt;
        if (_dumpWatched < DumpWatchSeconds - 1e-4f) return;
        var dump = Snapshot(dt, _dumpWatched);
        string path = _dumpPath!;
        var done = _dumpDone;
        _dumpPath = null;
        _dumpBefore = null;
        _dumpDone = null;
        try
        {
            using (var file = File.Create(path)) dump.Write(file);
            done?.Invoke($"physics world written to {path}: {dump.Statics.Count} statics ({dump.Statics.Count(s => s.Motion.Moves)} moving), {dump.Triggers.Count} triggers ({dump.Triggers.Count(t => t.Body < 0 && t.Motion.Moves)} moving on their own), {dump.Bodies.Count} bodies");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            done?.Invoke($"the physics world could not be written to {path}: {e.Message}");
        }
    }

    PhysicsDump Snapshot(float dt, float watched)
    {
        var dump = new PhysicsDump { FixedStep = dt, Gravity = _gravity };
        var bodyIndex = new Dictionary<BodyEntry, int>();
        foreach (var b in _bodies)
        {
            var body = b.Body;
            var shapes = new List<DumpShape>();
            foreach (var c in b.Colliders)
                if (!c.IsTrigger) foreach (var s in c.Shapes) shapes.Add(ShapeOf(s));
            var damping = body.Damping;
            bodyIndex[b] = dump.Bodies.Count;
            dump.Bodies.Add(new DumpBody(body.MotionType == MotionType.Kinematic, body.Mass,
                new DumpMotion(body.Position, ToN(body.Orientation), body.Velocity, body.AngularVelocity),
                body.AffectedByGravity, b.Behaviour.AllowSleep, damping.linear, damping.angular, body.Friction, body.Restitution, shapes));
        }
        foreach (var e in _statics)
        {
            var body = e.StaticBody!;
            var now = Frame(body);
            var shapes = new List<DumpShape>();
            if (e.Collider is MeshCollider { Mesh: { } mesh })
            {
                // The triangles as the body holds them: in its frame, as the collider placed them.
                var rel = Matrix4x4.CreateTranslation(e.Collider.Center) * e.LastPose * Inverse(now);
                var vertices = new Vector3[mesh.Positions.Length];
                for (int i = 0; i < vertices.Length; i++) vertices[i] = Vector3.Transform(mesh.Positions[i], rel);
                shapes.Add(new DumpShape(DumpShapeKind.Mesh, Vector3.Zero, Vector3.Zero, DumpShape.Identity, vertices, (int[])mesh.Indices.Clone()));
            }
            else
            {
                foreach (var s in e.Shapes) shapes.Add(ShapeOf(s));
            }
            dump.Statics.Add(new DumpStatic(Motion(_dumpBefore!.GetValueOrDefault(e, now), now, watched), body.Friction, body.Restitution, shapes));
        }
        foreach (var e in _triggers)
        {
            var shape = (TransformedShape)e.Shapes[0];
            if (e.Owner is { } owner)
            {
                // In the body's frame, like its solid shapes.
                var local = e.Local;
                dump.Triggers.Add(new DumpTrigger(bodyIndex[owner], default, ShapeOf(shape.OriginalShape, local.Translation, ToJLinear(local))));
                continue;
            }
            // On its own: the pose without scale, and the scale left in the shape.
            Matrix4x4.Decompose(e.Local, out var scale, out _, out _);
            var bare = ShapeOf(shape.OriginalShape, Vector3.Zero, ToJLinear(Matrix4x4.CreateScale(scale)));
            dump.Triggers.Add(new DumpTrigger(-1, Motion(_dumpBefore!.GetValueOrDefault(e, e.Local), e.Local, watched), bare));
        }
        return dump;
    }

    /// <summary>The pose at <paramref name="now"/> and the motion from <paramref name="before"/> to it over <paramref name="dt"/>.</summary>
    static DumpMotion Motion(in Matrix4x4 before, in Matrix4x4 now, float dt)
    {
        Matrix4x4.Decompose(before, out _, out var r0, out var p0);
        Matrix4x4.Decompose(now, out _, out var r1, out var p1);
        var turn = Quaternion.Normalize(r1 * Quaternion.Conjugate(r0));
        if (turn.W < 0) turn = Quaternion.Negate(turn);
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sin = axis.Length();
        var spin = sin < 1e-7f ? Vector3.Zero : axis / sin * (2f * MathF.Atan2(sin, turn.W) / dt);
        var velocity = (p1 - p0) / dt;
        // Rounding in the matrices is no motion.
        if (velocity.LengthSquared() < 1e-6f) velocity = Vector3.Zero;
        if (spin.LengthSquared() < 1e-6f) spin = Vector3.Zero;
        return new DumpMotion(p1, r1, velocity, spin);
    }

    static DumpShape ShapeOf(RigidBodyShape s) => s is TransformedShape t
        ? ShapeOf(t.OriginalShape, t.Translation, t.Transformation)
        : ShapeOf(s, Vector3.Zero, JMatrix.Identity);

    static DumpShape ShapeOf(RigidBodyShape s, Vector3 translation, in JMatrix m)
    {
        float[] linear = [m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33];
        var (kind, size) = s switch
        {
            BoxShape box => (DumpShapeKind.Box, (Vector3)box.Size),
            SphereShape sphere => (DumpShapeKind.Sphere, new Vector3(sphere.Radius, 0, 0)),
            CapsuleShape capsule => (DumpShapeKind.Capsule, new Vector3(capsule.Radius, capsule.Length, 0)),
            _ => throw new NotSupportedException($"{s.GetType().Name} cannot be dumped"),
        };
        return new DumpShape(kind, size, translation, linear, [], []);
    }
}
