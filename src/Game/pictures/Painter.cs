using System.Buffers;
using System.Numerics;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.pictures;

/// <summary>
/// A small raster canvas for the pictures the game draws in code (tutorial pictures, maps): shapes
/// given as signed distances in pixels (negative inside, x right, y down) are laid one over another
/// with soft edges. Colour is kept premultiplied while drawing and handed out as a straight-alpha image.
/// </summary>
internal sealed class Painter
{
    /// <summary>Width of a hard shape's soft edge, pixels.</summary>
    public const float Edge = 1.2f;

    // From the shared pool (it may be longer than the picture needs): a tutorial picture's canvas is
    // 4 MB, and a loading drive paints fourteen of them.
    float[] _pixels;
    readonly int _length;

    public Painter(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _length = width * height * 4;
        _pixels = ArrayPool<float>.Shared.Rent(_length);
        Array.Clear(_pixels, 0, _length);
    }

    /// <summary>Hands the canvas (and its mask) back for the next picture; the painter cannot be drawn on after.</summary>
    public void Release()
    {
        if (_pixels.Length == 0) return;
        ArrayPool<float>.Shared.Return(_pixels);
        _pixels = [];
        _scratch?.Release();
        _scratch = null;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Lays <paramref name="color"/> over pixel (x, y) with the given coverage.</summary>
    public void Blend(int x, int y, Rgba color, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = color.A * coverage;
        if (!(a > 0f)) return;
        if (a > 1f) a = 1f;
        int i = (y * Width + x) * 4;
        float keep = 1f - a;
        _pixels[i] = color.R * a + _pixels[i] * keep;
        _pixels[i + 1] = color.G * a + _pixels[i + 1] * keep;
        _pixels[i + 2] = color.B * a + _pixels[i + 2] * keep;
        _pixels[i + 3] = a + _pixels[i + 3] * keep;
    }

    /// <summary>The colour now at pixel (x, y), straight alpha.</summary>
    public Rgba Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = _pixels[i + 3];
        return a > 0f ? new Rgba(_pixels[i] / a, _pixels[i + 1] / a, _pixels[i + 2] / a, a) : Rgba.Clear;
    }

    public void Fill(Rgba color) => Rect(0, 0, Width, Height, color);

