using DrivingSchool.Engine;
using DrivingSchool.Platform.Network;

namespace DrivingSchool.Game.multiplayer;

/// <summary>
/// What the gameplay controllers ask of the multiplayer room: which vehicles carry a network view,
/// whether this machine's player owns one, and the remote calls that tell the other players how an
/// attempt ended.
/// </summary>
public interface IContestSession
{
    /// <summary>
    /// The object carrying the network view of <paramref name="vehicle"/>: the vehicle itself or its
    /// nearest parent with one. Null outside a room: no vehicle carries one there.
    /// </summary>
    SceneObject? ViewOf(SceneObject vehicle);

    /// <summary>Whether the local player owns the vehicle that <paramref name="view"/> belongs to.</summary>
    bool IsMine(SceneObject view);

    /// <summary>
    /// Sends <paramref name="remoteCall"/> with one integer to every player of the room, the sender
    /// included (its handler runs here at once), addressed to <paramref name="view"/>.
    /// </summary>
    void CallEveryPlayer(SceneObject view, string remoteCall, int argument);
}

/// <summary>The names of the remote calls between players' machines, and the one argument every call carries.</summary>
public static class RemoteCall
{
    public const string CheckWhoWinsOnWater = "CheckWhoWinsOnWater";
    public const string CheckWhoWinsOnChalan = "CheckWhoWinsOnChalan";
    public const string CheckWhoWinsOnTraffic = "CheckWhoWinsOnTraffic";
    public const string CheckWhoWins = "CheckWhoWins";

    /// <summary>The handlers ignore it; it is sent because the room's calls take one integer.</summary>
    public const int Argument = 0;
}

/// <summary>
/// The room as the vehicles' network views tell it: a vehicle is networked when it or a parent
/// carries a <see cref="NetworkView"/>, it is this player's when the view says so, and calls go out
/// through the view's service. Outside "Multi" no vehicle carries a view, so every vehicle is the
/// local player's and nothing is ever sent.
/// </summary>
public sealed class NetworkContest : IContestSession
{
    public static readonly NetworkContest Instance = new();

    public SceneObject? ViewOf(SceneObject vehicle) => vehicle.GetBehaviourInParents<NetworkView>()?.Object;

    public bool IsMine(SceneObject view) => view.GetBehaviour<NetworkView>() is not { } v || v.IsMine;

    public void CallEveryPlayer(SceneObject view, string remoteCall, int argument) => view.GetBehaviour<NetworkView>()?.Call(remoteCall, argument);
}

/// <summary>The room each engine plays in; <see cref="NetworkContest"/> until one is installed.</summary>
public static class Contest
{
    static readonly EngineService<IContestSession> s_service = new(NetworkContest.Instance);

    /// <summary>The room of <paramref name="engine"/>; <see cref="NetworkContest"/> until one is installed.</summary>
    public static IContestSession For(GameEngine engine) => s_service.For(engine);

    /// <summary>Makes <paramref name="session"/> the room of <paramref name="engine"/> (null: the vehicles' network views answer again).</summary>
    public static void Install(GameEngine engine, IContestSession? session) => s_service.Install(engine, session);
}
