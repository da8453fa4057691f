/*
 * Checks the subdivided ground plane against the plain one of the same size: corner and triangle
 * counts, facing, total area and outer bounds, and the refusal of a zero cell size.
 */
using System.Numerics;
using Xunit;

namespace DrivingSchool.Engine.Tests.Rendering;

public sealed class MeshBuilderGridTests
{
    /// <summary>
    /// Columns are the width divided by the cell, rounded up: 3 / 0.7 = 4.3 gives 5, and 2 / 0.7 =
    /// 2.9 gives 3, so 6 * 4 = 24 shared corners and 30 triangles.
    /// </summary>
    [Theory]
    [InlineData(30f, 22f, 1f, 30, 22)]
    [InlineData(3f, 2f, 0.7f, 5, 3)]   // a cell never grows past the size asked for
    [InlineData(0.2f, 0.2f, 5f, 1, 1)]
    public void A_grid_covers_the_plane_with_upward_cells_that_share_their_corners(float width, float depth, float cell, int columns, int rows)
    {
        var grid = new MeshBuilder().Grid(new Vector3(1f, 0.5f, -2f), width, depth, cell, Rgba.White).Build("grid");
        var plane = new MeshBuilder().Plane(new Vector3(1f, 0.5f, -2f), width, depth, Rgba.White).Build("plane");

        Assert.Equal((columns + 1) * (rows + 1), grid.Positions.Length);
        Assert.Equal(2 * columns * rows, grid.TriangleCount);
        float area = 0f;
        for (int t = 0; t < grid.Indices.Length; t += 3)
        {
            var (a, b, c) = (grid.Positions[grid.Indices[t]], grid.Positions[grid.Indices[t + 1]], grid.Positions[grid.Indices[t + 2]]);
            // The cross product is twice the triangle's area long, hence the half below.
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(n.Y > 0f, "a cell faces down");
            area += n.Length() / 2f;
        }
        Assert.Equal(width * depth, area, 3);
        Assert.Equal(Bounds(plane), Bounds(grid));
    }

    [Fact]
    public void A_grid_without_a_cell_size_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new MeshBuilder().Grid(Vector3.Zero, 1f, 1f, 0f, Rgba.White));

    /// <summary>
    /// Aggregate without a seed starts from the first position, so an empty mesh would throw.
    /// </summary>
    static (Vector3, Vector3) Bounds(Mesh mesh) =>
        (mesh.Positions.Aggregate(Vector3.Min), mesh.Positions.Aggregate(Vector3.Max));
}
