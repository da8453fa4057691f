namespace DrivingSchool.Platform.Speech;

/// <summary>Reads lines aloud with the voice's own defaults (voice, volume, rate and pitch).</summary>
public interface ITextToSpeech
{
    /// <summary>Queues a line; it is read once the lines before it are done. An empty line is ignored.</summary>
    void Speak(string text);

    /// <summary>Silences the line being read and forgets the queued ones.</summary>
    void Stop();
}

/// <summary>Speech that says nothing: headless runs, and machines without a speech program.</summary>
public sealed class SilentSpeech : ITextToSpeech
{
    public static readonly SilentSpeech Instance = new();

    public void Speak(string text)
    {
    }

    public void Stop()
    {
    }
}
