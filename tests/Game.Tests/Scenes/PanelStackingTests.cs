/*
 * Drives a game into stacks of UI panels with scripted presses and checks that the covered panel
 * can be neither read nor clicked. Each recipe in the stacking table opens one stack and hands
 * back the covered panel and the one on top; the theory receives only the recipe's name and looks
 * it up again. Legibility is computed from the engine's draw list, and reach from its hit test.
 * The remaining tests cover a whole screen under the settings panel, and how the key list behaves
 * next to the settings and the pause menu.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.menus;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Gameplay;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.Tests.Scenes;

/// <summary>
/// A panel opened over another hides it: the texts of the one beneath cannot be read through the one
/// on top, and none of its buttons can be reached with the pointer.
/// </summary>
public sealed class PanelStackingTests
{
    // A text drawn at 2 % of its brightness or less is a few levels of 255 over its background: unreadable.
    const float MostShowingThrough = 0.02f;

    /// <summary>Opens a stack of panels by real presses; gives the panel beneath and the one on top.</summary>
    delegate (SceneObject Under, SceneObject Top) Stacking(TestGame game);

    /// <summary>
    /// The names do more than label the test cases: one that begins with "pause" makes Game start a
    /// drive, so a recipe that pauses needs that prefix, and one that opens its own scene must not
    /// have it.
    /// </summary>
    static readonly Dictionary<string, Stacking> s_stackings = new()
    {
        ["pause, settings"] = game =>
        {
            var pause = Paused(game);
            game.Click("Canvas/PauseMenu/Panel/Settings");
            return (pause, Settings(game).panel!);
        },
        ["pause, settings, controls"] = game =>
        {
            Paused(game);
            game.Click("Canvas/PauseMenu/Panel/Settings");
            // The pause menu at the bottom is left out of the result: the pair compared is the
            // settings panel and the controls panel above it.
            return SettingsThenControls(game);
        },
        ["pause, key list"] = game =>
        {
            var pause = Paused(game);
            game.Press(Key.F1);
            return (pause, game.Find("Canvas/HelpOverlay"));
        },
        ["pause, loading on restart"] = game =>
        {
            var pause = Paused(game);
            game.Click("Canvas/PauseMenu/Panel/Restart");
            return (pause, game.Find("Canvas/Loading"));
        },
        ["main menu settings, controls"] = game =>
        {
            game.Open(SceneNames.ModeSelection);
            game.Seconds(1.5);
            game.Click("Canvas/SettingsButton");
            return SettingsThenControls(game);
        },
        ["garage settings, controls"] = game =>
        {
            game.Open(SceneNames.VehicleSelection);
            game.Seconds(1.5);
            game.Click("Canvas/Header/Settings");
            return SettingsThenControls(game);
        },
        ["car picker settings, controls"] = game =>
        {
            game.Open(SceneNames.CarPicker);
            game.Frames(1);
            // The settings are opened here by a direct call on the behaviour and not by a click,
            // with a frame run before and after it.
            game.Find("Canvas/VehicleSelection").GetBehaviour<VehicleSelection>()!.ShowSettingsPanel();
            game.Frames(1);
            return SettingsThenControls(game);
        },
    };

    public static TheoryData<string> Stackings => new(s_stackings.Keys);

    /// <summary>
    /// Recipes that pause need a drive already under way; the others get a game with no scene
    /// opened and open one themselves.
    /// </summary>
    static TestGame Game(string stacking) => stacking.StartsWith("pause", StringComparison.Ordinal) ? SoundSettingsTests.Drive() : new TestGame();

    /// <summary>
    /// The check that the menu is active makes a missed key press fail here, before a later
    /// comparison could be blamed for it.
    /// </summary>
    static SceneObject Paused(TestGame game)
    {
        game.Press(Key.P);
        var pause = game.Find("Canvas/PauseMenu");
        Assert.True(pause.ActiveInHierarchy);
        return pause;
    }

    static GameSettingsManager Settings(TestGame game) => game.Engine.FindBehaviour<GameSettingsManager>()!;

    /// <summary>
    /// Needs the settings to be open already, which it asserts. The button is clicked through its
    /// behaviour, not by pointer, and one frame runs before the sub-panel is read.
    /// </summary>
    static (SceneObject, SceneObject) SettingsThenControls(TestGame game)
    {
        var settings = Settings(game);
        Assert.True(settings.IsOpen);
        settings.panel!.Find("Panel/ControlsAndWindow")!.GetBehaviour<UiButton>()!.Click();
        game.Frames(1);
        return (settings.panel!, settings.subPanel!);
    }

    /// <summary>
    /// Climbs the parent chain, so an object counts as within itself. Null gives false, which makes
    /// a press that hits nothing fail the test below.
    /// </summary>
    static bool Within(SceneObject? o, SceneObject root)
    {
        for (; o != null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    /// <summary>
    /// How much of the brightest text drawn by <paramref name="beneath"/> (inside <paramref name="area"/>,
    /// when given) still reaches the screen through what is drawn after it.
    /// </summary>
    static (float Share, string Text) BrightestShowingThrough(GameEngine engine, Func<SceneObject?, bool> beneath, RectF? area = null)
    {
        var items = new List<UiDrawItem>();
        engine.Ui.BuildDrawList(items);
        (float Share, string Text) worst = (0f, "");
        // The list is in drawing order, so only items at a higher index can cover a text.
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Kind != UiDrawKind.Text || string.IsNullOrWhiteSpace(items[i].Text) || !beneath(items[i].Source)) continue;
            var centre = items[i].Rect.Center;
            // A text is judged by its centre point alone, both for lying in the area and for being
            // covered.
            if (area is { } a && !a.Contains(centre)) continue;
            // Starts at the text's own opacity and is cut by each flat panel over it: an opaque
            // text under panels of opacity 0.9 and 0.8 keeps 1 × 0.1 × 0.2, about 0.02, which is
            // right at the limit.
            float share = items[i].Color.A;
            for (int j = i + 1; j < items.Count; j++)
            {
                // Flat rectangles only: a sprite may be see-through in places.
                if (items[j].Kind == UiDrawKind.Panel && items[j].Rect.Contains(centre)) share *= 1f - items[j].Color.A;
            }
            // With no matching text the result stays at zero with no text, and the callers' limit
            // is met.
            if (share > worst.Share) worst = (share, items[i].Text!);
        }
        return worst;
    }

    [Theory]
    [MemberData(nameof(Stackings))]
    public void The_panel_beneath_can_neither_be_read_through_the_one_on_top_nor_clicked(string stacking)
    {
        using var game = Game(stacking);
        var (under, top) = s_stackings[stacking](game);
        Assert.True(top.ActiveInHierarchy, "the panel on top is open");
        // A panel that is switched off has nothing left to read or press, so the two checks below
        // apply only to stacks that keep it active.
        if (!under.ActiveInHierarchy) return; // hidden outright

        var (share, text) = BrightestShowingThrough(game.Engine, o => Within(o, under));
        Assert.True(share <= MostShowingThrough, $"\"{text}\" beneath shows through at {share:P1}");

        var buttons = new List<UiButton>();
        under.GetBehavioursInChildren(buttons);
        // Without this a panel with no buttons would pass the loop below without a single press
        // being tested.
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            // The hit test asks what lies at the button's centre on the screen. The answer must
            // belong to the top panel; landing on a third object or on nothing also fails.
            var hit = game.Engine.Ui.HitTest(button.Object.Rect!.ScreenCenter);
            Assert.True(Within(hit, top), $"a press on {button.Object.Path} lands on {hit?.Path ?? "nothing"}, not on the panel on top");
        }
    }

    [Theory]
    [InlineData(SceneNames.ModeSelection)]
    [InlineData(SceneNames.VehicleSelection)]
    [InlineData(SceneNames.CarPicker)]
    public void A_screen_cannot_be_read_through_the_settings_panel_opened_over_it(string scene)
    {
        using var game = new TestGame();
        game.Open(scene);
        game.Seconds(1.5);
        var settings = Settings(game);
        settings.Open();
        game.Frames(1);

        // Around the panel the screen stays in sight, dimmed; under its body nothing shows.
        var body = settings.panel!.Find("Panel")!.Rect!.ScreenRect;
        // Texts under the settings' own object are left out, since they are meant to be read; so
        // are items without a source object.
        var (share, text) = BrightestShowingThrough(game.Engine, o => o != null && !Within(o, settings.Object), body);
        Assert.True(share <= MostShowingThrough, $"\"{text}\" of the screen shows through the panel at {share:P1}");
    }

    [Fact]
    public void The_help_key_does_not_open_the_key_list_beneath_the_settings()
    {
        using var game = SoundSettingsTests.Drive();
        Paused(game);
        game.Click("Canvas/PauseMenu/Panel/Settings");
        game.Press(Key.F1);
        Assert.False(game.Find("Canvas/HelpOverlay").ActiveSelf);

        // The second half shows that the key works once the settings are closed, so the first half
        // cannot pass merely because F1 does nothing.
        Settings(game).Close();
        game.Press(Key.F1);
        Assert.True(game.Find("Canvas/HelpOverlay").ActiveSelf);
    }

    [Fact]
    public void The_key_list_leaves_the_drive_in_sight_and_hides_the_pause_menu_only_while_it_is_open()
    {
        using var game = SoundSettingsTests.Drive();
        var help = game.Find("Canvas/HelpOverlay");
        // The same image serves as backdrop throughout; only its colour tells whether the drive
        // stays in sight (Shade) or the pause menu is covered (Cover).
        var dim = help.GetBehaviour<UiImage>()!;

        game.Press(Key.F1);
        Assert.True(help.ActiveInHierarchy);
        Assert.Equal(Theme.Shade, dim.Color);

        game.Press(Key.P);
        game.Frames(1);
        Assert.True(UIManager.instance!.isPause);
        Assert.Equal(Theme.Cover, dim.Color);

        // Resumed with the list still open: the drive shows again behind it.
        game.Press(Key.Escape);
        game.Frames(1);
        Assert.False(UIManager.instance!.isPause);
        Assert.Equal(Theme.Shade, dim.Color);
    }
}
