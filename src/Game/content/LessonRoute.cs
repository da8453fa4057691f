using System.Numerics;
using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Game.content;

/// <summary>One crossing on a lesson's way: where the route meets its stop line and leaves it, and how it turns there.</summary>
/// <param name="StopLineAt">Metres along the route to the stop line of the approach.</param>
/// <param name="ExitAt">Metres along the route to where it joins the street beyond the crossing.</param>
/// <param name="Centre">The crossing's centre on the ground.</param>
public readonly record struct RouteCrossing(int Column, int Row, Heading Arriving, Turn Turn, ApproachKind Kind, float StopLineAt, float ExitAt, Vector3 Centre);

/// <summary>A change of lane on the way: where the drift across begins and ends, metres along the route, and to which side.</summary>
public readonly record struct RouteLaneChange(float StartAt, float EndAt, bool ToLeft);

/// <summary>
/// The way a training lesson is meant to be driven: a line on the ground from the start point along
/// the lanes, through the lesson's crossings, into the parking lot and straight into the bay, ending on
/// the bay's centre with the bay's forward as the last direction. Drawn on the mission map, shown on
/// the exam report and driven by the autopilot.
/// </summary>
/// <remarks>
/// Traffic keeps right; right turns leave from the outer lane, left turns and straight on through lights from the inner one, and a
/// change of lane happens halfway along a street, never in a crossing. The lot is entered by a right
/// turn from the lane next to it, on the street from which the bay's forward points into the lot:
/// a bay facing south from the street along its north side, a bay facing north from the street
/// along its south side. Without crossings named by the lesson the way is the shortest one that
/// arrives at no stop line of a minor street and makes no U-turn, weighing turns, signals and waits.
/// </remarks>
public sealed class LessonRoute
{
    /// <summary>Radius of the turn from the street into the lot, metres: the tightest one, which a car follows.</summary>
    public const float LotTurnRadius = 5.5f;

    /// <summary>
    /// How much wider than its tightest circle a vehicle is asked to turn into the lot: the driver
    /// steers towards a point ahead and so runs a little wide, and full lock is never held long.
    /// </summary>
    const float TurnRoom = 1.1f;

    /// <summary>The least straight run into the bay; a bay closer to the street is turned into from the inner lane.</summary>
    public const float MinFinalStraight = 6f;

    /// <summary>Largest gap between neighbouring points, metres.</summary>
    public const float Spacing = 2f;

    LessonRoute(List<Vector3> points, Vector3 bayPosition, Vector3 bayForward, List<RouteCrossing> crossings, List<RouteLaneChange> laneChanges, float lotTurnAt)
    {
        LaneChanges = laneChanges;
        Points = points;
        BayPosition = bayPosition;
        BayForward = bayForward;
        Crossings = crossings;
        LotTurnAt = lotTurnAt;
        for (int i = 1; i < points.Count; i++)
            Length += Vector3.Distance(points[i - 1], points[i]);
    }

    /// <summary>Points on the ground (Y = 0) from the start to the bay's centre, a few metres apart.</summary>
    public IReadOnlyList<Vector3> Points { get; }

    public Vector3 BayPosition { get; }

    /// <summary>The way a car parked in the bay faces.</summary>
    public Vector3 BayForward { get; }

    /// <summary>The crossings driven through, in order.</summary>
    public IReadOnlyList<RouteCrossing> Crossings { get; }

    /// <summary>The changes of lane, in order.</summary>
    public IReadOnlyList<RouteLaneChange> LaneChanges { get; }

    /// <summary>Metres along the route where it turns off the street into the lot.</summary>
    public float LotTurnAt { get; }

    /// <summary>Length of the whole route, metres.</summary>
    public float Length { get; }

    /// <summary>The route of a lesson in the given city, turning into the lot as tight as a car can.</summary>
    /// <exception cref="ContentException">The lesson's bay is unknown, or its crossings cannot be driven through in that order.</exception>
    public static LessonRoute For(CityData city, TrainingLevel level) => For(city, level, LotTurnRadius);

