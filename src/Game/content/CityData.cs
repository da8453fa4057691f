using System.Numerics;
using DrivingSchool.Platform.Traffic;
using static DrivingSchool.Game.content.ContentReader;

namespace DrivingSchool.Game.content;

/// <summary>
/// A place on a street lane: the crossing the lane leaves, its direction of travel, and the distance
/// from that crossing's centre along the street, metres. The point lies on the centre of lane
/// <see cref="Lane"/> (0 innermost), facing the direction of travel.
/// </summary>
public sealed record LanePoint(int[] From, Heading Heading, float Distance, int Lane = 0)
{
    public int Column => From[0];

    public int Row => From[1];
}

/// <summary>One kind of building: wall and window colours and how many floors it may have.</summary>
public sealed record BuildingStyle(string Wall, string Window, int MinFloors, int MaxFloors, string? Roof = null);

/// <summary>How the city's buildings are drawn.</summary>
public sealed record BuildingSettings(IReadOnlyList<BuildingStyle> Styles, float FloorHeight = 3.2f, float Setback = 2f, int Seed = 1);

/// <summary>A block that is not built up: "park", "lake", "parking" or "plaza".</summary>
public sealed record BlockUse(int[] Block, string Use);

/// <summary>One row of bays of a parking lot: bays side by side along X, all facing one way.</summary>
/// <param name="Z">Distance of the bays' centres from the lot's north edge (the block's inner edge), metres.</param>
/// <param name="Facing">"North" or "South": the way a car faces when parked in the bay.</param>
public sealed record BayRow(float Z, Heading Facing, int Count);

/// <summary>A parking lot filling one block, level with the road, with rows of marked bays.</summary>
public sealed record ParkingLot(string Name, int[] Block, IReadOnlyList<BayRow> Rows, IReadOnlyList<int[]>? NoParking = null)
{
    /// <summary>Is bay <paramref name="bay"/> of row <paramref name="row"/> marked no-parking?</summary>
    public bool IsNoParking(int row, int bay)
    {
        foreach (var np in NoParking ?? [])
        {
            if (np[0] == row && np[1] == bay)
                return true;
        }
        return false;
    }
}

/// <summary>A bay of a named lot, by row and place in the row.</summary>
public sealed record BayRef(string Lot, int Row, int Bay);

/// <summary>The walled mission area: the crossings from (fromColumn, fromRow) to (toColumn, toRow) and the streets between them.</summary>
public sealed record MissionArea(int FromColumn, int FromRow, int ToColumn, int ToRow, float WallHeight = 3f);

/// <summary>A run of pickups along a lane: <see cref="Count"/> of them, <see cref="Spacing"/> metres apart from <see cref="At"/> on.</summary>
public sealed record PickupRun(LanePoint At, int Count = 1, float Spacing = 12f);

public sealed record Pickups(IReadOnlyList<PickupRun> Coins, IReadOnlyList<LanePoint> Gas);

/// <summary>Light durations of every signal, seconds: green, yellow, then red.</summary>
public sealed record SignalTimes(float Green = 12f, float Yellow = 3f, float Red = 15f);

/// <summary>
/// Where the notices before crossings go, in metres before the crossing's centre; the stop, yield and
/// signal zones sit at the stop lines.
/// </summary>
public sealed record ZoneRules(float NoticeDistance = 32f, float SignalAheadDistance = 38f);

/// <summary>A zone placed by hand: its tag and lane point (the city builder gives each tag its shape).</summary>
public sealed record ExplicitZone(string Tag, LanePoint At, float Length = 2f);

/// <summary>
/// Names of the streets, for the exam report: <see cref="Rows"/>[r] names the street along X through
/// the crossings of row r, <see cref="Columns"/>[c] the one along Z through column c. Either list may
/// be shorter than the grid, and a name may be empty; such streets go unnamed.
/// </summary>
public sealed record StreetNames(IReadOnlyList<string> Rows, IReadOnlyList<string> Columns);

/// <summary>Sun, sky and fog.</summary>
public sealed record LightingSettings(float SunYaw = 35f, float SunPitch = -50f, string Ambient = "#6B7384", string Sky = "#4F86C6",
    string Fog = "#B9CCDD", float FogStart = 110f, float FogEnd = 240f, int StreetLights = 3);

/// <summary>The whole city file (content/city/city.json).</summary>
public sealed class CityData
{
    public const string File = "city/city.json";
    public const int SupportedVersion = 1;

