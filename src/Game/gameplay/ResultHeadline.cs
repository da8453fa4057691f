using System.Globalization;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// The line under the result screen's outcome title. Only a drive without a broken rule is praised;
/// a completed one with fines says so plainly. It changes words only: the pay is the result screen's.
/// </summary>
public static class ResultHeadline
{
    public const string Praise = "Well driven! The examiner is pleased.";
    public const string CleanWithAdvice = "No rule broken. Read the examiner's advice.";
    public const string TimeUp = "The clock ran out before you made it.";
    public const string Crash = "The attempt failed. Shake it off and try again.";

    /// <summary>
    /// The line for an attempt of <paramref name="mode"/> that ended <paramref name="outcome"/>, from its
    /// report; with no report (the history could not be kept) a completion gets a plain line.
    /// </summary>
    public static string For(string outcome, string mode, ExamReport? report) => outcome switch
    {
        PrefValues.TimeUp => TimeUp,
        PrefValues.Crash => Crash,
        _ when report == null => Completed(mode) + ".",
        _ => Count(report, ExamEntryKind.Fine) switch
        {
            0 when Count(report, ExamEntryKind.Advice) > 0 => CleanWithAdvice,
            0 => Praise,
            1 => Completed(mode) + ", with 1 fine.",
            var n => Completed(mode) + ", with " + n.ToString(CultureInfo.InvariantCulture) + " fines.",
        },
    };

    static string Completed(string mode) => mode switch
    {
        PrefValues.Carrier => "Mission complete",
        PrefValues.Training => "Lesson complete",
        _ => "Drive over",
    };

    static int Count(ExamReport report, ExamEntryKind kind)
    {
        int n = 0;
        foreach (var e in report.Entries)
            if (e.Kind == kind) n++;
        return n;
    }
}
