/*
 * Replays one dumped draw list through raylib so that each frame issues the same work. The
 * constructor needs an open window: it compiles the programs, uploads the meshes and sorts the
 * draws into opaque, see-through and shadow-casting lists. DrawFrame then runs the passes in a
 * fixed order: the sun's depth map, opaque items, sky, see-through items, and last the full-screen
 * passes that read the window back. The lit draws share one material and one shader, and the _last
 * fields remember what was last sent to it. Dispose has to run before the window closes, because
 * it releases objects of its GL context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using DrivingSchool.Engine;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace DrivingSchool.DrawAnchor;

/// <summary>
/// The dumped list on the card and the passes that draw it: the sun's depth map, the scene with the
/// sky between the opaque and the see-through meshes, and the grading (and glow) passes.
/// </summary>
internal sealed unsafe class AnchorScene : IDisposable
{
    /// <summary>
    /// One draw with its per-frame work done in advance: matrix transposed, colour in bytes, lamps
    /// chosen. Parts is shared between items that use the same mesh and belongs to _meshes, so an
    /// item must not unload it.
    /// </summary>
    sealed class Item
    {
        public required RlMesh[] Parts;
        public required Matrix4x4 Transform;
        public required Color Color;
        public required bool Unlit;
        public required float Emission;
        public required DumpDraw Draw;
        /// <summary>
        /// Indices into the dump's lamp list, at most four; empty for an unlit item.
        /// </summary>
        public required int[] Lamps;
    }

    readonly DrawListDump _dump;
    readonly Features _features;
    /// <summary>
    /// Kept in the order of the dump's meshes, because a draw refers to its mesh by that index.
    /// </summary>
    readonly List<RlMesh[]> _meshes = new();
    readonly List<Item> _opaque = new();
    readonly List<Item> _seeThrough = new();
    /// <summary>
    /// Overlaps the two lists above: an item can be drawn by the camera, cast a shadow, or both.
    /// </summary>
    readonly List<Item> _casters = new();

    readonly Shader _lit;
    readonly Shader _depth;
    readonly Shader _sky;
    readonly Shader _grade;
    readonly Shader _bright;
    Raylib_cs.Material _material;
    Raylib_cs.Material _depthMaterial;
    Raylib_cs.Material _skyMaterial;
    readonly RlMesh _dome;
    /// <summary>
    /// These three stay at their default value while their feature is off, so code that uses them
    /// tests the same feature first. _glow goes with Grade, not with Glow.
    /// </summary>
    RenderTexture2D _sunMap;
    RenderTexture2D _copy;
    RenderTexture2D _glow;

    /// <summary>
    /// A location is -1 when the loaded variant does not use that uniform, and OpenGL ignores a
    /// write to -1. That is why the same calls serve both the corner and the pixel program.
    /// </summary>
    readonly int _locEye, _locSunWay, _locSunLight, _locUp, _locDown, _locLamps, _locLampAt, _locLampLight, _locGlowing, _locNoLight, _locHaze, _locHazeRange;
    readonly int _locSunVp, _locPush, _locMapInfo, _locMapSphere;
    readonly int _locBrightStep, _locBloom, _locBloomStep;
    readonly int _locSkyLow, _locSkyHigh, _locSkySun, _locSkyTint;
    /// <summary>
    /// The start values match no real item: noLight is 0 or 1, NaN is unequal even to itself, and
    /// null is no lamp list. The first comparison therefore leads to a send.
    /// </summary>
    int _lastNoLight = -1;
    float _lastGlowing = float.NaN;
    int[]? _lastLamps;

    public AnchorScene(DrawListDump dump, Features features)
    {
        _dump = dump;
        _features = features;
        bool shadows = features.ShadowMapSize > 0;
        // A shadow map outranks per-corner light: the corner program has no shadow look-up, so any
        // map size above 0 selects the pixel program even when PerCornerLight is set.
        _lit = features.PerCornerLight && !shadows
            ? Load(Programs.CornerVertex, Programs.CornerFragment)
            : shadows
                ? Load(Programs.With(Programs.PixelVertex, "SHADOWS"), features.SoftShadows ? Programs.With(Programs.PixelFragment, "SHADOWS", "SOFT") : Programs.With(Programs.PixelFragment, "SHADOWS"))
                : Load(Programs.PixelVertex, Programs.PixelFragment);
        _depth = Load(null, Programs.DepthFragment);
        _sky = Load(Programs.SkyVertex, Programs.SkyFragment);
        _grade = Load(null, features.Glow ? Programs.With(Programs.GradeFragment, "GLOW") : Programs.GradeFragment);
        _bright = Load(null, Programs.BrightFragment);

        int L(Shader s, string name) => Raylib.GetShaderLocation(s, name);
        _locEye = L(_lit, "eye");
        _locSunWay = L(_lit, "sunWay");
        _locSunLight = L(_lit, "sunLight");
        _locUp = L(_lit, "ambientUp");
        _locDown = L(_lit, "ambientDown");
        _locLamps = L(_lit, "lamps");
        _locLampAt = L(_lit, "lampAt");
        _locLampLight = L(_lit, "lampLight");
        _locGlowing = L(_lit, "glowing");
        _locNoLight = L(_lit, "noLight");
        _locHaze = L(_lit, "haze");
        _locHazeRange = L(_lit, "hazeFromTo");
        _locSunVp = L(_lit, "sunViewProjection");
        _locPush = L(_lit, "pushOut");
        _locMapInfo = L(_lit, "sunMapInfo");
        _locMapSphere = L(_lit, "sunMapSphere");
        // The depth map rides in the material's metalness slot, which raylib binds on every draw.
        if (shadows) _lit.Locs[(int)ShaderLocationIndex.MapMetalness] = L(_lit, "sunMap");
        _locBrightStep = L(_bright, "texelStep");
        _locBloom = L(_grade, "bloom");
        _locBloomStep = L(_grade, "bloomStep");
        _locSkyLow = L(_sky, "low");
        _locSkyHigh = L(_sky, "high");
        _locSkySun = L(_sky, "sunWay");
        _locSkyTint = L(_sky, "sunTint");

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
        _dome = Raylib.GenMeshSphere(1f, 12, 24);

        foreach (var m in dump.Meshes) _meshes.Add(Upload(m));
        foreach (var d in dump.Draws)
        {
            var mesh = dump.Meshes[d.Mesh];
            var (center, radius) = Bounds(mesh, d.World);
            // System.Numerics keeps the translation in the last row, raylib in the last column,
            // hence the transpose, done once here. Colour channels must lie in 0..1; adding 0.5
            // rounds to nearest, so 0.5 becomes 127.5 + 0.5 = 128 and 1 stays 255.
            var item = new Item
            {
                Parts = _meshes[d.Mesh],
                Transform = Matrix4x4.Transpose(d.World),
                Color = new Color((byte)(d.Color.X * 255 + 0.5f), (byte)(d.Color.Y * 255 + 0.5f), (byte)(d.Color.Z * 255 + 0.5f), (byte)(d.Color.W * 255 + 0.5f)),
                Unlit = d.Unlit,
                Emission = d.Emission,
                Draw = d,
                Lamps = d.Unlit ? [] : NearLamps(center, radius),
            };
            // Main and Caster are independent flags. A draw with Caster alone shows up only
            // through its shadow.
            if (d.Main) (d.SeeThrough ? _seeThrough : _opaque).Add(item);
            if (d.Caster && shadows) _casters.Add(item);
        }
        if (shadows) _sunMap = DepthTarget(features.ShadowMapSize);
        if (features.Grade)
        {
            // The copy has the window's size because a multisampled buffer can only be resolved
            // between rectangles of equal size. The glow target is a quarter of it each way,
            // 320×180 for 1280×720, and never below one pixel.
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            _copy = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_copy.Texture, TextureFilter.Bilinear);
            _glow = Raylib.LoadRenderTexture(Math.Max(1, w / 4), Math.Max(1, h / 4));
            Raylib.SetTextureFilter(_glow.Texture, TextureFilter.Bilinear);
            // The grading pass samples beside the current point, so without clamping the glow of
            // one edge would wrap round to the opposite one.
            Raylib.SetTextureWrap(_glow.Texture, TextureWrap.Clamp);
        }
    }

    /// <summary>
    /// Counts what the camera passes draw, a shared mesh once per item. Casters and the sky dome
    /// are left out here, though DrawCalls includes both; neither figure covers the full-screen
    /// passes.
    /// </summary>
    public int Triangles => _opaque.Concat(_seeThrough).Sum(i => i.Parts.Sum(p => p.TriangleCount));

    public int DrawCalls => _opaque.Concat(_seeThrough).Concat(_casters).Sum(i => i.Parts.Length) + (_dump.Sky ? 1 : 0);

    static Shader Load(string? vertex, string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(s)) throw new InvalidOperationException("a program of the anchor did not compile (see raylib's lines above)");
        return s;
    }

    /// <summary>
    /// Returns a world-space sphere round the mesh's box: the transformed centre, and half the
    /// diagonal times the largest axis scale. The rows of the matrix are the images of the axes, so
    /// their lengths are the scales. A 2×2×2 box has a half diagonal of 1.732; stretched threefold
    /// along one axis it gets radius 5.196.
    /// </summary>
    static (Vector3, float) Bounds(DumpMesh mesh, in Matrix4x4 world)
    {
        // Without positions, min and max would keep their extreme start values and yield a
        // meaningless sphere.
        if (mesh.Positions.Length == 0) return (world.Translation, 0);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var center = Vector3.Transform((min + max) * 0.5f, world);
        float scale = MathF.Max(MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M21, world.M22, world.M23).Length()), new Vector3(world.M31, world.M32, world.M33).Length());
        return (center, (max - min).Length() * 0.5f * scale);
    }

    /// <summary>The lamps (nearest the camera first, as dumped) whose reach touches the object, up to the level's number.</summary>
    int[] NearLamps(Vector3 center, float radius)
    {
        var picked = new List<int>();
        // Four is the size of the shader's lamp arrays and of the buffers in SendLamps; raising it
        // means changing all of them. The loop stops once the list is full, so dump order decides
        // which lamps win.
        for (int i = 0; i < _dump.Lamps.Count && picked.Count < Math.Min(4, _dump.MaxPointLights); i++)
        {
            // Squared distances avoid a root. With range 10 and radius 2 the limit is 144: a lamp
            // 11.9 away (141.6) is picked, one exactly 12 away is not.
            float reach = _dump.Lamps[i].Range + radius;
            if (Vector3.DistanceSquared(_dump.Lamps[i].Position, center) < reach * reach) picked.Add(i);
        }
        return picked.ToArray();
    }

    /// <summary>One raylib mesh per run of triangles whose corners fit 16-bit indices.</summary>
    static RlMesh[] Upload(DumpMesh m)
    {
        // For the part being built, local maps a dump vertex to its new index, corners lists the
        // dump vertices in that new order, and order holds the triangles in new indices. The three
        // are filled and cleared together.
        var parts = new List<RlMesh>();
        var local = new Dictionary<int, int>();
        var corners = new List<int>();
        var order = new List<int>();
        // The bound ignores one or two leftover indices that make no whole triangle.
        for (int t = 0; t + 2 < m.Indices.Length; t += 3)
        {
            // Counts the corners this triangle would add before adding any, so that a triangle is
            // never split between parts. A corner repeated within the triangle counts twice, which
            // can only close the part a little early.
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!local.ContainsKey(m.Indices[t + k])) fresh++;
            // A part holds at most 65,535 corners, so its highest index is 65,534. With 65,534
            // present, one new corner still fits, while two close the part. Corners shared across
            // the cut are stored again in the next part.
            if (corners.Count + fresh > ushort.MaxValue)
            {
                parts.Add(Part(m, corners, order));
                local.Clear();
                corners.Clear();
                order.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = m.Indices[t + k];
                if (!local.TryGetValue(v, out int at))
                {
                    at = corners.Count;
                    local[v] = at;
                    corners.Add(v);
                }
                order.Add(at);
            }
        }
        // A mesh without a full triangle ends up as an empty array, which the draw loops simply
        // pass over.
        if (order.Count > 0) parts.Add(Part(m, corners, order));
        return parts.ToArray();
    }

    static RlMesh Part(DumpMesh m, List<int> corners, List<int> order)
    {
        var rl = new RlMesh { VertexCount = corners.Count, TriangleCount = order.Count / 3 };
        // The buffers come from raylib's allocator because raylib's own free releases them: the
        // index buffer in UnloadMesh, the others below. Sizes are bytes per corner: three floats,
        // or four colour bytes; an index takes two.
        rl.Vertices = (float*)Raylib.MemAlloc((uint)(corners.Count * 12));
        rl.Normals = (float*)Raylib.MemAlloc((uint)(corners.Count * 12));
        rl.Colors = (byte*)Raylib.MemAlloc((uint)(corners.Count * 4));
        rl.Indices = (ushort*)Raylib.MemAlloc((uint)(order.Count * 2));
        for (int i = 0; i < corners.Count; i++)
        {
            int v = corners[i];
            ((Vector3*)rl.Vertices)[i] = m.Positions[v];
            ((Vector3*)rl.Normals)[i] = m.Normals[v];
            for (int c = 0; c < 4; c++) rl.Colors[i * 4 + c] = m.Colors[v * 4 + c];
        }
        for (int i = 0; i < order.Count; i++) rl.Indices[i] = (ushort)order[i];
        // Has to precede the frees, as it copies the arrays to the card; false asks for static
        // buffers.
        Raylib.UploadMesh(ref rl, false);
        // The card has the corners; raylib draws indexed only while the indices stay.
        Raylib.MemFree(rl.Vertices);
        Raylib.MemFree(rl.Normals);
        Raylib.MemFree(rl.Colors);
        // UnloadMesh frees these pointers again later; null makes that a no-op instead of a double
        // free.
        rl.Vertices = null;
        rl.Normals = null;
        rl.Colors = null;
        return rl;
    }

    static RenderTexture2D DepthTarget(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        // false asks for a texture instead of a renderbuffer, since the lit program has to sample
        // the depth.
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) throw new InvalidOperationException("the depth map target is incomplete on this driver");
        // BeginTextureMode takes the viewport from the colour texture's size, which a depth-only target lacks.
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1 },
        };
    }

    /// <summary>Draws and shows one frame; with <paramref name="screenshot"/>, also saves it as a PNG there.</summary>
    public void DrawFrame(int width, int height, string? screenshot = null)
    {
        bool shadows = _features.ShadowMapSize > 0;
        // Runs first because the scene samples the map, and because this pass sets a target and
        // matrices of its own, which BeginMode3D then replaces.
        if (shadows) DrawSunMap();
        Raylib.BeginDrawing();
        var b = _dump.Background;
        Raylib.ClearBackground(new Color((byte)(b.X * 255), (byte)(b.Y * 255), (byte)(b.Z * 255), (byte)255));
        // BeginMode3D builds its projection from these planes, so they must be set before it.
        Rlgl.SetClipPlanes(_dump.Near, _dump.Far);
        Raylib.BeginMode3D(new Camera3D(_dump.Eye, _dump.Eye + _dump.Forward, _dump.Up, _dump.FieldOfView, CameraProjection.Perspective));
        // DrawMesh skips a slot whose texture id is 0, so the default value switches the binding
        // off.
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadows ? _sunMap.Depth : default;
        FrameUniforms(shadows);
        foreach (var item in _opaque) Draw(item);
        // The dome is placed at the far plane, so after the opaque items it shades only uncovered
        // pixels, and the see-through items can then blend over it.
        if (_dump.Sky) DrawSky();
        if (_seeThrough.Count > 0)
        {
            // Batched geometry is drawn with the state in force at flush time, so the batch is
            // flushed before each change of the depth mask. With writes off, see-through items are
            // still hidden by opaque ones but do not hide each other; they blend in dump order.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var item in _seeThrough) Draw(item);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
        if (_features.Grade) Post(width, height);
        if (screenshot != null)
        {
            // The read-back must come before EndDrawing swaps the buffers, and after a flush, so
            // that batched drawing is in the picture.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshot);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
    }

    void DrawSunMap()
    {
        Raylib.BeginTextureMode(_sunMap);
        // ClearBackground clears depth too, to 1, so a texel that no caster covers counts as
        // farthest and shadows nothing.
        Raylib.ClearBackground(Color.White);
        // BeginTextureMode has set up a 2D projection; these calls replace it with the sun's
        // matrices, from which DrawMesh computes its mvp.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_dump.ShadowProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_dump.ShadowView));
        Rlgl.EnableDepthTest();
        // With culling off, thin or open meshes cast a shadow whichever side faces the sun. Both
        // states are put back below for the passes that follow.
        Rlgl.DisableBackfaceCulling();
        foreach (var c in _casters)
            foreach (var part in c.Parts) Raylib.DrawMesh(part, _depthMaterial, c.Transform);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    void FrameUniforms(bool shadows)
    {
        // Forgetting the sent values makes each frame send its first item's state afresh, so
        // frames do not depend on how the previous one ended.
        _lastNoLight = -1;
        _lastGlowing = float.NaN;
        _lastLamps = null;
        Raylib.SetShaderValue(_lit, _locEye, _dump.Eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locSunWay, _dump.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locSunLight, _dump.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locUp, _dump.Ambient, ShaderUniformDataType.Vec3);
        // Light from below is about half the ambient and warmer, as blue is cut most. The shader
        // blends between the two by the normal's height.
        Raylib.SetShaderValue(_lit, _locDown, _dump.Ambient * new Vector3(0.5f, 0.47f, 0.42f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locHaze, _dump.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locHazeRange, _dump.FogRange, ShaderUniformDataType.Vec2);
        if (!shadows) return;
        // Row-vector order, view first and then projection; the transpose turns the product into
        // the column-vector form that the GLSL uses.
        Raylib.SetShaderValueMatrix(_lit, _locSunVp, Matrix4x4.Transpose(_dump.ShadowView * _dump.ShadowProjection));
        // The vertex program moves the look-up point along the normal by this world distance, to
        // keep a surface from shadowing itself. A texel of 0.04 gives 0.06.
        Raylib.SetShaderValue(_lit, _locPush, _dump.ShadowTexel * 1.5f, ShaderUniformDataType.Float);
        // Guards the division below. The second value there is the depth bias: a texel of 0.04
        // over a depth of 80 gives 0.0005 of the map's range.
        float depth = _dump.ShadowDepth > 0 ? _dump.ShadowDepth : 1f;
        Raylib.SetShaderValue(_lit, _locMapInfo, new Vector3(_features.ShadowMapSize, _dump.ShadowTexel / depth, 1f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locMapSphere, _dump.ShadowSphere, ShaderUniformDataType.Vec4);
    }

    void Draw(Item item)
    {
        int noLight = item.Unlit ? 1 : 0;
        if (noLight != _lastNoLight)
        {
            Raylib.SetShaderValue(_lit, _locNoLight, noLight, ShaderUniformDataType.Int);
            _lastNoLight = noLight;
        }
        if (item.Emission != _lastGlowing)
        {
            Raylib.SetShaderValue(_lit, _locGlowing, item.Emission, ShaderUniformDataType.Float);
            _lastGlowing = item.Emission;
        }
        // Compares by reference first, then by content, since different items often have equal
        // lists. Unlit items are skipped because the shader reads no lamps for them, and
        // _lastLamps stays true to what was sent.
        if (!item.Unlit && !ReferenceEquals(item.Lamps, _lastLamps) && (_lastLamps == null || !item.Lamps.AsSpan().SequenceEqual(_lastLamps)))
        {
            SendLamps(item.Lamps);
            _lastLamps = item.Lamps;
        }
        // The material is shared, which works because DrawMesh draws at once and does not wait for
        // the batch.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color;
        foreach (var part in item.Parts) Raylib.DrawMesh(part, _material, item.Transform);
    }

    void SendLamps(int[] lamps)
    {
        var at = stackalloc Vector4[4];
        var light = stackalloc Vector3[4];
        for (int i = 0; i < lamps.Length; i++)
        {
            var l = _dump.Lamps[lamps[i]];
            at[i] = new Vector4(l.Position, l.Range);
            light[i] = l.Color;
        }
        Raylib.SetShaderValue(_lit, _locLamps, lamps.Length, ShaderUniformDataType.Int);
        // A count of 0 is enough: the shader's loop stops at the count and never reads the stale
        // array entries.
        if (lamps.Length == 0) return;
        Raylib.SetShaderValueV(_lit, _locLampAt, at, ShaderUniformDataType.Vec4, lamps.Length);
        Raylib.SetShaderValueV(_lit, _locLampLight, light, ShaderUniformDataType.Vec3, lamps.Length);
    }

    void DrawSky()
    {
        // A black sun means no sun is up, so its disc and halo vanish as well.
        var sunTint = _dump.SunColor == Vector3.Zero ? Vector3.Zero : new Vector3(1f, 0.96f, 0.88f);
        Raylib.SetShaderValue(_sky, _locSkyLow, _dump.Horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyHigh, _dump.SkyColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkySun, _dump.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyTint, sunTint, ShaderUniformDataType.Vec3);
        // The size only has to keep the dome clear of the near plane: near 0.1 gives radius 1,
        // near 0.5 gives 2. Depth is set by the vertex program.
        float size = Math.Max(_dump.Near * 4, 1f);
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(_dump.Eye);
        // The camera sits inside the dome and sees its back faces.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_dome, _skyMaterial, Matrix4x4.Transpose(world));
        Rlgl.EnableBackfaceCulling();
    }

    const uint GlReadFramebuffer = 0x8CA8;
    const uint GlDrawFramebuffer = 0x8CA9;
    const uint GlFramebuffer = 0x8D40;
    const int GlColorBufferBit = 0x4000;

    // Raylib-cs binds this call without its arguments.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    static extern void Blit(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Copies the window off (resolving multisampling), glows at a quarter size, then grades the copy back over the window.</summary>
    void Post(int width, int height)
    {
        // Scene geometry still in the batch would otherwise be missing from the copy.
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, _copy.Id);
        Blit(0, 0, width, height, 0, 0, width, height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        // The negative height flips the picture, because render textures are stored bottom row
        // first while raylib's 2D coordinates start at the top.
        var whole = new Rectangle(0, 0, _copy.Texture.Width, -_copy.Texture.Height);
        if (_features.Glow)
        {
            Raylib.BeginTextureMode(_glow);
            Raylib.BeginShaderMode(_bright);
            // One window pixel. A glow pixel covers 4×4 window pixels, and the shader's four
            // diagonal reads each land between four pixels, so bilinear filtering averages the
            // whole block.
            Raylib.SetShaderValue(_bright, _locBrightStep, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
            Raylib.DrawTexturePro(_copy.Texture, whole, new Rectangle(0, 0, _glow.Texture.Width, _glow.Texture.Height), Vector2.Zero, 0, Color.White);
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();
        }
        Raylib.BeginShaderMode(_grade);
        if (_features.Glow)
        {
            Raylib.SetShaderValue(_grade, _locBloomStep, new Vector2(1.5f / _glow.Texture.Width, 1.5f / _glow.Texture.Height), ShaderUniformDataType.Vec2);
            // raylib binds an extra texture at the next flush and then forgets it, so this is
            // repeated each frame, after BeginShaderMode and before the quad.
            Raylib.SetShaderValueTexture(_grade, _locBloom, _glow.Texture);
        }
        Raylib.DrawTexturePro(_copy.Texture, whole, new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        foreach (var parts in _meshes)
            foreach (var p in parts) Raylib.UnloadMesh(p);
        Raylib.UnloadMesh(_dome);
        // The conditions here mirror the constructor's; a target created under a new condition
        // needs the same one here.
        if (_features.ShadowMapSize > 0)
        {
            Rlgl.UnloadFramebuffer(_sunMap.Id);
            Rlgl.UnloadTexture(_sunMap.Depth.Id);
        }
        if (_features.Grade)
        {
            Raylib.UnloadRenderTexture(_copy);
            Raylib.UnloadRenderTexture(_glow);
        }
        foreach (var s in new[] { _lit, _depth, _sky, _grade, _bright }) Raylib.UnloadShader(s);
        // Only the map arrays are freed. UnloadMaterial would also unload the shader and the map
        // textures, which have been released above.
        foreach (var m in new[] { _material, _depthMaterial, _skyMaterial }) Raylib.MemFree(m.Maps);
    }
}
