using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.pictures;
using DrivingSchool.Game.state;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.scenes.gameplay;

/// <summary>
/// Builds the HUD's map: a rounded glass frame on the left of the screen, between the recorder
/// buttons and the middle, with the map of the mode (the lesson's route, the career's walled area,
/// or the whole city with the free-ride pickups) and the player's arrow.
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

    /// <summary>A mode's map picture (corners rounded as the frame shows it), the frame it is drawn in and where the arrow starts.</summary>
    public sealed record Painted(MapFrame Frame, Sprite Picture, Vector3? Start);

    /// <summary>
    /// Starts painting the map for the mode the preferences name on a pool thread, for
    /// <see cref="Build(GameEngine, Hud, Painted?, SceneObject?)"/> to show a few frames later: the
    /// city's picture takes tens of milliseconds, which the loading frames need for themselves.
    /// </summary>
    public static Task<Painted?> PaintAhead(GameEngine engine, GameContent content)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(content);
        // The store is read here, on the game thread; the picture needs nothing else of the engine.
        string? mode = engine.Preferences.ReadText(PrefKeys.Mode);
        int level = engine.Preferences.ReadInt(PrefKeys.TrainingLevels);
        return Task.Run(() => Paint(mode, level, content));
    }

    /// <summary>
    /// Adds the map for the mode the preferences name under the HUD's canvas: the lesson's route in
    /// training, the walled mission area in the career, the whole city with <paramref name="pickups"/>
    /// (the free-ride coins and gas cans, as the city built them) in free ride, the walled area with its bay in the
    /// contest. Nothing (null) with no mode or for a lesson number out of range.
    /// </summary>
    public static RouteMinimap? Build(GameEngine engine, Hud hud, GameContent content, SceneObject? pickups = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(content);
        var painted = Paint(engine.Preferences.ReadText(PrefKeys.Mode), engine.Preferences.ReadInt(PrefKeys.TrainingLevels), content);
        return Build(engine, hud, painted, pickups);
    }

    static Painted? Paint(string? mode, int level, GameContent content)
    {
        MapFrame mapFrame;
        Sprite picture;
        Vector3? start = null;
        switch (mode)
        {
            case PrefValues.Training:
                var lessons = content.Levels.Training;
                if (level < 1 || level > lessons.Count) return null;
                var route = LessonRoute.For(content.City, lessons[level - 1]);
                mapFrame = MapPicture.MissionFrame(route, PictureSize);
                picture = MapPicture.Mission(content.City, route, PictureSize);
                start = route.Points[0];
                break;
            case PrefValues.Carrier:
                mapFrame = MapPicture.MissionAreaFrame(content.City, PictureSize);
                picture = MapPicture.MissionArea(content.City, PictureSize);
                break;
            case PrefValues.Multi when ContestBay(content) is { } bay:
                // The race is inside the walls, to one bay: the walled area, with the bay on it.
                mapFrame = MapPicture.MissionAreaFrame(content.City, PictureSize);
                picture = MapPicture.Contest(content.City, bay, PictureSize);
                break;
            case PrefValues.FreeRide:
            case PrefValues.Multi:
                mapFrame = MapPicture.CityFrame(content.City, PictureSize);
                picture = MapPicture.Plain(content.City, mapFrame, "city map");
                break;
            default:
                return null;
        }
        RoundCorners(picture.Image, 22f * PictureSize / (FrameSize - 2 * Border));
        return new Painted(mapFrame, picture, start);
    }

    /// <summary>The map of <paramref name="painted"/> under the HUD's canvas, as <see cref="Build(GameEngine, Hud, GameContent, SceneObject?)"/> describes; null for no map.</summary>
    public static RouteMinimap? Build(GameEngine engine, Hud hud, Painted? painted, SceneObject? pickups = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(hud);
        if (painted is not var (mapFrame, picture, start)) return null;

        var root = UiKit.Node(hud.Canvas, "Minimap", Left, FramePosition, new Vector2(FrameSize, FrameSize), TopLeft);
        root.SetSiblingIndex(hud.Controls.SiblingIndex + 1);
        var frame = UiKit.Panel(root, "Frame", TopLeft, Vector2.Zero, new Vector2(FrameSize, FrameSize), HudBuilder.Glass, 32, TopLeft);
        frame.RaycastTarget = false;

        float mapSize = FrameSize - 2 * Border;
        var map = UiKit.Picture(frame.Object, "Map", picture, TopLeft, new Vector2(Border, Border), new Vector2(mapSize, mapSize), null, TopLeft);
        var north = UiKit.Panel(frame.Object, "North", Top, new Vector2(0, 4), new Vector2(34, 30), HudBuilder.Glass, 10, Top);
        north.RaycastTarget = false;
        UiKit.FillLabel(north.Object, "Text", "N", 24, TextAlign.MiddleCenter, Theme.Accent, bold: true);

        var minimap = root.AddBehaviour<RouteMinimap>();
        minimap.frame = mapFrame;
        minimap.mapSize = mapSize;
        if (pickups != null && engine.Preferences.ReadText(PrefKeys.Mode) == PrefValues.FreeRide)
            AddPickups(minimap, map.Object, pickups);
        minimap.FollowFuel(hud.Manager);

        // The arrow goes on last, over the pickups.
        var arrow = UiKit.Picture(map.Object, "Marker", Arrow(), TopLeft, Vector2.Zero, new Vector2(MarkerSize, MarkerSize), null, Centre);
        minimap.panel = frame.Object;
        minimap.marker = arrow.Object;
        minimap.backdrop = hud.TutorialLayer.GetBehaviour<DialogueandTutorialManagers>()?.tutroialBG;
        arrow.Object.Rect!.AnchoredPosition = start is { } at ? RouteMinimap.MarkerAt(mapFrame, mapSize, at) : new Vector2(mapSize / 2);
        return minimap;
    }

    /// <summary>Where the contest's bay lies; null when the levels name none or its lot is not in the city.</summary>
    static Vector3? ContestBay(GameContent content) =>
        content.Levels.MultiplayerBay is { } at && content.City.Lot(at.Lot) is { } lot
            ? ParkingGeometry.BayPlacement(content.City, lot, at.Row, at.Bay).Position
            : null;

    /// <summary>The colour of a coin's dot on the map.</summary>
    public static readonly Rgba CoinColour = Rgba.FromHex("#F5C542");

    /// <summary>The colour of a gas can's dot on the map, the can's own red.</summary>
    public static readonly Rgba GasColour = Rgba.FromHex("#D3261E");

    const float CoinDot = 10, GasDot = 16, GasRing = 32;

    /// <summary>A dot on the map for every coin (the holder's first child) and gas can (the rest), and the ring for the nearest can.</summary>
    static void AddPickups(RouteMinimap minimap, SceneObject map, SceneObject holder)
    {
        var dot = Dot();
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var child = holder.GetChild(i);
            if (i == 0)
            {
                for (int k = 0; k < child.ChildCount; k++)
                    Add(child.GetChild(k), "Coin", CoinDot, CoinColour, false);
            }
            else
            {
                Add(child, "Gas", GasDot, GasColour, true);
            }
        }
        var ring = UiKit.Picture(map, "NearestGas", SpriteFactory.Ring(64, 0.16f), TopLeft, Vector2.Zero, new Vector2(GasRing, GasRing), Rgba.White, Centre);
        ring.RaycastTarget = false;
        ring.Object.SetActive(false);
        minimap.nearestGas = ring;

        void Add(SceneObject pickup, string kind, float size, Rgba colour, bool gas)
        {
            var image = UiKit.Picture(map, kind + " " + (minimap.pickups.Count + 1), dot, TopLeft, Vector2.Zero, new Vector2(size, size), colour, Centre);
            image.RaycastTarget = false;
            image.Object.Rect!.AnchoredPosition = RouteMinimap.MarkerAt(minimap.frame, minimap.mapSize, pickup.Transform.Position);
            minimap.pickups.Add(new MapPickup(pickup, image.Object, gas));
        }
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

    /// <summary>A white disc in a dark rim, tinted per pickup, so a dot stands out on streets and paint alike.</summary>
    static Sprite Dot()
    {
        const int size = 32;
        var p = new Painter(size, size);
        var c = new Vector2(size / 2f);
        p.Shape(0, 0, size, size, q => Sdf.Circle(q, c, 15f), Rgba.FromHex("#0B1220"));
        p.Shape(0, 0, size, size, q => Sdf.Circle(q, c, 10.5f), Rgba.White);
        return new Sprite(p.ToImage(Rgba.White), "minimap pickup");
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
