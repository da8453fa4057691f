using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>
/// The sun's view for the shadow map: an orthographic box along the sun's rays around the part of
/// the camera's view nearest to it. The box has a fixed size for a given camera lens and distance and
/// its centre moves in whole shadow-map texels, so shadow edges stay still while the camera turns
/// and moves.
/// </summary>
internal readonly struct SunShadowView
{
    SunShadowView(Matrix4x4 view, Matrix4x4 projection, Vector3 center, float radius, float depth, float texel, Vector3 direction)
    {
        Direction = direction;
        View = view;
        Projection = projection;
        ViewProjection = view * projection;
        Center = center;
        Radius = radius;
        Depth = depth;
        TexelSize = texel;
    }

    /// <summary>World to sun space (row vectors).</summary>
    public Matrix4x4 View { get; }

    /// <summary>Sun space to clip space, depth −1..1 as OpenGL wants it.</summary>
    public Matrix4x4 Projection { get; }

    public Matrix4x4 ViewProjection { get; }

    /// <summary>Centre of the shadowed sphere; shadows fade out towards its edge.</summary>
    public Vector3 Center { get; }

    public float Radius { get; }

    /// <summary>Length of the box along the sun's rays, from the sun-side face to the far face.</summary>
    public float Depth { get; }

    /// <summary>The way the sunlight travels (unit length).</summary>
    public Vector3 Direction { get; }

    /// <summary>World size of one shadow-map texel.</summary>
    public float TexelSize { get; }

    /// <summary>
    /// Fits the box around the slice of the camera's view from <paramref name="near"/> to
    /// <paramref name="distance"/>, reaching <paramref name="casterReach"/> metres further towards
    /// the sun for tall things outside the slice whose shadows fall into it.
    /// </summary>
    /// <param name="sunDirection">The way the sunlight travels (need not be unit length).</param>
    public static SunShadowView Fit(Vector3 eye, Vector3 forward, float fieldOfViewY, float aspect, float near, float distance,
        Vector3 sunDirection, int mapSize, float casterReach)
    {
        if (mapSize <= 0) throw new ArgumentOutOfRangeException(nameof(mapSize), mapSize, "the shadow map needs at least one texel");
        if (!(distance > near) || near < 0) throw new ArgumentOutOfRangeException(nameof(distance), distance, "the shadow distance must lie beyond the near plane");
        var sun = sunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(sunDirection) : -Axes.Up;
        var fwd = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Axes.Forward;

        // Smallest sphere around the view slice: its centre lies on the view axis.
        float ty = MathF.Tan(Math.Clamp(fieldOfViewY, 1f, 179f) * Rotations.DegToRad * 0.5f);
        float tx = ty * Math.Max(aspect, 1e-3f);
        float k2 = tx * tx + ty * ty;
        float along = (distance + near) * (1 + k2) * 0.5f;
        float radius;
        if (along >= distance)
        {
            along = distance;
            radius = distance * MathF.Sqrt(k2);
        }
        else
        {
            radius = MathF.Sqrt((distance - along) * (distance - along) + distance * distance * k2);
        }
        var center = eye + fwd * along;

        // Snap the centre to the texel grid of the sun's view.
        var up = MathF.Abs(Vector3.Dot(sun, Axes.Up)) > 0.99f ? Axes.Forward : Axes.Up;
        var orient = Matrix4x4.CreateLookAt(Vector3.Zero, sun, up);
        float texel = 2 * radius / mapSize;
        var local = Vector3.Transform(center, orient);
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        Matrix4x4.Invert(orient, out var back);
        center = Vector3.Transform(local, back);

        float reach = radius + Math.Max(casterReach, 0);
        var view = Matrix4x4.CreateLookAt(center - sun * reach, center, up);
        float depth = reach + radius;
        var projection = Orthographic(radius, radius, 0, depth);
        return new SunShadowView(view, projection, center, radius, depth, texel, sun);
    }

    /// <summary>Whether a thing in this sphere can throw a shadow into the box.</summary>
    public bool MayCast(Vector3 center, float radius)
    {
        var p = Vector3.Transform(center, View);
        float r = Radius + radius;
        return MathF.Abs(p.X) <= r && MathF.Abs(p.Y) <= r && p.Z <= radius && p.Z >= -Depth - radius;
    }

    /// <summary>
    /// How far along the sun's rays the shadow of a thing in this sphere can travel and still fall
    /// inside the shadowed sphere; beyond it shadows fade out.
    /// </summary>
    public float ShadowReach(Vector3 center, float radius) => MathF.Max(0, Vector3.Dot(Center - center, Direction) + Radius + radius);

    /// <summary>An orthographic projection with depth −1..1 (row vectors, looking along −Z).</summary>
    static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1 / halfWidth, 0, 0, 0,
        0, 1 / halfHeight, 0, 0,
        0, 0, -2 / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);
}
