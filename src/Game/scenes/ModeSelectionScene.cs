using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.effects;
using DrivingSchool.Game.menus;
using DrivingSchool.Game.pictures;
using DrivingSchool.Game.sounds;
using DrivingSchool.Game.state;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.scenes;

/// <summary>
/// The main menu: a 3D plaza with the school car turning on its stand, the four mode buttons, the
/// web buttons, the cross-promotion panel, the exit dialog and the loading panel; beside the stand, a
/// burning barrel the player can spray with water by holding the pointer on the plaza.
/// </summary>
public static class ModeSelectionScene
{
    static readonly Dictionary<string, string> s_icons = new()
    {
        ["Training"] = "cone",
        ["Carrier"] = "stopwatch",
        ["FreeRide"] = "coin",
        ["Multi"] = "flag",
    };

    /// <summary>Seconds the menu's sound takes to come up when it opens.</summary>
    public const float MenuSoundFadeIn = 1f;

    public static void Build(GameEngine engine, GameContent content)
    {
        BuildBackdrop(engine);

        // The menu's sound comes up over a second as it opens instead of starting at full volume.
        // An ad card shown meanwhile keeps it muted: the card takes the volume back after every frame.
        var fadeObject = new SceneObject("Sound Fade In");
        var fadeIn = fadeObject.AddBehaviour<FadeInAudio>();
        engine.Tweens.Value(0f, 1f, MenuSoundFadeIn, v => fadeIn.fade = v).SetUnscaled().TieTo(fadeObject);

        var canvas = UiKit.Canvas();
        var menu = canvas.AddBehaviour<ModeSelection>();
        var info = content.MainMenu;

        // Left column: a soft dark gradient behind the title and the buttons keeps them readable.
        var side = UiKit.Node(canvas, "Side", new Vector2(0, 0), Vector2.Zero, new Vector2(980, 0), new Vector2(0, 0));
        side.Rect!.AnchorMax = new Vector2(0, 1);
        var sideShade = side.AddBehaviour<UiImage>();
        sideShade.Sprite = Fades.LeftToRight;
        sideShade.Color = Theme.Ink.WithAlpha(0.85f);

        var topLeft = new Vector2(0, 0);
        var logo = UiKit.Picture(canvas, "Logo", SpriteFactory.Icon("steering-wheel"), topLeft, new Vector2(80, 70), new Vector2(110, 110), Theme.Accent, topLeft).Object;
        var title = UiKit.Label(canvas, "Title", info.Title.ToUpperInvariant(), 76, topLeft, new Vector2(210, 62), new Vector2(900, 90), TextAlign.MiddleLeft, Theme.Text, bold: true, topLeft).Object;
        var subtitle = UiKit.Label(canvas, "Subtitle", "Choose how you want to drive today", 36, topLeft, new Vector2(212, 142), new Vector2(900, 50), TextAlign.MiddleLeft, Theme.TextDim, false, topLeft).Object;

        var modes = UiKit.Node(canvas, "Modes", topLeft, new Vector2(80, 240), new Vector2(780, 4 * 160), topLeft);
        var cards = new List<SceneObject>();
        for (int i = 0; i < info.Modes.Count; i++)
        {
            var mode = info.Modes[i];
            Action pick = mode.Value switch
            {
                PrefValues.Training => menu.TrainingMode,
                PrefValues.Carrier => menu.CarrierMode,
                PrefValues.FreeRide => menu.FreeRideMode,
                _ => menu.MultiplayerMode,
            };
            var card = ModeCard(modes, mode, i, pick);
            if (mode.Value == PrefValues.FreeRide) QuickDriveButton(card, mode, menu.QuickDrive);
            cards.Add(card);
        }

        // Bottom row: the maker's games and the store page.
        string rateUrl = info.RateUrlTemplate.Replace("{package}", Uri.EscapeDataString(engine.App.PackageId), StringComparison.Ordinal);
        var bottomLeft = new Vector2(0, 1);
        var moreGames = UiKit.Button(canvas, "MoreGames", "More Games", bottomLeft, new Vector2(80, -60), new Vector2(360, 90), Rgba.FromHex("#FFFFFF1F"),
            () => menu.MoreGames(info.MoreGamesUrl), 34, icon: "car", pivot: bottomLeft);
        var rateUs = UiKit.Button(canvas, "RateUs", "Rate Us", bottomLeft, new Vector2(460, -60), new Vector2(300, 90), Rgba.FromHex("#FFFFFF1F"),
            () => menu.Rateus(rateUrl), 34, icon: "star", pivot: bottomLeft);

        // Top right: the wallet and the way out.
        var topRight = new Vector2(1, 0);
        var wallet = UiKit.Panel(canvas, "Wallet", topRight, new Vector2(-190, 60), new Vector2(330, 90), Theme.PanelDark, 45, topRight);
        var coin = UiKit.Picture(wallet.Object, "Coin", SpriteFactory.Icon("coin"), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(60, 60), Theme.Accent, new Vector2(0, 0.5f));
        var amount = UiKit.FillLabel(wallet.Object, "Amount", Money.Format(Wallet.Read(engine.Preferences)),
            40, TextAlign.MiddleRight, Theme.Text, bold: true);
        amount.Object.Rect!.Stretch(90, 0, 30, 0);
        amount.Object.AddBehaviour<WalletLabel>().label = amount;
        FreeCashButton.Build(engine, canvas, topRight, new Vector2(-190, 166), new Vector2(330, 74));

        // The exit button comes before the dialog so the dialog's shade covers it.
        SceneObject? exitDialog = null;
        var exit = UiKit.Button(canvas, "Exit", "", topRight, new Vector2(-60, 60), new Vector2(100, 90), Theme.Danger, () => ToggleExit(menu, exitDialog!), icon: "exit", pivot: topRight, radius: 45);
        exitDialog = BuildExitDialog(canvas, menu);
        var music = MenuSounds.AddMusic(canvas);
        var effects = MenuSounds.AddEffects(canvas);
        var settings = SettingsPanel.Build(engine, canvas, effects, music);
        var settingsButton = UiKit.Button(canvas, "SettingsButton", "", topRight, new Vector2(-550, 60), new Vector2(100, 90), Rgba.FromHex("#FFFFFF1F"), settings.Open, icon: "gear", pivot: topRight, radius: 45);
        settingsButton.Object.SetSiblingIndex(exit.Object.SiblingIndex);
        // The promotion panel, closed; its handler starts with the menu. Over every button, under the dialogs.
        menu.promotion = PromotionPanel.Build(engine, canvas, () => menu.MoreApps(info.MoreGamesUrl));
        menu.promotion.Object.SetSiblingIndex(exitDialog.SiblingIndex);

        menu.exitDlg = exitDialog;
        menu.loading = LoadingPanel.Build(canvas);

        AddEntrance(canvas, [logo, title, subtitle], cards, [wallet.Object, exit.Object, moreGames.Object, rateUs.Object, settingsButton.Object]);
        var swing = coin.Object.AddBehaviour<HorizontalRotation>();
        swing.axis = "z";
        swing.value = 14f;
        swing.time = 0.9f;
        MenuSounds.ClickOnAll(canvas, effects);
    }

