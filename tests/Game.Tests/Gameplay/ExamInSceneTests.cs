using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Traffic;
using D = DrivingSchool.Game.gameplay.PlayerDetectorController;

namespace DrivingSchool.Game.Tests.Gameplay;

/// <summary>
/// The examiner, the parking check, the HUD controller and the result screen together, in the real
/// "Game Play" scene built from the game's content. The player's vehicle is put where each case needs
/// it rather than driven there; the physics then sees it arrive and leave like any drive would.
/// Building the city takes a while, so each test plays one whole attempt on one build.
/// </summary>
public sealed class ExamInSceneTests
{
    const string StartButton = "Canvas/Controls/Dashboard/EngineStart";
    const string SeatBelt = "Canvas/Controls/SeatBelt";

    static UIManager Hud => UIManager.instance ?? throw new Xunit.Sdk.XunitException("no UIManager");

    static GameManager Manager => GameManager.instance ?? throw new Xunit.Sdk.XunitException("no GameManager");

    static ExamLog Log => ExamLog.instance ?? throw new Xunit.Sdk.XunitException("no ExamLog");

    /// <summary>Writes what the garage and the level list leave behind, opens "Game Play" and lets the vehicle settle.</summary>
    static TestGame Play(string mode, int level = 1, Action<IPreferenceStore>? before = null)
    {
        var game = new TestGame();
        game.Prefs.WriteText(PrefKeys.Mode, mode);
        game.Prefs.WriteText(PrefKeys.Vehicle, PrefValues.CarCategory);
        game.Prefs.WriteInt(PrefKeys.Car, 1);
        game.Prefs.WriteInt(PrefKeys.TrainingLevels, level);
        game.Prefs.WriteInt(PrefKeys.CarrierLevels, level);
        before?.Invoke(game.Prefs);
        game.Open(SceneNames.GamePlay);
        Assert.Equal(SceneNames.GamePlay, game.Engine.Scenes.Active?.Name);
        game.Seconds(1);
        return game;
    }

    /// <summary>Fastens the belt and starts the engine, as the hand-over asks.</summary>
    static void Start(TestGame game)
    {
        game.Click(SeatBelt);
        game.Click(StartButton);
        Assert.True(Hud.isMissionStart);
    }

    static SceneObject Player => Manager.player ?? throw new Xunit.Sdk.XunitException("no player vehicle was placed");

    static RigidBody BodyOf(SceneObject o) => o.GetBehaviour<RigidBody>() ?? throw new Xunit.Sdk.XunitException($"{o} has no body");

    /// <summary>Puts <paramref name="o"/> at rest at <paramref name="at"/>, turned to <paramref name="rotation"/> when given.</summary>
    static void Put(SceneObject o, Vector3 at, Quaternion? rotation = null)
    {
        o.Transform.Position = at;
        if (rotation is { } r)
            o.Transform.Rotation = r;
        var body = BodyOf(o);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Just above the solid ground under <paramref name="at"/>, where a vehicle put down settles at once.</summary>
    static Vector3 Ground(TestGame game, Vector3 at)
    {
        Assert.True(game.Engine.Physics.Raycast(at with { Y = 10f }, -Axes.Up, 30f, out var hit, ignoreBody: BodyOf(Player)), $"there is ground under {at}");
        return hit.Point + Axes.Up * 0.3f;
    }

    /// <summary>The first of <paramref name="places"/> with no traffic car near, so putting the vehicle there hits nobody.</summary>
    static SceneObject AwayFromTraffic(TestGame game, IEnumerable<SceneObject> places)
    {
        var cars = game.Engine.FindBehaviour<TrafficSpawner>()!.Cars.Where(c => c.Object.ActiveInHierarchy).ToList();
        return places.First(p => cars.TrueForAll(c => Vector3.Distance(c.Transform.Position, p.Transform.Position) > 8f));
    }

    static string Typed => DialogueandTutorialManagers.instance?.instructionsText?.message ?? "";

    static GameOver ResultScreen(TestGame game)
    {
        Assert.Equal(SceneNames.GameOver, game.Engine.Scenes.Active?.Name);
        return game.Engine.FindBehaviour<GameOver>() ?? throw new Xunit.Sdk.XunitException("no result screen controller");
    }

    static void NoErrors(TestGame game) =>
        Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith(GameLog.ErrorPrefix, StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));

