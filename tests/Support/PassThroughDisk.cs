using Teezooka.Platform.Storage;

namespace Teezooka.Tests.Support;

/// <summary>The real disk as the stores use it, for a test's fake disk to override just the operation that fails.</summary>
public class PassThroughDisk : IStoreFileSystem
{
    private readonly RealStoreFileSystem real = new();

    public virtual bool Exists(string path) => real.Exists(path);
    public virtual bool IsFolder(string path) => real.IsFolder(path);
    public virtual byte[] ReadAll(string path) => real.ReadAll(path);
    public virtual void WriteDurably(string path, byte[] bytes) => real.WriteDurably(path, bytes);
    public virtual void Replace(string source, string target) => real.Replace(source, target);
    public virtual void MoveAside(string source, string target) => real.MoveAside(source, target);
    public virtual void Copy(string source, string target) => real.Copy(source, target);
    public virtual void Delete(string path) => real.Delete(path);
    public virtual IEnumerable<string> Files(string folder, string pattern) => real.Files(folder, pattern);
}
