namespace DrivingSchool.Engine;

/// <summary>A loaded (or loading) scene: its registered name, build index and root objects.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>The scene's place in the build order; -1 for the engine's keep-alive scene.</summary>
    public int BuildIndex { get; }

    /// <summary>True once the scene is active: its objects run. A scene loading in the background is not.</summary>
    public bool IsRunning { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal List<SceneObject> RootList => _roots;

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>A background scene load in progress, as the loading panel watches it.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 0.9 while loading; 1 once the scene has been switched to.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the new scene is the active one, the load was given up, or the build failed.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Why the scene could not be built; null while loading and after a switch or a give-up.</summary>
    public SceneBuildFailure? Error { get; internal set; }

    public bool Failed => Error != null;
}

/// <summary>A scene whose builder threw: its name and build index, and the exception.</summary>
public sealed record SceneBuildFailure(string SceneName, int BuildIndex, Exception Error)
{
    /// <summary>One line for a log or a console: the scene and what went wrong.</summary>
    public override string ToString() => $"scene '{SceneName}' could not be built: {Error.GetType().Name}: {Error.Message}";
}
