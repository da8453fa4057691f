/*
 * Checks that the digital readout writes the speed as a plain whole number, negatives included,
 * and that asking for one speed twice returns the same string object.
 */
using DrivingSchool.Game.gameplay;

namespace DrivingSchool.Game.Tests.Gameplay;

public sealed class DashboardSpeedLabelTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(399, "399")]
    [InlineData(400, "400")]
    [InlineData(1234, "1234")]
    [InlineData(-3, "-3")]
    public void The_digital_readout_writes_whole_km_h(int kmh, string expected) =>
        Assert.Equal(expected, DashboardView.SpeedLabel(kmh));

    [Fact]
    public void A_speed_shown_again_reuses_its_text() =>
        Assert.Same(DashboardView.SpeedLabel(88), DashboardView.SpeedLabel(88));
}
