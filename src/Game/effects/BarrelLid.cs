using DrivingSchool.Engine;
using System.Numerics;

namespace DrivingSchool.Game.effects;

/// <summary>
/// Droplets of its object's particle systems that hit a "Barrel" press its <see cref="lid"/> down: a
/// force of <see cref="dropletForce"/> straight down for each droplet. The events are those with the
/// barrel that was hit, and a slot the fill left empty presses nothing: its intersection would be the
/// world's origin, and a push there only tips the lid over. Droplets on the lid itself press where they
/// land; droplets on another barrel press the lid at its middle, so they cannot turn it.
/// </summary>
public sealed class BarrelLid : Behaviour
{
    public float dropletForce;
    public RigidBody? lid;

    ParticleSystem[] sprinklers = [];
    ParticleCollisionEvent[][] collisionEvents = [];
    int[] written = [];

    protected override void OnCreated() => sprinklers = DropletEvents.SystemsOf(Object);

    protected override void OnSceneStart()
    {
        collisionEvents = new ParticleCollisionEvent[sprinklers.Length][];
        written = new int[sprinklers.Length];
    }

    protected override void OnParticleCollision(SceneObject other)
    {
        if (other.Tag != DropletImpactAudio.BarrelTag || lid == null) return;
        DropletEvents.Refill(sprinklers, collisionEvents, other, written);
        var down = new Vector3(0, -dropletForce, 0);
        bool onLid = ReferenceEquals(other, lid.Object);
        for (int i = 0; i < collisionEvents.Length; i++)
            for (int j = 0; j < written[i]; j++)
                lid.AddForceAtPosition(down, onLid ? collisionEvents[i][j].Intersection : lid.WorldCenterOfMass);
    }
}