    /// <summary>An axis-aligned rectangle with exact coverage at its edges (corners in pixels, any order).</summary>
    public void Rect(float x0, float y0, float x1, float y1, Rgba color)
    {
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (y1 < y0) (y0, y1) = (y1, y0);
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) - 1);
        int iy0 = Math.Max(0, (int)MathF.Floor(y0)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) - 1);
        for (int y = iy0; y <= iy1; y++)
        {
            float cy = MathF.Min(y + 1, y1) - MathF.Max(y, y0);
            if (cy <= 0f) continue;
            for (int x = ix0; x <= ix1; x++)
            {
                float cx = MathF.Min(x + 1, x1) - MathF.Max(x, x0);
                if (cx <= 0f) continue;
                if (cx * cy >= 1f && color.A >= 1f)
                {
                    // Fully covered by an opaque colour: the pixel simply takes it.
                    int i = (y * Width + x) * 4;
                    _pixels[i] = color.R;
                    _pixels[i + 1] = color.G;
                    _pixels[i + 2] = color.B;
                    _pixels[i + 3] = 1f;
                }
                else
                {
                    Blend(x, y, color, cx * cy);
                }
            }
        }
    }

    /// <summary>
    /// A shape inside the box (x0, y0)–(x1, y1), in one colour. <paramref name="soft"/> widens the edge:
    /// a few pixels for a crisp shape, tens for a shadow or glow.
    /// </summary>
    public void Shape(float x0, float y0, float x1, float y1, Func<Vector2, float> distance, Rgba color, float soft = Edge) =>
        Draw(x0, y0, x1, y1, distance, color, null, soft);

    /// <summary>A shape whose colour varies over it, from <paramref name="paint"/> at each pixel centre.</summary>
    public void Shape(float x0, float y0, float x1, float y1, Func<Vector2, float> distance, Func<Vector2, Rgba> paint, float soft = Edge) =>
        Draw(x0, y0, x1, y1, distance, default, paint, soft);

    void Draw(float x0, float y0, float x1, float y1, Func<Vector2, float> distance, Rgba color, Func<Vector2, Rgba>? paint, float soft)
    {
        var box = PixelBox(x0, y0, x1, y1, soft, Width, Height);
        Tiles.Walk(box, distance, soft, (x, y, coverage) =>
        {
            Blend(x, y, paint == null ? color : paint(new Vector2(x + 0.5f, y + 0.5f)), coverage);
        });
    }

    Mask? _scratch;

    /// <summary>This picture's one working mask, emptied: for shapes gathered and then laid over the picture at once.</summary>
    public Mask FreshMask()
    {
        _scratch ??= new Mask(Width, Height);
        _scratch.Clear();
        return _scratch;
    }

    /// <summary>A copy of the picture so far, to draw on without touching this one.</summary>
    public Painter Copy()
    {
        var copy = new Painter(Width, Height);
        Array.Copy(_pixels, copy._pixels, _length);
        return copy;
    }

    /// <summary>The pixels whose centres may be touched by a shape in the box, soft edge included, clipped to the picture.</summary>
    internal static (int X0, int Y0, int X1, int Y1) PixelBox(float x0, float y0, float x1, float y1, float pad, int width, int height) =>
        (Math.Max(0, (int)MathF.Floor(MathF.Min(x0, x1) - pad)), Math.Max(0, (int)MathF.Floor(MathF.Min(y0, y1) - pad)),
         Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(x0, x1) + pad)), Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(y0, y1) + pad)));

    /// <summary>Lays a coverage mask over the picture in one colour.</summary>
    public void Composite(Mask mask, Rgba color)
    {
        if (mask.Width != Width || mask.Height != Height) throw new ArgumentException("the mask is not the picture's size", nameof(mask));
        var a = mask.Alpha;
        for (int y = mask.MinY; y <= mask.MaxY; y++)
        {
            int row = y * Width;
            for (int x = mask.MinX; x <= mask.MaxX; x++)
            {
                float c = a[row + x];
                if (c > 0f) Blend(x, y, color, c);
            }
        }
    }

    /// <summary>
    /// One of <see cref="SpriteFactory"/>'s icons, <paramref name="size"/> pixels square, centred on
    /// (cx, cy), tinted, turned by <paramref name="angle"/> radians (clockwise on screen).
    /// </summary>
    public void Icon(string name, float cx, float cy, int size, Rgba tint, float angle = 0f)
    {
        var icon = SpriteFactory.Icon(name, size).Image;
        var src = icon.Pixels;
        float half = size * 0.5f;
        float reach = half * 1.4143f + 1f;
        var (s, c) = MathF.SinCos(-angle);
        var (bx0, by0, bx1, by1) = PixelBox(cx - reach, cy - reach, cx + reach, cy + reach, 0f, Width, Height);
        for (int y = by0; y <= by1; y++)
            for (int x = bx0; x <= bx1; x++)
                Sample(x, y);

        void Sample(int x, int y)
        {
            // Back to the icon's own pixels, and a bilinear look-up of its alpha there.
            float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
            float u = dx * c - dy * s + half - 0.5f, v = dx * s + dy * c + half - 0.5f;
            int u0 = (int)MathF.Floor(u), v0 = (int)MathF.Floor(v);
            if (u0 < -1 || v0 < -1 || u0 >= size || v0 >= size) return;
            float fu = u - u0, fv = v - v0;
            float Alpha(int i, int j) => (uint)i < (uint)size && (uint)j < (uint)size ? src[(j * size + i) * 4 + 3] / 255f : 0f;
            float a = (Alpha(u0, v0) * (1 - fu) + Alpha(u0 + 1, v0) * fu) * (1 - fv) + (Alpha(u0, v0 + 1) * (1 - fu) + Alpha(u0 + 1, v0 + 1) * fu) * fv;
            if (a > 0f) Blend(x, y, tint, a);
        }
    }

    /// <summary>
    /// The picture as an image. Where nothing was drawn the colour is <paramref name="bleed"/> (at zero
    /// alpha), so smooth sampling at the picture's transparent edges pulls in that colour, not black.
    /// </summary>
    public ImageData ToImage(Rgba bleed)
    {
        var image = new ImageData(Width, Height);
        var o = image.Pixels;
        for (int i = 0; i < _length; i += 4)
        {
            float a = _pixels[i + 3];
            if (a <= 1f / 512f)
            {
                o[i] = bleed.R8;
                o[i + 1] = bleed.G8;
                o[i + 2] = bleed.B8;
                o[i + 3] = 0;
                continue;
            }
            o[i] = ToByte(_pixels[i] / a);
            o[i + 1] = ToByte(_pixels[i + 1] / a);
            o[i + 2] = ToByte(_pixels[i + 2] / a);
            o[i + 3] = ToByte(a);
        }
        return image;
    }

    /// <summary>Coverage of a pixel whose centre lies <paramref name="distance"/> pixels from an outline.</summary>
    public static float Coverage(float distance, float soft = Edge) => Math.Clamp(0.5f - distance / soft, 0f, 1f);

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>
/// Coverage collected from several shapes, each pixel keeping its highest: a thick line drawn as many
/// segments, or a word of strokes, is laid over the picture once, without darker joints.
/// </summary>
internal sealed class Mask
{
    public Mask(int width, int height)
    {
        Width = width;
        Height = height;
        Alpha = ArrayPool<float>.Shared.Rent(width * height);
        // Clear empties only what was drawn since the last one; a pooled array may hold anything.
        Array.Clear(Alpha, 0, width * height);
        Clear();
    }

    /// <summary>Hands the coverage back to the pool; the mask cannot be used after.</summary>
    public void Release()
    {
        if (Alpha.Length == 0) return;
        ArrayPool<float>.Shared.Return(Alpha);
        Alpha = [];
    }

    public int Width { get; }

    public int Height { get; }

    public float[] Alpha { get; private set; }

