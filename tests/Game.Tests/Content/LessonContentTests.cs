using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.scenes.city;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Content;

/// <summary>The shipped city built once, for checking lesson routes against its real zones.</summary>
public sealed class LessonCity : IDisposable
{
    const string SceneName = "Lesson City";

    readonly TestGame _game = new();

    public LessonCity()
    {
        CityResult? built = null;
        _game.Engine.Scenes.Register(SceneName, _ => built = CityBuilder.Build(TestGame.Content.City, TestGame.Content.Levels));
        _game.Open(SceneName);
        City = built!;
    }

    public CityResult City { get; }

    public void Dispose() => _game.Dispose();
}

/// <summary>
/// Every lesson's route, checked against the zones of the built city: it never enters a zone that
/// fines every entry, it meets the rules and notices its mission promises, and the only rules it is
/// judged on are those the mission tells the driver about.
/// </summary>
public sealed class LessonContentTests(LessonCity fixture, ITestOutputHelper output) : IClassFixture<LessonCity>
{
    /// <summary>Half the width of the widest car, metres: the part of the body either side of the route.</summary>
    const float HalfWidth = 1f;

    /// <summary>How far from the route a centre-line strip still runs "alongside": the width of the road half.</summary>
    const float Alongside = 8f;

    /// <summary>Rules that judge the driver (pass or fine); the rest are notices that only speak.</summary>
    static readonly string[] Judged = ["Stop", "Yield", "SpeedLimit", "No U Turn", "Double Solid Yellow Line", "Signal"];

    const string Dsyl = "Double Solid Yellow Line";

    // What each lesson's mission says: how the route turns at each crossing it drives through
    // (Straight, Left, Right), the zones it must pass in their direction (a tag twice means twice),
    // and the always-fined strips it warns of, which must run alongside the route.
    public static TheoryData<int, string, string[], string[]> Lessons => new()
    {
        { 1, "", [], [] },
        { 2, "R", ["Cross Road"], [] },
        { 3, "S", ["Cross Road"], [] },
        { 4, "SS", ["T Junction", "T Junction"], [] },
        { 5, "S", ["Two Way", "Cross Road"], [] },
        { 6, "RRLL", ["T Junction", "Cross Road", "Cross Road", "Two Way"], [] },
        { 7, "SR", ["Signal Ahead", "Signal"], [] },
        { 8, "SR", ["Yield"], [Dsyl] },
        { 9, "SSLR", ["SpeedLimit", "Cross Road", "Signal Ahead", "Signal"], [] },
        { 10, "SLSR", ["T Junction", "Cross Road", "Signal"], ["No U Turn"] },
        { 11, "LL", ["Signal", "Cross Road"], [Dsyl] },
        { 12, "SRSSRLR", ["SpeedLimit", "T Junction", "T Junction", "T Junction", "Cross Road"], [] },
        { 13, "RLR", ["Signal", "Cross Road"], [] },
        { 14, "SLR", ["Signal", "Signal"], [] },
        { 15, "L", ["Cross Road"], [] },
        { 16, "RLR", ["T Junction", "Cross Road"], [] },
        { 17, "SR", ["Yield"], [] },
        { 18, "LSRLL", ["T Junction", "SpeedLimit", "Cross Road", "Signal"], [Dsyl] },
        { 19, "SSRRL", ["Signal", "Signal", "Signal", "Cross Road"], [Dsyl] },
        { 20, "SRSRL", ["Yield", "Cross Road", "Signal", "Signal"], [Dsyl] },
    };

    [Fact]
    public void The_table_covers_every_lesson_and_every_rule_is_taught_somewhere()
    {
        Assert.Equal(LevelData.TrainingLevelCount, Lessons.Count);
        var taught = Lessons.SelectMany(row => row.Data.Item3.Concat(row.Data.Item4)).ToHashSet();
        foreach (var tag in RouteZones.Tags.Where(t => t != "Stop"))
            Assert.Contains(tag, taught);
    }