    /// <summary>Tags a placed zone may carry.</summary>
    public static readonly string[] ExplicitZoneTags = ["SpeedLimit", "No U Turn", "Double Solid Yellow Line", "Two Way", "Cross Road", "T Junction", "Signal Ahead", "Stop", "Yield"];

    public int Version { get; init; }

    public required CityLayout Roads { get; init; }

    /// <summary>Width of the built-up ring around the outermost streets, metres.</summary>
    public float Border { get; init; } = 30f;

    public required BuildingSettings Buildings { get; init; }

    public IReadOnlyList<BlockUse> Blocks { get; init; } = [];

    public IReadOnlyList<ParkingLot> ParkingLots { get; init; } = [];

    public required MissionArea MissionArea { get; init; }

    public required Pickups Pickups { get; init; }

    public SignalTimes Signals { get; init; } = new();

    public ZoneRules ZoneRules { get; init; } = new();

    public IReadOnlyList<ExplicitZone> Zones { get; init; } = [];

    public LightingSettings Lighting { get; init; } = new();

    /// <summary>The streets' names; a city without them describes places by position only.</summary>
    public StreetNames? StreetNames { get; init; }

    /// <summary>The speed a parking lot is driven at, km/h; the streets' is <see cref="CityLayout.SpeedLimitKmh"/>.</summary>
    public float ParkingLotSpeedKmh { get; init; } = 20f;

    /// <summary>Reads and checks the city file under the content root.</summary>
    public static CityData Load(string root) => Parse(ContentReader.ReadText(root, File), File);

    /// <summary>Reads and checks a city file's text; <paramref name="name"/> names it in errors.</summary>
    public static CityData Parse(string json, string name)
    {
        var data = ContentReader.Parse<CityData>(json, name);
        if (data.Validate() is { } problem)
            throw new ContentException($"{name}: {problem}");
        return data;
    }

    /// <summary>The use of block (c, r): "buildings" unless the file says otherwise.</summary>
    public string UseOf(int column, int row)
    {
        // Indexed, not foreach: asked every step by the examiner, and a list's enumerator behind the interface is an allocation.
        for (int i = 0; i < Blocks.Count; i++)
        {
            var b = Blocks[i];
            if (b.Block[0] == column && b.Block[1] == row)
                return b.Use;
        }
        return "buildings";
    }

    public ParkingLot? Lot(string name)
    {
        foreach (var lot in ParkingLots)
        {
            if (lot.Name == name)
                return lot;
        }
        return null;
    }

    /// <summary>Is crossing (c, r) inside the mission area (on its edge counts)?</summary>
    public bool InMissionArea(int column, int row) =>
        column >= MissionArea.FromColumn && column <= MissionArea.ToColumn && row >= MissionArea.FromRow && row <= MissionArea.ToRow;

    // The bounds of the city file, one table per kind of record. The grid, the block size and the
    // floors bound the windows together: the largest city they allow (10 × 10 crossings, 150 m
    // blocks, 30 floors everywhere, every list full) builds in about a second and a half and stays
    // under a gigabyte; the shipped city takes a fraction of a second and about a tenth of that.

    static readonly ContentLimits<CityLayout> s_roadLimits = new()
    {
        { "columns", r => r.Columns, 2, 10 },
        { "rows", r => r.Rows, 2, 10 },
        { "blockSize", r => r.BlockSize, 10, 150 },
        { "laneWidth", r => r.LaneWidth, 2.5f, 5 },
        { "lanesPerDirection", r => r.LanesPerDirection, 1, 3 },
        { "sidewalkWidth", r => r.SidewalkWidth, 0.5f, 8 },
        { "originX", r => r.OriginX, -10000, 10000 },
        { "originZ", r => r.OriginZ, -10000, 10000 },
        { "speedLimitKmh", r => r.SpeedLimitKmh, 10, 200 },
        { "junctions", r => r.Junctions, 0, 100 },
        { "missing", r => r.Missing, 0, 200 },
    };

