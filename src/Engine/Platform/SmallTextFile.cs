using System.Globalization;
using System.Text;

namespace DrivingSchool.Engine;

/// <summary>
/// Reads a whole text file that the player or a tool may have put anywhere (an input script, the
/// controls file) without letting it stop the game: only regular files are opened, so a named pipe
/// cannot leave the start waiting for a writer and a device such as /dev/zero is never read; the
/// size is capped; and the bytes must be text.
/// </summary>
public static class SmallTextFile
{
    /// <summary>
    /// The text of the file at <paramref name="path"/>: UTF-8 (a byte-order mark is skipped), or UTF-16
    /// when the file starts with its byte-order mark.
    /// </summary>
    /// <exception cref="IOException">
    /// The file is missing or cannot be opened, is not a regular file (a folder, a pipe, a device),
    /// holds more than <paramref name="maxBytes"/> bytes, or is not text; the message says which.
    /// </exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static string Read(string path, int maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(maxBytes, Array.MaxLength);
        string name = Printable.Of(path, 300);
        if (FileKind.OtherThanRegular(path) is { } kind)
            throw new IOException($"{name} is {kind}, not a regular file");

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        // Read one byte past the cap: a file that grew after it was checked is still refused.
        long expected = stream.CanSeek ? stream.Length : 0;
        var buffer = new byte[(int)Math.Min(maxBytes + 1L, Math.Max(expected + 1, 4096))];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes) break;
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int read = stream.Read(buffer, length, buffer.Length - length);
            if (read == 0) break;
            length += read;
        }
        if (length > maxBytes)
            throw new IOException($"{name} is larger than {Size(maxBytes)}");
        return Decode(buffer.AsSpan(0, length), name);
    }

    static string Decode(ReadOnlySpan<byte> bytes, string name)
    {
        Encoding encoding;
        int skip;
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
            (encoding, skip) = (new UnicodeEncoding(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true), 2);
        else if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
            (encoding, skip) = (new UnicodeEncoding(bigEndian: true, byteOrderMark: false, throwOnInvalidBytes: true), 2);
        else
            (encoding, skip) = (new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true), bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0);
        try
        {
            return encoding.GetString(bytes[skip..]);
        }
        catch (DecoderFallbackException e)
        {
            int at = skip + Math.Max(0, e.Index);
            string bad = e.BytesUnknown is { Length: > 0 } unknown ? string.Join(" ", unknown.Select(b => $"0x{b:X2}")) : "?";
            throw new IOException(string.Create(CultureInfo.InvariantCulture, $"{name} is not text (byte {bad} at offset {at})"));
        }
    }

    static string Size(int bytes) => bytes >= 1 << 20 && bytes % (1 << 20) == 0
        ? string.Create(CultureInfo.InvariantCulture, $"{bytes >> 20} MB")
        : string.Create(CultureInfo.InvariantCulture, $"{bytes} bytes");
}
