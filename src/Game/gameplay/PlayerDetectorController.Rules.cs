using System.Globalization;
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.multiplayer;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.Traffic;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.gameplay;

/// <summary>Whether a zone is judged as the vehicle drives into it or as it drives out.</summary>
public enum ZoneCrossing
{
    Entering,
    Leaving,
}

/// <summary>What judging a rule or notice zone can say.</summary>
public enum RuleKind
{
    /// <summary>
    /// A crossing breaks the rule unless the row's check finds it kept: a violation is typed red and
    /// fined; a kept crossing says nothing and the zone stays armed (a signal left on green).
    /// </summary>
    Broken,

    /// <summary>Pass or fail by the row's check: a kept crossing is praised in white, a broken one fined.</summary>
    Judged,

    /// <summary>A notice of what is ahead, typed white, free of charge.</summary>
    Notice,
}

/// <summary>Whether the crossing of <paramref name="zone"/> kept the rule, at the moment it is judged.</summary>
public delegate bool RuleCheck(PlayerDetectorController examiner, SceneObject zone);

/// <summary>
/// One rule or notice zone of the examiner's table: the tag that marks the zone, when it is judged,
/// what it can say, and the check that decides it (none: every crossing breaks the rule).
/// </summary>
/// <param name="RedBeforeTyping">Set the line red before typing; otherwise the fine turns it red just after.</param>
public sealed record ExamRule(string Tag, ZoneCrossing On, RuleKind Kind, string Message, RuleCheck? Check = null, bool RedBeforeTyping = false);

// The rule zones: the table, the one loop that walks it, and the fine.
public sealed partial class PlayerDetectorController
{
    /// <summary>A broken rule and the fine are shown in pure red.</summary>
    public static readonly Rgba ViolationColour = Rgba.Red;

    /// <summary>Passes and notices are shown in pure white.</summary>
    public static readonly Rgba NoticeColour = Rgba.White;

    /// <summary>
    /// Every rule and notice zone. Each is judged only while the vehicle faces its way (under
    /// <see cref="DirectionLimit"/>) and then once: its collider goes off, so it speaks at most once per level.
    /// </summary>
    public static readonly IReadOnlyList<ExamRule> Rules =
    [
        new(StopTag, ZoneCrossing.Entering, RuleKind.Broken, StopMessage),
        new(YieldTag, ZoneCrossing.Entering, RuleKind.Judged, YieldMessage, (d, _) => d.SpeedKmh() < YieldSpeedKmh),
        new(SpeedLimitTag, ZoneCrossing.Entering, RuleKind.Judged, SpeedLimitMessage, (d, _) => d.SpeedKmh() > SpeedLimitKmh),
        new(NoUTurnTag, ZoneCrossing.Entering, RuleKind.Broken, NoUTurnMessage, RedBeforeTyping: true),
        new(YellowLineTag, ZoneCrossing.Entering, RuleKind.Broken, YellowLineMessage),
        // Judged on the way out, so waiting inside the zone for green costs nothing.
        new(SignalTag, ZoneCrossing.Leaving, RuleKind.Broken, SignalMessage, (_, zone) => !ShowsRed(zone)),
        new(TwoWayTag, ZoneCrossing.Entering, RuleKind.Notice, TwoWayMessage),
        new(CrossRoadTag, ZoneCrossing.Entering, RuleKind.Notice, CrossRoadMessage),
        new(SignalAheadTag, ZoneCrossing.Entering, RuleKind.Notice, SignalAheadMessage),
        new(TJunctionTag, ZoneCrossing.Entering, RuleKind.Notice, TJunctionMessage),
    ];

    /// <summary>One rule of the table on this vehicle, with the last zone of it that was measured and the angle there, degrees.</summary>
    sealed class RuleZone(ExamRule rule)
    {
        public readonly ExamRule Rule = rule;
        public SceneObject? Last;
        public float Angle;
    }

    readonly RuleZone[] _ruleZones = [.. Rules.Select(r => new RuleZone(r))];
    double _lastCrashFine = double.NegativeInfinity;

    // The last zone of each kind that was measured, and its direction angle, degrees.
    public SceneObject? stopCollider => Measured(StopTag).Last;
    public SceneObject? yieldObject => Measured(YieldTag).Last;
    public SceneObject? speedLimitObject => Measured(SpeedLimitTag).Last;
    public SceneObject? nouturnObject => Measured(NoUTurnTag).Last;
    public SceneObject? yellowLine => Measured(YellowLineTag).Last;
    public SceneObject? signalObject => Measured(SignalTag).Last;
    public SceneObject? twowayObject => Measured(TwoWayTag).Last;
    public SceneObject? crossRoadObject => Measured(CrossRoadTag).Last;
    public SceneObject? signalAhead => Measured(SignalAheadTag).Last;
    public SceneObject? tjuctionObject => Measured(TJunctionTag).Last;
    public float angleofStop => Measured(StopTag).Angle;
    public float angleofYield => Measured(YieldTag).Angle;
    public float angleofSpeedLimit => Measured(SpeedLimitTag).Angle;
    public float angleOfUTurn => Measured(NoUTurnTag).Angle;
    public float angleofYellow => Measured(YellowLineTag).Angle;
    public float angleofSignal => Measured(SignalTag).Angle;
    public float angleoftwoway => Measured(TwoWayTag).Angle;
    public float angleofCrossRoad => Measured(CrossRoadTag).Angle;
    public float angleofSignalAhead => Measured(SignalAheadTag).Angle;
    public float angleofTJunction => Measured(TJunctionTag).Angle;