    static readonly ContentLimits<CityData> s_cityLimits = new()
    {
        { "border", c => c.Border, 10, 200 },
        { "blocks", c => c.Blocks, 0, 81 },
        { "parkingLots", c => c.ParkingLots, 0, 32 },
        { "missionArea.wallHeight", c => c.MissionArea.WallHeight, 1, 20 },
        { "pickups.coins", c => c.Pickups.Coins, 0, 200 },
        { "pickups.gas", c => c.Pickups.Gas, 0, 100 },
        { "signals.green", c => c.Signals.Green, 1, 120 },
        { "signals.yellow", c => c.Signals.Yellow, 1, 20 },
        { "signals.red", c => c.Signals.Red, 2, 300 },
        { "zoneRules.noticeDistance", c => c.ZoneRules.NoticeDistance, 5, 150 },
        { "zoneRules.signalAheadDistance", c => c.ZoneRules.SignalAheadDistance, 5, 150 },
        { "zones", c => c.Zones, 0, 500 },
        { "lighting.sunYaw", c => c.Lighting.SunYaw, -360, 360 },
        { "lighting.sunPitch", c => c.Lighting.SunPitch, -90, 90 },
        { "lighting.fogStart", c => c.Lighting.FogStart, 0, 5000 },
        { "lighting.fogEnd", c => c.Lighting.FogEnd, 1, 10000 },
        { "lighting.streetLights", c => c.Lighting.StreetLights, 0, 16 },
        { "parkingLotSpeedKmh", c => c.ParkingLotSpeedKmh, 5, 200 },
    };

    static readonly ContentLimits<BuildingSettings> s_buildingLimits = new()
    {
        { "styles", b => b.Styles, 0, 32 },
        { "floorHeight", b => b.FloorHeight, 2.5f, 6 },
        { "setback", b => b.Setback, 0, 10 },
        { "seed", b => b.Seed, 0, 1_000_000_000 },
    };

    static readonly ContentLimits<BuildingStyle> s_styleLimits = new()
    {
        { "minFloors", s => s.MinFloors, 1, 30 },
        { "maxFloors", s => s.MaxFloors, 1, 30 },
    };

    static readonly ContentLimits<ParkingLot> s_lotLimits = new()
    {
        { "name", l => l.Name, 1, 40 },
        { "rows", l => l.Rows, 1, 16 },
        { "noParking", l => l.NoParking, 0, 256 },
    };

    static readonly ContentLimits<BayRow> s_bayRowLimits = new()
    {
        { "z", r => r.Z, 0, 200 },
        { "count", r => r.Count, 1, 64 },
    };

    static readonly ContentLimits<PickupRun> s_coinLimits = new()
    {
        { "count", r => r.Count, 1, 50 },
        { "spacing", r => r.Spacing, 2, 100 },
    };

    static readonly ContentLimits<ExplicitZone> s_zoneLimits = new()
    {
        { "length", z => z.Length, 0.5f, 100 },
    };

