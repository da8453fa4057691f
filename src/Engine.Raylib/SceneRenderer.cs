using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>What each quality level (0 Low, 1 Medium, 2 High) switches on in the 3D pass.</summary>
public readonly record struct RenderQuality(int Level, int MaxPointLights, float DrawDistanceScale, bool Shadows, int ShadowMapSize)
{
    public static RenderQuality For(int level) => Math.Clamp(level, 0, 2) switch
    {
        0 => new RenderQuality(0, MaxPointLights: 2, DrawDistanceScale: 0.6f, Shadows: false, ShadowMapSize: 0),
        1 => new RenderQuality(1, MaxPointLights: 4, DrawDistanceScale: 0.85f, Shadows: false, ShadowMapSize: 1024),
        _ => new RenderQuality(2, MaxPointLights: 4, DrawDistanceScale: 1f, Shadows: true, ShadowMapSize: 2048),
    };
}

/// <summary>Counters of the last drawn frame.</summary>
public readonly record struct RenderStats(int MeshViews, int Drawn, int Culled, int DrawCalls, int PointLights);

/// <summary>
/// Draws the scene of a running engine: finds the live mesh views, cameras and lights, culls by
/// view frustum and draw distance, and draws opaque meshes front to back, then see-through ones
/// back to front, with the game's lighting program. Optionally through a grading pass.
/// </summary>
internal sealed class SceneRenderer : IDisposable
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

    struct PointLight
    {
        public Vector3 Position;
        public float Range;
        public Vector3 Color;
        public float CameraDistance;
    }

    static readonly Comparison<DrawItem> s_nearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    static readonly Comparison<DrawItem> s_farFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    static readonly Comparison<PointLight> s_lightNearFirst = static (a, b) => a.CameraDistance.CompareTo(b.CameraDistance);

    readonly GameLog _log;
    readonly GpuCache _gpu;
    readonly List<SceneObject> _stack = new();
    readonly List<MeshView> _views = new();
    readonly List<LightSource> _lights = new();
    readonly List<DrawItem> _opaque = new();
    readonly List<DrawItem> _transparent = new();
    readonly List<PointLight> _points = new();
    readonly Vector4[] _frustum = new Vector4[6];
    readonly int[] _pickedLights = new int[ShaderSources.MaxPointLights];
    readonly int[] _uploadedLights = new int[ShaderSources.MaxPointLights];
    int _uploadedLightCount = -1;

    Shader _lit;
    bool _litValid;
    RlMaterial _material;
    LitLocations _loc;
    Shader _grade;
    bool _gradeValid;
    int _gradeLoc = -1;
    RenderTexture2D _target;
    bool _hasTarget;
    float _lastEmission = float.NaN;
    int _lastUnlit = -1;
    int _drawCalls;

    struct LitLocations
    {
        public int ViewPos, SunDir, SunColor, SkyAmbient, GroundAmbient, PointCount, PointPosRange, PointColor, Emission, Unlit, FogColor, FogRange;
    }

    public SceneRenderer(GameLog log, GpuCache gpu)
    {
        _log = log;
        _gpu = gpu;
        LoadPrograms();
    }

    public RenderStats LastStats { get; private set; }

    /// <summary>The camera drawn last frame (null when the scene has none).</summary>
    public CameraView? LastCamera { get; private set; }

    /// <summary>Whether the game's lighting program compiled; false means raylib's plain program is used.</summary>
    public bool LightingProgramValid => _litValid;

    unsafe void LoadPrograms()
    {
        _material = Raylib.LoadMaterialDefault();
        _lit = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        _litValid = Raylib.IsShaderValid(_lit);
        if (_litValid)
        {
            _material.Shader = _lit;
            _loc = new LitLocations
            {
                ViewPos = Raylib.GetShaderLocation(_lit, "viewPos"),
                SunDir = Raylib.GetShaderLocation(_lit, "sunDir"),
                SunColor = Raylib.GetShaderLocation(_lit, "sunColor"),
                SkyAmbient = Raylib.GetShaderLocation(_lit, "skyAmbient"),
                GroundAmbient = Raylib.GetShaderLocation(_lit, "groundAmbient"),
                PointCount = Raylib.GetShaderLocation(_lit, "pointCount"),
                PointPosRange = Raylib.GetShaderLocation(_lit, "pointPosRange"),
                PointColor = Raylib.GetShaderLocation(_lit, "pointColor"),
                Emission = Raylib.GetShaderLocation(_lit, "emission"),
                Unlit = Raylib.GetShaderLocation(_lit, "unlit"),
                FogColor = Raylib.GetShaderLocation(_lit, "fogColor"),
                FogRange = Raylib.GetShaderLocation(_lit, "fogRange"),
            };
        }
        else
        {
            _log.Error("the lighting shader did not compile (see the raylib lines above); meshes are drawn unlit with raylib's default shader");
        }

        _grade = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.GradeFragment);
        _gradeValid = Raylib.IsShaderValid(_grade);
        if (_gradeValid) _gradeLoc = Raylib.GetShaderLocation(_grade, "grade");
        else _log.Error("the grading shader did not compile; post-processing is off");
    }

    /// <summary>Draws the 3D scene to the window (or through the grading pass). Call between BeginDrawing and EndDrawing.</summary>
    public void Render(GameEngine engine, int width, int height)
    {
        var settings = engine.Rendering;
        var quality = RenderQuality.For(settings.QualityLevel);
        Collect(engine, out var camera);
        LastCamera = camera;
        var background = camera != null ? ToColor(camera.Background) : new Color(16, 18, 24, 255);

        bool post = settings.PostProcessing && _gradeValid && width > 0 && height > 0;
        if (post)
        {
            EnsureTarget(width, height);
            Raylib.BeginTextureMode(_target);
        }
        Raylib.ClearBackground(background);
        _drawCalls = 0;
        int drawn = 0, culled = 0;
        if (camera != null && width > 0 && height > 0)
            DrawScene(engine, camera, quality, width / (float)height, out drawn, out culled);
        if (post)
        {
            Raylib.EndTextureMode();
            Raylib.BeginShaderMode(_grade);
            SetGrade();
            var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
            Raylib.DrawTextureRec(_target.Texture, src, Vector2.Zero, Color.White);
            Raylib.EndShaderMode();
        }
        LastStats = new RenderStats(_views.Count, drawn, culled, _drawCalls, _points.Count);
        _gpu.Sweep();
    }

    unsafe void SetGrade()
    {
        var grade = new Vector4(1.08f, 1.12f, 0.35f, 0.02f);
        Raylib.SetShaderValue(_grade, _gradeLoc, &grade, ShaderUniformDataType.Vec4);
    }

    void EnsureTarget(int width, int height)
    {
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    /// <summary>Drops the off-screen target so the next frame makes one of the new window size.</summary>
    public void OnResize()
    {
        if (!_hasTarget) return;
        Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
    }

    // ---- gathering --------------------------------------------------------------------------------

    void Collect(GameEngine engine, out CameraView? camera)
    {
        _views.Clear();
        _lights.Clear();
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

    // ---- drawing ----------------------------------------------------------------------------------

    void DrawScene(GameEngine engine, CameraView camera, RenderQuality quality, float aspect, out int drawn, out int culled)
    {
        var settings = engine.Rendering;
        var ct = camera.Transform;
        var eye = ct.Position;
        var forward = ct.Forward;
        var up = ct.Up;
        float near = Math.Max(camera.Near, 0.001f);
        float far = Math.Max(camera.Far, near + 0.01f);
        float fovY = Math.Clamp(camera.FieldOfView, 1f, 179f);

        var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fovY * Rotations.DegToRad, aspect, near, far);
        ExtractFrustum(view * proj);

        bool fogOn = settings.FogEnd > settings.FogStart && settings.FogEnd > 0;
        float maxDistance = far * quality.DrawDistanceScale;
        // Past the end of the fog everything is fog-coloured; when the sky is the same colour, skip it.
        if (fogOn && Close(settings.FogColor, camera.Background)) maxDistance = Math.Min(maxDistance, settings.FogEnd);

        GatherLights(eye, quality);
        GatherDraws(eye, maxDistance, out drawn, out culled);

        Rlgl.SetClipPlanes(near, far);
        var cam3d = new Camera3D(eye, eye + forward, up, fovY, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam3d);
        SetFrameUniforms(settings, eye, fogOn);
        _uploadedLightCount = -1;
        _lastEmission = float.NaN;
        _lastUnlit = -1;

        _opaque.Sort(s_nearFirst);
        for (int i = 0; i < _opaque.Count; i++) Draw(_opaque[i], quality);

        if (_transparent.Count > 0)
        {
            _transparent.Sort(s_farFirst);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++) Draw(_transparent[i], quality);
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
    }

    static bool Close(Rgba a, Rgba b) =>
        MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f;

    void GatherLights(Vector3 eye, RenderQuality quality)
    {
        _points.Clear();
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (l.Kind != LightKind.Point || l.Intensity <= 0 || l.Range <= 0) continue;
            var p = l.Transform.Position;
            _points.Add(new PointLight
            {
                Position = p,
                Range = l.Range,
                Color = Linear(l.Color) * l.Intensity,
                CameraDistance = Math.Max(0, Vector3.Distance(p, eye) - l.Range),
            });
        }
        _points.Sort(s_lightNearFirst);
    }

    void GatherDraws(Vector3 eye, float maxDistance, out int drawn, out int culled)
    {
        _opaque.Clear();
        _transparent.Clear();
        drawn = 0;
        culled = 0;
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
            if (distance - radius > maxDistance || !InFrustum(center, radius))
            {
                culled++;
                continue;
            }
            var item = new DrawItem { Gpu = gpu, Material = view.Material, World = world, Center = center, Radius = radius, Distance = distance };
            if (view.Material.Color.A < 0.999f) _transparent.Add(item);
            else _opaque.Add(item);
            drawn++;
        }
    }

    unsafe void SetFrameUniforms(RenderSettings settings, Vector3 eye, bool fogOn)
    {
        if (!_litValid) return;
        var sunDir = new Vector3(0, -1, 0);
        var sunColor = Vector3.Zero;
        float best = -1;
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (l.Kind != LightKind.Directional || l.Intensity <= best) continue;
            best = l.Intensity;
            var f = l.Transform.Forward;
            sunDir = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : sunDir;
            sunColor = Linear(l.Color) * l.Intensity;
        }
        var sky = Linear(settings.Ambient);
        var ground = sky * new Vector3(0.5f, 0.47f, 0.42f);
        var fogColor = new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B);
        var fogRange = fogOn ? new Vector2(settings.FogStart, settings.FogEnd) : new Vector2(0, 0);
        Raylib.SetShaderValue(_lit, _loc.ViewPos, &eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.SunDir, &sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.SunColor, &sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.SkyAmbient, &sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.GroundAmbient, &ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.FogColor, &fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.FogRange, &fogRange, ShaderUniformDataType.Vec2);
    }

    unsafe void Draw(in DrawItem item, RenderQuality quality)
    {
        var m = item.Material;
        if (_litValid)
        {
            int unlit = m.Unlit ? 1 : 0;
            if (unlit != _lastUnlit)
            {
                Raylib.SetShaderValue(_lit, _loc.Unlit, &unlit, ShaderUniformDataType.Int);
                _lastUnlit = unlit;
            }
            float emission = Math.Clamp(m.Emission, 0f, 4f);
            if (emission != _lastEmission)
            {
                Raylib.SetShaderValue(_lit, _loc.Emission, &emission, ShaderUniformDataType.Float);
                _lastEmission = emission;
            }
            if (!m.Unlit) PickLights(item.Center, item.Radius, quality.MaxPointLights);
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(m.Color);
        var transform = Matrix4x4.Transpose(item.World);
        var parts = item.Gpu.Parts;
        for (int p = 0; p < parts.Length; p++)
        {
            Raylib.DrawMesh(parts[p], _material, transform);
            _drawCalls++;
        }
    }

    /// <summary>Chooses the lamps nearest the camera whose reach touches the object, and uploads them when they changed.</summary>
    unsafe void PickLights(Vector3 center, float radius, int max)
    {
        int count = 0;
        for (int i = 0; i < _points.Count && count < max; i++)
        {
            var l = _points[i];
            float reach = l.Range + radius;
            if (Vector3.DistanceSquared(l.Position, center) < reach * reach) _pickedLights[count++] = i;
        }
        if (count == _uploadedLightCount)
        {
            bool same = true;
            for (int i = 0; i < count && same; i++) same = _pickedLights[i] == _uploadedLights[i];
            if (same) return;
        }
        var posRange = stackalloc Vector4[ShaderSources.MaxPointLights];
        var colors = stackalloc Vector3[ShaderSources.MaxPointLights];
        for (int i = 0; i < count; i++)
        {
            var l = _points[_pickedLights[i]];
            posRange[i] = new Vector4(l.Position, l.Range);
            colors[i] = l.Color;
            _uploadedLights[i] = _pickedLights[i];
        }
        _uploadedLightCount = count;
        Raylib.SetShaderValue(_lit, _loc.PointCount, &count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            Raylib.SetShaderValueV(_lit, _loc.PointPosRange, posRange, ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(_lit, _loc.PointColor, colors, ShaderUniformDataType.Vec3, count);
        }
    }

    // ---- culling ----------------------------------------------------------------------------------

    void ExtractFrustum(Matrix4x4 m)
    {
        // Row-vector convention: clip = p * M, so each clip coordinate is a column of M.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _frustum[0] = c4 + c1;
        _frustum[1] = c4 - c1;
        _frustum[2] = c4 + c2;
        _frustum[3] = c4 - c2;
        _frustum[4] = c3; // depth 0..1
        _frustum[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = _frustum[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            _frustum[i] = len > 0 ? p / len : p;
        }
    }

    bool InFrustum(Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _frustum[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    // ---- colours ----------------------------------------------------------------------------------

    internal static Color ToColor(Rgba c) => new(c.R8, c.G8, c.B8, c.A8);

    static Vector3 Linear(Rgba c) => new(MathF.Pow(Math.Max(c.R, 0), 2.2f), MathF.Pow(Math.Max(c.G, 0), 2.2f), MathF.Pow(Math.Max(c.B, 0), 2.2f));

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        if (_litValid) Raylib.UnloadShader(_lit);
        if (_gradeValid) Raylib.UnloadShader(_grade);
        _litValid = false;
        _gradeValid = false;
    }
}
