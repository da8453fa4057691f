using DrivingSchool.Engine;
using DrivingSchool.Game.scenes;

namespace DrivingSchool.Desktop;

/// <summary>Tells the player, in a window of its own, why the game cannot play on.</summary>
internal static class ProblemWindow
{
    public const string Heading = "The game has to stop";

    /// <summary>
    /// Shows <paramref name="message"/> until the player quits or closes the window. Without a display
    /// (or a window that will not open) the printed message is all there is, so this returns quietly.
    /// </summary>
    public static void Show(string title, string message, LaunchOptions options)
    {
        var log = new GameLog(null);
        IGameHost host;
        try
        {
            host = HostFactory.CreateWindow(title, Path.GetTempPath(), log, multisample: false, uncapped: false);
        }
        catch (InvalidOperationException)
        {
            return;
        }
        using var hostScope = host;
        using var engine = new GameEngine(new EngineOptions
        {
            Log = log,
            Preferences = new MemoryPreferenceStore(),
            Input = host.Input,
            AudioDevice = host.Audio,
        });
        engine.Scenes.Register(ProblemScreen.SceneName, _ => ProblemScreen.Build(engine, Heading, message));
        engine.Scenes.Load(ProblemScreen.SceneName);
        host.Attach(engine);
        // The same --screenshot-at and --quit-after as a game run, so this screen can be checked unattended.
        var shots = options.Screenshots.OrderBy(s => s.Time).ToList();
        while (!engine.App.QuitRequested && !host.CloseRequested)
        {
            host.Frame(engine, null);
            double t = engine.Time.UnscaledTime;
            while (shots.Count > 0 && shots[0].Time <= t)
            {
                host.SaveScreenshot(Path.GetFullPath(shots[0].Path));
                shots.RemoveAt(0);
            }
            if (options.QuitAfter is { } limit && t >= limit) break;
        }
    }
}
