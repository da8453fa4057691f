/*
 * Makes scene builds throw on purpose and checks how the game recovers. Normally a failed scene is
 * logged, its objects are removed, and the player lands on the main menu with a toast. If the menu
 * itself fails, or the run was told to end on that failure, the game quits and the failure is kept
 * in Ended. One test also makes sure that a result screen which breaks during its build changes no
 * saved progress.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.scenes;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Gameplay;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.State;

public sealed class SceneFailureTests
{
    const string Broken = "Broken Screen";

    /// <summary>
    /// Leaves an object behind before it throws, so that a test can tell whether a half-built scene
    /// is cleared away.
    /// </summary>
    static void RegisterBroken(GameEngine engine) =>
        engine.Scenes.Register(Broken, _ =>
        {
            new SceneObject("HalfBuilt");
            throw new InvalidOperationException("the screen's data is damaged");
        });

    [Theory]
    [InlineData(SceneNames.LevelSelection, false)]
    [InlineData(SceneNames.LevelSelection, true)]
    [InlineData(SceneNames.ModeSelection, true)]
    public void A_screen_that_fails_to_build_says_so_and_the_player_is_back_on_the_main_menu(string from, bool background)
    {
        using var game = new TestGame();
        game.Prefs.WriteText(PrefKeys.Mode, PrefValues.Training);
        RegisterBroken(game.Engine);
        game.Open(from);
        game.Frames(1);

        var loading = game.Find("Canvas/Loading");
        // Both ways of loading return true here: the load was accepted, and the build fails only
        // in the frames that follow.
        Assert.True(background
            ? LoadingManager.LoadBehind(loading, game.Engine, Broken)
            : LoadingManager.LoadAtOnce(loading, game.Engine, Broken));
        game.Frames(5);

        Assert.Equal(SceneNames.ModeSelection, game.Engine.Scenes.Active!.Name);
        Assert.Null(game.Engine.FindByName("HalfBuilt"));
        Assert.Equal(SceneFailures.Message, game.Engine.Ui.CurrentToast?.Message);
        // The whole line is compared, so the scene, the exception's type and its message must all
        // reach the log, along with what the game did next.
        Assert.True(game.Log.Contains($"scene '{Broken}' could not be built: InvalidOperationException: the screen's data is damaged; back to the main menu"));
        Assert.False(game.App.QuitRequested);

        // The menu works as ever: a mode button leads on.
        game.Click("Canvas/Modes/FreeRide");
        TestGame.UntilScene(game.Engine, SceneNames.VehicleSelection);
    }

    [Fact]
    public void A_result_screen_that_fails_to_build_writes_none_of_its_keys()
    {
        // The attempt is a completed level 3 with 80 earned and level 3 the highest unlocked, so a
        // result screen that did its work would have something to save.
        using var game = new ResultScreenGame().Attempt(PrefValues.Training, PrefValues.LevelComplete, earning: 80, level: 3, unlocked: 3);
        game.Prefs.WriteInt(PrefKeys.TotalEarning, 500);
        // The real result screen, with its controller, and then the build breaks.
        game.Engine.Scenes.Register(Broken, _ =>
        {
            // The result controller already exists when the exception comes, so its keys stay
            // untouched only if it does not write during the build.
            GameOverScene.Build(game.Engine, TestGame.Content);
            throw new InvalidOperationException("the screen's data is damaged");
        });
        game.Open(Broken);
        game.Frames(5);

        Assert.Equal(SceneNames.ModeSelection, game.Engine.Scenes.Active!.Name);
        // Still the 500 stored above, without the 80 earned; the unlocked level likewise stays at
        // 3.
        Assert.Equal(500, game.Prefs.ReadInt(PrefKeys.TotalEarning));
        Assert.Equal(3, game.Prefs.ReadInt(PrefKeys.UnlockedTrainingLevel));
    }

    [Fact]
    public void When_the_main_menu_itself_fails_to_build_the_game_quits_instead_of_trying_again()
    {
        using var engine = new GameEngine();
        int menuBuilds = 0;
        engine.Scenes.Register(SceneNames.ModeSelection, _ =>
        {
            menuBuilds++;
            throw new InvalidOperationException("the menu's data is damaged");
        });
        RegisterBroken(engine);
        var failures = SceneFailures.Install(engine);

        // The first failure sends the game to the menu, whose build fails in turn. A count of
        // exactly 1 after a full second shows that the menu is not tried again.
        engine.Scenes.Load(Broken);
        engine.Run(1);

        Assert.True(engine.App.QuitRequested);
        Assert.Equal(1, menuBuilds);
        Assert.Equal(SceneNames.ModeSelection, failures.Ended?.SceneName);
        // Neither scene was ever completed, so there is none to fall back on.
        Assert.Null(engine.Scenes.Active);
        Assert.True(engine.Log.Contains($"scene '{SceneNames.ModeSelection}' could not be built: InvalidOperationException: the menu's data is damaged; the game quits"));
    }

    [Fact]
    public void A_run_told_to_end_on_a_failure_quits_with_it_and_loads_nothing_more()
    {
        using var game = new TestGame();
        RegisterBroken(game.Engine);
        var failures = game.SceneFailures;
        // Decides for each failure whether it ends the run; here only the broken scene does.
        failures.EndsRun = f => f.SceneName == Broken;
        game.Open(SceneNames.LevelSelection);

        game.Engine.Scenes.Load(Broken);
        game.Frames(5);

        Assert.True(game.App.QuitRequested);
        Assert.Equal(Broken, failures.Ended?.SceneName);
        // The scene that was active before the load remains: there is no switch to the menu and no
        // toast, only the request to quit.
        Assert.Equal(SceneNames.LevelSelection, game.Engine.Scenes.Active!.Name);
        Assert.Null(game.Engine.Ui.CurrentToast);
    }
}
