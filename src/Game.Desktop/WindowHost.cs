/*
 * Puts a RaylibWindow behind IGameHost, so callers such as ProblemWindow work with the interface
 * alone. A caller creates the host, builds its engine from Input and Audio, attaches that engine,
 * then calls Frame until CloseRequested or its own reason to stop. Disposing the host disposes the
 * window.
 */
using DrivingSchool.Engine;
using DrivingSchool.Engine.RaylibBackend;
using DrivingSchool.Game.state;

namespace DrivingSchool.Desktop;

internal static class HostFactory
{
    /// <summary>
    /// ProblemWindow takes an InvalidOperationException from here to mean that no window can open,
    /// so that failure must keep its type.
    /// </summary>
    public static IGameHost CreateWindow(string title, string dataDir, GameLog log, bool multisample, bool uncapped) => new WindowHost(title, dataDir, log, multisample, uncapped);
}

/// <summary>The native window: real frame time (or a fixed step when asked), drawing, sound and devices.</summary>
internal sealed class WindowHost : IGameHost
{
    readonly RaylibWindow _window;

    public WindowHost(string title, string dataDir, GameLog log, bool multisample, bool uncapped)
    {
        _window = new RaylibWindow(new RaylibWindowOptions
        {
            Title = title,
            Multisample = multisample,
            // A measuring run draws as fast as it can, so the frame rate shows the headroom.
            VSync = !uncapped,
            TargetFps = uncapped ? 0 : 60,
            ScreenshotFolder = Path.Combine(dataDir, "screenshots"),
            Log = log,
        });
        _window.FirstFrameShown += t => log.Info($"first frame drawn {t.TotalMilliseconds:0} ms after the process started");
    }

    public IInputSource? Input => _window.Input;

    public IAudioDevice? Audio => _window.Audio;

    public bool CloseRequested => _window.ShouldClose;

    public void Attach(GameEngine engine) => _window.Attach(engine);

    public void Frame(GameEngine engine, double? fixedStep) => _window.RunFrame(engine, fixedStep);

    public void SaveScreenshot(string path) => _window.SaveScreenshot(path);

    public void DumpDrawList(string path, Action<string> done) => _window.DumpDrawList(path, done);

    public TimeSpan? TimeToFirstFrame => _window.TimeToFirstFrame;

    /// <summary>
    /// Overwrites the VSync chosen at construction, even for an uncapped window; the target frame
    /// rate is not set here.
    /// </summary>
    public void ApplyWindow(ControlSettings settings)
    {
        _window.SetFullscreen(settings.Fullscreen);
        _window.VSync = settings.VSync;
    }

    public void Dispose() => _window.Dispose();
}
