using DrivingSchool.Engine;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.scenes.gameplay;

/// <summary>
/// Keeps the key list's texts in step with the player's bindings: a rebind made from the pause menu
/// shows in the list at once. Work happens only when the list opens or the bindings change.
/// </summary>
public sealed class KeyHelpList : Behaviour
{
    /// <summary>The "Keys" text of each row, in the order of <see cref="HudBuilder.KeyHelp"/>.</summary>
    public UiText[] keyTexts = [];

    VehicleBindings? _bindings;

    // Only a shown list listens: opening it brings it up to date, and changes while open show at once.
    protected override void OnEnabled()
    {
        _bindings = VehicleBindings.Current;
        _bindings.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (_bindings != null) _bindings.Changed -= Refresh;
        _bindings = null;
    }

    /// <summary>Writes the current keys into the rows.</summary>
    public void Refresh()
    {
        var help = HudBuilder.KeyHelp;
        for (int i = 0; i < keyTexts.Length && i < help.Count; i++) keyTexts[i].Text = help[i].Keys;
    }
}
