using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>
/// A shape of a scene object in the physics world, carrying its object's tag. Without a rigid body on
/// the object or a parent it is static. A trigger reports overlaps instead of colliding. Disabling
/// the behaviour takes the shape out of the world; a trigger enabled again reports a fresh entry.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Overlaps are reported, nothing is pushed.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the object's space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Grip against other shapes, 0..1 and above.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Bounciness, 0..1.</summary>
    public float Restitution { get; set; }

    /// <summary>The rigid body this shape moves with (on its object or a parent), if any.</summary>
    public RigidBody? AttachedBody => GetBehaviourInParents<RigidBody>();

    /// <summary>The physics world's handle of this shape; set while the shape is in the world.</summary>
    internal object? WorldData { get; set; }
}

/// <summary>A box of <see cref="Size"/> (scaled by the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A capsule standing along the object's Y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;
}

/// <summary>Static triangles (roads, terrain, kerbs); front faces count-clockwise as in <see cref="Mesh"/>.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }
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
