using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.scenes;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game;

/// <summary>Registers the game's scenes with an engine, in build order; the start-up scene is build index 0.</summary>
public static class GameSetup
{
    /// <summary>
    /// Registers the scenes and answers a scene that fails to build (a message and back to the main
    /// menu); returns that answer, which the app tells when a failure should end the run instead.
    /// </summary>
    public static SceneFailures RegisterScenes(GameEngine engine, GameContent content)
    {
        // The player's driving keys and steering feel come from controls.json before any scene drives.
        _ = ControlSettings.Current;
        engine.Scenes.Register(SceneNames.Startup, scene => SplashScene.Build(engine, content));
        engine.Scenes.Register(SceneNames.ModeSelection, scene => ModeSelectionScene.Build(engine, content));
        engine.Scenes.Register(SceneNames.VehicleSelection, scene => VehicleSelectionScene.Build(engine, content));
        engine.Scenes.Register(SceneNames.LevelSelection, scene => LevelSelectionScene.Build(engine, content));
        engine.Scenes.Register(SceneNames.GamePlay, scene => GameplayScene.Build(engine, content));
        engine.Scenes.Register(SceneNames.GameOver, scene => GameOverScene.Build(engine, content));
        engine.Scenes.Register(SceneNames.CarPicker, scene => CarPickerScene.Build(engine, content));
        return SceneFailures.Install(engine);
    }
}
