using DrivingSchool.Engine;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.sounds;

/// <summary>
/// Keeps a screen's sound-effect and music objects switched by the player's settings: each is active
/// only while its setting is on, from the moment it is handed over and after every change.
/// </summary>
/// <remarks>
/// It sits on the audio objects' parent, which stays active while the objects themselves are switched
/// off, so it hears the changes. The menu sound helpers and a screen holding the same objects share it.
/// </remarks>
public sealed class SoundSwitches : Behaviour
{
    /// <summary>The object carrying the effects source; active while sound is on.</summary>
    public SceneObject? soundObject;

    /// <summary>The object carrying the music source; active while music is on.</summary>
    public SceneObject? musicObject;

    readonly List<Behaviour> _effects = new();
    GameSettings? _settings;

    /// <summary>Switches <paramref name="sound"/> and <paramref name="music"/> (either may be null) by the settings now and whenever they change.</summary>
    public static void Follow(SceneObject? sound, SceneObject? music)
    {
        if (sound != null) On(sound).soundObject = sound;
        if (music != null) On(music).musicObject = music;
        Apply(GameSettings.Current, sound, music);
    }

    /// <summary>
    /// Enables <paramref name="effect"/> (a sound source or a behaviour that plays sounds) only while sound
    /// is on, now and whenever it changes: for sounds on an object that must stay active, such as a
    /// crackle beside the flames it belongs to.
    /// </summary>
    public static void FollowEffect(Behaviour effect)
    {
        On(effect.Object)._effects.Add(effect);
        effect.Enabled = GameSettings.Current.SoundOn;
    }

    static SoundSwitches On(SceneObject audio)
    {
        var host = audio.Parent ?? audio;
        return host.GetBehaviour<SoundSwitches>() ?? host.AddBehaviour<SoundSwitches>();
    }

    protected override void OnCreated()
    {
        _settings = GameSettings.Current;
        _settings.Changed += Apply;
        Apply(_settings);
    }

    protected override void OnDestroyed()
    {
        if (_settings != null) _settings.Changed -= Apply;
    }

    void Apply(GameSettings settings)
    {
        Apply(settings, soundObject, musicObject);
        foreach (var effect in _effects)
            if (!effect.IsDestroyed) effect.Enabled = settings.SoundOn;
    }

    static void Apply(GameSettings settings, SceneObject? sound, SceneObject? music)
    {
        sound?.SetActive(settings.SoundOn);
        music?.SetActive(settings.MusicOn);
    }
}
