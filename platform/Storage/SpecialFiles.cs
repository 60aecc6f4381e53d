using System.Runtime.InteropServices;

namespace Teezooka.Platform;

/// <summary>
/// Tells a file that can be read to its end from one that cannot: a named pipe (FIFO) blocks the reader until
/// something writes to it, a device such as <c>/dev/zero</c> never ends. .NET reports both as ordinary empty
/// files, so the type is asked of the system (Linux; elsewhere nothing is known and reads rely on their own
/// limits). Asking never opens the file, so it never blocks. Links are followed: a link to a device is a device.
/// </summary>
public static class SpecialFiles
{
    /// <summary>
    /// What <paramref name="path"/> is when it is neither a regular file nor a folder ("a named pipe (FIFO)",
    /// "a device", "a socket"), or null when it is one of those, is missing, or its type cannot be told.
    /// </summary>
    public static string? Describe(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        uint mode;
        try
        {
            var buffer = new byte[StatxSize];
            if (Native.statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0) return null;
            mode = BitConverter.ToUInt16(buffer, StatxModeOffset);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
        return (mode & TypeMask) switch
        {
            Fifo => "a named pipe (FIFO)",
            CharacterDevice or BlockDevice => "a device",
            Socket => "a socket",
            _ => null,
        };
    }

    // struct statx has the same layout on every Linux architecture: stx_mode is a 16-bit field at byte 28.
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const uint TypeMask = 0xF000, Fifo = 0x1000, CharacterDevice = 0x2000, BlockDevice = 0x6000, Socket = 0xC000;

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    }
}
