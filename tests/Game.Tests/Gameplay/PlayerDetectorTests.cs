/*
 * Exercises PlayerDetectorController, aliased D, by moving a vehicle through tagged zones of an
 * ExamTestScene and reading what it did to the earning, the HUD line, the exam log and the zone
 * itself. Enter and Leave test one side of a crossing, while Through makes the whole crossing.
 * Delayed results are reached by running the game with Seconds or SecondsUntil, which gives null
 * when the condition does not come true in time. Each test builds its own scene, where the earning
 * starts at 100 unless the test stores another value.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.scenes.vehicles;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Game.util;
using DrivingSchool.Platform.Traffic;
using D = DrivingSchool.Game.gameplay.PlayerDetectorController;

namespace DrivingSchool.Game.Tests.Gameplay;

public sealed class PlayerDetectorTests
{
    static readonly Rgba Red = new(1, 0, 0, 1);

    // ---- fines ---------------------------------------------------------------------------------------

    [Theory]
    [InlineData(100, 80, false)]
    [InlineData(40, 20, false)]
    [InlineData(21, 1, false)]
    [InlineData(20, 20, true)]
    [InlineData(5, 5, true)]
    public void A_fine_is_paid_while_the_earning_is_over_20_and_fails_the_level_otherwise(int before, int after, bool fails)
    {
        using var s = new ExamTestScene();
        // The stored earning is replaced before the zone is entered, because the fine is decided
        // from the value held at that moment. With 21 the fine is paid and leaves 1; with 20
        // nothing is taken and the level fails.
        s.Game.Prefs.WriteInt(PrefKeys.Earning, before);
        var stop = s.Zone(D.StopTag);

        s.Enter(stop);

        // A judged zone is switched off, so crossing the same one again costs nothing more.
        Assert.False(stop.Enabled);
        Assert.Equal(after, s.Earning);
        Assert.Equal(D.StopMessage, s.Hud.InstructionsText.message);
        Assert.Equal(Red, s.Line.Color);
        Assert.Equal(50f, s.Line.FontSize);
        var entry = Assert.Single(s.Log.Entries);
        Assert.Equal((ExamEntryKind.Fine, D.StopMessage), (entry.Kind, entry.Message));
        // Failing the level takes the touch controls away at once, well before gameOver is set.
        Assert.Equal(fails, !s.Hud.ControlsGroup.BlocksTouches);
        if (!fails)
        {
            Assert.Equal("$" + after, s.Hud.EarningText.Text);
            Assert.Equal("-20", s.Hud.FineText.Text);
            Assert.Equal("$" + after, s.Hud.FineTotalText.Text);
        }

        // The fine label (or the failure panel) slides in; 3 s later the label slides away or the level fails.
        s.Game.Seconds(1.5);
        var panel = fails ? s.Hud.GameFailed : s.Hud.FineLabel;
        Assert.Equal(Vector2.Zero, panel.Rect!.AnchoredPosition);
        // The wait begins 1.5 s after the fine, so a failure about 1.5 s into it comes 3 s after
        // the fine. For a paid fine the whole 2.5 s must pass without a game over.
        double? failedAfter = s.SecondsUntil(() => s.Manager.gameOver, 2.5);
        if (fails)
        {
            Assert.InRange(failedAfter!.Value, 1.4, 1.6);
            Assert.Equal(after, s.Earning);
        }
        else
        {
            Assert.Null(failedAfter);
            // This makes about 4.3 s since the fine: 3 s on show plus the time the label needs to
            // slide out.
            s.Game.Seconds(0.3);
            Assert.Equal(new Vector2(-2000, 0), s.Hud.FineLabel.Rect!.AnchoredPosition);
            Assert.Equal("", s.Line.Text);
            Assert.Equal(Rgba.White, s.Line.Color);
        }
    }

    [Fact]
    public void Four_fines_take_the_earning_from_100_to_20_and_the_fifth_fails_without_taking_more()
    {
        using var s = new ExamTestScene();
        var earnings = new List<int>();
        var fines = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // Every round needs a fresh zone, since a judged one is disabled and would not fine
            // again.
            s.Through(s.Zone(D.YellowLineTag));
            earnings.Add(s.Earning);
            fines.Add(s.Game.Prefs.ReadInt(PrefKeys.Fines));
        }
        Assert.Equal([80, 60, 40, 20, 20], earnings);
        // Only the fines paid are counted; the one that fails the level takes nothing.
        Assert.Equal([1, 2, 3, 4, 4], fines);
        // The fifth fine has failed the level, but gameOver follows only after its 3 s delay, so
        // it is still false here and must come true within 3.2 s.
        Assert.False(s.Manager.gameOver);
        Assert.Equal(5, s.Log.Entries.Count(e => e.Kind == ExamEntryKind.Fine));
        Assert.NotNull(s.SecondsUntil(() => s.Manager.gameOver, 3.2));
    }

    [Fact]
    public void Two_fines_half_a_second_apart_slide_out_3_s_after_each_and_the_second_cancels_the_first()
    {
        using var s = new ExamTestScene();
        s.Enter(s.Zone(D.StopTag));
        // Both later checks are timed from this reading, so frames spent on moving the vehicle do
        // not shift them.
        double first = s.Engine.Time.UnscaledTime;
        s.Game.Seconds(0.5);
        s.Enter(s.Zone(D.YellowLineTag));
        Assert.Equal(60, s.Earning);

        // At 3.2 s the first slide-out, begun at 3 s, is under way, and the detector's id holds
        // its tween.
        s.Game.Seconds(first + 3.2 - s.Engine.Time.UnscaledTime);
        int firstSlideOut = s.Detector.id;
        Assert.NotEqual(0, firstSlideOut);
        Assert.True(s.Engine.Tweens.IsRunning(firstSlideOut));

        // The second fine came about 0.5 s after the first, so its slide-out begins near 3.5 s. By
        // 3.7 s it must have replaced the first one; two tweens moving the same label would fight
        // over its position.
        s.Game.Seconds(first + 3.7 - s.Engine.Time.UnscaledTime);
        Assert.NotEqual(firstSlideOut, s.Detector.id);
        Assert.False(s.Engine.Tweens.IsRunning(firstSlideOut), "the first slide-out was cut short");
        Assert.True(s.Engine.Tweens.IsRunning(s.Detector.id));

        s.Game.Seconds(1.2);
        Assert.Equal(new Vector2(-2000, 0), s.Hud.FineLabel.Rect!.AnchoredPosition);
    }

    // ---- speed rules -------------------------------------------------------------------------------

    [Theory]
    [InlineData(D.YieldTag, 19.9f, true, D.YieldMessage)]
    [InlineData(D.YieldTag, 20f, false, D.YieldMessage)]
    // The speed zone asks for at least 40: 40 itself and below are fined, above it passes.
    [InlineData(D.SpeedLimitTag, 39f, false, D.SpeedLimitMessage)]
    [InlineData(D.SpeedLimitTag, 40f, false, D.SpeedLimitMessage)]
    [InlineData(D.SpeedLimitTag, 40.1f, true, D.SpeedLimitMessage)]
    [InlineData(D.SpeedLimitTag, 41f, true, D.SpeedLimitMessage)]
    public void Speed_rules_are_judged_at_the_speed_of_entry(string tag, float kmh, bool kept, string failMessage)
    {
        using var s = new ExamTestScene();
        // The reading is replaced by a fixed number so that the limits can be hit exactly, such as
        // 19.9 against 20, which a physics body could not promise.
        s.Detector.speedReading = () => kmh;
        var zone = s.Zone(tag);

        s.Enter(zone);

        Assert.False(zone.Enabled);
        // The instruction's message is the whole text as soon as it is set, while the line's Text
        // is filled in as it is typed, so no wait is needed here.
        Assert.Equal(kept ? D.PassMessage : failMessage, s.Hud.InstructionsText.message);
        Assert.Equal(kept ? Rgba.White : Red, s.Line.Color);
        Assert.Equal(50f, s.Line.FontSize);
        Assert.Equal(kept ? 100 : 80, s.Earning);
        Assert.Equal(kept ? ExamEntryKind.Pass : ExamEntryKind.Fine, Assert.Single(s.Log.Entries).Kind);
    }

    [Fact]
    public void The_speed_judged_is_the_speedometer_reading_of_the_vehicle()
    {
        using var s = new ExamTestScene();
        var zone = s.Zone(D.YieldTag);
        // Velocity is in metres per second, so 30 km/h is 30 / 3.6, about 8.33. That is over the
        // yield limit of 20, so the zone must fine, this time through the vehicle's own reading.
        s.Body.Velocity = new Vector3(0, 0, -30f / 3.6f);
        s.Game.Frames(1);
        Assert.InRange(s.Vehicle.SpeedKmh, 29.9f, 30.1f);

        s.Enter(zone);

        Assert.Equal(D.YieldMessage, s.Hud.InstructionsText.message);
        Assert.Equal(80, s.Earning);
    }

    // ---- direction of travel -------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(89f, 0f, true)]
    [InlineData(-89f, 0f, true)]
    [InlineData(90f, 0f, false)]
    [InlineData(-90f, 0f, false)]
    [InlineData(180f, 0f, false)]
    [InlineData(100f, 30f, true)]
    [InlineData(120f, 210f, false)]
    public void A_zone_is_judged_only_while_the_vehicle_faces_less_than_90_degrees_from_its_way(float carHeading, float zoneHeading, bool judged)
    {
        using var s = new ExamTestScene();
        var stop = s.Zone(D.StopTag, zoneHeading);
        s.Face(carHeading);

        s.Through(stop);

        // The detector stores the zone and the angle even when it then declines to judge, so both
        // are checked in every case.
        Assert.Same(stop.Object, s.Detector.stopCollider);
        // The difference of the headings is folded into -180 to 180 and its sign dropped. For 100
        // and 30: 70 + 540 = 610, 610 % 360 = 250, 250 - 180 = 70, which is judged. For 120 and
        // 210: -90 + 540 = 450, then 90, then -90, so 90, which is not.
        float expected = MathF.Abs(((carHeading - zoneHeading) % 360 + 540) % 360 - 180);
        Assert.Equal(expected, s.Detector.angleofStop, 0.001f);
        Assert.Equal(judged, !stop.Enabled);
        Assert.Equal(judged ? 80 : 100, s.Earning);
        if (judged)
            return;

        // Still armed: crossed later in its own direction it is judged then.
        s.Face(zoneHeading);
        // The crossing above ended outside the zone, so this counts as a new entry.
        s.Enter(stop);
        Assert.False(stop.Enabled);
        Assert.Equal(80, s.Earning);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(180f, false)]
    public void Rolling_backwards_counts_by_the_way_the_vehicle_faces(float carHeading, bool judged)
    {
        using var s = new ExamTestScene();
        var zone = s.Zone(D.NoUTurnTag);
        s.Face(carHeading);
        // Backwards along its own axis: facing the zone's way while rolling against it, or the reverse.
        s.Body.Velocity = -s.Car.Transform.Forward * 2f;
        s.Game.Frames(1);

        // At heading 0 the vehicle rolls against the zone's way yet is judged; at 180 it rolls
        // along that way and is not. A rule based on velocity would give the opposite result in
        // both cases.
        s.Enter(zone);

        Assert.Equal(judged, !zone.Enabled);
        Assert.Equal(judged, s.Hud.InstructionsText.message == D.NoUTurnMessage);
    }

    // ---- notices and signals ---------------------------------------------------------------------------

    [Theory]
    [InlineData(D.TwoWayTag, D.TwoWayMessage)]
    [InlineData(D.CrossRoadTag, D.CrossRoadMessage)]
    [InlineData(D.SignalAheadTag, D.SignalAheadMessage)]
    [InlineData(D.TJunctionTag, D.TJunctionMessage)]
    public void A_notice_is_typed_white_once_and_costs_nothing(string tag, string message)
    {
        using var s = new ExamTestScene();
        // The line starts red so that the white found below proves the notice set the colour
        // itself.
        s.Line.Color = Red;
        var zone = s.Zone(tag);

        s.Through(zone);
        // The message is typed out over time, and the check below reads the typed text, so it
        // needs this second to finish.
        s.Game.Seconds(1);

        Assert.False(zone.Enabled);
        Assert.Equal(message, s.Line.Text);
        Assert.Equal(Rgba.White, s.Line.Color);
        Assert.Equal(50f, s.Line.FontSize);
        Assert.Equal(100, s.Earning);
        var entry = Assert.Single(s.Log.Entries);
        Assert.Equal((ExamEntryKind.Notice, message), (entry.Kind, entry.Message));
    }

    [Theory]
    [InlineData(LightType.Red, true)]
    [InlineData(LightType.Green, false)]
    [InlineData(LightType.Yellow, false)]
    public void A_signal_is_judged_when_the_vehicle_leaves_it_and_only_red_is_fined(LightType light, bool fined)
    {
        using var s = new ExamTestScene();
        var (zone, controller) = s.Signal(light);

        s.Enter(zone);
        // Entering must leave the signal armed and the earning whole, even on red, because the
        // light that counts is the one showing at the exit.
        Assert.True(zone.Enabled);
        Assert.Equal(100, s.Earning);

        s.Leave();
        Assert.Equal(fined, !zone.Enabled);
        Assert.Equal(fined ? 80 : 100, s.Earning);
        Assert.Equal(fined, s.Hud.InstructionsText.message == D.SignalMessage);
        if (fined)
            return;

        // Still armed: the next exit on red is fined.
        controller.SetLight(1);
        s.Through(zone);
        Assert.False(zone.Enabled);
        Assert.Equal(80, s.Earning);
    }

    // ---- mission area ----------------------------------------------------------------------------------

    [Fact]
    public void Leaving_the_area_warns_then_counts_down_3_s_later_even_when_the_driver_came_back_meanwhile()
    {
        using var s = new ExamTestScene();
        var boundary = s.Zone(D.BoundaryTag);
        var entrance = s.Zone(D.EntranceTag);
        s.Enter(boundary);
        // The moment is read just before the vehicle leaves and is compared later on the unscaled
        // clock, the one the warning runs on.
        double left = s.Engine.Time.UnscaledTime;
        s.Leave();

        Assert.False(boundary.Enabled);
        Assert.Same(boundary.Object, s.Detector.boundaryCollider);
        Assert.Equal(D.BoundaryMessage, s.Hud.InstructionsText.message);
        Assert.Equal(35f, s.Line.FontSize);
        Assert.Equal((ExamEntryKind.Warning, D.BoundaryMessage), (s.Log.Entries[^1].Kind, s.Log.Entries[^1].Message));

        // Back in within the warning: the boundary is armed again, yet the countdown still starts.
        s.Game.Seconds(1);
        s.Enter(entrance);
        // Entering the entrance arms the boundary for the next time the driver leaves, and the
        // entrance itself stays enabled so that it can be used again.
        Assert.True(boundary.Enabled);
        Assert.True(entrance.Enabled);
        Assert.False(s.Manager.isCountStart);
        // Paused meanwhile: the warning runs on real time.
        s.Engine.Time.TimeScale = UIManager.PausedTimeScale;
        // One second of the 3 s warning is already spent, so a limit of 3 s is ample. The exact
        // moment is checked from the time of leaving.
        double? started = s.SecondsUntil(() => s.Manager.isCountStart, 3);
        Assert.InRange(s.Engine.Time.UnscaledTime - left, 3.0, 3.1);
        Assert.NotNull(started);
        Assert.Equal(D.CountDownMessage, s.Hud.InstructionsText.message);
        s.Engine.Time.TimeScale = 1f;
        s.Game.Seconds(1.5);
        // The countdown starts at 10, so 1.5 s leave about 8.5, shown as 8.
        Assert.InRange(s.Manager.countDownValue, 8.4f, 8.6f);
        Assert.Equal("8", s.Hud.CountDownText.Text);

        // Entering an entrance again cancels the countdown.
        s.Leave();
        s.Enter(entrance);
        Assert.False(s.Manager.isCountStart);
        Assert.Equal(10f, s.Manager.countDownValue);
        Assert.Equal("", s.Hud.CountDownText.Text);
        Assert.Equal(Rgba.White, s.Hud.CountDownText.Color);
        Assert.False(s.Hud.CountDownText.GetBehaviour<bubbleEffect>()!.Enabled);
        // Eleven seconds outlast a full countdown of 10, so one still running unseen would have
        // ended the game by now.
        s.Game.Seconds(11);
        Assert.False(s.Manager.gameOver);
    }

    [Fact]
    public void The_countdown_fails_the_level_unless_the_driver_comes_back()
    {
        using var s = new ExamTestScene();
        s.Through(s.Zone(D.BoundaryTag));
        // The 3 s warning and the countdown of 10 s add up to 13 s.
        Assert.InRange(s.SecondsUntil(() => s.Manager.gameOver, 14)!.Value, 12.9, 13.1);
    }

    // ---- free ride and water ---------------------------------------------------------------------------

    [Fact]
    public void The_last_coin_completes_the_level_2_s_of_game_time_later_and_a_pause_holds_it()
    {
        using var s = new ExamTestScene(coins: 2);
        s.Through(s.Coins[0]);
        Assert.Equal((110, 1, "$110"), (s.Earning, s.Detector.coinCounter, s.Hud.EarningText.Text));
        Assert.False(s.Coins[0].Object.ActiveSelf);
        // Longer than the 2 s delay, to show that one coin out of two does not start the
        // completion.
        s.Game.Seconds(3);
        Assert.False(s.Manager.endPosition);

        s.Through(s.Coins[1]);
        Assert.Equal((120, 2), (s.Earning, s.Detector.coinCounter));
        s.Game.Seconds(1);
        s.Manager.pauseFunction();
        // The pause lasts longer than the second that is left of the delay, so a delay on real
        // time would end here and set endPosition too early.
        s.Game.Seconds(3);
        Assert.Equal(Vector2.Zero, s.Hud.GameComplete.Rect!.AnchoredPosition);
        Assert.False(s.Manager.endPosition);
        s.Manager.ResumeFun();
        // About 1 s of the 2 s passed before the pause, so only about 1 s remains after resuming.
        Assert.InRange(s.SecondsUntil(() => s.Manager.endPosition, 2)!.Value, 0.85, 1.0);
        Assert.False(s.Manager.gameOver);
    }

    [Fact]
    public void A_gas_can_fills_the_fuel_gauge()
    {
        using var s = new ExamTestScene();
        s.Hud.FuelImage.FillAmount = 0.2f;
        // The can is turned against the vehicle, which would leave a stop zone unjudged; picking
        // up fuel does not depend on the direction of travel.
        var can = s.Zone(D.GasTag, 180f);

        s.Enter(can);

        Assert.False(can.Object.ActiveSelf);
        Assert.Equal(1f, s.Hud.FuelImage.FillAmount);
        Assert.Empty(s.Log.Entries);
    }

    [Fact]
    public void Water_stops_the_controls_and_the_camera_and_fails_the_level_2_s_later_even_paused()
    {
        using var s = new ExamTestScene();
        // Water also faces against the vehicle and still counts, whichever way the driver comes
        // in.
        var water = s.Zone(D.WaterTag, 180f);

        s.Enter(water);
        // Slowing game time right after the entry shows that the 2 s delay runs on real time,
        // unlike the delay after the last coin.
        s.Engine.Time.TimeScale = UIManager.PausedTimeScale;

        Assert.False(s.Hud.ControlsGroup.BlocksTouches);
        Assert.False(s.Rig.Enabled);
        double? failed = s.SecondsUntil(() => s.Manager.gameOver, 2.5);
        Assert.InRange(failed!.Value, 1.9, 2.0);
        Assert.Equal(Vector2.Zero, s.Hud.GameFailed.Rect!.AnchoredPosition);
    }

    // ---- traffic cars ----------------------------------------------------------------------------------

    [Fact]
    public void Hitting_a_traffic_car_is_fined_and_typed_red()
    {
        using var s = new ExamTestScene();
        var car = new SceneObject("Traffic Car") { Tag = D.TrafficCarTag };
        car.Transform.Position = new Vector3(-30, 0.9f, -30);
        car.AddBehaviour<RigidBody>().UseGravity = false;
        car.AddBehaviour<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);

        // The car's box is 4 long and reaches from Z -32 to -28, so moving the vehicle to Z -28
        // makes the two overlap. This crash goes through the physics contact, not a direct call to
        // Touched.
        s.MoveTo(new Vector3(-30, 0, -28));

        Assert.Equal(80, s.Earning);
        Assert.Equal(D.TrafficCarMessage, s.Hud.InstructionsText.message);
        Assert.Equal(Red, s.Line.Color);
        Assert.Equal((ExamEntryKind.Fine, D.TrafficCarMessage), (s.Log.Entries[^1].Kind, s.Log.Entries[^1].Message));
    }

    [Theory]
    [InlineData(0.1, 80)]
    [InlineData(0.45, 80)]
    [InlineData(0.55, 60)]
    [InlineData(2.0, 60)]
    public void Contacts_within_half_a_second_of_the_last_fined_one_are_the_same_crash(double gap, int earning)
    {
        using var s = new ExamTestScene();
        var car = new SceneObject("Traffic Car") { Tag = D.TrafficCarTag };
        car.Transform.Position = new Vector3(-30, 0.9f, 30);
        var box = car.AddBehaviour<BoxCollider>();

        // Touched is called directly, so the gap between contacts is exactly the one given and
        // does not depend on the physics.
        s.Detector.Touched(box);
        s.Game.Seconds(gap);
        s.Detector.Touched(box);

        Assert.Equal(earning, s.Earning);
        // Each fined contact takes 20 and writes one entry: 80 left means one, 60 left means two.
        Assert.Equal((100 - earning) / 20, s.Log.Entries.Count);
        // The window runs from the last fined contact, not from the last contact.
        if (earning == 80)
        {
            // This brings the third contact to 0.6 s after the fined one. With a gap of 0.45 it
            // comes only 0.15 s after the ignored contact, so it would go unfined if ignored
            // contacts restarted the window.
            s.Game.Seconds(0.5 - gap + 0.1);
            s.Detector.Touched(box);
            Assert.Equal(60, s.Earning);
        }
    }

    [Fact]
    public void Five_separate_crashes_from_100_fail_the_level()
    {
        using var s = new ExamTestScene();
        var box = new SceneObject("Traffic Car") { Tag = D.TrafficCarTag }.AddBehaviour<BoxCollider>();
        for (int i = 0; i < 5; i++)
        {
            s.Detector.Touched(box);
            // A second apart is beyond the half-second window, so each contact is a crash of its
            // own.
            s.Game.Seconds(1);
        }
        Assert.Equal(20, s.Earning);
        // The last second of the loop already counts towards the 3 s delay, so about 2 s remain.
        Assert.NotNull(s.SecondsUntil(() => s.Manager.gameOver, 2.5));
    }

    [Fact]
    public void Other_tags_are_ignored()
    {
        using var s = new ExamTestScene();
        // Zones and solid contacts reach the detector by separate ways, so an unknown tag is tried
        // on both.
        var zone = s.Zone("Untagged");
        var other = new SceneObject("Bin") { Tag = "Barrel" }.AddBehaviour<BoxCollider>();

        s.Through(zone);
        s.Detector.Touched(other);

        Assert.True(zone.Enabled);
        Assert.Equal(100, s.Earning);
        Assert.Empty(s.Log.Entries);
    }

    // ---- the live instance -------------------------------------------------------------------------------

    [Fact]
    public void The_live_instance_is_the_copy_placed_in_the_world_not_the_template()
    {
        using var game = new TestGame();
        // An empty scene holds no other detector that could claim the static instance.
        game.Engine.Scenes.Register("Templates Fixture", _ => { });
        game.Open("Templates Fixture");
        var templates = new SceneObject("Templates");
        // The parent is inactive, so the template built under it stays asleep and its detector
        // must not become the instance.
        templates.SetActive(false);
        var template = VehicleModelBuilder.BuildTemplate(TestGame.Content.Vehicles.Cars[0], templates);
        var onTemplate = template.AddBehaviour<D>();
        game.Frames(1);
        Assert.Null(D.instance);

        var placed = game.Engine.Instantiate(template);
        placed.SetActive(true);
        game.Frames(1);

        var live = placed.GetBehaviour<D>();
        Assert.NotNull(live);
        Assert.Same(live, D.instance);
        Assert.NotSame(onTemplate, D.instance);

        // The instance must be cleared along with its object, or later code would reach a
        // destroyed detector.
        placed.Destroy();
        game.Frames(1);
        Assert.Null(D.instance);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 90f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(10f, 15f, 5f)]
    [InlineData(350f, 5f, 15f)]
    public void Angles_between_headings_read_exactly_at_whole_degrees(float a, float b, float expected)
    {
        var fa = Rotations.FromEulerDegrees(0, a, 0);
        var fb = Rotations.FromEulerDegrees(0, b, 0);
        // The comparison has no tolerance: a result such as 89.99999 for a right angle would let a
        // zone be judged that must not be. 350 and 5 give 15, the short way round, not 345.
        Assert.Equal(expected, D.AngleDegrees(Vector3.Transform(Axes.Forward, fa), Vector3.Transform(Axes.Forward, fb)));
    }
}
