using System.Numerics;

namespace DrivingSchool.Platform.Traffic;

/// <summary>How a lane through a crossing turns.</summary>
public enum Turn
{
    /// <summary>Not a lane through a crossing: a lane along a street.</summary>
    None,
    Straight,
    Left,
    Right,
}

/// <summary>
/// One directed lane: the centre line a car follows, as a polyline on the ground. Street lanes run
/// along a street between two crossings and end at the stop line of the crossing ahead; connectors
/// lead through a crossing from the end of one street lane to the start of another.
/// </summary>
public sealed class Lane
{
    readonly GroundPath _path;
    readonly List<Lane> _next = new(3);

    internal Lane(int id, Vector3[] points, Heading heading, int index, int column, int row, Turn turn)
    {
        if (points.Length < 2)
            throw new ArgumentException("a lane needs at least two points", nameof(points));
        Id = id;
        _path = new GroundPath(points);
        Heading = heading;
        Index = index;
        Column = column;
        Row = row;
        Turn = turn;
        SpeedCap = float.PositiveInfinity;
    }

    public int Id { get; }

    /// <summary>The direction of travel: of the street for a street lane, of the arrival street for a connector.</summary>
    public Heading Heading { get; }

    /// <summary>0 for the lane nearest the centre line, counting outwards.</summary>
    public int Index { get; }

    /// <summary>The crossing this lane leads to (street lane) or through (connector).</summary>
    public int Column { get; }

    public int Row { get; }

    public Turn Turn { get; }

    public bool IsConnector => Turn != Turn.None;

    public float Length => _path.Length;

    /// <summary>Highest comfortable speed on this lane, m/s (infinite on a straight).</summary>
    public float SpeedCap { get; internal set; }

    /// <summary>Where a car goes from the end of this lane: the connectors of the crossing ahead, or the street lane a connector leads into.</summary>
    public IReadOnlyList<Lane> Next => _next;

    /// <summary>The street lane a connector comes from (null for a street lane).</summary>
    public Lane? From { get; internal set; }

    /// <summary>How the crossing at the end of a street lane is controlled for this approach.</summary>
    public ApproachControl Control { get; internal set; }

    /// <summary>Distance along the lane of its stop line (its end for street lanes that meet a crossing).</summary>
    public float StopDistance => Length;

    public IReadOnlyList<Vector3> Points => _path.Points;

    /// <summary>The centre line with its distances along.</summary>
    public GroundPath Path => _path;

    /// <summary>Cars on this lane now, in no particular order.</summary>
    internal readonly List<TrafficCar> Cars = new(4);

    internal void AddNext(Lane lane) => _next.Add(lane);

    public Vector3 Start => _path.Start;

    public Vector3 End => _path.End;

    /// <summary>The point <paramref name="distance"/> metres along the lane (clamped to its ends).</summary>
    public Vector3 PointAt(float distance) => _path.PointAt(distance);

    /// <summary>Unit direction of travel at <paramref name="distance"/> along the lane.</summary>
    public Vector3 DirectionAt(float distance) => _path.DirectionAt(distance);

    /// <summary>The distance along the lane of the point nearest to <paramref name="position"/> (ground plane), and its squared distance.</summary>
    public float Project(Vector3 position, out float distanceSquared) => _path.Project(position, out distanceSquared);

    /// <summary>As <see cref="Project(Vector3, out float)"/>, searching only the segments near <paramref name="near"/> metres along.</summary>
    public float ProjectNear(Vector3 position, float near, out float distanceSquared) => _path.ProjectNear(position, near, out distanceSquared);

    public override string ToString() => IsConnector
        ? $"{Turn} through ({Column}, {Row}) heading {Heading} from lane {Index}"
        : $"{Heading} lane {Index} to ({Column}, {Row})";
}

/// <summary>What a car must heed at the stop line at the end of a street lane.</summary>
public enum ApproachKind
{
    /// <summary>The street ends here with no way on.</summary>
    DeadEnd,
    /// <summary>The priority road through a stop or give-way crossing.</summary>
    Priority,
    /// <summary>No signs: give way to traffic from the right.</summary>
    GiveWayToRight,
    Signal,
    Stop,
    Yield,
}

/// <summary>The control of one approach to a crossing (the street lanes of one heading that end there).</summary>
public readonly record struct ApproachControl(ApproachKind Kind, int Column, int Row, Heading Heading)
{
    /// <summary>The traffic-light controller of this approach in the running engine, if the city placed one.</summary>
    public TrafficLightController? Signal => Kind == ApproachKind.Signal ? TrafficLightController.Find(Column, Row, Heading) : null;
}

/// <summary>A place on a lane.</summary>
public readonly record struct LanePosition(Lane Lane, float Distance)
{
    public Vector3 Point => Lane.PointAt(Distance);

    public Vector3 Direction => Lane.DirectionAt(Distance);
}
