namespace Teezooka.Platform.Storage;

/// <summary>
/// One running game per data folder: two games writing one store would lose each other's progress. The lock is
/// the file <c>teezooka.lock</c> in the folder, held open for the whole run with no sharing, which the operating
/// system lets go of however the process ends, so a crash never leaves the folder locked. The file itself stays
/// (removing it could let a third game lock a new file while the second still holds the old one).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "teezooka.lock";

    private readonly FileStream held;

    private DataFolderLock(FileStream held) => this.held = held;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>, which must exist. Null with <paramref name="inUse"/> set (one line
    /// naming the folder) when another running game holds it. Null with <paramref name="inUse"/> null when the lock
    /// file cannot be made at all (a read-only folder): nothing can be written there either, so the run goes on and
    /// the stores report what they cannot save. A folder, pipe, device or socket in the lock file's place is refused
    /// as in use (it cannot be held, and opening a pipe would wait for a writer forever), with the line saying what
    /// stands there.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string? inUse)
    {
        inUse = null;
        string path = Path.Combine(folder, FileName);
        if ((Directory.Exists(path) ? "a folder" : RealStoreFileSystem.SpecialKind(path)) is { } kind)
        {
            inUse = $"the data folder {folder} cannot be held for this game: {path} is {kind}, not a regular file; move it away";
            return null;
        }
        try
        {
            // Read access is all a lock needs, so a lock file that became read-only still locks.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None, 1, FileOptions.None));
        }
        catch (IOException ex) when (HeldByAnother(ex))
        {
            inUse = $"the data folder {folder} is in use by another running game; close that one, or give this one another folder with --data-dir";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The open failed because the file is locked (EWOULDBLOCK on Linux and macOS, a sharing violation on Windows).</summary>
    private static bool HeldByAnother(IOException ex) =>
        ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => held.Dispose();
}
