/*
 * Builds the showroom first and the canvas second, because the controller, a CarChange, needs both
 * the display models and their detail panels. Categories are matched by index throughout: 0 is
 * cars, 1 buses and 2 trucks in the tab names, catalogue lists, holders, models and highlights,
 * and within a category a vehicle, its model and its panel share an index as well. Build hands the
 * finished pieces to the controller's fields and activates the controller's object last. Models,
 * detail panels and tab highlights are created hidden. Sibling order on the canvas matters too,
 * since later children are meant to lie over earlier ones.
 */
using System.Globalization;
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.menus;
using DrivingSchool.Game.pictures;
using DrivingSchool.Game.scenes.vehicles;
using DrivingSchool.Game.sounds;
using DrivingSchool.Game.state;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.scenes;

/// <summary>
/// "Vehicle Selection", the garage: a lit showroom with the vehicle on show turning on its stand,
/// the category tabs, the browse arrows, the vehicle's details and price, buy and continue, the
/// wallet, the not-enough-money message and the loading panel. Everything comes from the catalogue.
/// </summary>
public static class VehicleSelectionScene
{
    /// <summary>Longest a model may be on the stand; longer ones (buses, trucks) are shown scaled down.</summary>
    public const float StandLength = 6.4f;

    /// <summary>
    /// These serve as both anchors and pivots: fractions of a rect, with (0, 0) the top left and y
    /// growing downwards.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 0);
    static readonly Vector2 Top = new(0.5f, 0);
    static readonly Vector2 TopRight = new(1, 0);
    static readonly Vector2 Left = new(0, 0.5f);
    static readonly Vector2 Right = new(1, 0.5f);
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Bottom = new(0.5f, 1);

    static readonly Rgba Backdrop = Rgba.FromHex("#16223A");
    static readonly Rgba Glass = Rgba.FromHex("#FFFFFF1F");
    static readonly Rgba BarTrack = Rgba.FromHex("#FFFFFF1A");

    /// <summary>Opaque at the right edge, fading out towards the stand.</summary>
    static readonly Lazy<Sprite> s_rightFade = new(() =>
    {
        var image = new ImageData(256, 4);
        for (int x = 0; x < 256; x++)
        {
            // t runs from 1 at the left column to 0 at the right. The right half stays opaque and
            // the left half fades: alpha is 0 at x = 0, about 0.5 at x = 64 and 1 from x = 128 on.
            // The pixels are white so the image's tint decides the colour.
            float t = 1f - x / 255f;
            float a = t < 0.5f ? 1f : 1f - SmoothStep((t - 0.5f) / 0.5f);
            for (int y = 0; y < 4; y++) image.SetPixel(x, y, new Rgba(1, 1, 1, a));
        }
        return new Sprite(image, "fade-right-to-left");
    });

    /// <summary>
    /// Expects t from 0 to 1 and is flat at both ends, so the fade begins and finishes without a
    /// visible edge; 0.25 gives about 0.16.
    /// </summary>
    static float SmoothStep(float t) => t * t * (3 - 2 * t);

    /// <summary>
    /// The order has to match the catalogue lists in Build and BuildStage. The names label the tabs
    /// and also name the holder objects on the stand.
    /// </summary>
    static readonly string[] s_tabNames = ["Cars", "Buses", "Trucks"];
    static readonly string[] s_tabIcons = ["car", "bus", "truck"];

