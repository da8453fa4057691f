namespace DrivingSchool.Platform.CameraShake;

/// <summary>
/// One-dimensional gradient noise: a smooth wobble in −1..1 that repeats for the same seed and input.
/// Every whole number of the input gets a pseudo-random slope from a hash of (seed, cell); between
/// two whole numbers the two slopes are blended with a quintic fade, so the curve and its first two
/// derivatives are continuous and it passes through 0 at every whole number.
/// </summary>
public static class SmoothNoise
{
    /// <summary>The noise at <paramref name="x"/> for the stream <paramref name="seed"/>, in −1..1.</summary>
    public static float Sample(int seed, float x)
    {
        float floor = MathF.Floor(x);
        int cell = (int)floor;
        float f = x - floor;
        float a = Slope(seed, cell) * f;
        float b = Slope(seed, cell + 1) * (f - 1f);
        float blended = a + (b - a) * Fade(f);
        // The blend of two unit slopes peaks at ±0.5 mid-cell; stretch it to fill −1..1.
        return Math.Clamp(blended * 2f, -1f, 1f);
    }

    /// <summary>A slope in −1..1 for one whole-number point of one stream.</summary>
    static float Slope(int seed, int cell)
    {
        uint h = unchecked((uint)cell * 0x9E3779B1u ^ (uint)seed * 0x85EBCA77u);
        h ^= h >> 15;
        h = unchecked(h * 0x2C1B3C6Du);
        h ^= h >> 12;
        h = unchecked(h * 0x297A2D39u);
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x7FFFFF - 1f;
    }

    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
}
