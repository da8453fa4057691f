/*
 * Models scenery out of boxes, cylinders, spheres and flat quads, giving a colour with each shape.
 * Each mesh method fills its own MeshBuilder and returns the built mesh without touching the
 * scene; Spawn is the step that puts a mesh into the world. The props stand on the ground around
 * their own X/Z origin, so a ground position and a yaw are enough to place one. The only state
 * they share is a few read-only colours.
 */
using System.Numerics;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.scenes;

/// <summary>
/// Procedural scenery for the menu backdrops: a car, buildings with lit windows, trees, lamps and a
/// piece of road. Each prop is one mesh, so a whole plaza costs a few dozen draws.
/// </summary>
public static class Props
{
    static readonly Rgba Glass = Rgba.FromHex("#1B2633");
    static readonly Rgba Tyre = Rgba.FromHex("#1A1A1A");
    static readonly Rgba Rim = Rgba.FromHex("#C8CCD0");
    static readonly Rgba Asphalt = Rgba.FromHex("#3A3D42");
    static readonly Rgba Kerb = Rgba.FromHex("#B9B4AA");
    static readonly Rgba LaneWhite = Rgba.FromHex("#F2F2F2");
    static readonly Rgba LaneYellow = Rgba.FromHex("#F5C518");

    /// <summary>
    /// Position and yaw are local, so under a parent they count from that parent. A null material
    /// leaves MeshView with the one it already has.
    /// </summary>
    public static SceneObject Spawn(string name, Mesh mesh, Vector3 position, float yawDegrees = 0f, SceneObject? parent = null, Material? material = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = new Vector3(0, yawDegrees, 0);
        var view = o.AddBehaviour<MeshView>();
        view.Mesh = mesh;
        if (material != null) view.Material = material;
        return o;
    }

