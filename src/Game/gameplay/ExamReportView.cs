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

    /// <summary>The heading over the advice in the list; it takes the line just above the first advice shown.</summary>
    public UiText? adviceHeading;

    /// <summary>The line under the result screen's outcome title, set from this attempt's report as the screen starts.</summary>
    public UiText? headline;

    /// <summary>The outcome and mode the screen shows ("GameOver", "Mode"), for <see cref="headline"/>.</summary>
    public string outcome = "", mode = "";

    /// <summary>When the list has advice and other remarks, the advice keeps at least this many of its lines.</summary>
    public const int AdviceRows = 3;

    /// <summary>Messages longer than this are set smaller, on two lines.</summary>
    public const int LongMessage = 34;

    /// <summary>Gives the report shown when the screen starts (the result screen's: the newest stored one); read then, not while the screen is built.</summary>
    public Func<ExamReport?>? firstReport;

    public ExamReport? Shown { get; private set; }

    protected override void OnSceneStart()
    {
        if (firstReport == null) return;
        var report = firstReport();
        Show(report);
        // The newest stored report is this attempt's only if it was played and ended as the screen says;
        // otherwise the history missed this one and its fines are not known.
        if (headline != null)
        {
            bool ours = report is { } r && r.Outcome == outcome && r.Mode == mode && r.Level == ExamLog.LevelPlayed(Engine.Preferences, mode);
            headline.Text = ResultHeadline.For(outcome, mode, ours ? report : null);
        }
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

    /// <summary>
    /// How the list's lines are shared when a report has <paramref name="advice"/> advice entries and
    /// <paramref name="others"/> other entries: the remarks first, then the advice under its heading
    /// (which takes a line). Each side keeps room when both are there; what does not fit is counted.
    /// </summary>
    public static (int Others, int Advice) Shares(int others, int advice, int lines)
    {
        if (advice == 0 || lines < 2) return (Math.Min(others, lines), 0);
        int room = lines - 1;
        int adviceShown = Math.Min(advice, Math.Max(room - others, Math.Min(AdviceRows, room)));
        return (Math.Min(others, room - adviceShown), adviceShown);
    }

    void ShowList(ExamReport? report)
    {
        var entries = report?.Entries ?? [];
        int count = entries.Count, advice = 0;
        foreach (var e in entries)
            if (e.Kind == ExamEntryKind.Advice) advice++;
        var (othersShown, adviceShown) = Shares(count - advice, advice, rows.Count);
        // Lines: the first remarks, then the heading's line, then the first advice; entries keep their
        // number of the whole report, as on the map.
        int line = 0, othersLeft = othersShown, adviceLeft = adviceShown;
        for (int i = 0; i < count; i++)
        {
            bool isAdvice = entries[i].Kind == ExamEntryKind.Advice;
            if (isAdvice || othersLeft == 0) continue;
            ShowRow(rows[line++], entries[i], i);
            othersLeft--;
        }
        int headingLine = line;
        if (adviceShown > 0) line++;
        for (int i = 0; i < count && adviceLeft > 0; i++)
        {
            if (entries[i].Kind != ExamEntryKind.Advice) continue;
            ShowRow(rows[line++], entries[i], i);
            adviceLeft--;
        }
        for (int i = 0; i < rows.Count; i++)
            if (i >= line || (adviceShown > 0 && i == headingLine)) rows[i].Root.SetActive(false);
        if (adviceHeading != null)
        {
            adviceHeading.Object.SetActive(adviceShown > 0);
            if (adviceShown > 0 && adviceHeading.Object.Rect is { } at && rows[headingLine].Root.Rect is { } slot)
                at.AnchoredPosition = slot.AnchoredPosition;
        }
        if (moreText != null)
        {
            int hidden = count - othersShown - adviceShown;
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

    static void ShowRow(ExamReportRow row, ExamEntry entry, int index)
    {
        row.Root.SetActive(true);
        row.Number.Text = (index + 1).ToString(CultureInfo.InvariantCulture);
        row.KindTag.Color = KindColor(entry.Kind);
        row.KindText.Text = KindName(entry.Kind);
        row.Time.Text = Clock(entry.Time);
        row.Message.Text = entry.Message;
        // Long messages take two smaller lines.
        row.Message.FontSize = entry.Message.Length > LongMessage ? 20 : 26;
    }

    public static string KindName(ExamEntryKind kind) => kind switch
    {
        ExamEntryKind.Fine => "FINE",
        ExamEntryKind.Warning => "WARNING",
        ExamEntryKind.Pass => "PASS",
        ExamEntryKind.Advice => "ADVICE",
        _ => "NOTICE",
    };

    /// <summary>The colour of each kind in the list, the tally and the map's markers; advice is violet, apart from the fines' red.</summary>
    public static Rgba KindColor(ExamEntryKind kind) => kind switch
    {
        ExamEntryKind.Fine => Theme.Danger,
        ExamEntryKind.Warning => Rgba.FromHex("#F59E0B"),
        ExamEntryKind.Pass => Theme.Go,
        ExamEntryKind.Advice => Rgba.FromHex("#8B5CF6"),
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
