using System.Diagnostics;
using System.Globalization;

namespace Teezooka.Platform.Storage;

/// <summary>
/// The one way the stores on disk write a file: to a temporary file of this process's own
/// (<c>PATH.&lt;process id&gt;.tmp</c>), flushed to the disk, then renamed over <c>PATH</c>, so that a crash at any
/// moment leaves either the old or the new file whole, and no two processes ever write the same temporary file.
/// </summary>
public static class WholeFileWrites
{
    /// <summary>The temporary file process <paramref name="processId"/> writes <paramref name="path"/> through.</summary>
    public static string TemporaryName(string path, int processId) =>
        string.Create(CultureInfo.InvariantCulture, $"{path}.{processId}.tmp");

    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>, creating its folder if needed.</summary>
    /// <exception cref="IOException">The folder or either file could not be written; the old file is untouched and no temporary file is left.</exception>
    /// <exception cref="UnauthorizedAccessException">As for <see cref="IOException"/>.</exception>
    public static void WriteWhole(this IStoreFileSystem fs, string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = TemporaryName(path, Environment.ProcessId);
        try
        {
            fs.WriteDurably(tmp, bytes);
            fs.Replace(tmp, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full disk leaves part of the write behind, a folder in the way all of it: neither is of any use.
            Discard(fs, tmp);
            throw;
        }
    }

    /// <summary>
    /// Removes the temporary files that writes of <paramref name="path"/> which never completed left behind: this
    /// process's own and those of processes no longer running (the main file is the truth). A running process's
    /// file is its write in progress and is left alone, as is one that cannot be removed (the next write of its
    /// process replaces it). The name an older version wrote through, <c>PATH.tmp</c>, is removed too.
    /// </summary>
    public static void DiscardUnfinishedWrites(this IStoreFileSystem fs, string path)
    {
        string? dir = Path.GetDirectoryName(path);
        string name = Path.GetFileName(path);
        if (fs.Exists(path + ".tmp")) Discard(fs, path + ".tmp");
        foreach (string tmp in fs.Files(string.IsNullOrEmpty(dir) ? "." : dir, name + ".*.tmp"))
        {
            string middle = Path.GetFileName(tmp)[(name.Length + 1)..^".tmp".Length];
            if (!int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out int owner)) continue;
            if (owner == Environment.ProcessId || !IsRunning(owner)) Discard(fs, tmp);
        }
    }

    private static bool IsRunning(int processId)
    {
        try
        {
            using var p = Process.GetProcessById(processId);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static void Discard(IStoreFileSystem fs, string tmp)
    {
        try { fs.Delete(tmp); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
