/*
 * Builds the level-selection screen from the stored preferences and the level content, and wires
 * it to a LevelSelection controller. Build makes the controller first but hidden, because the
 * buttons take its methods as handlers. The helpers then create the grids, card, rate prompt and
 * loading panel, and what they return is stored in the controller's fields before it is switched
 * on. The mode, the unlocked level and the chosen level come from preference keys. LevelCard reads
 * the chosen level's key again on each frame, so the card follows a new choice without being
 * called.
 */
using System.Globalization;
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.menus;
using DrivingSchool.Game.pictures;
using DrivingSchool.Game.sounds;
using DrivingSchool.Game.state;
using DrivingSchool.Game.ui;
using DrivingSchool.Game.util;

namespace DrivingSchool.Game.scenes;

/// <summary>
/// "Level Selection": a grid of lesson (or mission) tiles on the left, the chosen level's card with
/// its target and the Play button on the right, the Back button, the rate prompt and the loading panel.
/// Both grids are built; the controller shows the one of the current mode.
/// </summary>
public static class LevelSelectionScene
{
    /// <summary>
    /// Five tiles of 200 with four gaps of 20 make a row 1080 wide. BuildProgress writes that 1080
    /// as a plain number, so a change to the columns, tile width or gap has to be carried over
    /// there by hand.
    /// </summary>
    public const int Columns = 5;
    const float TileWidth = 200;
    const float TileHeight = 160;
    const float Gap = 20;

    /// <summary>
    /// Anchors run from (0, 0) at the top left to (1, 1) at the bottom right. Most calls pass the
    /// same value as anchor and pivot, so an offset is measured from that edge or corner: positive
    /// y goes down from the top, and elements at the bottom or right need negative offsets to come
    /// inward.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 0);
    static readonly Vector2 Top = new(0.5f, 0);
    static readonly Vector2 TopRight = new(1, 0);
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Left = new(0, 0.5f);
    static readonly Vector2 Bottom = new(0.5f, 1);
    static readonly Vector2 BottomLeft = new(0, 1);

    static readonly Rgba Glass = Rgba.FromHex("#FFFFFF14");
    static readonly Rgba GlassLight = Rgba.FromHex("#FFFFFF26");
    static readonly Rgba Card = Rgba.FromHex("#0E1726D9");
    static readonly Rgba Tile = Rgba.FromHex("#1C2B44");

