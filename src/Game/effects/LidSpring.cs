using System.Numerics;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.effects;

/// <summary>
/// Holds a loose lid on its barrel like a rubber seal: a damped spring pulls the lid's body back to the
/// pose it started in, both its place and its tilt. A lid that merely rests on its barrel cannot show the
/// droplets' pressure (the barrel stops it dead); on the seal it dips and rocks under the spray and bobs
/// back after. The body carries no gravity of its own while it sits on the seal: the seal takes its weight.
/// </summary>
public sealed class LidSpring : Behaviour
{
    /// <summary>How often the lid bobs up and down on the seal, in cycles a second.</summary>
    public float bobFrequency = 1.3f;
    /// <summary>How often it rocks about a level axis, in cycles a second.</summary>
    public float rockFrequency = 1.6f;
    /// <summary>Share of critical damping: low enough for a few visible bobs, high enough to settle.</summary>
    public float dampingRatio = 0.22f;

    RigidBody? _body;
    Vector3 _restCentre;
    Quaternion _restRotation;
    float _inertia;

    protected override void OnCreated()
    {
        _body = GetBehaviour<RigidBody>();
        if (_body == null) return;
        _body.UseGravity = false;
        _body.BeforeStep += Pull;
    }

    protected override void OnSceneStart()
    {
        if (_body == null) return;
        _restCentre = _body.WorldCenterOfMass;
        _restRotation = Transform.Rotation;
        // The lid's inertia about a level axis, from its box (a thin slab): the seal only needs its size.
        var size = GetBehaviour<BoxCollider>()?.Size ?? Vector3.One;
        _inertia = _body.Mass * MathF.Max(size.Y * size.Y + size.Z * size.Z, 0.01f) / 12f;
    }

    protected override void OnDestroyed()
    {
        if (_body != null) _body.BeforeStep -= Pull;
    }

    void Pull(float dt)
    {
        if (_body == null || _inertia <= 0f) return;
        float bob = 2f * MathF.PI * bobFrequency, rock = 2f * MathF.PI * rockFrequency;
        float mass = _body.Mass;

        var offset = _body.WorldCenterOfMass - _restCentre;
        _body.AddForce(-mass * bob * bob * offset - 2f * dampingRatio * mass * bob * _body.Velocity);

        var turn = Transform.Rotation * Quaternion.Inverse(_restRotation);
        if (turn.W < 0f) turn = -turn;
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        // For small turns the vector part is half the rotation vector.
        var rotationVector = 2f * axis;
        _body.AddTorque(-_inertia * rock * rock * rotationVector - 2f * dampingRatio * _inertia * rock * _body.AngularVelocity);
    }
}
