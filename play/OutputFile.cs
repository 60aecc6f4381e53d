namespace Teezooka.Play;

/// <summary>
/// The files a run writes for whoever started it (a screenshot, the state file, a recording). Each is checked
/// before the run starts, so a bad path costs one line and exit 2 instead of a run whose result is lost. The
/// folder of an output file is created when it is missing, but never through a file standing on the way.
/// </summary>
public static class OutputFile
{
    /// <summary>
    /// Makes sure <paramref name="path"/> can be written: null when it can (its folder now exists), otherwise the
    /// player's one line, naming the file as <paramref name="what"/> and saying why. A file that does not exist
    /// yet is not left behind by the check.
    /// </summary>
    public static string? Prepare(string path, string what)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Cannot(path, what, "it is not a usable file name");
        }
        if (Directory.Exists(full)) return Cannot(path, what, "it is a folder; name a file");
        string? folder = Path.GetDirectoryName(full);
        for (string? up = folder; !string.IsNullOrEmpty(up) && !Directory.Exists(up); up = Path.GetDirectoryName(up))
            if (File.Exists(up)) return Cannot(path, what, $"{up} is a file, not a folder");
        try
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Cannot(path, what, Reason(ex));
        }
    }

    /// <summary>The one line for an output file that could not be written: what, where, why.</summary>
    public static string Cannot(string path, string what, string why) => $"the {what} {path} cannot be written: {why}";

    /// <summary>Why a file operation failed, in the player's words rather than the system's.</summary>
    public static string Reason(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "the game may not write there",
        DirectoryNotFoundException => "its folder cannot be reached",
        PathTooLongException => "the name is too long",
        ArgumentException or NotSupportedException => "it is not a usable file name",
        IOException when (ex.HResult & 0xFFFF) == 28 => "the disk is full",
        _ => ex.Message.TrimEnd('.'),
    };
}
