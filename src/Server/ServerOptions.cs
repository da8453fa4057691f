/*
 * Turns the command line into options that cannot change afterwards. Parse walks the arguments
 * from left to right, collects values in locals that begin at the defaults, and throws a
 * UsageException at the first one it cannot use, so a ServerOptions comes out only when the whole
 * line passed. An option given twice keeps its last value. Program.Run prints the exception's
 * message, and RoomOptions hands the rooms their share.
 */
using System.Globalization;
using System.Net;
using DrivingSchool.Rooms;

namespace DrivingSchool.Server;

/// <summary>A command line that cannot be used; the message says which option and why.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The options the server takes on its command line (see <see cref="Usage"/>).</summary>
public sealed class ServerOptions
{
    public const int DefaultPort = 5080;

    /// <summary>The port to listen on; 0 lets the system pick a free one (the address is printed).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>The address to listen on; the loopback unless asked otherwise, so nothing is served to the network by accident.</summary>
    public IPAddress Bind { get; init; } = IPAddress.Loopback;

    /// <summary>The folder of the documents served and the analytics kept; the sample beside the program by default.</summary>
    public string DataDir { get; init; } = DefaultDataDir;

    /// <summary>
    /// Lies beside the program, not in the working directory. It is not checked here; when it is
    /// missing, the warnings of GameServer.Gaps tell.
    /// </summary>
    public static string DefaultDataDir => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>The room gateway's UDP port; 0 lets the system pick a free one (the port is printed).</summary>
    public int UdpPort { get; init; } = RoomServerOptions.DefaultUdpPort;

    /// <summary>The rooms silo's TCP port, where the other servers of a cluster reach it.</summary>
    public int SiloPort { get; init; } = RoomServerOptions.DefaultSiloPort;

    /// <summary>HOST:PORT of the Redis that a cluster of servers shares; null for a server on its own.</summary>
    public string? Redis { get; init; }

    /// <summary>Players a room takes (1 to 8) before join-random opens another.</summary>
    public int RoomPlayers { get; init; } = Net.Protocol.MaxMembers;

    /// <summary>Seconds between two lines of the rooms' counters on standard output; 0 prints none.</summary>
    public int StatsEvery { get; init; }

    /// <summary>
    /// Set only by Parse, which still reads the remaining arguments: a bad option beside --help is
    /// reported instead of the help.
    /// </summary>
    public bool Help { get; private init; }

    /// <summary>The room service's part of these options.</summary>
    public RoomServerOptions RoomOptions() => new()
    {
        UdpPort = UdpPort, SiloPort = SiloPort, Bind = Bind, Redis = Redis, Rules = new RoomRules { PlayersPerRoom = RoomPlayers },
    };

