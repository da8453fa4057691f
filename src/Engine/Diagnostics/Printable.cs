using System.Globalization;
using System.Text;

namespace DrivingSchool.Engine;

/// <summary>
/// Text from outside the game (a script line, a file name) made safe to show in a message: control
/// and format characters are written as escapes, so a binary file cannot move the terminal's cursor
/// or change its colours, and long text is cut.
/// </summary>
public static class Printable
{
    /// <summary>How much of a text a message quotes by default.</summary>
    public const int DefaultLength = 80;

    /// <summary>
    /// <paramref name="text"/> with tabs, line breaks and other control characters as \t, \n, \xNN or
    /// \u{XXXX}, cut after <paramref name="maxLength"/> characters with "…".
    /// </summary>
    public static string Of(string text, int maxLength = DefaultLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        int shown = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (shown >= maxLength)
            {
                sb.Append('…');
                break;
            }
            shown++;
            switch (rune.Value)
            {
                case '\t': sb.Append("\\t"); continue;
                case '\n': sb.Append("\\n"); continue;
                case '\r': sb.Append("\\r"); continue;
            }
            if (NeedsEscape(rune))
            {
                if (rune.Value < 0x100) sb.Append(CultureInfo.InvariantCulture, $"\\x{rune.Value:X2}");
                else sb.Append(CultureInfo.InvariantCulture, $"\\u{{{rune.Value:X4}}}");
            }
            else
            {
                sb.Append(rune.ToString());
            }
        }
        return sb.ToString();
    }

    static bool NeedsEscape(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate
            or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
        || rune == Rune.ReplacementChar;
}
