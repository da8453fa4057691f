using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.pictures;
using DrivingSchool.Game.state;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.scenes.gameplay;

/// <summary>
/// Builds the lesson's route map on the HUD in training: a rounded glass frame on the left of the
/// screen, between the recorder buttons and the middle, with the mission map and the player's arrow.
/// It sits over the controls layer and under the labels and panels, so menus still cover it.
/// </summary>
public static class MinimapBuilder
{
    /// <summary>The frame's top-left corner from the left edge's middle, 1920×1080 layout.</summary>
    public static readonly Vector2 FramePosition = new(160, -240);

    /// <summary>Outer size of the frame; the map is inset by <see cref="Border"/>.</summary>
    public const float FrameSize = 280;

    public const float Border = 10;

    /// <summary>Pixels of the map picture; a little over its shown size on a 1080p screen.</summary>
    public const int PictureSize = 384;

    const float MarkerSize = 34;

    static readonly Vector2 TopLeft = new(0, 0), Left = new(0, 0.5f), Top = new(0.5f, 0), Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Adds the map for the training lesson the preferences name under the HUD's canvas, or nothing
    /// (null) in other modes or for a lesson number out of range.
    /// </summary>
    public static RouteMinimap? Build(GameEngine engine, Hud hud, GameContent content)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(content);
        if (engine.Preferences.ReadText(PrefKeys.Mode) != PrefValues.Training) return null;
        int level = engine.Preferences.ReadInt(PrefKeys.TrainingLevels);
        var lessons = content.Levels.Training;
        if (level < 1 || level > lessons.Count) return null;
        var route = LessonRoute.For(content.City, lessons[level - 1]);

        var root = UiKit.Node(hud.Canvas, "Minimap", Left, FramePosition, new Vector2(FrameSize, FrameSize), TopLeft);
        root.SetSiblingIndex(hud.Controls.SiblingIndex + 1);
        var frame = UiKit.Panel(root, "Frame", TopLeft, Vector2.Zero, new Vector2(FrameSize, FrameSize), HudBuilder.Glass, 32, TopLeft);
        frame.RaycastTarget = false;

        float mapSize = FrameSize - 2 * Border;
        var picture = MapPicture.Mission(content.City, route, PictureSize);
        RoundCorners(picture.Image, 22f * PictureSize / mapSize);
        var map = UiKit.Picture(frame.Object, "Map", picture, TopLeft, new Vector2(Border, Border), new Vector2(mapSize, mapSize), null, TopLeft);
        var north = UiKit.Panel(frame.Object, "North", Top, new Vector2(0, 4), new Vector2(34, 30), HudBuilder.Glass, 10, Top);
        north.RaycastTarget = false;
        UiKit.FillLabel(north.Object, "Text", "N", 24, TextAlign.MiddleCenter, Theme.Accent, bold: true);

        var arrow = UiKit.Picture(map.Object, "Marker", Arrow(), TopLeft, Vector2.Zero, new Vector2(MarkerSize, MarkerSize), null, Centre);

        var minimap = root.AddBehaviour<RouteMinimap>();
        minimap.frame = MapPicture.MissionFrame(route, PictureSize);
        minimap.mapSize = mapSize;
        minimap.panel = frame.Object;
        minimap.marker = arrow.Object;
        minimap.backdrop = hud.TutorialLayer.GetBehaviour<DialogueandTutorialManagers>()?.tutroialBG;
        arrow.Object.Rect!.AnchoredPosition = RouteMinimap.MarkerAt(minimap.frame, mapSize, route.Points[0]);
        return minimap;
    }

    /// <summary>Clears the picture's corners outside a rounded square of the given radius, pixels.</summary>
    static void RoundCorners(ImageData image, float radius)
    {
        var half = new Vector2(image.Width, image.Height) * 0.5f;
        var px = image.Pixels;
        int reach = (int)MathF.Ceiling(radius) + 1;
        for (int y = 0; y < image.Height; y++)
        {
            bool edgeRow = y < reach || y >= image.Height - reach;
            for (int x = 0; x < image.Width; x++)
            {
                if (!edgeRow || (x >= reach && x < image.Width - reach)) continue;
                float d = Sdf.RoundBox(new Vector2(x + 0.5f, y + 0.5f), half, half, radius);
                int i = (y * image.Width + x) * 4 + 3;
                px[i] = (byte)(px[i] * Painter.Coverage(d));
            }
        }
        image.MarkChanged();
    }

    /// <summary>The player's arrow, pointing north: a white arrowhead with a notched tail and a dark rim.</summary>
    static Sprite Arrow()
    {
        const int size = 64;
        var p = new Painter(size, size);
        Vector2[] outer = [new(32, 3), new(58, 60), new(32, 47), new(6, 60)];
        Vector2[] inner = [new(32, 11), new(51, 53), new(32, 41), new(13, 53)];
        p.Shape(0, 0, size, size, q => Sdf.Polygon(q, outer), Rgba.FromHex("#0B1220"));
        p.Shape(0, 0, size, size, q => Sdf.Polygon(q, inner), Theme.Accent);
        return new Sprite(p.ToImage(Theme.Accent), "minimap arrow");
    }
}
