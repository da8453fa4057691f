using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.Traffic;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// Sets the gameplay scene up for the chosen mode when the scene is created: picks the vehicle
/// chosen in the garage, places it at the level's start point with its engine off, and switches
/// the parking targets, walls, traffic, pickups and fuel gauge on or off.
/// </summary>
public sealed class GameManager : Behaviour
{
    /// <summary>Training levels without AI traffic, as bits over the level number (0..18).</summary>
    internal const int NoTrafficLevels = (1 << 6) | (1 << 8) | (1 << 9) | (1 << 10) | (1 << 11) | (1 << 12) | (1 << 15) | (1 << 18);

    static readonly EngineLocal<GameManager> s_instance = new();

    /// <summary>The live set-up of the gameplay scene; empty once its scene has gone.</summary>
    public static GameManager? instance => s_instance.Value is { IsDestroyed: false } m ? m : null;

    public SceneObject? walls;
    public SceneObject? trafficSpawner;
    public SceneObject? map;
    public SceneObject? playerName;
    public SceneObject? rewindButon;

    /// <summary>The catalogue the garage's choice is looked up in.</summary>
    public VehicleCatalogue? vehicles;

    /// <summary>
    /// The driving templates the scene built, by the catalogue entry each was built from: only the
    /// vehicles this drive uses (see <see cref="VehiclesToBuild"/>).
    /// </summary>
    public readonly Dictionary<VehicleEntry, SceneObject> templates = [];
    public SceneObject? parkingPointHolder;
    public SceneObject? spawnPointHolder;
    public SceneObject? carrierSpawnPointsHolder;
    public SceneObject? coinsandGasHolder;

    /// <summary>The multiplayer spawner, enabled only in "Multi".</summary>
    public Behaviour? multiplayerSpawner;

    /// <summary>The one bay live in "Multi", inside the walls.</summary>
    public SceneObject? multiplayerBay;

    public int traininglevelpref;
    public readonly List<SceneObject> spawnPoints = [];
    public readonly List<SceneObject> parkingPoints = [];
    public readonly List<SceneObject> carrierSpawnPoints = [];
    /// <summary>The vehicle to place: the chosen one, or the scene's own when nothing was chosen or it was not built.</summary>
    public SceneObject? playerTemplate;
    public SceneObject? player;
    public Transform? tempObject;

    /// <summary>The car templates built for this drive, in garage order.</summary>
    public SceneObject[] carList => Built(VehicleEntry.Car);

    /// <summary>The bus templates built for this drive, in garage order.</summary>
    public SceneObject[] bussesList => Built(VehicleEntry.Bus);

    /// <summary>The truck templates built for this drive, in garage order.</summary>
    public SceneObject[] truckList => Built(VehicleEntry.Truck);

    /// <summary>
    /// The vehicles "Game Play" builds driving templates of, the player's first: the one chosen in
    /// the garage, or the first car when nothing was chosen (the scene's own vehicle). A multiplayer
    /// room will add the vehicles its other players drive here.
    /// </summary>
    public static IReadOnlyList<VehicleEntry> VehiclesToBuild(IPreferenceStore prefs, VehicleCatalogue catalogue) =>
        [VehicleChoice.Read(prefs)?.Resolve(catalogue) ?? catalogue.Cars[0]];

    /// <summary>Is there traffic in this training level?</summary>
    internal static bool LevelHasTraffic(int level) => level is < 0 or > 18 || (NoTrafficLevels >> level & 1) == 0;

