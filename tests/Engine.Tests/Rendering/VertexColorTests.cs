/*
 * Checks the conversion between float colours and the four bytes a mesh stores, both directly and
 * through meshes appended with and without a tint.
 */
using System.Numerics;
using Xunit;

namespace DrivingSchool.Engine.Tests.Rendering;

public sealed class VertexColorTests
{
    // A mesh keeps its colours as bytes: they must be the bytes the card got when meshes kept floats.
    [Theory]
    [InlineData(0f, 0.5f, 1f, 1f)]
    [InlineData(0.498f, 0.502f, 0.001f, 0.999f)]
    [InlineData(-0.2f, 1.7f, float.Epsilon, 0f)]
    public void A_colour_keeps_the_rounded_and_clamped_bytes_of_its_channels(float r, float g, float b, float a)
    {
        var c = new Rgba(r, g, b, a);
        Assert.Equal(new VertexColor(c.R8, c.G8, c.B8, c.A8), (VertexColor)c);
    }

    [Fact]
    public void Every_byte_comes_back_the_same_through_a_float_colour()
    {
        for (int v = 0; v < 256; v++)
        {
            // Green runs backwards and alpha at half speed, so mixing either up with another
            // channel shows. Dropping the fraction instead of rounding could lose one on the way
            // back.
            var c = new VertexColor((byte)v, (byte)(255 - v), (byte)v, (byte)(v / 2));
            Assert.Equal(c, (VertexColor)c.ToRgba());
        }
    }

    [Fact]
    public void A_mesh_appended_with_or_without_a_tint_takes_the_bytes_of_its_colour()
    {
        var red = MeshBuilder.UnitBox(new Rgba(0.8f, 0.1f, 0.1f));
        var plain = new MeshBuilder().Append(red, Matrix4x4.Identity).Build("plain");
        var tinted = new MeshBuilder().Append(red, Matrix4x4.Identity, new Rgba(0.2f, 0.4f, 0.6f, 0.5f)).Build("tinted");

        Assert.Equal(red.Colors, plain.Colors);
        // The tint replaces the mesh's own red: 0.2 * 255 = 51, 102, 153, and 0.5 * 255 = 127.5
        // rounds to 128. Multiplying the two would give 41 for red.
        Assert.All(tinted.Colors, c => Assert.Equal(new VertexColor(51, 102, 153, 128), c));
    }
}
