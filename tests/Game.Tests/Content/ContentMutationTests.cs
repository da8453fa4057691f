/*
 * Runs the content loader against copies of the real content folder, most of them with one edit.
 * An editing test parses one JSON file of its own copy into a node tree, lets Apply change that
 * tree in place, writes it back to the same path and only then calls GameContent.Load, which is
 * given nothing but the folder. The table rows and the cut-off lesson must end in a
 * ContentException. Two other loads must succeed: an untouched copy, and a career file without its
 * multiplayer part.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using DrivingSchool.Game.content;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Content;

/// <summary>
/// Hostile content, one change a row: the shipped content folder is copied, one field of one file is
/// changed, and loading must stop with one <see cref="ContentException"/> that names the file and the
/// field, never a crash, a hang or a huge allocation later on.
/// </summary>
public sealed class ContentMutationTests
{
    /// <summary>
    /// These relative paths do two jobs: they locate the file inside the copied folder, and they
    /// are the exact prefix the error message must start with, so their spelling and slashes matter
    /// to both.
    /// </summary>
    const string City = CityData.File;
    const string Training = LevelData.TrainingFileName;
    const string Career = LevelData.CareerFileName;
    const string Menu = "menus/main-menu.json";
    const string Tutorial = "levels/tutorial.json";
    const string Vehicles = VehicleCatalogue.FileName;

    // (file, dotted path with list indices, the change, what the message must name)
    // A change is JSON to put there ("null" too), "-" to take the field out, "+JSON" to add an entry
    // to the list, "*N" to make the list N copies of its first entry, "~N" for a text of N letters.
    public static TheoryData<string, string, string, string> Mutations => new()
    {
        // Null entries in lists and missing fields.
        { City, "roads.junctions.0", "null", "roads.junctions[0]" },
        { City, "buildings.styles.0", "null", "buildings.styles[0]" },
        { City, "pickups.coins.0", "null", "pickups.coins[0]" },
        { City, "zones.3", "null", "zones[3]" },
        { City, "parkingLots.0.noParking.1", "null", "parkingLots[0].noParking[1]" },
        { Training, "levels.0", "null", "levels[0]" },
        { Training, "levels.1.via.0", "null", "levels[1].via[0]" },
        { Career, "missions.0", "null", "missions[0]" },
        { Career, "extraStartPoints.2", "null", "extraStartPoints[2]" },
        { Menu, "modes.0", "null", "modes[0]" },
        { Tutorial, "messages.4", "null", "messages[4]" },
        { Vehicles, "buses.2", "null", "buses[2]" },
        { Menu, "title", "-", "title is missing" },
        { Menu, "title", "\"  \"", "title" },
        { Menu, "moreGamesUrl", "-", "moreGamesUrl is missing" },
        { Menu, "modes", "-", "modes is missing" },
        { Tutorial, "messages", "-", "messages is missing" },
        { City, "roads.junctions.0.control", "-", "roads.junctions[0].control is missing" },
        { Training, "levels.0.bay", "-", "levels[0].bay is missing" },
        { Career, "missions.0.start", "-", "missions[0].start is missing" },

        // Values that would pass the reading and fail in play.
        { Menu, "modes.2.color", "\"red\"", "modes[2].color" },
        { City, "roads.junctions.0.control", "99", "roads.junctions[0].control" },
        { City, "roads.junctions.0.control", "\"99\"", "roads.junctions[0].control" },
        { City, "roads.junctions.0.control", "\"Signals, Stop\"", "roads.junctions[0].control" },
        { Career, "missions.0.start.heading", "42", "missions[0].start.heading" },
        { Training, "levels.0.start.heading", "\"42\"", "levels[0].start.heading" },
        { City, "parkingLots.1.rows.0.facing", "\"East, South\"", "parkingLots[1].rows[0].facing" },
        { City, "lighting.fogEnd", "100", "lighting.fogEnd" },
        { City, "lighting.fogStart", "1e30", "lighting.fogStart" },
        { Training, "levels.0.totalTrainingTime", "1e30", "levels[0].totalTrainingTime" },
        { Career, "missions.3.totalCarrierTime", "1e300", "missions[3].totalCarrierTime" },
        { City, "signals.green", "1e30", "signals.green" },
        { City, "signals.red", "1e30", "signals.red" },
        { City, "roads.speedLimitKmh", "1e30", "roads.speedLimitKmh" },
        { City, "roads.laneWidth", "1e39", "roads.laneWidth" },
        { City, "zones.0.length", "1e30", "zones[0].length" },
        { City, "zoneRules.noticeDistance", "89", "zoneRules.noticeDistance" },
        { City, "roads.missing", "+{ \"column\": 40, \"row\": 0, \"towards\": \"east\" }", "missing street (40, 0)" },
        { Vehicles, "cars.1.physics.chassisSize", "[1.8, 1e39, 4.7]", "cars[1].physics.chassisSize" },
        { Vehicles, "trucks.0.physics.mass", "1e30", "trucks[0].physics.mass" },

        // Sizes: every count and length is bounded.
        { City, "roads.columns", "100000", "roads.columns" },
        { City, "roads.rows", "100000", "roads.rows" },
        { City, "roads.blockSize", "1e6", "roads.blockSize" },
        { City, "roads.lanesPerDirection", "1000", "roads.lanesPerDirection" },
        { City, "border", "1e9", "border" },
        { City, "buildings.styles.1.maxFloors", "1000000", "buildings.styles[1].maxFloors" },
        { City, "buildings.floorHeight", "1e4", "buildings.floorHeight" },
        { City, "buildings.setback", "30", "buildings.setback" },
        { City, "missionArea.wallHeight", "1e9", "missionArea.wallHeight" },
        { City, "pickups.coins.0.count", "100000000", "pickups.coins[0].count" },
        { City, "pickups.coins.0.spacing", "0", "pickups.coins[0].spacing" },
        { City, "lighting.streetLights", "100000", "lighting.streetLights" },
        { City, "roads.junctions", "*200", "roads.junctions" },
        { City, "zones", "*600", "zones" },
        { City, "pickups.gas", "*150", "pickups.gas" },
        { City, "parkingLots.0.name", "~500", "parkingLots[0].name" },
        { Career, "extraStartPoints", "*300", "extraStartPoints" },
        { Career, "missions.0.target", "~5000", "missions[0].target" },
        { Training, "levels.4.mission", "~200000", "levels[4].mission" },
        { Training, "levels.0.name", "~1000", "levels[0].name" },
        { Tutorial, "messages.0", "~200000", "messages[0]" },
        { Menu, "modes.1.caption", "~1000", "modes[1].caption" },
        { Vehicles, "cars.1.name", "~1000", "cars[1].name" },
        { Vehicles, "cars.9.price", "2000000000", "cars[9].price" },
        { City, "roads.originX", "1e9", "roads.originX" },
        { City, "buildings.seed", "-1", "buildings.seed" },
        { City, "lighting.sunPitch", "500", "lighting.sunPitch" },
        { Career, "missions.0.start.distance", "1e30", "start point 1" },
        { Career, "multiplayer.startPoints.0.distance", "1e30", "multiplayer start point 1" },
        { Career, "multiplayer.startPoints.1.from", "[0, 0]", "multiplayer start point 2" },
        { Career, "multiplayer.bay.lot", "\"West\"", "outside the walled mission area" },
        { Career, "multiplayer.bay.lot", "\"Nowhere\"", "'Nowhere'" },
        { Career, "multiplayer.bay.bay", "17", "no-parking" },
        { Career, "multiplayer.bay", "-", "multiplayer" },
        { Training, "levels.1.via", "*100", "levels[1].via" },
        { Menu, "moreGamesUrl", "\"https://example.org/" + new string('a', 1000) + "\"", "moreGamesUrl" },
        { Menu, "modes.0.subtitle", "~1000", "modes[0].subtitle" },
        { Vehicles, "buses.3.model.windowsPerSide", "1000", "buses[3].model.windowsPerSide" },
        // A file far beyond any real content is refused before it is parsed.
        { City, "pad", "~2000000", "at most" },
    };

    /// <summary>
    /// Each row runs on its own copy, so no edit leaks into the next. The path and the expected
    /// text differ in form: the path "roads.junctions.0" uses dots for indices, while the message
    /// is searched for "roads.junctions[0]". Some rows expect wording instead of a path, and that
    /// wording can count from one: a bad distance in missions.0.start must be reported as "start
    /// point 1".
    /// </summary>
    [Theory]
    [MemberData(nameof(Mutations))]
    public void Hostile_content_is_refused_at_load_naming_the_file_and_the_field(string file, string path, string change, string field)
    {
        using var root = TestGame.CopyOfShippedContent();
        // JsonNode.Parse throws on comments by default, so they are skipped here in case the file
        // holds some. They are lost when the tree is written back, which is harmless in a
        // throwaway copy.
        var doc = JsonNode.Parse(File.ReadAllText(root.File(file)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        Apply(doc, path, change);
        File.WriteAllText(root.File(file), doc.ToJsonString());

        // Assert.Throws accepts exactly ContentException. Any other exception type, such as a null
        // reference or a JSON error that escapes the loader, fails the row.
        var e = Assert.Throws<ContentException>(() => GameContent.Load(root.Path));
        // The file name must open the message, while the field may stand anywhere in it. Both
        // comparisons are ordinal, so letter case counts and the culture of the machine doesn't.
        Assert.StartsWith(file + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(field, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The edit goes into the city file, but the message must blame the training file, because the
    /// damage only shows when a lesson's route is worked out on the changed streets. Both files are
    /// well formed on their own.
    /// </summary>
    [Fact]
    public void A_lesson_whose_bay_cannot_be_reached_from_the_streets_stops_the_load()
    {
        // Without the street along the south side of the West car park, its bays facing north (lesson 4's) have no way in.
        using var root = TestGame.CopyOfShippedContent();
        var doc = JsonNode.Parse(File.ReadAllText(root.File(City)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        // Adds one more entry to the list of missing streets and keeps those already there. The
        // lesson called 4 is levels[3] in the message, as the list is indexed from zero.
        Apply(doc, "roads.missing", "+{ \"column\": 0, \"row\": 5, \"towards\": \"east\" }");
        File.WriteAllText(root.File(City), doc.ToJsonString());

        var e = Assert.Throws<ContentException>(() => GameContent.Load(root.Path));
        Assert.StartsWith(Training + ": levels[3] cannot be driven: ", e.Message, StringComparison.Ordinal);
        Assert.Contains("lot 'West'", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Leaving out the whole multiplayer part is allowed, unlike leaving out only its bay, which a
    /// row of the table expects to be refused.
    /// </summary>
    [Fact]
    public void A_career_file_from_before_the_contest_starts_it_at_the_carrier_start_points_with_no_bay()
    {
        using var root = TestGame.CopyOfShippedContent();
        var doc = JsonNode.Parse(File.ReadAllText(root.File(Career)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        Apply(doc, "multiplayer", "-");
        File.WriteAllText(root.File(Career), doc.ToJsonString());

        var levels = GameContent.Load(root.Path).Levels;

        // Same checks for one shared instance, so a fallback that built an equal copy of the start
        // points would fail here.
        Assert.Same(levels.CarrierStartPoints, levels.MultiplayerStartPoints);
        Assert.Null(levels.MultiplayerBay);
    }

    /// <summary>
    /// The control for the table: if the bare copy didn't load, a refusal in the other tests could
    /// come from the copying and not from the edit.
    /// </summary>
    [Fact]
    public void A_copy_of_the_shipped_content_loads()
    {
        using var root = TestGame.CopyOfShippedContent();
        var content = GameContent.Load(root.Path);
        Assert.Equal(LevelData.TrainingLevelCount, content.Levels.Training.Count);
    }

    /// <summary>
    /// Changes the tree in place and returns nothing, so the caller must serialise the same root
    /// afterwards. The first character picks the kind of edit, which means the change must not be
    /// empty. A path that leads nowhere makes the '+' and '*' edits throw before anything is
    /// loaded, so a mistyped row shows up as a test error.
    /// </summary>
    static void Apply(JsonNode root, string path, string change)
    {
        // The whole text is compared, not just its first character, so that a negative number
        // still reaches the default case: "-1" for buildings.seed is parsed as JSON and doesn't
        // remove the field.
        if (change == "-")
        {
            JsonEdit.Remove(root, path);
            return;
        }
        switch (change[0])
        {
            case '+':
                JsonEdit.Get(root, path)!.AsArray().Add(JsonNode.Parse(change[1..]));
                break;
            // A JsonNode can have only one parent, so the same entry can't be added twice. It is
            // turned into text once and parsed afresh for each copy. With "*200" the old list is
            // replaced by 200 copies of its entry 0, whatever its length was; an empty list or a
            // null first entry would throw.
            case '*':
                var first = JsonEdit.Get(root, path)!.AsArray()[0]!.ToJsonString();
                var list = new JsonArray();
                for (int n = int.Parse(change[1..]); n > 0; n--)
                    list.Add(JsonNode.Parse(first));
                JsonEdit.Set(root, path, list);
                break;
            // Builds the text from the letter a repeated, so "~500" becomes a string of 500
            // characters. It needs no JSON escaping, and the length in the file equals the number
            // in the row.
            case '~':
                JsonEdit.Set(root, path, JsonValue.Create(new string('a', int.Parse(change[1..]))));
                break;
            // The rest is plain JSON, so quotes decide the type: 99 becomes a number and "\"99\""
            // a string, which are separate rows for the junction control. The text "null" parses
            // to a null reference, which is stored as a JSON null and keeps the field present.
            default:
                JsonEdit.Set(root, path, JsonNode.Parse(change));
                break;
        }
    }
}
