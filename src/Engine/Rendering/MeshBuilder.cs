using System.Numerics;
using System.Runtime.InteropServices;

namespace DrivingSchool.Engine;

/// <summary>
/// Builds meshes from simple solids — boxes, cylinders, spheres, planes, wedges — each placed by a
/// matrix and coloured per part, so a car, a sign or a building is one mesh of many shapes.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _pos = new();
    readonly List<Vector3> _nrm = new();
    readonly List<VertexColor> _col = new();
    readonly List<int> _idx = new();
    readonly bool _discards;

    public MeshBuilder()
    {
    }

    MeshBuilder(bool discards) => _discards = discards;

    /// <summary>
    /// A builder that keeps nothing it is given: for a pass that only needs the objects of a build whose
    /// meshes are already made (the city's second build), so the geometry costs nothing. Shared, as it never changes.
    /// </summary>
    public static MeshBuilder Discarding { get; } = new(discards: true);

    public int VertexCount => _pos.Count;

    public Mesh Build(string name) => new(name, _pos.ToArray(), _nrm.ToArray(), _col.ToArray(), _idx.ToArray());

    /// <summary>
    /// One mesh of two builders' shapes, the second's after the first's (null: the first's alone), as
    /// <c>Append</c> of both would give, but copied once into arrays of the exact size.
    /// </summary>
    public static Mesh Join(string name, MeshBuilder first, MeshBuilder? second)
    {
        ArgumentNullException.ThrowIfNull(first);
        second ??= Discarding;
        int vertices = first._pos.Count, indices = first._idx.Count;
        var pos = new Vector3[vertices + second._pos.Count];
        var nrm = new Vector3[pos.Length];
        var col = new VertexColor[pos.Length];
        var idx = new int[indices + second._idx.Count];
        first._pos.CopyTo(pos);
        first._nrm.CopyTo(nrm);
        first._col.CopyTo(col);
        first._idx.CopyTo(idx);
        second._pos.CopyTo(pos, vertices);
        second._nrm.CopyTo(nrm, vertices);
        second._col.CopyTo(col, vertices);
        for (int i = 0; i < second._idx.Count; i++) idx[indices + i] = second._idx[i] + vertices;
        return new Mesh(name, pos, nrm, col, idx);
    }

    // Room for count more items at the end of a list, to write in place: the shapes add a few
    // vertices at a time, hundreds of thousands of times for the city.
    static Span<T> Grow<T>(List<T> list, int count)
    {
        int at = list.Count;
        CollectionsMarshal.SetCount(list, at + count);
        return CollectionsMarshal.AsSpan(list).Slice(at, count);
    }

    void AddIndices(ReadOnlySpan<int> indices) => indices.CopyTo(Grow(_idx, indices.Length));

    /// <summary>Adds one quad (a, b, c, d counter-clockwise seen from the front).</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba color)
    {
        if (_discards) return this;
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Axes.Up;
        int i = _pos.Count;
        var p = Grow(_pos, 4);
        p[0] = a;
        p[1] = b;
        p[2] = c;
        p[3] = d;
        Grow(_nrm, 4).Fill(n);
        Grow(_col, 4).Fill(color);
        var x = Grow(_idx, 6);
        x[0] = i;
        x[1] = i + 1;
        x[2] = i + 2;
        x[3] = i;
        x[4] = i + 2;
        x[5] = i + 3;
        return this;
    }

    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Rgba color)
    {
        if (_discards) return this;
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Axes.Up;
        int i = _pos.Count;
        var p = Grow(_pos, 3);
        p[0] = a;
        p[1] = b;
        p[2] = c;
        Grow(_nrm, 3).Fill(n);
        Grow(_col, 3).Fill(color);
        var x = Grow(_idx, 3);
        x[0] = i;
        x[1] = i + 1;
        x[2] = i + 2;
        return this;
    }

    /// <summary>An axis-aligned box of <paramref name="size"/> centred at <paramref name="center"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Rgba color) => Box(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), color);

    /// <summary>A unit box (−0.5..0.5) placed by <paramref name="m"/>.</summary>
    public MeshBuilder Box(Matrix4x4 m, Rgba color)
    {
        if (_discards) return this;
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), m);
        Span<Vector3> c =
        [
            P(-.5f, -.5f, -.5f), P(.5f, -.5f, -.5f), P(.5f, .5f, -.5f), P(-.5f, .5f, -.5f),
            P(-.5f, -.5f, .5f), P(.5f, -.5f, .5f), P(.5f, .5f, .5f), P(-.5f, .5f, .5f),
        ];
        Quad(c[4], c[5], c[6], c[7], color); // +Z
        Quad(c[1], c[0], c[3], c[2], color); // -Z
        Quad(c[5], c[1], c[2], c[6], color); // +X
        Quad(c[0], c[4], c[7], c[3], color); // -X
        Quad(c[7], c[6], c[2], c[3], color); // +Y
        Quad(c[0], c[1], c[5], c[4], color); // -Y
        return this;
    }

    /// <summary>A flat rectangle facing +Y, <paramref name="width"/> along X and <paramref name="depth"/> along Z.</summary>
    public MeshBuilder Plane(Vector3 center, float width, float depth, Rgba color)
    {
        float w = width / 2, d = depth / 2;
        return Quad(center + new Vector3(-w, 0, d), center + new Vector3(w, 0, d), center + new Vector3(w, 0, -d), center + new Vector3(-w, 0, -d), color);
    }

    /// <summary>
    /// The same rectangle as <see cref="Plane"/> cut into cells of at most <paramref name="cellSize"/>, sharing
    /// their corners: a light worked out per corner (the lowest quality) then still makes a pool on it.
    /// </summary>
    public MeshBuilder Grid(Vector3 center, float width, float depth, float cellSize, Rgba color)
    {
        if (_discards) return this;
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "a grid needs cells of some size");
        int columns = Math.Max(1, (int)MathF.Ceiling(width / cellSize)), rows = Math.Max(1, (int)MathF.Ceiling(depth / cellSize));
        int first = _pos.Count;
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= columns; c++)
            {
                _pos.Add(center + new Vector3(width * (c / (float)columns - 0.5f), 0, depth * (0.5f - r / (float)rows)));
                _nrm.Add(Axes.Up);
                _col.Add(color);
            }
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                int a = first + r * (columns + 1) + c, b = a + 1, d = a + columns + 1, e = d + 1;
                AddIndices([a, b, e, a, e, d]);
            }
        return this;
    }

    /// <summary>A cylinder along Y (radius 0.5, height 1) placed by <paramref name="m"/>; capped ends.</summary>
    public MeshBuilder Cylinder(Matrix4x4 m, Rgba color, int sides = 16, Rgba? capColor = null)
    {
        if (_discards) return this;
        sides = Math.Max(3, sides);
        var cap = capColor ?? color;
        var normalM = NormalMatrix(m);
        int baseIndex = _pos.Count;
        for (int s = 0; s <= sides; s++)
        {
            float a = s / (float)sides * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var n = Vector3.Normalize(Vector3.TransformNormal(dir, normalM));
            _pos.Add(Vector3.Transform(dir * 0.5f + new Vector3(0, -0.5f, 0), m));
            _pos.Add(Vector3.Transform(dir * 0.5f + new Vector3(0, 0.5f, 0), m));
            _nrm.Add(n);
            _nrm.Add(n);
            _col.Add(color);
            _col.Add(color);
        }
        for (int s = 0; s < sides; s++)
        {
            int i = baseIndex + s * 2;
            AddIndices([i, i + 1, i + 3, i, i + 3, i + 2]);
        }
        Disc(m, normalM, 0.5f, cap, sides, up: true);
        Disc(m, normalM, -0.5f, cap, sides, up: false);
        return this;
    }

    void Disc(Matrix4x4 m, Matrix4x4 normalM, float y, Rgba color, int sides, bool up)
    {
        var n = Vector3.Normalize(Vector3.TransformNormal(up ? Axes.Up : -Axes.Up, normalM));
        int center = _pos.Count;
        _pos.Add(Vector3.Transform(new Vector3(0, y, 0), m));
        _nrm.Add(n);
        _col.Add(color);
        for (int s = 0; s <= sides; s++)
        {
            float a = s / (float)sides * MathF.Tau;
            _pos.Add(Vector3.Transform(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f), m));
            _nrm.Add(n);
            _col.Add(color);
        }
        for (int s = 0; s < sides; s++)
        {
            if (up) AddIndices([center, center + s + 2, center + s + 1]);
            else AddIndices([center, center + s + 1, center + s + 2]);
        }
    }

    /// <summary>A UV sphere of radius 0.5 placed by <paramref name="m"/>.</summary>
    public MeshBuilder Sphere(Matrix4x4 m, Rgba color, int rings = 10, int segments = 16)
    {
        if (_discards) return this;
        var normalM = NormalMatrix(m);
        int baseIndex = _pos.Count;
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments * MathF.Tau;
                var dir = new Vector3(MathF.Sin(v) * MathF.Cos(u), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(u));
                _pos.Add(Vector3.Transform(dir * 0.5f, m));
                _nrm.Add(Vector3.Normalize(Vector3.TransformNormal(dir, normalM)));
                _col.Add(color);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int i = baseIndex + r * row + s;
                AddIndices([i, i + 1, i + row, i + 1, i + row + 1, i + row]);
            }
        return this;
    }

    /// <summary>Appends another mesh placed by <paramref name="m"/>.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 m, Rgba? tint = null)
    {
        if (_discards) return this;
        var normalM = NormalMatrix(m);
        int baseIndex = _pos.Count;
        // Batches grow by whole meshes: make room once instead of doubling on the way.
        _pos.EnsureCapacity(baseIndex + mesh.Positions.Length);
        _nrm.EnsureCapacity(baseIndex + mesh.Positions.Length);
        _col.EnsureCapacity(baseIndex + mesh.Positions.Length);
        _idx.EnsureCapacity(_idx.Count + mesh.Indices.Length);
        VertexColor? tinted = tint;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            _pos.Add(Vector3.Transform(mesh.Positions[i], m));
            _nrm.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalM)));
            _col.Add(tinted ?? mesh.Colors[i]);
        }
        foreach (var i in mesh.Indices) _idx.Add(baseIndex + i);
        return this;
    }

    static Matrix4x4 NormalMatrix(Matrix4x4 m) =>
        Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;

    // ---- one-shape shortcuts ----------------------------------------------------------------------

    public static Mesh UnitBox(Rgba color) => new MeshBuilder().Box(Matrix4x4.Identity, color).Build("box");

    public static Mesh UnitCylinder(Rgba color, int sides = 16) => new MeshBuilder().Cylinder(Matrix4x4.Identity, color, sides).Build("cylinder");

    public static Mesh UnitSphere(Rgba color) => new MeshBuilder().Sphere(Matrix4x4.Identity, color).Build("sphere");

    public static Mesh UnitPlane(Rgba color) => new MeshBuilder().Plane(Vector3.Zero, 1, 1, color).Build("plane");
}
