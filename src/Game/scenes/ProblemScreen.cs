using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.scenes;

/// <summary>
/// A screen of its own for a problem that stops the game before it can play: what went wrong and a
/// Quit button (Enter or Escape quit too). It needs no content, so it works when the content is what broke.
/// </summary>
public static class ProblemScreen
{
    public const string SceneName = "Problem";

    public static void Build(GameEngine engine, string title, string message)
    {
        var camera = new SceneObject("Camera");
        camera.AddBehaviour<CameraView>().Background = Theme.Ink;

        var canvas = UiKit.Canvas();
        canvas.AddBehaviour<QuitKeys>();
        var center = new Vector2(0.5f, 0.5f);
        var top = new Vector2(0.5f, 0);
        var bottom = new Vector2(0.5f, 1);
        var panel = UiKit.Panel(canvas, "Panel", center, Vector2.Zero, new Vector2(1400, 640), Theme.PanelLight, 32, center).Object;
        UiKit.Label(panel, "Title", title, 56, top, new Vector2(0, 50), new Vector2(1300, 80), TextAlign.MiddleCenter, Theme.Ink, bold: true, top);
        UiKit.Label(panel, "Message", message, 32, top, new Vector2(0, 160), new Vector2(1280, 300), TextAlign.TopCenter, Rgba.FromHex("#3A4252"), false, top);
        UiKit.Button(panel, "Quit", "Quit", bottom, new Vector2(0, -50), new Vector2(360, 100), Theme.Danger, engine.App.Quit, 44, pivot: bottom);
    }

    sealed class QuitKeys : Behaviour
    {
        protected override void OnFrame()
        {
            if (Engine.Input.KeyPressed(Key.Enter) || Engine.Input.KeyPressed(Key.Escape)) Engine.App.Quit();
        }
    }
}
