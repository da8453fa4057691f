using System.Numerics;
using System.Text;

namespace DrivingSchool.Engine;

/// <summary>
/// The physics world of one moment: every static solid, trigger and rigid body with its shapes, pose
/// and motion. The bare physics benchmark (benchmarks/Physics.Anchor) builds the same world from it,
/// so this file stands alone (no engine or physics-library types) and is compiled into that program too.
/// </summary>
public sealed class PhysicsDump
{
    const string Magic = "DSPHYSWD";

    /// <summary>Raised when the layout changes; a reader refuses other versions rather than misread them.</summary>
    public const int Version = 1;

    public float FixedStep;
    public Vector3 Gravity;
    public List<DumpBody> Bodies { get; } = new();

    /// <summary>Solids without a rigid body; those that code moves or spins carry the motion seen over one step.</summary>
    public List<DumpStatic> Statics { get; } = new();
    public List<DumpTrigger> Triggers { get; } = new();

    public void Write(Stream stream)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Encoding.ASCII.GetBytes(Magic));
        w.Write(Version);
        w.Write(FixedStep);
        DumpIo.Write(w, Gravity);
        w.Write(Bodies.Count);
        foreach (var b in Bodies)
        {
            w.Write(b.Kinematic);
            w.Write(b.Mass);
            WriteMotion(w, b.Motion);
            w.Write(b.UseGravity);
            w.Write(b.AllowSleep);
            w.Write(b.LinearDamping);
            w.Write(b.AngularDamping);
            w.Write(b.Friction);
            w.Write(b.Restitution);
            WriteShapes(w, b.Shapes);
        }
        w.Write(Statics.Count);
        foreach (var s in Statics)
        {
            WriteMotion(w, s.Motion);
            w.Write(s.Friction);
            w.Write(s.Restitution);
            WriteShapes(w, s.Shapes);
        }
        w.Write(Triggers.Count);
        foreach (var t in Triggers)
        {
            w.Write(t.Body);
            WriteMotion(w, t.Motion);
            WriteShape(w, t.Shape);
        }
    }

    public static PhysicsDump Read(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        DumpIo.Expect(r, Magic, Version, "physics");
        var d = new PhysicsDump { FixedStep = r.ReadSingle(), Gravity = DumpIo.Vec3(r) };
        int bodies = DumpIo.Count(r);
        for (int i = 0; i < bodies; i++)
            d.Bodies.Add(new DumpBody(r.ReadBoolean(), r.ReadSingle(), ReadMotion(r), r.ReadBoolean(), r.ReadBoolean(),
                r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), ReadShapes(r)));
        int statics = DumpIo.Count(r);
        for (int i = 0; i < statics; i++) d.Statics.Add(new DumpStatic(ReadMotion(r), r.ReadSingle(), r.ReadSingle(), ReadShapes(r)));
        int triggers = DumpIo.Count(r);
        for (int i = 0; i < triggers; i++)
        {
            var t = new DumpTrigger(r.ReadInt32(), ReadMotion(r), ReadShape(r));
            if (t.Body < -1 || t.Body >= d.Bodies.Count) throw new InvalidDataException($"trigger {i} rides on body {t.Body} of {d.Bodies.Count}");
            d.Triggers.Add(t);
        }
        return d;
    }

    static void WriteMotion(BinaryWriter w, in DumpMotion m)
    {
        DumpIo.Write(w, m.Position);
        DumpIo.Write(w, m.Orientation);
        DumpIo.Write(w, m.Velocity);
        DumpIo.Write(w, m.AngularVelocity);
    }

    static DumpMotion ReadMotion(BinaryReader r) => new(DumpIo.Vec3(r), DumpIo.Rotation(r), DumpIo.Vec3(r), DumpIo.Vec3(r));

    static void WriteShapes(BinaryWriter w, List<DumpShape> shapes)
    {
        w.Write(shapes.Count);
        foreach (var s in shapes) WriteShape(w, s);
    }

    static List<DumpShape> ReadShapes(BinaryReader r)
    {
        int n = DumpIo.Count(r);
        var list = new List<DumpShape>(n);
        for (int i = 0; i < n; i++) list.Add(ReadShape(r));
        return list;
    }

    static void WriteShape(BinaryWriter w, DumpShape s)
    {
        w.Write((int)s.Kind);
        DumpIo.Write(w, s.Size);
        DumpIo.Write(w, s.Translation);
        w.Write(s.Linear.Length);
        foreach (var f in s.Linear) w.Write(f);
        DumpIo.Write(w, s.Vertices);
        DumpIo.Write(w, s.Indices);
    }

    static DumpShape ReadShape(BinaryReader r)
    {
        var kind = (DumpShapeKind)r.ReadInt32();
        if (!Enum.IsDefined(kind)) throw new InvalidDataException($"unknown shape kind {(int)kind}");
        var size = DumpIo.Vec3(r);
        var translation = DumpIo.Vec3(r);
        int n = r.ReadInt32();
        if (n != 9) throw new InvalidDataException($"a shape's linear part has {n} numbers, not 9");
        var linear = new float[9];
        for (int i = 0; i < 9; i++) linear[i] = r.ReadSingle();
        return new DumpShape(kind, size, translation, linear, DumpIo.Vec3s(r), DumpIo.Ints(r));
    }
}

public enum DumpShapeKind
{
    /// <summary>Size: the box's full extent.</summary>
    Box,

    /// <summary>Size.X: the radius.</summary>
    Sphere,

    /// <summary>Size.X: the radius; Size.Y: the length of the straight part between the caps.</summary>
    Capsule,

    /// <summary>One-sided triangles, given in the owner's frame.</summary>
    Mesh,
}

/// <summary>
/// A shape in its owner's frame (a body's, or the world's for a trigger without one): a translation
/// and a 3×3 linear part (rows, column vectors) that may scale; identity for a bare shape.
/// </summary>
public sealed record DumpShape(DumpShapeKind Kind, Vector3 Size, Vector3 Translation, float[] Linear, Vector3[] Vertices, int[] Indices)
{
    public static readonly float[] Identity = [1, 0, 0, 0, 1, 0, 0, 0, 1];

    public bool Transformed => Translation != Vector3.Zero || !Linear.AsSpan().SequenceEqual(Identity);
}

/// <summary>A pose and its motion per second (for statics and triggers: as code moved them over one step).</summary>
public readonly record struct DumpMotion(Vector3 Position, Quaternion Orientation, Vector3 Velocity, Vector3 AngularVelocity)
{
    public bool Moves => Velocity != Vector3.Zero || AngularVelocity != Vector3.Zero;
}

/// <summary>A rigid body: position is its centre of mass; damping as the game sets it per step.</summary>
public sealed record DumpBody(bool Kinematic, float Mass, DumpMotion Motion, bool UseGravity, bool AllowSleep,
    float LinearDamping, float AngularDamping, float Friction, float Restitution, List<DumpShape> Shapes);

public sealed record DumpStatic(DumpMotion Motion, float Friction, float Restitution, List<DumpShape> Shapes);

/// <summary>A trigger: <see cref="Body"/> is the index of the body it rides on, -1 for none (its shape then in the world's frame).</summary>
public sealed record DumpTrigger(int Body, DumpMotion Motion, DumpShape Shape);
