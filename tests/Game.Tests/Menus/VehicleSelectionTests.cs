/*
 * Checks the car picker menu: which cars count as owned, how Play either buys or drives, and what
 * the money text, the message and the settings panel show. Most tests build a Picker, a small
 * canvas with prices of the test's own, then call the menu directly and step the engine frame by
 * frame. The last test clicks through the real screen of a TestGame instead. Results are read back
 * from the preference store, the active flags of scene objects and the name of the active scene.
 * Stored values change during a call, while the Picker tests read the text, lock state and scene
 * only after a frame.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.menus;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Menus;

public sealed class VehicleSelectionTests
{
    const double Frame = 1.0 / 60.0;

    /// <summary>
    /// Owns one engine and the scene objects the menu works on. Disposing it ends the engine, so
    /// each test holds its picker in a using declaration and shares no state with the next.
    /// </summary>
    sealed class Picker : IDisposable
    {
        public readonly ScriptedInput Input = new();
        public readonly GameEngine Engine;
        public readonly VehicleSelection Menu;
        public readonly UiText Money;
        public readonly SceneObject Message;
        public readonly SceneObject Shaker;
        public readonly SceneObject Settings;
        public readonly SceneObject[] Cars;

        /// <summary>
        /// The position in prices is the list index, and the car number is one higher. With
        /// Picker(499, 0, 500) the car at index 1 costs 500, has number 2 and stores its ownership
        /// under Vehicle2.
        /// </summary>
        public Picker(int money, params int[] prices)
        {
            Engine = new GameEngine(new EngineOptions { Input = Input });
            // Both scenes load nothing. Only their names matter: ModeSelection is where the menu
            // starts and LevelSelection is where Play leads.
            Engine.Scenes.Register(SceneNames.ModeSelection, _ => { });
            Engine.Scenes.Register(SceneNames.LevelSelection, _ => { });
            Engine.Scenes.Load(SceneNames.ModeSelection);
            Engine.Step(Frame);
            // Written before the menu exists, so its first frame already finds the test's amount
            // in the store.
            Engine.Preferences.WriteInt(PrefKeys.TotalEarning, money);
            var canvas = SceneObject.CreateUi("Canvas");
            Money = SceneObject.CreateUi("Money", canvas).AddBehaviour<UiText>();
            Message = SceneObject.CreateUi("Message", canvas);
            // The menu is never handed this box. It is a child of the message, and the shake test
            // reads its scale to see the swing.
            Shaker = SceneObject.CreateUi("Box", Message);
            Message.SetActive(false);
            Settings = SceneObject.CreateUi("Settings", canvas);
            Settings.SetActive(false);
            Cars = new SceneObject[prices.Length];
            for (int i = 0; i < prices.Length; i++) Cars[i] = new SceneObject("Car" + i);
            Menu = canvas.AddBehaviour<VehicleSelection>();
            // The fields are set after the behaviour is added but before the step below, so the
            // menu has them all when its first frame runs.
            Menu.totalEarningTxt = Money;
            Menu.insuficientCash = Message;
            Menu.settingsPanel = Settings;
            Menu.vehicleList = [.. Cars.Select((c, i) => new ShowroomVehicle(Car(i + 1, prices[i]), c))];
            Engine.Step(Frame);
        }

        public IPreferenceStore Prefs => Engine.Preferences;

        /// <summary>A car of the garage's numbering at a price of the test's own.</summary>
        static VehicleEntry Car(int number, int price) => new()
        {
            Category = VehicleEntry.Car,
            Number = number,
            Name = "Car " + number,
            Price = price,
            Physics = new VehicleTuning(),
            Model = TestGame.Content.Vehicles.Cars[0].Model,
        };

        public string Scene => Engine.Scenes.Active!.Name;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Engine.Step(Frame);
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// The test never writes Vehicle1 itself. The 1 is there once the constructor's last frame has
    /// run, so the menu's own start grants the first car.
    /// </summary>
    [Fact]
    public void On_a_first_run_the_first_car_is_owned_and_Play_opens_level_selection_at_once()
    {
        using var p = new Picker(0, 0, 500);
        Assert.Equal(1, p.Prefs.ReadInt("Vehicle1"));
        Assert.Equal("$0", p.Money.Text);
        Assert.False(p.Menu.IsLocked);
        p.Menu.Play();
        p.Frames(1);
        Assert.Equal(SceneNames.LevelSelection, p.Scene);
    }

    /// <summary>
    /// The second row is the boundary: 500 in hand for a price of 500 is enough and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(800, 500, 300)]
    [InlineData(500, 500, 0)]
    public void A_locked_car_with_enough_money_is_bought_by_the_first_Play_and_driven_by_the_second(int money, int price, int left)
    {
        using var p = new Picker(money, 0, price);
        p.Menu.SelectVehicle(1);
        // The models swap during the call itself, whereas the lock state is read only after the
        // next frame.
        Assert.True(p.Cars[1].ActiveSelf);
        Assert.False(p.Cars[0].ActiveSelf);
        p.Frames(1);
        Assert.True(p.Menu.IsLocked);

        p.Menu.Play();
        Assert.Equal(left, p.Prefs.ReadInt(PrefKeys.TotalEarning));
        Assert.Equal(1, p.Prefs.ReadInt("Vehicle2"));
        Assert.False(p.Message.ActiveSelf);
        p.Frames(1);
        Assert.Equal($"${left}", p.Money.Text);
        Assert.False(p.Menu.IsLocked);
        // The purchase alone must not leave the screen, even after a frame. Only the Play below,
        // on a car now unlocked, moves on.
        Assert.Equal(SceneNames.ModeSelection, p.Scene);

        p.Menu.Play();
        p.Frames(1);
        Assert.Equal(SceneNames.LevelSelection, p.Scene);
    }

    /// <summary>
    /// The player has 499 for a price of 500, so a single unit short must already refuse the sale.
    /// </summary>
    [Fact]
    public void Too_little_money_shakes_the_message_and_hides_it_2_5_s_later_and_changes_nothing()
    {
        using var p = new Picker(499, 0, 500);
        p.Menu.SelectVehicle(1);
        p.Frames(1);
        p.Menu.Play();
        Assert.True(p.Message.ActiveSelf);
        float widest = 0;
        // Sixty frames of 1/60 s make one second. The peak is kept over all of them, because the
        // scale is back to one by the end.
        for (int i = 0; i < 60; i++)
        {
            p.Frames(1);
            widest = MathF.Max(widest, p.Shaker.Transform.LocalScale.X);
        }
        // The first swing of a punch of 1.5 reaches most of the way to 2.5; one second later it is back at rest.
        Assert.InRange(widest, 2f, 2.5f);
        Assert.Equal(Vector3.One, p.Shaker.Transform.LocalScale);
        Assert.True(p.Message.ActiveSelf);
        // These two runs close in on the 2.5 s from both sides: 1 + 1.4 = 2.4 s still shows the
        // message, and 0.2 s more makes 2.6 s, when it must be gone.
        p.Engine.Run(1.4, Frame);
        Assert.True(p.Message.ActiveSelf);
        p.Engine.Run(0.2, Frame);
        Assert.False(p.Message.ActiveSelf);
        Assert.Equal(499, p.Prefs.ReadInt(PrefKeys.TotalEarning));
        Assert.Equal(0, p.Prefs.ReadInt("Vehicle2"));
        Assert.Equal(SceneNames.ModeSelection, p.Scene);
    }

    /// <summary>
    /// Index 5 is the sixth car, stored as Vehicle6. The first Play takes 100 of the 1000, yet the
    /// menu stays locked. The second Play shows the message and takes nothing, although the 900
    /// left would cover the price again.
    /// </summary>
    [Fact]
    public void A_car_beyond_the_fifth_never_unlocks_though_it_can_be_bought_once()
    {
        using var p = new Picker(1000, 0, 10, 10, 10, 10, 100);
        p.Menu.SelectVehicle(5);
        p.Frames(1);
        p.Menu.Play();
        p.Frames(1);
        Assert.Equal(900, p.Prefs.ReadInt(PrefKeys.TotalEarning));
        Assert.Equal(1, p.Prefs.ReadInt("Vehicle6"));
        Assert.True(p.Menu.IsLocked);
        p.Menu.Play();
        Assert.True(p.Message.ActiveSelf);
        Assert.Equal(900, p.Prefs.ReadInt(PrefKeys.TotalEarning));
    }

    /// <summary>
    /// Escape is pressed once with the panel closed and once with it open, so the first press
    /// proves that the key does not leave the scene.
    /// </summary>
    [Fact]
    public void The_back_key_closes_an_open_settings_panel_and_does_nothing_else_here()
    {
        using var p = new Picker(0, 0);
        p.Input.Press(Key.Escape);
        p.Frames(1);
        Assert.False(p.Settings.ActiveSelf);
        Assert.Equal(SceneNames.ModeSelection, p.Scene);

        p.Menu.ShowSettingsPanel();
        Assert.True(p.Settings.ActiveSelf);
        p.Input.Press(Key.Escape);
        p.Frames(1);
        Assert.False(p.Settings.ActiveSelf);
        Assert.False(p.Menu.IsSettingsShown);
    }

    /// <summary>
    /// With two cars the valid indexes are 0 and 1, so the rows lie just outside either end. Car 1
    /// is selected first so that keeping it can be told apart from falling back to car 0.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Selecting_a_car_that_is_not_on_the_list_keeps_the_one_on_show(int index)
    {
        using var p = new Picker(0, 0, 10);
        p.Menu.SelectVehicle(1);
        p.Menu.SelectVehicle(index);
        Assert.Equal(1, p.Menu.ActiveIndex);
        Assert.True(p.Cars[1].ActiveSelf);
        Assert.True(p.Engine.Log.Contains("there is no car"));
    }

    [Fact]
    public void On_the_car_picker_screen_a_player_buys_the_second_car_and_drives_on()
    {
        using var game = new TestGame();
        // The price comes from the game's content, and 50 is added on top, so the amount left is
        // 50 whatever the car costs.
        int price = TestGame.Content.Vehicles.Cars[1].Price;
        game.Prefs.WriteInt(PrefKeys.TotalEarning, price + 50);
        game.Open(SceneNames.CarPicker);
        game.Frames(1);
        var models = game.Find("Canvas/VehicleSelection").GetBehaviour<VehicleSelection>()!.vehicleList;
        Assert.Equal(VehicleSelection.LockedRange, models.Length);

        game.Click("Canvas/Cars/Car2");
        Assert.True(models[1].Model.ActiveSelf);
        Assert.False(models[0].Model.ActiveSelf);
        // Same compares references: the list must hold the content's own entry, not an equal copy.
        Assert.Same(TestGame.Content.Vehicles.Cars[1], models[1].Entry);
        game.Click("Canvas/Play");
        Assert.Equal(50, game.Prefs.ReadInt(PrefKeys.TotalEarning));
        Assert.Equal(1, game.Prefs.ReadInt("Vehicle2"));
        Assert.Equal("$50", game.Find("Canvas/Wallet/Amount").GetBehaviour<UiText>()!.Text);
        game.Click("Canvas/Play");
        game.Frames(1);
        Assert.Equal(SceneNames.LevelSelection, game.Engine.Scenes.Active!.Name);
    }
}
