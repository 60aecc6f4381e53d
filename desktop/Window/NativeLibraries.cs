using System.Runtime.InteropServices;

namespace Teezooka.Desktop;

/// <summary>The system libraries the window reaches past the window library: found by name, entry points by name.</summary>
internal static class NativeLibraries
{
    /// <summary>The first of <paramref name="names"/> that loads, or 0 when none does.</summary>
    public static nint LoadFirst(params ReadOnlySpan<string> names)
    {
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out nint lib)) return lib;
        return 0;
    }

    /// <summary>The entry point <paramref name="name"/> of <paramref name="lib"/>, or 0 when it has none.</summary>
    public static nint Export(nint lib, string name) => NativeLibrary.TryGetExport(lib, name, out nint f) ? f : 0;

    /// <summary>The system's OpenGL library, or 0 when it cannot be loaded.</summary>
    public static nint OpenGl() =>
        OperatingSystem.IsWindows() ? LoadFirst("opengl32.dll")
        : OperatingSystem.IsMacOS() ? LoadFirst("/System/Library/Frameworks/OpenGL.framework/OpenGL")
        : LoadFirst("libGL.so.1", "libGL.so");
}
