/*
 * Captures one drawn frame as data: a request is stored first, and a later frame's lists are
 * turned into a DrawListDump and written to disk. DumpNextFrame only sets the two pending fields;
 * WriteDrawList consumes them, so it must run with a path set and after _views, _opaque,
 * _transparent, _casters and _lamps hold that frame. It maps uploaded meshes back to engine
 * meshes, copies the frame's settings, then merges the draw lists into shared mesh and draw
 * tables. The outcome, success or file error, reaches the caller through the callback.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>Writing one drawn frame to a <see cref="DrawListDump"/> for the bare drawing benchmark.</summary>
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Non-null only while a request waits for its frame.
    /// </summary>
    string? _drawDumpPath;
    Action<string>? _drawDumpDone;

    /// <summary>Writes the next frame's draw list to <paramref name="path"/>; <paramref name="done"/> gets a one-line summary or the error.</summary>
    public void DumpNextFrame(string path, Action<string> done)
    {
        // Only one request is held: a second call before the next dump replaces both path and
        // callback.
        _drawDumpPath = path;
        _drawDumpDone = done;
    }

    /// <summary>Called once the main pass is drawn: the lists are sorted as drawn and the casters culled as drawn.</summary>
    void WriteDrawList(in FrameView frame, RenderSettings settings, RenderQuality quality, LightSource? sun, Rgba background,
        bool shadows, in SunShadowView shadow, int width, int height)
    {
        // Taken into locals and cleared before any work, so a failed write is not retried each
        // frame and the callback may request another dump without it being wiped.
        string path = _drawDumpPath!;
        var done = _drawDumpDone;
        _drawDumpPath = null;
        _drawDumpDone = null;

        // Which engine mesh each uploaded copy came from: the views hold both.
        var sources = new Dictionary<GpuMesh, Mesh>();
        foreach (var view in _views)
        {
            // A mesh without an uploaded copy gets no entry here, and Add skips any item whose
            // copy is not in this map.
            if (_gpu.Get(view.Mesh!) is { } g) sources[g] = view.Mesh!;
            if (view.FarMesh != null && _gpu.Get(view.FarMesh) is { } f) sources[f] = view.FarMesh;
        }
        bool post = settings.PostProcessing && quality.Grade;
        // Switched-off features become neutral values: no fog gives a zero range, no sun gives a
        // black light pointing straight down.
        var dump = new DrawListDump
        {
            QualityLevel = quality.Level,
            Width = width,
            Height = height,
            ShadowsDrawn = shadows,
            ShadowMapSize = quality.ShadowMapSize,
            SoftShadows = quality.SoftShadows,
            PerVertexLight = quality.PerVertexLight,
            Grade = post,
            Glow = post && quality.Glow,
            Sky = settings.Sky,
            MaxPointLights = quality.MaxPointLights,
            Eye = frame.Eye,
            Forward = frame.Forward,
            Up = frame.Up,
            FieldOfView = frame.FieldOfView,
            Near = frame.Near,
            Far = frame.Far,
            Background = new Vector4(background.R, background.G, background.B, background.A),
            SkyColor = new Vector3(settings.SkyColor.R, settings.SkyColor.G, settings.SkyColor.B),
            Horizon = new Vector3(frame.Horizon.R, frame.Horizon.G, frame.Horizon.B),
            FogColor = new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B),
            FogRange = frame.Fog ? new Vector2(settings.FogStart, settings.FogEnd) : Vector2.Zero,
            Ambient = Linear(settings.Ambient),
            SunDirection = sun != null ? Vector3.Normalize(sun.Transform.Forward) : -Axes.Up,
            SunColor = sun != null ? Linear(sun.Color) * Math.Max(sun.Intensity, 0) : Vector3.Zero,
        };
        if (shadows)
        {
            dump.ShadowView = shadow.View;
            dump.ShadowProjection = shadow.Projection;
            dump.ShadowTexel = shadow.TexelSize;
            dump.ShadowDepth = shadow.Depth;
            dump.ShadowSphere = new Vector4(shadow.Center, shadow.Radius);
        }
        foreach (var l in _lamps) dump.Lamps.Add(new DumpLamp(l.Position, l.Range, l.Color));

        var meshIndex = new Dictionary<Mesh, int>();
        // Maps a mesh copy and its world matrix to a position in dump.Draws; the material is not
        // part of the key, so the first item added supplies it.
        var draws = new Dictionary<(GpuMesh, Matrix4x4), int>();
        void Add(in DrawItem item, bool main, bool caster, bool seeThrough)
        {
            if (!sources.TryGetValue(item.Gpu, out var mesh)) return;
            if (!meshIndex.TryGetValue(mesh, out int index))
            {
                index = dump.Meshes.Count;
                meshIndex[mesh] = index;
                // One byte a channel in the order the dump keeps them.
                var colors = MemoryMarshal.AsBytes(mesh.Colors.AsSpan()).ToArray();
                dump.Meshes.Add(new DumpMesh(mesh.Name, mesh.Positions, mesh.Normals, colors, mesh.Indices));
            }
            var m = item.Material;
            // A caster that is also drawn is one entry with both marks.
            if (draws.TryGetValue((item.Gpu, item.World), out int at))
            {
                var d = dump.Draws[at];
                // The marks are OR-ed: an opaque item stored as (main, no caster) and met again
                // among the casters becomes (main, caster).
                dump.Draws[at] = d with { Main = d.Main || main, Caster = d.Caster || caster };
                return;
            }
            // The count before adding is the index the new entry will get.
            draws[(item.Gpu, item.World)] = dump.Draws.Count;
            dump.Draws.Add(new DumpDraw(index, item.World, new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A), m.Unlit,
                Math.Clamp(m.Emission, 0f, 4f), main, caster, seeThrough));
        }
        // Drawn lists go first, so entries keep their drawing order and see-through mark; casters
        // then mark these or append shadow-only entries.
        foreach (var item in _opaque) Add(item, true, false, false);
        foreach (var item in _transparent) Add(item, true, false, true);
        if (shadows) foreach (var item in _casters) Add(item, false, true, false);

        try
        {
            // The inner using closes the file before the callback runs, so the callback can open
            // it.
            using (var file = File.Create(path)) dump.Write(file);
            done?.Invoke($"draw list written to {path}: {dump.Meshes.Count} meshes, {dump.Draws.Count(d => d.Main)} drawn ({dump.TriangleCount(true, false)} triangles), {dump.Draws.Count(d => d.Caster)} shadow casters, {dump.Lamps.Count} lamps, quality {quality.Level}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            done?.Invoke($"the draw list could not be written to {path}: {e.Message}");
        }
    }
}
