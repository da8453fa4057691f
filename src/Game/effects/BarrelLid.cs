using DrivingSchool.Engine;
using System.Numerics;

namespace DrivingSchool.Game.effects;

/// <summary>
/// Droplets of its object's particle systems that hit a "Barrel" press its <see cref="lid"/> down: a
/// force of <see cref="dropletForce"/> straight down at the intersection of every event slot.
/// </summary>
public sealed class BarrelLid : Behaviour
{
    public float dropletForce;
    public RigidBody? lid;

    ParticleSystem[] sprinklers = [];
    ParticleCollisionEvent[][] collisionEvents = [];

    protected override void OnCreated() => sprinklers = DropletEvents.SystemsOf(Object);

    protected override void OnSceneStart() => collisionEvents = new ParticleCollisionEvent[sprinklers.Length][];

    protected override void OnParticleCollision(SceneObject other)
    {
        if (other.Tag != DropletImpactAudio.BarrelTag || lid == null) return;
        DropletEvents.Refill(sprinklers, collisionEvents, Object);
        var down = new Vector3(0, -dropletForce, 0);
        foreach (var inner in collisionEvents)
            foreach (var slot in inner)
                lid.AddForceAtPosition(down, slot.Intersection);
    }
}
