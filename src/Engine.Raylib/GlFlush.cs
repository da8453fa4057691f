using System.Runtime.InteropServices;

namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>
/// OpenGL's glFlush, which raylib does not pass on: tells the driver to start on the commands sent
/// so far. Where the system's OpenGL library cannot be found it does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    static readonly delegate* unmanaged<void> s_flush = (delegate* unmanaged<void>)GlLibrary.Find("glFlush");

    public static void Now()
    {
        if (s_flush != null) s_flush();
    }
}

/// <summary>The system's OpenGL library, for the few calls raylib does not pass on.</summary>
internal static class GlLibrary
{
    static readonly nint s_library = Load();

    /// <summary>The address of an OpenGL 1.x function (exported by the library itself); 0 when absent.</summary>
    public static nint Find(string name) =>
        s_library != 0 && NativeLibrary.TryGetExport(s_library, name, out var address) ? address : 0;

    static nint Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib)) return lib;
        }
        return 0;
    }
}