    public static void Build(GameEngine engine, GameContent content)
    {
        var prefs = engine.Preferences;
        string mode = prefs.ReadText(PrefKeys.Mode);
        // Any mode other than Carrier counts as not career, so an unknown or unset mode gets the
        // lesson wording, colour and card. The checks against Training further down keep such a
        // mode from showing lesson progress.
        bool career = mode == PrefValues.Carrier;
        var trainingColor = ModeColor(content, PrefValues.Training);
        var careerColor = ModeColor(content, PrefValues.Carrier);

        var camera = new SceneObject("Camera");
        camera.AddBehaviour<CameraView>().Background = Theme.Ink;

        var canvas = UiKit.Canvas();
        var background = UiKit.Fill(canvas, "Background").AddBehaviour<UiImage>();
        background.Sprite = SpriteFactory.VerticalGradient(Rgba.FromHex("#0B1426"), Rgba.FromHex("#173A5E"));
        UiKit.Picture(canvas, "Glow", SpriteFactory.RadialGlow(), Left, new Vector2(-300, 80), new Vector2(1700, 1300),
            (career ? careerColor : trainingColor).WithAlpha(0.22f), Left).PreserveAspect = false;

        // The controller is made with its object hidden, so its creation sees every slot and panel.
        var controllerObject = new SceneObject("LevelSelection", canvas, ui: true);
        controllerObject.SetActive(false);
        // Needed this early because Back, the tiles, Play and the rate prompt all bind to its
        // methods as they are built.
        var menu = controllerObject.AddBehaviour<LevelSelection>();
        menu.click = GameSounds.Click;
        // The menu tune plays on the music source, the clicks on it too, as on the other menus.
        menu.soundSource = MenuSounds.AddEffects(canvas).Object;
        menu.musicSource = MenuSounds.AddMusic(canvas).Object;

        // Header: back, title and how far the player has got.
        UiKit.Button(canvas, "Back", "", TopLeft, new Vector2(70, 56), new Vector2(110, 110), GlassLight, menu.BackButton, icon: "arrow-left", pivot: TopLeft, radius: 55);
        UiKit.Label(canvas, "Title", career ? "CAREER" : "DRIVING LESSONS", 70, TopLeft, new Vector2(210, 52), new Vector2(1000, 80), TextAlign.MiddleLeft, Theme.Text, bold: true, TopLeft);
        UiKit.Label(canvas, "Subtitle", career ? "Pick a mission and survive the clock" : "Pick a lesson and park before the time runs out", 34, TopLeft,
            new Vector2(212, 128), new Vector2(1000, 46), TextAlign.MiddleLeft, Theme.TextDim, false, TopLeft);

        var levels = content.Levels;
        // Highest unlocked level of the current mode, not the number passed: passing is counted as
        // one less. It is a different key from the chosen level that LevelCard reads.
        int stored = prefs.ReadInt(career ? PrefKeys.UnlockedCarrierLevel : PrefKeys.UnlockedTrainingLevel);

        var training = new string[levels.Training.Count];
        for (int i = 0; i < training.Length; i++)
        {
            training[i] = levels.Training[i].Name;
            // Targets are added in level order, so index i belongs to level i + 1, the same order
            // in which Grid fills its slots.
            menu.perLevelTargets.Add(levels.Training[i].Target);
        }
        var missions = new string[levels.Career.Count];
        for (int i = 0; i < missions.Length; i++)
        {
            // A mission tile is captioned with its time limit instead of a name. The cast drops
            // the fraction, so 59.9 would read "59 s".
            missions[i] = ((int)levels.Career[i].TotalCarrierTime).ToString(CultureInfo.InvariantCulture) + " s";
            menu.permissionTargets.Add(levels.Career[i].Target);
        }
        // The stored level belongs to the current mode only, so the other grid is given 0 and
        // draws just its first tile as open.
        menu.trainingHolder = Grid(canvas, "Training", training, mode == PrefValues.Training ? stored : 0, menu.traininglevelsHolder, menu.SelectTrainingLevel, trainingColor,
            level => Stars.Best(prefs, PrefValues.Training, level));
        menu.carrierHolder = Grid(canvas, "Carrier", missions, career ? stored : 0, menu.carrierlevelsHolder, menu.SelectCarrierLevel, careerColor,
            level => Stars.Best(prefs, PrefValues.Carrier, level));
        // The player's stars over both modes, at the grid's top right.
        StarBadges.Total(canvas, "Stars", TopLeft, new Vector2(70 + Columns * TileWidth + (Columns - 1) * Gap, 62), new Vector2(280, 84), Stars.Total(prefs, levels), Glass, TopRight, 40);

        BuildProgress(canvas, mode, stored, career ? missions.Length : training.Length);
        menu.missionText = BuildCard(canvas, menu, content, career, career ? careerColor : trainingColor);
        menu.rateUs = BuildRatePrompt(canvas, menu, engine, content);
        menu.loading = LoadingPanel.Build(canvas);
        // Objects come to life in order when the scene starts: the controller goes last, so the
        // typewriter it starts on creation is already running.
        controllerObject.SetSiblingIndex(canvas.ChildCount - 1);
        controllerObject.SetActive(true);
    }

