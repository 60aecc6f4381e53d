namespace Teezooka.Platform;

/// <summary>
/// The one way the stores on disk write a file: to <c>PATH.tmp</c>, flushed to the disk, then renamed over
/// <c>PATH</c>, so that a crash at any moment leaves either the old or the new file whole.
/// </summary>
public static class WholeFileWrites
{
    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>, creating its folder if needed.</summary>
    /// <exception cref="IOException">The folder or either file could not be written; the old file is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">As for <see cref="IOException"/>.</exception>
    public static void WriteWhole(this IStoreFileSystem fs, string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        fs.WriteDurably(tmp, bytes);
        fs.Replace(tmp, path);
    }

    /// <summary>
    /// Removes the temporary file a crash left beside <paramref name="path"/>: it holds a write that never completed,
    /// and the main file is the truth. One that cannot be removed is left; the next write replaces it.
    /// </summary>
    public static void DiscardUnfinishedWrite(this IStoreFileSystem fs, string path)
    {
        string tmp = path + ".tmp";
        if (!fs.Exists(tmp)) return;
        try { fs.Delete(tmp); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
