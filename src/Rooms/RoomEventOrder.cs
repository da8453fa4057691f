namespace DrivingSchool.Rooms;

/// <summary>
/// Puts a gateway's room events back in the order the room sent them. Orleans may run one-way observer
/// calls side by side, so two events of one room can arrive swapped (a member's leave before the
/// destruction of their car). Each room numbers the events it sends a gateway from 1 within a stream
/// (<see cref="RoomEvent.Stream"/>, new each time the gateway's first member joins); an event is let through
/// once all before it in its stream have been.
/// </summary>
public sealed class RoomEventOrder
{
    sealed class Stream
    {
        public long Next = 1;
        public readonly SortedDictionary<long, RoomEvent> Held = [];
    }

    /// <summary>Held events past which a missing one is given up on, so a lost message cannot stall a room.</summary>
    public const int MaxHeld = 256;

    readonly Dictionary<(string Room, long Stream), Stream> _streams = [];

    /// <summary>Events that came before an earlier one of their stream (and were held back for it).</summary>
    public long HeldBack { get; private set; }

    /// <summary>Events given up on after <see cref="MaxHeld"/> later ones came without them.</summary>
    public long Lost { get; private set; }

    /// <summary>The events that <paramref name="roomEvent"/> lets through, in order (none while one before it is missing).</summary>
    public IReadOnlyList<RoomEvent> Take(RoomEvent roomEvent)
    {
        ArgumentNullException.ThrowIfNull(roomEvent);
        var key = (roomEvent.Room, roomEvent.Stream);
        if (!_streams.TryGetValue(key, out var stream)) _streams[key] = stream = new Stream();
        if (roomEvent.Sequence < stream.Next) return [];
        if (roomEvent.Sequence > stream.Next)
        {
            HeldBack++;
            stream.Held.TryAdd(roomEvent.Sequence, roomEvent);
            if (stream.Held.Count <= MaxHeld) return [];
            long first = stream.Held.Keys.First();
            Lost += first - stream.Next;
            stream.Next = first;
            return Drain(stream, []);
        }
        stream.Next++;
        return stream.Held.Count == 0 ? [roomEvent] : Drain(stream, [roomEvent]);
    }

    static List<RoomEvent> Drain(Stream stream, List<RoomEvent> ready)
    {
        while (stream.Held.Remove(stream.Next, out var held))
        {
            ready.Add(held);
            stream.Next++;
        }
        return ready;
    }

    /// <summary>Drops what is kept for a room the gateway no longer has players in.</summary>
    public void Forget(string room)
    {
        foreach (var key in _streams.Keys.Where(k => k.Room == room).ToList()) _streams.Remove(key);
    }
}
