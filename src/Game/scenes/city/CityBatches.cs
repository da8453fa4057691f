using System.Numerics;
using System.Runtime.CompilerServices;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;

namespace DrivingSchool.Game.scenes.city;

/// <summary>The three ways city geometry is drawn; each gets its own mesh per area.</summary>
public enum CityLayer
{
    /// <summary>Roads, paint, sidewalks, grass: lit, throws no shadow.</summary>
    Ground,
    /// <summary>Buildings, trees, poles, signs: lit, throws shadows.</summary>
    Solid,
    /// <summary>Lit windows, lamp heads: glows.</summary>
    Glow,
}

/// <summary>
/// Collects the city's static geometry into one mesh per layer per area of one block, so the whole
/// city draws in a few hundred calls and whole areas are culled at once.
/// </summary>
public sealed class CityBatches
{
    /// <summary>How far from an area's centre its lighter far mesh takes over (at the lower quality levels).</summary>
    public const float FarFrom = 110f;

    readonly Dictionary<(int X, int Z, CityLayer Layer), MeshBuilder> _builders = new();
    readonly Dictionary<(int X, int Z, CityLayer Layer), MeshBuilder> _nearOnly = new();
    readonly Dictionary<(int X, int Z, CityLayer Layer), MeshBuilder> _farOnly = new();
    readonly float _originX;
    readonly float _originZ;
    readonly float _cell;

    readonly CityMeshes? _made;

    /// <param name="made">
    /// The meshes an earlier build of the same city made: geometry handed in is then dropped at once,
    /// and the flush gives the areas those meshes instead of building them again.
    /// </param>
    public CityBatches(float originX, float originZ, float cell, CityMeshes? made = null)
    {
        _originX = originX;
        _originZ = originZ;
        _cell = cell;
        _made = made;
    }

    /// <summary>What the last flush made (or was given), to hand to the next build of the same city.</summary>
    public CityMeshes? Made { get; private set; }

    /// <summary>The builder of the area that holds <paramref name="at"/>.</summary>
    public MeshBuilder At(Vector3 at, CityLayer layer) => _made != null ? MeshBuilder.Discarding : Builder(_builders, at, layer);

    /// <summary>The builder of details of the area that holds <paramref name="at"/> that are left out when it is seen from far off.</summary>
    public MeshBuilder NearOnlyAt(Vector3 at, CityLayer layer)
    {
        if (_made != null) return MeshBuilder.Discarding;
        At(at, layer);
        return Builder(_nearOnly, at, layer);
    }

    /// <summary>Adds a shared prop mesh placed by a world matrix to the area under it.</summary>
    public void Add(Mesh mesh, Matrix4x4 world, CityLayer layer) => At(world.Translation, layer).Append(mesh, world);

    /// <summary>Adds a prop drawn as <paramref name="near"/> up close and as <paramref name="far"/> (or not at all) from far off.</summary>
    public void Add(Mesh near, Mesh? far, Matrix4x4 world, CityLayer layer)
    {
        if (_made != null) return;
        NearOnlyAt(world.Translation, layer).Append(near, world);
        if (far != null) Builder(_farOnly, world.Translation, layer).Append(far, world);
    }

    MeshBuilder Builder(Dictionary<(int X, int Z, CityLayer Layer), MeshBuilder> builders, Vector3 at, CityLayer layer)
    {
        var key = ((int)MathF.Floor((at.X - _originX) / _cell), (int)MathF.Floor((at.Z - _originZ) / _cell), layer);
        if (!builders.TryGetValue(key, out var b))
        {
            b = new MeshBuilder();
            builders[key] = b;
        }
        return b;
    }

    /// <summary>Turns every area's builders into mesh objects under <paramref name="parent"/>.</summary>
    public int Flush(SceneObject parent, Material ground, Material solid, Material glow)
    {
        int count = 0;
        foreach (int made in FlushInSteps(parent, ground, solid, glow)) count = made;
        return count;
    }

