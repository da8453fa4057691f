using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.scenes.vehicles;
using DrivingSchool.Platform.Vehicles;
using DrivingSchool.Game.Tests.Support;
using R = DrivingSchool.Game.gameplay.RayCastControllerScript;

namespace DrivingSchool.Game.Tests.Gameplay;

public sealed class ParkingTests
{
    static readonly Vector3 BayAt = new(0, 0, 60);

    /// <summary>A bay as the city lays them: a thin trigger on the ground over the paint.</summary>
    static Collider Bay(ExamTestScene s, string tag, Vector3 at, float heading = 0f) =>
        s.Trigger(tag, at, heading, new Vector3(ParkingGeometry.BayWidth - 0.3f, 0.3f, ParkingGeometry.BayLength - 0.3f));

    /// <summary>The scene with the vehicle standing over a fresh bay, before the first frame there.</summary>
    static (ExamTestScene Scene, Collider Bay) OverBay(float carHeading = 0f, float bayHeading = 0f)
    {
        var s = new ExamTestScene();
        var bay = Bay(s, R.ParkingTag, BayAt, bayHeading);
        // Let the bay settle into the world with nothing under the ray, then stand over it.
        s.MoveTo(BayAt + new Vector3(0, 10, 0));
        s.Face(carHeading);
        s.Car.Transform.Position = BayAt;
        return (s, bay);
    }

    [Fact]
    public void The_334th_aligned_frame_completes_the_bay_and_the_level_ends_3_s_later()
    {
        var (s, bay) = OverBay();
        using var _ = s;
        var bar = s.Hud.ParkingImage;

        s.Game.Frames(333);
        Assert.Equal(0.999f, bar.FillAmount, 0.0005f);
        Assert.True(bar.Object.ActiveSelf);
        Assert.True(bay.Enabled);

        s.Game.Frames(1);
        Assert.False(bay.Enabled);
        Assert.False(bar.Object.ActiveSelf);
        Assert.Equal(0f, bar.FillAmount);
        Assert.False(s.Hud.ControlsGroup.BlocksTouches);
        var entry = Assert.Single(s.Log.Entries);
        Assert.Equal((ExamEntryKind.Pass, R.ParkedEntry), (entry.Kind, entry.Message));

        // The success panel slides in; 3 s of real time later the goal is reached, paused or not.
        s.Engine.Time.TimeScale = UIManager.PausedTimeScale;
        Assert.InRange(s.SecondsUntil(() => s.Manager.endPosition, 3.5)!.Value, 2.95, 3.05);
        Assert.Equal(Vector2.Zero, s.Hud.GameComplete.Rect!.AnchoredPosition);
        Assert.False(s.Manager.gameOver);
    }

