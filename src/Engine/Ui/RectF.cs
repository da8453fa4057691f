using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>An axis-aligned rectangle with its top-left corner at (X, Y) and +Y pointing down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True when the point lies inside; the left and top edges count, the right and bottom ones do not.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.Y >= Y && point.X < X + Width && point.Y < Y + Height;

    /// <summary>This rectangle shrunk by <paramref name="amount"/> on every side (never below zero size).</summary>
    public RectF Inset(float amount)
    {
        float w = MathF.Max(0, Width - 2 * amount);
        float h = MathF.Max(0, Height - 2 * amount);
        return new RectF(X + (Width - w) * 0.5f, Y + (Height - h) * 0.5f, w, h);
    }

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
