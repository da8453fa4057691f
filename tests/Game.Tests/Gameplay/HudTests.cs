/*
 * Checks the on-screen driving controls, panels, shortcuts and gauges by working them as a player
 * would. A test that needs the HUD builds its own UIManagerTestScene, sends pointer, key or click
 * input, steps frames or seconds where the result takes time, and then reads the outcome from the
 * HUD, the manager, the vehicle or MobileInput.Current. MobileInput.Current is reached statically,
 * so a control scheme is set on it only after the scene has been built. The gear name and icon
 * tests call their static functions directly, without a scene.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.pictures;
using DrivingSchool.Game.scenes.gameplay;
using DrivingSchool.Game.util;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Gameplay;

public sealed class HudTests
{
    // The controls the tutorial highlights, by the paths the tutorial and the scripts use.
    public static TheoryData<string> TutorialControlPaths => new()
    {
        "Canvas/Controls/Record", "Canvas/Controls/Play", "Canvas/Controls/Stop", "Canvas/Controls/Rewind",
        "Canvas/Controls/Pause", "Canvas/Controls/Camera", "Canvas/Controls/Radio", "Canvas/Controls/Horn",
        "Canvas/Controls/Gas", "Canvas/Controls/Brake", "Canvas/Controls/Handbrake",
        "Canvas/Controls/Dashboard/Dials/Speedometer", "Canvas/Controls/Dashboard/Dials/RevCounter",
        "Canvas/Controls/Left", "Canvas/Controls/Right", "Canvas/Controls/Help", "Canvas/Controls/SeatBelt",
        "Canvas/Controls/Dashboard/EngineStart", "Canvas/Controls/Dashboard/Indicators",
    };

    /// <summary>
    /// Runs once per path. The pulse behaviour has to be present but disabled, and the object found
    /// by path has to be the same one the HUD lists, so renaming or moving a control fails here.
    /// </summary>
    [Theory]
    [MemberData(nameof(TutorialControlPaths))]
    public void Tutorial_controls_are_on_screen_with_a_resting_pulse(string path)
    {
        using var s = new UIManagerTestScene();
        var control = s.Game.Find(path);
        Assert.True(control.ActiveInHierarchy);
        Assert.NotNull(s.Engine.Ui.ControlCenter(path));
        Assert.False(control.GetBehaviour<BubbleFast>()!.Enabled);
        Assert.Contains(control, s.Hud.TutorialControls);
    }

    [Fact]
    public void Panels_wait_off_screen_or_hidden_and_the_fuel_gauge_waits_for_free_ride()
    {
        using var s = new UIManagerTestScene();
        // This equals the number of entries in TutorialControlPaths. With the per-path check
        // above, it means the list holds those controls and no others, so a new tutorial control
        // needs both changed.
        Assert.Equal(19, s.Hud.TutorialControls.Count);
        // These three panels are judged by where they are parked, not by their active flag, unlike
        // the ones in the loop below.
        Assert.Equal(HudBuilder.FineHidden, s.Hud.FineLabel.Rect!.AnchoredPosition);
        Assert.Equal(HudBuilder.CompleteHidden, s.Hud.GameComplete.Rect!.AnchoredPosition);
        Assert.Equal(HudBuilder.FailedHidden, s.Hud.GameFailed.Rect!.AnchoredPosition);
        // The gauge is the parent of the fill image, so switching the gauge off hides the image as
        // well.
        Assert.Same(s.Hud.FuelGauge, s.Hud.FuelImage.Object.Parent);
        Assert.False(s.Hud.FuelGauge.ActiveSelf);
        Assert.Equal(0f, s.Hud.ParkingImage.FillAmount);
        foreach (var hidden in (SceneObject[])[s.Hud.PauseMenu, s.Hud.ExitPanel, s.Hud.Loading, s.Hud.HelpOverlay, s.Hud.SeatbeltBubbleMessage, s.Hud.StartEngineBubbleMessage])
            Assert.False(hidden.ActiveSelf, hidden.Path);
        Assert.Equal(50f, s.Hud.InstructionsText.textComp!.FontSize);
    }

    // ---- driving controls -----------------------------------------------------------------------------

    public static TheoryData<string, Key, string> Pedals => new()
    {
        { "Canvas/Controls/Gas", Key.W, nameof(MobileInput.Gas) },
        { "Canvas/Controls/Brake", Key.Down, nameof(MobileInput.Brake) },
        { "Canvas/Controls/Handbrake", Key.Space, nameof(MobileInput.Handbrake) },
        { "Canvas/Controls/Left", Key.A, nameof(MobileInput.SteerLeft) },
        { "Canvas/Controls/Right", Key.Right, nameof(MobileInput.SteerRight) },
    };

    /// <summary>
    /// Each row pairs a control with one key and the MobileInput property it writes. The property
    /// is named through nameof, so a rename is caught when compiling even though it is read by
    /// reflection.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pedals))]
    public void Held_controls_write_what_the_pointer_holds_and_light_up_for_their_keys(string path, Key key, string field)
    {
        using var s = new UIManagerTestScene();
        // Fetches MobileInput.Current afresh on each call, so it gives the state after the latest
        // frame. The cast requires the property to be a bool.
        bool Read() => (bool)typeof(MobileInput).GetProperty(field)!.GetValue(MobileInput.Current)!;
        var control = s.Game.Find(path).GetBehaviour<HoldControl>()!;

        s.Game.Input.PointerDown(s.Engine.Ui.ControlCenter(path)!.Value);
        s.Game.Frames(2);
        Assert.True(Read());
        Assert.True(control.IsHeld);
        s.Game.Input.PointerUp();
        s.Game.Frames(2);
        Assert.False(Read());

        // The vehicle reads the keys itself; the control only shows them.
        s.Game.Input.Hold(key);
        s.Game.Frames(1);
        // Held through the key, the control counts as held while its MobileInput property stays
        // false, which keeps the two sources of input apart.
        Assert.True(control.IsHeld);
        Assert.False(Read());
        s.Game.Input.Release(key);
        s.Game.Frames(1);
        Assert.False(control.IsHeld);
    }

    /// <summary>
    /// Every row sorts the same seven controls into shown and hidden, so none goes unchecked in any
    /// scheme. A new scheme control belongs in all four rows.
    /// </summary>
    [Theory]
    [InlineData(ControlScheme.TouchButtons, new[] { "Left", "Right", "Gas", "Brake" }, new[] { "SteeringWheel", "Joystick", "TiltArea" })]
    [InlineData(ControlScheme.SteeringWheel, new[] { "SteeringWheel", "Gas", "Brake" }, new[] { "Left", "Right", "Joystick", "TiltArea" })]
    [InlineData(ControlScheme.Joystick, new[] { "Joystick" }, new[] { "Left", "Right", "Gas", "Brake", "SteeringWheel", "TiltArea" })]
    [InlineData(ControlScheme.Tilt, new[] { "TiltArea", "Gas", "Brake" }, new[] { "Left", "Right", "SteeringWheel", "Joystick" })]
    public void Each_scheme_shows_its_own_controls(ControlScheme scheme, string[] shown, string[] hidden)
    {
        using var s = new UIManagerTestScene();
        MobileInput.Current.Scheme = scheme;
        // The HUD picks up a changed scheme while a frame runs, so one has to pass before the
        // controls are checked.
        s.Game.Frames(1);
        Assert.Equal(scheme, s.Hud.Driving.ShownScheme);
        foreach (var name in shown) Assert.True(s.Game.Find("Canvas/Controls/" + name).ActiveSelf, name);
        foreach (var name in hidden) Assert.False(s.Game.Find("Canvas/Controls/" + name).ActiveSelf, name);
        Assert.True(s.Game.Find("Canvas/Controls/Handbrake").ActiveSelf);
    }

    [Fact]
    public void Joystick_pushed_up_and_right_drives_forward_and_steers_right()
    {
        using var s = new UIManagerTestScene();
        MobileInput.Current.Scheme = ControlScheme.Joystick;
        s.Game.Frames(1);
        var rect = s.Hud.Joystick.Object.Rect!;
        // Turns the stick's radius into screen pixels, so the offsets below are shares of its
        // travel whatever the canvas scale.
        float r = s.Hud.Joystick.radius * rect.PixelsPerUnit;
        // Screen Y grows downwards, so -0.8 is a push up and gives a pedal axis of +0.8. The
        // offset is about 0.94 of the radius long, so it stays inside the stick's circle.
        s.Game.Input.PointerDown(rect.ScreenCenter + new Vector2(0.5f * r, -0.8f * r));
        s.Game.Frames(3);
        var input = MobileInput.Current;
        Assert.Equal(0.5f, input.SteerAxis, 0.02f);
        Assert.Equal(0.8f, input.PedalAxis, 0.02f);
        Assert.True(input.Gas);
        Assert.False(input.Brake);
        s.Game.Input.PointerUp();
        s.Game.Frames(2);
        Assert.Equal(0f, input.SteerAxis);
        Assert.False(input.Gas);
    }

    [Fact]
    public void Steering_wheel_follows_the_pointer_round_and_springs_back()
    {
        using var s = new UIManagerTestScene();
        MobileInput.Current.Scheme = ControlScheme.SteeringWheel;
        s.Game.Frames(1);
        var centre = s.Hud.SteeringWheel.Object.Rect!.ScreenCenter;
        // Grabs the wheel above its middle, then moves to the right of it: a quarter turn
        // clockwise, which gives half of full steering.
        s.Game.Input.PointerDown(centre + new Vector2(0, -100));
        s.Game.Frames(1);
        s.Game.Input.MovePointer(centre + new Vector2(100, 0));
        s.Game.Frames(2);
        Assert.Equal(0.5f, MobileInput.Current.SteerAxis, 0.01f);
        s.Game.Input.PointerUp();
        // The wheel turns back over time, so it gets a whole second, where other controls are
        // checked two frames after release.
        s.Game.Seconds(1);
        Assert.Equal(0f, MobileInput.Current.SteerAxis);
    }

    /// <summary>
    /// Steering is the share divided by 0.75: 0.375 gives 0.5 and -0.1875 gives -0.25. A share of
    /// 0.9 would give 1.2 and is held at 1.
    /// </summary>
    [Theory]
    // Where the pointer is held, as a share of the half screen from the middle, and the steering it gives.
    [InlineData(0.375f, 0.5f)]
    [InlineData(-0.1875f, -0.25f)]
    [InlineData(0.9f, 1f)]
    public void Tilt_follows_the_pointer_across_the_screen_while_held(float pointerShare, float axis)
    {
        using var s = new UIManagerTestScene();
        MobileInput.Current.Scheme = ControlScheme.Tilt;
        s.Game.Frames(1);
        float half = s.Engine.Ui.ScreenSize.Width / 2f;
        s.Game.Input.PointerDown(new Vector2(half + pointerShare * half, 420));
        s.Game.Frames(2);
        Assert.Equal(axis, MobileInput.Current.SteerAxis, 0.01f);
        s.Game.Input.PointerUp();
        s.Game.Frames(2);
        Assert.Equal(0f, MobileInput.Current.SteerAxis);
    }

    // ---- buttons and their keys -------------------------------------------------------------------------

    [Fact]
    public void P_pauses_and_resumes_and_other_shortcuts_rest_while_paused()
    {
        using var s = new UIManagerTestScene();
        s.Game.Press(Key.P);
        Assert.True(s.Manager.isPause);
        s.Game.Press(Key.M);
        // With no clip on the source, the M pressed during the pause had no effect on the radio.
        Assert.Null(s.Manager.source!.Clip);
        s.Game.Press(Key.P);
        Assert.False(s.Manager.isPause);
        Assert.Equal(1f, s.Engine.Time.TimeScale);
    }

    [Fact]
    public void F1_and_the_help_button_toggle_the_list_of_every_key()
    {
        using var s = new UIManagerTestScene();
        s.Game.Press(Key.F1);
        Assert.True(s.Hud.HelpOverlay.ActiveSelf);
        var list = s.Game.Find("Canvas/HelpOverlay/Panel/List");
        // The list has one row per KeyHelp entry, in the same order as far as the first row shows.
        Assert.Equal(HudBuilder.KeyHelp.Count, list.ChildCount);
        Assert.Equal(HudBuilder.KeyHelp[0].Keys, list.GetChild(0).Find("Keys")!.GetBehaviour<UiText>()!.Text);
        s.Game.Press(Key.F1);
        Assert.False(s.Hud.HelpOverlay.ActiveSelf);
        s.Game.Click("Canvas/Controls/Help");
        Assert.True(s.Hud.HelpOverlay.ActiveSelf);
        s.Game.Click("Canvas/HelpOverlay/Panel/Close");
        Assert.False(s.Hud.HelpOverlay.ActiveSelf);
    }

    [Fact]
    public void Indicators_switch_one_side_at_a_time()
    {
        using var s = new UIManagerTestScene();
        s.Game.Click("Canvas/Controls/Dashboard/Indicators/IndicatorLeft");
        Assert.True(s.Vehicle!.LeftIndicator);
        s.Game.Click("Canvas/Controls/Dashboard/Indicators/IndicatorRight");
        Assert.True(s.Vehicle.RightIndicator);
        // Switching the right side on has to clear the left. A second click on the same side then
        // turns it off.
        Assert.False(s.Vehicle.LeftIndicator);
        s.Game.Click("Canvas/Controls/Dashboard/Indicators/IndicatorRight");
        Assert.False(s.Vehicle.RightIndicator);
    }

    [Fact]
    public void Gauges_fold_away_and_come_back()
    {
        using var s = new UIManagerTestScene();
        s.Game.Click("Canvas/Controls/Dashboard/Dials/Speedometer");
        Assert.Equal(DashboardDisplay.Off, s.Hud.Dashboard.DisplayMode);
        Assert.False(s.Game.Find("Canvas/Controls/Dashboard/Dials").ActiveSelf);
        // The start button sits in the dashboard but outside the dials, so it stays usable while
        // they are folded away.
        Assert.True(s.Hud.EngineStart.Object.ActiveInHierarchy);
        // The folded dials can no longer be clicked, so the key brings them back.
        s.Game.Press(Key.V);
        Assert.Equal(DashboardDisplay.Full, s.Hud.Dashboard.DisplayMode);
        Assert.Equal("N", s.Game.Find("Canvas/Controls/Dashboard/Dials/Gear/Text").GetBehaviour<UiText>()!.Text);
    }

    [Fact]
    public void Rewind_reports_when_it_is_held_and_let_go()
    {
        using var s = new UIManagerTestScene();
        var changes = new List<bool>();
        s.Hud.Rewind.HeldChanged += changes.Add;
        s.Game.Input.Hold(Key.R);
        s.Game.Frames(3);
        s.Game.Input.Release(Key.R);
        s.Game.Frames(1);
        // Three held frames give a single true, because the event is raised on a change and not on
        // every frame.
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void A_running_hud_allocates_only_when_a_label_changes()
    {
        using var s = new UIManagerTestScene(DrivingSchool.Game.state.PrefValues.FreeRide);
        s.PressStart();
        s.Manager.isCountStart = true;
        // Large enough that the countdown cannot run out during the 720 frames stepped below.
        s.Manager.countDownValue = 1000f;
        s.Game.Input.PointerDown(s.Engine.Ui.ControlCenter("Canvas/Controls/Gas")!.Value);
        // Two seconds of warm-up keep one-time allocations out of the measurement.
        s.Game.Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Game.Frames(600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Ten seconds change each of the two labels ten times; one small object a frame would be 14 KB.
        Assert.True(bytes < 600 * 16, $"{bytes} bytes in 600 frames");
    }

    /// <summary>
    /// -1 is reverse and 0 neutral; forward gears show their number.
    /// </summary>
    [Theory]
    [InlineData(-1, "R")]
    [InlineData(0, "N")]
    [InlineData(3, "3")]
    [InlineData(9, "9")]
    public void Gear_names(int gear, string name) => Assert.Equal(name, VehicleDashboard.GearName(gear));

    [Theory]
    [InlineData("record")]
    [InlineData("stop")]
    [InlineData("rewind")]
    [InlineData("camera")]
    [InlineData("fuel")]
    [InlineData("pedal")]
    [InlineData("horn")]
    [InlineData("handbrake")]
    public void Hud_icons_are_drawn(string name)
    {
        var image = SpriteFactory.Icon(name, 64).Image;
        int solid = 0;
        // Counts only fully opaque pixels, so soft edges add nothing.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                if (image.GetPixel(x, y).A8 == 255) solid++;
        // The integer division gives 204, so an icon needs at least 205 solid pixels of 4,096,
        // about a twentieth. A blank image fails.
        Assert.True(solid > 64 * 64 / 20, $"{name}: {solid} solid pixels");
    }
}
