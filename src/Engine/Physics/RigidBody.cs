using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>
/// Makes its object move by physics: mass, velocity, forces, gravity. The colliders on its object and
/// on its children (up to a child with a rigid body of its own) form one body. A kinematic body is
/// moved by code (through its velocity, or by setting the transform) and pushes dynamic bodies without
/// being pushed. The object's transform follows the body after every physics step; setting the
/// transform (a teleport, an instantiate at a spawn point) moves the body before the next step. Between
/// frames a moving body's transform holds the pose it is drawn at (see <see cref="Interpolate"/>).
/// </summary>
public sealed class RigidBody : Behaviour
{
    float _mass = 1f;
    Vector3 _velocity;
    Vector3 _angularVelocity;
    bool _isKinematic;
    bool _useGravity = true;
    bool _allowSleep = true;
    Vector3 _centerOfMass;

    /// <summary>Kilograms; at least a gram.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be a positive number");
            _mass = value;
            Entry?.ApplyMass();
        }
    }

    /// <summary>World velocity in m/s; setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => Entry is { } e ? e.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Entry is { } e) e.Velocity = value;
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Entry is { } e ? e.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Entry is { } e) e.AngularVelocity = value;
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            Entry?.ApplyMotionType();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            Entry?.ApplySettings();
        }
    }

    /// <summary>Fraction of linear speed lost per second (0 keeps it all).</summary>
    public float LinearDamping { get; set; }

    /// <summary>Fraction of spin lost per second.</summary>
    public float AngularDamping { get; set; } = 0.05f;

    /// <summary>May the body rest when still (never for the player's vehicle).</summary>
    public bool AllowSleep
    {
        get => _allowSleep;
        set
        {
            _allowSleep = value;
            Entry?.ApplySettings();
        }
    }

    /// <summary>
    /// Draw the body at its pose blended between the last two physics steps (true), or at its stepped
    /// pose, which jumps once per step. Only awake dynamic bodies are blended; game code inside a frame
    /// always sees the true pose, and the drawn pose is up to one step behind it.
    /// </summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>
    /// The world position and rotation the object is drawn at when this frame ends (its blended pose,
    /// or its transform's when it is not blended). For code that must match the drawing, such as a camera
    /// fixed to the body, in the after-frame step.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) DrawnPose => Engine.Physics.DrawnPoseOf(this);

    /// <summary>Offset of the centre of mass from the object's origin, in its space.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value) return;
            _centerOfMass = value;
            // The body's frame is built around the centre of mass, so it is rebuilt.
            if (Entry != null) Engine.Physics.Rebuild(this);
        }
    }

    /// <summary>True while the body is awake in the physics world.</summary>
    public bool IsAwake => Entry?.IsAwake ?? false;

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

    /// <summary>A torque (newton-metres, world axes) acting over the next physics step.</summary>
    public void AddTorque(Vector3 torque) => PendingTorque += torque;

    /// <summary>A change of momentum (newton-seconds) at a world point, applied at once.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint) => Engine.Physics.ApplyImpulse(this, impulse, worldPoint);

    /// <summary>Velocity of the body at a world point (includes its spin).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public Vector3 WorldCenterOfMass => Entry is { } e ? e.WorldCenterOfMass : Transform.TransformPoint(CenterOfMass);

    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;

    internal PhysicsWorld.BodyEntry? Entry { get; set; }

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal bool HasBeforeStep => BeforeStep != null;

    internal void RaiseBeforeStep(float dt) => BeforeStep?.Invoke(dt);

    /// <summary>Keeps the body's last velocity when it leaves the world, so a disabled body keeps it.</summary>
    internal void StoreMotion(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    protected internal override void OnEnabled() => Engine.Physics.AddBody(this);

    protected internal override void OnDisabled() => Engine.Physics.RemoveBody(this);

    protected internal override void OnCopied(Behaviour original)
    {
        var source = (RigidBody)original;
        Entry = null;
        BeforeStep = null;
        PendingForce = default;
        PendingTorque = default;
        _velocity = source.Velocity;
        _angularVelocity = source.AngularVelocity;
    }
}
