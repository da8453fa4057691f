using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.pictures;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.gameplay;

/// <summary>A free-ride pickup on the map: its dot shows while the pickup is still there to take.</summary>
public sealed record MapPickup(SceneObject Pickup, SceneObject Dot, bool IsGas);

/// <summary>
/// The HUD's small map, north up, with an arrow on it that follows the player vehicle: the lesson's
/// route in training, the walled mission area in the career, and the whole city with the coins and
/// gas cans still to take in free ride, the nearest gas can ringed (and the ring pulsing red while
/// the fuel is low). Its key shows and hides it; it also steps aside while the tutorial's backdrop is
/// up, as both sit on the left half of the screen.
/// </summary>
public sealed class RouteMinimap : Behaviour
{
    /// <summary>The ring round the nearest gas can pulses this many times a second while the fuel is low.</summary>
    public const float LowFuelPulseRate = 2f;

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

    /// <summary>The free-ride pickups shown on the map, each with its dot (empty in other modes).</summary>
    public readonly List<MapPickup> pickups = [];

    /// <summary>The ring placed over the nearest gas can still there.</summary>
    public UiImage? nearestGas;

    public Rgba nearestGasColour = Rgba.White;
    public Rgba lowFuelColour = Rgba.FromHex("#E5484D");

    public KeyBinding binding = new([Key.N], []);

    /// <summary>Whether the player wants the map; it still hides under the tutorial's backdrop.</summary>
    public bool shown = true;

    bool _wasHeld;
    bool _fuelLow;

    /// <summary>Shows the map if hidden, hides it if shown.</summary>
    public void Toggle() => shown = !shown;

    /// <summary>Follows the HUD's fuel warnings: while one is on, the nearest gas can's ring stands out.</summary>
    public void FollowFuel(UIManager hud)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _fuelLow = hud.FuelWarningOn != null;
        hud.FuelWarningChanged += warning => _fuelLow = warning != null;
    }

    /// <summary>Whether a fuel warning is on, as this map last heard.</summary>
    public bool FuelLow => _fuelLow;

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
        if (!visible) return;
        var vehicle = VehicleController.Player;
        if (marker?.Rect is { } arrow && vehicle != null)
        {
            var t = vehicle.Transform;
            arrow.AnchoredPosition = MarkerAt(frame, mapSize, t.Position);
            arrow.LocalEulerAngles = new Vector3(0f, 0f, HeadingDegrees(t.Forward));
        }
        if (pickups.Count > 0) ShowPickups(vehicle?.Transform.Position);
    }

    void ShowPickups(Vector3? from)
    {
        MapPickup? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < pickups.Count; i++)
        {
            var p = pickups[i];
            bool there = p.Pickup.ActiveSelf;
            if (p.Dot.ActiveSelf != there) p.Dot.SetActive(there);
            if (!there || !p.IsGas || from is not { } at) continue;
            float d = Vector3.DistanceSquared(at, p.Pickup.Transform.Position);
            if (d < best)
            {
                best = d;
                nearest = p;
            }
        }
        if (nearestGas == null) return;
        var ring = nearestGas.Object;
        bool show = nearest != null;
        if (ring.ActiveSelf != show) ring.SetActive(show);
        if (nearest?.Dot.Rect is not { } dot || ring.Rect is not { } place) return;
        if (place.AnchoredPosition != dot.AnchoredPosition) place.AnchoredPosition = dot.AnchoredPosition;
        float scale = 1f;
        if (_fuelLow)
        {
            // A heartbeat between the ring's size and half as big again, so the eye finds it at once.
            double beat = Engine.Time.UnscaledTime * LowFuelPulseRate % 1.0;
            scale = 1.25f + 0.25f * MathF.Sin((float)(beat * 2.0 * Math.PI));
        }
        var size = new Vector3(scale, scale, 1f);
        if (ring.Transform.LocalScale != size) ring.Transform.LocalScale = size;
        var colour = _fuelLow ? lowFuelColour : nearestGasColour;
        if (nearestGas.Color != colour) nearestGas.Color = colour;
    }
}
