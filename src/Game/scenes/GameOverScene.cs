/*
 * Assembles the result screen from the preferences and the stored exam history. Build reads the
 * outcome under PrefKeys.GameOver and uses it for the glow, the greeting tune and the report's
 * headline. The GameOver controller receives the outcome panels, stat texts, buttons and sound
 * sources as fields and is switched on last. The report side is an ExamReportView, given blank or
 * hidden widgets by BuildMap, BuildTally and BuildList, plus callbacks that load the newest report
 * and paint its map. WalletLabel rereads the wallet after payments, and ResultSounds synthesizes a
 * tune when it is first asked for.
 */
using System.Globalization;
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.monetization;
using DrivingSchool.Game.pictures;
using DrivingSchool.Game.sounds;
using DrivingSchool.Game.state;
using DrivingSchool.Game.ui;
using DrivingSchool.Game.util;

namespace DrivingSchool.Game.scenes;

/// <summary>
/// "Game Over", the result screen: on the left how the attempt ended (one of three outcome panels),
/// the money and time, the wallet and the Home / Restart / Next buttons; on the right the exam report
/// with its map and list, and the history of the last attempts behind the History button.
/// </summary>
public static class GameOverScene
{
    /// <summary>Lines the report list shows; more entries are counted under it.</summary>
    public const int ReportRows = 7;

    static readonly Vector2 TopLeft = new(0, 0);
    static readonly Vector2 Top = new(0.5f, 0);
    static readonly Vector2 TopRight = new(1, 0);
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Left = new(0, 0.5f);
    static readonly Vector2 Right = new(1, 0.5f);
    static readonly Vector2 Bottom = new(0.5f, 1);
    static readonly Vector2 BottomLeft = new(0, 1);

    /// <summary>
    /// The last two hex digits are the opacity: 14 is 20 of 255, about 8 percent, 26 about 15
    /// percent and D9 about 85 percent. The first two are thin tints laid on the dark card.
    /// </summary>
    static readonly Rgba Glass = Rgba.FromHex("#FFFFFF14");
    static readonly Rgba GlassLight = Rgba.FromHex("#FFFFFF26");
    static readonly Rgba Card = Rgba.FromHex("#0E1726D9");

