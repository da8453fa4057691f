using System.Text.Json;
using DrivingSchool.Engine;
using DrivingSchool.Game;
using DrivingSchool.Game.content;
using DrivingSchool.Game.multiplayer;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.Network;
using DrivingSchool.Platform.Online;
using DrivingSchool.Platform.Speech;

namespace DrivingSchool.Desktop;

/// <summary>What runs the frames: a window, or nothing at all for headless runs.</summary>
internal interface IGameHost : IDisposable
{
    IInputSource? Input { get; }
    IAudioDevice? Audio { get; }
    bool CloseRequested { get; }
    void Attach(GameEngine engine);
    void Frame(GameEngine engine, double? fixedStep);
    void SaveScreenshot(string path);

    /// <summary>Writes the draw list of the next frame drawn to <paramref name="path"/> (nothing is drawn without a window).</summary>
    void DumpDrawList(string path, Action<string> done);

    /// <summary>When the first frame was shown, from the process start; null until then and without a window.</summary>
    TimeSpan? TimeToFirstFrame { get; }

    /// <summary>Puts the window options of the controls settings into effect (nothing without a window).</summary>
    void ApplyWindow(ControlSettings settings);
}

/// <summary>Sets up the data folder, log, preference store and host, then runs the game until it quits.</summary>
public sealed class GameRunner
{
    public const string AppFolderName = "city-driving-school";
    public const string Title = "City Driving School";

    readonly LaunchOptions _options;

    public GameRunner(LaunchOptions options) => _options = options;

