/*
 * Checks Easing.Evaluate, which turns a progress t into an eased fraction, from three sides. One
 * test covers the ends and the values between for each Ease member, one pins chosen curves to
 * known numbers, and one samples which curves overshoot. The tests call Evaluate directly and
 * share no state.
 */
using Xunit;

namespace DrivingSchool.Engine.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// Read from the enum itself, so a new Ease member is tested without an edit here.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory, MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroEndsAtOneAndClampsItsInput(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // Back and elastic curves may overshoot, so the bounds are loose and catch only NaN,
        // infinity or a runaway value.
        for (int i = 1; i < 100; i++)
        {
            float v = Easing.Evaluate(ease, i / 100f);
            Assert.True(float.IsFinite(v) && v > -1f && v < 2f, $"{ease}({i / 100f}) = {v}");
        }
    }

    /// <summary>
    /// In and Out forms mirror each other: InBounce at 0.5 is 1 - 0.765625 = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InOutExpo, 0.75f, 0.984375f)]
    public void KnownPoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Theory]
    [InlineData(Ease.OutElastic, true, false)]
    [InlineData(Ease.InElastic, false, true)]
    [InlineData(Ease.OutBack, true, false)]
    [InlineData(Ease.InBack, false, true)]
    [InlineData(Ease.InOutBack, true, true)]
    [InlineData(Ease.OutBounce, false, false)]
    [InlineData(Ease.InOutSine, false, false)]
    public void OnlyBackAndElasticCurvesLeaveTheUnitRange(Ease ease, bool goesAboveOne, bool goesBelowZero)
    {
        // Starting at 0 and 1 means only a sample outside the unit range can move min or max.
        float min = 0f, max = 1f;
        for (int i = 1; i < 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.Equal(goesAboveOne, max > 1f);
        Assert.Equal(goesBelowZero, min < 0f);
    }
}
