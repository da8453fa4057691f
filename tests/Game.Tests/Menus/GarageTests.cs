/*
 * Plays through the vehicle selection scene as a user would, with clicks, key presses and
 * simulated time, and checks the outcome on screen, in the preference store and in the active
 * scene. Garage builds a new game for each test, lets the caller seed preferences, opens the scene
 * and waits out its entrance. The small helpers then look objects up by path, and ShowVehicle
 * brings a chosen vehicle onto the stand. Garage indexes are zero-based here, while stored numbers
 * and detail panels count from one, so many expectations add one. A test owns its game and
 * disposes it, so no state passes between tests.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.menus;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Menus;

public sealed class GarageTests
{
    const string Buy = "Canvas/Shop/Purchase/Buy";
    const string Continue = "Canvas/Shop/Purchase/Continue";
    const string Message = "Canvas/InsufficientCash";

    /// <summary>
    /// The seed callback runs after the game exists but before the scene opens, so the garage
    /// already finds the seeded values when it starts. Preferences that must be read at opening,
    /// such as the sound switches, belong in the callback; writing them afterwards would test
    /// something else.
    /// </summary>
    static TestGame Garage(Action<IPreferenceStore>? before = null)
    {
        var game = new TestGame();
        before?.Invoke(game.Prefs);
        game.Open(SceneNames.VehicleSelection);
        // The header and the shop are in place once the entrance has played.
        game.Seconds(1.5);
        return game;
    }

    /// <summary>
    /// The lookup asserts non-null without checking, so a renamed object or a missing behaviour
    /// shows up as an exception in the calling test rather than as a failed assertion here.
    /// </summary>
    static CarChange Controller(TestGame game) => game.Find("Canvas/CarChange").GetBehaviour<CarChange>()!;

    static UiButton Arrow(TestGame game, string side) => game.Find("Canvas/" + side).GetBehaviour<UiButton>()!;

    static string PriceText(TestGame game) => game.Find("Canvas/Shop/Purchase/Price/Amount").GetBehaviour<UiText>()!.Text;

    static string ActiveScene(TestGame game) => game.Engine.Scenes.Active!.Name;

    static IReadOnlyList<VehicleEntry> Vehicles(string category) => TestGame.Content.Vehicles.Category(category);

    /// <summary>
    /// Any category other than Bus or Truck falls through to the cars tab, so a misspelt name in a
    /// test case browses cars instead of failing here.
    /// </summary>
    static string Tab(string category) => category switch
    {
        "Bus" => "Canvas/Header/Tabs/Buses",
        "Truck" => "Canvas/Header/Tabs/Trucks",
        _ => "Canvas/Header/Tabs/Cars",
    };

    /// <summary>
    /// Turns a zero-based garage index into the one-based number the ownership keys use: index 3
    /// asks for number 4.
    /// </summary>
    static string OwnedKey(string category, int index) => PrefKeys.Owned(category, index + 1);

    /// <summary>The models on the stand of a category, in garage order.</summary>
    static SceneObject[] Models(CarChange garage, string category) =>
        [.. garage.categories.Single(c => c.Name == category).Vehicles.Select(v => v.Model)];

    /// <summary>
    /// Relies on a tab click putting the category back at index 0, so that index presses of Right
    /// land on the wanted vehicle; index 3 means one tab click and three presses. The closing
    /// assertion stops the test early if a press was lost, before it buys or checks the wrong
    /// vehicle.
    /// </summary>
    static void ShowVehicle(TestGame game, string category, int index)
    {
        game.Click(Tab(category));
        for (int i = 0; i < index; i++) game.Click("Canvas/Right");
        Assert.Equal(index, Controller(game).ActiveIndex);
    }

    [Fact]
    public void A_fresh_store_owns_the_first_of_each_category_and_opens_on_the_first_car_ready_to_drive()
    {
        using var game = Garage();
        Assert.Equal(1, game.Prefs.ReadInt("Vehicle1"));
        Assert.Equal(1, game.Prefs.ReadInt("Bus1"));
        Assert.Equal(1, game.Prefs.ReadInt("Truck1"));
        var garage = Controller(game);
        Assert.Equal((CarChange.Cars, 0, false), (garage.Category, garage.ActiveIndex, garage.IsLocked));
        Assert.True(game.Find(Continue).ActiveSelf);
        Assert.False(game.Find(Buy).ActiveSelf);
        Assert.False(game.Find("Canvas/Shop/Purchase/Price/Lock").ActiveSelf);
        Assert.False(Arrow(game, "Left").Interactable);
        Assert.True(Arrow(game, "Right").Interactable);
        Assert.True(game.Find("Canvas/Header/Tabs/Cars/Outline").ActiveSelf);
        Assert.False(game.Find("Canvas/Header/Tabs/Buses/Outline").ActiveSelf);
        Assert.Equal("$0", game.Find("Canvas/Header/Wallet/Amount").GetBehaviour<UiText>()!.Text);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        // A group resting at anchored position zero has finished its entrance, which is why this
        // can only hold after the wait in Garage.
        foreach (var group in new[] { "Header", "Info", "Shop" })
            Assert.Equal(Vector2.Zero, game.Find("Canvas/" + group).Rect!.AnchoredPosition);

        // The ads keep the screen awake from the first frame too; the garage must do it itself.
        game.App.NeverSleep = false;
        game.Open(SceneNames.VehicleSelection);
        game.Frames(1);
        Assert.True(game.App.NeverSleep);
    }

    /// <summary>
    /// The index is zero-based, and spare is the amount that must be left over. For Car 4 with 350
    /// the wallet is set to the price plus 350, and exactly 350 must remain after the purchase; a
    /// spare of 0 pins the boundary where the balance equals the price.
    /// </summary>
    [Theory]
    [InlineData("Car", 1, 0)] // exactly the price
    [InlineData("Car", 9, 0)]
    [InlineData("Car", 4, 350)]
    [InlineData("Bus", 1, 0)]
    [InlineData("Bus", 7, 0)]
    [InlineData("Truck", 1, 0)]
    [InlineData("Truck", 2, 0)]
    [InlineData("Truck", 3, 0)]
    [InlineData("Truck", 4, 0)]
    public void Money_equal_to_the_price_or_more_buys_the_vehicle_and_leaves_the_rest(string category, int index, int spare)
    {
        using var game = Garage();
        int price = Vehicles(category)[index].Price;
        ShowVehicle(game, category, index);
        Assert.True(game.Find(Buy).ActiveSelf, "a locked vehicle offers the buy button");
        Assert.True(game.Find("Canvas/Shop/Purchase/Price/Lock").ActiveSelf);
        // N0 with the invariant culture groups thousands by commas whatever the machine's locale:
        // 12500 becomes $12,500.
        Assert.Equal("$" + price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), PriceText(game));
        // The money arrives only once the vehicle is on show, so Buy has to work from the balance
        // at the moment of the press, not from the zero the scene opened with.
        game.Prefs.WriteInt(PrefKeys.TotalEarning, price + spare);

        game.Click(Buy);
        game.Frames(1);

        Assert.Equal(spare, game.Prefs.ReadInt(PrefKeys.TotalEarning));
        Assert.Equal(1, game.Prefs.ReadInt(OwnedKey(category, index)));
        Assert.False(game.Find(Buy).ActiveSelf);
        Assert.False(game.Find("Canvas/Shop/Purchase/Price/Lock").ActiveSelf);
        Assert.True(game.Find(Continue).ActiveSelf);
        Assert.False(game.Find(Message).ActiveSelf);
        // The expected text has no thousands separator, which is enough for the spares used here,
        // 0 and 350.
        Assert.Equal($"${spare}", game.Find("Canvas/Header/Wallet/Amount").GetBehaviour<UiText>()!.Text);
    }

    [Theory]
    [InlineData("Car", 1)]
    [InlineData("Bus", 5)]
    [InlineData("Truck", 4)]
    public void One_below_the_price_shows_the_message_for_two_and_a_half_seconds_and_changes_nothing(string category, int index)
    {
        using var game = Garage();
        int price = Vehicles(category)[index].Price;
        ShowVehicle(game, category, index);
        // One unit short is the nearest failing balance, the counterpart of the exact-price cases
        // above.
        game.Prefs.WriteInt(PrefKeys.TotalEarning, price - 1);

        game.Click(Buy);
        var message = game.Find(Message);
        var part = message.GetChild(0);
        Assert.True(message.ActiveSelf);
        float widest = 0;
        // The peak of the punch falls on no fixed frame, so the scale is sampled every frame and
        // the largest value kept.
        for (int i = 0; i < 30; i++)
        {
            game.Frames(1);
            widest = Math.Max(widest, part.Transform.LocalScale.X);
        }
        Assert.True(widest > 1.3f, $"the message punches out (widest {widest})");

        // The click and the 30 sampled frames have already used part of the 2.5 s. The two checks
        // around the limit fit only if that part is roughly 0.4 to 0.6 s, so changing the number
        // of sampled frames means adjusting these waits as well.
        game.Seconds(1.9);
        Assert.True(message.ActiveSelf, "still up just before 2.5 s");
        Assert.Equal(Vector3.One, part.Transform.LocalScale);
        game.Seconds(0.2);
        Assert.False(message.ActiveSelf);

        Assert.Equal(price - 1, game.Prefs.ReadInt(PrefKeys.TotalEarning));
        // An ownership key that was never written reads as 0, so this shows that the refused
        // purchase stored nothing.
        Assert.Equal(0, game.Prefs.ReadInt(OwnedKey(category, index)));
        Assert.True(Controller(game).IsLocked);
        Assert.True(game.Find(Buy).ActiveSelf);
    }

    [Fact]
    public void Buying_again_while_the_message_is_up_starts_it_over_from_rest()
    {
        using var game = Garage();
        ShowVehicle(game, "Car", 2);
        game.Click(Buy);
        game.Seconds(2.0);
        game.Click(Buy);
        // Now 3.0 s after the first press but only 1.0 s after the second. A timer left running
        // from the first press would have hidden the message at 2.5 s. The later wait of 1.6 s
        // brings the second press to 2.6 s, just past its own limit.
        game.Seconds(1.0);
        Assert.True(game.Find(Message).ActiveSelf, "the second press keeps the message up for its own 2.5 s");
        Assert.Equal(Vector3.One, game.Find(Message).GetChild(0).Transform.LocalScale);
        game.Seconds(1.6);
        Assert.False(game.Find(Message).ActiveSelf);
    }

    /// <summary>
    /// The counts are written out instead of being read from the content, so adding or removing a
    /// vehicle fails here until the case is updated.
    /// </summary>
    [Theory]
    [InlineData("Car", 10)]
    [InlineData("Bus", 8)]
    [InlineData("Truck", 5)]
    public void Browsing_stops_at_both_ends_and_shows_each_price_both_ways(string category, int count)
    {
        using var game = Garage();
        var garage = Controller(game);
        var list = Vehicles(category);
        game.Click(Tab(category));
        for (int i = 1; i < count; i++)
        {
            game.Click("Canvas/Right");
            Assert.Equal("$" + list[i].Price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), PriceText(game));
            Assert.True(game.Find($"Canvas/Info/Details/{category} {i + 1}").ActiveSelf);
        }
        Assert.Equal(count - 1, garage.ActiveIndex);
        Assert.False(Arrow(game, "Right").Interactable);
        Assert.True(Arrow(game, "Left").Interactable);
        // A press on the disabled arrow must leave the index where it is, neither wrapping round
        // nor running past the list.
        game.Click("Canvas/Right");
        Assert.Equal(count - 1, garage.ActiveIndex);

        // Starts at count - 2 because the last vehicle is already on show; the first press of Left
        // reveals the one before it.
        for (int i = count - 2; i >= 0; i--)
        {
            game.Click("Canvas/Left");
            Assert.Equal("$" + list[i].Price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), PriceText(game));
        }
        Assert.False(Arrow(game, "Left").Interactable);
        game.Click("Canvas/Left");
        Assert.Equal(0, garage.ActiveIndex);

        // Only the vehicle on show is on the stand.
        int shown = 0;
        foreach (var model in Models(garage, category))
            if (model.ActiveInHierarchy) shown++;
        Assert.Equal(1, shown);
    }

    [Fact]
    public void Choosing_a_category_starts_it_at_its_first_vehicle()
    {
        using var game = Garage();
        var garage = Controller(game);
        // Leaves the buses at index 5, so the later return to index 0 proves a reset and not just
        // an untouched position. Its detail panel is the one named Bus 6.
        ShowVehicle(game, "Bus", 5);
        game.Click(Tab("Truck"));
        Assert.Equal((CarChange.Trucks, 0), (garage.Category, garage.ActiveIndex));
        Assert.True(game.Find("Canvas/Header/Tabs/Trucks/Outline").ActiveSelf);
        Assert.True(game.Find("Canvas/Info/Details/Truck 1").ActiveSelf);
        foreach (var other in new[] { "Car 1", "Bus 1", "Bus 6" })
            Assert.False(game.Find("Canvas/Info/Details/" + other).ActiveSelf, $"the details of {other} are put away");
        Assert.False(game.Find("Canvas/Header/Tabs/Buses/Outline").ActiveSelf);
        game.Click(Tab("Bus"));
        Assert.Equal((CarChange.Buses, 0), (garage.Category, garage.ActiveIndex));
        Assert.Equal("$0", PriceText(game));
        Assert.True(Models(garage, "Bus")[0].ActiveInHierarchy);
        Assert.False(Models(garage, "Bus")[5].ActiveInHierarchy);
        Assert.False(Models(garage, "Truck")[0].ActiveInHierarchy, "the trucks' stand is put away");
        // Category number 4 must be refused before anything changes; the next line checks that the
        // buses are still selected.
        Assert.Throws<ArgumentOutOfRangeException>(() => garage.SpawnDesiredVehicles(4));
        Assert.Equal(CarChange.Buses, garage.Category);
    }

    /// <summary>
    /// Free ride and multi go straight to the drive, while the carrier and training modes pass
    /// through the level list first.
    /// </summary>
    [Theory]
    [InlineData("FreeRide", "Bus", 3, "Game Play")]
    [InlineData("Carrier", "Bus", 3, "Level Selection")]
    [InlineData("Training", "Car", 0, "Level Selection")]
    [InlineData("Multi", "Truck", 2, "Game Play")]
    public void Continue_writes_the_choice_and_opens_the_next_screen_of_the_mode(string mode, string category, int index, string scene)
    {
        using var game = Garage(p =>
        {
            p.WriteText(PrefKeys.Mode, mode);
            p.WriteInt(OwnedKey(category, index), 1);
            // Fills all three choice keys with 9, a number none of the cases produces, so a write
            // to the wrong category would be noticed. For Bus at index 3 the bus key becomes 4 and
            // the other two stay at 9.
            foreach (var key in new[] { PrefKeys.Car, PrefKeys.Bus, PrefKeys.Truck }) p.WriteInt(key, 9);
        });
        ShowVehicle(game, category, index);
        game.Click(Continue);

        Assert.Equal(category, game.Prefs.ReadText(PrefKeys.Vehicle));
        foreach (var key in new[] { PrefKeys.Car, PrefKeys.Bus, PrefKeys.Truck })
            Assert.Equal(key == category ? index + 1 : 9, game.Prefs.ReadInt(key));
        // The drive builds in the background behind the panel's bar; the level list comes at once.
        if (scene == SceneNames.GamePlay)
        {
            Assert.True(game.Find("Canvas/Loading").ActiveSelf, "the loading panel covers the build");
            game.UntilScene(scene);
        }
        Assert.Equal(scene, ActiveScene(game));
    }

    [Fact]
    public void Continue_does_nothing_on_a_locked_vehicle_or_without_a_mode()
    {
        using var game = Garage(p => p.WriteText(PrefKeys.Mode, PrefValues.FreeRide));
        ShowVehicle(game, "Truck", 3);
        // Calls the handler directly instead of clicking, so the lock is tested in the method
        // itself, whatever state the button is in.
        Controller(game).NextBtnFun();
        game.Frames(1);
        Assert.Equal("", game.Prefs.ReadText(PrefKeys.Vehicle));
        Assert.Equal(0, game.Prefs.ReadInt(PrefKeys.Truck));
        Assert.Equal(SceneNames.VehicleSelection, ActiveScene(game));

        game.Prefs.WriteText(PrefKeys.Mode, "");
        // The tab click moves from the locked truck back to the first one, which is owned, so only
        // the missing mode can hold the garage back now.
        game.Click(Tab("Truck"));
        game.Click(Continue);
        game.Frames(2);
        // The vehicle choice is stored even when there is no mode to continue to; only the scene
        // change is left out.
        Assert.Equal("Truck", game.Prefs.ReadText(PrefKeys.Vehicle));
        Assert.Equal(SceneNames.VehicleSelection, ActiveScene(game));
        Assert.False(game.Find("Canvas/Loading").ActiveSelf, "with nowhere to go the garage stays usable");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_back_key_and_the_back_button_return_to_the_main_menu_and_nothing_else_leaves_meanwhile(bool key)
    {
        using var game = Garage();
        if (key) game.Press(Key.Escape);
        else game.Click("Canvas/Header/Back");
        Assert.True(game.Find("Canvas/Loading").ActiveSelf);
        // The first car is owned, so the lock is not what stops this call. Since Continue stores
        // the vehicle even without a mode, an empty value shows that the handler gave up because
        // the garage was already leaving.
        Controller(game).NextBtnFun();
        Assert.Equal("", game.Prefs.ReadText(PrefKeys.Vehicle));
        // The frame limit turns a scene that never arrives into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < 120 && ActiveScene(game) != SceneNames.ModeSelection; i++) game.Frames(1);
        Assert.Equal(SceneNames.ModeSelection, ActiveScene(game));
    }

    [Fact]
    public void The_settings_button_opens_the_settings_and_the_back_key_then_only_closes_them()
    {
        using var game = Garage();
        var settings = game.Find("Canvas/Settings").GetBehaviour<GameSettingsManager>()!;
        game.Click("Canvas/Header/Settings");
        Assert.True(settings.IsOpen);
        game.Press(Key.Escape);
        game.Frames(2);
        Assert.False(settings.IsOpen);
        Assert.False(game.Find("Canvas/Loading").ActiveSelf, "the garage stays");
        game.Press(Key.Escape);
        Assert.True(game.Find("Canvas/Loading").ActiveSelf, "with the settings closed the back key leaves again");
    }

    /// <summary>
    /// The stored values are inverted: 0 means on and 1 means off, so a store without these keys
    /// plays both. With sound 1 and music 0 only the music object is active.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, true)]
    [InlineData(1, 0, false, true)]
    [InlineData(0, 1, true, false)]
    public void Sound_and_music_play_only_while_switched_on(int sound, int music, bool soundOn, bool musicOn)
    {
        using var game = Garage(p =>
        {
            p.WriteInt(PrefKeys.Sound, sound);
            p.WriteInt(PrefKeys.Music, music);
        });
        Assert.Equal(soundOn, game.Find("Canvas/Sound").ActiveSelf);
        Assert.Equal(musicOn, game.Find("Canvas/Music").ActiveSelf);
    }

    [Fact]
    public void A_truck_keeps_wearing_its_eighth_livery()
    {
        using var game = Garage();
        var truck = Models(Controller(game), "Truck")[1];
        var skin = truck.GetBehaviour<ChooseTruckSkin>()!;
        var view = skin.TruckMesh!.GetBehaviour<MeshView>()!;
        // The tab and one press of Right put the second truck, index 1, on the stand, so its model
        // is active when the next frame runs.
        game.Click(Tab("Truck"));
        game.Click("Canvas/Right");
        // Overwrites the livery from outside; a single frame later the mesh must hold the very
        // same tMat8 instance again, so the skin is applied repeatedly and not just once at the
        // start.
        view.Material = skin.tMat3!;
        game.Frames(1);
        Assert.Same(skin.tMat8, view.Material);
    }
}
