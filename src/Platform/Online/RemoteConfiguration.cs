using DrivingSchool.Engine;

namespace DrivingSchool.Platform.Online;

/// <summary>
/// Flags the game reads from its online configuration document ("AdsStatus" …). A flag that was never
/// fetched, failed to fetch or is missing from the document reads as the caller's fallback.
/// </summary>
public class RemoteConfiguration
{
    static readonly EngineService<RemoteConfiguration> s_service = new(new RemoteConfiguration());

    readonly Dictionary<string, bool> _flags = new(StringComparer.Ordinal);

    /// <summary>The flag <paramref name="key"/>, or <paramref name="fallback"/> when the configuration does not say.</summary>
    public bool GetBool(string key, bool fallback)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_flags) return _flags.TryGetValue(key, out bool value) ? value : fallback;
    }

    /// <summary>Sets what the configuration says for <paramref name="key"/> (the fetch and tests use it).</summary>
    public void SetBool(string key, bool value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_flags) _flags[key] = value;
    }

    /// <summary>The configuration of <paramref name="engine"/>; an empty one (every flag its fallback) until one is installed.</summary>
    public static RemoteConfiguration For(GameEngine engine) => s_service.For(engine);

    public static void Install(GameEngine engine, RemoteConfiguration? configuration) => s_service.Install(engine, configuration);
}
