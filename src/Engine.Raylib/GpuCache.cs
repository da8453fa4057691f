using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>The graphics card's copy of one engine mesh: one or more raylib meshes (16-bit indices each).</summary>
internal sealed class GpuMesh
{
    public GpuMesh(GpuCache owner, RlMesh[] parts, Vector3 center, float radius)
    {
        Owner = owner;
        Parts = parts;
        LocalCenter = center;
        LocalRadius = radius;
    }

    public GpuCache Owner { get; }
    public RlMesh[] Parts { get; }

    /// <summary>Bounding sphere in the mesh's own space, for culling.</summary>
    public Vector3 LocalCenter { get; }

    public float LocalRadius { get; }
}

/// <summary>The graphics card's copy of one engine image.</summary>
internal sealed class GpuTexture
{
    public GpuTexture(GpuCache owner, Texture2D texture, int version, bool smooth)
    {
        Owner = owner;
        Texture = texture;
        Version = version;
        Smooth = smooth;
    }

    public GpuCache Owner { get; }
    public Texture2D Texture { get; set; }
    public int Version { get; set; }
    public bool Smooth { get; set; }
}

/// <summary>
/// Uploads engine meshes and images on first use and keeps them in their <c>DeviceData</c> slots.
/// Copies whose engine object has been collected are released a little later.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    const int MaxVerticesPerPart = ushort.MaxValue;

    readonly List<(WeakReference<Mesh> Source, GpuMesh Gpu)> _meshes = new();
    readonly List<(WeakReference<ImageData> Source, GpuTexture Gpu)> _textures = new();
    readonly GameLog? _log;
    int _sweepCounter;
    bool _disposed;

    public GpuCache(GameLog? log) => _log = log;

    public int MeshCount => _meshes.Count;

    public int TextureCount => _textures.Count;

    public GpuMesh? Get(Mesh mesh)
    {
        if (mesh.DeviceData is GpuMesh g && g.Owner == this) return g;
        if (_disposed) return null;
        var gpu = Upload(mesh);
        mesh.DeviceData = gpu;
        _meshes.Add((new WeakReference<Mesh>(mesh), gpu));
        return gpu;
    }

    public GpuTexture Get(ImageData image)
    {
        if (image.DeviceData is GpuTexture t && t.Owner == this)
        {
            if (t.Version != image.Version) Refresh(t, image);
            if (t.Smooth != image.Smooth)
            {
                t.Smooth = image.Smooth;
                Raylib.SetTextureFilter(t.Texture, image.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            }
            return t;
        }
        var tex = UploadTexture(image);
        var gpu = new GpuTexture(this, tex, image.Version, image.Smooth);
        image.DeviceData = gpu;
        _textures.Add((new WeakReference<ImageData>(image), gpu));
        return gpu;
    }

    /// <summary>
    /// Uploads what <paramref name="scene"/> (being built in the background) will draw — its meshes and
    /// its interface pictures — until <paramref name="budgetSeconds"/> are spent, so the frame that
    /// switches to it finds them on the card instead of uploading them all at once. Whatever is already
    /// uploaded is passed over, so calling it every loading frame goes on where the last call stopped.
    /// </summary>
    public void UploadAhead(Scene scene, double budgetSeconds)
    {
        if (_disposed) return;
        long start = Stopwatch.GetTimestamp();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (!Under(roots[i])) return;

        // False once the time is spent.
        bool Under(SceneObject o)
        {
            var behaviours = o.Behaviours;
            for (int i = 0; i < behaviours.Count; i++)
            {
                bool uploaded = behaviours[i] switch
                {
                    MeshView view => Ahead(view.Mesh) | Ahead(view.FarMesh),
                    UiImage { Sprite: { } sprite } => Ahead(sprite.Image),
                    _ => false,
                };
                if (uploaded && Stopwatch.GetElapsedTime(start).TotalSeconds >= budgetSeconds) return false;
            }
            for (int i = 0; i < o.ChildCount; i++)
                if (!Under(o.GetChild(i))) return false;
            return true;
        }
    }

    // True when this uploaded something (it was not on the card yet).
    bool Ahead(Mesh? mesh)
    {
        if (mesh == null || mesh.DeviceData is GpuMesh g && g.Owner == this) return false;
        Get(mesh);
        return true;
    }

    bool Ahead(ImageData image)
    {
        if (image.DeviceData is GpuTexture t && t.Owner == this) return false;
        Get(image);
        return true;
    }

    /// <summary>Releases copies of meshes and images the game no longer holds; cheap, called every frame.</summary>
    public void Sweep()
    {
        if (++_sweepCounter < 300) return;
        _sweepCounter = 0;
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            if (_meshes[i].Source.TryGetTarget(out _)) continue;
            foreach (var part in _meshes[i].Gpu.Parts) Raylib.UnloadMesh(part);
            _meshes.RemoveAt(i);
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            if (_textures[i].Source.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(_textures[i].Gpu.Texture);
            _textures.RemoveAt(i);
        }
    }

    // ---- meshes -----------------------------------------------------------------------------------

    GpuMesh Upload(Mesh mesh)
    {
        var center = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
        var idx = mesh.Indices;
        int triangles = idx.Length / 3;
        if (triangles == 0) return new GpuMesh(this, [], center, radius);

        if (mesh.Positions.Length <= MaxVerticesPerPart)
        {
            var part = BuildPart(mesh, null, mesh.Positions.Length, idx);
            return new GpuMesh(this, [part], center, radius);
        }

        // Too many vertices for 16-bit indices: cut the triangle list into parts that each fit.
        var parts = new List<RlMesh>();
        var remap = new int[mesh.Positions.Length];
        Array.Fill(remap, -1);
        var used = new List<int>(MaxVerticesPerPart);
        var local = new List<int>(MaxVerticesPerPart * 2);
        for (int t = 0; t < triangles; t++)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
                if (remap[idx[t * 3 + k]] < 0) fresh++;
            if (used.Count + fresh > MaxVerticesPerPart)
            {
                parts.Add(FlushPart(mesh, used, local, remap));
            }
            for (int k = 0; k < 3; k++)
            {
                int v = idx[t * 3 + k];
                if (remap[v] < 0)
                {
                    remap[v] = used.Count;
                    used.Add(v);
                }
                local.Add(remap[v]);
            }
        }
        if (local.Count > 0) parts.Add(FlushPart(mesh, used, local, remap));
        _log?.Info($"mesh '{mesh.Name}' has {mesh.Positions.Length} vertices; drawn in {parts.Count} parts");
        return new GpuMesh(this, parts.ToArray(), center, radius);
    }

    static RlMesh FlushPart(Mesh mesh, List<int> used, List<int> local, int[] remap)
    {
        var usedArray = used.ToArray();
        var localArray = local.ToArray();
        var part = BuildPart(mesh, usedArray, usedArray.Length, localArray);
        foreach (var v in usedArray) remap[v] = -1;
        used.Clear();
        local.Clear();
        return part;
    }

    // raylib's attribute locations (its shaders bind these names there) and the GL types of the data.
    const uint PositionAttribute = 0, NormalAttribute = 2, ColorAttribute = 3;
    const int GlUnsignedByte = 0x1401, GlFloat = 0x1406;

    // Room for every buffer slot a raylib mesh may have; UnloadMesh goes through them all.
    const int BufferSlots = 16;

    /// <summary>
    /// One raylib mesh; <paramref name="vertexMap"/> picks the engine vertices it holds (null: all, in order).
    /// Uploaded through rlgl rather than <c>UploadMesh</c>, which also gives the driver a texture-coordinate
    /// buffer (8 bytes a vertex) that no engine mesh has; the driver keeps its own copy of every buffer.
    /// </summary>
    static unsafe RlMesh BuildPart(Mesh mesh, int[]? vertexMap, int vertexCount, int[] indices)
    {
        int triangleCount = indices.Length / 3;
        var rl = new RlMesh { VertexCount = vertexCount, TriangleCount = triangleCount };
        rl.VboId = (uint*)Raylib.MemAlloc(BufferSlots * sizeof(uint));
        rl.VaoId = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(rl.VaoId);

        var positions = vertexMap == null ? mesh.Positions : Gather(mesh.Positions, vertexMap);
        var normals = vertexMap == null ? mesh.Normals : Gather(mesh.Normals, vertexMap);
        fixed (Vector3* p = positions)
            rl.VboId[RlMesh.VboIdIndexVertices] = Rlgl.LoadVertexBuffer(p, vertexCount * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(PositionAttribute, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        fixed (Vector3* n = normals)
            rl.VboId[RlMesh.VboIdIndexNormals] = Rlgl.LoadVertexBuffer(n, vertexCount * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(NormalAttribute, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(NormalAttribute);

        var colors = vertexMap == null ? mesh.Colors : Gather(mesh.Colors, vertexMap);
        fixed (VertexColor* c = colors)
            rl.VboId[RlMesh.VboIdIndexColors] = Rlgl.LoadVertexBuffer(c, vertexCount * sizeof(VertexColor), false);
        Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(ColorAttribute);

        // The indices also stay in the mesh: raylib draws indexed only while they are set.
        rl.Indices = (ushort*)Raylib.MemAlloc((uint)(triangleCount * 3 * sizeof(ushort)));
        for (int i = 0; i < triangleCount * 3; i++) rl.Indices[i] = (ushort)indices[i];
        rl.VboId[RlMesh.VboIdIndexIndices] = Rlgl.LoadVertexBufferElement(rl.Indices, triangleCount * 3 * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        return rl;
    }

    static T[] Gather<T>(T[] source, int[] map)
    {
        var picked = new T[map.Length];
        for (int i = 0; i < map.Length; i++) picked[i] = source[map[i]];
        return picked;
    }

    // ---- textures ---------------------------------------------------------------------------------

    static unsafe Texture2D UploadTexture(ImageData image)
    {
        Texture2D tex;
        fixed (byte* pixels = image.Pixels)
        {
            var img = new Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, image.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    static unsafe void Refresh(GpuTexture t, ImageData image)
    {
        fixed (byte* pixels = image.Pixels) Raylib.UpdateTexture(t.Texture, pixels);
        t.Version = image.Version;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var (_, gpu) in _meshes)
            foreach (var part in gpu.Parts) Raylib.UnloadMesh(part);
        foreach (var (_, gpu) in _textures) Raylib.UnloadTexture(gpu.Texture);
        _meshes.Clear();
        _textures.Clear();
    }
}
