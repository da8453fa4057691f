/*
 * Checks the steering and tyre formulas as plain functions, without a vehicle. The easing
 * functions return the next wheel position from the current one, so the tests keep that position
 * themselves, between -1 and 1, and call them in a loop. Counting the loops and multiplying by the
 * 0.02 s step turns the result into seconds.
 */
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
        // The limit of 200 steps ends the loop if the wheel never reaches centre; the exact check
        // for 0 below then fails instead of the test hanging.
        while (s > 0f && steps < 200)
        {
            float next = Steering.Ease(s, 0f, Dt, 10f);
            Assert.True(next <= s && next >= 0f, "moves towards centre and never past it");
            float step = s - next;
            // Further out the steps may still grow; the slowing down is required only in the last
            // 0.3 of the way.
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
        // The two windows meet at 0.6 s without overlapping, so passing both cases also shows that
        // turning in at 30 m/s is no quicker than at rest.
        Assert.InRange(seconds, speed > 0f ? 0.6f : 0.3f, speed > 0f ? 1.1f : 0.6f);
    }

    /// <summary>
    /// The exact comparison needs a step function that lands on its target. One that only creeps
    /// closer runs to the limit and returns 20 s, which matches no expected time.
    /// </summary>
    static float SecondsFor(Func<float, float> step, float from, float to)
    {
        float s = from;
        int steps = 0;
        while (s != to && steps < 1000)
        {
            s = step(s);
            steps++;
        }
        return steps * Dt;
    }

    /// <summary>Seconds from centre to full lock on a key: quick at a standstill, slower at speed, sharper with the sensitivity.</summary>
    [Theory]
    [InlineData(0f, 1f, true, 0.25f)]
    [InlineData(10f, 1f, true, 0.44f)]
    [InlineData(30f, 1f, true, 0.53f)]
    [InlineData(60f, 1f, true, 0.6f)]
    [InlineData(120f, 1f, true, 0.69f)]
    [InlineData(1000f, 1f, true, 0.8f)]
    [InlineData(60f, 1f, false, 0.25f)]
    [InlineData(60f, 2f, true, 0.3f)]
    [InlineData(0f, 0.5f, true, 0.5f)]
    public void A_held_key_reaches_full_lock_in_a_time_set_by_speed_and_sensitivity(float kmh, float sensitivity, bool speedSensitive, float seconds)
    {
        float speed = kmh / 3.6f;
        // The tolerance is one step because time is counted in whole steps: 0.25 s is 12.5 steps,
        // so the loop needs 13 and gives 0.26 s. In the table, sensitivity 2 halves 0.6 s to 0.3
        // s, and switching speed sensitivity off gives the standstill time at 60 km/h.
        Assert.Equal(seconds, SecondsFor(s => Steering.KeyEase(s, 1f, Dt, speed, sensitivity, speedSensitive), 0f, 1f), Dt);
        Assert.Equal(seconds, SecondsFor(s => Steering.KeyEase(s, -1f, Dt, speed, sensitivity, speedSensitive), 0f, -1f), Dt);
        // Let go, it comes back to centre a little sooner than it went out.
        float back = SecondsFor(s => Steering.KeyEase(s, 0f, Dt, speed, sensitivity, speedSensitive), 1f, 0f);
        Assert.Equal(seconds / Steering.KeyReturnFaster, back, Dt);
    }

    [Fact]
    public void Swapping_keys_brings_the_wheel_back_through_centre_at_the_return_rate_then_out_at_the_turning_rate()
    {
        const float speed = 30f / 3.6f;
        // The share of full lock covered in one step while turning outwards.
        float turn = Dt / Steering.KeyTurnSeconds(speed);
        float s = 0.5f;
        var path = new List<float>();
        while (s > -1f && path.Count < 100)
            path.Add(s = Steering.KeyEase(s, -1f, Dt, speed));
        Assert.Equal(-1f, path[^1]);
        Assert.All(path.Zip(path.Skip(1)), p => Assert.True(p.Second < p.First, "moves one way only"));
        // The wheel starts at 0.5 with the opposite key held, so its first step is still towards
        // centre and uses the faster return rate.
        Assert.Equal(turn * Steering.KeyReturnFaster, 0.5f - path[0], 4);
        // Looks beyond -0.2 so that both compared positions are well clear of the step that
        // crosses centre.
        int outward = path.FindIndex(v => v < -0.2f);
        Assert.Equal(turn, path[outward] - path[outward + 1], 4);
        // From the other side's lock to this one's: half a lock back, a whole lock out.
        float expected = 0.5f / (turn * Steering.KeyReturnFaster) + 1f / turn;
        // Allows one step of difference, since the phases on either side of centre need not be
        // whole numbers of steps.
        Assert.Equal(expected, path.Count, 1.01f);
    }

    [Theory]
    [InlineData(0f, 0.1f, 0.1f)]
    [InlineData(0f, 1f, 0.16f)]
    [InlineData(0.9f, -1f, 0.74f)]
    public void The_rack_turns_no_faster_than_its_rate(float from, float to, float expected)
    {
        // 0.16 in 0.02 s is a rate of 8 per second. A change of 0.1 fits within it and arrives at
        // once, while 0.9 towards -1 gets only as far as 0.74.
        Assert.Equal(expected, Steering.Rack(from, to, Dt), 4);
    }

    [Theory]
    [InlineData(0f, 35f)]
    [InlineData(12f, 17.5f)]
    [InlineData(27.8f, 5.5f)]
    [InlineData(80f, 1.75f)]
    public void The_lock_shrinks_with_speed(float speed, float expectedDegrees)
    {
        // From a 35 degree lock, 12 m/s leaves half and 80 m/s still leaves a twentieth, 1.75
        // degrees.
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
        // The curve takes radians and ignores the sign, so -8 degrees gives the same full share as
        // 8. Past the peak the share drops to 0.75 by 40 degrees and stays there.
        Assert.Equal(share, TyreCurve.Lateral(slipDegrees * MathF.PI / 180f), 0.001f);
    }
}
