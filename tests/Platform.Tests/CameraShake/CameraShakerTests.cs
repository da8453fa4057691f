/*
 * Shakes a camera mounted on a rig and checks that its movement is bounded, temporary and relative
 * to its parent. ShakeOnce adds a shake to the shaker's list, engine steps advance it and drop it
 * when finished, and the offset rides on the camera's local rest pose. One test advances a shake
 * by hand to read its envelope without the engine.
 */
using DrivingSchool.Platform.CameraShake;

namespace DrivingSchool.Platform.Tests.CameraShake;

public sealed class CameraShakerTests
{
    const double Frame = 1.0 / 60.0;

    /// <summary>
    /// The caller must dispose the engine. The camera gets a local position and rotation of its
    /// own, so a shaker that reset to zero instead of the rest pose would fail.
    /// </summary>
    static (GameEngine Engine, SceneObject Rig, CameraShaker Shaker) Camera()
    {
        var engine = new GameEngine();
        var rig = new SceneObject("Camera Rig");
        var camera = new SceneObject("Main Camera", rig);
        camera.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        camera.Transform.LocalRotation = Rotations.FromEulerDegrees(10f, 0f, 0f);
        var shaker = camera.AddBehaviour<CameraShaker>();
        return (engine, rig, shaker);
    }

    [Fact]
    public void A_shake_wobbles_within_its_strength_and_ends_exactly_at_rest()
    {
        var (engine, _, shaker) = Camera();
        using var _engine = engine;
        engine.Step(Frame);
        var restPosition = shaker.Transform.LocalPosition;
        var restRotation = shaker.Transform.LocalRotation;

        shaker.ShakeOnce(0.5f, 30f, 0.5f, 2f);
        float largest = 0f;
        int frames = 0;
        // The cap ends the loop if a shake never finishes; the frame count below then fails the
        // test.
        while (shaker.Shakes.Count > 0 && frames < 1000)
        {
            engine.Step(Frame);
            frames++;
            largest = Math.Max(largest, shaker.PositionOffset.Length());
            // The limit on each axis is the influence times the strength of 0.5 passed to
            // ShakeOnce.
            var bound = shaker.positionInfluence * 0.5f;
            Assert.True(MathF.Abs(shaker.PositionOffset.X) <= bound.X + 1e-5f && MathF.Abs(shaker.PositionOffset.Y) <= bound.Y + 1e-5f);
        }

        // A fade-in of 0.5 s and a fade-out of 2 s make 2.5 s, or 150 frames; one either way
        // allows for rounding.
        Assert.InRange(frames, 149, 151);
        // Without this a shaker that never moved would pass the bounds.
        Assert.True(largest > 0.01f, $"the camera moved at most {largest}");
        // Compared without tolerance: the rest pose must be put back itself, as leftovers would
        // add up from shake to shake.
        Assert.Equal(restPosition, shaker.Transform.LocalPosition);
        Assert.Equal(restRotation, shaker.Transform.LocalRotation);
        Assert.Same(shaker, CameraShaker.Instance);
    }

    [Fact]
    public void The_envelope_rises_over_the_fade_in_and_falls_over_the_fade_out()
    {
        var (engine, _, shaker) = Camera();
        using var _engine = engine;
        var shake = shaker.ShakeOnce(1f, 10f, 0.5f, 2f);

        // 0.25 s of a 0.5 s fade-in gives 0.5. The peak comes at 0.5 s and the fade-out follows at
        // once, so 1 s into its 2 s gives 0.5 again.
        shake.Advance(0.25f);
        Assert.Equal(0.5f, shake.Envelope, 1e-5f);
        shake.Advance(0.25f);
        Assert.Equal(1f, shake.Envelope, 1e-5f);
        shake.Advance(1f);
        Assert.Equal(0.5f, shake.Envelope, 1e-5f);
        Assert.False(shake.IsFinished);
        shake.Advance(1f);
        Assert.True(shake.IsFinished);
        Assert.Equal(0f, shake.Envelope);
    }

    [Fact]
    public void The_shake_rides_on_whatever_moves_the_parent()
    {
        var (engine, rig, shaker) = Camera();
        using var _engine = engine;
        engine.Step(Frame);
        // Lasts 0.6 s, about 36 frames, so it is over well before the 60 frames below.
        shaker.ShakeOnce(1f, 20f, 0.1f, 0.5f);

        for (int i = 0; i < 60; i++)
        {
            rig.Transform.Position = new Vector3(i, 2f, -i);
            engine.Step(Frame);
            // Subtracts where an unshaken camera would be on the moved rig, which leaves the shake
            // alone.
            var offset = shaker.Transform.Position - rig.Transform.TransformPoint(new Vector3(0f, 0.5f, 0f));
            Assert.True(offset.Length() <= shaker.positionInfluence.Length() + 1e-4f, $"frame {i}: {offset}");
        }
        Assert.Empty(shaker.Shakes);
        Assert.Equal(new Vector3(59f, 2.5f, -59f), shaker.Transform.Position);
    }

    [Fact]
    public void Stopping_or_disabling_puts_the_camera_back_at_once()
    {
        var (engine, _, shaker) = Camera();
        using var _engine = engine;
        engine.Step(Frame);
        var rest = shaker.Transform.LocalPosition;
        shaker.ShakeOnce(1f, 20f, 0f, 5f);
        engine.Run(0.5, Frame);
        Assert.NotEqual(rest, shaker.Transform.LocalPosition);

        // No step follows, so the disabling itself must clear the shake, with most of its 5 s
        // still to run, and restore the pose.
        shaker.Enabled = false;

        Assert.Empty(shaker.Shakes);
        Assert.Equal(rest, shaker.Transform.LocalPosition);
    }

    /// <summary>
    /// Each row spoils one argument. The list must stay empty, so the refusal comes before the
    /// shake is added.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f, 1f, 1f)]
    [InlineData(1f, float.PositiveInfinity, 1f, 1f)]
    [InlineData(1f, 1f, float.NaN, 1f)]
    [InlineData(1f, 1f, 1f, float.NegativeInfinity)]
    public void A_shake_of_numbers_that_are_not_finite_is_refused(float magnitude, float roughness, float fadeIn, float fadeOut)
    {
        var (engine, _, shaker) = Camera();
        using var _engine = engine;
        Assert.Throws<ArgumentOutOfRangeException>(() => shaker.ShakeOnce(magnitude, roughness, fadeIn, fadeOut));
        Assert.Empty(shaker.Shakes);
    }
}
