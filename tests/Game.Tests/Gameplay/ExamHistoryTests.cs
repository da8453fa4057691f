/*
 * Checks how finished attempts are kept in the history file: appended, capped in number, read
 * back, and rescued when the file is damaged or is no ordinary file. Many tests call ExamHistory
 * directly on a folder of their own, with an in-memory log whose lines show whether a file was set
 * aside. Others go through ResultScreenGame, to check that the result screen still works and
 * agrees with the stored report. The folder is not made up front, so a test that writes a file by
 * hand creates it first. Attempt and History compose the JSON that the damage cases then spoil.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.scenes.gameplay;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.Tests.Gameplay;

public sealed class ExamHistoryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name keeps one
    /// case from reading another's history.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "ds-history-tests", Guid.NewGuid().ToString("N"));
    readonly GameLog _log = GameLog.InMemory();

    string HistoryPath => Path.Combine(_folder, ExamHistory.FileName);

    [Fact]
    public void Appending_keeps_the_last_20_attempts_in_order_with_their_entries_and_route()
    {
        // The level is also written into the entry, the last route point and the minute of the end
        // time, so each stored attempt can be told from its neighbours in all its parts.
        for (int level = 1; level <= 25; level++)
            ExamHistory.Append(_folder, GameOverTests.Report("Training", level, PrefValues.LevelComplete,
                [GameOverTests.Entry(level, ExamEntryKind.Fine, "You did not Follow STOP")], [[1.5f, -2f], [3f, level]],
                ended: new DateTime(2026, 12, 23, 8, level, 0, DateTimeKind.Utc)), _log);

        var stored = ExamHistory.Load(_folder, _log);
        Assert.Equal(ExamHistory.Kept, stored.Count);
        // Of 25 attempts the oldest 5 are dropped, which leaves levels 6 to 25, oldest first.
        Assert.Equal(Enumerable.Range(6, 20), stored.Select(r => r.Level));
        var last = stored[^1];
        Assert.Equal(new DateTime(2026, 12, 23, 8, 25, 0, DateTimeKind.Utc), last.EndedUtc);
        Assert.Equal(new ExamEntry(25, ExamEntryKind.Fine, "You did not Follow STOP", 25, -25), Assert.Single(last.Entries));
        Assert.Equal([3f, 25f], last.Route[1]);
        // Neither a leftover temporary file nor a log line is acceptable after ordinary appends.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The cases go from broken syntax, through a wrong root type and a missing list, to attempts
    /// that are null or lack nearly every field. None holds a readable attempt, so the new report
    /// ends up alone in the file.
    /// </summary>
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
        // Append and Load have both run by now, yet there is one line: the load finds the fresh
        // file, with nothing left to set aside.
        Assert.Single(_log.Lines, l => l.Contains("moved it to", StringComparison.Ordinal));
    }

    /// <summary>
    /// The readable entry placed beside the damaged ones; its message is what the result screen
    /// must show in its first row.
    /// </summary>
    const string GoodEntry = """{"Time": 4, "Kind": "Fine", "Message": "You Break Signal", "X": 4, "Z": -4}""";

    /// <summary>
    /// The level also fills the last digit of the end time's minute, so it has to be a single
    /// digit. A levelValue is pasted in as raw JSON in place of the number, which lets a case put
    /// text or an oversized number there while the time stays valid.
    /// </summary>
    static string Attempt(int level, string entries = GoodEntry, string route = "[[0, 0], [0, -50]]", string levelValue = "") =>
        $$"""{"Mode": "Training", "Level": {{(levelValue.Length > 0 ? levelValue : level.ToString(System.Globalization.CultureInfo.InvariantCulture))}}, "Vehicle": "Car", "Outcome": "Crash", "Earning": 0, "TimeLeft": 12, "EndedUtc": "2026-12-23T07:0{{level}}:00Z", "Entries": [{{entries}}], "Route": {{route}}}""";

    /// <summary>
    /// Joins the attempts as raw text, so a case can pass a bare null or a partial object as one of
    /// them.
    /// </summary>
    static string History(params string[] attempts) => $$"""{"Version": 1, "Attempts": [{{string.Join(", ", attempts)}}]}""";

    /// <summary>Damaged histories: the file, then the newest readable attempt's level (0: none) and how many of its entries show.</summary>
    public static TheoryData<string, string, int, int> DamagedHistories => new()
    {
        { "a null entry", History(Attempt(1), Attempt(2, "null, " + GoodEntry)), 2, 1 },
        { "an entry lacking its message", History(Attempt(1), Attempt(2, """{"Time": 4, "Kind": "Fine", "X": 1, "Z": 1}, """ + GoodEntry)), 2, 1 },
        { "an entry of an unknown kind", History(Attempt(1), Attempt(2, """{"Time": 4, "Kind": "Bogus", "Message": "?", "X": 1, "Z": 1}, {"Time": 4, "Kind": 99, "Message": "?", "X": 1, "Z": 1}, """ + GoodEntry)), 2, 1 },
        { "an entry with text for a number", History(Attempt(1), Attempt(2, """{"Time": "soon", "Kind": "Fine", "Message": "?", "X": 1, "Z": 1}, """ + GoodEntry)), 2, 1 },
        { "an advice entry about something unknown", History(Attempt(1), Attempt(2, """{"Time": 4, "Kind": "Advice", "Message": "?", "X": 1, "Z": 1, "Advice": "Bogus"}, """ + GoodEntry)), 2, 1 },
        { "an entry far off the map", History(Attempt(1), Attempt(2, """{"Time": 4, "Kind": "Fine", "Message": "?", "X": 1e39, "Z": 1}, """ + GoodEntry)), 2, 1 },
        { "a route point of text", History(Attempt(1), Attempt(2, route: """[[0, 0], ["east", "north"]]""")), 2, 1 },
        { "a null attempt", History(Attempt(1), "null"), 1, 1 },
        { "an attempt lacking its outcome", History(Attempt(1), """{"Mode": "Training", "Level": 2, "Entries": [], "Route": []}"""), 1, 1 },
        { "an attempt with text for a number", History(Attempt(1), Attempt(2, levelValue: "\"two\"")), 1, 1 },
        { "an attempt with a level beyond 32 bits", History(Attempt(1), Attempt(2, levelValue: "99999999999")), 1, 1 },
        { "a list of attempts that is not a list", """{"Version": 1, "Attempts": {"Level": 3}}""", 0, 0 },
        { "a truncated file", History(Attempt(1), Attempt(2))[..150], 0, 0 },
        { "an empty file", "", 0, 0 },
        { "a file far bigger than any history", History(Attempt(1)) + new string(' ', (int)ExamHistory.MaxFileBytes), 0, 0 },
    };

    /// <summary>
    /// Damage costs only the smallest part that holds it. A null entry in attempt 2 still shows
    /// level 2 with its 1 good entry; an attempt 2 with text for its level is dropped whole and
    /// level 1 shows; a file cut short gives 0 and 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedHistories))]
    public void A_damaged_history_shows_what_is_readable_keeps_the_file_aside_and_the_result_screen_still_pays(string damage, string file, int shownLevel, int shownEntries)
    {
        using var game = new ResultScreenGame();
        // The damaged file has to be in place before the result screen opens, as that is when the
        // history is read and the report shown.
        File.WriteAllText(Path.Combine(game.Folder, ExamHistory.FileName), file);
        game.Prefs.WriteInt(PrefKeys.TotalEarning, 500);
        game.Attempt(PrefValues.Training, PrefValues.LevelComplete, earning: 80, level: 3, unlocked: 3).OpenResult();

        // The screen is up and the attempt is paid in, whatever the history held.
        Assert.Equal(SceneNames.GameOver, game.Engine.Scenes.Active!.Name);
        // The 500 already held plus the 80 earned.
        Assert.Equal(580, game.Prefs.ReadInt(PrefKeys.TotalEarning));
        // Passing level 3, the highest one unlocked so far, opens level 4.
        Assert.Equal(4, game.Prefs.ReadInt(PrefKeys.UnlockedTrainingLevel));
        Assert.True(game.Find("Canvas/Result/levelComplete").ActiveSelf, damage);
        Assert.Equal("$80", game.Controller.totalEarningTxt!.Text);
        Assert.Equal(0, game.Engine.ExceptionCount);

        var shown = game.Find("Canvas/Report").GetBehaviour<ExamReportView>()!.Shown;
        // A level of 0 stands for no report at all, as in the cases where nothing in the file was
        // readable.
        Assert.Equal(shownLevel, shown?.Level ?? 0);
        Assert.Equal(shownEntries, shown?.Entries.Count ?? 0);
        if (shown != null) Assert.Equal("You Break Signal", game.Find("Canvas/Report/Entries/Row1/Message").GetBehaviour<UiText>()!.Text);
        else Assert.True(game.Find("Canvas/Report/NoEntries").ActiveSelf);

        // The file as it was is kept for a look, said once; what was readable now reads clean.
        Assert.Equal(file, File.ReadAllText(Path.Combine(game.Folder, ExamHistory.SetAsideFileName)));
        Assert.Single(game.Log.Lines, l => l.Contains("moved it to", StringComparison.Ordinal));
        var again = ExamHistory.Load(game.Folder, game.Log);
        Assert.Equal(shownLevel, again.Count > 0 ? again[^1].Level : 0);
        // Counted again after a further load: the damage must not be reported a second time.
        Assert.Single(game.Log.Lines, l => l.Contains("moved it to", StringComparison.Ordinal));
    }

    [Fact]
    public void A_history_written_before_advice_existed_reads_whole_and_advice_round_trips_beside_it()
    {
        // Layout 1: entries of the four old kinds, without "Street" or "Advice".
        Directory.CreateDirectory(_folder);
        string old = History(Attempt(1, GoodEntry + """, {"Time": 9, "Kind": "Warning", "Message": "I think you are not Interested in Game?", "X": 3, "Z": 5}, {"Time": 12, "Kind": "Notice", "Message": "Cross Road ahead.", "X": 0, "Z": 1}, {"Time": 14, "Kind": "Pass", "Message": "Great! You Follow the Rule.", "X": 0, "Z": 2}"""));
        File.WriteAllText(HistoryPath, old);

        var first = Assert.Single(ExamHistory.Load(_folder, _log));
        Assert.Equal([ExamEntryKind.Fine, ExamEntryKind.Warning, ExamEntryKind.Notice, ExamEntryKind.Pass], first.Entries.Select(e => e.Kind));
        // Fields that the old layout lacks come back as null, not as empty text or a default kind.
        Assert.All(first.Entries, e => Assert.Equal((null, null), (e.Street, e.Advice)));
        // Loading an old file leaves its text untouched and does not convert it.
        Assert.Equal(old, File.ReadAllText(HistoryPath));

        var advice = new ExamEntry(20, ExamEntryKind.Advice, "Drove on the sidewalk (Mill Street)", 135, 98.5f, "Mill Street", AdviceKind.OffRoad);
        ExamHistory.Append(_folder, GameOverTests.Report("Training", 2, PrefValues.LevelComplete, [GameOverTests.Entry(3, ExamEntryKind.Pass, "Parked"), advice], []), _log);

        var both = ExamHistory.Load(_folder, _log);
        // The append has rewritten the file by now, so this shows that the old entries survive the
        // rewrite with equal values.
        Assert.Equal(first.Entries, both[0].Entries);
        Assert.Equal(advice, both[1].Entries[1]);
        Assert.Empty(_log.Lines);
        Assert.False(File.Exists(Path.Combine(_folder, ExamHistory.SetAsideFileName)));
        // An entry without advice is written as before: no empty fields.
        Assert.DoesNotContain("\"Street\": null", File.ReadAllText(HistoryPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_history_that_is_a_pipe_is_set_aside_unopened()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("named pipes in the file system are a Unix thing");
        Directory.CreateDirectory(_folder);
        // Opening a pipe for reading blocks until something opens it for writing, and nothing here
        // does, so a load that opened it would hang instead of failing.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", HistoryPath)) mkfifo.WaitForExit();

        Assert.Empty(ExamHistory.Load(_folder, _log));
        Assert.False(File.Exists(HistoryPath));
        Assert.Single(_log.Lines, l => l.Contains("moved it to", StringComparison.Ordinal));
    }

    /// <summary>
    /// Neither device ever reaches an end, so reading the link like an ordinary file would not
    /// finish.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public void A_history_that_links_to_a_device_is_set_aside_unread(string device)
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("devices in the file system are a Unix thing");
        Directory.CreateDirectory(_folder);
        File.CreateSymbolicLink(HistoryPath, device);

        Assert.Empty(ExamHistory.Load(_folder, _log));
        Assert.False(File.Exists(HistoryPath));
        Assert.Single(_log.Lines, l => l.Contains("moved it to", StringComparison.Ordinal));
    }

    [Fact]
    public void The_temporary_files_of_writes_stopped_halfway_are_removed_at_start_and_nothing_else()
    {
        Directory.CreateDirectory(_folder);
        // The form that counts as a stray: the history's full name, a dot, 32 lowercase hex digits
        // and .tmp.
        string[] strays = [HistoryPath + "." + Guid.NewGuid().ToString("N") + ".tmp", HistoryPath + "." + Guid.NewGuid().ToString("N") + ".tmp"];
        // Near misses, each differing from that form in one way or another: the history itself, a
        // set-aside copy, a word instead of digits, uppercase digits, another file's temporary,
        // and a missing dot before the digits.
        string[] others =
        [
            HistoryPath,
            HistoryPath + ".bad",
            HistoryPath + ".notes.tmp",
            HistoryPath + "." + Guid.NewGuid().ToString("N").ToUpperInvariant() + ".tmp",
            Path.Combine(_folder, "prefs.sqlite." + Guid.NewGuid().ToString("N") + ".tmp"),
            Path.Combine(_folder, "exam-history.json" + Guid.NewGuid().ToString("N") + ".tmp"),
        ];
        foreach (var f in strays.Concat(others)) File.WriteAllText(f, "{");
        // A folder whose name fits the form exactly, which must stay because only files are
        // removed.
        Directory.CreateDirectory(HistoryPath + "." + Guid.NewGuid().ToString("N") + ".tmp");

        ExamHistory.RemoveStrayTempFiles(_folder, _log);

        Assert.All(strays, f => Assert.False(File.Exists(f), f));
        Assert.All(others, f => Assert.True(File.Exists(f), f));
        Assert.Single(Directory.GetDirectories(_folder));
        Assert.Single(_log.Lines, l => l.Contains("removed 2 unfinished temporary file(s)", StringComparison.Ordinal));
        // A folder that does not exist must be passed over without an exception.
        ExamHistory.RemoveStrayTempFiles(Path.Combine(_folder, "missing"), _log);
    }

    [Fact]
    public void A_missing_folder_loads_as_no_history_and_is_made_on_the_first_append()
    {
        // Nothing has created the folder yet; a first start like this counts as an empty history
        // and not as damage, so the log stays empty to the end.
        Assert.Empty(ExamHistory.Load(_folder, _log));
        ExamHistory.Append(_folder, GameOverTests.Report("FreeRide", 0, PrefValues.LevelComplete, [], []), _log);
        Assert.Single(ExamHistory.Load(_folder, _log));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// A failure outranks the goal and the clock, so goal and failure together give Crash. The goal
    /// outranks the clock, but with the time run out it pays 0; only the goal on its own pays 100.
    /// </summary>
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
            // The scene holds just the HUD and the log, and the route is set by hand; its two
            // points are the ones counted in the stored report below.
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
            // Leaves a thousandth of a second on the clock, so that it runs out together with the
            // flags set below, which is the meeting of end conditions under test.
            manager.mytime = 0.001f;
        }
        manager.endPosition = goal;
        manager.gameOver = fail;
        game.Frames(3);

        Assert.Equal(outcome, game.Prefs.ReadText(PrefKeys.GameOver));
        Assert.Equal(earning, game.Prefs.ReadInt(PrefKeys.Earning));
        // One report must be stored even when several end conditions held at once, and its outcome
        // and earning must match the preferences that the result screen reads.
        var stored = Assert.Single(ExamHistory.Load(game.Folder, game.Log));
        Assert.Equal((outcome, earning, 1, "You did not Follow STOP"), (stored.Outcome, stored.Earning, stored.Level, stored.Entries[0].Message));
        Assert.Equal(2, stored.Route.Count);

        Assert.Equal(SceneNames.GameOver, game.Engine.Scenes.Active!.Name);
        Assert.Equal(outcome, game.Find("Canvas/Report").GetBehaviour<ExamReportView>()!.Shown!.Outcome);
    }

    /// <summary>
    /// Levels 1 and 20 are the ends of the lesson list, with 0 and 21 just outside it. The other
    /// modes get no route even with a level that would be valid in training.
    /// </summary>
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
        // Each route point is a pair of coordinates, and a route that exists has at least two
        // points, enough to draw a line.
        if (hasRoute) Assert.All(route, p => Assert.Equal(2, p.Length));
        else Assert.Empty(route);
    }

    public void Dispose()
    {
        _log.Dispose();
        // Tests that work in the folder of a ResultScreenGame never create this one, and deleting
        // a missing folder would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
