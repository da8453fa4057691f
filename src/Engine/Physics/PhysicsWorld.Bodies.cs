using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DrivingSchool.Engine;

public sealed partial class PhysicsWorld
{
    readonly List<BodyEntry> _bodies = new();
    readonly List<ColliderEntry> _statics = new();
    readonly List<ColliderEntry> _triggers = new();
    readonly List<ColliderEntry> _bodyTriggers = new();
    readonly Dictionary<Transform, List<ColliderEntry>> _watched = new();
    readonly List<Transform> _movedStatics = new();
    readonly List<ColliderEntry> _pulling = new();
    readonly Dictionary<ulong, ColliderEntry> _byShapeId = new();
    readonly List<Collider> _adopt = new();
    int _colliderCount;
    int _nextColliderId;

    /// <summary>A rigid body in the world: its Jitter body and the colliders that make it up.</summary>
    internal sealed class BodyEntry
    {
        public BodyEntry(PhysicsWorld world, RigidBody behaviour, JBody body)
        {
            World = world;
            Behaviour = behaviour;
            Body = body;
            Transform = behaviour.Transform;
        }

        public readonly PhysicsWorld World;
        public readonly RigidBody Behaviour;
        public readonly JBody Body;
        public readonly Transform Transform;
        public readonly List<ColliderEntry> Colliders = new();

        /// <summary>The object's world matrix as the last step left it; a difference means code moved it.</summary>
        public Matrix4x4 LastPose;

        /// <summary>The transform's version when <see cref="LastPose"/> was taken: while it stays, nothing moved the object.</summary>
        public int PoseVersion;

        /// <summary>The body's pose as last written to the transform; a body that has not moved since writes nothing.</summary>
        public Vector3 PushedPosition;

        public Quaternion PushedOrientation;

        public bool Pushed;

        /// <summary>The damping settings of the last step and what the solver was given for them.</summary>
        public (float Linear, float Angular, float Dt) DampingIn = (-1f, -1f, -1f);

        public void TakePose()
        {
            LastPose = Transform.LocalToWorld;
            PoseVersion = Transform.Version;
        }

        /// <summary>The centre of mass from the object's origin, scaled, in the body's frame.</summary>
        public Vector3 ComOffset;

        /// <summary>The body's centre and rotation going into the last step; the near end of the drawn blend.</summary>
        public Vector3 StepStartPosition;

        public Quaternion StepStartRotation = Quaternion.Identity;

        public bool HasStepStart;

        /// <summary>True while the transform holds a drawn (blended) pose rather than the true one.</summary>
        public bool Drawn;

        /// <summary>The drawn pose as written, to notice code moving the object before it is undone.</summary>
        public Matrix4x4 DrawnPose;

        public Vector3 TrueLocalPosition;

        public Quaternion TrueLocalRotation;

        public Vector3 Velocity
        {
            get => Body.Velocity;
            set
            {
                Body.Velocity = value;
                Body.SetActivationState(true);
            }
        }

        public Vector3 AngularVelocity
        {
            get => Body.AngularVelocity;
            set
            {
                Body.AngularVelocity = value;
                Body.SetActivationState(true);
            }
        }

        public bool IsAwake => Body.IsActive;

        public Vector3 WorldCenterOfMass => Body.Position;

        public void ApplyMass()
        {
            float mass = Behaviour.Mass;
            if (Body.MotionType != MotionType.Dynamic) return;
            if (Body.Shapes.Count > 0)
            {
                Body.SetMassInertia(mass);
            }
            else
            {
                // No solid shape: a small ball of that mass keeps the body integrable.
                var inertia = JSymmetricMatrix.Identity * (0.4f * mass * 0.25f);
                Body.SetMassInertia(in inertia, mass, false);
            }
        }

        public void ApplyMotionType()
        {
            Body.MotionType = Behaviour.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            ApplyMass();
            Body.SetActivationState(true);
        }

        public void ApplySettings()
        {
            Body.AffectedByGravity = Behaviour.UseGravity;
            Body.DeactivationTime = Behaviour.AllowSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
            if (!Behaviour.AllowSleep) Body.SetActivationState(true);
        }

        public void ApplySurface()
        {
            // Jitter keeps one surface per body: the first solid collider decides.
            foreach (var c in Colliders)
            {
                if (c.Collider.IsTrigger) continue;
                Body.Friction = Math.Max(0f, c.Collider.Friction);
                Body.Restitution = Math.Clamp(c.Collider.Restitution, 0f, 1f);
                return;
            }
        }
    }

