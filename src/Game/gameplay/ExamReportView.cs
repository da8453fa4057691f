using System.Globalization;
using DrivingSchool.Engine;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.gameplay;

/// <summary>One line of the report list: its number (as on the map), the kind's coloured tag, the time and the message.</summary>
public sealed class ExamReportRow
{
    public required SceneObject Root;
    public required UiText Number;
    public required UiImage KindTag;
    public required UiText KindText;
    public required UiText Time;
    public required UiText Message;
}

/// <summary>
/// The exam report on the result screen: a summary line, a small map with the lesson's route and a
/// numbered marker where each entry happened, and the entries as a list. Everything it shows comes
/// from pools made by the scene, so showing another report makes no new objects.
/// </summary>
public sealed class ExamReportView : Behaviour
{
    public UiText? summary;
    public UiText? emptyText;
    public UiText? moreText;

    /// <summary>The list's lines, top to bottom.</summary>
    public List<ExamReportRow> rows = new();

    /// <summary>The map picture: the city, the route and a numbered marker where each entry happened.</summary>
    public UiImage? map;

    /// <summary>Paints a report's map; null when there is nothing to show. Set by the scene, which knows the city.</summary>
    public Func<ExamReport, Sprite?>? mapPainter;

    /// <summary>The text shown instead of the map when there is nothing to draw.</summary>
    public UiText? mapEmptyText;

    /// <summary>How many entries of each kind, in the order of <see cref="ExamEntryKind"/>.</summary>
    public List<UiText> tally = new();

    /// <summary>The verdict under the tally: how many rules were broken.</summary>
    public UiText? verdict;

    /// <summary>Messages longer than this are set smaller, on two lines.</summary>
    public const int LongMessage = 34;

    /// <summary>Gives the report shown when the screen starts (the result screen's: the newest stored one); read then, not while the screen is built.</summary>
    public Func<ExamReport?>? firstReport;

    public ExamReport? Shown { get; private set; }

    protected override void OnSceneStart()
    {
        if (firstReport != null) Show(firstReport());
    }

    readonly Dictionary<ExamReport, Sprite?> _maps = new(ReferenceEqualityComparer.Instance);

    /// <summary>Shows <paramref name="report"/>, or the empty state when there is none.</summary>
    public void Show(ExamReport? report)
    {
        Shown = report;
        if (summary != null) summary.Text = report == null ? "" : Summary(report);
        ShowList(report);
        ShowTally(report);
        ShowMap(report);
    }

