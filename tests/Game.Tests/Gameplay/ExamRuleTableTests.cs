using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.Traffic;
using D = DrivingSchool.Game.gameplay.PlayerDetectorController;

namespace DrivingSchool.Game.Tests.Gameplay;

/// <summary>Every row of the examiner's rule table, driven through once in its own direction and then again.</summary>
public sealed class ExamRuleTableTests
{
    static readonly Rgba Red = new(1, 0, 0, 1);

    /// <summary>
    /// Tag, what is typed, whether it is fined, what the report calls it, and the names of the
    /// examiner's last zone and last angle of that kind. Crossed at 10 km/h: yield is kept, the speed
    /// limit broken; the signal shows red.
    /// </summary>
    public static readonly TheoryData<string, string, bool, ExamEntryKind, string, string> Rows = new()
    {
        { D.StopTag, D.StopMessage, true, ExamEntryKind.Fine, nameof(D.stopCollider), nameof(D.angleofStop) },
        { D.YieldTag, D.PassMessage, false, ExamEntryKind.Pass, nameof(D.yieldObject), nameof(D.angleofYield) },
        { D.SpeedLimitTag, D.SpeedLimitMessage, true, ExamEntryKind.Fine, nameof(D.speedLimitObject), nameof(D.angleofSpeedLimit) },
        { D.NoUTurnTag, D.NoUTurnMessage, true, ExamEntryKind.Fine, nameof(D.nouturnObject), nameof(D.angleOfUTurn) },
        { D.YellowLineTag, D.YellowLineMessage, true, ExamEntryKind.Fine, nameof(D.yellowLine), nameof(D.angleofYellow) },
        { D.SignalTag, D.SignalMessage, true, ExamEntryKind.Fine, nameof(D.signalObject), nameof(D.angleofSignal) },
        { D.TwoWayTag, D.TwoWayMessage, false, ExamEntryKind.Notice, nameof(D.twowayObject), nameof(D.angleoftwoway) },
        { D.CrossRoadTag, D.CrossRoadMessage, false, ExamEntryKind.Notice, nameof(D.crossRoadObject), nameof(D.angleofCrossRoad) },
        { D.SignalAheadTag, D.SignalAheadMessage, false, ExamEntryKind.Notice, nameof(D.signalAhead), nameof(D.angleofSignalAhead) },
        { D.TJunctionTag, D.TJunctionMessage, false, ExamEntryKind.Notice, nameof(D.tjuctionObject), nameof(D.angleofTJunction) },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_rule_zone_speaks_once_in_its_direction_with_its_line_colour_and_fine(
        string tag, string message, bool fined, ExamEntryKind kind, string lastZone, string lastAngle)
    {
        using var s = new ExamTestScene();
        s.Detector.speedReading = () => 10f;
        // Turned 30° off the zone's way: still its direction, and the angle shows which zone was measured.
        var zone = tag == D.SignalTag ? s.Signal(LightType.Red).Zone : s.Zone(tag, 30f);
        if (tag == D.SignalTag)
            zone.Transform.Rotation = Rotations.FromEulerDegrees(new System.Numerics.Vector3(0, 30f, 0));
        s.Line.Color = fined ? Rgba.White : Red;

        s.Through(zone);

        Assert.False(zone.Enabled);
        Assert.Equal(message, s.Hud.InstructionsText.message);
        Assert.Equal(fined ? Red : Rgba.White, s.Line.Color);
        Assert.Equal(D.MessageFontSize, s.Line.FontSize);
        Assert.Equal(fined ? 100 - D.Fine : 100, s.Earning);
        var entry = Assert.Single(s.Log.Entries);
        Assert.Equal((kind, message), (entry.Kind, entry.Message));
        Assert.Same(zone.Object, typeof(D).GetProperty(lastZone)!.GetValue(s.Detector));
        Assert.Equal(30f, (float)typeof(D).GetProperty(lastAngle)!.GetValue(s.Detector)!, 0.001f);

        // Judged once per zone: driven through again, it says and costs nothing more.
        s.Through(zone);
        Assert.Equal(fined ? 100 - D.Fine : 100, s.Earning);
        Assert.Equal(fined ? 1 : 0, s.Game.Prefs.ReadInt(PrefKeys.Fines));
        Assert.Single(s.Log.Entries);
    }

    [Fact]
    public void The_rows_above_are_the_whole_table_one_row_a_tag()
    {
        var tested = Rows.Select(r => r.Data.Item1).ToList();
        Assert.Equal(tested.Order(), D.Rules.Select(r => r.Tag).Order());
        Assert.Equal(D.Rules.Count, D.Rules.Select(r => r.Tag).Distinct().Count());
    }
}
