using DrivingSchool.Engine;
using DrivingSchool.Game.content;

namespace DrivingSchool.Game.state;

/// <summary>
/// The player's money, "TotalEarning": the one place that reads it, pays into it and spends it. Money
/// never wraps round: adding stops at <see cref="int.MaxValue"/> and never goes below 0 (the game only
/// adds earnings of 0 or more; a negative one from a tampered store takes the wallet down to 0 at most),
/// and a stored amount below 0 reads as 0. What changes with the money (an unlocked level, a bought
/// vehicle, a paid reward) is committed in the same write, so a crash leaves both or neither.
/// </summary>
public static class Wallet
{
    /// <summary>The money in the wallet, never below 0.</summary>
    public static int Read(IPreferenceStore prefs) => Math.Max(0, prefs.ReadInt(PrefKeys.TotalEarning));

    /// <summary><paramref name="money"/> plus <paramref name="amount"/>, held within 0 … <see cref="int.MaxValue"/>; for "Earning" too.</summary>
    public static int Add(int money, int amount) => (int)Math.Clamp((long)money + amount, 0, int.MaxValue);

    /// <summary>
    /// Pays <paramref name="amount"/> into the wallet, in one commit with <paramref name="alongside"/>
    /// (the keys that change with this payment; the wallet's own value is added to it). Returns the new amount.
    /// </summary>
    public static int Pay(IPreferenceStore prefs, int amount, PreferenceChanges? alongside = null)
    {
        int total = Add(Read(prefs), amount);
        prefs.WriteTogether((alongside ?? new PreferenceChanges()).SetInt(PrefKeys.TotalEarning, total));
        return total;
    }

    /// <summary>
    /// Whether <paramref name="vehicle"/> is owned: its ownership key reads anything but 0 (the game
    /// writes 1). Every screen asks here, so a stored value the game never writes reads the same on all of them.
    /// </summary>
    public static bool Owns(IPreferenceStore prefs, VehicleEntry vehicle) => prefs.ReadInt(PrefKeys.Owned(vehicle)) != 0;

    /// <summary>
    /// Buys <paramref name="vehicle"/> when the wallet holds at least its price (an equal amount will do)
    /// and it is not owned yet: the price leaves the wallet and the vehicle's ownership key becomes 1 in
    /// one commit. Returns false, changing nothing, otherwise.
    /// </summary>
    public static bool Buy(IPreferenceStore prefs, VehicleEntry vehicle)
    {
        string owned = PrefKeys.Owned(vehicle);
        int money = Read(prefs);
        if (money < vehicle.Price || Owns(prefs, vehicle)) return false;
        prefs.WriteTogether(new PreferenceChanges().SetInt(PrefKeys.TotalEarning, money - vehicle.Price).SetInt(owned, 1));
        return true;
    }
}