    /// <summary>
    /// Creates the whole screen in one pass. The order matters around the controller: it is created
    /// on a hidden object, its fields are filled as the widgets come into being, and only the last
    /// line shows it.
    /// </summary>
    public static void Build(GameEngine engine, GameContent content)
    {
        var prefs = engine.Preferences;
        var camera = new SceneObject("Camera");
        camera.AddBehaviour<CameraView>().Background = Theme.Ink;

        var canvas = UiKit.Canvas();
        var background = UiKit.Fill(canvas, "Background").AddBehaviour<UiImage>();
        background.Sprite = SpriteFactory.VerticalGradient(Rgba.FromHex("#0B1426"), Rgba.FromHex("#123B4A"));
        UiKit.Picture(canvas, "Glow", SpriteFactory.RadialGlow(), Left, new Vector2(-200, 0), new Vector2(1500, 1300), GlowOf(prefs.ReadText(PrefKeys.GameOver)), Left)
            .PreserveAspect = false;

        // The controller is made with its object hidden, so its creation sees the sound sources.
        var controllerObject = new SceneObject("GameOver", canvas, ui: true);
        controllerObject.SetActive(false);
        var controller = controllerObject.AddBehaviour<GameOver>();
        controller.clip = GameSounds.Click;
        controller.source = AudioObject(canvas, "Sound");
        controller.musicSource = AudioObject(canvas, "Music");
        // The effects source greets the outcome as soon as the controller switches it on.
        controller.source.Clip = ResultSounds.For(prefs.ReadText(PrefKeys.GameOver));
        // An unknown outcome has no clip, so the source is told to play only when one was found.
        // Both properties are set while the source's object is still hidden, before the controller
        // can enable it.
        controller.source.PlayWhenEnabled = controller.source.Clip != null;

        var result = UiKit.Panel(canvas, "Result", TopLeft, new Vector2(70, 60), new Vector2(860, 960), Card, 36, TopLeft).Object;
        UiKit.Label(result, "Attempt", AttemptLine(prefs), 30, Top, new Vector2(0, 36), new Vector2(800, 44), TextAlign.MiddleCenter, Theme.TextDim, true, Top);
        // This panel gets no icon and therefore no badge, which leaves the space above its title
        // to the star row added next. The out line is kept so that the report can later change the
        // text under the title.
        controller.levelComplete = OutcomePanel(result, "levelComplete", "Level Complete", ResultHeadline.Praise, null, Theme.Go, out var completeLine);
        controller.stars = LevelStars(controller.levelComplete);
        controller.levels = content.Levels;
        controller.timeUp = OutcomePanel(result, "timeUp", "Time Up", ResultHeadline.TimeUp, "stopwatch", Theme.Accent, out var timeUpLine);
        controller.crash = OutcomePanel(result, "crash", "Crashed", ResultHeadline.Crash, "close", Theme.Danger, out var crashLine);

        // The blocks of this card stack from the top: the outcome panel spans 100 to 450, the
        // stats 470 to 640 and the wallet 668 to 742. The buttons hang from the bottom and span
        // 790 to 910 of 960.
        var stats = UiKit.Node(result, "Stats", Top, new Vector2(0, 470), new Vector2(760, 170), Top);
        controller.totalEarningTxt = StatTile(stats, "Earned", "EARNED", "coin", TopLeft, Theme.Accent);
        controller.timeTxt = StatTile(stats, "TimeLeft", "TIME LEFT", "stopwatch", TopRight, Rgba.FromHex("#7CC4FF"));
        var wallet = UiKit.Panel(result, "Wallet", Top, new Vector2(0, 668), new Vector2(760, 74), Glass, 37, Top).Object;
        UiKit.Picture(wallet, "Icon", SpriteFactory.Icon("coin"), Left, new Vector2(26, 0), new Vector2(44, 44), Theme.Accent, Left);
        UiKit.Label(wallet, "Caption", "Wallet", 32, Left, new Vector2(86, 0), new Vector2(300, 60), TextAlign.MiddleLeft, Theme.TextDim, false, Left);
        var walletText = UiKit.Label(wallet, "Amount", "", 36, Right, new Vector2(-30, 0), new Vector2(400, 60), TextAlign.MiddleRight, Theme.Text, true, Right);
        var walletLabel = walletText.Object.AddBehaviour<WalletLabel>();
        walletLabel.label = walletText;
        FreeCashButton.Build(engine, wallet, Centre, Vector2.Zero, new Vector2(250, 56), 28);

        // The widths fill the 760 exactly: Home 120, a gap of 30, Restart 290, a gap of 30 and
        // Next 290. Next is anchored at the right, so a change of one width changes the gap beside
        // it.
        var buttons = UiKit.Node(result, "Buttons", Bottom, new Vector2(0, -50), new Vector2(760, 120), Bottom);
        UiKit.Button(buttons, "Home", "", Left, Vector2.Zero, new Vector2(120, 120), GlassLight, controller.HomeBtnFun, icon: "home", pivot: Left, radius: 60);
        var restart = UiKit.Button(buttons, "Restart", "Restart", Left, new Vector2(150, 0), new Vector2(290, 120), Theme.Accent, controller.RestartBtnFun, 42, Theme.Ink, "restart", Left, 60);
        var next = UiKit.Button(buttons, "Next", "Next", Right, Vector2.Zero, new Vector2(290, 120), Theme.Go, controller.NextBtnFun, 42, Theme.Text, "arrow-right", Right, 60);
        controller.restart = Pulsing(restart.Object);
        controller.nextButton = Pulsing(next.Object);

        var report = BuildReport(canvas, content.City, engine.Log);
        // The line under the outcome's title follows this attempt's report (no praise for a drive with fines).
        report.outcome = prefs.ReadText(PrefKeys.GameOver);
        report.mode = prefs.ReadText(PrefKeys.Mode);
        // Picks the line of the panel that belongs to the outcome, so the view can rewrite it
        // without knowing the panels. Any other stored text gives null, which leaves the view with
        // no headline to change.
        report.headline = report.outcome switch
        {
            PrefValues.LevelComplete => completeLine,
            PrefValues.TimeUp => timeUpLine,
            PrefValues.Crash => crashLine,
            _ => null,
        };
        // The view reads the newest report as the screen starts: nothing in the stored history can hold
        // up the build of this screen or the controller that pays the attempt in.
        report.firstReport = () => ExamHistory.Load(engine.App.DataFolder, engine.Log) is { Count: > 0 } attempts ? attempts[^1] : null;

        controller.loading = LoadingPanel.Build(canvas);
        // Stays last: once the object is active the controller can run, and by now its panels,
        // texts, buttons, sources and loading panel are assigned.
        controllerObject.SetActive(true);
    }

