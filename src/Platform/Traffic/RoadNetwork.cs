using System.Numerics;

namespace DrivingSchool.Platform.Traffic;

/// <summary>
/// The lanes the traffic drives on, built from a <see cref="CityLayout"/>: per street and direction
/// one lane per <see cref="CityLayout.LanesPerDirection"/>, ending at a stop line before each
/// crossing, and through every crossing a connector per possible move (straight on, left, right; no
/// U-turns, none into a missing street).
/// </summary>
/// <remarks>
/// Lanes along a street lie (k + ½) × lane width right of the centre line, seen in their direction,
/// and end <see cref="StopLineSetback"/> metres before the edge of the crossing square (the other
/// street's carriageway). Right turns go from the outermost lane into the outermost lane, left turns
/// from the innermost into the innermost; straight on keeps the lane.
/// </remarks>
public sealed class RoadNetwork
{
    /// <summary>Distance of the stop lines before the carriageway of the crossing street, metres.</summary>
    public const float StopLineSetback = 2f;

    /// <summary>Sideways acceleration cars accept in a turn, m/s²; sets each connector's speed cap.</summary>
    public const float TurnAcceleration = 3f;

    const int CurveSegments = 10;

    readonly List<Lane> _lanes = new();
    readonly List<Lane> _streetLanes = new();
    readonly Lane?[,,,] _arriving;

    /// <summary>Cars driving on this network now, in the order they joined.</summary>
    internal readonly List<TrafficCar> Cars = new(64);

    /// <summary>How many times a car joined; gives each stay on the road its order.</summary>
    internal long Joined;

    IRoadUser? _player;
    RoadUserState _playerState;
    bool _playerOnRoad;
    double _playerReadAt = double.NaN;

    public RoadNetwork(CityLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (layout.Validate() is { } problem)
            throw new ArgumentException($"the city layout cannot be driven: {problem}", nameof(layout));
        Layout = layout;
        _arriving = new Lane?[layout.Columns, layout.Rows, 4, layout.LanesPerDirection];
        BuildStreets();
        BuildConnectors();
    }

    public CityLayout Layout { get; }

    /// <summary>
    /// The road user besides the network's own cars that they give way to and keep clear of: the
    /// player's vehicle, handed over by whoever places it. None by default.
    /// </summary>
    public IRoadUser? Player
    {
        get => _player;
        set
        {
            _player = value;
            _playerReadAt = double.NaN;
        }
    }

    /// <summary>
    /// The player's state in the physics step at <paramref name="fixedTime"/>: read from
    /// <see cref="Player"/> by the first car that asks in a step and shared by the rest, so every car
    /// of one step judges the same picture and the cost stays one read per step.
    /// </summary>
    internal bool PlayerAt(double fixedTime, out RoadUserState state)
    {
        if (fixedTime != _playerReadAt)
        {
            _playerReadAt = fixedTime;
            _playerOnRoad = _player is not null && _player.TryGetState(out _playerState);
        }
        state = _playerState;
        return _playerOnRoad;
    }

    /// <summary>Every lane: street lanes first, then connectors.</summary>
    public IReadOnlyList<Lane> Lanes => _lanes;

    public IReadOnlyList<Lane> StreetLanes => _streetLanes;

    /// <summary>Speed limit of the city in m/s.</summary>
    public float SpeedLimit => Layout.SpeedLimitKmh / 3.6f;

    /// <summary>Unit vector of a direction of travel on the ground.</summary>
    public static Vector3 Direction(Heading heading) => heading switch
    {
        Heading.North => Axes.Forward,
        Heading.East => Axes.Right,
        Heading.South => -Axes.Forward,
        _ => -Axes.Right,
    };

    /// <summary>The right-hand side of a direction of travel.</summary>
    public static Vector3 RightOf(Heading heading) => Vector3.Cross(Direction(heading), Axes.Up);

    public static Heading TurnRight(Heading heading) => (Heading)(((int)heading + 1) & 3);

    public static Heading TurnLeft(Heading heading) => (Heading)(((int)heading + 3) & 3);

    public static Heading Reverse(Heading heading) => (Heading)(((int)heading + 2) & 3);

