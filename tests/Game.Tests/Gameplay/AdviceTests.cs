using System.Globalization;
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Gameplay;

/// <summary>
/// The examiner's advice over the shipped city (90 m blocks, streets 7.2 m from centre line to kerb,
/// crossing (c, r) at (90 c, 90 r); Mill Street is row 1, Elm Avenue column 1). Never a fine.
/// </summary>
public sealed class AdviceTests
{
    static CityData City => TestGame.Content.City;

    static readonly Vector3 East = Vector3.UnitX;
    static readonly Vector3 South = Vector3.UnitZ;

    /// <summary>Steps a watch at 60 steps a second, as the game's fixed step does, and keeps what it tells.</summary>
    sealed class Drive
    {
        readonly AdviceWatch _watch = new();
        Vector3 _at = new(135f, 0f, 92f);
        public double Time;
        public readonly List<Advice> Told = [];

        public Drive Hold(float x, float z, Vector3 facing, float kmh = 30f, double seconds = 1.0) => Glide(new Vector3(x, 0f, z), new Vector3(x, 0f, z), facing, kmh, seconds);

        /// <summary>From where the vehicle is to (x, z) in <paramref name="seconds"/>, smoothly.</summary>
        public Drive To(float x, float z, Vector3 facing, float kmh = 30f, double seconds = 1.0) => Glide(_at, new Vector3(x, 0f, z), facing, kmh, seconds);

        Drive Glide(Vector3 from, Vector3 to, Vector3 facing, float kmh, double seconds)
        {
            int steps = (int)Math.Round(seconds * 60);
            for (int i = 1; i <= steps; i++)
            {
                _at = Vector3.Lerp(from, to, i / (float)steps);
                _watch.Step(City, Time, _at, facing, kmh, Told);
                Time += 1.0 / 60;
            }
            return this;
        }

        public Advice? Hit(double at, float closing) => _watch.Hit(City, at, _at, closing);
    }

    // ---- off the road ------------------------------------------------------------------------------

    [Theory]
    [InlineData(135f, 98.5f, "Drove on the sidewalk (Mill Street)")]
    [InlineData(225f, 120f, "Drove through the park (Mill Street)")]
    [InlineData(315f, 150f, "Drove across the plaza (Market Street)")]
    [InlineData(135f, 110f, "Drove on the sidewalk (Mill Street)")] // among the houses of a block
    [InlineData(-20f, 45f, "Drove on the grass (West Avenue)")]
    [InlineData(135f, 97.9f, null)] // on the kerb's edge
    [InlineData(261.3f, 187.7f, null)] // a bus's centre over the corner of the kerb as it turns
    [InlineData(395f, 50f, null)]   // the lake fails the level; it is no advice
    [InlineData(120f, 225f, null)]  // a parking lot is for driving
    public void Driving_off_the_road_is_told_once_however_long_the_vehicle_stays(float x, float z, string? line)
    {
        var drive = new Drive().Hold(135f, 92f, East).Hold(x, z, East, seconds: 5);
        Assert.Equal(line == null ? [] : [line], drive.Told.Select(a => a.Message));
        Assert.All(drive.Told, a => Assert.Equal((AdviceKind.OffRoad, x, z), (a.Kind, a.Where.X, a.Where.Z)));
    }

    [Theory]
    [InlineData(0.2, 1)]  // a bounce off the kerb is the same drive on the sidewalk
    [InlineData(0.6, 2)]
    [InlineData(3.0, 2)]
    public void Only_coming_back_to_the_road_for_half_a_second_makes_the_next_drive_off_it_a_new_one(double backOnRoad, int told)
    {
        var drive = new Drive().Hold(135f, 92f, East).Hold(135f, 98.5f, East).Hold(135f, 92f, East, seconds: backOnRoad).Hold(135f, 98.5f, East);
        Assert.Equal(told, drive.Told.Count);
    }

    [Theory]
    [InlineData(225f, "Drove on the sidewalk (Mill Street)", "Drove through the park (Mill Street)")] // block [2, 1]: a park ringed by its sidewalk
    [InlineData(135f, "Drove on the sidewalk (Mill Street)", null)]                                  // block [1, 1]: on among the houses is still the sidewalk
    public void From_the_sidewalk_into_the_block_and_back_tells_each_place_once(float x, string first, string? second)
    {
        var drive = new Drive().Hold(x, 92f, South).Hold(x, 98.5f, South).Hold(x, 120f, South).Hold(x, 98.5f, South).Hold(x, 120f, South);
        Assert.Equal(second == null ? [first] : [first, second], drive.Told.Select(a => a.Message));
    }

    // ---- the centre line ---------------------------------------------------------------------------