    /// <summary><see cref="Flush"/> one area at a time: yields the mesh objects made so far after each.</summary>
    public IEnumerable<int> FlushInSteps(SceneObject parent, Material ground, Material solid, Material glow)
    {
        var made = _made == null ? new List<CityMeshes.Area>() : null;
        int count = 0;
        foreach (var area in _made?.Areas ?? BuildAreas())
        {
            made?.Add(area);
            var o = new SceneObject(area.Name, parent);
            var view = o.AddBehaviour<MeshView>();
            view.Mesh = area.Mesh;
            if (area.Far != null)
            {
                view.FarMesh = area.Far;
                view.FarFrom = FarFrom;
                if (area.FarCastsSameShadow)
                    view.ShadowMesh = area.Far;
            }
            view.Material = area.Layer switch
            {
                CityLayer.Ground => ground,
                CityLayer.Solid => solid,
                _ => glow,
            };
            view.CastsShadows = area.Layer == CityLayer.Solid;
            yield return ++count;
        }
        Made = _made ?? new CityMeshes(made!);
        _builders.Clear();
        _nearOnly.Clear();
        _farOnly.Clear();
    }

    // One area's meshes at a time, so that a flush in steps spreads the building too.
    IEnumerable<CityMeshes.Area> BuildAreas()
    {
        // The keys alone are sorted: a sorted copy of the entries would hold every area's lists to the end.
        foreach (var key in _builders.Keys.OrderBy(k => (k.X, k.Z, k.Layer)).ToArray())
        {
            var builder = _builders[key];
            var (x, z, layer) = key;
            _nearOnly.TryGetValue(key, out var nearOnly);
            _farOnly.TryGetValue(key, out var farOnly);
            if (builder.VertexCount == 0 && (nearOnly == null || nearOnly.VertexCount == 0))
                continue;
            string name = $"{layer} {x},{z}";
            if (nearOnly is { VertexCount: > 0 })
            {
                // The details left out from far off (dark windows) lie on the walls: the shadow is the same without them.
                yield return new CityMeshes.Area(name, layer, MeshBuilder.Join(name, builder, nearOnly), MeshBuilder.Join($"{name} far", builder, farOnly))
                {
                    FarCastsSameShadow = farOnly == null,
                };
            }
            else
            {
                yield return new CityMeshes.Area(name, layer, builder.Build(name), null);
            }
            // The area's shapes are in its meshes now: let their lists go before the next area is copied,
            // so the whole city is never held twice.
            _builders.Remove(key);
            _nearOnly.Remove(key);
            _farOnly.Remove(key);
        }
    }
}

/// <summary>
/// The static meshes of one built city, one entry per area and layer, kept for the run: every later
/// build of the same city and levels takes them instead of building them again, and the graphics
/// card's copies (held by the meshes) stay uploaded between drives.
/// </summary>
public sealed class CityMeshes
{
    /// <summary>One area's mesh object: its name, layer, mesh and the lighter far mesh (null: none).</summary>
    public sealed record Area(string Name, CityLayer Layer, Mesh Mesh, Mesh? Far)
    {
        /// <summary>Whether the far mesh casts the same shadow as the near one, so the shadow map can take the lighter.</summary>
        public bool FarCastsSameShadow { get; init; }
    }

    // Keyed by the content objects themselves: a content folder loaded again (a test's fixture) is a new city.
    static readonly ConditionalWeakTable<CityData, ConditionalWeakTable<LevelData, CityMeshes>> s_kept = new();

    public CityMeshes(IEnumerable<Area> areas) => Areas = areas.ToArray();

    public IReadOnlyList<Area> Areas { get; }

    /// <summary>The meshes of an earlier build of this city with these levels; null before the first.</summary>
    public static CityMeshes? Of(CityData city, LevelData levels) =>
        s_kept.TryGetValue(city, out var byLevels) && byLevels.TryGetValue(levels, out var made) ? made : null;

    /// <summary>Keeps what a whole build of this city made, for the builds after it.</summary>
    public static void Keep(CityData city, LevelData levels, CityMeshes made) =>
        s_kept.GetOrCreateValue(city).AddOrUpdate(levels, made);
}
