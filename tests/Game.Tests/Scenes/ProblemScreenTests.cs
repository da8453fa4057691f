/*
 * Builds the problem screen in a bare engine and checks that the detail text is drawn and that a
 * click on the button, Enter and Escape each lead to a request to quit.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.scenes;

namespace DrivingSchool.Game.Tests.Scenes;

public class ProblemScreenTests
{
    [Theory]
    [InlineData("button")]
    [InlineData("enter")]
    [InlineData("escape")]
    public void The_problem_is_shown_and_the_player_can_quit(string how)
    {
        var input = new ScriptedInput();
        using var engine = new GameEngine(new EngineOptions { Input = input, Preferences = new MemoryPreferenceStore(), ScreenSize = (1920, 1080) });
        engine.Scenes.Register(ProblemScreen.SceneName, _ => ProblemScreen.Build(engine, "The game has to stop", "menus/main-menu.json: $.title is missing"));
        engine.Scenes.Load(ProblemScreen.SceneName);
        engine.Step(1 / 60.0);

        var items = new List<UiDrawItem>();
        engine.Ui.BuildDrawList(items);
        var texts = items.Where(i => i.Kind == UiDrawKind.Text).Select(i => i.Text).ToList();
        Assert.Contains("menus/main-menu.json: $.title is missing", texts);
        // Checked before any input, so the request seen at the end must come from the player's
        // action.
        Assert.False(engine.App.QuitRequested);

        switch (how)
        {
            case "button": Assert.True(input.ClickControl("Canvas/Panel/Quit")); break;
            case "enter": input.Press(Key.Enter); break;
            default: input.Press(Key.Escape); break;
        }
        // Runs 0.2 s, about 12 frames at 60 a second, so that the scripted input is taken up
        // before the flag is read.
        engine.Run(0.2, 1 / 60.0);
        Assert.True(engine.App.QuitRequested);
    }
}
