using System.Numerics;

namespace DrivingSchool.Game.scenes.city;

/// <summary>
/// The way a training lesson is meant to be driven: a line on the ground from the start point along
/// the lanes, through the lesson's crossings, into the parking lot and straight into the bay, ending on
/// the bay's centre with the bay's forward as the last direction. Drawn on the mission map, shown on
/// the exam report and driven by the autopilot.
/// </summary>
public sealed class LessonRoute
{
    LessonRoute(IReadOnlyList<Vector3> points, Vector3 bayPosition, Vector3 bayForward)
    {
        Points = points;
        BayPosition = bayPosition;
        BayForward = bayForward;
    }

    /// <summary>Points on the ground (Y = 0) from the start to the bay's centre, a few metres apart.</summary>
    public IReadOnlyList<Vector3> Points { get; }

    public Vector3 BayPosition { get; }

    /// <summary>The way a car parked in the bay faces.</summary>
    public Vector3 BayForward { get; }

    /// <summary>The route of a lesson in the given city.</summary>
    public static LessonRoute For(CityData city, TrainingLevel level)
    {
        var (start, _) = city.Place(level.Start);
        var lot = city.Lot(level.Bay.Lot) ?? throw new util.ContentException($"no parking lot '{level.Bay.Lot}'");
        var (bay, forward) = CityBuilder.BayPlacement(city, lot, level.Bay.Row, level.Bay.Bay);
        start.Y = 0f;
        return new LessonRoute([start, bay - forward * 10f, bay], bay, forward);
    }

    /// <summary>The points as world (X, Z) pairs, as the exam report stores them.</summary>
    public float[][] ToPairs()
    {
        var pairs = new float[Points.Count][];
        for (int i = 0; i < pairs.Length; i++)
            pairs[i] = [Points[i].X, Points[i].Z];
        return pairs;
    }
}
