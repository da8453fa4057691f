using System.Numerics;
using DrivingSchool.Net;

namespace DrivingSchool.Rooms;

/// <summary>
/// A room. Orleans runs its calls one at a time, so the order in which it takes packets is the order
/// every member sees the results in. It trusts no member: objects are destroyed, called through and
/// moved only by their owner, and only the table's remote methods are relayed.
/// </summary>
public sealed class RoomGrain(IGrainFactory grains, IServiceProvider services) : Grain, IRoomGrain
{
    sealed class MemberState(string name, IRoomObserver gateway, byte place)
    {
        /// <summary>Where the player starts: the lowest place no other member held when it came in.</summary>
        public byte Place { get; } = place;
        public string Name { get; set; } = name;
        public IRoomObserver Gateway { get; } = gateway;
        public int Objects { get; set; }
    }

    sealed class NetObject(int viewId, int owner, string path, Vector3 position, Quaternion rotation)
    {
        public int ViewId { get; } = viewId;
        public int Owner { get; } = owner;
        public string Path { get; } = path;
        public Vector3 Position { get; set; } = position;
        public Quaternion Rotation { get; set; } = rotation;
    }

    // Members in the order they came in; objects in the order they were made (the snapshot keeps both orders).
    readonly List<(int PlayerId, MemberState State)> _members = [];
    readonly SortedDictionary<int, NetObject> _objects = [];
    // Per gateway with members here: the stream its events are numbered in, and the last number used.
    readonly Dictionary<IRoomObserver, (long Stream, long Sequence)> _gateways = [];
    readonly RoomRules _rules = RoomRules.Of(services);
    int _nextViewId = 1;

    string Name => this.GetPrimaryKeyString();

    IMatchmakerGrain Matchmaker => grains.GetGrain<IMatchmakerGrain>(0);

    MemberState? Find(int playerId)
    {
        foreach (var (id, state) in _members)
            if (id == playerId) return state;
        return null;
    }

    public async Task<JoinFailure?> Join(int playerId, string name, IRoomObserver gateway)
    {
        ArgumentNullException.ThrowIfNull(gateway);
        if (Find(playerId) != null) return JoinFailure.AlreadyInRoom;
        if (_members.Count >= _rules.PlayersPerRoom || !Protocol.IsPlayerName(name)) return JoinFailure.RoomFull;

        // The joiner's gateway is counted before the others hear of the joiner, so they know at once that
        // their poses must now reach another gateway.
        if (!_gateways.ContainsKey(gateway)) _gateways[gateway] = (Random.Shared.NextInt64(1, long.MaxValue), 0);
        Publish(new MemberJoined(playerId, name));
        byte place = 0;
        while (_members.Exists(m => m.State.Place == place)) place++;
        _members.Add((playerId, new MemberState(name, gateway, place)));
        var members = _members.Select(m => new Member(m.PlayerId, m.State.Name)).ToArray();
        var objects = _objects.Values.Select(o => new LiveObject(o.ViewId, o.Owner, o.Path, o.Position, o.Rotation)).ToArray();
        Publish(new Joined(Name, playerId, place, members, objects), onlyTo: playerId);
        await Matchmaker.RoomChanged(Name, _members.Count, open: true);
        return null;
    }

    public async Task Leave(int playerId)
    {
        int at = _members.FindIndex(m => m.PlayerId == playerId);
        if (at < 0) return;
        var gateway = _members[at].State.Gateway;
        _members.RemoveAt(at);
        if (!_members.Exists(m => m.State.Gateway.Equals(gateway))) _gateways.Remove(gateway);
        foreach (var o in _objects.Values.Where(o => o.Owner == playerId).ToList())
        {
            _objects.Remove(o.ViewId);
            Publish(new Destroyed(o.ViewId));
        }
        Publish(new MemberLeft(playerId));
        // Empty, the room is gone: the matchmaker forgets it and the activation goes. A join that still
        // comes here finds a room with nothing left of the old one (every object had an owner who left).
        if (_members.Count == 0) DeactivateOnIdle();
        await Matchmaker.RoomChanged(Name, _members.Count, open: _members.Count > 0);
    }

