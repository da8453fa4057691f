using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>
/// A shape of a scene object in the physics world, carrying its object's tag. Without a rigid body on
/// the object or a parent it is static. A trigger reports overlaps instead of colliding. Disabling
/// the behaviour takes the shape out of the world; a trigger enabled again reports a fresh entry.
/// </summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger;
    Vector3 _center;
    float _friction = 0.6f;
    float _restitution;

    /// <summary>Overlaps are reported, nothing is pushed.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; Changed(); } }
    }

    /// <summary>Centre of the shape in the object's space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; Changed(); } }
    }

    /// <summary>Grip against other shapes, 0..1 and above.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = value; Entry?.ApplySurface(); }
    }

    /// <summary>Bounciness, 0..1.</summary>
    public float Restitution
    {
        get => _restitution;
        set { _restitution = value; Entry?.ApplySurface(); }
    }

    /// <summary>The rigid body this shape moves with (on its object or a parent), if any.</summary>
    public RigidBody? AttachedBody => Entry?.Owner?.Behaviour ?? GetBehaviourInParents<RigidBody>();

    /// <summary>The physics world's handle of this shape; set while the shape is in the world.</summary>
    internal PhysicsWorld.ColliderEntry? Entry { get; set; }

    /// <summary>A shape setting changed: a shape in the world is rebuilt.</summary>
    protected void Changed()
    {
        if (Entry != null) Engine.Physics.Rebuild(this);
        else if (IsLive) Engine.Physics.AddCollider(this);
    }

    protected internal override void OnEnabled() => Engine.Physics.AddCollider(this);

    protected internal override void OnDisabled() => Engine.Physics.RemoveCollider(this);

    protected internal override void OnCopied(Behaviour original) => Entry = null;
}

/// <summary>A box of <see cref="Size"/> (scaled by the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; Changed(); } }
    }
}

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; Changed(); } }
    }
}

/// <summary>A capsule standing along the object's Y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; Changed(); } }
    }

    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; Changed(); } }
    }
}

/// <summary>
/// Static triangles (roads, terrain, kerbs); front faces count-clockwise as in <see cref="Mesh"/>, and
/// only front faces stop bodies and rays. Not for triggers or for colliders of a rigid body.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set { if (_mesh != value) { _mesh = value; Changed(); } }
    }
}

/// <summary>What a solid touch reports: the other shape, where and how hard.</summary>
public sealed class Collision
{
    public Collision(Collider other, Vector3 point, Vector3 normal, float relativeSpeed)
    {
        Other = other;
        Point = point;
        Normal = normal;
        RelativeSpeed = relativeSpeed;
    }

    public Collider Other { get; }

    public SceneObject OtherObject => Other.Object;

    public Vector3 Point { get; }

    /// <summary>Pointing away from the other shape.</summary>
    public Vector3 Normal { get; }

    /// <summary>Closing speed along the normal at first touch, m/s.</summary>
    public float RelativeSpeed { get; }
}

/// <summary>One hit of a ray.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject Object => Collider.Object;
}