    /// <summary>A compact car about 4.2 m long, nose towards −Z (its forward axis), wheels on the ground at y = 0.</summary>
    public static Mesh Car(Rgba paint, string name = "car")
    {
        var b = new MeshBuilder();
        var darker = paint.Scaled(0.8f);
        // Lower body and bumpers.
        b.Box(new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.55f, 4.2f), paint);
        b.Box(new Vector3(0, 0.42f, -2.12f), new Vector3(1.76f, 0.3f, 0.1f), darker);
        b.Box(new Vector3(0, 0.42f, 2.12f), new Vector3(1.76f, 0.3f, 0.1f), darker);
        // Cabin: pillars in paint, glass all round, roof.
        b.Box(new Vector3(0, 1.08f, 0.25f), new Vector3(1.62f, 0.5f, 2.2f), Glass);
        b.Box(new Vector3(0, 1.36f, 0.3f), new Vector3(1.58f, 0.07f, 1.9f), paint);
        // Windscreen frame: the turn of -0.55 rad (about 31°) lowers the slab's front edge to y ≈
        // 0.94 and raises its rear edge to about 1.30, just under the roof.
        b.Box(Matrix4x4.CreateScale(1.6f, 0.06f, 0.7f) * Matrix4x4.CreateRotationX(-0.55f) * Matrix4x4.CreateTranslation(0, 1.12f, -1.0f), paint);
        for (int side = -1; side <= 1; side += 2)
        {
            // The pillars reach x = 0.815 while the glass ends at 0.81, so their outer faces don't
            // flicker against it.
            b.Box(new Vector3(side * 0.79f, 1.08f, 0.25f), new Vector3(0.05f, 0.5f, 0.12f), paint);
            // Mirrors.
            b.Box(new Vector3(side * 0.98f, 0.95f, -0.75f), new Vector3(0.18f, 0.1f, 0.14f), darker);
        }
        // Lights: head lamps at the nose, tail lamps at the back.
        b.Box(new Vector3(-0.62f, 0.65f, -2.11f), new Vector3(0.36f, 0.14f, 0.04f), Rgba.FromHex("#FFF6D8"));
        b.Box(new Vector3(0.62f, 0.65f, -2.11f), new Vector3(0.36f, 0.14f, 0.04f), Rgba.FromHex("#FFF6D8"));
        b.Box(new Vector3(-0.66f, 0.68f, 2.11f), new Vector3(0.3f, 0.12f, 0.04f), Rgba.FromHex("#D21F1F"));
        b.Box(new Vector3(0.66f, 0.68f, 2.11f), new Vector3(0.3f, 0.12f, 0.04f), Rgba.FromHex("#D21F1F"));
        b.Box(new Vector3(0, 0.5f, -2.13f), new Vector3(0.7f, 0.12f, 0.03f), Rgba.FromHex("#222428"));
        // Wheels (axis along X).
        foreach (var (x, z) in new[] { (-0.82f, -1.35f), (0.82f, -1.35f), (-0.82f, 1.3f), (0.82f, 1.3f) })
        {
            // The cylinder's axis is Y, so it is sized first, then laid over onto X, then moved;
            // another order would distort or misplace it. The centre height 0.34 is half the 0.68
            // diameter, which puts the tyre on y = 0.
            var wheel = Matrix4x4.CreateScale(0.68f, 0.24f, 0.68f) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, 0.34f, z);
            b.Cylinder(wheel, Tyre, 18, Rim);
        }
        return b.Build(name);
    }

    /// <summary>A block of flats or offices with a grid of windows, some of them lit.</summary>
    public static Mesh Building(float width, float depth, float height, Rgba wall, int seed, string name = "building")
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, height / 2, 0), new Vector3(width, height, depth), wall);
        // The roof slab sits on top of the walls, so the finished block is 0.3 taller than height
        // and overhangs by 0.15 on each side.
        b.Box(new Vector3(0, height + 0.15f, 0), new Vector3(width + 0.3f, 0.3f, depth + 0.3f), wall.Scaled(0.75f));
        // The same seed and sizes light the same windows every time.
        var random = new Random(seed);
        var lit = Rgba.FromHex("#FFE7A3");
        var dark = Rgba.FromHex("#2B3440");
        const float winW = 1.1f, winH = 1.3f, floorH = 3f;
        // A height of 12 gives (12 - 1.5) / 3 = 3.5, so 3 floors. Low blocks still get one row,
        // whose windows reach y = 2.45, so height should be above that.
        int floors = Math.Max(1, (int)((height - 1.5f) / floorH));
        void Facade(Vector3 origin, Vector3 along, Vector3 normal, float length)
        {
            // The spacing stretches to fill the wall: a length of 10 gives 4 columns 2.5 apart,
            // centred at -3.75, -1.25, 1.25 and 3.75.
            int columns = Math.Max(1, (int)(length / 2.4f));
            float step = length / columns;
            for (int f = 0; f < floors; f++)
                for (int c = 0; c < columns; c++)
                {
                    // The 0.02 along the normal lifts the window off the wall, which would
                    // otherwise share its plane and flicker.
                    var centre = origin + along * (-length / 2 + step * (c + 0.5f)) + Axes.Up * (1.8f + f * floorH) + normal * 0.02f;
                    var half = along * (winW / 2);
                    var up = Axes.Up * (winH / 2);
                    var color = random.NextDouble() < 0.35 ? lit : dark;
                    // The corners run counter-clockwise seen from outside, which holds only while
                    // along × up equals normal; the four calls below choose their directions to
                    // keep that.
                    b.Quad(centre - half - up, centre + half - up, centre + half + up, centre - half + up, color);
                }
        }
        // All four walls draw from one random sequence, so reordering these calls changes which
        // windows are lit.
        Facade(new Vector3(0, 0, depth / 2), Vector3.UnitX, Vector3.UnitZ, width);
        Facade(new Vector3(0, 0, -depth / 2), -Vector3.UnitX, -Vector3.UnitZ, width);
        Facade(new Vector3(width / 2, 0, 0), -Vector3.UnitZ, Vector3.UnitX, depth);
        Facade(new Vector3(-width / 2, 0, 0), Vector3.UnitZ, -Vector3.UnitX, depth);
        return b.Build(name);
    }

    public static Mesh Tree(float height = 5f, string name = "tree")
    {
        var b = new MeshBuilder();
        // The trunk is raised by half its own length to stand on y = 0.
        b.Cylinder(Matrix4x4.CreateScale(0.35f, height * 0.45f, 0.35f) * Matrix4x4.CreateTranslation(0, height * 0.225f, 0), Rgba.FromHex("#6B4A2F"), 8);
        b.Sphere(Matrix4x4.CreateScale(height * 0.55f) * Matrix4x4.CreateTranslation(0, height * 0.62f, 0), Rgba.FromHex("#3E8E41"), 8, 12);
        // The sideways offset is fixed and doesn't grow with height, so tall trees look more
        // symmetrical.
        b.Sphere(Matrix4x4.CreateScale(height * 0.38f) * Matrix4x4.CreateTranslation(0.2f, height * 0.88f, 0.1f), Rgba.FromHex("#4FA653"), 7, 10);
        return b.Build(name);
    }

    public static Mesh StreetLamp(string name = "lamp")
    {
        var b = new MeshBuilder();
        var metal = Rgba.FromHex("#4A4F57");
        b.Cylinder(Matrix4x4.CreateScale(0.14f, 5.5f, 0.14f) * Matrix4x4.CreateTranslation(0, 2.75f, 0), metal, 8);
        // The arm runs from the pole towards −Z, so the yaw given to Spawn decides which side the
        // lamp hangs over; 180 turns it to +Z.
        b.Box(new Vector3(0, 5.5f, -0.6f), new Vector3(0.12f, 0.12f, 1.3f), metal);
        b.Box(new Vector3(0, 5.38f, -1.2f), new Vector3(0.45f, 0.16f, 0.6f), Rgba.FromHex("#FFF2C4"));
        return b.Build(name);
    }

    /// <summary>A straight two-lane road along Z with kerbs, dashed lane lines and a double yellow centre line.</summary>
    public static Mesh Road(float length, float width = 8f, string name = "road")
    {
        var b = new MeshBuilder();
        // Asphalt at 0.01 and paint at 0.02 keep ground, road and markings on separate levels, so
        // they don't flicker.
        b.Plane(new Vector3(0, 0.01f, 0), width, length, Asphalt);
        for (int side = -1; side <= 1; side += 2)
        {
            b.Box(new Vector3(side * (width / 2 + 0.15f), 0.1f, 0), new Vector3(0.3f, 0.2f, length), Kerb);
            // The pavement starts where the 0.3 kerb ends and is 2 wide, so a road of width 8
            // takes up 12.6 in all.
            b.Box(new Vector3(side * (width / 2 + 1.3f), 0.1f, 0), new Vector3(2f, 0.2f, length), Rgba.FromHex("#9C978E"));
            b.Plane(new Vector3(side * 0.12f, 0.02f, 0), 0.1f, length, LaneYellow);
            // Dashes 3 long repeat every 6, the first starting flush with the road's end. A length
            // of 24 centres them at -10.5, -4.5, 1.5 and 7.5, so lengths in multiples of 6 join
            // without a break; 3 or less gets none.
            for (float z = -length / 2 + 1.5f; z < length / 2 - 1.5f; z += 6f)
                b.Plane(new Vector3(side * (width / 4), 0.02f, z), 0.12f, 3f, LaneWhite);
        }
        return b.Build(name);
    }

    public static Mesh Turntable(float radius = 3.2f, string name = "turntable")
    {
        var b = new MeshBuilder();
        b.Cylinder(Matrix4x4.CreateScale(radius * 2, 0.2f, radius * 2) * Matrix4x4.CreateTranslation(0, 0.1f, 0), Rgba.FromHex("#2C3036"), 48, Rgba.FromHex("#3A4048"));
        // Wider by 0.15 all round and lower than the disc, this shows only as a yellow ring at its
        // foot. The disc's top is at y = 0.2, the height for anything placed on it.
        b.Cylinder(Matrix4x4.CreateScale(radius * 2 + 0.3f, 0.08f, radius * 2 + 0.3f) * Matrix4x4.CreateTranslation(0, 0.04f, 0), Rgba.FromHex("#F5C518"), 48);
        return b.Build(name);
    }
}
