/*
 * Drives the main menu through key presses and clicks in a TestGame: the exit dialog, the mode
 * buttons, the web buttons and the state the menu sets when it opens. Most tests start from
 * MainMenu, which opens the scene and steps one frame so that it has started. The results are read
 * from the preferences, the active scene, the recorded addresses and the application's flags.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.menus;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Menus;

public sealed class ModeSelectionTests
{
    /// <summary>
    /// The action runs before the scene opens, so what it stores is there when the menu starts. The
    /// caller owns the returned game and disposes it.
    /// </summary>
    static TestGame MainMenu(Action<TestGame>? before = null)
    {
        var game = new TestGame();
        before?.Invoke(game);
        game.Open(SceneNames.ModeSelection);
        game.Frames(1);
        return game;
    }

    [Fact]
    public void The_back_key_toggles_the_exit_dialog_and_no_closes_it()
    {
        using var game = MainMenu();
        var dialog = game.Find("Canvas/ExitDialog");
        Assert.False(dialog.ActiveSelf);

        game.Press(Key.Escape);
        Assert.True(dialog.ActiveSelf);
        game.Press(Key.Escape);
        Assert.False(dialog.ActiveSelf);

        game.Press(Key.Escape);
        game.Click("Canvas/ExitDialog/Panel/No");
        Assert.False(dialog.ActiveSelf);
        // A single press must open the dialog again. If the toggle kept a flag of its own that No
        // did not reset, this press would be spent on closing a dialog already closed.
        game.Press(Key.Escape);
        Assert.True(dialog.ActiveSelf, "after No, the back key opens the dialog again");
        Assert.False(game.App.QuitRequested);

        game.Click("Canvas/ExitDialog/Panel/Yes");
        Assert.True(game.App.QuitRequested);
    }

    [Theory]
    [InlineData("Training", "Training")]
    [InlineData("Carrier", "Carrier")]
    [InlineData("FreeRide", "FreeRide")]
    [InlineData("Multi", "Multi")]
    public void A_mode_button_overwrites_Mode_and_asks_for_the_garage(string button, string stored)
    {
        // Another value is stored first, so the check shows that the button replaces it and does
        // not merely fill an empty key.
        using var game = MainMenu(g => g.Prefs.WriteText(PrefKeys.Mode, "Somewhere else"));
        game.Click("Canvas/Modes/" + button);
        Assert.Equal(stored, game.Prefs.ReadText(PrefKeys.Mode));
        // The garage loads in the background behind the loading panel.
        Assert.True(game.Find("Canvas/Loading").ActiveSelf);
        // Waits for the background load for at most 120 frames and stops as soon as the scene has
        // changed; if it never does, the assertion below fails instead of the test hanging.
        for (int i = 0; i < 120 && game.Engine.Scenes.Active!.Name != SceneNames.VehicleSelection; i++) game.Frames(1);
        Assert.Equal(SceneNames.VehicleSelection, game.Engine.Scenes.Active!.Name);
        Assert.Equal(stored, game.Prefs.ReadText(PrefKeys.Mode));
    }

    [Fact]
    public void Opening_the_menu_resets_a_paused_time_scale_and_keeps_the_screen_awake()
    {
        using var game = new TestGame();
        // The ads start in the first frame and keep the screen awake too; the menu must do it itself.
        game.Frames(1);
        game.App.NeverSleep = false;
        game.Engine.Time.TimeScale = 0.001f;
        game.Open(SceneNames.ModeSelection);
        game.Frames(1);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.True(game.App.NeverSleep);
    }

    [Fact]
    public void The_web_buttons_open_their_addresses_and_the_menu_stays()
    {
        using var game = MainMenu();
        game.Click("Canvas/MoreGames");
        game.Click("Canvas/RateUs");
        Assert.Equal(2, game.OpenedUrls.Count);
        Assert.Equal(TestGame.Content.MainMenu.MoreGamesUrl, game.OpenedUrls[0]);
        // The rating address carries the package id in escaped form, so the id is escaped here
        // before the comparison.
        Assert.Contains(Uri.EscapeDataString(game.App.PackageId), game.OpenedUrls[1], StringComparison.Ordinal);
        Assert.Equal(SceneNames.ModeSelection, game.Engine.Scenes.Active!.Name);
    }

    [Fact]
    public void Only_web_addresses_are_opened()
    {
        using var game = MainMenu();
        var menu = game.Engine.FindBehaviour<ModeSelection>()!;
        // The methods are called directly, since the buttons pass only their own addresses. A
        // refused address is logged and does not throw.
        menu.MoreApps("file:///etc/passwd");
        menu.Rateus("javascript:alert(1)");
        Assert.Empty(game.OpenedUrls);
        Assert.True(game.Log.Contains("only http and https addresses are opened"));
    }
}
