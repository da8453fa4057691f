using System.Numerics;

namespace DrivingSchool.Platform.Network;

/// <summary>
/// A room service inside the process: rooms of up to <see cref="MaxPlayers"/> that the clients of
/// several engines share. Each client hears of what happens at its engine's next poll after
/// <see cref="Delay"/>; poses are lost at <see cref="PoseLoss"/>, everything else arrives in order.
/// </summary>
public sealed class InProcessRoomHub
{
    public const int MaxPlayers = 8;

    readonly List<Room> _rooms = [];
    readonly Random _random;
    int _nextPlayer;
    int _nextView;
    int _nextRoom;

    /// <param name="seed">Seeds which poses are lost, so a lossy run repeats.</param>
    public InProcessRoomHub(int seed = 1) => _random = new Random(seed);

    /// <summary>One-way delay of everything the hub sends, seconds of the receiver's clock.</summary>
    public double Delay { get; set; }

    /// <summary>Share of poses lost on the way, 0 to 1.</summary>
    public double PoseLoss { get; set; }

    /// <summary>Rooms that still have members, oldest first.</summary>
    public IReadOnlyList<string> RoomNames => [.. _rooms.Select(r => r.Name)];

    internal int NewPlayerId() => ++_nextPlayer;

    internal sealed class Room(string name)
    {
        public string Name { get; } = name;
        public List<InProcessNetwork> Members { get; } = [];
        public Dictionary<int, RoomObject> Objects { get; } = [];
    }

    internal sealed class RoomObject(int viewId, int owner, string path, Vector3 position, Quaternion rotation)
    {
        public int ViewId { get; } = viewId;
        public int Owner { get; } = owner;
        public string Path { get; } = path;
        public Vector3 Position { get; set; } = position;
        public Quaternion Rotation { get; set; } = rotation;
    }

    /// <summary>
    /// Fills the oldest open room, or opens one when there is none, in one step: two players who search
    /// at the same moment meet in one room instead of each opening their own and waiting alone.
    /// </summary>
    internal Room JoinRandom(InProcessNetwork client)
    {
        var room = _rooms.FirstOrDefault(r => r.Members.Count < MaxPlayers);
        if (room is null)
            return Create(client);
        Join(room, client);
        return room;
    }

    internal Room Create(InProcessNetwork client)
    {
        var room = new Room($"Room {++_nextRoom}");
        _rooms.Add(room);
        Join(room, client);
        return room;
    }

    void Join(Room room, InProcessNetwork client)
    {
        int place = 0;
        while (room.Members.Any(m => m.Place == place))
            place++;
        client.Place = place;
        room.Members.Add(client);
        // The late joiner gets what the room holds, at the place it was last seen.
        foreach (var o in room.Objects.Values)
            client.Enqueue(new Spawned(o.ViewId, o.Owner, o.Path, o.Position, o.Rotation));
        foreach (var member in room.Members)
            member.Enqueue(new MembersChanged(room.Members.Count));
    }

    internal void Leave(Room room, InProcessNetwork client)
    {
        if (!room.Members.Remove(client))
            return;
        foreach (var o in room.Objects.Values.Where(o => o.Owner == client.LocalPlayerId).ToList())
        {
            room.Objects.Remove(o.ViewId);
            Others(room, client, new Destroyed(o.ViewId));
        }
        foreach (var member in room.Members)
            member.Enqueue(new MembersChanged(room.Members.Count));
        if (room.Members.Count == 0)
            _rooms.Remove(room);
    }

    internal int AddObject(Room room, InProcessNetwork owner, string path, Vector3 position, Quaternion rotation)
    {
        int id = ++_nextView;
        room.Objects.Add(id, new RoomObject(id, owner.LocalPlayerId, path, position, rotation));
        Others(room, owner, new Spawned(id, owner.LocalPlayerId, path, position, rotation));
        return id;
    }

    /// <summary>Removes an object its owner destroyed; anyone else is refused.</summary>
    internal bool RemoveObject(Room room, InProcessNetwork client, int viewId)
    {
        if (!room.Objects.TryGetValue(viewId, out var o) || o.Owner != client.LocalPlayerId)
            return false;
        room.Objects.Remove(viewId);
        Others(room, client, new Destroyed(viewId));
        return true;
    }

    internal bool Relay(Room room, InProcessNetwork sender, int viewId, string method, int argument)
    {
        if (!room.Objects.TryGetValue(viewId, out var o) || o.Owner != sender.LocalPlayerId)
            return false;
        Others(room, sender, new Called(viewId, method, argument));
        return true;
    }

    internal void Pose(Room room, InProcessNetwork sender, int viewId, PoseSample pose)
    {
        if (!room.Objects.TryGetValue(viewId, out var o) || o.Owner != sender.LocalPlayerId)
            return;
        o.Position = pose.Position;
        o.Rotation = pose.Rotation;
        foreach (var member in room.Members)
        {
            if (member != sender && _random.NextDouble() >= PoseLoss)
                member.Enqueue(new Posed(viewId, pose));
        }
    }

    static void Others(Room room, InProcessNetwork sender, HubMessage message)
    {
        foreach (var member in room.Members)
        {
            if (member != sender)
                member.Enqueue(message);
        }
    }
}

internal abstract record HubMessage;

internal sealed record LobbyOpened : HubMessage;

internal sealed record RoomEntered(string Name) : HubMessage;


internal sealed record LinkLost(string Reason) : HubMessage;

internal sealed record MembersChanged(int Count) : HubMessage;

internal sealed record Spawned(int ViewId, int Owner, string Path, Vector3 Position, Quaternion Rotation) : HubMessage;

internal sealed record Destroyed(int ViewId) : HubMessage;

internal sealed record Called(int ViewId, string Method, int Argument) : HubMessage;

internal sealed record Posed(int ViewId, PoseSample Pose) : HubMessage;
