using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Game.content;

/// <summary>What lies at a point of the city's ground.</summary>
public enum PlaceKind
{
    /// <summary>The carriageway of a street between two crossings.</summary>
    Street,

    /// <summary>The square where streets meet.</summary>
    Crossing,

    /// <summary>A parking lot: level with the road and open to it.</summary>
    ParkingLot,

    /// <summary>The raised walk round a block, along the outer streets and where a street is left out.</summary>
    Sidewalk,

    /// <summary>The lawns and paths inside a park block.</summary>
    Park,

    /// <summary>The paving of a plaza block.</summary>
    Plaza,

    /// <summary>Inside a block of buildings: courts and the gaps between houses.</summary>
    Grounds,

    /// <summary>Grass beyond the outer streets.</summary>
    Grass,

    /// <summary>The lake's pit.</summary>
    Water,
}

/// <summary>
/// A point of the ground as the examiner sees it: what is there, the name of the nearest street
/// ("" when the city names none), and on a street's carriageway where the point lies on it.
/// </summary>
/// <param name="AlongX">On a street: it runs along X (a row street) rather than along Z.</param>
/// <param name="Lateral">On a street: metres from its centre line, towards +Z (row street) or +X (column street).</param>
/// <param name="OnCentrePaint">On a street: the centre line is painted here (between the stop lines at its ends).</param>
/// <param name="InMarkedZone">On a street: a "Double Solid Yellow Line" or "No U Turn" zone of the city file watches this stretch.</param>
/// <param name="Stretch">On a street: which stretch between two crossings it is (one number per stretch); -1 elsewhere.</param>
public readonly record struct Place(PlaceKind Kind, string Street, bool AlongX = false, float Lateral = 0f, bool OnCentrePaint = false, bool InMarkedZone = false,
    int Stretch = -1)
{
    /// <summary>A vehicle belongs here: the carriageway, a crossing or a parking lot.</summary>
    public bool IsRoad => Kind is PlaceKind.Street or PlaceKind.Crossing or PlaceKind.ParkingLot;
}

/// <summary>Reads the city file's ground plan: which place a point lies in, and the street it belongs to.</summary>
public static class CityPlaces
{
    /// <summary>The zone tags laid along a centre line; crossing the line inside one of them is the zone's business.</summary>
    public static readonly string[] CentreLineZoneTags = ["Double Solid Yellow Line", "No U Turn"];

    /// <summary>How far beyond either end of a centre-line zone its stretch still counts as marked, metres: about a bus's length.</summary>
    public const float MarkedZoneMargin = 6f;

    /// <summary>What lies at world (x, z).</summary>
    public static Place At(CityData city, float x, float z)
    {
        ArgumentNullException.ThrowIfNull(city);
        var roads = city.Roads;
        float b = roads.BlockSize, h = roads.HalfRoadWidth, walk = roads.SidewalkWidth;
        float gx = (x - roads.OriginX) / b, gz = (z - roads.OriginZ) / b;
        int c = (int)MathF.Round(gx), r = (int)MathF.Round(gz);
        // Distances from the nearest column and row centre lines.
        float dx = x - (roads.OriginX + c * b), dz = z - (roads.OriginZ + r * b);
        string street = StreetName(city, x, z);
        bool nearColumn = MathF.Abs(dx) <= h && c >= 0 && c < roads.Columns;
        bool nearRow = MathF.Abs(dz) <= h && r >= 0 && r < roads.Rows;

        if (nearColumn && nearRow && roads.StreetsAt(c, r) > 0)
            return new Place(PlaceKind.Crossing, street);
        if (nearRow && !nearColumn)
        {
            // Between the crossings (c0, r) and (c0 + 1, r).
            int c0 = (int)MathF.Floor(gx);
            if (roads.HasStreetEast(c0, r))
                return OnStreet(city, street, alongX: true, lateral: dz, along: x - (roads.OriginX + c0 * b), c0, r);
            if (c0 >= 0 && c0 < roads.Columns - 1)
                return new Place(PlaceKind.Sidewalk, street);
        }
        if (nearColumn && !nearRow)
        {
            int r0 = (int)MathF.Floor(gz);
            if (roads.HasStreetSouth(c, r0))
                return OnStreet(city, street, alongX: false, lateral: dx, along: z - (roads.OriginZ + r0 * b), c, r0);
            if (r0 >= 0 && r0 < roads.Rows - 1)
                return new Place(PlaceKind.Sidewalk, street);
        }

        int bc = (int)MathF.Floor(gx), br = (int)MathF.Floor(gz);
        if (bc < 0 || br < 0 || bc >= roads.Columns - 1 || br >= roads.Rows - 1)
            return new Place(BorderKind(roads, x, z), street);
        // Inside block [bc, br]: the distance in from its nearest edge decides sidewalk or inside.
        float ix = x - (roads.OriginX + bc * b) - h, iz = z - (roads.OriginZ + br * b) - h, inner = b - 2 * h;
        float fromEdge = MathF.Min(MathF.Min(ix, inner - ix), MathF.Min(iz, inner - iz));
        string use = city.UseOf(bc, br);
        if (use == "parking")
            return new Place(PlaceKind.ParkingLot, street);
        if (fromEdge < walk)
            return new Place(PlaceKind.Sidewalk, street);
        var kind = use switch
        {
            "park" => PlaceKind.Park,
            "plaza" => PlaceKind.Plaza,
            "lake" => PlaceKind.Water,
            _ => PlaceKind.Grounds,
        };
        return new Place(kind, street);
    }

