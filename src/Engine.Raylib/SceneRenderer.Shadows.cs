using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>The sun's shadow map: a depth-only picture of the scene seen from the sun.</summary>
internal sealed partial class SceneRenderer
{
    /// <summary>How far beyond the shadowed area, towards the sun, tall things still throw shadows into it.</summary>
    const float CasterReach = 150f;

    /// <summary>How far a receiving point is pushed out along its normal, in shadow-map texels (against acne).</summary>
    const float NormalOffsetTexels = 1.5f;

    /// <summary>Depth allowance of the comparison, in texels of world size.</summary>
    const float DepthBiasTexels = 1.0f;

    Shader _depthShader;
    bool _depthValid;
    RlMaterial _depthMaterial;
    RenderTexture2D _shadowTarget;
    int _shadowSize;
    bool _shadowBroken;

    Texture2D ShadowTexture => _shadowTarget.Depth;

    void LoadShadowProgram()
    {
        _depthShader = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _depthValid = Raylib.IsShaderValid(_depthShader);
        if (!_depthValid)
        {
            _log.Error("the shadow-map program did not compile; shadows are off");
            return;
        }
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
    }

    /// <summary>Makes (or remakes, for a new size) the depth-only target; false when the driver will not have it.</summary>
    bool EnsureShadowTarget(int size)
    {
        if (_shadowSize == size) return true;
        if (_shadowBroken) return false;
        ReleaseShadowTarget();
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        if (fbo == 0 || depth == 0)
        {
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            if (depth != 0) Rlgl.UnloadTexture(depth);
            _shadowBroken = true;
            _log.Error("no shadow-map target could be made; shadows are off");
            return false;
        }
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        string? problem = !Rlgl.FramebufferComplete(fbo) ? "the shadow-map target is incomplete on this driver"
            : !MakeComparing(depth) ? "the shadow map cannot be read with depth comparison here" : null;
        if (problem != null)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            _shadowBroken = true;
            _log.Error(problem + "; shadows are off");
            return false;
        }
        // BeginTextureMode takes the viewport from the colour texture's size, which this target lacks.
        _shadowTarget = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1 },
        };
        _shadowSize = size;
        _log.Info($"shadow map {size}x{size} ready");
        return true;
    }

    const uint GlTexture2D = 0x0DE1;
    const uint GlTextureMagFilter = 0x2800;
    const uint GlTextureMinFilter = 0x2801;
    const uint GlTextureWrapS = 0x2802;
    const uint GlTextureWrapT = 0x2803;
    const int GlLinear = 0x2601;
    const int GlClampToEdge = 0x812F;
    const uint GlTextureCompareMode = 0x884C;
    const uint GlTextureCompareFunc = 0x884D;
    const int GlCompareRefToTexture = 0x884E;
    const int GlLessOrEqual = 0x0203;

    /// <summary>
    /// Has the depth texture answer a look-up with the share of the four nearest texels that the
    /// point is not behind: the 2×2 filter in one read, where the program would need four. raylib
    /// does not pass these settings on, so they go to OpenGL directly.
    /// </summary>
    static unsafe bool MakeComparing(uint texture)
    {
        var bind = (delegate* unmanaged<uint, uint, void>)GlLibrary.Find("glBindTexture");
        var set = (delegate* unmanaged<uint, uint, int, void>)GlLibrary.Find("glTexParameteri");
        if (bind == null || set == null) return false;
        bind(GlTexture2D, texture);
        set(GlTexture2D, GlTextureMinFilter, GlLinear);
        set(GlTexture2D, GlTextureMagFilter, GlLinear);
        set(GlTexture2D, GlTextureWrapS, GlClampToEdge);
        set(GlTexture2D, GlTextureWrapT, GlClampToEdge);
        set(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
        set(GlTexture2D, GlTextureCompareFunc, GlLessOrEqual);
        bind(GlTexture2D, 0);
        return true;
    }

    void ReleaseShadowTarget()
    {
        if (_shadowSize == 0) return;
        Rlgl.UnloadFramebuffer(_shadowTarget.Id);
        Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
        _shadowTarget = default;
        _shadowSize = 0;
    }

    /// <summary>
    /// Draws into the map the casters that can reach the shadowed box and whose shadow can fall on
    /// something in the camera's view; false when there is no map.
    /// </summary>
    bool DrawShadowMap(in SunShadowView view, in ViewFrustum seen, int size)
    {
        if (!EnsureShadowTarget(size)) return false;
        int kept = 0;
        for (int i = 0; i < _casters.Count; i++)
        {
            var c = _casters[i];
            if (view.MayCast(c.Center, c.Radius) && seen.IntersectsSwept(c.Center, c.Radius, view.Direction, view.ShadowReach(c.Center, c.Radius)))
                _casters[kept++] = c;
        }
        _casters.RemoveRange(kept, _casters.Count - kept);

        Raylib.BeginTextureMode(_shadowTarget);
        Raylib.ClearBackground(Color.White);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        // Both faces: thin one-sided parts (signs, roofs) throw shadows too; the receivers' normal
        // offset keeps lit faces clear of their own depth.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < _casters.Count; i++)
        {
            var c = _casters[i];
            var transform = Matrix4x4.Transpose(c.World);
            var parts = c.Gpu.Parts;
            for (int p = 0; p < parts.Length; p++)
            {
                Raylib.DrawMesh(parts[p], _depthMaterial, transform);
                _drawCalls++;
            }
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
        return true;
    }

    void DisposeShadows()
    {
        ReleaseShadowTarget();
        if (_depthValid) Raylib.UnloadShader(_depthShader);
        _depthValid = false;
        FreeMaterialMaps(ref _depthMaterial);
    }
}
