using System.Text.Json.Nodes;
using DrivingSchool.Game.content;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Content;

/// <summary>The lessons' own texts and crossings are checked when the training file is read.</summary>
public sealed class LevelDataTests
{
    static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    static string ShippedText(string file) => File.ReadAllText(Path.Combine(ContentRoot, file));

    [Fact]
    public void Every_shipped_lesson_has_a_mission_and_a_target_and_its_crossings_are_read()
    {
        var training = TestGame.Content.Levels.Training;
        Assert.All(training, l => Assert.False(string.IsNullOrWhiteSpace(l.Mission)));
        Assert.All(training, l => Assert.False(string.IsNullOrWhiteSpace(l.Target)));
        var crossRoad = training[2];
        Assert.Equal("Cross Road", crossRoad.Name);
        Assert.Equal([2, 3], Assert.Single(crossRoad.Via!));
        Assert.Null(training[0].Via);
    }

    // Lesson 3 ("Cross Road") starts on the street from (3, 3) heading west, towards crossing (2, 3).
    // Lesson 10 ("No U-Turn") starts from (4, 1) heading west, towards (3, 1), whose street south is not built.
    public static TheoryData<string, string?, string> BrokenLessons => new()
    {
        // (what to change, replacement JSON or null to take it out, the message expected)
        { "levels.2.mission", null, "level 3 (Cross Road) needs a mission text" },
        { "levels.2.mission", "\"  \"", "level 3 (Cross Road) needs a mission text" },
        { "levels.2.target", "\"\"", "level 3 (Cross Road) needs a target text" },
        { "levels.2.via", "[[2, 6]]", "level 3 (Cross Road) via crossing 1 (2, 6) lies outside the 6×6 crossings" },
        { "levels.2.via", "[[2, 3], [-1, 3]]", "level 3 (Cross Road) via crossing 2 (-1, 3) lies outside the 6×6 crossings" },
        { "levels.2.via", "[[1, 3]]", "level 3 (Cross Road) via starts at (1, 3), but the start's street leads to (2, 3)" },
        { "levels.2.via", "[[2, 3], [2, 3]]", "level 3 (Cross Road) via crossings 1 (2, 3) and 2 (2, 3) are not joined by a street" },
        { "levels.2.via", "[[2, 3], [0, 3]]", "level 3 (Cross Road) via crossings 1 (2, 3) and 2 (0, 3) are not joined by a street" },
        { "levels.2.via", "[[2, 3], [3, 3]]", "level 3 (Cross Road) via turns back at crossing 1 (2, 3): U-turns are not part of a lesson" },
        { "levels.2.via", "[[2, 3], [2]]", "level 3 (Cross Road) via crossing 2 needs [column, row]" },
        { "levels.9.via", "[[3, 1], [3, 2]]", "level 10 (No U-Turn) via crossings 1 (3, 1) and 2 (3, 2) are not joined by a street" },
        // The mission card hides after 5 s: a text it cannot type out with 1.5 s left to read is refused.
        { "levels.2.mission", Letters(MissionCard.MaxLetters + 1), $"levels[2].mission of level 3 (Cross Road) is {MissionCard.MaxLetters + 1} characters long; the mission card shows for 5 s and types at most {MissionCard.MaxLetters} characters in time to leave 1.5 s for reading: shorten it" },
    };

    static string Letters(int n) => "\"" + new string('a', n) + "\"";

    [Fact]
    public void Every_shipped_mission_is_typed_out_on_the_card_with_time_left_to_read_it()
    {
        Assert.InRange(MissionCard.MaxLetters, 150, 200);
        // The longest text the card takes is typed by the time the reading time starts, not a frame later.
        Assert.True(MissionCard.TypedAfter(MissionCard.MaxLetters) <= MissionCard.ShowSeconds - MissionCard.ReadSeconds + 1e-4f);
        Assert.True(MissionCard.TypedAfter(MissionCard.MaxLetters + 1) > MissionCard.ShowSeconds - MissionCard.ReadSeconds);
        Assert.All(TestGame.Content.Levels.Training, l => Assert.Null(MissionCard.Problem(l.Mission)));
        Assert.Null(MissionCard.Problem(new string('a', MissionCard.MaxLetters)));
    }

    [Theory]
    [MemberData(nameof(BrokenLessons))]
    public void A_lesson_with_a_missing_text_or_impossible_crossings_is_refused_by_name(string path, string? replacement, string expected)
    {
        var training = JsonNode.Parse(ShippedText(LevelData.TrainingFileName))!;
        Edit(training, path, replacement);
        var e = Assert.Throws<ContentException>(() =>
            LevelData.Parse(training.ToJsonString(), ShippedText(LevelData.CareerFileName), TestGame.Content.City));
        Assert.Equal($"{LevelData.TrainingFileName}: {expected}", e.Message);
    }

    [Fact]
    public void An_empty_via_leaves_the_route_to_the_planner()
    {
        var training = JsonNode.Parse(ShippedText(LevelData.TrainingFileName))!;
        Edit(training, "levels.2.via", "[]");
        var levels = LevelData.Parse(training.ToJsonString(), ShippedText(LevelData.CareerFileName), TestGame.Content.City);
        Assert.Empty(levels.Training[2].Via!);
    }

    /// <summary>Replaces the node at a dotted path, or takes it out when the replacement is null.</summary>
    static void Edit(JsonNode root, string path, string? replacement)
    {
        if (replacement == null)
            JsonEdit.Remove(root, path);
        else
            JsonEdit.Set(root, path, JsonNode.Parse(replacement));
    }
}
