using Teezooka.Platform.Storage;

namespace Teezooka.Platform.Content;

public sealed partial class ContentLibrary
{
    /// <summary>The full path of a resource file; a path that would leave the content folder is refused.</summary>
    public string ResolveResourceFile(string resourcePath)
    {
        CheckRelativePath(resourcePath, "resource path");
        string full = Path.GetFullPath(Path.Combine(Root, resourcePath + ".json"));
        if (!IsInside(full))
            throw new ContentException($"The resource path {Excerpt.Quoted(resourcePath)} leaves the content folder; use a path inside it such as \"Levels/Level 1\".");
        return full;
    }

    private bool IsInside(string fullPath)
    {
        string rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return fullPath.StartsWith(rootWithSep, StringComparison.Ordinal);
    }

    private static void CheckRelativePath(string path, string what)
    {
        bool bad = string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains(':')
                   || path.Split('/').Any(static s => s is ".." or "." or "") || path.Any(static c => char.IsControl(c) || char.IsSurrogate(c));
        if (bad)
            throw new ContentException($"The {what} {Excerpt.Quoted(path)} is not a plain path inside the content folder (no leading '/', no '..', no '\\', no ':').");
    }

    /// <summary>
    /// The bytes of a content file, without a UTF-8 byte-order mark. The file must be a readable file of sane size
    /// inside the content folder once every symbolic link on its way is followed (a link pointing outside is
    /// refused like a path with ".."). A pipe or a device in its place is refused before it is opened, since opening
    /// or reading one can wait for ever; where the file's kind cannot be asked, such files still show no size, as an
    /// empty one does, and are refused as one.
    /// </summary>
    private ReadOnlyMemory<byte> ReadContentFile(string file)
    {
        string rel = Relative(file);
        string real;
        try
        {
            real = PathLinks.Resolve(file);
        }
        catch (IOException ex)
        {
            throw new ContentException($"{rel}: its symbolic links cannot be followed ({ex.Message}).");
        }
        if (!IsInside(real))
            throw new ContentException($"{rel}: it is a link to {real}, outside the content folder; content files must be inside {Root}.");
        if (Directory.Exists(real))
            throw new ContentException($"{rel}: this is a folder, not a file; put the JSON file itself there.");
        if (RealStoreFileSystem.SpecialKind(real) is { } kind)
            throw new ContentException($"{rel}: it is {kind}, not a regular file; put the JSON file itself there.");
        try
        {
            long length = new FileInfo(real).Length;
            if (length > MaxFileBytes)
                throw new ContentException($"{rel}: the file has {length} bytes; content files are at most {MaxFileBytes} bytes.");
            if (length == 0)
                throw new ContentException($"{rel}: the file is empty (or is a pipe or a device); put the JSON file itself there.");
            var bytes = new byte[length];
            using (var stream = new FileStream(real, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
                stream.ReadExactly(bytes);
            int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            return bytes.AsMemory(start);
        }
        catch (EndOfStreamException)
        {
            throw new ContentException($"{rel}: the file became shorter while it was read; load the game again once the content is in place.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{rel}: the file cannot be read ({ex.Message}); check that it exists and that the game may read it.");
        }
    }

    private string Relative(string file) => Path.GetRelativePath(Root, file).Replace('\\', '/');
}
