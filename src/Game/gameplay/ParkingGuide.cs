using DrivingSchool.Engine;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.gameplay;

/// <summary>How close the vehicle is to parking, as the parking check sees it.</summary>
public enum ParkingGuideState
{
    /// <summary>Not over a bay: the bay's outline is white.</summary>
    Outside,

    /// <summary>Over the bay but not facing its way within <see cref="RayCastControllerScript.AlignLimit"/>: yellow.</summary>
    Inside,

    /// <summary>Over the bay and aligned, so the ring fills: green.</summary>
    Aligned,
}

/// <summary>
/// Shows the driver how the parking check judges them: the outline of the bay under the vehicle
/// turns from white to yellow once the check stands over it and to green once it is also aligned,
/// and the HUD's parking ring takes the same colour (green while it fills, yellow while it waits).
/// The parking check hands over what it saw each frame (<see cref="Show"/>), so the guide never
/// judges on numbers of its own.
/// </summary>
/// <remarks>
/// The bay's outline is the bay's own <see cref="MeshView"/>, drawn unlit so its colour reads the same
/// in sun and shade and from every camera view; each bay needs a material of its own.
/// </remarks>
public sealed class ParkingGuide : Behaviour
{
    public static readonly Rgba OutsideColor = Rgba.White;
    public static readonly Rgba InsideColor = Rgba.FromHex("#FFD23F");
    public static readonly Rgba AlignedColor = Rgba.FromHex("#3DDC84");

    MeshView? _outline;
    bool _parked;

    /// <summary>The state shown now.</summary>
    public ParkingGuideState State { get; private set; }

    /// <summary>The state for what the parking check saw: whether its ray stands on a bay, and the alignment there.</summary>
    public static ParkingGuideState StateOf(bool overBay, float angleDegrees)
    {
        if (!overBay)
            return ParkingGuideState.Outside;
        return angleDegrees < RayCastControllerScript.AlignLimit ? ParkingGuideState.Aligned : ParkingGuideState.Inside;
    }

    public static Rgba ColorOf(ParkingGuideState state) => state switch
    {
        ParkingGuideState.Aligned => AlignedColor,
        ParkingGuideState.Inside => InsideColor,
        _ => OutsideColor,
    };

    /// <summary>
    /// What the parking check saw this frame: the bay under its ray (null over anything else) and the
    /// alignment measured there. Only the player's vehicle colours the bays (in a contest every copy
    /// runs the check).
    /// </summary>
    public void Show(SceneObject? bay, float angleDegrees)
    {
        if (_parked || !IsPlayers())
            return;
        var outline = bay?.GetBehaviour<MeshView>();
        if (outline != _outline)
        {
            // The bay left behind goes back to white.
            Paint(_outline, OutsideColor);
            _outline = outline;
        }
        State = StateOf(bay != null, angleDegrees);
        var color = ColorOf(State);
        Paint(_outline, color);
        if (UIManager.instance?.parkignImage is { } ring && State != ParkingGuideState.Outside)
            ring.Color = color;
    }

    /// <summary>The bay is completed: its outline stays green until the level ends.</summary>
    public void Parked(SceneObject bay)
    {
        Show(bay, 0f);
        _parked = true;
    }

    bool IsPlayers() =>
        VehicleController.Player is not { } player || GetBehaviourInParents<VehicleController>() is not { } mine || mine == player;

    static void Paint(MeshView? outline, Rgba color)
    {
        if (outline is { IsDestroyed: false } && outline.Material.Color != color)
            outline.Material.Color = color;
    }
}