    [Fact]
    public void Only_lessons_with_traffic_talk_about_other_cars()
    {
        var training = TestGame.Content.Levels.Training;
        for (int i = 0; i < training.Count; i++)
        {
            var level = training[i];
            // "traffic lights" are signals, not traffic.
            string text = (level.Name + " " + level.Mission + " " + level.Target).Replace("traffic lights", "", StringComparison.OrdinalIgnoreCase);
            bool talksOfTraffic = text.Contains("traffic", StringComparison.OrdinalIgnoreCase) || text.Contains("cars", StringComparison.OrdinalIgnoreCase) ||
                text.Contains("busy", StringComparison.OrdinalIgnoreCase) || text.Contains("rush", StringComparison.OrdinalIgnoreCase);
            if (talksOfTraffic)
                Assert.True(gameplay.GameManager.LevelHasTraffic(i + 1), $"lesson {i + 1} ({level.Name}) talks of traffic but has none");
        }
    }

    [Theory]
    [MemberData(nameof(Lessons))]
    public void A_lesson_route_keeps_the_rules_and_meets_what_its_mission_teaches(int lesson, string turns, string[] teaches, string[] alongside)
    {
        var level = TestGame.Content.Levels.Training[lesson - 1];
        var lessonRoute = LessonRoute.For(TestGame.Content.City, level);
        var route = lessonRoute.Points;
        var crossings = lessonRoute.Crossings;
        Assert.Equal(turns, string.Concat(crossings.Select(c => c.Turn.ToString()[0])));
        if (level.Via is { } via)
            Assert.Equal(via.Select(v => (v[0], v[1])), crossings.Select(c => (c.Column, c.Row)));
        var touched = RouteZones.Along(fixture.City, route, HalfWidth);
        var near = RouteZones.Along(fixture.City, route, Alongside);
        foreach (var p in touched)
            output.WriteLine($"{p.Distance,6:0} m  {p.Tag}{(p.InDirection ? "" : " (other way)")}  at ({p.Position.X:0}, {p.Position.Z:0})");

        var fined = touched.Where(p => p.InDirection && RouteZones.AlwaysFined.Contains(p.Tag)).ToList();
        Assert.True(fined.Count == 0, $"lesson {lesson} ({level.Name}) enters {string.Join(", ", fined.Select(Describe))}");

        var met = touched.Where(p => p.InDirection).Select(p => p.Tag).ToList();
        foreach (var group in teaches.GroupBy(t => t))
        {
            int count = met.Count(t => t == group.Key);
            Assert.True(count >= group.Count(), $"lesson {lesson} ({level.Name}) should pass {group.Key} {group.Count()} time(s), passes it {count} time(s)");
        }

        var surprises = met.Where(t => Judged.Contains(t) && !teaches.Contains(t)).Distinct().ToList();
        Assert.True(surprises.Count == 0, $"lesson {lesson} ({level.Name}) is judged on {string.Join(", ", surprises)}, which its mission does not teach");

        foreach (var tag in alongside)
            Assert.True(near.Any(p => p.Tag == tag && p.InDirection), $"lesson {lesson} ({level.Name}) warns of {tag}, but its route never runs alongside one");
    }

    static string Describe(ZonePass p) => $"{p.Tag} at ({p.Position.X:0}, {p.Position.Z:0}), {p.Distance:0} m along";
}

/// <summary>The zone finder against small hand-made zones, where the answer is known.</summary>
public sealed class RouteZonesTests : IDisposable
{
    readonly TestGame _game = new();
    SceneObject _root = null!;

    public RouteZonesTests()
    {
        _game.Engine.Scenes.Register("Zones Fixture", _ => _root = new SceneObject("City"));
        _game.Open("Zones Fixture");
    }

    public void Dispose() => _game.Dispose();

    CityResult City() => new(_root, _root, _root, _root, _root, _root, _root, [], _root);

