using DrivingSchool.Engine;

namespace DrivingSchool.Game.state;

/// <summary>
/// Tells the player once a run, on screen, that progress is not being saved: the data folder can only
/// be read, cannot be used at all, or the disk has stopped taking writes. The log says why. The notice
/// comes with the first scene that starts while the store cannot save.
/// </summary>
public static class SaveNotice
{
    public const string Message = "Progress cannot be saved: the game's data folder cannot be written";

    /// <summary>How long the notice stays up, in real seconds.</summary>
    public const float Seconds = 6f;

    /// <summary>Watches <paramref name="engine"/>'s scene switches for a store that cannot save.</summary>
    public static void Watch(GameEngine engine)
    {
        bool told = false;
        engine.Scenes.Switched += _ =>
        {
            if (told || engine.Preferences.CanSave) return;
            told = true;
            engine.Ui.ShowToast(Message, Seconds);
        };
    }
}
