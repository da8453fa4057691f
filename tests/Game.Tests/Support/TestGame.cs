using DrivingSchool.Engine;
using DrivingSchool.Game.content;

namespace DrivingSchool.Game.Tests.Support;

/// <summary>A headless game on a fixed 60 fps step with scripted input and an in-memory store.</summary>
public sealed class TestGame : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    static readonly Lazy<GameContent> s_content = new(() => GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content")));

    /// <param name="content">Content to play instead of the shipped one (a fixture folder loaded by the test).</param>
    public TestGame(IPreferenceStore? prefs = null, PlatformKind platform = PlatformKind.Desktop, int seed = 12345, GameContent? content = null)
    {
        Input = new ScriptedInput();
        Prefs = prefs ?? new MemoryPreferenceStore();
        // Each game keeps its files (exam history, screenshots) in a folder of its own, removed at the end.
        DataFolder = Path.Combine(Path.GetTempPath(), "driving-school-tests", Guid.NewGuid().ToString("N"));
        App = new AppServices { Platform = platform, DataFolder = DataFolder };
        App.UrlOpener = uri =>
        {
            OpenedUrls.Add(uri.AbsoluteUri);
            return true;
        };
        Engine = new GameEngine(new EngineOptions { Input = Input, Preferences = Prefs, App = App, ScreenSize = (1920, 1080), RandomSeed = seed });
        SceneFailures = GameSetup.RegisterScenes(Engine, content ?? Content);
    }

    public static GameContent Content => s_content.Value;

    /// <summary>A temporary copy of the shipped content folder, for a test to change one file of and load.</summary>
    public static TempDir CopyOfShippedContent()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        var dir = new TempDir();
        foreach (var source in Directory.GetFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            var target = dir.File(Path.GetRelativePath(shipped, source));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }
        return dir;
    }

    public GameEngine Engine { get; }

    /// <summary>The game's answer to a scene that fails to build, as the app sets it up.</summary>
    public state.SceneFailures SceneFailures { get; }
    public ScriptedInput Input { get; }
    public IPreferenceStore Prefs { get; }
    public AppServices App { get; }

    /// <summary>This game's own data folder; it may not exist until something is written.</summary>
    public string DataFolder { get; }
    public List<string> OpenedUrls { get; } = new();
    public GameLog Log => Engine.Log;

    /// <summary>Loads a scene and runs the frame that switches to it.</summary>
    public TestGame Open(string scene)
    {
        Assert.True(Engine.Scenes.Load(scene), $"scene '{scene}' is registered");
        Engine.Step(Frame);
        return this;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Step(Frame);
    }

    public void Seconds(double seconds) => Engine.Run(seconds, Frame);

    /// <summary>Runs frames until <paramref name="scene"/> is the active scene (a background load has switched), at most ten seconds' worth.</summary>
    public void UntilScene(string scene) => UntilScene(Engine, scene);

    /// <summary>Runs <paramref name="engine"/>'s frames until <paramref name="scene"/> is active, at most ten seconds' worth.</summary>
    public static void UntilScene(GameEngine engine, string scene)
    {
        for (int i = 0; i < 600 && engine.Scenes.Active?.Name != scene; i++) engine.Step(Frame);
        Assert.Equal(scene, engine.Scenes.Active?.Name);
    }

    /// <summary>Clicks a control by its object path and runs the frame that handles it.</summary>
    public void Click(string path)
    {
        Assert.True(Input.ClickControl(path), $"control '{path}' is on screen");
        Engine.Step(Frame);
    }

    public void Press(Key key)
    {
        Input.Press(key);
        Engine.Step(Frame);
    }

    public SceneObject Find(string path) => Engine.FindByName(path) ?? throw new Xunit.Sdk.XunitException($"no object '{path}'");

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open is left for the system's temp cleaning.
        }
    }
}
