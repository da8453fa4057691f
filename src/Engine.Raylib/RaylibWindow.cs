using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>How the window is opened.</summary>
public sealed class RaylibWindowOptions
{
    public string Title { get; init; } = "City Driving School";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>
    /// Ask for 4x multisampling. It can only be chosen when the window opens, so the app sets it from
    /// the saved quality level; under software OpenGL it halves the frame rate, hence off by default.
    /// </summary>
    public bool Multisample { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>Frame cap; 0 for none (measuring).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Where F12 screenshots go; null: the current folder.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>Where the window's own problems go before an engine is attached.</summary>
    public GameLog? Log { get; init; }

    /// <summary>Open the sound device too (see <see cref="RaylibWindow.Audio"/>).</summary>
    public bool Audio { get; init; } = true;
}

/// <summary>
/// The desktop window: opens it, turns each frame into input → engine step → 3D → user interface,
/// and handles the host keys (F11 or Alt+Enter fullscreen, F12 screenshot), minimise as pause and
/// screenshots on request. The app owns the loop and calls <see cref="RunFrame"/> until it is done.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    const double UploadAheadSeconds = 0.004;

    readonly GpuCache _gpu;
    readonly SceneRenderer _scene;
    readonly UiRenderer _ui;
    readonly List<string> _pendingShots = new();
    readonly Stopwatch _watch = new();
    GameLog _log;
    GameEngine? _engine;
    bool _minimized;
    bool _inFrame;
    bool _disposed;
    int _lastWidth, _lastHeight;
    bool _firstFrameDone;

