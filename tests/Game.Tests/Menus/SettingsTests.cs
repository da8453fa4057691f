using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.menus;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.Vehicles;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Menus;

public sealed class SettingsTests
{
    const string Panel = "Canvas/Settings/SettingsPanel/Panel/";

    static TestGame MainMenuWithSettingsOpen(Action<IPreferenceStore>? stored = null)
    {
        var game = new TestGame();
        stored?.Invoke(game.Prefs);
        game.Open(SceneNames.ModeSelection);
        game.Frames(1);
        game.Click("Canvas/SettingsButton");
        Assert.True(game.Find("Canvas/Settings/SettingsPanel").ActiveSelf);
        return game;
    }

    static TestGame Drive(Action<IPreferenceStore>? stored = null)
    {
        var game = new TestGame();
        game.Prefs.WriteText(PrefKeys.Mode, PrefValues.Training);
        game.Prefs.WriteText(PrefKeys.Vehicle, "Car");
        game.Prefs.WriteInt("Car", 1);
        game.Prefs.WriteInt(PrefKeys.TrainingLevels, 1);
        stored?.Invoke(game.Prefs);
        game.Open(SceneNames.GamePlay);
        game.Frames(1);
        return game;
    }

    static string Text(TestGame game, string path) => game.Find(path).GetBehaviour<UiText>()!.Text;

    static bool Interactable(TestGame game, string path) => game.Find(path).GetBehaviour<UiButton>()!.Interactable;

    static CheckQualitySettingsOnGamePlay Quality(TestGame game) =>
        game.Find(CheckQualitySettingsOnGamePlay.ObjectName).GetBehaviour<CheckQualitySettingsOnGamePlay>()!;

    [Fact]
    public void A_first_run_shows_low_graphics_shadows_on_sound_and_music_on_and_touch_buttons()
    {
        using var game = MainMenuWithSettingsOpen();
        Assert.Equal("Low", Text(game, Panel + "Graphics/Value"));
        Assert.False(Interactable(game, Panel + "Graphics/Left"));
        Assert.True(Interactable(game, Panel + "Graphics/Right"));
        Assert.Equal("On", Text(game, Panel + "Shadows/Value"));
        Assert.False(Interactable(game, Panel + "Shadows/Left"));
        Assert.True(Interactable(game, Panel + "Shadows/Right"));
        foreach (var glow in new[] { "Sound/OnGlow", "Music/OnGlow", "Controls/ButtonsGlow" })
            Assert.True(game.Find(Panel + glow).ActiveSelf, glow);
        foreach (var glow in new[] { "Sound/OffGlow", "Music/OffGlow", "Controls/WheelGlow", "Controls/JoystickGlow", "Controls/TiltGlow" })
            Assert.False(game.Find(Panel + glow).ActiveSelf, glow);
        Assert.True(game.Find("Canvas/Sound").ActiveSelf);
        Assert.True(game.Find("Canvas/Music").ActiveSelf);
        Assert.Equal(0, game.Engine.Rendering.QualityLevel);
        Assert.Equal(ControlScheme.TouchButtons, MobileInput.Current.Scheme);
    }

    [Theory]
    [InlineData(2, "Left", "Medium", 1, true, true)]
    [InlineData(1, "Left", "Low", 0, false, true)]
    [InlineData(1, "Right", "High", 2, true, false)]
    [InlineData(0, "Right", "Medium", 1, true, true)]
    public void A_graphics_arrow_steps_the_level_shows_it_applies_it_and_stores_it(int stored, string arrow, string label, int level, bool leftAfter, bool rightAfter)
    {
        using var game = MainMenuWithSettingsOpen(p => p.WriteInt(PrefKeys.Graphics, stored));
        Assert.Equal(stored, game.Engine.Rendering.QualityLevel);
        Assert.Equal(stored > 0, Interactable(game, Panel + "Graphics/Left"));
        Assert.Equal(stored < 2, Interactable(game, Panel + "Graphics/Right"));

        game.Click(Panel + "Graphics/" + arrow);
        game.Frames(1);
        Assert.Equal(label, Text(game, Panel + "Graphics/Value"));
        Assert.Equal(level, game.Engine.Rendering.QualityLevel);
        Assert.Equal(level, game.Prefs.ReadInt(PrefKeys.Graphics));
        Assert.Equal(leftAfter, Interactable(game, Panel + "Graphics/Left"));
        Assert.Equal(rightAfter, Interactable(game, Panel + "Graphics/Right"));
    }