    [Fact]
    public void Free_ride_pays_for_a_coin_refills_at_a_gas_can_and_ends_in_the_lake_as_a_crash()
    {
        using var game = Play(PrefValues.FreeRide, before: p => p.WriteInt(PrefKeys.TotalEarning, 300));
        Start(game);
        var hud = Hud;
        var pickups = Manager.coinsandGasHolder!;

        // A coin: +10 on the money label and in "Earning", and the coin is gone.
        var coin = AwayFromTraffic(game, pickups.GetChild(0).Children);
        Assert.True(coin.ActiveInHierarchy);
        Put(Player, Ground(game, coin.Transform.Position), coin.Transform.Rotation);
        game.Frames(3);
        Assert.False(coin.ActiveSelf, "the coin is taken");
        Assert.Equal(110, game.Prefs.ReadInt(PrefKeys.Earning));
        Assert.Equal("$110", hud.earningText!.Text);
        Assert.Equal(1, D.instance!.coinCounter);

        // A gas can fills the gauge again.
        var can = AwayFromTraffic(game, pickups.Children.Skip(1));
        hud.fuelImage!.FillAmount = 0.3f;
        Put(Player, Ground(game, can.Transform.Position), can.Transform.Rotation);
        game.Frames(3);
        Assert.False(can.ActiveSelf, "the can is taken");
        Assert.True(hud.fuelImage.FillAmount > 0.99f, $"the gauge is full again ({hud.fuelImage.FillAmount:0.000})");
        Assert.Equal(110, game.Prefs.ReadInt(PrefKeys.Earning));
        Assert.Empty(Log.Entries);

        // The lake: the failure panel slides in, and 2 s later the attempt ends as a crash worth nothing.
        var lake = game.Engine.FindAllByTag(D.WaterTag).Single();
        Put(Player, lake.Transform.Position with { Y = 0.5f });
        game.Seconds(1.5);
        Assert.Equal(SceneNames.GamePlay, game.Engine.Scenes.Active?.Name);
        Assert.Equal(Vector2.Zero, hud.gameFailed!.Rect!.AnchoredPosition);
        Assert.False(hud.controls!.GetBehaviour<UiCanvasGroup>()!.BlocksTouches, "the controls stop catching touches");
        game.Seconds(1);

        var result = ResultScreen(game);
        Assert.Equal(PrefValues.Crash, game.Prefs.ReadText(PrefKeys.GameOver));
        Assert.Equal(0, game.Prefs.ReadInt(PrefKeys.Earning));
        Assert.True(result.crash!.ActiveInHierarchy, "the result screen shows the crash");
        Assert.False(result.levelComplete!.ActiveSelf);
        Assert.False(result.timeUp!.ActiveSelf);
        Assert.Equal("$0", result.totalEarningTxt!.Text);
        Assert.Equal(300, game.Prefs.ReadInt(PrefKeys.TotalEarning));
        NoErrors(game);
    }

