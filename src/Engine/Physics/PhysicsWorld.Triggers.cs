using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DrivingSchool.Engine;

/// <summary>
/// Where triggers sit. A trigger's shape keeps its part of the frame that does not move (its offset and
/// scale within its object, or within its body) and is placed by a turn and a position, as shapes of
/// bodies are; placing one changes two numbers, not the shape. The trigger tree holds a box a little
/// larger than the shape (its fat box), so a trigger that bobs, turns or rides a slow body stays where
/// it is in the tree until its shape leaves that box. A sphere's turn is left out: a spinning ball
/// pickup is the same ball, and only its bob moves it.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>How far a trigger's fat box reaches past its shape, metres; a bob of a pickup stays inside.</summary>
    const float FatMargin = 0.5f;

    /// <summary>Seconds of travel a moving trigger's fat box reaches ahead by, on top of the margin.</summary>
    const float FatLead = 0.1f;

    /// <summary>A trigger in the trigger tree: its fat box for the tree, its shape and placement for overlaps and rays.</summary>
    internal sealed class TriggerProxy : IDynamicTreeProxy, IRayCastable
    {
        public TriggerProxy(ColliderEntry entry, TransformedShape shape)
        {
            Entry = entry;
            Shape = shape;
        }

        public readonly ColliderEntry Entry;

        /// <summary>The shape in its placement's frame.</summary>
        public readonly TransformedShape Shape;

        public JQuaternion Orientation = JQuaternion.Identity;

        public JVector Position;

        /// <summary>The shape's own world bounds, as placed.</summary>
        public JBoundingBox Bounds;

        /// <summary>The box the tree holds; it encloses <see cref="Bounds"/>.</summary>
        public JBoundingBox Fat;

        /// <summary>A box whose sides run along the world axes: its bounds are the box itself.</summary>
        public bool AxisAligned;

        /// <summary>The world's placement count when this trigger was last placed.</summary>
        public long PlacedAt;

        public int NodePtr { get; set; }

        int Jitter2.DataStructures.IPartitionedSetIndex.SetIndex { get; set; } = -1;

        public JVector Velocity => JVector.Zero;

        public JBoundingBox WorldBoundingBox => Fat;

        public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
        {
            // Into the shape's frame and back: a turn and a shift keep the distance along the ray.
            var turn = ToN(Orientation);
            var back = Quaternion.Conjugate(turn);
            JVector localOrigin = Vector3.Transform((Vector3)origin - Position, back);
            JVector localDirection = Vector3.Transform(direction, back);
            bool hit = ((IRayCastable)Shape).RayCast(in localOrigin, in localDirection, out var localNormal, out lambda);
            normal = Vector3.Transform(localNormal, turn);
            return hit;
        }

        /// <summary>Makes the fat box enclose the shape again, with room for <paramref name="speed"/>; true when it had to move.</summary>
        public bool Refit(float speed)
        {
            if (Encloses(Fat, Bounds)) return false;
            float margin = FatMargin + speed * FatLead;
            var grow = new JVector(margin, margin, margin);
            Fat = new JBoundingBox(Bounds.Min - grow, Bounds.Max + grow);
            return true;
        }
    }

    /// <summary>The triggers near one solid shape of a body, as the trigger tree stood at <see cref="TreeVersion"/>.</summary>
    internal sealed class NearCache
    {
        public readonly List<TriggerProxy> Triggers = new();
        public JBoundingBox Box;
        public int Shape = -1;
        public int TreeVersion = -1;

        /// <summary>The last test: the shape's pose then, the placement count then, and the triggers it overlapped (by id).</summary>
        public readonly List<ColliderEntry> Inside = new();
        public JQuaternion TestedOrientation;
        public JVector TestedPosition;
        public long TestedAt;
        public bool HasTest;

        /// <summary>True when the shape has not moved since the last test and no trigger near it was placed since.</summary>
        public bool Unchanged(in JQuaternion orientation, in JVector position, long placements)
        {
            if (!HasTest || position != TestedPosition || orientation != TestedOrientation) return false;
            if (placements == TestedAt) return true;
            for (int i = 0; i < Triggers.Count; i++)
                if (Triggers[i].PlacedAt >= TestedAt) return false;
            return true;
        }

        public void Tested(in JQuaternion orientation, in JVector position, long placements, List<ColliderEntry> inside)
        {
            TestedOrientation = orientation;
            TestedPosition = position;
            TestedAt = placements;
            HasTest = true;
            Inside.Clear();
            Inside.AddRange(inside);
        }
    }

    /// <summary>Counts trigger placements; a trigger remembers the count when it was last placed.</summary>
    long _placements;

    /// <summary>Changes whenever a trigger joins or leaves the trigger tree or moves in it.</summary>
    int _triggerTreeVersion;

    void InsertTrigger(TriggerProxy proxy)
    {
        TriggerTree.AddProxy(proxy, true);
        _triggerTreeVersion++;
    }

    void RemoveTrigger(TriggerProxy proxy)
    {
        TriggerTree.RemoveProxy(proxy);
        _triggerTreeVersion++;
    }

    void MoveTrigger(TriggerProxy proxy)
    {
        TriggerTree.Update(proxy);
        _triggerTreeVersion++;
    }

    /// <summary>Puts a new trigger in the tree; <see cref="ColliderEntry.Local"/> holds its shape's frame within <paramref name="frame"/>.</summary>
    void AddTrigger(ColliderEntry e, TransformedShape shape, in Matrix4x4 frame)
    {
        e.Round = shape.OriginalShape is SphereShape;
        var proxy = new TriggerProxy(e, shape);
        e.Proxy = proxy;
        if (e.Moves)
        {
            Bake(e, e.Local, new Vector3(float.NaN), Vector3.Zero);
            Place(e, Rotation(frame), frame.Translation);
        }
        else
        {
            PlaceStatic(e, adding: true);
        }
        proxy.Refit(0f);
        InsertTrigger(proxy);
    }

    /// <summary>Places a static trigger where its object now is.</summary>
    void PlaceStatic(ColliderEntry e, bool adding)
    {
        var t = e.Transform;
        var c = e.Collider;
        var pose = t.LocalToWorld;
        // The shape's world frame: the object's, moved to the collider's centre.
        e.Local = pose;
        e.Local.Translation = Vector3.Transform(c.Center, pose);
        Quaternion rotation;
        Vector3 position;
        if (EvenlyScaledParents(t))
        {
            // Without a stretched parent the world matrix is the object's scale, turn and position, so
            // the shape's part within its frame is known without taking the matrix apart.
            var scale = t.LossyScale;
            var size = Vector3.Abs(scale);
            if (e.Round && size.X == size.Y && size.X == size.Z)
            {
                rotation = Quaternion.Identity;
                position = e.Local.Translation;
                if (adding || e.ShapeScale != scale || e.ShapeCenter != Vector3.Zero) Bake(e, Matrix4x4.CreateScale(size.X), scale, Vector3.Zero);
            }
            else
            {
                rotation = t.Rotation;
                position = t.Position;
                if (adding || e.ShapeScale != scale || e.ShapeCenter != c.Center) Bake(e, Matrix4x4.CreateTranslation(c.Center) * Matrix4x4.CreateScale(scale), scale, c.Center);
            }
        }
        else
        {
            // A stretched parent shears a turned child: the part within the frame is what remains of
            // the matrix once the turn is taken out, and it changes as the object turns.
            var shapeWorld = e.Local;
            position = shapeWorld.Translation;
            Matrix4x4 local;
            if (e.Round && EvenScale(shapeWorld) is { } even)
            {
                rotation = Quaternion.Identity;
                local = Matrix4x4.CreateScale(even);
            }
            else
            {
                rotation = Rotation(shapeWorld);
                local = shapeWorld * Inverse(Frame(rotation, position));
            }
            if (adding || !Near(local, e.ShapeLocal)) Bake(e, local, new Vector3(float.NaN), Vector3.Zero);
        }
        Place(e, rotation, position);
        if (!adding && e.Proxy!.Refit(0f)) MoveTrigger(e.Proxy);
    }

    /// <summary>True when no parent of the transform scales one axis more than another.</summary>
    static bool EvenlyScaledParents(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            var s = Vector3.Abs(p.LocalScale);
            if (s.X != s.Y || s.X != s.Z) return false;
        }
        return true;
    }

    /// <summary>Places a trigger riding a body at the body's pose.</summary>
    void PlaceOnBody(ColliderEntry e, JBody body)
    {
        var proxy = e.Proxy!;
        var orientation = body.Orientation;
        var position = body.Position;
        if (position == proxy.Position && orientation == proxy.Orientation) return;
        Place(e, ToN(orientation), position);
        if (proxy.Refit(((Vector3)body.Velocity).Length())) MoveTrigger(proxy);
    }

    static void Bake(ColliderEntry e, in Matrix4x4 local, Vector3 scale, Vector3 center)
    {
        e.ShapeLocal = local;
        e.ShapeScale = scale;
        e.ShapeCenter = center;
        var shape = e.Proxy!.Shape;
        shape.Translation = local.Translation;
        shape.Transformation = ToJLinear(local);
    }

    /// <summary>Sets the placement and the bounds it gives.</summary>
    void Place(ColliderEntry e, Quaternion rotation, Vector3 position)
    {
        var proxy = e.Proxy!;
        proxy.PlacedAt = _placements++;
        proxy.Orientation = ToJ(rotation);
        proxy.Position = position;
        proxy.AxisAligned = false;
        var world = e.ShapeLocal;
        if (rotation.IsIdentity) world.Translation += position;
        else world *= Frame(rotation, position);
        var centre = world.Translation;
        // The bounds straight from the frame: a ball's reach is its scaled radius, a box's its turned half sizes.
        switch (proxy.Shape.OriginalShape)
        {
            case SphereShape ball when world.M12 == 0 && world.M13 == 0 && world.M21 == 0 && world.M23 == 0 && world.M31 == 0 && world.M32 == 0:
                var reach = ball.Radius * new Vector3(MathF.Abs(world.M11), MathF.Abs(world.M22), MathF.Abs(world.M33));
                proxy.Bounds = new JBoundingBox(centre - reach, centre + reach);
                break;
            case BoxShape box:
                var half = (Vector3)box.Size * 0.5f;
                var extent = new Vector3(
                    MathF.Abs(world.M11) * half.X + MathF.Abs(world.M21) * half.Y + MathF.Abs(world.M31) * half.Z,
                    MathF.Abs(world.M12) * half.X + MathF.Abs(world.M22) * half.Y + MathF.Abs(world.M32) * half.Z,
                    MathF.Abs(world.M13) * half.X + MathF.Abs(world.M23) * half.Y + MathF.Abs(world.M33) * half.Z);
                proxy.Bounds = new JBoundingBox(centre - extent, centre + extent);
                proxy.AxisAligned = AlongAxes(world);
                break;
            default:
                proxy.Shape.CalculateBoundingBox(in proxy.Orientation, in proxy.Position, out proxy.Bounds);
                break;
        }
    }

    /// <summary>True when each axis of the frame runs along one world axis (up to rounding).</summary>
    static bool AlongAxes(in Matrix4x4 m) =>
        OneAxis(m.M11, m.M12, m.M13) && OneAxis(m.M21, m.M22, m.M23) && OneAxis(m.M31, m.M32, m.M33);

    static bool OneAxis(float x, float y, float z)
    {
        float tiny = 1e-6f * MathF.Max(MathF.Abs(x), MathF.Max(MathF.Abs(y), MathF.Abs(z)));
        int along = (MathF.Abs(x) > tiny ? 1 : 0) + (MathF.Abs(y) > tiny ? 1 : 0) + (MathF.Abs(z) > tiny ? 1 : 0);
        return along == 1;
    }

    /// <summary>Does a trigger overlap a shape placed at <paramref name="orientation"/> and <paramref name="position"/>?</summary>
    static bool Overlaps(TriggerProxy trigger, RigidBodyShape other, in JQuaternion orientation, in JVector position) =>
        NarrowPhase.Overlap(trigger.Shape, other, in trigger.Orientation, in orientation, in trigger.Position, in position);

    /// <summary>The turn of a frame (its scale divided out).</summary>
    static Quaternion Rotation(in Matrix4x4 m) =>
        Matrix4x4.Decompose(m, out _, out var rotation, out _) ? Quaternion.Normalize(rotation) : Quaternion.Identity;

    /// <summary>The one scale of a frame that turns and scales evenly, or null when it stretches or shears.</summary>
    static float? EvenScale(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float sx = x.LengthSquared(), sy = y.LengthSquared(), sz = z.LengthSquared();
        float tolerance = 1e-5f * Math.Max(sx, Math.Max(sy, sz));
        if (MathF.Abs(sx - sy) > tolerance || MathF.Abs(sx - sz) > tolerance
            || MathF.Abs(Vector3.Dot(x, y)) > tolerance || MathF.Abs(Vector3.Dot(x, z)) > tolerance || MathF.Abs(Vector3.Dot(y, z)) > tolerance)
            return null;
        return MathF.Sqrt(sx);
    }

    /// <summary>Equal up to rounding (a millionth of the larger entries).</summary>
    static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        float scale = 0f, diff = 0f;
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                scale = Math.Max(scale, Math.Max(MathF.Abs(a[r, c]), MathF.Abs(b[r, c])));
                diff = Math.Max(diff, MathF.Abs(a[r, c] - b[r, c]));
            }
        }
        return diff <= 1e-6f * Math.Max(scale, 1f);
    }

    static bool Encloses(in JBoundingBox outer, in JBoundingBox inner) =>
        outer.Min.X <= inner.Min.X && outer.Min.Y <= inner.Min.Y && outer.Min.Z <= inner.Min.Z
        && outer.Max.X >= inner.Max.X && outer.Max.Y >= inner.Max.Y && outer.Max.Z >= inner.Max.Z;

    static bool Touch(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>
    /// The collider of a proxy in either tree, if it is one of this world's. A static collider is the tag
    /// of its own body; a body's few colliders are searched for the shape, which is quicker for rays than
    /// asking the table of every shape (a road's triangles make it large).
    /// </summary>
    static ColliderEntry? EntryOf(IDynamicTreeProxy? proxy)
    {
        switch (proxy)
        {
            case TriggerProxy t:
                return t.Entry;
            case RigidBodyShape s:
                switch (s.RigidBody?.Tag)
                {
                    case ColliderEntry e:
                        return e;
                    case BodyEntry b:
                        var colliders = b.Colliders;
                        for (int i = 0; i < colliders.Count; i++)
                        {
                            var shapes = colliders[i].Shapes;
                            for (int k = 0; k < shapes.Count; k++)
                                if (ReferenceEquals(shapes[k], s)) return colliders[i];
                        }
                        return null;
                }
                return null;
            default:
                return null;
        }
    }
}