    /// <summary>A collider in the world: its shapes, and the body (own static one, or its rigid body's) holding them.</summary>
    internal sealed class ColliderEntry
    {
        public ColliderEntry(Collider collider, BodyEntry? owner, int id)
        {
            Collider = collider;
            Owner = owner;
            Id = id;
            Transform = collider.Transform;
        }

        public readonly Collider Collider;
        public readonly BodyEntry? Owner;
        public readonly int Id;
        public readonly Transform Transform;
        public readonly List<RigidBodyShape> Shapes = new();

        /// <summary>A trigger's place in the trigger tree.</summary>
        public TriggerProxy? Proxy;

        /// <summary>A solid shape of a body: the triggers near it.</summary>
        public NearCache? Near;

        /// <summary>A sphere trigger: turning it about its centre changes nothing, so its placement leaves rotation out.</summary>
        public bool Round;

        /// <summary>A trigger's shape frame within its placement, as baked into its shape.</summary>
        public Matrix4x4 ShapeLocal;

        /// <summary>The object's scale and the collider's centre <see cref="ShapeLocal"/> was made from, when made from them.</summary>
        public Vector3 ShapeScale, ShapeCenter;

        /// <summary>The static body of a solid collider without a rigid body.</summary>
        public JBody? StaticBody;

        /// <summary>The static body sits at the shape's centre and holds the plain, scaled shape.</summary>
        public bool Centred;

        /// <summary>A trigger's shape frame relative to its owner's body frame (world frame when static).</summary>
        public Matrix4x4 Local;

        /// <summary>Object's world matrix when placed (static colliders), to notice code moving them.</summary>
        public Matrix4x4 LastPose;

        public Vector3 LastScale;

        public bool IsTrigger;

        public bool Moves => Owner != null;

        public RigidBody? Body => Owner?.Behaviour;

        public void ApplySurface()
        {
            if (StaticBody != null)
            {
                StaticBody.Friction = Math.Max(0f, Collider.Friction);
                StaticBody.Restitution = Math.Clamp(Collider.Restitution, 0f, 1f);
            }
            else
            {
                Owner?.ApplySurface();
            }
        }
    }

    // ---- bodies -------------------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (rb.Entry != null || rb.IsDestroyed || _disposed) return;
        var t = rb.Transform;
        var body = World.CreateRigidBody();
        var e = new BodyEntry(this, rb, body);
        body.Tag = e;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        var rotation = t.Rotation;
        body.Orientation = ToJ(rotation);
        body.Position = t.TransformPoint(rb.CenterOfMass);
        e.ComOffset = rb.CenterOfMass * t.LossyScale;
        body.Damping = (0f, 0f);
        Subscribe(body);
        rb.Entry = e;
        _bodies.Add(e);

