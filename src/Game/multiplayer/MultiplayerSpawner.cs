using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.Network;
using DrivingSchool.Platform.Traffic;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.multiplayer;

/// <summary>
/// Places the local player's networked vehicle in "Multi": at the vehicle it replaces, or at the start
/// point of the player's place in the room, one unit up, built for every player of the room by its
/// resource path, with its engine off and the arrow marker under it. Disabled in the scene until the
/// set-up enables it.
/// </summary>
public sealed class MultiplayerSpawner : Behaviour
{
    /// <summary>The folder of the networked vehicle templates; a template's resource path is this and its name.</summary>
    public const string ResourceFolder = "Multiplayer/Vehicles/";

    /// <summary>Where the arrow hangs under the vehicle, and how it is turned.</summary>
    public static readonly Vector3 ArrowOffset = new(0f, -150f, 0f);
    public static readonly Vector3 ArrowEuler = new(-90f, 0f, 0f);

    static readonly EngineLocal<MultiplayerSpawner> s_instance = new();

    /// <summary>The live spawner; the name entry calls it.</summary>
    public static MultiplayerSpawner? instance => s_instance.Value is { IsDestroyed: false } s ? s : null;

    /// <summary>The networked templates' names per category, in garage order.</summary>
    public string[] selectableCars = [];
    public string[] selectableBusses = [];
    public string[] selectableTrucks = [];

    public VehicleController? newVehicle;
    public Transform? spawnPoint;
    public SceneObject? spawnPoinsHolder;
    public SceneObject? arrow;

    public static string ResourcePath(string templateName) => ResourceFolder + templateName;

    // Only the set-up of "Multi" enables it, so only there is it the live spawner.
    protected override void OnEnabled() => s_instance.Value = this;

    /// <summary>Places (or replaces) the local player's networked vehicle.</summary>
    public void Spawn()
    {
        var network = MultiplayerService.For(Engine);
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        var old = VehicleController.Player;
        if (old is { Object.ActiveInHierarchy: true })
        {
            position = old.Transform.Position;
            rotation = old.Transform.Rotation;
        }
        if (position == Vector3.Zero && spawnPoinsHolder is { ChildCount: > 0 } holder)
        {
            spawnPoint = FreeStart(holder, network).Transform;
            position = spawnPoint.Position;
            rotation = spawnPoint.Rotation;
        }
        if (old is { Object.ActiveInHierarchy: true } && old.GetBehaviourInParents<NetworkView>() is { } oldView)
        {
            // The marker hangs under the vehicle: it must not go with it.
            if (arrow != null && arrow.Parent == old.Object)
                arrow.SetParent(null);
            network.Destroy(oldView);
        }

        if (TemplateName(Engine.Preferences) is not { } name)
            return;
        var view = network.Instantiate(ResourcePath(name), position + Axes.Up, rotation, group: 0);
        if (view?.GetBehaviour<VehicleController>() is not { } vehicle)
            return;
        newVehicle = vehicle;
        vehicle.RegisterAsPlayer();
        // This machine's traffic gives way to its own player's vehicle; the others' copies it meets as bodies.
        if (GameManager.instance?.trafficSpawner?.GetBehaviour<TrafficSpawner>() is { Network: { } roads })
            roads.Player = new VehicleRoadUser(vehicle);
        vehicle.KillEngine();
        if (arrow != null)
        {
            arrow.SetActive(true);
            arrow.SetParent(vehicle.Object, keepWorldPlacement: false);
            arrow.Transform.LocalPosition = ArrowOffset;
            arrow.Transform.LocalRotation = Rotations.FromEulerDegrees(ArrowEuler);
        }
    }

    /// <summary>
    /// The start point of this player's place in the room, never the last point: players of one room
    /// hold different places, so two of them never start on top of each other (a random point would now
    /// and then put two together, and their contest would end at once in "You Loss.").
    /// </summary>
    SceneObject FreeStart(SceneObject holder, INetworkService network) => holder.GetChild(StartIndex(holder.ChildCount, network.PlayerIndex));

    /// <summary>Which of <paramref name="count"/> start points the player in place <paramref name="playerIndex"/> takes.</summary>
    public static int StartIndex(int count, int playerIndex) => count <= 1 ? 0 : playerIndex % (count - 1);

    /// <summary>
    /// The template the garage's choice names; the first car when nothing is chosen, as a drive
    /// elsewhere takes the first car then; null for a number beyond the list.
    /// </summary>
    string? TemplateName(IPreferenceStore prefs)
    {
        string category = prefs.ReadText(PrefKeys.Vehicle);
        string[]? list = category switch
        {
            PrefValues.CarCategory => selectableCars,
            PrefValues.BusCategory => selectableBusses,
            PrefValues.TruckCategory => selectableTrucks,
            _ => null,
        };
        if (list is null)
        {
            // Without a vehicle the player would wait in the room for ever with nothing to drive.
            return selectableCars.Length > 0 ? selectableCars[0] : null;
        }
        int index = prefs.ReadInt(category) - 1;
        if (index >= 0 && index < list.Length)
            return list[index];
        Engine.Log.Warn($"MultiplayerSpawner: {category} {index + 1} is not among the {list.Length} networked templates; nothing is spawned");
        return null;
    }
}