    /// <summary>Does a street leave crossing (c, r) in this direction?</summary>
    public bool HasStreet(int column, int row, Heading heading) => heading switch
    {
        Heading.East => Layout.HasStreetEast(column, row),
        Heading.West => Layout.HasStreetEast(column - 1, row),
        Heading.South => Layout.HasStreetSouth(column, row),
        _ => Layout.HasStreetSouth(column, row - 1),
    };

    /// <summary>The street lane that arrives at crossing (c, r) travelling <paramref name="heading"/>, or null.</summary>
    public Lane? Arriving(int column, int row, Heading heading, int lane = 0)
    {
        if ((uint)column >= (uint)Layout.Columns || (uint)row >= (uint)Layout.Rows || (uint)lane >= (uint)Layout.LanesPerDirection)
            return null;
        return _arriving[column, row, (int)heading, lane];
    }

    /// <summary>The street lane that leaves crossing (c, r) travelling <paramref name="heading"/>, or null.</summary>
    public Lane? Leaving(int column, int row, Heading heading, int lane = 0)
    {
        var (c, r) = Neighbour(column, row, heading);
        return Arriving(c, r, heading, lane);
    }

    /// <summary>Centre of the stop line of the approach to crossing (c, r) by traffic travelling <paramref name="heading"/>.</summary>
    public Vector3 StopLine(int column, int row, Heading heading)
    {
        float half = Layout.HalfRoadWidth;
        return Layout.CrossingPosition(column, row) - Direction(heading) * (half + StopLineSetback) + RightOf(heading) * (half * 0.5f);
    }

    /// <summary>The lane point nearest to a position on the ground (connectors too unless told otherwise).</summary>
    public LanePosition Nearest(Vector3 position, bool streetsOnly = false)
    {
        var list = streetsOnly ? _streetLanes : _lanes;
        Lane best = list[0];
        float bestAlong = 0f, bestD2 = float.PositiveInfinity;
        foreach (var lane in list)
        {
            float along = lane.Project(position, out float d2);
            if (d2 < bestD2)
            {
                bestD2 = d2;
                best = lane;
                bestAlong = along;
            }
        }
        return new LanePosition(best, bestAlong);
    }