    /// <summary>"TRAINING · LEVEL 4", from the keys the attempt was played with.</summary>
    static string AttemptLine(IPreferenceStore prefs)
    {
        // Upper case and digits use the invariant culture, so a Turkish system does not turn the i
        // of "Training" into a dotted capital. A level of 0 or less means there is no level to
        // name, and the line is the mode alone.
        string mode = prefs.ReadText(PrefKeys.Mode);
        int level = ExamLog.LevelPlayed(prefs, mode);
        string name = ExamHistoryList.ModeName(mode).ToUpperInvariant();
        return level > 0 ? name + "  ·  LEVEL " + level.ToString(CultureInfo.InvariantCulture) : name;
    }

    static Rgba GlowOf(string outcome) => outcome switch
    {
        PrefValues.LevelComplete => Rgba.FromHex("#30A46C40"),
        PrefValues.TimeUp => Rgba.FromHex("#F5C51833"),
        PrefValues.Crash => Rgba.FromHex("#E5484D40"),
        _ => Rgba.FromHex("#2E9BFF33"),
    };

    /// <summary>A sound source on its own hidden object; the controller shows it when its setting is on.</summary>
    static SoundSource AudioObject(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        // Hidden before the source is added, so Build can still set the clip and PlayWhenEnabled
        // before the source is first enabled.
        o.SetActive(false);
        return o.AddBehaviour<SoundSource>();
    }

    /// <summary>An outcome's panel, hidden: a badge with an icon (none without one), the big title and a line under it.</summary>
    static SceneObject OutcomePanel(SceneObject parent, string name, string title, string line, string? icon, Rgba color, out UiText lineText)
    {
        var panel = UiKit.Node(parent, name, Top, new Vector2(0, 100), new Vector2(800, 350), Top);
        panel.SetActive(false);
        if (icon != null) Badge(panel, icon, color);
        UiKit.Label(panel, "Title", title.ToUpperInvariant(), 88, Top, new Vector2(0, 200), new Vector2(800, 100), TextAlign.MiddleCenter, Theme.Text, bold: true, Top);
        lineText = UiKit.Label(panel, "Line", line, 34, Top, new Vector2(0, 296), new Vector2(800, 50), TextAlign.MiddleCenter, Theme.TextDim, false, Top);
        return panel;
    }

    /// <summary>
    /// Ring and disc share a centre because the disc starts (190 - 160) / 2 = 15 lower, and a
    /// corner radius of 80 makes its 160 square a circle. The effect is added to the ring alone, so
    /// the disc and the icon do not carry it.
    /// </summary>
    static void Badge(SceneObject panel, string icon, Rgba color)
    {
        var ring = UiKit.Picture(panel, "Ring", SpriteFactory.Ring(), Top, new Vector2(0, 0), new Vector2(190, 190), color.WithAlpha(0.45f), Top);
        var badge = UiKit.Panel(panel, "Badge", Top, new Vector2(0, 15), new Vector2(160, 160), color, 80, Top).Object;
        UiKit.Picture(badge, "Icon", SpriteFactory.Icon(icon), Centre, Vector2.Zero, new Vector2(96, 96), Rgba.White, Centre);
        ring.Object.AddBehaviour<bubbleEffect>();
    }

