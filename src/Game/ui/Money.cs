using System.Globalization;

namespace DrivingSchool.Game.ui;

/// <summary>
/// How the game writes an amount of money, on every screen: the dollar sign, then the whole amount
/// with its thousands grouped by commas ("$0", "$100", "$1,250"). A negative amount puts the minus
/// before the sign ("-$20").
/// </summary>
public static class Money
{
    public static string Format(int amount)
    {
        // Widened first, so the most negative amount still has a positive twin to print.
        long value = amount;
        string digits = Math.Abs(value).ToString("N0", CultureInfo.InvariantCulture);
        return value < 0 ? "-$" + digits : "$" + digits;
    }
}
