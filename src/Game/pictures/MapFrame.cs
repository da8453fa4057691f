using System.Numerics;

namespace DrivingSchool.Game.pictures;

/// <summary>
/// Which part of the city a square map picture shows, and how world places land on it. Picture
/// coordinates are the picture's pixels: (0, 0) its top-left corner, x to the right (east, +X) and y
/// down (south, +Z), so north is up. A picture shown at another size scales them by the same factor.
/// </summary>
/// <param name="Left">World X at the picture's left edge.</param>
/// <param name="Top">World Z at the picture's top edge.</param>
/// <param name="MetresPerPixel">World metres across one pixel of the picture.</param>
/// <param name="Size">Width and height of the picture, pixels.</param>
public readonly record struct MapFrame(float Left, float Top, float MetresPerPixel, int Size)
{
    /// <summary>The smallest stretch of ground a frame shows, metres, so a short route is not blown up.</summary>
    public const float MinExtent = 70f;

    public float PixelsPerMetre => 1f / MetresPerPixel;

    /// <summary>World X at the picture's right edge.</summary>
    public float Right => Left + Size * MetresPerPixel;

    /// <summary>World Z at the picture's bottom edge.</summary>
    public float Bottom => Top + Size * MetresPerPixel;

    /// <summary>Where the world point (x, z) lies on the picture, pixels.</summary>
    public Vector2 ToPicture(float x, float z) => new((x - Left) / MetresPerPixel, (z - Top) / MetresPerPixel);

    /// <summary>The world (X, Z) under a point of the picture.</summary>
    public Vector2 ToWorld(Vector2 picture) => new(Left + picture.X * MetresPerPixel, Top + picture.Y * MetresPerPixel);

    /// <summary>
    /// The square frame centred on the box round <paramref name="points"/> (world X, Z), with a margin of
    /// a seventh of its extent plus 14 m on every side, and at least <see cref="MinExtent"/> across.
    /// </summary>
    public static MapFrame Around(IReadOnlyList<Vector2> points, int size)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        if (points.Count == 0) throw new ArgumentException("a map frame needs at least one point to show", nameof(points));
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException($"the point {p} is not a place on the ground", nameof(points));
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Y);
            maxZ = MathF.Max(maxZ, p.Y);
        }
        float extent = MathF.Max(MinExtent, MathF.Max(maxX - minX, maxZ - minZ));
        float side = extent + 2f * (extent / 7f + 14f);
        float cx = (minX + maxX) * 0.5f, cz = (minZ + maxZ) * 0.5f;
        return new MapFrame(cx - side * 0.5f, cz - side * 0.5f, side / size, size);
    }
}