    /// <summary>A passed lesson's or mission's stars, where the other outcomes show their badge, and the "New best" tag beside them.</summary>
    static StarRow LevelStars(SceneObject panel)
    {
        var row = StarBadges.Row(panel, "Stars", Top, new Vector2(0, 8), 130, 26, Top, podium: true);
        row.popIn = true;
        // Centred 300 to the right of the middle and 190 wide, the tag spans 205 to 395 and so
        // stays within the panel's half width of 400. It starts hidden and is handed to the row
        // through newBest.
        var tag = UiKit.Panel(panel, "NewBest", Top, new Vector2(300, 20), new Vector2(190, 52), Theme.Go, 26, Top).Object;
        UiKit.FillLabel(tag, "Text", "New best", 28, TextAlign.MiddleCenter, Theme.Text, bold: true);
        tag.SetActive(false);
        row.newBest = tag;
        return row;
    }

    /// <summary>
    /// The corner serves as both anchor and pivot, so a tile lies flush with its side of the stats
    /// node; two of 370 in a width of 760 leave 20 between them. The returned value text is blank
    /// until the controller fills it.
    /// </summary>
    static UiText StatTile(SceneObject parent, string name, string caption, string icon, Vector2 corner, Rgba color)
    {
        var tile = UiKit.Panel(parent, name, corner, Vector2.Zero, new Vector2(370, 170), Glass, 28, corner).Object;
        UiKit.Picture(tile, "Icon", SpriteFactory.Icon(icon), TopLeft, new Vector2(28, 28), new Vector2(46, 46), color, TopLeft);
        UiKit.Label(tile, "Caption", caption, 28, TopLeft, new Vector2(88, 28), new Vector2(260, 46), TextAlign.MiddleLeft, Theme.TextDim, true, TopLeft);
        return UiKit.Label(tile, "Value", "", 64, BottomLeft, new Vector2(14, -18), new Vector2(340, 80), TextAlign.MiddleLeft, Theme.Text, bold: true, BottomLeft);
    }

    /// <summary>Adds the quick pulse, off until the controller turns it on.</summary>
    static SceneObject Pulsing(SceneObject button)
    {
        button.AddBehaviour<BubbleFast>().Enabled = false;
        return button;
    }

    // ---- the exam report ---------------------------------------------------------------------------

    static ExamReportView BuildReport(SceneObject canvas, CityData city, GameLog log)
    {
        var card = UiKit.Panel(canvas, "Report", TopRight, new Vector2(-70, 60), new Vector2(880, 960), Card, 36, TopRight).Object;
        // The view is added before the parts are built, since BuildMap, BuildTally and BuildList
        // each store their widgets in it.
        var view = card.AddBehaviour<ExamReportView>();
        UiKit.Picture(card, "Icon", SpriteFactory.Icon("cone"), TopLeft, new Vector2(40, 34), new Vector2(52, 52), Theme.Accent, TopLeft);
        UiKit.Label(card, "Title", "EXAM REPORT", 44, TopLeft, new Vector2(108, 30), new Vector2(480, 60), TextAlign.MiddleLeft, Theme.Text, bold: true, TopLeft);
        view.summary = UiKit.Label(card, "Summary", "", 28, TopLeft, new Vector2(42, 96), new Vector2(800, 40), TextAlign.MiddleLeft, Theme.TextDim, false, TopLeft);

        BuildMap(card, view, city, log);
        BuildTally(card, view);
        BuildList(card, view);

        var history = BuildHistory(card, view);
        var engine = card.Engine;
        // The handler loads the history anew at each press, so an attempt stored after the screen
        // was built is included. Nothing is read from the data folder until the button is used.
        UiKit.Button(card, "History", "History", TopRight, new Vector2(-36, 30), new Vector2(230, 70), GlassLight,
            () => history.Toggle(ExamHistory.Load(engine.App.DataFolder, engine.Log)), 32, Theme.Text, "rewind", TopRight, 35);
        return view;
    }

