using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Platform.Network;
using DrivingSchool.Rooms;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace DrivingSchool.Desktop;

/// <summary>
/// "Multi" with no server address set: the first time the game needs the rooms it starts a room server
/// of its own in this process (<see cref="RoomServer.StartAsync"/>) on the UDP port, or, when something
/// already holds that port (another copy of the game, a server), joins the server there. Either way the
/// game plays through a <see cref="LiteNetNetwork"/> to 127.0.0.1, so two copies on one machine meet with
/// no set-up. The silo starts on a pool thread (about a second) while the state reads
/// <see cref="ClientState.StartingServer"/>; it stops when this is disposed, as the game exits.
/// </summary>
public sealed class EmbeddedRooms : INetworkService, IDisposable
{
    /// <summary>How long the exit waits for the room server to start or stop before it lets it go with the process.</summary>
    static readonly TimeSpan s_stopLimit = TimeSpan.FromSeconds(10);

    readonly GameLog _log;
    readonly IPAddress _bind;
    readonly int _port;
    readonly LiteNetNetwork _client;
    // The room server of this copy, starting or running; null while this copy joins another's.
    Task<RoomServer?>? _server;
    bool _connectWhenStarted;
    bool _joining;
    Action<string>? _startFailed;

    /// <param name="bind">Where the own server's gateway listens: the loopback, or every interface to serve the LAN.</param>
    public EmbeddedRooms(GameEngine engine, IPAddress bind, int port)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(bind);
        _log = engine.Log;
        _bind = bind;
        _port = port;
        _client = new LiteNetNetwork(engine, IPAddress.Loopback.ToString(), port);
    }

    /// <summary>
    /// The frame waits while the own server starts and while the client connects and joins, rather than
    /// running on: a headless run steps its frames as fast as it can, so the second of a silo's start would
    /// be a minute of game time, and each round trip of the join seconds of it (the traffic driving on).
    /// </summary>
    public bool HoldFramesWhileJoining { get; init; }

    /// <summary>The longest a held frame waits for the join to go on.</summary>
    static readonly TimeSpan s_holdLimit = TimeSpan.FromSeconds(10);

    /// <summary>The room server this copy runs; null while it joins another's, or before it has started.</summary>
    public RoomServer? Hosted => _server is { IsCompletedSuccessfully: true } started ? started.Result : null;

    /// <summary>
    /// Decides between starting and joining, and starts the own server in the background, ahead of
    /// <see cref="Connect"/> (while the garage is shown); nothing when a server is running or starting.
    /// </summary>
    public void Prepare()
    {
        if (_server is { IsCompleted: false } || Hosted != null)
            return;
        if (!UdpPortFree(_port))
        {
            // Said once while it stays so: the garage decides, the join flow's connect asks again.
            if (_server != null || !_joining)
                _log.Info($"rooms: UDP port {_port} is taken; joining the room server there");
            _server = null;
            _joining = true;
            return;
        }
        _joining = false;
        _server = Task.Run(() => StartOrJoinAsync(_bind, _port, _log));
    }

    /// <summary>
    /// Starts a room server on <paramref name="bind"/>, <paramref name="port"/>; null when the port was
    /// taken meanwhile (another copy started at the same moment): the game then joins that one.
    /// </summary>
    internal static async Task<RoomServer?> StartOrJoinAsync(IPAddress bind, int port, GameLog log)
    {
        try
        {
            // The silo's own ports are free ones: a second copy, or a server on the standard ports, keeps theirs.
            var options = new RoomServerOptions { UdpPort = port, Bind = bind, SiloPort = 0 };
            var server = await RoomServer.StartAsync(options, logging => ToGameLog(logging, log)).ConfigureAwait(false);
            log.Info($"rooms: this copy of the game serves rooms on {bind} UDP port {server.UdpPort} (started in {server.StartTime.TotalSeconds:0.00} s)");
            if (!IPAddress.IsLoopback(bind))
                log.Info($"rooms: other machines join with --server {string.Join(" or --server ", LanAddresses().Select(a => $"{a}:{server.UdpPort}"))}");
            return server;
        }
        catch (IOException)
        {
            log.Info($"rooms: UDP port {port} was taken while this copy's room server started; joining the room server there");
            return null;
        }
    }

    /// <summary>True when nothing on this machine holds the UDP port, on any address.</summary>
    internal static bool UdpPortFree(int port)
    {
        // The wildcard address clashes with a socket on any one address, so it sees a loopback server and a LAN one alike.
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            probe.Bind(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>The IPv4 addresses of this machine's running interfaces, the loopback left out.</summary>
    static IEnumerable<string> LanAddresses()
    {
        var found = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(u => u.Address)
            .Where(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
            .Select(a => a.ToString())
            .ToList();
        return found.Count > 0 ? found : ["THIS_MACHINE"];
    }

    /// <summary>The silo's and the gateway's warnings and errors go to the game's log, not to the console on their own.</summary>
    static void ToGameLog(ILoggingBuilder logging, GameLog log)
    {
        logging.ClearProviders();
        logging.SetMinimumLevel(LogLevel.Warning);
        // The game keeps workstation GC on purpose: a small silo does not need the server's.
        logging.AddFilter("Orleans.Runtime.Silo", LogLevel.Error);
        // After a cold start its first check reports a stall of hours, measured from a clock not yet set.
        logging.AddFilter("Orleans.Runtime.Watchdog", LogLevel.Error);
        logging.AddProvider(new GameLogProvider(log));
    }

    /// <summary>The UDP library's own messages (a port it cannot bind) go to the game's log too; it has one logger per process.</summary>
    internal static void LibraryLogTo(GameLog log) => NetDebug.Logger = new LibraryLog(log);

    sealed class LibraryLog(GameLog log) : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            string line = "network library: " + (args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args));
            if (level == NetLogLevel.Error) log.Warn(line);
            else log.Info(line);
        }
    }

    sealed class GameLogProvider(GameLog log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new GameLogLogger(log, categoryName);

        public void Dispose()
        {
        }
    }

    sealed class GameLogLogger(GameLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            string line = $"rooms: {category}: {formatter(state, exception)}" + (exception is null ? "" : $" ({exception.GetType().Name}: {exception.Message})");
            if (logLevel >= LogLevel.Error) log.Error(line);
            else if (logLevel == LogLevel.Warning) log.Warn(line);
            else log.Info(line);
        }
    }

    public ClientState State => _connectWhenStarted ? ClientState.StartingServer : _client.State;
    public bool IsConnected => _client.IsConnected;
    public bool InRoom => _client.InRoom;
    public string? RoomName => _client.RoomName;
    public int LocalPlayerId => _client.LocalPlayerId;
    public int PlayerIndex => _client.PlayerIndex;

    public string PlayerName
    {
        get => _client.PlayerName;
        set => _client.PlayerName = value;
    }

    public int PlayerCount => _client.PlayerCount;
    public int PingMs => _client.PingMs;
    public NetworkPrefabs Prefabs => _client.Prefabs;
    public IReadOnlyCollection<NetworkView> Views => _client.Views;

    public event Action? LobbyJoined
    {
        add => _client.LobbyJoined += value;
        remove => _client.LobbyJoined -= value;
    }

    public event Action<string>? JoinRandomFailed
    {
        add => _client.JoinRandomFailed += value;
        remove => _client.JoinRandomFailed -= value;
    }

    public event Action? RoomJoined
    {
        add => _client.RoomJoined += value;
        remove => _client.RoomJoined -= value;
    }

    /// <summary>The link is lost, or the own room server could not start.</summary>
    public event Action<string>? ConnectionLost
    {
        add
        {
            _client.ConnectionLost += value;
            _startFailed += value;
        }
        remove
        {
            _client.ConnectionLost -= value;
            _startFailed -= value;
        }
    }

    /// <summary>Connects once the own room server runs, or at once to the one this copy joins.</summary>
    public void Connect()
    {
        if (_connectWhenStarted || _client.State is not (ClientState.Disconnected or ClientState.ConnectionLost))
            return;
        Prepare();
        _connectWhenStarted = true;
        if (HoldFramesWhileJoining && _server is { } starting)
            ((IAsyncResult)starting).AsyncWaitHandle.WaitOne(s_holdLimit);
        ConnectWhenStarted();
    }

    void ConnectWhenStarted()
    {
        if (!_connectWhenStarted || _server is { IsCompleted: false })
            return;
        _connectWhenStarted = false;
        if (_server is { IsFaulted: true } failed)
        {
            var error = failed.Exception.GetBaseException();
            _server = null;
            _log.Error($"rooms: this copy's room server could not start: {error.GetType().Name}: {error.Message}");
            _startFailed?.Invoke("the room server could not start");
            return;
        }
        _client.Connect();
    }

    public void JoinRandomRoom() => _client.JoinRandomRoom();
    public void CreateRoom() => _client.CreateRoom();
    public void LeaveRoom() => _client.LeaveRoom();

    public void Disconnect()
    {
        _connectWhenStarted = false;
        _client.Disconnect();
    }

    public NetworkView? Instantiate(string resourcePath, Vector3 position, Quaternion rotation, int group = 0) =>
        _client.Instantiate(resourcePath, position, rotation, group);

    public bool Destroy(NetworkView view) => _client.Destroy(view);
    public bool CallEveryPlayer(NetworkView view, string method, int argument) => _client.CallEveryPlayer(view, method, argument);
    public void SendPose(NetworkView view, PoseSample pose) => _client.SendPose(view, pose);

    public void Poll()
    {
        ConnectWhenStarted();
        _client.Poll();
        if (!HoldFramesWhileJoining)
            return;
        // The join flow answers the lobby inside the poll, so the join goes on from the same frame.
        var held = Stopwatch.StartNew();
        while (_client.State is ClientState.Connecting or ClientState.JoiningRoom && held.Elapsed < s_holdLimit)
        {
            Thread.Sleep(1);
            _client.Poll();
        }
    }

    /// <summary>Leaves the room, then stops the own room server (the other players' links to it break).</summary>
    public void Dispose()
    {
        Disconnect();
        if (_server is not { } server)
            return;
        var clock = Stopwatch.StartNew();
        try
        {
            if (!server.Wait(s_stopLimit) || server.Result is not { } running)
                return;
            if (running.DisposeAsync().AsTask().Wait(s_stopLimit))
                _log.Info($"rooms: this copy's room server stopped in {clock.Elapsed.TotalSeconds:0.00} s");
            else
                _log.Warn($"rooms: this copy's room server did not stop within {s_stopLimit.TotalSeconds:0} s; it goes with the process");
        }
        catch (AggregateException)
        {
            // A server that never started has nothing to stop; its failure was logged when it was needed.
        }
    }
}
