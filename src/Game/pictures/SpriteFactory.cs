using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using DrivingSchool.Engine;
using static DrivingSchool.Game.pictures.Sdf;

namespace DrivingSchool.Game.pictures;

/// <summary>
/// Every picture the menus and the HUD need, drawn in code from signed-distance shapes: discs, rings,
/// panels, gradients, glows and the icon set. Shapes are white with the shape in alpha (straight alpha),
/// so the UI tints them as it draws. Each picture is made once per name and size and then shared.
/// </summary>
public static class SpriteFactory
{
    // Width of the soft edge, in pixels: alpha runs from 1 to 0 across it, centred on the outline.
    const float EdgeWidth = 1.5f;

    // Free border left around an icon on each side, as a fraction of the icon's size.
    const float IconMargin = 0.08f;

    readonly record struct Key(string Name, int Width, int Height);

    // Lazy so that two threads asking for the same picture at once draw it only once.
    static readonly ConcurrentDictionary<Key, Lazy<Sprite>> Cache = new();

    // Where each icon's shape actually lies in its design space; the same at every size.
    static readonly ConcurrentDictionary<string, (Vector2 Centre, float Extent)> IconBounds = new(StringComparer.Ordinal);

    static readonly (string Name, Func<Vector2, float> Shape)[] IconTable =
    [
        ("steering-wheel", SteeringWheel),
        ("car", Car),
        ("bus", Bus),
        ("truck", Truck),
        ("cone", Cone),
        ("stopwatch", Stopwatch),
        ("coin", Coin),
        ("flag", Flag),
        ("people", People),
        ("gear", Gear),
        ("back-arrow", BackArrow),
        ("arrow-left", ArrowLeft),
        ("arrow-right", p => ArrowLeft(new Vector2(-p.X, p.Y))),
        ("play", Play),
        ("pause", Pause),
        ("close", Close),
        ("check", Check),
        ("star", Star),
        ("lock", Lock),
        ("speaker", p => Union(SpeakerBody(p), SpeakerWaves(p))),
        ("speaker-off", p => Union(SpeakerBody(p), SpeakerCross(p))),
        ("music", Music),
        ("exit", Exit),
        ("info", Info),
        ("home", Home),
        ("restart", Restart),
        ("seat-belt", SeatBelt),
        ("key", KeyIcon),
        ("record", p => Sdf.Circle(p, Vector2.Zero, 0.8f)),
        ("stop", p => RoundBox(p, Vector2.Zero, V(0.72f, 0.72f), 0.1f)),
        ("rewind", Rewind),
        ("camera", Camera),
        ("fuel", Fuel),
        ("pedal", Pedal),
        ("horn", Horn),
        ("handbrake", Handbrake),
    ];

    static readonly Dictionary<string, Func<Vector2, float>> IconShapes =
        IconTable.ToDictionary(e => e.Name, e => e.Shape, StringComparer.Ordinal);

    /// <summary>The names <see cref="Icon"/> knows, in menu order.</summary>
    public static IReadOnlyList<string> IconNames { get; } = Array.AsReadOnly(IconTable.Select(e => e.Name).ToArray());

    /// <summary>
    /// Paints every icon at its usual size on pool threads and returns at once: the app starts this
    /// first thing, so the HUD, which uses most of them, finds them made instead of painting some
    /// thirty in the frame that builds it. A picture asked for while it is being painted waits for it.
    /// </summary>
    public static Task PaintIconsAhead() => Task.Run(() => Parallel.ForEach(IconNames, name => Icon(name)));

