using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.scenes;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game;

/// <summary>Registers the game's scenes with an engine, in build order; the start-up scene is build index 0.</summary>
public static class GameSetup
{
    /// <summary>The game's scenes in build order, each with what builds it.</summary>
    static readonly (string Name, Func<GameEngine, GameContent, IEnumerable<float>?> Build)[] s_scenes =
    [
        (SceneNames.Startup, (engine, content) => { SplashScene.Build(engine, content); return null; }),
        (SceneNames.ModeSelection, (engine, content) => { ModeSelectionScene.Build(engine, content); return null; }),
        (SceneNames.VehicleSelection, (engine, content) => { VehicleSelectionScene.Build(engine, content); return null; }),
        (SceneNames.LevelSelection, (engine, content) => { LevelSelectionScene.Build(engine, content); return null; }),
        (SceneNames.GamePlay, GameplayScene.Build),
        (SceneNames.GameOver, (engine, content) => { GameOverScene.Build(engine, content); return null; }),
        (SceneNames.CarPicker, (engine, content) => { CarPickerScene.Build(engine, content); return null; }),
    ];

    /// <summary>The names <see cref="RegisterScenes"/> registers, in build order; known before any engine exists.</summary>
    public static IReadOnlyList<string> SceneNamesInOrder { get; } = Array.ConvertAll(s_scenes, s => s.Name);

    public static void RegisterScenes(GameEngine engine, GameContent content)
    {
        // The player's driving keys and steering feel come from controls.json before any scene drives.
        _ = ControlSettings.Current;
        foreach (var (name, build) in s_scenes)
            engine.Scenes.Register(name, _ => build(engine, content));
    }
}
