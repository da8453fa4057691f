using System.Numerics;

namespace DrivingSchool.Platform.Vehicles;

/// <summary>The places a vehicle's camera rig can watch from.</summary>
public enum VehicleView
{
    /// <summary>Behind and above, far enough to see the road ahead.</summary>
    Chase,

    /// <summary>Just behind the vehicle, low.</summary>
    Close,

    /// <summary>The driver's seat, fixed to the vehicle.</summary>
    Cockpit,

    /// <summary>High above, looking down, turned with the vehicle.</summary>
    Top,
}

/// <summary>
/// The driving camera: places its object to watch a vehicle (the player's unless
/// <see cref="target"/> is set) from one of four views, swinging and climbing after it with damping.
/// <see cref="NextView"/> (the camera button, the camera key) steps through the views. Disabling the
/// behaviour leaves the camera where it is.
/// </summary>
/// <remarks>
/// <para>Put the rig on the main camera's object, or on a parent of it when something else (the camera
/// shaker) moves the camera's own object: the rig only ever sets its own object's world placement.</para>
/// <para>The vehicle moves once per physics step, not once per frame, so the rig watches it at a pose
/// blended between its last two physics poses by how far the clock has run into the next step; the
/// camera then glides at any frame rate. The cockpit view is bolted to the vehicle as drawn instead,
/// so the dashboard never shivers. A vehicle that jumps further than <see cref="teleportDistance"/>
/// in one step (placed at a start point, rewound) is met at once, not chased across the map.</para>
/// <para>Views come from the vehicle's children "View Chase", "View Close", "View Cockpit" and "View
/// Top": their position relative to the vehicle is the camera's (the cockpit view also takes their
/// rotation). Missing ones are made up from the size of the chassis box (the box collider on the vehicle's root). The camera looks at the vehicle's
/// camera target. Chase and close views are kept above the ground under them and in front of walls
/// between them and the vehicle.</para>
/// </remarks>
public sealed class VehicleCameraRig : Behaviour
{
    public const int ViewCount = 4;

    /// <summary>The vehicle's child names that place each view, in <see cref="VehicleView"/> order.</summary>
    public static readonly string[] ViewAnchorNames = ["View Chase", "View Close", "View Cockpit", "View Top"];

    /// <summary>The vehicle to watch; when empty, the player's vehicle.</summary>
    public VehicleController? target;

    /// <summary>How fast the camera swings round behind the vehicle, per second.</summary>
    public float rotationDamping = 4f;

    /// <summary>How fast the camera's height follows, per second.</summary>
    public float heightDamping = 3f;

    /// <summary>Least height of the camera above the ground under it, world units.</summary>
    public float groundClearance = 0.4f;

    /// <summary>Gap kept between the camera and a wall that hides the vehicle, world units.</summary>
    public float wallGap = 0.25f;

    /// <summary>A vehicle that moves further than this in one physics step is met at once, world units.</summary>
    public float teleportDistance = 10f;

    /// <summary>
    /// How far ahead of the camera target the chase view aims, in chassis lengths. Aiming ahead (and
    /// low, see <see cref="chaseAimHeight"/>) tips the camera down, so the road just in front of the
    /// bonnet shows above the car instead of hiding behind it: a bay a car length ahead is seen ahead.
    /// </summary>
    public float chaseAimAhead = 0.75f;

    /// <summary>Height of the chase view's aim as a share of the camera target's height above the vehicle's origin.</summary>
    public float chaseAimHeight = 0.5f;

    /// <summary>Watch the vehicle at a pose blended between physics steps (true), or at its pose as drawn.</summary>
    public bool smoothPhysicsSteps = true;

    /// <summary>
    /// Whether the rig reads the camera key and gamepad button of <see cref="VehicleKeys"/> itself;
    /// switch off when an on-screen camera button already answers to them.
    /// </summary>
    public bool readViewKeys = true;

    VehicleView _view;
    VehicleController? _followed;
    Vector3[] _offsets = new Vector3[ViewCount];
    Quaternion[] _turns = new Quaternion[ViewCount];
    Vector3 _lookOffset;
    float _length;
    Vector3 _prevPosition;
    Quaternion _prevRotation = Quaternion.Identity;
    bool _havePrev;
    bool _snap = true;
    float _yaw;
    float _height;
    List<RayHit> _hits = new();

    /// <summary>The view in use. Changing it moves the camera to the new view at once.</summary>
    public VehicleView View
    {
        get => _view;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "not a vehicle view");
            if (_view == value) return;
            _view = value;
            _snap = true;
            ViewChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with the new view whenever it changes.</summary>
    public event Action<VehicleView>? ViewChanged;