    /// <summary>Something that makes the file unusable, or null.</summary>
    public string? Validate()
    {
        if (Version < 1 || Version > SupportedVersion)
            return $"version {Version} is not one this game reads (1..{SupportedVersion})";
        if ((s_roadLimits.Problem(Roads, "roads.") ?? s_cityLimits.Problem(this, "") ?? s_buildingLimits.Problem(Buildings, "buildings.")) is { } outside)
            return outside;
        if (Roads.Validate() is { } roads)
            return $"roads: {roads}";
        if (Buildings.Styles.Count == 0)
            return "buildings: at least one style is needed";
        for (int i = 0; i < Buildings.Styles.Count; i++)
        {
            var s = Buildings.Styles[i];
            if (!IsColor(s.Wall) || !IsColor(s.Window) || (s.Roof != null && !IsColor(s.Roof)))
                return $"buildings: style colours must be #RRGGBB ('{s.Wall}', '{s.Window}')";
            if (s.MinFloors < 1 || s.MaxFloors < s.MinFloors)
                return $"buildings: floors {s.MinFloors}..{s.MaxFloors} make no sense";
            if (s_styleLimits.Problem(s, $"buildings.styles[{i}].") is { } p)
                return p;
        }
        float cell = (Roads.BlockSize - 2 * Roads.HalfRoadWidth - 2 * Roads.SidewalkWidth) / 3;
        if (cell - Buildings.Setback - 0.8f < 2f)
            return $"buildings.setback {Buildings.Setback} m leaves no room for the buildings of a {Roads.BlockSize} m block";
        foreach (var b in Blocks)
        {
            if (BlockProblem(b.Block) is { } p)
                return $"blocks: {p}";
            if (b.Use is not ("park" or "lake" or "parking" or "plaza" or "buildings"))
                return $"blocks: block ({b.Block[0]}, {b.Block[1]}) has unknown use '{b.Use}'";
            if (b.Use == "parking" && !ParkingLots.Any(l => l.Block is { Length: 2 } && l.Block[0] == b.Block[0] && l.Block[1] == b.Block[1]))
                return $"blocks: block ({b.Block[0]}, {b.Block[1]}) is for parking but no parking lot lies in it";
        }
        for (int i = 0; i < ParkingLots.Count; i++)
        {
            var lot = ParkingLots[i];
            if (BlockProblem(lot.Block) is { } p)
                return $"parking lot '{lot.Name}': {p}";
            if (UseOf(lot.Block[0], lot.Block[1]) != "parking")
                return $"parking lot '{lot.Name}': block ({lot.Block[0]}, {lot.Block[1]}) is not marked \"parking\" in blocks";
            float inner = Roads.BlockSize - 2 * Roads.HalfRoadWidth;
            for (int k = 0; k < lot.Rows.Count; k++)
            {
                var row = lot.Rows[k];
                if (row.Facing is not (Heading.North or Heading.South))
                    return $"parking lot '{lot.Name}': bay rows face North or South";
                if (row.Count < 1 || row.Count * ParkingGeometry.BayWidth > inner - 2 * ParkingGeometry.Margin)
                    return $"parking lot '{lot.Name}': a row of {row.Count} bays does not fit";
                if (row.Z - ParkingGeometry.BayLength / 2 < ParkingGeometry.Margin || row.Z + ParkingGeometry.BayLength / 2 > inner - ParkingGeometry.Margin)
                    return $"parking lot '{lot.Name}': a row at {row.Z} m lies outside the lot";
                if (s_bayRowLimits.Problem(row, $"parkingLots[{i}].rows[{k}].") is { } bound)
                    return bound;
            }
            foreach (var np in lot.NoParking ?? [])
            {
                if (np.Length != 2 || np[0] < 0 || np[0] >= lot.Rows.Count || np[1] < 0 || np[1] >= lot.Rows[np[0]].Count)
                    return $"parking lot '{lot.Name}': no-parking bay [{string.Join(", ", np)}] is not one of its bays";
            }
            if (s_lotLimits.Problem(lot, $"parkingLots[{i}].") is { } limit)
                return limit;
            if (Lot(lot.Name) != lot)
                return $"parkingLots[{i}].name '{lot.Name}' is the name of an earlier lot too";
        }
        var m = MissionArea;
        if (m.FromColumn < 0 || m.ToColumn >= Roads.Columns || m.FromRow < 0 || m.ToRow >= Roads.Rows || m.ToColumn <= m.FromColumn || m.ToRow <= m.FromRow)
            return "missionArea: it must be a rectangle of crossings inside the grid";
        for (int i = 0; i < Pickups.Coins.Count; i++)
        {
            var run = Pickups.Coins[i];
            if (LaneProblem(run.At) is { } p)
                return $"pickups: coin {p}";
            if (s_coinLimits.Problem(run, $"pickups.coins[{i}].") is { } bound)
                return bound;
            if (LaneProblem(run.At with { Distance = run.At.Distance + (run.Count - 1) * run.Spacing }) is not null)
                return $"pickups: the coin run from {Describe(run.At)} runs off its street";
        }
        if (Pickups.Coins.Count == 0 || Pickups.Gas.Count == 0)
            return "pickups: there must be coins and gas cans";
        foreach (var gas in Pickups.Gas)
        {
            if (LaneProblem(gas) is { } p)
                return $"pickups: gas can {p}";
        }
        if (Signals.Green <= 0 || Signals.Yellow <= 0 || Signals.Red < Signals.Green + Signals.Yellow)
            return "signals: durations must be positive and red at least as long as green and yellow together";
        foreach (var (name, distance) in new[] { ("noticeDistance", ZoneRules.NoticeDistance), ("signalAheadDistance", ZoneRules.SignalAheadDistance) })
        {
            if (distance <= Roads.HalfRoadWidth + RoadNetwork.StopLineSetback || distance >= Roads.BlockSize - Roads.HalfRoadWidth)
                return $"zoneRules.{name} {distance} m does not lie on the street before a crossing (blocks of {Roads.BlockSize} m)";
        }
        for (int i = 0; i < Zones.Count; i++)
        {
            var z = Zones[i];
            if (Array.IndexOf(ExplicitZoneTags, z.Tag) < 0)
                return $"zones: '{z.Tag}' is not a zone tag that can be placed by hand";
            if (LaneProblem(z.At) is { } p)
                return $"zones: {z.Tag} {p}";
            if (s_zoneLimits.Problem(z, $"zones[{i}].") is { } bound)
                return bound;
        }
        if (StreetNames is { } names)
        {
            if (names.Rows.Count > Roads.Rows || names.Columns.Count > Roads.Columns)
                return $"streetNames: {names.Rows.Count} row and {names.Columns.Count} column names for a grid of {Roads.Rows} rows and {Roads.Columns} columns";
            foreach (var name in names.Rows.Concat(names.Columns))
            {
                if (name.Length > 40)
                    return $"streetNames: '{name}' is longer than 40 characters";
            }
        }
        var l = Lighting;
        if (!IsColor(l.Ambient) || !IsColor(l.Sky) || !IsColor(l.Fog))
            return "lighting: colours must be #RRGGBB";
        if (l.FogEnd <= l.FogStart)
            return $"lighting.fogEnd {l.FogEnd} must lie beyond fogStart ({l.FogStart})";
        return null;
    }

