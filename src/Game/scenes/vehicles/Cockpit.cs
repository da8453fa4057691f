using System.Numerics;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.scenes.vehicles;

/// <summary>
/// The driver's seat: where the eye sits behind the windscreen, and the dashboard and steering wheel
/// in front of it. The renderer leaves out faces turned away from the camera, so from the seat the
/// body's own walls vanish; the cabin's linings (<see cref="Face.Lining"/>) frame the glass instead.
/// </summary>
internal static class Cockpit
{
    /// <summary>The colour of the cabin's inside: roof lining, pillars and door cards.</summary>
    public static readonly Rgba Trim = Rgba.FromHex("#3A3D42");

    // The windscreen's lower edge shows this far below the line of sight (leaving the dashboard the
    // bottom fifth of the view), its upper edge this far above (the roof just out of sight).
    static readonly float s_below = MathF.Tan(20f * MathF.PI / 180f);
    static readonly float s_above = MathF.Tan(25f * MathF.PI / 180f);

    /// <summary>
    /// The eye behind a windscreen whose lower edge is at (<paramref name="bottomY"/>, <paramref name="bottomZ"/>)
    /// and upper edge at (<paramref name="topY"/>, <paramref name="topZ"/>): placed so the glass fills the
    /// view from just above the dashboard to just under the roof, no nearer than <paramref name="nearest"/>
    /// to the upper edge and no further than <paramref name="farthest"/> behind the lower one (a tall
    /// screen then reaches above the view, a low one leaves more dashboard). The upper edge may stand
    /// ahead of the lower one, as the lip of a sun visor does.
    /// </summary>
    public static Vector3 Eye(float x, float bottomY, float bottomZ, float topY, float topZ, float nearest, float farthest)
    {
        float height = topY - bottomY, rake = topZ - bottomZ;
        float back = (height - rake * s_below) / (s_above + s_below);
        back = MathF.Max(nearest, MathF.Min(back, farthest - rake));
        float y = MathF.Min(bottomY + (back + rake) * s_below, topY - back * s_above);
        return new Vector3(x, y, topZ + back);
    }

    /// <summary>
    /// A dark dashboard across the cabin: its top runs from <paramref name="frontZ"/> under the glass at
    /// <paramref name="topY"/> back towards the driver, rising a little, and stops short of the wheel.
    /// </summary>
    public static void Dashboard(MeshBuilder b, Vector3 eye, float frontZ, float topY, float bottomY, float halfWidth, float reach)
    {
        float rear = MathF.Max(frontZ + 0.15f, eye.Z - reach - 0.07f);
        Solid.Wedge(bottomY, topY, topY + 0.04f, frontZ, rear, halfWidth, frontZ, rear, halfWidth).Draw(b, Parts.Dark);
    }

    /// <summary>
    /// A steering wheel rim in front of the eye: <paramref name="reach"/> ahead of it and <paramref name="drop"/>
    /// below, its top leaning back towards the driver by <paramref name="tiltDegrees"/> from upright.
    /// </summary>
    public static void Wheel(MeshBuilder b, Vector3 eye, float radius, float tiltDegrees, float drop, float reach)
    {
        const int segments = 12;
        float tilt = tiltDegrees * MathF.PI / 180f;
        var centre = eye + new Vector3(0, -drop, -reach);
        var across = Axes.Right;
        var up = new Vector3(0, MathF.Cos(tilt), MathF.Sin(tilt));
        var normal = Vector3.Cross(across, up);
        float piece = MathF.Tau * radius / segments * 1.08f;
        for (int i = 0; i < segments; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / segments;
            var radial = across * MathF.Cos(a) + up * MathF.Sin(a);
            var along = Vector3.Cross(normal, radial);
            b.Box(Placed(along * piece, radial * 0.035f, normal * 0.035f, centre + radial * radius), Parts.Plastic);
        }
        // One spoke across and the column into the dashboard.
        b.Box(Placed(across * radius * 2, up * 0.05f, normal * 0.03f, centre), Parts.Plastic);
        b.Box(Placed(across * 0.07f, up * 0.07f, normal * 0.25f, centre - normal * 0.12f), Parts.Dark);
    }

    static Matrix4x4 Placed(Vector3 x, Vector3 y, Vector3 z, Vector3 at) =>
        new(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, at.X, at.Y, at.Z, 1);
}
