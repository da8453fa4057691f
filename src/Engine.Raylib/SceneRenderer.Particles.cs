using System.Numerics;
using Raylib_cs;

namespace DrivingSchool.Engine.RaylibBackend;

// Particle systems: camera-facing soft quads, one batch per system, drawn among the see-through
// meshes by distance, farthest first; an alpha-blended system's own particles also go far to near.
internal sealed partial class SceneRenderer
{
    /// <summary>On Low, one particle in this many is drawn, each a little larger.</summary>
    const int LowQualityStride = 2;

    const float LowQualitySizeScale = 1.35f;

    readonly List<ParticleSystem> _particleSystems = new();
    float[] _particleDepth = new float[256];
    int[] _particleOrder = new int[256];
    float[] _systemDepth = new float[16];
    int[] _systemOrder = new int[16];
    Texture2D _dot;
    bool _dotLoaded;
    int _particlesDrawn;

    /// <summary>A round spot, opaque in the middle and fading to nothing at the edge.</summary>
    void LoadDot()
    {
        var image = Raylib.GenImageGradientRadial(32, 32, 0.1f, Color.White, Color.Blank);
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        _dotLoaded = true;
    }

    /// <summary>
    /// See-through meshes and particle systems, farthest first, each system taken as one piece at its
    /// origin: a spray in front of a window is drawn over it, one behind it under it.
    /// </summary>
    void DrawSeeThrough(in FrameView frame, RenderQuality quality, LitProgram? program)
    {
        _particlesDrawn = 0;
        int systems = SortParticleSystems(frame.Eye);
        if (_transparent.Count == 0 && systems == 0) return;
        if (systems > 0 && !_dotLoaded) LoadDot();
        _transparent.Sort(s_farFirst);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Quads face the camera: their corners lie along the camera's right and up axes.
        var right = Vector3.Normalize(Vector3.Cross(frame.Forward, frame.Up));
        var up = Vector3.Normalize(Vector3.Cross(right, frame.Forward));
        int t = 0, s = 0;
        while (t < _transparent.Count || s < systems)
        {
            bool meshFirst = s == systems || (t < _transparent.Count && _transparent[t].Distance * _transparent[t].Distance >= -_systemDepth[s]);
            if (meshFirst) Draw(_transparent[t++], quality, program);
            else
            {
                Rlgl.DrawRenderBatchActive();
                DrawSystem(_particleSystems[_systemOrder[s++]], frame.Eye, right, up, quality.Level == 0);
                Raylib.EndBlendMode();
            }
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>Orders the systems with particles far to near (negative squared distances, ascending); returns how many.</summary>
    int SortParticleSystems(Vector3 eye)
    {
        int systems = 0;
        if (_systemDepth.Length < _particleSystems.Count)
        {
            _systemDepth = new float[_particleSystems.Count * 2];
            _systemOrder = new int[_particleSystems.Count * 2];
        }
        for (int i = 0; i < _particleSystems.Count; i++)
        {
            var ps = _particleSystems[i];
            if (ps.ParticleCount == 0) continue;
            _systemDepth[systems] = -Vector3.DistanceSquared(ps.Transform.Position, eye);
            _systemOrder[systems++] = i;
        }
        Array.Sort(_systemDepth, _systemOrder, 0, systems);
        return systems;
    }

    void DrawSystem(ParticleSystem ps, Vector3 eye, Vector3 right, Vector3 up, bool low)
    {
        var particles = ps.Particles;
        int stride = low ? LowQualityStride : 1;
        float sizeScale = low ? LowQualitySizeScale : 1f;
        int count = 0;
        if (_particleOrder.Length < particles.Length)
        {
            _particleOrder = new int[particles.Length * 2];
            _particleDepth = new float[particles.Length * 2];
        }
        for (int i = 0; i < particles.Length; i += stride)
        {
            _particleOrder[count] = i;
            _particleDepth[count++] = -Vector3.DistanceSquared(particles[i].Position, eye);
        }
        // Added light does not care about order; blended water does.
        if (ps.Blend == ParticleBlend.Alpha) Array.Sort(_particleDepth, _particleOrder, 0, count);

        Raylib.BeginBlendMode(ps.Blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int k = 0; k < count; k++)
        {
            ref readonly var p = ref particles[_particleOrder[k]];
            float half = 0.5f * ps.SizeAt(p.LifeShare) * sizeScale;
            var c = ToColor(ps.ColorOf(p));
            var r = right * half;
            var u = up * half;
            var at = p.Position;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(at - r - u, 0, 1);
            Corner(at + r - u, 1, 1);
            Corner(at + r + u, 1, 0);
            Corner(at - r + u, 0, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // One hand-over per system, so each keeps its own blending.
        Rlgl.DrawRenderBatchActive();
        _drawCalls++;
        _particlesDrawn += count;
    }

    static void Corner(Vector3 v, float s, float t)
    {
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    void DisposeParticles()
    {
        if (_dotLoaded) Raylib.UnloadTexture(_dot);
        _dotLoaded = false;
    }
}
