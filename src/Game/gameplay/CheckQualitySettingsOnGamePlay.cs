using DrivingSchool.Engine;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// Applies the stored settings to a drive when "Game Play" starts: the effects and music (the sound
/// groups of the audio model, and the objects when the scene has them),
/// post-processing by "Graphics" and the sun's shadows by "Shadows". The settings panel of the pause
/// menu runs it again after every change, so the drive follows at once.
/// </summary>
public sealed class CheckQualitySettingsOnGamePlay : Behaviour
{
    /// <summary>The object this behaviour sits on, so the settings panel can find it.</summary>
    public const string ObjectName = "QualitySettings";

    /// <summary>The scene's main light.</summary>
    public LightSource? directionalLight;

    /// <summary>The objects carrying the scene's sound-effect and music audio.</summary>
    public SceneObject? soundSource;
    public SceneObject? musicSource;

    protected override void OnSceneStart() => CheckSettings();

    /// <summary>The mutes belong to the drive: the menus switch their own sound objects.</summary>
    protected override void OnDestroyed()
    {
        Engine.Audio.SetMuted(SoundGroup.Effects, false);
        Engine.Audio.SetMuted(SoundGroup.Music, false);
    }

    /// <summary>Applies the stored "Sound", "Music", "Graphics" and "Shadows"; unknown values leave the scene as it is.</summary>
    public void CheckSettings()
    {
        var prefs = Engine.Preferences;
        bool sound = prefs.ReadInt(PrefKeys.Sound) == 0, music = prefs.ReadInt(PrefKeys.Music) == 0;
        soundSource?.SetActive(sound);
        musicSource?.SetActive(music);
        // The car's engine, horn and starter and the HUD's sounds are effects; the radio is music.
        Engine.Audio.SetMuted(SoundGroup.Effects, !sound);
        Engine.Audio.SetMuted(SoundGroup.Music, !music);
        switch (prefs.ReadInt(PrefKeys.Graphics))
        {
            case 0: Engine.Rendering.PostProcessing = false; break;
            case 1 or 2: Engine.Rendering.PostProcessing = true; break;
        }
        ApplyShadows(prefs.ReadInt(PrefKeys.Shadows));
    }

    /// <summary>"Shadows" 0 gives the sun soft shadows (as soft as the quality level draws them), 1 none.</summary>
    public void ApplyShadows(int value)
    {
        if (directionalLight is null) return;
        switch (value)
        {
            case 0: directionalLight.Shadows = true; break;
            case 1: directionalLight.Shadows = false; break;
        }
    }
}
