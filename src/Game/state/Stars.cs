using DrivingSchool.Engine;
using DrivingSchool.Game.content;

namespace DrivingSchool.Game.state;

/// <summary>
/// A finished attempt as the stars judge it: the mode and level played, the outcome, the fines paid,
/// the whole seconds left and the level's time limit (0 when it is not known).
/// </summary>
public readonly record struct StarAttempt(string Mode, int Level, string Outcome, int Fines, int TimeLeft, float TimeLimit);

/// <summary>
/// The stars of the lessons and missions: the rule that gives one attempt its stars, and the best
/// result of each level ("TrainingStars1" …, "CarrierStars1" …), the one place that reads those keys
/// (held within 0 … 3) and raises them. A worse replay never lowers a best.
/// </summary>
public static class Stars
{
    /// <summary>The most stars one level gives.</summary>
    public const int Most = 3;

    /// <summary>
    /// Share of a lesson's time limit still on the clock at the bay that counts as time to spare: a
    /// quarter, so a 120 s lesson parked with 30 s or more left.
    /// </summary>
    public const float SpareShare = 0.25f;

    /// <summary>One row of the table: the stars, the most fines allowed, and whether time had to be left over.</summary>
    readonly record struct Rule(int Stars, int MostFines, bool NeedsTimeToSpare);

    // Best row first; a passed attempt takes the first row it meets. A failed one earns none.
    static readonly Rule[] s_rules =
    [
        new(3, 0, true),
        new(2, 1, false),
        new(1, int.MaxValue, false),
    ];

    /// <summary>The stars <paramref name="attempt"/> earned: 0 unless it passed a lesson or a mission, then 1 to 3.</summary>
    public static int For(StarAttempt attempt)
    {
        if (attempt.Outcome != PrefValues.LevelComplete || !HasLevels(attempt.Mode)) return 0;
        bool spare = HasTimeToSpare(attempt);
        foreach (var rule in s_rules)
            if (attempt.Fines <= rule.MostFines && (spare || !rule.NeedsTimeToSpare)) return rule.Stars;
        return 0;
    }

    /// <summary>
    /// Whether the attempt finished with time to spare. A lesson: at least <see cref="SpareShare"/> of
    /// its limit left, in the whole seconds "Time" keeps (a limit that is not known asks for nothing). A mission is passed by surviving its
    /// whole countdown, so there is never time left over and none is asked for: its three stars ask for
    /// no fine only.
    /// </summary>
    public static bool HasTimeToSpare(StarAttempt attempt) => attempt.Mode switch
    {
        PrefValues.Training => !(attempt.TimeLimit > 0f) || attempt.TimeLeft >= attempt.TimeLimit * SpareShare,
        PrefValues.Carrier => true,
        _ => false,
    };

    /// <summary>
    /// The attempt the keys describe after "Game Play" ended: "Mode", the level key of the mode,
    /// "GameOver", "Fines" (never below 0) and "Time", with the level's limit from <paramref name="levels"/>.
    /// </summary>
    public static StarAttempt LastAttempt(IPreferenceStore prefs, LevelData? levels)
    {
        string mode = prefs.ReadText(PrefKeys.Mode);
        int level = mode switch
        {
            PrefValues.Training => prefs.ReadInt(PrefKeys.TrainingLevels),
            PrefValues.Carrier => prefs.ReadInt(PrefKeys.CarrierLevels),
            _ => 0,
        };
        float[] limits = levels == null ? [] : mode == PrefValues.Training ? levels.TrainingTimes() : mode == PrefValues.Carrier ? levels.CareerTimes() : [];
        float limit = level >= 1 && level <= limits.Length ? limits[level - 1] : 0f;
        return new StarAttempt(mode, level, prefs.ReadText(PrefKeys.GameOver), FinesPaid(prefs), prefs.ReadInt(PrefKeys.Time), limit);
    }

    /// <summary>"Fines": the fines paid in the attempt so far, never below 0.</summary>
    public static int FinesPaid(IPreferenceStore prefs) => Math.Max(0, prefs.ReadInt(PrefKeys.Fines));

    /// <summary>The best stars kept for <paramref name="level"/> of <paramref name="mode"/>, 0 … 3; 0 for a level that has no key.</summary>
    public static int Best(IPreferenceStore prefs, string mode, int level) =>
        PrefKeys.StarsOf(mode, level) is { } key ? Math.Clamp(prefs.ReadInt(key), 0, Most) : 0;

    /// <summary>
    /// Keeps <paramref name="stars"/> as the best of the level when it beats the kept one: the key goes
    /// into <paramref name="alongside"/>, to be committed with the rest of the attempt's results.
    /// Returns whether it is a new best; an equal or worse result changes nothing.
    /// </summary>
    public static bool Keep(IPreferenceStore prefs, string mode, int level, int stars, PreferenceChanges alongside)
    {
        if (PrefKeys.StarsOf(mode, level) is not { } key) return false;
        stars = Math.Clamp(stars, 0, Most);
        if (stars <= Best(prefs, mode, level)) return false;
        alongside.SetInt(key, stars);
        return true;
    }

    /// <summary>The player's stars over every lesson and mission of <paramref name="levels"/>, and the most there are.</summary>
    public static (int Earned, int Possible) Total(IPreferenceStore prefs, LevelData levels)
    {
        int earned = 0;
        for (int level = 1; level <= levels.Training.Count; level++) earned += Best(prefs, PrefValues.Training, level);
        for (int level = 1; level <= levels.Career.Count; level++) earned += Best(prefs, PrefValues.Carrier, level);
        return (earned, (levels.Training.Count + levels.Career.Count) * Most);
    }

    static bool HasLevels(string mode) => mode is PrefValues.Training or PrefValues.Carrier;
}