    /// <summary>The vehicle being watched now, if any.</summary>
    public VehicleController? Following => target is { IsDestroyed: false } t ? t : VehicleController.Player;

    /// <summary>Steps to the next view: chase, close, cockpit, top, and round again.</summary>
    public void NextView() => View = (VehicleView)(((int)_view + 1) % ViewCount);

    /// <summary>Puts the camera in its place on the next step, without damping.</summary>
    public void Snap() => _snap = true;

    /// <summary>Where a view sits relative to the vehicle now watched, in its own axes.</summary>
    public Vector3 ViewOffset(VehicleView view) => _offsets[(int)view];

    protected override void OnEnabled() => _snap = true;

    protected override void OnCopied(Behaviour original)
    {
        _hits = new List<RayHit>();
        _offsets = new Vector3[ViewCount];
        _turns = new Quaternion[ViewCount];
        _followed = null;
        _havePrev = false;
        _snap = true;
    }

    protected override void OnFrame()
    {
        if (!readViewKeys) return;
        var input = Engine.Input;
        if (VehicleBindings.Current.Pressed(input, DriveAction.Camera)) NextView();
    }

    protected override void OnFixedStep()
    {
        // The pose before this step's physics: the far end of the blend after the frame's last step.
        if (_followed is not { IsDestroyed: false } vehicle) return;
        _prevPosition = vehicle.Transform.Position;
        _prevRotation = vehicle.Transform.Rotation;
        _havePrev = true;
    }

    protected override void OnAfterFrame()
    {
        var vehicle = Following;
        if (vehicle == null) return;
        if (vehicle != _followed) Bind(vehicle);

        var root = vehicle.Transform;
        var position = root.Position;
        var rotation = root.Rotation;
        if (!_havePrev || Vector3.DistanceSquared(_prevPosition, position) > teleportDistance * teleportDistance)
        {
            _prevPosition = position;
            _prevRotation = rotation;
            _havePrev = true;
            _snap = true;
        }

        // Follow the vehicle where it is drawn: the physics blends bodies between steps, so the
        // camera takes the same blended pose (its own blend when the body is not blended).
        if (smoothPhysicsSteps)
        {
            // A drawn pose that differs from the true one is a blended body (one moved by code is
            // drawn where it is, and then the rig blends its steps itself).
            if (vehicle.Body is { Interpolate: true } body && body.DrawnPose is var drawn && (drawn.Position != position || drawn.Rotation != rotation))
            {
                (position, rotation) = drawn;
            }
            else
            {
                float blend = Engine.Physics.InterpolationFraction;
                position = Vector3.Lerp(_prevPosition, position, blend);
                rotation = Quaternion.Slerp(_prevRotation, rotation, blend);
            }
        }

        if (_view == VehicleView.Cockpit)
        {
            Transform.Position = position + Vector3.Transform(_offsets[(int)VehicleView.Cockpit], rotation);
            Transform.Rotation = Quaternion.Normalize(rotation * _turns[(int)VehicleView.Cockpit]);
            return;
        }

        Follow(vehicle, position, rotation);
        _snap = false;
    }

    void Follow(VehicleController vehicle, Vector3 position, Quaternion rotation)
    {
        float dt = Engine.Time.DeltaTime;
        var offset = _offsets[(int)_view];
        var look = position + Vector3.Transform(_lookOffset, rotation);
        var aim = _view == VehicleView.Chase
            ? position + Vector3.Transform(new Vector3(_lookOffset.X, _lookOffset.Y * chaseAimHeight, _lookOffset.Z) + Axes.Forward * (chaseAimAhead * _length), rotation)
            : look;

        float wantedYaw = Rotations.YawOf(Vector3.Transform(Axes.Forward, rotation));
        float wantedHeight = position.Y + offset.Y;
        if (_snap)
        {
            _yaw = wantedYaw;
            _height = wantedHeight;
        }
        else
        {
            _yaw = Headings.Lerp(_yaw, wantedYaw, Damp(rotationDamping, dt));
            _height += (wantedHeight - _height) * Damp(heightDamping, dt);
        }

        var heading = Rotations.FromEulerDegrees(0f, _yaw, 0f);
        var camera = position + Vector3.Transform(new Vector3(offset.X, 0f, offset.Z), heading);
        camera.Y = _height;

        if (_view == VehicleView.Top)
        {
            Transform.Position = camera;
            var down = look - camera;
            var headingForward = Vector3.Transform(Axes.Forward, heading);
            if (down.LengthSquared() > 1e-8f) Transform.Rotation = Rotations.LookRotation(down, headingForward);
            return;
        }

        camera = KeepInFrontOfWalls(vehicle, look, camera);
        float ground = GroundHeight(vehicle, camera);
        if (camera.Y < ground + groundClearance)
        {
            camera.Y = ground + groundClearance;
            _height = Math.Max(_height, camera.Y);
        }
        Transform.Position = camera;
        Transform.LookAt(aim);
    }

