namespace DrivingSchool.Engine;

/// <summary>
/// A value held once per engine: the "one live instance per class" references that scene controllers
/// use to reach each other. It reads the engine that last ran on the calling thread, so two engines
/// (two players and a server in one test) keep separate instances.
/// </summary>
public sealed class EngineLocal<T> where T : class
{
    readonly int _slot = EngineLocalSlots.Next();

    /// <summary>The value for the current engine; null when none is set or no engine runs here.</summary>
    public T? Value
    {
        get => GameEngine.CurrentOrNull?.GetSlot(_slot) as T;
        set => GameEngine.Current.SetSlot(_slot, value);
    }
}

/// <summary>Hands out slot numbers shared by every <see cref="EngineLocal{T}"/>, whatever its type.</summary>
internal static class EngineLocalSlots
{
    static int s_next;

    public static int Next() => Interlocked.Increment(ref s_next);
}
