using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>
/// A node of a scene: a name, a tag, an active flag, ordered children, a transform and the behaviours
/// attached to it. A new object lands in the scene being built, or else the engine's active scene.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    readonly List<SceneObject> _children = new();
    readonly List<Behaviour> _behaviours = new();
    SceneObject? _parent;
    bool _activeSelf = true;
    bool _activeInHierarchy;

    /// <summary>Creates an object at the root of the scene being built (or the active scene).</summary>
    public SceneObject(string name = "Object", SceneObject? parent = null, bool ui = false)
        : this(GameEngine.Current, name, parent, ui)
    {
    }

    internal SceneObject(GameEngine engine, string name, SceneObject? parent, bool ui, Scene? scene = null)
    {
        Engine = engine;
        Name = name;
        Transform = ui ? new RectTransform(this) : new Transform(this);
        Scene = parent?.Scene ?? scene ?? engine.SceneForNewObjects;
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
        }
        else
        {
            Scene.AddRoot(this);
        }
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    /// <summary>Creates a user-interface object, whose transform is a <see cref="RectTransform"/>.</summary>
    public static SceneObject CreateUi(string name, SceneObject? parent = null) => new(name, parent, ui: true);

    public GameEngine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = DefaultTag;

    /// <summary>A layer number; rays can be told to ignore a layer.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The transform as a rect transform, for user-interface objects; null otherwise.</summary>
    public RectTransform? Rect => Transform as RectTransform;

    public Scene Scene { get; internal set; }

    public SceneObject? Parent => _parent;

    public int ChildCount => _children.Count;

    public SceneObject GetChild(int index) => _children[index];

    public IReadOnlyList<SceneObject> Children => _children;

    internal List<SceneObject> ChildList => _children;

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active and its scene is running.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    /// <summary>The position of this object among its siblings.</summary>
    public int SiblingIndex => _parent != null ? _parent._children.IndexOf(this) : Scene.RootList.IndexOf(this);

    /// <summary>Slash-separated names from the root, e.g. "Canvas/Menu/Play".</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public override string ToString() => Path;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActivation();
    }

    /// <summary>Moves this object under a new parent (null: the scene root), keeping its world placement by default.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == _parent || IsDestroyed) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
        Vector3 pos = default;
        Quaternion rot = default;
        Vector3 scale = default;
        if (keepWorldPlacement)
        {
            pos = Transform.Position;
            rot = Transform.Rotation;
            scale = Transform.LossyScale;
        }
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
        }
        else
        {
            Scene.AddRoot(this);
        }
        if (keepWorldPlacement)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            var ps = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Transform.ForceDirty();
        RefreshActivation();
    }

    /// <summary>Moves this object to position <paramref name="index"/> among its siblings (draw order for user interface).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent != null ? _parent._children : Scene.RootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>Attaches a new behaviour. On a running, active object it is created and enabled at once.</summary>
    public T AddBehaviour<T>() where T : Behaviour, new()
    {
        var b = new T();
        Attach(b);
        return b;
    }

    /// <summary>Attaches a new behaviour of a type known only at run time (content files name them).</summary>
    public Behaviour AddBehaviour(Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{type.Name} is not a behaviour with a public constructor without arguments", nameof(type));
        var b = (Behaviour)Activator.CreateInstance(type)!;
        Attach(b);
        return b;
    }

    internal void Attach(Behaviour b)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        b.Object = this;
        _behaviours.Add(b);
        if (_activeInHierarchy) b.Activate();
    }

    internal void DetachBehaviour(Behaviour b) => _behaviours.Remove(b);

    internal void AttachCopied(Behaviour b) => _behaviours.Add(b);

    internal void AttachAfterCopy(SceneObject? parent) => _parent = parent;

    /// <summary>The first behaviour of type <typeparamref name="T"/> on this object.</summary>
    public T? GetBehaviour<T>() where T : class
    {
        for (int i = 0; i < _behaviours.Count; i++)
            if (_behaviours[i] is T t && !_behaviours[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetBehaviour<T>(out T behaviour) where T : class
    {
        behaviour = GetBehaviour<T>()!;
        return behaviour != null;
    }

    /// <summary>The behaviour of type <typeparamref name="T"/>, or a new one when the object has none.</summary>
    public T GetOrAddBehaviour<T>() where T : Behaviour, new() => GetBehaviour<T>() ?? AddBehaviour<T>();

    public void GetBehaviours<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _behaviours.Count; i++)
            if (_behaviours[i] is T t && !_behaviours[i].IsDestroyed) results.Add(t);
    }

    /// <summary>Searches this object, then its parents upwards.</summary>
    public T? GetBehaviourInParents<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
            if (o.GetBehaviour<T>() is { } t) return t;
        return null;
    }

    /// <summary>Searches this object, then its descendants depth-first in child order.</summary>
    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Scene.IsRunning) return null;
        if (GetBehaviour<T>() is { } t) return t;
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].GetBehaviourInChildren<T>(includeInactive) is { } c) return c;
        return null;
    }

    public void GetBehavioursInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Scene.IsRunning) return;
        GetBehaviours(results);
        for (int i = 0; i < _children.Count; i++) _children[i].GetBehavioursInChildren(results, includeInactive);
    }

    /// <summary>A direct child by name, or a descendant by a slash-separated path ("Panel/Button").</summary>
    public SceneObject? Find(string pathOrName)
    {
        var o = this;
        foreach (var part in pathOrName.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in o._children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Destroys this object and its descendants at the end of the frame.</summary>
    public void Destroy() => Engine.QueueDestroy(this);

    /// <summary>Keeps this root object (and its children) alive when scenes are loaded.</summary>
    public void KeepAcrossLoads()
    {
        if (_parent != null) SetParent(null);
        MoveToScene(Engine.PersistentScene);
        RefreshActivation();
    }

    void MoveToScene(Scene scene)
    {
        if (_parent == null)
        {
            Scene.RemoveRoot(this);
            scene.AddRoot(this);
        }
        SetSceneRecursive(scene);
    }

    void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    bool ComputeActiveInHierarchy() => !IsDestroyed && _activeSelf && Scene.IsRunning && (_parent?._activeInHierarchy ?? true);

    /// <summary>Recomputes the active-in-hierarchy flag down the tree and runs enable/disable callbacks.</summary>
    internal void RefreshActivation()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == _activeInHierarchy)
        {
            // Children may still differ (a re-parent); walk them cheaply.
            for (int i = 0; i < _children.Count; i++) _children[i].RefreshActivation();
            return;
        }
        _activeInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < _behaviours.Count; i++) _behaviours[i].Activate();
            for (int i = 0; i < _children.Count; i++) _children[i].RefreshActivation();
        }
        else
        {
            for (int i = 0; i < _children.Count; i++) _children[i].RefreshActivation();
            for (int i = 0; i < _behaviours.Count; i++) _behaviours[i].Deactivate();
        }
    }

    /// <summary>Tears the object down now: disable, destroy callbacks, unlink. Used at the end of a frame.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].DestroyNow();
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            for (int i = 0; i < _behaviours.Count; i++) _behaviours[i].Deactivate();
        }
        IsDestroyed = true;
        // Each behaviour detaches itself as it goes, so only step on when it is still in place.
        for (int i = 0; i < _behaviours.Count;)
        {
            var behaviour = _behaviours[i];
            behaviour.DestroyNow();
            if (i < _behaviours.Count && ReferenceEquals(_behaviours[i], behaviour)) i++;
        }
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
    }

    /// <summary>Visits this object and every descendant, depth-first in child order.</summary>
    public void Visit(Action<SceneObject> visitor)
    {
        visitor(this);
        for (int i = 0; i < _children.Count; i++) _children[i].Visit(visitor);
    }
}
