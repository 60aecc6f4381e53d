namespace Teezooka.Platform.Storage;

/// <summary>The disk as the stores use it: durable writes, and renames that reach the disk with their folder.</summary>
public sealed class RealStoreFileSystem : IStoreFileSystem
{
    public bool Exists(string path) => File.Exists(path);
    public bool IsFolder(string path) => Directory.Exists(path);
    public void MoveAside(string source, string target) => File.Move(source, target, overwrite: false);
    public IEnumerable<string> Files(string folder, string pattern) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, pattern) : [];

    public byte[] ReadAll(string path)
    {
        // Opening a FIFO waits for a writer, and a device such as /dev/zero never ends: only a regular file is read.
        if (SpecialKind(path) is { } kind) throw new SpecialFileException($"it is {kind}, not a regular file");
        return File.ReadAllBytes(path);
    }

    /// <summary>What stands at the path when it is not a regular file or folder ("a pipe (FIFO)", "a device", "a socket"), else null.</summary>
    /// <remarks>
    /// .NET tells no file types apart beyond folders, so this asks the runtime's own native layer, which every .NET
    /// program on Linux and macOS carries (its file status begins with two 32-bit fields, flags then mode, the same
    /// on every platform it runs on). Where that layer cannot be asked, nothing is refused.
    /// </remarks>
    public static string? SpecialKind(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        var status = new byte[256];
        try
        {
            if (NativeFile.SystemNative_Stat(path, status) != 0) return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return (BitConverter.ToInt32(status, 4) & 0xF000) switch
        {
            0x1000 => "a pipe (FIFO)",
            0x2000 or 0x6000 => "a device",
            0xC000 => "a socket",
            _ => null,
        };
    }

    public void WriteDurably(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    public void Replace(string source, string target)
    {
        File.Move(source, target, overwrite: true);
        // The rename itself reaches the disk only with its folder; without this a power cut could bring back
        // the previous file (whole, never torn). Best effort: .NET cannot open a folder, so libc does it.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
            FlushFolder(Path.GetDirectoryName(Path.GetFullPath(target))!);
    }

    private static void FlushFolder(string dir)
    {
        try
        {
            int fd = NativeFile.open(dir, 0);
            if (fd < 0) return;
            NativeFile.fsync(fd);
            NativeFile.close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class NativeFile
    {
        [System.Runtime.InteropServices.DllImport("libSystem.Native", SetLastError = true)]
        public static extern int SystemNative_Stat([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, [System.Runtime.InteropServices.Out] byte[] status);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }

    public void Copy(string source, string target) => File.Copy(source, target, overwrite: true);
    public void Delete(string path) => File.Delete(path);
}
