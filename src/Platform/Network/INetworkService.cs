using System.Numerics;

namespace DrivingSchool.Platform.Network;

/// <summary>Where a client stands with the room service, in more detail than connected or not.</summary>
public enum ClientState
{
    Disconnected,

    /// <summary>This copy of the game is starting its own room server; it connects once the server runs.</summary>
    StartingServer,
    Connecting,
    InLobby,
    JoiningRoom,
    InRoom,
    Leaving,
    ConnectionLost,
}

/// <summary>
/// One player's link to the room service: connect, the lobby, rooms, the player's name, networked
/// objects with an owner, remote calls and vehicle poses. Everything it reports (events, deliveries,
/// spawns of other players' objects) happens inside <see cref="Poll"/>, on the frame thread.
/// </summary>
public interface INetworkService
{
    ClientState State { get; }

    /// <summary>In the lobby or in a room.</summary>
    bool IsConnected { get; }

    bool InRoom { get; }

    /// <summary>The room's name, chosen by the service; null outside a room.</summary>
    string? RoomName { get; }

    /// <summary>This player's number in the room; 0 outside one.</summary>
    int LocalPlayerId { get; }

    /// <summary>
    /// This player's place in the room, from 0: the lowest place no other member holds when it joined,
    /// so players in a room always hold different places; 0 outside one.
    /// </summary>
    int PlayerIndex { get; }

    /// <summary>The name the other players see.</summary>
    string PlayerName { get; set; }

    /// <summary>Players in the room, this one included; 0 outside one.</summary>
    int PlayerCount { get; }

    /// <summary>The round trip to the service, milliseconds.</summary>
    int PingMs { get; }

    /// <summary>What each resource path builds; the game registers its networked templates here.</summary>
    NetworkPrefabs Prefabs { get; }

    /// <summary>The room's networked objects on this machine: this player's and the copies of the others'.</summary>
    IReadOnlyCollection<NetworkView> Views { get; }

    /// <summary>The service took the connection: the lobby is open.</summary>
    event Action? LobbyJoined;

    /// <summary>The service found no room to join and opened none; the reason is given.</summary>
    event Action<string>? JoinRandomFailed;

    event Action? RoomJoined;

    /// <summary>The link is gone without this player asking; the reason is given.</summary>
    event Action<string>? ConnectionLost;

    void Connect();

    /// <summary>
    /// Joins the oldest open room, or a new one when none is open, in one step on the service's side, so
    /// two players who search at the same moment meet; <see cref="JoinRandomFailed"/> when the service refuses.
    /// </summary>
    void JoinRandomRoom();

    /// <summary>Creates a room whose name the service chooses, and joins it.</summary>
    void CreateRoom();

    /// <summary>Leaves the room: this player's objects are destroyed for the others.</summary>
    void LeaveRoom();

    void Disconnect();

    /// <summary>
    /// Builds what <paramref name="resourcePath"/> names here, owned by this player, and on every other
    /// machine of the room; null outside a room or for a path nothing is registered for.
    /// </summary>
    NetworkView? Instantiate(string resourcePath, Vector3 position, Quaternion rotation, int group = 0);

    /// <summary>Destroys <paramref name="view"/>'s object for everyone; refused (false) unless this player owns it.</summary>
    bool Destroy(NetworkView view);

    /// <summary>
    /// Runs <paramref name="method"/> with <paramref name="argument"/> on <paramref name="view"/>'s copy on
    /// every machine of the room: here at once, inside this call; elsewhere when delivered, in the order sent.
    /// Refused unless this player owns the view.
    /// </summary>
    bool CallEveryPlayer(NetworkView view, string method, int argument);

    /// <summary>Sends the pose of an owned view; it may be lost or arrive late, and only the newest counts.</summary>
    void SendPose(NetworkView view, PoseSample pose);

    /// <summary>Delivers what has arrived. The frame calls it once.</summary>
    void Poll();
}

/// <summary>A pose at a moment of its sender's clock.</summary>
public readonly record struct PoseSample(double Time, Vector3 Position, Quaternion Rotation, Vector3 Velocity);

/// <summary>Resource paths and what each builds: a template the service copies for every networked instance.</summary>
public sealed class NetworkPrefabs
{
    readonly Dictionary<string, Func<SceneObject?>> _builders = new(StringComparer.Ordinal);

    /// <summary>Registers <paramref name="template"/> (built when first needed) under <paramref name="path"/>.</summary>
    public void Register(string path, Func<SceneObject?> template) => _builders[path] = template;

    public bool Has(string path) => _builders.ContainsKey(path);

    /// <summary>The template of <paramref name="path"/>; null when nothing is registered or it cannot be built.</summary>
    public SceneObject? Template(string path) => _builders.TryGetValue(path, out var build) ? build() : null;

    /// <summary>
    /// A live copy of <paramref name="path"/>'s template at a pose, with its network view (added when the
    /// template has none); null when nothing is registered under the path.
    /// </summary>
    public NetworkView? Build(GameEngine engine, string path, Vector3 position, Quaternion rotation)
    {
        if (Template(path) is not { } template)
            return null;
        var copy = engine.Instantiate(template);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.SetActive(true);
        return copy.GetBehaviour<NetworkView>() ?? copy.AddBehaviour<NetworkView>();
    }

    public void Clear() => _builders.Clear();
}

/// <summary>No room service: stays disconnected and never reports anything.</summary>
public sealed class NoNetwork : INetworkService
{
    public ClientState State => ClientState.Disconnected;
    public bool IsConnected => false;
    public bool InRoom => false;
    public string? RoomName => null;
    public int LocalPlayerId => 0;
    public int PlayerIndex => 0;
    public string PlayerName { get; set; } = "";
    public int PlayerCount => 0;
    public int PingMs => 0;

    /// <summary>A fresh, unused table each time: one stand-in serves every engine, on any thread, and builds nothing.</summary>
    public NetworkPrefabs Prefabs => new();
    public IReadOnlyCollection<NetworkView> Views => Array.Empty<NetworkView>();

    public event Action? LobbyJoined { add { } remove { } }
    public event Action<string>? JoinRandomFailed { add { } remove { } }
    public event Action? RoomJoined { add { } remove { } }
    public event Action<string>? ConnectionLost { add { } remove { } }

    public void Connect() { }
    public void JoinRandomRoom() { }
    public void CreateRoom() { }
    public void LeaveRoom() { }
    public void Disconnect() { }
    public NetworkView? Instantiate(string resourcePath, Vector3 position, Quaternion rotation, int group = 0) => null;
    public bool Destroy(NetworkView view) => false;
    public bool CallEveryPlayer(NetworkView view, string method, int argument) => false;
    public void SendPose(NetworkView view, PoseSample pose) { }
    public void Poll() { }
}
