/*
 * Starts two room servers on one shared Redis and checks that players connected to different
 * servers meet in one room and see each other's objects, calls and poses. LocalRedis runs an
 * installed redis-server on a loopback port and kills it on Dispose; without the binary the test
 * is skipped. The order of the start matters: Redis takes connections before the servers start,
 * and both servers count two silos before a client connects.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DrivingSchool.Net;
using DrivingSchool.Rooms;
using Microsoft.Extensions.Logging;

namespace DrivingSchool.Server.Tests.Rooms;

/// <summary>A redis-server of the test's own on a free port, stopped with the test; none when the binary is missing.</summary>
internal sealed class LocalRedis : IDisposable
{
    readonly Process _process;

    LocalRedis(Process process, int port)
    {
        _process = process;
        Address = $"127.0.0.1:{port}";
    }

    public string Address { get; }

    /// <summary>
    /// The first of the two paths that exists, or null; PATH is not searched.
    /// </summary>
    public static string? Binary =>
        new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    public static async Task<LocalRedis> Start(string binary)
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            // Port 0 makes the system pick a free port. The probe has to be closed again before
            // redis-server starts, or that could not bind to it.
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var process = Process.Start(new ProcessStartInfo(binary, ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // The output is read and dropped: a redirected pipe that nobody empties fills up and then
        // blocks the process on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var redis = new LocalRedis(process, port);
        // A process that has exited does not count as started, even if something else answers on
        // the port.
        await Eventually.True(() => !process.HasExited && TakesConnections(port), "redis-server takes connections");
        return redis;
    }

    /// <summary>
    /// A refused connection surfaces as a SocketException and only means not yet.
    /// </summary>
    static bool TakesConnections(int port)
    {
        try
        {
            using var tcp = new TcpClient();
            tcp.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        // Waits up to five seconds for the killed process to be gone before its handle is
        // released.
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}

[Collection(RoomServiceCollection.Name)]
public sealed class TwoSiloTests
{
    [Fact]
    public async Task Players_on_two_servers_sharing_a_redis_meet_in_one_room_and_see_each_others_calls()
    {
        if (LocalRedis.Binary is not { } binary)
        {
            Assert.Skip("redis-server is not installed (.ci/run installs it)");
            // Assert.Skip throws, but without this return the compiler would not accept binary as
            // assigned below.
            return;
        }
        // Declared first and so disposed last, after the clients and both servers that use it.
        using var redis = await LocalRedis.Start(binary);
        // With port 0 both servers can share these options without a clash; the UDP port in use is
        // read from each server.
        var options = new RoomServerOptions { UdpPort = 0, SiloPort = 0, Redis = redis.Address };
        await using var first = await RoomServer.StartAsync(options, logging => logging.ClearProviders(), TestContext.Current.CancellationToken);
        await using var second = await RoomServer.StartAsync(options, logging => logging.ClearProviders(), TestContext.Current.CancellationToken);
        await Eventually.True(() => first.ActiveSilos == 2 && second.ActiveSilos == 2, "the two silos count each other");

        using var a = await RawClient.Welcomed(first.UdpPort, "Ada");
        using var b = await RawClient.Welcomed(second.UdpPort, "Bo");
        a.Send(new JoinRandom());
        var room = (await a.Until<Joined>()).Room;
        b.Send(new JoinRandom());
        // Accepting JoinFailed too makes a refused join show up in the assertion message instead
        // of being skipped.
        var answer = await b.Until<Message>(m => m is Joined or JoinFailed);
        Assert.True(answer is Joined { } joined && joined.Room == room, $"{answer}");

        a.Send(new Instantiate(1, "vehicles/Car_1", default, System.Numerics.Quaternion.Identity, 0));
        int carA = (await b.Until<Instantiated>(i => i.Owner == a.PlayerId)).ViewId;
        b.Send(new Instantiate(1, "vehicles/Bus_1", default, System.Numerics.Quaternion.Identity, 0));
        int carB = (await a.Until<Instantiated>(i => i.Owner == b.PlayerId)).ViewId;
        // The ids come from different servers but meet in one room, where ownership and the
        // filters here rely on them being distinct.
        Assert.NotEqual(a.PlayerId, b.PlayerId);

        a.Send(new RemoteCall(carA, RemoteMethod.CheckWhoWinsOnChalan, 0));
        Assert.Equal(new RelayedCall(carA, a.PlayerId, RemoteMethod.CheckWhoWinsOnChalan, 0), await b.Until<RelayedCall>());
        b.Send(new RemoteCall(carB, RemoteMethod.CheckWhoWins, 0));
        // A call goes back to its sender as well, so a's own earlier call may come first and has
        // to be passed over.
        Assert.Equal(new RelayedCall(carB, b.PlayerId, RemoteMethod.CheckWhoWins, 0), await a.Until<RelayedCall>(c => c.Sender == b.PlayerId));

        // Poses reach the other gateway's player through the room.
        var at = new System.Numerics.Vector3(3, 0, 4);
        a.Send(new Pose(carA, 1, at, System.Numerics.Quaternion.Identity, System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero));
        var pose = await b.Until<Pose>();
        Assert.Equal((carA, at), (pose.ViewId, pose.Position));

        // The room lives on one of the two silos: the other gateway's calls to it left its silo, and were counted so.
        Assert.True(first.Stats.GrainCallsToOtherSilos + second.Stats.GrainCallsToOtherSilos > 0);
        // Where the total exceeds the calls to other silos, some calls stayed local: one gateway
        // shares its silo with the room.
        Assert.True(first.Stats.GrainCalls > first.Stats.GrainCallsToOtherSilos || second.Stats.GrainCalls > second.Stats.GrainCallsToOtherSilos);
    }
}
