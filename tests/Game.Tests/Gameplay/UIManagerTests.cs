/*
 * Checks the driving HUD's manager from the outside: a headless game opens a scene, the tests
 * press buttons and keys or write the manager's fields directly, step some frames, then read
 * labels, flags, stored preferences and the active scene. Timers are mostly set to just short of
 * the moment of interest, so one frame is enough to cross it. The attempt's state passes between
 * scenes through the preference store, which is why many tests read the outcome and the earning
 * there. The countdown and the fuel need the start button pressed first, while the boundary
 * countdown runs without it.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.sounds;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Gameplay;

public sealed class UIManagerTests
{
    /// <summary>
    /// The game's frame step as a float, so sums with the manager's float timers stay in one type.
    /// It is a sixtieth of a second.
    /// </summary>
    const float Frame = (float)TestGame.Frame;

    // ---- scene start ---------------------------------------------------------------------------------

    public static TheoryData<string, int, float, bool> LevelLimits => new()
    {
        // mode, "TrainingLevels" / "CarrierLevels" → the countdown's start, warned about a missing limit
        { PrefValues.Training, 1, 90f, false },
        { PrefValues.Training, 3, 45f, false },
        { PrefValues.Carrier, 2, 75f, false },
        { PrefValues.FreeRide, 2, 100f, false },
        { PrefValues.Multi, 1, 100f, false },
        { "", 1, 100f, false },
        // A level without a limit of its own takes the nearest level's.
        { PrefValues.Training, 0, 90f, true },
        { PrefValues.Carrier, 9, 75f, true },
    };

    /// <summary>
    /// Each row opens the scene once. Levels count from 1, so training level 3 reads the third
    /// entry, 45. Level 0 falls back to the first training limit, 90, and career level 9 to the
    /// last of two, 75; just these two rows log a warning. Modes without level limits start from
    /// 100 silently.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelLimits))]
    public void Scene_start_resets_the_switches_and_takes_the_level_time_limit(string mode, int level, float limit, bool warned)
    {
        // The callback runs after mode and level are written but before the scene opens, so what
        // it leaves behind looks like the remains of an earlier scene.
        using var s = new UIManagerTestScene(mode, level, beforeOpen: g =>
        {
            // The ads start in the first frame and keep the screen awake too; the HUD must do it itself.
            g.Frames(1);
            // Each value set from here on differs from the one asserted after opening (35 against
            // 100, 3 against 0, false against true), so a reset that was skipped would show.
            g.Engine.Time.TimeScale = UIManager.PausedTimeScale;
            g.Engine.Audio.ListenerVolume = 0.25f;
            g.Engine.App.NeverSleep = false;
            g.Prefs.WriteInt(PrefKeys.Earning, 35);
            g.Prefs.WriteInt(PrefKeys.Fines, 3);
        });
        Assert.Equal(limit, s.Manager.mytime);
        Assert.Equal(warned, s.Game.Log.Lines.Any(l => l.Contains("has no time limit", StringComparison.Ordinal)));
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        Assert.Equal(1f, s.Engine.Audio.ListenerVolume);
        Assert.True(s.Engine.App.NeverSleep);
        Assert.Equal(100, s.Game.Prefs.ReadInt(PrefKeys.Earning));
        Assert.Equal(0, s.Game.Prefs.ReadInt(PrefKeys.Fines));
        Assert.Equal("$100", s.Hud.EarningText.Text);
        Assert.Equal(0, s.Manager.radioCounter);
        Assert.Equal(UIManager.BoundarySeconds, s.Manager.countDownValue);
        // Nothing counts before the start button.
        s.Game.Frames(30);
        Assert.Equal(limit, s.Manager.mytime);
        Assert.Equal("--:--", s.Hud.TimeText.Text);
    }

    // ---- the time label ----------------------------------------------------------------------------

    [Theory]
    // The tens of minutes and the hours are not shown.
    [InlineData(605f, " 0:05")]
    [InlineData(3725f, " 2:05")]
    [InlineData(90f, " 1:30")]
    [InlineData(61.5f, " 1:01")]
    [InlineData(61f, " 1:01")]
    [InlineData(60.4f, " 1:00")]
    [InlineData(60f, " 00 Sec")]
    [InlineData(59f, " 59 Sec")]
    [InlineData(9.5f, " 09 Sec")]
    [InlineData(0f, " 00 Sec")]
    // Below zero the same places of "-00:00:05" hold ":0", of "-00:00:15" ":1".
    [InlineData(-0.5f, " :0 Sec")]
    [InlineData(-5f, " :0 Sec")]
    [InlineData(-15.25f, " :1 Sec")]
    public void Time_label_is_cut_from_the_time_span_text(float seconds, string expected) =>
        Assert.Equal(expected, UIManager.TimeLabel(UIManager.ToTimeSpan(seconds)));

    /// <summary>
    /// The label is expected to read the value as it stood before the frame's step was taken off:
    /// 60 gives " 00 Sec", whereas 59.98 would be cut to " 59 Sec". The same holds for " 1:30"
    /// right after the start press, which has already run a frame.
    /// </summary>
    [Fact]
    public void A_90_second_lesson_counts_down_from_1_30_and_turns_red_below_11_seconds()
    {
        using var s = new UIManagerTestScene(PrefValues.Training, level: 1);
        Assert.Equal(90f, s.Manager.mytime);
        s.PressStart();
        Assert.Equal(" 1:30", s.Hud.TimeText.Text);
        Assert.True(s.Manager.isMissionStart);

        s.Manager.mytime = 60f;
        s.Game.Frames(1);
        Assert.Equal(" 00 Sec", s.Hud.TimeText.Text);
        Assert.NotEqual(Rgba.Red, s.Hud.TimeText.Color);

        // One frame brings 11 down to about 10.98, inside the red range.
        s.Manager.mytime = 11f;
        s.Game.Frames(1);
        Assert.Equal(Rgba.Red, s.Hud.TimeText.Color);
        // The colour alone is not the alarm: the pulsing effect on the label's own object must be
        // switched on too.
        Assert.True(s.Hud.TimeText.Object.GetBehaviour<util.bubbleEffect>()!.Enabled);
    }

    /// <summary>
    /// Outside the levels with a time limit, running out ends nothing: the countdown goes negative
    /// and no outcome is stored.
    /// </summary>
    [Fact]
    public void Free_ride_countdown_runs_on_below_zero()
    {
        using var s = new UIManagerTestScene(PrefValues.FreeRide);
        Assert.Equal(100f, s.Manager.mytime);
        s.PressStart();
        s.Manager.mytime = 0.01f;
        // From 0.01, five and a half seconds lead to about -5.49, whose span text "-00:00:05" puts
        // ":0" where the label cuts out the seconds.
        s.Game.Seconds(5.5);
        Assert.Equal(" :0 Sec", s.Hud.TimeText.Text);
        Assert.Equal("", s.Game.Prefs.ReadText(PrefKeys.GameOver));
        Assert.True(s.Manager.isFuel);
    }

    /// <summary>
    /// Both states use the same small time scale, but only the pause stops the countdown outright.
    /// With the exit panel open it goes on at the scaled rate, so the two cases need different
    /// assertions.
    /// </summary>
    [Fact]
    public void Pause_freezes_the_countdown_but_the_exit_panel_only_slows_it()
    {
        using var s = new UIManagerTestScene(PrefValues.Training, level: 2);
        s.PressStart();
        s.Game.Click("Canvas/Controls/Pause");
        Assert.True(s.Manager.isPause);
        Assert.Equal(UIManager.PausedTimeScale, s.Engine.Time.TimeScale);
        // Read after the click's own frame, so the exact comparison covers only frames that ran
        // while paused.
        float paused = s.Manager.mytime;
        s.Game.Frames(30);
        Assert.Equal(paused, s.Manager.mytime);

        // The pause has to be left first, because the back key on a paused game resumes it instead
        // of opening the exit panel.
        s.Game.Click("Canvas/PauseMenu/Panel/Resume");
        s.Game.Press(Key.Escape);
        Assert.True(s.Manager.isExit);
        float before = s.Manager.mytime;
        s.Game.Frames(60);
        // Sixty frames should take off one second times the paused scale. The range from half to
        // double of that allows for a frame more or less, yet rules out both a frozen and a
        // full-speed countdown.
        Assert.InRange(before - s.Manager.mytime, 0.5f * Frame * UIManager.PausedTimeScale * 60, 2f * Frame * UIManager.PausedTimeScale * 60);
    }

    // ---- the end of the attempt ---------------------------------------------------------------------

    public static TheoryData<string, bool, bool, bool, string, int> Outcomes => new()
    {
        // mode, countdown runs out this frame, goal reached, failed → "GameOver", "Earning"
        { PrefValues.Training, false, true, false, PrefValues.LevelComplete, 100 },
        { PrefValues.Training, false, false, true, PrefValues.Crash, 0 },
        { PrefValues.Training, false, true, true, PrefValues.Crash, 0 },
        { PrefValues.Training, true, false, false, PrefValues.TimeUp, 0 },
        { PrefValues.Training, true, true, false, PrefValues.LevelComplete, 0 },
        { PrefValues.Training, true, false, true, PrefValues.Crash, 0 },
        { PrefValues.Carrier, true, false, false, PrefValues.LevelComplete, 200 },
        { PrefValues.Carrier, true, true, true, PrefValues.Crash, 0 },
        { PrefValues.FreeRide, true, true, false, PrefValues.LevelComplete, 100 },
        { PrefValues.Multi, false, false, true, PrefValues.Crash, 0 },
    };

    /// <summary>
    /// Up to three end conditions are made true for a single frame, which must handle them in the
    /// order time, goal, failure, the later outcome overwriting the earlier. Training with time out
    /// and goal stores TimeUp and earning 0 first; the goal then changes the outcome to
    /// LevelComplete but leaves the earning at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Every_end_condition_of_a_frame_writes_in_turn_and_the_last_wins(string mode, bool timeOut, bool goal, bool failed, string outcome, int earning)
    {
        // The stored values show only the last write, so a recording store is needed to check the
        // order and number of writes.
        var store = new RecordingStore();
        using var s = new UIManagerTestScene(mode, level: 1, prefs: store);
        s.PressStart();
        // Half a frame is left, so this frame's step takes the countdown below zero.
        if (timeOut) s.Manager.mytime = Frame / 2;
        s.Manager.endPosition = goal;
        s.Manager.gameOver = failed;
        // Opening the scene and starting the engine have written keys already; clearing here
        // leaves just the writes of the frame under test.
        store.Writes.Clear();
        // Counts scene switches from here on, since several end conditions in a frame may each ask
        // for the result screen.
        int switches = 0;
        s.Engine.Scenes.Switched += _ => switches++;
        s.Game.Frames(1);

        Assert.Equal(outcome, store.ReadText(PrefKeys.GameOver));
        Assert.Equal(earning, store.ReadInt(PrefKeys.Earning));
        // The stored time is in whole seconds, cut and not rounded, and is 0 when the countdown
        // ran out rather than the slightly negative value.
        Assert.Equal(timeOut ? 0 : (int)s.Manager.mytime, store.ReadInt(PrefKeys.Time));
        // Each outcome writes "Earning" (when it sets it), then "Time", then "GameOver".
        var expected = new List<string>();
        // The "or" belongs to the pattern, so this reads as time out and either of the two modes.
        // Free ride with time out therefore adds nothing here, and its row expects the goal's keys
        // alone.
        if (timeOut && mode is PrefValues.Training or PrefValues.Carrier) expected.AddRange([PrefKeys.Earning, PrefKeys.Time, PrefKeys.GameOver]);
        // Goal and failure together write one set of keys, not two: the failure's, with the
        // earning. The career row with all three conditions thus expects six writes, three for the
        // time and three for the failure.
        if (goal && failed) expected.AddRange([PrefKeys.Earning, PrefKeys.Time, PrefKeys.GameOver]);
        else
        {
            // The goal writes no earning, so whatever is stored by then is kept: 100 when
            // untouched, 0 after a training time-out in the same frame.
            if (goal) expected.AddRange([PrefKeys.Time, PrefKeys.GameOver]);
            if (failed) expected.AddRange([PrefKeys.Earning, PrefKeys.Time, PrefKeys.GameOver]);
        }
        // The result screen then writes its own keys (the wallet); the attempt's keys come first.
        Assert.Equal(expected, store.Writes.Take(expected.Count));
        // The requests of one frame make one switch to the result screen, and nothing asks again later.
        Assert.Equal(SceneNames.GameOver, s.Engine.Scenes.Active!.Name);
        // A few more frames would reveal a second, delayed request or a repeated write of the
        // attempt's keys.
        s.Game.Frames(3);
        Assert.Equal(1, switches);
        Assert.Equal(expected.Count, store.Writes.Count(k => k is PrefKeys.Earning or PrefKeys.Time or PrefKeys.GameOver));
    }

    /// <summary>
    /// Follows the earning from 100 through two fines of 20 to 60. Reaching the goal must not put
    /// back the full amount, because the stored earning is the result.
    /// </summary>
    [Fact]
    public void Two_fines_then_the_goal_keep_the_earning_left()
    {
        using var s = new UIManagerTestScene(PrefValues.Training);
        Assert.Equal("$100", s.Hud.EarningText.Text);
        s.PressStart();
        foreach (int after in (int[])[80, 60])
        {
            // What the examiner does for a fine.
            s.Game.Prefs.WriteInt(PrefKeys.Earning, s.Game.Prefs.ReadInt(PrefKeys.Earning) - 20);
            Assert.Equal(after, s.Game.Prefs.ReadInt(PrefKeys.Earning));
            // Gives the HUD several updates after each fine, so an update that wrote the earning
            // back from an older copy would break the next step's 80 or 60.
            s.Game.Frames(10);
        }
        s.Manager.endPosition = true;
        s.Game.Frames(1);
        Assert.Equal(PrefValues.LevelComplete, s.Game.Prefs.ReadText(PrefKeys.GameOver));
        Assert.Equal(60, s.Game.Prefs.ReadInt(PrefKeys.Earning));
    }

    /// <summary>
    /// The three handlers share the effect of failing the attempt and differ in the timer:
    /// GameOverFun cancels its own scheduled call, the other two leave theirs waiting.
    /// </summary>
    [Theory]
    [InlineData(nameof(UIManager.WatchNotNow), true)]
    [InlineData(nameof(UIManager.Wait), true)]
    [InlineData(nameof(UIManager.GameOverFun), false)]
    public void The_late_end_calls_fail_the_attempt_and_GameOverFun_drops_its_pending_call(string handler, bool stillPending)
    {
        using var s = new UIManagerTestScene(PrefValues.Training);
        s.PressStart();
        // Five seconds is far longer than this test runs, so a call that is gone afterwards was
        // cancelled and had not simply come due.
        s.Manager.CallLater(handler, 5f);
        // CallLater takes the handler by name, while the test needs to call it directly, so the
        // name is mapped to the method here.
        Action call = handler switch
        {
            nameof(UIManager.WatchNotNow) => s.Manager.WatchNotNow,
            nameof(UIManager.Wait) => s.Manager.Wait,
            _ => s.Manager.GameOverFun,
        };
        // The handler only raises the flag; the outcome and the zero earning are written by the
        // next frame, which is why the preferences are read after stepping one.
        call();
        Assert.True(s.Manager.gameOver);
        Assert.Equal(stillPending, s.Manager.IsCallPending(handler));
        s.Game.Frames(1);
        Assert.Equal(PrefValues.Crash, s.Game.Prefs.ReadText(PrefKeys.GameOver));
        Assert.Equal(0, s.Game.Prefs.ReadInt(PrefKeys.Earning));
    }

    // ---- fuel and the boundary ---------------------------------------------------------------------

    [Theory]
    [InlineData(15)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_full_tank_lasts_the_same_seconds_at_any_frame_rate(int framesPerSecond)
    {
        // Steps the engine with frame lengths of its own choice instead of the game's fixed one.
        // Burning a fixed amount per frame would empty the tank at 15 frames a second four times
        // slower than at 60, and fail the range below.
        using var s = new UIManagerTestScene(PrefValues.FreeRide);
        double frame = 1.0 / framesPerSecond;

        // Nothing burns before the start button.
        s.Hud.FuelImage.FillAmount = 1f;
        for (int i = 0; i < 100; i++) s.Engine.Step(frame);
        Assert.Equal(1f, s.Hud.FuelImage.FillAmount);
        s.PressStart();
        // Filled again because the start press has already run a frame that may have burnt some
        // fuel.
        s.Hud.FuelImage.FillAmount = 1f;
        double burnt = 0;
        // The limit of 60 seconds ends the loop if the tank never empties; the range check then
        // fails instead of the test hanging.
        while (!s.Manager.gameOver && burnt < 60)
        {
            s.Engine.Step(frame);
            burnt += frame;
        }

        // 0.03 of the gauge a second: about 33.3 s (2000 frames at 60 a second), within one frame.
        double expected = 1.0 / UIManager.FuelPerSecond;
        // The thousandth on both sides absorbs rounding that builds up over thousands of steps.
        // The extra frame at the top is there because the empty tank is noticed only at the end of
        // a step.
        Assert.InRange(burnt, expected - 1e-3, expected + frame + 1e-3);
        Assert.Equal(0f, s.Hud.FuelImage.FillAmount);
        // The loop stopped as soon as the flag was up; this frame turns it into the stored
        // outcome.
        s.Game.Frames(1);
        Assert.Equal(PrefValues.Crash, s.Game.Prefs.ReadText(PrefKeys.GameOver));
    }

    // The tank is set to each level in turn and one frame runs (burning 0.0005 more); "L" is the
    // warning at a quarter, "V" the one at a tenth, in the order they spoke.
    [Theory]
    [InlineData("0.3", "")]
    [InlineData("0.2507", "")]
    [InlineData("0.2503", "L")]
    [InlineData("0.3 0.2 0.15 0.11", "L")]
    [InlineData("0.3 0.2 0.1", "LV")]
    [InlineData("0.2 0.08 0.05 0.04", "LV")]
    // Found nearly empty at once: only the lower warning speaks.
    [InlineData("0.3 0.05", "V")]
    // A refill above a warning arms it again; one that stays under it does not.
    [InlineData("0.2 1 0.2", "LL")]
    [InlineData("0.2 0.2507 0.2", "LL")]
    [InlineData("0.2 0.2503 0.2", "L")]
    [InlineData("0.05 0.2 0.05", "VV")]
    [InlineData("0.05 1 0.2 0.05", "VLV")]
    public void The_fuel_warns_once_at_a_quarter_and_at_a_tenth_each_time_the_tank_falls_to_them(string levels, string expected)
    {
        using var s = new UIManagerTestScene(PrefValues.FreeRide);
        s.PressStart();
        var gauge = s.Hud.FuelImage;
        var normal = gauge.Color;
        // Turns the name of the clip that played into the letter used in the rows, and the letter
        // into the message that has to appear with it.
        var clips = new Dictionary<string, char> { [GameSounds.FuelLow.Name] = 'L', [GameSounds.FuelVeryLow.Name] = 'V' };
        var messages = new Dictionary<char, string> { ['L'] = UIManager.FuelLowMessage, ['V'] = UIManager.FuelVeryLowMessage };
        string spoken = "";
        foreach (var level in levels.Split(' '))
        {
            // The frame burns 0.0005 before the level counts. So 0.2507 becomes 0.2502, above a
            // quarter, and arms the warning again, while 0.2503 becomes 0.2498 and does not. In
            // "0.05 0.2 0.05" the middle level rises above a tenth only, so the lower warning
            // speaks twice and the quarter's stays silent.
            gauge.FillAmount = float.Parse(level, System.Globalization.CultureInfo.InvariantCulture);
            int plays = s.Engine.Audio.PlayCount;
            s.Game.Frames(1);
            // An unchanged count means silence. The last clip's name can't tell, as it would still
            // be that of an earlier warning.
            if (s.Engine.Audio.PlayCount == plays) continue;
            char c = clips[s.Engine.Audio.LastClipName!];
            spoken += c;
            Assert.Equal(messages[c], s.Hud.InstructionsText.message);
        }
        Assert.Equal(expected, spoken);

        // While a warning is on the gauge blinks; above every warning it keeps its own colour.
        var colours = new HashSet<Rgba>();
        // One second is long enough to see both colours of the blinking. It also burns 0.03, and
        // the lowest final level, 0.04, still doesn't run empty.
        for (int i = 0; i < 60; i++)
        {
            s.Game.Frames(1);
            colours.Add(gauge.Color);
        }
        // Judged from the gauge after that second, not from the expected letters: the row "0.2507"
        // speaks no warning in its own frame, but falls under a quarter during the loop and must
        // be blinking by now.
        bool warned = gauge.FillAmount <= UIManager.FuelWarnings[0].Share;
        Assert.Equal(warned, s.Manager.FuelWarningOn != null);
        Assert.Equal(warned ? [normal, UIManager.FuelAlarmColour] : [normal], colours);
        // A full tank must clear the warning and give the gauge its own colour back within one
        // frame.
        gauge.FillAmount = 1f;
        s.Game.Frames(1);
        Assert.Null(s.Manager.FuelWarningOn);
        Assert.Equal(normal, gauge.Color);
    }

    /// <summary>
    /// Lets a full tank burn down untouched and listens to the change event. The list must equal
    /// the two warnings in order, so passing from the first to the second raises no "none" in
    /// between.
    /// </summary>
    [Fact]
    public void A_tank_left_to_run_down_warns_at_a_quarter_then_a_tenth_and_tells_the_map()
    {
        using var s = new UIManagerTestScene(PrefValues.FreeRide);
        var changes = new List<FuelWarning?>();
        s.Manager.FuelWarningChanged += w => changes.Add(w);
        s.PressStart();
        s.Hud.FuelImage.FillAmount = 1f;
        var times = new List<double>();
        double start = s.Engine.Time.Time;
        // A second listener notes when each change comes, measured from the full tank. It is added
        // only now because it needs the start time.
        s.Manager.FuelWarningChanged += _ => times.Add(s.Engine.Time.Time - start);
        while (!s.Manager.gameOver) s.Game.Frames(1);

        Assert.Equal<FuelWarning?>(UIManager.FuelWarnings, changes);
        // 0.03 of the tank a second: a quarter is left after 25 s, a tenth after 30 s.
        Assert.Equal(2, times.Count);
        // Three quarters of the tank at 0.03 a second take 25 s, nine tenths take 30 s; one frame
        // either way is allowed.
        Assert.InRange(times[0], 25 - Frame, 25 + Frame);
        Assert.InRange(times[1], 30 - Frame, 30 + Frame);
    }

    /// <summary>
    /// The label drops the fraction, so 9.99 shows "9" and -0.5 shows "0" without a sign. Red
    /// begins between 5.5 and 4.9, and failing needs a value below zero: 0.5 also shows "0" but
    /// goes on.
    /// </summary>
    [Theory]
    [InlineData(9.99f, "9", false, false)]
    [InlineData(9.0f, "9", false, false)]
    [InlineData(5.5f, "5", false, false)]
    [InlineData(4.9f, "4", true, false)]
    [InlineData(0.5f, "0", true, false)]
    [InlineData(-0.5f, "0", true, true)]
    public void Boundary_countdown_shows_whole_seconds_and_fails_below_zero(float value, string label, bool red, bool failed)
    {
        using var s = new UIManagerTestScene(PrefValues.Carrier);
        s.Manager.isCountStart = true;
        // One frame is added in advance, so that the single step below lands on the row's value.
        s.Manager.countDownValue = value + Frame;
        s.Game.Frames(1);
        Assert.Equal(value, s.Manager.countDownValue, 0.0005f);
        Assert.Equal(label, s.Hud.CountDownText.Text);
        Assert.Equal(red, s.Hud.CountDownText.Color == Rgba.Red);
        Assert.Equal(failed, s.Manager.gameOver);
    }

    // ---- back key, pause menu, restart ----------------------------------------------------------------

    [Fact]
    public void Back_key_resumes_a_paused_game()
    {
        using var s = new UIManagerTestScene();
        s.Game.Click("Canvas/Controls/Pause");
        Assert.True(s.Hud.PauseMenu.ActiveSelf);
        // Changed after the pause has opened, so the full volume asserted below can only come from
        // resuming.
        s.Engine.Audio.ListenerVolume = 0.25f;
        s.Game.Press(Key.Escape);
        Assert.Equal(1f, s.Engine.Audio.ListenerVolume);
        Assert.False(s.Manager.isPause);
        // One press must do one thing: a handler that resumed and then went on to the exit check
        // would leave this flag set.
        Assert.False(s.Manager.isExit);
        Assert.False(s.Hud.PauseMenu.ActiveSelf);
        Assert.Equal(1f, s.Engine.Time.TimeScale);
    }

    /// <summary>
    /// A null row closes the panel with a second press of the back key, the other row with the No
    /// button; both must undo the slowed time as well as the panel.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Canvas/ExitPanel/Panel/No")]
    public void Back_key_opens_the_exit_panel_and_back_again_or_No_closes_it(string? closeButton)
    {
        using var s = new UIManagerTestScene();
        s.Game.Press(Key.Escape);
        Assert.True(s.Manager.isExit);
        Assert.True(s.Hud.ExitPanel.ActiveSelf);
        Assert.Equal(UIManager.PausedTimeScale, s.Engine.Time.TimeScale);
        if (closeButton == null) s.Game.Press(Key.Escape);
        else s.Game.Click(closeButton);
        Assert.False(s.Manager.isExit);
        Assert.False(s.Hud.ExitPanel.ActiveSelf);
        Assert.Equal(1f, s.Engine.Time.TimeScale);
    }

    /// <summary>
    /// The wait is bracketed: at 1.9 s the old manager is still the current one, at 2.1 s it has
    /// been replaced. The reload then has to reset what the abandoned attempt left in the
    /// preferences.
    /// </summary>
    [Fact]
    public void Restart_shows_the_loading_panel_for_2_seconds_then_reloads_with_a_fresh_earning()
    {
        using var s = new UIManagerTestScene(PrefValues.Training, level: 3);
        // Kept in a local because the fixture's Manager goes through its Hud, which the reload
        // replaces with the new scene's.
        var first = s.Manager;
        s.Game.Prefs.WriteInt(PrefKeys.Earning, 40);
        s.Game.Prefs.WriteInt(PrefKeys.Fines, 3);
        s.Game.Click("Canvas/Controls/Pause");
        s.Game.Click("Canvas/PauseMenu/Panel/Restart");
        Assert.True(s.Hud.Loading.ActiveSelf);
        // The restart is chosen while paused, so the time scale must be back to normal already
        // during the wait.
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        s.Game.Seconds(1.9);
        Assert.Same(first, UIManager.instance);
        s.Game.Seconds(0.2);
        Assert.NotSame(first, UIManager.instance);
        Assert.Equal(UIManagerTestScene.SceneName, s.Engine.Scenes.Active!.Name);
        Assert.Equal(100, s.Game.Prefs.ReadInt(PrefKeys.Earning));
        Assert.Equal(0, s.Game.Prefs.ReadInt(PrefKeys.Fines));
        s.Game.Frames(1);
        // Level 3 is still stored, so the new manager takes that level's 45 seconds again.
        Assert.Equal(45f, UIManager.instance!.mytime);
    }

    /// <summary>
    /// Each button is reachable only with its own panel open, hence the pause click for one and the
    /// back key for the other.
    /// </summary>
    [Theory]
    [InlineData("Canvas/PauseMenu/Panel/Menu", true)]
    [InlineData("Canvas/ExitPanel/Panel/Yes", false)]
    public void Menu_and_yes_go_back_to_the_main_menu(string button, bool fromPause)
    {
        using var s = new UIManagerTestScene();
        if (fromPause) s.Game.Click("Canvas/Controls/Pause");
        else s.Game.Press(Key.Escape);
        s.Game.Click(button);
        Assert.Equal(SceneNames.ModeSelection, s.Engine.Scenes.Active!.Name);
    }

    // ---- the start button ---------------------------------------------------------------------------

    [Theory]
    [InlineData(PrefValues.Training, false)]
    [InlineData(PrefValues.FreeRide, true)]
    public void Start_button_starts_the_engine_and_the_countdown_once(string mode, bool fuel)
    {
        using var s = new UIManagerTestScene(mode);
        // Shown by hand, so that the later check proves the start button hides it.
        s.Hud.StartEngineBubbleMessage.SetActive(true);
        s.PressStart();
        Assert.True(s.Vehicle!.EngineRunning);
        Assert.True(s.Manager.isMissionStart);
        Assert.Equal(fuel, s.Manager.isFuel);
        Assert.False(s.Hud.StartEngineBubbleMessage.ActiveSelf);
        Assert.False(s.Hud.EngineStart.Interactable);
        // The button is locked by now. If this press got through and toggled the engine, the last
        // assertion would find it stopped.
        s.PressStart();
        Assert.True(s.Vehicle.EngineRunning);
    }

    /// <summary>
    /// The key must have all the button's effects, the mission flag, the fuel and the lock
    /// included, and not just start the engine on the vehicle.
    /// </summary>
    [Fact]
    public void The_engine_key_goes_through_the_start_button()
    {
        using var s = new UIManagerTestScene(PrefValues.FreeRide);
        s.Game.Press(Key.E);
        Assert.True(s.Vehicle!.EngineRunning);
        Assert.True(s.Manager.isMissionStart);
        Assert.True(s.Manager.isFuel);
        Assert.False(s.Hud.EngineStart.Interactable);
        // Locked after the first press, the key cannot stop the engine either.
        s.Game.Press(Key.E);
        Assert.True(s.Vehicle.EngineRunning);
    }

    /// <summary>
    /// With no vehicle to start, the press must leave the button usable and neither the countdown
    /// nor the fuel running.
    /// </summary>
    [Fact]
    public void Start_button_without_a_player_vehicle_does_nothing()
    {
        using var s = new UIManagerTestScene(PrefValues.FreeRide, withVehicle: false);
        s.PressStart();
        Assert.False(s.Manager.isMissionStart);
        Assert.False(s.Manager.isFuel);
        Assert.True(s.Hud.EngineStart.Interactable);
    }

    // ---- radio and horn ------------------------------------------------------------------------------

    [Fact]
    public void Radio_steps_through_stations_1_2_3_then_0()
    {
        // The counter starts at 0 and is advanced before playing, so the first press gives station
        // 1 and station 0 comes only on the fourth. The fifth press shows that the round starts
        // over.
        using var s = new UIManagerTestScene();
        var played = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            s.Game.Press(Key.M);
            played.Add(s.Manager.source!.Clip!.Name);
        }
        var names = GameSounds.Stations.Select(c => c.Name).ToArray();
        Assert.Equal([names[1], names[2], names[3], names[0], names[1]], played);
        Assert.True(s.Manager.source!.IsPlaying);
    }

    [Fact]
    public void Horn_button_plays_the_horn_once()
    {
        using var s = new UIManagerTestScene();
        // Compared with a count taken beforehand, since opening the scene may have played clips of
        // its own.
        int before = s.Engine.Audio.PlayCount;
        s.Game.Click("Canvas/Controls/Horn");
        Assert.Equal(before + 1, s.Engine.Audio.PlayCount);
        Assert.Equal(GameSounds.Horn.Name, s.Engine.Audio.LastClipName);
    }
}
