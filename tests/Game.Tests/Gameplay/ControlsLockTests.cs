using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Gameplay;

/// <summary>
/// Whatever locks the on-screen controls locks every device: the lesson's mission screen before the
/// hand-over, and the seconds after a success or failure panel slides in. The first lesson's tour
/// locks nothing but the engine: no device drives off under its panel.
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
        Arrows,
        Gamepad,
        Pointer,
    }

    public enum TourMoment
    {
        /// <summary>An explanation of the tour on screen, its backdrop over the road.</summary>
        Explaining,

        /// <summary>The mission after the tour was skipped, before the hand-over.</summary>
        Mission,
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

    // The tour leaves every control touchable, so each can be tried as it is explained; the car
    // still stands until the hand-over asks for the belt: once the keys started the engine under
    // the tour's panel and drove off at 71 km/h.
    [Theory]
    [InlineData(TourMoment.Explaining, Device.Keyboard)]
    [InlineData(TourMoment.Explaining, Device.Arrows)]
    [InlineData(TourMoment.Explaining, Device.Gamepad)]
    [InlineData(TourMoment.Explaining, Device.Pointer)]
    [InlineData(TourMoment.Mission, Device.Keyboard)]
    [InlineData(TourMoment.Mission, Device.Arrows)]
    [InlineData(TourMoment.Mission, Device.Pointer)]
    public void The_first_lessons_tour_keeps_the_car_standing_whatever_device_drives(TourMoment moment, Device device)
    {
        using var game = new TestGame();
        game.Prefs.WriteText(PrefKeys.Mode, PrefValues.Training);
        game.Prefs.WriteText(PrefKeys.Vehicle, PrefValues.CarCategory);
        game.Prefs.WriteInt(PrefKeys.Car, 1);
        game.Prefs.WriteInt(PrefKeys.TrainingLevels, 1);
        game.Open(SceneNames.GamePlay);
        // 12 s in: the first control's explanation is on screen.
        game.Seconds(12);
        var narrator = DialogueandTutorialManagers.instance!;
        if (moment == TourMoment.Mission)
            game.Press(Key.Tab);
        var player = GameManager.instance!.player!;
        var vehicle = player.GetBehaviour<VehicleController>()!;
        var start = player.Transform.Position;
        // The belt is one of the controls explained: fastening it early unlocks nothing.
        game.Click(SeatBelt);

        Drive(game, device);

        Assert.True(narrator.tutroialBG!.ActiveInHierarchy, "the tour's panel still shows");
        Assert.Equal(moment == TourMoment.Mission, narrator.missionImageHolder!.ActiveInHierarchy);
        Assert.True(UIManager.instance!.controls!.GetBehaviour<UiCanvasGroup>()!.BlocksTouches, "the tour leaves the controls touchable");
        Assert.False(vehicle.EngineRunning, $"the {device} started the engine");
        Assert.InRange(vehicle.SpeedKmh, 0f, 0.5f);
        float moved = Vector3.Distance(start with { Y = 0 }, player.Transform.Position with { Y = 0 });
        Assert.True(moved < 0.2f, $"the {device} moved the car {moved:0.00} m");

        // Handed over, the belt and then the engine start as in every lesson.
        ReleaseAll(game);
        game.Seconds(DialogueandTutorialManagers.MissionSeconds + (moment == TourMoment.Explaining ? 56 : 0));
        Assert.False(narrator.tutroialBG.ActiveInHierarchy);
        game.Click(SeatBelt);
        game.Seconds(0.5);
        game.Click(StartButton);
        Assert.True(vehicle.EngineRunning);
    }

    static void ReleaseAll(TestGame game)
    {
        var input = game.Input;
        foreach (var key in new[] { Key.W, Key.Up, Key.Left })
            input.Release(key);
        input.SetAxis(VehicleKeys.GamepadAccelerate, 0f);
        input.PointerUp(input.ResolveControl!(Gas)!.Value);
        game.Frames(1);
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
            case Device.Arrows:
                game.Press(Key.E);
                input.Hold(Key.Up);
                input.Hold(Key.Left);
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
