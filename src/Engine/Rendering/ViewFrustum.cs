using System.Numerics;
using System.Runtime.CompilerServices;

namespace DrivingSchool.Engine;

/// <summary>
/// The six planes of a view volume, taken from a view-projection matrix (row vectors, depth 0..1 or
/// −1..1), for keeping objects that cannot be seen out of the draw lists.
/// </summary>
internal struct ViewFrustum
{
    [InlineArray(6)]
    struct Planes
    {
        Vector4 _plane;
    }

    Planes _planes;

    /// <param name="viewProjection">World to clip space, as <c>p * M</c>.</param>
    /// <param name="depthFromMinusOne">True for an OpenGL-style projection whose near plane maps to −1.</param>
    public static ViewFrustum FromViewProjection(Matrix4x4 viewProjection, bool depthFromMinusOne = false)
    {
        var m = viewProjection;
        // clip = p * M: each clip coordinate is a column of M.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var f = new ViewFrustum();
        f._planes[0] = c4 + c1;
        f._planes[1] = c4 - c1;
        f._planes[2] = c4 + c2;
        f._planes[3] = c4 - c2;
        f._planes[4] = depthFromMinusOne ? c4 + c3 : c3;
        f._planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = f._planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            f._planes[i] = len > 0 ? p / len : p;
        }
        return f;
    }

    /// <summary>
    /// False only when a sphere, swept from <paramref name="center"/> along <paramref name="direction"/>
    /// for <paramref name="length"/>, stays wholly outside one of the planes: the shadow a thing throws
    /// that way cannot fall on anything in view.
    /// </summary>
    public readonly bool IntersectsSwept(Vector3 center, float radius, Vector3 direction, float length)
    {
        var end = center + direction * Math.Max(length, 0);
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, center) + p.W < -radius && Vector3.Dot(n, end) + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public readonly bool Intersects(Vector3 center, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }
}
