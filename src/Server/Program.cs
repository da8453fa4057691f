/*
 * Runs the HTTP server and the room service in one process and turns the way they end into an exit
 * code. Control passes from parsing to the HTTP start, the room start and the notices, then blocks
 * until shutdown. The rooms start after the HTTP app and are disposed before it, because the app's
 * using ends with the method.
 */
namespace DrivingSchool.Server;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the server until it is stopped (Ctrl+C); returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        ServerOptions options;
        try
        {
            options = ServerOptions.Parse(args);
        }
        catch (UsageException e)
        {
            error.WriteLine("error: " + e.Message);
            error.WriteLine("run with --help to see the options");
            return 2;
        }
        if (options.Help)
        {
            output.WriteLine(ServerOptions.Usage);
            return 0;
        }
        // Held by using, so a return further down, such as a failed room start, also gives the
        // HTTP port back.
        using var app = GameServer.Create(options);
        try
        {
            app.Start();
        }
        catch (IOException e)
        {
            error.WriteLine($"error: cannot listen on {options.Bind} port {options.Port}: {e.Message}");
            return 1;
        }
        Rooms.RoomServer rooms;
        try
        {
            // GetResult rethrows the exception itself, not an AggregateException, and the catch
            // clauses below depend on that.
            rooms = Rooms.RoomServer.StartAsync(options.RoomOptions()).GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            error.WriteLine($"error: cannot listen on {options.Bind} UDP port {options.UdpPort}: {e.Message}");
            return 1;
        }
        catch (Exception e) when (options.Redis != null && e is not OutOfMemoryException)
        {
            error.WriteLine($"error: cannot join the cluster at Redis {options.Redis}: {e.Message}");
            return 1;
        }
        foreach (string gap in GameServer.Gaps(options.DataDir)) error.WriteLine("warning: " + gap);
        output.WriteLine($"serving {GameServer.Address(app)} from {options.DataDir}; Ctrl+C stops");
        output.WriteLine($"point the game at it: --services-url {GameServer.Address(app)}");
        output.WriteLine($"rooms on {options.Bind} UDP port {rooms.UdpPort}, started in {rooms.StartTime.TotalSeconds:F1} s"
            + (options.Redis != null ? $", in the cluster at Redis {options.Redis}" : ", this server alone"));
        // Timer callbacks run on pool threads and can overlap; the synchronized writer keeps their
        // lines whole.
        var shared = TextWriter.Synchronized(output);
        // The first line comes after one full interval. With StatsEvery at 0 no timer is made, and
        // using accepts the null.
        using var stats = options.StatsEvery > 0
            ? new Timer(_ => shared.WriteLine(StatsLine(rooms.Stats)), null, TimeSpan.FromSeconds(options.StatsEvery), TimeSpan.FromSeconds(options.StatsEvery))
            : null;
        // Returns once Ctrl+C has stopped the HTTP side; only then are the gateway and the silo
        // taken down.
        app.WaitForShutdown();
        rooms.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>The rooms' counters in one line (the load run reads it).</summary>
    internal static string StatsLine(Rooms.GatewayStats stats)
    {
        // Read once, so that the count, the median and the p99 in the line belong to the same
        // sample.
        var relays = stats.CallRelays();
        return $"rooms stats: sessions {stats.Sessions}, packets in {stats.PacketsIn}, bytes in {stats.BytesIn}, bytes out {stats.BytesOut}, "
            + $"grain calls {stats.GrainCalls} ({stats.GrainCallsToOtherSilos} to another silo, {stats.GrainCallsNotLocated} not located), "
            + $"refused {stats.RefusedTotal}, dropped {stats.DroppedTotal}, "
            + $"gateway's part of the latest {relays.Calls} calls' round trip: median {relays.MedianMs:F2} ms, p99 {relays.P99Ms:F2} ms";
    }
}