    void ShowList(ExamReport? report)
    {
        int count = report?.Entries.Count ?? 0;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            bool used = i < count;
            row.Root.SetActive(used);
            if (!used) continue;
            var entry = report!.Entries[i];
            row.Number.Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            row.KindTag.Color = KindColor(entry.Kind);
            row.KindText.Text = KindName(entry.Kind);
            row.Time.Text = Clock(entry.Time);
            row.Message.Text = entry.Message;
            // Long messages take two smaller lines.
            row.Message.FontSize = entry.Message.Length > LongMessage ? 20 : 26;
        }
        if (moreText != null)
        {
            int hidden = count - rows.Count;
            moreText.Object.SetActive(hidden > 0);
            if (hidden > 0) moreText.Text = "+ " + hidden.ToString(CultureInfo.InvariantCulture) + " more";
        }
        if (emptyText != null)
        {
            emptyText.Object.SetActive(count == 0);
            emptyText.Text = report == null ? "No exam report for this attempt." : "The examiner made no remarks on this drive.";
        }
    }

    void ShowMap(ExamReport? report)
    {
        Sprite? picture = null;
        if (report != null && mapPainter is { } paint && !_maps.TryGetValue(report, out picture))
        {
            picture = paint(report);
            // Each report's picture is painted once; going back to it in the history reuses it.
            _maps[report] = picture;
        }
        if (map != null)
        {
            map.Sprite = picture;
            map.Object.SetActive(picture != null);
        }
        mapEmptyText?.Object.SetActive(picture == null);
    }

    void ShowTally(ExamReport? report)
    {
        for (int k = 0; k < tally.Count; k++)
        {
            int count = 0;
            if (report != null)
                foreach (var e in report.Entries)
                    if ((int)e.Kind == k) count++;
            tally[k].Text = count.ToString(CultureInfo.InvariantCulture);
        }
        if (verdict != null) verdict.Text = FinesText(report);
    }

    /// <summary>"2 rules broken", or a clean sheet.</summary>
    public static string FinesText(ExamReport? report)
    {
        if (report == null) return "";
        int fines = 0;
        foreach (var e in report.Entries)
            if (e.Kind == ExamEntryKind.Fine) fines++;
        if (fines == 0) return "No rule broken";
        return fines == 1 ? "1 rule broken" : fines.ToString(CultureInfo.InvariantCulture) + " rules broken";
    }

    /// <summary>The report's heading, e.g. "Driving Lessons · Level 4 · Car · 08:12 UTC".</summary>
    public static string Summary(ExamReport report)
    {
        string mode = ExamHistoryList.ModeName(report.Mode);
        string text = report.Level > 0 ? mode + " · Level " + report.Level.ToString(CultureInfo.InvariantCulture) : mode;
        if (report.Vehicle.Length > 0) text += " · " + report.Vehicle;
        return text + " · " + report.EndedUtc.ToString("d MMM HH:mm", CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds as m:ss ("1:05"); negative times count as 0.</summary>
    public static string Clock(float seconds)
    {
        int whole = Math.Max(0, (int)seconds);
        return (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public static string KindName(ExamEntryKind kind) => kind switch
    {
        ExamEntryKind.Fine => "FINE",
        ExamEntryKind.Warning => "WARNING",
        ExamEntryKind.Pass => "PASS",
        _ => "NOTICE",
    };

    public static Rgba KindColor(ExamEntryKind kind) => kind switch
    {
        ExamEntryKind.Fine => Theme.Danger,
        ExamEntryKind.Warning => Rgba.FromHex("#F59E0B"),
        ExamEntryKind.Pass => Theme.Go,
        _ => Rgba.FromHex("#3E8EF7"),
    };
}

/// <summary>
/// The list of the last attempts: a button per attempt, newest first; picking one shows its report
/// in <see cref="report"/> and closes the list.
/// </summary>
public sealed class ExamHistoryList : Behaviour
{
    /// <summary>One line of the list.</summary>
    public sealed class Line
    {
        public required UiButton Button;
        public required UiText Date;
        public required UiText What;
        public required UiText Outcome;
        public required UiText Money;
    }

    public ExamReportView? report;
    public List<Line> lines = new();
    public UiText? emptyText;

    IReadOnlyList<ExamReport> _attempts = [];

    /// <summary>Fills the lines from <paramref name="attempts"/> (oldest first, as stored): newest on top.</summary>
    public void Fill(IReadOnlyList<ExamReport> attempts)
    {
        _attempts = attempts;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            bool used = i < attempts.Count;
            line.Button.Object.SetActive(used);
            if (!used) continue;
            var a = attempts[attempts.Count - 1 - i];
            line.Date.Text = a.EndedUtc.ToString("d MMM HH:mm", CultureInfo.InvariantCulture);
            line.What.Text = a.Level > 0 ? ModeName(a.Mode) + " " + a.Level.ToString(CultureInfo.InvariantCulture) : ModeName(a.Mode);
            line.Outcome.Text = OutcomeName(a.Outcome);
            line.Outcome.Color = OutcomeColor(a.Outcome);
            line.Money.Text = Money.Format(a.Earning);
        }
        emptyText?.Object.SetActive(attempts.Count == 0);
    }

    /// <summary>Shows the attempt on line <paramref name="line"/> (0 = newest) and closes the list.</summary>
    public void Pick(int line)
    {
        if (line < 0 || line >= _attempts.Count) return;
        report?.Show(_attempts[_attempts.Count - 1 - line]);
        Object.SetActive(false);
    }

    /// <summary>Opens the list with the stored attempts, or closes it.</summary>
    public void Toggle(IReadOnlyList<ExamReport> attempts)
    {
        if (Object.ActiveSelf)
        {
            Object.SetActive(false);
            return;
        }
        Fill(attempts);
        Object.SetActive(true);
    }

    // The names the main menu gives the modes.
    public static string ModeName(string mode) => mode switch
    {
        state.PrefValues.Training => "Driving Lessons",
        state.PrefValues.Carrier => "Career",
        state.PrefValues.FreeRide => "Free Ride",
        state.PrefValues.Multi => "Multiplayer",
        "" => "-",
        _ => mode,
    };

    public static string OutcomeName(string outcome) => outcome switch
    {
        state.PrefValues.LevelComplete => "Level Complete",
        state.PrefValues.TimeUp => "Time Up",
        state.PrefValues.Crash => "Crashed",
        _ => outcome,
    };

    public static Rgba OutcomeColor(string outcome) => outcome switch
    {
        state.PrefValues.LevelComplete => Theme.Go,
        state.PrefValues.TimeUp => Theme.Accent,
        state.PrefValues.Crash => Theme.Danger,
        _ => Theme.TextDim,
    };
}
