using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.pictures;
using DrivingSchool.Game.state;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.scenes;

/// <summary>The loading panel every screen shows before it leaves: four dots, a bar and a percentage. Built hidden.</summary>
public static class LoadingPanel
{
    public static SceneObject Build(SceneObject canvas, string name = "Loading")
    {
        var panel = UiKit.Fill(canvas, name);
        panel.SetActive(false);
        var shade = panel.AddBehaviour<UiImage>();
        // Opaque: the screen it leaves (a pause menu, a settings panel) must not show through the card.
        shade.Color = Theme.Ink;
        shade.RaycastTarget = true;
        var manager = panel.AddBehaviour<LoadingManager>();

        var center = new Vector2(0.5f, 0.5f);
        UiKit.Picture(panel, "Wheel", SpriteFactory.Icon("steering-wheel"), center, new Vector2(0, -150), new Vector2(150, 150), Theme.Accent, center)
            .Object.AddBehaviour<util.bubbleEffect>();
        UiKit.Label(panel, "Title", "LOADING", 56, center, new Vector2(-30, -10), new Vector2(400, 80), TextAlign.MiddleCenter, Theme.Text, bold: true, center);
        for (int i = 0; i < 4; i++)
        {
            var dot = UiKit.Picture(panel, "Dot" + (i + 1), SpriteFactory.Circle(), center, new Vector2(160 + i * 34, 4), new Vector2(18, 18), Theme.Accent, center);
            manager.loadingImages.Add(dot.Object);
        }

        var track = UiKit.Panel(panel, "Bar", center, new Vector2(0, 90), new Vector2(820, 22), Rgba.FromHex("#FFFFFF22"), 11, center);
        var fill = UiKit.Fill(track.Object, "Fill").AddBehaviour<UiImage>();
        fill.Color = Theme.Accent;
        fill.CornerRadius = 11;
        var slider = track.Object.AddBehaviour<UiSlider>();
        slider.Interactable = false;
        slider.FillImage = fill;
        manager.loadingBar = slider;
        manager.loadingText = UiKit.Label(panel, "Percent", "0 %", 40, center, new Vector2(0, 150), new Vector2(300, 60), TextAlign.MiddleCenter, Theme.TextDim, false, center);
        UiKit.Label(panel, "Tip", "Tip: stop fully at every STOP line, and look both ways.", 30, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1400, 60),
            TextAlign.MiddleCenter, Theme.TextDim, false, new Vector2(0.5f, 1f));
        return panel;
    }

    /// <summary>
    /// A start straight into a scene: a panel of its own, kept across loads, shows from the first frame
    /// while <paramref name="name"/> builds behind it a few milliseconds a frame, and goes once that
    /// scene is up or could not be built. False (and no panel) when the scene is unknown.
    /// </summary>
    public static bool StartInto(GameEngine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var canvas = UiKit.Canvas("Starting");
        canvas.KeepAcrossLoads();
        var panel = Build(canvas);
        void Gone()
        {
            engine.Scenes.Switched -= Switched;
            engine.Scenes.BuildFailed -= Failed;
            // Hidden now: the new scene's first frame is drawn without it; torn down at the frame's end.
            canvas.SetActive(false);
            canvas.Destroy();
        }
        void Switched(Scene _) => Gone();
        void Failed(SceneBuildFailure _) => Gone();
        engine.Scenes.Switched += Switched;
        engine.Scenes.BuildFailed += Failed;
        if (LoadingManager.LoadBehind(panel, engine, name)) return true;
        Gone();
        return false;
    }
}
