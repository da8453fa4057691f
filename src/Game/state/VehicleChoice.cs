using DrivingSchool.Engine;
using DrivingSchool.Game.content;

namespace DrivingSchool.Game.state;

/// <summary>
/// The vehicle chosen in the garage, as the store hands it on to "Game Play": "Vehicle" holds the
/// category ("Car", "Bus" or "Truck") and the integer key of the same name holds the vehicle's number
/// in it, from 1; the other categories' numbers keep what they held. Only this type reads or writes
/// those keys, and only it turns a number into a catalogue entry.
/// </summary>
/// <remarks>
/// A stored number outside its category (0 from a store that never had one, or one past the last
/// vehicle) resolves to the category's first vehicle: that one is free and always owned, so a bad
/// number neither leaves the drive without a vehicle nor hands out one that was never bought.
/// </remarks>
public readonly record struct VehicleChoice(string Category, int Number)
{
    /// <summary>The choice of a catalogue entry.</summary>
    public static VehicleChoice Of(VehicleEntry entry) => new(entry.Category, entry.Number);

    /// <summary>The stored choice, or null when "Vehicle" names no category (nothing was chosen).</summary>
    public static VehicleChoice? Read(IPreferenceStore prefs)
    {
        string category = prefs.ReadText(PrefKeys.Vehicle);
        return NumberKey(category) is { } key ? new VehicleChoice(category, prefs.ReadInt(key)) : null;
    }

    /// <summary>Stores the choice: the category under "Vehicle" and the number under the category's key, in one commit.</summary>
    public void Write(IPreferenceStore prefs)
    {
        string key = NumberKey(Category) ?? throw new InvalidOperationException($"'{Category}' is not a vehicle category (Car, Bus or Truck)");
        prefs.WriteTogether(new PreferenceChanges().SetText(PrefKeys.Vehicle, Category).SetInt(key, Number));
    }

    /// <summary>
    /// The chosen vehicle of <paramref name="catalogue"/>; a number outside the category gives its
    /// first vehicle, with a warning on <paramref name="log"/> when one is given.
    /// </summary>
    public VehicleEntry Resolve(VehicleCatalogue catalogue, GameLog? log = null)
    {
        if (catalogue.Find(Category, Number) is { } entry) return entry;
        var list = catalogue.Category(Category);
        log?.Warn($"vehicle choice: {Category} number {Number} is not in the garage (1..{list.Count}); {Category} 1 is used");
        return list[0];
    }

    public override string ToString() => $"{Category} {Number}";

    static string? NumberKey(string category) => category switch
    {
        PrefValues.CarCategory => PrefKeys.Car,
        PrefValues.BusCategory => PrefKeys.Bus,
        PrefValues.TruckCategory => PrefKeys.Truck,
        _ => null,
    };
}
