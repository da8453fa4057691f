using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.monetization;
using DrivingSchool.Game.scenes;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game;

/// <summary>Registers the game's scenes with an engine, in build order; the start-up scene is build index 0.</summary>
public static class GameSetup
{
    /// <summary>The game's scenes in build order, each with what builds it.</summary>
    static readonly (string Name, Func<GameEngine, GameContent, IEnumerable<float>?> Build)[] s_scenes =
    [
        (SceneNames.Startup, AtOnce(SplashScene.Build)),
        (SceneNames.ModeSelection, AtOnce(ModeSelectionScene.Build)),
        (SceneNames.VehicleSelection, AtOnce(VehicleSelectionScene.Build)),
        (SceneNames.LevelSelection, AtOnce(LevelSelectionScene.Build)),
        (SceneNames.GamePlay, GameplayScene.Build),
        (SceneNames.GameOver, AtOnce(GameOverScene.Build)),
        (SceneNames.CarPicker, AtOnce(CarPickerScene.Build)),
        // A developer screen for trying every ad placement by hand; only --scene opens it.
        (SceneNames.AdSample, AtOnce(AdSampleScene.Build)),
    ];

    /// <summary>A scene built in one go, within the frame its load starts.</summary>
    static Func<GameEngine, GameContent, IEnumerable<float>?> AtOnce(Action<GameEngine, GameContent> build) =>
        (engine, content) =>
        {
            build(engine, content);
            return null;
        };

    /// <summary>The names <see cref="RegisterScenes"/> registers, in build order; known before any engine exists.</summary>
    public static IReadOnlyList<string> SceneNamesInOrder { get; } = Array.ConvertAll(s_scenes, s => s.Name);

    /// <summary>
    /// Registers the scenes and answers a scene that fails to build (a message and back to the main
    /// menu); returns that answer, which the app tells when a failure should end the run instead.
    /// </summary>
    public static SceneFailures RegisterScenes(GameEngine engine, GameContent content)
    {
        // The player's driving keys and steering feel come from controls.json before any scene drives.
        _ = ControlSettings.Current;
        foreach (var (name, build) in s_scenes)
            engine.Scenes.Register(name, _ => build(engine, content));
        SaveNotice.Watch(engine);
        // The ads, free cash and analytics live beside the scenes for the whole run.
        AdsSetup.Install(engine);
        return SceneFailures.Install(engine);
    }
}
