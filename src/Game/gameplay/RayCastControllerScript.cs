using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.multiplayer;
using DrivingSchool.Platform.Network;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// The parking check: every frame it looks straight down from its place on the vehicle. Over a bay
/// tagged "Parking" and facing the bay's way, it fills the HUD's parking ring a little; when the ring
/// is full the level is complete. Over a "No Parking" bay it warns once; over anything else it empties
/// and hides the ring. Only the ground and the bays on it count: other triggers (rule zones, the
/// mission area round the whole map) are volumes the ray passes through. In "Multi" every copy of
/// every car looks, but only the copy this machine's player owns moves this machine's ring.
/// </summary>
public sealed class RayCastControllerScript : Behaviour
{
    public const string ParkingTag = "Parking";
    public const string NoParkingTag = "No Parking";
    public const string NoParkingMessage = "That's No-Parking Sign. Let's Look for a valid Parking.";

    /// <summary>What the exam report calls a completed bay.</summary>
    public const string ParkedEntry = "Parked";

    /// <summary>How far down the ray looks, units.</summary>
    public const float RayLength = 2f;

    /// <summary>The vehicle must face the bay's way closer than this, degrees.</summary>
    public const float AlignLimit = 5f;

    /// <summary>
    /// What an aligned second adds to the ring, in game time, so parking takes as long at any frame
    /// rate: about 5.6 s from empty (0.003 a frame at 60 frames per second).
    /// </summary>
    public const float FillPerSecond = 0.18f;

    /// <summary>Delay between a completed bay and the level's end, unscaled seconds.</summary>
    public const float CompleteSeconds = 3f;

    public const float WarningFontSize = 35f;

    /// <summary>Name of the child object the check sits on (see <see cref="AttachTo"/>).</summary>
    public const string ObjectName = "Parking Ray";

    /// <summary>The alignment measured in the last frame over a bay, degrees.</summary>
    public float angle;

    /// <summary>Shows the driver what this check sees (the bay's outline and the ring's colour); handed over by <see cref="AttachTo"/>.</summary>
    public ParkingGuide? guide;

    /// <summary>The object carrying the vehicle's network view in the contest (the vehicle or a parent); null outside it.</summary>
    public SceneObject? view => Contest.For(Engine).ViewOf(Object);

    RigidBody? _body;
    readonly List<RayHit> _hits = [];
    Action? _missionComplete, _missionFaied;

    /// <summary>
    /// Puts the check on a new child of <paramref name="vehicle"/> at the middle of its chassis box
    /// (the box collider on its root), no higher than the ray can reach the ground from.
    /// </summary>
    public static RayCastControllerScript AttachTo(SceneObject vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        var child = new SceneObject(ObjectName, vehicle);
        float height = 0.5f;
        if (vehicle.GetBehaviour<BoxCollider>() is { } chassis)
            height = chassis.Center.Y;
        // A bay's trigger stands a little above the ground; leave the ray room to reach it.
        child.Transform.LocalPosition = new Vector3(0f, Math.Clamp(height, 0.2f, RayLength - 0.5f), 0f);
        var check = child.AddBehaviour<RayCastControllerScript>();
        check.guide = child.AddBehaviour<ParkingGuide>();
        return check;
    }

    protected override void OnCreated()
    {
        _body = GetBehaviourInParents<RigidBody>();
        _missionComplete = MissionComplete;
        _missionFaied = MissionFaied;
        GetBehaviourInParents<NetworkView>()?.Register(RemoteCall.CheckWhoWins, CheckWhoWins);
    }

    protected override void OnFrame()
    {
        if (!GroundUnder(out var hit))
            return;
        var under = hit.Object;
        if (under.Tag == ParkingTag)
            angle = PlayerDetectorController.AngleDegrees(under.Transform.Forward, Transform.Forward);
        // This machine's bar and warnings are its own player's: another player's copy, wherever it
        // drives, would empty the bar every frame and no one here could ever park.
        if (view is { } networkView && !Contest.For(Engine).IsMine(networkView))
            return;
        var bar = UIManager.instance?.parkignImage;
        if (under.Tag == ParkingTag)
        {
            guide?.Show(under, angle);
            if (angle < AlignLimit && bar != null)
            {
                bar.Object.SetActive(true);
                bar.FillAmount += FillPerSecond * Engine.Time.DeltaTime;
                // The ring clamps at 1: the step that passes it reads exactly 1.
                if (bar.FillAmount == 1f)
                    Parked(hit.Collider, bar);
            }
            return;
        }
        guide?.Show(null, angle);
        if (bar != null)
        {
            bar.Object.SetActive(false);
            bar.FillAmount = 0f;
        }
        if (under.Tag == NoParkingTag)
            NoParking(hit.Collider);
    }

