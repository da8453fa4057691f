using System.Security.Cryptography;
using DrivingSchool.Net;

namespace DrivingSchool.Rooms;

/// <summary>
/// Keeps the open rooms oldest first. A room it offers counts the offered player for a few seconds, so
/// players asking at once are not all sent to the last free place; the room's own report then replaces
/// the guess. A room that says it is full or closed is never offered again.
/// </summary>
public sealed class MatchmakerGrain(IServiceProvider services) : Grain, IMatchmakerGrain
{
    sealed class OpenRoom(string name)
    {
        public string Name { get; } = name;
        public int Members { get; set; }
        public List<long> Offers { get; } = [];
    }

    const long OfferHeldMs = 5000;

    readonly RoomRules _rules = RoomRules.Of(services);
    readonly List<OpenRoom> _rooms = [];
    int _roomsMade;
    // Starts anywhere in a wide range, so ids handed out before this grain started again (or by a
    // second activation while a new silo joins the cluster) are all but certainly not handed out twice.
    int _nextPlayerId = Random.Shared.Next(1, 1 << 30);

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // The list lives only here: keep it for the life of the silo, not only while it is busy.
        DelayDeactivation(TimeSpan.FromDays(365));
        return Task.CompletedTask;
    }

    public Task<string> FindRoom()
    {
        long now = Environment.TickCount64;
        foreach (var room in _rooms)
        {
            room.Offers.RemoveAll(t => now - t > OfferHeldMs);
            if (room.Members + room.Offers.Count < _rules.PlayersPerRoom)
            {
                room.Offers.Add(now);
                return Task.FromResult(room.Name);
            }
        }
        return NewRoom();
    }

    public Task<string> NewRoom()
    {
        // The number reads well; the random part keeps a name unused even after this grain starts again.
        string name = $"Room {++_roomsMade} {RandomNumberGenerator.GetHexString(4, lowercase: true)}";
        var room = new OpenRoom(name);
        room.Offers.Add(Environment.TickCount64);
        _rooms.Add(room);
        return Task.FromResult(name);
    }

    public Task RoomChanged(string room, int members, bool open)
    {
        int at = _rooms.FindIndex(r => r.Name == room);
        if (!open || members <= 0)
        {
            if (at >= 0) _rooms.RemoveAt(at);
            return Task.CompletedTask;
        }
        if (at < 0)
        {
            // A room this grain forgot (it started again): back in the list, as the newest.
            _rooms.Add(new OpenRoom(room));
            at = _rooms.Count - 1;
        }
        var entry = _rooms[at];
        if (members > entry.Members && entry.Offers.Count > 0) entry.Offers.RemoveAt(0);
        entry.Members = members;
        return Task.CompletedTask;
    }

    public Task<int> ReservePlayerIds(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        if (_nextPlayerId > int.MaxValue - count) _nextPlayerId = 1;
        int first = _nextPlayerId;
        _nextPlayerId += count;
        return Task.FromResult(first);
    }
}
