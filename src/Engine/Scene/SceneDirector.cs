namespace DrivingSchool.Engine;

/// <summary>
/// Scenes registered by name and build index, and the loads between them. Only one game scene runs at
/// a time; a load replaces it entirely (objects kept across loads live on in the engine's keep-alive
/// scene). Loads never happen in the middle of a frame: a load "at once" switches at the end of the
/// frame that asked for it, so code after the request still runs; a background load builds the new
/// scene over the following frames, reporting progress from 0 to 0.9, and then switches by itself.
/// A builder that throws never leaves its scene running half-built: what it made is destroyed, the
/// running scene (if any) goes on, a background load's operation reports the failure, and
/// <see cref="BuildFailed"/> tells the game, which decides where the player goes next.
/// </summary>
public sealed class SceneDirector
{
    /// <summary>Builds a scene's objects; may yield its progress (0..1) to spread the work over frames.</summary>
    public delegate IEnumerable<float>? Builder(Scene scene);

    sealed record Entry(string Name, int BuildIndex, Builder Build);

    sealed class Pending
    {
        public required Entry Entry;
        public SceneLoadOperation? Operation;
        public Scene? Scene;
        public IEnumerator<float>? Steps;
        public bool Built;
        public bool ReadyShown;
        public Exception? Error;
        public double BuildSeconds;
        public int BuildFrames;
        public float Reported;
    }

    readonly GameEngine _engine;
    readonly List<Entry> _entries = new();
    Pending? _atOnce;
    Pending? _background;

    /// <summary>
    /// Real seconds a background load may spend building per frame before it waits for the next;
    /// 0 runs the builder until its progress moves on from where it stands (0 at the start; steps that
    /// report the same progress again run in the same frame), which keeps headless runs repeatable.
    /// </summary>
    public double BuildBudgetSeconds { get; set; } = 0.008;

    internal SceneDirector(GameEngine engine) => _engine = engine;

    /// <summary>The running scene; null before the first load.</summary>
    public Scene? Active { get; private set; }

    /// <summary>How long the load of the active scene took; null before the first load.</summary>
    public SceneLoadTiming? LastLoad { get; private set; }

    /// <summary>The scene a background load is building, not yet active (null when none is), for a host to prepare what it will draw.</summary>
    public Scene? Building => _background?.Scene;

    /// <summary>True from a load's request until its scene is active (or the load failed or was replaced).</summary>
    public bool IsLoading => _atOnce != null || _background != null;

    /// <summary>Raised after a scene has become the active one.</summary>
    public event Action<Scene>? Switched;

    /// <summary>
    /// Raised at the end of the frame in which a scene's builder threw, once the half-built scene is gone;
    /// the active scene is still the one that ran before the load.
    /// </summary>
    public event Action<SceneBuildFailure>? BuildFailed;

    public IReadOnlyList<string> Names => _entries.ConvertAll(e => e.Name);

    /// <summary>Registers a scene; its build index is its place in the registration order.</summary>
    public int Register(string name, Action<Scene> build) =>
        Register(name, s =>
        {
            build(s);
            return null;
        });

    public int Register(string name, Builder build)
    {
        if (_entries.Exists(e => e.Name == name)) throw new InvalidOperationException($"Scene '{name}' is already registered.");
        _entries.Add(new Entry(name, _entries.Count, build));
        return _entries.Count - 1;
    }

    public bool IsRegistered(string name) => _entries.Exists(e => e.Name == name);

    /// <summary>Switches to the named scene at the end of this frame. An unknown name logs an error and changes nothing.</summary>
    public bool Load(string name)
    {
        var entry = Lookup(name);
        if (entry == null) return false;
        _atOnce = new Pending { Entry = entry };
        return true;
    }