    public static void Build(GameEngine engine, GameContent content)
    {
        var catalogue = content.Vehicles;
        var stage = BuildStage(engine, catalogue);

        var canvas = UiKit.Canvas();
        var shade = UiKit.Node(canvas, "Shade", Right, Vector2.Zero, new Vector2(900, 0), Right);
        // Opening the vertical anchors from top to bottom makes the zero height in the size mean
        // the full height of the canvas, while the width stays 900 from the right edge.
        shade.Rect!.AnchorMin = new Vector2(1, 0);
        shade.Rect!.AnchorMax = new Vector2(1, 1);
        var shadeImage = shade.AddBehaviour<UiImage>();
        shadeImage.Sprite = s_rightFade.Value;
        shadeImage.Color = Theme.Ink.WithAlpha(0.8f);
        shadeImage.RaycastTarget = false;

        // The controller's object is built hidden so its creation sees the finished screen.
        var controllerObject = new SceneObject("CarChange", canvas, ui: true);
        controllerObject.SetActive(false);
        var garage = controllerObject.AddBehaviour<CarChange>();
        // Within this scene the mode changes just the subtitle and the caption of the Continue
        // button; the button calls the same handler in every mode.
        string mode = engine.Preferences.ReadText(PrefKeys.Mode);
        // In the level modes the choice leads on to the level list rather than straight onto the road.
        bool levels = mode is PrefValues.Training or PrefValues.Carrier;
        var effects = MenuSounds.AddEffects(canvas);
        var music = MenuSounds.AddMusic(canvas);
        garage.soundSource = effects.Object;
        garage.musicSource = music.Object;

        // The header drops in from above and the card and the shop slide in from the right (see the
        // entrance below); each group rests at anchored position (0, 0).
        var header = Group(canvas, "Header", new Vector2(0, -260));
        // The start offsets cover what each group holds. The shop's row reaches 60 + 700 = 760 in
        // from the right and the card 680, so 760 puts both outside the screen; the header's
        // lowest item ends at 176 + 70 = 246, inside its 260. Widening or lowering the contents
        // calls for larger offsets.
        var info = Group(canvas, "Info", new Vector2(760, 0));
        var shop = Group(canvas, "Shop", new Vector2(760, 0));

        // Header: back, title, wallet, settings.
        UiKit.Button(header, "Back", "", TopLeft, new Vector2(60, 50), new Vector2(100, 90), Glass, garage.BackButton, icon: "back-arrow", radius: 45);
        UiKit.Label(header, "Title", "GARAGE", 64, TopLeft, new Vector2(190, 42), new Vector2(500, 80), TextAlign.MiddleLeft, Theme.Text, bold: true);
        UiKit.Label(header, "Subtitle", Subtitle(mode), 30, TopLeft, new Vector2(192, 118), new Vector2(370, 40), TextAlign.MiddleLeft, Theme.TextDim);

        var wallet = UiKit.Panel(header, "Wallet", TopRight, new Vector2(-180, 50), new Vector2(330, 90), Theme.PanelDark, 45);
        UiKit.Picture(wallet.Object, "Coin", SpriteFactory.Icon("coin"), Left, new Vector2(20, 0), new Vector2(60, 60), Theme.Accent, Left);
        var money = UiKit.FillLabel(wallet.Object, "Amount", Money.Format(0), 40, TextAlign.MiddleRight, Theme.Text, bold: true);
        // The left inset of 90 clears the coin, which ends at 20 + 60 = 80.
        money.Object.Rect!.Stretch(90, 0, 30, 0);
        garage.totalEarningTxt = money;
        // The stars earned over every lesson and mission, under the title.
        StarBadges.Total(header, "Stars", TopLeft, new Vector2(60, 176), new Vector2(250, 70), Stars.Total(engine.Preferences, content.Levels), Theme.PanelDark, TopLeft);
        // Declared before the panel exists because the gear button's handler captures the
        // variable, not its present value. It is assigned further down, before Build returns, so a
        // later click finds the panel.
        GameSettingsManager? settings = null;
        UiKit.Button(header, "Settings", "", TopRight, new Vector2(-60, 50), new Vector2(100, 90), Glass, () => settings!.Open(), icon: "gear", radius: 45);

        // Category tabs, each with its highlight underneath.
        var tabs = UiKit.Node(header, "Tabs", Top, new Vector2(0, 50), new Vector2(3 * 250 + 2 * 20, 90), Top);
        var outlines = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            // A fresh variable for each pass: a handler that captured i itself would see 3 for all
            // the tabs once the loop had ended. The controller is given category numbers from 1 to
            // 3, while the arrays here count from 0.
            int number = i + 1;
            var tab = UiKit.Button(tabs, s_tabNames[i], s_tabNames[i], TopLeft, new Vector2(i * 270, 0), new Vector2(250, 90), Theme.PanelDark,
                () => garage.SpawnDesiredVehicles(number), 36, icon: s_tabIcons[i]);
            var outline = UiKit.Panel(tab.Object, "Outline", Bottom, new Vector2(0, 4), new Vector2(170, 8), Theme.Accent, 4, Bottom);
            // Lets a press on the highlight strip go through to the tab it lies on.
            outline.RaycastTarget = false;
            outline.Object.SetActive(false);
            outlines[i] = outline.Object;
        }

