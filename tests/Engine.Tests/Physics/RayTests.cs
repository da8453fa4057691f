/*
 * Checks what rays hit: the nearest object under layer, trigger and body filters, full hit lists,
 * moved bodies, meshes, turned and scaled shapes, and rays cast through a camera's pixels. Tests
 * create an engine, place shapes at round numbers and cast along an axis, so the expected distance
 * is simple subtraction. Scenes with moving bodies are run first, because a body's velocity
 * changes its place only through steps; static scenes are queried straight after they are built.
 */
using System.Numerics;
using Xunit;
using static DrivingSchool.Engine.Tests.Physics.PhysicsFixtures;

namespace DrivingSchool.Engine.Tests.Physics;

public sealed class RayTests
{
    /// <summary>Along a downward ray from y = 10: a trigger at 6, a box on the ignore-rays layer at 4, a car's roof at 2, the ground at 0.</summary>
    static RigidBody Stack()
    {
        // Seen from y = 10 the tops lie at distances 4, 6, 8 and 10, the numbers the callers
        // expect.
        Ground();
        StaticBox("zone", new Vector3(0, 5, 0), new Vector3(2, 2, 2), trigger: true);
        StaticBox("hidden", new Vector3(0, 3.5f, 0), new Vector3(2, 1, 2), layer: PhysicsWorld.IgnoreRaysLayer);
        var car = Crate("car", new Vector3(0, 1.5f, 0), gravity: false);
        // The car is returned so that a test can name it as the body a ray should ignore.
        car.IsKinematic = true;
        return car;
    }

    /// <summary>
    /// The mask has one bit per layer, hence the shift for a single layer. With every layer but no
    /// triggers, the zone at distance 4 is passed over and the hidden box at 6 comes first. An
    /// empty name means no hit is expected, and the distance beside it is not used.
    /// </summary>
    public static TheoryData<string, int, bool, bool, string, float> NearestCases => new()
    {
        // case, layer mask, hit triggers, ignore the car, first object, distance
        { "default skips triggers and the ignore layer", PhysicsWorld.DefaultRaycastLayers, false, false, "car", 8f },
        { "triggers when asked", PhysicsWorld.DefaultRaycastLayers, true, false, "zone", 4f },
        { "every layer", PhysicsWorld.AllLayers, false, false, "hidden", 6f },
        { "own body skipped", PhysicsWorld.DefaultRaycastLayers, false, true, "ground", 10f },
        { "only the ignore layer", 1 << PhysicsWorld.IgnoreRaysLayer, false, false, "hidden", 6f },
        { "no layer", 0, true, false, "", 0f },
    };

    [Theory]
    [MemberData(nameof(NearestCases))]
    public void Raycast_reports_the_nearest_hit_it_may_see(string why, int mask, bool triggers, bool ignoreCar, string expected, float distance)
    {
        using var e = new GameEngine();
        var car = Stack();

        // No step has run yet, so colliders must be visible to rays as soon as they have been
        // added.
        bool found = e.Physics.Raycast(new Vector3(0, 10, 0), -Axes.Up, 50, out var hit, mask, triggers, ignoreCar ? car : null);

        Assert.True(found == (expected != ""), why);
        // Without a hit there is nothing to compare, so the checks below are for found cases
        // alone.
        if (!found) return;
        Assert.Equal(expected, hit.Object.Name);
        Assert.Equal(distance, hit.Distance, 0.01f);
        // The point follows from the distance: the car at 8 is met at y = 10 - 8 = 2.
        Assert.Equal(new Vector3(0, 10 - distance, 0), hit.Point, new Vector3Tolerance(0.01f));
        Assert.Equal(Axes.Up, hit.Normal, new Vector3Tolerance(0.01f));
    }

