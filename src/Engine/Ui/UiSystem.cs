namespace DrivingSchool.Engine;

/// <summary>The engine's user interface. (Being filled in.)</summary>
public sealed partial class UiSystem
{
    readonly GameEngine _engine;

    internal UiSystem(GameEngine engine) => _engine = engine;

    /// <summary>The window size in pixels, as the host last reported it.</summary>
    public (int Width, int Height) ScreenSize { get; set; }

    internal void DispatchInput()
    {
    }
}
