using Xunit;

namespace DrivingSchool.Engine.Tests.Rendering;

public sealed class ResolutionScaleTests
{
    [Theory]
    [InlineData(1f, 1280, 720, 1280, 720)]
    [InlineData(0.5f, 1280, 720, 640, 360)]
    [InlineData(0.75f, 1281, 721, 961, 541)]
    [InlineData(0.01f, 1280, 720, 320, 180)] // below the smallest scale
    [InlineData(3f, 1280, 720, 1280, 720)] // never larger than the window
    [InlineData(float.NaN, 800, 600, 800, 600)]
    [InlineData(0.25f, 2, 1, 1, 1)] // a tiny window still gets one pixel
    [InlineData(0.5f, 0, 0, 1, 1)] // a minimised window
    public void The_scene_is_drawn_at_the_scaled_size(float scale, int width, int height, int expectedWidth, int expectedHeight)
    {
        var settings = new RenderSettings { ResolutionScale = scale };
        Assert.Equal((expectedWidth, expectedHeight), settings.ScaledSize(width, height));
    }
}
