using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>
/// Routes raylib's own log lines into the game log: warnings and errors are kept, information lines
/// are dropped except the ones that explain a failed shader build.
/// </summary>
internal static unsafe partial class RaylibLog
{
    static GameLog? s_log;
    static bool s_installed;

    /// <summary>Lines raylib reported as warnings or errors since start; for diagnostics.</summary>
    public static int ProblemCount { get; private set; }

    public static void Install(GameLog? log)
    {
        s_log = log;
        if (s_installed) return;
        s_installed = true;
        try
        {
            Raylib.SetTraceLogCallback(&OnLine);
            Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>Points the bridge at another log (the engine's, once it exists).</summary>
    public static void Retarget(GameLog? log) => s_log = log;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnLine(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var log = s_log;
            if (log == null || format == null) return;
            var lvl = (TraceLogLevel)level;
            if (lvl < TraceLogLevel.Info) return;
            string text = Format(format, args);
            if (lvl == TraceLogLevel.Info)
            {
                // Keep only what explains a shader problem ("SHADER: [ID n] Compile error: ..." and its log lines).
                if (!text.Contains("error", StringComparison.OrdinalIgnoreCase) && !text.Contains("fail", StringComparison.OrdinalIgnoreCase)) return;
                if (!text.Contains("SHADER", StringComparison.Ordinal) && !text.Contains("0(", StringComparison.Ordinal)) return;
                log.Write(LogLevel.Warning, "raylib: " + text);
                return;
            }
            // Glyphs taller than the line box (accented capitals at small sizes) are expected.
            if (text.Contains("bigger than expected font size", StringComparison.Ordinal)) return;
            ProblemCount++;
            log.Write(lvl >= TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, "raylib: " + text);
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }

    static string Format(sbyte* format, sbyte* args)
    {
        const int Size = 2048;
        byte* buffer = stackalloc byte[Size];
        int n;
        try
        {
            n = OperatingSystem.IsWindows() ? WindowsFormat(buffer, Size, format, args)
                : OperatingSystem.IsLinux() ? LinuxFormat(buffer, Size, format, args)
                : MacFormat(buffer, Size, format, args);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        }
        if (n < 0) return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        return Encoding.UTF8.GetString(buffer, Math.Min(n, Size - 1)).TrimEnd('\n', '\r');
    }

    [LibraryImport("libc.so.6", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int LinuxFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("libSystem.dylib", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int MacFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("msvcrt", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