    [Theory]
    [InlineData(15)]
    [InlineData(60)]
    [InlineData(144)]
    public void Parking_takes_the_same_seconds_at_any_frame_rate(int framesPerSecond)
    {
        var (s, bay) = OverBay();
        using var _ = s;
        double frame = 1.0 / framesPerSecond;
        double parked = 0;
        while (bay.Enabled && parked < 10)
        {
            s.Engine.Step(frame);
            parked += frame;
        }

        // 0.18 of the ring a second: about 5.56 s, give or take the frame that passes the full mark.
        double expected = 1.0 / R.FillPerSecond;
        Assert.InRange(parked, expected - 1e-3, expected + frame + 1e-3);
        Assert.False(s.Hud.ParkingImage.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(4.9f, 0f, true)]
    [InlineData(-4.9f, 0f, true)]
    [InlineData(5f, 0f, false)]
    [InlineData(35f, 30f, false)]
    [InlineData(34f, 30f, true)]
    [InlineData(180f, 0f, false)]
    public void Only_an_alignment_under_5_degrees_fills_the_ring(float carHeading, float bayHeading, bool fills)
    {
        var (s, _) = OverBay(carHeading, bayHeading);
        using var _s = s;

        s.Game.Frames(10);

        Assert.Equal(MathF.Abs(carHeading - bayHeading), s.Parking.angle, 0.001f);
        Assert.Equal(fills ? 10 * R.FillPerSecond / 60f : 0f, s.Hud.ParkingImage.FillAmount, 0.0001f);
    }

    [Theory]
    [InlineData("Boundary")]
    [InlineData("Stop")]
    [InlineData("Coin")]
    public void A_zone_the_vehicle_stands_in_does_not_hide_the_bay_under_it(string tag)
    {
        var (s, _) = OverBay();
        using var _s = s;
        // The mission area is one trigger round the whole map; the ray starts inside it.
        s.Trigger(tag, BayAt - new Vector3(0, 1, 0), 0f, new Vector3(60, 10, 60));

        s.Game.Frames(10);

        Assert.Equal(10 * R.FillPerSecond / 60f, s.Hud.ParkingImage.FillAmount, 0.0001f);
    }

    [Fact]
    public void A_partial_fill_survives_misalignment_and_jumps_and_drains_off_the_bay()
    {
        var (s, _) = OverBay();
        using var _s = s;
        var bar = s.Hud.ParkingImage;
        s.Game.Frames(50);
        float partial = bar.FillAmount;
        Assert.True(partial > 0.1f);

        // Turned out of line over the bay: kept, still shown.
        s.Face(20f);
        s.Game.Frames(20);
        Assert.Equal(partial, bar.FillAmount);
        Assert.True(bar.Object.ActiveSelf);

        // In the air: nothing under the ray, nothing changes.
        s.Face(0f);
        s.MoveTo(BayAt + new Vector3(0, 5, 0));
        s.Game.Frames(20);
        Assert.Equal(partial, bar.FillAmount);

        // Back on the road: emptied and hidden.
        s.MoveTo(BayAt + new Vector3(20, 0, 0));
        Assert.Equal(0f, bar.FillAmount);
        Assert.False(bar.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(0f)]
    public void Looking_down_every_frame_makes_no_garbage(float carHeading)
    {
        // Over the bay out of line (measured, kept), and over a bay filling a ring that is held short of full.
        var (s, _) = OverBay(carHeading);
        using var _s = s;
        s.Game.Frames(5);

        long bytes = DrivingSchool.Testing.AllocationProbe.Steady(() =>
        {
            s.Hud.ParkingImage.FillAmount = 0.5f;
            s.Game.Frames(1);
        }, 60);

        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_no_parking_bay_warns_once_and_only_when_faced_its_way()
    {
        using var s = new ExamTestScene();
        var bar = s.Hud.ParkingImage;
        var noParking = Bay(s, R.NoParkingTag, BayAt);

        // Against its way: no warning, still armed.
        s.Face(180f);
        s.MoveTo(BayAt);
        Assert.True(noParking.Enabled);
        Assert.Empty(s.Log.Entries);
        Assert.False(bar.Object.ActiveSelf);

        s.Face(2f);
        s.Game.Frames(1);
        Assert.False(noParking.Enabled);
        Assert.Equal(R.NoParkingMessage, s.Hud.InstructionsText.message);
        Assert.Equal(new Rgba(1, 0, 0, 1), s.Line.Color);
        Assert.Equal(35f, s.Line.FontSize);
        Assert.Equal(100, s.Game.Prefs.ReadInt(state.PrefKeys.Earning));

        s.Leave();
        s.MoveTo(BayAt);
        s.Game.Seconds(1);
        var warning = Assert.Single(s.Log.Entries);
        Assert.Equal((ExamEntryKind.Warning, R.NoParkingMessage), (warning.Kind, warning.Message));
    }

    [Fact]
    public void In_the_gameplay_scene_the_placed_vehicle_carries_both_checks_and_parks_in_its_lesson_bay()
    {
        using var game = new TestGame();
        game.Prefs.WriteText(state.PrefKeys.Mode, state.PrefValues.Training);
        game.Prefs.WriteText(state.PrefKeys.Vehicle, state.PrefValues.CarCategory);
        game.Prefs.WriteInt(state.PrefKeys.Car, 1);
        game.Prefs.WriteInt(state.PrefKeys.TrainingLevels, 2);
        game.Open(state.SceneNames.GamePlay);
        game.Frames(2);
        var manager = GameManager.instance!;
        var player = manager.player!;
        Assert.Same(player.GetBehaviour<PlayerDetectorController>(), PlayerDetectorController.instance);
        Assert.NotNull(player.Find(R.ObjectName)?.GetBehaviour<R>());

        var bay = manager.parkingPoints[1].Transform;
        player.Transform.Position = bay.Position + new Vector3(0, 0.3f, 0);
        player.Transform.Rotation = bay.Rotation;
        player.GetBehaviour<RigidBody>()!.Velocity = Vector3.Zero;
        game.Seconds(1);

        Assert.InRange(UIManager.instance!.parkignImage!.FillAmount, 0.1f, 0.2f);
    }

    [Theory]
    [InlineData(false, 0f, ParkingGuideState.Outside)]
    [InlineData(false, 90f, ParkingGuideState.Outside)]
    [InlineData(true, 0f, ParkingGuideState.Aligned)]
    [InlineData(true, 4.9f, ParkingGuideState.Aligned)]
    [InlineData(true, 5f, ParkingGuideState.Inside)]
    [InlineData(true, 5.1f, ParkingGuideState.Inside)]
    [InlineData(true, 180f, ParkingGuideState.Inside)]
    public void The_guide_calls_a_bay_outside_inside_or_aligned_as_the_parking_rule_does(bool overBay, float angle, ParkingGuideState expected)
    {
        Assert.Equal(expected, ParkingGuide.StateOf(overBay, angle));
    }

    /// <summary>A lesson bay as the city builds it: the trigger and its outline with a material of its own.</summary>
    static (Collider Bay, MeshView Outline) OutlinedBay(ExamTestScene s, Vector3 at)
    {
        var bay = Bay(s, R.ParkingTag, at);
        var outline = bay.Object.AddBehaviour<MeshView>();
        outline.Material = new Material { Unlit = true, Color = ParkingGuide.OutsideColor };
        return (bay, outline);
    }

    static float HalfWidth => (ParkingGeometry.BayWidth - 0.3f) / 2f;

    static float HalfLength => (ParkingGeometry.BayLength - 0.3f) / 2f;

    /// <summary>The bay's outline and the ring show what the rule sees: just inside or outside an edge, just within 5 degrees or not.</summary>
    [Theory]
    [InlineData(0.05f, 0f, 0f, ParkingGuideState.Outside)]
    [InlineData(-0.05f, 0f, 0f, ParkingGuideState.Aligned)]
    [InlineData(-0.05f, 0f, 5.1f, ParkingGuideState.Inside)]
    [InlineData(0f, 0.05f, 0f, ParkingGuideState.Outside)]
    [InlineData(0f, -0.05f, 4.9f, ParkingGuideState.Aligned)]
    [InlineData(0f, -2f, 4.9f, ParkingGuideState.Aligned)]
    [InlineData(0f, -2f, -5.1f, ParkingGuideState.Inside)]
    public void The_bay_outline_and_the_ring_take_the_colour_of_what_the_check_sees(float pastSide, float pastEnd, float heading, ParkingGuideState expected)
    {
        using var s = new ExamTestScene();
        var (_, outline) = OutlinedBay(s, BayAt);
        s.MoveTo(BayAt + new Vector3(0, 10, 0));
        s.Face(heading);
        // Measured from the bay's side and end: negative is inside by that much.
        var offset = new Vector3(pastSide == 0f ? 0f : HalfWidth + pastSide, 0f, pastEnd == 0f ? 0f : HalfLength + pastEnd);
        s.Car.Transform.Position = BayAt + offset;
        s.Game.Frames(3);

        var guide = s.Parking.guide!;
        Assert.Equal(expected, guide.State);
        Assert.Equal(ParkingGuide.ColorOf(expected), outline.Material.Color);
        var ring = s.Hud.ParkingImage;
        Assert.Equal(expected == ParkingGuideState.Aligned, ring.FillAmount > 0f);
        if (expected != ParkingGuideState.Outside)
            Assert.Equal(ParkingGuide.ColorOf(expected), ring.Color);
    }

    [Fact]
    public void Driving_off_whitens_the_bay_left_behind_and_a_completed_bay_stays_green()
    {
        using var s = new ExamTestScene();
        var (_, first) = OutlinedBay(s, BayAt);
        var (second, other) = OutlinedBay(s, BayAt + new Vector3(20, 0, 0));
        s.MoveTo(BayAt + new Vector3(0, 10, 0));
        s.Car.Transform.Position = BayAt;
        s.Game.Frames(2);
        Assert.Equal(ParkingGuide.AlignedColor, first.Material.Color);

        // Over a jump nothing is seen and nothing changes; on the next bay the first goes back to white.
        s.MoveTo(BayAt + new Vector3(10, 5, 0));
        s.Game.Frames(2);
        Assert.Equal(ParkingGuide.AlignedColor, first.Material.Color);
        s.Face(30f);
        s.MoveTo(second.Transform.Position with { Y = 0f });
        s.Game.Frames(2);
        Assert.Equal(ParkingGuide.OutsideColor, first.Material.Color);
        Assert.Equal(ParkingGuide.InsideColor, other.Material.Color);

        // Parked: the bay's trigger is off, but its outline stays green while the level ends.
        s.Face(0f);
        Assert.True(s.SecondsUntil(() => !second.Enabled, 8) is not null);
        s.Game.Frames(10);
        Assert.Equal(ParkingGuide.AlignedColor, other.Material.Color);
        Assert.Equal(ParkingGuide.OutsideColor, first.Material.Color);
    }

    [Fact]
    public void Another_vehicle_over_a_bay_leaves_its_outline_alone()
    {
        using var s = new ExamTestScene();
        var (_, outline) = OutlinedBay(s, BayAt);
        s.Car.Transform.Position = new Vector3(200, 50, 200);
        var templates = new SceneObject("Templates");
        templates.SetActive(false);
        var template = VehicleModelBuilder.BuildTemplate(TestGame.Content.Vehicles.Cars[0], templates);
        R.AttachTo(template);
        var other = s.Engine.Instantiate(template);
        other.Transform.Position = BayAt + new Vector3(0, 0.3f, 0);
        other.SetActive(true);
        s.Game.Seconds(1);

        // Its check fills the ring (every copy runs the rule), but only the player's guide paints.
        Assert.True(s.Hud.ParkingImage.FillAmount > 0f);
        Assert.Equal(ParkingGuide.OutsideColor, outline.Material.Color);
    }

    /// <summary>The garage's own templates, each with the check wherever <see cref="R.AttachTo"/> puts it.</summary>
    [Theory]
    [InlineData("Car")]
    [InlineData("Bus")]
    [InlineData("Truck")]
    public void On_every_vehicle_the_ray_reaches_a_bay_under_it(string category)
    {
        using var s = new ExamTestScene();
        var catalogue = TestGame.Content.Vehicles;
        var entry = category switch { "Car" => catalogue.Cars[0], "Bus" => catalogue.Buses[0], _ => catalogue.Trucks[^1] };
        var templates = new SceneObject("Templates");
        templates.SetActive(false);
        var template = VehicleModelBuilder.BuildTemplate(entry, templates);
        R.AttachTo(template);
        var bayAt = new Vector3(-60, 0, 60);
        Bay(s, R.ParkingTag, bayAt);
        // The fixture's own vehicle waits in the air, where its check leaves the ring alone.
        s.Car.Transform.Position = new Vector3(200, 50, 200);

        var vehicle = s.Engine.Instantiate(template);
        vehicle.Transform.Position = bayAt + new Vector3(0, 0.3f, 0);
        vehicle.SetActive(true);
        s.Game.Seconds(2);

        var ray = vehicle.Find(R.ObjectName)!.Transform.Position;
        Assert.InRange(ray.Y, 0.4f, R.RayLength - 0.3f);
        Assert.True(s.Hud.ParkingImage.FillAmount > 0.2f, $"filled {s.Hud.ParkingImage.FillAmount}");
    }
}
