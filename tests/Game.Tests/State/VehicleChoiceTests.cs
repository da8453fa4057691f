/*
 * Checks how the chosen vehicle is stored, read back and matched to the catalogue. A choice is a
 * category, kept under "Vehicle", and a number, kept under the category's own key. The first two
 * tests use a memory store alone; the last resolves choices against the shipped catalogue and
 * reads the log for warnings.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.State;

public sealed class VehicleChoiceTests
{
    [Theory]
    [InlineData("Car", "Car", 1)]
    [InlineData("Bus", "Bus", 8)]
    [InlineData("Truck", "Truck", 5)]
    public void A_choice_is_stored_under_Vehicle_and_its_category_key_and_leaves_the_other_numbers(string category, string key, int number)
    {
        var store = new MemoryPreferenceStore();
        // Each key starts at 3, a number no row chooses, so a write to the wrong category shows
        // up.
        foreach (var k in new[] { "Car", "Bus", "Truck" }) store.WriteInt(k, 3);
        new VehicleChoice(category, number).Write(store);
        Assert.Equal(category, store.ReadText("Vehicle"));
        foreach (var k in new[] { "Car", "Bus", "Truck" })
            Assert.Equal(k == key ? number : 3, store.ReadInt(k));
        Assert.Equal(new VehicleChoice(category, number), VehicleChoice.Read(store));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Boat")]
    [InlineData("car")]
    public void Without_a_known_category_nothing_is_chosen_and_nothing_can_be_stored(string category)
    {
        var store = new MemoryPreferenceStore();
        store.WriteText("Vehicle", category);
        // A usable car number is present, so the null below comes from the category alone. The
        // "car" row shows that the match is case-sensitive.
        store.WriteInt("Car", 2);
        Assert.Null(VehicleChoice.Read(store));
        Assert.Throws<InvalidOperationException>(() => new VehicleChoice(category, 1).Write(store));
        Assert.Equal(category, store.ReadText("Vehicle"));
    }

    [Theory]
    [InlineData("Bus", 4, 4, false)]
    [InlineData("Bus", 0, 1, true)]
    [InlineData("Bus", 9, 1, true)]
    [InlineData("Car", int.MinValue, 1, true)]
    [InlineData("Truck", 5, 5, false)]
    public void A_number_outside_its_category_resolves_to_the_first_vehicle_with_a_warning(string category, int number, int resolved, bool warned)
    {
        var log = new GameLog(keepInMemory: true);
        var catalogue = TestGame.Content.Vehicles;
        var entry = new VehicleChoice(category, number).Resolve(catalogue, log);
        // Numbers start at 1, so Bus 0 and Bus 9 both fall back to entry 1. Same demands the
        // catalogue's own object, not an equal copy.
        Assert.Same(catalogue.Find(category, resolved), entry);
        Assert.Equal(warned, log.Lines.Any(l => l.StartsWith("[warn] vehicle choice:", StringComparison.Ordinal)));
        // Turning the entry back into a choice gives the number it was resolved to, not the one
        // asked for.
        Assert.Equal(new VehicleChoice(category, resolved), VehicleChoice.Of(entry));
    }
}
