using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.scenes.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Traffic;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Gameplay;

/// <summary>
/// A flat ground with the gameplay HUD, the narrator's instruction line, an exam log, a camera rig and
/// a player vehicle carrying the examiner and the parking check. The vehicle's body is kinematic and
/// weightless, so tests place it where they want: zones are trigger boxes the tests put down, and
/// driving through one is a move into it and a move back out, each judged by the physics.
/// </summary>
public sealed class ExamTestScene : IDisposable
{
    public const string SceneName = "Exam Fixture";

    /// <summary>Where the vehicle waits between zones, away from all of them.</summary>
    public static readonly Vector3 Home = new(0, 0, 0);

    /// <summary>Height of the parking check above the vehicle's root.</summary>
    public const float RayHeight = 0.9f;

    int _zones;

    /// <param name="coins">Coins under the first child of the game set-up's coins-and-gas holder.</param>
    public ExamTestScene(int coins = 0)
    {
        // No mode: the narrator types no opening over the examiner's lines, the countdown never ends the level.
        Game = new TestGame();
        Game.Engine.Scenes.Register(SceneName, _ =>
        {
            Hud = HudBuilder.Build(Game.Engine);
            var narrator = new SceneObject("Narrator").AddBehaviour<DialogueandTutorialManagers>();
            narrator.instructionsText = Hud.InstructionsText;
            Log = new SceneObject("Exam Log").AddBehaviour<ExamLog>();

            var ground = new SceneObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddBehaviour<BoxCollider>().Size = new Vector3(2000, 1, 2000);

            var holder = new SceneObject("CoinsAndGas");
            var coinGroup = new SceneObject("Coins", holder);
            for (int i = 0; i < coins; i++)
                Coins.Add(Trigger(PlayerDetectorController.CoinTag, new Vector3(-40 - 10 * i, 0, 40), 0f, new Vector3(1, 1, 1), coinGroup));
            var manager = new SceneObject("GameManager").AddBehaviour<GameManager>();
            manager.coinsandGasHolder = holder;

            var rig = new SceneObject("Camera Rig");
            Rig = rig.AddBehaviour<VehicleCameraRig>();
            new SceneObject("Main Camera", rig).AddBehaviour<CameraView>();

            var car = new SceneObject("Player Car") { Tag = "Player" };
            var body = car.AddBehaviour<RigidBody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            var box = car.AddBehaviour<BoxCollider>();
            box.Size = new Vector3(1.8f, 1.2f, 4f);
            box.Center = new Vector3(0, RayHeight, 0);
            Vehicle = car.AddBehaviour<VehicleController>();
            Vehicle.SoundsEnabled = false;
            Detector = car.AddBehaviour<PlayerDetectorController>();
            Parking = RayCastControllerScript.AttachTo(car);
            Body = body;
            Car = car;
            Vehicle.RegisterAsPlayer();
        });
        Game.Open(SceneName);
        Game.Frames(1);
    }

    public TestGame Game { get; }
    public Hud Hud { get; private set; } = null!;
    public ExamLog Log { get; private set; } = null!;
    public VehicleCameraRig Rig { get; private set; } = null!;
    public SceneObject Car { get; private set; } = null!;
    public RigidBody Body { get; private set; } = null!;
    public VehicleController Vehicle { get; private set; } = null!;
    public PlayerDetectorController Detector { get; private set; } = null!;
    public RayCastControllerScript Parking { get; private set; } = null!;
    public List<Collider> Coins { get; } = [];

    public GameEngine Engine => Game.Engine;
    public UIManager Manager => Hud.Manager;
    public UiText Line => Hud.InstructionsText.textComp!;
    public int Earning => Game.Prefs.ReadInt(PrefKeys.Earning);

    /// <summary>A trigger box tagged <paramref name="tag"/>, bottom on the ground, facing <paramref name="heading"/> degrees about the up axis.</summary>
    public Collider Trigger(string tag, Vector3 at, float heading = 0f, Vector3? size = null, SceneObject? parent = null)
    {
        var s = size ?? new Vector3(8, 3, 8);
        var o = new SceneObject(tag, parent) { Tag = tag };
        o.Transform.Position = at + new Vector3(0, s.Y / 2, 0);
        o.Transform.Rotation = Rotations.FromEulerDegrees(new Vector3(0, heading, 0));
        var box = o.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        box.Size = s;
        return box;
    }

    /// <summary>A rule zone of its own, 30 m from the last, facing <paramref name="heading"/>.</summary>
    public Collider Zone(string tag, float heading = 0f) => Trigger(tag, new Vector3(30 * ++_zones, 0, -30), heading);

    /// <summary>A signal zone under a traffic light whose lights are green, red, yellow (long phases), showing <paramref name="light"/>.</summary>
    public (Collider Zone, TrafficLightController Light) Signal(LightType light)
    {
        var post = new SceneObject("Signal Post");
        var controller = post.AddBehaviour<TrafficLightController>();
        foreach (var type in (LightType[])[LightType.Green, LightType.Red, LightType.Yellow])
            controller.lights.Add(new SignalLight { Type = type, Duration = 1000f });
        var zone = Zone(PlayerDetectorController.SignalTag);
        zone.Object.SetParent(post);
        Game.Frames(1);
        controller.SetLight(controller.lights.FindIndex(l => l.Type == light));
        return (zone, controller);
    }

    /// <summary>Turns the vehicle to face <paramref name="heading"/> degrees about the up axis (0: forward, −Z).</summary>
    public void Face(float heading) => Car.Transform.Rotation = Rotations.FromEulerDegrees(new Vector3(0, heading, 0));

    /// <summary>Moves the vehicle to <paramref name="at"/> and runs long enough for the physics to notice.</summary>
    public void MoveTo(Vector3 at)
    {
        Car.Transform.Position = at;
        Game.Frames(3);
    }

    /// <summary>Drives into the zone's box (the vehicle keeps its heading).</summary>
    public void Enter(Collider zone) => MoveTo(new Vector3(zone.Transform.Position.X, 0, zone.Transform.Position.Z));

    /// <summary>Drives back out to <see cref="Home"/>.</summary>
    public void Leave() => MoveTo(Home);

    public void Through(Collider zone)
    {
        Enter(zone);
        Leave();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; the simulated seconds it took, or null after <paramref name="limit"/>.</summary>
    public double? SecondsUntil(Func<bool> done, double limit)
    {
        double start = Engine.Time.UnscaledTime;
        while (Engine.Time.UnscaledTime - start < limit)
        {
            Game.Frames(1);
            if (done())
                return Engine.Time.UnscaledTime - start;
        }
        return null;
    }

    public void Dispose() => Game.Dispose();
}
