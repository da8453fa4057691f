using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Game.scenes.city;

/// <summary>What the gameplay scene needs to reach in the built city.</summary>
/// <param name="Root">"City": everything below.</param>
/// <param name="Ground">"ground": the colliders of roads, sidewalks and lots.</param>
/// <param name="Walls">"Walls": the mission area's walls with its "Boundary" and "Entrance" zones; active as built.</param>
/// <param name="SpawnPoints">"SpawnPoints": child i is the start of training level i + 1.</param>
/// <param name="ParkingPoints">"ParkingPoints": child i is the target bay of training level i + 1.</param>
/// <param name="CarrierSpawnPoints">"CarrierSpawnPoints": free ride and career starts, all inside the walls.</param>
/// <param name="CoinsAndGas">"coinsandGasHolder": child 0 holds the coins, the others are gas cans; inactive as built.</param>
/// <param name="TrafficLights">One controller per approach of every signalled crossing.</param>
/// <param name="Sun">The directional light.</param>
public sealed record CityResult(
    SceneObject Root,
    SceneObject Ground,
    SceneObject Walls,
    SceneObject SpawnPoints,
    SceneObject ParkingPoints,
    SceneObject CarrierSpawnPoints,
    SceneObject CoinsAndGas,
    IReadOnlyList<TrafficLightController> TrafficLights,
    SceneObject Sun)
{
    /// <summary>Mesh objects made for the city's static geometry (each is one draw).</summary>
    public int StaticMeshCount { get; init; }

    /// <summary>"MultiplayerSpawnPoints": the contest's start points, all inside the walls.</summary>
    public SceneObject? MultiplayerSpawnPoints { get; init; }

    /// <summary>"MultiplayerParkingPoint": the contest's bay; inactive as built, and absent when the levels name none.</summary>
    public SceneObject? MultiplayerBay { get; init; }
}

/// <summary>
/// Builds the city of the gameplay scene from the city file and the level files: roads with their
/// paint, blocks of buildings, parks, the lake, parking lots, signals, signs, rule zones, the walled
/// mission area, pickups and the start and parking points of the levels, plus sun, sky and fog.
/// </summary>
public sealed partial class CityBuilder
{
    /// <summary>Height of sidewalks and blocks above the road.</summary>
    public const float KerbHeight = 0.15f;

    /// <summary>How high above the lane start points sit (vehicles settle onto the road).</summary>
    public const float SpawnHeight = 0.5f;

    const float ZoneHeight = 3f;

    readonly CityData _city;
    readonly LevelData _levels;
    readonly CityLayout _roads;
    readonly CityBatches _batches;
    readonly float _halfRoad;
    readonly float _sidewalk;
    readonly float _block;
    readonly List<TrafficLightController> _lights = new();
    SceneObject _root = null!;
    SceneObject _ground = null!;
    SceneObject _zones = null!;
    Material _glow = null!;

    CityBuilder(CityData city, LevelData levels)
    {
        _city = city;
        _levels = levels;
        _roads = city.Roads;
        _halfRoad = _roads.HalfRoadWidth;
        _sidewalk = _roads.SidewalkWidth;
        _block = _roads.BlockSize;
        // A city built before in this run hands over its meshes; only its objects are made again.
        _batches = new CityBatches(_roads.OriginX, _roads.OriginZ, _block, CityMeshes.Of(city, levels));
    }

    /// <summary>Builds the city under <paramref name="parent"/> (the scene root when null) and sets the scene's light, sky and fog.</summary>
    public static CityResult Build(CityData city, LevelData levels, SceneObject? parent = null)
    {
        CityResult? result = null;
        foreach (var step in InSteps(city, levels, parent)) result = step ?? result;
        return result!;
    }

    /// <summary>
    /// <see cref="Build"/> in slices of a few milliseconds, for a scene built over several frames: each
    /// null is a slice done, and the last item is the built city.
    /// </summary>
    public static IEnumerable<CityResult?> InSteps(CityData city, LevelData levels, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(levels);
        return new CityBuilder(city, levels).Run(parent);
    }

    IEnumerable<CityResult?> Run(SceneObject? parent)
    {
        _root = new SceneObject("City", parent);
        _ground = new SceneObject("ground", _root);
        _zones = new SceneObject("Zones", _root);
        _glow = new Material { Emission = 1f, CastsShadows = false };

        BuildRoads();
        yield return null;
        foreach (var _ in BuildBlocks()) yield return null;
        BuildBorder();
        yield return null;
        var signals = new SceneObject("TrafficLights", _root);
        BuildJunctions(signals);
        BuildPlacedZones();
        var walls = BuildMissionArea();
        var (spawn, parking, carrier) = BuildPoints();
        var (multiStarts, multiBay) = BuildMultiplayerPoints();
        var pickups = BuildPickups();
        var sun = BuildLighting();
        yield return null;

        var meshes = new SceneObject("Meshes", _root);
        int count = 0;
        foreach (int made in _batches.FlushInSteps(meshes,
            new Material { CastsShadows = false },
            new Material(),
            _glow))
        {
            count = made;
            yield return null;
        }
        CityMeshes.Keep(_city, _levels, _batches.Made!);
        yield return new CityResult(_root, _ground, walls, spawn, parking, carrier, pickups, _lights, sun) { StaticMeshCount = count, MultiplayerSpawnPoints = multiStarts, MultiplayerBay = multiBay };
    }

