namespace DrivingSchool.Game.state;

/// <summary>The names scenes are loaded by. The start-up scene is first in the build and never loaded by name.</summary>
public static class SceneNames
{
    public const string Startup = "Splash";
    public const string ModeSelection = "Mode Selection";
    public const string VehicleSelection = "Vehicle Selection";
    public const string LevelSelection = "Level Selection";
    public const string GamePlay = "Game Play";
    public const string GameOver = "Game Over";
    public const string CarPicker = "Car Picker";

    /// <summary>The developer screen of the ad placements; no menu leads there.</summary>
    public const string AdSample = "Ad Sample";
}
