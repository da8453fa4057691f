using System.Numerics;
using DrivingSchool.Engine;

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

    public CityBatches(float originX, float originZ, float cell)
    {
        _originX = originX;
        _originZ = originZ;
        _cell = cell;
    }

    /// <summary>The builder of the area that holds <paramref name="at"/>.</summary>
    public MeshBuilder At(Vector3 at, CityLayer layer) => Builder(_builders, at, layer);

    /// <summary>The builder of details of the area that holds <paramref name="at"/> that are left out when it is seen from far off.</summary>
    public MeshBuilder NearOnlyAt(Vector3 at, CityLayer layer)
    {
        At(at, layer);
        return Builder(_nearOnly, at, layer);
    }

    /// <summary>Adds a shared prop mesh placed by a world matrix to the area under it.</summary>
    public void Add(Mesh mesh, Matrix4x4 world, CityLayer layer) => At(world.Translation, layer).Append(mesh, world);

    /// <summary>Adds a prop drawn as <paramref name="near"/> up close and as <paramref name="far"/> (or not at all) from far off.</summary>
    public void Add(Mesh near, Mesh? far, Matrix4x4 world, CityLayer layer)
    {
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
        foreach (var (key, builder) in _builders.OrderBy(e => (e.Key.X, e.Key.Z, e.Key.Layer)))
        {
            var (x, z, layer) = key;
            _nearOnly.TryGetValue(key, out var nearOnly);
            _farOnly.TryGetValue(key, out var farOnly);
            if (builder.VertexCount == 0 && (nearOnly == null || nearOnly.VertexCount == 0))
                continue;
            string name = $"{layer} {x},{z}";
            var o = new SceneObject(name, parent);
            var view = o.AddBehaviour<MeshView>();
            if (nearOnly is { VertexCount: > 0 })
            {
                var shared = builder.Build(name);
                view.Mesh = new MeshBuilder().Append(shared, Matrix4x4.Identity).Append(nearOnly.Build(name), Matrix4x4.Identity).Build(name);
                var far = new MeshBuilder().Append(shared, Matrix4x4.Identity);
                if (farOnly != null) far.Append(farOnly.Build(name), Matrix4x4.Identity);
                view.FarMesh = far.Build($"{name} far");
                view.FarFrom = FarFrom;
                // The details left out from far off (dark windows) lie on the walls: the shadow is the same without them.
                if (farOnly == null) view.ShadowMesh = view.FarMesh;
            }
            else
            {
                view.Mesh = builder.Build(name);
            }
            view.Material = layer switch
            {
                CityLayer.Ground => ground,
                CityLayer.Solid => solid,
                _ => glow,
            };
            view.CastsShadows = layer == CityLayer.Solid;
            count++;
        }
        _builders.Clear();
        _nearOnly.Clear();
        _farOnly.Clear();
        return count;
    }
}
