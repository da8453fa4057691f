using System.Runtime.InteropServices;

namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>
/// OpenGL's glFlush, which raylib does not pass on: tells the driver to start on the commands sent
/// so far. Where the system's OpenGL library cannot be found it does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    static readonly delegate* unmanaged<void> s_flush = Find();

    public static void Now()
    {
        if (s_flush != null) s_flush();
    }

    static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var flush))
                return (delegate* unmanaged<void>)flush;
        }
        return null;
    }
}