    Vector3 KeepInFrontOfWalls(VehicleController vehicle, Vector3 look, Vector3 camera)
    {
        var toCamera = camera - look;
        float distance = toCamera.Length();
        if (distance < 1e-4f) return camera;
        var direction = toCamera / distance;
        if (!NearestOther(vehicle, look, direction, distance, out var hit)) return camera;
        return look + direction * Math.Max(0f, hit.Distance - wallGap);
    }

    /// <summary>Height of the ground under a point (a few units above it down to far below), or −∞.</summary>
    float GroundHeight(VehicleController vehicle, Vector3 point)
    {
        const float above = 1.5f;
        const float below = 50f;
        var origin = point + Axes.Up * above;
        return NearestOther(vehicle, origin, -Axes.Up, above + below, out var hit) ? hit.Point.Y : float.NegativeInfinity;
    }

    bool NearestOther(VehicleController vehicle, Vector3 origin, Vector3 direction, float distance, out RayHit nearest)
    {
        _hits.Clear();
        Engine.Physics.RaycastAll(origin, direction, distance, _hits, ignoreBody: vehicle.Body);
        nearest = default;
        bool found = false;
        for (int i = 0; i < _hits.Count; i++)
        {
            var hit = _hits[i];
            // A ray that starts inside a shape meets it at once; that shape is not in the way.
            if (hit.Distance <= 1e-4f || IsPartOf(hit.Object, vehicle.Object)) continue;
            if (!found || hit.Distance < nearest.Distance)
            {
                nearest = hit;
                found = true;
            }
        }
        _hits.Clear();
        return found;
    }

    static bool IsPartOf(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    void Bind(VehicleController vehicle)
    {
        _followed = vehicle;
        _havePrev = false;
        _snap = true;
        var root = vehicle.Transform;
        var size = ChassisSize(vehicle);
        _length = size.Z;
        var inverse = Quaternion.Inverse(root.Rotation);
        for (int i = 0; i < ViewCount; i++)
        {
            if (FindDescendant(vehicle.Object, ViewAnchorNames[i]) is { } anchor)
            {
                _offsets[i] = root.InverseTransformPoint(anchor.Transform.Position);
                _turns[i] = Quaternion.Normalize(inverse * anchor.Transform.Rotation);
            }
            else
            {
                _offsets[i] = DefaultOffset((VehicleView)i, size);
                _turns[i] = Quaternion.Identity;
            }
        }
        var lookAt = vehicle.CameraTarget;
        _lookOffset = lookAt == root ? new Vector3(0f, 0.6f * size.Y, 0f) : root.InverseTransformPoint(lookAt.Position);
    }

    /// <summary>Width, height above the vehicle's origin, and length of the chassis box; a small car's without one.</summary>
    static Vector3 ChassisSize(VehicleController vehicle)
    {
        if (vehicle.Object.GetBehaviour<BoxCollider>() is not { } box) return VehicleTuning.SmallCar().ChassisSize;
        var size = box.Size * vehicle.Transform.LossyScale;
        float top = box.Center.Y * vehicle.Transform.LossyScale.Y + size.Y / 2f;
        return new Vector3(MathF.Abs(size.X), Math.Max(0.5f, top), MathF.Abs(size.Z));
    }

    /// <summary>A view's place for a vehicle of this chassis (width, height, length), origin on the ground.</summary>
    internal static Vector3 DefaultOffset(VehicleView view, Vector3 chassis)
    {
        float width = chassis.X, height = chassis.Y, length = chassis.Z;
        return view switch
        {
            VehicleView.Chase => new Vector3(0f, height + 0.9f + 0.15f * length, length / 2f + 3f + 0.6f * length),
            VehicleView.Close => new Vector3(0f, height + 0.4f, length / 2f + 2.2f),
            VehicleView.Cockpit => new Vector3(-0.22f * width, 0.85f * height, -length / 2f + Math.Min(1.7f, 0.42f * length)),
            _ => new Vector3(0f, Math.Max(14f, 2.5f * length), 0.35f * length),
        };
    }

    static SceneObject? FindDescendant(SceneObject root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.IsDestroyed) continue;
            if (child.Name == name) return child;
            if (FindDescendant(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>The share of the way to close in one frame of exponential damping at <paramref name="rate"/> per second.</summary>
    static float Damp(float rate, float dt) => rate <= 0f ? 0f : 1f - MathF.Exp(-rate * dt);
}
