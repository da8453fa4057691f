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
    static TestGame Open(string category, int number, double delay = 0.1)
    {
        var game = new TestGame();
        MultiplayerService.Install(game.Engine, new InProcessNetwork(new InProcessRoomHub { Delay = delay }, game.Engine));
        game.Prefs.WriteText(PrefKeys.Mode, PrefValues.Multi);
        game.Prefs.WriteText(PrefKeys.Vehicle, category);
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
        Assert.Null(VehicleController.Player);
        // Connecting: the entry and the gauges wait, the state is red.
        game.Frames(1);
        Assert.False(join.entry!.ActiveSelf);
        Assert.Equal(DashboardDisplay.Off, VehicleDashboard.Current!.DisplayMode);
        Assert.Equal(Rgba.Red, join.stateLabel!.Color);
        Assert.Equal("State: Connecting", join.stateLabel.Text);

        // The lobby, no open room, a room created: three deliveries of 0.1 s each.
        game.Seconds(0.4);
        Assert.True(network.InRoom);
        Assert.True(join.entry.ActiveSelf);
        Assert.Equal(DashboardDisplay.Full, VehicleDashboard.Current!.DisplayMode);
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
        game.Frames(4);
        var spawner = game.Engine.FindBehaviour<MultiplayerSpawner>()!;
        var entry = TestGame.Content.Vehicles.Category(category)[number - 1];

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
        var stood = first.Transform.Position;

        game.Engine.FindBehaviour<MultiplayerSpawner>()!.Spawn();
        var second = VehicleController.Player!;
        Assert.Equal(stood + Axes.Up, second.Transform.Position);
        game.Frames(1);

        Assert.True(first.Object.IsDestroyed);
        Assert.NotSame(first, second);
        var arrow = game.Engine.FindBehaviour<MultiplayerSpawner>()!.arrow!;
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
        game.Engine.Scenes.Load(SceneNames.GamePlay);

        for (int i = 0; i < 60 * 150 && result is null; i++)
            game.Engine.Step(TestGame.Frame);

        Assert.Equal("Robo", MultiplayerService.For(game.Engine).PlayerName);
        Assert.Equal(PrefValues.LevelComplete, result?.Outcome);
    }
}
