/*
 * Runs the game's own network client against a real room server, with engines and clients stepped
 * by hand in one process. Player builds an engine with a client and a box prefab, Room brings two
 * of them together, and Until steps and polls all players until a condition holds. Nothing arrives
 * between those passes, so whatever is asserted directly after a call is the client's local
 * effect, and whatever needs the server comes after an Until. Tests use the class's shared server
 * or start one with OwnServer when they need it empty or have to stop it.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Net;
using DrivingSchool.Platform.Network;
using DrivingSchool.Rooms;
using Microsoft.Extensions.Logging;

namespace DrivingSchool.Server.Tests.Rooms;

/// <summary>The game's client of the rooms against a real room server over loopback: two engines, each polled after its frame as the game does.</summary>
[Collection(RoomServiceCollection.Name)]
public sealed class LiteNetNetworkTests(RunningRooms rooms) : IClassFixture<RunningRooms>, IDisposable
{
    /// <summary>
    /// Game time added per pass. Passes are at least 20 ms apart in real time, so the engines'
    /// clocks do not follow the wall clock that the server's timeouts run on.
    /// </summary>
    const double Frame = 1.0 / 60.0;
    const string BoxPath = "Test/Box";
    /// <summary>
    /// A name the protocol's method table knows; a name outside it, such as "Honk" below, is not
    /// sent.
    /// </summary>
    const string Method = "CheckWhoWins";

    /// <summary>
    /// Until drives and Dispose releases exactly the players in this list, so a player has to be in
    /// it before anything is awaited from it.
    /// </summary>
    readonly List<(GameEngine Engine, LiteNetNetwork Net)> _players = [];

    (GameEngine Engine, LiteNetNetwork Net) Player(string name, int port)
    {
        var engine = new GameEngine(new EngineOptions { Log = GameLog.InMemory() });
        // The scene objects below are made without naming an engine, so this one has to be current
        // first.
        engine.MakeCurrent();
        var template = new SceneObject("Box");
        // The template stays inactive so that only the copies made from it come to life. Gravity
        // is off so that a box stays where a test puts it and positions can be compared.
        template.SetActive(false);
        template.AddBehaviour<RigidBody>().UseGravity = false;
        template.AddBehaviour<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.2f);
        template.AddBehaviour<NetworkView>();
        template.AddBehaviour<NetworkPose>();
        template.AddBehaviour<Hearing>();
        var net = new LiteNetNetwork(engine, "127.0.0.1", port) { PlayerName = name };
        net.Prefabs.Register(BoxPath, () => template);
        // As the join flow does: the oldest open room, else a new one.
        net.LobbyJoined += net.JoinRandomRoom;
        net.JoinRandomFailed += _ => net.CreateRoom();
        _players.Add((engine, net));
        return (engine, net);
    }

    /// <summary>Frames of every engine, each followed by its poll, until <paramref name="done"/> holds.</summary>
    Task Until(Func<bool> done, string what) => Eventually.True(() =>
    {
        // An engine must be current while it steps. The last player's engine is still current when
        // this returns, so a test makes A's engine current again before it spawns with A.
        foreach (var (engine, net) in _players)
        {
            engine.MakeCurrent();
            engine.Step(Frame);
            net.Poll();
        }
        return done();
    }, what);

    /// <summary>Two players in one room of a fresh server's, the first having made it.</summary>
    async Task<((GameEngine Engine, LiteNetNetwork Net) A, (GameEngine Engine, LiteNetNetwork Net) B)> Room(int port)
    {
        var a = Player("Ada", port);
        a.Net.Connect();
        // A must be in its room before B connects. Otherwise B could find no open room and make
        // one of its own, and the two would not meet.
        await Until(() => a.Net.InRoom, "A is in a room");
        var b = Player("Bo", port);
        b.Net.Connect();
        // B's own state is not enough: A learns of B by a separate message, and the tests rely on
        // both sides counting two.
        await Until(() => b.Net.InRoom && a.Net.PlayerCount == 2, "B is in A's room and A counts two");
        return (a, b);
    }

    /// <summary>Takes the remote call as the game's behaviours do: registered on each copy as it comes to life.</summary>
    sealed class Hearing : Behaviour
    {
        public List<int> Heard { get; private set; } = [];

        /// <summary>
        /// Gives each copy a list of its own; sharing the original's would mix the calls heard by
        /// different boxes.
        /// </summary>
        protected override void OnCopied(Behaviour original) => Heard = [];

        protected override void OnEnabled() => GetBehaviour<NetworkView>()?.Register(Method, Heard.Add);
    }

    static List<int> Heard(NetworkView view) => view.GetBehaviour<Hearing>()!.Heard;

    /// <summary>
    /// Gives null while the engine has no live view with that number, so a wait can simply poll it.
    /// Destroyed views are passed over because the search may still return them.
    /// </summary>
    static NetworkView? CopyOf(GameEngine engine, int viewId) =>
        engine.FindBehaviours<NetworkView>().FirstOrDefault(v => v.ViewId == viewId && !v.Object.IsDestroyed);

    [Fact]
    public async Task Two_clients_meet_and_see_each_others_spawn_calls_in_order_poses_and_destroy()
    {
        // A server of its own: the room the two meet in holds no one else's players.
        await using var server = await OwnServer();
        var (a, b) = await Room(server.UdpPort);
        Assert.Equal(a.Net.RoomName, b.Net.RoomName);
        Assert.Equal((2, 2), (a.Net.PlayerCount, b.Net.PlayerCount));
        Assert.Equal((0, 1), (a.Net.PlayerIndex, b.Net.PlayerIndex));
        Assert.NotEqual(a.Net.LocalPlayerId, b.Net.LocalPlayerId);

        a.Engine.MakeCurrent();
        var box = a.Net.Instantiate(BoxPath, new Vector3(3, 0, 4), Quaternion.Identity)!;
        Assert.True(box.IsMine);
        var heardA = Heard(box);
        // Sent before the room has numbered the box: the call waits for the number, the handler does not.
        Assert.True(box.Call(Method, 0));
        Assert.Equal([0], heardA);
        await Until(() => box.ViewId > 0 && CopyOf(b.Engine, box.ViewId) != null, "B has a copy of A's box");
        var copy = CopyOf(b.Engine, box.ViewId)!;
        Assert.Equal((a.Net.LocalPlayerId, false), (copy.OwnerId, copy.IsMine));
        Assert.Equal(new Vector3(3, 0, 4), copy.Transform.Position);
        var heardB = Heard(copy);

        for (int i = 1; i < 5; i++)
        {
            Assert.True(box.Call(Method, i));
            // The handler runs inside Call, with no frame in between. The call with 0 was heard
            // earlier, so after i = 1 the list holds 2 and after i = 4 it holds 5.
            Assert.Equal(i + 1, heardA.Count);
        }
        // The room relays in order, and to the sender too; B's answer comes after A's echoes on one stream.
        await Until(() => heardB.Count == 5, "B heard A's calls");
        Assert.Equal([0, 1, 2, 3, 4], heardB);
        b.Engine.MakeCurrent();
        var boxB = b.Net.Instantiate(BoxPath, new Vector3(-3, 0, 4), Quaternion.Identity)!;
        var heardBsOwn = Heard(boxB);
        Assert.True(boxB.Call(Method, 99));
        await Until(() => CopyOf(a.Engine, boxB.ViewId) is { } c && Heard(c).Count == 1, "A heard B's call through its copy of B's box");
        // By now A's echoes have come back as well, and the list still holds five entries: the
        // sender's handler ran once per call and not again for the echo.
        Assert.Equal([0, 1, 2, 3, 4], heardA);
        Assert.Equal([99], heardBsOwn);

        // A moves its box; its poses bring B's copy there.
        var moved = new Vector3(10, 0, -6);
        // Only A's object is set here; B's copy gets there through the poses sent while Until
        // steps both engines.
        box.Transform.Position = moved;
        await Until(() => Vector3.Distance(copy.Transform.Position, moved) < 0.05f, "B's copy follows A's poses");

        a.Engine.MakeCurrent();
        Assert.True(a.Net.Destroy(box));
        await Until(() => copy.Object.IsDestroyed, "B's copy of A's box is destroyed");
        // Destroying one box must leave the other player's box alone.
        Assert.NotNull(CopyOf(a.Engine, boxB.ViewId));
    }

    [Fact]
    public async Task Anothers_copy_is_neither_destroyed_nor_called_through_and_a_method_outside_the_table_is_not_sent()
    {
        await using var server = await OwnServer();
        var (a, b) = await Room(server.UdpPort);
        a.Engine.MakeCurrent();
        var box = a.Net.Instantiate(BoxPath, Vector3.Zero, Quaternion.Identity)!;
        int heard = 0;
        box.Register("Honk", _ => heard++);
        // Call returns false and does not run the local handler either, so a method unknown to the
        // table has no effect even for the box's owner.
        Assert.False(box.Call("Honk", 1));
        Assert.Equal(0, heard);
        await Until(() => box.ViewId > 0 && CopyOf(b.Engine, box.ViewId) != null, "B has a copy of A's box");

        var copy = CopyOf(b.Engine, box.ViewId)!;
        b.Engine.MakeCurrent();
        // The client answers false by itself, from the ownership it knows, without waiting for the
        // room.
        Assert.False(b.Net.Destroy(copy));
        Assert.False(b.Net.CallEveryPlayer(copy, Method, 1));
        Assert.False(copy.Object.IsDestroyed);
        Assert.Equal(0, b.Net.Refusals + a.Net.Refusals);
    }

    [Fact]
    public async Task A_spawn_past_the_players_limit_is_refused_and_its_local_copy_goes_with_the_calls_that_waited()
    {
        await using var server = await OwnServer();
        var (a, b) = await Room(server.UdpPort);
        a.Engine.MakeCurrent();
        // Fills A's allowance exactly. The boxes are 1.8 wide and stand 3 apart along x, so they
        // do not touch; the one too many is set at z = 30, clear of the row.
        var boxes = Enumerable.Range(0, Protocol.MaxObjectsPerMember)
            .Select(i => a.Net.Instantiate(BoxPath, new Vector3(i * 3, 0, 0), Quaternion.Identity)!).ToList();
        var refused = a.Net.Instantiate(BoxPath, new Vector3(0, 0, 30), Quaternion.Identity)!;
        // Instantiate hands back a local box before the room has answered, so the call is accepted
        // and waits for a number that will not come.
        Assert.True(refused.Call(Method, 5));

        await Until(() => refused.Object.IsDestroyed && boxes.All(x => x.ViewId > 0), "the room answered every spawn");
        // One refusal, for the spawn alone: the waiting call was discarded and not sent to be
        // refused in its turn.
        Assert.Equal(1, a.Net.Refusals);
        Assert.Single(a.Engine.Log.Lines, l => l.Contains("refused to spawn 'Test/Box' (TooManyObjects)", StringComparison.Ordinal));
        Assert.False(refused.Call(Method, 6));
        // A place freed, the next spawn is numbered as usual: nothing of the refused one is left in the way.
        Assert.True(a.Net.Destroy(boxes[0]));
        var after = a.Net.Instantiate(BoxPath, new Vector3(0, 0, 40), Quaternion.Identity)!;
        await Until(() => after.ViewId > 0 && CopyOf(b.Engine, after.ViewId) != null, "B has A's last box");
        // B never heard of the refused box, nor of its call.
        Assert.Equal(Protocol.MaxObjectsPerMember, b.Engine.FindBehaviours<NetworkView>().Count(v => v.OwnerId == a.Net.LocalPlayerId && !v.Object.IsDestroyed));
        Assert.DoesNotContain(b.Engine.FindBehaviours<NetworkView>(), v => Heard(v).Contains(5));
    }

    [Fact]
    public async Task A_drop_destroys_the_dropped_players_objects_for_the_other_and_the_dropped_one_hears_it_lost()
    {
        var (a, b) = await Room(rooms.Port);
        a.Engine.MakeCurrent();
        var box = a.Net.Instantiate(BoxPath, Vector3.Zero, Quaternion.Identity)!;
        await Until(() => box.ViewId > 0 && CopyOf(b.Engine, box.ViewId) != null, "B has a copy of A's box");
        var copy = CopyOf(b.Engine, box.ViewId)!;
        string? lostA = null;
        a.Net.ConnectionLost += reason => lostA = reason;

        // A's side ends at once, with the text given here as the reason, while B has to wait for
        // the server.
        a.Net.Drop("cable pulled");

        // The server counts A gone after its timeout (1 s here).
        await Until(() => copy.Object.IsDestroyed && b.Net.PlayerCount == 1, "A's box went with A");
        Assert.Equal("cable pulled", lostA);
        Assert.Equal(ClientState.ConnectionLost, a.Net.State);
        Assert.True(box.Object.IsDestroyed);
        Assert.Equal(0, a.Net.PlayerCount);
        Assert.True(b.Net.InRoom);
    }

    [Fact]
    public async Task A_server_that_goes_away_is_a_lost_connection_and_takes_the_rooms_objects_along()
    {
        // Not an await using, because stopping the server is the step under test.
        var server = await OwnServer();
        var (a, _) = await Room(server.UdpPort);
        a.Engine.MakeCurrent();
        var box = a.Net.Instantiate(BoxPath, Vector3.Zero, Quaternion.Identity)!;
        await Until(() => box.ViewId > 0, "the room numbered A's box");
        // A list, so that a second report of the same loss would be caught by Assert.Single.
        var lost = new List<string>();
        a.Net.ConnectionLost += lost.Add;

        await server.DisposeAsync();

        await Until(() => lost.Count > 0, "A hears the link is lost");
        Assert.Single(lost);
        Assert.Equal((ClientState.ConnectionLost, false, 0), (a.Net.State, a.Net.IsConnected, a.Net.PlayerCount));
        Assert.True(box.Object.IsDestroyed);
    }

    /// <summary>
    /// Where a case starts from a good message, it is cut by one byte or given one extra, so only
    /// its length is wrong.
    /// </summary>
    public static TheoryData<string, byte[]> BadServerPackets => new()
    {
        { "empty", [] },
        { "a kind that is none", [200, 1, 2] },
        { "a client's kind", Protocol.Encode(new JoinRandom()) },
        { "a truncated snapshot", Protocol.Encode(new Joined("R", 1, 0, [], []))[..^1] },
        { "a call to a method outside the table", [(byte)MessageKind.RelayedCall, 1, 0, 0, 0, 2, 0, 0, 0, 9, 0, 0, 0, 0] },
        { "trailing bytes", [.. Protocol.Encode(new DrivingSchool.Net.Destroyed(1)), 0] },
    };

    [Theory]
    [MemberData(nameof(BadServerPackets))]
    public void A_server_packet_that_is_no_message_is_dropped_and_counted(string what, byte[] packet)
    {
        var (engine, net) = Player("Cy", rooms.Port);
        engine.MakeCurrent();
        // Handed straight to the client without a connection, so the result depends on the packet
        // alone and the state must stay Disconnected.
        net.Receive(packet);
        Assert.Equal(1, net.MalformedPackets);
        Assert.Equal(ClientState.Disconnected, net.State);
        // The text only names the case in the test's title; this check keeps the parameter in use.
        Assert.NotNull(what);
    }

    /// <summary>
    /// Uses the same settings as the shared server, including the 1000 ms timeout. The caller owns
    /// the result and must dispose it.
    /// </summary>
    static Task<RoomServer> OwnServer() => RoomServer.StartAsync(
        new RoomServerOptions { UdpPort = 0, SiloPort = 0, Limits = new GatewayLimits { DisconnectTimeoutMs = 1000 } },
        logging => logging.ClearProviders());

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this releases just that test's
    /// players. Each client goes before the engine it was built on.
    /// </summary>
    public void Dispose()
    {
        foreach (var (engine, net) in _players)
        {
            net.Dispose();
            engine.Dispose();
        }
    }
}