        // Colliders already in the world on this object or below it now move with this body.
        _adopt.Clear();
        rb.Object.GetBehavioursInChildren(_adopt);
        var adopt = _adopt.ToArray();
        _adopt.Clear();
        foreach (var c in adopt)
        {
            if (!c.IsLive || FindOwner(c) != e) continue;
            if (c.Entry != null) RemoveCollider(c);
            AddCollider(c);
        }
        e.ApplyMass();
        e.ApplySettings();
        e.ApplySurface();
        body.Velocity = rb.StoredVelocity;
        body.AngularVelocity = rb.StoredAngularVelocity;
        e.TakePose();
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.Entry is not { } e) return;
        RestoreLeaving(e);
        rb.StoreMotion(e.Body.Velocity, e.Body.AngularVelocity);
        var colliders = e.Colliders.ToArray();
        foreach (var c in colliders) RemoveCollider(c.Collider);
        rb.Entry = null;
        _bodies.Remove(e);
        _world?.Remove(e.Body);
        // Colliders that stay on an active object fall back to a parent body or become static.
        foreach (var c in colliders)
            if (c.Collider.IsLive && c.Collider.Object.ActiveInHierarchy && !c.Collider.IsDestroyed) AddCollider(c.Collider);
    }

    internal void Rebuild(RigidBody rb)
    {
        if (rb.Entry == null) return;
        RemoveBody(rb);
        AddBody(rb);
    }

    internal void Rebuild(Collider c)
    {
        if (c.Entry == null) return;
        RemoveCollider(c);
        AddCollider(c);
    }

    /// <summary>
    /// The body's frame as its object places it. Equal to the body's own pose between steps, except when
    /// code has just moved the object: shapes added then must sit where the object now is.
    /// </summary>
    static Matrix4x4 ObjectFrame(BodyEntry owner)
    {
        var t = owner.Behaviour.Transform;
        var rotation = t.Rotation;
        return Frame(rotation, t.Position + Vector3.Transform(owner.ComOffset, rotation));
    }

    static BodyEntry? FindOwner(Collider c)
    {
        for (var o = c.Object; o != null; o = o.Parent)
            if (o.GetBehaviour<RigidBody>() is { Entry: { } e }) return e;
        return null;
    }

    // ---- colliders ----------------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (c.Entry != null || c.IsDestroyed || _disposed) return;
        var owner = FindOwner(c);
        if (c is MeshCollider mesh)
        {
            // Without a mesh yet it joins once one is set.
            if (mesh.Mesh == null) return;
            if (owner != null || c.IsTrigger)
            {
                _engine.Log.Error($"mesh collider on '{c.Object.Path}' must be a static solid (no rigid body, no trigger); it stays out of the physics world");
                return;
            }
        }

        var e = new ColliderEntry(c, owner, _nextColliderId++) { IsTrigger = c.IsTrigger };
        var t = c.Transform;
        var shapeWorld = Matrix4x4.CreateTranslation(c.Center) * t.LocalToWorld;
        e.LastPose = t.LocalToWorld;
        e.LastScale = t.LossyScale;

        if (e.IsTrigger)
        {
            var frame = owner != null ? ObjectFrame(owner) : Matrix4x4.Identity;
            e.Local = shapeWorld * Inverse(frame);
            var shape = new TransformedShape(BaseShape(c), JVector.Zero, JMatrix.Identity);
            e.Shapes.Add(shape);
            AddTrigger(e, shape, frame);
            _triggers.Add(e);
            if (owner != null) _bodyTriggers.Add(e);
            else Watch(e);
        }
        else if (owner == null)
        {
            var rotation = t.Rotation;
            var body = World.CreateRigidBody();
            body.Tag = e;
            body.Orientation = ToJ(rotation);
            // A box, or a ball or capsule scaled evenly, under parents that scale evenly is a plain shape
            // at its body's pose: rays and contacts then take the shape's own quick ways.
            if (c is not MeshCollider && EvenlyScaledParents(t) && ScaledShape(c, t.LossyScale) is { } plain)
            {
                e.Centred = true;
                body.Position = Vector3.Transform(c.Center, t.LocalToWorld);
                e.Shapes.Add(plain);
                body.AddShape(plain, MassInertiaUpdateMode.Preserve);
            }
            else
            {
                var position = t.Position;
                var rel = shapeWorld * Inverse(Frame(rotation, position));
                body.Position = position;
                AddShapes(e, c, rel, body);
            }
            body.MotionType = MotionType.Static;
            e.StaticBody = body;
            Subscribe(body);
            _statics.Add(e);
            Watch(e);
        }
        else
        {
            var rel = shapeWorld * Inverse(ObjectFrame(owner));
            AddShapes(e, c, rel, owner.Body);
            owner.Colliders.Add(e);
            owner.ApplyMass();
            owner.ApplySurface();
            owner.Body.SetActivationState(true);
        }
        foreach (var s in e.Shapes) _byShapeId[s.ShapeId] = e;
        c.Entry = e;
        e.ApplySurface();
        if (owner != null && e.IsTrigger) owner.Colliders.Add(e);
        _colliderCount++;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Entry is not { } e) return;
        c.Entry = null;
        _colliderCount--;
        DropPairs(e);
        foreach (var s in e.Shapes) _byShapeId.Remove(s.ShapeId);
        if (e.IsTrigger)
        {
            RemoveTrigger(e.Proxy!);
            _triggers.Remove(e);
            if (e.Owner != null) _bodyTriggers.Remove(e);
            else Unwatch(e);
            e.Owner?.Colliders.Remove(e);
        }
        else if (e.StaticBody != null)
        {
            _statics.Remove(e);
            Unwatch(e);
            _world?.Remove(e.StaticBody);
        }
        else if (e.Owner is { } owner && _world != null)
        {
            foreach (var s in e.Shapes) owner.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Remove(e);
            owner.ApplyMass();
            owner.ApplySurface();
            owner.Body.SetActivationState(true);
        }
    }

    void AddShapes(ColliderEntry e, Collider c, in Matrix4x4 rel, JBody body)
    {
        if (c is MeshCollider { Mesh: { } mesh })
        {
            var vertices = new JVector[mesh.Positions.Length];
            for (int i = 0; i < vertices.Length; i++) vertices[i] = Vector3.Transform(mesh.Positions[i], rel);
            var triangles = new TriangleMesh(vertices, mesh.Indices, true);
            foreach (var tri in TriangleShape.CreateAllShapes(triangles)) e.Shapes.Add(tri);
            body.AddShapes(e.Shapes, MassInertiaUpdateMode.Preserve);
            return;
        }
        var translation = (JVector)rel.Translation;
        var linear = ToJLinear(rel);
        var shape = new TransformedShape(BaseShape(c), in translation, in linear);
        e.Shapes.Add(shape);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>The collider's shape at the object's scale, when a plain shape can be that: any box, a ball or capsule scaled evenly.</summary>
    static RigidBodyShape? ScaledShape(Collider c, Vector3 scale)
    {
        const float min = 1e-3f;
        var s = Vector3.Abs(scale);
        bool even = s.X == s.Y && s.X == s.Z;
        switch (c)
        {
            case BoxCollider box:
                var size = Vector3.Abs(box.Size) * s;
                return new BoxShape(Math.Max(min, size.X), Math.Max(min, size.Y), Math.Max(min, size.Z));
            case SphereCollider sphere when even:
                return new SphereShape(Math.Max(min, MathF.Abs(sphere.Radius) * s.X));
            case CapsuleCollider capsule when even:
                float r = Math.Max(min, MathF.Abs(capsule.Radius) * s.X);
                return new CapsuleShape(r, Math.Max(min, MathF.Abs(capsule.Height) * s.X - 2f * r));
            default:
                return null;
        }
    }

    static RigidBodyShape BaseShape(Collider c)
    {
        const float min = 1e-3f;
        switch (c)
        {
            case BoxCollider box:
                return new BoxShape(Math.Max(min, MathF.Abs(box.Size.X)), Math.Max(min, MathF.Abs(box.Size.Y)), Math.Max(min, MathF.Abs(box.Size.Z)));
            case SphereCollider sphere:
                return new SphereShape(Math.Max(min, MathF.Abs(sphere.Radius)));
            case CapsuleCollider capsule:
                float r = Math.Max(min, MathF.Abs(capsule.Radius));
                return new CapsuleShape(r, Math.Max(min, MathF.Abs(capsule.Height) - 2f * r));
            default:
                throw new NotSupportedException($"{c.GetType().Name} has no convex shape");
        }
    }

    // ---- the step -----------------------------------------------------------------------------------

    void PullMovedTransforms()
    {
        // A transform whose version is unchanged was not touched since its matrix was taken; one that
        // was touched but holds the same matrix did not move either.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            var t = e.Transform;
            if (t.Version == e.PoseVersion) continue;
            var pose = t.LocalToWorld;
            e.PoseVersion = t.Version;
            if (pose == e.LastPose) continue;
            // Code moved the object (a teleport, a spawn point): the body jumps there, keeping its velocity.
            var rotation = t.Rotation;
            e.Body.Orientation = ToJ(rotation);
            e.Body.Position = pose.Translation + Vector3.Transform(e.ComOffset, rotation);
            e.Body.SetActivationState(true);
            e.LastPose = pose;
        }
        // Static colliders and triggers: only those whose objects were touched since the last step.
        for (int m = 0; m < _movedStatics.Count; m++)
        {
            var t = _movedStatics[m];
            t.MoveQueued = false;
            if (!_watched.TryGetValue(t, out var entries)) continue;
            // Taking the matrix also lets the transform report its next change.
            var pose = t.LocalToWorld;
            _pulling.Clear();
            _pulling.AddRange(entries);
            foreach (var e in _pulling)
            {
                if (e.Collider.Entry != e || pose == e.LastPose) continue;
                if (e.IsTrigger)
                {
                    e.LastPose = pose;
                    PlaceStatic(e, adding: false);
                }
                else if (t.LossyScale != e.LastScale)
                {
                    Rebuild(e.Collider);
                }
                else
                {
                    e.StaticBody!.Orientation = ToJ(t.Rotation);
                    e.StaticBody.Position = e.Centred ? Vector3.Transform(e.Collider.Center, pose) : t.Position;
                    e.LastPose = pose;
                }
            }
        }
        _movedStatics.Clear();
        _pulling.Clear();
    }

    /// <summary>The transform of a static collider or trigger was touched: its colliders are looked at before the next step.</summary>
    void ITransformWatcher.Moved(Transform t)
    {
        if (t.MoveQueued) return;
        t.MoveQueued = true;
        _movedStatics.Add(t);
    }

    /// <summary>Static colliders and triggers report their objects' moves instead of being looked at every step.</summary>
    void Watch(ColliderEntry e)
    {
        var t = e.Transform;
        if (!_watched.TryGetValue(t, out var entries)) _watched[t] = entries = new List<ColliderEntry>(1);
        entries.Add(e);
        t.Watcher = this;
        // The matrix just taken leaves the transform clean, so its next change is reported.
        _ = t.LocalToWorld;
    }

    void Unwatch(ColliderEntry e)
    {
        var t = e.Transform;
        if (!_watched.TryGetValue(t, out var entries)) return;
        entries.Remove(e);
        if (entries.Count > 0) return;
        _watched.Remove(t);
        if (ReferenceEquals(t.Watcher, this)) t.Watcher = null;
    }

    void RunBeforeStep(float dt)
    {
        int count = _bodies.Count;
        for (int i = 0; i < count && i < _bodies.Count; i++)
        {
            var rb = _bodies[i].Behaviour;
            if (!rb.HasBeforeStep) continue;
            try
            {
                rb.RaiseBeforeStep(dt);
            }
            catch (Exception ex)
            {
                _engine.ReportException(rb, "BeforeStep", ex);
            }
        }
    }

    void ApplyPendingForces(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            var rb = e.Behaviour;
            var body = e.Body;
            float linear = Math.Clamp(rb.LinearDamping, 0f, 1f);
            float angular = Math.Clamp(rb.AngularDamping, 0f, 1f);
            if (e.DampingIn != (linear, angular, dt))
            {
                e.DampingIn = (linear, angular, dt);
                body.Damping = (linear <= 0 ? 0 : 1f - MathF.Pow(1f - linear, dt), angular <= 0 ? 0 : 1f - MathF.Pow(1f - angular, dt));
            }
            if (rb.PendingForce == Vector3.Zero && rb.PendingTorque == Vector3.Zero) continue;
            if (body.MotionType == MotionType.Dynamic)
            {
                // Forces act within this step, as impulses, rather than one step late.
                if (rb.PendingForce != Vector3.Zero)
                {
                    JVector impulse = rb.PendingForce * dt;
                    body.ApplyImpulse(in impulse, true);
                }
                if (rb.PendingTorque != Vector3.Zero)
                {
                    ref var data = ref body.Data;
                    JVector angularImpulse = rb.PendingTorque * dt;
                    data.AngularVelocity += JVector.Transform(angularImpulse, data.InverseInertiaWorld);
                    body.SetActivationState(true);
                }
            }
            rb.PendingForce = Vector3.Zero;
            rb.PendingTorque = Vector3.Zero;
        }
    }

    void PushBodiesToTransforms()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            var body = e.Body;
            if (!body.IsActive && body.MotionType == MotionType.Dynamic) continue;
            var t = e.Transform;
            Vector3 position = body.Position;
            var rotation = ToN(body.Orientation);
            // Not moved since the last write, and nothing touched the transform since: writing again changes nothing.
            if (e.Pushed && t.Version == e.PoseVersion && position == e.PushedPosition && rotation == e.PushedOrientation) continue;
            t.Rotation = rotation;
            t.Position = position - Vector3.Transform(e.ComOffset, rotation);
            e.TakePose();
            e.PushedPosition = position;
            e.PushedOrientation = rotation;
            e.Pushed = true;
        }
    }

    internal void ApplyImpulse(RigidBody rb, Vector3 impulse, Vector3 worldPoint)
    {
        if (rb.Entry is { } e)
        {
            if (e.Body.MotionType != MotionType.Dynamic) return;
            JVector j = impulse;
            JVector p = worldPoint;
            e.Body.ApplyImpulse(in j, in p, true);
            return;
        }
        // Not in the world yet: only the linear part can be kept.
        rb.Velocity += impulse / rb.Mass;
    }
}
