namespace DrivingSchool.Engine;

/// <summary>Everything an engine needs from the place it runs in; the defaults make a silent headless engine.</summary>
public sealed class EngineOptions
{
    public GameLog? Log { get; init; }
    public IPreferenceStore? Preferences { get; init; }
    public IInputSource? Input { get; init; }
    public IAudioDevice? AudioDevice { get; init; }
    public AppServices? App { get; init; }

    /// <summary>Seed of the engine's random source; fixed by default so runs repeat.</summary>
    public int RandomSeed { get; init; } = 12345;

    /// <summary>Real seconds a background scene load may build per frame; 0 = one step per frame (repeatable).</summary>
    public double SceneBuildBudgetSeconds { get; init; }

    /// <summary>Reference size of the window the user interface is laid out for, until a host reports the real one.</summary>
    public (int Width, int Height) ScreenSize { get; init; } = (1280, 720);
}

/// <summary>Something stepped with the physics, such as the physics world; runs after the behaviours' fixed step.</summary>
public interface IFixedStepSystem
{
    void FixedStep(float deltaTime);
}

/// <summary>
/// One running game: its clock, scenes, behaviours, routines, delayed calls, tweens, user interface,
/// audio, input, preference store and log. It has no window: a host calls <see cref="Step"/> once per
/// frame (the windowed host with the real frame time, the headless host with a fixed one) and then
/// draws what the scene holds.
/// </summary>
/// <remarks>
/// The order of one frame, stable and relied on by the game:
/// <list type="number">
/// <item>behaviours created during the previous frame join the frame lists; the clock advances;</item>
/// <item>scene start for every live behaviour that has not started yet;</item>
/// <item>pointer and button events of the user interface (clicks run their listeners here);</item>
/// <item>zero or more fixed steps (0.02 s of scaled time each): the behaviours' fixed step, then the
/// fixed-step systems such as physics with their trigger and collision callbacks;</item>
/// <item>the per-frame step of every live behaviour, in creation order;</item>
/// <item>stepped routines whose wait is over;</item>
/// <item>delayed calls by name that are due;</item>
/// <item>tweens, including their completion callbacks and delayed calls;</item>
/// <item>the after-frame step of every live behaviour (the follow camera);</item>
/// <item>end of frame: destroyed objects are torn down, then a requested scene switch happens;</item>
/// <item>last, moving physics bodies are put at their drawn poses, blended between the last two physics
/// steps; the next frame puts them back at their true poses before anything else runs, so game code
/// inside a frame never sees a drawn pose (see <see cref="RigidBody.Interpolate"/>).</item>
/// </list>
/// A behaviour created during a frame is created and enabled at once but starts, and gets its first
/// per-frame step, in the next frame.
/// </remarks>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] static GameEngine? t_current;

    readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();
    readonly List<Behaviour> _joining = new();
    readonly List<Behaviour> _unstarted = new();
    readonly List<Behaviour> _frame = new();
    readonly List<Behaviour> _afterFrame = new();
    readonly List<Behaviour> _fixed = new();
    readonly List<Behaviour> _lifecycle = new();
    readonly List<SceneObject> _destroyObjects = new();
    readonly List<Behaviour> _destroyBehaviours = new();
    readonly List<IFixedStepSystem> _fixedSystems = new();
    object?[] _slots = new object?[32];
    bool _stepping;
    bool _quitRaised;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new GameLog(keepInMemory: true);
        Preferences = options.Preferences ?? new MemoryPreferenceStore();
        Time = new GameClock();
        RandomSeed = options.RandomSeed;
        Random = new Random(RandomSeed);
        App = options.App ?? new AppServices();
        App.Attach(this);
        Input = new InputState(options.Input ?? new ScriptedInput());
        Audio = new AudioSystem(this, options.AudioDevice ?? new SilentAudioDevice());
        PersistentScene = new Scene("(kept across loads)", -1) { IsRunning = true };
        Scenes = new SceneDirector(this) { BuildBudgetSeconds = options.SceneBuildBudgetSeconds };
        Routines = new RoutineRunner(this);
        Calls = new DelayedCallRunner(this);
        Tweens = new TweenRunner(this);
        Ui = new UiSystem(this) { ScreenSize = options.ScreenSize };
        Physics = new PhysicsWorld(this);
        _fixedSystems.Add(Physics);
        t_current = this;
    }

    /// <summary>The engine that last ran on this thread.</summary>
    public static GameEngine Current => t_current ?? throw new InvalidOperationException("No engine runs on this thread.");

    public static GameEngine? CurrentOrNull => t_current;

    public GameLog Log { get; }
    public IPreferenceStore Preferences { get; }
    public GameClock Time { get; }
    public SceneDirector Scenes { get; }
    public TweenRunner Tweens { get; }
    public UiSystem Ui { get; }
    public RenderSettings Rendering { get; } = new();
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public InputState Input { get; }
    public AppServices App { get; }

    /// <summary>The engine's seeded random source; game code uses it so runs can be repeated.</summary>
    public Random Random { get; }

    /// <summary>The seed <see cref="Random"/> started from; facilities with random sources of their own derive theirs from it.</summary>
    public int RandomSeed { get; }

    /// <summary>Holds objects kept across scene loads; always running.</summary>
    public Scene PersistentScene { get; }

    internal RoutineRunner Routines { get; }
    internal DelayedCallRunner Calls { get; }
    internal Scene? BuildingScene { get; set; }

    internal Scene SceneForNewObjects => BuildingScene ?? Scenes.Active ?? PersistentScene;

    /// <summary>Number of stepped routines running; for tests and the benchmark.</summary>
    public int RunningRoutineCount => Routines.Count;

    /// <summary>Number of delayed calls pending.</summary>
    public int PendingCallCount => Calls.Count;

    /// <summary>
    /// Hands work from another thread (a finished download, a network reply) to the game thread: it
    /// runs at the start of the next frame, in the order posted. Safe to call from any thread; an
    /// exception it throws is logged and counted like one from a behaviour.
    /// </summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _posted.Enqueue(work);
    }

    /// <summary>Work posted from other threads that has not run yet.</summary>
    public int PendingPostCount => _posted.Count;

    void RunPosted()
    {
        // Only what was there when the frame began: work that posts more waits for the next frame.
        for (int count = _posted.Count; count > 0 && _posted.TryDequeue(out var work); count--)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                ReportException(null, "posted work", e);
            }
        }
    }

    /// <summary>Makes this the current engine of the calling thread (tests that drive two engines use it).</summary>
    public void MakeCurrent() => t_current = this;

    public void AddFixedStepSystem(IFixedStepSystem system) => _fixedSystems.Add(system);

    public void RemoveFixedStepSystem(IFixedStepSystem system) => _fixedSystems.Remove(system);

    // ---- the frame --------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realSeconds"/> real time.</summary>
    public void Step(double realSeconds)
    {
        if (_stepping) throw new InvalidOperationException("Step is not re-entrant.");
        t_current = this;
        _stepping = true;
        try
        {
            Join();
            // Drawing hook: the drawn poses written at the end of the last frame give way to the true ones.
            Physics.RestoreTruePoses();
            Time.Advance(realSeconds);
            Input.BeginFrame(Time);
            RunPosted();
            StartPending();
            Ui.DispatchInput();
            RunFixedSteps();
            Each(_frame, static b => b.OnFrame(), "OnFrame");
            Routines.Step();
            Calls.Step();
            Tweens.Step();
            Each(_afterFrame, static b => b.OnAfterFrame(), "OnAfterFrame");
            Audio.Step();
            EndOfFrame();
            // Drawing hook: bodies are drawn blended by how far the clock has run into the next step.
            Physics.WriteDrawnPoses(Physics.InterpolationFraction);
        }
        finally
        {
            _stepping = false;
        }
    }

    /// <summary>Runs frames of a fixed length until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(double seconds, double frameSeconds = 1.0 / 60.0)
    {
        long frames = (long)Math.Ceiling(seconds / frameSeconds - 1e-9);
        for (long i = 0; i < frames; i++) Step(frameSeconds);
    }

    void Join()
    {
        if (_joining.Count == 0) return;
        foreach (var b in _joining)
        {
            if (b.IsDestroyed) continue;
            if (b.Hooks.Frame) _frame.Add(b);
            if (b.Hooks.AfterFrame) _afterFrame.Add(b);
            if (b.Hooks.FixedStep) _fixed.Add(b);
            if (b.Hooks.Quit || b.Hooks.Pause) _lifecycle.Add(b);
            _unstarted.Add(b);
        }
        _joining.Clear();
    }

    void StartPending()
    {
        if (_unstarted.Count == 0) return;
        int count = _unstarted.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _unstarted[i];
            if (b.IsDestroyed || b.Started || !b.Live) continue;
            b.Started = true;
            if (b.Hooks.SceneStart) Guard(b, "OnSceneStart", static x => x.OnSceneStart());
        }
        _unstarted.RemoveAll(static b => b.IsDestroyed || b.Started);
    }

    void RunFixedSteps()
    {
        float step = Time.FixedDeltaTime;
        if (step <= 0) return;
        int guard = 0;
        while (Time.FixedAccumulator + 1e-7 >= step && guard++ < 50)
        {
            Time.FixedAccumulator -= step;
            Time.FixedTime += step;
            Each(_fixed, static b => b.OnFixedStep(), "OnFixedStep");
            for (int i = 0; i < _fixedSystems.Count; i++)
            {
                try { _fixedSystems[i].FixedStep(step); }
                catch (Exception e) { Log.Error($"fixed-step system {_fixedSystems[i].GetType().Name} failed: {e}"); }
            }
        }
        if (guard >= 50) Time.FixedAccumulator = 0;
    }

    void Each(List<Behaviour> list, Action<Behaviour> call, string what)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.Live || !b.Started) continue;
            try
            {
                call(b);
            }
            catch (Exception e)
            {
                ReportException(b, what, e);
            }
        }
    }

    void EndOfFrame()
    {
        // Destroy requests made by OnDestroyed handlers are honoured in the same pass.
        while (_destroyObjects.Count > 0 || _destroyBehaviours.Count > 0)
        {
            var objects = _destroyObjects.ToArray();
            var behaviours = _destroyBehaviours.ToArray();
            _destroyObjects.Clear();
            _destroyBehaviours.Clear();
            foreach (var b in behaviours) b.DestroyNow();
            foreach (var o in objects)
            {
                Tweens.KillTargetsOf(o);
                o.DestroyNow();
            }
        }
        var before = Scenes.Active;
        Scenes.EndOfFrame();
        if (Scenes.Active != before) Tweens.KillDestroyedTargets();
        Compact();
    }

    int _compactCounter;

    void Compact()
    {
        // Destroyed behaviours leave their frame lists in bulk, not one by one.
        if (++_compactCounter < 30) return;
        _compactCounter = 0;
        _frame.RemoveAll(static b => b.IsDestroyed);
        _afterFrame.RemoveAll(static b => b.IsDestroyed);
        _fixed.RemoveAll(static b => b.IsDestroyed);
        _lifecycle.RemoveAll(static b => b.IsDestroyed);
    }

    // ---- application events ------------------------------------------------------------------------

    /// <summary>Tells every live behaviour that the application quits. Runs once.</summary>
    public void RaiseQuit()
    {
        if (_quitRaised) return;
        _quitRaised = true;
        t_current = this;
        Join();
        foreach (var b in _lifecycle.ToArray())
            if (b.Live && b.Hooks.Quit) Guard(b, "OnQuit", static x => x.OnQuit());
    }

    /// <summary>Tells every live behaviour that the application was paused or resumed (window minimised or restored).</summary>
    public void RaisePause(bool paused)
    {
        t_current = this;
        foreach (var b in _lifecycle.ToArray())
            if (b.Live && b.Hooks.Pause)
            {
                try { b.OnPause(paused); }
                catch (Exception e) { ReportException(b, "OnPause", e); }
            }
    }

    // ---- finding -----------------------------------------------------------------------------------

    /// <summary>Every object (active or not) of the running scenes, depth-first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        foreach (var scene in RunningScenes())
            for (int r = scene.Roots.Count - 1; r >= 0; r--) stack.Push(scene.Roots[r]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.ChildCount - 1; i >= 0; i--) stack.Push(o.GetChild(i));
        }
    }

    IEnumerable<Scene> RunningScenes()
    {
        if (Scenes.Active != null) yield return Scenes.Active;
        yield return PersistentScene;
    }

    /// <summary>The first active object with this tag.</summary>
    public SceneObject? FindByTag(string tag)
    {
        foreach (var o in AllObjects())
            if (o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public List<SceneObject> FindAllByTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in AllObjects())
            if (o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
        return list;
    }

    /// <summary>The first active object with this name, or, given a path ("Canvas/Menu"), the object at it.</summary>
    public SceneObject? FindByName(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            int slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
            string head = nameOrPath[..slash];
            foreach (var scene in RunningScenes())
                foreach (var root in scene.Roots)
                    if (root.Name == head && root.Find(nameOrPath[(slash + 1)..]) is { } found) return found;
            return null;
        }
        foreach (var o in AllObjects())
            if (o.ActiveInHierarchy && o.Name == nameOrPath) return o;
        return null;
    }

    /// <summary>The first live behaviour of a type.</summary>
    public T? FindBehaviour<T>() where T : class
    {
        foreach (var o in AllObjects())
            if (o.ActiveInHierarchy && o.GetBehaviour<T>() is { } t) return t;
        return null;
    }

    public List<T> FindBehaviours<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
            if (o.ActiveInHierarchy) o.GetBehaviours(list);
        return list;
    }

    // ---- templates --------------------------------------------------------------------------------

    /// <summary>Makes a deep copy of a template object with its children and behaviours.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null) => Copier.Copy(this, template, parent);

    // ---- internals -------------------------------------------------------------------------------

    internal void Register(Behaviour b) => _joining.Add(b);

    internal void QueueDestroy(SceneObject o)
    {
        if (!o.IsDestroyed && !_destroyObjects.Contains(o)) _destroyObjects.Add(o);
        if (!_stepping) EndOfFrameDestroyOnly();
    }

    internal void QueueDestroy(Behaviour b)
    {
        if (!b.IsDestroyed && !_destroyBehaviours.Contains(b)) _destroyBehaviours.Add(b);
        if (!_stepping) EndOfFrameDestroyOnly();
    }

    void EndOfFrameDestroyOnly()
    {
        // Outside a frame (scene building, tests) there is no end of frame to wait for.
        foreach (var b in _destroyBehaviours.ToArray()) b.DestroyNow();
        foreach (var o in _destroyObjects.ToArray())
        {
            Tweens.KillTargetsOf(o);
            o.DestroyNow();
        }
        _destroyBehaviours.Clear();
        _destroyObjects.Clear();
    }

    internal object? GetSlot(int slot) => slot < _slots.Length ? _slots[slot] : null;

    internal void SetSlot(int slot, object? value)
    {
        if (slot >= _slots.Length) Array.Resize(ref _slots, Math.Max(slot + 1, _slots.Length * 2));
        _slots[slot] = value;
    }

    internal void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            ReportException(b, what, e);
        }
    }

    /// <summary>Exceptions thrown by game code are logged and counted, never allowed to stop the frame loop.</summary>
    internal void ReportException(Behaviour? b, string what, Exception e)
    {
        ExceptionCount++;
        string where = b == null ? what : $"{b.GetType().Name}.{what} on '{b.Object.Path}'";
        Log.Error($"exception in {where}: {e.GetType().Name}: {e.Message} {FirstFrames(e)}");
    }

    /// <summary>Exceptions caught from game code so far; tests assert it stays 0.</summary>
    public int ExceptionCount { get; private set; }

    static string FirstFrames(Exception e)
    {
        var trace = e.StackTrace;
        if (trace == null) return "";
        var lines = trace.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join(" <- ", lines.Take(4));
    }

    public void Dispose()
    {
        Audio.Dispose();
        Physics.Dispose();
        (Preferences as IDisposable)?.Dispose();
        if (t_current == this) t_current = null;
    }
}
