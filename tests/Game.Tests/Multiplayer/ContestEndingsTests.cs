/*
 * Plays the two-player contest in a ContestRoom, whose constructor already has both games in one
 * room with names entered and cars spawned. The tests stage an event on a machine through its
 * detector, network or car body, then step both games and compare what each shows or has stored.
 * Each game has its own engine, and scene work has to happen while the right one is current:
 * Detector, Trigger, Join and Current see to that, while Own and CopyOf do not. The parking cases
 * share ParkOnTheBay, which settles the car and leaves the rest of the ring to later frames.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.multiplayer;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.Network;
using D = DrivingSchool.Game.gameplay.PlayerDetectorController;

namespace DrivingSchool.Game.Tests.Multiplayer;

/// <summary>Two games in one room: how each ending of the contest ends the attempt on both machines.</summary>
public sealed class ContestEndingsTests
{
    /// <summary>
    /// A value added here needs a row in Endings and a case in the switch below. The switch has no
    /// default, so a row without a case would stage nothing and run to the time limit with no
    /// outcome on either side.
    /// </summary>
    public enum Ending { Water, UnpaidFine, TrafficCar, TwoPlayersTouch, ParkedFirst, RammedWhileParked, WaterAfterParking }

    /// <summary>What the event on player A's machine gives A and B.</summary>
    public static TheoryData<Ending, string, string> Endings => new()
    {
        { Ending.Water, PrefValues.Crash, PrefValues.LevelComplete },
        { Ending.UnpaidFine, PrefValues.Crash, PrefValues.LevelComplete },
        { Ending.TrafficCar, PrefValues.Crash, PrefValues.LevelComplete },
        { Ending.TwoPlayersTouch, PrefValues.Crash, PrefValues.Crash },
        { Ending.ParkedFirst, PrefValues.LevelComplete, PrefValues.Crash },
        // The contest ends once: the loser ramming the parked winner changes neither outcome.
        { Ending.RammedWhileParked, PrefValues.LevelComplete, PrefValues.Crash },
        { Ending.WaterAfterParking, PrefValues.LevelComplete, PrefValues.Crash },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Each_ending_gives_both_machines_their_outcome(Ending ending, string a, string b)
    {
        using var room = new ContestRoom();
        var ownA = room.A.Own;
        switch (ending)
        {
            case Ending.Water:
                room.A.Detector(ownA).Entered(ContestRoom.Trigger(room.A, D.WaterTag));
                break;
            case Ending.UnpaidFine:
                // Holding exactly the fine counts as being unable to pay it, so the rule break
                // ends the contest instead of lowering the earnings.
                room.A.Game.Prefs.WriteInt(PrefKeys.Earning, D.Fine);
                room.A.Detector(ownA).DeductioOnRuleBreak();
                break;
            case Ending.TrafficCar:
                // Fetched before the traffic car is built, because Detector makes A's engine the
                // current one. The contact is then handed straight to Touched, with no collision
                // to simulate.
                var detector = room.A.Detector(ownA);
                detector.Touched(new SceneObject("Traffic Car") { Tag = D.TrafficCarTag }.AddBehaviour<BoxCollider>());
                break;
            case Ending.TwoPlayersTouch:
                // A drives into B's car: each owner feels the contact with the other's copy on its own machine.
                room.A.Current();
                var target = room.A.CopyOf(room.B)!.Transform;
                // Six units behind B's copy, facing the same way and moving at 8 units a second, A
                // closes the gap in under a second. The contact itself comes from the frames that
                // Outcomes runs.
                ownA.Transform.Position = target.Position - target.Forward * 6f;
                ownA.Transform.Rotation = target.Rotation;
                ownA.GetBehaviour<RigidBody>()!.Velocity = target.Forward * 8f;
                break;
            case Ending.ParkedFirst:
                ParkOnTheBay(room.A);
                break;
            case Ending.RammedWhileParked:
                ParkOnTheBay(room.A);
                // At 60 frames a second this is 7 s, longer than the roughly 5.6 s the ring takes,
                // so A has already won the bay when the two cars report their contact. With fewer
                // frames the ram would come first and both would crash.
                room.Frames(420);
                room.A.Detector(ownA).Touched(room.A.CopyOf(room.B)!.GetBehaviour<BoxCollider>()!);
                room.B.Detector(room.B.Own).Touched(room.B.CopyOf(room.A)!.GetBehaviour<BoxCollider>()!);
                break;
            case Ending.WaterAfterParking:
                // The water's 2 s failure would come before the bay's 3 s win.
                ParkOnTheBay(room.A);
                room.Frames(420);
                room.A.Detector(ownA).Entered(ContestRoom.Trigger(room.A, D.WaterTag));
                break;
        }

        // Twelve seconds cover the slowest case: about 5.6 s for the ring plus the 3 s before the
        // win is written. The default limit of 6 would return null for a parked win, since an
        // outcome is read only once the game over scene is active.
        Assert.Equal((a, b), room.Outcomes(limit: 12));
    }

    [Fact]
    public void Hitting_a_traffic_car_tells_its_driver_it_failed_and_the_other_it_won()
    {
        using var room = new ContestRoom();
        var detector = room.A.Detector(room.A.Own);
        detector.Touched(new SceneObject("Traffic Car") { Tag = D.TrafficCarTag }.AddBehaviour<BoxCollider>());
        // The panels' slide takes a second.
        room.Frames(70);

        Assert.Equal(D.FailBuddyMessage, Typed(room.A));
        Assert.Equal(D.WinMessage, Typed(room.B));
        // A panel at zero has finished its slide, so this shows the right panel on each screen as
        // well as the right message.
        Assert.Equal(Vector2.Zero, Hud(room.A).gameFailed!.Rect!.AnchoredPosition);
        Assert.Equal(Vector2.Zero, Hud(room.B).gameComplete!.Rect!.AnchoredPosition);
        // No fine in the contest: the crash ends it instead.
        Assert.Equal(100, room.A.Game.Prefs.ReadInt(PrefKeys.Earning));
    }

    [Fact]
    public void The_copy_on_the_other_machine_never_judges_zones_and_cannot_be_destroyed_from_there()
    {
        using var room = new ContestRoom();
        var copyOfA = room.B.CopyOf(room.A)!;
        var stop = ContestRoom.Trigger(room.B, D.StopTag);
        var water = ContestRoom.Trigger(room.B, D.WaterTag);

        room.B.Detector(copyOfA).Entered(stop);
        room.B.Detector(copyOfA).Entered(water);
        // A detector that judges a stop zone disables it, so a zone still enabled shows that the
        // copy passed it by.
        Assert.True(stop.Enabled);
        Assert.False(room.B.Network.Destroy(copyOfA));
        Assert.False(copyOfA.Call(RemoteCall.CheckWhoWinsOnWater, 0));

        // Null is the wanted result here: neither game ended. The 4 s outlast the 2 s that a water
        // failure takes, so a wrongly accepted call would have shown up by then.
        Assert.Null(room.Until(() => room.A.Outcome != null || room.B.Outcome != null, 4));
        Assert.NotNull(room.A.CopyOf(room.B));
        Assert.False(copyOfA.Object.IsDestroyed);
    }

    [Fact]
    public void A_dropped_player_s_car_disappears_for_the_other_who_plays_on_and_the_dropped_one_goes_back_to_the_menu()
    {
        using var room = new ContestRoom();
        // Read before the drop, so the comparison at the end shows that losing the link leaves B's
        // total untouched.
        int wallet = room.B.Game.Prefs.ReadInt(PrefKeys.TotalEarning);

        room.B.Network.Drop("link lost");

        Assert.NotNull(room.Until(() => room.A.CopyOf(room.B) is null, 1));
        Assert.Equal(1, room.A.Network.PlayerCount);
        Assert.NotNull(room.Until(() => room.B.Game.Engine.Scenes.Active?.Name == SceneNames.ModeSelection, 5));
        Assert.Equal(SceneNames.GamePlay, room.A.Game.Engine.Scenes.Active?.Name);
        Assert.Equal(wallet, room.B.Game.Prefs.ReadInt(PrefKeys.TotalEarning));
        Assert.Equal("", room.B.Game.Prefs.ReadText(PrefKeys.GameOver));
    }

    [Fact]
    public void The_join_flow_shows_the_room_and_the_two_players_start_apart()
    {
        using var room = new ContestRoom();
        room.Frames(2);

        var join = room.B.Join;
        Assert.Equal("State: InRoom", join.stateLabel!.Text);
        Assert.Equal(Rgba.White, join.stateLabel.Color);
        Assert.Equal("Total Player Count: 2", join.playerCountLabel!.Text);
        // The room delays each delivery by 0.05 s, so a round trip is 0.1 s, shown as 100 ms.
        Assert.Equal("Ping: 100", join.pingLabel!.Text);
        Assert.False(join.entry!.ActiveSelf);
        Assert.Equal(ContestRoom.NameB, room.B.Network.PlayerName);
        // Each position is read from its owner's own game, so the check does not depend on how far
        // the copies have caught up.
        Assert.True(Vector3.Distance(room.A.Own.Transform.Position, room.B.Own.Transform.Position) > 8f);
    }

    /// <summary>The last line the instruction typewriter was given (the opening may still be typing over it).</summary>
    static string Typed(ContestRoom.Machine m) => m.Game.Engine.FindBehaviour<DialogueandTutorialManagers>()!.instructionsText!.message;

    static UIManager Hud(ContestRoom.Machine m) => m.Game.Engine.FindBehaviour<UIManager>()!;

    /// <summary>Puts the player's car still on the contest's bay, facing its way; the ring fills in about 5.6 s while the other player drives elsewhere.</summary>
    static void ParkOnTheBay(ContestRoom.Machine m)
    {
        var bay = m.Game.Find("MultiplayerParkingPoint");
        Assert.True(bay.ActiveInHierarchy);
        m.Current();
        var car = m.Own;
        car.Transform.Position = bay.Transform.Position + new Vector3(0, 0.6f, 0);
        car.Transform.Rotation = bay.Transform.Rotation;
        var body = car.GetBehaviour<RigidBody>()!;
        // Motion left from before the move would carry the car off the bay while it drops the 0.6
        // units onto the ground.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        // Steps only this machine's game for half a second; the other game stands still until the
        // room's own frames run.
        m.Game.Frames(30);
    }
}
