using System.Diagnostics;
using System.Globalization;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Flow;

/// <summary>The data folder as the game meets it in a player's machine: another game on it, pipes where its files should be.</summary>
[RunsLong(2.5)]
public class DataFolderTests
{
    /// <summary>A reminder already due: the game prints it as it starts, which says that it holds the folder.</summary>
    private const string OneDue = """{"pending": [{"id": 1, "title": "Teezooka", "text": "Play NOW!", "scheduledAt": "2026-01-01T00:00:00+00:00", "dueAt": "2026-01-02T00:00:00+00:00"}]}""";

    /// <summary>How long a line of a run that went wrong is waited for before the test gives up on it (a run that goes right says it at once).</summary>
    private static readonly TimeSpan Guard = GameInstall.Guard;

    [Fact]
    public async Task A_second_game_on_one_folder_is_refused_and_a_killed_game_leaves_the_folder_free()
    {
        using var install = new GameInstall();
        File.WriteAllText(Path.Combine(install.DataDir, "notifications.json"), OneDue);
        string[] endless = ["--headless", "--data-dir", install.DataDir];
        string[] brief = ["--headless", "--frames", "5", "--data-dir", install.DataDir];

        using (var first = install.Start(endless))
        {
            try
            {
                string? line;
                do line = await first.StandardOutput.ReadLineAsync().WaitAsync(Guard);
                while (line is not null && !line.StartsWith("teezooka: notification \"Teezooka\"", StringComparison.Ordinal));
                Assert.NotNull(line);

                var (exit, stdout, stderr) = await install.RunAsync(brief);
                Assert.Equal(2, exit);
                Assert.Equal($"teezooka: the data folder {install.DataDir} is in use by another running game; close that one, or give this one another folder with --data-dir.\n", stderr);
                Assert.Empty(stdout);
            }
            finally
            {
                // Killed outright, as a crash ends it: nothing of it runs to let go of the lock.
                first.Kill();
                await first.WaitForExitAsync();
            }
        }

        var after = await install.RunAsync(brief);
        Assert.Equal(0, after.Exit);
        Assert.Contains("ran 5 frames", after.Out, StringComparison.Ordinal);
    }

    /// <summary>
    /// A pipe where the progress or the reminders are kept would make a game that opens it wait for ever for a
    /// writer. It is refused in one line each, left as it is, and the game plays with its data in memory; a polite
    /// kill still ends the run at once.
    /// </summary>
    [Fact]
    public async Task Pipes_in_place_of_the_players_files_are_refused_left_alone_and_do_not_hold_up_the_run()
    {
        using var install = new GameInstall();
        string[] files = ["store.json", "notifications.json"];
        foreach (var f in files) Pipes.Make(Path.Combine(install.DataDir, f));

        var (exit, stdout, stderr) = await install.RunAsync(["--headless", "--frames", "5", "--data-dir", install.DataDir]);

        Assert.Equal(0, exit);
        Assert.Contains("ran 5 frames", stdout, StringComparison.Ordinal);
        Assert.Equal(files.Select(f => $"teezooka: {Path.Combine(install.DataDir, f)} is not read: it is a pipe (FIFO), not a regular file;"),
            stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(static l => l[..(l.IndexOf(';', StringComparison.Ordinal) + 1)]));
        Assert.All(files, f => Assert.True(DataFolderFiles.IsFifo(Path.Combine(install.DataDir, f)), $"{f} is still the pipe"));

        using var endless = install.Start(["--headless", "--data-dir", install.DataDir]);
        try
        {
            // Both lines are said before the first frame; the run then goes on until it is stopped.
            for (int refused = 0; refused < files.Length;)
            {
                string? line = await endless.StandardError.ReadLineAsync().WaitAsync(Guard);
                Assert.NotNull(line);
                if (line.Contains("is not read", StringComparison.Ordinal)) refused++;
            }
            using (var term = Process.Start("kill", ["-TERM", endless.Id.ToString(CultureInfo.InvariantCulture)])) await term.WaitForExitAsync();
            await endless.WaitForExitAsync().WaitAsync(Guard);
            Assert.Equal(0, endless.ExitCode);
            Assert.Contains("teezooka: ran ", await endless.StandardOutput.ReadToEndAsync(), StringComparison.Ordinal);
        }
        finally
        {
            if (!endless.HasExited)
            {
                endless.Kill();
                await endless.WaitForExitAsync();
            }
        }
    }
}