    // ---- shared helpers ----------------------------------------------------------------------------

    /// <summary>Adds a static box collider to the ground object, top at <paramref name="top"/>.</summary>
    void GroundBox(float x0, float z0, float x1, float z1, float top, float depth = 1f)
    {
        var box = _ground.AddBehaviour<BoxCollider>();
        box.Size = new Vector3(MathF.Abs(x1 - x0), depth, MathF.Abs(z1 - z0));
        box.Center = new Vector3((x0 + x1) / 2, top - depth / 2, (z0 + z1) / 2);
    }

    /// <summary>A flat rectangle facing up between two corners at height y.</summary>
    static void Flat(MeshBuilder b, float x0, float z0, float x1, float z1, float y, Rgba color)
    {
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (z1 < z0) (z0, z1) = (z1, z0);
        b.Quad(new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), new Vector3(x0, y, z0), color);
    }

    /// <summary>A flat strip on the ground centred at <paramref name="center"/>, <paramref name="length"/> along <paramref name="dir"/>.</summary>
    static void Strip(MeshBuilder b, Vector3 center, Vector3 dir, float length, float width, Rgba color)
    {
        var side = Vector3.Cross(dir, Axes.Up) * (width / 2);
        var along = dir * (length / 2);
        var q0 = center - along - side;
        var q1 = center - along + side;
        var q2 = center + along + side;
        var q3 = center + along - side;
        if (Vector3.Cross(q1 - q0, q2 - q0).Y < 0)
            b.Quad(q0, q3, q2, q1, color);
        else
            b.Quad(q0, q1, q2, q3, color);
    }

    /// <summary>A triangle facing up, whatever order its corners come in.</summary>
    static void UpTriangle(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Rgba color)
    {
        if (Vector3.Cross(p1 - p0, p2 - p0).Y < 0)
            (p1, p2) = (p2, p1);
        b.Triangle(p0, p1, p2, color);
    }

    /// <summary>A vertical rectangle facing <paramref name="normal"/>.</summary>
    static void Face(MeshBuilder b, Vector3 center, Vector3 normal, float width, float height, Rgba color)
    {
        var r = Vector3.Cross(Axes.Up, normal) * (width / 2);
        var u = Axes.Up * (height / 2);
        b.Quad(center - r - u, center + r - u, center + r + u, center - r + u, color);
    }

    /// <summary>A raised slab between two corners: kerb-coloured sides and a top at <paramref name="top"/>.</summary>
    static void SlabSides(MeshBuilder b, float x0, float z0, float x1, float z1, float top, float bottom, Rgba color)
    {
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2, w = x1 - x0, d = z1 - z0, h = top - bottom, cy = (top + bottom) / 2;
        Face(b, new Vector3(cx, cy, z0), Axes.Forward, w, h, color);
        Face(b, new Vector3(cx, cy, z1), -Axes.Forward, w, h, color);
        Face(b, new Vector3(x0, cy, cz), -Axes.Right, d, h, color);
        Face(b, new Vector3(x1, cy, cz), Axes.Right, d, h, color);
    }

    static Matrix4x4 Placement(Vector3 position, Vector3 forward) =>
        Matrix4x4.CreateFromQuaternion(Rotations.LookRotation(forward, Axes.Up)) * Matrix4x4.CreateTranslation(position);

    SceneObject Point(string name, SceneObject parent, Vector3 position, Vector3 forward)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        o.Transform.Rotation = Rotations.LookRotation(forward, Axes.Up);
        return o;
    }

    /// <summary>A trigger box facing <paramref name="forward"/>, <paramref name="size"/> in its own axes, bottom on the road.</summary>
    SceneObject Zone(string tag, SceneObject parent, Vector3 groundCenter, Vector3 forward, Vector3 size)
    {
        var o = Point(tag, parent, groundCenter + Axes.Up * (size.Y / 2), forward);
        o.Tag = tag;
        var box = o.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return o;
    }

    /// <summary>
    /// The sign of a tag on the right-hand sidewalk of a street, <paramref name="along"/> metres from
    /// crossing (c, r) in the direction of travel (negative: before it), facing the traffic.
    /// </summary>
    void Sign(string tag, int column, int row, Heading heading, float along)
    {
        if (CityProps.SignFor(tag) is not { } mesh)
            return;
        var dir = RoadNetwork.Direction(heading);
        var at = Crossing(column, row) + dir * along + RoadNetwork.RightOf(heading) * (_halfRoad + 0.7f) + Axes.Up * KerbHeight;
        _batches.Add(mesh, Placement(at, dir), CityLayer.Solid);
    }

    Vector3 Crossing(int column, int row) => _roads.CrossingPosition(column, row);
}
