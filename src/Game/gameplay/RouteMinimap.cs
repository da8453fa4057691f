using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.pictures;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// The lesson's small route map on the HUD, north up, with an arrow on it that follows the player
/// vehicle. Its key shows and hides it; it also steps aside while the tutorial's backdrop is up, as
/// both sit on the left half of the screen.
/// </summary>
public sealed class RouteMinimap : Behaviour
{
    /// <summary>The part of the city the map picture shows.</summary>
    public MapFrame frame;

    /// <summary>Width and height of the map as shown, canvas units.</summary>
    public float mapSize;

    /// <summary>The frame with the map and the arrow; hidden and shown as a whole.</summary>
    public SceneObject? panel;

    /// <summary>The arrow, placed on the map from its top-left corner and turned to the vehicle's heading.</summary>
    public SceneObject? marker;

    /// <summary>The tutorial's backdrop; the map hides while it shows.</summary>
    public SceneObject? backdrop;

    public KeyBinding binding = new([Key.N], []);

    /// <summary>Whether the player wants the map; it still hides under the tutorial's backdrop.</summary>
    public bool shown = true;

    bool _wasHeld;

    /// <summary>Shows the map if hidden, hides it if shown.</summary>
    public void Toggle() => shown = !shown;

    /// <summary>Where a world place lies on the map shown <paramref name="size"/> units across, from its top-left corner, kept on the map.</summary>
    public static Vector2 MarkerAt(MapFrame frame, float size, Vector3 world)
    {
        var p = frame.ToPicture(world.X, world.Z) * (size / frame.Size);
        return Vector2.Clamp(p, Vector2.Zero, new Vector2(size));
    }

    /// <summary>The arrow's turn on screen, degrees clockwise from north, for a vehicle facing <paramref name="forward"/>.</summary>
    public static float HeadingDegrees(Vector3 forward)
    {
        if (forward.X == 0f && forward.Z == 0f) return 0f;
        return MathF.Atan2(forward.X, -forward.Z) * (180f / MathF.PI);
    }

    protected override void OnFrame()
    {
        // The exit panel answers "No" to the same key: while it or the pause menu was open a frame ago
        // the press is theirs.
        bool held = UIManager.instance is { } hud && (hud.isPause || hud.isExit);
        if (binding.Pressed(Engine.Input) && !held && !_wasHeld) Toggle();
        _wasHeld = held;

        bool visible = shown && backdrop is not { ActiveInHierarchy: true };
        if (panel is null) return;
        if (panel.ActiveSelf != visible) panel.SetActive(visible);
        if (!visible || marker?.Rect is not { } arrow || VehicleController.Player is not { } vehicle) return;
        var t = vehicle.Transform;
        arrow.AnchoredPosition = MarkerAt(frame, mapSize, t.Position);
        arrow.LocalEulerAngles = new Vector3(0f, 0f, HeadingDegrees(t.Forward));
    }
}
