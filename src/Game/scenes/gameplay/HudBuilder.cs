using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.menus;
using DrivingSchool.Game.pictures;
using DrivingSchool.Game.sounds;
using DrivingSchool.Game.ui;
using DrivingSchool.Game.util;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.scenes.gameplay;

/// <summary>
/// Builds the gameplay HUD: time and money along the top, the instruction line under them, the fine
/// label, fuel gauge, parking ring and boundary countdown, the driving controls and dashboard at the
/// bottom, and the success, failure, pause, exit and help panels. Every control works by pointer and by
/// a key or gamepad button (<see cref="KeyHelp"/>). Call it first when building the gameplay scene, so
/// the HUD controller is created before anything reads "Earning".
/// </summary>
public static class HudBuilder
{
    /// <summary>Where the fine label waits, off the right edge; the examiner slides it to (0, 0, 0).</summary>
    public static readonly Vector2 FineHidden = new(700, 0);

    /// <summary>Where the success panel waits, above the screen.</summary>
    public static readonly Vector2 CompleteHidden = new(0, -1300);

    /// <summary>Where the failure panel waits, below the screen.</summary>
    public static readonly Vector2 FailedHidden = new(0, 1300);

    /// <summary>The HUD's own keys and gamepad buttons; the driving keys are the vehicle's (<see cref="VehicleKeys"/>).</summary>
    static readonly (string Control, string Keys, string Gamepad)[] HudKeys =
    [
        ("Start button", "Enter", ""),
        ("Seat belt", "B", "D-pad down"),
        ("Radio", "M", "D-pad right"),
        ("Rewind (hold)", "R", "D-pad left"),
        ("Record, play, stop", "F5, F6, F7", ""),
        ("Gauges on / off", "V", ""),
        ("Map on / off", "N", ""),
        ("Skip the first lesson's tour", "Tab", ""),
        ("Pause / resume", "P", "Back"),
        ("Leave the game", "Escape", ""),
        ("Leave: yes / no", "Y, N", ""),
        ("This help", "F1", ""),
    ];

    /// <summary>
    /// Every key and gamepad button of the gameplay scene, as the help overlay lists them: driving first
    /// (the player's current bindings), then the HUD.
    /// </summary>
    public static IReadOnlyList<(string Control, string Keys)> KeyHelp => BuildKeyHelp();

    static List<(string, string)> BuildKeyHelp()
    {
        var rows = new List<(string, string)>();
        var bindings = VehicleBindings.Current;
        foreach (var action in VehicleBindings.Actions)
            rows.Add((VehicleBindings.Label(action), bindings.KeysText(action) + " / " + bindings.GamepadText(action)));
        foreach (var (control, keys, pad) in HudKeys)
            rows.Add((control, pad.Length == 0 ? keys : keys + " / " + pad));
        return rows;
    }

