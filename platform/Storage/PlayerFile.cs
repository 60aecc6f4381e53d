using Teezooka.Platform.Services;

namespace Teezooka.Platform.Storage;

/// <summary>
/// One file of the player's (the progress, the settings, the pending reminders) as the stores open and write it.
/// Nothing in it is ever destroyed: at start-up a folder, pipe, device or socket where the file should be is
/// reported and left as it is; a file that cannot be read is renamed aside (which needs no right to read it); a
/// damaged one is copied aside before anything is written over it. Whatever cannot be kept aside is left exactly as
/// it is, and the run keeps its data in memory (<see cref="InMemoryOnly"/>). Main thread only.
/// </summary>
public sealed class PlayerFile
{
    private readonly string what;
    private readonly string isOrAre;
    private readonly ILog log;
    private readonly IStoreFileSystem fs;

    /// <param name="what">What the file holds, as the reports name it ("the saved progress", "the settings").</param>
    /// <param name="plural">Whether <paramref name="what"/> takes "are".</param>
    public PlayerFile(string path, string what, bool plural, ILog log, IStoreFileSystem? fileSystem = null)
    {
        Path = path;
        this.what = what;
        isOrAre = plural ? "are" : "is";
        this.log = log;
        fs = fileSystem ?? new RealStoreFileSystem();
    }

    public string Path { get; }

    /// <summary>The file is left alone for this run (it could be neither read nor kept aside); changes stay in memory.</summary>
    public bool InMemoryOnly { get; private set; }

    private string What => char.ToUpperInvariant(what[0]) + what[1..];

    /// <summary>The system's reason for a failure, to stand inside one of our sentences (its own full stop dropped).</summary>
    public static string Reason(Exception ex) => ex.Message.TrimEnd('.', ' ');

    /// <summary>How a report of a file left as it is ends.</summary>
    private string Kept => $"this run's changes to {what} stay in memory";

    /// <summary>
    /// Reads the file at start-up, after clearing away what unfinished writes left. Null when there is nothing to
    /// read: no file yet, or one that was reported (and renamed aside, or left with <see cref="InMemoryOnly"/> set).
    /// </summary>
    /// <param name="withoutIt">What the run does without the file's values, for the report ("the progress starts empty").</param>
    public byte[]? ReadAtStart(string withoutIt)
    {
        fs.DiscardUnfinishedWrites(Path);
        if (fs.IsFolder(Path))
        {
            LeaveAsItIs($"{Path} is a folder, not the file that keeps {what}", "Move the folder away to save again.");
            return null;
        }
        if (!fs.Exists(Path)) return null;
        try
        {
            return fs.ReadAll(Path);
        }
        catch (SpecialFileException ex)
        {
            LeaveAsItIs($"{Path} is not read: {Reason(ex)}", "Move it away to save again.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            KeepUnreadableAside(Reason(ex), withoutIt);
        }
        return null;
    }

    /// <summary>
    /// The file read was damaged: copies it aside, reported in one line. True when the copy was kept, so the file may
    /// be written over (with what could be read, so the damage is reported once); false when no copy could be kept,
    /// and the file is left as it is for this run.
    /// </summary>
    /// <param name="problem">What is wrong with it.</param>
    /// <param name="outcome">What the run goes on with ("the default settings are used").</param>
    public bool KeepDamagedCopy(string problem, string outcome)
    {
        if (PutAside(move: false, out string? failed) is not { } copy)
        {
            log.Error($"{What} in {Path} {isOrAre} damaged ({problem}) and no copy of it could be kept ({failed}); {outcome}, and the file is left as it is: {Kept}.");
            return false;
        }
        log.Error($"{What} in {Path} {isOrAre} damaged ({problem}); it was kept as {copy}, and {outcome}.");
        return true;
    }

    /// <summary>Writes the whole file (see <see cref="WholeFileWrites"/>); nothing when <see cref="InMemoryOnly"/>.</summary>
    /// <exception cref="IOException">It could not be written; the old file is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">As for <see cref="IOException"/>.</exception>
    public void Write(byte[] bytes)
    {
        if (!InMemoryOnly) fs.WriteWhole(Path, bytes);
    }

    private void LeaveAsItIs(string why, string advice)
    {
        InMemoryOnly = true;
        log.Error($"{why}; it is left as it is, and {Kept}. {advice}");
    }

    private void KeepUnreadableAside(string reason, string withoutIt)
    {
        if (PutAside(move: true, out string? failed) is not { } aside)
        {
            log.Error($"{What} in {Path} cannot be read ({reason}) nor moved aside ({failed}); it is left as it is, and {Kept}.");
            return;
        }
        log.Error($"{What} in {Path} cannot be read ({reason}); it was moved aside to {aside} and {withoutIt}.");
    }

    /// <summary>
    /// Copies (or moves) the file to the first free <c>.bad</c> name; that name, or null with why not, the file then
    /// left as it is for the run (<see cref="InMemoryOnly"/>).
    /// </summary>
    private string? PutAside(bool move, out string? failed)
    {
        failed = null;
        string? aside = fs.FreeDamagedName(Path);
        try
        {
            if (aside is null) throw DamagedCopies.AllTaken();
            if (move) fs.MoveAside(Path, aside);
            else fs.Copy(Path, aside);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            InMemoryOnly = true;
            failed = Reason(ex);
            return null;
        }
    }
}