    /// <summary>Switches to the scene with this build index at the end of this frame (a restart of the active scene).</summary>
    public bool Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _entries.Count)
        {
            _engine.Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build ({_entries.Count} scenes)");
            return false;
        }
        _atOnce = new Pending { Entry = _entries[buildIndex] };
        return true;
    }

    /// <summary>Reloads the active scene by its build index.</summary>
    public bool ReloadActive() => Active != null && Load(Active.BuildIndex);

    /// <summary>
    /// Starts building the named scene in the background; it becomes active by itself once built.
    /// Returns null (and logs) for an unknown name. A newer background request replaces an older one.
    /// </summary>
    public SceneLoadOperation? LoadInBackground(string name)
    {
        var entry = Lookup(name);
        if (entry == null) return null;
        if (_background != null) Abandon(_background);
        var op = new SceneLoadOperation(name);
        _background = new Pending { Entry = entry, Operation = op };
        return op;
    }

    Entry? Lookup(string name)
    {
        var entry = _entries.Find(e => e.Name == name);
        if (entry == null)
            _engine.Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered (the game knows: {string.Join(", ", _entries.ConvertAll(e => e.Name))})");
        return entry;
    }

    /// <summary>End-of-frame work: an at-once switch wins over a background load in progress.</summary>
    internal void EndOfFrame()
    {
        if (_atOnce is { } now)
        {
            _atOnce = null;
            if (_background != null)
            {
                Abandon(_background);
                _background = null;
            }
            now.Scene = new Scene(now.Entry.Name, now.Entry.BuildIndex);
            RunBuilder(now, budget: double.PositiveInfinity);
            if (now.Error != null) Fail(now);
            else Activate(now);
            return;
        }

        if (_background is not { } bg) return;
        if (bg.Built)
        {
            // The 0.9 progress was visible for a frame; switch now.
            if (!bg.ReadyShown) { bg.ReadyShown = true; return; }
            _background = null;
            Activate(bg);
            bg.Operation!.Progress = 1f;
            bg.Operation.IsDone = true;
            return;
        }
        bg.Scene ??= new Scene(bg.Entry.Name, bg.Entry.BuildIndex);
        bool finished = bg.Steps == null ? RunBuilder(bg, BuildBudgetSeconds) : Continue(bg, BuildBudgetSeconds);
        if (bg.Error != null)
        {
            _background = null;
            Fail(bg);
        }
        else if (finished)
        {
            bg.Built = true;
            bg.Operation!.Progress = 0.9f;
        }
    }

    /// <summary>Runs the builder's first part; true when the whole scene is built (or the builder failed, see <see cref="Pending.Error"/>).</summary>
    bool RunBuilder(Pending p, double budget)
    {
        var previous = _engine.BuildingScene;
        _engine.BuildingScene = p.Scene;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        p.BuildFrames++;
        try
        {
            var seq = p.Entry.Build(p.Scene!);
            if (seq == null) return true;
            p.Steps = seq.GetEnumerator();
        }
        catch (Exception e)
        {
            p.Error = e;
            return true;
        }
        finally
        {
            _engine.BuildingScene = previous;
            p.BuildSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        if (double.IsPositiveInfinity(budget))
        {
            Continue(p, budget);
            return true;
        }
        return false;
    }

    /// <summary>Runs builder steps until the budget is spent; true when the builder has finished (or failed).</summary>
    bool Continue(Pending p, double budget)
    {
        var previous = _engine.BuildingScene;
        _engine.BuildingScene = p.Scene;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!double.IsPositiveInfinity(budget)) p.BuildFrames++;
        try
        {
            while (p.Steps!.MoveNext())
            {
                float progress = Math.Clamp(p.Steps.Current, 0f, 1f);
                if (p.Operation != null) p.Operation.Progress = progress * 0.9f;
                bool moved = progress != p.Reported;
                p.Reported = progress;
                if (budget <= 0 ? moved : System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds >= budget) return false;
            }
            return true;
        }
        catch (Exception e)
        {
            p.Error = e;
            return true;
        }
        finally
        {
            _engine.BuildingScene = previous;
            p.BuildSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
    }

    /// <summary>
    /// A builder threw: what it made is destroyed before any of it woke, the running scene stays, the
    /// operation (for a background load) ends as failed, and the game hears of it.
    /// </summary>
    void Fail(Pending p)
    {
        var failure = new SceneBuildFailure(p.Entry.Name, p.Entry.BuildIndex, p.Error!);
        _engine.ReportException(null, $"building scene '{p.Entry.Name}'", p.Error!);
        if (p.Operation != null) p.Operation.Error = failure;
        p.Steps?.Dispose();
        Abandon(p);
        BuildFailed?.Invoke(failure);
    }

    void Abandon(Pending p)
    {
        if (p.Scene != null)
            foreach (var root in p.Scene.Roots.ToArray()) root.DestroyNow();
        if (p.Operation != null) p.Operation.IsDone = true;
    }

    void Activate(Pending p)
    {
        var scene = p.Scene!;
        LastLoad = new SceneLoadTiming(scene.Name, p.BuildSeconds, p.BuildFrames);
        var old = Active;
        if (old != null)
        {
            foreach (var root in old.Roots.ToArray()) root.DestroyNow();
            old.IsRunning = false;
        }
        Active = scene;
        scene.IsRunning = true;
        foreach (var root in scene.Roots.ToArray()) root.RefreshActivation();
        _engine.Time.AfterSwitch = true;
        _engine.Log.Info($"scene '{scene.Name}' is active");
        Switched?.Invoke(scene);
    }
}

/// <summary>What a scene's load cost: seconds spent in its builder, and the frames that work was spread over.</summary>
public sealed record SceneLoadTiming(string SceneName, double BuildSeconds, int BuildFrames);