    /// <summary>Beyond the outer streets: a sidewalk along the road, grass behind it.</summary>
    static PlaceKind BorderKind(CityLayout roads, float x, float z)
    {
        float h = roads.HalfRoadWidth;
        var first = roads.CrossingPosition(0, 0);
        var last = roads.CrossingPosition(roads.Columns - 1, roads.Rows - 1);
        // How far outside the outer carriageways, on whichever side is farthest out.
        float outX = MathF.Max(first.X - h - x, x - last.X - h);
        float outZ = MathF.Max(first.Z - h - z, z - last.Z - h);
        float outside = MathF.Max(outX, outZ);
        return outside <= roads.SidewalkWidth ? PlaceKind.Sidewalk : PlaceKind.Grass;
    }

    static Place OnStreet(CityData city, string street, bool alongX, float lateral, float along, int column, int row)
    {
        var roads = city.Roads;
        float h = roads.HalfRoadWidth, b = roads.BlockSize;
        float paintFrom = h + RoadNetwork.StopLineSetback, paintTo = b - h - RoadNetwork.StopLineSetback;
        bool paint = along >= paintFrom && along <= paintTo;
        int stretch = (row * roads.Columns + column) * 2 + (alongX ? 0 : 1);
        return new Place(PlaceKind.Street, street, alongX, lateral, paint, InMarkedZone(city, alongX, column, row, along), stretch);
    }

    /// <summary>Does a centre-line zone of the city file lie on the stretch from crossing (column, row), near <paramref name="along"/> metres from it?</summary>
    static bool InMarkedZone(CityData city, bool alongX, int column, int row, float along)
    {
        var roads = city.Roads;
        var start = roads.CrossingPosition(column, row);
        var zones = city.Zones;
        for (int i = 0; i < zones.Count; i++)
        {
            var zone = zones[i];
            if (Array.IndexOf(CentreLineZoneTags, zone.Tag) < 0)
                continue;
            var p = zone.At;
            bool zoneAlongX = p.Heading is Heading.East or Heading.West;
            if (zoneAlongX != alongX)
                continue;
            var centre = roads.CrossingPosition(p.Column, p.Row) + RoadNetwork.Direction(p.Heading) * p.Distance;
            // The zone must lie on this street's centre line, and its middle within reach along it.
            float across = alongX ? centre.Z - start.Z : centre.X - start.X;
            if (MathF.Abs(across) > 0.5f)
                continue;
            float zoneAlong = alongX ? centre.X - start.X : centre.Z - start.Z;
            if (MathF.Abs(zoneAlong - along) <= zone.Length / 2 + MarkedZoneMargin)
                return true;
        }
        return false;
    }

    /// <summary>The name of the street whose centre line is nearest to (x, z); "" when the city names none there.</summary>
    public static string StreetName(CityData city, float x, float z)
    {
        ArgumentNullException.ThrowIfNull(city);
        if (city.StreetNames is not { } names)
            return "";
        var roads = city.Roads;
        int c = Math.Clamp((int)MathF.Round((x - roads.OriginX) / roads.BlockSize), 0, roads.Columns - 1);
        int r = Math.Clamp((int)MathF.Round((z - roads.OriginZ) / roads.BlockSize), 0, roads.Rows - 1);
        float toColumn = MathF.Abs(x - (roads.OriginX + c * roads.BlockSize));
        float toRow = MathF.Abs(z - (roads.OriginZ + r * roads.BlockSize));
        string column = c < names.Columns.Count ? names.Columns[c] : "";
        string rowName = r < names.Rows.Count ? names.Rows[r] : "";
        if (column.Length == 0) return rowName;
        if (rowName.Length == 0) return column;
        return toRow <= toColumn ? rowName : column;
    }

    /// <summary>The speed the city sets at a place, km/h: the streets' limit, the lots' own; none (0) off the road.</summary>
    public static float SpeedLimitKmh(CityData city, Place place) => place.Kind switch
    {
        PlaceKind.Street or PlaceKind.Crossing => city.Roads.SpeedLimitKmh,
        PlaceKind.ParkingLot => city.ParkingLotSpeedKmh,
        _ => 0f,
    };
}
