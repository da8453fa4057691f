/*
 * Checks how the pause key and the settings panel share one pause. Each run starts a drive through
 * SoundSettingsTests.Drive, pauses it and opens the settings from the pause menu. The key is then
 * pressed with a panel open, the panels are closed by their Back buttons, and the key is pressed
 * again. AssertPaused compares the pause flag, the pause menu and the time scale after each stage.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Gameplay;

public sealed class PauseSettingsTests
{
    const string Settings = "Canvas/Settings/SettingsPanel";

    static TestGame PausedWithSettingsOpen()
    {
        var game = SoundSettingsTests.Drive();
        game.Press(Key.P);
        game.Click("Canvas/PauseMenu/Panel/Settings");
        Assert.True(game.Find(Settings).ActiveSelf);
        return game;
    }

    static void AssertPaused(TestGame game, bool paused)
    {
        // The flag, the menu and the clock must agree; checking one alone would miss a
        // half-finished resume.
        Assert.Equal(paused, UIManager.instance!.isPause);
        Assert.Equal(paused, game.Find("Canvas/PauseMenu").ActiveSelf);
        Assert.Equal(paused ? UIManager.PausedTimeScale : 1f, game.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pause_key_does_not_resume_while_the_settings_are_open_and_closing_them_returns_to_the_pause_menu(bool controlsPanelOpen)
    {
        using var game = PausedWithSettingsOpen();
        if (controlsPanelOpen) game.Click(Settings + "/Panel/ControlsAndWindow");

        game.Press(Key.P);
        game.Frames(1);
        AssertPaused(game, true);
        Assert.True(game.Find(Settings).ActiveSelf);
        Assert.Equal(controlsPanelOpen, game.Find("Canvas/Settings/ControlsPanel").ActiveSelf);

        // The controls panel covers the settings, so it is closed first.
        if (controlsPanelOpen) game.Click("Canvas/Settings/ControlsPanel/Panel/Back");
        game.Click(Settings + "/Panel/Back");
        Assert.False(game.Find(Settings).ActiveSelf);
        AssertPaused(game, true);

        game.Press(Key.P);
        AssertPaused(game, false);
    }
}
