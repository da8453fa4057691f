using System.Numerics;
using Raylib_cs;

namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>
/// One variant of the lighting program with its uniform locations, and the per-draw values last
/// sent to it so that unchanged ones are not sent again.
/// </summary>
internal sealed class LitProgram : IDisposable
{
    readonly int[] _uploadedLights = new int[ShaderSources.MaxPointLights];

    LitProgram(Shader shader, bool shadows)
    {
        Shader = shader;
        HasShadows = shadows;
        ViewPos = Loc("viewPos");
        SunDir = Loc("sunDir");
        SunColor = Loc("sunColor");
        SkyAmbient = Loc("skyAmbient");
        GroundAmbient = Loc("groundAmbient");
        PointCount = Loc("pointCount");
        PointPosRange = Loc("pointPosRange");
        PointColor = Loc("pointColor");
        Emission = Loc("emission");
        Unlit = Loc("unlit");
        FogColor = Loc("fogColor");
        FogRange = Loc("fogRange");
        if (shadows)
        {
            LightVP = Loc("lightVP");
            NormalOffset = Loc("normalOffset");
            ShadowInfo = Loc("shadowInfo");
            ShadowSphere = Loc("shadowSphere");
            // raylib binds a material's maps to the matching sampler locations on every draw; the
            // shadow map rides in the metalness slot (texture unit 1).
            unsafe { shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Loc("shadowMap"); }
        }
    }

    public Shader Shader { get; }
    public bool HasShadows { get; }
    public int ViewPos { get; }
    public int SunDir { get; }
    public int SunColor { get; }
    public int SkyAmbient { get; }
    public int GroundAmbient { get; }
    public int PointCount { get; }
    public int PointPosRange { get; }
    public int PointColor { get; }
    public int Emission { get; }
    public int Unlit { get; }
    public int FogColor { get; }
    public int FogRange { get; }
    public int LightVP { get; } = -1;
    public int NormalOffset { get; } = -1;
    public int ShadowInfo { get; } = -1;
    public int ShadowSphere { get; } = -1;

    float _lastEmission;
    int _lastUnlit;
    int _uploadedLightCount;

    /// <summary>Compiles a variant; null (with the reason in the log) when the driver refuses it.</summary>
    public static LitProgram? Load(GameLog log, string name, params string[] defines) =>
        Load(log, name, ShaderSources.WithDefines(ShaderSources.LitVertex, defines), ShaderSources.WithDefines(ShaderSources.LitFragment, defines), defines);

    /// <summary>The variant that lights each corner instead of each pixel (the lowest quality).</summary>
    public static LitProgram? LoadPerVertex(GameLog log) =>
        Load(log, "per-corner", ShaderSources.VertexLitVertex, ShaderSources.VertexLitFragment, []);

    static LitProgram? Load(GameLog log, string name, string vertex, string fragment, string[] defines)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            log.Error($"the {name} lighting program did not compile (see the raylib lines above)");
            return null;
        }
        return new LitProgram(shader, Array.IndexOf(defines, "SHADOWS") >= 0);
    }

    int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Forgets what was sent, at the start of a frame.</summary>
    public void BeginFrame()
    {
        _lastEmission = float.NaN;
        _lastUnlit = -1;
        _uploadedLightCount = -1;
    }

    public unsafe void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public unsafe void SetVec2(int loc, Vector2 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2);

    public unsafe void SetVec4(int loc, Vector4 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4);

    public unsafe void SetFloat(int loc, float v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);

    /// <summary>Sends the material switches of one draw when they differ from the last draw's.</summary>
    public unsafe void SetMaterial(bool unlit, float emission)
    {
        int u = unlit ? 1 : 0;
        if (u != _lastUnlit)
        {
            Raylib.SetShaderValue(Shader, Unlit, &u, ShaderUniformDataType.Int);
            _lastUnlit = u;
        }
        if (emission != _lastEmission)
        {
            Raylib.SetShaderValue(Shader, Emission, &emission, ShaderUniformDataType.Float);
            _lastEmission = emission;
        }
    }

    /// <summary>Sends the lamps <paramref name="picked"/> (indices into <paramref name="lamps"/>) unless the same set was sent last.</summary>
    public unsafe void SetLamps(ReadOnlySpan<int> picked, List<Lamp> lamps)
    {
        int count = picked.Length;
        if (count == _uploadedLightCount)
        {
            bool same = true;
            for (int i = 0; i < count && same; i++) same = picked[i] == _uploadedLights[i];
            if (same) return;
        }
        var posRange = stackalloc Vector4[ShaderSources.MaxPointLights];
        var colors = stackalloc Vector3[ShaderSources.MaxPointLights];
        for (int i = 0; i < count; i++)
        {
            var l = lamps[picked[i]];
            posRange[i] = new Vector4(l.Position, l.Range);
            colors[i] = l.Color;
            _uploadedLights[i] = picked[i];
        }
        _uploadedLightCount = count;
        Raylib.SetShaderValue(Shader, PointCount, &count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            Raylib.SetShaderValueV(Shader, PointPosRange, posRange, ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(Shader, PointColor, colors, ShaderUniformDataType.Vec3, count);
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>A point light as the lighting program takes it.</summary>
internal struct Lamp
{
    public Vector3 Position;
    public float Range;
    public Vector3 Color;
    public float CameraDistance;
}
