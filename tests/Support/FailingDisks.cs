
using Teezooka.Platform.Storage;

namespace Teezooka.Tests.Support;

/// <summary>
/// A disk that fills while <see cref="Full"/> is set: each write stops part-way, leaving what it took, and fails
/// as a full disk does.
/// </summary>
public sealed class FillingDisk : PassThroughDisk
{
    public bool Full { get; set; } = true;

    public override void WriteDurably(string path, byte[] bytes)
    {
        if (!Full)
        {
            base.WriteDurably(path, bytes);
            return;
        }
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        throw new IOException("No space left on device");
    }
}

/// <summary>A disk on which no copy of a file can be made (full, or the copy refused).</summary>
public sealed class NoCopiesDisk : PassThroughDisk
{
    public override void Copy(string source, string target) => throw new IOException("No space left on device");
}

/// <summary>A folder that already holds every name a damaged copy may take: nothing may be copied over one.</summary>
public sealed class EveryDamagedNameTakenDisk : PassThroughDisk
{
    public override bool Exists(string path) => path.Contains(".bad", StringComparison.Ordinal) || base.Exists(path);
    public override void Copy(string source, string target) => throw new InvalidOperationException($"{target} is taken and must not be written");
}

/// <summary>
/// A disk on which every file the store reads is a pipe (FIFO), a device or a socket, as the real disk reports one:
/// a real pipe would block the test itself if it were ever opened.
/// </summary>
public sealed class SpecialFilesDisk : PassThroughDisk
{
    public override byte[] ReadAll(string path) => throw new Teezooka.Platform.Storage.SpecialFileException("it is a pipe (FIFO), not a regular file");
}
