using DrivingSchool.Engine;

namespace DrivingSchool.Game.state;

/// <summary>
/// The game's answer to a scene that could not be built. The engine has already thrown away what the
/// builder made and kept the screen that was running; here the player is told in a short message and
/// taken back to the main menu. When the main menu itself cannot be built there is nowhere to go back
/// to, so the game quits; a run may also be told to quit on any failure it cares about (the app does
/// so for runs from the command line), and <see cref="Ended"/> then says why it stopped.
/// </summary>
public sealed class SceneFailures
{
    /// <summary>What the player reads, on top of the main menu, after a screen failed to open.</summary>
    public const string Message = "Sorry! That screen could not be opened.";

    /// <summary>Real seconds the message stays.</summary>
    public const float MessageSeconds = 4f;

    readonly GameEngine _engine;

    SceneFailures(GameEngine engine) => _engine = engine;

    /// <summary>Starts answering <paramref name="engine"/>'s failed builds.</summary>
    public static SceneFailures Install(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var answer = new SceneFailures(engine);
        engine.Scenes.BuildFailed += answer.OnBuildFailed;
        return answer;
    }

    /// <summary>Says of a failure that it ends the run instead of going back to the main menu; null: only the main menu's own does.</summary>
    public Func<SceneBuildFailure, bool>? EndsRun { get; set; }

    /// <summary>The failure that made the game quit; null while none has.</summary>
    public SceneBuildFailure? Ended { get; private set; }

    void OnBuildFailed(SceneBuildFailure failure)
    {
        // A run that is already ending goes nowhere new.
        if (Ended != null || _engine.App.QuitRequested) return;
        if (failure.SceneName == SceneNames.ModeSelection || (EndsRun?.Invoke(failure) ?? false))
        {
            Ended = failure;
            _engine.Log.Error(failure + "; the game quits");
            _engine.App.Quit();
            return;
        }
        _engine.Log.Warn(failure + "; back to the main menu");
        _engine.Ui.ShowToast(Message, MessageSeconds);
        _engine.Scenes.Load(SceneNames.ModeSelection);
    }
}
