/*
 * Drives room grains in a one-silo cluster and checks both what they answer and what they send.
 * Join and Handle return null when the room accepts and a reason when it refuses; the effects come
 * separately, as events in a Recorder that the tests read in order. Most tests begin with
 * RoomWithACar, where player 1 owns one car. The cluster is shared by the whole class, so every
 * test works in a room name of its own.
 */
using System.Diagnostics;
using System.Numerics;
using DrivingSchool.Net;
using DrivingSchool.Rooms;

namespace DrivingSchool.Server.Tests.Rooms;

[Collection(RoomServiceCollection.Name)]
public sealed class RoomGrainTests(RoomCluster rooms) : IClassFixture<RoomCluster>
{
    static readonly Vector3 Start = new(10, 0, 20);
    static readonly Vector3 Moved = new(14, 0, 26);

    /// <summary>
    /// Twelve hex digits of a fresh GUID, so that a test does not meet members or objects another
    /// test left in the shared cluster.
    /// </summary>
    static string NewName() => "test " + Guid.NewGuid().ToString("N")[..12];

    IRoomGrain Room(string name) => rooms.Grains.GetGrain<IRoomGrain>(name);

    static byte[] Packet(Message message) => Protocol.Encode(message);

    static Pose PoseAt(int view, Vector3 at) => new(view, 1, at, Quaternion.Identity, Vector3.UnitX, Vector3.Zero);

    /// <summary>Player 1 in a new room with a car; the car's view id.</summary>
    async Task<(string Name, int View, RoomCluster.Recorder Events, IRoomObserver Gateway)> RoomWithACar()
    {
        string name = NewName();
        var (events, gateway) = rooms.Observer();
        Assert.Null(await Room(name).Join(1, "Ada", gateway));
        Assert.Null(await Room(name).Handle(1, Packet(new Instantiate(7, "vehicles/Car_1", Start, Quaternion.Identity, 0))));
        // The room chooses the view id, so it has to be read from this event. Waiting for it also
        // takes the earlier events, such as player 1's own Joined, out of the recorder.
        var (_, made) = await events.Until<Instantiated>();
        return (name, made.ViewId, events, gateway);
    }

    [Fact]
    public async Task A_late_joiner_gets_the_members_and_every_object_at_its_last_pose()
    {
        var (name, view, events, gateway) = await RoomWithACar();
        Assert.Null(await Room(name).Handle(1, Packet(PoseAt(view, Moved))));

        Assert.Null(await Room(name).Join(2, "Bo", gateway));

        var (joinedEvent, joined) = await events.Until<Joined>(j => j.PlayerId == 2);
        // Both players use the same gateway here, so the event itself has to say that the snapshot
        // is for player 2 alone.
        Assert.Equal(2, joinedEvent.OnlyTo);
        Assert.Equal(name, joined.Room);
        Assert.Equal([new Member(1, "Ada"), new Member(2, "Bo")], joined.Members);
        var car = Assert.Single(joined.Objects);
        Assert.Equal((view, 1, "vehicles/Car_1", Moved), (car.ViewId, car.Owner, car.Path, car.Position));
    }

    [Fact]
    public async Task Remote_calls_reach_every_member_the_sender_too_in_the_order_sent()
    {
        var (name, view, events, gateway) = await RoomWithACar();
        await Room(name).Join(2, "Bo", gateway);

        // The method values 0 to 3 go round five times; the argument i tells a call from the one
        // four places earlier, so a swapped, lost or repeated call shows.
        for (int i = 0; i < 20; i++)
            Assert.Null(await Room(name).Handle(1, Packet(new RemoteCall(view, (RemoteMethod)(i % 4), i))));

        for (int i = 0; i < 20; i++)
        {
            var (e, call) = await events.Until<RelayedCall>();
            Assert.Equal((view, 1, (RemoteMethod)(i % 4), i), (call.ViewId, call.Sender, call.Method, call.Argument));
            // Zero in both fields means no single recipient and nobody left out, which is how the
            // sender gets its own call back.
            Assert.Equal((0, 0), (e.OnlyTo, e.Except));
        }
    }

    [Fact]
    public async Task A_pose_goes_to_the_others_only_as_the_owner_sent_it()
    {
        var (name, view, events, _) = await RoomWithACar();
        byte[] pose = Packet(PoseAt(view, Moved));

        Assert.Null(await Room(name).Handle(1, pose));

        var (e, _) = await events.Until<Pose>();
        // Compared byte for byte: the others must get the same packet the owner sent. Except then
        // names the owner as the one player to leave out.
        Assert.Equal(pose, e.Packet);
        Assert.Equal(1, e.Except);
    }

