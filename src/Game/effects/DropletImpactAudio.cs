using DrivingSchool.Engine;

namespace DrivingSchool.Game.effects;

/// <summary>
/// Splashes where the droplets of its object's particle systems hit a barrel (tagged "Barrel" or
/// "FireBarrel"): for every event slot a draw from 1 to <see cref="playOneIn"/> − 1 plays a random clip
/// of <see cref="waterHits"/> at this object when it comes up as the top value, so the default 5 splashes
/// one slot in four.
/// </summary>
public sealed class DropletImpactAudio : Behaviour
{
    public const string BarrelTag = "Barrel";

    public AudioClip[] waterHits = [];
    public int playOneIn = 5;

    ParticleSystem[] sprinklers = [];
    ParticleCollisionEvent[][] collisionEvents = [];

    protected override void OnCreated() => sprinklers = DropletEvents.SystemsOf(Object);

    protected override void OnSceneStart() => collisionEvents = new ParticleCollisionEvent[sprinklers.Length][];

    protected override void OnParticleCollision(SceneObject other)
    {
        if (other.Tag != BarrelTag && other.Tag != Sprinkler.FireBarrelTag) return;
        DropletEvents.Refill(sprinklers, collisionEvents, Object);
        var random = Engine.Random;
        foreach (var inner in collisionEvents)
            for (int j = 0; j < inner.Length; j++)
            {
                // Random.Next's upper end is exclusive: this draws 1 .. playOneIn - 1.
                if (playOneIn < 2 || random.Next(1, playOneIn) != playOneIn - 1 || waterHits.Length == 0) continue;
                Engine.Audio.PlayAtPoint(waterHits[random.Next(0, waterHits.Length)], Transform.Position);
            }
    }
}
