/*
 * Connects one engine to a hub in the same process: requests call the hub directly, and answers
 * come back as messages in an inbox. Connect, JoinRandomRoom and CreateRoom move State to a
 * waiting value, and the matching message completes the step when Poll passes it to Handle, which
 * also raises the events. The game must therefore keep polling, and must wait for the lobby before
 * it asks for a room. Spawning, destroying and calling act on the local copy at once, while the
 * other members hear of them through their own inboxes.
 */
using System.Numerics;

namespace DrivingSchool.Platform.Network;

/// <summary>
/// One engine's client of an <see cref="InProcessRoomHub"/>. What the hub sends waits in an inbox
/// until this engine's clock has run the hub's delay past it, and is handed out by <see cref="Poll"/>.
/// </summary>
public sealed class InProcessNetwork : INetworkService
{
    readonly InProcessRoomHub _hub;
    readonly GameEngine _engine;
    /// <summary>
    /// First in, first out: Poll looks at the head alone, so a message never overtakes one queued
    /// before it, even if its due time is earlier.
    /// </summary>
    readonly Queue<(double Due, HubMessage Message)> _inbox = new();
    readonly Dictionary<int, NetworkView> _views = [];
    /// <summary>
    /// Held from the moment the hub admits this player, which is before State reaches InRoom. The
    /// public room properties test InRoom so that the gap does not show.
    /// </summary>
    InProcessRoomHub.Room? _room;
    int _playerCount;

    public InProcessNetwork(InProcessRoomHub hub, GameEngine engine)
    {
        _hub = hub ?? throw new ArgumentNullException(nameof(hub));
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
    }

    public ClientState State { get; private set; } = ClientState.Disconnected;
    public bool IsConnected => State is ClientState.InLobby or ClientState.JoiningRoom or ClientState.InRoom;
    public bool InRoom => State == ClientState.InRoom;
    public string? RoomName => InRoom ? _room?.Name : null;
    public int LocalPlayerId { get; private set; }
    public int PlayerIndex => InRoom ? Place : 0;

    /// <summary>The place the hub gave this player in its room.</summary>
    internal int Place { get; set; }

    public string PlayerName { get; set; } = "";
    public int PlayerCount => InRoom ? _playerCount : 0;
    /// <summary>
    /// The hub's delay is one way and in seconds, so the round trip in milliseconds is delay * 2 *
    /// 1000: a delay of 0.05 gives 100.
    /// </summary>
    public int PingMs => IsConnected ? (int)Math.Round(_hub.Delay * 2000) : 0;
    public NetworkPrefabs Prefabs { get; } = new();
    public IReadOnlyCollection<NetworkView> Views => _views.Values;

    public event Action? LobbyJoined;
    // Joining a random room opens one when none is open, so it never fails here.
    public event Action<string>? JoinRandomFailed { add { } remove { } }
    public event Action? RoomJoined;
    public event Action<string>? ConnectionLost;

    public void Connect()
    {
        if (State is not (ClientState.Disconnected or ClientState.ConnectionLost))
            return;
        State = ClientState.Connecting;
        // Each connection gets a fresh id. The hub decides ownership by this id, so it must not
        // change while the player is in a room.
        LocalPlayerId = _hub.NewPlayerId();
        Enqueue(new LobbyOpened());
    }

    public void JoinRandomRoom()
    {
        if (State != ClientState.InLobby)
            return;
        State = ClientState.JoiningRoom;
        Entered(_hub.JoinRandom(this));
    }

    public void CreateRoom()
    {
        if (State is not (ClientState.InLobby or ClientState.JoiningRoom))
            return;
        State = ClientState.JoiningRoom;
        Entered(_hub.Create(this));
    }

    /// <summary>
    /// The hub has already queued the room's objects and the member count when this runs.
    /// RoomEntered goes in behind them, so the views are built and the count is set before
    /// RoomJoined fires.
    /// </summary>
    void Entered(InProcessRoomHub.Room room)
    {
        _room = room;
        Enqueue(new RoomEntered(room.Name));
    }

    public void LeaveRoom()
    {
        if (_room is null)
            return;
        // The hub takes this player's objects out of the room and tells the remaining members.
        // ForgetRoom then clears the local copies, the other players' included.
        _hub.Leave(_room, this);
        _room = null;
        ForgetRoom();
        if (IsConnected)
            State = ClientState.InLobby;
    }

    public void Disconnect()
    {
        LeaveRoom();
        // Undelivered messages belong to the link that ends here; a LobbyOpened left behind could
        // otherwise complete a later Connect too early.
        _inbox.Clear();
        State = ClientState.Disconnected;
    }

    /// <summary>The link breaks as a network would break it: the room sees this player go, and this player hears of it at the next poll.</summary>
    public void Drop(string reason)
    {
        if (_room != null)
            _hub.Leave(_room, this);
        _room = null;
        _inbox.Clear();
        State = ClientState.ConnectionLost;
        // Negative infinity is due at whatever time the clock shows, so the loss skips the hub's
        // delay. The views stay until this message is handled.
        _inbox.Enqueue((double.NegativeInfinity, new LinkLost(reason)));
    }

