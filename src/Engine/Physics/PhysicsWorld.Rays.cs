using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace DrivingSchool.Engine;

public sealed partial class PhysicsWorld
{
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayCollect;
    int _rayMask;
    bool _rayTriggers;
    RigidBody? _rayIgnore;
    List<RayHit>? _rayHits;
    Vector3 _rayOrigin;
    Vector3 _rayDirection;


    /// <summary>
    /// The nearest hit within <paramref name="maxDistance"/> along <paramref name="direction"/> (any
    /// length but zero). Colliders on layers outside <paramref name="layerMask"/> and the colliders of
    /// <paramref name="ignoreBody"/> are passed through; triggers only count when asked.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, int layerMask = DefaultRaycastLayers, bool hitTriggers = false, RigidBody? ignoreBody = null)
    {
        hit = default;
        var dir = CheckRay(origin, direction, maxDistance);
        if (_world == null || maxDistance <= 0) return false;
        BeginRay(origin, dir, layerMask, hitTriggers, ignoreBody, null);
        bool found = false;
        float best = maxDistance;
        if (_world.DynamicTree.RayCast(origin, dir, best, _rayPre, null, out var proxy, out var normal, out var lambda))
        {
            found = TryMakeHit(proxy, normal, lambda, out hit);
            if (found) best = lambda;
        }
        if (hitTriggers && _triggers.Count > 0
            && TriggerTree.RayCast(origin, dir, best, _rayPre, null, out proxy, out normal, out lambda) && lambda < best
            && TryMakeHit(proxy, normal, lambda, out var triggerHit))
        {
            hit = triggerHit;
            found = true;
        }
        EndRay();
        return found;
    }

    /// <summary>Every hit along the ray within <paramref name="maxDistance"/>, nearest first, added to <paramref name="results"/>; returns how many.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, List<RayHit> results, int layerMask = DefaultRaycastLayers, bool hitTriggers = false, RigidBody? ignoreBody = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        var dir = CheckRay(origin, direction, maxDistance);
        if (_world == null || maxDistance <= 0) return 0;
        int start = results.Count;
        BeginRay(origin, dir, layerMask, hitTriggers, ignoreBody, results);
        _world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayCollect, out _, out _, out _);
        if (hitTriggers && _triggers.Count > 0)
            TriggerTree.RayCast(origin, dir, maxDistance, _rayPre, _rayCollect, out _, out _, out _);
        EndRay();
        int added = results.Count - start;
        SortBy(results, start, static h => h.Distance);
        return added;
    }

    /// <summary>A ray from a camera through a point of the window (pixels, top-left origin), starting on the near plane.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(CameraView camera, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var (width, height) = _engine.Ui.ScreenSize;
        if (width <= 0 || height <= 0) throw new InvalidOperationException($"the screen size {width}x{height} has no area");
        float x = 2f * screenPoint.X / width - 1f;
        float y = 1f - 2f * screenPoint.Y / height;
        float tan = MathF.Tan(camera.FieldOfView * Rotations.DegToRad * 0.5f);
        var local = new Vector3(x * tan * width / height, y * tan, -1f);
        var t = camera.Transform;
        // The point on the plane one unit ahead; the near plane is that scaled by its distance.
        var through = t.TransformDirection(local);
        return (t.Position + through * camera.Near, Vector3.Normalize(through));
    }

    /// <summary>The nearest hit through a point of the window (pixels, top-left origin), up to <paramref name="maxDistance"/> from the camera's near plane.</summary>
    public bool RaycastFromScreen(CameraView camera, Vector2 screenPoint, float maxDistance, out RayHit hit, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        var (origin, dir) = ScreenPointToRay(camera, screenPoint);
        return Raycast(origin, dir, maxDistance, out hit, layerMask, hitTriggers);
    }

    /// <summary>Every hit through a point of the window, nearest first, added to <paramref name="results"/>; returns how many.</summary>
    public int RaycastAllFromScreen(CameraView camera, Vector2 screenPoint, float maxDistance, List<RayHit> results, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        var (origin, dir) = ScreenPointToRay(camera, screenPoint);
        return RaycastAll(origin, dir, maxDistance, results, layerMask, hitTriggers);
    }


    static Vector3 CheckRay(Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z))
            throw new ArgumentException($"ray origin {origin} is not a finite point", nameof(origin));
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length))
            throw new ArgumentException($"ray direction {direction} has no usable length", nameof(direction));
        if (float.IsNaN(maxDistance)) throw new ArgumentException("ray length is not a number", nameof(maxDistance));
        return direction / length;
    }

    void BeginRay(Vector3 origin, Vector3 dir, int mask, bool triggers, RigidBody? ignore, List<RayHit>? hits)
    {
        _rayOrigin = origin;
        _rayDirection = dir;
        _rayMask = mask;
        _rayTriggers = triggers;
        _rayIgnore = ignore;
        _rayHits = hits;
    }

    void EndRay()
    {
        _rayIgnore = null;
        _rayHits = null;
    }

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (EntryOf(proxy) is not { } e) return false;
        if (e.IsTrigger && !_rayTriggers) return false;
        if (_rayIgnore != null && ReferenceEquals(e.Body, _rayIgnore)) return false;
        return (_rayMask & (1 << (e.Collider.Object.Layer & 31))) != 0;
    }

    bool RayCollect(DynamicTree.RayCastResult result)
    {
        if (TryMakeHit(result.Entity, result.Normal, result.Lambda, out var hit)) _rayHits!.Add(hit);
        return false;
    }

    bool TryMakeHit(IDynamicTreeProxy? proxy, JVector normal, float lambda, out RayHit hit)
    {
        hit = default;
        if (EntryOf(proxy) is not { } e) return false;
        Vector3 n = normal;
        // A ray starting inside a shape reports no normal: point it back along the ray.
        if (n.LengthSquared() < 1e-12f) n = -_rayDirection;
        else n = Vector3.Normalize(n);
        hit = new RayHit(e.Collider, _rayOrigin + _rayDirection * lambda, n, lambda);
        return true;
    }
}
