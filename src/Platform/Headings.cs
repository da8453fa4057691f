namespace DrivingSchool.Platform;

/// <summary>Headings in degrees about the vertical axis, as cameras turn after what they follow.</summary>
public static class Headings
{
    /// <summary>
    /// Interpolates from one heading to another by <paramref name="t"/> (clamped to 0..1) the short way
    /// round, wrapping at 360: from 350 to 10 it passes through 0, never back through 180.
    /// </summary>
    public static float Lerp(float from, float to, float t)
    {
        float delta = (to - from) % 360f;
        if (delta < 0f) delta += 360f;
        if (delta > 180f) delta -= 360f;
        return from + delta * Math.Clamp(t, 0f, 1f);
    }
}
