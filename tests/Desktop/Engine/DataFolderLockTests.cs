/*
 * Checks that one data folder serves one running game at a time, by taking DataFolderLock directly
 * and by running App.Run headless on the same folder within the test process. xUnit builds a new
 * instance for each test case, so each case gets its own temporary folder, made in the constructor
 * and deleted with its contents in Dispose. Messages are compared whole, so a change of wording in
 * the game breaks these tests.
 */
using Teezooka.Desktop;
using Teezooka.Platform.Storage;

namespace Teezooka.Tests.Engine;

public class DataFolderLockTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "teezooka-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_folder_is_held_by_one_game_at_a_time_and_free_again_once_it_ends()
    {
        using (var first = DataFolderLock.TryTake(dir, out string? none))
        {
            Assert.NotNull(first);
            Assert.Null(none);

            // The second take is refused although it comes from the same process, which is what
            // lets App.Run below stand in for another game.
            Assert.Null(DataFolderLock.TryTake(dir, out string? inUse));
            Assert.Equal($"the data folder {dir} is in use by another running game; close that one, or give this one another folder with --data-dir", inUse);

            // The game itself: one line, exit 2, and nothing of the folder touched.
            var error = new StringWriter();
            int exit = App.Run(["--headless", "--frames", "3", "--data-dir", dir], new StringWriter(), error);
            Assert.Equal(2, exit);
            // App.Run wraps the lock's own message: the prefix in front, a full stop and a line
            // break behind.
            Assert.Equal($"teezooka: {inUse}.{Environment.NewLine}", error.ToString());
            Assert.Equal([DataFolderLock.FileName], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        }

        using var again = DataFolderLock.TryTake(dir, out _);
        Assert.NotNull(again);
    }

    [Theory]
    [InlineData("a pipe (FIFO)")]
    [InlineData("a folder")]
    public void A_pipe_or_folder_where_the_lock_file_stands_is_one_line_and_exit_2_not_a_hang_or_a_run_without_the_lock(string kind)
    {
        string path = Path.Combine(dir, DataFolderLock.FileName);
        if (kind == "a folder") Directory.CreateDirectory(path);
        else Teezooka.Tests.Support.Pipes.Make(path);

        var error = new StringWriter();
        int exit = App.Run(["--headless", "--frames", "3", "--data-dir", dir], new StringWriter(), error);

        Assert.Equal(2, exit);
        Assert.Equal($"teezooka: the data folder {dir} cannot be held for this game: {path} is {kind}, not a regular file; move it away.{Environment.NewLine}", error.ToString());
        Assert.Equal([DataFolderLock.FileName], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        // The folder must still be a folder, and the pipe must not have been replaced by one.
        Assert.Equal(kind == "a folder", Directory.Exists(path));
    }
}
