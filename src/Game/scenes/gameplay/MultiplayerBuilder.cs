/*
 * Prepares a multiplayer round through one call to Build, which empties the network's prefab
 * table, refills it by vehicle category and hands the spawner the matching names. Register stores
 * a factory for each vehicle rather than a model, so the cost of building falls on the first
 * request for that path. The name from TemplateName ties the two sides together: the spawner keeps
 * it in its lists, and the table is keyed by the resource path made from it. BuildJoin then wires
 * the name entry and status labels to the join flow and the game manager.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.multiplayer;
using DrivingSchool.Game.scenes.city;
using DrivingSchool.Game.scenes.vehicles;
using DrivingSchool.Game.state;
using DrivingSchool.Game.ui;
using DrivingSchool.Platform.Network;

namespace DrivingSchool.Game.scenes.gameplay;

/// <summary>
/// The scene objects of "Multi": the networked vehicle templates registered with the room service by
/// resource path, the spawner (disabled until the set-up enables it) with its start points and arrow,
/// and, in "Multi" only, the join flow with its name entry and its three status lines.
/// </summary>
public static class MultiplayerBuilder
{
    public const string EntryName = "PlayerName";
    public const string NameFieldName = "Name";
    public const string JoinName = "MultiplayerJoin";
    public const string NamePlaceholder = "Your name";
    public const int NameLimit = 16;

    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards, so (1, 0) is the top right
    /// corner.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f), TopRight = new(1f, 0f);

    /// <summary>Builds the objects; <paramref name="equip"/> gives a driving template its gameplay behaviours.</summary>
    public static MultiplayerSpawner Build(GameEngine engine, Hud hud, VehicleCatalogue catalogue, CityResult city,
        SceneObject templates, Action<SceneObject> equip, GameManager manager)
    {
        var network = MultiplayerService.For(engine);
        // Factories from an earlier call still hold that call's templates parent and equip
        // callback, so the table is emptied before it is refilled.
        network.Prefabs.Clear();
        var spawner = new SceneObject("MultiplayerSpawner").AddBehaviour<MultiplayerSpawner>();
        spawner.Enabled = false;
        spawner.selectableCars = Register(network.Prefabs, catalogue.Cars, templates, equip);
        spawner.selectableBusses = Register(network.Prefabs, catalogue.Buses, templates, equip);
        spawner.selectableTrucks = Register(network.Prefabs, catalogue.Trucks, templates, equip);
        spawner.spawnPoinsHolder = city.MultiplayerSpawnPoints;
        var arrow = new SceneObject("arrow");
        arrow.SetActive(false);
        spawner.arrow = arrow;
        manager.multiplayerSpawner = spawner;
        manager.multiplayerBay = city.MultiplayerBay;

        // The spawner and templates are set up in every mode, but manager.playerName is assigned
        // only on this path.
        if (engine.Preferences.ReadText(PrefKeys.Mode) == PrefValues.Multi)
            BuildJoin(hud, manager);
        return spawner;
    }

    /// <summary>Registers a networked template of each vehicle, built the first time a room asks for it; their names in garage order.</summary>
    static string[] Register(NetworkPrefabs prefabs, IReadOnlyList<VehicleEntry> entries, SceneObject templates, Action<SceneObject> equip)
    {
        var names = new string[entries.Count];
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            names[i] = TemplateName(entry);
            // Declared inside the loop so that each factory captures its own cached template.
            SceneObject? built = null;
            prefabs.Register(MultiplayerSpawner.ResourcePath(names[i]), () =>
            {
                // False for null and for a destroyed template, so either one leads to a fresh
                // build; otherwise every request shares one object and the behaviours below are
                // added to it only once.
                if (built is { IsDestroyed: false })
                    return built;
                built = VehicleModelBuilder.BuildTemplate(entry, templates);
                equip(built);
                built.AddBehaviour<NetworkView>();
                built.AddBehaviour<NetworkPose>();
                return built;
            });
        }
        return names;
    }

    /// <summary>
    /// Register uses this text for both the spawner's list and the resource path, so a change of
    /// format reaches both together.
    /// </summary>
    public static string TemplateName(VehicleEntry entry) => $"{entry.Category} {entry.Number} {entry.Name}";

    static void BuildJoin(Hud hud, GameManager manager)
    {
        var join = new SceneObject(JoinName, hud.Canvas);
        var flow = join.AddBehaviour<MultiplayerJoin>();

        var top = new Vector2(0.5f, 0f);
        var bottom = new Vector2(0.5f, 1f);
        var entry = UiKit.Panel(hud.Canvas, EntryName, Centre, Vector2.Zero, new Vector2(760, 340), Theme.PanelDark).Object;
        UiKit.Label(entry, "Title", "Enter your name", 44, top, new Vector2(0, 36), new Vector2(700, 60), color: Theme.Text, bold: true);
        var box = UiKit.Panel(entry, NameFieldName, top, new Vector2(0, 116), new Vector2(600, 80), Theme.PanelLight, 16);
        box.RaycastTarget = true;
        var field = box.Object.AddBehaviour<UiTextField>();
        field.Placeholder = NamePlaceholder;
        field.CharacterLimit = NameLimit;
        // The text is read when the button is clicked, not when it is built.
        UiKit.Button(entry, "Join", "Join", bottom, new Vector2(0, -34), new Vector2(260, 80), Theme.Go,
            () => flow.SetPlayerName(field.Text), fontSize: 36);
        flow.entry = entry;
        flow.nameField = field;
        // Despite its name this holds the entry panel, the same object as flow.entry, so hiding it
        // through one hides it for both.
        manager.playerName = entry;

        // With the pivot also at the top right, the block spans 600 to 180 units in from the right
        // edge and 300 to 420 down.
        var lines = UiKit.Node(hud.Canvas, "Room Status", TopRight, new Vector2(-180, 300), new Vector2(420, 120), TopRight);
        // The pivot is at half height, so y is a line's middle: 20, 58 and 96 with height 36 cover
        // 2–38, 40–76 and 78–114, inside the block's 120.
        flow.stateLabel = UiKit.Label(lines, "State", MultiplayerJoin.StatePrefix, 28, new Vector2(0, 0), new Vector2(0, 20), new Vector2(420, 36), TextAlign.MiddleLeft, Rgba.Red, pivot: new Vector2(0, 0.5f));
        flow.playerCountLabel = UiKit.Label(lines, "Player Count", MultiplayerJoin.PlayerCountPrefix, 28, new Vector2(0, 0), new Vector2(0, 58), new Vector2(420, 36), TextAlign.MiddleLeft, Rgba.White, pivot: new Vector2(0, 0.5f));
        flow.pingLabel = UiKit.Label(lines, "Ping", MultiplayerJoin.PingPrefix, 28, new Vector2(0, 0), new Vector2(0, 96), new Vector2(420, 36), TextAlign.MiddleLeft, Rgba.White, pivot: new Vector2(0, 0.5f));
        foreach (var label in new[] { flow.stateLabel, flow.playerCountLabel, flow.pingLabel })
            label.RaycastTarget = false;
    }
}