    /// <summary>A zone 4 m wide across X and 2 m deep along Z, centred at x, z, facing <paramref name="forward"/>.</summary>
    SceneObject Zone(string tag, float x, float z, Vector3 forward, bool trigger = true)
    {
        var o = new SceneObject(tag, _root) { Tag = tag };
        o.Transform.Position = new Vector3(x, 1.5f, z);
        o.Transform.Rotation = Rotations.LookRotation(forward, Axes.Up);
        var box = o.AddBehaviour<BoxCollider>();
        box.IsTrigger = trigger;
        box.Size = new Vector3(4f, 3f, 2f);
        return o;
    }

    static Vector3[] Line(params (float X, float Z)[] points) => points.Select(p => new Vector3(p.X, 0f, p.Z)).ToArray();

    [Fact]
    public void Zones_come_in_route_order_with_their_distance_and_direction()
    {
        Zone("Yield", 0, -50, Axes.Forward);
        Zone("Stop", 0, -20, -Axes.Forward);
        Zone("Boundary", 0, -30, Axes.Forward);
        Zone("Cross Road", 0, -40, Axes.Forward, trigger: false);
        var passes = RouteZones.Along(City(), Line((0, 0), (0, -100)));
        Assert.Equal(["Stop", "Yield"], passes.Select(p => p.Tag));
        Assert.Equal(19f, passes[0].Distance, 3);
        Assert.False(passes[0].InDirection);
        Assert.Equal(49f, passes[1].Distance, 3);
        Assert.True(passes[1].InDirection);
        Assert.All(passes, p => Assert.True(p.Inside));
    }

    [Theory]
    // Route heading: the zone faces -Z (forward). Just under 90 degrees is in its direction, 90 is not.
    [InlineData(0f, true)]
    [InlineData(89f, true)]
    [InlineData(90f, false)]
    [InlineData(135f, false)]
    [InlineData(180f, false)]
    public void In_direction_means_less_than_90_degrees_from_the_zone_forward(float degrees, bool expected)
    {
        Zone("Stop", 0, 0, Axes.Forward);
        float r = degrees * Rotations.DegToRad;
        var dir = new Vector3(MathF.Sin(r), 0f, -MathF.Cos(r));
        var pass = Assert.Single(RouteZones.Along(City(), [-dir * 10f, dir * 10f]));
        Assert.Equal(expected, pass.InDirection);
    }

    [Theory]
    // A line along Z at x passes a zone 4 m wide (x from -2 to 2) only within the reach.
    [InlineData(1.9f, 0f, 0f)]
    [InlineData(2.5f, 0f, -1f)]
    [InlineData(2.5f, 1f, 0.5f)]
    [InlineData(-3f, 1.2f, 1f)]
    public void A_reach_finds_zones_beside_the_route_and_tells_how_far_off_they_are(float x, float reach, float offset)
    {
        Zone("Double Solid Yellow Line", 0, -10, Axes.Forward);
        var passes = RouteZones.Along(City(), Line((x, 0), (x, -20)), reach);
        if (offset < 0f)
        {
            Assert.Empty(passes);
            return;
        }
        var pass = Assert.Single(passes);
        Assert.Equal(offset, pass.Offset, 3);
        Assert.Equal(offset == 0f, pass.Inside);
    }

    [Fact]
    public void A_route_through_a_zone_twice_passes_it_twice_and_a_turn_inside_counts_once()
    {
        Zone("Two Way", 0, -10, Axes.Forward);
        // Through it northwards, round the block, and through it northwards again.
        var passes = RouteZones.Along(City(), Line((0, 0), (0, -30), (10, -30), (10, 10), (0.5f, 10), (0.5f, -20)));
        Assert.Equal(2, passes.Count);
        Assert.True(passes[0].InDirection);
        Assert.Equal(10f - 1f, passes[0].Distance, 3);
        Assert.True(passes[1].InDirection);
        // Wandering about inside the zone over several points is still one pass.
        var wiggle = RouteZones.Along(City(), Line((0, 0), (0, -9.5f), (1, -10), (-1, -10.2f), (0, -20)));
        Assert.Single(wiggle);
    }

    [Fact]
    public void A_negative_reach_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => RouteZones.Along(City(), Line((0, 0), (0, 1)), -1f));
    }
}
