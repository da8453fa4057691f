/*
 * Checks the shapes SpriteFactory draws by reading their pixels, and checks that it hands out one
 * shared sprite per distinct request. Icons, discs, rings and rounded panels go through
 * AssertWhiteWithSoftEdges, which demands white colour with the shape held in alpha; icons are
 * also measured with Coverage for size and placing. The gradient and the glow have no outline to
 * test, so their tests walk along a row or column and require a steady change.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.pictures;

namespace DrivingSchool.Game.Tests.Pictures;

public sealed class SpriteFactoryTests
{
    // Every icon some menu or HUD asks for by name.
    public static TheoryData<string> IconNames => new()
    {
        "steering-wheel", "car", "bus", "truck", "cone", "stopwatch", "coin", "flag", "people", "gear",
        "back-arrow", "arrow-left", "arrow-right", "play", "pause", "close", "check", "star", "lock",
        "speaker", "speaker-off", "music", "exit", "info", "home", "restart", "seat-belt", "key",
    };

    [Theory]
    [MemberData(nameof(IconNames))]
    public void Icon_is_a_centred_white_shape_with_soft_edges(string name)
    {
        foreach (int size in (int[])[64, 256])
        {
            var image = SpriteFactory.Icon(name, size).Image;
            Assert.Equal((size, size), (image.Width, image.Height));
            AssertWhiteWithSoftEdges(image);

            // The bounds include every pixel with any alpha, while solid counts only the fully
            // opaque ones.
            var (minX, minY, maxX, maxY, solid) = Coverage(image);
            // A twentieth of the image must be opaque: more than 204 pixels at size 64.
            Assert.True(solid > size * size / 20, $"{name} at {size}: only {solid} solid pixels");
            // The shape keeps clear of the border and sits in the middle of the image.
            float margin = size * 0.06f;
            // At size 64 the margin is 3.84, so the shape may cover pixels 4 to 60 at most.
            Assert.True(minX >= margin && minY >= margin && maxX < size - margin && maxY < size - margin,
                $"{name} at {size} reaches ({minX},{minY})-({maxX},{maxY})");
            // Both bounds are inclusive, hence the + 1. Only the longer side has to reach 80%, at
            // least 52 pixels at size 64, so narrow or flat icons pass.
            Assert.True(Math.Max(maxX - minX, maxY - minY) + 1 >= size * 0.8f, $"{name} at {size} is too small");
            // The last covered pixel ends at maxX + 1, so pixels 4 to 59 have their centre at
            // exactly 32. The allowance is 2% of the size plus one pixel, 2.28 at size 64.
            Assert.InRange((minX + maxX + 1) * 0.5f, size * 0.5f - size * 0.02f - 1, size * 0.5f + size * 0.02f + 1);
            Assert.InRange((minY + maxY + 1) * 0.5f, size * 0.5f - size * 0.02f - 1, size * 0.5f + size * 0.02f + 1);
        }
    }

    [Fact]
    public void Unknown_icon_names_are_refused_with_the_known_ones()
    {
        // The name ends in the digit 1, not the letter l, so a message that merely repeats it
        // cannot satisfy the first check; the list of known names has to be there.
        var e = Assert.Throws<ArgumentException>(() => SpriteFactory.Icon("steering-whee1"));
        Assert.Contains("steering-wheel", e.Message, StringComparison.Ordinal);
        Assert.Contains("seat-belt", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Circle_and_ring_fill_their_image_and_fade_at_the_rim()
    {
        var disc = SpriteFactory.Circle(128).Image;
        // The thickness of 0.12 must give a band that holds x = 120 but has ended by x = 104, as
        // the pixels read below require.
        var ring = SpriteFactory.Ring(128, 0.12f).Image;
        foreach (var image in (ImageData[])[disc, ring])
        {
            Assert.Equal((128, 128), (image.Width, image.Height));
            AssertWhiteWithSoftEdges(image);
            Assert.Equal(0, image.GetPixel(0, 0).A8);
            Assert.Equal(0, image.GetPixel(127, 127).A8);
            Assert.Equal(255, image.GetPixel(120, 64).A8); // inside the band, near the rim
            Assert.InRange(image.GetPixel(64, 0).A8, 1, 254); // the rim touches the edge, softly
        }
        Assert.Equal(255, disc.GetPixel(64, 64).A8);
        Assert.Equal(0, ring.GetPixel(64, 64).A8);
        Assert.Equal(0, ring.GetPixel(64 + 40, 64).A8); // inside the hole
    }

    [Fact]
    public void Rounded_rect_reaches_the_edges_but_not_the_corners()
    {
        var image = SpriteFactory.RoundedRect(200, 100, 24).Image;
        Assert.Equal((200, 100), (image.Width, image.Height));
        AssertWhiteWithSoftEdges(image);
        Assert.Equal(255, image.GetPixel(100, 50).A8);
        // More than half covered is enough on the border itself, since the edge may be softened
        // there.
        Assert.True(image.GetPixel(0, 50).A8 > 128 && image.GetPixel(100, 99).A8 > 128);
        Assert.Equal(0, image.GetPixel(0, 0).A8);
        Assert.Equal(0, image.GetPixel(199, 99).A8);

        // A radius larger than the panel makes a pill rather than failing.
        var pill = SpriteFactory.RoundedRect(40, 20, 100).Image;
        // Only the corner is empty: the middle of the left edge must still be covered, so the
        // radius has to be cut down to fit the 20 pixel height.
        Assert.Equal(0, pill.GetPixel(0, 0).A8);
        Assert.True(pill.GetPixel(0, 10).A8 > 0);
        Assert.Equal(255, pill.GetPixel(20, 10).A8);
    }

    [Fact]
    public void Vertical_gradient_runs_from_top_colour_to_bottom_colour()
    {
        // Red climbs from 16 to 240 between these colours while blue falls, which is why the loop
        // below follows red alone.
        Rgba top = Rgba.FromHex("#1040C0"), bottom = Rgba.FromHex("#F08020");
        var image = SpriteFactory.VerticalGradient(top, bottom, 64).Image;
        Assert.Equal((4, 64), (image.Width, image.Height));
        for (int x = 0; x < 4; x++)
        {
            // The first and last rows must carry the exact end colours, so the blend has to reach
            // its end at row 63 of 64.
            Assert.Equal(top.ToString(), image.GetPixel(x, 0).ToString());
            Assert.Equal(bottom.ToString(), image.GetPixel(x, 63).ToString());
        }
        // Starting below 0 lets the first row pass with any red.
        int previous = -1;
        for (int y = 0; y < 64; y++)
        {
            var c = image.GetPixel(0, y);
            Assert.Equal(255, c.A8);
            Assert.True(c.R8 >= previous, $"red goes back down at row {y}");
            previous = c.R8;
        }
    }

    [Fact]
    public void Radial_glow_fades_from_a_solid_centre_to_nothing_at_the_edge()
    {
        var image = SpriteFactory.RadialGlow(128).Image;
        // With 128 pixels the true centre lies between pixels 63 and 64, so this one is slightly
        // off it and may have lost a little alpha.
        Assert.True(image.GetPixel(64, 64).A8 >= 250);
        Assert.Equal(0, image.GetPixel(0, 0).A8);
        Assert.Equal(0, image.GetPixel(0, 64).A8);
        Assert.Equal(0, image.GetPixel(64, 127).A8);
        // 256 is above any alpha, so the first pixel passes; from there to the right edge alpha
        // may only stay level or fall.
        int previous = 256;
        for (int x = 64; x < 128; x++)
        {
            var c = image.GetPixel(x, 64);
            Assert.True(c.A8 <= previous, $"alpha rises again at x={x}");
            Assert.True(c.R8 == 255 && c.G8 == 255 && c.B8 == 255);
            previous = c.A8;
        }
        Assert.True(image.GetPixel(96, 64).A8 is > 40 and < 215, "the falloff is a fade, not a disc");
    }

    [Fact]
    public void The_same_request_gives_back_the_same_sprite_even_from_many_threads()
    {
        Assert.Same(SpriteFactory.Circle(48), SpriteFactory.Circle(48));
        // Each of these pairs differs in one argument only, so a cache key that left out the size,
        // the name or the thickness would return the same sprite and fail.
        Assert.NotSame(SpriteFactory.Circle(48), SpriteFactory.Circle(49));
        Assert.NotSame(SpriteFactory.Icon("car", 48), SpriteFactory.Icon("bus", 48));
        Assert.NotSame(SpriteFactory.Ring(48, 0.1f), SpriteFactory.Ring(48, 0.2f));

        var seen = new Sprite[32];
        // No other test in this class asks for size 77, so here the threads may compete to draw
        // the icon for the first time. Each writes its own slot.
        Parallel.For(0, seen.Length, i => seen[i] = SpriteFactory.Icon("gear", 77));
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    // Colour stays white wherever the picture shows, and no solid pixel sits right next to an
    // empty one: the outline always passes through partly covered pixels.
    static void AssertWhiteWithSoftEdges(ImageData image)
    {
        int partial = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var c = image.GetPixel(x, y);
                // Colour matters only where something shows; fully clear pixels may hold any
                // colour.
                if (c.A8 > 0 && (c.R8, c.G8, c.B8) != (255, 255, 255)) Assert.Fail($"colour {c} at ({x},{y})");
                if (c.A8 is > 0 and < 255) partial++;
                if (c.A8 != 255) continue;
                // Only the four side neighbours are looked at, not the diagonals, and those
                // outside the image are skipped, so a solid shape may touch the border.
                foreach (var (nx, ny) in (ReadOnlySpan<(int, int)>)[(x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1)])
                    if (nx >= 0 && ny >= 0 && nx < image.Width && ny < image.Height && image.GetPixel(nx, ny).A8 == 0)
                        Assert.Fail($"hard edge between ({x},{y}) and ({nx},{ny})");
            }
        // A blank or completely solid image gets through the loop without a failure, and this is
        // what rejects it.
        Assert.True(partial > 0, "no anti-aliased pixels");
    }

    static (int MinX, int MinY, int MaxX, int MaxY, int Solid) Coverage(ImageData image)
    {
        // The start values make the first covered pixel set all four bounds. A blank image keeps
        // them and returns solid as 0, so callers should test solid before they trust the bounds.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1, solid = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                // Pixels lie row by row, four bytes each with alpha last: in an image 64 wide,
                // pixel (2, 1) has its alpha at (64 + 2) * 4 + 3 = 267.
                byte a = image.Pixels[(y * image.Width + x) * 4 + 3];
                if (a == 0) continue;
                if (a == 255) solid++;
                minX = Math.Min(minX, x);
                minY = Math.Min(minY, y);
                maxX = Math.Max(maxX, x);
                maxY = Math.Max(maxY, y);
            }
        return (minX, minY, maxX, maxY, solid);
    }
}
