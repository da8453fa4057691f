using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DrivingSchool.Engine;

public sealed partial class PhysicsWorld
{
    readonly record struct ShapePair(ulong A, ulong B);

    /// <summary>Two colliders; for touches ordered by id, for triggers (trigger, other).</summary>
    readonly struct ColliderPair : IEquatable<ColliderPair>
    {
        public ColliderPair(ColliderEntry a, ColliderEntry b)
        {
            A = a;
            B = b;
        }

        public readonly ColliderEntry A;
        public readonly ColliderEntry B;

        public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

        public override bool Equals(object? obj) => obj is ColliderPair p && Equals(p);

        public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);

        public bool Has(ColliderEntry e) => ReferenceEquals(A, e) || ReferenceEquals(B, e);
    }

    enum EventKind : byte
    {
        TouchBegin,
        TouchEnd,
        TriggerEnter,
        TriggerExit,
    }

    struct PendingEvent
    {
        public EventKind Kind;
        public ColliderEntry A;
        public ColliderEntry B;

        /// <summary>Touches: the contact point, the normal from A towards B, and the closing speed.</summary>
        public Vector3 Point;
        public Vector3 Normal;
        public float Speed;
    }

    readonly Dictionary<ShapePair, ColliderPair> _touchingShapes = new();
    readonly Dictionary<ColliderPair, int> _touchCounts = new();
    readonly Dictionary<ColliderPair, int> _triggerPairs = new();
    readonly List<PendingEvent> _events = new();
    readonly List<PendingEvent> _dispatching = new();
    readonly List<IDynamicTreeProxy> _candidates = new();
    readonly List<ColliderEntry> _found = new();
    readonly List<ShapePair> _dropShapes = new();
    readonly List<ColliderPair> _dropPairs = new();
    int _stamp;

    void Subscribe(JBody body)
    {
        // Jitter raises both bodies' events for one pair; each pair is handled by its first body only.
        body.BeginCollide += a => { if (ReferenceEquals(a.Body1, body)) OnBeginTouch(a); };
        body.EndCollide += a => { if (ReferenceEquals(a.Body1, body)) OnEndTouch(a); };
    }

    // Called by Jitter inside Step: only records; game code runs after the step.
    void OnBeginTouch(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = new ShapePair(data.Key.Key1, data.Key.Key2);
        if (!_byShapeId.TryGetValue(key.A, out var a) || !_byShapeId.TryGetValue(key.B, out var b)) return;
        if (ReferenceEquals(a, b)) return;
        var pair = a.Id < b.Id ? new ColliderPair(a, b) : new ColliderPair(b, a);
        if (!_touchingShapes.TryAdd(key, pair)) return;
        ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(_touchCounts, pair, out _);
        if (count++ > 0) return;

        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        Vector3 point, normal;
        float speed;
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            ref var contact = ref data.Contact0;
            point = (Vector3)body1.Position + (Vector3)contact.RelativePosition1;
            normal = contact.Normal;
            Vector3 v1 = (Vector3)body1.Velocity + Vector3.Cross(body1.AngularVelocity, contact.RelativePosition1);
            Vector3 v2 = (Vector3)body2.Velocity + Vector3.Cross(body2.AngularVelocity, contact.RelativePosition2);
            speed = MathF.Abs(Vector3.Dot(v2 - v1, normal));
        }
        else
        {
            point = ((Vector3)body1.Position + (Vector3)body2.Position) * 0.5f;
            var d = (Vector3)body2.Position - (Vector3)body1.Position;
            normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Axes.Up;
            speed = ((Vector3)body2.Velocity - (Vector3)body1.Velocity).Length();
        }
        // The normal runs from body 1 towards body 2; store it from the pair's A towards its B.
        if (!ReferenceEquals(pair.A, a)) normal = -normal;
        _events.Add(new PendingEvent { Kind = EventKind.TouchBegin, A = pair.A, B = pair.B, Point = point, Normal = normal, Speed = speed });
    }

    void OnEndTouch(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = new ShapePair(data.Key.Key1, data.Key.Key2);
        if (!_touchingShapes.Remove(key, out var pair)) return;
        ref int count = ref CollectionsMarshal.GetValueRefOrNullRef(_touchCounts, pair);
        if (Unsafe.IsNullRef(ref count)) return;
        if (--count > 0) return;
        _touchCounts.Remove(pair);
        _events.Add(new PendingEvent { Kind = EventKind.TouchEnd, A = pair.A, B = pair.B });
    }

    /// <summary>Forgets every touch and overlap of a collider leaving the world, without callbacks.</summary>
    void DropPairs(ColliderEntry e)
    {
        _dropShapes.Clear();
        foreach (var kv in _touchingShapes)
            if (kv.Value.Has(e)) _dropShapes.Add(kv.Key);
        foreach (var k in _dropShapes) _touchingShapes.Remove(k);
        _dropPairs.Clear();
        foreach (var kv in _touchCounts)
            if (kv.Key.Has(e)) _dropPairs.Add(kv.Key);
        foreach (var k in _dropPairs) _touchCounts.Remove(k);
        _dropPairs.Clear();
        foreach (var kv in _triggerPairs)
            if (kv.Key.Has(e)) _dropPairs.Add(kv.Key);
        foreach (var k in _dropPairs) _triggerPairs.Remove(k);
    }

    // ---- triggers -----------------------------------------------------------------------------------

    void FindTriggerOverlaps()
    {
        if (_triggers.Count == 0 && _triggerPairs.Count == 0) return;
        _stamp++;
        var tree = TriggerTree;

        // Triggers riding on bodies follow them.
        for (int i = 0; i < _bodyTriggers.Count; i++) PlaceOnBody(_bodyTriggers[i], _bodyTriggers[i].Owner!.Body);

        // Solid shapes of bodies against every trigger. Each shape keeps the triggers near it (in a box
        // a little larger than its own) and asks the tree again only once it leaves that box or the
        // tree changes, so a step mostly tests a few known neighbours.
        if (_triggers.Count > 0)
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                var body = _bodies[i];
                var orientation = body.Body.Orientation;
                var position = body.Body.Position;
                for (int c = 0; c < body.Colliders.Count; c++)
                {
                    var solid = body.Colliders[c];
                    if (solid.IsTrigger) continue;
                    for (int s = 0; s < solid.Shapes.Count; s++)
                    {
                        var shape = solid.Shapes[s];
                        var box = shape.WorldBoundingBox;
                        var near = NearTriggers(solid, s, body, in box);
                        if (near.Unchanged(orientation, position, _placements))
                        {
                            // Neither the shape nor any trigger near it moved (a body asleep among still
                            // zones): what overlapped still does, without testing again.
                            for (int k = 0; k < near.Inside.Count; k++) Mark(near.Inside[k], solid);
                            continue;
                        }
                        _found.Clear();
                        for (int k = 0; k < near.Triggers.Count; k++)
                        {
                            var tp = near.Triggers[k];
                            // The tree holds fat boxes: the shape's own bounds decide, as its overlap does.
                            if (!Touch(tp.Bounds, box)) continue;
                            if ((tp.AxisAligned && Encloses(tp.Bounds, box)) || Overlaps(tp, shape, orientation, position)) _found.Add(tp.Entry);
                        }
                        MarkFound(solid, triggerFirst: true);
                        near.Tested(orientation, position, _placements, _found);
                    }
                }
            }
        }

        // Triggers on bodies against static solids and against other triggers.
        for (int i = 0; i < _bodyTriggers.Count; i++)
        {
            var t = _bodyTriggers[i];
            var tp = t.Proxy!;
            var box = tp.Bounds;
            _candidates.Clear();
            World.DynamicTree.Query(_candidates, in box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not RigidBodyShape other || other.RigidBody is not { } ob || ob.MotionType != MotionType.Static) continue;
                if (!_byShapeId.TryGetValue(other.ShapeId, out var solid)) continue;
                if (Overlaps(tp, other, ob.Orientation, ob.Position)) Mark(t, solid);
            }
            _candidates.Clear();
            tree.Query(_candidates, in box);
            _found.Clear();
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not TriggerProxy op) continue;
                var other = op.Entry;
                if (ReferenceEquals(other, t) || (other.Moves && (other.Id < t.Id || ReferenceEquals(other.Owner, t.Owner)))) continue;
                if (Touch(op.Bounds, box) && Overlaps(tp, op.Shape, op.Orientation, op.Position)) _found.Add(other);
            }
            MarkFound(t, triggerFirst: false);
        }

        // Overlaps not seen this step have ended.
        foreach (var kv in _triggerPairs)
        {
            if (kv.Value == _stamp) continue;
            _events.Add(new PendingEvent { Kind = EventKind.TriggerExit, A = kv.Key.A, B = kv.Key.B });
            _triggerPairs.Remove(kv.Key);
        }
    }

    /// <summary>The triggers whose fat boxes reach near a body's shape, asked of the tree again when the shape left its near box or the tree changed.</summary>
    NearCache NearTriggers(ColliderEntry solid, int shapeIndex, BodyEntry body, in JBoundingBox box)
    {
        var near = solid.Near ??= new NearCache();
        if (near.Shape != shapeIndex || near.TreeVersion != _triggerTreeVersion || !Encloses(near.Box, box))
        {
            float margin = FatMargin + ((Vector3)body.Body.Velocity).Length() * FatLead;
            var grow = new JVector(margin, margin, margin);
            near.Box = new JBoundingBox(box.Min - grow, box.Max + grow);
            near.Shape = shapeIndex;
            near.TreeVersion = _triggerTreeVersion;
            near.Triggers.Clear();
            near.Inside.Clear();
            near.HasTest = false;
            _candidates.Clear();
            TriggerTree.Query(_candidates, in near.Box);
            for (int k = 0; k < _candidates.Count; k++)
                if (_candidates[k] is TriggerProxy tp && !ReferenceEquals(tp.Entry.Owner, body)) near.Triggers.Add(tp);
            _candidates.Clear();
        }
        return near;
    }

    /// <summary>
    /// Marks the overlaps one shape found in the trigger tree, by the order the colliders joined the
    /// world (the tree's own order follows its layout, which moves as triggers do).
    /// </summary>
    void MarkFound(ColliderEntry e, bool triggerFirst)
    {
        SortBy(_found, 0, static e => e.Id);
        for (int i = 0; i < _found.Count; i++)
        {
            if (triggerFirst) Mark(_found[i], e);
            else Mark(e, _found[i]);
        }
    }

    void Mark(ColliderEntry trigger, ColliderEntry other)
    {
        var pair = new ColliderPair(trigger, other);
        ref int stamp = ref CollectionsMarshal.GetValueRefOrAddDefault(_triggerPairs, pair, out bool existed);
        stamp = _stamp;
        if (!existed) _events.Add(new PendingEvent { Kind = EventKind.TriggerEnter, A = trigger, B = other });
    }

    // ---- callbacks ----------------------------------------------------------------------------------

    void Dispatch()
    {
        if (_events.Count == 0) return;
        // Touches first, then triggers, each in the order found. Handlers may switch colliders off: an
        // event whose collider left the world before its turn is skipped, one under way reaches both sides.
        _dispatching.Clear();
        foreach (var ev in _events) if (ev.Kind is EventKind.TouchBegin or EventKind.TouchEnd) _dispatching.Add(ev);
        foreach (var ev in _events) if (ev.Kind is EventKind.TriggerEnter or EventKind.TriggerExit) _dispatching.Add(ev);
        _events.Clear();
        for (int i = 0; i < _dispatching.Count; i++)
        {
            var ev = _dispatching[i];
            if (ev.A.Collider.Entry != ev.A || ev.B.Collider.Entry != ev.B) continue;
            bool begin = ev.Kind == EventKind.TouchBegin;
            Send(ev.A, ev.Kind, ev.B.Collider, begin ? new Collision(ev.B.Collider, ev.Point, -ev.Normal, ev.Speed) : null);
            Send(ev.B, ev.Kind, ev.A.Collider, begin ? new Collision(ev.A.Collider, ev.Point, ev.Normal, ev.Speed) : null);
        }
        _dispatching.Clear();
    }

    /// <summary>Tells the behaviours of the collider's object, and of its body's object when that differs.</summary>
    void Send(ColliderEntry to, EventKind kind, Collider other, Collision? collision)
    {
        var own = to.Collider.Object;
        SendTo(own, kind, other, collision);
        if (to.Body is { } rb && rb.Object != own) SendTo(rb.Object, kind, other, collision);
    }

    void SendTo(SceneObject o, EventKind kind, Collider other, Collision? collision)
    {
        var list = o.Behaviours;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var b = list[i];
            if (!b.IsLive) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TouchBegin: b.OnCollisionEnter(collision!); break;
                    case EventKind.TouchEnd: b.OnCollisionExit(other); break;
                    case EventKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                _engine.ReportException(b, CallbackName(kind), ex);
            }
        }
    }

    static string CallbackName(EventKind kind) => kind switch
    {
        EventKind.TouchBegin => nameof(Behaviour.OnCollisionEnter),
        EventKind.TouchEnd => nameof(Behaviour.OnCollisionExit),
        EventKind.TriggerEnter => nameof(Behaviour.OnTriggerEnter),
        _ => nameof(Behaviour.OnTriggerExit),
    };
}
