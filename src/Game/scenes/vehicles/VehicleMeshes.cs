using System.Numerics;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.scenes.vehicles;

/// <summary>Which light group a lamp belongs to.</summary>
internal enum LampGroup
{
    Head,
    Brake,
    Reverse,
    IndicatorLeft,
    IndicatorRight,
}

/// <summary>
/// The meshes of one vehicle: the body (paint, trim and glass in one mesh), one emissive mesh per
/// light group and the wheel that all four pivots share.
/// </summary>
internal sealed class VehicleMeshes
{
    public static readonly string[] LampGroupNames = ["Head Lights", "Brake Lights", "Reverse Lights", "Indicator Left", "Indicator Right"];

    static readonly Rgba[] s_lampOn =
    [
        Rgba.FromHex("#FFF7DC"), Rgba.FromHex("#FF2A1F"), Rgba.FromHex("#FFFFFF"), Rgba.FromHex("#FFA31A"), Rgba.FromHex("#FFA31A"),
    ];

    static readonly Rgba[] s_lampOff =
    [
        Rgba.FromHex("#CFD6DC"), Rgba.FromHex("#7A1212"), Rgba.FromHex("#C9CDD1"), Rgba.FromHex("#B8701A"), Rgba.FromHex("#B8701A"),
    ];

    readonly MeshBuilder[] _lamps = [new(), new(), new(), new(), new()];

    public VehicleMeshes(bool withLampGroups) => WithLampGroups = withLampGroups;

    public bool WithLampGroups { get; }

    public MeshBuilder Body { get; } = new();

    /// <summary>The driver's eye, set by the body drawing.</summary>
    public Vector3 Eye { get; set; }

    /// <summary>
    /// A lamp: its lens goes into the body; its lit face, a little larger, into its group's mesh
    /// (or, without groups, nowhere).
    /// </summary>
    public void Lamp(LampGroup group, Vector3 center, Vector3 size)
    {
        Body.Box(center, size, s_lampOff[(int)group]);
        if (WithLampGroups)
            _lamps[(int)group].Box(center, size + new Vector3(0.012f), s_lampOn[(int)group]);
    }

    /// <summary>A lamp and its twin mirrored across the middle.</summary>
    public void LampPair(LampGroup group, Vector3 center, Vector3 size)
    {
        Lamp(group, center, size);
        Lamp(group, center with { X = -center.X }, size);
    }

    /// <summary>An indicator on each side: left at −X, right at +X.</summary>
    public void Indicators(Vector3 rightCenter, Vector3 size)
    {
        var x = MathF.Abs(rightCenter.X);
        Lamp(LampGroup.IndicatorRight, rightCenter with { X = x }, size);
        Lamp(LampGroup.IndicatorLeft, rightCenter with { X = -x }, size);
    }

    public Mesh? LampMesh(int group, string vehicleName) =>
        _lamps[group].VertexCount > 0 ? _lamps[group].Build($"{vehicleName} {LampGroupNames[group]}") : null;

    /// <summary>A wheel: tyre, rim and spokes, axle along X, centred on the origin.</summary>
    public static Mesh Wheel(float radius, float width, Rgba rim, int sides, bool spokes, string name)
    {
        var b = new MeshBuilder();
        var tyre = Rgba.FromHex("#1C1C1E");
        var hub = Rgba.FromHex("#3A3D42");
        Parts.CylinderX(b, Vector3.Zero, radius, width, tyre, sides, Rgba.FromHex("#26272A"));
        Parts.CylinderX(b, Vector3.Zero, radius * 0.64f, width + 0.016f, rim, sides);
        Parts.CylinderX(b, Vector3.Zero, radius * 0.2f, width + 0.04f, hub, Math.Max(6, sides / 2));
        if (spokes)
        {
            float x = width / 2 + 0.012f;
            for (int side = -1; side <= 1; side += 2)
                for (int i = 0; i < 5; i++)
                {
                    float a = i * MathF.Tau / 5;
                    var m = Matrix4x4.CreateScale(0.02f, radius * 0.42f, radius * 0.12f)
                        * Matrix4x4.CreateTranslation(0, radius * 0.38f, 0)
                        * Matrix4x4.CreateRotationX(a)
                        * Matrix4x4.CreateTranslation(side * x, 0, 0);
                    b.Box(m, hub);
                }
        }
        return b.Build(name);
    }
}
