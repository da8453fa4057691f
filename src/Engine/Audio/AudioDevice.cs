namespace DrivingSchool.Engine;

/// <summary>
/// The sound output the audio model plays through. The model keeps its own account of what is
/// playing (so a headless game behaves the same), and the device only makes it audible.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when there is no sound device; everything then stays silent.</summary>
    bool IsReady { get; }

    /// <summary>Starts a voice of <paramref name="clip"/>; returns its handle (0 when it could not play).</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>Playback speed and pitch of a voice: 1 as recorded, 2 an octave up.</summary>
    void SetPitch(int voice, float pitch);

    /// <summary>The listener's overall volume, 0..1.</summary>
    float MasterVolume { set; }

    /// <summary>Called once per frame (looping voices are refilled here).</summary>
    void Update();
}

/// <summary>No sound at all: the headless host and machines without an audio device.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    int _next;

    public bool IsReady => false;

    public int Play(AudioClip clip, float volume, bool loop) => ++_next;

    public void Stop(int voice)
    {
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
    }

    public float MasterVolume { set { } }

    public void Update()
    {
    }

    public void Dispose()
    {
    }
}