    [Theory]
    [InlineData(PrefKeys.Shadows, 0, "Shadows/Right", 1, null)]
    [InlineData(PrefKeys.Shadows, 1, "Shadows/Left", 0, null)]
    [InlineData(PrefKeys.Sound, 0, "Sound/Off", 1, "Canvas/Sound")]
    [InlineData(PrefKeys.Music, 0, "Music/Off", 1, "Canvas/Music")]
    [InlineData(PrefKeys.Music, 1, "Music/On", 0, "Canvas/Music")]
    [InlineData(PrefKeys.Controls, 0, "Controls/Tilt", 3, null)]
    [InlineData(PrefKeys.Controls, 0, "Controls/Wheel", 1, null)]
    [InlineData(PrefKeys.Controls, 3, "Controls/Joystick", 2, null)]
    public void A_toggle_writes_its_key_and_takes_effect_at_once(string key, int stored, string button, int value, string? audioObject)
    {
        using var game = MainMenuWithSettingsOpen(p => p.WriteInt(key, stored));
        game.Click(Panel + button);
        Assert.Equal(value, game.Prefs.ReadInt(key));
        if (key != PrefKeys.Shadows) Assert.True(game.Find(Panel + button + "Glow").ActiveSelf, "the chosen button is highlighted");
        switch (key)
        {
            case PrefKeys.Shadows:
                Assert.Equal(value == 0 ? "On" : "Off", Text(game, Panel + "Shadows/Value"));
                Assert.Equal(value == 1, Interactable(game, Panel + "Shadows/Left"));
                Assert.Equal(value == 0, Interactable(game, Panel + "Shadows/Right"));
                break;
            case PrefKeys.Controls:
                Assert.Equal((ControlScheme)value, MobileInput.Current.Scheme);
                Assert.Equal(1, CountActiveGlows(game, "Controls", "Buttons", "Wheel", "Joystick", "Tilt"));
                break;
        }
        if (audioObject != null) Assert.Equal(value == 0, game.Find(audioObject).ActiveSelf);
    }

    static int CountActiveGlows(TestGame game, string row, params string[] names)
    {
        int active = 0;
        foreach (var name in names)
            if (game.Find(Panel + row + "/" + name + "Glow").ActiveSelf) active++;
        return active;
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(1, 1, 2, 1, 0)]
    public void Cancel_writes_back_all_five_values_read_when_the_panel_was_made(int graphics, int shadows, int controls, int sound, int music)
    {
        using var game = MainMenuWithSettingsOpen(p =>
        {
            p.WriteInt(PrefKeys.Graphics, graphics);
            p.WriteInt(PrefKeys.Shadows, shadows);
            p.WriteInt(PrefKeys.Controls, controls);
            p.WriteInt(PrefKeys.Sound, sound);
            p.WriteInt(PrefKeys.Music, music);
        });
        game.Click(Panel + "Graphics/Right");
        game.Click(Panel + (shadows == 0 ? "Shadows/Right" : "Shadows/Left"));
        game.Click(Panel + "Controls/Tilt");
        game.Click(Panel + (sound == 0 ? "Sound/Off" : "Sound/On"));
        game.Click(Panel + "Music/Off");
        Assert.NotEqual(controls, game.Prefs.ReadInt(PrefKeys.Controls));

        game.Click(Panel + "Cancel");
        Assert.Equal(graphics, game.Prefs.ReadInt(PrefKeys.Graphics));
        Assert.Equal(shadows, game.Prefs.ReadInt(PrefKeys.Shadows));
        Assert.Equal(controls, game.Prefs.ReadInt(PrefKeys.Controls));
        Assert.Equal(sound, game.Prefs.ReadInt(PrefKeys.Sound));
        Assert.Equal(music, game.Prefs.ReadInt(PrefKeys.Music));
        Assert.True(game.Find("Canvas/Settings/SettingsPanel").ActiveSelf, "cancel leaves the panel open");
        // What was applied stays until the settings are next applied.
        Assert.Equal(ControlScheme.Tilt, MobileInput.Current.Scheme);
    }