    /// <summary>
    /// Side of the square map frame in canvas units. The tally column takes the same height, so the
    /// two stand level beside each other.
    /// </summary>
    const float MapSize = 360;

    /// <summary>Pixels of a report's map picture; drawn once per report shown.</summary>
    const int MapPixels = 512;

    static void BuildMap(SceneObject card, ExamReportView view, CityData city, GameLog log)
    {
        var frame = UiKit.Panel(card, "MapFrame", TopLeft, new Vector2(40, 150), new Vector2(MapSize, MapSize), Rgba.FromHex("#1B2A3D"), 18, TopLeft).Object;
        // The frame holds both a text and a picture. The picture starts hidden, so until the view
        // has a map to show the player reads "No route to show".
        view.mapEmptyText = UiKit.FillLabel(frame, "Empty", "No route to show", 28, TextAlign.MiddleCenter, Theme.TextDim, margin: 20);
        var map = UiKit.Fill(frame, "Map", 6).AddBehaviour<UiImage>();
        map.RaycastTarget = false;
        map.PreserveAspect = true;
        map.Object.SetActive(false);
        view.map = map;
        // The painter closes over the city and the log, so the view can ask for the map of any
        // report, such as one picked from the history, without knowing either.
        view.mapPainter = report => PaintMap(city, report, log);
    }

    /// <summary>The city round the attempt's route, with a numbered marker for each entry; none when nothing happened anywhere.</summary>
    static Sprite? PaintMap(CityData city, ExamReport report, GameLog log)
    {
        // Either part alone is enough for a map: a route without remarks is drawn without markers,
        // and remarks without a route still have positions. Only when both are empty is there no
        // picture.
        if (report.Route.Count == 0 && report.Entries.Count == 0) return null;
        // A marker carries no number of its own, so its position in the array is its only link to
        // an entry: index 2 must stay the third entry. Filtering or sorting here would break that
        // link.
        var markers = new (float X, float Z, Rgba Color, MarkerShape Shape)[report.Entries.Count];
        for (int i = 0; i < markers.Length; i++)
        {
            var e = report.Entries[i];
            // Advice is told apart from the examiner's remarks by shape as well as colour.
            markers[i] = (e.X, e.Z, ExamReportView.KindColor(e.Kind), e.Kind == ExamEntryKind.Advice ? MarkerShape.Square : MarkerShape.Disc);
        }
        // An attempt that cannot be drawn costs only its map: an ArgumentException is logged and
        // gives the same null as an empty report. Other exceptions are not caught here.
        try
        {
            return MapPicture.Report(city, report.Route, markers, MapPixels);
        }
        catch (ArgumentException e)
        {
            log.Warn("Exam report: no map for this attempt: " + e.Message);
            return null;
        }
    }

