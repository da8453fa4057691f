using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.scenes.gameplay;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.Tests.Gameplay;

public sealed class ExamHistoryTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "ds-history-tests", Guid.NewGuid().ToString("N"));
    readonly GameLog _log = GameLog.InMemory();

    string HistoryPath => Path.Combine(_folder, ExamHistory.FileName);

    [Fact]
    public void Appending_keeps_the_last_20_attempts_in_order_with_their_entries_and_route()
    {
        for (int level = 1; level <= 25; level++)
            ExamHistory.Append(_folder, GameOverTests.Report("Training", level, PrefValues.LevelComplete,
                [GameOverTests.Entry(level, ExamEntryKind.Fine, "You did not Follow STOP")], [[1.5f, -2f], [3f, level]],
                ended: new DateTime(2026, 12, 23, 8, level, 0, DateTimeKind.Utc)), _log);

        var stored = ExamHistory.Load(_folder, _log);
        Assert.Equal(ExamHistory.Kept, stored.Count);
        Assert.Equal(Enumerable.Range(6, 20), stored.Select(r => r.Level));
        var last = stored[^1];
        Assert.Equal(new DateTime(2026, 12, 23, 8, 25, 0, DateTimeKind.Utc), last.EndedUtc);
        Assert.Equal(new ExamEntry(25, ExamEntryKind.Fine, "You did not Follow STOP", 25, -25), Assert.Single(last.Entries));
        Assert.Equal([3f, 25f], last.Route[1]);
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Version\": 1}")]
    [InlineData("{\"Version\": 1, \"Attempts\": [null]}")]
    [InlineData("{\"Version\": 1, \"Attempts\": [{\"Level\": 3}]}")]
    public void An_unreadable_history_is_set_aside_and_a_fresh_one_keeps_the_new_report(string corrupt)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(HistoryPath, corrupt);

        var report = GameOverTests.Report("Training", 7, PrefValues.Crash, [], []);
        ExamHistory.Append(_folder, report, _log);

        Assert.Equal(corrupt, File.ReadAllText(Path.Combine(_folder, ExamHistory.SetAsideFileName)));
        Assert.Equal(report.EndedUtc, Assert.Single(ExamHistory.Load(_folder, _log)).EndedUtc);
        Assert.Single(_log.Lines, l => l.Contains("moved it to", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_folder_loads_as_no_history_and_is_made_on_the_first_append()
    {
        Assert.Empty(ExamHistory.Load(_folder, _log));
        ExamHistory.Append(_folder, GameOverTests.Report("FreeRide", 0, PrefValues.LevelComplete, [], []), _log);
        Assert.Single(ExamHistory.Load(_folder, _log));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData(true, true, false, "Crash", 0)]
    [InlineData(true, false, true, "LevelComplete", 0)]
    [InlineData(false, true, true, "Crash", 0)]
    [InlineData(true, false, false, "LevelComplete", 100)]
    public void The_stored_report_is_the_outcome_the_result_screen_reads_when_end_conditions_meet_in_one_frame(bool goal, bool fail, bool timeOut, string outcome, int earning)
    {
        using var game = new ResultScreenGame();
        game.Prefs.WriteText(PrefKeys.Mode, PrefValues.Training);
        game.Prefs.WriteInt(PrefKeys.TrainingLevels, 1);
        game.Engine.Scenes.Register("Exam Fixture", _ =>
        {
            HudBuilder.Build(game.Engine, [90f], [60f]);
            new SceneObject("ExamLog").AddBehaviour<ExamLog>().Route = [[0f, 0f], [0f, -50f]];
        });
        game.Open("Exam Fixture");
        game.Frames(1);
        var manager = UIManager.instance!;
        ExamLog.instance!.Record(ExamEntryKind.Fine, "You did not Follow STOP", new System.Numerics.Vector3(0, 0, -20));
        if (timeOut)
        {
            manager.isMissionStart = true;
            manager.mytime = 0.001f;
        }
        manager.endPosition = goal;
        manager.gameOver = fail;
        game.Frames(3);

        Assert.Equal(outcome, game.Prefs.ReadText(PrefKeys.GameOver));
        Assert.Equal(earning, game.Prefs.ReadInt(PrefKeys.Earning));
        var stored = Assert.Single(ExamHistory.Load(game.Folder, game.Log));
        Assert.Equal((outcome, earning, 1, "You did not Follow STOP"), (stored.Outcome, stored.Earning, stored.Level, stored.Entries[0].Message));
        Assert.Equal(2, stored.Route.Count);

        Assert.Equal(SceneNames.GameOver, game.Engine.Scenes.Active!.Name);
        Assert.Equal(outcome, game.Find("Canvas/Report").GetBehaviour<ExamReportView>()!.Shown!.Outcome);
    }

    [Theory]
    [InlineData("Training", 1, true)]
    [InlineData("Training", 20, true)]
    [InlineData("Training", 0, false)]
    [InlineData("Training", 21, false)]
    [InlineData("FreeRide", 1, false)]
    [InlineData("Carrier", 1, false)]
    public void Only_a_lesson_of_the_list_brings_its_route_to_the_report(string mode, int level, bool hasRoute)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.WriteText(PrefKeys.Mode, mode);
        prefs.WriteInt(PrefKeys.TrainingLevels, level);
        var route = ExamLog.LessonRouteOf(prefs, Support.TestGame.Content);
        Assert.Equal(hasRoute, route.Count >= 2);
        if (hasRoute) Assert.All(route, p => Assert.Equal(2, p.Length));
        else Assert.Empty(route);
    }

    public void Dispose()
    {
        _log.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
