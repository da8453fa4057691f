/*
 * Lays out an animated title screen in one pass: camera, canvas, backdrop, moving road, logo,
 * texts and progress bar. Later elements are drawn over earlier ones, so the order of the calls is
 * also the layering. Build itself waits for nothing and changes no scene; the motion comes from
 * tweens handed to the engine and from behaviours attached to the canvas and logo.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.pictures;
using DrivingSchool.Game.state;
using DrivingSchool.Game.ui;
using DrivingSchool.Game.util;

namespace DrivingSchool.Game.scenes;

/// <summary>The start-up title screen shown for 3.5 s before the main menu.</summary>
public static class SplashScene
{
    public static void Build(GameEngine engine, GameContent content)
    {
        var camera = new SceneObject("Camera");
        camera.AddBehaviour<CameraView>().Background = Theme.Ink;

        var canvas = UiKit.Canvas();
        canvas.AddBehaviour<Splash>();
        var center = new Vector2(0.5f, 0.5f);

        var background = UiKit.Fill(canvas, "Background").AddBehaviour<UiImage>();
        background.Sprite = SpriteFactory.VerticalGradient(Rgba.FromHex("#0B1426"), Rgba.FromHex("#123B4A"));
        // Giving up the aspect ratio lets the round glow stretch into a 1500 by 1100 ellipse.
        UiKit.Picture(canvas, "Glow", SpriteFactory.RadialGlow(), center, new Vector2(0, -60), new Vector2(1500, 1100), Rgba.FromHex("#2E9BFF55"), center)
            .PreserveAspect = false;

        // A road running across the bottom of the screen, its centre dashes sliding by.
        var road = UiKit.Panel(canvas, "Road", new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(2400, 190), Rgba.FromHex("#2B2F36"), 0, new Vector2(0.5f, 1f));
        UiKit.Panel(road.Object, "KerbTop", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(2400, 10), Rgba.FromHex("#C9C2B4"), 0, new Vector2(0.5f, 0f));
        var dashes = UiKit.Node(road.Object, "Dashes", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2400, 14), center);
        // Dashes start every 200 units; those beyond the road's 2400 width fill its right end
        // while the row slides left.
        for (int i = 0; i < 14; i++)
            UiKit.Panel(dashes, "Dash" + i, new Vector2(0f, 0.5f), new Vector2(i * 200, 0), new Vector2(110, 14), Theme.Accent, 4, new Vector2(0f, 0.5f));
        // The shift equals one dash spacing, so the jump back on restart can't be seen. Change
        // both together, and keep the ease linear or the road will pulse.
        engine.Tweens.MoveAnchored(dashes, new Vector2(-200, 0), 0.8f).SetEase(Ease.Linear).SetLoop(LoopMode.Restart).SetUnscaled();

        var logo = UiKit.Picture(canvas, "Logo", SpriteFactory.Icon("steering-wheel"), center, new Vector2(0, -230), new Vector2(250, 250), Theme.Accent, center);
        logo.Object.AddBehaviour<bubbleEffect>();
        UiKit.Label(canvas, "Title", content.MainMenu.Title.ToUpperInvariant(), 118, center, new Vector2(0, -20), new Vector2(1800, 150), TextAlign.MiddleCenter, Theme.Text, bold: true, center);
        UiKit.Label(canvas, "Tagline", "Learn the rules. Earn your licence.", 44, center, new Vector2(0, 80), new Vector2(1400, 70), TextAlign.MiddleCenter, Theme.TextDim, false, center);

        var bar = UiKit.Panel(canvas, "Progress", center, new Vector2(0, 190), new Vector2(640, 10), Rgba.FromHex("#FFFFFF22"), 5, center);
        var fill = UiKit.Fill(bar.Object, "Fill").AddBehaviour<UiImage>();
        fill.Color = Theme.Accent;
        fill.CornerRadius = 5;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        // The bar shows time passing, not loading work: it fills over Splash.Delay, slowly at both
        // ends, reaching about 15% after a quarter of the time.
        engine.Tweens.Value(0f, 1f, Splash.Delay, v => fill.FillAmount = v).SetEase(Ease.InOutSine).TieTo(fill.Object);

        UiKit.Label(canvas, "Version", "v" + typeof(SplashScene).Assembly.GetName().Version?.ToString(2), 26, new Vector2(1, 1), new Vector2(-30, -20), new Vector2(300, 40),
            TextAlign.BottomRight, Theme.TextDim, false, new Vector2(1, 1));
    }
}
