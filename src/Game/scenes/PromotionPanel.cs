using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.monetization;
using DrivingSchool.Game.pictures;
using DrivingSchool.Game.ui;
using DrivingSchool.Platform.Online;

namespace DrivingSchool.Game.scenes;

/// <summary>
/// The main menu's cross-promotion panel: one of the maker's other apps with its icon, a Play
/// button to its store page, a button to the whole list of the maker's games and a close button.
/// The handler runs from the menu's start, with the window closed, so the cache is fresh by the time
/// the player opens it; the window is <c>Promotion/Window</c>.
/// </summary>
public static class PromotionPanel
{
    public const string Name = "Promotion";

    /// <param name="canvas">The menu's canvas.</param>
    /// <param name="allGames">Opens the list of all the maker's games.</param>
    public static SelfCrossPromotionHandler Build(GameEngine engine, SceneObject canvas, Action allGames)
    {
        var root = UiKit.Fill(canvas, Name);
        var handler = root.AddBehaviour<SelfCrossPromotionHandler>();
        handler.logOn = true;
        handler.configFileUrl = OnlineServices.For(engine).AddressOf(ServicePaths.Promotion);

        var window = UiKit.Shade(root, "Window").Object;
        window.SetActive(false);
        var center = new Vector2(0.5f, 0.5f);
        var top = new Vector2(0.5f, 0);
        var bottom = new Vector2(0.5f, 1);
        var panel = UiKit.Panel(window, "Panel", center, Vector2.Zero, new Vector2(820, 860), Theme.PanelLight, 32, center).Object;
        UiKit.Label(panel, "Title", "More Games", 56, top, new Vector2(0, 40), new Vector2(640, 70), TextAlign.MiddleCenter, Theme.Ink, bold: true, top);
        UiKit.Label(panel, "Body", "Another game from our studio", 32, top, new Vector2(0, 110), new Vector2(700, 46), TextAlign.MiddleCenter, Rgba.FromHex("#5B6475"), false, top);

        // The icon sits on a soft card; the download decides the picture.
        var card = UiKit.Panel(panel, "Card", top, new Vector2(0, 185), new Vector2(460, 460), Rgba.FromHex("#DDE3EC"), 36, top).Object;
        var icon = UiKit.Picture(card, "Icon", SpriteFactory.Icon("car"), center, Vector2.Zero, new Vector2(400, 400), Rgba.White, center);

        // The handler adds the store page of each app it shows; the panel closes behind the store.
        var play = UiKit.Button(panel, "Play", "Play", bottom, new Vector2(190, -40), new Vector2(340, 110), Theme.Go, handler.ClosePanel, 46, icon: "play", pivot: bottom);
        UiKit.Button(panel, "AllGames", "All Games", bottom, new Vector2(-190, -40), new Vector2(340, 110), Theme.Accent, allGames, 40, Theme.Ink, "car", bottom);
        var corner = new Vector2(1, 0);
        UiKit.Button(panel, "Close", "", corner, new Vector2(-24, 24), new Vector2(84, 84), Rgba.FromHex("#E3E7EE"), handler.ClosePanel, textColor: Theme.Ink, icon: "close", pivot: corner, radius: 42);

        handler.window = window;
        handler.PromoImage = icon;
        handler.PlayBtn = play;
        return handler;
    }
}
