using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using DrivingSchool.Net;
using LiteNetLib;

namespace DrivingSchool.Rooms.Load;

/// <summary>
/// Starts room servers as child processes (one, or several on a Redis of its own), connects bare
/// clients in rooms of a given size, lets each send poses at the game's rate and a remote call every
/// few seconds, and prints the servers' CPU, the traffic per client and the remote-call round trip
/// (from the send to the sender's own echo). Loopback only; bounded by the client count and seconds.
/// </summary>
public static class Program
{
    sealed class Client(int index)
    {
        public int Index { get; } = index;
        public NetManager Manager { get; set; } = null!;
        public NetPeer? Peer { get; set; }
        public int PlayerId { get; set; }
        public int ViewId { get; set; }
        public string? Room { get; set; }
        public int RoomSize { get; set; }
        public uint PoseSequence { get; set; }
        public long NextPoseAt { get; set; }
        public long NextCallAt { get; set; }
        public int NextCall { get; set; }
        public Dictionary<int, long> CallsSent { get; } = [];
    }

    public static int Main(string[] args)
    {
        int clients = Option(args, "--clients", 500);
        int roomSize = Option(args, "--room-size", 5);
        int seconds = Option(args, "--seconds", 20);
        int poseHz = Option(args, "--pose-hz", 20);
        int callEvery = Option(args, "--call-every", 3);
        int servers = Option(args, "--servers", 1);
        string serverDll = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Server/bin/Release/net10.0/DrivingSchool.Server.dll"));
        if (!File.Exists(serverDll))
        {
            Console.Error.WriteLine($"build the server first: dotnet build -c Release src/Server ({serverDll} is missing)");
            return 2;
        }

        var children = new List<Process>();
        try
        {
            string? redis = null;
            if (servers > 1)
            {
                int redisPort = FreePort();
                children.Add(Start("redis-server", ["--port", $"{redisPort}", "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"], out _));
                Thread.Sleep(500);
                redis = $"127.0.0.1:{redisPort}";
            }
            var ports = new List<int>();
            var serverProcesses = new List<Process>();
            string dataDir = Directory.CreateTempSubdirectory("rooms-load-").FullName;
            for (int s = 0; s < servers; s++)
            {
                var argsList = new List<string> { serverDll, "--port", "0", "--udp-port", "0", "--silo-port", $"{FreePort()}", "--data-dir", dataDir, "--room-players", $"{roomSize}" };
                if (redis != null) argsList.AddRange(["--redis", redis]);
                var server = Start("dotnet", argsList, out var lines);
                children.Add(server);
                serverProcesses.Add(server);
                string line = lines.Take();
                while (!line.StartsWith("rooms on", StringComparison.Ordinal)) line = lines.Take();
                Console.WriteLine($"server {s + 1}: {line}");
                ports.Add(int.Parse(line.Split(' ')[5].TrimEnd(','), CultureInfo.InvariantCulture));
            }
            if (servers > 1) Thread.Sleep(3000); // let the silos count each other before players come
            if (roomSize is < 1 or > Protocol.MaxMembers) throw new ArgumentException("--room-size: 1 to 8");
            Run(ports, serverProcesses, clients, roomSize, seconds, poseHz, callEvery);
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

    static void Run(List<int> ports, List<Process> servers, int count, int roomSize, int seconds, int poseHz, int callEvery)
    {
        var clock = Stopwatch.StartNew();
        long Now() => clock.ElapsedMilliseconds;
        var all = new List<Client>();
        var rtts = new List<double>();
        long ticksPerMs = Stopwatch.Frequency / 1000;
        var random = new Random(5);
        bool measuring = false;

        // Players of one room connect to one gateway in turn; with two servers, rooms alternate between them.
        for (int i = 0; i < count; i++)
        {
            var client = new Client(i);
            var listener = new EventBasedNetListener();
            client.Manager = new NetManager(listener) { ChannelsCount = Protocol.ChannelCount, EnableStatistics = true, DisconnectTimeout = 10000 };
            listener.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                var message = Protocol.Decode(reader.GetRemainingBytesSpan(), Direction.ToClient).Message;
                reader.Recycle();
                switch (message)
                {
                    case Welcome w: client.PlayerId = w.PlayerId; break;
                    case Joined j: client.Room = j.Room; client.RoomSize = j.Members.Count; break;
                    case MemberJoined: client.RoomSize++; break;
                    case Instantiated made when made.Owner == client.PlayerId: client.ViewId = made.ViewId; break;
                    case RelayedCall call when call.Sender == client.PlayerId && client.CallsSent.Remove(call.Argument, out long sent):
                        if (measuring) lock (rtts) rtts.Add((Stopwatch.GetTimestamp() - sent) / (double)ticksPerMs);
                        break;
                }
            };
            client.Manager.Start();
            int port = ports[i / roomSize % ports.Count];
            client.Peer = client.Manager.Connect(new IPEndPoint(IPAddress.Loopback, port), Protocol.ConnectionKey);
            all.Add(client);
        }

        void Send(Client c, Message m)
        {
            var delivery = Protocol.DeliveryOf(m.Kind);
            c.Peer!.Send(Protocol.Encode(m), Protocol.ChannelOf(delivery), delivery == Delivery.UnreliableSequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
            c.Manager.TriggerUpdate();
        }

        void PollAll()
        {
            foreach (var c in all) c.Manager.PollEvents();
        }

        // Hello, then rooms filled one at a time, so each holds roomSize players.
        while (all.Any(c => c.Peer!.ConnectionState != ConnectionState.Connected))
        {
            PollAll();
            Thread.Sleep(1);
            if (Now() > 30000) throw new TimeoutException("clients did not connect");
        }
        foreach (var c in all) Send(c, new Hello(Protocol.Version, $"Load {c.Index}"));
        while (all.Any(c => c.PlayerId == 0)) { PollAll(); Thread.Sleep(1); }
        for (int r = 0; r < all.Count; r += roomSize)
        {
            var first = all[r];
            Send(first, new CreateRoom());
            while (first.Room == null) { PollAll(); Thread.Sleep(1); }
            foreach (var c in all.Skip(r + 1).Take(roomSize - 1))
            {
                Send(c, new JoinRandom());
                while (c.Room == null) { PollAll(); Thread.Sleep(1); }
            }
        }
        int misplaced = all.GroupBy(c => c.Room).Count(g => g.Count() != roomSize);
        foreach (var c in all) Send(c, new Instantiate(1, "vehicles/Car_1", Vector3.Zero, Quaternion.Identity, 0));
        while (all.Any(c => c.ViewId == 0)) { PollAll(); Thread.Sleep(1); }
        Console.WriteLine($"{all.Count} clients in {all.Select(c => c.Room).Distinct().Count()} rooms ({misplaced} rooms not of {roomSize}) after {Now()} ms");

        long start = Now();
        foreach (var c in all)
        {
            c.NextPoseAt = start + random.Next(1000 / poseHz);
            c.NextCallAt = start + random.Next(callEvery * 1000);
        }
        long warmUpEnd = start + 3000;
        long end = warmUpEnd + seconds * 1000L;
        TimeSpan cpuAtStart = TimeSpan.Zero;
        TimeSpan ownCpuAtStart = TimeSpan.Zero;
        long bytesAtStart = 0;
        while (Now() < end)
        {
            long now = Now();
            if (!measuring && now >= warmUpEnd)
            {
                measuring = true;
                cpuAtStart = Cpu(servers);
                ownCpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                bytesAtStart = all.Sum(c => c.Manager.Statistics.BytesReceived + c.Manager.Statistics.BytesSent);
            }
            foreach (var c in all)
            {
                if (now >= c.NextPoseAt)
                {
                    c.NextPoseAt += 1000 / poseHz;
                    float t = now / 1000f;
                    Send(c, new Pose(c.ViewId, ++c.PoseSequence, new Vector3(MathF.Sin(t) * 20, 0, MathF.Cos(t) * 20), Quaternion.Identity, Vector3.UnitX, Vector3.Zero));
                }
                if (now >= c.NextCallAt)
                {
                    c.NextCallAt += callEvery * 1000;
                    int id = ++c.NextCall;
                    c.CallsSent[id] = Stopwatch.GetTimestamp();
                    Send(c, new RemoteCall(c.ViewId, (RemoteMethod)(id % RemoteMethods.Count), id));
                }
                c.Manager.PollEvents();
            }
            Thread.Sleep(1);
        }
        double cores = (Cpu(servers) - cpuAtStart).TotalSeconds / seconds;
        double clientCores = (Process.GetCurrentProcess().TotalProcessorTime - ownCpuAtStart).TotalSeconds / seconds;
        long bytes = all.Sum(c => c.Manager.Statistics.BytesReceived + c.Manager.Statistics.BytesSent) - bytesAtStart;
        rtts.Sort();
        Console.WriteLine($"measured {seconds} s after a 3 s warm-up: {poseHz} poses/s per client, a call every {callEvery} s");
        Console.WriteLine($"servers' CPU: {cores:F2} cores in all ({servers.Count} server{(servers.Count > 1 ? "s" : "")})");
        Console.WriteLine($"the clients' own CPU: {clientCores:F2} cores (their time is in the round trip too)");
        Console.WriteLine($"traffic per client: {bytes / (double)all.Count / seconds / 1024:F1} KiB/s (sent and received, with the transport's headers)");
        if (rtts.Count > 0)
            Console.WriteLine($"remote call round trip over {rtts.Count} calls: median {rtts[rtts.Count / 2]:F2} ms, p99 {rtts[(int)(rtts.Count * 0.99)]:F2} ms, max {rtts[^1]:F2} ms");
        foreach (var c in all) c.Manager.Stop();
    }

    static TimeSpan Cpu(List<Process> servers)
    {
        var total = TimeSpan.Zero;
        foreach (var s in servers)
        {
            s.Refresh();
            total += s.TotalProcessorTime;
        }
        return total;
    }

    static Process Start(string file, IEnumerable<string> args, out System.Collections.Concurrent.BlockingCollection<string> lines)
    {
        var info = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        var process = Process.Start(info)!;
        var output = new System.Collections.Concurrent.BlockingCollection<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null && e.Data.StartsWith("error", StringComparison.Ordinal)) Console.Error.WriteLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        lines = output;
        return process;
    }

    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
