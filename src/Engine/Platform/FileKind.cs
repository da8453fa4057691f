using System.Runtime.InteropServices;
using System.Text;

namespace DrivingSchool.Engine;

/// <summary>
/// What a path names, told before opening it: a named pipe would leave the game waiting for a writer
/// and a device such as /dev/zero never ends, so the files the game reads and writes are checked first.
/// </summary>
public static class FileKind
{
    public const string Regular = "a regular file";
    public const string NamedPipe = "a named pipe";
    public const string Socket = "a socket";

    /// <summary>What <paramref name="path"/> is when that is known and not a regular file; null for a regular or missing file.</summary>
    public static string? OtherThanRegular(string path) => Of(path) is { } kind && kind != Regular ? kind : null;

    /// <summary>
    /// What is at <paramref name="path"/> (links followed): "a regular file", "a folder", "a named
    /// pipe", "a device"…; null when that cannot be told (missing, or no way to ask on this system),
    /// and opening it will say what is wrong.
    /// </summary>
    public static string? Of(string path)
    {
        if (Directory.Exists(path)) return "a folder";
        if (!OperatingSystem.IsLinux()) return null;
        var buffer = new byte[StatxSize];
        try
        {
            if (Statx(AtCurrentFolder, Encoding.UTF8.GetBytes(path + "\0"), 0, StatxType, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if ((BitConverter.ToUInt32(buffer, 0) & StatxType) == 0) return null;
        return (BitConverter.ToUInt16(buffer, StatxModeOffset) & 0xF000) switch
        {
            0x8000 => Regular,
            0x4000 => "a folder",
            0x1000 => NamedPipe,
            0x2000 or 0x6000 => "a device",
            0xC000 => Socket,
            _ => "not a file",
        };
    }

    // statx(2): its record has the same layout on every architecture, unlike stat's.
    const int AtCurrentFolder = -100;
    const uint StatxType = 0x1;
    const int StatxSize = 256;
    const int StatxModeOffset = 28;

    [DllImport("libc.so.6", EntryPoint = "statx")]
    static extern int Statx(int folder, byte[] path, int flags, uint mask, byte[] record);
}