    /// <summary>
    /// A random place on a street lane between <paramref name="minDistance"/> and
    /// <paramref name="maxDistance"/> metres (on the ground) from <paramref name="around"/>, at least
    /// <paramref name="endMargin"/> metres from either end of its lane. False when none was found.
    /// </summary>
    public bool TryRandomPosition(Vector3 around, float minDistance, float maxDistance, Random random, out LanePosition position, float endMargin = 6f)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (minDistance < 0f || maxDistance <= minDistance)
            throw new ArgumentOutOfRangeException(nameof(maxDistance), "the distance range must be non-empty and positive");
        position = default;
        float min2 = minDistance * minDistance, max2 = maxDistance * maxDistance;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            // One pass picks a lane uniformly among those that can hold such a place.
            Lane? chosen = null;
            int seen = 0;
            foreach (var lane in _streetLanes)
            {
                if (lane.Length <= 2f * endMargin) continue;
                lane.Project(around, out float near2);
                float far2 = MathF.Max(Flat2(lane.Start, around), Flat2(lane.End, around));
                if (near2 > max2 || far2 < min2) continue;
                seen++;
                if (random.Next(seen) == 0) chosen = lane;
            }
            if (chosen is null)
                return false;
            for (int tries = 0; tries < 4; tries++)
            {
                float along = endMargin + (float)random.NextDouble() * (chosen.Length - 2f * endMargin);
                float d2 = Flat2(chosen.PointAt(along), around);
                if (d2 >= min2 && d2 <= max2)
                {
                    position = new LanePosition(chosen, along);
                    return true;
                }
            }
        }
        return false;
    }

    static float Flat2(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    static (int Column, int Row) Neighbour(int column, int row, Heading heading) => heading switch
    {
        Heading.North => (column, row - 1),
        Heading.East => (column + 1, row),
        Heading.South => (column, row + 1),
        _ => (column - 1, row),
    };

    void BuildStreets()
    {
        var l = Layout;
        float reach = l.HalfRoadWidth + StopLineSetback;
        for (int c = 0; c < l.Columns; c++)
        {
            for (int r = 0; r < l.Rows; r++)
            {
                for (int h = 0; h < 4; h++)
                {
                    var heading = (Heading)h;
                    // The street arriving at (c, r) in this heading comes from the neighbour behind.
                    var (fc, fr) = Neighbour(c, r, Reverse(heading));
                    if (!HasStreet(c, r, Reverse(heading)))
                        continue;
                    var dir = Direction(heading);
                    var right = RightOf(heading);
                    var from = l.CrossingPosition(fc, fr);
                    var to = l.CrossingPosition(c, r);
                    for (int k = 0; k < l.LanesPerDirection; k++)
                    {
                        var side = right * ((k + 0.5f) * l.LaneWidth);
                        var lane = new Lane(_lanes.Count, [from + dir * reach + side, to - dir * reach + side], heading, k, c, r, Turn.None);
                        _lanes.Add(lane);
                        _streetLanes.Add(lane);
                        _arriving[c, r, h, k] = lane;
                    }
                }
            }
        }
    }

    void BuildConnectors()
    {
        var l = Layout;
        int n = l.LanesPerDirection;
        foreach (var incoming in _streetLanes)
        {
            int c = incoming.Column, r = incoming.Row, k = incoming.Index;
            var heading = incoming.Heading;
            int moves = 0;
            for (int m = 0; m < 3; m++)
            {
                var turn = m == 0 ? Turn.Straight : m == 1 ? Turn.Right : Turn.Left;
                var outHeading = turn switch { Turn.Straight => heading, Turn.Right => TurnRight(heading), _ => TurnLeft(heading) };
                if (!HasStreet(c, r, outHeading))
                    continue;
                moves++;
                int outIndex = turn == Turn.Straight ? k : turn == Turn.Right ? n - 1 : 0;
                if ((turn == Turn.Right && k != n - 1) || (turn == Turn.Left && k != 0))
                    continue;
                var outgoing = Leaving(c, r, outHeading, outIndex)!;
                var connector = new Lane(_lanes.Count, Curve(incoming.End, Direction(heading), outgoing.Start, Direction(outHeading), turn), heading, k, c, r, turn)
                {
                    From = incoming,
                };
                if (turn != Turn.Straight)
                {
                    float radius = MathF.Min(MathF.Abs(Vector3.Dot(outgoing.Start - incoming.End, Direction(heading))),
                        MathF.Abs(Vector3.Dot(outgoing.Start - incoming.End, Direction(outHeading))));
                    connector.SpeedCap = MathF.Sqrt(TurnAcceleration * MathF.Max(radius, 1f));
                }
                connector.AddNext(outgoing);
                incoming.AddNext(connector);
                _lanes.Add(connector);
            }
            incoming.Control = new ApproachControl(KindOf(c, r, heading, moves), c, r, heading);
        }
    }

    ApproachKind KindOf(int column, int row, Heading heading, int moves)
    {
        if (moves == 0)
            return ApproachKind.DeadEnd;
        var control = Layout.ControlAt(column, row);
        if (control == JunctionControl.Signals)
            return ApproachKind.Signal;
        // A bend or a straight without side streets has no one to give way to.
        if (Layout.StreetsAt(column, row) <= 2)
            return ApproachKind.Priority;
        bool minor = heading is Heading.North or Heading.South;
        return control switch
        {
            JunctionControl.Stop => minor ? ApproachKind.Stop : ApproachKind.Priority,
            JunctionControl.Yield => minor ? ApproachKind.Yield : ApproachKind.Priority,
            _ => ApproachKind.GiveWayToRight,
        };
    }

    static Vector3[] Curve(Vector3 start, Vector3 startDir, Vector3 end, Vector3 endDir, Turn turn)
    {
        if (turn == Turn.Straight)
            return [start, end];
        // A cubic whose handles reach 55 % of the way to the corner is close to a quarter circle.
        var delta = end - start;
        var p1 = start + startDir * (Vector3.Dot(delta, startDir) * 0.55f);
        var p2 = end - endDir * (Vector3.Dot(delta, endDir) * 0.55f);
        var points = new Vector3[CurveSegments + 1];
        for (int i = 0; i <= CurveSegments; i++)
        {
            float t = i / (float)CurveSegments, u = 1f - t;
            points[i] = u * u * u * start + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * end;
        }
        return points;
    }
}