    /// <summary>The nearest solid or bay under the check within <see cref="RayLength"/>, the vehicle itself left out.</summary>
    bool GroundUnder(out RayHit ground)
    {
        _hits.Clear();
        Engine.Physics.RaycastAll(Transform.Position, -Axes.Up, RayLength, _hits, hitTriggers: true, ignoreBody: _body);
        for (int i = 0; i < _hits.Count; i++)
        {
            var hit = _hits[i];
            if (!hit.Collider.IsTrigger || hit.Object.Tag is ParkingTag or NoParkingTag)
            {
                ground = hit;
                _hits.Clear();
                return true;
            }
        }
        _hits.Clear();
        ground = default;
        return false;
    }

    void NoParking(Collider bay)
    {
        if (PlayerDetectorController.AngleDegrees(bay.Object.Transform.Forward, Transform.Forward) >= AlignLimit)
            return;
        bay.Enabled = false;
        if (PlayerDetectorController.InstructionText() is { } text)
        {
            text.Color = Rgba.Red;
            text.FontSize = WarningFontSize;
        }
        DialogueandTutorialManagers.instance?.instructionsText?.Typer(NoParkingMessage, PlayerDetectorController.TypeDelay);
        ExamLog.instance?.Record(ExamEntryKind.Warning, NoParkingMessage, Transform.Position);
    }

    void Parked(Collider bay, UiImage bar)
    {
        var ui = UIManager.instance;
        if (view is { } networkView)
        {
            // Only the owner's copy fills the bar (see OnFrame), so the machine that tells the room a
            // vehicle parked is the one that owns it, as a server that trusts no client requires.
            if (!ContestEnd.Decide())
                return;
            Contest.For(Engine).CallEveryPlayer(networkView, RemoteCall.CheckWhoWins, RemoteCall.Argument);
            PlayerDetectorController.StopTouches();
            bay.Enabled = false;
            guide?.Parked(bay.Object);
            bar.Object.SetActive(false);
            bar.FillAmount = 0f;
            ExamLog.instance?.Record(ExamEntryKind.Pass, ParkedEntry, Transform.Position);
            return;
        }
        PlayerDetectorController.StopTouches();
        bay.Enabled = false;
        guide?.Parked(bay.Object);
        bar.Object.SetActive(false);
        bar.FillAmount = 0f;
        ExamLog.instance?.Record(ExamEntryKind.Pass, ParkedEntry, Transform.Position);
        PlayerDetectorController.Slide(ui?.gameComplete, Vector3.Zero);
        Engine.Tweens.DelayedCall(CompleteSeconds, _missionComplete!).SetUnscaled().TieTo(Object);
    }

    /// <summary>
    /// A player parked first: that player wins, every other player loses. Runs on this machine's copy
    /// of the vehicle that parked; the delay is tied to the HUD, which outlives a copy whose player leaves.
    /// </summary>
    public void CheckWhoWins(int argument)
    {
        bool mine = view is not { } networkView || Contest.For(Engine).IsMine(networkView);
        // Another player's call decides here only while nothing else has.
        if (!mine && !ContestEnd.Decide())
            return;
        var ui = UIManager.instance;
        if (ui?.parkignImage is { } bar)
        {
            bar.Object.SetActive(false);
            bar.FillAmount = 0f;
        }
        var anchor = ui?.Object ?? Object;
        if (mine)
        {
            PlayerDetectorController.Slide(ui?.gameComplete, Vector3.Zero);
            Engine.Tweens.DelayedCall(CompleteSeconds, _missionComplete!).SetUnscaled().TieTo(anchor);
            return;
        }
        PlayerDetectorController.StopTouches();
        PlayerDetectorController.Slide(ui?.gameFailed, Vector3.Zero);
        Engine.Tweens.DelayedCall(CompleteSeconds, _missionFaied!).SetUnscaled().TieTo(anchor);
    }

    /// <summary>The level's goal is reached; the on-screen controls stop catching touches.</summary>
    public void MissionComplete()
    {
        if (UIManager.instance is { } ui)
            ui.endPosition = true;
        PlayerDetectorController.StopTouches();
    }

    /// <summary>The contest is lost.</summary>
    public void MissionFaied()
    {
        if (UIManager.instance is { } ui)
            ui.gameOver = true;
    }
}
