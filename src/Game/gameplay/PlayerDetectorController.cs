using System.Globalization;
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.multiplayer;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// The driving examiner on the player's vehicle: judges the rule and notice zones the vehicle drives
/// through, fines broken rules from the level's earning, warns when the mission area is left, takes
/// free-ride coins and gas cans, and fails the level in water or when a fine can no longer be paid.
/// It never ends a level itself: it raises the HUD controller's flags and that ends the attempt.
/// </summary>
/// <remarks>
/// This file holds the fields, the lifecycle and the dispatch of the physics callbacks; the rule table
/// and the fine are in <c>.Rules.cs</c>, the boundary countdown in <c>.MissionArea.cs</c>, coins, gas
/// and water in <c>.Pickups.cs</c>, the report's advice (never fined) in <c>.Advice.cs</c>.
/// </remarks>
public sealed partial class PlayerDetectorController : Behaviour
{
    // ---- tags of the zones and things the examiner reacts to -----------------------------------------

    public const string StopTag = "Stop";
    public const string YieldTag = "Yield";
    public const string SpeedLimitTag = "SpeedLimit";
    public const string NoUTurnTag = "No U Turn";
    public const string YellowLineTag = "Double Solid Yellow Line";
    public const string SignalTag = "Signal";
    public const string TwoWayTag = "Two Way";
    public const string CrossRoadTag = "Cross Road";
    public const string SignalAheadTag = "Signal Ahead";
    public const string TJunctionTag = "T Junction";
    public const string BoundaryTag = "Boundary";
    public const string EntranceTag = "Entrance";
    public const string CoinTag = "Coin";
    public const string GasTag = "Gas";
    public const string WaterTag = "Water";
    public const string TrafficCarTag = "TrafficCar";

    // ---- the examiner's lines ------------------------------------------------------------------------

    public const string StopMessage = "You did not Follow STOP";
    public const string PassMessage = "Great! You Follow the Rule.";
    public const string YieldMessage = "You did not Follow YIELD rule.";
    public const string SpeedLimitMessage = "You did not Follow SpeedLimit rule.";
    public const string NoUTurnMessage = "You did not Follow No You Turn Rule.";
    public const string YellowLineMessage = "You Cross Double Yellow Line.";
    public const string SignalMessage = "You Break Signal";
    public const string TwoWayMessage = "Two Way Traffic ahead.";
    public const string CrossRoadMessage = "Cross Road ahead.";
    public const string SignalAheadMessage = "Signal Ahead.";
    public const string TJunctionMessage = "T Junction Ahead.";
    public const string BoundaryMessage = "I think you are not Interested in Game?";
    public const string CountDownMessage = "Return to your Mission in 10 sec else Game will be Failed.";
    public const string TrafficCarMessage = "Beware Don't Hit Traffic Cars.";

    // ---- numbers -----------------------------------------------------------------------------------

    /// <summary>What one broken rule costs; an earning of this much or less cannot pay and fails the level.</summary>
    public const int Fine = 20;

    /// <summary>What one coin adds to the earning.</summary>
    public const int CoinValue = 10;

    /// <summary>A yield zone is kept below this speed, km/h.</summary>
    public const float YieldSpeedKmh = 20f;

    /// <summary>A speed-limit zone is kept above this speed, km/h.</summary>
    public const float SpeedLimitKmh = 40f;

    /// <summary>A zone is judged only while the vehicle faces less than this far from the zone's direction, degrees.</summary>
    public const float DirectionLimit = 90f;

    /// <summary>
    /// One crash often reaches us as several contacts with the same or a neighbouring traffic car; a
    /// contact this soon after the last fined one is the same crash and costs nothing more, game seconds.
    /// </summary>
    public const float CrashWindowSeconds = 0.5f;

    /// <summary>Delay before the fine label slides away, and before a failed level ends, unscaled seconds.</summary>
    public const float FineShowSeconds = 3f;

    /// <summary>Delay between leaving the mission area and the countdown, unscaled seconds.</summary>
    public const float BoundaryWarningSeconds = 3f;

    /// <summary>Delay between the last coin and the level's end, scaled seconds (it waits while paused).</summary>
    public const float CoinsCompleteSeconds = 2f;

    /// <summary>Delay between falling into water and the level's end, unscaled seconds.</summary>
    public const float WaterSeconds = 2f;

    /// <summary>Length of a panel or fine-label slide, seconds.</summary>
    public const float SlideSeconds = 1f;

    /// <summary>Start delay the examiner's lines are typed with.</summary>
    public const float TypeDelay = 0.1f;

    public const float MessageFontSize = 50f;
    public const float BoundaryFontSize = 35f;

    /// <summary>Where the fine label slides away to.</summary>
    public static readonly Vector3 FineGone = new(-2000f, 0f, 0f);

    static readonly EngineLocal<PlayerDetectorController> s_instance = new();

    /// <summary>The live examiner: the one on the vehicle placed in the world (templates are never created).</summary>
    // The object is asked too: destroying an object does not yet mark every one of its behaviours destroyed.
    public static PlayerDetectorController? instance => s_instance.Value is { IsDestroyed: false, Object.IsDestroyed: false } d ? d : null;

    // ---- state -------------------------------------------------------------------------------------

    /// <summary>Coins taken in this level.</summary>
    public int coinCounter;

    /// <summary>The boundary zone last left; switched back on when an entrance zone is entered.</summary>
    public SceneObject? boundaryCollider;

    /// <summary>Handle of the fine label's last slide-out, cancelled before the next one; 0 before the first.</summary>
    public int id;

