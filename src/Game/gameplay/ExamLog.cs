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

    /// <summary>
    /// Advice on driving no zone watches: off the road, into a building, over the centre line, far
    /// too fast. It costs nothing and changes neither the outcome nor the earning.
    /// </summary>
    Advice,
}

/// <summary>What an <see cref="ExamEntryKind.Advice"/> entry is about.</summary>
public enum AdviceKind
{
    /// <summary>On a sidewalk, through a park or a plaza, on the grass.</summary>
    OffRoad,

    /// <summary>Into a building at more than a brush.</summary>
    Building,

    /// <summary>Over the centre line where no rule zone watches it.</summary>
    CentreLine,

    /// <summary>Far over the speed of the street.</summary>
    Speeding,
}

/// <summary>
/// One line of the exam report: seconds since the attempt began, what happened, and where (world X,
/// Z). <paramref name="Street"/> names the nearest street where the city names it; <paramref name="Advice"/>
/// says what an advice entry is about. Both are absent in reports written before advice existed.
/// </summary>
public sealed record ExamEntry(float Time, ExamEntryKind Kind, string Message, float X, float Z, string? Street = null, AdviceKind? Advice = null);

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

    /// <summary>Adds an advice entry at the current scene time: what it is about, where, and the street there ("" for none).</summary>
    public void RecordAdvice(AdviceKind what, string message, Vector3 where, string street) =>
        _entries.Add(new ExamEntry((float)(Engine.Time.Time - _startedAt), ExamEntryKind.Advice, message, where.X, where.Z,
            street.Length > 0 ? street : null, what));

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

/// <summary>
/// The last attempts' reports, newest last, in one file of the data folder. What the game wrote is read
/// back whole; what it cannot have written is not shown: an attempt or an entry that is damaged (a
/// null, a missing field, a value of the wrong type, an entry kind or number out of range) is left out,
/// the file as it was is kept beside as <see cref="SetAsideFileName"/>, and the readable attempts stay.
/// A file that cannot be read at all is set aside whole and a fresh history starts.
/// </summary>
public static class ExamHistory
{
    public const string FileName = "exam-history.json";

    /// <summary>Where an unreadable history is moved, so it can still be looked at.</summary>
    public const string SetAsideFileName = FileName + ".bad";

    /// <summary>How many attempts the file keeps.</summary>
    public const int Kept = 20;

    /// <summary>
    /// The file's layout version; older layouts are read as they come. 2 added advice entries and the
    /// entries' optional "Street" and "Advice".
    /// </summary>
    public const int Version = 2;

    /// <summary>
    /// The largest history read; twenty attempts take a few dozen kilobytes, so a bigger file is not
    /// one the game wrote and is set aside unread.
    /// </summary>
    public const long MaxFileBytes = 4L << 20;

    sealed record HistoryFile(int Version, List<ExamReport> Attempts);

    /// <summary>The file as read: the attempts are looked at one by one, so one bad attempt does not cost the others.</summary>
    sealed record StoredFile(int Version, List<JsonElement>? Attempts);

    /// <summary>One stored attempt as read: its entries and route points are looked at one by one too.</summary>
    sealed record StoredAttempt(string? Mode, int Level, string? Vehicle, string? Outcome, int Earning, int TimeLeft, DateTime EndedUtc,
        List<JsonElement>? Entries, List<JsonElement>? Route);

