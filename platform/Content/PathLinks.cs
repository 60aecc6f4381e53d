namespace Teezooka.Platform.Content;

/// <summary>Follows symbolic links, so that a check of where a path leads looks at the place, not at the text.</summary>
internal static class PathLinks
{
    private const int MaxLinks = 40;

    /// <summary>
    /// The absolute path with every link on the way replaced by what it points at, as the operating system would
    /// walk it. Parts that do not exist are kept as they are. Throws <see cref="IOException"/> for a chain of links
    /// that does not end.
    /// </summary>
    public static string Resolve(string path)
    {
        int links = 0;
        string full = Path.GetFullPath(path);
        while (true)
        {
            string root = Path.GetPathRoot(full)!;
            string[] parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            string current = root;
            bool followed = false;
            for (int i = 0; i < parts.Length; i++)
            {
                string next = Path.Combine(current, parts[i]);
                string? target = new FileInfo(next).LinkTarget;
                if (target is null)
                {
                    current = next;
                    continue;
                }
                if (++links > MaxLinks) throw new IOException($"more than {MaxLinks} symbolic links on the way to {path}");
                // A relative target is relative to the folder holding the link; the rest of the path follows it.
                string rest = string.Join(Path.DirectorySeparatorChar, parts[(i + 1)..]);
                full = Path.GetFullPath(Path.Combine(Path.GetFullPath(target, current), rest));
                followed = true;
                break;
            }
            if (!followed) return current;
        }
    }
}