    public RaylibWindow(RaylibWindowOptions? options = null)
    {
        options ??= new RaylibWindowOptions();
        Options = options;
        _log = options.Log ?? new GameLog(Console.Error);
        RaylibLog.Install(_log);

        // raylib crashes inside InitWindow when it finds no display, so look for one first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display to open a window on (DISPLAY is not set); run headless or under xvfb-run");

        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(240, options.Height), options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display or no OpenGL 3.3)");
        Raylib.SetWindowMinSize(320, 240);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, options.TargetFps));

        Input = new RaylibInput();
        _gpu = new GpuCache(_log);
        _scene = new SceneRenderer(_log, _gpu);
        _ui = new UiRenderer(_log, _gpu);
        if (options.Audio) Audio = new RaylibAudioDevice(_log);
        _lastWidth = Raylib.GetScreenWidth();
        _lastHeight = Raylib.GetScreenHeight();
        _log.Info($"window {_lastWidth}x{_lastHeight} open; OpenGL {GlVersionName()}; multisampling {(options.Multisample ? "asked" : "off")}");
    }

    public RaylibWindowOptions Options { get; }

    /// <summary>The window's devices; hand it to the engine as its input source.</summary>
    public RaylibInput Input { get; }

    /// <summary>The sound device (null when the options turned it off); hand it to the engine, which disposes it.</summary>
    public RaylibAudioDevice? Audio { get; }

    /// <summary>True once the window's close button was pressed (or the system asked it to close).</summary>
    public bool ShouldClose => !_disposed && Raylib.WindowShouldClose();

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public bool IsFullscreen { get; private set; }

    /// <summary>Time from process start to the first drawn frame (null until then).</summary>
    public TimeSpan? TimeToFirstFrame { get; private set; }

    /// <summary>Raised once, after the first frame has been shown, with <see cref="TimeToFirstFrame"/>.</summary>
    public event Action<TimeSpan>? FirstFrameShown;

    /// <summary>Seconds the last frame spent stepping the engine, drawing the 3D scene and drawing the interface.</summary>
    public (double Step, double Scene, double Ui) LastFrameSeconds { get; private set; }

    /// <summary>Managed memory the last frame's 3D drawing took (zero once everything is uploaded and warm).</summary>
    public long LastSceneAllocatedBytes { get; private set; }

    /// <summary>Counters of the last drawn 3D scene.</summary>
    public RenderStats LastRenderStats => _scene.LastStats;

    /// <summary>Whether the game's own lighting program is in use.</summary>
    public bool LightingProgramValid => _scene.LightingProgramValid;

    /// <summary>Screenshots asked for and not yet written.</summary>
    public int PendingScreenshots => _pendingShots.Count;

    /// <summary>Connects the window to the engine: its log takes raylib's lines, and the interface gets the window size.</summary>
    public void Attach(GameEngine engine)
    {
        _engine = engine;
        _log = engine.Log;
        RaylibLog.Retarget(engine.Log);
        engine.Ui.ScreenSize = (Width, Height);
        if (Audio != null) Audio.Log = engine.Log;
    }

    /// <summary>
    /// One frame: host keys, the engine step (by <paramref name="fixedStep"/> seconds, or the real frame
    /// time), then the 3D scene, the interface and any screenshots asked for, and the swap.
    /// </summary>
    public void RunFrame(GameEngine engine, double? fixedStep = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_engine != engine) Attach(engine);
        _inFrame = true;
        try
        {
            HostKeys();
            TrackMinimize(engine);
            TrackResize(engine);

            double dt = fixedStep ?? Raylib.GetFrameTime();
            _watch.Restart();
            engine.Step(dt);
            // A scene being built gets its meshes and pictures onto the card a few milliseconds a frame.
            if (engine.Scenes.Building is { } next) _gpu.UploadAhead(next, UploadAheadSeconds);
            double step = _watch.Elapsed.TotalSeconds;

            Raylib.BeginDrawing();
            double scene = 0, ui = 0;
            if (!_minimized)
            {
                _watch.Restart();
                long before = GC.GetAllocatedBytesForCurrentThread();
                _scene.Render(engine, Width, Height);
                LastSceneAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                scene = _watch.Elapsed.TotalSeconds;
                _watch.Restart();
                _ui.Draw(engine, Width, Height);
                ui = _watch.Elapsed.TotalSeconds;
            }
            if (_pendingShots.Count > 0) WritePendingShots();
            Raylib.EndDrawing();
            LastFrameSeconds = (step, scene, ui);
        }
        finally
        {
            _inFrame = false;
        }

        if (!_firstFrameDone)
        {
            _firstFrameDone = true;
            var t = DateTime.Now - Process.GetCurrentProcess().StartTime;
            TimeToFirstFrame = t;
            FirstFrameShown?.Invoke(t);
        }
    }

    /// <summary>Writes the draw list of the next frame drawn to <paramref name="path"/> (see <see cref="DrawListDump"/>).</summary>
    public void DumpDrawList(string path, Action<string> done) => _scene.DumpNextFrame(path, done);

    /// <summary>
    /// Saves the window as a PNG. Asked for during a frame (by game code), it is written once the frame
    /// is drawn; asked for between frames, the last frame is drawn again off the screen and written now.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame || _engine == null)
        {
            _pendingShots.Add(path);
            return;
        }
        // Between frames the shown image is gone with the swap: draw the same state again into the
        // back buffer (no step, no swap) and read that.
        Rlgl.LoadIdentity();
        _scene.Render(_engine, Width, Height);
        _ui.Draw(_engine, Width, Height);
        _pendingShots.Add(path);
        WritePendingShots();
    }

    void WritePendingShots()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in _pendingShots)
            {
                try
                {
                    string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    if (Raylib.ExportImage(image, path)) _log.Info($"screenshot saved to {path}");
                    else _log.Warn($"screenshot could not be written to {path}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    _log.Warn($"screenshot could not be written to {path}: {e.Message}");
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            _pendingShots.Clear();
        }
    }

    /// <summary>A file name for a screenshot taken now in the screenshot folder.</summary>
    public string NextScreenshotPath()
    {
        string folder = Options.ScreenshotFolder ?? Directory.GetCurrentDirectory();
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, $"screenshot-{stamp}.png");
        for (int n = 2; File.Exists(path) || _pendingShots.Contains(path); n++)
            path = Path.Combine(folder, $"screenshot-{stamp}-{n}.png");
        return path;
    }

    /// <summary>Borderless fullscreen on or off; nothing happens when the window is already so.</summary>
    public void SetFullscreen(bool on)
    {
        if (on != IsFullscreen) ToggleFullscreen();
    }

    /// <summary>Whether frames wait for the display's refresh; can change while the window is open.</summary>
    public bool VSync
    {
        get => Raylib.IsWindowState(ConfigFlags.VSyncHint);
        set
        {
            if (value == VSync) return;
            if (value) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _log.Info(value ? "vsync on" : "vsync off");
        }
    }

    public void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        IsFullscreen = !IsFullscreen;
        _log.Info(IsFullscreen ? "fullscreen (borderless)" : "windowed");
    }

    void HostKeys()
    {
        var input = Input;
        input.BeginFrame();
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool altEnter = alt && (input.WasPressed(Key.Enter) || input.WasPressed(Key.KeypadEnter));
        if (input.WasPressed(Key.F11) || altEnter)
        {
            ToggleFullscreen();
            // The game must not take the Enter of Alt+Enter as a confirm.
            input.Suppress(Key.F11);
            input.Suppress(Key.Enter);
            input.Suppress(Key.KeypadEnter);
        }
        if (input.WasPressed(Key.F12))
        {
            _pendingShots.Add(NextScreenshotPath());
            input.Suppress(Key.F12);
        }
    }

    void TrackMinimize(GameEngine engine)
    {
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized == _minimized) return;
        _minimized = minimized;
        engine.Log.Info(minimized ? "window minimised: pausing" : "window restored");
        engine.RaisePause(minimized);
    }

    void TrackResize(GameEngine engine)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (Raylib.IsWindowResized() || w != _lastWidth || h != _lastHeight)
        {
            _lastWidth = w;
            _lastHeight = h;
            _scene.OnResize();
        }
        if (w > 0 && h > 0) engine.Ui.ScreenSize = (w, h);
    }

    static string GlVersionName() => Rlgl.GetVersion() switch
    {
        Raylib_cs.GlVersion.OpenGl33 => "3.3",
        Raylib_cs.GlVersion.OpenGl43 => "4.3",
        Raylib_cs.GlVersion.OpenGl21 => "2.1",
        Raylib_cs.GlVersion.OpenGl11 => "1.1",
        var v => v.ToString(),
    };

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _ui.Dispose();
        _scene.Dispose();
        _gpu.Dispose();
        Audio?.Dispose();
        Raylib.CloseWindow();
        RaylibLog.Retarget(null);
    }
}