    /// <summary>A hidden panel of level tiles, <see cref="Columns"/> to a row, added to <paramref name="slots"/> in order.</summary>
    static SceneObject Grid(SceneObject canvas, string name, string[] names, int stored, List<Transform> slots, Action<int> pick, Rgba color, Func<int, int> bestStars)
    {
        // Rounds up to whole rows: 20 names give 24 / 5 = 4 rows, and 21 give 25 / 5 = 5. Four
        // rows make a holder 4 * 160 + 3 * 20 = 700 high.
        int rows = (names.Length + Columns - 1) / Columns;
        var holder = UiKit.Node(canvas, name, TopLeft, new Vector2(70, 230), new Vector2(Columns * TileWidth + (Columns - 1) * Gap, rows * TileHeight + (rows - 1) * Gap), TopLeft);
        holder.SetActive(false);
        for (int i = 0; i < names.Length; i++)
        {
            // Levels count from 1. The copy inside the loop also matters to the click handler
            // below: a lambda capturing i itself would see its final value, and every tile would
            // pick the same level.
            int level = i + 1;
            // The remainder gives the column and the whole division the row. Index 7 lands in
            // column 2, row 1, at x = 2 * 220 = 440 and y = 1 * 180 = 180.
            var slot = UiKit.Node(holder, "Level" + level, TopLeft, new Vector2(i % Columns * (TileWidth + Gap), i / Columns * (TileHeight + Gap)), new Vector2(TileWidth, TileHeight), TopLeft);

            // Child 0: the current-level marker, a glowing frame behind the tile.
            var marker = UiKit.Panel(slot, "Marker", Centre, Vector2.Zero, new Vector2(TileWidth + 16, TileHeight + 16), Theme.Accent, 30, Centre).Object;
            // The marker is 16 larger than the tile both ways, so once shown it stands out as a
            // rim 8 wide on each side.
            marker.SetActive(false);

            // Child 1: the tile's button, with the lock as its child 0.
            var button = UiKit.Button(slot, "Button", "", Centre, Vector2.Zero, new Vector2(TileWidth, TileHeight), Tile, () => pick(level), pivot: Centre, radius: 24);
            // The open flag below only decides how the tile is drawn. A tile painted as open still
            // ignores presses until Interactable is set.
            button.Interactable = false;
            button.DisabledColor = new Rgba(0.7f, 0.7f, 0.75f, 0.55f);
            var tile = button.Object;
            // Keep this ahead of the stripe, number and other parts, or one of them would take the
            // lock's place as child 0.
            var lockBadge = UiKit.Panel(tile, "Lock", TopRight, new Vector2(-10, 10), new Vector2(52, 52), Rgba.FromHex("#0B1220"), 26, TopRight).Object;
            UiKit.Picture(lockBadge, "Icon", SpriteFactory.Icon("lock"), Centre, Vector2.Zero, new Vector2(32, 32), Theme.TextDim, Centre);
            // Locked tiles are drawn muted; the controller opens the buttons from the same key.
            bool open = level <= Math.Max(stored, 1);
            // Level 1 counts as open even when nothing is stored. With 0 or 1 stored only level 1
            // is open; with 4 stored, levels 1 to 4 are.
            UiKit.Panel(tile, "Stripe", Top, new Vector2(0, 0), new Vector2(TileWidth - 56, 8), open ? color : GlassLight, 4, Top);
            // An open tile's number sits higher, at 8 instead of 20, to leave room for the star
            // row that starts at 80.
            UiKit.Label(tile, "Number", level.ToString(CultureInfo.InvariantCulture), 68, Top, new Vector2(0, open ? 8 : 20), new Vector2(TileWidth, open ? 76 : 80), TextAlign.MiddleCenter,
                open ? Theme.Text : Rgba.FromHex("#6F7C93"), bold: true, Top);
            // An open tile shows its best stars under the number (unlit until earned); a locked one none.
            if (open) StarBadges.Row(tile, "Stars", Top, new Vector2(0, 80), 26, 6, Top).Show(bestStars(level));
            var caption = UiKit.Label(tile, "Name", names[i], 24, Bottom, new Vector2(0, open ? -6 : -12), new Vector2(TileWidth - 20, open ? 46 : 50), TextAlign.MiddleCenter,
                open ? Theme.TextDim : Rgba.FromHex("#5E6A80"), false, Bottom);
            caption.Wrap = true;
            // Strictly below: with 4 stored, levels 1 to 3 get the tick, while level 4 is open but
            // not yet passed.
            if (level < stored)
            {
                // Passed: a green tick in the corner.
                var done = UiKit.Panel(tile, "Done", TopLeft, new Vector2(10, 14), new Vector2(42, 42), Theme.Go, 21, TopLeft).Object;
                UiKit.Picture(done, "Icon", SpriteFactory.Icon("check"), Centre, Vector2.Zero, new Vector2(28, 28), Rgba.White, Centre);
            }
            // Added switched off, so the tile carries the effect without running it until it is
            // enabled.
            tile.AddBehaviour<BubbleFast>().Enabled = false;
            // The outer slot is stored, not the button, so both the marker and the button can be
            // reached from it by child index.
            slots.Add(slot.Transform);
        }
        return holder;
    }

