using System.Numerics;
using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Game.content;

/// <summary>
/// One rule or notice zone of the city seen from above: its tag, the centre of its footprint on the
/// ground, the way it faces (its length runs along it) and its width across that way, metres.
/// </summary>
/// <param name="Place">Where it lies, for messages: "crossing (2, 3) South" or "(1, 4) East 45 m".</param>
public readonly record struct ZoneFootprint(string Tag, Vector3 Centre, Vector3 Forward, float Width, float Length, string Place)
{
    /// <summary>Does the footprint overlap the axis-aligned rectangle <paramref name="min"/>..<paramref name="max"/> (X, Z)?</summary>
    public bool Overlaps(Vector2 min, Vector2 max)
    {
        // Every street runs north-south or east-west, so a zone's footprint is axis-aligned too.
        bool alongX = MathF.Abs(Forward.X) > MathF.Abs(Forward.Z);
        float halfX = (alongX ? Length : Width) / 2, halfZ = (alongX ? Width : Length) / 2;
        return Centre.X - halfX < max.X && Centre.X + halfX > min.X && Centre.Z - halfZ < max.Y && Centre.Z + halfZ > min.Y;
    }
}

/// <summary>
/// Where the city's rule and notice zones lie, worked out from the city file alone: the stop, yield,
/// signal and notice zones of every crossing where three or four streets meet, and the zones the
/// file places by hand. The city builder puts its trigger boxes on these footprints; the content
/// check uses them to keep start points clear of every zone before any scene is built.
/// </summary>
public static class RuleZoneLayout
{
    /// <summary>Depth of a stop or yield zone along the street, metres: it ends on the stop line.</summary>
    public const float StopZoneDepth = 2f;

    /// <summary>Depth of a signal's zone from the stop line into the crossing, metres.</summary>
    public const float SignalZoneDepth = 3f;

    /// <summary>Depth along the street of the notice zones before a crossing, metres.</summary>
    public const float NoticeZoneDepth = 2f;

    /// <summary>Width across the street of a centre-line strip ("Double Solid Yellow Line", "No U Turn"), metres.</summary>
    public const float CentreStripWidth = 0.3f;

    /// <summary>Every rule and notice zone of <paramref name="city"/>, crossings first, then the placed ones in file order.</summary>
    public static List<ZoneFootprint> Of(CityData city)
    {
        ArgumentNullException.ThrowIfNull(city);
        var roads = city.Roads;
        float half = roads.HalfRoadWidth;
        var zones = new List<ZoneFootprint>();
        for (int c = 0; c < roads.Columns; c++)
        {
            for (int r = 0; r < roads.Rows; r++)
            {
                int streets = roads.StreetsAt(c, r);
                if (streets < 3)
                    continue;
                var control = roads.ControlAt(c, r);
                var crossing = roads.CrossingPosition(c, r);
                for (var h = Heading.North; h <= Heading.West; h++)
                {
                    if (!Arrives(roads, c, r, h))
                        continue;
                    string place = $"crossing ({c}, {r}) {h}";
                    bool minor = h is Heading.North or Heading.South;
                    var dir = RoadNetwork.Direction(h);
                    var lanes = RoadNetwork.RightOf(h) * (half / 2);
                    var stop = crossing - dir * (half + RoadNetwork.StopLineSetback) + lanes;
                    if (control == JunctionControl.Signals)
                    {
                        zones.Add(new("Signal", stop + dir * (SignalZoneDepth / 2), dir, half, SignalZoneDepth, place));
                        zones.Add(new("Signal Ahead", crossing - dir * city.ZoneRules.SignalAheadDistance + lanes, dir, half, NoticeZoneDepth, place));
                    }
                    else if (minor && control is JunctionControl.Stop or JunctionControl.Yield)
                    {
                        string tag = control == JunctionControl.Stop ? "Stop" : "Yield";
                        zones.Add(new(tag, stop + dir * (StopZoneDepth / 2), dir, half, StopZoneDepth, place));
                    }
                    else
                    {
                        string tag = streets == 4 ? "Cross Road" : "T Junction";
                        zones.Add(new(tag, crossing - dir * city.ZoneRules.NoticeDistance + lanes, dir, half, NoticeZoneDepth, place));
                    }
                }
            }
        }
        foreach (var z in city.Zones)
        {
            var p = z.At;
            var dir = RoadNetwork.Direction(p.Heading);
            var onLine = roads.CrossingPosition(p.Column, p.Row) + dir * p.Distance;
            string place = CityData.Describe(p);
            // The centre-line strips are touched only by swinging across to the other side.
            if (IsCentreStrip(z.Tag))
                zones.Add(new(z.Tag, onLine, dir, CentreStripWidth, z.Length, place));
            else
                zones.Add(new(z.Tag, onLine + RoadNetwork.RightOf(p.Heading) * (half / 2), dir, half, z.Length, place));
        }
        return zones;
    }

    /// <summary>Does a placed zone of this tag lie along the centre line rather than across the lanes?</summary>
    public static bool IsCentreStrip(string tag) => tag is "Double Solid Yellow Line" or "No U Turn";

    /// <summary>Does a street arrive at crossing (c, r) travelling <paramref name="heading"/>?</summary>
    public static bool Arrives(CityLayout roads, int column, int row, Heading heading) => heading switch
    {
        Heading.East => roads.HasStreetEast(column - 1, row),
        Heading.West => roads.HasStreetEast(column, row),
        Heading.South => roads.HasStreetSouth(column, row - 1),
        _ => roads.HasStreetSouth(column, row),
    };
}
