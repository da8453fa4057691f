/*
 * Checks that whole PNG and JPEG bytes decode to a picture, and that everything refused comes back
 * as null with a problem text. The refused rows each expect a fragment of that text, and the last
 * test runs truncated pictures through the decoder under a time limit. MaxSide goes into each
 * call, and the "1..1024" in the expected reasons follows from it.
 */
using DrivingSchool.Platform.Online;
using DrivingSchool.Testing;

namespace DrivingSchool.Platform.Tests.Online;

public sealed class DownloadedImageTests
{
    const int MaxSide = 1024;

    [Fact]
    public void Whole_pictures_decode_to_their_pixels()
    {
        var png = DownloadedImage.Decode(TestPictures.Png(3, 2, 10, 20, 30), MaxSide, out var problem);
        Assert.Null(problem);
        Assert.Equal((3, 2), (png!.Width, png.Height));
        // Column 2, row 1 is the last pixel of a 3 by 2 picture, so a swapped width and height
        // would show here.
        Assert.Equal(Rgba.FromBytes(10, 20, 30, 255), png.GetPixel(2, 1));

        var jpeg = DownloadedImage.Decode(TestPictures.Jpeg, MaxSide, out problem);
        Assert.Null(problem);
        Assert.Equal((16, 16), (jpeg!.Width, jpeg.Height));
    }

    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "empty", [], "empty" },
        { "text", "<html>not found</html>"u8.ToArray(), "neither a PNG nor a JPEG" },
        { "a GIF", "GIF89a\x01\x00\x01\x00"u8.ToArray(), "neither a PNG nor a JPEG" },
        { "JPEG cut inside its first marker", TestPictures.Jpeg[..5], "cut off inside its header" },
        { "JPEG cut inside its first segment", TestPictures.Jpeg[..10], "runs past the end" },
        { "JPEG cut inside its header, end marker added", [.. TestPictures.Jpeg[..200], 0xFF, 0xD9], "runs past the end" },
        { "JPEG without its end marker", TestPictures.Jpeg[..^2], "end marker" },
        { "PNG cut off", TestPictures.Png(8, 8)[..^12], "cut off before its end chunk" },
        { "PNG wider than allowed", TestPictures.Png(MaxSide + 1, 1), "outside 1..1024" },
        { "PNG claiming 0 pixels", WithPngSize(TestPictures.Png(4, 4), 0, 4), "outside 1..1024" },
        { "PNG claiming a huge size", WithPngSize(TestPictures.Png(4, 4), 60000, 60000), "outside 1..1024" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Pictures_that_are_not_whole_or_too_large_are_refused_before_decoding(string what, byte[] bytes, string reason)
    {
        Assert.Null(DownloadedImage.Decode(bytes, MaxSide, out var problem));
        // Comparing with true turns a missing reason into a failed assertion that names the row,
        // instead of a null reference.
        Assert.True(problem?.Contains(reason, StringComparison.Ordinal) == true, $"{what}: {problem}");
    }

    // The decoder loops forever on some JPEGs cut inside their header: every cut of both kinds, with
    // and without an end marker pasted on, must come back (decoded or refused).
    [Fact]
    public async Task No_cut_of_a_picture_keeps_the_decoder_busy()
    {
        var cuts = new List<byte[]>();
        foreach (var whole in new[] { TestPictures.Jpeg, TestPictures.Png(16, 16) })
            for (int n = 0; n < whole.Length; n++)
            {
                // Lengths run from 0 to one byte short of the whole, so the empty input is
                // included and the intact picture is not.
                cuts.Add(whole[..n]);
                cuts.Add([.. whole[..n], 0xFF, 0xD9]);
            }
        // Decode is synchronous, so it runs on another thread: a loop on the test's own thread
        // could never reach the timeout below.
        var all = Task.Run(() =>
        {
            foreach (var cut in cuts) DownloadedImage.Decode(cut, MaxSide, out _);
        }, TestContext.Current.CancellationToken);
        // A cut that kept the decoder busy shows as a timeout here.
        await all.WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
    }

    static byte[] WithPngSize(byte[] png, uint width, uint height)
    {
        // A PNG has an 8-byte signature, then the header chunk's 4-byte length and 4-byte type,
        // which puts the big-endian width at offset 16 and the height at 20. The checksum is left
        // as it was, and the rows still expect the size as the reason.
        var copy = (byte[])png.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }
}
