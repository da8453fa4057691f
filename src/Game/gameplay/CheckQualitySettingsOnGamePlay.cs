using DrivingSchool.Engine;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// Puts the player's settings into effect in a drive: the effects and music (the sound groups of the
/// audio model, and the objects when the scene has them), post-processing by the graphics level and
/// the sun's shadows. It applies them when "Game Play" starts and again whenever
/// <see cref="GameSettings"/> changes, so a change made in the pause menu reaches the drive at once.
/// </summary>
public sealed class CheckQualitySettingsOnGamePlay : Behaviour
{
    /// <summary>The object this behaviour sits on in "Game Play".</summary>
    public const string ObjectName = "QualitySettings";

    /// <summary>The scene's main light.</summary>
    public LightSource? directionalLight;

    /// <summary>The objects carrying the scene's sound-effect and music audio.</summary>
    public SceneObject? soundSource;
    public SceneObject? musicSource;

    GameSettings? _settings;

    protected override void OnSceneStart()
    {
        _settings = GameSettings.Current;
        _settings.Changed += CheckSettings;
        CheckSettings(_settings);
    }

    /// <summary>The mutes belong to the drive: the menus switch their own sound objects.</summary>
    protected override void OnDestroyed()
    {
        if (_settings != null) _settings.Changed -= CheckSettings;
        Engine.Audio.SetMuted(SoundGroup.Effects, false);
        Engine.Audio.SetMuted(SoundGroup.Music, false);
    }

    /// <summary>Applies the settings' sound, music, graphics level and shadows to the drive.</summary>
    public void CheckSettings(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        bool sound = settings.SoundOn, music = settings.MusicOn;
        soundSource?.SetActive(sound);
        musicSource?.SetActive(music);
        // The car's engine, horn and starter and the HUD's sounds are effects; the radio is music.
        Engine.Audio.SetMuted(SoundGroup.Effects, !sound);
        Engine.Audio.SetMuted(SoundGroup.Music, !music);
        Engine.Rendering.PostProcessing = settings.PostProcessing;
        // Soft shadows are as soft as the quality level draws them.
        if (directionalLight != null) directionalLight.Shadows = settings.ShadowsOn;
    }
}
