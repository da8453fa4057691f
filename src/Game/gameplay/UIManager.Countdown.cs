using System.Globalization;
using DrivingSchool.Engine;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.gameplay;

// The attempt's countdown and the end of the attempt.
public sealed partial class UIManager
{
    /// <summary>Below this many seconds the time label turns red and pulses.</summary>
    public const float HurryUpSeconds = 11f;

    /// <summary>The earning a career level pays when its countdown runs out.</summary>
    public const int CarrierEarning = 200;

    // The label is cut from the time-span text, which only changes with these three values.
    (bool Negative, long WholeSeconds, bool OverMinute) _shownTime = (false, long.MinValue, false);
    bool _resultRequested;
    bool _endRequested;

    /// <summary>
    /// The attempt check, every frame: the countdown (while started and not paused), then the goal,
    /// then the failure. When several hold in one frame every step writes its outcome and the last
    /// write wins: failure over goal, both over the countdown's outcome.
    /// </summary>
    public void gameCalculation()
    {
        // A result screen that cannot load is not asked for again every frame.
        if (_resultRequested) return;
        CheckAttempt();
        if (_endRequested) _resultRequested = true;
    }

    void CheckAttempt()
    {
        if (isMissionStart && !isPause) Countdown();

        if (endPosition)
        {
            if (gameOver)
            {
                EndAttempt(0, PrefValues.Crash);
                return;
            }
            EndAttempt(null, PrefValues.LevelComplete);
        }
        if (gameOver) EndAttempt(0, PrefValues.Crash);
    }

    void Countdown()
    {
        remainTime = ToTimeSpan(mytime);
        ShowTime(remainTime);
        mytime -= Engine.Time.DeltaTime;
        if (mytime >= HurryUpSeconds) return;
        Alarm(timeText);
        if (mytime > 0f) return;
        switch (Engine.Preferences.ReadText(PrefKeys.Mode))
        {
            case PrefValues.Training:
                EndAttempt(0, PrefValues.TimeUp);
                break;
            case PrefValues.Carrier:
                // Surviving the career's time limit is the level's success.
                EndAttempt(CarrierEarning, PrefValues.LevelComplete);
                break;
            // Free ride and the contest go on below zero.
        }
    }

    void ShowTime(TimeSpan span)
    {
        if (timeText == null) return;
        var key = LabelKey(span);
        if (key == _shownTime) return;
        _shownTime = key;
        timeText.Text = CachedTimeLabel(span, key);
    }

    static (bool Negative, long WholeSeconds, bool OverMinute) LabelKey(TimeSpan span) =>
        (span.Ticks < 0, span.Ticks / TimeSpan.TicksPerSecond, span > OneMinute);

    /// <summary>Labels kept for whole seconds up to this; every attempt counts down through the same ones.</summary>
    const int KeptLabelSeconds = 600;

    readonly string?[] _labelsUpToMinute = new string?[61];
    readonly string?[] _labelsOverMinute = new string?[KeptLabelSeconds + 1];

    string CachedTimeLabel(TimeSpan span, (bool Negative, long WholeSeconds, bool OverMinute) key)
    {
        var kept = key.OverMinute ? _labelsOverMinute : _labelsUpToMinute;
        if (key.Negative || key.WholeSeconds >= kept.Length) return TimeLabel(span);
        return kept[key.WholeSeconds] ??= TimeLabel(span);
    }

    /// <summary>Cuts every label the countdown from <paramref name="seconds"/> will show, so the countdown itself makes no garbage.</summary>
    void KeepTimeLabels(float seconds)
    {
        int last = Math.Min(KeptLabelSeconds, (int)MathF.Ceiling(Math.Max(0f, seconds)));
        for (int s = 0; s <= last; s++)
        {
            // Whole and half seconds: exactly one minute and just over it read differently.
            var whole = TimeSpan.FromSeconds(s);
            var half = whole + TimeSpan.FromMilliseconds(500);
            CachedTimeLabel(whole, LabelKey(whole));
            CachedTimeLabel(half, LabelKey(half));
        }
    }

    static readonly TimeSpan OneMinute = TimeSpan.FromSeconds(60);

    /// <summary><paramref name="seconds"/> as a time span, rounded to whole milliseconds.</summary>
    public static TimeSpan ToTimeSpan(float seconds) =>
        new((long)Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero) * TimeSpan.TicksPerMillisecond);

    /// <summary>
    /// The remaining-time label: over a minute a space, the minutes' last digit, a colon and the
    /// seconds (" 1:23"); otherwise a space, the two-digit seconds and " Sec" (" 45 Sec"). Both are cut
    /// at fixed places out of the time span's standard text [-]hh:mm:ss[.fffffff], so a negative span
    /// gives the characters that happen to stand there (−5 s shows " :0 Sec").
    /// </summary>
    public static string TimeLabel(TimeSpan span)
    {
        string text = span.ToString("c", CultureInfo.InvariantCulture);
        return span > OneMinute ? " " + text.Substring(4, 4) : " " + text.Substring(6, 2) + " Sec";
    }

    /// <summary>Writes the outcome ("Earning" when given, "Time", "GameOver", in that order) and loads the result screen.</summary>
    void EndAttempt(int? earning, string outcome)
    {
        var prefs = Engine.Preferences;
        // The attempt's report is one commit, so the result screen never reads half of it.
        var report = new PreferenceChanges();
        if (earning is int e) report.SetInt(PrefKeys.Earning, e);
        prefs.WriteTogether(report.SetInt(PrefKeys.Time, (int)mytime).SetText(PrefKeys.GameOver, outcome));
        // A later end condition of this frame replaces this report, as it does the keys.
        ExamLog.instance?.Finish(outcome, prefs.ReadInt(PrefKeys.Earning), (int)mytime);
        // The switch happens at the end of the frame, so later steps of this frame may still overwrite the outcome.
        Engine.Scenes.Load(SceneNames.GameOver);
        _endRequested = true;
    }
}
