using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Platform.Tests.Vehicles;

public sealed class SteeringTests
{
    const float Dt = 0.02f;

    [Fact]
    public void Released_the_wheel_comes_back_to_centre_smoothly_without_overshoot()
    {
        float s = 1f;
        float lastStep = float.MaxValue;
        int steps = 0;
        while (s > 0f && steps < 200)
        {
            float next = Steering.Ease(s, 0f, Dt, 10f);
            Assert.True(next <= s && next >= 0f, "moves towards centre and never past it");
            float step = s - next;
            if (s < 0.3f)
                Assert.True(step <= lastStep + 1e-3f, "eases out as it arrives");
            lastStep = step;
            s = next;
            steps++;
        }
        Assert.Equal(0f, s);
        Assert.InRange(steps * Dt, 0.2f, 0.6f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void Turning_in_takes_a_moment_and_is_slower_at_speed(float speed)
    {
        float s = 0f;
        int steps = 0;
        while (s < 0.95f && steps < 500)
        {
            s = Steering.Ease(s, 1f, Dt, speed);
            steps++;
        }
        float seconds = steps * Dt;
        Assert.InRange(seconds, speed > 0f ? 0.6f : 0.3f, speed > 0f ? 1.1f : 0.6f);
    }

    [Theory]
    [InlineData(0f, 35f)]
    [InlineData(12f, 17.5f)]
    [InlineData(27.8f, 5.5f)]
    [InlineData(80f, 1.75f)]
    public void The_lock_shrinks_with_speed(float speed, float expectedDegrees)
    {
        Assert.Equal(expectedDegrees, Steering.LockAt(35f, speed), 0.1f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(4f, 0.75f)]
    [InlineData(8f, 1f)]
    [InlineData(-8f, 1f)]
    [InlineData(16f, 0.8125f)]
    [InlineData(40f, 0.75f)]
    [InlineData(90f, 0.75f)]
    public void Grip_peaks_at_the_peak_slip_and_falls_off_as_the_tyre_slides(float slipDegrees, float share)
    {
        Assert.Equal(share, TyreCurve.Lateral(slipDegrees * MathF.PI / 180f), 0.001f);
    }
}
