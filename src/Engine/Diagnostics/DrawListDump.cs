using System.Numerics;
using System.Text;

namespace DrivingSchool.Engine;

/// <summary>
/// One drawn frame as the renderer saw it: the meshes, every draw with its transform and material,
/// the camera, the sun and its shadow view, the street lamps and what the quality level switched on.
/// The bare drawing benchmark (benchmarks/Draw.Anchor) reads it back and draws the same list, so this
/// file stands alone (no engine types) and is compiled into that program too.
/// </summary>
public sealed class DrawListDump
{
    const string Magic = "DSDRAWLS";

    /// <summary>Raised when the layout changes; a reader refuses other versions rather than misread them.</summary>
    public const int Version = 1;

    public int QualityLevel;
    public int Width;
    public int Height;

    /// <summary>Whether this frame drew the sun's shadow map (quality, setting and sun allowing).</summary>
    public bool ShadowsDrawn;
    public int ShadowMapSize;
    public bool SoftShadows;
    public bool PerVertexLight;

    /// <summary>Post passes the level asks for: grading (and vignette), and glow on top of it.</summary>
    public bool Grade;
    public bool Glow;
    public bool Sky;
    public int MaxPointLights;

    public Vector3 Eye;
    public Vector3 Forward;
    public Vector3 Up;
    public float FieldOfView;
    public float Near;
    public float Far;

    /// <summary>Colours as the programs take them (sRGB 0..1); the sun's and the lamps' linear, times intensity.</summary>
    public Vector4 Background;
    public Vector3 SkyColor;
    public Vector3 Horizon;
    public Vector3 FogColor;
    public Vector2 FogRange;
    public Vector3 Ambient;
    public Vector3 SunDirection;
    public Vector3 SunColor;

    /// <summary>The sun's view and projection of the shadow map (row-vector matrices, as System.Numerics).</summary>
    public Matrix4x4 ShadowView;
    public Matrix4x4 ShadowProjection;
    public float ShadowTexel;
    public float ShadowDepth;
    public Vector4 ShadowSphere;

    public List<DumpLamp> Lamps { get; } = new();
    public List<DumpMesh> Meshes { get; } = new();
    public List<DumpDraw> Draws { get; } = new();

    public int TriangleCount(bool main, bool casters)
    {
        int n = 0;
        foreach (var d in Draws)
            if ((main && d.Main) || (casters && d.Caster)) n += Meshes[d.Mesh].Indices.Length / 3;
        return n;
    }

