/*
 * Plays whole journeys through the game in-process, on a TestGame whose frames advance only when a
 * test asks for them. A step usually clicks a button by its canvas path, lets Reach run frames
 * until the next scene is up, then checks the screen and the stored preferences. Those preferences
 * carry the mode, car, lesson and money from one scene to the next, so the order of the steps
 * matters. The first test also attaches the Autopilot, which drives the lesson and reports its
 * result through a callback.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.menus;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.App;

/// <summary>
/// A new player's road through the real screens, clicked by their buttons: from the splash to a
/// passed first lesson, the money it pays, a bought car and that car on the road in lesson 2.
/// </summary>
public sealed class NewPlayerJourneyTests
{
    const string GarageContinue = "Canvas/Shop/Purchase/Continue";
    const string GarageBuy = "Canvas/Shop/Purchase/Buy";
    const string GarageNextCar = "Canvas/Right";
    const string LevelPlay = "Canvas/Card/Play";
    /// <summary>
    /// A full path, while ResultButtons below is a prefix that needs a button name after its slash,
    /// as in ResultButtons + "Next".
    /// </summary>
    const string ResultButtons = "Canvas/Result/Buttons/";

    /// <summary>
    /// The placeholder keeps failure messages readable while no scene is active.
    /// </summary>
    static string Active(TestGame game) => game.Engine.Scenes.Active?.Name ?? "(none)";

    /// <summary>Runs frames until <paramref name="scene"/> is up (and has had its first frame), at most <paramref name="seconds"/> game seconds.</summary>
    static void Reach(TestGame game, string scene, double seconds = 5)
    {
        // Measured in unscaled time, so the limit still runs out when the pause menu has changed
        // TimeScale.
        double until = game.Engine.Time.UnscaledTime + seconds;
        while (Active(game) != scene && game.Engine.Time.UnscaledTime < until) game.Frames(1);
        Assert.True(Active(game) == scene, $"expected \"{scene}\" within {seconds} s, still on \"{Active(game)}\"");
        // Also runs when the scene was already active on entry, so a call advances at least one
        // frame.
        game.Frames(1);
    }

    /// <summary>
    /// Throws instead of returning null, so a missing behaviour fails the test with its type and
    /// the scene that was up.
    /// </summary>
    static T Find<T>(TestGame game) where T : class =>
        game.Engine.FindBehaviour<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on \"{Active(game)}\"");

    static string Text(TestGame game, string path) => game.Find(path).GetBehaviour<UiText>()!.Text;

    /// <summary>
    /// Called at the end of a journey, so it covers everything since the TestGame was created. It
    /// checks both the engine's exception count and the log.
    /// </summary>
    static void NoErrors(TestGame game)
    {
        Assert.Equal(0, game.Engine.ExceptionCount);
        Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith(GameLog.ErrorPrefix, StringComparison.Ordinal));
    }

    /// <summary>The garage's car on show is the given 0-based car, with its lock shown or not.</summary>
    static void ShowsCar(TestGame game, int index, bool locked)
    {
        // The category is checked before the index because the index is then used in
        // ShownCategory.
        var garage = Find<CarChange>(game);
        Assert.Equal(CarChange.Cars, garage.Category);
        Assert.Equal(index, garage.ActiveIndex);
        Assert.Equal(locked, garage.IsLocked);
        Assert.True(garage.ShownCategory.Vehicles[index].Model.ActiveSelf);
        // Buy and Continue exclude each other: a locked car offers only Buy, an owned one only
        // Continue.
        Assert.Equal(locked, game.Find(GarageBuy).ActiveSelf);
        Assert.Equal(!locked, game.Find(GarageContinue).ActiveSelf);
    }

    /// <summary>
    /// Follows one wallet all the way: it starts at the price less one lesson's pay, reaches the
    /// price after lesson 1 and drops to zero with the purchase. With a price of 5000 and a pay of
    /// 2000, for example, it would go 3000, 5000, 0.
    /// </summary>
    [Fact]
    public void A_new_player_passes_lesson_1_buys_the_second_car_with_its_pay_and_drives_it_in_lesson_2()
    {
        var cars = TestGame.Content.Vehicles.Cars;
        int price = cars[1].Price;
        // One lesson passed without a fine pays the whole starting earning; the wallet starts short by exactly that.
        Assert.True(price > UIManager.StartEarning, "one lesson's pay does not buy the second car alone");
        int startMoney = price - UIManager.StartEarning;

        using var game = new TestGame();
        game.Prefs.WriteInt(PrefKeys.TotalEarning, startMoney);
        (string Outcome, int Earning, int Time)? result = null;
        // Attached once, before the first scene loads. The callback fills result, which ends the
        // driving loop below, and lesson 2 still expects an autopilot without a second call.
        Autopilot.Attach(game.Engine, TestGame.Content, (o, e, t) => result = (o, e, t));

        // Splash, then the main menu by itself.
        game.Engine.Scenes.Load(0);
        game.Frames(2);
        Assert.Equal(SceneNames.Startup, Active(game));
        // Nothing is clicked here: the splash has to move on by itself within 4 s.
        Reach(game, SceneNames.ModeSelection, 4);

        // Training opens the garage with the free first car on show and the second one for sale.
        game.Click("Canvas/Modes/Training");
        Assert.Equal(PrefValues.Training, game.Prefs.ReadText(PrefKeys.Mode));
        Reach(game, SceneNames.VehicleSelection);
        ShowsCar(game, 0, locked: false);
        // N0 with the invariant culture groups thousands with commas, such as $12,345, whatever
        // the machine's locale.
        Assert.Equal("$" + startMoney.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), Text(game, "Canvas/Header/Wallet/Amount"));
        Assert.Equal("NEXT", Text(game, GarageContinue + "/Text"));

        game.Click(GarageContinue);
        Reach(game, SceneNames.LevelSelection, 1);
        Assert.Equal(PrefValues.CarCategory, game.Prefs.ReadText(PrefKeys.Vehicle));
        // Stored car numbers count from 1 while ActiveIndex counts from 0, so the car at index 0
        // is stored as 1.
        Assert.Equal(1, game.Prefs.ReadInt(PrefKeys.Car));

        // Lesson 1 is the only one open and is preselected.
        var levels = Find<LevelSelection>(game);
        Assert.Equal(1, levels.UnlockedTraining);
        Assert.Equal(1, game.Prefs.ReadInt(PrefKeys.TrainingLevels));
        // Nothing has been won yet, so no prompt is due. The same property is checked again after
        // the first win.
        Assert.False(levels.IsRatePromptDue);
        Assert.False(game.Find("Canvas/Training/Level2/Button").GetBehaviour<UiButton>()!.Interactable);

        game.Click(LevelPlay);
        Reach(game, SceneNames.GamePlay, 1);
        var manager = GameManager.instance!;
        // Compares references: the player must be built from the very template registered for this
        // car.
        Assert.Same(manager.templates[TestGame.Content.Vehicles.Cars[0]], manager.playerTemplate);

        // The autopilot drives lesson 1 to its bay.
        var lesson = TestGame.Content.Levels.Training[0];
        // Game time, with a minute beyond the lesson's own limit, so a stuck autopilot fails the
        // test instead of looping for ever.
        double limit = game.Engine.Time.Time + lesson.TotalTrainingTime + 60;
        bool parked = false;
        while (result is null && game.Engine.Time.Time < limit)
        {
            game.Frames(1);
            // Latched with |= because the autopilot may have left the Parked phase by the time the
            // result arrives.
            parked |= Autopilot.instance is { Phase: AutopilotPhase.Parked };
        }
        Assert.True(result is not null, $"lesson 1 ended within its time (autopilot {Autopilot.instance?.Phase})");
        Assert.True(parked, "the lesson ended with the car standing on the bay");
        Assert.Equal(PrefValues.LevelComplete, result.Value.Outcome);
        Assert.Equal(UIManager.StartEarning, result.Value.Earning);
        Assert.True(result.Value.Time > 0, $"lesson 1 finished with {result.Value.Time} s left");

        // The result screen pays the lesson into the wallet and opens lesson 2.
        Reach(game, SceneNames.GameOver, 1);
        // Starting money plus the lesson's pay equals the price exactly, so any other payout would
        // show here.
        Assert.Equal(price, game.Prefs.ReadInt(PrefKeys.TotalEarning));
        Assert.Equal(2, game.Prefs.ReadInt(PrefKeys.UnlockedTrainingLevel));
        Assert.True(game.Find("Canvas/Result/levelComplete").ActiveSelf);
        Assert.True(game.Find(ResultButtons + "Next").GetBehaviour<UiButton>()!.Interactable);

        game.Click(ResultButtons + "Next");
        Reach(game, SceneNames.LevelSelection, 1);

        // Lesson 2 is open and preselected; the first win brings the rate prompt 0.75 s later.
        levels = Find<LevelSelection>(game);
        Assert.Equal(2, levels.UnlockedTraining);
        Assert.Equal(2, game.Prefs.ReadInt(PrefKeys.TrainingLevels));
        Assert.True(game.Find("Canvas/Training/Level2/Button").GetBehaviour<UiButton>()!.Interactable);
        Assert.False(game.Find("Canvas/Training/Level2/Button/Lock").ActiveSelf);
        Assert.False(game.Find("Canvas/Training/Level3/Button").GetBehaviour<UiButton>()!.Interactable);
        Assert.True(levels.IsRatePromptDue);
        Assert.Equal(0, game.Prefs.ReadInt(PrefKeys.ShowRateUsPanel));
        var prompt = game.Find("Canvas/RateUs");
        // Due but still hidden: Reach ran only one frame on this screen, less than the prompt's
        // delay.
        Assert.False(prompt.ActiveSelf);
        // The extra 0.1 s carries the clock clearly past the delay rather than right onto it.
        game.Seconds(LevelSelection.RatePromptDelay + 0.1);
        Assert.True(prompt.ActiveSelf);
        game.Click("Canvas/RateUs/Panel/Later");
        Assert.False(prompt.ActiveSelf);
        Assert.Equal(LevelSelection.RateAskSometimes, game.Prefs.ReadInt(PrefKeys.RateUs));

        // Back in the garage the wallet holds exactly the second car's price.
        game.Click("Canvas/Back");
        Reach(game, SceneNames.VehicleSelection, 1);
        Assert.Equal("$" + price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), Text(game, "Canvas/Header/Wallet/Amount"));
        game.Click(GarageNextCar);
        ShowsCar(game, 1, locked: true);
        Assert.Equal("$" + price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), Text(game, "Canvas/Shop/Purchase/Price/Amount"));

        game.Click(GarageBuy);
        game.Frames(1);
        Assert.Equal(0, game.Prefs.ReadInt(PrefKeys.TotalEarning));
        // Owned takes the number counted from 1, so the car at index 1 is stored under 2.
        Assert.Equal(1, game.Prefs.ReadInt(PrefKeys.Owned(PrefValues.CarCategory, 2)));
        ShowsCar(game, 1, locked: false);
        Assert.Equal("$0", Text(game, "Canvas/Header/Wallet/Amount"));

        game.Click(GarageContinue);
        Reach(game, SceneNames.LevelSelection, 1);
        Assert.Equal(2, game.Prefs.ReadInt(PrefKeys.Car));
        // Going back to the garage and buying a car must not lose the preselected lesson 2.
        Assert.Equal(2, game.Prefs.ReadInt(PrefKeys.TrainingLevels));

        // Lesson 2 starts with the second car at lesson 2's start, engine off, and the autopilot at the wheel.
        game.Click(LevelPlay);
        Reach(game, SceneNames.GamePlay, 1);
        // Read again after the scene has been loaded anew, instead of reusing the manager held
        // since lesson 1.
        manager = GameManager.instance!;
        Assert.Same(manager.templates[cars[1]], manager.playerTemplate);
        var player = manager.player ?? throw new Xunit.Sdk.XunitException("no player vehicle in lesson 2");
        Assert.Contains(cars[1].Name, player.Name, StringComparison.Ordinal);
        Assert.Same(player.GetBehaviour<VehicleController>(), VehicleController.Player);
        Assert.False(VehicleController.Player!.EngineRunning);
        // Children count from 0, so child 1 is the start of lesson 2.
        var start = manager.spawnPointHolder!.GetChild(1).Transform;
        Assert.True(System.Numerics.Vector3.Distance(player.Transform.Position, start.Position) < 0.5f, "the car stands at lesson 2's start");
        Assert.NotNull(Autopilot.instance);
        NoErrors(game);
    }

    /// <summary>
    /// Opens the menu directly, without the splash. Unlike training, free ride goes from the garage
    /// straight to the road, so no lesson screen is expected in between.
    /// </summary>
    [Fact]
    public void Free_ride_goes_from_the_menu_through_the_garage_onto_the_road_and_home_from_the_pause_menu()
    {
        using var game = new TestGame();
        game.Open(SceneNames.ModeSelection);
        game.Frames(1);

        game.Click("Canvas/Modes/FreeRide");
        Reach(game, SceneNames.VehicleSelection);
        ShowsCar(game, 0, locked: false);
        Assert.Equal("DRIVE", Text(game, GarageContinue + "/Text"));

        game.Click(GarageContinue);
        Reach(game, SceneNames.GamePlay, 1);
        Assert.Equal(PrefValues.FreeRide, game.Prefs.ReadText(PrefKeys.Mode));
        var manager = GameManager.instance!;
        Assert.Same(manager.templates[TestGame.Content.Vehicles.Cars[0]], manager.playerTemplate);
        Assert.True(manager.coinsandGasHolder!.ActiveInHierarchy, "free ride lays out its coins and gas cans");
        Assert.True(UIManager.instance!.fuelImage!.Object.ActiveInHierarchy, "free ride shows the fuel gauge");

        game.Click("Canvas/Controls/Pause");
        Assert.Equal(UIManager.PausedTimeScale, game.Engine.Time.TimeScale);
        game.Click("Canvas/PauseMenu/Panel/Menu");
        Reach(game, SceneNames.ModeSelection, 1);
        // The time scale belongs to the engine and outlives the scene, so leaving through the
        // pause menu must set it back to 1.
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        NoErrors(game);
    }

    /// <summary>
    /// Takes the shortcut past the garage. The wallet holds just the second car's price, so the
    /// purchase must leave it at zero.
    /// </summary>
    [Fact]
    public void Quick_drive_on_the_free_ride_card_picks_a_car_buys_it_and_starts_a_free_ride_with_it()
    {
        var cars = TestGame.Content.Vehicles.Cars;
        using var game = new TestGame();
        game.Prefs.WriteInt(PrefKeys.TotalEarning, cars[1].Price);
        // Starts from the other mode, so the FreeRide check below proves that the click wrote it.
        game.Prefs.WriteText(PrefKeys.Mode, PrefValues.Training);
        game.Open(SceneNames.ModeSelection);
        game.Frames(1);

        game.Click("Canvas/Modes/FreeRide/QuickDrive");
        Assert.Equal(PrefValues.FreeRide, game.Prefs.ReadText(PrefKeys.Mode));
        Assert.True(game.Find("Canvas/Loading").ActiveSelf);
        Reach(game, SceneNames.CarPicker);

        // The second car is for sale: the first Play buys it, the second drives it.
        var picker = Find<VehicleSelection>(game);
        game.Click("Canvas/Cars/Car2");
        // Selecting a car for sale does not buy it; the lock stays until Play is clicked.
        Assert.True(picker.IsLocked);
        game.Click("Canvas/Play");
        Assert.Equal(SceneNames.CarPicker, Active(game));
        Assert.Equal(0, game.Prefs.ReadInt(PrefKeys.TotalEarning));
        Assert.Equal(1, game.Prefs.ReadInt(PrefKeys.Owned(PrefValues.CarCategory, 2)));
        // The same button now finds the car owned, so this click starts the drive.
        game.Click("Canvas/Play");
        Reach(game, SceneNames.GamePlay, 1);

        Assert.Equal(PrefValues.CarCategory, game.Prefs.ReadText(PrefKeys.Vehicle));
        Assert.Equal(2, game.Prefs.ReadInt(PrefKeys.Car));
        var manager = GameManager.instance!;
        Assert.Same(manager.templates[cars[1]], manager.playerTemplate);
        Assert.Contains(cars[1].Name, manager.player!.Name, StringComparison.Ordinal);
        Assert.True(manager.coinsandGasHolder!.ActiveInHierarchy, "a free ride, with coins and gas cans");
        NoErrors(game);
    }
}
