using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>
/// Makes its object move by physics: mass, velocity, forces, gravity. A kinematic body is moved by
/// code (through its velocity, or by setting the transform) and pushes dynamic bodies without being
/// pushed. The object's transform follows the body after every physics step.
/// </summary>
public sealed class RigidBody : Behaviour
{
    public float Mass { get; set; } = 1f;

    public Vector3 Velocity { get; set; }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity { get; set; }

    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;

    /// <summary>Fraction of linear speed lost per second (0 keeps it all).</summary>
    public float LinearDamping { get; set; }

    public float AngularDamping { get; set; } = 0.05f;

    /// <summary>May the body rest when still (never for the player's vehicle).</summary>
    public bool AllowSleep { get; set; } = true;

    /// <summary>Offset of the centre of mass from the object's origin, in its space.</summary>
    public Vector3 CenterOfMass { get; set; }

    /// <summary>Called at the start of every physics step, before the solver: the place for forces that must act at once.</summary>
    public event Action<float>? BeforeStep;

    /// <summary>A force (newtons) acting over the next physics step, through the centre of mass.</summary>
    public void AddForce(Vector3 force) => PendingForce += force;

    /// <summary>A force acting over the next physics step at a world point (it also turns the body).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        PendingForce += force;
        PendingTorque += Vector3.Cross(worldPoint - WorldCenterOfMass, force);
    }

    public void AddTorque(Vector3 torque) => PendingTorque += torque;

    /// <summary>A change of momentum (newton-seconds) at a world point, applied at once.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint) => Physics.ApplyImpulse(this, impulse, worldPoint);

    /// <summary>Velocity of the body at a world point (includes its spin).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    PhysicsWorld Physics => Engine.Physics;

    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;

    internal object? WorldData { get; set; }

    internal void RaiseBeforeStep(float dt) => BeforeStep?.Invoke(dt);
}
