namespace DrivingSchool.Game.content;

/// <summary>
/// The timing of a lesson's mission card: how long it shows and how fast its text is typed, so the
/// content reader can refuse a mission text the card would hide before the player has read it.
/// </summary>
public static class MissionCard
{
    /// <summary>How long the card shows, real seconds, before the controls are handed over.</summary>
    public const float ShowSeconds = 5f;

    /// <summary>Wait before the first letter.</summary>
    public const float StartDelay = 0.25f;

    /// <summary>
    /// Time per letter: the card's typewriter waits less than a frame between letters and every
    /// wait lasts a frame, so it types one letter a frame, 1/60 s at the game's frame step.
    /// </summary>
    public const float LetterSeconds = 1f / 60f;

    /// <summary>What the card must still show the whole text for after its last letter.</summary>
    public const float ReadSeconds = 1.5f;

    /// <summary>Seconds from the card opening until <paramref name="letters"/> letters are typed in full.</summary>
    public static float TypedAfter(int letters) => StartDelay + (letters + 1) * LetterSeconds;

    /// <summary>The longest text the card types out with <see cref="ReadSeconds"/> left before it hides.</summary>
    public static int MaxLetters { get; } = (int)MathF.Floor((ShowSeconds - ReadSeconds - StartDelay) / LetterSeconds + 1e-3f) - 1;

    /// <summary>What keeps <paramref name="text"/> from being read on the card, or null when it fits.</summary>
    public static string? Problem(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= MaxLetters) return null;
        return FormattableString.Invariant(
            $"is {text.Length} characters long; the mission card shows for {ShowSeconds} s and types at most {MaxLetters} characters in time to leave {ReadSeconds} s for reading: shorten it");
    }
}
