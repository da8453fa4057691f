namespace DrivingSchool.Rooms;

/// <summary>The one matchmaker of the cluster (key 0): which rooms are open, oldest first, and the room names.</summary>
public interface IMatchmakerGrain : IGrainWithIntegerKey
{
    /// <summary>The oldest open room with a free place, or a new room when there is none.</summary>
    Task<string> FindRoom();

    /// <summary>A new room, its name chosen here.</summary>
    Task<string> NewRoom();

    /// <summary>A room's member count after a change; a closed room (empty, or no longer taking players) is forgotten.</summary>
    Task RoomChanged(string room, int members, bool open);

    /// <summary>The first of <paramref name="count"/> player ids no other gateway of the cluster is given.</summary>
    Task<int> ReservePlayerIds(int count);
}
