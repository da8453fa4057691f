using System.Numerics;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.effects;

/// <summary>
/// A water sprinkler that sprays while the pointer is held on the scene, standing on the ground under the
/// pointer at the height it started at. Water that reaches the object tagged "FireBarrel" knocks its
/// <see cref="Fire"/> down: one shrink step of every flame element for every event slot of every
/// system. Without a fire the water still sprays; without a particle system there is nothing to spray.
/// </summary>
public sealed class Sprinkler : Behaviour
{
    public const string FireBarrelTag = "FireBarrel";
    public const string GroundName = "ground";

    float heightAboveFloor;
    ParticleSystem[] sprinklers = [];
    ParticleCollisionEvent[][] collisionEvents = [];
    Fire? fire;

    readonly List<RayHit> _hits = new();
    ScenePointer _pointer;
    CameraView? _camera;

    /// <summary>Height above the ground point the sprinkler stands at.</summary>
    public float HeightAboveFloor => heightAboveFloor;

    /// <summary>Spraying: the first of the sprinkler's systems is playing.</summary>
    public bool IsSpraying => sprinklers.Length > 0 && sprinklers[0].IsPlaying;

    protected override void OnCreated()
    {
        fire = Engine.FindByTag(FireBarrelTag)?.GetBehaviour<Fire>();
        sprinklers = DropletEvents.SystemsOf(Object);
    }

    protected override void OnSceneStart()
    {
        heightAboveFloor = Transform.Position.Y;
        collisionEvents = new ParticleCollisionEvent[sprinklers.Length][];
    }

    protected override void OnFrame()
    {
        _pointer.Update(Engine);
        if (sprinklers.Length == 0) return;
        if (_pointer.Held)
        {
            FollowPointer();
            if (!sprinklers[0].IsPlaying)
                foreach (var s in sprinklers) s.Play();
        }
        else if (sprinklers[0].IsPlaying)
        {
            foreach (var s in sprinklers) s.Stop();
        }
    }

    void FollowPointer()
    {
        var camera = MainCamera();
        if (camera == null) return;
        _hits.Clear();
        Engine.Physics.RaycastAllFromScreen(camera, Engine.Input.PointerPosition, float.PositiveInfinity, _hits, hitTriggers: true);
        foreach (var hit in _hits)
            if (hit.Object.Name == GroundName) Transform.Position = hit.Point + new Vector3(0, heightAboveFloor, 0);
    }

    protected override void OnParticleCollision(SceneObject other)
    {
        if (other.Tag != FireBarrelTag || fire == null) return;
        DropletEvents.Refill(sprinklers, collisionEvents, Object);
        foreach (var inner in collisionEvents)
            for (int j = 0; j < inner.Length; j++)
                fire.Douse();
    }

    CameraView? MainCamera()
    {
        if (_camera is { IsLive: true, IsMain: true }) return _camera;
        _camera = null;
        foreach (var view in Engine.FindBehaviours<CameraView>())
            if (view.IsLive && view.IsMain) return _camera = view;
        return null;
    }
}
