/*
 * Fixes the names of the preference keys that record owned vehicles, and the value a setting reads
 * as before anything is stored. Keys for the category "Car" begin with "Vehicle", and a number
 * beyond a category's range throws instead of giving a key.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.Tests.State;

public sealed class PrefKeysTests
{
    [Theory]
    [InlineData(1, "Vehicle1", "Bus1", "Truck1")]
    [InlineData(5, "Vehicle5", "Bus5", "Truck5")]
    [InlineData(8, "Vehicle8", "Bus8", null)]
    [InlineData(10, "Vehicle10", null, null)]
    [InlineData(0, null, null, null)]
    [InlineData(11, null, null, null)]
    public void Ownership_keys_are_numbered_from_one_without_padding(int number, string? car, string? bus, string? truck)
    {
        // A null in the test row means the number must be refused for that category: 8 gives
        // "Vehicle8" and "Bus8" but throws for a truck.
        foreach (var (category, key) in new[] { ("Car", car), ("Bus", bus), ("Truck", truck) })
        {
            if (key != null) Assert.Equal(key, PrefKeys.Owned(category, number));
            else Assert.Throws<ArgumentOutOfRangeException>(() => PrefKeys.Owned(category, number));
        }
        // Assert.Throws wants the exact type, so an unknown category must not raise the
        // out-of-range exception derived from this one.
        Assert.Throws<ArgumentException>(() => PrefKeys.Owned("Boat", 1));
    }

    [Fact]
    public void A_fresh_store_reads_every_setting_as_its_first_choice()
    {
        var store = new MemoryPreferenceStore();
        // Nothing has been written, so ReadInt gives 0, and 0 has to keep meaning the first choice
        // of each setting.
        foreach (var key in new[] { PrefKeys.Sound, PrefKeys.Music, PrefKeys.Controls, PrefKeys.Graphics, PrefKeys.Shadows, PrefKeys.TotalEarning })
            Assert.Equal(0, store.ReadInt(key));
        Assert.Equal("", store.ReadText(PrefKeys.Mode));
        Assert.Throws<ArgumentOutOfRangeException>(() => PrefKeys.Owned("Car", 11));
    }
}
