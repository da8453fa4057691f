using System.Globalization;
using System.Numerics;
using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Game.content;

/// <summary>
/// Keeps every start point usable by every vehicle of the garage: a vehicle placed there, at the
/// start's heading and its real size, stands inside the lanes of its own direction (clear of the
/// centre line and the kerb), on the street between the two crossings and clear of every rule and
/// notice zone. A bus that appears with its tail in a zone is fined before the player has touched a
/// key, so a start that fails for any vehicle is a content error, found when the content loads.
/// </summary>
public static class StartClearance
{
    /// <summary>
    /// The least gap, metres, between the body and a zone, the centre line or the kerb: room for
    /// the body to settle and roll a little on its springs after it is set down.
    /// </summary>
    public const float Margin = 0.25f;

    /// <summary>
    /// The least gap, metres, between the tail and the edge of the crossing behind, as for any lane
    /// point: traffic turning out of the crossing into the start's lane needs some straight street
    /// to see a standing vehicle and stop.
    /// </summary>
    public const float CrossingGap = 4f;

    /// <summary>Refuses the first start point of the level files that leaves some vehicle on a zone, the centre line or a kerb.</summary>
    public static void Check(CityData city, LevelData levels, VehicleCatalogue vehicles)
    {
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(vehicles);
        var zones = RuleZoneLayout.Of(city);
        for (int i = 0; i < levels.Training.Count; i++)
        {
            var level = levels.Training[i];
            if (Problem(city, zones, level.Start, vehicles) is { } p)
                throw new ContentException($"{LevelData.TrainingFileName}: level {i + 1} ({level.Name}) start at {CityData.Describe(level.Start)} lane {level.Start.Lane}: {p}");
        }
        for (int i = 0; i < levels.CarrierStartPoints.Count; i++)
        {
            var start = levels.CarrierStartPoints[i];
            if (Problem(city, zones, start, vehicles) is { } p)
                throw new ContentException($"{LevelData.CareerFileName}: start point {i + 1} at {CityData.Describe(start)} lane {start.Lane}: {p}");
        }
        for (int i = 0; i < levels.MultiplayerStartPoints.Count; i++)
        {
            var start = levels.MultiplayerStartPoints[i];
            if (Problem(city, zones, start, vehicles) is { } p)
                throw new ContentException($"{LevelData.CareerFileName}: multiplayer start point {i + 1} at {CityData.Describe(start)} lane {start.Lane}: {p}");
        }
    }

    /// <summary>What goes wrong for the first vehicle of the catalogue that cannot start at <paramref name="start"/>, or null.</summary>
    public static string? Problem(CityData city, IReadOnlyList<ZoneFootprint> zones, LanePoint start, VehicleCatalogue vehicles)
    {
        ArgumentNullException.ThrowIfNull(vehicles);
        foreach (var category in VehicleEntry.Categories)
        {
            foreach (var vehicle in vehicles.Category(category))
            {
                var size = vehicle.Physics.ChassisSize;
                if (Problem(city, zones, start, size.X, size.Z) is { } p)
                    return $"{vehicle.Name} ({vehicle.Category.ToLowerInvariant()} {vehicle.Number}, {Metres(size.X)} × {Metres(size.Z)} m) {p}; every vehicle must start clear of rule zones, kerbs and the centre line";
            }
        }
        return null;
    }

    /// <summary>What is wrong with a body <paramref name="width"/> by <paramref name="length"/> metres standing at <paramref name="start"/>, or null.</summary>
    public static string? Problem(CityData city, IReadOnlyList<ZoneFootprint> zones, LanePoint start, float width, float length)
    {
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(zones);
        ArgumentNullException.ThrowIfNull(start);
        var roads = city.Roads;
        float half = roads.HalfRoadWidth;
        float lane = (start.Lane + 0.5f) * roads.LaneWidth;
        if (lane - width / 2 < Margin)
            return "would stand across the centre line";
        if (lane + width / 2 > half - Margin)
            return "would stand across the kerb";
        float tail = start.Distance - length / 2, nose = start.Distance + length / 2;
        if (tail < half + CrossingGap)
            return $"would reach back to {Metres(tail)} m from the crossing's centre, within {Metres(CrossingGap)} m of the crossing";
        if (nose > roads.BlockSize - half - Margin)
            return "would reach into the crossing ahead";
        var (centre, forward) = city.Place(start);
        var right = RoadNetwork.RightOf(start.Heading);
        var a = centre + forward * (length / 2 + Margin) + right * (width / 2 + Margin);
        var b = centre - forward * (length / 2 + Margin) - right * (width / 2 + Margin);
        var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z));
        var max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z));
        foreach (var zone in zones)
        {
            if (zone.Overlaps(min, max))
                return $"would stand in the \"{zone.Tag}\" zone at {zone.Place}";
        }
        return null;
    }

    static string Metres(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
