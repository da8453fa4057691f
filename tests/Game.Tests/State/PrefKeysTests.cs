using DrivingSchool.Engine;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.Tests.State;

public sealed class PrefKeysTests
{
    [Theory]
    [InlineData(0, "Vehicle1", "Bus1", "Truck1")]
    [InlineData(4, "Vehicle5", "Bus5", "Truck5")]
    [InlineData(7, "Vehicle8", "Bus8", null)]
    [InlineData(9, "Vehicle10", null, null)]
    public void Ownership_keys_are_numbered_from_one_without_padding(int slot, string car, string? bus, string? truck)
    {
        Assert.Equal(car, PrefKeys.CarOwned(slot));
        if (bus != null) Assert.Equal(bus, PrefKeys.BusOwned(slot));
        else Assert.Throws<ArgumentOutOfRangeException>(() => PrefKeys.BusOwned(slot));
        if (truck != null) Assert.Equal(truck, PrefKeys.TruckOwned(slot));
        else Assert.Throws<ArgumentOutOfRangeException>(() => PrefKeys.TruckOwned(slot));
    }

    [Fact]
    public void A_fresh_store_reads_every_setting_as_its_first_choice()
    {
        var store = new MemoryPreferenceStore();
        foreach (var key in new[] { PrefKeys.Sound, PrefKeys.Music, PrefKeys.Controls, PrefKeys.Graphics, PrefKeys.Shadows, PrefKeys.TotalEarning })
            Assert.Equal(0, store.ReadInt(key));
        Assert.Equal("", store.ReadText(PrefKeys.Mode));
        Assert.Throws<ArgumentOutOfRangeException>(() => PrefKeys.CarOwned(10));
    }
}
