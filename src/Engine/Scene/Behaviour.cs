using System.Collections;
using System.Reflection;

namespace DrivingSchool.Engine;

/// <summary>
/// Game logic attached to a scene object. Override the callbacks you need; the engine calls only the
/// ones a class overrides. See <see cref="GameEngine"/> for the frame order.
/// </summary>
/// <remarks>
/// Lifecycle: <see cref="OnCreated"/> once, the first time the object is active in a running scene;
/// <see cref="OnEnabled"/>/<see cref="OnDisabled"/> whenever the behaviour becomes live or stops being
/// live (live = enabled and its object active in hierarchy); <see cref="OnSceneStart"/> once, at the
/// start of the first frame after creation in which it is live, before any per-frame step;
/// <see cref="OnDestroyed"/> when it or its object is destroyed (or its scene unloaded).
/// </remarks>
public abstract class Behaviour
{
    bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool Live;
    internal BehaviourHooks Hooks = null!;

    /// <summary>The scene object this behaviour is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public GameEngine Engine => Object.Engine;

    public string Name => Object.Name;

    public string Tag => Object.Tag;

    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the behaviour runs; its object must also be active in hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!Created || IsDestroyed) return;
            if (value && Object.ActiveInHierarchy && !Live)
            {
                Live = true;
                Engine.Guard(this, "OnEnabled", static b => b.OnEnabled());
            }
            else if (!value && Live)
            {
                Live = false;
                Engine.Guard(this, "OnDisabled", static b => b.OnDisabled());
            }
        }
    }

    /// <summary>True while enabled and on an object that is active in a running scene.</summary>
    public bool IsLive => Live;

    // ---- callbacks -------------------------------------------------------------------------------

    protected internal virtual void OnCreated() { }

    protected internal virtual void OnEnabled() { }

    protected internal virtual void OnDisabled() { }

    protected internal virtual void OnSceneStart() { }

    protected internal virtual void OnFrame() { }

    protected internal virtual void OnAfterFrame() { }

    protected internal virtual void OnFixedStep() { }

    protected internal virtual void OnQuit() { }

    protected internal virtual void OnPause(bool paused) { }

    protected internal virtual void OnDestroyed() { }

    /// <summary>Another collider started to overlap a trigger of this object (or this object's collider entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The overlap that <see cref="OnTriggerEnter"/> reported has ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>A solid collider of this object started touching another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>The touch that <see cref="OnCollisionEnter"/> reported has ended.</summary>
    protected internal virtual void OnCollisionExit(Collider other) { }

    /// <summary>
    /// Particles of a <see cref="ParticleSystem"/> on this object met colliders of <paramref name="other"/>
    /// during the system's last step; called once per step for each object hit. The system's
    /// <see cref="ParticleSystem.GetCollisionEvents"/> tells where.
    /// </summary>
    protected internal virtual void OnParticleCollision(SceneObject other) { }

    /// <summary>
    /// Called on a copy right after a template was instantiated, with fields already copied and object
    /// references remapped into the copy. Override to deep-copy private collections.
    /// </summary>
    protected internal virtual void OnCopied(Behaviour original) { }

    // ---- stepped routines ------------------------------------------------------------------------

    /// <summary>Starts a stepped routine; it runs up to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator steps) => Engine.Routines.Start(this, steps, null);

    /// <summary>Starts the routine method of this behaviour with the given name (no arguments).</summary>
    public Routine? StartRoutine(string methodName)
    {
        var method = MethodLookup.Find(GetType(), methodName, typeof(IEnumerator));
        if (method == null)
        {
            Engine.Log.Error($"{GetType().Name} on '{Object.Path}' has no routine named {methodName}");
            return null;
        }
        var steps = (IEnumerator)method.Invoke(this, null)!;
        return Engine.Routines.Start(this, steps, methodName);
    }

    /// <summary>Stops every routine of this behaviour that was started by the given name.</summary>
    public void StopRoutine(string methodName) => Engine.Routines.StopByName(this, methodName);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    // ---- delayed calls by method name ----------------------------------------------------------------

    /// <summary>Calls the named method of this behaviour once, after <paramref name="delay"/> scaled seconds.</summary>
    public void CallLater(string methodName, float delay) => Engine.Calls.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the named method after <paramref name="delay"/> and then every <paramref name="interval"/> scaled seconds.</summary>
    public void CallRepeating(string methodName, float delay, float interval) => Engine.Calls.Schedule(this, methodName, delay, interval);

    /// <summary>Cancels every pending call of the named method on this behaviour.</summary>
    public void CancelCall(string methodName) => Engine.Calls.Cancel(this, methodName);

    public void CancelAllCalls() => Engine.Calls.Cancel(this, null);

    public bool IsCallPending(string methodName) => Engine.Calls.IsPending(this, methodName);

    // ---- convenience -------------------------------------------------------------------------------

    public T? GetBehaviour<T>() where T : class => Object.GetBehaviour<T>();

    public T? GetBehaviourInParents<T>() where T : class => Object.GetBehaviourInParents<T>();

    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class => Object.GetBehaviourInChildren<T>(includeInactive);

    /// <summary>Destroys this behaviour (not its object) at the end of the frame.</summary>
    public void Destroy() => Engine.QueueDestroy(this);

    // ---- engine side -------------------------------------------------------------------------------

    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!Created)
        {
            Created = true;
            Hooks = BehaviourHooks.For(GetType());
            Engine.Register(this);
            Engine.Guard(this, "OnCreated", static b => b.OnCreated());
            if (IsDestroyed || !Object.ActiveInHierarchy) return;
        }
        if (_enabled && !Live)
        {
            Live = true;
            Engine.Guard(this, "OnEnabled", static b => b.OnEnabled());
        }
    }

    internal void Deactivate()
    {
        if (Live)
        {
            Live = false;
            Engine.Guard(this, "OnDisabled", static b => b.OnDisabled());
        }
        // Routines belong to the object being active, as a player would expect of a hidden panel.
        if (Created) Engine.Routines.StopAll(this);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (Live) Deactivate();
        IsDestroyed = true;
        if (Created)
        {
            Engine.Routines.StopAll(this);
            Engine.Calls.Cancel(this, null);
            Engine.Guard(this, "OnDestroyed", static b => b.OnDestroyed());
        }
        Object.DetachBehaviour(this);
    }

    internal Behaviour ShallowCopy() => (Behaviour)MemberwiseClone();

    internal void ResetForCopy()
    {
        Created = false;
        Started = false;
        Live = false;
        IsDestroyed = false;
    }
}

