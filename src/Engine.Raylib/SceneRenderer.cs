using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>What each quality level (0 Low, 1 Medium, 2 High) switches on in the 3D pass.</summary>
/// <param name="DrawDistance">Nothing further than this is drawn (the camera's far plane and full fog can bring it nearer).</param>
/// <param name="SmallObjectRatio">Objects whose radius is less than this share of their distance are left out.</param>
/// <param name="ShadowDistance">How far from the camera the sun's shadows reach.</param>
/// <param name="SoftShadows">A wide filter on shadow edges; otherwise a 2×2 one.</param>
/// <param name="Grade">Colour grading and vignette, when the scene asks for post-processing.</param>
/// <param name="Glow">Bright parts bleed light around them (with <paramref name="Grade"/>).</param>
/// <param name="SmoothEdges">Hard edges are smoothed in the grading pass (with <paramref name="Grade"/>), in place of multisampling.</param>
/// <param name="PerVertexLight">Light and fog are worked out per corner, not per pixel (the cheapest program).</param>
/// <param name="FarDetail">Meshes with a lighter stand-in switch to it at this multiple of their own distance; 0: never.</param>
public readonly record struct RenderQuality(int Level, int MaxPointLights, float DrawDistance, float SmallObjectRatio,
    bool Shadows, int ShadowMapSize, float ShadowDistance, bool SoftShadows, bool Grade, bool Glow, bool SmoothEdges, bool PerVertexLight, float FarDetail)
{
    public static RenderQuality For(int level) => Math.Clamp(level, 0, 2) switch
    {
        0 => new RenderQuality(0, MaxPointLights: 2, DrawDistance: 250, SmallObjectRatio: 0.006f,
            Shadows: false, ShadowMapSize: 0, ShadowDistance: 0, SoftShadows: false, Grade: false, Glow: false, SmoothEdges: false,
            PerVertexLight: true, FarDetail: 1f),
        1 => new RenderQuality(1, MaxPointLights: 4, DrawDistance: 400, SmallObjectRatio: 0.003f,
            Shadows: true, ShadowMapSize: 1024, ShadowDistance: 60, SoftShadows: false, Grade: true, Glow: false, SmoothEdges: false,
            PerVertexLight: false, FarDetail: 1.5f),
        _ => new RenderQuality(2, MaxPointLights: 4, DrawDistance: 700, SmallObjectRatio: 0.0015f,
            Shadows: true, ShadowMapSize: 2048, ShadowDistance: 100, SoftShadows: true, Grade: true, Glow: true, SmoothEdges: true,
            PerVertexLight: false, FarDetail: 0f),
    };
}

/// <summary>Counters of the last drawn frame.</summary>
/// <param name="ShadowCasters">Objects drawn into the sun's shadow map (0 when shadows were off).</param>
/// <param name="Triangles">Triangles sent in the main pass.</param>
/// <param name="Particles">Particle quads drawn.</param>
public readonly record struct RenderStats(int MeshViews, int Drawn, int Culled, int DrawCalls, int PointLights, int ShadowCasters, bool ShadowsDrawn, int Triangles = 0, int Particles = 0);

