/*
 * Plays two networked engines against each other through one hub in the same process. Room
 * connects both players, then a test instantiates an object on one side and looks up its copy on
 * the other by view id. Nothing crosses by itself: Frames steps each engine and polls its network,
 * and the hub holds messages back for its Delay. Objects belong to whichever engine is current, so
 * a test makes the right one current before it instantiates.
 */
using DrivingSchool.Platform.Network;

namespace DrivingSchool.Platform.Tests.Network;

/// <summary>Two engines in one room of the in-process hub: joining, remote calls, ownership, dropped links and poses.</summary>
public sealed class RoomHubTests : IDisposable
{
    const double Frame = 1.0 / 60.0;
    const string BoxPath = "Test/Box";

    /// <summary>
    /// The fixed seed makes the hub's random draws repeat from run to run.
    /// </summary>
    readonly InProcessRoomHub _hub = new(seed: 7);
    /// <summary>
    /// Filled by Player in the order of creation, which is also the order in which Frames steps the
    /// engines and Dispose releases them.
    /// </summary>
    readonly List<(GameEngine Engine, InProcessNetwork Net)> _players = [];

    (GameEngine Engine, InProcessNetwork Net) Player()
    {
        var engine = new GameEngine();
        // Must come before the template is built, so that it is made in this player's engine and
        // not in the previous one's.
        engine.MakeCurrent();
        var template = new SceneObject("Box");
        // Inactive, so the template serves as a pattern and does not take part in the scene
        // itself.
        template.SetActive(false);
        var body = template.AddBehaviour<RigidBody>();
        body.UseGravity = false;
        template.AddBehaviour<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.2f);
        template.AddBehaviour<NetworkView>();
        template.AddBehaviour<NetworkPose>();
        var net = new InProcessNetwork(_hub, engine);
        // Both players register the box under the same path, so an object that one of them
        // instantiates by path can be built on the other side too.
        net.Prefabs.Register(BoxPath, () => template);
        _players.Add((engine, net));
        return (engine, net);
    }

    /// <summary>One frame of every engine, each followed by its poll, as the game's frame does.</summary>
    void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            foreach (var (engine, net) in _players)
            {
                engine.Step(Frame);
                // Polling can build and destroy remote objects, which needs this engine to be
                // current. Afterwards the last player's engine stays current.
                engine.MakeCurrent();
                net.Poll();
            }
        }
    }

    /// <summary>Both players in one room, the first one's creating it.</summary>
    ((GameEngine Engine, InProcessNetwork Net) A, (GameEngine Engine, InProcessNetwork Net) B) Room(double delay = 0)
    {
        _hub.Delay = delay;
        var a = Player();
        var b = Player();
        foreach (var (_, net) in _players)
        {
            // These handlers chain the joining: the lobby leads to a random join, and a failed
            // join to a new room. The first player finds no room and creates one; the second finds
            // that one.
            net.LobbyJoined += net.JoinRandomRoom;
            net.JoinRandomFailed += _ => net.CreateRoom();
        }
        a.Net.Connect();
        // Allows three delayed exchanges and a few frames more: a delay of 0.1 s is 6 frames, so 6
        // × 3 + 3 = 21 frames; without delay it is 3.
        Frames(1 + (int)(delay * 60) * 3 + 2);
        // The first player must be in before the second connects, or both could fail the random
        // join and create separate rooms.
        Assert.True(a.Net.InRoom);
        b.Net.Connect();
        Frames(1 + (int)(delay * 60) * 3 + 2);
        Assert.True(b.Net.InRoom);
        return (a, b);
    }

    /// <summary>
    /// Null when the engine holds no live view with that id. Destroyed objects are filtered out, so
    /// the tests can take null to mean gone.
    /// </summary>
    static NetworkView? CopyOf(GameEngine engine, int viewId) =>
        engine.FindBehaviours<NetworkView>().FirstOrDefault(v => v.ViewId == viewId && !v.Object.IsDestroyed);

    [Fact]
    public void The_first_player_creates_a_room_the_second_joins_it_and_both_count_two()
    {
        var (a, b) = Room();

        Assert.Equal(a.Net.RoomName, b.Net.RoomName);
        // A single name shows that the second player joined and did not create a room as well.
        Assert.Equal([a.Net.RoomName!], _hub.RoomNames);
        Assert.Equal((2, 2), (a.Net.PlayerCount, b.Net.PlayerCount));
        Assert.Equal(ClientState.InRoom, b.Net.State);
    }

    [Fact]
    public void A_call_runs_at_once_for_its_sender_and_in_order_for_the_others_when_delivered()
    {
        var (a, b) = Room(delay: 0.1);
        // Room ends with the second player's engine current, so the first one's has to be chosen
        // again before instantiating.
        a.Engine.MakeCurrent();
        var view = a.Net.Instantiate(BoxPath, Vector3.Zero, Quaternion.Identity)!;
        Frames(10);
        var copy = CopyOf(b.Engine, view.ViewId)!;
        var heardA = new List<int>();
        var heardB = new List<int>();
        view.Register("Ping", heardA.Add);
        copy.Register("Ping", heardB.Add);

        Assert.True(view.Call("Ping", 1));
        Assert.True(view.Call("Ping", 2));
        // The sender's handler has run inside Call, before any frame.
        Assert.Equal([1, 2], heardA);
        Assert.Empty(heardB);
        // Four frames are about 0.067 s, short of the 0.1 s delay; the next four bring it to 0.133
        // s, and both calls have arrived in order.
        Frames(4);
        Assert.Empty(heardB);
        Frames(4);
        Assert.Equal([1, 2], heardB);
    }

    [Fact]
    public void Only_the_owner_may_destroy_an_object_or_call_through_it()
    {
        var (a, b) = Room();
        a.Engine.MakeCurrent();
        var view = a.Net.Instantiate(BoxPath, Vector3.Zero, Quaternion.Identity)!;
        Frames(2);
        var copy = CopyOf(b.Engine, view.ViewId)!;
        int heard = 0;
        view.Register("Ping", _ => heard++);

        Assert.True(view.IsMine);
        Assert.False(copy.IsMine);
        // The refusal shows at once in the result. The frames that follow give a message sent in
        // spite of it time to arrive before the counter and the copy are checked.
        Assert.False(b.Net.Destroy(copy));
        Assert.False(copy.Call("Ping", 0));
        Frames(2);
        Assert.Equal(0, heard);
        Assert.NotNull(CopyOf(b.Engine, view.ViewId));

        Assert.True(a.Net.Destroy(view));
        Frames(2);
        Assert.Null(CopyOf(b.Engine, view.ViewId));
    }

    [Fact]
    public void A_dropped_player_s_objects_disappear_for_the_others_and_the_late_joiner_sees_what_the_room_holds()
    {
        var (a, b) = Room(delay: 0.05);
        a.Engine.MakeCurrent();
        var view = a.Net.Instantiate(BoxPath, new Vector3(3, 0, 4), Quaternion.Identity)!;
        // The 0.05 s delay is 3 frames, so 6 are enough for the object to appear, and later for
        // the drop to be noticed.
        Frames(6);
        Assert.Equal(new Vector3(3, 0, 4), CopyOf(b.Engine, view.ViewId)!.Transform.Position);
        string? lost = null;
        a.Net.ConnectionLost += reason => lost = reason;

        // The dropped side hears the given reason and ends in ConnectionLost, while the other side
        // loses the copy and counts one player.
        a.Net.Drop("cable pulled");
        Frames(6);

        Assert.Equal("cable pulled", lost);
        Assert.Equal(ClientState.ConnectionLost, a.Net.State);
        Assert.Null(CopyOf(b.Engine, view.ViewId));
        Assert.Equal(1, b.Net.PlayerCount);
    }

    /// <summary>Drives its kinematic body round a circle about the origin at a steady speed.</summary>
    sealed class Circling : Behaviour
    {
        public const float Radius = 30f, Speed = 12f;

        /// <summary>
        /// Aims the velocity along the tangent anew at each fixed step: at (30, 0, 0) it points to
        /// +Z, so the angle grows. Straight steps drift slightly outward, which the 0.3 m slack on
        /// the radius leaves room for.
        /// </summary>
        protected override void OnFixedStep()
        {
            var body = GetBehaviour<RigidBody>()!;
            var p = Transform.Position;
            var tangent = Vector3.Normalize(new Vector3(-p.Z, 0, p.X));
            body.Velocity = tangent * Speed;
        }
    }

    /// <summary>
    /// The rows give the delay in seconds and the share of poses lost: a perfect link, then one in
    /// twenty and one in five lost.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.1, 0.05)]
    [InlineData(0.1, 0.2)]
    public void A_remote_copy_moves_smoothly_behind_its_owner_as_a_kinematic_body(double delay, double loss)
    {
        var (a, b) = Room(delay);
        _hub.PoseLoss = loss;
        a.Engine.MakeCurrent();
        var view = a.Net.Instantiate(BoxPath, new Vector3(Circling.Radius, 0, 0), Quaternion.Identity)!;
        view.GetBehaviour<RigidBody>()!.IsKinematic = true;
        view.Object.AddBehaviour<Circling>();
        // One second of running in, so that the copy exists and has settled into its motion before
        // anything is measured.
        Frames(60);
        var copy = CopyOf(b.Engine, view.ViewId)!;
        // The test makes just the owner's body kinematic, so the copy's must have become so on its
        // own side.
        Assert.True(copy.GetBehaviour<RigidBody>()!.IsKinematic);

        static float Around(Vector3 p) => MathF.Atan2(p.Z, p.X);
        // 12 m/s at 60 frames a second is 0.2 m a frame.
        float expectedStep = Circling.Speed * (float)Frame;
        var last = copy.Transform.Position;
        float worstBack = 0f, worstStepError = 0f, worstLag = 0f;
        for (int i = 0; i < 240; i++)
        {
            Frames(1);
            var now = copy.Transform.Position;
            // Progress round the circle, in metres along it: never backwards, and at the owner's pace.
            float turned = Around(now) - Around(last);
            // Atan2 jumps from π to -π. A step across that seam reads as about -6.276 and becomes
            // 0.007 radians again, which is 0.2 m at this radius.
            if (turned > MathF.PI) turned -= 2 * MathF.PI;
            if (turned < -MathF.PI) turned += 2 * MathF.PI;
            float along = turned * Circling.Radius;
            worstBack = Math.Max(worstBack, -along);
            worstStepError = Math.Max(worstStepError, Math.Abs(along - expectedStep));
            float behind = Around(view.Transform.Position) - Around(now);
            // A copy ahead of its owner would wrap to nearly a full circle, about 188 m, and so
            // fail the lag limit.
            if (behind < 0) behind += 2 * MathF.PI;
            worstLag = Math.Max(worstLag, behind * Circling.Radius);
            Assert.InRange(now.Length(), Circling.Radius - 0.3f, Circling.Radius + 0.3f);
            last = now;
        }

        Assert.InRange(worstBack, 0f, 0.01f);
        // A frame's step stays within a tenth of the owner's: no bursts where samples were lost.
        Assert.InRange(worstStepError, 0f, expectedStep * 0.1f);
        // Behind by the delay and the interpolation's two and a half samples, and a frame or two more.
        Assert.InRange(worstLag, 0f, Circling.Speed * (float)(delay + NetworkPose.InterpolationDelay + 0.1));
    }

    [Fact]
    public void The_stand_in_for_no_service_keeps_nothing_that_engines_building_at_once_would_share()
    {
        var none = new NoNetwork();
        // Registering is accepted without an error but leaves no entry, so engines that share this
        // object cannot see each other's prefabs.
        none.Prefabs.Register(BoxPath, () => null);

        Assert.False(none.Prefabs.Has(BoxPath));
        none.Connect();
        Assert.Equal(ClientState.Disconnected, none.State);
    }

    /// <summary>
    /// xUnit calls this after each test, failed ones included, so the engines are released even
    /// when an assert ends the test early.
    /// </summary>
    public void Dispose()
    {
        foreach (var (engine, _) in _players)
            engine.Dispose();
    }
}