    [Fact]
    public void Raycast_stops_at_its_length()
    {
        using var e = new GameEngine();
        Ground();
        // The direction is three units long on purpose. Were the length counted in direction
        // units, 9.9 would reach 29.7 m and hit the ground at 10 m; the miss shows that it is in
        // metres.
        Assert.False(e.Physics.Raycast(new Vector3(0, 10, 0), -Axes.Up * 3, 9.9f, out _));
        Assert.True(e.Physics.Raycast(new Vector3(0, 10, 0), -Axes.Up * 3, 10.1f, out var hit));
        Assert.Equal(10f, hit.Distance, 0.01f);
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first_after_what_the_list_held()
    {
        using var e = new GameEngine();
        Stack();
        // One placeholder goes in first, to show that results are appended and the list is not
        // cleared. The returned count covers the four new hits, and the checks skip the first
        // entry.
        var hits = new List<RayHit> { default };

        int n = e.Physics.RaycastAll(new Vector3(0, 10, 0), -Axes.Up, 50, hits, PhysicsWorld.AllLayers, hitTriggers: true);

        Assert.Equal(4, n);
        Assert.Equal(["zone", "hidden", "car", "ground"], hits.Skip(1).Select(h => h.Object.Name));
        Assert.Equal([4f, 6f, 8f, 10f], hits.Skip(1).Select(h => MathF.Round(h.Distance, 2)));
    }

    [Fact]
    public void A_ray_follows_a_body_that_moved()
    {
        using var e = new GameEngine();
        var car = Crate("car", Vector3.Zero, gravity: false);
        car.Velocity = new Vector3(0, 0, -5);
        // After 1 s at 5 m/s the 1 m crate is centred near z = -5 and spans about -5.5 to -4.5.
        // The ray at z = 0 must therefore miss and the one at z = -5 must hit.
        e.Run(1, Step);

        Assert.False(e.Physics.Raycast(new Vector3(0, 5, 0), -Axes.Up, 10, out _));
        Assert.True(e.Physics.Raycast(new Vector3(0, 5, -5), -Axes.Up, 10, out var hit));
        Assert.Same(car, hit.Collider.AttachedBody);
    }

    [Fact]
    public void A_static_mesh_stops_rays_on_its_front_faces()
    {
        using var e = new GameEngine();
        MeshRoad(new Vector3(0, 1, 0));

        // The ray comes down away from the quad's centre, but within its 5 m half width, and
        // travels from y = 5 to y = 1.
        Assert.True(e.Physics.Raycast(new Vector3(1, 5, 3), -Axes.Up, 10, out var hit));
        Assert.Equal(4f, hit.Distance, 0.01f);
        Assert.Equal("road", hit.Object.Name);
        // From below, the same spot shows its back face, which lets the ray through.
        Assert.False(e.Physics.Raycast(new Vector3(1, -5, 3), Axes.Up, 10, out _));
    }

    [Fact]
    public void A_box_resting_on_a_mesh_road_stays_on_it()
    {
        using var e = new GameEngine();
        MeshRoad(Vector3.Zero);
        var crate = Crate("crate", new Vector3(0, 2, 0));

        // Two seconds let the crate drop the 1.5 m to the road and settle with its centre half a
        // metre above it.
        e.Run(2, Step);

        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void A_camera_ray_goes_through_the_pixel()
    {
        // An 800 by 600 screen has an aspect of 4/3. With a 90 degree vertical view the half
        // height is 1 per unit of depth and the half width 4/3, which the expected values below
        // use.
        using var e = new GameEngine(new EngineOptions { ScreenSize = (800, 600) });
        StaticBox("wall", new Vector3(0, 0, -10), new Vector3(20, 20, 1));
        var cam = new SceneObject("camera").AddBehaviour<CameraView>();
        cam.FieldOfView = 90;

        Assert.True(e.Physics.RaycastFromScreen(cam, new Vector2(400, 300), 100, out var centre));
        // The wall is 1 m thick around z = -10, so its near face is at -9.5.
        Assert.Equal(new Vector3(0, 0, -9.5f), centre.Point, new Vector3Tolerance(0.01f));

        // Top-left origin: the top edge of a 90° view is 45° up.
        var (origin, dir) = e.Physics.ScreenPointToRay(cam, new Vector2(400, 0));
        Assert.Equal(Vector3.Normalize(new Vector3(0, 1, -1)), dir, new Vector3Tolerance(1e-4f));
        // The camera looks along -Z from the origin, so a ray that starts on the near plane has Z
        // = -Near and the sum is zero.
        Assert.Equal(0f, origin.Z + cam.Near, 1e-4f);

        var hits = new List<RayHit>();
        // Pixel 600 is halfway from the centre to the right edge, so at depth 9.5 the ray is at x
        // = 9.5 × 4/3 × 0.5, about 6.33, well within the wall's 10 m half width.
        Assert.Equal(1, e.Physics.RaycastAllFromScreen(cam, new Vector2(600, 300), 100, hits));
        Assert.Equal(9.5f * 4f / 3f * 0.5f, hits[0].Point.X, 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void A_ray_without_a_direction_is_refused(float x, float y, float z)
    {
        using var e = new GameEngine();
        Ground();
        // A zero vector cannot be normalised. NaN has its own case because comparisons with it are
        // false, so a check for a length that is too small would not catch it.
        Assert.Throws<ArgumentException>(() => e.Physics.Raycast(Vector3.Zero, new Vector3(x, y, z), 10, out _));
    }

    [Fact]
    public void Rays_meet_triggers_where_their_shapes_are_turned_or_carried()
    {
        using var e = new GameEngine();
        // A 2 m box turned 45° about Z stands on an edge; a ball trigger rides a body that has moved.
        var turned = StaticBox("turned", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var rider = new SceneObject("rider");
        rider.Transform.Position = new Vector3(20, 0, 0);
        var body = rider.AddBehaviour<RigidBody>();
        body.UseGravity = false;
        var ball = new SceneObject("ball", rider);
        ball.Transform.LocalPosition = new Vector3(0, 1, 0);
        var sphere = ball.AddBehaviour<SphereCollider>();
        sphere.Radius = 0.5f;
        sphere.IsTrigger = true;
        body.Velocity = new Vector3(-5, 0, 0);
        // One second at -5 m/s brings the rider from x = 20 to about 15. The ball is its child and
        // must be carried along.
        e.Run(1, Step);

        // Down onto the upper right face x + y = √2 at x = 0.3.
        Assert.True(e.Physics.Raycast(new Vector3(0.3f, 5, 0), -Axes.Up, 10, out var hit, hitTriggers: true));
        Assert.Equal("turned", hit.Object.Name);
        // At x = 0.3 the face is at y = √2 - 0.3, about 1.114, so a ray from y = 5 travels about
        // 3.886.
        Assert.Equal(5 - (MathF.Sqrt(2) - 0.3f), hit.Distance, 0.01f);
        Assert.Equal(Vector3.Normalize(new Vector3(1, 1, 0)), hit.Normal, new Vector3Tolerance(0.01f));

        var at = body.WorldCenterOfMass;
        Assert.True(at.X < 16f, $"the rider should have moved: {at}");
        Assert.True(e.Physics.Raycast(at + new Vector3(0, 5, 0), -Axes.Up, 10, out hit, hitTriggers: true));
        Assert.Equal("ball", hit.Object.Name);
        // The ball's centre is 1 m above the body and its radius is 0.5, so its top is at 1.5 and
        // the ray from 5 above travels 3.5.
        Assert.Equal(3.5f, hit.Distance, 0.01f);
        // The place the ball started from must be empty, or rays would be meeting an outdated
        // position.
        Assert.False(e.Physics.Raycast(new Vector3(20, 5, 0), -Axes.Up, 10, out _, hitTriggers: true));
    }

    /// <summary>
    /// A static box scaled (2, 0.5, 1), its centre offset by (0, 1, 0.5), turned 90° about up at
    /// (5, 0, 0): in the world it spans x 3.5 … 7.5, y 0 … 1, z −1 … 1.
    /// </summary>
    [Theory]
    [InlineData(7.3f, 0.9f, 4f)]
    [InlineData(3.6f, -0.9f, 4f)]
    [InlineData(5.5f, 0f, 4f)]
    [InlineData(7.6f, 0f, -1f)]
    [InlineData(5.5f, 1.1f, -1f)]
    [InlineData(3.4f, 0f, -1f)]
    public void A_scaled_offset_turned_static_box_stops_rays_where_it_stands(float x, float z, float distance)
    {
        using var e = new GameEngine();
        var o = new SceneObject("slab");
        o.Transform.Position = new Vector3(5, 0, 0);
        o.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI / 2);
        var box = o.AddBehaviour<BoxCollider>();
        // Scale acts first: the size becomes (2, 1, 4) and the offset (0, 0.5, 0.5). The quarter
        // turn then swings local Z onto world X, which moves the centre to x = 5.5 with a half
        // length of 2 along X.
        box.Size = new Vector3(1, 2, 4);
        box.Center = new Vector3(0, 1, 0.5f);

        bool found = e.Physics.Raycast(new Vector3(x, 5, z), -Axes.Up, 10, out var hit);

        // A distance of -1 marks a miss. The cases sit just inside or outside the edges: without
        // the turn x = 7.3 would miss, and without the offset x = 3.4 would hit.
        Assert.Equal(distance > 0, found);
        if (found) Assert.Equal(distance, hit.Distance, 0.01f);
    }
}