    protected override void OnCreated()
    {
        s_instance.Value = this;
        var prefs = Engine.Preferences;
        traininglevelpref = prefs.ReadInt(PrefKeys.TrainingLevels);
        ChooseTemplate(VehicleChoice.Read(prefs));
        GatherPoints();

        switch (prefs.ReadText(PrefKeys.Mode))
        {
            case PrefValues.Training:
                SetUpTraining();
                break;
            case PrefValues.FreeRide:
                PlaceAtRandomStart();
                coinsandGasHolder?.SetActive(true);
                // The HUD's fuel gauge: the HUD controller is created before this set-up.
                UIManager.instance?.fuelImage?.Object.Parent?.SetActive(true);
                break;
            case PrefValues.Carrier:
                PlaceAtRandomStart();
                walls?.SetActive(true);
                break;
            case PrefValues.Multi:
                map?.SetActive(true);
                walls?.SetActive(true);
                playerName?.SetActive(true);
                rewindButon?.SetActive(false);
                multiplayerBay?.SetActive(true);
                if (multiplayerSpawner != null)
                    multiplayerSpawner.Enabled = true;
                return;
            default:
                return;
        }

        player?.GetBehaviour<VehicleController>()?.KillEngine();
    }

    void ChooseTemplate(VehicleChoice? choice)
    {
        // Nothing chosen: the scene's own vehicle stays.
        if (choice is not { } chosen || vehicles is null)
            return;
        var entry = chosen.Resolve(vehicles, Engine.Log);
        if (templates.TryGetValue(entry, out var template))
            playerTemplate = template;
        else
            Engine.Log.Warn($"GameManager: {entry} was not built for this drive; the scene's own vehicle is used");
    }

    SceneObject[] Built(string category) =>
        [.. templates.Where(t => t.Key.Category == category).OrderBy(t => t.Key.Number).Select(t => t.Value)];

    void GatherPoints()
    {
        spawnPoints.Clear();
        parkingPoints.Clear();
        carrierSpawnPoints.Clear();
        if (spawnPointHolder is null)
            return;
        for (int i = 0; i < spawnPointHolder.ChildCount; i++)
        {
            spawnPoints.Add(spawnPointHolder.GetChild(i));
            if (parkingPointHolder != null && i < parkingPointHolder.ChildCount)
            {
                var bay = parkingPointHolder.GetChild(i);
                parkingPoints.Add(bay);
                bay.SetActive(false);
            }
            if (carrierSpawnPointsHolder != null && i < carrierSpawnPointsHolder.ChildCount)
                carrierSpawnPoints.Add(carrierSpawnPointsHolder.GetChild(i));
        }
    }

    void SetUpTraining()
    {
        int index = traininglevelpref - 1;
        if (index >= 0 && index < spawnPoints.Count)
        {
            player = Place(spawnPoints[index].Transform);
            if (index < parkingPoints.Count)
                parkingPoints[index].SetActive(true);
        }
        else
        {
            Engine.Log.Warn($"GameManager: training level {traininglevelpref} has no start point (1..{spawnPoints.Count}); no vehicle is placed");
        }
        walls?.SetActive(false);
        if (!LevelHasTraffic(traininglevelpref))
            trafficSpawner?.SetActive(false);
    }

    /// <summary>Free ride and career start at a random point, never the last one.</summary>
    void PlaceAtRandomStart()
    {
        int count = carrierSpawnPoints.Count;
        if (count == 0)
        {
            Engine.Log.Warn("GameManager: the scene has no free-ride start points; no vehicle is placed");
            return;
        }
        int r = count == 1 ? 0 : Engine.Random.Next(0, count - 1);
        tempObject = carrierSpawnPoints[r].Transform;
        player = Place(tempObject);
    }

    SceneObject? Place(Transform point)
    {
        if (playerTemplate is null)
        {
            Engine.Log.Warn("GameManager: the scene has no vehicle to place");
            return null;
        }
        var vehicle = Engine.Instantiate(playerTemplate);
        vehicle.Transform.Position = point.Position;
        vehicle.Transform.Rotation = point.Rotation;
        vehicle.SetActive(true);
        if (vehicle.GetBehaviour<VehicleController>() is { } controller)
        {
            controller.RegisterAsPlayer();
            // The traffic gives way to the player's vehicle as to one of its own cars.
            if (trafficSpawner?.GetBehaviour<TrafficSpawner>() is { Network: { } roads })
                roads.Player = new VehicleRoadUser(controller);
        }
        return vehicle;
    }
}
