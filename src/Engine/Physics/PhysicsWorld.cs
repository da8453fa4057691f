using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DrivingSchool.Engine;

/// <summary>
/// The engine's physics: every enabled collider and rigid body of the running scenes, stepped with the
/// fixed step, with trigger and collision callbacks and ray casts.
/// </summary>
/// <remarks>
/// One fixed step: bodies drawn at blended poses go back to their true poses (see
/// <see cref="RigidBody.Interpolate"/>); transforms moved by code move their bodies; every body's
/// <see cref="RigidBody.BeforeStep"/> runs; forces gathered since the last step act as impulses; the
/// solver runs; transforms follow their bodies; trigger overlaps are found; then the collision callbacks
/// and then the trigger callbacks of the step run, in the order the touches were found (a shape that
/// enters several triggers in one step hears them in the order the triggers joined the world).
/// Only what moved costs a step: static colliders and triggers are looked at when their objects are
/// touched, bodies write their transforms when they moved, and a body that stands still among still
/// triggers keeps its overlaps without testing them again.
/// Triggers: an overlap counts when at least one of the two colliders moves with a rigid body (a
/// static collider never enters a static trigger). Switching either collider off (disabling it or
/// its object, destroying it, unloading its scene) drops its pairs without a leave; a trigger switched
/// on again reports a fresh entry for whatever is inside it. The same holds for touches of solid
/// colliders. A callback whose collider left the world before its turn is skipped; one under way reaches both sides.
/// </remarks>
public sealed partial class PhysicsWorld : IFixedStepSystem, IDisposable, ITransformWatcher
{
    /// <summary>The layer rays skip unless asked otherwise.</summary>
    public const int IgnoreRaysLayer = 2;

    public const int AllLayers = ~0;

    /// <summary>Every layer but <see cref="IgnoreRaysLayer"/>: what rays hit by default.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaysLayer);

    readonly GameEngine _engine;
    World? _world;
    bool _disposed;
    DynamicTree? _triggerTree;
    Vector3 _gravity = new(0, -9.81f, 0);

    internal PhysicsWorld(GameEngine engine)
    {
        _engine = engine;
        _rayPre = RayPre;
        _rayCollect = RayCollect;
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world != null) _world.Gravity = value;
        }
    }

    /// <summary>Rigid bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Colliders in the world (solid and triggers).</summary>
    public int ColliderCount => _colliderCount;

    /// <summary>Trigger overlaps currently known.</summary>
    public int TriggerPairCount => _triggerPairs.Count;

    World World => _world ??= CreateWorld();

    DynamicTree TriggerTree => _triggerTree ??= new DynamicTree(static (_, _) => false);

    World CreateWorld()
    {
        // Made on first use: an engine without physics content (menus, most tests) never pays for it.
        var w = new World { Gravity = _gravity };
        return w;
    }

    /// <summary>Runs one physics step; the engine calls it every fixed step.</summary>
    public void FixedStep(float deltaTime)
    {
        if (_world == null || deltaTime <= 0) return;
        RestoreTruePoses();
        PullMovedTransforms();
        RememberStepStart();
        RunBeforeStep(deltaTime);
        ApplyPendingForces(deltaTime);
        _world.Step(deltaTime, false);
        PushBodiesToTransforms();
        FindTriggerOverlaps();
        Dispatch();
        if (_dumpPath != null) StepDump(deltaTime);
    }

    public void Dispose()
    {
        _disposed = true;
        _world?.Dispose();
        _world = null;
    }

    // Insertion sort from start on: the lists here are short (hits of a ray, zones entered in a step),
    // and List.Sort allocates a comparison delegate per call.
    static void SortBy<T, TKey>(List<T> list, int start, Func<T, TKey> key) where TKey : IComparable<TKey>
    {
        for (int i = start + 1; i < list.Count; i++)
        {
            var item = list[i];
            var itemKey = key(item);
            int j = i - 1;
            while (j >= start && key(list[j]).CompareTo(itemKey) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    static Quaternion ToN(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    static JMatrix ToJLinear(in Matrix4x4 m) =>
        // System.Numerics maps row vectors (v * M); Jitter maps column vectors (M * v): transpose.
        new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33);

    static Matrix4x4 Frame(Quaternion rotation, Vector3 position) => Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    static Matrix4x4 Frame(JBody body) => Frame(ToN(body.Orientation), body.Position);

    static Matrix4x4 Inverse(in Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
}
