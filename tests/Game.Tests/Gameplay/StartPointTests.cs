using System.Text.Json;
using System.Text.Json.Nodes;
using DrivingSchool.Game.content;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Gameplay;

/// <summary>
/// A vehicle placed by the real "Game Play" set-up stands for 3 s with its engine off and is judged
/// by nothing: no fine, no notice, no warning. A long bus placed with its tail in a zone is fined
/// before the player has touched a key; the content check refuses such starts, and these drives
/// show it in the built scene with the traffic running.
/// </summary>
internal static class StartDrive
{
    const double StandSeconds = 3;

    /// <summary>
    /// Shipped content in which every free-ride and career start point is start <c>k</c> (index
    /// <c>k</c>), so that the game's own random pick places the vehicle there.
    /// </summary>
    static readonly Lazy<GameContent[]> s_singleStarts = new(() =>
        [.. Enumerable.Range(0, TestGame.Content.Levels.CarrierStartPoints.Count).Select(OnlyStart)]);

    public static IReadOnlyList<GameContent> SingleStarts => s_singleStarts.Value;

    /// <summary>The longest vehicle of a category (the widest of the longest): the one that reaches furthest from its start point.</summary>
    public static VehicleEntry Largest(string category) =>
        TestGame.Content.Vehicles.Category(category).OrderByDescending(e => e.Physics.ChassisSize.Z).ThenByDescending(e => e.Physics.ChassisSize.X).First();

    /// <summary>
    /// Opens "Game Play" in <paramref name="mode"/> with <paramref name="vehicle"/> (lesson
    /// <paramref name="lesson"/> in training), stands 3 s, and returns what went wrong, or null.
    /// </summary>
    /// <param name="start">Names the start in messages; the training lesson, or the point the seed picks, when not given.</param>
    public static string? Stand(string mode, VehicleEntry vehicle, int lesson = 1, GameContent? content = null, string? start = null, int seed = 12345)
    {
        using var game = new TestGame(seed: seed, content: content);
        game.Prefs.WriteText(PrefKeys.Mode, mode);
        game.Prefs.WriteText(PrefKeys.Vehicle, vehicle.Category);
        game.Prefs.WriteInt(vehicle.Category, vehicle.Number);
        game.Prefs.WriteInt(PrefKeys.TrainingLevels, lesson);
        game.Prefs.WriteInt(PrefKeys.CarrierLevels, 1);
        game.Open(SceneNames.GamePlay);
        var manager = GameManager.instance ?? throw new Xunit.Sdk.XunitException("no GameManager");
        var player = manager.player ?? throw new Xunit.Sdk.XunitException($"{mode} placed no {vehicle}");
        var controller = player.GetBehaviour<VehicleController>()!;
        game.Seconds(StandSeconds);

        var problems = new List<string>();
        if (controller.EngineRunning)
            problems.Add("the engine started by itself");
        if (controller.SpeedKmh > 1f)
            problems.Add($"it rolls at {controller.SpeedKmh:0.0} km/h");
        foreach (var e in ExamLog.instance!.Entries)
            problems.Add($"{e.Time:0.00} s {e.Kind} '{e.Message}' at ({e.X:0}, {e.Z:0})");
        string where = start ?? (mode == PrefValues.Training ? $"lesson {lesson}" : manager.tempObject?.Object.Name ?? "?");
        return problems.Count == 0 ? null : $"{vehicle} in {mode} at {where}: {string.Join("; ", problems)}";
    }

    /// <summary>Asserts that no stand of <paramref name="stands"/> went wrong, listing every one that did.</summary>
    public static void NoneJudged(IEnumerable<string?> stands)
    {
        var wrong = stands.Where(s => s is not null).ToList();
        Assert.True(wrong.Count == 0, string.Join(Environment.NewLine, wrong));
    }

    static GameContent OnlyStart(int k)
    {
        using var root = TestGame.CopyOfShippedContent();
        string career = root.File(LevelData.CareerFileName);
        var doc = JsonNode.Parse(File.ReadAllText(career), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        var missions = doc["missions"]!.AsArray();
        var extra = doc["extraStartPoints"]!.AsArray();
        var start = k < missions.Count ? missions[k]!["start"]! : extra[k - missions.Count]!;
        string json = start.ToJsonString();
        foreach (var mission in missions)
            mission!["start"] = JsonNode.Parse(json);
        for (int i = 0; i < extra.Count; i++)
            extra[i] = JsonNode.Parse(json);
        File.WriteAllText(career, doc.ToJsonString());
        return GameContent.Load(root.Path);
    }
}

public sealed class EveryVehicleStartsClear
{
    public static TheoryData<string, int> Vehicles()
    {
        var rows = new TheoryData<string, int>();
        foreach (var category in VehicleEntry.Categories)
        {
            foreach (var e in TestGame.Content.Vehicles.Category(category))
                rows.Add(category, e.Number);
        }
        return rows;
    }

    // Every vehicle of the garage, in each mode that places one: the first lesson, and the start
    // the seed picks in free ride and career.
    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Every_vehicle_of_the_garage_stands_unjudged_at_the_start_of_each_mode(string category, int number)
    {
        var vehicle = TestGame.Content.Vehicles.Find(category, number)!;
        StartDrive.NoneJudged(
        [
            StartDrive.Stand(PrefValues.Training, vehicle, lesson: 1),
            StartDrive.Stand(PrefValues.Carrier, vehicle),
            StartDrive.Stand(PrefValues.FreeRide, vehicle),
        ]);
    }
}

// One class a mode, so the runner plays them side by side.
public sealed class EveryLessonStartsClear
{
    [Theory]
    [InlineData(VehicleEntry.Car)]
    [InlineData(VehicleEntry.Bus)]
    [InlineData(VehicleEntry.Truck)]
    public void The_longest_vehicle_of_a_kind_stands_unjudged_at_every_lesson_start(string category)
    {
        var vehicle = StartDrive.Largest(category);
        StartDrive.NoneJudged(Enumerable.Range(1, TestGame.Content.Levels.Training.Count).Select(lesson => StartDrive.Stand(PrefValues.Training, vehicle, lesson)));
    }
}

public sealed class EveryCareerStartClear
{
    [Theory]
    [InlineData(VehicleEntry.Car)]
    [InlineData(VehicleEntry.Bus)]
    [InlineData(VehicleEntry.Truck)]
    public void The_longest_vehicle_of_a_kind_stands_unjudged_at_every_career_start(string category)
    {
        var vehicle = StartDrive.Largest(category);
        StartDrive.NoneJudged(StartDrive.SingleStarts.Select((content, k) => StartDrive.Stand(PrefValues.Carrier, vehicle, content: content, start: $"start point {k + 1}")));
    }
}

public sealed class EveryFreeRideStartClear
{
    [Theory]
    [InlineData(VehicleEntry.Car)]
    [InlineData(VehicleEntry.Bus)]
    [InlineData(VehicleEntry.Truck)]
    public void The_longest_vehicle_of_a_kind_stands_unjudged_at_every_free_ride_start(string category)
    {
        var vehicle = StartDrive.Largest(category);
        StartDrive.NoneJudged(StartDrive.SingleStarts.Select((content, k) => StartDrive.Stand(PrefValues.FreeRide, vehicle, content: content, start: $"start point {k + 1}")));
    }
}
