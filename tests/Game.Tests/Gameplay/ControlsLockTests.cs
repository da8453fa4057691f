using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Gameplay;

/// <summary>
/// Whatever locks the on-screen controls locks every device: the lesson's mission screen before the
/// hand-over, and the seconds after a success or failure panel slides in.
/// </summary>
public sealed class ControlsLockTests
{
    const string StartButton = "Canvas/Controls/Dashboard/EngineStart";
    const string SeatBelt = "Canvas/Controls/SeatBelt";
    const string Gas = "Canvas/Controls/Gas";

    public enum Moment
    {
        MissionScreen,
        SuccessPanel,
        FailurePanel,
    }

    public enum Device
    {
        Keyboard,
        Gamepad,
        Pointer,
    }

    [Theory]
    [InlineData(Moment.MissionScreen, Device.Keyboard)]
    [InlineData(Moment.MissionScreen, Device.Gamepad)]
    [InlineData(Moment.MissionScreen, Device.Pointer)]
    [InlineData(Moment.SuccessPanel, Device.Keyboard)]
    [InlineData(Moment.SuccessPanel, Device.Gamepad)]
    [InlineData(Moment.SuccessPanel, Device.Pointer)]
    [InlineData(Moment.FailurePanel, Device.Keyboard)]
    [InlineData(Moment.FailurePanel, Device.Gamepad)]
    [InlineData(Moment.FailurePanel, Device.Pointer)]
    public void A_locked_HUD_lets_no_device_start_or_move_the_vehicle(Moment moment, Device device)
    {
        // Lesson 2 opens on its mission, with the controls locked for 5 s.
        using var game = new TestGame();
        game.Prefs.WriteText(PrefKeys.Mode, PrefValues.Training);
        game.Prefs.WriteText(PrefKeys.Vehicle, PrefValues.CarCategory);
        game.Prefs.WriteInt(PrefKeys.Car, 1);
        game.Prefs.WriteInt(PrefKeys.TrainingLevels, 2);
        game.Open(SceneNames.GamePlay);
        game.Seconds(1);
        var player = GameManager.instance!.player!;
        var vehicle = player.GetBehaviour<VehicleController>()!;
        var hud = UIManager.instance!;

        bool engineWas = false;
        if (moment != Moment.MissionScreen)
        {
            // Handed over: belt, engine, and the car stands still on its own.
            game.Seconds(DialogueandTutorialManagers.MissionSeconds);
            game.Click(SeatBelt);
            game.Seconds(0.5);
            game.Click(StartButton);
            Assert.True(vehicle.EngineRunning);
            game.Seconds(1);
            if (moment == Moment.SuccessPanel) ParkInTheBay(game, player);
            else FineThatCannotBePaid(game, player);
            engineWas = true;
        }
        Assert.False(hud.controls!.GetBehaviour<UiCanvasGroup>()!.BlocksTouches, "the HUD's controls are locked");
        var start = player.Transform.Position;

        Drive(game, device);

        Assert.Equal(engineWas, vehicle.EngineRunning);
        Assert.Equal(engineWas, hud.isMissionStart);
        Assert.Equal(0f, vehicle.Controls.Throttle);
        float moved = Vector3.Distance(start with { Y = 0 }, player.Transform.Position with { Y = 0 });
        Assert.True(moved < 0.2f, $"the {device} moved the car {moved:0.00} m");
        Assert.Equal(SceneNames.GamePlay, game.Engine.Scenes.Active?.Name);
    }

    /// <summary>Starts the engine and puts the foot down with one device, for 2 s.</summary>
    static void Drive(TestGame game, Device device)
    {
        var input = game.Input;
        switch (device)
        {
            case Device.Keyboard:
                game.Press(Key.Enter);
                input.Hold(Key.W);
                break;
            case Device.Gamepad:
                input.GamepadConnected = true;
                input.SetButton(VehicleKeys.GamepadEngine, true);
                game.Frames(1);
                input.SetButton(VehicleKeys.GamepadEngine, false);
                input.SetAxis(VehicleKeys.GamepadAccelerate, 1f);
                break;
            case Device.Pointer:
                game.Click(StartButton);
                input.PointerDown(input.ResolveControl!(Gas)!.Value);
                break;
        }
        game.Seconds(2);
    }

    /// <summary>Stands the car in the lesson's bay and lets the parking ring fill its last bit: the success panel slides in.</summary>
    static void ParkInTheBay(TestGame game, SceneObject player)
    {
        var bay = game.Engine.FindAllByTag(RayCastControllerScript.ParkingTag).First(b => b.ActiveInHierarchy && b.GetBehaviour<Collider>() is { Enabled: true });
        var body = player.GetBehaviour<RigidBody>()!;
        player.Transform.Position = bay.Transform.Position + new Vector3(0, 0.3f, 0);
        player.Transform.Rotation = bay.Transform.Rotation;
        body.Velocity = default;
        body.AngularVelocity = default;
        UIManager.instance!.parkignImage!.FillAmount = 0.9f;
        for (int i = 0; i < 120 && bay.GetBehaviour<Collider>()!.Enabled; i++) game.Frames(1);
        Assert.False(bay.GetBehaviour<Collider>()!.Enabled, "the bay was completed");
        game.Seconds(0.3);
    }

    /// <summary>A fine the earning cannot pay: the failure panel slides in.</summary>
    static void FineThatCannotBePaid(TestGame game, SceneObject player)
    {
        game.Prefs.WriteInt(PrefKeys.Earning, PlayerDetectorController.Fine);
        player.GetBehaviour<PlayerDetectorController>()!.DeductioOnRuleBreak();
        game.Frames(1);
    }
}
