/*
 * Checks what a failing game leaves behind, once through a real process and once by calling
 * CrashReport.Report directly. The first test replays a script in an installed game, forces a
 * failure at a chosen frame, then compares the exit code, the single error line, the report file
 * and the stored progress. The second gives a plain file as the data folder, so the report has to
 * land in the temporary folder, and then checks how a hostile message is escaped and shortened on
 * the error line.
 */
using Teezooka.Desktop;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Flow;

[RunsLong(1.5)]
public class CrashReportTests
{
    [Fact]
    public async Task A_failure_mid_level_leaves_a_crash_report_and_the_stored_progress_as_it_was()
    {
        using var install = new GameInstall();
        string store = Path.Combine(install.DataDir, "store.json");
        byte[] progress = """{"currentLevel":0,"levelPathNumber":1}"""u8.ToArray();
        File.WriteAllBytes(store, progress);
        // A time far in the past shows up any rewrite of the store, even one that puts back the
        // same bytes.
        File.SetLastWriteTimeUtc(store, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        string script = Path.Combine(AppContext.BaseDirectory, "Scripts", "win-level-1.jsonl");

        // The winning shot is in flight at frame 200: the level is a moment from being won and stored.
        var (exit, stdout, stderr) = await install.RunAsync(["--headless", "--replay", script, "--data-dir", install.DataDir],
            new Dictionary<string, string?> { [Teezooka.Play.ForcedFailure.Variable] = "200" });

        Assert.Equal(CrashReport.ExitCode, exit);
        string line = stderr.TrimEnd();
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain("   at ", stdout + stderr, StringComparison.Ordinal);
        // Fails on two reports as well as on none, so one failure must give exactly one file.
        string report = Assert.Single(Directory.GetFiles(install.DataDir, "crash-*.txt"));
        Assert.Matches(@"crash-\d{8}-\d{6}\.txt$", report);
        Assert.EndsWith($"the report is in {report}", line, StringComparison.Ordinal);
        Assert.Contains("InvalidOperationException: a failure forced at frame 200", line, StringComparison.Ordinal);

        string text = File.ReadAllText(report);
        Assert.Contains($"version: {BuildInfo.Informational}", text, StringComparison.Ordinal);
        Assert.Contains($"system: {System.Runtime.InteropServices.RuntimeInformation.OSDescription}", text, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: a failure forced at frame 200", text, StringComparison.Ordinal);
        Assert.Contains("at Teezooka.Play.HeadlessRun.Run", text, StringComparison.Ordinal);
        Assert.Contains("--replay", text, StringComparison.Ordinal);

        Assert.Equal(progress, File.ReadAllBytes(store));
        Assert.Equal(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(store));
        // The pattern also matches a leftover whose name starts with "store", such as a
        // half-written copy beside it.
        Assert.Equal([store], Directory.GetFiles(install.DataDir, "store*"));
    }

    [Fact]
    public void A_report_that_cannot_go_into_the_data_folder_goes_to_the_temporary_folder()
    {
        // A file already has this path, so no folder can be made there and no report written
        // inside it.
        string blocker = Path.Combine(Path.GetTempPath(), "teezooka-crash-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the data folder should be");
        var error = new StringWriter();
        string? report = null;
        try
        {
            Assert.Equal(CrashReport.ExitCode, CrashReport.Report(new InvalidOperationException("broken\nsecond line"), blocker, ["--headless"], error));
            string line = error.ToString().TrimEnd();
            Assert.DoesNotContain('\n', line);
            report = line[(line.IndexOf("the report is in ", StringComparison.Ordinal) + "the report is in ".Length)..];
            // GetDirectoryName drops the closing separator that GetTempPath has; it is put back so
            // that the two paths compare equal.
            Assert.Equal(Path.GetFullPath(Path.GetTempPath()), Path.GetFullPath(Path.GetDirectoryName(report)! + Path.DirectorySeparatorChar));
            // The file keeps the message's real line break, which the error line may not contain.
            Assert.Contains("broken\nsecond line", File.ReadAllText(report), StringComparison.Ordinal);

            // A message that carries a terminal sequence or a carriage return shows them as escapes, cut short.
            var escaped = new StringWriter();
            // The message alone is over 1000 characters, so a whole line under 600, report path
            // included, proves that it was cut.
            CrashReport.Report(new InvalidOperationException("name \u001b]0;owned\u0007 \rforged" + new string('x', 1000)), blocker, [], escaped);
            string shown = escaped.ToString().TrimEnd();
            Assert.DoesNotContain(shown, static c => char.IsControl(c));
            Assert.Contains("name \\u001b]0;owned\\u0007 \\rforged", shown, StringComparison.Ordinal);
            Assert.True(shown.Length < 600, shown);
            // This call wrote a second report, which the finally block does not know about.
            File.Delete(shown[(shown.IndexOf("the report is in ", StringComparison.Ordinal) + "the report is in ".Length)..]);
        }
        finally
        {
            File.Delete(blocker);
            if (report is not null) File.Delete(report);
        }
    }
}
