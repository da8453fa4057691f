using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>Which switch of the player's a sound follows: the sound effects or the music.</summary>
public enum SoundGroup
{
    Effects,
    Music,
}

/// <summary>The engine's audio model: sources, one-shot sounds, the mute of each sound group and the global listener volume.</summary>
public sealed class AudioSystem : IDisposable
{
    readonly GameEngine _engine;
    readonly List<SoundSource> _watched = new();
    readonly List<SoundSource> _voiced = new();
    float _listenerVolume = 1f;
    bool _effectsMuted, _musicMuted;

    internal AudioSystem(GameEngine engine, IAudioDevice device)
    {
        _engine = engine;
        Device = device;
    }

    public IAudioDevice Device { get; }

    /// <summary>True when sound is actually audible (a device exists).</summary>
    public bool HasDevice => Device.IsReady;

    /// <summary>Overall volume of everything heard, 0..1.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            _listenerVolume = Math.Clamp(value, 0f, 1f);
            Device.MasterVolume = _listenerVolume;
        }
    }

    /// <summary>Where the listener stands (the main camera moves it); used for sounds played at a position.</summary>
    public Vector3 ListenerPosition { get; set; }

    /// <summary>Distance at which a positioned sound has faded to nothing.</summary>
    public float HearingDistance { get; set; } = 60f;

    /// <summary>Clips started so far (a count for tests and diagnostics).</summary>
    public int PlayCount { get; private set; }

    /// <summary>Name of the last clip started.</summary>
    public string? LastClipName { get; private set; }

    /// <summary>Whether the sounds of <paramref name="group"/> are silenced.</summary>
    public bool IsMuted(SoundGroup group) => group == SoundGroup.Music ? _musicMuted : _effectsMuted;

    /// <summary>
    /// Silences or restores a group at once: its playing sources keep running at no volume (a looping
    /// engine or radio is heard again where it is on unmute), and its one-shot sounds are not started.
    /// </summary>
    public void SetMuted(SoundGroup group, bool muted)
    {
        if (IsMuted(group) == muted) return;
        if (group == SoundGroup.Music) _musicMuted = muted;
        else _effectsMuted = muted;
        for (int i = _voiced.Count - 1; i >= 0; i--)
        {
            var s = _voiced[i];
            if (s.Group == group) s.RefreshVolume();
        }
    }

    /// <summary>The volume a sound of <paramref name="group"/> is heard at.</summary>
    internal float Audible(SoundGroup group, float volume) => IsMuted(group) ? 0f : volume;

    /// <summary>Plays a clip once, not tied to any object; nothing when its group is muted.</summary>
    public void PlayOnce(AudioClip clip, float volume = 1f, SoundGroup group = SoundGroup.Effects)
    {
        if (IsMuted(group)) return;
        PlayCount++;
        LastClipName = clip.Name;
        Device.Play(clip, Math.Clamp(volume, 0f, 1f), loop: false);
    }

    /// <summary>Plays a clip once at a world position, quieter with distance from the listener.</summary>
    public void PlayAtPoint(AudioClip clip, Vector3 position, float volume = 1f, SoundGroup group = SoundGroup.Effects)
    {
        float d = Vector3.Distance(position, ListenerPosition);
        float fade = Math.Clamp(1f - d / Math.Max(HearingDistance, 0.01f), 0f, 1f);
        PlayOnce(clip, volume * fade * fade, group);
    }

    internal int StartVoice(SoundSource source, AudioClip clip, float volume, bool loop)
    {
        PlayCount++;
        LastClipName = clip.Name;
        Watch(source);
        if (!_voiced.Contains(source)) _voiced.Add(source);
        return Device.Play(clip, Audible(source.Group, volume), loop);
    }

    internal void StopVoice(SoundSource source, int voice)
    {
        Device.Stop(voice);
        _voiced.Remove(source);
    }

    /// <summary>A source's clip ran out by itself.</summary>
    internal void VoiceEnded(SoundSource source) => _voiced.Remove(source);

    internal void Watch(SoundSource source)
    {
        if (!_watched.Contains(source)) _watched.Add(source);
    }

    internal void Step()
    {
        double now = _engine.Time.UnscaledTime;
        for (int i = _watched.Count - 1; i >= 0; i--)
        {
            var s = _watched[i];
            if (s.IsDestroyed) { _watched.RemoveAt(i); continue; }
            s.Tick(now);
            if (!s.NeedsTicks) _watched.RemoveAt(i);
        }
        Device.Update();
    }

    public void Dispose() => Device.Dispose();
}
