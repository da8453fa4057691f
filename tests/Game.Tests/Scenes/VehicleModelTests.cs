/*
 * Checks the vehicle models that VehicleModelBuilder makes from catalogue entries: playable
 * templates, display models and traffic cars. Parts are found by name and compared with the
 * entry's physics figures, in a space where −X is left and −Z is forward. The view from the
 * driver's seat is tested by casting a grid of rays from the cockpit at the body mesh. Other tests
 * settle what is shared and what is not: meshes are shared between models of one vehicle, while
 * the tuning figures belong to each template.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.scenes.vehicles;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Scenes;

public sealed class VehicleModelTests
{
    /// <summary>
    /// Numbers run from 1 within each category, giving 10 + 8 + 5 = 23 cases. The counts are
    /// written out here, so a vehicle added to the catalogue is tested only once its count is
    /// raised.
    /// </summary>
    public static TheoryData<string, int> EveryVehicle()
    {
        var data = new TheoryData<string, int>();
        foreach (var (category, count) in new[] { ("Car", 10), ("Bus", 8), ("Truck", 5) })
            for (int n = 1; n <= count; n++) data.Add(category, n);
        return data;
    }

    static VehicleEntry Entry(string category, int number) => TestGame.Content.Vehicles.Find(category, number)!;

    [Theory]
    [MemberData(nameof(EveryVehicle))]
    public void A_template_has_its_wheels_lights_views_and_body_where_the_controller_looks(string category, int number)
    {
        using var game = new TestGame();
        var entry = Entry(category, number);
        var figures = entry.Physics;
        var template = VehicleModelBuilder.BuildTemplate(entry);

        Assert.False(template.ActiveSelf);
        Assert.Equal("Player", template.Tag);
        Assert.Equal(figures.Mass, template.GetBehaviour<RigidBody>()!.Mass);
        Assert.Equal(figures.CenterOfMassHeight, template.GetBehaviour<RigidBody>()!.CenterOfMass.Y);
        Assert.Equal(figures.WheelBase, template.GetBehaviour<VehicleController>()!.Tuning.WheelBase);

        var box = template.GetBehaviour<BoxCollider>()!;
        Assert.Equal(figures.ChassisSize, box.Size);
        // Underside of the collision box: its centre less half its height. It has to clear the
        // ground by 0.1 yet stay low; with a wheel radius of 0.5 the range is 0.1 to 0.6.
        float bottom = box.Center.Y - box.Size.Y / 2;
        Assert.InRange(bottom, 0.1f, figures.WheelRadius * 1.2f);

        // Front wheels have negative Z because the vehicle faces −Z. The pivot's height equals the
        // wheel radius, so a wheel of that radius just touches the ground at Y = 0.
        var expected = new Dictionary<string, Vector3>
        {
            ["Wheel RL"] = new(-figures.TrackWidth / 2, figures.WheelRadius, figures.WheelBase / 2),
            ["Wheel FL"] = new(-figures.TrackWidth / 2, figures.WheelRadius, -figures.WheelBase / 2),
            ["Wheel RR"] = new(figures.TrackWidth / 2, figures.WheelRadius, figures.WheelBase / 2),
            ["Wheel FR"] = new(figures.TrackWidth / 2, figures.WheelRadius, -figures.WheelBase / 2),
        };
        foreach (var (name, position) in expected)
        {
            var pivot = template.Find(name)!;
            Assert.Equal(position, pivot.Transform.LocalPosition);
            // The pivot's first child carries the wheel mesh, so another child put before it would
            // break this lookup.
            Assert.NotNull(pivot.GetChild(0).GetBehaviour<MeshView>()!.Mesh);
        }

        // Each lamp group is an object of its own that starts switched off; its material is unlit
        // and emissive, so it glows as soon as it is switched on.
        foreach (var group in new[] { "Head Lights", "Brake Lights", "Reverse Lights", "Indicator Left", "Indicator Right" })
        {
            var lights = template.Find(group)!;
            Assert.False(lights.ActiveSelf, $"{group} starts off");
            var view = lights.GetBehaviour<MeshView>()!;
            Assert.True(view.Material.Unlit && view.Material.Emission > 0, $"{group} glows");
            Assert.True(view.Mesh!.TriangleCount > 0);
        }
        // Left indicators on the left (−X), right ones on the right.
        Assert.True(template.Find("Indicator Left")!.GetBehaviour<MeshView>()!.Mesh!.BoundsMax.X < 0);
        // Comparing the inner bound, not the centre, demands that the whole mesh lies on its side
        // of the middle.
        Assert.True(template.Find("Indicator Right")!.GetBehaviour<MeshView>()!.Mesh!.BoundsMin.X > 0);

        var top = box.Center.Y + box.Size.Y / 2;
        var target = template.Find("Camera Target")!.Transform.LocalPosition;
        Assert.Equal(0, target.X);
        // The camera target sits level with the top of the collision box, within 0.01.
        Assert.InRange(target.Y, top - 0.01f, top + 0.01f);
        var cockpit = template.Find("View Cockpit")!.Transform.LocalPosition;
        Assert.InRange(cockpit.Y, 0.8f, top);
        // From the nose to an eighth of the length behind the middle: for a chassis 8 long, Z from
        // −4 to 1.
        Assert.InRange(cockpit.Z, -figures.ChassisSize.Z / 2, figures.ChassisSize.Z / 8);
        Assert.True(cockpit.X < 0, "the driver sits on the left");
        // Positive Z is towards the rear, so the chase view stands behind the vehicle's tail.
        Assert.True(template.Find("View Chase")!.Transform.LocalPosition.Z > figures.ChassisSize.Z / 2);
        Assert.NotNull(template.Find("View Close"));
        Assert.NotNull(template.Find("View Top"));

        // The body stays close to the box it collides with: mirrors and trims may stick out a little.
        var mesh = template.Find("Body")!.GetBehaviour<MeshView>()!.Mesh!;
        Assert.InRange(mesh.BoundsMin.Y, -0.1f, bottom + 0.01f);
        Assert.InRange(mesh.BoundsMax.Y, top - 0.05f, top + 0.45f);
        // The body must be at least as wide as the collision box and at most 1 wider; the length
        // below follows the same pattern with 0.8.
        Assert.InRange(mesh.BoundsMax.X - mesh.BoundsMin.X, figures.ChassisSize.X, figures.ChassisSize.X + 1f);
        Assert.InRange(mesh.BoundsMax.Z - mesh.BoundsMin.Z, figures.ChassisSize.Z, figures.ChassisSize.Z + 0.8f);
    }

    [Theory]
    [MemberData(nameof(EveryVehicle))]
    public void From_the_drivers_seat_the_windscreen_is_clear_and_the_dashboard_fills_the_bottom_edge(string category, int number)
    {
        using var game = new TestGame();
        var entry = Entry(category, number);
        var figures = entry.Physics;
        var template = VehicleModelBuilder.BuildTemplate(entry);
        var mesh = template.Find("Body")!.GetBehaviour<MeshView>()!.Mesh!;
        var eye = template.Find("View Cockpit")!.Transform.LocalPosition;
        // The eye must be at least 0.3 inside the body's left side and at least 0.1 left of the
        // middle.
        Assert.InRange(eye.X, mesh.BoundsMin.X + 0.3f, -0.1f);
        // The lower limit is a wheel's diameter plus 0.35, so larger wheels demand a higher seat:
        // a radius of 0.5 asks for at least 1.35.
        Assert.InRange(eye.Y, 2 * figures.WheelRadius + 0.35f, mesh.BoundsMax.Y - 0.1f);
        Assert.InRange(eye.Z, mesh.BoundsMin.Z + 0.3f, mesh.BoundsMax.Z - 0.3f);

        // 64 by 36 keeps the 16:9 shape of the camera's picture, so the cells are square.
        const int columns = 64, rows = 36;
        var seen = BodySeenFromCockpit(template, columns, rows);
        // Through the windscreen (below a thin header, above the bonnet and dashboard) the body may
        // show only as pillars a few columns wide: no bar across, no wide post.
        int top = rows / 10, bottom = rows * 55 / 100, covered = 0, posts = 0;
        // Row 0 is the top of the picture. Whole-number division gives top = 3 and bottom = 19, so
        // rows 3 to 18 are checked, 16 in all, and each may have at most 9 of its 64 rays blocked
        // (15 % is 9.6).
        for (int r = top; r < bottom; r++)
        {
            int inRow = 0;
            for (int c = 0; c < columns; c++) if (seen[c, r]) inRow++;
            Assert.True(inRow <= columns * 0.15f, $"row {r} of {rows}: {inRow} of {columns} rays end on the body");
            covered += inRow;
        }
        for (int c = 0; c < columns; c++)
        {
            int inColumn = 0;
            for (int r = top; r < bottom; r++) if (seen[c, r]) inColumn++;
            // A column is a post when more than half of it is blocked, that is 9 or more of the 16
            // rows. Doubling the count avoids rounding the half.
            if (inColumn * 2 > bottom - top) posts++;
        }
        Assert.True(posts <= 3, $"{posts} of {columns} columns are mostly hidden");
        // Caps the sum as well, at 51 of the 1024 rays: rows that each stay within their own limit
        // could still add up to a poor view.
        Assert.True(covered <= columns * (bottom - top) * 0.05f, $"{covered} rays through the windscreen end on the body");
        int dash = 0;
        // The lowest row must be nearly filled by the body: at least 58 of 64 rays, as 90 % is
        // 57.6.
        for (int c = 0; c < columns; c++) if (seen[c, rows - 1]) dash++;
        Assert.True(dash >= columns * 0.9f, $"only {dash} of {columns} rays along the bottom edge meet the dashboard or bonnet");
    }

    /// <summary>
    /// Which rays of the cockpit camera (60° high, 16:9, near plane 0.1) end on the vehicle's own body,
    /// counting only faces turned towards the eye as the renderer does.
    /// </summary>
    static bool[,] BodySeenFromCockpit(SceneObject vehicle, int columns, int rows)
    {
        var mesh = vehicle.Find("Body")!.GetBehaviour<MeshView>()!.Mesh!;
        var view = vehicle.Find("View Cockpit")!.Transform;
        // The eye's local position and the mesh positions are used together with no conversion,
        // which holds only while the body and the cockpit view share one parent space and the body
        // is neither moved nor turned in it.
        var eye = view.LocalPosition;
        // Half of the 60° height is π/6, so the picture reaches 0.577 up and 1.026 sideways at
        // depth 1.
        float ty = MathF.Tan(MathF.PI / 6), tx = ty * 16f / 9f;
        var p = mesh.Positions;
        var ix = mesh.Indices;
        var seen = new bool[columns, rows];
        // Rays pass through the middle of their cells: column 0 of 64 gives X = (0.5 / 64 × 2 − 1)
        // × 1.026, about −1.010. Y is flipped so that row 0 looks up.
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                // Unit depth along the view axis, so t is the depth the near plane clips at.
                var dir = Vector3.Transform(new Vector3(((c + 0.5f) / columns * 2 - 1) * tx, (1 - (r + 0.5f) / rows * 2) * ty, -1), view.LocalRotation);
                // Three indices make one triangle. The first hit ends the search, because only
                // whether the ray is blocked matters, not which face is nearest.
                for (int i = 0; i < ix.Length && !seen[c, r]; i += 3)
                {
                    // Möller–Trumbore intersection: from one corner and two edges it finds the
                    // position within the triangle (u, v) and the depth along the ray without
                    // building the plane first.
                    Vector3 a = p[ix[i]], e1 = p[ix[i + 1]] - a, e2 = p[ix[i + 2]] - a;
                    // A normal that points along the ray, or square to it, belongs to a face
                    // turned away or seen edge-on.
                    if (Vector3.Dot(Vector3.Cross(e1, e2), dir) >= 0) continue;
                    var q = Vector3.Cross(dir, e2);
                    float det = Vector3.Dot(e1, q);
                    // A determinant close to zero means the ray runs almost parallel to the
                    // triangle; dividing by it would give meaningless values.
                    if (MathF.Abs(det) < 1e-9f) continue;
                    var s = eye - a;
                    float u = Vector3.Dot(s, q) / det;
                    // Outside this range the ray misses the triangle whatever v is, so the rest of
                    // the work is skipped.
                    if (u < 0 || u > 1) continue;
                    var k = Vector3.Cross(s, e1);
                    float v = Vector3.Dot(dir, k) / det;
                    // Inside the triangle u and v are not negative and add up to at most 1; the
                    // last term is the depth, which must lie beyond the near plane. Plain
                    // assignment cannot wipe out an earlier hit, since the loop stops at the first
                    // one.
                    seen[c, r] = v >= 0 && u + v <= 1 && Vector3.Dot(e2, k) / det > 0.1f;
                }
            }
        return seen;
    }

    [Fact]
    public void A_placed_copy_keeps_the_figures_and_the_wheel_places()
    {
        using var game = new TestGame();
        var entry = Entry("Bus", 4);
        var template = VehicleModelBuilder.BuildTemplate(entry);
        var copy = game.Engine.Instantiate(template);

        var figures = copy.GetBehaviour<VehicleController>()!.Tuning;
        Assert.NotSame(template, copy);
        Assert.Equal(entry.Physics.Mass, figures.Mass);
        Assert.Equal(entry.Physics.TopSpeedKmh, figures.TopSpeedKmh);
        Assert.Equal(entry.Physics.ChassisSize, figures.ChassisSize);
        Assert.Equal(entry.Physics.Mass, copy.GetBehaviour<RigidBody>()!.Mass);
        Assert.Equal("Player", copy.Tag);
        // Goes by the controller's own list of wheel names, so a wheel added there is compared
        // here too.
        foreach (var wheel in VehicleController.WheelNames)
            Assert.Equal(template.Find(wheel)!.Transform.LocalPosition, copy.Find(wheel)!.Transform.LocalPosition);

        // Tuning one copy (the grip assist does) must not retune the template or its other copies.
        figures.Grip = 0.5f;
        Assert.Equal(entry.Physics.Grip, template.GetBehaviour<VehicleController>()!.Tuning.Grip);
    }

    [Fact]
    public void Templates_are_built_of_the_given_vehicles_only_each_once_with_figures_of_its_own()
    {
        using var game = new TestGame();
        var holder = new SceneObject("Templates");
        var vehicles = TestGame.Content.Vehicles;
        var bus = vehicles.Buses[2];
        var truck = vehicles.Trucks[4];
        // The bus is passed twice on purpose: three entries in, but two templates out, both placed
        // under the holder.
        var templates = VehicleModelBuilder.BuildTemplates([bus, truck, bus], holder);
        Assert.Equal(2, templates.Count);
        Assert.Equal(2, holder.ChildCount);
        // The list counts from 0 and the names from 1, so Buses[2] is "Bus 3". The space after the
        // number keeps a name such as "Bus 30" from matching.
        Assert.StartsWith("Bus 3 ", templates[bus].Name, StringComparison.Ordinal);
        var figures = templates[truck].GetBehaviour<VehicleController>()!.Tuning;
        Assert.Equal(truck.Physics.Mass, figures.Mass);
        // The catalogue's figures are shared; a template drives on its own copy of them.
        Assert.NotSame(truck.Physics, figures);
    }

    [Fact]
    public void A_display_model_has_the_parts_without_physics()
    {
        using var game = new TestGame();
        var model = VehicleModelBuilder.BuildDisplayModel(Entry("Truck", 2));
        var found = new List<Behaviour>();
        // Visits the whole tree, so a collider on a wheel or lamp would be found as well as one on
        // the root.
        model.Visit(o => found.AddRange(o.Behaviours.Where(b => b is RigidBody or Collider or VehicleController)));
        Assert.Empty(found);
        // A display model is active from the start, unlike a driving template, which is built
        // switched off.
        Assert.True(model.ActiveSelf);
        Assert.NotNull(model.Find("Wheel FR"));
        Assert.NotNull(model.Find("Head Lights"));
    }

    [Fact]
    public void Models_of_one_category_differ_and_stay_cheap()
    {
        using var game = new TestGame();
        var all = TestGame.Content.Vehicles;
        foreach (var list in new[] { all.Cars, all.Buses, all.Trucks })
        {
            var bodies = VehicleModelBuilder.BuildDisplayModels(list).Select(o => o.Find("Body")!.GetBehaviour<MeshView>()!.Mesh!).ToArray();
            // Two bodies count as the same when both their vertex count and their upper bounds
            // agree; ten cars therefore need ten different pairs.
            Assert.Equal(bodies.Length, bodies.Select(m => (m.Positions.Length, m.BoundsMax)).Distinct().Count());
            Assert.All(bodies, m => Assert.InRange(m.TriangleCount, 100, 12000));
        }
        // Meshes are built once per vehicle and shared by every model of it.
        var a = VehicleModelBuilder.BuildDisplayModel(all.Cars[0]).Find("Body")!.GetBehaviour<MeshView>()!.Mesh;
        var b = VehicleModelBuilder.BuildTemplate(all.Cars[0]).Find("Body")!.GetBehaviour<MeshView>()!.Mesh;
        Assert.Same(a, b);
    }

    [Fact]
    public void Traffic_cars_are_tagged_plain_and_follow_their_variant()
    {
        using var game = new TestGame();
        var first = VehicleModelBuilder.BuildTrafficCar(null, 3);
        var again = VehicleModelBuilder.BuildTrafficCar(null, 3);
        Assert.Equal("TrafficCar", first.Tag);
        Assert.False(first.ActiveSelf);
        Assert.Null(first.GetBehaviour<VehicleController>());
        Assert.NotNull(first.GetBehaviour<RigidBody>());
        Assert.NotNull(first.GetBehaviour<BoxCollider>());
        var meshes = new List<MeshView>();
        first.Visit(o => meshes.AddRange(o.Behaviours.OfType<MeshView>()));
        // The whole car is one mesh, and it sits on the root, where the next line reads it from
        // the second car.
        Assert.Single(meshes);
        // Two builds of variant 3 must match in colour: the look follows from the number, not from
        // chance.
        Assert.Equal(meshes[0].Mesh!.Colors, again.GetBehaviour<MeshView>()!.Mesh!.Colors);

        // A look is taken as the vertex count together with the first vertex colour. Variants may
        // repeat, but 12 of them must give at least 6 looks.
        var looks = Enumerable.Range(0, 12).Select(v => VehicleModelBuilder.BuildTrafficCar(null, v).GetBehaviour<MeshView>()!.Mesh!)
            .Select(m => (m.Positions.Length, m.Colors[0])).Distinct().Count();
        Assert.True(looks >= 6, $"only {looks} different traffic cars in 12 variants");
        // A negative variant must work too. In C# a remainder keeps the sign (−7 % 4 is −3), so a
        // variant used to pick from a list cannot rely on the bare remainder.
        Assert.NotNull(VehicleModelBuilder.BuildTrafficCar(null, -7).GetBehaviour<MeshView>()!.Mesh);
    }
}
