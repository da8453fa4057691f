/*
 * Checks that RoomEventOrder lets events out by sequence number whatever order they arrive in,
 * keeps one order per room and stream, and gives up on a missing event once too many wait behind
 * it.
 */
using DrivingSchool.Rooms;

namespace DrivingSchool.Server.Tests.Rooms;

public sealed class RoomEventOrderTests
{
    static RoomEvent Event(long sequence, long stream = 7, string room = "R") => new() { Room = room, Stream = stream, Sequence = sequence };

    [Theory]
    [InlineData(new long[] { 1, 2, 3, 4 })]
    [InlineData(new long[] { 4, 3, 2, 1 })]
    [InlineData(new long[] { 2, 1, 4, 3 })]
    [InlineData(new long[] { 1, 3, 3, 2, 1, 4 })]
    public void Events_come_out_in_the_order_sent_each_once(long[] arrivals)
    {
        var order = new RoomEventOrder();

        var delivered = arrivals.SelectMany(s => order.Take(Event(s))).Select(e => e.Sequence);

        Assert.Equal([1, 2, 3, 4], delivered);
    }

    [Fact]
    public void Streams_and_rooms_are_ordered_apart()
    {
        var order = new RoomEventOrder();

        Assert.Empty(order.Take(Event(2, stream: 1)));
        Assert.Single(order.Take(Event(1, stream: 2)));
        Assert.Single(order.Take(Event(1, stream: 1, room: "Other")));
        // Sequence 1 brings out itself and the 2 held since the first call.
        Assert.Equal(2, order.Take(Event(1, stream: 1)).Count);
    }

    [Fact]
    public void A_lost_event_stalls_its_room_only_until_the_hold_is_full()
    {
        var order = new RoomEventOrder();
        order.Take(Event(1));

        // With 2 missing, events 3 to MaxHeld + 2 are held; one more overflows the hold, so
        // MaxHeld + 1 come out and one event counts as lost.
        for (long s = 3; s < 3 + RoomEventOrder.MaxHeld; s++) Assert.Empty(order.Take(Event(s)));
        var released = order.Take(Event(3 + RoomEventOrder.MaxHeld));

        Assert.Equal(RoomEventOrder.MaxHeld + 1, released.Count);
        Assert.Equal(1, order.Lost);
    }
}
