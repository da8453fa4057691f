/*
 * Measures how room servers bear a load of network clients. Main starts the server processes, with
 * a Redis beside them when there are several, reads each one's port from its output and hands the
 * ports to Run. Run connects the clients, fills the rooms, starts the Drive threads that send
 * poses and remote calls, and takes CPU, traffic and counter readings at both ends of the measured
 * window. Replies come in through one listener per client, which records ids during set-up and
 * round trips once measuring is set. The finally in Main ends the child processes however Run
 * ends.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.RegularExpressions;
using DrivingSchool.Net;
using LiteNetLib;

namespace DrivingSchool.Rooms.Load;

/// <summary>
/// Starts room servers as child processes (one, or several on a Redis of its own), connects bare
/// clients in rooms of a given size, lets each send poses at the game's rate and a remote call every
/// few seconds, and prints the servers' CPU, the traffic per client, the remote-call round trip (from
/// the send to the sender's own echo) and the servers' grain calls, with the share that left their
/// silo. Loopback only; bounded by the client count and seconds.
/// </summary>
public static partial class Program
{
    /// <summary>
    /// PlayerId, ViewId and Room start as 0, 0 and null, which the set-up loops in Run read as "not
    /// answered yet"; the listener fills them in. The due times and counters belong to the one
    /// thread that drives the client.
    /// </summary>
    sealed class Client(int index)
    {
        public int Index { get; } = index;
        public NetManager Manager { get; set; } = null!;
        public NetPeer? Peer { get; set; }
        public int PlayerId { get; set; }
        public int ViewId { get; set; }
        public string? Room { get; set; }
        public uint PoseSequence { get; set; }
        public long NextPoseAt { get; set; }
        public long NextCallAt { get; set; }
        public int NextCall { get; set; }
        public long UpdatedAt { get; set; }

        /// <summary>Runs the library's own threads and hears of the echo the moment it arrives.</summary>
        public bool Timed { get; init; }
        /// <summary>
        /// Maps a call's number to the Stopwatch timestamp of its send. A timed client's echo
        /// arrives on a library thread while a Drive thread may be adding entries, so both sides
        /// lock the dictionary.
        /// </summary>
        public Dictionary<int, long> CallsSent { get; } = [];
    }

    /// <summary>A server's counters, from its latest "rooms stats" line.</summary>
    readonly record struct ServerStats(long GrainCalls, long ToOtherSilos, long NotLocated)
    {
        /// <summary>
        /// Two readings subtracted give the growth between them, which is how Run leaves set-up and
        /// warm-up out of the grain-call figures.
        /// </summary>
        public static ServerStats operator -(ServerStats a, ServerStats b) =>
            new(a.GrainCalls - b.GrainCalls, a.ToOtherSilos - b.ToOtherSilos, a.NotLocated - b.NotLocated);

        public static ServerStats operator +(ServerStats a, ServerStats b) =>
            new(a.GrainCalls + b.GrainCalls, a.ToOtherSilos + b.ToOtherSilos, a.NotLocated + b.NotLocated);
    }

    /// <summary>
    /// The output handler in Start splits what the process prints: a stats line replaces StatsLine,
    /// other lines queue in Lines. StatsLine is volatile because the handler's thread writes it and
    /// Run's thread reads it.
    /// </summary>
    sealed class Server(Process process)
    {
        public Process Process { get; } = process;
        public BlockingCollection<string> Lines { get; } = [];
        public volatile string? StatsLine;
    }

    public static int Main(string[] args)
    {
        int clients = Option(args, "--clients", 500);
        int roomSize = Option(args, "--room-size", 5);
        int seconds = Option(args, "--seconds", 20);
        int warmUp = Option(args, "--warm-up", 3);
        int poseHz = Option(args, "--pose-hz", 20);
        int callEvery = Option(args, "--call-every", 3);
        int servers = Option(args, "--servers", 1);
        int threads = Option(args, "--client-threads", 4);
        int timed = Option(args, "--timed-clients", 50);
        bool spreadPlayers = TextOption(args, "--spread") switch
        {
            null or "rooms" => false,
            "players" => true,
            var other => throw new ArgumentException($"--spread: rooms or players, not '{other}'"),
        };
        // The default counts on the usual output folder: five levels up from
        // benchmarks/Rooms.Load/bin/Release/net10.0 is the repository root.
        string serverDll = Path.GetFullPath(TextOption(args, "--server-dll")
            ?? Path.Combine(AppContext.BaseDirectory, "../../../../../src/Server/bin/Release/net10.0/DrivingSchool.Server.dll"));
        if (!File.Exists(serverDll))
        {
            Console.Error.WriteLine($"build the server first: dotnet build -c Release src/Server ({serverDll} is missing)");
            return 2;
        }
        if (roomSize is < 1 or > Protocol.MaxMembers) throw new ArgumentException("--room-size: 1 to 8");

        var children = new List<Process>();
        try
        {
            string? redis = null;
            if (servers > 1)
            {
                int redisPort = FreePort();
                children.Add(Start("redis-server", ["--port", $"{redisPort}", "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"]).Process);
                Thread.Sleep(500);
                redis = $"127.0.0.1:{redisPort}";
            }
            var ports = new List<int>();
            var running = new List<Server>();
            string dataDir = Directory.CreateTempSubdirectory("rooms-load-").FullName;
            for (int s = 0; s < servers; s++)
            {
                // Port 0 leaves the choice of those two ports to the system, and the port to
                // connect to is read back from the server's "rooms on" line. The silo port is
                // picked here instead. The servers share one data folder.
                var argsList = new List<string>
                {
                    serverDll, "--port", "0", "--udp-port", "0", "--silo-port", $"{FreePort()}", "--data-dir", dataDir,
                    "--room-players", $"{roomSize}", "--stats-every", "1",
                };
                if (redis != null) argsList.AddRange(["--redis", redis]);
                var server = Start("dotnet", argsList);
                children.Add(server.Process);
                running.Add(server);
                string line = server.Lines.Take();
                while (!line.StartsWith("rooms on", StringComparison.Ordinal)) line = server.Lines.Take();
                Console.WriteLine($"server {s + 1}: {line}");
                // The port is the sixth word, with its comma cut off: "rooms on a b c 5000, ..."
                // yields 5000. A change in the wording of the server's line has to be followed
                // here.
                ports.Add(int.Parse(line.Split(' ')[5].TrimEnd(','), CultureInfo.InvariantCulture));
            }
            if (servers > 1) Thread.Sleep(3000); // let the silos count each other before players come
            Run(ports, running, clients, roomSize, seconds, warmUp, poseHz, callEvery, Math.Max(1, threads), spreadPlayers, timed);
            return 0;
        }
        finally
        {
            foreach (var child in children)
            {
                if (!child.HasExited) child.Kill(entireProcessTree: true);
                child.WaitForExit(5000);
            }
        }
    }

    static void Run(List<int> ports, List<Server> servers, int count, int roomSize, int seconds, int warmUp, int poseHz, int callEvery, int threads, bool spreadPlayers, int timed)
    {
        var clock = Stopwatch.StartNew();
        long Now() => clock.ElapsedMilliseconds;
        var all = new List<Client>();
        var rtts = new List<double>();
        var timedRtts = new List<double>();
        long ticksPerMs = Stopwatch.Frequency / 1000;
        // Until this turns true, an echo is taken out of CallsSent but not recorded. It is tested
        // on arrival, so a call sent in the warm-up and echoed after it does count. Library and
        // Drive threads read it while Run's thread writes it, hence the Volatile calls.
        bool measuring = false;

        // With several servers, rooms take turns at the gateways (all of a room's players on one), or with
        // --spread players a room's players take turns, so each room is served by several gateways.
        // The clients' managers run without threads of their own (the library's manual mode): the client
        // threads below receive, send and update them, so a thousand threads do not share the cores with the servers.
        // A few clients, --timed-clients, run the library's threads as the game does and time the echo on
        // its arrival, so their round trip holds no wait for a client thread's pass.
        int timedEvery = timed > 0 ? Math.Max(1, count / timed) : int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            // Spreads the timed clients evenly: 500 clients with 50 timed make every tenth one
            // timed, from 0 to 490. The second test caps the number where the division truncates:
            // 120 and 50 give a stride of 2, and it stops after client 98 rather than taking 60.
            // With timed at 0 it lets none through.
            var client = new Client(i) { Timed = i % timedEvery == 0 && i / timedEvery < timed };
            var listener = new EventBasedNetListener();
            client.Manager = new NetManager(listener)
            {
                ChannelsCount = Protocol.ChannelCount, EnableStatistics = true, DisconnectTimeout = 10000, UnsyncedEvents = client.Timed,
            };
            listener.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                // Decoded before Recycle, because the span lies over the reader's own buffer.
                var message = Protocol.Decode(reader.GetRemainingBytesSpan(), Direction.ToClient).Message;
                reader.Recycle();
                switch (message)
                {
                    case Welcome w: client.PlayerId = w.PlayerId; break;
                    case Joined j: client.Room = j.Room; break;
                    // The guard keeps another player's car from setting this client's view id; it
                    // needs the Welcome to have come first.
                    case Instantiated made when made.Owner == client.PlayerId: client.ViewId = made.ViewId; break;
                    case RelayedCall call when call.Sender == client.PlayerId:
                        long now = Stopwatch.GetTimestamp();
                        bool known;
                        long sent;
                        lock (client.CallsSent) known = client.CallsSent.Remove(call.Argument, out sent);
                        var into = client.Timed ? timedRtts : rtts;
                        if (known && Volatile.Read(ref measuring)) lock (into) into.Add((now - sent) / (double)ticksPerMs);
                        break;
                }
            };
            client.Manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0, manualMode: !client.Timed);
            // With rooms of 5 on two servers, clients 0 to 4 go to the first and 5 to 9 to the
            // second; spread by players, neighbours alternate.
            int port = ports[(spreadPlayers ? i : i / roomSize) % ports.Count];
            client.Peer = client.Manager.Connect(new IPEndPoint(IPAddress.Loopback, port), Protocol.ConnectionKey);
            all.Add(client);
        }

        static void Send(Client c, Message m)
        {
            var delivery = Protocol.DeliveryOf(m.Kind);
            c.Peer!.Send(Protocol.Encode(m), Protocol.ChannelOf(delivery), delivery == Delivery.UnreliableSequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
        }

        // Receives what came, then sends what is queued.
        void Pump(Client c, long now)
        {
            // The library's own thread does the work for a timed client. This wakes it, so that
            // queued messages leave without waiting for its next update.
            if (c.Timed)
            {
                c.Manager.TriggerUpdate();
                return;
            }
            c.Manager.PollEvents();
            // ManualUpdate takes the milliseconds since the client's last pass, which is how its
            // timers advance in manual mode. UpdatedAt begins at 0, the start of Run's clock.
            c.Manager.ManualUpdate(now - c.UpdatedAt);
            c.UpdatedAt = now;
        }

        // One deadline for the whole set-up, counted from the start of Run's clock, not a limit
        // for each wait.
        long setUpBy = 60_000;
        void PumpAll()
        {
            long now = Now();
            if (now > setUpBy) throw new TimeoutException("the clients were not in their rooms with their cars after 60 s (a server of another protocol version?)");
            foreach (var c in all) Pump(c, now);
            Thread.Sleep(1);
        }

        // Hello, then rooms filled one at a time, so each holds roomSize players.
        while (all.Any(c => c.Peer!.ConnectionState != ConnectionState.Connected)) PumpAll();
        foreach (var c in all) Send(c, new Hello(Protocol.Version, $"Load {c.Index}"));
        while (all.Any(c => c.PlayerId == 0)) PumpAll();
        // The creator has its room before the others ask for a random one, and a joiner is in
        // before the next one asks, so no two rooms are being filled at once. With 502 clients in
        // fives the last room holds two, and the misplaced count shows it.
        for (int r = 0; r < all.Count; r += roomSize)
        {
            var first = all[r];
            Send(first, new CreateRoom());
            while (first.Room == null) PumpAll();
            foreach (var c in all.Skip(r + 1).Take(roomSize - 1))
            {
                Send(c, new JoinRandom());
                while (c.Room == null) PumpAll();
            }
        }
        int misplaced = all.GroupBy(c => c.Room).Count(g => g.Count() != roomSize);
        foreach (var c in all) Send(c, new Instantiate(1, "vehicles/Car_1", Vector3.Zero, Quaternion.Identity, 0));
        while (all.Any(c => c.ViewId == 0)) PumpAll();
        Console.WriteLine($"{all.Count} clients in {all.Select(c => c.Room).Distinct().Count()} rooms ({misplaced} rooms not of {roomSize}) after {Now()} ms");

        long start = Now();
        // Random first times keep the clients from sending in step: at 20 poses a second the
        // offsets run from 0 to 49 ms. The fixed seed repeats the same offsets in the next run.
        var random = new Random(5);
        foreach (var c in all)
        {
            c.NextPoseAt = start + random.Next(1000 / poseHz);
            c.NextCallAt = start + random.Next(callEvery * 1000);
        }
        long warmUpEnd = start + warmUp * 1000L;
        long end = warmUpEnd + seconds * 1000L;

        // A client is given to one Drive thread by its index, so its due times, pose sequence and
        // call number need no lock.
        void Drive(List<Client> mine)
        {
            while (true)
            {
                long now = Now();
                if (now >= end) return;
                foreach (var c in mine)
                {
                    if (now >= c.NextPoseAt)
                    {
                        // The period is added to the due time, not to now, so a late pass is made
                        // up by the following ones and the rate holds. The division is whole: 30 a
                        // second gives 33 ms.
                        c.NextPoseAt += 1000 / poseHz;
                        float t = now / 1000f;
                        Send(c, new Pose(c.ViewId, ++c.PoseSequence, new Vector3(MathF.Sin(t) * 20, 0, MathF.Cos(t) * 20), Quaternion.Identity, Vector3.UnitX, Vector3.Zero));
                    }
                    if (now >= c.NextCallAt)
                    {
                        c.NextCallAt += callEvery * 1000;
                        int id = ++c.NextCall;
                        // Stored before the send, since a timed client's echo may arrive on
                        // another thread at once. The number travels as the call's argument and
                        // comes back in the echo, where the listener looks it up.
                        lock (c.CallsSent) c.CallsSent[id] = Stopwatch.GetTimestamp();
                        Send(c, new RemoteCall(c.ViewId, (RemoteMethod)(id % RemoteMethods.Count), id));
                    }
                    Pump(c, now);
                }
                Thread.Sleep(1);
            }
        }

        var drivers = Enumerable.Range(0, threads)
            .Select(t => new Thread(() => Drive([.. all.Where(c => c.Index % threads == t)])) { IsBackground = true, Name = $"Load clients {t}" })
            .ToList();
        foreach (var d in drivers) d.Start();
        Thread.Sleep((int)Math.Max(0, warmUpEnd - Now()));
        // These starting values are read after the warm-up, while the drivers already run; the
        // figures printed below are differences from them.
        var cpuAtStart = Cpu(servers);
        var ownCpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        long bytesAtStart = all.Sum(c => c.Manager.Statistics.BytesReceived + c.Manager.Statistics.BytesSent);
        var statsAtStart = Stats(servers);
        long measuredFrom = Now();
        Volatile.Write(ref measuring, true);
        foreach (var d in drivers) d.Join();
        double measured = (Now() - measuredFrom) / 1000.0;
        // CPU time over the time that really passed: 10 CPU seconds in 20 s is 0.50 cores.
        double cores = (Cpu(servers) - cpuAtStart).TotalSeconds / measured;
        double clientCores = (Process.GetCurrentProcess().TotalProcessorTime - ownCpuAtStart).TotalSeconds / measured;
        long bytes = all.Sum(c => c.Manager.Statistics.BytesReceived + c.Manager.Statistics.BytesSent) - bytesAtStart;
        var calls = Stats(servers) - statsAtStart;
        rtts.Sort();
        timedRtts.Sort();
        Console.WriteLine($"measured {seconds} s after a {warmUp} s warm-up: {poseHz} poses/s per client, a call every {callEvery} s, {threads} client threads"
            + (servers.Count > 1 ? $", each room's players on {(spreadPlayers ? "several gateways" : "one gateway")}" : ""));
        Console.WriteLine($"servers' CPU: {cores:F2} cores in all ({servers.Count} server{(servers.Count > 1 ? "s" : "")})");
        Console.WriteLine($"the clients' own CPU: {clientCores:F2} cores (their time is in the round trip too)");
        Console.WriteLine($"traffic per client: {bytes / (double)all.Count / measured / 1024:F1} KiB/s (sent and received, with the transport's headers)");
        // The list is sorted, so ranks index it: of 200 calls the median is entry 100 and the p99
        // entry 198.
        if (rtts.Count > 0)
            Console.WriteLine($"remote call round trip over {rtts.Count} calls: median {rtts[rtts.Count / 2]:F2} ms, p99 {rtts[(int)(rtts.Count * 0.99)]:F2} ms, max {rtts[^1]:F2} ms");
        if (timedRtts.Count > 0)
            Console.WriteLine($"the same for the {all.Count(c => c.Timed)} timed clients, over {timedRtts.Count} calls: median {timedRtts[timedRtts.Count / 2]:F2} ms, p99 {timedRtts[(int)(timedRtts.Count * 0.99)]:F2} ms, max {timedRtts[^1]:F2} ms");
        // Calls that were not located are left out of the share: 1000 calls, 100 of them not
        // located and 450 to other silos, give 50.0 %.
        long located = calls.GrainCalls - calls.NotLocated;
        Console.WriteLine($"grain calls from the gateways: {calls.GrainCalls / measured:F0} a second, {(located > 0 ? 100.0 * calls.ToOtherSilos / located : 0):F1} % to a grain on another silo"
            + (calls.NotLocated > 0 ? $" ({calls.NotLocated} not located)" : ""));
        foreach (var s in servers)
            if (s.StatsLine is { } line && RelayPattern().Match(line) is { Success: true } m)
                Console.WriteLine($"server {servers.IndexOf(s) + 1}: the gateway's part of the round trip (a call's arrival to its echo's hand-off), latest {m.Groups[1].Value} calls: median {m.Groups[2].Value} ms, p99 {m.Groups[3].Value} ms");
        foreach (var c in all) c.Manager.Stop();
    }

    [GeneratedRegex(@"latest (\d+) calls' round trip: median ([\d.]+) ms, p99 ([\d.]+) ms")]
    private static partial Regex RelayPattern();

    static TimeSpan Cpu(List<Server> servers)
    {
        var total = TimeSpan.Zero;
        foreach (var s in servers)
        {
            // Process caches what it has read, so without Refresh the second reading could repeat
            // the first.
            s.Process.Refresh();
            total += s.Process.TotalProcessorTime;
        }
        return total;
    }

    [GeneratedRegex(@"grain calls (\d+) \((\d+) to another silo, (\d+) not located\)")]
    private static partial Regex StatsPattern();

    /// <summary>The servers' counters summed, as their latest lines (printed each second) say.</summary>
    static ServerStats Stats(List<Server> servers)
    {
        var sum = default(ServerStats);
        foreach (var s in servers)
        {
            // A server with no stats line yet, or with one that does not match, adds nothing to
            // the sum.
            if (s.StatsLine is not { } line || StatsPattern().Match(line) is not { Success: true } m) continue;
            long Group(int i) => long.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
            sum += new ServerStats(Group(1), Group(2), Group(3));
        }
        return sum;
    }

    static Server Start(string file, IEnumerable<string> args)
    {
        // Both streams are redirected and read as they come; a child would otherwise block once a
        // pipe was full.
        var info = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        var server = new Server(Process.Start(info)!);
        server.Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.StartsWith("rooms stats:", StringComparison.Ordinal)) server.StatsLine = e.Data;
            else server.Lines.Add(e.Data);
        };
        server.Process.ErrorDataReceived += (_, e) => { if (e.Data != null && e.Data.StartsWith("error", StringComparison.Ordinal)) Console.Error.WriteLine(e.Data); };
        server.Process.BeginOutputReadLine();
        server.Process.BeginErrorReadLine();
        return server;
    }

    static int FreePort()
    {
        // Port 0 makes the system pick a free port. The probe is closed on return, so that the
        // child process can bind the number.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// An option that is missing, or stands last without a value, takes the fallback; text that is
    /// not a whole number throws.
    /// </summary>
    static int Option(string[] args, string name, int fallback) =>
        TextOption(args, name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

    static string? TextOption(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