    static void BuildTally(SceneObject card, ExamReportView view)
    {
        var column = UiKit.Node(card, "Tally", TopLeft, new Vector2(430, 150), new Vector2(410, MapSize), TopLeft);
        UiKit.Label(column, "Title", "REMARKS", 28, TopLeft, Vector2.Zero, new Vector2(410, 40), TextAlign.MiddleLeft, Theme.TextDim, true, TopLeft);
        // The rows follow the order of the enum's values and view.tally is filled in that order,
        // so tally[k] counts kinds[k]. A new kind gets its row without a change here, but needs a
        // colour and a name from ExamReportView.
        var kinds = Enum.GetValues<ExamEntryKind>();
        for (int k = 0; k < kinds.Length; k++)
        {
            // The first 52 units belong to the title. After that each row takes a step of 56 and
            // is 48 high, so the row at k = 2 spans 164 to 212 and 8 remain before the next.
            var row = UiKit.Panel(column, kinds[k].ToString(), TopLeft, new Vector2(0, 52 + k * TallyStep), new Vector2(410, TallyStep - 8), Glass, 16, TopLeft).Object;
            var tag = UiKit.Panel(row, "Kind", Left, new Vector2(14, 0), new Vector2(150, 34), ExamReportView.KindColor(kinds[k]), 17, Left);
            UiKit.FillLabel(tag.Object, "Text", ExamReportView.KindName(kinds[k]), 20, TextAlign.MiddleCenter, Theme.Text, bold: true);
            view.tally.Add(UiKit.Label(row, "Count", "0", 36, Right, new Vector2(-22, 0), new Vector2(120, 50), TextAlign.MiddleRight, Theme.Text, true, Right));
        }
        // Placed after the last row whatever the number of kinds. With four, for instance, it
        // starts at 52 + 224 + 4 = 280 and ends at 320 of the column's 360.
        view.verdict = UiKit.Label(column, "Verdict", "", 30, TopLeft, new Vector2(0, 52 + kinds.Length * TallyStep + 4), new Vector2(410, 40), TextAlign.MiddleLeft, Theme.Accent, true, TopLeft);
    }

    /// <summary>Spacing of the tally's lines: every kind and the verdict fit beside the map.</summary>
    const float TallyStep = 56;

    static void BuildList(SceneObject card, ExamReportView view)
    {
        // Starts 20 below the map, which ends at 150 + 360 = 510. Seven rows of 54 take it to 908,
        // where the line for further entries begins and runs to 948 of the card's 960; an eighth
        // row would push that line off the card.
        var list = UiKit.Node(card, "Entries", TopLeft, new Vector2(40, 530), new Vector2(800, ReportRows * 54), TopLeft);
        for (int i = 0; i < ReportRows; i++)
        {
            var row = UiKit.Panel(list, "Row" + (i + 1), TopLeft, new Vector2(0, i * 54), new Vector2(800, 48), i % 2 == 0 ? Glass : Rgba.FromHex("#FFFFFF08"), 14, TopLeft).Object;
            var number = UiKit.Panel(row, "Badge", Left, new Vector2(10, 0), new Vector2(34, 34), GlassLight, 17, Left).Object;
            var numberText = UiKit.FillLabel(number, "Number", "", 20, TextAlign.MiddleCenter, Theme.Text, bold: true);
            var time = UiKit.Label(row, "Time", "", 26, Left, new Vector2(56, 0), new Vector2(80, 44), TextAlign.MiddleLeft, Theme.TextDim, false, Left);
            var tag = UiKit.Panel(row, "Kind", Left, new Vector2(140, 0), new Vector2(130, 34), Theme.Danger, 17, Left);
            var tagText = UiKit.FillLabel(tag.Object, "Text", "", 20, TextAlign.MiddleCenter, Theme.Text, bold: true);
            var message = UiKit.Label(row, "Message", "", 26, Left, new Vector2(284, 0), new Vector2(506, 44), TextAlign.MiddleLeft, Theme.Text, false, Left);
            row.SetActive(false);
            // The rows are a fixed pool, added from top to bottom, so view.rows[0] is the top
            // line. They are made blank and hidden, and showing another report needs no new
            // widgets.
            view.rows.Add(new ExamReportRow { Root = row, Number = numberText, KindTag = tag, KindText = tagText, Time = time, Message = message });
        }
        // A child of the same list node as the rows and of their size, 800 by 48, so it shares
        // their coordinates. It stays hidden until the view has a use for it.
        view.adviceHeading = UiKit.Label(list, "AdviceHeading", "ADVICE  ·  NOT FINED", 24, TopLeft, Vector2.Zero, new Vector2(800, 48), TextAlign.MiddleLeft,
            ExamReportView.KindColor(ExamEntryKind.Advice), true, TopLeft);
        view.adviceHeading.Object.SetActive(false);
        view.moreText = UiKit.Label(card, "More", "", 26, TopLeft, new Vector2(40, 530 + ReportRows * 54), new Vector2(800, 40), TextAlign.MiddleCenter, Theme.TextDim, false, TopLeft);
        view.emptyText = UiKit.Label(card, "NoEntries", "", 30, TopLeft, new Vector2(40, 560), new Vector2(800, 120), TextAlign.MiddleCenter, Theme.TextDim, false, TopLeft);
        view.emptyText.Wrap = true;
    }

