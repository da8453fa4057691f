/*
 * Checks that the shipped city and level files load, and that damaged ones are refused with a
 * message naming the file and the fault. The refusal tests parse a shipped file into a JSON tree,
 * change one place in it, turn it back into text and hand that to CityData.Parse or
 * LevelData.Parse. Level files are checked against a city, so those tests pass in the intact one
 * from TestGame.Content.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using DrivingSchool.Game.content;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Content;

public sealed class CityContentTests
{
    static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The city file may hold comments, which the JSON parser rejects by default, so they are
    /// skipped here. Each call parses afresh, so an edit in one test case does not reach the next.
    /// </summary>
    static JsonNode ShippedCity() => JsonNode.Parse(File.ReadAllText(Path.Combine(ContentRoot, CityData.File)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;

    static JsonNode Shipped(string file) => JsonNode.Parse(File.ReadAllText(Path.Combine(ContentRoot, file)))!;

    [Fact]
    public void The_shipped_city_and_levels_load()
    {
        var content = TestGame.Content;
        Assert.Equal(6, content.City.Roads.Columns);
        Assert.Equal(LevelData.TrainingLevelCount, content.Levels.Training.Count);
        Assert.Equal(LevelData.CareerMissionCount, content.Levels.Career.Count);
        Assert.True(content.Levels.CarrierStartPoints.Count >= LevelData.MinimumCarrierStarts);
        Assert.All(content.Levels.TrainingTimes(), t => Assert.True(t > 0));
    }

    /// <summary>
    /// Flood fill from crossing (0, 0): a crossing is marked and counted when first pushed, so it
    /// is counted once however many streets lead to it. The grid is connected when the count equals
    /// columns times rows.
    /// </summary>
    [Fact]
    public void Every_crossing_of_the_shipped_grid_can_be_reached_from_every_other()
    {
        var roads = TestGame.Content.City.Roads;
        var seen = new bool[roads.Columns, roads.Rows];
        var todo = new Stack<(int C, int R)>();
        todo.Push((0, 0));
        seen[0, 0] = true;
        int count = 1;
        while (todo.Count > 0)
        {
            var (c, r) = todo.Pop();
            // A street belongs to the crossing at its west or north end, so the ways west and
            // north are asked of the neighbour. At the border this asks about column or row -1,
            // which must answer false; the open test then keeps seen from being indexed outside
            // the grid.
            foreach (var (nc, nr, open) in new[] { (c + 1, r, roads.HasStreetEast(c, r)), (c - 1, r, roads.HasStreetEast(c - 1, r)), (c, r + 1, roads.HasStreetSouth(c, r)), (c, r - 1, roads.HasStreetSouth(c, r - 1)) })
            {
                if (open && !seen[nc, nr])
                {
                    seen[nc, nr] = true;
                    count++;
                    todo.Push((nc, nr));
                }
            }
        }
        Assert.Equal(roads.Columns * roads.Rows, count);
    }

    /// <summary>
    /// Paths are dotted, with numbers as array indexes from 0. The grid has six columns, 0 to 5, so
    /// a junction at column 9 lies outside it and no street leads east from column 5.
    /// </summary>
    public static TheoryData<string, string, string> BrokenCities => new()
    {
        // (what to change, replacement JSON, words the message must contain)
        { "version", "7", "version 7" },
        { "roads.junctions", """[{ "column": 9, "row": 0, "control": "Signals" }]""", "junction (9, 0) lies outside the grid" },
        { "roads.blockSize", "12", "too small" },
        { "signals", """{ "green": 12, "yellow": 3, "red": 5 }""", "red at least as long" },
        { "zones", """[{ "tag": "Stopp", "at": { "from": [1, 1], "heading": "East", "distance": 30 } }]""", "'Stopp'" },
        { "zones", """[{ "tag": "Stop", "at": { "from": [5, 1], "heading": "East", "distance": 30 } }]""", "no street leaves that crossing" },
        { "zones", """[{ "tag": "Stop", "at": { "from": [1, 1], "heading": "East", "distance": 3 } }]""", "the distance must lie between" },
        { "blocks", "[]", "is not marked \"parking\"" },
        { "parkingLots", "[]", "no parking lot lies in it" },
        { "parkingLots.0.rows.0.count", "40", "does not fit" },
        { "parkingLots.0.noParking", "[[9, 0]]", "is not one of its bays" },
        { "missionArea.toColumn", "0", "missionArea" },
        { "pickups.gas", "[]", "coins and gas cans" },
        { "lighting.sky", "\"blue\"", "lighting" },
        { "surprise", "1", "surprise" },
        { "streetNames", """{ "rows": ["A", "B", "C", "D", "E", "F", "G"], "columns": [] }""", "7 row and 0 column names" },
        { "streetNames.columns", """["a name far longer than the forty characters of a sign"]""", "longer than 40 characters" },
        { "parkingLotSpeedKmh", "2", "parkingLotSpeedKmh" },
        { "roads.junctions.0.control", "\"Roundabout\"", "" },
    };

    [Theory]
    [MemberData(nameof(BrokenCities))]
    public void A_broken_city_file_is_refused_with_its_name_and_the_fault(string path, string replacement, string expected)
    {
        var root = ShippedCity();
        JsonEdit.Set(root, path, JsonNode.Parse(replacement));
        // Assert.Throws accepts this exact type only, so a raw JSON or index exception escaping
        // from the parser fails the test.
        var e = Assert.Throws<ContentException>(() => CityData.Parse(root.ToJsonString(), CityData.File));
        Assert.StartsWith("city/city.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Three stages of damage: no text at all, JSON cut off inside an object, and well-formed JSON
    /// that has a version but nothing else. Each must surface as a ContentException, not as the
    /// JSON reader's own error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"version\": 1, ")]
    [InlineData("{ \"version\": 1 }")]
    public void A_truncated_city_file_is_refused(string text)
    {
        var e = Assert.Throws<ContentException>(() => CityData.Parse(text, CityData.File));
        Assert.StartsWith("city/city.json: ", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Paths count from 0 but the messages count from 1: a fault in levels.3.start is reported as
    /// level 4, and one in missions.2.start as start point 3.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenLevels => new()
    {
        { LevelData.TrainingFileName, "levels.0.bay.lot", "\"Nowhere\"", "lot 'Nowhere'" },
        { LevelData.TrainingFileName, "levels.0.bay", """{ "lot": "Central", "row": 0, "bay": 0 }""", "no-parking bay" },
        { LevelData.TrainingFileName, "levels.0.bay.bay", "99", "which it does not have" },
        { LevelData.TrainingFileName, "levels.3.start", """{ "from": [3, 1], "heading": "South", "distance": 20 }""", "level 4 start" },
        { LevelData.TrainingFileName, "levels.0.totalTrainingTime", "0", "totalTrainingTime" },
        { LevelData.CareerFileName, "missions.2.start", """{ "from": [0, 0], "heading": "East", "distance": 20 }""", "start point 3 at (0, 0) East 20 m lies outside the walled mission area" },
        { LevelData.CareerFileName, "extraStartPoints", "[]", "at least 20 start points" },
        { LevelData.CareerFileName, "missions.0.target", "\" \"", "target text" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_file_is_refused_with_its_name_and_the_fault(string file, string path, string replacement, string expected)
    {
        var training = Shipped(LevelData.TrainingFileName);
        var career = Shipped(LevelData.CareerFileName);
        // Only the named file is changed and the other stays as shipped, so the file name at the
        // start of the message shows that the blame falls on the right one.
        JsonEdit.Set(file == LevelData.TrainingFileName ? training : career, path, JsonNode.Parse(replacement));
        var e = Assert.Throws<ContentException>(() => LevelData.Parse(training.ToJsonString(), career.ToJsonString(), TestGame.Content.City));
        Assert.StartsWith(file + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_training_file_with_nineteen_levels_is_refused()
    {
        var training = Shipped(LevelData.TrainingFileName);
        // Index 19 is the last of the 20 levels, so the remaining ones keep their places and the
        // count is the only fault.
        training["levels"]!.AsArray().RemoveAt(19);
        var e = Assert.Throws<ContentException>(() => LevelData.Parse(training.ToJsonString(), File.ReadAllText(Path.Combine(ContentRoot, LevelData.CareerFileName)), TestGame.Content.City));
        Assert.Equal("levels/training.json: needs 20 levels, has 19", e.Message);
    }
}
