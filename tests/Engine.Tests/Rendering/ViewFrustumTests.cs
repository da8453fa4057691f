using System.Numerics;
using Xunit;

namespace DrivingSchool.Engine.Tests.Rendering;

public sealed class ViewFrustumTests
{
    // A camera at the origin looking down -Z: 60 degrees high, square picture, 0.1 to 100 m.
    static ViewFrustum Camera(bool glDepth = false)
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, Axes.Forward, Axes.Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(60 * Rotations.DegToRad, 1, 0.1f, 100);
        if (glDepth)
        {
            // The same lens with OpenGL's depth range -1..1.
            proj.M33 = -(100 + 0.1f) / (100 - 0.1f);
            proj.M43 = -2 * 100 * 0.1f / (100 - 0.1f);
        }
        return ViewFrustum.FromViewProjection(view * proj, glDepth);
    }

    [Theory]
    [InlineData(0, 0, -10, 1, true)]      // straight ahead
    [InlineData(0, 0, 10, 1, false)]      // behind
    [InlineData(0, 0, 5, 6, true)]        // behind but reaching past the eye
    [InlineData(0, 0, -110, 5, false)]    // beyond the far plane
    [InlineData(0, 0, -103, 5, true)]     // reaching back over the far plane
    [InlineData(20, 0, -10, 1, false)]    // far off to the right
    [InlineData(6.5, 0, -10, 1, true)]    // 0.63 m outside the right edge, radius 1
    [InlineData(6.5, 0, -10, 0.5, false)] // the same with radius 0.5
    [InlineData(0, -6.5, -10, 0.5, false)]
    public void Spheres_are_kept_only_when_they_reach_into_the_view(float x, float y, float z, float radius, bool kept)
    {
        Assert.Equal(kept, Camera().Intersects(new Vector3(x, y, z), radius));
        Assert.Equal(kept, Camera(glDepth: true).Intersects(new Vector3(x, y, z), radius));
    }

    [Theory]
    [InlineData(0, 0, 10, 0, 0, -1, 20, true)]    // behind the eye, its shadow thrown forward into the view
    [InlineData(0, 0, 10, 0, 0, -1, 5, false)]    // the same shadow ending before the eye
    [InlineData(0, 0, 10, 0, 0, -1, -20, false)]  // a negative reach is no reach
    [InlineData(20, 0, -10, 1, 0, 0, 50, false)]  // off to the right, thrown further right
    [InlineData(20, 0, -10, -1, 0, 0, 20, true)]  // off to the right, thrown back across the view
    [InlineData(0, 30, -10, 0, -1, 0, 40, true)]  // above the view, thrown down into it
    public void Swept_spheres_are_kept_when_their_path_crosses_the_view(float x, float y, float z, float dx, float dy, float dz, float length, bool kept)
    {
        Assert.Equal(kept, Camera().IntersectsSwept(new Vector3(x, y, z), 1, new Vector3(dx, dy, dz), length));
    }
}
