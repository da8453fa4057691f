/*
 * Checks that the stored Sound and Music settings mute the right sound groups during a drive.
 * Drive stores the settings and opens the gameplay scene; the tests then read the mutes from the
 * engine's audio. One test starts from each pair of stored values, the other switches them in the
 * pause menu and then leaves the drive.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Gameplay;

public sealed class SoundSettingsTests
{
    const string Panel = "Canvas/Settings/SettingsPanel/Panel/";

    /// <summary>The first lesson in the first car, with "Sound" and "Music" stored first.</summary>
    internal static TestGame Drive(int sound = 0, int music = 0)
    {
        // The keys are written before the scene opens, so the drive starts from them. For Sound
        // and Music, 0 means audible and 1 means muted.
        var game = new TestGame();
        game.Prefs.WriteText(PrefKeys.Mode, PrefValues.Training);
        game.Prefs.WriteText(PrefKeys.Vehicle, "Car");
        game.Prefs.WriteInt("Car", 1);
        game.Prefs.WriteInt(PrefKeys.TrainingLevels, 1);
        game.Prefs.WriteInt(PrefKeys.Sound, sound);
        game.Prefs.WriteInt(PrefKeys.Music, music);
        game.Open(SceneNames.GamePlay);
        game.Frames(1);
        return game;
    }

    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 1, false, true)]
    [InlineData(1, 1, true, true)]
    public void A_drive_mutes_effects_by_Sound_and_the_radio_by_Music(int sound, int music, bool effectsMuted, bool musicMuted)
    {
        using var game = Drive(sound, music);
        var audio = game.Engine.Audio;
        Assert.Equal((effectsMuted, musicMuted), (audio.IsMuted(SoundGroup.Effects), audio.IsMuted(SoundGroup.Music)));

        // The radio is the scene's only music; the car's and the HUD's sources are effects.
        var radio = UIManager.instance!.source!;
        Assert.Equal(SoundGroup.Music, radio.Group);
        var groups = new List<SoundGroup>();
        foreach (var s in game.Engine.FindBehaviours<SoundSource>())
            if (s != radio) groups.Add(s.Group);
        // Assert.All passes on an empty list, so this makes sure there were sources to check.
        Assert.NotEmpty(groups);
        Assert.All(groups, g => Assert.Equal(SoundGroup.Effects, g));
    }

    [Fact]
    public void Sound_and_music_switched_in_the_pause_menu_apply_at_once_and_the_menus_hear_again_after_the_drive()
    {
        using var game = Drive(0, 0);
        var audio = game.Engine.Audio;
        game.Click("Canvas/Controls/Pause");
        game.Click("Canvas/PauseMenu/Panel/Settings");

        // Each switch is checked for its effect on both groups, so one that also touched the other
        // group would show up.
        game.Click(Panel + "Music/Off");
        Assert.Equal((false, true), (audio.IsMuted(SoundGroup.Effects), audio.IsMuted(SoundGroup.Music)));
        game.Click(Panel + "Sound/Off");
        game.Click(Panel + "Music/On");
        Assert.Equal((true, false), (audio.IsMuted(SoundGroup.Effects), audio.IsMuted(SoundGroup.Music)));

        // The menus switch their own sound objects by the stored keys; the drive's mutes end with it.
        game.Open(SceneNames.ModeSelection);
        game.Frames(2);
        // Sound was still off when the drive ended, so unmuted effects here prove that leaving
        // cleared the mute.
        Assert.Equal((false, false), (audio.IsMuted(SoundGroup.Effects), audio.IsMuted(SoundGroup.Music)));
    }
}