    /// <summary>
    /// Plain text without interpolation: the defaults and ranges in it must be edited by hand when
    /// the constants change.
    /// </summary>
    public const string Usage = """
        City Driving School server: the game's online documents, its analytics and its multiplayer rooms

        usage: DrivingSchool.Server [options]

          --port N          listen on port N (default 5080; 0 picks a free port)
          --bind ADDRESS    listen on ADDRESS (default 127.0.0.1; 0.0.0.0 or :: serve the network)
          --data-dir DIR    serve DIR/config.json and DIR/promotion/, keep analytics in DIR/analytics/
                            (default: the sample data folder beside the program)
          --udp-port N      take game clients into rooms on UDP port N (default 5090; 0 picks a free port)
          --redis HOST:PORT join the cluster of room servers that share the Redis at HOST:PORT
                            (default: none, this server alone holds every room)
          --silo-port N     where the other servers of a cluster reach this one's rooms (TCP, default 11111)
          --room-players N  players a room takes before join-random opens another (1 to 8, default 8)
          --stats-every N   print the rooms' counters every N seconds (default 0: never)
          --help            show this help

        Paths: GET /config.json, GET /promotion/... (files only, no listings),
        POST /analytics (JSON lines, one event each).
        Exit codes: 0 stopped (Ctrl+C), 1 cannot listen or join the cluster, 2 a command line that cannot be used.
        """;

    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        int port = DefaultPort;
        IPAddress bind = IPAddress.Loopback;
        string? dataDir = null;
        int udpPort = RoomServerOptions.DefaultUdpPort;
        int siloPort = RoomServerOptions.DefaultSiloPort;
        string? redis = null;
        int roomPlayers = Net.Protocol.MaxMembers;
        int statsEvery = 0;
        bool help = false;
        // Value() moves i as well, when an option takes the next argument as its value.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            // Splits at the first '=' only: "--data-dir=/a=b" gives "--data-dir" and "/a=b". The
            // test eq > 2 demands a name after the dashes, so "--=x" stays whole and ends as an
            // unknown option.
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Call it once per option, since it may step i forward. An inline value wins, even an
            // empty one as in "--port=", which the option's own check then refuses. A following
            // argument that begins with "--" does not count as a value: "--port --help" reports
            // that --port needs one. A value of that form can still be given after '='.
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value");
                return args[++i];
            }
            switch (arg)
            {
                case "--port":
                    {
                        string v = Value();
                        // NumberStyles.None takes digits alone, so "-1", "+80" and " 80" fail to
                        // parse and no negative number gets through; only the upper bound is left
                        // to test. 65535 passes, 65536 does not.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > IPEndPoint.MaxPort)
                            throw new UsageException($"--port: '{Shown(v)}' is not a port number (0 to 65535; 0 picks a free one)");
                        break;
                    }
                case "--udp-port":
                    udpPort = PortNumber(arg, Value(), allowZero: true);
                    break;
                case "--room-players":
                    {
                        string v = Value();
                        // RoomRules would quietly clamp a number out of range; refusing it here
                        // lets the operator know.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out roomPlayers) || roomPlayers is < 1 or > Net.Protocol.MaxMembers)
                            throw new UsageException($"--room-players: '{Shown(v)}' is not a number of players (1 to {Net.Protocol.MaxMembers})");
                        break;
                    }
                case "--stats-every":
                    {
                        string v = Value();
                        // An hour is the longest interval; 0 passes and leaves Run without a
                        // timer.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out statsEvery) || statsEvery > 3600)
                            throw new UsageException($"--stats-every: '{Shown(v)}' is not a number of seconds (0 to 3600)");
                        break;
                    }
                case "--silo-port":
                    // Zero is refused although RoomServerOptions would take it as "pick a free
                    // one": here the operator has to name a port.
                    siloPort = PortNumber(arg, Value(), allowZero: false);
                    break;
                case "--redis":
                    {
                        string v = Value();
                        // The last colon parts host and port, so "[::1]:6379" splits into "[::1]"
                        // and 6379. No colon gives -1 and an empty host gives 0; both are refused
                        // before the slices below are taken. A comma in the host is refused
                        // because a Redis connection string uses it to separate further hosts and
                        // settings.
                        int colon = v.LastIndexOf(':');
                        if (colon <= 0 || !int.TryParse(v.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int redisPort)
                            || redisPort is 0 or > IPEndPoint.MaxPort || v.AsSpan(0, colon).ContainsAny(" \t,/"))
                            throw new UsageException($"--redis: '{Shown(v)}' is not HOST:PORT (such as localhost:6379)");
                        redis = v;
                        break;
                    }
                case "--bind":
                    {
                        string v = Value();
                        // Takes address literals only and looks no name up: "localhost" is
                        // refused.
                        if (!IPAddress.TryParse(v, out var address))
                            throw new UsageException($"--bind: '{Shown(v)}' is not an IP address (such as 127.0.0.1, 0.0.0.0 or ::)");
                        bind = address;
                        break;
                    }
                case "--data-dir":
                    {
                        string v = Value();
                        // Caught before GetFullPath, which throws on an empty path; "--data-dir="
                        // leads here.
                        if (v.Length == 0) throw new UsageException("--data-dir needs a folder");
                        string full;
                        try
                        {
                            // Made absolute against the working directory. Failures are rethrown
                            // as UsageException, the one type Run catches from Parse.
                            full = Path.GetFullPath(v);
                        }
                        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                        {
                            throw new UsageException($"--data-dir: '{Shown(v)}' is not a path ({e.Message})");
                        }
                        if (!Directory.Exists(full)) throw new UsageException($"--data-dir: there is no folder '{Shown(full)}'");
                        dataDir = full;
                        break;
                    }
                case "--help" or "-h": help = true; break;
                default:
                    // One leading dash is enough to be called an option: "-x" is unknown, "x" is
                    // unexpected.
                    throw new UsageException(arg.StartsWith('-') ? $"unknown option {Shown(arg)}" : $"unexpected argument '{Shown(arg)}'");
            }
        }
        return new ServerOptions
        {
            Port = port, Bind = bind, Help = help, DataDir = dataDir ?? DefaultDataDir,
            UdpPort = udpPort, SiloPort = siloPort, Redis = redis, RoomPlayers = roomPlayers, StatsEvery = statsEvery,
        };
    }

    /// <summary>
    /// Parses a port by the same digits-only rule as --port. allowZero decides both whether 0
    /// passes and which range the message names.
    /// </summary>
    static int PortNumber(string option, string value, bool allowZero)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > IPEndPoint.MaxPort || (port == 0 && !allowZero))
            throw new UsageException(allowZero
                ? $"{option}: '{Shown(value)}' is not a port number (0 to 65535; 0 picks a free one)"
                : $"{option}: '{Shown(value)}' is not a port number (1 to 65535)");
        return port;
    }

    /// <summary>Text from the command line, safe to print: control characters escaped, long text cut.</summary>
    internal static string Shown(string text)
    {
        var shown = new System.Text.StringBuilder();
        // The cut comes before the escaping, so the result can exceed 80 characters: a tab becomes
        // the four characters \x09. A text of 100 characters shows its first 80 and an ellipsis.
        foreach (char c in text.Length > 80 ? text[..80] : text)
            shown.Append(char.IsControl(c) ? $"\\x{(int)c:X2}" : c);
        if (text.Length > 80) shown.Append('…');
        return shown.ToString();
    }
}