    [Theory]
    [InlineData(0, 1, false, false)]
    [InlineData(2, 0, true, true)]
    [InlineData(1, 0, true, true)]
    [InlineData(7, 9, false, true)]
    public void A_drive_applies_the_stored_graphics_and_shadows_when_it_starts(int graphics, int shadows, bool postProcessing, bool sunShadows)
    {
        using var game = Drive(p =>
        {
            p.WriteInt(PrefKeys.Graphics, graphics);
            p.WriteInt(PrefKeys.Shadows, shadows);
        });
        Assert.Equal(postProcessing, game.Engine.Rendering.PostProcessing);
        Assert.Equal(sunShadows, Quality(game).directionalLight!.Shadows);
    }

    [Fact]
    public void Settings_changed_from_the_pause_menu_reach_the_running_drive_at_once()
    {
        using var game = Drive(p => p.WriteInt(PrefKeys.Controls, 1));
        var controls = game.Find("Canvas/Controls").GetBehaviour<Game.scenes.gameplay.DrivingControls>()!;
        Assert.Equal(ControlScheme.SteeringWheel, controls.ShownScheme);
        game.Click("Canvas/Controls/Pause");
        game.Click("Canvas/PauseMenu/Panel/Settings");

        game.Click(Panel + "Shadows/Right");
        game.Click(Panel + "Graphics/Right");
        game.Click(Panel + "Controls/Joystick");
        Assert.False(Quality(game).directionalLight!.Shadows);
        Assert.True(game.Engine.Rendering.PostProcessing);
        Assert.Equal(1, game.Engine.Rendering.QualityLevel);
        Assert.Equal(ControlScheme.Joystick, MobileInput.Current.Scheme);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_closes_the_main_menu_panel_and_nothing_else(bool useBackButton)
    {
        using var game = MainMenuWithSettingsOpen();
        if (useBackButton) game.Click(Panel + "Back");
        else game.Press(Key.Escape);
        game.Frames(2);
        Assert.False(game.Find("Canvas/Settings/SettingsPanel").ActiveSelf);
        Assert.False(game.Find("Canvas/ExitDialog").ActiveSelf, "the menu did not see the back key");

        game.Press(Key.Escape);
        Assert.True(game.Find("Canvas/ExitDialog").ActiveSelf, "once closed, the back key is the menu's again");
    }

    [Fact]
    public void The_back_key_over_the_controls_panel_closes_that_panel_first()
    {
        using var game = MainMenuWithSettingsOpen();
        game.Click(Panel + "ControlsAndWindow");
        var controls = game.Find("Canvas/Settings/ControlsPanel");
        Assert.True(controls.ActiveSelf);

        game.Press(Key.Escape);
        game.Frames(1);
        Assert.False(controls.ActiveSelf);
        Assert.True(game.Find("Canvas/Settings/SettingsPanel").ActiveSelf);
        game.Press(Key.Escape);
        game.Frames(1);
        Assert.False(game.Find("Canvas/Settings/SettingsPanel").ActiveSelf);
        Assert.False(game.Find("Canvas/ExitDialog").ActiveSelf);
    }

    [Fact]
    public void The_back_key_in_the_pause_menu_closes_the_panel_and_leaves_the_drive_paused()
    {
        using var game = Drive();
        game.Click("Canvas/Controls/Pause");
        game.Click("Canvas/PauseMenu/Panel/Settings");
        game.Press(Key.Escape);
        game.Frames(2);
        Assert.False(game.Find("Canvas/Settings/SettingsPanel").ActiveSelf);
        Assert.True(game.Find("Canvas/PauseMenu").ActiveSelf);
        Assert.True(UIManager.instance!.isPause);
        Assert.False(game.Find("Canvas/ExitPanel").ActiveSelf);
    }
}
