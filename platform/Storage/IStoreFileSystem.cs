namespace Teezooka.Platform.Storage;

/// <summary>The file operations the store needs; tests swap in one that fails part-way.</summary>
public interface IStoreFileSystem
{
    bool Exists(string path);

    /// <summary>A folder stands at the path (where a file is expected).</summary>
    bool IsFolder(string path) => Directory.Exists(path);

    /// <summary>The whole file.</summary>
    /// <exception cref="SpecialFileException">A pipe, device or socket stands there; it was not opened.</exception>
    byte[] ReadAll(string path);
    /// <summary>Writes the bytes to <paramref name="path"/> and flushes them to the disk before returning.</summary>
    void WriteDurably(string path, byte[] bytes);
    /// <summary>Replaces <paramref name="target"/> by <paramref name="source"/> in one step.</summary>
    void Replace(string source, string target);
    /// <summary>Renames <paramref name="source"/> to <paramref name="target"/>, which must not exist; needs no right to read the file.</summary>
    void MoveAside(string source, string target) => File.Move(source, target, overwrite: false);
    void Copy(string source, string target);
    void Delete(string path);

    /// <summary>The files in <paramref name="folder"/> whose names match <paramref name="pattern"/> (<c>*</c> for any run of characters).</summary>
    IEnumerable<string> Files(string folder, string pattern) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, pattern) : [];
}
