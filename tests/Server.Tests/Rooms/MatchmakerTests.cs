using DrivingSchool.Net;
using DrivingSchool.Rooms;

namespace DrivingSchool.Server.Tests.Rooms;

/// <summary>The matchmaker's story from an empty cluster of its own: the order it fills rooms in matters here.</summary>
[Collection(RoomServiceCollection.Name)]
public sealed class MatchmakerTests(RoomCluster rooms) : IClassFixture<RoomCluster>
{
    [Fact]
    public async Task Join_random_fills_the_oldest_open_room_and_never_offers_a_full_or_closed_one()
    {
        var matchmaker = rooms.Grains.GetGrain<IMatchmakerGrain>(0);
        var (_, gateway) = rooms.Observer();
        int next = 1;
        async Task<string> JoinRandom()
        {
            string room = await matchmaker.FindRoom();
            Assert.Null(await rooms.Grains.GetGrain<IRoomGrain>(room).Join(next, $"P{next}", gateway));
            next++;
            return room;
        }

        string first = await JoinRandom();
        string created = await matchmaker.NewRoom();
        int maker = next++;
        Assert.Null(await rooms.Grains.GetGrain<IRoomGrain>(created).Join(maker, "Maker", gateway));
        Assert.NotEqual(first, created);

        // The oldest room takes players until it is full, then the next oldest.
        for (int i = 1; i < Protocol.MaxMembers; i++) Assert.Equal(first, await JoinRandom());
        Assert.Equal(created, await JoinRandom());

        // Emptied, the newer room is closed: a new one is made rather than offering it.
        await rooms.Grains.GetGrain<IRoomGrain>(created).Leave(next - 1);
        await rooms.Grains.GetGrain<IRoomGrain>(created).Leave(maker);
        string third = await JoinRandom();
        Assert.NotEqual(created, third);
        Assert.NotEqual(first, third);

        // A place freed in the oldest room is offered again before the newer one.
        await rooms.Grains.GetGrain<IRoomGrain>(first).Leave(1);
        Assert.Equal(first, await JoinRandom());
    }

    [Fact]
    public async Task Player_id_blocks_never_overlap()
    {
        var matchmaker = rooms.Grains.GetGrain<IMatchmakerGrain>(0);
        int a = await matchmaker.ReservePlayerIds(100);
        int b = await matchmaker.ReservePlayerIds(100);
        Assert.True(b >= a + 100 || a >= b + 100);
    }
}
