using System.Runtime.CompilerServices;
using DrivingSchool.Game.gameplay;

namespace DrivingSchool.Game.multiplayer;

/// <summary>
/// A contest ends once on each machine: the first of its endings to happen here decides the attempt,
/// and later ones (the loser ramming the winner's parked car, a second player's call crossing the
/// first's) change nothing, so the first to park stays the winner.
/// </summary>
public static class ContestEnd
{
    static readonly ConditionalWeakTable<UIManager, object> s_decided = new();

    /// <summary>True for the first ending of the attempt the live HUD runs; false once one has happened.</summary>
    public static bool Decide()
    {
        if (UIManager.instance is not { } ui)
            return true;
        if (s_decided.TryGetValue(ui, out _))
            return false;
        s_decided.Add(ui, ui);
        return true;
    }
}
