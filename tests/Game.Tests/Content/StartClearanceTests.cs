using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.scenes.city;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Game.Tests.Content;

/// <summary>
/// A start point must leave the whole body of every vehicle inside its own lanes, on its street and
/// clear of every rule and notice zone; the zones the check knows are the ones the city builder builds.
/// </summary>
public sealed class StartClearanceTests(LessonCity fixture) : IClassFixture<LessonCity>
{
    static CityData City => TestGame.Content.City;

    static LanePoint At(int column, int row, Heading heading, float distance, int lane) => new([column, row], heading, distance, lane);

    // (street, lane, distance, width, length, what is wrong or "" for nothing), each side of each
    // tolerance: 0.25 m to the centre line and the kerb and before a zone or the crossing ahead, and
    // the tail 4 m past the crossing behind (11.2 m from its centre on these 7.2 m half roads).
    public static TheoryData<string, int, float, float, float, string> Bodies => new()
    {
        { "(2, 3) West", 1, 20, 3.0f, 4, "" },
        { "(2, 3) West", 1, 20, 3.2f, 4, "across the kerb" },
        { "(2, 3) West", 0, 20, 3.0f, 4, "" },
        { "(2, 3) West", 0, 20, 3.2f, 4, "across the centre line" },
        { "(2, 3) West", 1, 20, 2.5f, 17.5f, "" },
        { "(2, 3) West", 1, 20, 2.5f, 17.7f, "would reach back to 11.15 m from the crossing's centre" },
        { "(1, 0) West", 0, 80, 2.5f, 4, "" },
        { "(1, 0) West", 0, 81, 2.5f, 4, "into the crossing ahead" },
        { "(1, 4) East", 0, 34, 2.5f, 17.5f, "" },
        { "(1, 4) East", 0, 36, 2.5f, 17.5f, "in the \"SpeedLimit\" zone at (1, 4) East 45 m" },
        { "(1, 2) East", 0, 40, 2.5f, 4, "" },
        { "(1, 2) East", 0, 50, 2.5f, 4, "in the \"Signal Ahead\" zone at crossing (2, 2) East" },
        // The centre-line strip of the own direction lies 0.15 m from the line: the widest body in the inner lane clears it.
        { "(3, 3) North", 0, 40, 2.7f, 13.5f, "" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_body_at_a_start_point_must_clear_the_centre_line_the_kerb_the_crossings_and_every_zone(string street, int lane, float distance, float width, float length, string problem)
    {
        var parts = street.Trim('(').Split([", ", ") ", " "], StringSplitOptions.RemoveEmptyEntries);
        var start = At(int.Parse(parts[0]), int.Parse(parts[1]), Enum.Parse<Heading>(parts[2]), distance, lane);
        string? found = StartClearance.Problem(City, RuleZoneLayout.Of(City), start, width, length);
        if (problem.Length == 0)
            Assert.Null(found);
        else
            Assert.Contains(problem, found ?? "(nothing)", StringComparison.Ordinal);
    }

    [Fact]
    public void A_start_point_that_puts_a_bus_on_a_zone_stops_the_load_naming_the_file_the_start_the_vehicle_and_the_zone()
    {
        // Career mission 5 back where it once was: a car fits before the speed-limit zone, a city bus does not.
        using var root = TestGame.CopyOfShippedContent();
        string career = root.File(LevelData.CareerFileName);
        var doc = JsonNode.Parse(File.ReadAllText(career), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        doc["missions"]![4]!["start"]!["distance"] = 40;
        File.WriteAllText(career, doc.ToJsonString());

        var e = Assert.Throws<ContentException>(() => GameContent.Load(root.Path));
        Assert.Equal(
            "levels/career.json: start point 5 at (1, 4) East 40 m lane 0: City Bus (bus 1, 2.5 × 11.5 m) would stand in the \"SpeedLimit\" zone at (1, 4) East 45 m; " +
            "every vehicle must start clear of rule zones, kerbs and the centre line", e.Message);
    }

    [Fact]
    public void A_lesson_start_whose_tail_reaches_into_the_crossing_stops_the_load()
    {
        // The first lesson's old start, 12 m from the crossing: even the smallest car's tail stands in it.
        using var root = TestGame.CopyOfShippedContent();
        string training = root.File(LevelData.TrainingFileName);
        var doc = JsonNode.Parse(File.ReadAllText(training))!;
        doc["levels"]![0]!["start"]!["distance"] = 12;
        File.WriteAllText(training, doc.ToJsonString());

        var e = Assert.Throws<ContentException>(() => GameContent.Load(root.Path));
        Assert.StartsWith("levels/training.json: level 1 (First Drive) start at (2, 3) West 12 m lane 1: City Hatch (car 1, ", e.Message, StringComparison.Ordinal);
        Assert.Contains("would reach back to 10 m from the crossing's centre", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_zones_the_check_knows_are_the_rule_and_notice_zones_the_city_builder_builds()
    {
        var expected = RuleZoneLayout.Of(City)
            .Select(z => Describe(z.Tag, z.Centre, z.Forward, z.Width, z.Length))
            .Order(StringComparer.Ordinal).ToList();
        var built = new List<string>();
        fixture.City.Root.Visit(o =>
        {
            if (Array.IndexOf(RouteZones.Tags, o.Tag) >= 0 && o.GetBehaviour<BoxCollider>() is { IsTrigger: true } box)
            {
                var t = o.Transform;
                var size = box.Size * t.LossyScale;
                built.Add(Describe(o.Tag, t.TransformPoint(box.Center), t.Forward, MathF.Abs(size.X), MathF.Abs(size.Z)));
            }
        });
        built.Sort(StringComparer.Ordinal);
        Assert.NotEmpty(expected);
        Assert.Equal(expected, built);
    }

    static string Describe(string tag, Vector3 centre, Vector3 forward, float width, float length) =>
        FormattableString.Invariant($"{tag} at ({centre.X:0.00}, {centre.Z:0.00}) facing ({(int)MathF.Round(forward.X)}, {(int)MathF.Round(forward.Z)}) {width:0.00} × {length:0.00}");
}