    [Fact]
    public async Task Pose_batches_keep_the_snapshot_and_reach_only_the_other_gateways_without_anothers_views()
    {
        var (name, view, events, gateway) = await RoomWithACar();
        var (elsewhere, otherGateway) = rooms.Observer();
        Assert.Null(await Room(name).Join(2, "Bo", otherGateway));
        await events.Until<MemberJoined>(m => m.PlayerId == 2);
        var (joinedEvent, _) = await elsewhere.Until<Joined>();
        // Ada and Bo came through different observers, and the snapshot reports that count of two.
        Assert.Equal(2, joinedEvent.Gateways);
        Assert.Null(await Room(name).Handle(2, Packet(new Instantiate(1, "vehicles/Bus_1", Start, Quaternion.Identity, 0))));
        int bus = (await elsewhere.Until<Instantiated>(i => i.Owner == 2)).Message.ViewId;
        // Reads the first recorder past the bus, so that the loop at the end starts close to the
        // batch.
        await events.Until<Instantiated>(i => i.Owner == 2);

        // Player 1's gateway sends its batch: its own car's pose, and one for Bo's bus that must not pass.
        byte[] own = Packet(PoseAt(view, Moved));
        // Both poses are sent as player 1, but the bus belongs to player 2, so only the first may
        // come out on the other side.
        await Room(name).Move([new MemberPose(1, own), new MemberPose(1, Packet(PoseAt(bus, Moved)))], gateway);
        Assert.Equal([own], (await elsewhere.UntilPoses()).Poses);

        // A late joiner finds the car where the batch left it; nothing came back to the sender's gateway before.
        Assert.Null(await Room(name).Join(3, "Cy", otherGateway));
        var (_, joined) = await elsewhere.Until<Joined>(j => j.PlayerId == 3);
        // The bus still stands at Start: the dropped pose did not change the room's own state
        // either.
        Assert.Equal([(view, Moved), (bus, Start)], joined.Objects.Select(o => (o.ViewId, o.Position)));
        // Cy's MemberJoined is sent after the batch and so serves as the end mark. Poses sent back
        // to this gateway would turn up before it, which proves their absence without waiting for
        // a timeout.
        for (var e = await events.Next(); !(Protocol.Decode(e.Packet, Direction.ToClient).Message is MemberJoined { PlayerId: 3 }); e = await events.Next())
            Assert.Empty(e.Poses);
    }

    /// <summary>
    /// The cases of the refusal test below, whose switch turns each into a player and a packet.
    /// </summary>
    public enum Breach { DestroyOthers, CallThroughOthers, PoseForOthers, DestroyUnknown, UnknownMethod, NotAMember, Garbage }

    /// <summary>
    /// The first three are player 2 acting on player 1's car; the others are an id without an
    /// object, a bad method, a stranger and bytes that do not decode.
    /// </summary>
    public static TheoryData<Breach, RefusalReason> Breaches => new()
    {
        { Breach.DestroyOthers, RefusalReason.NotOwner },
        { Breach.CallThroughOthers, RefusalReason.NotOwner },
        { Breach.PoseForOthers, RefusalReason.NotOwner },
        { Breach.DestroyUnknown, RefusalReason.UnknownView },
        { Breach.UnknownMethod, RefusalReason.UnknownMethod },
        { Breach.NotAMember, RefusalReason.NotInRoom },
        { Breach.Garbage, RefusalReason.Malformed },
    };

    [Theory]
    [MemberData(nameof(Breaches))]
    public async Task A_member_may_touch_only_its_own_objects_and_only_call_the_four_methods(Breach breach, RefusalReason reason)
    {
        var (name, view, events, gateway) = await RoomWithACar();
        await Room(name).Join(2, "Bo", gateway);
        byte[] call = Packet(new RemoteCall(view, RemoteMethod.CheckWhoWins, 0));

        // UnknownMethod swaps one byte of a valid call for 9 and leaves its length alone, so the
        // packet still decodes up to the method check. View + 1000 matches nothing, as the room
        // holds one car, and player 3 never joined.
        var (player, packet) = breach switch
        {
            Breach.DestroyOthers => (2, Packet(new Destroy(view))),
            Breach.CallThroughOthers => (2, call),
            Breach.PoseForOthers => (2, Packet(PoseAt(view, Moved))),
            Breach.DestroyUnknown => (1, Packet(new Destroy(view + 1000))),
            Breach.UnknownMethod => (1, [.. call[..5], 9, .. call[6..]]),
            Breach.NotAMember => (3, call),
            _ => (1, new byte[] { 200, 1, 2 }),
        };

        Assert.Equal(reason, await Room(name).Handle(player, packet));

        // Nothing reached anyone: the next event is the marker sent after.
        Assert.Null(await Room(name).Handle(1, Packet(new RemoteCall(view, RemoteMethod.CheckWhoWinsOnWater, 42))));
        // Bo's join events may still be waiting and are skipped. Anything the refused packet had
        // caused would be read before the marker and fail the comparison.
        var (_, after) = await events.Until<Message>(m => m is not MemberJoined and not Joined);
        Assert.Equal(new RelayedCall(view, 1, RemoteMethod.CheckWhoWinsOnWater, 42), after);
    }