        // Browse arrows either side of the stand.
        garage.leftButton = UiKit.Button(canvas, "Left", "", Left, new Vector2(60, 20), new Vector2(120, 120), Theme.PanelDark, garage.LeftFun, icon: "arrow-left", pivot: Left, radius: 60);
        // The offset of 760 puts the arrow's right edge where the purchase row begins. Both arrows
        // hang on the canvas itself, so they are not part of the groups given to the entrance.
        garage.rightButton = UiKit.Button(canvas, "Right", "", Right, new Vector2(-760, 20), new Vector2(120, 120), Theme.PanelDark, garage.RightFun, icon: "arrow-right", pivot: Right, radius: 60);

        // The details card: one panel per vehicle, the controller shows the one on show.
        var card = UiKit.Panel(info, "Details", Right, new Vector2(-60, -10), new Vector2(620, 600), Theme.PanelDark, Theme.Radius, Right);
        // Same order as the tabs and as the lists in BuildStage; the loop below joins the three by
        // index alone.
        IReadOnlyList<VehicleEntry>[] lists = [catalogue.Cars, catalogue.Buses, catalogue.Trucks];
        garage.categories = new GarageCategory[3];
        for (int c = 0; c < 3; c++)
        {
            // The panels of all three categories go into the one card, on top of each other and
            // hidden, so just one should be active at a time.
            var details = DetailPanels(card.Object, lists[c]);
            var vehicles = new ShowroomVehicle[lists[c].Count];
            // Entry, model and panel i come from the same catalogue list walked in the same order.
            // Filtering or sorting one of them alone would show a vehicle with another's details.
            // An empty category simply gives an empty array.
            for (int i = 0; i < vehicles.Length; i++) vehicles[i] = new ShowroomVehicle(lists[c][i], stage.Models[c][i], details[i]);
            garage.categories[c] = new GarageCategory(VehicleEntry.Categories[c], vehicles, stage.Holders[c], outlines[c]);
        }

        // Price, lock, buy and continue under the card.
        // The price is as wide as the dearest one written in full ("$10,000"), on one line.
        var buyRow = UiKit.Node(shop, "Purchase", new Vector2(1, 1), new Vector2(-60, -50), new Vector2(700, 120), new Vector2(1, 1));
        var price = UiKit.Panel(buyRow, "Price", Left, Vector2.Zero, new Vector2(370, 120), Theme.PanelDark, 60, Left);
        UiKit.Picture(price.Object, "Coin", SpriteFactory.Icon("coin"), Left, new Vector2(24, 0), new Vector2(62, 62), Theme.Accent, Left);
        var priceText = UiKit.FillLabel(price.Object, "Amount", Money.Format(0), 44, TextAlign.MiddleLeft, Theme.Text, bold: true);
        priceText.Wrap = false;
        // The insets clear the coin on the left, which ends at 86, and the lock on the right,
        // which takes 24 + 52 = 76. Of the 370 wide pill 194 remain for the price, which may not
        // wrap.
        priceText.Object.Rect!.Stretch(100, 0, 76, 0);
        garage.carsPricesText = priceText;
        garage.lockSprite = UiKit.Picture(price.Object, "Lock", SpriteFactory.Icon("lock"), Right, new Vector2(-24, 0), new Vector2(52, 52), Theme.Danger, Right).Object;
        // Buy and Continue fill the same rectangle at the right of the row, so the controller gets
        // both objects to show one in place of the other. Price and button take 370 + 310 of the
        // 700, leaving a gap of 20.
        garage.buybtn = UiKit.Button(buyRow, "Buy", "BUY", Right, Vector2.Zero, new Vector2(310, 120), Theme.Accent, garage.Buy, 46, Theme.Ink, icon: "coin", pivot: Right, radius: 60).Object;
        garage.playBtn = UiKit.Button(buyRow, "Continue", levels ? "NEXT" : "DRIVE", Right, Vector2.Zero, new Vector2(310, 120), Theme.Go, garage.NextBtnFun, 46, icon: "play", pivot: Right, radius: 60).Object;

