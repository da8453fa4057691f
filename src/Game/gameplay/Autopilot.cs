using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.Network;
using DrivingSchool.Platform.Traffic;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.gameplay;

/// <summary>Where the autopilot is in its lesson.</summary>
public enum AutopilotPhase
{
    /// <summary>Waiting for the narrator to hand over the controls with the belt prompt.</summary>
    WaitingForBelt,
    /// <summary>Belt fastened; waiting for the engine button to become usable.</summary>
    WaitingForStart,
    Driving,
    /// <summary>Standing on the bay's centre while the parking bar fills.</summary>
    Parked,
}

/// <summary>
/// Plays a training lesson by itself, as a careful pupil would: skips the tour, fastens the belt,
/// starts the engine with the dashboard button and drives the lesson's route (see
/// <see cref="LessonRoute"/>) with a <see cref="RouteDriver"/> in place of the player's input. On the
/// way it reads the rule zones and signals of the route and the traffic around it: it waits at red,
/// goes on yellow only when it clears the signal zone in time, rolls into give-way lines slowly,
/// keeps above the speed check's 40 km/h, keeps its distance to the car ahead and waits for a gap at
/// crossings. In the career it starts the engine and stands still inside the walls until the time is
/// up. Added to the "Game Play" scene by <see cref="Attach"/>.
/// </summary>
public sealed class Autopilot : Behaviour
{
    /// <summary>Speed on a clear street, m/s (about 47 km/h, below the city's 50).</summary>
    public const float CruiseSpeed = 13f;

    /// <summary>Highest speed into a "Yield" zone, m/s (the examiner wants less than 20 km/h).</summary>
    public const float YieldSpeed = 4f;

    /// <summary>Speed to hold into a "SpeedLimit" zone, m/s (the examiner wants more than 40 km/h).</summary>
    public const float SpeedCheckSpeed = 12.6f;

    /// <summary>Speed on the way into a crossing without lights, m/s, so there is time to look.</summary>
    public const float CrossingSpeed = 7f;

    const float YellowMargin = 0.4f;

    /// <summary>How far before a lane change's line the car starts to drift over, metres.</summary>
    const float LaneChangeLead = 6f;

    /// <summary>Room left between the front and a stop line when waiting there, metres.</summary>
    const float StopLineGap = 1.5f;

    /// <summary>Traffic farther than this is not looked at, metres.</summary>
    const float Look = 50f;

    /// <summary>Below this the car counts as standing, m/s.</summary>
    const float Standing = 1f;

    static readonly EngineLocal<Autopilot> s_instance = new();

    /// <summary>The route to drive, set before the scene's first frame; none in the career, which is won by standing still.</summary>
    public LessonRoute? route;

    VehicleController? _vehicle;
    RouteDriver? _driver;
    UiButton? _belt;
    UiButton? _start;
    SceneObject? _beltBubble;
    TrafficSpawner? _traffic;
    INetworkService? _network;
    bool _ready;
    double _phaseSince;
    double _waitingSince = -1;

    // What was seen of each crossing's light on the way: its light and since when.
    LightType[] _light = [];
    double[] _lightSince = [];

    // Per crossing, what was decided on its yellow: 1 go on, −1 stop, 0 not yet.
    int[] _yellowChoice = [];

    // Zones along the route: where the front meets them.
    float[] _yieldAt = [];
    float[] _speedCheckAt = [];

    public static Autopilot? instance => s_instance.Value is { IsDestroyed: false } a ? a : null;

    public AutopilotPhase Phase { get; private set; }

    /// <summary>What the car waits for now: "signal", "crossing", "lane change" or nothing.</summary>
    public string Holding { get; private set; } = "";

    /// <summary>The traffic car last waited for at a crossing.</summary>
    public TrafficCar? WaitingFor { get; private set; }

    public RouteDriver? Driver => _driver;

    /// <summary>Game seconds from the engine start to standing on the bay.</summary>
    public float DrivingSeconds { get; private set; }

    /// <summary>Game time the engine was started at, or −1.</summary>
    public double StartedAt { get; private set; } = -1;

