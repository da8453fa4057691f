using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.multiplayer;
using DrivingSchool.Platform.Network;

namespace DrivingSchool.Game.gameplay;

// "Multi": the contacts that end a contest, and the remote calls that tell every machine how its own
// attempt ends. A handler runs on this machine's copy of the vehicle that sent it; its delays are tied
// to the HUD, not to the copy, because a copy goes when its player leaves the room.
public sealed partial class PlayerDetectorController
{
    /// <summary>The tag every player's vehicle carries.</summary>
    public const string PlayerTag = "Player";

    public const string WinMessage = "You Win.";
    public const string FailBuddyMessage = "You Fail Buddy.";
    public const string LossMessage = "You Loss.";

    /// <summary>Delay between a contest's end on this machine and the attempt's end, unscaled seconds.</summary>
    public const float ContestEndSeconds = 3f;

    void TakeRemoteCalls()
    {
        if (GetBehaviourInParents<NetworkView>() is not { } networkView)
            return;
        networkView.Register(RemoteCall.CheckWhoWinsOnWater, CheckWhoWinsOnWater);
        networkView.Register(RemoteCall.CheckWhoWinsOnChalan, CheckWhoWinsOnChalan);
        networkView.Register(RemoteCall.CheckWhoWinsOnTraffic, CheckWhoWinsOnTraffic);
    }

    /// <summary>
    /// The owned vehicle touched another vehicle in the contest: a traffic car loses it for its driver
    /// and wins it for the others; another player's vehicle loses it for both, each on its own machine.
    /// True when the contact was one of these.
    /// </summary>
    bool ContestContact(Collider other)
    {
        if (view is not { } networkView)
            return false;
        string? tag = other.AttachedBody?.Object.Tag ?? other.Object.Tag;
        if (other.Object.Tag == TrafficCarTag)
            tag = TrafficCarTag;
        if (tag is not (TrafficCarTag or PlayerTag))
            return false;
        // A crash reaches us as several contacts, and a decided contest takes no other ending.
        if (!ContestEnd.Decide())
            return true;
        Engine.Log.Info($"contest: the car touched {(tag == TrafficCarTag ? "a traffic car" : "another player's car")} ({other.Object.Name})");
        StopTouches();
        if (tag == TrafficCarTag)
        {
            Contest.For(Engine).CallEveryPlayer(networkView, RemoteCall.CheckWhoWinsOnTraffic, RemoteCall.Argument);
            return true;
        }
        Slide(UIManager.instance?.gameFailed, Vector3.Zero);
        AfterContest(_gameFailed!);
        Style(ViolationColour, MessageFontSize);
        Type(LossMessage);
        return true;
    }

    /// <summary>A player fell into water: it loses there (its own 2 s failure comes first) and wins everywhere else.</summary>
    public void CheckWhoWinsOnWater(int argument)
    {
        if (!FirstEnding())
            return;
        Slide(UIManager.instance?.gameComplete, Vector3.Zero);
        AfterContest(_gameComplete!);
    }

    /// <summary>A player could not pay a fine: it loses there (its own failure is due at the same time) and wins everywhere else.</summary>
    public void CheckWhoWinsOnChalan(int argument)
    {
        if (!FirstEnding())
            return;
        StopTouches();
        Slide(UIManager.instance?.gameComplete, Vector3.Zero);
        AfterContest(_gameComplete!);
    }

    /// <summary>A player hit a traffic car: the driver who hit it loses, every other player wins.</summary>
    public void CheckWhoWinsOnTraffic(int argument)
    {
        if (!FirstEnding())
            return;
        StopTouches();
        Style(ViolationColour, MessageFontSize);
        var ui = UIManager.instance;
        if (OwnershipAllows())
        {
            Type(FailBuddyMessage);
            Slide(ui?.gameFailed, Vector3.Zero);
            AfterContest(_gameFailed!);
            return;
        }
        Type(WinMessage);
        Slide(ui?.gameComplete, Vector3.Zero);
        AfterContest(_gameComplete!);
    }

    /// <summary>
    /// Whether a call that reached this copy still decides the attempt here: always for this player's
    /// own call (its ending was decided when it was sent), for another player's only while nothing has.
    /// </summary>
    bool FirstEnding() => OwnershipAllows() || ContestEnd.Decide();

    /// <summary>For an ending of the owner's own in the contest: whether it still decides the attempt; always outside the contest.</summary>
    bool OwnEnding() => view is null || ContestEnd.Decide();

    void AfterContest(Action end) =>
        Engine.Tweens.DelayedCall(ContestEndSeconds, end).SetUnscaled().TieTo(UIManager.instance?.Object ?? Object);
}
