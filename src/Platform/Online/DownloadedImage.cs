using System.Buffers.Binary;
using DrivingSchool.Engine;
using StbImageSharp;

namespace DrivingSchool.Platform.Online;

/// <summary>
/// Pictures that came from the network (PNG or JPEG bytes) made into pixels, refused unless their
/// structure is whole and their size within bounds. The structure is checked before the decoder
/// sees a byte: the decoder loops forever on a JPEG cut off inside its header, and would allocate
/// whatever size a header claims.
/// </summary>
public static class DownloadedImage
{
    static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Why <paramref name="bytes"/> is not a whole PNG or JPEG of at most <paramref name="maxSide"/> pixels a side; null when it is.</summary>
    public static string? Problem(ReadOnlySpan<byte> bytes, int maxSide)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSide);
        if (bytes.StartsWith(PngSignature)) return PngProblem(bytes, maxSide);
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return JpegProblem(bytes, maxSide);
        return bytes.Length == 0 ? "it is empty" : "it is neither a PNG nor a JPEG picture";
    }

    /// <summary>The pixels of <paramref name="bytes"/> (RGBA, row 0 at the top), or null with the reason in <paramref name="problem"/>.</summary>
    public static ImageData? Decode(byte[] bytes, int maxSide, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        problem = Problem(bytes, maxSide);
        if (problem != null) return null;
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0 || image.Width > maxSide || image.Height > maxSide || image.Data.Length != image.Width * image.Height * 4)
            {
                problem = $"it decodes to {image.Width}×{image.Height} pixels, outside 1..{maxSide} a side";
                return null;
            }
            return new ImageData(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException or NotSupportedException)
        {
            // The decoder reports bad data with whatever exception its C origins lead to.
            problem = "it does not decode: " + e.Message;
            return null;
        }
    }

    // Chunk by chunk from the header (IHDR, first) to IEND, every chunk inside the bytes.
    static string? PngProblem(ReadOnlySpan<byte> b, int maxSide)
    {
        int at = PngSignature.Length;
        bool first = true;
        while (true)
        {
            if (at + 12 > b.Length) return "the PNG is cut off before its end chunk";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
            if (length > (uint)(b.Length - at - 12)) return "a PNG chunk runs past the end of the data";
            var type = b.Slice(at + 4, 4);
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return "the PNG does not start with its header chunk";
                uint width = BinaryPrimitives.ReadUInt32BigEndian(b[(at + 8)..]);
                uint height = BinaryPrimitives.ReadUInt32BigEndian(b[(at + 12)..]);
                if (SizeProblem(width, height, maxSide) is { } problem) return problem;
                first = false;
            }
            at += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8)) return null;
        }
    }

    // Segment by segment from the start marker to the start of scan, every length inside the bytes,
    // a frame header with the size before the scan, and the end marker last.
    static string? JpegProblem(ReadOnlySpan<byte> b, int maxSide)
    {
        int at = 2;
        bool frame = false;
        while (true)
        {
            if (at + 4 > b.Length) return "the JPEG is cut off inside its header";
            if (b[at] != 0xFF) return "the JPEG header holds something that is not a marker";
            byte marker = b[at + 1];
            if (marker == 0xFF)
            {
                at++; // fill byte
                continue;
            }
            if (marker is 0x00 or 0x01 or 0xD8 or 0xD9 or (>= 0xD0 and <= 0xD7)) return $"the JPEG header holds the marker {marker:X2} out of place";
            int length = BinaryPrimitives.ReadUInt16BigEndian(b[(at + 2)..]);
            if (length < 2 || length > b.Length - at - 2) return "a JPEG header segment runs past the end of the data";
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 8) return "the JPEG frame header is too short";
                int height = BinaryPrimitives.ReadUInt16BigEndian(b[(at + 5)..]);
                int width = BinaryPrimitives.ReadUInt16BigEndian(b[(at + 7)..]);
                if (SizeProblem((uint)width, (uint)height, maxSide) is { } problem) return problem;
                frame = true;
            }
            if (marker == 0xDA)
            {
                if (!frame) return "the JPEG scan starts before its frame header";
                if (b.Length < at + 2 + length + 2 || b[^2] != 0xFF || b[^1] != 0xD9) return "the JPEG does not end with its end marker";
                return null;
            }
            at += 2 + length;
        }
    }

    static string? SizeProblem(uint width, uint height, int maxSide) =>
        width == 0 || height == 0 || width > maxSide || height > maxSide ? $"it claims {width}×{height} pixels, outside 1..{maxSide} a side" : null;
}
