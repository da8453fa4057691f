/*
 * Checks the routes that LessonRoute.For lays from a lesson's start to its parking bay, using the
 * shipped city, lessons and vehicles. Most tests run once per lesson and measure the returned
 * points: their spacing, the straight run into the bay, the order of crossings and the width of
 * the last turn. ForbiddenZones works out from the road data the rectangles a route must not enter
 * in their direction, so no scene has to be built. The remaining tests put their own list of
 * crossings into a copy of lesson 1, to see it followed or refused.
 */
using System.Numerics;
using DrivingSchool.Game.content;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Game.Tests.Content;

public sealed class LessonRouteTests
{
    static CityData City => TestGame.Content.City;

    /// <summary>
    /// Lessons are numbered from 1 and the list from 0, so Lesson(1) is Training[0].
    /// </summary>
    static TrainingLevel Lesson(int number) => TestGame.Content.Levels.Training[number - 1];

    public static TheoryData<int> Lessons()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i <= LevelData.TrainingLevelCount; i++)
            data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Lessons))]
    public void A_lesson_route_runs_on_the_ground_from_the_start_and_ends_straight_on_the_bay_centre(int number)
    {
        var lesson = Lesson(number);
        var route = LessonRoute.For(City, lesson);
        var (start, _) = City.Place(lesson.Start);

        // The start is flattened to Y = 0 before comparing, because the route lies on the ground
        // whatever height the start place has.
        Assert.True(Vector3.Distance(route.Points[0], start with { Y = 0 }) < 0.01f);
        Assert.Equal(route.BayPosition, route.Points[^1]);
        Assert.All(route.Points, p => Assert.Equal(0f, p.Y));
        // The lower bound matters as much as the upper: two points in the same spot would give a
        // direction of NaN when normalised, and the direction checks in these tests would lose
        // their meaning.
        for (int i = 1; i < route.Points.Count; i++)
            Assert.InRange(Vector3.Distance(route.Points[i - 1], route.Points[i]), 0.29f, LessonRoute.Spacing + 0.01f);

        // The last metres run along the bay's forward, so the car arrives aligned.
        float straight = 0f;
        // Walks back from the bay and adds up segments until one points more than half a degree
        // away from the bay's forward. Only the unbroken run at the end counts, so an earlier
        // stretch with the same heading adds nothing.
        for (int i = route.Points.Count - 1; i > 0; i--)
        {
            var d = Vector3.Normalize(route.Points[i] - route.Points[i - 1]);
            if (Vector3.Dot(d, route.BayForward) < MathF.Cos(0.5f * MathF.PI / 180f))
                break;
            straight += Vector3.Distance(route.Points[i], route.Points[i - 1]);
        }
        Assert.True(straight >= 5f, $"lesson {number}: only {straight:0.0} m straight into the bay");
    }

    [Theory]
    [MemberData(nameof(Lessons))]
    public void A_lesson_route_never_runs_into_a_stop_line_or_across_a_centre_line_zone_in_its_direction(int number)
    {
        var route = LessonRoute.For(City, Lesson(number));
        var zones = ForbiddenZones(City);
        // Without this the loops below would pass with nothing to check if no zone were found.
        Assert.NotEmpty(zones);
        for (int i = 1; i < route.Points.Count; i++)
        {
            var p = route.Points[i];
            var dir = Vector3.Normalize(p - route.Points[i - 1]);
            foreach (var z in zones)
            {
                var d = p - z.Centre;
                // The offset from the centre is projected on the zone's own axes, so the test
                // works for any heading. Length and Width are full sizes, hence the halves: a zone
                // 2 m long reaches 1 m either way.
                bool inside = MathF.Abs(Vector3.Dot(d, z.Forward)) <= z.Length / 2 && MathF.Abs(Vector3.Dot(d, z.Side)) <= z.Width / 2;
                // A positive dot product means less than 90 degrees from the zone's forward.
                // Driving through it the other way, or squarely across it, is allowed.
                Assert.False(inside && Vector3.Dot(dir, z.Forward) > 0f, $"lesson {number}: point {i} {p} lies in the {z.Tag} zone at {z.Centre}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Lessons))]
    public void A_lesson_route_keeps_its_crossings_in_order_along_it(int number)
    {
        var route = LessonRoute.For(City, Lesson(number));
        float last = 0f;
        foreach (var c in route.Crossings)
        {
            // Comparing with the exit of the crossing before, and not its stop line, also rules
            // out crossings that overlap. Distances are metres along the route from its start.
            Assert.True(c.StopLineAt >= last && c.ExitAt > c.StopLineAt, $"lesson {number}: crossing ({c.Column}, {c.Row}) out of order");
            Assert.NotEqual(ApproachKind.Stop, c.Kind);
            last = c.ExitAt;
        }
        // The turn into the lot comes after the last crossing. On a route without crossings last
        // is still 0, so any place on the route will do.
        Assert.InRange(route.LotTurnAt, last, route.Length);
    }

    [Fact]
    public void Cars_turn_into_the_lot_on_the_standard_circle_and_the_longest_bus_and_lorry_on_wider_ones()
    {
        var vehicles = TestGame.Content.Vehicles;
        Assert.All(vehicles.Cars, car => Assert.Equal(LessonRoute.LotTurnRadius, LessonRoute.LotTurnRadiusFor(car.Physics)));
        foreach (var (category, number) in new[] { ("Bus", 2), ("Truck", 5) })
        {
            // 10 and 11 m between the axles: the tightest circle of the body's centre is 12 m and more.
            float radius = LessonRoute.LotTurnRadiusFor(vehicles.Find(category, number)!.Physics);
            Assert.InRange(radius, 12f, 25f);
        }
    }

    /// <summary>
    /// Gives two rows per lesson: the widest turn of any vehicle, and the narrowest that is still
    /// wider than the standard one. Min throws on an empty list, so at least one vehicle must need
    /// more than LotTurnRadius.
    /// </summary>
    public static TheoryData<int, float> LessonsAndTurns()
    {
        var data = new TheoryData<int, float>();
        var radii = TestGame.Content.Vehicles.Cars.Concat(TestGame.Content.Vehicles.Buses).Concat(TestGame.Content.Vehicles.Trucks)
            .Select(v => LessonRoute.LotTurnRadiusFor(v.Physics)).ToList();
        for (int i = 1; i <= LevelData.TrainingLevelCount; i++)
        {
            data.Add(i, radii.Max());
            data.Add(i, radii.Where(r => r > LessonRoute.LotTurnRadius).Min());
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LessonsAndTurns))]
    public void A_wide_turn_into_the_lot_is_as_wide_as_the_room_before_the_bay_allows_and_still_ends_straight_on_it(int number, float radius)
    {
        var route = LessonRoute.For(City, Lesson(number), radius);
        Assert.Equal(route.BayPosition, route.Points[^1]);
        // A second call with the same lesson and radius must hand back the same object, not an
        // equal one, so callers share the route.
        Assert.Same(route, LessonRoute.For(City, Lesson(number), radius));

        // Back from the bay to where the straight run into it begins, and from there to where the turn began.
        int i = route.Points.Count - 1;
        while (i > 0 && Vector3.Dot(Vector3.Normalize(route.Points[i] - route.Points[i - 1]), route.BayForward) > MathF.Cos(0.5f * MathF.PI / 180f))
            i--;
        float straight = Vector3.Dot(route.BayPosition - route.Points[i], route.BayForward);
        var turnStart = PointAt(route, route.LotTurnAt);
        var across = route.Points[i] - turnStart;
        // Removes the part of the way that runs along the bay's forward and keeps the sideways
        // part. For a quarter circle that equals its radius: a 12 m turn ends 12 m further on and
        // 12 m to the side. This reads the radius really driven from the points alone.
        float turned = (across - route.BayForward * Vector3.Dot(across, route.BayForward)).Length();
        Assert.True(straight >= LessonRoute.MinFinalStraight - 0.1f, $"lesson {number}: only {straight:0.0} m straight into the bay");
        // The turn may be narrower than asked where room is short, but not below the standard
        // radius.
        Assert.InRange(turned, LessonRoute.LotTurnRadius - 0.1f, radius + 0.1f);
        // The first lesson's bay lies far enough along its street and into its lot for any turn.
        if (number == 1)
            Assert.Equal(radius, turned, 0.1f);
    }

    /// <summary>
    /// Finds the point a given distance along the route by adding up segment lengths and
    /// interpolating in the one that reaches it. With points 1 m apart and along = 1.25, the first
    /// segment is passed and the result lies a quarter into the second. The small tolerance and the
    /// clamp absorb rounding; a distance beyond the end gives the last point.
    /// </summary>
    static Vector3 PointAt(LessonRoute route, float along)
    {
        float s = 0f;
        for (int i = 1; i < route.Points.Count; i++)
        {
            float d = Vector3.Distance(route.Points[i - 1], route.Points[i]);
            if (s + d >= along - 1e-3f)
                return Vector3.Lerp(route.Points[i - 1], route.Points[i], Math.Clamp((along - s) / d, 0f, 1f));
            s += d;
        }
        return route.Points[^1];
    }

    [Fact]
    public void Named_crossings_are_driven_through_in_their_order()
    {
        // From (2, 3) heading west: round the block by (1, 3), (1, 4), (2, 4) and back up to (2, 3).
        var lesson = Lesson(1) with { Via = [[1, 3], [1, 4], [2, 4], [2, 3]] };
        var route = LessonRoute.For(City, lesson);
        // Only the first four are compared, since the route may cross more junctions on its way
        // from the last named one to the bay.
        Assert.Equal([(1, 3), (1, 4), (2, 4), (2, 3)], route.Crossings.Take(4).Select(c => (c.Column, c.Row)));
        Assert.Equal(route.BayPosition, route.Points[^1]);
    }

    /// <summary>
    /// Attribute arguments can't hold a list of arrays, so each via is written flat as column, row
    /// pairs: 1, 3, 3, 3 means (1, 3) then (3, 3). The count must be even. The first text only
    /// labels the row.
    /// </summary>
    [Theory]
    [InlineData("starts elsewhere", new[] { 2, 3 })]
    [InlineData("not neighbours", new[] { 1, 3, 3, 3 })]
    [InlineData("U-turn", new[] { 1, 3, 2, 3 })]
    [InlineData("no street", new[] { 1, 3, 0, 3 })]
    [InlineData("stop line of a minor street", new[] { 1, 3, 1, 2, 1, 1 })]
    public void A_via_that_cannot_be_driven_is_refused_with_the_lesson_named(string why, int[] flat)
    {
        var via = new List<int[]>();
        for (int i = 0; i < flat.Length; i += 2)
            via.Add([flat[i], flat[i + 1]]);
        var lesson = Lesson(1) with { Via = via };
        var e = Assert.Throws<ContentException>(() => LessonRoute.For(City, lesson));
        Assert.Contains(lesson.Name, e.Message);
        Assert.False(string.IsNullOrWhiteSpace(why));
    }

    /// <summary>
    /// A rectangle on the ground around Centre. Length is its full size along Forward and Width its
    /// full size along Side.
    /// </summary>
    internal readonly record struct Zone(string Tag, Vector3 Centre, Vector3 Forward, Vector3 Side, float Length, float Width);

    /// <summary>The stop zones of the minor approaches of stop crossings and the centre-line strips, widened by half a car on the strips.</summary>
    internal static List<Zone> ForbiddenZones(CityData city)
    {
        var roads = city.Roads;
        float h = roads.HalfRoadWidth;
        var zones = new List<Zone>();
        foreach (var j in roads.Junctions)
        {
            // Stop crossings where fewer than three streets meet get no stop zone.
            if (j.Control != JunctionControl.Stop || roads.StreetsAt(j.Column, j.Row) < 3)
                continue;
            // Only the northbound and southbound approaches get one, so the east-west street
            // counts as the one with priority.
            foreach (var heading in new[] { Heading.North, Heading.South })
            {
                var dir = RoadNetwork.Direction(heading);
                var right = RoadNetwork.RightOf(heading);
                // Steps back from the middle of the crossing by half the road and the setback,
                // then right by a quarter of the road's width, to the middle of the half that is
                // driven on. With h = 8 that is 4 m to the right.
                var stop = roads.CrossingPosition(j.Column, j.Row) - dir * (h + RoadNetwork.StopLineSetback) + right * (h / 2);
                // The centre lies one step of dir past the line, so the 2 m zone begins at the
                // stop line and reaches into the crossing. Its width h covers the whole right half
                // of the road.
                zones.Add(new Zone("Stop", stop + dir, dir, right, 2f, h));
            }
        }
        foreach (var z in city.Zones)
        {
            if (z.Tag is not ("Double Solid Yellow Line" or "No U Turn"))
                continue;
            var dir = RoadNetwork.Direction(z.At.Heading);
            var centre = roads.CrossingPosition(z.At.Column, z.At.Row) + dir * z.At.Distance;
            // Half of the 0.3 m strip plus 0.9 m for half a car makes 1.05 m either side, so
            // testing the route's centre line alone also catches a car whose side would touch the
            // strip.
            zones.Add(new Zone(z.Tag, centre, dir, RoadNetwork.RightOf(z.At.Heading), z.Length, 0.3f + 2f * 0.9f));
        }
        return zones;
    }
}