/// <summary>Which callbacks a behaviour class overrides, found once per class.</summary>
internal sealed class BehaviourHooks
{
    static readonly Dictionary<Type, BehaviourHooks> s_cache = new();
    static readonly object s_gate = new();

    public bool Frame, AfterFrame, FixedStep, Quit, Pause, SceneStart;

    public static BehaviourHooks For(Type type)
    {
        lock (s_gate)
        {
            if (s_cache.TryGetValue(type, out var h)) return h;
            h = new BehaviourHooks
            {
                Frame = Overrides(type, nameof(Behaviour.OnFrame)),
                AfterFrame = Overrides(type, nameof(Behaviour.OnAfterFrame)),
                FixedStep = Overrides(type, nameof(Behaviour.OnFixedStep)),
                Quit = Overrides(type, nameof(Behaviour.OnQuit)),
                Pause = Overrides(type, nameof(Behaviour.OnPause)),
                SceneStart = Overrides(type, nameof(Behaviour.OnSceneStart)),
            };
            s_cache[type] = h;
            return h;
        }
    }

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Finds argument-free methods by name, as buttons and delayed calls address them.</summary>
internal static class MethodLookup
{
    static readonly Dictionary<(Type, string), MethodInfo?> s_cache = new();
    static readonly object s_gate = new();

    public static MethodInfo? Find(Type type, string name, Type? returnType)
    {
        lock (s_gate)
        {
            if (!s_cache.TryGetValue((type, name), out var m))
            {
                m = null;
                for (var t = type; t != null && m == null; t = t.BaseType)
                    m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                s_cache[(type, name)] = m;
            }
            if (m != null && returnType != null && !returnType.IsAssignableFrom(m.ReturnType)) return null;
            return m;
        }
    }
}
