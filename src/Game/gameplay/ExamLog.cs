using System.Numerics;
using System.Text.Json;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;

namespace DrivingSchool.Game.gameplay;

/// <summary>What an entry of the exam report is.</summary>
public enum ExamEntryKind
{
    /// <summary>A rule broken and paid for (or the one that failed the attempt).</summary>
    Fine,

    /// <summary>A warning without a fine: no-parking bay, leaving the mission area.</summary>
    Warning,

    /// <summary>A rule kept: yield or speed limit passed.</summary>
    Pass,

    /// <summary>A notice of what is ahead: crossroad, signal, T junction, two-way traffic.</summary>
    Notice,
}

/// <summary>One line of the exam report: seconds since the attempt began, what happened, and where (world X, Z).</summary>
public sealed record ExamEntry(float Time, ExamEntryKind Kind, string Message, float X, float Z);

/// <summary>
/// One finished attempt as the result screen shows it: mode, level, vehicle, outcome, the money and
/// time left, when it ended, every entry, and the lesson's route as world (X, Z) pairs (empty outside
/// training).
/// </summary>
public sealed record ExamReport(
    string Mode,
    int Level,
    string Vehicle,
    string Outcome,
    int Earning,
    int TimeLeft,
    DateTime EndedUtc,
    IReadOnlyList<ExamEntry> Entries,
    IReadOnlyList<float[]> Route);

/// <summary>
/// Collects the exam report of the attempt in progress. The examiner and the parking check record
/// into it; the HUD controller finishes it when the attempt ends, which appends it to the history
/// file in the data folder for the result screen to read.
/// </summary>
public sealed class ExamLog : Behaviour
{
    static readonly EngineLocal<ExamLog> s_instance = new();

    /// <summary>The live log of the gameplay scene.</summary>
    public static ExamLog? instance => s_instance.Value is { IsDestroyed: false } l ? l : null;

    readonly List<ExamEntry> _entries = [];

    /// <summary>The lesson's route on the ground, world (X, Z) pairs; set by the scene for training.</summary>
    public IReadOnlyList<float[]> Route { get; set; } = [];

    public IReadOnlyList<ExamEntry> Entries => _entries;

    /// <summary>The level number <paramref name="mode"/> keeps ("TrainingLevels" or "CarrierLevels"); 0 in the modes without levels.</summary>
    public static int LevelPlayed(IPreferenceStore prefs, string mode) => mode switch
    {
        state.PrefValues.Training => prefs.ReadInt(state.PrefKeys.TrainingLevels),
        state.PrefValues.Carrier => prefs.ReadInt(state.PrefKeys.CarrierLevels),
        _ => 0,
    };

    /// <summary>
    /// The route of the lesson "TrainingLevels" names, as (X, Z) pairs, when "Mode" is "Training";
    /// none in the other modes or for a level number outside the lesson list.
    /// </summary>
    public static IReadOnlyList<float[]> LessonRouteOf(IPreferenceStore prefs, GameContent content)
    {
        if (prefs.ReadText(state.PrefKeys.Mode) != state.PrefValues.Training) return [];
        int level = prefs.ReadInt(state.PrefKeys.TrainingLevels);
        var lessons = content.Levels.Training;
        if (level < 1 || level > lessons.Count) return [];
        return LessonRoute.For(content.City, lessons[level - 1]).ToPairs();
    }

    double _startedAt;

    protected override void OnCreated()
    {
        s_instance.Value = this;
        _startedAt = Engine.Time.Time;
    }

    /// <summary>Adds an entry at the current scene time and the given place.</summary>
    public void Record(ExamEntryKind kind, string message, Vector3 where) =>
        _entries.Add(new ExamEntry((float)(Engine.Time.Time - _startedAt), kind, message, where.X, where.Z));

    ExamReport? _stored;

    /// <summary>The report stored by the last <see cref="Finish"/>; null while the attempt runs.</summary>
    public ExamReport? Report => _stored;

