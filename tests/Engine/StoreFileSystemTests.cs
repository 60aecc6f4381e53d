/*
 * Checks against the real disk that special files are recognised by kind and refused for reading,
 * while ordinary files still read normally. The constructor makes a temporary folder and Dispose
 * deletes it with all its contents, so each test starts empty.
 */
using System.Net.Sockets;
using Teezooka.Platform.Storage;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Engine;

public class StoreFileSystemTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test runs from sharing a folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "teezooka-disk-" + Guid.NewGuid().ToString("N"));

    public StoreFileSystemTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Opening a pipe waits for a writer and a device may never end: the disk tells them, and sockets, from files
    /// and folders without opening anything, through a link too.
    /// </summary>
    [Fact]
    public void Pipes_devices_and_sockets_are_told_from_files_and_folders_without_opening_them()
    {
        string Put(string name) => Path.Combine(dir, name);
        Pipes.Make(Put("pipe"));
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Binding is what creates the socket's entry on disk.
        socket.Bind(new UnixDomainSocketEndPoint(Put("socket")));
        File.WriteAllText(Put("file"), "{}");
        File.CreateSymbolicLink(Put("link-to-pipe"), Put("pipe"));
        File.CreateSymbolicLink(Put("link-to-null"), "/dev/null");
        Directory.CreateDirectory(Put("folder"));

        // SpecialKind returns null for files, folders and missing paths alike, shown here as a
        // dash. A link reports the kind of its target.
        var kinds = new[] { "pipe", "socket", "file", "link-to-pipe", "link-to-null", "folder", "missing" }
            .Select(n => $"{n}: {RealStoreFileSystem.SpecialKind(Put(n)) ?? "-"}");

        Assert.Equal(["pipe: a pipe (FIFO)", "socket: a socket", "file: -", "link-to-pipe: a pipe (FIFO)", "link-to-null: a device", "folder: -", "missing: -"], kinds);
        // Reading refuses the device even though it is reached through a link.
        Assert.Throws<SpecialFileException>(() => new RealStoreFileSystem().ReadAll(Put("link-to-null")));
        Assert.Equal("{}"u8.ToArray(), new RealStoreFileSystem().ReadAll(Put("file")));
    }
}