    static ExamHistoryList BuildHistory(SceneObject card, ExamReportView view)
    {
        var panel = UiKit.Panel(card, "HistoryList", TopLeft, new Vector2(20, 140), new Vector2(840, 800), Rgba.FromHex("#0B1220"), 26, TopLeft).Object;
        panel.Rect!.Pivot = TopLeft;
        // The panel lies over the map and the report list, so its background takes the pointer
        // too, and a click between two lines does not go through to them.
        panel.GetBehaviour<UiImage>()!.RaycastTarget = true;
        var list = panel.AddBehaviour<ExamHistoryList>();
        list.report = view;
        UiKit.Label(panel, "Title", "LAST ATTEMPTS", 30, TopLeft, new Vector2(24, 14), new Vector2(500, 44), TextAlign.MiddleLeft, Theme.TextDim, true, TopLeft);
        for (int i = 0; i < ExamHistory.Kept; i++)
        {
            // A for loop has one variable for all its passes, so handlers using i directly would
            // all see its final value, ExamHistory.Kept. The copy gives each handler its own line
            // number.
            int line = i;
            // Lines are 34 high at a step of 36.5. A twentieth line would span 757.5 to 791.5 of
            // the panel's 800 and a twenty-first would not fit, so check this step when
            // ExamHistory.Kept changes.
            var button = UiKit.Button(panel, "Attempt" + (i + 1), "", TopLeft, new Vector2(16, 64 + i * 36.5f), new Vector2(808, 34),
                i % 2 == 0 ? Glass : Rgba.FromHex("#FFFFFF06"), () => list.Pick(line), pivot: TopLeft, radius: 10);
            var o = button.Object;
            // Added in the same order as the buttons, so list.lines[n] is the line whose click
            // calls Pick(n). Inserting a line elsewhere would make a click open a different
            // attempt.
            list.lines.Add(new ExamHistoryList.Line
            {
                Button = button,
                Date = UiKit.Label(o, "Date", "", 22, Left, new Vector2(14, 0), new Vector2(190, 34), TextAlign.MiddleLeft, Theme.TextDim, false, Left),
                What = UiKit.Label(o, "What", "", 22, Left, new Vector2(210, 0), new Vector2(250, 34), TextAlign.MiddleLeft, Theme.Text, true, Left),
                Outcome = UiKit.Label(o, "Outcome", "", 22, Left, new Vector2(470, 0), new Vector2(180, 34), TextAlign.MiddleLeft, Theme.Text, true, Left),
                Money = UiKit.Label(o, "Money", "", 22, Right, new Vector2(-14, 0), new Vector2(140, 34), TextAlign.MiddleRight, Theme.Accent, true, Right),
            });
            o.SetActive(false);
        }
        list.emptyText = UiKit.Label(panel, "Empty", "No attempts yet.", 30, Top, new Vector2(0, 300), new Vector2(800, 60), TextAlign.MiddleCenter, Theme.TextDim, false, Top);
        panel.SetActive(false);
        return list;
    }
}

/// <summary>Shows the wallet once the screen has paid any money in, and again after each free-cash reward.</summary>
public sealed class WalletLabel : Behaviour
{
    public UiText? label;

    // This label starts before the controller pays the attempt in, so it reads the wallet a moment later.
    protected override void OnSceneStart() => CallLater(nameof(Refresh), 0f);

    /// <summary>
    /// Subscribes while enabled, so a reward paid with the screen open shows at once. Without a
    /// reward instance there is no event to join, and the label relies on the delayed refresh at
    /// scene start.
    /// </summary>
    protected override void OnEnabled()
    {
        if (OnRewardedComplete.instance is { } reward) reward.RewardPaid += Refresh;
    }

