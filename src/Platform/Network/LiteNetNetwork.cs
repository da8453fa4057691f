/*
 * Connects the game to a room server over UDP and keeps local copies of the room's objects.
 * Connect opens the link, OnConnected greets the server, and the answers lead State through lobby
 * and joining to the room. Poll pumps the library's events: a packet passes through Receive, which
 * decodes it, to Handle, which changes the state and raises the game's events. Outgoing messages
 * go through Send, which shares one buffer. The server numbers spawned objects, so a new view
 * waits in _pending under its request until the number arrives and then moves to _views.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using LiteNetLib;
using Wire = DrivingSchool.Net;

namespace DrivingSchool.Platform.Network;

/// <summary>
/// The client of a room server over UDP. It behaves to the game as <see cref="InProcessNetwork"/> does:
/// the library's events fire only inside <see cref="Poll"/>, so everything the server sends is handled on
/// the frame thread. A packet from the server that is no message is dropped and counted.
/// </summary>
public sealed class LiteNetNetwork : INetworkService, IDisposable
{
    /// <summary>How often the round trip is measured, seconds.</summary>
    public const double PingInterval = 1.0;

    /// <summary>
    /// Sent in the greeting when the player's own name does not pass the wire's check, so that an
    /// unset name does not prevent connecting.
    /// </summary>
    const string FallbackName = "Player";

    readonly GameEngine _engine;
    readonly string _host;
    readonly int _port;
    readonly EventBasedNetListener _listener = new();
    readonly NetManager _manager;
    /// <summary>
    /// Keyed by the number the room gave, for this player's views and the others' alike.
    /// </summary>
    readonly Dictionary<int, NetworkView> _views = [];
    // Views this player made whose number the room has not given yet, by request; what was sent through
    // them meanwhile waits for the number.
    readonly Dictionary<int, Pending> _pending = [];
    /// <summary>
    /// Player ids, this player's included. As a set it counts a player once even if the server
    /// names them twice.
    /// </summary>
    readonly HashSet<int> _members = [];
    readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Reused by Send for each message, so sending must stay on one thread.
    /// </summary>
    readonly byte[] _buffer = new byte[Wire.Protocol.MaxToServerBytes];
    NetPeer? _peer;
    string _playerName = "";
    /// <summary>
    /// Set when the server confirms the join, so it is still null in JoiningRoom and LeaveRoom does
    /// nothing then.
    /// </summary>
    string? _room;
    int _place;
    /// <summary>
    /// Not reset between rooms, so a late answer to an old request cannot match a newer view.
    /// </summary>
    int _nextRequest;
    double _nextPing;
    bool _sentReliable;
    /// <summary>
    /// True while this side shuts the link down; OnDisconnected then keeps quiet instead of
    /// reporting a loss.
    /// </summary>
    bool _leaving;
    /// <summary>
    /// The reason left by Drop for the next Poll, which reports it once.
    /// </summary>
    string? _dropped;

    /// <summary>
    /// A spawn the server has not answered. Calls keep their order for sending later, and Destroyed
    /// records a wish that cannot be sent without a number.
    /// </summary>
    sealed class Pending(NetworkView view)
    {
        public NetworkView View { get; } = view;
        public List<(Wire.RemoteMethod Method, int Argument)> Calls { get; } = [];
        public bool Destroyed { get; set; }
    }

    public LiteNetNetwork(GameEngine engine, string host, int port)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        _host = host;
        _port = port;
        // AutoRecycle is off, so the receive handler must return each reader itself. It does so in
        // a finally block, after Receive has finished with the span that points into the reader's
        // data.
        _manager = new NetManager(_listener) { ChannelsCount = Wire.Protocol.ChannelCount, AutoRecycle = false };
        _listener.PeerConnectedEvent += OnConnected;
        _listener.PeerDisconnectedEvent += (_, info) => OnDisconnected(info);
        _listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            try
            {
                Receive(reader.GetRemainingBytesSpan());
            }
            finally
            {
                reader.Recycle();
            }
        };
    }

    /// <summary>"HOST:PORT" as host and port; false for anything else.</summary>
    public static bool TryParseAddress(string? text, out string host, out int port)
    {
        host = "";
        port = 0;
        // The last colon is the separator, so "[::1]:9050" gives host "::1" and port 9050, while
        // ":9050" fails because the colon stands at index 0.
        int colon = text?.LastIndexOf(':') ?? -1;
        if (text is null || colon <= 0)
            return false;
        host = text[..colon].Trim('[', ']');
        // NumberStyles.None refuses signs and spaces. The out values may be partly filled on
        // failure, so use them after a true result only.
        return host.Length > 0
            && int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port)
            && port is > 0 and <= IPEndPoint.MaxPort;
    }

    public ClientState State { get; private set; } = ClientState.Disconnected;
    public bool IsConnected => State is ClientState.InLobby or ClientState.JoiningRoom or ClientState.InRoom;
    public bool InRoom => State == ClientState.InRoom;
    public string? RoomName => InRoom ? _room : null;
    public int LocalPlayerId { get; private set; }
    public int PlayerIndex => InRoom ? _place : 0;
    public int PlayerCount => InRoom ? _members.Count : 0;
    /// <summary>
    /// The last measured round trip, 0 until the first answer and again after the link is lost.
    /// </summary>
    public int PingMs { get; private set; }
    public NetworkPrefabs Prefabs { get; } = new();
    public IReadOnlyCollection<NetworkView> Views => _views.Values;

    /// <summary>Server packets dropped because they were no message.</summary>
    public int MalformedPackets { get; private set; }

    /// <summary>Requests the server refused (its reasons are logged).</summary>
    public int Refusals { get; private set; }

    public string PlayerName
    {
        get => _playerName;
        set
        {
            _playerName = value ?? "";
            // The room shows the new name to the others; a name outside the wire's limits stays local.
            if (LocalPlayerId != 0 && IsConnected && Wire.Protocol.IsPlayerName(_playerName))
                Send(new Wire.SetName(_playerName));
        }
    }

    public event Action? LobbyJoined;
    public event Action<string>? JoinRandomFailed;
    public event Action? RoomJoined;
    public event Action<string>? ConnectionLost;

    public void Connect()
    {
        if (State is not (ClientState.Disconnected or ClientState.ConnectionLost))
            return;
        State = ClientState.Connecting;
        // Zero means the server has not welcomed this player yet; the lobby message, the name
        // change and the ping test for it.
        LocalPlayerId = 0;
        PingMs = 0;
        // The manager may still be running after the server side was lost, and is then used again.
        // A failed start raises ConnectionLost before Connect returns.
        if (!_manager.IsRunning && !_manager.Start())
        {
            Lost("no socket for the network");
            return;
        }
        _engine.Log.Info($"network: connecting to the room server at {_host}:{_port}");
        // The peer exists before the link is up. Send drops messages until it is connected, so the
        // greeting waits for OnConnected.
        _peer = _manager.Connect(_host, _port, Wire.Protocol.ConnectionKey);
        _manager.TriggerUpdate();
    }

    public void JoinRandomRoom()
    {
        if (State != ClientState.InLobby)
            return;
        State = ClientState.JoiningRoom;
        Send(new Wire.JoinRandom());
    }

    public void CreateRoom()
    {
        if (State != ClientState.InLobby)
            return;
        State = ClientState.JoiningRoom;
        Send(new Wire.CreateRoom());
    }

    public void LeaveRoom()
    {
        if (_room is null)
            return;
        // The server is told before the room is forgotten, and State returns to the lobby without
        // waiting for an answer.
        Send(new Wire.LeaveRoom());
        ForgetRoom();
        if (IsConnected)
            State = ClientState.InLobby;
    }

    public void Disconnect()
    {
        if (State is ClientState.Disconnected)
            return;
        // The leave message is queued while the peer is still there, and TriggerUpdate pushes it
        // out before DisconnectAll and Stop end the link.
        LeaveRoom();
        _leaving = true;
        State = ClientState.Leaving;
        _manager.TriggerUpdate();
        _manager.DisconnectAll();
        _peer = null;
        _manager.Stop();
        _leaving = false;
        State = ClientState.Disconnected;
    }

    public void Dispose() => Disconnect();

    public NetworkView? Instantiate(string resourcePath, Vector3 position, Quaternion rotation, int group = 0)
    {
        if (!InRoom)
            return null;
        // The group travels as one byte, so it must be 0 to 255; the cast below relies on this
        // check.
        if (!Wire.Protocol.IsResourcePath(resourcePath) || group is < 0 or > byte.MaxValue)
        {
            _engine.Log.Warn($"network: '{resourcePath}' (group {group}) cannot travel to the room");
            return null;
        }
        var view = Build(resourcePath, position, rotation);
        if (view is null)
            return null;
        // Request 7 gives the view the temporary id -7 and the entry _pending[7]. Destroy and
        // CallEveryPlayer negate the id to find that entry, and a negative id cannot collide with
        // the positive numbers SendPose expects from the room.
        int request = ++_nextRequest;
        // Until the room numbers it, the view goes by the negated request, so it already counts as this player's.
        view.Bind(this, -request, LocalPlayerId, resourcePath);
        _pending[request] = new Pending(view);
        Send(new Wire.Instantiate(request, resourcePath, position, rotation, (byte)group));
        return view;
    }

    public bool Destroy(NetworkView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (_room is null || !view.IsMine || view.Service != this)
        {
            _engine.Log.Warn($"network: destroying view {view.ViewId} of player {view.OwnerId} is refused; player {LocalPlayerId} does not own it");
            return false;
        }
        // An unnumbered view is just marked, and Made tells the server once the number is known.
        // If the view is in neither table, the result is false and the object is left alone.
        if (view.ViewId < 0 && _pending.TryGetValue(-view.ViewId, out var pending))
            pending.Destroyed = true;
        else if (_views.Remove(view.ViewId))
            Send(new Wire.Destroy(view.ViewId));
        else
            return false;
        view.Object.Destroy();
        return true;
    }

    public bool CallEveryPlayer(NetworkView view, string method, int argument)
    {
        ArgumentNullException.ThrowIfNull(view);
        // Methods travel as codes, so a name that RemoteMethods cannot parse is refused even for
        // the owner.
        if (_room is null || !view.IsMine || view.Service != this || !Wire.RemoteMethods.TryParse(method, out var code))
        {
            _engine.Log.Warn($"network: the call '{method}' through view {view.ViewId} is refused; player {LocalPlayerId} does not own it or the room does not relay it");
            return false;
        }
        // Calls made before the number arrives are queued, and Made sends them in the same order.
        if (view.ViewId < 0 && _pending.TryGetValue(-view.ViewId, out var pending))
            pending.Calls.Add((code, argument));
        else if (_views.ContainsKey(view.ViewId))
            Send(new Wire.RemoteCall(view.ViewId, code, argument));
        else
            return false;
        // The local handler runs now, also for a queued call. Handle skips the echo from the
        // server, so the method does not run twice here.
        view.Receive(method, argument);
        return true;
    }

    public void SendPose(NetworkView view, PoseSample pose)
    {
        // A pose before the room numbered the view is dropped: the next one is due in a moment.
        if (_room is null || !view.IsMine || view.ViewId <= 0 || !IsFinite(pose))
            return;
        // The sender's clock travels as the sequence, in milliseconds: it orders the poses and times them.
        uint sequence = (uint)Math.Max(0, Math.Round(pose.Time * 1000));
        Send(new Wire.Pose(view.ViewId, sequence, pose.Position, pose.Rotation, pose.Velocity, Vector3.Zero));
    }

    /// <summary>The link breaks without a word, as a crash or a pulled cable would: the room sees this player go when it times out, and this player hears of it at the next poll.</summary>
    internal void Drop(string reason)
    {
        // State changes at once, but the room and its views remain until the next Poll calls Lost.
        _leaving = true;
        _manager.Stop(sendDisconnectMessages: false);
        _leaving = false;
        _peer = null;
        State = ClientState.ConnectionLost;
        _dropped = reason;
    }

    public void Poll()
    {
        // A dropped link is reported first and ends this poll, as the manager has been stopped.
        if (_dropped is { } reason)
        {
            _dropped = null;
            Lost(reason);
            return;
        }
        // The listener's handlers run inside this call, so State may have changed by the time the
        // ping is considered.
        _manager.PollEvents();
        double now = _clock.Elapsed.TotalSeconds;
        if (IsConnected && LocalPlayerId != 0 && now >= _nextPing)
        {
            // Counted from now rather than from the missed time, so a long stall is followed by
            // one ping and not a burst.
            _nextPing = now + PingInterval;
            Send(new Wire.Ping(_clock.ElapsedTicks));
        }
        // Reliable traffic goes out now rather than at the library's next tick.
        if (_sentReliable)
        {
            // One flag covers the frame: several reliable messages since the last poll cause a
            // single update.
            _sentReliable = false;
            _manager.TriggerUpdate();
        }
    }

    void Send(Wire.Message message)
    {
        // Without a connected peer the message is dropped silently, so callers need not check the
        // link first.
        if (_peer is not { ConnectionState: ConnectionState.Connected } peer)
            return;
        int length = Wire.Protocol.Encode(message, _buffer);
        var delivery = Wire.Protocol.DeliveryOf(message.Kind);
        peer.Send(_buffer, 0, length, Wire.Protocol.ChannelOf(delivery),
            delivery == Wire.Delivery.UnreliableSequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
        if (delivery == Wire.Delivery.ReliableOrdered)
            _sentReliable = true;
    }

    void OnConnected(NetPeer peer)
    {
        // A connection that completes after the game has stopped connecting gets no greeting.
        if (State != ClientState.Connecting)
            return;
        _peer = peer;
        Send(new Wire.Hello(Wire.Protocol.Version, Wire.Protocol.IsPlayerName(_playerName) ? _playerName : FallbackName));
    }

    void OnDisconnected(DisconnectInfo info)
    {
        // A link already reported as lost is not reported again.
        if (_leaving || State is ClientState.Disconnected or ClientState.ConnectionLost)
            return;
        Lost(info.Reason.ToString());
    }

    void Lost(string reason)
    {
        _peer = null;
        // The room is cleared and State is set before the event fires, so a handler can call
        // Connect directly; Connect accepts ConnectionLost as a starting state.
        ForgetRoom();
        State = ClientState.ConnectionLost;
        PingMs = 0;
        _engine.Log.Warn($"network: the link to {_host}:{_port} is lost ({reason})");
        ConnectionLost?.Invoke(reason);
    }

    internal void Receive(ReadOnlySpan<byte> packet)
    {
        var decoded = Wire.Protocol.Decode(packet, Wire.Direction.ToClient);
        if (decoded.Message is not { } message)
        {
            MalformedPackets++;
            _engine.Log.Warn($"network: a server packet was dropped ({decoded.Refusal})");
            return;
        }
        // An exception from a game handler is logged here and does not escape into the library's
        // event loop, so later packets are still handled.
        try
        {
            Handle(message);
        }
        catch (Exception e)
        {
            _engine.Log.Error($"network: handling {message.Kind} failed: {e}");
        }
    }

    void Handle(Wire.Message message)
    {
        switch (message)
        {
            // The welcome brings the player id and the lobby message opens the lobby. The second
            // is ignored until the first has arrived.
            case Wire.Welcome welcome when State == ClientState.Connecting:
                LocalPlayerId = welcome.PlayerId;
                break;
            case Wire.Lobby when State == ClientState.Connecting && LocalPlayerId != 0:
                State = ClientState.InLobby;
                // Zero makes the first ping due at once instead of one interval later.
                _nextPing = 0;
                LobbyJoined?.Invoke();
                break;
            case Wire.JoinFailed failed when State == ClientState.JoiningRoom:
                // Back to the lobby before the event, so a handler may call CreateRoom or try
                // again right away.
                State = ClientState.InLobby;
                JoinRandomFailed?.Invoke(failed.Reason == Wire.JoinFailure.RoomFull ? "no open room" : failed.Reason.ToString());
                break;
            case Wire.Joined joined when State == ClientState.JoiningRoom:
                Entered(joined);
                break;
            case Wire.MemberJoined member when InRoom:
                _members.Add(member.PlayerId);
                break;
            case Wire.MemberLeft member when InRoom:
                _members.Remove(member.PlayerId);
                break;
            case Wire.Instantiated made when InRoom:
                Made(made);
                break;
            // No room check is needed: after ForgetRoom the table is empty and the lookup finds
            // nothing.
            case Wire.Destroyed destroyed:
                if (_views.Remove(destroyed.ViewId, out var gone) && !gone.Object.IsDestroyed)
                    gone.Object.Destroy();
                break;
            case Wire.RelayedCall call when call.Sender != LocalPlayerId:
                // The echo of this player's own call is skipped: its handler ran inside the send.
                Live(call.ViewId)?.Receive(Wire.RemoteMethods.Name(call.Method), call.Argument);
                break;
            case Wire.Pose pose:
                // Poses for this player's own views are ignored, as the owner's side is where they
                // come from.
                if (Live(pose.ViewId) is { IsMine: false } target)
                    target.GetBehaviour<NetworkPose>()?.Receive(new PoseSample(pose.Sequence / 1000.0, pose.Position, pose.Rotation, pose.Velocity));
                break;
            case Wire.Pong pong:
                // The server returns the tick count this client sent, so both readings come from
                // one clock. At 10,000,000 ticks a second, a difference of 420,000 gives 42 ms.
                PingMs = (int)Math.Round(Stopwatch.GetElapsedTime(pong.ClientTime, _clock.ElapsedTicks).TotalMilliseconds);
                break;
            case Wire.Refused refused:
                Refusals++;
                // A refused spawn is matched by its request so that its local copy can be removed.
                // Other refusals are counted and logged.
                if (refused.Of == Wire.MessageKind.Instantiate && refused.RequestId > 0 && _pending.Remove(refused.RequestId, out var unmade))
                    Unmade(unmade, refused.Reason);
                else
                    _engine.Log.Warn($"network: the room refused a {refused.Of} ({refused.Reason})");
                break;
        }
    }

    void Entered(Wire.Joined joined)
    {
        _room = joined.Room;
        _place = joined.Place;
        _members.Clear();
        foreach (var member in joined.Members)
            _members.Add(member.PlayerId);
        // Added whether or not the server listed this player, so the count includes the local
        // player.
        _members.Add(LocalPlayerId);
        // The copies are made before State changes and RoomJoined fires, so handlers find the room
        // already filled.
        foreach (var o in joined.Objects)
            Copy(o.ViewId, o.Owner, o.Path, o.Position, o.Rotation);
        State = ClientState.InRoom;
        _engine.Log.Info($"network: in room '{_room}' at place {_place} with {_members.Count} players");
        RoomJoined?.Invoke();
    }

    void Made(Wire.Instantiated made)
    {
        // Another player's spawn needs a new copy, while this player's own already has one and
        // lacks just its number.
        if (made.Owner != LocalPlayerId)
        {
            Copy(made.ViewId, made.Owner, made.Path, made.Position, made.Rotation);
            return;
        }
        if (!_pending.Remove(made.RequestId, out var pending))
            return;
        // The server now holds an object that is gone here, so it must be told; otherwise the
        // others would keep their copies. The queued calls are dropped with it.
        if (pending.Destroyed || pending.View.Object.IsDestroyed)
        {
            Send(new Wire.Destroy(made.ViewId));
            return;
        }
        // Binding again replaces the temporary id, for example -7 by 42. The view must be bound
        // and stored before the waiting calls go out under the new number.
        pending.View.Bind(this, made.ViewId, LocalPlayerId, made.Path);
        _views[made.ViewId] = pending.View;
        foreach (var (method, argument) in pending.Calls)
            Send(new Wire.RemoteCall(made.ViewId, method, argument));
    }

    /// <summary>
    /// A spawn the room will never number: the local copy goes, with the calls that waited for its number,
    /// as the others never see it.
    /// </summary>
    void Unmade(Pending pending, Wire.RefusalReason reason)
    {
        var view = pending.View;
        _engine.Log.Warn($"network: the room refused to spawn '{view.ResourcePath}' ({reason}); the local copy is removed"
            + (pending.Calls.Count > 0 ? $" with {pending.Calls.Count} calls that waited for it" : ""));
        // The game may have destroyed the object while the request was under way.
        if (!view.Object.IsDestroyed)
            view.Object.Destroy();
    }

    void Copy(int viewId, int owner, string path, Vector3 position, Quaternion rotation)
    {
        // A number already known keeps its first copy, so a repeated spawn does not build a second
        // object.
        if (_views.ContainsKey(viewId))
            return;
        if (Build(path, position, rotation) is { } view)
        {
            view.Bind(this, viewId, owner, path);
            _views[viewId] = view;
        }
        else
        {
            // Without a view, later calls and poses for this number find no target and do nothing.
            _engine.Log.Warn($"network: nothing is registered to build '{path}'");
        }
    }

    NetworkView? Live(int viewId) => NetworkView.LiveIn(_views, viewId);

    /// <summary>The copies of this room's objects go with it.</summary>
    void ForgetRoom()
    {
        // Unnumbered views are in _pending and not in _views, so both tables are walked. Concat
        // reads them lazily, so they are cleared after the loop.
        foreach (var view in _views.Values.Concat(_pending.Values.Select(p => p.View)))
        {
            if (!view.Object.IsDestroyed)
                view.Object.Destroy();
        }
        _views.Clear();
        _pending.Clear();
        _members.Clear();
        _room = null;
        _place = 0;
    }

    NetworkView? Build(string path, Vector3 position, Quaternion rotation) => Prefabs.Build(_engine, path, position, rotation);

    /// <summary>
    /// One NaN or infinite component in position, rotation or velocity is enough to hold the whole
    /// pose back.
    /// </summary>
    static bool IsFinite(PoseSample pose) =>
        float.IsFinite(pose.Position.X) && float.IsFinite(pose.Position.Y) && float.IsFinite(pose.Position.Z)
        && float.IsFinite(pose.Rotation.X) && float.IsFinite(pose.Rotation.Y) && float.IsFinite(pose.Rotation.Z) && float.IsFinite(pose.Rotation.W)
        && float.IsFinite(pose.Velocity.X) && float.IsFinite(pose.Velocity.Y) && float.IsFinite(pose.Velocity.Z);
}
