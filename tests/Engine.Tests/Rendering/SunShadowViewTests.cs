/*
 * Checks how the sun's shadow box is fitted to the near part of the camera's view. The tests fit a
 * box through the helper Fit, which fixes the lens, the map size and the caster reach, then
 * project points with the result or ask it about spheres. They cover what the box must contain,
 * its steadiness under camera movement, which casters count and how far their shadows reach.
 */
using System.Numerics;
using Xunit;

namespace DrivingSchool.Engine.Tests.Rendering;

public sealed class SunShadowViewTests
{
    /// <summary>
    /// Fov is in degrees and is the full height of the view; the box must cover depths from Near to
    /// Distance.
    /// </summary>
    const float Fov = 60, Aspect = 16f / 9f, Near = 0.1f, Distance = 80;
    const int Size = 2048;

    static SunShadowView Fit(Vector3 eye, Vector3 forward, Vector3 sun) =>
        SunShadowView.Fit(eye, forward, Fov, Aspect, Near, Distance, sun, Size, casterReach: 100);

    /// <summary>
    /// Each row is eye, forward and sun. The sun vectors point the way the light travels and are
    /// not of unit length, so Fit has to cope with any length here.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Views => new()
    {
        { new Vector3(0, 2, 0), Axes.Forward, new Vector3(1, -1.1f, 0.35f) },
        { new Vector3(30, 1.5f, -12), Vector3.Normalize(new Vector3(1, -0.1f, 0.4f)), new Vector3(-0.2f, -1, 0.1f) },
        { new Vector3(-5, 40, 8), -Axes.Up, new Vector3(0.5f, -0.25f, -1) },     // low sun, camera looking down
        { new Vector3(3, 2, 3), Axes.Right, -Axes.Up },                           // sun straight overhead
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_box_holds_the_whole_near_part_of_the_view(Vector3 eye, Vector3 forward, Vector3 sun)
    {
        var fit = Fit(eye, forward, sun);
        // Looking straight down makes forward parallel to up, which leaves the look-at matrix
        // without a sideways axis; Forward stands in as the up hint then.
        var camera = Matrix4x4.CreateLookAt(eye, eye + forward, MathF.Abs(forward.Y) > 0.99f ? Axes.Forward : Axes.Up);
        Matrix4x4.Invert(camera, out var toWorld);
        float ty = MathF.Tan(Fov * Rotations.DegToRad / 2), tx = ty * Aspect;
        // The box is convex, so when the eight corners are inside, everything between them is too.
        // At 80 m they lie 46.2 m up or down and 82.1 m to the sides.
        foreach (float d in new[] { Near, Distance })
            foreach (var (sx, sy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            {
                var corner = Vector3.Transform(new Vector3(sx * tx * d, sy * ty * d, -d), toWorld);
                // The values are compared without dividing by W, which relies on W being 1, as in
                // a parallel projection.
                var clip = Vector4.Transform(new Vector4(corner, 1), fit.ViewProjection);
                Assert.InRange(clip.X, -1, 1);
                Assert.InRange(clip.Y, -1, 1);
                Assert.InRange(clip.Z, -1, 1);
            }
    }

    [Fact]
    public void Shadow_texels_stay_put_while_the_camera_moves_and_turns()
    {
        var sun = new Vector3(1, -1.1f, 0.35f);
        var mark = new Vector3(12.3f, 0, -7.9f);
        var first = Fit(new Vector3(0, 2, 0), Axes.Forward, sun);
        var firstTexel = TexelOf(first, mark);
        foreach (var (eye, forward) in new[]
        {
            (new Vector3(0.37f, 2, -0.81f), Axes.Forward),
            (new Vector3(3.1f, 2.2f, -5.5f), Vector3.Normalize(new Vector3(0.6f, 0, -1))),
            (new Vector3(-2.7f, 1.9f, 4.05f), Axes.Right),
        })
        {
            var moved = Fit(eye, forward, sun);
            // An equal radius keeps the texels the same size in the world; without that, positions
            // inside them could not be compared.
            Assert.Equal(first.Radius, moved.Radius, 3);
            var texel = TexelOf(moved, mark);
            // The mark may sit in another texel, but at the same place inside it.
            Assert.Equal(Frac(firstTexel.X), Frac(texel.X), 0.02f);
            Assert.Equal(Frac(firstTexel.Y), Frac(texel.Y), 0.02f);
        }
    }

    /// <summary>
    /// Maps clip -1..1 to 0..Size texels, so the middle of the box lands on 1024.
    /// </summary>
    static Vector2 TexelOf(SunShadowView fit, Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1), fit.ViewProjection);
        return new Vector2((clip.X * 0.5f + 0.5f) * Size, (clip.Y * 0.5f + 0.5f) * Size);
    }

    /// <summary>
    /// Snaps values just under a whole number to 0, so that 12.998 and 13.001 compare as 0 and
    /// 0.001 rather than 0.998 and 0.001.
    /// </summary>
    static float Frac(float v)
    {
        float f = v - MathF.Floor(v);
        return f > 0.99f ? 0 : f;
    }

    /// <summary>
    /// The sun falls along +X and down at 45 degrees: from the tower 30 m up at x = -60, the ray
    /// meets the ground at x = -30.
    /// </summary>
    [Theory]
    [InlineData(-60, 30, 0, 8, true)]    // a tower up-sun, outside the view, shades the street
    [InlineData(0, 0, -40, 2, true)]     // a car in the view
    [InlineData(300, 5, 0, 10, false)]   // far down-sun: its shadow falls further away still
    [InlineData(0, 5, 400, 10, false)]   // far to the side
    public void Casters_are_those_whose_shadow_can_reach_the_box(float x, float y, float z, float radius, bool casts)
    {
        var fit = Fit(new Vector3(0, 2, 0), Axes.Forward, new Vector3(1, -1, 0));
        Assert.Equal(casts, fit.MayCast(new Vector3(x, y, z), radius));
    }

    [Theory]
    [InlineData(-50, 0, 1)]   // up-sun: its shadow crosses the whole sphere
    [InlineData(0, 0, 1)]     // at the centre: half of it
    [InlineData(0, 2, 3)]     // a larger thing reaches that much further
    [InlineData(200, 0, 1)]   // down-sun beyond the sphere: nothing to fall on
    public void Shadows_reach_along_the_rays_to_the_far_side_of_the_shadowed_sphere(float along, float side, float radius)
    {
        var sun = Vector3.Normalize(new Vector3(1, -1, 0));
        var fit = Fit(new Vector3(0, 2, 0), Axes.Forward, sun);
        // At right angles to the sun, so moving sideways leaves the distance along the rays
        // unchanged and side is absent from the expected value.
        var across = Vector3.Normalize(Vector3.Cross(sun, Axes.Forward));
        var at = fit.Center + sun * along + across * side;
        Assert.True(Vector3.Distance(sun, fit.Direction) < 1e-5f, $"direction {fit.Direction}");
        Assert.Equal(MathF.Max(0, fit.Radius + radius - along), fit.ShadowReach(at, radius), 3);
    }

    /// <summary>
    /// Calls the real Fit directly, since the helper fixes the size and both distances. The second
    /// call has near and far both at 5.
    /// </summary>
    [Fact]
    public void A_map_without_texels_or_an_empty_distance_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SunShadowView.Fit(Vector3.Zero, Axes.Forward, Fov, Aspect, Near, Distance, -Axes.Up, 0, 100));
        Assert.Throws<ArgumentOutOfRangeException>(() => SunShadowView.Fit(Vector3.Zero, Axes.Forward, Fov, Aspect, 5, 5, -Axes.Up, Size, 100));
    }
}
