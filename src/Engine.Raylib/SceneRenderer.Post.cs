using System.Numerics;
using Raylib_cs;

namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>
/// Post-processing in one full-screen pass: the 3D frame, drawn off the window, is drawn over it
/// through the grading program, which also adds the glow (the frame's bright parts, drawn first at
/// a quarter of its size) and smooths hard edges where the quality level asks for it. Edge smoothing
/// here stands in for the window's multisampling, which under software OpenGL shades every pixel
/// four times.
/// </summary>
internal sealed partial class SceneRenderer
{
    static readonly Vector4 s_grade = new(1.08f, 1.12f, 0.35f, 0.02f);
    const float GlowStrength = 0.55f;

    /// <summary>One variant of the grading program and its uniform locations.</summary>
    sealed class GradeProgram(Shader shader)
    {
        public Shader Shader { get; } = shader;
        public int Grade { get; } = Raylib.GetShaderLocation(shader, "grade");
        public int SourceTexel { get; } = Raylib.GetShaderLocation(shader, "sourceTexel");
        public int GlowTexture { get; } = Raylib.GetShaderLocation(shader, "glowTexture");
        public int GlowInfo { get; } = Raylib.GetShaderLocation(shader, "glowInfo");
    }

    // Indexed by GradeIndex: plain, glow, smoothed edges, both. Variants compile on first use.
    readonly GradeProgram?[] _gradePrograms = new GradeProgram?[4];
    readonly bool[] _gradeTried = new bool[4];
    Shader _bright;
    bool _brightValid;
    int _brightTexelLoc = -1;
    RenderTexture2D _glow;
    bool _hasGlowTarget;

    bool GradeAvailable => GradeFor(false, false) != null;

    void LoadPostPrograms()
    {
        if (GradeFor(false, false) == null) _log.Error("the grading program did not compile; post-processing is off");
        _bright = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.BrightFragment);
        _brightValid = Raylib.IsShaderValid(_bright);
        if (_brightValid) _brightTexelLoc = Raylib.GetShaderLocation(_bright, "sourceTexel");
        else _log.Error("the glow program did not compile; post-processing grades without glow");
    }

    static int GradeIndex(bool glow, bool smooth) => (glow ? 1 : 0) | (smooth ? 2 : 0);

    GradeProgram? GradeFor(bool glow, bool smooth)
    {
        int i = GradeIndex(glow, smooth);
        if (_gradeTried[i]) return _gradePrograms[i];
        _gradeTried[i] = true;
        var defines = new List<string>(2);
        if (glow) defines.Add("GLOW");
        if (smooth) defines.Add("SMOOTH");
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.WithDefines(ShaderSources.GradeFragment, [.. defines]));
        if (Raylib.IsShaderValid(shader)) _gradePrograms[i] = new GradeProgram(shader);
        else if (i != 0) _log.Error($"the grading program with {string.Join(" and ", defines).ToLowerInvariant()} did not compile; a simpler one grades");
        return _gradePrograms[i];
    }

    /// <summary>Grades a frame drawn off the window into <paramref name="source"/> and stretches it over the window; false when grading is unavailable.</summary>
    unsafe bool PostProcess(Texture2D source, int width, int height, bool glow, bool smooth)
    {
        glow &= _brightValid;
        var program = GradeFor(glow, smooth) ?? GradeFor(false, smooth) ?? GradeFor(false, false);
        if (program == null) return false;
        glow &= program.GlowTexture >= 0;
        // Render textures are stored bottom row first: a negative source height draws them upright.
        var whole = new Rectangle(0, 0, source.Width, -source.Height);
        var texel = new Vector2(1f / source.Width, 1f / source.Height);
        if (glow)
        {
            EnsureGlowTarget(source.Width, source.Height);
            Raylib.BeginTextureMode(_glow);
            Raylib.BeginShaderMode(_bright);
            Raylib.SetShaderValue(_bright, _brightTexelLoc, &texel, ShaderUniformDataType.Vec2);
            Raylib.DrawTexturePro(source, whole, new Rectangle(0, 0, _glow.Texture.Width, _glow.Texture.Height), Vector2.Zero, 0, Color.White);
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();
        }

        var shader = program.Shader;
        Raylib.BeginShaderMode(shader);
        var grade = s_grade;
        Raylib.SetShaderValue(shader, program.Grade, &grade, ShaderUniformDataType.Vec4);
        if (program.SourceTexel >= 0) Raylib.SetShaderValue(shader, program.SourceTexel, &texel, ShaderUniformDataType.Vec2);
        if (glow)
        {
            var info = new Vector3(1f / _glow.Texture.Width, 1f / _glow.Texture.Height, GlowStrength);
            Raylib.SetShaderValue(shader, program.GlowInfo, &info, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValueTexture(shader, program.GlowTexture, _glow.Texture);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(source, whole, new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        return true;
    }

    /// <summary>The glow is drawn at a quarter of the frame's size.</summary>
    void EnsureGlowTarget(int width, int height)
    {
        int w = Math.Max(1, width / 4), h = Math.Max(1, height / 4);
        if (_hasGlowTarget && _glow.Texture.Width == w && _glow.Texture.Height == h) return;
        ReleaseGlowTarget();
        _glow = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_glow.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_glow.Texture, TextureWrap.Clamp);
        _hasGlowTarget = true;
    }

    void ReleaseGlowTarget()
    {
        if (!_hasGlowTarget) return;
        Raylib.UnloadRenderTexture(_glow);
        _hasGlowTarget = false;
    }

    /// <summary>Drops the off-screen targets so the next frame makes them at the new window size.</summary>
    public void OnResize()
    {
        ReleaseGlowTarget();
        ReleaseScaled();
    }

    void DisposePost()
    {
        ReleaseGlowTarget();
        for (int i = 0; i < _gradePrograms.Length; i++)
        {
            if (_gradePrograms[i] is { } p) Raylib.UnloadShader(p.Shader);
            _gradePrograms[i] = null;
            _gradeTried[i] = true;
        }
        if (_brightValid) Raylib.UnloadShader(_bright);
        _brightValid = false;
    }
}