    /// <summary>
    /// Undoes the subscription of OnEnabled; otherwise a label that is hidden and shown again would
    /// be called twice per reward, and the event would keep a reference to a label no longer in
    /// use.
    /// </summary>
    protected override void OnDisabled()
    {
        if (OnRewardedComplete.instance is { } reward) reward.RewardPaid -= Refresh;
    }

    /// <summary>
    /// Reads the stored wallet anew instead of adding a reward to the shown amount, so repeated
    /// calls do no harm. The payment has to be in the preferences before this runs.
    /// </summary>
    public void Refresh()
    {
        if (label != null) label.Text = Money.Format(Wallet.Read(Engine.Preferences));
    }
}

/// <summary>The short tunes that greet each outcome, synthesized once per process.</summary>
public static class ResultSounds
{
    /// <summary>
    /// The tones below are all made at this one rate, so the parts handed to Mix agree with each
    /// other.
    /// </summary>
    const int Rate = GameSounds.SampleRate;

    /// <summary>
    /// A rising C major chord, C5, E5, G5 and C6. The notes start at 0, 0.11, 0.22 and 0.33
    /// seconds, and the last lasts 0.44, so the fanfare ends after 0.77 seconds. Lazy puts off the
    /// work until this outcome first occurs.
    /// </summary>
    static readonly Lazy<AudioClip> s_complete = new(() => Notes("Level complete fanfare", SoundSynth.Wave.Triangle, 0.11f, 0.42f, 523.25f, 659.25f, 783.99f, 1046.5f));
    static readonly Lazy<AudioClip> s_timeUp = new(() => Notes("Time up chime", SoundSynth.Wave.Sine, 0.22f, 0.4f, 880f, 698.46f, 587.33f));
    /// <summary>
    /// Two layers: a noise burst of 0.25 seconds at the start and, 0.05 seconds later, a saw tone
    /// sliding from 330 down to 110 Hz over 0.7 seconds. Together they last 0.75 seconds.
    /// </summary>
    static readonly Lazy<AudioClip> s_crash = new(() => SoundSynth.Mix("Crash sting",
        (SoundSynth.Tone("Crash thud", SoundSynth.Wave.Noise, 0, 0, 0.25f, 0.35f, attack: 0.001f, release: 0.2f, sampleRate: Rate, seed: 5), 0f),
        (SoundSynth.Tone("Crash fall", SoundSynth.Wave.Saw, 330, 110, 0.7f, 0.22f, attack: 0.01f, release: 0.3f, sampleRate: Rate), 0.05f)));

    /// <summary>The tune of an outcome; none for an unknown one.</summary>
    public static AudioClip? For(string outcome) => outcome switch
    {
        PrefValues.LevelComplete => s_complete.Value,
        PrefValues.TimeUp => s_timeUp.Value,
        PrefValues.Crash => s_crash.Value,
        _ => null,
    };

    /// <summary>
    /// Builds a tune from single tones of constant pitch, one starting every step seconds. A note
    /// lasts one and a half steps and so overlaps the next by half a step, which avoids gaps
    /// between them.
    /// </summary>
    static AudioClip Notes(string name, SoundSynth.Wave wave, float step, float volume, params float[] hz)
    {
        var parts = new (AudioClip, float)[hz.Length];
        for (int i = 0; i < hz.Length; i++)
        {
            // The last note rings on.
            float length = i == hz.Length - 1 ? step * 4 : step * 1.5f;
            // The release is 60 percent of the note's own length, so the long last note also fades
            // longer: with a step of 0.22 it lasts 0.88 seconds and fades over about 0.53. The
            // second item of the pair is the start time.
            parts[i] = (SoundSynth.Tone(name + " " + i, wave, hz[i], hz[i], length, volume, attack: 0.005f, release: length * 0.6f, sampleRate: Rate), i * step);
        }
        return SoundSynth.Mix(name, parts);
    }
}