    /// <summary>"7 of 20 passed" with a bar, under the grid.</summary>
    static void BuildProgress(SceneObject canvas, string mode, int stored, int count)
    {
        // In another mode the stored number was read from the lesson key, so a count drawn from it
        // would be misleading.
        if (mode != PrefValues.Training && mode != PrefValues.Carrier) return;
        // A stored 8 means 7 passed. A stored 0 would give -1 and is raised to 0; with 20 levels,
        // a stored 25 is held at 20, so the bar cannot outgrow its track.
        int passed = Math.Clamp(stored - 1, 0, count);
        var row = UiKit.Node(canvas, "Progress", BottomLeft, new Vector2(70, -50), new Vector2(1080, 60), BottomLeft);
        // A tick as on the passed tiles: the star stands for the stars.
        UiKit.Picture(row, "Icon", SpriteFactory.Icon("check"), Left, Vector2.Zero, new Vector2(48, 48), Theme.Go, Left);
        UiKit.Label(row, "Text", passed.ToString(CultureInfo.InvariantCulture) + " of " + count.ToString(CultureInfo.InvariantCulture) + " passed", 32, Left,
            new Vector2(64, 0), new Vector2(300, 50), TextAlign.MiddleLeft, Theme.Text, true, Left);
        var track = UiKit.Panel(row, "Bar", Left, new Vector2(380, 0), new Vector2(700, 18), GlassLight, 9, Left).Object;
        // Seven of 20 fill 245 of the 700 units. With no levels the clamp leaves passed at 0, so
        // this test also prevents a division by zero.
        if (passed > 0)
            UiKit.Panel(track, "Fill", Left, Vector2.Zero, new Vector2(700f * passed / count, 18), Theme.Accent, 9, Left);
    }

    /// <summary>The chosen level's card: its number and name, the typed target, the time limit and Play.</summary>
    static Typing BuildCard(SceneObject canvas, LevelSelection menu, GameContent content, bool career, Rgba color)
    {
        var card = UiKit.Panel(canvas, "Card", TopRight, new Vector2(-70, 60), new Vector2(640, 960), Card, 36, TopRight).Object;
        // LevelCard fills the heading, name and time labels, which are created empty here. The
        // target text is separate: its Typing is returned for the controller to drive.
        var view = card.AddBehaviour<LevelCard>();
        view.career = career;
        view.trainingTimes = content.Levels.TrainingTimes();
        view.careerTimes = content.Levels.CareerTimes();
        // Only lessons need names, as a mission's title is a fixed text.
        view.trainingNames = new string[content.Levels.Training.Count];
        for (int i = 0; i < view.trainingNames.Length; i++) view.trainingNames[i] = content.Levels.Training[i].Name;

        var badge = UiKit.Panel(card, "Badge", Top, new Vector2(0, 50), new Vector2(150, 150), color, 75, Top).Object;
        UiKit.Picture(badge, "Icon", SpriteFactory.Icon(career ? "stopwatch" : "cone"), Centre, Vector2.Zero, new Vector2(88, 88), Rgba.White, Centre);
        view.heading = UiKit.Label(card, "Heading", "", 34, Top, new Vector2(0, 222), new Vector2(580, 46), TextAlign.MiddleCenter, Theme.TextDim, true, Top);
        view.title = UiKit.Label(card, "Name", "", 52, Top, new Vector2(0, 268), new Vector2(580, 76), TextAlign.MiddleCenter, Theme.Text, true, Top);

        var target = UiKit.Panel(card, "Target", Top, new Vector2(0, 370), new Vector2(560, 300), Glass, 26, Top).Object;
        UiKit.Label(target, "Caption", "YOUR TARGET", 26, TopLeft, new Vector2(28, 22), new Vector2(400, 36), TextAlign.MiddleLeft, Theme.Accent, true, TopLeft);
        var text = UiKit.Label(target, "Text", "", 36, TopLeft, new Vector2(28, 72), new Vector2(504, 210), TextAlign.TopLeft, Theme.Text, false, TopLeft);
        text.Wrap = true;
        var typing = text.Object.AddBehaviour<Typing>();

        var time = UiKit.Panel(card, "Time", Top, new Vector2(0, 694), new Vector2(560, 74), Glass, 37, Top).Object;
        UiKit.Picture(time, "Icon", SpriteFactory.Icon("stopwatch"), Left, new Vector2(26, 0), new Vector2(44, 44), Rgba.FromHex("#7CC4FF"), Left);
        UiKit.Label(time, "Caption", "Time limit", 32, Left, new Vector2(86, 0), new Vector2(300, 60), TextAlign.MiddleLeft, Theme.TextDim, false, Left);
        view.time = UiKit.Label(time, "Value", "", 36, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(200, 60), TextAlign.MiddleRight, Theme.Text, true, new Vector2(1, 0.5f));

        var play = UiKit.Button(card, "Play", "Play", Bottom, new Vector2(0, -50), new Vector2(420, 120), Theme.Go, menu.LoadLevel, 48, Theme.Text, "play", Bottom, 60);
        play.Object.AddBehaviour<BubbleFast>();
        return typing;
    }