    [Fact]
    public async Task A_member_who_leaves_has_their_objects_destroyed_for_the_others()
    {
        var (name, view, events, gateway) = await RoomWithACar();
        await Room(name).Join(2, "Bo", gateway);

        await Room(name).Leave(1);

        // Until throws away what it passes over, so these two reads also require Destroyed to come
        // before MemberLeft.
        Assert.Equal(new Destroyed(view), (await events.Until<Destroyed>()).Message);
        Assert.Equal(new MemberLeft(1), (await events.Until<MemberLeft>()).Message);
        // UnknownView rather than NotOwner: the car is gone, not merely left without its owner.
        Assert.Equal(RefusalReason.UnknownView, await Room(name).Handle(2, Packet(new Destroy(view))));
    }

    [Fact]
    public async Task A_room_takes_eight_players_and_each_at_most_eight_objects()
    {
        string name = NewName();
        var (_, gateway) = rooms.Observer();
        for (int p = 1; p <= Protocol.MaxMembers; p++) Assert.Null(await Room(name).Join(p, $"P{p}", gateway));

        Assert.Equal(JoinFailure.RoomFull, await Room(name).Join(9, "Late", gateway));
        // The room is full by now, yet player 1 is told AlreadyInRoom, so membership has to be
        // checked before space.
        Assert.Equal(JoinFailure.AlreadyInRoom, await Room(name).Join(1, "Again", gateway));

        var car = Packet(new Instantiate(1, "vehicles/Car_1", Start, Quaternion.Identity, 0));
        for (int i = 0; i < Protocol.MaxObjectsPerMember; i++) Assert.Null(await Room(name).Handle(1, car));
        // The loop used up the allowance exactly; this is the first object beyond it.
        Assert.Equal(RefusalReason.TooManyObjects, await Room(name).Handle(1, car));
    }

    [Fact]
    public async Task Each_joiner_takes_the_lowest_place_no_member_holds_so_a_freed_place_is_taken_again()
    {
        string name = NewName();
        var (events, gateway) = rooms.Observer();
        foreach (int player in new[] { 1, 2, 3 }) Assert.Null(await Room(name).Join(player, $"P{player}", gateway));
        await Room(name).Leave(2);
        Assert.Null(await Room(name).Join(4, "P4", gateway));

        var places = new Dictionary<int, int>();
        // All four joined through one gateway, so this recorder holds a Joined for each, including
        // player 2, who has since left.
        while (places.Count < 4)
        {
            var (_, joined) = await events.Until<Joined>();
            places[joined.PlayerId] = joined.Place;
        }
        // Places count from 0: players 1, 2 and 3 take 0, 1 and 2. Player 2 leaves place 1 free,
        // and player 4 gets it instead of 3.
        Assert.Equal(new Dictionary<int, int> { [1] = 0, [2] = 1, [3] = 2, [4] = 1 }, places);
    }

    [Fact]
    public async Task A_room_that_emptied_starts_afresh_for_whoever_comes_next()
    {
        var (name, _, events, gateway) = await RoomWithACar();

        // Ada was the only member, so this empties the room; the same name must then show neither
        // her nor her car.
        await Room(name).Leave(1);
        Assert.Null(await Room(name).Join(2, "Bo", gateway));

        var (_, joined) = await events.Until<Joined>(j => j.PlayerId == 2);
        Assert.Equal([new Member(2, "Bo")], joined.Members);
        Assert.Empty(joined.Objects);
    }

    [Fact]
    public async Task Measure_the_silo_start_and_a_grain_call()
    {
        var (name, view, _, _) = await RoomWithACar();
        byte[] pose = Packet(PoseAt(view, Moved));
        var times = new double[2000];
        // One call at a time, so each figure is a full round trip. The first calls count too, and
        // no limit is asserted, as timings depend on the machine.
        for (int i = 0; i < times.Length; i++)
        {
            long t = Stopwatch.GetTimestamp();
            await Room(name).Handle(1, pose);
            times[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        // Sorting turns positions into percentiles: of 2000 samples, index 1000 is the median and
        // 1980 the 99th percentile.
        Array.Sort(times);
        TestContext.Current.SendDiagnosticMessage(
            $"test cluster started in {rooms.StartTime.TotalMilliseconds:F0} ms; a pose through the room grain (client to silo): median {times[1000]:F0} µs, p99 {times[1980]:F0} µs");
    }
}
