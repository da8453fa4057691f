using System.Numerics;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.scenes.vehicles;

/// <summary>
/// A six-faced solid given by its eight corners, in the order of a box's corners: bottom back-left
/// of the −Z end first, then round the −Z end (−x−y, +x−y, +x+y, −x+y), then the same at the +Z end.
/// Faces are quads between them, so a cabin with raked glass or a bonnet that slopes is one solid.
/// </summary>
internal readonly struct Solid
{
    readonly Vector3[] _c;

    Solid(Vector3[] corners) => _c = corners;

    /// <summary>
    /// A solid between two horizontal rectangles: the bottom one at height <paramref name="y0"/> spans
    /// z <paramref name="bz0"/>..<paramref name="bz1"/> and ±<paramref name="bw"/> in x, the top one at
    /// <paramref name="y1"/> spans <paramref name="tz0"/>..<paramref name="tz1"/> and ±<paramref name="tw"/>.
    /// </summary>
    public static Solid Frustum(float y0, float y1, float bz0, float bz1, float bw, float tz0, float tz1, float tw) => new(
    [
        new(-bw, y0, bz0), new(bw, y0, bz0), new(tw, y1, tz0), new(-tw, y1, tz0),
        new(-bw, y0, bz1), new(bw, y0, bz1), new(tw, y1, tz1), new(-tw, y1, tz1),
    ]);

    /// <summary>Like <see cref="Frustum"/>, with the top's front edge (−Z) at its own height.</summary>
    public static Solid Wedge(float y0, float y1Front, float y1Rear, float bz0, float bz1, float bw, float tz0, float tz1, float tw) => new(
    [
        new(-bw, y0, bz0), new(bw, y0, bz0), new(tw, y1Front, tz0), new(-tw, y1Front, tz0),
        new(-bw, y0, bz1), new(bw, y0, bz1), new(tw, y1Rear, tz1), new(-tw, y1Rear, tz1),
    ]);

    public Vector3 this[int i] => _c[i];

    public void Draw(MeshBuilder b, Rgba color)
    {
        b.Quad(_c[4], _c[5], _c[6], _c[7], color); // +Z
        b.Quad(_c[1], _c[0], _c[3], _c[2], color); // −Z
        b.Quad(_c[5], _c[1], _c[2], _c[6], color); // +X
        b.Quad(_c[0], _c[4], _c[7], _c[3], color); // −X
        b.Quad(_c[7], _c[6], _c[2], _c[3], color); // top
        b.Quad(_c[0], _c[1], _c[5], _c[4], color); // bottom
    }

    /// <summary>The front face (−Z): u from +x to −x (left to right seen from ahead), v up.</summary>
    public Face Front => new(_c[1], _c[0], _c[3], _c[2]);

    /// <summary>The back face (+Z): u from −x to +x (left to right seen from behind), v up.</summary>
    public Face Back => new(_c[4], _c[5], _c[6], _c[7]);

    /// <summary>The right side (+X): u from the back to the front, v up.</summary>
    public Face Right => new(_c[5], _c[1], _c[2], _c[6]);

    /// <summary>The left side (−X): u from the front to the back, v up.</summary>
    public Face Left => new(_c[0], _c[4], _c[7], _c[3]);

    /// <summary>The top: u across from −x to +x, v from the back to the front.</summary>
    public Face Top => new(_c[7], _c[6], _c[2], _c[3]);

    /// <summary>The bottom: u across from −x to +x, v from the front to the back.</summary>
    public Face Bottom => new(_c[0], _c[1], _c[5], _c[4]);
}

