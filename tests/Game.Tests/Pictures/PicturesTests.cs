/*
 * Checks the pictures drawn for the tutorial steps, the mission map and the report map by reading
 * single pixels from the finished images. The map tests take the frame from MapPicture for the
 * same route and markers, turn world X and Z into pixels through it, and look for colours there,
 * so frame and picture must agree on size and placing. The helpers at the end count pixels, match
 * colours within a tolerance and measure distance to the route. City and level data come from the
 * shared TestGame.Content.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.pictures;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Pictures;

public sealed class PicturesTests
{
    static CityData City => TestGame.Content.City;

    /// <summary>
    /// Levels count from 1 and the Training list from 0, so Lesson(1) reads Training[0], and level
    /// 0 would index before the list.
    /// </summary>
    static LessonRoute Lesson(int level) => LessonRoute.For(City, TestGame.Content.Levels.Training[level - 1]);

    // ---- tutorial pictures ----

    [Fact]
    public void Every_tour_step_has_its_own_filled_card()
    {
        var images = new ImageData[TutorialPictures.Count];
        for (int i = 0; i < images.Length; i++)
        {
            // Each picture is kept as well as checked, because the second loop compares the steps
            // with one another.
            var image = images[i] = TutorialPictures.Step(i).Image;
            Assert.Equal((TutorialPictures.Size, TutorialPictures.Size), (image.Width, image.Height));
            // A rounded card: clear corners, opaque inside, and a real picture on it rather than a flat fill.
            Assert.Equal(0, image.GetPixel(0, 0).A8);
            Assert.Equal(0, image.GetPixel(image.Width - 1, image.Height - 1).A8);
            // Row 12 on the middle column must already be opaque, so the card's body has to begin
            // within a dozen pixels of the top edge.
            Assert.Equal(255, image.GetPixel(image.Width / 2, 12).A8);
            Assert.True(BrightPixels(image) > image.Width * image.Height / 50, $"step {i} has almost nothing drawn on its card");
        }
        for (int i = 0; i < images.Length; i++)
        {
            // Starting at i + 1 compares each pair once and never a picture with itself. At least
            // 4% of the pixels have to differ.
            for (int j = i + 1; j < images.Length; j++)
                Assert.True(DifferentPixels(images[i], images[j]) > images[i].Width * images[i].Height / 25, $"steps {i} and {j} look alike");
        }
    }

    [Fact]
    public void A_step_picture_is_drawn_once_however_many_ask_at_once()
    {
        var seen = new Sprite[16];
        // Each thread writes only its own slot, so the array needs no lock. Assert.Same compares
        // references, so two equal pictures drawn separately would still fail.
        Parallel.For(0, seen.Length, k => seen[k] = TutorialPictures.Step(5));
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Same(seen[0], TutorialPictures.Step(5));
    }

    /// <summary>
    /// The cases are the index just below the range, the first one past its end, and the largest
    /// int. Adding a tour step makes 14 valid, so both that case and the range in the message have
    /// to change with it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(14)]
    [InlineData(int.MaxValue)]
    public void A_step_outside_the_tour_is_refused(int index)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => TutorialPictures.Step(index));
        Assert.Contains("0 to 13", e.Message, StringComparison.Ordinal);
    }

    // ---- mission map ----

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_route_shows_at_its_start_and_bay_and_nowhere_far_from_it(int level)
    {
        var route = Lesson(level);
        // Frame and picture are both asked for without a size, so their defaults have to match;
        // the size check below fails if only one is changed.
        var frame = MapPicture.MissionFrame(route);
        var image = MapPicture.Mission(City, route).Image;
        Assert.Equal((frame.Size, frame.Size), (image.Width, image.Height));

        var start = frame.ToPicture(route.Points[0].X, route.Points[0].Z);
        var bay = frame.ToPicture(route.BayPosition.X, route.BayPosition.Z);
        Assert.True(RouteColouredNear(image, start, 8), $"level {level}: no route colour at the start {start}");
        Assert.True(RouteColouredNear(image, bay, 6), $"level {level}: no route colour at the bay {bay}");

        // Away from the line (and the start disc round its first point) the route's colour never shows.
        var line = new Vector2[route.Points.Count];
        // The route is turned into picture coordinates first, so the distances below are in pixels
        // and not in metres.
        for (int i = 0; i < line.Length; i++) line[i] = frame.ToPicture(route.Points[i].X, route.Points[i].Z);
        // Reading every third pixel both ways looks at about one in nine, which is enough to catch
        // any stray patch at least 3 pixels wide and high.
        for (int y = 1; y < image.Height; y += 3)
        {
            for (int x = 1; x < image.Width; x += 3)
            {
                if (!IsRouteColour(image.GetPixel(x, y))) continue;
                // Adding 0.5 measures from the middle of the pixel, not from its corner. The limit
                // of 16 has to cover half the line's width and the radius of the start disc, so
                // drawing either larger can fail here.
                float d = DistanceToLine(new Vector2(x + 0.5f, y + 0.5f), line);
                Assert.True(d < 16f, $"level {level}: route colour at ({x}, {y}), {d:F0} px from the route");
            }
        }
    }

    [Theory]
    [InlineData(1, 512)]
    [InlineData(2, 300)]
    [InlineData(3, 1024)]
    public void The_mission_frame_holds_the_route_with_a_margin(int level, int size)
    {
        var route = Lesson(level);
        var frame = MapPicture.MissionFrame(route, size);
        Assert.Equal(size, frame.Size);
        // Size times metres per pixel is the width of ground the frame shows, which may not fall
        // below MinExtent however short the route is.
        Assert.True(frame.Size * frame.MetresPerPixel >= MapFrame.MinExtent);
        // The margin is a tenth of the picture on each side: at size 300 the points must fall
        // between 30 and 270.
        float margin = size * 0.1f;
        foreach (var p in route.Points)
        {
            var q = frame.ToPicture(p.X, p.Z);
            Assert.InRange(q.X, margin, size - margin);
            Assert.InRange(q.Y, margin, size - margin);
            // Going to the picture and back must return the same point to within a centimetre,
            // which holds only if both directions use the same scale and origin.
            Assert.Equal(new Vector2(p.X, p.Z), frame.ToWorld(q), new Vector2Comparer(0.01f));
        }
    }

    [Fact]
    public void A_short_stretch_is_framed_no_closer_than_the_smallest_extent()
    {
        // The points are only 4 and 1 metres apart. Their midpoint, (102, 100.5), must land on the
        // centre of the 256 pixel picture, so widening the frame has to happen evenly on both
        // sides.
        var frame = MapFrame.Around([new Vector2(100, 100), new Vector2(104, 101)], 256);
        Assert.True(frame.Size * frame.MetresPerPixel >= MapFrame.MinExtent);
        Assert.Equal(new Vector2(128, 128), frame.ToPicture(102, 100.5f), new Vector2Comparer(0.01f));
    }

    // ---- report map ----

    [Fact]
    public void Report_markers_sit_where_their_entries_happened_in_their_colours()
    {
        // Each pair is [X, Z], so route[0][1] is the Z of the first point.
        var route = Lesson(1).ToPairs();
        var red = Rgba.FromHex("#E5484D");
        var green = Rgba.FromHex("#30A46C");
        var violet = Rgba.FromHex("#8B5CF6");
        // The markers stand 20 to 40 metres off the route's ends on each axis, so ReportFrame has
        // to take in the markers as well as the route for the range checks below to hold.
        var markers = new List<(float X, float Z, Rgba Color, MarkerShape Shape)>
        {
            (route[0][0] - 30f, route[0][1] - 25f, red, MarkerShape.Disc),
            (route[^1][0] + 20f, route[^1][1] + 20f, green, MarkerShape.Disc),
            (route[0][0] + 40f, route[0][1] + 35f, violet, MarkerShape.Square),
        };
        var frame = MapPicture.ReportFrame(route, markers);
        var image = MapPicture.Report(City, route, markers).Image;
        foreach (var (x, z, colour, shape) in markers)
        {
            var at = frame.ToPicture(x, z);
            Assert.InRange(at.X, 0, frame.Size);
            Assert.InRange(at.Y, 0, frame.Size);
            // Left of the number, inside the rim.
            var seen = image.GetPixel((int)(at.X - 7f), (int)at.Y);
            Assert.True(Close(seen, colour, 4), $"marker at {at} shows {seen}, not {colour}");
            // Towards a corner a square is still filled where a disc has ended.
            var corner = image.GetPixel((int)(at.X - 7f), (int)(at.Y - 7f));
            // Comparing the two truths tests both ways: a square must show its colour here and a
            // disc must not.
            Assert.True(Close(corner, colour, 4) == (shape == MarkerShape.Square), $"{shape} marker at {at} shows {corner} towards its corner");
        }
    }

    [Fact]
    public void A_report_without_a_route_still_maps_its_markers()
    {
        // One marker spans no distance, so the frame cannot take its scale from the spread of the
        // points.
        var markers = new List<(float X, float Z, Rgba Color, MarkerShape Shape)> { (200f, 200f, Rgba.FromHex("#F5C518"), MarkerShape.Disc) };
        var image = MapPicture.Report(City, [], markers, 256).Image;
        Assert.Equal((256, 256), (image.Width, image.Height));
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
                Assert.False(IsRouteColour(image.GetPixel(x, y)), $"route colour at ({x}, {y}) with no route");
    }

    [Fact]
    public void Nothing_to_show_or_a_broken_point_is_refused_clearly()
    {
        var none = Assert.Throws<ArgumentException>(() => MapPicture.Report(City, [], []));
        Assert.Contains("nothing to show", none.Message, StringComparison.Ordinal);
        // The second point has only one coordinate. Its index in the message counts from 0, so it
        // is named as route point 1.
        var broken = Assert.Throws<ArgumentException>(() => MapPicture.Report(City, [[1f, 2f], [3f]], []));
        Assert.Contains("route point 1", broken.Message, StringComparison.Ordinal);
        var far = Assert.Throws<ArgumentException>(() => MapPicture.Report(City, [[float.NaN, 2f]], []));
        Assert.Contains("route point 0", far.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => MapPicture.Mission(City, Lesson(1), 10));
    }

    // ---- helpers ----

    static int BrightPixels(ImageData image)
    {
        // Only one pixel in each 2 by 2 block is read and it counts for 4, so the result compares
        // directly with width times height.
        int n = 0;
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                var c = image.GetPixel(x, y);
                // Channels run from 0 to 1. A grey of 0.5 sums to 1.5 and counts, one of 0.3 sums
                // to 0.9 and does not; the alpha test leaves out the clear corners.
                if (c.A > 0.9f && (c.R + c.G + c.B) > 1.2f) n += 4;
            }
        return n;
    }

    static int DifferentPixels(ImageData a, ImageData b)
    {
        // Both images must be the same size, since the loops follow the first one's bounds.
        int n = 0;
        for (int y = 0; y < a.Height; y += 2)
            for (int x = 0; x < a.Width; x += 2)
            {
                Rgba p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                // Differences are summed over the channels: 0.1 on each gives 0.3 and counts, 0.05
                // on each gives 0.15 and does not. Alpha is ignored.
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.25f) n += 4;
            }
        return n;
    }

    /// <summary>
    /// The seen pixel must be fully opaque, and each channel may be off by the tolerance at most,
    /// in steps of 0 to 255.
    /// </summary>
    static bool Close(Rgba seen, Rgba wanted, int tolerance) =>
        seen.A8 == 255 && Math.Abs(seen.R8 - wanted.R8) <= tolerance && Math.Abs(seen.G8 - wanted.G8) <= tolerance && Math.Abs(seen.B8 - wanted.B8) <= tolerance;

    static bool IsRouteColour(Rgba c) => Close(c, MapPicture.RouteColor, 6);

    static bool RouteColouredNear(ImageData image, Vector2 at, int radius)
    {
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                int x = (int)at.X + dx, y = (int)at.Y + dy;
                // The bounds are tested before GetPixel, so a point near the border never reads
                // outside the image. The first test cuts the square down to a circle: with radius
                // 6, an offset of (5, 5) gives 50 against 36 and is skipped.
                if (dx * dx + dy * dy <= radius * radius && x >= 0 && y >= 0 && x < image.Width && y < image.Height && IsRouteColour(image.GetPixel(x, y)))
                    return true;
            }
        return false;
    }

    static float DistanceToLine(Vector2 p, Vector2[] line)
    {
        // Starting from the first point gives a line of one point a distance too; an empty line
        // would throw here.
        float best = Vector2.Distance(p, line[0]);
        for (int i = 1; i < line.Length; i++)
        {
            Vector2 a = line[i - 1], ab = line[i] - a;
            // t is how far along the segment the nearest point lies, held to its ends. From (0, 0)
            // to (10, 0), the point (4, 3) gives 0.4 and distance 3, while (14, 3) gives 1.4, held
            // to 1, and distance 5. Two equal points take 0, which avoids dividing by zero.
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that differ slightly can count as equal, and equal values must share a hash, so
        /// one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
