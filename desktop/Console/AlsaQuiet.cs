using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Teezooka.Desktop;

/// <summary>
/// Keeps the Linux sound library quiet. Without a sound device it prints some thirty lines of its own to
/// standard error while the window library looks for one; here its error handler only counts them, and the
/// sound start-up says one line instead. Does nothing where that library is not present.
/// </summary>
public static unsafe class AlsaQuiet
{
    private static int errors;
    private static bool installed;

    /// <summary>How many messages the sound library has reported since <see cref="Install"/>.</summary>
    public static int Errors => Volatile.Read(ref errors);

    /// <summary>Installs the quiet handler; true when the sound library was found and now reports to it.</summary>
    public static bool Install()
    {
        if (installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        // The same library the window library opens for sound; loading it here only raises its use count.
        if (!NativeLibrary.TryLoad("libasound.so.2", out nint lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out nint setHandler)) return false;
        // The handler is variadic in C; this one reads only the fixed arguments and ignores the rest.
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
        installed = set(&OnError) == 0;
        return installed;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(sbyte* file, int line, sbyte* function, int err, sbyte* format) =>
        Interlocked.Increment(ref errors);
}