        garage.insuficientCash = BuildInsufficientCash(canvas);

        // Over everything but the loading panel.
        settings = SettingsPanel.Build(engine, canvas, effects, music);
        // Comes after the settings panel so that the panel's buttons are already under the canvas
        // when the click sounds are attached.
        MenuSounds.ClickOnAll(canvas, effects);
        garage.loading = LoadingPanel.Build(canvas);
        // The entrance gets the groups that were laid out displaced; another group built that way
        // has to be listed here too, or it stays off its resting place.
        var entrance = canvas.AddBehaviour<VehicleSelectionAnimationHolder>();
        entrance.headerObjects = [header];
        entrance.objects_Right = [info, shop];
        // Must stay last: the controller should wake with its fields filled, so assign new ones
        // above this line.
        controllerObject.SetActive(true);
    }

    /// <summary>A full-screen group laid out displaced by <paramref name="start"/> from where it rests.</summary>
    static SceneObject Group(SceneObject canvas, string name, Vector2 start)
    {
        var group = UiKit.Fill(canvas, name);
        // Set after the stretch, so the group keeps the canvas's size and is merely shifted; with
        // no margins, (0, 0) is exactly the full screen.
        group.Rect!.AnchoredPosition = start;
        return group;
    }

    /// <summary>
    /// An empty or unknown mode gets the general wording, so the garage can also open before a mode
    /// has been stored.
    /// </summary>
    static string Subtitle(string mode) => mode switch
    {
        PrefValues.Training => "Vehicle for your lessons",
        PrefValues.Carrier => "Vehicle for your missions",
        PrefValues.FreeRide => "Vehicle for the open road",
        PrefValues.Multi => "Vehicle for the race",
        _ => "Pick your vehicle",
    };

    static SceneObject BuildInsufficientCash(SceneObject canvas)
    {
        // Shifted left of the middle to stay over the stand: on the 1920 wide layout it spans 280
        // to 980, between the left arrow, which ends at 180, and the right one, which starts at
        // 1040.
        var message = UiKit.Node(canvas, "InsufficientCash", new Vector2(0.5f, 0.5f), new Vector2(-330, -40), new Vector2(700, 170));
        message.SetActive(false);
        var panel = UiKit.Panel(message, "Panel", Centre, Vector2.Zero, new Vector2(700, 170), Theme.Danger, Theme.Radius, Centre);
        UiKit.Picture(panel.Object, "Icon", SpriteFactory.Icon("coin"), Left, new Vector2(34, 0), new Vector2(90, 90), Rgba.White, Left);
        UiKit.Label(panel.Object, "Title", "Not enough money!", 50, TopLeft, new Vector2(150, 26), new Vector2(530, 66), TextAlign.MiddleLeft, Theme.Text, bold: true);
        UiKit.Label(panel.Object, "Hint", "Earn more on the road, then come back.", 30, TopLeft, new Vector2(152, 94), new Vector2(530, 46), TextAlign.MiddleLeft, Theme.Text);
        return message;
    }

    /// <summary>
    /// Goes over the list twice, because a bar's length needs the category's best figure before the
    /// first panel can be drawn. The panels come back in list order, which Build relies on, and all
    /// of them are hidden.
    /// </summary>
    static SceneObject[] DetailPanels(SceneObject card, IReadOnlyList<VehicleEntry> list)
    {
        // Bars compare a vehicle with the best of its own category.
        float topSpeed = 0, power = 0, handling = 0, brakes = 0;
        foreach (var e in list)
        {
            topSpeed = Math.Max(topSpeed, e.Physics.TopSpeedKmh);
            power = Math.Max(power, e.Physics.EnginePowerKw);
            // The score divides by the square root of the mass in tonnes, not the mass itself:
            // with equal grip and lock, a vehicle of 4 t scores half as much as one of 1 t.
            handling = Math.Max(handling, Handling(e));
            brakes = Math.Max(brakes, Braking(e));
        }
        var panels = new SceneObject[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            var p = e.Physics;
            // A margin of 36 on both sides of the 620 wide card leaves 548, the width that the
            // rows and bars below are laid out for.
            var panel = UiKit.Fill(card, $"{e.Category} {e.Number}", 36);
            panel.SetActive(false);
            // The number comes from the entry and the total from the list, so entries are expected
            // to be numbered within their own category.
            UiKit.Label(panel, "Number", $"{CategoryWord(e.Category)} {e.Number} OF {list.Count}", 28, TopLeft, Vector2.Zero, new Vector2(548, 40), TextAlign.MiddleLeft, Theme.Accent, bold: true);
            UiKit.Label(panel, "Name", e.Name, 54, TopLeft, new Vector2(0, 40), new Vector2(548, 74), TextAlign.MiddleLeft, Theme.Text, bold: true);
            UiKit.Label(panel, "Drive", $"{p.Gears} gears · {Axle(p.DrivenAxle)} · {Number(p.Mass)} kg", 28, TopLeft, new Vector2(0, 116), new Vector2(548, 40), TextAlign.MiddleLeft, Theme.TextDim);
            // The best of the category gets a full bar and the others their fraction of it: 150
            // km/h against a best of 200 gives 0.75, a fill 411 wide. The best figure has to be
            // above zero for the division to make sense.
            Stat(panel, 0, "Top speed", $"{Number(p.TopSpeedKmh)} km/h", p.TopSpeedKmh / topSpeed);
            Stat(panel, 1, "Power", $"{Number(p.EnginePowerKw)} kW", p.EnginePowerKw / power);
            // For handling and brakes the text and the bar measure different things. The text
            // gives the steering lock or the brake force, while the bar uses a score that takes
            // mass into account, so the larger printed number can have the shorter bar.
            Stat(panel, 2, "Handling", $"{Number(p.SteerLockDegrees)}° lock", Handling(e) / handling);
            Stat(panel, 3, "Brakes", $"{Number(p.BrakeForce / 1000f)} kN", Braking(e) / brakes);
            panels[i] = panel;
        }
        return panels;
    }

    static void Stat(SceneObject panel, int row, string caption, string value, float share)
    {
        // Rows start below the name and drive lines and are 92 apart. The last one, row 3, starts
        // at 466 and its bar ends at 532, which with the panel's margin is 568 of the card's 600;
        // a fifth row would need a taller card.
        float y = 190 + row * 92;
        UiKit.Label(panel, caption, caption, 32, TopLeft, new Vector2(0, y), new Vector2(300, 44), TextAlign.MiddleLeft, Theme.Text);
        UiKit.Label(panel, caption + " Value", value, 30, TopLeft, new Vector2(248, y), new Vector2(300, 44), TextAlign.MiddleRight, Theme.TextDim);
        var track = UiKit.Panel(panel, caption + " Bar", TopLeft, new Vector2(0, y + 50), new Vector2(548, 16), BarTrack, 8);
        track.RaycastTarget = false;
        // The share is held between 6% and 100%, so even a very weak figure shows a stub about 33
        // wide, longer than the bar is high, and no fill can run past its track.
        var fill = UiKit.Panel(track.Object, "Fill", Left, Vector2.Zero, new Vector2(548 * Math.Clamp(share, 0.06f, 1f), 16), Theme.Accent, 8, Left);
        fill.RaycastTarget = false;
    }

    /// <summary>Grip and steering lock together, per tonne: light, grippy, sharp-steering vehicles handle best.</summary>
    static float Handling(VehicleEntry e) => e.Physics.Grip * e.Physics.SteerLockDegrees / MathF.Sqrt(e.Physics.Mass / 1000f);

    /// <summary>Brake force per kilogram.</summary>
    static float Braking(VehicleEntry e) => e.Physics.BrakeForce / e.Physics.Mass;

    /// <summary>
    /// Anything that is neither a bus nor a truck is called a car, so a new category needs its own
    /// case here.
    /// </summary>
    static string CategoryWord(string category) => category switch
    {
        VehicleEntry.Bus => "BUS",
        VehicleEntry.Truck => "TRUCK",
        _ => "CAR",
    };

    static string Axle(DrivingSchool.Platform.Vehicles.DrivenAxle axle) => axle switch
    {
        DrivingSchool.Platform.Vehicles.DrivenAxle.Front => "front-wheel drive",
        DrivingSchool.Platform.Vehicles.DrivenAxle.Rear => "rear-wheel drive",
        _ => "all-wheel drive",
    };

    /// <summary>
    /// Rounds to a whole number with comma grouping whatever the machine's culture: 12500 becomes
    /// "12,500", and a brake force of 8400 N, passed as 8.4, reads "8".
    /// </summary>
    static string Number(float value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>The showroom's container of each category and the models in it, in tab order.</summary>
    sealed record Stage(SceneObject[] Holders, SceneObject[][] Models);

    /// <summary>The showroom: floor, back wall, lights, the turning stand and every display model on it.</summary>
    static Stage BuildStage(GameEngine engine, VehicleCatalogue catalogue)
    {
        engine.Rendering.Ambient = new Rgba(0.46f, 0.48f, 0.56f);
        // Fog and camera background share one colour, so distant floor melts into the backdrop.
        // The stand is about 18 from the camera, nearer than the fog's start at 22, and stays
        // clear; the wall, more than 29 away, is slightly veiled.
        engine.Rendering.FogColor = Backdrop;
        engine.Rendering.FogStart = 22;
        engine.Rendering.FogEnd = 60;

        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(7.2f, 4.6f, 15.5f);
        // Aiming to the right of the stand, which is at the origin, moves the vehicle to the left
        // of the picture and leaves the right side free for the card and the shop.
        camera.Transform.LookAt(new Vector3(3.9f, 0.7f, 0));
        var view = camera.AddBehaviour<CameraView>();
        view.FieldOfView = 40;
        view.Background = Backdrop;

        var sun = new SceneObject("Key Light");
        sun.Transform.EulerAngles = new Vector3(-55, 30, 0);
        var light = sun.AddBehaviour<LightSource>();
        light.Color = Rgba.FromHex("#FFF4E0");
        light.Intensity = 1.1f;
        var fillLight = new SceneObject("Fill Light");
        fillLight.Transform.Position = new Vector3(-4, 5, 6);
        var fill = fillLight.AddBehaviour<LightSource>();
        fill.Kind = LightKind.Point;
        fill.Color = Rgba.FromHex("#9CC3FF");
        fill.Intensity = 0.8f;
        fill.Range = 18;
        fill.Shadows = false;

        var room = new SceneObject("Showroom");
        Props.Spawn("ground", new MeshBuilder().Plane(Vector3.Zero, 120, 120, Rgba.FromHex("#3A4254")).Build("showroom floor"), Vector3.Zero, 0, room);
        Props.Spawn("Wall", new MeshBuilder().Box(new Vector3(0, 6, -14), new Vector3(80, 12, 0.5f), Rgba.FromHex("#243350")).Build("showroom wall"), Vector3.Zero, 0, room);
        var stripes = new MeshBuilder();
        // Nine strips, 6 apart from x = -24 to 24. Their depth puts their backs on the wall's
        // front face at z = -13.75; moving the wall means moving them as well.
        for (int i = -4; i <= 4; i++)
            stripes.Box(new Vector3(i * 6f, 3.4f, -13.7f), new Vector3(0.16f, 4.4f, 0.1f), Rgba.FromHex("#41679E"));
        Props.Spawn("Wall Lights", stripes.Build("wall lights"), Vector3.Zero, 0, room, new Material { Unlit = true, CastsShadows = false });

        var stand = Props.Spawn("Turntable", Props.Turntable(4.2f), Vector3.Zero, 0, room);
        stand.Transform.LocalEulerAngles = new Vector3(0, 140, 0);
        // The holders and models are children of the stand, so this one rotation turns whatever is
        // on show.
        stand.AddBehaviour<ObjectRotation>().speed = 12f;

        var holders = new SceneObject[3];
        var lists = new SceneObject[3][];
        IReadOnlyList<VehicleEntry>[] categories = [catalogue.Cars, catalogue.Buses, catalogue.Trucks];
        for (int c = 0; c < 3; c++)
        {
            holders[c] = new SceneObject(s_tabNames[c], stand);
            holders[c].Transform.LocalPosition = new Vector3(0, 0.2f, 0);
            // The models are expected in the order of the category's list; the loop reads the
            // chassis length of entry i for model i.
            lists[c] = VehicleModelBuilder.BuildDisplayModels(categories[c], holders[c]);
            for (int i = 0; i < lists[c].Length; i++)
            {
                var model = lists[c][i];
                float length = categories[c][i].Physics.ChassisSize.Z;
                // One factor for all three axes keeps the proportions. A chassis of 12.8 is halved
                // to fit 6.4, while one of 4 would give 1.6 and is held at 1, so short vehicles
                // are not enlarged. The length must be above zero.
                model.Transform.LocalScale = new Vector3(Math.Min(1f, StandLength / length));
                model.SetActive(false);
                // Index 2 is the trucks, by the order of the category lists above.
                if (c == 2) AddLiveries(model);
            }
        }
        return new Stage(holders, lists);
    }

    /// <summary>The ten liveries a truck can wear; the eighth is the factory paint.</summary>
    static void AddLiveries(SceneObject truck)
    {
        // The liveries go on the body part, found by name. A truck without such a part is left as
        // built and gets no skin behaviour.
        var body = truck.Find(VehicleModelBuilder.BodyName);
        if (body == null) return;
        var skin = truck.AddBehaviour<ChooseTruckSkin>();
        skin.TruckMesh = body;
        // Every truck gets its own ten material objects, so altering one on a truck leaves the
        // others' liveries alone.
        skin.tMat1 = new Material { Color = Rgba.FromHex("#FF8C8C") };
        skin.tMat2 = new Material { Color = Rgba.FromHex("#8CB4FF") };
        skin.tMat3 = new Material { Color = Rgba.FromHex("#9CE6A0") };
        skin.tMat4 = new Material { Color = Rgba.FromHex("#FFE08C") };
        skin.tMat5 = new Material { Color = Rgba.FromHex("#D0A0FF") };
        skin.tMat6 = new Material { Color = Rgba.FromHex("#A0A0A0") };
        skin.tMat7 = new Material { Color = Rgba.FromHex("#FFC08C") };
        skin.tMat8 = new Material();
        skin.tMat9 = new Material { Color = Rgba.FromHex("#8CE6E6") };
        skin.tMat10 = new Material { Color = Rgba.FromHex("#606060") };
    }
}
