namespace Teezooka.Platform.Storage;

/// <summary>
/// Where the stores on disk keep a damaged file beside itself: <c>PATH.bad</c>, then <c>PATH.bad.2</c>,
/// <c>PATH.bad.3</c>… so that no copy kept earlier is ever overwritten.
/// </summary>
public static class DamagedCopies
{
    /// <summary>Most copies kept of one file; past that the damaged file is left where it is.</summary>
    public const int Max = 1000;

    /// <summary>The first name no file or folder has taken, or null when <see cref="Max"/> copies are already kept.</summary>
    public static string? FreeDamagedName(this IStoreFileSystem fs, string path)
    {
        for (int n = 1; n <= Max; n++)
        {
            string name = n == 1 ? path + ".bad" : $"{path}.bad.{n}";
            if (!fs.Exists(name) && !fs.IsFolder(name)) return name;
        }
        return null;
    }

    /// <summary>Why there is no name to keep a copy under (for the error a full set of copies gives).</summary>
    public static IOException AllTaken() => new($"{Max} damaged copies are already kept");
}
