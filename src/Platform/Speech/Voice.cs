namespace DrivingSchool.Platform.Speech;

/// <summary>
/// The speech each engine reads its lines with. An engine that was given none is silent; the desktop
/// app installs the real voice when it opens a window, tests install a recorder.
/// </summary>
public static class Voice
{
    static readonly EngineService<ITextToSpeech> s_service = new(SilentSpeech.Instance);

    /// <summary>The speech of <paramref name="engine"/>; <see cref="SilentSpeech"/> until one is installed.</summary>
    public static ITextToSpeech For(GameEngine engine) => s_service.For(engine);

    /// <summary>Makes <paramref name="speech"/> the voice of <paramref name="engine"/> (null: silent again).</summary>
    public static void Install(GameEngine engine, ITextToSpeech? speech) => s_service.Install(engine, speech);
}
