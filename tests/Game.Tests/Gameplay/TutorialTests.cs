/*
 * Tests the tour, mission card, opening lines and help button as the player meets them, by
 * stepping a small scene through game time and reading what is shown, pulsing and spoken.
 * TutorialScene writes the mode and level, installs a RecordingVoice, builds HUD and narrator with
 * a stub player, and takes the moment after the first frame as time zero. Tests then move on with
 * RunTo or the game's own stepping, click controls by path and compare the result with the shipped
 * content. Several flows end in the same state, which AssertHandedOver checks: card gone, touches
 * on, belt prompt up and the engine button locked.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.scenes.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Game.util;
using DrivingSchool.Platform.Speech;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Gameplay;

/// <summary>A voice that only writes down what it was asked: "stop", or "say " and the line.</summary>
public sealed class RecordingVoice : ITextToSpeech
{
    /// <summary>
    /// Kept in call order, stops included, so a test can check that an old line was silenced before
    /// the next was spoken.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Only the spoken lines, with the four characters of "say " cut off: "say Hello" gives
    /// "Hello". It is evaluated anew on each read, so it follows later calls.
    /// </summary>
    public IEnumerable<string> Said => Calls.Where(c => c.StartsWith("say ", StringComparison.Ordinal)).Select(c => c[4..]);

    public void Speak(string text) => Calls.Add("say " + text);

    public void Stop() => Calls.Add("stop");
}

/// <summary>The HUD with its narrator and a stub player vehicle, opened in a mode and level, with a recording voice.</summary>
public sealed class TutorialScene : IDisposable
{
    public const string SceneName = "Tutorial Fixture";
    public const string Skip = "Canvas/Tutorial/Backdrop/Skip";

    /// <summary>
    /// The optional adjust callback gets the narrator after it is built but before its first frame,
    /// so changed messages are in place when the narrator starts.
    /// </summary>
    public TutorialScene(string mode, int level = 1, Action<DialogueandTutorialManagers>? adjust = null)
    {
        Game = new TestGame();
        // The preferences are written before the scene opens. The level goes under both the
        // training and the career key, so one parameter serves either mode.
        Game.Prefs.WriteText(PrefKeys.Mode, mode);
        Game.Prefs.WriteInt(PrefKeys.TrainingLevels, level);
        Game.Prefs.WriteInt(PrefKeys.CarrierLevels, level);
        Voice.Install(Game.Engine, Speech);
        // This callback fills Hud and Narrator, which are null until the scene is opened below.
        // The player is a bare VehicleController without a body or wheels, enough for code that
        // looks for a registered player.
        Game.Engine.Scenes.Register(SceneName, _ =>
        {
            var content = TestGame.Content;
            Hud = HudBuilder.Build(Game.Engine, content.Levels.TrainingTimes(), content.Levels.CareerTimes());
            Narrator = TutorialBuilder.Build(Game.Engine, Hud, content);
            adjust?.Invoke(Narrator);
            new SceneObject("Player Car").AddBehaviour<VehicleController>().RegisterAsPlayer();
        });
        Game.Open(SceneName);
        // The narrator starts in this frame; the tour's times count from here.
        Game.Frames(1);
        Start = Game.Engine.Time.Time;
    }

    public TestGame Game { get; }
    public RecordingVoice Speech { get; } = new();
    public Hud Hud { get; private set; } = null!;
    public DialogueandTutorialManagers Narrator { get; private set; } = null!;
    public double Start { get; }

    /// <summary>
    /// Counts game time, so it slows or stands still with the time scale; RunTo waits on this value
    /// and needs a running clock.
    /// </summary>
    public double Elapsed => Game.Engine.Time.Time - Start;

    public string TutorialText => Narrator.tutorialsTextHolders!.textComp!.Text;
    public UiText Instruction => Hud.InstructionsText.textComp!;
    public bool ControlsTakeTouches => Hud.ControlsGroup.BlocksTouches;

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since the narrator started.</summary>
    public void RunTo(double seconds)
    {
        while (Elapsed < seconds - 1e-9) Game.Engine.Step(TestGame.Frame);
    }

    /// <summary>
    /// One flag per entry of Hud.TutorialControls, in the same order, so a position here is the
    /// index that the control constants in TutorialTests name.
    /// </summary>
    public bool[] Pulsing() => Hud.TutorialControls.Select(c => c.GetBehaviour<BubbleFast>()!.Enabled).ToArray();

    /// <summary>
    /// Indices of the active tour icons. A list instead of a single index lets a test catch two
    /// pictures showing at once, or none.
    /// </summary>
    public int[] PicturesShown() => Enumerable.Range(0, Narrator.tutorialIcons.Length).Where(i => Narrator.tutorialIcons[i].ActiveSelf).ToArray();

    /// <summary>Presses the horn by pointer and tells whether it sounded.</summary>
    public bool HornSounds()
    {
        // The click goes through the pointer path, so a HUD that blocks touches leaves the play
        // count unchanged and the result is false.
        int before = Game.Engine.Audio.PlayCount;
        Game.Click("Canvas/Controls/Horn");
        return Game.Engine.Audio.PlayCount > before;
    }

    public void Dispose() => Game.Dispose();
}

public sealed class TutorialTests
{
    /// <summary>
    /// The expected texts come from the shipped content, so rewording an explanation needs no
    /// change here, but adding or removing one upsets the step table and the times.
    /// </summary>
    static readonly IReadOnlyList<string> Messages = TestGame.Content.Tutorial.Messages;

    /// <summary>
    /// Lessons are numbered from 1 and the list from 0, so lesson 7 reads entry 6.
    /// </summary>
    static string Mission(int level) => TestGame.Content.Levels.Training[level - 1].Mission;

    // Indices into Hud.TutorialControls.
    const int Record = 0, Play = 1, Stop = 2, Rewind = 3, Pause = 4, Camera = 5, Radio = 6, Horn = 7, Gas = 8, Brake = 9,
        Handbrake = 10, Speedometer = 11, RevCounter = 12, Left = 13, Right = 14, Help = 15, SeatBelt = 16, Engine = 17, Indicators = 18;

    /// <summary>The controls pulsing while each explanation 0..13 shows.</summary>
    static readonly int[][] PulsesByStep =
    [
        [Record, Play, Stop], [Rewind], [Indicators], [Pause], [Camera], [Radio], [Horn],
        [Gas, Brake], [Handbrake], [Speedometer, RevCounter], [Left, Right], [Engine], [SeatBelt], [Help],
    ];

    /// <summary>When explanation k starts: 1 + 3.5 + 3.5 + 2 + 1 s of headings, then 3 s each.</summary>
    static double StepStart(int k) => 11 + 3 * k;

    /// <summary>
    /// Builds the full expected pulse array, so a comparison also fails when a control pulses that
    /// should not. Without arguments it means that nothing pulses.
    /// </summary>
    static bool[] Only(params int[] controls)
    {
        // One slot for each control constant, 0 to 18; a control added to the HUD list needs a
        // constant and a larger array, or the comparisons fail on length.
        var expected = new bool[19];
        foreach (int c in controls) expected[c] = true;
        return expected;
    }

    /// <summary>
    /// The state in which the player takes over, whichever way the narrator got there. The engine
    /// button must be locked here because the belt comes first. It also requires a log without
    /// warnings or errors and no exception since the game was created.
    /// </summary>
    static void AssertHandedOver(TutorialScene s)
    {
        Assert.False(s.Narrator.tutroialBG!.ActiveSelf);
        Assert.False(s.Narrator.missionImageHolder!.ActiveSelf);
        Assert.False(s.Narrator.skipbutton!.ActiveSelf);
        Assert.True(s.Hud.SeatbeltBubbleMessage.ActiveSelf);
        Assert.False(s.Hud.StartEngineBubbleMessage.ActiveSelf);
        Assert.False(s.Hud.EngineStart.Interactable);
        Assert.True(s.ControlsTakeTouches);
        Assert.Equal(25f, s.Instruction.FontSize);
        Assert.Equal("", s.TutorialText);
        Assert.Empty(s.PicturesShown());
        Assert.Equal(Only(), s.Pulsing());
        Assert.DoesNotContain(s.Game.Log.Lines, l => l.StartsWith(GameLog.WarningPrefix, StringComparison.Ordinal) || l.StartsWith(GameLog.ErrorPrefix, StringComparison.Ordinal));
        Assert.Equal(0, s.Game.Engine.ExceptionCount);
    }

    /// <summary>
    /// Walks the whole tour on its timetable. Checks fall between the changes, not on them, so a
    /// frame of rounding cannot decide the result.
    /// </summary>
    [Fact]
    public void The_first_lesson_tours_every_control_in_order_and_shows_the_mission_after_56_seconds()
    {
        using var s = new TutorialScene(PrefValues.Training, level: 1);
        Assert.Equal(0, s.Narrator.messageCounter);

        // The headings change at 1, 4.5, 8, 10 and 11 s, so 3.5, 7 and 10.5 s each lie inside one
        // stretch.
        s.RunTo(3.5);
        Assert.Equal(50f, s.Instruction.FontSize);
        Assert.Equal("Welcome in Driving School Game Play.", s.Instruction.Text);
        s.RunTo(7);
        Assert.Equal("Lets Tute you about Controls and Mission.", s.Instruction.Text);
        Assert.False(s.Narrator.tutroialBG!.ActiveSelf);
        s.RunTo(10.5);
        Assert.True(s.Narrator.tutroialBG.ActiveSelf);
        Assert.True(s.Narrator.skipbutton!.ActiveSelf);
        Assert.Empty(s.Speech.Calls);

        // Samples the middle of each 3 s step: explanation 0 at 12.5 s, explanation 13 at 51.5 s.
        for (int k = 0; k < 14; k++)
        {
            s.RunTo(StepStart(k) + 1.5);
            Assert.Equal([k], s.PicturesShown());
            Assert.Equal(Only(PulsesByStep[k]), s.Pulsing());
            // The counter already points at the next explanation while one shows, and returns to 0
            // at the last: 13 during step 12, then 0 during step 13.
            Assert.Equal(k < 13 ? k + 1 : 0, s.Narrator.messageCounter);
            // Long explanations are still being typed half way through their step.
            Assert.NotEqual("", s.TutorialText);
            // The text shown so far must be a prefix of the message, which holds both during
            // typing and after it.
            Assert.StartsWith(s.TutorialText, Messages[k], StringComparison.Ordinal);
            Assert.Equal(["stop", "say " + Messages[k]], s.Speech.Calls.TakeLast(2));
            Assert.True(s.ControlsTakeTouches, "the tour never blocks the controls");
        }
        // Equality over the whole list proves that each explanation was spoken once and in order,
        // and that the mission has not been spoken yet.
        Assert.Equal(Messages, s.Speech.Said);

        // Step 14 does not exist; its start, 11 + 3 * 14 = 53 s, is where the mission heading
        // begins, 3 s before the card.
        s.RunTo(StepStart(14) + 1.5);
        Assert.Empty(s.PicturesShown());
        Assert.Equal(Only(), s.Pulsing());
        Assert.Equal("", s.TutorialText);
        Assert.Equal("Your Mission", s.Instruction.Text);

        // The mission shows 56 s after the start, within a frame.
        s.RunTo(55);
        Assert.False(s.Narrator.missionImageHolder!.ActiveSelf);
        while (!s.Narrator.missionImageHolder.ActiveSelf && s.Elapsed < 58) s.Game.Frames(1);
        // The loop checks once a frame, so the card may be seen up to a frame late; the extra half
        // frame and the 1e-6 absorb rounding.
        Assert.InRange(s.Elapsed, 56 - 1e-6, 56 + 1.5 * TestGame.Frame);
        Assert.Equal(s.Narrator.missionIcons[0].Object, Assert.Single(s.Narrator.missionIcons, i => i.Object.ActiveSelf).Object);
        Assert.Equal("say " + Mission(1), s.Speech.Calls[^1]);

        // 4.9 s and then 5.1 s after the card appeared enclose its 5 s on screen.
        s.Game.Seconds(4.9);
        Assert.Equal(Mission(1), s.TutorialText);
        Assert.True(s.Narrator.tutroialBG.ActiveSelf);
        s.Game.Seconds(0.2);
        AssertHandedOver(s);
    }

    /// <summary>
    /// Skips from inside explanation 5, at 27.5 s, and then waits long enough to show that nothing
    /// left of the tour fires later.
    /// </summary>
    [Fact]
    public void Skipping_at_step_10_shows_the_mission_at_once_and_silences_the_tour_while_the_controls_keep_working()
    {
        using var s = new TutorialScene(PrefValues.Training, level: 1);
        s.RunTo(StepStart(5) + 1.5);
        Assert.Equal([5], s.PicturesShown());
        Assert.True(s.HornSounds());

        s.Game.Click(TutorialScene.Skip);
        // Taken right after the skip; the same count later means that the voice was neither asked
        // to speak nor to stop again.
        int calls = s.Speech.Calls.Count;
        Assert.Equal(["stop", "say " + Mission(1)], s.Speech.Calls.TakeLast(2));
        Assert.Empty(s.PicturesShown());
        Assert.Equal(Only(), s.Pulsing());
        Assert.False(s.Narrator.skipbutton!.ActiveSelf);
        Assert.True(s.Narrator.tutroialBG!.ActiveSelf, "skipping leaves the backdrop");
        Assert.True(s.Narrator.missionImageHolder!.ActiveSelf);
        Assert.Equal("Your Mission", s.Instruction.Text);
        Assert.True(s.ControlsTakeTouches);
        Assert.True(s.HornSounds());

        // The tour does not come back: no more explanations, pictures or pulses.
        s.Game.Seconds(4.5);
        // Explanation 5 had moved the counter on to 6, and it must stay there; a tour still
        // running would have advanced it within 4.5 s.
        Assert.Equal(6, s.Narrator.messageCounter);
        Assert.Equal(calls, s.Speech.Calls.Count);
        Assert.Equal(Mission(1), s.TutorialText);
        s.Game.Seconds(0.6);
        AssertHandedOver(s);
        s.Game.Seconds(10);
        Assert.Equal(calls, s.Speech.Calls.Count);
        Assert.Empty(s.PicturesShown());
    }

    /// <summary>
    /// Lessons after the first skip the tour and open on the mission card. The test follows the
    /// player from there through belt and engine to the start of the mission.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(20)]
    public void Later_lessons_show_their_mission_with_touches_off_for_5_real_seconds_then_ask_for_the_belt_and_then_the_engine(int level)
    {
        using var s = new TutorialScene(PrefValues.Training, level);
        Assert.True(s.Narrator.tutroialBG!.ActiveSelf);
        Assert.Equal(s.Narrator.missionIcons[level - 1], Assert.Single(s.Narrator.missionIcons, i => i.Object.ActiveSelf));
        Assert.NotNull(s.Narrator.missionIcons[level - 1].Sprite);
        Assert.Equal("Your Mission", s.Instruction.Text);
        Assert.Equal(50f, s.Instruction.FontSize);
        Assert.Equal(["stop", "stop", "say " + Mission(level)], s.Speech.Calls);
        Assert.False(s.ControlsTakeTouches);
        Assert.False(s.HornSounds());

        // A paused game does not hold the mission: its time is real time.
        s.Game.Engine.Time.TimeScale = UIManager.PausedTimeScale;
        // 4.8 s and then 5.1 s enclose the 5 s of the card, now with the clock at the paused
        // scale; the scale is restored before the controls are used.
        s.Game.Seconds(4.8);
        Assert.False(s.ControlsTakeTouches);
        s.Game.Seconds(0.3);
        AssertHandedOver(s);
        s.Game.Engine.Time.TimeScale = 1f;
        Assert.True(s.HornSounds());

        // The belt swaps the prompts and unlocks the engine button, so these two clicks only work
        // in this order.
        s.Game.Click("Canvas/Controls/SeatBelt");
        Assert.False(s.Hud.SeatbeltBubbleMessage.ActiveSelf);
        Assert.True(s.Hud.StartEngineBubbleMessage.ActiveSelf);
        Assert.True(s.Hud.EngineStart.Interactable);
        Assert.False(s.Hud.SeatBelt.Interactable);
        s.Game.Click("Canvas/Controls/Dashboard/EngineStart");
        Assert.False(s.Hud.StartEngineBubbleMessage.ActiveSelf);
        Assert.True(s.Hud.Manager.isMissionStart);
    }

    // At 60 frames a second the card types a letter a frame; slower frames catch up, so the text
    // still ends in time.
    [Theory]
    [InlineData(60)]
    [InlineData(24)]
    public void The_longest_mission_is_typed_out_with_time_to_read_and_the_i_button_shows_it_whole_again(int framesPerSecond)
    {
        var training = TestGame.Content.Levels.Training;
        // Searches the lesson numbers, not the list, so the result can be passed on as a level.
        int level = Enumerable.Range(1, training.Count).MaxBy(l => Mission(l).Length);
        using var s = new TutorialScene(PrefValues.Training, level);
        double frame = 1.0 / framesPerSecond;
        // Steps at the frame length under test; the scene's own RunTo would use TestGame.Frame
        // whatever the row asks for.
        void RunTo(double seconds)
        {
            while (s.Elapsed < seconds - 1e-9) s.Game.Engine.Step(frame);
        }
        // Typing must be done when ReadSeconds remain of the card's time, with one frame of grace.
        double readFrom = MissionCard.ShowSeconds - MissionCard.ReadSeconds + frame;

        // The first round tests the card that the lesson opens by itself, the second the one
        // opened by the click that ends the first round.
        for (int shown = 0; shown < 2; shown++)
        {
            double opened = s.Elapsed;
            RunTo(opened + readFrom);
            Assert.Equal(Mission(level), s.TutorialText);
            RunTo(opened + MissionCard.ShowSeconds - 0.1);
            Assert.True(s.Narrator.tutroialBG!.ActiveSelf, "the card is still up while the text is read");
            Assert.Equal(Mission(level), s.TutorialText);
            RunTo(opened + MissionCard.ShowSeconds + 0.1);
            AssertHandedOver(s);

            // The (i) button brings the card back.
            s.Game.Click("Canvas/Controls/Help");
            Assert.True(s.Narrator.tutroialBG.ActiveSelf);
        }
    }

    /// <summary>
    /// These modes have no card, so the handed-over state already holds after the first frame,
    /// while the opening line is typed during the next 2 s.
    /// </summary>
    [Theory]
    [InlineData(PrefValues.FreeRide, DialogueandTutorialManagers.FreeRideOpening)]
    [InlineData(PrefValues.Carrier, DialogueandTutorialManagers.CarrierOpening)]
    public void Free_ride_and_career_type_their_opening_small_and_end_with_the_belt_prompt(string mode, string opening)
    {
        using var s = new TutorialScene(mode);
        AssertHandedOver(s);
        s.Game.Seconds(2);
        Assert.Equal(opening, s.Instruction.Text);
        Assert.Equal(25f, s.Instruction.FontSize);
        Assert.Empty(s.Speech.Said);
    }

    /// <summary>
    /// Here the narrator waits for an outside call: until StopMissionInstructions runs, the engine
    /// button stays usable, and that call sets the smaller font, the belt prompt and the lock.
    /// </summary>
    [Fact]
    public void The_multiplayer_opening_stays_at_size_35_without_a_belt_prompt_until_the_join_flow_hands_over()
    {
        using var s = new TutorialScene(PrefValues.Multi);
        s.Game.Seconds(2);
        Assert.Equal(DialogueandTutorialManagers.MultiOpening, s.Instruction.Text);
        Assert.Equal(35f, s.Instruction.FontSize);
        Assert.False(s.Hud.SeatbeltBubbleMessage.ActiveSelf);
        Assert.True(s.Hud.EngineStart.Interactable);

        s.Narrator.StopMissionInstructions();
        AssertHandedOver(s);
    }

    /// <summary>
    /// An empty text still takes its step, with its picture and a "stop", but must not reach the
    /// voice as a line.
    /// </summary>
    [Fact]
    public void An_empty_explanation_or_mission_is_typed_as_nothing_and_never_spoken()
    {
        using var s = new TutorialScene(PrefValues.Training, level: 1, adjust: n =>
        {
            n.messages[0] = "";
            n.missionMessages[0] = "";
        });
        s.RunTo(StepStart(0) + 1.5);
        Assert.Equal("", s.TutorialText);
        Assert.Equal([0], s.PicturesShown());
        Assert.Equal(["stop"], s.Speech.Calls);
        s.RunTo(StepStart(1) + 1.5);
        Assert.Equal(["stop", "stop", "say " + Messages[1]], s.Speech.Calls);

        s.Game.Click(TutorialScene.Skip);
        s.Game.Seconds(1);
        Assert.Equal("", s.TutorialText);
        // A spoken empty line would be recorded as exactly "say "; the first three calls were
        // checked above.
        Assert.DoesNotContain("say ", s.Speech.Calls.Skip(3));
    }

    /// <summary>
    /// At 12 s the lesson is inside its first explanation, so the button must also break into a
    /// running tour. In free ride the same click opens the key list.
    /// </summary>
    [Theory]
    [InlineData(PrefValues.Training, true)]
    [InlineData(PrefValues.FreeRide, false)]
    public void The_help_button_shows_the_mission_in_a_lesson_and_the_key_list_elsewhere(string mode, bool showsMission)
    {
        using var s = new TutorialScene(mode);
        s.Game.Seconds(12);
        s.Game.Click("Canvas/Controls/Help");
        Assert.Equal(showsMission, s.Narrator.missionImageHolder!.ActiveSelf);
        Assert.Equal(!showsMission, s.Hud.HelpOverlay.ActiveSelf);
        if (showsMission)
        {
            Assert.False(s.Narrator.skipbutton!.ActiveSelf);
            Assert.False(s.ControlsTakeTouches);
        }

        // F1 is always the key list.
        s.Game.Press(Key.F1);
        // F1 toggles: in the lesson it opens the list that was closed, elsewhere it closes the
        // list that the button had opened.
        Assert.Equal(showsMission, s.Hud.HelpOverlay.ActiveSelf);
    }
}
