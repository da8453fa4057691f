using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.scenes.city;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Scenes;

/// <summary>Areas with details that only matter up close get a lighter far mesh; the others keep one mesh.</summary>
public sealed class CityBatchesTests : IDisposable
{
    static readonly Material Ground = new(), Solid = new(), Glow = new();

    readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    MeshView Flushed(CityBatches batches, string name)
    {
        SceneObject root = null!;
        _game.Engine.Scenes.Register("Batches Fixture", _ =>
        {
            root = new SceneObject("City");
            batches.Flush(root, Ground, Solid, Glow);
        });
        _game.Open("Batches Fixture");
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).Name == name) return root.GetChild(i).GetBehaviour<MeshView>()!;
        throw new InvalidOperationException($"no area named {name}");
    }

    [Fact]
    public void Near_only_details_are_left_out_of_the_far_mesh_and_far_props_stand_in()
    {
        var batches = new CityBatches(0, 0, 100);
        var at = new Vector3(10, 0, 10);
        batches.At(at, CityLayer.Solid).Box(at, Vector3.One, Rgba.White);
        batches.NearOnlyAt(at, CityLayer.Solid).Quad(at, at + Axes.Right, at + Axes.Right + Axes.Up, at + Axes.Up, Rgba.Black);
        var near = MeshBuilder.UnitSphere(Rgba.White);
        var far = MeshBuilder.UnitBox(Rgba.White);
        batches.Add(near, far, Matrix4x4.CreateTranslation(20, 0, 20), CityLayer.Solid);

        var view = Flushed(batches, "Solid 0,0");

        int box = MeshBuilder.UnitBox(Rgba.White).TriangleCount;
        Assert.Equal(box + 2 + near.TriangleCount, view.Mesh!.TriangleCount);
        Assert.NotNull(view.FarMesh);
        Assert.Equal(box + far.TriangleCount, view.FarMesh.TriangleCount);
        Assert.Equal(CityBatches.FarFrom, view.FarFrom);
    }

    [Fact]
    public void An_area_without_near_only_details_has_no_far_mesh()
    {
        var batches = new CityBatches(0, 0, 100);
        batches.Add(MeshBuilder.UnitBox(Rgba.White), Matrix4x4.CreateTranslation(150, 0, 50), CityLayer.Ground);

        var view = Flushed(batches, "Ground 1,0");

        Assert.Equal(12, view.Mesh!.TriangleCount);
        Assert.Null(view.FarMesh);
    }

    [Fact]
    public void An_area_with_only_near_only_details_still_gets_its_object()
    {
        var batches = new CityBatches(0, 0, 100);
        batches.Add(MeshBuilder.UnitBox(Rgba.White), null, Matrix4x4.CreateTranslation(50, 0, 50), CityLayer.Solid);

        var view = Flushed(batches, "Solid 0,0");

        Assert.Equal(12, view.Mesh!.TriangleCount);
        Assert.Equal(0, view.FarMesh!.TriangleCount);
    }
}