    // Absent fields are left out, so an entry without advice is written as it was before advice existed.
    static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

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
        Write(dataFolder, attempts, log);
    }

    /// <summary>
    /// Removes the temporary files a write left behind when the game was stopped between writing and
    /// renaming ("exam-history.json.&lt;32 hex digits&gt;.tmp"); nothing else in the folder is touched.
    /// The app calls it at start, before anything writes the history.
    /// </summary>
    public static void RemoveStrayTempFiles(string dataFolder, GameLog log)
    {
        string[] strays;
        try
        {
            if (!Directory.Exists(dataFolder)) return;
            strays = Directory.GetFiles(dataFolder, FileName + ".*" + TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        int removed = 0;
        foreach (var stray in strays)
            if (IsTempName(Path.GetFileName(stray)) && TryDelete(stray)) removed++;
        if (removed > 0) log.Info($"Exam history: removed {removed} unfinished temporary file(s) from an earlier run");
    }

    const string TempSuffix = ".tmp";

    static string TempPath(string path) => path + "." + Guid.NewGuid().ToString("N") + TempSuffix;

    /// <summary>Whether <paramref name="name"/> is one of this history's temporary files, as <see cref="TempPath"/> makes them.</summary>
    static bool IsTempName(string name)
    {
        if (!name.StartsWith(FileName + ".", StringComparison.Ordinal) || !name.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        var guid = name.AsSpan(FileName.Length + 1, name.Length - FileName.Length - 1 - TempSuffix.Length);
        return guid.Length == 32 && !guid.ContainsAnyExcept("0123456789abcdef");
    }

    /// <summary>Writes the newest <see cref="Kept"/> attempts through a temporary file, so a stop halfway leaves the old file whole.</summary>
    static void Write(string dataFolder, List<ExamReport> attempts, GameLog log)
    {
        if (attempts.Count > Kept) attempts.RemoveRange(0, attempts.Count - Kept);
        string path = Path.Combine(dataFolder, FileName);
        string temp = TempPath(path);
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
            // Read capped and only as a regular file: a pipe would hold the screen, and a link to a device
            // such as /dev/zero would never end. Both are refused with their reason and set aside.
            text = SmallTextFile.Read(path, (int)MaxFileBytes);
            if (text.Length == 0)
            {
                // Nothing the game writes is empty.
                SetAside(path, "couldn't be read (it is empty)", "started a fresh history", log);
                return [];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            SetAside(path, $"couldn't be read ({e.Message})", "started a fresh history", log);
            return [];
        }

        List<ExamReport> attempts;
        int damaged;
        try
        {
            (attempts, damaged) = Parse(text);
        }
        catch (JsonException e)
        {
            SetAside(path, $"couldn't be read ({e.Message})", "started a fresh history", log);
            return [];
        }
        if (damaged > 0)
        {
            // The damaged file stays beside for a look; the readable attempts are written back at once,
            // so the next read is clean. Where the file cannot be moved it is left as it is, never overwritten.
            if (SetAside(path, $"held {damaged} damaged attempt(s) or entries, left out", $"kept the {attempts.Count} readable attempt(s)", log))
                Write(dataFolder, attempts, log);
        }
        return attempts;
    }

    /// <summary>The readable attempts of a history file and how many attempts or entries were left out; a file that is not a history throws.</summary>
    static (List<ExamReport> Attempts, int Damaged) Parse(string text)
    {
        var file = JsonSerializer.Deserialize<StoredFile>(text, s_json);
        if (file?.Attempts == null) throw new JsonException("no list of attempts");
        var attempts = new List<ExamReport>(file.Attempts.Count);
        int damaged = 0;
        foreach (var element in file.Attempts)
        {
            var a = TryRead<StoredAttempt>(element);
            if (a?.Mode == null || a.Outcome == null || a.Entries == null || a.Route == null)
            {
                damaged++;
                continue;
            }
            var entries = new List<ExamEntry>(a.Entries.Count);
            foreach (var e in a.Entries)
            {
                if (TryRead<ExamEntry>(e) is { Message: not null } entry && Enum.IsDefined(entry.Kind)
                    && (entry.Advice is not { } about || Enum.IsDefined(about))
                    && float.IsFinite(entry.Time) && float.IsFinite(entry.X) && float.IsFinite(entry.Z))
                    entries.Add(entry);
                else
                    damaged++;
            }
            // A route point that is not numbers keeps its place as an empty one: the report then shows no map.
            var route = new List<float[]>(a.Route.Count);
            foreach (var point in a.Route)
            {
                var pair = TryRead<float[]>(point);
                if (pair == null) damaged++;
                route.Add(pair ?? []);
            }
            attempts.Add(new ExamReport(a.Mode, a.Level, a.Vehicle ?? "", a.Outcome, a.Earning, a.TimeLeft, a.EndedUtc, entries, route));
        }
        return (attempts, damaged);
    }

    static T? TryRead<T>(JsonElement element) where T : class
    {
        if (element.ValueKind == JsonValueKind.Null) return null;
        try
        {
            return element.Deserialize<T>(s_json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Moves a damaged history out of the way; <paramref name="next"/> says what the game does instead.</summary>
    static bool SetAside(string path, string problem, string next, GameLog log)
    {
        string aside = Path.Combine(Path.GetDirectoryName(path) ?? "", SetAsideFileName);
        try
        {
            File.Move(path, aside, overwrite: true);
            log.Warn($"Exam history: {path} {problem}; moved it to {aside} and {next}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warn($"Exam history: {path} {problem} and couldn't be moved aside ({e.Message}); {next}");
            return false;
        }
    }

    static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temp file is harmless; the next write uses a new name.
            return false;
        }
    }
}
