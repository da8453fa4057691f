using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.multiplayer;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Gameplay;
using D = DrivingSchool.Game.gameplay.PlayerDetectorController;
using R = DrivingSchool.Game.gameplay.RayCastControllerScript;

namespace DrivingSchool.Game.Tests.Multiplayer;

/// <summary>The examiner and the parking check in a room: who judges a vehicle, and which calls they send through it.</summary>
public sealed class ContestSeamTests
{
    /// <summary>A room where <paramref name="vehicle"/> carries the only network view; records what is sent.</summary>
    sealed class RecordingRoom(SceneObject vehicle, bool mine) : IContestSession
    {
        public List<(SceneObject View, string Call, int Argument)> Sent { get; } = [];

        public SceneObject? ViewOf(SceneObject o)
        {
            for (var at = o; at != null; at = at.Parent)
            {
                if (at == vehicle)
                    return vehicle;
            }
            return null;
        }

        public bool IsMine(SceneObject view) => mine;

        public void CallEveryPlayer(SceneObject view, string remoteCall, int argument) => Sent.Add((view, remoteCall, argument));
    }

    static RecordingRoom Join(ExamTestScene s, bool mine)
    {
        var room = new RecordingRoom(s.Car, mine);
        Contest.Install(s.Engine, room);
        return room;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_owner_judges_rules_crashes_and_water_while_every_copy_takes_its_coins(bool mine)
    {
        using var s = new ExamTestScene(coins: 2);
        var room = Join(s, mine);
        Assert.Same(s.Car, s.Detector.view);
        Assert.Same(s.Car, s.Parking.view);

        s.Through(s.Coins[0]);
        Assert.Equal(110, s.Earning);

        var stop = s.Zone(D.StopTag);
        s.Through(stop);
        Assert.Equal(mine, !stop.Enabled);
        s.Enter(s.Zone(D.WaterTag, 180f));
        Assert.Equal(mine, !s.Rig.Enabled);
        // In a room a traffic car ends the contest instead of costing a fine, and a contest ends once:
        // after the water nothing more is sent.
        s.Detector.Touched(new SceneObject("Traffic Car") { Tag = D.TrafficCarTag }.AddBehaviour<BoxCollider>());
        Assert.Equal(mine ? 90 : 110, s.Earning);
        Assert.Equal(mine ? [(s.Car, RemoteCall.CheckWhoWinsOnWater, 0)] : [], room.Sent);
        Assert.Equal(mine, s.SecondsUntil(() => s.Manager.gameOver, 2.5) != null);
    }

    [Fact]
    public void A_fine_the_owner_cannot_pay_tells_the_room()
    {
        using var s = new ExamTestScene();
        var room = Join(s, mine: true);
        s.Game.Prefs.WriteInt(PrefKeys.Earning, D.Fine);

        s.Enter(s.Zone(D.YellowLineTag));

        Assert.Equal([(s.Car, RemoteCall.CheckWhoWinsOnChalan, 0)], room.Sent);
        Assert.Equal(D.Fine, s.Earning);
        Assert.NotNull(s.SecondsUntil(() => s.Manager.gameOver, 3.2));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bay_filled_in_a_room_is_told_to_the_room_only_by_the_owner_of_the_copy(bool mine)
    {
        using var s = new ExamTestScene();
        var room = Join(s, mine);
        var bayAt = new Vector3(0, 0, 60);
        var bay = s.Trigger(R.ParkingTag, bayAt, 0f, new Vector3(ParkingGeometry.BayWidth - 0.3f, 0.3f, ParkingGeometry.BayLength - 0.3f));
        s.MoveTo(bayAt + new Vector3(0, 10, 0));
        s.Car.Transform.Position = bayAt;
        s.Hud.ParkingImage.FillAmount = 0.999f;

        s.Game.Frames(1);

        // The owner's call decides the outcome on every machine (its handler); another player's copy
        // filling this bar waits for that call and ends nothing here.
        Assert.Equal(mine, !bay.Enabled);
        Assert.Equal(mine ? [(s.Car, RemoteCall.CheckWhoWins, 0)] : [], room.Sent);
        Assert.Null(s.SecondsUntil(() => s.Manager.gameOver || s.Manager.endPosition, 3.5));
    }
}
