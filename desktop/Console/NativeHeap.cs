using System.Runtime.InteropServices;

namespace Teezooka.Desktop;

/// <summary>
/// The C library's heap, on Linux with the GNU C library (elsewhere nothing is done). Every runtime the automatic
/// player tries a shot in has physics buffers of its own, taken from the C heap on the planner's threads and freed
/// when the runtime goes; so do each level's meshes and textures. Left to itself the library keeps what is freed:
/// each thread frees into an arena of its own (up to eight a core), and every large block freed raises the size
/// below which blocks are carved from the arenas instead of taken from the system, so over a long run more and more
/// freed memory stays with the process. Here a large block that the heap has no free room for comes straight from the
/// system and goes back to it when freed, the threads share a few arenas, and as each scene comes up the pages freed
/// with the one before are handed back. (The window benchmark's autoplay figures show the difference over a long run.)
/// </summary>
public static partial class NativeHeap
{
    /// <summary>Blocks of this size or more are taken from the system when the heap has no free room for them (the library's own starting value, kept fixed).</summary>
    public const int LargeBlock = 128 * 1024;

    /// <summary>How many arenas the threads share.</summary>
    public const int Arenas = 2;

    // mallopt's parameters.
    private const int MmapThreshold = -3, ArenaMax = -8;

    private static bool available = OperatingSystem.IsLinux();

    /// <summary>Sets the heap up as described; true when the library took the settings. Call once, early.</summary>
    public static bool Configure() =>
        Call(static () => MallOpt(MmapThreshold, LargeBlock) == 1 && MallOpt(ArenaMax, Arenas) == 1);

    /// <summary>Hands the freed pages back to the system; true when some were.</summary>
    public static bool Release() => Call(static () => MallocTrim(0) == 1);

    private static bool Call(Func<bool> call)
    {
        if (!available) return false;
        try
        {
            return call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): its heap works otherwise, and is left alone.
            available = false;
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
