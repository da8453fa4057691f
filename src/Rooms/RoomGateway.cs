using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using DrivingSchool.Net;
using LiteNetLib;

namespace DrivingSchool.Rooms;

/// <summary>
/// The silo's UDP door for game clients: one LiteNetLib server, one session per client. Its own thread
/// polls the socket and does all session work; grain answers and room events are queued to that thread,
/// so sessions need no locks. Each session's requests reach the rooms one after the other, in the order
/// the client sent them. A packet that is no message is dropped and counted; one that breaks a rule is
/// refused, counted and told.
/// </summary>
public sealed partial class RoomGateway : IRoomObserver, IDisposable
{
    sealed class Session(NetPeer peer)
    {
        public NetPeer Peer { get; } = peer;
        public int PlayerId { get; set; }
        public string Name { get; set; } = "";
        public bool Welcomed => PlayerId != 0;

        /// <summary>The room whose events reach this client; set when its Joined packet goes out.</summary>
        public string? Room { get; set; }

        /// <summary>The room a join is under way to; its Joined packet is the one event let through before.</summary>
        public string? Joining { get; set; }

        /// <summary>The room the grains count this player in; read and written only by the session's own chain of requests.</summary>
        public string? RoomOfRecord { get; set; }

        public bool HelloSeen { get; set; }

        /// <summary>The views this player owns, as the room told: poses for any other are refused here.</summary>
        public HashSet<int> Owned { get; } = [];

        /// <summary>When the remote calls sent on to the room and not yet echoed came, oldest first.</summary>
        public Queue<long> CallsInFlight { get; } = [];

        public Task Chain { get; set; } = Task.CompletedTask;
        public TokenBucket Poses;
        public TokenBucket Calls;
        public TokenBucket Others;
    }

    /// <summary>The newest pose of each view, for the room grain.</summary>
    sealed class PosesToRoom
    {
        public Dictionary<int, MemberPose> Newest { get; } = [];

        /// <summary>When the oldest of them came.</summary>
        public long Since { get; set; }
    }

    const int PlayerIdBlock = 4096;
    const int JoinAttempts = 3;

    // Other gateways' players see this one's through the room: a little later than the library's own
    // send tick at most. The room's snapshot alone can wait longer.
    const int PosesToOtherGatewaysMs = 15;
    const int PosesForSnapshotMs = 500;

    readonly IGrainFactory _grains;
    readonly GatewayLimits _limits;
    readonly ILogger _log;
    readonly EventBasedNetListener _listener = new();
    readonly NetManager _manager;
    readonly ConcurrentQueue<Action> _work = new();
    readonly AutoResetEvent _wake = new(false);
    readonly Dictionary<NetPeer, Session> _sessions = [];
    readonly Dictionary<int, Session> _byPlayer = [];
    readonly Dictionary<string, List<Session>> _byRoom = [];
    readonly RoomEventOrder _order = new();
    // Rooms this gateway no longer has players in, since when: their event order is kept a while, as
    // the room may still send to players whose leave it has not yet taken.
    readonly Dictionary<string, long> _quietRooms = [];
    readonly Dictionary<string, PosesToRoom> _posesToRoom = [];
    // Per room, how many gateways serve its players, as its latest event here said.
    readonly Dictionary<string, int> _roomGateways = [];
    readonly Lock _idLock = new();
    // Where the grains this gateway calls live, to count the calls that leave this silo.
    readonly SiloAddress _silo;
    readonly ConcurrentDictionary<string, SiloAddress> _roomSilos = new();
    volatile SiloAddress? _matchmakerSilo;
    IRoomObserver? _self;
    Thread? _thread;
    volatile bool _stopping;
    bool _sent;
    int _nextPlayerId;
    int _playerIdsLeft;