    /// <summary>
    /// Leaving the walled area warns at once, starts the 10 s countdown 3 s later, and the countdown
    /// running out crashes the attempt, unless the vehicle comes back in through a gate first.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_the_career_leaving_through_a_gate_warns_then_counts_down_to_a_crash_unless_the_vehicle_comes_back(bool comesBack)
    {
        using var game = Play(PrefValues.Carrier);
        Start(game);
        var hud = Hud;
        var walls = Manager.walls!;
        var boundary = walls.Children.Single(c => c.Tag == D.BoundaryTag).GetBehaviour<Collider>()!;
        var gate = walls.Children.First(c => c.Tag == D.EntranceTag).Transform;

        // Out through the gate: the street goes on beyond the wall.
        Put(Player, Ground(game, gate.Position - gate.Forward * 12f), Rotations.LookRotation(-gate.Forward, Axes.Up));
        game.Frames(3);
        Assert.False(boundary.Enabled, "the area's zone is switched off once left");
        Assert.Equal(D.BoundaryMessage, Typed);
        var warning = Assert.Single(Log.Entries);
        Assert.Equal((ExamEntryKind.Warning, D.BoundaryMessage), (warning.Kind, warning.Message));
        game.Seconds(2.8);
        var line = DialogueandTutorialManagers.instance!.instructionsText!.textComp!;
        Assert.Equal((D.BoundaryMessage, D.BoundaryFontSize), (line.Text, line.FontSize));
        Assert.False(hud.isCountStart, "no countdown during the warning");
        game.Seconds(0.3);
        Assert.True(hud.isCountStart, "the countdown starts 3 s after leaving");
        Assert.Equal(D.CountDownMessage, Typed);

        game.Seconds(5);
        Assert.Equal(SceneNames.GamePlay, game.Engine.Scenes.Active?.Name);
        Assert.InRange(hud.countDownValue, 4.5f, 5.5f);
        Assert.Equal(Rgba.Red, hud.countDownText!.Color);

        if (!comesBack)
        {
            game.Seconds(4.6);
            Assert.Equal(SceneNames.GamePlay, game.Engine.Scenes.Active?.Name);
            game.Seconds(0.6);
            ResultScreen(game);
            Assert.Equal(PrefValues.Crash, game.Prefs.ReadText(PrefKeys.GameOver));
            Assert.Equal(0, game.Prefs.ReadInt(PrefKeys.Earning));
            NoErrors(game);
            return;
        }

        // Back in through the gate: the countdown is called off and the area's zone is live again.
        Put(Player, Ground(game, gate.Position), Rotations.LookRotation(gate.Forward, Axes.Up));
        game.Frames(3);
        Assert.False(hud.isCountStart);
        Assert.Equal(UIManager.BoundarySeconds, hud.countDownValue);
        Assert.Equal("", hud.countDownText.Text);
        Assert.True(boundary.Enabled, "leaving again would warn again");
        game.Seconds(8);
        Assert.Equal(SceneNames.GamePlay, game.Engine.Scenes.Active?.Name);
        Assert.False(hud.gameOver);
        // The street in may hold a rule of its own; the area itself warned only once.
        Assert.Single(Log.Entries, e => e.Kind == ExamEntryKind.Warning);
        NoErrors(game);
    }

    [Fact]
    public void In_free_ride_a_drive_over_the_sidewalk_into_a_building_is_advice_in_the_report_and_costs_nothing()
    {
        using var game = Play(PrefValues.FreeRide);
        Start(game);
        var player = Player;
        // Block [1, 1] is built up: its first house stands 2 m behind the sidewalk along Mill Street (z = 90).
        Put(player, Ground(game, new Vector3(112f, 0f, 99f)), Rotations.LookRotation(-Axes.Forward, Axes.Up));
        BodyOf(player).Velocity = -Axes.Forward * 8f;
        game.Seconds(1);

        var advice = Log.Entries.Where(e => e.Kind == ExamEntryKind.Advice).ToList();
        Assert.Equal([AdviceKind.OffRoad, AdviceKind.Building], advice.Select(e => e.Advice!.Value));
        Assert.Equal(["Drove on the sidewalk (Mill Street)", "Hit a building (Mill Street)"], advice.Select(e => e.Message));
        Assert.DoesNotContain(Log.Entries, e => e.Kind == ExamEntryKind.Fine);
        Assert.Equal(100, game.Prefs.ReadInt(PrefKeys.Earning));
        Assert.Equal("$100", Hud.earningText!.Text);
        Assert.False(Hud.gameOver);
        NoErrors(game);
    }

