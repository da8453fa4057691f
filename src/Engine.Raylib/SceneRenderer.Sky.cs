/*
 * Loads, draws and frees a sphere around the camera, shaded by its own program. The renderer's
 * constructor calls LoadSky, which sets the _skyValid flag that DrawSky and DisposeSky check.
 * DrawMain calls DrawSky inside 3D mode when the settings ask for a sky, before the see-through
 * meshes blend over it.
 */
using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>The sky dome: a gradient from the horizon (the fog's colour) to the sky overhead, and the sun.</summary>
internal sealed partial class SceneRenderer
{
    Shader _skyShader;
    bool _skyValid;
    RlMaterial _skyMaterial;
    Mesh? _skyMesh;
    int _skyHorizon, _skyZenith, _skySunDir, _skySunColor;

    void LoadSky()
    {
        _skyShader = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        _skyValid = Raylib.IsShaderValid(_skyShader);
        // Returning here leaves _skyMesh null and the material without maps, so DrawSky does
        // nothing.
        if (!_skyValid)
        {
            _log.Error("the sky program did not compile; the background colour shows instead");
            return;
        }
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _skyShader;
        _skyHorizon = Raylib.GetShaderLocation(_skyShader, "horizonColor");
        _skyZenith = Raylib.GetShaderLocation(_skyShader, "zenithColor");
        _skySunDir = Raylib.GetShaderLocation(_skyShader, "sunDir");
        _skySunColor = Raylib.GetShaderLocation(_skyShader, "sunColor");
        _skyMesh = new MeshBuilder().Sphere(Matrix4x4.Identity, Rgba.White, rings: 12, segments: 24).Build("sky dome");
    }

    /// <summary>Drawn after the opaque scene: the dome sits on the far plane, so only open sky is shaded.</summary>
    unsafe void DrawSky(in FrameView frame, RenderSettings settings, LightSource? sun)
    {
        if (!_skyValid || _skyMesh == null) return;
        var gpu = _gpu.Get(_skyMesh);
        if (gpu == null || gpu.Parts.Length == 0) return;
        var horizon = new Vector3(frame.Horizon.R, frame.Horizon.G, frame.Horizon.B);
        var zenith = new Vector3(settings.SkyColor.R, settings.SkyColor.G, settings.SkyColor.B);
        // FindSun skips lights with a near-zero Forward, so Normalize gets a usable length.
        var sunDir = sun != null ? Vector3.Normalize(sun.Transform.Forward) : -Axes.Up;
        // Intensity is capped, so 3 counts as 1.5; with no sun the colour is black.
        var sunColor = sun != null ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * Math.Clamp(sun.Intensity, 0, 1.5f) : Vector3.Zero;
        Raylib.SetShaderValue(_skyShader, _skyHorizon, &horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_skyShader, _skyZenith, &zenith, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_skyShader, _skySunDir, &sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_skyShader, _skySunColor, &sunColor, ShaderUniformDataType.Vec3);

        // Any size inside the clip range will do: the program moves every point onto the far plane.
        float size = Math.Max(frame.Near * 4, 1f);
        // Near 0.1 gives scale 1, Near 0.5 gives 2. Scaling before translating keeps the dome
        // centred on the eye.
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(frame.Eye);
        // The camera is inside the sphere, so culling could drop the faces it sees; it is restored
        // for later draws.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(gpu.Parts[0], _skyMaterial, Matrix4x4.Transpose(world));
        Rlgl.EnableBackfaceCulling();
        _drawCalls++;
    }

    void DisposeSky()
    {
        if (_skyValid) Raylib.UnloadShader(_skyShader);
        _skyValid = false;
        // Frees only the maps, since the program is unloaded above.
        FreeMaterialMaps(ref _skyMaterial);
    }
}
