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
    readonly Dictionary<(int X, int Z, CityLayer Layer), MeshBuilder> _builders = new();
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
    public MeshBuilder At(Vector3 at, CityLayer layer)
    {
        var key = ((int)MathF.Floor((at.X - _originX) / _cell), (int)MathF.Floor((at.Z - _originZ) / _cell), layer);
        if (!_builders.TryGetValue(key, out var b))
        {
            b = new MeshBuilder();
            _builders[key] = b;
        }
        return b;
    }

    /// <summary>Adds a shared prop mesh placed by a world matrix to the area under it.</summary>
    public void Add(Mesh mesh, Matrix4x4 world, CityLayer layer) => At(world.Translation, layer).Append(mesh, world);

    /// <summary>Turns every area's builders into mesh objects under <paramref name="parent"/>.</summary>
    public int Flush(SceneObject parent, Material ground, Material solid, Material glow)
    {
        int count = 0;
        foreach (var ((x, z, layer), builder) in _builders.OrderBy(e => (e.Key.X, e.Key.Z, e.Key.Layer)))
        {
            if (builder.VertexCount == 0)
                continue;
            string name = $"{layer} {x},{z}";
            var o = new SceneObject(name, parent);
            var view = o.AddBehaviour<MeshView>();
            view.Mesh = builder.Build(name);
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
        return count;
    }
}