    public Task<RefusalReason?> Handle(int playerId, byte[] packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var member = Find(playerId);
        if (member == null) return Refuse(RefusalReason.NotInRoom);
        var decoded = Protocol.Decode(packet, Direction.ToServer);
        if (decoded.Message is not { } message)
            return Refuse(decoded.Refusal == DecodeRefusal.UnknownMethod ? RefusalReason.UnknownMethod : RefusalReason.Malformed);

        switch (message)
        {
            case SetName m:
                member.Name = m.Name;
                Publish(new MemberJoined(playerId, m.Name));
                return Done;
            case Instantiate m:
                if (member.Objects >= Protocol.MaxObjectsPerMember) return Refuse(RefusalReason.TooManyObjects);
                var made = new NetObject(_nextViewId++, playerId, m.Path, m.Position, m.Rotation);
                _objects.Add(made.ViewId, made);
                member.Objects++;
                Publish(new Instantiated(made.ViewId, playerId, m.RequestId, m.Path, m.Position, m.Rotation, m.Group));
                return Done;
            case Destroy m:
                {
                    if (Owned(m.ViewId, playerId) is { } refusal) return Refuse(refusal);
                    _objects.Remove(m.ViewId);
                    member.Objects--;
                    Publish(new Destroyed(m.ViewId));
                    return Done;
                }
            case RemoteCall m:
                {
                    if (Owned(m.ViewId, playerId) is { } refusal) return Refuse(refusal);
                    // To the sender too: its client skips the echo of a call it already ran.
                    Publish(new RelayedCall(m.ViewId, playerId, m.Method, m.Argument));
                    return Done;
                }
            case Pose m:
                {
                    if (Owned(m.ViewId, playerId) is { } refusal) return Refuse(refusal);
                    var o = _objects[m.ViewId];
                    o.Position = m.Position;
                    o.Rotation = m.Rotation;
                    // The same fields both ways: the client's packet goes on as it came.
                    Publish(packet, except: playerId);
                    return Done;
                }
            default:
                return Refuse(RefusalReason.Malformed);
        }
    }

    public Task Move(MemberPose[] poses, IRoomObserver from)
    {
        ArgumentNullException.ThrowIfNull(poses);
        List<byte[]>? passed = null;
        foreach (var (playerId, packet) in poses)
        {
            if (packet == null || Find(playerId) == null) continue;
            if (Protocol.Decode(packet, Direction.ToServer).Message is not Pose m || Owned(m.ViewId, playerId) != null) continue;
            var o = _objects[m.ViewId];
            o.Position = m.Position;
            o.Rotation = m.Rotation;
            (passed ??= []).Add(packet);
        }
        if (passed == null || _gateways.Count < 2) return Task.CompletedTask;
        byte[][] packets = [.. passed];
        foreach (var gateway in _gateways.Keys.ToList())
        {
            if (gateway.Equals(from)) continue;
            Tell(gateway, [], packets);
        }
        return Task.CompletedTask;
    }

    RefusalReason? Owned(int viewId, int playerId) =>
        !_objects.TryGetValue(viewId, out var o) ? RefusalReason.UnknownView
        : o.Owner != playerId ? RefusalReason.NotOwner
        : null;

    static readonly Task<RefusalReason?> Done = Task.FromResult<RefusalReason?>(null);

    static Task<RefusalReason?> Refuse(RefusalReason reason) => Task.FromResult<RefusalReason?>(reason);

    void Publish(Message message, int onlyTo = 0, int except = 0) => Publish(Protocol.Encode(message), onlyTo, except);

    /// <summary>Sends one event to each gateway that has a member it concerns, once however many members it serves.</summary>
    void Publish(byte[] packet, int onlyTo = 0, int except = 0)
    {
        var told = new List<IRoomObserver>(2);
        foreach (var (id, state) in _members)
        {
            if (onlyTo != 0 && id != onlyTo) continue;
            if (told.Contains(state.Gateway)) continue;
            told.Add(state.Gateway);
            Tell(state.Gateway, packet, [], onlyTo, except);
        }
    }

    /// <summary>Numbers an event in the gateway's stream and sends it.</summary>
    void Tell(IRoomObserver gateway, byte[] packet, byte[][] poses, int onlyTo = 0, int except = 0)
    {
        var (stream, sequence) = _gateways[gateway];
        _gateways[gateway] = (stream, ++sequence);
        _ = gateway.OnRoomEvent(new RoomEvent
        {
            Room = Name, Stream = stream, Sequence = sequence, Packet = packet, Poses = poses,
            OnlyTo = onlyTo, Except = except, Gateways = _gateways.Count,
        });
    }
}
