/*
 * Checks the money paths: pay-in on the result screen, purchase in the garage, and purchase in the
 * car picker. Each test fills a store, drives the real scenes by clicks, then compares the wallet
 * and ownership keys. The purchase test uses a SQLite file and reopens it, since memory and file
 * may differ after a failed write.
 */
using System.Globalization;
using DrivingSchool.Engine;
using DrivingSchool.Game.menus;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Gameplay;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Testing;

namespace DrivingSchool.Game.Tests.State;

public sealed class WalletTests
{
    [Theory]
    [InlineData(500, 100, 600)]
    [InlineData(int.MaxValue - 101, 100, int.MaxValue - 1)]
    [InlineData(int.MaxValue - 100, 100, int.MaxValue)]
    [InlineData(int.MaxValue - 50, 100, int.MaxValue)]
    [InlineData(int.MaxValue, 100, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(-5, 100, 100)] // a tampered wallet below 0 counts as empty
    [InlineData(500, -600, 0)] // a tampered earning below 0 empties the wallet at most
    public void The_result_screen_pays_in_without_wrapping_past_the_largest_amount_or_below_0(int stored, int earning, int expected)
    {
        using var game = new ResultScreenGame();
        // The stored amount is raised to 0 before the earning is added, so −5 + 100 pays 100 and
        // not 95. The sum is then held within 0 and int.MaxValue: 500 − 600 gives 0, and
        // int.MaxValue − 50 + 100 stops at the top instead of turning negative.
        game.Prefs.WriteInt(PrefKeys.TotalEarning, stored);
        game.Attempt(PrefValues.FreeRide, PrefValues.LevelComplete, earning).OpenResult();

        Assert.Equal(expected, game.Prefs.ReadInt(PrefKeys.TotalEarning));
        // The invariant culture fixes the comma as group separator, so the expected text does not
        // change with the machine's language.
        Assert.Equal("$" + expected.ToString("N0", CultureInfo.InvariantCulture), game.Find("Canvas/Result/Wallet/Amount").GetBehaviour<UiText>()!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_garage_purchase_is_kept_whole_or_not_at_all(bool ownershipWriteFails)
    {
        using var folder = new TempDir();
        string path = folder.File(DataFolder.PreferenceFileName);
        var car = TestGame.Content.Vehicles.Category(PrefValues.CarCategory)[1];
        // The price plus 50 leaves exactly 50 after one purchase, so a missing or double payment
        // is noticed.
        int money = car.Price + 50;
        using (var store = SqlitePreferenceStore.Open(path, GameLog.InMemory()))
        {
            store.WriteInt(PrefKeys.TotalEarning, money);
            // Refusing only the ownership key lets the payment through by itself; the file must
            // still drop both.
            if (ownershipWriteFails) StoreFaults.RefuseWritesOf(path, PrefKeys.Owned(car));
            using var game = new TestGame(store);
            game.Open(SceneNames.VehicleSelection);
            game.Seconds(1.5);
            // The garage opens on the first car; one step right reaches entry 1, the car priced
            // above.
            game.Click("Canvas/Right");

            game.Click("Canvas/Shop/Purchase/Buy");

            // The run goes on with the purchase either way; only the file can tell them apart.
            Assert.Equal(50, store.ReadInt(PrefKeys.TotalEarning));
            Assert.Equal(1, store.ReadInt(PrefKeys.Owned(car)));
            // A failed write turns saving off for the rest of the run, while the values in memory
            // stay usable.
            Assert.Equal(!ownershipWriteFails, store.CanSave);
        }

        using var reopened = SqlitePreferenceStore.Open(path, GameLog.InMemory());
        Assert.Equal(ownershipWriteFails ? (money, 0) : (50, 1), (reopened.ReadInt(PrefKeys.TotalEarning), reopened.ReadInt(PrefKeys.Owned(car))));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    [InlineData(int.MinValue, true)]
    public void The_garage_and_the_car_picker_read_an_ownership_key_alike_and_sell_only_what_is_not_owned(int stored, bool owned)
    {
        // Entry 1 counts from 0 and is the same car as the picker's "Car2", which counts from 1.
        var car = TestGame.Content.Vehicles.Cars[1];
        using var game = new TestGame();
        game.Prefs.WriteInt(PrefKeys.TotalEarning, car.Price + 50);
        game.Prefs.WriteInt(PrefKeys.Owned(car), stored);

        game.Open(SceneNames.VehicleSelection);
        game.Seconds(1.5);
        game.Click("Canvas/Right");
        // Any value other than 0 means owned, negative ones included, so a test for exactly 1 or
        // for more than 0 would lock some of these rows.
        Assert.Equal(!owned, game.Engine.FindBehaviour<CarChange>()!.IsLocked);

        game.Open(SceneNames.CarPicker);
        game.Frames(1);
        game.Click("Canvas/Cars/Car2");
        Assert.Equal(!owned, game.Find("Canvas/VehicleSelection").GetBehaviour<VehicleSelection>()!.IsLocked);
        // Play buys a car not owned and drives on with one that is.
        game.Click("Canvas/Play");
        Assert.Equal(owned ? car.Price + 50 : 50, Wallet.Read(game.Prefs));
        // An owned car keeps its stored value, which may be 2 or −1, so only non-zero can be asked
        // for here.
        Assert.NotEqual(0, game.Prefs.ReadInt(PrefKeys.Owned(car)));
    }
}
