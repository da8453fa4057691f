/*
 * Checks how GameManager turns the stored choices (mode, training level, vehicle category and
 * number) into a scene ready to drive: which template becomes the player, where it stands and
 * which scene objects are on. The tests go through Setup, which stores the choices, registers a
 * scene made by Build, opens it and runs one frame. Build hands the manager no choices, so they
 * have to be stored before the scene opens. Results are read from static instances, through
 * Manager and FuelGauge, and so belong to the game opened last.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Gameplay;

public sealed class GameManagerTests
{
    const string SceneName = "Setup Fixture";

    /// <summary>
    /// A scene with <paramref name="points"/> start points and bays and a template of each vehicle of
    /// the catalogue, or only of those named in <paramref name="built"/> ("Bus 3").
    /// </summary>
    static TestGame Setup(string mode, int level = 1, string vehicle = "Car", int number = 1, int points = 20, int carrierPoints = -1, string[]? built = null)
    {
        var game = new TestGame();
        game.Prefs.WriteText(PrefKeys.Mode, mode);
        game.Prefs.WriteInt(PrefKeys.TrainingLevels, level);
        game.Prefs.WriteText(PrefKeys.Vehicle, vehicle);
        // The number is kept under the category's own name: vehicle "Bus" with number 3 stores Bus
        // as the category and 3 under the key Bus.
        game.Prefs.WriteInt(vehicle, number);
        // A negative carrierPoints means as many as points; 0 is a real count, used by the rows
        // that have no start point.
        game.Engine.Scenes.Register(SceneName, _ => Build(points, carrierPoints < 0 ? points : carrierPoints, built));
        game.Open(SceneName);
        game.Frames(1);
        return game;
    }

    static void Build(int points, int carrierPoints, string[]? built)
    {
        var templates = new SceneObject("Templates");
        templates.SetActive(false);
        var catalogue = TestGame.Content.Vehicles;

        SceneObject Holder(string name, int count)
        {
            var holder = new SceneObject(name);
            // Point 1 stands at X 10 and point 3 at X 30, so a position tells which number was
            // used. The three holders share these positions, so it does not tell which holder the
            // point came from.
            for (int i = 0; i < count; i++)
                new SceneObject($"{name} {i + 1}", holder).Transform.Position = new Vector3(10 * (i + 1), 0, 5);
            return holder;
        }

        // The HUD comes first, as in the game: the free ride shows its fuel gauge.
        var fuelGauge = new SceneObject("Fuel");
        // The gauge, the walls and the pickups start off and the traffic starts on, so a test that
        // finds one the other way round knows that the set-up switched it.
        fuelGauge.SetActive(false);
        var hud = new SceneObject("UIManager").AddBehaviour<UIManager>();
        hud.fuelImage = new SceneObject("Fuel Image", fuelGauge).AddBehaviour<UiImage>();
        var manager = new SceneObject("GameManager").AddBehaviour<GameManager>();
        manager.vehicles = catalogue;
        foreach (var entry in catalogue.Cars.Concat(catalogue.Buses).Concat(catalogue.Trucks))
        {
            string name = $"{entry.Category} {entry.Number}";
            // Without a list the whole catalogue gets templates. With one, the name must match
            // exactly, and a skipped entry stays in the catalogue but has no template.
            if (built != null && !built.Contains(name)) continue;
            var t = new SceneObject(name, templates);
            t.AddBehaviour<VehicleController>();
            manager.templates.Add(entry, t);
        }
        manager.playerTemplate = new SceneObject("Scene Car", templates);
        manager.playerTemplate.AddBehaviour<VehicleController>();
        manager.spawnPointHolder = Holder("SpawnPoints", points);
        manager.parkingPointHolder = Holder("ParkingPoints", points);
        manager.carrierSpawnPointsHolder = Holder("CarrierSpawnPoints", carrierPoints);
        manager.walls = new SceneObject("Walls");
        manager.walls.SetActive(false);
        manager.trafficSpawner = new SceneObject("Traffic");
        manager.coinsandGasHolder = new SceneObject("coinsandGasHolder");
        manager.coinsandGasHolder.SetActive(false);
    }

    static GameManager Manager => GameManager.instance ?? throw new InvalidOperationException("no game manager");

    static SceneObject FuelGauge => UIManager.instance?.fuelImage?.Object.Parent ?? throw new InvalidOperationException("no fuel gauge");

    [Theory]
    [InlineData(1, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(7, true)]
    [InlineData(15, false)]
    [InlineData(18, false)]
    [InlineData(19, true)]
    [InlineData(20, true)]
    public void Training_places_the_vehicle_with_only_its_bay_live_and_traffic_by_level(int level, bool traffic)
    {
        using var game = Setup(PrefValues.Training, level);
        var gm = Manager;
        // Levels count from 1 and the lists from 0: level 7 uses spawnPoints[6], at X 70, and
        // index 6 is then the one bay that may be on.
        Assert.Equal(gm.spawnPoints[level - 1].Transform.Position, gm.player!.Transform.Position);
        Assert.Equal(traffic, gm.trafficSpawner!.ActiveSelf);
        Assert.False(gm.walls!.ActiveSelf);
        for (int i = 0; i < gm.parkingPoints.Count; i++)
            Assert.Equal(i == level - 1, gm.parkingPoints[i].ActiveSelf);
        var vehicle = gm.player.GetBehaviour<VehicleController>()!;
        Assert.False(vehicle.EngineRunning);
        Assert.Same(vehicle, VehicleController.Player);

        // The set-up's object gone, no stale manager is handed out.
        gm.Object.Destroy();
        game.Frames(1);
        Assert.Null(GameManager.instance);
    }

    [Theory]
    [InlineData("Car", 1, "Car 1", "")]
    [InlineData("Car", 10, "Car 10", "")]
    [InlineData("Bus", 3, "Bus 3", "")]
    [InlineData("Truck", 5, "Truck 5", "")]
    [InlineData("Bus", 0, "Bus 1", "vehicle choice:")]
    [InlineData("Truck", 6, "Truck 1", "vehicle choice:")]
    [InlineData("Car", -3, "Car 1", "vehicle choice:")]
    [InlineData("Boat", 1, "Scene Car", "")]
    [InlineData("", 1, "Scene Car", "")]
    public void The_garage_choice_picks_the_template_and_a_number_outside_the_category_its_first(string category, int number, string expected, string warning)
    {
        using var game = Setup(PrefValues.Training, vehicle: category, number: number);
        Assert.Equal(expected, Manager.player!.Name);
        // Warnings from both sources are gathered, so a row with an empty warning proves that
        // neither spoke. An unknown category takes the scene vehicle silently; a bad number in a
        // known one, such as Truck 6, must be logged.
        var warnings = game.Log.Lines.Where(l => l.StartsWith("[warn] vehicle choice:", StringComparison.Ordinal) || l.StartsWith("[warn] GameManager:", StringComparison.Ordinal)).ToList();
        if (warning == "") Assert.Empty(warnings);
        else Assert.Contains(warnings, l => l.StartsWith("[warn] " + warning, StringComparison.Ordinal));
    }

    [Fact]
    public void A_choice_the_scene_did_not_build_leaves_the_scene_vehicle_and_says_so()
    {
        // Bus 3 is in the catalogue but has no template here. Bus 2, though built, must not stand
        // in for it: the fallback is the scene vehicle.
        using var game = Setup(PrefValues.Training, vehicle: "Bus", number: 3, built: ["Bus 2", "Truck 3"]);
        Assert.Equal("Scene Car", Manager.player!.Name);
        Assert.Contains(game.Log.Lines, l => l.StartsWith("[warn] GameManager: Bus 3", StringComparison.Ordinal));
        // The design's lists hold what was built, in garage order.
        Assert.Equal(["Bus 2"], Manager.bussesList.Select(t => t.Name));
        Assert.Equal(["Truck 3"], Manager.truckList.Select(t => t.Name));
        Assert.Empty(Manager.carList);
    }

    [Theory]
    [InlineData(PrefValues.FreeRide)]
    [InlineData(PrefValues.Carrier)]
    public void Free_ride_and_career_never_start_at_the_last_point(string mode)
    {
        for (int seed = 0; seed < 40; seed++)
        {
            using var game = Setup(mode, carrierPoints: 3);
            var gm = Manager;
            // Three carrier points leave indexes 0 and 1 as allowed starts. tempObject is the
            // transform of the point chosen, and the player has to stand exactly there.
            Assert.NotSame(gm.carrierSpawnPoints[^1].Transform, gm.tempObject);
            Assert.Equal(gm.tempObject!.Position, gm.player!.Transform.Position);
            Assert.Equal(mode == PrefValues.Carrier, gm.walls!.ActiveSelf);
            Assert.Equal(mode == PrefValues.FreeRide, gm.coinsandGasHolder!.ActiveSelf);
            Assert.Equal(mode == PrefValues.FreeRide, FuelGauge.ActiveSelf);
            Assert.False(gm.player.GetBehaviour<VehicleController>()!.EngineRunning);
        }

        // carrierPoints follows points here, so there are two, and ruling out the last leaves
        // index 0 as the only possible start.
        using var two = Setup(mode, points: 2);
        Assert.Same(Manager.carrierSpawnPoints[0].Transform, Manager.tempObject);
    }

    [Theory]
    [InlineData(PrefValues.Training, 0, 20)]
    [InlineData(PrefValues.Training, 21, 20)]
    [InlineData(PrefValues.FreeRide, 1, 0)]
    [InlineData(PrefValues.Carrier, 1, 0)]
    [InlineData("", 1, 20)]
    [InlineData("Lessons", 1, 20)]
    public void Without_a_start_point_or_a_known_mode_nothing_is_placed_and_the_mode_still_sets_the_scene(string mode, int level, int carrierPoints)
    {
        // Levels 0 and 21 fall just outside the 20 start points, the free ride and career rows
        // have no carrier points, and the last two modes are unknown. Each row must end without a
        // player or an exception, with the bays off and the traffic on.
        using var game = Setup(mode, level, carrierPoints: carrierPoints);
        var gm = Manager;
        Assert.Null(gm.player);
        Assert.All(gm.parkingPoints, p => Assert.False(p.ActiveSelf));
        Assert.Equal(20, gm.spawnPoints.Count);
        Assert.True(gm.trafficSpawner!.ActiveSelf);
        // Walls, pickups and the fuel gauge follow the mode's own steps; other modes keep the scene's state.
        Assert.Equal(mode == PrefValues.Carrier, gm.walls!.ActiveSelf);
        Assert.Equal(mode == PrefValues.FreeRide, gm.coinsandGasHolder!.ActiveSelf);
        Assert.Equal(mode == PrefValues.FreeRide, FuelGauge.ActiveSelf);
        Assert.Equal(0, game.Engine.ExceptionCount);
    }
}
