using DrivingSchool.Engine;

namespace DrivingSchool.Game.scenes;

/// <summary>Soft white fades for panels that melt into the 3D behind them (tint them with a colour).</summary>
public static class Fades
{
    static readonly Lazy<Sprite> s_leftToRight = new(() =>
    {
        var image = new ImageData(256, 4);
        for (int x = 0; x < 256; x++)
        {
            float t = x / 255f;
            float a = t < 0.55f ? 1f : 1f - SmoothStep((t - 0.55f) / 0.45f);
            for (int y = 0; y < 4; y++) image.SetPixel(x, y, new Rgba(1, 1, 1, a));
        }
        return new Sprite(image, "fade-left-to-right");
    });

    /// <summary>Opaque at the left, fading out over the right half.</summary>
    public static Sprite LeftToRight => s_leftToRight.Value;

    static float SmoothStep(float t) => t * t * (3 - 2 * t);
}
