using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Gameplay;

/// <summary>Plays a training lesson with the autopilot on a fixed step and seed and checks it passes with no fine.</summary>
internal static class AutopilotLesson
{
    /// <summary>Game seconds allowed for the narrator and the result screen around the drive itself.</summary>
    const double Slack = 30;

    public static void Passes(int number, int seed = 12345, int framesPerSecond = 60, string category = PrefValues.CarCategory, int vehicle = 1)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.WriteText(PrefKeys.Mode, PrefValues.Training);
        prefs.WriteText(PrefKeys.Vehicle, category);
        prefs.WriteInt(category, vehicle);
        prefs.WriteInt(PrefKeys.TrainingLevels, number);
        using var game = new TestGame(prefs, seed: seed);
        double frame = 1.0 / framesPerSecond;
        var lesson = TestGame.Content.Levels.Training[number - 1];
        (string Outcome, int Earning, int Time)? result = null;
        Autopilot.Attach(game.Engine, TestGame.Content, (o, e, t) => result = (o, e, t));
        game.Open(SceneNames.GamePlay);

        var exam = new List<string>();
        int fines = 0;
        bool parkedChecked = false;
        double limit = lesson.TotalTrainingTime + Slack;
        while (result is null && game.Engine.Time.Time < limit + 70)
        {
            game.Engine.Step(frame);
            if (ExamLog.instance is { } log)
            {
                for (int i = exam.Count; i < log.Entries.Count; i++)
                {
                    var entry = log.Entries[i];
                    exam.Add($"{entry.Time:0.0}s {entry.Kind} '{entry.Message}' at ({entry.X:0}, {entry.Z:0})");
                    fines += entry.Kind == ExamEntryKind.Fine ? 1 : 0;
                }
            }
            if (!parkedChecked && Autopilot.instance is { Phase: AutopilotPhase.Parked } pilot && VehicleController.Player is { } car)
            {
                parkedChecked = true;
                var route = pilot.route!;
                var forward = Vector3.Normalize(car.Transform.Forward with { Y = 0 });
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, route.BayForward), -1f, 1f)) * 180f / MathF.PI;
                var off = car.Transform.Position - route.BayPosition;
                Assert.True(angle < 5f, $"lesson {number}: parked {angle:0.0}° off the bay's direction");
                Assert.True(MathF.Abs(off.X) < 1.2f && MathF.Abs(off.Z) < 1.2f, $"lesson {number}: parked {off} from the bay's centre");
                Assert.True(pilot.DrivingSeconds < lesson.TotalTrainingTime, $"lesson {number}: the drive took {pilot.DrivingSeconds:0} s of {lesson.TotalTrainingTime} s");
            }
        }
        string story = string.Join("; ", exam);
        Assert.True(result is not null, $"lesson {number}: no result after {game.Engine.Time.Time:0} s (autopilot {Autopilot.instance?.Phase}); exam: {story}");
        Assert.True(parkedChecked, $"lesson {number}: ended without the autopilot parking; exam: {story}");
        Assert.True(result.Value is { Outcome: PrefValues.LevelComplete, Earning: 100 }, $"lesson {number}: {result.Value}; exam: {story}");
        Assert.True(result.Value.Time > 0, $"lesson {number}: finished with {result.Value.Time} s left");
        Assert.True(fines == 0, $"lesson {number}: fined; exam: {story}");
        // The count the result screen judges the stars on agrees with the exam.
        Assert.Equal(0, prefs.ReadInt(PrefKeys.Fines));
    }
}

// Four classes, so the runner plays them side by side.
public sealed class AutopilotLessons1To5
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_autopilot_passes_the_lesson_without_a_fine(int number) => AutopilotLesson.Passes(number);
}

public sealed class AutopilotLessons6To10
{
    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void The_autopilot_passes_the_lesson_without_a_fine(int number) => AutopilotLesson.Passes(number);
}

public sealed class AutopilotLessons11To15
{
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    public void The_autopilot_passes_the_lesson_without_a_fine(int number) => AutopilotLesson.Passes(number);
}

public sealed class AutopilotLessons16To20
{
    [Theory]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(20)]
    public void The_autopilot_passes_the_lesson_without_a_fine(int number) => AutopilotLesson.Passes(number);
}

public sealed class AutopilotLessonVehicles
{
    // The longest bus and lorry once missed the bay: the car's tight turn into the lot is more than
    // their wheels can follow, and they ran out of time trying.
    [Theory]
    [InlineData(1, "Bus", 1)]
    [InlineData(1, "Bus", 2)]
    [InlineData(1, "Truck", 1)]
    [InlineData(1, "Truck", 5)]
    public void The_autopilot_passes_the_first_lesson_without_a_fine_in_a_bus_or_a_lorry(int number, string category, int vehicle) =>
        AutopilotLesson.Passes(number, category: category, vehicle: vehicle);
}

public sealed class AutopilotLessonFrameSteps
{
    // At 15 frames a second seed 6 once met a car at a give-way crossing that set off with the
    // autopilot, both having waited for the same car to clear: the traffic then drove into the
    // player turning across it (traffic waited for traffic only).
    [Theory]
    [InlineData(20, 6, 15)]
    public void The_autopilot_passes_the_lesson_without_a_fine_at_a_low_frame_rate(int number, int seed, int framesPerSecond) =>
        AutopilotLesson.Passes(number, seed, framesPerSecond);
}