    /// <summary>A filled white disc touching the edges of a size×size image.</summary>
    public static Sprite Circle(int size = 128)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        return Cached("circle", size, size, () =>
        {
            float c = size * 0.5f, r = c - 1f;
            return Render(size, size, (x, y) => Edge(Sdf.Circle(new Vector2(x, y), new Vector2(c), r)));
        });
    }

    /// <summary>A white ring touching the image edges; <paramref name="thickness"/> is the band's width as a fraction of the size.</summary>
    public static Sprite Ring(int size = 128, float thickness = 0.12f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        if (!(thickness > 0f && thickness <= 0.5f)) throw new ArgumentOutOfRangeException(nameof(thickness), thickness, "a ring's band is more than 0 and at most half its size");
        var name = string.Create(CultureInfo.InvariantCulture, $"ring {thickness:R}");
        return Cached(name, size, size, () =>
        {
            float c = size * 0.5f, outer = c - 1f, halfBand = thickness * size * 0.5f;
            return Render(size, size, (x, y) => Edge(Outline(Sdf.Circle(new Vector2(x, y), new Vector2(c), outer - halfBand), halfBand)));
        });
    }

    /// <summary>A white panel filling the image, with corners rounded by <paramref name="radius"/> pixels (clamped to half the shorter side).</summary>
    public static Sprite RoundedRect(int width, int height, float radius)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "a corner radius is not negative");
        float r = MathF.Min(radius, MathF.Min(width, height) * 0.5f);
        var name = string.Create(CultureInfo.InvariantCulture, $"rounded-rect {r:R}");
        return Cached(name, width, height, () =>
        {
            var half = new Vector2(width, height) * 0.5f;
            return Render(width, height, (x, y) => Edge(RoundBox(new Vector2(x, y), half, half, r)));
        });
    }

    /// <summary>A 4-pixel-wide strip running from <paramref name="top"/> in row 0 to <paramref name="bottom"/> in the last row; stretch it over a background.</summary>
    public static Sprite VerticalGradient(Rgba top, Rgba bottom, int height = 256)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        const int width = 4;
        return Cached($"gradient {top} {bottom}", width, height, () =>
        {
            var image = new ImageData(width, height);
            for (int y = 0; y < height; y++)
            {
                var c = Rgba.Lerp(top, bottom, height == 1 ? 0f : y / (float)(height - 1));
                for (int x = 0; x < width; x++) image.SetPixel(x, y, c);
            }
            return image;
        });
    }

    /// <summary>A white spot, fully opaque in the centre and fading smoothly to nothing at the edge: light pools, halos, vignettes.</summary>
    public static Sprite RadialGlow(int size = 256)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        return Cached("radial-glow", size, size, () =>
        {
            float c = size * 0.5f;
            return Render(size, size, (x, y) =>
            {
                var d = new Vector2(x - c, y - c) / c;
                float t = MathF.Max(0f, 1f - d.LengthSquared());
                return t * t;
            });
        });
    }

    /// <summary>One of the white icons in <see cref="IconNames"/>, centred in a size×size image with an 8% border.</summary>
    public static Sprite Icon(string name, int size = 256)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        if (!IconShapes.TryGetValue(name, out var shape))
            throw new ArgumentException($"there is no icon called '{name}'; the icons are: {string.Join(", ", IconNames)}", nameof(name));
        return Cached("icon " + name, size, size, () => DrawIcon(name, shape, size));
    }

    /// <summary>
    /// Fills a white image whose alpha is <paramref name="coverage"/> at each pixel centre
    /// (x + 0.5, y + 0.5, in pixels, y down). Colour stays white even where alpha is 0, so
    /// smooth sampling never pulls a dark fringe in from the transparent part.
    /// </summary>
    internal static ImageData Render(int width, int height, Func<float, float, float> coverage)
    {
        ArgumentNullException.ThrowIfNull(coverage);
        var image = new ImageData(width, height);
        var px = image.Pixels;
        int i = 0;
        for (int y = 0; y < height; y++)
        {
            float cy = y + 0.5f;
            for (int x = 0; x < width; x++, i += 4)
            {
                float a = coverage(x + 0.5f, cy);
                if (!(a > 0f)) a = 0f; // also catches NaN
                else if (a > 1f) a = 1f;
                px[i] = 255;
                px[i + 1] = 255;
                px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f + 0.5f);
            }
        }
        return image;
    }

    static Sprite Cached(string name, int width, int height, Func<ImageData> draw) =>
        Cache.GetOrAdd(new Key(name, width, height), k => new Lazy<Sprite>(() => new Sprite(draw(), k.Name))).Value;

    // Alpha for a signed distance in pixels (negative inside).
    static float Edge(float distance) => Painter.Coverage(distance, EdgeWidth);

    // Icons are drawn in a loose design space of about -1..1 (y down); the shape's real bounds are
    // measured first so that every icon fills the same box and sits exactly in the middle.
    static ImageData DrawIcon(string name, Func<Vector2, float> shape, int size)
    {
        var (centre, extent) = IconBounds.GetOrAdd(name, _ => Bounds(shape));
        float pixelsPerUnit = size * (1f - 2f * IconMargin) / extent;
        float half = size * 0.5f;
        float Distance(float x, float y) => shape(centre + new Vector2(x - half, y - half) / pixelsPerUnit) * pixelsPerUnit;

        // Most of an icon is plainly inside or plainly outside. The distance at a tile's centre
        // bounds it over the whole tile (these shapes never change faster than distance, give or
        // take the flag's wave), so only tiles near an outline are worked out pixel by pixel.
        const int tile = 8;
        const float sure = tile * 0.5f * 1.4143f * 1.15f + EdgeWidth;
        int tiles = (size + tile - 1) / tile;
        var known = new float[tiles * tiles];
        for (int ty = 0; ty < tiles; ty++)
            for (int tx = 0; tx < tiles; tx++)
            {
                float d = Distance((tx + 0.5f) * tile, (ty + 0.5f) * tile);
                known[ty * tiles + tx] = d > sure ? 0f : d < -sure ? 1f : float.NaN;
            }
        return Render(size, size, (x, y) =>
        {
            float a = known[(int)(y / tile) * tiles + (int)(x / tile)];
            return float.IsNaN(a) ? Edge(Distance(x, y)) : a;
        });
    }

    // Bounding box of the inside of a shape, from a grid of samples. An inside sample at depth d
    // proves the shape reaches d further in every direction, which gets the box to within a
    // fraction of a grid step without any search.
    static (Vector2 Centre, float Extent) Bounds(Func<Vector2, float> shape)
    {
        const int steps = 96;
        const float reach = 1.3f;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int j = 0; j < steps; j++)
        {
            float y = -reach + 2f * reach * j / (steps - 1);
            for (int i = 0; i < steps; i++)
            {
                float x = -reach + 2f * reach * i / (steps - 1);
                float d = shape(new Vector2(x, y));
                if (!(d < 0f)) continue;
                minX = MathF.Min(minX, x + d);
                maxX = MathF.Max(maxX, x - d);
                minY = MathF.Min(minY, y + d);
                maxY = MathF.Max(maxY, y - d);
            }
        }
        if (minX > maxX) return (Vector2.Zero, 2f);
        return (new Vector2(minX + maxX, minY + maxY) * 0.5f, MathF.Max(maxX - minX, maxY - minY));
    }

    // ---- distance helpers (negative inside) ----
    // The shared ones come from Sdf; its Circle is spelt out, as the sprite of that name hides it here.

    static Vector2 V(float x, float y) => new(x, y);

    static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) => Polygon(p, [a, b, c]);

    // Close enough to a true distance for soft edges on the gentle ellipses used here.
    static float Ellipse(Vector2 p, Vector2 c, Vector2 radii, float angle) =>
        ((Rotate(p - c, -angle) / radii).Length() - 1f) * MathF.Min(radii.X, radii.Y);

    static float Union(float a, float b) => MathF.Min(a, b);

    static float Union(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));

    static float Subtract(float from, float cut) => MathF.Max(from, -cut);

    static float Intersect(float a, float b) => MathF.Max(a, b);

    // A wheel with a hub hole, and the arch it cuts out of the body around it.
    static float Wheel(Vector2 p, Vector2 c, float r) => Subtract(Sdf.Circle(p, c, r), Sdf.Circle(p, c, r * 0.36f));

    // ---- icons ----

    static float SteeringWheel(Vector2 p)
    {
        float rim = Outline(p.Length() - 0.88f, 0.12f);
        float spokes = Union(
            Capsule(p, V(-0.84f, 0.06f), V(0.84f, 0.06f), 0.09f),
            Capsule(p, V(0f, 0.06f), V(0f, 0.84f), 0.09f));
        return Union(rim, spokes, Sdf.Circle(p, V(0f, 0.04f), 0.27f));
    }

    static float Car(Vector2 p)
    {
        float body = Union(
            RoundBox(p, V(0f, 0.1f), V(1f, 0.26f), 0.14f),
            Polygon(p, [V(-0.7f, 0f), V(-0.4f, -0.56f), V(0.28f, -0.56f), V(0.68f, 0f)]) - 0.04f);
        float windows = Union(
            Polygon(p, [V(-0.5f, -0.14f), V(-0.33f, -0.45f), V(-0.05f, -0.45f), V(-0.05f, -0.14f)]),
            Polygon(p, [V(0.07f, -0.14f), V(0.07f, -0.45f), V(0.24f, -0.45f), V(0.48f, -0.14f)]));
        body = Subtract(body, windows);
        Vector2 rear = V(-0.56f, 0.36f), front = V(0.56f, 0.36f);
        body = Subtract(body, Union(Sdf.Circle(p, rear, 0.32f), Sdf.Circle(p, front, 0.32f)));
        return Union(body, Wheel(p, rear, 0.25f), Wheel(p, front, 0.25f));
    }

    static float Bus(Vector2 p)
    {
        float body = RoundBox(p, V(0f, -0.1f), V(1f, 0.42f), 0.12f);
        float windows = RoundBox(p, V(0.81f, -0.2f), V(0.1f, 0.2f), 0.04f);
        for (int i = 0; i < 4; i++)
            windows = Union(windows, RoundBox(p, V(-0.71f + 0.4f * i, -0.26f), V(0.15f, 0.14f), 0.04f));
        body = Subtract(body, windows);
        Vector2 rear = V(-0.58f, 0.32f), front = V(0.56f, 0.32f);
        body = Subtract(body, Union(Sdf.Circle(p, rear, 0.28f), Sdf.Circle(p, front, 0.28f)));
        return Union(body, Wheel(p, rear, 0.21f), Wheel(p, front, 0.21f));
    }

    static float Truck(Vector2 p)
    {
        float trailer = RoundBox(p, V(-0.35f, -0.2f), V(0.65f, 0.45f), 0.05f);
        float cab = Polygon(p, [V(0.42f, 0.25f), V(0.42f, -0.42f), V(0.76f, -0.42f), V(0.99f, -0.06f), V(0.99f, 0.25f)]) - 0.02f;
        cab = Subtract(cab, Polygon(p, [V(0.52f, -0.32f), V(0.71f, -0.32f), V(0.86f, -0.08f), V(0.52f, -0.08f)]));
        float chassis = Box(p, V(0f, 0.3f), V(1f, 0.07f));
        Vector2 a = V(-0.76f, 0.4f), b = V(-0.3f, 0.4f), c = V(0.72f, 0.4f);
        float arches = Union(Sdf.Circle(p, a, 0.25f), Sdf.Circle(p, b, 0.25f), Sdf.Circle(p, c, 0.25f));
        float body = Subtract(Union(trailer, cab, chassis), arches);
        return Union(body, Union(Wheel(p, a, 0.19f), Wheel(p, b, 0.19f), Wheel(p, c, 0.19f)));
    }

    static float Cone(Vector2 p)
    {
        float body = Polygon(p, [V(-0.13f, -0.82f), V(0.13f, -0.82f), V(0.56f, 0.64f), V(-0.56f, 0.64f)]) - 0.04f;
        float stripes = Union(Box(p, V(0f, -0.28f), V(1f, 0.09f)), Box(p, V(0f, 0.2f), V(1f, 0.1f)));
        return Union(Subtract(body, stripes), RoundBox(p, V(0f, 0.75f), V(0.92f, 0.13f), 0.06f));
    }

    static float Stopwatch(Vector2 p)
    {
        var c = V(0f, 0.12f);
        float ring = Outline(Sdf.Circle(p, c, 0.74f), 0.1f);
        float crown = Union(RoundBox(p, V(0f, -0.9f), V(0.17f, 0.075f), 0.03f), Box(p, V(0f, -0.78f), V(0.065f, 0.09f)));
        var side = Direction(-MathF.PI / 4f);
        float button = Capsule(p, c + side * 0.86f, c + side * 0.97f, 0.07f);
        float ticks = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var d = Direction(i * MathF.PI / 2f);
            ticks = Union(ticks, Capsule(p, c + d * 0.44f, c + d * 0.53f, 0.045f));
        }
        float hand = Union(Capsule(p, c, c + V(0.24f, -0.34f), 0.06f), Sdf.Circle(p, c, 0.11f));
        return Union(Union(ring, crown, button), ticks, hand);
    }

    static float Coin(Vector2 p)
    {
        float disc = Sdf.Circle(p, Vector2.Zero, 1f);
        float groove = Outline(p.Length() - 0.8f, 0.04f);
        // A dollar mark: an S from two three-quarter arcs, and a bar through it.
        float s = Union(
            Arc(p, V(0f, -0.2f), 0.2f, MathF.PI * 7f / 6f, MathF.PI * 2f / 3f, 0.075f),
            Arc(p, V(0f, 0.2f), 0.2f, MathF.PI / 6f, MathF.PI * 2f / 3f, 0.075f));
        float dollar = Union(s, Capsule(p, V(0f, -0.58f), V(0f, 0.58f), 0.06f));
        return Subtract(disc, Union(groove, dollar));
    }

    static float Flag(Vector2 p)
    {
        float pole = Union(Capsule(p, V(-0.82f, -0.9f), V(-0.82f, 0.96f), 0.065f), Sdf.Circle(p, V(-0.82f, -0.92f), 0.1f));
        // The cloth waves a little; the chequers follow the wave.
        var q = new Vector2(p.X, p.Y + 0.06f * MathF.Sin((p.X + 0.76f) * 4f));
        const float left = -0.76f, top = -0.86f, cell = 0.332f, rowHeight = 0.34f;
        float cloth = Box(q, V(left + 2.5f * cell, top + 1.5f * rowHeight), V(2.5f * cell, 1.5f * rowHeight));
        float fx = (q.X - left) / cell, fy = (q.Y - top) / rowHeight;
        float ix = MathF.Floor(fx), iy = MathF.Floor(fy);
        float toEdge = MathF.Min(
            MathF.Min(fx - ix, 1f - (fx - ix)) * cell,
            MathF.Min(fy - iy, 1f - (fy - iy)) * rowHeight);
        bool hole = (((int)ix + (int)iy) & 1) == 1;
        float holes = hole ? -toEdge : toEdge;
        return Union(pole, Subtract(cloth, holes));
    }

    // Head and shoulders, cut off flat at `bottom`.
    static float Person(Vector2 p, Vector2 head, float scale, float bottom)
    {
        float shoulders = Union(
            RoundBox(p, head + V(0f, 0.72f * scale), V(0.55f, 0.4f) * scale, 0.38f * scale),
            Box(p, head + V(0f, 1.1f * scale), V(0.55f * scale, 0.38f * scale)));
        return Union(Sdf.Circle(p, head, 0.28f * scale), Intersect(shoulders, p.Y - bottom));
    }

    static float People(Vector2 p)
    {
        float front = Person(p, V(0.28f, -0.3f), 1f, 0.76f);
        float back = Person(p, V(-0.38f, -0.5f), 0.85f, 0.76f);
        return Union(front, Subtract(back, front - 0.09f));
    }

    static float Gear(Vector2 p)
    {
        const float sector = MathF.PI / 4f;
        float angle = MathF.Atan2(p.Y, p.X);
        var q = Rotate(p, -sector * MathF.Round(angle / sector));
        float tooth = Polygon(q, [V(0.6f, -0.2f), V(0.98f, -0.12f), V(0.98f, 0.12f), V(0.6f, 0.2f)]) - 0.03f;
        return Subtract(Union(Sdf.Circle(p, Vector2.Zero, 0.74f), tooth), Sdf.Circle(p, Vector2.Zero, 0.3f));
    }

    static float BackArrow(Vector2 p)
    {
        const float w = 0.11f;
        var tip = V(-0.82f, 0f);
        return Union(
            Capsule(p, tip, V(0.86f, 0f), w),
            Capsule(p, tip, V(-0.2f, -0.62f), w),
            Capsule(p, tip, V(-0.2f, 0.62f), w));
    }

    static float ArrowLeft(Vector2 p)
    {
        var tip = V(-0.36f, 0f);
        return Union(Capsule(p, tip, V(0.32f, -0.72f), 0.16f), Capsule(p, tip, V(0.32f, 0.72f), 0.16f));
    }

    static float Play(Vector2 p) => Triangle(p, V(-0.62f, -0.8f), V(0.78f, 0f), V(-0.62f, 0.8f)) - 0.08f;

    static float Pause(Vector2 p) =>
        Union(RoundBox(p, V(-0.36f, 0f), V(0.2f, 0.8f), 0.06f), RoundBox(p, V(0.36f, 0f), V(0.2f, 0.8f), 0.06f));

    static float Close(Vector2 p) =>
        Union(Capsule(p, V(-0.72f, -0.72f), V(0.72f, 0.72f), 0.15f), Capsule(p, V(-0.72f, 0.72f), V(0.72f, -0.72f), 0.15f));

    static float Check(Vector2 p)
    {
        var corner = V(-0.28f, 0.52f);
        return Union(Capsule(p, V(-0.78f, 0.02f), corner, 0.15f), Capsule(p, corner, V(0.8f, -0.56f), 0.15f));
    }

    static readonly Vector2[] StarPoints = MakeStar(1f, 0.45f);

    static Vector2[] MakeStar(float outer, float inner)
    {
        var v = new Vector2[10];
        for (int i = 0; i < 10; i++)
            v[i] = Direction(-MathF.PI / 2f + i * MathF.PI / 5f) * (i % 2 == 0 ? outer : inner);
        return v;
    }

    static float Star(Vector2 p) => Polygon(p, StarPoints) - 0.03f;

    static float Lock(Vector2 p)
    {
        float shackle = Union(
            Arc(p, V(0f, -0.28f), 0.4f, -MathF.PI / 2f, MathF.PI / 2f, 0.11f),
            Box(p, V(-0.4f, -0.1f), V(0.11f, 0.18f)),
            Box(p, V(0.4f, -0.1f), V(0.11f, 0.18f)));
        float body = RoundBox(p, V(0f, 0.42f), V(0.72f, 0.52f), 0.12f);
        float keyhole = Union(Sdf.Circle(p, V(0f, 0.32f), 0.13f), Triangle(p, V(0f, 0.3f), V(0.1f, 0.64f), V(-0.1f, 0.64f)) - 0.01f);
        return Union(shackle, Subtract(body, keyhole));
    }

    static float SpeakerBody(Vector2 p) =>
        Polygon(p, [V(-0.9f, -0.28f), V(-0.5f, -0.28f), V(0.02f, -0.72f), V(0.02f, 0.72f), V(-0.5f, 0.28f), V(-0.9f, 0.28f)]) - 0.04f;

    static float SpeakerWaves(Vector2 p) =>
        Union(Arc(p, Vector2.Zero, 0.42f, 0f, 0.8f, 0.075f), Arc(p, Vector2.Zero, 0.74f, 0f, 0.8f, 0.075f));

    static float SpeakerCross(Vector2 p) =>
        Union(Capsule(p, V(0.36f, -0.27f), V(0.88f, 0.27f), 0.08f), Capsule(p, V(0.36f, 0.27f), V(0.88f, -0.27f), 0.08f));

    // Two beamed quavers.
    static float Music(Vector2 p)
    {
        const float tilt = -0.4f;
        var heads = Union(
            Ellipse(p, V(-0.52f, 0.6f), V(0.27f, 0.2f), tilt),
            Ellipse(p, V(0.44f, 0.44f), V(0.27f, 0.2f), tilt));
        var stems = Union(Box(p, V(-0.31f, 0f), V(0.05f, 0.6f)), Box(p, V(0.65f, -0.18f), V(0.05f, 0.62f)));
        var beam = Polygon(p, [V(-0.36f, -0.72f), V(0.7f, -0.94f), V(0.7f, -0.7f), V(-0.36f, -0.48f)]);
        return Union(heads, stems, beam);
    }

    // A door frame with an arrow walking out through it.
    static float Exit(Vector2 p)
    {
        float frame = Outline(Box(p, V(-0.35f, 0f), V(0.55f, 0.88f)), 0.08f);
        frame = Subtract(frame, Box(p, V(0.2f, 0f), V(0.2f, 0.36f)));
        const float w = 0.085f;
        var tip = V(0.92f, 0f);
        float arrow = Union(
            Capsule(p, V(-0.4f, 0f), tip, w),
            Capsule(p, tip, V(0.55f, -0.37f), w),
            Capsule(p, tip, V(0.55f, 0.37f), w));
        return Union(frame, arrow);
    }

    static float Info(Vector2 p)
    {
        float letter = Union(Sdf.Circle(p, V(0f, -0.46f), 0.13f), RoundBox(p, V(0f, 0.2f), V(0.11f, 0.4f), 0.04f));
        return Subtract(Sdf.Circle(p, Vector2.Zero, 1f), letter);
    }

    static float Home(Vector2 p)
    {
        float roof = Triangle(p, V(-1f, -0.08f), V(0f, -0.95f), V(1f, -0.08f)) - 0.03f;
        float walls = Box(p, V(0f, 0.4f), V(0.68f, 0.5f));
        float chimney = Box(p, V(0.5f, -0.62f), V(0.1f, 0.2f));
        float door = Box(p, V(0f, 0.64f), V(0.17f, 0.27f));
        return Subtract(Union(roof, walls, chimney), door);
    }

    const float RestartRadius = 0.72f;
    const float RestartGapCentre = -MathF.PI / 4f;
    const float RestartHalfGap = 0.6f;

    static readonly Vector2[] RestartHead = MakeRestartHead();

    // The arrowhead at the clockwise end of the ring, pointing on round into the gap.
    static Vector2[] MakeRestartHead()
    {
        float end = RestartGapCentre - RestartHalfGap;
        var at = Direction(end) * RestartRadius;
        var along = Direction(end + MathF.PI / 2f);
        var outward = Direction(end);
        return [at + along * 0.34f, at + outward * 0.28f - along * 0.02f, at - outward * 0.28f - along * 0.02f];
    }

    static float Restart(Vector2 p)
    {
        float ring = Arc(p, Vector2.Zero, RestartRadius, RestartGapCentre + MathF.PI, MathF.PI - RestartHalfGap, 0.12f);
        return Union(ring, Polygon(p, RestartHead) - 0.02f);
    }

    static float SeatBelt(Vector2 p)
    {
        float person = Person(p, V(0f, -0.62f), 1.1f, 0.95f);
        Vector2 shoulder = V(-0.62f, -0.12f), hip = V(0.66f, 0.98f);
        float strap = Intersect(Capsule(p, shoulder, hip, 0.1f), person);
        float cut = Capsule(p, shoulder, hip, 0.19f);
        return Union(Subtract(person, cut), strap);
    }

    static float KeyIcon(Vector2 p)
    {
        var q = Rotate(p, MathF.PI / 4f);
        var bow = V(-0.55f, 0f);
        float key = Union(
            Subtract(Sdf.Circle(q, bow, 0.42f), Sdf.Circle(q, bow, 0.17f)),
            RoundBox(q, V(0.35f, 0f), V(0.62f, 0.09f), 0.03f));
        float teeth = Union(Box(q, V(0.62f, 0.18f), V(0.06f, 0.12f)), Box(q, V(0.86f, 0.2f), V(0.06f, 0.14f)));
        return Union(key, teeth);
    }

    static float Rewind(Vector2 p) =>
        Union(Triangle(p, V(-0.9f, 0f), V(0f, -0.7f), V(0f, 0.7f)), Triangle(p, V(0f, 0f), V(0.9f, -0.7f), V(0.9f, 0.7f))) - 0.04f;

    static float Camera(Vector2 p)
    {
        var lens = V(0f, 0.12f);
        float body = Union(RoundBox(p, V(0f, 0.12f), V(0.9f, 0.58f), 0.14f), RoundBox(p, V(-0.28f, -0.52f), V(0.26f, 0.14f), 0.05f));
        return Union(Subtract(body, Sdf.Circle(p, lens, 0.38f)), Sdf.Circle(p, lens, 0.22f));
    }

    static float Fuel(Vector2 p)
    {
        float pump = Subtract(RoundBox(p, V(-0.22f, 0.05f), V(0.45f, 0.8f), 0.1f), RoundBox(p, V(-0.22f, -0.38f), V(0.27f, 0.2f), 0.04f));
        float hose = Union(Capsule(p, V(0.23f, -0.25f), V(0.62f, -0.05f), 0.07f), Capsule(p, V(0.62f, -0.05f), V(0.62f, 0.55f), 0.07f));
        return Union(pump, hose, Capsule(p, V(0.62f, -0.05f), V(0.5f, -0.55f), 0.07f));
    }

    static float Pedal(Vector2 p)
    {
        float body = RoundBox(p, Vector2.Zero, V(0.52f, 0.85f), 0.2f);
        float grooves = Union(Box(p, V(0f, -0.42f), V(0.32f, 0.05f)), Box(p, V(0f, 0f), V(0.32f, 0.05f)), Box(p, V(0f, 0.42f), V(0.32f, 0.05f)));
        return Subtract(body, grooves);
    }

    static float Horn(Vector2 p) =>
        Polygon(p, [V(-0.9f, -0.22f), V(0.05f, -0.22f), V(0.85f, -0.75f), V(0.85f, 0.75f), V(0.05f, 0.22f), V(-0.9f, 0.22f)]) - 0.03f;

    // A ring with a "P" in it, the parking brake's lamp.
    static float Handbrake(Vector2 p)
    {
        float ring = Outline(Sdf.Circle(p, Vector2.Zero, 0.78f), 0.09f);
        float stem = Capsule(p, V(-0.2f, -0.4f), V(-0.2f, 0.42f), 0.09f);
        float bowl = Arc(p, V(-0.02f, -0.14f), 0.22f, 0f, MathF.PI / 2f, 0.09f);
        float bars = Union(Capsule(p, V(-0.2f, -0.36f), V(-0.02f, -0.36f), 0.09f), Capsule(p, V(-0.2f, 0.08f), V(-0.02f, 0.08f), 0.09f));
        return Union(ring, Union(stem, bowl, bars));
    }
}
