using System.Runtime.CompilerServices;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.monetization;

/// <summary>
/// A yes-or-no that lasts one run of the game: set once for an engine, it stays set for as long as
/// that engine lives, across scene loads, and a new engine (the next run) starts without it.
/// </summary>
public sealed class RunFlag
{
    static readonly object s_set = new();
    readonly ConditionalWeakTable<GameEngine, object> _engines = new();

    public bool IsSet(GameEngine engine) => _engines.TryGetValue(engine, out _);

    public void Set(GameEngine engine) => _engines.AddOrUpdate(engine, s_set);
}
