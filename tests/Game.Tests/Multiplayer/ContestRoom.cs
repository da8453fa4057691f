using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.multiplayer;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Network;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Multiplayer;

/// <summary>
/// Two headless games in "Multi" sharing one in-process room: each has opened "Game Play", joined the
/// room through its join flow (the first creates it), entered a name and spawned its car, and sees the
/// other's car. Frames run both games in turn.
/// </summary>
public sealed class ContestRoom : IDisposable
{
    public const string NameA = "Ann", NameB = "Ben";

    public ContestRoom(double delay = 0.05)
    {
        Hub = new InProcessRoomHub { Delay = delay };
        A = new Machine(this, seed: 1);
        B = new Machine(this, seed: 2);
        A.Game.Open(SceneNames.GamePlay);
        Until(() => A.Network.InRoom, 2);
        B.Game.Open(SceneNames.GamePlay);
        Until(() => B.Network.InRoom, 2);
        A.Join.SetPlayerName(NameA);
        B.Join.SetPlayerName(NameB);
        Until(() => A.CopyOf(B) != null && B.CopyOf(A) != null, 2);
        Assert.NotNull(A.CopyOf(B));
        Assert.NotNull(B.CopyOf(A));
    }

    public InProcessRoomHub Hub { get; }
    public Machine A { get; }
    public Machine B { get; }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            A.Step();
            B.Step();
        }
    }

    /// <summary>Runs both games until <paramref name="done"/> holds, at most <paramref name="limit"/> seconds; the seconds it took, or null.</summary>
    public double? Until(Func<bool> done, double limit)
    {
        for (int i = 0; i <= (int)(limit * 60); i++)
        {
            if (done())
                return i * TestGame.Frame;
            Frames(1);
        }
        return null;
    }

    /// <summary>Runs both games until both have written their outcome, at most <paramref name="limit"/> seconds; (A's, B's), null for none.</summary>
    public (string? A, string? B) Outcomes(double limit = 6)
    {
        Until(() => A.Outcome != null && B.Outcome != null, limit);
        return (A.Outcome, B.Outcome);
    }

    public void Dispose()
    {
        A.Game.Dispose();
        B.Game.Dispose();
    }

    /// <summary>One player's game.</summary>
    public sealed class Machine
    {
        readonly ContestRoom _room;

        public Machine(ContestRoom room, int seed)
        {
            _room = room;
            Game = new TestGame(seed: seed);
            Network = new InProcessNetwork(room.Hub, Game.Engine);
            MultiplayerService.Install(Game.Engine, Network);
            var prefs = Game.Prefs;
            prefs.WriteText(PrefKeys.Mode, PrefValues.Multi);
            prefs.WriteText(PrefKeys.Vehicle, PrefValues.CarCategory);
            prefs.WriteInt(PrefKeys.Car, 1);
        }

        public TestGame Game { get; }
        public InProcessNetwork Network { get; }

        /// <summary>The join flow; this game's engine is made the current one, as it is while its frame runs.</summary>
        public MultiplayerJoin Join => Current().FindBehaviour<MultiplayerJoin>()!;

        /// <summary>This player's own car.</summary>
        public NetworkView Own => Views().Single(v => v.IsMine);

        /// <summary>This machine's copy of <paramref name="other"/>'s car; null while it has none.</summary>
        public NetworkView? CopyOf(Machine other) =>
            Views().FirstOrDefault(v => !v.IsMine && v.OwnerId == other.Network.LocalPlayerId);

        /// <summary>The examiner on <paramref name="car"/>; this game's engine is made the current one, as it is while its frame runs.</summary>
        public PlayerDetectorController Detector(NetworkView car)
        {
            Current();
            return car.GetBehaviour<PlayerDetectorController>()!;
        }

        public GameEngine Current()
        {
            Game.Engine.MakeCurrent();
            return Game.Engine;
        }

        /// <summary>The outcome written once the attempt has ended here; null before.</summary>
        public string? Outcome => Game.Engine.Scenes.Active?.Name == SceneNames.GameOver ? Game.Prefs.ReadText(PrefKeys.GameOver) : null;

        public void Step()
        {
            Game.Engine.Step(TestGame.Frame);
        }

        IEnumerable<NetworkView> Views() =>
            Game.Engine.FindBehaviours<NetworkView>().Where(v => v.ViewId != 0 && !v.Object.IsDestroyed && v.Object.ActiveInHierarchy);
    }

    /// <summary>A trigger tagged <paramref name="tag"/> on <paramref name="machine"/>, away from everything.</summary>
    public static Collider Trigger(Machine machine, string tag)
    {
        machine.Game.Engine.MakeCurrent();
        var zone = new SceneObject(tag) { Tag = tag };
        zone.Transform.Position = new System.Numerics.Vector3(0, -500, 0);
        var box = zone.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        return box;
    }

    public static VehicleController Vehicle(NetworkView car) => car.GetBehaviour<VehicleController>()!;
}
