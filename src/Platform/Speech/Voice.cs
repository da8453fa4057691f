using System.Runtime.CompilerServices;

namespace DrivingSchool.Platform.Speech;

/// <summary>
/// The speech each engine reads its lines with. An engine that was given none is silent; the desktop
/// app installs the real voice when it opens a window, tests install a recorder.
/// </summary>
public static class Voice
{
    static readonly ConditionalWeakTable<GameEngine, ITextToSpeech> s_byEngine = new();

    /// <summary>The speech of <paramref name="engine"/>; <see cref="SilentSpeech"/> until one is installed.</summary>
    public static ITextToSpeech For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return s_byEngine.TryGetValue(engine, out var speech) ? speech : SilentSpeech.Instance;
    }

    /// <summary>Makes <paramref name="speech"/> the voice of <paramref name="engine"/> (null: silent again).</summary>
    public static void Install(GameEngine engine, ITextToSpeech? speech)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (speech is null) s_byEngine.Remove(engine);
        else s_byEngine.AddOrUpdate(engine, speech);
    }
}