    /// <summary>
    /// The route of a lesson for a vehicle that turns into the lot on a circle of
    /// <paramref name="lotTurnRadius"/> metres (see <see cref="LotTurnRadiusFor"/>); where the lot
    /// leaves no room for so wide a turn before the bay, it turns as wide as the room allows.
    /// </summary>
    /// <exception cref="ContentException">The lesson's bay is unknown, or its crossings cannot be driven through in that order.</exception>
    public static LessonRoute For(CityData city, TrainingLevel level, float lotTurnRadius)
    {
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(level);
        if (!float.IsFinite(lotTurnRadius) || lotTurnRadius < LotTurnRadius)
            throw new ArgumentOutOfRangeException(nameof(lotTurnRadius), lotTurnRadius, $"the turn into the lot is {LotTurnRadius} m or wider");
        // The HUD's map, the minimap, the exam report and the autopilot all ask for the same route
        // when a lesson loads: work it out once per lesson, city and turn.
        if (!s_built.TryGetValue(level, out var kept) || !ReferenceEquals(kept.City, city))
        {
            kept = new Built(city);
            s_built.AddOrUpdate(level, kept);
        }
        return kept.Routes.GetOrAdd(lotTurnRadius, r => Build(city, level, r));
    }

    /// <summary>
    /// The radius of the turn into a lot that a vehicle of these figures can follow, metres: the
    /// circle its body's centre runs on at full lock, with some room, and never tighter than
    /// <see cref="LotTurnRadius"/>. Cars take the standard turn; a long bus or lorry a wider one.
    /// </summary>
    public static float LotTurnRadiusFor(Platform.Vehicles.VehicleTuning tuning)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        float lockAngle = tuning.SteerLockDegrees * MathF.PI / 180f;
        float rearAxle = tuning.WheelBase / MathF.Tan(lockAngle);
        float centre = MathF.Sqrt(rearAxle * rearAxle + tuning.WheelBase * tuning.WheelBase / 4f);
        return MathF.Max(LotTurnRadius, centre * TurnRoom);
    }

    sealed class Built(CityData city)
    {
        public CityData City { get; } = city;

        public System.Collections.Concurrent.ConcurrentDictionary<float, LessonRoute> Routes { get; } = new();
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TrainingLevel, Built> s_built = new();

    static LessonRoute Build(CityData city, TrainingLevel level, float lotTurnRadius)
    {
        var lot = city.Lot(level.Bay.Lot) ?? throw new ContentException($"lesson '{level.Name}': no parking lot '{level.Bay.Lot}'");
        var (bay, forward) = ParkingGeometry.BayPlacement(city, lot, level.Bay.Row, level.Bay.Bay);
        return new Planner(city, level, lot, bay, forward, lotTurnRadius).Build();
    }

    /// <summary>The points as world (X, Z) pairs, as the exam report stores them.</summary>
    public float[][] ToPairs()
    {
        var pairs = new float[Points.Count][];
        for (int i = 0; i < pairs.Length; i++)
            pairs[i] = [Points[i].X, Points[i].Z];
        return pairs;
    }

    /// <summary>One move through a crossing: arriving at (c, r) travelling <see cref="In"/>, leaving travelling <see cref="Out"/>.</summary>
    readonly record struct Move(int Column, int Row, Heading In, Heading Out);

    sealed class Planner
    {
        // Rough metres of driving that a manoeuvre is worth, so the plan prefers calm routes.
        const float RightTurnCost = 10f;
        const float LeftTurnCost = 25f;
        const float SignalCost = 40f;
        const float GiveWayCost = 15f;
        const float SlowStreetCost = 400f;

        readonly CityData _city;
        readonly TrainingLevel _level;
        readonly CityLayout _roads;
        readonly RoadNetwork _net;
        readonly Vector3 _bay;
        readonly Vector3 _forward;
        readonly int _lanes;

        // The street into the lot: leaves (_entryColumn, _entryRow) travelling _entryHeading.
        readonly int _entryColumn;
        readonly int _entryRow;
        readonly Heading _entryHeading;
        readonly int _entryLane;

        // The radius of the turn into the lot.
        readonly float _turn;

        public Planner(CityData city, TrainingLevel level, ParkingLot lot, Vector3 bay, Vector3 forward, float lotTurnRadius)
        {
            _city = city;
            _level = level;
            _roads = city.Roads;
            _net = new RoadNetwork(city.Roads);
            _bay = bay;
            _forward = forward;
            _lanes = _roads.LanesPerDirection;
            bool facesNorth = Vector3.Dot(forward, RoadNetwork.Direction(Heading.North)) > 0.5f;
            (_entryColumn, _entryRow, _entryHeading) = facesNorth
                ? (lot.Block[0] + 1, lot.Block[1] + 1, Heading.West)
                : (lot.Block[0], lot.Block[1], Heading.East);
            if (!_net.HasStreet(_entryColumn, _entryRow, _entryHeading))
                throw new ContentException($"lesson '{level.Name}': the street along the {(facesNorth ? "south" : "north")} side of lot '{lot.Name}' is not built, so its bay cannot be reached");
            // A wide turn is narrowed to the room there is: it begins on the street beside the lot,
            // not in the crossing before it, and leaves the least straight run into the bay from
            // the inner lane (the farther from the lot).
            var inner = EntryLane(0);
            float along = Vector3.Dot(_bay - inner.Start, RoadNetwork.Direction(_entryHeading)) - 0.5f;
            float ahead = Vector3.Dot(_bay - inner.Start, _forward) - MinFinalStraight;
            _turn = Math.Clamp(lotTurnRadius, LotTurnRadius, MathF.Max(LotTurnRadius, MathF.Min(along, ahead)));
            _entryLane = FinalStraight(_lanes - 1) >= MinFinalStraight ? _lanes - 1 : 0;
        }

        public LessonRoute Build()
        {
            var start = _level.Start;
            var moves = new List<Move>();
            var first = Neighbour(start.Column, start.Row, start.Heading);
            bool direct = start.Heading == _entryHeading && start.Column == _entryColumn && start.Row == _entryRow
                && TurnDistance(start.Lane) - (start.Distance - Setback) >= 12f;
            if (_level.Via is { Count: > 0 } via)
            {
                FollowVia(via, first, start.Heading, moves);
                var last = moves[^1];
                if (!(last.Out == _entryHeading && (last.Column, last.Row) == (_entryColumn, _entryRow)))
                    moves.AddRange(Search(Neighbour(last.Column, last.Row, last.Out), last.Out, 0f)
                        ?? throw Bad($"no way that keeps the rules leads on from crossing ({last.Column}, {last.Row}) to the bay"));
            }
            else if (!direct)
            {
                moves.AddRange(Search(first, start.Heading, StreetLength - (start.Distance - Setback))
                    ?? throw Bad("no way that keeps the rules leads to the bay"));
            }
            return Geometry(moves);
        }

        float Setback => _roads.HalfRoadWidth + RoadNetwork.StopLineSetback;

        float StreetLength => _roads.BlockSize - 2f * Setback;

        ContentException Bad(string what) => new($"lesson '{_level.Name}': {what}");

        void FollowVia(IReadOnlyList<int[]> via, (int Column, int Row) first, Heading heading, List<Move> moves)
        {
            for (int i = 0; i < via.Count; i++)
            {
                if (via[i] is not { Length: 2 })
                    throw Bad($"via entry {i + 1} must be [column, row]");
            }
            if (via[0][0] != first.Column || via[0][1] != first.Row)
                throw Bad($"via starts at ({via[0][0]}, {via[0][1]}), but the start's street leads to ({first.Column}, {first.Row})");
            for (int i = 0; i < via.Count; i++)
            {
                int c = via[i][0], r = via[i][1];
                Heading next;
                if (i + 1 < via.Count)
                {
                    int dc = via[i + 1][0] - c, dr = via[i + 1][1] - r;
                    next = (dc, dr) switch
                    {
                        (1, 0) => Heading.East,
                        (-1, 0) => Heading.West,
                        (0, 1) => Heading.South,
                        (0, -1) => Heading.North,
                        _ => throw Bad($"via ({c}, {r}) and ({via[i + 1][0]}, {via[i + 1][1]}) are not neighbouring crossings"),
                    };
                    if (!_net.HasStreet(c, r, next))
                        throw Bad($"no street joins via ({c}, {r}) and ({via[i + 1][0]}, {via[i + 1][1]})");
                    if (next == RoadNetwork.Reverse(heading))
                        throw Bad($"via turns back at ({c}, {r}): U-turns are not driven");
                    if (Forbidden(c, r, next))
                        throw Bad($"via arrives at ({via[i + 1][0]}, {via[i + 1][1]}) heading {next}, at a stop line of the minor street");
                }
                else
                {
                    // Past the last named crossing the way goes on by the best legal move.
                    next = BestLastMove(c, r, heading) ?? throw Bad($"no way that keeps the rules leads on from via ({c}, {r})");
                }
                moves.Add(new Move(c, r, heading, next));
                heading = next;
            }
        }

        Heading? BestLastMove(int c, int r, Heading heading)
        {
            Heading? best = null;
            float bestCost = float.PositiveInfinity;
            foreach (var turn in (ReadOnlySpan<Turn>)[Turn.Straight, Turn.Right, Turn.Left])
            {
                var h = Turned(heading, turn);
                if (!_net.HasStreet(c, r, h) || Forbidden(c, r, h))
                    continue;
                float cost;
                if (h == _entryHeading && (c, r) == (_entryColumn, _entryRow))
                    cost = 0f;
                else
                {
                    var rest = SearchCost(Neighbour(c, r, h), h);
                    if (rest is not { } found) continue;
                    cost = found;
                }
                cost += TurnCost(turn);
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = h;
                }
            }
            return best;
        }

        float? SearchCost((int Column, int Row) at, Heading heading)
        {
            var moves = Search(at, heading, 0f, out float cost);
            return moves is null ? null : cost;
        }

        List<Move>? Search((int Column, int Row) at, Heading heading, float startCost) => Search(at, heading, startCost, out _);

        /// <summary>Cheapest moves from arriving at a crossing to the street into the lot (Dijkstra over crossing and heading).</summary>
        List<Move>? Search((int Column, int Row) at, Heading heading, float startCost, out float total)
        {
            int cols = _roads.Columns, rows = _roads.Rows;
            int count = cols * rows * 4;
            var cost = new float[count];
            var from = new int[count];
            var done = new bool[count];
            Array.Fill(cost, float.PositiveInfinity);
            Array.Fill(from, -1);
            int Index(int c, int r, Heading h) => (c * rows + r) * 4 + (int)h;
            int startIndex = Index(at.Column, at.Row, heading);
            cost[startIndex] = startCost;
            float best = float.PositiveInfinity;
            int bestState = -1;
            Heading bestOut = default;
            while (true)
            {
                int s = -1;
                for (int i = 0; i < count; i++)
                {
                    if (!done[i] && cost[i] < float.PositiveInfinity && (s < 0 || cost[i] < cost[s]))
                        s = i;
                }
                if (s < 0 || cost[s] >= best)
                    break;
                done[s] = true;
                int c = s / 4 / rows, r = s / 4 % rows;
                var h = (Heading)(s % 4);
                float here = cost[s] + ControlCost(c, r, h);
                foreach (var turn in (ReadOnlySpan<Turn>)[Turn.Straight, Turn.Right, Turn.Left])
                {
                    var o = Turned(h, turn);
                    if (!_net.HasStreet(c, r, o))
                        continue;
                    float step = here + TurnCost(turn);
                    if (o == _entryHeading && c == _entryColumn && r == _entryRow)
                    {
                        float finish = step + TurnDistance(_entryLane);
                        if (finish < best)
                        {
                            best = finish;
                            bestState = s;
                            bestOut = o;
                        }
                    }
                    if (Forbidden(c, r, o))
                        continue;
                    var (nc, nr) = Neighbour(c, r, o);
                    float next = step + StreetLength + StreetCost(c, r, o, turn);
                    int ni = Index(nc, nr, o);
                    if (next < cost[ni])
                    {
                        cost[ni] = next;
                        from[ni] = s;
                    }
                }
            }
            total = best;
            if (bestState < 0)
                return null;
            var moves = new List<Move>();
            var outHeading = bestOut;
            for (int s = bestState; s >= 0; s = from[s])
            {
                int c = s / 4 / rows, r = s / 4 % rows;
                var h = (Heading)(s % 4);
                moves.Add(new Move(c, r, h, outHeading));
                outHeading = h;
            }
            moves.Reverse();
            return moves;
        }

        static Heading Turned(Heading h, Turn turn) => turn switch
        {
            Turn.Right => RoadNetwork.TurnRight(h),
            Turn.Left => RoadNetwork.TurnLeft(h),
            _ => h,
        };

        static Turn TurnOf(Heading from, Heading to) =>
            to == from ? Turn.Straight : to == RoadNetwork.TurnRight(from) ? Turn.Right : Turn.Left;

        static float TurnCost(Turn turn) => turn switch { Turn.Right => RightTurnCost, Turn.Left => LeftTurnCost, _ => 0f };

        float ControlCost(int c, int r, Heading h) => _net.Arriving(c, r, h)?.Control.Kind switch
        {
            ApproachKind.Signal => SignalCost,
            ApproachKind.Yield or ApproachKind.GiveWayToRight => GiveWayCost,
            _ => 0f,
        };

        /// <summary>A street whose speed check wants more than 40 km/h soon after the crossing is only driven on from straight on.</summary>
        float StreetCost(int c, int r, Heading h, Turn turn)
        {
            if (turn == Turn.Straight)
                return 0f;
            foreach (var z in _city.Zones)
            {
                if (z.Tag == "SpeedLimit" && z.At.Column == c && z.At.Row == r && z.At.Heading == h)
                    return SlowStreetCost;
            }
            return 0f;
        }

        /// <summary>Would leaving (c, r) travelling <paramref name="h"/> cross a stop line the examiner fines?</summary>
        bool Forbidden(int c, int r, Heading h)
        {
            var (nc, nr) = Neighbour(c, r, h);
            if (_net.Arriving(nc, nr, h)?.Control.Kind == ApproachKind.Stop)
                return true;
            foreach (var z in _city.Zones)
            {
                if (z.Tag == "Stop" && z.At.Column == c && z.At.Row == r && z.At.Heading == h)
                    return true;
            }
            return false;
        }

        static (int Column, int Row) Neighbour(int c, int r, Heading h) => h switch
        {
            Heading.North => (c, r - 1),
            Heading.East => (c + 1, r),
            Heading.South => (c, r + 1),
            _ => (c - 1, r),
        };

        Lane EntryLane(int lane) => _net.Leaving(_entryColumn, _entryRow, _entryHeading, lane)!;

        /// <summary>Metres along the entry street's lane where the turn into the lot begins.</summary>
        float TurnDistance(int lane)
        {
            var l = EntryLane(lane);
            return Math.Max(0.5f, Vector3.Dot(_bay - l.Start, RoadNetwork.Direction(_entryHeading)) - _turn);
        }

        float FinalStraight(int lane)
        {
            var l = EntryLane(lane);
            var dir = RoadNetwork.Direction(_entryHeading);
            var turnStart = l.Start + dir * TurnDistance(lane);
            var arcEnd = turnStart + dir * _turn + _forward * _turn;
            return Vector3.Dot(_bay - arcEnd, _forward);
        }

        LessonRoute Geometry(List<Move> moves)
        {
            var points = new List<Vector3>(256);
            var crossings = new List<RouteCrossing>(moves.Count);
            var changes = new List<RouteLaneChange>();
            float along = 0f;
            void Add(Vector3 p)
            {
                p.Y = 0f;
                if (points.Count > 0)
                {
                    var last = points[^1];
                    float d = Vector3.Distance(last, p);
                    if (d < 0.3f)
                        return;
                    int pieces = (int)MathF.Ceiling(d / Spacing);
                    for (int k = 1; k < pieces; k++)
                        points.Add(Vector3.Lerp(last, p, k / (float)pieces));
                    along += d;
                }
                points.Add(p);
            }

            var start = _level.Start;
            int lane = start.Lane;
            var street = _net.Leaving(start.Column, start.Row, start.Heading, lane)!;
            float from = start.Distance - Setback;
            for (int i = 0; i < moves.Count; i++)
            {
                var m = moves[i];
                var turn = TurnOf(m.In, m.Out);
                // Straight through lights on the inner lane: the outer one brushes the far edge of the
                // crossing street's signal zone.
                bool lights = _net.Arriving(m.Column, m.Row, m.In)?.Control.Kind == ApproachKind.Signal;
                int need = turn switch { Turn.Right => _lanes - 1, Turn.Left => 0, _ => lights ? 0 : lane };
                Street(Add, street, from, street.Length, lane, need, along, changes);
                lane = need;
                var incoming = _net.Arriving(m.Column, m.Row, m.In, lane)!;
                float stopAt = along;
                Lane? connector = null;
                foreach (var next in incoming.Next)
                {
                    if (next.Turn == turn)
                        connector = next;
                }
                if (connector is null)
                    throw Bad($"crossing ({m.Column}, {m.Row}) has no way {turn} from {m.In}");
                foreach (var p in connector.Points)
                    Add(p);
                street = connector.Next[0];
                lane = street.Index;
                crossings.Add(new RouteCrossing(m.Column, m.Row, m.In, turn, incoming.Control.Kind, stopAt, along, _roads.CrossingPosition(m.Column, m.Row)));
                from = 0f;
            }
            // Along the street beside the lot, then the turn into it and straight into the bay.
            float turnAt = TurnDistance(_entryLane);
            Street(Add, street, from, turnAt, lane, _entryLane, along, changes);
            var entry = EntryLane(_entryLane);
            var dir = RoadNetwork.Direction(_entryHeading);
            var turnStart = entry.PointAt(turnAt);
            Add(turnStart);
            float lotTurnAt = along;
            var centre = turnStart + _forward * _turn;
            for (int k = 1; k <= 8; k++)
            {
                float a = k / 8f * MathF.PI / 2f;
                Add(centre - _forward * (_turn * MathF.Cos(a)) + dir * (_turn * MathF.Sin(a)));
            }
            Add(_bay);
            return new LessonRoute(points, _bay, _forward, crossings, changes, lotTurnAt);
        }

        /// <summary>A stretch of street from <paramref name="from"/> to <paramref name="to"/> metres along, changing from lane <paramref name="lane"/> to <paramref name="need"/> halfway.</summary>
        void Street(Action<Vector3> add, Lane street, float from, float to, int lane, int need, float along, List<RouteLaneChange> changes)
        {
            var laneA = Same(street, lane);
            var laneB = Same(street, need);
            float mid = (from + to) / 2f;
            float half = Math.Clamp((to - from) / 2f - 2f, 3f, 12f);
            if (lane != need)
                changes.Add(new RouteLaneChange(along + mid - half - from, along + mid + half - from, need < lane));
            for (float s = from; ; s += Spacing)
            {
                bool last = s >= to;
                float at = last ? to : s;
                float w = lane == need ? 0f : SmoothStep((at - (mid - half)) / (2f * half));
                add(Vector3.Lerp(laneA.PointAt(at), laneB.PointAt(at), w));
                if (last)
                    break;
            }
        }

        /// <summary>The lane <paramref name="index"/> of the same street and direction as <paramref name="street"/>.</summary>
        Lane Same(Lane street, int index) => _net.Arriving(street.Column, street.Row, street.Heading, index)!;

        static float SmoothStep(float t)
        {
            t = Math.Clamp(t, 0f, 1f);
            return t * t * (3f - 2f * t);
        }
    }
}
