/*
 * Build lays out the whole scene in one call: a card with three stacked screens on the left, two
 * button grids on the right, a status line and a way out below. The AdSampleFlow on the canvas
 * ties the left side together: each screen's script gets a reference to it, and it gets the
 * screens and the status label in return. A press on the left runs a method of that screen's
 * script. A press on the right bypasses the flow and goes to whatever AdsLoader.instance holds at
 * that moment.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.monetization;
using DrivingSchool.Game.state;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.scenes;

/// <summary>
/// "Ad Sample", a developer screen reached only with --scene: on the left the three screens of the ad
/// sample flow with their buttons, on the right a button for every source, banner and free cash, and
/// under them the counters and the free-cash keys.
/// </summary>
public static class AdSampleScene
{
    /// <summary>
    /// Corners as fractions of the parent, y growing downwards. Most calls pass the same corner as
    /// anchor and pivot, so offsets from a right or bottom edge must be negative to move inwards,
    /// as in (-70, -50) for the Leave button.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 0);
    static readonly Vector2 TopRight = new(1, 0);
    static readonly Vector2 BottomLeft = new(0, 1);
    static readonly Vector2 BottomRight = new(1, 1);
    static readonly Rgba Card = Rgba.FromHex("#0E1726D9");
    static readonly Rgba Glass = Rgba.FromHex("#FFFFFF1F");

    /// <summary>The buttons of the sources column: caption and what it asks of the placement manager.</summary>
    static readonly (string Caption, Action<AdsLoader> Ask)[] s_sources =
    [
        (nameof(AdsLoader.ShowNetworkA_Onnly), static l => l.ShowNetworkA_Onnly()),
        (nameof(AdsLoader.ShowNetworkA_Rewarded), static l => l.ShowNetworkA_Rewarded()),
        (nameof(AdsLoader.ShowNetworkBInterstitialAd), static l => l.ShowNetworkBInterstitialAd()),
        (nameof(AdsLoader.ShowNetworkBRewarded), static l => l.ShowNetworkBRewarded()),
        (nameof(AdsLoader.ShowNetworkC_VideoAd), static l => l.ShowNetworkC_VideoAd()),
        (nameof(AdsLoader.ShowNetworkC_RewardedVideo), static l => l.ShowNetworkC_RewardedVideo()),
        (nameof(AdsLoader.ShowMediationInterstitial), static l => l.ShowMediationInterstitial()),
        (nameof(AdsLoader.ShowMediationRewarded), static l => l.ShowMediationRewarded()),
        (nameof(AdsLoader.FreeCash), static l => l.FreeCash()),
    ];

    /// <summary>
    /// Array order is grid order, filled row by row, so moving an entry moves its button. Captions
    /// also become part of the object names.
    /// </summary>
    static readonly (string Caption, Action<AdsLoader> Ask)[] s_banners =
    [
        ("Top", static l => l.ShowBanner_Top()),
        ("TopLeft", static l => l.ShowBanner_TopLeft()),
        ("TopRight", static l => l.ShowBanner_TopRight()),
        ("Bottom", static l => l.ShowBanner_Bottom()),
        ("BottomLeft", static l => l.ShowBanner_BottomLeft()),
        ("BottomRight", static l => l.ShowBanner_BottomRight()),
        ("Center", static l => l.ShowBanner_Center()),
        ("Hide", static l => l.HideBanner()),
        ("Show", static l => l.ShowBanner()),
        ("Destroy", static l => l.DestroyBanners()),
        ("Network B", static l => l.ShowNetworkBBannerAd()),
    ];

    public static void Build(GameEngine engine, GameContent content)
    {
        var camera = new SceneObject("Camera");
        camera.AddBehaviour<CameraView>().Background = Theme.Night;

        var canvas = UiKit.Canvas();
        // Created before the screens because their scripts need the reference. Its own screens and
        // status are only assigned further down, once those objects exist.
        var flow = canvas.AddBehaviour<AdSampleFlow>();
        UiKit.Label(canvas, "Title", "AD PLACEMENTS", 60, TopLeft, new Vector2(70, 40), new Vector2(1000, 80), TextAlign.MiddleLeft, Theme.Text, true, TopLeft);
        // The platform changes only this sentence and its colour; the same buttons are built and
        // wired either way.
        string where = engine.App.IsMobile
            ? "Each button calls one placement; the networks are simulated in this window."
            : "On the desktop no ad is shown: start with --platform android to see them.";
        UiKit.Label(canvas, "Where", where, 32, TopLeft, new Vector2(72, 118), new Vector2(1500, 50), TextAlign.MiddleLeft, engine.App.IsMobile ? Theme.TextDim : Theme.Accent, false, TopLeft);

        var screens = UiKit.Panel(canvas, "Screens", TopLeft, new Vector2(70, 190), new Vector2(860, 740), Card, 32, TopLeft).Object;
        var mainMenu = Screen(screens, AdSampleFlow.MainMenu, "The game's main menu, where a mode is picked.");
        var mainMenuScripts = mainMenu.AddBehaviour<MainMenuScripts>();
        mainMenuScripts.flow = flow;
        Handler(mainMenu, 0, "Play", "MainMenu_Ads, then Pause", mainMenuScripts.MainMenuPlay);

        var pause = Screen(screens, AdSampleFlow.Pause, "A drive, paused.");
        var pauseScript = pause.AddBehaviour<PauseMenuScript>();
        pauseScript.flow = flow;
        Handler(pause, 0, "Resume", "PauseMenuAds, stays here", pauseScript.PauseMenuPlay);
        Handler(pause, 1, "Home", "Pause_HomeAds, then Main Menu", pauseScript.PauseMenu_HomePlay);
        Handler(pause, 2, "Restart", "Pause_RestartAds, then Pause", pauseScript.PauseMenu_RestartPlay);
        Handler(pause, 3, "Next", "Pause_RestartAds, then Game Over", pauseScript.Next_Scene);

        var gameOver = Screen(screens, AdSampleFlow.GameOver, "A result screen.");
        var gameOverScript = gameOver.AddBehaviour<GameOverScript>();
        gameOverScript.flow = flow;
        Handler(gameOver, 0, "Home", "GameOver_HomeAds, then Main Menu", gameOverScript.GOHome);
        Handler(gameOver, 1, "Next", "GameOver_NextAds, then Main Menu", gameOverScript.GO_NextPlay);
        Handler(gameOver, 2, "Restart", "GameOver_RestartAds, then Game Over", gameOverScript.GO_RestartPlay);
        // The screens are all still inactive here, and Build activates none of them itself.
        flow.screens = [mainMenu, pause, gameOver];

        var sources = UiKit.Panel(canvas, "Sources", TopRight, new Vector2(-70, 190), new Vector2(880, 740), Card, 32, TopRight).Object;
        UiKit.Label(sources, "Title", "SOURCES", 34, TopLeft, new Vector2(36, 24), new Vector2(500, 50), TextAlign.MiddleLeft, Theme.TextDim, true, TopLeft);
        // Nine sources in two columns make five rows, the last from y 368 to 428, just above the
        // banner heading at 445. A tenth still fits; an eleventh would open a row at 440 and run
        // into the heading.
        Grid(sources, "Source", s_sources, 80, columns: 2, width: 396);
        UiKit.Label(sources, "BannerTitle", "BANNERS", 34, TopLeft, new Vector2(36, 445), new Vector2(500, 50), TextAlign.MiddleLeft, Theme.TextDim, true, TopLeft);
        // Eleven banners in four columns take three rows, ending at 505 + 2 * 72 + 60 = 709 of the
        // card's 740. There is room for one more before a fourth row would overflow the card.
        Grid(sources, "Banner", s_banners, 505, columns: 4, width: 192);

        flow.status = UiKit.Label(canvas, "Status", "", 26, BottomLeft, new Vector2(70, -50), new Vector2(1400, 90), TextAlign.MiddleLeft, Theme.TextDim, false, BottomLeft);
        UiKit.Button(canvas, "Leave", "Main menu", BottomRight, new Vector2(-70, -50), new Vector2(300, 90), Glass,
            () => engine.Scenes.Load(SceneNames.ModeSelection), 34, icon: "home", pivot: BottomRight);
    }

    /// <summary>One screen of the flow: a panel over the whole card with its name and a line.</summary>
    static SceneObject Screen(SceneObject card, string name, string line)
    {
        var screen = UiKit.Fill(card, name);
        UiKit.Label(screen, "Name", name.ToUpperInvariant(), 56, TopLeft, new Vector2(40, 30), new Vector2(780, 70), TextAlign.MiddleLeft, Theme.Text, true, TopLeft);
        UiKit.Label(screen, "Line", line, 30, TopLeft, new Vector2(42, 100), new Vector2(780, 44), TextAlign.MiddleLeft, Theme.TextDim, false, TopLeft);
        // All three screens fill the same card, so two active at once would draw over each other.
        screen.SetActive(false);
        return screen;
    }

    /// <summary>A handler's button with what it does written beside it.</summary>
    static void Handler(SceneObject screen, int row, string caption, string does, Action handler)
    {
        // Rows start below the description line and are 120 apart: row 3 spans 540 to 636. A row 4
        // would end at 756, past the 740 high card.
        float y = 180 + row * 120;
        UiKit.Button(screen, caption, caption, TopLeft, new Vector2(40, y), new Vector2(300, 96), Theme.Accent, handler, 40, Theme.Ink, pivot: TopLeft);
        UiKit.Label(screen, caption + " Does", does, 28, TopLeft, new Vector2(370, y), new Vector2(460, 96), TextAlign.MiddleLeft, Theme.Text, false, TopLeft);
    }

    static void Grid(SceneObject parent, string prefix, (string Caption, Action<AdsLoader> Ask)[] buttons, float top, int columns, float width)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            // Copied per iteration because the lambda runs long after the loop: reading buttons[i]
            // there would use the shared i, by then equal to buttons.Length, and throw.
            var ask = buttons[i].Ask;
            // Integer division gives the row and the remainder the column; 72 is the button height
            // of 60 plus a gap of 12. For i = 5 with 4 columns, width 192 and top 505, that is
            // column 1, row 1, at (240, 577).
            var position = new Vector2(36 + i % columns * (width + 12), top + i / columns * 72);
            UiKit.Button(parent, prefix + " " + buttons[i].Caption, buttons[i].Caption, TopLeft, position, new Vector2(width, 60), Glass,
                () =>
                {
                    // Looked up on each press, not while building, so the scene can be built
                    // before a loader exists. With none, the press does nothing.
                    if (AdsLoader.instance is { } loader) ask(loader);
                }, 24, Theme.Text, pivot: TopLeft, radius: 16);
        }
    }
}