    // The box that holds everything drawn since the last Clear, so Composite walks only that.
    public int MinX { get; private set; }
    public int MinY { get; private set; }
    public int MaxX { get; private set; }
    public int MaxY { get; private set; }

    public void Clear()
    {
        if (MaxX >= MinX && MaxY >= MinY)
            for (int y = MinY; y <= MaxY; y++) Array.Clear(Alpha, y * Width + MinX, MaxX - MinX + 1);
        MinX = Width;
        MinY = Height;
        MaxX = -1;
        MaxY = -1;
    }

    /// <summary>A segment from a to b, <paramref name="radius"/> pixels thick on each side, round-ended.</summary>
    public void Capsule(Vector2 a, Vector2 b, float radius, float soft = Painter.Edge)
    {
        float pad = radius + soft;
        Shape(MathF.Min(a.X, b.X) - pad, MathF.Min(a.Y, b.Y) - pad, MathF.Max(a.X, b.X) + pad, MathF.Max(a.Y, b.Y) + pad,
            p => Sdf.Capsule(p, a, b, radius), soft);
    }

    /// <summary>Adds a shape lying inside the box (x0, y0)–(x1, y1).</summary>
    public void Shape(float x0, float y0, float x1, float y1, Func<Vector2, float> distance, float soft = Painter.Edge)
    {
        var box = Painter.PixelBox(x0, y0, x1, y1, soft, Width, Height);
        if (box.X0 > box.X1 || box.Y0 > box.Y1) return;
        MinX = Math.Min(MinX, box.X0);
        MinY = Math.Min(MinY, box.Y0);
        MaxX = Math.Max(MaxX, box.X1);
        MaxY = Math.Max(MaxY, box.Y1);
        Tiles.Walk(box, distance, soft, (x, y, coverage) =>
        {
            int i = y * Width + x;
            if (coverage > Alpha[i]) Alpha[i] = coverage;
        });
    }
}

/// <summary>
/// Walks the pixels a shape covers, a tile at a time. The distance at a tile's centre bounds it over
/// the whole tile (a distance never changes faster than the position), so tiles plainly outside are
/// skipped and tiles plainly inside are covered without working out each pixel.
/// </summary>
internal static class Tiles
{
    const int Size = 8;

    public static void Walk((int X0, int Y0, int X1, int Y1) box, Func<Vector2, float> distance, float soft, Action<int, int, float> pixel)
    {
        float half = soft * 0.5f;
        for (int ty = box.Y0; ty <= box.Y1; ty += Size)
        {
            int ey = Math.Min(ty + Size - 1, box.Y1);
            for (int tx = box.X0; tx <= box.X1; tx += Size)
            {
                int ex = Math.Min(tx + Size - 1, box.X1);
                float w = ex - tx + 1, h = ey - ty + 1;
                float reach = 0.5f * MathF.Sqrt(w * w + h * h);
                float d = distance(new Vector2(tx + w * 0.5f, ty + h * 0.5f));
                if (d - reach > half) continue;
                bool inside = d + reach < -half;
                for (int y = ty; y <= ey; y++)
                    for (int x = tx; x <= ex; x++)
                    {
                        float c = inside ? 1f : Painter.Coverage(distance(new Vector2(x + 0.5f, y + 0.5f)), soft);
                        if (c > 0f) pixel(x, y, c);
                    }
            }
        }
    }
}

/// <summary>Signed distances of simple shapes (negative inside), in whatever units the caller draws in.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        var q = Vector2.Abs(p - c) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
    }

    public static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r) => Box(p, c, half - new Vector2(r)) - r;

    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        Vector2 pa = p - a, ba = b - a;
        float len = Vector2.Dot(ba, ba);
        float h = len > 0f ? Math.Clamp(Vector2.Dot(pa, ba) / len, 0f, 1f) : 0f;
        return (pa - ba * h).Length() - r;
    }

    /// <summary>Any simple polygon: distance to the nearest edge, sign from an even-odd crossing count.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            Vector2 e = v[j] - v[i], w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool above = p.Y >= v[i].Y, below = p.Y < v[j].Y, left = e.X * w.Y > e.Y * w.X;
            if (above == below && below == left) inside = !inside;
        }
        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    }

    /// <summary>
    /// Part of a ring of radius r and half-width w around c, centred on the direction
    /// <paramref name="facing"/> (radians, y down: positive turns clockwise), spanning ±halfAngle, round-ended.
    /// </summary>
    public static float Arc(Vector2 p, Vector2 c, float r, float facing, float halfAngle, float w)
    {
        var q = Rotate(p - c, -facing);
        q.Y = MathF.Abs(q.Y);
        var (s, k) = MathF.SinCos(halfAngle);
        float d = q.Y * k > q.X * s ? Vector2.Distance(q, new Vector2(k, s) * r) : MathF.Abs(q.Length() - r);
        return d - w;
    }

    public static Vector2 Rotate(Vector2 v, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>The unit vector at <paramref name="angle"/> radians (y down: clockwise from +x).</summary>
    public static Vector2 Direction(float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector2(c, s);
    }

    public static float Outline(float d, float halfWidth) => MathF.Abs(d) - halfWidth;
}
