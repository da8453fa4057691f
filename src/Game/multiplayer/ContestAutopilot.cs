using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.multiplayer;

/// <summary>
/// The autopilot's part of the join flow in "Multi": once in a room that holds <see cref="waitPlayers"/>
/// players it hands the autopilot the route from this player's start point to the contest bay, and
/// enters <see cref="playerName"/>, which spawns the vehicle the autopilot then drives.
/// </summary>
public sealed class ContestAutopilot : Behaviour
{
    public const int MaxNameLength = 16;

    public string playerName = "";
    public int waitPlayers = 1;
    public Autopilot? pilot;
    public GameContent? content;

    bool _named;

    /// <summary>A name of the form "Driver 1234" from the engine's random numbers.</summary>
    public static string GeneratedName(GameEngine engine) => $"Driver {engine.Random.Next(1000, 10000)}";

    protected override void OnFrame()
    {
        if (_named || content is not { Levels.MultiplayerBay: { } bay } || pilot is null)
            return;
        var network = MultiplayerService.For(Engine);
        if (!network.InRoom || network.PlayerCount < waitPlayers)
            return;
        if (Engine.FindBehaviour<MultiplayerJoin>() is not { entry.ActiveSelf: true } join)
            return;
        var starts = content.Levels.MultiplayerStartPoints;
        var start = starts[MultiplayerSpawner.StartIndex(starts.Count, network.PlayerIndex)];
        var vehicle = GameManager.VehiclesToBuild(Engine.Preferences, content.Vehicles)[0];
        pilot.route = LessonRoute.For(content.City, ContestLesson(start, bay), LessonRoute.LotTurnRadiusFor(vehicle.Physics));
        _named = true;
        join.SetPlayerName(playerName);
    }

    static readonly Dictionary<(LanePoint, BayRef), TrainingLevel> s_lessons = [];

    /// <summary>The drive from a contest start to the bay, as the route planner takes a lesson (one per pair, so its routes are kept).</summary>
    public static TrainingLevel ContestLesson(LanePoint start, BayRef bay)
    {
        lock (s_lessons)
        {
            if (!s_lessons.TryGetValue((start, bay), out var lesson))
                s_lessons[(start, bay)] = lesson = new TrainingLevel("Contest", start, bay, 100f);
            return lesson;
        }
    }
}