    [Theory]
    // Mill Street between columns 1 and 2 (centre line z = 90): heading east the own half is +Z.
    [InlineData("row", 1f, "2,-1", 1)]
    [InlineData("row", 1f, "2,-0.3", 0)]         // not over it by half a metre
    [InlineData("row", 1f, "2,-1,2", 1)]         // back again is no second crossing
    [InlineData("row", 1f, "2,-1,2,-1,2", 2)]    // twice over, twice told
    [InlineData("row", -1f, "-2,1", 1)]          // heading west the own half is -Z
    [InlineData("row", -1f, "1,-2", 0)]          // ... so going over to it is coming back
    // Church Street between rows 0 and 1 (centre line x = 180): heading south the own half is -X.
    [InlineData("column", 1f, "-2,1", 1)]
    // Elm Avenue between rows 3 and 4, where a "Double Solid Yellow Line" zone lies: the zone's business.
    [InlineData("zone", 1f, "-2,1,-2", 0)]
    public void Going_over_the_centre_line_into_the_other_half_is_told_outside_the_marked_zones(string street, float facing, string laterals, int told)
    {
        var (x, z, alongX) = street switch
        {
            "row" => (135f, 90f, true),
            "column" => (180f, 45f, false),
            _ => (90f, 315f, false),
        };
        var forward = (alongX ? East : South) * facing;
        Vector2 At(float lateral) => alongX ? new Vector2(x, z + lateral) : new Vector2(x + lateral, z);
        var sides = laterals.Split(',').Select(t => float.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        var drive = new Drive();
        drive.Hold(At(sides[0]).X, At(sides[0]).Y, forward);
        foreach (float lateral in sides.Skip(1))
            drive.To(At(lateral).X, At(lateral).Y, forward).Hold(At(lateral).X, At(lateral).Y, forward);
        Assert.Equal(told, drive.Told.Count);
        Assert.All(drive.Told, a => Assert.Equal(AdviceKind.CentreLine, a.Kind));
    }

    [Fact]
    public void A_vehicle_put_down_on_the_other_half_has_crossed_nothing()
    {
        // Placed from the own half to the far one in one step (a start point, a rewind), then driving on.
        var drive = new Drive().Hold(135f, 92f, East).Hold(135f, 86f, East, seconds: 2).To(150f, 86f, East);
        Assert.Empty(drive.Told);
    }

    [Fact]
    public void A_U_turn_over_the_line_is_told_once()
    {
        var drive = new Drive().Hold(135f, 92f, East);
        // Halfway round the vehicle faces across the street and its centre goes over the line.
        drive.To(138f, 90f, Vector3.Normalize(East - South)).To(138f, 88f, -South).To(134f, 88f, -East).Hold(130f, 88f, -East);
        Assert.Equal(["Crossed the centre line (Mill Street)"], drive.Told.Select(a => a.Message));
    }

    // ---- speed -------------------------------------------------------------------------------------

    [Theory]
    [InlineData(135f, 92f, 70f, 1.1, "70 km/h on a 50 km/h street (Mill Street)")]
    [InlineData(135f, 92f, 69.5f, 3.0, null)]     // under 20 over
    [InlineData(135f, 92f, 75f, 0.9, null)]       // not held for a second
    [InlineData(181f, 179f, 80f, 1.5, "80 km/h on a 50 km/h street (Market Street)")]
    [InlineData(120f, 225f, 40f, 1.5, "40 km/h on a 20 km/h parking lot (Elm Avenue)")]
    [InlineData(135f, 98.5f, 120f, 3.0, "Drove on the sidewalk (Mill Street)")] // off the road the place is the advice
    public void Far_over_the_speed_of_the_street_for_a_second_is_told(float x, float z, float kmh, double seconds, string? line)
    {
        var drive = new Drive().Hold(x, z, East, kmh, seconds);
        Assert.Equal(line == null ? [] : [line], drive.Told.Select(a => a.Message));
    }

    [Theory]
    [InlineData(66f, 1)]  // still near the speed told: the same speeding
    [InlineData(64f, 2)]
    public void Speeding_again_counts_once_the_speed_came_well_down(float between, int told)
    {
        var drive = new Drive().Hold(135f, 92f, East, 75f, 2).Hold(135f, 92f, East, between, 2).Hold(135f, 92f, East, 75f, 2);
        Assert.Equal(told, drive.Told.Count);
        Assert.All(drive.Told, a => Assert.Equal(AdviceKind.Speeding, a.Kind));
    }

    // ---- buildings ---------------------------------------------------------------------------------

    [Theory]
    [InlineData("0:3", 1)]
    [InlineData("0:1", 0)]                // a brush
    [InlineData("0:1,0.3:3", 1)]          // a brush, then the hit
    [InlineData("0:3,0.5:3,0.9:2", 1)]    // one crash reports several touches
    [InlineData("0:3,0.5:3,2.5:3", 2)]
    [InlineData("0:3,0.8:0.5,1.6:3", 2)]  // a brush between does not stretch the crash
    public void Hitting_a_building_is_told_once_per_crash_and_a_brush_not_at_all(string touches, int told)
    {
        var drive = new Drive().Hold(135f, 110f, East);
        int count = 0;
        foreach (var touch in touches.Split(','))
        {
            var parts = touch.Split(':').Select(t => float.Parse(t, CultureInfo.InvariantCulture)).ToArray();
            if (drive.Hit(parts[0], parts[1]) is { } hit)
            {
                Assert.Equal((AdviceKind.Building, "Hit a building (Mill Street)"), (hit.Kind, hit.Message));
                count++;
            }
        }
        Assert.Equal(told, count);
    }

    // ---- in the drive: recorded, never fined -------------------------------------------------------

    [Fact]
    public void Each_kind_of_advice_reaches_the_report_and_costs_nothing()
    {
        using var s = new ExamTestScene();
        s.Detector.city = City;
        var building = s.Trigger(PlayerDetectorController.BuildingTag, new Vector3(150f, 0f, 110f));
        building.IsTrigger = false;
        int earning = s.Earning;
        string line = s.Hud.InstructionsText.message;
        var fineRest = s.Hud.FineLabel.Rect!.AnchoredPosition;

        s.Face(-90f);
        Assert.True(Vector3.Distance(East, s.Car.Transform.Forward) < 1e-4f, $"facing east ({s.Car.Transform.Forward})");
        s.MoveTo(new Vector3(135f, 0f, 92f));
        s.MoveTo(new Vector3(135f, 0f, 98.5f));                        // the sidewalk
        s.MoveTo(new Vector3(135f, 0f, 92f));
        s.Game.Seconds(1);
        for (float z = 91.5f; z >= 88.9f; z -= 0.5f) s.MoveTo(new Vector3(136f, 0f, z)); // over the centre line
        for (float z = 89.5f; z <= 92.1f; z += 0.5f) s.MoveTo(new Vector3(137f, 0f, z));
        s.Detector.speedReading = () => 90f;
        s.Game.Seconds(1.5);                                           // far too fast
        s.Detector.speedReading = null;
        s.Detector.Bumped(new Collision(building, new Vector3(150f, 1f, 106f), -Vector3.UnitZ, 4f)); // into a building

        Assert.Equal([AdviceKind.OffRoad, AdviceKind.CentreLine, AdviceKind.Speeding, AdviceKind.Building], s.Log.Entries.Select(e => e.Advice!.Value));
        Assert.All(s.Log.Entries, e => Assert.Equal(ExamEntryKind.Advice, e.Kind));
        Assert.All(s.Log.Entries, e => Assert.Equal("Mill Street", e.Street));
        Assert.Equal("Drove on the sidewalk (Mill Street)", s.Log.Entries[0].Message);
        Assert.Equal((135f, 98.5f), (s.Log.Entries[0].X, s.Log.Entries[0].Z));

        // Not a fine: the money, the HUD's line and the fine label are as they were, and the level goes on.
        s.Game.Seconds(3.5);
        Assert.Equal(earning, s.Earning);
        Assert.Equal(line, s.Hud.InstructionsText.message);
        Assert.Equal(fineRest, s.Hud.FineLabel.Rect!.AnchoredPosition);
        Assert.False(s.Manager.gameOver);
        Assert.False(s.Manager.endPosition);

        // The stored report keeps the earning and says "No rule broken", with the advice read back whole.
        var report = s.Log.Finish(PrefValues.LevelComplete, s.Earning, 20);
        Assert.Equal(earning, report.Earning);
        Assert.Equal("No rule broken", ExamReportView.FinesText(report));
        var stored = ExamHistory.Load(s.Engine.App.DataFolder, s.Engine.Log)[^1];
        Assert.Equal(report.Entries, stored.Entries);
    }

    [Fact]
    public void Without_a_ground_plan_only_building_hits_are_advised_and_named_by_no_street()
    {
        using var s = new ExamTestScene();
        var building = s.Trigger(PlayerDetectorController.BuildingTag, new Vector3(20f, 0f, 20f));
        building.IsTrigger = false;
        s.MoveTo(new Vector3(135f, 0f, 98.5f));
        s.Detector.Bumped(new Collision(building, new Vector3(20f, 1f, 16f), -Vector3.UnitZ, 4f));

        var entry = Assert.Single(s.Log.Entries);
        Assert.Equal((ExamEntryKind.Advice, AdviceKind.Building, "Hit a building", (string?)null), (entry.Kind, entry.Advice, entry.Message, entry.Street));
    }
}
