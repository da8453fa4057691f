using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.scenes.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Gameplay;

/// <summary>
/// A scene with the gameplay HUD and a stub player vehicle (a vehicle controller on an object with no
/// physics), opened in a headless game with the mode and level already written.
/// </summary>
public sealed class UIManagerTestScene : IDisposable
{
    public const string SceneName = "HUD Fixture";

    /// <summary>Time limits of the fixture's training levels 1..3 and career levels 1..2.</summary>
    public static readonly float[] TrainingTimes = [90f, 120f, 45f];
    public static readonly float[] CarrierTimes = [60f, 75f];

    /// <param name="beforeOpen">Runs on the fresh game just before the scene opens, to leave switches for the scene to reset.</param>
    public UIManagerTestScene(string mode = PrefValues.Training, int level = 1, bool withVehicle = true, IPreferenceStore? prefs = null, Action<TestGame>? beforeOpen = null,
        PlatformKind platform = PlatformKind.Desktop)
    {
        Game = new TestGame(prefs, platform);
        Game.Prefs.WriteText(PrefKeys.Mode, mode);
        Game.Prefs.WriteInt(PrefKeys.TrainingLevels, level);
        Game.Prefs.WriteInt(PrefKeys.CarrierLevels, level);
        Game.Engine.Scenes.Register(SceneName, _ =>
        {
            Hud = HudBuilder.Build(Game.Engine, TrainingTimes, CarrierTimes);
            if (!withVehicle) return;
            var car = new SceneObject("Player Car");
            Vehicle = car.AddBehaviour<VehicleController>();
            Vehicle.RegisterAsPlayer();
        });
        beforeOpen?.Invoke(Game);
        Game.Open(SceneName);
        Game.Frames(1);
    }

    public TestGame Game { get; }

    public Hud Hud { get; private set; } = null!;

    public VehicleController? Vehicle { get; private set; }

    public UIManager Manager => Hud.Manager;

    public GameEngine Engine => Game.Engine;

    /// <summary>Presses the dashboard's start button and runs that frame.</summary>
    public void PressStart() => Game.Click("Canvas/Controls/Dashboard/EngineStart");

    public void Dispose() => Game.Dispose();
}

/// <summary>A preference store that remembers the order of its writes.</summary>
public sealed class RecordingStore : IPreferenceStore
{
    readonly MemoryPreferenceStore _inner = new();

    public List<string> Writes { get; } = new();

    public int ReadInt(string key, int fallback = 0) => _inner.ReadInt(key, fallback);

    public void WriteInt(string key, int value)
    {
        Writes.Add(key);
        _inner.WriteInt(key, value);
    }

    public string ReadText(string key) => _inner.ReadText(key);

    public void WriteText(string key, string value)
    {
        Writes.Add(key);
        _inner.WriteText(key, value);
    }

    /// <summary>Records each key of the commit in the order it was added.</summary>
    public void WriteTogether(PreferenceChanges changes)
    {
        foreach (var change in changes.Values) Writes.Add(change.Key);
        _inner.WriteTogether(changes);
    }

    public bool CanSave => _inner.CanSave;

    public bool HasKey(string key) => _inner.HasKey(key);

    public IReadOnlyDictionary<string, object> Snapshot() => _inner.Snapshot();
}