    /// <summary>
    /// Ends the attempt's report with its outcome and stores it in the history. Several end conditions
    /// can hold in one frame and each writes its outcome; the result screen reads the last one, so a
    /// second call replaces the report stored by the first instead of adding another attempt.
    /// </summary>
    public ExamReport Finish(string outcome, int earning, int timeLeft)
    {
        var prefs = Engine.Preferences;
        string mode = prefs.ReadText(state.PrefKeys.Mode);
        int level = LevelPlayed(prefs, mode);
        var ended = _stored?.EndedUtc ?? Engine.App.UtcClock();
        var report = new ExamReport(mode, level, state.VehicleChoice.Read(prefs)?.Category ?? "", outcome, earning, timeLeft, ended, _entries.ToArray(), Route);
        ExamHistory.Store(Engine.App.DataFolder, report, _stored, Engine.Log);
        _stored = report;
        return report;
    }
}

/// <summary>The last attempts' reports, newest last, in one file of the data folder.</summary>
public static class ExamHistory
{
    public const string FileName = "exam-history.json";

    /// <summary>Where an unreadable history is moved, so it can still be looked at.</summary>
    public const string SetAsideFileName = FileName + ".bad";

    /// <summary>How many attempts the file keeps.</summary>
    public const int Kept = 20;

    /// <summary>The file's layout version; older layouts are read as they come.</summary>
    public const int Version = 1;

    sealed record HistoryFile(int Version, List<ExamReport> Attempts);

    static readonly JsonSerializerOptions s_json = new() { WriteIndented = true, Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() } };

    /// <summary>The stored reports, oldest first; an unreadable file gives none and is set aside.</summary>
    public static IReadOnlyList<ExamReport> Load(string dataFolder, GameLog log) => Read(dataFolder, log);

    /// <summary>Adds a report, dropping the oldest beyond <see cref="Kept"/>.</summary>
    public static void Append(string dataFolder, ExamReport report, GameLog log) => Store(dataFolder, report, null, log);

    /// <summary>
    /// Adds <paramref name="report"/>, or puts it in the place of <paramref name="replacing"/> when that
    /// one is still the newest stored attempt. Failing to write is logged; the game goes on.
    /// </summary>
    public static void Store(string dataFolder, ExamReport report, ExamReport? replacing, GameLog log)
    {
        ArgumentNullException.ThrowIfNull(report);
        var attempts = Read(dataFolder, log);
        if (replacing != null && attempts.Count > 0 && SameAttempt(attempts[^1], replacing)) attempts[^1] = report;
        else attempts.Add(report);
        if (attempts.Count > Kept) attempts.RemoveRange(0, attempts.Count - Kept);

        string path = Path.Combine(dataFolder, FileName);
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(dataFolder);
            File.WriteAllText(temp, JsonSerializer.Serialize(new HistoryFile(Version, attempts), s_json));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"Exam history: couldn't write {path}: {e.Message}");
            TryDelete(temp);
        }
    }

    static bool SameAttempt(ExamReport a, ExamReport b) =>
        a.EndedUtc == b.EndedUtc && a.Mode == b.Mode && a.Level == b.Level && a.Vehicle == b.Vehicle;

    static List<ExamReport> Read(string dataFolder, GameLog log)
    {
        string path = Path.Combine(dataFolder, FileName);
        string text;
        try
        {
            if (!File.Exists(path)) return [];
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            SetAside(path, e.Message, log);
            return [];
        }

        try
        {
            var file = JsonSerializer.Deserialize<HistoryFile>(text, s_json);
            if (file?.Attempts == null) throw new JsonException("no list of attempts");
            var attempts = new List<ExamReport>(file.Attempts.Count);
            foreach (var a in file.Attempts)
            {
                if (a?.Mode == null || a.Outcome == null || a.Entries == null || a.Route == null) throw new JsonException("an attempt lacks its fields");
                attempts.Add(a with { Vehicle = a.Vehicle ?? "" });
            }
            return attempts;
        }
        catch (JsonException e)
        {
            SetAside(path, e.Message, log);
            return [];
        }
    }

    /// <summary>Moves an unreadable history out of the way so a fresh one can start.</summary>
    static void SetAside(string path, string why, GameLog log)
    {
        string aside = Path.Combine(Path.GetDirectoryName(path) ?? "", SetAsideFileName);
        try
        {
            File.Move(path, aside, overwrite: true);
            log.Warn($"Exam history: {path} couldn't be read ({why}); moved it to {aside} and started a fresh history");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warn($"Exam history: {path} couldn't be read ({why}) nor moved aside ({e.Message}); starting a fresh history");
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temp file is harmless; the next write uses a new name.
        }
    }
}
