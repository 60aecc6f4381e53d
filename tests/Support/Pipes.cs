using System.Diagnostics;

namespace Teezooka.Tests.Support;

/// <summary>Named pipes (FIFOs) standing where a file should be: opening one to read waits until a writer comes.</summary>
public static class Pipes
{
    /// <summary>Replaces whatever is at <paramref name="path"/> with a pipe that nobody writes to.</summary>
    public static void Make(string path)
    {
        File.Delete(path);
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0) throw new InvalidOperationException($"mkfifo {path} exited with {mkfifo.ExitCode}.");
    }
}