/// <summary>
/// Draws the scene of a running engine: finds the live mesh views, cameras and lights, draws the
/// sun's shadow map, culls by view frustum, draw distance and size, draws opaque meshes grouped by
/// material and front to back, the sky, then see-through meshes and particle systems together back
/// to front, and finally the post-processing passes.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    struct DrawItem
    {
        public GpuMesh Gpu;
        public Material Material;
        public Matrix4x4 World;
        public Vector3 Center;
        public float Radius;
        public float Distance;
    }

    /// <summary>Opaque draws: same material switches together, then nearest first (cheaper depth rejection).</summary>
    static readonly Comparison<DrawItem> s_opaqueOrder = static (a, b) =>
    {
        int c = a.Material.Unlit.CompareTo(b.Material.Unlit);
        if (c != 0) return c;
        c = a.Material.Emission.CompareTo(b.Material.Emission);
        return c != 0 ? c : a.Distance.CompareTo(b.Distance);
    };

    /// <summary>Triangles sent between hand-overs to the driver (see <see cref="FlushPending"/>).</summary>
    const int FlushEveryTriangles = 20000;

    static readonly Comparison<DrawItem> s_farFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    static readonly Comparison<Lamp> s_lampNearFirst = static (a, b) => a.CameraDistance.CompareTo(b.CameraDistance);

    readonly GameLog _log;
    readonly GpuCache _gpu;
    readonly List<SceneObject> _stack = new();
    readonly List<MeshView> _views = new();
    readonly List<LightSource> _lights = new();
    readonly List<DrawItem> _opaque = new();
    readonly List<DrawItem> _transparent = new();
    readonly List<DrawItem> _casters = new();
    readonly List<Lamp> _lamps = new();
    readonly int[] _pickedLamps = new int[ShaderSources.MaxPointLights];

    RlMaterial _material;
    LitProgram? _plain;
    LitProgram? _shadowed;
    LitProgram? _soft;
    LitProgram? _perVertex;
    int _drawCalls;
    int _triangles;
    int _unflushed;

    public SceneRenderer(GameLog log, GpuCache gpu)
    {
        _log = log;
        _gpu = gpu;
        _material = Raylib.LoadMaterialDefault();
        _plain = LitProgram.Load(log, "plain");
        _shadowed = LitProgram.Load(log, "shadowed", "SHADOWS");
        _soft = LitProgram.Load(log, "soft-shadowed", "SHADOWS", "SOFT");
        _perVertex = LitProgram.LoadPerVertex(log);
        if (_plain == null) log.Error("meshes are drawn unlit with raylib's default program");
        LoadShadowProgram();
        LoadSky();
        LoadPostPrograms();
    }

    public RenderStats LastStats { get; private set; }

    /// <summary>The camera drawn last frame (null when the scene has none).</summary>
    public CameraView? LastCamera { get; private set; }

    /// <summary>Whether the game's lighting program compiled; false means raylib's plain program is used.</summary>
    public bool LightingProgramValid => _plain != null;

    /// <summary>Draws the 3D scene to the window. Call between BeginDrawing and EndDrawing.</summary>
    public void Render(GameEngine engine, int width, int height)
    {
        var settings = engine.Rendering;
        var quality = RenderQuality.For(settings.QualityLevel);
        Collect(engine, out var camera);
        LastCamera = camera;
        _drawCalls = 0;
        _triangles = 0;
        _unflushed = 0;
        _casters.Clear();
        _lamps.Clear();
        if (camera == null || width <= 0 || height <= 0)
        {
            Raylib.ClearBackground(new Color(16, 18, 24, 255));
            LastStats = new RenderStats(_views.Count, 0, 0, 0, 0, 0, false, 0);
            _gpu.Sweep();
            return;
        }

        var frame = FrameView.Of(camera, settings, quality, width / (float)height);
        var sun = FindSun();
        bool shadows = quality.Shadows && settings.Shadows && sun != null && sun.Shadows && sun.Intensity > 0
            && sun.Transform.Forward.Y < -0.02f && _depthValid && (quality.SoftShadows ? _soft : _shadowed) != null;

        GatherLamps(frame.Eye, frame.MaxDistance);
        GatherDraws(frame, quality, shadows, out int drawn, out int culled);

        SunShadowView shadowView = default;
        float shadowDistance = Math.Min(quality.ShadowDistance, frame.MaxDistance);
        if (shadows && shadowDistance > frame.Near * 2)
        {
            shadowView = SunShadowView.Fit(frame.Eye, frame.Forward, frame.FieldOfView, frame.Aspect, frame.Near,
                shadowDistance, sun!.Transform.Forward, quality.ShadowMapSize, CasterReach);
            shadows = DrawShadowMap(shadowView, frame.Frustum, quality.ShadowMapSize);
        }
        else
        {
            shadows = false;
        }

        var (drawWidth, drawHeight) = settings.ScaledSize(width, height);
        bool scaled = drawWidth < width || drawHeight < height;
        bool post = settings.PostProcessing && quality.Grade && GradeAvailable;
        // The grading pass reads the frame from a target of its own, so the 3D scene is drawn there
        // instead of being copied off the window afterwards.
        bool offscreen = scaled || post;
        if (offscreen) BeginOffscreen(drawWidth, drawHeight);
        Raylib.ClearBackground(ToColor(camera.Background));
        var program = _plain;
        if (shadows) program = quality.SoftShadows ? _soft : _shadowed;
        else if (quality.PerVertexLight && _perVertex != null && _plain != null) program = _perVertex;
        DrawMain(frame, settings, quality, sun, program, shadows ? shadowView : (SunShadowView?)null);
        if (_drawDumpPath != null) WriteDrawList(frame, settings, quality, sun, camera.Background, shadows, shadowView, width, height);

        if (offscreen)
        {
            Raylib.EndTextureMode();
            if (!post || !PostProcess(_scaled.Texture, width, height, quality.Glow, quality.SmoothEdges)) DrawOverWindow(_scaled.Texture, width, height);
        }
        LastStats = new RenderStats(_views.Count, drawn, culled, _drawCalls, _lamps.Count, shadows ? _casters.Count : 0, shadows, _triangles, _particlesDrawn);
        _gpu.Sweep();
    }

    /// <summary>The camera's placement and lens for one frame, and how far anything is drawn.</summary>
    readonly struct FrameView
    {
        public Vector3 Eye { get; init; }
        public Vector3 Forward { get; init; }
        public Vector3 Up { get; init; }
        public float Near { get; init; }
        public float Far { get; init; }
        public float FieldOfView { get; init; }
        public float Aspect { get; init; }
        public float MaxDistance { get; init; }
        public bool Fog { get; init; }
        public Rgba Horizon { get; init; }
        public ViewFrustum Frustum { get; init; }

        public static FrameView Of(CameraView camera, RenderSettings settings, RenderQuality quality, float aspect)
        {
            var ct = camera.Transform;
            var eye = ct.Position;
            var forward = ct.Forward;
            var up = ct.Up;
            float near = Math.Max(camera.Near, 0.001f);
            float far = Math.Max(camera.Far, near + 0.01f);
            float fovY = Math.Clamp(camera.FieldOfView, 1f, 179f);
            var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);
            var proj = Matrix4x4.CreatePerspectiveFieldOfView(fovY * Rotations.DegToRad, aspect, near, far);

            bool fog = settings.FogEnd > settings.FogStart && settings.FogEnd > 0;
            float maxDistance = Math.Min(far, quality.DrawDistance);
            // Past the end of the fog everything is fog-coloured; when the sky behind meets it in that colour, leave it out.
            if (fog && (settings.Sky || Close(settings.FogColor, camera.Background))) maxDistance = Math.Min(maxDistance, settings.FogEnd);
            return new FrameView
            {
                Eye = eye,
                Forward = forward,
                Up = up,
                Near = near,
                Far = far,
                FieldOfView = fovY,
                Aspect = aspect,
                MaxDistance = maxDistance,
                Fog = fog,
                Horizon = fog ? settings.FogColor : camera.Background,
                Frustum = ViewFrustum.FromViewProjection(view * proj),
            };
        }
    }

    // ---- gathering --------------------------------------------------------------------------------

    void Collect(GameEngine engine, out CameraView? camera)
    {
        _views.Clear();
        _lights.Clear();
        _particleSystems.Clear();
        camera = null;
        CameraView? anyCamera = null;
        _stack.Clear();
        var scenes = engine.Scenes.Active;
        if (scenes != null) PushRoots(scenes);
        PushRoots(engine.PersistentScene);
        while (_stack.Count > 0)
        {
            var o = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            if (!o.ActiveInHierarchy) continue;
            var behaviours = o.Behaviours;
            for (int i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                if (!b.IsLive) continue;
                switch (b)
                {
                    case MeshView mv when mv.Mesh != null:
                        _views.Add(mv);
                        break;
                    case CameraView cam:
                        if (cam.IsMain && camera == null) camera = cam;
                        if (anyCamera == null || cam.Depth < anyCamera.Depth) anyCamera = cam;
                        break;
                    case LightSource light:
                        _lights.Add(light);
                        break;
                    case ParticleSystem ps:
                        _particleSystems.Add(ps);
                        break;
                }
            }
            for (int i = o.ChildCount - 1; i >= 0; i--) _stack.Add(o.GetChild(i));
        }
        camera ??= anyCamera;
    }

    void PushRoots(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) _stack.Add(roots[i]);
    }

    /// <summary>The brightest live directional light.</summary>
    LightSource? FindSun()
    {
        LightSource? sun = null;
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (l.Kind != LightKind.Directional || l.Transform.Forward.LengthSquared() < 1e-8f) continue;
            if (sun == null || l.Intensity > sun.Intensity) sun = l;
        }
        return sun;
    }

    void GatherLamps(Vector3 eye, float maxDistance)
    {
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (l.Kind != LightKind.Point || l.Intensity <= 0 || l.Range <= 0) continue;
            var p = l.Transform.Position;
            float away = Math.Max(0, Vector3.Distance(p, eye) - l.Range);
            if (away > maxDistance) continue;
            _lamps.Add(new Lamp { Position = p, Range = l.Range, Color = Linear(l.Color) * l.Intensity, CameraDistance = away });
        }
        _lamps.Sort(s_lampNearFirst);
    }

    void GatherDraws(in FrameView frame, RenderQuality quality, bool shadows, out int drawn, out int culled)
    {
        _opaque.Clear();
        _transparent.Clear();
        // Room for every view at once, so the lists never grow in the middle of a drive.
        _opaque.EnsureCapacity(_views.Count);
        _transparent.EnsureCapacity(_views.Count);
        if (shadows) _casters.EnsureCapacity(_views.Count);
        drawn = 0;
        culled = 0;
        var eye = frame.Eye;
        for (int i = 0; i < _views.Count; i++)
        {
            var view = _views[i];
            var gpu = _gpu.Get(view.Mesh!);
            if (gpu == null || gpu.Parts.Length == 0) continue;
            var world = view.Transform.LocalToWorld;
            var center = Vector3.Transform(gpu.LocalCenter, world);
            float scale = MathF.Sqrt(MathF.Max(
                MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(), new Vector3(world.M21, world.M22, world.M23).LengthSquared()),
                new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
            float radius = gpu.LocalRadius * scale;
            float distance = Vector3.Distance(center, eye);
            // The lighter mesh is uploaded with the full one (not when it first comes into view, mid-drive).
            if (view.FarMesh != null && quality.FarDetail > 0 && _gpu.Get(view.FarMesh) is { Parts.Length: > 0 } far
                && distance > view.FarFrom * quality.FarDetail)
                gpu = far;
            var material = view.Material;
            var item = new DrawItem { Gpu = gpu, Material = material, World = world, Center = center, Radius = radius, Distance = distance };
            bool opaque = material.Color.A >= 0.999f;
            if (shadows && opaque && view.CastsShadows && material.CastsShadows)
                _casters.Add(view.ShadowMesh != null && _gpu.Get(view.ShadowMesh) is { Parts.Length: > 0 } shadowMesh ? item with { Gpu = shadowMesh } : item);
            if (distance - radius > frame.MaxDistance || radius < (distance - radius) * quality.SmallObjectRatio || !frame.Frustum.Intersects(center, radius))
            {
                culled++;
                continue;
            }
            if (opaque) _opaque.Add(item);
            else _transparent.Add(item);
            drawn++;
        }
    }

    // ---- the main pass ----------------------------------------------------------------------------

    void DrawMain(in FrameView frame, RenderSettings settings, RenderQuality quality, LightSource? sun, LitProgram? program, SunShadowView? shadow)
    {
        Rlgl.SetClipPlanes(frame.Near, frame.Far);
        var cam3d = new Camera3D(frame.Eye, frame.Eye + frame.Forward, frame.Up, frame.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam3d);
        unsafe
        {
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadow != null ? ShadowTexture : default;
        }
        if (program != null)
        {
            _material.Shader = program.Shader;
            program.BeginFrame();
            SetFrameUniforms(program, settings, frame, sun, shadow);
        }

        _opaque.Sort(s_opaqueOrder);
        for (int i = 0; i < _opaque.Count; i++) Draw(_opaque[i], quality, program);
        // The sky and the see-through meshes are few: let the opaque scene be filled meanwhile.
        FlushPending();

        if (settings.Sky) DrawSky(frame, settings, sun);

        DrawSeeThrough(frame, quality, program);
        Raylib.EndMode3D();
    }

    void SetFrameUniforms(LitProgram p, RenderSettings settings, in FrameView frame, LightSource? sun, SunShadowView? shadow)
    {
        var sunDir = sun != null ? Vector3.Normalize(sun.Transform.Forward) : -Axes.Up;
        var sunColor = sun != null ? Linear(sun.Color) * Math.Max(sun.Intensity, 0) : Vector3.Zero;
        var sky = Linear(settings.Ambient);
        var ground = sky * new Vector3(0.5f, 0.47f, 0.42f);
        var fogColor = new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B);
        var fogRange = frame.Fog ? new Vector2(settings.FogStart, settings.FogEnd) : Vector2.Zero;
        p.SetVec3(p.ViewPos, frame.Eye);
        p.SetVec3(p.SunDir, sunDir);
        p.SetVec3(p.SunColor, sunColor);
        p.SetVec3(p.SkyAmbient, sky);
        p.SetVec3(p.GroundAmbient, ground);
        p.SetVec3(p.FogColor, fogColor);
        p.SetVec2(p.FogRange, fogRange);
        if (shadow is { } s && p.HasShadows)
        {
            Raylib.SetShaderValueMatrix(p.Shader, p.LightVP, Matrix4x4.Transpose(s.ViewProjection));
            p.SetFloat(p.NormalOffset, s.TexelSize * NormalOffsetTexels);
            p.SetVec3(p.ShadowInfo, new Vector3(_shadowSize, s.TexelSize * DepthBiasTexels / s.Depth, 1f));
            p.SetVec4(p.ShadowSphere, new Vector4(s.Center, s.Radius));
        }
    }

    void Draw(in DrawItem item, RenderQuality quality, LitProgram? program)
    {
        var m = item.Material;
        if (program != null)
        {
            program.SetMaterial(m.Unlit, Math.Clamp(m.Emission, 0f, 4f));
            if (!m.Unlit) PickLamps(program, item.Center, item.Radius, quality.MaxPointLights);
        }
        unsafe
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(m.Color);
        }
        var transform = Matrix4x4.Transpose(item.World);
        var parts = item.Gpu.Parts;
        for (int p = 0; p < parts.Length; p++)
        {
            Raylib.DrawMesh(parts[p], _material, transform);
            _drawCalls++;
            _triangles += parts[p].TriangleCount;
            _unflushed += parts[p].TriangleCount;
        }
        if (_unflushed >= FlushEveryTriangles) FlushPending();
    }

    /// <summary>
    /// Hands what was sent so far to the driver to draw now. Under software OpenGL the pixels are
    /// filled by worker threads only once a batch is handed over, while sending the next batch still
    /// costs the game's own thread; handing over a few times a frame lets both run at once.
    /// </summary>
    void FlushPending()
    {
        if (_unflushed == 0) return;
        _unflushed = 0;
        GlFlush.Now();
    }

    /// <summary>Chooses the lamps nearest the camera whose reach touches the object.</summary>
    void PickLamps(LitProgram program, Vector3 center, float radius, int max)
    {
        int count = 0;
        for (int i = 0; i < _lamps.Count && count < max; i++)
        {
            var l = _lamps[i];
            float reach = l.Range + radius;
            if (Vector3.DistanceSquared(l.Position, center) < reach * reach) _pickedLamps[count++] = i;
        }
        program.SetLamps(_pickedLamps.AsSpan(0, count), _lamps);
    }

    // ---- colours ----------------------------------------------------------------------------------

    static bool Close(Rgba a, Rgba b) =>
        MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f;

    internal static Color ToColor(Rgba c) => new(c.R8, c.G8, c.B8, c.A8);

    static Vector3 Linear(Rgba c) => new(MathF.Pow(Math.Max(c.R, 0), 2.2f), MathF.Pow(Math.Max(c.G, 0), 2.2f), MathF.Pow(Math.Max(c.B, 0), 2.2f));

    public void Dispose()
    {
        DisposeShadows();
        DisposeSky();
        DisposePost();
        DisposeParticles();
        ReleaseScaled();
        _plain?.Dispose();
        _shadowed?.Dispose();
        _soft?.Dispose();
        _perVertex?.Dispose();
        _plain = _shadowed = _soft = _perVertex = null;
        FreeMaterialMaps(ref _material);
    }

    /// <summary>
    /// Frees the map table of a material made by LoadMaterialDefault. UnloadMaterial would also unload
    /// its program, which the renderer unloads on its own.
    /// </summary>
    static unsafe void FreeMaterialMaps(ref RlMaterial material)
    {
        if (material.Maps == null) return;
        Raylib.MemFree(material.Maps);
        material.Maps = null;
    }
}