/// <summary>
/// A quad face (a, b, c, d counter-clockwise seen from outside) with coordinates u along a→b and v
/// along a→d; patches on it (windows, doors, stripes) sit a hair outside so they draw over the face.
/// </summary>
internal readonly record struct Face(Vector3 A, Vector3 B, Vector3 C, Vector3 D)
{
    public Vector3 Normal
    {
        get
        {
            var n = Vector3.Cross(B - A, D - A);
            return n.LengthSquared() > 0 ? Vector3.Normalize(n) : Axes.Up;
        }
    }

    public Vector3 At(float u, float v)
    {
        var bottom = Vector3.Lerp(A, B, u);
        var top = Vector3.Lerp(D, C, u);
        return Vector3.Lerp(bottom, top, v);
    }

    public float Width => Vector3.Distance(A, B);

    public float Height => Vector3.Distance(A, D);

    /// <summary>Draws the part u0..u1, v0..v1 of the face, lifted <paramref name="lift"/> metres off it.</summary>
    public void Patch(MeshBuilder b, float u0, float u1, float v0, float v1, Rgba color, float lift = 0.012f)
    {
        var off = Normal * lift;
        b.Quad(At(u0, v0) + off, At(u1, v0) + off, At(u1, v1) + off, At(u0, v1) + off, color);
    }

    /// <summary>A patch inset by <paramref name="margin"/> metres from every edge.</summary>
    public void Inset(MeshBuilder b, float margin, Rgba color, float lift = 0.012f)
    {
        float mu = Width > 0 ? Math.Min(0.45f, margin / Width) : 0;
        float mv = Height > 0 ? Math.Min(0.45f, margin / Height) : 0;
        Patch(b, mu, 1 - mu, mv, 1 - mv, color, lift);
    }

    /// <summary>
    /// The inside of the face, seen from within the solid, except the window u0..u1, v0..v1: the
    /// frame round a window as the driver sees it. Drawn <paramref name="inset"/> metres inside.
    /// </summary>
    public void Lining(MeshBuilder b, float u0, float u1, float v0, float v1, Rgba color, float inset = 0.01f)
    {
        Inside(b, 0, 1, 0, v0, color, inset);
        Inside(b, 0, 1, v1, 1, color, inset);
        Inside(b, 0, u0, v0, v1, color, inset);
        Inside(b, u1, 1, v0, v1, color, inset);
    }

    /// <summary>The part u0..u1, v0..v1 of the face turned inwards, <paramref name="inset"/> metres inside.</summary>
    public void Inside(MeshBuilder b, float u0, float u1, float v0, float v1, Rgba color, float inset = 0.01f)
    {
        if (u1 <= u0 || v1 <= v0) return;
        var off = -Normal * inset;
        b.Quad(At(u0, v0) + off, At(u0, v1) + off, At(u1, v1) + off, At(u1, v0) + off, color);
    }

    /// <summary>A row of <paramref name="count"/> panes between u0 and u1 with <paramref name="gap"/> metres between them.</summary>
    public void Panes(MeshBuilder b, int count, float u0, float u1, float v0, float v1, float gap, Rgba color, float lift = 0.012f)
    {
        if (count < 1 || u1 <= u0) return;
        float gu = Width > 0 ? gap / Width : 0;
        float step = (u1 - u0 - gu * (count - 1)) / count;
        if (step <= 0) return;
        for (int i = 0; i < count; i++)
        {
            float a = u0 + i * (step + gu);
            Patch(b, a, a + step, v0, v1, color, lift);
        }
    }
}

/// <summary>Shortcuts for the parts every vehicle has, and the colours of their trim.</summary>
internal static class Parts
{
    public static readonly Rgba Dark = Rgba.FromHex("#17181B");
    public static readonly Rgba Plastic = Rgba.FromHex("#2A2C30");
    public static readonly Rgba Chrome = Rgba.FromHex("#C9CED3");
    public static readonly Rgba Plate = Rgba.FromHex("#F2F2EA");

    /// <summary>A box from corner <paramref name="min"/> to corner <paramref name="max"/>.</summary>
    public static void Block(MeshBuilder b, Vector3 min, Vector3 max, Rgba color)
    {
        var size = max - min;
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) return;
        b.Box((min + max) / 2, size, color);
    }

    /// <summary>
    /// A flat pane in the plane x = <paramref name="x"/>, facing away from the middle (+X for x &gt; 0):
    /// glass or a panel on a side wall that shows from outside only.
    /// </summary>
    public static void SidePane(MeshBuilder b, float x, float y0, float y1, float z0, float z1, Rgba color)
    {
        if (y1 <= y0 || z1 <= z0) return;
        if (x > 0)
            b.Quad(new Vector3(x, y0, z1), new Vector3(x, y0, z0), new Vector3(x, y1, z0), new Vector3(x, y1, z1), color);
        else
            b.Quad(new Vector3(x, y0, z0), new Vector3(x, y0, z1), new Vector3(x, y1, z1), new Vector3(x, y1, z0), color);
    }

    /// <summary>A cylinder whose axis runs along X, centred at <paramref name="center"/>.</summary>
    public static void CylinderX(MeshBuilder b, Vector3 center, float radius, float width, Rgba color, int sides, Rgba? cap = null) =>
        b.Cylinder(Matrix4x4.CreateScale(radius * 2, width, radius * 2) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(center), color, sides, cap);

    /// <summary>A cylinder whose axis runs along Z, centred at <paramref name="center"/>.</summary>
    public static void CylinderZ(MeshBuilder b, Vector3 center, float radius, float length, Rgba color, int sides, Rgba? cap = null) =>
        b.Cylinder(Matrix4x4.CreateScale(radius * 2, length, radius * 2) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(center), color, sides, cap);
}
