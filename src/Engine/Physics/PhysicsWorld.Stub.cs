/*
 * Reports a miss for each ray query and does nothing on a step or an impulse, so callers run but
 * get no physics from these bodies.
 */
using System.Numerics;

namespace DrivingSchool.Engine;

// Placeholder bodies until the Jitter2-backed world lands; the physics engineer replaces this file.
public sealed partial class PhysicsWorld
{
    public partial bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, int layerMask, bool hitTriggers)
    {
        // An out parameter must be set before returning; only the false result marks the miss.
        hit = default;
        return false;
    }

    /// <summary>
    /// Leaves results untouched, so entries from an earlier call remain despite the 0.
    /// </summary>
    public partial int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, List<RayHit> results, int layerMask, bool hitTriggers) => 0;

    public partial bool RaycastFromScreen(CameraView camera, Vector2 screenPoint, float maxDistance, out RayHit hit, int layerMask)
    {
        hit = default;
        return false;
    }

    public partial void FixedStep(float deltaTime)
    {
    }

    internal partial void ApplyImpulse(RigidBody body, Vector3 impulse, Vector3 worldPoint)
    {
    }
}
