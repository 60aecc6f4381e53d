namespace Teezooka.Tests.Support;

/// <summary>What a data folder holds beside the player's files.</summary>
public static class DataFolderFiles
{
    /// <summary>The temporary files of unfinished writes in <paramref name="folder"/>, by name.</summary>
    public static string[] Temporary(string folder) =>
        Directory.Exists(folder) ? [.. Directory.GetFiles(folder, "*.tmp").Select(Path.GetFileName).Order(StringComparer.Ordinal)!] : [];

    /// <summary>Whether a named pipe (FIFO) still stands at <paramref name="path"/>.</summary>
    public static bool IsFifo(string path) => Platform.Storage.RealStoreFileSystem.SpecialKind(path) == "a pipe (FIFO)";
}
