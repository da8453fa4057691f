using System.Numerics;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.scenes.city;

/// <summary>
/// The city's repeated props, each built once and appended wherever it stands. Props stand at the
/// origin on the ground; signs and signal lenses face +Z, so a prop turned to face a direction of
/// travel shows its face to the traffic coming along it.
/// </summary>
public static class CityProps
{
    public static readonly Rgba Metal = Rgba.FromHex("#6E737A");
    public static readonly Rgba DarkMetal = Rgba.FromHex("#2C2F33");
    static readonly Rgba SignRed = Rgba.FromHex("#C81E1E");
    static readonly Rgba SignYellow = Rgba.FromHex("#F4C300");
    static readonly Rgba SignBlue = Rgba.FromHex("#1857B8");
    static readonly Rgba Ink = Rgba.FromHex("#151515");
    static readonly Rgba Bark = Rgba.FromHex("#5A3E2B");
    static readonly Rgba Leaves = Rgba.FromHex("#3F7A2E");
    static readonly Rgba LeavesLight = Rgba.FromHex("#5B9A3A");

    /// <summary>Heights of the three lenses of a signal head, top to bottom: red, yellow, green.</summary>
    public const float LensSpacing = 0.36f;

    const float SignHeight = 2.3f;

    static readonly Lazy<Mesh> s_tree = new(() => BuildTree("tree", trunkSides: 6, rings: 5, segments: 8));

    public static Mesh Tree => s_tree.Value;

    static readonly Lazy<Mesh> s_farTree = new(() => BuildTree("far tree", trunkSides: 4, rings: 4, segments: 6));

    /// <summary>The <see cref="Tree"/> with fewer corners, for trees seen from far off.</summary>
    public static Mesh FarTree => s_farTree.Value;

    // A trunk and two crowns; the smaller, lighter crown gets one ring and one segment fewer.
    static Mesh BuildTree(string name, int trunkSides, int rings, int segments)
    {
        var b = new MeshBuilder();
        b.Cylinder(Matrix4x4.CreateScale(0.3f, 2.4f, 0.3f) * Matrix4x4.CreateTranslation(0, 1.2f, 0), Bark, trunkSides);
        b.Sphere(Matrix4x4.CreateScale(3.2f, 2.8f, 3.2f) * Matrix4x4.CreateTranslation(0, 3.4f, 0), Leaves, rings, segments);
        b.Sphere(Matrix4x4.CreateScale(2.2f, 2.0f, 2.2f) * Matrix4x4.CreateTranslation(0.5f, 4.5f, 0.3f), LeavesLight, rings - 1, segments - 1);
        return b.Build(name);
    }

    static readonly Lazy<Mesh> s_lampPole = new(() =>
    {
        var b = new MeshBuilder();
        b.Cylinder(Matrix4x4.CreateScale(0.16f, 6f, 0.16f) * Matrix4x4.CreateTranslation(0, 3f, 0), Metal, 6);
        b.Box(new Vector3(0, 6f, -0.8f), new Vector3(0.1f, 0.1f, 1.7f), Metal);
        b.Box(new Vector3(0, 5.95f, -1.6f), new Vector3(0.34f, 0.14f, 0.6f), DarkMetal);
        return b.Build("lamp-pole");
    });

    /// <summary>A street lamp whose arm reaches along −Z over the road.</summary>
    public static Mesh LampPole => s_lampPole.Value;

    static readonly Lazy<Mesh> s_lampHead = new(() =>
        new MeshBuilder().Box(new Vector3(0, 5.86f, -1.6f), new Vector3(0.28f, 0.05f, 0.52f), Rgba.FromHex("#FFF1C9")).Build("lamp-head"));

    /// <summary>The glowing part of <see cref="LampPole"/>.</summary>
    public static Mesh LampHead => s_lampHead.Value;

