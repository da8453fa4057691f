/*
 * Drives a room server end to end over loopback UDP with bare wire clients, and checks what the
 * clients receive and what the gateway counts. RunningRooms starts one server for the class and
 * gives out its port, counters and grains. Tests in a room start from TwoInARoom, add cars with
 * Spawn, then send a message and wait for its effect with Until. Until discards each message it
 * passes over, so the order of the waits is itself part of what is checked. The counters run on
 * from test to test, so an exact count is checked against a value read earlier in the same test.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using DrivingSchool.Net;
using DrivingSchool.Rooms;
using Microsoft.Extensions.Logging;

namespace DrivingSchool.Server.Tests.Rooms;

/// <summary>A room server in this process on free loopback ports, for one test class.</summary>
public sealed class RunningRooms : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before it runs the tests of the
    /// class.
    /// </summary>
    public RoomServer Server { get; private set; } = null!;

    public int Port => Server.UdpPort;

    /// <summary>
    /// Port 0 lets the system pick free ports, so the real one must be read from Port afterwards.
    /// The disconnect timeout of 1000 ms keeps the test that drops a client short, well inside the
    /// 30 s a client waits for a message.
    /// </summary>
    public async ValueTask InitializeAsync() =>
        Server = await RoomServer.StartAsync(
            new RoomServerOptions { UdpPort = 0, SiloPort = 0, Limits = new GatewayLimits { DisconnectTimeoutMs = 1000 } },
            logging => logging.ClearProviders());

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}

[Collection(RoomServiceCollection.Name)]
public sealed class GatewayTests(RunningRooms rooms) : IClassFixture<RunningRooms>
{
    static readonly Vector3 Start = new(5, 0, 5);

    GatewayStats Stats => rooms.Server.Stats;

    /// <summary>Two welcomed clients that met by join-random; both have seen the other come in.</summary>
    async Task<(RawClient A, RawClient B, string Room)> TwoInARoom()
    {
        var a = await RawClient.Welcomed(rooms.Port, "Ada");
        var b = await RawClient.Welcomed(rooms.Port, "Bo");
        // A's answer is awaited before B asks, so A's room already exists and has a place when B
        // searches. Sent together, the two requests could reach the server in either order, and
        // B's member list need not hold Ada.
        a.Send(new JoinRandom());
        var joinedA = await a.Until<Joined>();
        b.Send(new JoinRandom());
        var joinedB = await b.Until<Joined>();
        Assert.Equal(joinedA.Room, joinedB.Room);
        Assert.Contains(new Member(a.PlayerId, "Ada"), joinedB.Members);
        // Takes B's arrival out of A's queue, so a test's later waits on A start after it.
        await a.Until<MemberJoined>(m => m.PlayerId == b.PlayerId);
        return (a, b, joinedA.Room);
    }

    /// <summary>
    /// Returns the view id the room gave the car. Both clients have read their Instantiated message
    /// by then, so a later wait for a spawn cannot pick up this one.
    /// </summary>
    static async Task<int> Spawn(RawClient owner, RawClient other, int request)
    {
        owner.Send(new Instantiate(request, "vehicles/Car_1", Start, Quaternion.Identity, 0));
        // The request number is the sender's own: two clients may both use 1, as the first test
        // does. The owner must match too, or a client could take the other's spawn for its answer.
        var mine = await owner.Until<Instantiated>(i => i.RequestId == request && i.Owner == owner.PlayerId);
        var theirs = await other.Until<Instantiated>(i => i.ViewId == mine.ViewId);
        Assert.Equal(mine, theirs);
        return mine.ViewId;
    }

    [Fact]
    public async Task Two_clients_meet_by_join_random_and_see_each_others_spawns_poses_and_calls_in_order()
    {
        var (a, b, _) = await TwoInARoom();
        using var _a = a;
        using var _b = b;
        int carA = await Spawn(a, b, 1);
        int carB = await Spawn(b, a, 1);
        Assert.NotEqual(carA, carB);

        // Sequence s puts the car at x = 5 + s, so the fifth pose is at (10, 0, 5). Waiting for
        // sequence 5 passes over earlier poses, so the test does not depend on each of them
        // arriving.
        for (uint s = 1; s <= 5; s++)
            a.Send(new Pose(carA, s, Start + new Vector3(s, 0, 0), Quaternion.Identity, Vector3.UnitX, Vector3.Zero));
        var pose = await b.Until<Pose>(p => p.Sequence == 5);
        Assert.Equal((carA, Start + new Vector3(5, 0, 0)), (pose.ViewId, pose.Position));

        int timed = Stats.CallRelays().Calls;
        // i % 4 goes through methods 0, 1, 2, 3 twice, and i as the argument makes each call
        // distinct. The waits below take any RelayedCall without a filter, so a lost, doubled or
        // swapped call fails the comparison at its place.
        for (int i = 0; i < 8; i++) a.Send(new RemoteCall(carA, (RemoteMethod)(i % 4), i));
        foreach (var client in new[] { a, b })
            for (int i = 0; i < 8; i++)
                Assert.Equal(new RelayedCall(carA, a.PlayerId, (RemoteMethod)(i % 4), i), await client.Until<RelayedCall>());
        // Each call's echo to its sender is timed, once (the other member's copy is not).
        Assert.Equal(Math.Min(timed + 8, GatewayStats.RecentRelays), Stats.CallRelays().Calls);

        a.Send(new Ping(1234));
        Assert.Equal(new Pong(1234), await a.Until<Pong>());
    }

    /// <summary>Searchers that ask at the same moment on a server with no open room.</summary>
    public static TheoryData<int, int, int> SearchersAtOnce => new()
    {
        // searchers, players a room takes, rooms they must end in
        { 8, 8, 1 },
        { 9, 8, 2 },
        { 7, 3, 3 },
    };

    /// <summary>
    /// The expected number of rooms is the searchers divided by the places, rounded up: 9 searchers
    /// with 8 places need 2 rooms, 7 with 3 places need 3 (3 + 3 + 1). The parameter rooms hides
    /// the class's fixture here, so this method can only reach the server it starts itself, where
    /// no earlier test has left a room open.
    /// </summary>
    [Theory]
    [MemberData(nameof(SearchersAtOnce))]
    public async Task Searchers_at_the_same_moment_meet_in_the_fewest_rooms(int searchers, int roomPlayers, int rooms)
    {
        await using var server = await RoomServer.StartAsync(
            new RoomServerOptions { UdpPort = 0, SiloPort = 0, Rules = new RoomRules { PlayersPerRoom = roomPlayers } },
            logging => logging.ClearProviders(), TestContext.Current.CancellationToken);
        // Every client is welcomed before the first one asks, so connecting does not spread the
        // requests out in time.
        var clients = await Task.WhenAll(Enumerable.Range(0, searchers).Select(i => RawClient.Welcomed(server.UdpPort, $"P{i}")));
        try
        {
            foreach (var client in clients) client.Send(new JoinRandom());
            // JoinFailed ends the wait as well, so a refused searcher shows at once as a wrong
            // count below instead of as a 30 s timeout.
            var answers = await Task.WhenAll(clients.Select(c => c.Until<Message>(m => m is Joined or JoinFailed)));
            var joined = answers.OfType<Joined>().ToList();
            Assert.Equal(searchers, joined.Count);
            Assert.Equal(rooms, joined.Select(j => j.Room).Distinct().Count());
            Assert.All(joined.GroupBy(j => j.Room), room => Assert.True(room.Count() <= roomPlayers));
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
        }
    }

    [Fact]
    public async Task Destroying_anothers_car_or_calling_an_unknown_method_is_refused_told_and_counted()
    {
        var (a, b, _) = await TwoInARoom();
        using var _a = a;
        using var _b = b;
        int carA = await Spawn(a, b, 1);
        int carB = await Spawn(b, a, 2);
        // Read after the spawns and just before the bad requests, so that the exact + 1 below
        // belongs to those requests alone.
        long notOwner = Stats.Refused(RefusalReason.NotOwner);
        long unknownMethod = Stats.Refused(RefusalReason.UnknownMethod);

        b.Send(new Destroy(carA));
        Assert.Equal(new Refused(RefusalReason.NotOwner, MessageKind.Destroy), await b.Until<Refused>());
        // The call names B's own car, so ownership cannot be the reason for the refusal. The
        // packet is encoded with a valid method and its method byte is then set to 4, one past the
        // methods 0 to 3, leaving the rest well formed.
        byte[] call = Protocol.Encode(new RemoteCall(carB, RemoteMethod.CheckWhoWins, 0));
        call[5] = 4;
        b.SendRaw(call);
        Assert.Equal(new Refused(RefusalReason.UnknownMethod, MessageKind.RemoteCall), await b.Until<Refused>());

        Assert.Equal(notOwner + 1, Stats.Refused(RefusalReason.NotOwner));
        Assert.Equal(unknownMethod + 1, Stats.Refused(RefusalReason.UnknownMethod));
        // A's car lives on: its call still goes through, and nothing else came to A before it.
        a.Send(new RemoteCall(carA, RemoteMethod.CheckWhoWinsOnChalan, 7));
        Assert.Equal(new RelayedCall(carA, a.PlayerId, RemoteMethod.CheckWhoWinsOnChalan, 7), await a.Until<RelayedCall>());
    }

    [Fact]
    public async Task A_pose_for_anothers_car_is_refused_at_the_gateway_and_counted()
    {
        var (a, b, _) = await TwoInARoom();
        using var _a = a;
        using var _b = b;
        int carA = await Spawn(a, b, 1);
        long before = Stats.Refused(RefusalReason.NotOwner);

        b.Send(new Pose(carA, 1, Start, Quaternion.Identity, Vector3.Zero, Vector3.Zero));

        // Poses are not answered, so the count is what shows it; a refused pose never reaches the room.
        await Eventually.True(() => Stats.Refused(RefusalReason.NotOwner) == before + 1, "the pose is counted as refused");
    }

    [Fact]
    public async Task A_late_joiner_finds_a_car_where_its_owners_last_pose_left_it()
    {
        var (a, b, room) = await TwoInARoom();
        using var _a = a;
        using var _b = b;
        int carA = await Spawn(a, b, 1);
        var moved = Start + new Vector3(7, 0, 3);

        a.Send(new Pose(carA, 1, moved, Quaternion.Identity, Vector3.Zero, Vector3.Zero));
        Assert.Equal(moved, (await b.Until<Pose>()).Position);

        // B had the pose from the gateway at once; the room has it a little later, for the snapshot of
        // whoever comes next (a stand-in gateway here, looking in and leaving again).
        var grain = rooms.Server.Grains.GetGrain<IRoomGrain>(room);
        // Orleans holds an observer only weakly, so the recorder must stay reachable while its
        // reference is in use; the wait below keeps it so by reading from it.
        var newcomer = new RoomCluster.Recorder();
        var reference = rooms.Server.Grains.CreateObjectReference<IRoomObserver>(newcomer);
        const int Probe = int.MaxValue;
        // Each try joins, reads the snapshot that comes with Joined and leaves again, so the next
        // try can join under the same id and get a fresh snapshot. A and B stay in the room
        // throughout, so it does not empty when the probe leaves. A refused join throws and ends
        // the test at once, while an old position only leads to another try.
        await Eventually.True(async () =>
        {
            Assert.Null(await grain.Join(Probe, "Cy", reference));
            var (_, joined) = await newcomer.Until<Joined>();
            await grain.Leave(Probe);
            return joined.Objects.Single(o => o.ViewId == carA).Position == moved;
        }, "the room's snapshot has the car where its pose left it");
    }

    [Fact]
    public async Task Measure_a_grain_call_from_inside_the_silo()
    {
        // A new name gives a room grain that no other test has touched. Nothing here asserts a
        // speed: the test fails only if a call throws, and otherwise reports its figures.
        var room = rooms.Server.Grains.GetGrain<IRoomGrain>("measure " + Guid.NewGuid().ToString("N"));
        byte[] packet = Protocol.Encode(new Destroy(1));
        var times = new double[5000];
        for (int i = 0; i < times.Length; i++)
        {
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            await room.Handle(1, packet);
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        // Once sorted, index 2500 of 5000 is the median and index 4950 the 99th percentile. The
        // slow first call, which has to activate the grain, lands at the top end and hardly moves
        // either.
        Array.Sort(times);
        TestContext.Current.SendDiagnosticMessage(
            $"room server started in {rooms.Server.StartTime.TotalMilliseconds:F0} ms; a room grain call from the gateway's process: median {times[2500]:F1} µs, p99 {times[4950]:F1} µs");
    }

    [Fact]
    public async Task A_dropped_clients_car_disappears_for_the_other()
    {
        var (a, b, _) = await TwoInARoom();
        using var _b = b;
        int carA = await Spawn(a, b, 1);

        // No disconnect message is sent, so the server learns of the loss only through its 1000 ms
        // timeout. The waits below also fix the order: had MemberLeft come before Destroyed, the
        // first wait would have thrown it away and the second would time out.
        a.Drop();

        Assert.Equal(new Destroyed(carA), await b.Until<Destroyed>());
        Assert.Equal(new MemberLeft(a.PlayerId), await b.Until<MemberLeft>());
        a.Dispose();
    }

    [Fact]
    public async Task Requests_before_the_hello_a_wrong_version_and_a_wrong_key_are_turned_away()
    {
        using var early = await RawClient.Connect(rooms.Port);
        early.Send(new JoinRandom());
        Assert.Equal(new Refused(RefusalReason.NotWelcomed, MessageKind.JoinRandom), await early.Until<Refused>());
        // Sent on the same connection, which shows that the refusal before it left the session
        // open.
        early.Send(new Hello(Protocol.Version + 1, "Old"));
        Assert.Equal(new Refused(RefusalReason.BadVersion, MessageKind.Hello), await early.Until<Refused>());

        long rejected = Stats.RejectedConnections;
        // The server's rejection reaches the client as a disconnect before any connect, which
        // RawClient turns into the IOException expected here.
        await Assert.ThrowsAsync<IOException>(() => RawClient.Connect(rooms.Port, "some other game"));
        Assert.Equal(rejected + 1, Stats.RejectedConnections);
    }

    [Fact]
    public async Task Calls_past_the_rate_limit_are_refused()
    {
        var (a, b, _) = await TwoInARoom();
        using var _a = a;
        using var _b = b;
        int carA = await Spawn(a, b, 1);

        // The burst has to outrun the allowance. Calls relayed before the limit is reached are
        // skipped by the wait, and since the number refused depends on timing, the counter is only
        // checked to be above zero.
        for (int i = 0; i < 40; i++) a.Send(new RemoteCall(carA, RemoteMethod.CheckWhoWins, i));

        Assert.Equal(new Refused(RefusalReason.RateLimited, MessageKind.RemoteCall), await a.Until<Refused>());
        Assert.True(Stats.Refused(RefusalReason.RateLimited) > 0);
    }

    [Fact]
    public async Task Random_truncated_and_oversized_datagrams_leave_the_players_beside_them_served()
    {
        var (a, b, _) = await TwoInARoom();
        using var _a = a;
        using var _b = b;
        int carA = await Spawn(a, b, 1);
        // The fixed seed gives the same garbage on every run, so a failure can be repeated.
        var random = new Random(11);
        long dropped = Stats.DroppedTotal;

        // Garbage below the transport: datagrams that are no LiteNetLib packet at all.
        using (var udp = new UdpClient(AddressFamily.InterNetwork))
        {
            var gateway = new IPEndPoint(IPAddress.Loopback, rooms.Port);
            for (int i = 0; i < 500; i++)
            {
                // The upper bound is exclusive, so lengths run from 0 to 1399 and empty datagrams
                // can occur.
                var datagram = new byte[random.Next(0, 1400)];
                random.NextBytes(datagram);
                udp.Send(datagram, gateway);
            }
        }
        // Garbage inside a session: random bytes, cut and stretched good packets, every kind byte.
        using var rogue = await RawClient.Welcomed(rooms.Port, "Rogue");
        byte[] good = Protocol.Encode(new Instantiate(1, "vehicles/Car_1", Start, Quaternion.Identity, 0));
        for (int i = 0; i < 300; i++)
        {
            // A third each: pure noise, a good packet cut to between one byte and one short of its
            // length, and a good packet with 1 to 899 bytes added.
            byte[] packet = (i % 3) switch
            {
                0 => RandomBytes(random, random.Next(1, 60)),
                1 => good[..random.Next(1, good.Length)],
                _ => [.. good, .. RandomBytes(random, random.Next(1, 900))],
            };
            // Sets the kind byte of the noise from the counter, wrapping past 255 (258 becomes 2).
            // It needs at least one byte, which is why the random length above starts at 1.
            if (i % 3 == 0) packet[0] = (byte)i;
            rogue.SendRaw(packet);
        }
        // The pong comes after every packet before it was dealt with. Random packets that happened to be
        // good requests may have spent the rogue's allowance: ask again until a ping gets through.
        for (int i = 0; ; i++)
        {
            rogue.Send(new Ping(i));
            if (await rogue.Until<Message>(m => m is Pong || m is Refused { Of: MessageKind.Ping }) is Pong) break;
            Assert.True(i < 100, "the gateway stopped answering");
        }

        // The floor of 200 equals the 100 cut and 100 stretched packets; the noise is left out of
        // it because some may happen to decode.
        Assert.True(Stats.DroppedTotal - dropped >= 200, $"dropped {Stats.DroppedTotal - dropped}");
        a.Send(new RemoteCall(carA, RemoteMethod.CheckWhoWinsOnWater, 3));
        Assert.Equal(new RelayedCall(carA, a.PlayerId, RemoteMethod.CheckWhoWinsOnWater, 3), await b.Until<RelayedCall>());
    }

    static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }
}
