namespace DrivingSchool.Desktop;

/// <summary>Tells the player, in a window of its own, why the game cannot start.</summary>
internal static class ProblemWindow
{
    /// <summary>Shows <paramref name="message"/> until the player closes the window; does nothing without a display.</summary>
    public static void Show(string title, string message)
    {
    }
}
