using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.pictures;
using DrivingSchool.Game.scenes.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Gameplay;

public sealed class MinimapTests
{
    const string Panel = "Canvas/Minimap/Frame";
    const string Marker = "Canvas/Minimap/Frame/Map/Marker";

    /// <summary>The HUD with the tutorial and the route map for the written mode and lesson, and a stub player vehicle.</summary>
    sealed class Fixture : IDisposable
    {
        public Fixture(string mode, int level = 1)
        {
            Game = new TestGame();
            Game.Prefs.WriteText(PrefKeys.Mode, mode);
            Game.Prefs.WriteInt(PrefKeys.TrainingLevels, level);
            Game.Prefs.WriteInt(PrefKeys.CarrierLevels, level);
            Game.Engine.Scenes.Register("Minimap Fixture", _ =>
            {
                Hud = HudBuilder.Build(Game.Engine);
                TutorialBuilder.Build(Game.Engine, Hud, TestGame.Content);
                Minimap = MinimapBuilder.Build(Game.Engine, Hud, TestGame.Content);
                Vehicle = new SceneObject("Player Car").AddBehaviour<VehicleController>();
                Vehicle.RegisterAsPlayer();
            });
            Game.Open("Minimap Fixture");
        }

        public TestGame Game { get; }
        public Hud Hud { get; private set; } = null!;
        public RouteMinimap? Minimap { get; private set; }
        public VehicleController Vehicle { get; private set; } = null!;
        public SceneObject Frame => Game.Find(Panel);
        public RectTransform Arrow => Game.Find(Marker).Rect!;

        public void Dispose() => Game.Dispose();
    }

    static LessonRoute Route(int level) => LessonRoute.For(TestGame.Content.City, TestGame.Content.Levels.Training[level - 1]);

    [Theory]
    [InlineData(PrefValues.Training, 1, true)]
    [InlineData(PrefValues.Training, 3, true)]
    [InlineData(PrefValues.Training, 0, false)]
    [InlineData(PrefValues.Training, 999, false)]
    [InlineData(PrefValues.FreeRide, 1, false)]
    [InlineData(PrefValues.Carrier, 1, false)]
    public void The_route_map_shows_in_lessons_only(string mode, int level, bool shown)
    {
        using var f = new Fixture(mode, level);
        Assert.Equal(shown, f.Minimap is not null);
        Assert.Equal(shown, f.Game.Engine.FindByName("Canvas/Minimap") is not null);
        // Under the labels and panels: the pause menu and the help cover it.
        if (shown) Assert.True(f.Game.Find("Canvas/Minimap").SiblingIndex < f.Hud.PauseMenu.SiblingIndex);
    }

    [Fact]
    public void The_marker_starts_on_the_route_start_and_follows_the_vehicle_north_up_east_right()
    {
        using var f = new Fixture(PrefValues.Training, 1);
        var route = Route(1);
        var frame = MapPicture.MissionFrame(route, MinimapBuilder.PictureSize);
        float scale = f.Minimap!.mapSize / frame.Size;
        var start = route.Points[0];
        f.Vehicle.Transform.Position = start;
        f.Vehicle.Transform.Rotation = Quaternion.Identity;
        f.Game.Frames(1);
        var atStart = f.Arrow.AnchoredPosition;
        var expected = frame.ToPicture(start.X, start.Z) * scale;
        Assert.True(Vector2.Distance(expected, atStart) < 0.5f, $"{atStart} is the route's start {expected}");
        Assert.Equal(0f, f.Arrow.ScreenRotation, 1f);

        // 10 m east and facing east: right on the map, turned a quarter clockwise.
        f.Vehicle.Transform.Position = start + Axes.Right * 10f;
        f.Vehicle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, -MathF.PI / 2);
        f.Game.Frames(1);
        Assert.Equal(atStart.X + 10f / frame.MetresPerPixel * scale, f.Arrow.AnchoredPosition.X, 0.05f);
        Assert.Equal(atStart.Y, f.Arrow.AnchoredPosition.Y, 0.05f);
        Assert.Equal(90f, f.Arrow.ScreenRotation, 1f);

        // 10 m north and facing west: up on the map, turned a quarter anticlockwise.
        f.Vehicle.Transform.Position = start + Axes.Forward * 10f;
        f.Vehicle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI / 2);
        f.Game.Frames(1);
        Assert.Equal(atStart.X, f.Arrow.AnchoredPosition.X, 0.05f);
        Assert.Equal(atStart.Y - 10f / frame.MetresPerPixel * scale, f.Arrow.AnchoredPosition.Y, 0.05f);
        Assert.Equal(-90f, f.Arrow.ScreenRotation, 1f);

        // Far off the map it waits on the edge.
        f.Vehicle.Transform.Position = start + Axes.Right * 5000f;
        f.Game.Frames(1);
        Assert.Equal(f.Minimap.mapSize, f.Arrow.AnchoredPosition.X);
    }

    [Fact]
    public void Following_the_vehicle_allocates_nothing()
    {
        using var f = new Fixture(PrefValues.Training, 1);
        var start = Route(1).Points[0];
        float x = 0f;
        f.Game.Frames(5);
        long bytes = DrivingSchool.Testing.AllocationProbe.Steady(() =>
        {
            x += 0.5f;
            f.Vehicle.Transform.Position = start + Axes.Right * x;
            f.Game.Frames(1);
        }, 60);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void N_toggles_the_map_but_not_while_it_answers_the_exit_panel_or_under_the_tutorial()
    {
        using var f = new Fixture(PrefValues.Training, 1);
        Assert.True(f.Frame.ActiveSelf);
        f.Game.Press(Key.N);
        Assert.False(f.Frame.ActiveSelf);
        f.Game.Press(Key.N);
        Assert.True(f.Frame.ActiveSelf);

        // Escape opens the exit panel; its "No" takes the N.
        f.Game.Press(Key.Escape);
        Assert.True(f.Hud.Manager.isExit);
        f.Game.Press(Key.N);
        Assert.False(f.Hud.Manager.isExit);
        f.Game.Frames(1);
        Assert.True(f.Frame.ActiveSelf);

        var backdrop = f.Minimap!.backdrop!;
        backdrop.SetActive(true);
        f.Game.Frames(1);
        Assert.False(f.Frame.ActiveSelf);
        backdrop.SetActive(false);
        f.Game.Frames(1);
        Assert.True(f.Frame.ActiveSelf);
    }
}