    /// <summary>
    /// Makes every later "Game Play" of <paramref name="engine"/> play itself: training lessons drive
    /// their route, the career waits out its time. <paramref name="finished"/> hears the outcome, earning and time left in the result
    /// screen's first frame, after it has paid the wallet and raised the unlock.
    /// </summary>
    /// <param name="playerName">The name entered in "Multi" (null: a generated one).</param>
    /// <param name="waitPlayers">In "Multi", how many players the room must hold before the name is entered.</param>
    public static void Attach(GameEngine engine, GameContent content, Action<string, int, int>? finished = null,
        string? playerName = null, int waitPlayers = 1)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(content);
        engine.Scenes.Switched += scene =>
        {
            if (scene.Name == SceneNames.GamePlay)
            {
                var prefs = engine.Preferences;
                if (CannotDrive(prefs, content) is { } why)
                {
                    engine.Log.Warn($"autopilot: {why}; the drive is left to the player");
                    return;
                }
                var pilot = new SceneObject("Autopilot").AddBehaviour<Autopilot>();
                // The career is won by staying inside the walls until the time is up: no route. A
                // long bus or lorry turns into the lot on a wider circle than a car.
                if (prefs.ReadText(PrefKeys.Mode) == PrefValues.Multi)
                {
                    // The route depends on the start point the room gives: it is planned once joined.
                    var contest = new SceneObject("Contest Autopilot").AddBehaviour<multiplayer.ContestAutopilot>();
                    contest.pilot = pilot;
                    contest.content = content;
                    contest.playerName = playerName ?? multiplayer.ContestAutopilot.GeneratedName(engine);
                    contest.waitPlayers = waitPlayers;
                }
                else if (prefs.ReadText(PrefKeys.Mode) == PrefValues.Training)
                {
                    var vehicle = GameManager.VehiclesToBuild(prefs, content.Vehicles)[0];
                    var lesson = content.Levels.Training[prefs.ReadInt(PrefKeys.TrainingLevels) - 1];
                    pilot.route = LessonRoute.For(content.City, lesson, LessonRoute.LotTurnRadiusFor(vehicle.Physics));
                }
            }
            else if (scene.Name == SceneNames.GameOver && finished != null)
            {
                // The result screen pays the wallet and raises the unlock when it starts, after this
                // switch; the outcome is told in its first frame, once that has run.
                new SceneObject("Autopilot Result").AddBehaviour<ResultWatch>().finished = () =>
                {
                    var prefs = engine.Preferences;
                    finished(prefs.ReadText(PrefKeys.GameOver), prefs.ReadInt(PrefKeys.Earning), prefs.ReadInt(PrefKeys.Time));
                };
            }
        };
    }

    /// <summary>
    /// Why the drive the keys of <paramref name="prefs"/> choose ("Mode", "TrainingLevels") is not one
    /// the autopilot plays, or null when it is: it plays the training lessons there are and the career.
    /// </summary>
    public static string? CannotDrive(IPreferenceStore prefs, GameContent content)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(content);
        string mode = prefs.ReadText(PrefKeys.Mode);
        if (mode == PrefValues.Carrier)
            return null;
        if (mode == PrefValues.Multi)
            return content.Levels.MultiplayerBay is null ? "the levels name no bay for the multiplayer contest" : null;
        if (mode != PrefValues.Training)
            return mode.Length == 0
                ? "no mode is chosen (\"Mode\" is empty); only training lessons, the career and the multiplayer contest drive themselves"
                : $"only training lessons, the career and the multiplayer contest drive themselves, not \"{Printable.Of(mode)}\"";
        int lesson = prefs.ReadInt(PrefKeys.TrainingLevels);
        int lessons = content.Levels.Training.Count;
        return TrainingLesson.Exists(lesson, lessons) ? null : $"there is no lesson {lesson} (\"TrainingLevels\" is 1 to {lessons})";
    }

    protected override void OnCreated() => s_instance.Value = this;

    protected override void OnDestroyed()
    {
        if (s_instance.Value == this)
            s_instance.Value = null;
    }

    protected override void OnFrame()
    {
        if (!_ready && !Prepare())
            return;
        WatchLights();
        double now = Engine.Time.Time;
        switch (Phase)
        {
            case AutopilotPhase.WaitingForBelt:
                SkipTour();
                if (_beltBubble is { ActiveInHierarchy: true } && _belt is { IsInteractableInHierarchy: true } belt)
                {
                    belt.Click();
                    Enter(AutopilotPhase.WaitingForStart);
                }
                else if (DialogueandTutorialManagers.instance is null && now - _phaseSince > 1.0)
                {
                    // No narrator in this scene: nobody will ask for the belt.
                    Enter(AutopilotPhase.WaitingForStart);
                }
                break;
            case AutopilotPhase.WaitingForStart:
                if (_start is { IsInteractableInHierarchy: true } start && now - _phaseSince > 0.3)
                {
                    start.Click();
                    if (_vehicle!.EngineRunning)
                    {
                        _vehicle.DriverInput = _driver is null ? new HoldStill() : _driver;
                        StartedAt = now;
                        Enter(AutopilotPhase.Driving);
                    }
                }
                break;
            case AutopilotPhase.Driving when _driver is not null:
                Watch(_driver, _vehicle!);
                if (_driver.Arrived)
                {
                    DrivingSeconds = (float)(now - StartedAt);
                    Enter(AutopilotPhase.Parked);
                }
                break;
        }
    }

    void Enter(AutopilotPhase phase)
    {
        Phase = phase;
        _phaseSince = Engine.Time.Time;
    }

    bool Prepare()
    {
        _vehicle = VehicleController.Player;
        if (_vehicle is null)
            return false;
        _belt = Engine.FindByName("Canvas/Controls/SeatBelt")?.GetBehaviour<UiButton>();
        _start = Engine.FindByName("Canvas/Controls/Dashboard/EngineStart")?.GetBehaviour<UiButton>();
        _beltBubble = Engine.FindByName("Canvas/Hints/SeatBelt");
        _traffic = Engine.FindBehaviour<TrafficSpawner>();
        _network = multiplayer.MultiplayerService.For(Engine);
        _ready = true;
        _phaseSince = Engine.Time.Time;
        if (route is null)
            return true;
        _driver = new RouteDriver(route.Points, CruiseSpeed);
        int n = route.Crossings.Count;
        _light = new LightType[n];
        _lightSince = new double[n];
        Array.Fill(_light, LightType.NoLights);
        Array.Fill(_lightSince, double.NaN);
        _yellowChoice = new int[n];
        FindZones();
        return true;
    }

    void SkipTour()
    {
        var skip = DialogueandTutorialManagers.instance?.skipbutton;
        if (skip is { ActiveInHierarchy: true } && skip.GetBehaviour<UiButton>() is { IsInteractableInHierarchy: true } button)
            button.Click();
    }

    /// <summary>The "Yield" and "SpeedLimit" zones that lie across the route in its direction, by where the route meets them.</summary>
    void FindZones()
    {
        var driver = _driver!;
        var yields = new List<float>();
        var checks = new List<float>();
        foreach (var (tag, into) in new[] { ("Yield", yields), ("SpeedLimit", checks) })
        {
            foreach (var zone in Engine.FindAllByTag(tag))
            {
                var p = zone.Transform.Position;
                float along = driver.Locate(p, 0f, float.PositiveInfinity, out float side);
                if (side > 4f)
                    continue;
                if (Vector3.Dot(driver.DirectionAt(along), zone.Transform.Forward with { Y = 0 }) < 0.7f)
                    continue;
                float depth = zone.GetBehaviour<BoxCollider>()?.Size.Z ?? 2f;
                into.Add(along - depth / 2);
            }
        }
        _yieldAt = [.. yields];
        _speedCheckAt = [.. checks];
    }

    void WatchLights()
    {
        if (route is null)
            return;
        var crossings = route.Crossings;
        double now = Engine.Time.Time;
        for (int i = 0; i < crossings.Count; i++)
        {
            var c = crossings[i];
            if (c.Kind != ApproachKind.Signal || TrafficLightController.Find(c.Column, c.Row, c.Arriving) is not { } light)
                continue;
            var type = light.CurrentType;
            if (type != _light[i])
            {
                // The first sight of a light does not tell how long it has been on.
                _lightSince[i] = _light[i] == LightType.NoLights ? double.NaN : now;
                _light[i] = type;
            }
        }
    }

    /// <summary>Sets the driver's limits for this frame from the rules and the traffic ahead.</summary>
    void Watch(RouteDriver driver, VehicleController vehicle)
    {
        float s = driver.Progress;
        float speed = MathF.Max(0f, vehicle.SignedForwardSpeed);
        float half = vehicle.Tuning.ChassisSize.Z / 2f;
        float front = s + half;
        float cap = float.PositiveInfinity, stopAt = float.PositiveInfinity, minSpeed = 0f;
        double now = Engine.Time.Time;
        bool waiting = false;
        bool inCrossing = false;
        string holding = "";

        var crossings = route!.Crossings;
        for (int i = 0; i < crossings.Count; i++)
        {
            var c = crossings[i];
            if (s - half > c.ExitAt)
                continue;
            float toLine = c.StopLineAt - front;
            inCrossing = toLine < 0f;
            float stopHere = c.StopLineAt - half - StopLineGap;
            // A turn stays over the zone until the car is round it; and it is driven slower.
            float toClear = c.Turn == Turn.Straight ? c.StopLineAt + 3.5f + half - s : c.ExitAt + half - s;
            float clearSpeed = c.Turn == Turn.Straight ? speed : MathF.Min(speed, driver.PlannedSpeedAt((c.StopLineAt + c.ExitAt) / 2f));
            if (c.Kind == ApproachKind.Signal && s - half < c.StopLineAt + 3.2f && SignalSaysWait(i, toLine, toClear, clearSpeed, speed))
            {
                stopAt = MathF.Min(stopAt, stopHere);
                waiting = toLine < 30f;
                holding = "signal";
            }
            if (toLine > -0.3f)
            {
                if (c.Kind is ApproachKind.Yield or ApproachKind.GiveWayToRight)
                    cap = MathF.Min(cap, Approach(CrossingSpeed, toLine));
                if (c.Kind == ApproachKind.Yield)
                    cap = MathF.Min(cap, Approach(YieldSpeed, toLine));
                if (toLine < 25f && CrossingBusy(c, now))
                {
                    stopAt = MathF.Min(stopAt, stopHere);
                    waiting = true;
                    holding = "crossing";
                }
            }
            break;
        }
        var changes = route.LaneChanges;
        for (int i = 0; i < changes.Count; i++)
        {
            // The drift across begins a look-ahead before the line does; once begun it is finished.
            float begin = changes[i].StartAt - LaneChangeLead;
            if (s > begin + 1f || begin - s > 40f)
                continue;
            if (TargetLaneBusy(driver, vehicle, changes[i], s, speed))
            {
                stopAt = MathF.Min(stopAt, begin);
                holding = "lane change";
            }
            break;
        }
        for (int i = 0; i < _yieldAt.Length; i++)
        {
            float to = _yieldAt[i] - front;
            if (to > -2.5f)
                cap = MathF.Min(cap, Approach(YieldSpeed, MathF.Max(0f, to)));
        }
        for (int i = 0; i < _speedCheckAt.Length; i++)
        {
            float to = _speedCheckAt[i] - front;
            if (to > -1f && to < 80f)
                minSpeed = SpeedCheckSpeed;
        }
        cap = MathF.Min(cap, FollowSpeed(driver, vehicle, s, half, speed, inCrossing));
        // The wait lasts until the car is under way again, not only while something is seen: a
        // crossing that clears for a frame now and then is still a long wait.
        if (waiting && _waitingSince < 0)
            _waitingSince = now;
        else if (!waiting && speed > 2f)
            _waitingSince = -1;
        Holding = holding;
        driver.SpeedCap = cap;
        driver.StopAt = stopAt;
        driver.MinSpeed = minSpeed;
    }

    /// <summary>Highest speed <paramref name="distance"/> metres before a place to be passed at <paramref name="speed"/>.</summary>
    static float Approach(float speed, float distance) => MathF.Sqrt(speed * speed + 2f * 2.2f * MathF.Max(0f, distance));

    /// <summary>Must the car wait at the stop line of signal crossing <paramref name="index"/>?</summary>
    bool SignalSaysWait(int index, float toLine, float toClear, float clearSpeed, float speed)
    {
        var type = _light[index];
        if (type is LightType.Green or LightType.NoLights)
        {
            _yellowChoice[index] = 0;
            return false;
        }
        if (type == LightType.Yellow && _yellowChoice[index] == 0)
        {
            // Decided once, when the yellow is first seen: stop when that is comfortable, else go on
            // if the zone is left before red.
            float yellow = 3f;
            var c = route!.Crossings[index];
            if (TrafficLightController.Find(c.Column, c.Row, c.Arriving)?.CurrentLight is { } lit)
                yellow = lit.Duration;
            double since = _lightSince[index];
            float left = double.IsNaN(since) ? yellow / 2f : yellow - (float)(Engine.Time.Time - since);
            bool canStop = toLine > speed * speed / (2f * 3f) + 0.5f;
            bool clears = toClear / MathF.Max(clearSpeed, 0.5f) < left - YellowMargin;
            // Over the line but standing (held there by traffic): setting off now would meet the red
            // inside the zone, so it waits for the next green unless it clears in time.
            bool rolling = toLine < 0f && speed >= Standing;
            _yellowChoice[index] = !canStop && (clears || rolling) ? 1 : -1;
        }
        if (_yellowChoice[index] == 1)
            return false;
        // Red, or a yellow to stop for: wait, unless the car is already through the zone's far side.
        return true;
    }

    /// <summary>Is a traffic car in crossing <paramref name="c"/> or about to reach it so that going now could touch it?</summary>
    bool CrossingBusy(RouteCrossing c, double now)
    {
        if (_traffic is not { IsLive: true } traffic)
            return false;
        var centre = c.Centre;
        float box = 9f;
        var ours = RoadNetwork.Direction(c.Arriving);
        double waited = _waitingSince >= 0 ? now - _waitingSince : 0;
        float patience = waited > 12 ? 3.5f : 4.5f;
        // In a jammed crossing the others wait for each other; after a long wait only what is on or
        // about to reach our own way counts (the gap keeping sees to the rest).
        bool bold = waited > 25;
        var cars = traffic.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (!car.IsLive)
                continue;
            var p = car.Transform.Position;
            var fwd = car.Transform.Forward with { Y = 0 };
            float lenF = fwd.Length();
            if (lenF < 1e-3f) continue;
            fwd /= lenF;
            var d = centre - p;
            d.Y = 0f;
            float dot = Vector3.Dot(fwd, ours);
            bool inside = MathF.Abs(d.X) < box && MathF.Abs(d.Z) < box;
            if (inside)
            {
                // A car ahead going our way is followed, not waited for.
                if (dot > 0.7f && Vector3.Dot(-d, ours) > -2f)
                    continue;
                if (bold && !NearOurWay(p + fwd * (MathF.Max(0f, car.Speed) * 2f)) && !NearOurWay(p))
                    continue;
                return WaitFor(car);
            }
            float along = Vector3.Dot(d, fwd);
            float side = MathF.Abs(Vector3.Dot(d, Vector3.Cross(fwd, Axes.Up)));
            if (along <= 0f || along > 60f || side > 8f)
                continue;
            if (dot > 0.7f)
                continue;
            float carSpeed = MathF.Max(0f, car.Speed);
            float arrive = (along - box) / MathF.Max(carSpeed, 0.1f);
            // Traffic waiting at its line pulls out when its own rules say so, whoever comes.
            // After a long stand-off the others are taken to wait for us.
            bool waitingClose = carSpeed < 1f && along - box < 12f && waited <= 6;
            if (dot < -0.7f)
            {
                // Oncoming traffic crosses our way when we turn left, or when it turns left itself.
                bool theyTurnLeft = car.NextLane is { Turn: Turn.Left } next && next.Column == c.Column && next.Row == c.Row
                    || car.Lane is { Turn: Turn.Left };
                float oncoming = bold ? 3f : patience + 1f;
                float moving = bold ? 1f : 0.5f;
                if (c.Turn == Turn.Left && carSpeed > moving && arrive < oncoming)
                    return WaitFor(car);
                if (theyTurnLeft && (waitingClose || (carSpeed > moving && arrive < oncoming)))
                    return WaitFor(car);
                continue;
            }
            if (c.Kind == ApproachKind.Signal)
                continue;
            if (waitingClose)
                return WaitFor(car);
            // Even on the priority road: the minor street's traffic does not look out for us.
            if (carSpeed > (bold ? 1f : 0.5f) && arrive < (bold ? 3f : patience))
                return WaitFor(car);
        }
        return false;
    }

    bool WaitFor(TrafficCar car)
    {
        WaitingFor = car;
        return true;
    }

    /// <summary>Is a point within a car's width of the route in the next 30 metres?</summary>
    bool NearOurWay(Vector3 point)
    {
        var driver = _driver!;
        driver.Locate(point, driver.Progress, 30f, out float side);
        return side < 3.5f;
    }

    /// <summary>Is a car beside the car in the lane it is about to move into, or coming up fast behind in it?</summary>
    bool TargetLaneBusy(RouteDriver driver, VehicleController vehicle, RouteLaneChange change, float s, float speed)
    {
        if (_traffic is not { IsLive: true } traffic)
            return false;
        var position = vehicle.Transform.Position;
        var dir = driver.DirectionAt(s);
        var side = Vector3.Cross(dir, Axes.Up) * (change.ToLeft ? -1f : 1f);
        var cars = traffic.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (!car.IsLive)
                continue;
            var d = car.Transform.Position - position;
            float ahead = Vector3.Dot(d, dir), beside = Vector3.Dot(d, side);
            if (beside < 1.5f || beside > 6f || ahead < -40f || ahead > 9f || Vector3.Dot(car.Transform.Forward, dir) < 0.7f)
                continue;
            if (ahead > -7f)
                return true;
            float closing = car.Speed - speed * 0.5f;
            if (car.Speed > 1f && (-ahead - 7f) / MathF.Max(closing, 0.5f) < 3.5f)
                return true;
        }
        return false;
    }

    /// <summary>Speed that keeps a safe gap to whatever is on the route ahead: a car on it now or about to cross it.</summary>
    float FollowSpeed(RouteDriver driver, VehicleController vehicle, float s, float half, float speed, bool inCrossing)
    {
        float cap = float.PositiveInfinity;
        var position = vehicle.Transform.Position;
        float width = vehicle.Tuning.ChassisSize.X / 2f;
        if (_traffic is { IsLive: true } traffic)
        {
            var cars = traffic.Cars;
            for (int i = 0; i < cars.Count; i++)
            {
                var car = cars[i];
                if (!car.IsLive)
                    continue;
                var p = car.Transform.Position;
                if (Vector3.DistanceSquared(p, position) > Look * Look)
                    continue;
                cap = MathF.Min(cap, KeepClearOf(driver, s, half, width, speed, inCrossing, p, car.Transform.Forward * car.Speed, car.HalfLength, car.HalfWidth));
            }
        }
        // In a contest the other players' cars are on the road too: touching one loses both drivers the race.
        if (_network is { InRoom: true } network)
        {
            foreach (var view in network.Views)
            {
                if (view.IsMine || view.Object.IsDestroyed || !view.Object.ActiveInHierarchy || view.GetBehaviour<VehicleController>() is not { } other)
                    continue;
                var p = other.Transform.Position;
                if (Vector3.DistanceSquared(p, position) > Look * Look)
                    continue;
                var size = other.Tuning.ChassisSize;
                var velocity = other.GetBehaviour<RigidBody>()?.Velocity ?? Vector3.Zero;
                cap = MathF.Min(cap, KeepClearOf(driver, s, half, width, speed, inCrossing, p, velocity with { Y = 0f }, size.Z / 2f, size.X / 2f));
            }
        }
        return cap;
    }

    /// <summary>The speed that keeps a gap to one road user at <paramref name="p"/> moving at <paramref name="velocity"/>.</summary>
    static float KeepClearOf(RouteDriver driver, float s, float half, float width, float speed, bool inCrossing,
        Vector3 p, Vector3 velocity, float halfLength, float halfWidth)
    {
        float cap = float.PositiveInfinity;
        // Inside a crossing the way out is on, not a stop in the middle of it.
        for (int k = 0; k < (inCrossing ? 1 : 2); k++)
        {
            var at = k == 0 ? p : p + velocity * 1.2f;
            float along = driver.Locate(at, s, k == 0 ? 40f : 18f, out float side);
            if (side > width + halfWidth + 0.6f || along <= s + 0.5f)
                continue;
            float gap = along - s - half - halfLength;
            float carAlong = k == 0 ? MathF.Max(0f, Vector3.Dot(velocity, driver.DirectionAt(along))) : 0f;
            float keep = 3f + 0.8f * speed;
            float v = carAlong + 0.6f * (gap - keep);
            v = MathF.Min(v, MathF.Sqrt(2f * 4f * MathF.Max(0f, gap - 2.5f)));
            cap = MathF.Min(cap, MathF.Max(0f, v));
        }
        return cap;
    }

    /// <summary>Tells the outcome once, in the result screen's first frame: every scene start of that frame has run by then.</summary>
    sealed class ResultWatch : Behaviour
    {
        public Action? finished;

        protected override void OnFrame()
        {
            var told = finished;
            finished = null;
            told?.Invoke();
        }
    }

    /// <summary>Stands on the handbrake with the engine running.</summary>
    sealed class HoldStill : IVehicleInput
    {
        public void Update(VehicleController vehicle, float deltaTime) => vehicle.Controls.Set(0f, 0f, 0f, true);
    }
}