    // The headers drop in from above, the mode cards slide in from the left, paired with the corner
    // controls from the right and the web buttons rising from below. The clickable parts stay on
    // screen on their way in, so a press in the first frames still lands.
    static void AddEntrance(SceneObject canvas, SceneObject[] headers, List<SceneObject> cards, SceneObject[] others)
    {
        foreach (var header in headers) MainMenuAnimationHolder.PlaceForEntrance(header, new Vector2(0, -260));
        foreach (var card in cards) MainMenuAnimationHolder.PlaceForEntrance(card, new Vector2(-420, 0));
        MainMenuAnimationHolder.PlaceForEntrance(others[0], new Vector2(300, 0));
        MainMenuAnimationHolder.PlaceForEntrance(others[1], new Vector2(200, 0));
        for (int i = 2; i < others.Length; i++) MainMenuAnimationHolder.PlaceForEntrance(others[i], new Vector2(0, 90));
        var holder = canvas.AddBehaviour<MainMenuAnimationHolder>();
        holder.headerObjects = headers;
        holder.objects_Left = [.. cards];
        holder.objects_Right = others;
    }

    static void ToggleExit(ModeSelection menu, SceneObject dialog)
    {
        if (menu.IsExitShown) menu.NoExit();
        else
        {
            // Same as the back key.
            dialog.SetActive(true);
            menu.ShowExitDialog();
        }
    }

    static SceneObject ModeCard(SceneObject parent, ModeButtonInfo mode, int index, Action pick)
    {
        var color = Rgba.FromHex(mode.Color);
        var button = UiKit.Button(parent, mode.Value, "", new Vector2(0, 0), new Vector2(0, index * 160), new Vector2(780, 140), Theme.PanelDark, pick, pivot: new Vector2(0, 0));
        var card = button.Object;
        UiKit.Panel(card, "Stripe", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(14, 140), color, 7, new Vector2(0, 0.5f)).Object.Rect!.Stretch(0, 0, 766, 0);
        var badge = UiKit.Panel(card, "Badge", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(100, 100), color, 50, new Vector2(0, 0.5f));
        UiKit.Picture(badge.Object, "Icon", SpriteFactory.Icon(s_icons.GetValueOrDefault(mode.Value, "car")), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(62, 62), Rgba.White, new Vector2(0.5f, 0.5f));
        UiKit.Label(card, "Caption", mode.Caption, 50, new Vector2(0, 0.5f), new Vector2(170, -24), new Vector2(560, 64), TextAlign.MiddleLeft, Theme.Text, bold: true, new Vector2(0, 0.5f));
        UiKit.Label(card, "Subtitle", mode.Subtitle, 30, new Vector2(0, 0.5f), new Vector2(172, 28), new Vector2(560, 44), TextAlign.MiddleLeft, Theme.TextDim, false, new Vector2(0, 0.5f));
        var go = UiKit.Picture(card, "Go", SpriteFactory.Icon("arrow-right"), new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(44, 44), color, new Vector2(1, 0.5f));
        // The arrow nudges towards the edge and back, each card a little out of step with the one above.
        var nudge = go.Object.AddBehaviour<HorizontalMovement>();
        nudge.axis = "x";
        nudge.value = -22f;
        nudge.time = 0.7f;
        nudge.delay = index * 0.18f;
        return card;
    }

