/*
 * Checks the contest scene from the side of a single player, then races two autopilots in one
 * room. Open installs an in-process network on a fresh game and stores the mode and vehicle choice
 * before it opens the scene. From there the path runs through connecting, lobby, room, name entry
 * and spawn: SetPlayerName brings the vehicle into being, so the tests that call it first run a
 * few frames to get into the room. Endings are read from the stored preferences or from the
 * autopilot's callback.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.multiplayer;
using DrivingSchool.Game.scenes.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Network;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Multiplayer;

/// <summary>"Game Play" in "Multi" for one player alone in a room: the set-up, the join flow and the spawn.</summary>
public sealed class MultiplayerSetUpTests
{
    /// <summary>
    /// Opens the scene for a player alone on a new hub, where delay is the seconds one delivery
    /// takes. The number counts from 1 within the category. The caller owns the returned game and
    /// has to dispose it.
    /// </summary>
    static TestGame Open(string category, int number, double delay = 0.1)
    {
        var game = new TestGame();
        MultiplayerService.Install(game.Engine, new InProcessNetwork(new InProcessRoomHub { Delay = delay }, game.Engine));
        game.Prefs.WriteText(PrefKeys.Mode, PrefValues.Multi);
        game.Prefs.WriteText(PrefKeys.Vehicle, category);
        // The category's own text serves as the key for the chosen number, so the vehicle kind and
        // its number have to be written with the same value.
        game.Prefs.WriteInt(category, number);
        game.Open(SceneNames.GamePlay);
        return game;
    }

    [Fact]
    public void The_set_up_places_no_vehicle_and_the_join_flow_shows_the_name_entry_once_in_a_room()
    {
        using var game = Open(PrefValues.CarCategory, 1);
        var manager = game.Engine.FindBehaviour<GameManager>()!;
        var join = game.Engine.FindBehaviour<MultiplayerJoin>()!;
        var network = MultiplayerService.For(game.Engine);

        Assert.True(manager.map!.ActiveSelf);
        Assert.True(manager.walls!.ActiveSelf);
        Assert.False(manager.rewindButon!.ActiveSelf);
        Assert.True(manager.multiplayerSpawner!.Enabled);
        Assert.True(manager.multiplayerBay!.ActiveInHierarchy);
        // No vehicle exists until a name has been entered, unlike the map, walls and bay, which
        // are there as soon as the scene is open.
        Assert.Null(VehicleController.Player);
        // Connecting: the entry and the gauges wait, the state is red.
        game.Frames(1);
        Assert.False(join.entry!.ActiveSelf);
        Assert.Equal(DashboardDisplay.Off, VehicleDashboard.Current!.DisplayMode);
        Assert.Equal(Rgba.Red, join.stateLabel!.Color);
        Assert.Equal("State: Connecting", join.stateLabel.Text);

        // The lobby, then the room (opened, as none was): two deliveries of 0.1 s each.
        game.Seconds(0.3);
        // Two deliveries of 0.1 s need 0.2 s, so 0.3 s leaves a margin. The single frame run
        // earlier was too short for even the first, which is why the state was still Connecting.
        Assert.True(network.InRoom);
        Assert.True(join.entry.ActiveSelf);
        Assert.Equal(DashboardDisplay.Full, VehicleDashboard.Current!.DisplayMode);
        // The ping is the round trip in milliseconds: 0.1 s out and 0.1 s back give 200.
        Assert.Equal(("State: InRoom", "Total Player Count: 1", "Ping: 200"), (join.stateLabel.Text, join.playerCountLabel!.Text, join.pingLabel!.Text));
        Assert.Equal(Rgba.White, join.stateLabel.Color);
    }

    [Theory]
    [InlineData(PrefValues.CarCategory, 1)]
    [InlineData(PrefValues.BusCategory, 3)]
    [InlineData(PrefValues.TruckCategory, 5)]
    public void The_name_spawns_the_chosen_networked_vehicle_at_the_player_s_start_one_unit_up_with_its_engine_off(string category, int number)
    {
        using var game = Open(category, number, delay: 0);
        // Even with no delay, joining takes some frames; the name is entered only after them, when
        // the player is in the room.
        game.Frames(4);
        var spawner = game.Engine.FindBehaviour<MultiplayerSpawner>()!;
        // The list counts from 0 and the stored number from 1, so bus 3 is the entry at index 2.
        var entry = TestGame.Content.Vehicles.Category(category)[number - 1];

        // The blanks around the name are there to be trimmed: the network must end up with "Ann".
        game.Engine.FindBehaviour<MultiplayerJoin>()!.SetPlayerName("  Ann ");

        var vehicle = VehicleController.Player!;
        var view = vehicle.GetBehaviour<NetworkView>()!;
        Assert.Same(spawner.newVehicle, vehicle);
        Assert.True(view.IsMine);
        Assert.Equal(MultiplayerSpawner.ResourcePath(MultiplayerBuilder.TemplateName(entry)), view.ResourcePath);
        Assert.Equal("Ann", MultiplayerService.For(game.Engine).PlayerName);
        Assert.False(vehicle.EngineRunning);
        var start = spawner.spawnPoinsHolder!.GetChild(0).Transform;
        Assert.Same(start, spawner.spawnPoint);
        // No frame has run since the spawn, so the vehicle has not begun to fall and the positions
        // can be compared exactly.
        Assert.Equal(start.Position + Axes.Up, vehicle.Transform.Position);
        Assert.Same(vehicle.Object, spawner.arrow!.Parent);
        Assert.Equal(MultiplayerSpawner.ArrowOffset, spawner.arrow.Transform.LocalPosition);
    }

    [Fact]
    public void A_second_spawn_replaces_the_vehicle_where_it_stands_for_everyone()
    {
        using var game = Open(PrefValues.CarCategory, 1, delay: 0);
        game.Frames(4);
        var join = game.Engine.FindBehaviour<MultiplayerJoin>()!;
        join.SetPlayerName("Ann");
        var first = VehicleController.Player!;
        game.Frames(30);
        // Taken after 30 frames, once the first car has dropped from its spawn height, so the
        // second must appear above where the car stands and not above the start point.
        var stood = first.Transform.Position;

        game.Engine.FindBehaviour<MultiplayerSpawner>()!.Spawn();
        var second = VehicleController.Player!;
        Assert.Equal(stood + Axes.Up, second.Transform.Position);
        // The old vehicle is checked for destruction only after this frame, while the new one's
        // position is checked before it, as a frame would let it fall.
        game.Frames(1);

        Assert.True(first.Object.IsDestroyed);
        Assert.NotSame(first, second);
        var arrow = game.Engine.FindBehaviour<MultiplayerSpawner>()!.arrow!;
        // The arrow hangs on the player's vehicle as its child, so it has to move to the new
        // vehicle before the old one goes, or it would be destroyed along with it.
        Assert.False(arrow.IsDestroyed);
        Assert.Same(second.Object, arrow.Parent);
    }

    [Fact]
    public void A_player_alone_in_the_room_who_parks_in_the_contest_bay_completes_the_level()
    {
        using var game = Open(PrefValues.CarCategory, 1, delay: 0);
        game.Frames(4);
        game.Engine.FindBehaviour<MultiplayerJoin>()!.SetPlayerName("Ann");
        var car = VehicleController.Player!;
        var bay = game.Engine.FindBehaviour<GameManager>()!.multiplayerBay!;
        car.Transform.Position = bay.Transform.Position + new Vector3(0, 0.6f, 0);
        car.Transform.Rotation = bay.Transform.Rotation;
        game.Frames(30);
        // Filling the ring to 0.99 leaves only the last hundredth to the parking check, which
        // saves the seconds a full ring takes. The car has to be settled on the bay first, hence
        // the 30 frames above.
        game.Engine.FindBehaviour<UIManager>()!.parkignImage!.FillAmount = 0.99f;

        TestGame.UntilScene(game.Engine, SceneNames.GameOver);

        Assert.Equal(PrefValues.LevelComplete, game.Prefs.ReadText(PrefKeys.GameOver));
    }

    [Fact]
    public void The_autopilot_enters_a_name_drives_from_its_start_to_the_contest_bay_and_parks()
    {
        using var game = Open(PrefValues.CarCategory, 1, delay: 0.05);
        (string Outcome, int Earning, int Time)? result = null;
        Autopilot.Attach(game.Engine, TestGame.Content, (o, e, t) => result = (o, e, t), playerName: "Robo");
        // Open has already loaded this scene, so it is loaded again to begin afresh with the
        // autopilot attached.
        game.Engine.Scenes.Load(SceneNames.GamePlay);

        // Allows 9000 frames, 150 s at 60 a second, and stops as soon as the callback has
        // reported. If it never does, the result stays null and the outcome check fails.
        for (int i = 0; i < 60 * 150 && result is null; i++)
            game.Engine.Step(TestGame.Frame);

        Assert.Equal("Robo", MultiplayerService.For(game.Engine).PlayerName);
        Assert.Equal(PrefValues.LevelComplete, result?.Outcome);
    }
    /// <summary>
    /// Two autopilots race from their starts to the one bay: the first to park wins and the other
    /// loses. They keep clear of each other's car on the way, as they do of traffic: touching would
    /// lose both of them the race.
    /// </summary>
    [Theory]
    [InlineData(1, 2, PrefValues.CarCategory)]
    [InlineData(3, 4, PrefValues.CarCategory)]
    [InlineData(5, 6, PrefValues.TruckCategory)]
    public void Two_autopilots_in_one_room_end_one_winning_and_one_losing(int seedA, int seedB, string secondKind)
    {
        // Both networks are built on this one hub, which is what lets the two games meet in a
        // room.
        var hub = new InProcessRoomHub { Delay = 0.05 };
        using var a = new TestGame(seed: seedA);
        using var b = new TestGame(seed: seedB);
        var results = new string?[2];
        foreach (var (game, index, kind) in new[] { (a, 0, PrefValues.CarCategory), (b, 1, secondKind) })
        {
            MultiplayerService.Install(game.Engine, new InProcessNetwork(hub, game.Engine));
            game.Prefs.WriteText(PrefKeys.Mode, PrefValues.Multi);
            game.Prefs.WriteText(PrefKeys.Vehicle, kind);
            game.Prefs.WriteInt(kind, 1);
            // Each pass of the loop has its own index, so each callback fills its own slot: 0 for
            // Ann, 1 for Ben.
            Autopilot.Attach(game.Engine, TestGame.Content, (o, _, _) => results[index] = o, playerName: index == 0 ? "Ann" : "Ben", waitPlayers: 2);
            game.Engine.Scenes.Load(SceneNames.GamePlay);
        }

        // Runs on until both have reported, since the winner and the loser need not finish in the
        // same frame. The games advance by one frame each in turn, which keeps their clocks level.
        for (int i = 0; i < 60 * 150 && (results[0] is null || results[1] is null); i++)
        {
            a.Engine.Step(TestGame.Frame);
            b.Engine.Step(TestGame.Frame);
        }

        // Sorting the results makes the check indifferent to who wins, yet two wins, two crashes
        // or a missing result still fail it. The expected pair has to stay in sorted order.
        Assert.Equal([PrefValues.Crash, PrefValues.LevelComplete], results.Order());
    }
}
