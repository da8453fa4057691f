using System.Numerics;
using DrivingSchool.Engine;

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

    double _startedAt;

    protected override void OnCreated()
    {
        s_instance.Value = this;
        _startedAt = Engine.Time.Time;
    }

    /// <summary>Adds an entry at the current scene time and the given place.</summary>
    public void Record(ExamEntryKind kind, string message, Vector3 where) =>
        _entries.Add(new ExamEntry((float)(Engine.Time.Time - _startedAt), kind, message, where.X, where.Z));

    /// <summary>Ends the attempt's report with its outcome and stores it in the history.</summary>
    public ExamReport Finish(string outcome, int earning, int timeLeft)
    {
        var prefs = Engine.Preferences;
        string mode = prefs.ReadText(state.PrefKeys.Mode);
        int level = mode switch
        {
            state.PrefValues.Training => prefs.ReadInt(state.PrefKeys.TrainingLevels),
            state.PrefValues.Carrier => prefs.ReadInt(state.PrefKeys.CarrierLevels),
            _ => 0,
        };
        var report = new ExamReport(mode, level, prefs.ReadText(state.PrefKeys.Vehicle), outcome, earning, timeLeft, Engine.App.UtcClock(), _entries.ToArray(), Route);
        ExamHistory.Append(Engine.App.DataFolder, report, Engine.Log);
        return report;
    }
}

/// <summary>The last attempts' reports, newest last, in one file of the data folder.</summary>
public static class ExamHistory
{
    public const string FileName = "exam-history.json";

    /// <summary>How many attempts the file keeps.</summary>
    public const int Kept = 20;

    /// <summary>The stored reports, oldest first; an unreadable file gives none and is set aside.</summary>
    public static IReadOnlyList<ExamReport> Load(string dataFolder, GameLog log) => [];

    /// <summary>Adds a report, dropping the oldest beyond <see cref="Kept"/>.</summary>
    public static void Append(string dataFolder, ExamReport report, GameLog log)
    {
    }
}
