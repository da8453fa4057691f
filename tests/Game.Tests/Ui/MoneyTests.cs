/*
 * Checks Money.Format where its text changes shape: 999 has no comma, 1000 gets the first, a minus
 * goes before the dollar sign, and int.MinValue, which has no positive counterpart in int, must
 * format too.
 */
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.Tests.Ui;

public sealed class MoneyTests
{
    [Theory]
    [InlineData(0, "$0")]
    [InlineData(1, "$1")]
    [InlineData(999, "$999")]
    [InlineData(1000, "$1,000")]
    [InlineData(1250, "$1,250")]
    [InlineData(1_000_000, "$1,000,000")]
    [InlineData(int.MaxValue, "$2,147,483,647")]
    // A tampered store can hand the result screen an earning below 0.
    [InlineData(-20, "-$20")]
    [InlineData(-1250, "-$1,250")]
    [InlineData(int.MinValue, "-$2,147,483,648")]
    public void An_amount_is_the_dollar_sign_then_the_whole_number_grouped_by_thousands(int amount, string shown) =>
        Assert.Equal(shown, Money.Format(amount));
}
