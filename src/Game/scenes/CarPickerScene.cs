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
/// "Car Picker", the quick car choice: the first five cars of the catalogue on a turning stand, one
/// button per car down the right, Play (buy, or drive on: onto the road when the main menu's
/// "Quick drive" opened the screen, else to "Level Selection"), the settings panel, the wallet and a
/// way home. The car list and Play slide in as the screen opens.
/// </summary>
public static class CarPickerScene
{
    static readonly Vector2 TopLeft = new(0, 0);
    static readonly Vector2 TopRight = new(1, 0);
    static readonly Vector2 Right = new(1, 0.5f);
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 BottomRight = new(1, 1);

    public static void Build(GameEngine engine, GameContent content)
    {
        var cars = content.Vehicles.Cars;
        int count = Math.Min(VehicleSelection.LockedRange, cars.Count);

        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(-6.5f, 2.6f, 8.5f);
        camera.Transform.LookAt(new Vector3(2.6f, 0.9f, 0));
        var view = camera.AddBehaviour<CameraView>();
        view.FieldOfView = 40;
        view.Background = Rgba.FromHex("#1B2A44");
        engine.Rendering.Ambient = new Rgba(0.45f, 0.47f, 0.55f);
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(-45, 30, 0);
        sun.AddBehaviour<LightSource>().Intensity = 1.1f;
        Props.Spawn("Floor", new MeshBuilder().Plane(Vector3.Zero, 80, 80, Rgba.FromHex("#2B3A55")).Build("floor"), Vector3.Zero);
        var stand = Props.Spawn("Turntable", Props.Turntable(), Vector3.Zero);
        stand.AddBehaviour<ObjectRotation>().speed = 20f;

        var offered = new ShowroomVehicle[count];
        for (int i = 0; i < count; i++)
        {
            var model = VehicleModelBuilder.BuildDisplayModel(cars[i], stand);
            model.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
            model.SetActive(i == 0);
            offered[i] = new ShowroomVehicle(cars[i], model);
        }

        var canvas = UiKit.Canvas();
        var picker = new SceneObject("VehicleSelection", canvas, ui: true);
        picker.SetActive(false);
        var menu = picker.AddBehaviour<VehicleSelection>();
        menu.vehicleList = offered;

        var title = UiKit.Label(canvas, "Title", "CHOOSE YOUR CAR", 64, TopLeft, new Vector2(80, 60), new Vector2(900, 80), TextAlign.MiddleLeft, Theme.Text, bold: true, TopLeft).Object;
        var wallet = UiKit.Panel(canvas, "Wallet", TopRight, new Vector2(-190, 60), new Vector2(330, 90), Theme.PanelDark, 45, TopRight);
        UiKit.Picture(wallet.Object, "Coin", SpriteFactory.Icon("coin"), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(60, 60), Theme.Accent, new Vector2(0, 0.5f));
        menu.totalEarningTxt = UiKit.FillLabel(wallet.Object, "Amount", "", 40, TextAlign.MiddleRight, Theme.Text, bold: true);
        menu.totalEarningTxt.Object.Rect!.Stretch(90, 0, 30, 0);
        UiKit.Button(canvas, "Settings", "", TopRight, new Vector2(-60, 60), new Vector2(100, 90), Theme.PanelDark, menu.ShowSettingsPanel,
            icon: "gear", pivot: TopRight, radius: 45);
        UiKit.Button(canvas, "Home", "", TopLeft, new Vector2(80, 160), new Vector2(100, 90), Theme.PanelDark,
            () => engine.Scenes.Load(SceneNames.ModeSelection), icon: "arrow-left", pivot: TopLeft, radius: 45);
        // The stars earned over every lesson and mission, beside the way home.
        StarBadges.Total(canvas, "Stars", TopLeft, new Vector2(210, 160), new Vector2(280, 90), Stars.Total(engine.Preferences, content.Levels), Theme.PanelDark, TopLeft);

        var sliding = new List<SceneObject>();
        var list = UiKit.Node(canvas, "Cars", Right, new Vector2(-80, -40), new Vector2(520, count * 120), Right);
        for (int i = 0; i < count; i++)
        {
            int index = i;
            string price = cars[i].Price == 0 ? "Free" : Money.Format(cars[i].Price);
            var button = UiKit.Button(list, "Car" + (i + 1), "", TopLeft, new Vector2(0, i * 120), new Vector2(520, 104), Theme.PanelDark,
                () => menu.SelectVehicle(index), pivot: TopLeft);
            UiKit.Label(button.Object, "Name", cars[i].Name, 38, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(320, 60), TextAlign.MiddleLeft, Theme.Text, true, new Vector2(0, 0.5f));
            UiKit.Label(button.Object, "Price", price, 32, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(160, 60), TextAlign.MiddleRight, Theme.Accent, true, new Vector2(1, 0.5f));
            sliding.Add(button.Object);
        }
        var play = UiKit.Button(canvas, "Play", "Play", BottomRight, new Vector2(-80, -60), new Vector2(520, 110), Theme.Go, () => Play(engine, menu), 48, icon: "arrow-right", pivot: BottomRight);
        sliding.Add(play.Object);

        menu.insuficientCash = CashMessage(canvas);
        var music = MenuSounds.AddMusic(canvas);
        var effects = MenuSounds.AddEffects(canvas);
        var settings = SettingsPanel.Build(engine, canvas, effects, music);
        menu.settings = settings;
        menu.settingsPanel = settings.panel;

        // The clickable parts stay on screen on their way in, so a press in the first frames still lands.
        MainMenuAnimationHolder.PlaceForEntrance(title, new Vector2(0, -220));
        foreach (var o in sliding) MainMenuAnimationHolder.PlaceForEntrance(o, new Vector2(240, 0));
        var entrance = canvas.AddBehaviour<VehicleSelectionAnimationHolder>();
        entrance.headerObjects = [title];
        entrance.objects_Right = [.. sliding];

        MenuSounds.ClickOnAll(canvas, effects);
        picker.SetActive(true);
    }

    /// <summary>
    /// Reached by the main menu's "Quick drive" (mode "FreeRide"), an owned car goes straight onto the
    /// road as the chosen vehicle; otherwise Play buys the car on show or opens "Level Selection".
    /// </summary>
    static void Play(GameEngine engine, VehicleSelection menu)
    {
        var prefs = engine.Preferences;
        if (menu.IsLocked || menu.ShownEntry is not { } car || prefs.ReadText(PrefKeys.Mode) != PrefValues.FreeRide)
        {
            menu.Play();
            return;
        }
        VehicleChoice.Of(car).Write(prefs);
        engine.Scenes.Load(SceneNames.GamePlay);
    }

    static SceneObject CashMessage(SceneObject canvas)
    {
        var message = UiKit.Node(canvas, "InsufficientCash", Centre, Vector2.Zero, new Vector2(720, 200), Centre);
        var box = UiKit.Panel(message, "Box", Centre, Vector2.Zero, new Vector2(720, 200), Theme.Danger, 36, Centre).Object;
        UiKit.FillLabel(box, "Text", "Not enough money!", 40, TextAlign.MiddleCenter, Theme.Text, bold: true, margin: 20);
        message.SetActive(false);
        return message;
    }
}