    /// <summary>Counts the touches of traffic cars the player's vehicle reports.</summary>
    sealed class TrafficTouches : Behaviour
    {
        public int count;

        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.Other.Object.Tag == TrafficCar.CarTag || collision.Other.AttachedBody?.Object.Tag == TrafficCar.CarTag)
                count++;
        }
    }

    [Fact]
    public void A_lesson_fines_each_crash_into_traffic_once_then_parking_in_its_bay_completes_it_pays_and_unlocks_the_next()
    {
        const int level = 2;
        using var game = Play(PrefValues.Training, level, p =>
        {
            p.WriteInt(PrefKeys.UnlockedTrainingLevel, level);
            p.WriteInt(PrefKeys.TotalEarning, 500);
        });
        // The lesson's mission shows for 5 s before the controls are handed over.
        game.Seconds(DialogueandTutorialManagers.MissionSeconds);
        Start(game);
        var player = Player;
        var touches = player.AddBehaviour<TrafficTouches>();
        Assert.Equal(100, game.Prefs.ReadInt(PrefKeys.Earning));
        Assert.Empty(Log.Entries);

        // Two crashes a second apart: first a pile-up, one car into the front and one into the back
        // at once, then a single car. Each crash costs one fine, however many touches it makes.
        var spawner = game.Engine.FindBehaviour<TrafficSpawner>()!;
        var crashedAt = new List<Vector3>();
        foreach (int cars in (int[])[2, 1])
        {
            int before = game.Prefs.ReadInt(PrefKeys.Earning);
            var from = player.Transform.Position;
            var ahead = player.Transform.Forward;
            var crashing = spawner.Cars.Where(c => c.Object.ActiveInHierarchy).Take(cars).Select(c => c.Object).ToArray();
            var wereAt = crashing.Select(c => (c.Transform.Position, c.Transform.Rotation)).ToArray();
            for (int k = 0; k < cars; k++)
            {
                var towards = k == 0 ? -ahead : ahead;
                Put(crashing[k], from - towards * 5f + Axes.Up * 0.3f, Rotations.LookRotation(towards, Axes.Up));
                BodyOf(crashing[k]).Velocity = towards * 8f;
            }
            touches.count = 0;
            game.Seconds(0.4);
            Assert.True(touches.count >= cars, $"{cars} car(s) touched the vehicle {touches.count} time(s)");
            Assert.Equal(before - D.Fine, game.Prefs.ReadInt(PrefKeys.Earning));
            Assert.Equal(D.TrafficCarMessage, Typed);
            crashedAt.Add(player.Transform.Position);
            for (int k = 0; k < cars; k++)
                Put(crashing[k], wereAt[k].Position, wereAt[k].Rotation);
            Put(player, from);
            game.Seconds(1);
            Assert.Equal(before - D.Fine, game.Prefs.ReadInt(PrefKeys.Earning));
        }
        Assert.Equal("$60", Hud.earningText!.Text);

        // The bay: the ring fills while the vehicle stands in it, then the success panel and the end.
        var bay = Manager.parkingPoints[level - 1].Transform;
        Put(player, bay.Position + Axes.Up * 0.3f, bay.Rotation);
        game.Seconds(4);
        Assert.True(Hud.parkignImage!.Object.ActiveSelf);
        Assert.InRange(Hud.parkignImage.FillAmount, 0.6f, 0.8f);
        game.Seconds(3);
        Assert.Equal(Vector2.Zero, Hud.gameComplete!.Rect!.AnchoredPosition);
        Assert.Equal(SceneNames.GamePlay, game.Engine.Scenes.Active?.Name);
        game.Seconds(2.5);

        var result = ResultScreen(game);
        Assert.Equal(PrefValues.LevelComplete, game.Prefs.ReadText(PrefKeys.GameOver));
        Assert.True(result.levelComplete!.ActiveInHierarchy, "the result screen shows the level complete");
        Assert.False(result.crash!.ActiveSelf);
        Assert.Equal("$60", result.totalEarningTxt!.Text);
        Assert.Equal(560, game.Prefs.ReadInt(PrefKeys.TotalEarning));
        Assert.Equal(level + 1, game.Prefs.ReadInt(PrefKeys.UnlockedTrainingLevel));

        // The history file in this game's data folder holds the attempt as it went.
        var report = Assert.Single(ExamHistory.Load(game.DataFolder, game.Log));
        Assert.Equal((PrefValues.Training, level, PrefValues.CarCategory, PrefValues.LevelComplete, 60),
            (report.Mode, report.Level, report.Vehicle, report.Outcome, report.Earning));
        Assert.Equal(game.Prefs.ReadInt(PrefKeys.Time), report.TimeLeft);
        Assert.Equal(
            [(ExamEntryKind.Fine, D.TrafficCarMessage), (ExamEntryKind.Fine, D.TrafficCarMessage), (ExamEntryKind.Pass, RayCastControllerScript.ParkedEntry)],
            report.Entries.Select(e => (e.Kind, e.Message)));
        for (int i = 0; i < 2; i++)
            Assert.True(Vector2.Distance(new(report.Entries[i].X, report.Entries[i].Z), new(crashedAt[i].X, crashedAt[i].Z)) < 3f, $"crash {i + 1} is marked where it happened");
        Assert.True(Vector2.Distance(new(report.Entries[2].X, report.Entries[2].Z), new(bay.Position.X, bay.Position.Z)) < 1.5f, "the parking is marked at the bay");
        Assert.True(report.Entries[0].Time < report.Entries[1].Time && report.Entries[1].Time < report.Entries[2].Time);
        Assert.NotEmpty(report.Route);
        NoErrors(game);
    }
}
