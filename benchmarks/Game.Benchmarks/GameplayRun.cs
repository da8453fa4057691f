using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.Traffic;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Benchmarks;

/// <summary>
/// "Game Play" built headless on a fixed 60 fps frame: training level 2 (a level with traffic), or a
/// free ride (the whole city with its pickups), in the first car, the engine started from the
/// dashboard, the throttle held and the traffic filled up.
/// Every <see cref="LapSeconds"/> of game time the player's car is put back on its start point at
/// rest and the lesson's clock is wound back (in a free ride the tank is filled again, and the lap is
/// shorter: the road ahead of its start ends in a crash, which ends the ride, after about 10 s), so a long run keeps measuring a car that pulls away
/// and drives through a running lesson instead of one stuck against a building after time is up.
/// </summary>
public sealed class GameplayRun : IDisposable
{
    public const double Frame = 1.0 / 60.0;
    public const int TrainingLevel = 2;
    public const double LessonLapSeconds = 20.0;
    public const double FreeRideLapSeconds = 3.5;

    static readonly Lazy<GameContent> s_content = new(() => GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content")));

    readonly ScriptedInput _input = new();
    Vector3 _startPosition;
    Quaternion _startRotation;
    double _lapStart;
    float _lessonTime;
    float _fuel;

    public GameplayRun(string mode = PrefValues.Training)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.WriteText(PrefKeys.Mode, mode);
        LapSeconds = mode == PrefValues.FreeRide ? FreeRideLapSeconds : LessonLapSeconds;
        prefs.WriteInt(PrefKeys.TrainingLevels, TrainingLevel);
        new VehicleChoice(PrefValues.CarCategory, 1).Write(prefs);
        Engine = new GameEngine(new EngineOptions { Input = _input, Preferences = prefs, App = new AppServices(), ScreenSize = (1280, 720) });
        GameSetup.RegisterScenes(Engine, s_content.Value);
        // Before the spawner's first check, so that it fills up to the count asked from the start.
        Engine.Scenes.Switched += _ =>
        {
            if (TrafficCars > 0 && Engine.FindBehaviour<TrafficSpawner>() is { } spawner)
                spawner.CarCount = TrafficCars;
        };
    }

    /// <summary>Traffic cars to keep driving; 0 leaves the game's own count.</summary>
    public int TrafficCars { get; init; }

    public GameEngine Engine { get; }

    /// <summary>Game seconds between two returns to the start.</summary>
    public double LapSeconds { get; }

    public VehicleController Player { get; private set; } = null!;

    public TrafficSpawner Traffic { get; private set; } = null!;

    public UIManager Hud { get; private set; } = null!;

    /// <summary>Builds the scene, starts the engine, holds the throttle and waits for the traffic; throws when the scene does not get there.</summary>
    public GameplayRun Start()
    {
        if (!Engine.Scenes.Load(SceneNames.GamePlay)) throw new InvalidOperationException($"no scene '{SceneNames.GamePlay}'");
        for (int i = 0; i < 600 && Engine.Scenes.Active?.Name != SceneNames.GamePlay; i++) Engine.Step(Frame);
        if (Engine.Scenes.Active?.Name != SceneNames.GamePlay) throw new InvalidOperationException("the gameplay scene did not become active");
        Engine.Run(1.0, Frame);

        Player = VehicleController.Player ?? throw new InvalidOperationException("no player vehicle was placed");
        Traffic = Engine.FindBehaviour<TrafficSpawner>() ?? throw new InvalidOperationException("no traffic spawner");
        Hud = UIManager.instance ?? throw new InvalidOperationException("no HUD controller");
        _lessonTime = Hud.mytime;
        _fuel = Hud.fuelImage?.FillAmount ?? 0f;
        _startPosition = Player.Transform.Position;
        _startRotation = Player.Transform.Rotation;

        // The lesson's mission screen holds the controls; once they are handed over, belt on, engine on.
        for (int i = 0; i < 1200 && !DriverInputGate.Current.IsOpen; i++) Engine.Step(Frame);
        if (!DriverInputGate.Current.IsOpen) throw new InvalidOperationException("the controls were never handed over");
        _input.Press(Key.B);
        Engine.Step(Frame);
        _input.Press(Key.Enter);
        Engine.Step(Frame);
        _input.Hold(Key.W);
        Engine.Run(8.0, Frame);
        if (!Player.EngineRunning) throw new InvalidOperationException("the belt and Enter did not start the player's engine");
        if (Player.SpeedKmh < 5f) throw new InvalidOperationException($"the player does not drive: {Player.SpeedKmh:0.0} km/h after 8 s of throttle");
        if (Traffic.ActiveCount < Traffic.CarCount)
        {
            // Many cars take a while to find free places; the measured drive then starts from the start point.
            for (int i = 0; i < 60 * 30 && Traffic.ActiveCount < Traffic.CarCount; i++) Engine.Step(Frame);
            BackToStart();
        }
        if (Traffic.ActiveCount < Traffic.CarCount) throw new InvalidOperationException($"only {Traffic.ActiveCount} of {Traffic.CarCount} traffic cars are on the road");
        _lapStart = Engine.Time.FixedTime;
        return this;
    }

    /// <summary>Puts the player back at its start, at rest, once a lap of game time has gone by.</summary>
    public void KeepDriving()
    {
        if (Engine.Time.FixedTime - _lapStart < LapSeconds) return;
        _lapStart = Engine.Time.FixedTime;
        BackToStart();
    }

    void BackToStart()
    {
        Hud.mytime = _lessonTime;
        if (Hud.fuelImage is { } fuel) fuel.FillAmount = _fuel;
        // A jump back to the start can cross the mission area's edge, which counts as leaving it.
        Hud.isCountStart = false;
        Hud.countDownValue = UIManager.BoundarySeconds;
        Player.Transform.Position = _startPosition;
        Player.Transform.Rotation = _startRotation;
        if (Player.Body is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>One line on where the run stands, for the benchmark log.</summary>
    public string State() =>
        $"player {Player.SpeedKmh:0} km/h, traffic {Traffic.ActiveCount}/{Traffic.CarCount} ({Traffic.RecycledCount} moved), lesson time left {Hud.mytime:0} s, engine exceptions {Engine.ExceptionCount}";

    public void Dispose() => Engine.Dispose();
}
