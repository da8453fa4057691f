/*
 * Tests the HUD's route map in a small registered scene with a stub vehicle instead of a driven
 * one. The fixture writes the mode and lesson, then opens the scene, whose callback builds the
 * HUD, the tutorial, the pickups and the map in turn. A test then places the vehicle or changes
 * the HUD's state, runs at least one frame so the map can take it in, and reads back the marker,
 * the pickup dots or the gas ring. Expected places go from world metres to picture pixels through
 * the map's frame, and from there to map units by a scale.
 */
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
        /// <param name="narrator">Without it no seat-belt prompt pulses, whose tweens would be counted with the map's work.</param>
        public Fixture(string mode, int level = 1, bool narrator = true)
        {
            Game = new TestGame();
            Game.Prefs.WriteText(PrefKeys.Mode, mode);
            // The level goes under both the training and the carrier key, so one argument serves
            // either mode.
            Game.Prefs.WriteInt(PrefKeys.TrainingLevels, level);
            Game.Prefs.WriteInt(PrefKeys.CarrierLevels, level);
            Game.Engine.Scenes.Register("Minimap Fixture", _ =>
            {
                // The order matters: the tutorial and the map are both built on this HUD, and the
                // map also takes the pickup holder, so all of these must exist before it.
                Hud = HudBuilder.Build(Game.Engine);
                if (narrator) TutorialBuilder.Build(Game.Engine, Hud, TestGame.Content);
                Pickups = SmallPickups();
                // The result is null when the mode and lesson have no map, which is why the
                // property is nullable and tests use it as the sign that a map was built.
                Minimap = MinimapBuilder.Build(Game.Engine, Hud, TestGame.Content, Pickups);
                Vehicle = new SceneObject("Player Car").AddBehaviour<VehicleController>();
                Vehicle.RegisterAsPlayer();
            });
            Game.Open("Minimap Fixture");
        }

        public TestGame Game { get; }
        public Hud Hud { get; private set; } = null!;
        public SceneObject Pickups { get; private set; } = null!;
        public RouteMinimap? Minimap { get; private set; }
        public VehicleController Vehicle { get; private set; } = null!;
        public SceneObject Frame => Game.Find(Panel);
        public RectTransform Arrow => Game.Find(Marker).Rect!;

        public void Dispose() => Game.Dispose();
    }

    /// <summary>Three coins on a street and two gas cans, one 100 m west of the city's middle and one 150 m east, held the way the city holds them.</summary>
    static readonly Vector3 Middle = new(225, 1, 225);

    static SceneObject SmallPickups()
    {
        var holder = new SceneObject("coinsandGasHolder");
        var coins = new SceneObject("Coins", holder);
        // The coins stand at x = 225, 237 and 249, with z = 265. They hang under a holder of their
        // own, while the gas cans are direct children of the outer one, so the map has to find
        // pickups at both depths.
        for (int i = 0; i < 3; i++)
            new SceneObject("Coin " + (i + 1), coins).Transform.Position = Middle + new Vector3(12 * i, 0, 40);
        new SceneObject("Gas 1", holder).Transform.Position = Middle - new Vector3(100, 0, 0);
        new SceneObject("Gas 2", holder).Transform.Position = Middle + new Vector3(150, 0, 0);
        return holder;
    }

    /// <summary>
    /// Lessons count from 1 and the list from 0, so a level below 1 would fail here; the
    /// out-of-range cases go through the fixture alone.
    /// </summary>
    static LessonRoute Route(int level) => LessonRoute.For(TestGame.Content.City, TestGame.Content.Levels.Training[level - 1]);

    /// <summary>
    /// Lessons 0 and 999 lie outside the training list and the empty mode is none of the known
    /// ones; these must give no map object at all, not an empty map.
    /// </summary>
    [Theory]
    [InlineData(PrefValues.Training, 1, true)]
    [InlineData(PrefValues.Training, 3, true)]
    [InlineData(PrefValues.Training, 0, false)]
    [InlineData(PrefValues.Training, 999, false)]
    [InlineData(PrefValues.FreeRide, 1, true)]
    [InlineData(PrefValues.Carrier, 1, true)]
    [InlineData(PrefValues.Multi, 1, true)]
    [InlineData("", 1, false)]
    public void The_map_shows_in_every_mode(string mode, int level, bool shown)
    {
        using var f = new Fixture(mode, level);
        Assert.Equal(shown, f.Minimap is not null);
        Assert.Equal(shown, f.Game.Engine.FindByName("Canvas/Minimap") is not null);
        // Under the labels and panels: the pause menu and the help cover it.
        if (shown) Assert.True(f.Game.Find("Canvas/Minimap").SiblingIndex < f.Hud.PauseMenu.SiblingIndex);
    }

    [Fact]
    public void The_contest_map_is_the_walled_area_with_the_bay_inside_it()
    {
        using var f = new Fixture(PrefValues.Multi);
        var content = TestGame.Content;
        Assert.Equal(MapPicture.MissionAreaFrame(content.City, MinimapBuilder.PictureSize), f.Minimap!.frame);
        var at = content.Levels.MultiplayerBay!;
        var bay = ParkingGeometry.BayPlacement(content.City, content.City.Lot(at.Lot)!, at.Row, at.Bay).Position;
        // The bay must keep 8 picture pixels from every edge, so it is not merely on the map but
        // clear of its border.
        var onMap = f.Minimap.frame.ToPicture(bay.X, bay.Z);
        Assert.InRange(onMap.X, 8f, f.Minimap.frame.Size - 8f);
        Assert.InRange(onMap.Y, 8f, f.Minimap.frame.Size - 8f);
    }

    [Fact]
    public void The_marker_starts_on_the_route_start_and_follows_the_vehicle_north_up_east_right()
    {
        using var f = new Fixture(PrefValues.Training, 1);
        var route = Route(1);
        var frame = MapPicture.MissionFrame(route, MinimapBuilder.PictureSize);
        // Turns picture pixels into map units. With a 512 pixel picture shown 256 units wide it
        // would be 0.5, and a point at pixel 100 would sit at unit 50.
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
        // A negative turn about the up axis faces east, while the marker's screen rotation counts
        // clockwise as positive, so -90 degrees here is read back as +90 below.
        f.Vehicle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, -MathF.PI / 2);
        f.Game.Frames(1);
        // Metres divided by metres per pixel give pixels, and the scale gives map units: at 0.5 m
        // a pixel and a scale of 0.5, 10 m is 20 pixels or 10 units.
        Assert.Equal(atStart.X + 10f / frame.MetresPerPixel * scale, f.Arrow.AnchoredPosition.X, 0.05f);
        Assert.Equal(atStart.Y, f.Arrow.AnchoredPosition.Y, 0.05f);
        Assert.Equal(90f, f.Arrow.ScreenRotation, 1f);

        // 10 m north and facing west: up on the map, turned a quarter anticlockwise.
        f.Vehicle.Transform.Position = start + Axes.Forward * 10f;
        f.Vehicle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI / 2);
        f.Game.Frames(1);
        Assert.Equal(atStart.X, f.Arrow.AnchoredPosition.X, 0.05f);
        // Map y grows downwards, so going north makes it smaller.
        Assert.Equal(atStart.Y - 10f / frame.MetresPerPixel * scale, f.Arrow.AnchoredPosition.Y, 0.05f);
        Assert.Equal(-90f, f.Arrow.ScreenRotation, 1f);

        // Far off the map it waits on the edge.
        f.Vehicle.Transform.Position = start + Axes.Right * 5000f;
        f.Game.Frames(1);
        // The equality is exact because the position is clamped to the map's width, not just
        // brought near it.
        Assert.Equal(f.Minimap.mapSize, f.Arrow.AnchoredPosition.X);
    }

    [Theory]
    [InlineData(PrefValues.Training, true)]
    [InlineData(PrefValues.FreeRide, false)]
    public void Following_the_vehicle_allocates_nothing(string mode, bool narrator)
    {
        using var f = new Fixture(mode, 1, narrator);
        var start = Route(1).Points[0];
        float x = 0f;
        // A few frames run first, so that work done only at the start is not counted as the cost
        // of following.
        f.Game.Frames(5);
        long bytes = DrivingSchool.Testing.AllocationProbe.Steady(() =>
        {
            // The vehicle moves on every measured frame, so the marker has a new place to take
            // each time and a standing map cannot pass for a cheap one.
            x += 0.5f;
            f.Vehicle.Transform.Position = start + Axes.Right * x;
            f.Game.Frames(1);
        }, 60);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Free_ride_shows_the_pickups_still_there_and_rings_the_nearest_gas_can_red_while_the_fuel_is_low()
    {
        using var f = new Fixture(PrefValues.FreeRide);
        var m = f.Minimap!;
        var frame = MapPicture.CityFrame(TestGame.Content.City, MinimapBuilder.PictureSize);
        Assert.Equal(frame, m.frame);
        Assert.Equal(5, m.pickups.Count);
        Assert.Equal(2, m.pickups.Count(p => p.IsGas));
        foreach (var p in m.pickups)
            Assert.True(Vector2.Distance(RouteMinimap.MarkerAt(frame, m.mapSize, p.Pickup.Transform.Position), p.Dot.Rect!.AnchoredPosition) < 0.01f);
        // The pickups lie under the arrow.
        Assert.True(m.pickups.Max(p => p.Dot.SiblingIndex) < f.Arrow.Object.SiblingIndex);

        // From here the west can is 100 m away and the east one 150 m, so the ring must choose the
        // west.
        f.Vehicle.Transform.Position = Middle;
        f.Game.Frames(1);
        var ring = m.nearestGas!;
        var west = m.pickups.First(p => p.Pickup.Name == "Gas 1");
        var east = m.pickups.First(p => p.Pickup.Name == "Gas 2");
        Assert.True(ring.Object.ActiveSelf);
        Assert.Equal(west.Dot.Rect!.AnchoredPosition, ring.Object.Rect!.AnchoredPosition);
        Assert.Equal(m.nearestGasColour, ring.Color);

        // A coin taken leaves the map; the nearest can taken, the ring moves to the other.
        m.pickups[1].Pickup.SetActive(false);
        west.Pickup.SetActive(false);
        f.Game.Frames(1);
        Assert.False(m.pickups[1].Dot.ActiveSelf);
        Assert.True(m.pickups[0].Dot.ActiveSelf);
        Assert.False(west.Dot.ActiveSelf);
        Assert.Equal(east.Dot.Rect!.AnchoredPosition, ring.Object.Rect.AnchoredPosition);

        // The fuel warning makes the ring pulse red; the refill calms it.
        f.Hud.Manager.isFuel = true;
        // A fifth of the gauge counts as low. The refill below sets only the gauge and leaves
        // isFuel true, so the gauge alone must end the warning.
        f.Hud.FuelImage.FillAmount = 0.2f;
        // The ring's size is sampled on each of 30 frames, because a single reading could not tell
        // a pulse from a fixed larger size.
        var scales = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            f.Game.Frames(1);
            scales.Add(ring.Object.Transform.LocalScale.X);
        }
        Assert.True(m.FuelLow);
        Assert.Equal(m.lowFuelColour, ring.Color);
        Assert.True(scales.Max() - scales.Min() > 0.3f, "the ring pulses while the fuel is low");
        f.Hud.FuelImage.FillAmount = 1f;
        f.Game.Frames(1);
        Assert.False(m.FuelLow);
        Assert.Equal(m.nearestGasColour, ring.Color);
        // The size must be back at exactly 1, so a pulse that ends in mid-swing may not leave the
        // ring enlarged.
        Assert.Equal(1f, ring.Object.Transform.LocalScale.X);

        // Every can taken: no ring.
        east.Pickup.SetActive(false);
        f.Game.Frames(1);
        Assert.False(ring.Object.ActiveSelf);
    }

    [Fact]
    public void The_career_map_frames_the_walled_area_with_the_arrow_and_no_pickups()
    {
        using var f = new Fixture(PrefValues.Carrier);
        var m = f.Minimap!;
        Assert.Empty(m.pickups);
        // The fixture still puts five pickups in the scene, so this shows that the career map
        // leaves them out, and makes no ring either.
        Assert.Null(m.nearestGas);
        var city = TestGame.Content.City;
        var area = city.MissionArea;
        // Every wall corner lies well inside the picture.
        foreach (var (c, r) in new[] { (area.FromColumn, area.FromRow), (area.ToColumn, area.ToRow) })
        {
            // Two opposite corners are enough, since the other two share their columns and rows.
            // Each must keep 5% of the picture's size from the edges.
            var corner = city.Roads.CrossingPosition(c, r);
            var at = m.frame.ToPicture(corner.X, corner.Z);
            Assert.InRange(at.X, 0.05f * m.frame.Size, 0.95f * m.frame.Size);
            Assert.InRange(at.Y, 0.05f * m.frame.Size, 0.95f * m.frame.Size);
        }
        // One crossing in from the corner on both axes, so the marker is compared at a place
        // within the walls.
        var inside = city.Roads.CrossingPosition(area.FromColumn + 1, area.FromRow + 1);
        f.Vehicle.Transform.Position = inside;
        f.Game.Frames(1);
        Assert.True(Vector2.Distance(RouteMinimap.MarkerAt(m.frame, m.mapSize, inside), f.Arrow.AnchoredPosition) < 0.01f);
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
        // One more frame runs before the check, so a toggle that came a frame after the panel
        // closed would show too.
        f.Game.Frames(1);
        Assert.True(f.Frame.ActiveSelf);

        // The test switches the tutorial's backdrop by hand. The map must hide while it is up and
        // come back when it goes, with no press of N.
        var backdrop = f.Minimap!.backdrop!;
        backdrop.SetActive(true);
        f.Game.Frames(1);
        Assert.False(f.Frame.ActiveSelf);
        backdrop.SetActive(false);
        f.Game.Frames(1);
        Assert.True(f.Frame.ActiveSelf);
    }
}
