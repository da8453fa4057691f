using System.Runtime.CompilerServices;

namespace DrivingSchool.Engine;

/// <summary>
/// A facility beside the core that each engine may be given (a voice, ad placements, a multiplayer
/// room), with a stand-in for an engine given none. Unlike <see cref="EngineLocal{T}"/> it is looked up
/// by an engine passed in, not by the one running on this thread, and it does not keep a disposed
/// engine alive.
/// </summary>
/// <remarks>
/// A stand-in that holds nothing can be shared by every engine. One that keeps state (values a test or
/// a screen may set) must not be: each engine given none then gets its own from the factory, made when
/// it is first asked for, so one engine's settings never leak into another running beside it.
/// </remarks>
public sealed class EngineService<T> where T : class
{
    readonly ConditionalWeakTable<GameEngine, T> _byEngine = new();
    readonly T? _sharedStandIn;
    readonly Func<T>? _makeStandIn;

    /// <summary>Engines given none share <paramref name="standIn"/> (it must keep no state).</summary>
    public EngineService(T standIn) => _sharedStandIn = standIn ?? throw new ArgumentNullException(nameof(standIn));

    /// <summary>Engines given none each get their own stand-in from <paramref name="makeStandIn"/>.</summary>
    public EngineService(Func<T> makeStandIn) => _makeStandIn = makeStandIn ?? throw new ArgumentNullException(nameof(makeStandIn));

    /// <summary>The facility of <paramref name="engine"/>; a stand-in until one is installed.</summary>
    public T For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (_byEngine.TryGetValue(engine, out var service)) return service;
        if (_sharedStandIn != null) return _sharedStandIn;
        return _byEngine.GetValue(engine, _ => _makeStandIn!());
    }

    /// <summary>Gives <paramref name="engine"/> <paramref name="service"/>; null puts a stand-in back.</summary>
    public void Install(GameEngine engine, T? service)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (service is null) _byEngine.Remove(engine);
        else _byEngine.AddOrUpdate(engine, service);
    }
}
