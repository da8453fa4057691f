using System.Runtime.CompilerServices;

namespace DrivingSchool.Engine;

/// <summary>
/// A facility beside the core that each engine may be given (a voice, ad placements, a multiplayer
/// room), with a stand-in for an engine given none. Unlike <see cref="EngineLocal{T}"/> it is looked up
/// by an engine passed in, not by the one running on this thread, and it does not keep a disposed
/// engine alive.
/// </summary>
public sealed class EngineService<T>(T standIn) where T : class
{
    readonly ConditionalWeakTable<GameEngine, T> _byEngine = new();

    /// <summary>What engines that were given none use.</summary>
    public T StandIn { get; } = standIn ?? throw new ArgumentNullException(nameof(standIn));

    /// <summary>The facility of <paramref name="engine"/>; <see cref="StandIn"/> until one is installed.</summary>
    public T For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return _byEngine.TryGetValue(engine, out var service) ? service : StandIn;
    }

    /// <summary>Gives <paramref name="engine"/> <paramref name="service"/>; null puts the stand-in back.</summary>
    public void Install(GameEngine engine, T? service)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (service is null) _byEngine.Remove(engine);
        else _byEngine.AddOrUpdate(engine, service);
    }
}