    // A pill in the free-ride card's top right, beside the short caption: a car from the picker and
    // straight onto the road, without the garage. The rest of the card still opens the garage.
    static void QuickDriveButton(SceneObject card, ModeButtonInfo mode, Action quickDrive)
    {
        var right = new Vector2(1, 0.5f);
        UiKit.Button(card, "QuickDrive", "Quick Drive", right, new Vector2(-100, -30), new Vector2(230, 52), Rgba.FromHex(mode.Color).WithAlpha(0.9f),
            quickDrive, 26, Theme.Ink, icon: "car", pivot: right, radius: 26);
    }

    static SceneObject BuildExitDialog(SceneObject canvas, ModeSelection menu) =>
        UiKit.LeaveDialog(canvas, "ExitDialog", "Leave the driving school?", "Your progress is saved.", menu.NoExit, menu.YesExit).Dialog;

    /// <summary>The plaza behind the menu: road, buildings, trees, lamps, and the car turning on its stand.</summary>
    static void BuildBackdrop(GameEngine engine)
    {
        engine.Rendering.Ambient = new Rgba(0.42f, 0.45f, 0.52f);
        engine.Rendering.FogColor = Rgba.FromHex("#AFC6DA");
        engine.Rendering.FogStart = 40;
        engine.Rendering.FogEnd = 140;

        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(-7.8f, 3.1f, 12.5f);
        camera.Transform.LookAt(new Vector3(-3.4f, 0.9f, 0));
        var view = camera.AddBehaviour<CameraView>();
        view.FieldOfView = 42;
        view.Background = Rgba.FromHex("#AFC6DA");

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(-50, 35, 0);
        var light = sun.AddBehaviour<LightSource>();
        light.Color = Rgba.FromHex("#FFF4E0");
        light.Intensity = 1.05f;

        var world = new SceneObject("Plaza");
        var ground = Props.Spawn("ground", new MeshBuilder().Plane(Vector3.Zero, 400, 400, Rgba.FromHex("#6E9F5A")).Build("ground"), Vector3.Zero, 0, world);
        // Cut into metre cells so the fire drill's light pools on it at every quality.
        Props.Spawn("Paving", new MeshBuilder().Grid(new Vector3(0, 0.005f, 0), 30, 22, 1f, Rgba.FromHex("#B7B1A6")).Build("paving"), Vector3.Zero, 0, world);
        Props.Spawn("Road", Props.Road(260), new Vector3(0, 0, -16), 90, world);
        Props.Spawn("Cross Road", Props.Road(120), new Vector3(-24, 0, 30), 0, world);

        var stand = Props.Spawn("Turntable", Props.Turntable(), Vector3.Zero, 0, world);
        var car = Props.Spawn("Car", Props.Car(Rgba.FromHex("#D7263D")), new Vector3(0, 0.2f, 0), 0, stand);
        _ = car;
        stand.AddBehaviour<ObjectRotation>().speed = 15f;

        var walls = new[] { "#D9CBB3", "#9FB4C7", "#C9A38C", "#E6E1D3", "#8E9AAF", "#B5C99A" };
        int seed = 7;
        for (int i = 0; i < 12; i++)
        {
            float x = -70 + i * 13f;
            float h = 10 + (i * 37 % 5) * 6;
            Props.Spawn("Building" + i, Props.Building(10, 10, h, Rgba.FromHex(walls[i % walls.Length]), seed++), new Vector3(x, 0, -34), 0, world);
        }
        for (int i = 0; i < 6; i++)
            Props.Spawn("Building Side" + i, Props.Building(12, 10, 14 + i % 3 * 7, Rgba.FromHex(walls[(i + 2) % walls.Length]), seed++), new Vector3(-42, 0, 8 + i * 14), 90, world);
        for (int i = 0; i < 8; i++)
        {
            Props.Spawn("Tree" + i, Props.Tree(4.5f + i % 3), new Vector3(-20 + i * 7f, 0, -9), i * 40, world);
            if (i % 2 == 0) Props.Spawn("Lamp" + i, Props.StreetLamp(), new Vector3(-17 + i * 7f, 0, -10.5f), 180, world);
        }
        Props.Spawn("Parked Car", Props.Car(Rgba.FromHex("#2E6FD8")), new Vector3(16, 0, -13.5f), 90, world);
        Props.Spawn("Parked Car 2", Props.Car(Rgba.FromHex("#F2F2F2")), new Vector3(-14, 0, -18.5f), -90, world);
        SprinklerCorner.Build(world, ground);
    }
}
