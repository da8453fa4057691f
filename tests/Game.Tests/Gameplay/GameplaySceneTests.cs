using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Traffic;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Gameplay;

/// <summary>
/// The real "Game Play" scene, built from the game's content, in each single-player mode. Building
/// the city takes a while, so each test builds the scene once and checks all it can on that build.
/// </summary>
public sealed class GameplaySceneTests
{
    const string StartButton = "Canvas/Controls/Dashboard/EngineStart";
    const string GasPedal = "Canvas/Controls/Gas";
    const string SeatBelt = "Canvas/Controls/SeatBelt";

    static readonly string[] RuleTags =
    [
        "Stop", "Yield", "SpeedLimit", "No U Turn", "Double Solid Yellow Line", "Signal", "Two Way", "Cross Road",
        "Signal Ahead", "T Junction", "Boundary", "Entrance", "Coin", "Gas", "Water", "Parking", "No Parking",
    ];

    /// <summary>Writes the hand-over keys the garage and level selection leave behind and opens "Game Play".</summary>
    static TestGame Play(string mode, string vehicle, int number, int level = 1, IPreferenceStore? prefs = null)
    {
        var game = new TestGame(prefs);
        game.Prefs.WriteText(PrefKeys.Mode, mode);
        game.Prefs.WriteText(PrefKeys.Vehicle, vehicle);
        game.Prefs.WriteInt(vehicle, number);
        game.Prefs.WriteInt(PrefKeys.TrainingLevels, level);
        game.Prefs.WriteInt(PrefKeys.CarrierLevels, level);
        game.Open(SceneNames.GamePlay);
        Assert.Equal(SceneNames.GamePlay, game.Engine.Scenes.Active?.Name);
        return game;
    }

    static GameManager Manager => GameManager.instance ?? throw new Xunit.Sdk.XunitException("no GameManager");

    static UIManager Hud => UIManager.instance ?? throw new Xunit.Sdk.XunitException("no UIManager");

    static VehicleController Vehicle(SceneObject player) =>
        player.GetBehaviour<VehicleController>() ?? throw new Xunit.Sdk.XunitException($"{player} has no vehicle controller");

