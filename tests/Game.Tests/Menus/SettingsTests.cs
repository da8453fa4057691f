/*
 * Tests the settings panel from both places where it opens, the main menu and the pause menu of a
 * drive, and compares what it shows with what is stored and what is in effect.
 * MainMenuWithSettingsOpen and Drive write the preferences before the scene opens, since the scene
 * reads them as it starts; the tests then click through the panel by path. PanelView takes a
 * snapshot of labels, arrows, highlights, renderer, audio and control scheme, so that Cancel can
 * be checked as a whole. In the store graphics run from 0 (Low) to 2 (High), while shadows, sound
 * and music are on at 0.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.menus;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Menus;

public sealed class SettingsTests
{
    /// <summary>
    /// Ends in a slash, so that rows and buttons are simply appended. A button's highlight has the
    /// button's path plus "Glow", for example "Sound/On" and "Sound/OnGlow".
    /// </summary>
    const string Panel = "Canvas/Settings/SettingsPanel/Panel/";

    static TestGame MainMenuWithSettingsOpen(Action<IPreferenceStore>? stored = null)
    {
        var game = new TestGame();
        // Has to run before the scene opens: the panel and the renderer are expected to show these
        // values from the start.
        stored?.Invoke(game.Prefs);
        game.Open(SceneNames.ModeSelection);
        game.Frames(1);
        game.Click("Canvas/SettingsButton");
        Assert.True(game.Find("Canvas/Settings/SettingsPanel").ActiveSelf);
        return game;
    }

    /// <summary>
    /// Opens the gameplay scene directly, with mode, vehicle and level written to the store
    /// beforehand. The caller's action runs after these writes, so a test can also override them.
    /// </summary>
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

    /// <summary>
    /// Gives access to the sun of the running drive, whose Shadows flag shows whether the shadows
    /// setting has arrived.
    /// </summary>
    static CheckQualitySettingsOnGamePlay Quality(TestGame game) =>
        game.Find(CheckQualitySettingsOnGamePlay.ObjectName).GetBehaviour<CheckQualitySettingsOnGamePlay>()!;

    /// <summary>
    /// Nothing is stored here, so the keys read 0, and 0 is the default of each setting: Low,
    /// shadows on, sound on, music on, touch buttons.
    /// </summary>
    [Fact]
    public void A_first_run_shows_low_graphics_shadows_on_sound_and_music_on_and_touch_buttons()
    {
        using var game = MainMenuWithSettingsOpen();
        Assert.Equal("Low", Text(game, Panel + "Graphics/Value"));
        Assert.False(Interactable(game, Panel + "Graphics/Left"));
        Assert.True(Interactable(game, Panel + "Graphics/Right"));
        // "Low" draws no shadows: the row says so and waits, the stored choice ("On") untouched.
        Assert.Equal(GameSettingsManager.ShadowsOffAtLowLabel, Text(game, Panel + "Shadows/Value"));
        Assert.False(Interactable(game, Panel + "Shadows/Left"));
        Assert.False(Interactable(game, Panel + "Shadows/Right"));
        Assert.Equal(0, game.Prefs.ReadInt(PrefKeys.Shadows));
        foreach (var glow in new[] { "Sound/OnGlow", "Music/OnGlow", "Controls/ButtonsGlow" })
            Assert.True(game.Find(Panel + glow).ActiveSelf, glow);
        foreach (var glow in new[] { "Sound/OffGlow", "Music/OffGlow", "Controls/WheelGlow", "Controls/JoystickGlow", "Controls/TiltGlow" })
            Assert.False(game.Find(Panel + glow).ActiveSelf, glow);
        Assert.True(game.Find("Canvas/Sound").ActiveSelf);
        Assert.True(game.Find("Canvas/Music").ActiveSelf);
        Assert.Equal(0, game.Engine.Rendering.QualityLevel);
        Assert.Equal(ControlScheme.TouchButtons, MobileInput.Current.Scheme);
    }

    /// <summary>
    /// A row holds the stored level and the arrow, then the label, the level and the two arrows
    /// expected afterwards. From 1, Right leads to High (2), where the right arrow is switched off
    /// because there is no higher level.
    /// </summary>
    [Theory]
    [InlineData(2, "Left", "Medium", 1, true, true)]
    [InlineData(1, "Left", "Low", 0, false, true)]
    [InlineData(1, "Right", "High", 2, true, false)]
    [InlineData(0, "Right", "Medium", 1, true, true)]
    public void A_graphics_arrow_steps_the_level_shows_it_applies_it_and_stores_it(int stored, string arrow, string label, int level, bool leftAfter, bool rightAfter)
    {
        using var game = MainMenuWithSettingsOpen(p => p.WriteInt(PrefKeys.Graphics, stored));
        // The stored level is in effect before any click, so the checks after the click measure
        // the click alone.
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

    /// <summary>
    /// A row gives the key, its stored value, the button, the value expected afterwards and, for
    /// sound and music, the canvas object that must follow. "Sound/Off" turns a stored 0 into 1 and
    /// deactivates Canvas/Sound.
    /// </summary>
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
        using var game = MainMenuWithSettingsOpen(p =>
        {
            // Above "Low", where the shadows can be changed.
            p.WriteInt(PrefKeys.Graphics, GameSettings.Medium);
            p.WriteInt(key, stored);
        });
        game.Click(Panel + button);
        Assert.Equal(value, game.Prefs.ReadInt(key));
        // The shadows row has a label and two arrows in place of highlighted buttons, so it is
        // checked in the switch below.
        if (key != PrefKeys.Shadows) Assert.True(game.Find(Panel + button + "Glow").ActiveSelf, "the chosen button is highlighted");
        switch (key)
        {
            case PrefKeys.Shadows:
                Assert.Equal(value == 0 ? "On" : "Off", Text(game, Panel + "Shadows/Value"));
                Assert.Equal(value == 1, Interactable(game, Panel + "Shadows/Left"));
                Assert.Equal(value == 0, Interactable(game, Panel + "Shadows/Right"));
                break;
            case PrefKeys.Controls:
                // The stored number is cast straight to the enum, so the order of ControlScheme is
                // part of the stored format: 0 touch buttons, 1 wheel, 2 joystick, 3 tilt.
                Assert.Equal((ControlScheme)value, MobileInput.Current.Scheme);
                // Choosing a scheme must also put out the highlight of the previous one.
                Assert.Equal(1, CountActiveGlows(game, "Controls", "Buttons", "Wheel", "Joystick", "Tilt"));
                break;
        }
        if (audioObject != null) Assert.Equal(value == 0, game.Find(audioObject).ActiveSelf);
    }

    [Theory]
    // graphics, stored shadows: what the row says, its arrows, whether it is greyed
    [InlineData(0, 0, "Off at Low", false, false, true)]
    [InlineData(0, 1, "Off at Low", false, false, true)]
    [InlineData(1, 0, "On", false, true, false)]
    [InlineData(1, 1, "Off", true, false, false)]
    [InlineData(2, 0, "On", false, true, false)]
    [InlineData(2, 1, "Off", true, false, false)]
    public void The_shadows_row_is_unavailable_at_low_without_touching_the_stored_choice(int graphics, int shadows, string shown, bool left, bool right, bool greyed)
    {
        using var game = MainMenuWithSettingsOpen(p =>
        {
            p.WriteInt(PrefKeys.Graphics, graphics);
            p.WriteInt(PrefKeys.Shadows, shadows);
        });
        // The greyed look comes from the alpha of the row's canvas group, below 1 at Low, while
        // the arrows are switched off separately. Both have to agree.
        var row = game.Find(Panel + "Shadows").GetBehaviour<UiCanvasGroup>()!;
        Assert.Equal((shown, left, right, greyed), (Text(game, Panel + "Shadows/Value"),
            Interactable(game, Panel + "Shadows/Left"), Interactable(game, Panel + "Shadows/Right"), row.Alpha < 1f));

    }

    /// <summary>
    /// The rule is held twice, in the game's settings and in the render backend. If only one of
    /// them changed, the panel would offer shadows that are not drawn, or refuse shadows that are.
    /// </summary>
    [Theory]
    [InlineData(GameSettings.Low)]
    [InlineData(GameSettings.Medium)]
    [InlineData(GameSettings.High)]
    public void The_settings_and_the_renderer_agree_on_which_graphics_levels_draw_shadows(int level) =>
        Assert.Equal(DrivingSchool.Engine.RaylibBackend.RenderQuality.For(level).Shadows, GameSettings.DrawsShadows(level));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void At_low_the_shadows_arrows_change_nothing_and_a_higher_level_shows_the_stored_choice_again(int shadows)
    {
        using var game = MainMenuWithSettingsOpen(p => p.WriteInt(PrefKeys.Shadows, shadows));
        // Both arrows are clicked because one of them would always change the choice if it worked:
        // Right writes 1 over a stored 0, Left writes 0 over a stored 1.
        game.Click(Panel + "Shadows/Left");
        game.Click(Panel + "Shadows/Right");
        Assert.Equal(shadows, game.Prefs.ReadInt(PrefKeys.Shadows));

        game.Click(Panel + "Graphics/Right");
        Assert.Equal(shadows == 0 ? "On" : "Off", Text(game, Panel + "Shadows/Value"));
        Assert.Equal((shadows == 1, shadows == 0), (Interactable(game, Panel + "Shadows/Left"), Interactable(game, Panel + "Shadows/Right")));
        Assert.Equal(1f, game.Find(Panel + "Shadows").GetBehaviour<UiCanvasGroup>()!.Alpha);

        // Going back to Low must bring the notice back without writing to the shadows key.
        game.Click(Panel + "Graphics/Left");
        Assert.Equal(GameSettingsManager.ShadowsOffAtLowLabel, Text(game, Panel + "Shadows/Value"));
        Assert.Equal(shadows, game.Prefs.ReadInt(PrefKeys.Shadows));
    }

    static int CountActiveGlows(TestGame game, string row, params string[] names)
    {
        int active = 0;
        foreach (var name in names)
            if (game.Find(Panel + row + "/" + name + "Glow").ActiveSelf) active++;
        return active;
    }

    /// <summary>
    /// The rows start from different values in each setting, so a Cancel that merely restored
    /// defaults would fail on the second and third.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(1, 1, 2, 1, 0)]
    [InlineData(2, 0, 3, 1, 1)]
    public void Cancel_puts_back_all_five_settings_in_the_store_on_the_panel_and_in_effect(int graphics, int shadows, int controls, int sound, int music)
    {
        using var game = MainMenuWithSettingsOpen(p =>
        {
            p.WriteInt(PrefKeys.Graphics, graphics);
            p.WriteInt(PrefKeys.Shadows, shadows);
            p.WriteInt(PrefKeys.Controls, controls);
            p.WriteInt(PrefKeys.Sound, sound);
            p.WriteInt(PrefKeys.Music, music);
        });
        var before = PanelView.Of(game);
        // Graphics comes first because the shadows arrows do nothing at Low. From 0 this click
        // leads to Medium, from 1 to High and from 2 to Medium, so the shadows can be switched in
        // all three rows.
        game.Click(Panel + (graphics < 2 ? "Graphics/Right" : "Graphics/Left"));
        game.Click(Panel + (shadows == 0 ? "Shadows/Right" : "Shadows/Left"));
        // Picks a scheme other than the stored one: the wheel when tilt is stored, otherwise tilt.
        game.Click(Panel + (controls == 3 ? "Controls/Wheel" : "Controls/Tilt"));
        game.Click(Panel + (sound == 0 ? "Sound/Off" : "Sound/On"));
        game.Click(Panel + (music == 0 ? "Music/Off" : "Music/On"));
        // Makes sure that the clicks had an effect; otherwise the comparison after Cancel would
        // pass without anything having been put back.
        Assert.NotEqual(before, PanelView.Of(game));
        Assert.NotEqual(controls, game.Prefs.ReadInt(PrefKeys.Controls));

        game.Click(Panel + "Cancel");
        game.Frames(1);
        Assert.Equal(graphics, game.Prefs.ReadInt(PrefKeys.Graphics));
        Assert.Equal(shadows, game.Prefs.ReadInt(PrefKeys.Shadows));
        Assert.Equal(controls, game.Prefs.ReadInt(PrefKeys.Controls));
        Assert.Equal(sound, game.Prefs.ReadInt(PrefKeys.Sound));
        Assert.Equal(music, game.Prefs.ReadInt(PrefKeys.Music));
        Assert.Equal(before, PanelView.Of(game));
        Assert.True(game.Find("Canvas/Settings/SettingsPanel").ActiveSelf, "cancel leaves the panel open");
    }

    /// <summary>
    /// The values to go back to are taken each time the panel opens. The drive begins with graphics
    /// 1 and sound on, the first visit changes them to 2 and off, and Cancel in the second visit
    /// must return to 2 and off, not to 1 and on.
    /// </summary>
    [Fact]
    public void Cancel_in_a_drive_puts_back_what_the_panel_showed_when_it_last_opened_not_when_the_drive_began()
    {
        using var game = Drive(p => p.WriteInt(PrefKeys.Graphics, 1));
        game.Click("Canvas/Controls/Pause");
        game.Click("Canvas/PauseMenu/Panel/Settings");
        game.Click(Panel + "Graphics/Right");
        game.Click(Panel + "Sound/Off");
        // Back closes the panel and keeps the changes, unlike Cancel.
        game.Click(Panel + "Back");

        game.Click("Canvas/PauseMenu/Panel/Settings");
        var opened = PanelView.Of(game);
        Assert.Equal(("High", 2, true, false), (opened.Graphics, opened.Level, opened.PostProcessing, opened.EffectsOn));
        game.Click(Panel + "Graphics/Left");
        // The shadows are switched at "Medium": at "Low" they cannot be.
        game.Click(Panel + "Shadows/Right");
        game.Click(Panel + "Graphics/Left");
        game.Click(Panel + "Sound/On");
        game.Click(Panel + "Music/Off");
        // Confirms that each change has taken effect, in the renderer, on the sun and in the
        // audio, before Cancel undoes them.
        Assert.Equal(("Low", 0, false, false, false), (Text(game, Panel + "Graphics/Value"), game.Engine.Rendering.QualityLevel, game.Engine.Rendering.PostProcessing,
            Quality(game).directionalLight!.Shadows, game.Engine.Audio.IsMuted(SoundGroup.Effects)));

        game.Click(Panel + "Cancel");
        game.Frames(1);
        Assert.Equal(opened, PanelView.Of(game));
        // The sun is not part of PanelView, so it is checked on its own.
        Assert.True(Quality(game).directionalLight!.Shadows);
        Assert.Equal((2, 1, 0), (game.Prefs.ReadInt(PrefKeys.Graphics), game.Prefs.ReadInt(PrefKeys.Sound), game.Prefs.ReadInt(PrefKeys.Music)));
    }

    /// <summary>
    /// Levels are clamped to 0 to 2, so 7 means High and -1 means Low. A switch is on only at 0, so
    /// a stored 5 means that the sound is off.
    /// </summary>
    [Theory]
    [InlineData(7, 0, "High", 2, true, true)]
    [InlineData(-1, 0, "Low", 0, false, true)]
    [InlineData(1, 5, "Medium", 1, true, false)]
    public void An_out_of_range_stored_setting_means_the_same_on_the_panel_in_the_renderer_and_in_the_audio(int graphics, int sound, string label, int level, bool postProcessing, bool soundOn)
    {
        using var game = Drive(p =>
        {
            p.WriteInt(PrefKeys.Graphics, graphics);
            p.WriteInt(PrefKeys.Sound, sound);
        });
        game.Click("Canvas/Controls/Pause");
        game.Click("Canvas/PauseMenu/Panel/Settings");
        var view = PanelView.Of(game);
        Assert.Equal((label, level, postProcessing), (view.Graphics, view.Level, view.PostProcessing));
        Assert.Equal((level > 0, level < 2), (view.LeftArrow, view.RightArrow));
        Assert.Equal((soundOn, !soundOn, soundOn), (view.SoundOnGlow, view.SoundOffGlow, view.EffectsOn));

        // One step from the shown level, not from the stored number.
        game.Click(Panel + (level > 0 ? "Graphics/Left" : "Graphics/Right"));
        // A stored 7 is shown as High (2), so Left must store 1; counting down from the raw number
        // would give 6, which is High again. From -1, shown as Low, Right must store 1 and not 0.
        Assert.Equal(level > 0 ? level - 1 : 1, game.Prefs.ReadInt(PrefKeys.Graphics));
        Assert.Equal(game.Prefs.ReadInt(PrefKeys.Graphics), game.Engine.Rendering.QualityLevel);
    }

    /// <summary>What the panel shows and what is in effect, compared whole.</summary>
    sealed record PanelView(string Graphics, bool LeftArrow, bool RightArrow, string Shadows, bool SoundOnGlow, bool SoundOffGlow,
        bool MusicOnGlow, bool MusicOffGlow, string ControlsGlow, int Level, bool PostProcessing, bool EffectsOn, bool MusicOn, ControlScheme Scheme)
    {
        /// <summary>
        /// Only reads, so it can be taken before and after a change. Records compare by value, so
        /// two snapshots are equal only if all their members are.
        /// </summary>
        public static PanelView Of(TestGame game)
        {
            bool Glow(string path) => game.Find(Panel + path + "Glow").ActiveSelf;
            var audio = game.Engine.Audio;
            // In a menu the switches are the canvas's sound objects, in a drive the sound groups.
            bool inMenu = game.Engine.FindByName("Canvas/Sound") != null;
            // All lit control highlights are joined into one string. Two lit at once would read
            // "Buttons,Wheel", which a search for the first one would miss.
            return new PanelView(
                Text(game, Panel + "Graphics/Value"), Interactable(game, Panel + "Graphics/Left"), Interactable(game, Panel + "Graphics/Right"),
                Text(game, Panel + "Shadows/Value"),
                Glow("Sound/On"), Glow("Sound/Off"), Glow("Music/On"), Glow("Music/Off"),
                string.Join(",", new[] { "Buttons", "Wheel", "Joystick", "Tilt" }.Where(n => Glow("Controls/" + n))),
                game.Engine.Rendering.QualityLevel, game.Engine.Rendering.PostProcessing,
                inMenu ? game.Find("Canvas/Sound").ActiveSelf : !audio.IsMuted(SoundGroup.Effects),
                inMenu ? game.Find("Canvas/Music").ActiveSelf : !audio.IsMuted(SoundGroup.Music),
                MobileInput.Current.Scheme);
        }
    }

    /// <summary>
    /// Post-processing depends on the level and is on from Medium upwards. The sun's flag follows
    /// the stored shadows choice alone: the last row expects it to be on although -1 means Low.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, false)]
    [InlineData(2, 0, true, true)]
    [InlineData(1, 0, true, true)]
    // Out of range: levels clamp (7 is "High"), switches are off at anything but 0.
    [InlineData(7, 9, true, false)]
    [InlineData(-1, 0, false, true)]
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
        // Shows that the drive began with the stored wheel, so the joystick found at the end comes
        // from the panel.
        Assert.Equal(ControlScheme.SteeringWheel, controls.ShownScheme);
        game.Click("Canvas/Controls/Pause");
        game.Click("Canvas/PauseMenu/Panel/Settings");

        // The drive starts at Low, where the shadows arrows are switched off, so the level has to
        // be raised before the shadows are changed.
        game.Click(Panel + "Graphics/Right");
        game.Click(Panel + "Shadows/Right");
        game.Click(Panel + "Controls/Joystick");
        Assert.False(Quality(game).directionalLight!.Shadows);
        Assert.True(game.Engine.Rendering.PostProcessing);
        Assert.Equal(1, game.Engine.Rendering.QualityLevel);
        Assert.Equal(ControlScheme.Joystick, MobileInput.Current.Scheme);
    }

    /// <summary>
    /// Runs once with the key and once with the panel's own button, which must have the same
    /// result.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_closes_the_main_menu_panel_and_nothing_else(bool useBackButton)
    {
        using var game = MainMenuWithSettingsOpen();
        if (useBackButton) game.Click(Panel + "Back");
        else game.Press(Key.Escape);
        // The extra frames give a menu that had also reacted to the key time to open its dialog,
        // so that the check below would catch it.
        game.Frames(2);
        Assert.False(game.Find("Canvas/Settings/SettingsPanel").ActiveSelf);
        Assert.False(game.Find("Canvas/ExitDialog").ActiveSelf, "the menu did not see the back key");

        // The panel must release the back key when it closes, or this press would be lost.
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

        // Each press may close only one layer, the topmost first: the controls panel, then the
        // settings panel. The exit dialog stays closed through both.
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
        // Three listeners could react to this key: the settings panel, the pause menu and the
        // drive's exit panel. Only the first may do so, and the game must still be paused
        // afterwards.
        game.Press(Key.Escape);
        game.Frames(2);
        Assert.False(game.Find("Canvas/Settings/SettingsPanel").ActiveSelf);
        Assert.True(game.Find("Canvas/PauseMenu").ActiveSelf);
        Assert.True(UIManager.instance!.isPause);
        Assert.False(game.Find("Canvas/ExitPanel").ActiveSelf);
    }
}
