/*
 * Round-trips a scene dump through its binary form: a hand-built dump is written to memory, read
 * back and compared, and a dump with a dangling mesh number must fail on reading. Both tests start
 * from Sample, which builds a new object at each call, so a test can change its copy without
 * touching another.
 */
using System.Numerics;
using Xunit;

namespace DrivingSchool.Engine.Tests.Rendering;

public sealed class DrawListDumpTests
{
    static DrawListDump Sample()
    {
        var d = new DrawListDump
        {
            QualityLevel = 2,
            Width = 1280,
            Height = 720,
            ShadowsDrawn = true,
            ShadowMapSize = 2048,
            SoftShadows = true,
            Grade = true,
            Glow = true,
            Sky = true,
            MaxPointLights = 4,
            Eye = new Vector3(1, 2, 3),
            Forward = -Axes.Forward,
            Up = Axes.Up,
            FieldOfView = 60,
            Near = 0.1f,
            Far = 700,
            FogRange = new Vector2(150, 400),
            SunDirection = Vector3.Normalize(new Vector3(0.3f, -1, 0.2f)),
            ShadowView = Matrix4x4.CreateLookAt(new Vector3(0, 50, 0), Vector3.Zero, Axes.Forward),
            ShadowProjection = Matrix4x4.CreateOrthographic(100, 100, 0.1f, 300),
            ShadowTexel = 0.05f,
            ShadowDepth = 300,
        };
        d.Lamps.Add(new DumpLamp(new Vector3(5, 4, 5), 12, new Vector3(2, 1.8f, 1.2f)));
        // Twelve colour bytes are four for each of the three corners; three indices make one
        // triangle, which the count checked below rests on.
        d.Meshes.Add(new DumpMesh("quad", [Vector3.Zero, Axes.Right, Axes.Forward], [Axes.Up, Axes.Up, Axes.Up], [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 128], [0, 2, 1]));
        d.Draws.Add(new DumpDraw(0, Matrix4x4.CreateTranslation(4, 0, 0), new Vector4(1, 1, 1, 1), false, 0, Main: true, Caster: true, SeeThrough: false));
        d.Draws.Add(new DumpDraw(0, Matrix4x4.CreateScale(2), new Vector4(1, 1, 1, 0.5f), true, 1.5f, Main: true, Caster: false, SeeThrough: true));
        return d;
    }

    [Fact]
    public void A_draw_list_reads_back_as_written()
    {
        var bytes = new MemoryStream();
        Sample().Write(bytes);
        var read = DrawListDump.Read(new MemoryStream(bytes.ToArray()));

        Assert.Equal(Sample().ShadowView, read.ShadowView);
        Assert.Equal(Sample().Draws, read.Draws);
        Assert.Equal(Sample().Lamps, read.Lamps);
        Assert.Equal(Sample().Meshes[0].Colors, read.Meshes[0].Colors);
        // The first draw is the one caster and its mesh has 3 indices, so 1 triangle; counting
        // both draws would give 2.
        Assert.Equal(1, read.TriangleCount(main: false, casters: true));
        // Comparing the bytes of a second write covers written fields that have no check of their
        // own above.
        var again = new MemoryStream();
        read.Write(again);
        Assert.Equal(bytes.ToArray(), again.ToArray());
    }

    [Fact]
    public void A_draw_naming_a_mesh_the_file_lacks_is_refused()
    {
        var d = Sample();
        // The sample has one mesh, number 0, so 1 is the first number out of range. Write lets it
        // through and Read refuses it.
        d.Draws.Add(d.Draws[0] with { Mesh = 1 });
        var bytes = new MemoryStream();
        d.Write(bytes);
        bytes.Position = 0;
        Assert.Throws<InvalidDataException>(() => DrawListDump.Read(bytes));
    }
}