    static void AllObjects(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Children) AllObjects(child, into);
    }

    static List<SceneObject> SceneObjects(TestGame game)
    {
        var all = new List<SceneObject>();
        foreach (var root in game.Engine.Scenes.Active!.Roots) AllObjects(root, all);
        return all;
    }

    static void NoErrors(TestGame game) =>
        Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith(GameLog.ErrorPrefix, StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));

    /// <summary>
    /// The chosen template stands at <paramref name="start"/> with its engine off, and after 2 s it
    /// rests on the road there: all wheels down, still, at road height.
    /// </summary>
    static VehicleController PlacedAndResting(TestGame game, string category, int number, Transform start)
    {
        var gm = Manager;
        Assert.Same(gm.templates[TestGame.Content.Vehicles.Find(category, number)!], gm.playerTemplate);
        var player = gm.player ?? throw new Xunit.Sdk.XunitException("no player vehicle was placed");
        Assert.True(player.ActiveInHierarchy);
        var vehicle = Vehicle(player);
        Assert.Same(vehicle, VehicleController.Player);
        Assert.False(vehicle.EngineRunning, "the engine is off after set-up");
        Assert.True(Vector3.Distance(player.Transform.Position, start.Position) < 0.5f, $"{player} starts at {start.Object}");
        Assert.True(Vector3.Dot(player.Transform.Forward, start.Forward) > 0.99f, $"{player} faces the way {start.Object} does");

        game.Seconds(2);
        Assert.False(vehicle.EngineRunning, "the engine stays off until the start button");
        Assert.Equal(4, vehicle.GroundedWheelCount);
        Assert.True(vehicle.SpeedKmh < 1f, $"{player} stands still ({vehicle.SpeedKmh:0.0} km/h)");
        var body = vehicle.Body!;
        Assert.True(game.Engine.Physics.Raycast(start.Position + Axes.Up * 5f, -Axes.Up, 20f, out var road, ignoreBody: body), "there is road under the start");
        float above = player.Transform.Position.Y - road.Point.Y;
        Assert.True(above is > -0.2f and < 2.5f, $"{player} rests on the road ({above:0.00} m above it)");
        Assert.True(Vector3.Distance(player.Transform.Position with { Y = 0 }, start.Position with { Y = 0 }) < 0.5f, $"{player} has not rolled away");
        return vehicle;
    }

    /// <summary>Does an AI car drive within <paramref name="radius"/> metres of the player within <paramref name="seconds"/>?</summary>
    static bool TrafficNear(TestGame game, Vector3 player, float radius, double seconds)
    {
        for (double t = 0; t < seconds; t += 0.5)
        {
            foreach (var car in game.Engine.FindAllByTag("TrafficCar"))
                if (Vector3.Distance(car.Transform.Position, player) < radius) return true;
            game.Seconds(0.5);
        }
        return false;
    }

    [Theory]
    [InlineData(1, "Car", 1, true)]
    [InlineData(6, "Bus", 3, false)]
    [InlineData(20, "Truck", 5, true)]
    public void A_training_level_places_the_chosen_vehicle_at_its_start_with_only_its_bay_and_traffic_by_level(int level, string category, int number, bool traffic)
    {
        using var game = Play(PrefValues.Training, category, number, level);
        var gm = Manager;
        var start = gm.spawnPointHolder!.GetChild(level - 1).Transform;
        var vehicle = PlacedAndResting(game, category, number, start);

        for (int i = 0; i < gm.parkingPoints.Count; i++)
            Assert.Equal(i == level - 1, gm.parkingPoints[i].ActiveSelf);
        Assert.False(gm.walls!.ActiveSelf, "training has no walls");
        Assert.False(gm.coinsandGasHolder!.ActiveSelf);
        Assert.Equal(traffic, gm.trafficSpawner!.ActiveSelf);
        // The traffic knows the placed vehicle, to give way to it.
        Assert.Same(vehicle, (gm.trafficSpawner.GetBehaviour<TrafficSpawner>()!.Network!.Player as VehicleRoadUser)?.Vehicle);
        Assert.Equal(traffic, TrafficNear(game, vehicle.Transform.Position, 150f, 6));
        NoErrors(game);
    }

    /// <summary>
    /// A lesson outside the 20 can only come from a damaged or hand-edited store: the drive plays the
    /// nearest lesson, with a vehicle at its start, and every part of it reads that lesson.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(99999, 20)]
    public void A_stored_lesson_that_does_not_exist_plays_the_nearest_one(int stored, int played)
    {
        using var game = Play(PrefValues.Training, "Car", 1, stored);
        Assert.Equal(played, game.Prefs.ReadInt(PrefKeys.TrainingLevels));
        Assert.Equal(played, Manager.traininglevelpref);
        PlacedAndResting(game, "Car", 1, Manager.spawnPointHolder!.GetChild(played - 1).Transform);
        Assert.True(Manager.parkingPoints[played - 1].ActiveSelf);
        Assert.Single(game.Log.Lines, l => l.Contains($"training: there is no lesson {stored} (1 to 20); lesson {played} is played", StringComparison.Ordinal));
        NoErrors(game);
    }

    /// <summary>
    /// The first and the last vehicle of each category are chosen on the garage's screen (owned,
    /// browsed to, continued in free ride); a number outside the category can only come from the
    /// store, so those are written there. Either way the scene builds one driving template, of the
    /// vehicle it places.
    /// </summary>
    [Theory]
    [InlineData("Car", 1, 1)]
    [InlineData("Car", 10, 10)]
    [InlineData("Car", 11, 1)]
    [InlineData("Bus", 1, 1)]
    [InlineData("Bus", 8, 8)]
    [InlineData("Bus", 0, 1)]
    [InlineData("Truck", 1, 1)]
    [InlineData("Truck", 5, 5)]
    [InlineData("Truck", -2, 1)]
    public void The_garage_choice_is_the_placed_vehicle_and_the_only_one_built(string category, int number, int placed)
    {
        var catalogue = TestGame.Content.Vehicles;
        using var game = new TestGame();
        game.Prefs.WriteText(PrefKeys.Mode, PrefValues.FreeRide);
        if (catalogue.Find(category, number) != null)
        {
            game.Prefs.WriteInt(PrefKeys.Owned(category, number), 1);
            game.Open(SceneNames.VehicleSelection);
            game.Seconds(1.5);
            game.Click(category switch { "Bus" => "Canvas/Header/Tabs/Buses", "Truck" => "Canvas/Header/Tabs/Trucks", _ => "Canvas/Header/Tabs/Cars" });
            for (int i = 1; i < number; i++) game.Click("Canvas/Right");
            game.Click("Canvas/Shop/Purchase/Continue");
            game.UntilScene(SceneNames.GamePlay);
        }
        else
        {
            game.Prefs.WriteText(PrefKeys.Vehicle, category);
            game.Prefs.WriteInt(category, number);
            game.Open(SceneNames.GamePlay);
        }
        Assert.Equal(SceneNames.GamePlay, game.Engine.Scenes.Active?.Name);

        var gm = Manager;
        var expected = catalogue.Find(category, placed)!;
        var template = Assert.Single(gm.templates);
        Assert.Same(expected, template.Key);
        Assert.Same(template.Value, gm.playerTemplate);
        Assert.Equal(template.Value.Name, gm.player!.Name);
        Assert.Same(gm.player.GetBehaviour<VehicleController>(), VehicleController.Player);
        // Every driving vehicle in the scene is that template or its placed copy.
        var driving = SceneObjects(game).Where(o => o.GetBehaviour<VehicleController>() != null).ToList();
        Assert.Equal([template.Value, gm.player], driving.OrderBy(o => o.ActiveInHierarchy));
        Assert.Equal(number == placed ? 0 : 1, game.Log.Lines.Count(l => l.StartsWith("[warn] vehicle choice:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Free_ride_starts_a_bus_with_pickups_and_fuel_and_the_on_screen_gas_drives_it()
    {
        using var game = Play(PrefValues.FreeRide, "Bus", 3);
        var gm = Manager;
        Assert.NotNull(gm.tempObject);
        Assert.Contains(gm.tempObject.Object, gm.carrierSpawnPoints);
        Assert.NotSame(gm.carrierSpawnPoints[^1].Transform, gm.tempObject);
        var vehicle = PlacedAndResting(game, "Bus", 3, gm.tempObject);

        Assert.True(gm.coinsandGasHolder!.ActiveInHierarchy);
        var pickups = SceneObjects(game).Where(o => o.ActiveInHierarchy && o.Tag is "Coin" or "Gas").ToList();
        Assert.Contains(pickups, o => o.Tag == "Coin");
        Assert.Contains(pickups, o => o.Tag == "Gas");
        Assert.True(Hud.fuelImage!.Object.ActiveInHierarchy, "the fuel gauge shows");
        Assert.Equal(1f, Hud.fuelImage.FillAmount);

        // The opening hands over with the belt prompt: the start button works once the belt is on.
        game.Click(SeatBelt);
        game.Click(StartButton);
        Assert.True(vehicle.EngineRunning);
        Assert.True(Hud.isMissionStart);
        Assert.True(Hud.isFuel, "free ride burns fuel once started");
        var from = vehicle.Transform.Position;
        var forward = vehicle.Transform.Forward;
        var gas = game.Engine.Ui.ControlCenter(GasPedal) ?? throw new Xunit.Sdk.XunitException("the gas pedal is not on screen");
        game.Input.PointerDown(gas);
        game.Seconds(3);
        game.Input.PointerUp(gas);
        float moved = Vector3.Dot(vehicle.Transform.Position - from, forward);
        Assert.True(moved > 3f, $"the bus drove forward ({moved:0.0} m)");
        Assert.True(vehicle.SignedForwardSpeed > 5f, $"the bus rolls forward ({vehicle.SignedForwardSpeed:0.0} km/h)");
        Assert.True(Hud.fuelImage.FillAmount < 1f, "the gauge drains");
        Assert.Equal(100f - 3f, Hud.mytime, 0.2f);
        NoErrors(game);
    }

    [Fact]
    public void Career_starts_a_truck_inside_the_live_walls_and_its_time_running_out_completes_the_level()
    {
        using var game = Play(PrefValues.Carrier, "Truck", 5);
        var gm = Manager;
        var vehicle = PlacedAndResting(game, "Truck", 5, gm.tempObject!);
        Assert.True(gm.walls!.ActiveInHierarchy, "career has walls");
        Assert.False(gm.coinsandGasHolder!.ActiveSelf);
        Assert.False(Hud.fuelImage!.Object.ActiveInHierarchy, "no fuel gauge outside free ride");

        var boundary = gm.walls.Children.Single(c => c.Tag == "Boundary");
        var half = boundary.GetBehaviour<BoxCollider>()!.Size / 2;
        var local = vehicle.Transform.Position - boundary.Transform.Position;
        Assert.True(MathF.Abs(local.X) < half.X && MathF.Abs(local.Z) < half.Z, $"the truck starts inside the walls ({local})");

        game.Click(SeatBelt);
        game.Click(StartButton);
        Assert.True(vehicle.EngineRunning);
        Assert.False(Hud.isFuel);
        Hud.mytime = 0.05f;
        game.Frames(5);
        Assert.Equal(200, game.Prefs.ReadInt(PrefKeys.Earning));
        Assert.Equal(PrefValues.LevelComplete, game.Prefs.ReadText(PrefKeys.GameOver));
        Assert.Contains(game.Log.Lines, l => l.Contains("'Game Over'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_lesson_drives_on_the_keys_and_its_buttons_pause_honk_play_the_radio_and_time_out()
    {
        var prefs = new RecordingStore();
        using var game = Play(PrefValues.Training, "Car", 1, prefs: prefs);
        var vehicle = Vehicle(Manager.player!);
        var hud = Hud;
        Assert.Equal(100, game.Prefs.ReadInt(PrefKeys.Earning));

        // Every rule zone and the ground are in the city, whether live yet or not.
        var objects = SceneObjects(game);
        foreach (var tag in RuleTags)
            Assert.True(objects.Exists(o => o.Tag == tag), $"a zone is tagged \"{tag}\"");
        Assert.Contains(objects, o => o.Name == "ground");

        game.Seconds(1);
        Assert.False(hud.isMissionStart);
        Assert.Equal(TestGame.Content.Levels.TrainingTimes()[0], hud.mytime);
        // The tour holds the car; skipped, its mission hands over, and the belt frees the start button.
        Assert.False(game.Find(StartButton).GetBehaviour<UiButton>()!.Interactable, "the tour holds the car");
        // The skip button (Tab) shows once the tour's headings have been typed, 10 s in.
        game.Seconds(11);
        game.Press(Key.Tab);
        game.Seconds(DialogueandTutorialManagers.MissionSeconds + 0.1);
        game.Click(SeatBelt);
        game.Seconds(0.5);
        game.Click(StartButton);
        Assert.True(vehicle.EngineRunning);
        Assert.True(hud.isMissionStart);
        Assert.False(hud.isFuel);
        Assert.False(game.Find(StartButton).GetBehaviour<UiButton>()!.Interactable, "the start button works once");

        var from = vehicle.Transform.Position;
        var forward = vehicle.Transform.Forward;
        game.Input.Hold(Key.W);
        game.Seconds(3);
        game.Input.Release(Key.W);
        float moved = Vector3.Dot(vehicle.Transform.Position - from, forward);
        Assert.True(moved > 3f, $"the car drove forward ({moved:0.0} m)");
        Assert.True(vehicle.SignedForwardSpeed > 5f);
        Assert.Equal(4, vehicle.GroundedWheelCount);

        // Horn and radio.
        int played = game.Engine.Audio.PlayCount;
        game.Click("Canvas/Controls/Horn");
        Assert.Equal(played + 1, game.Engine.Audio.PlayCount);
        game.Click("Canvas/Controls/Radio");
        Assert.Equal(1, hud.radioCounter);
        Assert.Same(hud.radioClips[1], hud.source!.Clip);
        Assert.True(hud.source.IsPlaying);
        game.Click("Canvas/Controls/Radio");
        Assert.Same(hud.radioClips[2], hud.source.Clip);

        // The camera key and the camera button each step the view once.
        var rig = game.Engine.FindBehaviour<VehicleCameraRig>()!;
        var view = rig.View;
        game.Press(VehicleKeys.Camera);
        Assert.Equal((int)view + 1, (int)rig.View);
        game.Click("Canvas/Controls/Camera");
        Assert.Equal((int)view + 2, (int)rig.View);

        // Pause freezes the countdown; Resume, and the back key, bring time back.
        game.Click("Canvas/Controls/Pause");
        Assert.Equal(UIManager.PausedTimeScale, game.Engine.Time.TimeScale);
        Assert.True(hud.pauseMenu!.ActiveInHierarchy);
        float paused = hud.mytime;
        game.Seconds(1);
        Assert.Equal(paused, hud.mytime);
        game.Click("Canvas/PauseMenu/Panel/Resume");
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.False(hud.pauseMenu.ActiveInHierarchy);
        Assert.False(hud.isPause);
        game.Click("Canvas/Controls/Pause");
        game.Press(Key.Escape);
        Assert.False(hud.isPause);
        Assert.False(hud.exitpanel!.ActiveInHierarchy);
        Assert.Equal(1f, game.Engine.Time.TimeScale);

        // The back key opens the exit panel; No closes it.
        game.Press(Key.Escape);
        Assert.True(hud.exitpanel.ActiveInHierarchy);
        Assert.Equal(UIManager.PausedTimeScale, game.Engine.Time.TimeScale);
        game.Click("Canvas/ExitPanel/Panel/No");
        Assert.False(hud.exitpanel.ActiveInHierarchy);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        NoErrors(game);

        // The lesson's time running out is "TimeUp" with nothing earned.
        prefs.Writes.Clear();
        hud.mytime = 0.05f;
        game.Frames(5);
        Assert.Equal([PrefKeys.Earning, PrefKeys.Time, PrefKeys.GameOver], prefs.Writes.Take(3));
        Assert.Equal(0, game.Prefs.ReadInt(PrefKeys.Earning));
        Assert.Equal(0, game.Prefs.ReadInt(PrefKeys.Time));
        Assert.Equal(PrefValues.TimeUp, game.Prefs.ReadText(PrefKeys.GameOver));
        Assert.Equal(SceneNames.GameOver, game.Engine.Scenes.Active!.Name);
    }

    [Fact]
    public void Restart_from_the_pause_menu_rebuilds_the_lesson_after_two_seconds_and_Yes_leaves_for_the_menu()
    {
        using var game = Play(PrefValues.Training, "Car", 1);
        var oldPlayer = Manager.player!;
        // The skip button (Tab) shows once the tour's headings have been typed, 10 s in.
        game.Seconds(11);
        game.Press(Key.Tab);
        game.Seconds(DialogueandTutorialManagers.MissionSeconds + 0.1);
        game.Click(SeatBelt);
        game.Seconds(0.5);
        game.Click(StartButton);
        Assert.True(Vehicle(oldPlayer).EngineRunning);
        game.Prefs.WriteInt(PrefKeys.Earning, 40);
        game.Click("Canvas/Controls/Pause");
        game.Click("Canvas/PauseMenu/Panel/Restart");
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.True(Hud.loading!.ActiveInHierarchy);
        game.Seconds(1.9);
        Assert.Same(oldPlayer, Manager.player);
        game.Seconds(0.2);
        Assert.NotSame(oldPlayer, Manager.player);
        Assert.True(oldPlayer.IsDestroyed);
        Assert.Equal(100, game.Prefs.ReadInt(PrefKeys.Earning));
        Assert.False(Vehicle(Manager.player!).EngineRunning);
        Assert.False(Hud.isMissionStart);
        // The rebuilt first lesson tours again, holding the car until its hand-over.
        Assert.False(game.Find(StartButton).GetBehaviour<UiButton>()!.Interactable);
        NoErrors(game);

        // Leaving through the exit panel goes back to the main menu.
        game.Press(Key.Escape);
        game.Click("Canvas/ExitPanel/Panel/Yes");
        Assert.Equal(SceneNames.ModeSelection, game.Engine.Scenes.Active?.Name);
        NoErrors(game);
    }
}
