using DrivingSchool.Engine;

namespace DrivingSchool.Game.state;

/// <summary>The start-up screen: keeps the screen awake and opens the main menu 3.5 s after it starts.</summary>
public sealed class Splash : Behaviour
{
    public const float Delay = 3.5f;

    protected override void OnSceneStart()
    {
        Engine.App.NeverSleep = true;
        CallLater(nameof(LoadScene), Delay);
    }

    void LoadScene() => Engine.Scenes.Load(SceneNames.ModeSelection);
}
