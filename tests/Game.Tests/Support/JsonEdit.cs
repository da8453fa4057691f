using System.Text.Json.Nodes;

namespace DrivingSchool.Game.Tests.Support;

/// <summary>Edits a parsed content file at a dotted path ("levels.2.via"; numbers index arrays).</summary>
public static class JsonEdit
{
    /// <summary>The node at <paramref name="path"/>, or null when it holds null or is missing.</summary>
    public static JsonNode? Get(JsonNode root, string path)
    {
        var (parent, last) = Parent(root, path);
        return int.TryParse(last, out int k) ? parent[k] : parent[last];
    }

    /// <summary>Replaces (or adds) the node at <paramref name="path"/>.</summary>
    public static void Set(JsonNode root, string path, JsonNode? value)
    {
        var (parent, last) = Parent(root, path);
        if (int.TryParse(last, out int k))
            parent[k] = value;
        else
            parent[last] = value;
    }

    /// <summary>Takes the field at <paramref name="path"/> out of its object.</summary>
    public static void Remove(JsonNode root, string path)
    {
        var (parent, last) = Parent(root, path);
        parent.AsObject().Remove(last);
    }

    static (JsonNode Parent, string Last) Parent(JsonNode root, string path)
    {
        var parts = path.Split('.');
        var node = root;
        for (int i = 0; i < parts.Length - 1; i++)
            node = int.TryParse(parts[i], out int k) ? node[k]! : node[parts[i]]!;
        return (node, parts[^1]);
    }
}