    public void Write(Stream stream)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Encoding.ASCII.GetBytes(Magic));
        w.Write(Version);
        w.Write(QualityLevel);
        w.Write(Width);
        w.Write(Height);
        w.Write(ShadowsDrawn);
        w.Write(ShadowMapSize);
        w.Write(SoftShadows);
        w.Write(PerVertexLight);
        w.Write(Grade);
        w.Write(Glow);
        w.Write(Sky);
        w.Write(MaxPointLights);
        DumpIo.Write(w, Eye);
        DumpIo.Write(w, Forward);
        DumpIo.Write(w, Up);
        w.Write(FieldOfView);
        w.Write(Near);
        w.Write(Far);
        DumpIo.Write(w, Background);
        DumpIo.Write(w, SkyColor);
        DumpIo.Write(w, Horizon);
        DumpIo.Write(w, FogColor);
        w.Write(FogRange.X);
        w.Write(FogRange.Y);
        DumpIo.Write(w, Ambient);
        DumpIo.Write(w, SunDirection);
        DumpIo.Write(w, SunColor);
        DumpIo.Write(w, ShadowView);
        DumpIo.Write(w, ShadowProjection);
        w.Write(ShadowTexel);
        w.Write(ShadowDepth);
        DumpIo.Write(w, ShadowSphere);

        w.Write(Lamps.Count);
        foreach (var l in Lamps)
        {
            DumpIo.Write(w, l.Position);
            w.Write(l.Range);
            DumpIo.Write(w, l.Color);
        }
        w.Write(Meshes.Count);
        foreach (var m in Meshes)
        {
            w.Write(m.Name);
            DumpIo.Write(w, m.Positions);
            DumpIo.Write(w, m.Normals);
            w.Write(m.Colors.Length);
            w.Write(m.Colors);
            DumpIo.Write(w, m.Indices);
        }
        w.Write(Draws.Count);
        foreach (var d in Draws)
        {
            w.Write(d.Mesh);
            DumpIo.Write(w, d.World);
            DumpIo.Write(w, d.Color);
            w.Write(d.Unlit);
            w.Write(d.Emission);
            w.Write(d.Main);
            w.Write(d.Caster);
            w.Write(d.SeeThrough);
        }
    }

    public static DrawListDump Read(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        DumpIo.Expect(r, Magic, Version, "draw list");
        var d = new DrawListDump
        {
            QualityLevel = r.ReadInt32(),
            Width = r.ReadInt32(),
            Height = r.ReadInt32(),
            ShadowsDrawn = r.ReadBoolean(),
            ShadowMapSize = r.ReadInt32(),
            SoftShadows = r.ReadBoolean(),
            PerVertexLight = r.ReadBoolean(),
            Grade = r.ReadBoolean(),
            Glow = r.ReadBoolean(),
            Sky = r.ReadBoolean(),
            MaxPointLights = r.ReadInt32(),
            Eye = DumpIo.Vec3(r),
            Forward = DumpIo.Vec3(r),
            Up = DumpIo.Vec3(r),
            FieldOfView = r.ReadSingle(),
            Near = r.ReadSingle(),
            Far = r.ReadSingle(),
            Background = DumpIo.Vec4(r),
            SkyColor = DumpIo.Vec3(r),
            Horizon = DumpIo.Vec3(r),
            FogColor = DumpIo.Vec3(r),
            FogRange = new Vector2(r.ReadSingle(), r.ReadSingle()),
            Ambient = DumpIo.Vec3(r),
            SunDirection = DumpIo.Vec3(r),
            SunColor = DumpIo.Vec3(r),
            ShadowView = DumpIo.Matrix(r),
            ShadowProjection = DumpIo.Matrix(r),
            ShadowTexel = r.ReadSingle(),
            ShadowDepth = r.ReadSingle(),
            ShadowSphere = DumpIo.Vec4(r),
        };
        int lamps = DumpIo.Count(r);
        for (int i = 0; i < lamps; i++) d.Lamps.Add(new DumpLamp(DumpIo.Vec3(r), r.ReadSingle(), DumpIo.Vec3(r)));
        int meshes = DumpIo.Count(r);
        for (int i = 0; i < meshes; i++)
        {
            string name = r.ReadString();
            var positions = DumpIo.Vec3s(r);
            var normals = DumpIo.Vec3s(r);
            var colors = r.ReadBytes(DumpIo.Count(r));
            var indices = DumpIo.Ints(r);
            d.Meshes.Add(new DumpMesh(name, positions, normals, colors, indices));
        }
        int draws = DumpIo.Count(r);
        for (int i = 0; i < draws; i++)
        {
            var draw = new DumpDraw(r.ReadInt32(), DumpIo.Matrix(r), DumpIo.Vec4(r), r.ReadBoolean(), r.ReadSingle(), r.ReadBoolean(), r.ReadBoolean(), r.ReadBoolean());
            if ((uint)draw.Mesh >= (uint)d.Meshes.Count) throw new InvalidDataException($"draw {i} names mesh {draw.Mesh} of {d.Meshes.Count}");
            d.Draws.Add(draw);
        }
        return d;
    }
}

/// <summary>A street lamp: its reach and linear colour times intensity.</summary>
public readonly record struct DumpLamp(Vector3 Position, float Range, Vector3 Color);

/// <summary>A mesh as the game holds it: one sRGB colour (4 bytes) per vertex, 32-bit indices.</summary>
public sealed record DumpMesh(string Name, Vector3[] Positions, Vector3[] Normals, byte[] Colors, int[] Indices);

/// <summary>
/// One object drawn: <see cref="Main"/> in the camera's pass (opaque, or <see cref="SeeThrough"/>
/// after the sky), <see cref="Caster"/> into the shadow map; an object may be either or both.
/// </summary>
public readonly record struct DumpDraw(int Mesh, Matrix4x4 World, Vector4 Color, bool Unlit, float Emission, bool Main, bool Caster, bool SeeThrough);
