using System.Net;
using DrivingSchool.Desktop;
using DrivingSchool.Engine;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Network;
using DrivingSchool.Server.Tests.Rooms;

namespace DrivingSchool.Game.Tests.Multiplayer;

/// <summary>The tests that start room servers run alone: silos starting beside the other tests' frames slow both.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RoomServerCollection
{
    public const string Name = "Room service";
}

/// <summary>
/// "Multi" with no server address: the first copy of the game on a machine starts the room server, the
/// next joins it. Each test takes a free UDP port of its own, never the standard one another copy may hold.
/// </summary>
[Collection(RoomServerCollection.Name)]
public sealed class EmbeddedRoomsTests : IDisposable
{
    readonly List<(GameEngine Engine, EmbeddedRooms Rooms)> _copies = [];

    /// <summary>One copy of the game's rooms, joining a random room or making one as the join flow does.</summary>
    EmbeddedRooms Copy(int port)
    {
        var engine = new GameEngine();
        var rooms = new EmbeddedRooms(engine, IPAddress.Loopback, port);
        rooms.LobbyJoined += rooms.JoinRandomRoom;
        rooms.JoinRandomFailed += _ => rooms.CreateRoom();
        _copies.Add((engine, rooms));
        return rooms;
    }

    /// <summary>Frames of every copy, each followed by its poll, until <paramref name="done"/> holds.</summary>
    Task Until(Func<bool> done, string what) => Eventually.True(() =>
    {
        foreach (var (engine, rooms) in _copies)
        {
            engine.MakeCurrent();
            engine.Step(1.0 / 60.0);
            rooms.Poll();
        }
        return done();
    }, what);

    [Fact]
    public async Task The_first_copy_starts_the_room_server_the_second_joins_it_and_takes_over_when_the_first_is_gone()
    {
        int port = FreePort.Udp();
        var first = Copy(port);
        first.Connect();
        Assert.Equal(ClientState.StartingServer, first.State);
        await Until(() => first.InRoom, "the first copy is in a room of its own server");
        Assert.Equal(port, first.Hosted?.UdpPort);

        var second = Copy(port);
        second.Connect();
        Assert.Equal(ClientState.Connecting, second.State);
        await Until(() => second.InRoom && first.PlayerCount == 2, "the second copy is in the first one's room");
        Assert.Null(second.Hosted);
        Assert.Equal(first.RoomName, second.RoomName);

        // The first copy quits: its server goes with it, and the second plays on through one of its own.
        string? lost = null;
        second.ConnectionLost += reason => lost = reason;
        first.Dispose();
        _copies[0].Engine.Dispose();
        _copies.RemoveAt(0);
        await Until(() => lost != null, "the second copy hears that its room server is gone");
        second.Connect();
        Assert.Equal(ClientState.StartingServer, second.State);
        await Until(() => second.InRoom, "the second copy is in a room of its own server");
        Assert.Equal(port, second.Hosted?.UdpPort);
    }

    [Fact]
    public async Task Of_two_copies_starting_at_the_same_moment_one_serves_and_the_other_joins()
    {
        int port = FreePort.Udp();
        var log = GameLog.InMemory();
        var started = await Task.WhenAll(EmbeddedRooms.StartOrJoinAsync(IPAddress.Loopback, port, log), EmbeddedRooms.StartOrJoinAsync(IPAddress.Loopback, port, log));
        try
        {
            Assert.Single(started, s => s != null);
            Assert.False(EmbeddedRooms.UdpPortFree(port));
        }
        finally
        {
            foreach (var server in started)
                if (server != null) await server.DisposeAsync();
        }
        Assert.True(EmbeddedRooms.UdpPortFree(port));
    }

    public void Dispose()
    {
        foreach (var (engine, rooms) in _copies)
        {
            rooms.Dispose();
            engine.Dispose();
        }
    }
}
