using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>
/// Post-processing: the finished 3D frame is copied off the window (which also resolves
/// multisampling), optionally its bright parts are drawn at a quarter size for the glow, and the copy
/// is drawn back over the window through the grading program.
/// </summary>
internal sealed partial class SceneRenderer
{
    const uint GlReadFramebuffer = 0x8CA8;
    const uint GlDrawFramebuffer = 0x8CA9;
    const uint GlFramebuffer = 0x8D40;
    const int GlColorBufferBit = 0x4000;

    static readonly Vector4 s_grade = new(1.08f, 1.12f, 0.35f, 0.02f);
    const float GlowStrength = 0.55f;

    Shader _grade;
    bool _gradeValid;
    int _gradeLoc = -1;
    Shader _gradeGlow;
    bool _gradeGlowValid;
    int _gradeGlowLoc = -1, _glowTextureLoc = -1, _glowInfoLoc = -1;
    Shader _bright;
    bool _brightValid;
    int _brightTexelLoc = -1;
    RenderTexture2D _copy;
    RenderTexture2D _glow;
    bool _hasTargets;

    void LoadPostPrograms()
    {
        _grade = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.GradeFragment);
        _gradeValid = Raylib.IsShaderValid(_grade);
        if (_gradeValid) _gradeLoc = Raylib.GetShaderLocation(_grade, "grade");
        else _log.Error("the grading program did not compile; post-processing is off");

        _gradeGlow = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.WithDefines(ShaderSources.GradeFragment, "GLOW"));
        _gradeGlowValid = Raylib.IsShaderValid(_gradeGlow);
        _bright = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.BrightFragment);
        _brightValid = Raylib.IsShaderValid(_bright);
        if (_gradeGlowValid)
        {
            _gradeGlowLoc = Raylib.GetShaderLocation(_gradeGlow, "grade");
            _glowTextureLoc = Raylib.GetShaderLocation(_gradeGlow, "glowTexture");
            _glowInfoLoc = Raylib.GetShaderLocation(_gradeGlow, "glowInfo");
        }
        if (_brightValid) _brightTexelLoc = Raylib.GetShaderLocation(_bright, "sourceTexel");
        if (!_gradeGlowValid || !_brightValid) _log.Error("the glow programs did not compile; post-processing grades without glow");
    }

    void PostProcess(int width, int height, bool glow)
    {
        if (!_gradeValid) return;
        EnsurePostTargets(width, height);

        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, _copy.Id);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        Grade(_copy.Texture, width, height, glow, replace: false);
    }

    /// <summary>Grades a frame drawn off the window into <paramref name="source"/> and stretches it over the window; false when grading is unavailable.</summary>
    bool PostProcess(Texture2D source, int width, int height, bool glow)
    {
        if (!_gradeValid) return false;
        EnsurePostTargets(source.Width, source.Height);
        Grade(source, width, height, glow, replace: true);
        return true;
    }

    /// <summary>Draws <paramref name="source"/> over the window at <paramref name="width"/>×<paramref name="height"/> through the grading program.</summary>
    unsafe void Grade(Texture2D source, int width, int height, bool glow, bool replace)
    {
        glow &= _gradeGlowValid && _brightValid;
        // Render textures are stored bottom row first: a negative source height draws them upright.
        var whole = new Rectangle(0, 0, source.Width, -source.Height);
        if (glow)
        {
            Raylib.BeginTextureMode(_glow);
            Raylib.BeginShaderMode(_bright);
            var texel = new Vector2(1f / source.Width, 1f / source.Height);
            Raylib.SetShaderValue(_bright, _brightTexelLoc, &texel, ShaderUniformDataType.Vec2);
            Raylib.DrawTexturePro(source, whole, new Rectangle(0, 0, _glow.Texture.Width, _glow.Texture.Height), Vector2.Zero, 0, Color.White);
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();
        }

        var shader = glow ? _gradeGlow : _grade;
        Raylib.BeginShaderMode(shader);
        var grade = s_grade;
        Raylib.SetShaderValue(shader, glow ? _gradeGlowLoc : _gradeLoc, &grade, ShaderUniformDataType.Vec4);
        if (glow)
        {
            var info = new Vector3(1f / _glow.Texture.Width, 1f / _glow.Texture.Height, GlowStrength);
            Raylib.SetShaderValue(shader, _glowInfoLoc, &info, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValueTexture(shader, _glowTextureLoc, _glow.Texture);
        }
        if (replace)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        Raylib.DrawTexturePro(source, whole, new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        if (replace) Rlgl.EnableColorBlend();
    }

    // The binding of this call takes no arguments, so it is declared here as raylib has it.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    void EnsurePostTargets(int width, int height)
    {
        if (_hasTargets && _copy.Texture.Width == width && _copy.Texture.Height == height) return;
        ReleasePostTargets();
        _copy = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_copy.Texture, TextureFilter.Bilinear);
        _glow = Raylib.LoadRenderTexture(Math.Max(1, width / 4), Math.Max(1, height / 4));
        Raylib.SetTextureFilter(_glow.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_glow.Texture, TextureWrap.Clamp);
        _hasTargets = true;
    }

    void ReleasePostTargets()
    {
        if (!_hasTargets) return;
        Raylib.UnloadRenderTexture(_copy);
        Raylib.UnloadRenderTexture(_glow);
        _hasTargets = false;
    }

    /// <summary>Drops the off-screen targets so the next frame makes them at the new window size.</summary>
    public void OnResize()
    {
        ReleasePostTargets();
        ReleaseScaled();
    }

    void DisposePost()
    {
        ReleasePostTargets();
        if (_gradeValid) Raylib.UnloadShader(_grade);
        if (_gradeGlowValid) Raylib.UnloadShader(_gradeGlow);
        if (_brightValid) Raylib.UnloadShader(_bright);
        _gradeValid = _gradeGlowValid = _brightValid = false;
    }
}
