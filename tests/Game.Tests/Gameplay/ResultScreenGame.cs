using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Gameplay;

/// <summary>
/// A headless game with its own data folder (so the exam history of one test never meets another's),
/// a fixed 60 fps step and an in-memory store.
/// </summary>
public sealed class ResultScreenGame : IDisposable
{
    public ResultScreenGame()
    {
        Folder = Path.Combine(Path.GetTempPath(), "ds-result-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Input = new ScriptedInput();
        Prefs = new MemoryPreferenceStore();
        App = new AppServices { DataFolder = Folder, UtcClock = () => Now };
        Engine = new GameEngine(new EngineOptions { Input = Input, Preferences = Prefs, App = App, ScreenSize = (1920, 1080) });
        GameSetup.RegisterScenes(Engine, TestGame.Content);
    }

    public string Folder { get; }
    public GameEngine Engine { get; }
    public ScriptedInput Input { get; }
    public IPreferenceStore Prefs { get; }
    public AppServices App { get; }
    public GameLog Log => Engine.Log;

    /// <summary>What the game's calendar clock reads.</summary>
    public DateTime Now { get; set; } = new(2026, 12, 23, 8, 12, 0, DateTimeKind.Utc);

    /// <summary>Writes the keys an attempt leaves behind.</summary>
    public ResultScreenGame Attempt(string mode, string outcome, int earning = 100, int time = 37, int level = 1, int unlocked = 1)
    {
        Prefs.WriteText(PrefKeys.Mode, mode);
        Prefs.WriteText(PrefKeys.GameOver, outcome);
        Prefs.WriteInt(PrefKeys.Earning, earning);
        Prefs.WriteInt(PrefKeys.Time, time);
        Prefs.WriteInt(PrefKeys.TrainingLevels, level);
        Prefs.WriteInt(PrefKeys.CarrierLevels, level);
        Prefs.WriteInt(PrefKeys.UnlockedTrainingLevel, unlocked);
        Prefs.WriteInt(PrefKeys.UnlockedCarrierLevel, unlocked);
        return this;
    }

    /// <summary>Opens the result screen and runs its first frames.</summary>
    public ResultScreenGame OpenResult()
    {
        Open(SceneNames.GameOver);
        Frames(2);
        return this;
    }

    public void Open(string scene)
    {
        Assert.True(Engine.Scenes.Load(scene), $"scene '{scene}' is registered");
        Engine.Step(TestGame.Frame);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Step(TestGame.Frame);
    }

    public void Click(string path)
    {
        Assert.True(Input.ClickControl(path), $"control '{path}' is on screen");
        Engine.Step(TestGame.Frame);
    }

    public void Press(Key key)
    {
        Input.Press(key);
        Engine.Step(TestGame.Frame);
    }

    public SceneObject Find(string path) => Engine.FindByName(path) ?? throw new Xunit.Sdk.XunitException($"no object '{path}'");

    public GameOver Controller => Find("Canvas/GameOver").GetBehaviour<GameOver>()!;

    /// <summary>Whether <paramref name="scene"/> was asked for: it is running, or its load was refused because it is not built yet.</summary>
    public bool AskedFor(string scene) =>
        Engine.Scenes.Active?.Name == scene || Log.Contains($"'{scene}' couldn't be loaded because it has not been registered");

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp clean-up.
        }
    }
}
