namespace DrivingSchool.Engine;

/// <summary>
/// Plays a clip from a scene object. A source stops when its object is deactivated and, with
/// <see cref="PlayWhenEnabled"/>, starts when it becomes live. Playback runs in real time.
/// </summary>
public sealed class SoundSource : Behaviour
{
    float _volume = 1f;
    float _pitch = 1f;
    int _voice;
    double _startedAt;
    double _playAt = -1;
    bool _playing;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Start playing whenever the source becomes live (a scene's music or sound-effect object).</summary>
    public bool PlayWhenEnabled { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            RefreshVolume();
        }
    }

    /// <summary>The player's switch this source follows (see <see cref="AudioSystem.SetMuted"/>); effects unless set.</summary>
    public SoundGroup Group
    {
        get => _group;
        set
        {
            _group = value;
            RefreshVolume();
        }
    }

    SoundGroup _group;

    internal void RefreshVolume()
    {
        if (_voice != 0) Engine.Audio.Device.SetVolume(_voice, Engine.Audio.Audible(_group, _volume));
    }

    /// <summary>Playback speed and pitch, 0.25..4 (1 as recorded); a running voice follows at once.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, MinPitch, MaxPitch) : 1f;
            if (_voice != 0) Engine.Audio.Device.SetPitch(_voice, _pitch);
        }
    }

    public const float MinPitch = 0.25f;
    public const float MaxPitch = 4f;

    public float ClipLength => Clip?.Length ?? 0f;

    /// <summary>True from <see cref="Play"/> until the clip ends (never ends when looping) or <see cref="Stop"/>.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!_playing) return false;
            if (Loop || Clip == null) return _playing && Clip != null;
            return Engine.Time.UnscaledTime - _startedAt < Clip.Length / _pitch;
        }
    }

    /// <summary>Whether a delayed play is waiting.</summary>
    public bool IsScheduled => _playAt >= 0;

    public void Play()
    {
        _playAt = -1;
        if (!IsLive || Clip == null) return;
        StopVoice();
        _playing = true;
        _startedAt = Engine.Time.UnscaledTime;
        _voice = Engine.Audio.StartVoice(this, Clip, _volume, Loop);
        if (_voice != 0 && _pitch != 1f) Engine.Audio.Device.SetPitch(_voice, _pitch);
    }

    /// <summary>Plays after <paramref name="seconds"/> of real time.</summary>
    public void PlayDelayed(float seconds)
    {
        if (!IsLive) return;
        _playAt = Engine.Time.UnscaledTime + Math.Max(0f, seconds);
        Engine.Audio.Watch(this);
    }

    public void Stop()
    {
        _playAt = -1;
        _playing = false;
        StopVoice();
    }

    /// <summary>Plays another clip once over whatever this source plays (in this source's group).</summary>
    public void PlayOnce(AudioClip clip, float volumeScale = 1f)
    {
        if (!IsLive) return;
        Engine.Audio.PlayOnce(clip, _volume * volumeScale, _group);
    }

    void StopVoice()
    {
        if (_voice != 0) Engine.Audio.StopVoice(this, _voice);
        _voice = 0;
    }

    internal void Tick(double now)
    {
        if (_playAt >= 0 && now >= _playAt) Play();
        if (_playing && !Loop && Clip != null && now - _startedAt >= Clip.Length)
        {
            _playing = false;
            _voice = 0;
            Engine.Audio.VoiceEnded(this);
        }
    }

    internal bool NeedsTicks => _playAt >= 0 || (_playing && !Loop);

    protected internal override void OnEnabled()
    {
        if (PlayWhenEnabled) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnCopied(Behaviour original)
    {
        _voice = 0;
        _playing = false;
        _playAt = -1;
    }
}