    /// <summary>
    /// The object carrying the vehicle's network view in the contest, looked up again at each call;
    /// null outside it (no vehicle carries one there).
    /// </summary>
    public SceneObject? view => Contest.For(Engine).ViewOf(Object);

    /// <summary>Replaces the speedometer reading, km/h; for tests that need exact speeds.</summary>
    internal Func<float>? speedReading;

    VehicleController? _vehicle;
    Action? _moveChalanPrice, _startCountDown, _gameFailed, _gameComplete;

    protected override void OnCreated()
    {
        s_instance.Value = this;
        _vehicle = GetBehaviour<VehicleController>();
        _moveChalanPrice = MoveChalanPrice;
        _startCountDown = StartCountDownInstructions;
        _gameFailed = GameFailed;
        _gameComplete = GameComplete;
        TakeRemoteCalls();
    }

    protected override void OnSceneStart() => coinCounter = 0;

    protected override void OnTriggerEnter(Collider other) => Entered(other);

    protected override void OnTriggerExit(Collider other) => Left(other);

    protected override void OnCollisionEnter(Collision collision)
    {
        Touched(collision.Other);
        Bumped(collision);
    }

    // ---- callbacks ---------------------------------------------------------------------------------

    /// <summary>The vehicle entered the trigger of <paramref name="zone"/>.</summary>
    internal void Entered(Collider zone)
    {
        var o = zone.Object;
        // Pickups are taken by every copy of a vehicle: they pass before the ownership gate.
        switch (o.Tag)
        {
            case CoinTag:
                TakeCoin(o);
                return;
            case GasTag:
                TakeGas(o);
                return;
        }
        if (!OwnershipAllows() || JudgeRule(zone, ZoneCrossing.Entering))
            return;
        switch (o.Tag)
        {
            case EntranceTag:
                BackInMissionArea();
                break;
            case WaterTag:
                FellIntoWater();
                break;
        }
    }

    /// <summary>The vehicle left the trigger of <paramref name="zone"/>.</summary>
    internal void Left(Collider zone)
    {
        if (!OwnershipAllows() || JudgeRule(zone, ZoneCrossing.Leaving))
            return;
        if (zone.Object.Tag == BoundaryTag)
            LeftMissionArea(zone);
    }

    // ---- ends of the level -------------------------------------------------------------------------

    public void GameFailed()
    {
        if (UIManager.instance is { } ui)
            ui.gameOver = true;
    }

    public void GameComplete()
    {
        if (UIManager.instance is { } ui)
            ui.endPosition = true;
    }

    /// <summary>Makes the on-screen controls stop catching touches.</summary>
    public void GameOverFun() => StopTouches();

    // ---- the contest -------------------------------------------------------------------------------

    /// <summary>In the contest only the player who owns a vehicle judges it; outside it every callback proceeds.</summary>
    bool OwnershipAllows() => view is not { } v || Contest.For(Engine).IsMine(v);

    /// <summary>Sends <paramref name="remoteCall"/> to every player of the room through <see cref="view"/>; nothing outside the contest.</summary>
    void CallEveryPlayer(string remoteCall)
    {
        if (view is { } v)
            Contest.For(Engine).CallEveryPlayer(v, remoteCall, RemoteCall.Argument);
    }

    // ---- helpers -----------------------------------------------------------------------------------

    /// <summary>
    /// The unsigned angle between two directions, 0..180 degrees, to a ten-thousandth of a degree: a
    /// placement turned exactly 90° or 5° reads exactly that, whatever the rounding of its rotation.
    /// </summary>
    public static float AngleDegrees(Vector3 a, Vector3 b)
    {
        double ax = a.X, ay = a.Y, az = a.Z, bx = b.X, by = b.Y, bz = b.Z;
        double dot = ax * bx + ay * by + az * bz;
        double cx = ay * bz - az * by, cy = az * bx - ax * bz, cz = ax * by - ay * bx;
        double cross = Math.Sqrt(cx * cx + cy * cy + cz * cz);
        if (cross == 0 && dot == 0)
            return 0f;
        return (float)Math.Round(Math.Atan2(cross, dot) * (180.0 / Math.PI), 4);
    }

    float SpeedKmh() => speedReading?.Invoke() ?? _vehicle?.SpeedKmh ?? 0f;

    /// <summary>Makes the on-screen controls let touches through, so they stop reacting at the end of a level.</summary>
    internal static void StopTouches()
    {
        if (UIManager.instance?.controls?.GetBehaviour<UiCanvasGroup>() is { } group)
            group.BlocksTouches = false;
    }

    /// <summary>The panel slide: to <paramref name="to"/> in 1 s, elastic ease-out, on real time.</summary>
    internal static Tween? Slide(SceneObject? panel, Vector3 to)
    {
        if (panel?.Rect is null)
            return null;
        return panel.Engine.Tweens.MoveAnchored(panel, to, SlideSeconds).SetEase(Ease.OutElastic).SetUnscaled();
    }

    /// <summary>The instruction line's text, where the examiner sets colour and size.</summary>
    internal static UiText? InstructionText()
    {
        var typing = DialogueandTutorialManagers.instance?.instructionsText;
        return typing?.textComp ?? typing?.GetBehaviour<UiText>();
    }

    static void Style(Rgba colour, float size)
    {
        if (InstructionText() is not { } text)
            return;
        text.Color = colour;
        text.FontSize = size;
    }

    static void Type(string message) => DialogueandTutorialManagers.instance?.instructionsText?.Typer(message, TypeDelay);

    void Record(ExamEntryKind kind, string message) => ExamLog.instance?.Record(kind, message, Transform.Position);

}
