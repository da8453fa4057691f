/*
 * Checks how CityBatches gathers geometry by area and layer into near and far meshes, and how a
 * repeated city build reuses them. The batch tests fill a CityBatches and pass it to Flushed,
 * which flushes it while a scene is being opened and returns the MeshView of one named area.
 * Triangle counts then tell which shapes reached which mesh. The later tests build a whole city
 * twice from the same content, and feed every kind of shape to the discarding builder.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.scenes.city;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Scenes;

/// <summary>Areas with details that only matter up close get a lighter far mesh; the others keep one mesh.</summary>
public sealed class CityBatchesTests : IDisposable
{
    static readonly Material Ground = new(), Solid = new(), Glow = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own engine and can
    /// register the same scene name again.
    /// </summary>
    readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Areas are named by layer, column and row: with cells of 100, a shape at x 150 and z 50 on
    /// the ground layer is found as "Ground 1,0". A name that matches no child of the root throws
    /// rather than returning null.
    /// </summary>
    MeshView Flushed(CityBatches batches, string name)
    {
        // Null only until Open runs the callback below, so root must not be read before that.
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
        // The position given to At picks the area; the box takes its own position separately, so
        // both have to be given.
        batches.At(at, CityLayer.Solid).Box(at, Vector3.One, Rgba.White);
        batches.NearOnlyAt(at, CityLayer.Solid).Quad(at, at + Axes.Right, at + Axes.Right + Axes.Up, at + Axes.Up, Rgba.Black);
        var near = MeshBuilder.UnitSphere(Rgba.White);
        var far = MeshBuilder.UnitBox(Rgba.White);
        // The sphere goes into the near mesh and the box takes its place in the far one.
        batches.Add(near, far, Matrix4x4.CreateTranslation(20, 0, 20), CityLayer.Solid);

        var view = Flushed(batches, "Solid 0,0");

        int box = MeshBuilder.UnitBox(Rgba.White).TriangleCount;
        // Near holds the box, the quad's 2 triangles and the sphere; far holds only the two boxes,
        // 12 + 12 = 24.
        Assert.Equal(box + 2 + near.TriangleCount, view.Mesh!.TriangleCount);
        Assert.NotNull(view.FarMesh);
        Assert.Equal(box + far.TriangleCount, view.FarMesh.TriangleCount);
        Assert.Equal(CityBatches.FarFrom, view.FarFrom);
    }

    [Fact]
    public void An_area_without_near_only_details_has_no_far_mesh()
    {
        var batches = new CityBatches(0, 0, 100);
        // Without a separate far shape the mesh counts for both distances, so the area needs no
        // second one.
        batches.Add(MeshBuilder.UnitBox(Rgba.White), Matrix4x4.CreateTranslation(150, 0, 50), CityLayer.Ground);

        var view = Flushed(batches, "Ground 1,0");

        Assert.Equal(12, view.Mesh!.TriangleCount);
        Assert.Null(view.FarMesh);
    }

    [Fact]
    public void An_area_with_only_near_only_details_still_gets_its_object()
    {
        var batches = new CityBatches(0, 0, 100);
        // Null as the far shape means that nothing stands in for the box from afar.
        batches.Add(MeshBuilder.UnitBox(Rgba.White), null, Matrix4x4.CreateTranslation(50, 0, 50), CityLayer.Solid);

        var view = Flushed(batches, "Solid 0,0");

        Assert.Equal(12, view.Mesh!.TriangleCount);
        // The far mesh is empty but not null: null would mean that the area has just the one mesh
        // for every distance.
        Assert.Equal(0, view.FarMesh!.TriangleCount);
    }

    [Fact]
    public void A_second_build_of_the_same_city_takes_the_first_builds_meshes_and_makes_the_same_objects()
    {
        // Content of its own, so no other test's build has kept meshes for it.
        using var copy = TestGame.CopyOfShippedContent();
        var content = GameContent.Load(copy.Path);
        // Kept meshes are looked up by the City and Levels objects, and before the first build
        // there are none.
        Assert.Null(CityMeshes.Of(content.City, content.Levels));
        // The callbacks add their results as the scenes open, so builds[0] belongs to the first
        // scene only if the scenes are opened in this order.
        var builds = new List<CityResult>();
        _game.Engine.Scenes.Register("First City", _ => builds.Add(CityBuilder.Build(content.City, content.Levels)));
        _game.Engine.Scenes.Register("Second City", _ => builds.Add(CityBuilder.Build(content.City, content.Levels)));
        var firstObjects = new List<(string Path, string Behaviours, Mesh? Mesh, Mesh? Far)>();
        _game.Open("First City");
        // The first city is described before the second scene opens, so the list does not depend
        // on what opening it does to the first city's objects.
        builds[0].Root.Visit(o => firstObjects.Add(Described(o)));
        Assert.NotNull(CityMeshes.Of(content.City, content.Levels));
        _game.Open("Second City");
        var secondObjects = new List<(string Path, string Behaviours, Mesh? Mesh, Mesh? Far)>();
        builds[1].Root.Visit(o => secondObjects.Add(Described(o)));

        Assert.Equal(builds[0].StaticMeshCount, builds[1].StaticMeshCount);
        Assert.Equal(firstObjects.Count, secondObjects.Count);
        // Objects are paired by their place in the visit, so a second build that made the same
        // objects in another order would fail too.
        for (int i = 0; i < firstObjects.Count; i++)
        {
            var (path, behaviours, mesh, far) = firstObjects[i];
            Assert.Equal(path, secondObjects[i].Path);
            Assert.Equal(behaviours, secondObjects[i].Behaviours);
            // The batched areas are the very same meshes (so their uploads stay too); a prop built apart may be its own.
            if (path.Contains("/Meshes/", StringComparison.Ordinal))
            {
                Assert.Same(mesh, secondObjects[i].Mesh);
                Assert.Same(far, secondObjects[i].Far);
            }
            else
            {
                Assert.Equal(mesh?.TriangleCount, secondObjects[i].Mesh?.TriangleCount);
            }
        }
        // A content folder loaded again is another city: nothing of this one carries over.
        var again = GameContent.Load(copy.Path);
        Assert.Null(CityMeshes.Of(again.City, again.Levels));

        static (string, string, Mesh?, Mesh?) Described(SceneObject o)
        {
            var view = o.GetBehaviour<MeshView>();
            // Behaviour names are joined in order, so a change in their order also counts as a
            // difference. An object without a MeshView gives null for both meshes.
            return (o.Path, string.Join(",", o.Behaviours.Select(b => b.GetType().Name)), view?.Mesh, view?.FarMesh);
        }
    }

    [Fact]
    public void The_discarding_builder_keeps_nothing_of_any_shape()
    {
        // The builder is held in a variable so the count at the end is read from the same one that
        // took the shapes.
        var b = MeshBuilder.Discarding;
        b.Box(Vector3.Zero, Vector3.One, Rgba.White)
            .Quad(Vector3.Zero, Axes.Right, Axes.Right + Axes.Up, Axes.Up, Rgba.White)
            .Triangle(Vector3.Zero, Axes.Right, Axes.Up, Rgba.White)
            .Cylinder(Matrix4x4.Identity, Rgba.White)
            .Sphere(Matrix4x4.Identity, Rgba.White)
            .Grid(Vector3.Zero, 4, 4, 1, Rgba.White)
            .Append(MeshBuilder.UnitBox(Rgba.White), Matrix4x4.Identity);
        Assert.Equal(0, b.VertexCount);
    }
}