    RuleZone Measured(string tag) => Array.Find(_ruleZones, z => z.Rule.Tag == tag)!;

    /// <summary>
    /// Judges <paramref name="zone"/> when a rule of the table is crossed this way; false when none is.
    /// The zone and the angle are remembered whether or not the vehicle faces the zone's way; a zone
    /// crossed at <see cref="DirectionLimit"/> or more is not judged and stays armed.
    /// </summary>
    bool JudgeRule(Collider zone, ZoneCrossing crossing)
    {
        var o = zone.Object;
        foreach (var state in _ruleZones)
        {
            var rule = state.Rule;
            if (rule.Tag != o.Tag || rule.On != crossing)
                continue;
            state.Last = o;
            state.Angle = AngleDegrees(Transform.Forward, o.Transform.Forward);
            if (state.Angle < DirectionLimit)
                Judge(rule, zone);
            return true;
        }
        return false;
    }

    void Judge(ExamRule rule, Collider zone)
    {
        bool kept = rule.Check?.Invoke(this, zone.Object) ?? false;
        switch (rule.Kind)
        {
            case RuleKind.Notice:
                Say(zone, ExamEntryKind.Notice, rule.Message);
                break;
            case RuleKind.Judged when kept:
                Say(zone, ExamEntryKind.Pass, PassMessage);
                break;
            case RuleKind.Broken when kept:
                break;
            default:
                Violation(zone, rule);
                break;
        }
    }

    /// <summary>A pass or a notice: the zone goes off and the line is typed white.</summary>
    void Say(Collider zone, ExamEntryKind kind, string message)
    {
        zone.Enabled = false;
        Style(NoticeColour, MessageFontSize);
        Type(message);
        Record(kind, message);
    }

    void Violation(Collider zone, ExamRule rule)
    {
        zone.Enabled = false;
        if (rule.RedBeforeTyping)
            Style(ViolationColour, MessageFontSize);
        Type(rule.Message);
        Record(ExamEntryKind.Fine, rule.Message);
        DeductioOnRuleBreak();
    }

    static bool ShowsRed(SceneObject zone)
    {
        if (zone.GetBehaviourInParents<TrafficLightController>() is not { } signal)
            return false;
        int index = signal.currentLightIndex;
        return index >= 0 && index < signal.lights.Count && signal.lights[index].Type == LightType.Red;
    }

    // ---- traffic cars ------------------------------------------------------------------------------

    /// <summary>The vehicle's body touched <paramref name="other"/>: a traffic car is fined on every new contact.</summary>
    internal void Touched(Collider other)
    {
        if (!OwnershipAllows() || ContestContact(other))
            return;
        if (other.Object.Tag != TrafficCarTag && other.AttachedBody?.Object.Tag != TrafficCarTag)
            return;
        double now = Engine.Time.Time;
        if (now - _lastCrashFine <= CrashWindowSeconds)
            return;
        _lastCrashFine = now;
        Record(ExamEntryKind.Fine, TrafficCarMessage);
        DeductioOnRuleBreak();
        Style(ViolationColour, MessageFontSize);
        Type(TrafficCarMessage);
    }

    // ---- the fine ----------------------------------------------------------------------------------

    /// <summary>Takes the fine for a broken rule, or fails the level when the earning cannot pay it.</summary>
    public void DeductioOnRuleBreak()
    {
        if (!OwnershipAllows())
            return;
        Style(ViolationColour, MessageFontSize);
        var ui = UIManager.instance;
        var prefs = Engine.Preferences;
        int earning = prefs.ReadInt(PrefKeys.Earning);
        if (earning <= Fine)
        {
            if (!OwnEnding())
                return;
            StopTouches();
            Slide(ui?.gameFailed, Vector3.Zero);
            Engine.Tweens.DelayedCall(FineShowSeconds, _gameFailed!).SetUnscaled().TieTo(Object);
            CallEveryPlayer(RemoteCall.CheckWhoWinsOnChalan);
            return;
        }
        earning -= Fine;
        // The count of fines goes with the money they took; the result screen judges the stars on it.
        prefs.WriteTogether(new PreferenceChanges().SetInt(PrefKeys.Earning, earning).SetInt(PrefKeys.Fines, Stars.FinesPaid(prefs) + 1));
        string total = Money.Format(earning);
        if (ui?.chalanPrice is { } label)
        {
            if ((label.Find("Amount")?.GetBehaviour<UiText>() ?? label.GetBehaviourInChildren<UiText>(includeInactive: true)) is { } amount)
                amount.Text = "-" + Fine.ToString(CultureInfo.InvariantCulture);
            if (label.Find("Total")?.GetBehaviour<UiText>() is { } after)
                after.Text = total;
        }
        if (ui?.earningText is { } money)
            money.Text = total;
        Slide(ui?.chalanPrice, Vector3.Zero);
        Engine.Tweens.DelayedCall(FineShowSeconds, _moveChalanPrice!).SetUnscaled().TieTo(Object);
    }

    /// <summary>Clears the line and slides the fine label away, cancelling the previous slide-out.</summary>
    public void MoveChalanPrice()
    {
        Engine.Tweens.Cancel(id);
        if (InstructionText() is { } text)
        {
            text.Text = "";
            text.Color = NoticeColour;
            text.FontSize = MessageFontSize;
        }
        if (Slide(UIManager.instance?.chalanPrice, FineGone) is { } tween)
            id = tween.Id;
    }
}