    static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), Top = new(0.5f, 0), Centre = new(0.5f, 0.5f);
    static readonly Vector2 BottomLeft = new(0, 1), BottomRight = new(1, 1), Bottom = new(0.5f, 1), Left = new(0, 0.5f), Right = new(1, 0.5f);
    internal static readonly Rgba Glass = Rgba.FromHex("#101826B3");

    // The fine label shows flush with the right edge, a third of the way down.
    static readonly Vector2 FineAnchor = new(1, 0.36f);
    static readonly Rgba GlassLight = Rgba.FromHex("#FFFFFF26");

    // Band widths of the parking ring and the dials' rims.
    const float ParkingRingBand = 0.14f;
    const float DialRingBand = 0.05f;

    /// <summary>
    /// Paints the HUD's discs and rings on pool threads and returns at once (the icons are painted when
    /// the app starts): the build that follows finds them made, or waits for the one it needs.
    /// </summary>
    public static Task PaintAhead() => Task.Run(() => Parallel.Invoke(
        () => SpriteFactory.Ring(256, ParkingRingBand),
        () => SpriteFactory.Ring(256, DialRingBand),
        () => SpriteFactory.Circle(256),
        () => SpriteFactory.Circle(128),
        () => SpriteFactory.Circle(64)));

    /// <summary>Builds the HUD under a new root canvas "Canvas" and returns what the scene and the tutorial wire to.</summary>
    /// <param name="trainingTimes">Time limit of each training level, seconds, level 1 first.</param>
    /// <param name="carrierTimes">Time limit of each career level, seconds, level 1 first.</param>
    public static Hud Build(GameEngine engine, IReadOnlyList<float>? trainingTimes = null, IReadOnlyList<float>? carrierTimes = null)
    {
        Hud? hud = null;
        foreach (var step in InSteps(engine, trainingTimes, carrierTimes)) hud = step ?? hud;
        return hud!;
    }

    /// <summary><see cref="Build"/> in three slices, for a scene built over frames: each null is a slice done, the last item the HUD.</summary>
    public static IEnumerable<Hud?> InSteps(GameEngine engine, IReadOnlyList<float>? trainingTimes = null, IReadOnlyList<float>? carrierTimes = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Steps(engine, trainingTimes, carrierTimes);
    }

    static IEnumerable<Hud?> Steps(GameEngine engine, IReadOnlyList<float>? trainingTimes, IReadOnlyList<float>? carrierTimes)
    {
        var canvas = UiKit.Canvas("Canvas");
        var manager = canvas.AddBehaviour<UIManager>();
        manager.totalTrainingTime = trainingTimes is null ? [] : [.. trainingTimes];
        manager.totalCarrierTime = carrierTimes is null ? [] : [.. carrierTimes];
        var source = canvas.AddBehaviour<SoundSource>();
        // A station plays on until the next press of the radio button; the radio follows "Music".
        source.Loop = true;
        source.Group = SoundGroup.Music;
        manager.source = source;
        manager.hornEffect = GameSounds.Horn;

        // Controls first, so every label and panel draws over them.
        var controls = UiKit.Fill(canvas, "Controls");
        var group = controls.AddBehaviour<UiCanvasGroup>();
        var driving = controls.AddBehaviour<DrivingControls>();
        // The settings panel opens over the pause menu; while it is open the pause key leaves the game paused.
        GameSettingsManager? settings = null;
        var parts = BuildControls(engine, controls, manager, driving, () => settings is { IsOpen: true });
        yield return null;

        // Top bar: the clock in the middle, the money on the left beside the pause button.
        var top = UiKit.Node(canvas, "Top", Top, Vector2.Zero, new Vector2(1920, 160), Top);
        var timePill = UiKit.Panel(top, "Time", Top, new Vector2(0, 24), new Vector2(330, 96), Glass, 48, Top).Object;
        UiKit.Picture(timePill, "Icon", SpriteFactory.Icon("stopwatch"), Left, new Vector2(26, 0), new Vector2(58, 58), Theme.Accent, Left);
        // Until the start button starts the countdown the clock shows no time.
        var timeText = UiKit.FillLabel(timePill, "Text", "--:--", 54, TextAlign.MiddleCenter, Theme.Text, bold: true);
        timeText.Object.Rect!.Stretch(80, 0, 20, 0);
        AddPulse<bubbleEffect>(timeText.Object);
        var moneyPill = UiKit.Panel(top, "Money", TopLeft, new Vector2(160, 24), new Vector2(300, 96), Glass, 48, TopLeft).Object;
        UiKit.Picture(moneyPill, "Icon", SpriteFactory.Icon("coin"), Left, new Vector2(22, 0), new Vector2(58, 58), Theme.Accent, Left);
        var earningText = UiKit.FillLabel(moneyPill, "Text", Money.Format(0), 50, TextAlign.MiddleLeft, Theme.Text, bold: true);
        earningText.Object.Rect!.Stretch(96, 0, 20, 0);

        // The instruction line the examiner and the tutorial type into.
        var instructions = UiKit.Label(canvas, "Instructions", "", 50, Top, new Vector2(0, 140), new Vector2(1500, 130), TextAlign.MiddleCenter, Theme.Text, bold: true, Top);
        // A dark drop shadow keeps the white and red lines readable over the bright sky.
        instructions.ShadowColor = new Rgba(0f, 0f, 0f, 0.85f);
        var typing = instructions.Object.AddBehaviour<Typing1>();

        // The fuel gauge, under the money; set-up shows its group in free ride only.
        var fuel = UiKit.Node(canvas, "Fuel", TopLeft, new Vector2(160, 136), new Vector2(300, 56), TopLeft);
        fuel.SetActive(false);
        UiKit.Picture(fuel, "Icon", SpriteFactory.Icon("fuel"), Left, Vector2.Zero, new Vector2(48, 48), Theme.Accent, Left);
        UiKit.Panel(fuel, "Track", Left, new Vector2(62, 0), new Vector2(230, 26), GlassLight, 13, Left);
        var fuelImage = UiKit.Panel(fuel, "Fill", Left, new Vector2(62, 0), new Vector2(230, 26), Theme.Go, 13, Left);
        fuelImage.FillMethod = FillMethod.Horizontal;
        fuelImage.RaycastTarget = false;

        // The parking ring: filled by the parking check while the vehicle stands in its bay.
        var parking = UiKit.Node(canvas, "Parking", TopRight, new Vector2(-40, 150), new Vector2(150, 150), TopRight);
        var parkingTrack = parking.AddBehaviour<UiImage>();
        parkingTrack.Sprite = SpriteFactory.Ring(256, ParkingRingBand);
        parkingTrack.Color = GlassLight;
        parkingTrack.RaycastTarget = false;
        var parkingFill = UiKit.Fill(parking, "Fill").AddBehaviour<UiImage>();
        parkingFill.Sprite = SpriteFactory.Ring(256, ParkingRingBand);
        parkingFill.Color = Theme.Go;
        parkingFill.FillMethod = FillMethod.Radial360;
        parkingFill.FillAmount = 0f;
        parkingFill.RaycastTarget = false;
        UiKit.FillLabel(parking, "Label", "P", 64, TextAlign.MiddleCenter, Theme.Text, bold: true);

        // The boundary countdown: a big number in the middle of the screen, empty until it runs.
        var countDown = UiKit.Label(canvas, "BoundaryCountdown", "", 200, Centre, new Vector2(0, -120), new Vector2(500, 260), TextAlign.MiddleCenter, Theme.Accent, bold: true, Centre);
        AddPulse<bubbleEffect>(countDown.Object);

        // The fine label, waiting off the right edge.
        var fine = UiKit.Panel(canvas, "Fine", FineAnchor, FineHidden, new Vector2(420, 170), Theme.Danger, 28, Right).Object;
        var fineText = UiKit.Label(fine, "Amount", "-20", 72, Top, new Vector2(0, 12), new Vector2(400, 90), TextAlign.MiddleCenter, Theme.Text, bold: true, Top);
        var fineTotal = UiKit.Label(fine, "Total", "", 40, Bottom, new Vector2(0, -14), new Vector2(400, 56), TextAlign.MiddleCenter, Theme.Text, false, Bottom);

        var hints = UiKit.Fill(canvas, "Hints");
        var beltHint = Bubble(hints, "SeatBelt", "Fasten your seat belt", BottomRight, new Vector2(-170, -490));
        var engineHint = Bubble(hints, "StartEngine", "Start the engine", Bottom, new Vector2(0, -330));

        var tutorial = UiKit.Fill(canvas, "Tutorial");
        yield return null;

        var complete = EndPanel(canvas, "LevelComplete", "LEVEL COMPLETE", "check", Theme.Go, CompleteHidden);
        var failed = EndPanel(canvas, "LevelFailed", "LEVEL FAILED", "close", Theme.Danger, FailedHidden);
        // The settings panel opens over the pause menu, so it is built after it.
        var pause = PauseMenu(canvas, manager, () => settings?.Open());
        var exit = ExitPanel(canvas, manager);
        var help = HelpOverlay(canvas, pause);
        settings = SettingsPanel.Build(engine, canvas, opensOver: pause);
        var loading = LoadingPanel.Build(canvas);

        // F1 and the help button both open the key list.
        parts.Help.Clicked.AddListener(() => help.SetActive(!help.ActiveSelf));
        var helpKey = canvas.AddBehaviour<HudShortcut>();
        helpKey.binding = new KeyBinding([Key.F1], []);
        helpKey.whilePaused = true;
        // Not while the settings are open: the list would open beneath them, unseen.
        helpKey.action = () =>
        {
            if (settings is not { IsOpen: true }) help.SetActive(!help.ActiveSelf);
        };

        parts.Dashboard.Object.GetBehaviour<DashboardStart>()!.startEngineBubbleMessage = engineHint;

        manager.pauseMenu = pause;
        manager.exitpanel = exit;
        manager.loading = loading;
        manager.chalanPrice = fine;
        manager.gameComplete = complete;
        manager.gameFailed = failed;
        manager.controls = controls;
        manager.timeText = timeText;
        manager.countDownText = countDown;
        manager.earningText = earningText;
        manager.parkignImage = parkingFill;
        manager.fuelImage = fuelImage;
        manager.instructionsText = typing;

        yield return new Hud
        {
            Canvas = canvas,
            Manager = manager,
            TimeText = timeText,
            EarningText = earningText,
            FineLabel = fine,
            FineText = fineText,
            FineTotalText = fineTotal,
            InstructionsText = typing,
            FuelGauge = fuel,
            FuelImage = fuelImage,
            ParkingImage = parkingFill,
            CountDownText = countDown,
            GameComplete = complete,
            GameFailed = failed,
            PauseMenu = pause,
            ExitPanel = exit,
            Loading = loading,
            HelpOverlay = help,
            TutorialLayer = tutorial,
            SeatbeltBubbleMessage = beltHint,
            StartEngineBubbleMessage = engineHint,
            Controls = controls,
            ControlsGroup = group,
            Driving = driving,
            Dashboard = parts.Dashboard,
            Record = parts.Record,
            Play = parts.Play,
            Stop = parts.Stop,
            Rewind = parts.Rewind,
            Pause = parts.Pause,
            Camera = parts.Camera,
            Radio = parts.Radio,
            Horn = parts.Horn,
            Indicators = parts.Indicators,
            IndicatorLeft = parts.IndicatorLeft,
            IndicatorRight = parts.IndicatorRight,
            Gas = driving.gas!,
            Brake = driving.brake!,
            Handbrake = driving.handbrake!,
            Left = driving.left!,
            Right = driving.right!,
            SteeringWheel = driving.steeringWheel!,
            Joystick = driving.joystick!,
            Tilt = driving.tilt!,
            Speedometer = parts.Speedometer,
            RevCounter = parts.RevCounter,
            Help = parts.Help,
            SeatBelt = parts.SeatBelt,
            EngineStart = parts.EngineStart,
            TutorialControls =
            [
                parts.Record.Object, parts.Play.Object, parts.Stop.Object, parts.Rewind.Object, parts.Pause.Object,
                parts.Camera.Object, parts.Radio.Object, parts.Horn.Object, driving.gas!.Object, driving.brake!.Object,
                driving.handbrake!.Object, parts.Speedometer.Object, parts.RevCounter.Object, driving.left!.Object,
                driving.right!.Object, parts.Help.Object, parts.SeatBelt.Object, parts.EngineStart.Object, parts.Indicators,
            ],
        };
    }

    sealed record Parts(UiButton Record, UiButton Play, UiButton Stop, HoldControl Rewind, UiButton Pause, UiButton Camera,
        UiButton Radio, UiButton Horn, SceneObject Indicators, UiButton IndicatorLeft, UiButton IndicatorRight, UiButton Speedometer,
        UiButton RevCounter, UiButton Help, UiButton SeatBelt, UiButton EngineStart, VehicleDashboard Dashboard);

    static Parts BuildControls(GameEngine engine, SceneObject controls, UIManager manager, DrivingControls driving, Func<bool> settingsOpen)
    {
        // Tilt steering takes the whole screen behind the other controls.
        var tiltArea = UiKit.Fill(controls, "TiltArea");
        var tiltSurface = tiltArea.AddBehaviour<UiImage>();
        tiltSurface.Color = Rgba.Clear;
        var tilt = tiltArea.AddBehaviour<TiltControl>();
        var tiltBar = UiKit.Panel(tiltArea, "Track", Bottom, new Vector2(0, -300), new Vector2(820, 10), GlassLight, 5, Bottom);
        tiltBar.RaycastTarget = false;
        var marker = UiKit.Panel(tiltBar.Object, "Marker", Centre, Vector2.Zero, new Vector2(24, 44), Theme.Accent, 12, Centre);
        marker.RaycastTarget = false;
        tilt.marker = marker.Object;
        UiKit.Label(tiltArea, "Hint", "Hold and move left or right to steer", 30, Bottom, new Vector2(0, -326), new Vector2(900, 44), TextAlign.MiddleCenter, Theme.TextDim, false, Bottom);
        driving.tilt = tilt;

        // Top left: pause. Top right: help, camera, radio.
        var pause = RoundButton(controls, "Pause", "pause", TopLeft, new Vector2(36, 24), 100, Glass, manager.pauseFunction);
        var pauseKey = pause.Object.AddBehaviour<HudShortcut>();
        pauseKey.binding = new KeyBinding([Key.P], [GamepadButton.Back]);
        pauseKey.whilePaused = true;
        pauseKey.action = () =>
        {
            if (manager.isPause)
            {
                if (!settingsOpen()) manager.ResumeFun();
            }
            else if (!manager.isExit)
            {
                pause.Click();
            }
        };
        var help = RoundButton(controls, "Help", "info", TopRight, new Vector2(-36, 24), 100, Glass, null);
        // The camera rig reads its own key; the button steps it the same way.
        var camera = RoundButton(controls, "Camera", "camera", TopRight, new Vector2(-156, 24), 100, Glass, () => engine.FindBehaviour<VehicleCameraRig>()?.NextView());
        var radio = RoundButton(controls, "Radio", "music", TopRight, new Vector2(-276, 24), 100, Glass, manager.Radio, new KeyBinding([Key.M], [GamepadButton.DpadRight]));

        // Left column: record, play, stop and rewind.
        // Record, play and stop work the player vehicle's drive recorder; rewind holds the rewind.
        var record = RoundButton(controls, "Record", "record", Left, new Vector2(36, -250), 92, Glass, () => Recorder()?.Record(), new KeyBinding([Key.F5], []));
        record.Object.Find("Icon")!.GetBehaviour<UiImage>()!.Color = Theme.Danger;
        var play = RoundButton(controls, "Play", "play", Left, new Vector2(36, -146), 92, Glass, () => Recorder()?.Play(), new KeyBinding([Key.F6], []));
        var stop = RoundButton(controls, "Stop", "stop", Left, new Vector2(36, -42), 92, Glass, () => Recorder()?.Stop(), new KeyBinding([Key.F7], []));
        var rewind = HoldButton(controls, "Rewind", "rewind", Left, new Vector2(36, 62), new Vector2(92, 92), 46, Glass, new KeyBinding([Key.R], [GamepadButton.DpadLeft]));
        rewind.HeldChanged += held =>
        {
            if (engine.FindBehaviour<TimeBody>() is not { } time) return;
            if (held) time.StartRewind();
            else time.StopRewind();
        };

        // Right column: horn and seat belt, above the pedals.
        // The horn's key is the vehicle's own.
        var horn = RoundButton(controls, "Horn", "horn", BottomRight, new Vector2(-40, -340), 110, Glass, manager.HornFun);
        var belt = RoundButton(controls, "SeatBelt", "seat-belt", BottomRight, new Vector2(-40, -470), 110, Glass, null, new KeyBinding([Key.B], [GamepadButton.DpadDown]));

        // Bottom right: brake and gas, the handbrake above the brake.
        var brake = HoldButton(controls, "Brake", "pedal", BottomRight, new Vector2(-270, -40), new Vector2(190, 230), 30, Theme.Danger.WithAlpha(0.85f), new KeyBinding(VehicleBindings.Current.Keys(DriveAction.BrakeReverse), []));
        brake.trigger = GamepadAxis.LeftTrigger;
        var gas = HoldButton(controls, "Gas", "pedal", BottomRight, new Vector2(-40, -40), new Vector2(190, 280), 30, Theme.Go.WithAlpha(0.85f), new KeyBinding(VehicleBindings.Current.Keys(DriveAction.Accelerate), []));
        gas.trigger = GamepadAxis.RightTrigger;
        gas.Object.AddBehaviour<CameraShakerOnGas>();
        var handbrake = HoldButton(controls, "Handbrake", "handbrake", BottomRight, new Vector2(-270, -300), new Vector2(190, 120), 30, Glass, new KeyBinding(VehicleBindings.Current.Keys(DriveAction.Handbrake), [VehicleKeys.GamepadHandbrake]));
        driving.gas = gas;
        driving.brake = brake;
        driving.handbrake = handbrake;

        // Bottom left: the arrows, or the wheel, or the joystick, as the scheme asks.
        var left = HoldButton(controls, "Left", "arrow-left", BottomLeft, new Vector2(40, -40), new Vector2(200, 200), 100, Glass, new KeyBinding(VehicleBindings.Current.Keys(DriveAction.SteerLeft), []));
        var right = HoldButton(controls, "Right", "arrow-right", BottomLeft, new Vector2(270, -40), new Vector2(200, 200), 100, Glass, new KeyBinding(VehicleBindings.Current.Keys(DriveAction.SteerRight), []));
        driving.left = left;
        driving.right = right;

        var wheelArea = UiKit.Node(controls, "SteeringWheel", BottomLeft, new Vector2(40, -30), new Vector2(400, 400), BottomLeft);
        var wheelHit = wheelArea.AddBehaviour<UiImage>();
        wheelHit.Sprite = SpriteFactory.Circle(256);
        wheelHit.Color = Glass;
        var wheelPicture = UiKit.Picture(wheelArea, "Wheel", SpriteFactory.Icon("steering-wheel"), Centre, Vector2.Zero, new Vector2(360, 360), Theme.Text, Centre);
        var wheel = wheelArea.AddBehaviour<SteeringWheelControl>();
        wheel.wheel = wheelPicture.Object;
        wheelArea.SetActive(false);
        driving.steeringWheel = wheel;

        var stickArea = UiKit.Node(controls, "Joystick", BottomLeft, new Vector2(60, -60), new Vector2(320, 320), BottomLeft);
        var stickRing = stickArea.AddBehaviour<UiImage>();
        stickRing.Sprite = SpriteFactory.Circle(256);
        stickRing.Color = Glass;
        var knob = UiKit.Picture(stickArea, "Knob", SpriteFactory.Circle(128), Centre, Vector2.Zero, new Vector2(130, 130), Theme.Accent, Centre);
        var stick = stickArea.AddBehaviour<JoystickControl>();
        stick.knob = knob.Object;
        stick.radius = 110f;
        stickArea.SetActive(false);
        driving.joystick = stick;

        var (dashboard, parts) = BuildDashboard(controls);

        return new Parts(record, play, stop, rewind, pause, camera, radio, horn, parts.Indicators, parts.IndicatorLeft, parts.IndicatorRight,
            parts.Speedometer, parts.RevCounter, help, belt, parts.EngineStart, dashboard);
    }

    sealed record DashParts(SceneObject Indicators, UiButton IndicatorLeft, UiButton IndicatorRight, UiButton Speedometer, UiButton RevCounter, UiButton EngineStart);

    static (VehicleDashboard, DashParts) BuildDashboard(SceneObject controls)
    {
        var dash = UiKit.Node(controls, "Dashboard", Bottom, new Vector2(0, -20), new Vector2(760, 300), Bottom);
        var model = dash.AddBehaviour<VehicleDashboard>();
        dash.AddBehaviour<DashboardStart>();
        var view = dash.AddBehaviour<DashboardView>();

        var dials = UiKit.Fill(dash, "Dials");
        model.gauges = dials;
        var speedometer = Dial(dials, "Speedometer", "km/h", new Vector2(-240, 0), out var speedNeedle, out var speedText);
        var revCounter = Dial(dials, "RevCounter", "rpm", new Vector2(240, 0), out var rpmNeedle, out _);
        speedometer.Clicked.AddListener(model.ToggleDisplay);
        revCounter.Clicked.AddListener(model.ToggleDisplay);
        var gearPanel = UiKit.Panel(dials, "Gear", Bottom, new Vector2(0, -190), new Vector2(110, 90), Glass, 20, Bottom);
        gearPanel.RaycastTarget = false;
        var gearText = UiKit.FillLabel(gearPanel.Object, "Text", "N", 60, TextAlign.MiddleCenter, Theme.Accent, bold: true);

        // The gauges can be folded away; this tab brings them back.
        var gaugesToggle = UiKit.Button(dash, "GaugesToggle", "", BottomLeft, new Vector2(-10, 0), new Vector2(70, 70), Glass, model.ToggleDisplay, icon: "gear", pivot: BottomRight, radius: 35);
        AddShortcut(gaugesToggle, new KeyBinding([Key.V], []));

        var start = UiKit.Button(dash, "EngineStart", "", Bottom, new Vector2(0, -30), new Vector2(140, 140), Theme.Danger, () => model.PressStart(), icon: "key", pivot: Bottom, radius: 70);
        AddShortcut(start, new KeyBinding([Key.Enter, Key.KeypadEnter], []));
        AddPulse<BubbleFast>(start.Object);
        model.startButton = start;

        var indicators = UiKit.Node(dash, "Indicators", Top, new Vector2(0, -10), new Vector2(760, 90), Bottom);
        var indicatorLeft = UiKit.Button(indicators, "IndicatorLeft", "", Left, Vector2.Zero, new Vector2(120, 90), Glass, () => Indicate(left: true), icon: "arrow-left", pivot: Left, radius: 45);
        var indicatorRight = UiKit.Button(indicators, "IndicatorRight", "", Right, Vector2.Zero, new Vector2(120, 90), Glass, () => Indicate(left: false), icon: "arrow-right", pivot: Right, radius: 45);
        AddPulse<BubbleFast>(indicators);
        AddPulse<BubbleFast>(speedometer.Object);
        AddPulse<BubbleFast>(revCounter.Object);

        view.speedNeedle = speedNeedle;
        view.rpmNeedle = rpmNeedle;
        view.speedText = speedText;
        view.gearText = gearText;
        view.indicatorLeftLamp = indicatorLeft.Object.Find("Icon")!.GetBehaviour<UiImage>();
        view.indicatorRightLamp = indicatorRight.Object.Find("Icon")!.GetBehaviour<UiImage>();
        view.startFace = start.TargetImage;
        return (model, new DashParts(indicators, indicatorLeft, indicatorRight, speedometer, revCounter, start));
    }

    static DriveRecorder? Recorder() => VehicleController.Player?.GetBehaviour<DriveRecorder>();

    /// <summary>Switches the player vehicle's indicator on that side (the other side goes off).</summary>
    static void Indicate(bool left)
    {
        if (VehicleController.Player is not { } v) return;
        if (left)
        {
            v.LeftIndicator = !v.LeftIndicator;
            v.RightIndicator = false;
        }
        else
        {
            v.RightIndicator = !v.RightIndicator;
            v.LeftIndicator = false;
        }
    }

    static UiButton Dial(SceneObject parent, string name, string unit, Vector2 position, out SceneObject needle, out UiText readout)
    {
        var face = UiKit.Node(parent, name, Bottom, position, new Vector2(260, 260), Bottom);
        var disc = face.AddBehaviour<UiImage>();
        disc.Sprite = SpriteFactory.Circle(256);
        disc.Color = Glass;
        var button = face.AddBehaviour<UiButton>();
        button.TargetImage = disc;
        var ring = UiKit.Fill(face, "Ring", 10).AddBehaviour<UiImage>();
        ring.Sprite = SpriteFactory.Ring(256, DialRingBand);
        ring.Color = GlassLight;
        ring.RaycastTarget = false;
        // The needle turns about the dial's centre: its pivot sits at its bottom end.
        needle = UiKit.Node(face, "Needle", Centre, Vector2.Zero, new Vector2(10, 105), new Vector2(0.5f, 1f));
        var needleImage = needle.AddBehaviour<UiImage>();
        needleImage.Color = Theme.Accent;
        needleImage.CornerRadius = 5;
        needleImage.RaycastTarget = false;
        needle.Transform.LocalEulerAngles = new Vector3(0, 0, DashboardView.NeedleAngle(0f));
        UiKit.Picture(face, "Hub", SpriteFactory.Circle(64), Centre, Vector2.Zero, new Vector2(30, 30), Theme.Accent, Centre);
        readout = UiKit.Label(face, "Readout", name == "Speedometer" ? "0" : "", 46, Bottom, new Vector2(0, -50), new Vector2(200, 56), TextAlign.MiddleCenter, Theme.Text, bold: true, Bottom);
        UiKit.Label(face, "Unit", unit, 26, Bottom, new Vector2(0, -22), new Vector2(200, 34), TextAlign.MiddleCenter, Theme.TextDim, false, Bottom);
        return button;
    }

    static UiButton RoundButton(SceneObject parent, string name, string icon, Vector2 anchor, Vector2 position, float size, Rgba color, Action? onClick, KeyBinding? keys = null)
    {
        var button = UiKit.Button(parent, name, "", anchor, position, new Vector2(size, size), color, onClick ?? NoAction, icon: icon, pivot: anchor, radius: size / 2);
        if (keys is { } k) AddShortcut(button, k);
        AddPulse<BubbleFast>(button.Object);
        return button;
    }

    static void NoAction()
    {
    }

    static HoldControl HoldButton(SceneObject parent, string name, string icon, Vector2 anchor, Vector2 position, Vector2 size, float radius, Rgba color, KeyBinding keys)
    {
        var image = UiKit.Panel(parent, name, anchor, position, size, color, radius, anchor);
        image.RaycastTarget = true;
        float iconSize = Math.Min(size.X, size.Y) * 0.6f;
        UiKit.Picture(image.Object, "Icon", SpriteFactory.Icon(icon), Centre, Vector2.Zero, new Vector2(iconSize, iconSize), Theme.Text, Centre);
        var hold = image.Object.AddBehaviour<HoldControl>();
        hold.binding = keys;
        hold.image = image;
        AddPulse<BubbleFast>(image.Object);
        return hold;
    }

    static void AddShortcut(UiButton button, KeyBinding keys, bool whilePaused = false)
    {
        var shortcut = button.Object.AddBehaviour<HudShortcut>();
        shortcut.button = button;
        shortcut.binding = keys;
        shortcut.whilePaused = whilePaused;
    }

    /// <summary>Adds a pulse that waits, switched off, for whoever wants the control noticed.</summary>
    static void AddPulse<T>(SceneObject o) where T : Behaviour, new()
    {
        if (o.GetBehaviour<T>() != null) return;
        o.AddBehaviour<T>().Enabled = false;
    }

    static SceneObject Bubble(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position)
    {
        var bubble = UiKit.Panel(parent, name, anchor, position, new Vector2(440, 90), Theme.Accent, 45, anchor).Object;
        bubble.GetBehaviour<UiImage>()!.RaycastTarget = false;
        UiKit.FillLabel(bubble, "Text", text, 36, TextAlign.MiddleCenter, Theme.Ink, bold: true);
        AddPulse<BubbleFast>(bubble);
        bubble.GetBehaviour<BubbleFast>()!.Enabled = true;
        bubble.SetActive(false);
        return bubble;
    }

    static SceneObject EndPanel(SceneObject canvas, string name, string title, string icon, Rgba color, Vector2 hidden)
    {
        var panel = UiKit.Panel(canvas, name, Centre, hidden, new Vector2(900, 460), Theme.PanelLight, 36, Centre).Object;
        var badge = UiKit.Panel(panel, "Badge", Top, new Vector2(0, 40), new Vector2(150, 150), color, 75, Top).Object;
        UiKit.Picture(badge, "Icon", SpriteFactory.Icon(icon), Centre, Vector2.Zero, new Vector2(90, 90), Rgba.White, Centre);
        UiKit.Label(panel, "Title", title, 72, Top, new Vector2(0, 220), new Vector2(860, 100), TextAlign.MiddleCenter, Theme.Ink, bold: true, Top);
        UiKit.Label(panel, "Body", "", 36, Top, new Vector2(0, 330), new Vector2(860, 80), TextAlign.MiddleCenter, Rgba.FromHex("#5B6475"), false, Top);
        return panel;
    }

    static SceneObject PauseMenu(SceneObject canvas, UIManager manager, Action openSettings)
    {
        var menu = UiKit.Shade(canvas, "PauseMenu").Object;
        menu.SetActive(false);
        var panel = UiKit.Panel(menu, "Panel", Centre, Vector2.Zero, new Vector2(720, 740), Theme.PanelSolid, 36, Centre).Object;
        UiKit.Picture(panel, "Icon", SpriteFactory.Icon("pause"), Top, new Vector2(0, 40), new Vector2(80, 80), Theme.Accent, Top);
        UiKit.Label(panel, "Title", "PAUSED", 64, Top, new Vector2(0, 130), new Vector2(680, 80), TextAlign.MiddleCenter, Theme.Text, bold: true, Top);
        UiKit.Button(panel, "Resume", "Resume", Top, new Vector2(0, 240), new Vector2(520, 100), Theme.Accent, manager.ResumeFun, 44, Theme.Ink, "play", Top);
        UiKit.Button(panel, "Restart", "Restart", Top, new Vector2(0, 360), new Vector2(520, 100), GlassLight, manager.RestartFun, 44, Theme.Text, "restart", Top);
        UiKit.Button(panel, "Menu", "Menu", Top, new Vector2(0, 480), new Vector2(520, 100), GlassLight, manager.MenuFun, 44, Theme.Text, "home", Top);
        UiKit.Button(panel, "Settings", "Settings", Top, new Vector2(0, 600), new Vector2(520, 100), GlassLight, openSettings, 44, Theme.Text, "gear", Top);
        return menu;
    }

    static SceneObject ExitPanel(SceneObject canvas, UIManager manager)
    {
        var (dialog, no, yes) = UiKit.LeaveDialog(canvas, "ExitPanel", "Leave this drive?", "The money of this drive is lost.", manager.No, manager.Yes);
        AddShortcut(no, new KeyBinding([Key.N], []), whilePaused: true);
        AddShortcut(yes, new KeyBinding([Key.Y], []), whilePaused: true);
        return dialog;
    }

    static SceneObject HelpOverlay(SceneObject canvas, SceneObject pauseMenu)
    {
        // F1 also opens the list over the pause menu: then its dim hides the menu.
        var dim = UiKit.Shade(canvas, "HelpOverlay");
        PanelDim.Attach(dim, pauseMenu);
        var overlay = dim.Object;
        overlay.SetActive(false);
        // Two columns, so the whole list fits the screen.
        const float rowHeight = 54, columnWidth = 780;
        var help = KeyHelp;
        int perColumn = (help.Count + 1) / 2;
        float height = 170 + perColumn * rowHeight + 40;
        var panel = UiKit.Panel(overlay, "Panel", Centre, Vector2.Zero, new Vector2(2 * columnWidth + 120, height), Theme.PanelSolid, 36, Centre).Object;
        UiKit.Label(panel, "Title", "KEYS", 56, Top, new Vector2(0, 30), new Vector2(1000, 70), TextAlign.MiddleCenter, Theme.Accent, bold: true, Top);
        var list = UiKit.Node(panel, "List", Top, new Vector2(0, 130), new Vector2(2 * columnWidth + 40, perColumn * rowHeight), Top);
        var keyTexts = new UiText[help.Count];
        for (int i = 0; i < help.Count; i++)
        {
            var (control, keys) = help[i];
            var at = new Vector2(i / perColumn * (columnWidth + 40), i % perColumn * rowHeight);
            var row = UiKit.Node(list, "Row" + (i + 1), TopLeft, at, new Vector2(columnWidth, rowHeight), TopLeft);
            UiKit.Label(row, "Control", control, 30, Left, Vector2.Zero, new Vector2(330, rowHeight), TextAlign.MiddleLeft, Theme.Text, false, Left);
            keyTexts[i] = UiKit.Label(row, "Keys", keys, 30, Right, Vector2.Zero, new Vector2(440, rowHeight), TextAlign.MiddleRight, Theme.Accent, bold: true, Right);
        }
        overlay.AddBehaviour<KeyHelpList>().keyTexts = keyTexts;
        UiKit.Button(panel, "Close", "", TopRight, new Vector2(-24, 24), new Vector2(80, 80), GlassLight, () => overlay.SetActive(false), icon: "close", pivot: TopRight, radius: 40);
        return overlay;
    }
}
