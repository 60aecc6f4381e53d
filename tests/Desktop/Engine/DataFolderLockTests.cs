using Teezooka.Desktop;
using Teezooka.Platform;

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

            Assert.Null(DataFolderLock.TryTake(dir, out string? inUse));
            Assert.Equal($"the data folder {dir} is in use by another running game; close that one, or give this one another folder with --data-dir", inUse);

            // The game itself: one line, exit 2, and nothing of the folder touched.
            var error = new StringWriter();
            int exit = App.Run(["--headless", "--frames", "3", "--data-dir", dir], new StringWriter(), error);
            Assert.Equal(2, exit);
            Assert.Equal($"teezooka: {inUse}.{Environment.NewLine}", error.ToString());
            Assert.Equal([DataFolderLock.FileName], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        }

        using var again = DataFolderLock.TryTake(dir, out _);
        Assert.NotNull(again);
    }
}
