using System.Diagnostics;

namespace Teezooka.Tests.Support;

/// <summary>What a data folder holds beside the player's files, and special files to put in it.</summary>
public static class DataFolderFiles
{
    /// <summary>The temporary files of unfinished writes in <paramref name="folder"/>, by name.</summary>
    public static string[] Temporary(string folder) =>
        Directory.Exists(folder) ? [.. Directory.GetFiles(folder, "*.tmp").Select(Path.GetFileName).Order(StringComparer.Ordinal)!] : [];

    /// <summary>Makes a named pipe (FIFO) at <paramref name="path"/>: opening it for reading waits for a writer.</summary>
    public static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"mkfifo {path} exited {p.ExitCode}");
    }

    /// <summary>Whether a FIFO still stands at <paramref name="path"/>.</summary>
    public static bool IsFifo(string path) => Platform.RealStoreFileSystem.SpecialKind(path) == "a pipe (FIFO)";
}
