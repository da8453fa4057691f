/*
 * Tests the way from one scene to the next: the timed splash, the loading panel with its animation
 * and progress, a start straight into the drive, and a restart from the pause menu. Some tests run
 * a whole game, others a bare engine with a small panel made by NewPanel. Time is moved on by hand
 * in frames or seconds, so the checks depend on exact tick times and on what is read before and
 * after each step.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.State;

public sealed class SceneFlowTests
{
    [Fact]
    public void The_splash_opens_the_main_menu_after_three_and_a_half_scaled_seconds()
    {
        using var game = new TestGame();
        // The ads start in the first frame and keep the screen awake too; the splash must do it itself.
        game.Frames(1);
        game.App.NeverSleep = false;
        game.Engine.Scenes.Load(0);
        game.Frames(2); // the switch, then the scene's first frame
        Assert.Equal(SceneNames.Startup, game.Engine.Scenes.Active!.Name);
        Assert.True(game.App.NeverSleep);

        // 3.4 s is just short of the 3.5 s switch and the further 0.15 s takes it to 3.55, so the
        // test pins the delay from both sides.
        game.Seconds(3.4);
        Assert.Equal(SceneNames.Startup, game.Engine.Scenes.Active!.Name);
        game.Seconds(0.15);
        Assert.Equal(SceneNames.ModeSelection, game.Engine.Scenes.Active!.Name);
        Assert.Equal(0, game.Engine.ExceptionCount);
    }

    /// <summary>
    /// 12.5 goes down to 12 while 13.5 goes up to 14, each to the even neighbour; rounding halves
    /// away from zero would give 13 for the first.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 %")]
    [InlineData(0.45f, "45 %")]
    [InlineData(0.125f, "12 %")]
    [InlineData(0.135f, "14 %")]
    [InlineData(1f, "100 %")]
    public void The_percentage_rounds_to_the_nearest_whole_halves_to_even(float progress, string label) =>
        Assert.Equal(label, LoadingManager.FormatPercent(progress));

    /// <summary>
    /// The root stays inactive until the images, bar and label are in place, so the panel first
    /// becomes active with all its fields set.
    /// </summary>
    static (LoadingManager Panel, List<SceneObject> Images) NewPanel(int images)
    {
        var root = new SceneObject("Loading");
        root.SetActive(false);
        var panel = root.AddBehaviour<LoadingManager>();
        for (int i = 0; i < images; i++) panel.loadingImages.Add(new SceneObject("Dot" + i, root));
        var bar = SceneObject.CreateUi("Bar", root).AddBehaviour<UiSlider>();
        panel.loadingBar = bar;
        panel.loadingText = SceneObject.CreateUi("Text", root).AddBehaviour<UiText>();
        root.SetActive(true);
        return (panel, panel.loadingImages);
    }

    [Fact]
    public void The_waiting_animation_lights_one_image_every_half_second_and_restarts_every_two()
    {
        using var e = new GameEngine();
        var (panel, images) = NewPanel(4);
        Assert.Same(panel, LoadingManager.instance);
        int Lit() => images.Count(i => i.ActiveSelf);

        e.Run(0.1);            // first tick at 0.02 s hides them all
        Assert.Equal(0, Lit());
        e.Run(0.5);            // 0.6 s: first image shown at 0.52
        Assert.Equal(1, Lit());
        e.Run(1.4);            // 2.0 s: three more, 0.5 s apart: the fourth appears as the cycle restarts
        Assert.Equal(3, Lit());
        e.Run(0.1);            // 2.1 s: the tick at 2.02 hid them again
        Assert.Equal(0, Lit());
    }

    [Fact]
    public void A_panel_without_images_ticks_without_error()
    {
        // With no images there is nothing to count through; five seconds cover many ticks and
        // several cycles.
        using var e = new GameEngine();
        NewPanel(0);
        e.Run(5);
        Assert.Equal(0, e.ExceptionCount);
    }

    [Fact]
    public void A_background_load_drives_the_bar_and_label_to_full_before_the_switch()
    {
        using var e = new GameEngine();
        e.Scenes.Register("Next", Staged);
        var (panel, _) = NewPanel(0);
        // The panel is not part of the scene being loaded and must outlive the switch, since its
        // bar and label are read afterwards.
        panel.Object.KeepAcrossLoads();
        var labels = new List<string>();
        panel.LoadLevel("Next");
        // Read before any frame has run, so LoadLevel itself must set the label to "0 %".
        labels.Add(panel.loadingText!.Text);
        // The limit of 20 steps makes a load that never finishes fail at the check below instead
        // of hanging.
        for (int i = 0; i < 20 && e.Scenes.Active?.Name != "Next"; i++)
        {
            e.Step(1 / 60.0);
            // Only labels seen before the switch are kept, so the last one shows that the player
            // gets to see "100 %" while the old scene is still up.
            if (e.Scenes.Active?.Name != "Next") labels.Add(panel.loadingText.Text);
        }
        Assert.Equal("Next", e.Scenes.Active!.Name);
        Assert.Equal("0 %", labels[0]);
        Assert.Equal("100 %", labels[^1]);
        Assert.Equal(1f, panel.loadingBar!.Value);
        Assert.Contains("50 %", labels);

        // A scene built in stages: each yielded fraction is the progress reached so far, and the
        // 0.5 is what puts "50 %" among the labels.
        static IEnumerable<float> Staged(Scene s)
        {
            yield return 0.25f;
            yield return 0.5f;
            yield return 0.75f;
            yield return 1f;
        }
    }

    [Theory]
    [InlineData(true, true)]   // a background load reports how far it is
    [InlineData(false, false)] // a switch at once has nothing to report: the card alone, no bar standing at 0 %
    public void The_bar_and_percentage_show_only_for_a_load_that_reports_progress(bool background, bool barShown)
    {
        using var e = new GameEngine();
        e.Scenes.Register("Next", _ => { });
        var (panel, _) = NewPanel(0);
        var root = panel.Object;
        // The panel is switched off first, so the load call must show it as well as choose between
        // the bar and the bare card.
        root.SetActive(false);

        Assert.True(background ? LoadingManager.LoadBehind(root, e, "Next") : LoadingManager.LoadAtOnce(root, e, "Next"));
        Assert.True(root.ActiveSelf);
        Assert.Equal(barShown, panel.loadingBar!.Object.ActiveSelf);
        Assert.Equal(barShown, panel.loadingText!.Object.ActiveSelf);
        Assert.Equal(barShown, panel.ShowsProgress);
    }

    // A start straight into the drive (the command line's --scene in a window): the panel is up from the
    // first frame, the drive builds behind it, and the drive's first frame is drawn without it.
    [Fact]
    public void A_start_straight_into_the_drive_shows_a_panel_of_its_own_until_the_drive_is_up()
    {
        using var game = new TestGame();
        var e = game.Engine;
        Assert.True(scenes.LoadingPanel.StartInto(e, SceneNames.GamePlay));
        game.Frames(1);
        // No scene is active yet, so the panel that is up cannot belong to one.
        Assert.Null(e.Scenes.Active);
        Assert.True(game.Find("Starting/Loading").ActiveInHierarchy);
        game.UntilScene(SceneNames.GamePlay);
        Assert.Null(e.FindByName("Starting"));
        // The panel has to be out of sight as soon as the drive is the active scene, before
        // another frame is run.
        Assert.False(game.Find("Starting/Loading").ActiveInHierarchy);
        game.Frames(1);
        Assert.Null(e.FindByName("Starting/Loading"));
        Assert.NotNull(gameplay.GameManager.instance);
    }

    [Fact]
    public void Restarting_from_the_pause_menu_shows_the_loading_card_without_a_bar_until_the_level_is_built_again()
    {
        using var game = Gameplay.SoundSettingsTests.Drive();
        // The rebuilt level brings a new UIManager, so a change of instance marks the end of the
        // restart.
        var before = gameplay.UIManager.instance;
        game.Press(Key.P);
        game.Click("Canvas/PauseMenu/Panel/Restart");
        var loading = game.Find("Canvas/Loading");
        int frames = 0;
        // Runs at 60 frames a second and gives up one second after the expected delay, so a
        // restart that never comes fails below instead of looping for ever.
        for (; frames < (gameplay.UIManager.RestartDelay + 1) * 60 && gameplay.UIManager.instance == before; frames++)
        {
            Assert.True(loading.ActiveInHierarchy);
            Assert.False(game.Find("Canvas/Loading/Bar").ActiveInHierarchy, $"no bar at frame {frames}");
            Assert.False(game.Find("Canvas/Loading/Percent").ActiveInHierarchy, $"no percentage at frame {frames}");
            game.Frames(1);
        }
        Assert.NotSame(before, gameplay.UIManager.instance);
        // Allows two frames either way around the delay: a delay of 2 s would accept 118 to 122
        // frames.
        Assert.InRange(frames, gameplay.UIManager.RestartDelay * 60 - 2, gameplay.UIManager.RestartDelay * 60 + 2);
        Assert.False(game.Find("Canvas/Loading").ActiveInHierarchy);
    }

    [Fact]
    public void A_load_already_done_at_the_first_check_leaves_bar_and_label_alone()
    {
        using var e = new GameEngine();
        var (panel, _) = NewPanel(0);
        panel.loadingText!.Text = "untouched";
        // No scene of this name is registered, so the load is over before the panel first checks
        // it; the label must keep its text and the log must name the scene.
        panel.LoadLevel("Not A Scene");
        e.Run(0.5);
        Assert.Equal("untouched", panel.loadingText.Text);
        Assert.True(e.Log.Contains("'Not A Scene' couldn't be loaded"));
    }
}
