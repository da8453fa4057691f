using DrivingSchool.Engine;

namespace DrivingSchool.Game.ui;

/// <summary>
/// The full-screen dim layer of a panel that can open over the screen or over another panel: a light
/// <see cref="Theme.Shade"/> while only the screen lies beneath, the dark <see cref="Theme.Cover"/> while
/// one of the panels it opens over is open, so that panel's texts never show through this one. The dim
/// takes the pointer either way, so nothing beneath can be clicked.
/// </summary>
public sealed class PanelDim : Behaviour
{
    /// <summary>The dim image: the panel's full-screen shade.</summary>
    public UiImage? dim;

    /// <summary>The panels this one can open over.</summary>
    public readonly List<SceneObject> over = new();

    /// <summary>Whether one of <see cref="over"/> is open beneath this panel.</summary>
    public bool OverPanel
    {
        get
        {
            foreach (var panel in over)
                if (panel.ActiveInHierarchy) return true;
            return false;
        }
    }

    /// <summary>Puts a dim on <paramref name="shade"/>'s object that darkens while one of <paramref name="over"/> is open.</summary>
    public static PanelDim Attach(UiImage shade, params SceneObject[] over)
    {
        ArgumentNullException.ThrowIfNull(shade);
        var dim = shade.Object.AddBehaviour<PanelDim>();
        dim.dim = shade;
        dim.over.AddRange(over);
        dim.Refresh();
        return dim;
    }

    protected override void OnEnabled() => Refresh();

    // The panel beneath can close while this one stays open (resume from pause under the key list).
    protected override void OnFrame() => Refresh();

    void Refresh()
    {
        if (dim != null) dim.Color = OverPanel ? Theme.Cover : Theme.Shade;
    }
}
