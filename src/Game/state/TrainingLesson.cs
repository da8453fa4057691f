using DrivingSchool.Engine;

namespace DrivingSchool.Game.state;

/// <summary>
/// The lesson a training drive plays, kept under "TrainingLevels": a number from 1 to the count of
/// lessons. Level selection only ever stores such a number; a number outside them can only come from
/// a damaged store or one edited by hand.
/// </summary>
public static class TrainingLesson
{
    /// <summary>Is <paramref name="lesson"/> one of <paramref name="lessons"/> lessons?</summary>
    public static bool Exists(int lesson, int lessons) => lesson >= 1 && lesson <= lessons;

    /// <summary>
    /// Called before a drive is built: in "Training", a stored lesson outside the
    /// <paramref name="lessons"/> there are is brought to the nearest one and written back with one
    /// log line, so the drive always has a start point and a vehicle, and every part of it (time
    /// limit, route, tutorial, result screen) reads the same lesson.
    /// </summary>
    public static void Settle(IPreferenceStore prefs, int lessons, GameLog log)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfLessThan(lessons, 1);
        if (prefs.ReadText(PrefKeys.Mode) != PrefValues.Training) return;
        int stored = prefs.ReadInt(PrefKeys.TrainingLevels);
        if (Exists(stored, lessons)) return;
        int lesson = Math.Clamp(stored, 1, lessons);
        log.Warn($"training: there is no lesson {stored} (1 to {lessons}); lesson {lesson} is played");
        prefs.WriteInt(PrefKeys.TrainingLevels, lesson);
    }
}