    /// <summary>What is wrong with a lane point, or null when it lies on a built street.</summary>
    public string? LaneProblem(LanePoint p)
    {
        if (p.From is not { Length: 2 })
            return "needs \"from\": [column, row]";
        var network = (p.Heading, p.Column, p.Row) switch
        {
            (Heading.East, var c, var r) => Roads.HasStreetEast(c, r),
            (Heading.West, var c, var r) => Roads.HasStreetEast(c - 1, r),
            (Heading.South, var c, var r) => Roads.HasStreetSouth(c, r),
            (_, var c, var r) => Roads.HasStreetSouth(c, r - 1),
        };
        if (!network)
            return $"at {Describe(p)}: no street leaves that crossing that way";
        float min = Roads.HalfRoadWidth + 4f;
        if (p.Distance < min || p.Distance > Roads.BlockSize - min)
            return $"at {Describe(p)}: the distance must lie between {min} and {Roads.BlockSize - min} m";
        if (p.Lane < 0 || p.Lane >= Roads.LanesPerDirection)
            return $"at {Describe(p)}: there is no lane {p.Lane}";
        return null;
    }

    public static string Describe(LanePoint p) => $"({string.Join(", ", p.From ?? [])}) {p.Heading} {p.Distance} m";

    /// <summary>World position (on the ground) and direction of travel of a lane point.</summary>
    public (Vector3 Position, Vector3 Forward) Place(LanePoint p)
    {
        var dir = RoadNetwork.Direction(p.Heading);
        var pos = Roads.CrossingPosition(p.Column, p.Row) + dir * p.Distance + RoadNetwork.RightOf(p.Heading) * ((p.Lane + 0.5f) * Roads.LaneWidth);
        return (pos, dir);
    }

    string? BlockProblem(int[] block)
    {
        if (block is not { Length: 2 } || block[0] < 0 || block[1] < 0 || block[0] >= Roads.Columns - 1 || block[1] >= Roads.Rows - 1)
            return $"block [{string.Join(", ", block ?? [])}] is not one of the {Roads.Columns - 1}×{Roads.Rows - 1} blocks";
        return null;
    }
}

/// <summary>Sizes of parking bays and lots.</summary>
public static class ParkingGeometry
{
    public const float BayWidth = 3f;
    public const float BayLength = 5.6f;

    /// <summary>Free strip between the lot's edge and its bays, metres.</summary>
    public const float Margin = 4f;

    /// <summary>Centre of a bay on the ground and the way a car parked in it faces.</summary>
    public static (Vector3 Position, Vector3 Forward) BayPlacement(CityData city, ParkingLot lot, int row, int bay)
    {
        var roads = city.Roads;
        float h = roads.HalfRoadWidth;
        var corner = roads.CrossingPosition(lot.Block[0], lot.Block[1]) + new Vector3(h, 0, h);
        float size = roads.BlockSize - 2 * h;
        var r = lot.Rows[row];
        float x = size / 2 + (bay - (r.Count - 1) / 2f) * BayWidth;
        return (corner + new Vector3(x, 0, r.Z), RoadNetwork.Direction(r.Facing));
    }
}