    /// <summary>The hidden rate prompt: five stars, a question and the Later and Rate buttons.</summary>
    static SceneObject BuildRatePrompt(SceneObject canvas, LevelSelection menu, GameEngine engine, GameContent content)
    {
        // The package id is escaped so that it fits in a URL. A template without the placeholder
        // is used unchanged.
        string rateUrl = content.MainMenu.RateUrlTemplate.Replace("{package}", Uri.EscapeDataString(engine.App.PackageId), StringComparison.Ordinal);
        // Built after the grids and the card so that its shade lies over them, and before the
        // loading panel, which has to cover it.
        var dialog = UiKit.Shade(canvas, "RateUs").Object;
        dialog.SetActive(false);
        var panel = UiKit.Panel(dialog, "Panel", Centre, Vector2.Zero, new Vector2(860, 470), Theme.PanelLight, 32, Centre).Object;
        for (int i = 0; i < 5; i++)
        {
            // Counting from the middle star centres the row: the offsets are -192, -96, 0, 96 and
            // 192.
            var star = UiKit.Picture(panel, "Star" + (i + 1), SpriteFactory.Icon("star"), Top, new Vector2((i - 2) * 96, 44), new Vector2(84, 84), Theme.Accent, Top);
            if (i == 2) star.Object.AddBehaviour<bubbleEffect>();
        }
        UiKit.Label(panel, "Title", "Enjoying the driving school?", 50, Top, new Vector2(0, 160), new Vector2(800, 70), TextAlign.MiddleCenter, Theme.Ink, bold: true, Top);
        UiKit.Label(panel, "Body", "Give us five stars on the store: it helps a lot.", 34, Top, new Vector2(0, 232), new Vector2(800, 50), TextAlign.MiddleCenter, Rgba.FromHex("#5B6475"), false, Top);
        UiKit.Button(panel, "Later", "Later", Bottom, new Vector2(-200, -44), new Vector2(340, 104), Rgba.FromHex("#D5DAE3"), menu.Later, 44, Theme.Ink, pivot: Bottom);
        UiKit.Button(panel, "Rate", "Rate", Bottom, new Vector2(200, -44), new Vector2(340, 104), Theme.Accent, () => menu.RateUs(rateUrl), 44, Theme.Ink, "star", Bottom)
            .Object.AddBehaviour<BubbleFast>();
        return dialog;
    }

    /// <summary>The mode's colour on the main menu.</summary>
    static Rgba ModeColor(GameContent content, string mode)
    {
        foreach (var m in content.MainMenu.Modes)
            if (m.Value == mode) return Rgba.FromHex(m.Color);
        // Reached when the main menu lists no such mode. Build asks for both modes' colours
        // whichever is current, so a missing one must still yield a colour.
        return Theme.Accent;
    }
}

/// <summary>Shows the chosen level's number, name and time limit, following the level key as it changes.</summary>
public sealed class LevelCard : Behaviour
{
    /// <summary>
    /// Set once by BuildCard. It selects the preference key, the time table and the wording, so it
    /// has to match the mode the screen was built for.
    /// </summary>
    public bool career;
    public float[] trainingTimes = [];
    public float[] careerTimes = [];
    /// <summary>
    /// Indexed by level - 1 after a check against the times only, so it needs at least as many
    /// entries as trainingTimes.
    /// </summary>
    public string[] trainingNames = [];
    public UiText? heading;
    public UiText? title;
    public UiText? time;

    /// <summary>
    /// Starts at a value no real level has, so the first frame fills the labels even when the
    /// stored level is 0.
    /// </summary>
    int shown = -1;

    protected override void OnFrame()
    {
        int level = Engine.Preferences.ReadInt(career ? PrefKeys.CarrierLevels : PrefKeys.TrainingLevels);
        // Text is rebuilt only when the level changes. New times or names assigned later would
        // therefore stay unseen until another level is chosen.
        if (level == shown) return;
        shown = level;
        string number = level.ToString(CultureInfo.InvariantCulture);
        float[] times = career ? careerTimes : trainingTimes;
        // Levels count from 1, so 0 or a number past the table is unknown. The heading still shows
        // that number, while the title and time go blank.
        bool known = level >= 1 && level <= times.Length;
        if (heading != null) heading.Text = (career ? "MISSION " : "LESSON ") + number;
        if (title != null) title.Text = !known ? "" : career ? "Inside the walls" : trainingNames[level - 1];
        if (time != null) time.Text = known ? ((int)times[level - 1]).ToString(CultureInfo.InvariantCulture) + " s" : "";
    }
}
