using DrivingSchool.Engine;

namespace DrivingSchool.Game.ui;

/// <summary>The game's look: colours and sizes shared by every screen.</summary>
public static class Theme
{
    public static readonly Rgba Ink = Rgba.FromHex("#0E1726");
    public static readonly Rgba Night = Rgba.FromHex("#14213D");
    public static readonly Rgba PanelDark = Rgba.FromHex("#101826E6");

    /// <summary>The body of a panel that opens over others (pause, settings, controls, the key list): nothing shows through it.</summary>
    public static readonly Rgba PanelSolid = Rgba.FromHex("#101826");
    public static readonly Rgba PanelLight = Rgba.FromHex("#F4F6FA");
    public static readonly Rgba Accent = Rgba.FromHex("#F5C518");
    public static readonly Rgba Danger = Rgba.FromHex("#E5484D");
    public static readonly Rgba Go = Rgba.FromHex("#30A46C");
    public static readonly Rgba Text = Rgba.White;
    public static readonly Rgba TextDim = Rgba.FromHex("#B8C2D6");
    /// <summary>The dim behind a panel opened over the screen: the screen stays in sight.</summary>
    public static readonly Rgba Shade = Rgba.FromHex("#00000099");

    /// <summary>
    /// The dim behind a panel opened over another panel: dark enough that what the body on top leaves
    /// of the one beneath shows at a tenth of its brightness.
    /// </summary>
    public static readonly Rgba Cover = Rgba.FromHex("#05080EE6");

    public const float Radius = 22f;
}
