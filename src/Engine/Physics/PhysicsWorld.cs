using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>
/// The engine's physics: every enabled collider and rigid body of the running scenes, stepped with the
/// fixed step, with trigger and collision callbacks and ray casts.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem
{
    /// <summary>The layer rays skip unless asked otherwise.</summary>
    public const int IgnoreRaysLayer = 2;

    public const int AllLayers = ~0;

    readonly GameEngine _engine;

    internal PhysicsWorld(GameEngine engine) => _engine = engine;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>The nearest hit within <paramref name="maxDistance"/>; triggers only when asked.</summary>
    public partial bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, int layerMask = AllLayers, bool hitTriggers = false);

    /// <summary>Every hit along the ray, nearest first, added to <paramref name="results"/>; returns how many.</summary>
    public partial int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, List<RayHit> results, int layerMask = AllLayers, bool hitTriggers = false);

    /// <summary>A ray from a camera through a point of the window (pixels, top-left origin).</summary>
    public partial bool RaycastFromScreen(CameraView camera, Vector2 screenPoint, float maxDistance, out RayHit hit, int layerMask = AllLayers);

    public partial void FixedStep(float deltaTime);

    internal partial void ApplyImpulse(RigidBody body, Vector3 impulse, Vector3 worldPoint);
}
