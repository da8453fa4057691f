/*
 * Samples the noise directly for the properties a shake leans on: bounded values, zero at whole
 * numbers, no jumps, and the same result for the same seed and position.
 */
using DrivingSchool.Platform.CameraShake;

namespace DrivingSchool.Platform.Tests.CameraShake;

public sealed class SmoothNoiseTests
{
    [Fact]
    public void Noise_stays_in_range_passes_zero_at_whole_numbers_and_never_jumps()
    {
        const float step = 0.001f;
        float before = SmoothNoise.Sample(7, -20f);
        float low = 0f, high = 0f;
        for (float x = -20f + step; x < 20f; x += step)
        {
            float value = SmoothNoise.Sample(7, x);
            Assert.InRange(value, -1f, 1f);
            // Neighbours 0.001 apart may differ by less than 0.02, which allows a slope of up to
            // 20 but no break.
            Assert.True(MathF.Abs(value - before) < 0.02f, $"jump at {x}: {before} -> {value}");
            low = Math.Min(low, value);
            high = Math.Max(high, value);
            before = value;
        }
        for (int n = -5; n <= 5; n++) Assert.Equal(0f, SmoothNoise.Sample(7, n), 1e-6f);
        // A function that returned 0 throughout would pass the checks above.
        Assert.True(low < -0.3f && high > 0.3f, $"range used: {low}..{high}");
    }

    [Fact]
    public void The_same_seed_repeats_and_another_seed_differs()
    {
        Assert.Equal(SmoothNoise.Sample(42, 3.3f), SmoothNoise.Sample(42, 3.3f));
        Assert.NotEqual(SmoothNoise.Sample(42, 3.3f), SmoothNoise.Sample(43, 3.3f));
    }
}