    static readonly Lazy<Mesh> s_bench = new(() =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), Bark);
        b.Box(new Vector3(0, 0.75f, 0.22f), new Vector3(1.8f, 0.4f, 0.06f), Bark);
        b.Box(new Vector3(-0.75f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.45f), DarkMetal);
        b.Box(new Vector3(0.75f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.45f), DarkMetal);
        return b.Build("bench");
    });

    public static Mesh Bench => s_bench.Value;

    /// <summary>The sign that goes with a zone tag, or null for zones without one.</summary>
    public static Mesh? SignFor(string tag) => tag switch
    {
        "Stop" => s_stop.Value,
        "Yield" => s_yield.Value,
        "SpeedLimit" => s_speed.Value,
        "No U Turn" => s_noUTurn.Value,
        "Signal Ahead" => s_signalAhead.Value,
        "Two Way" => s_twoWay.Value,
        "Cross Road" => s_crossRoad.Value,
        "T Junction" => s_tJunction.Value,
        _ => null,
    };

    static MeshBuilder Pole() => new MeshBuilder().Cylinder(Matrix4x4.CreateScale(0.08f, SignHeight + 0.4f, 0.08f) * Matrix4x4.CreateTranslation(0, (SignHeight + 0.4f) / 2, 0), Metal, 6);

    /// <summary>A flat disc facing +Z, <paramref name="sides"/> corners, centred at height y, <paramref name="z"/> in front of the pole.</summary>
    static void Disc(MeshBuilder b, float radius, float y, float z, Rgba color, int sides = 20, float turn = 0f) =>
        b.Cylinder(Matrix4x4.CreateScale(radius * 2, 0.03f, radius * 2) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, y, z), color, sides);

    static void Plate(MeshBuilder b, Vector2 center, Vector2 size, float z, Rgba color, float rollDegrees = 0f) =>
        b.Box(Matrix4x4.CreateScale(size.X, size.Y, 0.02f) * Matrix4x4.CreateRotationZ(rollDegrees * Rotations.DegToRad) * Matrix4x4.CreateTranslation(center.X, center.Y, z), color);

    static void Tri(MeshBuilder b, Vector2 a, Vector2 c1, Vector2 c2, float z, Rgba color)
    {
        // Counter-clockwise seen from +Z, and a back face in metal.
        b.Triangle(new Vector3(a, z), new Vector3(c1, z), new Vector3(c2, z), color);
        b.Triangle(new Vector3(a, z - 0.01f), new Vector3(c2, z - 0.01f), new Vector3(c1, z - 0.01f), Metal);
    }

    static readonly Lazy<Mesh> s_stop = new(() =>
    {
        var b = Pole();
        Disc(b, 0.42f, SignHeight, 0.06f, Rgba.White, 8, MathF.PI / 8);
        Disc(b, 0.38f, SignHeight, 0.08f, SignRed, 8, MathF.PI / 8);
        Plate(b, new Vector2(0, SignHeight), new Vector2(0.5f, 0.12f), 0.1f, Rgba.White);
        return b.Build("sign-stop");
    });

    static readonly Lazy<Mesh> s_yield = new(() =>
    {
        var b = Pole();
        float top = SignHeight + 0.3f;
        Tri(b, new Vector2(-0.5f, top), new Vector2(0, top - 0.85f), new Vector2(0.5f, top), 0.06f, SignRed);
        Tri(b, new Vector2(-0.33f, top - 0.1f), new Vector2(0, top - 0.66f), new Vector2(0.33f, top - 0.1f), 0.07f, Rgba.White);
        return b.Build("sign-yield");
    });

    // The zone fines 40 km/h or less, so its sign is a minimum speed: a blue disc with the number in
    // white. A red ring would read as a limit to stay under, the opposite of what the zone asks.
    static readonly Lazy<Mesh> s_speed = new(() =>
    {
        var b = Pole();
        Disc(b, 0.4f, SignHeight, 0.06f, Rgba.White);
        Disc(b, 0.375f, SignHeight, 0.08f, SignBlue);
        Digits(b, "40", new Vector2(0, SignHeight), 0.1f, Rgba.White, 1.45f);
        return b.Build("sign-minimum-speed");
    });

    static readonly Lazy<Mesh> s_noUTurn = new(() =>
    {
        var b = Pole();
        Disc(b, 0.4f, SignHeight, 0.06f, SignRed);
        Disc(b, 0.32f, SignHeight, 0.08f, Rgba.White);
        // A U drawn upside down (the turn), then the red bar across it.
        Plate(b, new Vector2(-0.1f, SignHeight - 0.04f), new Vector2(0.05f, 0.3f), 0.1f, Ink);
        Plate(b, new Vector2(0.1f, SignHeight - 0.04f), new Vector2(0.05f, 0.3f), 0.1f, Ink);
        Plate(b, new Vector2(0, SignHeight + 0.11f), new Vector2(0.25f, 0.05f), 0.1f, Ink);
        Tri(b, new Vector2(-0.18f, SignHeight - 0.14f), new Vector2(-0.1f, SignHeight - 0.26f), new Vector2(-0.02f, SignHeight - 0.14f), 0.1f, Ink);
        Plate(b, new Vector2(0, SignHeight), new Vector2(0.62f, 0.06f), 0.11f, SignRed, -45f);
        return b.Build("sign-no-u-turn");
    });

    static readonly Lazy<Mesh> s_signalAhead = new(() =>
    {
        var b = Pole();
        float bottom = SignHeight - 0.4f;
        Tri(b, new Vector2(-0.5f, bottom), new Vector2(0.5f, bottom), new Vector2(0, bottom + 0.86f), 0.06f, SignRed);
        Tri(b, new Vector2(-0.36f, bottom + 0.08f), new Vector2(0.36f, bottom + 0.08f), new Vector2(0, bottom + 0.7f), 0.07f, Rgba.White);
        Plate(b, new Vector2(0, bottom + 0.3f), new Vector2(0.1f, 0.3f), 0.08f, Ink);
        Disc(b, 0.035f, bottom + 0.4f, 0.09f, Rgba.Red, 8);
        Disc(b, 0.035f, bottom + 0.3f, 0.09f, SignYellow, 8);
        Disc(b, 0.035f, bottom + 0.2f, 0.09f, Rgba.FromHex("#1FAE4B"), 8);
        return b.Build("sign-signal-ahead");
    });

    static MeshBuilder Diamond()
    {
        var b = Pole();
        Plate(b, new Vector2(0, SignHeight), new Vector2(0.62f, 0.62f), 0.06f, Ink, 45f);
        Plate(b, new Vector2(0, SignHeight), new Vector2(0.56f, 0.56f), 0.07f, SignYellow, 45f);
        return b;
    }

    static readonly Lazy<Mesh> s_twoWay = new(() =>
    {
        var b = Diamond();
        Plate(b, new Vector2(-0.08f, SignHeight), new Vector2(0.05f, 0.34f), 0.09f, Ink);
        Tri(b, new Vector2(-0.16f, SignHeight + 0.14f), new Vector2(0f, SignHeight + 0.14f), new Vector2(-0.08f, SignHeight + 0.26f), 0.09f, Ink);
        Plate(b, new Vector2(0.08f, SignHeight), new Vector2(0.05f, 0.34f), 0.09f, Ink);
        Tri(b, new Vector2(0f, SignHeight - 0.14f), new Vector2(0.08f, SignHeight - 0.26f), new Vector2(0.16f, SignHeight - 0.14f), 0.09f, Ink);
        return b.Build("sign-two-way");
    });

    static readonly Lazy<Mesh> s_crossRoad = new(() =>
    {
        var b = Diamond();
        Plate(b, new Vector2(0, SignHeight), new Vector2(0.07f, 0.42f), 0.09f, Ink);
        Plate(b, new Vector2(0, SignHeight), new Vector2(0.42f, 0.07f), 0.09f, Ink);
        return b.Build("sign-cross-road");
    });

    static readonly Lazy<Mesh> s_tJunction = new(() =>
    {
        var b = Diamond();
        Plate(b, new Vector2(0, SignHeight - 0.05f), new Vector2(0.07f, 0.32f), 0.09f, Ink);
        Plate(b, new Vector2(0, SignHeight + 0.13f), new Vector2(0.42f, 0.07f), 0.09f, Ink);
        return b.Build("sign-t-junction");
    });

    /// <summary>Seven-segment digits in <paramref name="color"/>, centred on <paramref name="center"/>, facing +Z, <paramref name="scale"/> times the standard 0.12 × 0.22 m cell.</summary>
    static void Digits(MeshBuilder b, string text, Vector2 center, float z, Rgba color, float scale = 1f)
    {
        // Segments a..g as (x, y, horizontal) on a 0.12 × 0.22 cell.
        ReadOnlySpan<(float X, float Y, bool H)> seg = [(0, 0.11f, true), (0.06f, 0.055f, false), (0.06f, -0.055f, false), (0, -0.11f, true), (-0.06f, -0.055f, false), (-0.06f, 0.055f, false), (0, 0, true)];
        for (int i = 0; i < text.Length; i++)
        {
            int mask = text[i] switch
            {
                '0' => 0b0111111, '1' => 0b0000110, '2' => 0b1011011, '3' => 0b1001111, '4' => 0b1100110,
                '5' => 0b1101101, '6' => 0b1111101, '7' => 0b0000111, '8' => 0b1111111, _ => 0b1101111,
            };
            float x0 = center.X + (i - (text.Length - 1) / 2f) * 0.17f * scale;
            for (int s = 0; s < 7; s++)
            {
                if ((mask >> s & 1) == 0) continue;
                var size = (seg[s].H ? new Vector2(0.12f, 0.03f) : new Vector2(0.03f, 0.11f)) * scale;
                Plate(b, new Vector2(x0 + seg[s].X * scale, center.Y + seg[s].Y * scale), size, z, color);
            }
        }
    }

    /// <summary>
    /// A signal for one approach, in the approach's frame (−Z along travel, +X right): a post at the
    /// kerb <paramref name="kerb"/> metres right of the origin with a head on it, and an arm with a
    /// second head over the lanes.
    /// </summary>
    public static Mesh SignalPost(float kerb)
    {
        var b = new MeshBuilder();
        float x = kerb + 0.7f;
        b.Cylinder(Matrix4x4.CreateScale(0.2f, 6f, 0.2f) * Matrix4x4.CreateTranslation(x, 3f, 0), Metal, 8);
        b.Box(new Vector3((x - 0.2f) / 2, 5.8f, 0), new Vector3(x + 0.2f, 0.14f, 0.14f), Metal);
        foreach (var (hx, hy) in SignalHeads(kerb))
        {
            b.Box(new Vector3(hx, hy, 0), new Vector3(0.38f, 1.15f, 0.3f), DarkMetal);
            for (int i = 0; i < 3; i++)
            {
                float ly = hy + (1 - i) * LensSpacing;
                Disc(b, 0.13f, ly, 0.16f, Rgba.FromHex("#111316"), 12);
                b.Box(new Vector3(hx, ly + 0.14f, 0.24f), new Vector3(0.32f, 0.03f, 0.16f), DarkMetal);
            }
        }
        return b.Build("signal-post");
    }

    /// <summary>The lit lens of one light (0 red, 1 yellow, 2 green) on both heads of <see cref="SignalPost"/>.</summary>
    public static Mesh SignalLens(float kerb, int light, Rgba color)
    {
        var b = new MeshBuilder();
        foreach (var (hx, hy) in SignalHeads(kerb))
        {
            float y = hy + (1 - light) * LensSpacing;
            b.Cylinder(Matrix4x4.CreateScale(0.24f, 0.03f, 0.24f) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(hx, y, 0.175f), color, 12);
        }
        return b.Build("signal-lens");
    }

    static (float X, float Y)[] SignalHeads(float kerb) => [(kerb + 0.7f, 3.4f), (0f, 5.1f)];

    static readonly Lazy<Mesh> s_coin = new(() =>
    {
        var b = new MeshBuilder();
        b.Cylinder(Matrix4x4.CreateScale(0.9f, 0.12f, 0.9f) * Matrix4x4.CreateRotationX(MathF.PI / 2), Rgba.FromHex("#F5C542"), 20, Rgba.FromHex("#FFD95E"));
        b.Box(new Vector3(0, 0, 0.065f), new Vector3(0.12f, 0.45f, 0.01f), Rgba.FromHex("#C9951E"));
        b.Box(new Vector3(0, 0, -0.065f), new Vector3(0.12f, 0.45f, 0.01f), Rgba.FromHex("#C9951E"));
        return b.Build("coin");
    });

    /// <summary>A gold coin standing on its edge, centred at the origin.</summary>
    public static Mesh Coin => s_coin.Value;

    static readonly Lazy<Mesh> s_gas = new(() =>
    {
        var b = new MeshBuilder();
        var red = Rgba.FromHex("#D3261E");
        b.Box(new Vector3(0, 0, 0), new Vector3(0.7f, 0.9f, 0.35f), red);
        b.Box(new Vector3(0, 0.5f, 0.0f), new Vector3(0.45f, 0.08f, 0.08f), DarkMetal);
        b.Cylinder(Matrix4x4.CreateScale(0.12f, 0.2f, 0.12f) * Matrix4x4.CreateRotationZ(-0.6f) * Matrix4x4.CreateTranslation(0.28f, 0.52f, 0), Rgba.FromHex("#E7C340"), 8);
        b.Box(new Vector3(0, 0, 0.18f), new Vector3(0.5f, 0.5f, 0.01f), Rgba.FromHex("#F0E6D0"));
        return b.Build("gas-can");
    });

    /// <summary>A red jerry can centred at the origin.</summary>
    public static Mesh GasCan => s_gas.Value;

    /// <summary>
    /// The frame and arrow of the bay the player must park in, lying on the ground a little above the
    /// paint; the arrow points along −Z, the bay's forward. White, so its material's colour tints it
    /// (the parking guide's white, yellow and green).
    /// </summary>
    public static Mesh TargetBay(float width, float length)
    {
        var b = new MeshBuilder();
        var c = Rgba.White;
        float y = 0.05f, t = 0.18f;
        b.Box(new Vector3(-width / 2, y, 0), new Vector3(t, 0.02f, length), c);
        b.Box(new Vector3(width / 2, y, 0), new Vector3(t, 0.02f, length), c);
        b.Box(new Vector3(0, y, -length / 2), new Vector3(width + t, 0.02f, t), c);
        b.Box(new Vector3(0, y, length / 2), new Vector3(width + t, 0.02f, t), c);
        Arrow(b, y, 0.6f, c);
        return b.Build("target-bay");
    }

    /// <summary>An arrow painted on the ground at height y pointing along −Z.</summary>
    public static void Arrow(MeshBuilder b, float y, float scale, Rgba color, Vector3 offset = default, float yaw = 0f)
    {
        var m = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(offset);
        Vector3 P(float x, float z) => Vector3.Transform(new Vector3(x * scale, y, z * scale), m);
        b.Quad(P(-0.25f, 1.4f), P(0.25f, 1.4f), P(0.25f, -0.2f), P(-0.25f, -0.2f), color);
        b.Triangle(P(-0.8f, -0.2f), P(0.8f, -0.2f), P(0, -1.6f), color);
    }
}
