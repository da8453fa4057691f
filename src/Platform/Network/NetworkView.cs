namespace DrivingSchool.Platform.Network;

/// <summary>
/// The networked identity of an object: its view id, its owner, and the remote calls its behaviours
/// take, by name, with one integer.
/// </summary>
public sealed class NetworkView : Behaviour
{
    // A copy takes the handlers of its own behaviours, never the template's.
    Dictionary<string, Action<int>> _calls = new(StringComparer.Ordinal);

    /// <summary>The room's number for this object; 0 before the service gives it one.</summary>
    public int ViewId { get; private set; }

    /// <summary>The player who owns the object.</summary>
    public int OwnerId { get; private set; }

    /// <summary>The resource path it was built from.</summary>
    public string ResourcePath { get; private set; } = "";

    /// <summary>The service it belongs to; null until bound.</summary>
    public INetworkService? Service { get; private set; }

    /// <summary>Whether this machine's player owns the object.</summary>
    public bool IsMine => Service is { } s && ViewId != 0 && OwnerId == s.LocalPlayerId;

    /// <summary>Makes <paramref name="handler"/> callable by remote call as <paramref name="method"/>.</summary>
    public void Register(string method, Action<int> handler) => _calls[method] = handler;

    /// <summary>
    /// The view under <paramref name="viewId"/> in a client's table while its object lives; one that
    /// was destroyed locally meanwhile leaves the table here.
    /// </summary>
    internal static NetworkView? LiveIn(Dictionary<int, NetworkView> views, int viewId)
    {
        if (!views.TryGetValue(viewId, out var view))
            return null;
        if (!view.IsDestroyed && !view.Object.IsDestroyed)
            return view;
        views.Remove(viewId);
        return null;
    }

    public bool Takes(string method) => _calls.ContainsKey(method);

    /// <summary>Sends <paramref name="method"/> to this object's copy on every machine of the room, here first.</summary>
    public bool Call(string method, int argument) => Service?.CallEveryPlayer(this, method, argument) ?? false;

    /// <summary>Runs a call that reached this copy; a name nothing registered is dropped.</summary>
    public void Receive(string method, int argument)
    {
        if (_calls.TryGetValue(method, out var handler))
            handler(argument);
        else
            Engine.Log.Warn($"network view {ViewId}: no handler for the remote call '{method}'");
    }

    /// <summary>Given by the service when it builds the object.</summary>
    public void Bind(INetworkService service, int viewId, int ownerId, string resourcePath)
    {
        Service = service;
        ViewId = viewId;
        OwnerId = ownerId;
        ResourcePath = resourcePath;
    }

    protected override void OnCopied(Behaviour original) => _calls = new(StringComparer.Ordinal);
}