    public int Run()
    {
        var o = _options;
        // The icons are painted and the data files read on other cores while the store and the window open.
        _ = Game.pictures.SpriteFactory.PaintIconsAhead();
        var reading = Task.Run(() => GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content")));
        string dataDir;
        try
        {
            dataDir = DataFolder.Resolve(o.DataDir, AppFolderName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new UsageException($"cannot use the data folder: {e.Message}");
        }

        // Taken before the log file is touched: a second copy must leave the first one's log alone too.
        using var folderLock = DataFolderLock.Take(dataDir);
        // The methods a start compiles are noted in the data folder, and the next start compiles them on
        // other cores before the main thread reaches them (nothing happens where the file cannot be written).
        System.Runtime.ProfileOptimization.SetProfileRoot(dataDir);
        System.Runtime.ProfileOptimization.StartProfile(DataFolder.StartupProfileFileName);
        using var log = new GameLog(Console.Error, Path.Combine(dataDir, DataFolder.LogFileName));
        log.Info($"{Title} starting ({(o.Headless ? "headless" : "window")}); data folder {dataDir}");
        string prefsPath = Path.Combine(dataDir, DataFolder.PreferenceFileName);
        using var prefs = SqlitePreferenceStore.Open(prefsPath, log);
        // A folder asked for that holds no progress and can be given none (a read-only or virtual one) would save nothing.
        if (o.DataDir != null && !prefs.IsPersistent && !File.Exists(prefsPath))
            throw new UsageException($"--data-dir {dataDir}: no progress is saved there and none can be, as no file can be created in it");
        Game.gameplay.ExamHistory.RemoveStrayTempFiles(dataDir, log);

        var script = new ScriptedInput();
        if (o.InputScript != null)
        {
            try
            {
                script.LoadScriptFile(o.InputScript);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                throw new UsageException($"--input-script: {Printable.Of(e.Message, 300)}");
            }
        }

        GameContent Content()
        {
            try
            {
                return reading.GetAwaiter().GetResult();
            }
            catch (ContentException e)
            {
                log.Error("the game's data files are damaged: " + e.Message);
                throw new StartupProblem($"One of the game's data files is damaged: {e.Message.TrimEnd('.')}. Reinstalling the game restores its files.");
            }
        }

        // Everything the command line asks for is checked before anything of it is written; only the
        // autopilot's check needs the data files, the others go on while they are read.
        if (o.StartScene != null && !GameSetup.SceneNamesInOrder.Contains(o.StartScene))
            throw new UsageException($"--scene: no scene named '{LaunchOptions.Shown(o.StartScene)}' (scenes: {string.Join(", ", GameSetup.SceneNamesInOrder)})");
        if (o.Autopilot && Game.gameplay.Autopilot.CannotDrive(AfterCommandLine(prefs), Content()) is { } undrivable)
            throw new UsageException($"--autopilot: {undrivable}");

        var platform = o.Platform switch
        {
            "android" => PlatformKind.Android,
            "iphone" => PlatformKind.IPhone,
            _ => PlatformKind.Desktop,
        };
        var app = new AppServices { Platform = platform, DataFolder = dataDir };

        // The window's smoothing is chosen when it opens, from the settings as the command line leaves
        // them; they are written once the data files are known to be sound, so a damaged install
        // still keeps nothing of the command line.
        IGameHost? opened = null;
        string? windowProblem = null;
        try
        {
            opened = o.Headless ? new HeadlessHost() : HostFactory.CreateWindow(Title, dataDir, log, multisample: new GameSettings(AfterCommandLine(prefs)).Multisampling, uncapped: o.MeasureAfter.HasValue);
        }
        catch (InvalidOperationException e)
        {
            windowProblem = e.Message;
        }
        using var hostScope = opened;
        var content = Content();
        WriteCommandLinePreferences(prefs, log);
        if (opened is not { } host)
        {
            log.Error($"cannot open the game window: {windowProblem}; run with --headless to play without one");
            return 1;
        }
        var settings = new GameSettings(prefs);
        using var engine = new GameEngine(new EngineOptions
        {
            Log = log,
            Preferences = prefs,
            Input = host.Input ?? script,
            AudioDevice = host.Audio,
            App = app,
            SceneBuildBudgetSeconds = o.Headless ? 0 : 0.008,
            RandomSeed = o.Seed ?? Random.Shared.Next(),
        });
        if (host.Input != null) engine.Input.AddSource(script);
        // Spoken lines: the espeak-ng voice with a window, silence headless; the voice stops before the engine goes.
        using var voice = o.Headless ? null : new EspeakSpeech(log);
        Voice.Install(engine, voice);
        // The online documents: this run's --services-url, else the stored address; none by default.
        using var downloader = new Downloader();
        Uri? services = o.ServicesUrl ?? ServicesAddress.Read(prefs, log);
        var online = new OnlineServices(services, downloader);
        OnlineServices.Install(engine, online);
        if (services != null) log.Info($"online documents from {services}");
        // Flags from the last fetch at once, this run's fetch in the background; events to disk and,
        // with an address, to the server. Both let go before the downloader; the events' last send is bounded.
        using var remoteConfiguration = RemoteConfiguration.Start(engine, online, dataDir, log);
        RemoteConfiguration.Install(engine, remoteConfiguration);
        using var analytics = new AnalyticsSink(online, dataDir, log, () => app.UtcClock());
        Analytics.Install(engine, analytics);
        // "Multi" through the room server this run or the store names; without one, through this copy's
        // own room server, or the one another copy on this machine already runs. Its silo starts once
        // "Multi" is picked (it takes about a second), while the garage is shown.
        EmbeddedRooms.LibraryLogTo(log);
        // --host is this run's choice to serve, over a stored server address.
        var named = o.Server ?? (o.HostLan ? null : RoomServerAddress.Read(prefs, log));
        bool lan = o.HostLan || RoomServerAddress.HostsLan(prefs, log);
        if (named is { } joined && lan)
            log.Info($"the stored {PrefKeys.MultiplayerHostLan} is left aside: this copy joins the room server at {joined.Host}:{joined.Port}");
        using var roomServer = named is { } server ? new LiteNetNetwork(engine, server.Host, server.Port) : null;
        using var ownRooms = named == null ? new EmbeddedRooms(engine, lan ? System.Net.IPAddress.Any : System.Net.IPAddress.Loopback, o.UdpPort) { HoldFramesWhileJoining = o.Headless } : null;
        MultiplayerService.Install(engine, roomServer ?? (INetworkService)ownRooms!);
        if (ownRooms != null)
            engine.Scenes.Switched += scene =>
            {
                if (scene.Name == SceneNames.VehicleSelection && engine.Preferences.ReadText(PrefKeys.Mode) == PrefValues.Multi)
                    ownRooms.Prepare();
            };
        var pace = o.Headless ? new RoomPace(MultiplayerService.For(engine)) : null;
        script.Problem = log.Warn;
        script.ResolveControl = path => engine.Ui.ControlCenter(path);
        host.Attach(engine);
        // The player's keys and window options live in their own file beside the preferences.
        var controls = ControlSettings.Current;
        controls.WindowChanged += host.ApplyWindow;
        if (!o.MeasureAfter.HasValue) host.ApplyWindow(controls);
        // The 3D scene's resolution scale follows the file in measuring runs too (they leave the rest of the window alone).
        engine.Rendering.ResolutionScale = controls.ResolutionScale;
        controls.WindowChanged += c => engine.Rendering.ResolutionScale = c.ResolutionScale;
        // The engine's quality level starts at the stored one and follows the settings for the whole run.
        GameSettings.Install(settings);
        var sceneFailures = GameSetup.RegisterScenes(engine, content);
        // From the command line a scene that cannot be built ends the run with exit code 1: any scene in
        // a headless run (nobody reads the message there), and in a window the scene --scene or
        // --autopilot asked for, while nothing has run yet. Later failures in a window are the player's.
        bool sceneAsked = o.Autopilot || o.StartScene != null;
        sceneFailures.EndsRun = _ => o.Headless || (sceneAsked && engine.Scenes.Active == null);

        string? autopilotOutcome = null;
        if (o.Autopilot)
        {
            Game.gameplay.Autopilot.Attach(engine, content, (outcome, earning, time) =>
            {
                autopilotOutcome = outcome;
                Console.Out.WriteLine($"autopilot: {outcome} earning {earning} time {time}");
                app.Quit();
            }, o.PlayerName, o.WaitPlayers);
            engine.Scenes.Load(SceneNames.GamePlay);
        }
        else if (o.StartScene == SceneNames.GamePlay && !o.Headless)
        {
            // The drive takes a while to build: the window shows the loading panel at once and the
            // city is built behind it, as when the drive is chosen in the menus. Headless runs switch
            // within their first frame, as tests and scripts expect.
            Game.scenes.LoadingPanel.StartInto(engine, o.StartScene);
        }
        else if (o.StartScene != null)
        {
            engine.Scenes.Load(o.StartScene);
        }
        else
        {
            engine.Scenes.Load(0);
        }

        var shots = o.Screenshots.OrderBy(s => s.Time).ToList();
        if (o.Headless && shots.Count > 0)
        {
            log.Warn("--screenshot-at needs a window; headless runs draw nothing, so no screenshot is taken");
            shots.Clear();
        }

        double? step = o.Headless || o.FixedStepGiven ? o.FixedStep : null;
        var meter = o.MeasureAfter is { } warmUp ? new FrameMeter(warmUp) : null;
        if (meter != null)
        {
            // The physics world is the engine's one fixed-step system; timed in its place, it keeps its turn.
            engine.RemoveFixedStepSystem(engine.Physics);
            engine.AddFixedStepSystem(new TimedPhysics(engine.Physics, meter));
        }
        var drawDump = o.DrawListDump;
        var physicsDump = o.PhysicsDump;
        var loadMeter = o.MeasureAfter.HasValue ? new LoadMeter(engine) : null;
        while (!app.QuitRequested && !host.CloseRequested)
        {
            meter?.BeforeFrame(engine.Time.UnscaledTime);
            loadMeter?.BeforeFrame(engine);
            host.Frame(engine, step);
            loadMeter?.AfterFrame();
            meter?.AfterFrame();
            pace?.AfterFrame(engine.Time.UnscaledTime);
            double t = engine.Time.UnscaledTime;
            if (drawDump is { } dd && dd.Time <= t + 1e-9)
            {
                host.DumpDrawList(Path.GetFullPath(dd.Path), log.Info);
                drawDump = null;
            }
            if (physicsDump is { } pd && pd.Time <= t + 1e-9)
            {
                engine.Physics.DumpOverNextSteps(Path.GetFullPath(pd.Path), log.Info);
                physicsDump = null;
            }
            while (shots.Count > 0 && shots[0].Time <= t + 1e-9)
            {
                string path = Path.GetFullPath(shots[0].Path);
                host.SaveScreenshot(path);
                shots.RemoveAt(0);
            }
            if (o.QuitAfter is { } limit && t >= limit - 1e-9)
            {
                log.Info($"quitting after {limit:0.###} s as asked");
                break;
            }
        }
        engine.RaiseQuit();
        log.Info($"{Title} stopped after {engine.Time.FrameCount} frames");
        if (engine.Physics.DumpPending || drawDump != null || physicsDump != null)
            log.Warn("a dump asked for was not written: the run ended first (or, for the physics world, no step ran with physics content)");
        if (meter != null)
            Console.Out.WriteLine(meter.Report());
        if (loadMeter != null)
        {
            loadMeter.FirstFrameShown = host.TimeToFirstFrame;
            Console.Out.WriteLine(loadMeter.Report());
        }

        if (o.DumpPrefs)
        {
            var snapshot = engine.Preferences.Snapshot();
            Console.Out.WriteLine(JsonSerializer.Serialize(snapshot, new JsonSerializerOptions { WriteIndented = true }));
        }
        if (sceneFailures.Ended is { } failure)
        {
            // In a window the player reads why the game stopped; Program shows it and exits with code 1.
            if (!o.Headless) throw new StartupProblem($"The screen \"{failure.SceneName}\" could not be opened ({failure.Error.Message}). The log in {dataDir} has the details.");
            return 1;
        }
        if (o.Autopilot)
            return autopilotOutcome == PrefValues.LevelComplete ? 0 : 1;
        return 0;
    }

    /// <summary>The --set-int and --set-text keys, in that order (a key given twice keeps its last value).</summary>
    void WriteCommandLinePreferences(IPreferenceStore prefs, GameLog? log)
    {
        var o = _options;
        // One commit: a kill while they are written leaves all of them or none.
        var changes = new PreferenceChanges();
        foreach (var (k, v) in o.SetInts) changes.SetInt(k, v);
        foreach (var (k, v) in o.SetTexts) changes.SetText(k, v);
        prefs.WriteTogether(changes);
        if (log != null && o.SetInts.Count + o.SetTexts.Count > 0)
            log.Info($"{o.SetInts.Count + o.SetTexts.Count} preferences written from the command line");
    }

    /// <summary>What the store will hold once the command line's keys are written, without writing them.</summary>
    IPreferenceStore AfterCommandLine(IPreferenceStore prefs)
    {
        var preview = new MemoryPreferenceStore();
        foreach (var (k, v) in prefs.Snapshot())
        {
            if (v is int n) preview.WriteInt(k, n);
            else preview.WriteText(k, (string)v);
        }
        WriteCommandLinePreferences(preview, null);
        return preview;
    }
}

/// <summary>No window, no sound: each frame is one fixed step, run as fast as the machine allows.</summary>
internal sealed class HeadlessHost : IGameHost
{
    public IInputSource? Input => null;
    public IAudioDevice? Audio => null;
    public bool CloseRequested => false;

    public void Attach(GameEngine engine)
    {
    }

    public void Frame(GameEngine engine, double? fixedStep) => engine.Step(fixedStep ?? 1.0 / 60.0);

    public void SaveScreenshot(string path)
    {
    }

    public void DumpDrawList(string path, Action<string> done) => done($"no draw list is written to {path}: a headless run draws nothing");

    public TimeSpan? TimeToFirstFrame => null;

    public void ApplyWindow(ControlSettings settings)
    {
    }

    public void Dispose()
    {
    }
}