    public NetworkView? Instantiate(string resourcePath, Vector3 position, Quaternion rotation, int group = 0)
    {
        if (!InRoom || _room is null)
            return null;
        // Building comes before the hub is told, so a path that cannot be built leaves no object
        // in the room.
        var view = Build(resourcePath, position, rotation);
        if (view is null)
            return null;
        // The hub announces the spawn to the other members and not to this one, so the view is
        // bound and stored here.
        int id = _hub.AddObject(_room, this, resourcePath, position, rotation);
        view.Bind(this, id, LocalPlayerId, resourcePath);
        _views[id] = view;
        return view;
    }

    public bool Destroy(NetworkView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        // The order matters: RemoveObject changes the room, so it is reached after the local
        // checks pass, and it tests the owner again by player id.
        if (_room is null || !view.IsMine || !_hub.RemoveObject(_room, this, view.ViewId))
        {
            _engine.Log.Warn($"network: destroying view {view.ViewId} of player {view.OwnerId} is refused; player {LocalPlayerId} does not own it");
            return false;
        }
        _views.Remove(view.ViewId);
        view.Object.Destroy();
        return true;
    }

    public bool CallEveryPlayer(NetworkView view, string method, int argument)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (_room is null || !view.IsMine || !_hub.Relay(_room, this, view.ViewId, method, argument))
        {
            _engine.Log.Warn($"network: the call '{method}' through view {view.ViewId} is refused; player {LocalPlayerId} does not own it");
            return false;
        }
        // The hub relays to the others alone, so the local handler runs here, at once, ahead of
        // the delayed copies.
        view.Receive(method, argument);
        return true;
    }

    public void SendPose(NetworkView view, PoseSample pose)
    {
        // The hub also keeps the pose as the object's place for late joiners, even when the copy
        // for a member is lost on the way.
        if (_room != null && view.IsMine)
            _hub.Pose(_room, this, view.ViewId, pose);
    }

    /// <summary>
    /// The hub calls this on the receiving client, so the due time is on the receiver's clock: at
    /// time 10.0 with a delay of 0.05 the message is due at 10.05.
    /// </summary>
    internal void Enqueue(HubMessage message) => _inbox.Enqueue((_engine.Time.UnscaledTime + _hub.Delay, message));

    public void Poll()
    {
        double now = _engine.Time.UnscaledTime;
        // A handler may leave the room or send; what it adds waits for the next poll.
        int count = _inbox.Count;
        // With three messages due and a handler that adds a fourth, count lets three through.
        // TryPeek is still needed, as a handler may disconnect and empty the inbox; the first
        // message not yet due ends the loop.
        while (count-- > 0 && _inbox.TryPeek(out var next) && next.Due <= now)
        {
            // Taken out before it is handled, so a message whose handler throws is logged and not
            // tried again at the next poll.
            _inbox.Dequeue();
            try
            {
                Handle(next.Message);
            }
            catch (Exception e)
            {
                _engine.Log.Error($"network: handling {next.Message.GetType().Name} failed: {e}");
            }
        }
    }

    void Handle(HubMessage message)
    {
        // The guards skip messages that no longer fit, such as a spawn that arrives while no room
        // is held.
        switch (message)
        {
            case LobbyOpened when State == ClientState.Connecting:
                State = ClientState.InLobby;
                LobbyJoined?.Invoke();
                break;
            case RoomEntered when _room != null:
                State = ClientState.InRoom;
                RoomJoined?.Invoke();
                break;
            case LinkLost lost:
                // The views go before the event fires, so its handlers see the room already gone.
                ForgetRoom();
                ConnectionLost?.Invoke(lost.Reason);
                break;
            case MembersChanged members:
                _playerCount = members.Count;
                break;
            case Spawned spawned when _room != null:
                if (Build(spawned.Path, spawned.Position, spawned.Rotation) is { } view)
                {
                    view.Bind(this, spawned.ViewId, spawned.Owner, spawned.Path);
                    _views[spawned.ViewId] = view;
                }
                else
                {
                    _engine.Log.Warn($"network: nothing is registered to build '{spawned.Path}'");
                }
                break;
            case Destroyed destroyed:
                // The view may be missing because its path could not be built, and the game may
                // have destroyed the object itself.
                if (_views.Remove(destroyed.ViewId, out var gone) && !gone.Object.IsDestroyed)
                    gone.Object.Destroy();
                break;
            case Called call:
                if (Live(call.ViewId) is { } target)
                    target.Receive(call.Method, call.Argument);
                break;
            case Posed posed:
                Live(posed.ViewId)?.GetBehaviour<NetworkPose>()?.Receive(posed.Pose);
                break;
        }
    }

    NetworkView? Live(int viewId) => NetworkView.LiveIn(_views, viewId);

    /// <summary>The copies of this room's objects go with it.</summary>
    void ForgetRoom()
    {
        // The dictionary is cleared after the loop because it cannot be changed while it is being
        // enumerated.
        foreach (var view in _views.Values)
        {
            if (!view.Object.IsDestroyed)
                view.Object.Destroy();
        }
        _views.Clear();
        _playerCount = 0;
    }

    NetworkView? Build(string path, Vector3 position, Quaternion rotation) => Prefabs.Build(_engine, path, position, rotation);
}