    public RoomGateway(IGrainFactory grains, GatewayLimits limits, ILogger log, SiloAddress silo)
    {
        _grains = grains;
        _silo = silo;
        _limits = limits;
        _log = log;
        _manager = new NetManager(_listener)
        {
            ChannelsCount = Protocol.ChannelCount,
            DisconnectTimeout = limits.DisconnectTimeoutMs,
            AutoRecycle = false,
        };
        _listener.ConnectionRequestEvent += request => Guarded(() => OnConnectionRequest(request));
        _listener.PeerConnectedEvent += peer => Guarded(() => OnConnected(peer));
        _listener.PeerDisconnectedEvent += (peer, _) => Guarded(() => OnDisconnected(peer));
        _listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            try
            {
                Guarded(() => OnReceive(peer, reader));
            }
            finally
            {
                reader.Recycle();
            }
        };
    }

    public GatewayStats Stats { get; } = new();

    /// <summary>The UDP port it listens on (the one the system chose when asked for 0).</summary>
    public int Port => _manager.LocalPort;

    /// <summary>Opens the socket and starts the loop; an <see cref="IOException"/> when the port cannot be had.</summary>
    public Task StartAsync(IPAddress bind, int port)
    {
        ArgumentNullException.ThrowIfNull(bind);
        _self = _grains.CreateObjectReference<IRoomObserver>(this);
        var bind6 = IPAddress.IsLoopback(bind) ? IPAddress.IPv6Loopback : IPAddress.IPv6Any;
        // No threads of the library's own: this gateway's loop receives, updates and sends, so a packet
        // is not handed from thread to thread on its way through, and reliable answers leave at once.
        if (!_manager.Start(bind, bind6, port, manualMode: true)) throw new IOException($"cannot listen on {bind} UDP port {port}");
        _thread = new Thread(Loop) { IsBackground = true, Name = "Room gateway" };
        _thread.Start();
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _thread?.Join();
        _manager.Stop();
        if (_self != null) _grains.DeleteObjectReference<IRoomObserver>(_self);
        _wake.Dispose();
    }

    const long QuietRoomKeptMs = 60_000;

    /// <summary>The library's own update period when it runs its threads.</summary>
    const double LibraryTickMs = 15;

    void Loop()
    {
        long nextSweep = 0, nextPoses = 0;
        long updatedAt = Stopwatch.GetTimestamp();
        while (!_stopping)
        {
            _manager.PollEvents();
            long now = Environment.TickCount64;
            if (now >= nextSweep)
            {
                nextSweep = now + 1000;
                Guarded(() => ForgetQuietRooms(now));
            }
            while (_work.TryDequeue(out var work)) Guarded(work);
            if (now >= nextPoses)
            {
                nextPoses = now + 5;
                Guarded(() => SendPosesToRooms(now));
            }
            // Reliable traffic goes out now; poses wait for the library's tick, so that several for one
            // client leave in one datagram, and the library's timers (resends, pings, timeouts) run then too.
            double sinceUpdate = Stopwatch.GetElapsedTime(updatedAt).TotalMilliseconds;
            if (_sent || sinceUpdate >= LibraryTickMs)
            {
                _sent = false;
                updatedAt = Stopwatch.GetTimestamp();
                _manager.ManualUpdate((float)sinceUpdate);
            }
            _wake.WaitOne(1);
        }
    }

    void ForgetQuietRooms(long now)
    {
        List<string>? quiet = null;
        foreach (var (room, since) in _quietRooms)
            if (now - since > QuietRoomKeptMs && !_byRoom.ContainsKey(room)) (quiet ??= []).Add(room);
        foreach (var room in quiet ?? [])
        {
            _quietRooms.Remove(room);
            _order.Forget(room);
            _posesToRoom.Remove(room);
            _roomGateways.Remove(room);
            _roomSilos.TryRemove(room, out _);
        }
    }

    void Guarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            // A fault in one session's handling must not stop the loop that serves the others.
            _log.LogError(e, "room gateway: a handler failed");
        }
    }

    /// <summary>Runs <paramref name="action"/> on the loop thread.</summary>
    void Post(Action action)
    {
        _work.Enqueue(action);
        _wake.Set();
    }

    Task IRoomObserver.OnRoomEvent(RoomEvent roomEvent)
    {
        Post(() => Deliver(roomEvent));
        return Task.CompletedTask;
    }

    void OnConnectionRequest(ConnectionRequest request)
    {
        if (_sessions.Count >= _limits.MaxSessions || request.AcceptIfKey(Protocol.ConnectionKey) == null)
        {
            if (_sessions.Count >= _limits.MaxSessions) request.Reject();
            Stats.CountRejected();
        }
    }

    void OnConnected(NetPeer peer)
    {
        _sessions[peer] = new Session(peer)
        {
            Poses = new TokenBucket(_limits.PosesPerSecond, _limits.PoseBurst),
            Calls = new TokenBucket(_limits.CallsPerSecond, _limits.CallBurst),
            Others = new TokenBucket(_limits.OthersPerSecond, _limits.OtherBurst),
        };
        Stats.SetSessions(_sessions.Count);
    }

    void OnDisconnected(NetPeer peer)
    {
        if (!_sessions.Remove(peer, out var session)) return;
        Stats.SetSessions(_sessions.Count);
        if (session.Welcomed) _byPlayer.Remove(session.PlayerId);
        LeaveRoomView(session);
        session.Joining = null;
        // A drop is a leave: the room destroys the player's objects for the others.
        Enqueue(session, async () =>
        {
            if (session.RoomOfRecord is { } room) await Room(room).Leave(session.PlayerId);
            session.RoomOfRecord = null;
        });
    }

    void Send(Session session, byte[] packet)
    {
        var delivery = Protocol.DeliveryOf((MessageKind)packet[0]);
        session.Peer.Send(packet, Protocol.ChannelOf(delivery),
            delivery == Delivery.UnreliableSequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
        Stats.CountOut(packet.Length);
        // Poses wait for the library's next tick (15 ms at most, well inside the clients' interpolation
        // buffer); flushing for each would send a datagram for every pose of every room.
        if (delivery == Delivery.ReliableOrdered) _sent = true;
    }

    void Send(Session session, Message message) => Send(session, Protocol.Encode(message));

    /// <summary>Runs <paramref name="work"/> after the session's earlier requests; a failure is logged, not thrown.</summary>
    void Enqueue(Session session, Func<Task> work) => session.Chain = Then(session.Chain, work);

    async Task Then(Task before, Func<Task> work)
    {
        await before;
        try
        {
            await work();
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "room gateway: a room request failed");
        }
    }

    async Task ReserveIds()
    {
        int first = await Matchmaker().ReservePlayerIds(PlayerIdBlock);
        _matchmakerSilo = await Locate(_grains.GetGrain<IMatchmakerGrain>(0)) ?? _matchmakerSilo;
        lock (_idLock)
        {
            _nextPlayerId = first;
            _playerIdsLeft = PlayerIdBlock;
        }
    }

    async Task<int> NextPlayerId()
    {
        while (true)
        {
            lock (_idLock)
            {
                if (_playerIdsLeft > 0)
                {
                    _playerIdsLeft--;
                    return _nextPlayerId++;
                }
            }
            await ReserveIds();
        }
    }

    /// <summary>The room's grain, for one call, counted by where the room lives.</summary>
    IRoomGrain Room(string room)
    {
        CountCall(_roomSilos.TryGetValue(room, out var silo) ? silo : null);
        return _grains.GetGrain<IRoomGrain>(room);
    }

    /// <summary>The matchmaker, for one call, counted by where it lives.</summary>
    IMatchmakerGrain Matchmaker()
    {
        CountCall(_matchmakerSilo);
        return _grains.GetGrain<IMatchmakerGrain>(0);
    }

    void CountCall(SiloAddress? at) => Stats.CountGrainCall(at == null ? null : !at.Equals(_silo));

    /// <summary>Learns where a room the session just joined lives; it stays there while it has players.</summary>
    async Task LocateRoom(string room)
    {
        if (await Locate(_grains.GetGrain<IRoomGrain>(room)) is { } silo) _roomSilos[room] = silo;
    }

    async Task<SiloAddress?> Locate(IAddressable grain)
    {
        try
        {
            return await _grains.GetGrain<IManagementGrain>(0).GetActivationAddress(grain);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only the count of calls that leave the silo depends on it.
            _log.LogDebug(e, "room gateway: a grain could not be located");
            return null;
        }
    }
}
